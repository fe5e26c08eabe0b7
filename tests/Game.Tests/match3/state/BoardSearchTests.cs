/*
 * Checks how a board finds lines, boxes, cover chains, dirt and blocks. Tests draw a small board
 * as rows of letters through TestBoards, run a search and often compare the cells found as joined
 * text, so their order counts too. The first row of text is the top of the board, while y counts
 * up from the bottom. Extra letters go into the Legend before the board is built.
 */
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.State;

public class BoardSearchTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    /// <summary>
    /// On the three-row boards only one square holds the start cell, and the expected text gives
    /// the walk around it: up then right, up then left, left then down, or down then right. A chain
    /// on a corner leaves the box whole; a different stone, ice or a square of rockets gives none
    /// and leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "rr.", "rr.", "..." }, 0, 1, "(0, 1) (0, 2) (1, 2) (1, 1)")]
    [InlineData(new[] { "rr.", "rr.", "..." }, 1, 1, "(1, 1) (1, 2) (0, 2) (0, 1)")]
    [InlineData(new[] { "...", "rr.", "rr." }, 1, 1, "(1, 1) (0, 1) (0, 0) (1, 0)")]
    [InlineData(new[] { "...", ".rr", ".rr" }, 1, 1, "(1, 1) (1, 0) (2, 0) (2, 1)")]
    [InlineData(new[] { "rc", "rr" }, 0, 0, "(0, 0) (0, 1) (1, 1) (1, 0)")]
    [InlineData(new[] { "rr", "rg" }, 0, 0, "")]
    [InlineData(new[] { "ri", "rr" }, 0, 0, "")]
    [InlineData(new[] { "HH", "HH" }, 0, 0, "")]
    public void BoxesAreTriedInTheirFixedOrder(string[] rows, int x, int y, string expected)
    {
        var tb = new TestBoards();
        var s = tb.Board(rows);
        var list = new List<Vector2Int>();
        bool found = s.GetBox(P(x, y), list);
        Assert.Equal(expected.Length > 0, found);
        Assert.Equal(expected, string.Join(" ", list));
    }

    [Fact]
    public void BoxComparesDefinitionsByIdentityAndLinesByName()
    {
        var tb = new TestBoards();
        var twin = TestBoards.Stone("red");
        tb.Legend['R'] = e => { e.cellData = tb.Cell; e.stoneData = twin; };
        var s = tb.Board("rR", "rr");
        Assert.False(s.GetBox(P(0, 0), new List<Vector2Int>()));
        // Two cells across plus two up, less the shared corner, make 3. The row above then counts
        // 2, because the twin has the same name though it is another object.
        Assert.Equal(3, s.GetHLine(P(0, 0)).Count + s.GetVList(P(0, 0)).Count - 1);
        Assert.Equal(2, s.GetHLine(P(0, 1)).Count);
    }

    /// <summary>
    /// The start cell comes first, then the cells to its right, then those to its left. An empty
    /// cell or a cover ends the walk, a chain does not, and a rocket as start gives an empty line.
    /// </summary>
    [Theory]
    [InlineData("rrgrrr", 3, "(3, 0) (4, 0) (5, 0)")]
    [InlineData("rrcrrx", 0, "(0, 0) (1, 0) (2, 0) (3, 0) (4, 0)")]
    [InlineData("rr.rr", 1, "(1, 0) (0, 0)")]
    [InlineData("rrvrr", 0, "(0, 0) (1, 0)")]
    [InlineData("grr", 0, "(0, 0)")]
    [InlineData("Hrr", 0, "")]
    [InlineData("crr", 0, "(0, 0) (1, 0) (2, 0)")]
    public void HorizontalLinesWalkRightThenLeft(string row, int x, string expected)
    {
        var tb = new TestBoards();
        var s = tb.Board(row);
        Assert.Equal(expected, string.Join(" ", s.GetHLine(P(x, 0))));
    }

    [Fact]
    public void LineStopsUnderANormalBlockAndGoesOnUnderAChain()
    {
        var tb = new TestBoards();
        var crate = TestBoards.Def<BlockData>("crate");
        var s = tb.Board("r", "c", "r", "r");
        Assert.Equal("(0, 1) (0, 2) (0, 3) (0, 0)", string.Join(" ", s.GetVList(P(0, 1))));
        // The crate replaces the chain, so the walk up ends before it and the matching stone at
        // (0, 3) is lost as well.
        s.SetBlock(P(0, 2), crate);
        Assert.Equal("(0, 1) (0, 0)", string.Join(" ", s.GetVList(P(0, 1))));
        Assert.Empty(s.GetVList(P(0, 2)));
    }

    [Fact]
    public void CoverChainsJoinStickCoversByTheirDirections()
    {
        var tb = new TestBoards();
        var joinRight = TestBoards.Def<CoverData>("join-right", c => c.direction.Add(Dir.right));
        var joinDown = TestBoards.Def<CoverData>("join-down", c => c.direction.Add(Dir.down));
        var single = TestBoards.Def<CoverData>("single", c => c.type = CoverData.Type.Single);
        tb.Legend['R'] = e => { e.cellData = tb.Cell; e.coverData = joinRight; };
        tb.Legend['D'] = e => { e.cellData = tb.Cell; e.coverData = joinDown; };
        tb.Legend['s'] = e => { e.cellData = tb.Cell; e.coverData = single; };
        // Top row: R joins right to the plain cover; D above it joins down. The single cover joins nobody.
        var s = tb.Board("..D.", "Rvvs", "...v");
        var chain = s.PrepareCovers(P(0, 1));
        Assert.Equal("(0, 1) (1, 1)", string.Join(" ", chain));
        // The mask holds the joined sides of a cell: 1 up, 2 right, 4 down, 8 left. One seam
        // therefore shows as 2 on R and as 8 on its neighbour.
        Assert.Equal(2, s.GetCell(0, 1)!.coverBorderArray);
        Assert.Equal(8, s.GetCell(1, 1)!.coverBorderArray);
        // D reaches down to the plain cover below it, which joins nothing further.
        Assert.Equal("(2, 2) (2, 1)", string.Join(" ", s.PrepareCovers(P(2, 2))));
        Assert.Equal(4, s.GetCell(2, 2)!.coverBorderArray);
        Assert.Equal(1, s.GetCell(2, 1)!.coverBorderArray);
        Assert.Empty(s.PrepareCovers(P(0, 0)));
        Assert.Equal("(3, 1)", string.Join(" ", s.FindChain(P(3, 1), new List<Vector2Int>())));
    }

    [Fact]
    public void PlainStickCoversSideBySideDoNotJoin()
    {
        var tb = new TestBoards();
        var s = tb.Board("vv");
        Assert.Single(s.FindChain(P(0, 0), new List<Vector2Int>()));
        // The marker position shows that FindChain builds a new list: the result has 2 entries
        // while the argument keeps its one.
        var start = new List<Vector2Int> { P(9, 9) };
        var result = s.FindChain(P(0, 0), start);
        Assert.Single(start);
        Assert.Equal(2, result.Count);
    }

    [Fact]
    public void SearchesWalkRowsFromTheBottomAndSkipCovers()
    {
        var tb = new TestBoards();
        var s = tb.Board("rcr", "ibr", "vrr");
        s.SetDirt(P(2, 2));
        s.SetDirt(P(0, 1));
        s.GetCell(0, 0)!.dirtBlock = true;
        Assert.Equal("(0, 0) (0, 1) (2, 2)", string.Join(" ", s.GetAllDirt(false)));
        Assert.Equal("(0, 1) (2, 2)", string.Join(" ", s.GetAllNoCoverDirt()));
        Assert.Equal("(1, 0) (2, 0) (0, 1) (2, 1) (0, 2) (1, 2) (2, 2)", string.Join(" ", s.GetAllStoneByStoneData(tb.Red, false, false)));
        // The first flag drops (0, 1), the red under ice; the second also drops (1, 2), the red
        // under a chain. The red search leaves out the covered cell (0, 0) whatever the flags.
        Assert.Equal("(1, 0) (2, 0) (2, 1) (0, 2) (1, 2) (2, 2)", string.Join(" ", s.GetAllStoneByStoneData(tb.Red, true, false)));
        Assert.Equal("(1, 0) (2, 0) (2, 1) (0, 2) (2, 2)", string.Join(" ", s.GetAllStoneByStoneData(tb.Red, true, true)));
        Assert.Equal("(0, 1)", string.Join(" ", s.GetAllBlockByBlockData(tb.Ice)));
    }

    [Fact]
    public void SearchesByDefinitionCompareChainBases()
    {
        var tb = new TestBoards();
        var ice2 = TestBoards.Def<BlockData>("ice-2", b => { b.type = BlockData.Type.Ice; b.prevData = tb.Ice; });
        tb.Legend['I'] = e => { e.cellData = tb.Cell; e.blockData = ice2; };
        var s = tb.Board("Ii");
        Assert.Equal(2, s.GetAllBlockByBlockData(tb.Ice).Count);
        // A block on the board is traced back through prevData before the comparison, but the
        // definition asked for is not, so ice2 does not even find its own cell.
        Assert.Empty(s.GetAllBlockByBlockData(ice2));
    }

    [Fact]
    public void FixStepPinsAreRemovedThroughTheSetter()
    {
        var tb = new TestBoards();
        var pin = TestBoards.Def<BlockData>("pin", b => b.type = BlockData.Type.FixStep);
        var s = new CountingState(tb.Level(new[] { "rc", "rr" }));
        TestBoards.Fill(s);
        s.SetBlock(P(0, 1), pin);
        s.SetBlock(P(0, 0), pin);
        // Placing the pins was recorded too, so the list is emptied to leave the calls of
        // RemoveTempBlock. They come bottom first, although the pins were placed top first.
        s.Sets.Clear();
        s.RemoveTempBlock();
        Assert.Equal(new[] { P(0, 0), P(0, 1) }, s.Sets);
        Assert.Same(tb.Chain, s.GetCell(1, 1)!.blockData);
    }

    private sealed class CountingState : StepState
    {
        public List<Vector2Int> Sets { get; } = new();
        public CountingState(ILevelData level) : base(null, level) { }
        public override void SetBlock(Vector2Int p, BlockData? block)
        {
            // The base call must still run, or the pins would never reach the board.
            Sets.Add(p);
            base.SetBlock(p, block);
        }
    }
}
