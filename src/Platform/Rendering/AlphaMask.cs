/*
 * Reduces a PNG to one alpha byte per pixel and answers lookups at fractional points of the
 * picture. ReadPng loads the file and passes its bytes to DecodePng, which walks the chunks,
 * inflates the joined image data, undoes the row filters and hands the alpha to the constructor.
 * DecodePng throws InvalidDataException for data it refuses; ReadPng turns that, like a file
 * access error, into a warning and null, so its callers must check for null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Rendering;

/// <summary>
/// The alpha channel of a picture, rows from the top, for hit tests that ignore transparent
/// pixels. Read from the PNG files ArtGen writes (8-bit, not interlaced).
/// </summary>
public sealed class AlphaMask
{
    private readonly byte[] _alpha;

    public int Width { get; }
    public int Height { get; }

    public AlphaMask(int width, int height, byte[] alpha)
    {
        // The array is kept, not copied, so changing it afterwards changes the mask.
        if (width <= 0 || height <= 0 || alpha.Length != width * height) throw new ArgumentException("the mask's size does not match its bytes");
        Width = width;
        Height = height;
        _alpha = alpha;
    }

    /// <summary>Alpha 0..1 at a point given in 0..1 of the picture, (0, 0) the bottom-left corner.</summary>
    public float AlphaAt(float u, float v)
    {
        // u = 1 gives x = Width, one past the row; the clamp brings it back to the last column.
        int x = Math.Clamp((int)(u * Width), 0, Width - 1);
        // Rows run from the top while v grows upwards: with Height 4, v = 0 gives 4, clamped to
        // row 3, the bottom one.
        int y = Math.Clamp((int)((1f - v) * Height), 0, Height - 1);
        return _alpha[y * Width + x] / 255f;
    }

    /// <summary>The mask of a PNG file, or null (with a warning) when the file is missing or of a kind not read here.</summary>
    public static AlphaMask? ReadPng(string path)
    {
        try
        {
            return DecodePng(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"[UI] no alpha mask from {Path.GetFileName(path)}: {e.Message}");
            return null;
        }
    }

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Decodes the alpha of an 8-bit, non-interlaced PNG (grey, RGB, grey+alpha, RGBA); an opaque kind gives all 255.</summary>
    public static AlphaMask DecodePng(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        // IDAT chunks are pieces of a single zlib stream, so they are joined here before
        // inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("a PNG chunk runs past the end");
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                colourType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data a chunk has 4 bytes each of length, type and checksum.
            pos += 12 + length;
        }
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colourType} is not read") };
        // The long product cannot wrap, and the cap keeps the buffer sizes computed below within
        // int.
        if (width <= 0 || height <= 0 || (long)width * height > 16_000_000) throw new InvalidDataException("bad PNG size");
        int stride = width * channels;
        // A filter byte precedes each row: 2 x 2 RGBA pixels give stride 8 and 18 raw bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("the PNG data ends early");
                read += n;
            }
        }
        // Starts as zeros, which the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var alpha = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are whole pixels apart, hence the step by channels, and are already
                // unfiltered bytes.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = src[i];
                // The cast keeps the low eight bits, since filters add modulo 256: 200 + 100 is
                // stored as 44.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
                });
            }
            for (int px = 0; px < width; px++)
                alpha[y * width + px] = channels is 2 or 4 ? line[px * channels + channels - 1] : (byte)255;
            (prev, line) = (line, prev);
        }
        return new AlphaMask(width, height, alpha);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b, as the PNG format
        // requires. With a = 50, b = 60, c = 50, p is 60 and b wins at distance 0.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
