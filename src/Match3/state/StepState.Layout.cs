using System.Runtime.CompilerServices;
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>What the board keeps of one stone, by cell index.</summary>
public struct StoneSlot
{
    public StoneData? data;
    public Dir dir;
    /// <summary>The slot holds a stone record (alive or about to be dropped).</summary>
    public bool held;
    public bool alive;
    public bool dirt;
}

/// <summary>What the board keeps of one cell record, by cell index: its layers, dirt and cover mask.</summary>
public struct CellSlot
{
    public CellData? cellData;
    public DecorData? decorData;
    public StuffData? stuffData;
    public BlockData? blockData;
    public FenceData? fenceLData;
    public FenceData? fenceRData;
    public FenceData? fenceUData;
    public FenceData? fenceDData;
    public CoverData? coverData;
    public EmitterData? emitterData;
    public int coverBorderArray;
    /// <summary>The slot holds a cell record; a slot without one is a hole.</summary>
    public bool held;
    public bool dirtBlock;
}

// The board's storage: flat arrays of small structs by one cell index (x * height + y). A Stone or
// Cell record on the board is a view of its slot, handed out on demand and kept while the record
// stays on the board, so callers hold the same record for the same stone; a record taken off the
// board keeps its last values. Copies are array copies.
public partial class StepState
{
    /// <summary>The stones by cell index; rules that scan the board read them directly.</summary>
    public StoneSlot[] stoneSlots = Array.Empty<StoneSlot>();
    /// <summary>The cells by cell index.</summary>
    public CellSlot[] cellSlots = Array.Empty<CellSlot>();
    private Stone?[] _stoneViews = Array.Empty<Stone?>();
    private Cell?[] _cellViews = Array.Empty<Cell?>();
    private int _gridW, _gridH;
    // Records this board let go of since its last refresh, and records free for reuse after it.
    private List<Stone>? _retiredStones;
    // CopyFrom has run on this board: it is refreshed again and again.
    private bool _refreshed;
    private Stack<Stone>? _freeStones;

    /// <summary>Changes whenever a cell record comes or goes or its ground, cover or emitter changes.</summary>
    public int CellShapeVersion => _cellShapeVersion;
    internal int _cellShapeVersion;

    /// <summary>
    /// Changes whenever a stone comes, goes, moves, dies or changes definition, or a cell's ground,
    /// stuff, block, cover or emitter changes: what decides where stones can stand.
    /// </summary>
    public int ContentVersion => _contentVersion;
    internal int _contentVersion;

    // Every write to a cell slot raises _cellWrites (the slots are written only in this file). Two boards
    // whose cell tokens are equal hold the same cell slots, already as a copy leaves them (no dirt, no
    // cover masks), so a copy between them leaves the cell slots as they are.
    private static long s_lastBoardId;
    private readonly long _boardId = System.Threading.Interlocked.Increment(ref s_lastBoardId);
    internal int _cellWrites;
    // Some cell record of this board may carry a hook or a border name.
    private bool _cellHooks;
    private int _cellWritesAtCopy = -1;
    private long _cellTokenAtCopy;

    /// <summary>Names the content of the cell slots: equal tokens, equal slots.</summary>
    internal long CellToken => _cellWrites == _cellWritesAtCopy ? _cellTokenAtCopy : (_boardId << 32) | (uint)_cellWrites;

    /// <summary>What the falling rules keep of this board between their steps.</summary>
    internal StepMaker.FallBits? fallBits;

    // The number of held cells whose block is a FixStep pin: a step on a board without one has none to take off.
    internal int _pins;

    internal static bool IsPin(BlockData? block) => block != null && block.type == BlockData.Type.FixStep;

    /// <summary>Columns and rows of the grids.</summary>
    public int GridWidth => _gridW;
    public int GridHeight => _gridH;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellIndex(int x, int y) => x * _gridH + y;

