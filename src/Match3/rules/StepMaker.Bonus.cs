/*
 * Fires a bonus stone lying on a step state and works out which cells it hits. ActivateStone picks
 * a firing routine by the stone's type; the routine collects an area as a duplicate-free list of
 * positions, takes the bonus itself off the board, and passes the area on for removal, usually
 * after a delay. The static area builders do not change the state, while the nested BonusPart
 * holds the firing logic and its few fields and reaches the rest of StepMaker through _m. Effects
 * come from FxFor and may be null, so state changes must not depend on them.
 */
using Vela.Brindle.Models.Installers;
using StoneType = Data.StoneData.Type;
using Layers = ELayers;

/// <summary>Firing one bonus stone, the cell areas bonuses hit, and the rainbow ball's colour.</summary>
public partial class StepMaker
{
    private static readonly M3Config.StepMakerConfig NoConfig = new();

    /// <summary>Duration of a kite's flight before its target is hit.</summary>
    public const float KiteHitDelay = 1.0f;

    /// <summary>Counts the bonus for goals and takes it off the board without firing it again.</summary>
    private static void ConsumeBonusCell(StepState stepState, Vector2Int pos)
    {
        // Both calls receive just the position, so they come before RemoveStone, while the stone
        // can still be looked up there.
        stepState.TestCollectStone(pos);
        stepState.onStoneDestroy(pos);
        stepState.RemoveStone(pos, false, false, false, true);
    }

    /// <summary>The two halves of a rocket line through pos, by the rocket's facing.</summary>
    private struct RocketLine
    {
        /// <summary>
        /// The main end lies the way the rocket faces, the other end behind it. Each is the last
        /// existing cell its half reached, or the rocket's own cell when that half found nothing
        /// further.
        /// </summary>
        public Vector2Int MainEnd, OtherEnd;
        /// <summary>
        /// True when that half was stopped by a breaker cell and did not run out at the board's
        /// edge.
        /// </summary>
        public bool MainBreaker, OtherBreaker;
        public StepDirection Direction;
        /// <summary>
        /// At most one of the two is set. Both stay false when the facing is none of the four
        /// directions, and then no line is drawn.
        /// </summary>
        public bool Vertical, Horizontal;
    }

    /// <summary>Seconds the rainbow ball's beams take over a list of that many cells.</summary>
    public static float MedallionDuration(int stones, bool fast)
    {
        // Lead-in, opening, one interval per cell and a tail are added up; the fast variant halves
        // each term. Ten cells take 0.2 + 0.9 + 10 * 0.09 + 0.5 = 2.5 s, or 1.25 s when fast.
        float i = fast ? 0.045f : 0.09f, b = fast ? 0.25f : 0.5f, c = fast ? 0.1f : 0.2f, open = fast ? 0.45f : 0.9f;
        return c + open + i * stones + b;
    }

    /// <summary>When the beam to entry k (0-based) of a rainbow list lands.</summary>
    public static float MedallionBeamArrival(int k, bool fast)
    {
        // These figures repeat those of MedallionDuration and must change together with them.
        // Entry 0 lands at 0.9 + 0.09 + 0.25 = 1.24 s. The last entry of a list lands 0.45 s
        // before that list's MedallionDuration ends, or 0.225 s when fast, so removal at the full
        // duration comes after the last beam.
        float i = fast ? 0.045f : 0.09f, open = fast ? 0.45f : 0.9f, flight = fast ? 0.125f : 0.25f;
        return open + i * (k + 1) + flight;
    }

    /// <summary>The tally of one colour for the rainbow ball's choice.</summary>
    public sealed class StoneCount
    {
        public Data.StoneData? stoneData;
        /// <summary>
        /// The first cell where the colour was met in the scan; it stands for the whole colour when
        /// this tally wins.
        /// </summary>
        public Vector2Int pos;
        public int count;
    }

    // ---- cell areas ----

