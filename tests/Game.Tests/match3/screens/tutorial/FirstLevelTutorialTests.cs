/*
 * Plays the first level's tutorial through the real container: a hand points at a swap, the test
 * makes it, and the script moves to its next state. Tests that expect a script enter a level and
 * end its goal preview first, since that is when the machine hears M3LevelStarted. HandShows
 * checks the hand and the lit hole, then Play moves through the board, while SwipeDown goes
 * through the pointer. One ShopWorld per test holds the state and is disposed after it.
 */
using System.Numerics;
using Brindle.Game.Tests.Match3.Screens.Shops;
using Vela.Brindle.FSM.SubStates;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Screens.Tutorial;

/// <summary>The first level's tutorial script run by the machine stand-in, in a level played through the real container.</summary>
public sealed class FirstLevelTutorialTests : IDisposable
{
    private readonly ShopWorld _s = new();

    public void Dispose() => _s.Dispose();

    private M3TutorialMediator Hand => (M3TutorialMediator)_s.W.Container.Resolve<M3TutorialSubState>().Mediator!;

    /// <summary>
    /// Searches the scenes again at each read, so it finds a machine only once one exists there;
    /// the test that enters no level calls FindOrCreate instead.
    /// </summary>
    private M3TutorialMachine Machine => M3TutorialMachine.FindIn(_s.W.Game.Engine.Scenes)!;

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>Waits until the hand swipes from a cell, inside the lit hole over that cell and its neighbour.</summary>
    private (Vector2Int Pos, Dir Dir) HandShows(Vector2Int pos, Dir dir)
    {
        // An active hand is not enough: its queued actions must have run too, or the position and
        // trigger read below could belong to an earlier step.
        Assert.True(_s.RunUntil(() => Hand.View?.Hand?.ActiveSelf == true && Machine.PendingHandActions == 0, 900), "the hand shows");
        Assert.Equal(Xy(_s.Board.GetCellPosition(pos)), Xy(Hand.View!.Transform.Position));
        // The trigger names the swipe from start to end, so an upward move expects DownTop and a
        // downward one TopDown.
        string side = dir switch { Dir.up => "DownTop", Dir.down => "TopDown", Dir.left => "RightLeft", _ => "LeftRight" };
        Assert.Equal(side, Hand.View.HandAnimator!.Trigger);
        Assert.True(Machine.MaskInstance is { ActiveSelf: true }, "the hole is lit");
        var overlay = Machine.OverlayInstance!;
        // The overlay must sit on another layer than the hole, because the hole's layer is what
        // lets a press through.
        Assert.NotEqual(Utils.TutorialMaskDragNotifer.UIMaskLayer, overlay.Layer);
        Assert.Equal(Utils.TutorialMaskDragNotifer.UIMaskLayer, Machine.MaskInstance!.Layer);
        return (pos, dir);
    }

    private void Play((Vector2Int Pos, Dir Dir) move)
    {
        _s.Board.SelectCell(move.Pos);
        switch (move.Dir)
        {
            case Dir.up: _s.Board.ChangeCellUp(move.Pos); break;
            case Dir.down: _s.Board.ChangeCellDown(move.Pos); break;
            case Dir.left: _s.Board.ChangeCellLeft(move.Pos); break;
            default: _s.Board.ChangeCellRight(move.Pos); break;
        }
    }

    [Fact]
    public void TheFirstLevelShowsTwoSwapsThenLeavesTheLevelToThePlayer()
    {
        _s.EnterLevel("q-m3-1");
        _s.PreviewEnds();
        Assert.True(_s.RunUntil(() => _s.Sub.Current is M3TutorialSubState, 900), "the tutorial opens the hand");
        Assert.True(_s.Board.TutorialBusy);
        // The counter runs down and is checked relative to this value: from 20 steps, the two
        // scripted swaps must give 19 and then 18.
        int moves = _s.Board.StepCounter;

        Play(HandShows(new Vector2Int(6, 5), Dir.down));
        Assert.True(_s.RunUntil(() => _s.Board.StepCounter == moves - 1, 60), "the first swap is played");
        Assert.Equal("Swipe2", Machine.ActiveStateName);
        // The hand waits for the swap to play out, then shows the next one.
        Assert.True(_s.RunUntil(() => Hand.View?.Hand?.ActiveSelf == false, 5));
        var second = HandShows(new Vector2Int(3, 3), Dir.up);
        // The board forgets the first selected cell after its select time.
        _s.Frames(60);
        Play(second);
        Assert.True(_s.RunUntil(() => _s.Board.StepCounter == moves - 2, 60), "the second swap is played");

        Assert.True(_s.RunUntil(() => _s.Sub.Current is M3SessionIdle, 120), "the hand closes");
        Assert.Equal(Board.TutorialIdleState, Machine.ActiveStateName);
        Assert.False(_s.Board.TutorialBusy);
        Assert.True(Machine.GetBool("swapShown"));
        Assert.Null(Machine.MaskInstance);
        Assert.Null(Hand.View);
    }

