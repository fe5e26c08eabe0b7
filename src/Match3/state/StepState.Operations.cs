/*
 * Changes the board one cell at a time and counts collected goals on the way. TestBlock, TestTile
 * and TestOneFence take off a layer or a fence and return true when they did so themselves; where
 * a block or tile carries an update hook, the hook is called instead and the result is false. The
 * collecting methods read what stands in the cell, so they run before it is taken away. Writes go
 * through the records, the two grids or the slot helpers, which keep the board's change counters
 * right. MoveStone, MoveCell and MoveBlock also raise flags in lastMoveStoneState, which IsFree
 * checks before asking IsRealFree.
 */
using Data;
using Dir = StepMaker.StepDirection;

// The overridable operations through which every change of the board passes. The base does the
// model change only; the live board calls the base and then mirrors the change into views.
public partial class StepState
{
    // 1
    public virtual bool IsReady(int x, int y) => true;

    // 2
    public virtual bool IsFree(int x, int y) => !lastMoveStoneState[x, y] && IsRealFree(x, y, false);

    // 3
    public virtual bool SetDirt(Vector2Int p)
    {
        if (!Inside(p)) return false;
        var s = stoneGrid[p.x, p.y];
        // True means the flag really changed, so a second call on the same dirty stone gives
        // false.
        if (s == null || s.dirt) return false;
        // The write lands in the board's slot and raises the stone mark count, which tells a later
        // copy from this board that the stones need cleaning again.
        s.SetDirt();
        return true;
    }

    // 4
    public virtual bool ClearDirt(Vector2Int p)
    {
        if (!Inside(p)) return false;
        var s = stoneGrid[p.x, p.y];
        if (s == null || !s.dirt) return false;
        s.ClearDirt();
        return true;
    }

    // 5
    public virtual void SetDecor(Vector2Int p, DecorData? decor) => cellGrid[p.x, p.y]!.decorData = decor;

    // 6
    public virtual void SetFence(Vector2Int p, FenceData? l, FenceData? r, FenceData? u, FenceData? d)
    {
        // The cell must exist: a hole gives a null record and the next line throws, as does a
        // position outside the grid.
        var c = cellGrid[p.x, p.y]!;
        // All four sides are overwritten, so a caller changing one side must pass the other three
        // back, as TestOneFence does.
        c.fenceLData = l; c.fenceRData = r; c.fenceUData = u; c.fenceDData = d;
    }

    // 7
    public virtual void SetStuff(Vector2Int p, StuffData? stuff) => cellGrid[p.x, p.y]!.stuffData = stuff;

    // 8
    public virtual void SetBlock(Vector2Int p, BlockData? block) => cellGrid[p.x, p.y]!.blockData = block;

    // 9
    public virtual void SetCover(Vector2Int p, CoverData? cover) => cellGrid[p.x, p.y]!.coverData = cover;

    // 10
    public virtual bool TestCollect(BaseData? data, object? view) => CollectData(data);

    // 11
    public virtual bool TestCollectTotem(StoneData? data, Vector2Int pos, bool bigSize) => CollectData(data);

    // 12
    public virtual bool TestCollectCoon(BaseData? data, object? view, Vector2Int pos) => CollectData(data);

    // 13
    public virtual bool TestCollectStone(Vector2Int p)
    {
        var stone = GetStone(p);
        if (stone == null) return false;
        var own = stone.stoneData;
        bool bonus = stone.IsBonus();
        bool bug = own != null && own.type == StoneData.Type.Bug;
        // The first matching goal takes the stone and the search ends. A goal matches by the very
        // definition, by accepting any bonus, or by both being of type Bug, so with a Bug goal
        // listed first a second Bug goal gets nothing.
        if (collectList == null) return false;
        // Loops instead of a capturing lambda: a goal is counted for every stone a figure removes.
        for (int i = 0; i < collectList.Count; i++)
            if (collectList[i].data is StoneData sd && (sd == own || (sd.allBonusTask && bonus) || (sd.type == StoneData.Type.Bug && bug)))
                return TakeGoal(i);
        return false;
    }

