/*
 * Resolves the swap of two bonus stones into one joint effect. ActivateSuperBonus tests the stone
 * types in a fixed priority and hands the pair to the method for that pairing. That method
 * collects the cells in reach, shows effects when FxFor gives an effects object, consumes the pair
 * and passes the cells on so that obstacles are hit and stones removed. Whatever is needed from
 * the two stones (type, direction, effect) has to be read before the pair is consumed. Delays
 * passed along the way keep the hits in step with the effects, and HoldNextMove keeps the next
 * move back meanwhile.
 */
using Vela.Brindle.Models.Installers;
using StoneType = Data.StoneData.Type;
using Layers = ELayers;

/// <summary>Two bonuses swapped into each other fire as one combined bonus.</summary>
public partial class StepMaker
{
    /// <summary>
    /// An empty cell or a stone without data gives false, so callers can pass the result of
    /// GetStone unchecked.
    /// </summary>
    private static bool Is(StepState.Stone? s, StoneType t) => s?.stoneData != null && s.stoneData.type == t;

    /// <summary>Takes both stones of the pair off the board, counting them, sand first.</summary>
    private static void ConsumePair(StepState stepState, Vector2Int a, Vector2Int b, List<Vector2Int> area)
    {
        // The sand check has to come before RemoveStone for the same cell, because CheckSand
        // returns at once when the cell holds no stone. Ice inside area is left out here, since
        // the area hits that follow reach it directly and it would otherwise be struck twice.
        CheckSandStatic(stepState, a, area);
        stepState.TestCollectStone(a);
        stepState.onStoneDestroy(a);
        // Both destroy notices go out while both stones are still on the board; only then is the
        // first one removed.
        stepState.onStoneDestroy(b);
        stepState.RemoveStone(a, false, false, false, true);
        CheckSandStatic(stepState, b, area);
        stepState.TestCollectStone(b);
        stepState.RemoveStone(b, false, false, false, true);
    }

    /// <summary>
    /// Goes through the step maker held by the state, because this helper is static. If that object
    /// is not a StepMaker, no sand is checked.
    /// </summary>
    private static void CheckSandStatic(StepState stepState, Vector2Int pos, List<Vector2Int> except) =>
        (stepState.stepMaker as StepMaker)?.CheckSand(stepState, pos, except);

    /// <summary>The pair leaves without sand checks, then the tiles under both are hit.</summary>
    private static void ConsumePairRainbow(StepState stepState, Vector2Int a, Vector2Int b)
    {
        stepState.TestCollectStone(a);
        stepState.TestCollectStone(b);
        stepState.onStoneDestroy(a);
        stepState.onStoneDestroy(b);
        stepState.RemoveStone(a, false, false, false, true);
        stepState.RemoveStone(b, false, false, false, true);
        stepState.TestTile(a);
        stepState.TestTile(b);
    }

    /// <summary>
    /// One straight arm of a rocket blast. It keeps what AddRocketEffect needs, so that arms can be
    /// computed at once and drawn later from scheduled callbacks.
    /// </summary>
    private readonly struct HalfLine
    {
        public readonly Vector2Int From, End;
        public readonly bool Breaker;
        public readonly StepDirection Direction;
        public HalfLine(Vector2Int from, Vector2Int end, bool breaker, StepDirection direction) { From = from; End = end; Breaker = breaker; Direction = direction; }
    }

    /// <summary>
    /// Computes one arm and, through the AddLine call, also puts its cells into area, so calling it
    /// matters even when the returned struct is only used for effects. Any direction other than
    /// left, right or up is treated as down.
    /// </summary>
    private static HalfLine Half(List<Vector2Int> area, StepState s, Vector2Int from, StepDirection d)
    {
        bool b;
        Vector2Int end = d switch
        {
            StepDirection.left => AddLineLeft(area, s, from, out b),
            StepDirection.right => AddLineRight(area, s, from, out b),
            StepDirection.up => AddLineUp(area, s, from, out b),
            _ => AddLineDown(area, s, from, out b),
        };
        return new HalfLine(from, end, b, d);
    }

    /// <summary>Chooses and fires the combination of the pair; fromStone now lies at toPos, toStone at fromPos.</summary>
    public virtual void ActivateSuperBonus(StepState stepState, StepState.Stone fromStone, Vector2Int toPos, StepDirection toDirection,
        StepState.Stone toStone, Vector2Int fromPos, StepDirection fromDirection) => _bonuses.ActivateSuperBonus(stepState, fromStone, toPos, toDirection, toStone, fromPos, fromDirection);

