/*
 * Each level name found in the content store becomes a test case, and `Play` carries it: it builds
 * a seeded session, ticks the board by hand and lets a bot choose a move whenever the board is at
 * rest. `CheckRest` runs before each of those moves, so the invariants are tested on the same
 * settled board the bot sees. `Play` returns the result, the recorded moves and a text picture of
 * the board. The first seed's moves are then fed back through the same method as a script, to show
 * that seed and moves fix the outcome.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// Plays every sample level over several seeds through the real session and checks, each time
/// the board comes to rest, what must always hold; then replays one game move for move.
/// </summary>
public class SampleLevelPropertyTests
{
    private const float Frame = 1f / 60f;
    private const int Seeds = 3;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var content = ContentStore.Locate();
        foreach (var name in content.ListResources("LevelsJson")) data.Add(name);
        return data;
    }

    /// <summary>
    /// `Tap` is stored with the move so that a replay need not ask again whether the stone was a
    /// bonus; when it is true, `Dir` goes unused.
    /// </summary>
    private sealed record Move(Vector2Int Pos, Dir Dir, bool Tap);

    private sealed record Game(Board.GameResult Result, string Hash, List<Move> Moves);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_rest_is_settled_and_a_replay_gives_the_same_board(string level)
    {
        var allData = new Data.LevelAllData(ContentStore.Locate());
        var config = M3Config.Load(allData);
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var game = Play(allData, config, level, seed, null);
            // `Play` also returns at the frame limit or when the bot finds no move; both leave the
            // result at None and fail here.
            Assert.NotEqual(Board.GameResult.None, game.Result);
            if (seed == 1)
            {
                var replay = Play(allData, config, level, seed, game.Moves);
                Assert.Equal(game.Hash, replay.Hash);
                Assert.Equal(game.Result, replay.Result);
            }
        }
    }

    private static Game Play(Data.LevelAllData allData, M3Config config, string level, int seed, List<Move>? script)
    {
        var session = new M3Session(allData, new GameRandom(seed), config);
        var board = session.Board;
        board.SeedOverride = seed;
        Assert.True(board.Init(level), level);
        // The bot draws from a generator of its own, seeded 1000 higher. In a replay it is built
        // but not asked for a move.
        var bot = new Analyzer(session.StepMaker, new GameRandom(seed + 1000));
        var moves = new List<Move>();
        int frames = 0, restFrames = 0;
        while (board.Result == Board.GameResult.None && frames < 200_000)
        {
            board.Tick(Frame);
            frames++;
            if (board.Result != Board.GameResult.None) break;
            if (!board.IsAtRest)
            {
                // Counts the frames since the last rest: at 60 a second, the 3600th in a row
                // fails.
                Assert.True(++restFrames < 60 * 60, $"{level} seed {seed}: the board did not come to rest within a minute");
                continue;
            }
            restFrames = 0;
            CheckRest(session, level, seed);

            Move move;
            if (script != null)
            {
                if (moves.Count == script.Count) break;
                move = script[moves.Count];
            }
            else
            {
                var state = board.CurrentStep!;
                if (!bot.TestStepBoardFull(new StepState(state, false), out var pos, out var dir)) break;
                move = new Move(pos, dir, state.GetStone(pos)?.IsBonus() == true);
            }
            moves.Add(move);
            if (move.Tap) { board.SelectCell(move.Pos); board.SelectCell(move.Pos); }
            else board.Swipe(move.Pos, move.Dir);
        }
        return new Game(board.Result, Hash(board.CurrentStep!), moves);
    }

    private static void CheckRest(M3Session session, string level, int seed)
    {
        var state = session.Board.CurrentStep!;
        // Compared by reference, so two separate stones that count as equal do not trip the check.
        var seen = new HashSet<StepState.Stone>(ReferenceEqualityComparer.Instance);
        var figure = new List<Vector2Int>();
        bool canEmit = StepMaker.CanEmit(state);
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                var stone = state.GetStone(p);
                if (stone != null) Assert.True(seen.Add(stone), $"{level} seed {seed}: one stone stands in two cells");
                Assert.False(session.StepMaker.CheckFigure(state, p, figure, out _, false), $"{level} seed {seed}: a figure at {p} is left at rest");
                var cell = state.GetCell(p);
                // An emitter may stand empty at rest if the board cannot emit, or if a block or
                // cover lies on its cell.
                if (canEmit && cell?.emitterData != null && cell.blockData == null && cell.coverData == null)
                    Assert.True(stone != null, $"{level} seed {seed}: the emitter at {p} is empty at rest");
            }
    }

    private static string Hash(StepState s)
    {
        // The names of four layers go in a fixed order with separators, so a missing layer keeps
        // its place: a cell with none of them gives `///;`.
        var sb = new System.Text.StringBuilder();
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                var c = s.GetCell(x, y);
                sb.Append(c?.cellData?.name).Append('/').Append(s.GetStone(x, y)?.stoneData?.name).Append('/')
                  .Append(c?.blockData?.name).Append('/').Append(c?.coverData?.name).Append(';');
            }
        return sb.ToString();
    }
}
