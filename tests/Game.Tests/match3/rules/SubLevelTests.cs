/*
 * Checks levels made of several boards: the preview that runs from the last board back to the
 * first, the slide on to the next board, and the move count that goes with the player. Each test
 * writes linked level files, calls `Board.Init` on the first one and ticks the board by hand,
 * reading the active board's name through `Shown`. The sliding and ready flags tell when input is
 * refused. Goals of 500 purple stones keep a board from being won, since no emitter here gives
 * purple.
 */
using System.Text.Json.Nodes;

namespace Brindle.Game.Tests.Match3.Rules;

public class SubLevelTests
{
    private const float Frame = 1f / 60f;
    private static readonly string[] Rows = { "rgb.rg", "gbrgbr", "brgbrg", "rgbrgb" };
    private static readonly (string, int)[] Emit = { ("red", 1), ("green", 1), ("blue", 1), ("yellow", 1) };

    /// <summary>A chain c-1, c-2, c-3: the first board has no goals (won at its first settle) and 7 moves.</summary>
    private static void Chain(LevelContent content)
    {
        // The boards get 7, 20 and 30 moves, so a count read later shows whose moves are in use.
        // The links between neighbours carry 1 for the way on and 3 for the way back.
        content.Level("c-1", Rows, maxStep: 7, emitter: Emit, extra: j => { j["subNextLevel"] = "c-2"; j["subNextDirection"] = 1; });
        content.Level("c-2", Rows, maxStep: 20, goals: new[] { ("purple", 500) }, emitter: Emit, extra: j =>
        {
            j["subPrevLevel"] = "c-1"; j["subPrevDirection"] = 3; j["subNextLevel"] = "c-3"; j["subNextDirection"] = 1;
        });
        content.Level("c-3", Rows, maxStep: 30, goals: new[] { ("purple", 500) }, emitter: Emit, extra: j =>
        {
            j["subPrevLevel"] = "c-2"; j["subPrevDirection"] = 3;
        });
    }

    private static string? Shown(Board b) => b.GetActiveLevelData()?.name_;

    [Fact]
    public void A_chain_of_three_boards_is_previewed_last_first_then_slides_on_with_the_moves_left()
    {
        using var content = new LevelContent();
        Chain(content);
        var session = content.Session();
        var board = session.Board;
        // Records the distance of each slide, with its sign, so that direction and order can be
        // checked afterwards.
        var fx = new RecordingEffects();
        board.Effects = fx;

        Assert.True(board.Init("c-1"));
        Assert.True(board.IsPreviewing);
        Assert.Equal("c-3", Shown(board));

        // (time, board shown, playable) whenever the shown board or the lock changes.
        var timeline = new List<(float T, string? Board, bool Locked)>();
        var last = (Shown(board), board.IsSliding);
        float t = 0;
        for (; t < 20f; t += Frame)
        {
            // Tick first, then tap: the selection is judged against the state this frame has left.
            board.Tick(Frame);
            board.SelectCell(new Vector2Int(1, 6));
            if (board.IsSliding) Assert.Null(board.lastSelectCell);   // taps are refused during slides
            // Clears a selection accepted in this frame, so that the next frame's check starts
            // from none.
            board.UnSelectCell();
            var now = (Shown(board), board.IsSliding);
            if (now != last) { timeline.Add((t, now.Item1, now.Item2)); last = now; }
            if (Shown(board) == "c-2" && !board.IsSliding) break;
        }

        // Preview: board 3 for 2.5 s, out (1 s), board 2 in (1 s), 2.5 s, out, board 1 in, at once playable.
        Assert.Equal("c-2", timeline[0].Board);
        Assert.InRange(timeline[0].T, 3.45f, 3.55f);
        Assert.Equal("c-1", timeline[1].Board);
        Assert.InRange(timeline[1].T, 7.95f, 8.05f);
        Assert.False(timeline[2].Locked);
        Assert.InRange(timeline[2].T, 8.95f, 9.05f);
        Assert.Equal(4, fx.Slides.Take(4).Count());
        // Entries 0 and 2 are the two slides out of the preview, both by +20; entry 4 is the first
        // real step on and goes the other way, by -20.
        Assert.Equal(new[] { 20f, 20f }, new[] { fx.Slides[0], fx.Slides[2] });

        // Board 1 has no goals: its first settle slides on to board 2, which keeps board 1's 7 moves.
        Assert.Equal("c-2", Shown(board));
        Assert.Equal(7, board.StepCounter);
        Assert.Equal(-20f, fx.Slides[4]);
        Assert.True(board.GetBoardReady());
    }

    [Fact]
    public void Next_sub_level_slides_to_the_next_board_and_gives_input_back()
    {
        using var content = new LevelContent();
        Chain(content);
        var board = content.Session().Board;
        board.DebugBuild = true;
        Assert.True(board.Init("c-1"));
        // Waits out the preview and the first board's win, which together must fit into 30 s.
        for (float t = 0; t < 30f && !(Shown(board) == "c-2" && board.GetBoardReady()); t += Frame) board.Tick(Frame);
        Assert.Equal("c-2", Shown(board));

        Assert.True(board.Console.Run(Board.NextSubLevelAction));
        // Input is locked by the action itself, before any tick.
        Assert.False(board.GetBoardReady());
        for (float t = 0; t < 10f && !board.GetBoardReady(); t += Frame) board.Tick(Frame);
        Assert.Equal("c-3", Shown(board));
        Assert.True(board.GetBoardReady());
        // The third board's own count is 30; the 7 moves have now been carried over twice.
        Assert.Equal(7, board.StepCounter);

        // The last board has no next one: the action changes nothing.
        board.Console.Run(Board.NextSubLevelAction);
        Assert.True(board.GetBoardReady());
    }

    [Fact]
    public void A_chain_whose_last_board_shows_no_way_back_starts_on_its_first_board_without_a_preview()
    {
        using var content = new LevelContent();
        content.Level("d-1", Rows, maxStep: 9, goals: new[] { ("purple", 500) }, emitter: Emit,
            extra: j => { j["subNextLevel"] = "d-2"; j["subNextDirection"] = 1; });
        // Unlike the last board of `Chain`, this one names its previous level but gives no
        // `subPrevDirection`.
        content.Level("d-2", Rows, maxStep: 9, goals: new[] { ("purple", 500) }, emitter: Emit, extra: j => j["subPrevLevel"] = "d-1");
        var board = content.Session().Board;
        Assert.True(board.Init("d-1"));
        // Checked straight after `Init`, with no tick, so even a preview of one frame would show.
        Assert.False(board.IsSliding);
        Assert.Equal("d-1", Shown(board));
        Assert.True(board.GetBoardReady());
    }
}
