/*
 * Holds the state that the match rules read and change, and makes copies of it on which moves can
 * be tried. The stone grid and the cell grid have one size and one flat index, so a stone belongs
 * to the cell at the same index. A state starts from a level record, with empty grids, or from
 * another state, through the copy constructor or CopyFrom. Copies get their own cells, stones,
 * goals and teleports but share the definition objects, the level record and the rules engine.
 * GetCell and GetStone answer null outside the grid, so callers can probe neighbours without a
 * range test.
 */
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// The board of one match-3 level: cell and stone grids indexed [x, y], the remaining goals, the
/// per-step flag grids, the delayed queues and the figure counters. The live board derives from
/// it and mirrors each overridable operation into views; plain copies (the copy constructor)
/// run the same rules and show nothing.
/// </summary>
public partial class StepState
{
    public delegate void OnStoneDestroy(Vector2Int pos);

    /// <summary>
    /// InitCounters lists the types from simple to rainbowball in this order, so a type's counter
    /// sits at its number minus one: rocket (3) is at index 2. The type none has no counter.
    /// </summary>
    public enum CombinationType { none = 0, simple = 1, kite = 2, rocket = 3, bomb = 4, rainbowball = 5 }

    /// <summary>
    /// A class and not a struct, so that CopyFrom can zero each count through its loop variable and
    /// the list sees the change.
    /// </summary>
    public sealed class CombinationCount
    {
        public CombinationType type;
        public int count;

        public CombinationCount(CombinationType type, int count) { this.type = type; this.count = count; }
    }

    public struct AddData
    {
        public Vector2Int pos;
        public StoneData? stoneData;
        public float delay;
    }

    public struct RemoveData
    {
        public Vector2Int pos;
        public float delay;
    }

    /// <summary>One stone on the board.</summary>
    public sealed class Stone
    {
        /// <summary>
        /// Once this is false the stone counts as gone even if a grid still holds it: GetStone
        /// answers null for it and SetStone stores null in its place.
        /// </summary>
        public bool isAlive = true;
        public StoneData? stoneData;
        public Dir lastMoveDirection = Dir.unknown;
        public bool dirt;

        public Stone(StoneData? stoneData) => this.stoneData = stoneData;

        public bool IsBonus() => stoneData != null && StoneData.IsBonusType(stoneData.type);
        public bool IsDirt() => dirt;
        public void SetDirt() => dirt = true;
        public void ClearDirt() => dirt = false;
    }

    /// <summary>One cell of the board with its layers and the hooks element managers follow it by.</summary>
    public sealed class Cell
    {
        public delegate void UpdateBlock(Cell cell, Vector2Int pos, Dir direction);
        public delegate void UpdateStuff(Cell cell, Vector2Int pos);
        public delegate void OnCellMove(Cell cell, Vector2Int from, Vector2Int to);

        public CellData? cellData;
        public DecorData? decorData;
        public StuffData? stuffData;
        public BlockData? blockData;
        public FenceData? fenceLData;
        public FenceData? fenceRData;
        public FenceData? fenceUData;
        public FenceData? fenceDData;
        public CoverData? coverData;
        /// <summary>
        /// The hooks stay null until something subscribes. Neither way of copying carries them
        /// over, so rules run on a copy do not call the listeners of the source cell.
        /// </summary>
        public UpdateStuff? onBlockUpdateImage;
        public UpdateBlock? onBlockUpdate;
        public UpdateStuff? onStuffUpdateImage;
        public UpdateStuff? onStuffUpdate;
        public OnCellMove? onCellMove;
        public EmitterData? emitterData;
        public string borderArrayName = "";
        public int coverBorderArray;
        /// <summary>
        /// Dirt of the cell's block, kept apart from Stone.dirt; StepState.IsDirt looks at the
        /// stone's flag only.
        /// </summary>
        public bool dirtBlock;

        public Cell() { }

        public Cell(CellData? cellData) => this.cellData = cellData;

        public bool Block_IsDirt() => dirtBlock;
        public void Block_SetDirt() => dirtBlock = true;
        public void Block_ClearDirt() => dirtBlock = false;

