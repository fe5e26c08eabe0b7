/*
 * Checks the order in which the application state machine and its panel machine leave one state
 * and enter the next. The fixture starts a main scene context and binds journalling states, each
 * with a fake mediator, so that hooks and mediator calls land in one shared journal. A test then
 * drives the two machines and compares the journal lines, the current and previous states, and the
 * started events the fixture collects. Entering a state writes lines too, so several tests clear
 * the journal after their setup.
 */
using Assets;
using Brindle.Platform.DI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Fsm = Vela.Brindle.FSM.FSM;

namespace Brindle.Game.Tests.Shell;

/// <summary>
/// One instance is shared by the states, the panels and the mediators, which is what makes the
/// order of calls between them comparable.
/// </summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
}

/// <summary>A mediator that only writes down what it is asked; its loading flag is set by the test.</summary>
public sealed class FakeMediator : IMediator
{
    private readonly string _name;
    private readonly Journal _journal;
    /// <summary>
    /// Returned as it stands by IsLoading. While it is true for the open panel, the panel machine
    /// drops SetState requests.
    /// </summary>
    public bool Loading;
    /// <summary>
    /// Holds the last data given and is not cleared by Dispose, so a test can see what a reopened
    /// panel would still find.
    /// </summary>
    public IMediatorData? Data;

    public FakeMediator(string name, Journal journal) { _name = name; _journal = journal; }

    /// <summary>
    /// Neither Init method invokes its action, so no load ever completes through this fake.
    /// </summary>
    public void Init(string bundleName, string assetName, Action? action) => _journal.Add($"{_name}.mediator.Init");
    public void InitWithAddressable(string assetName, Action? action, bool destroyAfterUse) => _journal.Add($"{_name}.mediator.InitWithAddressable");
    public void Dispose() => _journal.Add($"{_name}.mediator.Dispose");
    public void SetData(IMediatorData data) { Data = data; _journal.Add($"{_name}.mediator.SetData"); }
    public bool IsLoading() => Loading;
}

/// <summary>
/// The four hooks write a line in place of the base behaviour, while start and exit still call the
/// base, which runs the hooks in its own order. The journal therefore shows the base class's
/// sequence, not one made up here.
/// </summary>
public abstract class JournalState : State
{
    [Inject] public Journal Journal = null!;
    /// <summary>
    /// Runs after the base start, so the state is already attached when a test uses it to change
    /// state from within.
    /// </summary>
    public Action? OnStart;
    public SubFSM? SeenPanels;
    protected abstract string Label { get; }
    public override void AttachProcessToDelegate() => Journal.Add($"{Label}.AttachProcessToDelegate");
    public override void AttachDelegateToSignal() => Journal.Add($"{Label}.AttachDelegateToSignal");
    public override void DetachDelegateFromSignal() => Journal.Add($"{Label}.DetachDelegateFromSignal");
    public override void DetachProcessFromDelegate() => Journal.Add($"{Label}.DetachProcessFromDelegate");

    public override void StartState()
    {
        var sub = fsm.GetSubFSM();
        // Written before the base start, so it comes ahead of the attach lines and records the
        // panel machine as the new state finds it, for example "B.Start (panel none, prev none)".
        Journal.Add($"{Label}.Start (panel {(sub.Current == null ? "none" : "open")}, prev {(sub.Prev == null ? "none" : "set")})");
        base.StartState();
        OnStart?.Invoke();
    }

    public override void ExitState()
    {
        // Written before the base exit, so it precedes the detach lines and the mediator's
        // disposal.
        Journal.Add($"{Label}.Exit");
        base.ExitState();
    }
}

