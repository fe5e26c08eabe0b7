using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Brindle.Desktop.Tests;

/// <summary>
/// Runs the built game (Brindle.dll of the same configuration as these tests) in a child
/// process, so a native crash in the window code fails a test instead of the test runner.
/// The game runs with --control: it reports every frame on standard output, drawn or still,
/// and quits as a player would when told on standard input. Every wait here is for something
/// the game reports (a log line, a frame number, a drawn or a settled picture); the wall-clock
/// limits are hang guards only.
/// </summary>
internal sealed class HostProcess : IDisposable
{
    public sealed record Result(int ExitCode, string Errors, string DataDirectory);

    /// <summary>How long any one wait may take before the game is taken for hung.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(120);

    /// <summary>Frames without drawing after which a picture counts as settled: a typewriter or a fade draws more often.</summary>
    public const int SettledFrames = 8;

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly object _gate = new();
    private readonly string _dataDirectory;
    private string? _text;
    private readonly Queue<char> _recent = new();
    private long _frame, _drawnFrame;
    private bool _exited;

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
        args = args.Append("--control").ToArray();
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
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) host.OnLine(e.Data); else host.OnClosed(); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) host.OnOutput(e.Data); };
        if (!process.Start()) throw new InvalidOperationException("cannot start dotnet");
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
        lock (_gate)
        {
            _errors.AppendLine(line);
            _text = null;
            Monitor.PulseAll(_gate);
        }
    }

    private void OnClosed()
    {
        lock (_gate)
        {
            _exited = true;
            Monitor.PulseAll(_gate);
        }
    }

    // "frame N drawn" or "frame N still", once a frame.
    private void OnOutput(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0] != "frame" || !long.TryParse(parts[1], out long frame)) return;
        lock (_gate)
        {
            _frame = frame;
            if (parts[2] == "drawn") _drawnFrame = frame;
            if (_recent.Count == 240) _recent.Dequeue();
            _recent.Enqueue(parts[2] == "drawn" ? 'D' : '.');
            Monitor.PulseAll(_gate);
        }
    }

    public string Errors { get { lock (_gate) return Text; } }

    // The log so far; call with the gate held.
    private string Text => _text ??= _errors.ToString();

    /// <summary>The last frame the game reported.</summary>
    public long Frame { get { lock (_gate) return _frame; } }

    /// <summary>Blocks until <paramref name="condition"/> holds (checked whenever the game reports something); fails after <paramref name="guard"/>.</summary>
    private void WaitUntil(Func<bool> condition, string what, TimeSpan? guard = null)
    {
        var limit = guard ?? HangGuard;
        if (!TryWaitUntil(condition, limit))
            Assert.Fail($"{what}: {(_exited ? "the game ended first" : $"not within {limit.TotalSeconds} s")}; {Recent}; the game's log:\n{Errors}");
    }

    private bool TryWaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            while (!condition())
            {
                var left = limit - watch.Elapsed;
                if (left <= TimeSpan.Zero || _exited) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>The last frames, drawn (D) or still (.), for a failure's message.</summary>
    private string Recent { get { lock (_gate) return $"frame {_frame}, last drawn {_drawnFrame}, recent frames {new string(_recent.ToArray())}"; } }

    /// <summary>Blocks until the game logs a line containing <paramref name="fragment"/>.</summary>
    public void WaitForLine(string fragment, TimeSpan? guard = null) =>
        WaitUntil(() => Text.Contains(fragment, StringComparison.Ordinal), $"the game did not log \"{fragment}\"", guard);

    /// <summary>Blocks until the game has logged <paramref name="fragment"/> at least <paramref name="times"/> times.</summary>
    public void WaitForCount(string fragment, int times) =>
        WaitUntil(() => Count(Text, fragment) >= times, $"the game did not log \"{fragment}\" {times} times");

    public int Count(string fragment)
    {
        lock (_gate) return Count(Text, fragment);
    }

    private static int Count(string text, string fragment)
    {
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Blocks until the game has logged <paramref name="fragment"/> <paramref name="times"/> times or has run <paramref name="frames"/> more frames.</summary>
    public void WaitForLineOrFrames(string fragment, int frames, int times = 1)
    {
        long until = Frame + frames;
        WaitUntil(() => _frame >= until || Count(Text, fragment) >= times, $"the game neither logged \"{fragment}\" {times} times nor reached frame {until}");
    }

    /// <summary>Blocks until the game has run <paramref name="frames"/> more frames.</summary>
    public void WaitForFrames(int frames)
    {
        long until = Frame + frames;
        WaitUntil(() => _frame >= until, $"the game did not reach frame {until}");
    }

    /// <summary>
    /// Blocks until the game draws a picture that passes <paramref name="check"/> (null: it passes;
    /// else why not), grabbing the screen after each newly drawn frame. With <paramref name="settled"/>
    /// it must pass again at least <see cref="SettledFrames"/> frames later (or the picture stayed
    /// as it was), as a panel does once it has finished coming in.
    /// </summary>
    /// <remarks>Only pictures drawn after frame <paramref name="since"/> count (the frame an action was sent in).</remarks>
    public Screenshot Look(string name, Func<Screenshot, string?> check, bool settled = false, long since = -1)
    {
        var watch = Stopwatch.StartNew();
        long grabbed = since, passedAt = -1;
        string why = "no frame was drawn";
        Screenshot? shot = null;
        while (true)
        {
            bool waitingToSettle = settled && passedAt >= 0;
            bool ready = TryWaitUntil(() => waitingToSettle
                    ? _drawnFrame >= passedAt + SettledFrames || (_drawnFrame == grabbed && _frame >= grabbed + SettledFrames)
                    : _drawnFrame > grabbed,
                HangGuard - watch.Elapsed);
            if (!ready)
            {
                if (!waitingToSettle) break;
                why = "the picture was right once but did not stay";
                break;
            }
            long drawn;
            lock (_gate) drawn = _drawnFrame;
            // Nothing drawn since the passing look: that picture stayed.
            if (waitingToSettle && drawn == grabbed)
            {
                XScreen.Keep(shot!, name);
                return shot!;
            }
            shot = XScreen.Grab();
            grabbed = drawn;
            if (check(shot) is { } wrong)
            {
                why = wrong;
                passedAt = -1;
                continue;
            }
            if (!settled || (passedAt >= 0 && drawn >= passedAt + SettledFrames))
            {
                XScreen.Keep(shot, name);
                return shot;
            }
            if (passedAt < 0) passedAt = drawn;
        }
        if (shot != null) XScreen.Keep(shot, name + "-failed");
        Assert.Fail($"{name}: {why} (within {HangGuard.TotalSeconds} s); {Recent}; the game's log:\n{Errors}");
        return shot!;
    }

    /// <summary>Blocks until the game has drawn something after now and then kept its picture for a few frames, or <paramref name="frames"/> frames passed.</summary>
    public void WaitForSettled(int frames = 120)
    {
        long from = Frame, until = from + frames;
        WaitUntil(() => _frame >= until || (_drawnFrame > from && _frame >= _drawnFrame + SettledFrames), "the picture did not settle");
    }

    /// <summary>Asks the game to quit as a player closing the window does (it saves), and waits for it to exit.</summary>
    public Result Quit()
    {
        try
        {
            _process.StandardInput.WriteLine("quit");
            _process.StandardInput.Flush();
        }
        catch (IOException) { }
        return WaitForExit(HangGuard);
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
