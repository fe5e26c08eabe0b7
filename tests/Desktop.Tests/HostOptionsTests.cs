using Brindle.Platform.Logging;

namespace Brindle.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_frames_screenshot_and_content()
    {
        var o = HostOptions.Parse(new[] { "--frames", "30", "--screenshot", "/tmp/a.png", "--content", "some/dir" });
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal("some/dir", o.ContentDirectory);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Theory]
    [InlineData(new[] { "--size", "960x640" }, 960, 640, false)]
    [InlineData(new[] { "--size", "96x64" }, 1280, 720, true)]
    [InlineData(new[] { "--size", "wide" }, 1280, 720, true)]
    [InlineData(new[] { "--frames" }, 1280, 720, true)]
    public void Reads_the_window_size_and_the_demo_flag(string[] args, int width, int height, bool warned)
    {
        using var log = Log.Capture();
        var o = HostOptions.Parse(args.Append("--demo").ToArray());
        Assert.Equal((width, height, true), (o.Width, o.Height, o.Demo));
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "--frames")]
    [InlineData("--content")]
    [InlineData("--bogus")]
    public void Broken_flags_are_logged_and_fall_back_to_defaults(params string[] args)
    {
        using var log = Log.Capture();
        var o = HostOptions.Parse(args);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ContentDirectory);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
