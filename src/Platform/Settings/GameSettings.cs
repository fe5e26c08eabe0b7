using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Microsoft.Extensions.Configuration;

namespace Brindle.Platform.Settings;

public enum BuildKind { Test, Production }

/// <summary>
/// Runtime settings: content/settings.json, then BRINDLE_* environment variables
/// (BRINDLE_Save__Password is "Save:Password"), then command-line flags
/// (--Save:Password=...). Later sources win, except for the data folder, whose order is its own
/// (see <see cref="DataDirectory"/>).
/// </summary>
public sealed class GameSettings
{
    public const string EnvironmentPrefix = "BRINDLE_";

    /// <summary>
    /// The save password every existing save was written with. It must never change:
    /// a different default would make every save on disk and on the server unreadable.
    /// </summary>
    public const string DefaultSavePassword = "BrindleSave-v4";

    public const string DefaultTestServerUrl = "http://127.0.0.1:20191";
    public const string DefaultProductionServerUrl = "https://play.brindle.invalid";
    public const string DefaultTestAppId = "kxtest";
    public const string DefaultProductionAppId = "kx";

    private readonly IConfiguration _config;

    // Where the data folder may come from, first to last; the first absolute path wins.
    private readonly IReadOnlyList<(string Source, string? Value)> _dataSources;
    private string? _dataDirectory;
    private bool _passwordNoted;

    public GameSettings(IConfiguration config) : this(config, new[] { ("the setting Data:Directory", config["Data:Directory"]) })
    {
    }

    private GameSettings(IConfiguration config, IReadOnlyList<(string Source, string? Value)> dataSources)
    {
        _config = config;
        _dataSources = dataSources;
    }

    /// <summary>
    /// Builds the settings from <paramref name="settingsFile"/> (skipped when null or missing),
    /// the environment (the process's own unless <paramref name="environment"/> is given) and
    /// <paramref name="args"/>. A flag that cannot be read is refused on its own (logged by name);
    /// the file and the other flags still count.
    /// </summary>
    public static GameSettings Build(string? settingsFile, string[]? args = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        bool useFile = settingsFile != null && File.Exists(settingsFile);
        if (settingsFile != null && !useFile) Log.Warning($"[Settings] {settingsFile} not found, using built-in defaults");
        var flags = ReadFlags(args);
        try
        {
            var fromFile = useFile ? FileOnly(settingsFile!) : null;
            return new GameSettings(Compose(useFile ? settingsFile : null, flags, environment), DataSources(flags, environment, fromFile, settingsFile));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            Log.Error($"[Settings] {settingsFile} cannot be read ({e.Message}); using built-in defaults");
        }
        return new GameSettings(Compose(null, flags, environment), DataSources(flags, environment, null, null));
    }

