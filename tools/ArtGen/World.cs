/*
 * Paints the location pictures in code and saves them as PNG files under an output folder. Write
 * walks the sequence from All, which paints a picture only when the loop asks for it, so each
 * bitmap is saved and disposed before the next is made. The private painters hand a drawing lambda
 * to Art.Render, either directly or through Shadowed, which first lays a ground shadow. The
 * heroine's sheet is built by calling Figure once per cell, with Facings giving the row order.
 * Coordinates are mostly literal pixels, so a change of picture size means moving the shapes as
 * well.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The location art, written beside the match-3 set into world/: iso floor tiles (128 x 64
/// diamonds), props standing on their footprint's centre, the heroine's sheet (rows: the eight
/// facings Left, UpLeft, Up, UpRight, Right, DownRight, Down, DownLeft; columns: idle 0-1, walk
/// 2-5, run 6-9; 64 x 96 per frame), a few characters and animals, emoticons and item pictures.
/// The location pictures are not packed into the atlas: the map draws them from their own files.
/// </summary>
public static class World
{
    /// <summary>
    /// A floor tile is twice as wide as it is high, and House keeps the same 2:1 slope in its walls
    /// and eaves.
    /// </summary>
    public const int TileW = 128, TileH = 64;
    /// <summary>
    /// These set the sheet's size and cell spacing only. Figure draws with literal coordinates made
    /// for 64 x 96, so it does not scale when they change.
    /// </summary>
    public const int FrameW = 64, FrameH = 96;

    /// <summary>
    /// The order is the sheet's row order, and the words matter too: Figure looks for "Left",
    /// "Right" and a leading "Up" in them. "UpLeft" therefore gives a back view turned left, and a
    /// renamed entry would be drawn differently.
    /// </summary>
    public static readonly string[] Facings = { "Left", "UpLeft", "Up", "UpRight", "Right", "DownRight", "Down", "DownLeft" };

    /// <summary>
    /// Being an iterator, this paints nothing until it is enumerated, and enumerating it again
    /// paints everything again. The caller owns each bitmap and has to dispose it. Paths are
    /// relative and use forward slashes.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("world/tiles/grass.png", Tile(0x7BBF5A, 11));
        yield return ("world/tiles/grass_dark.png", Tile(0x68A94C, 12));
        yield return ("world/tiles/path.png", Tile(0xD8B98A, 13, stones: true));
        yield return ("world/tiles/dirt.png", Tile(0xB48A5E, 14));
        // Shares its ground colour with grass.png, so the two match side by side; the other seed
        // gives it its own speckles.
        yield return ("world/tiles/flowers.png", Tile(0x7BBF5A, 15, flowers: true));
        yield return ("world/tiles/boards.png", Boards());
        yield return ("world/props/tree.png", Tree());
        yield return ("world/props/bush.png", Bush());
        yield return ("world/props/house.png", House(0xE9DCC3, 0xB5523B));
        // The barn is the house painter with other wall and roof colours, so a change to House
        // alters both pictures.
        yield return ("world/props/barn.png", House(0xC9674A, 0x6B4A3A));
        yield return ("world/props/well.png", Well());
        yield return ("world/props/rock.png", Rock());
        yield return ("world/props/crate.png", Crate());
        yield return ("world/props/fence.png", Fence());
        yield return ("world/chars/heroine.png", Heroine());
        yield return ("world/chars/granny.png", Person(0x8E6BB8, 0xDDDDDD, 0xF2C9A5));
        yield return ("world/chars/fisher.png", Person(0x3F7FA8, 0x5A3B22, 0xE4B48C));
        yield return ("world/chars/cat.png", Cat());
        yield return ("world/chars/goat.png", Goat());
        yield return ("world/emoticons/happy.png", Emoticon(0xF6C945, "happy"));
        yield return ("world/emoticons/hungry.png", Emoticon(0xF29D4B, "hungry"));
        yield return ("world/emoticons/sad.png", Emoticon(0x7EA9E0, "sad"));
        yield return ("world/emoticons/sick.png", Emoticon(0x9CCB6B, "sick"));
        yield return ("world/items/basket.png", Basket());
        yield return ("world/items/apple.png", Apple());
        yield return ("world/items/badge.png", ItemBadge());
        yield return ("world/ui/start_button.png", StartButton());
        yield return ("world/ui/title.png", Title());
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            // The paths hold subfolders such as world/tiles, which may not exist yet; creating a
            // folder that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    /// <summary>
    /// The side corners move in by twice the inset so that the edges keep their 2:1 slope. With
    /// 128, 64 and an inset of 4, the corners are (64, 4), (120, 32), (64, 60) and (8, 32). The
    /// caller disposes the path.
    /// </summary>
    private static SKPath Diamond(float w, float h, float inset = 0)
    {
        var p = new SKPath();
        p.MoveTo(w / 2, inset);
        p.LineTo(w - inset * 2, h / 2);
        p.LineTo(w / 2, h - inset);
        p.LineTo(inset * 2, h / 2);
        p.Close();
        return p;
    }

    /// <summary>
    /// The seed fixes where the details fall. Speckles, stones and flowers draw from one generator
    /// in turn, so an added or reordered draw shifts the details after it.
    /// </summary>
    private static SKBitmap Tile(uint rgb, uint seed, bool stones = false, bool flowers = false) => Art.Render(TileW, TileH, c =>
    {
        var body = Art.Hex(rgb);
        using var path = Diamond(TileW, TileH);
        using (var fill = Art.Fill(body)) c.DrawPath(path, fill);
        // A clip can only be undone by restoring a saved state, so the save has to come before it.
        c.Save();
        c.ClipPath(path, antialias: true);
        var rng = new Rng(seed);
        Art.Speckle(c, rng, new SKRect(0, 0, TileW, TileH), 40, Art.Lighten(body, 0.15f), Art.Darken(body, 0.12f), 1f, 2.5f);
        if (stones)
            for (int i = 0; i < 7; i++)
            {
                // The range is a rectangle, not the diamond: a stone at (24, 14) would lie outside
                // the tile's edge. The clip cuts off whatever falls there.
                float x = rng.Range(24, TileW - 24), y = rng.Range(14, TileH - 14);
                using var s = Art.Fill(Art.Darken(body, rng.Range(0.05f, 0.2f)));
                c.DrawOval(x, y, rng.Range(7, 12), rng.Range(4, 6), s);
            }
        if (flowers)
            for (int i = 0; i < 6; i++)
            {
                float x = rng.Range(30, TileW - 30), y = rng.Range(16, TileH - 16);
                // Even turns give pale petals and odd turns pink ones, so six flowers make three
                // of each.
                using var petal = Art.Fill(i % 2 == 0 ? Art.Hex(0xF4F1E8) : Art.Hex(0xF08AB0));
                c.DrawCircle(x, y, 3.2f, petal);
                using var mid = Art.Fill(Art.Hex(0xF6C945));
                c.DrawCircle(x, y, 1.3f, mid);
            }
        // The clip must be lifted before the edge is stroked. The stroke is centred on the
        // outline, and the clip would cut away its outer half.
        c.Restore();
        using var edge = Art.Stroke(Art.Darken(body, 0.18f).WithAlpha(90), 1.5f);
        c.DrawPath(path, edge);
    });

    private static SKBitmap Boards() => Art.Render(TileW, TileH, c =>
    {
        using var path = Diamond(TileW, TileH);
        using (var fill = Art.Fill(Art.Hex(0xA8784E))) c.DrawPath(path, fill);
        c.Save();
        c.ClipPath(path, antialias: true);
        using var line = Art.Stroke(Art.Hex(0x7E5634), 2f);
        // Each line runs 64 right while falling 64, so the loop starts left of the tile. The first
        // goes from x -64 to 0 and the last from 144 to 208, which covers the full width; the clip
        // trims the rest.
        for (int i = -4; i < 10; i++) c.DrawLine(i * 16, 0, i * 16 + 64, 64, line);
        c.Restore();
    });

    /// <summary>
    /// Wraps a painter so that the shadow lies beneath whatever it draws. The oval is centred 10
    /// above the bottom edge with a half-height of 9, so it ends 1 pixel inside the picture. For
    /// the 128 x 192 tree its centre is (64, 182), close to the trunk's foot at 184.
    /// </summary>
    private static SKBitmap Shadowed(int w, int h, Action<SKCanvas> draw) => Art.Render(w, h, c =>
    {
        using var shadow = Art.Fill(new SKColor(0, 0, 0, 60));
        c.DrawOval(w / 2f, h - 10, w * 0.36f, 9, shadow);
        draw(c);
    });

    private static SKBitmap Tree() => Shadowed(128, 192, c =>
    {
        using (var trunk = Art.Fill(Art.Hex(0x7A5133))) c.DrawRect(56, 110, 16, 74, trunk);
        var rng = new Rng(21);
        var leaves = Art.Hex(0x3F8F3A);
        // The trunk is already down, so the leaves hide its top. Later circles cover earlier ones,
        // which puts the small crown at y 40 in front.
        foreach (var (x, y, r) in new[] { (64f, 70f, 44f), (40f, 92f, 30f), (88f, 94f, 30f), (64f, 40f, 30f) })
        {
            using var path = new SKPath();
            path.AddCircle(x, y, r);
            Art.FillLit(c, path, new SKRect(x - r, y - r, x + r, y + r), leaves, 0.35f, 0.3f);
        }
        // No clip is set here, so the dots are held only by this rectangle, which lies within the
        // crown's outer bounds of x 10 to 118 and y 10 to 124.
        Art.Speckle(c, rng, new SKRect(24, 20, 104, 120), 30, Art.Lighten(leaves, 0.3f), Art.Darken(leaves, 0.2f), 1f, 2.5f);
    });

    private static SKBitmap Bush() => Shadowed(96, 80, c =>
    {
        var leaves = Art.Hex(0x4E9E43);
        foreach (var (x, y, r) in new[] { (34f, 46f, 22f), (62f, 46f, 22f), (48f, 32f, 22f) })
        {
            using var path = new SKPath();
            path.AddCircle(x, y, r);
            // Each circle passes its own bounds as the lit rectangle, so it is shaded as a
            // separate clump rather than as part of one flat shape.
            Art.FillLit(c, path, new SKRect(x - r, y - r, x + r, y + r), leaves, 0.35f, 0.3f);
        }
        using var berry = Art.Fill(Art.Hex(0xD6404A));
        foreach (var (x, y) in new[] { (38f, 40f), (58f, 30f), (66f, 52f) }) c.DrawCircle(x, y, 3.5f, berry);
    });

    /// <summary>
    /// Uses Art.Render rather than Shadowed because the shadow here is a 256 x 128 ground diamond
    /// moved into the lower half, not an oval.
    /// </summary>
    private static SKBitmap House(uint wallRgb, uint roofRgb) => Art.Render(256, 256, c =>
    {
        var wall = Art.Hex(wallRgb);
        var roof = Art.Hex(roofRgb);
        using (var shadow = Art.Fill(new SKColor(0, 0, 0, 55)))
        using (var sp = Diamond(256, 128)) { c.Save(); c.Translate(0, 128); c.DrawPath(sp, shadow); c.Restore(); }
        // Two visible walls of an iso box: left face and right face.
        using var left = new SKPath();
        // The bottom edge falls 52 over 104 pixels, the tile slope. The left face is darkened less
        // than the right one, so the light seems to come from the left; the roof halves follow the
        // same rule.
        left.MoveTo(24, 152); left.LineTo(128, 204); left.LineTo(128, 120); left.LineTo(24, 68); left.Close();
        using (var f = Art.Fill(Art.Darken(wall, 0.08f))) c.DrawPath(left, f);
        using var right = new SKPath();
        right.MoveTo(128, 204); right.LineTo(232, 152); right.LineTo(232, 68); right.LineTo(128, 120); right.Close();
        using (var f = Art.Fill(Art.Darken(wall, 0.22f))) c.DrawPath(right, f);
        // Roof.
        using var roofLeft = new SKPath();
        // Drawn after the walls to cover their top edges. The eaves reach x 12 where the wall
        // stops at 24, and hang 12 below the wall's top: 132 against 120 at the front corner.
        roofLeft.MoveTo(12, 74); roofLeft.LineTo(128, 132); roofLeft.LineTo(128, 20); roofLeft.LineTo(70, -6); roofLeft.Close();
        using (var f = Art.Fill(roof)) c.DrawPath(roofLeft, f);
        using var roofRight = new SKPath();
        roofRight.MoveTo(128, 132); roofRight.LineTo(244, 74); roofRight.LineTo(186, 46); roofRight.LineTo(128, 20); roofRight.Close();
        using (var f = Art.Fill(Art.Darken(roof, 0.25f))) c.DrawPath(roofRight, f);
        // Door and window.
        using var door = new SKPath();
        // The door stands on the right wall's ground line, which rises 1 for every 2 pixels: at x
        // 150 it is 204 - 11 = 193, and at x 178 it is 204 - 25 = 179. Move the door along that
        // line or it will float.
        door.MoveTo(150, 193); door.LineTo(178, 179); door.LineTo(178, 132); door.LineTo(150, 146); door.Close();
        using (var f = Art.Fill(Art.Hex(0x6B4A32))) c.DrawPath(door, f);
        using var window = new SKPath();
        // Sloped the other way from the door, falling 17 over 34, because it lies on the left
        // wall.
        window.MoveTo(58, 140); window.LineTo(92, 157); window.LineTo(92, 127); window.LineTo(58, 110); window.Close();
        using (var f = Art.Fill(Art.Hex(0x9BD1F0))) c.DrawPath(window, f);
        using var frame = Art.Stroke(Art.Hex(0xFFFFFF), 3);
        c.DrawPath(window, frame);
    });

    private static SKBitmap Well() => Shadowed(96, 128, c =>
    {
        var stone = Art.Hex(0x9A9A9A);
        using (var body = new SKPath()) { body.AddRoundRect(new SKRect(18, 70, 78, 116), 10, 10); Art.FillLit(c, body, new SKRect(18, 70, 78, 116), stone); }
        using (var water = Art.Fill(Art.Hex(0x3A6FA8))) c.DrawOval(48, 72, 26, 8, water);
        // The posts go over the water's rim, and their tops at y 22 disappear under the roof,
        // which is drawn next and reaches down to 28.
        using (var post = Art.Fill(Art.Hex(0x7A5133))) { c.DrawRect(20, 22, 6, 52, post); c.DrawRect(70, 22, 6, 52, post); }
        using var roof = new SKPath();
        roof.MoveTo(8, 28); roof.LineTo(48, 6); roof.LineTo(88, 28); roof.Close();
        using (var f = Art.Fill(Art.Hex(0xB5523B))) c.DrawPath(roof, f);
    });

    private static SKBitmap Rock() => Shadowed(80, 64, c =>
    {
        using var path = Art.RoundedPolygon(new[] { new SKPoint(10, 52), new SKPoint(18, 24), new SKPoint(40, 12), new SKPoint(64, 22), new SKPoint(72, 52) }, 8);
        // The rectangle repeats the outer limits of the points above, x 10 to 72 and y 12 to 52,
        // so change the two together.
        Art.FillLit(c, path, new SKRect(10, 12, 72, 52), Art.Hex(0x8C8C94));
    });

    private static SKBitmap Crate() => Shadowed(72, 80, c =>
    {
        var wood = Art.Hex(0xB7844F);
        using (var f = Art.Fill(wood)) c.DrawRect(12, 20, 48, 50, f);
        using var line = Art.Stroke(Art.Darken(wood, 0.35f), 3);
        c.DrawRect(12, 20, 48, 50, line);
        // The diagonals end on the box's own corners: 12 + 48 = 60 across and 20 + 50 = 70 down.
        c.DrawLine(12, 20, 60, 70, line);
        c.DrawLine(60, 20, 12, 70, line);
    });

    private static SKBitmap Fence() => Shadowed(128, 80, c =>
    {
        using var wood = Art.Fill(Art.Hex(0xC9A26B));
        // Posts step 24 right and 6 down, from (10, 16) to (106, 40). That total drop of 24 equals
        // the drop of each rail, and the rails are drawn later so that they pass in front.
        for (int i = 0; i < 5; i++) c.DrawRect(10 + i * 24, 16 + i * 6, 10, 48, wood);
        using var rail = Art.Stroke(Art.Hex(0x9C7646), 5);
        c.DrawLine(8, 34, 120, 58, rail);
        c.DrawLine(8, 52, 120, 76, rail);
    });

    /// <summary>The heroine: rows are facings, columns idle 0-1, walk 2-5, run 6-9.</summary>
    private static SKBitmap Heroine() => Art.Render(FrameW * 10, FrameH * 8, c =>
    {
        for (int row = 0; row < 8; row++)
            for (int col = 0; col < 10; col++)
            {
                // Save and restore keep the offsets from adding up; row 2, column 3 starts at
                // (192, 192). No clip guards the cell, so anything Figure draws beyond 64 x 96
                // would land in a neighbouring frame.
                c.Save();
                c.Translate(col * FrameW, row * FrameH);
                string kind = col < 2 ? "idle" : col < 6 ? "walk" : "run";
                // Makes the frame count restart within each motion: column 7 is run frame 1.
                int frame = col < 2 ? col : col < 6 ? col - 2 : col - 6;
                Figure(c, Facings[row], kind, frame);
                c.Restore();
            }
    });

    private static void Figure(SKCanvas c, string facing, string kind, int frame)
    {
        // -1, 0 or 1 for left, straight and right. It serves below as a sign that mirrors the
        // lean, head, eye and ponytail.
        float side = facing.Contains("Left") ? -1 : facing.Contains("Right") ? 1 : 0;
        bool back = facing.StartsWith("Up");
        // A quarter turn per frame, so the sine over four frames is 0, 1, 0, -1: the legs pass,
        // part, pass and part the other way.
        float phase = frame * MathF.PI / 2f;
        float stride = kind == "walk" ? 6 : kind == "run" ? 10 : 0;
        // Subtracted from y below, so it lifts the body. The absolute value gives two lifts per
        // cycle: walking goes 0, 2, 0, 2, while the two idle frames use 0 and 1.5.
        float bob = kind == "idle" ? frame * 1.5f : MathF.Abs(MathF.Sin(phase)) * (kind == "run" ? 4 : 2);
        float lean = kind == "run" ? side * 3 : 0;
        using (var shadow = Art.Fill(new SKColor(0, 0, 0, 60))) c.DrawOval(32, 90, 16, 5, shadow);
        // Legs.
        float l = MathF.Sin(phase) * stride, r = -l;
        // The hips rise with the bob while the feet stay at y 88. Seen from the front or back the
        // step is cut to 0.3, so in walk frame 1 a foot shifts 1.8 pixels instead of 6.
        using (var leg = Art.Stroke(Art.Hex(0x4A3B35), 6)) { c.DrawLine(27, 66 - bob, 27 + l * (side == 0 ? 0.3f : 1), 88, leg); c.DrawLine(37, 66 - bob, 37 + r * (side == 0 ? 0.3f : 1), 88, leg); }
        // Dress.
        using var dress = new SKPath();
        // Only the shoulders take the lean; the hem keeps its x, so the dress tilts when running
        // sideways.
        dress.MoveTo(20 + lean, 40 - bob); dress.LineTo(44 + lean, 40 - bob); dress.LineTo(50, 72 - bob); dress.LineTo(14, 72 - bob); dress.Close();
        Art.FillLit(c, dress, new SKRect(14, 40, 50, 72), Art.Hex(0xD9485F), 0.3f, 0.3f);
        // Arms swing against the legs.
        using (var arm = Art.Stroke(Art.Hex(0xF0C7A0), 5))
        {
            c.DrawLine(20 + lean, 44 - bob, 16 + lean - r * 0.6f, 62 - bob, arm);
            c.DrawLine(44 + lean, 44 - bob, 48 + lean - l * 0.6f, 62 - bob, arm);
        }
        // Head and hair.
        float hx = 32 + lean + side * 2, hy = 26 - bob;
        // The ponytail hangs behind the head from the side; from the front it is hidden.
        using (var tail = Art.Fill(Art.Hex(0x6A3416))) if (side != 0 && !back) c.DrawOval(hx - side * 12, hy + 4, 5, 9, tail);
        using (var skin = Art.Fill(Art.Hex(0xF0C7A0))) c.DrawCircle(hx, hy, 13, skin);
        using var hair = Art.Fill(Art.Hex(0x7A3E1C));
        // From behind, a nearly full cover of hair replaces the face, so no eyes are drawn.
        if (back) c.DrawCircle(hx, hy - 1, 13.5f, hair);
        else
        {
            // The half oval ends at its middle, hy - 3, which keeps the fringe above the eyes at
            // hy + 1.
            c.DrawArc(new SKRect(hx - 14, hy - 15, hx + 14, hy + 9), 180, 180, true, hair);
            using var eye = Art.Fill(Art.Hex(0x2B2B33));
            if (side == 0) { c.DrawCircle(hx - 5, hy + 1, 2f, eye); c.DrawCircle(hx + 5, hy + 1, 2f, eye); }
            else c.DrawCircle(hx + side * 6, hy + 1, 2f, eye);
        }
        // In the back views the ponytail comes last, because it lies on top of the hair instead of
        // behind the head.
        if (back)
            using (var tail = Art.Fill(Art.Hex(0x6A3416))) c.DrawOval(hx - side * 4, hy + 10, 5, 9, tail);
    }

    private static SKBitmap Person(uint coat, uint hairRgb, uint skinRgb) => Shadowed(64, 112, c =>
    {
        using var body = new SKPath();
        body.MoveTo(18, 46); body.LineTo(46, 46); body.LineTo(52, 96); body.LineTo(12, 96); body.Close();
        Art.FillLit(c, body, new SKRect(12, 46, 52, 96), Art.Hex(coat), 0.3f, 0.3f);
        // The head's lowest point is 32 + 14 = 46, exactly where the coat begins, so moving one
        // opens a gap or an overlap.
        using (var skin = Art.Fill(Art.Hex(skinRgb))) c.DrawCircle(32, 32, 14, skin);
        using (var hair = Art.Fill(Art.Hex(hairRgb))) c.DrawArc(new SKRect(17, 16, 47, 40), 180, 180, true, hair);
        using var eye = Art.Fill(Art.Hex(0x2B2B33));
        c.DrawCircle(27, 33, 2, eye);
        c.DrawCircle(37, 33, 2, eye);
    });

    private static SKBitmap Cat() => Shadowed(64, 64, c =>
    {
        var fur = Art.Hex(0xE39A4A);
        using (var body = new SKPath()) { body.AddOval(new SKRect(14, 30, 50, 54)); Art.FillLit(c, body, new SKRect(14, 30, 50, 54), fur); }
        using var f = Art.Fill(fur);
        c.DrawCircle(44, 28, 11, f);
        using var ear = new SKPath();
        // The second MoveTo starts a separate ear in the same path. Filling closes each outline by
        // itself, so no Close is needed.
        ear.MoveTo(36, 22); ear.LineTo(39, 11); ear.LineTo(44, 19); ear.MoveTo(46, 19); ear.LineTo(51, 11); ear.LineTo(53, 23);
        c.DrawPath(ear, f);
        using var tail = Art.Stroke(fur, 5);
        c.DrawLine(16, 40, 6, 24, tail);
        using var eye = Art.Fill(Art.Hex(0x2B2B33));
        c.DrawCircle(41, 27, 1.8f, eye);
        c.DrawCircle(48, 27, 1.8f, eye);
    });

    private static SKBitmap Goat() => Shadowed(80, 72, c =>
    {
        var fur = Art.Hex(0xEDEAE0);
        // The legs start at y 50, just inside the belly's edge there, so the body drawn next hides
        // their upper ends.
        using (var legs = Art.Stroke(Art.Hex(0x8A7E70), 4)) { c.DrawLine(24, 50, 24, 64, legs); c.DrawLine(52, 50, 52, 64, legs); }
        using (var body = new SKPath()) { body.AddOval(new SKRect(14, 28, 62, 54)); Art.FillLit(c, body, new SKRect(14, 28, 62, 54), fur); }
        using var f = Art.Fill(fur);
        c.DrawOval(64, 26, 10, 8, f);
        using var horn = Art.Stroke(Art.Hex(0x8A7E70), 3);
        c.DrawLine(60, 19, 54, 10, horn);
        using var eye = Art.Fill(Art.Hex(0x2B2B33));
        c.DrawCircle(66, 24, 1.8f, eye);
    });

    /// <summary>
    /// The kind chooses only the mouth; the colour comes separately from the caller, so the pair
    /// must be matched in All.
    /// </summary>
    private static SKBitmap Emoticon(uint rgb, string kind) => Art.Render(48, 48, c =>
    {
        using var bubble = Art.Fill(SKColors.White);
        c.DrawCircle(24, 22, 20, bubble);
        using var tailPath = new SKPath();
        // The tail's top edge at y 38 lies inside the bubble, which reaches 42, so the two white
        // shapes join without a seam.
        tailPath.MoveTo(18, 38); tailPath.LineTo(24, 47); tailPath.LineTo(30, 38); tailPath.Close();
        c.DrawPath(tailPath, bubble);
        using var face = Art.Fill(Art.Hex(rgb));
        c.DrawCircle(24, 22, 14, face);
        using var ink = Art.Stroke(Art.Hex(0x3A2E2A), 2.5f);
        using var dot = Art.Fill(Art.Hex(0x3A2E2A));
        c.DrawCircle(19, 19, 2, dot);
        c.DrawCircle(29, 19, 2, dot);
        switch (kind)
        {
            // Angles run clockwise from the right, so 20 to 160 degrees follows the bottom of the
            // oval and makes a smile. The sad mouth takes 200 to 340, the top, and so curves down.
            case "happy": c.DrawArc(new SKRect(17, 20, 31, 31), 20, 140, false, ink); break;
            case "sad": c.DrawArc(new SKRect(17, 26, 31, 36), 200, 140, false, ink); break;
            case "hungry": c.DrawOval(24, 28, 4, 3, dot); break;
            // The slanted mouth for "sick" comes from here, as would that of any kind not listed
            // above.
            default: c.DrawLine(18, 29, 30, 27, ink); break;
        }
    });

    private static SKBitmap Basket() => Shadowed(64, 56, c =>
    {
        var straw = Art.Hex(0xC8964E);
        using var body = new SKPath();
        body.MoveTo(12, 26); body.LineTo(52, 26); body.LineTo(46, 48); body.LineTo(18, 48); body.Close();
        Art.FillLit(c, body, new SKRect(12, 26, 52, 48), straw);
        using var handle = Art.Stroke(Art.Darken(straw, 0.3f), 3);
        // Starting at 180 degrees and sweeping 180 follows the upper half of the oval, over its
        // top at y 8.
        c.DrawArc(new SKRect(16, 8, 48, 40), 180, 180, false, handle);
    });

    private static SKBitmap Apple() => Shadowed(40, 44, c =>
    {
        using var body = new SKPath();
        body.AddCircle(20, 24, 12);
        Art.FillLit(c, body, new SKRect(8, 12, 32, 36), Art.Hex(0xD6404A));
        using var stem = Art.Stroke(Art.Hex(0x5A3B22), 2.5f);
        // Starts 1 pixel below the apple's top at y 12, so the stem stays attached.
        c.DrawLine(20, 13, 22, 6, stem);
    });

    private static SKBitmap ItemBadge() => Art.Render(32, 32, c =>
    {
        using var ring = Art.Fill(Art.Hex(0xFFFFFF));
        c.DrawCircle(16, 16, 14, ring);
        using var mark = Art.Fill(Art.Hex(0x4CAF50));
        // The smaller disc covers all but a 3 pixel white ring, 14 - 11.
        c.DrawCircle(16, 16, 11, mark);
        using var hand = Art.Stroke(SKColors.White, 3);
        c.DrawLine(10, 16, 15, 21, hand);
        c.DrawLine(15, 21, 23, 11, hand);
    });

    private static SKBitmap StartButton() => Art.Render(360, 120, c =>
    {
        var green = Art.Hex(0x56B84A);
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(6, 6, 354, 114), 40, 40);
        Art.FillLit(c, body, new SKRect(6, 6, 354, 114), green, 0.3f, 0.25f);
        // Half of the 6 pixel stroke falls outside the shape. The body's margin of 6 leaves room
        // for it, with 3 pixels to spare.
        using var edge = Art.Stroke(Art.Darken(green, 0.35f), 6);
        c.DrawPath(body, edge);
    });

    private static SKBitmap Title() => Art.Render(640, 200, c =>
    {
        // A ribbon banner; the game's name is text drawn over it.
        var cream = Art.Hex(0xF5E6C8);
        using var ribbon = new SKPath();
        // Both ends are notched 30 deep, at x 50 and 590, so the full height of the ribbon is free
        // only between those two.
        ribbon.MoveTo(20, 60); ribbon.LineTo(620, 60); ribbon.LineTo(590, 100); ribbon.LineTo(620, 140); ribbon.LineTo(20, 140); ribbon.LineTo(50, 100); ribbon.Close();
        Art.FillLit(c, ribbon, new SKRect(20, 60, 620, 140), cream, 0.2f, 0.2f);
        using var edge = Art.Stroke(Art.Hex(0xB5523B), 5);
        c.DrawPath(ribbon, edge);
    });
}
