/*
 * Draws the sprites of the "blocks" group, the obstacles that lie over a cell, and passes on those
 * of Pipes. All hands each drawing method to Render, which calls it at once on a clear 128 px
 * canvas; Ice and Crate also take a layer count from 1 to 3 and add detail as it rises. Most
 * shapes share the Inset square, and the methods build up from body to detail to outline. Details
 * that could spill over are drawn under a clip between Save and Restore, and the outline follows
 * after the clip is lifted so that its outer half is kept. Random grain and specks use fixed
 * seeds, so a repeated run gives the same picture.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Obstacles drawn over a stone: ice, chains, crates, walls, sand, mist, pipes and the pin.</summary>
public static class Blocks
{
    /// <summary>
    /// A square from 6 to 122, 116 px wide. The margin leaves room for outlines, which are centred
    /// on the edge: a 4 px stroke reaches 2 px outside it.
    /// </summary>
    private static readonly SKRect Inset = new(6, 6, Cell - 6, Cell - 6);

    /// <summary>
    /// Sprites are drawn lazily, one for each step of the enumeration, and their bitmaps belong to
    /// the caller from then on.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        for (int layers = 1; layers <= 3; layers++)
        {
            int n = layers;
            yield return new Sprite("blocks", "ice_" + n, Render(Cell, Cell, c => Ice(c, n)));
        }
        yield return new Sprite("blocks", "indestructible_ice", Render(Cell, Cell, IndestructibleIce));
        yield return new Sprite("blocks", "chain", Render(Cell, Cell, Chain));
        for (int layers = 1; layers <= 3; layers++)
        {
            int n = layers;
            yield return new Sprite("blocks", "layered_" + n, Render(Cell, Cell, c => Crate(c, n)));
        }
        yield return new Sprite("blocks", "indestructible", Render(Cell, Cell, Indestructible));
        yield return new Sprite("blocks", "sand", Render(Cell, Cell, Sand));
        yield return new Sprite("blocks", "mist", Render(Cell, Cell, Mist));
        yield return new Sprite("blocks", "fix_step", Render(Cell, Cell, Pin));
        yield return new Sprite("blocks", "dirt", Render(Cell, Cell, BlockDirt));
        foreach (var s in Pipes.All())
            yield return s;
    }

    /// <summary>Ice grows thicker, whiter and more frosted with every layer left.</summary>
    private static void Ice(SKCanvas c, int layers)
    {
        using var slab = new SKPath();
        slab.AddRoundRect(Inset, 16, 16);
        // Gives 115, 160 and 205 for one, two and three layers. Four would give 250, where the cap
        // on the last gradient stop begins to matter; five would give 295, which no longer fits a
        // byte.
        byte alpha = (byte)(70 + 45 * layers);
        using (var p = Fill(Hex(0xBFE9FF, alpha)))
        {
            // With a shader set, the paint's own red, green and blue no longer count, but Skia
            // still scales the result by the paint's alpha. The two alphas therefore multiply: one
            // layer shows about 115 × 115 / 255 = 52 at the top left, three layers about 165.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(Inset.Left, Inset.Top), new SKPoint(Inset.Right, Inset.Bottom),
                [Hex(0xF2FBFF, alpha), Hex(0xA8DDF7, alpha), Hex(0x6FBDE8, (byte)Math.Min(255, alpha + 30))], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(slab, p);
        }
        c.Save();
        c.ClipPath(slab, SKClipOperation.Intersect, true);
        // Each layer adds a frosted bevel ring inside the edge.
        for (int i = 0; i < layers; i++)
        {
            // The rings sit 7, 18 and 29 px inside the slab, each fainter and with tighter corners
            // than the one before (alpha 150, 125, 100).
            float d = 7 + i * 11;
            using var ring = Stroke(SKColors.White.WithAlpha((byte)(150 - i * 25)), 4.5f);
            var r = new SKRect(Inset.Left + d, Inset.Top + d, Inset.Right - d, Inset.Bottom - d);
            c.DrawRoundRect(r, 12 - i * 2, 12 - i * 2, ring);
        }
        // Diagonal glints.
        using (var glint = Stroke(SKColors.White.WithAlpha(170), 6))
        {
            c.DrawLine(20, 56, 56, 20, glint);
            // The same paint is narrowed for the glints that follow, so their order matters.
            glint.StrokeWidth = 3;
            c.DrawLine(26, 72, 72, 26, glint);
            if (layers >= 2) c.DrawLine(70, 112, 112, 70, glint);
        }
        // Cracks on the thickest ice.
        if (layers == 3)
        {
            using var crack = Stroke(Hex(0x4A90C2, 200), 2);
            using var path = new SKPath();
            // Three separate strokes in one path. The second starts at (86, 40), a corner of the
            // first, and so reads as a branch of it.
            path.MoveTo(96, 18); path.LineTo(86, 40); path.LineTo(98, 52); path.LineTo(90, 72);
            path.MoveTo(86, 40); path.LineTo(70, 44);
            path.MoveTo(20, 96); path.LineTo(40, 92); path.LineTo(48, 108);
            c.DrawPath(path, crack);
        }
        // The clip must end before the outline, or the half of the stroke that lies outside the
        // slab would be cut off.
        c.Restore();
        using var o = Stroke(Hex(0x3F8FC8, 230), 4);
        c.DrawPath(slab, o);
        using var hi = Stroke(SKColors.White.WithAlpha(220), 2);
        c.DrawRoundRect(new SKRect(Inset.Left + 3, Inset.Top + 3, Inset.Right - 3, Inset.Bottom - 3), 13, 13, hi);
    }

    /// <summary>Ice held in a riveted steel frame: nothing breaks it.</summary>
    private static void IndestructibleIce(SKCanvas c)
    {
        using var slab = new SKPath();
        slab.AddRoundRect(Inset, 14, 14);
        using (var p = Fill(Hex(0x5C8FB8, 225)))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(Inset.Left, Inset.Top), new SKPoint(Inset.Right, Inset.Bottom),
                [Hex(0xB6D8EE, 230), Hex(0x5B8DB8, 230), Hex(0x2D5C86, 240)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(slab, p);
        }
        using (var glint = Stroke(SKColors.White.WithAlpha(150), 5))
            c.DrawLine(30, 62, 62, 30, glint);
        // Comes last because the frame has to cover the slab's bare edge and the ends of anything
        // near it.
        SteelFrame(c, Inset, 14);
    }

    /// <summary>A steel frame with rivets at the corners and mid-sides.</summary>
    private static void SteelFrame(SKCanvas c, SKRect r, float radius)
    {
        // The 10 px stroke is centred 5 px inside r, so the steel fills the band from the edge of
        // r to 10 px within, and the two dark lines run along its borders. With r = Inset that is
        // 6 to 16 on the left. The corner radii shrink by 4 and 8 as the lines move inwards, so
        // radius should stay above 8; a radius of 14 gives 10 and 6.
        using var frame = Stroke(Hex(0x8A96A6), 10);
        frame.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
            [Hex(0xE3E8EE), Hex(0x8D98A8), Hex(0x4E5866)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        var fr = new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 5);
        c.DrawRoundRect(fr, radius - 4, radius - 4, frame);
        using var dark = Stroke(Hex(0x2C3440), 3);
        c.DrawRoundRect(r, radius, radius, dark);
        c.DrawRoundRect(new SKRect(fr.Left + 5, fr.Top + 5, fr.Right - 5, fr.Bottom - 5), radius - 8, radius - 8, dark);
        // Positions are taken from fr, the centre line of the band, so the rivets sit in the
        // middle of the steel.
        foreach (var (x, y) in new[] { (fr.Left, fr.Top), (fr.Right, fr.Top), (fr.Left, fr.Bottom), (fr.Right, fr.Bottom), (fr.MidX, fr.Top), (fr.MidX, fr.Bottom), (fr.Left, fr.MidY), (fr.Right, fr.MidY) })
            Rivet(c, x, y, 3.5f);
    }

    /// <summary>
    /// x and y give the centre. The outline adds 0.6 px outside r, and the shader, not the fill
    /// colour, sets the look of the metal.
    /// </summary>
    public static void Rivet(SKCanvas c, float x, float y, float r)
    {
        using var p = Fill(Hex(0xCFD6DE));
        p.Shader = Lit(new SKRect(x - r, y - r, x + r, y + r), Hex(0xAEB7C2), 0.7f, 0.5f);
        c.DrawCircle(x, y, r, p);
        using var o = Stroke(Hex(0x2C3440), 1.2f);
        c.DrawCircle(x, y, r, o);
    }

    /// <summary>Two crossing chains with a padlock; the stone stays visible between the links.</summary>
    private static void Chain(SKCanvas c)
    {
        foreach (float deg in new[] { 45f, -45f })
        {
            c.Save();
            c.RotateDegrees(deg, Mid, Mid);
            // Nine links at a step of 19 px run from 76 px left of the centre to 76 px right of
            // it. With half a link (13 px) more that makes 89, nearly the 90.5 px from the centre
            // to a corner of the cell, so the turned chain spans the diagonal.
            for (int i = -4; i <= 4; i++)
            {
                float x = Mid + i * 19;
                bool face = i % 2 == 0;
                // Even links are seen from the front, 18 px high; odd ones are seen edge-on, 7 px
                // high. Each is 26 px long, so neighbours overlap by 7 px and seem to be threaded.
                var r = face ? new SKRect(x - 13, Mid - 9, x + 13, Mid + 9) : new SKRect(x - 13, Mid - 3.5f, x + 13, Mid + 3.5f);
                using var link = Stroke(Hex(0x9AA4B1), face ? 5.5f : 6.5f);
                link.Shader = Vertical(r.Top - 3, r.Bottom + 3, Hex(0xF1F4F7), Hex(0x9AA4B1), Hex(0x56606C));
                // The dark stroke is 3.5 px wider than the metal in both cases, and is drawn
                // first, which leaves a rim of 1.75 px on either side.
                using var edge = Stroke(Hex(0x2E353F), face ? 9f : 10f);
                c.DrawRoundRect(r, 8, 8, edge);
                c.DrawRoundRect(r, 8, 8, link);
            }
            c.Restore();
        }
        // Padlock.
        using (var shackle = Stroke(Hex(0x8D6E63), 6))
        {
            shackle.Shader = Horizontal(Mid - 12, Mid + 12, Hex(0xE0E0E0), Hex(0x757575));
            using var edge = Stroke(Hex(0x2E353F), 9.5f);
            // Only the upper half of this oval is drawn, ending at y = 50, while the lock body
            // starts at 54. The round caps that Stroke sets, together with the body's outline,
            // close that gap.
            var arc = new SKRect(Mid - 11, Mid - 26, Mid + 11, Mid - 2);
            c.DrawArc(arc, 180, 180, false, edge);
            c.DrawArc(arc, 180, 180, false, shackle);
        }
        // Drawn after the shackle so that the body covers the ends of its dark edge.
        using var lockBody = new SKPath();
        lockBody.AddRoundRect(new SKRect(Mid - 18, Mid - 10, Mid + 18, Mid + 20), 6, 6);
        ShadedBody(c, lockBody, Hex(0xF2B52C), 3.5f);
        using var hole = Fill(Hex(0x4E342E));
        c.DrawCircle(Mid, Mid + 2, 4, hole);
        c.DrawRect(new SKRect(Mid - 1.8f, Mid + 2, Mid + 1.8f, Mid + 12), hole);
    }

    /// <summary>A wooden crate; each extra layer adds bands of metal and a pip in the corner.</summary>
    private static void Crate(SKCanvas c, int layers)
    {
        var wood = Hex(0xB7793F);
        using var box = new SKPath();
        box.AddRoundRect(Inset, 8, 8);
        FillLit(c, box, Inset, wood, 0.3f, 0.35f);
        c.Save();
        c.ClipPath(box, SKClipOperation.Intersect, true);
        // Seams at y = 35, 64 and 93 split the box into four planks of 29 px.
        using (var seam = Stroke(Hex(0x6D4221), 2.5f))
            for (int i = 1; i < 4; i++)
                c.DrawLine(Inset.Left, Inset.Top + i * Inset.Height / 4, Inset.Right, Inset.Top + i * Inset.Height / 4, seam);
        using (var grain = Stroke(Hex(0x8A5A2E, 110), 1.5f))
        {
            // A new generator with the same seed on every call gives the crates of one, two and
            // three layers the same grain. Each line takes four numbers, in the order y, x,
            // length, slope; an extra draw would shift all the lines after it.
            var rng = new Rng(401);
            for (int i = 0; i < 12; i++)
            {
                float y = Inset.Top + 6 + rng.Float() * (Inset.Height - 12);
                float x = Inset.Left + rng.Float() * 60;
                c.DrawLine(x, y, x + rng.Range(20, 50), y + rng.Range(-1, 1), grain);
            }
        }
        // Diagonal brace.
        using (var brace = new SKPath())
        {
            // The two long sides are 16 px apart both across and down, which makes a board about
            // 22.6 px wide from bottom left to top right.
            brace.MoveTo(Inset.Left + 4, Inset.Bottom - 20);
            brace.LineTo(Inset.Right - 20, Inset.Top + 4);
            brace.LineTo(Inset.Right - 4, Inset.Top + 20);
            brace.LineTo(Inset.Left + 20, Inset.Bottom - 4);
            brace.Close();
            FillLit(c, brace, brace.Bounds, Hex(0xC98B4E), 0.25f, 0.3f);
            using var bo = Stroke(Hex(0x5A361A), 2.5f);
            c.DrawPath(brace, bo);
        }
        c.Restore();
        // An 8 px stroke set in by 4 px covers exactly the outer 8 px of the box, hiding the ends
        // of the seams.
        using (var frame = Stroke(Hex(0x8B5A2B), 8))
            c.DrawRoundRect(new SKRect(Inset.Left + 4, Inset.Top + 4, Inset.Right - 4, Inset.Bottom - 4), 6, 6, frame);
        // The tests use >=, so details add up: three layers get the bands and the corner plates.
        // Bands are centred at y = 28 and 100 and drawn after the frame, so the metal wraps over
        // it.
        if (layers >= 2)
        {
            foreach (float y in new[] { Inset.Top + 22, Inset.Bottom - 22 })
            {
                var band = new SKRect(Inset.Left, y - 6, Inset.Right, y + 6);
                using var bp = Fill(Hex(0x9AA4B1));
                bp.Shader = Vertical(band.Top, band.Bottom, Hex(0xE8ECF0), Hex(0x8F99A6), Hex(0x59626E));
                c.DrawRect(band, bp);
                using var bo = Stroke(Hex(0x2E353F), 2);
                c.DrawRect(band, bo);
                Rivet(c, Inset.Left + 12, y, 3);
                Rivet(c, Inset.Right - 12, y, 3);
            }
        }
        if (layers >= 3)
        {
            // sx and sy point from each corner into the box. For the bottom right, (122, 122) with
            // -1 and -1 gives a triangle with its other points at (92, 122) and (122, 92), and a
            // rivet at (113, 113).
            foreach (var (x, y, sx, sy) in new[] { (Inset.Left, Inset.Top, 1, 1), (Inset.Right, Inset.Top, -1, 1), (Inset.Left, Inset.Bottom, 1, -1), (Inset.Right, Inset.Bottom, -1, -1) })
            {
                using var plate = RoundedPolygon([new(x, y), new(x + sx * 30, y), new(x, y + sy * 30)], 3);
                using var pp = Fill(Hex(0x9AA4B1));
                pp.Shader = Lit(plate.Bounds, Hex(0xA7B0BB), 0.5f, 0.4f);
                c.DrawPath(plate, pp);
                using var po = Stroke(Hex(0x2E353F), 2.5f);
                c.DrawPath(plate, po);
                Rivet(c, x + sx * 9, y + sy * 9, 3);
            }
        }
        using (var o = Stroke(Hex(0x3E2410), 4))
            c.DrawPath(box, o);
        // Pips show how many hits are left.
        for (int i = 0; i < layers; i++)
        {
            // Centres the row on the cell at any count: one pip at 64, two at 56 and 72, three at
            // 48, 64 and 80.
            float x = Mid + (i - (layers - 1) / 2f) * 16;
            using var pip = new SKPath();
            pip.AddCircle(x, Mid, 6);
            ShadedBody(c, pip, Hex(0xFFD54F), 2.5f, gloss: false);
        }
    }

    /// <summary>A granite block bolted with steel: hits never break it.</summary>
    private static void Indestructible(SKCanvas c)
    {
        using var block = new SKPath();
        block.AddRoundRect(Inset, 10, 10);
        var stone = Hex(0x6B7280);
        FillLit(c, block, Inset, stone, 0.35f, 0.45f);
        c.Save();
        c.ClipPath(block, SKClipOperation.Intersect, true);
        // Speckle picks centres anywhere in Inset, including the rounded corners, and a speck
        // reaches up to 2.6 px further, so the clip is what keeps them on the block.
        Speckle(c, new Rng(977), Inset, 60, Hex(0x9CA3AF, 160), Hex(0x374151, 160), 1, 2.6f);
        c.Restore();
        // Bevel.
        using (var hi = Stroke(Hex(0xD1D5DB, 200), 4))
        {
            c.DrawLine(Inset.Left + 8, Inset.Top + 5, Inset.Right - 8, Inset.Top + 5, hi);
            c.DrawLine(Inset.Left + 5, Inset.Top + 8, Inset.Left + 5, Inset.Bottom - 8, hi);
        }
        using (var lo = Stroke(Hex(0x1F2937, 200), 4))
        {
            c.DrawLine(Inset.Left + 8, Inset.Bottom - 5, Inset.Right - 8, Inset.Bottom - 5, lo);
            c.DrawLine(Inset.Right - 5, Inset.Top + 8, Inset.Right - 5, Inset.Bottom - 8, lo);
        }
        // Steel cross straps.
        foreach (float deg in new[] { 45f, -45f })
        {
            c.Save();
            c.RotateDegrees(deg, Mid, Mid);
            var strap = new SKRect(Mid - 70, Mid - 8, Mid + 70, Mid + 8);
            c.Save();
            // Turns the canvas upright again so that the clip follows the unrotated block, then
            // tilts it back for the strap. A clip stays where it was set when the matrix changes
            // later. Without this step the clip would be a tilted copy of the block. The two
            // Restore calls match the two Save calls.
            c.RotateDegrees(-deg, Mid, Mid);
            c.ClipPath(block, SKClipOperation.Intersect, true);
            c.RotateDegrees(deg, Mid, Mid);
            using var sp = Fill(Hex(0x9AA4B1));
            sp.Shader = Vertical(strap.Top, strap.Bottom, Hex(0xE5E9EE), Hex(0x8C96A3), Hex(0x4B5563));
            c.DrawRect(strap, sp);
            using var so = Stroke(Hex(0x111827), 2.5f);
            c.DrawRect(strap, so);
            c.Restore();
            c.Restore();
        }
        // Covers the crossing of the straps: its radius of 13 exceeds the 11.3 px from the centre
        // to a corner of the crossing.
        using (var boss = new SKPath())
        {
            boss.AddCircle(Mid, Mid, 13);
            ShadedBody(c, boss, Hex(0xA7B0BB), 3, gloss: false);
        }
        // Each centre is 42 px from the middle both ways, which puts the rivets on the centre
        // lines of the 45° straps.
        foreach (var (x, y) in new[] { (22f, 22f), (106f, 22f), (22f, 106f), (106f, 106f) })
            Rivet(c, x, y, 5);
        using var o = Stroke(Hex(0x111827), 4);
        c.DrawPath(block, o);
    }

    /// <summary>A heap of sand that falls like a stone.</summary>
    private static void Sand(SKCanvas c)
    {
        using var heap = new SKPath();
        heap.MoveTo(8, 112);
        heap.CubicTo(14, 86, 34, 40, 64, 30);
        heap.CubicTo(94, 40, 114, 86, 120, 112);
        heap.QuadTo(64, 124, 8, 112);
        heap.Close();
        var sand = Hex(0xE2B86A);
        FillLit(c, heap, heap.Bounds, sand, 0.45f, 0.35f);
        c.Save();
        c.ClipPath(heap, SKClipOperation.Intersect, true);
        // The area is a rectangle larger than the heap, so the clip trims the specks to its
        // slopes. A share of 0.55 makes slightly more of them dark than light.
        Speckle(c, new Rng(31337), new SKRect(8, 30, 120, 120), 90, Hex(0xA8783A, 200), Hex(0xFFF3D0, 210), 0.8f, 2f, share: 0.55f);
        using (var ridge = Stroke(Hex(0xB98A45, 160), 3))
        {
            using var r = new SKPath();
            r.MoveTo(30, 84); r.QuadTo(64, 70, 98, 84);
            r.MoveTo(20, 102); r.QuadTo(64, 88, 108, 102);
            c.DrawPath(r, ridge);
        }
        c.Restore();
        // Added after the specks and ridges so that the shine lies over them; Gloss sets its own
        // clip to the heap.
        Gloss(c, heap, 90);
        using var o = Stroke(Hex(0x7A5424), 4.5f);
        c.DrawPath(heap, o);
    }

    /// <summary>Fog that hides the whole cell (and the stone under it); it spreads when left alone.</summary>
    private static void Mist(SKCanvas c)
    {
        var puffs = new (float X, float Y, float R)[]
        {
            (30, 30, 26), (64, 24, 24), (98, 30, 26), (24, 64, 24), (104, 64, 24), (30, 98, 26), (64, 104, 24), (98, 98, 26), (64, 62, 30),
        };
        // The puffs are merged into one outline because the fill is translucent: drawn one by one,
        // their overlaps would show as denser patches and the final stroke would run through the
        // middle of the cloud.
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(8, 8, Cell - 8, Cell - 8), 22, 22);
        foreach (var (x, y, r) in puffs)
        {
            using var puff = new SKPath();
            puff.AddCircle(x, y, r);
            using var u = body.Op(puff, SKPathOp.Union);
            // Op gives null when the union fails; the body then stays as it was and only that puff
            // is missing. Reset must come before AddPath, which appends to the path and does not
            // replace it.
            if (u is not null) { body.Reset(); body.AddPath(u); }
        }
        using (var halo = Blurred(Hex(0xCBD5E1, 190), 5))
            c.DrawPath(body, halo);
        using (var p = Fill(Hex(0xE9EEF5, 245)))
        {
            // The outermost puffs touch the cell's edges at 0 and 128, while the gradient runs
            // from 4 to 124 and holds its end colours beyond that.
            p.Shader = Vertical(4, 124, Hex(0xFFFFFF, 248), Hex(0xE2E8F0, 245), Hex(0xB4C0D2, 245));
            c.DrawPath(body, p);
        }
        // Wisps show the fog drifting.
        using (var wisp = Stroke(Hex(0x94A3B8, 170), 3.5f))
        {
            foreach (var (x0, y, len) in new[] { (26f, 46f, 60f), (42f, 70f, 62f), (22f, 94f, 52f) })
            {
                using var w = new SKPath();
                w.MoveTo(x0, y);
                // One control point lies 9 px above the line and the other 9 px below, which bends
                // the wisp into a flat S.
                w.CubicTo(x0 + len * 0.3f, y - 9, x0 + len * 0.6f, y + 9, x0 + len, y);
                c.DrawPath(w, wisp);
            }
        }
        using var o = Stroke(Hex(0x7D8BA1, 220), 3);
        c.DrawPath(body, o);
    }

    /// <summary>Mud carried by a block, drawn over the block's own picture.</summary>
    private static void BlockDirt(SKCanvas c)
    {
        // This area is 108 px wide and lies 4 px inside Inset on each side; Stones.Dirt does the
        // drawing.
        using var area = new SKPath();
        area.AddRoundRect(new SKRect(10, 10, Cell - 10, Cell - 10), 14, 14);
        Stones.Dirt(c, area, 77);
    }

    /// <summary>The pin that holds a just-made bonus in place for one step.</summary>
    private static void Pin(SKCanvas c)
    {
        // The shadow is centred at x = 72, where the slanting needle ends, and not under the head.
        using (var shade = Blurred(SKColors.Black.WithAlpha(90), 3))
            c.DrawOval(new SKRect(Mid - 4, 98, Mid + 20, 106), shade);
        using (var needle = Stroke(Hex(0x6B7280), 5))
        {
            needle.Shader = Horizontal(Mid - 3, Mid + 3, Hex(0xF3F4F6), Hex(0x6B7280));
            c.DrawLine(Mid + 2, 62, Mid + 8, 100, needle);
        }
        // Collar and head are both centred at Mid + 2, where the needle starts. The order needle,
        // collar, head lets each part hide the top of the one below; the head overlaps the collar
        // by 2 px.
        using (var collar = RoundedPolygon([new(Mid - 18, 60), new(Mid + 22, 60), new(Mid + 14, 72), new(Mid - 10, 72)], 3))
            ShadedBody(c, collar, Hex(0xC62828), 3, gloss: false);
        using var head = new SKPath();
        head.AddOval(new SKRect(Mid - 20, 18, Mid + 24, 62));
        ShadedBody(c, head, Hex(0xE53935), 4);
    }
}
