using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;

/// <summary>
/// Allocation-free forms of the figure queries for the hot paths (move analysis, the emitter
/// look-ahead, the board-wide figure search). They read the board exactly as the line, box
/// and figure queries of the board state do, and only count.
/// </summary>
public partial class StepMaker
{
    // A cell that lines and boxes can pass through: a live stone with a definition, no cover, no block but a chain.
    private static Data.StoneData? OpenStone(StepState s, int x, int y)
    {
        if (!s.Inside(x, y)) return null;
        int i = s.CellIndex(x, y);
        ref var cell = ref s.cellSlots[i];
        if (!cell.held || cell.coverData != null) return null;
        if (cell.blockData != null && cell.blockData.type != BlockType.Chain) return null;
        ref var stone = ref s.stoneSlots[i];
        return stone.held && stone.alive ? stone.data : null;
    }

    private static int Run(StepState s, int x, int y, int dx, int dy, string name)
    {
        int n = 0;
        for (x += dx, y += dy; ; x += dx, y += dy, n++)
        {
            var d = OpenStone(s, x, y);
            if (d == null || d.name != name) return n;
        }
    }

    /// <summary>Lengths of the horizontal and vertical lines through a cell (0 when it starts none).</summary>
    internal static void LineLengths(StepState s, int x, int y, out int h, out int v)
    {
        var d = OpenStone(s, x, y);
        if (d == null || d.type != StoneType.Normal) { h = v = 0; return; }
        h = 1 + Run(s, x, y, 1, 0, d.name) + Run(s, x, y, -1, 0, d.name);
        v = 1 + Run(s, x, y, 0, 1, d.name) + Run(s, x, y, 0, -1, d.name);
    }

    private static readonly (int X, int Y)[][] BoxOffsets =
    {
        new[] { (0, 1), (1, 1), (1, 0) }, new[] { (0, 1), (-1, 1), (-1, 0) },
        new[] { (-1, 0), (-1, -1), (0, -1) }, new[] { (0, -1), (1, -1), (1, 0) },
    };

    internal static bool HasBox(StepState s, int x, int y)
    {
        var d = OpenStone(s, x, y);
        if (d == null || d.type != StoneType.Normal) return false;
        foreach (var box in BoxOffsets)
        {
            bool ok = true;
            foreach (var (ox, oy) in box)
                if (!ReferenceEquals(OpenStone(s, x + ox, y + oy), d)) { ok = false; break; }
            if (ok) return true;
        }
        return false;
    }

    /// <summary>
    /// The figure a stone at <paramref name="pos"/> makes where it stands (as CheckFigure from that
    /// cell), with the number of cells CheckFigure would list.
    /// </summary>
    public static bool FigureHere(StepState s, Vector2Int pos, out StepState.CombinationType kind, out int cells)
    {
        kind = StepState.CombinationType.none;
        cells = 0;
        var stone = s.GetStone(pos);
        if (stone == null) return false;
        LineLengths(s, pos.x, pos.y, out int nH, out int nV);
        if (nH >= 3 || nV >= 3)
        {
            if ((nH == 3 || nH == 4) && (nV == 3 || nV == 4)) { kind = StepState.CombinationType.bomb; cells = nH + nV; return true; }
            if ((nH == 3 && nV == 5) || (nH == 5 && nV == 3)) { kind = StepState.CombinationType.rainbowball; cells = nH + nV; return true; }
            if (nH >= 5) { kind = StepState.CombinationType.rainbowball; cells = nH; return true; }
            if (nV >= 5) { kind = StepState.CombinationType.rainbowball; cells = nV; return true; }
            if (nH == 4) { kind = StepState.CombinationType.rocket; cells = nH; return true; }
            if (nV == 4) { kind = StepState.CombinationType.rocket; cells = nV; return true; }
        }
        // A box needs a neighbour of the same definition on a row and on a column.
        if (nH >= 2 && nV >= 2 && HasBox(s, pos.x, pos.y)) { kind = StepState.CombinationType.kite; cells = 4; return true; }
        if (nV >= 3) { kind = StepState.CombinationType.simple; cells = nV; return true; }
        if (nH >= 3) { kind = StepState.CombinationType.simple; cells = nH; return true; }
        return false;
    }

