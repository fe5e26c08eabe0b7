using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Cell grounds and marks: the checker pair, teleports, the drop point and the flow arrows.</summary>
public static class Cells
{
    public static readonly string[] Sides = ["up", "right", "down", "left"];

    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("cells", "background_light", Render(Cell, Cell, c => Background(c, Hex(0xE6ECF6), Hex(0xD3DCEB))));
        yield return new Sprite("cells", "background_dark", Render(Cell, Cell, c => Background(c, Hex(0xC9D4E6), Hex(0xB7C3DA))));
        yield return new Sprite("cells", "teleport_in", Render(Cell, Cell, c => Teleport(c, entry: true)));
        yield return new Sprite("cells", "teleport_out", Render(Cell, Cell, c => Teleport(c, entry: false)));
        yield return new Sprite("cells", "drop_point", Render(Cell, Cell, DropPoint));
        for (int i = 0; i < 4; i++)
        {
            int side = i;
            yield return new Sprite("cells", "flow_" + Sides[side], Render(Cell, Cell, c =>
            {
                c.RotateDegrees(90 * side, Mid, Mid);
                FlowUp(c);
            }));
        }
    }

    /// <summary>A full square so the checker tiles without seams; a faint inner bevel keeps cells apart.</summary>
    private static void Background(SKCanvas c, SKColor top, SKColor bottom)
    {
        using (var p = Fill(top))
        {
            p.Shader = Vertical(0, Cell, top, bottom);
            c.DrawRect(new SKRect(0, 0, Cell, Cell), p);
        }
        using (var hi = Stroke(SKColors.White.WithAlpha(70), 2))
        {
            hi.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(1, 1, Cell - 1, 1, hi);
            c.DrawLine(1, 1, 1, Cell - 1, hi);
        }
        using var lo = Stroke(SKColors.Black.WithAlpha(22), 2);
        lo.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(1, Cell - 1, Cell - 1, Cell - 1, lo);
        c.DrawLine(Cell - 1, 1, Cell - 1, Cell - 1, lo);
    }

    /// <summary>Entry: a blue portal at the bottom edge that stones drop into; exit: an orange one at the top edge they drop out of.</summary>
    private static void Teleport(SKCanvas c, bool entry)
    {
        var col = entry ? Hex(0x3D7BFF) : Hex(0xFF8A1F);
        float cy = entry ? Cell - 16 : 16;
        var outer = new SKRect(10, cy - 14, Cell - 10, cy + 14);
        using (var glow = Blurred(col.WithAlpha(170), 6))
            c.DrawOval(new SKRect(outer.Left - 4, outer.Top - 4, outer.Right + 4, outer.Bottom + 4), glow);
        using (var p = Fill(col))
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(Mid, cy), outer.Width / 2,
                [Hex(0x0B1030), Darken(col, 0.5f), col, Lighten(col, 0.6f)], [0f, 0.55f, 0.85f, 1f], SKShaderTileMode.Clamp);
            c.Save();
            c.Scale(1, outer.Height / outer.Width, Mid, cy);
            c.DrawCircle(Mid, cy, outer.Width / 2, p);
            c.Restore();
        }
        // Swirl dashes on the rim.
        using (var dash = Stroke(Lighten(col, 0.75f).WithAlpha(220), 3))
        {
            for (int i = 0; i < 6; i++)
                c.DrawArc(new SKRect(outer.Left + 8, outer.Top + 4, outer.Right - 8, outer.Bottom - 4), i * 60 + 10, 30, false, dash);
        }
        using (var o = Stroke(Darken(col, 0.6f), 3))
            c.DrawOval(outer, o);
        // Chevrons point down: into the portal at the entry, out of it at the exit.
        float start = entry ? 30 : 46;
        for (int i = 0; i < 2; i++)
            Chevron(c, Mid, start + i * 22, 22, 12, Lighten(col, 0.2f).WithAlpha((byte)(entry ? 140 + 70 * i : 210 - 70 * i)), Darken(col, 0.55f));
    }

    public static void Chevron(SKCanvas c, float x, float y, float halfWidth, float depth, SKColor fill, SKColor edge)
    {
        using var ch = new SKPath();
        ch.MoveTo(x - halfWidth, y - depth / 2);
        ch.LineTo(x, y + depth / 2);
        ch.LineTo(x + halfWidth, y - depth / 2);
        using (var o = Stroke(edge, 11))
            c.DrawPath(ch, o);
        using var p = Stroke(fill, 6.5f);
        c.DrawPath(ch, p);
    }

    /// <summary>A collecting cup at the bottom edge with an arrow into it.</summary>
    private static void DropPoint(SKCanvas c)
    {
        var gold = Hex(0x2FB36B);
        using (var glow = Blurred(gold.WithAlpha(140), 8))
            c.DrawOval(new SKRect(18, 96, 110, 128), glow);
        using (var cup = new SKPath())
        {
            cup.MoveTo(20, 98);
            cup.LineTo(108, 98);
            cup.LineTo(96, 124);
            cup.LineTo(32, 124);
            cup.Close();
            ShadedBody(c, cup, gold, 3.5f, gloss: false);
            using var lip = Stroke(Lighten(gold, 0.6f), 3);
            c.DrawLine(24, 101, 104, 101, lip);
        }
        using var arrow = RoundedPolygon([new(Mid - 12, 54), new(Mid + 12, 54), new(Mid + 12, 72), new(Mid + 24, 72), new(Mid, 94), new(Mid - 24, 72), new(Mid - 12, 72)], 3);
        using (var p = Fill(gold.WithAlpha(210)))
        {
            p.Shader = Vertical(54, 94, Lighten(gold, 0.5f).WithAlpha(170), gold.WithAlpha(235));
            c.DrawPath(arrow, p);
        }
        Outline(c, arrow, gold, 3);
    }

    /// <summary>Two faint chevrons showing the way stones fall out of the cell; rotated for the other sides.</summary>
    private static void FlowUp(SKCanvas c)
    {
        c.Save();
        c.Scale(1, -1, Mid, Mid);
        Chevron(c, Mid, 46, 26, 16, SKColors.White.WithAlpha(150), Hex(0x33415C, 110));
        Chevron(c, Mid, 76, 26, 16, SKColors.White.WithAlpha(200), Hex(0x33415C, 140));
        c.Restore();
    }
}
