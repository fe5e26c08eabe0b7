using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Rendering;

/// <summary>
/// An orthographic world camera at its object's position. World y grows upwards;
/// screen pixels have their origin at the top-left with y growing downwards.
/// </summary>
public class Camera2D : Component
{
    /// <summary>Half the visible world height at zoom 1.</summary>
    public float OrthographicSize = 5f;
    public float Zoom = 1f;
    public Color Background = new(0.1f, 0.1f, 0.12f, 1f);

    public Vector2 Center => new(Transform.Position.X, Transform.Position.Y);

    public float HalfHeight => OrthographicSize / (Zoom > 0 ? Zoom : 1f);

    /// <summary>Screen pixels per world unit for a viewport <paramref name="viewportHeight"/> pixels high.</summary>
    public float PixelsPerUnit(float viewportHeight) => viewportHeight / (2f * HalfHeight);

    public Vector2 WorldToScreen(Vector2 world, float viewportWidth, float viewportHeight)
    {
        float k = PixelsPerUnit(viewportHeight);
        var c = Center;
        return new Vector2((world.X - c.X) * k + viewportWidth / 2f, viewportHeight / 2f - (world.Y - c.Y) * k);
    }

    public Vector2 ScreenToWorld(Vector2 screen, float viewportWidth, float viewportHeight)
    {
        float k = PixelsPerUnit(viewportHeight);
        var c = Center;
        return new Vector2((screen.X - viewportWidth / 2f) / k + c.X, (viewportHeight / 2f - screen.Y) / k + c.Y);
    }

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect ViewRect(float viewportWidth, float viewportHeight)
    {
        float h = HalfHeight;
        float w = h * (viewportHeight > 0 ? viewportWidth / viewportHeight : 1f);
        var c = Center;
        return new Rect(c.X - w, c.Y - h, 2 * w, 2 * h);
    }
}
