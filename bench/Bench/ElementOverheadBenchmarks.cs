/*
 * Compares one resolved move with and without the element managers. Setup plays a chain of random
 * valid moves and records each move with a copy of the board before it; the benchmark then copies
 * a recorded board into one work board, plays its move and settles it. Recording first keeps the
 * search for valid moves out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>
/// What the special pieces' managers cost a plain board: the same random valid moves as
/// <see cref="RandomMoveBenchmarks"/> resolved with the managers behind the element hooks and
/// with the hooks left empty.
/// </summary>
[MemoryDiagnoser]
public class ElementOverheadBenchmarks
{
    /// <summary>
    /// Must stay a power of two, because the benchmark wraps its index with a mask: 256 &amp; 255 =
    /// 0, and a counter that overflows to negative still lands in 0 to 255.
    /// </summary>
    private const int Positions = 256;
    private M3Session _session = null!;
    private readonly StepState[] _before = new StepState[Positions];
    private readonly (Vector2Int From, Vector2Int To)[] _moves = new (Vector2Int, Vector2Int)[Positions];
    private StepState _work = null!;
    private int _next;

    [Params(false, true)]
    public bool WithManagers;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        _session = WithManagers
            ? new M3Session(BenchContent.Create(), new GameRandom(3))
            : new M3Session(new Data.LevelAllData(BenchContent.Create()), new GameRandom(3), hooks: new M3ElementHooks());
        _session.Board.SeedOverride = 3;
        if (!_session.Board.Init(BenchContent.PlainLevel)) throw new InvalidOperationException("plain level did not load");
        var start = new StepState(_session.Board.CurrentStep!, true);
        var picker = new GameRandom(11);
        var state = new StepState(start, true);
        var valid = new List<(Vector2Int, Vector2Int)>();
        for (int i = 0; i < Positions; i++)
        {
            valid.Clear();
            for (int x = 0; x < state.width; x++)
                for (int y = 0; y < state.height; y++)
                    foreach (var d in new[] { new Vector2Int(1, 0), new Vector2Int(0, 1) })
                    {
                        var a = new Vector2Int(x, y);
                        // Step changes the board, so each swap is tried on its own copy. Looking
                        // only towards +x and +y meets each neighbouring pair once.
                        if (state.GetStone(a) != null && state.GetStone(a + d) != null && new StepState(state, true).Step(a, a + d)) valid.Add((a, a + d));
                    }
            // With no move left, goes back to the start board and fills the same slot again, which
            // relies on the start board having a valid move.
            if (valid.Count == 0) { state = new StepState(start, true); i--; continue; }
            _moves[i] = valid[picker.Range(0, valid.Count)];
            _before[i] = new StepState(state, true);
            state.Step(_moves[i].From, _moves[i].To);
            RulesBench.Settle(_session, state, 0.1f);
        }
        _work = new StepState(start, true);
    }

    [Benchmark]
    public bool ResolveRandomMove()
    {
        int i = _next++ & (Positions - 1);
        _work.CopyFrom(_before[i], true);
        bool moved = _work.Step(_moves[i].From, _moves[i].To);
        RulesBench.Settle(_session, _work, 0.1f);
        return moved;
    }
}
