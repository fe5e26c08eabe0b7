/*
 * Checks the window open and close animation, the fitting of a skeleton graphic to its rectangle,
 * and the one-time copy of a size from a prototype. Each test builds its own engine and scene
 * root, hangs the objects under that root and steps frames by hand with a chosen frame length. The
 * components do their work during those frames, so every expected value is read after a run. No
 * state is shared between the tests.
 */
using System.Numerics;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Game.Tests.LocationPanels;

public class UiSizingTests
{
    /// <summary>
    /// Time comes from a manual clock, so it moves only by the frame length handed to Run, and the
    /// results do not depend on the machine's speed.
    /// </summary>
    private static (Engine, GameObject) Scene()
    {
        var engine = new Engine(ContentStore.Locate(), new ManualClock());
        var scene = engine.Scenes.CreateScene("ui-sizing");
        return (engine, scene.Root);
    }

    /// <summary>
    /// The open curve overshoots to 1.1 at 0.2 s before settling at 1 at 0.3 s, so stopping a frame
    /// early would leave a scale other than 1.
    /// </summary>
    private static DataWindowAnimation Curves() => new()
    {
        OpenScaleCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 1.1f), new Keyframe(0.3f, 1f)),
        CloseScaleCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 0f)),
    };

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.07f)]
    [InlineData(1f)]
    public void AWindowAnimationEndsExactlyOnTheCurvesLastValue(float dt)
    {
        var (engine, root) = Scene();
        var window = new GameObject("Window");
        window.SetParent(root);
        var anim = window.AddComponent<WindowAnimation>();
        anim.UIWindow = window;
        anim.DataWindowAnimation = Curves();
        engine.Run(1, dt);
        anim.startOpen = true;
        // At 1/60 s the 0.3 s curve takes about 18 frames, at 1 s a single one. The cap of 200
        // turns an animation that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 200 && anim.startOpen; i++) engine.Run(1, dt);
        Assert.False(anim.startOpen);
        Assert.Equal(new Vector3(1f), window.Transform.LocalScale);
        Assert.Equal(0f, anim.animOpenTimer);
    }

    [Fact]
    public void OpenAndCloseTogetherRunBothAndTheCloseWins()
    {
        var (engine, root) = Scene();
        var window = new GameObject("Window");
        window.SetParent(root);
        var anim = window.AddComponent<WindowAnimation>();
        anim.UIWindow = window;
        anim.DataWindowAnimation = Curves();
        engine.Run(1, 0.01f);
        anim.startOpen = anim.startClose = true;
        engine.Run(1, 0.2f);
        // Both timers moved at half speed; the close curve at 0.1 s is what shows.
        Assert.Equal(0.1f, anim.animOpenTimer, 4);
        Assert.Equal(0.1f, anim.animCloseTimer, 4);
        Assert.Equal(Curves().CloseScaleCurve.Evaluate(0.1f), window.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void TheSkeletalScalerFitsTheSkeletonToTheRectangleAndFollowsItsWidth()
    {
        var (engine, root) = Scene();
        var parent = new GameObject("Box");
        var box = (RectTransform)parent.AddComponent(new RectTransform { SizeDelta = new Vector2(100, 80) });
        parent.SetParent(root);
        var go = new GameObject("Skeleton");
        // The anchors stretch over the whole parent, so the 30 by 30 SizeDelta is excess that the
        // scaler has to clear to zero.
        go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(30, 30) });
        go.AddComponent(new SkeletonGraphic { SkeletonDataWidth = 200 });
        go.AddComponent<Assets.SkeletalGraphicScaler>();
        go.SetParent(parent);
        engine.Run(2, 1f / 60f);
        var rect = (RectTransform)go.Transform;
        // The box is 100 wide and the skeleton 200, giving 100 / 200 = 0.5. Widening the box to
        // 300 gives 1.5, read from Y below because the width drives both axes.
        Assert.Equal(0.5f, rect.LocalScale.X, 4);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        box.SizeDelta = new Vector2(300, 80);
        engine.Run(1, 1f / 60f);
        Assert.Equal(1.5f, rect.LocalScale.Y, 4);
    }

    [Fact]
    public void ResizeCopiesThePrototypesSizeOnce()
    {
        var (engine, root) = Scene();
        var proto = new GameObject("Proto");
        var protoRect = (RectTransform)proto.AddComponent(new RectTransform { SizeDelta = new Vector2(320, 140) });
        proto.SetParent(root);
        var go = new GameObject("Copy");
        var rect = (RectTransform)go.AddComponent(new RectTransform());
        var resize = new ResizeGameObject { prototype = protoRect };
        go.AddComponent(resize);
        go.SetParent(root);
        engine.Run(1, 1f / 60f);
        Assert.Equal(new Vector2(320, 140), rect.RectSize);
        // The prototype changes after the first frame has copied it, so a component that kept
        // following would shrink the copy to 10 by 10.
        protoRect.SizeDelta = new Vector2(10, 10);
        engine.Run(1, 1f / 60f);
        Assert.Equal(new Vector2(320, 140), rect.RectSize);
    }
}
