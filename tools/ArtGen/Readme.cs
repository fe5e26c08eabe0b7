/*
 * Builds a Markdown description of the art set and writes it as README.md in the output folder.
 * Write starts with a fixed introduction, then adds one section per sprite group, with the group's
 * text from Groups and a line per sprite. Keys, sizes and pivots come from the sprites passed in,
 * while the introduction and the group texts are literals that must be edited by hand when the
 * drawings or the atlas layout change. The text is collected in one StringBuilder and written in a
 * single call at the end.
 */
using System.Globalization;
using System.Text;

namespace Brindle.Tools.ArtGen;

/// <summary>Writes content/art/README.md from the drawn set, so the sprite list never drifts from the files.</summary>
public static class Readme
{
    /// <summary>
    /// Looked up by the sprite's Group, with case mattering. The order of the entries has no effect
    /// on the output, and an entry whose group has no sprites is not printed.
    /// </summary>
    private static readonly Dictionary<string, string> Groups = new()
    {
        ["stones"] = "The six coloured stones, each with its own shape (red circle, green square, blue diamond, yellow star, purple hexagon, orange triangle). Per colour: `NAME` (the stone), `NAME_glow` (drawn behind it), `NAME_shadow` (drawn behind it, already offset down) and `NAME_dirt` (the stone when dirty).",
        ["bonuses"] = "Rocket in four facings (`rocket_up`, `rocket_right`, `rocket_down`, `rocket_left`), `big_bomb`, `bomb`, `kite`, `rainbow_ball`, and `glow` and `shadow` shared by every bonus.",
        ["blocks"] = "Obstacles over a stone. `ice_1` to `ice_3` (number = layers left; `ice_3` is the thickest), `indestructible_ice`, `chain`, `layered_1` to `layered_3` (crate; pips show the layers left), `indestructible`, `sand`, `mist`, `fix_step` (the pin on a just-made bonus), `dirt` (mud carried by a block, drawn over it). Pipes are named by the sides they open to: `pipe_straight_h`, `pipe_straight_v`, `pipe_corner_A_B` (joins sides A and B), `pipe_end_S` (open mouth fed from side S).",
        ["cells"] = "Cell grounds and marks. `background_light` and `background_dark` are the checker pair (full squares that tile without seams). `teleport_in` (portal at the bottom edge) and `teleport_out` (portal at the top edge), `drop_point` (cup at the bottom edge), `flow_S` (arrows showing the side S stones fall out of the cell).",
        ["stuff"] = "Layer between ground and stone: `tile_1`, `tile_2` (one and two layers), `ground`, and water: `art_m3_water_` followed by the count of shore sides and the shore sides in the order `_down`, `_left`, `_up`, `_right` (for example `art_m3_water_2_down_left`; `art_m3_water_0` is open water). These are the names the water border lookup asks for.",
        ["covers"] = "Straw covers. `cover_N` is the piece for the cover neighbour mask N (bit 0 = 1 up, bit 1 = 2 right, bit 2 = 4 down, bit 3 = 8 left): a joined side runs to the cell edge, a free side has a hem. `single` is the stand-alone cover.",
        ["fences"] = "Fences on one side of a cell, pivot on the middle of the side: `horizontal` (128 x 40, for the up or down side), `vertical` (40 x 128, for the left or right side), and the indestructible iron pair `horizontal_iron`, `vertical_iron`.",
        ["decor"] = "Raccoon trail decor drawn under stones: `trail_S` (paw prints heading to side S) and `trail_end` (the den).",
        ["effects"] = "`selection` (frame on the chosen cell), `hint_bubble` (text box from (8, 8) to (248, 108) with 26 px corners, so it can be nine-sliced; pivot at the tail tip), `sparkle`, `ring` (shock ring, scale it up over time), `beam` (rainbow beam, drawn left to right from its pivot at the left end), `bolt` (lightning, same), `glow` (cell glow), `trail` (flight streak, its head and pivot at the right end).",
        ["board"] = "`outline`: the board outline atlas (see below).",
    };

