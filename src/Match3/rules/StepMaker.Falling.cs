using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;

/// <summary>Falling, sliding and refill.</summary>
public partial class StepMaker
{
    private const int SweepLimit = 10000;

    public static bool IsFenceOut(StepState.Cell? cell, StepDirection dir)
    {
        if (cell == null) return false;
        return (cell.fenceLData != null && cell.fenceLData.direction == dir)
            || (cell.fenceRData != null && cell.fenceRData.direction == dir)
            || (cell.fenceUData != null && cell.fenceUData.direction == dir)
            || (cell.fenceDData != null && cell.fenceDData.direction == dir);
    }

    public static bool IsFenceIn(StepState.Cell? cellTo, StepDirection dir) => IsFenceOut(cellTo, GetBackDirection(dir));

    /// <summary><see cref="IsFence"/> without teleport for two cells held in their slots.</summary>
    public static bool IsFence(ref CellSlot cell, ref CellSlot cellTo, StepDirection dir) =>
        (cell.held && FenceOut(ref cell, dir)) || (cellTo.held && FenceOut(ref cellTo, GetBackDirection(dir)));

    private static bool FenceOut(ref CellSlot c, StepDirection dir) =>
        (c.fenceLData != null && c.fenceLData.direction == dir) || (c.fenceRData != null && c.fenceRData.direction == dir)
        || (c.fenceUData != null && c.fenceUData.direction == dir) || (c.fenceDData != null && c.fenceDData.direction == dir);

    public static bool IsFence(StepState.Cell? cell, StepState.Cell? cellTo, StepDirection dir, bool teleport)
    {
        if (IsFenceOut(cell, dir)) return true;
        var d = teleport && cellTo?.cellData != null ? cellTo.cellData.moveDirection : dir;
        return IsFenceIn(cellTo, d);
    }

    public static bool IsFenceDiag(StepState stepState, Vector2Int pos, StepState.Cell? cell, Vector2Int posTo, StepState.Cell? cellTo)
    {
        var h = pos + new Vector2Int(posTo.x - pos.x, 0);
        var v = pos + new Vector2Int(0, posTo.y - pos.y);
        var cellH = CellAt(stepState, h);
        var cellV = CellAt(stepState, v);
        bool viaH = IsFence(cell, cellH, GetDirection(h, pos), false) || IsFence(cellH, cellTo, GetDirection(posTo, h), false);
        bool viaV = IsFence(cell, cellV, GetDirection(v, pos), false) || IsFence(cellV, cellTo, GetDirection(posTo, v), false);
        return viaH && viaV;
    }

    /// <summary>The side the direction of travel from <paramref name="from"/> to a neighbour lies on, as seen from <paramref name="from"/>.</summary>
    private static StepDirection Towards(Vector2Int from, Vector2Int to) => GetDirection(to, from);

    private static bool IsTeleportOut(StepState.Cell? c) => c?.cellData != null && c.cellData.teleportOut;

    private static Vector2Int FlowVector(StepState.Cell? c) =>
        c?.cellData != null ? DirectionVector(c.cellData.moveDirection) : Vector2Int.zero;

    /// <summary>
    /// An emitter can only give stones when the level's weights add up to more than 0; otherwise
    /// its cell is left alone instead of waiting for a stone that never comes.
    /// </summary>
    public static bool CanEmit(StepState stepState)
    {
        var settings = stepState.levelData?.emitterSettings_;
        if (settings == null) return false;
        foreach (var e in settings)
            if (e.chance > 0 && e.stoneData != null) return true;
        return false;
    }

    /// <summary>
    /// The bits the falling rules keep with a board between steps, so that the look-ahead's copy
    /// and the board itself each keep theirs. Rows of <see cref="words"/> 64-bit words, bit x of
    /// row y for column x. The free bits (cells a stone could stand in) are brought up to date by
    /// every move and creation of a step and stay good while nothing else changes the board
    /// (<see cref="StepState.ContentVersion"/>); the candidate bits (which cells take part, split
    /// by what the passes look at) depend only on the cell shape.
    /// </summary>
    internal sealed class FallBits
    {
        public int w = -1, h = -1, words;
        public ulong[] free = Array.Empty<ulong>(), candidate = Array.Empty<ulong>(), emitter = Array.Empty<ulong>(),
            vertical = Array.Empty<ulong>(), horizontal = Array.Empty<ulong>(), teleport = Array.Empty<ulong>(),
            up = Array.Empty<ulong>(), down = Array.Empty<ulong>(), right = Array.Empty<ulong>(), left = Array.Empty<ulong>();
        // The free bits hold for the board at this content version; pinsGone: no FixStep block was on it then.
        public bool freeValid, pinsGone;
        public int freeVersion;
        public bool candidatesValid, candidatesCanEmit;
        public int candidatesVersion, candidatesLevelW, candidatesLevelH;
        public bool verticalCandidate, horizontalCandidate, horizontalFlow, verticalFlow, anyEmitter;

        public void Size(int width, int height)
        {
            if (width == w && height == h) return;
            w = width;
            h = height;
            words = (width + 63) >> 6;
            int n = Math.Max(1, words * height);
            free = new ulong[n];
            candidate = new ulong[n];
            emitter = new ulong[n];
            vertical = new ulong[n];
            horizontal = new ulong[n];
            teleport = new ulong[n];
            up = new ulong[n];
            down = new ulong[n];
            right = new ulong[n];
            left = new ulong[n];
            freeValid = candidatesValid = false;
        }

