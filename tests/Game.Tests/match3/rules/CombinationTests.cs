using Xunit;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class CombinationTests
{
    private const int N = 13;

    /// <summary>An open 13 x 13 board of one colour with two bonuses side by side at (5, 6) and (6, 6).</summary>
    private static (RulesFixture F, StepState S) Pair(char a, char b)
    {
        var f = new RulesFixture();
        f.Boards.Legend['L'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.RocketLeft; };
        f.Boards.Legend['G'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.BigBomb; };
        var rows = Enumerable.Repeat(new string('r', N), N).ToArray();
        var row = rows[N - 1 - 6].ToCharArray();
        row[5] = a; row[6] = b;
        rows[N - 1 - 6] = new string(row);
        return (f, f.Board(rows));
    }

    private static int Cleared(RulesFixture f, StepState s) => f.Boards.Stones(s).Sum(r => r.Count(c => c == '.'));

    /// <summary>Drains the queues frame by frame, as the board's loop does.</summary>
    private static void Drain(StepState s)
    {
        for (int i = 0; i < 20000 && !s.UpdateDelay(1f / 60f); i++) { }
    }

    // H rocket, M bomb, G big bomb, K kite, Q rainbow. The stone at (5, 6) is swapped right.
    [Theory]
    [InlineData('H', 'L', 25)]        // rocket and rocket: row and column through the landing cell
    [InlineData('H', 'M', 69)]        // rocket and bomb: three rows and three columns
    [InlineData('M', 'H', 69)]
    [InlineData('H', 'G', 69)]        // rocket and big bomb: the same cross
    [InlineData('G', 'H', 69)]
    [InlineData('G', 'G', 41)]        // big bomb and big bomb: Manhattan distance 4
    [InlineData('G', 'M', 25)]        // big bomb and bomb: Manhattan distance 3
    [InlineData('M', 'G', 25)]
    [InlineData('G', 'K', 37)]        // big bomb and kite: whole row and column, plus the 5 x 5 without corners
    [InlineData('K', 'G', 37)]
    [InlineData('M', 'M', 37)]        // bomb and bomb: the 37-cell octagon
    [InlineData('K', 'K', 12)]        // kite and kite: 3 x 3, then three flights to three cells
    [InlineData('Q', 'Q', N * N)]     // two rainbow balls: every stone
    [InlineData('Q', 'H', N * N)]     // rainbow and rocket: every red becomes a rocket and fires
    [InlineData('M', 'Q', N * N)]     // rainbow and bomb
    [InlineData('Q', 'K', N * N)]     // rainbow and kite
    [InlineData('K', 'Q', N * N)]
    public void Combination_clears_its_area(char a, char b, int cleared)
    {
        var (f, s) = Pair(a, b);
        Assert.True(s.Step(P(5, 6), P(6, 6)));
        Drain(s);
        Assert.Equal(cleared, Cleared(f, s));
    }

    [Fact]
    public void Rocket_into_bomb_and_bomb_into_rocket_give_the_same_cross_around_the_landing_cell()
    {
        var (f1, s1) = Pair('H', 'M');
        s1.Step(P(5, 6), P(6, 6));
        var (f2, s2) = Pair('M', 'H');
        s2.Step(P(5, 6), P(6, 6));
        Assert.Equal(f1.Boards.Stones(s1), f2.Boards.Stones(s2));
        Assert.Null(s1.GetStone(P(7, 0)));
        Assert.NotNull(s1.GetStone(P(8, 0)));
        Assert.NotNull(s1.GetStone(P(4, 0)));
    }

    [Fact]
    public void Two_rainbow_balls_hit_every_uncovered_block_once_per_kind_in_order()
    {
        var f = new RulesFixture();
        var ice2 = TestBoards.Def<Data.BlockData>("ice-2", b => { b.type = Data.BlockData.Type.Ice; b.prevData = f.Boards.Ice; });
        var chainOverIce = TestBoards.Def<Data.BlockData>("chain-ice", b => { b.type = Data.BlockData.Type.Chain; b.prevData = f.Boards.Ice; });
        f.Boards.Legend['2'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.blockData = ice2; };
        f.Boards.Legend['3'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.blockData = chainOverIce; };
        var s = f.Board(new[] { "2x3g", "QQvg" });
        s.Step(P(0, 0), P(1, 0));
        Assert.Same(f.Boards.Ice, s.GetCell(P(0, 1))!.blockData);    // ice 2 -> ice 1: one Ice hit
        Assert.Null(s.GetCell(P(1, 1))!.blockData);                  // a crate (Normal kind) breaks
        Assert.Null(s.GetCell(P(2, 1))!.blockData);                  // chain -> ice under it -> both taken
        Assert.NotNull(s.GetCell(P(2, 0))!.coverData);
        Assert.Null(s.GetStone(P(3, 0)));
        Assert.Null(s.GetStone(P(3, 1)));
        Assert.NotNull(s.GetStone(P(0, 1)));
    }

    [Fact]
    public void Rainbow_and_rocket_draw_each_rockets_facing_in_turn_and_leave_chained_stones_alone()
    {
        var random = new Brindle.Platform.Random.ScriptedRandom();
        var f = new RulesFixture(random);
        var s = f.Board(new[] { "rrc", "QHg" });
        s.Step(P(0, 0), P(1, 0));
        // Every red stone left open: (0, 1) and (1, 1); the chained red at (2, 1) is not turned.
        Assert.Equal(2, random.IntCalls.Count(c => c.Min == 0 && c.Max == 4));
        Drain(s);
        Assert.Null(s.GetStone(P(0, 1)));
        Assert.Null(s.GetStone(P(1, 1)));
    }

    [Fact]
    public void Rainbow_and_kite_on_a_board_of_only_bonuses_removes_the_pair_and_nothing_else()
    {
        var f = new RulesFixture();
        var s = f.Board(new[] { "MMH", "QKM" });
        s.Step(P(0, 0), P(1, 0));
        Drain(s);
        Assert.Equal(new[] { "MMH", "..M" }, f.Boards.Stones(s));
    }

    [Fact]
    public void Kite_and_kite_fly_to_three_different_cells()
    {
        var f = new RulesFixture();
        var rig = new LiveRig(f, Enumerable.Repeat("rrrrrrr", 7).ToArray());
        rig.State.CreateStone(P(2, 3), f.Boards.Kite, true);
        rig.State.CreateStone(P(3, 3), f.Boards.Kite, true);
        f.Rules.ActivateSuperBonus(rig.State, rig.State.GetStone(P(3, 3))!, P(3, 3), Dir.right, rig.State.GetStone(P(2, 3))!, P(2, 3), Dir.left);
        Assert.Equal(3, rig.Effects.Kites.Select(k => k.To).Distinct().Count());
        Assert.All(rig.Effects.Kites, k => Assert.Equal(P(3, 3), k.From));
    }

    [Fact]
    public void Bomb_and_kite_hit_the_neighbours_at_once_the_target_after_1s_and_its_diamond_after_1_2s()
    {
        var f = new RulesFixture();
        var fence = TestBoards.Def<Data.FenceData>("fence-l");
        var rig = new LiveRig(f, Enumerable.Repeat("rrrrrrrrr", 9).ToArray());
        for (int x = 0; x < 9; x++)
        for (int y = 0; y < 9; y++)
            rig.State.SetFence(P(x, y), fence, null, null, null);
        // The bomb has moved right from (1, 1) onto the kite's cell; the kite now lies at (1, 1).
        rig.State.CreateStone(P(2, 1), f.Boards.Bomb, true);
        rig.State.CreateStone(P(1, 1), f.Boards.Kite, true);
        f.Rules.ActivateSuperBonus(rig.State, rig.State.GetStone(P(2, 1))!, P(2, 1), Dir.right, rig.State.GetStone(P(1, 1))!, P(1, 1), Dir.left);
        Assert.Null(rig.State.GetStone(P(1, 2)));
        var target = rig.Effects.Kites.Single().To;
        rig.Run(0.95f);
        Assert.NotNull(rig.State.GetStone(target));
        rig.Run(0.1f);
        Assert.Null(rig.State.GetStone(target));
        var ring = new List<Vector2Int>();
        StepMaker.AddRhombusList(ring, rig.State, target, 3);
        ring.Remove(target);
        Assert.Contains(ring, p => rig.State.GetStone(p) != null);
        rig.Run(0.2f);
        Assert.All(ring, p => Assert.Null(rig.State.GetStone(p)));
        Assert.All(ring, p => Assert.Null(rig.State.GetCell(p)!.fenceLData));
    }

    [Fact]
    public void Rocket_and_kite_hit_the_target_after_1s_and_the_rockets_line_through_it_after_1_6s()
    {
        var f = new RulesFixture();
        var rig = new LiveRig(f, Enumerable.Repeat("rrrrrrr", 7).ToArray());
        // The rocket has moved right from (0, 0) onto the kite's cell.
        rig.State.CreateStone(P(1, 0), f.Boards.RocketRight, true);
        rig.State.CreateStone(P(0, 0), f.Boards.Kite, true);
        f.Rules.ActivateSuperBonus(rig.State, rig.State.GetStone(P(1, 0))!, P(1, 0), Dir.right, rig.State.GetStone(P(0, 0))!, P(0, 0), Dir.left);
        var target = rig.Effects.Kites.Single().To;
        rig.Run(1.05f);
        Assert.Null(rig.State.GetStone(target));
        Assert.Contains(Enumerable.Range(0, 7), x => rig.State.GetStone(P(x, target.y)) != null);
        rig.Run(0.6f);
        for (int x = 0; x < 7; x++) Assert.Null(rig.State.GetStone(P(x, target.y)));
    }

    [Theory]
    [InlineData('H', 'M')]
    [InlineData('G', 'G')]
    [InlineData('M', 'M')]
    [InlineData('Q', 'Q')]
    [InlineData('Q', 'H')]
    [InlineData('M', 'Q')]
    public void The_live_board_ends_where_a_plain_copy_ends_at_once(char a, char b)
    {
        // A small board with a few more bonuses for chain reactions.
        string[] rows = { "rgbMrgb", "gbrgbGr", "brVbrgb", "rgbrgbr", "gbrgbrg", "brgHrgb", "rgbrgbr" };
        var plainFixture = new RulesFixture(new Brindle.Platform.Random.GameRandom(9));
        var liveFixture = new RulesFixture(new Brindle.Platform.Random.GameRandom(9));
        foreach (var fx in new[] { plainFixture, liveFixture })
            fx.Boards.Legend['G'] = e => { e.cellData = fx.Boards.Cell; e.stoneData = fx.Boards.BigBomb; };
        var plain = plainFixture.Board(rows);
        var rig = new LiveRig(liveFixture, rows);
        foreach (var (f, s) in new[] { (plainFixture, plain), (liveFixture, (StepState)rig.State) })
        {
            s.CreateStone(P(2, 3), Def(f, a), true);
            s.CreateStone(P(3, 3), Def(f, b), true);
        }
        Assert.True(plain.Step(P(2, 3), P(3, 3)));
        Drain(plain);
        Assert.True(rig.State.Step(P(2, 3), P(3, 3)));
        rig.Run(8f);
        Assert.Equal(plainFixture.Boards.Stones(plain), liveFixture.Boards.Stones(rig.State));
    }

    private static Data.StoneData Def(RulesFixture f, char c) => c switch
    {
        'H' => f.Boards.RocketRight, 'M' => f.Boards.Bomb, 'G' => f.Boards.BigBomb, 'K' => f.Boards.Kite, _ => f.Boards.Rainbow,
    };
}
