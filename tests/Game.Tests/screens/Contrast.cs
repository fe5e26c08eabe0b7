/*
 * Problems walks the window's draw list and judges each shown text against the items drawn before
 * it. For one text, Median composes those items at a grid of points inside the ink box, Blend lays
 * the text's colour over the median, and Ratio compares the two. Sample turns a point on an image
 * into a texture pixel, which Picture takes from a cache filled by Decode. The cache is static and
 * shared by all engines, so it is read and written under a lock.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Game.Tests.Screens;

/// <summary>
/// How well a text stands out: the colours drawn behind its letters are composed from the
/// screen's graphics below it (plain colours and the PNG pictures, as the window blends them),
/// and the text's colour is compared with their median by the WCAG contrast ratio.
/// </summary>
internal static class Contrast
{
    /// <summary>
    /// WCAG's AA level for normal text; it is applied here to large texts as well.
    /// </summary>
    public const float Wanted = 4.5f;

    /// <summary>Every shown text under <paramref name="root"/> whose contrast against what is behind it is below <see cref="Wanted"/>.</summary>
    public static List<string> Problems(Engine engine, GameObject root)
    {
        // The list is in drawing order, so a text's index is also the number of items beneath it.
        // It uses LayoutCheck's window size because the ink boxes are compared with these screen
        // rectangles in the same pixels.
        var drawn = new UICollector().Collect(engine.Scenes.LoadedScenes, LayoutCheck.Width, LayoutCheck.Height).ToList();
        var texts = LayoutCheck.Collect(engine, root).Where(i => i.IsText).ToList();
        var problems = new List<string>();
        foreach (var t in texts)
        {
            // Matched by graphic, since two texts may share words and place. A text missing from
            // the list would give -1 and throw on the next line.
            int index = drawn.FindIndex(d => d.Graphic == t.Graphic);
            var colour = drawn[index].Color;
            var behind = Median(engine, drawn, index, t.Ink);
            // The text's own alpha blends it into what is behind.
            var seen = Blend(behind, colour);
            // A fully transparent text becomes its own background and scores 1, the lowest ratio.
            float ratio = Ratio(seen, behind);
            if (ratio < Wanted) problems.Add($"{t} has a contrast of {ratio:F2} against {Hex(behind)}");
        }
        return problems;
    }

    public static float Ratio(Color a, Color b)
    {
        // Sorting out lighter and darker makes the argument order irrelevant. Black on white gives
        // 1.05 / 0.05 = 21, and equal colours give 1.
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float Luminance(Color c)
    {
        // Undoes the sRGB curve, as the weights below hold for linear light only. They add up to
        // 1, so white has luminance 1.
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    private static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";

    /// <summary>
    /// Samples the centres of 12 x 6 equal cells, so no point lies on the area's edge: in a box 120
    /// wide the first x is 5 in. Only images count as background; texts drawn earlier are passed
    /// over.
    /// </summary>
    private static Color Median(Engine engine, List<UIDrawItem> drawn, int below, Rect area)
    {
        var samples = new List<Color>();
        const int Nx = 12, Ny = 6;
        for (int j = 0; j < Ny; j++)
        for (int i = 0; i < Nx; i++)
        {
            float x = area.X + area.Width * (i + 0.5f) / Nx, y = area.Y + area.Height * (j + 0.5f) / Ny;
            // An opaque dark ground stands under the images, so a point that none of them covers
            // still has a colour.
            var c = new Color(0.09f, 0.1f, 0.15f, 1f);
            for (int k = 0; k < below; k++)
            {
                var d = drawn[k];
                if (d.Graphic is not UIImage image) continue;
                var r = d.ScreenRect;
                if (x < r.X || x >= r.XMax || y < r.Y || y >= r.YMax) continue;
                if (d.HasClip && !d.ScreenClip.Contains(new System.Numerics.Vector2(x, y))) continue;
                c = Blend(c, Sample(engine, image, r, x, y) * d.Color);
            }
            samples.Add(c);
        }
        // Takes entry 36 of the 72 sorted by luminance. That is a colour really sampled, and a few
        // bright or dark spots do not shift it as they would an average.
        samples.Sort((a, b) => Luminance(a).CompareTo(Luminance(b)));
        return samples[samples.Count / 2];
    }

    /// <summary>
    /// Straight alpha over an opaque ground: alpha 0 keeps the lower colour and 1 replaces it. The
    /// result is opaque, ready to be the next ground.
    /// </summary>
    private static Color Blend(Color under, Color over) => new(
        under.R + (over.R - under.R) * over.A, under.G + (over.G - under.G) * over.A, under.B + (over.B - under.B) * over.A, 1f);

    /// <summary>
    /// White stands in for an image without a sprite or with an unreadable picture, which leaves
    /// the caller's tint as the colour.
    /// </summary>
    private static Color Sample(Engine engine, UIImage image, Rect r, float x, float y)
    {
        var sprite = image.Sprite;
        if (sprite == null || string.IsNullOrEmpty(sprite.Texture)) return Color.White;
        var png = Picture(engine, sprite.Texture);
        if (png == null) return Color.White;
        var src = sprite.Rect.Width > 0 ? sprite.Rect : new Rect(0, 0, png.Value.W, png.Value.H);
        if (image.PreserveAspect)
        {
            float aspect = src.Width / src.Height;
            // Shrinks the box to the picture's shape and centres it: a square picture in a 200 x
            // 100 box is drawn 100 wide, 50 in from the left. Points in the empty strips return a
            // transparent colour and so change nothing.
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
            if (x < r.X || x >= r.XMax || y < r.Y || y >= r.YMax) return new Color(0, 0, 0, 0);
        }
        // Nearest pixel, without filtering. The clamp keeps the index inside the picture even when
        // the sprite's rectangle reaches past it.
        int px = Math.Clamp((int)(src.X + (x - r.X) / r.Width * src.Width), 0, png.Value.W - 1);
        int py = Math.Clamp((int)(src.Y + (y - r.Y) / r.Height * src.Height), 0, png.Value.H - 1);
        int o = (py * png.Value.W + px) * 4;
        var p = png.Value.Rgba;
        return new Color(p[o] / 255f, p[o + 1] / 255f, p[o + 2] / 255f, p[o + 3] / 255f);
    }

    /// <summary>
    /// Keyed by texture name and kept for the whole run. A null entry records a missing or
    /// unsupported file, so it is not tried again.
    /// </summary>
    private static readonly Dictionary<string, (int W, int H, byte[] Rgba)?> Pictures = new();

    private static (int W, int H, byte[] Rgba)? Picture(Engine engine, string texture)
    {
        lock (Pictures)
        {
            if (Pictures.TryGetValue(texture, out var known)) return known;
            var file = engine.Content.Resolve(texture);
            var decoded = file != null && File.Exists(file) ? Decode(File.ReadAllBytes(file)) : null;
            Pictures[texture] = decoded;
            return decoded;
        }
    }

    /// <summary>An 8-bit, non-interlaced PNG (grey, RGB, grey+alpha, RGBA) as straight RGBA bytes.</summary>
    private static (int W, int H, byte[] Rgba)? Decode(byte[] png)
    {
        int width = 0, height = 0, type = -1;
        using var idat = new MemoryStream();
        // Chunks begin after the 8-byte signature. Each has 4 bytes of length, 4 of kind, the data
        // and a 4-byte checksum that is skipped unread, hence the step of 12 + length.
        for (int pos = 8; pos + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) return null;
                type = data[9];
            }
            else if (kind == "IDAT") idat.Write(data);
            else if (kind == "IEND") break;
            pos += 12 + length;
        }
        // Bytes per pixel for each colour type. A palette picture, or a file without a header
        // chunk, gives 0 and is refused.
        int ch = type switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (ch == 0) return null;
        int stride = width * ch;
        // Each row is preceded by one filter byte. The data chunks form a single zlib stream, so
        // they are joined before unpacking, and a stream that is too short throws.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        // The row above the first counts as zeros. The two buffers swap after each row, because
        // the filters need the previous row already decoded.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours to the left, above and above left; those outside the picture are 0.
                // Paeth picks the one nearest a + b - c: for 10, 20 and 15 the estimate is 15, so
                // c wins.
                int a = i >= ch ? line[i - ch] : 0, b = prev[i], c = i >= ch ? prev[i - ch] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                // The cast wraps modulo 256, as PNG filters require: 100 + 200 is stored as 44.
                line[i] = (byte)(filter switch { 1 => src[i] + a, 2 => src[i] + b, 3 => src[i] + ((a + b) >> 1), 4 => src[i] + paeth, _ => src[i] });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * ch;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ch switch
                {
                    1 => (line[s], line[s], line[s], (byte)255),
                    2 => (line[s], line[s], line[s], line[s + 1]),
                    3 => (line[s], line[s + 1], line[s + 2], (byte)255),
                    _ => (line[s], line[s + 1], line[s + 2], line[s + 3]),
                };
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }
}
