using Brindle.Platform.Save;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

/// <summary>One game played with the mouse alone, with a look at every screen on the way.</summary>
public sealed class WholeGameWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-whole-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    private static readonly Color Backdrop = new(92, 140, 82, 255);
    private static readonly Color TalkPanel = new(255, 246, 224, 255);
    private static readonly Color Window = new(245, 232, 204, 255);
    private static readonly Color SwitchOn = new(95, 168, 79, 255);
    private static readonly Color SwitchOff = new(154, 154, 154, 255);
    private static readonly Color Slash = new(208, 65, 59, 255);

    // The settings panel in a 1280 x 720 window: the sound switch 150 reference pixels left of the centre
    // and 230 above it; reference pixels are two thirds of a screen pixel.
    private const int SoundX = 640 - 100, MusicX = 640 + 100, SoundY = 360 - 153;

    [Fact]
    public void FromTheStartScreenThroughATalkToTheSettingsWhereSoundsAreMuted()
    {
        string data = Path.Combine(_temp, "data");
        using var game = HostProcess.Start(data, "--frames", "100000");

        game.WaitForLine("[Stat] ContentDownloading Action=Finish", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);
        var start = XScreen.Grab();
        Assert.True(start.CountNear(0, 0, 1280, 720, Backdrop, 12) > 100000, "no start screen");
        Assert.True(start.CountNear(540, 453, 200, 80, Color.White, 20) > 200, "no start button label");

        // The start button sits 200 reference pixels below the centre.
        XTest.Click(640, 493);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        var location = XScreen.Grab();
        Assert.True(location.CountNear(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40) > 20000, "no grass on the location");

        // Granny stands left of the well; her talk starts when the heroine reaches her.
        XTest.Click(413, 352);
        game.WaitForLine("[Dialogue] conversation \"q-intro\" starts", TimeSpan.FromSeconds(30));
        Thread.Sleep(1200);
        var talk = XScreen.Grab();
        Assert.True(talk.CountNear(420, 560, 440, 130, TalkPanel, 20) > 20000, "no conversation panel");
        Assert.True(talk.CountNear(1010, 420, 260, 300, new Color(142, 107, 184, 255), 30) > 3000, "no portrait of Granny");
        for (int i = 0; i < 10 && !game.Errors.Contains("[Dialogue] conversation \"q-intro\" ends"); i++)
        {
            Thread.Sleep(700);
            XTest.Click(640, 600);
        }
        game.WaitForLine("[Dialogue] conversation \"q-intro\" ends", TimeSpan.FromSeconds(30));
        // The tutorial bubble that follows is read by clicks too.
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" starts", TimeSpan.FromSeconds(30));
        for (int i = 0; i < 10 && !game.Errors.Contains("[Dialogue] conversation \"tut-pick\" ends"); i++)
        {
            Thread.Sleep(700);
            XTest.Click(640, 600);
        }
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" ends", TimeSpan.FromSeconds(30));

        // Back on the location the HUD slides in; its settings button is in the top right corner.
        Thread.Sleep(1500);
        XTest.Click(1220, 40);
        game.WaitForLine("Event: UIWindowDisplay", TimeSpan.FromSeconds(30));
        Thread.Sleep(1200);
        var settings = XScreen.Grab();
        Assert.True(settings.CountNear(320, 80, 640, 560, Window, 12) > 100000, "no settings panel");
        Assert.True(settings.CountNear(SoundX - 40, SoundY - 40, 80, 80, SwitchOn, 30) > 1500, "the sound switch is not on");
        Assert.True(settings.CountNear(MusicX - 40, SoundY - 40, 80, 80, SwitchOn, 30) > 700, "the music switch is not on");

        XTest.Click(SoundX, SoundY);
        Thread.Sleep(800);
        var muted = XScreen.Grab();
        Assert.True(muted.CountNear(SoundX - 40, SoundY - 40, 80, 80, SwitchOff, 30) > 800, "the sound switch did not turn off");
        Assert.True(muted.CountNear(SoundX - 40, SoundY - 40, 80, 80, Slash, 40) > 150, "no slash over the sound switch");
        Assert.True(muted.CountNear(MusicX - 40, SoundY - 40, 80, 80, SwitchOn, 30) > 700, "the music switch changed too");

        // The switch is saved at once; the game need not run out its frames for it.
        Assert.DoesNotContain(" ERROR ", game.Errors);
        var settingsFile = Brindle.Platform.Settings.GameSettings.Load(new Brindle.Platform.Content.ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content")));
        var saved = new SaveSerializer(settingsFile.SavePassword, data).Load("SaveGameData", ProfileJson.Read).Value;
        Assert.NotNull(saved);
        Assert.True(saved!.MuteSound);
        Assert.False(saved.MuteMusic);
    }
}
