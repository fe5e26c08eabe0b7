/*
 * Draws the board's effect sprites. Enumerating All runs one drawing method per sprite through
 * Render and hands back the result with its name. The methods share no state, and most place their
 * shapes with fixed pixel numbers that fit the canvas size given in All, so a size and its drawing
 * must change together. The two trailing numbers on some sprites set the pivot as fractions of
 * width and height.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Board effects. Long effects (beam, bolt, trail) are drawn left to right and rotated by the renderer.</summary>
public static class Effects
{
    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("effects", "selection", Render(Cell, Cell, Selection));
        // Pivot at the middle of the bottom edge, x 128 of 256, which lines up with the tail tip
        // drawn at (128, 140).
        yield return new Sprite("effects", "hint_bubble", Render(256, 144, HintBubble), 0.5f, 1f);
        yield return new Sprite("effects", "sparkle", Render(96, 96, Sparkle));
        yield return new Sprite("effects", "ring", Render(256, 256, Ring));
        // Pivot at the middle of the left edge, so turning or stretching the beam leaves its start
        // in place. The bolt below follows the same rule, while the trail hangs from its right
        // end.
        yield return new Sprite("effects", "beam", Render(256, 64, Beam), 0f, 0.5f);
        yield return new Sprite("effects", "bolt", Render(256, 96, Bolt), 0f, 0.5f);
        yield return new Sprite("effects", "glow", Render(160, 160, Glow));
        yield return new Sprite("effects", "trail", Render(256, 64, Trail), 1f, 0.5f);
    }

    private static void Selection(SKCanvas c)
    {
        // Three strokes share this rectangle, widest first. The 8 px dark stroke under the 5 px
        // gold one shows as a 1.5 px border on both sides, so reversing the order would hide the
        // gold.
        var r = new SKRect(7, 7, Cell - 7, Cell - 7);
        using (var glow = Stroke(Hex(0xFFE082, 170), 10))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawRoundRect(r, 16, 16, glow);
        }
        using (var edge = Stroke(Hex(0x8A5A00), 8))
            c.DrawRoundRect(r, 16, 16, edge);
        using (var p = Stroke(Hex(0xFFD54F), 5))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Cell, Cell),
                [Hex(0xFFFDE7), Hex(0xFFD54F), Hex(0xFFA000)], null, SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 16, 16, p);
        }
        // Corner brackets stand out even over a busy stone.
        using var bracket = Stroke(SKColors.White, 4);
        // Each entry is a corner plus the signs that point inward from it. For the top right one,
        // (Cell - 4, 4, -1, 1), the path starts at (Cell - 4, 28), rises to y 12, bends through
        // the corner to (Cell - 12, 4) and ends at (Cell - 28, 4).
        foreach (var (x, y, sx, sy) in new[] { (4f, 4f, 1, 1), (Cell - 4f, 4f, -1, 1), (4f, Cell - 4f, 1, -1), (Cell - 4f, Cell - 4f, -1, -1) })
        {
            using var path = new SKPath();
            path.MoveTo(x, y + sy * 24);
            path.LineTo(x, y + sy * 8);
            path.QuadTo(x, y, x + sx * 8, y);
            path.LineTo(x + sx * 24, y);
            c.DrawPath(path, bracket);
        }
    }

    /// <summary>A text bubble whose tail tip is the pivot; the box has 26 px corners so it can be nine-sliced.</summary>
    private static void HintBubble(SKCanvas c)
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(8, 8, 248, 108), 26, 26);
        using var tail = new SKPath();
        // The tail starts at y 104, inside the box that ends at 108. That overlap lets the union
        // merge both shapes, so the outline has no line across the tail's root.
        tail.MoveTo(112, 104);
        tail.QuadTo(124, 124, 128, 140);
        tail.QuadTo(136, 122, 148, 104);
        tail.Close();
        // Op returns null when the path operation fails; the bubble is then drawn without a tail.
        // The fallback is a copy, so shape and bubble are disposed as separate objects.
        using var shape = bubble.Op(tail, SKPathOp.Union) ?? new SKPath(bubble);
        using (var shade = Blurred(SKColors.Black.WithAlpha(80), 4))
        {
            c.Save();
            c.Translate(0, 3);
            c.DrawPath(shape, shade);
            c.Restore();
        }
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Vertical(8, 140, Hex(0xFFFFFF), Hex(0xEEF2F8), Hex(0xD6DEEA));
            c.DrawPath(shape, p);
        }
        using var o = Stroke(Hex(0x3B4A66), 4);
        c.DrawPath(shape, o);
    }

    private static void Sparkle(SKCanvas c)
    {
        using (var glow = Blurred(Hex(0xFFF3B0, 190), 10))
            c.DrawCircle(48, 48, 18, glow);
        using var big = Twinkle(48, 48, 44, 7);
        using (var p = Fill(SKColors.White))
        {
            // The last stop has zero alpha at radius 44, so the long points fade out instead of
            // ending hard.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(48, 48), 44, [SKColors.White, Hex(0xFFF59D), Hex(0xFFC107, 0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(big, p);
        }
        // The rotation is not undone, so whatever is drawn after this line is turned by 45 degrees
        // about the centre too.
        c.RotateDegrees(45, 48, 48);
        using var small = Twinkle(48, 48, 24, 4);
        using var q = Fill(SKColors.White.WithAlpha(220));
        c.DrawPath(small, q);
    }

    /// <summary>A shock ring: bright band with soft inner and outer falloff.</summary>
    private static void Ring(SKCanvas c)
    {
        using var p = Fill(SKColors.White);
        // Stops are fractions of the 126 px radius: clear up to 0.62 (about 78 px), brightest at
        // 0.87 (about 110 px) and clear again at the rim, so the circle's own edge does not show.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 126,
            [SKColors.Transparent, Hex(0x80D8FF, 0), Hex(0xB3E5FC, 140), SKColors.White, Hex(0xB3E5FC, 120), Hex(0x80D8FF, 0)],
            [0f, 0.62f, 0.8f, 0.87f, 0.93f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(128, 128, 126, p);
    }

    /// <summary>The rainbow ball's beam: a white core in a band of the stone colours, fading at both ends.</summary>
    private static void Beam(SKCanvas c)
    {
        SKColor[] bands = [Hex(0xE53935), Hex(0xF57C12), Hex(0xF6C21C), Hex(0x3FA34D), Hex(0x1E7FE0), Hex(0x8E44C8)];
        using (var halo = Fill(SKColors.White))
        {
            // The colours run along the beam's length, from red at the left to violet at the
            // right, not across its width.
            halo.Shader = Horizontal(0, 256, bands);
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRoundRect(new SKRect(10, 16, 246, 48), 16, 16, halo);
        }
        using var core = Fill(SKColors.White);
        core.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        c.DrawRoundRect(new SKRect(14, 26, 242, 38), 6, 6, core);
        // Fade the ends so beams can be stretched and overlapped.
        using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn, IsAntialias = true };
        // DstIn multiplies what is already on the canvas by this gradient's alpha, so its colours
        // do not matter. It has to come last and cover the whole canvas, or parts of the beam
        // would keep hard ends.
        fade.Shader = Horizontal(0, 256, [SKColors.Transparent, SKColors.White, SKColors.White, SKColors.Transparent]);
        c.DrawRect(new SKRect(0, 0, 256, 64), fade);
    }

    /// <summary>A forked lightning bolt drawn from a fixed seed.</summary>
    private static void Bolt(SKCanvas c)
    {
        // Both paths draw from this one generator in turn, so changing the step count of the main
        // bolt also changes the shape of the fork.
        var rng = new Rng(4242);
        var main = Jagged(rng, new SKPoint(6, 48), new SKPoint(250, 48), 12, 40);
        // Point 0 is the start, so point 5 is the fifth bend, about 5/12 of the way along: x near
        // 108, give or take 5. The main bolt needs at least 5 steps for this index to exist.
        var fork = Jagged(rng, main.Points[5], new SKPoint(196, 86), 5, 18);
        foreach (var path in new[] { main, fork })
        {
            // The fork gets thinner strokes than the main bolt and is painted second, over it
            // where they meet.
            bool isFork = ReferenceEquals(path, fork);
            using var glow = Stroke(Hex(0x7C4DFF, 210), isFork ? 9 : 14);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            glow.StrokeJoin = SKStrokeJoin.Miter;
            c.DrawPath(path, glow);
            using var mid = Stroke(Hex(0x80D8FF), isFork ? 4 : 6);
            mid.StrokeJoin = SKStrokeJoin.Miter;
            c.DrawPath(path, mid);
            using var core = Stroke(SKColors.White, isFork ? 1.5f : 2.5f);
            c.DrawPath(path, core);
        }
        main.Dispose();
        fork.Dispose();
    }

    /// <summary>
    /// Builds a new path that the caller must dispose. Both ends are exact and only the points
    /// between are moved. The zigzag is added to y alone, so it suits lines that run roughly
    /// sideways.
    /// </summary>
    private static SKPath Jagged(Rng rng, SKPoint from, SKPoint to, int steps, float spread)
    {
        var path = new SKPath();
        path.MoveTo(from);
        for (int i = 1; i < steps; i++)
        {
            var p = Lerp(from, to, (float)i / steps);
            // Alternate sides so the bolt zigzags instead of wandering.
            float side = i % 2 == 0 ? 1 : -1;
            // Half the spread is the largest offset: a spread of 40 moves a point 6 to 20 px, up
            // for odd i and down for even i.
            path.LineTo(p.X + rng.Range(-5, 5), p.Y + side * rng.Range(0.3f, 1f) * spread * 0.5f);
        }
        path.LineTo(to);
        return path;
    }

    private static void Glow(SKCanvas c)
    {
        using var p = Fill(SKColors.White);
        // Alpha reaches zero at radius 78, the same as the circle's, so the glow has no visible
        // rim.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(80, 80), 78,
            [Hex(0xFFFFFF, 230), Hex(0xFFF6C8, 170), Hex(0xFFE082, 60), Hex(0xFFE082, 0)], [0f, 0.3f, 0.7f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(80, 80, 78, p);
    }

    /// <summary>A comet streak with its bright head at the right end (the pivot).</summary>
    private static void Trail(SKCanvas c)
    {
        using var streak = new SKPath();
        streak.MoveTo(0, 32);
        streak.QuadTo(160, 18, 232, 16);
        // The arc starts at (232, 16), where the upper curve ends, and sweeps clockwise round the
        // right side to (232, 48), giving a round head of radius 16.
        streak.ArcTo(new SKRect(216, 16, 248, 48), 270, 180, false);
        streak.QuadTo(160, 46, 0, 32);
        streak.Close();
        using (var halo = Fill(SKColors.White))
        {
            halo.Shader = Horizontal(0, 248, [Hex(0xFFB300, 0), Hex(0xFFB300, 120), Hex(0xFFE082, 230)]);
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawPath(streak, halo);
        }
        using var core = Fill(SKColors.White);
        core.Shader = Horizontal(60, 244, [SKColors.White.WithAlpha(0), SKColors.White]);
        using var thin = Scaled(streak, 1f, 0, 0);
        // Squeezes the height to 45 percent about y 32, the streak's axis: the head's top moves
        // from y 16 to 24.8, which leaves the halo visible around the core.
        var m = SKMatrix.CreateScale(1, 0.45f, 0, 32);
        thin.Transform(m);
        c.DrawPath(thin, core);
        using var head = Blurred(SKColors.White, 3);
        c.DrawCircle(232, 32, 9, head);
    }
}
