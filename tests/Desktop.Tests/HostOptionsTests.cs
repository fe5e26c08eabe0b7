/*
 * Checks how command-line arguments become host options, first by calling HostOptions.Parse
 * directly and then by running the built game in a child process. The parse tests open a log
 * capture before parsing wherever the warnings, or what must stay out of them, are part of the
 * result. The process tests work in a temporary folder made afresh for each test, and judge the
 * game by its exit code, its error output and the files it leaves behind.
 */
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

    /// <summary>
    /// The size 96x64 is well formed but still gives 1280 x 720 and a warning, so reading two
    /// numbers is not enough to accept a size. In the last row the appended --demo directly follows
    /// --frames, and Demo must still come out true: a flag is not eaten as the value of the one
    /// before it.
    /// </summary>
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

    /// <summary>
    /// A frame count must be above zero, so "0" is refused like "-3" and "zero". In the
    /// --screenshot row the next flag must not become the path, which leaves both flags without a
    /// value.
    /// </summary>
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

    /// <summary>
    /// A setting may be one argument joined by "=" or two arguments in a row, and it is handed on
    /// in the form it came in. In the last row --level is not handed on, and it must not swallow
    /// the setting after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--Save:Password=hunter2-xyz", "--frames", "5" }, new[] { "--Save:Password=hunter2-xyz" })]
    [InlineData(new[] { "--Save:Password", "hunter2-xyz", "--frames", "5" }, new[] { "--Save:Password", "hunter2-xyz" })]
    [InlineData(new[] { "--frames", "5", "-k=hunter2-xyz" }, new[] { "-k=hunter2-xyz" })]
    [InlineData(new[] { "--frames", "5", "--level", "--Save:Password=hunter2-xyz" }, new[] { "--Save:Password=hunter2-xyz" })]
    public void Settings_flags_go_to_the_settings_and_their_values_are_never_logged(string[] args, string[] forSettings)
    {
        using var log = Log.Capture();
        var o = HostOptions.Parse(args);
        Assert.Equal(5, o.Frames);
        Assert.Equal(forSettings, o.SettingsArgs);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("hunter2-xyz"));
    }
}

public sealed class HostProgramTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-program-").FullName;

    public void Dispose()
    {
        // A file still held open should not turn a passed test into a failure, so a folder that
        // cannot be deleted is left behind.
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public void The_command_line_reaches_the_settings_and_the_log_and_the_save_share_one_folder()
    {
        // The two sources name different folders on purpose: HostProcess.Start puts the first in
        // BRINDLE_DATA_DIR, so files found in the second show that the flag wins.
        string env = Path.Combine(_temp, "from-env"), flag = Path.Combine(_temp, "from-flag");
        using var game = HostProcess.Start(env, "--Data:Directory=" + flag, "--Save:Password=hunter2-xyz-pass");
        // Up to the start screen the profile is made; the quit saves it.
        game.WaitForLine("[Startup] start button shown");
        // Quit returns only after the process has exited, so the save and the log are no longer
        // being written when they are read below.
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(Path.Combine(flag, "SaveGameData")), "the save is not in the folder the flag names\n" + run.Errors);
        Assert.True(File.Exists(Path.Combine(flag, "Player.log")), "Player.log is not beside the save");
        Assert.False(File.Exists(Path.Combine(env, "Player.log")), "Player.log went to another folder than the save");
        Assert.DoesNotContain("hunter2-xyz-pass", run.Errors);
        Assert.DoesNotContain("hunter2-xyz-pass", File.ReadAllText(Path.Combine(flag, "Player.log")));
        // The save was written with the password of the flag.
        var serializer = new Brindle.Platform.Save.SaveSerializer("hunter2-xyz-pass", flag);
        Assert.True(serializer.TryDecode(File.ReadAllText(Path.Combine(flag, "SaveGameData")), out _, out string reason), reason);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public async Task Without_a_display_the_game_stops_with_a_clear_error(string? display)
    {
        // HostProcess.Start cannot be used here, because its RequireDisplay fails the test when
        // DISPLAY is unset.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = HostProcess.RepositoryRoot(),
        };
        start.ArgumentList.Add(HostProcess.GameDll());
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("3");
        start.Environment["BRINDLE_DATA_DIR"] = Path.Combine(_temp, "data");
        // On a Wayland desktop this variable could still offer a display, and the game might then
        // open its window.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both pipes are drained while the game runs; a full pipe would block it and the wait
        // below would time out.
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not stop");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("no display to open the game window on", await errors);
    }
}
