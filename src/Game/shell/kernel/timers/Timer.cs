/*
 * Runs countdown and repeating callbacks from a per-frame pass, recycling the timer and behaviour
 * objects. A factory method takes a Timer from TimerManager, attaches a behaviour, fills its
 * floats and callbacks and then initializes it. UpdateAllTimers hands each working timer a scaled
 * or unscaled delta; the behaviour adds it up and invokes its callback, and a completed countdown
 * goes back to the free list through OnStopped. Because objects are reused, a reference kept after
 * release may later point at another owner's timer. The pools are thread-static, so a timer has to
 * be created, advanced and destroyed on one thread.
 */
using Brindle.Platform.Logging;

namespace Utils.Timers;

/// <summary>
/// Pooled countdown and repeater timers for code that is not a scene object. Timers and their
/// behaviours come from free lists; <see cref="TimerHelper"/> advances the working ones once per
/// frame. One set of pools per thread (the main thread's), reset when scene "Main" ends.
/// </summary>
public class Timer
{
    public enum TimeDeltaType
    {
        TimeScaleDependent = 0,
        TimeScaleIndependent = 1,
    }

    public interface ITimerBehavior
    {
        void Initialize();
        void Update(float delta);
    }

    public bool Paused { get; private set; }
    /// <summary>
    /// The same object as behaviorBase, set together with it by SetBehavior. Update tests
    /// behaviorBase for null and then calls through this field, so the two must be set and cleared
    /// as a pair.
    /// </summary>
    internal ITimerBehavior? behavior;
    internal TimerBehaviorBase? behaviorBase;
    private TimeDeltaType type = TimeDeltaType.TimeScaleDependent;

    /// <summary>Raised when the timer completes; the pool's release handler is subscribed at creation.</summary>
    public event Action<Timer>? OnStopped;
    public event Action? OnUpdate;

    public bool WasDestroyed { get; private set; }
    /// <summary>
    /// When true, a finished countdown stays in the working list and is passed over each frame
    /// until Reset restarts it or Destroy releases it.
    /// </summary>
    public bool DontDisposeOnComplete { get; set; }
    public float TimePassedTotal { get; private set; }
    public float TimePassed { get; private set; }
    public float TimeLeft { get; private set; }

    // The pass in which the timer was (re)registered; it is first advanced by the next pass.
    internal int registeredPass;
    // The pass that last advanced it, so no pass advances it twice.
    internal int advancedPass = -1;

    public TimeDeltaType timeDeltaType => type;

    public float MainInterval
    {
        get => behaviorBase?.f1 ?? 0;
        set { if (behaviorBase != null) behaviorBase.f1 = value; }
    }

    public int ElapsedCycles => behaviorBase?.ElapsedCycles ?? 0;

    // ------------------------------------------------------------ creation

    public static Timer Countdown(float exitTime, Action callback)
    {
        var timer = TimerManager.GetTimer();
        var b = timer.SetBehavior<CountdownBehavior>();
        b.SetFloats(exitTime, 0, 0, 0);
        b.SetCallbacks(callback, null, null, null);
        // Has to follow SetFloats: the countdown copies f1 here, and with f1 still 0 it would
        // finish on the first positive delta.
        b.Initialize();
        return timer;
    }

    public static Timer Repeater(float interval, Action callback)
    {
        var timer = TimerManager.GetTimer();
        var b = timer.SetBehavior<RepeaterBehavior>();
        b.SetFloats(interval, 0, 0, 0);
        b.SetCallbacks(callback, null, null, null);
        b.Initialize();
        return timer;
    }

    public static Timer RepeaterParam(float interval, Action<List<object>> callback, List<object> parameters)
    {
        var timer = TimerManager.GetTimer();
        var b = timer.SetBehavior<RepeaterBehavior>();
        b.SetFloats(interval, 0, 0, 0);
        b.SetCallbacks(null, null, null, null);
        // Sets hasParameters, which makes the repeater call paramC1 instead of c1. Each cycle
        // passes this same list instance, so later changes to it reach the callback.
        b.SetCallbacksWithParameters(callback, null, parameters);
        b.Initialize();
        return timer;
    }

