using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;
using StuffType = Data.StuffData.Type;
using StuffSubType = Data.StuffData.SubType;
using Mask = Board.DarkMaskGlowMode;

/// <summary>
/// The in-level boosters on the board: the hammer hits one cell, the glove swaps the stones of
/// two cells. Each operation asks, previews or uses with the same tests; the dark mask, effects
/// and the falling hold belong to the live board only.
/// </summary>
public partial class StepMaker
{
    private static bool GloveStone(StoneType t) => t is StoneType.Normal or StoneType.Dropdown or StoneType.AsBlock || IsBonusKind(t);

    /// <summary>Shows the board's hint bubble with a localization term; nothing on a plain state.</summary>
    public void ShowHint(StepState stepState, string message, float posY, TypeHint typeHint) => _abilities.ShowHint(stepState, message, posY, typeHint);

    public bool IsCanBoosterAbility_Hammer(StepState stepState, StepState.Cell? cell, Vector2Int pos) => _abilities.IsCanBoosterAbility_Hammer(stepState, cell, pos);

    public bool ShowBoosterAbility_Hammer(StepState stepState, StepState.Cell? cell, Vector2Int pos) => _abilities.ShowBoosterAbility_Hammer(stepState, cell, pos);

    /// <summary>The hammer at one cell: a totem, a block, a bare tile or a stone, tested in that order.</summary>
    public bool ActivateBoosterAbility_Hammer(StepState stepState, StepState.Cell? cell, Vector2Int pos, bool onlyAsk, bool onlyShow) => _abilities.ActivateBoosterAbility_Hammer(stepState, cell, pos, onlyAsk, onlyShow);

    /// <summary>The cell may take part in a glove swap: no block, no cover, a movable stone.</summary>
    public bool IsCanBoosterAbility_Glow(StepState stepState, StepState.Cell? cell, Vector2Int pos) => _abilities.IsCanBoosterAbility_Glow(stepState, cell, pos);

    public bool ShowBoosterAbility_Glow(StepState stepState, StepState.Cell? cell, StepState.Cell? cell2, Vector2Int pos, Vector2Int pos2) => _abilities.ShowBoosterAbility_Glow(stepState, cell, cell2, pos, pos2);

    /// <summary>Swaps the stones of two cells anywhere on the board (one may be empty), resolving nothing itself.</summary>
    public bool ActivateBoosterAbility_Glow(StepState stepState, StepState.Cell? cell, StepState.Cell? cell2, Vector2Int pos, Vector2Int pos2, bool onlyShow) => _abilities.ActivateBoosterAbility_Glow(stepState, cell, cell2, pos, pos2, onlyShow);

    private sealed partial class AbilityPart
    {
        /// <summary>The last hint term shown on the live board (for the screens' tests and tools).</summary>
        public string? LastHint { get; private set; }

        private TotemManager? _totemManager => _m._hooks.Totems as TotemManager;
        private CoonManager? _coonManager => _m._hooks.Coons as CoonManager;

        public void ShowHint(StepState stepState, string message, float posY, TypeHint typeHint)
        {
            if (!IsLive(stepState)) return;
            LastHint = message;
            if (stepState is IBoardHint hint) hint.ShowHint(_m.Cfg.M3HintFx1, message, posY, typeHint);
        }

        private void SetMask(StepState stepState, List<Vector2Int> list, Mask mode, bool anim)
        {
            if (IsLive(stepState)) _m._board?.SetDarkMask(list, mode, anim);
        }

        private void ClearMask(StepState stepState)
        {
            if (IsLive(stepState)) _m._board?.ClearDarkMask();
        }

        public bool IsCanBoosterAbility_Hammer(StepState stepState, StepState.Cell? cell, Vector2Int pos) =>
            ActivateBoosterAbility_Hammer(stepState, cell, pos, true, false);

        public bool ShowBoosterAbility_Hammer(StepState stepState, StepState.Cell? cell, Vector2Int pos) =>
            ActivateBoosterAbility_Hammer(stepState, cell, pos, false, true);

