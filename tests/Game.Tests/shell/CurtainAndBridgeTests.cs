/*
 * Checks the loader curtain run by FxManager and the small components that turn scene or
 * application calls into signals. The curtain tests start a world through CurtainFixture, call
 * FxManager directly and advance time by hand in frames of 0.25 s, so closing, holding and opening
 * fall on known frames. The bridge tests subscribe to signals or events first, then make the calls
 * and compare what was recorded. Callbacks and signals are mostly written to lists of strings, so
 * a missing, extra or misordered one fails the comparison.
 */
using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Input;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;
using Utils;
using Utils.Utils;

namespace Brindle.Game.Tests.Shell;

/// <summary>
/// Owns a started world and disposes it, so a test needs just one using. The public fields are
/// filled in the constructor, in an order that matters: the container comes from StartMain and
/// everything else is resolved from it.
/// </summary>
public sealed class CurtainFixture : IDisposable
{
    public readonly ShellWorld World = new();
    public readonly DiContainer Container;
    public readonly FxManager Fx;
    public readonly List<string> Sounds = new();

    public CurtainFixture()
    {
        Container = World.StartMain().Container!;
        Fx = Container.Resolve<FxManager>();
        // The subscription is made after StartMain, so Sounds holds what is fired from here on, in
        // firing order, and none of the sounds a start might fire.
        Container.Resolve<SignalBus>().Subscribe<PlaySoundSignal>(s => Sounds.Add(s.fileName!));
    }

    /// <summary>
    /// Counts by name under the scene root rather than asking FxManager, so a curtain that the
    /// manager has forgotten but not destroyed would still be counted.
    /// </summary>
    public int Curtains => World.Engine.Scenes.ActiveScene!.Root.Children.Count(c => c.IsAlive && c.Name == "LoaderCurtain");

    public void Dispose() => World.Dispose();
}

public class CurtainTests
{
    [Fact]
    public void The_curtain_closes_holds_while_frozen_opens_and_is_destroyed_by_the_open_handler()
    {
        using var f = new CurtainFixture();
        using var log = Log.Capture();
        var steps = new List<string>();

        // The close handler itself stops the animation, and that is what holds the curtain closed.
        // With no such handler the curtain would go on to open by itself, as the next test shows.
        f.Fx.InitLoader(() => { steps.Add("closed"); f.Fx.StopCarpetAnimation(); }, null);
        Assert.True(f.Fx.IsActive);
        Assert.Equal(new[] { FxManager.CurtainAppearSound }, f.Sounds);

        // Two frames of 0.25 s make 0.5 s, enough for the closing to end and its handler to run
        // once.
        f.World.Frames(2, 0.25f);
        Assert.Equal(new[] { "closed" }, steps);
        // Another 2 s pass while frozen, four times what the closing was given, and neither a
        // second "closed" nor an opening may come of it.
        f.World.Frames(8, 0.25f);
        Assert.Equal(new[] { "closed" }, steps);
        Assert.True(f.Fx.IsActive && f.Fx.IsCarpetExist());

        f.Fx.ContinueCarpetAnimation();
        // The handler is attached after the animation continues but before a frame runs, so it is
        // in place when the opening ends. It destroys the loader itself; the assertions below rely
        // on that, since opening alone leaves the curtain in the scene.
        f.Fx.AtachOpenEndCallBack(() => { steps.Add("opened"); f.Fx.DestroyLoader(); });
        // Read before the next frame: continuing sets the hide trigger and plays the disappear
        // sound within the call, not when the animation advances.
        Assert.True(f.Fx.LoaderView!.LoaderMatch3!.GetComponent<CarpetAnimator>()!.IsTriggerSet(FxManager.HideTrigger));
        Assert.Equal(FxManager.CurtainDisappearSound, f.Sounds[^1]);
        f.World.Frames(2, 0.25f);

        Assert.Equal(new[] { "closed", "opened" }, steps);
        Assert.False(f.Fx.IsActive || f.Fx.IsCarpetExist());
        Assert.Null(f.Fx.LoaderView);
        Assert.Equal(0, f.Curtains);
        Assert.True(log.Contains(">>> Anim Close End !!!") && log.Contains(">>> Anim Open End !!!"));
    }

