/*
 * Wraps a LocationWorld with the steps a test needs to play through the level's panels: open the
 * briefing, enter the level, lose it, press Escape. The steps build on each other, as EnterLevel
 * goes through OpenBriefing, and both OpenBriefing and Lose end in WaitPanel, so a caller gets a
 * panel whose view exists. HUD signals are counted from construction on, and callers compare
 * differences.
 */
using Brindle.Game.Tests.Shell;
using Brindle.Game.Tests.World;
using Brindle.Platform.Input;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Panels;

/// <summary>The real game on its first location, with the level panels driven as the player would.</summary>
internal sealed class PanelWorld : IDisposable
{
    public LocationWorld W { get; } = new();
    public int Hidden, Appeared;

    public PanelWorld()
    {
        // Subscribed before any step runs, so no HUD change that a step causes is missed.
        W.Bus.Subscribe<HUDHidedSignal>(() => Hidden++);
        W.Bus.Subscribe<HUDAppearSignal>(() => Appeared++);
        W.Watch<LogEventSignal>();
        W.Watch<PlayMusicSignal>();
        W.Watch<OpenM3BuyBoosterPanelSignal>();
    }

    public Board Board => W.Container.Resolve<Board>();
    public SubFSM Sub => W.Fsm.GetSubFSM();
    public FxManager Fx => W.Container.Resolve<FxManager>();
    public T? Panel<T>() where T : BaseMediator => M3StateFlow.Panel<T>(W);
    public bool Logged(string name) => W.Fired.OfType<LogEventSignal>().Any(e => e.EventName == name);

    /// <summary>
    /// Runs the game for up to 600 frames until the mediator can be found, and fails with the
    /// panel's type name if it never appears.
    /// </summary>
    public T WaitPanel<T>() where T : BaseMediator
    {
        Assert.True(W.RunUntil(() => Panel<T>() != null, 600), typeof(T).Name + " shows its view");
        return Panel<T>()!;
    }

    /// <summary>The briefing of <paramref name="level"/> on the location.</summary>
    public M3RequestMediator OpenBriefing(string level = "q-m3-2", int lives = 3)
    {
        // Lives and level are set before the signal, because the briefing is built from them: with
        // 0 lives it opens with its start disabled.
        W.Profile.CurrentLifes = lives;
        W.Profile.SetCurentLevel(level);
        W.Bus.Fire(new OpenM3GamePanelSignal());
        return WaitPanel<M3RequestMediator>();
    }

    /// <summary>Through the briefing into the level, until the board takes moves.</summary>
    public M3State EnterLevel(string level = "q-m3-2", int lives = 3)
    {
        OpenBriefing(level, lives);
        M3StateFlow.PressBriefingStart(W);
        Assert.True(W.RunUntil(() => W.Fsm.CurrentState is M3State && !Fx.IsCarpetExist() && Board.BoardReady && Board.IsAtRest, 1200), "the level takes moves");
        return (M3State)W.Fsm.CurrentState!;
    }

    public void Escape()
    {
        // Press and release each get a frame of their own, so the game sees the key go down and
        // up, and a following Escape counts as a new press.
        W.Game.Engine.InputState.PressKey(Key.Escape);
        W.Frames(1);
        W.Game.Engine.InputState.ReleaseKey(Key.Escape);
        W.Frames(1);
    }

    /// <summary>A lost end of the level, and its failed panel.</summary>
    public M3GameOverMediator Lose()
    {
        Board.AutoLose();
        return WaitPanel<M3GameOverMediator>();
    }

    public void Dispose() => W.Dispose();
}
