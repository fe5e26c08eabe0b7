/*
 * Checks which UI element or world object is picked under a screen point, and how pointer and key
 * input reaches it. Each scene test builds its objects in a fresh TestWorld, with Canvas and Box
 * for the UI, then either queries directly or sets InputState and runs w.Frame so that the engine
 * delivers the events. Input must be set before the frame meant to see it, and a press and its
 * release get a frame each. Unless a test sets another size, pixel positions count on a 1920 x
 * 1080 screen centred on (960, 540), where one canvas unit is one pixel.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;
using Brindle.Platform.UI;

namespace Brindle.Platform.Tests.UI;

public class RaycastAndInputTests
{
    /// <summary>A full-screen canvas with the given sort order.</summary>
    private static GameObject Canvas(GameObject parent, string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A centred box of <paramref name="size"/> canvas units with an image.</summary>
    private static UIImage Box(GameObject parent, string name, float size, Vector2 offset = default)
    {
        // Anchors and pivot keep their defaults, so the offset counts from the parent's centre:
        // size 100 at offset (-500, 0) covers x 410 to 510 on a 1920 wide screen. The parent may
        // be another box as well as a canvas.
        var go = new GameObject(name);
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = offset;
        return go.AddComponent<UIImage>();
    }

    /// <summary>
    /// Collects afresh on each call, so a changed flag or component counts at once without running
    /// a frame. Null means that no raycast target lies under the point.
    /// </summary>
    private static string? HitAt(TestWorld w, float x, float y) =>
        new UICollector().Raycast(w.Engine.Scenes.LoadedScenes, new Vector2(x, y), w.Engine.ScreenWidth, w.Engine.ScreenHeight)?.GameObject.Name;

    [Fact]
    public void TheTopmostTargetWinsByCanvasOrderThenLaterSibling()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var high = Canvas(scene.Root, "High", 5);   // made first, sorts above
        var low = Canvas(scene.Root, "Low", 0);
        Box(low, "LowBack", 1000);
        Box(low, "LowFront", 400);
        Box(high, "HighSmall", 100);
        // The boxes share a centre and reach 50, 200 and 500 pixels from it. The centre is inside
        // all three, +150 has left HighSmall, +400 has left LowFront too, and (10, 10) is outside
        // even LowBack.
        Assert.Equal("HighSmall", HitAt(w, 960, 540));
        Assert.Equal("LowFront", HitAt(w, 960 + 150, 540));
        Assert.Equal("LowBack", HitAt(w, 960 + 400, 540));
        Assert.Null(HitAt(w, 10, 10));
    }

    [Fact]
    public void RaycastTargetOffGroupsThatDoNotBlockAndMasksLetHitsThrough()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var canvas = Canvas(scene.Root, "C", 0);
        Box(canvas, "Back", 1000);
        var front = Box(canvas, "Front", 400);
        Assert.Equal("Front", HitAt(w, 960, 540));

        // Each switch is set back before the next one is tried, so a hit on Back can only come
        // from the switch under test.
        front.RaycastTarget = false;
        Assert.Equal("Back", HitAt(w, 960, 540));
        front.RaycastTarget = true;

        var group = front.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("Back", HitAt(w, 960, 540));
        group.BlocksRaycasts = true;

        // A child sticking out of a masked parent is only hit inside the mask.
        front.GameObject.AddComponent<RectMask2D>();
        // Front ends 200 pixels right of the centre and Wide covers 200 to 300, so both points
        // below lie on Wide but outside the mask. Back reaches 500 and takes the hit instead.
        Box(front.GameObject, "Wide", 100, new Vector2(250, 0));
        Assert.Equal("Back", HitAt(w, 960 + 250, 540));
        Assert.Equal("Back", HitAt(w, 960 + 210, 540));
        // The same point now finds Wide, which shows that the mask alone had kept it from being
        // hit.
        front.GameObject.GetComponent<RectMask2D>()!.Enabled = false;
        Assert.Equal("Wide", HitAt(w, 960 + 210, 540));
    }

    /// <summary>
    /// A match of 0.5 weighs width and height equally on a logarithmic scale. For 1920 x 2160 the
    /// ratios 1 and 2 give 2^0.5 = 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(960, 540, 0.5f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1920, 2160, 1.41421f)] // height twice the reference, width equal: sqrt(2) at match 0.5
    public void CanvasScaleFollowsTheReferenceResolution(int width, int height, float expected)
    {
        Assert.Equal(expected, CanvasScaler.Compute(width, height, CanvasScaler.DefaultReference, 0.5f), 4);
    }

    [Fact]
    public void AnchoredRectsScaleWithTheWindow()
    {
        using var w = new TestWorld();
        w.Engine.ScreenWidth = 960;
        w.Engine.ScreenHeight = 540;
        var scene = w.NewScene();
        var canvas = Canvas(scene.Root, "C", 0);
        var corner = new GameObject("Corner");
        corner.SetParent(canvas);
        var rt = corner.AddComponent<RectTransform>();
        // Anchors and pivot all sit in the top-right corner, so the box grows left and down from
        // there and stays attached when the window size changes.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(200, 100);
        corner.AddComponent<UIImage>();
        var items = new UICollector().Collect(w.Engine.Scenes.LoadedScenes, 960, 540);
        // The canvas object has no image of its own, so the corner is the only item collected.
        var item = Assert.Single(items);
        // At scale 0.5 the 200 x 100 box becomes 100 x 50, and its left edge is 960 - 100 = 860.
        // The top edge has y = 0 because screen y runs downwards.
        Assert.Equal(new Rect(860, 0, 100, 50), item.ScreenRect); // top-right corner, half size
    }

    /// <summary>
    /// Sits on the scene root, above the colliders, so it hears a click only when the event is
    /// passed up from the object hit. Log must be set before the first click; Target still names
    /// the object that was hit.
    /// </summary>
    private sealed class WorldTap : Component, IPointerClickHandler
    {
        public List<string>? Log;
        public void OnPointerClick(PointerEvent e) => Log!.Add($"world:{e.Target!.Name}");
    }

    /// <summary>
    /// Records the kind and order of the events, and for a drag the horizontal step, so one
    /// comparison covers the whole gesture.
    /// </summary>
    private sealed class Dragger : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add("down");
        public void OnDrag(PointerEvent e) => Log.Add($"drag {e.Delta.X}");
        public void OnPointerUp(PointerEvent e) => Log.Add("up");
    }

    [Fact]
    public void UIComesFirstThenTheWorldThroughTheCamera()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var cam = new GameObject("Camera");
        cam.SetParent(scene.Root);
        cam.AddComponent<Camera2D>().OrthographicSize = 5.4f; // 100 px per unit at 1080
        var log = new List<string>();
        // At 100 pixels per unit Far covers x 860 to 1060 and Near 910 to 1110. They overlap at
        // 960, while 880 lies on Far alone.
        foreach (var (name, x, z) in new[] { ("Far", 0f, 5f), ("Near", 0.5f, 1f) })
        {
            var go = new GameObject(name);
            go.SetParent(scene.Root);
            go.Transform.LocalPosition = new Vector3(x, 0, z);
            go.AddComponent<RectCollider2D>().Size = new Vector2(2, 2);
        }
        var handler = new GameObject("Handler");
        handler.SetParent(scene.Root);
        // The button writes to this same list, so a click that reached both the UI and the world
        // would show up as an extra entry.
        scene.Root.AddComponent(new WorldTap { Log = log });

        var canvas = Canvas(scene.Root, "C", 0);
        var button = Box(canvas, "Button", 100, new Vector2(-500, 0)).GameObject.AddComponent<UIButton>();
        button.OnClick.AddListener(() => log.Add("button"));

        // The press is processed in one frame and the release in the next, both at the same point,
        // which makes a full click.
        void Tap(float x, float y)
        {
            w.Engine.InputState.SetPointer(new Vector2(x, y));
            w.Engine.InputState.Press();
            w.Frame(0.016f);
            w.Engine.InputState.Release();
            w.Frame(0.016f);
        }

        Tap(960, 540);        // both colliders: the nearer (smaller z) wins
        Tap(960 - 80, 540);   // only Far
        Tap(960 - 500, 540);  // the button covers world space there
        Tap(5, 5);            // nothing
        Assert.Equal(new[] { "world:Near", "world:Far", "button" }, log);
    }

    [Theory]
    [InlineData(1f, 1f, 0, 0, 0, 0, "Second")]  // a tie goes to the later one
    [InlineData(1f, 2f, 0, 0, 0, 0, "First")]   // nearer wins
    [InlineData(1f, 1f, 0, 0, 5, 0, "First")]   // drawn on top by its order
    [InlineData(1f, 1f, 2, 0, 0, 9, "First")]   // the sorting layer counts before the order
    public void AtEqualDepthTheWorldHitGoesToTheSpriteDrawnOnTop(float z1, float z2, int layer1, int layer2, int order1, int order2, string expected)
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var cam = new GameObject("Camera");
        cam.SetParent(scene.Root);
        cam.AddComponent<Camera2D>();
        foreach (var (name, z, layer, order) in new[] { ("First", z1, layer1, order1), ("Second", z2, layer2, order2) })
        {
            var go = new GameObject(name);
            go.SetParent(scene.Root);
            go.Transform.LocalPosition = new Vector3(0, 0, z);
            go.AddComponent<RectCollider2D>().Size = new Vector2(2, 2);
            var sprite = go.AddComponent<SpriteRenderer>();
            (sprite.SortingLayer, sprite.Order) = (layer, order);
        }
        // Asks the pointer directly, with no press and no frame. Both colliders are centred on the
        // camera's axis, so only depth, sorting and creation order can decide.
        Assert.Equal(expected, w.Engine.Pointer.HitTest(new Vector2(960, 540)).Hit?.Name);
    }

    [Fact]
    public void ButtonsTintWhilePressedAndIgnoreClicksWhenNotInteractable()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var canvas = Canvas(scene.Root, "C", 0);
        var image = Box(canvas, "Button", 200);
        var button = image.GameObject.AddComponent<UIButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = w.Engine.InputState;
        input.SetPointer(new Vector2(960, 540));
        input.Press();
        w.Frame(0.016f);
        // The tint lasts only while the button is held, and the click is counted on release, so
        // the two frames are checked separately.
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        input.Release();
        w.Frame(0.016f);
        Assert.Equal(Color.White, image.Tint);
        Assert.Equal(1, clicks);

        // The group goes on the canvas, not on the button, so this also shows that the setting
        // reaches down to children. The count stays at the 1 from the first click.
        canvas.AddComponent<CanvasGroup>().Interactable = false;
        input.Press();
        w.Frame(0.016f);
        input.Release();
        w.Frame(0.016f);
        Assert.Equal(1, clicks);

        // A release away from the button is not a click.
        canvas.GetComponent<CanvasGroup>()!.Interactable = true;
        input.Press();
        w.Frame(0.016f);
        // The move and the release fall in the same frame, so the release is judged at (10, 10),
        // outside the button's 860 to 1060.
        input.SetPointer(new Vector2(10, 10));
        input.Release();
        w.Frame(0.016f);
        Assert.Equal(1, clicks);

        // The right button neither presses nor clicks it.
        input.SetPointer(new Vector2(960, 540));
        input.Press(PointerButton.Right);
        w.Frame(0.016f);
        Assert.False(button.IsPressed);
        input.Release(PointerButton.Right);
        w.Frame(0.016f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragsGoToTheHandlerUnderThePressOnceBeyondTheThreshold()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var canvas = Canvas(scene.Root, "C", 0);
        var dragger = Box(canvas, "Dragger", 200).GameObject.AddComponent<Dragger>();
        var input = w.Engine.InputState;
        input.SetPointer(new Vector2(960, 540));
        input.Press();
        w.Frame(0.016f);
        // Moving 3 pixels logs nothing, but the position is still taken over as the start of the
        // next step.
        input.SetPointer(new Vector2(963, 540)); // under the threshold
        w.Frame(0.016f);
        input.SetPointer(new Vector2(1500, 540)); // far outside the box: still its drag
        w.Frame(0.016f);
        input.Release();
        w.Frame(0.016f);
        // The step is 1500 - 963 = 537, counted from the last frame's position and not from the
        // press at 960. The release also goes to the dragger although the pointer has left its
        // box.
        Assert.Equal(new[] { "down", "drag 537", "up" }, dragger.Log);
    }

    [Fact]
    public void KeysArePressedForOneFrameAndHeldUntilReleased()
    {
        using var w = new TestWorld();
        var input = w.Engine.InputState;
        input.PressKey(Key.Escape);
        // True as soon as the key is pressed, before any frame. Running a frame clears this state
        // but not GetKey, which ends only with ReleaseKey.
        Assert.True(input.GetKeyDown(Key.Escape));
        w.Frame(0.016f);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        input.ReleaseKey(Key.Escape);
        Assert.False(input.GetKey(Key.Escape));
    }
}