    private void AllocateGrids(int w, int h)
    {
        _gridW = Math.Max(0, w);
        _gridH = Math.Max(0, h);
        int n = _gridW * _gridH;
        stoneSlots = new StoneSlot[n];
        cellSlots = new CellSlot[n];
        _stoneViews = new Stone?[n];
        _cellViews = new Cell?[n];
        _cellHooks = false;
        _pins = 0;
        _cellWrites++;
        _cellShapeVersion++;
        _contentVersion++;
        SizeChanges(n);
        stoneGrid = new StoneLayer(this);
        cellGrid = new CellLayer(this);
    }

    /// <summary>The stone record in a slot (alive or not), or none for an empty slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Stone? StoneRecord(int i)
    {
        if (!stoneSlots[i].held) return null;
        return _stoneViews[i] ?? NewStoneView(i);
    }

    private Stone NewStoneView(int i)
    {
        var v = TakeStone();
        v.Bind(this, i);
        _stoneViews[i] = v;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Cell? CellRecord(int i)
    {
        if (!cellSlots[i].held) return null;
        return _cellViews[i] ?? NewCellView(i);
    }

    /// <summary>Whether a cell record stands at (x, y); false outside the board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool HasCell(int x, int y) => (uint)x < (uint)_gridW && (uint)y < (uint)_gridH && cellSlots[x * _gridH + y].held;

    private Cell NewCellView(int i)
    {
        var v = new Cell();
        v.Bind(this, i);
        _cellViews[i] = v;
        return v;
    }

    /// <summary>Puts a stone record into a slot; a record already on this board moves, one from elsewhere brings its values.</summary>
    internal void PlaceStone(int i, Stone? stone)
    {
        if (stone == null)
        {
            ClearStone(i);
            return;
        }
        if (stone._board == this && stone._index == i && _stoneViews[i] == stone) return;
        var values = stone.Values;
        ClearStone(i);
        _contentVersion++;
        MarkChanged(i);
        if (stone._board == this && _stoneViews[stone._index] == stone) _stoneViews[stone._index] = null;
        stoneSlots[i] = values;
        stoneSlots[i].held = true;
        stone.Bind(this, i);
        _stoneViews[i] = stone;
    }

    /// <summary>Empties a slot; its record, if one was handed out, keeps the values it had.</summary>
    internal void ClearStone(int i)
    {
        _contentVersion++;
        MarkChanged(i);
        var v = _stoneViews[i];
        if (v != null)
        {
            _stoneViews[i] = null;
            if (!stoneSlots[i].held)
            {
                // A record left in an empty slot by the last refresh: no one holds it, so it serves again at once.
                v._board = null;
                Recycle(v);
            }
            else
            {
                v.Unbind();
                // Kept for reuse only by a board that is refreshed; a one-off copy lets them go.
                if (_refreshed) (_retiredStones ??= new List<Stone>()).Add(v);
            }
        }
        stoneSlots[i] = default;
    }

    internal void Recycle(Stone v)
    {
        if (v._pooled) return;
        v._pooled = true;
        (_freeStones ??= new Stack<Stone>()).Push(v);
    }

    private Stone TakeStone()
    {
        if (_freeStones == null || _freeStones.Count == 0) return new Stone(null) { _home = this };
        var v = _freeStones.Pop();
        v._pooled = false;
        return v;
    }

    /// <summary>Exchanges two stone slots with their records.</summary>
    internal void SwapStones(int a, int b)
    {
        _contentVersion++;
        MarkChanged(a);
        MarkChanged(b);
        (stoneSlots[a], stoneSlots[b]) = (stoneSlots[b], stoneSlots[a]);
        var va = _stoneViews[a];
        var vb = _stoneViews[b];
        _stoneViews[a] = vb;
        _stoneViews[b] = va;
        va?.Bind(this, b);
        vb?.Bind(this, a);
    }

    /// <summary>
    /// On a plain board, what <c>CreateStone (p, data, _)</c> leaves in the slot (a stone of the
    /// definition, alive, clean, no direction, or nothing for none), keeping the slot's record.
    /// For a board whose records no one else holds (the look-ahead's own copy).
    /// </summary>
    internal void RenewStone(Vector2Int p, StoneData? data)
    {
        if (!HasCell(p.x, p.y)) return;
        int i = CellIndex(p.x, p.y);
        if (data == null)
        {
            ClearStone(i);
            return;
        }
        _contentVersion++;
        MarkChanged(i);
        ref var s = ref stoneSlots[i];
        if (s.held) s = new StoneSlot { data = data, dir = Dir.unknown, held = true, alive = true };
        else NewStone(i, data);
    }

    /// <summary>A new stone of a definition in a slot (alive, clean, no direction).</summary>
    internal Stone NewStone(int i, StoneData data)
    {
        // A record left in an empty slot by the last refresh is held by no one: it serves again.
        var v = !stoneSlots[i].held ? _stoneViews[i] : null;
        if (v == null) ClearStone(i);
        _contentVersion++;
        MarkChanged(i);
        stoneSlots[i] = new StoneSlot { data = data, dir = Dir.unknown, held = true, alive = true };
        if (v != null) return v;
        v = TakeStone();
        v.Bind(this, i);
        _stoneViews[i] = v;
        return v;
    }

    internal void PlaceCell(int i, Cell? cell)
    {
        if (cell == null)
        {
            ClearCell(i);
            return;
        }
        if (cell._board == this && cell._index == i && _cellViews[i] == cell) return;
        var values = cell.Values;
        ClearCell(i);
        MarkChanged(i);
        _cellWrites++;
        _cellShapeVersion++;
        _contentVersion++;
        if (cell._board == this && _cellViews[cell._index] == cell) _cellViews[cell._index] = null;
        cellSlots[i] = values;
        cellSlots[i].held = true;
        if (IsPin(values.blockData)) _pins++;
        cell.Bind(this, i);
        _cellViews[i] = cell;
        if (cell.HasHooks) _cellHooks = true;
    }

    internal void ClearCell(int i)
    {
        MarkChanged(i);
        _cellWrites++;
        _cellShapeVersion++;
        _contentVersion++;
        var v = _cellViews[i];
        if (v != null)
        {
            v.Unbind();
            _cellViews[i] = null;
        }
        if (cellSlots[i].held && IsPin(cellSlots[i].blockData)) _pins--;
        cellSlots[i] = default;
    }

    /// <summary>Moves a cell record with its hooks from one slot to an empty one.</summary>
    internal void MoveCellRecord(int from, int to)
    {
        MarkChanged(from);
        MarkChanged(to);
        _cellWrites++;
        _cellShapeVersion++;
        _contentVersion++;
        ClearCell(to);
        cellSlots[to] = cellSlots[from];
        cellSlots[from] = default;
        var v = _cellViews[from];
        _cellViews[from] = null;
        _cellViews[to] = v;
        v?.Bind(this, to);
    }

    // The copy: the source's slots without dirt, stone directions and cover masks; records of this
    // board from before are reused for the new stones and cells (nothing may hold them). The cell
    // slots are left as they are when they already equal the source's.
    private void CopySlotsFrom(StepState source)
    {
        int n = source.stoneSlots.Length;
        if (_gridW != source._gridW || _gridH != source._gridH) AllocateGrids(source._gridW, source._gridH);
        else
        {
            if (_retiredStones != null && _retiredStones.Count > 0)
            {
                _freeStones ??= new Stack<Stone>();
                foreach (var r in _retiredStones)
                    if (r._board == null) Recycle(r);
                _retiredStones.Clear();
            }
            if (_cellHooks)
            {
                var cellViews = _cellViews;
                for (int i = 0; i < n; i++) cellViews[i]?.ResetHooks();
                _cellHooks = false;
            }
        }
        MarkAllChanged();
        long token = source.CellToken;
        if (source == this || CellToken != token) CopyCellSlots(source, n, token);
        _pins = source._pins;
        _cellShapeVersion++;
        _contentVersion++;
        Array.Copy(source.stoneSlots, stoneSlots, n);
        if (source.StonesAsCopied) _revived.Clear();
        else NormaliseStones(n);
        // What the falling rules know of the source holds for the copy, but for the stones that came back to
        // life; taken over by a board refreshed again and again (the look-ahead's), not by a one-off copy.
        if (source.fallBits != null && fallBits != null) fallBits.TakeFrom(source.fallBits, source, this, _revived);
        _copiedContent = _contentVersion;
        _copiedMarks = _stoneMarks;
    }

    // The stone slots stay as the last copy into this board left them (every stone alive, clean and without
    // direction) until the content changes (a stone comes, goes, moves or dies) or a stone is marked
    // (direction, dirt): directions are written only with a move.
    private bool StonesAsCopied => _copiedContent == _contentVersion && _copiedMarks == _stoneMarks;
    private int _copiedContent = int.MinValue, _copiedMarks;
    internal int _stoneMarks;

    // A copied stone comes alive, clean and without direction; an empty slot is all clear already.
    private void NormaliseStones(int n)
    {
        var revived = _revived;
        revived.Clear();
        var stones = stoneSlots.AsSpan(0, n);
        for (int i = 0; i < stones.Length; i++)
        {
            ref var s = ref stones[i];
            if (!s.held) continue;
            if (!s.alive) revived.Add(i);
            s.alive = true;
            s.dirt = false;
            s.dir = Dir.unknown;
        }
    }

    private void CopyCellSlots(StepState source, int n, long sourceToken)
    {
        Array.Copy(source.cellSlots, cellSlots, n);
        var cells = cellSlots;
        bool cleaned = false;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref cells[i];
            if (!c.dirtBlock && c.coverBorderArray == 0) continue;
            c.dirtBlock = false;
            c.coverBorderArray = 0;
            cleaned = true;
        }
        _cellWrites++;
        // Slots the copy had to clean differ from the source's; slots taken as they are share its token.
        if (cleaned || source == this) return;
        _cellWritesAtCopy = _cellWrites;
        _cellTokenAtCopy = sourceToken;
    }

