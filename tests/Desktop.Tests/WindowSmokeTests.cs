/*
 * Starts the real game program with its demo scene and judges it from outside, by exit code, log
 * text and the pixels of a frame. Three tests run it for a fixed number of frames, let it save a
 * screenshot and examine that picture after it has exited. The fourth keeps it running, clicks in
 * the live window and then asks it to quit. Two tests supply their own content folder, whose scene
 * stands in for the demo one. Pixel checks use absolute coordinates in a 1280 x 720 window, so
 * moving anything in a scene means moving its probe too.
 */
using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and no save,
    /// log or picture carries over from another.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-window-").FullName;

    public void Dispose()
    {
        // A file that is still held open makes the delete throw IOException; swallowing it leaves
        // the folder behind rather than failing a test that has passed.
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void The_window_shows_the_demo_scene_and_saves_its_last_frame()
    {
        // The "shots" subfolder is not created here, so the run has to create it before the
        // picture can be loaded below.
        string png = Path.Combine(_temp, "shots", "frame.png");
        var run = HostProcess.Run(Path.Combine(_temp, "data"), TimeSpan.FromSeconds(60), "--demo", "--frames", "30", "--screenshot", png);

        // The exit code is checked first and the whole log goes into the message, so a crash is
        // reported as such and not as a missing screenshot.
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Errors}");
        Assert.Contains("[raylib]", run.Errors);                // raylib's own log reaches the engine log
        Assert.Contains("screenshot saved", run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
        Assert.True(File.Exists(Path.Combine(run.DataDirectory, "Player.log")), "no Player.log in the data folder");
        // Either outcome passes, so the test also works on a machine without sound hardware.
        Assert.True(run.Errors.Contains("AUDIO: Device initialized successfully") || run.Errors.Contains("no audio device found; running silent"),
            "the audio device neither opened nor fell back to silence");

        var shot = Screenshot.Load(png);
        // The size comes before the probes, because their coordinates only mean something at
        // exactly 1280 x 720.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() >= 6, $"the frame looks blank: {shot.DistinctColours()} colours");
        // The title label, white, at the top centre.
        Assert.True(shot.CountNear(500, 40, 280, 75, new Color(255, 255, 255, 255), 30) > 500, "no title text at the top");
        // The world sprites through the camera: red on the left, green on the right, in front of the board.
        Assert.True(shot.CountNear(394, 310, 60, 60, new Color(232, 65, 60, 255)) > 2000, "no red sprite on the left");
        // The probe covers 60 x 50 = 3000 pixels and more than half must be green, which leaves
        // room for soft edges and small shifts.
        Assert.True(shot.CountNear(826, 330, 60, 50, new Color(68, 192, 96, 255)) > 1500, "no green sprite on the right");
        // The button at the bottom centre and the progress fill above it, 60 % full.
        Assert.True(shot.CountNear(500, 585, 60, 70, new Color(60, 123, 232, 255)) > 3000, "no button at the bottom");
        // The filled side is 200 x 10 = 2000 pixels, of which over 1500 must match; the stretch
        // from x 700 to 820 must hold none, so a bar filled too far fails as well.
        Assert.True(shot.CountNear(445, 540, 200, 10, new Color(242, 182, 50, 255)) > 1500, "no progress fill");
        Assert.Equal(0, shot.CountNear(700, 540, 120, 10, new Color(242, 182, 50, 255)));
    }

    [Fact]
    public void Content_from_another_folder_with_a_missing_texture_and_no_font_draws_placeholders_and_warns_once()
    {
        string content = Path.Combine(_temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "addressables"));
        // The file takes the demo scene's name inside the new content folder. Both sprites name
        // the same absent texture, which is what lets the test tell one warning per texture from
        // one per sprite.
        File.WriteAllText(Path.Combine(content, "addressables", "demo_scene.json"), """
            {
              "name": "Demo",
              "children": [
                { "name": "Camera", "components": [ { "type": "Camera2D", "fields": { "orthographicSize": 5, "background": "#000000" } } ] },
                { "name": "Left", "transform": { "position": [-2, 0, 0] },
                  "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "texture": "art/nope.png", "rect": [0, 0, 16, 16], "pixelsPerUnit": 8 } } } ] },
                { "name": "Right", "transform": { "position": [2, 0, 0] },
                  "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "texture": "art/nope.png", "rect": [0, 0, 16, 16], "pixelsPerUnit": 8 } } } ] },
                { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ],
                  "children": [ { "name": "Label", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 120] },
                    "components": [ { "type": "UIText", "fields": { "text": "FALLBACK", "fontSize": 60, "color": "#ffffff" } } ] } ] }
              ]
            }
            """);
        string png = Path.Combine(_temp, "placeholder.png");
        var run = HostProcess.Run(Path.Combine(_temp, "data"), TimeSpan.FromSeconds(60),
            "--demo", "--content", content, "--frames", "20", "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Errors}");
        var lines = run.Errors.Split('\n');
        // Assert.Single fails on no match as well as on two, so the warning must appear, and must
        // not repeat for the second sprite or for later frames.
        Assert.Single(lines, l => l.Contains("missing texture 'art/nope.png'"));
        Assert.Single(lines, l => l.Contains("font not found"));

        var shot = Screenshot.Load(png);
        // An orthographic size of 5 shows 10 units over 720 pixels, hence 72 pixels a unit. The
        // left sprite at x = -2 is centred on 640 - 144 = 496 and spans 424 to 568; the probe, 436
        // to 556, stays 12 pixels inside it.
        var magenta = new Color(255, 0, 255, 255);
        // 2 world units at 72 pixels a unit: a 144-pixel magenta square on each side of the centre.
        Assert.True(shot.CountNear(640 - 144 - 60, 360 - 60, 120, 120, magenta, 10) > 12000, "no placeholder on the left");
        Assert.True(shot.CountNear(640 + 144 - 60, 360 - 60, 120, 120, magenta, 10) > 12000, "no placeholder on the right");
        // The label is 120 reference pixels high, or 80 on screen at a scale of 2/3, which is the
        // height of the probe. Thin letters cover little of it, so 200 white pixels are enough.
        Assert.True(shot.CountNear(400, 0, 480, 80, new Color(255, 255, 255, 255), 30) > 200, "the label is not drawn with the default font");
    }

    [Fact]
    public void The_renderer_orders_by_depth_and_sort_order_and_applies_masks_group_alpha_and_radial_fill()
    {
        string content = Path.Combine(_temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "addressables"));
        File.Copy(Path.Combine(HostProcess.RepositoryRoot(), "tests", "Desktop.Tests", "Fixtures", "render_features.json"),
            Path.Combine(content, "addressables", "demo_scene.json"));
        // A 16 x 16 texture drawn without a region: its own size at 8 pixels a unit, 2 units wide.
        Directory.CreateDirectory(Path.Combine(content, "art"));
        // Generating and exporting an image is work in main memory, so the test process needs no
        // window of its own for it.
        var square = Raylib.GenImageColor(16, 16, new Color(0, 128, 128, 255));   // not the placeholder's magenta
        Assert.True(Raylib.ExportImage(square, Path.Combine(content, "art", "square.png")));
        // The pixels live in native memory that the garbage collector does not free.
        Raylib.UnloadImage(square);
        string png = Path.Combine(_temp, "features.png");
        var run = HostProcess.Run(Path.Combine(_temp, "data"), TimeSpan.FromSeconds(60),
            "--demo", "--content", content, "--frames", "10", "--screenshot", png);
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Errors}");
        var shot = Screenshot.Load(png);

        // Each row below probes one pixel. For the texture without a region, 2 units are 144
        // pixels centred on 640, so it spans 568 to 712: x = 572 and 708 must show its colour, and
        // 716 must be black.
        Color red = new(255, 0, 0, 255), blue = new(0, 0, 255, 255), green = new(0, 255, 0, 255), black = new(0, 0, 0, 255);
        Color yellow = new(255, 255, 0, 255), grey = new(128, 128, 128, 255), orange = new(255, 128, 0, 255), white = new(255, 255, 255, 255);
        // 72 pixels a world unit, origin at the screen centre; the canvas scales 1920 x 1080 by 2/3.
        Assert.All(new (int X, int Y, Color Expected, string What)[]
        {
            (388, 216, red, "the nearer sprite (smaller z) over the farther one where they overlap"),
            (640 - 68, 504, new Color(0, 128, 128, 255), "a texture without a region at its own size (left edge inside)"),
            (640 + 68, 504, new Color(0, 128, 128, 255), "a texture without a region at its own size (right edge inside)"),
            (640 + 76, 504, black, "a texture without a region at its own size (right of it)"),
            (460, 216, blue, "the farther sprite outside the overlap"),
            (856, 216, green, "the masked sprite inside its mask"),
            (800, 216, black, "the masked sprite cut off outside its mask"),
            (150, 570, yellow, "the canvas with the higher sort order on top"),
            (350, 570, grey, "half the alpha through the canvas group"),
            (550, 570, orange, "the child inside its RectMask2D"),
            (480, 570, black, "the child clipped left of its RectMask2D"),
            (550, 500, black, "the child clipped above its RectMask2D"),
            (775, 545, white, "a quarter radial fill covering the upper right"),
            (725, 545, black, "a quarter radial fill leaving the upper left"),
            (775, 600, black, "a quarter radial fill leaving the lower right"),
        }, p => Assert.True(Screenshot.Near(shot.At(p.X, p.Y), p.Expected, 12),
            $"{p.What}: pixel ({p.X}, {p.Y}) is {shot.At(p.X, p.Y)}"));
    }

    [Fact]
    public void A_real_click_on_the_button_reaches_it_through_the_window_input()
    {
        // No frame limit is passed here, so the game keeps running until Quit is called.
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--demo");
        // Once the button is drawn the loop runs steadily, so press and release land in different frames.
        game.Look("demo", Expect.Near(500, 585, 60, 70, new Color(60, 123, 232, 255), 20, 3000, "no blue button"), settled: true);
        // The click lands at x = 640, while the colour probes cover 500 to 560, a plain part of
        // the button away from the pointer.
        XTest.Click(640, 620, gapMs: 250);   // the button's centre; the window fills the 1280 x 720 screen
        // Both conditions must hold in the same frame: at least 3000 of the 4200 probed pixels
        // green, and no blue left.
        game.Look("clicked", Expect.All(
            Expect.Near(500, 585, 60, 70, new Color(69, 191, 97, 255), 20, 3000, "the button did not turn green"),
            Expect.None(500, 585, 60, 70, new Color(60, 123, 232, 255), 20, "the button is still blue")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Errors}");
    }
}
