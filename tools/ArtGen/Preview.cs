/*
 * Draws a fixed board from the given sprites into one new bitmap, which the caller disposes. Draw
 * indexes the sprites by key, then paints inside the Render callback from back to front: grounds
 * and outline, under-stone layers, stones and bonuses, then obstacles, covers, pipes, fences and
 * the selection frame. Later draws cover earlier ones, so moving a Put call can change what is
 * visible. The local functions share one image cache and the canvas that the callback stores
 * before it paints.
 */
using SkiaSharp;
using static Brindle.Tools.ArtGen.Art;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// A sample board at play size drawn from the finished sprites, for judging how the set reads together.
/// Board text: '.' no cell, '#' cell; rows run top to bottom.
/// </summary>
public static class Preview
{
    private const int Size = 72;

    /// <summary>
    /// Draw counts y from the bottom, so Board[0] is y = 6 and Board[6] is y = 0. Rows must be
    /// equally long, because the width is taken from Board[0].
    /// </summary>
    private static readonly string[] Board = ["###..####", "#########", "##.##.###", "########.", ".#######.", "###.#####", "###....##"];

    public static SKBitmap Draw(IReadOnlyList<Sprite> sprites)
    {
        // ToDictionary throws on a repeated key, so Program rejects duplicates before calling
        // Draw.
        var byKey = sprites.ToDictionary(s => s.Key);
        int h = Board.Length, w = Board[0].Length;
        bool IsCell(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && Board[h - 1 - y][x] != '.';
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var images = new Dictionary<string, SKImage>();
        SKImage Img(string key) => images.TryGetValue(key, out var i) ? i : images[key] = SKImage.FromBitmap(byKey[key].Bitmap);
        SKCanvas? canvas = null;
        // Leaves a margin of one cell and flips y: with h = 7, cell (0, 0) spans x 72 to 144 and y
        // 504 to 576 in an image 648 high.
        SKRect CellRect(int x, int y) => new((x + 1) * Size, (h - y) * Size, (x + 2) * Size, (h - y + 1) * Size);
        void Put(string key, int x, int y, float scale = 1)
        {
            var s = byKey[key];
            var r = CellRect(x, y);
            // A sprite Cell pixels wide becomes 72 wide at scale 1 and about 66 at 0.92. It is
            // centred on the cell; its pivot is not used.
            float k = Size / (float)Cell * scale;
            float dw = s.Bitmap.Width * k, dh = s.Bitmap.Height * k;
            canvas!.DrawImage(Img(key), new SKRect(r.MidX - dw / 2, r.MidY - dh / 2, r.MidX + dw / 2, r.MidY + dh / 2), sampling);
        }

        var bmp = Render((w + 2) * Size, (h + 2) * Size, c =>
        {
            canvas = c;
            c.Clear(Hex(0x26304A));
            var outline = Img("board/outline");
            for (int y = -1; y <= h; y++)
                for (int x = -1; x <= w; x++)
                {
                    if (IsCell(x, y))
                    {
                        c.DrawImage(Img((x + y) % 2 == 0 ? "cells/background_light" : "cells/background_dark"), CellRect(x, y), sampling);
                        continue;
                    }
                    // Neighbour bits: 1 below, 2 left, 4 above, 8 right, then the diagonals.
                    // Position (-1, -1) touches only cell (0, 0), so its mask is 64.
                    int mask = (IsCell(x, y - 1) ? 1 : 0) | (IsCell(x - 1, y) ? 2 : 0) | (IsCell(x, y + 1) ? 4 : 0) | (IsCell(x + 1, y) ? 8 : 0)
                             | (IsCell(x - 1, y - 1) ? 16 : 0) | (IsCell(x - 1, y + 1) ? 32 : 0) | (IsCell(x + 1, y + 1) ? 64 : 0) | (IsCell(x + 1, y - 1) ? 128 : 0);
                    // One position may take several tiles, laid over each other. Tile rows count
                    // from the bottom of the atlas, hence the flip.
                    foreach (var (col, row) in Border.TilesFor(mask))
                        c.DrawImage(outline, new SKRect(col * Cell, (Border.Rows - 1 - row) * Cell, (col + 1) * Cell, (Border.Rows - row) * Cell), CellRect(x, y), sampling, null);
                }
            Put("stuff/tile_1", 0, 6); Put("stuff/tile_2", 1, 6); Put("stuff/tile_1", 2, 6);
            Put("stuff/art_m3_water_2_left_up", 0, 2); Put("stuff/art_m3_water_1_up", 1, 2); Put("stuff/art_m3_water_0", 1, 1);
            Put("stuff/art_m3_water_1_left", 0, 1); Put("stuff/ground", 2, 1);
            Put("decor/trail_right", 4, 3); Put("decor/trail_right", 5, 3); Put("decor/trail_end", 6, 3);
            Put("cells/flow_right", 7, 5); Put("cells/teleport_in", 8, 0); Put("cells/teleport_out", 1, 0); Put("cells/drop_point", 6, 0);
            var rng = new Rng(99);
            string[] colours = ["red", "green", "blue", "yellow", "purple", "orange"];
            var special = new Dictionary<(int, int), string>
            {
                [(3, 5)] = "bonuses/rocket_left", [(4, 5)] = "bonuses/bomb", [(5, 4)] = "bonuses/rainbow_ball", [(6, 4)] = "bonuses/kite",
                [(7, 4)] = "bonuses/big_bomb", [(4, 1)] = "bonuses/rocket_up", [(2, 2)] = "blocks/sand",
            };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Cell (2, 1) stays without a stone so that the ground sprite put there
                    // remains visible.
                    if (!IsCell(x, y) || (x == 2 && y == 1)) continue;
                    if (special.TryGetValue((x, y), out var key)) { Put(key, x, y); continue; }
                    // Only plain stones draw a number, so adding a special piece shifts the
                    // colours of the stones after it.
                    string col = colours[rng.Next() % 6];
                    Put($"stones/{col}_shadow", x, y, 0.92f);
                    if (x == 5 && y == 5) Put($"stones/{col}_glow", x, y, 1.1f);
                    Put(y == 0 && x == 7 ? $"stones/{col}_dirt" : $"stones/{col}", x, y, 0.92f);
                }
            Put("blocks/ice_1", 0, 5); Put("blocks/ice_2", 1, 5); Put("blocks/ice_3", 2, 5); Put("blocks/chain", 0, 4);
            Put("blocks/layered_2", 3, 3); Put("blocks/indestructible", 4, 2); Put("blocks/mist", 6, 2); Put("blocks/mist", 7, 2);
            Put("blocks/indestructible_ice", 5, 0); Put("blocks/fix_step", 4, 5);
            Put("covers/cover_2", 6, 1); Put("covers/cover_8", 7, 1);
            Put("blocks/pipe_end_right", 0, 3); Put("blocks/pipe_straight_h", 1, 3); Put("blocks/pipe_corner_down_left", 2, 3);
            var fr = CellRect(5, 5);
            var fence = byKey["fences/horizontal"].Bitmap;
            // Centres the fence on the cell's lower edge: a 40 px height gives 40 * 72 / 256 =
            // 11.25 px on either side.
            c.DrawImage(Img("fences/horizontal"), new SKRect(fr.Left, fr.Bottom - fence.Height * Size / 256f, fr.Right, fr.Bottom + fence.Height * Size / 256f), sampling);
            var vr = CellRect(3, 2);
            c.DrawImage(Img("fences/vertical_iron"), new SKRect(vr.Right - 20 * Size / 128f, vr.Top, vr.Right + 20 * Size / 128f, vr.Bottom), sampling);
            Put("effects/selection", 7, 6);
        });
        // The callback draws from these images, so they are released only after Render returns.
        foreach (var i in images.Values) i.Dispose();
        return bmp;
    }
}
