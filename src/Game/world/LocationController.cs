/*
 * Turns a preloaded or loaded template into the live location and later undoes that work. Init
 * picks the config and template, ties itself to the profile's LocationData, creates a root object
 * and hands over to Load, which instantiates the template, the navigation and the character
 * controller under that root and then places character and camera. An exception in Load sends Init
 * to TearDown without saving, while Dispose runs the same TearDown with saving. Two flags track
 * progress: _built is set once the instance exists, IsLocationLoaded only when quests are
 * restored, and position saving depends on the latter.
 */
using System.Numerics;
using Assets;
using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Templates;
using Brindle.Platform.World;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Assets.Meta
{
    /// <summary>The root component of a location template: its iso world, its camera and where the camera starts.</summary>
    public class Location : Component
    {
        /// <summary>
        /// Required, like the camera: TemplateProblem reports a null here and Load throws on it.
        /// </summary>
        public IsoWorld? _isoWorld;
        public Camera2D? _camera;
        /// <summary>
        /// May be null; on a first visit the camera then starts at the world's character.
        /// </summary>
        public GameObject? _initialCameraPos;

        public IsoWorld? IsoWorld => _isoWorld;
        public Camera2D? Camera => _camera;
        public GameObject? InitialCameraPos => _initialCameraPos;
    }
}

/// <summary>
/// Builds the current location and tears it down: the template stored by the preloader, its
/// camera, the navigation and character controllers, the character and camera where the profile
/// left them (or where the template starts them), the location's conversations and quests. It is
/// the only writer of the character and camera positions in the profile. A location that could
/// not be built is neither disposed nor saved as if it existed.
/// </summary>
public class LocationController
{
    public const string LocationLoadedMessage = "LocationLoaded";
    /// <summary>
    /// Triggered as the last step of TearDown, and only if a template instance had been created.
    /// </summary>
    public const string LocationUnloadedMessage = "LocationUnloaded";
    public const string StartIntroEvent = "StartIntro";

    [Inject] private List<LocationDataConfig> _locationsData = null!;
    [Inject] private LocationsConfig.Controllers _locationControllers = null!;
    /// <summary>
    /// Without a profile manager the saved id is null and positions go into a LocationData that no
    /// profile holds.
    /// </summary>
    [Inject(Optional = true)] private UserProfileManager? _userProfileManager = null;
    [Inject] private DiContainer _container = null!;
    [Inject] private SignalBus _signalBus = null!;
    [Inject(Optional = true)] private TemplateLoader? _templates = null;
    [Inject(Optional = true)] private ContentStore? _content = null;
    [Inject(Optional = true)] private Engine? _engine = null;
    [Inject(Optional = true)] private SceneManager? _scenes = null;
    [Inject(Optional = true)] private DialogueRuntime? _dialogue = null;
    [Inject(Optional = true)] private EventTable? _events = null;
    [Inject(Optional = true)] private ILocationQuests? _boundQuests = null;

    /// <summary>
    /// Keyed by AddresibleId, not LocationId; the ordinal comparer makes case matter.
    /// </summary>
    private readonly Dictionary<string, GameObject> _loadedLocations = new(StringComparer.Ordinal);
    private GameObject? _locationRoot;
    private LocationDataConfig? _locationConfig;
    private Action? _hidePreloaderCallBack;
    private DialogManager? _dialogManager;
    private ILocationQuests? _questManager;
    /// <summary>
    /// The pointer's camera before this location took over; TearDown switches it back on.
    /// </summary>
    private Camera2D? _defaultCamera;
    private object? _defaultDialogueUI;
    private GameObject? _dialogueUIInstance;
    private Camera2D? _camera;
    /// <summary>
    /// The same object the profile holds when it has an entry for this location, so writing a field
    /// here changes the profile directly.
    /// </summary>
    private LocationData? _locationData;
    private bool _subscribed;
    /// <summary>
    /// True from the moment the instance exists, even if a later step of Load fails. It makes a
    /// further Init dispose first and decides whether the unloaded event is triggered.
    /// </summary>
    private bool _built;

    public IsoWorld? World { get; private set; }
    public CharController? CharController { get; private set; }
    public NavigationController? Navigation { get; private set; }
    public Assets.Meta.Location? Location { get; private set; }
    public bool IsLocationLoaded { get; private set; }
    public Camera2D? Camera => _camera;
    public LocationDataConfig? CurrentConfig => _locationConfig;
    public LocationData? LocationData => _locationData;
    public GameObject? LocationRoot => _locationRoot;