    /// <summary>A rainbow ball with anything; list = [the other stone's cell, the rainbow ball's cell].</summary>
    public bool SuperMedallion(List<Vector2Int> activeStone, StepState stepState) => _bonuses.SuperMedallion(activeStone, stepState);

    /// <summary>A rocket with a rocket, bomb, big bomb or kite; list = [the rocket's cell, the other cell]; c = where the moved stone landed.</summary>
    public bool SuperBug(List<Vector2Int> activeStone, Vector2Int activatePos, StepState stepState) => _bonuses.SuperBug(activeStone, activatePos, stepState);

    /// <summary>A big bomb with a big bomb, bomb or kite; list = [the big bomb's cell, the other cell].</summary>
    public bool SuperBigBoom(List<Vector2Int> activeStone, Vector2Int activatePos, StepState stepState) => _bonuses.SuperBigBoom(activeStone, activatePos, stepState);

    private sealed partial class BonusPart
    {
        /// <summary>
        /// Priority is rainbow ball, rocket, big bomb, then bomb and kite, so a rocket with a big
        /// bomb is handled as a rocket pair and never reaches SuperBigBoom. The stones have already
        /// changed places: if toStone is the rainbow ball it lies at fromPos, and the list becomes
        /// [toPos, fromPos], with the other stone first and the ball second.
        /// </summary>
        public void ActivateSuperBonus(StepState stepState, StepState.Stone fromStone, Vector2Int toPos, StepDirection toDirection,
            StepState.Stone toStone, Vector2Int fromPos, StepDirection fromDirection)
        {
            if (Is(toStone, StoneType.Medallion)) { SuperMedallion(new List<Vector2Int> { toPos, fromPos }, stepState); return; }
            if (Is(fromStone, StoneType.Medallion)) { SuperMedallion(new List<Vector2Int> { fromPos, toPos }, stepState); return; }
            // SuperBug returns false for a partner it does not know, without touching the board,
            // and the checks below then get their turn. A rocket swapped with a plain stone falls
            // through all of them and nothing fires.
            if (Is(toStone, StoneType.Bug) && SuperBug(new List<Vector2Int> { fromPos, toPos }, toPos, stepState)) return;
            if (Is(fromStone, StoneType.Bug) && SuperBug(new List<Vector2Int> { toPos, fromPos }, toPos, stepState)) return;
            // Unlike SuperBug, SuperBigBoom accepts any partner, so no fall-through is needed
            // here.
            if (Is(toStone, StoneType.BigBoom)) { SuperBigBoom(new List<Vector2Int> { fromPos, toPos }, toPos, stepState); return; }
            if (Is(fromStone, StoneType.BigBoom)) { SuperBigBoom(new List<Vector2Int> { toPos, fromPos }, toPos, stepState); return; }

            bool fromBomb = Is(fromStone, StoneType.MiddleBoom), toBomb = Is(toStone, StoneType.MiddleBoom);
            bool fromKite = Is(fromStone, StoneType.SmallBoom), toKite = Is(toStone, StoneType.SmallBoom);
            if (fromBomb && toBomb) BombAndBomb(stepState, fromPos, toPos);
            else if ((fromBomb && toKite) || (fromKite && toBomb))
            {
                // fromStone lies at toPos, toStone at fromPos.
                var bombPos = fromBomb ? toPos : fromPos;
                // Example: if fromStone is the bomb it landed on toPos, so the kite is at fromPos.
                // If fromStone is the kite, the two are the other way round.
                var kitePos = fromBomb ? fromPos : toPos;
                BombAndKite(stepState, bombPos, kitePos, toPos);
            }
            else if (fromKite && toKite) KiteAndKite(stepState, fromPos, toPos);
        }

        /// <summary>Removes the stones of a list after the delay on the live board, at once on a copy.</summary>
        private void RemoveListLater(StepState stepState, List<Vector2Int> list, float delay)
        {
            // The list is copied because the callback may run after the caller has changed or
            // reused its own list.
            if (list.Count == 0) return;
            var copy = new List<Vector2Int>(list);
            _m.Later(stepState, delay, () => stepState.RemoveList(copy, true));
        }