    /// <summary>True when some line of three or more or some box stands anywhere on the board.</summary>
    internal static bool AnyFigure(StepState s)
    {
        int w = s.width, h = s.height;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var d = OpenStone(s, x, y);
                if (d == null || d.type != StoneType.Normal) continue;
                if (Run(s, x, y, 1, 0, d.name) >= 2 || Run(s, x, y, 0, 1, d.name) >= 2) return true;
                if (ReferenceEquals(OpenStone(s, x + 1, y), d) && ReferenceEquals(OpenStone(s, x, y + 1), d)
                    && ReferenceEquals(OpenStone(s, x + 1, y + 1), d)) return true;
            }
        return false;
    }

    /// <summary>A stone with no same-name neighbour in line belongs to no linked group, so no figure goes through it.</summary>
    private static bool Lonely(StepState s, int x, int y)
    {
        // The lines through the cell are longer than one exactly when a side neighbour continues them.
        var d = OpenStone(s, x, y);
        if (d == null || d.type != StoneType.Normal) return true;
        return !SameName(s, x + 1, y, d.name) && !SameName(s, x - 1, y, d.name) &&
               !SameName(s, x, y + 1, d.name) && !SameName(s, x, y - 1, d.name);
    }

    private static bool SameName(StepState s, int x, int y, string name)
    {
        var d = OpenStone(s, x, y);
        return d != null && d.name == name;
    }
}

/// <summary>
/// What the figure tests see of a board, by cell index (x * height + y): whether lines and boxes
/// pass through the cell (a cell with no cover and no block but a chain) and the definition of
/// its live stone. Trial swaps and trial stones change the snapshot only, so a move search or a
/// colour choice tests figures without touching the board. Answers as
/// <see cref="StepMaker.FigureHere"/> would on the board with the same stones.
/// </summary>
public sealed class FigureSnapshot
{
    private int _w, _h;
    private bool[] _open = Array.Empty<bool>();
    private Data.StoneData?[] _stone = Array.Empty<Data.StoneData?>();
    // Lines compare names: each stone's name as a small number, -1 for no stone.
    private int[] _name = Array.Empty<int>();
    // The definitions seen since the last Take with their name numbers (plain arrays: looked up for every cell).
    private Data.StoneData[] _defs = new Data.StoneData[8];
    private int[] _defNames = new int[8];
    private int _defCount;
    // What a line sees at each cell (the name number of an open cell's stone, -2 for a closed cell),
    // on a grid with a border of two closed cells so that the swap pre-test needs no range checks;
    // _padded maps a cell index to its place there.
    private int[] _key = Array.Empty<int>();
    private int[] _padded = Array.Empty<int>();
    private int _paddedHeight;

    public int Height => _h;

    public void Take(StepState s)
    {
        var cells = s.cellSlots;
        var stones = s.stoneSlots;
        int n = Prepare(s);
        for (int i = 0; i < n; i++)
        {
            ref var c = ref cells[i];
            bool open = c.held && c.coverData == null && (c.blockData == null || c.blockData.type == BlockType.Chain);
            _open[i] = open;
            ref var st = ref stones[i];
            var d = st.held && st.alive ? st.data : null;
            _stone[i] = d;
            int name = NameOf(d);
            _name[i] = name;
            _key[_padded[i]] = open ? name : -2;
        }
    }

