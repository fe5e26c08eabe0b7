/*
 * Drives a Host directly, calling its close request, boot and frame steps by hand in place of the
 * running window loop. Quit handlers and the boot delegate are set first, then the step is
 * triggered and the exit flag, the handler's effects or the captured log are checked.
 */
using Brindle.Platform.Logging;

namespace Brindle.Desktop.Tests;

/// <summary>Host behaviour that needs no window.</summary>
public sealed class HostTests
{
    private static Host NewHost() =>
        new(new HostOptions { ContentDirectory = Path.Combine(HostProcess.RepositoryRoot(), "content") });

    [Fact]
    public void Closing_the_window_tells_the_game_and_stops_the_loop()
    {
        using var host = NewHost();
        int told = 0;
        host.QuitRequested += () => told++;
        host.HandleCloseRequest();
        Assert.Equal(1, told);
        Assert.True(host.ExitRequested);
    }

    [Fact]
    public void A_game_that_asks_first_keeps_the_loop_running_until_it_exits()
    {
        using var host = NewHost();
        host.ExitOnQuitRequest = false;
        // With ExitOnQuitRequest off, a close request only raises the event; this handler does
        // nothing, so the loop goes on until Exit is called.
        host.QuitRequested += () => { };
        host.HandleCloseRequest();
        Assert.False(host.ExitRequested);
        host.Exit();
        Assert.True(host.ExitRequested);
    }

    [Fact]
    public void What_the_boot_awaits_resumes_in_the_frame_pump_on_the_main_thread()
    {
        using var log = Log.Capture();
        using var host = NewHost();
        // Both results start at -1, a value neither a thread id nor a frame count takes, so "not
        // resumed yet" can be told apart.
        int bootThread = Environment.CurrentManagedThreadId, resumedOn = -1, resumedInFrame = -1;
        host.Boot = h => Resume(h);
        async void Resume(Host h)
        {
            await Brindle.Platform.Routines.Awaitable.NextFrame();
            (resumedOn, resumedInFrame) = (Environment.CurrentManagedThreadId, h.Engine.Clock.FrameCount);
        }
        host.RunBoot();
        // RunBoot has returned while the awaiting code is still parked; the first Engine.Frame
        // resumes it, with FrameCount at 1.
        Assert.Equal(-1, resumedInFrame);
        host.Engine.Frame(0.016f);
        Assert.Equal((bootThread, 1), (resumedOn, resumedInFrame));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failing_quit_handler_is_logged_and_the_window_still_closes()
    {
        using var log = Log.Capture();
        using var host = NewHost();
        // The exception must not escape HandleCloseRequest, or the exit flag would not be reached.
        host.QuitRequested += () => throw new InvalidOperationException("boom");
        host.HandleCloseRequest();
        Assert.True(host.ExitRequested);
        Assert.True(log.Contains("quit handler failed", LogLevel.Error));
    }
}
