/*
 * Drives the match-3 session without a screen or a real clock: a test writes a small level into a
 * `LevelContent`, opens it with `Board.Init`, then swipes or taps and moves time on with `Tick`.
 * `Run` passes a fixed span and suits checks on timing, while `RunUntil` waits for a condition and
 * fails if it does not come. Signals are subscribed and logs captured before `Init`, so what
 * happens during loading counts too. Boards are drawn small but stand on the top rows of a
 * nine-row board, so positions go through `At` or `F`.
 */
using System.Text.Json.Nodes;
using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;
using static Brindle.Game.Tests.Match3.Rules.RulesFixture;

namespace Brindle.Game.Tests.Match3.Rules;

public class SessionTests
{
    private const float Frame = 1f / 60f;

    // Moving the red at (2,1) down makes four reds on row 0.
    private static readonly string[] FourMove = { "gybg", "bgrb", "rrgr" };

    // Level files grow to 9 rows by new rows at the bottom: a cell of a board drawn with
    // `rows` rows sits that many rows higher on the board.
    private static Vector2Int At(int x, int y, int rows) => new(x, y + 9 - rows);
    /// <summary>
    /// For boards drawn with three rows: F(2, 1) is (2, 1 + 9 - 3), which is (2, 7) on the board.
    /// </summary>
    private static Vector2Int F(int x, int y) => At(x, y, FourMove.Length);

