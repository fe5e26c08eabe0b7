using BenchmarkDotNet.Attributes;
using Dir = StepMaker.StepDirection;

namespace Brindle.Bench;

/// <summary>
/// Bonus firing on a plain copy of the "Bonus Yard" sample level: a two-bonus combination and a
/// tapped rainbow ball, each resolved with its chain reactions, falls and refills until rest.
/// </summary>
[MemoryDiagnoser]
public class RulesBonusBenchmarks
{
    private M3Session _session = null!;
    private StepState _start = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = RulesBench.OpenLevel("q-m3-20");
        _start = new StepState(_session.Board.CurrentStep!, true);
    }

    // Bonus firing runs on delays: each round lets a tenth of a second pass.
    private void Settle(StepState state) => RulesBench.Settle(_session, state, tick: 0.1f);

    /// <summary>The rocket swapped into the bomb beside it: three rows and three columns, chains included.</summary>
    [Benchmark]
    public bool RocketAndBombCombination()
    {
        var state = new StepState(_start, true);
        bool moved = state.Step(new Vector2Int(1, 4), new Vector2Int(2, 4));
        Settle(state);
        return moved;
    }

    /// <summary>The same combination without the settle that follows: the firing and its chain reactions alone.</summary>
    [Benchmark]
    public bool RocketAndBombFiringOnly()
    {
        var state = new StepState(_start, true);
        return state.Step(new Vector2Int(1, 4), new Vector2Int(2, 4));
    }

    /// <summary>A tapped rainbow ball clearing the most frequent colour.</summary>
    [Benchmark]
    public StepState RainbowTap()
    {
        var state = new StepState(_start, true);
        var p = new Vector2Int(7, 4);
        _session.StepMaker.ActivateStone(state, state, state.GetStone(p)!, p, Dir.unknown);
        Settle(state);
        return state;
    }
}
