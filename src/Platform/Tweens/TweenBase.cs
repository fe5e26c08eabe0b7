using Brindle.Platform.Core;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Tweens;

/// <summary>How a tween plays its second and later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
    /// <summary>Every loop starts where the previous one ended (value tweens only; a sequence restarts).</summary>
    Incremental,
}

/// <summary>
/// What tweens and sequences share: delay, loops, callbacks, target and id, and the
/// walk through time. Time moves forward loop by loop so that no step or callback is
/// skipped by a long frame; moving backwards (a yoyo sequence, <see cref="Goto"/>)
/// rewinds and replays silently.
/// </summary>
public abstract class TweenBase
{
    private readonly TweenEngine _engine;
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private double _position;      // since play began, delay included
    private int _loopIndex;
    private double _loopTime;
    private bool _loopEntered;
    private bool _started, _completed, _killed, _paused;
    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private ILifetime? _lifetime;

    private protected TweenBase(TweenEngine engine) => _engine = engine;

    internal Sequence? Parent { get; set; }

    /// <summary>Made by the engine for a caller that keeps no handle: reused once it has ended.</summary>
    internal bool Owned { get; set; }
    internal bool IgnoreTimeScale { get; private set; }
    internal ILifetime? Lifetime => _lifetime;

    /// <summary>The object this tween animates; an <see cref="ILifetime"/> target owns the tween.</summary>
    public object? Target { get; private set; }
    public object? Id { get; private set; }

    /// <summary>Length of one loop, in seconds.</summary>
    public abstract float Duration { get; }
    public float Delay => _delay;
    /// <summary>Number of loops; -1 plays forever.</summary>
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    /// <summary>Seconds played since the delay ended, all loops included.</summary>
    public float Elapsed => (float)Math.Max(0, _position - _delay);
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _completed && _loops > 0 ? EffectiveLoops : _loopIndex;

    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && !_paused && !_completed;
    public bool IsPaused => _paused;
    public bool IsStarted => _started;
    public bool IsComplete => _completed;

    private bool Infinite => _loops < 0 && Duration > 0;
    private int EffectiveLoops => _loops < 0 ? (Duration > 0 ? -1 : 1) : Math.Max(1, _loops);

    /// <summary>Delay plus every loop: how long this runs inside a sequence.</summary>
    internal double TotalLength => _delay + (double)Duration * (_loops < 0 ? 1 : Math.Max(1, _loops));
    internal bool IsLocked => _started || Parent != null || _killed;
    internal double Position => _position;

    // ---- settings -----------------------------------------------------------------

    internal void SetDelayCore(float seconds)
    {
        if (Warn(IsLocked, "SetDelay")) return;
        _delay = Math.Max(0f, seconds);
    }

    internal void SetLoopsCore(int count, LoopType type)
    {
        if (Warn(IsLocked, "SetLoops")) return;
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
    }

    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;

    internal void SetTargetCore(object? target)
    {
        Target = target;
        _lifetime = target as ILifetime;
    }

    internal void SetIdCore(object? id) => Id = id;
    internal void OnStartCore(Action? a) => _onStart = a;
    internal void OnUpdateCore(Action? a) => _onUpdate = a;
    internal void OnStepCompleteCore(Action? a) => _onStepComplete = a;
    internal void OnCompleteCore(Action? a) => _onComplete = a;
    internal void OnKillCore(Action? a) => _onKill = a;

    private protected bool Warn(bool refused, string what)
    {
        if (refused) Log.Warning($"Tween: {what} ignored on a tween that already started, was killed or sits in a sequence");
        return refused;
    }

    // ---- control ------------------------------------------------------------------

    public void Pause() => _paused = true;
    public void Play() { if (!_killed) _paused = false; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first snaps to its end state
    /// (an endless loop ends its current loop) and runs what finishing would run, OnComplete included.
    /// A tween inside a sequence is controlled through its sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed || Parent != null) return;
        if (complete && !_completed)
        {
            if (Infinite)
            {
                // Finish the loop being played, then end.
                double toEnd = Math.Max(_delay - _position, 0) + (Duration - (_loopEntered ? _loopTime : 0));
                Forward(_position + Math.Max(toEnd, 0), true, stopAtLoopEnd: true);
                if (_killed) return;
                if (!_completed) { _completed = true; Invoke(_onComplete); }
            }
            else
            {
                MoveTo(double.PositiveInfinity, true);
            }
        }
        KillCore();
    }

    /// <summary>Snaps to the end state, runs OnComplete and ends the tween.</summary>
    public void Complete() => Kill(true);