        /// <summary>
        /// Turns the stones of one colour into copies of the partner bonus and then sets them off
        /// one after another. With a second rainbow ball as partner it clears the board through
        /// DoubleRainbow instead. It returns true in every case.
        /// </summary>
        public bool SuperMedallion(List<Vector2Int> activeStone, StepState stepState)
        {
            var fx = _m.FxFor(stepState);
            var otherPos = activeStone[0];
            var ballPos = activeStone[1];
            var other = stepState.GetStone(otherPos);
            if (Is(other, StoneType.Medallion))
            {
                DoubleRainbow(stepState, activeStone, fx);
                return true;
            }

            var otherDef = other?.stoneData;
            // A rocket works on the result of CloneStone because SetDirection is called on it
            // again for each converted cell; other partners are only passed along and never
            // altered here.
            Data.StoneData? bonusDef = otherDef == null ? null : otherDef.type == StoneType.Bug ? otherDef.CloneStone() : otherDef;
            if (otherDef?.type == StoneType.Bug) BugHide(otherPos, stepState);
            // The pair goes before the colour is counted, so the choice is made on the board
            // without these two stones.
            ConsumePairRainbow(stepState, otherPos, ballPos);
            var area = new List<Vector2Int>();
            AddMaxCountStone(area, stepState);
            // With no coloured stones left, or no data for the partner, the swap ends here: the
            // pair is already gone and nothing is converted.
            if (area.Count == 0 || bonusDef == null) return true;
            // The first cell decides the colour; the next call then adds the stones of that colour
            // which are not in the list yet.
            var colour = stepState.GetStone(area[0])?.stoneData;
            AddOnlyNewListPosition(area, stepState.GetAllStoneByStoneData(colour, true, true));
            var (glow, beam) = RainbowTemplates(colour?.name);
            bool isRocket = bonusDef.type == StoneType.Bug;

            // Time at which the converted stones begin to go off. Both branches set it: from the
            // beam duration when effects are shown, from the summed delays otherwise.
            float D;
            if (fx != null)
            {
                bool fast = _m.BonusAfterWin;
                float d = MedallionDuration(area.Count, fast);
                fx.AddMedallionEffect(ballPos, area, _m.Cfg.RainbowWorkFastFx1, _m.Cfg.RainbowExplosionFx1, glow, beam, fast, bonusDef, d);
                for (int k = 0; k < area.Count; k++)
                {
                    // A local per pass, so that each callback keeps its own cell.
                    var p = area[k];
                    if (p == ballPos || stepState.GetStone(p)?.stoneData == null) continue;
                    _m._board?.Scheduler.After(MedallionBeamArrival(k, fast), () =>
                    {
                        // The stone is looked up again because the board may have changed between
                        // scheduling and the arrival of the beam; an emptied cell gets no bonus.
                        if (stepState.GetStone(p)?.stoneData == null) return;
                        // The direction is drawn when the beam lands, so each converted rocket
                        // gets its own random one.
                        if (isRocket) bonusDef.SetDirection((StepDirection)_m._random.Range(0, 4));
                        stepState.RemoveStone(p, true, false, false, false);
                        stepState.AddStoneDelay(p, bonusDef, _m.removeListDelay);
                    });
                }
                D = d;
            }
            else
            {
                // Without effects, removals and placements alternate at steps of removeListDelay,
                // called r here. The first cell is emptied at r and filled at 2r, the second
                // emptied at 3r and filled at 4r. Two cells therefore leave t at 5r, after the
                // last placement.
                float t = _m.removeListDelay;
                foreach (var p in area)
                {
                    // Stones under a block are not converted, and they use up no time in the
                    // sequence.
                    if (stepState.GetCell(p)?.blockData != null) continue;
                    if (isRocket) bonusDef.SetDirection((StepDirection)_m._random.Range(0, 4));
                    stepState.RemoveStoneDelay(p, t, false);
                    t += _m.removeListDelay;
                    stepState.AddStoneDelay(p, bonusDef, t);
                    t += _m.removeListDelay;
                }
                D = t;
            }
            // The chain of explosions: each cell is removed one removeListDelay after the one
            // before, starting at D. With D at 5r and two cells, the removals fall at 5r and 6r.
            // Cells that hold a block are passed over, as their stones are held by it.
            foreach (var p in area)
            {
                if (stepState.GetCell(p)?.blockData != null) continue;
                stepState.RemoveStoneDelay(p, D, true);
                D += _m.removeListDelay;
            }
            return true;
        }

