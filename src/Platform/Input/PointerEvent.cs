using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Input;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer event. Screen positions are pixels, origin top-left, y down.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }

    /// <summary>The object first hit under the pointer (UI graphic or world collider).</summary>
    public GameObject? Target { get; internal set; }

    /// <summary>True when the hit was a world object rather than UI.</summary>
    public bool IsWorld { get; internal set; }

    /// <summary>Pointer position in world units (through the world camera), when there is one.</summary>
    public Vector2 WorldPosition { get; internal set; }

    public bool Dragging { get; internal set; }

    public PointerEvent() { }

    public PointerEvent(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Position = position;
        PressPosition = position;
        Button = button;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