    /// <summary>Adds a cell that exists and is not listed yet.</summary>
    public static void AddStone(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        // The area builders pass positions past the board's edge without a test of their own, so
        // they depend on GetCell answering null there as it does for a hole. Skipping listed
        // positions lets builders overlap, as the two halves of a rocket line do at their shared
        // cell.
        if (stepState.GetCell(pos) != null) AddOnlyNewPosition(list, pos);
    }

    /// <summary>
    /// One flagged layer is enough: stone, block or cover. A hole is no breaker, so a line passes
    /// over it.
    /// </summary>
    private static bool IsRocketBreaker(StepState stepState, Vector2Int pos)
    {
        var cell = stepState.GetCell(pos);
        if (cell == null) return false;
        return stepState.GetStone(pos)?.stoneData?.rocketBreaker == true
            || cell.blockData?.rocketBreaker == true
            || cell.coverData?.rocketBreaker == true;
    }

    /// <summary>Walks from pos to the edge; stops after a breaker. Answers the last existing cell reached.</summary>
    private static Vector2Int AddLine(List<Vector2Int> list, StepState stepState, Vector2Int pos, Vector2Int step, out bool breaker)
    {
        // The starting cell is tested like the others, so a breaker there ends the line at once.
        // If no cell exists along the way, the answer is pos itself and the list is left as it
        // was.
        breaker = false;
        var last = pos;
        for (var p = pos; stepState.Inside(p); p += step)
        {
            // A hole is stepped over without ending the line or moving the answer. With cells at x
            // = 3, 4, 6 and 7, a hole at 5 and a breaker at 6, a walk right from 3 lists 3, 4 and
            // 6, answers 6 and leaves 7 out.
            if (stepState.GetCell(p) == null) continue;
            AddStone(list, stepState, p);
            last = p;
            // The test follows AddStone, so the breaker cell is itself part of the hit area.
            if (IsRocketBreaker(stepState, p)) { breaker = true; break; }
        }
        return last;
    }

    public static Vector2Int AddLineLeft(List<Vector2Int> list, StepState stepState, Vector2Int pos, out bool breaker) =>
        AddLine(list, stepState, pos, Vector2Int.left, out breaker);

    public static Vector2Int AddLineRight(List<Vector2Int> list, StepState stepState, Vector2Int pos, out bool breaker) =>
        AddLine(list, stepState, pos, Vector2Int.right, out breaker);

    public static Vector2Int AddLineUp(List<Vector2Int> list, StepState stepState, Vector2Int pos, out bool breaker) =>
        AddLine(list, stepState, pos, Vector2Int.up, out breaker);

    public static Vector2Int AddLineDown(List<Vector2Int> list, StepState stepState, Vector2Int pos, out bool breaker) =>
        AddLine(list, stepState, pos, Vector2Int.down, out breaker);

    /// <summary>
    /// Takes the whole column from y = 0, ignoring breakers. The list therefore starts at the
    /// board's edge and not at pos, which matters to callers that read entries by index.
    /// </summary>
    public static void AddVerLineNotBreaking(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        for (int y = 0; y < stepState.height; y++) AddStone(list, stepState, new Vector2Int(pos.x, y));
    }

    public static void AddHorLineNotBreaking(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        for (int x = 0; x < stepState.width; x++) AddStone(list, stepState, new Vector2Int(x, pos.y));
    }

    public static void Add3x3List(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
            AddStone(list, stepState, new Vector2Int(pos.x + dx, pos.y + dy));
    }

    public static void Add5x5List(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        for (int dx = -2; dx <= 2; dx++)
        for (int dy = -2; dy <= 2; dy++)
        {
            // The four corners are left out, so the area has at most 21 cells, not 25.
            if (Math.Abs(dx) == 2 && Math.Abs(dy) == 2) continue;
            AddStone(list, stepState, new Vector2Int(pos.x + dx, pos.y + dy));
        }
    }