    internal T SetBehavior<T>() where T : TimerBehaviorBase, new()
    {
        var b = TimerManager.TakeBehavior<T>();
        b.timer = this;
        behavior = b;
        behaviorBase = b;
        return b;
    }

    // ------------------------------------------------------------ settings

    public Timer SetIgnoreTimeScale(bool ignore)
    {
        type = ignore ? TimeDeltaType.TimeScaleIndependent : TimeDeltaType.TimeScaleDependent;
        return this;
    }

    /// <summary>
    /// Replaces all four slots, so an omitted argument clears an earlier callback. The countdown
    /// and the repeater invoke only c1. On a released timer the call does nothing.
    /// </summary>
    public Timer SetCallbacks(Action? c1, Action? c2 = null, Action? c3 = null, Action? c4 = null)
    {
        behaviorBase?.SetCallbacks(c1, c2, c3, c4);
        return this;
    }

    /// <summary>
    /// Restarts the current interval and clears Completed, but keeps the interval, the callbacks
    /// and TotalTimeActive.
    /// </summary>
    public Timer Reset()
    {
        behaviorBase?.ResetTime();
        return this;
    }

    public Timer Pause()
    {
        Paused = true;
        return this;
    }

    public Timer Unpause()
    {
        Paused = false;
        return this;
    }

    /// <summary>Gives the timer back to the pool now; a free timer is left alone.</summary>
    public void Destroy() => TimerManager.ReleaseTimer(this);

    public static void KillAll() => TimerManager.KillAll();

    // ------------------------------------------------------------ advancing

    internal void Update(float unscaledDelta, float scaledDelta)
    {
        var b = behaviorBase;
        if (b == null || b.Completed) return;
        b.CheckErrors();
        behavior!.Update(type == TimeDeltaType.TimeScaleIndependent ? unscaledDelta : scaledDelta);
        TimePassedTotal = b.TotalTimeActive;
        TimePassed = b.TimePassed;
        // Ends a little below zero for a countdown, which completes only after passing f1: about
        // -0.1 when f1 is 2 and 2.1 has passed.
        TimeLeft = b.f1 - b.TimePassed;
        OnUpdate?.Invoke();
        // Completed is read after the callback on purpose. A callback that called Reset or Destroy
        // has cleared it, so the timer runs on or is not released twice. ReleaseTimer was
        // subscribed first, so handlers added by the owner receive a timer that is already
        // released.
        if (b.Completed && !DontDisposeOnComplete) OnStopped?.Invoke(this);
    }

    internal void MarkReleased()
    {
        WasDestroyed = true;
        Paused = false;
        behavior = null;
        // The next owner of this timer must not call the last owner's handlers.
        OnUpdate = null;
        OnStopped = null;
        // Clearing the event also dropped the pool's own handler; without it a reused timer would
        // complete and never return to the free list.
        OnStopped += TimerManager.ReleaseTimer;
    }

    internal void MarkTaken() => WasDestroyed = false;

    internal void RaiseStopped() => OnStopped?.Invoke(this);

    // ------------------------------------------------------------ behaviours

    public abstract class TimerBehaviorBase : ITimerBehavior
    {
        public bool Completed { get; protected set; }
        internal Timer? timer;
        public float TotalTimeActive { get; protected set; }
        public float TimePassed { get; protected set; }
        public float f1, f2, f3, f4;
        public Action? c1, c2, c3, c4;
        public Action<List<object>>? paramC1, paramC2;
        public List<object>? parameters;
        public bool hasParameters;
        public int ElapsedCycles { get; protected set; }

        public abstract void Initialize();
        public abstract void Update(float delta);