    // 14
    public virtual bool TestCollectDirt(Vector2Int p)
    {
        var c = GetCell(p);
        if (c == null) return false;
        var s = GetStone(p);
        // Dirt on the block or on the stone is enough, and both together still count as one. The
        // flags are left standing here; the caller lowers them, or the same dirt would count
        // again.
        if (!c.dirtBlock && (s == null || !s.dirt)) return false;
        return CountGoal(IsDirtGoal);
    }

    // 15
    public virtual bool CollectDirt(Vector2Int p) => CountGoal(IsDirtGoal);

    // 16
    public virtual bool TestCollectTile(Vector2Int p)
    {
        var c = GetCell(p);
        var stuff = c?.stuffData;
        // Only stuff of type Tile counts, and the goal must name this same definition, not merely
        // the same type.
        if (stuff == null || stuff.type != StuffData.Type.Tile) return false;
        if (collectList == null) return false;
        for (int i = 0; i < collectList.Count; i++)
            if (collectList[i].data is StuffData sd && sd == stuff) return TakeGoal(i);
        return false;
    }

    // 17
    public virtual bool TestCollectBlock(Vector2Int p)
    {
        var c = GetCell(p);
        if (c?.blockData == null) return false;
        // Dirt on the block counts for a dirt goal of its own before the block is matched. Its
        // result is dropped, so the method's answer speaks only of the block goal.
        if (c.dirtBlock)
        {
            TestCollectDirt(p);
            c.dirtBlock = false;
        }
        var block = c.blockData;
        if (collectList == null) return false;
        // A goal may name the block itself or one of the definitions in its directionData, so
        // variants listed there count for the same goal.
        for (int i = 0; i < collectList.Count; i++)
            if (collectList[i].data is BlockData bd && (bd == block || (block.directionData != null && block.directionData.Contains(bd))))
                return TakeGoal(i);
        return false;
    }

    // 18
    public virtual bool RemoveStone(Vector2Int p, bool activateStone, bool hitStatic, bool force, bool effect)
    {
        var stone = GetStone(p);
        if (stone == null) return false;
        var def = stone.stoneData;
        // A static stone stays unless hitStatic is set; force does not help, and its dirt is not
        // touched either.
        if (def != null && def.type == StoneData.Type.Static && !hitStatic) return false;
        var cell = GetCell(p);
        bool open = cell == null || (cell.blockData == null && cell.coverData == null);
        // Dirt goes before the cover and block test below, so a hit on a dirty stone under a block
        // cleans and counts the dirt yet still returns false.
        if (stone.dirt)
        {
            TestCollectDirt(p);
            ClearDirt(p);
        }
        if (!open && !force) return false;
        // A Dropdown stone leaves only from a cell marked as a drop point; a missing cell or cell
        // definition counts as no drop point. Even force does not get past this.
        if (def != null && def.type == StoneData.Type.Dropdown && cell?.cellData?.dropPoint != true) return false;
        if (activateStone)
        {
            // Bonus stones are not counted here. Counting and activation both come while the stone
            // is still in its slot, since TestCollectStone looks it up by position.
            if (!stone.IsBonus()) TestCollectStone(p);
            if (def != null && def.type == StoneData.Type.Normal) onStoneDestroy(p);
            if (effect) stepMaker?.ActivateStone(this, this, stone, p, Dir.unknown);
        }
        // The flag is lowered before the slot is emptied because the record takes the slot's last
        // values with it: whoever still holds the record then sees a dead stone.
        stone.isAlive = false;
        stoneGrid[p.x, p.y] = null;
        return true;
    }

