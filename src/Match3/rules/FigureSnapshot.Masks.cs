using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using StoneType = Data.StoneData.Type;

public sealed partial class FigureSnapshot
{
    // The board as taken, as bit masks (not kept up by Swap and SetStone): one word per column, bit y
    // for row y, so every board the level format allows (up to 64 x 64). Vertical neighbours are
    // shifts inside a word, horizontal ones the neighbouring words. Each mask has Pad clear words on
    // either side (column x is word Pad + x) and clear words up to a whole group of Lanes columns, so
    // groups of columns and the columns up to two away read without range checks.
    private const int Pad = 2;
    private static readonly int Lanes = Vector256<ulong>.Count;

    /// <summary>The most rows the masks hold.</summary>
    public const int MaxRows = 64;

    private bool _masks;
    private int _span;
    private ulong[] _swapBits = Array.Empty<ulong>();
    private ulong[] _bonusBits = Array.Empty<ulong>();
    // A neighbour a swap can go to: a held cell, no block, no cover, no static stone (so also open to lines).
    private ulong[] _targetBits = Array.Empty<ulong>();
    private ulong[] _normalBits = Array.Empty<ulong>();
    // The open cells of each name: word name * _span + Pad + x.
    private ulong[] _colourBits = Array.Empty<ulong>();

    // Sizes the masks for a grid of w columns (their content is left to Take).
    private void SizeMasks(int w)
    {
        int span = (w + Lanes - 1) / Lanes * Lanes + 2 * Pad;
        if (_span == span && _swapBits.Length == span) return;
        _span = span;
        _swapBits = new ulong[span];
        _bonusBits = new ulong[span];
        _targetBits = new ulong[span];
        _normalBits = new ulong[span];
        _searchableBits = new ulong[span];
        _reached = new ulong[span];
        _byDirection = new ulong[4 * span];
        _colourBits = new ulong[_defs.Length * span];
    }

    // Room for the masks of every definition's name (called when the table of definitions grows).
    private void SizeColourMasks()
    {
        if (_colourBits.Length < _defs.Length * _span) Array.Resize(ref _colourBits, _defs.Length * _span);
    }

    // The masks of a name number no earlier take used: cleared, so that they hold what the take sets.
    private void ClearColourMask(int name) => Array.Clear(_colourBits, name * _span, _span);

    /// <summary>
    /// Sets the bits of cell (x, y) in every mask from the cell's entries as they stand (open to
    /// lines, its stone's definition, what the move search may try there); call after changing them.
    /// A dropdown it sets counts for <see cref="AnyDropdown"/>; one it takes away counts until the next take.
    /// </summary>
    internal void MaskCell(int x, int y)
    {
        int i = x * _h + y, col = Pad + x, span = _span;
        ulong b = 1UL << y, keep = ~b;
        _swapBits[col] &= keep;
        _bonusBits[col] &= keep;
        _targetBits[col] &= keep;
        _normalBits[col] &= keep;
        for (int k = 0, end = _defCount * span; k < end; k += span) _colourBits[k + col] &= keep;
        int def = _def[i], trial = _trial[i];
        if (_open[i] && def >= 0)
        {
            _colourBits[_defNames[def] * span + col] |= b;
            if ((_defKind[def] & 1) != 0) _normalBits[col] |= b;
            _dropdowns |= (_defKind[def] & KindDropdown) != 0;
        }
        if ((trial & 4) != 0) _targetBits[col] |= b;
        if ((trial & 3) == 1) _swapBits[col] |= b;
        else if ((trial & 3) == 2) _bonusBits[col] |= b;
        _searchableFound = false;
    }

    // The masks of column x as Take builds them.
    private void SetColumnMasks(int x, ulong swap, ulong bonus, ulong target, ulong normal)
    {
        int col = Pad + x;
        _swapBits[col] = swap;
        _bonusBits[col] = bonus;
        _targetBits[col] = target;
        _normalBits[col] = normal;
    }

    private void RequireMasks()
    {
        if (!_masks) throw new InvalidOperationException("the figure snapshot was not taken with its masks");
    }

