using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The board outline atlas: 5 columns by 4 rows of cell-sized tiles. Tiles are addressed as texture
/// coordinates (u = column * 0.2, v = row * 0.25 with v counted from the image's bottom), and each tile
/// draws the frame band on the sides where the playable board touches it ("below" is the tile's bottom).
/// </summary>
public static class Border
{
    public const int Columns = 5, Rows = 4;
    private const float Band = 34;
    private const float ShadowWidth = 9;

    [Flags]
    public enum Edge { None = 0, Bottom = 1, Left = 2, Top = 4, Right = 8, CornerBL = 16, CornerTL = 32, CornerTR = 64, CornerBR = 128 }

    /// <summary>Which edges every used tile (column, row from the bottom) shows.</summary>
    public static readonly (int Col, int Row, Edge Edges)[] Tiles =
    [
        (4, 2, Edge.Bottom | Edge.Left | Edge.Top | Edge.Right),
        (0, 1, Edge.Left | Edge.Top | Edge.Right),
        (1, 1, Edge.Bottom | Edge.Top | Edge.Right),
        (2, 1, Edge.Bottom | Edge.Left | Edge.Right),
        (3, 1, Edge.Bottom | Edge.Left | Edge.Top),
        (1, 3, Edge.Bottom),
        (2, 2, Edge.Top),
        (0, 2, Edge.Left),
        (3, 3, Edge.Right),
        (1, 0, Edge.Bottom | Edge.Left),
        (4, 1, Edge.Left | Edge.Top),
        (2, 0, Edge.Bottom | Edge.Right),
        (0, 0, Edge.Top | Edge.Right),
        (0, 3, Edge.CornerBR),
        (2, 3, Edge.CornerBL),
        (1, 2, Edge.CornerTR),
        (3, 2, Edge.CornerTL),
    ];

    private static readonly (float At, uint Rgb)[] Ramp =
    [
        (0f, 0x2E1A0C), (0.1f, 0x5A3518), (0.2f, 0xF6DA95), (0.42f, 0xD49A52), (0.74f, 0x9A5E2C), (0.88f, 0x6B3F1C), (1f, 0x2E1A0C),
    ];

    public static IEnumerable<Sprite> All()
    {
        yield return new Sprite("board", "outline", Atlas());
    }

    public static SKBitmap Atlas()
    {
        var bmp = new SKBitmap(new SKImageInfo(Columns * Cell, Rows * Cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        foreach (var (col, row, edges) in Tiles)
        {
            int ox = col * Cell, oy = (Rows - 1 - row) * Cell;
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                    bmp.SetPixel(ox + x, oy + y, Shade(Distance(x + 0.5f, y + 0.5f, edges)));
        }
        return bmp;
    }

    /// <summary>Distance from the board edge nearest to this point of the tile.</summary>
    private static float Distance(float x, float y, Edge e)
    {
        float d = float.MaxValue;
        if (e.HasFlag(Edge.Bottom)) d = MathF.Min(d, Cell - y);
        if (e.HasFlag(Edge.Top)) d = MathF.Min(d, y);
        if (e.HasFlag(Edge.Left)) d = MathF.Min(d, x);
        if (e.HasFlag(Edge.Right)) d = MathF.Min(d, Cell - x);
        if (e.HasFlag(Edge.CornerBL)) d = MathF.Min(d, Hypot(x, Cell - y));
        if (e.HasFlag(Edge.CornerTL)) d = MathF.Min(d, Hypot(x, y));
        if (e.HasFlag(Edge.CornerTR)) d = MathF.Min(d, Hypot(Cell - x, y));
        if (e.HasFlag(Edge.CornerBR)) d = MathF.Min(d, Hypot(Cell - x, Cell - y));
        return d;
    }

    private static float Hypot(float a, float b) => MathF.Sqrt(a * a + b * b);

    /// <summary>Bevelled wooden band, anti-aliased at its outer edge, with a soft shadow beyond it.</summary>
    private static SKColor Shade(float d)
    {
        float coverage = Math.Clamp(Band + 0.5f - d, 0f, 1f);
        float beyond = Math.Clamp((d - Band) / ShadowWidth, 0f, 1f);
        float shadow = d > Band - 0.5f ? 0.3f * (1 - beyond) * (1 - beyond) : 0f;
        var band = RampAt(Math.Clamp(d / Band, 0f, 1f));
        float a = coverage + shadow * (1 - coverage);
        if (a <= 0) return SKColors.Transparent;
        // Band over black shadow, mixed in straight (unpremultiplied) colour.
        float k = coverage / a;
        return new SKColor((byte)MathF.Round(band.Red * k), (byte)MathF.Round(band.Green * k), (byte)MathF.Round(band.Blue * k), (byte)MathF.Round(a * 255));
    }

    private static SKColor RampAt(float s)
    {
        for (int i = 1; i < Ramp.Length; i++)
            if (s <= Ramp[i].At)
            {
                float t = (s - Ramp[i - 1].At) / (Ramp[i].At - Ramp[i - 1].At);
                return Mix(Hex(Ramp[i - 1].Rgb), Hex(Ramp[i].Rgb), t);
            }
        return Hex(Ramp[^1].Rgb);
    }

    /// <summary>The tiles an outline cell draws for its neighbour mask (1 below, 2 left, 4 above, 8 right, 16 below-left, 32 above-left, 64 above-right, 128 below-right).</summary>
    public static List<(int Col, int Row)> TilesFor(int mask)
    {
        var list = new List<(int, int)>();
        if ((mask & 15) == 15) { list.Add((4, 2)); return list; }
        if ((mask & 14) == 14) list.Add((0, 1));
        if ((mask & 13) == 13) list.Add((1, 1));
        if ((mask & 11) == 11) list.Add((2, 1));
        if ((mask & 7) == 7) list.Add((3, 1));
        if ((mask & 11) == 1) list.Add((1, 3));
        if ((mask & 14) == 4) list.Add((2, 2));
        if ((mask & 7) == 2) list.Add((0, 2));
        if ((mask & 13) == 8) list.Add((3, 3));
        if ((mask & 15) == 3) list.Add((1, 0));
        if ((mask & 15) == 6) list.Add((4, 1));
        if ((mask & 15) == 9) list.Add((2, 0));
        if ((mask & 15) == 12) list.Add((0, 0));
        if ((mask & 137) == 128) list.Add((0, 3));
        if ((mask & 19) == 16) list.Add((2, 3));
        if ((mask & 76) == 64) list.Add((1, 2));
        if ((mask & 38) == 32) list.Add((3, 2));
        return list;
    }
}