    // 19
    /// <summary>A new stone from the emitter pool; dirty with the level's chance while a dirt goal needs more dirt.</summary>
    public virtual void CreateStone(Vector2Int p, bool noDirt)
    {
        bool dirty = false;
        if (!noDirt && collectList != null)
        {
            foreach (var g in collectList)
            {
                if (g.data is not StoneData { dirtTask: true }) continue;
                int onBoard = GetAllDirt(false).Count + (stepMaker?.GetDirtFrogsCount() ?? 0);
                // With a goal count of 5, 3 dirty places and 1 dirt frog make 4, so the new stone
                // may be dirty; at 5 it may not. The next dirt goal is tried only when this one
                // has enough.
                if (onBoard < g.count) { dirty = true; break; }
            }
        }
        if (GetCell(p) == null) return;
        var def = stepMaker?.GetStoneFromPool(_levelData, _virtualState);
        var existing = GetStone(p);
        // An existing stone keeps its record, dirt and direction and changes only its definition.
        // Without a step maker the definition is null, and the branch below then leaves the slot
        // empty.
        if (existing != null) existing.stoneData = def;
        else CreateStone(p, def, true);
        // Dirt comes last because SetDirt needs a stone in the slot, and a newly made stone starts
        // clean.
        if (dirty && stepMaker != null && stepMaker.Random.Range(0, 100) < _levelData.dirtChance_) SetDirt(p);
    }

    // 20
    public virtual Stone? CreateStone(Vector2Int p, StoneData? data, bool checkEmitter)
    {
        if (GetCell(p) == null) return null;
        if (data == null)
        {
            // No definition means no stone: whatever stood in the slot is removed without being
            // counted.
            stoneGrid[p.x, p.y] = null;
            return null;
        }
        // A record this board let go of before its last refresh serves again instead of a new one.
        return NewStone(CellIndex(p.x, p.y), data);
    }

    // 21
    public virtual Cell? CreateCell(Vector2Int p, CellData? data)
    {
        var cell = data == null ? null : new Cell(data);
        SetCell(p, cell);
        return cell;
    }

    // 22
    public virtual bool MoveCell(Vector2Int from, Vector2Int to)
    {
        var cell = GetCell(from);
        // The target must be a hole inside the board, so a move never overwrites a cell, and
        // moving a cell onto itself is refused.
        if (cell == null || !Inside(to) || GetCell(to) != null) return false;
        // The same record moves to the new slot with its hooks. Placing it detaches its view from
        // the old slot, so the clear on the next line empties only the values left there and does
        // not unbind the moved record; the pin count goes up here and down there.
        cellGrid[to.x, to.y] = cell;
        cellGrid[from.x, from.y] = null;
        // The hook runs when the cell is already in its new place but its stone has not followed
        // yet.
        cell.onCellMove?.Invoke(cell, from, to);
        EditTeleportPos(from, to);
        var stone = stoneGrid[from.x, from.y];
        if (stone != null && stone.isAlive)
        {
            // Both ends are flagged only when a living stone travels along; IsFree then refuses
            // them while the flags stand.
            lastMoveStoneState[from.x, from.y] = true;
            lastMoveStoneState[to.x, to.y] = true;
            stoneGrid[to.x, to.y] = stone;
        }
        else stoneGrid[to.x, to.y] = null;
        return true;
    }

    // 23
    public virtual void MoveStone(Vector2Int from, Vector2Int to, bool teleport, bool maskIn)
    {
        lastMoveStoneState[from.x, from.y] = true;
        lastMoveStoneState[to.x, to.y] = true;
        // Only the destination is flagged for figures, as the source ends up empty. The array must
        // already be allocated.
        lastMoveStoneStateForFigure![to.x, to.y] = true;
        var stone = GetStone(from);
        if (stone != null)
        {
            // The direction is written before the move so that it travels with the stone's other
            // values.
            stone.lastMoveDirection = DirectionTo(to, from);
            SetStone(to, stone);
        }
        // Placing a record elsewhere through the grid leaves the old slot's values behind, so the
        // source has to be emptied here. It is emptied in any case, so from and to must differ or
        // the stone is lost.
        stoneGrid[from.x, from.y] = null;
    }

