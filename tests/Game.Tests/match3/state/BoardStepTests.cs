/*
 * Checks what a swap and the timed queues do to a board. RecordingRules takes the place of the
 * match engine and writes down the calls it gets, so its list shows what Step asked, in which
 * order and where the stones were by then. Creations and removals with a delay wait in queues that
 * UpdateDelay counts down; it returns true once a call finds nothing left waiting.
 */
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.State;

public class BoardStepTests
{
    private static Vector2Int P(int x, int y) => new(x, y);

    [Fact]
    public void SwapWithoutFigureOrBonusIsRefusedAndSwappedBack()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "rg" }, rules);
        Assert.False(s.Step(P(0, 0), P(1, 0)));
        Assert.Equal(new[] { "rg" }, tb.Stones(s));
        // The target cell is asked about first, with the direction of the move, then the start
        // cell with the opposite one. Both answers are no, so the stones go back and the sound
        // gets False.
        Assert.Equal(new[] { "TestFigure (1, 0) right", "TestFigure (0, 0) left", "MoveSound False" }, rules.Calls);
    }

    [Fact]
    public void SwapThatMakesAFigureKeepsTheSwapAndPlaysTheMatchSound()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        rules.FigureAt.Add(P(0, 0));
        var s = tb.Board(new[] { "r", "g" }, rules);
        // The pin sits on the target cell and does not stop the swap; a successful step clears it,
        // along with the figure flag checked at the end.
        s.SetBlock(P(0, 0), TestBoards.Def<BlockData>("pin", b => b.type = BlockData.Type.FixStep));
        Assert.True(s.Step(P(0, 1), P(0, 0)));
        Assert.Equal(new[] { "g", "r" }, tb.Stones(s));
        Assert.Equal(new[] { "TestFigure (0, 0) down", "TestFigure (0, 1) up", "MoveSound True" }, rules.Calls);
        Assert.Null(s.GetCell(0, 0)!.blockData);
        Assert.False(s.lastMoveStoneStateForFigure![0, 0]);
    }

    [Fact]
    public void TwoBonusesFireTheirCombinationWithoutFigureTestsOrSound()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "HM" }, rules);
        Assert.True(s.Step(P(0, 0), P(1, 0)));
        // Positions and directions are those after the swap: the rocket went right to (1, 0) and
        // the bomb left to (0, 0).
        Assert.Equal(new[] { "ActivateSuperBonus rocket-right (1, 0) right bomb (0, 0) left" }, rules.Calls);
    }

    [Fact]
    public void BonusSwappedWithAPlainStoneFiresFromItsNewCell()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "rK" }, rules);
        Assert.True(s.Step(P(1, 0), P(0, 0)));
        // Neither cell makes a figure, yet the step counts as valid because the kite fires.
        Assert.Equal(new[] { "TestFigure (0, 0) left", "TestFigure (1, 0) right", "ActivateStone kite (0, 0) left" }, rules.Calls);
        // The board before the move is a separate copy.
        Assert.DoesNotContain("same", rules.Calls[2]);
    }

    [Fact]
    public void SecondStoneFiresAfterTheFirst()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "Sr" }, rules);
        // A static stone is not plain, so it is handed to the engine like a bonus.
        Assert.True(s.Step(P(1, 0), P(0, 0)));
        // Red made the move, but the fish was pushed the other way, so it is reported at (1, 0)
        // with the direction right.
        Assert.Equal("ActivateStone fish (1, 0) right", rules.Calls.Last());
    }

    [Theory]
    [InlineData('D')]
    [InlineData('A')]
    public void RainbowBallDoesNotFireIntoADropdownOrAsBlockStone(char other)
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "Q" + other }, rules);
        Assert.False(s.Step(P(0, 0), P(1, 0)));
        Assert.Equal(new[] { "Q" + other }, tb.Stones(s));
        Assert.Equal("MoveSound False", rules.Calls.Last());
    }

    [Fact]
    public void StepWithAMissingCellExchangesNothingAndTestsNoFigure()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "r#" }, rules);
        Assert.False(s.Step(P(0, 0), P(1, 0)));
        // The two figure questions still reach the rules, but nothing follows them, not even a
        // MoveSound entry. A target outside the board is refused without an exception.
        Assert.Equal(new[] { "TestFigure (1, 0) right", "TestFigure (0, 0) left" }, rules.Calls);
        Assert.False(s.Step(P(0, 0), P(5, 5)));
    }

    [Fact]
    public void DelayedCreationRunsOnceItsDelayFallsBelowZero()
    {
        var tb = new TestBoards();
        var s = tb.Board(".");
        s.AddStoneDelay(P(0, 0), tb.Red, 0.1f);
        var answers = new List<bool>();
        for (int i = 0; i < 4; i++) answers.Add(s.UpdateDelay(0.05f));
        // The delay goes 0.1, 0.05, 0, -0.05. The stone is made on the third call, which still
        // answers false because it had work to do; the fourth finds the queue empty.
        Assert.Equal(new[] { false, false, false, true }, answers);
        var stone = s.GetStone(0, 0)!;
        // The new stone gets its own copy of the definition, so it can be matched by name but not
        // by identity.
        Assert.NotSame(tb.Red, stone.stoneData);
        Assert.Equal("red", stone.stoneData!.name);
    }

    [Fact]
    public void DelayReachingExactlyZeroRunsOneFrameLater()
    {
        var tb = new TestBoards();
        var s = tb.Board("r");
        s.RemoveStoneDelay(P(0, 0), 0.5f, false);
        Assert.False(s.UpdateDelay(0.5f));
        Assert.NotNull(s.GetStone(0, 0));
        Assert.False(s.UpdateDelay(0.01f));
        Assert.Null(s.GetStone(0, 0));
        Assert.True(s.UpdateDelay(0.01f));
    }

    [Fact]
    public void RemovalsWithEffectRunBeforeThoseWithoutAndBothBeforeCreations()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "HKr" }, rules, (tb.Red, 3));
        // The creation is queued first on purpose. Run in that order, the blue stone would be
        // taken away again by the removal at (2, 0); with removals first, red goes, its goal drops
        // from 3 to 2 and blue fills the cell.
        s.AddStoneDelay(P(2, 0), tb.Blue, 0);
        s.RemoveStoneDelay(P(2, 0), 0, false);
        s.RemoveStoneDelay(P(1, 0), 0, true);
        s.RemoveStoneDelay(P(0, 0), 0, true);
        Assert.False(s.UpdateDelay(0.02f));
        Assert.Equal(new[] { "ActivateStone kite (1, 0) unknown same", "ActivateStone rocket-right (0, 0) unknown same" }, rules.Calls);
        Assert.Equal(2, s.collectList![0].count);
        Assert.Equal("blue", s.GetStone(2, 0)!.stoneData!.name);
        Assert.True(s.UpdateDelay(0.02f));
    }

    [Fact]
    public void RemoveListDelayRemovesAtOnceOnAPlainBoard()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "rHg" }, rules);
        // The 3 seconds have no effect here: the stones are gone without any call to UpdateDelay.
        s.RemoveListDelay(new List<Vector2Int> { P(0, 0), P(1, 0) }, 3f);
        Assert.Equal(new[] { "..g" }, tb.Stones(s));
        // Every stone removed with its effect is handed to the engine; it decides what fires.
        Assert.Equal(new[] { "ActivateStone red (0, 0) unknown same", "ActivateStone rocket-right (1, 0) unknown same" }, rules.Calls);
    }

    [Fact]
    public void CombinationCountersIgnoreNone()
    {
        var tb = new TestBoards();
        var s = tb.Board(".");
        s.IncreaseCombination(StepState.CombinationType.rocket);
        s.IncreaseCombination(StepState.CombinationType.rocket);
        s.IncreaseCombination(StepState.CombinationType.none);
        // Counters stand in the order simple, kite, rocket, bomb, rainbowball, so the two rockets
        // show in third place.
        Assert.Equal(new[] { 0, 0, 2, 0, 0 }, s.combinations.Select(c => c.count));
        using var log = Brindle.Platform.Logging.Log.Capture();
        s.LogCombinations();
        Assert.True(log.Contains("rocket 2"));
        s.ResetCombinations();
        Assert.All(s.combinations, c => Assert.Equal(0, c.count));
    }

    [Fact]
    public void FigureQueriesGoToTheEngineWithTheCheckFromPositionFlag()
    {
        var tb = new TestBoards();
        var rules = new RecordingRules();
        var s = tb.Board(new[] { "r" }, rules);
        Assert.False(s.CheckFigure(P(0, 0)));
        Assert.False(s.TestFigure(P(0, 0), Dir.up, true));
        Assert.Equal(new[] { "CheckFigure (0, 0) True", "TestFigure (0, 0) up" }, rules.Calls);
        // A board built without rules answers false instead of failing.
        Assert.False(tb.Board("r").CheckFigure(P(0, 0)));
    }
}
