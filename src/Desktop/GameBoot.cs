using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;

namespace Brindle.Desktop;

/// <summary>
/// Starts the game in the window: the bootstrap scene loads scene "Main" behind its progress bar,
/// the start-up state initialises the services, the start screen loads the locations and its
/// button opens the location (a location given on the command line opens at once). Closing the
/// window reaches the game through the dispatcher object, which saves the profile.
/// </summary>
public sealed class GameBoot : IDisposable
{
    /// <summary>Time from the boot to the start screen's start button, for the start-up probe.</summary>
    public static readonly System.Diagnostics.Stopwatch SinceBoot = new();

    public static GameBoot Start(Host host, string[] args, string? location = null) =>
        Start(host, GameSettings.Load(host.Engine.Content, args), location);

    /// <summary>Starts the game with settings already read (the command line's among them).</summary>
    public static GameBoot Start(Host host, GameSettings settings, string? location = null, string? briefing = null, string? levelEnd = null, string? play = null)
    {
        if (play != null) host.Engine.Routines.Start(PlayWhenIdle(play));
        SinceBoot.Restart();
        var boot = new GameBoot();
        var engine = host.Engine;
        var options = new StartupOptions { Location = location };
        SceneContext.RegisterMainScene(engine, () => new Installer[] { new StartupOptionsInstaller(options, briefing, levelEnd) },
            settings, startStateMachine: true);
        engine.Scenes.LoadScene(SceneManager.Bootstrap);
        host.QuitRequested += () =>
        {
            var listener = Listener(engine);
            if (listener == null) Log.Warning("[Game] no dispatcher to hear the quit; nothing is saved");
            else listener.OnApplicationQuit();
        };
        host.FocusChanged += focused => Listener(engine)?.OnApplicationFocus(focused);
        return boot;
    }

    // Pause, focus and quit go through the dispatcher object of scene "Main", as the start-up attached it.
    private static ApplicationEventsListener? Listener(Brindle.Platform.Core.Engine engine) =>
        engine.Scenes.FindWithTag(SignalDispatcher.DispatcherTag)?.GetComponent<ApplicationEventsListener>();

    /// <summary>Once the location is up and idle, starts <paramref name="level"/> as a quest starts the game's first level.</summary>
    private static System.Collections.IEnumerator PlayWhenIdle(string level)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (started.Elapsed < TimeSpan.FromSeconds(120))
        {
            var c = Assets.ContainerHelpers.SceneContainer;
            var fsm = c?.TryResolve<Vela.Brindle.FSM.FSM>();
            var world = c?.TryResolve<LocationController>();
            if (fsm?.CurrentState is Vela.Brindle.FSM.States.LocationState && world?.IsLocationLoaded == true
                && fsm.GetSubFSM().Current is Vela.Brindle.FSM.SubStates.LocationIdleState
                && c!.TryResolve<Vela.Brindle.UserProfile.UserProfileManager>() is { IsReady: true } profile)
            {
                profile.SetCurentLevel(level);
                Log.Info($"[Game] --play: level {level} requested");
                // Straight in under the curtain, as the very first level of the game starts (no briefing).
                var fx = c.TryResolve<Vela.Brindle.Managers.FxManager>();
                void Enter()
                {
                    fsm.SetState<Vela.Brindle.FSM.States.M3State>();
                    fsm.GetSubFSM().SetState<Vela.Brindle.FSM.SubStates.M3SessionIdle>();
                }
                if (fx == null) Enter();
                else fx.InitLoader(() => { fx.StopCarpetAnimation(); Enter(); }, null);
                yield break;
            }
            yield return null;
        }
        Log.Warning($"[Game] --play: the location never became idle; level {level} is not started");
    }

    private sealed class StartupOptionsInstaller : Installer
    {
        private readonly StartupOptions _options;
        private readonly string? _briefing, _levelEnd;

        public StartupOptionsInstaller(StartupOptions options, string? briefing, string? levelEnd)
        {
            _options = options;
            _briefing = briefing;
            _levelEnd = levelEnd;
        }

        public override void InstallBindings(DiContainer container)
        {
            container.BindInstance(_options);
            if (_briefing is { } level)
                container.BindInterfacesAndSelfTo<StartupBriefing>().FromMethod(c => new StartupBriefing(level, _levelEnd,
                    c.Container.Resolve<Vela.Brindle.FSM.FSM>(), c.Container.Resolve<Brindle.Platform.Signals.SignalBus>(),
                    c.Container.Resolve<Vela.Brindle.UserProfile.UserProfileManager>(), c.Container.Resolve<LocationController>(),
                    c.Container.Resolve<LevelDataManager>(), c.Container.TryResolve<Board>())).AsSingle();
        }
    }

    /// <summary>
    /// After the window closed: lets the game server take what the quit queued (the last upload),
    /// for at most <paramref name="limit"/>; the window is not drawn meanwhile. Nothing waits
    /// when the server cannot be reached.
    /// </summary>
    public static void FinishServerWork(Brindle.Platform.Core.Engine engine, TimeSpan limit)
    {
        var server = Assets.ContainerHelpers.SceneContainer?.TryResolve<Assets.AppServerManager>();
        if (server is not { IsStarted: true } || !server.IsConnectedToInternet()) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((server.TaskInProgress != null || server.Tasks.Count > 0) && watch.Elapsed < limit)
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        if (server.Tasks.Count > 0) Log.Info($"[Game] {server.Tasks.Count} game-server request(s) left unsent at quit");
    }

    public void Dispose() { }
}