    /// <summary>
    /// As <see cref="StepMaker.FigureHere"/> finding something somewhere on the board taken: a plain
    /// stone on an open cell with two of its name on to the right or up, or a 2 x 2 of its definition
    /// to the right and up.
    /// </summary>
    public bool AnyFigure()
    {
        RequireMasks();
        int w = _w, span = _span;
        ref ulong normal = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_normalBits), Pad);
        ref ulong colours = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_colourBits), Pad);
        for (int x = 0; x < w; x += Lanes)
        {
            var plainHere = Vector256.LoadUnsafe(ref normal, (nuint)x);
            if (plainHere == Vector256<ulong>.Zero) continue;
            for (int c = 0; c < _defCount; c++)
            {
                if (_defNames[c] != c) continue;
                ref ulong a = ref Unsafe.Add(ref colours, c * span + x);
                var col = Vector256.LoadUnsafe(ref a);
                var plain = col & plainHere;
                var right = Vector256.LoadUnsafe(ref a, 1);
                var up = col >> 1;
                if (((plain & right & Vector256.LoadUnsafe(ref a, 2)) | (plain & up & (col >> 2))) != Vector256<ulong>.Zero) return true;
                if ((plain & right & up & (right >> 1)) != Vector256<ulong>.Zero && AnyBox(c, x)) return true;
            }
        }
        return false;
    }

    // Whether a 2 x 2 of one definition of name c stands with its lowest, leftmost cell in the columns
    // x to x + Lanes - 1: the masks join cells by name, a box needs one definition.
    private bool AnyBox(int c, int x0)
    {
        int h = _h, span = _span;
        ref ulong a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_colourBits), c * span + Pad);
        for (int x = x0; x < x0 + Lanes && x < _w; x++)
        {
            ulong col = Unsafe.Add(ref a, x), right = Unsafe.Add(ref a, x + 1);
            ulong boxes = col & _normalBits[Pad + x] & right & (col >> 1) & (right >> 1);
            while (boxes != 0)
            {
                int y = System.Numerics.BitOperations.TrailingZeroCount(boxes);
                boxes &= boxes - 1;
                int i = x * h + y, d = _def[i];
                if (_def[i + 1] == d && _def[i + h] == d && _def[i + h + 1] == d) return true;
            }
        }
        return false;
    }

    // The cells of the groups that hold a figure cell, every name at once: the lines of three and
    // the 2 x 2 of a name, grown through the name's open cells until nothing joins.
    private ulong[] _searchableBits = Array.Empty<ulong>();
    private ulong[] _reached = Array.Empty<ulong>();

    private bool _searchableFound;

    private bool SearchableBit(int x, int y)
    {
        if (!_searchableFound) FindGroupsByMasks();
        return ((_searchableBits[Pad + x] >> y) & 1) != 0;
    }

    private void FindGroupsByMasks()
    {
        _searchableFound = true;
        int w = _w, span = _span;
        ref ulong searchable = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_searchableBits), Pad);
        ref ulong reached = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_reached), Pad);
        Array.Clear(_searchableBits);
        for (int c = 0; c < _defCount; c++)
        {
            if (_defNames[c] != c) continue;
            ref ulong a = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_colourBits), c * span + Pad);
            // The figure cells, in the columns lo..hi.
            int lo = w, hi = -1;
            for (int x = 0; x < w; x++)
            {
                ulong col = Unsafe.Add(ref a, x);
                if (col == 0) continue;
                ulong up = col >> 1, right = Unsafe.Add(ref a, x + 1);
                ulong column = col & up & (col >> 2);
                ulong row = col & right & Unsafe.Add(ref a, x + 2);
                ulong box = col & up & right & (right >> 1);
                if ((column | row | box) == 0) continue;
                if (lo > hi) Array.Clear(_reached);
                box |= box << 1;
                Unsafe.Add(ref reached, x) |= column | (column << 1) | (column << 2) | row | box;
                Unsafe.Add(ref reached, x + 1) |= row | box;
                Unsafe.Add(ref reached, x + 2) |= row;
                if (lo > x) lo = x;
                hi = x + ((row != 0) ? 2 : 1);
            }
            if (lo > hi) continue;
            if (hi >= w) hi = w - 1;
            for (int x = lo; x <= hi; x++) Unsafe.Add(ref reached, x) = FillRuns(Unsafe.Add(ref reached, x), Unsafe.Add(ref a, x));
            // Sweeps to the right and back join the neighbouring columns until nothing joins.
            bool grown = true;
            while (grown)
            {
                grown = false;
                for (int x = Math.Max(lo - 1, 0); x <= hi + 1 && x < w; x++)
                    if (Grow(ref reached, ref a, x)) { grown = true; if (x < lo) lo = x; if (x > hi) hi = x; }
                for (int x = Math.Min(hi + 1, w - 1); x >= lo - 1 && x >= 0; x--)
                    if (Grow(ref reached, ref a, x)) { grown = true; if (x < lo) lo = x; if (x > hi) hi = x; }
            }
            for (int x = lo; x <= hi; x++) Unsafe.Add(ref searchable, x) |= Unsafe.Add(ref reached, x);
        }
    }

    // Column x of the reached cells takes in the cells of the name beside a reached neighbour, with
    // the runs of the name they stand in; whether it grew.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Grow(ref ulong reached, ref ulong a, int x)
    {
        ulong r = Unsafe.Add(ref reached, x), m = Unsafe.Add(ref a, x);
        ulong g = r | ((Unsafe.Add(ref reached, x - 1) | Unsafe.Add(ref reached, x + 1)) & m);
        if (g == r) return false;
        Unsafe.Add(ref reached, x) = FillRuns(g, m);
        return true;
    }

    // The seeds (cells of m) with their neighbours in the column that are in m. A run of three or more
    // of a name is all figure cells, so a run that gains a cell is whole after one step each way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong FillRuns(ulong seeds, ulong m) => seeds | (((seeds << 1) | (seeds >> 1)) & m);

    // The trial swaps found by the masks, one mask per direction (StepDirection as directionVector2I
    // gives it: +y, +x, -y, -x), by the cell the stone comes from.
    private ulong[] _byDirection = Array.Empty<ulong>();
    private readonly int[] _orderDirection = new int[8];

    // Which direction of the masks a unit step is, -1 for none.
    private static int MaskDirection(StepMaker.StepDirection d)
    {
        if ((uint)d >= (uint)StepMaker.directionVector2I.Length) return -1;
        var v = StepMaker.directionVector2I[(int)d];
        return (v.x, v.y) switch { (0, 1) => 0, (1, 0) => 1, (0, -1) => 2, (-1, 0) => 3, _ => -1 };
    }

    // The pre-test for every stone of a name at once: for a swap towards the neighbour n, the masks
    // of the name around n, where the cell the stone comes from holds n's own stone after the swap.
    private int FindTrialsByMasks(int width, int height, StepMaker.StepDirection[] order)
    {
        if (order.Length > _orderDirection.Length) throw new ArgumentException("more than eight trial directions", nameof(order));
        for (int k = 0; k < order.Length; k++)
        {
            int d = MaskDirection(order[k]);
            _orderDirection[k] = d >= 0 ? d : throw new ArgumentException("trials swap by one cell along a row or a column", nameof(order));
        }
        int w = _w, span = _span;
        Array.Clear(_byDirection);
        ref ulong swap = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_swapBits), Pad);
        ref ulong target = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_targetBits), Pad);
        ref ulong colours = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_colourBits), Pad);
        ref ulong up = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_byDirection), Pad);
        ref ulong right = ref Unsafe.Add(ref up, span);
        ref ulong down = ref Unsafe.Add(ref up, 2 * span);
        ref ulong left = ref Unsafe.Add(ref up, 3 * span);
        // Lanes columns at once; n is in column x, the stone comes from p = n - step.
        for (int x = 0; x < w; x += Lanes)
        {
            var t = Vector256.LoadUnsafe(ref target, (nuint)x);
            if (t == Vector256<ulong>.Zero) continue;
            var swapHere = Vector256.LoadUnsafe(ref swap, (nuint)x);
            var swapLeft = Vector256.LoadUnsafe(ref Unsafe.Add(ref swap, x - 1));
            var swapRight = Vector256.LoadUnsafe(ref swap, (nuint)(x + 1));
            Vector256<ulong> toUp = default, toDown = default, toRight = default, toLeft = default;
            for (int c = 0; c < _defCount; c++)
            {
                if (_defNames[c] != c) continue;
                ref ulong a = ref Unsafe.Add(ref colours, c * span + x);
                var a0 = Vector256.LoadUnsafe(ref a);
                var l1 = Vector256.LoadUnsafe(ref Unsafe.Add(ref a, -1));
                var r1 = Vector256.LoadUnsafe(ref a, 1);
                if (((a0 & swapHere) | (l1 & swapLeft) | (r1 & swapRight)) == Vector256<ulong>.Zero) continue;
                var l2 = Vector256.LoadUnsafe(ref Unsafe.Add(ref a, -2));
                var r2 = Vector256.LoadUnsafe(ref a, 2);
                var d1 = a0 << 1;
                var u1 = a0 >> 1;
                var d2 = a0 << 2;
                var u2 = a0 >> 2;
                var rows = (l1 & (r1 | l2)) | (r1 & r2);
                var columns = (d1 & (u1 | d2)) | (u1 & u2);
                var lr = l1 | r1;
                var du = d1 | u1;
                // From below (a step up): the cell below n holds n's stone; from above likewise.
                var mayUp = ((lr & (a0 | u1)) | rows | (a0 & (u1 | d2)) | (u1 & u2)) & t;
                var mayDown = ((lr & (d1 | a0)) | rows | (d1 & (a0 | d2)) | (a0 & u2)) & t;
                // From the left (a step right) and from the right (a step left).
                var mayRight = (((a0 | r1) & du) | (a0 & (r1 | l2)) | (r1 & r2) | columns) & t;
                var mayLeft = (((l1 | a0) & du) | (l1 & (a0 | l2)) | (a0 & r2) | columns) & t;
                var moversHere = a0 & swapHere;
                toUp |= (mayUp >> 1) & moversHere;
                toDown |= (mayDown << 1) & moversHere;
                toRight |= mayRight & l1 & swapLeft;
                toLeft |= mayLeft & r1 & swapRight;
            }
            toUp.StoreUnsafe(ref up, (nuint)x);
            toDown.StoreUnsafe(ref down, (nuint)x);
            ref ulong rightAt = ref Unsafe.Add(ref right, x - 1);
            (Vector256.LoadUnsafe(ref rightAt) | toRight).StoreUnsafe(ref rightAt);
            ref ulong leftAt = ref Unsafe.Add(ref left, x + 1);
            (Vector256.LoadUnsafe(ref leftAt) | toLeft).StoreUnsafe(ref leftAt);
        }
        ref ulong bonus = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bonusBits), Pad);
        ulong rowsTaken = height >= 64 ? ulong.MaxValue : (1UL << height) - 1;
        int count = 0;
        for (int x = 0; x < width; x++)
        {
            ulong tap = Unsafe.Add(ref bonus, x);
            ulong any = (tap | Unsafe.Add(ref up, x) | Unsafe.Add(ref right, x) | Unsafe.Add(ref down, x) | Unsafe.Add(ref left, x)) & rowsTaken;
            while (any != 0)
            {
                int y = System.Numerics.BitOperations.TrailingZeroCount(any);
                any &= any - 1;
                int swaps;
                if (((tap >> y) & 1) != 0) swaps = TapTrial;
                else
                {
                    swaps = 0;
                    for (int k = 0; k < order.Length; k++)
                        if (((Unsafe.Add(ref up, _orderDirection[k] * span + x) >> y) & 1) != 0) swaps |= 1 << k;
                }
                _trialCell[count] = x * _h + y;
                _trialSwaps[count++] = swaps;
            }
        }
        return count;
    }
}
