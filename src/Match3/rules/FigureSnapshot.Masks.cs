using StoneType = Data.StoneData.Type;

public sealed partial class FigureSnapshot
{
    // The board as taken, as bit masks (not kept up by Swap and SetStone): cell (x, y) is bit
    // x * _stride + y, with a clear bit between columns. A shift by two rows can reach the next
    // column, but the pre-test only asks for a cell two rows on when the one between matches,
    // and the clear bit never does. Only for boards that fit in 128 bits.
    private bool _masks;
    private int _stride;
    private Bits128 _openMask, _swapMask, _bonusMask, _targetMask, _normalMask;
    private Bits128[] _colour = new Bits128[8];

    /// <summary>Whether the snapshot has its bit masks (a board that fits them).</summary>
    public bool HasMasks => _masks;

    /// <summary>
    /// As <see cref="StepMaker.AnyFigure"/> on the board taken (needs the masks): a plain stone on an
    /// open cell with two of its name on to the right or up, or a 2 x 2 of its definition to the right and up.
    /// </summary>
    public bool AnyFigure()
    {
        int s = _stride;
        for (int c = 0; c < _defCount; c++)
        {
            if (_defNames[c] != c) continue;
            var a = _colour[c];
            var plain = a & _normalMask;
            if (plain.IsZero) continue;
            var right = a >> s;
            var up = a >> 1;
            if (!(plain & right & (a >> (2 * s))).IsZero || !(plain & up & (a >> 2)).IsZero) return true;
            var boxes = plain & right & up & (a >> (s + 1));
            // The masks join cells by name; a box needs one definition.
            for (int word = 0; word < 2; word++)
            {
                ulong bits = word == 0 ? boxes.Lo : boxes.Hi;
                while (bits != 0)
                {
                    int bit = word * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    int x = bit / s, y = bit - x * s, i = x * _h + y, d = _def[i];
                    if (_def[i + 1] == d && _def[i + _h] == d && _def[i + _h + 1] == d) return true;
                }
            }
        }
        return false;
    }

    // The cells of the groups that hold a figure cell, every name at once: the lines of three and
    // the 2 x 2 of a name, grown through the name's open cells until nothing joins.
    private Bits128 _searchable;

    private bool _searchableFound;

    private void FindGroupsByMasks()
    {
        _searchableFound = true;
        int s = _stride;
        Bits128 all = default;
        for (int c = 0; c < _defCount; c++)
        {
            if (_defNames[c] != c) continue;
            var a = _colour[c];
            if (a.IsZero) continue;
            var up = a >> 1;
            var right = a >> s;
            var column = a & up & (a >> 2);
            var row = a & right & (a >> (2 * s));
            var box = a & up & right & (a >> (s + 1));
            var reached = column | (column << 1) | (column << 2) | row | (row << s) | (row << (2 * s))
                | box | (box << 1) | (box << s) | (box << (s + 1));
            if (reached.IsZero) continue;
            while (true)
            {
                var grown = reached | (((reached << 1) | (reached >> 1) | (reached << s) | (reached >> s)) & a);
                if (grown.Lo == reached.Lo && grown.Hi == reached.Hi) break;
                reached = grown;
            }
            all |= reached;
        }
        _searchable = all;
    }

    // The pre-test for every stone of a name at once: for a swap towards the neighbour n = p + o,
    // the masks of the name shifted to n give the cells around n, and the cell p (n - o) holds
    // n's own stone after the swap.
    private readonly Bits128[] _byOrder = new Bits128[8];
    private readonly int[] _offsets = new int[8];