        /// <summary>
        /// Takes over the bits of <paramref name="source"/> for a copy just made of it: the
        /// candidate bits when they hold for the source's cell shape, the free bits when they hold
        /// for its content, brought up to date for the slots whose stone the copy brought back to
        /// life (<paramref name="revived"/>: a stone with a definition fills its cell).
        /// </summary>
        public void TakeFrom(FallBits from, StepState source, StepState copy, List<int> revived)
        {
            Size(from.w, from.h);
            int n = Math.Max(1, words * h);
            freeValid = from.freeValid && from.freeVersion == source.ContentVersion;
            if (freeValid)
            {
                Array.Copy(from.free, free, n);
                foreach (int i in revived)
                {
                    if (copy.stoneSlots[i].data == null) continue;
                    int x = i / h, y = i - x * h;
                    free[y * words + (x >> 6)] &= ~(1UL << (x & 63));
                }
                freeVersion = copy.ContentVersion;
                pinsGone = from.pinsGone;
                copy.TakeChanges(StepState.ChangeFeed.Falling, this);
            }
            candidatesValid = from.candidatesValid && from.candidatesVersion == source.CellShapeVersion;
            if (!candidatesValid) return;
            Array.Copy(from.candidate, candidate, n);
            Array.Copy(from.emitter, emitter, n);
            Array.Copy(from.vertical, vertical, n);
            Array.Copy(from.horizontal, horizontal, n);
            Array.Copy(from.teleport, teleport, n);
            Array.Copy(from.up, up, n);
            Array.Copy(from.down, down, n);
            Array.Copy(from.right, right, n);
            Array.Copy(from.left, left, n);
            candidatesVersion = copy.CellShapeVersion;
            candidatesCanEmit = from.candidatesCanEmit;
            candidatesLevelW = from.candidatesLevelW;
            candidatesLevelH = from.candidatesLevelH;
            verticalCandidate = from.verticalCandidate;
            horizontalCandidate = from.horizontalCandidate;
            horizontalFlow = from.horizontalFlow;
            verticalFlow = from.verticalFlow;
            anyEmitter = from.anyEmitter;
        }
    }

    private static StepState.Cell? CellAt(StepState s, Vector2Int p)
    {
        return (uint)p.x < (uint)s.GridWidth && (uint)p.y < (uint)s.GridHeight ? s.CellRecord(p.x * s.GridHeight + p.y) : null;
    }

    private static bool HasLiveStone(StepState s, Vector2Int p)
    {
        ref var st = ref s.stoneSlots[s.CellIndex(p.x, p.y)];
        return st.held && st.alive;
    }

    /// <summary>IsRealFree for a cell already in hand.</summary>
    private static bool RealFree(StepState s, StepState.Cell cell, int x, int y, bool allBlockers) => RealFreeAt(s, s.CellIndex(x, y), allBlockers);

    /// <summary>IsRealFree for the held cell of a slot.</summary>
    private static bool RealFreeAt(StepState s, int i, bool allBlockers)
    {
        ref var c = ref s.cellSlots[i];
        var block = c.blockData;
        if ((allBlockers && block != null) || c.coverData != null || (block != null && block.type == BlockType.Normal)
            || (c.stuffData != null && c.stuffData.type == Data.StuffData.Type.Frog))
            return false;
        ref var st = ref s.stoneSlots[i];
        if (st.held && st.alive) return st.data == null;
        return block == null || !block.falling;
    }

    private static void Retarget(List<Vector2Int>? emitterPos, Vector2Int from, Vector2Int to)
    {
        if (emitterPos == null) return;
        for (int i = 0; i < emitterPos.Count; i++)
            if (emitterPos[i] == from) emitterPos[i] = to;
    }

    /// <summary>The slot index of a position holding a cell; false outside the board or in a hole.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool HeldCell(StepState s, Vector2Int p, out int i)
    {
        if ((uint)p.x < (uint)s.GridWidth && (uint)p.y < (uint)s.GridHeight)
        {
            i = p.x * s.GridHeight + p.y;
            return s.cellSlots[i].held;
        }
        i = -1;
        return false;
    }

    private static bool IsTeleportOut(ref CellSlot c) => c.cellData != null && c.cellData.teleportOut;

    /// <summary><see cref="IsFence"/> for two held cells in their slots.</summary>
    private static bool IsFence(ref CellSlot cell, ref CellSlot cellTo, StepDirection dir, bool teleport) =>
        FenceOut(ref cell, dir) || FenceOut(ref cellTo, GetBackDirection(teleport && cellTo.cellData != null ? cellTo.cellData.moveDirection : dir));

    // The look-ahead's stone pool lives in the emitter manager.
    public bool StonePoolIsEmpty() => _emitterManager?.StonePoolIsEmpty() ?? true;
    public Data.StoneData? GetStoneFromPool() => _emitterManager?.GetStoneFromPool();
    public Data.StoneData? GetStoneFromPool(ILevelData levelData, bool virtualStep) =>
        _emitterManager?.GetStoneFromPool(levelData, virtualStep);
    public void GenerateStonePool(StepState stepState) => _emitterManager?.GenerateStonePool(stepState, false, false);

    /// <summary>One falling step; true when anything moved, was created or is waiting to move.</summary>
    public bool MakeStep(StepState stepState, List<Vector2Int>? emitterPos = null) => _falling.MakeStep(stepState, emitterPos);

    public bool CanSideMoveStone(StepState stepState, int state, Vector2Int tekPos, StepState.Cell cell, out Vector2Int testTo) => _falling.CanSideMoveStone(stepState, state, tekPos, cell, out testTo);

    public bool CanDiagMoveStone(StepState stepState, int state, Vector2Int tekPos, StepState.Cell cell, Vector2Int cellDir, out Vector2Int testTo) => _falling.CanDiagMoveStone(stepState, state, tekPos, cell, cellDir, out testTo);

