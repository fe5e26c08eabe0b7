/*
 * Draws the shop and tutorial pictures in code and saves them as PNG files below an output folder.
 * Write pulls the lazy sequence from All one picture at a time, saves it and disposes it, so
 * whoever enumerates All owns the bitmaps it hands out. The booster items are not drawn here but
 * taken from the bitmaps of Aids.All. The other pictures come from small painters that work in
 * fixed pixel coordinates with y growing downwards, each laying shapes from back to front. Coin is
 * shared by the heaps, the chest and the presents.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The shops' and the tutorial's pictures, as loose files the panels load by path: the coin
/// shop's products and items (art/ui/bank/), the booster and lives shops' coin, heart and frame
/// (art/ui/shops/), and the tutorial's hand, tap ring and mask frame (art/ui/tutorial/).
/// </summary>
public static class Shops
{
    private static readonly SKColor Gold = Hex(0xF6C945), GoldDark = Hex(0xC98E16), Ink = Hex(0x3A2E2A);

    /// <summary>
    /// Being an iterator, it runs nothing until enumerated, and each step waits for the caller to
    /// ask for the next picture. ToDictionary throws if two boosters share a name, and the lookups
    /// below throw if one of the five names is missing.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        // Items of the coin shop: the booster ones are the boosters' own badges.
        var badges = Aids.All().Where(s => s.Group == "boosters").ToDictionary(s => s.Name, s => s.Bitmap);
        yield return ("ui/bank/item_coin.png", Render(Cell, Cell, c => Coin(c, 64, 64, 44)));
        yield return ("ui/bank/item_life.png", Render(Cell, Cell, c => Heart(c, 64, 66, 50)));
        yield return ("ui/bank/item_food.png", Render(Cell, Cell, c => Items.Loaf(c, 64, 66, 50)));
        yield return ("ui/bank/item_hammer.png", badges["booster_hammer"]);
        yield return ("ui/bank/item_glove.png", badges["booster_glove"]);
        yield return ("ui/bank/item_rocket.png", badges["booster_rocket_bomb"]);
        yield return ("ui/bank/item_rainbow.png", badges["booster_rainbow_ball"]);
        yield return ("ui/bank/item_kite.png", badges["booster_double_kite"]);
        // The boosters without a shop item are released here, while the five handed out above
        // belong to the caller. The name list must match those five lookups: a badge yielded but
        // left out of the list would be disposed here although a caller may still hold it.
        foreach (var (name, kept) in badges)
            if (name is not ("booster_hammer" or "booster_glove" or "booster_rocket_bomb" or "booster_rainbow_ball" or "booster_double_kite"))
                kept.Dispose();
        // Coin packs grow from a few coins to a chest.
        for (int n = 1; n <= 5; n++)
        {
            // All lambdas made in a for loop share its variable, so each pass captures its own
            // copy.
            int k = n;
            yield return ($"ui/bank/coins_{k}.png", Render(Cell, Cell, c => CoinHeap(c, k)));
        }
        yield return ("ui/bank/pack_big.png", Render(Cell, Cell, c => Pack(c, Hex(0x4D8FD6), 3)));
        yield return ("ui/bank/pack_garden.png", Render(Cell, Cell, c => Pack(c, Hex(0x4FAE5A), 4)));
        yield return ("ui/bank/pack_harvest.png", Render(Cell, Cell, c => Pack(c, Hex(0xE08A2E), 5)));
        yield return ("ui/bank/offer_starter.png", Render(Cell, Cell, c => Pack(c, Hex(0xD0506A), 2)));
        yield return ("ui/bank/offer_baker.png", Render(Cell, Cell, c => Pack(c, Hex(0x9A6ACB), 4)));

        // Drawn at the panels' own size (600 x 420), so its rim stays sharp.
        yield return ("ui/shops/frame.png", Render(600, 420, Frame));

        yield return ("ui/tutorial/hand.png", Render(Cell, Cell, Hand));
        yield return ("ui/tutorial/tap_ring.png", Render(Cell, Cell, TapRing));
        yield return ("ui/tutorial/mask_frame.png", Render(Cell, Cell, MaskFrame));
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            // The paths contain subfolders such as ui/bank. Creating a folder that already exists
            // does nothing, so it can run for every picture.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    /// <summary>The coin, the same on every screen that counts coins.</summary>
    internal static void Coin(SKCanvas c, float x, float y, float r)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(70), r * 0.08f)) c.DrawCircle(x, y + r * 0.1f, r, shade);
        using var rim = new SKPath();
        rim.AddCircle(x, y, r);
        FillLit(c, rim, new SKRect(x - r, y - r, x + r, y + r), Gold);
        // The stroke is a tenth of r wide and centred at 0.95 r, so it covers 0.9 r to r and ends
        // exactly on the coin's rim at any size.
        using (var edge = Stroke(GoldDark, r * 0.1f)) c.DrawCircle(x, y, r * 0.95f, edge);
        using (var inner = Stroke(Darken(Gold, 0.15f), r * 0.07f)) c.DrawCircle(x, y, r * 0.7f, inner);
        // A leaf stamped in the middle.
        using var leaf = new SKPath();
        // Two mirrored curves meet at the top and bottom points. A quadratic curve reaches only
        // halfway to its control point here, so the leaf is 0.2 r wide on each side: 8.8 px for
        // the item coin with r 44.
        leaf.MoveTo(x, y - r * 0.42f);
        leaf.QuadTo(x + r * 0.4f, y, x, y + r * 0.42f);
        leaf.QuadTo(x - r * 0.4f, y, x, y - r * 0.42f);
        leaf.Close();
        using (var fill = Fill(GoldDark)) c.DrawPath(leaf, fill);
        Gloss(c, rim, 90);
    }

    /// <summary>
    /// Sizes 1 to 4 give 1, 3, 5 and 8 coins, and 5 gives the chest. Any other size also falls to
    /// 8, which is the length of the spots table, so a larger count needs more spots.
    /// </summary>
    private static void CoinHeap(SKCanvas c, int size)
    {
        if (size == 5)
        {
            Chest(c);
            return;
        }
        // A stack per size step, back to front.
        var spots = new (float X, float Y)[] { (64, 70), (44, 78), (84, 78), (54, 56), (74, 56), (64, 44), (34, 92), (94, 92) };
        int count = size switch { 1 => 1, 2 => 3, 3 => 5, _ => 8 };
        // Counting down puts spot 0 on top of the pile. A lone coin uses that same spot with
        // radius 38 instead of 22, to fill the picture.
        for (int i = count - 1; i >= 0; i--) Coin(c, spots[i].X, spots[i].Y, count == 1 ? 38 : 22);
    }

    private static void Chest(SKCanvas c)
    {
        var wood = Hex(0x9B5E2E);
        using (var shade = Blurred(SKColors.Black.WithAlpha(80), 5)) c.DrawOval(64, 112, 46, 8, shade);
        // The coins go in before the body, at y 44 and 38 in turn. The body starts at y 52 and
        // hides the bottom 6 px of the lower ones, so they seem to lie inside.
        for (int i = 0; i < 5; i++) Coin(c, 36 + i * 14, 44 - (i % 2) * 6, 14);
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(18, 52, 110, 108), 8, 8);
        ShadedBody(c, body, wood, 4, gloss: false);
        using (var band = Fill(GoldDark)) c.DrawRect(new SKRect(18, 62, 110, 70), band);
        using (var lockPaint = Fill(Gold)) c.DrawRoundRect(new SKRect(56, 64, 72, 84), 3, 3, lockPaint);
        using (var hole = Fill(Ink)) c.DrawCircle(64, 72, 2.5f, hole);
    }

    private static void Heart(SKCanvas c, float x, float y, float r)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(70), 4)) c.DrawOval(x, y + r * 0.9f, r * 0.7f, r * 0.12f, shade);
        using var heart = new SKPath();
        // The outline starts at the bottom point, climbs the left lobe to the notch at y - 0.45 r
        // and returns by the mirrored right lobe. For the life item (y 66, r 50) the point is at
        // 108.5 and the notch at 43.5.
        heart.MoveTo(x, y + r * 0.85f);
        heart.CubicTo(x - r * 1.2f, y - r * 0.1f, x - r * 0.6f, y - r * 1.0f, x, y - r * 0.45f);
        heart.CubicTo(x + r * 0.6f, y - r * 1.0f, x + r * 1.2f, y - r * 0.1f, x, y + r * 0.85f);
        heart.Close();
        ShadedBody(c, heart, Hex(0xE8434F), 4);
    }

    /// <summary>A wrapped present in a colour, with a ribbon and a few coins beside it.</summary>
    private static void Pack(SKCanvas c, SKColor paper, int coins)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(80), 5)) c.DrawOval(64, 114, 46, 7, shade);
        using var box = new SKPath();
        box.AddRoundRect(new SKRect(26, 44, 102, 110), 8, 8);
        ShadedBody(c, box, paper, 4);
        using var lid = new SKPath();
        lid.AddRoundRect(new SKRect(20, 34, 108, 52), 6, 6);
        ShadedBody(c, lid, Lighten(paper, 0.15f), 4);
        var ribbon = Hex(0xFFF1C9);
        using (var band = Fill(ribbon))
        {
            // Drawn after box and lid so the band crosses both. The two bow loops reach down to y
            // 36, 2 px over the lid's top edge, which joins them to the present.
            c.DrawRect(new SKRect(58, 34, 70, 110), band);
            c.DrawOval(50, 28, 12, 8, band);
            c.DrawOval(78, 28, 12, 8, band);
        }
        // At most five coins fit: their centres run from x 24 to 104 in steps of 20, and a sixth
        // would sit at 124 and stick out to 135.
        for (int i = 0; i < Math.Min(coins, 5); i++) Coin(c, 24 + i * 20, 108 - (i % 2) * 4, 11);
    }

    private static void Frame(SKCanvas c)
    {
        // Inset by 4 because the 8 px rim is centred on this outline: its outer edge then lands
        // exactly on the 600 x 420 border and nothing is cut off.
        var r = new SKRect(4, 4, 596, 416);
        using (var shade = Blurred(SKColors.Black.WithAlpha(90), 4)) c.DrawRoundRect(new SKRect(8, 10, 596, 418), 30, 30, shade);
        using (var fill = Fill(Hex(0xFBF1D8))) c.DrawRoundRect(r, 28, 28, fill);
        using (var rim = Stroke(Hex(0xB07A3A), 8)) c.DrawRoundRect(r, 28, 28, rim);
        using (var inner = Stroke(Hex(0xE9CF9A), 3)) c.DrawRoundRect(new SKRect(18, 18, 582, 402), 18, 18, inner);
    }

    /// <summary>A pointing hand, the finger tip at the picture's centre.</summary>
    private static void Hand(SKCanvas c)
    {
        var skin = Hex(0xF7D2B0);
        var line = Hex(0x8A5A3C);
        using (var shade = Blurred(SKColors.Black.WithAlpha(70), 4)) c.DrawOval(82, 96, 30, 20, shade);
        using var palm = new SKPath();
        palm.AddRoundRect(new SKRect(56, 72, 108, 118), 16, 16);
        using var finger = new SKPath();
        finger.AddRoundRect(new SKRect(56, 56, 74, 100), 9, 9);
        // Turns the finger about (64, 64), which lies near its tip, so the tip stays close to that
        // point while the lower end swings over the palm.
        finger.Transform(SKMatrix.CreateRotationDegrees(-18, 64, 64));
        using var tip = new SKPath();
        tip.AddRoundRect(new SKRect(58, 58, 72, 96), 7, 7);
        tip.Transform(SKMatrix.CreateRotationDegrees(-18, 64, 64));
        foreach (var p in new[] { palm, finger })
        {
            using (var fill = Fill(skin)) c.DrawPath(p, fill);
            using (var rim = Stroke(line, 3)) c.DrawPath(p, rim);
        }
        using (var knuckle = Stroke(line, 2)) c.DrawLine(74, 88, 100, 88, knuckle);
        using (var cuff = Fill(Hex(0x5A8FD6))) c.DrawRoundRect(new SKRect(62, 112, 110, 126), 5, 5, cuff);
        Gloss(c, palm, 60);
    }

    private static void TapRing(SKCanvas c)
    {
        // Each ring outwards is fainter and thinner: radii 24, 40, 56 with alpha 220, 160, 100 and
        // widths 6, 4.5, 3.
        for (int i = 0; i < 3; i++)
        {
            using var ring = Stroke(SKColors.White.WithAlpha((byte)(220 - i * 60)), 6 - i * 1.5f);
            c.DrawCircle(64, 64, 24 + i * 16, ring);
        }
    }

    private static void MaskFrame(SKCanvas c)
    {
        using (var glow = Blurred(Hex(0xFFF3B0, 200), 5))
        {
            // Stroking keeps the glow on the outline, since a filled shape would also cover the
            // middle, which has to stay see-through.
            glow.Style = SKPaintStyle.Stroke;
            glow.StrokeWidth = 8;
            c.DrawRoundRect(new SKRect(8, 8, 120, 120), 14, 14, glow);
        }
        using var rim = Stroke(Hex(0xFFE27A), 4);
        c.DrawRoundRect(new SKRect(8, 8, 120, 120), 14, 14, rim);
    }
}
