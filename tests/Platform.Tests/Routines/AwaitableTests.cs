/*
 * Tests that awaited code is resumed by the engine's frame pump, on the thread that runs the
 * frames. Work enters through Engine.Post, the test then steps frames by hand, and the log records
 * the frame number at each resumption.
 */
using Brindle.Platform.Routines;
using Brindle.Platform.Tests.Support;

namespace Brindle.Platform.Tests.Routines;

public class AwaitableTests
{
    [Fact]
    public void ContinuationsResumeDuringTheFramePumpOnTheCallingThread()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        Task? task = null;
        w.Engine.Post(() => task = Flow());
        async Task Flow()
        {
            log.Add($"start@{w.Clock.FrameCount}");
            await Awaitable.NextFrame();
            log.Add($"next@{w.Clock.FrameCount}");
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            await Awaitable.EndOfFrame();
            log.Add($"end@{w.Clock.FrameCount}");
            // Begun at the end of frame 2, so 0.3 s at 0.1 s per frame is over in frame 5.
            await Awaitable.Seconds(0.3f);
            log.Add($"seconds@{w.Clock.FrameCount}");
            await Task.Yield(); // posted back to the frame context: runs at the end-of-frame pump
            log.Add($"yield@{w.Clock.FrameCount}");
        }
        for (int i = 0; i < 8; i++) w.Frame(0.1f);
        Assert.Equal(new[] { "start@1", "next@2", "end@2", "seconds@5", "yield@5" }, log);
        // An assertion that fails inside Flow is stored in the task instead of thrown here, so the
        // task's state has to be checked too.
        Assert.True(task!.IsCompletedSuccessfully);
    }

    [Fact]
    public void CancellationResumesAtTheNextPumpWithOperationCanceled()
    {
        using var w = new TestWorld();
        using var cts = new CancellationTokenSource();
        var log = new List<string>();
        w.Engine.Post(async () =>
        {
            try
            {
                // Far longer than the frames run below, so only the token can end this wait.
                await Awaitable.Seconds(100f, cts.Token);
                log.Add("waited");
            }
            catch (OperationCanceledException)
            {
                log.Add($"cancelled@{w.Clock.FrameCount}");
            }
        });
        w.Run(2, 0.1f);
        // Cancel only marks the wait as ended; the exception is raised in frame 3, when the pump
        // next runs.
        cts.Cancel();
        Assert.Empty(log); // not resumed on the cancelling call
        w.Frame(0.1f);
        Assert.Equal(new[] { "cancelled@3" }, log);
    }

    [Fact]
    public void WaitsOutsideTheFramePumpAreRefused()
    {
        // No world is running a frame here, so nothing could resume the wait, and the call itself
        // throws.
        Assert.Throws<InvalidOperationException>(() => Awaitable.NextFrame());
    }
}
