using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void The_window_opens_draws_the_demo_scene_and_saves_its_last_frame()
    {
        string png = Path.Combine(_temp, "shots", "frame.png");
        var run = HostProcess.Run(Path.Combine(_temp, "data"), TimeSpan.FromSeconds(60), "--frames", "30", "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}:\n{run.Errors}");
        Assert.Contains("[raylib]", run.Errors);               // raylib's own log reaches the engine log
        Assert.Contains("screenshot saved", run.Errors);
        Assert.True(File.Exists(Path.Combine(run.DataDirectory, "Player.log")), "no Player.log in the data folder");

        var shot = Screenshot.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() >= 4, $"the frame looks blank: {shot.DistinctColours()} colours");
        Assert.True(shot.CountNear(30, 30, 200, 70, Color.RayWhite) > 100, "the title text is not where it is drawn");
    }
}
