/*
 * Measures what one TweenEngine update costs, in time and allocations, with 200 tweens registered.
 * Setup fills the engine once, and Update200 then steps that same engine, so tween state carries
 * over between calls. The tweens reach their Piece targets only through getter and setter
 * closures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brindle.Platform.Tweens;

namespace Brindle.Bench;

/// <summary>One frame of 200 live tweens of mixed kinds (values, paths, punch, shake, sequences).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private sealed class Piece
    {
        public Vector3 Position, Scale = Vector3.One;
        public Vector4 Colour = Vector4.One;
    }

    private TweenEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new TweenEngine();
        var random = new Brindle.Platform.Random.GameRandom(7);
        for (int i = 0; i < 200; i++)
        {
            // Declared inside the loop so that each tween's closures capture their own target.
            var p = new Piece();
            // Gives 40 tweens of each kind; i = 7 yields 2, a punch.
            TweenBase t = (i % 5) switch
            {
                0 => _engine.Move(() => p.Position, v => p.Position = v, new Vector3(3, 4, 0), 0.9f),
                1 => _engine.Colour(() => p.Colour, v => p.Colour = v, new Vector4(1, 0, 0, 0.5f), 1.1f),
                2 => _engine.Punch(() => p.Scale, v => p.Scale = v, new Vector3(0.2f), 0.6f),
                3 => _engine.Path(() => p.Position, v => p.Position = v,
                    new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 2, 0) }, 1.3f),
                _ => _engine.Sequence()
                    .Append(_engine.Scale(() => p.Scale, v => p.Scale = v, 1.2f, 0.3f))
                    .Join(_engine.Shake(() => p.Position, v => p.Position = v, new Vector3(1), 0.3f, random))
                    .AppendInterval(0.1f)
                    .Append(_engine.Scale(() => p.Scale, v => p.Scale = v, 1f, 0.3f)),
            };
            // The longest single pass lasts 1.3 s, so without repeats the tweens would run out
            // during the warm-up below.
            t.SetLoops(-1, LoopType.Yoyo);
        }
        // 120 steps of 1/60 s advance 2 s, past every tween's first pass.
        for (int i = 0; i < 120; i++) _engine.Update(1f / 60, 1f / 60);
    }

    [Benchmark]
    public void Update200() => _engine.Update(1f / 60, 1f / 60);
}
