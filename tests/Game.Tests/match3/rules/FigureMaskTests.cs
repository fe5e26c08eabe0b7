/*
 * Compares FigureSnapshot, filled from a board by Take, with answers worked out again from the
 * board cell by cell. Draw makes a seeded grid of letters, Rows turns it into board rows, and the
 * theory then checks AnyFigure, the searchable cells and the list of swap trials. AssertSearchable
 * and AssertTrials hold the slow form of these rules, built on Open, Free and NameAt. Afterwards
 * stones are recoloured in a second snapshot, SetStone first and MaskCell after it, and that
 * snapshot must agree with a fresh take of the redrawn board.
 */
using Data;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Rules;

// The figure snapshot's masks on boards of every size a level may have (up to 64 x 64), against the
// figure rules read cell by cell on the board.
public class FigureMaskTests
{
    /// <summary>
    /// The place in this array is the bit in a trial's swaps: left is 1, down 2, right 4 and up 8.
    /// The same array goes to FindTrials and is read back in AssertTrials, so both sides count the
    /// bits alike.
    /// </summary>
    private static readonly Dir[] Order = { Dir.left, Dir.down, Dir.right, Dir.up };

    // "busy": four colours with holes, blocks, chains, covers, bonuses and static stones among them;
    // "row", "column", "box", "none": five colours with no figure but one orange figure planted with
    // its lowest, leftmost cell at (px, py).
    [Theory]
    [InlineData(24, 24, 1, "busy", 0, 0)]
    [InlineData(64, 64, 2, "busy", 0, 0)]
    [InlineData(12, 10, 3, "busy", 0, 0)]
    [InlineData(64, 9, 4, "busy", 0, 0)]
    [InlineData(5, 64, 5, "busy", 0, 0)]
    [InlineData(64, 64, 6, "none", 0, 0)]
    [InlineData(64, 64, 7, "column", 63, 61)]
    [InlineData(64, 64, 8, "row", 61, 63)]
    [InlineData(64, 64, 9, "box", 62, 62)]
    [InlineData(24, 24, 10, "box", 0, 0)]
    [InlineData(1, 64, 11, "column", 0, 30)]
    [InlineData(33, 17, 12, "row", 30, 16)]
    public void The_masks_answer_as_the_board_does_on_boards_of_any_size(int w, int h, int seed, string kind, int px, int py)
    {
        var boards = new TestBoards();
        var grid = Draw(w, h, new Random(seed), kind, px, py);
        var state = boards.Board(Rows(grid));
        var view = new FigureSnapshot();
        view.Take(state);

        bool anyOnBoard = false;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) anyOnBoard |= StepMaker.FigureHere(state, new Vector2Int(x, y), out _, out _);
        // This tests the drawing rather than the snapshot: a "none" board with a chance figure, or
        // a planted one that went missing, would make the later checks mean less than they seem
        // to.
        Assert.Equal(kind != "none", anyOnBoard);
        Assert.Equal(anyOnBoard, view.AnyFigure());
        AssertSearchable(state, view);
        AssertTrials(state, view);

