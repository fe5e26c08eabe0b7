using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Input;

/// <summary>A world rectangle (in world units, around the object) that takes pointer events.</summary>
public class RectCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    public Rect WorldRect => ObjectRect.Around(Transform, Size, Offset);
}

/// <summary>
/// Turns the frame's <see cref="InputState"/> into pointer events. The UI gets them first (the
/// topmost raycast target); when no UI is hit, the world object whose collider is under the
/// pointer and that is drawn on top: smallest z, then the higher sorting layer and order of the
/// sprite on the same object, then latest in scene order. Each event goes to the nearest handler on
/// the hit object or its ancestors. Up goes to the object that got the down; click fires when
/// the release lands on the same click handler and no drag began.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly Engine _engine;
    private readonly UICollector _ui = new();
    private readonly Press[] _presses = { new(), new(), new() };

    private sealed class Press
    {
        public bool Active;
        public GameObject? Hit;
        public bool IsWorld;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
        public IPointerUpHandler? Up;
        public Vector2 Position;
        public bool Dragging;
        public readonly PointerEvent Event = new();
    }

    /// <summary>Pixels the pointer must move from the press before a drag begins (and a click is off).</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The camera for world hits; null uses the first active <see cref="Camera2D"/> in scene order.</summary>
    public Camera2D? WorldCamera { get; set; }

    public PointerDispatcher(Engine engine) => _engine = engine;

    public void Dispatch(InputState input)
    {
        for (int b = 0; b < _presses.Length; b++) DispatchButton(input, (PointerButton)b);
    }

    private void DispatchButton(InputState input, PointerButton button)
    {
        var press = _presses[(int)button];
        var pos = input.PointerPosition;
        if (input.WasPressed(button))
        {
            var (hit, isWorld, world) = HitTest(pos);
            press.Active = true;
            press.Hit = hit;
            press.IsWorld = isWorld;
            press.Position = pos;
            press.Dragging = false;
            press.Click = Handler<IPointerClickHandler>(hit);
            press.Drag = Handler<IDragHandler>(hit);
            press.Up = Handler<IPointerUpHandler>(hit);
            var e = Fill(press, pos, Vector2.Zero, button, world);
            var down = Handler<IPointerDownHandler>(hit);
            if (down != null) Safe(() => down.OnPointerDown(e));
        }
        if (!press.Active) return;
        var delta = input.PointerDelta;
        if (input.IsHeld(button) && delta != Vector2.Zero && press.Drag != null)
        {
            if (!press.Dragging && Vector2.Distance(pos, press.Position) >= DragThreshold) press.Dragging = true;
            if (press.Dragging && Alive(press.Drag))
            {
                var e = Fill(press, pos, delta, button, WorldPoint(pos));
                var drag = press.Drag;
                Safe(() => drag.OnDrag(e));
            }
        }
        if (input.WasReleased(button))
        {
            press.Active = false;
            var e = Fill(press, pos, delta, button, WorldPoint(pos));
            var up = press.Up;
            if (up != null && Alive(up)) Safe(() => up.OnPointerUp(e));
            if (!press.Dragging && press.Click != null)
            {
                var (hit, _, _) = HitTest(pos);
                var click = Handler<IPointerClickHandler>(hit);
                if (click != null && ReferenceEquals(click, press.Click)) Safe(() => click.OnPointerClick(e));
            }
            press.Hit = null; press.Click = null; press.Drag = null; press.Up = null;
        }
    }

    private static PointerEvent Fill(Press press, Vector2 pos, Vector2 delta, PointerButton button, Vector2 world)
    {
        var e = press.Event;
        e.Position = pos;
        e.Delta = delta;
        e.PressPosition = press.Position;
        e.Button = button;
        e.Target = press.Hit;
        e.IsWorld = press.IsWorld;
        e.WorldPosition = world;
        e.Dragging = press.Dragging;
        return e;
    }

    /// <summary>What a pointer at <paramref name="screen"/> would hit: a UI graphic's object first, else a world collider's.</summary>
    public (GameObject? Hit, bool IsWorld, Vector2 World) HitTest(Vector2 screen)
    {
        var scenes = _engine.Scenes.LoadedScenes;
        var graphic = _ui.Raycast(scenes, screen, _engine.ScreenWidth, _engine.ScreenHeight);
        var world = WorldPoint(screen);
        if (graphic != null) return (graphic.GameObject, false, world);
        var camera = Camera();
        if (camera == null) return (null, false, world);
        var best = new WorldHit { Z = float.PositiveInfinity };
        for (int i = 0; i < scenes.Count; i++) FindWorldHit(scenes[i].Root, world, ref best);
        return (best.Object, best.Object != null, world);
    }

    private struct WorldHit
    {
        public GameObject? Object;
        public float Z;
        public int Layer, Order;

        // Drawn over the current best, in the order the sprites are drawn; a tie goes to the later one.
        public readonly bool IsCoveredBy(float z, int layer, int order)
        {
            if (z != Z) return z < Z;
            if (layer != Layer) return layer > Layer;
            return order >= Order;
        }
    }

    private static void FindWorldHit(GameObject go, Vector2 world, ref WorldHit best)
    {
        if (!go.IsLive) return;
        var comps = go.Components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is Canvas) return;
            if (comps[i] is RectCollider2D col && col.IsActiveAndEnabled && col.WorldRect.Contains(world))
            {
                float z = go.Transform.Position.Z;
                var sprite = go.GetComponent<SpriteRenderer>();
                int layer = sprite?.SortingLayer ?? 0, order = sprite?.Order ?? 0;
                if (best.Object == null || best.IsCoveredBy(z, layer, order))
                    best = new WorldHit { Object = go, Z = z, Layer = layer, Order = order };
                break;
            }
        }
        for (int i = 0; i < go.ChildCount; i++) FindWorldHit(go.GetChild(i), world, ref best);
    }

    private Vector2 WorldPoint(Vector2 screen)
    {
        var camera = Camera();
        return camera == null ? screen : camera.ScreenToWorld(screen, _engine.ScreenWidth, _engine.ScreenHeight);
    }

    private Camera2D? Camera()
    {
        if (WorldCamera != null && WorldCamera.IsActiveAndEnabled) return WorldCamera;
        var scenes = _engine.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            var cam = scenes[i].Root.GetComponentInChildren<Camera2D>();
            if (cam != null && cam.IsActiveAndEnabled) return cam;
        }
        return null;
    }

    /// <summary>The nearest enabled component of type T on <paramref name="go"/> or its ancestors.</summary>
    public static T? Handler<T>(GameObject? go) where T : class
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var comps = g.Components;
            for (int i = 1; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    // A handler destroyed while the button was held gets nothing more.
    private static bool Alive(object handler) => handler is not Component c || c.IsAlive;

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"[Input] a pointer handler failed: {e}"); }
    }
}
