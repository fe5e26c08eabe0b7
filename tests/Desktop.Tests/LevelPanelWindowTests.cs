using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>
/// The level's panels in the real window: the briefing opened on the first location (as a
/// quest's talk opens it), its start, a swipe in the level, the quit panel by Escape and its
/// leave; the victory and failed panels of a level ended at once.
/// </summary>
public sealed class LevelPanelWindowTests : IDisposable
{
    private const string Level = "q-m3-2";
    private const string LevelName = "Frost on the Pond";
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-panels-").FullName;

    // In the 1280 x 720 window one reference unit is 2/3 of a pixel, from the window's centre.
    private static (int X, int Y) Ui(float x, float y) => ((int)MathF.Round(640 + x * 2f / 3f), (int)MathF.Round(360 - y * 2f / 3f));

    private static readonly (int X, int Y) BriefingStart = Ui(0, -420);
    private static readonly (int X, int Y) QuitLeave = Ui(220, -250);

    private static readonly Color Cream = new(250, 240, 214, 255);
    private static readonly Color Green = new(69, 168, 82, 255);
    private static readonly Color Red = new(219, 69, 56, 255);

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    private HostProcess StartAtTheBriefing(params string[] more)
    {
        var args = new List<string> { "--location", "home-1", "--briefing", Level };
        args.AddRange(more);
        var game = HostProcess.Start(Path.Combine(_temp, "data"), args.ToArray());
        game.WaitForLine("[Briefing] shown: " + LevelName);
        // The panel's first frame loads its pictures; a click before the panel is up would be lost.
        game.Look("briefing", Expect.Near(BriefingStart.X - 140, BriefingStart.Y - 35, 280, 70, Green, 24, 5000, "no start button"), settled: true);
        return game;
    }

