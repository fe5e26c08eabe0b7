using Brindle.Platform.DI;
using Vela.Brindle.Statistics;

namespace Assets;

/// <summary>The game-services log-in bridge, kept as a stub: nothing logs in, nothing is raised.</summary>
public class GooglePlayGamesManager
{
#pragma warning disable CS0067 // part of the bridge's surface; this stub never raises it
    public event Action<bool> LoginStatusChanged = delegate { };
#pragma warning restore CS0067

    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;

    internal StatisticManager? Statistics => _statisticManager;

    public void Init() { }
    public void LogIn() { }
    public void LogOut() { }
    public void LogInCallback(bool success, string error) { }
    public bool IsLoggedIn() => false;
}
