using Brindle.Platform.Logging;
using Data;
using Dir = StepMaker.StepDirection;

// The player's swap, the fixed-step pin, the delayed queues, the goal state, the figure
// counters, cover chains and the board searches.
public partial class StepState
{
    // 26
    /// <summary>Resolves a player's swap of two neighbouring stones; true when the move counts.</summary>
    public virtual bool Step(Vector2Int from, Vector2Int to)
    {
        Dir fromTravel = DirectionTo(from, to);
        Dir toTravel = Opposite(fromTravel);
        var fromStone = GetStone(from);
        var toStone = GetStone(to);
        // The board as it was before the move is read only by a swapped stone that fires, so the
        // copy is made only when one may fire (a stone that turned into one during the move,
        // which no definition chain does today, would see the board as it is then).
        var before = Fires(fromStone, toStone) || Fires(toStone, fromStone) ? BoardBeforeMove() : null;

        bool swapped = false;
        if (GetCell(from) != null && GetCell(to) != null)
        {
            SwapStones(CellIndex(from.x, from.y), CellIndex(to.x, to.y));
            swapped = true;
        }

        if (fromStone != null && toStone != null && fromStone.IsBonus() && toStone.IsBonus())
        {
            stepMaker?.ActivateSuperBonus(this, fromStone, to, fromTravel, toStone, from, toTravel);
            RemoveTempBlock();
            return true;
        }

        bool figure = false;
        if (fromTravel != Dir.unknown && stepMaker != null)
        {
            bool atTo = stepMaker.TestFigure(this, to, fromTravel, false);
            bool atFrom = stepMaker.TestFigure(this, from, toTravel, false);
            figure = atTo || atFrom;
        }
        ResetLastStoneStateForFigure();

        bool fired = false;
        if (Fires(fromStone, toStone))
        {
            stepMaker?.ActivateStone(before ??= BoardBeforeMove(), this, fromStone!, to, fromTravel);
            fired = true;
        }
        if (Fires(toStone, fromStone))
        {
            stepMaker?.ActivateStone(before ?? BoardBeforeMove(), this, toStone!, from, toTravel);
            RemoveTempBlock();
            return true;
        }

        RemoveTempBlock();

        if (!figure && !fired)
        {
            if (swapped)
            {
                stepMaker?.MoveSound(false);
                SwapStones(CellIndex(from.x, from.y), CellIndex(to.x, to.y));
            }
            return false;
        }
        if (!fired) stepMaker?.MoveSound(true);
        return true;
    }

    // A plain board resolves its move at once, and no move starts on another board while one resolves,
    // so one copy, refreshed for each move, serves as the board before the move for a board and every
    // copy made from it. The live board keeps a copy of its own (a simulation run while its move
    // resolves must not refresh it): the rules read it only while the swapped stones fire.
    private StepState BoardBeforeMove()
    {
        if (GetType() != typeof(StepState))
        {
            if (_ownBeforeMove == null) _ownBeforeMove = new StepState(this, false);
            else _ownBeforeMove.CopyFrom(this, false);
            return _ownBeforeMove;
        }
        var work = _workBoards ??= new WorkBoards();
        if (work.beforeMove == null) work.beforeMove = new StepState(this, false);
        else work.beforeMove.CopyFrom(this, false);
        return work.beforeMove;
    }

    private StepState? _ownBeforeMove;

    // A swapped stone fires unless it is plain, a Dropdown or an AsBlock; a rainbow ball does not
    // fire into a Dropdown or AsBlock partner.
    private static bool Fires(Stone? stone, Stone? other)
    {
        var t = stone?.stoneData?.type;
        if (t == null || t is StoneData.Type.Normal or StoneData.Type.Dropdown or StoneData.Type.AsBlock) return false;
        if (t == StoneData.Type.Medallion && other?.stoneData?.type is StoneData.Type.Dropdown or StoneData.Type.AsBlock) return false;
        return true;
    }

