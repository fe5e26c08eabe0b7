/*
 * Keeps the jumping pieces of a level, which a turn's end moves and a hit removes. InitSars builds
 * listSar from the level data, OnBoardReady starts MoveSar only when the board's step counter has
 * changed, and DoHit passes a hit piece to TestCatchSar, which shifts it from listSar to leaving.
 * Position and covers change at once in the rules, while the flight times and version let views
 * show the change over time. OnCreateLevel must run first, since it sets the covers, the goal and
 * the step state the rest works on.
 */
using Brindle.Platform.Logging;
using Data;

/// <summary>
/// Locusts: each sits under a cover of its own and, at the end of every turn in which the player
/// spent a move, jumps to a random cell; the cell it leaves takes a plain bonus hit and keeps a
/// mark for a turn. A bonus reaching its cell catches it for the goal.
/// </summary>
public sealed class SaranchaManager : BoardElementManager, ILocustHooks
{
    /// <summary>Seconds a flight takes per cell of distance (views only).</summary>
    public const float FlightTimePerCell = 0.05f * Board.CELLS_DISTANCE;

    public sealed class SarData
    {
        public Vector2Int position;
        /// <summary>
        /// Cell that carries this locust's mark, or Vector2Int.none before its first jump, which is
        /// why MoveSar and DoHit test for none before clearing a mark.
        /// </summary>
        public Vector2Int fixPrevPos = Vector2Int.none;
        public Vector2Int flightFrom;
        public bool hidden;
        /// <summary>
        /// Holds the result of the goal check and is no sign of removal: TestCatchSar moves the
        /// locust to leaving whether this comes out true or false.
        /// </summary>
        public bool caught;
        public double flightStart = double.NegativeInfinity, flightEnd = double.NegativeInfinity;
        public double goneTime = double.NegativeInfinity;
        public int version;
    }

    private readonly M3Config.SaranchaConfig? _sarConfig;
    private readonly CoonManager? _coonManager;
    private readonly FrogManager? _frogManager;

    public string? saranchaTemplate;
    public CoverData? fixCover, fixCoverPrev;
    public BaseData? targetData;
    public bool firstRun;
    public int prevBoardStepCounter = -1;
    public readonly List<SarData> listSar = new();

    /// <summary>Caught locusts whose views still play out.</summary>
    public readonly List<SarData> leaving = new();

    private readonly List<Vector2Int> _candidates = new();
    private readonly List<Vector2Int> _one = new(1);

    public SaranchaManager(M3Config.SaranchaConfig? sarConfig, CoonManager? coonManager, FrogManager? frogManager)
    {
        _sarConfig = sarConfig;
        _coonManager = coonManager;
        _frogManager = frogManager;
    }

    public void OnCreateLevel(StepState state)
    {
        saranchaTemplate = _sarConfig?.SaranchaTemplate;
        fixCover = _sarConfig?.FixCover;
        fixCoverPrev = _sarConfig?.FixCoverPrev;
        targetData = _sarConfig?.TargetData;
        firstRun = true;
        prevBoardStepCounter = -1;
        if (board == null || board.GetLevelReady()) InitSars(state);
    }

    private void InitSars(StepState state)
    {
        stepState = state;
        listSar.Clear();
        leaving.Clear();
        foreach (var entry in state.levelData.stuffSettings_)
        {
            var cell = state.GetCell(entry.pos);
            if (cell == null || entry.stuffData == null) continue;
            if (cell.stuffData != null && cell.stuffData.type != StuffData.Type.Tile) continue;
            if (entry.stuffData.type != StuffData.Type.Invisible || entry.stuffData.subType != StuffData.SubType.Sarancha) continue;
            // A cell that already has a cover keeps it and its locust starts hidden. A bare cell
            // gets fixCover, because MoveSar and DoHit both ignore a locust whose cell has no
            // cover of type Single.
            var sar = new SarData { position = entry.pos, flightFrom = entry.pos, hidden = cell.coverData != null };
            if (cell.coverData == null) state.SetCover(entry.pos, fixCover);
            listSar.Add(sar);
            cell.onCellMove = OnCellMove;
        }
    }

    private void OnCellMove(StepState.Cell cell, Vector2Int from, Vector2Int to) => CellMoved(from, to);

    /// <summary>A cell was carried from one position to another: a locust or a mark on it goes along.</summary>
    public void CellMoved(Vector2Int from, Vector2Int to)
    {
        foreach (var s in listSar)
        {
            // flightFrom follows position, so a carried locust is not left with a flight origin on
            // its former cell.
            if (s.position == from) { s.position = to; s.flightFrom = to; s.version++; }
            if (s.fixPrevPos == from) s.fixPrevPos = to;
        }
    }

    public void OnBoardReady()
    {
        int counter = board?.StepCounter ?? 0;
        if (firstRun)
        {
            // The first end of turn only opens play; jumps follow the moves spent after it.
            firstRun = false;
            prevBoardStepCounter = counter;
            return;
        }
        // An unchanged counter means no move was spent: after a turn stored as 7, a second call at
        // 7 does nothing and a call at 8 makes the locusts jump.
        if (counter == prevBoardStepCounter) return;
        prevBoardStepCounter = counter;
        leaving.RemoveAll(_gone ??= s => Now - s.goneTime > 2.0);
        MoveSar();
    }

