using Brindle.Platform.Logging;

namespace Vela.Brindle.Statistics;

public readonly record struct SocialLoginResult(bool LoggedIn, bool Cancelled, string Error);

/// <summary>
/// The social network SDK stand-in: a sandbox account (its id is a setting) that logs in at
/// once; app events and calls go as JSON lines to social-sdk.log. The access token is made
/// per log-in and never written.
/// </summary>
public sealed class SocialSdk
{
    public const string LogFile = "social-sdk.log";
    public const string AccountSetting = "Social:AccountId";

    private readonly JsonLinesLog _log;
    private readonly SecretFilter _filter;
    private readonly string _accountId;
    private string? _token;

    public SocialSdk(string dataDirectory, SecretFilter filter, string? accountId)
    {
        _filter = filter;
        _filter.Add(() => _token);
        _log = new JsonLinesLog(Path.Combine(dataDirectory, LogFile), filter);
        _accountId = accountId?.Trim() ?? "";
    }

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
        _token = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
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
