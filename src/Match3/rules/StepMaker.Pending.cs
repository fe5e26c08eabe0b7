using Brindle.Platform.Logging;
using StoneType = Data.StoneData.Type;

/// <summary>
/// Entry points of the rules that arrive with later work (bonus firing and combinations,
/// mist, water and pipes, the last blow). They keep their call sites and
/// order today; the stand-in behaviour is the least that keeps a level playable.
/// </summary>
public partial class StepMaker
{
    public void SetLastBlowStartDelay() => nextLastBlowMove = Math.Max(nextLastBlowMove, Now + lastBlowStartDelay);

    public void SetBasicLastBlowBonus(int b) => lastBlowBonus = b;

    internal static bool IsBonusKind(StoneType t) => Data.StoneData.IsBonusType(t);
}
