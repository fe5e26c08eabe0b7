/*
 * Checks pooled game timers by running frames of a chosen length and counting what their callbacks
 * did. TimerFixture builds a world with a TimerHelper in its scene; the tests take timers from the
 * static Timer factory, advance the world and read the counters. Only the test about a missing
 * helper builds its world without the fixture. Working and free timers are listed in the static
 * Timer.TimerManager, so the exact counts asserted here need it to hold nothing from earlier
 * timers. A timer fires when its time is exceeded, not when it is just reached, which explains the
 * frame numbers expected below.
 */
using Brindle.Platform.Scene;
using Utils.Timers;
using Timer = Utils.Timers.Timer;

namespace Brindle.Game.Tests.Shell;

public sealed class TimerFixture : IDisposable
{
    public readonly ShellWorld World = new();

    /// <summary>
    /// Adds the helper under TimerHelper.ObjectName, the name under which the timer code makes its
    /// own in a scene that lacks one, so these tests start with one in place.
    /// </summary>
    public TimerFixture()
    {
        var scene = World.Engine.Scenes.CreateScene("Timers");
        var go = new GameObject(TimerHelper.ObjectName);
        go.SetParent(scene.Root);
        go.AddComponent<TimerHelper>();
    }

    /// <summary>Runs frames of <paramref name="dt"/> and answers the 1-based frames on which <paramref name="fired"/> grew.</summary>
    public List<int> FramesFiring(Func<int> fired, int frames, float dt)
    {
        var result = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            // The counter is read through a function because callbacks change it while the frame
            // runs. Two firings in one frame list that frame once.
            int before = fired();
            World.Frame(dt);
            if (fired() > before) result.Add(i);
        }
        return result;
    }

    public void Dispose() => World.Dispose();
}