        public bool ActivateBoosterAbility_Hammer(StepState stepState, StepState.Cell? cell, Vector2Int pos, bool onlyAsk, bool onlyShow)
        {
            if (cell == null || !ReferenceEquals(cell, stepState.GetCell(pos)) || cell.coverData != null) return false;
            var totems = _totemManager;
            if (cell.blockData != null && totems != null && totems.IsTotem(pos))
            {
                if (!totems.CanHitTotem(pos)) return false;
                if (onlyAsk) return true;
                if (onlyShow)
                {
                    totems.GetListPosTotem(pos, out var cells);
                    SetMask(stepState, cells, Mask.Single, true);
                    return true;
                }
                ClearMask(stepState);
                // The totems live on the played board; a copy has none to hit.
                if (IsLive(stepState))
                {
                    // The hammer is a blow of its own, not one more hit of the last falling step. A kite's
                    // hit only reaches an octopus, so a plain totem takes the hammer as a block hit.
                    _m._hooks.Totems.DamageBlockForBonus();
                    totems.DoHitTotem(pos, totems.GetTotemInPos(pos)?.IsOctopus == true);
                }
                return true;
            }
            if (_coonManager?.IsCoonInPos(pos) == true) return false;
            if (cell.blockData != null)
            {
                if (cell.blockData.type is not (BlockType.Normal or BlockType.Chain or BlockType.Ice)) return false;
                return HammerBlock(stepState, pos, onlyAsk, onlyShow);
            }
            var stone = stepState.GetStone(pos);
            if (stone?.stoneData == null)
            {
                var stuff = cell.stuffData;
                if (stuff == null || stuff.type != StuffType.Tile || stuff.subType == StuffSubType.Water) return false;
                if (onlyAsk) return true;
                if (onlyShow) { SetMask(stepState, new List<Vector2Int> { pos }, Mask.Single, true); return true; }
                ClearMask(stepState);
                stepState.TestTile(pos);
                return true;
            }
            var type = stone.stoneData.type;
            if (type == StoneType.AsBlock) return HammerBlock(stepState, pos, onlyAsk, onlyShow);
            if (type != StoneType.Normal && !IsBonusKind(type)) return false;
            if (onlyAsk) return true;
            if (onlyShow) { SetMask(stepState, new List<Vector2Int> { pos }, Mask.Single, true); return true; }
            ClearMask(stepState);
            stepState.RemoveStone(pos, true, false, false, true);
            stepState.TestTile(pos);
            _m.HoldNextMove(stepState, _m.destroyDelay);
            return true;
        }

        private bool HammerBlock(StepState stepState, Vector2Int pos, bool onlyAsk, bool onlyShow)
        {
            if (onlyAsk) return true;
            if (onlyShow) { SetMask(stepState, new List<Vector2Int> { pos }, Mask.Single, true); return true; }
            ClearMask(stepState);
            _m.RemoveBlockForBonusDelay(stepState, new List<Vector2Int> { pos }, StoneType.Normal, Vector2Int.none, false, 0.1f);
            return true;
        }

        public bool IsCanBoosterAbility_Glow(StepState stepState, StepState.Cell? cell, Vector2Int pos)
        {
            if (cell == null || cell.blockData != null || cell.coverData != null) return false;
            var def = stepState.GetStone(pos)?.stoneData;
            return def != null && GloveStone(def.type);
        }

        public bool ShowBoosterAbility_Glow(StepState stepState, StepState.Cell? cell, StepState.Cell? cell2, Vector2Int pos, Vector2Int pos2) =>
            ActivateBoosterAbility_Glow(stepState, cell, cell2, pos, pos2, true);

        public bool ActivateBoosterAbility_Glow(StepState stepState, StepState.Cell? cell, StepState.Cell? cell2, Vector2Int pos, Vector2Int pos2, bool onlyShow)
        {
            if (cell == null || cell2 == null || pos == pos2) return false;
            if (cell.blockData != null || cell.coverData != null || cell2.blockData != null || cell2.coverData != null) return false;
            var a = stepState.GetStone(pos)?.stoneData;
            var b = stepState.GetStone(pos2)?.stoneData;
            if (a == null && b == null) return false;
            if ((a != null && !GloveStone(a.type)) || (b != null && !GloveStone(b.type))) return false;
            if (onlyShow)
            {
                SetMask(stepState, new List<Vector2Int> { pos, pos2 }, Mask.Single, true);
                return true;
            }
            ClearMask(stepState);
            stepState.Swap(pos, pos2);
            if (IsLive(stepState)) _m._board?.NeedTestFigures();
            return true;
        }
    }
}
