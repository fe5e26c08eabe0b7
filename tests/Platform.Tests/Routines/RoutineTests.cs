/*
 * Drives coroutines through a test engine one frame at a time and checks when each step executes.
 * The iterator helpers append to a list, so its content after each frame shows how far a routine
 * has come. Starting a routine already executes it up to its first yield; later steps need w.Frame
 * or w.Run. The cases cover waits, nesting, owners, failure, scene loads and routines started by a
 * component.
 */
using System.Collections;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;

namespace Brindle.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Logs count numbered steps with a yield after each, then an end mark. With count 2 the start
    /// logs a0, the first resume a1 and the second a-end, so it takes count resumes to finish.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}");
            yield return null;
        }
        log.Add($"{name}-end");
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAndTheFirstStepRunsAtStart()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var r = w.Engine.Routines.Start(Steps(log, "a", 2));
        Assert.Equal(new[] { "a0" }, log);
        w.Frame(0.01f);
        Assert.Equal(new[] { "a0", "a1" }, log);
        w.Frame(0.01f);
        Assert.Equal(new[] { "a0", "a1", "a-end" }, log);
        Assert.False(r.IsRunning);
    }

    private static IEnumerator Waits(List<string> log, object wait)
    {
        yield return wait;
        log.Add("done");
    }

    [Theory]
    [InlineData(1f, false, 5)]  // 0.5 s scaled at 0.1 s per frame
    [InlineData(0f, false, -1)] // time scale 0: scaled wait never ends
    [InlineData(0f, true, 5)]   // realtime wait ignores the time scale
    [InlineData(2f, false, 3)]  // double speed: 0.2 s of game time per frame
    public void WaitsUseScaledOrRealTime(float timeScale, bool realtime, int expectedFrame)
    {
        using var w = new TestWorld();
        w.Clock.TimeScale = timeScale;
        var log = new List<string>();
        object wait = realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        w.Engine.Routines.Start(Waits(log, wait));
        // Stays -1 if nothing is logged within ten frames, which is what the row for a wait that
        // never ends expects. At double speed the wait has seen 0.2, 0.4, then 0.6 s, so it passes
        // 0.5 s in frame 3.
        int doneAt = -1;
        for (int frame = 1; frame <= 10 && doneAt < 0; frame++)
        {
            w.Frame(0.1f);
            if (log.Count > 0) doneAt = frame;
        }
        Assert.Equal(expectedFrame, doneAt);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-start");
        yield return Steps(log, "in", 2);
        log.Add("outer-end");
    }

    [Fact]
    public void ANestedRoutineRunsToCompletionFirst()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        w.Engine.Routines.Start(Outer(log));
        // Only the order is checked here, not the frame of each step.
        w.Run(3, 0.01f);
        Assert.Equal(new[] { "outer-start", "in0", "in1", "in-end", "outer-end" }, log);
    }

    [Fact]
    public void ARoutineStopsWhenItsOwnerDiesAndOnRequest()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var owner = new GameObject("Owner");
        owner.SetParent(scene.Root);
        var log = new List<string>();
        w.Engine.Routines.Start(Steps(log, "a", 10), owner);
        w.Engine.Routines.Start(Steps(log, "b", 10), owner);
        // Started without an owner, so destroying the owner does not end it and it has to be
        // stopped through its handle.
        var c = w.Engine.Routines.Start(Steps(log, "c", 10));
        w.Frame(0.01f);
        GameObject.Destroy(owner);
        w.Frame(0.01f); // destroyed at the end of this frame
        w.Engine.Routines.StopRoutine(c);
        // Emptied once all three should have ended, so any entry after this comes from a routine
        // that is still alive.
        log.Clear();
        w.Run(3, 0.01f);
        Assert.Empty(log);
        Assert.Equal(0, w.Engine.Routines.Count);

        var other = new GameObject("Other");
        other.SetParent(scene.Root);
        w.Engine.Routines.Start(Steps(log, "d", 10), other);
        // Stops by owner while the owner is still alive. The start call has already logged d0,
        // hence the clear before the frame.
        w.Engine.Routines.StopAll(other);
        log.Clear();
        w.Frame(0.01f);
        Assert.Empty(log);
    }

    private static IEnumerator Fails()
    {
        // The yield moves the throw out of the Start call and into a later frame, where the engine
        // is the caller.
        yield return null;
        throw new InvalidOperationException("broken");
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStoppedAlone()
    {
        using var w = new TestWorld();
        using var capture = Log.Capture();
        var log = new List<string>();
        w.Engine.Routines.Start(Fails());
        w.Engine.Routines.Start(Steps(log, "ok", 3));
        w.Run(2, 0.01f);
        Assert.True(capture.Contains("broken", LogLevel.Error));
        // ok0 is logged at the start and the other two in the two frames, so the failure in the
        // first frame did not hold up its neighbour.
        Assert.Equal(new[] { "ok0", "ok1", "ok2" }, log);
    }

    private static IEnumerator WaitsForLoad(List<string> log, SceneLoadOperation op)
    {
        yield return op;
        // The routine resumes only after activation, so the operation's scene is set by now.
        log.Add($"loaded {op.Scene!.Name}");
    }

    [Fact]
    public void ARoutineCanWaitForASceneLoad()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var op = w.Engine.Scenes.LoadSceneAsync(SceneManager.Main);
        w.Engine.Routines.Start(WaitsForLoad(log, op));
        w.Frame(0.01f);
        Assert.Empty(log);
        w.Frame(0.01f); // activated at the start of this frame, resumed after Update
        Assert.Equal(new[] { "loaded Main" }, log);
    }

    private sealed class Ticker : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// Start is called during the component's first frame, which logs t0, so three frames give
        /// t0 to t2.
        /// </summary>
        protected internal override void Start() => StartRoutine(Steps(Log, "t", 100));
    }

    [Fact]
    public void AComponentsRoutinesStopWithIt()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var go = new GameObject("Ticker");
        go.SetParent(scene.Root);
        var ticker = go.AddComponent<Ticker>();
        w.Run(3, 0.01f);
        Assert.Equal(new[] { "t0", "t1", "t2" }, ticker.Log);
        // Destroys the component alone; its game object must survive, as the last assertion
        // checks.
        GameObject.Destroy(ticker);
        w.Run(3, 0.01f);
        Assert.Equal(4, ticker.Log.Count); // one more step in the frame it was destroyed
        Assert.True(go.IsAlive);
    }
}