    [Fact]
    public void A_curtain_opened_without_an_open_handler_stays_until_one_is_attached()
    {
        using var f = new CurtainFixture();
        f.Fx.InitLoader(null, null);
        // 2 s cover both closing and opening, as nothing stops the animation in between. With a
        // null open handler the curtain outlives its own opening.
        f.World.Frames(8, 0.25f);
        Assert.True(f.Fx.IsCarpetExist());

        // This handler comes after the opening has ended. Stopping and continuing do not call it
        // within these calls, so the curtain still exists at the check below; no frame runs in
        // between.
        f.Fx.AtachOpenEndCallBack(f.Fx.DestroyLoader);
        f.Fx.StopCarpetAnimation();
        f.Fx.ContinueCarpetAnimation();
        Assert.True(f.Fx.IsCarpetExist());
        // A new curtain takes DestroyLoader as its open handler from the start. Its 4 frames are 1
        // s, 0.5 s to close and 0.5 s to open, after which nothing is left.
        f.Fx.InitLoader(null, f.Fx.DestroyLoader);
        f.World.Frames(4, 0.25f);

        Assert.False(f.Fx.IsCarpetExist());
    }

    [Fact]
    public void A_second_curtain_replaces_the_first_whose_events_then_reach_nobody()
    {
        using var f = new CurtainFixture();
        var steps = new List<string>();
        f.Fx.InitLoader(() => steps.Add("first closed"), null);
        // One frame leaves the first curtain halfway through its 0.5 s closing, so its handler has
        // not run when the second one replaces it.
        f.World.Frame(0.25f);

        f.Fx.InitLoader(() => steps.Add("second closed"), null);
        // With these 0.75 s the first curtain would have had 1 s in total, long enough to report
        // its closing. Its absence from the list therefore shows that its events were cut off, not
        // that they were still due.
        f.World.Frames(3, 0.25f);

        Assert.Equal(new[] { "second closed" }, steps);
        Assert.Equal(1, f.Curtains);
    }

    [Fact]
    public void Continuing_without_a_curtain_does_nothing()
    {
        using var f = new CurtainFixture();
        f.Fx.ContinueCarpetAnimation();
        f.Fx.StopCarpetAnimation();
        Assert.Empty(f.Sounds);
        Assert.False(f.Fx.IsActive);
    }

    [Fact]
    public void The_loading_dots_cycle_while_the_curtain_is_up()
    {
        using var f = new CurtainFixture();
        // Stopping at the end of the closing keeps the curtain up for the whole 3.5 s of the loop,
        // so the label stays there to be read.
        f.Fx.InitLoader(f.Fx.StopCarpetAnimation, null);
        var label = f.Fx.LoaderView!.LoadingPoints!;
        // The first step writes a single space. Starting from an empty text makes that step count
        // as a change, which is why frame 1 appears in the list.
        label.Text = "";
        var shown = new List<string>();
        for (int frame = 1; frame <= 14; frame++)
        {
            string before = label.Text;
            f.World.Frame(0.25f);
            // Records a frame only when the text differs from before it. After the step in frame 1
            // the countdown reads 0.45, 0.20 and then -0.05, so the next entry is frame 4; after
            // three dots the text returns to the space at frame 13.
            if (label.Text != before) shown.Add($"{frame}:{label.Text}");
        }

        // A step is due once 0.7 s have run down below zero: every third frame of 0.25 s.
        Assert.Equal(new[] { "1: ", "4:.", "7:..", "10:...", "13: " }, shown);
    }
}