    /// <summary>True when <see cref="MakeStep"/> would act somewhere now; changes nothing.</summary>
    public bool TestMakeStep(StepState s) => _falling.TestMakeStep(s);

    private sealed partial class FallingPart
    {
        private readonly StepMaker _m;

        internal FallingPart(StepMaker m) => _m = m;

        private FallBits _fall = new();
        private ulong[] _candidateBits = Array.Empty<ulong>(), _emitterBits = Array.Empty<ulong>(), _verticalBits = Array.Empty<ulong>(), _horizontalBits = Array.Empty<ulong>();
        private ulong[] _teleportBits = Array.Empty<ulong>(), _upBits = Array.Empty<ulong>(), _downBits = Array.Empty<ulong>(), _rightBits = Array.Empty<ulong>(), _leftBits = Array.Empty<ulong>();

        // Cells that may act in the current sweep: those next to a cell a stone could stand in. Every move,
        // creation and wait needs such a target one cell away (or a teleport exit), and a cell only becomes
        // free during a sweep when something leaves it, so marking around free and vacated cells is enough.
        private ulong[] _relevantBits = new ulong[16], _freeBits = Array.Empty<ulong>();
        private int _relevantWidth, _relevantHeight, _words;
        // The rows holding relevant bits lie within these bounds (no relevant bits when low > high).
        private int _relevantLow, _relevantHigh;

        /// <summary>Takes the board's own falling bits (made or resized as needed) into the working fields.</summary>
        private void PrepareBits(StepState s)
        {
            int w = s.GridWidth, h = s.GridHeight;
            var fb = s.fallBits ??= new FallBits();
            fb.Size(w, h);
            _fall = fb;
            _relevantWidth = w;
            _relevantHeight = h;
            _words = fb.words;
            int n = Math.Max(1, _words * h);
            if (_relevantBits.Length < n) _relevantBits = new ulong[n];
            _freeBits = fb.free;
            _candidateBits = fb.candidate;
            _emitterBits = fb.emitter;
            _verticalBits = fb.vertical;
            _horizontalBits = fb.horizontal;
            _teleportBits = fb.teleport;
            _upBits = fb.up;
            _downBits = fb.down;
            _rightBits = fb.right;
            _leftBits = fb.left;
        }

        private void SetRelevant(int x, int y)
        {
            _relevantBits[y * _words + (x >> 6)] |= 1UL << (x & 63);
            if (y < _relevantLow) _relevantLow = y;
            if (y > _relevantHigh) _relevantHigh = y;
        }

        private void MarkAround(StepState s, int fx, int fy)
        {
            if (_words == 1)
            {
                int w = _relevantWidth;
                ulong row = (fx == 0 ? 3UL : 7UL << (fx - 1)) & (w == 64 ? ulong.MaxValue : (1UL << w) - 1);
                int lo = Math.Max(0, fy - 1), hi = Math.Min(_relevantHeight - 1, fy + 1);
                for (int y = lo; y <= hi; y++) _relevantBits[y] |= row;
                if (lo < _relevantLow) _relevantLow = lo;
                if (hi > _relevantHigh) _relevantHigh = hi;
            }
            else
                for (int x = Math.Max(0, fx - 1); x <= Math.Min(_relevantWidth - 1, fx + 1); x++)
                for (int y = Math.Max(0, fy - 1); y <= Math.Min(_relevantHeight - 1, fy + 1); y++)
                    SetRelevant(x, y);
            var teleports = s.teleportSettings;
            for (int i = 0; i < teleports.Count; i++)
            {
                var t = teleports[i];
                if (t.outPos.x == fx && t.outPos.y == fy && (uint)t.pos.x < (uint)_relevantWidth && (uint)t.pos.y < (uint)_relevantHeight)
                    SetRelevant(t.pos.x, t.pos.y);
            }
        }

        /// <summary>Marks the cells that may act this sweep; false when there are none.</summary>
        private bool MarkRelevant(StepState s) => ScanFree(s, false, false, false) && MarkAroundFree(s);