        // A stone recoloured in the view with its masks set again answers as a new take of the board with that stone.
        var rnd = new Random(seed + 100);
        var changed = new FigureSnapshot();
        changed.Take(state);
        for (int n = 0; n < 40; n++)
        {
            int x = rnd.Next(w), y = rnd.Next(h);
            // Only plain letters are recoloured, so blocks, covers and holes stay as drawn. Orange
            // is not in this list, so a cell once turned orange keeps that colour.
            if (!"rgbyp".Contains(grid[x, y])) continue;
            grid[x, y] = "rgbyo"[rnd.Next(5)];
            changed.SetStone(changed.Index(new Vector2Int(x, y)), StoneOf(boards, grid[x, y]));
            changed.MaskCell(x, y);
        }
        var redrawn = boards.Board(Rows(grid));
        var fresh = new FigureSnapshot();
        fresh.Take(redrawn);
        Assert.Equal(fresh.AnyFigure(), changed.AnyFigure());
        for (int i = 0; i < w * h; i++) Assert.True(fresh.Searchable(i) == changed.Searchable(i), $"searchable at {i}");
        Assert.Equal(Trials(fresh, redrawn), Trials(changed, redrawn));
        AssertSearchable(redrawn, changed);
    }

    private static StoneData StoneOf(TestBoards b, char c) => c switch
    {
        'r' => b.Red, 'g' => b.Green, 'b' => b.Blue, 'y' => b.Yellow, 'p' => b.Purple, _ => b.Orange,
    };

    private static char[,] Draw(int w, int h, Random rnd, string kind, int px, int py)
    {
        var g = new char[w, h];
        if (kind == "busy")
        {
            const string specials = "#.xcvSHMVDit";
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    g[x, y] = rnd.Next(100) < 85 ? "rgby"[rnd.Next(4)] : specials[rnd.Next(specials.Length)];
            return g;
        }
        // Column by column from the bottom: a colour that closes no line of three and no 2 x 2.
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                // The colours are tried in a circle from a random start: 3 gives y, p, r, g, b.
                // Only the colour to the left and the colour below can be refused, two of five at
                // most, so each cell gets a letter. Looking left and down is enough, as the cells
                // to the right and above are not drawn yet.
                int start = rnd.Next(5);
                for (int k = 0; k < 5; k++)
                {
                    char c = "rgbyp"[(start + k) % 5];
                    bool row = x >= 2 && g[x - 1, y] == c && g[x - 2, y] == c;
                    bool column = y >= 2 && g[x, y - 1] == c && g[x, y - 2] == c;
                    bool box = x >= 1 && y >= 1 && g[x - 1, y] == c && g[x, y - 1] == c && g[x - 1, y - 1] == c;
                    if (row || column || box) continue;
                    g[x, y] = c;
                    break;
                }
            }
        var cells = kind switch
        {
            "row" => new[] { (0, 0), (1, 0), (2, 0) },
            "column" => new[] { (0, 0), (0, 1), (0, 2) },
            "box" => new[] { (0, 0), (1, 0), (0, 1), (1, 1) },
            _ => Array.Empty<(int, int)>(),
        };
        // Orange is not among the five colours, so the planted cells join nothing around them, and
        // overwriting cells cannot create a figure of another colour. A box at (62, 62) reaches
        // (63, 63), the last row and column of the largest board.
        foreach (var (dx, dy) in cells) g[px + dx, py + dy] = 'o';
        return g;
    }

    private static string[] Rows(char[,] g)
    {
        int w = g.GetLength(0), h = g.GetLength(1);
        var rows = new string[h];
        for (int r = 0; r < h; r++)
        {
            var line = new char[w];
            // The grid counts y from the bottom and the rows are read from the top: with h = 10,
            // row 0 is y = 9.
            for (int x = 0; x < w; x++) line[x] = g[x, h - 1 - r];
            rows[r] = new string(line);
        }
        return rows;
    }

    // Lines and boxes pass through a held cell with no cover and no block but a chain.
    private static bool Open(StepState s, int x, int y)
    {
        if (!s.Inside(x, y)) return false;
        ref var c = ref s.cellSlots[s.CellIndex(x, y)];
        return c.held && c.coverData == null && (c.blockData == null || c.blockData.type == BlockData.Type.Chain);
    }

    /// <summary>
    /// Stricter than Open: a chained stone counts in lines but can be neither swapped nor tapped,
    /// so a chain closes the cell here.
    /// </summary>
    private static bool Free(StepState s, int x, int y)
    {
        if (!s.Inside(x, y)) return false;
        ref var c = ref s.cellSlots[s.CellIndex(x, y)];
        return c.held && c.coverData == null && c.blockData == null;
    }

    /// <summary>
    /// Null for a closed cell as well as for an empty one, so neither starts a group nor matches a
    /// name.
    /// </summary>
    private static string? NameAt(StepState s, int x, int y) => Open(s, x, y) ? s.GetStone(x, y)?.stoneData?.name : null;

    // A plain stone's cell is searched when its group (same name, open cells, side by side) holds a cell of a figure.
    private static void AssertSearchable(StepState s, FigureSnapshot view)
    {
        int w = s.width, h = s.height;
        var group = new int[w, h];
        var figure = new List<bool>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) group[x, y] = -1;
        for (int x0 = 0; x0 < w; x0++)
            for (int y0 = 0; y0 < h; y0++)
            {
                var name = NameAt(s, x0, y0);
                if (name == null || group[x0, y0] >= 0) continue;
                int g = figure.Count;
                bool any = false;
                var todo = new Stack<(int, int)>();
                todo.Push((x0, y0));
                // Marked when pushed and not when popped, so no cell enters the stack twice. The
                // group number is also the index in the figure list, which is why the result is
                // added only once the whole group has been walked.
                group[x0, y0] = g;
                while (todo.Count > 0)
                {
                    var (x, y) = todo.Pop();
                    any |= StepMaker.FigureHere(s, new Vector2Int(x, y), out _, out _);
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                        if (s.Inside(nx, ny) && group[nx, ny] < 0 && NameAt(s, nx, ny) == name) { group[nx, ny] = g; todo.Push((nx, ny)); }
                }
                figure.Add(any);
            }
        var wrong = new List<string>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                bool plain = Open(s, x, y) && s.GetStone(x, y)?.stoneData?.type == StoneData.Type.Normal;
                // Reading the group is left to the right of the test for a plain stone: closed and
                // empty cells still have -1, which would be outside the list.
                bool expected = plain && figure[group[x, y]];
                if (view.Searchable(view.Index(new Vector2Int(x, y))) != expected) wrong.Add($"({x}, {y})");
            }
        Assert.True(wrong.Count == 0, "searchable differs at " + string.Join(" ", wrong));
    }

    private static List<(int Cell, int Swaps)> Trials(FigureSnapshot view, StepState s)
    {
        // FindTrials fills the view and returns how many trials it holds; the cells and swaps are
        // then read by number below that count.
        int n = view.FindTrials(s.width, s.height, Order);
        var list = new List<(int, int)>();
        for (int t = 0; t < n; t++) list.Add((view.Index(view.TrialCell(t)), view.TrialSwaps(t)));
        return list;
    }

    // Every swap that makes a figure is tried, every bonus the player may tap is listed; a trial
    // that makes no figure at least has a stone of its name beside the neighbour in a row and in a column.
    private static void AssertTrials(StepState s, FigureSnapshot view)
    {
        var trials = Trials(view, s);
        // Strictly rising cells also mean that no cell is listed twice, which the dictionary below
        // relies on for its keys.
        for (int t = 1; t < trials.Count; t++) Assert.True(trials[t].Cell > trials[t - 1].Cell, "trials in cell order");
        var byCell = trials.ToDictionary(t => t.Cell, t => t.Swaps);
        var wrong = new List<string>();
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                int i = view.Index(new Vector2Int(x, y));
                // A cell without a trial leaves swaps at 0, that is no direction tried, so missing
                // cells go through the same checks as listed ones.
                byCell.TryGetValue(i, out int swaps);
                var stone = s.GetStone(x, y)?.stoneData;
                bool tap = Free(s, x, y) && stone != null && StoneData.IsBonusType(stone.type) && stone.type != StoneData.Type.Static;
                if (tap != (swaps == FigureSnapshot.TapTrial)) wrong.Add($"tap ({x}, {y})");
                if (tap) continue;
                bool mover = Free(s, x, y) && stone?.type == StoneData.Type.Normal;
                for (int k = 0; k < Order.Length; k++)
                {
                    var v = StepMaker.directionVector2I[(int)Order[k]];
                    int nx = x + v.x, ny = y + v.y;
                    bool tried = (swaps & (1 << k)) != 0;
                    // An empty neighbour is a valid target, since a missing stone is not a static
                    // one. Off the board Free is false and the stone is not asked for.
                    bool target = Free(s, nx, ny) && s.GetStone(nx, ny)?.stoneData?.type != StoneData.Type.Static;
                    if (!mover || !target) { if (tried) wrong.Add($"({x}, {y}) {Order[k]} tried"); continue; }
                    int ni = view.Index(new Vector2Int(nx, ny));
                    // The view is changed for one question only. The second swap puts both stones
                    // back, and without it all later cells would be judged on a shuffled board.
                    view.Swap(i, ni);
                    bool figure = view.FigureHere(nx, ny, out _, out _);
                    view.Swap(i, ni);
                    string name = stone!.name;
                    // Names as they stand after the swap, read from the unchanged board: the
                    // mover's old cell now shows the neighbour's stone.
                    string? At(int ax, int ay) => ax == x && ay == y ? NameAt(s, nx, ny) : NameAt(s, ax, ay);
                    // The looseness allowed to the masks. A stone moved to (5, 5) with its name at
                    // (4, 5) and (5, 6) makes no line, and no box unless (4, 6) matches too, yet
                    // it may be tried. A missed figure is an error in every case.
                    bool corner = (At(nx - 1, ny) == name || At(nx + 1, ny) == name) && (At(nx, ny - 1) == name || At(nx, ny + 1) == name);
                    if (figure && !tried) wrong.Add($"({x}, {y}) {Order[k]} missed");
                    if (tried && !figure && !corner) wrong.Add($"({x}, {y}) {Order[k]} tried for nothing");
                }
            }
        Assert.True(wrong.Count == 0, string.Join(" ", wrong));
    }
}
