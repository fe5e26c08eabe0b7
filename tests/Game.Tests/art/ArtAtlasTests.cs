/*
 * Checks the shipped art atlas on disk: the rectangles listed in atlas.json against the real size
 * of atlas.png. ArtDir finds the folder, PngSize reads the picture's size from its header without
 * decoding it, and Entries turns the JSON into records that the single test compares with that
 * size and with each other.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Brindle.Game.Tests.Art;

public class ArtAtlasTests
{
    private sealed record Entry(string Name, int X, int Y, int W, int H, double PivotX, double PivotY);

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first content/art that
    /// holds atlas.json, so the result does not depend on the working directory.
    /// </summary>
    private static string ArtDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "art");
            if (File.Exists(Path.Combine(candidate, "atlas.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/art/atlas.json not found above " + AppContext.BaseDirectory);
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // 24 bytes reach just past the size: 8 of signature, 4 of length, 4 of type, then width at
        // 16 and height at 20, both big-endian.
        byte[] head = new byte[24];
        using (var f = File.OpenRead(path))
            f.ReadExactly(head);
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.Equal(signature, head[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    private static List<Entry> Entries(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "atlas.json")));
        // ToList builds the records before doc is disposed; a lazy query would read a closed
        // document.
        return doc.RootElement.EnumerateObject().Select(p => new Entry(p.Name,
            p.Value.GetProperty("x").GetInt32(), p.Value.GetProperty("y").GetInt32(),
            p.Value.GetProperty("w").GetInt32(), p.Value.GetProperty("h").GetInt32(),
            p.Value.GetProperty("pivotX").GetDouble(), p.Value.GetProperty("pivotY").GetDouble())).ToList();
    }

    [Fact]
    public void EveryEntryLiesInsideTheAtlasAndNoTwoOverlap()
    {
        string dir = ArtDir();
        var (width, height) = PngSize(Path.Combine(dir, "atlas.png"));
        var entries = Entries(dir);
        Assert.NotEmpty(entries);

        foreach (var e in entries)
        {
            Assert.True(e.W > 0 && e.H > 0, $"{e.Name} has no area");
            Assert.True(e.X >= 0 && e.Y >= 0 && e.X + e.W <= width && e.Y + e.H <= height,
                $"{e.Name} ({e.X}, {e.Y}, {e.W} x {e.H}) lies outside the {width} x {height} atlas");
            Assert.InRange(e.PivotX, 0, 1);
            Assert.InRange(e.PivotY, 0, 1);
            Assert.Matches("^[a-z0-9_]+/[a-z0-9_]+$", e.Name);
        }

        // Starting j at i + 1 compares each pair once and no entry with itself.
        for (int i = 0; i < entries.Count; i++)
            for (int j = i + 1; j < entries.Count; j++)
            {
                Entry a = entries[i], b = entries[j];
                // Shared edges count as apart: an entry at x 0 with width 10 and one at x 10 pass
                // through 10 <= 10.
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a.Name} overlaps {b.Name}");
            }
    }
}
