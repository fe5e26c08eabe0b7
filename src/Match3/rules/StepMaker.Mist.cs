/*
 * Runs three board rules behind thin forwarding methods on StepMaker: spreading mist, flooding
 * water and draining pipe chains. CheckMistAndWaterIsPresent scans the board into flags and
 * templates, and the water and mist captures return at once when that scan found nothing, so it
 * has to run first. Water hands fishCatch on to mist, which then gives up one spread. Pipes go
 * from InitBlockPipes, which builds the chains, through HitBlockPipes, which queues hits, to
 * TestPipes, which turns queued hits into drained pieces. The live board drains over scheduled
 * steps, while a copy drains at once on chains of its own.
 */
using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;
using StoneType = Data.StoneData.Type;
using BlockSubType = Data.BlockData.SubType;
using StuffSubType = Data.StuffData.SubType;
using Layers = ELayers;

/// <summary>Mist that creeps, water that floods, and pipe chains that drain from their end.</summary>
public partial class StepMaker
{
    public const float MistPlaceholderTime = 0.12f;
    /// <summary>
    /// Checked before a piece is added and with a strict comparison, so a chain may reach 501
    /// cells, begin cell included; the next piece logs the error and ends the walk.
    /// </summary>
    public const int PipeLimit = 500;

    private static bool HasMist(StepState s, Vector2Int p) => s.GetCell(p)?.blockData?.mist == true;

    private static bool IsWater(StepState s, int x, int y) => s.GetCell(x, y)?.stuffData?.subType == StuffSubType.Water;

    /// <summary>
    /// One pipe chain: the begin cell first, the end last. Each hit drains one piece from the end;
    /// a drain never goes past the begin cell, however many hits have arrived.
    /// </summary>
    public sealed class TBlockPipes
    {
        private readonly StepMaker _owner;
        public List<Vector2Int> pipes = new();
        /// <summary>
        /// Cells hit and not yet drained, oldest first, each at most once. Only the count decides
        /// how much drains: a hit in the middle still takes a piece from the end.
        /// </summary>
        public List<Vector2Int> hits = new();
        /// <summary>
        /// True from the first scheduled wave until one ends with no hits left over, which keeps
        /// two waves from working on the same lists.
        /// </summary>
        public bool isMove;

        public TBlockPipes(StepMaker owner) => _owner = owner;

        /// <summary>
        /// Rebuilds the chain by walking from the begin cell to one matching neighbour at a time.
        /// The first side that fits wins, so a fork is not followed, and the walk ends when no side
        /// fits.
        /// </summary>
        public void Init(StepState stepState, Vector2Int pos)
        {
            pipes = new List<Vector2Int> { pos };
            hits.Clear();
            var current = pos;
            while (true)
            {
                bool found = false;
                for (int side = 0; side < 4; side++)
                {
                    var n = current + directionVector2I[side];
                    var block = stepState.GetCell(n)?.blockData;
                    if (block == null || block.subType != BlockSubType.Pipe || pipes.Contains(n)) continue;
                    bool opens = false;
                    // A neighbour joins only if it opens back towards the current cell: after a
                    // step to the right it must open to the left. The comparison relies on
                    // directionVector2I having the same order as the direction enum's numbers.
                    foreach (var d in block.direction) if ((int)GetBackDirection(d) == side) { opens = true; break; }
                    if (!opens) continue;
                    if (pipes.Count > PipeLimit)
                    {
                        Log.Error("Error: BlockPipes loop!!!");
                        return;
                    }
                    pipes.Add(n);
                    current = n;
                    found = true;
                    break;
                }
                if (!found) break;
            }
            if (IsLive(stepState) && pipes.Count >= 2) ReplaceEndPipe(stepState, pipes.Count - 1);
        }

        public void ReplaceEndPipe(StepState vStepState, int idx)
        {
            if (idx < 1 || idx >= pipes.Count) return;
            var a = GetDirection(pipes[idx - 1], pipes[idx]);
            var block = vStepState.GetCell(pipes[idx])?.blockData;
            if (block == null) return;
            // Slot 1 is used when the piece's second direction equals the direction from the
            // previous piece to this one; otherwise, or with fewer than two directions, slot 0. A
            // slot that is missing or holds no block leaves the piece as it is.
            int k = block.direction.Count > 1 && block.direction[1] == a ? 1 : 0;
            if (block.extData.Count > k && block.extData[k] is Data.BlockData cap) vStepState.SetBlock(pipes[idx], cap);
        }

