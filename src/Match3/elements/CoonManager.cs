/*
 * Moves raccoons along a drawn trail and reports where they are. OnCreateLevel must run first,
 * since it copies the config and scans the level for the trail's start and finish; until then
 * UpdateCoons returns false. Each UpdateCoons call takes a raccoon at most one cell further: it
 * picks a heading, tests the cell ahead, shifts the closed cell and starts a timed walk. CellMoved
 * keeps the stored positions right when a cell is carried elsewhere.
 */
using Brindle.Platform.Logging;
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Raccoons: a raccoon walks the trail drawn in the decor layer from its start to its finish,
/// one cell at a time while the turn ends, swapping its closed cell with the stone ahead; at the
/// finish it counts toward the goal. The walk takes game time on the live board (the board waits
/// for it); views only show where the raccoon is and where it goes.
/// </summary>
public sealed class CoonManager : BoardElementManager, ICoonHooks, ICoonTargets
{
    /// <summary>Walking speed in world units per second.</summary>
    public const float Speed = 6f;

    /// <summary>Seconds a raccoon needs for one cell.</summary>
    public const float WalkTime = Board.CELLS_DISTANCE / Speed;

    /// <summary>One raccoon.</summary>
    public sealed class CoonData
    {
        /// <summary>The cell it was placed on (follows that cell when the cell is moved).</summary>
        public Vector2Int position;
        public bool finish;

        /// <summary>The cell it stands on or walks to.</summary>
        public Vector2Int cellPosition;
        /// <summary>
        /// Where the latest walk began; equal to cellPosition after placing or carrying, so no
        /// distance is left to show.
        /// </summary>
        public Vector2Int walkFrom;
        public Dir direction = Dir.unknown;
        /// <summary>
        /// Tells whether a further step was open right after the last one, so a raccoon need not be
        /// shown stopping between cells.
        /// </summary>
        public bool stateRun;
        /// <summary>
        /// Set at level start when a cover lies on the cell, and cleared by the first UpdateCoons
        /// that finds the cell uncovered.
        /// </summary>
        public bool hidden;
        /// <summary>
        /// Negative infinity lies before any game time, so a raccoon that has never walked counts
        /// as standing.
        /// </summary>
        public double walkStart = double.NegativeInfinity, walkEnd = double.NegativeInfinity;
        /// <summary>
        /// Goes up when the raccoon is carried, uncovered, turned, sent walking or stopped, so a
        /// different number means there is something new to show.
        /// </summary>
        public int version;
    }

    private readonly M3Config.CoonConfig? _coonConfig;

    public string? coonTemplate;
    public StoneData? coonAsBlock;
    public BlockData? IndestructibleBlock;
    public BaseData? TargetData;
    public readonly List<CoonData> coons = new();
    /// <summary>
    /// Vector2Int.none means not found, which is how InitCoons detects a second start or finish.
    /// Walking changes neither; CellMoved shifts them.
    /// </summary>
    public Vector2Int posStart = Vector2Int.none, posFinish = Vector2Int.none;

    private readonly List<CoonTarget> _targets = new();

    public CoonManager(M3Config.CoonConfig? coonConfig) => _coonConfig = coonConfig;

    public void OnCreateLevel(StepState state)
    {
        coonTemplate = _coonConfig?.CoonTemplate;
        coonAsBlock = _coonConfig?.CoonAsBlock;
        IndestructibleBlock = _coonConfig?.IndestructibleBlock;
        TargetData = _coonConfig?.TargetData;
        InitCoons(state);
    }

