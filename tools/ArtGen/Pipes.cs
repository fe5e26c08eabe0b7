/*
 * Draws the pipe sprites of the "blocks" group from a few upright parts. Straight, Corner and End
 * are each drawn in one basic position and turned about the cell's middle to give the other
 * directions, so a change to a part shows in all its rotations. Tube and Flange supply the shared
 * body and collar, and Across supplies the shading from one side of the pipe to the other.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Pipe pieces: straight, corner and end pieces named by the sides they open to.</summary>
public static class Pipes
{
    /// <summary>
    /// Half the tube's width, so tubes are 38 wide. Corner builds its bend from the same value,
    /// which keeps the pieces equally thick.
    /// </summary>
    private const float Half = 19;
    private static readonly SKColor Metal = Hex(0x3C9D8F);
    /// <summary>
    /// Clockwise order matters: index times 90 is the clockwise turn from the basic piece, and the
    /// next index is a corner's second side. Index 3 gives "left_up", since (3 + 1) % 4 is 0.
    /// </summary>
    private static readonly string[] Sides = ["up", "right", "down", "left"];

    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("blocks", "pipe_straight_h", Render(Cell, Cell, c => Straight(c, 90)));
        yield return new Sprite("blocks", "pipe_straight_v", Render(Cell, Cell, c => Straight(c, 0)));
        for (int i = 0; i < 4; i++)
        {
            // A copy for each pass, because the lambda would otherwise capture the loop variable
            // that all passes share.
            int side = i;
            yield return new Sprite("blocks", $"pipe_corner_{Sides[side]}_{Sides[(side + 1) % 4]}", Render(Cell, Cell, c =>
            {
                c.RotateDegrees(90 * side, Mid, Mid);
                Corner(c);
            }));
        }
        for (int i = 0; i < 4; i++)
        {
            int side = i;
            yield return new Sprite("blocks", "pipe_end_" + Sides[side], Render(Cell, Cell, c =>
            {
                c.RotateDegrees(90 * side, Mid, Mid);
                End(c);
            }));
        }
    }

    private static SKShader Across(float from, float to) =>
        Horizontal(from, to, Darken(Metal, 0.45f), Lighten(Metal, 0.45f), Metal, Darken(Metal, 0.5f));

    /// <summary>A vertical tube from the top edge to the bottom edge; rotated for the horizontal piece.</summary>
    private static void Straight(SKCanvas c, float deg)
    {
        // The shading turns with the canvas, so the highlight near the left of the upright tube
        // lies near the top of the horizontal one.
        c.RotateDegrees(deg, Mid, Mid);
        Tube(c, 0, Cell);
        Flange(c, 8);
        Flange(c, Cell - 8);
    }

    private static void Tube(SKCanvas c, float top, float bottom)
    {
        var r = new SKRect(Mid - Half, top, Mid + Half, bottom);
        using var p = Fill(Metal);
        p.Shader = Across(r.Left, r.Right);
        c.DrawRect(r, p);
        using var o = Stroke(Darken(Metal, 0.7f), 3.5f);
        // Outlines run along the sides and not across the ends, so no line separates two joined
        // pieces.
        c.DrawLine(r.Left, top, r.Left, bottom, o);
        c.DrawLine(r.Right, top, r.Right, bottom, o);
    }

    /// <summary>A collar across a vertical tube at height y.</summary>
    private static void Flange(SKCanvas c, float y)
    {
        var r = new SKRect(Mid - Half - 6, y - 7, Mid + Half + 6, y + 7);
        using var p = Fill(Metal);
        p.Shader = Across(r.Left, r.Right);
        c.DrawRoundRect(r, 3, 3, p);
        using var o = Stroke(Darken(Metal, 0.7f), 3);
        c.DrawRoundRect(r, 3, 3, o);
        // The collar overhangs the tube by 6, so a rivet 6 in from its end sits right on the
        // tube's edge.
        Blocks.Rivet(c, r.Left + 6, y, 2.2f);
        Blocks.Rivet(c, r.Right - 6, y, 2.2f);
    }

    /// <summary>A bend joining the top and right edges.</summary>
    private static void Corner(SKCanvas c)
    {
        // The bend is a ring round the cell's top right corner; the canvas cuts off all but the
        // part inside the cell.
        var centre = new SKPoint(Cell, 0);
        float inner = Mid - Half, outer = Mid + Half;
        using (var p = Stroke(Metal, outer - inner))
        {
            p.StrokeCap = SKStrokeCap.Butt;
            // Stops are fractions of the outer radius, so inner / outer is where the metal begins.
            // From there the colours repeat those of Across, from the inside of the bend outwards.
            p.Shader = SKShader.CreateRadialGradient(centre, outer,
                [SKColors.Transparent, Darken(Metal, 0.45f), Lighten(Metal, 0.45f), Metal, Darken(Metal, 0.5f)],
                [0f, inner / outer, (inner + 10) / outer, (inner + 22) / outer, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(centre, Mid, p);
        }
        using (var o = Stroke(Darken(Metal, 0.7f), 3.5f))
        {
            c.DrawCircle(centre, inner, o);
            c.DrawCircle(centre, outer, o);
        }
        Flange(c, 8);
        c.Save();
        // Turns the top collar to the right edge. Save and Restore keep the rotation set by All.
        c.RotateDegrees(90, Mid, Mid);
        Flange(c, 8);
        c.Restore();
    }

    /// <summary>An open mouth in the middle fed from the top edge.</summary>
    private static void End(SKCanvas c)
    {
        Tube(c, 0, Mid);
        Flange(c, 8);
        using var mouth = new SKPath();
        // Drawn after the tube and wide enough to cover its cut end at Mid.
        mouth.AddCircle(Mid, Mid + 4, 30);
        ShadedBody(c, mouth, Metal, 3.5f, gloss: false);
        using var rim = Fill(Lighten(Metal, 0.3f));
        c.DrawCircle(Mid, Mid + 4, 22, rim);
        using var hole = Fill(Hex(0x102A27));
        hole.Shader = SKShader.CreateRadialGradient(new SKPoint(Mid, Mid + 6), 18, [Hex(0x050F0E), Hex(0x1E4A44)], null, SKShaderTileMode.Clamp);
        c.DrawCircle(Mid, Mid + 4, 17, hole);
        using var o = Stroke(Darken(Metal, 0.7f), 2.5f);
        c.DrawCircle(Mid, Mid + 4, 22, o);
    }
}
