using Brindle.Platform.Logging;
using Vela.Brindle.FSM;

namespace Vela.Brindle.FSM.States;

/// <summary>
/// Start-up: initialises the services in their fixed order, attaches the dispatcher that turns
/// pause, focus and quit into signals, then moves on to the preloader. A profile that cannot be
/// loaded stops start-up at the error screen and leaves the player's file as it is; any other
/// service that fails is logged and the rest go on.
/// </summary>
public class AppLoaderState : State
{
    public const string DispatcherMissing = "Не найден диспетчер сигналов Dispatcher";
    public const string ErrorScreenKey = "ui_startup_error";

    [global::Brindle.Platform.DI.Inject(Optional = true)] private global::Vela.Brindle.UserProfile.PlayerServicesStartup? _services = null;
    [global::Brindle.Platform.DI.Inject(Optional = true)] private global::Vela.Brindle.Managers.FxManager? _fxManager = null;
    [global::Brindle.Platform.DI.Inject(Optional = true)] private global::Brindle.Platform.DI.DiContainer? _container = null;
    [global::Brindle.Platform.DI.Inject(Optional = true)] private Assets.AppServerManager? _appServerManager = null;
    [global::Brindle.Platform.DI.Inject(Optional = true)] private Assets.BankManager? _bankManager = null;

    private Action? _onStartGame;

    /// <summary>The steps run by the last start, in order (read by tests and the start-up probe).</summary>
    public List<string> StepsRun { get; } = new();

    /// <summary>False stops after the services (tools and tests that open their screens themselves).</summary>
    public bool OpenPreloader { get; set; } = true;

    /// <summary>True when the profile could not be loaded and start-up stopped.</summary>
    public bool StoppedOnProfile { get; private set; }

    public override void StartState()
    {
        StepsRun.Clear();
        StoppedOnProfile = false;
        base.StartState();
        // Objects the container does not create reach the machine through this from here on.
        FSM._instance = fsm;
        Step("services before the profile", () => _services?.BeforeProfile());
        Step("FxManager", () => _fxManager?.Init());
        try
        {
            StepsRun.Add("UserProfileManager");
            if (userProfileManager is { IsReady: false } profile) profile.Init();
        }
        catch (Exception e)
        {
            // Nothing may save over the player's file now: start-up stops here.
            Log.Error($"[AppLoader] the profile cannot be loaded; the game stops at the error screen: {e.Message}");
            StoppedOnProfile = true;
            ShowErrorScreen();
            return;
        }
        // The game server is only set up here; the preloader connects once its start button shows.
        Step("AppServerManager", () => { if (_appServerManager is { IsStarted: false } server) server.Init(); });
        // The bank listens for the log-in, so it starts before the client connects.
        Step("BankManager", () => _bankManager?.Init());
        Step("services after the profile", () => _services?.AfterProfile());
        Step("OpenApp.Login", () => _services?.Started());
        Step("Dispatcher", AttachDispatcher);
        if (!OpenPreloader) return;
        StepsRun.Add("IntroVideoState");
        fsm.SetState<IntroVideoState>();
    }

    private void Step(string name, Action action)
    {
        StepsRun.Add(name);
        try { action(); }
        catch (Exception e) { Log.Error($"[AppLoader] {name} failed; start-up goes on: {e}"); }
    }

    private void AttachDispatcher()
    {
        var dispatcher = scenes?.FindWithTag(global::Vela.Brindle.Models.Utils.SignalDispatcher.DispatcherTag);
        if (dispatcher == null)
        {
            Log.Error(DispatcherMissing);
            return;
        }
        var signals = dispatcher.GetComponent<global::Vela.Brindle.Models.Utils.SignalDispatcher>()
                      ?? dispatcher.AddComponent<global::Vela.Brindle.Models.Utils.SignalDispatcher>();
        _container?.Inject(signals);
        var listener = dispatcher.GetComponent<ApplicationEventsListener>();
        if (listener != null) _container?.Inject(listener);
    }

    private void ShowErrorScreen()
    {
        var template = templates?.LoadView(ErrorScreenKey);
        if (template != null) global::Brindle.Platform.Scene.GameObject.Instantiate(template, scenes?.ActiveScene?.Root);
    }

    public override void AttachProcessToDelegate() => _onStartGame = () => fsm.SetState<LocationState>();
    public override void AttachDelegateToSignal() => signalBus.Subscribe<global::Vela.Brindle.Models.Installers.StartGameSignal>(_onStartGame!);
    public override void DetachDelegateFromSignal()
    {
        if (_onStartGame != null) signalBus.TryUnsubscribe<global::Vela.Brindle.Models.Installers.StartGameSignal>(_onStartGame);
    }
    public override void DetachProcessFromDelegate() => _onStartGame = null;
}

/// <summary>The preloader and start screen: its music plays while it shows; the start button moves on to the location.</summary>
public class IntroVideoState : State
{
    public const string ViewKey = "ui_intro_video";
    public const string MenuMusic = "Music/Menu_Music";

    private Action? OnSkipVideo;
    private Action<global::Vela.Brindle.Models.Installers.OpenLocationGenericPopupSignal>? OnShowGenericPopup;

    public override void StartState()
    {
        base.StartState();
        AddLoader();
        mediator?.InitWithAddressable(ViewKey, DestroyLoader, false);
    }

    public override void AttachProcessToDelegate()
    {
        OnSkipVideo = () => fsm.SetState<LocationState>();
        OnShowGenericPopup = s => fsm.GetSubFSM().SetStateWithData<global::Vela.Brindle.FSM.SubStates.LocationGenericPopupSubState>(s.Data ?? new global::LocationGenericPopupMediator.Data());
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<global::Vela.Brindle.Models.Installers.SkipVideoSignal>(OnSkipVideo!);
        signalBus.TryFire(new global::Vela.Brindle.Models.Installers.PlayMusicSignal { fileName = MenuMusic });
        signalBus.Subscribe(OnShowGenericPopup!);
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnSkipVideo != null) signalBus.TryUnsubscribe<global::Vela.Brindle.Models.Installers.SkipVideoSignal>(OnSkipVideo);
        if (OnShowGenericPopup != null) signalBus.TryUnsubscribe(OnShowGenericPopup);
    }

    public override void DetachProcessFromDelegate()
    {
        OnSkipVideo = null;
        OnShowGenericPopup = null;
    }

    public override void ExitState()
    {
        base.ExitState();
        // Left before its screen was up: its overlay goes too.
        DestroyLoader();
        signalBus.TryFire(new global::Vela.Brindle.Models.Installers.StopMusicSignal());
    }
}