    /// <summary>The cells at Manhattan distance below edgeSize, row by row.</summary>
    public static void AddRhombusList(List<Vector2Int> list, StepState stepState, Vector2Int pos, int edgeSize)
    {
        // Size 3 gives rows of 1, 3, 5, 3 and 1 cells, 13 in total; size 1 gives pos alone, and
        // zero or less gives nothing. The middle cell of a row is added first, and the inner loop
        // then meets it again as a duplicate that AddStone drops.
        for (int dy = 1 - edgeSize; dy <= edgeSize - 1; dy++)
        {
            AddStone(list, stepState, new Vector2Int(pos.x, pos.y + dy));
            int k = edgeSize - 1 - Math.Abs(dy);
            for (int dx = -k; dx <= k; dx++) AddStone(list, stepState, new Vector2Int(pos.x + dx, pos.y + dy));
        }
    }

    /// <summary>The 7 x 7 square without three cells at each corner (37 cells).</summary>
    public static void AddMiddleXMiddleList(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        for (int dx = -3; dx <= 3; dx++)
        for (int dy = -3; dy <= 3; dy++)
        {
            int ax = Math.Abs(dx), ay = Math.Abs(dy);
            // Drops offsets (3,3), (3,2) and (2,3) with their mirror images: 49 - 12 = 37.
            if ((ax == 3 && ay >= 2) || (ay == 3 && ax >= 2)) continue;
            AddStone(list, stepState, new Vector2Int(pos.x + dx, pos.y + dy));
        }
    }

    /// <summary>A plus three cells wide and seven long (33 cells).</summary>
    public static void AddMiddleXSmallList(List<Vector2Int> list, StepState stepState, Vector2Int pos)
    {
        for (int dx = -3; dx <= 3; dx++)
        for (int dy = -3; dy <= 3; dy++)
        {
            // Drops the 2 x 2 block at each corner of the 7 x 7 square: 49 - 16 = 33.
            if (Math.Abs(dx) > 1 && Math.Abs(dy) > 1) continue;
            AddStone(list, stepState, new Vector2Int(pos.x + dx, pos.y + dy));
        }
    }

    public void ExplosionSound(int idx) => _bonuses.ExplosionSound(idx);

    public void BugHide(Vector2Int pos, StepState stepState) => _bonuses.BugHide(pos, stepState);

    public void ShouldStartCutsceneAfterRocketFlag() => _bonuses.ShouldStartCutsceneAfterRocketFlag();

    /// <summary>Fires the bonus stone lying at pos; a bonus in its area fires in turn when the hit removes it.</summary>

    public virtual void ActivateStone(StepState prevStepState, StepState stepState, StepState.Stone stone, Vector2Int pos, StepDirection direction) => _bonuses.ActivateStone(prevStepState, stepState, stone, pos, direction);

    /// <summary>One cell of the most frequent open plain colour (the first met on a tie); nothing without one.</summary>
    public void AddMaxCountStone(List<Vector2Int> list, StepState stepState) => _bonuses.AddMaxCountStone(list, stepState);

    private sealed partial class BonusPart
    {
        private readonly StepMaker _m;

        internal BonusPart(StepMaker m) => _m = m;

        private bool _isFirstVerticalMatch = true;
        /// <summary>
        /// Armed from outside and cleared by the rocket that raises skipFlag, so one arming skips
        /// once.
        /// </summary>
        private bool shouldStartCutsceneAfterRocket;

        public void ExplosionSound(int idx)
        {
            // An index outside the sound list is ignored without an error.
            if (idx >= 0 && idx < SMSoundName.EXPLOSION.Count) _m.PlaySound(SMSoundName.EXPLOSION[idx]);
        }

        public void BugHide(Vector2Int pos, StepState stepState)
        {
            if (stepState.GetStone(pos) != null) _m.FxFor(stepState)?.StartStoneAnimation(pos, "Hide", StepDirection.unknown);
        }

