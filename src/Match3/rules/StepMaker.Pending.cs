using Brindle.Platform.Logging;
using StoneType = Data.StoneData.Type;

/// <summary>
/// Entry points of the rules that arrive with later work (bonus firing and combinations,
/// mist, water and pipes, the last blow). They keep their call sites and
/// order today; the stand-in behaviour is the least that keeps a level playable.
/// </summary>
public partial class StepMaker
{
    internal static bool IsBonusKind(StoneType t) => Data.StoneData.IsBonusType(t);

    public void SetLastBlowStartDelay() => _lastBlow.SetLastBlowStartDelay();

    public void SetBasicLastBlowBonus(int b) => _lastBlow.SetBasicLastBlowBonus(b);

    private sealed partial class LastBlowPart
    {
        public void SetLastBlowStartDelay() => nextLastBlowMove = Math.Max(nextLastBlowMove, _m.Now + _m.lastBlowStartDelay);

        public void SetBasicLastBlowBonus(int b) => lastBlowBonus = b;
    }
}
