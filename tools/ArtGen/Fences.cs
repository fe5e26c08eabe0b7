/*
 * Draws two independent sprite sets. Fences paints a wooden and an iron fence once each as a
 * horizontal strip, and gets the vertical versions by turning the canvas before the same drawing
 * runs. Decor does likewise with a line of paw prints that is rotated for each side of a cell, and
 * adds the den, which reuses the single paw. Light and dark edges are part of the drawing, so they
 * turn with it.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Fences on a cell side (pivot on the side's middle) and the raccoon trail decor.</summary>
public static class Fences
{
    /// <summary>
    /// The short side of the canvas in both directions, and the shift used by Turn. The rails' y
    /// positions are fixed numbers chosen within it, so they must be moved by hand if it changes.
    /// </summary>
    private const int Thick = 40;

    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("fences", "horizontal", Render(Cell, Thick, c => Wooden(c)));
        yield return new Sprite("fences", "vertical", Render(Thick, Cell, c => { Turn(c); Wooden(c); }));
        yield return new Sprite("fences", "horizontal_iron", Render(Cell, Thick, c => Iron(c)));
        yield return new Sprite("fences", "vertical_iron", Render(Thick, Cell, c => { Turn(c); Iron(c); }));
    }

    /// <summary>Maps the horizontal drawing onto a vertical canvas.</summary>
    private static void Turn(SKCanvas c)
    {
        // Together the two calls send (x, y) to (Thick - y, x), so (0, 0) lands at (40, 0).
        // Without the shift the turned drawing would lie at negative x, off the canvas.
        c.Translate(Thick, 0);
        c.RotateDegrees(90);
    }

    private static void Wooden(SKCanvas c)
    {
        var wood = Hex(0xA8682F);
        // Rails go first so that the posts painted afterwards cover them where they cross.
        foreach (float y in new[] { 12f, 26f })
        {
            using var rail = new SKPath();
            rail.AddRoundRect(new SKRect(6, y - 5, Cell - 6, y + 5), 4, 4);
            using var p = Fill(wood);
            p.Shader = Vertical(y - 5, y + 5, Lighten(wood, 0.35f), wood, Darken(wood, 0.3f));
            c.DrawPath(rail, p);
            Outline(c, rail, wood, 2.5f);
        }
        foreach (float x in new[] { 12f, Mid, Cell - 12f })
        {
            // A five-cornered post: the tip at y 1, shoulders at y 6 and a flat foot 2 px above
            // the lower edge.
            using var post = RoundedPolygon([new(x - 7, 6), new(x, 1), new(x + 7, 6), new(x + 7, Thick - 2), new(x - 7, Thick - 2)], 2);
            using var p = Fill(wood);
            p.Shader = Horizontal(x - 7, x + 7, Lighten(wood, 0.4f), wood, Darken(wood, 0.35f));
            c.DrawPath(post, p);
            Outline(c, post, wood, 2.5f);
        }
    }

    private static void Iron(SKCanvas c)
    {
        var steel = Hex(0x6E7A8A);
        foreach (float y in new[] { 9f, 31f })
        {
            var r = new SKRect(4, y - 4, Cell - 4, y + 4);
            using var p = Fill(steel);
            p.Shader = Vertical(r.Top, r.Bottom, Lighten(steel, 0.5f), steel, Darken(steel, 0.4f));
            c.DrawRoundRect(r, 3, 3, p);
            using var o = Stroke(Hex(0x1F2630), 2);
            c.DrawRoundRect(r, 3, 3, o);
        }
        for (int i = 0; i < 9; i++)
        {
            // The nine bars stand at x 10, 23.5 and so on up to 118. The spacing is not derived
            // from Cell, so another cell size needs new numbers here.
            float x = 10 + i * 13.5f;
            var bar = new SKRect(x - 3, 4, x + 3, Thick - 4);
            using var p = Fill(steel);
            p.Shader = Horizontal(bar.Left, bar.Right, Lighten(steel, 0.55f), Darken(steel, 0.35f));
            c.DrawRoundRect(bar, 2, 2, p);
            using var o = Stroke(Hex(0x1F2630), 1.5f);
            c.DrawRoundRect(bar, 2, 2, o);
        }
        Blocks.Rivet(c, 8, Thick / 2f, 4);
        Blocks.Rivet(c, Cell - 8, Thick / 2f, 4);
    }
}

/// <summary>Raccoon trail decor: paw prints heading one way, and the den at the trail's end.</summary>
public static class Decor
{
    public static IEnumerable<Sprite> All()
    {
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable shared by its lambdas; the copy gives each drawing its
            // own side.
            int side = i;
            yield return new Sprite("decor", "trail_" + Cells.Sides[side], Render(Cell, Cell, c =>
            {
                // Prints point up, and each step turns them a quarter clockwise: 0 up, 1 right, 2
                // down, 3 left. Cells.Sides must list its names in that order for the sprite names
                // to match the pictures.
                c.RotateDegrees(90 * side, Mid, Mid);
                Prints(c);
            }));
        }
        yield return new Sprite("decor", "trail_end", Render(Cell, Cell, Den));
    }

    /// <summary>Two pairs of prints walking up.</summary>
    private static void Prints(SKCanvas c)
    {
        // Three prints 28 px apart, alternating 16 px left and right of the middle line like a
        // walking gait.
        Paw(c, Mid - 16, 88);
        Paw(c, Mid + 16, 60);
        Paw(c, Mid - 16, 32);
    }

    private static void Paw(SKCanvas c, float x, float y)
    {
        using var p = Fill(Hex(0x5B4632, 170));
        c.DrawOval(new SKRect(x - 9, y - 4, x + 9, y + 10), p);
        // The toes lie at smaller y than the pad, which is what makes the paw point up before any
        // rotation.
        foreach (var (dx, dy) in new[] { (-10f, -6f), (-4f, -12f), (4f, -12f), (10f, -6f) })
            c.DrawOval(new SKRect(x + dx - 3.5f, y + dy - 4.5f, x + dx + 3.5f, y + dy + 4.5f), p);
    }

    private static void Den(SKCanvas c)
    {
        using (var mound = new SKPath())
        {
            mound.AddOval(new SKRect(14, 44, 114, 112));
            ShadedBody(c, mound, Hex(0x8D6A45), 3.5f, gloss: false);
        }
        using (var hole = Fill(Hex(0x1E140B)))
        {
            hole.Shader = SKShader.CreateRadialGradient(new SKPoint(Mid, 82), 30, [Hex(0x0D0805), Hex(0x3B2A1A)], null, SKShaderTileMode.Clamp);
            c.DrawOval(new SKRect(34, 60, 94, 100), hole);
        }
        using var rim = Stroke(Hex(0xB08A60), 3);
        // Angles run clockwise from the right, so 200 to 340 degrees lights just the upper lip of
        // the hole.
        c.DrawArc(new SKRect(34, 60, 94, 100), 200, 140, false, rim);
        Paw(c, Mid, 34);
    }
}