        public bool OnHit(Vector2Int pos)
        {
            if (!pipes.Contains(pos) || hits.Contains(pos)) return false;
            hits.Add(pos);
            return true;
        }

        public void EraseNext(StepState stepState)
        {
            if (hits.Count == 0) return;
            // On the live board the drain is spread over time. If a wave is running, new hits just
            // stay queued, and the wave's last step picks them up.
            if (IsLive(stepState) && _owner._board != null)
            {
                if (isMove) return;
                isMove = true;
                Move(stepState);
                return;
            }
            int n = hits.Count;
            for (int i = 0; i < n && pipes.Count > 0; i++)
            {
                hits.RemoveAt(0);
                var end = pipes[^1];
                if (hits.Count == 0) stepState.TestCollectBlock(end);
                stepState.SetBlock(end, null);
                pipes.RemoveAt(pipes.Count - 1);
            }
            // Hits for pieces already drained go with them.
            if (pipes.Count == 0) hits.Clear();
        }

        public void Move(StepState vStepState)
        {
            // Never more pieces than the chain holds: the drain stops at the begin cell.
            int hCount = Math.Min(hits.Count, pipes.Count);
            int pCount = pipes.Count;
            // The steps share these two variables: idx walks from the end to the begin cell and
            // left counts the pieces still to clear. With 5 pieces and 2 hits, the step at 0 s
            // clears pipes[4] and caps pipes[3], the step at 0.04 s clears pipes[3] and caps
            // pipes[2], and the one at 0.08 s clears nothing and only punches pipes[1].
            int idx = pCount - 1, left = hCount;
            var fx = _owner.FxFor(vStepState);
            var scheduler = _owner._board!.Scheduler;
            float t = 0;
            for (int step = 0; step < pCount; step++)
            {
                scheduler.After(t, () =>
                {
                    if (idx < 0) return;
                    if (left > 0)
                    {
                        if (idx == 0) vStepState.TestCollectBlock(pipes[idx]);
                        vStepState.SetBlock(pipes[idx], null);
                    }
                    if (idx > 1)
                    {
                        if (left > 0) ReplaceEndPipe(vStepState, idx - 1);
                        fx?.PunchBlock(pipes[idx - 1]);
                    }
                    idx--;
                    left--;
                });
                t += 0.04f;
            }
            scheduler.After(t, () =>
            {
                // Both lists are trimmed only now, because the steps index into pipes. Hits that
                // came in during the wave sit behind the first hCount, so cutting from the front
                // keeps them. They start another wave with isMove still true, or are dropped if
                // the chain is empty.
                hits.RemoveRange(0, Math.Min(hCount, hits.Count));
                pipes.RemoveRange(pipes.Count - hCount, hCount);
                if (pipes.Count == 0) hits.Clear();
                if (hits.Count > 0) Move(vStepState);
                else isMove = false;
            });
        }
    }

    public void CheckMistAndWaterIsPresent(StepState stepState) => _mist.CheckMistAndWaterIsPresent(stepState);

    /// <summary>Mist takes one neighbouring cell unless the last move hit mist or water caught a fish; true when it spread.</summary>
    public virtual bool MistCellCapture(StepState stepState) => _mist.MistCellCapture(stepState);

    /// <summary>Water floods every stuff-free cell it reaches, catching the fish there.</summary>
    public virtual void WaterCellCapture(StepState stepState) => _mist.WaterCellCapture(stepState);

    public void InitBlockPipes(StepState stepState) => _mist.InitBlockPipes(stepState);

    public void HitBlockPipes(StepState stepState, Vector2Int pos) => _mist.HitBlockPipes(stepState, pos);

    public void ResetHitBlockPipes() => _mist.ResetHitBlockPipes();

    public void TestPipes(StepState stepState) => _mist.TestPipes(stepState);

    /// <summary>The totem settings; their indestructible block stands in for a cell that mist is taking.</summary>
    [Brindle.Platform.DI.Inject(Optional = true)] public M3Config.TotemConfig? _totemConfig;

    /// <summary>The pipe chains of the running level.</summary>
    public List<TBlockPipes> blockPipes => _mist.BlockPipes;

    private sealed partial class MistPart
    {
        private readonly StepMaker _m;

        internal MistPart(StepMaker m) => _m = m;

        internal List<TBlockPipes> BlockPipes => blockPipes;

        private bool mistIsPresent;
        private bool mistTask;
        private bool waterIsPresent;
        /// <summary>
        /// Set when water catches a fish; cleared by the next mist turn that gets as far as reading
        /// it, or by a new scan.
        /// </summary>
        private bool fishCatch;

