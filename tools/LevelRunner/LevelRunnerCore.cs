using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Dir = StepMaker.StepDirection;

namespace Brindle.Tools.LevelRunner;

public enum BotKind { Hint, Random }

/// <summary>What one game ended with.</summary>
public sealed partial record GameReport(string Level, int Seed, string Result, int MovesUsed, int MovesLeft, int GoalsLeft, int Coins,
    int Shuffles, string BoardHash, long Ms, bool Finished);

/// <summary>
/// Plays a level headless through the real session controller: the board's frame loop runs on a
/// manual clock and a bot makes the moves a player would, with its own random stream so the
/// game's stream is drawn exactly as in play; or a script of moves replays a game.
/// </summary>
public sealed partial class LevelRunnerCore
{
    public const float FrameTime = 1f / 60f;
    public const int MaxFrames = 400_000;
    public const int MaxMoves = 2_000;

    private readonly Data.LevelAllData _allData;
    private readonly M3Config _config;

    public LevelRunnerCore(ContentStore content)
    {
        _allData = new Data.LevelAllData(content);
        _config = M3Config.Load(_allData);
    }

    /// <summary>Starts the level once to see whether it loads at all.</summary>
    public bool CanLoad(string level, out string reason)
    {
        var session = NewSession(1);
        using var capture = Brindle.Platform.Logging.Log.Capture();
        bool ok = session.Board.Init(level);
        session.Board.Dispose();
        reason = ok ? "" : string.Join("; ", capture.Lines.Select(l => l.Message));
        return ok;
    }

    private M3Session NewSession(int seed)
    {
        var session = new M3Session(_allData, new GameRandom(seed), _config);
        session.Board.SeedOverride = seed;
        return session;
    }

    /// <summary>Plays one game of the level from its start to a win or a loss.</summary>
    public GameReport Play(string level, int seed, BotKind bot, bool dumpEach = false) =>
        Run(level, seed, session => new BotMoves(session, bot, seed), scripted: false, dumpEach);

    /// <summary>The bot: the hinted move or the first one found, or a random one; its own random stream.</summary>
    private sealed class BotMoves(M3Session session, BotKind bot, int seed) : IMoveSource
    {
        private readonly IGameRandom _random = new GameRandom(unchecked(seed * 7919 + 17));
        private Analyzer? _analyzer;
        private StepState? _copy;

        public bool TryNext(Board board, out ScriptedMove move)
        {
            _analyzer ??= new Analyzer(session.StepMaker, _random);
            move = default;
            var state = board.CurrentStep!;
            Vector2Int pos;
            Dir dir;
            if (bot == BotKind.Hint)
            {
                if (board.MoveHelper.helpStone is Vector2Int hinted && board.MoveHelper.helpDir != Dir.unknown)
                {
                    pos = hinted;
                    dir = board.MoveHelper.helpDir;
                }
                else
                {
                    // One plain copy serves every search of the game: the search counts its figures on it.
                    if (_copy == null) _copy = new StepState(state, false);
                    else _copy.CopyFrom(state, false);
                    if (!_analyzer.TestStepBoardFull(_copy, out pos, out dir)) return false;
                }
            }
            else
            {
                var moves = _analyzer.ListMoves(state);
                if (moves.Count == 0) return false;
                (pos, dir) = moves[_random.Range(0, moves.Count)];
            }
            board.MoveHelper.ResetHelp();
            move = new ScriptedMove(pos.x, pos.y, state.GetStone(pos)?.IsBonus() == true ? MoveAction.Tap : MoveInput.Action(dir));
            return true;
        }
    }

    private static int GoalsLeft(StepState state)
    {
        int left = 0;
        if (state.collectList != null) foreach (var g in state.collectList) left += Math.Max(0, g.count);
        return left;
    }

    /// <summary>The report as one JSON line; the "board" (and "boards") objects only when asked for.</summary>
    public static string ToJson(GameReport r, bool withBoard = false) => ToJsonObject(r, withBoard).ToJsonString();

    /// <summary>The report as the runner prints it, as a JSON object.</summary>
    public static JsonObject ToJsonObject(GameReport r, bool withBoard = false)
    {
        var line = new JsonObject
        {
            ["level"] = r.Level,
            ["seed"] = r.Seed,
            ["result"] = r.Result,
            ["movesUsed"] = r.MovesUsed,
            ["movesLeft"] = r.MovesLeft,
            ["goalsLeft"] = r.GoalsLeft,
            ["coins"] = r.Coins,
            ["shuffles"] = r.Shuffles,
            ["boardHash"] = r.BoardHash,
            ["ms"] = r.Ms,
            ["moves"] = MoveScript.Format(r.Moves),
            ["refused"] = MoveScript.Format(r.Refused),
        };
        if (withBoard && r.Board != null) line["board"] = r.Board.ToJson();
        if (r.Boards != null) line["boards"] = new JsonArray(r.Boards.Select(b => (JsonNode)b.ToJson()).ToArray());
        return line;
    }
}
