using System.Text.Json.Nodes;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// The move analysis and the rearrangement answer for moves the board accepts: a hint is a move
/// the player can make, and a rearranged board has a move or the level is lost.
/// </summary>
public class AcceptedMovesTests
{
    private const float Frame = 1f / 60f;

    private static void Run(Board board, float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) board.Tick(Frame);
    }

    private static JsonObject FixStep(int x, int y, Dir dir) =>
        new() { ["pos"] = new JsonObject { ["m_X"] = x, ["m_Y"] = y }, ["direction"] = (int)dir };

    // Column-major entry of cell (x, y) on a board drawn with `rows` rows.
    private static int Entry(int x, int y, int rows) => x * rows + y;

    public static TheoryData<string, string[], Action<JsonObject>> Boards() => new()
    {
        // Moving the red at (2,1) down makes four reds; a fixed step lets that stone go only right.
        { "fixed step", new[] { "gybg", "bgrb", "rrgr" }, j => j["fixStepList"] = new JsonArray(FixStep(2, 1, Dir.right)) },
        // The red at (2,1) would complete row 0 by moving onto the covered blue.
        { "covered target", new[] { "ggry", "rrby", "bygb" }, j => j["cells"]![Entry(2, 1, 3)]!["coverDataSO"] = "cover" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_move_the_analysis_lists_is_one_the_board_accepts(string name, string[] rows, Action<JsonObject> extra)
    {
        using var content = new LevelContent();
        content.Level("m", rows, maxStep: 9, goals: new[] { ("purple", 50) }, extra: extra);
        var probe = content.Session();
        Assert.True(probe.Board.Init("m"));
        var moves = new Analyzer(probe.StepMaker).ListMoves(probe.Board.CurrentStep!);
        Assert.True(probe.Board.MoveHelper.helpStone == null, name);

        foreach (var (pos, dir) in moves)
        {
            var session = content.Session();
            Assert.True(session.Board.Init("m"));
            session.Board.Swipe(pos, dir);
            Run(session.Board, 1f);
            Assert.True(session.Board.StepCounter == 8, $"{name}: the listed move {pos} {dir} was refused");
        }
    }

    [Fact]
    public void A_fixed_step_keeps_the_hint_off_the_moves_it_forbids()
    {
        using var content = new LevelContent();
        content.Level("m", new[] { "gybg", "bgrb", "rrgr" }, maxStep: 9, goals: new[] { ("purple", 50) },
            extra: j => j["fixStepList"] = new JsonArray(FixStep(2, 1, Dir.right)));
        var session = content.Session();
        Assert.True(session.Board.Init("m"));
        var moves = new Analyzer(session.StepMaker).ListMoves(session.Board.CurrentStep!);

        Assert.DoesNotContain((new Vector2Int(2, 7), Dir.down), moves);
        Assert.DoesNotContain((new Vector2Int(2, 6), Dir.up), moves);
        Assert.Contains((new Vector2Int(3, 6), Dir.left), moves);
    }

    // "rrg / gbr": the green at (2,1) swapped with the red below it makes a line of three, unless
    // that red is chained or covered or the green is a static stone: then there is no move, and a
    // rearrangement that finds the pattern already in place changes nothing.
    [Theory]
    [InlineData("blockDataSO", 2, 0, "chain")]
    [InlineData("coverDataSO", 2, 0, "cover")]
    [InlineData("stoneDataSO", 2, 1, "fish")]
    public void A_board_whose_rearrangement_leaves_no_move_is_lost_instead_of_held(string layer, int x, int y, string name)
    {
        using var content = new LevelContent();
        content.Level("stuck", new[] { "rrg", "gbr" }, maxStep: 9, goals: new[] { ("purple", 50) },
            extra: j => j["cells"]![Entry(x, y, 2)]![layer] = name);
        var board = content.Session().Board;
        Assert.True(board.Init("stuck"));

        Run(board, 10f);

        Assert.Equal(Board.GameResult.Loss, board.Result);
        Assert.True(board.ShuffleCount >= 1);
    }

    [Theory]
    [InlineData("rrg", "gbc")]
    [InlineData("rrS", "gbr")]
    public void A_pattern_already_in_place_behind_a_chain_or_a_static_stone_is_not_a_rearrangement(string top, string bottom)
    {
        var boards = new TestBoards();
        var state = boards.Board(top, bottom);
        var analyzer = new Analyzer(new StepMaker());
        Assert.False(analyzer.TestStepBoardLight(state, out _, out _));

        Assert.False(analyzer.MixBoard(state));
        Assert.Equal(new[] { top, bottom }.Select(r => r.Replace('c', 'r')), boards.Stones(state));
    }

    // The red at (2,1) moved down makes four reds; a fence blocks the edge it is drawn on, whichever
    // of the two cells holds it, and no other.
    [Theory]
    [InlineData(2, 0, "fenceUDataSO", "fence-up", false)]
    [InlineData(2, 1, "fenceDDataSO", "fence", false)]
    [InlineData(2, 1, "fenceUDataSO", "fence-up", true)]
    [InlineData(2, 1, "fenceLDataSO", "fence-left", true)]
    [InlineData(2, 0, "fenceRDataSO", "fence-iron-right", true)]
    public void A_fence_blocks_the_swap_across_the_edge_it_is_drawn_on(int x, int y, string slot, string fence, bool taken)
    {
        using var content = new LevelContent();
        content.Level("fenced", new[] { "gybg", "bgrb", "rrgr" }, maxStep: 9, goals: new[] { ("purple", 50) },
            extra: j => j["cells"]![Entry(x, y, 3)]![slot] = fence);
        var board = content.Session().Board;
        Assert.True(board.Init("fenced"));

        board.Swipe(new Vector2Int(2, 7), Dir.down);
        Run(board, 2f);

        Assert.Equal(taken ? 8 : 9, board.StepCounter);
    }
}