        public bool mistIsPresent_ => mistIsPresent;
        /// <summary>
        /// Templates for new cells: the last mist block and the last water stuff met in the scan,
        /// row by row.
        /// </summary>
        private Data.BlockData? mistData;
        private Data.StuffData? waterData;
        private List<TBlockPipes> blockPipes = new();

        public void CheckMistAndWaterIsPresent(StepState stepState)
        {
            mistTask = false;
            if (stepState.collectList != null)
                foreach (var g in stepState.collectList)
                    if (g.data is Data.BlockData { mist: true }) mistTask = true;
            mistIsPresent = waterIsPresent = false;
            mistData = null;
            waterData = null;
            fishCatch = false;
            for (int y = 0; y < stepState.height; y++)
            for (int x = 0; x < stepState.width; x++)
            {
                var cell = stepState.GetCell(x, y);
                if (cell == null) continue;
                if (cell.blockData is { mist: true } m) { mistIsPresent = true; mistData = m; }
                if (cell.stuffData is { type: Data.StuffData.Type.Tile, subType: StuffSubType.Water } w) { waterIsPresent = true; waterData = w; }
            }
        }

        public bool MistCellCapture(StepState stepState)
        {
            if (!mistIsPresent || mistData == null) return false;
            // Each of these two flags costs mist one turn and is used up by it. When both are set,
            // the fish goes first and the other flag is left for the next call.
            if (fishCatch) { fishCatch = false; return false; }
            if (stepState.GetMistRemoveOnLastStep()) { stepState.SetMistRemoveOnLastStep(false); return false; }

            var goals = stepState.levelData.collectList_;
            // Candidate cells by preference: 0 bare cells and ordinary stones, 1 ordinary stones
            // that are goals, 2 bonuses, 3 AsBlock, 4 Dropdown. The draw is among the first list
            // that has any: with none in 0, two in 1 and three in 2, it is between the two goal
            // stones.
            var classes = new List<Vector2Int>[5];
            for (int i = 0; i < 5; i++) classes[i] = new List<Vector2Int>();
            for (int y = 0; y < stepState.height; y++)
            for (int x = 0; x < stepState.width; x++)
            {
                var p = new Vector2Int(x, y);
                var cell = stepState.GetCell(p);
                if (cell == null || cell.blockData != null) continue;
                if (cell.stuffData != null && cell.stuffData.type != Data.StuffData.Type.Tile) continue;
                if (!HasMist(stepState, new Vector2Int(x + 1, y)) && !HasMist(stepState, new Vector2Int(x - 1, y)) &&
                    !HasMist(stepState, new Vector2Int(x, y + 1)) && !HasMist(stepState, new Vector2Int(x, y - 1))) continue;
                var def = stepState.GetStone(p)?.stoneData;
                int cls;
                if (def == null) cls = 0;
                else if (def.type == StoneType.Normal)
                    cls = goals != null && IsGoal(goals, def) ? 1 : 0;
                else if (Data.StoneData.IsBonusType(def.type)) cls = 2;
                else if (def.type == StoneType.AsBlock) cls = 3;
                else if (def.type == StoneType.Dropdown) cls = 4;
                else continue;
                classes[cls].Add(p);
            }
            List<Vector2Int>? chosen = null;
            foreach (var c in classes) if (c.Count > 0) { chosen = c; break; }
            if (chosen == null) return false;
            var target = chosen[_m._random.Range(0, chosen.Count)];

            var fx = _m.FxFor(stepState);
            if (fx != null)
            {
                // The order down, left, up, right matches the indices of MistFxList1, and the
                // first misty side picks the effect, so both must be reordered together.
                var around = new[] { target + Vector2Int.down, target + Vector2Int.left, target + Vector2Int.up, target + Vector2Int.right };
                for (int i = 0; i < 4; i++)
                {
                    if (!HasMist(stepState, around[i])) continue;
                    var list = _m.Cfg.MistFxList1;
                    if (i < list.Count && list[i] != null) fx.AddEffectToCell(target, StepDirection.unknown, list[i], Layers.RocketFx, true, 1.5f);
                    break;
                }
            }
            var mist = mistData;
            // The placeholder blocks the cell until LaterMist's delayed call puts the mist there.
            // Without a totem config the cell gets a null block for that time.
            stepState.SetBlock(target, _m._totemConfig?.IndestructibleBlock);
            LaterMist(stepState, target, mist);

            if (mistTask && stepState.collectList != null)
            {
                // A new mist cell is one more to clear, so a mist goal grows by one.
                foreach (var g in stepState.collectList)
                    if (g.data is Data.BlockData { mist: true }) g.count++;
                if (_m._board != null) _m._signalBus?.TryFire(new M3LevelTaskUpdate(stepState.levelData, stepState, false));
            }
            return true;
        }