/// <summary>Hears a win with fresh delegates of one method, as the match-3 state does, and leaves for B on it.</summary>
public class WinState : JournalState
{
    protected override string Label => "Win";
    public override void AttachDelegateToSignal()
    {
        base.AttachDelegateToSignal();
        signalBus.Subscribe<Vela.Brindle.Models.Installers.WinM3SessionSignal>(OnWin);
    }
    public override void DetachDelegateFromSignal()
    {
        base.DetachDelegateFromSignal();
        // Naming the method here creates another delegate object than the one subscribed. The two
        // are equal by target and method, so the removal works only if the bus compares delegates
        // by equality and not by reference.
        signalBus.Unsubscribe<Vela.Brindle.Models.Installers.WinM3SessionSignal>(OnWin);
    }
    /// <summary>
    /// Changes state while the signal is still being fired, so the unsubscription above happens in
    /// the middle of that firing.
    /// </summary>
    private void OnWin() => fsm.SetState<StateB>();
}

public class StateA : JournalState { protected override string Label => "A"; }
public class StateB : JournalState { protected override string Label => "B"; }

/// <summary>
/// Unlike the application states, the panels write their own line after the base start, so "view"
/// marks the end of the opening and follows both attach lines.
/// </summary>
public abstract class JournalSubState : SubState
{
    [Inject] public Journal Journal = null!;
    protected abstract string Label { get; }
    public override void AttachProcessToDelegate() => Journal.Add($"{Label}.AttachProcessToDelegate");
    public override void AttachDelegateToSignal() => Journal.Add($"{Label}.AttachDelegateToSignal");
    public override void DetachDelegateFromSignal() => Journal.Add($"{Label}.DetachDelegateFromSignal");
    public override void DetachProcessFromDelegate() => Journal.Add($"{Label}.DetachProcessFromDelegate");

    public override void StartState()
    {
        base.StartState();
        Journal.Add($"{Label}.view");
    }
}

public class PanelA : JournalSubState { protected override string Label => "PanelA"; }
public class PanelB : JournalSubState { protected override string Label => "PanelB"; }
public class Popup : JournalSubState { protected override string Label => "Popup"; }

/// <summary>
/// Carries nothing; the tests tell one instance from another by reference.
/// </summary>
public sealed class PopupData : BaseMediator.MediatorData { }

/// <summary>Both machines in a container built by the composition root, with journalling states.</summary>
public sealed class MachinesFixture : IDisposable
{
    public readonly ShellWorld World = new();
    public readonly Journal Journal = new();
    public readonly Dictionary<string, FakeMediator> Mediators = new();
    public readonly DiContainer Container;
    public readonly List<ISubState?> StartedEvents = new();

    public MachinesFixture()
    {
        // The installer callback uses the journal and the mediator dictionary, which field
        // initialisers have already created by now. It runs after the main installer, so the test
        // bindings are added to the game's own.
        var context = World.StartMain(c =>
        {
            c.BindInstance(Journal);
            // Single bindings let a test fetch a state with Get and prepare the same object the
            // machine will enter later; the re-entry test relies on this as well.
            c.Bind<StateA>().AsSingle();
            c.Bind<StateB>().AsSingle();
            c.Bind<PanelA>().AsSingle();
            c.Bind<PanelB>().AsSingle();
            c.Bind<Popup>().AsSingle();
            c.Bind<WinState>().AsSingle();
            Mediate<WinState>(c, "Win");
            Mediate<StateA>(c, "A");
            Mediate<StateB>(c, "B");
            Mediate<PanelA>(c, "PanelA");
            Mediate<PanelB>(c, "PanelB");
            Mediate<Popup>(c, "Popup");
        });
        Container = context.Container!;
        // Subscribed before a test enters anything, so the list holds the started events from the
        // first panel on.
        Container.Resolve<EventTable>().StartListening<ISubState?>(SubFSM.StartedSubStateEventMessage, s => StartedEvents.Add(s));
    }

    private void Mediate<T>(DiContainer c, string name)
    {
        var m = new FakeMediator(name, Journal);
        Mediators[name] = m;
        // The condition gives each state its own fake although they all ask for the same
        // interface, and the dictionary lets a test reach that fake by name.
        c.Bind<IMediator>().FromInstance(m).WhenInjectedInto<T>();
    }

    /// <summary>
    /// Resolved on each read; the tests count on getting the same machine every time.
    /// </summary>
    public Fsm Fsm => Container.Resolve<Fsm>();
    public SubFSM Sub => Container.Resolve<SubFSM>();
    public T Get<T>() => Container.Resolve<T>();

