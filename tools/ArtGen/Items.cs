using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The heroine's food, drawn once for every screen that shows it (the HUD, the shops, the
/// victory and reward panels, the food booster): a round loaf with three cuts across its crust.
/// </summary>
public static class Items
{
    private static readonly SKColor Crust = Hex(0xD9953F);

    /// <summary>The loaf centred on (x, y), <paramref name="r"/> half its width.</summary>
    public static void Loaf(SKCanvas c, float x, float y, float r)
    {
        using (var shade = Blurred(SKColors.Black.WithAlpha(70), r * 0.08f)) c.DrawOval(x, y + r * 0.62f, r * 0.9f, r * 0.16f, shade);
        var body = new SKRect(x - r, y - r * 0.62f, x + r, y + r * 0.62f);
        using var loaf = new SKPath();
        loaf.AddRoundRect(body, r * 0.62f, r * 0.62f);
        ShadedBody(c, loaf, Crust, r * 0.08f);
        // The cuts, lighter dough showing through the crust.
        using var cut = Stroke(Lighten(Crust, 0.45f), r * 0.13f);
        using var edge = Stroke(Darken(Crust, 0.35f), r * 0.05f);
        for (int i = -1; i <= 1; i++)
        {
            float cx = x + i * r * 0.5f;
            c.DrawLine(cx - r * 0.16f, y - r * 0.34f, cx + r * 0.16f, y + r * 0.2f, edge);
            c.DrawLine(cx - r * 0.16f, y - r * 0.34f, cx + r * 0.16f, y + r * 0.2f, cut);
        }
    }
}
