using Brindle.Platform.Random;
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// What the board state asks of the rules engine. The engine (StepMaker) implements it; a board
/// state without one still answers every query, creates no pooled stones and fires nothing.
/// </summary>
public interface IStepRules
{
    /// <summary>The level's one random stream (seeded when the board is built).</summary>
    IGameRandom Random { get; }

    /// <summary>Resolves the figure through a cell; true when one was made.</summary>
    bool TestFigure(StepState stepState, Vector2Int pos, Dir stepDirection, bool onlyBonus);

    /// <summary>Reports the figure through a cell without changing anything; fills <paramref name="combination"/>.</summary>
    bool CheckFigure(StepState stepState, Vector2Int pos, List<Vector2Int> combination, out StepState.CombinationType combinationType, bool checkFromPos);

    /// <summary>Fires a stone lying at a cell; <paramref name="prevStepState"/> is the board before the swap.</summary>
    void ActivateStone(StepState prevStepState, StepState stepState, StepState.Stone stone, Vector2Int pos, Dir direction);

    /// <summary>Fires the combination of two bonuses swapped into each other.</summary>
    void ActivateSuperBonus(StepState stepState, StepState.Stone fromStone, Vector2Int toPos, Dir toDirection,
        StepState.Stone toStone, Vector2Int fromPos, Dir fromDirection);

    /// <summary>The match sound (success) or the refused-swap sound.</summary>
    void MoveSound(bool success);

    /// <summary>The next stone definition of the emitter pool.</summary>
    StoneData? GetStoneFromPool(ILevelData levelData, bool virtualStep);

    /// <summary>Frogs that carry dirt.</summary>
    int GetDirtFrogsCount();

    /// <summary>A hit on a pipe block.</summary>
    void HitBlockPipes(StepState stepState, Vector2Int pos);
}