    // 24
    public virtual bool MoveBlock(Vector2Int from, Vector2Int to, bool teleport)
    {
        var cf = GetCell(from);
        var ct = GetCell(to);
        if (cf == null || ct == null) return false;
        bool dirt = cf.dirtBlock;
        cf.dirtBlock = false;
        // Dirt travels with the block, but a clean block does not wipe dirt already marked on the
        // target cell.
        if (dirt) ct.dirtBlock = true;
        // The target is written first because the block is still read from the source cell. A
        // block already on the target is replaced without being counted.
        SetBlock(to, cf.blockData);
        SetBlock(from, null);
        lastMoveStoneState[from.x, from.y] = true;
        lastMoveStoneState[to.x, to.y] = true;
        var stone = GetStone(from);
        // A stone under the block rides along; without one, a stone already on the target stays
        // there.
        if (stone != null)
        {
            stone.lastMoveDirection = DirectionTo(to, from);
            SetStone(to, stone);
        }
        stoneGrid[from.x, from.y] = null;
        return true;
    }

    // 25
    public virtual bool Swap(Vector2Int from, Vector2Int to)
    {
        if (GetCell(from) == null || GetCell(to) == null) return false;
        lastMoveStoneStateForFigure![from.x, from.y] = true;
        lastMoveStoneStateForFigure[to.x, to.y] = true;
        // The slots are exchanged whole, so one of them may be empty. lastMoveStoneState and the
        // stones' directions are left alone, unlike in MoveStone.
        SwapStones(CellIndex(from.x, from.y), CellIndex(to.x, to.y));
        return true;
    }

    // 26: Step, in StepState.Step.cs

    // 27
    public virtual void RemoveListDelay(List<Vector2Int> list, float delay) => RemoveList(list, true);

    // 28
    public virtual bool TestAsBlock(Vector2Int p, bool bonus)
    {
        // Read from the slots: asked for every neighbour of every cleared stone.
        if (!Inside(p)) return false;
        int i = CellIndex(p.x, p.y);
        ref var c = ref cellSlots[i];
        // A cover or a block shields the stone beneath it from the hit.
        if (!c.held || c.coverData != null || c.blockData != null) return false;
        ref var s = ref stoneSlots[i];
        var def = s.held && s.alive ? s.data : null;
        if (def == null || def.type != StoneData.Type.AsBlock) return false;
        // A bonus hits any AsBlock stone; an ordinary hit skips those of the AsBlockOnlyBonus
        // kind.
        return bonus || def.subType != StoneData.SubType.AsBlockOnlyBonus;
    }

    // 29
    public virtual bool TestBlock(Vector2Int p, BlockData.Type type, StoneData? hitting, Dir direction)
    {
        var c = GetCell(p);
        if (c == null || c.coverData != null) return false;
        var block = c.blockData;
        if (block == null || block.type != type) return false;
        // These two tests apply only to a hit by a stone definition: the target is compared by
        // name, and iron resists. A null hitting skips both, so such a hit can damage iron.
        if (hitting != null)
        {
            if (block.targetForDamage != null && block.targetForDamage.name != hitting.name) return false;
            if (block.subType == BlockData.SubType.Iron) return false;
        }
        // With a hook set, the block is left to it: no layer is taken and no goal is counted here.
        if (c.onBlockUpdate != null)
        {
            c.onBlockUpdate(c, p, direction);
            return false;
        }
        if (block.type == BlockData.Type.Indestructible) return false;
        if (block.type == BlockData.Type.Ice && block.prevData == null)
        {
            if (block.mist) mistRemoveOnLastStep = true;
            // Counts the block's dirt as before, and the ice itself against a goal naming it;
            // otherwise a level with an ice goal could never be won.
            TestCollectBlock(p);
            SetBlock(p, null);
            // The stone is tried only after the ice is gone, because RemoveStone without force
            // refuses a stone that still has a block over it.
            var stone = GetStone(p);
            if (stone != null && block.targetElement != null && stone.stoneData == block.targetElement)
                RemoveStone(p, true, false, false, true);
            return true;
        }
        if (block.subType is BlockData.SubType.Pipe or BlockData.SubType.PipeBegin)
        {
            stepMaker?.HitBlockPipes(this, p);
            return false;
        }
        // A goal is counted only with the last layer. A block of three layers loses one at each of
        // two hits, and the third counts it and leaves null. Block dirt likewise stays until that
        // last hit, since TestCollectBlock is what clears it.
        if (block.type != BlockData.Type.Ice && block.prevData == null) TestCollectBlock(p);
        if (block.mist) mistRemoveOnLastStep = true;
        SetBlock(p, block.prevData as BlockData);
        return true;
    }

