using System.Collections;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.Statistics;

/// <summary>The social network bridge: app activation, log-in and log-out, and the app events of the analytics.</summary>
public class FBManager
{
    public static readonly IReadOnlyList<string> ReadPermissions = new[] { "public_profile", "email" };
    public const string LoginFailedEvent = "FacebookLoginFailed";

    /// <summary>Raised with true after a log-in, with false a frame after a log-out.</summary>
    public event Action<bool> LoginStatusChanged = delegate { };

    [Inject] private SignalBus _signalBus = null!;
    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;
    [Inject] private SocialSdk _sdk = null!;
    [Inject(Optional = true)] private RoutineRunner? _routines = null;
    private bool _attached;

    public SocialSdk Sdk => _sdk;

    public void Init()
    {
        ActivateFbApp();
        AttachSignals();
    }

    private void AttachSignals()
    {
        if (_attached) return;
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
        if (_sdk.IsInitialized) _sdk.ActivateApp();
        else _sdk.Init(() => _sdk.ActivateApp());
    }

    public void LogIn() => _sdk.LogInWithReadPermissions(ReadPermissions, result =>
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
        _sdk.LogOut();
        if (_routines != null) _routines.Start(RaiseLoggedOutNextFrame());
        else LoginStatusChanged(false);
    }

    private IEnumerator RaiseLoggedOutNextFrame()
    {
        yield return null;
        LoginStatusChanged(false);
    }

    public bool IsLoggedIn() => _sdk.IsLoggedIn;

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? properties)
    {
        if (!_sdk.IsInitialized) return;
        var copy = properties != null ? new Dictionary<string, object>(properties) : null;
        Log.Info("Facebook event: " + name);
        _sdk.AppEvent(name, null, copy);
    }
}
