/*
 * Plays small text levels through a full session and board, and checks when moves are counted and
 * what is left when a level ends or is replaced. Each test writes its levels with LevelContent,
 * calls Init by name, swipes or selects cells, and runs Tick in frames until the board has
 * settled. Taps and swipes take board positions, which F works out from positions in the drawing.
 * Time matters in these tests: some act in the middle of a swap or preview, others wait out the
 * whole turn.
 */
using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// The move counter and the level's lifetime: no move without moves left or during a pending
/// swap, the statistics of a win, and nothing of one level (its end, its hint, its preview)
/// reaching the next one.
/// </summary>
public class MoveCountTests
{
    private const float Frame = 1f / 60f;

    // Moving the red at (2,1) down makes four reds on row 0; a rocket waits in the top right corner.
    private static readonly string[] FourMove = { "gybgy", "bgrbg", "rrgrb" };
    /// <summary>
    /// The level's cell list runs by columns of three from the bottom, so column 4, row 2 is entry
    /// 14.
    /// </summary>
    private const int RocketEntry = 4 * 3 + 2;

    /// <summary>
    /// A level three rows high sits against the top of nine board rows, so drawn rows start at y =
    /// 6: F(2, 1) is (2, 7).
    /// </summary>
    private static Vector2Int F(int x, int y) => new(x, y + 9 - FourMove.Length);

    private static void Run(Board board, float seconds)
    {
        // Uses the board's own Tick, so swaps, falls, hints and previews all progress as in a
        // game.
        for (float t = 0; t < seconds; t += Frame) board.Tick(Frame);
    }

    /// <summary>
    /// Counts rocket-right by name over the whole current state; cells without a stone are passed
    /// over. The board must have been initialised, or there is no current step.
    /// </summary>
    private static int Rockets(Board board)
    {
        var st = board.CurrentStep!;
        int n = 0;
        for (int x = 0; x < st.width; x++)
            for (int y = 0; y < st.height; y++)
                if (st.GetStone(new Vector2Int(x, y))?.stoneData?.name == "rocket-right") n++;
        return n;
    }

    /// <summary>
    /// Puts the rocket in place of the yellow drawn in the top right corner, as the level is being
    /// written.
    /// </summary>
    private static void WithRocket(System.Text.Json.Nodes.JsonObject level) => level["cells"]![RocketEntry]!["stoneDataSO"] = "rocket-right";

    [Fact]
    public void A_bonus_tap_while_a_swap_is_being_decided_is_refused()
    {
        using var content = new LevelContent();
        content.Level("tap", FourMove, maxStep: 5, goals: new[] { ("blue", 50) }, extra: WithRocket);
        var board = content.Session().Board;
        Assert.True(board.Init("tap"));

        board.Swipe(F(2, 1), Dir.down);
        // Long enough for the swap to have begun and too short for it to be decided.
        Run(board, 0.1f);
        // Selecting the same bonus cell twice is what makes a tap that sets it off.
        board.SelectCell(F(4, 2));
        board.SelectCell(F(4, 2));
        Run(board, 3f);

        // 5 less the swipe. An accepted tap would have cost a second move and used up the rocket.
        Assert.Equal(4, board.StepCounter);
        Assert.Equal(1, Rockets(board));
    }

    [Fact]
    public void No_move_is_taken_at_zero_moves()
    {
        using var content = new LevelContent();
        content.Level("zero", FourMove, maxStep: 5, goals: new[] { ("blue", 50) }, extra: WithRocket);
        var board = content.Session().Board;
        Assert.True(board.Init("zero"));
        // Lets the board come to rest first, so the refusals are due to the missing moves and not
        // to a board that is still busy.
        Run(board, 0.5f);
        // Another rule may leave the board playable at 0 moves for a moment: neither a swap nor a bonus tap counts then.
        board.StepCounter = 0;

        board.Swipe(F(2, 1), Dir.down);
        board.SelectCell(F(4, 2));
        board.SelectCell(F(4, 2));
        Run(board, 2f);

        Assert.Equal(0, board.StepCounter);
        Assert.Equal(1, Rockets(board));
        // The swap was not carried out for free either: the red is where it was drawn.
        Assert.Equal("red", board.CurrentStep!.GetStone(F(2, 1))?.stoneData?.name);
    }