    [Fact]
    public void The_briefings_start_a_swipe_Escape_and_the_quit_panels_leave_lead_to_the_briefing_in_the_level()
    {
        using var game = StartAtTheBriefing();
        int curtains = game.Count(">>> Anim Open End !!!");
        XTest.Click(BriefingStart.X, BriefingStart.Y);
        game.WaitForLine("Briefing.Start");
        game.WaitForLine("[Play] at rest, moves left 52");

        var fit = Regex.Matches(game.Errors, @"\[Play\] board fit 1280x720: (\d+) x (\d+) cells, cell 0,0 at ([-\d.]+),([-\d.]+) px, pitch ([\d.]+) px");
        Assert.True(fit.Count > 0, game.Errors);
        var last = fit[^1];
        float x0 = F(last.Groups[3].Value), y0 = F(last.Groups[4].Value), pitch = F(last.Groups[5].Value);
        var rest = Regex.Match(game.Errors, @"\[Play\] at rest, moves left 52, board (\S[^\r\n]*)");
        var (from, to) = BoardMoves.FirstMove(rest.Groups[1].Value.Trim(), BoardMoves.Fixed(Level));
        (int X, int Y) Screen((int x, int y) c) => ((int)MathF.Round(x0 + c.x * pitch), (int)MathF.Round(y0 - c.y * pitch));
        var a = Screen(from);
        var b = Screen(to);
        // The curtain rises over the level for a moment: a swipe under it is lost.
        game.WaitForCount(">>> Anim Open End !!!", curtains + 1);
        LevelWindowTests.Drag(a.X, a.Y, b.X, b.Y);
        game.WaitForLine("[Play] moves left 51");
        game.WaitForLine("[Play] at rest, moves left 51");

        XTest.Key("Escape");
        game.WaitForLine("[Quit] the quit panel is shown");
        game.Look("quit", Expect.Near(QuitLeave.X - 120, QuitLeave.Y - 35, 240, 70, Red, 20, 4000, "no leave button"), settled: true);
        XTest.Click(QuitLeave.X, QuitLeave.Y);
        game.WaitForLine("[Briefing] shown in the level: " + LevelName);
        // The briefing again, over the level: its cream panel, its green start button.
        game.Look("briefing-again", Expect.All(
            Expect.Colours(20),
            Expect.Near(250, 60, 780, 600, Cream, 12, 150000, "no briefing panel"),
            Expect.Near(BriefingStart.X - 140, BriefingStart.Y - 35, 280, 70, Green, 24, 5000, "no start button")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("FinishLevel", run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
    }

    [Fact]
    public void A_won_level_shows_the_victory_panel_whose_tap_skips_the_last_blow_and_which_offers_the_prize()
    {
        using var game = StartAtTheBriefing("--level-end", "win");
        XTest.Click(BriefingStart.X, BriefingStart.Y);
        game.WaitForLine("[Briefing] the level ends: win");
        game.WaitForLine("[Victory] the skip is offered");
        // A tap anywhere on the board skips the show.
        XTest.Click(640, 200);
        game.WaitForLine("M3.LastblowSkip");
        game.WaitForLine("[Victory] the exit is offered");
        Assert.Matches(@"\[Victory\] prize \d+ coins, 5 food", game.Errors);
        // The location's grass behind, the gold coin and the green collect button.
        game.Look("victory", Expect.All(
            Expect.Colours(20),
            Expect.Near(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40, 50000, "no location picture"),
            Expect.Near(400, 150, 480, 250, new Color(245, 189, 51, 255), 30, 1500, "no coin prize"),
            Expect.Near(BriefingStart.X - 130, BriefingStart.Y - 35, 260, 70, Green, 24, 5000, "no collect button")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [Fact]
    public void A_lost_level_shows_the_failed_panel_with_its_continue_and_give_up_buttons()
    {
        using var game = StartAtTheBriefing("--level-end", "lose");
        XTest.Click(BriefingStart.X, BriefingStart.Y);
        game.WaitForLine("[Briefing] the level ends: lose");
        game.WaitForLine("[Failed] the failed panel is shown");
        var cont = Ui(-220, -270);
        var giveUp = Ui(220, -270);
        game.Look("failed", Expect.All(
            Expect.Colours(20),
            Expect.Near(300, 80, 680, 560, Cream, 12, 120000, "no failed panel"),
            Expect.Near(cont.X - 120, cont.Y - 35, 240, 70, Green, 24, 4000, "no continue button"),
            Expect.Near(giveUp.X - 120, giveUp.Y - 35, 240, 70, Red, 24, 4000, "no give-up button")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}

/// <summary>A swap that makes a line of three on a board written as text (rows top first, "#" no cell), away from held stones.</summary>
internal static class BoardMoves
{
    /// <summary>The cells of a level file whose stone cannot be moved (under a block or a cover).</summary>
    public static HashSet<(int, int)> Fixed(string level)
    {
        var file = Path.Combine(HostProcess.RepositoryRoot(), "content", "resources", "LevelsJson", level + ".json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        int h = root.GetProperty("height").GetInt32();
        var set = new HashSet<(int, int)>();
        int i = 0;
        foreach (var cell in root.GetProperty("cells").EnumerateArray())
        {
            // Stored column by column.
            if (cell.ValueKind == System.Text.Json.JsonValueKind.Object && (cell.TryGetProperty("blockDataSO", out _) || cell.TryGetProperty("coverDataSO", out _)))
                set.Add((i / h, i % h));
            i++;
        }
        return set;
    }

    public static ((int x, int y) From, (int x, int y) To) FirstMove(string text, HashSet<(int, int)> fixedCells)
    {
        var rows = text.Split('/').Select(r => r.Split(' ')).ToArray();
        int h = rows.Length, w = rows[0].Length;
        // A stone held by a block or a cover neither moves nor joins a line.
        string At(string[][] g, int x, int y) => x < 0 || y < 0 || x >= w || y >= h || fixedCells.Contains((x, y)) ? "#" : g[h - 1 - y][x];
        bool Stone(string s) => s != "#" && s != ".";
        bool Line(string[][] g, int x, int y)
        {
            string s = At(g, x, y);
            if (!Stone(s)) return false;
            int run(int dx, int dy) { int n = 0; for (int i = 1; At(g, x + dx * i, y + dy * i) == s; i++) n++; return n; }
            return run(1, 0) + run(-1, 0) >= 2 || run(0, 1) + run(0, -1) >= 2;
        }
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        foreach (var (dx, dy) in new[] { (0, 1), (1, 0) })
        {
            if (!Stone(At(rows, x, y)) || !Stone(At(rows, x + dx, y + dy))) continue;
            var g = rows.Select(r => (string[])r.Clone()).ToArray();
            (g[h - 1 - y][x], g[h - 1 - y - dy][x + dx]) = (g[h - 1 - y - dy][x + dx], g[h - 1 - y][x]);
            if (Line(g, x, y) || Line(g, x + dx, y + dy)) return ((x, y), (x + dx, y + dy));
        }
        throw new InvalidOperationException("no move on the board " + text);
    }
}
