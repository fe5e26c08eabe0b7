using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Dir = StepMaker.StepDirection;

namespace Brindle.Bench;

/// <summary>
/// The rules engine on a plain 9 x 9 board of five colours (the first sample level): one player
/// move resolved until rest (swap, figures, falls, look-ahead and refills), and the move analysis.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private const int Boards = 64;
    private M3Session _session = null!;
    private readonly StepState[] _boards = new StepState[Boards];
    private readonly (Vector2Int From, Vector2Int To)[] _moves = new (Vector2Int, Vector2Int)[Boards];
    private Analyzer _analyzer = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        _session = new M3Session(ContentStore.Locate(), new GameRandom(3));
        _session.Board.SeedOverride = 3;
        if (!_session.Board.Init("q-m3-1")) throw new InvalidOperationException("q-m3-1 did not load");
        _analyzer = new Analyzer(_session.StepMaker, new GameRandom(5));
        // A run of settled boards, each with a move that makes a figure.
        var state = new StepState(_session.Board.CurrentStep!, true);
        for (int i = 0; i < Boards; i++)
        {
            if (!_analyzer.TestStepBoardFull(state, out var pos, out var dir) || state.GetStone(pos)!.IsBonus())
            {
                state = new StepState(_session.Board.CurrentStep!, true);
                i--;
                continue;
            }
            _boards[i] = new StepState(state, true);
            _moves[i] = (pos, Board.MovePosByDirection(pos, dir));
            Resolve(state, _moves[i].From, _moves[i].To);
        }
    }

    /// <summary>
    /// The player's swap resolved on a plain copy the way the frame loop does it: falls until the
    /// board settles (the look-ahead once before the first fall of each refill), then figure
    /// searches until none is left, and again while searches find figures.
    /// </summary>
    private bool Resolve(StepState state, Vector2Int from, Vector2Int to)
    {
        var rules = _session.StepMaker;
        var emitters = _session.EmitterManager;
        bool moved = state.Step(from, to);
        bool emitterReady = true;
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (emitterReady && rules.TestMakeStep(state))
            {
                emitters.GenerateStonePool(state, false, false);
                emitterReady = false;
            }
            if (rules.MakeStep(state)) continue;
            emitterReady = true;
            bool found = false;
            while (rules.TestFigures(state)) found = true;
            if (!found) break;
        }
        return moved;
    }

    [Benchmark]
    public bool ResolveMove()
    {
        int i = _next++ & (Boards - 1);
        var state = new StepState(_boards[i], true);
        return Resolve(state, _moves[i].From, _moves[i].To);
    }

    [Benchmark]
    public StepState CopyBoard() => new(_boards[_next++ & (Boards - 1)], true);

    [Benchmark]
    public bool MoveAnalysis() => _analyzer.TestStepBoardFull(_boards[_next++ & (Boards - 1)], out _, out _);

    [Benchmark]
    public void EmitterLookAhead() => _session.EmitterManager.GenerateStonePool(_boards[_next++ & (Boards - 1)], false, false);
}
