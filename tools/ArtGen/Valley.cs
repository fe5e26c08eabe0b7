/*
 * Draws the valley's tiles, props, miller and flour item and saves them as PNG files below an
 * output folder. Write enumerates All, which renders each picture only when asked, then saves and
 * disposes it. Ground tiles share the Diamond outline as fill and clip, while most props go
 * through Shadowed, which puts a soft oval under the drawing. Every painter works back to front,
 * so the order of the draw calls decides what covers what. Random details use fixed seeds, which
 * keeps the pictures the same from run to run as long as the order of random draws is kept.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The art of the second location, Mill valley, written beside the farm's into world/: ground tiles
/// in the valley's warmer colours, the windmill, the miller's cottage, the bridge whole and broken,
/// the valley's own props (poplars, hay, flour sacks, a dry-stone wall, a millstone, a pump), the
/// miller himself and the sack of flour he gives. Sizes and pivots follow the farm's pictures.
/// </summary>
public static class Valley
{
    /// <summary>
    /// Short names for the world's tile size. The ruts, plank seams and nails below use fixed pixel
    /// positions, so they do not follow if these sizes change.
    /// </summary>
    private const int TileW = World.TileW, TileH = World.TileH;

    /// <summary>
    /// Each bitmap belongs to whoever enumerates, and a second enumeration draws everything again.
    /// Paths are relative, with the output folder put in front by Write.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("world/tiles/valley_meadow.png", Tile(0xA9C95B, 31));
        yield return ("world/tiles/valley_meadow_dark.png", Tile(0x93B44C, 32));
        yield return ("world/tiles/valley_track.png", Tile(0xE2C48E, 33, ruts: true));
        yield return ("world/tiles/valley_wheat.png", Tile(0xE2B84A, 34, wheat: true));
        // Uses the same base colour as the plain meadow, so the two blend side by side; the other
        // seed gives it different specks.
        yield return ("world/tiles/valley_poppies.png", Tile(0xA9C95B, 35, poppies: true));
        yield return ("world/tiles/valley_planks.png", Planks());
        yield return ("world/props/mill.png", Mill());
        yield return ("world/props/cottage.png", Cottage());
        yield return ("world/props/bridge.png", Bridge(broken: false));
        yield return ("world/props/bridge_broken.png", Bridge(broken: true));
        yield return ("world/props/poplar.png", Poplar());
        yield return ("world/props/haybale.png", HayBale());
        yield return ("world/props/sacks.png", Sacks());
        yield return ("world/props/stonewall.png", StoneWall());
        yield return ("world/props/millstone.png", Millstone());
        yield return ("world/props/pump.png", Pump());
        yield return ("world/chars/miller.png", Miller());
        yield return ("world/items/flour.png", FlourSack(64, 56));
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            // The folder has to exist before the save, and the paths lead into several subfolders.
            // The call does nothing when the folder is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            // Released before the loop asks for the next picture, so the finished ones do not pile
            // up in memory.
            bmp.Dispose();
        }
    }

    /// <summary>
    /// A diamond that touches the middle of each side of a w x h box. The caller owns the returned
    /// path and must dispose it.
    /// </summary>
    private static SKPath Diamond(float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(w / 2, 0);
        p.LineTo(w, h / 2);
        p.LineTo(w / 2, h);
        p.LineTo(0, h / 2);
        p.Close();
        return p;
    }

    /// <summary>
    /// Renders a picture with a ground shadow under what draw paints. The oval is centred 10 px
    /// above the bottom and is 9 px high each way, so it ends 1 px inside the picture; its width
    /// follows w, reaching 57.6 px to each side for the 160 px bridge. Drawings should therefore
    /// stand near h - 10, or they seem to float.
    /// </summary>
    private static SKBitmap Shadowed(int w, int h, Action<SKCanvas> draw) => Art.Render(w, h, c =>
    {
        using var shadow = Art.Fill(new SKColor(0, 0, 0, 60));
        c.DrawOval(w / 2f, h - 10, w * 0.36f, 9, shadow);
        draw(c);
    });

    /// <summary>
    /// One painter for the ground tiles: a flat diamond with specks, plus whichever extras are
    /// switched on. The extras are separate checks, so they can be combined, and they continue the
    /// generator already used by the specks.
    /// </summary>
    private static SKBitmap Tile(uint rgb, uint seed, bool ruts = false, bool wheat = false, bool poppies = false) => Art.Render(TileW, TileH, c =>
    {
        var body = Art.Hex(rgb);
        using var path = Diamond(TileW, TileH);
        using (var fill = Art.Fill(body)) c.DrawPath(path, fill);
        c.Save();
        // Keeps specks, stalks and ruts inside the diamond, as they are placed in the whole
        // rectangle. The clip is lifted before the edge is stroked, otherwise half of that line
        // would be lost.
        c.ClipPath(path, antialias: true);
        var rng = new Rng(seed);
        Art.Speckle(c, rng, new SKRect(0, 0, TileW, TileH), 36, Art.Lighten(body, 0.18f), Art.Darken(body, 0.1f), 1f, 2.2f);
        if (ruts)
        {
            // Two cart ruts running along the tile's long axis.
            using var rut = Art.Stroke(Art.Darken(body, 0.18f), 3f);
            // Both ruts fall 34 px over 68 px, the same 1 to 2 slope as the edges of a diamond
            // twice as wide as it is high.
            c.DrawLine(20, 22, 88, 56, rut);
            c.DrawLine(40, 8, 108, 42, rut);
        }
        if (wheat)
        {
            using var stalk = Art.Stroke(Art.Darken(body, 0.25f), 1.5f);
            using var ear = Art.Fill(Art.Lighten(body, 0.25f));
            for (int i = 0; i < 22; i++)
            {
                // The base of a stalk stays at least 10 px below the top, because the stalk rises
                // 9 px and the ear sits above that. An ear near the slanted edges is still cut by
                // the clip.
                float x = rng.Range(14, TileW - 14), y = rng.Range(10, TileH - 6);
                c.DrawLine(x, y, x + 1, y - 9, stalk);
                c.DrawOval(x + 1, y - 10, 1.6f, 3.2f, ear);
            }
        }
        if (poppies)
            for (int i = 0; i < 7; i++)
            {
                // The margins hold the flowers to the middle of the box, as its corners lie
                // outside the diamond.
                float x = rng.Range(28, TileW - 28), y = rng.Range(14, TileH - 14);
                using var petal = Art.Fill(Art.Hex(0xE0442E));
                c.DrawCircle(x, y, 3.4f, petal);
                using var mid = Art.Fill(Art.Hex(0x2B2B33));
                c.DrawCircle(x, y, 1.1f, mid);
            }
        c.Restore();
        using var edge = Art.Stroke(Art.Darken(body, 0.16f).WithAlpha(80), 1.5f);
        c.DrawPath(path, edge);
    });

    private static SKBitmap Planks() => Art.Render(TileW, TileH, c =>
    {
        using var path = Diamond(TileW, TileH);
        using (var fill = Art.Fill(Art.Hex(0x9C6B45))) c.DrawPath(path, fill);
        c.Save();
        c.ClipPath(path, antialias: true);
        using var line = Art.Stroke(Art.Hex(0x6E4A2E), 2.5f);
        // The seams lean 64 px to the right over 64 px of height, 14 px apart. The first starts at
        // x -56 so that the left half of the tile gets seams as well.
        for (int i = -4; i < 12; i++) c.DrawLine(i * 14, 64, i * 14 + 64, 0, line);
        using var nail = Art.Fill(Art.Hex(0x4A4A52));
        // Eight nails from x 20 to 104, alternately 4 px above and below y 32.
        for (int i = 0; i < 8; i++) c.DrawCircle(20 + i * 12, 32 + (i % 2 == 0 ? -4 : 4), 1.4f, nail);
        c.Restore();
    });

    /// <summary>A stone tower narrowing upwards under a cone of shingles, its four sails crossed.</summary>
    private static SKBitmap Mill() => Art.Render(256, 320, c =>
    {
        using (var shadow = Art.Fill(new SKColor(0, 0, 0, 55))) c.DrawOval(128, 292, 96, 26, shadow);
        var stone = Art.Hex(0xD9CDB4);
        using var tower = new SKPath();
        // The tower is 132 px wide at the foot and 88 px at the top, which are the numbers the
        // joint rows rely on.
        tower.MoveTo(62, 292); tower.LineTo(194, 292); tower.LineTo(172, 112); tower.LineTo(84, 112); tower.Close();
        Art.FillLit(c, tower, new SKRect(62, 112, 194, 292), stone, 0.3f, 0.35f);
        var rng = new Rng(41);
        c.Save();
        c.ClipPath(tower, antialias: true);
        using (var joint = Art.Stroke(Art.Darken(stone, 0.2f), 1.5f))
            for (int row = 0; row < 9; row++)
            {
                float y = 130 + row * 18;
                // Half the tower's width at this height: 44 at the top, growing by 22 over its 180
                // px. The first row at y 130 gets 46.2 and the last at 274 gets 63.8, so each
                // joint ends on the slanted wall.
                float half = 44 + (y - 112) / 180f * 22;
                c.DrawLine(128 - half, y, 128 + half, y, joint);
                for (int k = 0; k < 4; k++)
                {
                    // Four upright joints per row, a quarter of the row's width apart; odd rows
                    // shift by half a stone, as in laid masonry. In the first row they stand at
                    // about x 82, 105, 128 and 151.
                    float x = 128 - half + (k + (row % 2) * 0.5f) * (half * 2 / 4);
                    c.DrawLine(x, y, x, y + 18, joint);
                }
            }
        Art.Speckle(c, rng, new SKRect(70, 114, 186, 290), 40, Art.Lighten(stone, 0.2f), Art.Darken(stone, 0.15f), 1f, 2f);
        c.Restore();
        using var door = new SKPath();
        door.AddRoundRect(new SKRect(112, 236, 144, 292), 14, 14);
        using (var f = Art.Fill(Art.Hex(0x6B4A32))) c.DrawPath(door, f);
        using (var f = Art.Fill(Art.Hex(0x9BD1F0))) c.DrawRect(118, 160, 20, 22, f);
        using (var frame = Art.Stroke(Art.Hex(0xFFFFFF), 2.5f)) c.DrawRect(118, 160, 20, 22, frame);
        using var roof = new SKPath();
        // The roof's base lies 6 px below the tower's top and reaches 12 px past it on each side,
        // which hides the joint and forms the eaves.
        roof.MoveTo(72, 118); roof.LineTo(128, 46); roof.LineTo(184, 118); roof.Close();
        Art.FillLit(c, roof, new SKRect(72, 46, 184, 118), Art.Hex(0x8E5A3C), 0.3f, 0.35f);
        // The sails: four lattice blades on a hub, turned a little off the cross.
        using var wood = Art.Stroke(Art.Hex(0x5A3B22), 5f);
        using var cloth = Art.Fill(Art.Hex(0xF4EEDF));
        using var lattice = Art.Stroke(Art.Hex(0x8A6A4A), 1.5f);
        var hub = new SKPoint(128, 100);
        for (int i = 0; i < 4; i++)
        {
            // A quarter turn per blade plus 0.35 radians, about 20 degrees, which turns the whole
            // cross.
            double a = Math.PI / 2 * i + 0.35;
            var tip = new SKPoint(hub.X + (float)Math.Cos(a) * 110, hub.Y + (float)Math.Sin(a) * 110);
            // The blade's direction turned by 90 degrees and made 16 long, so adding it to both
            // ends gives the blade its width. All of the cloth lies on one side of its spar.
            var side = new SKPoint(-(float)Math.Sin(a) * 16, (float)Math.Cos(a) * 16);
            // The cloth starts 24 px out from the hub, while the spar below begins at the hub
            // itself.
            var from = new SKPoint(hub.X + (float)Math.Cos(a) * 24, hub.Y + (float)Math.Sin(a) * 24);
            using var blade = new SKPath();
            blade.MoveTo(from); blade.LineTo(tip); blade.LineTo(tip + side); blade.LineTo(from + side); blade.Close();
            c.DrawPath(blade, cloth);
            c.DrawPath(blade, lattice);
            c.DrawLine(hub, tip, wood);
        }
        // Comes last to cover the point where the four spars meet.
        using (var f = Art.Fill(Art.Hex(0x4A3020))) c.DrawCircle(hub, 8, f);
    });

    /// <summary>A whitewashed cottage with dark timbers and a thatched roof.</summary>
    private static SKBitmap Cottage() => Art.Render(256, 256, c =>
    {
        var wall = Art.Hex(0xF2EEE4);
        var thatch = Art.Hex(0xC9A04E);
        var timber = Art.Hex(0x4E3626);
        using (var shadow = Art.Fill(new SKColor(0, 0, 0, 55))) c.DrawOval(128, 200, 112, 40, shadow);
        using var left = new SKPath();
        // The two walls share the upright corner at x 128 from y 136 to 208. The left one is
        // tinted lighter than the right, which makes the flat shapes read as two sides of a house.
        left.MoveTo(34, 160); left.LineTo(128, 208); left.LineTo(128, 136); left.LineTo(34, 88); left.Close();
        using (var f = Art.Fill(Art.Darken(wall, 0.05f))) c.DrawPath(left, f);
        using var right = new SKPath();
        right.MoveTo(128, 208); right.LineTo(222, 160); right.LineTo(222, 88); right.LineTo(128, 136); right.Close();
        using (var f = Art.Fill(Art.Darken(wall, 0.18f))) c.DrawPath(right, f);
        using (var beam = Art.Stroke(timber, 5f))
        {
            c.DrawPath(left, beam);
            c.DrawPath(right, beam);
            // The cross beams run 36 px below the wall tops, halfway down, and the posts stand
            // near the middle of each wall. Moving a wall corner means working these ends out
            // again.
            c.DrawLine(34, 124, 128, 172, beam);
            c.DrawLine(128, 172, 222, 124, beam);
            c.DrawLine(80, 111, 80, 184, beam);
            c.DrawLine(176, 111, 176, 184, beam);
        }
        using var roofLeft = new SKPath();
        // Painted after the walls because the eaves hang over them: at the front corner the roof
        // reaches y 150 while the wall begins at 136.
        roofLeft.MoveTo(20, 96); roofLeft.LineTo(128, 150); roofLeft.LineTo(128, 40); roofLeft.LineTo(74, 14); roofLeft.Close();
        using (var f = Art.Fill(thatch)) c.DrawPath(roofLeft, f);
        using var roofRight = new SKPath();
        roofRight.MoveTo(128, 150); roofRight.LineTo(236, 96); roofRight.LineTo(182, 68); roofRight.LineTo(128, 40); roofRight.Close();
        using (var f = Art.Fill(Art.Darken(thatch, 0.22f))) c.DrawPath(roofRight, f);
        var rng = new Rng(43);
        // Joins both slopes into one clip area, so that the straws can cross the ridge between
        // them but not leave the thatch.
        using var roof = new SKPath();
        roof.AddPath(roofLeft);
        roof.AddPath(roofRight);
        c.Save();
        c.ClipPath(roof, antialias: true);
        using (var straw = Art.Stroke(Art.Darken(thatch, 0.3f), 1.2f))
            for (int i = 0; i < 60; i++)
            {
                // Points are picked in a box larger than the roof, so some of the 60 straws fall
                // outside and are clipped away.
                float x = rng.Range(30, 226), y = rng.Range(30, 130);
                c.DrawLine(x, y, x + rng.Range(-3, 3), y + 7, straw);
            }
        c.Restore();
        using var door = new SKPath();
        // Door and window are slanted like the wall they sit on: the door rises 12 px over its 24
        // px width on the right wall, and the window falls by the same amount on the left.
        door.MoveTo(146, 196); door.LineTo(170, 184); door.LineTo(170, 144); door.LineTo(146, 156); door.Close();
        using (var f = Art.Fill(Art.Hex(0x3F6E8C))) c.DrawPath(door, f);
        using var window = new SKPath();
        window.MoveTo(92, 150); window.LineTo(116, 162); window.LineTo(116, 138); window.LineTo(92, 126); window.Close();
        using (var f = Art.Fill(Art.Hex(0x9BD1F0))) c.DrawPath(window, f);
        using (var frame = Art.Stroke(timber, 3f)) c.DrawPath(window, frame);
        using var flowers = Art.Fill(Art.Hex(0xE0442E));
        // Steps of 7 across and 3.5 down keep the flowers parallel to the window's lower edge
        // above them.
        for (int i = 0; i < 4; i++) c.DrawCircle(94 + i * 7, 166 + i * 3.5f, 3, flowers);
    });

    /// <summary>A plank bridge with rails; broken, its middle planks are gone and one rail hangs down.</summary>
    private static SKBitmap Bridge(bool broken) => Shadowed(160, 96, c =>
    {
        var wood = Art.Hex(0xA8784E);
        using var deck = new SKPath();
        deck.MoveTo(10, 62); deck.LineTo(80, 30); deck.LineTo(150, 62); deck.LineTo(80, 86); deck.Close();
        // Saved outside the condition so that the Restore below has its partner in both versions.
        c.Save();
        if (broken)
        {
            using var gap = new SKPath();
            gap.MoveTo(60, 44); gap.LineTo(104, 40); gap.LineTo(100, 74); gap.LineTo(56, 76); gap.Close();
            // Difference keeps everything except the gap, so deck and seams are left out there and
            // the shadow shows through. The posts and rails come after the Restore and are not
            // cut.
            c.ClipPath(gap, SKClipOperation.Difference, antialias: true);
        }
        using (var f = Art.Fill(wood)) c.DrawPath(deck, f);
        using (var seam = Art.Stroke(Art.Darken(wood, 0.3f), 2f))
            for (int i = 1; i < 9; i++) c.DrawLine(10 + i * 7.8f, 62 - i * 3.6f, 80 + i * 7.8f, 86 - i * 2.7f, seam);
        c.Restore();
        using var post = Art.Fill(Art.Darken(wood, 0.25f));
        using var rail = Art.Stroke(Art.Darken(wood, 0.35f), 4f);
        foreach (var (x, y) in new[] { (16f, 48f), (80f, 18f), (144f, 48f) }) c.DrawRect(x - 3, y, 6, 20, post);
        c.DrawLine(16, 50, 80, 20, rail);
        // The broken rail still starts at the middle post but ends at (120, 56), short of the last
        // post at x 144.
        if (broken) c.DrawLine(80, 20, 120, 56, rail);
        else c.DrawLine(80, 20, 144, 50, rail);
    });

    private static SKBitmap Poplar() => Shadowed(96, 208, c =>
    {
        // The trunk goes in first and runs up to y 150, 18 px into the crown, so no gap shows
        // between them.
        using (var trunk = Art.Fill(Art.Hex(0x6E4E34))) c.DrawRect(43, 150, 10, 46, trunk);
        var leaves = Art.Hex(0x4F8F3C);
        using var crown = new SKPath();
        crown.AddOval(new SKRect(22, 10, 74, 168));
        Art.FillLit(c, crown, new SKRect(22, 10, 74, 168), leaves, 0.35f, 0.3f);
        Art.Speckle(c, new Rng(45), new SKRect(28, 20, 68, 160), 40, Art.Lighten(leaves, 0.3f), Art.Darken(leaves, 0.2f), 1f, 2.2f);
    });

    private static SKBitmap HayBale() => Shadowed(96, 80, c =>
    {
        var hay = Art.Hex(0xE0BE5C);
        using var side = new SKPath();
        side.AddRoundRect(new SKRect(14, 22, 70, 66), 20, 20);
        Art.FillLit(c, side, new SKRect(14, 22, 70, 66), hay, 0.3f, 0.3f);
        using var face = new SKPath();
        // The round end overlaps the side by 16 px and is centred on (70, 43), the same centre the
        // two swirl ovals use.
        face.AddOval(new SKRect(54, 20, 86, 66));
        using (var f = Art.Fill(Art.Lighten(hay, 0.12f))) c.DrawPath(face, f);
        using var swirl = Art.Stroke(Art.Darken(hay, 0.28f), 2f);
        c.DrawOval(70, 43, 9, 14, swirl);
        c.DrawOval(70, 43, 4, 7, swirl);
    });

    /// <summary>
    /// Only w scales the sack, by w / 64; h sets the picture's height and with it the shadow. The
    /// two must change together: at 64 x 56 the sack ends at y 46 with the shadow centred on 46,
    /// and at 48 x 44 it ends at 34.5 with the shadow at 34.
    /// </summary>
    private static SKBitmap FlourSack(int w, int h) => Shadowed(w, h, c =>
    {
        float s = w / 64f;
        var cloth = Art.Hex(0xEDE3CC);
        using var body = new SKPath();
        body.MoveTo(16 * s, 18 * s); body.QuadTo(32 * s, 10 * s, 48 * s, 18 * s);
        body.QuadTo(56 * s, 34 * s, 50 * s, 46 * s); body.LineTo(14 * s, 46 * s); body.QuadTo(8 * s, 34 * s, 16 * s, 18 * s);
        body.Close();
        Art.FillLit(c, body, new SKRect(8 * s, 10 * s, 56 * s, 46 * s), cloth, 0.3f, 0.3f);
        using var tie = Art.Stroke(Art.Hex(0x9C7646), 3 * s);
        c.DrawLine(24 * s, 16 * s, 40 * s, 16 * s, tie);
        using var mark = Art.Stroke(Art.Hex(0x5A7FA8), 2.5f * s);
        c.DrawCircle(32 * s, 32 * s, 7 * s, mark);
    });

    /// <summary>Three flour sacks leaning on each other, in the place the farm keeps its crates.</summary>
    private static SKBitmap Sacks() => Art.Render(72, 80, c =>
    {
        using (var shadow = Art.Fill(new SKColor(0, 0, 0, 60))) c.DrawOval(36, 70, 26, 8, shadow);
        // The last entry is painted over the other two and sits on top of them. Each pass renders
        // a new small sack, shadow included, and disposes it once it has been copied onto the
        // canvas.
        foreach (var (x, y) in new[] { (2f, 28f), (22f, 30f), (12f, 8f) })
        {
            using var one = FlourSack(48, 44);
            c.DrawBitmap(one, x, y);
        }
    });

    private static SKBitmap StoneWall() => Shadowed(128, 80, c =>
    {
        var rng = new Rng(47);
        // Rows are built from the bottom up. Each lies 12 px higher while a stone is 13 px tall,
        // so it overlaps the row below by 1 px and leaves no gap.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5; i++)
            {
                // Each stone sits 6 px lower than the one to its left, which makes the wall run
                // downhill, and the middle row is shifted by 10 px to break the joints. Stone 0 of
                // the bottom row starts at (8, 40).
                float x = 8 + i * 23 + (row % 2) * 10, y = 30 + i * 6 - row * 12 + 10;
                var tone = Art.Hex(0xA39E92);
                using var stone = new SKPath();
                stone.AddRoundRect(new SKRect(x, y, x + rng.Range(20, 25), y + 13), 5, 5);
                Art.FillLit(c, stone, stone.Bounds, Art.Darken(tone, rng.Range(0f, 0.15f)), 0.3f, 0.3f);
            }
        using var moss = Art.Fill(Art.Hex(0x6F9E45));
        foreach (var (x, y) in new[] { (30f, 24f), (70f, 34f), (100f, 42f) }) c.DrawOval(x, y, 7, 3, moss);
    });

    private static SKBitmap Millstone() => Shadowed(80, 64, c =>
    {
        var stone = Art.Hex(0x9B9487);
        using var side = new SKPath();
        side.AddRect(new SKRect(10, 28, 70, 44));
        using (var f = Art.Fill(Art.Darken(stone, 0.2f))) c.DrawPath(side, f);
        // Same colour as the side band, it rounds off the straight lower edge, so band and oval
        // together look like a cylinder. The top face then covers the band's upper edge.
        using (var rim = Art.Fill(Art.Darken(stone, 0.2f))) c.DrawOval(40, 44, 30, 10, rim);
        using var top = new SKPath();
        top.AddOval(new SKRect(10, 18, 70, 38));
        Art.FillLit(c, top, new SKRect(10, 18, 70, 38), stone, 0.3f, 0.2f);
        using (var hole = Art.Fill(Art.Hex(0x4A4640))) c.DrawOval(40, 28, 6, 2.5f, hole);
        using var groove = Art.Stroke(Art.Darken(stone, 0.3f), 1.5f);
        for (int i = 0; i < 6; i++)
        {
            double a = Math.PI / 3 * i;
            // Six grooves 60 degrees apart. The sines use much smaller factors than the cosines,
            // which flattens the circle to match the face seen at a slant, and the outer ends stay
            // inside its 30 x 10 radii.
            c.DrawLine(40 + (float)Math.Cos(a) * 8, 28 + (float)Math.Sin(a) * 3, 40 + (float)Math.Cos(a) * 26, 28 + (float)Math.Sin(a) * 9, groove);
        }
    });

    /// <summary>A hand pump over a stone trough: the valley's water, where the farm has its well.</summary>
    private static SKBitmap Pump() => Shadowed(96, 128, c =>
    {
        var stone = Art.Hex(0xB3AA98);
        using var trough = new SKPath();
        trough.AddRoundRect(new SKRect(12, 82, 84, 112), 6, 6);
        Art.FillLit(c, trough, new SKRect(12, 82, 84, 112), stone, 0.3f, 0.3f);
        using (var water = Art.Fill(Art.Hex(0x4C86BF))) c.DrawRect(18, 84, 60, 6, water);
        var iron = Art.Hex(0x3F5560);
        using var pipe = new SKPath();
        pipe.AddRoundRect(new SKRect(58, 24, 72, 86), 5, 5);
        // Drawn after the water, so the foot of the pipe, down to y 86, stands in front of it.
        Art.FillLit(c, pipe, new SKRect(58, 24, 72, 86), iron, 0.35f, 0.3f);
        using var spout = Art.Stroke(iron, 6f);
        c.DrawLine(60, 40, 44, 46, spout);
        using var handle = Art.Stroke(Art.Darken(iron, 0.2f), 4f);
        c.DrawLine(66, 26, 90, 12, handle);
        // The drop hangs below the spout's open end at (44, 46), so the two move together.
        using (var drop = Art.Fill(Art.Hex(0x9BD1F0))) c.DrawOval(43, 58, 2.5f, 4, drop);
    });

    /// <summary>The miller: a broad figure in a flour-dusted apron and a flat cap.</summary>
    private static SKBitmap Miller() => Shadowed(64, 112, c =>
    {
        using var body = new SKPath();
        body.MoveTo(16, 46); body.QuadTo(32, 40, 48, 46); body.QuadTo(58, 74, 52, 96); body.LineTo(12, 96); body.QuadTo(6, 74, 16, 46);
        body.Close();
        Art.FillLit(c, body, new SKRect(6, 40, 58, 96), Art.Hex(0x7C8F4A), 0.3f, 0.3f);
        using var apron = new SKPath();
        apron.MoveTo(22, 56); apron.LineTo(42, 56); apron.LineTo(46, 94); apron.LineTo(18, 94); apron.Close();
        using (var f = Art.Fill(Art.Hex(0xF2EEE4))) c.DrawPath(apron, f);
        Art.Speckle(c, new Rng(49), new SKRect(18, 56, 46, 94), 14, Art.Hex(0xFFFFFF), Art.Hex(0xE2DAC6), 0.8f, 1.8f);
        using (var skin = Art.Fill(Art.Hex(0xE9B98F))) c.DrawCircle(32, 32, 14, skin);
        // Angles start at the right and run clockwise, so 0 to 180 is the lower half of the oval.
        // The beard thus covers the chin from y 38 downwards and leaves the eyes free.
        using (var beard = Art.Fill(Art.Hex(0xB08A5A))) c.DrawArc(new SKRect(20, 28, 44, 48), 0, 180, true, beard);
        // Starting at 180 gives the upper half instead, which ends at y 24. The brim is drawn
        // along that line and reaches 2 px past the cap on the right.
        using (var cap = Art.Fill(Art.Hex(0x6E6A60))) c.DrawArc(new SKRect(16, 14, 48, 34), 180, 180, true, cap);
        using (var brim = Art.Stroke(Art.Hex(0x55524A), 3f)) c.DrawLine(16, 24, 50, 24, brim);
        using var eye = Art.Fill(Art.Hex(0x2B2B33));
        c.DrawCircle(27, 31, 2, eye);
        c.DrawCircle(37, 31, 2, eye);
    });
}
