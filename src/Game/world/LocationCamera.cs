using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

namespace Assets
{
    /// <summary>A part of the map with its own ambience: a world rectangle around its object.</summary>
    public class MusicArea : Component
    {
        public Vector2 Size = new(10, 10);
        public Vector2 Offset;

        public Rect WorldRect
        {
            get
            {
                var p = Transform.Position;
                return new Rect(p.X + Offset.X - Size.X / 2, p.Y + Offset.Y - Size.Y / 2, Size.X, Size.Y);
            }
        }
    }

    /// <summary>
    /// Plays the ambience of the map part the camera looks at: an area counts as entered while the
    /// camera's view rectangle overlaps it; the first entered area in list order plays, under the
    /// id "meta_ambience". Leaving every area keeps the music that plays.
    /// </summary>
    public class LocationCameraController : Component
    {
        public const string _musicId = "meta_ambience";

        public class AreaWithMusic
        {
            public string Area = "";
            public string MusicEventName = "";
            internal MusicArea? Collider;
        }

        public List<AreaWithMusic> _areasWithMusic = new();

        private SignalBus? _signalBus;
        private HashSet<AreaWithMusic> _enteredAreas = new();
        private AreaWithMusic? _currentArea;

        public AreaWithMusic? CurrentArea => _currentArea;

        protected override void Awake()
        {
            _signalBus = ContainerHelpers.SceneContainer?.TryResolve<SignalBus>();
            _enteredAreas = new HashSet<AreaWithMusic>();
        }

        protected override void Start()
        {
            var root = GameObject.Root;
            foreach (var area in _areasWithMusic)
            {
                area.Collider = root.Find(area.Area)?.GetComponent<MusicArea>();
                if (area.Collider == null) Log.Warning($"[Location] no music area \"{area.Area}\"");
            }
            Examine();
        }

        protected override void LateUpdate()
        {
            var camera = GetComponent<Camera2D>();
            var engine = Engine;
            if (camera == null || engine == null) return;
            var view = camera.ViewRect(engine.ScreenWidth, engine.ScreenHeight);
            bool changed = false;
            foreach (var area in _areasWithMusic)
            {
                bool inside = area.Collider != null && area.Collider.IsActiveAndEnabled && view.Overlaps(area.Collider.WorldRect);
                changed |= inside ? _enteredAreas.Add(area) : _enteredAreas.Remove(area);
            }
            if (changed) Examine();
        }

        private void Examine()
        {
            foreach (var area in _areasWithMusic)
                if (_enteredAreas.Contains(area)) { Play(area); return; }
        }

        private void Play(AreaWithMusic area)
        {
            if (_currentArea == area) return;
            bool sameMusic = _currentArea != null && _currentArea.MusicEventName == area.MusicEventName;
            _currentArea = area;
            if (sameMusic) return;
            _signalBus?.TryFire(new PlayMusicSignal { fileName = area.MusicEventName, id = _musicId });
        }

        protected override void OnDestroy() => _signalBus?.TryFire(new StopMusicSignal { id = _musicId });

        protected override Component Clone()
        {
            var copy = (LocationCameraController)base.Clone();
            copy._areasWithMusic = _areasWithMusic.Select(a => new AreaWithMusic { Area = a.Area, MusicEventName = a.MusicEventName }).ToList();
            copy._enteredAreas = new HashSet<AreaWithMusic>();
            copy._currentArea = null;
            return copy;
        }
    }
}

/// <summary>
/// A small drag-to-pan camera with settings shared by the run: panels and conversations switch
/// <see cref="IsActive"/>, the world map sets its limits. It performs no zoom.
/// </summary>
public class CameraHandler : Component
{
    [ThreadStatic] private static Settings? _settings;

    /// <summary>The settings of this run (one game per thread).</summary>
    public sealed class Settings
    {
        public float PanSpeed = 20f;
        public float ZoomSpeedTouch = 0.1f;
        public float ZoomSpeedMouse = 0.5f;
        public float[] ZoomBounds = { 10f, 85f };
        public float[] BoundsX = { -10f, 5f };
        public float[] BoundsZ = { -18f, -4f };
        public bool IsActive = true;
        public bool canProcess;
    }

    private static Settings S => _settings ??= new Settings();

    public static float PanSpeed { get => S.PanSpeed; set => S.PanSpeed = value; }
    public static float ZoomSpeedTouch { get => S.ZoomSpeedTouch; set => S.ZoomSpeedTouch = value; }
    public static float ZoomSpeedMouse { get => S.ZoomSpeedMouse; set => S.ZoomSpeedMouse = value; }
    public static float[] ZoomBounds { get => S.ZoomBounds; set => S.ZoomBounds = value; }
    public static float[] BoundsX { get => S.BoundsX; set => S.BoundsX = value; }
    public static float[] BoundsZ { get => S.BoundsZ; set => S.BoundsZ = value; }
    public static bool IsActive { get => S.IsActive; set => S.IsActive = value; }
    public static bool canProcess { get => S.canProcess; set => S.canProcess = value; }

    /// <summary>Back to the initial settings (a new run).</summary>
    public static void ResetSettings() => _settings = null;

    private Camera2D? cam;
    private bool panActive;
    private Vector2 lastPanPosition;
    private bool zoomActive;

    protected override void Awake() => cam = GetComponent<Camera2D>();

    protected override void Update()
    {
        var engine = Engine;
        if (!canProcess || engine == null) return;
        var input = engine.InputState;
        zoomActive = false;
        if (input.WasPressed(PointerButton.Left)) { panActive = true; lastPanPosition = input.PointerPosition; }
        else if (input.WasReleased(PointerButton.Left)) panActive = false;
        else if (input.IsHeld(PointerButton.Left)) PanCamera(input.PointerPosition, engine.ScreenWidth, engine.ScreenHeight);
    }

    /// <summary>Moves the camera by the pointer's travel in viewport units times <see cref="PanSpeed"/>, then clamps.</summary>
    public void PanCamera(Vector2 p, float screenWidth, float screenHeight)
    {
        if (!IsActive || !panActive) return;
        var d = lastPanPosition - p;
        // Viewport units: a full screen width is 1; screen y grows downwards, viewport y upwards.
        var move = new Vector2(d.X / screenWidth * PanSpeed, -d.Y / screenHeight * PanSpeed);
        var pos = Transform.Position;
        float x = Math.Clamp(pos.X + move.X, Math.Min(BoundsX[0], BoundsX[1]), Math.Max(BoundsX[0], BoundsX[1]));
        float y = Math.Clamp(pos.Y + move.Y, Math.Min(BoundsZ[0], BoundsZ[1]), Math.Max(BoundsZ[0], BoundsZ[1]));
        Transform.Position = new Vector3(x, y, pos.Z);
        lastPanPosition = p;
    }

    /// <summary>Starts a drag at the point (the mouse pressed there).</summary>
    public void BeginPan(Vector2 p) { panActive = true; lastPanPosition = p; }

    public bool IsZoomActive => zoomActive;
}
