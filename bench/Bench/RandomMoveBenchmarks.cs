using BenchmarkDotNet.Attributes;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>
/// Uniformly random valid moves resolved on a plain 6-colour 9 x 9 board. The moves are chosen
/// in the set-up by playing a long random game (a fresh board when one has no move left): each
/// measured call renews its board from the recorded position before that move, swaps, and lets
/// the board settle (figures, falls, look-ahead, refills); one variant adds the end-of-turn move
/// search. Also the pieces on their own: the copy into an existing board, the move analysis of a
/// settled board and the look-ahead of one refill.
/// </summary>
[MemoryDiagnoser]
public class RandomMoveBenchmarks
{
    private const int Positions = 1024;
    private M3Session _session = null!;
    private Analyzer _analyzer = null!;
    private readonly StepState[] _before = new StepState[Positions];
    private readonly StepState[] _refill = new StepState[Positions];
    private readonly (Vector2Int From, Vector2Int To)[] _moves = new (Vector2Int, Vector2Int)[Positions];
    private StepState _work = null!;
    private int _next;

    /// <summary>The level played (the plain 9 x 9 board unless a board-size run names another).</summary>
    public string Level { get; set; } = BenchContent.PlainLevel;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        _session = new M3Session(BenchContent.Create(), new GameRandom(3));
        _session.Board.SeedOverride = 3;
        if (!_session.Board.Init(Level)) throw new InvalidOperationException(Level + " did not load");
        _analyzer = new Analyzer(_session.StepMaker, new GameRandom(5));
        var start = new StepState(_session.Board.CurrentStep!, true);
        var picker = new GameRandom(11);
        var state = new StepState(start, true);
        var valid = new List<(Vector2Int, Vector2Int)>();
        var scratch = new StepState(start, true);
        for (int i = 0; i < Positions; i++)
        {
            RulesBench.ValidMoves(state, scratch, valid);
            if (valid.Count == 0)
            {
                state = new StepState(start, true);
                i--;
                continue;
            }
            _moves[i] = valid[picker.Range(0, valid.Count)];
            _before[i] = new StepState(state, true);
            state.Step(_moves[i].From, _moves[i].To);
            _refill[i] = new StepState(state, true);
            RulesBench.Settle(_session, state, 0.1f);
        }
        _work = new StepState(start, true);
    }

    private int Next() => _next++ & (Positions - 1);

    [Benchmark]
    public bool ResolveRandomMove()
    {
        int i = Next();
        _work.CopyFrom(_before[i], true);
        bool moved = _work.Step(_moves[i].From, _moves[i].To);
        RulesBench.Settle(_session, _work, 0.1f);
        return moved;
    }

    [Benchmark]
    public bool ResolveRandomMoveWithMoveSearch()
    {
        int i = Next();
        _work.CopyFrom(_before[i], true);
        _work.Step(_moves[i].From, _moves[i].To);
        RulesBench.Settle(_session, _work, 0.1f);
        return _analyzer.TestStepBoardFull(_work, out _, out _);
    }

    [Benchmark]
    public StepState CopyIntoExistingBoard()
    {
        _work.CopyFrom(_before[Next()], true);
        return _work;
    }

    [Benchmark]
    public bool MoveAnalysisSettled() => _analyzer.TestStepBoardFull(_before[Next()], out _, out _);

    /// <summary>The look-ahead of the refill right after a move's first figure.</summary>
    [Benchmark]
    public void LookAheadPerRefill() => _session.EmitterManager.GenerateStonePool(_refill[Next()], false, false);
}
