using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Rendering;

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Draws a sprite at its object's world position in the world camera's view.</summary>
public class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
    public int SortingLayer;
    public int Order;

    /// <summary>World size instead of the sprite's own (before the object's scale); null keeps the sprite's.</summary>
    public Vector2? Size;

    public SpriteMaskInteraction MaskInteraction;

    public float Alpha { get => Color.A; set => Color.A = value; }

    /// <summary>World size including the object's scale.</summary>
    public Vector2 WorldSize => ObjectRect.Scaled(Size ?? Sprite?.WorldSize ?? Vector2.Zero, Transform.LossyScale);
}

/// <summary>
/// A rectangular mask in world units around its object. Renderers in its subtree whose
/// <see cref="SpriteRenderer.MaskInteraction"/> is VisibleInsideMask are clipped to it.
/// </summary>
public class SpriteMask : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    public Rect WorldRect => ObjectRect.Around(Transform, Size, Offset);
}

/// <summary>Sizes and rectangles of scene objects in world units, shared by masks and pointer colliders.</summary>
internal static class ObjectRect
{
    /// <summary>A size scaled by the object's world scale; a mirrored axis keeps its size.</summary>
    public static Vector2 Scaled(Vector2 size, Vector3 scale) =>
        new(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));

    /// <summary>A rectangle of the given size centred on the object's position moved by the scaled offset.</summary>
    public static Rect Around(Transform transform, Vector2 size, Vector2 offset)
    {
        var p = transform.Position;
        var s = transform.LossyScale;
        var world = Scaled(size, s);
        return new Rect(p.X + offset.X * s.X - world.X / 2, p.Y + offset.Y * s.Y - world.Y / 2, world.X, world.Y);
    }
}
