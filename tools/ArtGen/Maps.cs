/*
 * Draws the location map and world map pictures and saves them under "maps/". Write pulls the
 * pairs from All one at a time, saves each through Output.SavePng and disposes the bitmap before
 * the next is drawn. The painters do not depend on one another, and each works in the pixel
 * coordinates of its own bitmap. Badges, level buttons, the lock, the pin and the land follow one
 * pattern: build a closed path, fill it with Art.FillLit, then stroke the same path so that the
 * outline covers the edge of the fill.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The map screens: the location map panel's parchment (900 x 560), one round badge per location
/// (200 x 200, transparent outside the disc, so the corners take no taps), the lock and the
/// "you are here" pin; the world map picture (1280 x 720) and a level button in its three looks.
/// </summary>
public static class Maps
{
    /// <summary>
    /// Lazy, so drawing happens during the caller's loop. The caller takes over each bitmap and
    /// must dispose it.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("maps/panel.png", Parchment(900, 560));
        yield return ("maps/home-1.png", Badge(0x6FAE4A, house: true));
        yield return ("maps/location-2.png", Badge(0xC99A4E, house: false));
        yield return ("maps/lock.png", Lock());
        yield return ("maps/current.png", Pin());
        yield return ("maps/world.png", World());
        yield return ("maps/biom_active.png", Biom(0x5FAF5A));
        yield return ("maps/biom_not_active.png", Biom(0x8A8A8A));
        yield return ("maps/biom_completed.png", Biom(0xE2B437));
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

    private static readonly SKColor Ink = Art.Hex(0x4A3526);

    private static SKBitmap Parchment(int w, int h) => Art.Render(w, h, c =>
    {
        // Inset by 6 so that the 8 pixel rim, which reaches 4 pixels outwards, stays inside the
        // bitmap.
        var rect = new SKRect(6, 6, w - 6, h - 6);
        using var paper = new SKPaint { IsAntialias = true, Shader = Art.Vertical(rect.Top, rect.Bottom, Art.Hex(0xF3E3BE), Art.Hex(0xE2C98F)) };
        c.DrawRoundRect(rect, 36, 36, paper);
        var rng = new Rng(23);
        Art.Speckle(c, rng, new SKRect(30, 30, w - 30, h - 30), 260, Art.Hex(0xD9BD85, 90), Art.Hex(0xC8A66B, 70), 1.5f, 4f);
        // A dotted path between the two badge places.
        using var dots = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = Art.Hex(0x9C7A4E, 200),
            PathEffect = SKPathEffect.CreateDash(new[] { 4f, 22f }, 0), StrokeCap = SKStrokeCap.Round };
        using var path = new SKPath();
        // The ends are fractions of the panel: at 900 x 560 the path runs from (270, 336) to (630,
        // 252). Its two control points lie on opposite sides, at y 140 and y 476, which gives the
        // S shape. A move of the badges on the panel needs the same move here.
        path.MoveTo(w * 0.3f, h * 0.6f);
        path.CubicTo(w * 0.45f, h * 0.25f, w * 0.55f, h * 0.85f, w * 0.7f, h * 0.45f);
        c.DrawPath(path, dots);
        using var rim = Art.Stroke(Art.Hex(0x8C6A3F), 8);
        c.DrawRoundRect(rect, 36, 36, rim);
    });

    /// <summary>
    /// Disc and rim are common to both badges; the flag picks the picture on top, and both pictures
    /// share the cream fill and the ink line.
    /// </summary>
    private static SKBitmap Badge(uint body, bool house) => Art.Render(200, 200, c =>
    {
        using var shadow = Art.Blurred(SKColors.Black.WithAlpha(80), 4f);
        // Centred 6 pixels below the disc, so the shadow shows under the lower edge. It reaches y
        // 192 before the blur, which leaves some room above the bottom at 200.
        c.DrawCircle(100, 106, 86, shadow);
        using var disc = new SKPath();
        disc.AddCircle(100, 100, 86);
        Art.FillLit(c, disc, new SKRect(14, 14, 186, 186), Art.Hex(body));
        using var rim = Art.Stroke(Art.Darken(Art.Hex(body), 0.4f), 6);
        c.DrawPath(disc, rim);
        using var fill = Art.Fill(Art.Hex(0xFFF6E0));
        using var line = Art.Stroke(Ink, 5);
        if (house)
        {
            using var roof = new SKPath();
            // The eaves overhang the walls by 13 pixels on each side (55 against 68, 145 against
            // 132), and the roof's base at y 100 is also the top of the walls.
            roof.MoveTo(55, 100); roof.LineTo(100, 58); roof.LineTo(145, 100); roof.Close();
            using var roofFill = Art.Fill(Art.Hex(0xB8462F));
            c.DrawPath(roof, roofFill);
            c.DrawPath(roof, line);
            c.DrawRect(new SKRect(68, 100, 132, 145), fill);
            c.DrawRect(new SKRect(68, 100, 132, 145), line);
            using var door = Art.Fill(Art.Hex(0x7A4B2A));
            c.DrawRect(new SKRect(92, 115, 108, 145), door);
        }
        else
        {
            // A mill: a tower and four sails.
            using var tower = new SKPath();
            tower.MoveTo(80, 150); tower.LineTo(88, 90); tower.LineTo(112, 90); tower.LineTo(120, 150); tower.Close();
            c.DrawPath(tower, fill);
            c.DrawPath(tower, line);
            using var sail = Art.Stroke(Ink, 9);
            // Both lines have their midpoint at (100, 90), so two strokes make four sails. The
            // tower's top edge and the hub are placed at that same point.
            c.DrawLine(62, 52, 138, 128, sail);
            c.DrawLine(138, 52, 62, 128, sail);
            using var hub = Art.Fill(Ink);
            c.DrawCircle(100, 90, 9, hub);
        }
    });

    private static SKBitmap Lock() => Art.Render(64, 64, c =>
    {
        using var shackle = Art.Stroke(Art.Hex(0x6B6B73), 7);
        c.DrawArc(new SKRect(18, 6, 46, 38), 180, 180, false, shackle);
        // The arc ends halfway down its oval, at y 22. These legs carry it on to 32, past the
        // body's top at 28, and the body painted afterwards hides their ends.
        c.DrawLine(18, 22, 18, 32, shackle);
        c.DrawLine(46, 22, 46, 32, shackle);
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(10, 28, 54, 60), 8, 8);
        Art.FillLit(c, body, new SKRect(10, 28, 54, 60), Art.Hex(0xD8A93B));
        using var rim = Art.Stroke(Art.Hex(0x7A5A16), 3);
        c.DrawPath(body, rim);
        using var hole = Art.Fill(Art.Hex(0x3A2E2A));
        c.DrawCircle(32, 42, 5, hole);
        c.DrawRect(new SKRect(30, 44, 34, 53), hole);
    });

    private static SKBitmap Pin() => Art.Render(64, 80, c =>
    {
        using var pin = new SKPath();
        pin.MoveTo(32, 78);
        pin.CubicTo(6, 46, 4, 30, 8, 22);
        // Follows a circle of radius 26 round (32, 28), from 160 degrees over the top to 380,
        // which is 20 degrees, near (56, 37). With false as the last argument the arc is joined to
        // the current point by a line instead of starting a new contour, so the outline stays one
        // shape for the fill and the rim.
        pin.ArcTo(new SKRect(6, 2, 58, 54), 160, 220, false);
        pin.CubicTo(60, 30, 58, 46, 32, 78);
        pin.Close();
        Art.FillLit(c, pin, new SKRect(6, 2, 58, 78), Art.Hex(0xD9455F));
        using var rim = Art.Stroke(Art.Hex(0x7A1F2F), 3);
        c.DrawPath(pin, rim);
        using var eye = Art.Fill(SKColors.White);
        // Shares its centre with the head's arc; the two move together.
        c.DrawCircle(32, 28, 9, eye);
    });

    private static SKBitmap World() => Art.Render(1280, 720, c =>
    {
        using var sea = new SKPaint { IsAntialias = true, Shader = Art.Vertical(0, 720, Art.Hex(0x6FB7D8), Art.Hex(0x3E86B0)) };
        // Covers the whole picture, so the world map has no transparent pixels.
        c.DrawRect(new SKRect(0, 0, 1280, 720), sea);
        using var land = new SKPath();
        // Four curves lead round the coast and come back to this point. The land rectangle given
        // to FillLit is set by hand and has to follow if the coast is moved.
        land.MoveTo(160, 420);
        land.CubicTo(180, 200, 460, 120, 640, 170);
        land.CubicTo(860, 110, 1120, 220, 1110, 420);
        land.CubicTo(1100, 620, 820, 650, 640, 600);
        land.CubicTo(420, 660, 150, 620, 160, 420);
        land.Close();
        Art.FillLit(c, land, new SKRect(150, 110, 1120, 660), Art.Hex(0x8CC06A), 0.3f, 0.25f);
        using var coast = Art.Stroke(Art.Hex(0xE8D9A6), 10);
        c.DrawPath(land, coast);
        var rng = new Rng(41);
        Art.Speckle(c, rng, new SKRect(260, 220, 1020, 560), 120, Art.Hex(0x5E9A45, 160), Art.Hex(0x4C8038, 140), 6f, 14f);
    });

    /// <summary>
    /// The three looks differ in the body colour alone; the rim is derived from it by darkening.
    /// </summary>
    private static SKBitmap Biom(uint body) => Art.Render(120, 120, c =>
    {
        using var shadow = Art.Blurred(SKColors.Black.WithAlpha(80), 3f);
        c.DrawCircle(60, 64, 48, shadow);
        using var disc = new SKPath();
        disc.AddCircle(60, 60, 48);
        Art.FillLit(c, disc, new SKRect(12, 12, 108, 108), Art.Hex(body));
        using var rim = Art.Stroke(Art.Darken(Art.Hex(body), 0.4f), 5);
        c.DrawPath(disc, rim);
        using var star = Art.RoundedPolygon(Art.Ring(60, 60, 10, 26, -90, 11), 2);
        using var white = Art.Fill(SKColors.White.WithAlpha(230));
        // At alpha 230 of 255 a little of the disc's colour shows through the star.
        c.DrawPath(star, white);
    });
}