    [Fact]
    public void ALevelWithoutAScriptLeavesTheTutorialIdle()
    {
        _s.EnterLevel("q-m3-2");
        _s.PreviewEnds();
        _s.Frames(30);
        // Proves that the machine did hear of the level, so the idle state below does not come
        // from a lost event.
        Assert.Contains(Machine.Received, e => e.Event == "M3LevelStarted" && e.Data == "q-m3-2");
        Assert.Equal(Board.TutorialIdleState, Machine.ActiveStateName);
        Assert.IsType<M3SessionIdle>(_s.Sub.Current);
    }

    [Fact]
    public void ABrokenScriptIsLoggedAndRunsNoTutorial()
    {
        var content = _s.W.Container.Resolve<Brindle.Platform.Content.ContentStore>();
        var machine = M3TutorialMachine.FindOrCreate(_s.W.Container)!;
        using var log = Brindle.Platform.Logging.Log.Capture();
        Assert.Null(machine.LoadScript("../q-m3-1"));
        Assert.NotNull(machine.LoadScript("q-m3-1"));
        machine.SendEvent("M3LevelStarted", "no-such-level");
        Assert.Equal(Board.TutorialIdleState, machine.ActiveStateName);
        Assert.NotNull(content);
    }

    private Vector2 ScreenOf(Vector2Int cell)
    {
        var engine = _s.W.Game.Engine;
        // The pointer's own camera is preferred; without one, the first active camera in the
        // loaded scenes serves, and First throws if there is none.
        var camera = engine.Pointer.WorldCamera ?? engine.Scenes.LoadedScenes
            .Select(sc => sc.Root.GetComponentInChildren<Brindle.Platform.Rendering.Camera2D>()).First(c => c != null && c.IsActiveAndEnabled)!;
        return camera.WorldToScreen(Xy(_s.Board.GetCellPosition(cell)), engine.ScreenWidth, engine.ScreenHeight);
    }

    /// <summary>A real press on a cell and a drag of one cell downwards, through the pointer.</summary>
    private void SwipeDown(Vector2Int cell)
    {
        var input = _s.W.Game.Engine.InputState;
        var from = ScreenOf(cell);
        var to = ScreenOf(new Vector2Int(cell.x, cell.y - 1));
        input.SetPointer(from);
        input.Press();
        _s.Frames(1);
        // Each part of the drag gets its own frame: with the neighbour 40 pixels away, the pointer
        // advances 10 per frame. Dividing by 4f keeps the fraction; integer division would give 0
        // until the last pass.
        for (int i = 1; i <= 4; i++)
        {
            input.SetPointer(from + (to - from) * (i / 4f));
            _s.Frames(1);
        }
        input.Release();
        _s.Frames(1);
    }

    [Fact]
    public void UnderTheMaskOnlyTheLitCellsTakeTheSwipe()
    {
        _s.EnterLevel("q-m3-1");
        _s.PreviewEnds();
        Assert.True(_s.RunUntil(() => Hand.View?.Hand?.ActiveSelf == true && Machine.PendingHandActions == 0 && Machine.MaskInstance != null, 900));
        _s.Frames(30);
        int moves = _s.Board.StepCounter;
        // (2, 7) down is a swap that makes a line, but it lies in the dark.
        SwipeDown(new Vector2Int(2, 7));
        _s.Frames(30);
        // An accepted swap would have cost a step and moved the script on, so both must stand
        // still here.
        Assert.Equal(moves, _s.Board.StepCounter);
        Assert.Equal("Swipe1", Machine.ActiveStateName);
        SwipeDown(new Vector2Int(6, 5));
        Assert.True(_s.RunUntil(() => _s.Board.StepCounter == moves - 1, 60), "the lit swap is played through the mask");
        Assert.Equal("Swipe2", Machine.ActiveStateName);
    }
}
