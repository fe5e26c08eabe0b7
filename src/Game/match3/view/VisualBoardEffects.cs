using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Data;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

/// <summary>
/// The live board's effects on screen: each request of the rules becomes the view operation that
/// shows it, with the template named in the settings. It only shows: every draw, replacement and
/// wait stays with the rules, and a request without a board state, view or template shows nothing.
/// </summary>
public sealed class VisualBoardEffects : IBoardEffects, IFigurePullEffect
{
    private readonly Board _board;
    private readonly BoardView _view;

    public VisualBoardEffects(Board board, BoardView view)
    {
        _board = board;
        _view = view;
    }

    /// <summary>The live state with views, while the view is up.</summary>
    private VisualStepState? State => _view.IsAlive ? _board.CurrentStep as VisualStepState : null;

    private GameObject? Fx(string? name) => _view.Effect(name);

    public void StoneSortingOrderUp(Vector2Int pos) => State?.StoneSortingOrderUp(pos);

    public void StartStoneAnimation(Vector2Int pos, string trigger, Dir direction) =>
        State?.GetStoneScript(pos)?.StartAnimation(trigger, direction);

    public void AddRemoveEffect(Vector2Int pos, Dir direction, bool onCell) => State?.AddRemoveEffect(pos, direction, onCell);

    public void AddRemoveEffect(Vector2Int effectPos, Vector2Int stone, Dir direction, bool onCell) =>
        State?.AddRemoveEffect(effectPos, stone, direction, onCell);

    public void AddEffectList(List<Vector2Int> list, Dir direction, string? fx, Layers layer) =>
        State?.AddEffectList(list, direction, Fx(fx), layer);

    public void AddEffectToCell(Vector2Int pos, Dir direction, string? fx, Layers layer, bool destroy, float timeDestroy) =>
        State?.AddEffectToCell(pos, direction, Fx(fx), layer, destroy, timeDestroy);

    public void AddLinkEffectList(List<Vector2Int> list, Dir direction, string? fx, string? linkFx) =>
        State?.AddLinkEffectList(list, direction, Fx(fx), Fx(linkFx));

    public void AddRocketEffect(Vector2Int from, Vector2Int to, bool isBreaker, Dir direction, string? startFx, string? flyFx, string? destroyFx) =>
        State?.AddRocketEffect(from, to, isBreaker, direction, Fx(startFx), Fx(flyFx), Fx(destroyFx));

    public void AddKiteEffect(Vector2Int from, Vector2Int to, string? startFx, string? flyFx, string? destroyFx, bool halfShift) =>
        State?.AddKiteEffect(from, to, Fx(startFx), Fx(flyFx), Fx(destroyFx), halfShift);

    public void AddMedallionEffect(Vector2Int pos, List<Vector2Int> stones, string? fx, string? destroyFx, string? cellGlowFx,
        string? beamFx, bool fast, StoneData? bonus, float duration) =>
        State?.AddMedallionEffect(pos, stones, Fx(fx), Fx(destroyFx), Fx(cellGlowFx), Fx(beamFx), fast, bonus != null, duration);

    public void AddLastBlowMoveEffect(Vector3 from, Vector2Int to, string? trailFx, string? explosionFx, float duration, int side) =>
        State?.AddLastBlowMoveEffect(from, to, Fx(trailFx), Fx(explosionFx), duration, side);

    // The rules create the bonus when the time is up; the views only slide there. The effects read
    // the rules' lists while they are called and keep none of them.
    public void PullingStoneEffect(List<Vector2Int> stones, Vector2Int to, float seconds) =>
        State?.PullingStoneEffect(to, stones, seconds);

    public void StartWaterEffect(Vector2Int pos, string? bottomFx, string? upperFx) =>
        State?.GetCellScript(pos)?.StartWaterEffect(Fx(bottomFx), Fx(upperFx));

    public void UpdateAllWater() => State?.UpdateAllWater();

    public void PunchBlock(Vector2Int pos)
    {
        var block = State?.GetCellScript(pos)?.GetBlockSpriteRender();
        if (block == null) return;
        var t = block.Transform;
        t.LocalScale = Vector3.One;
        _view.Engine.Tweens.Punch(() => t.LocalScale, s => t.LocalScale = s, new Vector3(0.2f, 0.2f, 0), 0.3f).SetTarget(_view);
    }

    public void SlideBoard(float x, float seconds)
    {
        if (!_view.IsAlive) return;
        var t = _view.Root.Transform;
        var to = new Vector3(x, t.LocalPosition.Y, t.LocalPosition.Z);
        _view.Engine.Tweens.Move(() => t.LocalPosition, p => t.LocalPosition = p, to, seconds).SetTarget(_view);
    }

    public void PlaceBoard(float x)
    {
        if (!_view.IsAlive) return;
        var t = _view.Root.Transform;
        t.LocalPosition = new Vector3(x, t.LocalPosition.Y, t.LocalPosition.Z);
    }
}
