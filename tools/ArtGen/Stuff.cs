/*
 * Renders the sprites that lie between ground and stones: two tiles, a soil patch and sixteen
 * water cells. All names and yields them, and the water cells cover each combination of shore on
 * the four sides. Water paints the open surface and then calls Bank once per shore, turning the
 * canvas so that a single top-edge drawing serves all sides. Many coordinates are written for a
 * cell of 128 px and do not follow a change of Cell.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>The layer between ground and stone: collectable tiles, soil, and water with its shore pieces.</summary>
public static class Stuff
{
    /// <summary>
    /// Depth of the bank in pixels, measured from the cell's edge; foam and sand are both placed
    /// from it.
    /// </summary>
    private const float Shore = 18;

    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("stuff", "tile_1", Render(Cell, Cell, c => Tile(c, 1)));
        yield return new Sprite("stuff", "tile_2", Render(Cell, Cell, c => Tile(c, 2)));
        yield return new Sprite("stuff", "ground", Render(Cell, Cell, Ground));
        // Water names: the count of shore sides, then the sides in the order down, left, up, right.
        string[] order = ["down", "left", "up", "right"];
        // Bit i of the mask stands for order[i]. Mask 5 has bits 0 and 2 set, so it gives down and
        // up and the name art_m3_water_2_down_up; mask 0 gives art_m3_water_0, open water.
        for (int mask = 0; mask < 16; mask++)
        {
            // ToArray runs the query at once, while mask still has this pass's value. The array is
            // new in each pass, so the lambda below holds its own sides.
            var sides = Enumerable.Range(0, 4).Where(i => (mask & (1 << i)) != 0).Select(i => order[i]).ToArray();
            string name = "art_m3_water_" + sides.Length + string.Concat(sides.Select(s => "_" + s));
            yield return new Sprite("stuff", name, Render(Cell, Cell, c => Water(c, sides)));
        }
    }

    /// <summary>A tile under the stone; the second layer adds a raised inner plate.</summary>
    private static void Tile(SKCanvas c, int layers)
    {
        var col = layers == 1 ? Hex(0xE9C46A) : Hex(0xD9893B);
        var r = new SKRect(4, 4, Cell - 4, Cell - 4);
        using var plate = new SKPath();
        plate.AddRoundRect(r, 14, 14);
        FillLit(c, plate, r, col, 0.35f, 0.3f);
        // Embossed diamond pattern.
        c.Save();
        c.ClipPath(plate, SKClipOperation.Intersect, true);
        using (var lines = Stroke(Darken(col, 0.25f).WithAlpha(90), 2))
        {
            // Starting left of the cell brings in the diagonals that enter through the left edge:
            // the one from -64 crosses x 0 at y 64. Whatever leaves the plate is clipped.
            for (int i = -128; i <= 256; i += 32)
            {
                c.DrawLine(i, 0, i + 128, 128, lines);
                c.DrawLine(i, 128, i + 128, 0, lines);
            }
        }
        c.Restore();
        using (var hi = Stroke(Lighten(col, 0.6f), 3))
            c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 4), 11, 11, hi);
        if (layers == 2)
        {
            var inner = new SKRect(18, 18, Cell - 18, Cell - 18);
            using var raised = new SKPath();
            raised.AddRoundRect(inner, 10, 10);
            // Moved 2 px right and 4 px down and drawn before the plate, so only a soft strip
            // shows along its lower right.
            using (var shade = Blurred(SKColors.Black.WithAlpha(90), 3))
                c.DrawRoundRect(new SKRect(inner.Left + 2, inner.Top + 4, inner.Right + 2, inner.Bottom + 4), 10, 10, shade);
            var top = Hex(0xF0B35A);
            FillLit(c, raised, inner, top, 0.4f, 0.3f);
            Outline(c, raised, top, 3);
        }
        Outline(c, plate, col, 4);
    }

    /// <summary>Dry soil with pebbles; water counts it as shore.</summary>
    private static void Ground(SKCanvas c)
    {
        var soil = Hex(0x8D6A45);
        var r = new SKRect(2, 2, Cell - 2, Cell - 2);
        using var patch = new SKPath();
        patch.AddRoundRect(r, 10, 10);
        FillLit(c, patch, r, soil, 0.25f, 0.35f);
        c.Save();
        c.ClipPath(patch, SKClipOperation.Intersect, true);
        // The fixed seed gives the same soil on every run. Specks and pebbles draw from one
        // generator, so changing the 40 specks would also move the pebbles.
        var rng = new Rng(2024);
        Speckle(c, rng, new SKRect(0, 0, Cell, Cell), 40, Hex(0x6B4E2E, 200), Hex(0xB08A60, 200), 1, 2.5f);
        for (int i = 0; i < 6; i++)
        {
            float x = 14 + rng.Float() * 100, y = 14 + rng.Float() * 100, w = rng.Range(6, 11);
            using var pebble = new SKPath();
            pebble.AddOval(new SKRect(x - w, y - w * 0.7f, x + w, y + w * 0.7f));
            ShadedBody(c, pebble, Hex(0xA59A8C), 2, gloss: false);
        }
        c.Restore();
        // Stroked after the clip is lifted, because the clip would cut away the outer half of the
        // line.
        using var o = Stroke(Hex(0x4E3720), 3);
        c.DrawPath(patch, o);
    }

    /// <summary>Water over the whole cell, with a sandy bank and foam on each shore side.</summary>
    private static void Water(SKCanvas c, IReadOnlyCollection<string> shores)
    {
        using (var p = Fill(Hex(0x2F8FD8)))
        {
            p.Shader = Vertical(0, Cell, Hex(0x4FB3EA), Hex(0x2A86D1), Hex(0x1D6DB5));
            c.DrawRect(new SKRect(0, 0, Cell, Cell), p);
        }
        // Wave marks on a 64 px period so neighbouring water cells line up.
        using (var wave = Stroke(SKColors.White.WithAlpha(80), 3))
        {
            for (int row = 0; row < 4; row++)
            {
                float y = 18 + row * 32;
                float shift = row % 2 == 0 ? 0 : 32;
                // Starting one period to the left finishes the marks cut at the right edge. In odd
                // rows the mark at x 96 runs from 104 to 144, and the one at -32 runs from -24 to
                // 16, which is the missing end in the next 128 px cell.
                for (float x = -64 + shift; x < Cell; x += 64)
                {
                    using var w = new SKPath();
                    w.MoveTo(x + 8, y);
                    w.QuadTo(x + 18, y - 7, x + 28, y);
                    w.QuadTo(x + 38, y + 7, x + 48, y);
                    c.DrawPath(w, wave);
                }
            }
        }
        foreach (var side in shores)
        {
            c.Save();
            // Positive angles turn clockwise, so 90 carries the top edge to the right. The default
            // branch serves left, and would also take any unknown name.
            c.RotateDegrees(side switch { "up" => 0, "right" => 90, "down" => 180, _ => 270 }, Mid, Mid);
            Bank(c);
            c.Restore();
        }
    }

    /// <summary>A bank along the top edge; rotated for the other sides.</summary>
    private static void Bank(SKCanvas c)
    {
        using (var foam = Fill(SKColors.White.WithAlpha(150)))
        {
            foam.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            // Laid down first and 6 px deeper than the shore line, so the sand covers most of it
            // and only a soft white fringe is left on the water.
            c.DrawRect(new SKRect(-4, 0, Cell + 4, Shore + 6), foam);
        }
        using var bank = new SKPath();
        bank.MoveTo(-4, -4);
        bank.LineTo(Cell + 4, -4);
        bank.LineTo(Cell + 4, Shore - 1);
        bank.LineTo(Cell, Shore - 1);
        // Runs right to left in eight 16 px waves from x 128 to 0. Even steps bulge into the water
        // and odd ones barely dip. Both ends lie at Shore - 1, so the banks of neighbouring cells
        // meet at the same height.
        for (int i = 7; i >= 0; i--)
        {
            float x = i * 16;
            bank.QuadTo(x + 8, Shore + (i % 2 == 0 ? 4 : -2), x, Shore - 1);
        }
        bank.LineTo(-4, Shore - 1);
        bank.Close();
        using (var p = Fill(Hex(0xE4C88F)))
        {
            p.Shader = Vertical(0, Shore + 3, Hex(0xC9A56A), Hex(0xEED7A1));
            c.DrawPath(bank, p);
        }
        using var edge = Stroke(Hex(0x8A6A3A, 220), 2.5f);
        c.DrawPath(bank, edge);
    }
}
