using StoneType = Data.StoneData.Type;

/// <summary>The look-ahead's fall worked out per column on boards where stones only drop straight down.</summary>
public partial class StepMaker
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static ulong Full(int length) => length >= 64 ? ulong.MaxValue : (1UL << length) - 1;

    /// <summary>
    /// The whole coming fall of a plain copy of <paramref name="s"/>, worked out without making the
    /// copy: adds the emitted stones' landing places to <paramref name="places"/> in the order the
    /// falling steps would create them, makes the emitter draws in that order, counts the steps for
    /// the element hooks, and puts into <paramref name="fallen"/> the stones of <paramref name="s"/> where
    /// they stand once the fall is over (the new stones left out). Applies when every cell flows straight down in one unbroken run per column, fed
    /// by an emitter on its top cell, with no block but pins, no cover, frog, fence or teleport, no
    /// resting stone and no dirt goal: a free cell then always lets something flow, so no side or
    /// diagonal move ever happens, and each step moves every stone of a column to just above where
    /// the stone below it stood when the step began (the floor for the lowest), the emitter first
    /// adding a stone on top when its cell was free. False, with nothing drawn, for any other board.
    /// </summary>
    internal bool TryPlainFall(StepState s, List<Vector2Int> places, FallenColours fallen) => _falling.TryPlainFall(s, places, fallen);

    /// <summary>Whether plain boards fall by column runs; off, they take the general sweep (for tests of the two).</summary>
    internal bool PlainSteps { get => _falling.PlainSteps; set => _falling.PlainSteps = value; }

    private sealed partial class FallingPart
    {
        internal bool PlainSteps { get => _plainSteps; set => _plainSteps = value; }

        internal bool TryPlainFall(StepState s, List<Vector2Int> places, FallenColours fallen)
        {
            int w = s.GridWidth, h = s.GridHeight;
            if (w > 64 || h > 63) return false;
            if (s.collectList != null)
                foreach (var g in s.collectList)
                    if (g.data is Data.StoneData { dirtTask: true }) return false;
            var level = s.levelData;
            // The runs go where the next step looks for them: a board with no pin and no removed stone
            // looks the same to a copy's first step and to its own, which may then take them as they are.
            Span<int> bottom = stackalloc int[w];
            Span<int> top = stackalloc int[w];
            Span<ulong> occupied = stackalloc ulong[w];
            fallen.Begin(w);
            if (!PlainColumns(s, true, bottom, top, occupied, out bool sameForSteps)) return false;
            if (sameForSteps)
            {
                if (_plainBottom.Length != w)
                {
                    _plainBottom = new int[w];
                    _plainTop = new int[w];
                    _plainOccupied = new ulong[w];
                }
                bottom.CopyTo(_plainBottom);
                top.CopyTo(_plainTop);
                occupied.CopyTo(_plainOccupied);
                KeepPlain(s);
            }

            // The columns with a free cell, in the order the emitters act: in rows from the bottom,
            // left to right within a row. A full column never emits.
            Span<int> order = stackalloc int[w];
            Span<int> next = stackalloc int[w];
            int open = 0;
            for (int x = 0; x < w; x++)
            {
                int b = bottom[x];
                if (b < 0 || occupied[x] == Full(top[x] - b + 1)) continue;
                next[x] = b + System.Numerics.BitOperations.PopCount(occupied[x]);
                int j = open - 1;
                while (j >= 0 && top[order[j]] > top[x]) { order[j + 1] = order[j]; j--; }
                order[j + 1] = x;
                open++;
            }

            // The masks take only the stones a colour test can read: those within two columns of a landing
            // place that land no more than two rows below the lowest one there, or higher.
            Span<int> from = stackalloc int[w];
            from.Fill(int.MaxValue);
            for (int k = 0; k < open; k++)
            {
                int x = order[k], lo = next[x] - 2;
                for (int c = Math.Max(0, x - 2), end = Math.Min(w - 1, x + 2); c <= end; c++)
                    if (lo < from[c]) from[c] = lo;
            }
            var stones = s.stoneSlots;
            for (int x = 0; x < w; x++)
            {
                int b = bottom[x];
                if (b < 0 || from[x] == int.MaxValue) continue;
                fallen.AddFallen(stones, x * h + b, occupied[x], x, b, Math.Max(0, from[x] - b));
            }

            int steps = 0;
            while (open > 0)
            {
                steps++;
                int still = 0;
                for (int k = 0; k < open; k++)
                {
                    int x = order[k], length = top[x] - bottom[x] + 1;
                    ulong full = Full(length), m = occupied[x];
                    ulong topBit = 1UL << (length - 1);
                    if ((m & topBit) == 0)
                    {
                        m |= topBit;
                        // New stones land above the resting ones, each on the last.
                        places.Add(new Vector2Int(x, next[x]++));
                    }
                    ulong highest = 1UL << (63 - System.Numerics.BitOperations.LeadingZeroCount(m));
                    m = 1UL | ((m & ~highest) << 1);
                    occupied[x] = m;
                    if (m != full) order[still++] = x;
                }
                open = still;
            }
            // Each creation takes a stone from the pool, or makes its draw, in the order of the places.
            _m._emitterManager?.TakeForFall(places.Count, level);
            for (int i = 0; i < steps; i++) _m._hooks.Totems.OnStepChangeState();
            return true;
        }

        /// <summary>
        /// Whether every cell of the board flows straight down in one unbroken run per column, fed by an
        /// emitter on the run's top cell, with no block, cover, frog, fence or teleport and no resting
        /// stone, the emitters able to give only stones that fall; then the run of column x is
        /// [bottom, top] (bottom -1 for a column without cells) and <paramref name="occupied"/> has bit
        /// y - bottom set for each cell holding a stone. <paramref name="asCopy"/> judges a plain copy of
        /// the board as its first falling step finds it: every held stone alive, the pins taken off.
        /// </summary>
        private bool PlainColumns(StepState s, bool asCopy, Span<int> bottom, Span<int> top, Span<ulong> occupied, out bool sameForSteps)
        {
            sameForSteps = false;
            bool pinsOrRemoved = false;
            if (!PlainSettings(s)) return false;
            int w = s.GridWidth, h = s.GridHeight;
            // What the cells decide is kept by the cells' token: boards with equal tokens hold equal cells.
            // The verdict is taken for a copy; the board itself is plain when that one is and has no pin
            // (the only cells the two judge apart), so the look-ahead and the steps on one board share it.
            if (!PlainShape(s, asCopy)) return false;
            pinsOrRemoved = _shapePins;
            var stones = s.stoneSlots;
            for (int x = 0, i0 = 0; x < w; x++, i0 += h)
            {
                int b = _shapeBottom[x];
                bottom[x] = b;
                if (b < 0) continue;
                int t = _shapeTop[x];
                ulong m = 0;
                for (int y = b; y <= t; y++)
                {
                    ref var st = ref stones[i0 + y];
                    // A removed stone leaves its cell free; a copy brings it back.
                    if (!st.held) continue;
                    if (!st.alive)
                    {
                        pinsOrRemoved = true;
                        if (!asCopy) continue;
                    }
                    if (st.data == null || st.data.type == StoneType.Static) return false;
                    m |= 1UL << (y - b);
                }
                top[x] = t;
                occupied[x] = m;
            }
            sameForSteps = !pinsOrRemoved;
            return true;
        }

        // The cells' verdict of PlainColumns, kept while the cells stay as they are.
        private bool PlainShape(StepState s, bool asCopy)
        {
            int w = s.GridWidth, h = s.GridHeight, levelW = s.width, levelH = s.height;
            long token = s.CellToken;
            if (_shapeToken != token || _shapeW != w || _shapeH != h || _shapeLevelW != levelW || _shapeLevelH != levelH)
            {
                _shapeToken = token;
                (_shapeW, _shapeH, _shapeLevelW, _shapeLevelH) = (w, h, levelW, levelH);
                if (_shapeBottom.Length < w)
                {
                    _shapeBottom = new int[w];
                    _shapeTop = new int[w];
                }
                _shapePlain = PlainCells(s, _shapeBottom, _shapeTop, out _shapePins);
            }
            return _shapePlain && (asCopy || !_shapePins);
        }

        // The board-wide part of PlainColumns: no teleport, emitters that give only stones that fall.
        private bool PlainSettings(StepState s)
        {
            if (!ReferenceEquals(s.stepMaker, _m)) return false;
            var level = s.levelData;
            if (level.teleportSettings_ is { Count: > 0 } || s.teleportSettings.Count > 0) return false;
            var settings = level.emitterSettings_;
            if (settings == null || !CanEmit(s)) return false;
            foreach (var e in settings)
                if (e.stoneData == null || e.stoneData.type == StoneType.Static) return false;
            int w = s.GridWidth, h = s.GridHeight;
            return w <= 64 && h <= 63;
        }

        /// <summary>
        /// Brings the kept columns of <see cref="_plainBoard"/> up to date from the cells changed since
        /// they were last right, as <see cref="PlainColumns"/> would judge the board itself; false when
        /// they cannot be (another board, other cells, a stone that does not fall: the full pass decides).
        /// </summary>
        private bool UpdatePlainColumns(StepState s)
        {
            int w = s.GridWidth, h = s.GridHeight;
            if (_plainBoard != s || _plainBottom.Length != w || _plainLevelW != s.width || _plainLevelH != s.height
                || !s.ChangesKnown(StepState.ChangeFeed.PlainFall, this) || !PlainSettings(s) || !PlainShape(s, false)) return false;
            var bottom = _plainBottom;
            var top = _plainTop;
            // The stones' bits hold for the runs they were taken in: the cells' runs must be those.
            for (int x = 0; x < w; x++)
                if (_shapeBottom[x] != bottom[x] || (bottom[x] >= 0 && _shapeTop[x] != top[x])) return false;
            var occupied = _plainOccupied;
            var stones = s.stoneSlots;
            int n = w * h;
            for (int k = 0, words = s.ChangeWords; k < words; k++)
            {
                ulong bits = s.ChangedWord(StepState.ChangeFeed.PlainFall, k);
                while (bits != 0)
                {
                    int ci = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    if (ci >= n) break;
                    int x = ci / h, y = ci - x * h, b = bottom[x];
                    if (b < 0 || y < b || y > top[x]) continue;
                    ulong bit = 1UL << (y - b);
                    ref var st = ref stones[ci];
                    // A removed stone leaves its cell free, as the full pass counts it.
                    if (!st.held || !st.alive) occupied[x] &= ~bit;
                    else if (st.data == null || st.data.type == StoneType.Static) return false;
                    else occupied[x] |= bit;
                }
            }
            return true;
        }

        // The kept columns are right for the board: later changes are read from its feed.
        private void KeepPlain(StepState s)
        {
            _plainBoard = s;
            _plainContent = s.ContentVersion;
            _plainShape = s.CellShapeVersion;
            _plainLevelW = s.width;
            _plainLevelH = s.height;
            s.TakeChanges(StepState.ChangeFeed.PlainFall, this);
        }

        // The cells' part of PlainColumns for a copy: every column one unbroken run of cells that flow
        // straight down, its top cell an emitter inside the level, no block but pins, no cover, fence or frog.
        private static bool PlainCells(StepState s, int[] bottom, int[] top, out bool pins)
        {
            pins = false;
            int w = s.GridWidth, h = s.GridHeight, levelW = s.width, levelH = s.height;
            var cells = s.cellSlots;
            for (int x = 0, i0 = 0; x < w; x++, i0 += h)
            {
                int b = -1, t = -1;
                bool emitter = false;
                for (int y = 0; y < h; y++)
                {
                    ref var c = ref cells[i0 + y];
                    if (!c.held) continue;
                    if (t >= 0 && t != y - 1) return false;
                    if (emitter) return false;
                    if (b < 0) b = y;
                    t = y;
                    var cd = c.cellData;
                    if (cd == null || cd.moveDirection != StepDirection.down || cd.teleport || cd.teleportOut) return false;
                    if (c.blockData != null)
                    {
                        if (c.blockData.type != Data.BlockData.Type.FixStep) return false;
                        pins = true;
                    }
                    if (c.coverData != null || c.fenceLData != null || c.fenceRData != null || c.fenceUData != null || c.fenceDData != null)
                        return false;
                    if (c.stuffData != null && c.stuffData.type == Data.StuffData.Type.Frog) return false;
                    emitter = c.emitterData != null;
                }
                bottom[x] = b;
                if (b < 0) continue;
                // The emitter sits on the run's top cell (the last one seen).
                if (!emitter || x >= levelW || t >= levelH) return false;
                top[x] = t;
            }
            return true;
        }

        private long _shapeToken = -1;
        private bool _shapePlain, _shapePins;
        private int _shapeW, _shapeH, _shapeLevelW, _shapeLevelH;
        private int[] _shapeBottom = Array.Empty<int>(), _shapeTop = Array.Empty<int>();

        /// <summary>Whether steps on plain boards take the short way (tests turn it off to compare).</summary>
        private bool _plainSteps = true;

        // The board last found plain, at which content and shape; the columns' runs then.
        private StepState? _plainBoard;
        private int _plainContent, _plainShape, _plainLevelW, _plainLevelH;
        private int[] _plainBottom = Array.Empty<int>(), _plainTop = Array.Empty<int>();
        private ulong[] _plainOccupied = Array.Empty<ulong>();

        /// <summary>
        /// One falling step on a plain board (see <see cref="PlainColumns"/>): the same creations and
        /// moves, in the same order, as the passes make. The emitters whose cell is free make a stone,
        /// in rows from the bottom and left to right; then, sweep after sweep, every stone whose cell
        /// below is free and untouched in this step moves down one, in rows from the bottom and left to
        /// right, until no stone moves. The board's free bits are left right for what it then holds.
        /// 1 for a step taken, 0 for a plain board with no free cell (no step), -1 with nothing changed
        /// for a board that is not plain (a pin on it included: the passes' first scan takes it off).
        /// </summary>
        private int PlainStep(StepState s)
        {
            int w = s.GridWidth, h = s.GridHeight;
            if (w > 64 || h > 63 || _words != 1) return -1;
            if (_plainBoard != s || _plainContent != s.ContentVersion || _plainShape != s.CellShapeVersion || _plainBottom.Length != w)
            {
                if (_plainBottom.Length != w)
                {
                    _plainBottom = new int[w];
                    _plainTop = new int[w];
                    _plainOccupied = new ulong[w];
                    _plainBoard = null;
                }
                if (UpdatePlainColumns(s)) KeepPlain(s);
                else
                {
                    _plainBoard = null;
                    if (!PlainColumns(s, false, _plainBottom, _plainTop, _plainOccupied, out _)) return -1;
                    KeepPlain(s);
                }
            }
            var bottom = _plainBottom;
            var top = _plainTop;
            var occupied = _plainOccupied;
            int open = 0, minTop = h, maxTop = -1;
            for (int x = 0; x < w; x++)
            {
                int b = bottom[x];
                if (b < 0) continue;
                if (occupied[x] != Full(top[x] - b + 1)) open++;
                minTop = Math.Min(minTop, top[x]);
                maxTop = Math.Max(maxTop, top[x]);
            }
            if (open == 0)
            {
                TakeFreeBits(s);
                return 0;
            }
            Span<ulong> touched = stackalloc ulong[w];
            touched.Clear();
            Span<ulong> rows = stackalloc ulong[h];
            rows.Clear();

            // The emitters, in rows from the bottom, left to right. Only a step's first sweep can find an
            // emitter's cell free and untouched: a stone made there, or leaving it, marks it touched.
            for (int t = minTop; t <= maxTop; t++)
                for (int x = 0; x < w; x++)
                {
                    int b = bottom[x];
                    if (b < 0 || top[x] != t) continue;
                    ulong topBit = 1UL << (t - b);
                    if ((occupied[x] & topBit) != 0) continue;
                    s.CreateStone(new Vector2Int(x, t), false);
                    ref var created = ref s.stoneSlots[x * h + t];
                    if (created.held && created.alive)
                    {
                        created.dir = StepDirection.down;
                        occupied[x] |= topBit;
                    }
                }
            while (true)
            {
                // The stones that move this sweep: a free cell below them, untouched in this step.
                int low = h, high = -1;
                for (int x = 0; x < w; x++)
                {
                    int b = bottom[x];
                    if (b < 0) continue;
                    ulong run = Full(top[x] - b + 1), m = occupied[x];
                    ulong movers = m & ((~m & ~touched[x] & run) << 1);
                    if (movers == 0) continue;
                    occupied[x] = (m & ~movers) | (movers >> 1);
                    touched[x] |= movers | (movers >> 1);
                    while (movers != 0)
                    {
                        int y = b + System.Numerics.BitOperations.TrailingZeroCount(movers);
                        if (y < low) low = y;
                        if (y > high) high = y;
                        rows[y] |= 1UL << x;
                        movers &= movers - 1;
                    }
                }
                if (high < 0) break;
                for (int y = low; y <= high; y++)
                {
                    ulong row = rows[y];
                    rows[y] = 0;
                    while (row != 0)
                    {
                        int x = System.Numerics.BitOperations.TrailingZeroCount(row);
                        row &= row - 1;
                        s.MoveStone(new Vector2Int(x, y), new Vector2Int(x, y - 1), false, true);
                    }
                }
            }
            TakeFreeBits(s);
            // The creations and moves keep the board plain: the next step may take the columns as they are.
            KeepPlain(s);
            return 1;
        }

        // The free bits of a plain board from its columns: a cell of a run with no stone.
        private void TakeFreeBits(StepState s)
        {
            var free = _freeBits;
            int h = s.GridHeight;
            Array.Clear(free, 0, h);
            var bottom = _plainBottom;
            var top = _plainTop;
            var occupied = _plainOccupied;
            for (int x = 0; x < bottom.Length; x++)
            {
                int b = bottom[x];
                if (b < 0) continue;
                ulong empty = ~occupied[x] & Full(top[x] - b + 1);
                while (empty != 0)
                {
                    free[b + System.Numerics.BitOperations.TrailingZeroCount(empty)] |= 1UL << x;
                    empty &= empty - 1;
                }
            }
            var fb = _fall;
            fb.freeValid = true;
            fb.freeVersion = s.ContentVersion;
            fb.pinsGone = true;
            s.TakeChanges(StepState.ChangeFeed.Falling, fb);
        }
    }
}
