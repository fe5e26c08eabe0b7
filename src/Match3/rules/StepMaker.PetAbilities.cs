/*
 * Carries out pet abilities on a board state. StepMaker's public methods forward to AbilityPart,
 * where asking, previewing and using run through the same method, told apart by the onlyAsk and
 * onlyShow flags; both false means use. Each method checks its target first, so a refusal changes
 * nothing, then answers, sets the dark mask, or goes on to clear the mask, play effects, apply the
 * damage and hold the next move. The four line shapes only build a cell list and share LineDamage.
 * Delayed work, such as the landing bonus and the five kite hits, looks at the board again when it
 * runs.
 */
using Vela.Brindle.Models.Installers;
using StoneType = Data.StoneData.Type;
using Ability = PetManager.TypeAbility;
using Layers = ELayers;
using Mask = Board.DarkMaskGlowMode;

/// <summary>
/// The seven pet abilities on the board. Each asks (may it work here), previews (the dark mask
/// over what it would hit) or uses it with the same tests; effects, the mask and the falling hold
/// belong to the live board only, and no ability changes the move counter.
/// </summary>
public partial class StepMaker
{
    /// <summary>Seconds after a put-bonus use at which the bonus lands (when the pet's trail reaches the cell).</summary>
    public const float PutBonusLandDelay = 1.2f;

    /// <summary>A cell an ability may aim at: something on it besides bare ground, or an ordinary stone or a bonus.</summary>
    private static bool IsPetTarget(StepState stepState, StepState.Cell cell, Vector2Int pos)
    {
        // Anything that makes the cell non-empty counts, whatever stone lies on it; on an empty
        // cell the stone decides, and no stone means no target.
        if (!cell.IsEmpty()) return true;
        var def = stepState.GetStone(pos)?.stoneData;
        return def != null && (def.type == StoneType.Normal || IsBonusKind(def.type));
    }

    // ---- bonus placement ----

    private static bool TakesPetBonus(StepState stepState, Vector2Int pos)
    {
        // The cell must exist, carry neither block nor cover and hold a Normal stone, so a cell
        // with a bonus or without a stone is refused. Preview, use and landing share this test.
        var cell = stepState.GetCell(pos);
        var def = stepState.GetStone(pos)?.stoneData;
        return cell != null && cell.blockData == null && cell.coverData == null && def != null && def.type == StoneType.Normal;
    }