        /// <summary>
        /// Hits the whole board at once but removes the stones only after 1.2 seconds, giving the
        /// explosion effect time to play. The list starts with the pair so that its two leading
        /// entries can be cut off again once the pair has been consumed.
        /// </summary>
        private void DoubleRainbow(StepState stepState, List<Vector2Int> activeStone, IBoardEffects? fx)
        {
            if (fx != null) _m._board?.Scheduler.After(1.0f, () => ExplosionSound(1));
            var area = new List<Vector2Int>(activeStone);
            for (int x = 0; x < stepState.width; x++)
            for (int y = 0; y < stepState.height; y++)
            {
                var p = new Vector2Int(x, y);
                var cell = stepState.GetCell(p);
                // Covered cells are left out altogether: no hit, and their stones stay.
                if (cell == null || cell.coverData != null) continue;
                if (cell.blockData != null)
                {
                    // Each call names one block type, so all four are tried to reach whatever kind
                    // is there. A cell with a block is not added to area, so this blast spends
                    // itself on the block and leaves a stone beneath it alone.
                    stepState.TestBlock(p, Data.BlockData.Type.Normal, null, StepDirection.unknown);
                    stepState.TestBlock(p, Data.BlockData.Type.Chain, null, StepDirection.unknown);
                    stepState.TestBlock(p, Data.BlockData.Type.Ice, null, StepDirection.unknown);
                    stepState.TestBlock(p, Data.BlockData.Type.Indestructible, null, StepDirection.unknown);
                }
                else if (stepState.GetStone(p) != null)
                {
                    stepState.TestTile(p);
                    area.Add(p);
                }
            }
            // Pipes are tested once, after the hits on all cells.
            _m.TestPipes(stepState);
            fx?.AddEffectToCell(activeStone[0], StepDirection.unknown, _m.Cfg.RainbowDoubleFx1, Layers.RocketFx, true, 3f);
            ConsumePairRainbow(stepState, activeStone[0], activeStone[1]);
            area.RemoveRange(0, 2);
            RemoveListLater(stepState, area, 1.2f);
            // Longer than the 1.2 second removal delay, so the stones are gone before the next
            // move is released.
            _m.HoldNextMove(stepState, 2.0f);
        }

        /// <summary>
        /// Chooses by the partner in the second list entry, which must still be on the board. Both
        /// bomb sizes give the same wide cross. False means that nothing was changed, and
        /// ActivateSuperBonus relies on that to try other pairings.
        /// </summary>
        public bool SuperBug(List<Vector2Int> activeStone, Vector2Int activatePos, StepState stepState)
        {
            var other = stepState.GetStone(activeStone[1])?.stoneData?.type;
            switch (other)
            {
                case StoneType.Bug: RocketAndRocket(stepState, activeStone, activatePos); return true;
                case StoneType.MiddleBoom:
                case StoneType.BigBoom: RocketAndBomb(stepState, activeStone, activatePos); return true;
                case StoneType.SmallBoom: RocketAndKite(stepState, activeStone, activatePos); return true;
                default: return false;
            }
        }

