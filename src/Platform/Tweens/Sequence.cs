namespace Brindle.Platform.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Build it before it starts playing:
/// each item's place is fixed when it is added, from the timings it has then.
/// Callbacks run once each time play passes them going forward, in timeline order;
/// a yoyo loop played backwards moves the tweens back and runs no callbacks.
/// </summary>
public sealed class Sequence : TweenBase
{
    private struct Item
    {
        public double Start;
        public TweenBase? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastStart;

    internal Sequence(TweenEngine engine) : base(engine) { }

    public override float Duration => (float)_duration;

    // Duration is read as a float: the length is kept on a float value, rounded up, so an item at
    // the very end (a last callback) is never past the point where the sequence completes.
    private static double AtLeast(double length)
    {
        float f = (float)length;
        if (f < length) f = MathF.BitIncrement(f);
        return f;
    }

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(TweenBase tween) => Add(_duration, tween, "Append");

    /// <summary>Plays <paramref name="tween"/> together with the item added last.</summary>
    public Sequence Join(TweenBase tween) => Add(_lastStart, tween, "Join");

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, TweenBase tween) => Add(Math.Max(0, time), tween, "Insert");

    /// <summary>Puts <paramref name="tween"/> first and moves everything else later by its length.</summary>
    public Sequence Prepend(TweenBase tween)
    {
        if (!Accepts(tween, "Prepend")) return this;
        double shift = tween.TotalLength;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += shift;
            _items[i] = item;
        }
        _duration = AtLeast(_duration + shift);
        tween.Parent = this;
        _items.Insert(0, new Item { Start = 0, Tween = tween });
        _lastStart = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Warn(IsLocked, "AppendInterval")) return this;
        _lastStart = _duration;
        _duration = AtLeast(_duration + Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);

    public Sequence InsertCallback(float time, Action callback) => AddCallback(Math.Max(0, time), callback);

    private Sequence AddCallback(double time, Action callback)
    {
        if (Warn(IsLocked, "AddCallback")) return this;
        InsertSorted(new Item { Start = time, Callback = callback });
        _lastStart = time;
        if (time > _duration) _duration = AtLeast(time);
        return this;
    }

    private Sequence Add(double start, TweenBase tween, string what)
    {
        if (!Accepts(tween, what)) return this;
        tween.Parent = this;
        InsertSorted(new Item { Start = start, Tween = tween });
        _lastStart = start;
        double end = start + tween.TotalLength;
        if (end > _duration) _duration = AtLeast(end);
        return this;
    }

    private bool Accepts(TweenBase tween, string what)
    {
        if (Warn(IsLocked, what)) return false;
        bool ok = tween != this && tween.Parent == null && !tween.IsStarted && tween.IsActive
                  && tween.Position == 0 && ReferenceEquals(tween.Owner, Owner) && !Contains(tween, this);
        if (!ok) Logging.Log.Warning($"Tween: {what} ignored: the tween is already playing, killed, nested or from another engine");
        else if (tween.Loops < 0) Logging.Log.Warning($"Tween: an endless tween in a sequence plays one loop");
        return ok;
    }

    // A sequence may not end up inside itself.
    private static bool Contains(TweenBase candidate, Sequence seq)
    {
        for (var s = seq; s != null; s = s.Parent) if (ReferenceEquals(s, candidate)) return true;
        return false;
    }

    // Stable: an item goes after every item that starts at the same time.
    private void InsertSorted(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private protected override void OnStarted() { }

    private protected override void BeginLoop(int loopIndex)
    {
        // A restarted loop puts every tween back at its start; a yoyo turn carries on from where it is.
        if (loopIndex > 0 && LoopType != LoopType.Yoyo) RewindItems();
    }

    private protected override void Rewound() => RewindItems();

    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && t.IsStarted) t.RewindCore();
        }
    }

    private protected override void RenderSpan(int loopIndex, double from, double to, bool freshLoop, bool fire)
    {
        if (IsBackwardLoop(loopIndex))
        {
            double target = _duration - to;
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Tween is { } t && t.IsStarted)
                {
                    double local = Math.Clamp(target - item.Start, 0, t.TotalLength);
                    if (local < t.Position) t.MoveTo(local, false);
                }
            }
            return;
        }

        // A long step is cut at every item's start and end so that tween ends and callbacks
        // run in the order they sit on the timeline.
        double cur = from;
        bool inclusive = freshLoop;
        while (true)
        {
            double next = to;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > cur && item.Start < next) next = item.Start;
                if (item.Tween != null)
                {
                    double end = item.Start + item.Tween.TotalLength;
                    if (end > cur && end < next) next = end;
                }
            }
            RenderForward(cur, next, inclusive, fire);
            if (!IsActive || next >= to) return;
            cur = next;
            inclusive = false;
        }
    }

    private void RenderForward(double from, double to, bool inclusive, bool fire)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > to) break;
            if (item.Tween is { } t)
            {
                double local = Math.Min(to - item.Start, t.TotalLength);
                if (local > t.Position || !t.IsStarted) t.MoveTo(local, fire);
            }
            else if (fire && item.Callback != null && (item.Start > from || (inclusive && item.Start >= from)))
            {
                Invoke(item.Callback);
            }
            if (!IsActive) return;
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        _items.Clear();
        _duration = 0;
        _lastStart = 0;
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { } t) { t.Parent = null; t.KillCore(); }
    }
}
