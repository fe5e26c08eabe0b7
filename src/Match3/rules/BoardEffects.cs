using System.Numerics;
using Data;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

/// <summary>
/// What the rules ask the live board to show: sparks, glows, rocket and kite flights, rainbow
/// beams, last-blow flights, water and pipe pulses. Every member is visual only: the rules make
/// their own random draws, stone replacements and waits, so a board plays the same with the
/// empty default as with views. Templates are named as in the match-3 settings; a missing name
/// shows nothing. A list of cells is read during the call only: the rules reuse their lists.
/// </summary>
public interface IBoardEffects
{
    void StoneSortingOrderUp(Vector2Int pos);

    /// <summary>Starts an animator trigger ("Hide") on the stone view of a cell.</summary>
    void StartStoneAnimation(Vector2Int pos, string trigger, Dir direction);

    /// <summary>The removal effect of the stone at a cell, shown there.</summary>
    void AddRemoveEffect(Vector2Int pos, Dir direction, bool onCell);

    /// <summary>The removal effect of the stone at <paramref name="stone"/>, shown at <paramref name="effectPos"/>.</summary>
    void AddRemoveEffect(Vector2Int effectPos, Vector2Int stone, Dir direction, bool onCell);

    void AddEffectList(List<Vector2Int> list, Dir direction, string? fx, Layers layer);

    void AddEffectToCell(Vector2Int pos, Dir direction, string? fx, Layers layer, bool destroy, float timeDestroy);

    void AddLinkEffectList(List<Vector2Int> list, Dir direction, string? fx, string? linkFx);

    void AddRocketEffect(Vector2Int from, Vector2Int to, bool isBreaker, Dir direction, string? startFx, string? flyFx, string? destroyFx);

    void AddKiteEffect(Vector2Int from, Vector2Int to, string? startFx, string? flyFx, string? destroyFx, bool halfShift);

    /// <summary>
    /// The rainbow ball's beams over <paramref name="duration"/> seconds; with <paramref name="bonus"/>
    /// the rules turn each reached stone into that bonus when its beam lands (the effect only shows it).
    /// </summary>
    void AddMedallionEffect(Vector2Int pos, List<Vector2Int> stones, string? fx, string? destroyFx, string? cellGlowFx,
        string? beamFx, bool fast, StoneData? bonus, float duration);

    /// <summary>A last-blow flight from a world point to a cell lasting <paramref name="duration"/>; side is the rules' draw in [0, 100).</summary>
    void AddLastBlowMoveEffect(Vector3 from, Vector2Int to, string? trailFx, string? explosionFx, float duration, int side);

    void StartWaterEffect(Vector2Int pos, string? bottomFx, string? upperFx);

    /// <summary>Redraws the water borders of the whole board.</summary>
    void UpdateAllWater();

    /// <summary>Pulses the block sprite of a cell (a pipe piece as its chain drains).</summary>
    void PunchBlock(Vector2Int pos);

    /// <summary>Moves the board root along x to <paramref name="x"/> in <paramref name="seconds"/> (sub-level slides).</summary>
    void SlideBoard(float x, float seconds);

    /// <summary>Puts the board root at x at once.</summary>
    void PlaceBoard(float x);
}

/// <summary>A board that shows nothing: headless play, tools and tests.</summary>
public sealed class NoBoardEffects : IBoardEffects
{
    public static readonly NoBoardEffects Instance = new();

    public void StoneSortingOrderUp(Vector2Int pos) { }
    public void StartStoneAnimation(Vector2Int pos, string trigger, Dir direction) { }
    public void AddRemoveEffect(Vector2Int pos, Dir direction, bool onCell) { }
    public void AddRemoveEffect(Vector2Int effectPos, Vector2Int stone, Dir direction, bool onCell) { }
    public void AddEffectList(List<Vector2Int> list, Dir direction, string? fx, Layers layer) { }
    public void AddEffectToCell(Vector2Int pos, Dir direction, string? fx, Layers layer, bool destroy, float timeDestroy) { }
    public void AddLinkEffectList(List<Vector2Int> list, Dir direction, string? fx, string? linkFx) { }
    public void AddRocketEffect(Vector2Int from, Vector2Int to, bool isBreaker, Dir direction, string? startFx, string? flyFx, string? destroyFx) { }
    public void AddKiteEffect(Vector2Int from, Vector2Int to, string? startFx, string? flyFx, string? destroyFx, bool halfShift) { }
    public void AddMedallionEffect(Vector2Int pos, List<Vector2Int> stones, string? fx, string? destroyFx, string? cellGlowFx,
        string? beamFx, bool fast, StoneData? bonus, float duration) { }
    public void AddLastBlowMoveEffect(Vector3 from, Vector2Int to, string? trailFx, string? explosionFx, float duration, int side) { }
    public void StartWaterEffect(Vector2Int pos, string? bottomFx, string? upperFx) { }
    public void UpdateAllWater() { }
    public void PunchBlock(Vector2Int pos) { }
    public void SlideBoard(float x, float seconds) { }
    public void PlaceBoard(float x) { }
}

public partial class Board
{
    /// <summary>The live board's effects; the presentation plugs its own in, headless play keeps the empty default.</summary>
    public IBoardEffects Effects { get; set; } = NoBoardEffects.Instance;
}
