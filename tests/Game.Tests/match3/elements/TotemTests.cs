/*
 * Drives totems through hits, work turns, death and wakeup on a small rig board and reads the
 * results from the totem objects, the cells and the goal list. Entry builds the JSON of one totem,
 * Rig puts such entries into a level with a goal of five totems, and Hit delivers one hit in a
 * fresh sub-step. Turns are advanced by calling OnBoardReady, and delayed effects by running the
 * rig or advancing the scheduler, so a test must do both where an outcome depends on both.
 */
using System.Text.Json.Nodes;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Elements;

public class TotemTests
{
    /// <summary>
    /// The defaults give a one-cell totem with three lives, one hit per life and no work delay.
    /// `inner` runs after they are set, so it can override any of them, while a null argument
    /// leaves its key out of the JSON entirely; passing `death: null` therefore means an entry
    /// without deathElementData.
    /// </summary>
    private static JsonObject Entry(int x, int y, Action<JsonObject>? inner = null, string stuff = "totem",
        string? element = null, string? death = "totem", string[]? filter = null)
    {
        var ts = new JsonObject
        {
            ["name"] = "t", ["pos"] = ElementRig.Pos(x, y), ["altPos"] = new JsonArray(ElementRig.Pos(0, 0), ElementRig.Pos(0, 0)),
            ["delayTotemWork"] = 0, ["life"] = 3, ["lifeAfterWakeup"] = 3, ["hitPerOneLife"] = 1, ["canDie"] = true,
            ["delayTotemWakeup"] = 2, ["numStone"] = 1,
        };
        inner?.Invoke(ts);
        var e = new JsonObject { ["totemSettings"] = ts, ["stuffData"] = stuff };
        if (element != null) e["elementData"] = element;
        if (death != null) e["deathElementData"] = death;
        if (filter != null) e["boardElementData"] = new JsonArray(filter.Select(f => (JsonNode)f).ToArray());
        return e;
    }

    private static ElementRig Rig(params JsonObject[] totems) =>
        new(ElementRig.Quiet, level => level["totemSettings"] = new JsonArray(totems), goals: new[] { ("totem", 5) });

    // A hit from a match above the anchor, in a sub-step of its own.
    private static void Hit(ElementRig rig, Vector2Int p, Dir dir = Dir.down)
    {
        // Without this call a second hit in the same sub-step would cost a plain totem nothing, so
        // a test that counts separate hits has to go through this helper.
        rig.Totems.OnStepChangeState();
        rig.State.TestBlock(p, BlockData.Type.Indestructible, null, dir);
    }

    /// <summary>
    /// With three hits per life and two lives, hits one and two leave life at 2, the third drops it
    /// to 1 and the sixth to 0. The hit that takes the last life must also leave the totem in
    /// stateErase.
    /// </summary>
    [Theory]
    [InlineData(3, 2, new[] { 2, 2, 1, 1, 1, 0 })]
    [InlineData(1, 3, new[] { 2, 1, 0 })]
    [InlineData(2, 1, new[] { 1, 0 })]
    public void Lives_go_after_every_hit_per_life(int hitsPerLife, int lives, int[] livesAfterEachHit)
    {
        using var rig = Rig(Entry(2, 2, ts => { ts["hitPerOneLife"] = hitsPerLife; ts["life"] = lives; }));
        var t = rig.Totems.totems.Single();
        Assert.Equal(TotemManager.TotemState.stateNorm, t.state);
        Assert.Equal("totem-3", rig.State.GetCell(2, 2)!.blockData!.name);
        var seen = new List<int>();
        foreach (var _ in livesAfterEachHit)
        {
            Hit(rig, P(2, 2));
            seen.Add(t.life);
        }
        Assert.Equal(livesAfterEachHit, seen);
        Assert.Equal(TotemManager.TotemState.stateErase, t.state);
    }

    [Fact]
    public void One_hit_per_sub_step_unless_the_totem_takes_many()
    {
        using var rig = Rig(Entry(1, 1), Entry(3, 3, ts => ts["multiHits"] = true));
        var (plain, multi) = (rig.Totems.totems[0], rig.Totems.totems[1]);
        // One sub-step covers the four hits below: the plain totem loses a life only to its first
        // hit, 3 to 2, while the multi-hit one loses two, 3 to 1. The later Hit opens a new
        // sub-step, so the plain totem can lose another.
        rig.Totems.OnStepChangeState();
        foreach (var p in new[] { P(1, 1), P(1, 1), P(3, 3), P(3, 3) })
            rig.State.TestBlock(p, BlockData.Type.Indestructible, null, Dir.down);
        Assert.Equal(2, plain.life);
        Assert.Equal(1, multi.life);
        Hit(rig, P(1, 1));
        Assert.Equal(1, plain.life);
    }

