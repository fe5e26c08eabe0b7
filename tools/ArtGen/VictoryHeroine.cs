using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The heroine who greets the player on the victory panel: the location's walking figure (same
/// dress, hair, colours and proportions, World.Figure) seen from the front at panel size, waving.
/// </summary>
public static class VictoryHeroine
{
    public const int W = 300, H = 520;

    public static SKBitmap Draw() => Render(W, H, c =>
    {
        // The location figure's 64 x 96 frame, scaled up and standing on the picture's bottom.
        const float s = 4.6f;
        c.Translate((W - 64 * s) / 2f, H - 96 * s - 8);
        c.Scale(s);
        using (var shadow = Fill(new SKColor(0, 0, 0, 60))) c.DrawOval(32, 90, 16, 4, shadow);
        using (var leg = Stroke(Hex(0x4A3B35), 5.5f)) { c.DrawLine(27, 68, 26, 88, leg); c.DrawLine(37, 68, 38, 88, leg); }
        using (var shoe = Fill(Hex(0x3A2A22))) { c.DrawOval(25, 88.5f, 4, 2, shoe); c.DrawOval(39, 88.5f, 4, 2, shoe); }
        // Arms behind the dress: one hangs, one waves above the head.
        using (var arm = Stroke(Hex(0xF0C7A0), 4.5f))
        {
            c.DrawLine(21, 44, 15, 62, arm);
            using var wave = new SKPath();
            wave.MoveTo(43, 44); wave.QuadTo(52, 38, 54, 24);
            c.DrawPath(wave, arm);
        }
        using (var hand = Fill(Hex(0xF0C7A0))) { c.DrawCircle(15, 63, 2.8f, hand); c.DrawCircle(54.5f, 22.5f, 3f, hand); }
        using var dress = new SKPath();
        dress.MoveTo(21, 39); dress.LineTo(43, 39); dress.LineTo(50, 72); dress.LineTo(14, 72); dress.Close();
        FillLit(c, dress, new SKRect(14, 39, 50, 72), Hex(0xD9485F), 0.3f, 0.3f);
        using (var hem = Stroke(Darken(Hex(0xD9485F), 0.3f), 1.2f)) c.DrawLine(14.5f, 71.4f, 49.5f, 71.4f, hem);
        using (var collar = Stroke(Hex(0xFBE3E6), 1.6f)) c.DrawArc(new SKRect(27, 35, 37, 43), 20, 140, false, collar);
        // Head and hair as on the map, the ponytail peeking out on both sides.
        const float hx = 32, hy = 25;
        using (var tail = Fill(Hex(0x6A3416))) { c.DrawOval(hx - 13, hy + 6, 3.5f, 8, tail); c.DrawOval(hx + 13, hy + 6, 3.5f, 8, tail); }
        using (var skin = Fill(Hex(0xF0C7A0))) c.DrawCircle(hx, hy, 13, skin);
        using (var hair = Fill(Hex(0x7A3E1C))) c.DrawArc(new SKRect(hx - 14, hy - 15, hx + 14, hy + 9), 180, 180, true, hair);
        using (var eye = Fill(Hex(0x2B2B33))) { c.DrawCircle(hx - 5, hy + 1, 2f, eye); c.DrawCircle(hx + 5, hy + 1, 2f, eye); }
        using (var cheek = Fill(Hex(0xF29A9A, 150))) { c.DrawCircle(hx - 8, hy + 5, 2.2f, cheek); c.DrawCircle(hx + 8, hy + 5, 2.2f, cheek); }
        using var smile = Stroke(Hex(0x6B2E22), 1.2f);
        c.DrawArc(new SKRect(hx - 4, hy + 2, hx + 4, hy + 8), 20, 140, false, smile);
    });
}