        /// <summary>
        /// Fires a full cross, one row and one column, from the landing cell c, whatever directions
        /// the two rockets had. The arm ends serve three purposes: the flight effects, the range of
        /// fences to open and, through area, the cells to hit.
        /// </summary>
        private void RocketAndRocket(StepState stepState, List<Vector2Int> list, Vector2Int c)
        {
            var fx = _m.FxFor(stepState);
            if (fx != null) _m.PlaySound(SMSoundName.M3_COMBO_ROCKETS);
            BugHide(list[0], stepState);
            var area = new List<Vector2Int>(list);
            var left = AddLineLeft(area, stepState, c, out bool lb);
            var right = AddLineRight(area, stepState, c, out bool rb);
            var up = AddLineUp(area, stepState, c, out bool ub);
            var down = AddLineDown(area, stepState, c, out bool db);
            if (fx != null)
            {
                var cfg = _m.Cfg;
                fx.StartStoneAnimation(c, "Hide", StepDirection.unknown);
                // Only the first arm carries the start effect; the other three pass null so that
                // it plays once and not four times.
                fx.AddRocketEffect(c, left, lb, StepDirection.left, cfg.RocketStartFx1, cfg.RocketFlyFx1, cfg.RocketExplosionFx1);
                fx.AddRocketEffect(c, right, rb, StepDirection.right, null, cfg.RocketFlyFx1, cfg.RocketExplosionFx1);
                fx.AddRocketEffect(c, down, db, StepDirection.down, null, cfg.RocketFlyFx1, cfg.RocketExplosionFx1);
                fx.AddRocketEffect(c, up, ub, StepDirection.up, null, cfg.RocketFlyFx1, cfg.RocketExplosionFx1);
                fx.AddEffectList(area, StepDirection.unknown, cfg.FieldGlowFx1, Layers.FieldGlowFx);
            }
            _m.RemoveHorFenceForBug(stepState, left, right, false);
            // The lower end must come first, because the loop inside counts upwards from it. With
            // the ends exchanged it would not run at all.
            _m.RemoveVerFenceForBug(stepState, down, up, false);
            ConsumePair(stepState, list[0], list[1], area);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, c, false, _m.rocketRemoveListDelay, false);
            _m.HoldNextMove(stepState, _m.rocketNextMoveDelay);
        }