    [Fact]
    public void An_octopus_counts_hits_only_once_its_eight_tentacles_are_hit()
    {
        // The level names a stuff definition that is added only below, so the rig must stay
        // unstarted until `octopus` exists.
        using var rig = new ElementRig(ElementRig.Quiet, start: false,
            extra: level => level["totemSettings"] = new JsonArray(Entry(1, 3, stuff: "octopus")));
        rig.Definition("Stuff", "octopus", """
            { "kind": "TotemStuffData", "type": "Totem", "subType": "Octopus", "bigSize": true, "blockTotemData": "Blocks/totem-3" }
            """);
        rig.Start();
        var t = rig.Totems.totems.Single();
        // Asking from (2,2) must still find the totem anchored at (1,3): the anchor is the top
        // left cell, and the footprint runs one cell right and one down from it.
        Assert.True(rig.Totems.GetListPosTotem(P(2, 2), out var footprint));
        Assert.Equal(new[] { P(1, 3), P(2, 3), P(1, 2), P(2, 2) }, footprint);
        Assert.Equal("wall", rig.State.GetCell(2, 2)!.blockData!.name);

        // Top edge of the anchor: tentacle 1; the same edge again and a bonus hit mark nothing.
        Hit(rig, P(1, 3), Dir.down);
        Hit(rig, P(1, 3), Dir.down);
        Hit(rig, P(1, 3), Dir.unknown);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 0 }, t.hitsSideReceived);
        // These six edges go clockwise from the top of (2,3) to the left side of (1,2). Together
        // with the edge already marked that makes seven tentacles, so life is still 3 and no hit
        // has been counted.
        var edges = new (Vector2Int, Dir)[]
        {
            (P(2, 3), Dir.down), (P(2, 3), Dir.left), (P(2, 2), Dir.left), (P(2, 2), Dir.up), (P(1, 2), Dir.up), (P(1, 2), Dir.right),
        };
        foreach (var (p, d) in edges) Hit(rig, p, d);
        Assert.Equal(3, t.life);
        Assert.Equal(0, t.hitsReceived);
        // The left side of the anchor is the eighth edge. This hit completes the set and takes a
        // life as well, 3 to 2; after that even a hit without a direction counts, as the next one
        // shows.
        Hit(rig, P(1, 3), Dir.right);
        Assert.Equal(2, t.life);
        Hit(rig, P(2, 2), Dir.unknown);
        Assert.Equal(1, t.life);
    }

    [Fact]
    public void The_work_countdown_runs_out_at_the_third_board_ready_then_every_third()
    {
        using var rig = Rig(Entry(2, 2, ts => ts["delayTotemWork"] = 3, element: "crate-1"));
        // The index runs over a board of 5 columns and 9 rows: i / 9 is x and i % 9 is y, so 22
        // stands for (2,4).
        int Crates() => Enumerable.Range(0, 45).Count(i => rig.State.GetCell(i / 9, i % 9)?.blockData?.name == "crate-1");
        var counts = new List<int>();
        for (int turn = 0; turn < 7; turn++)
        {
            rig.Totems.OnBoardReady();
            counts.Add(Crates());
        }
        // Work falls on calls 3 and 6, and numStone is 1, so one crate is added each time; the
        // seventh call only starts the next countdown.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2 }, counts);
    }

    [Fact]
    public void Work_in_a_circle_never_reaches_cells_at_exactly_the_radius()
    {
        // numStone is far above the number of cells in reach, so the limit seen is the circle and
        // not the supply. A diagonal neighbour such as (1,1) is about 1.41 away and gets a crate,
        // while (2,4) and (0,2) are exactly 2 away and must not.
        using var rig = Rig(Entry(2, 2, ts => { ts["delayTotemWork"] = 1; ts["circle"] = true; ts["radius"] = 2f; ts["numStone"] = 30; },
            element: "crate-1"));
        rig.Totems.OnBoardReady();
        rig.Totems.OnBoardReady();
        var crated = new List<Vector2Int>();
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 9; y++)
                if (rig.State.GetCell(x, y)?.blockData?.name == "crate-1") crated.Add(P(x, y));
        var ring = new[] { P(1, 1), P(1, 2), P(1, 3), P(2, 1), P(2, 3), P(3, 1), P(3, 2), P(3, 3) };
        Assert.Equal(ring.ToHashSet(), crated.ToHashSet());
    }

    [Fact]
    public void A_death_counts_the_goal_once_the_totem_has_left_and_it_comes_back_after_its_wakeup_delay()
    {
        using var rig = Rig(Entry(2, 2, ts => { ts["life"] = 1; ts["lifeAfterWakeup"] = 1; ts["deathNum"] = 2; }));
        var t = rig.Totems.totems.Single();
        Hit(rig, P(2, 2));
        // The hit kills the totem at once, but the goal still reads 5 until the death has played
        // out; 1.3 seconds later it is 4 and the cell has let go of both its block and its update
        // callback.
        Assert.Equal(5, rig.State.collectList![0].count);
        rig.Run(1.3f);
        Assert.Equal(4, rig.State.collectList![0].count);
        Assert.Null(rig.State.GetCell(2, 2)!.blockData);
        Assert.Null(rig.State.GetCell(2, 2)!.onBlockUpdate);
        var states = new List<TotemManager.TotemState>();
        // With a wakeup delay of 2 the totem is still erased after the second call and back to
        // normal after the third.
        for (int i = 0; i < 4; i++)
        {
            rig.Totems.OnBoardReady();
            states.Add(t.state);
        }
        Assert.Equal(TotemManager.TotemState.stateErase, states[1]);
        Assert.Equal(TotemManager.TotemState.stateNorm, states[2]);
        Hit(rig, P(2, 2));
        rig.Run(1.3f);
        // Six calls are twice what the first wakeup took, so a totem that was going to return
        // after its second death, the limit set by deathNum, would have done so.
        for (int i = 0; i < 6; i++) rig.Totems.OnBoardReady();
        Assert.Equal(TotemManager.TotemState.stateErase, t.state);
        Assert.Equal(3, rig.State.collectList![0].count);
    }

    [Fact]
    public void A_level_left_during_a_death_never_sees_the_erase()
    {
        using var rig = Rig(Entry(2, 2, ts => ts["life"] = 1));
        Hit(rig, P(2, 2));
        // The board is left while the erase is still pending, then the same level is started
        // again. Two seconds exceed the 1.3 the erase needs elsewhere, so a leftover callback
        // would hit the new totem at the same cell and show up here.
        rig.Board.Dispose();
        Assert.True(rig.Board.Init("t"));
        rig.Run(2f);
        Assert.Equal("totem-3", rig.State.GetCell(2, 2)!.blockData!.name);
        Assert.Equal(TotemManager.TotemState.stateNorm, rig.Totems.totems.Single().state);
    }

    [Fact]
    public void The_walk_under_an_emitter_ends_on_a_stone_the_filter_refuses()
    {
        using var rig = Rig(Entry(0, 0, filter: new[] { "orange" }));
        var t = rig.Totems.totems.Single();
        // The filter admits only `orange`, so the walk that starts at (3,4) finds no acceptable
        // stone and reports false. Once the filter list is empty the starting cell itself
        // qualifies and is returned unchanged.
        var end = rig.Totems.FindFreeStoneUnderEmitter(t, P(3, 4), out bool ok);
        Assert.False(ok);
        Assert.Equal(P(0, 0), end);
        t.lvlTS.boardElementData.Clear();
        Assert.Equal(P(3, 4), rig.Totems.FindFreeStoneUnderEmitter(t, P(3, 4), out ok));
        Assert.True(ok);
    }

    [Fact]
    public void Queries_answer_for_every_cell_of_the_totem()
    {
        // Starting life is 1 but lifeAfterWakeup is 2, and maxLife must come out as 2. A bonus
        // generator accepts hits only at full life, which is why lowering life to 1 below turns
        // CanHitTotem false while the totem still stands.
        using var rig = Rig(Entry(2, 2, ts => { ts["bonusGenerator"] = true; ts["life"] = 1; ts["lifeAfterWakeup"] = 2; }, death: null));
        var t = rig.Totems.totems.Single();
        Assert.Equal(2, t.maxLife);
        Assert.True(rig.Totems.IsTotem(P(2, 2)));
        Assert.False(rig.Totems.IsTotem(P(2, 3)));
        Assert.True(rig.Totems.CanHitTotem(P(2, 2)));
        t.life = 1;
        Assert.False(rig.Totems.CanHitTotem(P(2, 2)));
        Assert.False(rig.Totems.GetListPosTotem(P(0, 0), out var none));
        Assert.Empty(none);
        Assert.Equal(new[] { P(2, 2) }, rig.Totems.GetActiveTotemsPos(false));
    }

    [Fact]
    public void The_board_settling_twice_after_one_move_gives_the_totems_one_turn()
    {
        using var rig = Rig(Entry(2, 2, ts => ts["delayTotemWork"] = 9, element: "crate-1"));
        var t = rig.Totems.totems.Single();
        Assert.Equal(8, t.delayWork);
        // A turn is tied to the move counter: the second settling at the same StepCounter must not
        // count down again. The delay of 9 starts at 8, goes to 7 here and reaches 6 only after
        // the counter changes.
        rig.Board.TestGameOver(true);
        rig.Board.TestGameOver(true);
        Assert.Equal(7, t.delayWork);
        rig.Board.StepCounter--;
        rig.Board.TestGameOver(true);
        rig.Board.TestGameOver(true);
        Assert.Equal(6, t.delayWork);
    }

    [Fact]
    public void A_bonus_generator_hit_at_full_life_hands_out_its_bonuses_in_turn()
    {
        var entry = Entry(2, 2, ts =>
        {
            ts["bonusGenerator"] = true; ts["life"] = 2; ts["lifeAfterWakeup"] = 2; ts["restoreHealthPerStep"] = 1; ts["delayTotemWork"] = 1;
        }, death: null);
        entry["bonusElementData"] = new JsonArray("rocket-right", "kite");
        using var rig = Rig(entry);
        var t = rig.Totems.totems.Single();
        int Count(string name) => Enumerable.Range(0, 45).Count(i => rig.State.GetStone(i / 9, i % 9)?.stoneData?.name == name);
        var handed = new List<string>();
        rig.Totems.OnBoardReady();
        // One cycle is a hit that lowers life from 2 to 1, a ready call that hands out the bonus,
        // and after 0.6 seconds another ready call that restores the life so the next hit is
        // allowed. The list has two entries, so the third cycle wraps round to the rocket.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            int rockets = Count("rocket-right"), kites = Count("kite");
            Assert.True(rig.Totems.CanHitTotem(P(2, 2)));
            Hit(rig, P(2, 2));
            rig.Totems.OnBoardReady();
            // Bonuses from earlier cycles may remain on the board, so a hand-out is recognised by
            // a count that grew, not by the stone being present.
            handed.Add(Count("rocket-right") > rockets ? "rocket" : Count("kite") > kites ? "kite" : "none");
            Assert.Equal(1, t.life);
            Assert.False(rig.Totems.CanHitTotem(P(2, 2)));
            rig.Board.Scheduler.Advance(0.6f);
            rig.Totems.OnBoardReady();
        }
        Assert.Equal(new[] { "rocket", "kite", "rocket" }, handed);
    }

    [Fact]
    public void Multi_hit_totems_work_after_each_lost_life_and_kite_totems_launch_a_kite()
    {
        using var rig = Rig(Entry(1, 1, ts => ts["multiHits"] = true, element: "crate-1"));
        int Crates() => Enumerable.Range(0, 45).Count(i => rig.State.GetCell(i / 9, i % 9)?.blockData?.name == "crate-1");
        Hit(rig, P(1, 1));
        Assert.Equal(0, Crates());
        // No OnBoardReady is called: the lost life alone schedules the work, and time is all it
        // needs.
        rig.Board.Scheduler.Advance(0.25f);
        Assert.Equal(1, Crates());

        using var kites = Rig(Entry(3, 6, ts => ts["shotKite"] = true));
        Assert.Empty(kites.Totems.GetActiveTotemsPos(true));
        bool Targeted() => Enumerable.Range(0, 45).Any(i => kites.State.petardTargets[i / 9, i % 9]);
        Hit(kites, P(3, 6));
        // The launch is delayed: no cell is targeted 0.2 seconds after the hit, but one is by
        // 0.35.
        kites.Board.Scheduler.Advance(0.2f);
        Assert.False(Targeted());
        kites.Board.Scheduler.Advance(0.15f);
        Assert.True(Targeted());
    }

    private static Vector2Int P(int x, int y) => new(x, y);
}
