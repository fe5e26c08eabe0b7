/*
 * Draws the sprites of the "residents" group, one bitmap per yielded sprite. All gives Render a
 * size and a drawing method, and that method paints with fixed coordinates from back to front, so
 * the order of its steps decides what covers what. States of one piece, such as lives, dirt or
 * pose, go through the same method with a parameter, which keeps their shapes aligned when one
 * replaces another. Scattered details use a random source created with a fixed seed inside the
 * method, so no sprite's pattern depends on which others were drawn before it.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>The special pieces: totems and the octopus, the raccoon and its den, frogs and their pads, locusts and their grass.</summary>
public static class Residents
{
    /// <summary>
    /// Base colours only: shades, grooves and highlights are derived from them with Darken and
    /// Lighten, so a change here carries through the whole piece.
    /// </summary>
    private static readonly SKColor Wood = Hex(0xA86B3C);
    private static readonly SKColor Fur = Hex(0x8C8F99);
    private static readonly SKColor FrogGreen = Hex(0x4DBA45);
    private static readonly SKColor LocustGreen = Hex(0x9CC43A);

    /// <summary>
    /// An iterator: drawing happens while the caller enumerates, and a second enumeration draws new
    /// bitmaps. Sprite keys must stay unique, because Program stops when it finds a repeated one.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        for (int n = 1; n <= 3; n++)
        {
            // A for loop has a single n for all its passes, so the lambda captures this copy,
            // which keeps its own value whenever it runs.
            int lives = n;
            yield return new Sprite("residents", "totem_" + lives, Render(Cell, Cell, c => Totem(c, lives, 1f)));
        }
        // Twice the size is reached by scaling the canvas, not the finished image, so the edges
        // stay sharp. The big totem exists only in its full, three-life state.
        yield return new Sprite("residents", "totem_big", Render(2 * Cell, 2 * Cell, c => Totem(c, 3, 2f)));
        yield return new Sprite("residents", "octopus", Render(2 * Cell, 2 * Cell, Octopus));
        yield return new Sprite("residents", "tentacle", Render(Cell / 2, Cell / 4, Tentacle));
        yield return new Sprite("residents", "life_on", Render(32, 32, c => Gem(c, true)));
        yield return new Sprite("residents", "life_off", Render(32, 32, c => Gem(c, false)));
        foreach (var pose in new[] { "down", "up", "left", "right", "stand" })
        {
            string p = pose;
            yield return new Sprite("residents", "coon_" + p, Render(Cell, Cell, c => Coon(c, p)));
        }
        yield return new Sprite("residents", "coon_den", Render(Cell, Cell, Den));
        yield return new Sprite("residents", "frog", Render(Cell, Cell, c => Frog(c, false)));
        yield return new Sprite("residents", "frog_dirt", Render(Cell, Cell, c => Frog(c, true)));
        yield return new Sprite("residents", "lily_pad", Render(Cell, Cell, c => LilyPad(c, false)));
        yield return new Sprite("residents", "lily_pad_dirt", Render(Cell, Cell, c => LilyPad(c, true)));
        yield return new Sprite("residents", "frog_home", Render(Cell, Cell, FrogHome));
        yield return new Sprite("residents", "locust", Render(Cell, Cell, Locust));
        yield return new Sprite("residents", "locust_grass", Render(Cell, Cell, Grass));
    }

    /// <summary>A carved wooden idol; fewer lives show more cracks and dimmer eyes.</summary>
    private static void Totem(SKCanvas c, int lives, float scale)
    {
        // Must come before any drawing: everything below is written in 128-unit coordinates. At
        // scale 2 the body from x 30 to 98 lands on 60 to 196.
        c.Scale(scale);
        var body = new SKRect(30, 14, 98, 118);
        using var pillar = new SKPath();
        pillar.AddRoundRect(body, 18, 18);
        using (var shade = Blurred(SKColors.Black.WithAlpha(90), 4))
            c.DrawRoundRect(new SKRect(body.Left + 3, body.Top + 6, body.Right + 3, body.Bottom + 4), 18, 18, shade);
        FillLit(c, pillar, body, Wood, 0.35f, 0.45f);
        // Carved bands.
        using (var groove = Stroke(Darken(Wood, 0.45f), 3))
        {
            c.DrawLine(body.Left + 4, 50, body.Right - 4, 50, groove);
            c.DrawLine(body.Left + 4, 92, body.Right - 4, 92, groove);
        }
        // Eyes glow with the lives left.
        var glow = lives switch { 3 => Hex(0x7CF5FF), 2 => Hex(0xFFD34D), _ => Hex(0xFF6B4D) };
        foreach (float x in new[] { 50f, 78f })
        {
            using var eye = new SKPath();
            eye.AddOval(new SKRect(x - 9, 60, x + 9, 76));
            using (var halo = Blurred(glow.WithAlpha(160), 4)) c.DrawPath(eye, halo);
            using (var fill = Fill(glow)) c.DrawPath(eye, fill);
            Outline(c, eye, Darken(Wood, 0.5f), 2.5f);
        }
        using (var mouth = Stroke(Darken(Wood, 0.6f), 4))
            c.DrawLine(52, 84, 76, 84, mouth);
        // Leaf crown.
        var leaf = Hex(0x3FAE4A);
        // The outer leaves lean outwards: i = -1 starts at x = 44 and ends at 36, the middle one
        // goes straight up at 64, and i = 1 goes from 84 to 92. Their base at y = 22 lies below
        // the pillar's top edge at 14, so no gap shows under the crown.
        for (int i = -1; i <= 1; i++)
        {
            using var l = new SKPath();
            float cx = 64 + i * 20;
            l.MoveTo(cx, 22);
            l.QuadTo(cx - 12 + i * 6, 6, cx + i * 8, 0);
            l.QuadTo(cx + 12 + i * 6, 8, cx, 22);
            ShadedBody(c, l, leaf, 2, gloss: false);
        }
        // Cracks for lost lives.
        using var crack = Stroke(Darken(Wood, 0.7f), 2.5f);
        // Damage adds up: three lives show no crack, two show this one, and one life keeps it and
        // adds those of the next line. Use <= and not ==, or the first crack would vanish at the
        // last life.
        if (lives <= 2) { c.DrawLine(40, 30, 52, 46, crack); c.DrawLine(52, 46, 46, 56, crack); }
        if (lives <= 1) { c.DrawLine(88, 98, 76, 108, crack); c.DrawLine(76, 108, 82, 116, crack); c.DrawLine(90, 40, 82, 54, crack); }
        // Comes last so that the edge line lies over the leaves and cracks where they meet it.
        Outline(c, pillar, Wood, 4);
    }

    /// <summary>A round purple octopus seen from above; its eight tentacles are drawn apart.</summary>
    private static void Octopus(SKCanvas c)
    {
        var body = Hex(0x9B5BD6);
        // The head is centred on x = 128, the middle of a canvas two cells wide, and the eyes at
        // 100 and 156 sit evenly around it.
        var r = new SKRect(40, 36, 216, 212);
        using var head = new SKPath();
        head.AddOval(r);
        using (var shade = Blurred(SKColors.Black.WithAlpha(90), 6)) c.DrawOval(new SKRect(r.Left + 4, r.Top + 10, r.Right + 4, r.Bottom + 8), shade);
        FillLit(c, head, r, body, 0.4f, 0.4f);
        // Fixed seed, so the speckles fall in the same places on every run.
        var rng = new Rng(808);
        Speckle(c, rng, r, 30, Lighten(body, 0.4f).WithAlpha(150), Darken(body, 0.3f).WithAlpha(150), 3, 6);
        foreach (float x in new[] { 100f, 156f })
        {
            using (var white = Fill(SKColors.White)) c.DrawOval(new SKRect(x - 18, 104, x + 18, 140), white);
            // The pupils are centred at y = 126 and the whites at 122, so the octopus looks
            // slightly down.
            using (var pupil = Fill(Hex(0x1E1230))) c.DrawOval(new SKRect(x - 8, 116, x + 8, 136), pupil);
        }
        Gloss(c, head, 110);
        Outline(c, head, body, 5);
    }

    /// <summary>
    /// Lies pointing right: a root 20 units high at x = 2 narrows to the tip at (62, 16). The
    /// canvas is half a cell by a quarter cell.
    /// </summary>
    private static void Tentacle(SKCanvas c)
    {
        var col = Hex(0x8A4CC7);
        using var t = new SKPath();
        t.MoveTo(2, 6);
        t.QuadTo(40, 0, 62, 16);
        t.QuadTo(40, 26, 2, 26);
        t.Close();
        ShadedBody(c, t, col, 2.5f, gloss: false);
        using var cup = Fill(Lighten(col, 0.5f));
        // Suckers sit at x = 10, 22, 34 and 46, below the middle line, so the arm has a distinct
        // underside.
        for (int i = 0; i < 4; i++) c.DrawCircle(10 + i * 12, 20, 2.5f, cup);
    }

    /// <summary>
    /// Both states use the same circle, so swapping the sprites does not move the mark. Only the
    /// lit one gets a halo and gloss.
    /// </summary>
    private static void Gem(SKCanvas c, bool on)
    {
        var col = on ? Hex(0xFF4D6D) : Hex(0x4A4350);
        using var g = new SKPath();
        g.AddCircle(16, 16, 11);
        if (on) using (var halo = Blurred(col.WithAlpha(150), 3)) c.DrawCircle(16, 16, 12, halo);
        ShadedBody(c, g, col, 2, gloss: on);
    }

    /// <summary>A raccoon: masked face, striped tail; the pose names where it looks and walks.</summary>
    private static void Coon(SKCanvas c, string pose)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(80), 4)) c.DrawOval(new SKRect(28, 96, 100, 118), shade);
        // Left is the right-facing drawing mirrored: x becomes Cell - x, so the nose at 108 to 118
        // ends up at 10 to 20. Translate has to precede Scale; the other way round the drawing
        // would fall outside the canvas.
        if (pose is "left") { c.Translate(Cell, 0); c.Scale(-1, 1); }
        // Chooses between the profile, with one ear and one eye, and the frontal layout. Any pose
        // that is not left or right uses the frontal shapes, so "down" and "stand" differ only by
        // the blush.
        bool side = pose is "left" or "right";
        // Tail with rings, behind the body.
        using (var tail = new SKPath())
        {
            // In profile the tail trails behind at the left, opposite the nose; otherwise it curls
            // out at the right. It is painted before the body, which hides its root.
            if (side) { tail.MoveTo(40, 84); tail.QuadTo(8, 80, 14, 50); tail.QuadTo(30, 62, 46, 74); }
            else { tail.MoveTo(78, 96); tail.QuadTo(112, 100, 110, 70); tail.QuadTo(98, 84, 74, 86); }
            tail.Close();
            ShadedBody(c, tail, Fur, 3, gloss: false);
            using var ring = Stroke(Hex(0x2E2F36), 5);
            if (side) { c.DrawLine(16, 60, 28, 58, ring); c.DrawLine(24, 74, 34, 68, ring); }
            else { c.DrawLine(100, 76, 106, 86, ring); c.DrawLine(88, 86, 92, 96, ring); }
        }
        var bodyRect = side ? new SKRect(34, 58, 98, 110) : new SKRect(36, 62, 92, 112);
        using (var body = new SKPath())
        {
            body.AddOval(bodyRect);
            ShadedBody(c, body, Fur, 3, gloss: false);
        }
        var headRect = side ? new SKRect(62, 22, 114, 72) : new SKRect(34, 18, 94, 72);
        using (var head = new SKPath())
        {
            head.AddOval(headRect);
            // Ears.
            foreach (float ex in side ? new[] { 72f } : new[] { 42f, 86f })
            {
                using var ear = new SKPath();
                ear.AddOval(new SKRect(ex - 9, headRect.Top - 6, ex + 9, headRect.Top + 14));
                ShadedBody(c, ear, Fur, 2.5f, gloss: false);
            }
            // Painted after the ears so that the head covers their lower halves.
            ShadedBody(c, head, Lighten(Fur, 0.1f), 3, gloss: false);
        }
        if (pose == "up")
        {
            // Seen from behind: a darker back of the head.
            using var back = Fill(Darken(Fur, 0.2f).WithAlpha(140));
            c.DrawOval(new SKRect(headRect.Left + 8, headRect.Top + 6, headRect.Right - 8, headRect.Bottom - 10), back);
            // The back view has no mask, eyes or nose, so it stops here.
            return;
        }
        var mask = Hex(0x2E2F36);
        // Eye line, 2 units below the middle of the head: 49 in profile and 47 from the front.
        // Mask, eyes, nose and blush are placed from it and move along if the head changes.
        float cy = (headRect.Top + headRect.Bottom) / 2 + 2;
        var eyes = side ? new[] { 94f } : new[] { 52f, 76f };
        foreach (float x in eyes)
        {
            using (var m = Fill(mask)) c.DrawOval(new SKRect(x - 12, cy - 8, x + 12, cy + 8), m);
            using (var w = Fill(SKColors.White)) c.DrawCircle(x, cy, 5, w);
            // In profile the pupil shifts 1.5 units towards the nose; for the left pose the
            // mirroring turns the shift round as well.
            using (var p = Fill(Hex(0x111111))) c.DrawCircle(x + (side ? 1.5f : 0), cy + 1, 3, p);
        }
        using (var nose = Fill(Hex(0x1A1A1F)))
            c.DrawOval(side ? new SKRect(108, cy + 6, 118, cy + 14) : new SKRect(58, cy + 10, 70, cy + 18), nose);
        if (pose == "stand")
            using (var blush = Fill(Hex(0xFF8FA3, 120)))
            {
                c.DrawCircle(44, cy + 14, 5, blush);
                c.DrawCircle(84, cy + 14, 5, blush);
            }
    }

    /// <summary>The raccoon's den at the trail's end: a burrow under a log with a little flag.</summary>
    private static void Den(SKCanvas c)
    {
        var soil = Hex(0x7A5535);
        using (var mound = new SKPath())
        {
            mound.AddOval(new SKRect(10, 44, 118, 120));
            FillLit(c, mound, new SKRect(10, 44, 118, 120), soil, 0.3f, 0.4f);
            Outline(c, mound, soil, 3);
        }
        using (var hole = Fill(Hex(0x20140B))) c.DrawOval(new SKRect(34, 66, 94, 108), hole);
        // The foot of the pole at y = 72 lies within the mound, which is already painted, so the
        // pole seems to be stuck into it.
        using (var pole = Stroke(Hex(0x5B3A1E), 4)) c.DrawLine(100, 72, 100, 16, pole);
        using var flag = new SKPath();
        flag.MoveTo(100, 16);
        flag.LineTo(124, 24);
        flag.LineTo(100, 34);
        flag.Close();
        ShadedBody(c, flag, Hex(0xE8483C), 2, gloss: false);
    }

    /// <summary>A frog seen from above, facing up; the dirty one carries a clod of mud.</summary>
    private static void Frog(SKCanvas c, bool dirt)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(80), 4)) c.DrawOval(new SKRect(30, 34, 102, 116), shade);
        // s mirrors each limb about the centre line x = 64: the leg starts at x = 42 for -1 and at
        // 86 for 1. Limbs go before the body so that it covers where they join.
        foreach (int s in new[] { -1, 1 })
        {
            using var leg = new SKPath();
            leg.MoveTo(64 + s * 22, 84);
            leg.QuadTo(64 + s * 50, 96, 64 + s * 44, 114);
            leg.QuadTo(64 + s * 30, 106, 64 + s * 16, 96);
            leg.Close();
            ShadedBody(c, leg, Darken(FrogGreen, 0.1f), 2.5f, gloss: false);
            using var arm = new SKPath();
            arm.MoveTo(64 + s * 20, 50);
            arm.QuadTo(64 + s * 40, 44, 64 + s * 40, 30);
            arm.QuadTo(64 + s * 28, 40, 64 + s * 14, 44);
            arm.Close();
            ShadedBody(c, arm, Darken(FrogGreen, 0.1f), 2.5f, gloss: false);
        }
        using (var body = new SKPath())
        {
            body.AddOval(new SKRect(36, 30, 92, 104));
            ShadedBody(c, body, FrogGreen, 3);
        }
        foreach (int s in new[] { -1, 1 })
        {
            using var eye = new SKPath();
            eye.AddCircle(64 + s * 16, 34, 10);
            ShadedBody(c, eye, Lighten(FrogGreen, 0.2f), 2.5f, gloss: false);
            using var pupil = Fill(Hex(0x1A1A1A));
            // The pupils sit 3 units above the eye centres, towards the way the frog faces.
            c.DrawCircle(64 + s * 16, 31, 4.5f, pupil);
        }
        // The mud is an extra last layer, so the clean and the dirty frog are otherwise identical.
        if (!dirt) return;
        using var mud = new SKPath();
        mud.AddOval(new SKRect(50, 62, 82, 88));
        ShadedBody(c, mud, Hex(0x7A5232), 2, gloss: false);
    }

    private static void LilyPad(SKCanvas c, bool dirt)
    {
        var pad = Hex(0x3C9A54);
        using var leaf = new SKPath();
        leaf.AddOval(new SKRect(10, 14, 118, 118));
        // A wedge from the pad's centre to its right edge, 32 units high there. It is cut out of
        // the path itself, so the cell shows through and the outline follows the cut.
        using var notch = new SKPath();
        notch.MoveTo(64, 66);
        notch.LineTo(118, 50);
        notch.LineTo(118, 82);
        notch.Close();
        using var shaped = leaf.Op(notch, SKPathOp.Difference);
        FillLit(c, shaped, new SKRect(10, 14, 118, 118), pad, 0.3f, 0.35f);
        using (var vein = Stroke(Lighten(pad, 0.35f), 2))
            foreach (var a in new[] { 200f, 240f, 280f, 320f, 160f })
            {
                // Angles run clockwise from the right because y grows downwards: 280 degrees ends
                // near (72, 23), almost straight up. The list leaves out the angles around 0,
                // where the notch is.
                float rad = a * MathF.PI / 180;
                c.DrawLine(64, 66, 64 + 44 * MathF.Cos(rad), 66 + 44 * MathF.Sin(rad), vein);
            }
        Outline(c, shaped, pad, 3);
        if (!dirt) return;
        var rng = new Rng(77);
        Speckle(c, rng, new SKRect(24, 28, 104, 104), 14, Hex(0x6B4A2E, 220), Hex(0x8D6A45, 220), 3, 6);
    }

    /// <summary>A frog emitter: a little pond with reeds.</summary>
    private static void FrogHome(SKCanvas c)
    {
        var water = Hex(0x3F8FD1);
        using (var pond = new SKPath())
        {
            pond.AddOval(new SKRect(8, 24, 120, 116));
            FillLit(c, pond, new SKRect(8, 24, 120, 116), water, 0.45f, 0.3f);
            // The outline takes an earth colour instead of a shade of the water, so it reads as a
            // bank.
            Outline(c, pond, Hex(0x8D6A45), 5);
        }
        using (var ripple = Stroke(SKColors.White.WithAlpha(120), 2.5f))
        {
            c.DrawOval(new SKRect(40, 60, 88, 84), ripple);
            c.DrawOval(new SKRect(52, 66, 76, 78), ripple);
        }
        using var reed = Stroke(Hex(0x4E8A2E), 4);
        c.DrawLine(20, 60, 16, 8, reed);
        c.DrawLine(28, 62, 32, 14, reed);
        using var head = Fill(Hex(0x6B4226));
        // The heads are painted after the stems and start 2 units above them, hiding the stem
        // tips.
        c.DrawRoundRect(new SKRect(12, 6, 20, 24), 4, 4, head);
        c.DrawRoundRect(new SKRect(28, 12, 36, 30), 4, 4, head);
    }

    /// <summary>A grasshopper seen from above, facing up.</summary>
    private static void Locust(SKCanvas c)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(70), 4)) c.DrawOval(new SKRect(40, 26, 92, 112), shade);
        using (var legs = Stroke(Darken(LocustGreen, 0.35f), 4))
        {
            foreach (int s in new[] { -1, 1 })
            {
                // Hind leg in two strokes that share the knee at (64 + s * 40, 98); the third line
                // is the front leg.
                c.DrawLine(64 + s * 10, 70, 64 + s * 40, 98, legs);
                c.DrawLine(64 + s * 40, 98, 64 + s * 30, 116, legs);
                c.DrawLine(64 + s * 10, 52, 64 + s * 28, 40, legs);
            }
        }
        using (var wings = new SKPath())
        {
            wings.AddOval(new SKRect(44, 44, 84, 112));
            // Partly transparent, so the legs and shadow painted before still show through. The
            // wings reach 8 units past the body on both sides, which keeps them visible once the
            // body covers their middle.
            using var p = Fill(Hex(0xD9E8A6, 170));
            c.DrawPath(wings, p);
            Outline(c, wings, Hex(0xB7C97A), 2);
        }
        using (var body = new SKPath())
        {
            body.AddRoundRect(new SKRect(52, 28, 76, 104), 12, 12);
            ShadedBody(c, body, LocustGreen, 3);
        }
        using (var antenna = Stroke(Darken(LocustGreen, 0.4f), 2.5f))
        {
            c.DrawLine(58, 30, 44, 6, antenna);
            c.DrawLine(70, 30, 84, 6, antenna);
        }
        using var eye = Fill(Hex(0x3A2A12));
        c.DrawCircle(57, 34, 4, eye);
        c.DrawCircle(71, 34, 4, eye);
    }

    /// <summary>Tall grass over a cell: the cover a locust hides under.</summary>
    private static void Grass(SKCanvas c)
    {
        var rng = new Rng(4242);
        for (int i = 0; i < 22; i++)
        {
            // Each blade takes four random numbers in a fixed order: position, height, lean and
            // colour. Adding or reordering a call changes the other blades too. Three values of
            // 0.5 give x = 64, h = 75 and no lean, so the tip is at (64, 49).
            float x = 8 + rng.Float() * 112, h = 40 + rng.Float() * 70, lean = (rng.Float() - 0.5f) * 30;
            var col = Mix(Hex(0x5E9E2F), Hex(0x9CCB4A), rng.Float());
            using var blade = new SKPath();
            blade.MoveTo(x - 5, 124);
            blade.QuadTo(x + lean * 0.5f, 124 - h * 0.6f, x + lean, 124 - h);
            blade.QuadTo(x + lean * 0.3f + 2, 124 - h * 0.5f, x + 5, 124);
            blade.Close();
            // Slightly transparent, so overlapping blades stay distinguishable and what lies under
            // the grass shows faintly.
            using var p = Fill(col.WithAlpha(225));
            c.DrawPath(blade, p);
        }
    }
}
