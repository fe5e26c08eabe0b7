using System.Collections;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Routines;

/// <summary>Yield from a routine to wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield from a routine to wait this many seconds regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Something a routine can yield to wait for, such as a scene or template load.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>A running routine. Yielding it from another routine waits until it finishes.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WaitUntilTime = double.NegativeInfinity;
    internal bool WaitRealtime;
    internal Routine? WaitingFor;
    internal IRoutineWait? WaitingOn;
    internal int LastStepFrame;

    public ILifetime? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(IEnumerator body, ILifetime? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }
}

/// <summary>
/// Runs IEnumerator routines frame by frame. yield null waits one frame; WaitForSeconds scaled
/// time; WaitForSecondsRealtime unscaled time; a yielded IEnumerator runs to completion first;
/// a yielded Routine or <see cref="IRoutineWait"/> (scene and template loads) is waited for. A routine whose owner dies stops before its next step.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Clock _clock;
    private readonly List<Routine> _running = new();

    public RoutineRunner(Clock clock) => _clock = clock;

    public int Count => _running.Count;

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine Start(IEnumerator body, ILifetime? owner = null)
    {
        var routine = new Routine(body, owner) { LastStepFrame = _clock.FrameCount };
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.IsRunning = false;
    }

    /// <summary>Stops every routine owned by <paramref name="owner"/>.</summary>
    public void StopAll(ILifetime owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) _running[i].IsRunning = false;
    }

    public void StopAll()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over; the engine calls it once per frame after Update.</summary>
    public void Update()
    {
        int frame = _clock.FrameCount;
        // Routines started during this pass are already stepped; they resume next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.LastStepFrame == frame) continue;
            if (r.Owner != null && !r.Owner.IsAlive) { r.IsRunning = false; continue; }
            if (r.WaitingFor != null)
            {
                if (r.WaitingFor.IsRunning) continue;
                r.WaitingFor = null;
            }
            if (r.WaitingOn != null)
            {
                if (r.WaitingOn.KeepWaiting) continue;
                r.WaitingOn = null;
            }
            double now = r.WaitRealtime ? _clock.UnscaledTime : _clock.Time;
            if (now + 1e-6 < r.WaitUntilTime) continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].IsRunning) _running[kept++] = _running[i];
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Step(Routine r)
    {
        r.WaitUntilTime = double.NegativeInfinity;
        r.WaitRealtime = false;
        while (r.IsRunning)
        {
            if (r.Owner != null && !r.Owner.IsAlive) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception("[Routines] a routine failed and was stopped", e);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the outer routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w:
                    r.WaitUntilTime = _clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitUntilTime = _clock.UnscaledTime + w.Seconds;
                    r.WaitRealtime = true;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsRunning) { r.WaitingFor = other; return; }
                    continue;
                case IRoutineWait wait:
                    if (wait.KeepWaiting) { r.WaitingOn = wait; return; }
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