    private static IConfiguration FileOnly(string settingsFile) =>
        new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(settingsFile), optional: true, reloadOnChange: false).Build();

    public const string DataDirEnvironment = "BRINDLE_DATA_DIR";

    /// <summary>The data folder's sources in the order they count: the flag, BRINDLE_DATA_DIR, BRINDLE_Data__Directory, the settings file.</summary>
    private static List<(string, string?)> DataSources(IReadOnlyList<KeyValuePair<string, string?>> flags,
        IReadOnlyDictionary<string, string?>? environment, IConfiguration? file, string? settingsFile)
    {
        var sources = new List<(string, string?)>();
        var flag = flags.LastOrDefault(f => string.Equals(f.Key, "Data:Directory", StringComparison.OrdinalIgnoreCase));
        if (flag.Key != null) sources.Add(("the flag --Data:Directory", flag.Value));
        sources.Add((DataDirEnvironment, Env(environment, DataDirEnvironment)));
        sources.Add(("BRINDLE_Data__Directory", Env(environment, "BRINDLE_Data__Directory")));
        if (file != null) sources.Add(($"{settingsFile} Data.Directory", file["Data:Directory"]));
        return sources;
    }

    private static string? Env(IReadOnlyDictionary<string, string?>? environment, string name)
    {
        if (environment == null) return Environment.GetEnvironmentVariable(name);
        foreach (var (key, value) in environment)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    private static IConfiguration Compose(string? settingsFile, IReadOnlyList<KeyValuePair<string, string?>> flags,
        IReadOnlyDictionary<string, string?>? environment)
    {
        var builder = new ConfigurationBuilder();
        if (settingsFile != null) builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: true, reloadOnChange: false);
        if (environment == null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(FromEnvironment(environment));
        if (flags.Count > 0) builder.AddInMemoryCollection(flags);
        return builder.Build();
    }

    /// <summary>Keys whose values are secrets: never logged, shown or echoed.</summary>
    public static readonly IReadOnlyList<string> SecretKeys = new[] { "Save:Password" };

    /// <summary>True for a key the settings hold a secret under (the save password, any password, secret or token).</summary>
    public static bool IsSecret(string key)
    {
        string k = key.Trim().TrimStart('-', '/');
        int eq = k.IndexOf('=');
        if (eq >= 0) k = k[..eq];
        k = k.Replace("__", ConfigurationPath.KeyDelimiter);
        foreach (string s in SecretKeys)
            if (string.Equals(k, s, StringComparison.OrdinalIgnoreCase)) return true;
        string last = k[(k.LastIndexOf(':') + 1)..];
        return last.Contains("password", StringComparison.OrdinalIgnoreCase)
               || last.Contains("secret", StringComparison.OrdinalIgnoreCase)
               || last.Contains("token", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The command-line flags as keys and values: "--Key=value", "/Key=value", "Key=value",
    /// "--Key value" and "/Key value". Anything else ("-k=v", a bare word, an empty key, a
    /// flag with no value) is refused on its own with a warning that names the flag, never its value.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string?>> ReadFlags(IReadOnlyList<string>? args)
    {
        var flags = new List<KeyValuePair<string, string?>>();
        if (args == null) return flags;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string body;
            bool prefixed;
            if (arg.StartsWith("--", StringComparison.Ordinal)) { body = arg[2..]; prefixed = true; }
            else if (arg.StartsWith('/')) { body = arg[1..]; prefixed = true; }
            else { body = arg; prefixed = false; }

            string key;
            string? value;
            int eq = body.IndexOf('=');
            if (eq >= 0)
            {
                key = body[..eq];
                value = body[(eq + 1)..];
            }
            else if (prefixed && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                key = body;
                value = args[++i];
            }
            else
            {
                Refuse(i, arg, prefixed ? "it has no value" : "it is not --Key=value");
                continue;
            }
            if (arg.StartsWith('-') && !arg.StartsWith("--", StringComparison.Ordinal))
            {
                Refuse(i, arg, "a single '-' is not a settings flag; use --Key=value");
                continue;
            }
            key = key.Trim();
            if (key.Length == 0 || key.StartsWith(':') || key.EndsWith(':') || key.Contains("::", StringComparison.Ordinal))
            {
                Refuse(i, arg, "its key is empty");
                continue;
            }
            flags.Add(new KeyValuePair<string, string?>(key, value));
            Log.Info($"[Settings] the command line sets {key}");
        }
        return flags;
    }

    private static void Refuse(int index, string arg, string reason) =>
        Log.Warning($"[Settings] command-line flag {FlagName(index, arg)} refused: {reason}");

    /// <summary>How a flag is named in the log: its key part only, never a value.</summary>
    public static string FlagName(int index, string arg)
    {
        int eq = arg.IndexOf('=');
        string name = eq >= 0 ? arg[..eq] : arg;
        // A bare word may itself be a value (a password typed after a stray space).
        if (!name.StartsWith('-') && !name.StartsWith('/')) return $"#{index + 1}";
        return $"'{name}'";
    }

    /// <summary>The settings of the game: content/settings.json of <paramref name="content"/>.</summary>
    public static GameSettings Load(ContentStore content, IReadOnlyList<string>? args = null) =>
        Build(Path.Combine(content.Root, "settings.json"), args?.ToArray());

    private static IEnumerable<KeyValuePair<string, string?>> FromEnvironment(IReadOnlyDictionary<string, string?> env) =>
        env.Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
           .Select(kv => new KeyValuePair<string, string?>(
               kv.Key.Substring(EnvironmentPrefix.Length).Replace("__", ConfigurationPath.KeyDelimiter), kv.Value));

    public string? this[string key] => _config[key];

    public BuildKind BuildKind
    {
        get
        {
            string? text = _config["Build:Kind"];
            if (string.IsNullOrWhiteSpace(text) || text.Equals("test", StringComparison.OrdinalIgnoreCase)) return BuildKind.Test;
            if (text.Equals("production", StringComparison.OrdinalIgnoreCase)) return BuildKind.Production;
            Log.Warning($"[Settings] unknown Build:Kind \"{text}\", using test");
            return BuildKind.Test;
        }
    }

    public string TestServerUrl => Url("Server:TestUrl", DefaultTestServerUrl);
    public string ProductionServerUrl => Url("Server:ProductionUrl", DefaultProductionServerUrl);
    public string TestAppId => Text("Server:TestAppId", DefaultTestAppId);
    public string ProductionAppId => Text("Server:ProductionAppId", DefaultProductionAppId);

    /// <summary>The server of this build kind.</summary>
    public string ServerUrl => BuildKind == BuildKind.Test ? TestServerUrl : ProductionServerUrl;
    public string AppId => BuildKind == BuildKind.Test ? TestAppId : ProductionAppId;

    /// <summary>Never log or show this value.</summary>
    public string SavePassword
    {
        get
        {
            string? value = _config["Save:Password"];
            if (!string.IsNullOrEmpty(value)) return value;
            if (!_passwordNoted)
            {
                _passwordNoted = true;
                Log.Info("[Settings] Save:Password is not set; the built-in save password is used");
            }
            return DefaultSavePassword;
        }
    }

    /// <summary>
    /// The first of --Data:Directory, BRINDLE_DATA_DIR, BRINDLE_Data__Directory and the settings
    /// file's Data.Directory that is set, else the standard data folder. A value that is not an
    /// absolute path (a number, a relative path) is skipped with a warning naming where it came from.
    /// </summary>
    public string DataDirectory => _dataDirectory ??= PickDataDirectory();

    private string PickDataDirectory()
    {
        foreach (var (source, value) in _dataSources)
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (Path.IsPathFullyQualified(value)) return Path.GetFullPath(value);
            Log.Warning($"[Settings] the data folder from {source} is not an absolute path: \"{value}\"; skipped");
        }
        return DataPaths.DataDirectory();
    }

    private string Text(string key, string fallback)
    {
        string? value = _config[key];
        return string.IsNullOrEmpty(value) ? fallback : value;
    }

    private string Url(string key, string fallback)
    {
        string value = Text(key, fallback);
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return value.TrimEnd('/');
        Log.Warning($"[Settings] {key} is not an http(s) address: \"{value}\", using {fallback}");
        return fallback;
    }

    /// <summary>Every setting that is safe to show; the save password is redacted.</summary>
    public override string ToString() =>
        $"build {BuildKind.ToString().ToLowerInvariant()}, server {ServerUrl}, app {AppId}, " +
        $"test {TestServerUrl} ({TestAppId}), production {ProductionServerUrl} ({ProductionAppId}), " +
        $"data {DataDirectory}, save password {(SavePassword == DefaultSavePassword ? "default" : "set")} (redacted)";
}
