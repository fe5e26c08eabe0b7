/*
 * Paints the location screen's talk and HUD pictures and saves them as PNG files. Write walks
 * through All, which renders each bitmap only when it is asked for, then saves it under the output
 * folder and disposes it before the next one is made. Each picture comes from a small method that
 * draws in fixed or size-based coordinates through Art.Render. The relative paths in All decide
 * the folders and file names.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The location screen's interface pieces: the staged and tutorial conversation panels (speech
/// bubbles, the stage backdrop, the new-quest card) and the HUD's icons and plates.
/// </summary>
public static class LocationHud
{
    private static readonly SKColor Cream = Art.Hex(0xFFF6E0);
    private static readonly SKColor Brown = Art.Hex(0x6B4A2E);
    private static readonly SKColor Gold = Art.Hex(0xF2B441);

    /// <summary>
    /// The bitmaps belong to whoever enumerates this, so a caller other than Write has to dispose
    /// them as well.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("ui/talk/bubble.png", Bubble(490, 125, tail: true));
        yield return ("ui/talk/tutorial_bubble.png", Bubble(480, 120, tail: false));
        yield return ("ui/talk/stage.png", Stage());
        yield return ("ui/talk/quest_card.png", QuestCard());
        yield return ("ui/hud/plate.png", Plate(220, 80, Art.Hex(0x3A2A1E, 150)));
        // White, so each button's own colour tints it.
        yield return ("ui/hud/button.png", Plate(160, 90, SKColors.White));
        yield return ("ui/hud/quest_entry.png", Plate(400, 86, Cream.WithAlpha(245)));
        yield return ("ui/hud/quest_entry_done.png", Plate(400, 86, Art.Hex(0xCDEBB5)));
        yield return ("ui/hud/tick.png", Tick());
        yield return ("ui/hud/arrow.png", Arrow());
        yield return ("ui/hud/ring.png", Ring());
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            // Creates missing folders and does nothing for those that exist. The paths in All
            // contain folders, so the directory name is not null.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    private static SKBitmap Bubble(int w, int h, bool tail) => Art.Render(w, h, c =>
    {
        // With a tail the body stops 18 px above the lower edge to leave room for it. At height
        // 125 it ends at y 107 and the tail's tip reaches 123.
        var body = new SKRect(4, 4, w - 4, h - (tail ? 18 : 4));
        using var fill = Art.Fill(Cream);
        using var rim = Art.Stroke(Brown, 4);
        c.DrawRoundRect(body, 28, 28, fill);
        c.DrawRoundRect(body, 28, 28, rim);
        if (!tail) return;
        using var path = new SKPath();
        // The triangle starts 2 px above the body's lower line, so its cream fill wipes out the 4
        // px rim between its two roots and the tail opens into the bubble.
        path.MoveTo(w * 0.2f, body.Bottom - 2);
        path.LineTo(w * 0.16f, h - 2);
        path.LineTo(w * 0.28f, body.Bottom - 2);
        path.Close();
        c.DrawPath(path, fill);
        using var edge = Art.Stroke(Brown, 4);
        // Only the two slanted sides get a line; stroking the closed path would draw the rim
        // across the opening again.
        c.DrawLine(w * 0.2f, body.Bottom, w * 0.16f, h - 2, edge);
        c.DrawLine(w * 0.16f, h - 2, w * 0.28f, body.Bottom, edge);
    });

    // A soft evening over the hills behind a staged talk.
    private static SKBitmap Stage() => Art.Render(480, 270, c =>
    {
        // Layers are painted back to front: sky, far hills, near hills. Each hill shape is closed
        // through the bottom corners so that it fills down to the edge.
        using (var sky = new SKPaint { Shader = Art.Vertical(0, 270, Art.Hex(0x40577A), Art.Hex(0xD9A07A), Art.Hex(0xF2D3A0)) })
            c.DrawRect(0, 0, 480, 270, sky);
        using var far = Art.Fill(Art.Hex(0x5E7A58));
        using var near = Art.Fill(Art.Hex(0x3F5E3A));
        using (var hills = new SKPath())
        {
            hills.MoveTo(0, 190);
            hills.CubicTo(120, 140, 220, 200, 320, 160);
            hills.CubicTo(400, 130, 450, 170, 480, 160);
            hills.LineTo(480, 270);
            hills.LineTo(0, 270);
            hills.Close();
            c.DrawPath(hills, far);
        }
        using (var front = new SKPath())
        {
            front.MoveTo(0, 230);
            front.CubicTo(160, 200, 300, 250, 480, 215);
            front.LineTo(480, 270);
            front.LineTo(0, 270);
            front.Close();
            c.DrawPath(front, near);
        }
        using var sun = Art.Blurred(Art.Hex(0xFFE9B0, 200), 6);
        // The sun is painted after the hills. Its lower edge at y 146 sits just above the far
        // ridge, about y 149 there, so moving it down would put it in front of the hills.
        c.DrawCircle(360, 120, 26, sun);
    });

    private static SKBitmap QuestCard() => Art.Render(360, 115, c =>
    {
        var r = new SKRect(6, 6, 354, 109);
        using var fill = new SKPaint { IsAntialias = true, Shader = Art.Vertical(6, 109, Art.Lighten(Gold, 0.25f), Gold, Art.Darken(Gold, 0.15f)) };
        using var rim = Art.Stroke(Brown, 5);
        c.DrawRoundRect(r, 20, 20, fill);
        c.DrawRoundRect(r, 20, 20, rim);
        using var star = Art.Fill(Art.Hex(0xFFF6E0, 200));
        // The stars sit 30 px from either side, near the card's middle height.
        foreach (float x in new[] { 30f, 330f })
        {
            var pts = Art.Ring(x, 57, 5, 16, -90, 7);
            using var path = Art.RoundedPolygon(pts, 1);
            c.DrawPath(path, star);
        }
    });

    private static SKBitmap Plate(int w, int h, SKColor colour) => Art.Render(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var fill = Art.Fill(colour);
        // The corner radius follows the height, for example 30 px on the 90 px button, so plates
        // of different sizes keep similar proportions.
        c.DrawRoundRect(r, h / 3f, h / 3f, fill);
        // The rim is derived from the fill colour, so a new plate colour needs no second one. Half
        // of its 3 px width falls outside the rectangle, which the 2 px inset leaves room for.
        using var rim = Art.Stroke(Art.Darken(colour, 0.3f), 3);
        c.DrawRoundRect(r, h / 3f, h / 3f, rim);
    });

    private static SKBitmap Tick() => Art.Render(64, 64, c =>
    {
        using var disc = new SKPath();
        disc.AddCircle(32, 32, 26);
        Art.ShadedBody(c, disc, Art.Hex(0x4FA34A), 3);
        using var mark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = SKColors.White, StrokeCap = SKStrokeCap.Round };
        // Both strokes meet at (29, 42), where their round caps join into a smooth corner.
        c.DrawLine(20, 33, 29, 42, mark);
        c.DrawLine(29, 42, 45, 23, mark);
    });

    // The glow around a button that has just appeared.
    private static SKBitmap Ring() => Art.Render(128, 128, c =>
    {
        using var glow = Art.Blurred(Gold.WithAlpha(200), 6);
        // Switching the paint to a stroke turns the glow into a hollow band. It reaches 54 px from
        // the centre, leaving 10 px on each side for the blur.
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 12;
        c.DrawCircle(64, 64, 48, glow);
        using var line = Art.Stroke(Art.Lighten(Gold, 0.4f), 5);
        c.DrawCircle(64, 64, 48, line);
    });

    // Points down at what the player should look at.
    private static SKBitmap Arrow() => Art.Render(64, 80, c =>
    {
        // The outline is symmetrical about x 32: a 20 px wide shaft down to y 40, then a 52 px
        // wide head that ends in the tip at (32, 76).
        using var path = new SKPath();
        path.MoveTo(22, 4);
        path.LineTo(42, 4);
        path.LineTo(42, 40);
        path.LineTo(58, 40);
        path.LineTo(32, 76);
        path.LineTo(6, 40);
        path.LineTo(22, 40);
        path.Close();
        Art.ShadedBody(c, path, Gold, 4);
    });
}
