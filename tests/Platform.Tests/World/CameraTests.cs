/*
 * Tests a 2D camera that follows a target, stays inside bounds and is panned by dragging. Rig puts
 * the camera, bounds, follow and pan components on one object and returns it with its world and
 * target. A drag moves the target, the follow brings the camera after it, and the bounds limit
 * where the camera ends up, all visible after a single w.Frame.
 */
using System.Numerics;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;
using Brindle.Platform.World;

namespace Brindle.Platform.Tests.World;

public class CameraTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (TestWorld World, Camera2D Camera, GameObject Target) Rig()
    {
        var w = new TestWorld();
        w.Engine.ScreenWidth = 1920;
        w.Engine.ScreenHeight = 1080;
        var scene = w.NewScene();
        var cam = new GameObject("Camera");
        cam.SetParent(scene.Root);
        var camera = cam.AddComponent<Camera2D>();
        camera.OrthographicSize = 5; // the view is 17.78 x 10
        var bounds = cam.AddComponent<CameraBounds2D>();
        bounds.Left = -20; bounds.Right = 20; bounds.Bottom = -10; bounds.Top = 10;
        var target = new GameObject("Target");
        target.SetParent(scene.Root);
        var follow = cam.AddComponent<CameraFollow2D>();
        // Without smoothing the camera reaches its target within one frame, so positions can be
        // compared right after it.
        follow.Smoothing = 0;
        follow.Targets.Add(target.Transform);
        cam.AddComponent<CameraPanZoom2D>();
        return (w, camera, target);
    }

    /// <summary>
    /// The camera's centre must stay half a view away from the bounds: 20 - 8.889 = 11.111 across
    /// and 10 - 5 = 5 up. In the last row x = 3 is within reach and kept, while y = 7 is cut to 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(100f, 0f, 11.111f, 0f)]
    [InlineData(-100f, -100f, -11.111f, -5f)]
    [InlineData(3f, 7f, 3f, 5f)]
    public void TheViewStaysInsideTheBounds(float x, float y, float ex, float ey)
    {
        var (w, camera, target) = Rig();
        using var _ = w;
        target.Transform.Position = new Vector3(x, y, 0);
        w.Frame();
        Assert.Equal(ex, camera.Transform.Position.X, 2);
        Assert.Equal(ey, camera.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The second argument is half the view, so a view of 10 cannot fit between -2 and 4. The
    /// wanted 7 is ignored and the middle, (-2 + 4) / 2 = 1, is returned.
    /// </summary>
    [Fact]
    public void BoundsNarrowerThanTheViewCentreIt() =>
        Assert.Equal(1f, CameraBounds2D.ClampAxis(7f, 5f, -2f, 4f));

    [Fact]
    public void ADragPansTheTargetWithThePointerAndTheWheelOnlyMarksAZoom()
    {
        var (w, camera, target) = Rig();
        using var _ = w;
        var pan = camera.GetComponent<CameraPanZoom2D>()!;
        var input = w.Engine.InputState;
        input.SetPointer(new Vector2(960, 540));
        input.Press();
        w.Frame();
        Assert.False(pan.IsPanning);
        // 108 pixels is one world unit at this size; dragging left moves the view right.
        input.SetPointer(new Vector2(960 - 216, 540));
        w.Frame();
        Assert.True(pan.IsPanning);
        Assert.Equal(2f, target.Transform.Position.X, 3);
        Assert.Equal(2f, camera.Transform.Position.X, 3);
        // While the pan is running its finish time moves along with the unscaled clock.
        Assert.Equal((float)w.Clock.UnscaledTime, pan.LastTimePanFinished, 3);
        input.Release();
        w.Frame();
        double ended = w.Clock.UnscaledTime;
        Assert.False(pan.IsPanning);
        w.Frame();
        // The frame that saw the release set the last stamp; a later frame must not move it.
        Assert.Equal((float)ended, pan.LastTimePanFinished, 3);

        Assert.False(pan.IsZooming);
        input.Scroll = 1;
        w.Frame();
        Assert.True(pan.IsZooming);
        // The wheel leaves the view size alone, so code that wants a real zoom has to change it
        // itself.
        Assert.Equal(5f, camera.OrthographicSize);
        w.Run(10, 0.05f);
        Assert.False(pan.IsZooming);
    }

    [Fact]
    public void AClickWithoutDragIsNoPan()
    {
        var (w, camera, target) = Rig();
        using var _ = w;
        var pan = camera.GetComponent<CameraPanZoom2D>()!;
        var input = w.Engine.InputState;
        input.SetPointer(new Vector2(500, 500));
        input.Press();
        w.Frame();
        input.SetPointer(new Vector2(503, 500));
        w.Frame();
        input.Release();
        w.Frame();
        Assert.Equal(0f, target.Transform.Position.X);
        // Three pixels are too few to start a pan, so the finish time keeps its initial value,
        // negative infinity, and the target has not moved.
        Assert.True(float.IsNegativeInfinity(pan.LastTimePanFinished));
    }
}