    // The slots whose stone the last copy brought back to life.
    private readonly List<int> _revived = new();

    /// <summary>The stone grid, indexed [x, y]: the record in the slot (alive or not), or none.</summary>
    public sealed class StoneLayer
    {
        private readonly StepState _s;
        internal StoneLayer(StepState s) => _s = s;
        public int Width => _s._gridW;
        public int Height => _s._gridH;
        public int GetLength(int dimension) => dimension == 0 ? Width : dimension == 1 ? Height : throw new IndexOutOfRangeException();

        public Stone? this[int x, int y]
        {
            get => _s.StoneRecord(Index(x, y));
            set => _s.PlaceStone(Index(x, y), value);
        }

        private int Index(int x, int y)
        {
            if ((uint)x >= (uint)_s._gridW || (uint)y >= (uint)_s._gridH) throw new IndexOutOfRangeException();
            return x * _s._gridH + y;
        }
    }

    /// <summary>The cell grid, indexed [x, y]: the cell record, or none for a hole.</summary>
    public sealed class CellLayer
    {
        private readonly StepState _s;
        internal CellLayer(StepState s) => _s = s;
        public int Width => _s._gridW;
        public int Height => _s._gridH;
        public int GetLength(int dimension) => dimension == 0 ? Width : dimension == 1 ? Height : throw new IndexOutOfRangeException();