        /// <summary>
        /// Fires a cross three cells wide. With c at (4,4) it covers rows 3 to 5 and columns 3 to
        /// 5, each as far as the arms reach.
        /// </summary>
        private void RocketAndBomb(StepState stepState, List<Vector2Int> list, Vector2Int c)
        {
            var fx = _m.FxFor(stepState);
            if (fx != null) ExplosionSound(1);
            BugHide(list[0], stepState);
            var area = new List<Vector2Int>(list);
            var above = new Vector2Int(c.x, c.y + 1);
            var below = new Vector2Int(c.x, c.y - 1);
            var rightOf = new Vector2Int(c.x + 1, c.y);
            var leftOf = new Vector2Int(c.x - 1, c.y);
            // The order matters, because the effects below pick arms by index: 0 and 1 are the
            // middle row, 2 and 3 the middle column, 4 to 7 the outer rows, and 8 to 11 the outer
            // columns.
            var h = new[]
            {
                Half(area, stepState, c, StepDirection.left), Half(area, stepState, c, StepDirection.right),
                Half(area, stepState, c, StepDirection.up), Half(area, stepState, c, StepDirection.down),
                Half(area, stepState, above, StepDirection.left), Half(area, stepState, below, StepDirection.left),
                Half(area, stepState, above, StepDirection.right), Half(area, stepState, below, StepDirection.right),
                Half(area, stepState, rightOf, StepDirection.up), Half(area, stepState, leftOf, StepDirection.up),
                Half(area, stepState, rightOf, StepDirection.down), Half(area, stepState, leftOf, StepDirection.down),
            };
            if (fx != null && _m._board != null)
            {
                var cfg = _m.Cfg;
                fx.AddEffectToCell(c, StepDirection.unknown, cfg.RocketAndBombExplosionFx1, Layers.RocketFx, true, 3f);
                fx.AddEffectList(area, StepDirection.unknown, cfg.FieldGlowFx1, Layers.FieldGlowFx);
                void Fly(HalfLine l) => fx.AddRocketEffect(l.From, l.End, l.Breaker, l.Direction, null, cfg.RocketAndBombFlyFx1, cfg.RocketExplosionFx1);
                var s = _m._board.Scheduler;
                // The rows fly first (0.47 and 0.50 seconds) and the columns second (0.88 and
                // 0.91), the middle line just ahead of its neighbours. All of this starts before
                // the hits at 1.0 second, so a change to one of these times needs a look at the
                // others.
                s.After(0.47f, () => { Fly(h[0]); Fly(h[1]); ExplosionSound(0); });
                s.After(0.50f, () => { Fly(h[4]); Fly(h[5]); Fly(h[6]); Fly(h[7]); });
                s.After(0.88f, () => { Fly(h[3]); Fly(h[2]); ExplosionSound(0); });
                s.After(0.91f, () => { Fly(h[10]); Fly(h[11]); Fly(h[8]); Fly(h[9]); });
            }
            _m.RemoveFenceForBonus(stepState, area);
            ConsumePair(stepState, list[0], list[1], area);
            // The tiles under the pair are hit here by hand, since the two leading entries are cut
            // from area before the delayed hits.
            stepState.TestTile(list[0]);
            stepState.TestTile(list[1]);
            area.RemoveRange(0, Math.Min(2, area.Count));
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, c, false, 1.0f, false);
            _m.HoldNextMove(stepState, 1.5f);
        }

        /// <summary>
        /// Works in two stages: a small plus-shaped blast around the kite at once, then a flight to
        /// a target where a rocket line goes off. The blast is centred on the kite's cell, while
        /// the flight starts from the landing cell c, which may be the rocket's.
        /// </summary>
        private void RocketAndKite(StepState stepState, List<Vector2Int> list, Vector2Int c)
        {
            var fx = _m.FxFor(stepState);
            // Read now, because ConsumePair takes the rocket away and the line at the target still
            // needs its direction.
            var rocket = stepState.GetStone(list[0])?.stoneData;
            var rocketDirection = rocket?.direction ?? StepDirection.unknown;
            var kitePos = list[1];
            BugHide(list[0], stepState);
            if (fx != null)
            {
                ExplosionSound(2);
                fx.AddRemoveEffect(kitePos, StepDirection.unknown, true);
            }
            var area = new List<Vector2Int>(list);
            AddStone(area, stepState, kitePos + Vector2Int.up);
            AddStone(area, stepState, kitePos + Vector2Int.left);
            AddStone(area, stepState, kitePos + Vector2Int.down);
            AddStone(area, stepState, kitePos + Vector2Int.right);
            fx?.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveFenceForBonus(stepState, area);
            ConsumePair(stepState, list[0], list[1], area);
            _m.RemoveBlockForBonus(stepState, area, StoneType.Normal, kitePos, false, false);
            // The blast is finished before the launch, so the target is chosen on the board as it
            // stands afterwards.
            stepState.RemoveList(area, true);

            var target = LaunchKiteFrom(stepState, c, fx);
            // No cell at the target means there is nowhere for the line to go; the near blast has
            // still taken place.
            if (stepState.GetCell(target) != null)
            {
                var line = new List<Vector2Int>();
                var rl = BuildRocketLine(line, stepState, target, rocketDirection);
                if (fx != null) _m._board?.Scheduler.After(1.1f, () => { ExplosionSound(0); ShowRocketLine(fx, target, rl); });
                // Vector2Int.none says that there is no bonus cell, so none is added to the line.
                // The hits wait 1.6 seconds, half a second after the line effect starts at 1.1.
                _m.RemoveBlockForBonusDelayAndRemoveList(stepState, line, StoneType.Normal, Vector2Int.none, false, 1.6f, false);
            }
            _m.HoldNextMove(stepState, 1.6f);
        }

        /// <summary>A kite flight from a cell: target, effects and the hit after the flight.</summary>
        private Vector2Int LaunchKiteFrom(StepState stepState, Vector2Int from, IBoardEffects? fx) => LaunchKite(stepState, from, fx, false);

        /// <summary>
        /// The shape depends on the partner: a kite gives a full row and column plus a 5x5 square,
        /// another big bomb a rhombus of size 5, anything else a rhombus of size 4. It is centred
        /// on the landing cell. The partner's type is read before ConsumePair empties its cell.
        /// </summary>
        public bool SuperBigBoom(List<Vector2Int> activeStone, Vector2Int activatePos, StepState stepState)
        {
            var fx = _m.FxFor(stepState);
            var c = activatePos;
            var other = stepState.GetStone(activeStone[1])?.stoneData?.type;
            var area = new List<Vector2Int>(activeStone);
            fx?.AddRemoveEffect(c, activeStone[0], StepDirection.unknown, true);
            if (other == StoneType.SmallBoom)
            {
                AddVerLineNotBreaking(area, stepState, c);
                AddHorLineNotBreaking(area, stepState, c);
                // Called between the lines and the square on purpose: at this point area holds the
                // pair and the two lines, so the link effect does not cover the 5x5 cells.
                fx?.AddLinkEffectList(area, StepDirection.unknown, _m.RemoveFx, _m.Cfg.LinkRemoveFx1);
                Add5x5List(area, stepState, c);
            }
            else AddRhombusList(area, stepState, c, other == StoneType.BigBoom ? 5 : 4);
            fx?.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveFenceForBonus(stepState, area);
            ConsumePair(stepState, activeStone[0], activeStone[1], area);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, c, false, 0.5f, false);
            return true;
        }

        /// <summary>
        /// One large blast centred on the landing cell. The area does not start with the pair, so
        /// the bomb at fromPos is taken off by ConsumePair whether or not the blast reaches it.
        /// </summary>
        private void BombAndBomb(StepState stepState, Vector2Int fromPos, Vector2Int toPos)
        {
            var fx = _m.FxFor(stepState);
            if (fx != null) ExplosionSound(1);
            var area = new List<Vector2Int>();
            AddMiddleXMiddleList(area, stepState, toPos);
            if (fx != null)
            {
                fx.AddEffectToCell(toPos, StepDirection.unknown, _m.Cfg.BombAndBombExplosionFx1, Layers.RocketFx, true, 3f);
                fx.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            }
            _m.RemoveFenceForBonus(stepState, area);
            ConsumePair(stepState, fromPos, toPos, area);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, toPos, false, _m.destroyDelay, false);
            _m.HoldNextMove(stepState, 0.65f);
        }

        /// <summary>
        /// Like the rocket with a kite, but the flight ends in a rhombus of size 3. The plus is
        /// centred on the kite and the flight starts from toPos, which is the bomb's cell when the
        /// bomb was the stone moved.
        /// </summary>
        private void BombAndKite(StepState stepState, Vector2Int bombPos, Vector2Int kitePos, Vector2Int toPos)
        {
            var fx = _m.FxFor(stepState);
            if (fx != null) ExplosionSound(2);
            // Kept for the callback at 1.1 seconds, which needs the bomb's effect long after the
            // stone itself has gone.
            var bomb = stepState.GetStone(bombPos)?.stoneData;
            fx?.AddRemoveEffect(kitePos, StepDirection.unknown, true);
            var area = new List<Vector2Int> { bombPos, kitePos };
            AddStone(area, stepState, kitePos + Vector2Int.up);
            AddStone(area, stepState, kitePos + Vector2Int.left);
            AddStone(area, stepState, kitePos + Vector2Int.down);
            AddStone(area, stepState, kitePos + Vector2Int.right);
            fx?.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveFenceForBonus(stepState, area);
            ConsumePair(stepState, bombPos, kitePos, area);
            _m.RemoveBlockForBonus(stepState, area, StoneType.Normal, kitePos, false, false);
            stepState.RemoveList(area, true);

            var target = LaunchKiteFrom(stepState, toPos, fx);
            if (stepState.GetCell(target) != null)
            {
                var diamond = new List<Vector2Int>();
                AddRhombusList(diamond, stepState, target, 3);
                fx?.AddEffectList(diamond, StepDirection.unknown, _m.SlotGlowFx, Layers.FieldGlowFx);
                if (fx != null)
                    _m._board?.Scheduler.After(1.1f, () =>
                    {
                        ExplosionSound(1);
                        fx.AddEffectToCell(target, StepDirection.unknown, bomb?.removeFx, Layers.StoneFx, false, 3f);
                    });
                // The hits follow 0.1 seconds after the explosion effect at the target.
                _m.RemoveBlockForBonusDelayAndRemoveList(stepState, diamond, StoneType.Normal, Vector2Int.none, true, 1.2f, false);
            }
            _m.HoldNextMove(stepState, 1.6f);
        }

        /// <summary>
        /// A 3x3 blast at the landing cell, then three kites from there. The returned targets are
        /// not needed, because the launch itself takes care of the hit after each flight.
        /// </summary>
        private void KiteAndKite(StepState stepState, Vector2Int fromPos, Vector2Int toPos)
        {
            var fx = _m.FxFor(stepState);
            if (fx != null)
            {
                ExplosionSound(2);
                fx.AddRemoveEffect(toPos, StepDirection.unknown, true);
            }
            var area = new List<Vector2Int>();
            Add3x3List(area, stepState, toPos);
            fx?.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveFenceForBonus(stepState, area);
            ConsumePair(stepState, fromPos, toPos, area);
            _m.RemoveBlockForBonus(stepState, area, StoneType.Normal, toPos, false, false);
            // The removal comes before the launches, so the kites look for targets on a board
            // already cleared around toPos.
            stepState.RemoveList(area, true);
            for (int i = 0; i < 3; i++) LaunchKiteFrom(stepState, toPos, fx);
            _m.HoldNextMove(stepState, 1.2f);
        }
    }
}
