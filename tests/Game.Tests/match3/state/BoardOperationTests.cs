/*
 * Tests single operations of the match-three board state, such as removing, moving, hitting and
 * collecting, rather than a whole played step. Each test draws a board as rows of characters, the
 * last row being y = 0, and adds any characters of its own to the Legend before building it. It
 * then calls operations and compares their answers with what is left on the board and in the goal
 * list. RecordingRules notes the calls the state makes to the rules, and ScriptedRandom makes the
 * random draws predictable.
 */
using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.State;

public class BoardOperationTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    [Fact]
    public void GoalCountingTakesTheFirstMatchingGoalEvenAtZero()
    {
        var tb = new TestBoards();
        var s = tb.Board(new[] { "rrr" }, null, (tb.Red, 1), (tb.Red, 5));
        Assert.True(s.RemoveStone(P(0, 0), true, false, false, false));
        // The second red matches the first goal again, although that stands at 0, so neither count
        // changes and the 5 stays.
        Assert.True(s.RemoveStone(P(1, 0), true, false, false, false));
        Assert.Equal((0, 5), (s.collectList![0].count, s.collectList[1].count));
        Assert.False(s.isWin);
        // A new step drops goals that reached 0, so the third red now finds the other goal and
        // takes it from 5 to 4.
        s.BeginNewStep();
        Assert.True(s.RemoveStone(P(2, 0), true, false, false, false));
        Assert.Equal(4, s.collectList.Single().count);
    }

    [Fact]
    public void WinNeedsEveryGoalAtZeroAndHoldsWithoutGoals()
    {
        var tb = new TestBoards();
        var s = tb.Board(new[] { "r" }, null, (tb.Red, 0), (tb.Blue, 0));
        Assert.True(s.isWin);
        s.BeginNewStep();
        // The finished goals are gone, and an empty list counts as won, as a null list does below;
        // with null, though, no stone can be collected.
        Assert.Empty(s.collectList!);
        Assert.True(s.isWin);
        s.collectList = null;
        Assert.True(s.isWin);
        Assert.False(s.TestCollectStone(P(0, 0)));
    }

    [Theory]
    [InlineData("allBonus", true)]
    [InlineData("bug", true)]
    [InlineData("other", false)]
    public void StoneGoalsMatchTheDefinitionAnyBonusOrAnyRocket(string goal, bool counted)
    {
        var tb = new TestBoards();
        BaseData data = goal switch
        {
            "allBonus" => TestBoards.Stone("any", StoneData.Type.AllBonus, s => s.allBonusTask = true),
            "bug" => TestBoards.Stone("rocket-left", StoneData.Type.Bug),
            _ => TestBoards.Stone("red"),
        };
        // The stone on the board is a right rocket: it counts for the left rocket's goal because
        // of the Bug type, and for the any-bonus goal, but not for red.
        var s = tb.Board(new[] { "H" }, null, (data, 2));
        Assert.Equal(counted, s.TestCollectStone(P(0, 0)));
    }

    [Fact]
    public void RemovingABonusFiresItWithoutCountingIt()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "Hr" }, rules, (tb.RocketRight, 3), (tb.Red, 3));
        var destroyed = new List<Vector2Int>();
        s.onStoneDestroy = destroyed.Add;
        // A bonus leaves through ActivateStone on the rules, so its goal stays at 3 and
        // onStoneDestroy is not called; the plain red lowers its goal from 3 to 2 and is reported.
        Assert.True(s.RemoveStone(P(0, 0), true, false, false, true));
        Assert.True(s.RemoveStone(P(1, 0), true, false, false, false));
        Assert.Equal(3, s.collectList![0].count);
        Assert.Equal(2, s.collectList[1].count);
        Assert.Equal(new[] { P(1, 0) }, destroyed);
        Assert.Equal(new[] { "ActivateStone rocket-right (0, 0) unknown same" }, rules.Calls);
        Assert.Null(s.GetStone(0, 0));
    }

    [Fact]
    public void RemoveStoneRefusalsAndTheirDirt()
    {
        var tb = new TestBoards();
        var dirtGoal = TestBoards.Stone("dirt", setup: d => d.dirtTask = true);
        tb.Legend['d'] = e => { e.cellData = tb.Cell; e.stoneData = tb.Dropdown; };
        tb.Legend['e'] = e => { e.cellData = tb.DropPoint; e.stoneData = tb.Dropdown; };
        var s = tb.Board(new[] { "cSde" }, null, (dirtGoal, 5));
        s.SetDirt(P(0, 0));
        // The first removal only takes the dirt: the goal falls from 5 to 4 and the stone stays,
        // so the answer is false.
        Assert.False(s.RemoveStone(P(0, 0), true, false, false, false));
        Assert.Equal(4, s.collectList![0].count);
        Assert.False(s.GetStone(0, 0)!.dirt);
        Assert.True(s.RemoveStone(P(0, 0), true, false, true, false));
        Assert.False(s.RemoveStone(P(1, 0), true, false, true, false));
        Assert.True(s.RemoveStone(P(1, 0), true, true, false, false));
        // A dropdown stone stays on an ordinary cell but leaves on the drop point at x = 3, where
        // a second removal finds nothing.
        Assert.False(s.RemoveStone(P(2, 0), true, false, true, false));
        Assert.True(s.RemoveStone(P(3, 0), true, false, false, false));
        Assert.False(s.RemoveStone(P(3, 0), true, false, false, false));
    }

    [Fact]
    public void DirtOperationsAnswerWhetherTheyChangedAnything()
    {
        var tb = new TestBoards();
        var s = tb.Board("r.");
        Assert.True(s.SetDirt(P(0, 0)));
        Assert.False(s.SetDirt(P(0, 0)));
        Assert.True(s.IsDirt(P(0, 0)));
        // Dirt set this way belongs to a stone, so an empty cell refuses it, and so does a
        // position off the board such as x = 7.
        Assert.False(s.SetDirt(P(1, 0)));
        Assert.True(s.ClearDirt(P(0, 0)));
        Assert.False(s.ClearDirt(P(0, 0)));
        Assert.False(s.SetDirt(P(7, 0)));
    }

    [Fact]
    public void CreateStoneFromThePoolDrawsDirtOnlyWhileTheGoalNeedsIt()
    {
        var tb = new TestBoards();
        var dirtGoal = TestBoards.Stone("dirt", setup: d => d.dirtTask = true);
        var random = new ScriptedRandom(10);
        var rules = new RecordingRules { Random = random };
        var s = tb.Board(new[] { "rrr.", "rr#." }, rules, (dirtGoal, 3));
        ((LevelDataValueObject)s.levelData).dirtChance_ = 40;
        s.SetDirt(P(0, 0));
        s.SetDirt(P(1, 0));
        rules.Pool.Enqueue(tb.Blue);
        // Two dirty stones are fewer than the goal of 3, so dirt is drawn from 0 to 100: the
        // scripted 10 is below the chance of 40, and the new stone is dirty.
        s.CreateStone(P(3, 0), false);
        Assert.Same(tb.Blue, s.GetStone(3, 0)!.stoneData);
        Assert.True(s.GetStone(3, 0)!.dirt);
        Assert.Equal(new[] { (0, 100, 10) }, random.IntCalls);

        // Three dirty stones meet the goal: no dirt draw; a stone that stands there takes the new definition.
        rules.Pool.Enqueue(tb.Green);
        s.CreateStone(P(0, 1), false);
        Assert.Same(tb.Green, s.GetStone(0, 1)!.stoneData);
        Assert.Single(random.IntCalls);
        // No cell: nothing is drawn at all.
        s.CreateStone(P(2, 0), false);
        Assert.Equal(2, rules.Calls.Count(c => c.StartsWith("GetStoneFromPool")));
        // Frogs with dirt count too.
        rules.DirtFrogs = -3;
        rules.Pool.Enqueue(tb.Green);
        // Three dirty stones and -3 from the frogs make 0, below the goal of 3, so a draw happens
        // again; 90 is not below 40, and the stone stays clean.
        random.Enqueue(90);
        s.CreateStone(P(3, 1), false);
        Assert.False(s.GetStone(3, 1)!.dirt);
        Assert.Equal(2, random.IntCalls.Count);
    }

    [Fact]
    public void CreateStoneWithADefinitionAndCreateCell()
    {
        var tb = new TestBoards();
        var s = tb.Board(".#");
        Assert.NotNull(s.CreateStone(P(0, 0), tb.Red, true));
        Assert.Null(s.CreateStone(P(1, 0), tb.Red, true));
        // A null definition also clears the slot, so the red stone made above is gone. CreateCell
        // with null removes the cell in the same way.
        Assert.Null(s.CreateStone(P(0, 0), null, true));
        Assert.Null(s.GetStone(0, 0));
        Assert.NotNull(s.CreateCell(P(1, 0), tb.Cell));
        Assert.Null(s.CreateCell(P(1, 0), null));
        Assert.Null(s.GetCell(1, 0));
    }

    [Fact]
    public void MoveStoneCarriesTheStoneAndFlagsBothCells()
    {
        var tb = new TestBoards();
        var s = tb.Board("r", ".");
        s.MoveStone(P(0, 1), P(0, 0), false, false);
        Assert.Equal(new[] { ".", "r" }, tb.Stones(s));
        // The stone went to the lower y, yet up is recorded: the direction points back to where it
        // came from.
        Assert.Equal(Dir.up, s.GetStone(0, 0)!.lastMoveDirection);
        Assert.True(s.lastMoveStoneState[0, 1] && s.lastMoveStoneState[0, 0]);
        Assert.True(s.lastMoveStoneStateForFigure![0, 0]);
        // The cell is empty by now, but its moved flag keeps it from counting as free until the
        // flags are reset.
        Assert.False(s.IsFree(0, 1));
        s.ResetLastStoneState();
        Assert.True(s.IsFree(0, 1));
    }

    [Fact]
    public void MoveBlockTakesItsStoneAndDirt()
    {
        var tb = new TestBoards();
        var sand = TestBoards.Def<BlockData>("sand", b => b.falling = true);
        tb.Legend['s'] = e => { e.cellData = tb.Cell; e.blockData = sand; e.stoneData = tb.Red; };
        var s = tb.Board("s", ".");
        // Block dirt is held by the cell and not by the stone, so the move has to carry it over
        // separately.
        s.GetCell(0, 1)!.dirtBlock = true;
        Assert.True(s.MoveBlock(P(0, 1), P(0, 0), false));
        Assert.Same(sand, s.GetCell(0, 0)!.blockData);
        Assert.Null(s.GetCell(0, 1)!.blockData);
        Assert.True(s.GetCell(0, 0)!.dirtBlock);
        Assert.False(s.GetCell(0, 1)!.dirtBlock);
        Assert.Equal(new[] { ".", "r" }, tb.Stones(s));
        Assert.False(s.MoveBlock(P(0, 0), P(0, 5), false));
    }

    [Fact]
    public void MoveCellMovesTheRecordItsStoneTeleportsAndCallsItsHook()
    {
        var tb = new TestBoards();
        var level = tb.Level(new[] { "r#" });
        // The teleport has to be in the level before the state is built from it, so the state is
        // made directly here. Both of its ends lie on the moving cell, and the out position must
        // follow to (1, 0).
        level.teleportSettings_.Add(new TeleportSettings { pos = P(0, 0), outPos = P(0, 0) });
        var s = new StepState(null, level);
        TestBoards.Fill(s);
        var moves = new List<(Vector2Int, Vector2Int)>();
        s.GetCell(0, 0)!.onCellMove = (_, a, b) => moves.Add((a, b));
        Assert.True(s.MoveCell(P(0, 0), P(1, 0)));
        Assert.Equal(new[] { "#r" }, tb.Stones(s));
        Assert.Equal(new[] { (P(0, 0), P(1, 0)) }, moves);
        Assert.Equal(P(1, 0), s.GetTeleportOutPos(P(1, 0)));
        Assert.False(s.MoveCell(P(0, 0), P(1, 0)));
    }

    [Fact]
    public void SwapExchangesSlotsWithoutResolving()
    {
        var tb = new TestBoards();
        var s = tb.Board("r.#");
        Assert.True(s.Swap(P(0, 0), P(1, 0)));
        Assert.Equal(new[] { ".r#" }, tb.Stones(s));
        Assert.Equal(Dir.unknown, s.GetStone(1, 0)!.lastMoveDirection);
        Assert.False(s.Swap(P(1, 0), P(2, 0)));
    }

    [Fact]
    public void FreeCellsDependOnBlocksCoversFrogsAndStones()
    {
        var tb = new TestBoards();
        var sand = TestBoards.Def<BlockData>("sand", b => b.falling = true);
        var frog = TestBoards.Def<StuffData>("frog", f => f.type = StuffData.Type.Frog);
        tb.Legend['s'] = e => { e.cellData = tb.Cell; e.blockData = sand; };
        tb.Legend['f'] = e => { e.cellData = tb.Cell; e.stuffData = frog; };
        tb.Legend['I'] = e => { e.cellData = tb.Cell; e.blockData = tb.Ice; };
        var s = tb.Board(".rxvsfI#");
        // Only the empty cell at 0 and the bare ice at 6 are free; passing true makes the ice
        // count as an obstacle too.
        bool[] expected = { true, false, false, false, false, false, true, false };
        for (int x = 0; x < 8; x++) Assert.Equal(expected[x], s.IsRealFree(x, 0, false));
        Assert.False(s.IsRealFree(6, 0, true));
        // A stone record without a definition counts as no stone.
        s.GetStone(1, 0)!.stoneData = null;
        Assert.True(s.IsRealFree(1, 0, false));
    }

    [Fact]
    public void LayeredNormalBlockCountsOnlyItsLastLayer()
    {
        var tb = new TestBoards();
        var crate2 = TestBoards.Def<BlockData>("crate-2", b => b.prevData = tb.Crate);
        tb.Legend['X'] = e => { e.cellData = tb.Cell; e.blockData = crate2; };
        var s = tb.Board(new[] { "X" }, null, (tb.Crate, 1));
        // The hit swaps crate-2 for its prevData and leaves the goal at 1; only the hit that
        // removes the last crate brings it to 0. The Ice hit between them changes nothing.
        Assert.True(s.TestBlock(P(0, 0), BlockData.Type.Normal, null, Dir.unknown));
        Assert.Same(tb.Crate, s.GetCell(0, 0)!.blockData);
        Assert.Equal(1, s.collectList![0].count);
        Assert.False(s.TestBlock(P(0, 0), BlockData.Type.Ice, null, Dir.unknown));
        Assert.True(s.TestBlock(P(0, 0), BlockData.Type.Normal, null, Dir.unknown));
        Assert.Null(s.GetCell(0, 0)!.blockData);
        Assert.Equal(0, s.collectList[0].count);
    }

    [Fact]
    public void LastIceLayerFreesItsTargetStoneAndCountsTheIce()
    {
        var tb = new TestBoards();
        var lockIce = TestBoards.Def<BlockData>("lock", b => { b.type = BlockData.Type.Ice; b.targetElement = tb.RocketRight; b.mist = true; });
        tb.Legend['L'] = e => { e.cellData = tb.Cell; e.blockData = lockIce; e.stoneData = tb.RocketRight; };
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "Li" }, rules, (lockIce, 1), (tb.Ice, 1));
        s.mistRemoveOnLastStep = false;
        // The stone is the block's targetElement, so losing the ice fires it through the rules,
        // and the block's mist raises the flag. The stone under the ordinary ice at x = 1 stays in
        // place.
        Assert.True(s.TestBlock(P(0, 0), BlockData.Type.Ice, null, Dir.unknown));
        Assert.Null(s.GetStone(0, 0));
        Assert.Contains("ActivateStone rocket-right (0, 0) unknown same", rules.Calls);
        Assert.True(s.mistRemoveOnLastStep);
        Assert.True(s.TestBlock(P(1, 0), BlockData.Type.Ice, null, Dir.unknown));
        Assert.NotNull(s.GetStone(1, 0));
        Assert.True(s.isWin);
    }

    [Fact]
    public void BlockHitsRespectFiltersHooksAndKinds()
    {
        var tb = new TestBoards();
        var iron = TestBoards.Def<BlockData>("iron", b => b.subType = BlockData.SubType.Iron);
        var picky = TestBoards.Def<BlockData>("picky", b => b.targetForDamage = TestBoards.Stone("red"));
        var wall = TestBoards.Def<BlockData>("wall", b => b.type = BlockData.Type.Indestructible);
        var pipe = TestBoards.Def<BlockData>("pipe", b => b.subType = BlockData.SubType.Pipe);
        tb.Legend['I'] = e => { e.cellData = tb.Cell; e.blockData = iron; };
        tb.Legend['P'] = e => { e.cellData = tb.Cell; e.blockData = picky; };
        tb.Legend['W'] = e => { e.cellData = tb.Cell; e.blockData = wall; };
        tb.Legend['p'] = e => { e.cellData = tb.Cell; e.blockData = pipe; };
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "IPPWWp" }, rules);
        // Iron refuses a hit that comes from a red stone and gives way to one without a source.
        Assert.False(s.TestBlock(P(0, 0), BlockData.Type.Normal, tb.Red, Dir.unknown));
        Assert.True(s.TestBlock(P(0, 0), BlockData.Type.Normal, null, Dir.unknown));
        Assert.False(s.TestBlock(P(1, 0), BlockData.Type.Normal, tb.Blue, Dir.unknown));
        // The filter's red is a different object from tb.Red, so this match cannot rest on
        // reference.
        Assert.True(s.TestBlock(P(2, 0), BlockData.Type.Normal, tb.Red, Dir.unknown));
        Assert.False(s.TestBlock(P(3, 0), BlockData.Type.Indestructible, null, Dir.up));
        var hooked = new List<Dir>();
        // The hook hears the direction of the hit, though the answer is still false.
        s.GetCell(4, 0)!.onBlockUpdate = (_, _, d) => hooked.Add(d);
        Assert.False(s.TestBlock(P(4, 0), BlockData.Type.Indestructible, null, Dir.left));
        Assert.Equal(new[] { Dir.left }, hooked);
        // A pipe is handed to the rules through HitBlockPipes and stays on the board, so the state
        // itself reports no hit.
        Assert.False(s.TestBlock(P(5, 0), BlockData.Type.Normal, null, Dir.unknown));
        Assert.Same(pipe, s.GetCell(5, 0)!.blockData);
        Assert.Equal(new[] { "HitBlockPipes (5, 0)" }, rules.Calls);
        s.SetCover(P(2, 0), tb.Cover);
        s.SetBlock(P(2, 0), picky);
        Assert.False(s.TestBlock(P(2, 0), BlockData.Type.Normal, null, Dir.unknown));
    }

    [Fact]
    public void BlockGoalsMatchDirectionVariantsAndCountBlockDirt()
    {
        var tb = new TestBoards();
        var dirtGoal = TestBoards.Stone("dirt", setup: d => d.dirtTask = true);
        var left = TestBoards.Def<BlockData>("gate-left");
        var right = TestBoards.Def<BlockData>("gate-right", b => b.directionData = new List<BaseData?> { left });
        tb.Legend['G'] = e => { e.cellData = tb.Cell; e.blockData = right; };
        var s = tb.Board(new[] { "G" }, null, (left, 1), (dirtGoal, 1));
        s.GetCell(0, 0)!.dirtBlock = true;
        // One hit meets both goals: gate-right lists gate-left in its directionData, and the
        // cell's block dirt is collected together with the block.
        Assert.True(s.TestBlock(P(0, 0), BlockData.Type.Normal, null, Dir.unknown));
        Assert.True(s.isWin);
        Assert.False(s.GetCell(0, 0)!.dirtBlock);
    }

    [Fact]
    public void TilesStepDownTheirChainAndCountAtTheLast()
    {
        var tb = new TestBoards();
        var tile2 = TestBoards.Def<StuffData>("tile-2", t => t.prevData = tb.Tile);
        var water = TestBoards.Def<StuffData>("water", t => t.subType = StuffData.SubType.Water);
        tb.Legend['T'] = e => { e.cellData = tb.Cell; e.stuffData = tile2; };
        tb.Legend['w'] = e => { e.cellData = tb.Cell; e.stuffData = water; };
        var s = tb.Board(new[] { "Tw." }, null, (tb.Tile, 1));
        // The goal names the last tile, so stepping down from tile-2 counts nothing; the second
        // hit removes the tile and takes the goal from 1 to 0.
        Assert.True(s.TestTile(P(0, 0)));
        Assert.Equal(1, s.collectList![0].count);
        Assert.True(s.TestTile(P(0, 0)));
        Assert.Null(s.GetCell(0, 0)!.stuffData);
        Assert.Equal(0, s.collectList[0].count);
        Assert.False(s.TestTile(P(0, 0)));
        Assert.False(s.TestTile(P(1, 0)));
        Assert.False(s.TestTile(P(2, 0)));
        s.SetStuff(P(2, 0), tb.Tile);
        s.SetCover(P(2, 0), tb.Cover);
        Assert.False(s.TestTile(P(2, 0)));
        s.SetCover(P(2, 0), null);
        // A hook on the cell takes over the tile hit: the answer is false and the tile stays.
        s.GetCell(2, 0)!.onStuffUpdate = (_, _) => { };
        Assert.False(s.TestTile(P(2, 0)));
        Assert.Same(tb.Tile, s.GetCell(2, 0)!.stuffData);
    }

    [Fact]
    public void CollectOperationsCountByIdentityAndDirtNeedsDirtOnTheCell()
    {
        var tb = new TestBoards();
        var dirtGoal = TestBoards.Stone("dirt", setup: d => d.dirtTask = true);
        var twin = TestBoards.Stone("red");
        var s = tb.Board(new[] { "rg" }, null, (tb.Red, 3), (tb.Cover, 1), (dirtGoal, 5));
        // A second stone named red does not count, so here the definition must be the very object
        // the goal holds.
        Assert.False(s.TestCollect(twin, null));
        Assert.True(s.TestCollect(tb.Red, null));
        Assert.True(s.TestCollectTotem(tb.Red, P(0, 0), false));
        Assert.True(s.TestCollectCoon(tb.Cover, null, P(1, 0)));
        Assert.False(s.TestCollect(null, null));
        Assert.False(s.TestCollectDirt(P(1, 0)));
        s.SetDirt(P(1, 0));
        // TestCollectDirt asks for dirt and leaves it in place, while CollectDirt counts at (0, 0)
        // without any. Together they take the dirt goal from 5 to 3.
        Assert.True(s.TestCollectDirt(P(1, 0)));
        Assert.True(s.GetStone(1, 0)!.dirt);
        Assert.True(s.CollectDirt(P(0, 0)));
        Assert.Equal(new[] { 1, 0, 3 }, s.collectList!.Select(g => g.count));
        Assert.False(s.TestCollectTile(P(0, 0)));
        Assert.False(s.TestCollectBlock(P(0, 0)));
        Assert.True(s.TestCollectFence(P(0, 0), null));
    }

    [Fact]
    public void FencesBreakSideBySideExceptIndestructibleOnes()
    {
        var tb = new TestBoards();
        var fence = TestBoards.Def<FenceData>("fence");
        var iron = TestBoards.Def<FenceData>("fence-iron", f => f.type = FenceData.Type.Indestructible);
        var s = tb.Board("r", "g");
        // The first three fences are left, right and up, so the iron one stands on the left and
        // the breakable one above.
        s.SetFence(P(0, 0), iron, null, fence, null);
        Assert.True(s.TestFence(P(0, 0), true, true));
        var cell = s.GetCell(0, 0)!;
        Assert.Same(iron, cell.fenceLData);
        Assert.Null(cell.fenceUData);
        // The upper fence went with the first hit, and the iron one alone leaves nothing to break.
        Assert.False(s.TestFence(P(0, 0), true, true));
        Assert.False(s.TestOneFence(P(0, 0), Vector2Int.left));
        s.SetFence(P(0, 1), null, fence, null, null);
        Assert.False(s.TestOneFence(P(0, 1), Vector2Int.left));
        Assert.True(s.TestOneFence(P(0, 1), Vector2Int.right));
        s.SetFence(P(0, 1), fence, null, null, null);
        s.SetCover(P(0, 1), tb.Cover);
        Assert.False(s.TestOneFence(P(0, 1), Vector2Int.left));
    }

    [Fact]
    public void AsBlockHitsNeedAnOpenCellAndABonusForTheHardKind()
    {
        var tb = new TestBoards();
        var hard = TestBoards.Stone("hard", StoneData.Type.AsBlock, s => s.subType = StoneData.SubType.AsBlockOnlyBonus);
        tb.Legend['h'] = e => { e.cellData = tb.Cell; e.stoneData = hard; };
        var s = tb.Board("Ahr");
        Assert.True(s.TestAsBlock(P(0, 0), false));
        // The hard kind needs the flag to be true, which the as-block at x = 0 does not; an
        // ordinary stone is refused even with it.
        Assert.False(s.TestAsBlock(P(1, 0), false));
        Assert.True(s.TestAsBlock(P(1, 0), true));
        Assert.False(s.TestAsBlock(P(2, 0), true));
        s.SetBlock(P(0, 0), tb.Chain);
        Assert.False(s.TestAsBlock(P(0, 0), true));
    }

    [Theory]
    [InlineData(new[] { "www", "wW." }, 0, 0, "2_down_left")]
    [InlineData(new[] { "www", "www", "www" }, 1, 1, "0")]
    [InlineData(new[] { "gww" }, 1, 0, "3_down_left_up")]
    [InlineData(new[] { "#wg" }, 1, 0, "4_down_left_up_right")]
    [InlineData(new[] { "#w." }, 1, 0, "3_down_left_up")]
    [InlineData(new[] { "r" }, 0, 0, "")]
    public void WaterBorderNamesCountTheShoreSides(string[] rows, int x, int y, string expected)
    {
        var tb = new TestBoards();
        var water = TestBoards.Def<StuffData>("water", t => t.subType = StuffData.SubType.Water);
        var ground = TestBoards.Def<StuffData>("ground", t => t.subType = StuffData.SubType.Ground);
        tb.Legend['w'] = e => { e.cellData = tb.Cell; e.stuffData = water; };
        tb.Legend['W'] = e => { e.cellData = tb.Cell; e.stuffData = water; };
        tb.Legend['g'] = e => { e.cellData = tb.Cell; e.stuffData = ground; };
        var s = tb.Board(rows);
        // The name is the number of shore sides, then those sides in the order down, left, up,
        // right. For (0, 0) in the first case, right and up are water while down and left are off
        // the board, giving 2_down_left. Ground and a missing cell count as shore, but an existing
        // cell without stuff does not, so "#w." gives 3. A cell without water gets an empty name.
        s.SetCellBorderArrayName(P(x, y));
        Assert.Equal(expected, s.GetCell(x, y)!.borderArrayName);
    }
}