        /// <summary>
        /// The free bits of the board: taken as they are when nothing but the falling steps changed the
        /// board since they were last right, else one pass over the grid, columns outer, which removes
        /// the FixStep pins first when asked (in the order <see cref="StepState.RemoveTempBlock"/>
        /// would). On the first scan of a step, when some cell is free, the candidate bits and which
        /// ways cells flow are brought up to date too (they depend on no pin and no stone). False when
        /// no cell is free.
        /// </summary>
        private bool ScanFree(StepState s, bool removeTemp, bool candidates, bool canEmit)
        {
            var fb = _fall;
            var cells = s.cellSlots;
            var stones = s.stoneSlots;
            int w = _relevantWidth, h = _relevantHeight, words = _words;
            var free = _freeBits;
            bool any = false;
            if (fb.freeValid && fb.freeVersion == s.ContentVersion && (fb.pinsGone || !removeTemp))
            {
                ulong all = 0;
                for (int i = 0; i < words * h; i++) all |= free[i];
                any = all != 0;
            }
            else if (fb.freeValid && (fb.pinsGone || !removeTemp) && s.ChangesKnown(StepState.ChangeFeed.Falling, fb))
            {
                // Right but for the cells changed since: those again (any pin on them taken off as the scan would).
                bool pins = false;
                int n = w * h;
                for (int k = 0, changeWords = s.ChangeWords; k < changeWords; k++)
                {
                    ulong bits = s.ChangedWord(StepState.ChangeFeed.Falling, k);
                    while (bits != 0)
                    {
                        int ci = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                        if (ci >= n) break;
                        int x = ci / h, y = ci - x * h;
                        if (FreeCell(s, ci, x, y, removeTemp, ref pins))
                        {
                            free[y * words + (x >> 6)] |= 1UL << (x & 63);
                            if (_collectProbe) AddProbe(ci);
                        }
                        else free[y * words + (x >> 6)] &= ~(1UL << (x & 63));
                    }
                }
                ulong all = 0;
                for (int i = 0; i < words * h; i++) all |= free[i];
                any = all != 0;
                fb.freeVersion = s.ContentVersion;
                fb.pinsGone &= !pins;
                s.TakeChanges(StepState.ChangeFeed.Falling, fb);
            }
            else
            {
                Array.Clear(free, 0, words * h);
                bool pins = false;
                for (int x = 0, i0 = 0; x < w; x++, i0 += h)
                {
                    int wordOfX = x >> 6;
                    ulong bit = 1UL << (x & 63);
                    for (int y = 0; y < h; y++)
                    {
                        ref var c = ref cells[i0 + y];
                        if (!c.held) continue;
                        var block = c.blockData;
                        if (block != null && block.type == BlockType.FixStep)
                        {
                            if (removeTemp)
                            {
                                s.SetBlock(new Vector2Int(x, y), null);
                                if (!c.held) continue;
                                block = c.blockData;
                            }
                            if (block != null && block.type == BlockType.FixStep) pins = true;
                        }
                        // RealFree with every blocker counted.
                        if (block != null || c.coverData != null || (c.stuffData != null && c.stuffData.type == Data.StuffData.Type.Frog)) continue;
                        ref var st = ref stones[i0 + y];
                        if (st.held && st.alive && st.data != null) continue;
                        free[y * words + wordOfX] |= bit;
                        any = true;
                    }
                }
                fb.freeValid = true;
                fb.freeVersion = s.ContentVersion;
                fb.pinsGone = !pins;
                s.TakeChanges(StepState.ChangeFeed.Falling, fb);
            }
            if (!candidates || !any) return any;
            int levelWidth = s.width, levelHeight = s.height;
            if (fb.candidatesValid && fb.candidatesVersion == s.CellShapeVersion && fb.candidatesCanEmit == canEmit
                && fb.candidatesLevelW == levelWidth && fb.candidatesLevelH == levelHeight) return true;
            fb.candidatesValid = true;
            fb.candidatesVersion = s.CellShapeVersion;
            fb.candidatesCanEmit = canEmit;
            fb.candidatesLevelW = levelWidth;
            fb.candidatesLevelH = levelHeight;

            Array.Clear(_candidateBits, 0, words * h);
            Array.Clear(_emitterBits, 0, words * h);
            Array.Clear(_verticalBits, 0, words * h);
            Array.Clear(_horizontalBits, 0, words * h);
            Array.Clear(_teleportBits, 0, words * h);
            Array.Clear(_upBits, 0, words * h);
            Array.Clear(_downBits, 0, words * h);
            Array.Clear(_rightBits, 0, words * h);
            Array.Clear(_leftBits, 0, words * h);
            bool verticalCandidate = false, horizontalCandidate = false, horizontalFlow = false, verticalFlow = false, anyEmitter = false;
            for (int x = 0, i0 = 0; x < w; x++, i0 += h)
            {
                ulong bit = 1UL << (x & 63);
                for (int y = 0; y < h; y++)
                {
                    ref var c = ref cells[i0 + y];
                    if (!c.held || c.cellData == null) continue;
                    int i = y * words + (x >> 6);
                    var d = c.cellData.moveDirection;
                    if (d is StepDirection.right or StepDirection.left) horizontalFlow = true;
                    else if (d is StepDirection.up or StepDirection.down) verticalFlow = true;
                    if ((int)d > 3 || c.coverData != null || x >= levelWidth || y >= levelHeight) continue;
                    _candidateBits[i] |= bit;
                    var byTarget = c.cellData.teleport ? _teleportBits : d switch
                    {
                        StepDirection.up => _upBits,
                        StepDirection.down => _downBits,
                        StepDirection.right => _rightBits,
                        _ => _leftBits,
                    };
                    byTarget[i] |= bit;
                    if (c.emitterData != null && canEmit)
                    {
                        _emitterBits[i] |= bit;
                        anyEmitter = true;
                    }
                    if (d is StepDirection.up or StepDirection.down)
                    {
                        _verticalBits[i] |= bit;
                        verticalCandidate = true;
                    }
                    else
                    {
                        _horizontalBits[i] |= bit;
                        horizontalCandidate = true;
                    }
                }
            }
            fb.verticalCandidate = verticalCandidate;
            fb.horizontalCandidate = horizontalCandidate;
            fb.horizontalFlow = horizontalFlow;
            fb.verticalFlow = verticalFlow;
            fb.anyEmitter = anyEmitter;
            return true;
        }

        /// <summary>
        /// Whether a stone could stand in held cell <paramref name="ci"/> (RealFree with every blocker counted), as
        /// the scan finds it: its pin taken off first when asked; <paramref name="pins"/> set when a pin stays.
        /// </summary>
        private static bool FreeCell(StepState s, int ci, int x, int y, bool removeTemp, ref bool pins)
        {
            ref var c = ref s.cellSlots[ci];
            if (!c.held) return false;
            var block = c.blockData;
            if (block != null && block.type == BlockType.FixStep)
            {
                if (removeTemp)
                {
                    s.SetBlock(new Vector2Int(x, y), null);
                    if (!c.held) return false;
                    block = c.blockData;
                }
                if (block != null && block.type == BlockType.FixStep) pins = true;
            }
            if (block != null || c.coverData != null || (c.stuffData != null && c.stuffData.type == Data.StuffData.Type.Frog)) return false;
            ref var st = ref s.stoneSlots[ci];
            return !(st.held && st.alive && st.data != null);
        }

