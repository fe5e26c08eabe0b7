/*
 * Keeps listeners in a list and calls them in the order they were added, from an array snapshot
 * that is rebuilt only after the list was touched. A listener may therefore add or remove
 * listeners during a call; the change counts from the next Invoke. The generic class works the
 * same way and passes its argument to each listener.
 */
using Brindle.Platform.Logging;

namespace Brindle.Platform.UI;

/// <summary>A list of listeners; a listener that throws is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int Count => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    /// <summary>
    /// Removes one registration only, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        // The local reference keeps this loop on its own array even if a listener invokes the
        // event again and replaces the field.
        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { Log.Exception("[UI] a listener failed", e); }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { Log.Exception("[UI] a listener failed", e); }
        }
    }
}