        public void SetFloats(float a, float b, float c, float d)
        {
            f1 = a; f2 = b; f3 = c; f4 = d;
        }

        public void SetCallbacks(Action? a, Action? b, Action? c, Action? d)
        {
            c1 = a; c2 = b; c3 = c; c4 = d;
        }

        public void SetCallbacksWithParameters(Action<List<object>>? a, Action<List<object>>? b, List<object>? list)
        {
            paramC1 = a;
            paramC2 = b;
            parameters = list;
            hasParameters = true;
        }

        public void ResetTime()
        {
            TimePassed = 0;
            Completed = false;
        }

        /// <summary>
        /// Runs as the behaviour enters its free list, so that a pooled object does not keep
        /// callbacks or parameter lists alive or pass them to its next timer.
        /// </summary>
        public void ResetEntity()
        {
            timer = null;
            TotalTimeActive = 0;
            TimePassed = 0;
            f1 = f2 = f3 = f4 = 0;
            c1 = c2 = c3 = c4 = null;
            paramC1 = paramC2 = null;
            parameters = null;
            hasParameters = false;
            ElapsedCycles = 0;
            Completed = false;
        }

        /// <summary>A timer with nothing to call is useless; say so every frame it runs.</summary>
        public void CheckErrors()
        {
            if (hasParameters)
            {
                if (paramC1 == null && paramC2 == null)
                    Log.Error("PARAMETER Timer cant have zero parameter callbacks, such timer is useless. Make sure to add a callback before the timerstarts execution");
            }
            else if (c1 == null && c2 == null && c3 == null && c4 == null)
            {
                Log.Error("Timer cant have zero callbacks, such timer is useless. Make sure to add a callback before the timerstarts execution");
            }
        }
    }

    public sealed class CountdownBehavior : TimerBehaviorBase
    {
        private float exitTime;

        public override void Initialize() => exitTime = f1;

        public override void Update(float delta)
        {
            TotalTimeActive += delta;
            TimePassed += delta;
            // Strictly greater: with a limit of 1 and deltas of 0.5, the callback runs on the
            // third update, at 1.5.
            if (TimePassed > exitTime)
            {
                // Set before the callback so that a Reset made inside it survives and restarts the
                // countdown.
                Completed = true;
                c1?.Invoke();
            }
        }
    }

    public sealed class RepeaterBehavior : TimerBehaviorBase
    {
        public override void Initialize() { }

        public override void Update(float delta)
        {
            TotalTimeActive += delta;
            TimePassed += delta;
            if (TimePassed > f1)
            {
                if (hasParameters) paramC1?.Invoke(parameters!);
                else c1?.Invoke();
                // Keeps the overshoot so the rhythm does not drift, yet calls back at most once
                // per update: at 2.3 with an interval of 1 there is one call and about 0.3
                // remains. The test for zero avoids a NaN remainder, after which the comparison
                // above would stay false.
                TimePassed = f1 > 0 ? TimePassed % f1 : 0;
            }
        }
    }

    // ------------------------------------------------------------ pools

    public static class TimerManager
    {
        private sealed class Pools
        {
            public readonly Dictionary<Type, List<TimerBehaviorBase>> behaviors = new();
            public readonly List<Timer> workingTimers = new();
            public readonly List<Timer> freeTimers = new();
            public readonly List<Timer> toRemove = new();
            public int pass;
            public bool updating;
        }

        /// <summary>
        /// Has no initializer because one would run only on the first thread; P creates the pools
        /// on each thread's first use.
        /// </summary>
        [ThreadStatic] private static Pools? _pools;

        private static Pools P => _pools ??= new Pools();

        public static int WorkingCount => P.workingTimers.Count;
        public static int FreeCount => P.freeTimers.Count;
        /// <summary>
        /// A released timer stands in both lists until the pass ends, hence the subtraction: 3
        /// working with 1 just released gives 3 + 1 - 1 = 3.
        /// </summary>
        public static int AllCount => P.workingTimers.Count + P.freeTimers.Count - P.toRemove.Count;

