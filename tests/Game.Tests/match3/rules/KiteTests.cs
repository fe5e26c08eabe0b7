/*
 * Checks which cell a kite flies to when GetTargetForSmallBoom is asked on a prepared board. The
 * choice runs through phases: level goals first, then obstacles and stones of the board at large.
 * The state remembers the cells already picked, so successive calls act like kites of one wave,
 * and the order of calls within a test matters. Totems and raccoons reach the rules through hooks,
 * which the two nested fakes fill with positions set by the test.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Data;
using Xunit;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class KiteTests
{
    /// <summary>
    /// Stands in for the totem system on both sides: the rules ask it for targets and report hits
    /// to it. Lists are handed out as copies, so the rules cannot alter Awake by editing a result.
    /// </summary>
    private sealed class Totems : ITotemHooks, ITotemTargets
    {
        /// <summary>
        /// Shooters is meant as a subset of Awake: it is only subtracted when noKite is true, so a
        /// position listed there alone is not returned.
        /// </summary>
        public List<Vector2Int> Awake = new(), Shooters = new();
        public List<Vector2Int> Hits = new();
        public void OnCreateLevel(StepState state) { }
        public void OnBoardReady() { }
        public void OnStepChangeState() { }
        public void DamageBlockForBonus() { }
        public void DoHitTotem(Vector2Int pos, bool kite) => Hits.Add(pos);
        public List<Vector2Int> GetActiveTotemsPos(bool noKite) =>
            noKite ? Awake.Where(p => !Shooters.Contains(p)).ToList() : new List<Vector2Int>(Awake);
    }

    /// <summary>
    /// GetCoons returns the list itself, so a raccoon added after the board is built is seen by the
    /// next pick.
    /// </summary>
    private sealed class Coons : ICoonHooks, ICoonTargets
    {
        public List<CoonTarget> List = new();
        public void OnCreateLevel(StepState state) { }
        public bool UpdateCoons() => false;
        public IReadOnlyList<CoonTarget> GetCoons() => List;
    }

    /// <summary>
    /// Builds the state directly from a level so that goals can be given as pairs of definition and
    /// count. The goals steer the early phases; with none, the pick comes from the board phases.
    /// </summary>
    private static StepState Board(RulesFixture f, string[] rows, params (BaseData, int)[] goals)
    {
        var s = new StepState(f.Rules, f.Boards.Level(rows, goals));
        TestBoards.Fill(s);
        return s;
    }

    [Fact]
    public void Goal_phases_come_before_the_board_and_a_block_goal_before_a_stone_goal()
    {
        var f = new RulesFixture();
        var s = Board(f, new[] { "rgbx", "gbrg", "xrgb" }, (f.Boards.Green, 5), (f.Boards.Crate, 2));
        // Both crates are taken first although green is listed first among the goals. Which crate
        // comes first is left open, hence the sets. (0, 0) is a valid target here even though it
        // is also passed as the kite's position: with the last argument false, that position is
        // not excluded.
        var first = f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false);
        var second = f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false);
        Assert.Equal(new[] { P(0, 0), P(3, 2) }.ToHashSet(), new[] { first, second }.ToHashSet());
        Assert.Equal(f.Boards.Green, s.GetStone(f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false))!.stoneData);
    }

    [Fact]
    public void Kites_of_one_wave_land_on_different_dirty_cells_then_fall_through()
    {
        var f = new RulesFixture();
        var dirtGoal = TestBoards.Stone("dirt", setup: d => d.dirtTask = true);
        var s = Board(f, new[] { "rgb", "gbr", "brg" }, (dirtGoal, 3));
        var dirty = new[] { P(0, 0), P(1, 1), P(2, 2) };
        foreach (var p in dirty) s.SetDirt(p);
        // ToList makes the four picks run once, here and in order. Left lazy, each later read
        // would pick again and change the remembered targets.
        var targets = Enumerable.Range(0, 4).Select(_ => f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false)).ToList();
        Assert.Equal(dirty.ToHashSet(), targets.Take(3).ToHashSet());
        Assert.DoesNotContain(targets[3], dirty);

        // Forgets the picks of the wave, which makes the dirty cells eligible again although
        // nothing has been cleaned.
        s.ResetPetardTargets();
        Assert.Contains(f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false), dirty);
    }

    /// <summary>
    /// Two separate fixtures with equally seeded streams must agree on all five picks. The draw
    /// count matters as well: one extra draw would shift the random results that follow it in a
    /// game.
    /// </summary>
    [Fact]
    public void The_same_board_and_stream_give_the_same_targets_with_one_draw_per_pick()
    {
        var r1 = new ScriptedRandom(new GameRandom(5));
        var r2 = new ScriptedRandom(new GameRandom(5));
        var a = new RulesFixture(r1);
        var b = new RulesFixture(r2);
        var rows = new[] { "rgbyp", "gbypr", "bypgr" };
        var sa = Board(a, rows);
        var sb = Board(b, rows);
        var ta = Enumerable.Range(0, 5).Select(_ => a.Rules.GetTargetForSmallBoom(sa, Vector2Int.zero, false)).ToList();
        var tb = Enumerable.Range(0, 5).Select(_ => b.Rules.GetTargetForSmallBoom(sb, Vector2Int.zero, false)).ToList();
        Assert.Equal(ta, tb);
        Assert.Equal(5, r1.IntCalls.Count);
    }

    [Fact]
    public void A_fish_goal_sends_the_kite_to_the_ground_by_water_nearest_a_fish_lower_row_first()
    {
        var f = new RulesFixture();
        var water = TestBoards.Def<StuffData>("water", w => w.subType = StuffData.SubType.Water);
        var ground = TestBoards.Def<StuffData>("ground", g => g.subType = StuffData.SubType.Ground);
        f.Boards.Legend['~'] = e => { e.cellData = f.Boards.Cell; e.stuffData = water; };
        f.Boards.Legend['_'] = e => { e.cellData = f.Boards.Cell; e.stuffData = ground; };
        // Replaces the fixture's stream with one that records its calls, to show at the end that
        // this phase decides by distance and row without a draw.
        var random = new ScriptedRandom();
        f.Rules._random = random;
        var s = Board(f, new[] { "___~", "_S__", "~___" }, (f.Boards.Static, 1));
        // Ground by water: (2, 2) next to (3, 2); (0, 1) next to (0, 0); (1, 0) next to (0, 0). Fish at (1, 1).
        // Distances to the fish: (2, 2) -> 2, (0, 1) -> 1, (1, 0) -> 1: the lower row wins.
        Assert.Equal(P(1, 0), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        // (1, 0) is taken, so the other cell at distance 1 is next; (2, 2), at distance 2, still
        // waits.
        Assert.Equal(P(0, 1), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        // (2, 0) joins water only through the targeted ground at (1, 0); then (2, 1), beside the fish, through (2, 0).
        Assert.Equal(P(2, 0), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        // (2, 1) is at distance 1 and so goes ahead of (2, 2), which has been eligible from the
        // start but lies at distance 2.
        Assert.Equal(P(2, 1), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        Assert.Empty(random.IntCalls);
    }

    [Fact]
    public void A_dropdown_goal_takes_an_obstacle_on_any_path_before_a_plain_stone()
    {
        var f = new RulesFixture();
        // The dropdowns sit at (0, 3) and (1, 3). The obstacle at (1, 1) wins although it is two
        // cells below its dropdown; the next pick is the stone directly under the left one.
        var s = Board(f, new[] { "DD", "rr", "rA", "rr" }, (f.Boards.Dropdown, 2));
        Assert.Equal(P(1, 1), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        Assert.Equal(P(0, 2), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
    }

    [Fact]
    public void A_raccoon_goal_picks_the_first_obstacle_ahead_on_the_trail_never_past_its_end()
    {
        var f = new RulesFixture();
        var trail = TestBoards.Def<DecorData>("trail", d => { d.type = DecorData.Type.Trail; d.direction = new List<Dir> { Dir.left, Dir.right }; });
        var end = TestBoards.Def<DecorData>("trail-end", d => d.type = DecorData.Type.TrailEnd);
        f.Boards.Legend['-'] = e => { e.cellData = f.Boards.Cell; e.stoneData = f.Boards.Red; e.decorData = trail; };
        f.Boards.Legend['='] = e => { e.cellData = f.Boards.Cell; e.blockData = f.Boards.Crate; e.decorData = trail; };
        f.Boards.Legend['|'] = e => { e.cellData = f.Boards.Cell; e.decorData = end; };
        f.Boards.Legend[']'] = e => { e.cellData = f.Boards.Cell; e.blockData = f.Boards.Crate; e.decorData = end; };
        f.Boards.Legend[')'] = e => { e.cellData = f.Boards.Cell; e.blockData = f.Boards.Crate; };
        // The goal is a fresh definition that shares only the name with the rules' raccoon target.
        var coon = TestBoards.Stone(StepMaker.CoonTargetName);
        var coons = new Coons();
        f.Rules._hooks.Coons = coons;
        var s = Board(f, new[] { "=-=-=])" }, (coon, 1));
        // The raccoon stands at x = 1 facing right, so the trail ahead offers crates at 2, 4 and
        // 5, nearest first, and 5 is the trail's end.
        coons.List.Add(new CoonTarget(P(1, 0), Dir.right, false));
        Assert.Equal(P(2, 0), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        Assert.Equal(P(4, 0), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        Assert.Equal(P(5, 0), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false));
        // The crate behind the raccoon (0, 0) and the one past the trail's end (6, 0) are left to the board phases.
        Assert.Equal(new[] { P(0, 0), P(6, 0) }.ToHashSet(),
            new[] { f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false), f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false) }.ToHashSet());
    }

    [Fact]
    public void A_totems_kite_skips_kite_totems_and_totem_blocks_and_never_picks_its_shooter()
    {
        var f = new RulesFixture();
        var totems = new Totems();
        f.Rules._hooks.Totems = totems;
        var totemBlock = TestBoards.Def<BlockData>("totem", b => b.subType = BlockData.SubType.Totem);
        f.Boards.Legend['T'] = e => { e.cellData = f.Boards.Cell; e.blockData = totemBlock; };
        // The covered 'v' cells offer no target, which leaves the two totems as the only
        // candidates.
        var s = Board(f, new[] { "vvT", "vvv" });
        totems.Awake.AddRange(new[] { P(0, 1), P(2, 1) });
        totems.Shooters.AddRange(new[] { P(0, 1), P(2, 1) });
        // Phase 7 leaves the shooters out, phase 8 the totem block, phase 10 the shooter itself.
        Assert.Equal(P(2, 1), f.Rules.GetTargetForSmallBoom(s, P(0, 1), true));
        // The roles are swapped, so the cell that shot first is now the target. No reset follows:
        // the plain kite below may return a totem that was already picked.
        Assert.Equal(P(0, 1), f.Rules.GetTargetForSmallBoom(s, P(2, 1), true));
        // A plain kite takes the totem block.
        Assert.Contains(f.Rules.GetTargetForSmallBoom(s, Vector2Int.zero, false), totems.Awake);
    }

    /// <summary>
    /// (0, 0) doubles as the answer for "no target", so UseKite has to cope with a cell that does
    /// not exist there. The error log proves that the fallback was reached, and the empty Hits that
    /// no totem hit came of it.
    /// </summary>
    [Fact]
    public void With_every_cell_covered_the_kite_aims_at_0_0_and_a_hole_there_is_not_hit()
    {
        var f = new RulesFixture();
        var totems = new Totems();
        f.Rules._hooks.Totems = totems;
        using var log = Log.Capture();
        var s = Board(f, new[] { "vvv", "#vv" });
        f.Rules.UseKite(s, P(2, 0));
        Assert.True(log.Contains("StepMaker: no targets for smallboom", LogLevel.Error));
        Assert.Empty(totems.Hits);
    }
}
