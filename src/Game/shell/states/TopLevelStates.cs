using Vela.Brindle.FSM;

namespace Vela.Brindle.FSM.States;

/// <summary>Top-level state: the match-3 level screen.</summary>
public class M3State : State
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Top-level state: start-up: initialises the managers.</summary>
public class AppLoaderState : State
{
    [global::Brindle.Platform.DI.Inject(Optional = true)] private global::Vela.Brindle.UserProfile.PlayerServicesStartup? _services = null;

    public override void StartState()
    {
        // Objects the container does not create reach the machine through this from here on.
        FSM._instance = fsm;
        base.StartState();
        _services?.BeforeProfile();
        // Load or create the player's profile before anything reads it.
        if (userProfileManager is { IsReady: false } profile) profile.Init();
        // The game server: once, after the profile exists.
        if (_appServerManager is { IsStarted: false } server)
        {
            server.Init();
            server.ConnectToServer();
        }
        _services?.AfterProfile();
        _services?.Started();
    }

    [global::Brindle.Platform.DI.Inject(Optional = true)] private Assets.AppServerManager? _appServerManager = null;

    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Top-level state: the content preloader and start screen.</summary>
public class IntroVideoState : State
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}
