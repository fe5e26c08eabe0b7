using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;

/// <summary>The cell views and the outline as an ability's target preview darkens and lights them.</summary>
public interface IBoardDarkMask
{
    void SetBorderDark(bool dark);
    void SetCellDark(Vector2Int pos, bool dark);
    void StartPetGlowEffect(Vector2Int pos, string? fx, float delay);
    void StopPetGlowEffect(Vector2Int pos);
}

/// <summary>Taps and swipes on cells: selection, swaps handed to the live board, bonus taps.</summary>
public partial class Board
{
    public enum DarkMaskGlowMode { Single = 0, Bomb = 1, Line = 2 }

    /// <summary>Where the target preview of an ability is drawn; none on a headless board.</summary>
    public IBoardDarkMask? DarkMask { get; set; }

    /// <summary>Darkens every cell but the given ones, which glow (along a line, one after another).</summary>
    public void SetDarkMask(List<Vector2Int> positions, DarkMaskGlowMode mode, bool anim)
    {
        var state = CurrentStep;
        var mask = DarkMask;
        if (state == null || mask == null) return;
        mask.SetBorderDark(positions.Count > 0);
        float delay = 0.1f * positions.Count;
        int levelNumber = GetLevelNumber(MainLevelData?.name_ ?? "");
        var cfg = _stepMaker._stepConfig;
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                if (state.GetCell(p) == null) continue;
                bool dark = !positions.Contains(p);
                // A tutorial step may keep a cell lit that the ability does not target.
                if (dark && TutM3CorJson.list.Exists(t => t.levelNumber == levelNumber && t.step == StepCounter && t.notDarkPos && t.x == x && t.y == y))
                    dark = false;
                mask.SetCellDark(p, dark);
                if (dark) { mask.StopPetGlowEffect(p); continue; }
                switch (mode)
                {
                    case DarkMaskGlowMode.Bomb: mask.StartPetGlowEffect(p, cfg?.PetEffectGlowBombFx1, 0f); break;
                    case DarkMaskGlowMode.Line: mask.StartPetGlowEffect(p, cfg?.PetEffectGlowFx1, delay); delay -= 0.1f; break;
                    default: mask.StartPetGlowEffect(p, cfg?.PetEffectGlowFx1, 0f); break;
                }
            }
    }

    public void SetDarkMask(Vector2Int position, DarkMaskGlowMode mode, bool anim) =>
        SetDarkMask(new List<Vector2Int> { position }, mode, anim);

    /// <summary>Lights the whole board again.</summary>
    public void ClearDarkMask()
    {
        var state = CurrentStep;
        var mask = DarkMask;
        if (state == null || mask == null) return;
        mask.SetBorderDark(false);
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                if (state.GetCell(p) == null) continue;
                mask.SetCellDark(p, false);
                mask.StopPetGlowEffect(p);
            }
    }

    public const float SelectTime = 1.5f;
    public const float GloveSelectTime = 3.0f;

    public bool GetBoardReady() => !endGame && BoardReady && !_multiBoardAnim && !_previewHeld;

    /// <summary>Set by a screen that shows the goal preview: each level start then takes no input until the preview has ended.</summary>
    public bool WaitForPreview { get; set; }

    // The goal preview of this start is still showing; the rules run on, only input waits.
    private bool _previewHeld;

    public bool IsPreviewHeld => _previewHeld;

    /// <summary>The goal preview has ended: the board takes input.</summary>
    public void OnPreviewEnd()
    {
        _previewHeld = false;
        BoardReady = true;
    }

    /// <summary>The board takes input and every stone on it is at rest.</summary>
    public bool GetBoardVisualReady()
    {
        if (!GetBoardReady()) return false;
        var state = CurrentStep;
        if (state == null) return true;
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
                if (!state.IsReady(x, y)) return false;
        return true;
    }

    public void ChangeCellLeft(Vector2Int cell) => ChangeSelected(Neighbour(cell, -1, 0), Dir.left);
    public void ChangeCellRight(Vector2Int cell) => ChangeSelected(Neighbour(cell, 1, 0), Dir.right);
    public void ChangeCellUp(Vector2Int cell) => ChangeSelected(Neighbour(cell, 0, 1), Dir.up);
    public void ChangeCellDown(Vector2Int cell) => ChangeSelected(Neighbour(cell, 0, -1), Dir.down);

    /// <summary>
    /// A swipe from <paramref name="from"/> towards a direction, as the cell views report one: a
    /// fresh press on the cell, then the change towards the neighbour. The press goes through the
    /// tap checks, so a swipe from a chained, blocked or fixed cell is refused as a touch would be.
    /// </summary>
    public void Swipe(Vector2Int from, Dir direction)
    {
        if (CurrentStep?.GetCell(from) == null) return;
        // A selection left by an earlier tap must not turn this press into a swap with that cell.
        UnSelectCell();
        SelectCell(from);
        if (lastSelectCell != from) return;
        switch (direction)
        {
            case Dir.left: ChangeCellLeft(from); break;
            case Dir.right: ChangeCellRight(from); break;
            case Dir.up: ChangeCellUp(from); break;
            case Dir.down: ChangeCellDown(from); break;
            default: UnSelectCell(); break;
        }
    }

    private Vector2Int? Neighbour(Vector2Int cell, int dx, int dy)
    {
        var p = new Vector2Int(cell.x + dx, cell.y + dy);
        return CurrentStep?.GetCell(p) != null ? p : null;
    }

    public void UnSelectCell() => lastSelectCell = null;

    /// <summary>A new move may start: moves are left and no swap is waiting for its result.</summary>
    private bool CanStartMove(LiveStepState state) => StepCounter > 0 && state.moveRoutineRun == 0 && !_hooks.Platforms.isMoving;

    /// <summary>A tap on a cell.</summary>
    public void SelectCell(Vector2Int pos)
    {
        var state = CurrentStep;
        if (state == null || endGame || !BoardReady || _multiBoardAnim || _previewHeld) return;
        var cell = state.GetCell(pos);
        if (cell == null) return;

        float markerTime;
        string tutorialEvent;
        if (_hooks.Pets.isSelectPet)
        {
            if (!_hooks.Pets.ShowPetAbility(pos)) return;
            petAbilityMove = true;
            markerTime = SelectTime;
            tutorialEvent = "PetBonusMove";
        }
        else if (_hooks.Boosters.isSelectBooster)
        {
            if (!_hooks.Boosters.ShowBoosterAbility(pos)) return;
            markerTime = _hooks.Boosters.SelectedBoosterIsGlove ? GloveSelectTime : SelectTime;
            tutorialEvent = "BoosterSelected";
        }
        else
        {
            if (cell.coverData != null || cell.blockData != null) return;
            var stone = state.GetStone(pos);
            if (stone == null && cell.stuffData != null) return;
            if (stone?.stoneData?.type == Data.StoneData.Type.Static) return;

            if (lastSelectCell == pos)
            {
                var fixSteps = _levelData?.fixStepList_;
                int entry = fixSteps?.FindIndex(e => e.pos == pos) ?? -1;
                if (entry >= 0)
                {
                    if (fixSteps![entry].direction != Dir.unknown) return;
                    fixSteps.RemoveAt(entry);
                }
                if (stone == null || !stone.IsBonus()) return;
                // A bonus tap is a move: none while a swap is still being decided, none without moves left.
                if (!CanStartMove(state)) return;
                _stepMaker.ActivateStone(state, state, stone, pos, Dir.unknown);
                lastSelectCell = null;
                StepCounter = StepCounter - 1;
                // The counter's own "NextMove" is followed by one for the bonus tap itself.
                SendTutorialEvent("NextMove");
                OnMoveResolved(true);
                return;
            }
            if (lastSelectCell is Vector2Int selected)
            {
                ChangeSelected(pos, StepMaker.GetBackDirection(StepMaker.GetDirection(selected, pos)));
                return;
            }
            selectTimer = SelectTime;
            lastSelectCell = pos;
            PlaySound(SMSoundName.ELEMENT_TAP);
            return;
        }

        selectTimer = markerTime;
        lastSelectCell = pos;
        PlaySound(SMSoundName.ELEMENT_TAP);
        SendTutorialEvent(tutorialEvent);
    }

    /// <summary>Tries to swap the selected cell with <paramref name="target"/>.</summary>
    public void ChangeSelected(Vector2Int? target, Dir direction)
    {
        var state = CurrentStep;
        if (state == null || endGame || !BoardReady || _previewHeld || _hooks.Pets.isSelectPet || _hooks.Boosters.isSelectBooster) return;
        if (lastSelectCell is not Vector2Int selected) return;
        if (!CanStartMove(state)) { lastSelectCell = null; return; }

        if (!Refused(state, selected, target, direction))
        {
            var to = target!.Value;
            lastSelectCell = null;
            if (state.Step(selected, to)) PlaySound(SMSoundName.ELEMENT_SWAP);
            else SelectCell(to);
            return;
        }
        lastSelectCell = null;
    }

    private bool Refused(StepState state, Vector2Int selected, Vector2Int? target, Dir direction)
    {
        if (target is not Vector2Int to) return true;
        var targetCell = state.GetCell(to);
        if (targetCell == null) return true;
        if (StepMaker.IsFence(state.GetCell(selected), targetCell, direction, false)) return true;
        if (targetCell.blockData != null || targetCell.coverData != null) return true;
        if (state.GetStone(to)?.stoneData?.type == Data.StoneData.Type.Static) return true;

        var fixSteps = _levelData?.fixStepList_;
        if (fixSteps == null || fixSteps.Count == 0) return false;
        if (!Analyzer.FixStepAllows(fixSteps, selected, to, direction)) return true;
        int used = fixSteps.FindIndex(e => e.pos == selected);
        if (used < 0) used = fixSteps.FindIndex(e => e.pos == to);
        if (used >= 0) fixSteps.RemoveAt(used);
        return false;
    }
}
