/*
 * Applies hits to obstacles (blocks, chains, ice, fences, sand) on and beside the cells of a
 * clear. The public methods forward to DamagePart, which works directly on the caller's list: a
 * cell whose obstacle absorbed the hit is taken out, so a later RemoveList spares its stone. Hits
 * therefore have to run before the removal. The delayed forms go through the board's scheduler
 * when RunsLater allows it and otherwise run at once.
 */
using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;
using BlockSubType = Data.BlockData.SubType;

/// <summary>Hits on obstacles around cleared stones.</summary>
public partial class StepMaker
{
    /// <summary>
    /// Gives the order in which neighbours are hit. Each value also serves, cast to int, as an
    /// index into directionVector2I, so the enum and that table must stay in step.
    /// </summary>
    private static readonly StepDirection[] Sides = { StepDirection.up, StepDirection.right, StepDirection.down, StepDirection.left };

    /// <summary>Hits for the cells of a figure; drops from the list the cells whose obstacle took the hit.</summary>
    public void RemoveBlockForFigure(StepState stepState, List<Vector2Int> stones) => _damage.RemoveBlockForFigure(stepState, stones);

    /// <summary>Hits for the cells of a bonus area; drops from the list the cells whose obstacle took the hit.</summary>
    public void RemoveBlockForBonus(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos, bool destroyFence, bool kite) => _damage.RemoveBlockForBonus(stepState, stones, bonus, bonusPos, destroyFence, kite);

    /// <summary>Bonus hits after a delay on the live board, at once on a copy; the caller removes the stones.</summary>
    public void RemoveBlockForBonusDelay(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos, bool destroyFence, float delay) => _damage.RemoveBlockForBonusDelay(stepState, stones, bonus, bonusPos, destroyFence, delay);

    /// <summary>Bonus hits and then the removal of what remains, after a delay on the live board, at once on a copy.</summary>
    public void RemoveBlockForBonusDelayAndRemoveList(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos,
        bool destroyFence, float delay, bool kite) => _damage.RemoveBlockForBonusDelayAndRemoveList(stepState, stones, bonus, bonusPos, destroyFence, delay, kite);

    /// <summary>
    /// Cells in except are spared, and null spares none. Call it while the stone is still at pos.
    /// </summary>
    public void CheckSand(StepState stepState, Vector2Int pos, List<Vector2Int>? except) => _damage.CheckSand(stepState, pos, except);

    public void RemoveFenceForBonus(StepState stepState, List<Vector2Int> positions) => _damage.RemoveFenceForBonus(stepState, positions);

    /// <summary>
    /// Both ends lie on one row, and left.x must not exceed right.x. With noLast the outer sides of
    /// the two end cells stay untouched.
    /// </summary>
    public void RemoveHorFenceForBug(StepState stepState, Vector2Int left, Vector2Int right, bool noLast) => _damage.RemoveHorFenceForBug(stepState, left, right, noLast);

    /// <summary>
    /// Both ends lie in one column, and down.y must not exceed up.y; noLast works as in the
    /// horizontal form.
    /// </summary>
    public void RemoveVerFenceForBug(StepState stepState, Vector2Int down, Vector2Int up, bool noLast) => _damage.RemoveVerFenceForBug(stepState, down, up, noLast);

    private sealed partial class DamagePart
    {
        private readonly StepMaker _m;

        internal DamagePart(StepMaker m) => _m = m;

        /// <summary>
        /// Each cell is hit itself and then passes hits to its four neighbours. Neighbours that
        /// belong to the figure are not filtered out, and an obstacle in the inner corner of an L
        /// touches two cells and is tested once from each.
        /// </summary>
        public void RemoveBlockForFigure(StepState stepState, List<Vector2Int> stones)
        {
            // Collected separately, because a list must not be changed while foreach runs over it,
            // and created only when needed.
            List<Vector2Int>? kept = null;
            foreach (var p in stones)
            {
                var cell = stepState.GetCell(p);
                // A covered cell takes no hit and passes none on, but it stays in the list.
                if (cell == null || cell.coverData != null) continue;
                if (stepState.TestBlock(p, BlockType.Chain, null, StepDirection.unknown))
                {
                    (kept ??= new List<Vector2Int>()).Add(p);
                    // A chain uses up the whole effect of its cell: the tile below and the
                    // neighbours are not hit, and the stone remains.
                    continue;
                }
                stepState.TestTile(p);
                var s = stepState.GetStone(p)?.stoneData;
                foreach (var side in Sides)
                {
                    var n = p + directionVector2I[(int)side];
                    var nCell = stepState.GetCell(n);
                    if (nCell == null || nCell.coverData != null) continue;
                    // A fence between the two cells shields the neighbour's block from this side;
                    // another cell of the figure may still reach it.
                    if (nCell.blockData != null && IsFence(cell, nCell, side, false)) continue;
                    stepState.TestAsBlock(n, false);
                    stepState.TestBlock(n, BlockType.Normal, s, StepDirection.unknown);
                    stepState.TestBlock(n, BlockType.Ice, s, StepDirection.unknown);
                    // Only this kind is told the side the hit came from.
                    stepState.TestBlock(n, BlockType.Indestructible, s, side);
                }
            }
            _m.TestPipes(stepState);
            if (kept != null) stones.RemoveAll(kept.Contains);
        }

