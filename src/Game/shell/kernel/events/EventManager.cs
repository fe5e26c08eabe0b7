using Brindle.Platform.Logging;

namespace Assets;

/// <summary>
/// Event names mapped to handlers: one table for handlers without argument and one table per
/// argument type (or pair or triple of types), so a name raised with an argument never reaches
/// the handlers of the plain table and the reverse. Registration and removal lock their table;
/// a trigger invokes the handlers found at its lookup without locking, so changes made by a
/// handler take effect from the next trigger.
/// </summary>
public sealed class EventTable
{
    private readonly Dictionary<string, Delegate> _plain = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, Delegate>> _typed = new();

    public void StartListening(string eventName, Action handler) => Add(_plain, eventName, handler);
    public void StopListening(string eventName, Action handler) => Remove(_plain, eventName, handler);

    public void Trigger(string eventName, bool log = false)
    {
        if (log) Log.Info("Event: " + eventName);
        if (Lookup(_plain, eventName) is Action handler) handler();
    }

    public void StartListening<T>(string eventName, Action<T> handler) => Add(Typed(typeof(T)), eventName, handler);
    public void StopListening<T>(string eventName, Action<T> handler) => Remove(Typed(typeof(T)), eventName, handler);

    public void Trigger<T>(string eventName, T arg, bool log = false)
    {
        if (log) Log.Info("Event: " + eventName);
        if (Lookup(Typed(typeof(T)), eventName) is Action<T> handler) handler(arg);
    }

    public void StartListening<T1, T2>(string eventName, Action<T1, T2> handler) => Add(Typed(typeof((T1, T2))), eventName, handler);
    public void StopListening<T1, T2>(string eventName, Action<T1, T2> handler) => Remove(Typed(typeof((T1, T2))), eventName, handler);

    public void Trigger<T1, T2>(string eventName, T1 a, T2 b, bool log = false)
    {
        if (log) Log.Info("Event: " + eventName);
        if (Lookup(Typed(typeof((T1, T2))), eventName) is Action<T1, T2> handler) handler(a, b);
    }

    public void StartListening<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => Add(Typed(typeof((T1, T2, T3))), eventName, handler);
    public void StopListening<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) => Remove(Typed(typeof((T1, T2, T3))), eventName, handler);

    public void Trigger<T1, T2, T3>(string eventName, T1 a, T2 b, T3 c, bool log = false)
    {
        if (log) Log.Info("Event: " + eventName);
        if (Lookup(Typed(typeof((T1, T2, T3))), eventName) is Action<T1, T2, T3> handler) handler(a, b, c);
    }

    /// <summary>An event named by content: without data to the plain table, with data to the string table.</summary>
    public void TriggerFromContent(string eventName, string? data, bool log)
    {
        if (string.IsNullOrEmpty(data)) Trigger(eventName, log);
        else Trigger<string>(eventName, data, log);
    }

    /// <summary>True while at least one handler without argument is registered under the name.</summary>
    public bool HasEntry(string eventName) => Lookup(_plain, eventName) != null;

    public bool HasEntry<T>(string eventName) => Lookup(Typed(typeof(T)), eventName) != null;

    private Dictionary<string, Delegate> Typed(Type key)
    {
        lock (_typed)
        {
            if (!_typed.TryGetValue(key, out var table)) _typed[key] = table = new Dictionary<string, Delegate>(StringComparer.Ordinal);
            return table;
        }
    }

    private static void Add(Dictionary<string, Delegate> table, string eventName, Delegate handler)
    {
        if (eventName == null || handler == null) return;
        lock (table)
        {
            table.TryGetValue(eventName, out var entry);
            table[eventName] = Delegate.Combine(entry, handler)!;
        }
    }

    private static void Remove(Dictionary<string, Delegate> table, string eventName, Delegate handler)
    {
        if (eventName == null || handler == null) return;
        lock (table)
        {
            if (!table.TryGetValue(eventName, out var entry)) return;
            // Delegate.Remove takes out the last registration equal to the handler.
            var rest = Delegate.Remove(entry, handler);
            if (rest == null) table.Remove(eventName);
            else table[eventName] = rest;
        }
    }

    private static Delegate? Lookup(Dictionary<string, Delegate> table, string eventName)
    {
        if (eventName == null) return null;
        // Triggers take no lock: every caller is on the main thread.
        return table.TryGetValue(eventName, out var entry) ? entry : null;
    }

    /// <summary>
    /// The table of the game running on this thread. Scene "Main" installs a fresh one when it
    /// starts and drops it when it ends, so a restarted game starts with no stale listener.
    /// </summary>
    public static EventTable Current
    {
        get => _current ??= new EventTable();
        set => _current = value;
    }

    [ThreadStatic] private static EventTable? _current;

    /// <summary>Forgets the table of this thread; the next use starts an empty one.</summary>
    public static void ResetCurrent() => _current = null;
}

/// <summary>String-named events without argument, on the table of the running game.</summary>
public static class EventManager
{
    public static void StartListening(string eventName, Action handler) => EventTable.Current.StartListening(eventName, handler);
    public static void StopListening(string eventName, Action handler) => EventTable.Current.StopListening(eventName, handler);
    public static void Trigger(string eventName, bool log = false) => EventTable.Current.Trigger(eventName, log);

    /// <summary>
    /// An event named by content (quest actions, state-machine scripts, conversation sequences):
    /// without data it goes to the plain table, with data to the string table.
    /// </summary>
    public static void TriggerFromContent(string eventName, string? data, bool log) =>
        EventTable.Current.TriggerFromContent(eventName, data, log);
}

/// <summary>String-named events with one argument of type <typeparamref name="T"/>; a table of its own per T.</summary>
public static class EventManager<T>
{
    public static void StartListening(string eventName, Action<T> handler) => EventTable.Current.StartListening(eventName, handler);
    public static void StopListening(string eventName, Action<T> handler) => EventTable.Current.StopListening(eventName, handler);
    public static void Trigger(string eventName, T arg, bool log = false) => EventTable.Current.Trigger(eventName, arg, log);
}

public static class EventManager<T1, T2>
{
    public static void StartListening(string eventName, Action<T1, T2> handler) => EventTable.Current.StartListening(eventName, handler);
    public static void StopListening(string eventName, Action<T1, T2> handler) => EventTable.Current.StopListening(eventName, handler);
    public static void Trigger(string eventName, T1 a, T2 b, bool log = false) => EventTable.Current.Trigger(eventName, a, b, log);
}

public static class EventManager<T1, T2, T3>
{
    public static void StartListening(string eventName, Action<T1, T2, T3> handler) => EventTable.Current.StartListening(eventName, handler);
    public static void StopListening(string eventName, Action<T1, T2, T3> handler) => EventTable.Current.StopListening(eventName, handler);
    public static void Trigger(string eventName, T1 a, T2 b, T3 c, bool log = false) => EventTable.Current.Trigger(eventName, a, b, c, log);
}
