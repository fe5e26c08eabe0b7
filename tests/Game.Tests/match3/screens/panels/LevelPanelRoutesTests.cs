/*
 * Checks how a level's panels and the location lead into one another, by sending signals or
 * pressing buttons and then reading the game's state machines. The table-driven test takes a row
 * from Routes, has Reach bring a fresh PanelWorld to the row's starting point, and fires the
 * signal that Signal builds from the row's name. It compares the state reached and how far the HUD
 * counters moved. The remaining tests follow longer paths through Escape, clicks and overlapping
 * loads, and also check lives and log events. Each test builds and disposes its own world, so
 * nothing carries over between them.
 */
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Panels;

/// <summary>The level's panel sub-states: which signal leads where, and the HUD hidden and shown again around each panel.</summary>
public sealed class LevelPanelRoutesTests
{
    /// <summary>
    /// The start words are the ones Reach understands; "idle" has no case there and means plain
    /// play after EnterLevel. The counts follow the kind of route: from play to a panel is 1 and 0,
    /// from a panel back to play is 0 and 1, and from one panel to another in the level is 1 and 1.
    /// Opening the briefing on the location hides the HUD twice, and closing it shows it twice.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Routes => new()
    {
        // from, signal, to, HUD hides, HUD appears (counted from the signal until things settle)
        { "idle", nameof(OpenM3ExitPanelSignal), nameof(M3ExitSubState), 1, 0 },
        { "quit", nameof(M3GameContunueSignal), nameof(M3SessionIdle), 0, 1 },
        { "quit", nameof(CloseM3ExitPanelSignal), nameof(M3BriefingSubState), 1, 1 },
        { "idle", nameof(FailM3SessionSignal), nameof(M3GameOverSubState), 1, 0 },
        { "failed", nameof(M3GameContunueSignal), nameof(M3SessionIdle), 0, 1 },
        { "failed", nameof(OpenBankPanelSignal), nameof(M3BankRequestSubState), 1, 1 },
        { "failed", nameof(M3GameNotEnoughLifeSignal), nameof(LocationState), 0, 1 },
        { "failed bank", nameof(CloseBankPanelSignal), nameof(M3GameOverSubState), 1, 1 },
        { "idle bank", nameof(CloseBankPanelSignal), nameof(M3SessionIdle), 0, 1 },
        { "idle", nameof(M3GameBriefingSignal), nameof(M3BriefingSubState), 1, 0 },
        { "briefing", nameof(CloseM3GamePanelSignal), nameof(LocationState), 0, 1 },
        { "briefing", nameof(DarkBackgroundClickedSignal), nameof(LocationState), 0, 1 },
        { "briefing", nameof(M3GameRestartSignal), nameof(M3SessionIdle), 0, 1 },
        { "idle", nameof(M3StartVictoryPanelSignal), nameof(M3GameVictorySubState), 1, 0 },
        { "location", nameof(OpenM3GamePanelSignal), nameof(M3RequestSubState), 2, 0 },
        { "location briefing", nameof(CloseM3GamePanelSignal), nameof(LocationIdleState), 0, 2 },
        { "location briefing", nameof(DarkBackgroundClickedSignal), nameof(LocationIdleState), 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void ASignalLeadsToItsPanelAndTheHudIsHiddenAndShownAroundIt(string from, string signal, string to, int hides, int appears)
    {
        using var p = new PanelWorld();
        Reach(p, from);
        // The counters run from the world's construction and have already moved while Reach opened
        // panels, so only the differences from this point belong to the signal under test.
        var (hidden, appeared) = (p.Hidden, p.Appeared);
        Signal(signal)(p.W.Bus);
        // The state is read only after ten frames, so a route that passes through a short-lived
        // state is judged by where it comes to rest.
        p.W.Frames(10);
        // Back to the location: the level's curtain closes first.
        if (to == nameof(LocationState)) Assert.True(p.W.RunUntil(() => p.W.Fsm.CurrentState is LocationState, 600));
        // LocationState belongs to the main state machine, while all other targets in the table
        // are sub-states, so the target decides which machine is asked.
        string now = to == nameof(LocationState) ? p.W.Fsm.CurrentState!.GetType().Name : p.Sub.Current!.GetType().Name;
        Assert.Equal(to, now);
        Assert.Equal(hides, p.Hidden - hidden);
        Assert.Equal(appears, p.Appeared - appeared);
        // Confirming the quit must also record the level as cancelled and log its end; the state
        // alone would not show that.
        if (signal == nameof(CloseM3ExitPanelSignal))
        {
            Assert.Equal("M3.Cancel", p.W.Profile.GameResult);
            Assert.True(p.Logged("FinishLevel"));
        }
        if (from == "failed" && signal == nameof(M3GameContunueSignal))
            Assert.Contains(p.W.Fired.OfType<PlayMusicSignal>(), m => m.id == M3State._musicId);
    }

    /// <summary>
    /// Brings a new world to the row's starting point. Starts on the location return from the first
    /// switch before EnterLevel; the others share it and then open their panel. The panel starts
    /// end by waiting for the view, so the signal under test never meets a panel that is still
    /// loading.
    /// </summary>
    private static void Reach(PanelWorld p, string from)
    {
        switch (from)
        {
            case "location":
                return;
            case "location briefing":
                p.OpenBriefing();
                return;
        }
        p.EnterLevel();
        switch (from)
        {
            case "quit":
                p.W.Bus.Fire(new OpenM3ExitPanelSignal());
                p.WaitPanel<M3ExitMediator>();
                break;
            case "failed":
                p.Lose();
                break;
            case "failed bank":
                p.Lose();
                p.W.Bus.Fire(new OpenBankPanelSignal());
                p.WaitPanel<M3BankRequestMediator>();
                break;
            case "idle bank":
                // The coin shop is set straight from play, with no loss before it. That is what
                // tells this start from "failed bank": the same close signal leads to
                // M3SessionIdle here and to M3GameOverSubState there.
                p.Sub.SetState<M3BankRequestSubState>();
                p.WaitPanel<M3BankRequestMediator>();
                break;
            case "briefing":
                p.W.Bus.Fire(new M3GameBriefingSignal());
                p.WaitPanel<M3BriefingMediator>();
                break;
        }
    }

    /// <summary>
    /// Turns the signal name in a row into an action that fires a new signal of that type. A name
    /// without an arm throws ArgumentException, so a row with a new signal needs an arm here too.
    /// </summary>
    private static Action<Brindle.Platform.Signals.SignalBus> Signal(string name) => name switch
    {
        nameof(OpenM3ExitPanelSignal) => b => b.Fire(new OpenM3ExitPanelSignal()),
        nameof(M3GameContunueSignal) => b => b.Fire(new M3GameContunueSignal()),
        nameof(CloseM3ExitPanelSignal) => b => b.Fire(new CloseM3ExitPanelSignal()),
        nameof(FailM3SessionSignal) => b => b.Fire(new FailM3SessionSignal()),
        nameof(OpenBankPanelSignal) => b => b.Fire(new OpenBankPanelSignal()),
        nameof(M3GameNotEnoughLifeSignal) => b => b.Fire(new M3GameNotEnoughLifeSignal()),
        nameof(CloseBankPanelSignal) => b => b.Fire(new CloseBankPanelSignal()),
        nameof(M3GameBriefingSignal) => b => b.Fire(new M3GameBriefingSignal()),
        nameof(CloseM3GamePanelSignal) => b => b.Fire(new CloseM3GamePanelSignal()),
        nameof(DarkBackgroundClickedSignal) => b => b.Fire(new DarkBackgroundClickedSignal()),
        nameof(M3GameRestartSignal) => b => b.Fire(new M3GameRestartSignal()),
        nameof(M3StartVictoryPanelSignal) => b => b.Fire(new M3StartVictoryPanelSignal()),
        nameof(OpenM3GamePanelSignal) => b => b.Fire(new OpenM3GamePanelSignal()),
        _ => throw new ArgumentException(name),
    };

    [Fact]
    public void ALossArrivingWhileAPanelLoadsStillOpensTheFailedPanel()
    {
        using var p = new PanelWorld();
        p.EnterLevel();
        // The quit panel is asked for and is still loading when the level is lost.
        p.W.Bus.Fire(new OpenM3ExitPanelSignal());
        // No frame has run since the signal, so the quit panel must still be loading. Without this
        // check the test could pass on a panel that was already open, which is a different case.
        Assert.True(p.Sub.Current!.IsLoading());
        p.W.Bus.Fire(new FailM3SessionSignal());
        Assert.IsType<M3GameOverSubState>(p.Sub.Current);
        var failed = p.WaitPanel<M3GameOverMediator>();
        Assert.True(failed.View!.ExitBtn1!.IsInteractable());
        // The quit panel that was overtaken never shows.
        p.W.Frames(5);
        // The overtaken sub-state still has its mediator, and the cast and member access need it;
        // only the view must be missing. The five frames before give a late load time to show
        // itself.
        Assert.Null(((BaseMediator)p.W.Container.Resolve<M3ExitSubState>().Mediator!).ViewInstance);
    }

    [Fact]
    public void EscapeOpensTheQuitPanelClosesItAndLeavingLeadsToTheBriefingInTheLevel()
    {
        using var p = new PanelWorld();
        // Two lives cover the two plays: 1 is left after the first is quit, and 0 once the
        // briefing starts the level again.
        p.EnterLevel(lives: 2);
        p.Escape();
        Assert.IsType<M3ExitSubState>(p.Sub.Current);
        var quit = p.WaitPanel<M3ExitMediator>();
        // The same key closes the panel it opened. The wait before this press matters, because it
        // makes sure the view is there to be closed.
        p.Escape();
        Assert.IsType<M3SessionIdle>(p.Sub.Current);
        p.Escape();
        quit = p.WaitPanel<M3ExitMediator>();
        quit.View!.ExitBtn!.OnClick.Invoke();
        var briefing = p.WaitPanel<M3BriefingMediator>();
        Assert.Equal("M3.Cancel", p.W.Profile.GameResult);
        Assert.Equal(1, p.W.Profile.CurrentLifes);
        // Its start plays the level again, for another life.
        briefing.View!.StartM3Session!.OnClick.Invoke();
        Assert.IsType<M3SessionIdle>(p.Sub.Current);
        Assert.True(p.Logged("Briefing.Restart"));
        Assert.Equal(0, p.W.Profile.CurrentLifes);
        Assert.True(p.W.RunUntil(() => p.Board.BoardReady && p.Board.IsAtRest, 1200), "the level plays again");
        // Escape during the failed panel does nothing: it has no close.
        p.Lose();
        p.Escape();
        Assert.IsType<M3GameOverSubState>(p.Sub.Current);
    }

    [Fact]
    public void LeavingTheFailedPanelWithoutLivesGoesBackToTheLocation()
    {
        using var p = new PanelWorld();
        // The single life is gone by the time the level is lost, so the exit has nothing to play
        // again with and must lead to the location instead of a briefing.
        p.EnterLevel(lives: 1);
        var failed = p.Lose();
        failed.View!.ExitBtn1!.OnClick.Invoke();
        // The state changes before the screen is ready, so the wait also covers the loaded
        // location and the end of the curtain.
        Assert.True(p.W.RunUntil(() => p.W.Fsm.CurrentState is LocationState && p.W.Location.IsLocationLoaded && !p.Fx.IsCarpetExist(), 900));
        Assert.Equal(0, p.W.Profile.CurrentLifes);
    }

    [Fact]
    public void TheBriefingWithoutLivesCannotStartAndClosesBackToTheLocation()
    {
        using var p = new PanelWorld();
        var briefing = p.OpenBriefing(lives: 0);
        var start = briefing.View!.StartM3Session!;
        Assert.False(start.IsInteractable());
        Assert.Equal("No lives", briefing.View.StartText!.Text);
        // Calls the mediator directly because the button is already disabled. The start must be
        // refused there as well, so the sub-state stays on the briefing.
        briefing.StartSession();
        Assert.IsType<M3RequestSubState>(p.Sub.Current);
        briefing.View.CloseButton!.OnClick.Invoke();
        Assert.IsType<LocationIdleState>(p.Sub.Current);
        Assert.True(p.Logged("Briefing.Exit"));
    }
}
