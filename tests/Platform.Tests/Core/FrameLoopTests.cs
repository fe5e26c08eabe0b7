/*
 * Checks the engine's frame loop: fixed steps, clock, lifecycle order, deferred destruction and
 * the order in which the tree is visited. Tests build a scene in a TestWorld, call Frame with a
 * chosen delta, and compare the journal that components write as their callbacks run. Journals are
 * usually cleared between frames, so a comparison covers just the calls since the last clear. The
 * last test compares the engine with a separate walk of the tree after a series of changes.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;

namespace Brindle.Platform.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// A fixed step is 0.02 s: a frame of 0.05 runs two steps and keeps 0.01, so a second 0.05 has
    /// 0.06 to spend and runs three. In the last case the 5 s frame runs 10 steps and the excess is
    /// dropped, or the following 0.02 frame would run more than one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, new[] { 2 })]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 2, 3 })]             // 0.01 carried into the second frame
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 0.02f, 0.02f }, new[] { 1, 1 })]
    [InlineData(new[] { 5f, 0.02f }, new[] { 10, 1 })]                 // a long frame is capped
    public void FixedStepsAccumulateWithCarryAndACap(float[] deltas, int[] expectedSteps)
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        int steps = 0;
        var counter = new GameObject("Counter");
        counter.AddComponent<FixedCounter>().OnStep = () => steps++;
        counter.SetParent(scene.Root);
        for (int i = 0; i < deltas.Length; i++)
        {
            // The count restarts for each frame, to match the engine's own per-frame figure.
            steps = 0;
            w.Frame(deltas[i]);
            Assert.Equal(expectedSteps[i], steps);
            Assert.Equal(expectedSteps[i], w.Engine.FixedStepsThisFrame);
        }
    }

    /// <summary>
    /// Hands each fixed step to a delegate, so the test can count steps in a local variable.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public Action? OnStep;
        protected internal override void FixedUpdate() => OnStep?.Invoke();
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeAndFixedStepsButNotUnscaledTime()
    {
        using var w = new TestWorld();
        w.Frame(0.1f);
        // The scale is changed after one normal frame, so scaled time has to hold at 0.1 while
        // unscaled time goes on to 0.2, and the frame still counts.
        w.Clock.TimeScale = 0;
        w.Frame(0.1f);
        Assert.Equal(0f, w.Clock.DeltaTime);
        Assert.Equal(0.1f, w.Clock.UnscaledDeltaTime);
        Assert.Equal(0.1, w.Clock.Time, 5);
        Assert.Equal(0.2, w.Clock.UnscaledTime, 5);
        Assert.Equal(0.2, w.Clock.RealtimeSinceStartup, 5);
        Assert.Equal(0, w.Engine.FixedStepsThisFrame);
        Assert.Equal(2, w.Clock.FrameCount);
    }

    [Fact]
    public void LifecycleRunsInOrderWithStartOnceBeforeTheFirstUpdate()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var scene = w.NewScene();
        var parent = new GameObject("P");
        // Deactivated before it joins the scene, because joining a live scene while active would
        // wake it at once.
        parent.SetActive(false);
        Recorder.Attach(parent, journal);
        var child = new GameObject("C");
        child.SetParent(parent);
        Recorder.Attach(child, journal);
        parent.SetParent(scene.Root);
        Assert.Empty(journal); // inactive: nothing wakes

        parent.SetActive(true);
        // Waking goes object by object, parent first, with Awake and OnEnable together. Frame
        // phases differ: one phase runs over the whole tree before the next begins.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable" }, journal);

        journal.Clear();
        // Exactly one fixed step long, so FixedUpdate appears once; the later 0.005 frames are too
        // short to reach another step.
        w.Frame(0.02f);
        Assert.Equal(new[] { "P.Start", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate" }, journal);

        journal.Clear();
        w.Frame(0.005f);
        Assert.Equal(new[] { "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate" }, journal);

        journal.Clear();
        // The destroyed objects still get a full frame of updates. At its end OnDisable runs for
        // the whole subtree before the first OnDestroy.
        GameObject.Destroy(parent);
        Assert.Empty(journal); // waits for the end of the frame
        w.Frame(0.005f);
        Assert.Equal(new[] { "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy" }, journal);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(scene.Root.FindChild("P"));
    }

    [Fact]
    public void AnObjectCreatedDuringUpdateWakesAtOnceAndStartsNextFrame()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var scene = w.NewScene();
        var spawner = new GameObject("Spawner");
        spawner.SetParent(scene.Root);
        var rec = Recorder.Attach(spawner, journal);
        rec.OnUpdate = r =>
        {
            // Clearing the hook first limits it to one spawn; otherwise the second frame would
            // make another object.
            r.OnUpdate = null;
            var made = new GameObject("Made");
            made.SetParent(scene.Root);
            // The new object is already in the live scene, so Awake and OnEnable run inside this
            // call, in the middle of the spawner's Update.
            Recorder.Attach(made, journal);
        };
        w.Frame(0.005f);
        // Made gets no Update or LateUpdate in the frame that creates it, since its Start has not
        // run yet.
        Assert.Equal(new[] { "Spawner.Awake", "Spawner.OnEnable", "Spawner.Start", "Spawner.Update", "Made.Awake", "Made.OnEnable", "Spawner.LateUpdate" }, journal);
        journal.Clear();
        w.Frame(0.005f);
        // Start calls come before any Update of the frame, so Made.Start precedes even the older
        // spawner's Update.
        Assert.Equal(new[] { "Made.Start", "Spawner.Update", "Made.Update", "Spawner.LateUpdate", "Made.LateUpdate" }, journal);
    }

    /// <summary>
    /// Fails on every update, to show that the loop catches exceptions per component.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedWithThePathAndTheFrameGoesOn()
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        var journal = new List<string>();
        // The root is named because the logged path starts with it.
        var scene = w.NewScene("Root");
        var child = new GameObject("Child");
        child.SetParent(scene.Root);
        var leaf = new GameObject("Leaf");
        leaf.SetParent(child);
        // Added ahead of the recorder on the same object, so Leaf.Update in the journal shows that
        // the components after the failing one still run.
        leaf.AddComponent<Thrower>();
        Recorder.Attach(leaf, journal);
        var after = new GameObject("After");
        Recorder.Attach(after, journal);
        after.SetParent(scene.Root);
        w.Frame(0.005f);
        Assert.True(log.Contains("Thrower.Update failed on Root/Child/Leaf", LogLevel.Error));
        Assert.Contains("Leaf.Update", journal);
        Assert.Contains("After.Update", journal);
        Assert.Contains("After.LateUpdate", journal);
    }

    [Fact]
    public void DestroyWithADelayWaitsForScaledTime()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var go = new GameObject("Temp");
        go.SetParent(scene.Root);
        w.Frame(0.1f);
        // Called at scaled time 0.1, so it is due at 0.35; the next two frames reach only 0.3 and
        // the object must still be alive.
        GameObject.Destroy(go, 0.25f);
        w.Frame(0.1f);
        w.Frame(0.1f);
        Assert.True(go.IsAlive);
        w.Frame(0.1f); // frame starting at 0.4 >= 0.1 + 0.25
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DisabledComponentsAndInactiveObjectsAreSkipped()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var scene = w.NewScene();
        var a = new GameObject("A");
        var rec = Recorder.Attach(a, journal);
        a.SetParent(scene.Root);
        w.Frame(0.01f);
        // OnDisable runs inside the setter, without waiting for a frame.
        rec.Enabled = false;
        Assert.Equal("A.OnDisable", journal[^1]);
        journal.Clear();
        w.Frame(0.01f);
        Assert.Empty(journal);
        rec.Enabled = true;
        // Deactivating the object disables its enabled component at once, so the journal has both
        // calls before any frame runs.
        a.SetActive(false);
        Assert.Equal(new[] { "A.OnEnable", "A.OnDisable" }, journal);
        journal.Clear();
        w.Frame(0.01f);
        Assert.Empty(journal);
    }

    /// <summary>
    /// Overrides Update alone and writes the same "name.Update" text as Recorder, so the expected
    /// list can treat both alike.
    /// </summary>
    private sealed class UpdateOnly : Component
    {
        public List<string>? Journal;
        protected internal override void Update() => Journal?.Add(Name + ".Update");
    }

    /// <summary>
    /// Has a Start but no per-frame callback, to check that such a component is started once and
    /// never again.
    /// </summary>
    private sealed class StartOnly : Component
    {
        public List<string>? Journal;
        protected internal override void Start() => Journal?.Add(Name + ".Start");
    }

    // The order a walk of the tree gives now: scene order, live objects, enabled recorders.
    private static List<string> Expected(GameObject root)
    {
        var names = new List<string>();
        void Walk(GameObject g)
        {
            // An inactive object cuts off its whole subtree, not just itself.
            if (!g.ActiveInHierarchy) return;
            // Names follow component order, so an object with two updating components appears
            // twice in a row. StartOnly is left out because it has no Update.
            foreach (var c in g.Components)
                if (c is Recorder { Enabled: true } or UpdateOnly { Enabled: true }) names.Add(g.Name + ".Update");
            // Children come after their parent's own components, in sibling order.
            foreach (var child in g.Children) Walk(child);
        }
        Walk(root);
        return names;
    }

    [Fact]
    public void EveryFrameVisitsTheTreeAsItIsAfterEachChange()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var scene = w.NewScene();
        var objects = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("o" + i);
            // o0 to o2 sit under the root, and o3 to o5 under o0 to o2 in turn. Even numbers get
            // UpdateOnly and odd ones a Recorder, so both kinds occur at both depths.
            go.SetParent(i < 3 ? scene.Root : objects[i - 3]);
            if (i % 2 == 0) go.AddComponent(new UpdateOnly { Journal = journal });
            else Recorder.Attach(go, journal);
            objects.Add(go);
        }
        var starter = new GameObject("starter");
        starter.SetParent(scene.Root);
        starter.AddComponent(new StartOnly { Journal = journal });
        var plain = new GameObject("plain");
        plain.SetParent(scene.Root);
        // The template stays outside the scene; its child's component carries the shared journal,
        // which the copies need for their updates to be seen.
        var template = GameObject.CreateTemplate("copy");
        var deep = new GameObject("deep");
        deep.SetParent(template);
        deep.AddComponent(new UpdateOnly { Journal = journal });
        // The changes build on each other and must keep this order: the third moves the copy made
        // by the second, and the component destroyed near the end is the one added to o5 earlier.
        // The empty entries check that an unchanged tree is visited the same way.
        var changes = new Action[]
        {
            () => { },
            () => GameObject.Instantiate(template, plain),
            () => plain.GetChild(0).SetParent(objects[4]),
            () => objects[0].SetSiblingIndex(2),
            () => objects[4].SetParent(objects[2]),
            () => objects[1].SetActive(false),
            () => objects[1].SetActive(true),
            () => objects[2].GetComponent<UpdateOnly>()!.Enabled = false,
            () => objects[5].AddComponent(new UpdateOnly { Journal = journal }),
            () => GameObject.Destroy(objects[3]),
            () => objects[2].GetComponent<UpdateOnly>()!.Enabled = true,
            () => GameObject.Destroy(objects[5].GetComponent<UpdateOnly>()),
            () => { },
        };
        w.Frame();
        Assert.Single(journal, "starter.Start");
        foreach (var change in changes)
        {
            change();
            w.Frame(); // a destroy lands at the end of this frame
            // The frame that applies the change is thrown away, as it may hold Start calls and
            // last updates of destroyed objects; only the settled frame after it is compared.
            journal.Clear();
            w.Frame();
            // The filter drops the recorders' other callbacks; FixedUpdate and LateUpdate do not
            // match because the dot must come right before Update.
            Assert.Equal(Expected(scene.Root), journal.Where(j => j.EndsWith(".Update")).ToList());
            Assert.DoesNotContain("starter.Start", journal);
        }
    }
}
