/*
 * Takes analytics calls and records them as JSON lines in a local log. Calls enter at
 * StatisticsServHolder, go to each IStatService in list order, and AmplitudeStatService passes
 * them on to AnalyticsClient, which writes the entries. The holder's list is empty until Init
 * builds it, so calls made before that reach no back end. Init also starts the client, which
 * records the start and, when session tracking is on, a session start. The device id lives in its
 * own file beside the log.
 */
using System.Text.RegularExpressions;
using Brindle.Platform.Logging;

namespace Vela.Brindle.Statistics;

/// <summary>
/// The analytics service client stand-in: what it is asked goes, as JSON lines, to analytics.log
/// in the data folder. The API key is checked and never written.
/// </summary>
public sealed class AnalyticsClient
{
    public const string LogFile = "analytics.log";
    public const string DeviceIdFile = "analytics-device-id";

    private readonly JsonLinesLog _log;
    private readonly string _dataDirectory;
    /// <summary>
    /// Null until DeviceId is first read; after that the id comes from here and the disk is not
    /// touched again.
    /// </summary>
    private string? _deviceId;

    public AnalyticsClient(string dataDirectory, SecretFilter filter, Func<DateTime>? utcNow = null)
    {
        _dataDirectory = dataDirectory;
        _log = new JsonLinesLog(Path.Combine(dataDirectory, LogFile), filter, utcNow);
    }

    public string LogPath => _log.Path;
    public bool Started { get; private set; }
    public bool Logging { get; private set; }
    /// <summary>
    /// Start reads this to decide whether to open a session, so it has to be set before Start is
    /// called.
    /// </summary>
    public bool TrackSessionEvents { get; private set; }

    public void SetLogging(bool on) => Logging = on;

    public void SetTrackSessionEvents(bool on) => TrackSessionEvents = on;

    /// <summary>Starts with the API key (32 lower-case hexadecimal digits); a malformed key is reported, never written.</summary>
    public void Start(string? apiKey)
    {
        bool wellFormed = apiKey != null && Regex.IsMatch(apiKey, "^[0-9a-f]{32}$");
        if (string.IsNullOrEmpty(apiKey)) Log.Info("[Analytics] no analytics API key is set; the events stay in the local log");
        else if (!wellFormed) Log.Warning("[Analytics] the analytics API key setting is not 32 lower-case hexadecimal digits");
        // A missing or malformed key does not stop the start; the entry just records keyWellFormed
        // as false. Reading DeviceId for that entry may create the id file.
        Started = true;
        _log.Write("start", ("keyWellFormed", wellFormed), ("deviceId", DeviceId));
        if (TrackSessionEvents) StartSession();
    }

    public void SetUserProperties(IReadOnlyDictionary<string, object> properties) => _log.Write("user", ("props", properties));

    /// <summary>
    /// Null properties are written as an empty object, so an event entry has "props" either way.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties, bool outOfSession) =>
        _log.Write("event", ("name", name), ("props", properties ?? new Dictionary<string, object>()), ("outOfSession", outOfSession));

    public void StartSession() => _log.Write("session_start");

    public void EndSession() => _log.Write("session_end");

    /// <summary>This installation's id: made once and kept in the data folder.</summary>
    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId();

    /// <summary>
    /// Returns the kept id if it is 32 lower-case hexadecimal digits once trimmed, and otherwise
    /// makes and stores a new one. Guid format "N" yields exactly that shape, so an id written here
    /// passes the check on the next run.
    /// </summary>
    private string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(_dataDirectory, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (Regex.IsMatch(kept, "^[0-9a-f]{32}$")) return kept;
                Log.Warning("[Analytics] the kept device id is malformed; a new one is made");
            }
            string made = Guid.NewGuid().ToString("N");
            // WriteAllText does not create folders, so the folder has to exist first; the call
            // changes nothing if it already does.
            Directory.CreateDirectory(_dataDirectory);
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Analytics] cannot keep the device id: {e.Message}");
            // When the file cannot be read or written, this id still serves for the client's
            // lifetime through _deviceId, but another run will not find it.
            return Guid.NewGuid().ToString("N");
        }
    }
}

/// <summary>An analytics back end.</summary>
public interface IStatService
{
    void AddUserProp(IReadOnlyDictionary<string, object> properties);
    void LogEvent(string name, IReadOnlyDictionary<string, object>? properties, bool outOfSession);
    void Init();
    void StartSession();
    void EndSession();
}

/// <summary>The analytics back end over the analytics client.</summary>
public sealed class AmplitudeStatService : IStatService
{
    private readonly AnalyticsClient _client;
    private readonly string? _apiKey;
    private IReadOnlyDictionary<string, object>? _userProperties;

    public AmplitudeStatService(AnalyticsClient client, string? apiKey)
    {
        _client = client;
        _apiKey = apiKey;
    }

    public IReadOnlyDictionary<string, object>? UserProperties => _userProperties;

    /// <summary>
    /// Both switches are set before Start, because Start checks session tracking and writes
    /// session_start only if it is already on.
    /// </summary>
    public void Init()
    {
        _client.SetLogging(true);
        _client.SetTrackSessionEvents(true);
        _client.Start(_apiKey);
    }

    public void AddUserProp(IReadOnlyDictionary<string, object> properties)
    {
        // Keeps the caller's dictionary itself, not a copy, so UserProperties shows later changes
        // made to it.
        _userProperties = properties;
        _client.SetUserProperties(properties);
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties, bool outOfSession) =>
        _client.LogEvent(name, properties, outOfSession);

    public void StartSession() => _client.StartSession();

    public void EndSession() => _client.EndSession();
}

/// <summary>Holds the analytics back ends (one) and hands every call to each, in order.</summary>
public sealed class StatisticsServHolder
{
    /// <summary>
    /// Called in Init rather than in the constructor, so the back ends are not created until then.
    /// </summary>
    private readonly Func<IEnumerable<IStatService>> _make;
    private List<IStatService> _services = new();

    public StatisticsServHolder(Func<IEnumerable<IStatService>> make) => _make = make;

    public IReadOnlyList<IStatService> Services => _services;

    public void Init()
    {
        // ToList runs the sequence once, so the instances initialised here are the same ones that
        // get the later calls. Calling Init again replaces them with whatever the factory then
        // returns.
        _services = _make().ToList();
        foreach (var s in _services) s.Init();
    }

    public void AddUserProp(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var s in _services) s.AddUserProp(properties);
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties, bool outOfSession)
    {
        foreach (var s in _services) s.LogEvent(name, properties, outOfSession);
    }

    public void StartSession()
    {
        foreach (var s in _services) s.StartSession();
    }

    public void EndSession()
    {
        foreach (var s in _services) s.EndSession();
    }
}
