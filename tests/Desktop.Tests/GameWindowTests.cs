using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class GameWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void The_default_game_opens_the_first_level_and_a_real_swipe_spends_a_move()
    {
        // A fresh player starts on the first level, whose seed gives the board the headless run finds.
        var (from, to, board, _) = LevelWindowTests.HeadlessMove();
        string png = Path.Combine(_temp, "game.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--frames", "900", "--screenshot", png);
        game.WaitForLine("[Play] level q-m3-1 open", TimeSpan.FromSeconds(60));
        game.WaitForLine("[Play] at rest, moves left 25, board " + board, TimeSpan.FromSeconds(30));
        var fit = Regex.Match(game.Errors, @"\[Play\] board fit 1280x720: \d+ x \d+ cells, cell 0,0 at ([\d.]+),([\d.]+) px, pitch ([\d.]+) px");
        Assert.True(fit.Success, game.Errors);
        float ox = F(fit.Groups[1].Value), oy = F(fit.Groups[2].Value), pitch = F(fit.Groups[3].Value);
        (int X, int Y) Screen(Vector2Int c) => ((int)MathF.Round(ox + c.x * pitch), (int)MathF.Round(oy - c.y * pitch));

        var a = Screen(from);
        var b = Screen(to);
        LevelWindowTests.Drag(a.X, a.Y, b.X, b.Y);

        game.WaitForLine("[Play] moves left 24", TimeSpan.FromSeconds(30));
        game.WaitForLine("[Play] at rest, moves left 24", TimeSpan.FromSeconds(30));
        var run = game.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
        // The profile was created and saved in the player's data folder.
        Assert.True(File.Exists(Path.Combine(run.DataDirectory, "SaveGameData")), "no saved profile");

        var shot = Screenshot.Load(png);
        // The panel on the left: its dark face with the white figures of the moves counter on it.
        Assert.True(shot.CountNear(40, 110, 160, 70, new Color(255, 255, 255, 255), 40) > 300, "no moves counter in the panel");
        // Goal icons (red and blue stones) in the panel.
        Assert.True(shot.CountNear(40, 230, 60, 120, new Color(230, 60, 60, 255), 60) > 200, "no goal icon in the panel");
        // Stones fill the board right of the panel.
        int span = (int)(9 * pitch);
        Assert.True(shot.CountNear((int)(ox - pitch / 2), (int)(oy - 8.5f * pitch), span, span, new Color(230, 60, 60, 255), 60) > 1000,
            "no red stones on the board");
    }

    [Fact]
    public void Two_quick_taps_on_neighbouring_stones_swap_them()
    {
        var (from, to, _, _) = LevelWindowTests.HeadlessMove();
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--frames", "900");
        game.WaitForLine("[Play] level q-m3-1 open", TimeSpan.FromSeconds(60));
        game.WaitForLine("[Play] at rest, moves left 25", TimeSpan.FromSeconds(30));
        var fit = Regex.Match(game.Errors, @"\[Play\] board fit 1280x720: \d+ x \d+ cells, cell 0,0 at ([\d.]+),([\d.]+) px, pitch ([\d.]+) px");
        Assert.True(fit.Success, game.Errors);
        float ox = F(fit.Groups[1].Value), oy = F(fit.Groups[2].Value), pitch = F(fit.Groups[3].Value);
        (int X, int Y) Screen(Vector2Int c) => ((int)MathF.Round(ox + c.x * pitch), (int)MathF.Round(oy - c.y * pitch));

        // A touchpad tap on each: press and release arrive in one frame.
        XTest.QuickTaps(800, Screen(from), Screen(to));

        game.WaitForLine("[Play] moves left 24", TimeSpan.FromSeconds(30));
        Assert.DoesNotContain("ERROR", game.Errors);
        // The game is stopped when the test ends; the swap is all this test is for.
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
