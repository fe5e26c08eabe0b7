using System.Diagnostics;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Dir = StepMaker.StepDirection;

namespace Brindle.Tools.LevelRunner;

public enum BotKind { Hint, Random }

/// <summary>What one game ended with.</summary>
public sealed record GameReport(string Level, int Seed, string Result, int MovesUsed, int MovesLeft, int GoalsLeft, int Coins,
    int Shuffles, string BoardHash, long Ms, bool Finished);

/// <summary>
/// Plays a level headless through the real session controller: the board's frame loop runs on a
/// manual clock and a bot makes the moves a player would, with its own random stream so the
/// game's stream is drawn exactly as in play.
/// </summary>
public sealed class LevelRunnerCore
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
    public GameReport Play(string level, int seed, BotKind bot)
    {
        var watch = Stopwatch.StartNew();
        var session = NewSession(seed);
        var board = session.Board;
        if (!board.Init(level)) throw new InvalidOperationException($"level '{level}' could not be started");

        var botRandom = new GameRandom(unchecked(seed * 7919 + 17));
        var botAnalyzer = new Analyzer(session.StepMaker, botRandom);
        int movesUsed = 0;
        board.MoveResolved += accepted => { if (accepted) movesUsed++; };

        int frames = 0, attempts = 0;
        while (board.Result == Board.GameResult.None && frames < MaxFrames && attempts < MaxMoves)
        {
            board.Tick(FrameTime);
            frames++;
            if (board.Result != Board.GameResult.None || !board.IsAtRest) continue;
            if (!MakeMove(board, botAnalyzer, bot, botRandom)) break;
            attempts++;
        }

        var state = board.CurrentStep!;
        var report = new GameReport(level, seed,
            board.Result == Board.GameResult.Win ? "win" : "loss",
            movesUsed, board.StepCounter, GoalsLeft(state), board.Result == Board.GameResult.Win ? board.rewardMoney : 0,
            board.ShuffleCount, BoardHash(state), watch.ElapsedMilliseconds, board.Result != Board.GameResult.None);
        board.Dispose();
        return report;
    }

    /// <summary>Makes the bot's move; false when it has none to make.</summary>
    private static bool MakeMove(Board board, Analyzer analyzer, BotKind bot, IGameRandom botRandom)
    {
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
            else if (!analyzer.TestStepBoardFull(new StepState(state, false), out pos, out dir)) return false;
        }
        else
        {
            var moves = analyzer.ListMoves(state);
            if (moves.Count == 0) return false;
            (pos, dir) = moves[botRandom.Range(0, moves.Count)];
        }
        board.MoveHelper.ResetHelp();
        if (state.GetStone(pos)?.IsBonus() == true)
        {
            board.SelectCell(pos);
            board.SelectCell(pos);
        }
        else board.Swipe(pos, dir);
        return true;
    }

    private static int GoalsLeft(StepState state)
    {
        int left = 0;
        if (state.collectList != null) foreach (var g in state.collectList) left += Math.Max(0, g.count);
        return left;
    }

    /// <summary>FNV-1a over the board's cells, stones, blocks and covers, by definition name.</summary>
    public static string BoardHash(StepState state)
    {
        ulong h = 14695981039346656037UL;
        void Mix(string? s)
        {
            foreach (char c in s ?? "\0") { h ^= c; h *= 1099511628211UL; }
            h ^= 0xFF; h *= 1099511628211UL;
        }
        Mix(state.width + "x" + state.height);
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var cell = state.GetCell(x, y);
                Mix(cell?.cellData?.name);
                Mix(state.GetStone(x, y)?.stoneData?.name);
                Mix(cell?.blockData?.name);
                Mix(cell?.coverData?.name);
            }
        return h.ToString("x16");
    }

    public static string ToJson(GameReport r) => JsonSerializer.Serialize(new
    {
        level = r.Level,
        seed = r.Seed,
        result = r.Result,
        movesUsed = r.MovesUsed,
        movesLeft = r.MovesLeft,
        goalsLeft = r.GoalsLeft,
        coins = r.Coins,
        shuffles = r.Shuffles,
        boardHash = r.BoardHash,
        ms = r.Ms,
    });
}
