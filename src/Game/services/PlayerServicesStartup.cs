using Assets;
using Brindle.Platform.DI;
using Vela.Brindle.Managers;
using Vela.Brindle.Statistics;

namespace Vela.Brindle.UserProfile;

/// <summary>
/// The start-up steps of the player services, in the order the start-up state runs them:
/// the analytics and the outside services before the profile is loaded, the audio after it.
/// </summary>
public sealed class PlayerServicesStartup
{
    [Inject(Optional = true)] private global::Brindle.Platform.Signals.SignalBus? _signalBus = null;
    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;
    [Inject(Optional = true)] private HarborManager? _harborManager = null;
    [Inject(Optional = true)] private FBManager? _fbManager = null;
    [Inject(Optional = true)] private GooglePlayGamesManager? _googlePlayGamesManager = null;
    [Inject(Optional = true)] private SoundManager? _soundManager = null;
    [Inject(Optional = true)] private AudioManager? _audioManager = null;

    public void BeforeProfile()
    {
        _statisticManager?.Init();
        _harborManager?.Init();
        _fbManager?.Init();
        _googlePlayGamesManager?.Init();
    }

    public void AfterProfile()
    {
        _soundManager?.Init();
        _audioManager?.Init();
    }

    /// <summary>The start-up's last step: the log-in is announced once everything is ready.</summary>
    public void Started()
    {
        _signalBus?.TryFire(new Models.Installers.LogEventSignal(SEName.OPEN_APP_LOGIN));
    }
}