    // 30
    public virtual bool TestTile(Vector2Int p)
    {
        var c = GetCell(p);
        if (c == null || c.coverData != null) return false;
        var stuff = c.stuffData;
        if (stuff == null || stuff.type != StuffData.Type.Tile || stuff.subType == StuffData.SubType.Water) return false;
        // A pipe lying over the tile protects it; other blocks do not.
        if (c.blockData != null && c.blockData.subType is BlockData.SubType.Pipe or BlockData.SubType.PipeBegin) return false;
        if (c.onStuffUpdate != null)
        {
            c.onStuffUpdate(c, p);
            return false;
        }
        // Counted before the change below, because TestCollectTile reads the stuff from the cell,
        // and only when no layer is left under it.
        if (stuff.prevData == null) TestCollectTile(p);
        SetStuff(p, stuff.prevData as StuffData);
        return true;
    }

    // 31
    public virtual bool TestOneFence(Vector2Int p, Vector2Int side)
    {
        var c = GetCell(p);
        if (c == null || c.coverData != null) return false;
        // The side must equal one of the four unit vectors; any other value matches no branch and
        // gives false.
        bool result = false;
        if (side == Vector2Int.left && c.fenceLData != null && c.fenceLData.type != FenceData.Type.Indestructible)
        {
            // The answer is ignored: the fence comes off whether or not a goal took it.
            TestCollectFence(p, c.fenceLData);
            SetFence(p, null, c.fenceRData, c.fenceUData, c.fenceDData);
            result = true;
        }
        if (side == Vector2Int.right && c.fenceRData != null && c.fenceRData.type != FenceData.Type.Indestructible)
        {
            TestCollectFence(p, c.fenceRData);
            SetFence(p, c.fenceLData, null, c.fenceUData, c.fenceDData);
            result = true;
        }
        if (side == Vector2Int.up && c.fenceUData != null && c.fenceUData.type != FenceData.Type.Indestructible)
        {
            TestCollectFence(p, c.fenceUData);
            SetFence(p, c.fenceLData, c.fenceRData, null, c.fenceDData);
            result = true;
        }
        if (side == Vector2Int.down && c.fenceDData != null && c.fenceDData.type != FenceData.Type.Indestructible)
        {
            TestCollectFence(p, c.fenceDData);
            SetFence(p, c.fenceLData, c.fenceRData, c.fenceUData, null);
            result = true;
        }
        return result;
    }

    // 32
    public virtual bool TestCollectFence(Vector2Int p, FenceData? fence) => true;

