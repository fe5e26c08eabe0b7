using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>How a face looks in a mood: the eyes and the mouth drawn over the portrait's head.</summary>
public sealed record Mood(Action<SKCanvas, float> Eyes, Action<SKCanvas, float, SKPaint> Mouth);

/// <summary>
/// The portraits in a mood, for talks that set one: a portrait "NAME.png" in mood "MOOD" is
/// "NAME_MOOD.png" next to it (same size, same head, other eyes, brows and mouth).
/// </summary>
public static class Emotions
{
    private static readonly SKColor Ink = new(50, 35, 30);

    /// <summary>Eyes closed in two upward arcs, a wide open smile.</summary>
    public static readonly Mood Happy = new(
        (c, cx) =>
        {
            using var lid = Stroke(7);
            foreach (float x in new[] { cx - 38, cx + 38 })
            {
                using var arc = new SKPath();
                arc.MoveTo(x - 14, 204);
                arc.QuadTo(x, 186, x + 14, 204);
                c.DrawPath(arc, lid);
            }
        },
        (c, cx, mouth) =>
        {
            using var open = new SKPath();
            open.MoveTo(cx - 34, 242);
            open.QuadTo(cx, 286, cx + 34, 242);
            open.Close();
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(150, 60, 50) };
            c.DrawPath(open, fill);
            c.DrawPath(open, mouth);
        });

    /// <summary>Brows raised in the middle, eyes looking up, a small downturned mouth.</summary>
    public static readonly Mood Worried = new(
        (c, cx) =>
        {
            using var pupil = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Ink };
            c.DrawCircle(cx - 38, 196, 10, pupil);
            c.DrawCircle(cx + 38, 196, 10, pupil);
            using var brow = Stroke(6);
            // Inner ends high, outer ends low: the brows tilt towards each other.
            c.DrawLine(cx - 58, 176, cx - 22, 164, brow);
            c.DrawLine(cx + 58, 176, cx + 22, 164, brow);
        },
        (c, cx, mouth) =>
        {
            using var frown = new SKPath();
            frown.MoveTo(cx - 22, 258);
            frown.QuadTo(cx, 244, cx + 22, 258);
            c.DrawPath(frown, mouth);
        });

    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("world/portraits/heroine_happy.png", Portraits.Heroine(Happy));
        yield return ("world/portraits/granny_worried.png", Portraits.Granny(Worried));
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    private static SKPaint Stroke(float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, Color = Ink };
}
