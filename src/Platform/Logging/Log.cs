using System.Text;

namespace Brindle.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>The kinds of fault the game reports besides plain error lines.</summary>
public enum FaultType { Exception, Assert }

/// <summary>Hears every caught exception and failed assertion of its thread (the game's main thread).</summary>
public delegate void FaultListener(FaultType type, string condition, string stackTrace);

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Receives every log line. Sinks must not throw.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Lines go to stderr and to Player.log in the data folder once
/// <see cref="OpenFile"/> is called. A capture scope (per async flow) lets a test
/// read what its own code logged while other tests run in parallel.
/// </summary>
public static class Log
{
    private static readonly object FileGate = new();
    private static StreamWriter? _file;
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToStderr { get; set; } = true;

    [ThreadStatic] private static List<FaultListener>? _faultListeners;
    [ThreadStatic] private static bool _inFaultListener;

    /// <summary>Adds a listener for the faults reported on this thread; dispose the result to remove it.</summary>
    public static IDisposable AddFaultListener(FaultListener listener)
    {
        (_faultListeners ??= new List<FaultListener>()).Add(listener);
        var list = _faultListeners;
        return new Removal(() => list.Remove(listener));
    }

    /// <summary>A caught exception: an error line with its details, then the fault listeners.</summary>
    public static void Exception(string message, Exception e)
    {
        Write(LogLevel.Error, $"{message}: {e}");
        RaiseFault(FaultType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");
    }

    /// <summary>Reports a failed assertion (an error line, then the fault listeners); nothing when it holds.</summary>
    public static void Assert(bool condition, string message)
    {
        if (condition) return;
        Write(LogLevel.Error, "Assertion failed: " + message);
        RaiseFault(FaultType.Assert, message, System.Environment.StackTrace);
    }

    private static void RaiseFault(FaultType type, string condition, string stackTrace)
    {
        var listeners = _faultListeners;
        // A fault raised while a listener runs is only logged, so a listener cannot feed itself.
        if (listeners == null || listeners.Count == 0 || _inFaultListener) return;
        _inFaultListener = true;
        try
        {
            foreach (var listener in listeners.ToArray())
            {
                try { listener(type, condition, stackTrace); }
                catch (Exception e) { Write(LogLevel.Error, $"[Log] a fault listener failed: {e.Message}"); }
            }
        }
        finally { _inFaultListener = false; }
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// True when a line of this level would reach someone: a capture of the current flow, stderr
    /// or Player.log. Callers that build a costly message ask first; <see cref="Write"/> itself
    /// formats nothing when nobody listens.
    /// </summary>
    public static bool Listens(LogLevel level) =>
        CurrentCapture.Value != null || EchoToStderr || Volatile.Read(ref _file) != null;

    public static void Write(LogLevel level, string message)
    {
        var capture = CurrentCapture.Value;
        if (capture != null)
        {
            capture.Add(level, message);
            if (!capture.PassThrough) return;
        }
        if (!EchoToStderr && Volatile.Read(ref _file) == null) return;
        string line = Format(level, message);
        if (EchoToStderr)
        {
            try { Console.Error.WriteLine(line); } catch (IOException) { }
        }
        lock (FileGate)
        {
            if (_file == null) return;
            try { _file.WriteLine(line); _file.Flush(); }
            catch (IOException) { }
        }
    }

    private static string Format(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{DateTime.Now:HH:mm:ss.fff} {tag} {message}";
    }

    /// <summary>Starts writing Player.log in <paramref name="dataDirectory"/>; the previous run's log is kept as Player-prev.log.</summary>
    public static void OpenFile(string dataDirectory) => OpenFile(dataDirectory, null);

    /// <summary>The same, first writing <paramref name="earlier"/> (lines logged before the folder was known) into the file only.</summary>
    public static void OpenFile(string dataDirectory, IEnumerable<LogLine>? earlier)
    {
        lock (FileGate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(dataDirectory);
                string path = Path.Combine(dataDirectory, "Player.log");
                if (File.Exists(path)) File.Copy(path, Path.Combine(dataDirectory, "Player-prev.log"), true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                if (earlier != null)
                {
                    foreach (var l in earlier) _file.WriteLine(Format(l.Level, l.Message));
                    _file.Flush();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                try { Console.Error.WriteLine($"[Log] cannot open Player.log in {dataDirectory}: {e.Message}"); } catch (IOException) { }
            }
        }
    }

    public static void CloseFile()
    {
        lock (FileGate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Captures the lines logged by the current async flow until disposed.</summary>
    public static LogCapture Capture(bool passThrough = false)
    {
        var capture = new LogCapture(CurrentCapture.Value, passThrough);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Outer;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    internal LogCapture? Outer { get; }
    internal bool PassThrough { get; }

    internal LogCapture(LogCapture? outer, bool passThrough)
    {
        Outer = outer;
        PassThrough = passThrough;
    }

    internal void Add(LogLevel level, string message)
    {
        lock (_lines) _lines.Add(new LogLine(level, message));
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || l.Level == level));

    public void Dispose() => Log.EndCapture(this);
}
