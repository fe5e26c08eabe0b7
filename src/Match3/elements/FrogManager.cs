/*
 * Runs the frogs of a level from placement through births and hops to capture. OnCreateLevel reads
 * the config and, through Initialize, records emitters and frogs; after that OnBoardReady drives
 * MoveFrogs, which does nothing when the board's StepCounter has not changed. A turn first lets
 * emitters create frogs, then handles the frogs in list order, so later ones see what earlier ones
 * did. CanMoveTo treats a cell that another frog faces as reserved, so headings matter as much as
 * places. A hit enters through OnBlockChangeQuestState and moves the frog from frogs to leaving.
 */
using Brindle.Platform.Logging;
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Frogs: they sit on stones under a frog block, hop one cell in the turns the player spends a
/// move, turn toward open cells, come from frog emitters up to a maximum, and are caught by a hit
/// on their block. Hops and turns take game time on the live board (a frog that is still hopping
/// or turning waits); views only show where a frog is and where it faces.
/// </summary>
public sealed class FrogManager : BoardElementManager, IFrogHooks
{
    public const float FrogRotTime = 0.3f;
    public const float Speed = 10f;
    public const float HopTime = Board.CELLS_DISTANCE / Speed;
    public const float FigureTestDelay = 0.6f;

    private static readonly Dir[] Directions = { Dir.up, Dir.right, Dir.down, Dir.left };

    /// <summary>One frog: the manager's record and the state its view shows.</summary>
    public sealed class FrogData
    {
        /// <summary>
        /// True when the block on the cell belongs to the frog, so Hop may clear it on leaving. A
        /// frog born on an emitter whose block has another subtype starts with false, and the
        /// emitter keeps its block.
        /// </summary>
        public bool ourBlock;
        /// <summary>
        /// Taken over from the frog's block at level start; it travels with the frog and is
        /// collected when the frog is hit.
        /// </summary>
        public bool dirt;

        public Vector2Int cellPosition;
        public Vector2Int hopFrom;
        public Dir lastDirection = Dir.unknown;
        public Dir newDirection = Dir.unknown;
        public Dir turnFrom = Dir.unknown;
        public bool newborn;
        public bool hidden;
        /// <summary>
        /// A hit sets either this or caught, depending on whether TestCollect accepts the frog.
        /// </summary>
        public bool isDestroy;
        public bool caught;
        public double createTime = double.NegativeInfinity;
        public double hopStart = double.NegativeInfinity, hopEnd = double.NegativeInfinity;
        public double turnStart = double.NegativeInfinity, turnEnd = double.NegativeInfinity;
        public double goneTime = double.NegativeInfinity;
        public int version;

        /// <summary>
        /// The new heading counts at once, even while the turn toward it still plays, so move tests
        /// and reservations use where the turn will end.
        /// </summary>
        public Dir direction => newDirection;

        public bool CheckNewborn()
        {
            bool was = newborn;
            newborn = false;
            return was;
        }
    }

    private readonly M3Config.FrogConfig? _frogConfig;

    public string? frogTemplate, frogTemplateDirt;
    public BlockData? blockData;
    public BlockData? IndestructibleBlock;
    public StuffData? emitterData;
    public readonly List<FrogData> frogs = new();
    public readonly List<Vector2Int> frogEmitter = new();
    public int delayCreateFrog;
    public int delayMoveFrog;
    public int prevBoardStepCounter;
    /// <summary>
    /// Starting values only; Initialize overwrites all four from the level data.
    /// </summary>
    public int MaxNumberFrogs = 5, DelayCreateFrog = 2, NumberCreateFrogs = 3, DelayMoveFrog = 1;

    /// <summary>Frogs that left the board (caught or gone) and whose views still play out.</summary>
    public readonly List<FrogData> leaving = new();

    public FrogManager(M3Config.FrogConfig? frogConfig) => _frogConfig = frogConfig;

    public void OnCreateLevel(StepState state)
    {
        frogTemplate = _frogConfig?.FrogTemplate;
        frogTemplateDirt = _frogConfig?.FrogTemplateDirt;
        blockData = _frogConfig?.BlockData;
        IndestructibleBlock = _frogConfig?.IndestructibleBlock1;
        emitterData = _frogConfig?.EmitterData;
        // While a board exists but its level is not ready, only the config fields are set and the
        // frogs stay untouched.
        if (board == null || board.GetLevelReady()) Initialize(state);
    }

