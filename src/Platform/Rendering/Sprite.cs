using System.Numerics;
using Brindle.Platform.Core;

namespace Brindle.Platform.Rendering;

/// <summary>A region of a texture. The texture path is relative to content/ ("art/stones/red.png").</summary>
public sealed class Sprite
{
    public string Texture { get; set; } = "";

    /// <summary>Source rectangle in texture pixels, origin top-left; an empty rect means the whole texture.</summary>
    public Rect Rect { get; set; }

    /// <summary>Point of the sprite placed at the object's position, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; set; } = 100f;

    public Sprite() { }

    public Sprite(string texture, Rect rect, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Size in world units at scale 1 (zero when the rect is empty and only the host knows the texture size).</summary>
    public Vector2 WorldSize => PixelsPerUnit > 0 ? new Vector2(Rect.Width, Rect.Height) / PixelsPerUnit : Vector2.Zero;

    public override string ToString() => $"Sprite {Texture} {Rect}";
}
