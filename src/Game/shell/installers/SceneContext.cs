using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Platform.Templates;
using Brindle.Platform.Tweens;
using Vela.Brindle.FSM;

namespace Vela.Brindle.Models.Installers;

/// <summary>
/// The container of one scene. On Awake it binds the services of the engine running the
/// scene, runs the installers, starts the container and injects the objects of its scene;
/// every frame it ticks the container. When its scene ends it disposes the container and resets what the run cached in
/// statics (scene container, state machine instance, timers, event table), so a game restarted
/// in the same process starts clean. Put it on the scene's root object.
/// </summary>
public class SceneContext : Component
{
    /// <summary>The installers, run in order; the scene "Main" has <see cref="MainInstaller"/> first.</summary>
    public List<Installer> Installers = new();

    public DiContainer? Container { get; private set; }

    /// <summary>Runtime settings the host built (data folder, save password); null lets the installer read content/settings.json.</summary>
    public GameSettings? Settings;

    [ThreadStatic] private static List<SceneContext>? _live;

    /// <summary>The container of the live context whose scene is the active one (else the first live context).</summary>
    public static DiContainer? ActiveContainer
    {
        get
        {
            if (_live == null || _live.Count == 0) return null;
            foreach (var context in _live)
            {
                var scene = context.GameObject.Scene;
                if (scene != null && context.Engine?.Scenes.ActiveScene == scene) return context.Container;
            }
            return _live[0].Container;
        }
    }

    /// <summary>
    /// Makes the shell's components known to the engine's templates and registers how scene
    /// "Main" is built: a root carrying a scene context that runs
    /// <see cref="MainInstaller"/> and then the settings installers. Every load of the scene
    /// (also a restart in the same process) builds a fresh container.
    /// </summary>
    public static void RegisterMainScene(Engine engine, Func<IEnumerable<Installer>>? settingsInstallers = null,
        GameSettings? settings = null, bool startStateMachine = false)
    {
        ShellComponents.Register(engine.Components);
        ContainerHelpers.Scenes = engine.Scenes;
        engine.Scenes.Register(SceneManager.Main, () =>
        {
            var root = GameObject.CreateTemplate(SceneManager.Main);
            global::Vela.Brindle.Managers.AudioSources.AddTo(root);
            var context = new SceneContext { Settings = settings };
            context.Installers.Add(new MainInstaller());
            if (settingsInstallers != null) context.Installers.AddRange(settingsInstallers());
            root.AddComponent(context);
            // Pause, focus and quit reach the signal bus through the object tagged "Dispatcher".
            var dispatcher = GameObject.CreateTemplate(Vela.Brindle.Models.Utils.SignalDispatcher.DispatcherTag);
            dispatcher.Tag = Vela.Brindle.Models.Utils.SignalDispatcher.DispatcherTag;
            dispatcher.AddComponent<ApplicationEventsListener>();
            dispatcher.SetParent(root);
            if (startStateMachine) root.AddComponent<Vela.Brindle.Managers.MainGameManager>();
            return root;
        });
    }

    protected override Component Clone()
    {
        var copy = (SceneContext)base.Clone();
        copy.Installers = new List<Installer>(Installers);
        copy.Container = null;
        return copy;
    }

    protected override void Awake()
    {
        var engine = Engine;
        if (engine == null)
        {
            Log.Error($"[SceneContext] {GameObject.Path} has no engine; the scene gets no container");
            return;
        }
        var container = new DiContainer();
        var events = new EventTable();
        container.BindInstance(engine);
        container.Bind<Clock>().FromInstance(engine.Clock);
        container.BindInstance(engine.Scenes);
        container.BindInstance(engine.Templates);
        container.BindInstance(engine.Routines);
        container.BindInstance(engine.Tweens);
        container.BindInstance(engine.Content);
        container.Bind<IGameRandom>().FromInstance(engine.Random);
        container.BindInstance(engine.MainThread);
        container.BindInstance(events);
        container.BindInstance(this);
        if (Settings != null) container.BindInstance(Settings);
        foreach (var installer in Installers) container.Install(installer);

        Container = container;
        (_live ??= new List<SceneContext>()).Add(this);
        EventTable.Current = events;
        ContainerHelpers.ResetSceneContainer();
        ContainerHelpers.Scenes = engine.Scenes;

        container.Start();
        InjectSceneObjects();
    }

    /// <summary>Injects every component of the scene below this context, inactive ones too.</summary>
    private void InjectSceneObjects()
    {
        foreach (var component in GameObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component == this || component is Transform) continue;
            try { Container!.Inject(component); }
            catch (InjectionException e) { Log.Error($"[SceneContext] injecting {component} failed: {e.Message}"); }
        }
    }

    protected override void Update() => Container?.TickAll();

    protected override void LateUpdate() => Container?.LateTickAll();

    protected override void OnDestroy()
    {
        if (Container == null) return;
        var container = Container;
        Container = null;
        _live?.Remove(this);
        container.Dispose();
        ResetRunStatics();
    }

    /// <summary>Drops everything the ended run kept in statics of this thread.</summary>
    public static void ResetRunStatics()
    {
        ContainerHelpers.ResetSceneContainer();
        FSM.FSM.ResetInstance();
        global::Utils.Timers.Timer.TimerManager.Reset();
        EventTable.ResetCurrent();
        StaticCoroutine.Forget();
        CameraHandler.ResetSettings();
        Vela.GUI.LocationGuiMediator.LoadedFromIntroScreen = false;
        Biom.ResetLevels();
    }
}
