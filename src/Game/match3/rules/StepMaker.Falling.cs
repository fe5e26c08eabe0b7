/*
 * Moves stones and falling blocks over the board, one step at a time, and creates new stones at
 * emitters. MakeStep repeats sweeps until one moves nothing. Each sweep calls RunPass with pass
 * numbers in a fixed order: emitters, straight moves, side moves, then diagonals, with later
 * passes dropped once earlier ones have found work. The fence tests, TakesPart and the two CanMove
 * checks decide what is allowed, while the StepState carries out the moves and holds the shared
 * board. TestMakeStep asks the same questions without moving, so a change to a movement rule in
 * RunPass usually needs its counterpart there.
 */
using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;

/// <summary>Falling, sliding and refill.</summary>
public partial class StepMaker
{
    /// <summary>
    /// Caps the sweeps of one MakeStep call, so the loop ends even if every sweep still moves
    /// something.
    /// </summary>
    private const int SweepLimit = 10000;

    public static bool IsFenceOut(StepState.Cell? cell, StepDirection dir)
    {
        if (cell == null) return false;
        return (cell.fenceLData != null && cell.fenceLData.direction == dir)
            || (cell.fenceRData != null && cell.fenceRData.direction == dir)
            || (cell.fenceUData != null && cell.fenceUData.direction == dir)
            || (cell.fenceDData != null && cell.fenceDData.direction == dir);
    }

    /// <summary>
    /// A stone travelling in dir enters through the opposite side of the target, so the fence that
    /// stops it there is the one facing back along dir.
    /// </summary>
    public static bool IsFenceIn(StepState.Cell? cellTo, StepDirection dir) => IsFenceOut(cellTo, GetBackDirection(dir));

    /// <summary>
    /// A border is closed if either of its two cells carries the fence: the exit side of the cell
    /// left or the entry side of the cell entered.
    /// </summary>
    public static bool IsFence(StepState.Cell? cell, StepState.Cell? cellTo, StepDirection dir, bool teleport)
    {
        if (IsFenceOut(cell, dir)) return true;
        // After a teleport the travel direction says nothing about the side of arrival, so the
        // entry side is taken from the exit cell's own flow direction.
        var d = teleport && cellTo?.cellData != null ? cellTo.cellData.moveDirection : dir;
        return IsFenceIn(cellTo, d);
    }

    /// <summary>
    /// A diagonal step is treated as two L-shaped routes, one through the horizontal neighbour and
    /// one through the vertical, and is blocked when both are fenced. From (2,3) to (3,4) the
    /// routes run through (3,3) and (2,4); a fence on one of them still leaves the other open.
    /// </summary>
    public static bool IsFenceDiag(StepState stepState, Vector2Int pos, StepState.Cell? cell, Vector2Int posTo, StepState.Cell? cellTo)
    {
        var h = pos + new Vector2Int(posTo.x - pos.x, 0);
        var v = pos + new Vector2Int(0, posTo.y - pos.y);
        var cellH = stepState.GetCell(h);
        var cellV = stepState.GetCell(v);
        bool viaH = IsFence(cell, cellH, GetDirection(h, pos), false) || IsFence(cellH, cellTo, GetDirection(posTo, h), false);
        bool viaV = IsFence(cell, cellV, GetDirection(v, pos), false) || IsFence(cellV, cellTo, GetDirection(posTo, v), false);
        return viaH && viaV;
    }

    /// <summary>The side the direction of travel from <paramref name="from"/> to a neighbour lies on, as seen from <paramref name="from"/>.</summary>
    private static StepDirection Towards(Vector2Int from, Vector2Int to) => GetDirection(to, from);

    /// <summary>
    /// Decides whether a cell joins in falling at all. When the result is false, cell may be null
    /// in spite of its non-null type, so callers must skip the cell at once. A falling block
    /// passes, and RunPass relies on that to move it.
    /// </summary>
    private static bool TakesPart(StepState stepState, Vector2Int pos, out StepState.Cell cell)
    {
        cell = stepState.GetCell(pos)!;
        if (cell == null || cell.cellData == null) return false;
        // Values above 3 are refused here, before callers use the direction as an index into the
        // direction vectors.
        if ((int)cell.cellData.moveDirection > 3) return false;
        if (cell.coverData != null) return false;
        if (cell.blockData != null && !cell.blockData.falling) return false;
        var stone = stepState.GetStone(pos);
        if (stone?.stoneData != null && stone.stoneData.type == StoneType.Static) return false;
        return true;
    }

    private static bool IsTeleportOut(StepState.Cell? c) => c?.cellData != null && c.cellData.teleportOut;

