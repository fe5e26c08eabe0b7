using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// Pictures that guide the player on a location: the meadow drawn around the walkable ground
/// (stretched over the camera's limits, behind the floor tiles), and the talk box's marks, the
/// speech bubble beside the speaker's name and the bobbing next-line arrow.
/// </summary>
public static class Signposts
{
    private static readonly SKColor Cream = Art.Hex(0xFFF6E0);
    private static readonly SKColor Brown = Art.Hex(0x6B4A2E);
    private static readonly SKColor Gold = Art.Hex(0xF2B441);

    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("world/tiles/meadow.png", Meadow(768, 480, 21));
        yield return ("ui/talk/talking.png", Talking());
        yield return ("ui/talk/next_line.png", NextLine());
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

    /// <summary>
    /// Grass a shade darker than the floor's, with soft patches, tufts, a few flowers and clumps of
    /// shrubs in the corners (the middle lies under the floor's diamond).
    /// </summary>
    private static SKBitmap Meadow(int w, int h, uint seed) => Art.Render(w, h, c =>
    {
        var grass = Art.Hex(0x6DAE4F);
        using (var fill = Art.Fill(grass)) c.DrawRect(0, 0, w, h, fill);
        var rng = new Rng(seed);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            var tone = i % 2 == 0 ? Art.Darken(grass, rng.Range(0.04f, 0.1f)) : Art.Lighten(grass, rng.Range(0.03f, 0.08f));
            using var patch = Art.Blurred(tone.WithAlpha(150), 14);
            c.DrawOval(x, y, rng.Range(30, 80), rng.Range(14, 36), patch);
        }
        Art.Speckle(c, rng, new SKRect(0, 0, w, h), 1400, Art.Lighten(grass, 0.1f), Art.Darken(grass, 0.1f), 0.5f, 1.1f);
        using (var tuft = Art.Stroke(Art.Darken(grass, 0.16f), 0.8f))
            for (int i = 0; i < 400; i++)
            {
                float x = rng.Range(0, w), y = rng.Range(0, h);
                c.DrawLine(x, y, x - 1.2f, y - 2.4f, tuft);
                c.DrawLine(x, y, x + 0.3f, y - 3, tuft);
                c.DrawLine(x, y, x + 1.5f, y - 2.2f, tuft);
            }
        for (int i = 0; i < 90; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            using var petal = Art.Fill(i % 3 == 0 ? Art.Hex(0xF08AB0) : Art.Hex(0xF4F1E8));
            c.DrawCircle(x, y, 1.1f, petal);
        }
        // Shrubs where no floor lies: outside the diamond touching the picture's edge midpoints.
        for (int placed = 0, tries = 0; placed < 40 && tries < 2000; tries++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            if (MathF.Abs(x - w / 2f) / (w / 2f) + MathF.Abs(y - h / 2f) / (h / 2f) < 1.15f) continue;
            Shrub(c, rng, x, y, rng.Range(8, 15));
            placed++;
        }
    });

    private static void Shrub(SKCanvas c, Rng rng, float x, float y, float r)
    {
        using (var shadow = Art.Fill(new SKColor(0, 0, 0, 45))) c.DrawOval(x, y + r * 0.7f, r * 1.5f, r * 0.45f, shadow);
        var leaves = Art.Hex(0x3F8A3A);
        for (int i = 0; i < 3; i++)
        {
            float dx = (i - 1) * r * 0.7f, dy = i == 1 ? -r * 0.5f : 0;
            float rr = r * rng.Range(0.7f, 0.9f);
            using var path = new SKPath();
            path.AddCircle(x + dx, y + dy, rr);
            Art.FillLit(c, path, new SKRect(x + dx - rr, y + dy - rr, x + dx + rr, y + dy + rr), leaves, 0.3f, 0.3f);
        }
    }

    /// <summary>A cream speech bubble with three brown dots, its tail at the lower left.</summary>
    private static SKBitmap Talking() => Art.Render(72, 60, c =>
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(4, 4, 68, 44), 16, 16);
        using var tail = new SKPath();
        tail.MoveTo(14, 38); tail.LineTo(10, 56); tail.LineTo(30, 42); tail.Close();
        using var shape = bubble.Op(tail, SKPathOp.Union) ?? bubble;
        using (var fill = Art.Fill(Cream)) c.DrawPath(shape, fill);
        using (var edge = Art.Stroke(Brown, 3.5f)) c.DrawPath(shape, edge);
        using var dot = Art.Fill(Brown);
        foreach (float dx in new[] { 22f, 36f, 50f }) c.DrawCircle(dx, 24, 4.5f, dot);
    });

    /// <summary>A gold badge with a cream arrow pointing down: tap to read on.</summary>
    private static SKBitmap NextLine() => Art.Render(48, 48, c =>
    {
        using var disc = new SKPath();
        disc.AddCircle(24, 24, 21);
        Art.FillLit(c, disc, new SKRect(3, 3, 45, 45), Gold, 0.35f, 0.25f);
        using (var edge = Art.Stroke(Art.Darken(Gold, 0.35f), 2.5f)) c.DrawPath(disc, edge);
        using var arrow = new SKPath();
        arrow.MoveTo(14, 19); arrow.LineTo(34, 19); arrow.LineTo(24, 33); arrow.Close();
        using (var fill = Art.Fill(Cream)) c.DrawPath(arrow, fill);
        using (var line = Art.Stroke(Brown, 2f)) c.DrawPath(arrow, line);
    });
}
