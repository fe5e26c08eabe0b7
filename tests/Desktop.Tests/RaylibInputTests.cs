/*
 * Feeds raylib-style key and button readings into InputState and checks the holds, presses,
 * releases and clicks that come out. In each frame the readings go in first, then the state is
 * read or the engine runs, and only then does the frame end. The button tests cover edges that
 * fall inside one poll, which the held level alone would not show.
 */
using Brindle.Desktop.Input;
using Brindle.Platform.Input;
using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class RaylibInputTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    public void A_key_held_down_stays_held_whichever_raylib_key_presses_it(KeyboardKey raylibKey, Key key)
    {
        var input = new InputState();
        for (int frame = 0; frame < 2; frame++)
        {
            // Enter and KpEnter both map to Key.Enter, and only one is reported down here. The
            // other being up must not release the shared key, nor make the second frame count as a
            // new press.
            RaylibInput.FeedKeys(input, k => k == raylibKey);
            Assert.True(input.GetKey(key), $"{key} not held in frame {frame}");
            Assert.Equal(frame == 0, input.GetKeyDown(key));
            input.EndFrame();
        }
        RaylibInput.FeedKeys(input, _ => false);
        Assert.False(input.GetKey(key));
    }

    [Theory]
    [InlineData(true, true, false, false)]   // press and release seen together
    [InlineData(false, true, false, false)]  // raylib saw only the release of a tap inside one frame
    [InlineData(false, false, false, true)]  // raylib saw nothing; the X server sent both
    public void A_press_and_its_release_in_one_frame_make_a_click(bool pressed, bool released, bool down, bool tapped)
    {
        var engine = new Brindle.Platform.Core.Engine(new Brindle.Platform.Content.ContentStore(Path.GetTempPath()), new Brindle.Platform.Core.ManualClock());
        engine.ScreenWidth = 200;
        engine.ScreenHeight = 100;
        var scene = engine.Scenes.CreateScene("Main");
        var canvasObject = new Brindle.Platform.Scene.GameObject("Canvas");
        // Anchors from zero to one with no extra size stretch the canvas, and the button below,
        // over the whole 200 x 100 screen, so the pointer at (100, 50) is on the button.
        canvasObject.AddComponent(new Brindle.Platform.UI.RectTransform { AnchorMin = System.Numerics.Vector2.Zero, AnchorMax = System.Numerics.Vector2.One, SizeDelta = System.Numerics.Vector2.Zero });
        canvasObject.AddComponent<Brindle.Platform.UI.Canvas>();
        canvasObject.SetParent(scene.Root);
        var b = new Brindle.Platform.Scene.GameObject("Button");
        b.AddComponent(new Brindle.Platform.UI.RectTransform { AnchorMin = System.Numerics.Vector2.Zero, AnchorMax = System.Numerics.Vector2.One, SizeDelta = System.Numerics.Vector2.Zero });
        b.AddComponent<Brindle.Platform.UI.UIImage>();
        var button = b.AddComponent<Brindle.Platform.UI.UIButton>();
        b.SetParent(canvasObject);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        engine.InputState.SetPointer(new System.Numerics.Vector2(100, 50));
        RaylibInput.FeedButton(engine.InputState, PointerButton.Left, pressed, released, down, tapped);
        engine.Frame(1f / 60f);
        // A second frame with no input: a release carried over from the first may land here, and
        // the total must still be one click with the button up.
        RaylibInput.FeedButton(engine.InputState, PointerButton.Left, false, false, false);
        engine.Frame(1f / 60f);

        Assert.Equal(1, clicks);
        Assert.False(engine.InputState.IsHeld(PointerButton.Left));
    }

    [Fact]
    public void A_release_and_the_next_press_in_one_frame_make_two_clicks()
    {
        var input = new InputState();
        int presses = 0, releases = 0;
        void Frame(bool pressed, bool released, bool down, bool bounced = false)
        {
            RaylibInput.FeedButton(input, PointerButton.Left, pressed, released, down, false, bounced);
            presses += input.WasPressed(PointerButton.Left) ? 1 : 0;
            releases += input.WasReleased(PointerButton.Left) ? 1 : 0;
            input.EndFrame();
        }
        Frame(true, false, true);                // first press
        // Down before and after with no edge reported looks like one long hold; only bounced tells
        // of the release and new press between. Ignoring it would leave the counts at (1, 1).
        Frame(false, false, true, bounced: true); // its release and the second press inside one poll
        Frame(false, false, true);               // the second press, a frame later
        Frame(false, true, false);               // its release
        Assert.Equal((2, 2), (presses, releases));
    }
}
