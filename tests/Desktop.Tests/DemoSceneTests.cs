/*
 * Loads the demo scene into an engine without a window and drives it through pointer input and
 * hand-stepped frames, then reads the button's label and colour. Input set on InputState is
 * followed by a call to Frame before the result is checked. Each test builds its own engine and
 * scene, so click counts do not carry over.
 */
using System.Numerics;
using Brindle.Desktop.Demo;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Logging;
using Brindle.Platform.UI;

namespace Brindle.Desktop.Tests;

/// <summary>The demo scene driven headless: the same template and pointer path the window uses, without a window.</summary>
public sealed class DemoSceneTests
{
    private static Engine NewEngine()
    {
        // The content store points at the repository's content folder, so the tests load the real
        // template. The 1280 x 720 screen matters because the click positions below are fixed
        // pixels.
        var engine = new Engine(new ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content")), new ManualClock())
        {
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        return engine;
    }

    private static void Click(Engine engine, Vector2 at)
    {
        // Press and release get a frame each, so the engine sees the button held before it sees it
        // let go.
        engine.InputState.SetPointer(at);
        engine.InputState.Press();
        engine.Frame(1 / 60f);
        engine.InputState.Release();
        engine.Frame(1 / 60f);
    }

    [Fact]
    public void The_template_loads_without_warnings_and_a_click_on_the_button_changes_its_label_and_colour()
    {
        // Capture starts before the engine and scene exist, so warnings raised while loading are
        // caught too.
        using var log = Log.Capture();
        var engine = NewEngine();
        var scene = DemoScene.Load(engine);
        Assert.NotNull(scene);
        engine.Frame(1 / 60f);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        var label = scene!.Find("Canvas/Button/Label")!.GetComponent<UIText>()!;
        var background = scene.Find("Canvas/Button")!.GetComponent<UIImage>()!;
        var before = background.Color;
        Assert.Equal("Press me", label.Text);

        Click(engine, new Vector2(640, 620));   // the button's centre at 1280 x 720
        Assert.Equal("Clicked!", label.Text);
        Assert.NotEqual(before, background.Color);

        Click(engine, new Vector2(640, 620));
        Assert.Equal("Clicked 2 times", label.Text);

        Click(engine, new Vector2(100, 100));   // empty space: nothing changes
        Assert.Equal("Clicked 2 times", label.Text);
    }

    [Fact]
    public void A_press_dragged_off_the_button_is_not_a_click()
    {
        var engine = NewEngine();
        var scene = DemoScene.Load(engine)!;
        engine.Frame(1 / 60f);
        var label = scene.Find("Canvas/Button/Label")!.GetComponent<UIText>()!;

        engine.InputState.SetPointer(new Vector2(640, 620));
        engine.InputState.Press();
        engine.Frame(1 / 60f);
        // The pointer moves 320 pixels up while still held, and a frame runs before the release,
        // so the release happens off the button.
        engine.InputState.SetPointer(new Vector2(640, 300));
        engine.Frame(1 / 60f);
        engine.InputState.Release();
        engine.Frame(1 / 60f);

        Assert.Equal("Press me", label.Text);
    }
}
