using System.Globalization;
using System.Text.RegularExpressions;
using Brindle.Platform.Save;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

/// <summary>
/// One game played with the mouse (and Escape for the quit panel), with a look at every screen on the
/// way. The settings come before the level: back from a quit level she stands in Granny's reach, whose
/// talk leads into the level again.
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
    private static readonly Color Window = new(245, 232, 204, 255);
    private static readonly Color SwitchOn = new(95, 168, 79, 255);
    private static readonly Color SwitchOff = new(154, 154, 154, 255);
    private static readonly Color Slash = new(208, 65, 59, 255);

    // Panels in a 1280 x 720 window: reference pixels are two thirds of a screen pixel, y up from the centre.
    private static (int X, int Y) Ref(float x, float y) => ((int)MathF.Round(640 + x * 2 / 3f), (int)MathF.Round(360 - y * 2 / 3f));

    // The settings panel's sound and music switches.
    private static readonly (int X, int Y) Sound = Ref(-150, 230), Music = Ref(150, 230);

    private static Screenshot Look(string name)
    {
        var shot = XScreen.Grab();
        XScreen.Keep(shot, name);
        return shot;
    }

    private static int Count(HostProcess game, string fragment) => Regex.Matches(game.Errors, Regex.Escape(fragment)).Count;

    /// <summary>Waits until the game has logged <paramref name="fragment"/> at least <paramref name="times"/> times.</summary>
    private static void WaitForCount(HostProcess game, string fragment, int times, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(game, fragment) < times)
        {
            Assert.True(DateTime.UtcNow < until, $"the game did not log \"{fragment}\" {times} times within {seconds} s; its log:\n{game.Errors}");
            Thread.Sleep(100);
        }
    }

    private static void ReadTalk(HostProcess game, string id, bool portrait)
    {
        game.WaitForLine($"[Dialogue] conversation \"{id}\" starts", TimeSpan.FromSeconds(40));
        Thread.Sleep(1200);
        var talk = Look("talk-" + id);
        Assert.True(talk.CountNear(300, 480, 900, 220, TalkPanel, 20) > 20000, "no conversation panel");
        // Granny's lilac dress: in the portrait on the right of a talk, at the left of the tutorial bubble.
        Assert.True(talk.CountNear(portrait ? 1010 : 0, 420, portrait ? 260 : 320, 300, new Color(142, 107, 184, 255), 30) > 2000, "no portrait of Granny");
        for (int i = 0; i < 14 && !game.Errors.Contains($"[Dialogue] conversation \"{id}\" ends"); i++)
        {
            Thread.Sleep(700);
            XTest.Click(640, 600);
        }
        game.WaitForLine($"[Dialogue] conversation \"{id}\" ends", TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void FromTheStartScreenThroughTalksTheSettingsALevelAndItsQuitPanelBackToTheLocation()
    {
        string data = Path.Combine(_temp, "data");
        using var game = HostProcess.Start(data, "--frames", "1000000");

        game.WaitForLine("[Stat] ContentDownloading Action=Finish", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);
        var start = Look("01-start");
        Assert.True(start.CountNear(0, 0, 1280, 720, Backdrop, 12) > 100000, "no start screen");
        Assert.True(start.CountNear(540, 453, 200, 80, Color.White, 20) > 200, "no start button label");

        // The start button sits 200 reference pixels below the centre.
        XTest.Click(640, 493);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        var location = Look("02-location");
        Assert.True(location.CountNear(0, 0, 1280, 720, Grass, 40) > 20000, "no grass on the location");

        // Granny stands left of the well: her first talk, then the tutorial bubble, both read by clicks.
        XTest.Click(413, 352);
        ReadTalk(game, "q-intro", portrait: true);
        ReadTalk(game, "tut-pick", portrait: false);

        // The apple under the tree: she fetches it, the quest gives food and the reward popup shows it.
        Thread.Sleep(1500);
        XTest.Click(704, 128);
        WaitForCount(game, "Event: UIWindowDisplay", 1);
        Thread.Sleep(1500);
        var reward = Look("03-reward");
        Assert.True(reward.CountNear(340, 160, 600, 400, Window, 12) > 80000, "no reward popup");
        Assert.True(reward.CountNear(Ref(-90, 40).X - 50, Ref(-90, 40).Y - 50, 100, 100, new Color(217, 160, 91, 255), 40) > 1500, "no food on the reward popup");
        XTest.Click(Ref(0, -200).X, Ref(0, -200).Y);
        Thread.Sleep(4000);
        var hud = Look("04-hud");
        Assert.True(hud.CountNear(780, 10, 160, 60, new Color(232, 155, 74, 255), 20) > 400, "no food counter");

        // The settings, from the HUD's top right corner: the sound switch turns off and is saved.
        XTest.Click(1220, 40);
        WaitForCount(game, "Event: UIWindowDisplay", 2);
        Thread.Sleep(1200);
        var settings = Look("05-settings");
        Assert.True(settings.CountNear(320, 80, 640, 560, Window, 12) > 100000, "no settings panel");
        Assert.True(settings.CountNear(Sound.X - 40, Sound.Y - 40, 80, 80, SwitchOn, 30) > 1500, "the sound switch is not on");
        Assert.True(settings.CountNear(Music.X - 40, Music.Y - 40, 80, 80, SwitchOn, 30) > 700, "the music switch is not on");
        XTest.Click(Sound.X, Sound.Y);
        Thread.Sleep(800);
        var muted = Look("06-muted");
        Assert.True(muted.CountNear(Sound.X - 40, Sound.Y - 40, 80, 80, SwitchOff, 30) > 800, "the sound switch did not turn off");
        Assert.True(muted.CountNear(Sound.X - 40, Sound.Y - 40, 80, 80, Slash, 40) > 150, "no slash over the sound switch");
        Assert.True(muted.CountNear(Music.X - 40, Music.Y - 40, 80, 80, SwitchOn, 30) > 700, "the music switch changed too");
        var (closeX, closeY) = Ref(460, 390);
        XTest.Click(closeX, closeY);
        Thread.Sleep(1500);

        // Granny's second talk leads into the fence level.
        XTest.Click(413, 352);
        ReadTalk(game, "q-m3-1", portrait: true);
        game.WaitForLine("[Play] board fit", TimeSpan.FromSeconds(60));
        game.WaitForLine("[Play] at rest, moves left 33", TimeSpan.FromSeconds(60));
        var fit = Regex.Match(game.Errors, @"\[Play\] board fit \d+x\d+: (\d+) x (\d+) cells, cell 0,0 at ([-\d.]+),([-\d.]+) px, pitch ([\d.]+) px");
        Assert.True(fit.Success, game.Errors);
        float ox = F(fit.Groups[3].Value), oy = F(fit.Groups[4].Value), pitch = F(fit.Groups[5].Value);
        (int X, int Y) Cell(int x, int y) => ((int)MathF.Round(ox + x * pitch), (int)MathF.Round(oy - y * pitch));

        // The first level's tutorial hand shows two swipes; the player follows them, then the level is hers.
        Thread.Sleep(1500);
        var first = Cell(6, 5);
        LevelWindowTests.Drag(first.X, first.Y, first.X, (int)MathF.Round(first.Y + pitch));
        game.WaitForLine("[Play] moves left 32", TimeSpan.FromSeconds(30));
        game.WaitForLine("[Play] at rest, moves left 32", TimeSpan.FromSeconds(60));
        Thread.Sleep(2000);
        Look("08-swiped");
        var second = Cell(3, 3);
        LevelWindowTests.Drag(second.X, second.Y, second.X, (int)MathF.Round(second.Y - pitch));
        game.WaitForLine("[Play] moves left 31", TimeSpan.FromSeconds(30));
        game.WaitForLine("[Play] at rest, moves left 31", TimeSpan.FromSeconds(60));
        Thread.Sleep(3000);
        var level = Look("07-level");
        Assert.True(level.CountNear(0, 0, 1280, 720, new Color(231, 72, 69, 255), 30) > 5000, "no red stones on the board");
        Assert.True(level.CountNear(0, 0, 1280, 720, new Color(150, 91, 43, 255), 30) > 3000, "no board frame");

        // Escape opens the quit panel; leaving shows the level's briefing; its cross brings the location back.
        XKey.Press(0xff1b);
        Thread.Sleep(1500);
        var quit = Look("09-quit");
        Assert.True(quit.CountNear(Ref(0, 0).X - 300, Ref(0, 0).Y - 200, 600, 400, new Color(250, 240, 214, 255), 12) > 60000, "no quit panel");
        Assert.True(quit.CountNear(Ref(220, -250).X - 120, Ref(220, -250).Y - 35, 240, 70, new Color(219, 69, 56, 255), 20) > 5000, "no leave button");
        XTest.Click(Ref(220, -250).X, Ref(220, -250).Y);
        Thread.Sleep(2500);
        var briefing = Look("10-briefing");
        Assert.True(briefing.CountNear(240, 40, 800, 600, new Color(250, 240, 214, 255), 12) > 150000, "no briefing");
        Assert.True(briefing.CountNear(Ref(0, -420).X - 100, Ref(0, -420).Y - 30, 200, 60, new Color(69, 168, 82, 255), 20) > 4000, "no play button on the briefing");
        XTest.Click(Ref(560, 420).X, Ref(560, 420).Y);
        game.WaitForLine("Briefing.Exit", TimeSpan.FromSeconds(30));
        WaitForCount(game, "Event: LocationLoaded", 2);
        Thread.Sleep(1500);
        var back = Look("11-back");
        Assert.True(back.CountNear(0, 0, 1280, 720, Grass, 40) > 20000, "the location did not come back");

        // The muted sounds were kept in the saved profile all along; the game need not run out its frames for it.
        Assert.DoesNotContain(" ERROR ", game.Errors);
        var settingsFile = Brindle.Platform.Settings.GameSettings.Load(new Brindle.Platform.Content.ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content")));
        var saved = new SaveSerializer(settingsFile.SavePassword, data).Load("SaveGameData", ProfileJson.Read).Value;
        Assert.NotNull(saved);
        Assert.True(saved!.MuteSound);
        Assert.False(saved.MuteMusic);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
