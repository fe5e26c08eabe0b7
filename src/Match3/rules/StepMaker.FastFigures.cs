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
public sealed partial class FigureSnapshot
{
    private int _w, _h;
    private bool[] _open = Array.Empty<bool>();
    // The definition of each cell's live stone as its place in _defs, -1 for none: a plain int
    // array (a definition array would cost a checked reference store per cell).
    private int[] _def = Array.Empty<int>();
    // Lines compare names: each stone's name as a small number, -1 for no stone.
    private int[] _name = Array.Empty<int>();
    // The definitions seen since the last Take, each with its name number and whether it is a plain stone.
    private Data.StoneData[] _defs = new Data.StoneData[8];
    private int[] _defNames = new int[8];
    private bool[] _defNormal = new bool[8];
    private int _defCount;
    // What a line sees at each cell (the name number of an open cell's stone, -2 for a closed cell),
    // on a grid with a border of two closed cells so that the swap pre-test needs no range checks;
    // _padded maps a cell index to its place there.
    private int[] _key = Array.Empty<int>();
    private int[] _padded = Array.Empty<int>();
    private int _paddedHeight;
    // What the move search may try at each cell: 0 nothing, 1 a plain stone to swap, 2 a bonus to tap
    // (a held cell with no block and no cover, a live stone that is not static).
    private byte[] _trial = Array.Empty<byte>();

    private bool _dropdowns;

    public int Height => _h;