        /// <summary>
        /// True only for a cell that has its base definition and no layer, fence or emitter. A cell
        /// without cellData is not empty, and a stone lying on the cell makes no difference, since
        /// stones live in the other grid.
        /// </summary>
        public bool IsEmpty() =>
            cellData != null && decorData == null && stuffData == null && blockData == null && coverData == null &&
            fenceLData == null && fenceRData == null && fenceUData == null && fenceDData == null && emitterData == null;
    }

    /// <summary>
    /// Stays false in a state built from a level record; the copying calls set it to what their
    /// caller passes, so a copy is not virtual by itself.
    /// </summary>
    protected bool _virtualState;
    public OnStoneDestroy onStoneDestroy;
    public BoardGrid<Stone?> stoneGrid;
    public BoardGrid<Cell?> cellGrid;
    public BoardGrid<bool> lastMoveStoneState;
    public BoardGrid<bool>? lastMoveStoneStateForFigure;
    public BoardGrid<bool> petardTargets;
    protected ILevelData _levelData;
    public List<TeleportSettings> teleportSettings = new();
    public List<CollectTaskData>? collectList;
    public IStepRules? stepMaker;
    public bool mistRemoveOnLastStep;
    public List<CombinationCount> combinations = null!;
    public List<AddData> addDataArray = null!;
    public List<RemoveData> removeDataArray = null!;
    public List<RemoveData> removeDataArrayNoEffect = null!;

    /// <summary>
    /// Comes from the level record, while Inside tests against the grids. A negative width in the
    /// record, such as -1, still gives a grid of 0 columns.
    /// </summary>
    public int width => _levelData.width_;
    public int height => _levelData.height_;
    public ILevelData levelData => _levelData;
    public bool IsVirtual => _virtualState;

    /// <summary>
    /// Does nothing; it is the starting value of onStoneDestroy, so that the callback can be
    /// invoked without a null test. Copies start with it too and do not inherit the source's
    /// callback.
    /// </summary>
    private static void temp(Vector2Int pos) { }

    /// <summary>The live board: empty grids of the level's size; the session fills them.</summary>
    public StepState(IStepRules? stepMaker, ILevelData levelData)
    {
        InitCounters();
        onStoneDestroy = temp;
        this.stepMaker = stepMaker;
        _levelData = levelData;
        if (levelData.collectList_ != null)
        {
            // The goals are cloned so that this state's list holds its own records and not the
            // level's. Null entries are dropped, so indexes here can differ from those in the
            // level record; a level without a list leaves collectList null.
            collectList = new List<CollectTaskData>(levelData.collectList_.Count);
            foreach (var g in levelData.collectList_)
                if (g != null) collectList.Add(g.Clone());
        }
        // Own copies of the settings, because EditTeleportPos writes to them and the level record
        // must keep its positions.
        if (levelData.teleportSettings_ != null)
            foreach (var t in levelData.teleportSettings_) teleportSettings.Add(new TeleportSettings(t));
        int w = Math.Max(0, width), h = Math.Max(0, height);
        stoneGrid = new BoardGrid<Stone?>(w, h);
        cellGrid = new BoardGrid<Cell?>(w, h);
        lastMoveStoneState = new BoardGrid<bool>(w, h);
        petardTargets = new BoardGrid<bool>(w, h);
        ResetLastStoneState();
        // Has to follow the creation of stoneGrid, whose size it reads to build its own grid.
        ResetLastStoneStateForFigure();
        ResetPetardTargets();
    }

