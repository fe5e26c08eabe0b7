using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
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
        Log.EchoToStderr = false;
        _session = new M3Session(ContentStore.Locate(), new GameRandom(3));
        _session.Board.SeedOverride = 3;
        if (!_session.Board.Init("q-m3-20")) throw new InvalidOperationException("q-m3-20 did not load");
        _start = new StepState(_session.Board.CurrentStep!, true);
    }

    private void Settle(StepState state)
    {
        var rules = _session.StepMaker;
        bool emitterReady = true;
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (!state.UpdateDelay(0.1f)) continue;
            if (emitterReady && rules.TestMakeStep(state))
            {
                _session.EmitterManager.GenerateStonePool(state, false, false);
                emitterReady = false;
            }
            if (rules.MakeStep(state)) continue;
            emitterReady = true;
            bool found = false;
            while (rules.TestFigures(state)) found = true;
            if (!found) break;
        }
    }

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
