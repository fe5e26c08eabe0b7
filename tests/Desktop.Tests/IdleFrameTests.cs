using System.Numerics;
using Brindle.Desktop.Rendering;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Desktop.Tests;

/// <summary>
/// Which frames the host draws, without a window: the renderer writes each frame down and the
/// host draws it only when it differs from the last one drawn.
/// </summary>
public sealed class IdleFrameTests
{
    private sealed class Scene
    {
        public readonly Engine Engine = new(new ContentStore(Path.GetTempPath()), new ManualClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        public readonly UIImage Image;
        public readonly UIText Label;
        private readonly SceneRenderer _renderer = new(new Painter(new TextureCache(_ => null), new FontLibrary(null)));

        public Scene()
        {
            var root = Engine.Scenes.CreateScene("Main").Root;
            var canvas = Child(root, "Canvas");
            canvas.AddComponent<Canvas>();
            Image = Child(canvas, "Panel").AddComponent<UIImage>();
            Label = Child(canvas, "Label").AddComponent<UIText>();
            Label.Text = "Moves 30";
        }

        private static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            go.SetParent(parent);
            return go;
        }

        /// <summary>Runs a frame and writes it down; true when the host would draw it.</summary>
        public bool Frame()
        {
            Engine.Frame(1f / 60f);
            _renderer.Draw(Engine, Engine.ScreenWidth, Engine.ScreenHeight);
            bool changed = !_renderer.Painter.SameAsLast();
            if (changed) _renderer.Painter.Keep();
            return changed;
        }

        /// <summary>Runs a frame and writes it down; the part of the screen the host would draw again.</summary>
        public Raylib_cs.Rectangle? Changed()
        {
            Engine.Frame(1f / 60f);
            _renderer.Draw(Engine, Engine.ScreenWidth, Engine.ScreenHeight);
            var changed = _renderer.Painter.Changed(Engine.ScreenWidth, Engine.ScreenHeight);
            _renderer.Painter.Keep();
            return changed;
        }
    }

    [Fact]
    public void A_still_scene_is_drawn_once_and_every_visible_change_is_drawn_until_it_ends()
    {
        var scene = new Scene();
        Assert.True(scene.Frame());
        Assert.False(scene.Frame());
        Assert.False(scene.Frame());

        scene.Label.Text = "Moves 29";
        Assert.True(scene.Frame());
        Assert.False(scene.Frame());

        // A fade over a quarter of a second: every frame of it differs, and the screen is still after it.
        scene.Engine.Tweens.To(() => scene.Image.Color.A, a => scene.Image.Color = scene.Image.Color with { A = a }, 0.2f, 0.25f);
        int drawn = 0;
        for (int i = 0; i < 30; i++) drawn += scene.Frame() ? 1 : 0;
        Assert.InRange(drawn, 14, 16);
        Assert.False(scene.Frame());

        // What nobody sees (an object switched off and on within a frame, a text set to what it was) draws nothing.
        scene.Label.Text = "Moves " + (28 + 1);
        Assert.False(scene.Frame());
        scene.Image.GameObject.SetActive(false);
        Assert.True(scene.Frame());
        scene.Image.GameObject.SetActive(true);
        Assert.True(scene.Frame());
    }

    [Fact]
    public void Only_the_part_of_the_screen_that_changed_is_drawn_again_and_a_change_of_the_calls_redraws_it_all()
    {
        var scene = new Scene();
        var rect = (RectTransform)scene.Image.GameObject.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(100, 100);
        Assert.Null(scene.Changed());                 // the first frame: nothing to compare with
        Assert.Equal(0f, scene.Changed()!.Value.Width); // nothing changed

        // A square of 100 reference pixels (66.7 on a 720-high screen) moved 20 (13.3) to the right:
        // both places, on whole pixels with a 2-pixel margin.
        rect.AnchoredPosition = new Vector2(20, 0);
        var moved = scene.Changed()!.Value;
        Assert.Equal((604f, 324f, 85f, 72f), (moved.X, moved.Y, moved.Width, moved.Height));

        // Something switched off: the calls are not the same ones any more.
        scene.Image.GameObject.SetActive(false);
        Assert.Null(scene.Changed());
    }

    [Theory]
    [InlineData(null, null, true, false, true)]        // a desktop with a graphics driver
    [InlineData(null, null, false, false, false)]      // Xvfb: no direct rendering, Mesa draws in software
    [InlineData(null, null, false, true, true)]        // NVIDIA's own GLX
    [InlineData("1", null, true, false, false)]        // software rendering asked for
    [InlineData("0", null, false, false, false)]
    [InlineData(null, "llvmpipe", true, false, false)]
    public void Multisampling_is_chosen_only_where_a_graphics_card_draws(string? alwaysSoftware, string? gallium, bool dri, bool nvidia, bool multisample)
    {
        var choice = RendererProbe.Guess(
            name => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null },
            extension => extension switch { "DRI3" or "DRI2" => dri, "NV-GLX" => nvidia, _ => false });
        Assert.Equal(multisample, choice.Multisample);
    }
}