    /// <summary>The quests of the location: the bound quest manager, else the profile's stand-in.</summary>
    public ILocationQuests Quests => _questManager ?? _boundQuests ?? (_fallbackQuests ??= new ProfileLocationQuests(_userProfileManager, () => _locationRoot));
    /// <summary>
    /// Created on the first need and kept across locations; its delegate reads _locationRoot at the
    /// time of the call, so it sees the current root, or null after TearDown.
    /// </summary>
    private ProfileLocationQuests? _fallbackQuests;

    /// <summary>
    /// Looked up on each use, so without an injected table the one that is current at that moment
    /// gets the event.
    /// </summary>
    private EventTable Events => _events ?? EventTable.Current;

    /// <summary>Stores a preloaded template under its key, replacing an earlier one.</summary>
    public void AddLoadedLocation(string key, GameObject template) => _loadedLocations[key] = template;

    public bool HasLoadedLocation(string key) => _loadedLocations.ContainsKey(key);


    /// <summary>
    /// Copies the configured camera limits. An axis whose limits are the wrong way round (Left above
    /// Right, Bottom above Top) is left unbounded with a warning, rather than clamped to a guess.
    /// </summary>
    public static void SetBounds(CameraBounds2D bounds, LocationDataConfig config)
    {
        var b = config.CameraBounds;
        (bounds.Left, bounds.Right) = Axis(b.Left, b.Right, "Left", "Right");
        (bounds.Bottom, bounds.Top) = Axis(b.Bottom, b.Top, "Bottom", "Top");

        (float, float) Axis(float min, float max, string minName, string maxName)
        {
            // Equal limits pass, so 3 and 3 stay as they are. Left 5 with Right -5 fails and
            // becomes minus to plus infinity, while the other axis keeps its own limits; a NaN
            // limit also fails the comparison and ends up unbounded.
            if (min <= max) return (min, max);
            Log.Warning($"[Location] \"{config.LocationId}\": camera bound {minName} {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} is above {maxName} {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; that axis is left unbounded");
            return (float.NegativeInfinity, float.PositiveInfinity);
        }
    }

    /// <summary>The configured location of the profile's id; an unknown id falls back to the first location, with a log line.</summary>
    public LocationDataConfig? ResolveConfig()
    {
        // A profile that is not ready counts as having no id, so the search below normally misses
        // and the first location is taken.
        string? id = _userProfileManager is { IsReady: true } p ? p.GetLocationId() : null;
        var config = _locationsData.FirstOrDefault(l => l.LocationId == id);
        if (config != null) return config;
        var first = _locationsData.FirstOrDefault();
        if (first == null)
        {
            Log.Error("[Location] no locations are configured");
            return null;
        }
        Log.Warning($"[Location] the saved location \"{id}\" is not configured; showing \"{first.LocationId}\"");
        // The replacement id is written back so that the profile names the location really shown.
        if (_userProfileManager is { IsReady: true } profile && profile.LocationsData != null) profile.LocationsData.LocationId = first.LocationId;
        return first;
    }

