/*
 * Turns a list of sprites into files: one PNG per sprite in its group's folder, a packed atlas, a
 * JSON map of the atlas and a contact sheet. Write runs Pack first, because the atlas height is
 * known only after placing, and then gives the same placements to DrawExtruded and AtlasJson so
 * that picture and map agree. SavePng is also the way the panel, map and portrait writers save.
 * Bitmaps passed in stay the caller's and are not disposed here.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>Writes sprites, the packed atlas, its map and the contact sheet.</summary>
public static class Output
{
    /// <summary>
    /// Pixels kept free on each side of a sprite. DrawExtruded fills them, so Pack must leave twice
    /// this between neighbours.
    /// </summary>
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
                       DrawExtruded(c, s.Bitmap, x, y);
               }))
            SavePng(atlas, Path.Combine(outDir, "atlas.png"));
        // Written without a byte order mark.
        File.WriteAllText(Path.Combine(outDir, "atlas.json"), AtlasJson(placed), new UTF8Encoding(false));

        using var sheet = ContactSheet.Draw(sprites);
        SavePng(sheet, Path.Combine(outDir, "contact_sheet.png"));
    }

    /// <summary>Shelf packing: tallest first, each shelf filled left to right; every sprite keeps its own padding ring.</summary>
    public static List<(Sprite Sprite, int X, int Y)> Pack(IReadOnlyList<Sprite> sprites, out int height)
    {
        // Width and then key settle equal heights, so the layout does not depend on the order of
        // the input.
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
            // The widest sprite that fits is 2044 pixels: 2 + 2044 + 2 = 2048. Without this test a
            // wider one would run over the edge even on an empty shelf.
            if (w + 2 * Padding > AtlasWidth)
                throw new InvalidOperationException($"sprite {s.Key} is wider than the atlas");
            if (x + w + Padding > AtlasWidth)
            {
                y += shelf + 2 * Padding;
                x = Padding;
                shelf = 0;
            }
            placed.Add((s, x, y));
            // Leaves room for this sprite's right ring and the next one's left ring: a sprite 100
            // wide at x 2 puts its neighbour at 106.
            x += w + 2 * Padding;
            shelf = Math.Max(shelf, h);
        }
        // Adds the last shelf and its lower ring. One sprite 100 high gives 104, and an empty list
        // gives 4.
        height = y + shelf + Padding;
        return placed;
    }

    /// <summary>
    /// Draws a sprite and repeats its edge pixels into the padding, so filtered sampling at the edge of a
    /// full-bleed sprite (cell grounds, water, covers) picks up its own colour and tiles without seams.
    /// </summary>
    private static void DrawExtruded(SKCanvas c, SKBitmap bmp, int x, int y)
    {
        using var image = SKImage.FromBitmap(bmp);
        var nearest = new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
        // Src overwrites the target, alpha included, so translucent pixels are copied unchanged
        // rather than blended.
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        int w = bmp.Width, h = bmp.Height, p = Padding;
        void Copy(SKRect src, SKRect dst) => c.DrawImage(image, src, dst, nearest, paint);
        // Four edge strips one pixel thick are stretched to the padding's width, then the four
        // corner pixels, then the sprite itself.
        Copy(new SKRect(0, 0, w, 1), new SKRect(x, y - p, x + w, y));
        Copy(new SKRect(0, h - 1, w, h), new SKRect(x, y + h, x + w, y + h + p));
        Copy(new SKRect(0, 0, 1, h), new SKRect(x - p, y, x, y + h));
        Copy(new SKRect(w - 1, 0, w, h), new SKRect(x + w, y, x + w + p, y + h));
        Copy(new SKRect(0, 0, 1, 1), new SKRect(x - p, y - p, x, y));
        Copy(new SKRect(w - 1, 0, w, 1), new SKRect(x + w, y - p, x + w + p, y));
        Copy(new SKRect(0, h - 1, 1, h), new SKRect(x - p, y + h, x, y + h + p));
        Copy(new SKRect(w - 1, h - 1, w, h), new SKRect(x + w, y + h, x + w + p, y + h + p));
        c.DrawImage(image, x, y, nearest, paint);
    }

    private static string AtlasJson(List<(Sprite Sprite, int X, int Y)> placed)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        // Sorted by key, so the map's row order does not follow the packing order.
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

    /// <summary>
    /// At most four decimals and always a point: 0.5 gives "0.5", 1 gives "1", a third gives
    /// "0.3333".
    /// </summary>
    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// The folder must already exist. A file of the same name is replaced, and the bitmap is left
    /// for the caller to dispose.
    /// </summary>
    public static void SavePng(SKBitmap bmp, string path)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