        /// <summary>
        /// Differs from the figure form in that obstacles on the cells are hit directly, and
        /// neighbours only in selected cases. The list is changed in place: bonusPos may be added,
        /// and cells that absorb the hit are dropped.
        /// </summary>
        public void RemoveBlockForBonus(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos, bool destroyFence, bool kite)
        {
            bool hasBonusPos = bonusPos != Vector2Int.none;
            _m._hooks.Totems.DamageBlockForBonus();
            // The pieces live on the played board; simulations on copies must not hit them.
            bool live = IsLive(stepState);
            if (kite && hasBonusPos && live) _m._hooks.Totems.DoHitTotem(bonusPos, true);
            // The bonus's own cell must take part in the hits and in any removal that follows,
            // even if the caller left it out.
            if (hasBonusPos && !stones.Contains(bonusPos)) stones.Add(bonusPos);
            // Drops the cells of open indestructible ice, in place and in order (no closure per hit).
            int keep = 0;
            // With [A, ice, B], A and B are written to places 0 and 1, keep ends at 2 and the
            // leftover third entry is cut. Once out of the list, such ice can still be hit from
            // the side as a neighbour below, where the direction of the hit is known.
            for (int k = 0; k < stones.Count; k++)
            {
                var p = stones[k];
                var c = stepState.GetCell(p);
                if (c != null && c.coverData == null && c.blockData != null && c.blockData.subType == BlockSubType.IndestructibleIce) continue;
                stones[keep++] = p;
            }
            stones.RemoveRange(keep, stones.Count - keep);

            List<Vector2Int>? kept = null;
            foreach (var p in stones)
            {
                // A hit taken here ends the work for this cell, fence included. The cell stays in
                // the list, so its stone is still up for removal. On a copy the hook is not
                // called.
                if (live && _m._hooks.Locusts.DoHit(p)) continue;
                var cell = stepState.GetCell(p);
                if (cell == null || cell.coverData != null) continue;
                // The first test that succeeds stops the chain, so a cell loses at most one
                // obstacle per pass and its stone is kept.
                if (stepState.TestAsBlock(p, true)
                    || stepState.TestBlock(p, BlockType.Chain, null, StepDirection.unknown)
                    || stepState.TestBlock(p, BlockType.Normal, null, StepDirection.unknown)
                    || stepState.TestBlock(p, BlockType.Ice, null, StepDirection.unknown))
                {
                    (kept ??= new List<Vector2Int>()).Add(p);
                }
                else if (!stepState.TestBlock(p, BlockType.Indestructible, null, StepDirection.unknown))
                {
                    // Reached only if nothing on the cell took the hit. An indestructible block
                    // that did take it protects the tile and the neighbours, yet its cell stays in
                    // the list.
                    stepState.TestTile(p);
                    var stone = stepState.GetStone(p);
                    // Hits spread sideways only from normal stones and from the bonus's own cell,
                    // not from other bonuses or empty cells.
                    if ((stone?.stoneData != null && stone.stoneData.type == StoneType.Normal) || p == bonusPos)
                    {
                        foreach (var side in Sides)
                        {
                            var n = p + directionVector2I[(int)side];
                            var nCell = stepState.GetCell(n);
                            if (nCell == null || nCell.coverData != null) continue;
                            var block = nCell.blockData;
                            // Neighbours in the list get their own direct hit, so hitting them
                            // here as well would count twice.
                            if (block == null || block.falling || stones.Contains(n)) continue;
                            // Ice of either kind can be hit from the side. A normal block needs
                            // mist or a rainbow ball as the bonus: beside a cleared cell, a plain
                            // one is left alone when bonus is Normal.
                            bool qualifies = (block.type == BlockType.Indestructible && block.subType == BlockSubType.IndestructibleIce)
                                || block.type == BlockType.Ice
                                || (block.type == BlockType.Normal && (bonus == StoneType.Medallion || block.mist));
                            if (!qualifies) continue;
                            stepState.TestBlock(n, BlockType.Ice, null, StepDirection.unknown);
                            stepState.TestBlock(n, BlockType.Normal, null, StepDirection.unknown);
                            stepState.TestBlock(n, BlockType.Indestructible, null, side);
                        }
                    }
                }
                if (destroyFence) stepState.TestFence(p, true, true);
            }
            _m.TestPipes(stepState);
            if (kept != null) stones.RemoveAll(kept.Contains);
        }

