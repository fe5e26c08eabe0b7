using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tests.Support;

namespace Brindle.Platform.Tests.Scene;

public class CopyPoolTests
{
    // An effect that grows, points at its own child, notes its hooks and ends itself after its life.
    private sealed class Pulse : Component
    {
        public List<string> Journal = null!;
        public int Life = 5;
        public int Age;
        public GameObject? Spark;
        public Vector3 Grown;
        protected internal override void Awake() => Journal.Add($"{GameObject.Name}.Awake age {Age}");
        protected internal override void OnEnable() => Journal.Add($"{GameObject.Name}.OnEnable");
        protected internal override void Start() => Journal.Add($"{GameObject.Name}.Start spark {Spark?.Path}");
        protected internal override void OnDisable() => Journal.Add($"{GameObject.Name}.OnDisable");
        protected internal override void OnDestroy() => Journal.Add($"{GameObject.Name}.OnDestroy age {Age}");

        protected internal override void Update()
        {
            Age++;
            Grown += new Vector3(Age, 0, 0);
            Transform.LocalScale = new Vector3(1 + Age, 1, 1);
            if (Age >= Life) GameObject.Destroy(GameObject);
        }
    }

    // What a caller adds to each copy after making it (as a depth band is).
    private sealed class Band : Component
    {
        public int Z;
        public bool HasStarted;
        protected internal override void Start() => HasStarted = true;
    }

    private static GameObject Template(List<string> journal)
    {
        var t = GameObject.CreateTemplate("fx");
        var spark = new GameObject("spark");
        spark.SetParent(t);
        var p = t.AddComponent<Pulse>();
        p.Journal = journal;
        p.Spark = spark;
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        return t;
    }

    private static string Print(GameObject root)
    {
        var s = new System.Text.StringBuilder();
        void Walk(GameObject g, int depth)
        {
            s.Append(' ', depth).Append(g.Name).Append(g.ActiveSelf ? "" : " off").Append(" at ").Append(g.Transform.LocalPosition)
                .Append(" scale ").Append(g.Transform.LocalScale);
            foreach (var c in g.Components)
                switch (c)
                {
                    case Pulse p: s.Append($" pulse age {p.Age} life {p.Life} grown {p.Grown} spark {p.Spark?.Path} enabled {p.Enabled}"); break;
                    case Band b: s.Append($" band {b.Z} started {b.HasStarted}"); break;
                }
            s.Append('\n');
            foreach (var child in g.Children) Walk(child, depth + 1);
        }
        Walk(root, 0);
        return s.ToString();
    }

    // Copies from the pool live the same frames, hooks and fields as fresh copies, also when a destroy
    // queued in a copy's earlier life comes due after the pool has handed it out again.
    [Theory]
    [InlineData(5, 0.2f, 3)]  // ends itself before its queued destroy, which then passes the next life by
    [InlineData(20, 0.1f, 2)] // the queued destroy ends it
    [InlineData(4, 0f, 1)]    // nothing queued, a new copy every frame
    public void PooledCopiesLiveAsFreshOnes(int life, float destroyAfter, int every)
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        List<string> freshJournal = new(), pooledJournal = new();
        var freshTemplate = Template(freshJournal);
        var pooledTemplate = Template(pooledJournal);
        freshTemplate.GetComponent<Pulse>()!.Life = pooledTemplate.GetComponent<Pulse>()!.Life = life;
        var freshParent = new GameObject("side");
        freshParent.SetParent(scene.Root);
        var pooledParent = new GameObject("side");
        pooledParent.SetParent(scene.Root);
        var pool = new CopyPool();
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        int made = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame % every == 0 && frame < 45)
            {
                made++;
                foreach (var (copy, fromPool) in new[] { (GameObject.Instantiate(freshTemplate, freshParent), false), (pool.Instantiate(pooledTemplate, pooledParent), true) })
                {
                    copy.Transform.LocalPosition = new Vector3(frame, 0, 0);
                    var band = copy.GetComponent<Band>() ?? copy.AddComponent<Band>();
                    band.Z = frame;
                    if (destroyAfter > 0) GameObject.Destroy(copy, destroyAfter);
                    if (fromPool) seen.Add(copy);
                }
            }
            w.Frame(0.02f);
            Assert.Equal(Print(freshParent), Print(pooledParent));
            Assert.Equal(freshJournal, pooledJournal);
        }
        Assert.Equal(0, freshParent.ChildCount);
        Assert.True(seen.Count < made, $"{seen.Count} copies made for {made} uses");
    }

    // A copy whose tree changed while it lived is not handed out again; a fresh copy takes its place.
    [Fact]
    public void ACopyThatChangedShapeIsNotReused()
    {
        using var w = new TestWorld();
        var scene = w.NewScene();
        var journal = new List<string>();
        var template = Template(journal);
        var pool = new CopyPool();
        var first = pool.Instantiate(template, scene.Root);
        first.Find("spark")!.DestroyImmediate();
        first.DestroyImmediate();
        var second = pool.Instantiate(template, scene.Root);
        Assert.NotSame(first, second);
        Assert.NotNull(second.Find("spark"));
        second.DestroyImmediate();
        Assert.Equal(1, pool.FreeCount);
        Assert.Same(second, pool.Instantiate(template, scene.Root));
        Assert.Equal(0, pool.FreeCount);
    }
}
