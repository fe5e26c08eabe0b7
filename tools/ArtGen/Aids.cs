/*
 * Draws the sprites of the "pets" and "boosters" groups in code, with no source pictures. All
 * walks the tables of pets, charges and abilities, then a list of booster drawing methods, and
 * hands a drawing callback to Render, which makes a clear bitmap and runs the callback before it
 * returns. Pet, Charge, AbilityIcon and Badge paint from back to front, so the order of calls
 * inside them decides what hides what. Badge takes the symbol as a callback, which lets one
 * routine make both the lit and the locked booster. The tables are read-only and no state passes
 * from one sprite to the next.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>The pets (awake and asleep), their charge and ability icons, and the booster icons (lit and locked).</summary>
public static class Aids
{
    /// <summary>
    /// Colours are 0xRRGGBB without alpha; Hex adds the alpha. Beak does more than add a beak: it
    /// also replaces the nose and mouth, and makes Pet paint the ears in the fur colour, so Ear has
    /// no effect for such a pet.
    /// </summary>
    private sealed record PetLook(string Name, uint Fur, uint Belly, uint Ear, bool LongEars, bool Spikes, bool Beak);

    private static readonly PetLook[] Pets =
    {
        new("fox", 0xE8732C, 0xFFF1E0, 0x3A2416, false, false, false),
        new("heron", 0x8FB3D9, 0xF4F8FC, 0x2F4660, false, false, true),
        new("hedgehog", 0x9C7048, 0xF2D9B8, 0x4A3020, false, true, false),
        new("otter", 0x7A5232, 0xE9CFA9, 0x3B2614, false, false, false),
        new("badger", 0x4C4C57, 0xF2F2F2, 0x1E1E24, false, false, false),
        new("squirrel", 0xC8622E, 0xFBE3C2, 0x6B2C10, true, false, false),
        new("mole", 0x3E3548, 0xE7A7B7, 0x241E2A, false, false, false),
    };

    /// <summary>
    /// The name is appended to "pet_charge_" to form the sprite name, so "bluecharge" gives
    /// "pet_charge_bluecharge".
    /// </summary>
    private static readonly (string Name, uint Colour)[] Charges =
    {
        ("bonuscharge", 0xFFD54F), ("bluecharge", 0x3D8BFF), ("greencharge", 0x45C25A), ("orangecharge", 0xFF9A2E),
        ("purplecharge", 0xA35CFF), ("redcharge", 0xF0453A), ("yellowcharge", 0xFFE03A), ("stepcharge", 0x9AA4B5),
    };

    /// <summary>
    /// Each string serves twice, as the end of the sprite name and as the key of the switch in
    /// AbilityIcon. A name the switch does not list still draws, with the pattern of the default
    /// arm, so a new ability needs its own arm as well.
    /// </summary>
    private static readonly string[] Abilities =
    {
        "verticallinedamage", "horizontallinedamage", "crosslinesdamage", "xcrosslinesdamage", "colordamage", "putbonus", "targetdamageplus5",
    };

    /// <summary>
    /// Being an iterator, this draws a sprite only when the caller asks for the next one, and a
    /// second enumeration draws them afresh. The bitmaps are not disposed here; they pass to the
    /// caller inside the Sprite.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        foreach (var pet in Pets)
        {
            var look = pet;
            yield return new Sprite("pets", "pet_" + look.Name, Render(Cell, Cell, c => Pet(c, look, false)));
            yield return new Sprite("pets", "pet_" + look.Name + "_sleep", Render(Cell, Cell, c => Pet(c, look, true)));
        }
        foreach (var (name, colour) in Charges)
        {
            uint col = colour;
            yield return new Sprite("pets", "pet_charge_" + name, Render(64, 64, c => Charge(c, col)));
        }
        foreach (var ability in Abilities)
        {
            string a = ability;
            yield return new Sprite("pets", "pet_ability_" + a, Render(Cell, Cell, c => AbilityIcon(c, a)));
        }
        yield return new Sprite("pets", "pet_ability_mask", Render(Cell, Cell, c => Disc(c, SKColors.Black.WithAlpha(150))));
        yield return new Sprite("pets", "pet_ability_select", Render(Cell, Cell, SelectRing));
        foreach (var (name, draw) in new (string, Action<SKCanvas>)[]
                 {
                     ("booster_hammer", Hammer), ("booster_glove", Glove), ("booster_rocket_bomb", RocketBomb),
                     ("booster_rainbow_ball", RainbowBall), ("booster_double_kite", DoubleKite),
                 })
        {
            var d = draw;
            yield return new Sprite("boosters", name, Render(Cell, Cell, c => Badge(c, d, false)));
            yield return new Sprite("boosters", name + "_off", Render(Cell, Cell, c => Badge(c, d, true)));
        }
        // Food gets only the lit badge; there is no "_off" sprite for it, unlike the boosters in
        // the loop above.
        yield return new Sprite("boosters", "booster_food", Render(Cell, Cell, c => Badge(c, Food, false)));
    }

    /// <summary>A round head with ears, eyes and a snout; asleep it shuts its eyes and dims.</summary>
    private static void Pet(SKCanvas c, PetLook look, bool asleep)
    {
        var fur = Hex(look.Fur);
        // Moves the fur 45% of the way to a grey-blue. The fox's (232, 115, 44) becomes about
        // (177, 115, 82). The ear colour is not mixed, so only ears painted in fur colour dim
        // along with the head.
        if (asleep) fur = Mix(fur, Hex(0x6D7280), 0.45f);
        var ear = Hex(look.Ear);
        using (var shade = Blurred(SKColors.Black.WithAlpha(80), 5)) c.DrawOval(64, 112, 40, 8, shade);
        if (look.Spikes)
            for (int i = 0; i < 9; i++)
            {
                // Angles run from 0.95π to 2.07π in nine steps. As y grows downwards, that fans
                // the spikes over the top of the head, from just below level on the left (171°) to
                // just below level on the right (about 373°). Their bases lie 34 px from the
                // centre, inside the head oval, which is drawn later and covers them.
                float a = (float)(Math.PI * (0.95 + i * 0.14));
                using var spike = new SKPath();
                spike.MoveTo(64 + 34 * MathF.Cos(a - 0.12f), 66 + 34 * MathF.Sin(a - 0.12f));
                spike.LineTo(64 + 56 * MathF.Cos(a), 66 + 56 * MathF.Sin(a));
                spike.LineTo(64 + 34 * MathF.Cos(a + 0.12f), 66 + 34 * MathF.Sin(a + 0.12f));
                spike.Close();
                ShadedBody(c, spike, Darken(fur, 0.35f), 2, gloss: false);
            }
        foreach (float side in new[] { -1f, 1f })
        {
            using var e = new SKPath();
            // Every x offset below is multiplied by side, so one outline serves both ears as
            // mirror images around x = 64, with base centres at 38 and 90.
            float bx = 64 + side * 26;
            float tip = look.LongEars ? 4 : 16;
            e.MoveTo(bx - side * 14, 46);
            e.QuadTo(bx + side * 4, tip - 6, bx + side * 10, tip);
            e.QuadTo(bx + side * 18, 30, bx + side * 12, 52);
            e.Close();
            ShadedBody(c, e, look.Beak ? fur : ear, 3, gloss: false);
        }
        // The head comes after the spikes and ears to hide where they join it, and before the
        // face, which would otherwise be covered.
        using (var head = new SKPath())
        {
            head.AddOval(new SKRect(24, 30, 104, 106));
            FillLit(c, head, new SKRect(24, 30, 104, 106), fur, 0.4f, 0.4f);
            Outline(c, head, fur, 4);
        }
        using (var belly = Fill(Hex(look.Belly).WithAlpha(asleep ? (byte)170 : (byte)255))) c.DrawOval(64, 84, 24, 18, belly);
        var dark = Hex(0x1D1B22);
        foreach (float x in new[] { 50f, 78f })
        {
            if (asleep)
            {
                using var lid = Stroke(dark, 3.5f);
                // Angles go clockwise from the right, so 20° to 160° is the lower part of the
                // oval: a shut lid that sags, centred where the open eye would be.
                c.DrawArc(new SKRect(x - 7, 58, x + 7, 70), 20, 140, false, lid);
            }
            else
            {
                using (var eye = Fill(dark)) c.DrawCircle(x, 64, 6.5f, eye);
                using (var shine = Fill(SKColors.White)) c.DrawCircle(x + 2, 62, 2.2f, shine);
            }
        }
        if (look.Beak)
        {
            using var beak = new SKPath();
            beak.MoveTo(56, 76);
            beak.LineTo(72, 76);
            beak.LineTo(64, 96);
            beak.Close();
            ShadedBody(c, beak, Hex(0xF2B233), 2, gloss: false);
        }
        else
        {
            using (var nose = Fill(dark)) c.DrawOval(64, 78, 6, 4.5f, nose);
            using var mouth = Stroke(dark, 2.5f);
            // The left arc starts at 0° and the right one, swept from 30° to 180°, ends at (64,
            // 83), so the two halves meet below the nose.
            c.DrawArc(new SKRect(56, 78, 64, 88), 0, 150, false, mouth);
            c.DrawArc(new SKRect(64, 78, 72, 88), 30, 150, false, mouth);
        }
        if (asleep)
        {
            using var z = Stroke(Hex(0xE8ECF5), 3);
            foreach (var (x, y, s) in new[] { (96f, 26f, 10f), (108f, 12f, 7f) })
            {
                c.DrawLine(x, y, x + s, y, z);
                c.DrawLine(x + s, y, x, y + s, z);
                c.DrawLine(x, y + s, x + s, y + s, z);
            }
        }
    }

    /// <summary>
    /// The canvas here is 64 px, not Cell, so the centre is 32 and Mid would be wrong.
    /// </summary>
    private static void Charge(SKCanvas c, uint colour)
    {
        var col = Hex(colour);
        using (var halo = Blurred(col.WithAlpha(140), 6)) c.DrawCircle(32, 32, 24, halo);
        using var drop = new SKPath();
        drop.MoveTo(32, 6);
        drop.CubicTo(50, 26, 52, 38, 46, 48);
        drop.CubicTo(40, 58, 24, 58, 18, 48);
        drop.CubicTo(12, 38, 14, 26, 32, 6);
        ShadedBody(c, drop, col, 3);
    }

    /// <summary>
    /// Radius 58 leaves a 6 px margin in the cell. Used alone with translucent black as the ability
    /// mask, and opaque enough to serve as the backdrop of AbilityIcon.
    /// </summary>
    private static void Disc(SKCanvas c, SKColor colour)
    {
        using var p = Fill(colour);
        c.DrawCircle(Mid, Mid, 58, p);
    }

    private static void SelectRing(SKCanvas c)
    {
        // Blurred returns a fill paint, so the glow is a soft full disc; the ring is then stroked
        // over its rim, from radius 51 to 57.
        using (var glow = Blurred(Hex(0xFFE57A, 200), 6)) c.DrawCircle(Mid, Mid, 54, glow);
        using var ring = Stroke(Hex(0xFFF4C2), 6);
        c.DrawCircle(Mid, Mid, 54, ring);
    }

    /// <summary>What the ability hits, as a little diagram on a dark disc.</summary>
    private static void AbilityIcon(SKCanvas c, string ability)
    {
        Disc(c, Hex(0x2A2F45, 230));
        var light = Hex(0xFFE27A);
        using var cell = Fill(light);
        using var dim = Fill(Hex(0x4A5270));
        // Squares are 14 px wide at a step of 16, so column 0 covers 24 to 38 and column 4 covers
        // 88 to 102. The corner at (24, 24) is about 56.6 px from the centre, only just within the
        // disc's radius of 58, so a larger grid would stick out.
        void Sq(int gx, int gy, bool lit) => c.DrawRoundRect(new SKRect(24 + gx * 16, 24 + gy * 16, 38 + gx * 16, 38 + gy * 16), 3, 3, lit ? cell : dim);
        for (int gx = 0; gx < 5; gx++)
            for (int gy = 0; gy < 5; gy++)
            {
                int dx = gx - 2, dy = gy - 2;
                // dx and dy count from the middle square. The "colordamage" rule gives a scattered
                // look: rows 0, 2 and 4 in columns 0 and 4, rows 1 and 3 in column 2, and nothing
                // in the odd columns, where the sum is odd. The default arm, reached by
                // "targetdamageplus5", lights the middle plus of five squares and five more: the
                // four corners and (1, 3).
                bool lit = ability switch
                {
                    "verticallinedamage" => dx == 0,
                    "horizontallinedamage" => dy == 0,
                    "crosslinesdamage" => dx == 0 || dy == 0,
                    "xcrosslinesdamage" => Math.Abs(dx) == Math.Abs(dy),
                    "colordamage" => (gx * 3 + gy * 2) % 4 == 0,
                    "putbonus" => Math.Abs(dx) + Math.Abs(dy) <= 1,
                    _ => Math.Abs(dx) + Math.Abs(dy) <= 1 || (gx, gy) is (0, 4) or (4, 0) or (4, 4) or (0, 0) or (1, 3),
                };
                Sq(gx, gy, lit);
            }
    }

    /// <summary>A round badge around a drawn symbol; locked ones are grey.</summary>
    private static void Badge(SKCanvas c, Action<SKCanvas> symbol, bool locked)
    {
        var rim = locked ? Hex(0x7D8290) : Hex(0x3E7BD6);
        using (var shade = Blurred(SKColors.Black.WithAlpha(90), 5)) c.DrawCircle(Mid + 2, Mid + 4, 56, shade);
        using (var disc = new SKPath())
        {
            disc.AddCircle(Mid, Mid, 56);
            FillLit(c, disc, new SKRect(8, 8, 120, 120), rim, 0.45f, 0.4f);
            Outline(c, disc, rim, 4);
        }
        // The symbol goes into a layer of its own so that the tint applies to it as a whole when
        // Restore merges it. SrcATop keeps the symbol's own transparency, so the grey covers about
        // 78% (200 / 255) of its colour and leaves the disc around it alone. -1 means no layer was
        // opened; a symbol must balance its own Save and Restore calls, or this Restore would
        // close the wrong level.
        int layer = locked ? c.SaveLayer(new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Hex(0xB9BDC7, 200), SKBlendMode.SrcATop) }) : -1;
        symbol(c);
        if (layer >= 0) c.Restore();
    }

    private static void Hammer(SKCanvas c)
    {
        // Drawn before the head, which covers the handle's top 10 px.
        using (var handle = new SKPath())
        {
            handle.AddRoundRect(new SKRect(58, 44, 70, 108), 5, 5);
            ShadedBody(c, handle, Hex(0xB7793F), 3, gloss: false);
        }
        using var head = new SKPath();
        head.AddRoundRect(new SKRect(30, 26, 98, 54), 8, 8);
        ShadedBody(c, head, Hex(0xA9B2BF), 3);
    }

    private static void Glove(SKCanvas c)
    {
        using var g = new SKPath();
        g.MoveTo(40, 104);
        g.LineTo(40, 56);
        // Each pass adds a finger 14 px wide and ends where the next begins; the fourth, from 82
        // to 96, follows the loop. The path then runs down into the thumb.
        foreach (float x in new[] { 40f, 54f, 68f })
        {
            g.LineTo(x, 30);
            g.QuadTo(x + 7, 20, x + 14, 30);
        }
        g.LineTo(82, 30);
        g.QuadTo(89, 20, 96, 30);
        g.LineTo(96, 70);
        g.QuadTo(112, 56, 110, 72);
        g.LineTo(92, 104);
        g.Close();
        ShadedBody(c, g, Hex(0xF2F2F2), 3);
    }

    private static void RocketBomb(SKCanvas c)
    {
        using (var bomb = new SKPath())
        {
            bomb.AddCircle(50, 74, 26);
            ShadedBody(c, bomb, Hex(0x30333D), 3);
        }
        using var rocket = new SKPath();
        rocket.MoveTo(70, 96);
        rocket.LineTo(70, 48);
        rocket.QuadTo(82, 22, 94, 48);
        rocket.LineTo(94, 96);
        rocket.Close();
        ShadedBody(c, rocket, Hex(0xE8463C), 3);
    }

    private static void RainbowBall(SKCanvas c)
    {
        var colours = new[] { Hex(0xF0453A), Hex(0xFF9A2E), Hex(0xFFE03A), Hex(0x45C25A), Hex(0x3D8BFF), Hex(0xA35CFF) };
        for (int i = 0; i < colours.Length; i++)
        {
            using var slice = Fill(colours[i]);
            // Six slices of 60° fill the circle exactly, so another colour needs a new angle. The
            // true argument joins each arc to the centre to make a pie slice.
            c.DrawArc(new SKRect(28, 28, 100, 100), i * 60, 60, true, slice);
        }
        using var ring = Stroke(SKColors.White.WithAlpha(200), 4);
        c.DrawCircle(Mid, Mid, 36, ring);
    }

    private static void DoubleKite(SKCanvas c)
    {
        // The u suffix matters: the tuple type is inferred, and Hex takes a uint. The kites span
        // 28 to 68 and 60 to 100, so the right one, drawn last, overlaps the left by 8 px.
        foreach (var (dx, col) in new[] { (-16f, 0x45C25Au), (16f, 0xFFD54Fu) })
        {
            using var k = new SKPath();
            k.MoveTo(64 + dx, 26);
            k.LineTo(84 + dx, 60);
            k.LineTo(64 + dx, 100);
            k.LineTo(44 + dx, 60);
            k.Close();
            ShadedBody(c, k, Hex(col), 3);
        }
    }

    private static void Food(SKCanvas c) => Items.Loaf(c, 64, 66, 40);
}