        // The cells the last scan found free among those changed since the one before: where a test for
        // anything to fall looks first.
        private int[] _probe = new int[16];
        private int _probeCount;
        private bool _collectProbe;

        private void AddProbe(int ci)
        {
            if (_probeCount == _probe.Length) Array.Resize(ref _probe, _probeCount * 2);
            _probe[_probeCount++] = ci;
        }

        /// <summary>Brings the free bit of one cell up to date after something moved into or out of it.</summary>
        private void UpdateFree(StepState s, int x, int y)
        {
            if ((uint)x >= (uint)_relevantWidth || (uint)y >= (uint)_relevantHeight) return;
            int ci = s.CellIndex(x, y);
            int i = y * _words + (x >> 6);
            ulong bit = 1UL << (x & 63);
            if (s.cellSlots[ci].held && RealFreeAt(s, ci, true)) _freeBits[i] |= bit;
            else _freeBits[i] &= ~bit;
        }

        /// <summary>Marks the 3 x 3 neighbourhood of every free cell, and the entry of every free teleport exit.</summary>
        private bool MarkAroundFree(StepState s)
        {
            int w = _relevantWidth, h = _relevantHeight, words = _words;
            var free = _freeBits;
            var rel = _relevantBits;
            ulong anyFree = 0;
            for (int i = 0; i < words * h; i++) anyFree |= free[i];
            if (anyFree == 0) return false;
            Array.Clear(rel, 0, words * h);
            _relevantLow = h;
            _relevantHigh = -1;
            if (words == 1)
            {
                // Each free cell marks its 3 x 3 neighbourhood: spread every row sideways, then to the rows next to it.
                ulong inside = w == 64 ? ulong.MaxValue : (1UL << w) - 1;
                ulong below = 0, row = free[0];
                for (int y = 0; y < h; y++)
                {
                    ulong above = y + 1 < h ? free[y + 1] : 0;
                    ulong m = below | row | above;
                    ulong r = (m | (m << 1) | (m >> 1)) & inside;
                    rel[y] = r;
                    if (r != 0)
                    {
                        if (y < _relevantLow) _relevantLow = y;
                        _relevantHigh = y;
                    }
                    below = row;
                    row = above;
                }
            }
            else
            {
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        if ((free[y * words + (x >> 6)] & (1UL << (x & 63))) != 0)
                            for (int ax = Math.Max(0, x - 1); ax <= Math.Min(w - 1, x + 1); ax++)
                                for (int ay = Math.Max(0, y - 1); ay <= Math.Min(h - 1, y + 1); ay++)
                                    SetRelevant(ax, ay);
            }
            // A free teleport exit also marks its entry.
            var teleports = s.teleportSettings;
            for (int i = 0; i < teleports.Count; i++)
            {
                var t = teleports[i];
                if ((uint)t.outPos.x >= (uint)w || (uint)t.outPos.y >= (uint)h) continue;
                if ((free[t.outPos.y * words + (t.outPos.x >> 6)] & (1UL << (t.outPos.x & 63))) == 0) continue;
                if ((uint)t.pos.x < (uint)w && (uint)t.pos.y < (uint)h) SetRelevant(t.pos.x, t.pos.y);
            }
            return true;
        }

        public bool MakeStep(StepState stepState, List<Vector2Int>? emitterPos = null)
        {
            stepState.BeginNewStep();
            if (IsLive(stepState) && _m.Now < _m.nextMoveTime) return true;
            stepState.ResetLastStoneState();
            stepState.ResetPetardTargets();

            PrepareBits(stepState);
            bool canEmit = CanEmit(stepState);
            if (emitterPos == null && canEmit && _plainSteps)
            {
                int plain = PlainStep(stepState);
                if (plain == 0) return false;
                if (plain > 0)
                {
                    _m._hooks.Totems.OnStepChangeState();
                    return true;
                }
            }
            // Every move, creation and wait needs a cell a stone could stand in; a full board has none.
            if (!ScanFree(stepState, true, true, canEmit) || !MarkAroundFree(stepState)) return false;
            // A side move goes only into a cell that flows across the mover's own flow; on a board
            // where no cell does (every cell flowing down, say) the side passes can do nothing.
            var fall = _fall;
            bool sideMoves = (fall.verticalCandidate && fall.horizontalFlow) || (fall.horizontalCandidate && fall.verticalFlow);

            bool anything = false;
            for (int sweep = 0; sweep < SweepLimit; sweep++)
            {
                // The first scan took every pin off, and a sweep places none; the free bits follow each
                // creation and move, so later sweeps only mark around them again.
                if (sweep > 0 && (!AnyOpenTarget(stepState) || !MarkAroundFree(stepState))) break;
                bool moved = false, side = false, flow = false, waiting = false;
                for (int p = 0; p <= 6; p++)
                {
                    var cells = p switch
                    {
                        0 => _emitterBits,
                        1 => _verticalBits,
                        2 => _horizontalBits,
                        _ => _candidateBits,
                    };
                    bool some = p switch
                    {
                        0 => fall.anyEmitter,
                        1 => fall.verticalCandidate,
                        2 => fall.horizontalCandidate,
                        3 or 4 => sideMoves,
                        _ => true,
                    };
                    if (some)
                        RunPass(stepState, p, cells, _relevantHeight, canEmit, emitterPos, ref moved, ref side, ref flow, ref waiting);
                    if ((p > 1 && side) || p == 6 || (p > 3 && flow)) break;
                }
                if (moved || side || flow || waiting) anything = true;
                if (!moved) break;
            }
            // Every move and creation above kept the free bits right: the next step may take them as they are.
            fall.freeVersion = stepState.ContentVersion;
            stepState.TakeChanges(StepState.ChangeFeed.Falling, fall);
            if (anything) _m._hooks.Totems.OnStepChangeState();
            return anything;
        }