    public void Dispose() => World.Dispose();
}

public class StateMachineTests
{
    /// <summary>
    /// In "A B B A" the third step enters B again, so B becomes its own previous state (B:B), and
    /// the last step gives A:B.
    /// </summary>
    public static IEnumerable<object[]> TopLevelRuns => new[]
    {
        // states entered in turn -> (current, previous) after each
        new object[] { "A", "A:-" },
        new object[] { "A B", "A:- B:A" },
        new object[] { "A B A", "A:- B:A A:B" },
        new object[] { "A A", "A:- A:A" },
        new object[] { "A B B A", "A:- B:A B:B A:B" },
    };

    [Theory]
    [MemberData(nameof(TopLevelRuns))]
    public void Application_machine_keeps_the_current_and_the_previous_state(string entered, string expected)
    {
        using var f = new MachinesFixture();
        var seen = new List<string>();
        foreach (var name in entered.Split(' '))
        {
            if (name == "A") f.Fsm.SetState<StateA>(); else f.Fsm.SetState<StateB>();
            string cur = f.Fsm.CurrentState is StateA ? "A" : "B";
            // The default arm also takes null, so "-" stands for no previous state after the first
            // entry.
            string prev = f.Fsm.PrevState switch { StateA => "A", StateB => "B", _ => "-" };
            seen.Add($"{cur}:{prev}");
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void A_change_leaves_the_open_panel_then_the_state_and_the_new_state_sees_no_panel()
    {
        using var f = new MachinesFixture();
        f.Fsm.SetState<StateA>();
        f.Sub.SetState<PanelA>();
        // Opening a second panel gives the panel machine a previous one as well, so the null
        // checks at the end show that both were cleared.
        f.Sub.SetState<PanelB>();
        f.Journal.Lines.Clear();

        f.Fsm.SetState<StateB>();

        // The panel closes before the state exits, and the new state starts only after the old
        // mediator is disposed. The Start line shows that the panel machine was already empty by
        // then.
        Assert.Equal(new[]
        {
            "PanelB.DetachDelegateFromSignal", "PanelB.DetachProcessFromDelegate", "PanelB.mediator.Dispose",
            "A.Exit", "A.DetachDelegateFromSignal", "A.DetachProcessFromDelegate", "A.mediator.Dispose",
            "B.Start (panel none, prev none)", "B.AttachProcessToDelegate", "B.AttachDelegateToSignal",
        }, f.Journal.Lines);
        Assert.Null(f.Sub.Current);
        Assert.Null(f.Sub.Prev);
    }

    [Fact]
    public void Reentering_the_current_state_exits_and_starts_the_same_object()
    {
        using var f = new MachinesFixture();
        f.Fsm.SetState<StateA>();
        var first = f.Fsm.CurrentState;
        f.Journal.Lines.Clear();

        f.Fsm.SetState<StateA>();

        Assert.Same(first, f.Fsm.CurrentState);
        // Re-entry counts as a full change: the object becomes its own previous state and goes
        // through exit and start again.
        Assert.Same(f.Fsm.CurrentState, f.Fsm.PrevState);
        Assert.Equal(new[]
        {
            "A.Exit", "A.DetachDelegateFromSignal", "A.DetachProcessFromDelegate", "A.mediator.Dispose",
            "A.Start (panel none, prev none)", "A.AttachProcessToDelegate", "A.AttachDelegateToSignal",
        }, f.Journal.Lines);
    }

    [Fact]
    public void A_state_that_changes_state_from_its_own_start_lets_the_inner_change_finish_first()
    {
        using var f = new MachinesFixture();
        // The hook is set on the single StateA object before it is entered, so the inner change
        // happens inside the outer SetState call.
        f.Get<StateA>().OnStart = () => f.Fsm.SetState<StateB>();

        f.Fsm.SetState<StateA>();

        Assert.IsType<StateB>(f.Fsm.CurrentState);
        Assert.IsType<StateA>(f.Fsm.PrevState);
        Assert.Equal("A.Exit", f.Journal.Lines[3]);
        Assert.StartsWith("B.Start", f.Journal.Lines[7]);
    }

    [Fact]
    public void Sub_state_life_cycle_runs_in_slot_order_and_data_reaches_the_mediator_first()
    {
        using var f = new MachinesFixture();
        f.Fsm.SetState<StateA>();
        f.Journal.Lines.Clear();
        var data = new PopupData();

        f.Sub.SetStateWithData<Popup>(data);
        // Closes the panel without opening another, so the journal ends with its disposal and no
        // current panel is left.
        f.Sub.ExitFromCurrentState();

        Assert.Equal(new[]
        {
            "Popup.mediator.SetData", "Popup.AttachProcessToDelegate", "Popup.AttachDelegateToSignal", "Popup.view",
            "Popup.DetachDelegateFromSignal", "Popup.DetachProcessFromDelegate", "Popup.mediator.Dispose",
        }, f.Journal.Lines);
        Assert.Same(data, f.Mediators["Popup"].Data);
        Assert.Null(f.Sub.Current);
    }

    /// <summary>
    /// In the first row the request for PanelB is dropped and PanelA stays. In the second Popup
    /// replaces PanelA despite the loading. In the third there is no previous panel, so going back
    /// leaves the machine empty.
    /// </summary>
    public static IEnumerable<object[]> LoadingGuardRuns => new[]
    {
        // while PanelA's view is loading: request -> (current, previous, started events after the first)
        new object[] { "SetState", "PanelA", "-", 0 },
        new object[] { "SetStateWithData", "Popup", "PanelA", 1 },
        new object[] { "SetPrevState", "-", "-", 0 },
    };

    [Theory]
    [MemberData(nameof(LoadingGuardRuns))]
    public void Only_SetState_is_dropped_while_the_current_panel_is_loading(string request, string current, string prev, int events)
    {
        using var f = new MachinesFixture();
        f.Fsm.SetState<StateA>();
        f.Sub.SetState<PanelA>();
        f.Mediators["PanelA"].Loading = true;
        // Opening PanelA has already raised one event; clearing it makes the expected count cover
        // the request alone.
        f.StartedEvents.Clear();

        switch (request)
        {
            case "SetState": f.Sub.SetState<PanelB>(); break;
            case "SetStateWithData": f.Sub.SetStateWithData<Popup>(new PopupData()); break;
            default: f.Sub.SetPrevState(); break;
        }

        Assert.Equal(current, Name(f.Sub.Current));
        Assert.Equal(prev, Name(f.Sub.Prev));
        Assert.Equal(events, f.StartedEvents.Count);
        // PanelA's mediator is disposed only when the panel is left, so this line is missing just
        // in the dropped case.
        Assert.Equal(request != "SetState", f.Journal.Lines.Contains("PanelA.mediator.Dispose"));
    }

    [Fact]
    public void A_popup_over_a_panel_returns_to_the_panel_it_covered()
    {
        using var f = new MachinesFixture();
        f.Fsm.SetState<StateA>();
        var panelData = new PopupData();
        f.Sub.SetStateWithData<PanelA>(panelData);
        f.Sub.SetStateWithData<Popup>(new PopupData());
        f.Journal.Lines.Clear();
        f.StartedEvents.Clear();

        f.Sub.SetPrevState();

        Assert.IsType<PanelA>(f.Sub.Current);
        // Going back makes the reopened panel its own previous one; Popup is not kept as a place
        // to return to.
        Assert.Same(f.Sub.Current, f.Sub.Prev);
        Assert.Equal(new[]
        {
            "Popup.DetachDelegateFromSignal", "Popup.DetachProcessFromDelegate", "Popup.mediator.Dispose",
            "PanelA.AttachProcessToDelegate", "PanelA.AttachDelegateToSignal", "PanelA.view",
        }, f.Journal.Lines);
        // Reopened without data: the mediator still holds what it was given last.
        Assert.Same(panelData, f.Mediators["PanelA"].Data);
        // Going back raises no started event, so a listener to that event does not hear of the
        // reopened panel.
        Assert.Empty(f.StartedEvents);

        f.Journal.Lines.Clear();
        // With PanelA as both current and previous, a second step back closes it and opens it
        // again.
        f.Sub.SetPrevState();
        Assert.Equal("PanelA.DetachDelegateFromSignal", f.Journal.Lines[0]);
        Assert.Equal("PanelA.view", f.Journal.Lines[^1]);
    }

    [Fact]
    public void The_started_event_follows_each_SetState_and_SetStateWithData_with_the_new_sub_state()
    {
        using var f = new MachinesFixture();
        using var log = Brindle.Platform.Logging.Log.Capture();
        f.Fsm.SetState<StateA>();
        f.Sub.SetState<PanelA>();
        f.Sub.SetStateWithData<PanelB>(new PopupData());
        f.Sub.SetPrevState();
        f.Sub.ExitFromCurrentState();

        // Of the five calls, only the two that open a requested panel raise the event. Entering
        // the application state, going back and closing add nothing.
        Assert.Equal(new[] { "PanelA", "PanelB" }, f.StartedEvents.Select(Name));
        // The event is triggered with logging on, so each one also writes a line; the capture was
        // opened before the first panel to catch both.
        Assert.Equal(2, log.Lines.Count(l => l.Message == "Event: [FSM]StartedSubState"));
    }

    [Fact]
    public void The_profile_reaches_the_machine_through_its_application_states()
    {
        using var f = new MachinesFixture();
        Vela.Brindle.UserProfile.IAppStates states = f.Fsm;
        f.Fsm.SetState<StateA>();

        states.ExitCurrentState();
        // Leaving a state writes four lines, the exit, two detach hooks and the disposal, so the
        // exit stands fourth from the end.
        Assert.Equal("A.Exit", f.Journal.Lines[^4]);

        states.ToIntroVideo();
        Assert.IsType<IntroVideoState>(f.Fsm.CurrentState);
    }

    [Fact]
    public void A_state_left_inside_a_firing_lets_the_other_listeners_hear_it_and_its_fresh_delegate_is_unsubscribed()
    {
        using var f = new MachinesFixture();
        var bus = f.Get<Brindle.Platform.Signals.SignalBus>();
        f.Fsm.SetState<WinState>();
        int profileHeard = 0;
        // Subscribed after WinState's own handler, so it is still waiting its turn when that
        // handler changes state and unsubscribes.
        bus.Subscribe<Vela.Brindle.Models.Installers.WinM3SessionSignal>(() => profileHeard++);

        bus.Fire(new Vela.Brindle.Models.Installers.WinM3SessionSignal());
        Assert.IsType<StateB>(f.Fsm.CurrentState);
        Assert.Equal(1, profileHeard);

        bus.Fire(new Vela.Brindle.Models.Installers.WinM3SessionSignal());
        // Only the test's listener remains. WinState's handler is gone, so the second win is
        // counted but does not enter B again, as the single attach line for B confirms.
        Assert.Equal(1, bus.ListenerCount<Vela.Brindle.Models.Installers.WinM3SessionSignal>());
        Assert.Equal(2, profileHeard);
        Assert.Equal(1, f.Journal.Lines.Count(l => l == "B.AttachDelegateToSignal"));
    }

    [Fact]
    public void SetPrevState_without_a_previous_panel_leaves_the_machine_empty()
    {
        using var f = new MachinesFixture();
        f.Fsm.SetState<StateA>();
        f.Sub.SetState<PanelA>();

        // PanelA was the first panel opened, so there is nothing to go back to: it is closed and
        // both slots end up null.
        f.Sub.SetPrevState();

        Assert.Null(f.Sub.Current);
        Assert.Null(f.Sub.Prev);
    }

    /// <summary>
    /// Gives the short type name, or "-" for null, to match the text used in the test rows.
    /// </summary>
    private static string Name(ISubState? s) => s?.GetType().Name ?? "-";
}
