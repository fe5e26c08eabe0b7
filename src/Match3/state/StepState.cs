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

    public enum CombinationType { none = 0, simple = 1, kite = 2, rocket = 3, bomb = 4, rainbowball = 5 }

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

    protected bool _virtualState;
    public OnStoneDestroy onStoneDestroy;
    public StoneLayer stoneGrid = null!;
    public CellLayer cellGrid = null!;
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

    public int width => _levelData.width_;
    public int height => _levelData.height_;
    public ILevelData levelData => _levelData;
    public bool IsVirtual => _virtualState;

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
            collectList = new List<CollectTaskData>(levelData.collectList_.Count);
            foreach (var g in levelData.collectList_)
                if (g != null) collectList.Add(g.Clone());
        }
        if (levelData.teleportSettings_ != null)
            foreach (var t in levelData.teleportSettings_) teleportSettings.Add(new TeleportSettings(t));
        int w = Math.Max(0, width), h = Math.Max(0, height);
        AllocateGrids(w, h);
        lastMoveStoneState = new BoardGrid<bool>(w, h);
        petardTargets = new BoardGrid<bool>(w, h);
        ResetLastStoneState();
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
        _workBoards = source._workBoards ??= new WorkBoards();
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

        int w = source._gridW, h = source._gridH;
        CopySlotsFrom(source);
        // Fresh grids are already clear, which is what the resets would leave.
        lastMoveStoneState = new BoardGrid<bool>(w, h);
        lastMoveStoneStateForFigure = new BoardGrid<bool>(w, h);
        petardTargets = new BoardGrid<bool>(w, h);
    }

    /// <summary>
    /// Makes this plain state the same as a fresh copy of <paramref name="source"/> (the copy
    /// constructor), reusing its own grids and records, so that simulations run again and again
    /// without allocating a board each time. Nothing may hold on to this state's cells or stones
    /// from before the call.
    /// </summary>
    public void CopyFrom(StepState source, bool virtualState)
    {
        _refreshed = true;
        _workBoards = source._workBoards ??= new WorkBoards();
        mistRemoveOnLastStep = true;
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
            // The goal records of the last refresh are taken again (nothing holds them).
            var own = _ownGoals ??= new List<CollectTaskData>();
            foreach (var g in source.collectList)
            {
                if (g == null) continue;
                if (own.Count <= collectList.Count) own.Add(new CollectTaskData());
                var goal = own[collectList.Count];
                goal.data = g.data;
                goal.count = g.count;
                collectList.Add(goal);
            }
        }
        else collectList = null;
        teleportSettings.Clear();
        if (_levelData.teleportSettings_ != null)
            foreach (var t in _levelData.teleportSettings_) teleportSettings.Add(new TeleportSettings(t));

        int w = source._gridW, h = source._gridH;
        bool resized = _gridW != w || _gridH != h;
        CopySlotsFrom(source);
        if (resized || !lastMoveStoneState.SameSize(w, h))
        {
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
    }

    private List<CollectTaskData>? _ownGoals;

    // Boards the rules use for a moment, shared by a board and the copies made from it.
    private WorkBoards? _workBoards;

    private sealed class WorkBoards
    {
        public StepState? beforeMove;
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Inside(int x, int y) => (uint)x < (uint)_gridW && (uint)y < (uint)_gridH;
    public bool Inside(Vector2Int p) => Inside(p.x, p.y);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Cell? GetCell(int x, int y) => Inside(x, y) ? CellRecord(x * _gridH + y) : null;
    public Cell? GetCell(Vector2Int p) => GetCell(p.x, p.y);

    /// <summary>The live stone at a cell; none outside, in a hole, in an empty slot or for a removed stone.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Stone? GetStone(int x, int y)
    {
        if (!Inside(x, y)) return null;
        int i = x * _gridH + y;
        if (!cellSlots[i].held) return null;
        ref var s = ref stoneSlots[i];
        return s.held && s.alive ? StoneRecord(i) : null;
    }

    public Stone? GetStone(Vector2Int p) => GetStone(p.x, p.y);

    public void SetStone(Vector2Int p, Stone? stone)
    {
        if (!Inside(p)) return;
        PlaceStone(CellIndex(p.x, p.y), stone != null && stone.isAlive ? stone : null);
    }

    public void SetCell(Vector2Int p, Cell? cell) => cellGrid[p.x, p.y] = cell;

    public bool IsDirt(Vector2Int p)
    {
        if (!Inside(p)) return false;
        ref var s = ref stoneSlots[CellIndex(p.x, p.y)];
        return s.held && s.dirt;
    }

    public Vector2Int GetTeleportOutPos(Vector2Int p)
    {
        foreach (var t in teleportSettings)
            if (t.pos == p) return t.outPos;
        return new Vector2Int(-1, -1);
    }

    public void EditTeleportPos(Vector2Int oldPos, Vector2Int newPos)
    {
        foreach (var t in teleportSettings)
        {
            if (t.pos != oldPos && t.outPos != oldPos) continue;
            if (t.pos == oldPos) t.pos = newPos;
            if (t.outPos == oldPos) t.outPos = newPos;
            return;
        }
    }

    public void ResetLastStoneState() => lastMoveStoneState.Clear();

    public void ResetLastStoneStateForFigure()
    {
        lastMoveStoneStateForFigure ??= new BoardGrid<bool>(_gridW, _gridH);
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
