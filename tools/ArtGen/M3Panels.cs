/*
 * Draws the level panels' artwork and saves it as PNG files. All pairs each relative path with a
 * freshly drawn bitmap, and Write joins the path to the output folder, saves and disposes. Because
 * All is lazy, a bitmap is drawn, saved and released before the next one is started. Each painter
 * lays its shapes back to front on a canvas of fixed size, except Frame, which takes its size from
 * the caller.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The level's panels (ui/m3panels/): a wooden-rimmed cream frame per panel at its own size, the
/// three button faces, the close cross, the lock and done icons, the win banner and
/// the heroine who greets the player on the victory panel.
/// </summary>
public static class M3Panels
{
    /// <summary>
    /// Whoever enumerates this owns the bitmaps and has to dispose them, as Write does.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("ui/m3panels/frame_briefing.png", Frame(1240, 960));
        yield return ("ui/m3panels/frame_quit.png", Frame(1000, 720));
        yield return ("ui/m3panels/frame_failed.png", Frame(1000, 780));
        yield return ("ui/m3panels/button_green.png", Button(0x45A852));
        yield return ("ui/m3panels/button_red.png", Button(0xDB4538));
        yield return ("ui/m3panels/button_blue.png", Button(0x4A85DB));
        yield return ("ui/m3panels/close.png", Close());
        yield return ("ui/m3panels/lock.png", Lock());
        yield return ("ui/m3panels/done.png", Done());
        yield return ("ui/m3panels/banner.png", Banner());
        yield return ("ui/m3panels/heroine.png", VictoryHeroine.Draw());
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            // The result is not null because each path in All has a folder part; creating a folder
            // that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    private static readonly SKColor Wood = Art.Hex(0x8C5C33);
    private static readonly SKColor Ink = Art.Hex(0x45301A);

    // Drawn at half size; the panels stretch it to theirs.
    private static SKBitmap Frame(int w, int h) => Art.Render(w / 2, h / 2, c =>
    {
        // Matches the bitmap size as long as w and h are even: 1240 x 960 gives 620 x 480. An odd
        // size would leave these half a pixel larger than the bitmap, whose size is divided as
        // integers.
        float W = w / 2f, H = h / 2f;
        var outer = new SKRect(2, 2, W - 2, H - 2);
        using var rim = new SKPaint { IsAntialias = true, Shader = Art.Vertical(outer.Top, outer.Bottom, Art.Lighten(Wood, 0.15f), Art.Darken(Wood, 0.2f)) };
        c.DrawRoundRect(outer, 26, 26, rim);
        // The paper sits 12 pixels inside the rim's edge (14 against 2), and that band is the
        // visible wood.
        var inner = new SKRect(14, 14, W - 14, H - 14);
        using var paper = new SKPaint { IsAntialias = true, Shader = Art.Vertical(inner.Top, inner.Bottom, Art.Hex(0xFBF1D8), Art.Hex(0xF7EBCD)) };
        c.DrawRoundRect(inner, 18, 18, paper);
        // The seed comes from the size, so the three frames get different ones: 9640, 7720 and
        // 7780.
        var rng = new Rng((uint)(w * 7 + h));
        Art.Speckle(c, rng, new SKRect(24, 24, W - 24, H - 24), 90, Art.Hex(0xEBDDB8, 70), Art.Hex(0xE4D2A6, 60), 1f, 2.5f);
        using var line = Art.Stroke(Art.Darken(Wood, 0.35f), 3);
        // Drawn last so that the outline lies over the wood's edge. The 2 pixel inset leaves room
        // for the outer half of the 3 pixel stroke.
        c.DrawRoundRect(outer, 26, 26, line);
    });

    private static SKBitmap Button(uint colour) => Art.Render(400, 120, c =>
    {
        var body = Art.Hex(colour);
        using var shadow = Art.Fill(Art.Darken(body, 0.35f));
        // Reaches down to 116 while the face ends at 106, so a darker lip of 10 pixels shows below
        // and gives the button its thickness.
        c.DrawRoundRect(new SKRect(4, 10, 396, 116), 30, 30, shadow);
        using var face = new SKPaint { IsAntialias = true, Shader = Art.Vertical(4, 106, Art.Lighten(body, 0.2f), body) };
        c.DrawRoundRect(new SKRect(4, 4, 396, 106), 30, 30, face);
        using var gloss = Art.Fill(SKColors.White.WithAlpha(60));
        c.DrawRoundRect(new SKRect(18, 10, 382, 44), 18, 18, gloss);
    });

    private static SKBitmap Close() => Art.Render(90, 90, c =>
    {
        using var disc = Art.Fill(Art.Hex(0xDB4538));
        c.DrawCircle(45, 45, 42, disc);
        using var rim = Art.Stroke(Art.Darken(Art.Hex(0xDB4538), 0.35f), 4);
        // A 4 pixel stroke at radius 40 covers 38 to 42, ending flush with the disc.
        c.DrawCircle(45, 45, 40, rim);
        using var cross = Art.Stroke(SKColors.White, 10);
        cross.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(29, 29, 61, 61, cross);
        c.DrawLine(61, 29, 29, 61, cross);
    });

    private static SKBitmap Lock() => Art.Render(96, 96, c =>
    {
        using var shackle = Art.Stroke(Art.Hex(0x8D96A3), 10);
        c.DrawArc(new SKRect(26, 10, 70, 56), 180, 180, false, shackle);
        using var body = Art.Fill(Art.Hex(0xE0A93A));
        c.DrawRoundRect(new SKRect(18, 40, 78, 88), 10, 10, body);
        using var hole = Art.Fill(Ink);
        c.DrawCircle(48, 60, 7, hole);
        // Starts at 62, inside the circle that ends at 67, so the two shapes merge into one
        // keyhole.
        c.DrawRect(new SKRect(45, 62, 51, 76), hole);
    });

    private static SKBitmap Done() => Art.Render(64, 64, c =>
    {
        using var disc = Art.Fill(Art.Hex(0x45A852));
        c.DrawCircle(32, 32, 30, disc);
        using var tick = Art.Stroke(SKColors.White, 8);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPath();
        // One open path rather than two lines, so the round join applies at the elbow.
        path.MoveTo(17, 33); path.LineTo(28, 44); path.LineTo(47, 22);
        c.DrawPath(path, tick);
    });

    private static SKBitmap Banner() => Art.Render(900, 180, c =>
    {
        using var ribbon = new SKPath();
        // The ends are notched: each side runs 40 pixels inwards at y 95, halfway between the top
        // at 30 and the bottom at 160.
        ribbon.MoveTo(0, 30); ribbon.LineTo(900, 30); ribbon.LineTo(860, 95); ribbon.LineTo(900, 160);
        ribbon.LineTo(0, 160); ribbon.LineTo(40, 95); ribbon.Close();
        Art.FillLit(c, ribbon, new SKRect(0, 30, 900, 160), Art.Hex(0xF0B431));
        using var rim = Art.Stroke(Art.Darken(Art.Hex(0xF0B431), 0.4f), 5);
        c.DrawPath(ribbon, rim);
    });
}
