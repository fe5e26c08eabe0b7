/*
 * Checks how the move analyser chooses a hint, lists moves after a board change and rearranges a
 * board without moves. Boards are drawn as text with the top row first, while positions count y
 * from the bottom. A scripted random source records its draws, so the tests can also tell whether
 * a choice was random, and a seeded one shows that a result does not hang on the draw.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class AnalyzerTests
{
    /// <summary>
    /// Several seeds run the same board because a preference for the longest line must hold
    /// whatever the random source returns.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_hint_prefers_the_move_that_makes_the_longest_line(int seed)
    {
        var f = new RulesFixture(new GameRandom(seed));
        // Moving the red at (2,1) down completes five on row 0; the other moves make only threes.
        var state = f.Board(new[] { "gbgyb", "ybrgy", "rrgrr" });
        var analyzer = new Analyzer(f.Rules);
        using var log = Log.Capture();

        Assert.True(analyzer.TestStepBoardFull(state, out var pos, out var dir));

        Assert.Equal((P(2, 1), Dir.down), (pos, dir));
        Assert.True(log.Contains("Bonus 5+ step present at"));
    }

    // A board of five colours from a fixed stream, so that moves of every class stand on it.
    private static string[] Colours(int width, int height, int seed)
    {
        // The fixed seed makes a board repeatable, so a failing size can be replayed with the same
        // stones.
        var random = new GameRandom(seed);
        return Enumerable.Range(0, height)
            .Select(_ => new string(Enumerable.Range(0, width).Select(_ => "rgbyp"[random.Range(0, 5)]).ToArray())).ToArray();
    }

    [Theory]
    [InlineData(9, 9, 0, 0, true)] // a corner of a board with bit masks
    [InlineData(9, 9, 4, 4, false)] // the middle: the whole board again
    [InlineData(16, 16, 0, 15, true)] // a corner of a board without them
    [InlineData(16, 16, 15, 0, true)]
    [InlineData(24, 24, 11, 12, true)]
    public void A_search_after_a_stone_changed_finds_what_a_search_of_the_new_board_finds(int width, int height, int x, int y, bool kept)
    {
        var rows = Colours(width, height, width * 31 + x);
        var f = new RulesFixture(new ScriptedRandom());
        var state = f.Board(rows);
        var analyzer = new Analyzer(f.Rules);
        // The result is dropped on purpose: this first search gives the analyser something to
        // keep, which the second search may then reuse.
        analyzer.ListMoves(state);
        // The stone at (x, y) takes the next colour (row 0 of the text is the top row).
        var changed = rows.Select(r => r.ToCharArray()).ToArray();
        // The colour after `p` is `r`, since (4 + 1) % 5 is 0, so the stone is sure to differ from
        // the one it replaces.
        char now = "rgbyp"[("rgbyp".IndexOf(changed[height - 1 - y][x]) + 1) % 5];
        changed[height - 1 - y][x] = now;
        var colours = new[] { f.Boards.Red, f.Boards.Green, f.Boards.Blue, f.Boards.Yellow, f.Boards.Purple };
        // The stone is changed inside the same state object, so the second search has to notice
        // the change by itself.
        state.GetStone(P(x, y))!.stoneData = colours["rgbyp".IndexOf(now)];
        var fresh = new RulesFixture(new ScriptedRandom());

        var moves = analyzer.ListMoves(state);

        // A positive count means only some moves were tried again; where the whole board is
        // searched it is not positive. The expected list comes from a fresh fixture, which has no
        // earlier search to lean on.
        Assert.Equal(kept, f.Rules.FigureView(state).LastMovesTried > 0);
        Assert.Equal(new Analyzer(fresh.Rules).ListMoves(fresh.Board(changed.Select(r => new string(r)).ToArray())), moves);
    }

    [Fact]
    public void Two_moves_of_four_are_chosen_between_by_one_draw()
    {
        // The red at (2,1) makes four by moving down into row 0 or up into row 2. The one draw is
        // over 0 to 2 with the upper end excluded, and the scripted 1 picks the second move, up.
        var random = new ScriptedRandom(1);
        var f = new RulesFixture(random);
        var state = f.Board(new[] { "rrgr", "bgrb", "rrgr" });
        var analyzer = new Analyzer(f.Rules);

        Assert.True(analyzer.TestStepBoardFull(state, out var pos, out var dir));

        Assert.Equal((0, 2, 1), Assert.Single(random.IntCalls));
        Assert.Equal((P(2, 1), Dir.up), (pos, dir));
    }

    [Fact]
    public void A_board_without_moves_but_with_a_rocket_hints_the_rocket_moving_up()
    {
        // `H` at (1,1) is the rocket. No swap lines up three stones here, so both the full and the
        // light search must fall back to it.
        var f = new RulesFixture(new ScriptedRandom());
        var state = f.Board(new[] { "rgb", "gHr", "bry" });
        var analyzer = new Analyzer(f.Rules);

        Assert.True(analyzer.TestStepBoardFull(state, out var pos, out var dir));
        Assert.Equal((P(1, 1), Dir.up), (pos, dir));
        Assert.True(analyzer.TestStepBoardLight(state, out pos, out dir));
        Assert.Equal((P(1, 1), Dir.up), (pos, dir));
    }

    [Fact]
    public void Nothing_found_gives_no_position_and_no_draw()
    {
        var random = new ScriptedRandom();
        var f = new RulesFixture(random);
        var state = f.Board(new[] { "rgb", "gby", "bry" });
        var analyzer = new Analyzer(f.Rules);

        // Callers get (-1,-1) and an unknown direction with the false result, so the position must
        // not be used as a cell.
        Assert.False(analyzer.TestStepBoardFull(state, out var pos, out var dir));
        Assert.Equal((P(-1, -1), Dir.unknown), (pos, dir));
        Assert.Empty(random.IntCalls);
    }

    [Fact]
    public void Rearrangement_lays_a_pattern_that_leaves_a_move_and_draws_nothing()
    {
        var random = new ScriptedRandom();
        var f = new RulesFixture(random);
        // Five colours stand five times each with no move among them. The counts are compared
        // afterwards because a rearrangement may move stones but not replace them.
        var state = f.Board(new[] { "rgbyp", "gbypr", "byprg", "yprgb", "prgby" });
        var analyzer = new Analyzer(f.Rules);
        Assert.False(analyzer.TestStepBoardLight(state, out _, out _));
        var countsBefore = Counts(state);

        Assert.True(analyzer.MixBoard(state));

        Assert.True(analyzer.TestStepBoardLight(state, out _, out _));
        Assert.Equal(countsBefore, Counts(state));
        Assert.Empty(random.IntCalls);
    }

    [Fact]
    public void Rearrangement_of_a_board_without_enough_stones_of_a_colour_fails()
    {
        var f = new RulesFixture();
        // Four stones of four colours cannot give three alike in any order.
        var state = f.Board(new[] { "rg", "by" });
        Assert.False(new Analyzer(f.Rules).MixBoard(state));
    }

    [Fact]
    public void Each_trial_counts_its_figure_kind()
    {
        var f = new RulesFixture(new GameRandom(1));
        // The green at (2,1) moved up completes four greens on the top row, which is the trial
        // counted as a rocket.
        var state = f.Board(new[] { "ggbgy", "rrgrr", "gybgb" });
        new Analyzer(f.Rules).TestStepBoardFull(state, out _, out _);
        Assert.True(state.combinations.Sum(c => c.count) > 0);
        Assert.True(state.combinations.Single(c => c.type == StepState.CombinationType.rocket).count >= 1);
    }

    /// <summary>
    /// Joins the sorted stone names with their counts, `-` standing for a cell without a stone, so
    /// two boards with the same stones in different places give the same string.
    /// </summary>
    private static string Counts(StepState s) =>
        string.Join(",", Enumerable.Range(0, s.width).SelectMany(x => Enumerable.Range(0, s.height).Select(y => s.GetStone(x, y)?.stoneData?.name ?? "-"))
            .GroupBy(n => n).OrderBy(g => g.Key).Select(g => $"{g.Key}{g.Count()}"));
}