        public Cell? this[int x, int y]
        {
            get => _s.CellRecord(Index(x, y));
            set => _s.PlaceCell(Index(x, y), value);
        }

        private int Index(int x, int y)
        {
            if ((uint)x >= (uint)_s._gridW || (uint)y >= (uint)_s._gridH) throw new IndexOutOfRangeException();
            return x * _s._gridH + y;
        }
    }

    /// <summary>One stone: a view of its slot while it is on a board, its own values once taken off.</summary>
    public sealed class Stone
    {
        internal StepState? _board;
        internal int _index;
        internal bool _pooled;
        // The board that made the record; it takes the record back when its last holder lets go.
        internal StepState? _home;
        private StoneSlot _own;

        public Stone(StoneData? stoneData) => _own = new StoneSlot { data = stoneData, dir = Dir.unknown, alive = true };

        private ref StoneSlot S
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if (_board != null) return ref _board.stoneSlots[_index];
                return ref _own;
            }
        }

        internal StoneSlot Values => S;

        internal void Bind(StepState board, int index)
        {
            _board = board;
            _index = index;
        }

        internal void Unbind()
        {
            if (_board == null) return;
            _own = _board.stoneSlots[_index];
            _own.held = false;
            _board = null;
        }

        /// <summary>
        /// The last holder of a record taken off its board lets go of it (a live board's view going back
        /// to its pool): the board that made it hands it out again for a new stone. A record still on a
        /// board stays where it is.
        /// </summary>
        public void Release()
        {
            if (_board != null || _home == null) return;
            _home.Recycle(this);
        }

        public bool isAlive { get => S.alive; set { S.alive = value; Changed(); } }
        public StoneData? stoneData { get => S.data; set { S.data = value; Changed(); } }

        private void Changed()
        {
            if (_board == null) return;
            _board._contentVersion++;
            _board.MarkChanged(_index);
        }
        public Dir lastMoveDirection { get => S.dir; set { S.dir = value; Marked(); } }
        public bool dirt { get => S.dirt; set { S.dirt = value; Marked(); } }

        private void Marked()
        {
            if (_board == null) return;
            _board._stoneMarks++;
            _board.MarkChanged(_index);
        }

        public bool IsBonus()
        {
            var d = S.data;
            return d != null && StoneData.IsBonusType(d.type);
        }

        public bool IsDirt() => S.dirt;
        public void SetDirt() => dirt = true;
        public void ClearDirt() => dirt = false;
    }

    /// <summary>One cell with its layers (a view of its slot while on a board) and the hooks element managers follow it by.</summary>
    public sealed class Cell
    {
        public delegate void UpdateBlock(Cell cell, Vector2Int pos, Dir direction);
        public delegate void UpdateStuff(Cell cell, Vector2Int pos);
        public delegate void OnCellMove(Cell cell, Vector2Int from, Vector2Int to);

        internal StepState? _board;
        internal int _index;
        // The values of a cell that is on no board; a cell on a board keeps them in its slot.
        private CellSlot[]? _own;

        private UpdateStuff? _onBlockUpdateImage;
        private UpdateBlock? _onBlockUpdate;
        private UpdateStuff? _onStuffUpdateImage;
        private UpdateStuff? _onStuffUpdate;
        private OnCellMove? _onCellMove;
        private string _borderArrayName = "";

        // The board learns that one of its records carries a hook, so that a copy into it knows whether it must clear any.
        public UpdateStuff? onBlockUpdateImage { get => _onBlockUpdateImage; set { _onBlockUpdateImage = value; Hooked(value != null); } }
        public UpdateBlock? onBlockUpdate { get => _onBlockUpdate; set { _onBlockUpdate = value; Hooked(value != null); } }
        public UpdateStuff? onStuffUpdateImage { get => _onStuffUpdateImage; set { _onStuffUpdateImage = value; Hooked(value != null); } }
        public UpdateStuff? onStuffUpdate { get => _onStuffUpdate; set { _onStuffUpdate = value; Hooked(value != null); } }
        public OnCellMove? onCellMove { get => _onCellMove; set { _onCellMove = value; Hooked(value != null); } }
        public string borderArrayName { get => _borderArrayName; set { _borderArrayName = value; Hooked(value is not { Length: 0 }); } }

        private void Hooked(bool set)
        {
            if (set && _board != null) _board._cellHooks = true;
        }

        internal bool HasHooks => _onBlockUpdateImage != null || _onBlockUpdate != null || _onStuffUpdateImage != null || _onStuffUpdate != null ||
                                  _onCellMove != null || _borderArrayName is not { Length: 0 };

        public Cell() { }

        public Cell(CellData? cellData)
        {
            _own = new CellSlot[1];
            _own[0].cellData = cellData;
        }

        private ref CellSlot S
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if (_board != null) return ref _board.cellSlots[_index];
                return ref (_own ??= new CellSlot[1])[0];
            }
        }

        internal CellSlot Values => S;

        internal void Bind(StepState board, int index)
        {
            _board = board;
            _index = index;
        }

        internal void Unbind()
        {
            if (_board == null) return;
            var values = _board.cellSlots[_index];
            values.held = false;
            (_own ??= new CellSlot[1])[0] = values;
            _board = null;
        }

        internal void ResetHooks()
        {
            _onBlockUpdateImage = null;
            _onBlockUpdate = null;
            _onStuffUpdateImage = null;
            _onStuffUpdate = null;
            _onCellMove = null;
            _borderArrayName = "";
        }

        public CellData? cellData { get => S.cellData; set { Write(ref S.cellData, value); Changed(); } }
        public DecorData? decorData { get => S.decorData; set => Write(ref S.decorData, value); }
        public StuffData? stuffData { get => S.stuffData; set { Write(ref S.stuffData, value); ContentChanged(); } }
        public BlockData? blockData
        {
            get => S.blockData;
            set
            {
                ref var c = ref S;
                var old = c.blockData;
                Write(ref c.blockData, value);
                if (_board != null && c.held) _board._pins += (IsPin(value) ? 1 : 0) - (IsPin(old) ? 1 : 0);
                ContentChanged();
            }
        }
        public FenceData? fenceLData { get => S.fenceLData; set => Write(ref S.fenceLData, value); }
        public FenceData? fenceRData { get => S.fenceRData; set => Write(ref S.fenceRData, value); }
        public FenceData? fenceUData { get => S.fenceUData; set => Write(ref S.fenceUData, value); }
        public FenceData? fenceDData { get => S.fenceDData; set => Write(ref S.fenceDData, value); }
        public CoverData? coverData { get => S.coverData; set { Write(ref S.coverData, value); Changed(); } }
        public EmitterData? emitterData { get => S.emitterData; set { Write(ref S.emitterData, value); Changed(); } }

        // Writes a layer; a change of a slot on a board raises the board's write count.
        private void Write<T>(ref T field, T value) where T : class?
        {
            if (ReferenceEquals(field, value)) return;
            field = value;
            if (_board == null) return;
            _board._cellWrites++;
            _board.MarkChanged(_index);
        }

        private void Changed()
        {
            if (_board == null) return;
            _board._cellShapeVersion++;
            _board._contentVersion++;
        }

        private void ContentChanged()
        {
            if (_board != null) _board._contentVersion++;
        }
        public int coverBorderArray
        {
            get => S.coverBorderArray;
            set
            {
                ref var c = ref S;
                if (c.coverBorderArray == value) return;
                c.coverBorderArray = value;
                if (_board == null) return;
                _board._cellWrites++;
                _board.MarkChanged(_index);
            }
        }
        public bool dirtBlock { get => S.dirtBlock; set => SetDirtBlock(value); }

        private void SetDirtBlock(bool value)
        {
            ref var c = ref S;
            if (c.dirtBlock == value) return;
            c.dirtBlock = value;
            if (_board == null) return;
            _board._cellWrites++;
            _board.MarkChanged(_index);
        }

        public bool Block_IsDirt() => S.dirtBlock;
        public void Block_SetDirt() => SetDirtBlock(true);
        public void Block_ClearDirt() => SetDirtBlock(false);

        public bool IsEmpty()
        {
            ref var c = ref S;
            return c.cellData != null && c.decorData == null && c.stuffData == null && c.blockData == null && c.coverData == null &&
                   c.fenceLData == null && c.fenceRData == null && c.fenceUData == null && c.fenceDData == null && c.emitterData == null;
        }
    }
}