    [Fact]
    public void An_unlimited_level_won_reports_the_moves_it_spent_and_none_left()
    {
        using var content = new LevelContent();
        // maxStep 0 stands for no limit. The four reds of one swipe meet the goal, so the level is
        // won after a single move.
        content.Level("free", FourMove, maxStep: 0, goals: new[] { ("red", 4) });
        var board = content.Session().Board;
        Assert.True(board.Init("free"));

        board.Swipe(F(2, 1), Dir.down);
        Run(board, 5f);

        Assert.True(board.IsEndGame());
        Assert.Equal(0, board.movesLeft);
        Assert.Equal(1, board.movesSpent);
        // Counting again after the end must change nothing, or the reported statistics would
        // drift.
        board.UpdateMoves();
        Assert.Equal((0, 1), (board.movesLeft, board.movesSpent));
    }

    [Fact]
    public void Init_over_a_level_that_ended_without_dispose_starts_the_new_level_fresh()
    {
        using var content = new LevelContent();
        // One move cannot bring 50 blues, so the first swipe loses this level.
        content.Level("lost", FourMove, maxStep: 1, goals: new[] { ("blue", 50) });
        content.Level("next", FourMove, maxStep: 6, goals: new[] { ("blue", 50) });
        var session = content.Session();
        var board = session.Board;
        int ends = 0, saves = 0;
        session.Signals.Subscribe<M3ShowEndGameSignal>(_ => ends++);
        session.Signals.Subscribe<SendSaveToServerSignal>(_ => saves++);
        Assert.True(board.Init("lost"));
        board.Swipe(F(2, 1), Dir.down);
        Run(board, 5f);
        Assert.Equal(Board.GameResult.Loss, board.Result);
        Assert.Equal((1, 1), (ends, saves));

        Assert.True(board.Init("next"));

        // Unchanged counts show that starting the next level does not announce or save the old
        // one's end a second time.
        Assert.Equal((1, 1), (ends, saves));
        Assert.Equal(Board.GameResult.None, board.Result);
        Assert.False(board.IsEndGame());
        board.Swipe(F(2, 1), Dir.down);
        Run(board, 3f);
        // 6 less this swipe, so the new level counts from its own maxStep and accepts moves.
        Assert.Equal(5, board.StepCounter);
    }

    [Fact]
    public void The_idle_hint_of_a_level_does_not_reach_the_next_one()
    {
        using var content = new LevelContent();
        content.Level("hint", FourMove, maxStep: 6, goals: new[] { ("blue", 50) });
        var board = content.Session().Board;
        Assert.True(board.Init("hint"));
        board.Swipe(F(2, 1), Dir.down);
        // Ten idle seconds after a move bring up the hint, which gives the rest of the test
        // something to leak.
        Run(board, 10f);
        Assert.True(board.MoveHelper.IsShowing);

        board.Dispose();
        Assert.False(board.MoveHelper.IsShowing);
        Assert.Null(board.MoveHelper.helpStone);

        Assert.True(board.Init("hint"));
        // Waits just as long but without a swipe; a hint now could come only from the level
        // before.
        Run(board, 10f);
        Assert.False(board.MoveHelper.IsShowing);
        Assert.Null(board.MoveHelper.helpStone);
    }

    [Fact]
    public void A_level_left_during_its_preview_leaves_no_preview_behind()
    {
        using var content = new LevelContent();
        string[] rows = { "rgb.rg", "gbrgbr", "brgbrg", "rgbrgb" };
        // Each board of the chain names the other, and the unreachable goal keeps the level from
        // ending by itself.
        content.Level("p-1", rows, maxStep: 7, goals: new[] { ("purple", 500) }, extra: j => { j["subNextLevel"] = "p-2"; j["subNextDirection"] = 1; });
        content.Level("p-2", rows, maxStep: 7, goals: new[] { ("purple", 500) }, extra: j => { j["subPrevLevel"] = "p-1"; j["subPrevDirection"] = 3; });
        content.Level("plain", FourMove, maxStep: 6, goals: new[] { ("blue", 50) });
        var board = content.Session().Board;
        Assert.True(board.Init("p-1"));
        Run(board, 1f);
        Assert.True(board.IsPreviewing);

        // The preview is broken off in two ways: here by Dispose, and further down by calling Init
        // while it runs.
        board.Dispose();
        Assert.False(board.IsPreviewing);
        Assert.True(board.Init("p-1"));
        Run(board, 1f);
        Assert.True(board.Init("plain"));

        Assert.False(board.IsPreviewing);
        Assert.False(board.IsSliding);
        // No frame has been run since Init, so the plain level must be ready at once.
        Assert.True(board.GetBoardReady());
    }

