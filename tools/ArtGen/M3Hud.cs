/*
 * Draws the HUD icons and the two level backgrounds as sprites of the "hud" group. All is a lazy
 * iterator: each picture is rendered when the caller reaches it, by passing one of the private
 * painters to Render, and going through the sequence twice renders everything twice. The painters
 * share nothing but two colours and draw in canvas coordinates, later shapes over earlier ones. On
 * and off icons come from one painter with a flag, so a pair cannot drift apart in shape.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>The in-level HUD's icons (settings, music, sound, leave, coin) and the two level backgrounds.</summary>
public static class M3Hud
{
    private static readonly SKColor Wood = Hex(0x6B4423);
    private static readonly SKColor Cream = Hex(0xFFF4DC);

    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("hud", "settings", Render(Cell, Cell, Gear));
        yield return new Sprite("hud", "music_on", Render(Cell, Cell, c => Note(c, false)));
        yield return new Sprite("hud", "music_off", Render(Cell, Cell, c => Note(c, true)));
        yield return new Sprite("hud", "sound_on", Render(Cell, Cell, c => Speaker(c, false)));
        yield return new Sprite("hud", "sound_off", Render(Cell, Cell, c => Speaker(c, true)));
        yield return new Sprite("hud", "exit", Render(Cell, Cell, Door));
        yield return new Sprite("hud", "coin", Render(Cell, Cell, Coin));
        yield return new Sprite("hud", "bg_meadow", Render(256, 256, c => Background(c, 0x8CC46A, 0x5E9A45, 0xC9E8A2, 11)));
        yield return new Sprite("hud", "bg_fields", Render(256, 256, c => Background(c, 0xD9B56A, 0xA98442, 0xF2DDA0, 23)));
    }

    /// <summary>
    /// Walks 16 steps of 22.5 degrees round the centre, even steps at radius 50 (tooth tops) and
    /// odd ones at 38 (gaps). Step 0 spans -11.25 to 11.25 degrees, and each step ends at the angle
    /// where the next begins, so the joining line is the straight flank of a tooth.
    /// </summary>
    private static void Gear(SKCanvas c)
    {
        using var path = new SKPath();
        const int teeth = 8;
        for (int i = 0; i < teeth * 2; i++)
        {
            float r = i % 2 == 0 ? 50f : 38f;
            float a0 = (i - 0.5f) * MathF.PI / teeth, a1 = (i + 0.5f) * MathF.PI / teeth;
            var p0 = new SKPoint(Mid + r * MathF.Cos(a0), Mid + r * MathF.Sin(a0));
            var p1 = new SKPoint(Mid + r * MathF.Cos(a1), Mid + r * MathF.Sin(a1));
            if (i == 0) path.MoveTo(p0); else path.LineTo(p0);
            path.LineTo(p1);
        }
        path.Close();
        ShadedBody(c, path, Cream, 4f);
        using var hole = Fill(Wood);
        c.DrawCircle(Mid, Mid, 15, hole);
    }

    private static void Note(SKCanvas c, bool off)
    {
        using var ink = Fill(Cream);
        using var stem = Stroke(Cream, 9);
        c.DrawOval(new SKRect(28, 78, 58, 102), ink);
        c.DrawOval(new SKRect(70, 68, 100, 92), ink);
        c.DrawLine(54, 90, 54, 30, stem);
        c.DrawLine(96, 80, 96, 22, stem);
        c.DrawLine(54, 32, 96, 24, stem);
        if (off) Cross(c);
    }

    private static void Speaker(SKCanvas c, bool off)
    {
        using var ink = Fill(Cream);
        using var path = new SKPath();
        path.MoveTo(26, 50); path.LineTo(46, 50); path.LineTo(72, 28); path.LineTo(72, 100); path.LineTo(46, 78); path.LineTo(26, 78);
        path.Close();
        c.DrawPath(path, ink);
        // The muted icon stops here, so the red bar takes the place of the sound waves instead of
        // crossing them.
        if (off) { Cross(c); return; }
        using var wave = Stroke(Cream, 7);
        // Angles run clockwise from three o'clock, so -50 with a sweep of 100 gives an arc centred
        // on the right, facing away from the cone.
        c.DrawArc(new SKRect(66, 40, 96, 88), -50, 100, false, wave);
        c.DrawArc(new SKRect(70, 26, 112, 102), -50, 100, false, wave);
    }

    private static void Cross(SKCanvas c)
    {
        using var red = Stroke(Hex(0xE0483A), 11);
        c.DrawLine(24, 24, 104, 104, red);
    }

    private static void Door(SKCanvas c)
    {
        using var frame = Stroke(Cream, 8);
        c.DrawRoundRect(new SKRect(26, 20, 78, 108), 6, 6, frame);
        using var arrow = Stroke(Hex(0xFFD54F), 10);
        c.DrawLine(52, 64, 108, 64, arrow);
        c.DrawLine(90, 46, 108, 64, arrow);
        c.DrawLine(90, 82, 108, 64, arrow);
    }

    private static void Coin(SKCanvas c) => Shops.Coin(c, Mid, Mid, 50);

    private static void Background(SKCanvas c, uint body, uint dark, uint light, uint seed)
    {
        using var fill = Fill(Hex(body));
        // The shader replaces the paint's own colour, running from light at the top through body
        // to dark at the bottom.
        fill.Shader = Vertical(0, 256, Hex(light), Hex(body), Hex(dark));
        c.DrawRect(0, 0, 256, 256, fill);
        var rng = new Rng(seed);
        Speckle(c, rng, new SKRect(0, 0, 256, 256), 160, Hex(light, 90), Hex(dark, 90), 2f, 7f);
    }
}
