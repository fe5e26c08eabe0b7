using Brindle.Game.Tests.World;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Shell;

/// <summary>Driving a level from the location and back, as the player does, through the real container.</summary>
internal static class M3StateFlow
{
    /// <summary>The open panel's mediator once its view is shown, else null.</summary>
    public static T? Panel<T>(LocationWorld w) where T : BaseMediator =>
        (w.Fsm.GetSubFSM().Current as Vela.Brindle.FSM.BaseState)?.Mediator is T m && m.ViewInstance != null ? m : null;

    /// <summary>Waits for the briefing on the location and presses its start.</summary>
    public static void PressBriefingStart(LocationWorld w)
    {
        Assert.True(w.RunUntil(() => Panel<M3RequestMediator>(w) != null, 600), "the briefing opens");
        Panel<M3RequestMediator>(w)!.View!.StartM3Session!.OnClick.Invoke();
    }

    /// <summary>Waits for the victory panel's exit button and presses it.</summary>
    public static void PressVictoryExit(LocationWorld w)
    {
        Assert.True(w.RunUntil(() => Panel<M3GameVictoryMediator>(w)?.View?.ExitBtn?.GameObject.ActiveSelf == true, 6000), "the victory panel offers its exit");
        Panel<M3GameVictoryMediator>(w)!.View!.ExitBtn!.OnClick.Invoke();
    }

    /// <summary>
    /// Presses the briefing's start when the level opens through it, waits for the level under the
    /// curtain, wins it, takes the prize on the victory panel and waits until the location is built again.
    /// </summary>
    public static void WinTheLevelAndReturn(LocationWorld w, string level)
    {
        var fx = w.Container.Resolve<FxManager>();
        Assert.True(w.RunUntil(() => w.Fsm.CurrentState is M3State || Panel<M3RequestMediator>(w) != null, 600), "the level or its briefing opens");
        if (w.Fsm.CurrentState is not M3State) PressBriefingStart(w);
        Assert.True(w.RunUntil(() => w.Fsm.CurrentState is M3State, 600), "the level state opens");
        var state = (M3State)w.Fsm.CurrentState!;
        Assert.True(w.RunUntil(() => state.Screen?.LevelName != null, 600), "the level starts once its HUD is shown");
        Assert.Equal(level, state.Screen!.LevelName);
        Assert.True(w.RunUntil(() => !fx.IsCarpetExist(), 600), "the curtain opens over the level");
        var board = w.Container.Resolve<Board>();
        board.AutoWin();
        // A chain of boards is won board by board: each slide brings in a board to win again.
        Assert.True(w.RunUntil(() =>
        {
            if (!board.endGame && !board.IsSliding && board.GetLevelReady() && board.IsAtRest) board.AutoWin();
            return Panel<M3GameVictoryMediator>(w)?.View?.ExitBtn?.GameObject.ActiveSelf == true;
        }, 6000), "the victory panel offers its exit");
        PressVictoryExit(w);
        // Back on the location; its curtain is still opening.
        Assert.True(w.RunUntil(() => w.Fsm.CurrentState is LocationState && w.Location.IsLocationLoaded, 600), "back on the location");
        w.Frames(2);
    }
}