        public void ShouldStartCutsceneAfterRocketFlag() => shouldStartCutsceneAfterRocket = true;

        // The bonus of a figure on the live board appears when the pull ends.
        internal void LaterBonus(StepState stepState, Vector2Int at, Data.StoneData data)
        {
            // Several bonuses can wait at the same time, so each takes an object of its own; a new
            // one is made when no spare is left. A board must be attached here, because its
            // scheduler runs the delay.
            var pending = _spareBonuses.Count > 0 ? _spareBonuses.Pop() : new PendingBonus(this);
            pending.State = stepState;
            pending.At = at;
            pending.Data = data;
            _m._board!.Scheduler.After(_m.pullingFigureDelay, pending.Run);
        }

        /// <summary>
        /// Holds just the objects that are not waiting: LaterBonus pops one before scheduling it,
        /// and OnDue pushes it back.
        /// </summary>
        private readonly Stack<PendingBonus> _spareBonuses = new();

        // A bonus waiting for its pull, kept for reuse with its delegate made once; it is spare again
        // as soon as it runs (one the level drops unrun is never reused).
        private sealed class PendingBonus
        {
            private readonly BonusPart _owner;
            public readonly Action Run;
            public StepState? State;
            public Vector2Int At;
            public Data.StoneData? Data;

            public PendingBonus(BonusPart owner)
            {
                _owner = owner;
                Run = OnDue;
            }

            private void OnDue()
            {
                // The fields are copied out before the object goes back on the stack. CreateBonus
                // runs after that, so if it led to another LaterBonus, this same object could be
                // popped and its fields overwritten without harming the current call. Clearing
                // State and Data keeps a spare from holding on to an old board state.
                var state = State!;
                var data = Data!;
                var at = At;
                State = null;
                Data = null;
                _owner._spareBonuses.Push(this);
                _owner._m._figures.CreateBonus(state, at, data);
            }
        }

        public void ActivateStone(StepState prevStepState, StepState stepState, StepState.Stone stone, Vector2Int pos, StepDirection direction)
        {
            var def = stone?.stoneData;
            if (stone == null || def == null) return;
            var fx = _m.FxFor(stepState);
            if (def.type == StoneType.Normal)
            {
                // A plain stone gets its vanishing effect and nothing else; the state is not
                // touched here.
                fx?.AddRemoveEffect(pos, StepDirection.unknown, true);
                return;
            }
            // Counted before the dispatch, while the stone is still on its cell.
            if (_m.BonusAfterWin) _m.OnDestroyStoneLastBlowBonusCount(stone, pos);

            // Bug is the rocket, BigBoom the large bomb, MiddleBoom the bomb, SmallBoom the kite
            // and Medallion the rainbow ball. Another type falls through and fires nothing.
            switch (def.type)
            {
                case StoneType.Bug: FireRocket(stepState, def, pos, direction, fx); break;
                case StoneType.BigBoom: FireBigBomb(stepState, pos, fx); break;
                case StoneType.MiddleBoom: FireBomb(stepState, pos, fx); break;
                case StoneType.SmallBoom: FireKite(stepState, pos, fx); break;
                case StoneType.Medallion: FireRainbow(prevStepState, stepState, pos, direction, fx); break;
            }
        }