    /// <summary>
    /// Answers without touching the board or the mask; an ability missing from the switch gets
    /// false.
    /// </summary>
    public bool IsCanPetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData) => _abilities.IsCanPetAbility(ability, stepState, pos, petData);

    /// <summary>
    /// Sets the dark mask and returns true if the ability can work at pos. On false the mask is
    /// left as it was, so an earlier preview stays up.
    /// </summary>
    public bool ShowPetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData) => _abilities.ShowPetAbility(ability, stepState, pos, petData);

    /// <summary>
    /// Returns true once the use is under way, not when it is finished: the bonus landing and the
    /// kite hits come later. False means this call changed neither the board nor the mask.
    /// </summary>
    public bool ActivatePetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData) => _abilities.ActivatePetAbility(ability, stepState, pos, petData);

    // ---- the line family ----

    public bool ActivatePetAbility_VerticalLineDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_VerticalLineDamage(stepState, pos, petData, onlyAsk, onlyShow);

    public bool ActivatePetAbility_HorizontalLineDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_HorizontalLineDamage(stepState, pos, petData, onlyAsk, onlyShow);

    public bool ActivatePetAbility_CrossLinesDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_CrossLinesDamage(stepState, pos, petData, onlyAsk, onlyShow);

    public bool ActivatePetAbility_XCrossLinesDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_XCrossLinesDamage(stepState, pos, petData, onlyAsk, onlyShow);

    // ---- colour ----

    public bool ActivatePetAbility_ColorDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_ColorDamage(stepState, pos, petData, onlyAsk, onlyShow);

    /// <summary>
    /// The only ability here that reads petData: its target must be a StoneData, the bonus to
    /// place.
    /// </summary>
    public bool ActivatePetAbility_PutBonus(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_PutBonus(stepState, pos, petData, onlyAsk, onlyShow);

    // ---- five cells and five kite targets ----

    public bool ActivatePetAbility_TargetDamagePlus5(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => _abilities.ActivatePetAbility_TargetDamagePlus5(stepState, pos, petData, onlyAsk, onlyShow);

    // The named forms of the three questions, one pair per ability.
    public bool IsCanPetAbility_VerticalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_VerticalLineDamage(s, p, d);
    public bool ShowPetAbility_VerticalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_VerticalLineDamage(s, p, d);
    public bool IsCanPetAbility_HorizontalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_HorizontalLineDamage(s, p, d);
    public bool ShowPetAbility_HorizontalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_HorizontalLineDamage(s, p, d);
    public bool IsCanPetAbility_CrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_CrossLinesDamage(s, p, d);
    public bool ShowPetAbility_CrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_CrossLinesDamage(s, p, d);
    public bool IsCanPetAbility_XCrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_XCrossLinesDamage(s, p, d);
    public bool ShowPetAbility_XCrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_XCrossLinesDamage(s, p, d);
    public bool IsCanPetAbility_ColorDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_ColorDamage(s, p, d);
    public bool ShowPetAbility_ColorDamage(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_ColorDamage(s, p, d);
    public bool IsCanPetAbility_PutBonus(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_PutBonus(s, p, d);
    public bool ShowPetAbility_PutBonus(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_PutBonus(s, p, d);
    public bool IsCanPetAbility_TargetDamagePlus5(StepState s, Vector2Int p, Data.PetData? d) => _abilities.IsCanPetAbility_TargetDamagePlus5(s, p, d);
    public bool ShowPetAbility_TargetDamagePlus5(StepState s, Vector2Int p, Data.PetData? d) => _abilities.ShowPetAbility_TargetDamagePlus5(s, p, d);

    /// <summary>True while the pre-game double kite is in play: every kite then flies twice.</summary>
    public bool kitePreGameBoost { get => _abilities.KitePreGameBoost; set => _abilities.KitePreGameBoost = value; }

    /// <summary>Cells the pre-game boosters leave alone.</summary>
    public List<Vector2Int> noPregameList => _abilities.NoPregameList;

    private sealed partial class AbilityPart
    {
        private readonly StepMaker _m;

        internal AbilityPart(StepMaker m) => _m = m;

        private bool kitePreGameBoost;
        private List<Vector2Int> noPregameList = new();

        /// <summary>True while the pre-game double kite is in play: every kite then flies twice.</summary>
        internal bool KitePreGameBoost { get => kitePreGameBoost; set => kitePreGameBoost = value; }

        internal List<Vector2Int> NoPregameList => noPregameList;

        /// <summary>
        /// Puts in a new list instead of emptying the old one, so a caller that kept the list from
        /// noPregameList still sees the old cells and has to read the property again.
        /// </summary>
        internal void ClearNoPregameList() => noPregameList = new List<Vector2Int>();

        public bool IsCanPetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData) =>
            PetAbility(ability, stepState, pos, petData, true, false);

        public bool ShowPetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData) =>
            PetAbility(ability, stepState, pos, petData, false, true);

        public bool ActivatePetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData) =>
            PetAbility(ability, stepState, pos, petData, false, false);

        /// <summary>
        /// The flag pair is (true, false) to ask, (false, true) to preview and (false, false) to
        /// use. Each ability settles onlyAsk first, so it wins if both are set.
        /// </summary>
        private bool PetAbility(Ability ability, StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow) => ability switch
        {
            Ability.VerticalLineDamage => ActivatePetAbility_VerticalLineDamage(stepState, pos, petData, onlyAsk, onlyShow),
            Ability.HorizontalLineDamage => ActivatePetAbility_HorizontalLineDamage(stepState, pos, petData, onlyAsk, onlyShow),
            Ability.CrossLinesDamage => ActivatePetAbility_CrossLinesDamage(stepState, pos, petData, onlyAsk, onlyShow),
            Ability.XCrossLinesDamage => ActivatePetAbility_XCrossLinesDamage(stepState, pos, petData, onlyAsk, onlyShow),
            Ability.ColorDamage => ActivatePetAbility_ColorDamage(stepState, pos, petData, onlyAsk, onlyShow),
            Ability.PutBonus => ActivatePetAbility_PutBonus(stepState, pos, petData, onlyAsk, onlyShow),
            Ability.TargetDamagePlus5 => ActivatePetAbility_TargetDamagePlus5(stepState, pos, petData, onlyAsk, onlyShow),
            _ => false,
        };

        /// <summary>
        /// Takes the whole column through pos: with a height of 9 and pos (3, 5), the cells (3, 0)
        /// to (3, 8). All carry false, so a covered cell can't make the ability possible, yet it is
        /// still in the list to be hit once another cell does.
        /// </summary>
        public bool ActivatePetAbility_VerticalLineDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            if (stepState.GetCell(pos) == null) return false;
            var cells = new List<(Vector2Int, bool)>();
            for (int y = 0; y < stepState.height; y++) cells.Add((new Vector2Int(pos.x, y), false));
            return LineDamage(stepState, cells, Mask.Line, onlyAsk, onlyShow,
                () => _m.RemoveVerFenceForBug(stepState, new Vector2Int(pos.x, 0), new Vector2Int(pos.x, stepState.height - 1), false));
        }

        /// <summary>
        /// The row counterpart of the vertical line. The fence span ends at width - 1 because both
        /// ends are given as cells on the board.
        /// </summary>
        public bool ActivatePetAbility_HorizontalLineDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            if (stepState.GetCell(pos) == null) return false;
            var cells = new List<(Vector2Int, bool)>();
            for (int x = 0; x < stepState.width; x++) cells.Add((new Vector2Int(x, pos.y), false));
            return LineDamage(stepState, cells, Mask.Line, onlyAsk, onlyShow,
                () => _m.RemoveHorFenceForBug(stepState, new Vector2Int(0, pos.y), new Vector2Int(stepState.width - 1, pos.y), false));
        }

        public bool ActivatePetAbility_CrossLinesDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            if (stepState.GetCell(pos) == null) return false;
            var cells = new List<(Vector2Int, bool)>();
            // The vertical arm brings the centre and the horizontal arm skips it, so the 9 cells
            // are distinct and the centre is not listed twice. Covered cells count as targets on
            // the horizontal arm only: a lone covered obstacle at pos.x + 1 allows the use, the
            // same one at pos.y + 1 does not.
            for (int dy = -2; dy <= 2; dy++) cells.Add((new Vector2Int(pos.x, pos.y + dy), false));
            for (int dx = -2; dx <= 2; dx++) if (dx != 0) cells.Add((new Vector2Int(pos.x + dx, pos.y), true));
            int h = stepState.height - 1, w = stepState.width - 1;
            return LineDamage(stepState, cells, Mask.Bomb, onlyAsk, onlyShow, () =>
            {
                // LineDamage drops cells off the board, but the fence calls take just the two
                // ends, so those are clamped here. With pos.x = 1 on a board 9 wide, the row span
                // is 0 to 3 instead of -1 to 3.
                _m.RemoveVerFenceForBug(stepState, new Vector2Int(pos.x, Math.Max(0, pos.y - 2)), new Vector2Int(pos.x, Math.Min(h, pos.y + 2)), false);
                _m.RemoveHorFenceForBug(stepState, new Vector2Int(Math.Max(0, pos.x - 2), pos.y), new Vector2Int(Math.Min(w, pos.x + 2), pos.y), false);
            });
        }

        public bool ActivatePetAbility_XCrossLinesDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            if (stepState.GetCell(pos) == null) return false;
            var cells = new List<(Vector2Int, bool)>();
            // Two diagonals crossing at pos, 9 cells in all, with the centre added once. Covered
            // cells count as targets only on the second diagonal, the one using pos.y - k.
            for (int k = -2; k <= 2; k++)
            {
                cells.Add((new Vector2Int(pos.x + k, pos.y + k), false));
                if (k != 0) cells.Add((new Vector2Int(pos.x + k, pos.y - k), true));
            }
            // This shape has no fence step; LineDamage skips a null action.
            return LineDamage(stepState, cells, Mask.Bomb, onlyAsk, onlyShow, null);
        }

        /// <summary>
        /// The cells that exist, in order; a target on one of them (a covered one counts only where
        /// allowed) makes the ability possible. The use hits the fences, then every listed cell.
        /// </summary>
        private bool LineDamage(StepState stepState, List<(Vector2Int Pos, bool CoveredCounts)> cells, Mask mask, bool onlyAsk, bool onlyShow, Action? fences)
        {
            // Keeps the given order and gets each existing cell, target or not, since the use hits
            // the whole shape and the preview shows it.
            var list = new List<Vector2Int>(cells.Count);
            bool target = false;
            foreach (var (p, coveredCounts) in cells)
            {
                var cell = stepState.GetCell(p);
                if (cell == null) continue;
                if (IsPetTarget(stepState, cell, p) && (coveredCounts || cell.coverData == null))
                {
                    target = true;
                    // One target settles the question, so the remaining cells aren't looked at.
                    if (onlyAsk) return true;
                }
                list.Add(p);
            }
            // An ask that reaches this point found no target. A preview or use also stops here, so
            // a shape over bare ground alone is neither masked nor hit.
            if (!target || list.Count == 0 || onlyAsk) return false;
            if (onlyShow)
            {
                SetMask(stepState, list, mask, true);
                return true;
            }
            ClearMask(stepState);
            // FxFor may give null, and then the effects are skipped while the damage below still
            // applies.
            var fx = _m.FxFor(stepState);
            fx?.AddEffectList(list, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            fx?.AddLinkEffectList(list, StepDirection.unknown, _m.RemoveFx, _m.Cfg.LinkRemoveFx1);
            fences?.Invoke();
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, list, StoneType.Normal, Vector2Int.none, false, _m.removeListDelay, false);
            _m.HoldNextMove(stepState, _m.destroyDelay);
            return true;
        }

        public bool ActivatePetAbility_ColorDamage(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            var cell = stepState.GetCell(pos);
            var def = stepState.GetStone(pos)?.stoneData;
            // The stone at pos decides which stones are hit, so it must itself be Normal and free
            // of block and cover.
            if (cell == null || def == null || def.type != StoneType.Normal || cell.blockData != null || cell.coverData != null) return false;
            var list = new List<Vector2Int>();
            AddOnlyNewListPosition(list, stepState.GetAllStoneByStoneData(def, true, false));
            if (list.Count == 0) return false;
            if (onlyAsk) return true;
            if (onlyShow)
            {
                SetMask(stepState, list, Mask.Single, true);
                return true;
            }
            ClearMask(stepState);
            _m.FxFor(stepState)?.AddEffectList(list, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveBlockForBonusDelayAndRemoveList(stepState, list, StoneType.Medallion, Vector2Int.none, false, _m.destroyDelay, false);
            // Pushes the next move back only if it would come within destroyDelay. With a
            // destroyDelay of 0.3 and the time at 10, a next move at 10.2 goes to 10.6, while one
            // at 10.4 stays. The field belongs to the StepMaker and not to the state, so a copy
            // must not change it.
            if (IsLive(stepState) && _m.nextMoveTime < _m.Now + _m.destroyDelay) _m.nextMoveTime = _m.Now + 2 * _m.destroyDelay;
            return true;
        }

        public bool ActivatePetAbility_PutBonus(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            if (!TakesPetBonus(stepState, pos)) return false;
            // Without pet data, or with a target that is not stone data, there is no bonus to
            // place, so ask, preview and use all return false.
            if (petData?.target is not Data.StoneData bonus) return false;
            if (onlyAsk) return true;
            if (onlyShow)
            {
                var area = new List<Vector2Int>();
                // A MiddleBoom is previewed with the rhombus of size 3 around pos; another bonus
                // is previewed on its own cell only.
                if (bonus.type == StoneType.MiddleBoom) AddRhombusList(area, stepState, pos, 3);
                else area.Add(pos);
                SetMask(stepState, area, Mask.Bomb, false);
                return true;
            }
            ClearMask(stepState);
            bool live = IsLive(stepState);
            _m.FxFor(stepState)?.AddEffectList(new List<Vector2Int> { pos }, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            if (live) _m._board?.SendTutorialEvent("NextMove");
            // Null for a state that is not a LiveStepState. The delayed call keeps the same
            // reference, so the counter goes down on the state where it went up.
            var liveState = stepState as LiveStepState;
            // Until the bonus lands no swap starts and nothing falls, so the cell keeps its stone.
            if (live && liveState != null) liveState.moveRoutineRun++;
            // Holds for 1.2 + 0.1 = 1.3 s, which is 0.1 s past the landing.
            _m.HoldNextMove(stepState, PutBonusLandDelay + 0.1f);
            _m.Later(stepState, PutBonusLandDelay, () =>
            {
                // Has to come before the check below, which can return early; the counter would
                // otherwise stay up and go on holding the board.
                if (live && liveState != null) liveState.moveRoutineRun--;
                // The cell may have changed while the pet's trail flew: only an ordinary stone free of obstacles takes the bonus.
                if (!TakesPetBonus(stepState, pos)) return;
                // The old stone goes first so the cell is free when the bonus is created.
                stepState.RemoveStone(pos, true, false, false, true);
                stepState.CreateStone(pos, bonus, false);
                // Comes 0.1 s after the landing, once the bonus is on the board, so the game-over
                // test takes it into account.
                if (live) _m.Later(stepState, 0.1f, () => _m._board?.TestGameOver(false));
            });
            return true;
        }

        public bool ActivatePetAbility_TargetDamagePlus5(StepState stepState, Vector2Int pos, Data.PetData? petData, bool onlyAsk, bool onlyShow)
        {
            var centre = stepState.GetCell(pos);
            // A missing or covered centre refuses the ability outright, while an arm cell in that
            // state is just left out.
            if (centre == null || centre.coverData != null) return false;
            var hits = new List<Vector2Int>();
            // hits gets the cells worth hitting and shown gets every uncovered cell of the cross,
            // so the preview can be larger than the damage: with four uncovered cells of which
            // three qualify, four go to the mask and three are hit.
            var shown = new List<Vector2Int>();
            var totems = _totemManager;
            var coons = _coonManager;
            foreach (var p in new[] { new Vector2Int(pos.x - 1, pos.y), new Vector2Int(pos.x, pos.y + 1), pos, new Vector2Int(pos.x + 1, pos.y), new Vector2Int(pos.x, pos.y - 1) })
            {
                var cell = stepState.GetCell(p);
                if (cell == null || cell.coverData != null) continue;
                var def = stepState.GetStone(p)?.stoneData;
                // A block counts unless a totem there can't be hit now or a coon is on the cell;
                // without a manager, its test passes. The stone is judged on its own, so a Normal
                // stone qualifies even where the block was ruled out.
                bool worthy = (cell.blockData != null && (totems == null || !totems.IsTotem(p) || totems.CanHitTotem(p)) && coons?.IsCoonInPos(p) != true)
                    || (def != null && (def.type is StoneType.Normal or StoneType.AsBlock || IsBonusKind(def.type)));
                if (worthy)
                {
                    if (onlyAsk) return true;
                    hits.Add(p);
                }
                shown.Add(p);
            }
            if (hits.Count == 0 || onlyAsk) return false;
            if (onlyShow)
            {
                SetMask(stepState, shown, Mask.Single, true);
                return true;
            }
            ClearMask(stepState);
            var fx = _m.FxFor(stepState);
            fx?.AddEffectList(hits, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            _m.RemoveBlockForBonus(stepState, hits, StoneType.Normal, Vector2Int.none, false, false);
            stepState.RemoveList(hits, true);
            // Five more hits on kite targets, 0.7 s to 1.5 s after the use, each drawing its target when it comes.
            for (int i = 0; i < 5; i++)
                _m.Later(stepState, 0.5f + 0.2f * (i + 1), () => PetKiteHit(stepState));
            // The last kite hit is due at 1.5 s, and this hold lasts that long when destroyDelay
            // is at least a third of a second (1.5 / 4.5). Weigh the two together when changing
            // either.
            _m.HoldNextMove(stepState, 4.5f * _m.destroyDelay);
            return true;
        }

        private void PetKiteHit(StepState stepState)
        {
            var t = _m.GetTargetForSmallBoom(stepState, new Vector2Int(0, 0), false);
            // No cell at the drawn target means this hit is lost; the other hits go on by
            // themselves.
            if (stepState.GetCell(t) == null) return;
            _m.FxFor(stepState)?.AddEffectList(new List<Vector2Int> { t }, StepDirection.unknown, _m.Cfg.KiteExplosionFx1, Layers.RocketFx);
            var one = new List<Vector2Int> { t };
            _m.RemoveBlockForBonus(stepState, one, StoneType.Normal, t, false, true);
            stepState.RemoveList(one, true);
            // A copy being simulated stays silent.
            if (IsLive(stepState)) _m.PlaySound(SMSoundName.ELEMENT_MATCH);
        }

        /// <summary>
        /// These named forms skip the ability switch but reach the same methods with the same
        /// flags, so they give the same answers as IsCanPetAbility and ShowPetAbility.
        /// </summary>
        public bool IsCanPetAbility_VerticalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_VerticalLineDamage(s, p, d, true, false);

        public bool ShowPetAbility_VerticalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_VerticalLineDamage(s, p, d, false, true);

        public bool IsCanPetAbility_HorizontalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_HorizontalLineDamage(s, p, d, true, false);

        public bool ShowPetAbility_HorizontalLineDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_HorizontalLineDamage(s, p, d, false, true);

        public bool IsCanPetAbility_CrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_CrossLinesDamage(s, p, d, true, false);

        public bool ShowPetAbility_CrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_CrossLinesDamage(s, p, d, false, true);

        public bool IsCanPetAbility_XCrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_XCrossLinesDamage(s, p, d, true, false);

        public bool ShowPetAbility_XCrossLinesDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_XCrossLinesDamage(s, p, d, false, true);

        public bool IsCanPetAbility_ColorDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_ColorDamage(s, p, d, true, false);

        public bool ShowPetAbility_ColorDamage(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_ColorDamage(s, p, d, false, true);

        /// <summary>
        /// d matters here: null gives false whatever the cell holds.
        /// </summary>
        public bool IsCanPetAbility_PutBonus(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_PutBonus(s, p, d, true, false);

        public bool ShowPetAbility_PutBonus(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_PutBonus(s, p, d, false, true);

        /// <summary>
        /// Stops at the first cell of the cross that qualifies, after the centre has passed its own
        /// test.
        /// </summary>
        public bool IsCanPetAbility_TargetDamagePlus5(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_TargetDamagePlus5(s, p, d, true, false);

        public bool ShowPetAbility_TargetDamagePlus5(StepState s, Vector2Int p, Data.PetData? d) => ActivatePetAbility_TargetDamagePlus5(s, p, d, false, true);
    }
}