    /// <summary>
    /// Needs outDir to exist, since File.WriteAllText does not create folders; Program calls
    /// Output.Write with the same folder first. The sprites' bitmaps must still be alive, because
    /// their sizes are read here.
    /// </summary>
    public static void Write(string outDir, IReadOnlyList<Sprite> sprites)
    {
        var sb = new StringBuilder();
        // The indentation of the closing quotes is removed from each line, so text must not start
        // left of it, and the deeper-indented command stays a Markdown code block. The blank lines
        // at the end matter: they leave one empty line between the Sprites heading and the first
        // group. The outline tile numbers are plain text too: tile (0.8, 0.5) starts at pixel (0.8
        // x 640, 0.25 x 512) = (512, 128).
        sb.Append("""
            # Art set

            Everything in this folder is drawn by `tools/ArtGen` (SkiaSharp) from code: our own shapes, no
            imported artwork. The game only loads the PNG files and `atlas.json`; it never needs SkiaSharp.

            ## Regenerate

            From the repository root:

                dotnet run --project tools/ArtGen -c Release -- --out content/art

            The output is deterministic (no clock, fixed seeds only): running it again writes the same bytes,
            so a diff after regenerating means the drawing code changed. Add `--board-preview FILE.png` to also
            draw a sample board at play size (not committed) for checking how the set reads together.
            The tool never deletes files: after renaming or removing a sprite, clear the folder first.

            ## Layout

            - `GROUP/NAME.png`: one sprite per file. Cell-sized sprites are 128 x 128 px; effects may be larger.
            - `atlas.png` + `atlas.json`: every sprite packed into one texture (shelf packing, 2 px padding
              around each sprite filled with its edge pixels, so filtered drawing of full-cell sprites tiles
              without seams).
              `atlas.json` maps each sprite key `"GROUP/NAME"` to `{x, y, w, h, pivotX, pivotY}`: the pixel
              rectangle in `atlas.png` (origin top-left) and the anchor as fractions of w and h from the
              sprite's top-left (0.5, 0.5 is the centre).
            - `contact_sheet.png`: every sprite on a checker backdrop with its key under it.

            Sprite names are lower case with underscores; directions are `up`, `right`, `down`, `left`.
            In `ice_N`, `layered_N` and `tile_N` the number is the count of layers left; in `cover_N` it is
            the neighbour mask; in the water names it is the count of shore sides.

            ## Board outline atlas

            `board/outline.png` is 5 columns by 4 rows of 128 px tiles. A tile is addressed like a texture
            coordinate: u = column x 0.2, v = row x 0.25 with rows counted from the BOTTOM of the image, so the
            tile (u, v) has its top-left pixel at (u x 640, (0.75 - v) x 512). Each tile is drawn on an outline
            cell (a non-board cell next to the board) and shows the frame on the sides where board cells touch
            it, with "below" at the bottom of the tile image:

            | tile (u, v) | frame along |
            |---|---|
            | (0.8, 0.5) | all four sides |
            | (0, 0.25) | left, top, right |
            | (0.2, 0.25) | bottom, top, right |
            | (0.4, 0.25) | bottom, left, right |
            | (0.6, 0.25) | bottom, left, top |
            | (0.2, 0.75) | bottom |
            | (0.4, 0.5) | top |
            | (0, 0.5) | left |
            | (0.6, 0.75) | right |
            | (0.2, 0) | bottom and left (inner corner) |
            | (0.8, 0.25) | left and top |
            | (0.4, 0) | bottom and right |
            | (0, 0) | top and right |
            | (0, 0.75) | rounded outer corner at the bottom-right |
            | (0.4, 0.75) | rounded outer corner at the bottom-left |
            | (0.2, 0.5) | rounded outer corner at the top-right |
            | (0.6, 0.5) | rounded outer corner at the top-left |

            The tiles (0.6, 0), (0.8, 0) and (0.8, 0.75) are unused and empty. The band is 34 px wide with a
            soft shadow just beyond it, so tiles drawn together on one cell blend cleanly.

            ## Sprites


            """);
        // GroupBy keeps groups in the order of their first sprite and sprites in their given
        // order, so the README follows the order of the list and a reordered list changes the
        // file. An empty list leaves only the introduction.
        foreach (var group in sprites.GroupBy(s => s.Group))
        {
            // A group without an entry still gets its heading, followed by an empty description
            // instead of an exception. Breaks are written as \n rather than with AppendLine, whose
            // line ending depends on the platform.
            sb.Append(CultureInfo.InvariantCulture, $"### {group.Key}/\n\n{Groups.GetValueOrDefault(group.Key, "")}\n\n");
            foreach (var s in group)
            {
                // The pivot is printed only when it is off centre: (0, 0.5) adds ", pivot (0,
                // 0.5)", while (0.5, 0.5) adds nothing. Comparing floats with == works here
                // because 0.5 is stored exactly. The invariant culture keeps the decimal point,
                // which a machine set to a decimal comma would otherwise write as "0,5".
                string pivot = s.PivotX == 0.5f && s.PivotY == 0.5f ? "" : string.Create(CultureInfo.InvariantCulture, $", pivot ({s.PivotX}, {s.PivotY})");
                // A centred 40 x 128 sprite ends its line with "(40 x 128)"; an off-centre one has
                // the pivot inside the same brackets.
                sb.Append(CultureInfo.InvariantCulture, $"- `{s.Key}` ({s.Bitmap.Width} x {s.Bitmap.Height}{pivot})\n");
            }
            // Separates this list from the next group heading.
            sb.Append('\n');
        }
        // The last group leaves two line breaks at the end, so TrimEnd removes them and exactly
        // one is put back. UTF8Encoding(false) writes no byte order mark. An existing README.md is
        // overwritten.
        File.WriteAllText(Path.Combine(outDir, "README.md"), sb.ToString().TrimEnd() + "\n", new UTF8Encoding(false));
    }
}
