/*
 * Chooses the cell a kite lands on and launches the kites that totems shoot. GetTargetForSmallBoom
 * chains its searches with ??, so a later one runs only when those before it found nothing. The
 * searches share the petardTargets grid of the step state: they skip marked cells and mark what
 * they choose, which spreads one wave over several cells. Totem picks and the final open-cell pick
 * neither read nor set marks. UseKite takes the chosen cell, shows the flight if the state has
 * effects, then passes the hit to the bonus part and holds the next move.
 */
using Brindle.Platform.Logging;
using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;
using Layers = ELayers;

/// <summary>One raccoon as the kite's target choice sees it.</summary>
public readonly record struct CoonTarget(Vector2Int Position, StepMaker.StepDirection Direction, bool Finish);

/// <summary>The raccoon manager's answer for kite targets (optional on the raccoon hooks).</summary>
public interface ICoonTargets
{
    /// <summary>
    /// List order matters: the trail search returns at the first raccoon with a target, so earlier
    /// entries are served first.
    /// </summary>
    IReadOnlyList<CoonTarget> GetCoons();
}

/// <summary>The totem manager's answer for kite targets (optional on the totem hooks).</summary>
public interface ITotemTargets
{
    /// <summary>Cells of the awake totems; without the kite-shooting ones when noKite is set.</summary>
    List<Vector2Int> GetActiveTotemsPos(bool noKite);
}

/// <summary>Where a flying kite lands: goals first, then totems, obstacles, stones and any open cell.</summary>
public partial class StepMaker
{
    /// <summary>
    /// Goals with this name are served by the trail search, and GoalTarget leaves them out so that
    /// they are not aimed at as ordinary stones.
    /// </summary>
    public const string CoonTargetName = "m3_target_coon";
    public const string FishName = "m3_fish";

    /// <summary>
    /// A missing block answers false, so callers need no null check of their own.
    /// </summary>
    private static bool Hittable(Data.BlockData? b) => b != null && b.type != BlockType.FixStep && b.type != BlockType.Indestructible;

    /// <summary>
    /// The bounds test comes first because the grid is indexed directly; a cell outside counts as
    /// not targeted.
    /// </summary>
    private static bool Targeted(StepState s, Vector2Int p) => s.Inside(p) && s.petardTargets[p.x, p.y];

    private static Vector2Int Mark(StepState s, Vector2Int p)
    {
        if (s.Inside(p)) s.petardTargets[p.x, p.y] = true;
        return p;
    }

