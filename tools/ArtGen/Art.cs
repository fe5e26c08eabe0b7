using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>One finished picture: its group folder, its name and where its anchor lies (fractions of w and h from the top-left).</summary>
public sealed record Sprite(string Group, string Name, SKBitmap Bitmap, float PivotX = 0.5f, float PivotY = 0.5f)
{
    public string Key => Group + "/" + Name;
}

/// <summary>Small seeded generator so every run draws the same speckles.</summary>
public sealed class Rng(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Float() => (Next() >> 8) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Float();
}

/// <summary>Drawing helpers shared by every group: canvases, colours, shaded fills, rounded polygons.</summary>
public static class Art
{
    public const int Cell = 128;
    public const float Mid = Cell / 2f;

    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKPaint Blurred(SKColor c, float sigma)
    {
        var p = Fill(c);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    /// <summary>Radial fill lit from the top-left: light spot, body colour, darker rim.</summary>
    public static SKShader Lit(SKRect bounds, SKColor body, float light = 0.5f, float dark = 0.4f)
    {
        var centre = new SKPoint(bounds.Left + bounds.Width * 0.36f, bounds.Top + bounds.Height * 0.3f);
        var radius = MathF.Max(bounds.Width, bounds.Height) * 0.85f;
        return SKShader.CreateRadialGradient(centre, radius,
            [Lighten(body, light), body, Darken(body, dark)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
    }

    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, SKShaderTileMode.Clamp);

    public static SKShader Horizontal(float left, float right, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), colors, SKShaderTileMode.Clamp);

    /// <summary>Fills a path with the lit gradient spread over the given bounds.</summary>
    public static void FillLit(SKCanvas c, SKPath path, SKRect bounds, SKColor body, float light = 0.5f, float dark = 0.4f)
    {
        using var fill = Fill(body);
        fill.Shader = Lit(bounds, body, light, dark);
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// Round specks scattered over an area, each of colour a (with the given share) or b. Every speck
    /// draws four numbers from the generator, in the order colour, x, y, radius.
    /// </summary>
    public static void Speckle(SKCanvas c, Rng rng, SKRect area, int count, SKColor a, SKColor b,
        float minRadius, float maxRadius, float share = 0.5f)
    {
        for (int i = 0; i < count; i++)
        {
            using var speck = Fill(rng.Float() < share ? a : b);
            c.DrawCircle(area.Left + rng.Float() * area.Width, area.Top + rng.Float() * area.Height, rng.Range(minRadius, maxRadius), speck);
        }
    }

    /// <summary>Fills a path with the lit gradient, adds a soft top gloss and a dark outline.</summary>
    public static void ShadedBody(SKCanvas c, SKPath path, SKColor body, float outline = 5f, bool gloss = true)
    {
        FillLit(c, path, path.Bounds, body);
        if (gloss)
            Gloss(c, path);
        Outline(c, path, body, outline);
    }

    public static void Gloss(SKCanvas c, SKPath path, byte alpha = 120)
    {
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        var gloss = new SKRect(b.Left + b.Width * 0.16f, b.Top + b.Height * 0.06f, b.Right - b.Width * 0.16f, b.Top + b.Height * 0.48f);
        using var p = Fill(SKColors.White);
        p.Shader = Vertical(gloss.Top, gloss.Bottom, SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0));
        c.DrawOval(gloss, p);
        c.Restore();
    }

    public static void Outline(SKCanvas c, SKPath path, SKColor body, float width)
    {
        if (width <= 0) return;
        using var p = Stroke(Darken(body, 0.6f).WithAlpha(255), width);
        c.DrawPath(path, p);
    }

    /// <summary>A closed polygon whose corners are rounded with the given radius.</summary>
    public static SKPath RoundedPolygon(IReadOnlyList<SKPoint> pts, float radius)
    {
        var path = new SKPath();
        int n = pts.Count;
        var start = Lerp(pts[n - 1], pts[0], 0.5f);
        path.MoveTo(start);
        for (int i = 0; i < n; i++)
            path.ArcTo(pts[i], pts[(i + 1) % n], radius);
        path.Close();
        return path;
    }

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Points of a regular polygon (or a star when inner radius is given) around a centre.</summary>
    public static SKPoint[] Ring(float cx, float cy, int count, float radius, float startDeg, float innerRadius = 0)
    {
        int total = innerRadius > 0 ? count * 2 : count;
        var pts = new SKPoint[total];
        for (int i = 0; i < total; i++)
        {
            float r = innerRadius > 0 && i % 2 == 1 ? innerRadius : radius;
            float a = (startDeg + 360f * i / total) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    public static SKPath Scaled(SKPath path, float scale, float cx = Mid, float cy = Mid, float dx = 0, float dy = 0)
    {
        var m = SKMatrix.CreateScale(scale, scale, cx, cy).PostConcat(SKMatrix.CreateTranslation(dx, dy));
        var copy = new SKPath(path);
        copy.Transform(m);
        return copy;
    }

    /// <summary>Four-pointed twinkle used by sparkles and bonus highlights.</summary>
    public static SKPath Twinkle(float cx, float cy, float r, float waist)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + waist, cy - waist, cx + r, cy);
        path.QuadTo(cx + waist, cy + waist, cx, cy + r);
        path.QuadTo(cx - waist, cy + waist, cx - r, cy);
        path.QuadTo(cx - waist, cy - waist, cx, cy - r);
        path.Close();
        return path;
    }
}
