/*
 * Checks the records behind a board: its cells, stones, teleport pairs and goals, and above all
 * how boards are copied. A copy is made either by the StepState constructor or by CopyFrom on a
 * board that was used before, and both have to give the same result. Describe turns a board into
 * text so that the two can be compared whole. Because a refresh may take over cells or stones that
 * are already in place, further tests change one thing on a board, refresh again and expect no
 * trace of the old state.
 */
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.State;

public class BoardStateRecordTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    [Fact]
    public void BoardIsBuiltFromTextRowsTopToBottom()
    {
        var tb = new TestBoards();
        // The first row becomes y 1 and the second y 0. A '#' is a hole without a cell, while '.'
        // is a cell without a stone, so both answer null for a stone but only the hole answers
        // null for a cell.
        var s = tb.Board("rg#", "b.y");
        Assert.Equal((3, 2), (s.width, s.height));
        Assert.Same(tb.Red, s.GetStone(0, 1)!.stoneData);
        Assert.Same(tb.Blue, s.GetStone(0, 0)!.stoneData);
        Assert.Null(s.GetCell(2, 1));
        Assert.Null(s.GetStone(1, 0));
        Assert.Equal(new[] { "rg#", "b.y" }, tb.Stones(s));
    }

    [Fact]
    public void GridAccessAnswersNoneOutsideInHolesAndForRemovedStones()
    {
        var tb = new TestBoards();
        var s = tb.Board("r#", "gb");
        // The stone is written straight into the grid, past SetStone, to show that the check is
        // made on reading: without a cell there, GetStone answers null whatever the grid holds.
        s.stoneGrid[1, 1] = new StepState.Stone(tb.Red);
        Assert.Null(s.GetStone(1, 1));
        Assert.Null(s.GetStone(-1, 0));
        Assert.Null(s.GetCell(2, 0));
        var dead = new StepState.Stone(tb.Red) { isAlive = false };
        // Storing a stone that is not alive empties its place, so the red that stood at (0, 0) is
        // gone too. Positions outside the board are ignored by SetStone and answered with false by
        // IsDirt, without an exception.
        s.SetStone(P(0, 0), dead);
        Assert.Null(s.stoneGrid[0, 0]);
        s.SetStone(P(5, 5), new StepState.Stone(tb.Red));
        Assert.False(s.IsDirt(P(9, 9)));
        Assert.Same(s.GetStone(0, 1), s.GetStone(new CellScript { position = P(0, 1) }));
        Assert.Null(s.GetStone(new CellScript { position = P(1, 1) }));
        Assert.Null(s.GetStone((CellScript?)null));
    }

    [Fact]
    public void ARecordLetGoOfAfterItsStoneLeftServesOneNewStoneAsAFreshOne()
    {
        var tb = new TestBoards();
        var s = tb.Board("rg.", "by.");
        var held = s.GetStone(0, 1)!;
        held.SetDirt();
        held.lastMoveDirection = Dir.left;
        var kept = s.GetStone(1, 1)!;
        // The stone has to leave the board before its record is let go of, since Release does
        // nothing for a record that is still in place. All four flags are off, so this is a bare
        // removal.
        Assert.True(s.RemoveStone(P(0, 1), false, false, false, false));
        // A record still on the board, or one no board made, stays with its holder.
        kept.Release();
        new StepState.Stone(tb.Red).Release();
        // Let go of twice (a view pooled again): still handed out once.
        held.Release();
        held.Release();
        var a = s.CreateStone(P(0, 1), tb.Blue, false)!;
        var b = s.CreateStone(P(2, 1), tb.Red, false)!;
        Assert.Same(held, a);
        Assert.NotSame(a, b);
        Assert.NotSame(kept, b);
        // The dirt and the left direction set on the old stone must not show up on the new one.
        // The kept record still holds the green stone, as its early Release had no effect.
        Assert.Equal((tb.Blue, true, false, Dir.unknown), (a.stoneData, a.isAlive, a.dirt, a.lastMoveDirection));
        Assert.Same(tb.Green, s.GetStone(1, 1)!.stoneData);
        Assert.Equal(new[] { "bgr", "by." }, tb.Stones(s));
    }

    [Fact]
    public void TeleportLookupsUseEntriesAndEditBothEnds()
    {
        var tb = new TestBoards();
        var level = tb.Level(new[] { "...", "..." });
        level.teleportSettings_.Add(new TeleportSettings { pos = P(0, 1), outPos = P(2, 0) });
        level.teleportSettings_.Add(new TeleportSettings { pos = P(1, 1), outPos = P(1, 1) });
        var s = new StepState(null, level);
        Assert.Equal(P(2, 0), s.GetTeleportOutPos(P(0, 1)));
        // Only the entry of a pair can be looked up. (2, 0) is an exit, so the answer is (-1, -1),
        // which stands for no teleport.
        Assert.Equal(P(-1, -1), s.GetTeleportOutPos(P(2, 0)));
        // In the second pair both ends lie on (1, 1), so a single edit has to move both of them to
        // (1, 0).
        s.EditTeleportPos(P(1, 1), P(1, 0));
        Assert.Equal((P(1, 0), P(1, 0)), (s.teleportSettings[1].pos, s.teleportSettings[1].outPos));
        // A copy takes the pairs as authored, not as edited.
        var copy = new StepState(s, true);
        Assert.Equal(P(1, 1), copy.teleportSettings[1].pos);
        Assert.Equal(P(1, 1), level.teleportSettings_[1].pos);
    }

    // Everything a plain copy carries, as text, so that two copies can be compared whole.
    private static string Describe(StepState s)
    {
        // Definitions are written by name and hooks only as set or not set, because two delegates
        // have no useful text to compare. A field added to the board that copies should carry or
        // clear belongs in here as well, or the copy tests will not notice when it is wrong.
        var b = new System.Text.StringBuilder();
        b.Append($"{s.width}x{s.height} virtual={s.IsVirtual} mist={s.mistRemoveOnLastStep} ");
        b.Append($"queues={s.addDataArray.Count},{s.removeDataArray.Count},{s.removeDataArrayNoEffect.Count} ");
        b.Append("combos=" + string.Join(",", s.combinations.Select(c => $"{c.type}:{c.count}")) + " ");
        b.Append("goals=" + string.Join(",", s.collectList?.Select(g => $"{g.data?.name}:{g.count}") ?? new[] { "none" }) + " ");
        b.Append("teleports=" + string.Join(",", s.teleportSettings.Select(t => $"{t.pos}>{t.outPos}")) + "\n");
        for (int x = 0; x < s.stoneGrid.GetLength(0); x++)
        for (int y = 0; y < s.stoneGrid.GetLength(1); y++)
        {
            var c = s.cellGrid[x, y];
            var st = s.stoneGrid[x, y];
            b.Append($"{x},{y}: flags={s.lastMoveStoneState[x, y]}{s.lastMoveStoneStateForFigure![x, y]}{s.petardTargets[x, y]} ");
            b.Append(st == null ? "no stone " : $"stone={st.stoneData?.name},{st.isAlive},{st.lastMoveDirection},{st.dirt} ");
            b.Append(c == null ? "no cell" : $"cell={c.cellData?.name},{c.blockData?.name},{c.coverData?.name},{c.stuffData?.name},{c.decorData?.name}," +
                $"{c.emitterData?.name},{c.fenceLData?.name},{c.fenceRData?.name},{c.fenceUData?.name},{c.fenceDData?.name}," +
                $"{c.dirtBlock},{c.borderArrayName},{c.coverBorderArray},{c.onBlockUpdate != null}{c.onBlockUpdateImage != null}" +
                $"{c.onStuffUpdate != null}{c.onStuffUpdateImage != null}{c.onCellMove != null}");
            b.Append('\n');
        }
        return b.ToString();
    }

    [Fact]
    public void ReusedCopyIsTheSameAsAFreshCopy()
    {
        var tb = new TestBoards();
        var s = tb.Board(new[] { "rgb", "yc#" }, null, (tb.Red, 5));
        s.collectList![0].count = 3;
        s.SetDirt(P(0, 1));
        s.GetCell(1, 0)!.dirtBlock = true;
        s.lastMoveStoneState[0, 0] = true;
        // The first board is 2 by 2 and the others 3 by 2, so the reused board also has to grow
        // its grids before it can take the larger one.
        var small = tb.Board(new[] { "rg", "b." });
        var other = tb.Board(new[] { "ggg", "b.y" });

        // A used simulation board: moved and removed stones, flags, queues, counters, hooks.
        var reused = new StepState(small, true);
        reused.CopyFrom(other, false);
        reused.MoveStone(P(0, 1), P(1, 0), false, false);
        reused.RemoveStone(P(2, 1), true, false, false, false);
        reused.SetDirt(P(1, 0));
        reused.SetDirt(P(0, 0));
        reused.GetStone(0, 0)!.lastMoveDirection = Dir.up;
        reused.petardTargets[1, 1] = true;
        reused.AddStoneDelay(P(0, 0), tb.Red, 1);
        reused.RemoveStoneDelay(P(0, 0), 1, true);
        reused.IncreaseCombination(StepState.CombinationType.bomb);
        reused.mistRemoveOnLastStep = false;
        var cell = reused.GetCell(1, 1)!;
        cell.dirtBlock = true;
        cell.borderArrayName = "1_up";
        cell.coverBorderArray = 3;
        cell.onCellMove = (_, _, _) => { };
        // The cell at (2, 0) exists on this board but is a hole in the source, so the crate must
        // disappear together with its cell in the refresh.
        reused.GetCell(2, 0)!.blockData = tb.Crate;

        // This one call has to undo the whole list of changes above. Whatever it forgets, such as
        // a queued stone, a counter, the petard flag at (1, 1) or the border name, makes the two
        // descriptions differ. The goal count of 3 has to come across from the source.
        reused.CopyFrom(s, true);
        Assert.Equal(Describe(new StepState(s, true)), Describe(reused));
        // The copy owns its records: changing it leaves the source alone.
        reused.GetStone(0, 1)!.stoneData = tb.Blue;
        reused.GetCell(1, 0)!.blockData = null;
        reused.collectList![0].count = 0;
        Assert.Same(tb.Red, s.GetStone(0, 1)!.stoneData);
        Assert.Same(tb.Chain, s.GetCell(1, 0)!.blockData);
        Assert.Equal(3, s.collectList[0].count);
    }

    // A board refreshed from copies that share their cells takes the cells as they are; every kind of
    // change to a cell, on either board, must still reach the next refresh.
    public static TheoryData<string> CellChanges => new()
    {
        "block", "dirt block", "cover mask", "new cell", "no cell", "moved cell", "fence", "hook", "border name",
    };

    private static void ChangeCell(TestBoards tb, StepState s, string change)
    {
        // On the board used here (1, 0) is a cell without a stone, (2, 1) is a hole and (0, 0)
        // holds a stone, so cells can be added, removed and moved. Some cases go through board
        // methods and others write to the cell directly, and both ways must be noticed. Each name
        // in CellChanges needs a case here, because an unmatched name changes nothing.
        var c = s.GetCell(1, 0)!;
        switch (change)
        {
            case "block": s.SetBlock(P(1, 0), tb.Crate); break;
            case "dirt block": c.Block_SetDirt(); break;
            case "cover mask": c.coverBorderArray = 6; break;
            case "new cell": s.CreateCell(P(2, 1), tb.Cell); break;
            case "no cell": s.CreateCell(P(0, 0), null); break;
            case "moved cell": s.MoveCell(P(0, 0), P(2, 1)); break;
            case "fence": s.SetFence(P(1, 0), TestBoards.Def<FenceData>("fence"), null, null, null); break;
            case "hook": c.onCellMove = (_, _, _) => { }; break;
            case "border name": c.borderArrayName = "1_up"; break;
        }
    }

    [Theory]
    [MemberData(nameof(CellChanges))]
    public void RefreshFromASharedCopyTakesEveryCellChange(string change)
    {
        var tb = new TestBoards();
        var live = tb.Board("rg#", "b.y");
        // Source, sibling and reused board start out with equal cells, and the first refresh from
        // the sibling gives a baseline before anything is changed.
        var source = new StepState(live, true);
        var sibling = new StepState(source, true);
        var reused = new StepState(source, true);
        reused.CopyFrom(sibling, true);
        Assert.Equal(Describe(new StepState(sibling, true)), Describe(reused));

        // A change on the source after the boards shared their cells.
        ChangeCell(tb, source, change);
        // The expected text comes from a new copy made after the change, so it is right for each
        // kind of change without spelling out the outcome.
        reused.CopyFrom(source, true);
        Assert.Equal(Describe(new StepState(source, true)), Describe(reused));

        // A change on the refreshed board itself, then a refresh from a board it shared its cells with.
        reused.CopyFrom(sibling, true);
        ChangeCell(tb, reused, change);
        // The sibling was not touched, so the refresh must bring back its cells. Skipping them
        // because the two boards shared cells earlier would leave the change on the reused board.
        reused.CopyFrom(sibling, true);
        Assert.Equal(Describe(new StepState(sibling, true)), Describe(reused));
    }

    // A copy's stones are all alive, clean and without direction; a refresh from such a copy takes its
    // stones as they are until one is marked, moved, created or killed.
    [Theory]
    [InlineData("direction")]
    [InlineData("dirt")]
    [InlineData("dead")]
    [InlineData("moved")]
    [InlineData("created")]
    public void RefreshFromACleanCopyTakesEveryStoneMark(string change)
    {
        var tb = new TestBoards();
        var source = new StepState(tb.Board("rg.", "byr"), true);
        var reused = new StepState(source, true);
        // This refresh comes before the change so that the reused board has already taken the
        // clean stones once; the second refresh must not rely on that any more.
        reused.CopyFrom(source, true);
        switch (change)
        {
            case "direction": source.GetStone(0, 0)!.lastMoveDirection = Dir.left; break;
            case "dirt": source.SetDirt(P(1, 0)); break;
            case "dead": source.GetStone(0, 1)!.isAlive = false; break;
            case "moved": source.MoveStone(P(1, 1), P(2, 1), false, false); break;
            case "created": source.CreateStone(P(2, 1), tb.Blue, false)!.lastMoveDirection = Dir.down; break;
        }
        reused.CopyFrom(source, true);
        for (int i = 0; i < source.stoneSlots.Length; i++)
        {
            var from = source.stoneSlots[i];
            var to = reused.stoneSlots[i];
            Assert.Equal((from.held, from.data), (to.held, to.data));
            // Marks are not copied. With "direction", the source stone at (0, 0) has left while
            // the same slot in the copy must say unknown, so taking over the source's slots
            // unchanged would fail here. Which slots are held, and their data, must still match
            // the source.
            if (to.held) Assert.Equal((true, false, Dir.unknown), (to.alive, to.dirt, to.dir));
        }
    }

    [Fact]
    public void CopyIsIndependentOfItsSource()
    {
        var tb = new TestBoards();
        var s = tb.Board(new[] { "rgb", "ycp" }, null, (tb.Red, 5));
        s.collectList![0].count = 3;
        s.SetDirt(P(0, 1));
        s.GetCell(1, 0)!.dirtBlock = true;
        s.GetCell(1, 0)!.onBlockUpdate = (_, _, _) => { };
        s.GetCell(1, 0)!.borderArrayName = "2_down_left";
        s.GetCell(1, 0)!.coverBorderArray = 5;
        bool hooked = false;
        s.onStoneDestroy = _ => hooked = true;
        s.AddStoneDelay(P(0, 0), tb.Red, 1);
        s.IncreaseCombination(StepState.CombinationType.kite);
        s.lastMoveStoneState[0, 0] = true;
        s.mistRemoveOnLastStep = false;

        var copy = new StepState(s, true);
        // A copy carries the definitions on cells and stones and the current goal counts, here 3
        // and not the 5 of the level. Dirt, directions, border names, masks, hooks, queues,
        // counters and move flags start afresh, and mistRemoveOnLastStep is true again.
        Assert.True(copy.IsVirtual);
        Assert.Same(s.stepMaker, copy.stepMaker);
        Assert.Same(s.levelData, copy.levelData);
        Assert.Equal(3, copy.collectList![0].count);
        Assert.False(copy.GetStone(0, 1)!.dirt);
        Assert.Equal(Dir.unknown, copy.GetStone(0, 1)!.lastMoveDirection);
        var cell = copy.GetCell(1, 0)!;
        Assert.Same(tb.Chain, cell.blockData);
        Assert.Equal((false, "", 0), (cell.dirtBlock, cell.borderArrayName, cell.coverBorderArray));
        Assert.Null(cell.onBlockUpdate);
        Assert.Empty(copy.addDataArray);
        Assert.All(copy.combinations, c => Assert.Equal(0, c.count));
        Assert.False(copy.lastMoveStoneState[0, 0]);
        Assert.True(copy.mistRemoveOnLastStep);

        // Changes to the copy never reach the source.
        copy.RemoveStone(P(0, 0), true, false, false, false);
        copy.SetBlock(P(1, 0), null);
        copy.collectList[0].count = 0;
        copy.Swap(P(1, 1), P(2, 1));
        copy.GetStone(0, 1)!.stoneData = tb.Blue;
        // The stone was removed from the copy with its first flag on, yet the handler set on the
        // source did not run.
        Assert.False(hooked);
        Assert.Same(tb.Yellow, s.GetStone(0, 0)!.stoneData);
        Assert.Same(tb.Chain, s.GetCell(1, 0)!.blockData);
        Assert.Equal(3, s.collectList[0].count);
        // The chained cell appears as r, because the text shows the stone under the block.
        Assert.Equal(new[] { "rgb", "yrp" }, tb.Stones(s));
        Assert.Same(tb.Red, s.GetStone(0, 1)!.stoneData);
        // Three separate goal lists are in play: the copy is at 0, its source at 3 and the level
        // still at 5.
        Assert.Equal(5, s.levelData.collectList_[0].count);
    }

    [Fact]
    public void LiveBoardStartsEmptyWithFreshCountersAndGoalClones()
    {
        var tb = new TestBoards();
        var level = tb.Level(new[] { "rr" }, (tb.Red, 4));
        // The empty entry is left out when the goals are cloned, so one goal remains.
        level.collectList_.Add(null!);
        var s = new StepState(null, level);
        // The constructor alone creates no cells, even though the level has rows; they have to be
        // filled in afterwards.
        Assert.Null(s.GetCell(0, 0));
        // The order matters as well as the content, since counts are also read by position.
        Assert.Equal(new[] { StepState.CombinationType.simple, StepState.CombinationType.kite, StepState.CombinationType.rocket,
            StepState.CombinationType.bomb, StepState.CombinationType.rainbowball }, s.combinations.Select(c => c.type));
        Assert.Single(s.collectList!);
        Assert.NotSame(level.collectList_[0], s.collectList![0]);
        Assert.True(s.GetMistRemoveOnLastStep());
        Assert.NotNull(s.lastMoveStoneStateForFigure);
    }
}
