using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>The in-level HUD in the real window, reached through the game's own level request.</summary>
public sealed class M3HudWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-hud-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void The_HUD_in_play_shows_its_goal_panel_settings_button_background_and_the_board()
    {
        string png = Path.Combine(_temp, "hud.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--play", "q-m3-2", "--frames", "900", "--screenshot", png);
        game.WaitForLine("[Game] --play: level q-m3-2 requested", TimeSpan.FromSeconds(90));
        game.WaitForLine("[Play] level q-m3-2 open", TimeSpan.FromSeconds(120));
        // Frames, not seconds, end the run: a busy machine draws them slowly.
        var run = game.WaitForExit(TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);

        var shot = Screenshot.Load(png);
        Assert.True(shot.DistinctColours() >= 40, "the frame looks blank");
        // 1280 x 720: the canvas is 1080 units high, so a unit is two thirds of a pixel.
        // The goal panel (cream) fills the top-left corner.
        Assert.True(shot.CountNear(12, 12, 226, 380, new Color(250, 237, 204, 255), 30) > 30000, "no goal panel at the top left");
        // The settings button (wood) sits in the top-right corner.
        Assert.True(shot.CountNear(1280 - 100, 12, 88, 88, new Color(107, 69, 36, 255), 40) > 1500, "no settings button at the top right");
        // The meadow behind the board shows between the panels.
        Assert.True(shot.CountNear(260, 300, 60, 300, new Color(140, 196, 106, 255), 60) > 2000, "no level background beside the board");
        // Stones fill the board in the middle.
        Assert.True(shot.CountNear(420, 120, 440, 480, new Color(230, 60, 60, 255), 60) > 1000, "no red stones on the board");
    }
}
