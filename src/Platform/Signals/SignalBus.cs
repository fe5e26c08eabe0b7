namespace Brindle.Platform.Signals;

/// <summary>
/// Synchronous typed signals. Only declared signal types may be fired or
/// subscribed; listeners run in subscription order over a snapshot taken when
/// the fire starts, so a listener added or removed during a fire takes effect
/// from the next one.
/// </summary>
public sealed class SignalBus
{
    private sealed class Entry
    {
        public readonly List<(object Key, Action<object> Invoke)> Listeners = new();
        public (object Key, Action<object> Invoke)[] Snapshot = Array.Empty<(object, Action<object>)>();
        public bool Dirty;
    }

    private readonly Dictionary<Type, Entry> _signals = new();

    public void DeclareSignal<T>() => DeclareSignal(typeof(T));

    public void DeclareSignal(Type type)
    {
        if (!_signals.ContainsKey(type)) _signals[type] = new Entry();
    }

    public bool IsDeclared<T>() => _signals.ContainsKey(typeof(T));
    public bool IsDeclared(Type type) => _signals.ContainsKey(type);
    public int DeclaredCount => _signals.Count;

    private Entry Get(Type type) =>
        _signals.TryGetValue(type, out var entry)
            ? entry
            : throw new InvalidOperationException($"Signal {type.Name} was fired or subscribed without being declared");

    public void Fire<T>() where T : notnull, new() => Fire(new T());

    public void Fire<T>(T signal) where T : notnull
    {
        var entry = Get(typeof(T));
        if (entry.Dirty)
        {
            entry.Snapshot = entry.Listeners.ToArray();
            entry.Dirty = false;
        }
        var snapshot = entry.Snapshot;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i].Invoke(signal);
    }

    /// <summary>Fires only when the signal is declared; answers whether it was.</summary>
    public bool TryFire<T>(T signal) where T : notnull
    {
        if (!_signals.ContainsKey(typeof(T))) return false;
        Fire(signal);
        return true;
    }

    public void Subscribe<T>(Action<T> listener) => Add(typeof(T), listener, o => listener((T)o));
    public void Subscribe<T>(Action listener) => Add(typeof(T), listener, _ => listener());

    public void Unsubscribe<T>(Action<T> listener) => Remove(typeof(T), listener);
    public void Unsubscribe<T>(Action listener) => Remove(typeof(T), listener);

    /// <summary>Same as Unsubscribe: removing an absent listener does nothing.</summary>
    public void TryUnsubscribe<T>(Action<T> listener) => Remove(typeof(T), listener);
    public void TryUnsubscribe<T>(Action listener) => Remove(typeof(T), listener);

    private void Add(Type type, object key, Action<object> invoke)
    {
        var entry = Get(type);
        entry.Listeners.Add((key, invoke));
        entry.Dirty = true;
    }

    private void Remove(Type type, object key)
    {
        if (!_signals.TryGetValue(type, out var entry)) return;
        int index = entry.Listeners.FindIndex(l => Equals(l.Key, key));
        if (index < 0) return;
        entry.Listeners.RemoveAt(index);
        entry.Dirty = true;
    }

    public int ListenerCount<T>() => _signals.TryGetValue(typeof(T), out var e) ? e.Listeners.Count : 0;
}