    private static void Run(Board board, float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) board.Tick(Frame);
    }

    /// <summary>
    /// The condition is tested before each tick, so one that already holds costs no frame. The
    /// limit is board time, not real time.
    /// </summary>
    private static void RunUntil(Board board, Func<bool> done, float seconds = 30)
    {
        for (float t = 0; t < seconds && !done(); t += Frame) board.Tick(Frame);
        Assert.True(done(), "the board never got there");
    }

    /// <summary>
    /// Three ways to fail: a level that does not exist, a name that climbs out of the level folder,
    /// and a file with broken JSON. The reasons differ, but the error line is the same for all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("no-such-level", "could not be read")]
    [InlineData("../settings/M3Config", "not a plain level name")]
    [InlineData("broken", "could not be read")]
    public void A_level_that_cannot_be_loaded_starts_nothing_and_says_why(string name, string reason)
    {
        using var content = new LevelContent();
        // The JSON stops inside the `cells` array, so the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(content.Root, "resources", "LevelsJson", "broken.json"), "{ \"name\": \"broken\", \"cells\": [ ");
        var board = content.Session().Board;
        using var log = Log.Capture();

        Assert.False(board.Init(name));

        Assert.Null(board.CurrentStep);
        Assert.True(log.Contains("Ошибка загрузки уровня", LogLevel.Error));
        Assert.True(log.Contains(reason));
        // A tick after a failed `Init` must pass without throwing, although there is no current
        // step.
        board.Tick(Frame);
        Assert.False(board.GetLevelReady());
    }

    [Fact]
    public void A_level_restarted_during_a_swap_keeps_its_own_move_count()
    {
        using var content = new LevelContent();
        content.Level("swap", FourMove, maxStep: 7);
        var session = content.Session();
        var board = session.Board;
        var counts = new List<string>();
        session.Signals.Subscribe<M3MoveCountUpdate>(s => counts.Add(s.MoveCount));

        Assert.True(board.Init("swap"));
        board.Swipe(F(2, 1), Dir.down);
        // Stops inside the swap: the move is charged somewhere between 0.35 and 0.45 s, as the
        // next test shows.
        Run(board, 0.2f);
        board.Dispose();
        Assert.True(board.Init("swap"));
        // One second is longer than the swap, so a routine left over from the first play would
        // have charged its move to the new one by now.
        Run(board, 1f);

        Assert.Equal(7, board.StepCounter);
        Assert.DoesNotContain("6", counts);
    }

    [Fact]
    public void An_accepted_swap_costs_one_move_after_the_swap_time_and_a_refused_one_none()
    {
        using var content = new LevelContent();
        content.Level("swap", FourMove, maxStep: 7);
        var board = content.Session().Board;
        Assert.True(board.Init("swap"));

        // Swapping the green and yellow at the left of the top row lines up no three stones, so
        // this swap is refused.
        board.Swipe(F(0, 2), Dir.right);
        // A refused swap runs a routine too; it has ended by 0.9 s, and the counter stays at 7.
        Assert.Equal(1, board.CurrentStep!.moveRoutineRun);
        Run(board, 0.5f);
        Assert.Equal(7, board.StepCounter);
        Run(board, 0.4f);
        Assert.Equal(0, board.CurrentStep.moveRoutineRun);

        board.Swipe(F(2, 1), Dir.down);
        // Together the two runs bracket the charge: no move is gone after 0.35 s, one is after
        // 0.45 s.
        Run(board, 0.35f);
        Assert.Equal(7, board.StepCounter);
        Run(board, 0.1f);
        Assert.Equal(6, board.StepCounter);
    }

    [Theory]
    [InlineData("blockDataSO", "chain")]
    [InlineData("coverDataSO", "cover")]
    public void A_swipe_from_a_chained_or_covered_cell_is_refused_as_a_touch_is(string layer, string name)
    {
        using var content = new LevelContent();
        // Cells run column by column from the bottom: (2, 1) of the three-row board is entry 7.
        content.Level("held", FourMove, maxStep: 7, extra: level => level["cells"]![7]![layer] = name);
        var board = content.Session().Board;
        Assert.True(board.Init("held"));

        // The same swipe makes four reds on a free cell, so the chain or cover is what refuses it
        // here.
        board.Swipe(F(2, 1), Dir.down);
        Run(board, 1f);

        Assert.Equal(0, board.CurrentStep!.moveRoutineRun);
        Assert.Equal(7, board.StepCounter);
        Assert.Equal("red", board.CurrentStep.GetStone(F(2, 1))?.stoneData?.name);
    }

    // Fixed step {(4, 2), right} on a 6 x 4 board; it moves up with its cell when the board grows to 9 rows.
    [Theory]
    [InlineData(4, 2, Dir.right, true, false)]
    [InlineData(5, 2, Dir.left, true, false)]
    [InlineData(4, 2, Dir.up, false, true)]
    [InlineData(0, 0, Dir.right, true, true)]
    public void Fixed_steps_allow_only_their_swap(int x, int y, Dir dir, bool handedOver, bool entryLeft)
    {
        // The second case makes the fixed swap from its other cell and uses the entry up as well.
        // The third starts on a fixed cell in a wrong direction and is refused. The last lies away
        // from the fixed cells: it is handed over, yet the entry stays.
        using var content = new LevelContent();
        content.Level("fixed", new[] { "rgbyrg", "gbyrgb", "byrgby", "yrgbyr" }, extra: level =>
            level["fixStepList"] = new JsonArray(new JsonObject { ["pos"] = new JsonObject { ["m_X"] = 4, ["m_Y"] = 2 }, ["direction"] = 1 }));
        var board = content.Session().Board;
        Assert.True(board.Init("fixed"));

        board.Swipe(At(x, y, 4), dir);

        // Read straight after the swipe, with no tick between. A count of 1 says that the swap was
        // handed over, not that it made a figure.
        Assert.Equal(handedOver ? 1 : 0, board.CurrentStep!.moveRoutineRun);
        Assert.Equal(entryLeft ? 1 : 0, board.MainLevelData!.fixStepList_.Count);
    }

    [Fact]
    public void The_occupied_columns_are_centred()
    {
        // Columns 2 to 8 of twelve are occupied, so their middle is column 5 while the board's is
        // 5.5. Half a cell of 1.3 units gives the shift of 0.65; all nine rows are in use, so Y
        // stays 0.
        var level = new TestBoards().Level(Enumerable.Repeat("##.......###", 9).ToArray());
        var xy = Board.GetAlignBoardXY(level);
        Assert.Equal(0.65f, xy.X, 3);
        Assert.Equal(0f, xy.Y, 3);
    }

    /// <summary>
    /// The winning move is itself charged: from 1 move none is left and 10 coins are paid, from 4
    /// three are left and 16 are paid, which is 2 more for each move left.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(4, 16)]
    public void The_move_that_meets_the_goals_wins_and_pays_for_the_moves_left(int maxStep, int coins)
    {
        using var content = new LevelContent();
        content.Level("win", FourMove, maxStep: maxStep, goals: new[] { ("red", 4) });
        var session = content.Session();
        var board = session.Board;
        var ends = new List<M3ShowEndGameSignal>();
        session.Signals.Subscribe<M3ShowEndGameSignal>(ends.Add);
        Assert.True(board.Init("win"));

        board.Swipe(F(2, 1), Dir.down);
        // The coins are read at the first frame with a result, so they must be paid in full by
        // then.
        RunUntil(board, () => board.Result != Board.GameResult.None);

        Assert.Equal(Board.GameResult.Win, board.Result);
        Assert.True(Assert.Single(ends).IsWin);
        Assert.Equal(coins, board.rewardMoney);
    }

    [Fact]
    public void Running_out_of_moves_loses_and_asks_for_the_save_to_be_sent()
    {
        using var content = new LevelContent();
        // The single move clears reds, so the goal of nine blues is still open when the moves run
        // out.
        content.Level("lose", FourMove, maxStep: 1, goals: new[] { ("blue", 9) });
        var session = content.Session();
        int saves = 0;
        session.Signals.Subscribe<SendSaveToServerSignal>(() => saves++);
        var board = session.Board;
        Assert.True(board.Init("lose"));

        board.Swipe(F(2, 1), Dir.down);
        RunUntil(board, () => board.Result != Board.GameResult.None);

        Assert.Equal(Board.GameResult.Loss, board.Result);
        Assert.Equal(1, saves);
    }

    [Fact]
    public void A_paid_continue_after_a_failed_rearrangement_checks_the_board_again()
    {
        using var content = new LevelContent();
        // Four stones of four colours on a 2 x 2 board: no arrangement has a move, so the shuffle
        // fails and the level is lost with its moves unspent.
        content.Level("stuck", new[] { "rg", "by" }, maxStep: 5, goals: new[] { ("red", 9) });
        var session = content.Session();
        var board = session.Board;
        int endings = 0, shuffles = 0;
        session.Signals.Subscribe<M3ShowEndGameSignal>(_ => endings++);
        session.Signals.Subscribe<M3ShuffleStarted>(() => shuffles++);
        Assert.True(board.Init("stuck"));
        RunUntil(board, () => board.Result == Board.GameResult.Loss);
        Assert.Equal((1, 1), (endings, shuffles));

        board.ContinueGame(true);
        Assert.Equal(5, board.StepCounter);
        Run(board, 1.2f);

        // The continued board goes through the whole check again, which adds one more shuffle and
        // one more ending to the first pair.
        Assert.Equal((2, 2), (endings, shuffles));
        Assert.Equal(Board.GameResult.Loss, board.Result);
    }

    /// <summary>
    /// An emitter that has nothing to give must not count as work still to do, or the board would
    /// not come to rest and would take no more moves.
    /// </summary>
    [Fact]
    public void Emitters_whose_weights_add_up_to_zero_do_not_keep_the_board_busy()
    {
        using var content = new LevelContent();
        content.Level("dry", new[] { "....", "gybg", "bgrb", "rrgr" }, goals: new[] { ("blue", 9) }, emitter: new[] { ("red", 0), ("blue", 0) });
        var board = content.Session().Board;
        using var log = Log.Capture();
        Assert.True(board.Init("dry"));
        Assert.True(log.Contains("emitter weights add up to 0", LogLevel.Warning));
        RunUntil(board, () => board.IsAtRest, 5);
    }

    [Fact]
    public void A_second_tap_fires_a_selected_bonus_and_costs_a_move()
    {
        using var content = new LevelContent();
        content.Level("tap", FourMove, maxStep: 7, goals: new[] { ("blue", 9) });
        var board = content.Session().Board;
        Assert.True(board.Init("tap"));
        // Two taps on a plain stone cost nothing and leave its cell selected.
        board.SelectCell(F(0, 2));
        board.SelectCell(F(0, 2));
        Assert.Equal(7, board.StepCounter);
        Assert.Equal(F(0, 2), board.lastSelectCell);

        board.Swipe(F(2, 1), Dir.down);
        RunUntil(board, () => board.IsAtRest);
        // The four reds leave one bonus behind. `Single` fails if the twelve drawn cells hold none
        // or more than one.
        var rocket = Enumerable.Range(0, 4).SelectMany(x => Enumerable.Range(0, 3).Select(y => F(x, y)))
            .Single(p => board.CurrentStep!.GetStone(p)?.IsBonus() == true);
        board.SelectCell(rocket);
        board.SelectCell(rocket);
        // 7 less the swap and less the tapped bonus. Both effects are checked without a tick after
        // the second tap.
        Assert.Equal(5, board.StepCounter);
        Assert.Null(board.CurrentStep!.GetStone(rocket));
    }

    [Fact]
    public void A_frame_of_a_board_at_rest_allocates_nothing()
    {
        using var content = new LevelContent();
        content.Level("rest", FourMove, maxStep: 7, goals: new[] { ("blue", 9) });
        var board = content.Session().Board;
        Assert.True(board.Init("rest"));
        RunUntil(board, () => board.IsAtRest);
        // Half a second of idle frames first, so that one-time allocations after the board settles
        // fall outside the measurement.
        Run(board, 0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) board.Tick(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // A board state whose cells its pieces can hold back, as an animating presentation's can.
    private sealed class HeldState(Board board, IStepRules rules, ILevelData level) : LiveStepState(board, rules, level)
    {
        /// <summary>
        /// With null, no cell is held: the comparison in `IsReady` is then true for every position.
        /// </summary>
        public Vector2Int? Held;
        public override bool IsReady(int x, int y) => Held != new Vector2Int(x, y);
    }

    [Fact]
    public void A_cell_its_state_holds_back_keeps_the_turn_from_ending_until_it_is_let_go()
    {
        using var content = new LevelContent();
        content.Level("held", FourMove, maxStep: 7, goals: new[] { ("blue", 9) });
        var board = content.Session().Board;
        HeldState? state = null;
        // Set before `Init`, which builds the live state through it; the lambda keeps a reference
        // for the test to hold cells with.
        board.LiveStateFactory = (b, level) => state = new HeldState(b, b.StepMaker, level);
        Assert.True(board.Init("held"));
        RunUntil(board, () => board.IsAtRest);

        state!.Held = F(0, 2);
        board.Swipe(F(2, 1), Dir.down);
        Run(board, 5);
        // The held cell is not part of the swap, yet it keeps the whole board busy. The move is
        // charged all the same.
        Assert.False(board.IsAtRest);
        Assert.Equal(6, board.StepCounter);

        state.Held = null;
        RunUntil(board, () => board.IsAtRest);
    }

    [Fact]
    public void A_board_at_rest_changed_between_frames_falls_again_at_the_next_frame()
    {
        using var content = new LevelContent();
        // Level files grow to 9 rows at the bottom, so the stones drawn here sit on the top rows.
        content.Level("still", FourMove, maxStep: 7, goals: new[] { ("blue", 9) }, emitter: new[] { ("yellow", 1) });
        var board = content.Session().Board;
        Assert.True(board.Init("still"));
        RunUntil(board, () => board.IsAtRest);
        // A further second at rest, so that the board has been idle for many frames when the stone
        // is taken away.
        Run(board, 1);

        // Taken off between two frames, as a booster or a tool would: nothing of the frames before may stand for this board.
        var state = board.CurrentStep!;
        Assert.True(state.RemoveStone(F(1, 2), false, false, true, false));
        Assert.Null(state.GetStone(F(1, 2)));
        board.Tick(Frame);
        // One tick must be enough to notice the gap; the yellow emitter then fills the cell again
        // before the board rests.
        Assert.False(board.IsAtRest);
        RunUntil(board, () => board.IsAtRest);
        Assert.NotNull(state.GetStone(F(1, 2)));
    }
}
