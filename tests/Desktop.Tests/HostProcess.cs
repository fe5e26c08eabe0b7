using System.Diagnostics;
using System.Reflection;

namespace Brindle.Desktop.Tests;

/// <summary>
/// Runs the built game (Brindle.dll of the same configuration as these tests) in a child
/// process, so a native crash in the window code fails a test instead of the test runner.
/// </summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors, string DataDirectory);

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

    public static Result Run(string dataDirectory, TimeSpan timeout, params string[] args)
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

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start dotnet");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s; its log:\n{errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result, dataDirectory);
    }
}
