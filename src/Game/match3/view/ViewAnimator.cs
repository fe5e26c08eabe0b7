using Brindle.Platform.Scene;

/// <summary>
/// The animator of a board view: named triggers and integer parameters. The board's rules never
/// wait on it; it keeps the last triggers so the looks can be checked and a host can play them.
/// </summary>
public sealed class ViewAnimator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    // Room for the kept triggers from the start: a view sets them while the board plays.
    private const int KeptTriggers = 32;
    private readonly List<string> _triggers = new(KeptTriggers);

    /// <summary>Triggers set since the view was last handed out, oldest first.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    public string? LastTrigger => _triggers.Count > 0 ? _triggers[^1] : null;

    public void SetTrigger(string name)
    {
        if (_triggers.Count >= KeptTriggers) _triggers.RemoveAt(0);
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out int v) ? v : 0;

    public bool Has(string trigger) => _triggers.Contains(trigger);

    public void Clear()
    {
        _triggers.Clear();
        _ints.Clear();
    }

    protected override Component Clone()
    {
        var c = new ViewAnimator { Enabled = Enabled };
        return c;
    }
}
