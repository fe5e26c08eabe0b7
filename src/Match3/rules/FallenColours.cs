using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The stones of a plain board once its fall is over, as bit masks per column (bit y of column x),
/// one set per stone definition and one per name, for the look-ahead's colour choice. A colour
/// makes a figure at a landing place when its name stands twice on in a line or on both sides of
/// it, or its definition fills one of the four 2 x 2 squares through it; that answers as the figure
/// test of the cell holding the colour would. Columns have a margin of two empty columns each side
/// and boards up to 63 rows, so the tests need no range checks.
/// </summary>
public sealed class FallenColours
{
    private const int Margin = 2;
    private int _stride;
    // Per definition seen: its place in _defCols; the name number (the first definition seen with
    // its name) its place in _nameCols.
    private ulong[] _defCols = Array.Empty<ulong>(), _nameCols = Array.Empty<ulong>();
    private Data.StoneData?[] _defs = new Data.StoneData?[8];
    private int[] _defNames = new int[8];
    private bool[] _defNormal = new bool[8];
    private int _defCount;

    /// <summary>Empties the masks for a board <paramref name="width"/> columns wide.</summary>
    public void Begin(int width)
    {
        int stride = width + 2 * Margin;
        if (stride != _stride || _defCols.Length < _defs.Length * stride)
        {
            _stride = stride;
            _defCols = new ulong[_defs.Length * stride];
            _nameCols = new ulong[_defs.Length * stride];
        }
        else
        {
            Array.Clear(_defCols, 0, _defCount * stride);
            Array.Clear(_nameCols, 0, _defCount * stride);
        }
        // The definitions and their names never change: the table stays from one board to the next
        // (a level has a dozen or so: its colours and bonuses) unless boards brought very many.
        if (_defCount > MaxKept)
        {
            Array.Clear(_defs, 0, _defCount);
            _defCount = 0;
        }
    }

    private const int MaxKept = 64;

    /// <summary>The number under which the masks know <paramref name="d"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Slot(Data.StoneData d)
    {
        var defs = _defs;
        // The first eight by compares without branches: the colours of a board come in no order a
        // branch could learn, and the plain colours are the first seen. The table is never shorter.
        ref var d0 = ref MemoryMarshal.GetArrayDataReference(defs);
        int hit = Same(ref d0, 0, d) | Same(ref d0, 1, d) << 1 | Same(ref d0, 2, d) << 2 | Same(ref d0, 3, d) << 3
            | Same(ref d0, 4, d) << 4 | Same(ref d0, 5, d) << 5 | Same(ref d0, 6, d) << 6 | Same(ref d0, 7, d) << 7;
        if (hit != 0) return System.Numerics.BitOperations.TrailingZeroCount(hit);
        for (int k = 8; k < _defCount; k++)
            if (ReferenceEquals(defs[k], d)) return k;
        return NewSlot(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Same(ref Data.StoneData? d0, int k, Data.StoneData d) => Unsafe.BitCast<bool, byte>(ReferenceEquals(Unsafe.Add(ref d0, k), d));

    private int NewSlot(Data.StoneData d)
    {
        int count = _defCount, name = count;
        for (int k = 0; k < count; k++)
            if (_defs[k]!.name == d.name) { name = _defNames[k]; break; }
        if (count == _defs.Length)
        {
            Array.Resize(ref _defs, count * 2);
            Array.Resize(ref _defNames, count * 2);
            Array.Resize(ref _defNormal, count * 2);
            Array.Resize(ref _defCols, count * 2 * _stride);
            Array.Resize(ref _nameCols, count * 2 * _stride);
        }
        _defs[count] = d;
        _defNames[count] = name;
        _defNormal[count] = d.type == Data.StoneData.Type.Normal;
        _defCount = count + 1;
        return count;
    }

    /// <summary>A stone of <paramref name="d"/> at (x, y).</summary>
    public void Add(int x, int y, Data.StoneData d) => Set(x, y, Slot(d));

    /// <summary>
    /// The stones of column x whose rank from the floor is <paramref name="skip"/> or more: the stone
    /// of rank r stands in slot <c>i0 + (the r-th set bit of held)</c> and lands on row
    /// <paramref name="floor"/> + r. Every slot named holds a stone with a definition.
    /// </summary>
    public void AddFallen(StoneSlot[] stones, int i0, ulong held, int x, int floor, int skip)
    {
        // From the highest stone down.
        for (int r = System.Numerics.BitOperations.PopCount(held) - 1; r >= skip; r--)
        {
            int y = 63 - System.Numerics.BitOperations.LeadingZeroCount(held);
            held ^= 1UL << y;
            Set(x, floor + r, Slot(stones[i0 + y].data!));
        }
    }

    /// <summary>A stone of the definition in <paramref name="slot"/> at (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int x, int y, int slot)
    {
        ulong bit = 1UL << y;
        int c = x + Margin;
        _defCols[slot * _stride + c] |= bit;
        _nameCols[_defNames[slot] * _stride + c] |= bit;
    }

    /// <summary>
    /// Where the masks of the definition in <paramref name="slot"/> start, for <see cref="Figure"/>:
    /// -1 for a definition that makes no figure (not a plain stone).
    /// </summary>
    public long Trial(int slot) => _defNormal[slot] ? ((long)(_defNames[slot] * _stride) << 32) | (uint)(slot * _stride) : -1;

    /// <summary>
    /// Whether a stone of the definition whose masks start at <paramref name="trial"/> (from
    /// <see cref="Trial"/>) at the empty cell (x, y) of the board would make a figure there: a line
    /// of three along a row or a column, or a 2 x 2 of its definition.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Figure(int x, int y, long trial)
    {
        if (trial < 0) return false;
        // The margins keep columns x - 2 to x + 2 inside the masks of the definition and of the name.
        ref ulong names = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_nameCols), (int)(trial >> 32) + x);
        // Bits 0..4 stand for the cells two before to two after (x, y) along the column and the row.
        ulong col = Unsafe.Add(ref names, Margin);
        ulong v = y >= 2 ? col >> (y - 2) : col << (2 - y);
        ulong h = ((names >> y) & 1) | ((Unsafe.Add(ref names, 1) >> y & 1) << 1)
            | ((Unsafe.Add(ref names, 3) >> y & 1) << 3) | ((Unsafe.Add(ref names, 4) >> y & 1) << 4);
        if (Line(v) || Line(h)) return true;
        // Bits 0..2 stand for rows y - 1 to y + 1 of the columns beside and of x itself.
        ref ulong defs = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_defCols), (int)trial + x + Margin - 1);
        ulong l = Near(defs, y), m = Near(Unsafe.Add(ref defs, 1), y), r = Near(Unsafe.Add(ref defs, 2), y);
        return ((m & 4) != 0 && ((l & 6) == 6 || (r & 6) == 6))
            || ((m & 1) != 0 && ((l & 3) == 3 || (r & 3) == 3));
    }

    // Two on in a row on either side or one on each side (bit 2, the cell itself, aside).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Line(ulong w) => (w & 0b01010) == 0b01010 || (w & 0b00011) == 0b00011 || (w & 0b11000) == 0b11000;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Near(ulong col, int y) => (y >= 1 ? col >> (y - 1) : col << 1) & 7;
}
