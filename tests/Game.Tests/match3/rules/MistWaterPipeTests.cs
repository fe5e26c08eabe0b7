/*
 * Checks how mist spreads, how water floods and how pipe chains drain. Defs adds the needed blocks
 * and stuff to a RulesFixture and gives them legend characters, so each test can draw its board.
 * Plain states from Defs.Board drain pipes at once, while a LiveRig spreads the same drain over
 * the scheduler's time. Chains are kept in the rules' blockPipes and not in the state, so a test
 * has to initialise them for its board before it hits a piece.
 */
using Data;
using Xunit;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class MistWaterPipeTests
{
    /// <summary>
    /// One instance serves one test: its rules hold the pipe chains, which would otherwise carry
    /// over from board to board.
    /// </summary>
    private sealed class Defs
    {
        public readonly RulesFixture F = new();
        public readonly BlockData Mist = TestBoards.Def<BlockData>("mist", b => b.mist = true);
        public readonly StuffData Water = TestBoards.Def<StuffData>("water", w => w.subType = StuffData.SubType.Water);
        public readonly StuffData Ground = TestBoards.Def<StuffData>("ground", g => g.subType = StuffData.SubType.Ground);
        public readonly BlockData PipeBegin = TestBoards.Def<BlockData>("pipe-begin", b => { b.subType = BlockData.SubType.PipeBegin; b.direction = new() { Dir.right }; });
        /// <summary>
        /// A cap lists just the side on which it joins the chain. In a chain running right from its
        /// begin cell, the last piece joins on its left, so this is the cap it takes.
        /// </summary>
        public readonly BlockData PipeCap = TestBoards.Def<BlockData>("pipe-h-end", b => { b.subType = BlockData.SubType.Pipe; b.direction = new() { Dir.left }; });
        public readonly BlockData PipeCapBack = TestBoards.Def<BlockData>("pipe-h-end-back", b => { b.subType = BlockData.SubType.Pipe; b.direction = new() { Dir.right }; });
        public readonly BlockData Pipe;

        public Defs()
        {
            // Built in the constructor because it refers to the two caps, and a field initialiser
            // cannot read other instance fields.
            Pipe = TestBoards.Def<BlockData>("pipe-h", b =>
            {
                b.subType = BlockData.SubType.Pipe;
                b.direction = new() { Dir.left, Dir.right };
                b.extData = new() { PipeCap, PipeCapBack };
            });
            var L = F.Boards.Legend;
            var cell = F.Boards.Cell;
            L['m'] = e => { e.cellData = cell; e.blockData = Mist; };
            L['n'] = e => { e.cellData = cell; e.stoneData = F.Boards.Red; e.blockData = Mist; };
            L['~'] = e => { e.cellData = cell; e.stuffData = Water; };
            L['_'] = e => { e.cellData = cell; e.stuffData = Ground; };
            L['['] = e => { e.cellData = cell; e.blockData = PipeBegin; };
            L['='] = e => { e.cellData = cell; e.blockData = Pipe; };
        }

        /// <summary>
        /// Fill comes before the two rule calls, which look at the finished board: one for mist and
        /// water, the other to collect the pipe chains.
        /// </summary>
        public StepState Board(string[] rows, params (BaseData, int)[] goals)
        {
            var s = new StepState(F.Rules, F.Boards.Level(rows, goals));
            TestBoards.Fill(s);
            F.Rules.CheckMistAndWaterIsPresent(s);
            F.Rules.InitBlockPipes(s);
            return s;
        }
    }

    // Mist at (1, 0) between two candidates; red is a goal colour. Expected: the cell mist takes, or none.
    [Theory]
    [InlineData('g', 'r', 0)]    // a plain non-goal stone before a goal-coloured one
    [InlineData('.', 'r', 0)]    // an empty cell before a goal-coloured stone
    [InlineData('r', 'M', 0)]    // a goal colour before a bonus
    [InlineData('A', 'M', 2)]    // a bonus before an as-block stone
    [InlineData('D', 'A', 2)]    // an as-block stone before a dropdown
    [InlineData('S', 'x', -1)]   // never a fish or a cell with a block
    public void Mist_spreads_to_the_first_class_of_neighbour_cells(char left, char right, int expectedX)
    {
        var d = new Defs();
        // The mist has one neighbour on each side, so a result shows which of two classes comes
        // first. The red goal is what makes 'r' a goal colour here and 'g' a plain one.
        var s = d.Board(new[] { $"{left}m{right}" }, (d.F.Boards.Red, 5));
        Assert.False(d.F.Rules.MistCellCapture(s));           // the first settle of a level never spreads
        bool spread = d.F.Rules.MistCellCapture(s);
        Assert.Equal(expectedX >= 0, spread);
        // Visits x = 0 and x = 2, stepping over the mist itself. An expected -1 matches neither,
        // so both must be free of mist.
        for (int x = 0; x < 3; x += 2)
            Assert.Equal(x == expectedX, s.GetCell(P(x, 0))!.blockData == d.Mist);
    }

    [Fact]
    public void A_move_that_hits_mist_stops_the_spread_once_and_a_mist_goal_grows_with_it()
    {
        var d = new Defs();
        var s = d.Board(new[] { "rmgn" }, (d.Mist, 2));
        // Uses up the first settle, which does not spread, so the refusal further down is due to
        // the hit.
        d.F.Rules.MistCellCapture(s);
        // Hits the mist lying over the red at (3, 0), which takes the goal from 2 to 1; the later
        // spread brings it back to 2.
        Assert.True(s.TestBlock(P(3, 0), BlockData.Type.Normal, null, Dir.unknown));
        Assert.False(d.F.Rules.MistCellCapture(s));
        Assert.True(d.F.Rules.MistCellCapture(s));
        Assert.Equal(2, s.collectList!.Single().count);       // 2, less the mist hit, plus the spread
    }

    [Fact]
    public void Water_floods_every_bare_cell_it_reaches_once_the_ground_goes_and_catches_the_fish()
    {
        var d = new Defs();
        // Row 1 holds water, ground, an empty cell and a fish; the ground at (1, 1) is all that
        // parts the water from the open cells to its right and above.
        var rig = new LiveRig(d.F, new[] { "#..m", "~_.S", "____" });
        d.F.Rules.CheckMistAndWaterIsPresent(rig.State);
        // Clears the mark of mist removed last turn, so that it cannot be the reason for the
        // refusal at the end.
        rig.State.SetMistRemoveOnLastStep(false);
        d.F.Rules.WaterCellCapture(rig.State);
        Assert.Null(rig.State.GetCell(P(2, 1))!.stuffData);   // the ground still holds the water back
        rig.State.SetStuff(P(1, 1), null);
        d.F.Rules.WaterCellCapture(rig.State);
        // One call floods all five cells, through corners of the path and under the fish, not just
        // the cell next to the water.
        foreach (var p in new[] { P(1, 1), P(2, 1), P(3, 1), P(1, 2), P(2, 2) })
            Assert.Same(d.Water, rig.State.GetCell(p)!.stuffData);
        Assert.Null(rig.State.GetStone(P(3, 1)));
        // Five cells flood, yet the sound is played once for the whole flood.
        Assert.Single(rig.Sounds, s => s == "Gameplay/WaterAppear");
        Assert.Contains("Gameplay/FishJump", rig.Sounds);
        Assert.False(d.F.Rules.MistCellCapture(rig.State));   // a fish caught this turn keeps the mist still
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, "[=")]          // two hits take the last two pieces
    [InlineData(new[] { 1, 1 }, "[==")]         // the same piece twice counts once
    [InlineData(new[] { 0, 1, 2, 3 }, "")]      // every piece hit: the whole chain goes, begin cell last
    public void Pipes_drain_from_their_end_one_piece_per_hit(int[] hitXs, string left)
    {
        var d = new Defs();
        var s = d.Board(new[] { "[===" });
        // Which piece is hit does not matter, just how many different ones are: hits at 1 and 2
        // remove the pieces at 3 and 2.
        foreach (int x in hitXs) s.TestBlock(P(x, 0), BlockData.Type.Normal, null, Dir.unknown);
        d.F.Rules.TestPipes(s);
        // The second call must find no hits left; if the first had kept them, more pieces would go
        // and the string would be shorter.
        d.F.Rules.TestPipes(s);
        // Draws the row back as text. Trimming removes the emptied end, while a gap in the middle
        // would stay as a space and fail the comparison.
        var blocks = new string(Enumerable.Range(0, 4).Select(x => s.GetCell(P(x, 0))!.blockData switch
        {
            null => ' ', var b when b == d.PipeBegin => '[', _ => '=',
        }).ToArray()).TrimEnd();
        Assert.Equal(left, blocks);
    }

    [Fact]
    public void Move_analysis_on_a_copy_leaves_the_live_chains_alone()
    {
        var d = new Defs();
        var s = d.Board(new[] { "[===" });
        var copy = new StepState(s, false);
        copy.TestBlock(P(2, 0), BlockData.Type.Normal, null, Dir.unknown);
        d.F.Rules.TestPipes(copy);
        Assert.Null(copy.GetCell(P(3, 0))!.blockData);
        // The copy has lost its last piece, but the chain held by the rules still counts four.
        Assert.Equal(4, d.F.Rules.blockPipes.Single().pipes.Count);
        // One hit must take one piece, (3, 0). If the copy's hit had leaked into the shared chain,
        // (2, 0) would go as well.
        s.TestBlock(P(1, 0), BlockData.Type.Normal, null, Dir.unknown);
        d.F.Rules.TestPipes(s);
        Assert.Null(s.GetCell(P(3, 0))!.blockData);
        Assert.NotNull(s.GetCell(P(2, 0))!.blockData);
    }

    [Fact]
    public void On_the_live_board_the_new_end_is_capped_and_the_pieces_pulse_004s_apart()
    {
        var d = new Defs();
        var rig = new LiveRig(d.F, new[] { "[===" }, (d.PipeBegin, 1));
        d.F.Rules.InitBlockPipes(rig.State);
        // Initialising the chain already closes its open end: the '=' drawn at (3, 0) becomes the
        // cap.
        Assert.Same(d.PipeCap, rig.State.GetCell(P(3, 0))!.blockData);
        rig.State.TestBlock(P(1, 0), BlockData.Type.Normal, null, Dir.unknown);
        rig.State.TestBlock(P(2, 0), BlockData.Type.Normal, null, Dir.unknown);
        d.F.Rules.TestPipes(rig.State);
        // A tiny step is enough for the first piece; the second follows 0.04 s later, so it is
        // still there now and gone after the next advance.
        rig.Board.Scheduler.Advance(0.001f);
        Assert.Null(rig.State.GetCell(P(3, 0))!.blockData);
        Assert.NotNull(rig.State.GetCell(P(2, 0))!.blockData);
        rig.Board.Scheduler.Advance(0.04f);
        Assert.Null(rig.State.GetCell(P(2, 0))!.blockData);
        Assert.Same(d.PipeCap, rig.State.GetCell(P(1, 0))!.blockData);
        // The pulse goes to the piece that becomes the end after each removal, first (2, 0), then
        // (1, 0).
        Assert.Equal(new[] { P(2, 0), P(1, 0) }, rig.Effects.Punches);
        // Lets the drain finish, so that isMove is off before new hits are given.
        rig.Board.Scheduler.Advance(0.2f);
        Assert.False(d.F.Rules.blockPipes.Single().isMove);
        Assert.Equal(2, d.F.Rules.blockPipes.Single().pipes.Count);
        Assert.Equal(1, rig.State.collectList!.Single().count);
        // Every remaining piece hit: the drain stops at the begin cell, whose goal counts once.
        rig.State.TestBlock(P(0, 0), BlockData.Type.Normal, null, Dir.unknown);
        rig.State.TestBlock(P(1, 0), BlockData.Type.Normal, null, Dir.unknown);
        d.F.Rules.TestPipes(rig.State);
        rig.Board.Scheduler.Advance(0.5f);
        Assert.Null(rig.State.GetCell(P(0, 0))!.blockData);
        Assert.Equal(0, rig.State.collectList!.Single().count);
        Assert.Empty(d.F.Rules.blockPipes.Single().pipes);
    }

    [Fact]
    public void A_drain_with_more_hits_than_pieces_stops_at_the_begin_cell()
    {
        var d = new Defs();
        var rig = new LiveRig(d.F, new[] { "[==r" });
        d.F.Rules.InitBlockPipes(rig.State);
        var chain = d.F.Rules.blockPipes.Single();
        // Hits that arrived while an earlier drain ran, for pieces it has since taken away.
        chain.hits.AddRange(new[] { P(2, 0), P(1, 0), P(0, 0), P(2, 0), P(1, 0) });
        d.F.Rules.TestPipes(rig.State);
        rig.Board.Scheduler.Advance(1f);
        Assert.All(Enumerable.Range(0, 3), x => Assert.Null(rig.State.GetCell(P(x, 0))!.blockData));
        Assert.NotNull(rig.State.GetStone(P(3, 0)));
        Assert.Empty(chain.pipes);
        Assert.Empty(chain.hits);
        Assert.False(chain.isMove);

        // The same on a plain state, where the drain is immediate. Board initialises the chains
        // anew on the shared rules, so the old chain is replaced and Single finds the new one.
        var plain = d.Board(new[] { "[==" });
        var plainChain = d.F.Rules.blockPipes.Single();
        plainChain.hits.AddRange(new[] { P(2, 0), P(1, 0), P(0, 0), P(2, 0) });
        d.F.Rules.TestPipes(plain);
        Assert.Empty(plainChain.pipes);
        Assert.Empty(plainChain.hits);
    }
}