    // Sizes the grids for the board and forgets the definitions seen; the number of cells.
    private int Prepare(StepState s)
    {
        _w = s.GridWidth;
        _h = s.GridHeight;
        int n = _w * _h;
        if (_open.Length != n || _paddedHeight != _h + 4)
        {
            _open = new bool[n];
            _stone = new Data.StoneData?[n];
            _name = new int[n];
            _paddedHeight = _h + 4;
            _key = new int[(_w + 4) * _paddedHeight];
            Array.Fill(_key, -2);
            _padded = new int[n];
            for (int x = 0; x < _w; x++)
                for (int y = 0; y < _h; y++) _padded[x * _h + y] = (x + 2) * _paddedHeight + y + 2;
        }
        Array.Clear(_defs, 0, _defCount);
        _defCount = 0;
        return n;
    }

    /// <summary>
    /// What <see cref="Take"/> would see of a plain copy of <paramref name="s"/> after its fall: the
    /// stone of slot <c>fallenFrom[i]</c> in cell i (none for -1), pins taken off.
    /// </summary>
    public void TakeFallen(StepState s, int[] fallenFrom)
    {
        var cells = s.cellSlots;
        var stones = s.stoneSlots;
        int n = Prepare(s);
        for (int i = 0; i < n; i++)
        {
            ref var c = ref cells[i];
            bool open = c.held && c.coverData == null && (c.blockData == null || c.blockData.type is BlockType.Chain or BlockType.FixStep);
            _open[i] = open;
            // Holes keep what their slot holds; no stone falls through them.
            int from = c.held ? fallenFrom[i] : stones[i].held ? i : -1;
            var d = from >= 0 ? stones[from].data : null;
            _stone[i] = d;
            int name = NameOf(d);
            _name[i] = name;
            _key[_padded[i]] = open ? name : -2;
        }
    }

    private void Key(int i) => _key[_padded[i]] = _open[i] ? _name[i] : -2;

    // The number of a definition's name: definitions seen before answer by identity, a new one by name.
    private int NameOf(Data.StoneData? d)
    {
        if (d == null) return -1;
        var defs = _defs;
        int count = _defCount;
        for (int k = 0; k < count; k++)
            if (ReferenceEquals(defs[k], d)) return _defNames[k];
        int name = count;
        for (int k = 0; k < count; k++)
            if (defs[k].name == d.name) { name = _defNames[k]; break; }
        if (count == defs.Length)
        {
            Array.Resize(ref _defs, count * 2);
            Array.Resize(ref _defNames, count * 2);
        }
        _defs[count] = d;
        _defNames[count] = name;
        _defCount = count + 1;
        return name;
    }

    public int Index(Vector2Int p) => p.x * _h + p.y;

    public void Swap(int a, int b)
    {
        (_stone[a], _stone[b]) = (_stone[b], _stone[a]);
        (_name[a], _name[b]) = (_name[b], _name[a]);
        Key(a);
        Key(b);
    }

    public void SetStone(int i, Data.StoneData? data)
    {
        _stone[i] = data;
        _name[i] = NameOf(data);
        Key(i);
    }

