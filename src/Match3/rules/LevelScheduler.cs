/// <summary>
/// Delayed callbacks of one running level, driven by the frame time the board is given.
/// Everything scheduled here belongs to the level: <see cref="CancelAll"/> (called when the
/// level is disposed) drops it, so nothing of an old level reaches a new one.
/// </summary>
public sealed class LevelScheduler
{
    private struct Entry
    {
        public double Due;
        public long Order;
        public Action Callback;
        public int Generation;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _nextOrder;
    private int _generation;

    // The earliest due time among the pending entries: frames before it have nothing to run.
    private double _nextDue = double.PositiveInfinity;

    /// <summary>Game time in seconds since the scheduler was made.</summary>
    public double Now { get; private set; }

    public int Pending => _entries.Count;

    /// <summary>Runs <paramref name="callback"/> once the game time has advanced by <paramref name="delay"/> seconds.</summary>
    public void After(float delay, Action callback)
    {
        double due = Now + Math.Max(0f, delay);
        _entries.Add(new Entry { Due = due, Order = _nextOrder++, Callback = callback, Generation = _generation });
        if (due < _nextDue) _nextDue = due;
    }

    /// <summary>Advances the clock and runs every callback that has come due, in due-time then scheduling order.</summary>
    public void Advance(float deltaTime)
    {
        MoveClock(deltaTime);
        RunDue();
    }

    /// <summary>Moves the game time on without running anything.</summary>
    public void MoveClock(float deltaTime)
    {
        if (deltaTime > 0) Now += deltaTime;
    }

    /// <summary>Runs every callback whose time has come.</summary>
    public void RunDue()
    {
        // Callbacks may schedule more work; repeat until nothing else is due at this time.
        while (true)
        {
            if (_entries.Count == 0 || _nextDue > Now) return;
            _due.Clear();
            double next = double.PositiveInfinity;
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                double due = _entries[i].Due;
                if (due <= Now)
                {
                    _due.Add(_entries[i]);
                    _entries.RemoveAt(i);
                }
                else if (due < next) next = due;
            }
            // Callbacks run below lower it again through After.
            _nextDue = next;
            if (_due.Count == 0) return;
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            int generation = _generation;
            foreach (var e in _due)
            {
                if (e.Generation != generation || _generation != generation) break;
                e.Callback();
            }
            if (_generation != generation) return;
        }
    }

    /// <summary>Drops every pending callback, including those of a batch being run.</summary>
    public void CancelAll()
    {
        _entries.Clear();
        _due.Clear();
        _nextDue = double.PositiveInfinity;
        _generation++;
    }
}
