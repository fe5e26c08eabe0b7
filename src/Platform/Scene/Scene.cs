using Brindle.Platform.Core;

namespace Brindle.Platform.Scene;

/// <summary>A loaded scene: one root of the scene tree, built from a template.</summary>
public sealed class Scene : ILifetime
{
    public string Name { get; }
    public GameObject Root { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsAlive => IsLoaded;
    internal SceneManager? Manager { get; }

    internal Scene(string name, GameObject root, SceneManager? manager)
    {
        Name = name;
        Root = root;
        Manager = manager;
        root.OwnerScene = this;
    }

    /// <summary>A path from the root ("Root/Child/Leaf", the root's own name first) or any object's name.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath == Root.Name) return Root;
        if (nameOrPath.StartsWith(Root.Name + "/", StringComparison.Ordinal))
        {
            var below = Root.Find(nameOrPath[(Root.Name.Length + 1)..]);
            if (below != null) return below;
        }
        return Root.Find(nameOrPath);
    }

    public GameObject? FindWithTag(string tag) => Root.FindWithTag(tag);

    public override string ToString() => $"Scene {Name}";
}

/// <summary>Objects and components waiting to be destroyed at the end of a frame.</summary>
public sealed class DestroyQueue
{
    // The incarnation of the target's object when queued: a copy a pool has since brought back is passed by.
    private struct Entry { public object Target; public double Due; public int Incarnation; }

    private readonly List<Entry> _entries = new();
    private readonly Clock _clock;

    public DestroyQueue(Clock clock) => _clock = clock;

    public int Count => _entries.Count;

    internal void Add(object target, float delaySeconds)
    {
        if (!float.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        _entries.Add(new Entry { Target = target, Due = _clock.Time + delaySeconds, Incarnation = IncarnationOf(target) });
    }

    private static int IncarnationOf(object target) => target switch
    {
        GameObject go => go.Incarnation,
        Component c => c.GameObject?.Incarnation ?? 0,
        _ => 0,
    };

    /// <summary>Destroys every entry that is due, in the order they were queued.</summary>
    public void Process()
    {
        double now = _clock.Time;
        int kept = 0;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Due <= now + 1e-6)
            {
                if (IncarnationOf(e.Target) != e.Incarnation) continue;
                switch (e.Target)
                {
                    case GameObject go: go.DestroyImmediate(); break;
                    case Component c: c.GameObject?.DestroyComponentImmediate(c); break;
                }
            }
            else _entries[kept++] = e;
        }
        // Entries added by OnDestroy hooks while processing stay queued.
        for (int i = count; i < _entries.Count; i++) _entries[kept++] = _entries[i];
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