    // Drops the cells already targeted, in place, keeping the order of the rest.
    private static List<Vector2Int> Untargeted(StepState s, List<Vector2Int> list)
    {
        // Write position for the kept cells; it never passes i, so no unread entry is overwritten.
        // With A, B, C and B targeted, A stays at 0, C moves to 1, and the one entry left at the
        // tail is removed.
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!Targeted(s, p)) list[kept++] = p;
        }
        list.RemoveRange(kept, list.Count - kept);
        return list;
    }

    /// <summary>Uncovered cells, column by column, that pass the test; targeted ones left out when asked.</summary>
    private static List<Vector2Int> Scan(StepState s, Func<Vector2Int, StepState.Cell, bool> test, bool skipTargeted)
    {
        var list = new List<Vector2Int>();
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            var p = new Vector2Int(x, y);
            var cell = s.GetCell(p);
            // Holes and covered cells are dropped before the test runs, so a test may use the cell
            // without checking for null.
            if (cell == null || cell.coverData != null) continue;
            if (skipTargeted && s.petardTargets[x, y]) continue;
            if (test(p, cell)) list.Add(p);
        }
        return list;
    }

    /// <summary>The cell a kite lands on; marks it so that the next kite of the same wave takes another.</summary>
    public Vector2Int GetTargetForSmallBoom(StepState stepState, Vector2Int curPos, bool fromKitebox) => _kites.GetTargetForSmallBoom(stepState, curPos, fromKitebox);

    /// <summary>A kite launched by a totem from its cell.</summary>
    public void UseKite(StepState stepState, Vector2Int pos) => _kites.UseKite(stepState, pos);

    private sealed partial class KitePart
    {
        private readonly StepMaker _m;

        internal KitePart(StepMaker m) => _m = m;

        /// <summary>
        /// The list must not be empty; the searches below check Count before they call this.
        /// </summary>
        private Vector2Int Pick(List<Vector2Int> candidates) => candidates[_m._random.Range(0, candidates.Count)];

        public Vector2Int GetTargetForSmallBoom(StepState stepState, Vector2Int curPos, bool fromKitebox)
        {
            // Without a goal list the goal searches loop over nothing, and the choice falls
            // through to totems and obstacles.
            var goals = stepState.collectList ?? new List<Data.CollectTaskData>();
            // Bounds the walks below, since a path may close on itself. Four headings per cell
            // cover each pair of cell and heading once: a 9 by 9 board gives 324 steps.
            int walkLimit = Math.Max(1, stepState.width * stepState.height) * 4;
            // The first step with a target wins; each looks further afield than the one before.
            var target = CoonTrailTarget(stepState, goals, walkLimit)
                ?? FishShoreTarget(stepState, goals)
                ?? DropdownPathTarget(stepState, goals, walkLimit)
                ?? GoalTarget(stepState, goals)
                ?? TotemTarget(fromKitebox)
                ?? ObstacleTarget(stepState, fromKitebox)
                ?? PlainStoneTarget(stepState)
                ?? OtherTotemTarget(curPos)
                ?? AnyTarget(stepState);
            if (target is Vector2Int t) return t;
            Log.Error("StepMaker: no targets for smallboom");
            return Vector2Int.zero;
        }

        // 1: the first hittable obstacle on the trail ahead of each raccoon.
        private Vector2Int? CoonTrailTarget(StepState stepState, List<Data.CollectTaskData> goals, int walkLimit)
        {
            foreach (var g in goals)
            {
                if (g.data is not Data.StoneData { name: CoonTargetName }) continue;
                // The interface is optional on the hooks; without it this goal is passed over and
                // later searches still run.
                if (_m._hooks.Coons is not ICoonTargets coons) continue;
                foreach (var coon in coons.GetCoons())
                {
                    if (coon.Finish) continue;
                    var p = coon.Position;
                    var d = coon.Direction;
                    for (int steps = 0; steps < walkLimit; steps++)
                    {
                        // Must come before the step, because the direction is used as an index
                        // into the vector table.
                        if (d == StepDirection.unknown) { Log.Error("StepMaker error: No coon direction"); break; }
                        // Stepping before testing keeps the raccoon's own cell from being a
                        // candidate.
                        p += directionVector2I[(int)d];
                        var cell = stepState.GetCell(p);
                        if (cell == null || cell.coverData != null) break;
                        var decor = cell.decorData;
                        if (decor == null || (decor.type != Data.DecorData.Type.Trail && decor.type != Data.DecorData.Type.TrailEnd)) break;
                        // The topmost content decides alone: a block hides the stuff and the stone
                        // from this test, and stuff hides the stone. A cell with an indestructible
                        // block is therefore no candidate, yet the walk goes on past it.
                        bool candidate = cell.blockData != null ? Hittable(cell.blockData)
                            : cell.stuffData != null ? cell.stuffData.type == Data.StuffData.Type.Tile
                            : stepState.GetStone(p)?.stoneData?.type == StoneType.AsBlock;
                        // An obstacle already targeted is walked past, so the next kite of the
                        // wave takes one further along the same trail.
                        if (candidate && !Targeted(stepState, p)) return Mark(stepState, p);
                        // Tested after the candidate check, so the end cell itself can still be
                        // hit.
                        if (decor.type == Data.DecorData.Type.TrailEnd) break;
                        var back = GetBackDirection(d);
                        var next = StepDirection.unknown;
                        // The trail goes on in the direction that does not lead back. If back is
                        // left and the tile holds left and down, next becomes down; with several
                        // others, the last one wins.
                        foreach (var e in decor.direction) if (e != back) next = e;
                        if (next == StepDirection.unknown) break;
                        d = next;
                    }
                }
            }
            return null;
        }

        // 2: the ground cell next to water nearest to a fish of the goal.
        private static Vector2Int? FishShoreTarget(StepState stepState, List<Data.CollectTaskData> goals)
        {
            foreach (var g in goals)
            {
                if (g.data is not Data.StoneData { type: StoneType.Static } fish) continue;
                var S = stepState.GetAllStoneByStoneData(fish, false, false);
                if (S.Count == 0) continue;
                // Starts above the 32767 cap on scores, so the first shore cell found is taken
                // whatever its distance.
                long best = 2147483648L;
                Vector2Int? found = null;
                for (int y = 0; y < stepState.levelData.height_; y++)
                for (int x = 0; x < stepState.levelData.width_; x++)
                {
                    var p = new Vector2Int(x, y);
                    var cell = stepState.GetCell(p);
                    if (cell == null || cell.coverData != null || cell.stuffData?.subType != Data.StuffData.SubType.Ground || Targeted(stepState, p)) continue;
                    bool byWater = false;
                    foreach (var n in new[] { new Vector2Int(x + 1, y), new Vector2Int(x - 1, y), new Vector2Int(x, y + 1), new Vector2Int(x, y - 1) })
                    {
                        var sub = stepState.GetCell(n)?.stuffData?.subType;
                        // A targeted ground cell counts as water, so one wave can work inland:
                        // with water at x = 0 and ground at x = 1 already targeted, ground at x =
                        // 2 qualifies too.
                        if (sub == Data.StuffData.SubType.Water || (sub == Data.StuffData.SubType.Ground && Targeted(stepState, n))) { byWater = true; break; }
                    }
                    if (!byWater) continue;
                    long score = 32767;
                    // Squared distance to the nearest fish: from cell (5, 7) to a fish at (2, 3)
                    // it is 9 + 16 = 25. Squares keep the order of the distances, so no root is
                    // needed.
                    foreach (var s in S) score = Math.Min(score, (long)(s.x - x) * (s.x - x) + (long)(s.y - y) * (s.y - y));
                    // The strict comparison keeps the first of equal cells, which is the one with
                    // the lowest y, then the lowest x.
                    if (score < best) { best = score; found = p; }
                }
                if (found is Vector2Int f) return Mark(stepState, f);
            }
            return null;
        }

        // 3: along the paths of the dropdown stones: obstacles first (pass A), then plain stones (pass B).
        private static Vector2Int? DropdownPathTarget(StepState stepState, List<Data.CollectTaskData> goals, int walkLimit)
        {
            foreach (var g in goals)
            {
                if (g.data is not Data.StoneData { type: StoneType.Dropdown } drop) continue;
                var D = stepState.GetAllStoneByStoneData(drop, false, false);
                // The pass is the outer loop, so an obstacle on the path of the last stone still
                // goes before a plain stone on the path of the first.
                for (int pass = 0; pass < 2; pass++)
                    foreach (var start in D)
                    {
                        // Unlike the raccoon walk, this one tests the starting cell too, so a
                        // hittable block there can be the target.
                        var p = start;
                        for (int steps = 0; steps < walkLimit; steps++)
                        {
                            var cell = stepState.GetCell(p);
                            if (cell?.cellData == null || cell.coverData != null) break;
                            var kind = stepState.GetStone(p)?.stoneData?.type;
                            bool candidate = pass == 0 ? kind == StoneType.AsBlock || Hittable(cell.blockData) : kind == StoneType.Normal;
                            if (candidate && !Targeted(stepState, p)) return Mark(stepState, p);
                            // Checked after the candidate test, so the drop point can be hit but
                            // nothing beyond it is.
                            if (cell.cellData.dropPoint) break;
                            var md = cell.cellData.moveDirection;
                            // Only 0 to 3 may index the vector table; another value ends the walk
                            // of this stone, and the next stone is tried.
                            if ((int)md is < 0 or > 3) { Log.Error("StepMaker error: No dropdown direction"); break; }
                            p += directionVector2I[(int)md];
                        }
                    }
            }
            return null;
        }

        // The goal cells are only drawn from: one list serves every scan.
        private readonly List<Vector2Int> _goalCells = new();

        // 4 to 6: dirt, block and other stone goals, a random cell of the first goal with one.
        private Vector2Int? GoalTarget(StepState stepState, List<Data.CollectTaskData> goals)
        {
            // Untargeted shortens the list it is given and Pick takes a cell out at once, so
            // nothing may hold on to this list past the next scan.
            var cells = _goalCells;
            foreach (var g in goals)
            {
                // The three loops rank goals by kind: a dirt goal late in the list still goes
                // before a block goal at its head.
                if (g.data is not Data.StoneData { dirtTask: true }) continue;
                var list = Untargeted(stepState, stepState.GetAllDirt(true, cells));
                if (list.Count > 0) return Mark(stepState, Pick(list));
            }
            foreach (var g in goals)
            {
                if (g.data is not Data.BlockData block) continue;
                var list = Untargeted(stepState, stepState.GetAllBlockByBlockData(block, cells));
                if (list.Count > 0) return Mark(stepState, Pick(list));
            }
            foreach (var g in goals)
            {
                // Raccoon, dropdown and static goals have searches of their own above, which aim
                // at their way or shore; without this test the kite would be sent at the stones
                // themselves.
                if (g.data?.GetBaseData() is not Data.StoneData b || b.name is CoonTargetName or FishName ||
                    b.type is StoneType.Dropdown or StoneType.Static) continue;
                var list = Untargeted(stepState, stepState.GetAllStoneByStoneData(b, false, false, cells));
                if (list.Count > 0) return Mark(stepState, Pick(list));
            }
            return null;
        }

        // 7: totems.
        private Vector2Int? TotemTarget(bool fromKitebox)
        {
            // A kite shot by a totem passes true here, which leaves the kite-shooting totems out.
            var awake = (_m._hooks.Totems as ITotemTargets)?.GetActiveTotemsPos(fromKitebox);
            // The cell is not marked, so several kites of a wave may go for the same totem.
            return awake != null && awake.Count > 0 ? Pick(awake) : null;
        }

        // 8: obstacles anywhere.
        private Vector2Int? ObstacleTarget(StepState stepState, bool fromKitebox)
        {
            var obstacles = Scan(stepState, (p, cell) =>
            {
                // A cell with a block is judged by the block alone, and its stuff is not looked
                // at. Totem blocks are refused to kites shot by a totem.
                if (cell.blockData != null)
                    return Hittable(cell.blockData) && !(fromKitebox && cell.blockData.subType == Data.BlockData.SubType.Totem);
                return cell.stuffData?.type == Data.StuffData.Type.Tile;
            }, true);
            return obstacles.Count > 0 ? Mark(stepState, Pick(obstacles)) : null;
        }

        // 9: plain stones.
        private Vector2Int? PlainStoneTarget(StepState stepState)
        {
            var plain = Scan(stepState, (p, cell) => stepState.GetStone(p)?.stoneData?.type == StoneType.Normal, true);
            return plain.Count > 0 ? Mark(stepState, Pick(plain)) : null;
        }

        // 10: totems again, the shooter itself left out.
        private Vector2Int? OtherTotemTarget(Vector2Int curPos)
        {
            // Passing false lets kite-shooting totems in, now that the searches before have found
            // nothing.
            var again = (_m._hooks.Totems as ITotemTargets)?.GetActiveTotemsPos(false);
            if (again == null) return null;
            // FindAll builds a new list, so the one the hook returned is not changed.
            again = again.FindAll(p => p != curPos);
            return again.Count > 0 ? Pick(again) : null;
        }

        // 11: any stone; 12: any open cell.
        private Vector2Int? AnyTarget(StepState stepState)
        {
            var any = Scan(stepState, (p, cell) => stepState.GetStone(p) != null, true);
            if (any.Count > 0) return Mark(stepState, Pick(any));
            // Targeted cells are let in, so a board whose cells are all marked still gives a
            // landing place; null is left for a board without an uncovered cell.
            var open = Scan(stepState, (p, cell) => true, false);
            return open.Count > 0 ? Pick(open) : null;
        }

        public void UseKite(StepState stepState, Vector2Int pos)
        {
            // Null means no effects for this state: sound and flight are skipped, while the
            // target, the hit and the hold below still take place.
            var fx = _m.FxFor(stepState);
            if (fx != null) _m.ExplosionSound(2);
            // Chosen before the effects, since the glow and the flight both need the landing cell;
            // the call also marks that cell where the search does so.
            var target = GetTargetForSmallBoom(stepState, pos, true);
            if (fx != null)
            {
                var c = _m.Cfg;
                fx.AddEffectList(new List<Vector2Int> { target }, StepDirection.unknown, c.KiteCellGlowFx1, Layers.FieldGlowFx);
                fx.AddKiteEffect(pos, target, c.KiteStartFx1, c.KiteFlyFx1, c.KiteExplosionFx1, true);
            }
            _m._bonuses.KiteHit(stepState, target, KiteHitDelay);
            _m.HoldNextMove(stepState, 1.2f);
        }
    }
}
