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
    public Vector2 WorldSize
    {
        get
        {
            var size = Size ?? Sprite?.WorldSize ?? Vector2.Zero;
            var s = Transform.LossyScale;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        }
    }
}

/// <summary>
/// A rectangular mask in world units around its object. Renderers in its subtree whose
/// <see cref="SpriteRenderer.MaskInteraction"/> is VisibleInsideMask are clipped to it.
/// </summary>
public class SpriteMask : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    public Rect WorldRect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var size = new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
            var c = new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
            return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
    }
}
