using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// Woven straw covers. cover_N is the piece for neighbour mask N (1 up, 2 right, 4 down, 8 left):
/// a joined side runs to the cell edge so neighbours read as one mat; a free side gets a bound hem.
/// </summary>
public static class Covers
{
    private const float Hem = 7;
    private const float Corner = 18;
    private static readonly SKColor Straw = Hex(0xD9B45A);

    public static IEnumerable<Sprite> All()
    {
        for (int mask = 0; mask < 16; mask++)
        {
            int m = mask;
            yield return new Sprite("covers", "cover_" + m, Render(Cell, Cell, c => Cover(c, m)));
        }
        yield return new Sprite("covers", "single", Render(Cell, Cell, c => Cover(c, 0, knot: true)));
    }

    private static void Cover(SKCanvas c, int mask, bool knot = false)
    {
        bool up = (mask & 1) != 0, right = (mask & 2) != 0, down = (mask & 4) != 0, left = (mask & 8) != 0;
        // A joined side reaches past the edge so its hem falls outside the picture.
        var r = new SKRect(left ? -12 : Hem, up ? -12 : Hem, right ? Cell + 12 : Cell - Hem, down ? Cell + 12 : Cell - Hem);
        var rr = new SKRoundRect();
        rr.SetRectRadii(r,
        [
            Radius(!up && !left), Radius(!up && !right), Radius(!down && !right), Radius(!down && !left),
        ]);
        using var mat = new SKPath();
        mat.AddRoundRect(rr);
        using (var shade = Blurred(SKColors.Black.WithAlpha(70), 4))
        {
            c.Save();
            c.Translate(0, 3);
            c.DrawPath(mat, shade);
            c.Restore();
        }
        using (var p = Fill(Straw))
        {
            p.Shader = Vertical(0, Cell, Lighten(Straw, 0.2f), Straw, Darken(Straw, 0.15f));
            c.DrawPath(mat, p);
        }
        c.Save();
        c.ClipPath(mat, SKClipOperation.Intersect, true);
        // Weave on a 16 px period tied to the cell, so joined covers continue without a seam.
        using (var warp = Stroke(Darken(Straw, 0.35f).WithAlpha(150), 2.5f))
        using (var weft = Stroke(Lighten(Straw, 0.45f).WithAlpha(170), 2.5f))
        {
            warp.StrokeCap = weft.StrokeCap = SKStrokeCap.Butt;
            for (int i = -Cell; i <= 2 * Cell; i += 16)
            {
                c.DrawLine(i, 0, i + Cell, Cell, warp);
                c.DrawLine(i + 8, Cell, i + 8 + Cell, 0, weft);
            }
        }
        c.Restore();
        using (var hem = Stroke(Hex(0x8A5A22), 5))
            c.DrawPath(mat, hem);
        using (var stitch = Stroke(Hex(0xFFF1C7, 220), 2))
        {
            stitch.PathEffect = SKPathEffect.CreateDash([6, 6], 0);
            using var inner = new SKPath();
            var ir = new SKRoundRect();
            var rInner = new SKRect(r.Left + 7, r.Top + 7, r.Right - 7, r.Bottom - 7);
            ir.SetRectRadii(rInner,
            [
                Radius(!up && !left, 7), Radius(!up && !right, 7), Radius(!down && !right, 7), Radius(!down && !left, 7),
            ]);
            inner.AddRoundRect(ir);
            c.DrawPath(inner, stitch);
        }
        if (knot)
        {
            using var tie = new SKPath();
            tie.AddCircle(Mid, Mid, 10);
            ShadedBody(c, tie, Hex(0xA0522D), 3, gloss: false);
            using var cross = Stroke(Hex(0x5A2E12), 3);
            c.DrawLine(Mid - 5, Mid - 5, Mid + 5, Mid + 5, cross);
            c.DrawLine(Mid - 5, Mid + 5, Mid + 5, Mid - 5, cross);
        }
    }

    private static SKPoint Radius(bool round, float shrink = 0) =>
        round ? new SKPoint(Corner - shrink, Corner - shrink) : new SKPoint(0, 0);
}