    private Predicate<SarData>? _gone;

    private void MoveSar()
    {
        var s = stepState;
        if (s == null) return;
        // A jump can set off a bonus that catches another locust; walk a snapshot.
        foreach (var sar in listSar.ToArray())
        {
            // The hit of an earlier jump in this loop may have reached DoHit and taken this locust
            // off listSar; a caught locust must not jump.
            if (!listSar.Contains(sar)) continue;
            var cell = s.GetCell(sar.position);
            if (cell?.coverData == null || cell.coverData.type != CoverData.Type.Single) continue;
            if (sar.hidden) { sar.hidden = false; sar.version++; }
            // Drawn before any cover changes, so the locust's own cell and its old mark are still
            // covered and cannot be chosen. Without a free cell the locust keeps its place and
            // cover.
            var target = SelectNewPos(out bool found);
            if (!found) continue;
            var old = sar.position;
            if (sar.fixPrevPos != Vector2Int.none && s.GetCell(sar.fixPrevPos) != null) s.SetCover(sar.fixPrevPos, null);
            // The cover comes off before the hit and the mark goes on after it. In between,
            // position is still the old cell but that cell has no cover, so DoHit returns false
            // and the jump's own hit cannot catch the jumper.
            s.SetCover(old, null);
            SarDamage(old);
            s.SetCover(old, fixCoverPrev);
            sar.fixPrevPos = old;
            sar.position = target;
            s.SetCover(target, fixCover);
            sar.flightFrom = old;
            sar.flightStart = Now;
            float dx = target.x - old.x, dy = target.y - old.y;
            // The flight lasts in proportion to straight-line distance: a jump by 3 and 4 cells
            // covers 5, so it takes 5 times FlightTimePerCell. The rules already treat the locust
            // as landed.
            sar.flightEnd = Now + MathF.Sqrt(dx * dx + dy * dy) * FlightTimePerCell;
            sar.version++;
        }
    }

    private void SarDamage(Vector2Int p)
    {
        var s = stepState!;
        _one.Clear();
        _one.Add(p);
        board?.StepMaker.RemoveBlockForBonus(s, _one, StoneData.Type.Normal, Vector2Int.none, false, false);
        // The list is filled again so that the second call does not depend on what the first did
        // with it.
        _one.Clear();
        _one.Add(p);
        s.RemoveList(_one, true);
    }

    private Vector2Int SelectNewPos(out bool found)
    {
        var s = stepState!;
        _candidates.Clear();
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                var p = new Vector2Int(x, y);
                var cell = s.GetCell(p);
                if (cell == null || cell.coverData != null) continue;
                if (cell.stuffData != null && cell.stuffData.type != StuffData.Type.Tile) continue;
                if (_coonManager?.IsCoonInPos(p) == true || _frogManager?.IsFrogInPos(p) == true) continue;
                var block = cell.blockData;
                var stone = s.GetStone(p);
                // One of the two tests is enough: a cell with ice and no stone qualifies, while a
                // cell with neither block nor stone does not.
                bool blockOk = block != null && block.type is BlockData.Type.Normal or BlockData.Type.Chain or BlockData.Type.Ice;
                bool stoneOk = stone?.stoneData != null && (stone.stoneData.type == StoneData.Type.Normal || stone.IsBonus());
                if (blockOk || stoneOk) _candidates.Add(p);
            }
        found = _candidates.Count > 0;
        return found ? _candidates[Random.Range(0, _candidates.Count)] : Vector2Int.zero;
    }

    /// <summary>
    /// Returns true only when a locust was removed. A locust under a cover of another type stays,
    /// and the caller gets false.
    /// </summary>
    public bool DoHit(Vector2Int pos)
    {
        var sar = GetSarInPos(pos);
        var s = stepState;
        if (sar == null || s == null) return false;
        var cover = s.GetCell(pos)?.coverData;
        if (cover == null || cover.type != CoverData.Type.Single) return false;
        s.SetCover(pos, null);
        if (sar.fixPrevPos != Vector2Int.none && s.GetCell(sar.fixPrevPos) != null) s.SetCover(sar.fixPrevPos, null);
        TestCatchSar(sar);
        return true;
    }

    private void TestCatchSar(SarData sar)
    {
        Log.Info("Get sarancha " + sar.position);
        sar.caught = stepState!.TestCollect(targetData, null);
        sar.goneTime = Now;
        sar.version++;
        // Leaving listSar ends the locust's part in the rules at once; OnBoardReady drops it from
        // leaving when goneTime is over two seconds old.
        listSar.Remove(sar);
        leaving.Add(sar);
    }

    public SarData? GetSarInPos(Vector2Int pos)
    {
        foreach (var s in listSar) if (s.position == pos) return s;
        return null;
    }

    public bool IsSarInPos(Vector2Int pos) => GetSarInPos(pos) != null;
}
