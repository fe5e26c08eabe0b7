/*
 * Checks the tutorial hand with no script driving it: OpenHand enters a level, sets the tutorial
 * sub-state directly and waits for the view, and the tests then call the controller's steps
 * themselves. A step is judged on the view, by its position over a board cell, by whether the
 * swiping hand or the double-tap particles are active, and by the animator's trigger. The last
 * test runs a controller that has no view.
 */
using System.Numerics;
using Brindle.Game.Tests.Match3.Screens.Shops;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.SubStates;
using Side = TutorialHandController.SwipeSide;

namespace Brindle.Game.Tests.Match3.Screens.Tutorial;

/// <summary>The tutorial hand opened through its sub-state in a running level, and its placement steps.</summary>
public sealed class TutorialHandTests : IDisposable
{
    private readonly ShopWorld _s = new();

    public void Dispose() => _s.Dispose();

    private M3TutorialMediator OpenHand()
    {
        _s.EnterLevel();
        // The goal preview is not ended and the sub-state is set by hand, so the view comes from
        // entering the sub-state alone.
        _s.Sub.SetState<M3TutorialSubState>();
        var hand = (M3TutorialMediator)_s.W.Container.Resolve<M3TutorialSubState>().Mediator!;
        Assert.True(_s.RunUntil(() => hand.View != null), "the hand view opens");
        return hand;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void TheHandOpensOverCellTwoOneWithNothingShown()
    {
        using var log = Log.Capture();
        var hand = OpenHand();
        var view = hand.View!;
        Assert.True(log.Contains("position of cell: "));
        Assert.Equal(Xy(_s.Board.GetCellPosition(new Vector2Int(2, 1))), Xy(view.Transform.Position));
        Assert.Equal(-5f, view.Transform.Position.Z);
        Assert.False(view.Hand!.ActiveSelf);
        Assert.False(view.ParticleSystem!.GameObject.ActiveSelf);
        Assert.Same(_s.Board, hand.Hand!._board);
        // Leaving the sub-state takes the hand away.
        _s.Sub.SetState<M3SessionIdle>();
        _s.Frames(1);
        Assert.Null(hand.View);
        Assert.False(view.GameObject.IsAlive);
    }

    [Theory]
    [InlineData(nameof(TutorialHandController.FirstLevelActive1), 6, 5, Side.TopDown)]
    [InlineData(nameof(TutorialHandController.FirstLevelActive2), 4, 2, Side.RightLeft)]
    [InlineData(nameof(TutorialHandController.SecondLevelActive1), 2, 4, Side.LeftRight)]
    [InlineData(nameof(TutorialHandController.ThirdLevelActive1), 6, 4, Side.LeftRight)]
    [InlineData(nameof(TutorialHandController.SeventhLevelActive1), 7, 8, Side.DownTop)]
    [InlineData(nameof(TutorialHandController.TenthLevelActive1), 3, 4, Side.LeftRight)]
    public void EachStepPutsTheSwipingHandOverItsCell(string step, int x, int y, Side side)
    {
        var hand = OpenHand();
        var controller = hand.Hand!;
        // Steps are called by name so that one body serves each row, and nameof in the data keeps
        // those names checked by the compiler. The first row, for example, expects cell (6, 5) and
        // the trigger TopDown.
        typeof(TutorialHandController).GetMethod(step)!.Invoke(controller, null);
        var view = hand.View!;
        Assert.Equal(Xy(_s.Board.GetCellPosition(new Vector2Int(x, y))), Xy(view.Transform.Position));
        Assert.True(view.Hand!.ActiveSelf);
        Assert.False(view.ParticleSystem!.GameObject.ActiveSelf);
        Assert.Equal(side.ToString(), view.HandAnimator!.Trigger);
        // The swipe slides the hand one cell that way.
        _s.Frames(40);
        var slide = Xy(view.Hand.Transform.LocalPosition);
        // Only signs are compared, which pins the direction and not the distance; a zero on one
        // axis also requires that the hand has not drifted there.
        Assert.Equal(Math.Sign(HandAnimator.Direction(side.ToString()).X), Math.Sign(slide.X));
        Assert.Equal(Math.Sign(HandAnimator.Direction(side.ToString()).Y), Math.Sign(slide.Y));
    }

    [Fact]
    public void TheDoubleTapHidesTheHandAndTheThirdStepDoesNothing()
    {
        var hand = OpenHand();
        var controller = hand.Hand!;
        var view = hand.View!;
        controller.FirstLevelActive1();
        var before = view.Transform.Position;
        controller.FirstLevelActive3();
        Assert.Equal(before, view.Transform.Position);
        Assert.True(view.Hand!.ActiveSelf);

        // The vector mixes two units: x and y name a board cell, while z is used directly as the
        // depth, so (3, 4, -2) lands over cell (3, 4) at z -2.
        controller.ActiveDoubleTap(true, new Vector3(3, 4, -2));
        Assert.Equal(Xy(_s.Board.GetCellPosition(new Vector2Int(3, 4))), Xy(view.Transform.Position));
        Assert.Equal(-2f, view.Transform.Position.Z);
        Assert.False(view.Hand.ActiveSelf);
        Assert.True(view.ParticleSystem!.IsPlaying);

        controller.ActiveDoubleTap(false);
        Assert.False(view.ParticleSystem.GameObject.ActiveSelf);
        // A hidden swipe shows the double tap instead.
        controller.ActivateHand(false, new Vector2Int(1, 1), Side.LeftRight);
        Assert.False(view.Hand.ActiveSelf);
        Assert.True(view.ParticleSystem.GameObject.ActiveSelf);
    }

    [Fact]
    public void AHandWithoutItsViewDoesNothing()
    {
        using var log = Log.Capture();
        var go = new Brindle.Platform.Scene.GameObject("Hand");
        var controller = go.AddComponent<TutorialHandController>();
        controller.FindView();
        // With no view found, these calls must neither throw nor move the object, even though (1,
        // 1, 0) names a cell.
        controller.FirstLevelActive1();
        controller.ActiveDoubleTap(true, new Vector3(1, 1, 0));
        controller.ActivateHand(true);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.True(log.Contains("Works"));
    }
}
