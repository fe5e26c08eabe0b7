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
    private readonly List<Data.StoneData> _defs = new();
    private readonly List<int> _defNames = new();

    public int Height => _h;

    public void Take(StepState s)
    {
        var cells = s.cellSlots;
        var stones = s.stoneSlots;
        _w = s.GridWidth;
        _h = s.GridHeight;
        int n = _w * _h;
        if (_open.Length != n)
        {
            _open = new bool[n];
            _stone = new Data.StoneData?[n];
            _name = new int[n];
        }
        _defs.Clear();
        _defNames.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var c = ref cells[i];
            _open[i] = c.held && c.coverData == null && (c.blockData == null || c.blockData.type == BlockType.Chain);
            ref var st = ref stones[i];
            var d = st.held && st.alive ? st.data : null;
            _stone[i] = d;
            _name[i] = NameOf(d);
        }
    }

    // The number of a definition's name: definitions seen before answer by identity, a new one by name.
    private int NameOf(Data.StoneData? d)
    {
        if (d == null) return -1;
        for (int k = 0; k < _defs.Count; k++)
            if (ReferenceEquals(_defs[k], d)) return _defNames[k];
        int name = _defs.Count;
        for (int k = 0; k < _defs.Count; k++)
            if (_defs[k].name == d.name) { name = _defNames[k]; break; }
        _defs.Add(d);
        _defNames.Add(name);
        return name;
    }

    public int Index(Vector2Int p) => p.x * _h + p.y;

    public void Swap(int a, int b)
    {
        (_stone[a], _stone[b]) = (_stone[b], _stone[a]);
        (_name[a], _name[b]) = (_name[b], _name[a]);
    }

    public void SetStone(int i, Data.StoneData? data)
    {
        _stone[i] = data;
        _name[i] = NameOf(data);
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
    /// Whether the stone at (px, py), swapped with its neighbour (nx, ny), could make a figure there:
    /// a plain stone on an open cell needs stones of its name on both sides or two on in a line, or
    /// one beside it in a row and one in a column (a box). False means <see cref="FigureHere"/> at
    /// (nx, ny) after the swap answers false; much cheaper than the swap and the full test.
    /// </summary>
    public bool MayFigureAfterSwap(int px, int py, int nx, int ny)
    {
        if ((uint)nx >= (uint)_w || (uint)ny >= (uint)_h) return false;
        int ip = px * _h + py, iN = nx * _h + ny;
        if (!_open[iN]) return false;
        var d = _stone[ip];
        if (d == null || d.type != StoneType.Normal) return false;
        int name = _name[ip];
        // After the swap the moving stone's cell holds the neighbour's stone.
        bool fromKeeps = _name[iN] == name;
        bool l1 = After(nx - 1, ny, name, ip, fromKeeps), r1 = After(nx + 1, ny, name, ip, fromKeeps);
        bool d1 = After(nx, ny - 1, name, ip, fromKeeps), u1 = After(nx, ny + 1, name, ip, fromKeeps);
        if ((l1 || r1) && (d1 || u1)) return true;
        if (l1 && (r1 || After(nx - 2, ny, name, ip, fromKeeps))) return true;
        if (r1 && After(nx + 2, ny, name, ip, fromKeeps)) return true;
        if (d1 && (u1 || After(nx, ny - 2, name, ip, fromKeeps))) return true;
        return u1 && After(nx, ny + 2, name, ip, fromKeeps);
    }

    // Whether a line through the swapped cell continues through (x, y), as the runs would see it after the swap.
    private bool After(int x, int y, int name, int from, bool fromKeeps)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return false;
        int i = x * _h + y;
        if (!_open[i]) return false;
        return i == from ? fromKeeps : _name[i] == name;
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