    private void Initialize(StepState state)
    {
        stepState = state;
        var level = state.levelData;
        MaxNumberFrogs = level.frogMaxCount_;
        DelayCreateFrog = level.frogDelayInCreation_;
        NumberCreateFrogs = level.frogNumberToBeCreated_;
        DelayMoveFrog = level.frogDelayBeforeMotion_;
        delayMoveFrog = DelayMoveFrog;
        // The first turn lowers this to -1, which passes the test for 1 or less, so emitters may
        // create frogs in that turn if there is room.
        delayCreateFrog = 0;
        // Every level starts its frogs the same way: its first end of turn is a frog turn.
        prevBoardStepCounter = -1;
        frogEmitter.Clear();
        frogs.Clear();
        leaving.Clear();
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                var cell = state.GetCell(p);
                if (cell == null) continue;
                // The emitter is tested first, so a cell with both an emitter and a frog block
                // counts as an emitter only, and its block is replaced.
                if (cell.stuffData?.type == StuffData.Type.Frog)
                {
                    frogEmitter.Add(p);
                    state.SetBlock(p, IndestructibleBlock);
                    cell.onCellMove = OnCellMove;
                }
                else if (cell.blockData?.subType == BlockData.SubType.Frog)
                {
                    bool dirt = level.dirtBlocks_.Contains(p);
                    if (dirt) cell.Block_ClearDirt();
                    // Frogs placed by the level are not newborn, so they do not have to sit out a
                    // hopping turn.
                    CreateFrog(p, false, dirt).newborn = false;
                }
            }
    }

    private void OnCellMove(StepState.Cell cell, Vector2Int from, Vector2Int to) => CellMoved(from, to);

    /// <summary>A cell was carried from one position to another: a frog on it goes along.</summary>
    public void CellMoved(Vector2Int from, Vector2Int to)
    {
        foreach (var f in frogs)
        {
            if (f.cellPosition != from) continue;
            f.cellPosition = to;
            f.hopFrom = to;
            f.version++;
            return;
        }
        for (int i = 0; i < frogEmitter.Count; i++)
            if (frogEmitter[i] == from) frogEmitter[i] = to;
    }

    private FrogData CreateFrog(Vector2Int pos, bool animate, bool dirt)
    {
        var s = stepState!;
        var frog = new FrogData { dirt = dirt, cellPosition = pos, hopFrom = pos, createTime = animate ? Now : double.NegativeInfinity };
        // A random heading is set first so that SelectNewDirection has a current one it can keep.
        // Its answer then replaces this one, and is Dir.unknown when no side is open.
        var d0 = (Dir)Random.Range(0, 4);
        frog.lastDirection = frog.newDirection = d0;
        frog.newborn = true;
        var d = SelectNewDirection(frog);
        frog.lastDirection = frog.newDirection = d;
        frogs.Add(frog);
        var cell = s.GetCell(pos);
        frog.ourBlock = cell?.blockData?.subType == BlockData.SubType.Frog;
        frog.hidden = cell?.coverData != null;
        return frog;
    }

    public void OnBoardReady()
    {
        Log.Info("On Board Ready");
        MoveFrogs();
    }

    private bool IsReady(FrogData f) => Now >= f.hopEnd && Now >= f.turnEnd;

    private void MoveFrogs()
    {
        var s = stepState;
        if (s == null || (frogEmitter.Count == 0 && frogs.Count == 0)) return;
        int counter = board?.StepCounter ?? 0;
        // A repeated call with the same counter must not move the frogs twice. Without a board the
        // counter is 0, so only the first call after Initialize gets past this.
        if (counter == prevBoardStepCounter) return;
        prevBoardStepCounter = counter;
        // Frogs that left long ago have nothing more to show.
        leaving.RemoveAll(f => Now - f.goneTime > 2.0);

        if (frogs.Count < MaxNumberFrogs)
        {
            // The countdown runs only while there is room for a frog. With DelayCreateFrog at 2 it
            // restarts at 3 and goes to 2, then 1, so births are tried every second turn.
            delayCreateFrog--;
            if (delayCreateFrog <= 1)
            {
                CreateFrogs();
                delayCreateFrog = DelayCreateFrog + 1;
            }
        }
        // With DelayMoveFrog at 2 the count goes from 2 to 1 to 0, so frogs hop every second turn;
        // with 1 they may hop in each turn.
        delayMoveFrog--;
        bool hopped = false;
        for (int i = 0; i < frogs.Count; i++)
        {
            var f = frogs[i];
            if (Now < f.hopEnd || s.GetCell(f.cellPosition)?.coverData != null) continue;
            if (f.hidden) { f.hidden = false; f.version++; }
            if (CanMoveTo(f, f.direction))
            {
                // The order matters: CheckNewborn clears the flag it reads, and it is reached only
                // once the delay is over. A newborn with an open way therefore gives up a turn in
                // which it could have hopped, not one spent waiting.
                if (delayMoveFrog > 0 || f.CheckNewborn() || !IsReady(f)) continue;
                Hop(f);
                hopped = true;
                // The next heading is chosen from the new cell, which reserves the next target
                // before the remaining frogs are handled.
                var d = SelectNewDirection(f);
                if (d != Dir.unknown) Rotate(f, d);
            }
            else
            {
                // A frog with no way ahead only turns here; its hop has to wait for a later turn.
                f.newborn = false;
                var d = SelectNewDirection(f);
                if (d != Dir.unknown) Rotate(f, d);
            }
        }
        if (hopped && board != null)
        {
            var b = board;
            // One delayed test is requested per turn, however many frogs hopped.
            Later(FigureTestDelay, () => b.NeedTestFigures());
        }
        if (delayMoveFrog <= 0) delayMoveFrog = DelayMoveFrog;
    }

    private void Hop(FrogData f)
    {
        var s = stepState!;
        var from = f.cellPosition;
        var to = Step(from, f.direction);
        if (f.ourBlock) s.SetBlock(from, null);
        f.hopFrom = from;
        f.cellPosition = to;
        f.hopStart = Now;
        f.hopEnd = IsLive ? Now + HopTime : Now;
        f.version++;
        // The frog claims the cell with a block of its own. A block already there would stay, and
        // the frog would not clear it on leaving.
        if (s.GetCell(to)?.blockData == null)
        {
            f.ourBlock = true;
            s.SetBlock(to, blockData);
        }
        else f.ourBlock = false;
    }

    /// <summary>Turns a quarter at a time toward the new direction; the turn takes game time on the live board.</summary>
    private void Rotate(FrogData f, Dir d)
    {
        if (d == Dir.unknown || f.isDestroy || d == f.newDirection) return;
        var from = f.lastDirection;
        // Each step between the direction values costs 0.3 seconds, so going from value 0 to value
        // 2 is two quarters and takes 0.6. With no earlier heading at least one quarter is
        // charged.
        int quarters = from == Dir.unknown ? 1 + Math.Abs((int)Dir.left - (int)d) : Math.Abs((int)from - (int)d);
        f.turnFrom = from;
        f.newDirection = d;
        f.lastDirection = d;
        // A turn chosen during a hop starts when the hop ends, so the two play one after the
        // other.
        f.turnStart = Math.Max(Now, f.hopEnd);
        f.turnEnd = IsLive ? f.turnStart + quarters * FrogRotTime : Now;
        f.version++;
    }

    private void CreateFrogs()
    {
        var s = stepState!;
        // The smallest limit wins: with a maximum of 5, 3 frogs on the board, 4 emitters and
        // NumberCreateFrogs at 3, at most 2 are created.
        int count = Math.Min(Math.Min(MaxNumberFrogs - frogs.Count, frogEmitter.Count), NumberCreateFrogs);
        var free = new List<Vector2Int>();
        for (int n = 0; n < count; n++)
        {
            // Rebuilt for each birth, because the frog just created now occupies its emitter. An
            // emitter is free when it has no cover and no frog stands on it or faces it.
            free.Clear();
            foreach (var e in frogEmitter)
                if (GetFrogInPos(e) == null && !IsFrogMoveToPos(e, Vector2Int.none) && s.GetCell(e)?.coverData == null) free.Add(e);
            if (frogs.Count == 0)
            {
                if (free.Count > 0) CreateFrog(free[Random.Range(0, free.Count)], true, false);
                continue;
            }
            // Picks the free emitter whose nearest frog is farthest away. If one has frogs at
            // distances 2 and 5 and another at 3 and 4, the nearest are 2 and 3, so the second is
            // chosen. On a tie the earlier emitter in the list stays.
            Vector2Int? best = null;
            double bestDistance = 0;
            foreach (var e in free)
            {
                double nearest = 999;
                foreach (var f in frogs)
                {
                    double dx = e.x - f.cellPosition.x, dy = e.y - f.cellPosition.y;
                    nearest = Math.Min(nearest, Math.Sqrt(dx * dx + dy * dy));
                }
                if (nearest > bestDistance) { bestDistance = nearest; best = e; }
            }
            if (best != null) CreateFrog(best.Value, true, false);
        }
    }

    /// <summary>70 % keeps an open direction; otherwise one of the open ones, drawn (two draws in all).</summary>
    private Dir SelectNewDirection(FrogData f)
    {
        // With three open sides, the current one among them, it is kept in 70 of 100 cases at once
        // and in a third of the other 30, so 80 in all. If the current side is closed, the open
        // ones share the chance equally.
        int r = Random.Range(0, 100);
        var candidates = new List<Dir>(4);
        if (r < 70 && CanMoveTo(f, f.direction)) candidates.Add(f.direction);
        else foreach (var d in Directions) if (CanMoveTo(f, d)) candidates.Add(d);
        // With no open side the method ends after one draw, and callers leave the heading as it
        // was or, for a new frog, unknown.
        if (candidates.Count == 0) return Dir.unknown;
        return candidates[Random.Range(0, candidates.Count)];
    }

    private bool CanMoveTo(FrogData f, Dir dir)
    {
        if (dir == Dir.unknown) return false;
        var s = stepState!;
        var to = Step(f.cellPosition, dir);
        var target = s.GetCell(to);
        if (target == null || target.coverData != null || target.blockData != null || target.emitterData != null) return false;
        var stone = s.GetStone(to);
        // A frog needs a stone to sit on, so an empty cell is refused, and so is a static stone.
        if (stone?.stoneData == null || stone.stoneData.type == StoneData.Type.Static) return false;
        if (StepMaker.IsFence(s.GetCell(f.cellPosition), target, dir, false)) return false;
        // The frog's own cell is passed as the exception; otherwise its own heading would reserve
        // the target against itself.
        return GetFrogInPos(to) == null && !IsFrogMoveToPos(to, f.cellPosition);
    }

    // ---- catch ----

    public void OnBlockChangeQuestState(Vector2Int pos)
    {
        // A position without a frog is ignored. That covers a second hit on the same spot, since
        // the first one took the frog off the list.
        var f = GetFrogInPos(pos);
        if (f != null) TestCatchFrog(f);
    }

    private void TestCatchFrog(FrogData f)
    {
        var s = stepState!;
        Log.Info("Get frog " + f.cellPosition);
        if (s.TestCollect(emitterData, null))
        {
            f.caught = true;
            Rotate(f, Dir.up);
        }
        else f.isDestroy = true;
        f.goneTime = Now;
        f.version++;
        if (f.dirt) s.CollectDirt(f.cellPosition);
        // The frog leaves the list only after the collect calls, so queries made during them still
        // find it. From here its cell is free for other frogs, while leaving keeps the record for
        // the view.
        frogs.Remove(f);
        leaving.Add(f);
        // Zero is the value from Initialize, still there if the level began with the maximum
        // number of frogs. Without this the replacement would come in the very next turn; with
        // DelayCreateFrog at 2 it comes in the second.
        if (delayCreateFrog == 0) delayCreateFrog = DelayCreateFrog + 1;
    }

    // ---- queries ----

    public FrogData? GetFrogInPos(Vector2Int pos)
    {
        foreach (var f in frogs) if (f.cellPosition == pos) return f;
        return null;
    }

    public bool IsFrogInPos(Vector2Int pos) => GetFrogInPos(pos) != null;

    /// <summary>Some frog (other than the one standing on <paramref name="except"/>) faces the cell.</summary>
    public bool IsFrogMoveToPos(Vector2Int pos, Vector2Int except)
    {
        foreach (var f in frogs)
        {
            if (f.cellPosition == except || f.direction == Dir.unknown) continue;
            if (Step(f.cellPosition, f.direction) == pos) return true;
        }
        return false;
    }

    /// <summary>
    /// Counts only frogs still on the board; those in leaving are left out.
    /// </summary>
    public int GetDirtFrogsCount()
    {
        int n = 0;
        foreach (var f in frogs) if (f.dirt) n++;
        return n;
    }
}