        private RocketLine BuildRocketLine(List<Vector2Int> area, StepState stepState, Vector2Int pos, StepDirection direction)
        {
            // These defaults survive when the direction is unknown: both ends stay at pos, the
            // area stays empty and no fence is touched.
            var line = new RocketLine { MainEnd = pos, OtherEnd = pos, Direction = direction };
            switch (direction)
            {
                case StepDirection.up:
                case StepDirection.down:
                {
                    var upper = AddLineUp(area, stepState, pos, out bool ub);
                    var lower = AddLineDown(area, stepState, pos, out bool lb);
                    bool up = direction == StepDirection.up;
                    // A rocket facing down has its main end at the bottom and its other end at the
                    // top, and the breaker flags swap along with the ends.
                    line.MainEnd = up ? upper : lower; line.MainBreaker = up ? ub : lb;
                    line.OtherEnd = up ? lower : upper; line.OtherBreaker = up ? lb : ub;
                    line.Vertical = true;
                    // The fence range runs between the ends actually reached, so a breaker
                    // shortens it too.
                    _m.RemoveVerFenceForBug(stepState, lower, upper, false);
                    break;
                }
                case StepDirection.right:
                case StepDirection.left:
                {
                    var left = AddLineLeft(area, stepState, pos, out bool lb);
                    var right = AddLineRight(area, stepState, pos, out bool rb);
                    bool r = direction == StepDirection.right;
                    line.MainEnd = r ? right : left; line.MainBreaker = r ? rb : lb;
                    line.OtherEnd = r ? left : right; line.OtherBreaker = r ? lb : rb;
                    line.Horizontal = true;
                    _m.RemoveHorFenceForBug(stepState, left, right, false);
                    break;
                }
            }
            return line;
        }

        private void ShowRocketLine(IBoardEffects? fx, Vector2Int from, RocketLine line)
        {
            if (fx == null || (!line.Vertical && !line.Horizontal)) return;
            var c = _m.Cfg;
            fx.AddRocketEffect(from, line.MainEnd, line.MainBreaker, line.Direction, c.RocketStartFx1, c.RocketFlyFx1, c.RocketExplosionFx1);
            // The start effect is null for the second half, so it plays once although two halves
            // fly off.
            fx.AddRocketEffect(from, line.OtherEnd, line.OtherBreaker, GetBackDirection(line.Direction), null, c.RocketFlyFx1, c.RocketExplosionFx1);
        }

        private void FireRocket(StepState stepState, Data.StoneData def, Vector2Int pos, StepDirection moveDirection, IBoardEffects? fx)
        {
            if (fx != null) ExplosionSound(0);
            if (shouldStartCutsceneAfterRocket && moveDirection != StepDirection.right && !_isFirstVerticalMatch)
            {
                _m.skipFlag = true;
                shouldStartCutsceneAfterRocket = false;
            }
            var area = new List<Vector2Int>();
            // The line follows the stone's own facing; the move's direction matters just for the
            // cutscene test above.
            var line = BuildRocketLine(area, stepState, pos, def.direction);
            if (fx != null)
            {
                fx.StartStoneAnimation(pos, "Hide", StepDirection.unknown);
                ShowRocketLine(fx, pos, line);
            }
            // Runs before the rocket is consumed and before the area is cleared, so it sees the
            // board as it was when the rocket went off.
            _m.CheckSand(stepState, pos, area);
            ConsumeBonusCell(stepState, pos);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, pos, false, _m.rocketRemoveListDelay, false);
            _m.HoldNextMove(stepState, _m.rocketNextMoveDelay);
        }