        /// <summary>
        /// Whether some cell is free and untouched in this step. Every move and creation needs such a
        /// target (IsFree asks for an untouched cell, the free bits for an empty one), so after a sweep
        /// that moved something, a sweep without one would move nothing and only repeat its waits.
        /// </summary>
        private bool AnyOpenTarget(StepState s)
        {
            var touched = s.lastMoveStoneState;
            int h = _relevantHeight, words = _words;
            var free = _freeBits;
            for (int y = 0; y < h; y++)
                for (int wi = 0; wi < words; wi++)
                {
                    ulong m = free[y * words + wi];
                    while (m != 0)
                    {
                        int x = (wi << 6) + System.Numerics.BitOperations.TrailingZeroCount(m);
                        if (!touched[x, y]) return true;
                        m &= m - 1;
                    }
                }
            return false;
        }

        // Visits the pass's cells that are marked relevant, rows from y = 0, columns from x = 0 within a
        // row. A cell marked while the pass runs is visited when it lies further on in that order.
        private void RunPass(StepState s, int pass, ulong[] passBits, int height, bool canEmit, List<Vector2Int>? emitterPos,
            ref bool moved, ref bool side, ref bool flow, ref bool waiting)
        {
            int words = _words;
            var rel = _relevantBits;
            var free = _freeBits;
            // A straight move does nothing unless its target cell could take a stone, so on a
            // one-word board the straight passes skip the cells whose target is not free now.
            bool straight = words == 1 && (pass == 1 || pass == 2);
            // The bounds grow when a pass marks more cells; rows below the pass's current row wait for the next pass.
            for (int y = Math.Max(0, _relevantLow); y <= _relevantHigh && y < height; y++)
                for (int wi = 0; wi < words; wi++)
                {
                    int i = y * words + wi;
                    ulong done = 0;
                    while (true)
                    {
                        ulong next = rel[i] & passBits[i] & ~done;
                        if (straight && next != 0)
                        {
                            next &= pass == 1
                                ? (_downBits[y] & (y > 0 ? free[y - 1] : 0)) | (_upBits[y] & (y + 1 < height ? free[y + 1] : 0)) | _teleportBits[y]
                                : (_rightBits[y] & (free[y] >> 1)) | (_leftBits[y] & (free[y] << 1)) | _teleportBits[y];
                        }
                        if (next == 0) break;
                        int b = System.Numerics.BitOperations.TrailingZeroCount(next);
                        done = (2UL << b) - 1;
                        VisitCell(s, pass, (wi << 6) + b, y, canEmit, emitterPos, ref moved, ref side, ref flow, ref waiting);
                    }
                }
        }

        // One taking-part cell in one pass; reads the slots, and the cell records only for side and diagonal moves.
        private void VisitCell(StepState s, int pass, int x, int y, bool canEmit, List<Vector2Int>? emitterPos,
            ref bool moved, ref bool side, ref bool flow, ref bool waiting)
        {
            int ci = s.CellIndex(x, y);
            ref var c = ref s.cellSlots[ci];
            var block = c.blockData;
            if (block != null && !block.falling) return;
            ref var st = ref s.stoneSlots[ci];
            bool here = st.held && st.alive;
            if (here && st.data != null && st.data.type == StoneType.Static) return;
            var pos = new Vector2Int(x, y);
            var d = c.cellData!.moveDirection;
            var dv = directionVector2I[(int)d];
            switch (pass)
            {
                case 0:
                    if (block != null || c.emitterData == null || !canEmit) break;
                    if (FenceOut(ref c, GetBackDirection(d)) || !RealFreeAt(s, ci, true)) break;
                    if (s.IsFree(pos))
                    {
                        s.CreateStone(pos, false);
                        UpdateFree(s, x, y);
                        ref var created = ref s.stoneSlots[ci];
                        if (created.held && created.alive && s.cellSlots[ci].held) created.dir = d;
                        emitterPos?.Add(pos);
                    }
                    flow = true;
                    break;
                case 1:
                case 2:
                {
                    bool vertical = d is StepDirection.up or StepDirection.down;
                    if (vertical != (pass == 1)) break;
                    if (RealFreeAt(s, ci, false)) break;
                    bool teleport = c.cellData.teleport;
                    var target = teleport ? s.GetTeleportOutPos(pos) : pos + dv;
                    if (!HeldCell(s, target, out int ti)) break;
                    ref var tc = ref s.cellSlots[ti];
                    if (!teleport && IsTeleportOut(ref tc)) break;
                    if (IsFence(ref c, ref tc, d, teleport)) break;
                    if (!RealFreeAt(s, ti, true)) break;
                    if (!s.IsFree(target)) { flow = true; break; }
                    Retarget(emitterPos, pos, target);
                    if (block != null && block.falling) s.MoveBlock(pos, target, teleport);
                    else s.MoveStone(pos, target, teleport, true);
                    UpdateFree(s, x, y);
                    UpdateFree(s, target.x, target.y);
                    MarkAround(s, x, y);
                    flow = true;
                    moved = true;
                    break;
                }
                case 3:
                case 4:
                {
                    if (RealFreeAt(s, ci, false) || c.cellData.teleport) break;
                    if (block != null && block.falling) break;
                    var straight = pos + dv;
                    if (HeldCell(s, straight, out int si) && !IsTeleportOut(ref s.cellSlots[si]) && RealFreeAt(s, si, false)
                        && !IsFence(ref c, ref s.cellSlots[si], d, false)) break;
                    if (!CanSideMoveStone(s, pass, pos, s.CellRecord(ci)!, out var t)) break;
                    if (!HeldCell(s, t, out int ti) || !RealFreeAt(s, ti, true)) break;
                    if (!s.IsFree(t)) { side = true; break; }
                    Retarget(emitterPos, pos, t);
                    s.MoveStone(pos, t, false, false);
                    UpdateFree(s, x, y);
                    UpdateFree(s, t.x, t.y);
                    MarkAround(s, x, y);
                    side = true;
                    moved = true;
                    break;
                }
                default:
                {
                    if (block != null) break;
                    if (RealFreeAt(s, ci, false) || s.lastMoveStoneState[x, y] || c.cellData.teleport) break;
                    if (!here) break;
                    var straight = pos + dv;
                    if (HeldCell(s, straight, out int si) && s.IsFree(straight) && RealFreeAt(s, si, true)
                        && !IsFence(ref c, ref s.cellSlots[si], d, false)) break;
                    if (!CanDiagMoveStone(s, pass, pos, s.CellRecord(ci)!, dv, out var t)) break;
                    if (GivesWay(s, pass, pos, dv)) break;
                    if (!HeldCell(s, t, out int ti) || !RealFreeAt(s, ti, true)) break;
                    if (!s.IsFree(t)) { waiting = true; break; }
                    Retarget(emitterPos, pos, t);
                    s.stoneSlots[ci].dir = d;
                    s.MoveStone(pos, t, false, false);
                    UpdateFree(s, x, y);
                    UpdateFree(s, t.x, t.y);
                    MarkAround(s, x, y);
                    moved = true;
                    break;
                }
            }
        }

