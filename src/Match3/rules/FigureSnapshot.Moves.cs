using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The move table of the move analysis: for every cell, what each of its swaps makes (or that it is a
/// bonus to tap), before fences and fixed steps. Kept from one search of a board to the next: the
/// board's Moves feed says which cells changed since, and only the swaps that read a changed cell
/// are tried again.
/// </summary>
public sealed partial class FigureSnapshot
{
    /// <summary>The class of a figure by the number of cells it lists: 1 three, 2 four, 3 five or more.</summary>
    public const int MoveThree = 1, MoveFour = 2, MoveFive = 3;

    // Bits per direction in a move word: the class (2 bits) and the kind of figure above it.
    private const int MoveBits = 5, MaxMoveDirections = 6;

    // The table by cell index: 0 no move, TapTrial a bonus to tap, else the swaps' codes by direction.
    private int[] _moveWord = Array.Empty<int>();
    // The cells of the last search with a move, in cell order, and their words.
    private int[] _moveCell = Array.Empty<int>();
    private int[] _moveCellWord = Array.Empty<int>();

    // The board the table was made from (it follows the board's changes through its Moves feed) and the search's extent.
    private StepState? _madeFrom;
    private int _madeW = -1, _madeH = -1, _madeWidth, _madeHeight;
    private StepMaker.StepDirection[]? _madeOrder;

    // The offsets of the swap directions in cell indexes and in the padded keys.
    private readonly int[] _cellStep = new int[MaxMoveDirections], _keyStep = new int[MaxMoveDirections];
    private int _moveDirections;

    // Rows to try again per column, from the changed cells.
    private int[] _againLo = Array.Empty<int>(), _againHi = Array.Empty<int>();

    /// <summary>What the last search left in the table: the number of cells tried again, or -1 for the whole board.</summary>
    internal int LastMovesTried { get; private set; }

    /// <summary>The code of direction k in a move word: 0 none, else class (low 2 bits) and kind (above).</summary>
    public static int MoveCode(int word, int k) => (word >> (k * MoveBits)) & ((1 << MoveBits) - 1);

    public static int MoveClass(int code) => code & 3;

    public static StepState.CombinationType MoveKind(int code) => (StepState.CombinationType)(code >> 2);

    public Vector2Int MoveCell(int m)
    {
        int i = _moveCell[m];
        return new Vector2Int(i / _h, i % _h);
    }

    public int MoveWord(int m) => _moveCellWord[m];

    /// <summary>
    /// The cells below <paramref name="width"/> and <paramref name="height"/> with a move, in cell order
    /// (x, then y): a bonus the player may tap (<see cref="TapTrial"/>) or a plain stone whose swap
    /// towards order[k] makes the figure of code <see cref="MoveCode"/>(word, k) at the neighbour, as
    /// <see cref="FigureHere"/> there after <see cref="Swap"/> would find it, the neighbour being one
    /// the player can swap with (held, no block, no cover, no static stone). Fences and fixed steps are
    /// the caller's. Answers the number of cells.
    /// </summary>
    public int FindMoves(StepState s, int width, int height, StepMaker.StepDirection[] order)
    {
        width = Math.Min(width, _w);
        height = Math.Min(height, _h);
        int n = _w * _h;
        if (_moveWord.Length != n)
        {
            _moveWord = new int[n];
            _moveCell = new int[n];
            _moveCellWord = new int[n];
            _madeW = -1;
        }
        if (_againLo.Length < _w)
        {
            _againLo = new int[_w];
            _againHi = new int[_w];
            _changedLo = new int[_w];
            _changedHi = new int[_w];
        }
        SetOrder(order);
        bool kept = ReferenceEquals(_madeFrom, s) && _madeW == _w && _madeH == _h && _madeWidth == width && _madeHeight == height
            && s.ChangesKnown(StepState.ChangeFeed.Moves, this);
        LastMovesTried = kept ? TryChanged(s, width, height) : -1;
        if (LastMovesTried < 0) TryAll(width, height, order);
        s.TakeChanges(StepState.ChangeFeed.Moves, this);
        _madeFrom = s;
        (_madeW, _madeH, _madeWidth, _madeHeight) = (_w, _h, width, height);
        int count = 0;
        var words = _moveWord;
        for (int x = 0; x < width; x++)
            for (int i = x * _h, end = i + height; i < end; i++)
            {
                int word = words[i];
                if (word == 0) continue;
                _moveCell[count] = i;
                _moveCellWord[count++] = word;
            }
        return count;
    }

    private void SetOrder(StepMaker.StepDirection[] order)
    {
        if (!ReferenceEquals(order, _madeOrder))
        {
            if (order.Length > MaxMoveDirections || Array.Exists(order, d => MaskDirection(d) < 0))
                throw new ArgumentException("the move search swaps with up to six side neighbours", nameof(order));
            _madeOrder = order;
            _madeW = -1;
        }
        for (int k = 0; k < order.Length; k++)
        {
            var v = StepMaker.directionVector2I[(int)order[k]];
            _cellStep[k] = v.x * _h + v.y;
            _keyStep[k] = v.x * _paddedHeight + v.y;
        }
        _moveDirections = order.Length;
    }

    // The whole board: the trials of the pre-test, each swap let through tried.
    private void TryAll(int width, int height, StepMaker.StepDirection[] order)
    {
        Array.Clear(_moveWord);
        int trials = FindTrials(width, height, order);
        for (int t = 0; t < trials; t++)
        {
            int i = _trialCell[t], may = _trialSwaps[t];
            _moveWord[i] = may == TapTrial ? TapTrial : SwapWord(i, may);
        }
    }

    // The rows that changed per column, from the board's feed.
    private int[] _changedLo = Array.Empty<int>(), _changedHi = Array.Empty<int>();

    // The cells whose swaps read a cell the board changed since the last search, tried again; the
    // number of cells, or -1 when so many changed that the whole board is cheaper.
    private int TryChanged(StepState s, int width, int height)
    {
        int w = _w, h = _h, n = w * h;
        var changedLo = _changedLo.AsSpan(0, w);
        var changedHi = _changedHi.AsSpan(0, w);
        changedLo.Fill(int.MaxValue);
        changedHi.Fill(int.MinValue);
        bool any = false;
        for (int word = 0, words = s.ChangeWords; word < words; word++)
        {
            ulong bits = s.ChangedWord(StepState.ChangeFeed.Moves, word);
            while (bits != 0)
            {
                int i = word * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i >= n) break;
                int x = i / h, y = i - x * h;
                changedLo[x] = Math.Min(changedLo[x], y);
                changedHi[x] = Math.Max(changedHi[x], y);
                any = true;
            }
        }
        if (!any) return 0;
        var lo = _againLo.AsSpan(0, w);
        var hi = _againHi.AsSpan(0, w);
        lo.Fill(int.MaxValue);
        hi.Fill(int.MinValue);
        for (int x = 0; x < w; x++)
        {
            if (changedHi[x] < changedLo[x]) continue;
            // A swap's figure reads its neighbour's row and column four cells on, the neighbour's
            // diagonal neighbours and the stone's own cell: the cells whose swaps can read a changed
            // cell lie five rows on in its column, four in the next and one in the four after that.
            for (int d = -5; d <= 5; d++)
            {
                int cx = x + d;
                if ((uint)cx >= (uint)w) continue;
                int a = Math.Abs(d), r = a == 0 ? 5 : a == 1 ? 4 : a < 5 ? 1 : 0;
                lo[cx] = Math.Min(lo[cx], changedLo[x] - r);
                hi[cx] = Math.Max(hi[cx], changedHi[x] + r);
            }
        }
        int cells = 0;
        for (int x = 0; x < width; x++)
            if (hi[x] >= lo[x]) cells += Math.Max(0, Math.Min(hi[x], height - 1) - Math.Max(lo[x], 0) + 1);
        // The pre-test by masks tries the whole board at about the cost of a third of it cell by cell.
        if (cells * 3 > width * height) return -1;
        int all = (1 << _moveDirections) - 1;
        for (int x = 0; x < width; x++)
        {
            int y0 = Math.Max(lo[x], 0), y1 = Math.Min(hi[x], height - 1);
            for (int y = y0; y <= y1; y++)
            {
                int i = x * h + y, trial = _trial[i] & 3;
                _moveWord[i] = trial == 2 ? TapTrial : trial == 1 ? SwapWord(i, all) : 0;
            }
        }
        return cells;
    }

    // The codes of the swaps of plain stone i whose bit is set in may (by the pre-test, or all).
    private int SwapWord(int i, int may)
    {
        int word = 0;
        for (int k = 0; k < _moveDirections; k++)
            if ((may & (1 << k)) != 0) word |= SwapCode(i, k) << (k * MoveBits);
        return word;
    }

    // The figure the plain stone of cell ip makes at its neighbour towards direction k after the
    // swap, without swapping: the stone's cell shows the neighbour's stone to the lines and boxes.
    private int SwapCode(int ip, int k)
    {
        ref int key0 = ref MemoryMarshal.GetArrayDataReference(_key);
        int kp = _padded[ip];
        ref int at = ref Unsafe.Add(ref key0, kp + _keyStep[k]);
        int there = at;
        // Outside the board or closed to lines (the border is closed), or a neighbour the player cannot swap with.
        if (there == -2) return 0;
        int iN = ip + _cellStep[k];
        if ((_trial[iN] & 4) == 0) return 0;
        ref int from = ref Unsafe.Add(ref key0, kp);
        int kept = from;
        // An open neighbour's key is its stone's name number.
        from = _open[ip] ? there : -2;
        int name = _name[ip], step = _paddedHeight;
        int nH = 1 + KeyRun(ref at, step, name) + KeyRun(ref at, -step, name);
        int nV = 1 + KeyRun(ref at, 1, name) + KeyRun(ref at, -1, name);
        from = kept;
        if (nH >= 3 || nV >= 3)
        {
            if ((nH == 3 || nH == 4) && (nV == 3 || nV == 4)) return Code(StepState.CombinationType.bomb, nH + nV);
            if ((nH == 3 && nV == 5) || (nH == 5 && nV == 3)) return Code(StepState.CombinationType.rainbowball, nH + nV);
            if (nH >= 5) return Code(StepState.CombinationType.rainbowball, nH);
            if (nV >= 5) return Code(StepState.CombinationType.rainbowball, nV);
            if (nH == 4) return Code(StepState.CombinationType.rocket, nH);
            if (nV == 4) return Code(StepState.CombinationType.rocket, nV);
        }
        if (nH >= 2 && nV >= 2 && SwappedBox(ip, iN)) return Code(StepState.CombinationType.kite, 4);
        if (nV >= 3) return Code(StepState.CombinationType.simple, nV);
        if (nH >= 3) return Code(StepState.CombinationType.simple, nH);
        return 0;
    }

    private static int Code(StepState.CombinationType kind, int cells) =>
        ((int)kind << 2) | (cells >= 5 ? MoveFive : cells == 4 ? MoveFour : MoveThree);

    // A box at the neighbour iN of the stone of ip after the swap: the stone's cell holds the neighbour's definition.
    private bool SwappedBox(int ip, int iN)
    {
        int def = _def[ip], kept = def;
        _def[ip] = _def[iN];
        int x = iN / _h, y = iN - x * _h;
        bool box = HasBox(x, y, def);
        _def[ip] = kept;
        return box;
    }
}