        // Own methods: a lambda's captures are made on entry to the method that holds it, and the
        // capture runs at every end of turn, mostly to find nothing to do.
        private void LaterMist(StepState stepState, Vector2Int target, Data.BlockData? mist) =>
            _m.Later(stepState, MistPlaceholderTime, () => stepState.SetBlock(target, mist));

        private static bool IsGoal(List<Data.CollectTaskData> goals, Data.StoneData def)
        {
            foreach (var g in goals)
                if (ReferenceEquals(g?.data, def)) return true;
            return false;
        }

        public void WaterCellCapture(StepState stepState)
        {
            if (!waterIsPresent || waterData == null) return;
            var fx = _m.FxFor(stepState);
            bool sounded = false;
            var cells = new List<Vector2Int>();
            while (true)
            {
                // Cells are gathered before any is filled, so water moves one ring per pass. In a
                // row of three with water at x = 0, the first pass fills x = 1, the second x = 2,
                // and the third finds nothing and ends the loop.
                cells.Clear();
                for (int y = 0; y < stepState.height; y++)
                for (int x = 0; x < stepState.width; x++)
                {
                    var cell = stepState.GetCell(x, y);
                    if (cell == null || cell.stuffData != null) continue;
                    if (IsWater(stepState, x + 1, y) || IsWater(stepState, x - 1, y) || IsWater(stepState, x, y + 1) || IsWater(stepState, x, y - 1))
                        cells.Add(new Vector2Int(x, y));
                }
                if (cells.Count == 0) break;
                if (!sounded && fx != null) { _m.PlaySound(SMSoundName.M3_WATER_AT_CELL); sounded = true; }
                foreach (var p in cells)
                {
                    fx?.StartWaterEffect(p, _m.Cfg.WaterBottomFx1, _m.Cfg.WaterUpperFx1);
                    stepState.SetStuff(p, waterData);
                    if (stepState.GetStone(p)?.stoneData?.type == StoneType.Static)
                    {
                        if (fx != null) _m.PlaySound(SMSoundName.M3_FISH_CATCH);
                        stepState.RemoveStone(p, true, true, false, true);
                        fishCatch = true;
                    }
                }
            }
            fx?.UpdateAllWater();
        }

        // The chains belong to the board they were built on; a plain copy (move analysis) drains
        // chains of its own, so simulating a move never shortens the chains of the live board.
        private StepState? _pipesOwner;
        private readonly System.Runtime.CompilerServices.ConditionalWeakTable<StepState, List<TBlockPipes>> _copyPipes = new();

        public void InitBlockPipes(StepState stepState)
        {
            _pipesOwner = stepState;
            blockPipes = BuildPipes(stepState);
        }

        private List<TBlockPipes> BuildPipes(StepState stepState)
        {
            var list = new List<TBlockPipes>();
            for (int y = 0; y < stepState.height; y++)
            for (int x = 0; x < stepState.width; x++)
            {
                if (stepState.GetCell(x, y)?.blockData?.subType != BlockSubType.PipeBegin) continue;
                var chain = new TBlockPipes(_m);
                chain.Init(stepState, new Vector2Int(x, y));
                list.Add(chain);
            }
            return list;
        }

        private List<TBlockPipes> PipesOf(StepState stepState)
        {
            // Before any InitBlockPipes, and when the live board has no chains, every state gets
            // the shared list, which saves scanning each copy. Otherwise a copy's chains are built
            // from its own cells on first use and reused for as long as that copy lives.
            if (_pipesOwner == null || ReferenceEquals(stepState, _pipesOwner)) return blockPipes;
            if (blockPipes.Count == 0) return blockPipes;
            return _copyPipes.GetValue(stepState, BuildPipes);
        }

        public void HitBlockPipes(StepState stepState, Vector2Int pos)
        {
            foreach (var chain in PipesOf(stepState)) chain.OnHit(pos);
        }

        public void ResetHitBlockPipes() { }

        public void TestPipes(StepState stepState)
        {
            foreach (var chain in PipesOf(stepState)) chain.EraseNext(stepState);
        }
    }
}
