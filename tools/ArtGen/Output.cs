using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>Writes sprites, the packed atlas, its map and the contact sheet.</summary>
public static class Output
{
    public const int Padding = 2;
    public const int AtlasWidth = 2048;

    public static void Write(string outDir, IReadOnlyList<Sprite> sprites)
    {
        Directory.CreateDirectory(outDir);
        foreach (var s in sprites)
        {
            var dir = Path.Combine(outDir, s.Group);
            Directory.CreateDirectory(dir);
            SavePng(s.Bitmap, Path.Combine(dir, s.Name + ".png"));
        }

        var placed = Pack(sprites, out int height);
        using (var atlas = Art.Render(AtlasWidth, height, c =>
               {
                   foreach (var (s, x, y) in placed)
                       c.DrawBitmap(s.Bitmap, x, y);
               }))
            SavePng(atlas, Path.Combine(outDir, "atlas.png"));
        File.WriteAllText(Path.Combine(outDir, "atlas.json"), AtlasJson(placed), new UTF8Encoding(false));

        using var sheet = ContactSheet.Draw(sprites);
        SavePng(sheet, Path.Combine(outDir, "contact_sheet.png"));
    }

    /// <summary>Shelf packing: tallest first, each shelf filled left to right.</summary>
    public static List<(Sprite Sprite, int X, int Y)> Pack(IReadOnlyList<Sprite> sprites, out int height)
    {
        var order = sprites
            .OrderByDescending(s => s.Bitmap.Height)
            .ThenByDescending(s => s.Bitmap.Width)
            .ThenBy(s => s.Key, StringComparer.Ordinal)
            .ToList();
        var placed = new List<(Sprite, int, int)>();
        int x = Padding, y = Padding, shelf = 0;
        foreach (var s in order)
        {
            int w = s.Bitmap.Width, h = s.Bitmap.Height;
            if (w + 2 * Padding > AtlasWidth)
                throw new InvalidOperationException($"sprite {s.Key} is wider than the atlas");
            if (x + w + Padding > AtlasWidth)
            {
                y += shelf + Padding;
                x = Padding;
                shelf = 0;
            }
            placed.Add((s, x, y));
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }
        height = y + shelf + Padding;
        return placed;
    }

    private static string AtlasJson(List<(Sprite Sprite, int X, int Y)> placed)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        var rows = placed.OrderBy(p => p.Sprite.Key, StringComparer.Ordinal).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var (s, x, y) = rows[i];
            sb.Append(CultureInfo.InvariantCulture,
                $"  \"{s.Key}\": {{\"x\": {x}, \"y\": {y}, \"w\": {s.Bitmap.Width}, \"h\": {s.Bitmap.Height}, \"pivotX\": {F(s.PivotX)}, \"pivotY\": {F(s.PivotY)}}}");
            sb.Append(i + 1 < rows.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static void SavePng(SKBitmap bmp, string path)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
