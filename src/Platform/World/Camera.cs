using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Platform.World;

/// <summary>
/// Follows the first of its targets: each late frame the camera moves towards the target's x and y
/// (at once with <see cref="Smoothing"/> 0); z stays. Bounds on the same object clamp it afterwards.
/// </summary>
public class CameraFollow2D : Component
{
    public List<Transform> Targets = new();

    /// <summary>A target set in a template; it becomes the first of <see cref="Targets"/> when the camera wakes.</summary>
    public GameObject? Target;

    /// <summary>Seconds for the camera to cover most of the way to its target; 0 follows at once.</summary>
    public float Smoothing = 0.12f;

    /// <summary>Moves the camera to the point now (bounds applied).</summary>
    public void MoveCameraInstantlyToPosition(Vector2 point)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(point.X, point.Y, p.Z);
        GetComponent<CameraBounds2D>()?.Clamp();
    }

    protected internal override void Awake()
    {
        if (Target != null && !Targets.Contains(Target.Transform)) Targets.Insert(0, Target.Transform);
    }

    protected internal override void LateUpdate()
    {
        if (Targets.Count == 0 || Targets[0] == null || !Targets[0].IsAlive) return;
        var target = Targets[0].Position;
        var p = Transform.Position;
        float dt = Engine?.Clock.UnscaledDeltaTime ?? 0;
        float t = Smoothing <= 0 ? 1f : 1f - MathF.Exp(-dt / Smoothing * 3f);
        Transform.Position = new Vector3(p.X + (target.X - p.X) * t, p.Y + (target.Y - p.Y) * t, p.Z);
        GetComponent<CameraBounds2D>()?.Clamp();
    }

    protected override Component Clone()
    {
        var copy = (CameraFollow2D)base.Clone();
        copy.Targets = new List<Transform>(Targets);
        return copy;
    }
}

/// <summary>
/// World limits of a camera: its view rectangle is kept inside left, right, bottom, top. A view
/// wider (or taller) than the limits is centred between them.
/// </summary>
public class CameraBounds2D : Component
{
    public float Left = -10, Right = 10, Top = 10, Bottom = -10;

    public void Clamp()
    {
        var cam = GetComponent<Camera2D>();
        if (cam == null) return;
        var engine = Engine;
        float w = engine?.ScreenWidth ?? 1920, h = engine?.ScreenHeight ?? 1080;
        var view = cam.ViewRect(w, h);
        var p = Transform.Position;
        var clamped = new Vector3(ClampAxis(p.X, view.Width / 2f, Left, Right), ClampAxis(p.Y, view.Height / 2f, Bottom, Top), p.Z);
        if (clamped != p) Transform.Position = clamped;
    }

    /// <summary>The point a camera centre may take on one axis.</summary>
    public static float ClampAxis(float value, float halfView, float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        if (max - min <= 2 * halfView) return (min + max) / 2f;
        return Math.Clamp(value, min + halfView, max - halfView);
    }

    /// <summary>Keeps a point (a follow target) where the camera could centre on it.</summary>
    public Vector2 ClampPoint(Vector2 point)
    {
        var cam = GetComponent<Camera2D>();
        if (cam == null) return point;
        var engine = Engine;
        var view = cam.ViewRect(engine?.ScreenWidth ?? 1920, engine?.ScreenHeight ?? 1080);
        return new Vector2(ClampAxis(point.X, view.Width / 2f, Left, Right), ClampAxis(point.Y, view.Height / 2f, Bottom, Top));
    }
}

/// <summary>
/// Drag to pan: a press that is not on the UI and moves further than the drag threshold pans the
/// camera's pan target (its first follow target, else the camera itself) with the pointer. The
/// wheel marks a zoom for a short moment but zooms nothing. While a drag pans,
/// <see cref="LastTimePanFinished"/> is now, so a click that ends the drag counts as just after a pan.
/// </summary>
public class CameraPanZoom2D : Component
{
    public const float ZoomMarkSeconds = 0.15f;

    public bool AllowPan = true;
    public float DragThreshold = 8f;

    private bool _pressed;
    private bool _panning;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private double _lastPanEnd = double.NegativeInfinity;
    private double _lastScroll = double.NegativeInfinity;

    public bool IsPanning => _panning;

    public bool IsZooming => Now - _lastScroll < ZoomMarkSeconds;

    public float LastTimePanFinished => _panning ? (float)Now : (float)_lastPanEnd;

    private double Now => Engine?.Clock.UnscaledTime ?? 0;

    /// <summary>Puts the pan target where the camera is (the camera then stays).</summary>
    public void CenterPanTargetOnCamera(float interpolant = 1f)
    {
        var target = PanTarget();
        if (target == null || target == Transform) return;
        var p = Transform.Position;
        var t = target.Position;
        float k = Math.Clamp(interpolant, 0f, 1f);
        target.Position = new Vector3(t.X + (p.X - t.X) * k, t.Y + (p.Y - t.Y) * k, t.Z);
    }

    protected internal override void Update()
    {
        var engine = Engine;
        if (engine == null) return;
        var input = engine.InputState;
        if (input.Scroll != 0) _lastScroll = Now;
        var pos = input.PointerPosition;
        if (input.WasPressed(PointerButton.Left))
        {
            var (hit, isWorld, _) = engine.Pointer.HitTest(pos);
            _pressed = AllowPan && (hit == null || isWorld);
            _panning = false;
            _pressPosition = _lastPosition = pos;
        }
        if (_pressed && input.IsHeld(PointerButton.Left))
        {
            if (!_panning && Vector2.Distance(pos, _pressPosition) >= DragThreshold) _panning = true;
            if (_panning && pos != _lastPosition) Pan(_lastPosition, pos, engine);
            _lastPosition = pos;
        }
        if (input.WasReleased(PointerButton.Left) || (_pressed && !input.IsHeld(PointerButton.Left)))
        {
            if (_panning) _lastPanEnd = Now;
            _pressed = _panning = false;
        }
    }

    private void Pan(Vector2 from, Vector2 to, Engine engine)
    {
        var cam = GetComponent<Camera2D>();
        if (cam == null) return;
        var a = cam.ScreenToWorld(from, engine.ScreenWidth, engine.ScreenHeight);
        var b = cam.ScreenToWorld(to, engine.ScreenWidth, engine.ScreenHeight);
        var target = PanTarget() ?? Transform;
        var t = target.Position;
        var moved = new Vector2(t.X + a.X - b.X, t.Y + a.Y - b.Y);
        var bounds = GetComponent<CameraBounds2D>();
        if (bounds != null) moved = bounds.ClampPoint(moved);
        target.Position = new Vector3(moved.X, moved.Y, t.Z);
        if (target == Transform) bounds?.Clamp();
    }

    private Transform? PanTarget()
    {
        var follow = GetComponent<CameraFollow2D>();
        if (follow != null && follow.Targets.Count > 0 && follow.Targets[0] != null && follow.Targets[0].IsAlive) return follow.Targets[0];
        return Transform;
    }
}