/// <summary>
/// Covers the components between the scene and the signal bus or event table. Most are created by
/// hand and injected by the test, which lets it also check what happens before or without
/// injection.
/// </summary>
public class BridgeTests
{
    /// <summary>
    /// Results are given as plain integers and cast in the test. An empty expected string means
    /// that no signal is fired, because joining an empty list gives "".
    /// </summary>
    public static IEnumerable<object[]> Results => new[]
    {
        new object[] { 0, "WinM3SessionSignal" },
        new object[] { 1, "FailM3SessionSignal" },
        new object[] { 2, "CloseM3SessionSignal" },
        new object[] { 3, "" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void SendM3Result_fires_the_signal_of_the_result(int result, string expected)
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;
        var bus = container.Resolve<SignalBus>();
        var fired = new List<string>();
        // Subscribing to the three signals together makes a wrong or second signal show up in the
        // joined string, not just a missing one.
        bus.Subscribe<WinM3SessionSignal>(() => fired.Add(nameof(WinM3SessionSignal)));
        bus.Subscribe<FailM3SessionSignal>(() => fired.Add(nameof(FailM3SessionSignal)));
        bus.Subscribe<CloseM3SessionSignal>(() => fired.Add(nameof(CloseM3SessionSignal)));
        var dispatcher = new SignalDispatcher();
        container.Inject(dispatcher);

        dispatcher.SendM3Result((M3Result)result);

        Assert.Equal(expected, string.Join(",", fired));
    }

    [Fact]
    public void Application_events_reach_the_bus_only_once_the_listener_is_injected()
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;
        var bus = container.Resolve<SignalBus>();
        var heard = new List<string>();
        bus.Subscribe<OnAppPauseSignal>(s => heard.Add("pause " + s.PauseStatus));
        bus.Subscribe<OnAppFocusSignal>(s => heard.Add("focus " + s.HasFocus));
        bus.Subscribe<OnAppQuitSignal>(() => heard.Add("quit"));
        var listener = new ApplicationEventsListener();

        // Called before injection, when the listener has no bus. The call must neither throw nor
        // be kept for later, so a single "pause True" is expected although the method is called
        // twice.
        listener.OnApplicationPause(true);
        container.Inject(listener);
        listener.OnApplicationPause(true);
        listener.OnApplicationFocus(false);
        listener.OnApplicationQuit();

        Assert.Equal(new[] { "pause True", "focus False", "quit" }, heard);
    }

    /// <summary>
    /// Pairs an action, which the switch in the test carries out, with the signal it must cause.
    /// The last row has no case of its own and runs through the default branch.
    /// </summary>
    public static IEnumerable<object[]> SceneBridges => new[]
    {
        new object[] { "show location gui", nameof(OpenLocationGui) },
        new object[] { "hide location gui", nameof(CloseLocationGui) },
        new object[] { "click on a dark background", nameof(DarkBackgroundClickedSignal) },
        new object[] { "click on a dark background given the bus", nameof(DarkBackgroundClickedSignal) },
        new object[] { "touch a clickable object", nameof(OpenM3GamePanelSignal) },
        new object[] { "touch a clickable object without a dispatcher", "" },
    };

    [Theory]
    [MemberData(nameof(SceneBridges))]
    public void Scene_bridges_turn_scene_calls_into_signals(string action, string expected)
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;
        var bus = container.Resolve<SignalBus>();
        var fired = new List<string>();
        bus.Subscribe<OpenLocationGui>(() => fired.Add(nameof(OpenLocationGui)));
        bus.Subscribe<CloseLocationGui>(() => fired.Add(nameof(CloseLocationGui)));
        bus.Subscribe<DarkBackgroundClickedSignal>(() => fired.Add(nameof(DarkBackgroundClickedSignal)));
        bus.Subscribe<OpenM3GamePanelSignal>(() => fired.Add(nameof(OpenM3GamePanelSignal)));
        var root = world.Engine.Scenes.ActiveScene!.Root;
        // Puts the component on a new object of its own under the scene root. Injection comes
        // after the component has been added; inject: false leaves it to the caller to supply what
        // the component needs.
        T Add<T>(bool inject = true) where T : Brindle.Platform.Scene.Component, new()
        {
            var go = new GameObject(typeof(T).Name);
            go.SetParent(root);
            var component = go.AddComponent<T>();
            if (inject) container.Inject(component);
            return component;
        }

        switch (action)
        {
            case "show location gui": Add<FMSSignalSender>().ShowLocationGui(); break;
            case "hide location gui": Add<FMSSignalSender>().HideLocationGui(); break;
            case "click on a dark background": Add<GenerateCloseSignalByClick>().OnPointerClick(new PointerEvent()); break;
            case "click on a dark background given the bus":
                // Skips injection and hands over the bus through SetSignalBus, so this row shows
                // that the setter alone is enough for a click to be signalled.
                var background = Add<GenerateCloseSignalByClick>(inject: false);
                background.SetSignalBus(bus);
                background.OnPointerClick(new PointerEvent());
                break;
            case "touch a clickable object":
                // The dispatcher is added before CallSignal and on a different object, so
                // CallSignal has to reach it beyond its own object. The default branch leaves it
                // out, and the touch then passes without a signal or an exception.
                Add<SignalDispatcher>();
                Add<CallSignal>().OnPointerDown(new PointerEvent());
                break;
            default: Add<CallSignal>().OnPointerDown(new PointerEvent()); break;
        }

