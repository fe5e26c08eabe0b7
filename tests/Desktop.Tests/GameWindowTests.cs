using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Brindle.Platform.Save;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

public sealed class GameWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    // home-1 in a 1280 x 720 window: the camera starts on her (iso 10.5, 9.5), 4.2 world units
    // above and below the centre, tiles half a unit wide and a quarter high per iso step.
    private static readonly Vector2 CameraStart = new(0.5f, 5f);
    private const float PixelsPerUnit = 720f / 8.4f;

    private static Vector2 IsoAt(int x, int y)
    {
        var world = new Vector2((x - 640) / PixelsPerUnit + CameraStart.X, (360 - y) / PixelsPerUnit + CameraStart.Y);
        float a = world.X / 0.5f, b = world.Y / 0.25f;
        return new Vector2((a + b) / 2f, (b - a) / 2f);
    }

    [Fact]
    public void A_floor_click_walks_her_there_the_quit_saves_her_place_and_a_restart_keeps_it()
    {
        string data = Path.Combine(_temp, "data");
        var expected = IsoAt(900, 420);
        using (var game = HostProcess.Start(data, "--location", "home-1"))
        {
            game.WaitForLine("[Location] home-1 built; she stands at 10.5, 9.5");
            game.WaitForLine("Event: LocationLoaded");
            // The map's first frame loads its pictures; a click before it is drawn would be lost.
            game.Look("home", Expect.Near(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40, 20000, "no grass on the map"), settled: true);
            XTest.Click(900, 420, gapMs: 300);
            game.WaitForLine("[Char] stopped at");
            var stop = Regex.Match(game.Errors, @"\[Char\] stopped at ([\d.]+), ([\d.]+)");
            Assert.True(stop.Success, game.Errors);
            Assert.InRange(F(stop.Groups[1].Value), expected.X - 0.3f, expected.X + 0.3f);
            Assert.InRange(F(stop.Groups[2].Value), expected.Y - 0.3f, expected.Y + 0.3f);
            // Grass fills the map, and her red dress stands where she stopped.
            game.Look("stopped", Expect.All(
                Expect.Colours(20),
                Expect.Near(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40, 20000, "no grass on the map"),
                Expect.Near(860, 330, 80, 100, new Color(217, 72, 95, 255), 60, 30, "she is not where she stopped")), settled: true);

            var run = game.Quit();
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.DoesNotContain("ERROR", run.Errors);
        }

        // Her position went into the saved profile when the game ended.
        var settings = Brindle.Platform.Settings.GameSettings.Load(new Brindle.Platform.Content.ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content")));
        var saved = new SaveSerializer(settings.SavePassword, data).Load("SaveGameData", ProfileJson.Read).Value;
        Assert.NotNull(saved);
        var home = saved!.LocationsData!.Locations!["home-1"];
        Assert.True(home.IsInitialized);
        Assert.InRange(home.CharPos.X, expected.X - 0.3f, expected.X + 0.3f);
        Assert.InRange(home.CharPos.Y, expected.Y - 0.3f, expected.Y + 0.3f);

        // A restart puts her where she stood.
        using var again = HostProcess.Start(data, "--location", "home-1");
        again.WaitForLine("[Location] home-1 built; she stands at");
        var rerun = again.Quit();
        Assert.True(rerun.ExitCode == 0, rerun.Errors);
        var built = Regex.Match(rerun.Errors, @"\[Location\] home-1 built; she stands at ([\d.]+), ([\d.]+)");
        Assert.True(built.Success, rerun.Errors);
        Assert.InRange(F(built.Groups[1].Value), expected.X - 0.3f, expected.X + 0.3f);
        Assert.InRange(F(built.Groups[2].Value), expected.Y - 0.3f, expected.Y + 0.3f);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
