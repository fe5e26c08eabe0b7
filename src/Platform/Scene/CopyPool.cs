namespace Brindle.Platform.Scene;

/// <summary>
/// Copies of templates taken back when they are destroyed and handed out again, for short-lived
/// effects made many times a second. A copy handed out again is what <see cref="GameObject.Instantiate"/>
/// would make of its template, and a destroy queued in its earlier life passes it by. Only for copies
/// nothing else keeps a reference to: whoever kept the old copy would find it alive again.
/// </summary>
public sealed class CopyPool
{
    private const int KeptPerTemplate = 64;
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, taken back from the pool when one is free.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        if (_free.TryGetValue(template, out var free))
            while (free.Count > 0)
            {
                var copy = free.Pop();
                if (GameObject.Revive(copy, template, parent)) return copy;
                copy.Pool = null;
            }
        var fresh = GameObject.Instantiate(template, parent);
        fresh.Pool = this;
        fresh.PoolTemplate = template;
        return fresh;
    }

    /// <summary>Copies waiting to be handed out again.</summary>
    public int FreeCount { get { int n = 0; foreach (var s in _free.Values) n += s.Count; return n; } }

    /// <summary>Lets every free copy go.</summary>
    public void Clear() => _free.Clear();

    internal void Return(GameObject copy)
    {
        var template = copy.PoolTemplate;
        if (template == null || !template.IsAlive) { copy.Pool = null; return; }
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new Stack<GameObject>();
        if (free.Count < KeptPerTemplate) free.Push(copy);
        else copy.Pool = null;
    }
}
