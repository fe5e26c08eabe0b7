using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Brindle.Desktop.Tests;

/// <summary>
/// Runs the built game (Brindle.dll of the same configuration as these tests) in a child
/// process, so a native crash in the window code fails a test instead of the test runner.
/// </summary>
internal sealed class HostProcess : IDisposable
{
    public sealed record Result(int ExitCode, string Errors, string DataDirectory);

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly List<(string Fragment, ManualResetEventSlim Seen)> _waits = new();
    private readonly string _dataDirectory;

    private HostProcess(Process process, string dataDirectory)
    {
        _process = process;
        _dataDirectory = dataDirectory;
    }

    public static string Configuration =>
        typeof(HostProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"cannot find the repository root above {AppContext.BaseDirectory}");
    }

    public static string GameDll()
    {
        string root = RepositoryRoot();
        string built = Path.Combine(root, "src", "Desktop", "bin", Configuration, "net10.0", "Brindle.dll");
        if (File.Exists(built)) return built;
        string copied = Path.Combine(AppContext.BaseDirectory, "Brindle.dll");
        if (File.Exists(copied) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Brindle.runtimeconfig.json"))) return copied;
        throw new FileNotFoundException($"the game is not built: expected {built} (dotnet build src/Desktop -c {Configuration})");
    }

    /// <summary>Fails with a clear message when no X display is there to open a window on.</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no DISPLAY: the window tests need an X display; run them with " +
                        "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Desktop.Tests (./test does this)");
    }

    public static HostProcess Start(string dataDirectory, params string[] args) =>
        Start(dataDirectory, new Dictionary<string, string>(), args);

    /// <summary>Starts the game with extra environment variables.</summary>
    public static HostProcess Start(string dataDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        RequireDisplay();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot(),
        };
        start.ArgumentList.Add(GameDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["BRINDLE_DATA_DIR"] = dataDirectory;
        foreach (var (key, value) in environment) start.Environment[key] = value;

        var process = new Process { StartInfo = start };
        var host = new HostProcess(process, dataDirectory);
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) host.OnLine(e.Data); };
        process.OutputDataReceived += (_, e) => { };
        if (!process.Start()) throw new InvalidOperationException("cannot start dotnet");
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return host;
    }

    /// <summary>Starts the game and waits for it to exit.</summary>
    public static Result Run(string dataDirectory, TimeSpan timeout, params string[] args)
    {
        using var host = Start(dataDirectory, args);
        return host.WaitForExit(timeout);
    }

    private void OnLine(string line)
    {
        lock (_errors)
        {
            _errors.AppendLine(line);
            foreach (var (fragment, seen) in _waits)
                if (line.Contains(fragment, StringComparison.Ordinal)) seen.Set();
        }
    }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Blocks until the game logs a line containing <paramref name="fragment"/>.</summary>
    public void WaitForLine(string fragment, TimeSpan timeout)
    {
        var seen = new ManualResetEventSlim(false);
        lock (_errors)
        {
            if (_errors.ToString().Contains(fragment, StringComparison.Ordinal)) return;
            _waits.Add((fragment, seen));
        }
        if (!seen.Wait(timeout))
            Assert.Fail($"the game did not log \"{fragment}\" within {timeout.TotalSeconds} s; its log:\n{Errors}");
    }

    public Result WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s; its log:\n{Errors}");
        }
        _process.WaitForExit(); // drains the redirected output
        return new Result(_process.ExitCode, Errors, _dataDirectory);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
