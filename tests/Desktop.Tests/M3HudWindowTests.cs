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
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--play", "q-m3-2");
        game.WaitForLine("[Game] --play: level q-m3-2 requested");
        game.WaitForLine("[Play] level q-m3-2 open");
        game.WaitForLine("[Play] at rest, moves left");
        // 1280 x 720: the canvas is 1080 units high, so a unit is two thirds of a pixel.
        // The goal panel (cream) fills the top-left corner, the settings button (wood) sits in the top-right one,
        // the meadow behind the board shows between the panels, and stones fill the board in the middle.
        game.Look("hud", Expect.All(
            Expect.Colours(40),
            Expect.Near(12, 12, 226, 380, new Color(250, 237, 204, 255), 30, 30000, "no goal panel at the top left"),
            Expect.Near(1280 - 100, 12, 88, 88, new Color(107, 69, 36, 255), 40, 1500, "no settings button at the top right"),
            Expect.Near(260, 300, 60, 300, new Color(140, 196, 106, 255), 60, 2000, "no level background beside the board"),
            Expect.Near(420, 120, 440, 480, new Color(230, 60, 60, 255), 60, 1000, "no red stones on the board")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
    }
}