    private void InitCoons(StepState state)
    {
        stepState = state;
        coons.Clear();
        posStart = posFinish = Vector2Int.none;
        bool anyTrail = false;
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                var cell = state.GetCell(p);
                if (!IsTrail(cell)) continue;
                anyTrail = true;
                // The finish is tested before the trail end, because a finish cell may also be
                // drawn as TrailEnd and would then be taken for a start.
                if (cell!.stuffData is { type: StuffData.Type.CoonTrail, coonTrailFinish: true })
                {
                    if (posFinish != Vector2Int.none)
                    {
                        Log.Error($"ERROR !!! Double trail finish, pos = {p} , cur = {posFinish}");
                        // The first finish in scan order (lowest x, then lowest y) wins. A second
                        // one is skipped before FixPosition, so its cell stays open.
                        continue;
                    }
                    posFinish = p;
                    FixPosition(p);
                    cell.onCellMove = OnCellMove;
                }
                else if (cell.decorData!.type == DecorData.Type.TrailEnd)
                {
                    if (posStart != Vector2Int.none)
                    {
                        Log.Error($"ERROR !!! Double trail start, pos = {p} , cur = {posStart}");
                        // Skipping a second start also means that a level gets one raccoon at
                        // most.
                        continue;
                    }
                    posStart = p;
                    var coon = new CoonData { position = p, cellPosition = p, walkFrom = p, direction = Dir.down };
                    FixPosition(p);
                    coon.direction = FindTrailStartDirection(p);
                    coon.hidden = cell.coverData != null;
                    coons.Add(coon);
                    cell.onCellMove = OnCellMove;
                }
            }
        // A level without a trail simply has no raccoons; a missing start or finish is an error
        // only once some trail was seen.
        if (!anyTrail) return;
        if (posStart == Vector2Int.none) Log.Error("ERROR !!! Trail start not found !!!");
        if (posFinish == Vector2Int.none) Log.Error("ERROR !!! Trail finish not found !!!");
    }

    private static bool IsTrail(StepState.Cell? cell) =>
        cell?.decorData is { type: DecorData.Type.Trail or DecorData.Type.TrailEnd };

    /// <summary>Closes a cell to the game: an indestructible block and a stone that acts as a block.</summary>
    private void FixPosition(Vector2Int p)
    {
        var s = stepState!;
        s.SetStone(p, null);
        s.SetBlock(p, null);
        s.SetBlock(p, IndestructibleBlock);
        s.CreateStone(p, coonAsBlock, true);
    }

    /// <summary>
    /// Only a start cell that lists exactly one direction gives a heading. With none or several the
    /// result is Dir.unknown, and UpdateCoons then turns to FindTrailDirection.
    /// </summary>
    private Dir FindTrailStartDirection(Vector2Int p)
    {
        var list = stepState!.GetCell(p)?.decorData?.direction;
        return list != null && list.Count == 1 ? list[0] : Dir.unknown;
    }

    private void OnCellMove(StepState.Cell cell, Vector2Int from, Vector2Int to) => CellMoved(from, to);

    /// <summary>A cell was carried from one position to another: whatever stood on it goes along.</summary>
    public void CellMoved(Vector2Int from, Vector2Int to)
    {
        foreach (var c in coons)
        {
            bool moved = false;
            if (c.position == from) { c.position = to; moved = true; }
            if (c.cellPosition == from) { c.cellPosition = to; c.walkFrom = to; moved = true; }
            if (moved) { c.stateRun = false; c.version++; }
        }
        if (posStart == from) posStart = to;
        if (posFinish == from) posFinish = to;
    }

    // ---- the walk ----

    private bool IsWalking(CoonData c) => Now < c.walkEnd;

    /// <summary>
    /// Returns true while a raccoon walks or has just set off. Off the live board a walk ends at
    /// once, so each call moves one cell: a raccoon with three free steps to the finish needs three
    /// calls that return true, and the fourth returns false.
    /// </summary>
    public bool UpdateCoons()
    {
        var s = stepState;
        if (s == null) return false;
        bool result = false;
        foreach (var c in coons)
        {
            if (IsWalking(c)) { result = true; continue; }
            if (c.cellPosition == posFinish) continue;
            if (s.GetCell(c.cellPosition)?.coverData != null) continue;
            if (c.hidden) { c.hidden = false; c.version++; }
            var dir = c.direction;
            if (!IsTrailAhead(c, dir))
            {
                dir = FindTrailDirection(c);
                if (dir != Dir.unknown) Rotate(c, dir);
            }
            // MoveCoon steps along the raccoon's stored direction, so the Rotate above has to come
            // first to make it agree with the direction tested here.
            if (CanMoveTo(c, dir))
            {
                c.stateRun = true;
                MoveCoon(c);
                CheckStateRun(c, dir);
                result = true;
            }
            else if (c.stateRun)
            {
                c.stateRun = false;
                c.version++;
            }
        }
        return result;
    }

    private static void Rotate(CoonData c, Dir d)
    {
        if (d == Dir.unknown || d == c.direction) return;
        c.direction = d;
        c.version++;
    }

    /// <summary>
    /// The trail must join from both sides: to go right, this cell must list right and the next one
    /// must list left. A trail that merely runs alongside fails the second test.
    /// </summary>
    private bool IsTrailAhead(CoonData c, Dir dir)
    {
        if (dir == Dir.unknown) return false;
        var s = stepState!;
        var here = s.GetCell(c.cellPosition);
        if (here?.decorData == null || !here.decorData.direction.Contains(dir)) return false;
        var next = s.GetCell(Step(c.cellPosition, dir));
        if (!IsTrail(next)) return false;
        foreach (var d in next!.decorData!.direction)
            if (StepMaker.GetBackDirection(d) == dir) return true;
        return false;
    }

    /// <summary>
    /// Takes the first listed direction that does not lead back. Walking right onto a cell that
    /// lists left and down, back is left, so the answer is down; a cell listing only left gives
    /// Dir.unknown.
    /// </summary>
    private Dir FindTrailDirection(CoonData c)
    {
        var here = stepState!.GetCell(c.cellPosition);
        if (!IsTrail(here)) return Dir.unknown;
        var back = StepMaker.GetBackDirection(c.direction);
        foreach (var d in here!.decorData!.direction)
            if (d != back) return d;
        return Dir.unknown;
    }

    private bool CanMoveTo(CoonData c, Dir dir)
    {
        if (dir == Dir.unknown || c.cellPosition == posFinish) return false;
        var s = stepState!;
        var to = Step(c.cellPosition, dir);
        var cell = s.GetCell(c.cellPosition);
        var target = s.GetCell(to);
        if (target == null) return false;
        bool fence = StepMaker.IsFence(cell, target, dir, false);
        // FixPosition closed the finish with a block, so it would fail the tests below. It is let
        // in here, and only a fence keeps the raccoon out.
        if (to == posFinish) return !fence;
        if (target.coverData != null || target.blockData != null || !IsTrail(target)) return false;
        if (target.stuffData != null && target.stuffData.type == StuffData.Type.Tile) return false;
        var stone = s.GetStone(to);
        if (fence) return false;
        // An empty cell can be entered; a stone is an obstacle only when it acts as a block.
        return stone?.stoneData == null || stone.stoneData.type != StoneData.Type.AsBlock;
    }

    private void MoveCoon(CoonData c)
    {
        if (IsWalking(c)) return;
        var s = stepState!;
        var from = c.cellPosition;
        var dir = c.direction;
        var to = Step(from, dir);
        if (to == posFinish)
        {
            // Arrival opens the cell left behind. Nothing is swapped, and the finish keeps its own
            // block and stone.
            s.SetBlock(from, null);
            s.RemoveStone(from, false, false, false, true);
            Walk(c, to);
            c.stateRun = false;
            c.finish = true;
            if (TargetData != null) s.TestCollectCoon(TargetData, null, to);
            return;
        }
        // The swap exchanges the stones only in part of the job: the block must then be cleared
        // behind the raccoon and set again on its new cell to keep that cell closed.
        s.Swap(from, to);
        Walk(c, to);
        s.SetBlock(from, null);
        s.SetBlock(to, IndestructibleBlock);
        // Walk has already changed cellPosition, so this reads the trail on the new cell and turns
        // the raccoon for its next step.
        var next = FindTrailDirection(c);
        if (next != Dir.unknown) Rotate(c, next);
    }

    private void Walk(CoonData c, Vector2Int to)
    {
        // The old cell must be saved before cellPosition is overwritten. From here on, queries
        // find the raccoon in the new cell although the walk is still under way.
        c.walkFrom = c.cellPosition;
        c.cellPosition = to;
        c.walkStart = Now;
        // On the live board the walk takes game time, and the board waits for it; elsewhere it is instant.
        c.walkEnd = IsLive ? Now + WalkTime : Now;
        c.version++;
    }

    private void CheckStateRun(CoonData c, Dir dir)
    {
        if (!IsTrailAhead(c, dir)) dir = FindTrailDirection(c);
        c.stateRun = CanMoveTo(c, dir);
    }

    // ---- queries ----

    public CoonData? GetCoonInPos(Vector2Int pos)
    {
        foreach (var c in coons) if (c.cellPosition == pos) return c;
        return null;
    }

    public bool IsCoonInPos(Vector2Int pos) => GetCoonInPos(pos) != null;

    /// <summary>
    /// Refills and returns one shared list, so a result kept by a caller changes at the next call.
    /// Raccoons that have arrived stay in it, with their finish flag set.
    /// </summary>
    public IReadOnlyList<CoonTarget> GetCoons()
    {
        _targets.Clear();
        // The kite looks ahead of where the raccoon stands now, not of where it was placed.
        foreach (var c in coons) _targets.Add(new CoonTarget(c.cellPosition, c.direction, c.finish));
        return _targets;
    }

    /// <summary>A tap on a raccoon does nothing.</summary>
    public void OnClickBlock(Vector2Int pos) { }
}
