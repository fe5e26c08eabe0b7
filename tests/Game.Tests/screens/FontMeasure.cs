/*
 * The constructor parses the font once: it finds the tables, works out the scale from font units
 * to atlas pixels, and stores an advance for each character that Format4 yields. Measure then only
 * adds up stored advances, so it never touches the font bytes. Game holds the one instance the
 * layout checks share.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brindle.Game.Tests.Screens;

/// <summary>
/// Text sizes as the window measures them: the game's TrueType font read from content/fonts/,
/// glyph advances taken at the window's 64-pixel atlas size (truncated to whole pixels, as the
/// atlas keeps them), scaled to the size drawn, with the window's letter spacing of size / 24.
/// </summary>
internal sealed class FontMeasure
{
    private const int AtlasSize = 64;
    /// <summary>
    /// Code point to advance, in whole atlas pixels.
    /// </summary>
    private readonly Dictionary<int, int> _advance = new();
    /// <summary>
    /// Advance of glyph 0, the font's missing-glyph shape, used for characters without an entry.
    /// </summary>
    private readonly int _fallbackAdvance;

    private FontMeasure(byte[] ttf)
    {
        // The table directory follows a 12-byte header in records of 16 bytes, with the tag first
        // and the table's offset at byte 8.
        var tables = new Dictionary<string, int>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            tables[Encoding.ASCII.GetString(ttf, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8));
        }
        int hhea = tables["hhea"], hmtx = tables["hmtx"], cmap = tables["cmap"];
        short ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 4));
        // Normally negative, so subtracting it adds the depth below the baseline. With 800 and
        // -200 the scale is 64 / 1000, and an advance of 510 units becomes 32.64, kept as 32.
        short descent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hhea + 34));
        // The atlas is made for a pixel height of ascent minus descent.
        float scale = AtlasSize / (float)(ascent - descent);
        int Advance(int glyph)
        {
            // Glyphs past the last full metric record share its advance, as in monospaced fonts.
            int g = Math.Min(glyph, metrics - 1);
            return (int)(BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hmtx + g * 4)) * scale);
        }
        _fallbackAdvance = Advance(0);
        foreach (var (code, glyph) in Format4(ttf, cmap)) _advance[code] = Advance(glyph);
    }

    /// <summary>
    /// Yields the pairs of the first Windows Unicode subtable in format 4. That format holds 16-bit
    /// codes only, so an emoji gets the fallback advance; a font without such a subtable yields
    /// nothing.
    /// </summary>
    private static IEnumerable<(int Code, int Glyph)> Format4(byte[] ttf, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 4));
            if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub)) != 4) continue;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 6));
            // Four parallel arrays with one 2-byte entry per segment; the extra 2 skips the
            // padding after the end codes.
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + s * 2));
                int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + s * 2));
                int delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + s * 2));
                int offsetAt = offsets + s * 2;
                int offset = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(offsetAt));
                // 0xFFFF only closes the segment list and is no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // Without an offset the glyph is code plus delta, modulo 65536: code 65 with
                    // delta -29 gives 36. Otherwise the offset counts from its own position in the
                    // file.
                    int glyph = offset == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(offsetAt + offset + (c - start) * 2));
                    // Glyph 0 means missing and must stay 0, so delta is not added to it.
                    if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    yield return (c, glyph);
                }
            }
            yield break;
        }
    }

    private static FontMeasure? _game;

    /// <summary>The game's UI font.</summary>
    public static FontMeasure Game => _game ??= new FontMeasure(File.ReadAllBytes(
        Path.Combine(Brindle.Platform.Content.ContentStore.Locate().Root, "fonts", "DejaVuSans.ttf")));

    /// <summary>Width and height in pixels of <paramref name="text"/> drawn at <paramref name="size"/> pixels; lines split at '\n' and stand 1.15 sizes apart.</summary>
    public Vector2 Measure(string text, float size)
    {
        string[] lines = text.Split('\n');
        float width = 0;
        foreach (string line in lines)
        {
            int advance = 0, runes = 0;
            // Runes rather than chars, so a surrogate pair is looked up and spaced as one
            // character.
            foreach (var rune in line.EnumerateRunes())
            {
                advance += _advance.TryGetValue(rune.Value, out int a) ? a : _fallbackAdvance;
                runes++;
            }
            // Spacing stands between letters only. Three letters of advance 30 at size 32 take 45
            // + 2 x 32 / 24 = 47.67 pixels, and an empty line takes 0.
            float w = advance * size / AtlasSize + Math.Max(0, runes - 1) * size / 24f;
            width = Math.Max(width, w);
        }
        return new Vector2(width, size * 1.15f * lines.Length);
    }
}
