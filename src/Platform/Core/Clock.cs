using System.Diagnostics;

namespace Brindle.Platform.Core;

/// <summary>
/// Game time. The engine calls <see cref="BeginFrame"/> once per frame with the
/// real time the last frame took; everything else reads the properties.
/// Inside a fixed step <see cref="DeltaTime"/> is the fixed step length.
/// </summary>
public class Clock
{
    private readonly Stopwatch _realtime = Stopwatch.StartNew();
    private float _timeScale = 1f;
    private float _frameDelta;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of the current frame, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Multiplier of game time; 0 pauses scaled time, fixed steps and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start, at the beginning of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the clock was made, read now (not frozen per frame).</summary>
    public virtual double RealtimeSinceStartup => _realtime.Elapsed.TotalSeconds;

    public bool InFixedStep { get; internal set; }

    /// <summary>Starts a new frame that follows <paramref name="unscaledDelta"/> real seconds.</summary>
    public virtual void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += _frameDelta;
    }
}

/// <summary>
/// A clock for tests and headless runs: realtime is the sum of the frame deltas
/// given to it, so nothing depends on the wall clock.
/// </summary>
public sealed class ManualClock : Clock
{
    private double _realtime;

    public override double RealtimeSinceStartup => _realtime;

    public override void BeginFrame(float unscaledDelta)
    {
        base.BeginFrame(unscaledDelta);
        _realtime += UnscaledDeltaTime;
    }

    /// <summary>Moves realtime on without a frame (time spent outside the loop).</summary>
    public void AdvanceRealtime(double seconds) { if (seconds > 0) _realtime += seconds; }
}