    /// <summary>Removes every FixStep pin, column by column, through the overridable setter.</summary>
    public void RemoveTempBlock()
    {
        // Most boards hold no pin: nothing to look for.
        if (_pins == 0) return;
        int w = cellGrid.GetLength(0), h = cellGrid.GetLength(1);
        for (int x = 0; x < w; x++)
        for (int y = 0; y < h; y++)
        {
            // The slot, not the record: a fresh copy would make a record for every cell.
            ref var c = ref cellSlots[x * h + y];
            var block = c.held ? c.blockData : null;
            if (block != null && block.type == BlockData.Type.FixStep) SetBlock(new Vector2Int(x, y), null);
        }
    }

    /// <summary>Queues the creation of a stone; the entry holds a run-time copy of the definition.</summary>
    public void AddStoneDelay(Vector2Int p, StoneData? data, float delay) =>
        addDataArray.Add(new AddData { pos = p, stoneData = data?.CloneStone(), delay = delay });

    public void RemoveStoneDelay(Vector2Int p, float delay, bool effect)
    {
        var entry = new RemoveData { pos = p, delay = delay };
        if (effect) removeDataArray.Add(entry);
        else removeDataArrayNoEffect.Add(entry);
    }

    /// <summary>
    /// Drains the queues by one frame: removals with effect, then without, then creations. An
    /// entry runs once its delay falls below 0. True when all queues were already empty.
    /// </summary>
    public bool UpdateDelay(float deltaTime)
    {
        if (addDataArray.Count == 0 && removeDataArray.Count == 0 && removeDataArrayNoEffect.Count == 0) return true;
        DrainRemovals(removeDataArray, deltaTime, true);
        DrainRemovals(removeDataArrayNoEffect, deltaTime, false);
        // Creations queued while this drain runs (a fired bonus) wait for the next frame.
        int n = addDataArray.Count;
        for (int i = 0; i < n && i < addDataArray.Count; i++)
        {
            var e = addDataArray[i];
            e.delay -= deltaTime;
            addDataArray[i] = e;
            if (e.delay < 0) CreateStone(e.pos, e.stoneData, false);
        }
        addDataArray.RemoveAll(e => e.delay < 0);
        return false;
    }

    private void DrainRemovals(List<RemoveData> queue, float deltaTime, bool effect)
    {
        // A removal may fire a bonus that queues more entries; those start next frame.
        int n = queue.Count;
        var due = new List<Vector2Int>();
        for (int i = 0; i < n; i++)
        {
            var e = queue[i];
            e.delay -= deltaTime;
            queue[i] = e;
            if (e.delay < 0) due.Add(e.pos);
        }
        int removed = 0;
        for (int i = 0; i < n; i++)
            if (queue[i - removed].delay < 0) { queue.RemoveAt(i - removed); removed++; }
        foreach (var p in due) RemoveStone(p, true, false, false, effect);
    }

    /// <summary>Drops every goal that has reached 0.</summary>
    public void BeginNewStep() => collectList?.RemoveAll(g => g.count == 0);

    /// <summary>The goals are met (always so without a goal list).</summary>
    public bool isWin
    {
        get
        {
            if (collectList == null) return true;
            long sum = 0;
            foreach (var g in collectList) sum += g.count;
            return sum == 0;
        }
    }

    public void ResetCombinations()
    {
        for (int i = 0; i < combinations.Count; i++) combinations[i].count = 0;
    }

    public void IncreaseCombination(CombinationType type)
    {
        foreach (var c in combinations)
            if (c.type == type) { c.count++; return; }
    }

    public void LogCombinations()
    {
        if (!Log.Listens(LogLevel.Info)) return;
        foreach (var c in combinations) Log.Info(c.type + " " + c.count);
    }

    public bool TestFigure(Vector2Int p, Dir direction, bool onlyBonus) =>
        stepMaker != null && stepMaker.TestFigure(this, p, direction, onlyBonus);

    public bool CheckFigure(Vector2Int p) => CheckFigure(p, new List<Vector2Int>(), out _);

    public bool CheckFigure(Vector2Int p, List<Vector2Int> combination) => CheckFigure(p, combination, out _);

    public bool CheckFigure(Vector2Int p, List<Vector2Int> combination, out CombinationType combinationType)
    {
        combinationType = CombinationType.none;
        return stepMaker != null && stepMaker.CheckFigure(this, p, combination, out combinationType, true);
    }