    /// <summary>
    /// A plain copy for simulations: same definitions, level record and rules engine; new cell
    /// and stone records without hooks, dirt, border names or cover masks; fresh queues and counters.
    /// </summary>
    public StepState(StepState source, bool virtualState)
    {
        InitCounters();
        _virtualState = virtualState;
        onStoneDestroy = temp;
        stepMaker = source.stepMaker;
        _levelData = source._levelData;
        if (source.collectList != null)
        {
            collectList = new List<CollectTaskData>(source.collectList.Count);
            foreach (var g in source.collectList)
                if (g != null) collectList.Add(g.Clone());
        }
        if (_levelData.teleportSettings_ != null)
            foreach (var t in _levelData.teleportSettings_) teleportSettings.Add(new TeleportSettings(t));

        // The size comes from the source's grids and not from the level record, so the flat arrays
        // below match entry for entry.
        int w = source.stoneGrid.Width, h = source.stoneGrid.Height;
        stoneGrid = new BoardGrid<Stone?>(w, h);
        cellGrid = new BoardGrid<Cell?>(w, h);
        var srcStones = source.stoneGrid.Flat;
        var srcCells = source.cellGrid.Flat;
        var stones = stoneGrid.Flat;
        var cells = cellGrid.Flat;
        for (int i = 0; i < srcStones.Length; i++)
        {
            var s = srcStones[i];
            // Only the definition is taken over; the new stone starts alive, clean and with an
            // unknown last direction.
            if (s != null) stones[i] = new Stone(s.stoneData);
            var c = srcCells[i];
            if (c != null)
                cells[i] = new Cell
                {
                    cellData = c.cellData,
                    emitterData = c.emitterData,
                    decorData = c.decorData,
                    stuffData = c.stuffData,
                    blockData = c.blockData,
                    fenceLData = c.fenceLData,
                    fenceRData = c.fenceRData,
                    fenceUData = c.fenceUData,
                    fenceDData = c.fenceDData,
                    coverData = c.coverData,
                };
        }
        // Fresh grids are already clear, which is what the resets would leave.
        lastMoveStoneState = new BoardGrid<bool>(w, h);
        lastMoveStoneStateForFigure = new BoardGrid<bool>(w, h);
        petardTargets = new BoardGrid<bool>(w, h);
    }

    // The records a reused copy hands out again: one cell and one stone per grid entry.
    private Cell[]? _ownCells;
    /// <summary>
    /// Each record keeps its index here even when the rules move it to another slot of stoneGrid.
    /// Taking records from this array and not from the grid ensures that one copy never places the
    /// same stone in two slots.
    /// </summary>
    private Stone[]? _ownStones;

