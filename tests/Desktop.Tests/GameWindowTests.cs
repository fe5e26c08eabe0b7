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
    public void The_start_screen_opens_home_and_a_floor_click_walks_her_there_and_a_restart_keeps_her_place()
    {
        string data = Path.Combine(_temp, "data");
        string startPng = Path.Combine(_temp, "start.png");
        string png = Path.Combine(_temp, "location.png");
        using (var game = HostProcess.Start(data, "--frames", "600", "--screenshot", png))
        {
            game.WaitForLine("[Stat] ContentDownloading Action=Finish", TimeSpan.FromSeconds(60));
            // The start button sits 200 reference pixels below the centre: 133 px at 720 high.
            XTest.Click(640, 493);
            game.WaitForLine("[Location] home-1 built; she stands at 10.5, 9.5", TimeSpan.FromSeconds(30));
            game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(30));
            // The map's first frame loads its pictures; a click shorter than that frame would be lost.
            Thread.Sleep(1500);
            XTest.Click(900, 420, gapMs: 300);
            game.WaitForLine("[Char] stopped at", TimeSpan.FromSeconds(30));
            var run = game.WaitForExit(TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.DoesNotContain("ERROR", run.Errors);

            var expected = IsoAt(900, 420);
            var stop = Regex.Match(run.Errors, @"\[Char\] stopped at ([\d.]+), ([\d.]+)");
            Assert.True(stop.Success, run.Errors);
            Assert.InRange(F(stop.Groups[1].Value), expected.X - 0.3f, expected.X + 0.3f);
            Assert.InRange(F(stop.Groups[2].Value), expected.Y - 0.3f, expected.Y + 0.3f);

            // Her position went into the saved profile when the game ended.
            var settings = Brindle.Platform.Settings.GameSettings.Load(new Brindle.Platform.Content.ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content")));
            var saved = new SaveSerializer(settings.SavePassword, data).Load("SaveGameData", ProfileJson.Read).Value;
            Assert.NotNull(saved);
            var home = saved!.LocationsData!.Locations!["home-1"];
            Assert.True(home.IsInitialized);
            Assert.InRange(home.CharPos.X, expected.X - 0.3f, expected.X + 0.3f);
            Assert.InRange(home.CharPos.Y, expected.Y - 0.3f, expected.Y + 0.3f);

            var shot = Screenshot.Load(png);
            Assert.True(shot.DistinctColours() >= 20, "the frame looks blank");
            // Grass fills the map, and her red dress stands where she stopped.
            Assert.True(shot.CountNear(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40) > 20000, "no grass on the map");
            Assert.True(shot.CountNear(860, 330, 80, 100, new Color(217, 72, 95, 255), 60) > 30, "she is not where she stopped");
        }

        // A restart puts her where she stood.
        var again = HostProcess.Run(data, TimeSpan.FromSeconds(90), "--frames", "150", "--location", "home-1");
        Assert.True(again.ExitCode == 0, again.Errors);
        var built = Regex.Match(again.Errors, @"\[Location\] home-1 built; she stands at ([\d.]+), ([\d.]+)");
        Assert.True(built.Success, again.Errors);
        var target = IsoAt(900, 420);
        Assert.InRange(F(built.Groups[1].Value), target.X - 0.3f, target.X + 0.3f);
        Assert.InRange(F(built.Groups[2].Value), target.Y - 0.3f, target.Y + 0.3f);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
