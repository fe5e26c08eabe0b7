/*
 * Draws the bonus sprites as vector art, each painted back to front so that later shapes cover the
 * joins and rough ends of earlier ones. All is the way in: it hands a drawing method to Render for
 * each sprite and yields the result under the "bonuses" group. Coordinates are mostly offsets from
 * Mid, with y growing downwards, mixed with absolute heights in the tile. The methods share no
 * state but the canvas, so a method that changes its matrix or clip for one step puts it back
 * before drawing the next. Both bombs are built from BombBall and Fuse, and Spark finishes the
 * fuses and the rainbow ball.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Rockets in four facings, the two bombs, the kite and the rainbow ball.</summary>
public static class Bonuses
{
    // Down and left are mirror images rather than rotations, so the light stays on the top-left.
    private static readonly (string Name, float Degrees, bool FlipX, bool FlipY)[] Facings =
        [("up", 0, false, false), ("right", 90, false, false), ("down", 0, false, true), ("left", 90, true, false)];

    /// <summary>
    /// Runs as an iterator: each bitmap is rendered when the caller reaches it, and a second
    /// enumeration renders the set again.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        foreach (var (name, deg, flipX, flipY) in Facings)
            yield return new Sprite("bonuses", "rocket_" + name, Render(Cell, Cell, c =>
            {
                // Canvas transforms apply to the drawing in reverse order of these calls, so the
                // rocket is turned first and mirrored second. For "left", the 90 degree turn
                // points the nose right, then the horizontal flip sends it left. Swapping the two
                // lines would make that flip act on the upright rocket, and "left" would come out
                // pointing right.
                c.Scale(flipX ? -1 : 1, flipY ? -1 : 1, Mid, Mid);
                c.RotateDegrees(deg, Mid, Mid);
                Rocket(c);
            }));
        yield return new Sprite("bonuses", "big_bomb", Render(Cell, Cell, BigBomb));
        yield return new Sprite("bonuses", "bomb", Render(Cell, Cell, Bomb));
        yield return new Sprite("bonuses", "kite", Render(Cell, Cell, Kite));
        yield return new Sprite("bonuses", "rainbow_ball", Render(Cell, Cell, RainbowBall));
        yield return new Sprite("bonuses", "glow", Render(Cell, Cell, Glow));
        yield return new Sprite("bonuses", "shadow", Render(Cell, Cell, Shadow));
    }

    /// <summary>One warm glow shared by every bonus.</summary>
    private static void Glow(SKCanvas c)
    {
        using var p = Fill(SKColors.White);
        // The last stop is fully transparent and the gradient radius equals the circle's, so the
        // glow fades out exactly at the rim. Change both 62s together, or a hard edge or a cut-off
        // fade appears.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(Mid, Mid), 62,
            [Hex(0xFFF8E1, 230), Hex(0xFFE082, 170), Hex(0xFFB300, 0)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(Mid, Mid, 62, p);
    }

    /// <summary>One soft round shadow shared by every bonus, already offset down like the stone shadows.</summary>
    private static void Shadow(SKCanvas c)
    {
        using var p = Blurred(SKColors.Black.WithAlpha(105), 6);
        // The oval is 88 wide and 88 high, with its centre 8 below Mid.
        c.DrawOval(new SKRect(Mid - 44, Mid - 36, Mid + 44, Mid + 52), p);
    }

    /// <summary>A rocket pointing up; the other facings rotate it.</summary>
    private static void Rocket(SKCanvas c)
    {
        var red = Hex(0xE0312B);
        // Exhaust flame.
        using (var flame = new SKPath())
        {
            // The flame starts at 96, above the body's lower edge, so the body drawn later hides
            // its flat top.
            flame.MoveTo(Mid - 14, 96);
            flame.QuadTo(Mid - 12, 114, Mid, 126);
            flame.QuadTo(Mid + 12, 114, Mid + 14, 96);
            flame.Close();
            using var p = Fill(Hex(0xFFB300));
            // The last colour has zero alpha, which lets the flame's tip dissolve at 126 instead
            // of ending in a point of solid colour.
            p.Shader = Vertical(96, 126, Hex(0xFFF59D), Hex(0xFFA000), Hex(0xFF5722, 0));
            c.DrawPath(flame, p);
        }
        // Fins.
        foreach (int side in new[] { -1, 1 })
        {
            // The side factor of -1 or 1 mirrors the fin about the centre line. Its inner edge
            // lies 14 from that line, while the body is 18 to 20 wide on each side there, so the
            // body covers the root and no gap shows.
            using var fin = RoundedPolygon([new(Mid + side * 14, 62), new(Mid + side * 36, 92), new(Mid + side * 34, 106), new(Mid + side * 14, 96)], 4);
            ShadedBody(c, fin, red, 4, gloss: false);
        }
        // Body with nose cone.
        using var body = new SKPath();
        body.MoveTo(Mid, 6);
        body.CubicTo(Mid + 22, 22, Mid + 22, 40, Mid + 20, 56);
        body.LineTo(Mid + 18, 98);
        body.QuadTo(Mid, 104, Mid - 18, 98);
        body.LineTo(Mid - 20, 56);
        body.CubicTo(Mid - 22, 40, Mid - 22, 22, Mid, 6);
        body.Close();
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Horizontal(Mid - 22, Mid + 22, Hex(0xFFFFFF), Hex(0xE9EDF3), Hex(0x9AA3B2));
            c.DrawPath(body, p);
        }
        // The red paint is laid on as full-width rectangles, and the clip cuts them to the hull: 0
        // to 30 becomes the nose cone, 78 to 88 a stripe. The matching Restore drops only this
        // clip and keeps the facing transform set in All.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var p = Fill(red))
        {
            p.Shader = Horizontal(Mid - 22, Mid + 22, Lighten(red, 0.3f), red, Darken(red, 0.35f));
            c.DrawRect(new SKRect(0, 0, Cell, 30), p);
            c.DrawRect(new SKRect(0, 78, Cell, 88), p);
        }
        c.Restore();
        // Porthole.
        using (var ring = Fill(Hex(0x78909C)))
            c.DrawCircle(Mid, 52, 11, ring);
        using (var glass = Fill(Hex(0x4FC3F7)))
        {
            glass.Shader = Lit(new SKRect(Mid - 8, 44, Mid + 8, 60), Hex(0x29B6F6), 0.6f, 0.5f);
            c.DrawCircle(Mid, 52, 8, glass);
        }
        Gloss(c, body, 90);
        // The outline comes after the Restore because half of a stroke lies outside its path, and
        // the clip would have cut that half away.
        Outline(c, body, Hex(0x7A8494), 4.5f);
    }

    private static void BombBall(SKCanvas c, float cx, float cy, float r, SKColor body)
    {
        using var ball = new SKPath();
        ball.AddCircle(cx, cy, r);
        ShadedBody(c, ball, body, 5);
    }

    /// <summary>
    /// The cap is tilted by a fixed 40 degrees, which suits a cap on the upper right of a ball,
    /// where both bombs put it. A cap placed elsewhere on the rim would need another angle.
    /// </summary>
    private static void Fuse(SKCanvas c, SKPoint cap, SKPoint end, SKPoint bend)
    {
        using (var capPaint = Fill(Hex(0x9E9E9E)))
        {
            capPaint.Shader = Horizontal(cap.X - 10, cap.X + 10, Hex(0xE0E0E0), Hex(0x757575));
            c.Save();
            c.RotateDegrees(40, cap.X, cap.Y);
            c.DrawRoundRect(new SKRect(cap.X - 11, cap.Y - 8, cap.X + 11, cap.Y + 8), 3, 3, capPaint);
            using var o = Stroke(Hex(0x37474F), 3);
            c.DrawRoundRect(new SKRect(cap.X - 11, cap.Y - 8, cap.X + 11, cap.Y + 8), 3, 3, o);
            // The tilt has to end here, since end and bend are given in the caller's untilted
            // coordinates.
            c.Restore();
        }
        // The cord is a quadratic curve, so it is pulled towards bend without passing through it.
        // The same path is stroked twice, wide and dark, then thin and light, which gives it a
        // highlight along the middle.
        using var fuse = new SKPath();
        fuse.MoveTo(cap);
        fuse.QuadTo(bend, end);
        using (var s = Stroke(Hex(0x5D4037), 5))
            c.DrawPath(fuse, s);
        using (var s = Stroke(Hex(0xBCAAA4), 1.5f))
            c.DrawPath(fuse, s);
        Spark(c, end.X, end.Y, 13);
    }

    /// <summary>
    /// Every size scales with r: at r = 13 the glow circle has radius 10.4 and the smaller star
    /// 7.8.
    /// </summary>
    public static void Spark(SKCanvas c, float x, float y, float r)
    {
        using (var glow = Blurred(Hex(0xFFC107, 200), r * 0.5f))
            c.DrawCircle(x, y, r * 0.8f, glow);
        using var star = Twinkle(x, y, r, r * 0.22f);
        using var p = Fill(Hex(0xFFF8E1));
        c.DrawPath(star, p);
        c.RotateDegrees(45, x, y);
        using var small = Twinkle(x, y, r * 0.6f, r * 0.15f);
        c.DrawPath(small, p);
        // Undoes the 45 degree turn by hand in place of Save and Restore, so the caller's matrix
        // is unchanged for whatever it draws next.
        c.RotateDegrees(-45, x, y);
    }

    private static void Bomb(SKCanvas c)
    {
        // The ball sits left of and below the middle to leave room for the fuse. The cap is 28
        // right of and 34 above the ball's centre, about 44 away, so it straddles the rim of
        // radius 42.
        BombBall(c, Mid - 4, Mid + 8, 42, Hex(0x34384A));
        Fuse(c, new SKPoint(Mid + 24, Mid - 26), new SKPoint(Mid + 44, 10), new SKPoint(Mid + 30, Mid - 46));
    }

    /// <summary>The big bomb: a larger studded shell with a red band, so it is not mistaken for the plain bomb.</summary>
    private static void BigBomb(SKCanvas c)
    {
        var shell = Hex(0x2E2440);
        // The studs go down before the ball, which then hides any part of them that falls within
        // its radius of 46.
        foreach (var pt in Ring(Mid, Mid + 4, 8, 52, 22.5f))
        {
            using var stud = new SKPath();
            stud.AddCircle(pt.X, pt.Y, 9);
            ShadedBody(c, stud, Hex(0xB0B7C3), 3.5f, gloss: false);
        }
        BombBall(c, Mid, Mid + 4, 46, shell);
        using (var clip = new SKPath())
        using (var band = Stroke(Hex(0xE53935), 10))
        {
            // The clip is 2.5 smaller than the ball, which keeps the band off the shell's rim. The
            // arc reaches 50 to each side, past the clip, so the clip trims the band's ends to the
            // curve of the ball.
            clip.AddCircle(Mid, Mid + 4, 43.5f);
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            band.Shader = Vertical(Mid + 4, Mid + 34, Hex(0xFF8A80), Hex(0xE53935), Hex(0x8E1B17));
            band.StrokeCap = SKStrokeCap.Butt;
            // A sweep from 0 through 180 degrees is the lower half of the oval, so the band sags
            // as if wrapped round the front of the ball.
            c.DrawArc(new SKRect(Mid - 50, Mid - 2, Mid + 50, Mid + 26), 0, 180, false, band);
            c.Restore();
        }
        // Warning mark in the centre.
        c.Save();
        // Lifts the whole mark clear of the band: the triangle's base moves from Mid + 20 to Mid +
        // 6, while the band's middle lies near Mid + 26.
        c.Translate(0, -14);
        using (var mark = RoundedPolygon([new(Mid, Mid - 10), new(Mid + 17, Mid + 20), new(Mid - 17, Mid + 20)], 4))
        {
            using var p = Fill(Hex(0xFFD54F));
            c.DrawPath(mark, p);
            using var o = Stroke(Hex(0x5D4037), 2.5f);
            c.DrawPath(mark, o);
        }
        using (var bang = Fill(Hex(0x3E2723)))
        {
            c.DrawRoundRect(new SKRect(Mid - 2.5f, Mid - 1, Mid + 2.5f, Mid + 11), 2, 2, bang);
            c.DrawCircle(Mid, Mid + 15, 2.5f, bang);
        }
        c.Restore();
        Fuse(c, new SKPoint(Mid + 26, Mid - 30), new SKPoint(Mid + 46, 8), new SKPoint(Mid + 32, Mid - 50));
    }

    /// <summary>A four-panel kite with a bowed tail.</summary>
    private static void Kite(SKCanvas c)
    {
        // The hub is where the two spars cross, so it must keep the x of top and bottom and the y
        // of left and right.
        SKPoint top = new(Mid - 6, 8), right = new(Mid + 34, 48), bottom = new(Mid - 6, 100), left = new(Mid - 46, 48), hub = new(Mid - 6, 48);
        // Tail first so the kite covers its start.
        using (var tail = new SKPath())
        {
            tail.MoveTo(bottom);
            tail.CubicTo(Mid - 2, 120, Mid + 30, 96, Mid + 52, 118);
            using var s = Stroke(Hex(0x5D4037), 3);
            c.DrawPath(tail, s);
        }
        // The bow positions are set by hand to lie close to the tail curve; if the curve changes,
        // move them too.
        foreach (var (pos, col) in new[] { (new SKPoint(Mid + 12, 109), Hex(0xFFCA28)), (new SKPoint(Mid + 36, 106), Hex(0x42A5F5)) })
        {
            using var bow = new SKPath();
            // The corners are visited in crossing order, so the outline cuts itself at pos and
            // forms two triangles that meet there, the shape of a tied bow.
            bow.MoveTo(pos.X - 9, pos.Y - 7);
            bow.LineTo(pos.X + 9, pos.Y + 7);
            bow.LineTo(pos.X + 9, pos.Y - 7);
            bow.LineTo(pos.X - 9, pos.Y + 7);
            bow.Close();
            ShadedBody(c, bow, col, 2.5f, gloss: false);
        }
        var panels = new (SKPoint A, SKPoint B, SKColor Col)[]
        {
            (top, right, Hex(0xE53935)), (right, bottom, Hex(0xFFB300)), (bottom, left, Hex(0x1E88E5)), (left, top, Hex(0x43A047)),
        };
        foreach (var (a, b, col) in panels)
        {
            using var tri = new SKPath();
            tri.MoveTo(hub);
            tri.LineTo(a);
            tri.LineTo(b);
            tri.Close();
            // Each panel is lit within its own bounds, so the four shade separately and read as
            // stretched cloth.
            FillLit(c, tri, tri.Bounds, col, 0.4f, 0.3f);
        }
        using var kite = new SKPath();
        kite.MoveTo(top);
        kite.LineTo(right);
        kite.LineTo(bottom);
        kite.LineTo(left);
        kite.Close();
        Gloss(c, kite, 110);
        // The spars run along the seams between panels and cover them; the outline follows last,
        // over the spars' ends.
        using (var spar = Stroke(Hex(0xF5E6C8), 3))
        {
            c.DrawLine(top, bottom, spar);
            c.DrawLine(left, right, spar);
        }
        using var o = Stroke(Hex(0x3A2A1C), 4.5f);
        c.DrawPath(kite, o);
    }

    /// <summary>A ball wrapped in all the stone colours, with a bright core.</summary>
    private static void RainbowBall(SKCanvas c)
    {
        using var ball = new SKPath();
        ball.AddCircle(Mid, Mid, 48);
        // The first and last colours match so the sweep closes without a seam. With no positions
        // given, the seven stops are spread evenly, 60 degrees apart.
        SKColor[] bands = [Hex(0xE53935), Hex(0xF57C12), Hex(0xF6C21C), Hex(0x3FA34D), Hex(0x1E7FE0), Hex(0x8E44C8), Hex(0xE53935)];
        using (var p = Fill(SKColors.White))
        {
            p.Shader = SKShader.CreateSweepGradient(new SKPoint(Mid, Mid), bands, null);
            c.DrawPath(ball, p);
        }
        // Swirl: bright arms turning from the centre.
        c.Save();
        c.ClipPath(ball, SKClipOperation.Intersect, true);
        for (int i = 0; i < 6; i++)
        {
            using var arm = new SKPath();
            float a = i * 60 * MathF.PI / 180;
            arm.MoveTo(Mid, Mid);
            // Each arm ends 0.9 radians further round than its control point, which bends all six
            // the same way. The ends lie at radius 52, beyond the ball's 48, so the clip finishes
            // them at the rim.
            arm.QuadTo(Mid + 40 * MathF.Cos(a), Mid + 40 * MathF.Sin(a), Mid + 52 * MathF.Cos(a + 0.9f), Mid + 52 * MathF.Sin(a + 0.9f));
            using var s = Stroke(SKColors.White.WithAlpha(90), 5);
            c.DrawPath(arm, s);
        }
        using (var shade = Fill(SKColors.Black))
        {
            // The gradient's centre is up and to the left, and it stays clear out to 38.5 (0.55 of
            // 70). The lower right rim is about 69 away, so it gets nearly the full darkening.
            shade.Shader = SKShader.CreateRadialGradient(new SKPoint(Mid - 14, Mid - 16), 70,
                [SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(120)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(ball, shade);
        }
        using (var core = Fill(SKColors.White))
        {
            // Covers the point where the arms meet and fades to nothing at its own edge.
            core.Shader = SKShader.CreateRadialGradient(new SKPoint(Mid, Mid), 24,
                [SKColors.White, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(Mid, Mid, 24, core);
        }
        c.Restore();
        Gloss(c, ball, 150);
        using var o = Stroke(Hex(0x2A1E3C), 5);
        c.DrawPath(ball, o);
        // Drawn last so that it lies over the dark outline near the upper right rim.
        Spark(c, Mid + 30, Mid - 32, 12);
    }
}
