using Brindle.Platform.Logging;
using StoneType = Data.StoneData.Type;

/// <summary>
/// Entry points of the rules that arrive with later work (bonus firing and combinations,
/// mist, water and pipes, the last blow, pre-game boosters). They keep their call sites and
/// order today; the stand-in behaviour is the least that keeps a level playable.
/// </summary>
public partial class StepMaker
{
    /// <summary>
    /// Fires a bonus. Until the bonus effects exist a fired bonus clears only its own cell
    /// (with the hits a bonus gives there), so a bonus is spent instead of staying for ever.
    /// </summary>
    public virtual void ActivateStone(StepState stepStateBefore, StepState stepState, StepState.Stone stone, Vector2Int pos, StepDirection direction)
    {
        if (stone?.stoneData == null || !stone.IsBonus()) return;
        var cells = new List<Vector2Int> { pos };
        RemoveBlockForBonus(stepState, cells, stone.stoneData.type, pos, false, false);
        if (cells.Contains(pos) && ReferenceEquals(stepState.GetStone(pos), stone))
            stepState.RemoveStone(pos, true, false, false, false);
    }

    /// <summary>Fires a two-bonus combination; until combinations exist both bonuses fire on their own.</summary>
    public virtual void ActivateSuperBonus(StepState stepState, StepState.Stone stone1, Vector2Int pos1, StepDirection dir1,
        StepState.Stone stone2, Vector2Int pos2, StepDirection dir2)
    {
        ActivateStone(stepState, stepState, stone1, pos1, dir1);
        ActivateStone(stepState, stepState, stone2, pos2, dir2);
    }

    /// <summary>Drains pipe chains that were hit; pipes are not built yet.</summary>
    public virtual void TestPipes(StepState stepState) { }

    public virtual void HitBlockPipes(StepState stepState, Vector2Int pos) { }

    public virtual void CheckMistAndWaterIsPresent(StepState stepState) { }

    public virtual void InitBlockPipes(StepState stepState) { }

    public virtual void WaterCellCapture(StepState stepState) { }

    public virtual void MistCellCapture(StepState stepState) { }

    public virtual void ActivatePreGameBoosters(StepState stepState) { }

    public virtual void LastBlowInit()
    {
        nextLastBlowMove = Now;
        lastBlowState = LastBlowState.Start;
        bonusGainCounter = 0;
    }

    public void SetLastBlowStartDelay() => nextLastBlowMove = Math.Max(nextLastBlowMove, Now + lastBlowStartDelay);

    public void SetBasicLastBlowBonus(int b) => lastBlowBonus = b;

    /// <summary>One tick of the after-win show; true when it has finished. The show itself is not built yet.</summary>
    public virtual bool LastBlow(StepState stepState, bool skip)
    {
        if (!IsLive(stepState)) Log.Info("StepMaker : No visualStepState for LastBlow");
        lastBlowState = LastBlowState.Finish;
        matchCounter = 0;
        return true;
    }

    internal static bool IsBonusKind(StoneType t) => Data.StoneData.IsBonusType(t);
}
