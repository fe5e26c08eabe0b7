/*
 * Checks how a Sequence places tweens, intervals and callbacks on one timeline and plays them
 * under normal, huge, looped and killed runs. Most tests build a sequence on a fresh TweenEngine,
 * advance it with Update, then compare the Box values and the order of the log. Callbacks must
 * fire once per forward pass, in timeline order, however the time is cut into frames.
 */
using Brindle.Platform.Tweens;

namespace Brindle.Platform.Tests.Tweens;

public class SequenceTests
{
    /// <summary>
    /// Public fields serve as tween targets, one for each track that has to be read separately.
    /// </summary>
    private sealed class Box { public float X, Y, Z; }

    // a: 0..1, b joins a: 0..1, interval 1..1.5, callback at 1.5, c: 1.5..2.5, d inserted at 0.5..1.0,
    // callbacks inserted at 0.25 and 2.0, callback appended at 2.5.
    private static (TweenEngine, Sequence, Box, List<string>) Build()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var log = new List<string>();
        var seq = engine.Sequence();
        // Append puts an item at the current end, Join at the start of the last appended item, and
        // Insert at an absolute time. The inserted items end before 2.5 s, so they don't move the
        // end, and "end" lands at 1 + 0.5 + 1 = 2.5.
        seq.Append(engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
           .Join(engine.To(() => box.Y, v => box.Y = v, 10f, 1f).SetEase(Ease.Linear))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add("cb1.5"))
           .Append(engine.To(() => box.X, v => box.X = v, 0f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add("c")))
           .Insert(0.5f, engine.To(() => box.Z, v => box.Z = v, 4f, 0.5f).SetEase(Ease.Linear))
           .InsertCallback(0.25f, () => log.Add("cb0.25"))
           .InsertCallback(2f, () => log.Add("cb2"))
           .AppendCallback(() => log.Add("end"))
           .OnComplete(() => log.Add("done"));
        return (engine, seq, box, log);
    }

    /// <summary>
    /// At 2.0 s the third tween is half way from 10 back to 0, so X is 5. It must take its start
    /// value when its turn comes, since X was still 0 when the sequence was built.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2.5f, 2.5f, 0f, "cb0.25")]
    [InlineData(0.75f, 7.5f, 7.5f, 2f, "cb0.25")]
    [InlineData(1.25f, 10f, 10f, 4f, "cb0.25,a")]
    [InlineData(2.0f, 5f, 10f, 4f, "cb0.25,a,cb1.5,c,cb2")]
    [InlineData(2.5f, 0f, 10f, 4f, "cb0.25,a,cb1.5,c,cb2,end,done")]
    public void Items_play_at_their_times_and_callbacks_fire_once(float time, float x, float y, float z, string fired)
    {
        var (engine, seq, box, log) = Build();
        Assert.Equal(2.5f, seq.Duration, 4);
        // The frames add up to the tested time only approximately, yet a callback due at exactly
        // that time, such as cb2 at 2.0, must already have fired.
        int frames = (int)MathF.Round(time / 0.05f);
        for (int i = 0; i < frames; i++) engine.Update(0.05f, 0.05f);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(z, box.Z, 3);
        Assert.Equal(fired, string.Join(",", log));
    }

    [Fact]
    public void A_callback_appended_after_intervals_that_do_not_add_up_in_floats_still_fires_at_the_end()
    {
        // 0.3 + 0.15 * 3 + 1 + 0.1 * 3 sums in doubles to a hair above its float value.
        var engine = new TweenEngine();
        var seq = engine.Sequence();
        var log = new List<string>();
        seq.AppendInterval(0.3f);
        for (int i = 0; i < 3; i++) seq.AppendCallback(() => log.Add("flight")).AppendInterval(0.15f);
        seq.AppendCallback(() => log.Add("off")).AppendInterval(1f);
        for (int i = 0; i < 3; i++) seq.AppendInterval(0.1f);
        seq.AppendCallback(() => log.Add("end")).OnComplete(() => log.Add("done"));
        // The sequence lasts about 2.05 s and 240 frames are 4 s, so the limit only ends the loop
        // if the sequence never finishes.
        for (int f = 0; f < 240 && seq.IsActive; f++) engine.Update(1f / 60f, 1f / 60f);
        Assert.Equal(new[] { "flight", "flight", "flight", "off", "end", "done" }, log);
    }

    /// <summary>
    /// The 5 s frame jumps from 0.1 s past the end. Everything in between still runs in timeline
    /// order, and the update after it must not fire anything again.
    /// </summary>
    [Fact]
    public void A_big_frame_fires_every_skipped_callback_once_in_order()
    {
        var (engine, seq, box, log) = Build();
        engine.Update(0.1f, 0.1f);
        engine.Update(5f, 5f);
        engine.Update(1f, 1f);
        Assert.Equal("cb0.25,a,cb1.5,c,cb2,end,done", string.Join(",", log));
        Assert.Equal(0f, box.X, 3);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// At 0.3 s only cb0.25 has fired, and completing must not repeat it. The two tweens on X have
    /// to be finished in order, the first to 10 and then the later one to 0, or X would end on the
    /// wrong value.
    /// </summary>
    [Fact]
    public void Kill_with_complete_runs_the_rest_and_snaps_every_tween()
    {
        var (engine, seq, box, log) = Build();
        engine.Update(0.3f, 0.3f);
        seq.Kill(complete: true);
        Assert.Equal("cb0.25,a,cb1.5,c,cb2,end,done", string.Join(",", log));
        Assert.Equal(0f, box.X, 3);
        Assert.Equal(10f, box.Y, 3);
        Assert.Equal(4f, box.Z, 3);
    }

    /// <summary>
    /// At 0.5 s X is half way to 10 and stays there. Tween "a" never completes, so its entry is
    /// missing from the log.
    /// </summary>
    [Fact]
    public void Kill_without_complete_stops_everything_where_it_is()
    {
        var (engine, seq, box, log) = Build();
        engine.Update(0.5f, 0.5f);
        seq.Kill();
        engine.Update(3f, 3f);
        Assert.Equal("cb0.25", string.Join(",", log));
        Assert.Equal(5f, box.X, 3);
        Assert.Equal(0, engine.ActiveCount);
    }

    /// <summary>
    /// Prepend moves the existing items later by 0.5 s. The delay is left out of Duration and is
    /// waited for once, not before each loop.
    /// </summary>
    [Fact]
    public void Delay_prepend_and_restart_loops()
    {
        var engine = new TweenEngine();
        var box = new Box();
        int calls = 0;
        var seq = engine.Sequence()
            .Append(engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Prepend(engine.To(() => box.Y, v => box.Y = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetDelay(0.5f)
            .SetLoops(2);
        Assert.Equal(1.5f, seq.Duration, 4);
        for (int i = 0; i < 10; i++) engine.Update(0.1f, 0.1f);   // 1.0 s: 0.5 delay, 0.5 prepended tween
        Assert.Equal(0f, box.X, 3);
        Assert.Equal(1f, box.Y, 3);
        for (int i = 0; i < 15; i++) engine.Update(0.1f, 0.1f);   // loop 2 at 0.5 s: prepended done, x back to 0
        Assert.Equal(1, calls);
        Assert.Equal(0f, box.X, 3);
        Assert.Equal(1f, box.Y, 3);
        // Loop 2 reaches 1.0 s: 0.5 s of the prepended tween, then half of the X tween.
        engine.Update(0.5f, 0.5f);
        Assert.Equal(5f, box.X, 3);
        engine.Update(1f, 1f);
        Assert.Equal(2, calls);
        Assert.Equal(10f, box.X, 3);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// One pass takes 2 s. After 2.5 s the second pass has run back to 1.5 s, so X is still 10 and
    /// Y is 5. After 3.5 s it is back at 0.5 s, on the callback's time, without firing it. The
    /// third pass runs forward and brings the count to 2.
    /// </summary>
    [Fact]
    public void Yoyo_sequence_plays_back_and_callbacks_fire_on_forward_passes_only()
    {
        var engine = new TweenEngine();
        var box = new Box();
        int calls = 0;
        engine.Sequence()
            .Append(engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(engine.To(() => box.Y, v => box.Y = v, 10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(3, LoopType.Yoyo);
        for (int i = 0; i < 25; i++) engine.Update(0.1f, 0.1f);
        Assert.Equal(10f, box.X, 3);
        Assert.Equal(5f, box.Y, 3);
        for (int i = 0; i < 10; i++) engine.Update(0.1f, 0.1f);
        Assert.Equal(5f, box.X, 3);
        Assert.Equal(0f, box.Y, 3);
        Assert.Equal(1, calls);
        for (int i = 0; i < 30; i++) engine.Update(0.1f, 0.1f);
        Assert.Equal(2, calls);
        Assert.Equal(10f, box.X, 3);
        Assert.Equal(10f, box.Y, 3);
    }

    /// <summary>
    /// The inner sequence has to rewind with the outer one, or its callbacks would fire in the
    /// first loop only.
    /// </summary>
    [Fact]
    public void A_nested_sequence_replays_its_callbacks_in_each_outer_loop()
    {
        var engine = new TweenEngine();
        var box = new Box();
        var log = new List<string>();
        var inner = engine.Sequence()
            .AppendCallback(() => log.Add("in0"))
            .Append(engine.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("in1"));
        engine.Sequence()
            .AppendCallback(() => log.Add("out0"))
            .Append(inner)
            .AppendCallback(() => log.Add("out1"))
            .SetLoops(2);
        engine.Update(0.5f, 0.5f);
        Assert.Equal(5f, box.X, 3);
        // This single frame crosses the loop border at 1 s and stops 0.5 s into loop 2, so X is 5
        // again.
        engine.Update(1f, 1f);
        Assert.Equal(5f, box.X, 3);
        engine.Update(5f, 5f);
        Assert.Equal("out0,in0,in1,out1,out0,in0,in1,out1", string.Join(",", log));
        Assert.Equal(10f, box.X, 3);
        Assert.Equal(0, engine.ActiveCount);
    }

    /// <summary>
    /// The running tween is refused and adds no length, so Duration is the 1 s interval alone; the
    /// tween keeps playing on its own. After the sequence's first update a further interval is
    /// refused too, and the log says so.
    /// </summary>
    [Fact]
    public void Adding_a_playing_tween_or_building_after_start_is_refused()
    {
        using var cap = Brindle.Platform.Logging.Log.Capture();
        var engine = new TweenEngine();
        var box = new Box();
        var running = engine.To(() => box.X, v => box.X = v, 10f, 1f);
        engine.Update(0.1f, 0.1f);
        var seq = engine.Sequence().Append(running).AppendInterval(1f);
        Assert.Equal(1f, seq.Duration);
        engine.Update(0.1f, 0.1f);
        seq.AppendInterval(1f);
        Assert.Equal(1f, seq.Duration);
        Assert.True(running.IsActive);
        Assert.True(cap.Contains("ignored"));
    }

    /// <summary>
    /// The callback sits exactly at the end, so the sequence must not finish a rounding step before
    /// the callback is due. The longest list is about 2.3 s, well within the limit of 400 frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.4f, 0.7f, 0.3f })]
    [InlineData(new[] { 0.1f, 0.4f, 0.4f, 0.4f, 0.7f, 0.3f })]
    [InlineData(new[] { 0.1f, 0.2f })]
    public void A_callback_appended_after_intervals_whose_float_sum_rounds_down_still_runs(float[] intervals)
    {
        var engine = new TweenEngine();
        var seq = engine.Sequence();
        int ended = 0;
        foreach (float i in intervals) seq.AppendInterval(i);
        seq.AppendCallback(() => ended++);
        for (int f = 0; f < 400 && seq.IsActive; f++) engine.Update(1f / 60f, 1f / 60f);
        Assert.Equal(1, ended);
    }
}
