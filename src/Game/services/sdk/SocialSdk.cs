using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Logging;

namespace Vela.Brindle.Statistics;

public readonly record struct SocialLoginResult(bool LoggedIn, bool Cancelled, string Error);

/// <summary>Asks the sandbox social network for an access token of an account; null when it refuses or cannot be reached.</summary>
public delegate Task<string?> SocialTokenIssuer(string accountId, string secret);

/// <summary>
/// The social network SDK stand-in: a sandbox account (its id and secret are settings) that the
/// sandbox social network (the local test server) logs in with an access token of its own; app
/// events and calls go as JSON lines to social-sdk.log. Neither the token nor the secret is written.
/// </summary>
public sealed class SocialSdk
{
    public const string LogFile = "social-sdk.log";
    public const string AccountSetting = "Social:AccountId";
    public const string SecretSetting = "Social:Secret";

    /// <summary>The test server's endpoint that issues sandbox social tokens.</summary>
    public const string TokenPath = "/sandbox/social/token";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly JsonLinesLog _log;
    private readonly SecretFilter _filter;
    private readonly string _accountId;
    private readonly string _secret;
    private readonly SocialTokenIssuer? _issuer;
    private readonly SynchronizationContext? _mainThread;
    private string? _token;

    /// <param name="issuer">the sandbox social network; none means no log-in succeeds</param>
    /// <param name="mainThread">where the log-in's answer is delivered</param>
    public SocialSdk(string dataDirectory, SecretFilter filter, string? accountId, string? secret = null,
        SocialTokenIssuer? issuer = null, SynchronizationContext? mainThread = null)
    {
        _filter = filter;
        _secret = secret ?? "";
        _filter.Add(() => _token);
        _filter.Add(() => _secret.Length > 0 ? _secret : null);
        _log = new JsonLinesLog(Path.Combine(dataDirectory, LogFile), filter);
        _accountId = accountId?.Trim() ?? "";
        _issuer = issuer;
        _mainThread = mainThread;
    }

    /// <summary>The sandbox social network of the test server at <paramref name="serverUrl"/>.</summary>
    public static SocialTokenIssuer ServerIssuer(string serverUrl) => async (accountId, secret) =>
    {
        try
        {
            string body = new JsonObject { ["accountId"] = accountId, ["secret"] = secret }.ToJsonString();
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var reply = await Http.PostAsync(serverUrl.TrimEnd('/') + TokenPath, content).ConfigureAwait(false);
            var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            if (json?["code"] is JsonValue c && c.TryGetValue(out int code) && code != 0)
            {
                Log.Warning($"[Social] the sandbox social network refused the log-in (code {code})");
                return null;
            }
            return json?["payload"]?["token"] is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException)
        {
            Log.Warning($"[Social] the sandbox social network cannot be reached ({e.GetType().Name})");
            return null;
        }
    };

    public string LogPath => _log.Path;
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token != null;
    public string? CurrentAccessToken => _token;
    public string? AccountId => IsLoggedIn ? _accountId : null;

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        _log.Write("init");
        onInitComplete();
    }

    public void ActivateApp()
    {
        if (IsInitialized) _log.Write("activate_app");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        if (!IsInitialized)
        {
            done(new SocialLoginResult(false, false, "the SDK is not initialised"));
            return;
        }
        if (_accountId.Length == 0)
        {
            _log.Write("login", ("ok", false), ("permissions", permissions));
            Log.Info($"[Social] no sandbox account is set ({AccountSetting}); the log-in is cancelled");
            done(new SocialLoginResult(false, true, "no sandbox account"));
            return;
        }
        if (_secret.Length == 0 || _issuer == null)
        {
            _log.Write("login", ("ok", false), ("permissions", permissions));
            Log.Info($"[Social] no sandbox secret ({SecretSetting}) or no sandbox social network; the log-in is cancelled");
            done(new SocialLoginResult(false, true, "no sandbox secret"));
            return;
        }
        _ = LogInAsync(_issuer(_accountId, _secret), permissions, done);
    }

    private async Task LogInAsync(Task<string?> issued, IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        bool late = !issued.IsCompleted;
        string? token;
        try { token = await issued.ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { token = null; }
        // An answer that came over the network is handed over on the main thread, as the SDK's callbacks are.
        if (late && _mainThread != null) _mainThread.Post(_ => Finish(token, permissions, done), null);
        else Finish(token, permissions, done);
    }

    private void Finish(string? token, IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        if (string.IsNullOrEmpty(token))
        {
            _log.Write("login", ("ok", false), ("account", _accountId), ("permissions", permissions));
            done(new SocialLoginResult(false, false, "the sandbox social network gave no token"));
            return;
        }
        _token = token;
        _log.Write("login", ("ok", true), ("account", _accountId), ("permissions", permissions));
        done(new SocialLoginResult(true, false, ""));
    }

    public void LogOut()
    {
        _token = null;
        _log.Write("logout");
    }

    public void AppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!IsInitialized) return;
        _log.Write("app_event", ("name", name), ("valueToSum", valueToSum), ("params", parameters ?? new Dictionary<string, object>()));
    }
}