    // 34
    /// <summary>Marks the cover chain through a cell with its neighbour masks and answers it.</summary>
    public virtual List<Vector2Int> PrepareCovers(Vector2Int p)
    {
        var chain = FindChain(p, new List<Vector2Int>());
        foreach (var q in chain)
        {
            int mask = 0;
            if (chain.Contains(q + Vector2Int.up)) mask |= 1;
            if (chain.Contains(q + Vector2Int.right)) mask |= 2;
            if (chain.Contains(q + Vector2Int.down)) mask |= 4;
            if (chain.Contains(q + Vector2Int.left)) mask |= 8;
            cellGrid[q.x, q.y]!.coverBorderArray = mask;
        }
        return chain;
    }

    private static readonly (Vector2Int Offset, Dir Side)[] ChainSides =
    {
        (Vector2Int.up, Dir.up), (Vector2Int.right, Dir.right), (Vector2Int.down, Dir.down), (Vector2Int.left, Dir.left),
    };

    /// <summary>The cells of the cover chain through a cell, depth first, added to a copy of the list.</summary>
    public List<Vector2Int> FindChain(Vector2Int p, List<Vector2Int> list)
    {
        var result = new List<Vector2Int>(list);
        var cover = GetCell(p)?.coverData;
        if (cover == null) return result;
        result.Add(p);
        foreach (var (offset, side) in ChainSides)
        {
            var n = p + offset;
            var other = GetCell(n)?.coverData;
            if (other == null || other.type != CoverData.Type.Stick || result.Contains(n)) continue;
            bool joined = (cover.direction.Count > 0 && cover.direction[0] == side) ||
                          (other.direction.Count > 0 && other.direction[0] == Opposite(side));
            if (joined) result = FindChain(n, result);
        }
        return result;
    }

    private static readonly Vector2Int[][] Boxes =
    {
        new[] { new Vector2Int(0, 0), new Vector2Int(0, 1), new Vector2Int(1, 1), new Vector2Int(1, 0) },
        new[] { new Vector2Int(0, 0), new Vector2Int(0, 1), new Vector2Int(-1, 1), new Vector2Int(-1, 0) },
        new[] { new Vector2Int(0, 0), new Vector2Int(-1, 0), new Vector2Int(-1, -1), new Vector2Int(0, -1) },
        new[] { new Vector2Int(0, 0), new Vector2Int(0, -1), new Vector2Int(1, -1), new Vector2Int(1, 0) },
    };

    // The definition of the live stone a figure sees at a cell: the cell must be open for figures (no
    // cover, no block other than a chain). Read from the slots: the searches visit many cells.
    private StoneData? FigureStone(int x, int y)
    {
        if (!Inside(x, y)) return null;
        int i = x * _gridH + y;
        ref var c = ref cellSlots[i];
        if (!c.held || c.coverData != null || (c.blockData != null && c.blockData.type != BlockData.Type.Chain)) return null;
        ref var st = ref stoneSlots[i];
        return st.held && st.alive ? st.data : null;
    }

    /// <summary>The first 2 x 2 box of one stone definition through a plain stone; its cells go into the list.</summary>
    public bool GetBox(Vector2Int p, List<Vector2Int> list)
    {
        var def = FigureStone(p.x, p.y);
        if (def == null || def.type != StoneData.Type.Normal) return false;
        foreach (var box in Boxes)
        {
            bool ok = true;
            foreach (var o in box)
                if (!ReferenceEquals(FigureStone(p.x + o.x, p.y + o.y), def)) { ok = false; break; }
            if (!ok) continue;
            foreach (var o in box) list.Add(p + o);
            return true;
        }
        return false;
    }

    public List<Vector2Int> GetHLine(Vector2Int p) => GetLine(p, Vector2Int.right, Vector2Int.left, new List<Vector2Int>());

    public List<Vector2Int> GetVList(Vector2Int p) => GetLine(p, Vector2Int.up, Vector2Int.down, new List<Vector2Int>());

    /// <summary>The horizontal line through a cell, written into a list the caller reuses.</summary>
    public List<Vector2Int> GetHLine(Vector2Int p, List<Vector2Int> into)
    {
        into.Clear();
        return GetLine(p, Vector2Int.right, Vector2Int.left, into);
    }

