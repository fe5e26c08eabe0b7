using System.Text;

namespace Brindle.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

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
