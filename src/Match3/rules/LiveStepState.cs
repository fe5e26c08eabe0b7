/// <summary>
/// The board state of the running level. It owns the timing of a player's swap: the swap
/// shows for 0.4 s before the rules decide, a refused one takes 0.4 s more to go back, and
/// an accepted one costs a move only then. The waits belong to the level, so a level
/// disposed in between never sees them. Views, when present, mirror this state; the rules
/// answer the same without them.
/// </summary>
public class LiveStepState : StepState
{
    public const float SwapTime = 0.4f;

    private readonly Board _board;

    /// <summary>Player swaps whose animation is running; a new swap is refused while above 0.</summary>
    public int moveRoutineRun;

    /// <summary>Set while the board is being built; nothing waits on animations then.</summary>
    public bool fastMode;

    public LiveStepState(Board board, IStepRules? rules, ILevelData levelData) : base(rules, levelData) => _board = board;

    /// <summary>Starts the swap; true when it was started. The move's result arrives 0.4 s later.</summary>
    public override bool Step(Vector2Int from, Vector2Int to)
    {
        if (moveRoutineRun > 0 || StepMaker.GetDirection(from, to) == StepMaker.StepDirection.unknown) return false;
        moveRoutineRun++;
        _board.Scheduler.After(SwapTime, () => FinishSwap(from, to));
        return true;
    }

    /// <summary>An as-block stone that takes the hit steps down its chain, or leaves the board at its last state.</summary>
    public override bool TestAsBlock(Vector2Int p, bool bonus)
    {
        if (!base.TestAsBlock(p, bonus)) return false;
        var stone = GetStone(p)!;
        if (stone.stoneData!.prevData != null) stone.stoneData = stone.stoneData.prevData as Data.StoneData;
        else RemoveStone(p, true, false, false, true);
        return true;
    }

    /// <summary>The stones leave <paramref name="delay"/> seconds later, in list order.</summary>
    public override void RemoveListDelay(List<Vector2Int> list, float delay)
    {
        if (list.Count == 0) return;
        var copy = new List<Vector2Int>(list);
        _board.Scheduler.After(delay, () =>
        {
            foreach (var p in copy) RemoveStone(p, true, false, false, true);
        });
    }

    /// <summary>A hit that took a block away may catch the frog that sat under it.</summary>
    public override bool TestBlock(Vector2Int p, Data.BlockData.Type type, Data.StoneData? hitting, StepMaker.StepDirection direction)
    {
        bool frogBlock = GetCell(p)?.blockData?.subType == Data.BlockData.SubType.Frog;
        if (!base.TestBlock(p, type, hitting, direction)) return false;
        if (frogBlock) _board.OnFrogChangeQuestState(p);
        return true;
    }

    /// <summary>The rules' own resolution of a swap, for a derived state that animates it differently.</summary>
    protected bool StepStateStep(Vector2Int from, Vector2Int to) => base.Step(from, to);

    private void FinishSwap(Vector2Int from, Vector2Int to)
    {
        if (base.Step(from, to))
        {
            _board.StepCounter = _board.StepCounter - 1;
            moveRoutineRun--;
            _board.OnMoveResolved(true);
        }
        else
        {
            _board.Scheduler.After(SwapTime, () =>
            {
                moveRoutineRun--;
                _board.OnMoveResolved(false);
            });
        }
    }
}
