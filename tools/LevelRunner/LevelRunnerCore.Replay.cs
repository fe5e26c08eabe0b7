using System.Diagnostics;
using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;

namespace Brindle.Tools.LevelRunner;

public sealed partial record GameReport
{
    /// <summary>Every move made, refused ones included, in order: replaying them gives the same game.</summary>
    public IReadOnlyList<ScriptedMove> Moves { get; init; } = Array.Empty<ScriptedMove>();

    /// <summary>The moves the rules or the board input refused, in order.</summary>
    public IReadOnlyList<ScriptedMove> Refused { get; init; } = Array.Empty<ScriptedMove>();

    /// <summary>The board as the game left it; the board hash is taken over it.</summary>
    public BoardDump? Board { get; init; }

    /// <summary>The board after each move, when asked for.</summary>
    public IReadOnlyList<BoardDump>? Boards { get; init; }

    /// <summary>Scripted moves left over when the level ended before them.</summary>
    public int NotPlayed { get; init; }

    /// <summary>The pet and the boosters the game was played with.</summary>
    public string? Pet { get; init; }
    public IReadOnlyList<string> Boosters { get; init; } = Array.Empty<string>();

    /// <summary>Held boosters and pet abilities the bot spent (none of them is a move).</summary>
    public int AidsUsed { get; init; }
}

/// <summary>Chooses the next move once the board is at rest; false when there is none to make.</summary>
public interface IMoveSource
{
    bool TryNext(Board board, out ScriptedMove move);
}

/// <summary>A player that may spend a held booster or a charged pet at rest instead of moving; true when it did.</summary>
public interface IAidUser
{
    bool TryAid(Board board);
}

/// <summary>Makes a move the way a cell view reports a player's touch to the board.</summary>
public static class MoveInput
{
    public static MoveAction Action(Dir direction) => direction switch
    {
        Dir.up => MoveAction.Up,
        Dir.right => MoveAction.Right,
        Dir.down => MoveAction.Down,
        Dir.left => MoveAction.Left,
        _ => MoveAction.Tap,
    };

    /// <summary>
    /// A press on the cell (a tap), then either a drag towards the direction or a second tap.
    /// Each move starts with nothing selected, so a selection left by an earlier tap never turns
    /// this press into a swap with that cell.
    /// </summary>
    public static void Apply(Board board, ScriptedMove move)
    {
        var p = move.Position;
        board.UnSelectCell();
        board.SelectCell(p);
        switch (move.Action)
        {
            case MoveAction.Up: board.ChangeCellUp(p); break;
            case MoveAction.Right: board.ChangeCellRight(p); break;
            case MoveAction.Down: board.ChangeCellDown(p); break;
            case MoveAction.Left: board.ChangeCellLeft(p); break;
            default: board.SelectCell(p); break;
        }
        board.UnSelectCell();
    }
}

public sealed partial class LevelRunnerCore
{
    /// <summary>Frames a scripted game may take per move beyond <see cref="MaxFrames"/>.</summary>
    private const int FramesPerScriptedMove = 600;

    /// <summary>Plays exactly these moves, each once the board is at rest, then lets the board settle.</summary>
    public GameReport Replay(string level, int seed, IReadOnlyList<ScriptedMove> moves, bool dumpEach = false) =>
        Run(level, seed, _ => new ScriptMoves(moves), scripted: true, dumpEach, moves.Count);

    /// <summary>Plays the level with moves from <paramref name="source"/>, as a bot game: a game that never ends is "stuck".</summary>
    public GameReport Play(string level, int seed, Func<M3Session, IMoveSource> source) => Run(level, seed, source, scripted: false, dumpEach: false);

    /// <summary>Null when every move lies on the level's first board; else why not, naming the move.</summary>
    public string? CheckMoves(string level, IReadOnlyList<ScriptedMove> moves)
    {
        var session = NewSession(1);
        if (!session.Board.Init(level)) return $"level '{level}' could not be started";
        int w = session.Board.CurrentStep!.width, h = session.Board.CurrentStep.height;
        session.Board.Dispose();
        for (int i = 0; i < moves.Count; i++)
            if (moves[i].X >= w || moves[i].Y >= h)
                return $"move {i + 1} '{moves[i]}' lies outside the {w} x {h} board";
        return null;
    }

    private sealed class ScriptMoves(IReadOnlyList<ScriptedMove> moves) : IMoveSource
    {
        private int _next;

        public bool TryNext(Board board, out ScriptedMove move)
        {
            move = _next < moves.Count ? moves[_next] : default;
            return _next++ < moves.Count;
        }
    }

    /// <summary>
    /// The game loop: frames on a manual clock; whenever the board is at rest the source makes
    /// its next move. A move counts as refused when the board never took it (no move was spent).
    /// </summary>
    private GameReport Run(string level, int seed, Func<M3Session, IMoveSource> sourceFor, bool scripted, bool dumpEach,
        int scriptLength = 0)
    {
        var watch = Stopwatch.StartNew();
        var session = NewSession(seed);
        var board = session.Board;
        if (!board.Init(level)) throw new InvalidOperationException($"level '{level}' could not be started");
        var source = sourceFor(session);
        // The coins of a win are the victory panel's final figure: the reward, the moves left
        // and every bonus the last blow fires.
        int coins = 0;
        session.Signals.Subscribe<M3SendPrizeToVictoryPanelSignal>(p => { if (p.isFinish) coins = p.coin; });

        int movesUsed = 0, aids = 0;
        bool taken = false, pending = false;
        board.MoveResolved += accepted =>
        {
            if (!accepted) return;
            movesUsed++;
            taken = true;
        };
        var played = new List<ScriptedMove>();
        var refused = new List<ScriptedMove>();
        var boards = dumpEach ? new List<BoardDump>() : null;
        void CloseMove()
        {
            if (!pending) return;
            pending = false;
            if (!taken) refused.Add(played[^1]);
            boards?.Add(BoardDump.Of(board.CurrentStep!, board.StepCounter));
        }

        int maxFrames = scripted ? MaxFrames + FramesPerScriptedMove * scriptLength : MaxFrames;
        int frames = 0;
        while (board.Result == Board.GameResult.None && frames < maxFrames && (scripted || played.Count < MaxMoves))
        {
            board.Tick(FrameTime);
            frames++;
            if (board.Result != Board.GameResult.None || !board.IsAtRest) continue;
            CloseMove();
            // An aid is no move: it spends no move and is not listed among the moves.
            if (source is IAidUser aid && aid.TryAid(board)) { aids++; continue; }
            if (!source.TryNext(board, out var move)) break;
            played.Add(move);
            taken = false;
            pending = true;
            MoveInput.Apply(board, move);
        }
        CloseMove();

        var state = board.CurrentStep!;
        bool finished = board.Result != Board.GameResult.None;
        var dump = BoardDump.Of(state, board.StepCounter);
        var report = new GameReport(level, seed,
            board.Result == Board.GameResult.Win ? "win" : finished ? "loss" : scripted ? "unfinished" : "stuck",
            movesUsed, board.StepCounter, GoalsLeft(state), board.Result == Board.GameResult.Win ? coins : 0,
            board.ShuffleCount, dump.Hash(), watch.ElapsedMilliseconds, finished)
        {
            Moves = played,
            Refused = refused,
            Board = dump,
            Boards = boards,
            NotPlayed = scripted ? scriptLength - played.Count : 0,
            Pet = Pet,
            Boosters = Boosters,
            AidsUsed = aids,
        };
        board.Dispose();
        return report;
    }
}