        /// <summary>A stone waits when the stone behind it flows the same way and could take the same kind of opening.</summary>
        private bool GivesWay(StepState s, int pass, Vector2Int pos, Vector2Int dv)
        {
            var b = pos - dv;
            var cellB = CellAt(s, b);
            if (cellB == null || cellB.coverData != null || cellB.blockData != null) return false;
            if (!HasLiveStone(s, b) || FlowVector(cellB) != dv) return false;
            if (!CanDiagMoveStone(s, pass, b, cellB, dv, out var tb)) return false;
            return FlowVector(CellAt(s, tb)) == dv;
        }

        public bool CanSideMoveStone(StepState stepState, int state, Vector2Int tekPos, StepState.Cell cell, out Vector2Int testTo)
        {
            var d = cell.cellData!.moveDirection;
            var sideVector = state == 3 ? GetRightDirection(d) : GetLeftDirection(d);
            testTo = tekPos + sideVector;
            var target = CellAt(stepState, testTo);
            if (target == null || target.coverData != null || target.blockData != null || IsTeleportOut(target)) return false;
            if (HasLiveStone(stepState, testTo)) return false;
            if (IsFence(cell, target, GetDirection(testTo, tekPos), false)) return false;
            return FlowVector(target) == sideVector;
        }

        public bool CanDiagMoveStone(StepState stepState, int state, Vector2Int tekPos, StepState.Cell cell, Vector2Int cellDir, out Vector2Int testTo)
        {
            Vector2Int a, b;
            if (state == 5) { a = new Vector2Int(-1, 1); b = new Vector2Int(1, -1); }
            else { a = new Vector2Int(1, 1); b = new Vector2Int(-1, -1); }
            var d = cell.cellData!.moveDirection;
            var c = cellDir + GetRightDirection(d);
            var e = cellDir + GetLeftDirection(d);
            Vector2Int step = c == a || c == b ? c : e == a || e == b ? e : Vector2Int.zero;
            testTo = tekPos + step;
            var target = CellAt(stepState, testTo);
            if (target == null || target.coverData != null || target.blockData != null) return false;
            if (HasLiveStone(stepState, testTo)) return false;
            if (IsFenceDiag(stepState, tekPos, cell, testTo, target)) return false;
            var flowTarget = FlowVector(target);
            return step.x * flowTarget.x + step.y * flowTarget.y >= 0;
        }

        public bool TestMakeStep(StepState s)
        {
            if (IsLive(s) && _m.Now < _m.nextMoveTime) return false;
            PrepareBits(s);
            _probeCount = 0;
            _collectProbe = true;
            bool anyFree;
            try
            {
                anyFree = ScanFree(s, false, false, false);
            }
            finally
            {
                _collectProbe = false;
            }
            if (!anyFree) return false;
            int width = s.width, height = s.height;
            bool canEmit = CanEmit(s);
            // What acts needs a free cell next to it; since the board last rested the cells that became free
            // are the changed ones, and what moves into them stands next to them: those first.
            int h = s.GridHeight;
            // The neighbours that flow straight into a newly free cell, first: most often one of them moves.
            for (int k = 0; k < _probeCount; k++)
            {
                int ci = _probe[k], x = ci / h, y = ci - x * h;
                if (FlowsInto(s, x, y + 1, 0, -1, width, height, canEmit) || FlowsInto(s, x, y - 1, 0, 1, width, height, canEmit) ||
                    FlowsInto(s, x + 1, y, -1, 0, width, height, canEmit) || FlowsInto(s, x - 1, y, 1, 0, width, height, canEmit))
                    return true;
            }
            for (int k = 0; k < _probeCount; k++)
            {
                int ci = _probe[k], x = ci / h, y = ci - x * h;
                if (ProbeAt(s, x, y, width, height, canEmit) || ProbeAt(s, x, y + 1, width, height, canEmit) ||
                    ProbeAt(s, x, y - 1, width, height, canEmit) || ProbeAt(s, x + 1, y, width, height, canEmit) ||
                    ProbeAt(s, x - 1, y, width, height, canEmit))
                    return true;
            }
            return TestMakeStepByScan(s, width, height, canEmit);
        }

