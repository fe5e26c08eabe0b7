/*
 * Draws head-and-shoulders portraits and saves them under "world/portraits/". All four people come
 * from one painter, Bust, which takes colours and flags for hair, hat, beard, bun and glasses. All
 * uses the calm face, while Heroine and Granny also accept a Mood, so that other code can draw the
 * same person with another expression. Write saves and disposes each bitmap as All yields it.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>Conversation portraits (360 x 440, head and shoulders) and the dialogue panel's pieces.</summary>
public static class Portraits
{
    public const int W = 360, H = 440;

    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("world/portraits/heroine.png", Heroine());
        yield return ("world/portraits/granny.png", Granny());
        yield return ("world/portraits/fisher.png", Bust(0x3F7FA8, 0x5A3B22, 0xE4B48C, longHair: false, hat: 0x2F5E3A, beard: true));
        yield return ("world/portraits/miller.png", Bust(0xC9A227, 0x3B2A1A, 0xDDA77F, longHair: false, hat: 0xEEE6D2, beard: false));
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

    /// <summary>
    /// A hat value of 0 means no hat, so pure black cannot be used as a hat colour.
    /// </summary>
    internal static SKBitmap Heroine(Mood? mood = null) => Bust(0xD9455F, 0x7A3B1F, 0xF2C9A5, longHair: true, hat: 0, mood: mood);

    internal static SKBitmap Granny(Mood? mood = null) => Bust(0x8E6BB8, 0xDDDDDD, 0xF2C9A5, longHair: false, hat: 0, bun: true, glasses: true, mood: mood);

    /// <summary>A head and shoulders; <paramref name="mood"/> draws other eyes and mouth (none: the calm smile).</summary>
    private static SKBitmap Bust(uint shirt, uint hair, uint skin, bool longHair, uint hat, bool bun = false, bool glasses = false, bool beard = false, Mood? mood = null) =>
        Art.Render(W, H, c =>
        {
            // One paint serves all the filled shapes. Its colour is set before each group, so
            // moving a draw call past an assignment changes its colour.
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(60, 40, 30) };
            float cx = W / 2f;
            // Shoulders.
            fill.Color = Art.Hex(shirt);
            // Extends 40 pixels below the picture, so the lower outline is cut off and the body
            // seems to continue.
            c.DrawRoundRect(new SKRect(30, 300, W - 30, H + 40), 90, 90, fill);
            c.DrawRoundRect(new SKRect(30, 300, W - 30, H + 40), 90, 90, line);
            // Hair behind the head.
            fill.Color = Art.Hex(hair);
            // Drawn after the shoulders and before the head: it falls over the shirt down to y 330
            // but stays behind the face.
            if (longHair) c.DrawRoundRect(new SKRect(cx - 112, 90, cx + 112, 330), 70, 70, fill);
            if (bun) c.DrawCircle(cx, 62, 42, fill);
            // Neck and head.
            fill.Color = Art.Hex(skin);
            c.DrawRect(new SKRect(cx - 34, 250, cx + 34, 310), fill);
            c.DrawOval(new SKRect(cx - 96, 90, cx + 96, 290), fill);
            c.DrawOval(new SKRect(cx - 96, 90, cx + 96, 290), line);
            // Hair on top, or a hat.
            fill.Color = Art.Hex(hair);
            using (var top = new SKPath())
            {
                // The upper half of the oval, closed by a straight hairline at y 165, halfway
                // between 80 and 250.
                top.AddArc(new SKRect(cx - 100, 80, cx + 100, 250), 180, 180);
                top.Close();
                c.DrawPath(top, fill);
            }
            if (hat != 0)
            {
                fill.Color = Art.Hex(hat);
                c.DrawRoundRect(new SKRect(cx - 90, 60, cx + 90, 150), 40, 40, fill);
                c.DrawRect(new SKRect(cx - 130, 135, cx + 130, 160), fill);
            }
            // Face.
            fill.Color = new SKColor(50, 35, 30);
            // A mood takes over the eyes completely and receives the centre line, so it can place
            // them on the same face.
            if (mood != null) mood.Eyes(c, cx);
            else
            {
                c.DrawCircle(cx - 38, 200, 10, fill);
                c.DrawCircle(cx + 38, 200, 10, fill);
            }
            if (glasses)
            {
                using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(70, 70, 80) };
                // Centred on the calm eyes, at 38 to each side. With radius 22 the inner edges lie
                // 16 from the middle, which is where the bridge starts and ends.
                c.DrawCircle(cx - 38, 200, 22, rim);
                c.DrawCircle(cx + 38, 200, 22, rim);
                c.DrawLine(cx - 16, 200, cx + 16, 200, rim);
            }
            fill.Color = new SKColor(240, 140, 130, 150);
            c.DrawCircle(cx - 60, 235, 14, fill);
            c.DrawCircle(cx + 60, 235, 14, fill);
            if (beard)
            {
                fill.Color = Art.Hex(hair);
                using var b = new SKPath();
                // The lower half of the oval, from y 235 down to 300, 10 pixels below the chin. It
                // uses the hair colour.
                b.AddArc(new SKRect(cx - 92, 170, cx + 92, 300), 0, 180);
                b.Close();
                c.DrawPath(b, fill);
            }
            // Comes after the beard, which would otherwise cover the mouth.
            using var mouth = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = new SKColor(150, 60, 50) };
            if (mood != null)
            {
                mood.Mouth(c, cx, mouth);
                // Leaves the drawing callback, so the calm smile is not added on top of the mood's
                // mouth.
                return;
            }
            using var smile = new SKPath();
            smile.MoveTo(cx - 26, 248);
            // The control point at 266 pulls the middle of the curve down to 257, 9 pixels below
            // the corners.
            smile.QuadTo(cx, 266, cx + 26, 248);
            c.DrawPath(smile, mouth);
        });
}