    // The red at (1,0) moved up clears row 1; the acorn falls onto the drop point at (1,1) and
    // leaves there, with nothing above it to fall after it.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void An_acorn_leaving_with_nothing_to_refill_its_cell_still_ends_the_turn(int maxStep)
    {
        using var content = new LevelContent();
        content.Level("acorn", new[] { "bgy", "rgr", "gry" }, maxStep: maxStep, goals: new[] { ("acorn", 1) }, extra: j =>
        {
            // Column 1, rows 1 and 2: the drop point in the middle and the acorn right above it.
            // No emitter is given, so the cell stays empty once the acorn has left.
            j["cells"]![1 * 3 + 1]!["cellDataSO"] = "drop-point";
            j["cells"]![1 * 3 + 2]!["stoneDataSO"] = "acorn";
        });
        var board = content.Session().Board;
        Assert.True(board.Init("acorn"));

        // The bottom row of this level is y = 6 on the board; the red moves up into r_r on the
        // middle row.
        board.Swipe(new Vector2Int(1, 6), Dir.up);
        Run(board, 10f);

        Assert.Equal(Board.GameResult.Win, board.Result);
        // With one move the win comes at zero moves left, with five at four; running out on the
        // same turn must not turn it into a loss.
        Assert.Equal(maxStep - 1, board.movesLeft);
    }

    [Fact]
    public void A_board_of_a_chain_won_on_its_last_move_loses_the_level_instead_of_handing_on_zero_moves()
    {
        using var content = new LevelContent();
        content.Level("c-1", FourMove, maxStep: 1, goals: new[] { ("red", 4) }, extra: j => { j["subNextLevel"] = "c-2"; j["subNextDirection"] = 1; });
        content.Level("c-2", FourMove, maxStep: 9, goals: new[] { ("purple", 50) }, extra: j => { j["subPrevLevel"] = "c-1"; j["subPrevDirection"] = 3; });
        var board = content.Session().Board;
        Assert.True(board.Init("c-1"));
        // The chain starts with a preview, so frames run until c-1 is active and ready to play; 20
        // s is the limit, so a board that never gets ready fails the checks below instead of
        // hanging.
        for (float t = 0; t < 20f && !(board.GetActiveLevelData()?.name_ == "c-1" && board.GetBoardReady()); t += Frame) board.Tick(Frame);

        board.Swipe(F(2, 1), Dir.down);
        Run(board, 5f);

        // The red goal is met, but with no move left there is nothing to hand on, so the board
        // stays on c-1.
        Assert.Equal(Board.GameResult.Loss, board.Result);
        Assert.Equal(0, board.StepCounter);
        Assert.Equal("c-1", board.GetActiveLevelData()?.name_);
        Assert.False(board.IsSliding);

        // A paid continue gives the moves and goes on to the next board with them.
        board.ContinueGame(true);
        Run(board, 5f);
        Assert.Equal("c-2", board.GetActiveLevelData()?.name_);
        // The five moves come from the continue; c-2's own maxStep of 9 is not used when the level
        // is reached through the chain.
        Assert.Equal(5, board.StepCounter);
        Assert.True(board.GetBoardReady());
    }

    [Fact]
    public void A_boulder_next_to_a_line_is_broken_on_a_board_without_views()
    {
        using var content = new LevelContent();
        // The four reds made on row 0 end next to the boulder at (4,0).
        content.Level("boulder", new[] { "gybgy", "bgrbg", "rrgrb" }, maxStep: 5, goals: new[] { ("boulder", 1) },
            extra: j => j["cells"]![4 * 3]!["stoneDataSO"] = "boulder");
        var board = content.Session().Board;
        Assert.True(board.Init("boulder"));

        board.Swipe(F(2, 1), Dir.down);
        Run(board, 10f);

        Assert.Equal(Board.GameResult.Win, board.Result);
    }
}