        private void FireBigBomb(StepState stepState, Vector2Int pos, IBoardEffects? fx)
        {
            var area = new List<Vector2Int>();
            // Added first so that the bomb's own cell heads the list; the square then skips it as
            // a duplicate.
            AddStone(area, stepState, pos);
            Add5x5List(area, stepState, pos);
            if (fx != null)
            {
                fx.StoneSortingOrderUp(pos);
                fx.AddRemoveEffect(pos, StepDirection.unknown, true);
                fx.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            }
            _m.CheckSand(stepState, pos, area);
            ConsumeBonusCell(stepState, pos);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, pos, true, 0f, false);
            _m.HoldNextMove(stepState, _m.destroyDelay);
        }

        private void FireBomb(StepState stepState, Vector2Int pos, IBoardEffects? fx)
        {
            if (fx != null)
            {
                ExplosionSound(1);
                fx.StoneSortingOrderUp(pos);
                fx.AddRemoveEffect(pos, StepDirection.unknown, true);
            }
            var area = new List<Vector2Int>();
            AddStone(area, stepState, pos);
            // Radius 2 in Manhattan distance, 13 cells at most. Their removal waits 0.25 s, while
            // the large bomb passes a delay of 0.
            AddRhombusList(area, stepState, pos, 3);
            fx?.AddEffectList(area, StepDirection.unknown, _m.SlotGlowFx, Layers.FieldGlowFx);
            _m.CheckSand(stepState, pos, area);
            ConsumeBonusCell(stepState, pos);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Normal, pos, true, 0.25f, false);
            _m.HoldNextMove(stepState, _m.destroyDelay);
        }

        /// <summary>The cell and its four neighbours, up, left, down, right.</summary>
        private void AddKiteCross(List<Vector2Int> area, StepState stepState, Vector2Int pos)
        {
            AddStone(area, stepState, pos);
            AddStone(area, stepState, pos + Vector2Int.up);
            AddStone(area, stepState, pos + Vector2Int.left);
            AddStone(area, stepState, pos + Vector2Int.down);
            AddStone(area, stepState, pos + Vector2Int.right);
        }

        private void FireKite(StepState stepState, Vector2Int pos, IBoardEffects? fx)
        {
            if (fx != null)
            {
                ExplosionSound(2);
                fx.StoneSortingOrderUp(pos);
                fx.AddRemoveEffect(pos, StepDirection.unknown, true);
            }
            var area = new List<Vector2Int>();
            AddKiteCross(area, stepState, pos);
            fx?.AddEffectList(area, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveHorFenceForBug(stepState, pos + Vector2Int.left, pos + Vector2Int.right, true);
            _m.RemoveVerFenceForBug(stepState, pos + Vector2Int.down, pos + Vector2Int.up, true);
            _m.CheckSand(stepState, pos, area);
            ConsumeBonusCell(stepState, pos);
            // The cross is dealt with at once and not by a delayed call, so the target choice in
            // LaunchKite below works on a state where the kite's own neighbourhood has already
            // been hit.
            _m.RemoveBlockForBonus(stepState, area, StoneType.Normal, pos, false, false);
            stepState.RemoveList(area, true);

            int flights = _m.kitePreGameBoost ? 2 : 1;
            for (int i = 0; i < flights; i++) LaunchKite(stepState, pos, fx, false);
            // Slightly longer than KiteHitDelay, so the hit at 1.0 s falls inside the hold.
            _m.HoldNextMove(stepState, 1.2f);
        }

        /// <summary>
        /// One kite flight from pos: chooses the target and hits it after the flight. A target
        /// without a cell (the last fallback can be a hole) is not hit.
        /// </summary>
        private Vector2Int LaunchKite(StepState stepState, Vector2Int from, IBoardEffects? fx, bool halfShift)
        {
            var target = _m.GetTargetForSmallBoom(stepState, Vector2Int.zero, false);
            if (fx != null)
            {
                var c = _m.Cfg;
                fx.AddEffectList(new List<Vector2Int> { target }, StepDirection.unknown, c.KiteCellGlowFx1, Layers.FieldGlowFx);
                fx.AddKiteEffect(from, target, c.KiteStartFx1, c.KiteFlyFx1, c.KiteExplosionFx1, halfShift);
            }
            KiteHit(stepState, target, KiteHitDelay);
            return target;
        }

        internal void KiteHit(StepState stepState, Vector2Int target, float delay)
        {
            // The cell is tested when the hit is scheduled, not when it lands.
            if (stepState.GetCell(target) == null) return;
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, new List<Vector2Int> { target }, StoneType.Normal, target, false, delay, true);
        }

        /// <summary>The cell glow and beam of a rainbow ball; a colour may name its own in the settings' lists (the last match wins).</summary>
        private (string? Glow, string? Beam) RainbowTemplates(string? colourName)
        {
            var c = _m.Cfg;
            string? glow = c.RainbowCellGlowFx1, beam = c.RainbowBeamFx1;
            if (colourName != null)
            {
                // Glow and beam are looked up separately, so a colour can replace one and keep the
                // default for the other. A null name keeps both defaults.
                foreach (var d in c.RainbowCellGlowFxList1) if (d?.name == colourName) glow = d.fx;
                foreach (var d in c.RainbowBeamFxList1) if (d?.name == colourName) beam = d.fx;
            }
            return (glow, beam);
        }

        private void FireRainbow(StepState prevStepState, StepState stepState, Vector2Int pos, StepDirection direction, IBoardEffects? fx)
        {
            ConsumeBonusCell(stepState, pos);
            var area = new List<Vector2Int> { pos };
            Data.StoneData? colour = null;
            // A direction means the ball was moved here by a swap, so the stone at pos in the
            // previous state is the one it changed places with, and its colour is taken. Without a
            // direction or a partner, the most frequent colour is used.
            var partner = direction != StepDirection.unknown ? prevStepState.GetStone(pos) : null;
            if (partner != null) colour = partner.stoneData;
            else
            {
                AddMaxCountStone(area, stepState);
                // AddMaxCountStone adds one cell or none, so a count of 2 means a colour was
                // found. Otherwise the area stays at the ball's own cell.
                if (area.Count == 2) colour = stepState.GetStone(area[1])?.stoneData;
            }
            if (colour != null) AddOnlyNewListPosition(area, stepState.GetAllStoneByStoneData(colour, true, false));

            // Entry 0 is the ball's cell, already emptied, so the effect colour is read from entry
            // 1, the first target.
            string? second = area.Count > 1 ? stepState.GetStone(area[1])?.stoneData?.name : null;
            var (glow, beam) = RainbowTemplates(second);

            // Without effects there are no beams to wait for, so removal uses the ordinary delay
            // and the next move is not held.
            if (fx == null)
            {
                _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Medallion, pos, false, _m.removeListDelay, false);
                return;
            }
            bool fast = _m.BonusAfterWin;
            // The count includes the ball's own cell: ten targets make 11 entries, so d is 0.2 +
            // 0.9 + 0.99 + 0.5 = 2.59 s at normal speed and the hold is 3.09 s. The explosion
            // sound and the removal both use d and have to stay in step.
            float d = MedallionDuration(area.Count, fast);
            var c = _m.Cfg;
            fx.AddMedallionEffect(pos, area, fast ? c.RainbowWorkFastFx1 : c.RainbowWorkFx1, c.RainbowExplosionFx1, glow, beam, fast, null, d);
            _m._board?.Scheduler.After(d, () => ExplosionSound(1));
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, area, StoneType.Medallion, pos, false, d, false);
            _m.HoldNextMove(stepState, d + 0.5f);
        }

        public void AddMaxCountStone(List<Vector2Int> list, StepState stepState)
        {
            var tallies = new List<StoneCount>();
            for (int x = 0; x < stepState.width; x++)
            for (int y = 0; y < stepState.height; y++)
            {
                var cell = stepState.GetCell(x, y);
                if (cell == null || cell.blockData != null || cell.coverData != null) continue;
                var def = stepState.GetStone(x, y)?.stoneData;
                if (def == null || def.type != StoneType.Normal) continue;
                // Colours are matched by reference, so stones count together when they share one
                // StoneData object; equal contents in two objects would make two tallies.
                var tally = tallies.Find(t => ReferenceEquals(t.stoneData, def));
                if (tally == null) tallies.Add(new StoneCount { stoneData = def, pos = new Vector2Int(x, y), count = 1 });
                else tally.count++;
            }
            StoneCount? best = null;
            // The strict comparison keeps the earlier tally on a tie, and tallies stand in scan
            // order, column by column from x = 0. If two colours have five stones each, the one
            // met first wins and its first cell is added.
            foreach (var t in tallies)
                if (best == null || t.count > best.count) best = t;
            if (best != null) list.Add(best.pos);
        }
    }
}
