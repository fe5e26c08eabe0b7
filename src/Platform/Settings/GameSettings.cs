using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Microsoft.Extensions.Configuration;

namespace Brindle.Platform.Settings;

public enum BuildKind { Test, Production }

/// <summary>
/// Runtime settings: content/settings.json, then BRINDLE_* environment variables
/// (BRINDLE_Save__Password is "Save:Password"), then command-line flags
/// (--Save:Password=...). Later sources win.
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

    public GameSettings(IConfiguration config) => _config = config;

    /// <summary>
    /// Builds the settings from <paramref name="settingsFile"/> (skipped when null or missing),
    /// the environment (the process's own unless <paramref name="environment"/> is given) and
    /// <paramref name="args"/>.
    /// </summary>
    public static GameSettings Build(string? settingsFile, string[]? args = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        bool useFile = settingsFile != null && File.Exists(settingsFile);
        if (settingsFile != null && !useFile) Log.Warning($"[Settings] {settingsFile} not found, using built-in defaults");
        try
        {
            return new GameSettings(Compose(useFile ? settingsFile : null, args, environment));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            Log.Error($"[Settings] {settingsFile} cannot be read ({e.Message}); using built-in defaults");
        }
        try
        {
            return new GameSettings(Compose(null, args, environment));
        }
        catch (FormatException e)
        {
            Log.Error($"[Settings] command-line flags cannot be read ({e.Message}); ignoring them");
            return new GameSettings(Compose(null, null, environment));
        }
    }

    private static IConfiguration Compose(string? settingsFile, string[]? args, IReadOnlyDictionary<string, string?>? environment)
    {
        var builder = new ConfigurationBuilder();
        if (settingsFile != null) builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: true, reloadOnChange: false);
        if (environment == null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(FromEnvironment(environment));
        if (args is { Length: > 0 }) builder.AddCommandLine(args);
        return builder.Build();
    }

    /// <summary>The settings of the game: content/settings.json of <paramref name="content"/>.</summary>
    public static GameSettings Load(ContentStore content, string[]? args = null) =>
        Build(Path.Combine(content.Root, "settings.json"), args);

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
    public string SavePassword => Text("Save:Password", DefaultSavePassword);

    /// <summary>Data:Directory when set, else the standard data folder.</summary>
    public string DataDirectory
    {
        get
        {
            string? dir = _config["Data:Directory"];
            return string.IsNullOrWhiteSpace(dir) ? DataPaths.DataDirectory() : Path.GetFullPath(dir);
        }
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