        /// <summary>
        /// Drops every timer and pool of this thread (scene "Main" ends). The timers still working
        /// count as released, so an owner that destroys one later leaves the new pools alone.
        /// </summary>
        public static void Reset()
        {
            if (_pools != null)
            {
                foreach (var t in _pools.workingTimers)
                {
                    t.behaviorBase = null;
                    t.MarkReleased();
                }
            }
            _pools = null;
        }

        internal static Timer GetTimer()
        {
            var p = P;
            Timer timer;
            if (p.freeTimers.Count > 0)
            {
                timer = p.freeTimers[0];
                p.freeTimers.RemoveAt(0);
            }
            else
            {
                timer = new Timer();
                timer.OnStopped += ReleaseTimer;
            }
            TimerHelper.EnsureExists();
            timer.MarkTaken();
            // The pass number rises before the loop, so a timer taken during pass 6 stores 6 and
            // is skipped there, while one taken just before it stores 5 and is advanced.
            timer.registeredPass = p.pass;
            // A timer released and taken again before its removal still stands in the working
            // list: keep that one entry instead of adding a second, so it is advanced once.
            int pending = p.toRemove.IndexOf(timer);
            if (pending >= 0) p.toRemove.RemoveAt(pending);
            else p.workingTimers.Add(timer);
            return timer;
        }

        internal static T TakeBehavior<T>() where T : TimerBehaviorBase, new()
        {
            var p = P;
            if (p.behaviors.TryGetValue(typeof(T), out var free) && free.Count > 0)
            {
                var b = (T)free[0];
                free.RemoveAt(0);
                return b;
            }
            return new T();
        }

        internal static void ReleaseTimer(Timer timer)
        {
            // A second release would put the timer in the free list twice and hand it to two
            // owners.
            if (timer.WasDestroyed) return;
            var p = P;
            p.freeTimers.Add(timer);
            var b = timer.behaviorBase;
            if (b != null)
            {
                if (!p.behaviors.TryGetValue(b.GetType(), out var list)) p.behaviors[b.GetType()] = list = new List<TimerBehaviorBase>();
                list.Add(b);
                b.ResetEntity();
            }
            timer.behaviorBase = null;
            timer.MarkReleased();
            // Removal waits for the end of a pass, because taking the entry out now would shift
            // the indexes of a loop in progress.
            p.toRemove.Add(timer);
        }

        public static void KillAll()
        {
            // Neither the callbacks nor OnStopped run for timers released this way; entries
            // already released are ignored.
            var working = P.workingTimers.ToArray();
            foreach (var t in working) ReleaseTimer(t);
        }

        /// <summary>
        /// Advances every working timer once. Timers taken during the pass wait for the next one;
        /// timers released during it are skipped and removed at its end.
        /// </summary>
        public static void UpdateAllTimers(float unscaledDelta, float scaledDelta)
        {
            var p = P;
            p.pass++;
            p.updating = true;
            try
            {
                // Fixed before the loop so that timers appended by callbacks are not visited.
                int count = p.workingTimers.Count;
                for (int i = 0; i < count && i < p.workingTimers.Count; i++)
                {
                    var t = p.workingTimers[i];
                    if (t.WasDestroyed || t.Paused || t.registeredPass == p.pass || t.advancedPass == p.pass) continue;
                    t.advancedPass = p.pass;
                    t.Update(unscaledDelta, scaledDelta);
                }
            }
            finally
            {
                p.updating = false;
                // Runs even when a callback throws, which ends the pass early, so released timers
                // still leave the working list.
                for (int i = 0; i < p.toRemove.Count; i++) p.workingTimers.Remove(p.toRemove[i]);
                p.toRemove.Clear();
            }
        }
    }
}
