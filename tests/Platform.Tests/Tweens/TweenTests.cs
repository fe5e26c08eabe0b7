/*
 * Checks single tweens on a TweenEngine: timing, delays, loops, pausing, killing, special motions,
 * targets and failing callbacks. Most tests create a tween over a Box field through a getter and a
 * setter, step the engine with Run or Update, and compare the field with a value worked out by
 * hand. Linear ease over 1 s from 0 to 10 is the usual setup, so the expected value is ten times
 * the elapsed seconds.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Tweens;

namespace Brindle.Platform.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// The components of C all differ from 0, so a fade that touched more than alpha would show.
    /// </summary>
    private sealed class Box { public float X; public Vector3 P; public Vector4 C = new(1, 0.5f, 0.25f, 1); }

    /// <summary>
    /// A lifetime the test can end by hand while the tween is still running.
    /// </summary>
    private sealed class Owner : ILifetime { public bool IsAlive { get; set; } = true; }

    /// <summary>
    /// Steps the engine with equal scaled and unscaled time. The quotient is rounded because float
    /// division can land just under a whole number, and cutting it off would lose a frame.
    /// </summary>
    private static void Run(TweenEngine engine, float seconds, float step = 0.1f)
    {
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) engine.Update(step, step);
    }

    /// <summary>
    /// Covers the start, points on the way, the exact end and a time far past it, where the value
    /// must hold at 10.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.0f, 10f)]
    [InlineData(3.0f, 10f)]
    public void Linear_tween_values_at_times(float time, float expected)
    {
        var engine = new TweenEngine();
        var box = new Box();
        engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear);
        // A frame of zero length lets the tween start without moving, which is all that happens in
        // the 0 s case.
        engine.Update(0, 0);
        Run(engine, time, 0.05f);
        Assert.Equal(expected, box.X, 3);
    }

    /// <summary>
    /// The start value is read when the delay is over, not at creation, so the tween runs from 2 to
    /// 10. Elapsed leaves out the delay and reads 0.5 after 1.0 s in all.
    /// </summary>
    [Fact]
    public void Delay_holds_the_start_and_start_value_is_read_when_it_starts()
    {
        var engine = new TweenEngine();
        var box = new Box();
        int started = 0;
        var t = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        Run(engine, 0.4f);
        Assert.Equal(0, started);
        box.X = 2f;                       // moved by someone else before the tween starts
        Run(engine, 0.1f);
        Assert.Equal(1, started);
        Run(engine, 0.5f);
        Assert.Equal(6f, box.X, 3);       // half way from 2 to 10
        Assert.Equal(0.5f, t.Elapsed, 3);
        Run(engine, 1f);
        Assert.Equal(1, started);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// From writes the given start value at once, before any update, and takes the value it found,
    /// 4, as the end. Half way it is at 2.
    /// </summary>
    [Fact]
    public void From_sets_the_start_now_and_returns_to_the_current_value()
    {
        var engine = new TweenEngine();
        var box = new Box { X = 4f };
        engine.From(() => box.X, v => box.X = v, 0f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0f, box.X);
        Run(engine, 0.5f);
        Assert.Equal(2f, box.X, 3);
        Run(engine, 0.5f);
        Assert.Equal(4f, box.X, 3);
    }

    /// <summary>
    /// The tween is killed before its first update. With complete it jumps to 10 and runs
    /// OnComplete; without, it leaves the value alone. OnKill runs in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 10f, true)]
    public void Kill_with_or_without_complete(bool complete, float expected, bool completedRan)
    {
        var engine = new TweenEngine();
        var box = new Box();
        bool completed = false, killed = false;
        var t = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        t.Kill(complete);
        Assert.Equal(expected, box.X, 3);
        Assert.Equal(completedRan, completed);
        Assert.True(killed);
        Assert.False(t.IsActive);
        // A full second more must change nothing, and the killed tween must be gone from the
        // engine.
        engine.Update(1f, 1f);
        Assert.Equal(expected, box.X, 3);
        Assert.Equal(0, engine.ActiveCount);
    }

    [Fact]
    public void Kill_mid_way_leaves_the_value_and_complete_snaps_to_the_end()
    {
        var engine = new TweenEngine();
        var a = new Box();
        var b = new Box();
        var ta = engine.To(() => a.X, v => a.X = v, 10f, 1f).SetEase(Ease.Linear);
        var tb = engine.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.3f);
        ta.Kill();
        tb.Complete();
        Assert.Equal(3f, a.X, 3);
        Assert.Equal(10f, b.X, 3);
    }

    /// <summary>
    /// Half way through loop 2, Restart is at 5 again, Yoyo is at 5 on its way back, and
    /// Incremental adds the first loop's 10 to reach 15. Only one loop has ended, so there is one
    /// step call.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 5f)]
    [InlineData(LoopType.Yoyo, 5f)]
    [InlineData(LoopType.Incremental, 15f)]
    public void Loops_after_one_and_a_half_loops(LoopType type, float expected)
    {
        var engine = new TweenEngine();
        var box = new Box();
        int steps = 0;
        engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        Run(engine, 1.5f);
        Assert.Equal(expected, box.X, 3);
        Assert.Equal(1, steps);
    }

    /// <summary>
    /// At 1.75 s the second loop is three quarters of the way back, at 2.5. With an even number of
    /// loops a yoyo finishes on its start value, 0, not on its target.
    /// </summary>
    [Fact]
    public void Yoyo_ends_where_its_last_loop_ends()
    {
        var engine = new TweenEngine();
        var box = new Box();
        engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Run(engine, 1.75f, 0.25f);
        Assert.Equal(2.5f, box.X, 3);
        Run(engine, 1f);
        Assert.Equal(0f, box.X, 3);
        Assert.Equal(0, engine.ActiveCount);
    }

    /// <summary>
    /// After 100.25 s, 100 loops are done and the value is 2.5. The frame of 1000.5 s brings the
    /// total to 1100.75 s, so the phase is 0.75 and the value 7.5. Two decimals are compared
    /// because thousands of float steps add up small errors.
    /// </summary>
    [Fact]
    public void Infinite_loops_keep_going_until_killed()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var t = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Run(engine, 100.25f, 0.05f);
        Assert.True(t.IsActive);
        Assert.Equal(100, t.CompletedLoops);
        Assert.Equal(2.5f, box.X, 2);
        engine.Update(1000.5f, 1000.5f);   // a huge frame neither hangs nor loses the phase
        Assert.Equal(7.5f, box.X, 2);
        // An endless tween has no last loop, so completing it snaps to the end value of a loop.
        t.Kill(complete: true);
        Assert.Equal(10f, box.X, 3);
    }

    /// <summary>
    /// The first argument of Update is scaled time and the second unscaled. A scaled delta of 0
    /// acts like a stopped game clock, and only the tween with SetUpdate(true) moves.
    /// </summary>
    [Fact]
    public void IgnoreTimeScale_runs_on_unscaled_time()
    {
        var engine = new TweenEngine();
        var scaled = new Box();
        var real = new Box();
        engine.To(() => scaled.X, v => scaled.X = v, 10f, 1f).SetEase(Ease.Linear);
        engine.To(() => real.X, v => real.X = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        for (int i = 0; i < 5; i++) engine.Update(0f, 0.1f);
        Assert.Equal(0f, scaled.X, 3);
        Assert.Equal(5f, real.X, 3);
    }

    /// <summary>
    /// A delta that is negative or not finite counts as no time at all. The half second after it
    /// must finish the tween exactly, which shows that the bad value didn't get into the elapsed
    /// time.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_frame_delta_moves_nothing(float dt)
    {
        var engine = new TweenEngine();
        var box = new Box();
        var t = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        engine.Update(dt, dt);
        Assert.Equal(5f, box.X, 3);
        Run(engine, 0.5f);
        Assert.Equal(10f, box.X, 3);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// The 0.5 s spent paused is not made up later: 0.2 s before and 0.3 s after give 5.
    /// </summary>
    [Fact]
    public void Pause_and_play()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var t = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.2f);
        t.Pause();
        Assert.False(t.IsPlaying);
        Run(engine, 0.5f);
        Assert.Equal(2f, box.X, 3);
        t.Play();
        Run(engine, 0.3f);
        Assert.Equal(5f, box.X, 3);
        Assert.True(t.IsPlaying);
    }

    /// <summary>
    /// Goto writes the value immediately, with no engine update between. Over 2 s, 1.5 s gives 7.5
    /// and going back to 0.5 s gives 2.5. Reaching the full duration runs OnComplete and ends the
    /// tween.
    /// </summary>
    [Fact]
    public void Goto_moves_both_ways_and_the_end_completes()
    {
        var engine = new TweenEngine();
        var box = new Box();
        bool done = false;
        var t = engine.To(() => box.X, v => box.X = v, 10f, 2f).SetEase(Ease.Linear).OnComplete(() => done = true);
        t.Goto(1.5f);
        Assert.Equal(7.5f, box.X, 3);
        t.Goto(0.5f);
        Assert.Equal(2.5f, box.X, 3);
        Assert.False(done);
        t.Goto(2f);
        Assert.Equal(10f, box.X, 3);
        Assert.True(done);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// The colour has to be read afresh for each write. Writing back a copy from the start with a
    /// new alpha would undo the red value set half way.
    /// </summary>
    [Fact]
    public void Fade_on_a_colour_moves_only_alpha()
    {
        var engine = new TweenEngine();
        var box = new Box();
        engine.Fade(() => box.C, c => box.C = c, 0f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        box.C.X = 0.9f;  // a colour change during the fade is kept
        Run(engine, 0.5f);
        Assert.Equal(new Vector4(0.9f, 0.5f, 0.25f, 0f), box.C);
    }

    /// <summary>
    /// 3000 small steps cover at least 30 units of path, so samples lie about 0.01 apart and a miss
    /// of 0.05 means the path really avoids a point. The last point is compared exactly.
    /// </summary>
    [Fact]
    public void Path_passes_through_each_point_and_ends_on_the_last()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) };
        var seen = new List<Vector3>();
        engine.Path(() => box.P, p => { box.P = p; seen.Add(p); }, points, 3f).SetEase(Ease.Linear);
        Run(engine, 3f, 0.001f);
        Assert.Equal(points[^1], box.P);
        foreach (var p in points)
            Assert.True(seen.Min(s => Vector3.Distance(s, p)) < 0.05f, $"path missed {p}");

        // Constant speed: equal steps of time cover equal lengths of path.
        var steps = new List<float>();
        for (int i = 1; i < seen.Count; i++) steps.Add(Vector3.Distance(seen[i - 1], seen[i]));
        // The largest step may be at most 10% above the average; a curve sampled by its raw
        // parameter would speed up and slow down between points.
        Assert.InRange(steps.Max() / steps.Average(), 0.9f, 1.1f);
    }

    /// <summary>
    /// The punch adds up to 2 to a start of 1, so a peak above 2 means it swung more than half its
    /// strength. The end must be the exact start value, with no leftover offset.
    /// </summary>
    [Fact]
    public void Punch_swings_and_ends_on_the_start()
    {
        var engine = new TweenEngine();
        var box = new Box { P = new Vector3(1, 1, 1) };
        float max = 0;
        engine.Punch(() => box.P, p => { box.P = p; max = Math.Max(max, p.X); }, new Vector3(2, 0, 0), 1f, vibrato: 6, elasticity: 0.5f);
        Run(engine, 1f, 0.01f);
        Assert.Equal(new Vector3(1, 1, 1), box.P);
        Assert.True(max > 2f, $"punch peak {max}");
    }

    [Fact]
    public void Shake_draws_from_the_given_random_and_ends_on_the_start()
    {
        var engine = new TweenEngine();
        var box = new Box { P = new Vector3(5, 5, 0) };
        // vibrato 4 over 1 s: 4 segments, 3 inner points, 2 draws each (x, y).
        var random = new ScriptedRandom(1, -1, 0.5, 0.5, 0, 1);
        // The six scripted numbers are used in order, x before y for each inner point. The first
        // pair, 1 and -1, gives 2 * 1 * 0.75 = 1.5 and 4 * -1 * 0.75 = -3.
        engine.Shake(() => new Vector2(box.P.X, box.P.Y), v => box.P = new Vector3(v, 0), new Vector2(2, 4), 1f, random, vibrato: 4);
        // 0.25 s is the end of the first of four segments, so the position is exactly on the first
        // inner point.
        Run(engine, 0.25f, 0.05f);
        // First inner point: strength * draw * decay 0.75.
        Assert.Equal(new Vector3(5 + 1.5f, 5 - 3f, 0), box.P);
        Run(engine, 0.75f, 0.05f);
        Assert.Equal(new Vector3(5, 5, 0), box.P);
    }

    /// <summary>
    /// The engine notices the dead owner by itself during a later update. The tween then counts as
    /// killed, not completed, and the value stays at the 3 it had reached.
    /// </summary>
    [Fact]
    public void A_tween_dies_with_its_lifetime_target()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var owner = new Owner();
        bool completed = false, killed = false;
        var t = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(owner)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        Run(engine, 0.3f);
        owner.IsAlive = false;
        Run(engine, 0.3f);
        Assert.False(t.IsActive);
        Assert.True(killed);
        Assert.False(completed);
        Assert.Equal(3f, box.X, 3);
    }

    /// <summary>
    /// Sharing a target doesn't make a new tween replace an older one. KillAll returns how many it
    /// killed and matches an id given by SetId as well as a target; with complete it also snaps the
    /// value to its end.
    /// </summary>
    [Fact]
    public void Tweens_on_the_same_target_are_independent_until_killed_by_target()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var target = new object();
        var a = engine.To(() => box.X, v => box.X = v, 10f, 1f).SetTarget(target);
        var b = engine.To(() => box.P, v => box.P = v, Vector3.One, 1f).SetTarget(target);
        var other = engine.To(() => box.C, v => box.C = v, Vector4.Zero, 1f).SetId("hud");
        Run(engine, 0.2f);
        Assert.True(a.IsActive && b.IsActive);
        Assert.Equal(2, engine.KillAll(target));
        Assert.False(a.IsActive || b.IsActive);
        Assert.Equal(1, engine.KillAll("hud", complete: true));
        Assert.Equal(Vector4.Zero, box.C);
        Assert.False(other.IsActive);
    }

    /// <summary>
    /// The engine's list of tweens changes while it is being updated. The first tween was created
    /// earlier, so it runs before the victim: in the fifth frame it completes and kills the victim,
    /// which stays at the 4 from the frame before.
    /// </summary>
    [Fact]
    public void A_callback_may_kill_another_tween_and_create_one_mid_update()
    {
        var engine = new TweenEngine();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        Tween? victim = null;
        Tween? created = null;
        engine.To(() => a.X, v => a.X = v, 1f, 0.5f).OnComplete(() =>
        {
            victim!.Kill();
            created = engine.To(() => c.X, v => c.X = v, 10f, 1f).SetEase(Ease.Linear);
        });
        victim = engine.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        Assert.Equal(4f, b.X, 3);             // killed before its turn in the frame that completed the first
        Assert.False(victim.IsActive);
        Assert.Equal(0f, c.X);                // the new tween first moves next frame
        Run(engine, 0.1f);
        Assert.Equal(1f, c.X, 3);
        Assert.Equal(1, engine.ActiveCount);
        Assert.True(created!.IsActive);
    }

    /// <summary>
    /// The failing tween comes first in the update order, so the second reaches 2 only if the
    /// exception is caught for each tween and doesn't end the pass.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_pass_goes_on()
    {
        using var cap = Brindle.Platform.Logging.Log.Capture();
        var engine = new TweenEngine();
        var box = new Box();
        engine.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.2f);
        Assert.Equal(2f, box.X, 3);
        Assert.True(cap.Contains("boom"));
    }
    [Theory]
    [InlineData("setter")]
    [InlineData("getter")]
    [InlineData("in a sequence")]
    public void A_throwing_getter_or_setter_kills_only_its_tween(string where)
    {
        using var cap = Brindle.Platform.Logging.Log.Capture();
        var engine = new TweenEngine();
        var box = new Box();
        int calls = 0;
        // The first read succeeds and later ones throw, so the tween can be created before its
        // getter fails.
        Func<float> get = () => where == "getter" && calls++ > 0 ? throw new InvalidOperationException("gone") : 0f;
        Action<float> set = _ => { if (where != "getter") throw new InvalidOperationException("gone"); };
        TweenBase broken = engine.To(get, set, 1f, 1f).SetId("broken");
        // From here the checks look at the sequence, which must end when a tween inside it fails.
        if (where == "in a sequence") broken = engine.Sequence().Append((Tween)broken);
        engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        Assert.False(broken.IsActive);
        // The healthy tween has moved in all five frames, so the failure cost it no time.
        Assert.Equal(5f, box.X, 3);
        Assert.True(cap.Contains("gone", Brindle.Platform.Logging.LogLevel.Error));
    }
}