    // 33
    public virtual void SetCellBorderArrayName(Vector2Int p)
    {
        var c = cellGrid[p.x, p.y]!;
        if (c.stuffData == null || c.stuffData.subType != StuffData.SubType.Water)
        {
            // An empty name does not mark the board as carrying hooks, so a later copy has nothing
            // extra to reset for this cell.
            c.borderArrayName = "";
            return;
        }
        int count = 0;
        string suffix = "";
        if (IsShore(p + Vector2Int.down)) { suffix += "_down"; count++; }
        if (IsShore(p + Vector2Int.left)) { suffix += "_left"; count++; }
        if (IsShore(p + Vector2Int.up)) { suffix += "_up"; count++; }
        if (IsShore(p + Vector2Int.right)) { suffix += "_right"; count++; }
        // The sides are always joined in the order down, left, up, right. Shores below and above
        // give "2_down_up", and water with none gives "0".
        c.borderArrayName = count.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    private bool IsShore(Vector2Int n)
    {
        var c = GetCell(n);
        // A hole, a cell without a definition and ground all count as shore.
        return c == null || c.cellData == null || c.stuffData?.subType == StuffData.SubType.Ground;
    }

    // 34: PrepareCovers, in StepState.Step.cs

    /// <summary>May a falling stone stand in the cell, whatever moved this pass.</summary>
    public bool IsRealFree(int x, int y, bool allBlockers)
    {
        // Read from the slots: the falling rules ask this of many cells.
        if (!Inside(x, y)) return false;
        int i = x * _gridH + y;
        ref var c = ref cellSlots[i];
        if (!c.held) return false;
        var block = c.blockData;
        // A Normal block always keeps stones out; other types do so here only with allBlockers.
        // Covers and frogs do so in either case.
        if ((allBlockers && block != null) || c.coverData != null || block?.type == BlockData.Type.Normal ||
            c.stuffData?.type == StuffData.Type.Frog)
            return false;
        ref var s = ref stoneSlots[i];
        // A living stone fills the cell unless it has no definition. A dead one still in its slot
        // is ignored, and the block alone decides below.
        if (s.held && s.alive) return s.data == null;
        // A block that itself falls occupies the cell like a stone.
        return block == null || !block.falling;
    }

    public bool IsRealFree(Vector2Int p, bool allBlockers) => IsRealFree(p.x, p.y, allBlockers);

    /// <summary>Counts one collected element against the first goal of that very definition.</summary>
    public bool CollectData(BaseData? data)
    {
        // Null is turned away first, so it cannot match a goal whose own data is null.
        if (data == null || collectList == null) return false;
        for (int i = 0; i < collectList.Count; i++)
            if (collectList[i].data == data) return TakeGoal(i);
        return false;
    }

    // The goal at this index takes the element: its count goes down unless it is already 0.
    private bool TakeGoal(int i)
    {
        var g = collectList![i];
        // A finished goal still takes the element: from 1 the count goes to 0 and stays there,
        // with true each time, so a later goal for the same thing is not reached.
        if (g.count > 0) g.count--;
        return true;
    }

    /// <summary>Tries the four sides; the flags select nothing (every caller sets both).</summary>
    public bool TestFence(Vector2Int p, bool hor, bool ver)
    {
        // The four results are stored before they are joined: with the calls inside the || below,
        // the first fence hit would spare the remaining sides.
        bool l = TestOneFence(p, Vector2Int.left);
        bool r = TestOneFence(p, Vector2Int.right);
        bool u = TestOneFence(p, Vector2Int.up);
        bool d = TestOneFence(p, Vector2Int.down);
        return l || r || u || d;
    }

    public void RemoveList(List<Vector2Int> list, bool effect)
    {
        // Refused removals are passed over silently. The list must not change while this runs, or
        // the enumeration throws.
        foreach (var p in list) RemoveStone(p, true, false, false, effect);
    }

    private static bool IsDirtGoal(BaseData? g) => g is StoneData { dirtTask: true };

    // Walks the goals from the first; the first match takes the element, even at 0.
    private bool CountGoal(Func<BaseData?, bool> matches)
    {
        if (collectList == null) return false;
        foreach (var g in collectList)
        {
            if (!matches(g.data)) continue;
            if (g.count > 0) g.count--;
            return true;
        }
        return false;
    }
}
