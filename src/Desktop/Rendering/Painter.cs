using System.Numerics;
using Brindle.Platform.UI;
using Raylib_cs;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// The raylib drawing primitives the scene renderer needs: textured quads, filled images,
/// text and nested scissor rectangles. Coordinates are screen pixels, origin top-left, y down.
/// A frame is written down first and drawn by <see cref="Replay"/>, so that the host can tell a
/// frame that looks like the last one (<see cref="SameAsLast"/>) and not draw it at all.
/// </summary>
internal sealed class Painter
{
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly Stack<Rectangle> _scissors = new();
    private List<DrawCommand> _frame = new(), _last = new();
    private Rectangle? _clip;

    public Painter(TextureCache textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public TextureCache Textures => _textures;

    /// <summary>Commands written down for the frame being built.</summary>
    public int CommandCount => _frame.Count;

    /// <summary>Starts writing down a new frame.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _scissors.Clear();
    }

    /// <summary>True when the frame written down draws exactly what the last replayed one drew.</summary>
    public bool SameAsLast()
    {
        if (_frame.Count != _last.Count) return false;
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frame);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_last);
        for (int i = 0; i < a.Length; i++)
            if (!a[i].SameAs(in b[i])) return false;
        return true;
    }

    /// <summary>
    /// The part of the screen where the frame written down differs from the last one replayed, on
    /// whole pixels; empty when nothing does, null when it is easier to draw it all (the number of
    /// calls or the clipping changed, or most of the screen changed).
    /// </summary>
    public Rectangle? Changed(int width, int height)
    {
        if (_frame.Count != _last.Count) return null;
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frame);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_last);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i].SameAs(in b[i])) continue;
            if (a[i].Kind != b[i].Kind || a[i].Kind is DrawKind.Clear or DrawKind.Scissor or DrawKind.EndScissor) return null;
            Grow(Bounds(in a[i]));
            Grow(Bounds(in b[i]));
        }
        if (x0 > x1) return new Rectangle(0, 0, 0, 0);

        void Grow(Rectangle r)
        {
            x0 = MathF.Min(x0, r.X);
            y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.X + r.Width);
            y1 = MathF.Max(y1, r.Y + r.Height);
        }

        // Whole pixels, with a margin for filtering and the text's soft edges.
        const float margin = 2f;
        float left = Math.Clamp(MathF.Floor(x0 - margin), 0, width), top = Math.Clamp(MathF.Floor(y0 - margin), 0, height);
        float right = Math.Clamp(MathF.Ceiling(x1 + margin), 0, width), bottom = Math.Clamp(MathF.Ceiling(y1 + margin), 0, height);
        var changed = new Rectangle(left, top, right - left, bottom - top);
        return changed.Width * changed.Height > 0.6f * width * height ? null : changed;
    }

    // Everything a call may touch on the screen.
    private Rectangle Bounds(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad when c.Rotation != 0:
            {
                // Turned around (Dest.X, Dest.Y): the circle through its farthest corner.
                float dx = MathF.Max(c.Origin.X, c.Dest.Width - c.Origin.X), dy = MathF.Max(c.Origin.Y, c.Dest.Height - c.Origin.Y);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                return new Rectangle(c.Dest.X - r, c.Dest.Y - r, 2 * r, 2 * r);
            }
            case DrawKind.Quad:
                return new Rectangle(c.Dest.X - c.Origin.X, c.Dest.Y - c.Origin.Y, c.Dest.Width, c.Dest.Height);
            case DrawKind.Text:
            {
                // A line may be wider than its area.
                var area = c.Dest;
                var b = new LineBounds { X0 = area.X, Y0 = area.Y, X1 = area.X + area.Width, Y1 = area.Y + area.Height };
                LayText(c.Text!, area, c.Fill, c.Alignment, ref b);
                return new Rectangle(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
            }
            default:
                return c.Dest;
        }
    }

    /// <summary>Draws the frame written down; it becomes the one the next frame is compared with.</summary>
    /// <param name="clip">Draws only inside this part of the screen (what <see cref="Changed"/> found); null draws everything.</param>
    public void Replay(Rectangle? clip = null)
    {
        _clip = clip;
        if (clip is { } whole) Apply(whole);
        var frame = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frame);
        for (int i = 0; i < frame.Length; i++)
        {
            ref readonly var c = ref frame[i];
            switch (c.Kind)
            {
                case DrawKind.Clear: Raylib.ClearBackground(c.Tint); break;
                case DrawKind.Quad:
                    if (c.HasTexture) Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
                    else Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawKind.Radial: Radial(c.HasTexture ? c.Texture : null, c.Source, c.Dest, c.Tint, c.Fill); break;
                case DrawKind.Text: DrawText(c.Text!, c.Dest, c.Fill, c.Tint, c.Alignment); break;
                case DrawKind.Scissor: Apply(_clip is { } within ? Intersect(c.Dest, within) : c.Dest); break;
                case DrawKind.EndScissor:
                    if (_clip is { } only) Apply(only);
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        if (clip != null) Raylib.EndScissorMode();
        _clip = null;
        Keep();
    }

    /// <summary>Makes the frame written down the one the next frame is compared with.</summary>
    internal void Keep() => (_frame, _last) = (_last, _frame);

    /// <summary>Fills the whole screen with <paramref name="colour"/>.</summary>
    public void Clear(Color colour) => _frame.Add(new DrawCommand { Kind = DrawKind.Clear, Tint = colour });

    public static Color ToRaylib(Brindle.Platform.Core.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>The source rectangle of a sprite region; an empty region means the whole texture.</summary>
    public static Rectangle Source(Texture2D texture, Brindle.Platform.Core.Rect region, bool flipX, bool flipY)
    {
        var r = region.Width > 0 && region.Height > 0
            ? new Rectangle(region.X, region.Y, region.Width, region.Height)
            : new Rectangle(0, 0, texture.Width, texture.Height);
        if (flipX) r.Width = -r.Width;
        if (flipY) r.Height = -r.Height;
        return r;
    }

    /// <summary>A texture region, or a plain rectangle when <paramref name="texture"/> is null, rotated clockwise on screen around <paramref name="origin"/>.</summary>
    public void Quad(Texture2D? texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        _frame.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, HasTexture = texture.HasValue, Texture = texture ?? default,
            Source = source, Dest = dest, Origin = origin, Rotation = rotation, Tint = tint,
        });
    }

    /// <summary>
    /// A region cut to <paramref name="fill"/>: horizontal from the left, vertical from the
    /// bottom, radial clockwise from twelve o'clock.
    /// </summary>
    public void Filled(Texture2D? texture, Rectangle source, Rectangle dest, Color tint, float fill, ImageFillMethod method)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f || tint.A == 0) return;
        if (fill >= 1f)
        {
            Quad(texture, source, dest, Vector2.Zero, 0, tint);
            return;
        }
        switch (method)
        {
            case ImageFillMethod.Horizontal:
                Quad(texture, source with { Width = source.Width * fill },
                    dest with { Width = dest.Width * fill }, Vector2.Zero, 0, tint);
                break;
            case ImageFillMethod.Vertical:
                Quad(texture, source with { Y = source.Y + source.Height * (1 - fill), Height = source.Height * fill },
                    dest with { Y = dest.Y + dest.Height * (1 - fill), Height = dest.Height * fill }, Vector2.Zero, 0, tint);
                break;
            default:
                _frame.Add(new DrawCommand
                {
                    Kind = DrawKind.Radial, HasTexture = texture.HasValue, Texture = texture ?? default,
                    Source = source, Dest = dest, Tint = tint, Fill = fill,
                });
                break;
        }
    }

    private static void Radial(Texture2D? texture, Rectangle source, Rectangle dest, Color tint, float fill)
    {
        const int Segments = 48;
        // Without a texture, sample the white texel raylib keeps for shapes.
        var white = Raylib.GetShapesTexture();
        var whiteRect = Raylib.GetShapesTextureRectangle();
        var whiteUv = new Vector2((whiteRect.X + whiteRect.Width / 2) / white.Width, (whiteRect.Y + whiteRect.Height / 2) / white.Height);
        uint id = texture?.Id ?? white.Id;
        float tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        int steps = Math.Max(1, (int)MathF.Ceiling(Segments * fill));
        Vector2 centre = new(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        Vector2 Uv(Vector2 p)
        {
            if (texture == null) return whiteUv;
            float u = (p.X - dest.X) / dest.Width, v = (p.Y - dest.Y) / dest.Height;
            return new Vector2((source.X + u * source.Width) / tw, (source.Y + v * source.Height) / th);
        }
        Vector2 Edge(float angle)
        {
            // Point on the rectangle's border in the direction of angle (0 = up, clockwise).
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float sx = MathF.Abs(d.X) > 1e-6f ? (dest.Width / 2) / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-6f ? (dest.Height / 2) / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(sx, sy);
        }
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.Tau * fill * i / steps, a1 = MathF.Tau * fill * (i + 1) / steps;
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            var cu = Uv(centre); var u0 = Uv(p0); var u1 = Uv(p1);
            // One slice as a quad with its last corner doubled, wound the way raylib winds its own quads.
            Rlgl.TexCoord2f(cu.X, cu.Y); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(u0.X, u0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(u0.X, u0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Text of <paramref name="size"/> pixels placed in <paramref name="area"/>; lines split at '\n'.</summary>
    public void Text(string text, Rectangle area, float size, Color colour, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text) || colour.A == 0 || size <= 0) return;
        _frame.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = area, Fill = size, Tint = colour, Alignment = alignment });
    }

    private void DrawText(string text, Rectangle area, float size, Color colour, TextAlignment alignment)
    {
        _fonts.Require(text);
        var sink = new DrawLines { Font = _fonts.Font, Size = size, Colour = colour };
        LayText(text, area, size, alignment, ref sink);
    }

    private interface ILines
    {
        void Line(string line, Vector2 at, Vector2 measure);
    }

    private struct DrawLines : ILines
    {
        public Font Font;
        public float Size;
        public Color Colour;

        public readonly void Line(string line, Vector2 at, Vector2 measure) => Raylib.DrawTextEx(Font, line, at, Size, Size / 24f, Colour);
    }

    private struct LineBounds : ILines
    {
        public float X0, Y0, X1, Y1;

        public void Line(string line, Vector2 at, Vector2 measure)
        {
            X0 = MathF.Min(X0, at.X);
            Y0 = MathF.Min(Y0, at.Y);
            X1 = MathF.Max(X1, at.X + measure.X);
            Y1 = MathF.Max(Y1, at.Y + measure.Y);
        }
    }

    /// <summary>Places each line of <paramref name="text"/> in <paramref name="area"/> (its top-left corner and its size) and hands it to <paramref name="lines"/>.</summary>
    private void LayText<T>(string text, Rectangle area, float size, TextAlignment alignment, ref T lines) where T : struct, ILines
    {
        _fonts.Require(text);
        var font = _fonts.Font;
        int lineCount = 1;
        foreach (char ch in text) if (ch == '\n') lineCount++;
        float lineHeight = size * 1.15f;
        float block = lineHeight * lineCount;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => area.Y,
            2 => area.Y + area.Height - block,
            _ => area.Y + (area.Height - block) / 2f,
        };
        // A single line (the usual case) is laid out without splitting the string.
        if (lineCount == 1)
        {
            Line(font, text, 0, area, size, top, lineHeight, column, ref lines);
            return;
        }
        string[] parts = text.Split('\n');
        for (int i = 0; i < parts.Length; i++) Line(font, parts[i], i, area, size, top, lineHeight, column, ref lines);
    }

    private static void Line<T>(Font font, string line, int i, Rectangle area, float size, float top, float lineHeight, int column, ref T lines) where T : struct, ILines
    {
        var measure = Raylib.MeasureTextEx(font, line, size, size / 24f);
        float x = column switch
        {
            1 => area.X + (area.Width - measure.X) / 2f,
            2 => area.X + area.Width - measure.X,
            _ => area.X,
        };
        var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - size) / 2f));
        lines.Line(line, at, measure);
    }

    /// <summary>Clips what follows to <paramref name="screenRect"/>, inside any clip already active.</summary>
    public void PushScissor(Rectangle screenRect)
    {
        var r = _scissors.Count > 0 ? Intersect(_scissors.Peek(), screenRect) : screenRect;
        _scissors.Push(r);
        _frame.Add(new DrawCommand { Kind = DrawKind.Scissor, Dest = r });
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.Pop();
        if (_scissors.Count > 0) _frame.Add(new DrawCommand { Kind = DrawKind.Scissor, Dest = _scissors.Peek() });
        else _frame.Add(new DrawCommand { Kind = DrawKind.EndScissor });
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

internal enum DrawKind : byte { Clear, Quad, Radial, Text, Scissor, EndScissor }

/// <summary>One drawing call of a frame; fields a kind does not use stay at their defaults.</summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public bool HasTexture;
    public TextAlignment Alignment;
    public Texture2D Texture;
    public Rectangle Source, Dest;
    public Vector2 Origin;
    public float Rotation;
    /// <summary>The fill of a radial cut; the size of a text.</summary>
    public float Fill;
    public Color Tint;
    public string? Text;

    public readonly bool SameAs(in DrawCommand o) =>
        Kind == o.Kind && HasTexture == o.HasTexture && Alignment == o.Alignment && Texture.Id == o.Texture.Id
        && Same(Source, o.Source) && Same(Dest, o.Dest) && Origin == o.Origin && Rotation == o.Rotation && Fill == o.Fill
        && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A
        && string.Equals(Text, o.Text, StringComparison.Ordinal);

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
