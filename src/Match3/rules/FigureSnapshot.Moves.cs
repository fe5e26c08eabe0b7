using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The move table of the move analysis: for every cell, what each of its swaps makes (or that it is a
/// bonus to tap), before fences and fixed steps. Kept from one search to the next: a search compares
/// the snapshot with the one the table was made from and tries again only the swaps whose figure could
/// have changed, those that read a changed cell.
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

    // What the table was made from: the snapshot's keys, definitions and trial marks, the definitions
    // table (a definition keeps its number while the table only grows), the search's extent and order.
    private int[] _madeKey = Array.Empty<int>();
    private int[] _madeDef = Array.Empty<int>();
    private byte[] _madeTrial = Array.Empty<byte>();
    private Data.StoneData?[] _madeDefs = new Data.StoneData?[8];
    private int _madeDefCount, _madeW = -1, _madeH = -1, _madeWidth, _madeHeight;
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
    public int FindMoves(int width, int height, StepMaker.StepDirection[] order)
    {
        width = Math.Min(width, _w);
        height = Math.Min(height, _h);
        int n = _w * _h;
        if (_moveWord.Length != n)
        {
            _moveWord = new int[n];
            _moveCell = new int[n];
            _moveCellWord = new int[n];
            _madeDef = new int[n];
            _madeTrial = new byte[n];
            _madeW = -1;
        }
        if (_madeKey.Length != _key.Length)
        {
            _madeKey = new int[_key.Length];
            _madeW = -1;
        }
        if (_againLo.Length < _w)
        {
            _againLo = new int[_w];
            _againHi = new int[_w];
        }
        SetOrder(order);
        bool kept = _madeW == _w && _madeH == _h && _madeWidth == width && _madeHeight == height && SameDefs();
        LastMovesTried = kept ? TryChanged(width, height) : -1;
        if (LastMovesTried < 0) TryAll(width, height, order);
        Made(width, height);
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
            if (order.Length > MaxMoveDirections || !UnitSteps(order)) throw new ArgumentException("the move search swaps with up to six side neighbours", nameof(order));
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

    private bool SameDefs()
    {
        if (_defCount < _madeDefCount) return false;
        for (int k = 0; k < _madeDefCount; k++)
            if (!ReferenceEquals(_defs[k], _madeDefs[k])) return false;
        return true;
    }

    private void Made(int width, int height)
    {
        Array.Copy(_key, _madeKey, _key.Length);
        int n = _w * _h;
        Array.Copy(_def, _madeDef, n);
        Array.Copy(_trial, _madeTrial, n);
        if (_madeDefs.Length < _defCount) Array.Resize(ref _madeDefs, _defs.Length);
        Array.Copy(_defs, _madeDefs, _defCount);
        _madeDefCount = _defCount;
        (_madeW, _madeH, _madeWidth, _madeHeight) = (_w, _h, width, height);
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

    // The cells whose swaps read a changed cell, tried again; the number of cells, or -1 when so many
    // changed that the whole board is cheaper.
    private int TryChanged(int width, int height)
    {
        int w = _w, h = _h, ph = _paddedHeight;
        var lo = _againLo.AsSpan(0, w);
        var hi = _againHi.AsSpan(0, w);
        lo.Fill(int.MaxValue);
        hi.Fill(int.MinValue);
        bool any = false;
        for (int x = 0; x < w; x++)
        {
            int c = x * h, k = (x + 2) * ph + 2;
            if (_key.AsSpan(k, h).SequenceEqual(_madeKey.AsSpan(k, h)) && _def.AsSpan(c, h).SequenceEqual(_madeDef.AsSpan(c, h))
                && _trial.AsSpan(c, h).SequenceEqual(_madeTrial.AsSpan(c, h))) continue;
            int first = -1, last = -1;
            for (int y = 0; y < h; y++)
            {
                if (_key[k + y] == _madeKey[k + y] && _def[c + y] == _madeDef[c + y] && _trial[c + y] == _madeTrial[c + y]) continue;
                if (first < 0) first = y;
                last = y;
            }
            any = true;
            // A swap's figure reads its neighbour's row and column four cells on, the neighbour's
            // diagonal neighbours and the stone's own cell: the cells whose swaps can read a changed
            // cell lie five rows on in its column, four in the next and one in the four after that.
            for (int d = -5; d <= 5; d++)
            {
                int cx = x + d;
                if ((uint)cx >= (uint)w) continue;
                int a = Math.Abs(d), r = a == 0 ? 5 : a == 1 ? 4 : a < 5 ? 1 : 0;
                lo[cx] = Math.Min(lo[cx], first - r);
                hi[cx] = Math.Max(hi[cx], last + r);
            }
        }
        if (!any) return 0;
        int cells = 0;
        for (int x = 0; x < width; x++)
            if (hi[x] >= lo[x]) cells += Math.Min(hi[x], height - 1) - Math.Max(lo[x], 0) + 1;
        // The pre-test by masks tries the whole board at about the cost of a third of it cell by cell;
        // without masks the whole board is tried cell by cell too.
        if (_masks ? cells * 3 > width * height : cells * 10 > width * height * 9) return -1;
        var order = _madeOrder!;
        for (int x = 0; x < width; x++)
        {
            int y0 = Math.Max(lo[x], 0), y1 = Math.Min(hi[x], height - 1);
            for (int y = y0; y <= y1; y++)
            {
                int i = x * h + y, trial = _trial[i] & 3;
                _moveWord[i] = trial == 2 ? TapTrial : trial == 1 ? SwapWord(i, MayFigureAfterSwaps(x, y, order)) : 0;
            }
        }
        return cells;
    }

    // The codes of the swaps of plain stone i whose pre-test bit is set in may.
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
