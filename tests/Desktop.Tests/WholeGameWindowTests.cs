using System.Globalization;
using System.Text.RegularExpressions;
using Brindle.Platform.Save;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

/// <summary>
/// One game played with the mouse (and Escape for the quit panel), with a look at every screen on the
/// way: the start screen, the location with the tutorial arrow over Granny, Granny's talk and the
/// tutorial bubble, the HUD sliding in once they are read, the reward
/// popup, the settings, a level and its quit panel, the briefing and the location again; the sound
/// events and the music of the screens on the way. The settings come before the level: back from a
/// quit level she stands in Granny's reach, whose talk leads into the level again.
/// </summary>
public sealed class WholeGameWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-whole-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    private static readonly Color Backdrop = new(92, 140, 82, 255);
    private static readonly Color Grass = new(123, 191, 90, 255);
    private static readonly Color TalkPanel = new(255, 246, 224, 255);
    private static readonly Color TalkText = new(58, 42, 30, 255);
    private static readonly Color Lilac = new(142, 107, 184, 255);
    private static readonly Color Window = new(245, 232, 204, 255);
    private static readonly Color SwitchOn = new(95, 168, 79, 255);
    private static readonly Color SwitchOff = new(154, 154, 154, 255);
    private static readonly Color Slash = new(208, 65, 59, 255);
    private static readonly Color Cream = new(250, 240, 214, 255);
    // The HUD counters' icons: a heart, a coin and a loaf, each a small shaded picture.
    internal static readonly Func<Screenshot, string?> FoodCounter = Expect.Near(780, 10, 160, 60, new Color(222, 162, 90, 255), 40, 200, "no food counter");
    internal static readonly Func<Screenshot, string?> Counters = Expect.All(
        Expect.Near(340, 10, 160, 60, new Color(234, 90, 102, 255), 40, 150, "no lives counter"),
        Expect.Near(560, 10, 160, 60, new Color(222, 186, 66, 255), 40, 250, "no coins counter"),
        FoodCounter);

    // Panels in a 1280 x 720 window: reference pixels are two thirds of a screen pixel, y up from the centre.
    internal static (int X, int Y) Ref(float x, float y) => ((int)MathF.Round(640 + x * 2 / 3f), (int)MathF.Round(360 - y * 2 / 3f));

    // The tutorial arrow's gold body and dark rim, above Granny (left of the well on the first view).
    private static readonly Func<Screenshot, string?> Arrow = Expect.All(
        Expect.Near(340, 120, 150, 220, new Color(97, 72, 26, 255), 25, 250, "no rim of the arrow over Granny"),
        Expect.Near(340, 120, 150, 220, new Color(242, 180, 65, 255), 40, 400, "no arrow over Granny"));
    private static readonly Func<Screenshot, string?> NoArrow = shot => Arrow(shot) == null ? "the arrow over Granny is still there" : null;

    // The settings panel's sound and music switches.
    private static readonly (int X, int Y) Sound = Ref(-150, 230), Music = Ref(150, 230);

    /// <summary>
    /// Waits for the talk, looks at it, then clicks on the panel (each click completes the typing or
    /// goes on to the next line), a third of a second of game time apart, until the talk ends.
    /// </summary>
    internal static void ReadTalk(HostProcess game, string id, Func<Screenshot, string?>? look = null)
    {
        game.WaitForLine($"[Dialogue] conversation \"{id}\" starts");
        if (look != null) game.Look("talk-" + id, look, settled: true);
        string end = $"[Dialogue] conversation \"{id}\" ends";
        for (int i = 0; i < 14 && game.Count(end) == 0; i++)
        {
            XTest.Click(640, 600);
            game.WaitForFrames(20);
        }
        game.WaitForLine(end);
    }

    [Fact]
    public void FromTheStartScreenThroughTalksTheSettingsALevelAndItsQuitPanelBackToTheLocation()
    {
        // ALSA's null output gives raylib a real device on a machine without sound hardware;
        // where ALSA is not there the host runs silent, which must work just as well.
        var environment = new Dictionary<string, string>();
        if (File.Exists("/usr/share/alsa/alsa.conf"))
        {
            string config = Path.Combine(_temp, "asound.conf");
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
            environment["ALSA_CONFIG_PATH"] = config;
        }
        string data = Path.Combine(_temp, "data");
        using var game = HostProcess.Start(data, environment);

        game.WaitForLine("[Stat] ContentDownloading Action=Finish");
        game.Look("01-start", Expect.All(
            Expect.Near(0, 0, 1280, 720, Backdrop, 12, 100000, "no start screen"),
            Expect.Near(540, 453, 200, 80, Color.White, 20, 200, "no start button label")), settled: true);

        // The start button sits 200 reference pixels below the centre.
        XTest.Click(640, 493);
        game.WaitForLine("[Location] home-1 built; she stands at 10.5, 9.5");
        game.WaitForLine("Event: LocationLoaded");
        long loaded = game.Frame;
        // On the first arrival the arrow points at Granny within two seconds of game time, and the HUD waits for the intro.
        game.Look("02-location", Expect.All(
            Expect.Near(0, 0, 1280, 720, Grass, 40, 20000, "no grass on the location"),
            Arrow,
            Expect.Few(340, 10, 160, 60, new Color(234, 90, 102, 255), 40, 100, "the HUD shows before the intro is done")));
        Assert.True(game.Frame - loaded <= 150, $"the arrow came {game.Frame - loaded} frames after the location, not within two seconds");
        Assert.Contains("[Tutorial] TutMetaFSM: the arrow points at granny", game.Errors);

        // Granny stands left of the well: a click (another while she is not yet listening) starts her first talk,
        // which takes the arrow away (the panel along the bottom with dark typed text, her portrait on the right);
        // then the tutorial bubble (her portrait on its left); both are read by clicks.
        for (int i = 0; i < 5 && game.Count("[Dialogue] conversation \"q-intro\" starts") == 0; i++)
        {
            XTest.Click(413, 352);
            game.WaitForLineOrFrames("[Dialogue] conversation \"q-intro\" starts", 180);
        }
        game.WaitForLine("[Tutorial] TutMetaFSM: the arrow is gone");
        game.Look("02-talk-no-arrow", NoArrow);
        ReadTalk(game, "q-intro", Expect.All(
            Expect.Near(300, 480, 900, 220, TalkPanel, 20, 20000, "no conversation panel"),
            Expect.Near(420, 560, 440, 130, TalkPanel, 20, 20000, "no conversation panel along the bottom"),
            Expect.Near(300, 570, 680, 130, TalkText, 60, 300, "no text on the panel"),
            Expect.Near(1010, 420, 260, 300, Lilac, 30, 3000, "no portrait of Granny")));
        ReadTalk(game, "tut-pick", Expect.All(
            Expect.Near(300, 480, 900, 220, TalkPanel, 20, 60000, "no tutorial bubble"),
            Expect.Near(320, 500, 880, 200, TalkText, 60, 300, "no text in the bubble"),
            Expect.Near(0, 420, 320, 300, Lilac, 30, 2000, "no portrait of Granny")));

        // With both read, the HUD shows: lives (red), coins (yellow), food (orange), the quest list's entry on the left.
        game.Look("03-hud-first", Expect.All(Counters, NoArrow, Expect.Near(20, 90, 280, 60, TalkPanel, 30, 5000, "no quest entry")), settled: true);

        // The apple under the tree: she fetches it, the quest gives food and the reward popup shows it.
        XTest.Click(704, 128);
        game.WaitForCount("Event: UIWindowDisplay", 1);
        game.Look("03-reward", Expect.All(
            Expect.Near(340, 160, 600, 400, Window, 12, 80000, "no reward popup"),
            Expect.Near(Ref(-90, 40).X - 50, Ref(-90, 40).Y - 50, 100, 100, new Color(217, 160, 91, 255), 40, 1500, "no food on the reward popup")), settled: true);
        long clicked = game.Frame;
        XTest.Click(Ref(0, -200).X, Ref(0, -200).Y);
        game.Look("04-hud", Expect.All(
            Expect.Few(340, 160, 600, 400, Window, 12, 80000, "the reward popup is still there"),
            FoodCounter), settled: true, since: clicked);

        // The settings, from the HUD's top right corner: the sound switch turns off and is saved.
        XTest.Click(1220, 40);
        game.WaitForCount("Event: UIWindowDisplay", 2);
        game.Look("05-settings", Expect.All(
            Expect.Near(320, 80, 640, 560, Window, 12, 100000, "no settings panel"),
            Expect.Near(Sound.X - 40, Sound.Y - 40, 80, 80, SwitchOn, 30, 1500, "the sound switch is not on"),
            Expect.Near(Music.X - 40, Music.Y - 40, 80, 80, SwitchOn, 30, 700, "the music switch is not on")), settled: true);
        clicked = game.Frame;
        XTest.Click(Sound.X, Sound.Y);
        game.Look("06-muted", Expect.All(
            Expect.Near(Sound.X - 40, Sound.Y - 40, 80, 80, SwitchOff, 30, 800, "the sound switch did not turn off"),
            Expect.Near(Sound.X - 40, Sound.Y - 40, 80, 80, Slash, 40, 150, "no slash over the sound switch"),
            Expect.Near(Music.X - 40, Music.Y - 40, 80, 80, SwitchOn, 30, 700, "the music switch changed too")), settled: true, since: clicked);
        var (closeX, closeY) = Ref(460, 390);
        clicked = game.Frame;
        XTest.Click(closeX, closeY);
        game.Look("06-closed", Expect.Few(320, 80, 640, 560, Window, 12, 100000, "the settings panel is still there"), settled: true, since: clicked);

        // Granny's second talk leads into the fence level.
        int curtains = game.Count(">>> Anim Open End !!!"), hands = game.Count(HandOut);
        XTest.Click(413, 352);
        ReadTalk(game, "q-m3-1", Expect.Near(1010, 420, 260, 300, Lilac, 30, 2000, "no portrait of Granny"));
        game.WaitForLine("[Play] board fit");
        game.WaitForLine("[Play] at rest, moves left 33");
        var fit = Regex.Match(game.Errors, @"\[Play\] board fit \d+x\d+: (\d+) x (\d+) cells, cell 0,0 at ([-\d.]+),([-\d.]+) px, pitch ([\d.]+) px");
        Assert.True(fit.Success, game.Errors);
        float ox = F(fit.Groups[3].Value), oy = F(fit.Groups[4].Value), pitch = F(fit.Groups[5].Value);
        (int X, int Y) Cell(int x, int y) => ((int)MathF.Round(ox + x * pitch), (int)MathF.Round(oy - y * pitch));

        // The first level's tutorial hand shows two swipes once the curtain is up; the player follows each once
        // its hand is out, then the level is hers.
        game.WaitForCount(">>> Anim Open End !!!", curtains + 1);
        game.WaitForCount(HandOut, hands + 1);
        var first = Cell(6, 5);
        LevelWindowTests.Drag(first.X, first.Y, first.X, (int)MathF.Round(first.Y + pitch));
        game.WaitForLine("[Play] moves left 32");
        game.WaitForLine("[Play] at rest, moves left 32");
        game.WaitForSettled();
        game.Look("08-swiped", _ => null);
        game.WaitForLineOrFrames(HandOut, 120, hands + 2);
        var second = Cell(3, 3);
        LevelWindowTests.Drag(second.X, second.Y, second.X, (int)MathF.Round(second.Y - pitch));
        game.WaitForLine("[Play] moves left 31");
        game.WaitForLine("[Play] at rest, moves left 31");
        game.Look("07-level", Expect.All(
            Expect.Near(0, 0, 1280, 720, new Color(231, 72, 69, 255), 30, 5000, "no red stones on the board"),
            Expect.Near(0, 0, 1280, 720, new Color(150, 91, 43, 255), 30, 3000, "no board frame")), settled: true);

        // Escape opens the quit panel; leaving shows the level's briefing; its cross brings the location back.
        XTest.Key("Escape");
        game.WaitForLine("[Quit] the quit panel is shown");
        game.Look("09-quit", Expect.All(
            Expect.Near(Ref(0, 0).X - 300, Ref(0, 0).Y - 200, 600, 400, Cream, 12, 60000, "no quit panel"),
            Expect.Near(Ref(220, -250).X - 120, Ref(220, -250).Y - 35, 240, 70, new Color(219, 69, 56, 255), 20, 5000, "no leave button")), settled: true);
        XTest.Click(Ref(220, -250).X, Ref(220, -250).Y);
        game.WaitForLine("[Briefing] shown in the level");
        game.Look("10-briefing", Expect.All(
            Expect.Near(240, 40, 800, 600, Cream, 12, 150000, "no briefing"),
            Expect.Near(Ref(0, -420).X - 100, Ref(0, -420).Y - 30, 200, 60, new Color(69, 168, 82, 255), 20, 4000, "no play button on the briefing")), settled: true);
        XTest.Click(Ref(560, 420).X, Ref(560, 420).Y);
        game.WaitForLine("Briefing.Exit");
        game.WaitForCount("Event: LocationLoaded", 2);
        game.Look("11-back", Expect.Near(0, 0, 1280, 720, Grass, 40, 20000, "the location did not come back"), settled: true);

        // The muted sounds were kept in the saved profile all along; the game need not quit for it.
        Assert.DoesNotContain(" ERROR ", game.Errors);
        var settingsFile = Brindle.Platform.Settings.GameSettings.Load(new Brindle.Platform.Content.ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content")));
        var saved = new SaveSerializer(settingsFile.SavePassword, data).Load("SaveGameData", ProfileJson.Read).Value;
        Assert.NotNull(saved);
        Assert.True(saved!.MuteSound);
        Assert.False(saved.MuteMusic);

        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
        // Every sound event was loaded at start-up; the start screen and the location played their music.
        Assert.True(run.Errors.Contains("AUDIO: Device initialized successfully") || run.Errors.Contains("[Audio] no audio device found; running silent"),
            run.Errors);
        Assert.Matches(@"\[Audio\] \d{2} events loaded", run.Errors);
        Assert.Contains(" ~~~ play music: Music/Menu_Music", run.Errors);
        Assert.Contains(" ~~~ play music: Music/Meta_Music; meta_music", run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
        foreach (var fault in new[] { "[Audio] unknown event", "[Audio] cannot", "[Audio] missing", "[Audio] trying to set parameter" })
            Assert.DoesNotContain(fault, run.Errors);
        // The analytics of the start screen went to the data folder.
        var analytics = File.ReadAllText(Path.Combine(run.DataDirectory, "analytics.log"));
        Assert.Contains("\"name\":\"StartGame.StartButtonClicked\"", analytics);
        Assert.Contains("\"name\":\"ContentDownloading\"", analytics);
    }

    // The tutorial's hand comes out over a stone.
    private const string HandOut = "INFO  Works";

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
