/*
 * Runs the built server as a child process, reads its address from the first output line, asks it
 * for its page over HTTP, ends it with a signal and looks at the exit code and the database file
 * left behind. A second test calls the flag parser directly, with no process, and checks that it
 * gives either options or an error text.
 */
using System.Diagnostics;
using Brindle.Tools.GameServer;

namespace Brindle.GameServer.Tests;

public class ProgramTests
{
    /// <summary>
    /// Sent through libc because Process.Kill ends the child at once on Unix, with no chance of the
    /// clean exit code 0 checked below.
    /// </summary>
    private const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public async Task The_server_program_prints_its_port_on_its_first_line_and_stops_on_sigterm()
    {
        string data = Path.Combine(Path.GetTempPath(), "brindle-server-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so the real one is known only from the
        // output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "GameServer.dll"), "--port", "0", "--data", data })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start)!;
        try
        {
            // One budget of 30 seconds covers the first line, the HTTP request and the exit
            // together.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string first = (await server.StandardOutput.ReadLineAsync(timeout.Token))!;
            var match = System.Text.RegularExpressions.Regex.Match(first, @"^Brindle game server listening on http://127\.0\.0\.1:(\d+) port (\d+) ");
            Assert.True(match.Success, first);
            Assert.Equal(match.Groups[1].Value, match.Groups[2].Value);
            using var http = new HttpClient();
            Assert.Contains(GameServerHost.Banner, await http.GetStringAsync($"http://127.0.0.1:{match.Groups[1].Value}/", timeout.Token));

            Assert.Equal(0, kill(server.Id, SIGTERM));
            await server.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, server.ExitCode);
            Assert.True(File.Exists(Path.Combine(data, "gameserver.db")));
        }
        finally
        {
            // A failed assertion can leave the child running; it must end before its data folder
            // is deleted.
            if (!server.HasExited) server.Kill();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(new[] { "--port", "0", "--data", "/tmp/x" }, true)]
    [InlineData(new[] { "--port", "70000" }, false)]
    [InlineData(new[] { "--port" }, false)]
    [InlineData(new[] { "--verbose" }, false)]
    public void Flags_are_read_or_refused_with_the_usage(string[] args, bool valid)
    {
        var error = new StringWriter();
        var options = GameServerOptions.Parse(args, error);
        Assert.Equal(valid, options != null);
        Assert.Equal(valid, error.ToString().Length == 0);
        if (valid) Assert.Equal((0, "/tmp/x"), (options!.Port, options.DataDirectory));
    }
}