        Assert.Equal(expected, string.Join(",", fired));
    }

    /// <summary>
    /// A minimal state machine with one action. FsmInjector reaches the action through Actions,
    /// while the test keeps hold of the same instance through the Action field and enters it
    /// directly.
    /// </summary>
    public sealed class TestMachine : Brindle.Platform.Scene.Component, IInjectableStateMachine
    {
        public readonly TriggerEventManagerEvent Action = new() { EventName = "EnablePlayQuestButton" };
        public IEnumerable<object> Actions => new object[] { Action };
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void State_machine_actions_get_the_container_at_once_or_when_their_object_starts(bool atStart)
    {
        using var world = new ShellWorld();
        world.StartMain();
        // A container separate from the scene's, with its own event table. The listener sits on
        // that table, so hearing the event proves that the action was given this container.
        var own = new DiContainer();
        var table = new EventTable();
        own.BindInstance(table);
        int heard = 0;
        table.StartListening("EnablePlayQuestButton", () => heard++);
        var go = new GameObject("Tutorial");
        go.SetParent(world.Engine.Scenes.ActiveScene!.Root);
        var machine = go.AddComponent<TestMachine>();
        FsmInjector injector = atStart ? go.AddComponent<FsmInjectorWithStart>() : go.AddComponent<FsmInjector>();

        injector.Inject(own);
        // Entered once before and once after the frame in which the object starts. An injector
        // that works at once lets both be heard, giving 2; the one that waits for the start misses
        // the first, giving 1.
        machine.Action.OnEnter();
        world.Frame();
        machine.Action.OnEnter();

        Assert.Equal(atStart ? 1 : 2, heard);
    }

    [Theory]
    [InlineData(null, "plain")]
    [InlineData("", "plain")]
    [InlineData("location-2", "string location-2")]
    public void A_state_machine_event_action_raises_its_event_with_a_log_line_and_is_done_at_once(string? data, string expected)
    {
        var table = new EventTable();
        var own = new DiContainer();
        own.BindInstance(table);
        var heard = new List<string>();
        // Both listeners share one event name and differ in signature. Null or empty data must
        // take the plain one and other text the string one, and the single expected entry rules
        // out both being called.
        table.StartListening("EnableLocation", () => heard.Add("plain"));
        table.StartListening<string>("EnableLocation", id => heard.Add("string " + id));
        var action = new TriggerEventManagerEvent { EventName = "EnableLocation", Data = data };
        own.Inject(action);
        int finished = 0;
        action.Finished += _ => finished++;
        using var log = Log.Capture();

        action.OnEnter();

        Assert.Equal(new[] { expected }, heard);
        Assert.True(log.Contains("Event: EnableLocation"));
        Assert.True(action.IsFinished);
        Assert.Equal(1, finished);
    }

    public static IEnumerable<object[]> Taps => new[]
    {
        // seconds between the two touches -> single taps, double taps
        new object[] { 0.15f, 0, 1 },
        new object[] { 0.25f, 2, 0 },
        new object[] { -1f, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Touches_are_told_apart_as_single_and_double_taps(float gap, int singles, int doubles)
    {
        using var world = new ShellWorld();
        var scene = world.Engine.Scenes.CreateScene("Taps");
        var taps = new TapsEvents();
        scene.Root.AddComponent(taps);
        int single = 0, dbl = 0;
        taps.OnSingleTap.AddListener(() => single++);
        taps.OnDoubleTap.AddListener(() => dbl++);
        const float dt = 0.05f;
        world.Frame(dt);

        taps.Tap();
        // A negative gap stands for no second touch.
        if (gap >= 0)
        {
            // Rounding comes before the cast because the cast truncates: a quotient slightly below
            // 3 would otherwise run 2 frames. 0.15 s gives 3 frames and 0.25 s gives 5.
            world.Frames((int)MathF.Round(gap / dt), dt);
            taps.Tap();
        }
        // One more second lets a waiting touch be settled. A single tap cannot be reported at the
        // touch itself, since a double tap must end with a count of zero single taps.
        world.Frames(20, dt);

        Assert.Equal((singles, doubles), (single, dbl));
    }
}
