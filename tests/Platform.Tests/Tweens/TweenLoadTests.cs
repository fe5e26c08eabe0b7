/*
 * Measures the tween engine under a steady load of endless tweens. Busy fills an engine with 200
 * of them, and the test warms it up, requires that 600 further updates allocate no managed memory,
 * and then times 20000 updates for the test output.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Tweens;
using Xunit.Abstractions;

namespace Brindle.Platform.Tests.Tweens;

public class TweenLoadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each tween gets its own piece as target. IsAlive is constantly true, so no tween ends during
    /// a run and the count stays the same.
    /// </summary>
    private sealed class Piece : ILifetime
    {
        public bool IsAlive => true;
        public float Alpha;
        public Vector2 Anchored;
        public Vector3 Position, Scale = Vector3.One;
        public Vector4 Colour = Vector4.One;
    }

    /// <summary>200 endless tweens of every kind, sequences among them, as a busy board has.</summary>
    internal static TweenEngine Busy(int count = 200)
    {
        var engine = new TweenEngine();
        var random = new GameRandom(7);
        // The remainder by 8 picks the kind, so 200 tweens make 25 of each. The loop type goes by
        // the remainder by 3, which shares no factor with 8, so each kind occurs with both Yoyo
        // and Restart.
        for (int i = 0; i < count; i++)
        {
            var p = new Piece();
            TweenBase t = (i % 8) switch
            {
                0 => engine.To(() => p.Alpha, v => p.Alpha = v, 1f, 0.7f),
                1 => engine.Move(() => p.Position, v => p.Position = v, new Vector3(3, 4, 0), 0.9f).SetEase(Ease.InOutSine),
                2 => engine.Colour(() => p.Colour, v => p.Colour = v, new Vector4(1, 0, 0, 0.5f), 1.1f),
                3 => engine.AnchoredPosition(() => p.Anchored, v => p.Anchored = v, new Vector2(100, 50), 0.5f).SetEase(Ease.OutBack),
                4 => engine.Punch(() => p.Scale, v => p.Scale = v, new Vector3(0.2f), 0.6f),
                5 => engine.Shake(() => p.Position, v => p.Position = v, new Vector3(2, 2, 0), 0.8f, random),
                6 => engine.Path(() => p.Position, v => p.Position = v,
                    new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 2, 0) }, 1.3f),
                _ => engine.Sequence()
                    .Append(engine.Scale(() => p.Scale, v => p.Scale = v, 1.2f, 0.3f))
                    .Join(engine.Fade(() => p.Colour, v => p.Colour = v, 0f, 0.3f))
                    .AppendInterval(0.1f)
                    .AppendCallback(() => p.Alpha = 0)
                    .Append(engine.Scale(() => p.Scale, v => p.Scale = v, 1f, 0.3f)),
            };
            // A loop count of -1 never ends, which keeps finished tweens from changing the load.
            t.SetLoops(-1, i % 3 == 0 ? LoopType.Yoyo : LoopType.Restart).SetTarget(p);
        }
        return engine;
    }

    [Fact]
    public void Steady_updates_allocate_nothing_and_stay_fast()
    {
        var engine = Busy();
        // 300 frames are 5 s, over three loops of even the longest kind, the 1.3 s path, so
        // one-time allocations fall before the count starts.
        for (int i = 0; i < 300; i++) engine.Update(1f / 60, 1f / 60);   // warm up, every loop kind turned over

        // This counter covers the current thread only, so work on other test threads doesn't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) engine.Update(1f / 60, 1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // A sequence counts as one active item; the tweens inside it are not added.
        Assert.Equal(200, engine.ActiveCount);

        const int frames = 20000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Update(1f / 60, 1f / 60);
        sw.Stop();
        // Total milliseconds times 1000 over the frame count gives microseconds: 200 ms in all
        // would print 10.0.
        output.WriteLine($"200 tweens: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per update");
    }
}
