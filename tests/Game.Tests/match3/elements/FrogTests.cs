/*
 * Tests how frogs are placed, caught, created and moved, on a five by nine board with no figure on
 * it. A frog is held in the manager's list and also shown on the board as a block in its cell, so
 * the tests look at both. Turns come from the rig's SpendMove, which lowers the move counter
 * before calling the pieces; the scheduler is advanced in between so that running work can finish.
 */
using System.Text.Json.Nodes;
using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Elements;

public class FrogTests
{
    /// <summary>
    /// Writes the frog settings at the top of the level's JSON. It has to run while the level is
    /// being written, which is why it is passed as the rig's extra step.
    /// </summary>
    private static void Frogs(JsonObject level, int max = 3, int delayCreate = 2, int number = 1, int delayMove = 1)
    {
        level["frogMaxCount"] = max;
        level["frogDelayInCreation"] = delayCreate;
        level["frogNumberToBeCreated"] = number;
        level["frogDelayBeforeMotion"] = delayMove;
    }

    [Fact]
    public void A_placed_frog_draws_its_start_direction_then_the_keep_draw_then_the_pick_even_with_one_candidate()
    {
        // The frog at the bottom left can only hop right: the hole above it and the edge close the rest.
        var rows = ElementRig.Quiet.ToArray();
        // Row 7 of nine is y = 1, so the hole is right above the frog at (0, 0). The rows were
        // copied first because Quiet is shared by other tests.
        rows[7] = "#" + rows[7].Substring(1);
        // With start set to false the level is only written, so the recording random source can be
        // put in before the first draw is made.
        using var rig = new ElementRig(rows, start: false, cells: new[] { (0, 0, "blockDataSO", "frog-block") },
            goals: new[] { ("frog", 1) }, extra: l => Frogs(l));
        var random = new ScriptedRandom(new GameRandom(3));
        rig.Start(random: random);
        // The last range holds a single candidate, yet the draw is still made. Skipping it would
        // shift later draws for the same seed.
        Assert.Equal(new[] { (0, 4), (0, 100), (0, 1) }, random.IntCalls.Take(3).Select(c => (c.Min, c.Max)));
        var frog = rig.Elements.Frogs.frogs.Single();
        Assert.Equal(Dir.right, frog.direction);
        Assert.False(frog.newborn);
    }

    /// <summary>
    /// One hit must do three things together: drop the frog from the manager, lower the goal from 2
    /// to 1 and clear the block.
    /// </summary>
    [Fact]
    public void A_hit_on_its_block_catches_the_frog_for_the_goal()
    {
        using var rig = new ElementRig(ElementRig.Quiet, cells: new[] { (2, 2, "blockDataSO", "frog-block") },
            goals: new[] { ("frog", 2) }, extra: l => Frogs(l));
        Assert.True(rig.Elements.Frogs.IsFrogInPos(P(2, 2)));
        rig.State.TestBlock(P(2, 2), BlockData.Type.Normal, null, Dir.unknown);
        Assert.False(rig.Elements.Frogs.IsFrogInPos(P(2, 2)));
        Assert.Equal(1, rig.State.collectList![0].count);
        Assert.Null(rig.State.GetCell(2, 2)!.blockData);
    }

    [Fact]
    public void Frogs_spawn_at_the_first_frog_turn_and_hop_only_a_turn_later()
    {
        using var rig = new ElementRig(ElementRig.Quiet, cells: new[] { (0, 0, "stuffDataSO", "frog") },
            goals: new[] { ("frog", 2) }, extra: l => Frogs(l, max: 1));
        var frogs = rig.Elements.Frogs;
        Assert.Equal(new[] { P(0, 0) }, frogs.frogEmitter);
        Assert.Equal("piece-hold", rig.State.GetCell(0, 0)!.blockData!.name);
        frogs.OnBoardReady();
        var frog = frogs.frogs.Single();
        Assert.Equal(P(0, 0), frog.cellPosition);
        // The same move count again is no frog turn.
        frogs.OnBoardReady();
        Assert.Equal(P(0, 0), frog.cellPosition);
        rig.Board.Scheduler.Advance(1f);
        // Lowering the move counter is what makes this a new turn. The frog takes its own block
        // along, and the emitter's cell gets its holding block back. The cap of 1 is already
        // reached, so no second frog appears.
        rig.SpendMove();
        Assert.NotEqual(P(0, 0), frog.cellPosition);
        Assert.Equal("frog-block", rig.State.GetCell(frog.cellPosition)!.blockData!.name);
        Assert.Equal("piece-hold", rig.State.GetCell(0, 0)!.blockData!.name);
        Assert.Single(frogs.frogs);
    }

    [Fact]
    public void A_covered_frog_neither_hops_nor_turns()
    {
        using var rig = new ElementRig(ElementRig.Quiet, goals: new[] { ("frog", 1) }, extra: l => Frogs(l),
            cells: new[] { (2, 2, "blockDataSO", "frog-block"), (2, 2, "coverDataSO", "cover-single") });
        var frog = rig.Elements.Frogs.frogs.Single();
        var facing = frog.direction;
        // Three turns are more than the motion delay of 1, so an uncovered frog would have had its
        // chance to hop.
        for (int i = 0; i < 3; i++)
        {
            rig.Board.Scheduler.Advance(1f);
            rig.SpendMove();
        }
        Assert.Equal(P(2, 2), frog.cellPosition);
        Assert.Equal(facing, frog.direction);
        Assert.True(frog.hidden);
    }

    /// <summary>
    /// The frogs start at (1, 2) and (3, 2) with one cell between them, so both could want (2, 2).
    /// Twelve turns stay within the rig's limit of twenty moves.
    /// </summary>
    [Fact]
    public void Two_frogs_never_hop_onto_one_cell()
    {
        using var rig = new ElementRig(ElementRig.Quiet, goals: new[] { ("frog", 2) }, extra: l => Frogs(l),
            cells: new[] { (1, 2, "blockDataSO", "frog-block"), (3, 2, "blockDataSO", "frog-block") });
        var frogs = rig.Elements.Frogs;
        for (int i = 0; i < 12; i++)
        {
            rig.Board.Scheduler.Advance(1f);
            rig.SpendMove();
            var cells = frogs.frogs.Select(f => f.cellPosition).ToList();
            Assert.Equal(cells.Count, cells.Distinct().Count());
            // Beyond standing apart, two frogs may not face the same cell, since the facing tells
            // where the next hop goes. A frog with an unknown direction claims no cell and is let
            // through.
            foreach (var f in frogs.frogs)
                Assert.True(f.direction == Dir.unknown || frogs.frogs.All(o => o == f || o.cellPosition + StepMaker.directionVector2I[(int)o.direction] != f.cellPosition + StepMaker.directionVector2I[(int)f.direction] || o.direction == Dir.unknown));
        }
    }

    private static Vector2Int P(int x, int y) => new(x, y);
}
