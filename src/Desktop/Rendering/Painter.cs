using System.Numerics;
using Raylib_cs;

namespace Brindle.Desktop.Rendering;

/// <summary>Horizontal text placement inside a rectangle.</summary>
internal enum TextAlign { Left, Center, Right }

/// <summary>
/// The raylib drawing primitives the scene renderer needs: textured quads, filled images,
/// text and nested scissor rectangles. Rectangles are in screen pixels, y down.
/// </summary>
internal sealed class Painter
{
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly Stack<Rectangle> _scissors = new();

    public Painter(TextureCache textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public static Color ToRaylib(float r, float g, float b, float a) => new(
        (byte)Math.Clamp(MathF.Round(r * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(g * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(b * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    /// <summary>
    /// A texture (or a plain rectangle when <paramref name="texture"/> is null) drawn into
    /// <paramref name="dest"/>, rotated by <paramref name="rotationDegrees"/> around
    /// <paramref name="pivot"/> (0..1 inside the rectangle).
    /// </summary>
    public void Quad(string? texture, Rectangle dest, Vector2 pivot, float rotationDegrees, Color tint,
        bool flipX = false, bool flipY = false)
    {
        if (tint.A == 0 || dest.Width == 0 || dest.Height == 0) return;
        var origin = new Vector2(pivot.X * MathF.Abs(dest.Width), pivot.Y * MathF.Abs(dest.Height));
        var at = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, MathF.Abs(dest.Width), MathF.Abs(dest.Height));
        if (texture == null)
        {
            Raylib.DrawRectanglePro(at, origin, rotationDegrees, tint);
            return;
        }
        var tex = _textures.Get(texture);
        var source = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, source, at, origin, rotationDegrees, tint);
    }

    /// <summary>
    /// An unrotated image cut to <paramref name="fill"/> of its width (horizontal) or height
    /// (vertical, filling from the bottom), as progress bars use.
    /// </summary>
    public void FilledImage(string? texture, Rectangle dest, Color tint, float fill, bool vertical)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f || tint.A == 0) return;
        if (texture == null)
        {
            var r = vertical
                ? new Rectangle(dest.X, dest.Y + dest.Height * (1 - fill), dest.Width, dest.Height * fill)
                : new Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height);
            Raylib.DrawRectangleRec(r, tint);
            return;
        }
        var tex = _textures.Get(texture);
        Rectangle src, dst;
        if (vertical)
        {
            float h = tex.Height * fill;
            src = new Rectangle(0, tex.Height - h, tex.Width, h);
            dst = new Rectangle(dest.X, dest.Y + dest.Height * (1 - fill), dest.Width, dest.Height * fill);
        }
        else
        {
            src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            dst = new Rectangle(dest.X, dest.Y, dest.Width * fill, dest.Height);
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Text of <paramref name="size"/> pixels, centred vertically in <paramref name="area"/>; lines split at '\n'.</summary>
    public void Text(string text, Rectangle area, float size, Color colour, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || colour.A == 0 || size <= 0) return;
        _fonts.Require(text);
        var font = _fonts.Font;
        float spacing = size / 24f;
        string[] lines = text.Split('\n');
        float lineHeight = size * 1.15f;
        float top = area.Y + (area.Height - lineHeight * lines.Length) / 2f;
        for (int i = 0; i < lines.Length; i++)
        {
            var measure = Raylib.MeasureTextEx(font, lines[i], size, spacing);
            float x = align switch
            {
                TextAlign.Center => area.X + (area.Width - measure.X) / 2f,
                TextAlign.Right => area.X + area.Width - measure.X,
                _ => area.X,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - size) / 2f));
            Raylib.DrawTextEx(font, lines[i], at, size, spacing, colour);
        }
    }

    /// <summary>Clips what follows to <paramref name="screenRect"/> (inside any clip already active).</summary>
    public void PushScissor(Rectangle screenRect)
    {
        var r = _scissors.Count > 0 ? Intersect(_scissors.Peek(), screenRect) : screenRect;
        _scissors.Push(r);
        Apply(r);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.Pop();
        if (_scissors.Count > 0) Apply(_scissors.Peek());
        else Raylib.EndScissorMode();
    }

    public int ScissorDepth => _scissors.Count;

    private static void Apply(Rectangle r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y),
            Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
