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
    // on a grid with a border of two closed cells so that the runs of a line need no range checks;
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
        int w = _w, h = _h, span = _span;
        if (h > MaxRows) throw new NotSupportedException($"a board of {h} rows: the figure masks hold at most {MaxRows}");
        _masks = true;
        Array.Clear(_colourBits, 0, _defCount * span);
        ref ulong colour0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_colourBits);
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
            ulong colSwap = 0, colBonus = 0, colTarget = 0, colNormal = 0;
            int col = Pad + x;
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
                    int met = KindOf(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_kinds), d);
                    if (_kindPlace[met].Def < 0)
                    {
                        NewDef(d, met);
                        // A new definition may have grown the colour masks.
                        colour0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_colourBits);
                    }
                    ref var place = ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_kindPlace), met);
                    def = place.Def;
                    name = place.Name;
                    kind = place.Kind;
                }
                // Trial: 1 a plain stone to swap, 2 a bonus to tap; bit 4: a neighbour a swap can go to.
                int trial = free ? (kind & 3) | ((kind & KindStatic) == 0 ? 4 : 0) : 0;
                dropdowns |= (kind & KindDropdown) != 0;
                System.Runtime.CompilerServices.Unsafe.Add(ref open0, i) = isOpen;
                System.Runtime.CompilerServices.Unsafe.Add(ref def0, i) = def;
                System.Runtime.CompilerServices.Unsafe.Add(ref name0, i) = name;
                System.Runtime.CompilerServices.Unsafe.Add(ref trial0, i) = (byte)trial;
                System.Runtime.CompilerServices.Unsafe.Add(ref key0, k) = isOpen ? name : -2;
                ulong b = 1UL << y;
                if (isOpen && name >= 0)
                {
                    System.Runtime.CompilerServices.Unsafe.Add(ref colour0, name * span + col) |= b;
                    if ((kind & 1) != 0) colNormal |= b;
                }
                if ((trial & 4) != 0) colTarget |= b;
                if ((trial & 3) == 1) colSwap |= b;
                else if ((trial & 3) == 2) colBonus |= b;
            }
            SetColumnMasks(x, colSwap, colBonus, colTarget, colNormal);
        }
        _dropdowns = dropdowns;
        _dropdownCells = -1;
        _searchableFound = false;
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
        // The masks are made again once for each column with a changed cell.
        int h = _h;
        int lastColumn = -1;
        for (int k = 0, words = s.ChangeWords; k < words; k++)
        {
            ulong bits = s.ChangedWord(feed, k);
            while (bits != 0)
            {
                int i = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i >= n) break;
                TakeCell(s, i);
                // The cells come column by column.
                int x = i / h;
                if (x != lastColumn && lastColumn >= 0) TakeColumnMasks(lastColumn);
                lastColumn = x;
                any = true;
            }
        }
        if (!any) return;
        TakeColumnMasks(lastColumn);
        _dropdowns = _dropdownCells > 0;
        _searchableFound = false;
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

    // The masks of one column as Take builds them, from the cells as the snapshot holds them.
    private void TakeColumnMasks(int x)
    {
        int h = _h, i0 = x * h, col = Pad + x, span = _span;
        ulong swap = 0, bonus = 0, target = 0, normal = 0;
        var colours = _colourBits;
        for (int k = 0, end = _defCount * span; k < end; k += span) colours[k + col] = 0;
        for (int y = 0; y < h; y++)
        {
            int i = i0 + y;
            ulong b = 1UL << y;
            int name = _name[i];
            if (_open[i] && name >= 0)
            {
                colours[name * span + col] |= b;
                if ((_defKind[_def[i]] & 1) != 0) normal |= b;
            }
            int trial = _trial[i];
            if ((trial & 4) != 0) target |= b;
            if ((trial & 3) == 1) swap |= b;
            else if ((trial & 3) == 2) bonus |= b;
        }
        SetColumnMasks(x, swap, bonus, target, normal);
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
        SizeMasks(_w);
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
            ForgetKindPlaces();
        }
        if (_kindCount > MaxKinds) TrimKinds();
        return n;
    }

    private void Key(int i) => _key[_padded[i]] = _open[i] ? _name[i] : -2;

    // Every definition met, kept across takes (a board's table starts again each take once a level has
    // more than eight kinds): its name as the place of the first met with that name (names compared once,
    // not at every take), and its place in _defs (-1 when not there); _nameDef gives a name's number in
    // _defs. The table of _defs is numbered as before: in the order the take meets the definitions.
    private Data.StoneData?[] _kinds = new Data.StoneData?[16];
    private int[] _kindName = new int[16];
    private KindPlace[] _kindPlace = new KindPlace[16];

    // A met definition's place in _defs (-1 when not there) with its name number and kind there, read at once by Take.
    private struct KindPlace
    {
        public int Def, Name, Kind;
    }
    private int[] _nameDef = new int[16];
    private int _kindCount;
    private const int MaxKinds = 64;

    // _defs has started again: no met definition has a place there.
    private void ForgetKindPlaces()
    {
        for (int k = 0; k < _kindCount; k++) _kindPlace[k].Def = -1;
        Array.Fill(_nameDef, -1, 0, _kindCount);
    }

    // Too many met (a long run over many levels): keep only those in _defs, in its order.
    private void TrimKinds()
    {
        Array.Clear(_kinds, 0, _kindCount);
        _kindCount = 0;
        for (int j = 0; j < _defCount; j++)
        {
            int k = NewKind(_defs[j]);
            _kindPlace[k] = new KindPlace { Def = j, Name = _defNames[j], Kind = _defKind[j] };
            _nameDef[_kindName[k]] = _defNames[j];
        }
    }

    // The place of a definition in _defs: definitions seen before answer by identity, a new one
    // takes the name number of the first seen with its name.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int DefOf(Data.StoneData d)
    {
        int k = KindOf(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_kinds), d);
        int def = _kindPlace[k].Def;
        return def >= 0 ? def : NewDef(d, k);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int KindOf(ref Data.StoneData? k0, Data.StoneData d)
    {
        // Eight compares without branches: the colours of a board come in no order a branch could learn.
        // The table is never shorter than eight.
        int hit = Same(ref k0, 0, d) | Same(ref k0, 1, d) << 1 | Same(ref k0, 2, d) << 2 | Same(ref k0, 3, d) << 3
            | Same(ref k0, 4, d) << 4 | Same(ref k0, 5, d) << 5 | Same(ref k0, 6, d) << 6 | Same(ref k0, 7, d) << 7;
        if (hit != 0) return System.Numerics.BitOperations.TrailingZeroCount(hit);
        return LaterKind(d);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Same(ref Data.StoneData? k0, int k, Data.StoneData d)
        => System.Runtime.CompilerServices.Unsafe.BitCast<bool, byte>(ReferenceEquals(System.Runtime.CompilerServices.Unsafe.Add(ref k0, k), d));

    private int LaterKind(Data.StoneData d)
    {
        var kinds = _kinds;
        for (int k = 8; k < _kindCount; k++)
            if (ReferenceEquals(kinds[k], d)) return k;
        return NewKind(d);
    }

    private int NewKind(Data.StoneData d)
    {
        int count = _kindCount, name = count;
        for (int k = 0; k < count; k++)
            if (_kinds[k]!.name == d.name) { name = _kindName[k]; break; }
        if (count == _kinds.Length)
        {
            Array.Resize(ref _kinds, count * 2);
            Array.Resize(ref _kindName, count * 2);
            Array.Resize(ref _kindPlace, count * 2);
            Array.Resize(ref _nameDef, count * 2);
        }
        _kinds[count] = d;
        _kindName[count] = name;
        _kindPlace[count].Def = -1;
        _nameDef[count] = -1;
        _kindCount = count + 1;
        return count;
    }

    private int NewDef(Data.StoneData d, int kind)
    {
        int count = _defCount;
        ref int nameDef = ref _nameDef[_kindName[kind]];
        if (nameDef < 0) nameDef = count;
        int name = nameDef;
        if (count == _defs.Length)
        {
            Array.Resize(ref _defs, count * 2);
            Array.Resize(ref _defNames, count * 2);
            Array.Resize(ref _defNormal, count * 2);
            Array.Resize(ref _defKind, count * 2);
            SizeColourMasks();
        }
        if (name == count) ClearColourMask(name);
        _defs[count] = d;
        _defNames[count] = name;
        _defNormal[count] = d.type == StoneType.Normal;
        _defKind[count] = KindOf(d);
        _defCount = count + 1;
        _kindPlace[kind] = new KindPlace { Def = count, Name = name, Kind = _defKind[count] };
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int At(ref int cell, int offset) => System.Runtime.CompilerServices.Unsafe.Add(ref cell, offset);

    /// <summary>The mark of a bonus the player may tap among the trials.</summary>
    public const int TapTrial = -1;

    // The trials of the last FindTrials: cell index and its swaps (bits by direction) or TapTrial.
    private int[] _trialCell = Array.Empty<int>();
    private int[] _trialSwaps = Array.Empty<int>();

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
    /// <paramref name="order"/> (unit steps only) that could make a figure there (bit k for order[k]):
    /// the neighbour open to swaps, and after the swap stones of the name on both sides of it or two
    /// on in a line, or one beside it in a row and one in a column (a box). A clear bit means
    /// <see cref="FigureHere"/> at that neighbour after the swap answers false. Reads the snapshot as
    /// taken. Answers the number of trials.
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
        RequireMasks();
        return FindTrialsByMasks(width, height, order);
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
        int x = i / _h;
        return SearchableBit(x, i - x * _h);
    }

    /// <summary>The name number a line or a group sees at cell i, -1 for a closed cell or one without a stone.</summary>
    internal int LineNameAt(int i) => _open[i] && _name[i] >= 0 ? _name[i] : -1;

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
