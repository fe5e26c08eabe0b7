/*
 * Fires each kind of bonus through ActivateStone and checks which cells it hits and when. Boards
 * are drawn as text with the top row first, so string i of h strings is y = h - 1 - i, and Stones
 * reads a board back in the same layout with '.' for a cell without a stone. On a board from
 * f.Board the whole result is there when ActivateStone returns. A LiveRig delays the hits instead:
 * Run moves its time on by the given seconds, and its Effects and Sounds record what was started.
 */
using Data;
using Xunit;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class BonusFiringTests
{
    /// <summary>
    /// The rows come back in a new array, so a test may replace one row, as the rocket breaker test
    /// does, without changing the others.
    /// </summary>
    private static string[] Open(int w, int h, char c = 'r') => Enumerable.Repeat(new string(c, w), h).ToArray();

    /// <summary>
    /// The diamonds hold the cells at Manhattan distance up to size - 1, which is 1 + 2 * n * (n -
    /// 1) cells: 13 for 3, 25 for 4 and 41 for 5. The 5x5 area is the full 25 less its four
    /// corners.
    /// </summary>
    public static TheoryData<string, int> Areas => new()
    {
        { "3x3", 9 }, { "rhombus3", 13 }, { "rhombus4", 25 }, { "rhombus5", 41 }, { "5x5", 21 }, { "7x7", 37 }, { "plus", 33 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Areas_on_an_open_board_hold_their_cells_once_each(string builder, int count)
    {
        var f = new RulesFixture();
        // With the centre at (5, 5) there are five cells to every side, so the widest diamond,
        // which reaches four, is not cut by the edge and the counts hold.
        var s = f.Board(Open(11, 11));
        var list = new List<Vector2Int>();
        var c = P(5, 5);
        switch (builder)
        {
            case "3x3": StepMaker.Add3x3List(list, s, c); break;
            case "rhombus3": StepMaker.AddRhombusList(list, s, c, 3); break;
            case "rhombus4": StepMaker.AddRhombusList(list, s, c, 4); break;
            case "rhombus5": StepMaker.AddRhombusList(list, s, c, 5); break;
            case "5x5": StepMaker.Add5x5List(list, s, c); break;
            case "7x7": StepMaker.AddMiddleXMiddleList(list, s, c); break;
            case "plus": StepMaker.AddMiddleXSmallList(list, s, c); break;
        }
        Assert.Equal(count, list.Count);
        // The total alone would accept a cell listed twice in place of a missing one.
        Assert.Equal(count, list.Distinct().Count());
        // (7, 7) lies two right and two up from the centre, a corner of the 5x5 square. For 7x7
        // the cell checked lies three right and two up, next to a corner, since that shape loses
        // more than its corners.
        if (builder == "5x5") Assert.DoesNotContain(P(7, 7), list);
        if (builder == "7x7") Assert.DoesNotContain(P(8, 7), list);
    }

    [Fact]
    public void Areas_skip_holes_and_cells_off_the_board()
    {
        var f = new RulesFixture();
        var s = f.Board(new[] { "rrr", "r#r", "rrr" });
        var list = new List<Vector2Int>();
        // From the corner, distance 2 reaches six cells of the board, and the hole at (1, 1) takes
        // one away. Both sides are sorted because the order of the list is not part of the check.
        StepMaker.AddRhombusList(list, s, P(0, 0), 3);
        Assert.Equal(new[] { P(0, 0), P(1, 0), P(2, 0), P(0, 2), P(0, 1) }.OrderBy(p => p.x).ThenBy(p => p.y),
            list.OrderBy(p => p.x).ThenBy(p => p.y));
    }

    [Fact]
    public void Rocket_stops_at_a_breaker_which_it_hits_and_reports()
    {
        var f = new RulesFixture();
        var breaker = TestBoards.Def<BlockData>("wall", b => b.rocketBreaker = true);
        // The breaker lies over a red stone, so the test can tell a hit on the block from a hit on
        // the stone beneath it.
        f.Boards.Legend['W'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.blockData = breaker; };
        var rows = Open(8, 6, 'g');
        rows[1] = "gggHggWg"; // y = 4
        var rig = new LiveRig(f, rows);
        rig.F.Rules.ActivateStone(rig.State, rig.State, rig.State.GetStone(P(3, 4))!, P(3, 4), Dir.unknown);
        var right = rig.Effects.Rockets.Single(r => r.Direction == Dir.right);
        Assert.Equal((P(6, 4), true), (right.To, right.Breaker));
        Assert.Equal((P(0, 4), false), (rig.Effects.Rockets.Single(r => r.Direction == Dir.left).To, false));

        // The two runs bracket the hit: at 0.35 s the far left stone still stands, at 0.45 s the
        // line has been cleared.
        rig.Run(0.35f);
        Assert.NotNull(rig.State.GetStone(P(0, 4)));
        rig.Run(0.1f);
        // Cells 0 to 5 are empty. The breaker takes the hit for the red stone under it, which
        // stays, and the green behind it is not reached.
        Assert.Equal("......Wg".Replace('W', 'r'), new string(f.Boards.Stones(rig.State)[1]));
        Assert.Null(rig.State.GetCell(P(6, 4))!.blockData);
        Assert.Contains("Gameplay/Explosion1", rig.Sounds);
        // The small tolerance allows for rounding in float times.
        Assert.True(f.Rules.nextMoveTime >= 0.5f - 1e-4f);
    }

    [Fact]
    public void Rocket_line_passes_holes_and_a_top_row_column_rocket_hits_down_to_the_bottom()
    {
        var f = new RulesFixture();
        // V stands at (1, 3). Its column goes on past the hole at (1, 2) and still clears (1, 1)
        // and (1, 0).
        var s = f.Board(new[] { "gVg", "g#g", "ggg", "ggg" });
        f.Rules.ActivateStone(s, s, s.GetStone(P(1, 3))!, P(1, 3), Dir.unknown);
        Assert.Equal(new[] { "g.g", "g#g", "g.g", "g.g" }, f.Boards.Stones(s));
    }

    [Fact]
    public void Bomb_in_a_corner_hits_the_part_of_its_diamond_on_the_board()
    {
        var f = new RulesFixture();
        var s = f.Board(new[] { "gggg", "gggg", "gggg", "Mggg" });
        f.Rules.ActivateStone(s, s, s.GetStone(P(0, 0))!, P(0, 0), Dir.unknown);
        // Of the bomb's 13-cell diamond, the six cells with x + y <= 2 are on the board: three in
        // the bottom row, two above them, then one.
        Assert.Equal(new[] { "gggg", ".ggg", "..gg", "...g" }, f.Boards.Stones(s));
    }

    [Fact]
    public void Big_bomb_hits_21_cells_never_the_corners_of_its_square()
    {
        var f = new RulesFixture();
        var s = f.Board(Open(7, 7, 'g'));
        s.CreateStone(P(3, 3), f.Boards.BigBomb, true);
        f.Rules.ActivateStone(s, s, s.GetStone(P(3, 3))!, P(3, 3), Dir.unknown);
        // The board is all green apart from the bomb, so every '.' is a cell this one shot
        // cleared, the bomb's own included.
        int cleared = f.Boards.Stones(s).Sum(r => r.Count(ch => ch == '.'));
        Assert.Equal(21, cleared);
        Assert.NotNull(s.GetStone(P(1, 1)));
        Assert.NotNull(s.GetStone(P(5, 5)));
    }

    [Fact]
    public void Rainbow_swapped_with_red_hits_red_also_under_chains_but_not_under_covers_or_crates()
    {
        var f = new RulesFixture();
        var crateRed = TestBoards.Def<BlockData>("crate-red");
        f.Boards.Legend['C'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.blockData = crateRed; };
        f.Boards.Legend['u'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.coverData = f.Boards.Cover; };
        var s = f.Board(new[] { "rgcg", "gCgu", "grQg" });
        // The ball at (2, 0) moves left onto the red at (1, 0), which makes red the colour to hit.
        // Both swapped cells end empty.
        Assert.True(s.Step(P(2, 0), P(1, 0)));
        var after = f.Boards.Stones(s);
        Assert.Equal('.', after[0][0]);            // plain red
        Assert.Null(s.GetCell(P(2, 2))!.blockData); // the chain over a red takes the hit
        Assert.Equal('r', after[1][1]);            // red under a crate stays
        Assert.Equal('r', after[1][3]);            // red under a cover stays
        Assert.Equal("g..g", after[2]);            // the swapped red and the ball
    }

    /// <summary>
    /// In the first board green has four stones against two red and two blue. In the second, green
    /// and yellow also have two each, so all four colours tie and the order of the search decides.
    /// </summary>
    [Theory]
    [InlineData(new[] { "rrg", "bgg", "Qgb" }, 'g')]     // green is the most frequent
    [InlineData(new[] { "rbg", "rbg", "Qyy" }, 'r')]     // red and blue tie: red is met first (x = 0)
    public void Rainbow_fired_by_a_tap_clears_the_most_frequent_open_colour(string[] rows, char colour)
    {
        var f = new RulesFixture();
        var s = f.Board(rows);
        var before = f.Boards.Stones(s);
        f.Rules.ActivateStone(s, s, s.GetStone(P(0, 0))!, P(0, 0), Dir.unknown);
        var after = f.Boards.Stones(s);
        for (int r = 0; r < rows.Length; r++)
        for (int x = 0; x < rows[r].Length; x++)
            Assert.Equal(before[r][x] == colour || before[r][x] == 'Q' ? '.' : before[r][x], after[r][x]);
    }

    [Fact]
    public void Rainbow_without_any_open_plain_stone_clears_only_its_own_cell()
    {
        var f = new RulesFixture();
        var s = f.Board(new[] { "cc", "Qv" });
        f.Rules.ActivateStone(s, s, s.GetStone(P(0, 0))!, P(0, 0), Dir.unknown);
        // The chained reds do not count as open, so no colour is chosen and they stay. In the
        // bottom row the ball is gone, and the v cell reads as empty because it shows no stone.
        Assert.Equal(new[] { "rr", ".." }, f.Boards.Stones(s));
    }

    [Fact]
    public void Chain_reactions_resolve_fully_on_a_plain_copy_before_the_call_returns()
    {
        var f = new RulesFixture();
        // The bomb hits the rocket, the rocket's column hits the kite, the kite flies once.
        var s = f.Board(new[] { "ggggg", "ggggg", "gMVgg", "ggggg", "ggKgg" });
        f.Rules.ActivateStone(s, s, s.GetStone(P(1, 2))!, P(1, 2), Dir.unknown);
        var after = f.Boards.Stones(s);
        // The cells tell the steps apart. (2, 4) is three cells from the bomb, so the rocket's
        // column must have cleared it. (3, 0) is out of reach of both bomb and column, which
        // leaves only the kite.
        Assert.All(new[] { P(2, 4), P(2, 0), P(1, 0), P(3, 0) }, p => Assert.Null(s.GetStone(p)));
        Assert.DoesNotContain(after.SelectMany(r => r), ch => ch is 'M' or 'V' or 'K');
    }

    [Fact]
    public void A_bonus_in_a_bombs_area_fires_a_quarter_second_later_with_its_own_delays()
    {
        var f = new RulesFixture();
        var rig = new LiveRig(f, new[] { "gggggg", "gggggg", "gMHggg", "gggggg", "gggggg" });
        // The delays add up: the rocket fires at 0.25 s and its line lands 0.4 s later, at 0.65 s.
        // The checks at 0.2, 0.3 and 0.7 s fall on either side of these times. (5, 2) is four
        // cells from the bomb, so only the rocket can clear it.
        f.Rules.ActivateStone(rig.State, rig.State, rig.State.GetStone(P(1, 2))!, P(1, 2), Dir.unknown);
        rig.Run(0.2f);
        Assert.NotNull(rig.State.GetStone(P(2, 2)));
        rig.Run(0.1f);                               // 0.3 s: the bomb has hit, the rocket has fired
        Assert.Null(rig.State.GetStone(P(2, 2)));
        Assert.NotNull(rig.State.GetStone(P(5, 2)));
        rig.Run(0.4f);                               // 0.7 s: the rocket's own 0.4 s have passed
        Assert.Null(rig.State.GetStone(P(5, 2)));
    }

    [Fact]
    public void Double_kite_booster_makes_one_kite_fly_twice_to_two_cells()
    {
        var f = new RulesFixture();
        // The flag sits on the rules and must be set before the kite is fired.
        f.Rules.kitePreGameBoost = true;
        var rig = new LiveRig(f, Open(6, 6, 'g'));
        rig.State.CreateStone(P(2, 2), f.Boards.Kite, true);
        f.Rules.ActivateStone(rig.State, rig.State, rig.State.GetStone(P(2, 2))!, P(2, 2), Dir.unknown);
        // Both flights are recorded at the moment of firing, before any time has run, so their
        // targets are already known here.
        Assert.Equal(2, rig.Effects.Kites.Count);
        Assert.NotEqual(rig.Effects.Kites[0].To, rig.Effects.Kites[1].To);
        // At 0.9 s the second target still stands; by 1.1 s both flights have landed.
        rig.Run(0.9f);
        Assert.NotNull(rig.State.GetStone(rig.Effects.Kites[1].To));
        rig.Run(0.2f);
        Assert.All(rig.Effects.Kites, k => Assert.Null(rig.State.GetStone(k.To)));
    }
}