    public void Take(StepState s)
    {
        var cells = s.cellSlots;
        var stones = s.stoneSlots;
        int n = Prepare(s);
        if (cells.Length < n || stones.Length < n) throw new InvalidOperationException("the board's slots are smaller than its grid");
        int w = _w, h = _h, stride = h + 1;
        _stride = stride;
        bool masks = _masks = w * stride <= 128 && stride < 32;
        Array.Clear(_colour);
        Bits128 openMask = default, swap = default, bonus = default, target = default, normal = default;
        bool dropdowns = false;
        // The loop reads and writes by reference: the indexes are the grid's, checked above.
        ref var cell0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(cells);
        ref var stone0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(stones);
        ref int key0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_key);
        ref int def0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_def);
        ref int name0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_name);
        ref bool open0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_open);
        ref byte trial0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_trial);
        for (int x = 0, i = 0; x < w; x++)
        {
            ulong colOpen = 0, colSwap = 0, colBonus = 0, colTarget = 0, colNormal = 0;
            int bit = x * stride;
            int k = (x + 2) * _paddedHeight + 2;
            for (int y = 0; y < h; y++, i++, k++)
            {
                ref var c = ref System.Runtime.CompilerServices.Unsafe.Add(ref cell0, i);
                if (!c.held)
                {
                    System.Runtime.CompilerServices.Unsafe.Add(ref open0, i) = false;
                    System.Runtime.CompilerServices.Unsafe.Add(ref def0, i) = -1;
                    System.Runtime.CompilerServices.Unsafe.Add(ref name0, i) = -1;
                    System.Runtime.CompilerServices.Unsafe.Add(ref trial0, i) = 0;
                    System.Runtime.CompilerServices.Unsafe.Add(ref key0, k) = -2;
                    continue;
                }
                var block = c.blockData;
                bool free = c.coverData == null;
                bool isOpen = free && (block == null || block.type == BlockType.Chain);
                free &= block == null;
                ref var st = ref System.Runtime.CompilerServices.Unsafe.Add(ref stone0, i);
                var d = st.held && st.alive ? st.data : null;
                int def = -1, name = -1, kind = 0;
                if (d != null)
                {
                    def = DefOf(d);
                    name = _defNames[def];
                    kind = _defKind[def];
                }
                // Trial: 1 a plain stone to swap, 2 a bonus to tap; bit 4: a neighbour a swap can go to.
                int trial = free ? (kind & 3) | ((kind & KindStatic) == 0 ? 4 : 0) : 0;
                dropdowns |= (kind & KindDropdown) != 0;
                System.Runtime.CompilerServices.Unsafe.Add(ref open0, i) = isOpen;
                System.Runtime.CompilerServices.Unsafe.Add(ref def0, i) = def;
                System.Runtime.CompilerServices.Unsafe.Add(ref name0, i) = name;
                System.Runtime.CompilerServices.Unsafe.Add(ref trial0, i) = (byte)trial;
                System.Runtime.CompilerServices.Unsafe.Add(ref key0, k) = isOpen ? name : -2;
                if (!masks) continue;
                ulong b = 1UL << y;
                if (isOpen)
                {
                    colOpen |= b;
                    if (name >= 0)
                    {
                        _colour[name].Or(b, bit);
                        if ((kind & 1) != 0) colNormal |= b;
                    }
                }
                if ((trial & 4) != 0) colTarget |= b;
                if ((trial & 3) == 1) colSwap |= b;
                else if ((trial & 3) == 2) colBonus |= b;
            }
            if (!masks) continue;
            openMask.Or(colOpen, bit);
            swap.Or(colSwap, bit);
            bonus.Or(colBonus, bit);
            target.Or(colTarget, bit);
            normal.Or(colNormal, bit);
        }
        _openMask = openMask;
        _swapMask = swap;
        _bonusMask = bonus;
        _targetMask = target;
        _normalMask = normal;
        _dropdowns = dropdowns;
        _dropdownCells = -1;
        _groupsFound = _searchableFound = false;
    }

    // The number of cells holding a dropdown as last counted for the cell updates (-1: not counted since the last take).
    private int _dropdownCells = -1;

    /// <summary>
    /// Brings the snapshot up to date for the cells of <paramref name="s"/> marked in <paramref name="feed"/>
    /// (bit i of word i / 64 for cell index i), the board being the one last taken, of the same size, and the
    /// snapshot as that take and the cell updates since left it (trial swaps and stones undone): the snapshot
    /// is then what a new take would make.
    /// </summary>
    internal void TakeCells(StepState s, StepState.ChangeFeed feed)
    {
        int n = _w * _h;
        if (s.GridWidth != _w || s.GridHeight != _h || s.cellSlots.Length < n || s.stoneSlots.Length < n)
        {
            Take(s);
            return;
        }
        if (_dropdownCells < 0)
        {
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                int def = _def[i];
                if (def >= 0 && (_defKind[def] & KindDropdown) != 0) count++;
            }
            _dropdownCells = count;
        }
        bool any = false;
        // The masks are made again for each column with a changed cell (a board with masks has at most 64 columns).
        ulong columns = 0;
        int h = _h;
        for (int k = 0, words = s.ChangeWords; k < words; k++)
        {
            ulong bits = s.ChangedWord(feed, k);
            while (bits != 0)
            {
                int i = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i >= n) break;
                TakeCell(s, i);
                columns |= 1UL << (i / h);
                any = true;
            }
        }
        if (!any) return;
        if (_masks)
            while (columns != 0)
            {
                TakeColumnMasks(System.Numerics.BitOperations.TrailingZeroCount(columns));
                columns &= columns - 1;
            }
        _dropdowns = _dropdownCells > 0;
        _groupsFound = _searchableFound = false;
    }

    // One cell as Take reads it.
    private void TakeCell(StepState s, int i)
    {
        ref var c = ref s.cellSlots[i];
        int k = _padded[i];
        int oldDef = _def[i];
        if (oldDef >= 0 && (_defKind[oldDef] & KindDropdown) != 0) _dropdownCells--;
        bool isOpen = false;
        int def = -1, name = -1, kind = 0, trial = 0;
        if (c.held)
        {
            var block = c.blockData;
            bool free = c.coverData == null;
            isOpen = free && (block == null || block.type == BlockType.Chain);
            free &= block == null;
            ref var st = ref s.stoneSlots[i];
            var d = st.held && st.alive ? st.data : null;
            if (d != null)
            {
                def = DefOf(d);
                name = _defNames[def];
                kind = _defKind[def];
            }
            trial = free ? (kind & 3) | ((kind & KindStatic) == 0 ? 4 : 0) : 0;
        }
        if ((kind & KindDropdown) != 0) _dropdownCells++;
        _open[i] = isOpen;
        _def[i] = def;
        _name[i] = name;
        _trial[i] = (byte)trial;
        _key[k] = isOpen ? name : -2;
    }

    // The masks' bits of one column, as Take sets them, from the cells as the snapshot holds them.
    private void TakeColumnMasks(int x)
    {
        int h = _h, i0 = x * h, bit = x * _stride;
        ulong open = 0, swap = 0, bonus = 0, target = 0, normal = 0;
        int names = _defCount;
        Span<ulong> colour = stackalloc ulong[names];
        colour.Clear();
        for (int y = 0; y < h; y++)
        {
            int i = i0 + y;
            ulong b = 1UL << y;
            if (_open[i])
            {
                open |= b;
                int name = _name[i];
                if (name >= 0)
                {
                    colour[name] |= b;
                    if ((_defKind[_def[i]] & 1) != 0) normal |= b;
                }
            }
            int trial = _trial[i];
            if ((trial & 4) != 0) target |= b;
            if ((trial & 3) == 1) swap |= b;
            else if ((trial & 3) == 2) bonus |= b;
        }
        ulong column = (1UL << h) - 1;
        _openMask.PutColumn(open, column, bit);
        _swapMask.PutColumn(swap, column, bit);
        _bonusMask.PutColumn(bonus, column, bit);
        _targetMask.PutColumn(target, column, bit);
        _normalMask.PutColumn(normal, column, bit);
        for (int c = 0; c < names; c++) _colour[c].PutColumn(colour[c], column, bit);
    }

    // What a definition is to the move search and the board-wide search: 1 a plain stone, 2 a bonus
    // (not static), KindStatic a static stone, KindDropdown a dropdown.
    private const int KindStatic = 8, KindDropdown = 16;
    private byte[] _defKind = new byte[8];

    private static byte KindOf(Data.StoneData d)
    {
        var t = d.type;
        return t == StoneType.Normal ? (byte)1
            : t == StoneType.Static ? (byte)KindStatic
            : Data.StoneData.IsBonusType(t) ? (byte)2
            : t == StoneType.Dropdown ? (byte)KindDropdown : (byte)0;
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
            _def = new int[n];
            _name = new int[n];
            _trial = new byte[n];
            _paddedHeight = _h + 4;
            _key = new int[(_w + 4) * _paddedHeight];
            Array.Fill(_key, -2);
            _padded = new int[n];
            for (int x = 0; x < _w; x++)
                for (int y = 0; y < _h; y++) _padded[x * _h + y] = (x + 2) * _paddedHeight + y + 2;
        }
        // The definitions seen stay known from one take to the next (a level has a handful; their
        // names and kinds never change); a board that brought more than eight starts the table again.
        if (_defCount > 8)
        {
            Array.Clear(_defs, 0, _defCount);
            _defCount = 0;
        }
        return n;
    }

    private void Key(int i) => _key[_padded[i]] = _open[i] ? _name[i] : -2;

    // The place of a definition in _defs: definitions seen before answer by identity, a new one
    // takes the name number of the first seen with its name.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int DefOf(Data.StoneData d)
    {
        var defs = _defs;
        int count = _defCount;
        if (count <= 8)
        {
            // Eight compares without branches: the colours of a board come in no order a branch could learn.
            int hit = (ReferenceEquals(defs[0], d) ? 1 : 0) | (ReferenceEquals(defs[1], d) ? 2 : 0)
                | (ReferenceEquals(defs[2], d) ? 4 : 0) | (ReferenceEquals(defs[3], d) ? 8 : 0)
                | (ReferenceEquals(defs[4], d) ? 16 : 0) | (ReferenceEquals(defs[5], d) ? 32 : 0)
                | (ReferenceEquals(defs[6], d) ? 64 : 0) | (ReferenceEquals(defs[7], d) ? 128 : 0);
            if (hit != 0) return System.Numerics.BitOperations.TrailingZeroCount(hit);
        }
        else
            for (int k = 0; k < count; k++)
                if (ReferenceEquals(defs[k], d)) return k;
        return NewDef(d);
    }

    private int NewDef(Data.StoneData d)
    {
        var defs = _defs;
        int count = _defCount;
        int name = count;
        for (int k = 0; k < count; k++)
            if (defs[k].name == d.name) { name = _defNames[k]; break; }
        if (count == defs.Length)
        {
            Array.Resize(ref _defs, count * 2);
            Array.Resize(ref _defNames, count * 2);
            Array.Resize(ref _defNormal, count * 2);
            Array.Resize(ref _defKind, count * 2);
            Array.Resize(ref _colour, count * 2);
        }
        _defs[count] = d;
        _defNames[count] = name;
        _defNormal[count] = d.type == StoneType.Normal;
        _defKind[count] = KindOf(d);
        _defCount = count + 1;
        return count;
    }

    public int Index(Vector2Int p) => p.x * _h + p.y;

    public void Swap(int a, int b)
    {
        (_def[a], _def[b]) = (_def[b], _def[a]);
        (_name[a], _name[b]) = (_name[b], _name[a]);
        Key(a);
        Key(b);
    }

    public void SetStone(int i, Data.StoneData? data)
    {
        int def = data == null ? -1 : DefOf(data);
        _def[i] = def;
        _name[i] = def < 0 ? -1 : _defNames[def];
        Key(i);
    }

    // The definition (its place in _defs) of the open stone at (x, y), -1 for none.
    private int OpenDef(int x, int y)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return -1;
        int i = x * _h + y;
        return _open[i] ? _def[i] : -1;
    }

    private static readonly (int X, int Y)[][] BoxOffsets =
    {
        new[] { (0, 1), (1, 1), (1, 0) }, new[] { (0, 1), (-1, 1), (-1, 0) },
        new[] { (-1, 0), (-1, -1), (0, -1) }, new[] { (0, -1), (1, -1), (1, 0) },
    };

    private bool HasBox(int x, int y, int def)
    {
        foreach (var box in BoxOffsets)
        {
            bool ok = true;
            foreach (var (ox, oy) in box)
                if (OpenDef(x + ox, y + oy) != def) { ok = false; break; }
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
        int def = _def[ip];
        if (def < 0 || !_defNormal[def]) return 0;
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

    /// <summary>The mark of a bonus the player may tap among the trials.</summary>
    public const int TapTrial = -1;

    // The trials of the last FindTrials: cell index and its swaps (bits by direction) or TapTrial.
    private int[] _trialCell = Array.Empty<int>();
    private int[] _trialSwaps = Array.Empty<int>();

    /// <summary>
    /// Whether the last trials already know every swap's neighbour to be one the player can swap
    /// with (on the board, held, no block, no cover, no static stone): then only fences and the
    /// level's fixed steps are left to check.
    /// </summary>
    public bool TrialNeighboursChecked { get; private set; }

    public Vector2Int TrialCell(int t)
    {
        int i = _trialCell[t];
        return new Vector2Int(i / _h, i % _h);
    }

    public int TrialSwaps(int t) => _trialSwaps[t];

    /// <summary>
    /// The trials of a move search over the columns and rows below <paramref name="width"/> and
    /// <paramref name="height"/>, in cell order (x, then y): every bonus the player may tap
    /// (<see cref="TapTrial"/>) and every plain stone with at least one swap towards a neighbour in
    /// <paramref name="order"/> that <see cref="MayFigureAfterSwaps"/> lets through (bit k for
    /// order[k]). Reads the snapshot as taken. Answers the number of trials.
    /// </summary>
    public int FindTrials(int width, int height, StepMaker.StepDirection[] order)
    {
        int n = _w * _h;
        if (_trialCell.Length < n)
        {
            _trialCell = new int[n];
            _trialSwaps = new int[n];
        }
        width = Math.Min(width, _w);
        height = Math.Min(height, _h);
        bool masks = _masks && UnitSteps(order);
        TrialNeighboursChecked = masks;
        return masks ? FindTrialsByMasks(width, height, order) : FindTrialsByCells(width, height, order);
    }

    // Swaps by one cell along a row or a column only: the masks know no other.
    private static bool UnitSteps(StepMaker.StepDirection[] order)
    {
        if (order.Length > 8) return false;
        foreach (var d in order)
        {
            if ((uint)d >= (uint)StepMaker.directionVector2I.Length) return false;
            var v = StepMaker.directionVector2I[(int)d];
            if (Math.Abs(v.x) + Math.Abs(v.y) != 1) return false;
        }
        return true;
    }

    private int FindTrialsByCells(int width, int height, StepMaker.StepDirection[] order)
    {
        int count = 0;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                int i = x * _h + y;
                int trial = _trial[i] & 3;
                int swaps = trial == 2 ? TapTrial : trial == 1 ? MayFigureAfterSwaps(x, y, order) : 0;
                if (swaps == 0) continue;
                _trialCell[count] = i;
                _trialSwaps[count++] = swaps;
            }
        return count;
    }

    /// <summary>Whether a live stone of the Dropdown kind stands on some cell.</summary>
    public bool AnyDropdown => _dropdowns;

    /// <summary>Whether the live stone of a held cell is of the Dropdown kind.</summary>
    public bool IsDropdown(int i)
    {
        int def = _def[i];
        return def >= 0 && _defs[def].type == StoneType.Dropdown;
    }

    /// <summary>
    /// Whether the board-wide figure search looks for a figure through the cell: an open cell with a
    /// plain stone whose same-name group holds a line of three or a 2 x 2 (finds the groups once per take).
    /// </summary>
    public bool Searchable(int i)
    {
        int def = _def[i];
        if (def < 0 || !_open[i] || !_defNormal[def]) return false;
        if (_masks)
        {
            if (!_searchableFound) FindGroupsByMasks();
            int x = i / _h;
            return _searchable.Has(x * _stride + i - x * _h);
        }
        if (!_groupsFound) FindGroups();
        int g = _group[i];
        return g >= 0 && _groupFigure[g];
    }

    private bool _groupsFound;

    // The same-name groups of the snapshot: open cells with a stone joined to their same-name
    // neighbours, each with whether it holds a cell of a line of three or of a 2 x 2 of one name.
    private int[] _group = Array.Empty<int>();
    private bool[] _figureCell = Array.Empty<bool>();
    private bool[] _groupFigure = Array.Empty<bool>();
    private int[] _stack = Array.Empty<int>();

    // The name number a line or a group sees at a cell, -1 for a closed cell or one without a stone.
    private int LineName(int i) => _open[i] && _name[i] >= 0 ? _name[i] : -1;

    /// <summary>The name number a line or a group sees at cell i, -1 for a closed cell or one without a stone.</summary>
    internal int LineNameAt(int i) => LineName(i);

    /// <summary>
    /// Finds the same-name groups of the snapshot and which of them hold a line of three or more
    /// or a 2 x 2 of one name. A figure search through a cell only ever looks at the cell's own
    /// group, so a cell whose group holds neither finds no figure.
    /// </summary>
    public void FindGroups()
    {
        _groupsFound = true;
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

    /// <summary>The figure the stone at (x, y) makes where it stands, with the number of cells the figure query lists.</summary>
    public bool FigureHere(int x, int y, out StepState.CombinationType kind, out int cells)
    {
        kind = StepState.CombinationType.none;
        cells = 0;
        int def = OpenDef(x, y);
        if (def < 0 || !_defNormal[def]) return false;
        int i = x * _h + y, name = _name[i], step = _paddedHeight;
        // Runs along the padded keys: the closed border ends every run, so no range checks.
        ref int key = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_key);
        ref int at = ref System.Runtime.CompilerServices.Unsafe.Add(ref key, _padded[i]);
        int nH = 1 + KeyRun(ref at, step, name) + KeyRun(ref at, -step, name);
        int nV = 1 + KeyRun(ref at, 1, name) + KeyRun(ref at, -1, name);
        if (nH >= 3 || nV >= 3)
        {
            if ((nH == 3 || nH == 4) && (nV == 3 || nV == 4)) { kind = StepState.CombinationType.bomb; cells = nH + nV; return true; }
            if ((nH == 3 && nV == 5) || (nH == 5 && nV == 3)) { kind = StepState.CombinationType.rainbowball; cells = nH + nV; return true; }
            if (nH >= 5) { kind = StepState.CombinationType.rainbowball; cells = nH; return true; }
            if (nV >= 5) { kind = StepState.CombinationType.rainbowball; cells = nV; return true; }
            if (nH == 4) { kind = StepState.CombinationType.rocket; cells = nH; return true; }
            if (nV == 4) { kind = StepState.CombinationType.rocket; cells = nV; return true; }
        }
        if (nH >= 2 && nV >= 2 && HasBox(x, y, def)) { kind = StepState.CombinationType.kite; cells = 4; return true; }
        if (nV >= 3) { kind = StepState.CombinationType.simple; cells = nV; return true; }
        if (nH >= 3) { kind = StepState.CombinationType.simple; cells = nH; return true; }
        return false;
    }

    /// <summary>
    /// Whether <see cref="FigureHere"/> would find a figure at cell i = (x, y) were its stone of
    /// <paramref name="data"/>, without setting it (the definition is taken into the snapshot's table
    /// as <see cref="SetStone"/> takes it). The lines and boxes through a cell never read the cell itself.
    /// </summary>
    public bool FigureWith(int i, int x, int y, Data.StoneData? data)
    {
        int def = data == null ? -1 : DefOf(data);
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h || !_open[i] || def < 0 || !_defNormal[def]) return false;
        int name = _defNames[def], step = _paddedHeight;
        ref int key = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_key);
        ref int at = ref System.Runtime.CompilerServices.Unsafe.Add(ref key, _padded[i]);
        int nH = 1 + KeyRun(ref at, step, name) + KeyRun(ref at, -step, name);
        int nV = 1 + KeyRun(ref at, 1, name) + KeyRun(ref at, -1, name);
        if (nH >= 3 || nV >= 3) return true;
        return nH >= 2 && nV >= 2 && HasBox(x, y, def);
    }

    private static int KeyRun(ref int from, int step, int name)
    {
        int n = 0;
        for (int o = step; At(ref from, o) == name; o += step) n++;
        return n;
    }
}