    /// <summary>Moves to <paramref name="time"/> seconds after the delay (loops included) without
    /// running callbacks on the way; landing on the end completes the tween.</summary>
    public void Goto(float time)
    {
        if (_killed || Parent != null) return;
        double target = _delay + Math.Max(0, time);
        if (!_started && target >= _delay) Start(false);
        if (target < _position) RewindCore();
        Forward(target, false, false);
        if (_completed && !_killed) { Invoke(_onComplete); KillCore(); }
    }

    internal void KillCore()
    {
        if (_killed) return;
        _killed = true;
        Invoke(_onKill);
        OnKilled();
    }

    // ---- time ---------------------------------------------------------------------

    internal void Advance(double dt) => MoveTo(_position + (dt > 0 && double.IsFinite(dt) ? dt : 0), true);

    /// <summary>Moves to a position (delay included), forward with callbacks or backward silently.</summary>
    internal void MoveTo(double target, bool fire)
    {
        if (_killed) return;
        double end = Infinite ? double.PositiveInfinity : TotalLength;
        if (target > end) target = end;
        if (target < 0) target = 0;
        if (target >= _position) { Forward(target, fire, false); return; }
        if (!_started) { _position = target; return; }
        RewindCore();
        Forward(target, false, false);
    }

    /// <summary>Back to the very start, values at their start; start values stay captured.</summary>
    internal void RewindCore()
    {
        _position = 0;
        _loopIndex = 0;
        _loopTime = 0;
        _loopEntered = false;
        _completed = false;
        if (_started) Rewound();
    }

    private void Start(bool fire)
    {
        _started = true;
        OnStarted();
        if (fire) Invoke(_onStart);
    }

    private void Forward(double target, bool fire, bool stopAtLoopEnd)
    {
        if (_completed) { _position = Math.Max(_position, target); return; }
        if (target < _delay) { _position = target; return; }
        double from = Math.Max(_position, _delay);
        _position = target;
        if (!_started)
        {
            Start(fire);
            if (_killed) return;
        }
        double duration = Duration;
        int loops = EffectiveLoops;
        double remaining = target - from;

        // An endless loop far behind skips whole loop pairs instead of walking each one.
        if (loops < 0 && duration > 0 && remaining > 64 * duration)
        {
            long skip = (long)(remaining / duration) - 2;
            skip -= skip % 2;
            if (skip > 0) { remaining -= skip * duration; _loopIndex = (int)((_loopIndex + skip) % 1_000_000); }
        }

        while (true)
        {
            bool fresh = !_loopEntered;
            if (fresh)
            {
                _loopEntered = true;
                BeginLoop(_loopIndex);
            }
            double to = Math.Min(duration, _loopTime + remaining);
            remaining -= to - _loopTime;
            double spanFrom = _loopTime;
            _loopTime = to;
            RenderSpan(_loopIndex, spanFrom, to, fresh, fire);
            if (_killed) return;
            if (to < duration) break;

            // Loop finished.
            bool last = loops > 0 && _loopIndex >= loops - 1;
            if (fire) Invoke(_onStepComplete);
            if (_killed) return;
            if (last)
            {
                _completed = true;
                if (fire) Invoke(_onUpdate);
                if (_killed) return;
                if (!fire) return;
                Invoke(_onComplete);
                if (_killed) return;
                if (Parent == null) KillCore();
                return;
            }
            _loopIndex++;
            _loopTime = 0;
            _loopEntered = false;
            if (stopAtLoopEnd || remaining <= 0) break;
        }
        if (fire) Invoke(_onUpdate);
    }

    private protected static void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception("Tween: a callback failed", e); }
    }

    // ---- what tweens and sequences do differently ------------------------------------

    /// <summary>Called once when play passes the delay for the first time.</summary>
    private protected abstract void OnStarted();

    /// <summary>Every setting and state back to what a new tween has; nothing referenced.</summary>
    internal virtual void ResetForReuse()
    {
        _delay = 0;
        _loops = 1;
        _loopType = LoopType.Restart;
        _position = 0;
        _loopIndex = 0;
        _loopTime = 0;
        _loopEntered = false;
        _started = _completed = _killed = _paused = false;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _lifetime = null;
        Parent = null;
        IgnoreTimeScale = false;
        Target = null;
        Id = null;
        Owned = false;
    }

    /// <summary>Called when a loop is entered (before its first span).</summary>
    private protected abstract void BeginLoop(int loopIndex);

    /// <summary>Shows loop <paramref name="loopIndex"/> from one local time to a later one.</summary>
    private protected abstract void RenderSpan(int loopIndex, double from, double to, bool freshLoop, bool fire);

    /// <summary>Shows the start state again after a rewind.</summary>
    private protected abstract void Rewound();

    private protected virtual void OnKilled() { }

    /// <summary>True when this loop plays backwards.</summary>
    private protected bool IsBackwardLoop(int loopIndex) => _loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
    internal TweenEngine Owner => _engine;
}