    /// <summary>The vertical line through a cell, written into a list the caller reuses.</summary>
    public List<Vector2Int> GetVList(Vector2Int p, List<Vector2Int> into)
    {
        into.Clear();
        return GetLine(p, Vector2Int.up, Vector2Int.down, into);
    }

    // The start cell, then one way, then the other; stones continue a line by definition name.
    private List<Vector2Int> GetLine(Vector2Int p, Vector2Int first, Vector2Int second, List<Vector2Int> list)
    {
        var def = FigureStone(p.x, p.y);
        if (def == null || def.type != StoneData.Type.Normal) return list;
        string name = def.name;
        list.Add(p);
        AddRun(list, p, first, name);
        AddRun(list, p, second, name);
        return list;
    }

    // Lists the figure searches of this board reuse; nothing outside one search holds them.
    private List<List<Vector2Int>>? _searchLists;

    /// <summary>A reused list of the figure searches, one per slot (a recursion depth, say).</summary>
    internal List<Vector2Int> SearchList(int slot)
    {
        var lists = _searchLists ??= new List<List<Vector2Int>>();
        while (lists.Count <= slot) lists.Add(new List<Vector2Int>());
        return lists[slot];
    }

    private void AddRun(List<Vector2Int> list, Vector2Int p, Vector2Int dir, string name)
    {
        for (var q = p + dir; ; q += dir)
        {
            var d = FigureStone(q.x, q.y);
            if (d == null || d.name != name) break;
            list.Add(q);
        }
    }

    /// <summary>Cells whose block or live stone carries dirt (rows from the bottom, left to right).</summary>
    public List<Vector2Int> GetAllDirt(bool noCoverBlock) => GetAllDirt(noCoverBlock, new List<Vector2Int>());

    /// <summary>The dirt cells, written into a list the caller reuses.</summary>
    internal List<Vector2Int> GetAllDirt(bool noCoverBlock, List<Vector2Int> list)
    {
        list.Clear();
        int w = cellGrid.GetLength(0), h = cellGrid.GetLength(1);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = cellGrid[x, y];
            if (c == null || (noCoverBlock && c.coverData != null)) continue;
            var s = GetStone(x, y);
            if (c.dirtBlock || (s != null && s.dirt)) list.Add(new Vector2Int(x, y));
        }
        return list;
    }

    public List<Vector2Int> GetAllNoCoverDirt() => GetAllDirt(true);

    /// <summary>Uncovered cells whose live stone's chain base is the definition.</summary>
    public List<Vector2Int> GetAllStoneByStoneData(StoneData? data, bool considerBlock, bool noChain) =>
        GetAllStoneByStoneData(data, considerBlock, noChain, new List<Vector2Int>());

    /// <summary>The cells of a definition's stones, written into a list the caller reuses.</summary>
    internal List<Vector2Int> GetAllStoneByStoneData(StoneData? data, bool considerBlock, bool noChain, List<Vector2Int> list)
    {
        list.Clear();
        int w = cellGrid.GetLength(0), h = cellGrid.GetLength(1);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = cellGrid[x, y];
            if (c == null || c.coverData != null) continue;
            var s = GetStone(x, y);
            if (s?.stoneData == null || s.stoneData.GetBaseData() != data) continue;
            if (considerBlock && c.blockData != null && (c.blockData.type != BlockData.Type.Chain || noChain)) continue;
            list.Add(new Vector2Int(x, y));
        }
        return list;
    }

    /// <summary>Uncovered cells whose block's chain base is the definition.</summary>
    public List<Vector2Int> GetAllBlockByBlockData(BlockData? data) => GetAllBlockByBlockData(data, new List<Vector2Int>());

    /// <summary>The cells of a definition's blocks, written into a list the caller reuses.</summary>
    internal List<Vector2Int> GetAllBlockByBlockData(BlockData? data, List<Vector2Int> list)
    {
        list.Clear();
        int w = cellGrid.GetLength(0), h = cellGrid.GetLength(1);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = cellGrid[x, y];
            if (c?.blockData == null || c.coverData != null) continue;
            if (c.blockData.GetBaseData() == data) list.Add(new Vector2Int(x, y));
        }
        return list;
    }
}
