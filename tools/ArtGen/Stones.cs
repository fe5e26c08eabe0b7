/*
 * Paints the coloured stones in four versions each: clean, glow, shadow and dirty. All walks the
 * Kinds table and renders every version from the same outline, so the pictures of one stone match
 * in shape. Draw makes the clean and the dirty stone, adding Dirt between the gem and its rim,
 * while Glow and Shadow use only the silhouette. The random parts come from generators seeded by
 * the kind, so a change in the number or order of random draws moves the splashes that follow.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>The six coloured stones, each with its own outline shape so colour is never the only clue.</summary>
public static class Stones
{
    /// <summary>
    /// Shape is a function rather than a path because SKPath holds native memory: every call builds
    /// a fresh path that the drawing method can change or dispose. Name becomes the sprite name and
    /// also picks the facet's placement in Draw, so renaming yellow or orange changes their look.
    /// Seed feeds only the dirt.
    /// </summary>
    public sealed record Kind(string Name, SKColor Body, Func<SKPath> Shape, uint Seed);

    public static readonly Kind[] Kinds =
    [
        new("red", Hex(0xE53935), () => Circle(), 11),
        new("green", Hex(0x3FA34D), () => RoundedPolygon(Ring(Mid, Mid, 4, 62, 45), 18), 12),
        new("blue", Hex(0x1E7FE0), () => RoundedPolygon(Ring(Mid, Mid, 4, 56, -90), 10), 13),
        new("yellow", Hex(0xF6C21C), () => RoundedPolygon(Ring(Mid, Mid + 5, 5, 60, -90, 28), 6), 14),
        new("purple", Hex(0x8E44C8), () => RoundedPolygon(Ring(Mid, Mid, 6, 54, -90), 9), 15),
        new("orange", Hex(0xF57C12), () => RoundedPolygon([new(Mid, 12), new(118, 108), new(10, 108)], 14), 16),
    ];

    private static SKPath Circle()
    {
        var p = new SKPath();
        p.AddCircle(Mid, Mid, 49);
        return p;
    }

    public static IEnumerable<Sprite> All()
    {
        foreach (var k in Kinds)
        {
            yield return new Sprite("stones", k.Name, Render(Cell, Cell, c => Draw(c, k, dirty: false)));
            yield return new Sprite("stones", k.Name + "_glow", Render(Cell, Cell, c => Glow(c, k)));
            yield return new Sprite("stones", k.Name + "_shadow", Render(Cell, Cell, c => Shadow(c, k)));
            yield return new Sprite("stones", k.Name + "_dirt", Render(Cell, Cell, c => Draw(c, k, dirty: true)));
        }
    }

    /// <summary>
    /// The order matters: dirt comes after gem and gloss so that it covers them, but before the
    /// outline and the highlight, which therefore stay visible on a dirty stone too.
    /// </summary>
    private static void Draw(SKCanvas c, Kind k, bool dirty)
    {
        using var shape = k.Shape();
        using (var fill = Fill(k.Body))
        {
            fill.Shader = Lit(shape.Bounds, k.Body, 0.55f, 0.45f);
            c.DrawPath(shape, fill);
        }
        // Inner facet: a smaller copy of the outline, lighter toward the top, reads as a cut gem.
        var centre = new SKPoint(shape.Bounds.MidX, shape.Bounds.MidY + (k.Name == "yellow" ? 3 : k.Name == "orange" ? 14 : 0));
        using (var facet = Scaled(shape, k.Name == "orange" ? 0.5f : 0.58f, centre.X, centre.Y))
        using (var p = Fill(k.Body))
        {
            var fb = facet.Bounds;
            p.Shader = Vertical(fb.Top, fb.Bottom, Lighten(k.Body, 0.35f), k.Body, Darken(k.Body, 0.1f));
            c.DrawPath(facet, p);
            using var edge = Stroke(Lighten(k.Body, 0.55f).WithAlpha(150), 2.5f);
            c.DrawPath(facet, edge);
        }
        Gloss(c, shape, 140);
        if (dirty)
            Dirt(c, shape, k.Seed);
        Outline(c, shape, k.Body, 5f);
        // Small sharp highlight dot at the top-left, kept inside the outline.
        var b = shape.Bounds;
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using var spot = Blurred(SKColors.White.WithAlpha(220), 1.5f);
        c.DrawOval(new SKRect(b.Left + b.Width * 0.27f, b.Top + b.Height * 0.2f, b.Left + b.Width * 0.37f, b.Top + b.Height * 0.27f), spot);
        c.Restore();
    }

    /// <summary>Mud splashes clipped to the stone.</summary>
    public static void Dirt(SKCanvas c, SKPath shape, uint seed)
    {
        // The multiplier spreads the small neighbouring seeds apart: 11 becomes 87109 and 12
        // becomes 95028.
        var rng = new Rng(seed * 7919u);
        var b = shape.Bounds;
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        // A band of mud across the lower part holds the splashes together.
        var mud = new SKPath();
        mud.AddOval(new SKRect(b.Left - 10, b.Top + b.Height * 0.66f, b.Right + 10, b.Bottom + 34));
        for (int i = 0; i < 5; i++)
        {
            float x = b.Left + b.Width * rng.Range(0.15f, 0.85f);
            float y = b.Top + b.Height * rng.Range(0.35f, 0.8f);
            float r = rng.Range(7f, 14f);
            using var blob = new SKPath();
            blob.AddOval(new SKRect(x - r, y - r * 0.8f, x + r, y + r * 0.8f));
            // Op returns a new path, or null on failure, in which case the old mud is kept without
            // this blob. The old path is disposed only when a new one has taken its place.
            var union = mud.Op(blob, SKPathOp.Union) ?? mud;
            if (!ReferenceEquals(union, mud)) mud.Dispose();
            mud = union;
        }
        using (var p = Fill(Hex(0x6B4A2B, 235)))
        {
            p.Shader = Vertical(b.Top, b.Bottom, Hex(0x8A6238), Hex(0x5A3B1E));
            // Breaks the outline into short pieces and shifts them, which makes the mud ragged.
            // The edge below uses the same numbers and seed so that it follows the fill.
            p.PathEffect = SKPathEffect.CreateDiscrete(6, 2.5f, seed);
            c.DrawPath(mud, p);
        }
        using (var edge = Stroke(Hex(0x3E2812, 200), 2f))
        {
            edge.PathEffect = SKPathEffect.CreateDiscrete(6, 2.5f, seed);
            c.DrawPath(mud, edge);
        }
        using var speck = Fill(Hex(0x4A3018, 230));
        for (int i = 0; i < 14; i++)
        {
            float x = b.Left + b.Width * rng.Float();
            float y = b.Top + b.Height * rng.Range(0.1f, 0.6f);
            c.DrawCircle(x, y, rng.Range(1.5f, 4f), speck);
        }
        mud.Dispose();
        using var wet = Fill(SKColors.White.WithAlpha(70));
        for (int i = 0; i < 4; i++)
            c.DrawOval(new SKRect(b.Left + b.Width * (0.2f + 0.17f * i), b.Top + b.Height * 0.72f, b.Left + b.Width * (0.28f + 0.17f * i), b.Top + b.Height * 0.76f), wet);
        c.Restore();
    }

    private static void Glow(SKCanvas c, Kind k)
    {
        using var shape = Scaled(k.Shape(), 1.04f);
        using (var outer = Blurred(Lighten(k.Body, 0.35f).WithAlpha(200), 9f))
            c.DrawPath(shape, outer);
        using var inner = Blurred(Lighten(k.Body, 0.75f).WithAlpha(160), 4f);
        // 0.9 of an outline already enlarged to 1.04 is about 0.94 of the stone, so the pale core
        // lies within the stone's shape and the coloured halo spreads beyond it.
        using var core = Scaled(shape, 0.9f);
        c.DrawPath(core, inner);
    }

    private static void Shadow(SKCanvas c, Kind k)
    {
        using var shape = Scaled(k.Shape(), 0.97f, Mid, Mid, 0, 7);
        using var p = Blurred(SKColors.Black.WithAlpha(115), 5f);
        c.DrawPath(shape, p);
    }
}
