using BenchmarkDotNet.Attributes;
using Brindle.Platform.Random;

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
        _session = RulesBench.OpenLevel("q-m3-1");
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

    /// <summary>The player's swap resolved on a plain copy until the board rests.</summary>
    private bool Resolve(StepState state, Vector2Int from, Vector2Int to)
    {
        bool moved = state.Step(from, to);
        RulesBench.Settle(_session, state);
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