public sealed class M3StateTests : IDisposable
{
    private readonly LocationWorld _w = new();
    private FxManager Fx => _w.Container.Resolve<FxManager>();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ALevelFromTheLocationTakesALifeAndAWinGivesItBackWithAStar()
    {
        _w.Profile.CurrentLifes = 1;
        int stars = _w.Profile.StarsCount;
        _w.Profile.SetCurentLevel("q-m3-2");
        _w.Bus.Fire(new OpenM3GamePanelSignal());
        M3StateFlow.PressBriefingStart(_w);
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State { Screen.LevelName: not null }, 600));
        Assert.Equal(0, _w.Profile.CurrentLifes);
        Assert.IsType<M3SessionIdle>(_w.Fsm.GetSubFSM().Current);

        M3StateFlow.WinTheLevelAndReturn(_w, "q-m3-2");
        Assert.True(_w.RunUntil(() => !Fx.IsCarpetExist(), 600));
        Assert.Equal(1, _w.Profile.CurrentLifes);
        Assert.Equal(stars + 1, _w.Profile.StarsCount);
        Assert.Equal("M3.Win", _w.Profile.GameResult);
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        // What the player sees again is the location, not the level.
        Assert.Null(_w.Container.Resolve<M3State>().Screen);
    }

    [Fact]
    public void APreGameBoosterChosenOnTheBriefingIsRecordedAsUsedAtTheStart()
    {
        var boosters = _w.Container.Resolve<BoosterManager>();
        boosters.Init();
        Assert.True(boosters.ChangeBoosterCount("PGB_RainbowBall", 1));
        // Level 8 is past the level the rainbow ball opens at.
        _w.Profile.SetCurentLevel("q-m3-8");
        _w.Bus.Fire(new OpenM3GamePanelSignal());
        Assert.True(_w.RunUntil(() => M3StateFlow.Panel<M3RequestMediator>(_w) != null, 600));
        var briefing = M3StateFlow.Panel<M3RequestMediator>(_w)!;
        var slot = briefing.Boosters.Single(b => b.prop?.nameBoosterData == "PGB_RainbowBall");
        slot.ui_btn!.OnClick.Invoke();
        Assert.True(slot.prop!.select);
        M3StateFlow.PressBriefingStart(_w);
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State { Screen.LevelName: not null }, 600));
        var stats = _w.Container.Resolve<Board>().preBoostersStatData;
        Assert.True(stats.useRainbowBall);
        Assert.False(stats.useRocketXBomb);
    }

    [Fact]
    public void ALostLevelWithoutLivesGoesBackToTheLocationWithTheLifeSpent()
    {
        _w.Profile.CurrentLifes = 1;
        _w.Profile.SetCurentLevel("q-m3-2");
        _w.Bus.Fire(new OpenM3GamePanelSignal());
        M3StateFlow.PressBriefingStart(_w);
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State && !Fx.IsCarpetExist(), 600));
        var state = (M3State)_w.Fsm.CurrentState!;
        _w.Container.Resolve<Board>().AutoLose();
        Assert.True(_w.RunUntil(() => state.Screen!.Ended == Board.GameResult.Loss, 600));
        Assert.IsType<M3GameOverSubState>(_w.Fsm.GetSubFSM().Current);
        Assert.Equal("M3.Lose", _w.Profile.GameResult);
        Assert.True(_w.RunUntil(() => M3StateFlow.Panel<M3GameOverMediator>(_w) != null, 600), "the failed panel opens");
        M3StateFlow.Panel<M3GameOverMediator>(_w)!.View!.ExitBtn1!.OnClick.Invoke();
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is LocationState && _w.Location.IsLocationLoaded && !Fx.IsCarpetExist(), 600));
        Assert.Equal(0, _w.Profile.CurrentLifes);
    }

    [Theory]
    [InlineData(0, "q-m3-2", "no lives left")]
    [InlineData(3, "no-such-level", "not in the level list")]
    public void ASkippedStartGoesBackToTheLocationAndNeverLeavesTheCurtainClosed(int lives, string level, string why)
    {
        using var log = Log.Capture();
        _w.Profile.CurrentLifes = lives;
        _w.Profile.SetCurentLevel(level);
        // The way the first quest starts its level: the curtain closes and is held, then the level state enters.
        bool entered = false;
        Fx.InitLoader(() => { Fx.StopCarpetAnimation(); _w.Fsm.SetState<M3State>(); entered = true; }, null);
        Assert.True(_w.RunUntil(() => entered && _w.Container.Resolve<M3State>().SkippedStart != null, 600));
        Assert.Contains(why, _w.Container.Resolve<M3State>().SkippedStart);
        Assert.True(log.Contains("the level start is skipped", LogLevel.Warning));
        Assert.IsType<LocationState>(_w.Fsm.CurrentState);
        Assert.True(_w.RunUntil(() => _w.Location.IsLocationLoaded && !Fx.IsCarpetExist(), 600));
        Assert.Equal(lives, _w.Profile.CurrentLifes);
    }
}
