/*
 * Lays the given sprites out in a grid, row by row in list order, and returns the sheet as one
 * bitmap. Draw works out the sheet's size from the sprite count, then paints a checker, the scaled
 * sprite and its label for each box. Fit shortens names that are too wide for their box.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>Every sprite on a checker backdrop with its name under it, for reviewing the set at a glance.</summary>
public static class ContactSheet
{
    private const int Box = 136;
    private const int Label = 30;
    private const int Columns = 12;
    private const int Margin = 8;

    public static SKBitmap Draw(IReadOnlyList<Sprite> sprites)
    {
        // Rounds up, so 13 sprites take 2 rows; an empty list gives 0 rows and a sheet of margins
        // only.
        int rows = (sprites.Count + Columns - 1) / Columns;
        int w = Margin * 2 + Columns * Box;
        int h = Margin * 2 + rows * (Box + Label);
        return Render(w, h, c =>
        {
            c.Clear(Hex(0x2B2F3A));
            using var font = new SKFont(SKTypeface.Default, 11);
            using var text = Fill(Hex(0xE8ECF4));
            using var dim = Fill(Hex(0x9AA3B5));
            using var light = Fill(Hex(0x6A7186));
            using var dark = Fill(Hex(0x545A6C));
            using var sampling = Fill(SKColors.White);
            for (int i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                // Integer division picks the row and the remainder the column: sprite 13 lands in
                // column 1, row 1, at x = 144, y = 174.
                float x = Margin + i % Columns * Box, y = Margin + i / Columns * (Box + Label);
                var cell = new SKRect(x + 4, y + 4, x + Box - 4, y + Box - 4);
                for (int cy = 0; cy < 8; cy++)
                    for (int cx = 0; cx < 8; cx++)
                    {
                        float sz = cell.Width / 8;
                        c.DrawRect(new SKRect(cell.Left + cx * sz, cell.Top + cy * sz, cell.Left + (cx + 1) * sz, cell.Top + (cy + 1) * sz), (cx + cy) % 2 == 0 ? light : dark);
                    }
                // The cap of 1 means small sprites keep their size, while larger ones, such as the
                // board atlas, shrink evenly to fit.
                float scale = MathF.Min(1f, MathF.Min(cell.Width / s.Bitmap.Width, cell.Height / s.Bitmap.Height));
                float dw = s.Bitmap.Width * scale, dh = s.Bitmap.Height * scale;
                var dest = new SKRect(cell.MidX - dw / 2, cell.MidY - dh / 2, cell.MidX + dw / 2, cell.MidY + dh / 2);
                using var image = SKImage.FromBitmap(s.Bitmap);
                c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
                // Full key on one line when it fits, else the group and the name on two lines.
                if (font.MeasureText(s.Key) <= Box - 4)
                    c.DrawText(s.Key, x + Box / 2f, y + Box + 12, SKTextAlign.Center, font, text);
                else
                {
                    c.DrawText(s.Group + "/", x + Box / 2f, y + Box + 9, SKTextAlign.Center, font, dim);
                    c.DrawText(Fit(s.Name, font), x + Box / 2f, y + Box + 22, SKTextAlign.Center, font, text);
                }
            }
        });
    }

    /// <summary>
    /// Drops characters from the end until the name and its ellipsis fit, but stops at four
    /// characters even if they are still too wide.
    /// </summary>
    private static string Fit(string name, SKFont font)
    {
        if (font.MeasureText(name) <= Box - 4) return name;
        while (name.Length > 4 && font.MeasureText(name + "…") > Box - 4)
            name = name[..^1];
        return name + "…";
    }
}