    /// <summary>Builds the location of the profile; false when it cannot be built (it then is not shown, disposed or saved).</summary>
    public bool Init(DialogManager? dialogManager, ILocationQuests? questManager, Action? hidePreloaderCallBack)
    {
        // The earlier location is saved and destroyed before the new one is resolved, so a false
        // result further down leaves no location at all.
        if (_built) Dispose();
        var config = ResolveConfig();
        // The callback also runs on the early exits, since only Load would call it otherwise and
        // the preloader would stay up.
        if (config == null) { hidePreloaderCallBack?.Invoke(); return false; }
        var template = _loadedLocations.GetValueOrDefault(config.AddresibleId) ?? LoadTemplate(config.AddresibleId);
        if (template == null)
        {
            Log.Error($"[Location] the location \"{config.LocationId}\" has no template \"{config.AddresibleId}\"; it cannot be shown");
            hidePreloaderCallBack?.Invoke();
            return false;
        }
        _locationConfig = config;
        // The entry has to be requested before the next line looks it up; if there still is none,
        // a detached LocationData stands in and nothing written to it reaches the profile.
        _userProfileManager?.CreateLocationData(config.LocationId);
        _locationData = _userProfileManager?.UserProfile.LocationsData?.Locations?.GetValueOrDefault(config.LocationId) ?? new LocationData();
        _hidePreloaderCallBack = hidePreloaderCallBack;
        // The instance, camera and both controllers hang below this object, so destroying it
        // removes them together.
        _locationRoot = new GameObject(config.LocationId);
        _locationRoot.SetParent(_scenes?.ActiveScene?.Root);
        _dialogManager = dialogManager;
        _questManager = questManager;
        if (!_subscribed) { _signalBus.Subscribe<PreSaveSignal>(OnPreSave); _subscribed = true; }
        try
        {
            Load(template);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[Location] building \"{config.LocationId}\" failed: {e}");
            // Load has already called the preloader callback, so it is not repeated here. Passing
            // false keeps half-built positions out of the profile, even if the failure came after
            // IsLocationLoaded was set.
            TearDown(save: false);
            return false;
        }
    }

    /// <summary>
    /// What a location template lacks to be built (a Location component with its camera, its iso
    /// world and the world's character), or null when it has all of it.
    /// </summary>
    public static string? TemplateProblem(GameObject template)
    {
        // The order matters, as each check reads what the one before proved present; only the
        // first lack is returned, worded to follow the template's name.
        var location = template.GetComponent<Assets.Meta.Location>();
        if (location == null) return "has no Location component";
        if (location.Camera == null) return "has no camera";
        if (location.IsoWorld == null) return "has no iso world";
        if (location.IsoWorld.Character == null) return "names no character";
        return null;
    }

    /// <summary>A template not handed over by the preloader (a location opened directly) is loaded from its key.</summary>
    private GameObject? LoadTemplate(string key)
    {
        var template = _templates?.LoadView(key);
        // Kept so that the next Init with this key finds it; a failed load is not stored and is
        // tried again.
        if (template != null) AddLoadedLocation(key, template);
        return template;
    }

    /// <summary>
    /// Needs the config, root and location data that Init sets first. A missing required part
    /// throws, and Init catches it and tears down whatever exists by then.
    /// </summary>
    private void Load(GameObject template)
    {
        var config = _locationConfig!;
        _hidePreloaderCallBack?.Invoke();
        _dialogManager?.Load(LoadDatabase(config.DialogueDatabase));
        SwapDialogueUI();

        var instance = GameObject.Instantiate(template, _locationRoot);
        _built = true;
        var location = instance.GetComponent<Assets.Meta.Location>()
                       ?? throw new InvalidOperationException($"template \"{config.AddresibleId}\" has no Location component");
        Location = location;
        var camera = location.Camera ?? throw new InvalidOperationException($"template \"{config.AddresibleId}\" has no camera");
        // The camera stays inactive until the instance has been injected and the camera moved to
        // the location root.
        camera.GameObject.SetActive(false);
        instance.GetComponent<Utils.FsmInjector>()?.Inject(_container);
        World = location.IsoWorld ?? throw new InvalidOperationException($"template \"{config.AddresibleId}\" has no iso world");
        if (World.Character == null) throw new InvalidOperationException($"template \"{config.AddresibleId}\" names no character");
        // Runs before the camera is reparented, because it walks only the instance's own subtree
        // and would miss a camera already moved out.
        InjectAll(instance);
        camera.GameObject.SetParent(_locationRoot);
        camera.GameObject.SetActive(true);

        var navTemplate = _templates?.LoadResource(_locationControllers.NavigationController);
        var navPrefab = navTemplate?.GetComponent<NavigationController>()
                        ?? throw new InvalidOperationException($"no navigation controller template \"{_locationControllers.NavigationController}\"");
        // Set on the template rather than the copy, so that the instance made next carries this
        // world from the start. The character controller below gets its world and navigation the
        // same way.
        navPrefab.World = World;
        var nav = GameObject.Instantiate(navTemplate!, _locationRoot);
        Navigation = nav.GetComponent<NavigationController>();
        InjectAll(nav);

        var charTemplate = _templates?.LoadResource(_locationControllers.CharController);
        var charPrefab = charTemplate?.GetComponent<CharController>()
                         ?? throw new InvalidOperationException($"no character controller template \"{_locationControllers.CharController}\"");
        // Corrects the template before it is copied, so the instance starts with usable values.
        CheckCharacterValues(charPrefab);
        charPrefab.World = World;
        charPrefab.NavigationController = Navigation;
        var charObject = GameObject.Instantiate(charTemplate!, _locationRoot);
        CharController = charObject.GetComponent<CharController>();

        _defaultCamera = _engine?.Pointer.WorldCamera;
        // Skipped when the pointer already used this location's camera, which would otherwise be
        // switched off here.
        if (_defaultCamera != null && _defaultCamera.IsAlive && _defaultCamera != camera) _defaultCamera.GameObject.SetActive(false);
        _camera = camera;
        if (_engine != null) _engine.Pointer.WorldCamera = camera;

        var bounds = camera.GetComponent<CameraBounds2D>() ?? camera.GameObject.AddComponent<CameraBounds2D>();
        SetBounds(bounds, config);
        var follow = camera.GetComponent<CameraFollow2D>();
        var pan = camera.GetComponent<CameraPanZoom2D>();

        // A return visit restores both saved positions. A first visit leaves the character where
        // the template put her and only places the camera. The two cases also fire different fade
        // signals.
        if (_locationData!.IsInitialized)
        {
            CharController!.CharPosition = _locationData.CharPos;
            MoveCamera(follow, camera, new Vector2(_locationData.CameraPos.X, _locationData.CameraPos.Y));
            pan?.CenterPanTargetOnCamera(1f);
            _signalBus.TryFire(new DoFadeOut());
        }
        else
        {
            var start = location.InitialCameraPos?.Transform.Position ?? World.Character.Transform.Position;
            MoveCamera(follow, camera, new Vector2(start.X, start.Y));
            pan?.CenterPanTargetOnCamera(1f);
            // From now on the next Init takes the saved positions, which OnPreSave and TearDown
            // write.
            _locationData.IsInitialized = true;
            _signalBus.TryFire(new CloseFadeImage());
        }

        Quests.InitData(config);
        Quests.RestoreData();
        // Set only after the quests are restored; until then OnPreSave and TearDown leave the
        // saved positions alone.
        IsLocationLoaded = true;
        var at = CharController!.CharPosition;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Location] {config.LocationId} built; she stands at {at.X:0.##}, {at.Y:0.##}"));
        // The location's tutorial machines sit on objects of their own inside the template.
        foreach (var machine in instance.GetComponentsInChildren<TutorialMachine>(includeInactive: true)) machine.SendEvent(StartIntroEvent);
    }

    /// <summary>
    /// Only x and y are given; without a follow component the camera keeps its own z.
    /// </summary>
    private static void MoveCamera(CameraFollow2D? follow, Camera2D camera, Vector2 point)
    {
        if (follow != null) follow.MoveCameraInstantlyToPosition(point);
        else
        {
            var p = camera.Transform.LocalPosition;
            camera.Transform.LocalPosition = new Vector3(point.X, point.Y, p.Z);
        }
    }

    /// <summary>
    /// Speeds must be positive and the teleport distance at most half the walk-then-teleport
    /// threshold, or she would reappear behind the point where she faded out.
    /// </summary>
    public static void CheckCharacterValues(CharController c)
    {
        // Written as "not above 0" so that NaN is caught too, which a plain "at most 0" test would
        // let through.
        if (!(c._charSpeed > 0)) { Log.Error($"[Location] character run speed {c._charSpeed} must be above 0; using 1"); c._charSpeed = 1f; }
        if (!(c._charWalkSpeed > 0)) { Log.Error($"[Location] character walk speed {c._charWalkSpeed} must be above 0; using 0.5"); c._charWalkSpeed = 0.5f; }
        if (!(c._pathDistanceToTeleport > 0)) { Log.Error($"[Location] walk-then-teleport distance {c._pathDistanceToTeleport} must be above 0; using 12"); c._pathDistanceToTeleport = 12f; }
        // The threshold is repaired first because this limit is half of it. With a threshold of -1
        // and a distance of 8, the threshold becomes 12, the limit 6, and the distance 6.
        if (!(c._teleportDistance >= 0) || c._teleportDistance > c._pathDistanceToTeleport / 2f)
        {
            float fixedValue = c._pathDistanceToTeleport / 2f;
            Log.Error($"[Location] teleport distance {c._teleportDistance} must be between 0 and half of {c._pathDistanceToTeleport}; using {fixedValue}");
            c._teleportDistance = fixedValue;
        }
    }

    private void InjectAll(GameObject root)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component is Transform) continue;
            // Caught per component, so one failed injection is logged and the rest still get
            // theirs; other exception types pass up to Init.
            try { _container.Inject(component); }
            catch (InjectionException e) { Log.Error($"[Location] injecting {component} failed: {e.Message}"); }
        }
    }

    private DialogueDatabase? LoadDatabase(string name)
    {
        // A blank name means the location has no conversations, so null is returned without a log
        // line.
        if (string.IsNullOrWhiteSpace(name)) return null;
        // The name becomes part of a file path below, so it is checked before the path is built.
        if (!Data.LevelAllData.IsPlainName(name))
        {
            Log.Error($"[Location] conversation database name \"{name}\" is not a plain name");
            return null;
        }
        return DialogueDatabase.FromJson(_content?.ReadText(Path.Combine("dialogues", name + ".json")), "dialogues/" + name + ".json");
    }

    private void SwapDialogueUI()
    {
        if (_dialogue == null) return;
        // Remembered before the early returns, because TearDown puts this value back whether or
        // not a replacement was made.
        _defaultDialogueUI = _dialogue.DialogueUI;
        string key = _locationControllers.DialogUI;
        if (string.IsNullOrEmpty(key)) return;
        var template = _templates?.LoadView(key);
        if (template == null) return;
        // Placed under the scene root, not the location root, so TearDown has to destroy it
        // separately.
        _dialogueUIInstance = GameObject.Instantiate(template, _scenes?.ActiveScene?.Root);
        _dialogue.DialogueUI = _dialogueUIInstance;
    }

    /// <summary>The profile is about to be saved (focus lost, paused): her position goes with it.</summary>
    public void OnPreSave()
    {
        // While a location is being built or is gone, her position must not overwrite the saved
        // one. The camera position is left to TearDown.
        if (!IsLocationLoaded || CharController == null || _locationData == null) return;
        _locationData.CharPos = CharController.CharPosition;
    }

    /// <summary>Writes the positions and quest states into the profile and destroys the location.</summary>
    public void Dispose() => TearDown(save: true);

    /// <summary>
    /// Also runs on a partly built location, so each step checks that its object exists. Positions
    /// and quests are read before the root is destroyed, since they come from objects below it.
    /// </summary>
    private void TearDown(bool save)
    {
        if (_subscribed) { _signalBus.TryUnsubscribe<PreSaveSignal>(OnPreSave); _subscribed = false; }
        // Copied before the flag is cleared, as the save condition needs the old value.
        bool wasBuilt = IsLocationLoaded;
        IsLocationLoaded = false;
        if (save && wasBuilt && _locationData != null && CharController != null && _camera != null)
        {
            _locationData.CharPos = CharController.CharPosition;
            _locationData.CameraPos = _camera.Transform.LocalPosition;
            // A quest failure is only logged, so the location is still destroyed and the camera
            // and dialogue UI restored.
            try { Quests.SaveData(); }
            catch (Exception e) { Log.Error($"[Location] saving the quests failed: {e}"); }
        }
        if (_locationRoot != null && _locationRoot.IsAlive) _locationRoot.DestroyImmediate();
        _locationRoot = null;
        // Restored only if the pointer still uses this location's camera; a camera set by someone
        // else meanwhile stays.
        if (_engine != null && _engine.Pointer.WorldCamera == _camera) _engine.Pointer.WorldCamera = _defaultCamera != null && _defaultCamera.IsAlive ? _defaultCamera : null;
        if (_defaultCamera != null && _defaultCamera.IsAlive) _defaultCamera.GameObject.SetActive(true);
        _defaultCamera = null;
        if (_dialogue != null)
        {
            if (_dialogueUIInstance != null && _dialogueUIInstance.IsAlive) _dialogueUIInstance.DestroyImmediate();
            _dialogueUIInstance = null;
            _dialogue.DialogueUI = _defaultDialogueUI;
        }
        bool hadLocation = _built;
        _built = false;
        // The instance references are cleared, but CurrentConfig and LocationData keep their last
        // values until the next Init.
        World = null;
        CharController = null;
        Navigation = null;
        Location = null;
        _camera = null;
        // Comes last so that listeners find the location already gone; a repeated Dispose does not
        // trigger it again, as _built is false by then.
        if (hadLocation) Events.Trigger(LocationUnloadedMessage, log: true);
    }
}
