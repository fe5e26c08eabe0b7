using System.Collections;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.Statistics;

/// <summary>The social network's current access token: its user id and its token text (a credential: never logged).</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    public override string ToString() => $"SocialAccessToken {{ UserId = {UserId}, TokenString = *** }}";
}

/// <summary>
/// The social network bridge: app activation, log-in and log-out, and the app events of the
/// analytics. There is no social network on the desktop: the SDK stand-in logs a sandbox
/// account in, and tests can set a sandbox token directly.
/// </summary>
public class FBManager
{
    public static readonly IReadOnlyList<string> ReadPermissions = new[] { "public_profile", "email" };
    public const string LoginFailedEvent = "FacebookLoginFailed";

    /// <summary>Raised with true after a log-in, with false a frame after a log-out.</summary>
    public event Action<bool> LoginStatusChanged = delegate { };

    [Inject(Optional = true)] private SignalBus? _signalBus = null;
    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;
    [Inject(Optional = true)] private SocialSdk? _sdk = null;
    [Inject(Optional = true)] private RoutineRunner? _routines = null;
    private bool _attached;

    private SocialAccessToken? _sandboxToken;

    public SocialSdk? Sdk => _sdk;

    /// <summary>The token of the logged-in account, or null.</summary>
    public SocialAccessToken? AccessToken => _sandboxToken
        ?? (_sdk is { IsLoggedIn: true, AccountId: { } id, CurrentAccessToken: { } token } ? new SocialAccessToken(id, token) : null);

    /// <summary>The SDK's logged-in flag.</summary>
    public bool IsLoggedIn => AccessToken != null;

    /// <summary>Logs a sandbox social account in (a token) or out (null) and tells the listeners.</summary>
    public void SetSandboxLogin(SocialAccessToken? token)
    {
        _sandboxToken = token;
        LoginStatusChanged(token != null);
    }

    public void Init()
    {
        ActivateFbApp();
        AttachSignals();
    }

    private void AttachSignals()
    {
        if (_attached || _signalBus == null) return;
        _attached = true;
        _signalBus.Subscribe<OnAppFocusSignal>(OnAppFocus);
        _signalBus.Subscribe<LogEventSignal>(OnLogEvent);
    }

    private void OnAppFocus(OnAppFocusSignal signal)
    {
        if (signal.HasFocus) ActivateFbApp();
    }

    // App events reach the SDK through the analytics, not through the signal.
    private void OnLogEvent(LogEventSignal signal) { }

    public void ActivateFbApp()
    {
        if (_sdk == null) return;
        var sdk = _sdk;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(() => sdk.ActivateApp());
    }

    public void LogIn() => _sdk?.LogInWithReadPermissions(ReadPermissions, result =>
    {
        if (result.LoggedIn)
        {
            LoginStatusChanged(true);
            return;
        }
        Log.Warning("Not logged in to facebook");
        _statisticManager?.SendStatMessage(LoginFailedEvent,
            new Dictionary<string, object> { ["Error"] = result.Cancelled + "; " + result.Error });
    });

    public void LogOut()
    {
        _sandboxToken = null;
        _sdk?.LogOut();
        if (_routines != null) _routines.Start(RaiseLoggedOutNextFrame());
        else LoginStatusChanged(false);
    }

    private IEnumerator RaiseLoggedOutNextFrame()
    {
        yield return null;
        LoginStatusChanged(false);
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties)
    {
        if (_sdk is not { IsInitialized: true } sdk) return;
        var copy = properties != null ? new Dictionary<string, object>(properties) : null;
        Log.Info("Facebook event: " + name);
        sdk.AppEvent(name, null, copy);
    }
}
