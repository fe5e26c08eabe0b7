namespace Vela.Brindle.UserProfile;

/// <summary>The clocks the profile reads: wall-clock time and the duration of the current frame.</summary>
public interface IProfileTime
{
    /// <summary>Local wall-clock time (the lives clock and the closing time use it).</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }
    /// <summary>Seconds of the current frame.</summary>
    float DeltaTime { get; }
}

/// <summary>The system clock; the frame duration is handed in by the frame loop.</summary>
public sealed class SystemProfileTime : IProfileTime
{
    private readonly Func<float> _deltaTime;

    public SystemProfileTime(Func<float> deltaTime) => _deltaTime = deltaTime;

    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public float DeltaTime => _deltaTime();
}

/// <summary>A clock set by hand, for tests and headless runs.</summary>
public sealed class ManualProfileTime : IProfileTime
{
    public DateTime Now { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
    public DateTime UtcNow { get; set; } = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    public float DeltaTime { get; set; } = 1f / 60f;

    /// <summary>Moves both wall clocks on.</summary>
    public void Advance(TimeSpan span)
    {
        Now += span;
        UtcNow += span;
    }
}

/// <summary>What the profile manager asks of the application state machine.</summary>
public interface IAppStates
{
    /// <summary>Exits the current top-level state (on quit).</summary>
    void ExitCurrentState();
    /// <summary>Goes back to the intro video state (after the server's profile was taken).</summary>
    void ToIntroVideo();
}