    private int FindTrialsByMasks(int width, int height, StepMaker.StepDirection[] order)
    {
        int s = _stride;
        var byOrder = _byOrder.AsSpan(0, order.Length);
        var offsets = _offsets.AsSpan(0, order.Length);
        for (int k = 0; k < order.Length; k++)
        {
            var v = StepMaker.directionVector2I[(int)order[k]];
            offsets[k] = v.x * s + v.y;
            byOrder[k] = default;
        }
        // A swap needs a neighbour open to it (a held cell, no block, no cover, no static stone), which is also open to lines.
        var target = _targetMask & _openMask;
        int s2 = 2 * s;
        for (int c = 0; c < _defCount; c++)
        {
            if (_defNames[c] != c) continue;
            var a = _colour[c];
            var movers = a & _swapMask;
            if (movers.IsZero) continue;
            Bits128 l1 = a << s, r1 = a >> s, d1 = a << 1, u1 = a >> 1;
            Bits128 l2 = a << s2, r2 = a >> s2, d2 = a << 2, u2 = a >> 2;
            for (int k = 0; k < offsets.Length; k++)
            {
                int o = offsets[k];
                // The cell the stone comes from, seen from n, holds n's stone (of this name or not).
                var L1 = o == s ? a : l1;
                var R1 = o == -s ? a : r1;
                var D1 = o == 1 ? a : d1;
                var U1 = o == -1 ? a : u1;
                var may = ((L1 | R1) & (D1 | U1)) | (L1 & (R1 | l2)) | (R1 & r2) | (D1 & (U1 | d2)) | (U1 & u2);
                may &= target;
                var from = o >= 0 ? may >> o : may << -o;
                byOrder[k] |= from & movers;
            }
        }
        var any = _bonusMask;
        foreach (var m in byOrder) any |= m;
        int count = 0;
        for (int word = 0; word < 2; word++)
        {
            ulong bits = word == 0 ? any.Lo : any.Hi;
            while (bits != 0)
            {
                int bit = word * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int x = bit / s, y = bit - x * s;
                if (x >= width || y >= height) continue;
                int swaps;
                if (_bonusMask.Has(bit)) swaps = TapTrial;
                else
                {
                    swaps = 0;
                    for (int k = 0; k < byOrder.Length; k++)
                        if (byOrder[k].Has(bit)) swaps |= 1 << k;
                }
                _trialCell[count] = x * _h + y;
                _trialSwaps[count++] = swaps;
            }
        }
        return count;
    }
}

/// <summary>128 cells as bits; shifts by less than 64.</summary>
internal struct Bits128
{
    public ulong Lo, Hi;

    public readonly bool IsZero => (Lo | Hi) == 0;

    // Bits (below 32) placed from bit pos on, pos < 128.
    public void Or(ulong bits, int pos)
    {
        if (pos < 64)
        {
            Lo |= bits << pos;
            if (pos > 32) Hi |= bits >> (64 - pos);
        }
        else Hi |= bits << (pos - 64);
    }

    public void Set(int bit)
    {
        if (bit < 64) Lo |= 1UL << bit;
        else Hi |= 1UL << (bit - 64);
    }

    // The bits under mask (below 32) placed from bit pos on, pos < 128, become those of bits.
    public void PutColumn(ulong bits, ulong mask, int pos)
    {
        Bits128 m = default, b = default;
        m.Or(mask, pos);
        b.Or(bits, pos);
        Lo = (Lo & ~m.Lo) | b.Lo;
        Hi = (Hi & ~m.Hi) | b.Hi;
    }

    public readonly bool Has(int bit) => ((bit < 64 ? Lo >> bit : Hi >> (bit - 64)) & 1) != 0;

    public static Bits128 operator &(Bits128 a, Bits128 b) => new() { Lo = a.Lo & b.Lo, Hi = a.Hi & b.Hi };
    public static Bits128 operator |(Bits128 a, Bits128 b) => new() { Lo = a.Lo | b.Lo, Hi = a.Hi | b.Hi };

    // Towards higher bits, 0 < k < 64.
    public static Bits128 operator <<(Bits128 a, int k) => new() { Lo = a.Lo << k, Hi = (a.Hi << k) | (a.Lo >> (64 - k)) };

    // Towards lower bits, 0 < k < 64.
    public static Bits128 operator >>(Bits128 a, int k) => new() { Lo = (a.Lo >> k) | (a.Hi << (64 - k)), Hi = a.Hi >> k };
}