    /// <summary>
    /// Makes this plain state the same as a fresh copy of <paramref name="source"/> (the copy
    /// constructor), reusing its own grids and records, so that simulations run again and again
    /// without allocating a board each time. Nothing may hold on to this state's cells or stones
    /// from before the call.
    /// </summary>
    public void CopyFrom(StepState source, bool virtualState)
    {
        mistRemoveOnLastStep = true;
        // Zeroes the five counters in place to spare the allocation; a list of another length is
        // rebuilt. InitCounters also replaces the queues, which the Clear calls below then find
        // empty.
        if (combinations.Count == 5) foreach (var c in combinations) c.count = 0;
        else InitCounters();
        addDataArray.Clear();
        removeDataArray.Clear();
        removeDataArrayNoEffect.Clear();
        _virtualState = virtualState;
        onStoneDestroy = temp;
        stepMaker = source.stepMaker;
        _levelData = source._levelData;
        if (source.collectList != null)
        {
            if (collectList == null) collectList = new List<CollectTaskData>(source.collectList.Count);
            else collectList.Clear();
            foreach (var g in source.collectList)
                if (g != null) collectList.Add(g.Clone());
        }
        else collectList = null;
        // Teleports are rebuilt from the level record, as in the copy constructor, so positions
        // changed by EditTeleportPos in the source are not carried over.
        teleportSettings.Clear();
        if (_levelData.teleportSettings_ != null)
            foreach (var t in _levelData.teleportSettings_) teleportSettings.Add(new TeleportSettings(t));

        int w = source.stoneGrid.Width, h = source.stoneGrid.Height;
        // New grids start clear, so only the branch that keeps the old ones has to clear the
        // flags. The stone and cell grids need no clearing, because the loop below writes every
        // entry, null included.
        if (!stoneGrid.SameSize(w, h))
        {
            stoneGrid = new BoardGrid<Stone?>(w, h);
            cellGrid = new BoardGrid<Cell?>(w, h);
            lastMoveStoneState = new BoardGrid<bool>(w, h);
            petardTargets = new BoardGrid<bool>(w, h);
            lastMoveStoneStateForFigure = new BoardGrid<bool>(w, h);
        }
        else
        {
            lastMoveStoneState.Clear();
            petardTargets.Clear();
            if (lastMoveStoneStateForFigure == null || !lastMoveStoneStateForFigure.SameSize(w, h))
                lastMoveStoneStateForFigure = new BoardGrid<bool>(w, h);
            else lastMoveStoneStateForFigure.Clear();
        }
        // Only the number of records matters. Going from a 6 by 8 board to an 8 by 6 one makes new
        // grids but keeps the 48 records, which is harmless because each is fully rewritten before
        // use.
        if (_ownCells == null || _ownCells.Length != w * h)
        {
            _ownCells = new Cell[w * h];
            _ownStones = new Stone[w * h];
        }
        var ownCells = _ownCells;
        var ownStones = _ownStones!;
        var srcStones = source.stoneGrid.Flat;
        var srcCells = source.cellGrid.Flat;
        var stones = stoneGrid.Flat;
        var cells = cellGrid.Flat;
        for (int i = 0; i < srcStones.Length; i++)
        {
            var s = srcStones[i];
            if (s != null)
            {
                // Created at the first stone seen at this index, then reused. Every field of Stone
                // must be set here, or a value from the previous run would leak into the next; a
                // field added to Stone needs a line here as well.
                var own = ownStones[i] ??= new Stone(null);
                own.isAlive = true;
                own.stoneData = s.stoneData;
                own.lastMoveDirection = Dir.unknown;
                own.dirt = false;
                stones[i] = own;
            }
            else stones[i] = null;
            var c = srcCells[i];
            if (c != null)
            {
                var cell = ownCells[i] ??= new Cell();
                cell.cellData = c.cellData;
                cell.emitterData = c.emitterData;
                cell.decorData = c.decorData;
                cell.stuffData = c.stuffData;
                cell.blockData = c.blockData;
                cell.fenceLData = c.fenceLData;
                cell.fenceRData = c.fenceRData;
                cell.fenceUData = c.fenceUData;
                cell.fenceDData = c.fenceDData;
                cell.coverData = c.coverData;
                // A reused cell may still carry hooks and marks from its last run, so they return
                // to the values of a new Cell. A field added to Cell has to be reset or copied
                // here and considered in the copy constructor.
                cell.onBlockUpdateImage = null;
                cell.onBlockUpdate = null;
                cell.onStuffUpdateImage = null;
                cell.onStuffUpdate = null;
                cell.onCellMove = null;
                cell.borderArrayName = "";
                cell.coverBorderArray = 0;
                cell.dirtBlock = false;
                cells[i] = cell;
            }
            else cells[i] = null;
        }
    }

    private void InitCounters()
    {
        mistRemoveOnLastStep = true;
        combinations = new List<CombinationCount>(5)
        {
            new(CombinationType.simple, 0),
            new(CombinationType.kite, 0),
            new(CombinationType.rocket, 0),
            new(CombinationType.bomb, 0),
            new(CombinationType.rainbowball, 0),
        };
        addDataArray = new List<AddData>();
        removeDataArray = new List<RemoveData>();
        removeDataArrayNoEffect = new List<RemoveData>();
    }

    /// <summary>
    /// The casts turn a negative coordinate into a very large number (-1 becomes 4294967295), so
    /// one comparison per axis rejects both ends.
    /// </summary>
    public bool Inside(int x, int y) => (uint)x < (uint)stoneGrid.Width && (uint)y < (uint)stoneGrid.Height;
    public bool Inside(Vector2Int p) => Inside(p.x, p.y);

    /// <summary>
    /// The flat index runs down a column first: with a height of 9, cell (2, 3) is at 2 * 9 + 3 =
    /// 21.
    /// </summary>
    public Cell? GetCell(int x, int y) => Inside(x, y) ? cellGrid.Flat[x * cellGrid.Height + y] : null;
    public Cell? GetCell(Vector2Int p) => GetCell(p.x, p.y);