    /// <summary>
    /// Gives the zero vector for a cell without data, which equals no unit direction, so the
    /// equality tests on flow fail for such a cell.
    /// </summary>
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
        // One entry with a positive chance and a stone is enough; entries with chance 0 or without
        // a stone are passed over.
        foreach (var e in settings)
            if (e.chance > 0 && e.stoneData != null) return true;
        return false;
    }

    /// <summary>
    /// Without an emitter manager the pool counts as empty, the getters give null and generating
    /// does nothing.
    /// </summary>
    public bool StonePoolIsEmpty() => _emitterManager?.StonePoolIsEmpty() ?? true;
    public Data.StoneData? GetStoneFromPool() => _emitterManager?.GetStoneFromPool();
    public Data.StoneData? GetStoneFromPool(ILevelData levelData, bool virtualStep) =>
        _emitterManager?.GetStoneFromPool(levelData, virtualStep);
    public void GenerateStonePool(StepState stepState) => _emitterManager?.GenerateStonePool(stepState, false, false);

    /// <summary>One falling step; true when anything moved, was created or is waiting to move.</summary>
    public bool MakeStep(StepState stepState, List<Vector2Int>? emitterPos = null)
    {
        stepState.BeginNewStep();
        // On a live board, a call before nextMoveTime moves nothing yet returns true, so the
        // caller does not take the pause for a settled board.
        if (IsLive(stepState) && Now < nextMoveTime) return true;
        stepState.ResetLastStoneState();
        stepState.ResetPetardTargets();

        bool anything = false;
        for (int sweep = 0; sweep < SweepLimit; sweep++)
        {
            stepState.RemoveTempBlock();
            // The flags last for one sweep. moved means something changed cell and asks for
            // another sweep; flow also covers emitters and straight moves that must wait, side
            // covers side moves done or waiting, and waiting covers held diagonals.
            bool moved = false, side = false, flow = false, waiting = false;
            for (int p = 0; p <= 6; p++)
            {
                RunPass(stepState, p, emitterPos, ref moved, ref side, ref flow, ref waiting);
                // Side work in pass 3 ends the sweep before pass 4, and any flow ends it after
                // pass 4. Diagonals therefore run only in a sweep with no emitter, straight or
                // side work, which makes stones prefer the direct way.
                if ((p > 1 && side) || p == 6 || (p > 3 && flow)) break;
            }
            if (moved || side || flow || waiting) anything = true;
            // Creating a stone does not set moved, so a sweep that just emits or waits ends the
            // loop while the method still returns true.
            if (!moved) break;
        }
        if (anything) _hooks.Totems.OnStepChangeState();
        return anything;
    }

    /// <summary>
    /// Keeps the caller's list of newly created stones on their current cells: an entry (2,0)
    /// becomes (2,1) when that stone moves there. Call it with each move, or the list points at
    /// cells the stones have left.
    /// </summary>
    private static void Retarget(List<Vector2Int>? emitterPos, Vector2Int from, Vector2Int to)
    {
        if (emitterPos == null) return;
        for (int i = 0; i < emitterPos.Count; i++)
            if (emitterPos[i] == from) emitterPos[i] = to;
    }

    private void RunPass(StepState s, int pass, List<Vector2Int>? emitterPos, ref bool moved, ref bool side, ref bool flow, ref bool waiting)
    {
        int width = s.width, height = s.height;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var pos = new Vector2Int(x, y);
                if (!TakesPart(s, pos, out var cell)) continue;
                var d = cell.cellData!.moveDirection;
                var dv = directionVector2I[(int)d];
                switch (pass)
                {
                    case 0:
                        if (cell.blockData != null || cell.emitterData == null || !CanEmit(s)) break;
                        // A new stone comes in from behind, against the cell's flow, so a fence on
                        // that entry side shuts the emitter.
                        if (IsFenceIn(cell, d) || !s.IsRealFree(pos, true)) break;
                        if (s.IsFree(pos))
                        {
                            s.CreateStone(pos, false);
                            var created = s.GetStone(pos);
                            if (created != null) created.lastMoveDirection = d;
                            emitterPos?.Add(pos);
                        }
                        // Set even when the cell is not yet free for a stone, so a waiting emitter
                        // holds back the diagonals and keeps the step unfinished.
                        flow = true;
                        break;
                    case 1:
                    case 2:
                    {
                        bool vertical = d is StepDirection.up or StepDirection.down;
                        // Pass 1 handles the vertical flows and pass 2 the horizontal ones.
                        if (vertical != (pass == 1)) break;
                        if (s.IsRealFree(pos, false)) break;
                        bool teleport = cell.cellData.teleport;
                        var target = teleport ? s.GetTeleportOutPos(pos) : pos + dv;
                        var targetCell = s.GetCell(target);
                        if (targetCell == null) break;
                        // A teleport exit takes stones through its teleport, not from the cell
                        // lying before it.
                        if (!teleport && IsTeleportOut(targetCell)) break;
                        if (IsFence(cell, targetCell, d, teleport)) break;
                        if (!s.IsRealFree(target, true)) break;
                        // The target passes IsRealFree but not IsFree: nothing moves now, but the
                        // flow flag reports that a move is pending.
                        if (!s.IsFree(target)) { flow = true; break; }
                        Retarget(emitterPos, pos, target);
                        if (cell.blockData != null && cell.blockData.falling) s.MoveBlock(pos, target, teleport);
                        else s.MoveStone(pos, target, teleport, true);
                        flow = true;
                        moved = true;
                        break;
                    }
                    case 3:
                    case 4:
                    {
                        if (s.IsRealFree(pos, false) || cell.cellData.teleport) break;
                        // Falling blocks move straight or through a teleport; they do not turn
                        // aside.
                        if (cell.blockData != null && cell.blockData.falling) break;
                        var straight = pos + dv;
                        var straightCell = s.GetCell(straight);
                        // Turning aside is for stones whose straight way is closed: by the board
                        // edge, a teleport exit, something in the cell or a fence.
                        if (straightCell != null && !IsTeleportOut(straightCell) && s.IsRealFree(straight, false)
                            && !IsFence(cell, straightCell, d, false)) break;
                        if (!CanSideMoveStone(s, pass, pos, cell, out var t)) break;
                        if (!s.IsRealFree(t, true)) break;
                        if (!s.IsFree(t)) { side = true; break; }
                        Retarget(emitterPos, pos, t);
                        s.MoveStone(pos, t, false, false);
                        side = true;
                        moved = true;
                        break;
                    }
                    default:
                    {
                        if (cell.coverData != null || cell.blockData != null) break;
                        if (s.IsRealFree(pos, false) || s.lastMoveStoneState[x, y] || cell.cellData.teleport) break;
                        var stone = s.GetStone(pos);
                        if (stone == null) break;
                        var straight = pos + dv;
                        var straightCell = s.GetCell(straight);
                        // If the straight cell can be entered now, the stone keeps to it and takes
                        // no diagonal.
                        if (straightCell != null && s.IsFree(straight) && s.IsRealFree(straight, true)
                            && !IsFence(cell, straightCell, d, false)) break;
                        if (!CanDiagMoveStone(s, pass, pos, cell, dv, out var t)) break;
                        // Tested before the move so that the stone behind gets the opening first;
                        // this stone then stays without setting waiting.
                        if (GivesWay(s, pass, pos, dv)) break;
                        if (!s.IsRealFree(t, true)) break;
                        if (!s.IsFree(t)) { waiting = true; break; }
                        Retarget(emitterPos, pos, t);
                        stone.lastMoveDirection = d;
                        s.MoveStone(pos, t, false, false);
                        moved = true;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>A stone waits when the stone behind it flows the same way and could take the same kind of opening.</summary>
    private bool GivesWay(StepState s, int pass, Vector2Int pos, Vector2Int dv)
    {
        // The cell behind is one step against the flow: for a stone at (2,4) with flow (0,1) it is
        // (2,3). Its diagonal is tested for the same pass, and its target must also flow (0,1) for
        // the stone in front to wait.
        var b = pos - dv;
        var cellB = s.GetCell(b);
        if (cellB == null || cellB.coverData != null || cellB.blockData != null) return false;
        if (s.GetStone(b) == null || FlowVector(cellB) != dv) return false;
        if (!CanDiagMoveStone(s, pass, b, cellB, dv, out var tb)) return false;
        return FlowVector(s.GetCell(tb)) == dv;
    }

    /// <summary>
    /// State 3 tries the right of the flow, any other state the left. The neighbour must be empty
    /// and must itself flow away in that sideways direction, so a stone does not slide between
    /// parallel columns. testTo is set even when the result is false.
    /// </summary>
    public bool CanSideMoveStone(StepState stepState, int state, Vector2Int tekPos, StepState.Cell cell, out Vector2Int testTo)
    {
        var d = cell.cellData!.moveDirection;
        var sideVector = state == 3 ? GetRightDirection(d) : GetLeftDirection(d);
        testTo = tekPos + sideVector;
        var target = stepState.GetCell(testTo);
        if (target == null || target.coverData != null || target.blockData != null || IsTeleportOut(target)) return false;
        if (stepState.GetStone(testTo) != null) return false;
        if (IsFence(cell, target, GetDirection(testTo, tekPos), false)) return false;
        return FlowVector(target) == sideVector;
    }

    public bool CanDiagMoveStone(StepState stepState, int state, Vector2Int tekPos, StepState.Cell cell, Vector2Int cellDir, out Vector2Int testTo)
    {
        Vector2Int a, b;
        // Each state owns one diagonal axis, and the forward diagonal lying on it is chosen. With
        // flow (0,1) the candidates are (1,1) and (-1,1): state 5 takes (-1,1), state 6 takes
        // (1,1). With flow (1,0), state 5 takes (1,-1).
        if (state == 5) { a = new Vector2Int(-1, 1); b = new Vector2Int(1, -1); }
        else { a = new Vector2Int(1, 1); b = new Vector2Int(-1, -1); }
        var d = cell.cellData!.moveDirection;
        var c = cellDir + GetRightDirection(d);
        var e = cellDir + GetLeftDirection(d);
        Vector2Int step = c == a || c == b ? c : e == a || e == b ? e : Vector2Int.zero;
        testTo = tekPos + step;
        var target = stepState.GetCell(testTo);
        if (target == null || target.coverData != null || target.blockData != null) return false;
        if (stepState.GetStone(testTo) != null) return false;
        if (IsFenceDiag(stepState, tekPos, cell, testTo, target)) return false;
        var flowTarget = FlowVector(target);
        // The dot product refuses a target that flows against the step. For step (-1,1), a flow of
        // (0,1) gives 1 and passes, while (0,-1) or (1,0) gives -1 and fails.
        return step.x * flowTarget.x + step.y * flowTarget.y >= 0;
    }

    /// <summary>True when <see cref="MakeStep"/> would act somewhere now; changes nothing.</summary>
    public bool TestMakeStep(StepState s)
    {
        // During the pause the answer is false, whereas MakeStep returns true then; the two
        // results are not interchangeable.
        if (IsLive(s) && Now < nextMoveTime) return false;
        int width = s.width, height = s.height;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var pos = new Vector2Int(x, y);
                if (!TakesPart(s, pos, out var cell)) continue;
                var d = cell.cellData!.moveDirection;
                var dv = directionVector2I[(int)d];
                if (cell.blockData == null && cell.emitterData != null && CanEmit(s) && !IsFenceIn(cell, d)
                    && s.IsRealFree(pos, true) && s.IsFree(pos)) return true;
                if (s.IsRealFree(pos, false)) continue;

                bool teleport = cell.cellData.teleport;
                var target = teleport ? s.GetTeleportOutPos(pos) : pos + dv;
                var targetCell = s.GetCell(target);
                // Only a move possible right now counts: a target that passes IsRealFree but not
                // IsFree, which MakeStep reports as pending, does not give true here.
                if (targetCell != null && (teleport || !IsTeleportOut(targetCell)) && !IsFence(cell, targetCell, d, teleport)
                    && s.IsRealFree(target, true) && s.IsFree(target)) return true;

                if (teleport || (cell.blockData != null && cell.blockData.falling)) continue;
                var straight = pos + dv;
                var straightCell = s.GetCell(straight);
                bool blocked = straightCell == null || IsTeleportOut(straightCell) || !s.IsRealFree(straight, false)
                    || IsFence(cell, straightCell, d, false);
                // An open straight way rules out both side and diagonal moves, so the cell is
                // done.
                if (!blocked) continue;
                if (CanSideMoveStone(s, 3, pos, cell, out var t) || CanSideMoveStone(s, 4, pos, cell, out t))
                    if (s.IsRealFree(t, true) && s.IsFree(t)) return true;

                if (s.lastMoveStoneState[x, y] || s.GetStone(pos) == null) continue;
                if (!CanDiagMoveStone(s, 5, pos, cell, dv, out t) && !CanDiagMoveStone(s, 6, pos, cell, dv, out t)) continue;
                if (GivesWayAny(s, pos, dv)) continue;
                if (s.IsRealFree(t, true) && s.IsFree(t)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The form of GivesWay for use outside a pass: as no pass fixes the axis, the stone behind is
    /// tried on axis 5 first and on 6 if that fails. Keep its other conditions equal to those of
    /// GivesWay.
    /// </summary>
    private bool GivesWayAny(StepState s, Vector2Int pos, Vector2Int dv)
    {
        var b = pos - dv;
        var cellB = s.GetCell(b);
        if (cellB == null || cellB.coverData != null || cellB.blockData != null) return false;
        if (s.GetStone(b) == null || FlowVector(cellB) != dv) return false;
        if (!CanDiagMoveStone(s, 5, b, cellB, dv, out var tb) && !CanDiagMoveStone(s, 6, b, cellB, dv, out tb)) return false;
        return FlowVector(s.GetCell(tb)) == dv;
    }
}