        // Whether the cell (x, y) flows by (dx, dy) and acts.
        private bool FlowsInto(StepState s, int x, int y, int dx, int dy, int width, int height, bool canEmit)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height || x >= _relevantWidth || y >= _relevantHeight) return false;
            var cd = s.cellSlots[s.CellIndex(x, y)].cellData;
            if (cd == null || (int)cd.moveDirection > 3) return false;
            var v = directionVector2I[(int)cd.moveDirection];
            return v.x == dx && v.y == dy && Acts(s, x, y, canEmit);
        }

        private bool ProbeAt(StepState s, int x, int y, int width, int height, bool canEmit) =>
            (uint)x < (uint)width && (uint)y < (uint)height && x < _relevantWidth && y < _relevantHeight && Acts(s, x, y, canEmit);

        // Whatever would act needs a cell a stone could stand in next to it (or at its teleport exit), so
        // only the cells the sweep would mark are looked at.
        private bool TestMakeStepByScan(StepState s, int width, int height, bool canEmit)
        {
            if (!MarkAroundFree(s)) return false;
            for (int y = Math.Max(0, _relevantLow); y <= _relevantHigh && y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (x >= _relevantWidth || y >= _relevantHeight ||
                        (_relevantBits[y * _words + (x >> 6)] & (1UL << (x & 63))) == 0) continue;
                    if (Acts(s, x, y, canEmit)) return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Whether the cell would act in a falling step now: an emitter making a stone, or a move into a free
        /// cell; each kind of move is asked only when its target cell is free, which it has to be.
        /// </summary>
        private bool Acts(StepState s, int x, int y, bool canEmit)
        {
            int ci = s.CellIndex(x, y);
            ref var c = ref s.cellSlots[ci];
            // The cells that take part in a falling step.
            var cellData = c.cellData;
            if (!c.held || cellData == null || (int)cellData.moveDirection > 3 || c.coverData != null) return false;
            var block = c.blockData;
            if (block != null && !block.falling) return false;
            ref var st = ref s.stoneSlots[ci];
            bool live = st.held && st.alive;
            if (live && st.data != null && st.data.type == StoneType.Static) return false;
            var pos = new Vector2Int(x, y);
            var d = cellData.moveDirection;
            var dv = directionVector2I[(int)d];
            if (block == null && c.emitterData != null && canEmit && !FenceOut(ref c, GetBackDirection(d))
                && FreeAt(x, y) && s.IsFree(pos)) return true;
            if (RealFreeAt(s, ci, false)) return false;

            bool teleport = cellData.teleport;
            var target = teleport ? s.GetTeleportOutPos(pos) : pos + dv;
            if (HeldCell(s, target, out int ti) && FreeAt(target.x, target.y) && (teleport || !IsTeleportOut(ref s.cellSlots[ti]))
                && !IsFence(ref c, ref s.cellSlots[ti], d, teleport) && s.IsFree(target)) return true;

            if (teleport || (block != null && block.falling)) return false;
            var straight = pos + dv;
            bool blocked = !HeldCell(s, straight, out int si) || IsTeleportOut(ref s.cellSlots[si]) || !RealFreeAt(s, si, false)
                || IsFence(ref c, ref s.cellSlots[si], d, false);
            if (!blocked) return false;
            var right = GetRightDirection(d);
            var left = GetLeftDirection(d);
            Vector2Int t;
            if (FreeAt(x + right.x, y + right.y) || FreeAt(x + left.x, y + left.y))
            {
                var cell = s.CellRecord(ci)!;
                if (CanSideMoveStone(s, 3, pos, cell, out t) || CanSideMoveStone(s, 4, pos, cell, out t))
                    if (s.IsRealFree(t, true) && s.IsFree(t)) return true;
            }

            if (s.lastMoveStoneState[x, y] || !live) return false;
            // A diagonal move lands one cell on and one to a side.
            var ahead = pos + dv;
            if (!FreeAt(ahead.x + right.x, ahead.y + right.y) && !FreeAt(ahead.x + left.x, ahead.y + left.y)) return false;
            var from = s.CellRecord(ci)!;
            if (!CanDiagMoveStone(s, 5, pos, from, dv, out t) && !CanDiagMoveStone(s, 6, pos, from, dv, out t)) return false;
            if (GivesWayAny(s, pos, dv)) return false;
            return s.IsRealFree(t, true) && s.IsFree(t);
        }

        /// <summary>The free bit of a cell of the board the bits were prepared for; false outside it.</summary>
        private bool FreeAt(int x, int y) =>
            (uint)x < (uint)_relevantWidth && (uint)y < (uint)_relevantHeight && (_freeBits[y * _words + (x >> 6)] & (1UL << (x & 63))) != 0;

        private bool GivesWayAny(StepState s, Vector2Int pos, Vector2Int dv)
        {
            var b = pos - dv;
            var cellB = CellAt(s, b);
            if (cellB == null || cellB.coverData != null || cellB.blockData != null) return false;
            if (!HasLiveStone(s, b) || FlowVector(cellB) != dv) return false;
            if (!CanDiagMoveStone(s, 5, b, cellB, dv, out var tb) && !CanDiagMoveStone(s, 6, b, cellB, dv, out tb)) return false;
            return FlowVector(CellAt(s, tb)) == dv;
        }
    }
}