public class TimerTests
{
    /// <summary>
    /// At 0.5 s a frame, a 2 s countdown stands at exactly 2 after frame 4 and fires on frame 5.
    /// The repeater fires on frames 5 and 9, four apart and not five, so the 0.25 s beyond the
    /// first period counts toward the second. Time scale 2 makes a 0.25 s frame count as 0.5 s, so
    /// 1 s is exceeded on frame 3. Scale 0 holds a timer still unless it ignores the scale.
    /// </summary>
    public static IEnumerable<object[]> Firings => new[]
    {
        // kind, seconds, frame, time scale, ignore time scale -> frames that fire
        new object[] { "countdown", 2f, 0.5f, 1f, false, new[] { 5 } },
        new object[] { "repeater", 1f, 0.25f, 1f, false, new[] { 5, 9 } },
        new object[] { "countdown", 2f, 0.5f, 0f, true, new[] { 5 } },
        new object[] { "countdown", 2f, 0.5f, 0f, false, Array.Empty<int>() },
        new object[] { "countdown", 1f, 0.25f, 2f, false, new[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(Firings))]
    public void Timers_fire_on_the_first_frame_past_their_time(string kind, float seconds, float dt, float timeScale, bool ignoreTimeScale, int[] expected)
    {
        using var f = new TimerFixture();
        f.World.Clock.TimeScale = timeScale;
        int fired = 0;
        var timer = kind == "countdown" ? Timer.Countdown(seconds, () => fired++) : Timer.Repeater(seconds, () => fired++);
        timer.SetIgnoreTimeScale(ignoreTimeScale);

        // Ten frames run on after the expected firings, so a countdown that fired again would show
        // up as an extra frame.
        Assert.Equal(expected, f.FramesFiring(() => fired, 10, dt));
    }

    [Fact]
    public void A_completed_countdown_goes_back_to_the_pool_and_the_next_one_reuses_it()
    {
        using var f = new TimerFixture();
        var first = Timer.Countdown(0.1f, () => { });
        var behaviour = first.behaviorBase;
        // The first frame reaches 0.1 s and the second exceeds it, which completes the countdown
        // and releases it.
        f.World.Frames(2, 0.1f);
        Assert.True(first.WasDestroyed);
        Assert.Equal((0, 1), (Timer.TimerManager.WorkingCount, Timer.TimerManager.FreeCount));

        var second = Timer.Countdown(3, () => { });

        Assert.Same(first, second);
        Assert.Same(behaviour, second.behaviorBase);
        Assert.False(second.WasDestroyed);
    }

    [Fact]
    public void The_next_owner_of_a_pooled_timer_does_not_call_the_last_owner_s_handlers()
    {
        using var f = new TimerFixture();
        var heard = new List<string>();
        var first = Timer.Countdown(0.1f, () => { });
        first.OnStopped += _ => heard.Add("first stopped");
        first.OnUpdate += () => heard.Add("first update");
        f.World.Frames(2, 0.1f);
        // Drops what the first owner rightly heard, so anything of its handlers in the list later
        // must come from the second run.
        heard.Clear();

        var second = Timer.Countdown(0.1f, () => heard.Add("second fired"));
        f.World.Frames(2, 0.1f);

        Assert.Same(first, second);
        Assert.Equal(new[] { "second fired" }, heard);
        Assert.True(second.WasDestroyed);
    }

    [Fact]
    public void A_paused_timer_keeps_its_time_and_resumes_from_there()
    {
        using var f = new TimerFixture();
        int fired = 0;
        var timer = Timer.Countdown(1, () => fired++);
        f.World.Frames(2, 0.25f);
        timer.Pause();
        f.World.Frames(10, 0.25f);
        // Two frames of 0.25 s before the pause give 0.5; the ten paused frames add nothing.
        Assert.Equal((0, 0.5f), (fired, timer.TimePassed));

        timer.Unpause();

        // From 0.5 the time goes to 0.75, 1.0 and 1.25, so the third frame fires.
        Assert.Equal(new[] { 3 }, f.FramesFiring(() => fired, 5, 0.25f));
    }

    [Fact]
    public void A_timer_released_and_taken_again_before_the_next_pass_is_advanced_once()
    {
        using var f = new TimerFixture();
        var old = Timer.Countdown(10, () => { });
        old.Destroy();
        int fired = 0;
        var again = Timer.Countdown(1, () => fired++);
        Assert.Same(old, again);
        // Release and reuse without a frame between must leave a single entry in the working list;
        // a second entry would advance the timer twice in one pass.
        Assert.Equal(1, Timer.TimerManager.WorkingCount);

        f.World.Frame(0.5f);

        // A timer listed twice would stand at 1.0 here.
        Assert.Equal(0.5f, again.TimePassed);
        Assert.Equal(new[] { 2 }, f.FramesFiring(() => fired, 3, 0.5f));
    }

    [Fact]
    public void A_timer_released_and_taken_again_inside_a_pass_waits_for_the_next_pass()
    {
        using var f = new TimerFixture();
        Timer? victim = null, reborn = null;
        int fired = 0;
        // Runs in the middle of the pass, before the pass has come to the victim. It frees the
        // victim, takes and frees another timer, then takes one more, so the working list changes
        // under the loop that walks it.
        Timer.Countdown(0.1f, () =>
        {
            victim!.Destroy();
            Timer.Countdown(0.1f, () => { }).Destroy();
            reborn = Timer.Countdown(1, () => fired++);
        });
        victim = Timer.Countdown(50, () => { });

        f.World.Frame(0.5f);

        Assert.NotNull(reborn);
        // The reborn timer was taken during this pass, so it gets none of the frame's 0.5 s.
        Assert.Equal(0f, reborn!.TimePassed);
        f.World.Frame(0.5f);
        Assert.Equal(0.5f, reborn.TimePassed);
        Assert.Equal(1, Timer.TimerManager.WorkingCount);
    }

    [Theory]
    [InlineData(false, "Timer cant have zero callbacks, such timer is useless.")]
    [InlineData(true, "PARAMETER Timer cant have zero parameter callbacks, such timer is useless.")]
    public void A_timer_without_callbacks_says_so_every_frame(bool withParameters, string line)
    {
        using var f = new TimerFixture();
        using var log = Brindle.Platform.Logging.Log.Capture();
        // The period of 10 s is far beyond the 0.3 s that run, so the message cannot depend on the
        // timer firing.
        if (withParameters) Timer.RepeaterParam(10, null!, new List<object>());
        else Timer.Repeater(10, () => { }).SetCallbacks(null);

        f.World.Frames(3, 0.1f);

        Assert.Equal(3, log.Lines.Count(l => l.Message.StartsWith(line)));
    }

    [Fact]
    public void A_timer_of_an_ended_game_destroyed_late_leaves_the_new_game_s_timers_alone()
    {
        using var f = new TimerFixture();
        var stale = Timer.Countdown(10, () => { });
        // Empties the manager while the test still holds a timer from before, so the late Destroy
        // acts on a timer the manager no longer lists.
        Timer.TimerManager.Reset();

        stale.Destroy();
        int fired = 0;
        var fresh = Timer.Countdown(0.5f, () => fired++);
        f.World.Frames(3, 0.25f);

        // Had the late Destroy put the stale timer into the pool, Countdown would have handed it
        // out again.
        Assert.NotSame(stale, fresh);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_first_timer_of_a_scene_without_a_helper_makes_one_there()
    {
        using var world = new ShellWorld();
        var bootstrap = world.Engine.Scenes.CreateScene(SceneManager.Bootstrap);
        // The static scene access has to point at this world before the first timer is made, since
        // the helper is to appear in this world's scene.
        Assets.ContainerHelpers.Scenes = world.Engine.Scenes;
        int fired = 0;

        Timer.Countdown(0.3f, () => fired++).SetIgnoreTimeScale(true);
        // One frame gives 0.2 s and two give 0.4 s, so the 0.3 s countdown fires only if the new
        // helper advances it in both frames.
        world.Frames(2, 0.2f);

        Assert.NotNull(bootstrap.Root.FindChild(TimerHelper.ObjectName));
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_kept_countdown_fires_once_stays_listed_and_runs_again_after_Reset()
    {
        using var f = new TimerFixture();
        int fired = 0;
        var timer = Timer.Countdown(0.5f, () => fired++);
        timer.DontDisposeOnComplete = true;

        // It fires on the third frame; the other three show that a completed timer left in the
        // list does not fire again.
        f.World.Frames(6, 0.25f);
        Assert.Equal((1, 1, false), (fired, Timer.TimerManager.WorkingCount, timer.WasDestroyed));

        timer.Reset();
        f.World.Frames(3, 0.25f);
        Assert.Equal(2, fired);
    }
}
