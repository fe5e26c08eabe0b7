/*
 * Checks the level report: which levels it plays and in what order, the figures it gathers per
 * bot, the mechanics it names and the interval around a win rate. The report's figures are
 * compared with games played singly through LevelRunnerCore on the same seeds.
 */
using Brindle.Platform.Content;
using Brindle.Tools.LevelRunner;

namespace Brindle.Game.Tests.Tools;

public class LevelReportTests
{
    [Fact]
    public void The_report_plays_the_chosen_levels_in_list_order_with_both_bots_and_says_where_they_are_met()
    {
        var content = ContentStore.Locate();
        // The levels are named in reverse on purpose: the rows must follow the level list, not
        // this order.
        var report = new LevelReport(content) { Games = 3, FirstSeed = 5, Only = ["q-m3-2", "q-m3-1"] };
        var rows = report.Run();

        Assert.Equal(["q-m3-1", "q-m3-2"], rows.Select(r => r.Level));
        Assert.Equal([1, 2], rows.Select(r => r.Number));
        Assert.Equal(("home-1", "q-m3-1"), (rows[0].Location, rows[0].Quest));
        Assert.Contains("ice", rows[1].Mechanics);

        // The figures are those of the same games played one by one.
        var core = new LevelRunnerCore(content);
        foreach (var row in rows)
            foreach (var (bot, figures) in new[] { (BotKind.Hint, row.Hint), (BotKind.Random, row.Random) })
            {
                // Range takes a start and a count, so these are seeds 5, 6 and 7, matching
                // FirstSeed 5 and Games 3.
                var games = Enumerable.Range(5, 3).Select(seed => core.Play(row.Level, seed, bot)).ToList();
                Assert.Equal(3, figures.Games);
                Assert.Equal(games.Count(g => g.Result == "win"), figures.Wins);
                Assert.Equal(games.Average(g => g.Shuffles), figures.MeanShuffles, 6);
                Assert.Equal(0, figures.Stuck);
            }

        string table = report.Format(rows);
        Assert.Contains("| 1 | q-m3-1 | Meadow Path | home-1 / q-m3-1 |", table);
        // The line on how the games were played, the head, its rule and one row per level.
        Assert.Equal(1 + 2 + 2, table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_chain_of_boards_counts_its_boards_and_asks_what_each_board_asks()
    {
        var mechanics = new LevelReport(ContentStore.Locate()).Mechanics("q-m3-9");
        // The count of boards must come first in the list; the others may stand anywhere.
        Assert.Equal("3 boards", mechanics[0]);
        Assert.Contains("ice", mechanics);
        Assert.Contains("tiles", mechanics);
    }

    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(190, 200, 0.9104, 0.9726)]
    public void Win_rates_carry_the_wilson_interval(int wins, int games, double low, double high)
    {
        // At 0 wins of 10 the interval still reaches 0.2775, and 10 of 10 mirrors it from 0.7225.
        // For 190 of 200 its middle, 0.9415, lies a little below the rate of 0.95.
        var (lo, hi) = new BotFigures(games, wins, 0, 0, 0).Interval95;
        Assert.Equal(low, lo, 3);
        Assert.Equal(high, hi, 3);
    }
}