    /// <summary>The live stone at a cell; none outside, in a hole, in an empty slot or for a removed stone.</summary>
    public Stone? GetStone(int x, int y)
    {
        if (!Inside(x, y)) return null;
        int i = x * stoneGrid.Height + y;
        if (cellGrid.Flat[i] == null) return null;
        var s = stoneGrid.Flat[i];
        return s != null && s.isAlive ? s : null;
    }

    public Stone? GetStone(Vector2Int p) => GetStone(p.x, p.y);

    /// <summary>The live stone at a cell view's position; none for no view.</summary>
    public Stone? GetStone(CellScript? cellView) => cellView == null ? null : GetStone(cellView.position);

    public void SetStone(Vector2Int p, Stone? stone)
    {
        if (!Inside(p)) return;
        // A removed stone is stored as null, so the slot becomes empty; a position outside the
        // grid is ignored.
        stoneGrid[p.x, p.y] = stone != null && stone.isAlive ? stone : null;
    }

    /// <summary>
    /// Does no range test of its own, unlike SetStone, so the caller must pass a position inside
    /// the grid.
    /// </summary>
    public void SetCell(Vector2Int p, Cell? cell) => cellGrid[p.x, p.y] = cell;

    public bool IsDirt(Vector2Int p)
    {
        if (!Inside(p)) return false;
        // Reads the slot directly and not through GetStone, so it answers for a stone that is no
        // longer alive or has no cell under it.
        var s = stoneGrid[p.x, p.y];
        return s != null && s.dirt;
    }

    public Vector2Int GetTeleportOutPos(Vector2Int p)
    {
        foreach (var t in teleportSettings)
            if (t.pos == p) return t.outPos;
        // This position is outside every grid, so passing it on to GetCell or GetStone gives null.
        return new Vector2Int(-1, -1);
    }

    public void EditTeleportPos(Vector2Int oldPos, Vector2Int newPos)
    {
        foreach (var t in teleportSettings)
        {
            // Finds the first teleport with either end at oldPos, moves that end and stops. For a
            // teleport from (1, 1) to (5, 5), moving (5, 5) to (5, 6) changes only outPos.
            if (t.pos != oldPos && t.outPos != oldPos) continue;
            if (t.pos == oldPos) t.pos = newPos;
            if (t.outPos == oldPos) t.outPos = newPos;
            return;
        }
    }

    public void ResetLastStoneState() => lastMoveStoneState.Clear();

    public void ResetLastStoneStateForFigure()
    {
        lastMoveStoneStateForFigure ??= new BoardGrid<bool>(stoneGrid.Width, stoneGrid.Height);
        lastMoveStoneStateForFigure.Clear();
    }

    public void ResetPetardTargets() => petardTargets.Clear();

    public bool GetMistRemoveOnLastStep() => mistRemoveOnLastStep;
    public void SetMistRemoveOnLastStep(bool value) => mistRemoveOnLastStep = value;

    public bool IsReady(Vector2Int p) => IsReady(p.x, p.y);
    public bool IsFree(Vector2Int p) => IsFree(p.x, p.y);

    /// <summary>Direction of travel from one cell to a neighbour; unknown for cells that are not neighbours.</summary>
    public static Dir DirectionTo(Vector2Int from, Vector2Int to)
    {
        // Only a difference of exactly one step along one axis matches; the same cell, a diagonal
        // or a longer distance falls through to unknown.
        var d = to - from;
        if (d == Vector2Int.up) return Dir.up;
        if (d == Vector2Int.right) return Dir.right;
        if (d == Vector2Int.down) return Dir.down;
        if (d == Vector2Int.left) return Dir.left;
        return Dir.unknown;
    }

    public static Dir Opposite(Dir d) => d switch
    {
        Dir.up => Dir.down,
        Dir.down => Dir.up,
        Dir.left => Dir.right,
        Dir.right => Dir.left,
        _ => Dir.unknown,
    };
}