        public void RemoveBlockForBonusDelay(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos, bool destroyFence, float delay)
        {
            // An empty list does nothing at all, even when bonusPos names a cell.
            if (stones.Count == 0) return;
            // The delayed call keeps the same list object, so changes made to it in the meantime
            // count, and the dropped cells are missing from it only after the hits have run.
            if (_m.RunsLater(stepState)) LaterBonusHits(stepState, stones, bonus, bonusPos, destroyFence, delay);
            else RemoveBlockForBonus(stepState, stones, bonus, bonusPos, destroyFence, false);
        }

        // The delayed forms live in methods of their own: a lambda's captures are made on entry to the method that holds it.
        private void LaterBonusHits(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos, bool destroyFence, float delay) =>
            _m._board!.Scheduler.After(delay, () => RemoveBlockForBonus(stepState, stones, bonus, bonusPos, destroyFence, false));

        public void RemoveBlockForBonusDelayAndRemoveList(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos,
            bool destroyFence, float delay, bool kite)
        {
            if (stones.Count == 0) return;
            if (_m.RunsLater(stepState)) LaterBonusHitsAndRemoval(stepState, stones, bonus, bonusPos, destroyFence, delay, kite);
            else BonusHitsAndRemoval(stepState, stones, bonus, bonusPos, destroyFence, kite);
        }

        /// <summary>
        /// Call it only after RunsLater has returned true, since _board is used without a null
        /// check.
        /// </summary>
        private void LaterBonusHitsAndRemoval(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos,
            bool destroyFence, float delay, bool kite) =>
            _m._board!.Scheduler.After(delay, () => BonusHitsAndRemoval(stepState, stones, bonus, bonusPos, destroyFence, kite));

        /// <summary>
        /// The order is essential: the hits first drop the cells whose obstacle held, and
        /// RemoveList then clears only the rest.
        /// </summary>
        private void BonusHitsAndRemoval(StepState stepState, List<Vector2Int> stones, StoneType bonus, Vector2Int bonusPos, bool destroyFence, bool kite)
        {
            RemoveBlockForBonus(stepState, stones, bonus, bonusPos, destroyFence, kite);
            stepState.RemoveList(stones, true);
        }


        public void CheckSand(StepState stepState, Vector2Int pos, List<Vector2Int>? except)
        {
            // Without a stone at pos there is nothing to clear, so callers must check before they
            // remove it.
            if (stepState.GetCell(pos) == null || stepState.GetStone(pos) == null) return;
            foreach (var side in Sides)
            {
                var n = pos + directionVector2I[(int)side];
                var c = stepState.GetCell(n);
                if (c == null || c.coverData != null || c.blockData == null) continue;
                // Only resting ice reacts; falling blocks and other types are passed over.
                if (c.blockData.type != BlockType.Ice || c.blockData.falling) continue;
                if (except != null && except.Contains(n)) continue;
                stepState.TestBlock(n, BlockType.Ice, null, StepDirection.unknown);
            }
        }

        public void RemoveFenceForBonus(StepState stepState, List<Vector2Int> positions)
        {
            foreach (var p in positions) stepState.TestFence(p, true, true);
        }

        /// <summary>
        /// Tests the left and right side of each cell from left.x to right.x, both included. For
        /// cells 2 to 4 with noLast, the left side of 2 and the right side of 4 are skipped and the
        /// sides between are tested. If the line is a single cell, noLast has no effect and both
        /// sides are tested.
        /// </summary>
        public void RemoveHorFenceForBug(StepState stepState, Vector2Int left, Vector2Int right, bool noLast)
        {
            for (int x = left.x; x <= right.x; x++)
            {
                var p = new Vector2Int(x, left.y);
                if (!(noLast && x == left.x && left.x != right.x)) stepState.TestOneFence(p, new Vector2Int(-1, 0));
                if (!(noLast && x == right.x && left.x != right.x)) stepState.TestOneFence(p, new Vector2Int(1, 0));
            }
        }

        /// <summary>
        /// The same walk upwards, with larger y being higher. For cells 1 to 3 with noLast, the top
        /// of 3 and the bottom of 1 are skipped.
        /// </summary>
        public void RemoveVerFenceForBug(StepState stepState, Vector2Int down, Vector2Int up, bool noLast)
        {
            for (int y = down.y; y <= up.y; y++)
            {
                var p = new Vector2Int(down.x, y);
                if (!(noLast && y == up.y && down.y != up.y)) stepState.TestOneFence(p, new Vector2Int(0, 1));
                if (!(noLast && y == down.y && down.y != up.y)) stepState.TestOneFence(p, new Vector2Int(0, -1));
            }
        }
    }
}
