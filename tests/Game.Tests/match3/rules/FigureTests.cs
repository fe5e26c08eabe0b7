/*
 * Resolves figures on small boards drawn as text and checks which stones go, which bonus appears
 * and where. Rows are written top first, while y counts from the bottom, so P(0, 0) is the first
 * letter of the last row. A test builds its board through RulesFixture, then calls TestFigure,
 * which changes the board, or CheckFigure, which only reports the kind and cells. The closing
 * tests cover the board-wide TestFigures and the direction helpers of StepMaker.
 */
using Data;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class FigureTests
{
    // Each board: the figure is resolved through the marked cell; the expected bonus lands at (x, y).
    public static TheoryData<string, string[], int, int, int, int, string> Figures => new()
    {
        { "L of 3+3 makes a bomb at the corner", new[] { "r..", "r..", "rrr" }, 2, 0, 0, 0, "bomb" },
        { "5 across 3 makes a rainbow ball at the crossing", new[] { "..r..", "..r..", "rrrrr" }, 0, 0, 2, 0, "rainbow" },
        { "vertical 6 makes a rainbow ball at its third cell", new[] { "r", "r", "r", "r", "r", "r" }, 0, 5, 0, 2, "rainbow" },
        { "horizontal 4 makes an upward rocket", new[] { "rrrr" }, 0, 0, 0, 0, "rocket-up" },
        { "vertical 4 makes a leftward rocket", new[] { "r", "r", "r", "r" }, 0, 0, 0, 0, "rocket-left" },
        { "box with an in-line stone makes a kite", new[] { "rrr", "rr." }, 0, 0, 0, 1, "kite" },
    };

    /// <summary>
    /// The boards hold nothing but the figure's own stones, so one stone left means that the figure
    /// is gone and only its bonus remains. The bonus cell must also carry a FixStep block. For the
    /// vertical six, the figure is found through the top cell (0, 5), yet the bonus lands at (0,
    /// 2), the third from the bottom.
    /// </summary>
    [Theory]
    [MemberData(nameof(Figures))]
    public void Each_figure_leaves_its_bonus_and_clears_its_stones(string name, string[] rows, int fx, int fy, int bx, int by, string bonus)
    {
        var f = new RulesFixture();
        var state = f.Board(rows);
        int before = CountStones(state);

        Assert.True(f.Rules.TestFigure(state, P(fx, fy), Dir.unknown, false), name);

        var made = state.GetStone(P(bx, by));
        Assert.Equal(bonus, made?.stoneData?.name);
        Assert.Equal(1, CountStones(state));
        Assert.True(before > 1);
        Assert.Equal(BlockData.Type.FixStep, state.GetCell(P(bx, by))!.blockData?.type);
    }

    [Fact]
    public void A_rocket_lands_where_the_moved_stone_arrived()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "rrrr" });
        state.ResetLastStoneStateForFigure();
        // Without this mark the same row puts its rocket at (0, 0), as the Figures table shows;
        // the mark alone moves it to (2, 0). The array is nullable, so the reset comes first.
        state.lastMoveStoneStateForFigure![2, 0] = true;

        f.Rules.TestFigure(state, P(0, 0), Dir.up, false);

        Assert.Equal("rocket-up", state.GetStone(P(2, 0))?.stoneData?.name);
    }

    /// <summary>
    /// Five across a column of three clears both lines in the Figures table. Here the horizontal
    /// four shares only (1, 2) with the vertical five: that cell gets the rainbow ball and the
    /// other three reds survive.
    /// </summary>
    [Fact]
    public void A_line_crossing_a_line_of_five_stays_on_the_board()
    {
        var f = new RulesFixture();
        // Vertical five in column 1 crossed by a horizontal four on row 2.
        var state = f.Board(new[] { ".r..", ".r..", "rrrr", ".r..", ".r.." });

        f.Rules.TestFigure(state, P(1, 0), Dir.unknown, false);

        Assert.Equal("rainbow", state.GetStone(P(1, 2))?.stoneData?.name);
        foreach (int x in new[] { 0, 2, 3 }) Assert.Equal("red", state.GetStone(P(x, 2))?.stoneData?.name);
    }

    [Fact]
    public void A_plain_line_of_three_clears_without_a_bonus_and_only_bonus_ignores_it()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "rrrg" });
        // With the last argument true, a figure that earns no bonus is refused and left untouched,
        // so the same board can serve the second call.
        Assert.False(f.Rules.TestFigure(state, P(0, 0), Dir.unknown, true));
        Assert.Equal(4, CountStones(state));

        Assert.True(f.Rules.TestFigure(state, P(0, 0), Dir.unknown, false));
        Assert.Equal(new[] { "...g" }, f.Boards.Stones(state));
    }

    [Fact]
    public void A_banned_kind_clears_the_figure_and_leaves_no_bonus()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "rrrr" });
        // Set after the board is built, so the rules must read the ban when they resolve the
        // figure. The call still returns true, because stones were cleared.
        state.levelData.rocketBlock_ = true;

        Assert.True(f.Rules.TestFigure(state, P(0, 0), Dir.unknown, false));
        Assert.Equal(0, CountStones(state));
    }

    [Fact]
    public void Lines_match_by_name_but_boxes_need_the_same_definition()
    {
        var f = new RulesFixture();
        var copy = TestBoards.Stone("red");
        // A second definition that is also named "red": equal by name, different by reference. The
        // letter must be in the legend before a board using it is built.
        f.Boards.Legend['s'] = e => { e.cellData = f.Boards.Cell; e.stoneData = copy; };
        var state = f.Board(new[] { "rs", "rr" });
        var figure = new List<Vector2Int>();
        Assert.False(f.Rules.CheckFigure(state, P(0, 0), figure, out _, false));

        var line = f.Board(new[] { "rsr" });
        Assert.True(f.Rules.CheckFigure(line, P(0, 0), figure, out var kind, false));
        Assert.Equal(StepState.CombinationType.simple, kind);
    }

    /// <summary>
    /// The last number is the length of the reported list, not the number of distinct cells: the L
    /// has five stones but gives 3 + 3 = 6, as both lines include the corner.
    /// </summary>
    public static TheoryData<string[], StepState.CombinationType, int> Checks => new()
    {
        { new[] { "r..", "r..", "rrr" }, StepState.CombinationType.bomb, 6 },
        { new[] { "rrrrr" }, StepState.CombinationType.rainbowball, 5 },
        { new[] { "rrrr" }, StepState.CombinationType.rocket, 4 },
        { new[] { "rr", "rr" }, StepState.CombinationType.kite, 4 },
        { new[] { "rrr" }, StepState.CombinationType.simple, 3 },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void CheckFigure_reports_the_kind_and_changes_nothing(string[] rows, StepState.CombinationType expected, int cells)
    {
        var f = new RulesFixture();
        var state = f.Board(rows);
        var before = f.Boards.Stones(state);
        var figure = new List<Vector2Int>();

        Assert.True(f.Rules.CheckFigure(state, P(0, 0), figure, out var kind, false));

        Assert.Equal(expected, kind);
        Assert.Equal(cells, figure.Count);
        Assert.Equal(before, f.Boards.Stones(state));
    }

    [Fact]
    public void A_figure_stone_under_a_chain_stays_and_the_chain_takes_the_hit()
    {
        var f = new RulesFixture();
        // The chained red at (0, 0) still counts towards the three; without it only two reds would
        // be left and nothing would match.
        var state = f.Board(new[] { "crr" });

        f.Rules.TestFigure(state, P(1, 0), Dir.unknown, false);

        Assert.Equal("red", state.GetStone(P(0, 0))?.stoneData?.name);
        Assert.Null(state.GetCell(P(0, 0))!.blockData);
        Assert.Null(state.GetStone(P(1, 0)));
    }

    [Fact]
    public void Ice_next_to_a_figure_loses_a_layer_unless_a_fence_stands_between()
    {
        var f = new RulesFixture();
        // Written from y = 0 upwards and then reversed, since Board takes the top row first. The
        // ice is at (0, 0), directly below the lowest stone of the figure.
        var open = f.Board(new[] { "i", "r", "r", "r" }.Reverse().ToArray());
        f.Rules.TestFigure(open, P(0, 3), Dir.unknown, false);
        Assert.Null(open.GetCell(P(0, 0))!.blockData);

        var fenced = f.Board(new[] { "i", "f", "r", "r" }.Reverse().ToArray());
        f.Rules.TestFigure(fenced, P(0, 3), Dir.unknown, false);
        Assert.NotNull(fenced.GetCell(P(0, 0))!.blockData);
    }

    [Fact]
    public void TestFigures_resolves_one_figure_and_then_reports_none()
    {
        var f = new RulesFixture();
        var state = f.Board(new[] { "ggg", "rrr" });
        Assert.True(f.Rules.TestFigures(state));
        // The greens still hang on row 1: TestFigures clears one figure per call and lets nothing
        // fall, so the second call finds them where they were.
        Assert.Equal(new[] { "ggg", "..." }, f.Boards.Stones(state));
        Assert.True(f.Rules.TestFigures(state));
        Assert.False(f.Rules.TestFigures(state));
    }

    /// <summary>
    /// The result is where "from" lies relative to "to", not the way of travel: (3, 4) is above (3,
    /// 3), hence up. A diagonal pair has no side and gives unknown.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3, 3, Dir.up)]
    [InlineData(3, 3, 4, 4, Dir.unknown)]
    [InlineData(2, 3, 3, 3, Dir.left)]
    public void GetDirection_names_the_side_of_from_seen_from_to(int fx, int fy, int tx, int ty, Dir expected) =>
        Assert.Equal(expected, StepMaker.GetDirection(P(fx, fy), P(tx, ty)));

    /// <summary>
    /// Right and left are those of a viewer watching the flow go down the screen, so right is +x
    /// for down and turns to -x for up.
    /// </summary>
    [Fact]
    public void Side_helpers_turn_the_flow_direction()
    {
        Assert.Equal(P(1, 0), StepMaker.GetRightDirection(Dir.down));
        Assert.Equal(P(-1, 0), StepMaker.GetLeftDirection(Dir.down));
        Assert.Equal(P(-1, 0), StepMaker.GetRightDirection(Dir.up));
        Assert.Equal(Dir.unknown, StepMaker.GetBackDirection(Dir.unknown));
    }

    internal static int CountStones(StepState s)
    {
        int n = 0;
        for (int x = 0; x < s.width; x++) for (int y = 0; y < s.height; y++) if (s.GetStone(x, y) != null) n++;
        return n;
    }
}