    private Data.StoneData? Open(int x, int y)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return null;
        int i = x * _h + y;
        return _open[i] ? _stone[i] : null;
    }

    // Cells on from (x, y) in one direction whose open stone has the name.
    private int Run(int x, int y, int dx, int dy, int name)
    {
        int n = 0;
        for (x += dx, y += dy; (uint)x < (uint)_w && (uint)y < (uint)_h; x += dx, y += dy, n++)
        {
            int i = x * _h + y;
            if (!_open[i] || _name[i] != name) break;
        }
        return n;
    }

    private static readonly (int X, int Y)[][] BoxOffsets =
    {
        new[] { (0, 1), (1, 1), (1, 0) }, new[] { (0, 1), (-1, 1), (-1, 0) },
        new[] { (-1, 0), (-1, -1), (0, -1) }, new[] { (0, -1), (1, -1), (1, 0) },
    };

    private bool HasBox(int x, int y, Data.StoneData d)
    {
        foreach (var box in BoxOffsets)
        {
            bool ok = true;
            foreach (var (ox, oy) in box)
                if (!ReferenceEquals(Open(x + ox, y + oy), d)) { ok = false; break; }
            if (ok) return true;
        }
        return false;
    }

    /// <summary>
    /// For the stone at (px, py), which of its swaps with the neighbours in <paramref name="order"/>
    /// could make a figure at the neighbour (bit k for order[k]): a plain stone on an open cell needs
    /// stones of its name on both sides or two on in a line, or one beside it in a row and one in a
    /// column (a box). A clear bit means <see cref="FigureHere"/> at that neighbour after the swap
    /// answers false; much cheaper than the swap and the full test.
    /// </summary>
    public int MayFigureAfterSwaps(int px, int py, StepMaker.StepDirection[] order)
    {
        int ip = px * _h + py;
        var d = _stone[ip];
        if (d == null || d.type != StoneType.Normal) return 0;
        int name = _name[ip];
        bool fromOpen = _open[ip];
        int from = _padded[ip], step = _paddedHeight;
        // The cell and its neighbours up to two away lie inside the padded grid: no range checks.
        ref int key = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_key);
        ref int f = ref System.Runtime.CompilerServices.Unsafe.Add(ref key, from);
        int kept = f;
        int may = 0;
        for (int k = 0; k < order.Length; k++)
        {
            var v = StepMaker.directionVector2I[(int)order[k]];
            ref int n = ref System.Runtime.CompilerServices.Unsafe.Add(ref f, v.x * step + v.y);
            // A neighbour outside the board or closed to lines makes no figure.
            int there = n;
            if (there == -2) continue;
            // After the swap the moving stone's cell holds the neighbour's stone.
            f = fromOpen ? there : -2;
            bool l1 = At(ref n, -step) == name, r1 = At(ref n, step) == name, d1 = At(ref n, -1) == name, u1 = At(ref n, 1) == name;
            if (((l1 || r1) && (d1 || u1))
                || (l1 && (r1 || At(ref n, -2 * step) == name)) || (r1 && At(ref n, 2 * step) == name)
                || (d1 && (u1 || At(ref n, -2) == name)) || (u1 && At(ref n, 2) == name))
                may |= 1 << k;
        }
        f = kept;
        return may;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int At(ref int cell, int offset) => System.Runtime.CompilerServices.Unsafe.Add(ref cell, offset);

    // The same-name groups of the snapshot: open cells with a stone joined to their same-name
    // neighbours, each with whether it holds a cell of a line of three or of a 2 x 2 of one name.
    private int[] _group = Array.Empty<int>();
    private bool[] _figureCell = Array.Empty<bool>();
    private bool[] _groupFigure = Array.Empty<bool>();
    private int[] _stack = Array.Empty<int>();

    // The name number a line or a group sees at a cell, -1 for a closed cell or one without a stone.
    private int LineName(int i) => _open[i] && _name[i] >= 0 ? _name[i] : -1;

    /// <summary>
    /// Finds the same-name groups of the snapshot and which of them hold a line of three or more
    /// or a 2 x 2 of one name. A figure search through a cell only ever looks at the cell's own
    /// group, so a cell whose group holds neither finds no figure.
    /// </summary>
    public void FindGroups()
    {
        int w = _w, h = _h, n = w * h;
        if (_group.Length != n)
        {
            _group = new int[n];
            _figureCell = new bool[n];
            _groupFigure = new bool[n];
            _stack = new int[n];
        }
        Array.Clear(_figureCell, 0, n);
        // Lines down the columns (consecutive indexes), then along the rows.
        for (int x = 0; x < w; x++)
            for (int y = 0, start = 0; y <= h; y++)
            {
                int k = y < h ? LineName(x * h + y) : -1;
                if (y < h && y > start && k >= 0 && k == LineName(x * h + start)) continue;
                if (y - start >= 3 && LineName(x * h + start) >= 0)
                    for (int j = start; j < y; j++) _figureCell[x * h + j] = true;
                start = y;
            }
        for (int y = 0; y < h; y++)
            for (int x = 0, start = 0; x <= w; x++)
            {
                int k = x < w ? LineName(x * h + y) : -1;
                if (x < w && x > start && k >= 0 && k == LineName(start * h + y)) continue;
                if (x - start >= 3 && LineName(start * h + y) >= 0)
                    for (int j = start; j < x; j++) _figureCell[j * h + y] = true;
                start = x;
            }
        for (int x = 0; x + 1 < w; x++)
            for (int y = 0; y + 1 < h; y++)
            {
                int i = x * h + y, k = LineName(i);
                if (k < 0 || LineName(i + 1) != k || LineName(i + h) != k || LineName(i + h + 1) != k) continue;
                _figureCell[i] = _figureCell[i + 1] = _figureCell[i + h] = _figureCell[i + h + 1] = true;
            }
        Array.Fill(_group, -1, 0, n);
        int groups = 0;
        for (int i0 = 0; i0 < n; i0++)
        {
            int k = LineName(i0);
            if (k < 0 || _group[i0] >= 0) continue;
            int g = groups++;
            bool figure = false;
            int top = 0;
            _stack[top++] = i0;
            _group[i0] = g;
            while (top > 0)
            {
                int i = _stack[--top];
                figure |= _figureCell[i];
                int x = i / h, y = i - x * h;
                if (x > 0) Join(i - h, k, g, ref top);
                if (x + 1 < w) Join(i + h, k, g, ref top);
                if (y > 0) Join(i - 1, k, g, ref top);
                if (y + 1 < h) Join(i + 1, k, g, ref top);
            }
            _groupFigure[g] = figure;
        }
    }

    private void Join(int i, int name, int group, ref int top)
    {
        if (_group[i] >= 0 || LineName(i) != name) return;
        _group[i] = group;
        _stack[top++] = i;
    }

    /// <summary>Whether the group of the cell holds a line of three or a 2 x 2 (after <see cref="FindGroups"/>).</summary>
    public bool GroupMayHoldFigure(int x, int y)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return false;
        int g = _group[x * _h + y];
        return g >= 0 && _groupFigure[g];
    }

    /// <summary>The figure the stone at (x, y) makes where it stands, with the number of cells the figure query lists.</summary>
    public bool FigureHere(int x, int y, out StepState.CombinationType kind, out int cells)
    {
        kind = StepState.CombinationType.none;
        cells = 0;
        var d = Open(x, y);
        if (d == null || d.type != StoneType.Normal) return false;
        int name = _name[x * _h + y];
        int nH = 1 + Run(x, y, 1, 0, name) + Run(x, y, -1, 0, name);
        int nV = 1 + Run(x, y, 0, 1, name) + Run(x, y, 0, -1, name);
        if (nH >= 3 || nV >= 3)
        {
            if ((nH == 3 || nH == 4) && (nV == 3 || nV == 4)) { kind = StepState.CombinationType.bomb; cells = nH + nV; return true; }
            if ((nH == 3 && nV == 5) || (nH == 5 && nV == 3)) { kind = StepState.CombinationType.rainbowball; cells = nH + nV; return true; }
            if (nH >= 5) { kind = StepState.CombinationType.rainbowball; cells = nH; return true; }
            if (nV >= 5) { kind = StepState.CombinationType.rainbowball; cells = nV; return true; }
            if (nH == 4) { kind = StepState.CombinationType.rocket; cells = nH; return true; }
            if (nV == 4) { kind = StepState.CombinationType.rocket; cells = nV; return true; }
        }
        if (nH >= 2 && nV >= 2 && HasBox(x, y, d)) { kind = StepState.CombinationType.kite; cells = 4; return true; }
        if (nV >= 3) { kind = StepState.CombinationType.simple; cells = nV; return true; }
        if (nH >= 3) { kind = StepState.CombinationType.simple; cells = nH; return true; }
        return false;
    }
}
