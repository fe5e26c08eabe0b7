using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brindle.Platform.Scene;
using Data;
using Brindle.Platform.Tweens;
using Dir = StepMaker.StepDirection;
using MoveParam = StoneScript.MoveParam;
using Layers = ELayers;

/// <summary>
/// The board state of the level being played, with views. Every overridden operation first lets
/// the base change the logical board, then mirrors the change into stone and cell views. Its
/// readiness answers stay false while a view moves or a cell is held after a move, so the rules
/// advance only as fast as the views arrive. Rules placed here (the AsBlock hit, the medallion's
/// replacement stones, the last-blow side draw) run the same whether views or art exist.
/// </summary>
public partial class VisualStepState : LiveStepState, IBoardHint
{
    public delegate void DEndMove();

    private readonly Board _board;
    private readonly BoardView _view;
    public StoneScript?[,] stoneViews;
    public CellScript?[,] cellViews;
    public float[,] lastCreateTime;
    public readonly float[] rotateFx = { 0f, 90f, 180f, -90f };
    public GameObject? M3Hint;

    public VisualStepState(Board board, BoardView view, IStepRules? stepMaker, ILevelData levelData)
        : base(board, stepMaker, levelData)
    {
        _board = board;
        _view = view;
        int w = Math.Max(0, levelData.width_), h = Math.Max(0, levelData.height_);
        stoneViews = new StoneScript?[w, h];
        cellViews = new CellScript?[w, h];
        lastCreateTime = new float[w, h];
        view.fallFloor = FallFloor;
    }

    public Board board => _board;
    public BoardView view => _view;

    private float Now => _view.Now;
    private Vector3 World(Vector2Int p) => _view.GetCellPosition(p);
    private float EmitterDelay => (stepMaker as StepMaker)?.emitterDelay ?? _view.emitterDelay;

    // ---- grids ----

    public StoneScript? GetStoneScript(int x, int y) => Inside(x, y) ? stoneViews[x, y] : null;
    public StoneScript? GetStoneScript(Vector2Int p) => GetStoneScript(p.x, p.y);
    public StoneScript? GetStoneScript(CellScript c) => GetStoneScript(c.position);

    public void SetStoneScrip(Vector2Int p, StoneScript? v)
    {
        if (!Inside(p)) return;
        stoneViews[p.x, p.y] = v;
        v?.UpdateSortingOrder();
    }

    public CellScript? GetCellScript(int x, int y) => Inside(x, y) ? cellViews[x, y] : null;
    public CellScript? GetCellScript(Vector2Int p) => GetCellScript(p.x, p.y);
    private void SetCellScript(Vector2Int p, CellScript? v) { if (Inside(p)) cellViews[p.x, p.y] = v; }

    public void UpdateVisual(Vector2Int p) => GetStoneScript(p)?.UpdateImage();

    public void StoneSortingOrderUp(Vector2Int p)
    {
        var s = GetStoneScript(p);
        if (s != null) s.sortingOrderUp = true;
    }

    private void RedrawCell(Vector2Int p) => GetCellScript(p)?.UpdateImage();

    // ---- readiness ----

    // The views in the order of a walk over the grid (x, then y), without the grid's index checks.
    private Span<StoneScript?> AllStoneViews() =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, StoneScript?>(ref MemoryMarshal.GetArrayDataReference(stoneViews)), stoneViews.Length);

    /// <summary>Every stone view on the board is at rest.</summary>
    public bool IsReady()
    {
        foreach (var s in AllStoneViews())
            if (s != null && !s.IsReady()) return false;
        return true;
    }

    /// <summary>Some stone view has more than one cell still to travel: the board has moved on further than its views show.</summary>
    public bool ViewsLagBehind()
    {
        foreach (var s in AllStoneViews())
            if (s != null && s.pointQueue.Count > 0) return true;
        return false;
    }

    /// <summary>
    /// How low a falling view may go: a cell above the highest view below it in its column that
    /// ends lower than it does. A view that has been accelerating for longer would otherwise run
    /// into the one below, which started its leg later, and views that enter the board at one
    /// point would come in on top of each other. Only pictures wait; the rules never do.
    /// </summary>
    public float FallFloor(StoneScript v)
    {
        float floor = float.NegativeInfinity;
        float now = Now, pitch = BoardView.CELLS_DISTANCE;
        var p = v.Transform.Position;
        // Under a parent chain that only moves (no scale, no turn) world distances are the local ones
        // up to rounding: a view clearly off the column or above is passed over before its world
        // position is worked out (the test below would pass it over too).
        var parent = v.GameObject.Parent;
        bool moveOnly = parent != null && OnlyMoves(parent);
        var lp = v.Transform.LocalPosition;
        foreach (var o in AllStoneViews())
        {
            // Views still waiting to enter, destroyed, swapped or flying ones are not in the column.
            if (o == null || ReferenceEquals(o, v) || !o.GameObject.ActiveInHierarchy || o.isDestroy || o.moveSwap || o.sortingOrderUp || o.showTime > now) continue;
            if (moveOnly && ReferenceEquals(o.GameObject.Parent, parent))
            {
                var ol = o.Transform.LocalPosition;
                if (MathF.Abs(ol.X - lp.X) >= 0.06f || ol.Y > lp.Y + 0.02f) continue;
            }
            var q = o.Transform.Position;
            if (MathF.Abs(q.X - p.X) >= 0.05f || q.Y > p.Y + 0.01f) continue;
            // Only a view that ends below it holds it back, so it is never kept off its own cell; one
            // that only turns off the column at the same point holds it back until it has turned.
            bool endsBelow = v.newPosition.Y >= o.newPosition.Y + pitch - 0.05f;
            bool turnsAway = MathF.Abs(v.newPosition.Y - o.newPosition.Y) < 0.05f && o.pointQueue.Count > 0 && q.Y < p.Y - 0.01f;
            if (!endsBelow && !turnsAway) continue;
            floor = MathF.Max(floor, q.Y + pitch);
        }
        return floor;
    }

    private static bool OnlyMoves(GameObject? g)
    {
        for (; g != null; g = g.Parent)
        {
            var t = g.Transform;
            if (t.LocalRotation != 0f || t.LocalScale != Vector3.One) return false;
        }
        return true;
    }

    // ---- moves of views ----

    private void Move(StoneScript s, Vector3 target, Dir d, MoveParam param, bool swap = false, StoneScript.DEndMove? end = null) =>
        s.MoveTo(fastMode, target, _view, swap, d, param, end);

    private StoneScript NewView(Stone stone, Vector3 at)
    {
        var v = _view.CreateStone();
        v.stone = stone;
        v.MoveTo(true, at, _view);
        // A freshly built view learns its board (and so its sprites) in MoveTo: draw it again now.
        v.UpdateImage();
        return v;
    }

    /// <summary>A stone picture of a preview board: a view only, its record stays off the board state.</summary>
    public void ShowPreviewStone(Vector2Int pos, StoneData? stoneData)
    {
        if (!Inside(pos) || stoneData == null) return;
        _view.RemoveStone(GetStoneScript(pos));
        SetStoneScrip(pos, NewView(new Stone(stoneData), World(pos)));
    }

    /// <summary>A stone created at pos whose view enters from another cell's position plus an offset.</summary>
    public Stone? CreateStone(Vector2Int pos, StoneData? stoneData, Vector2Int startPos, Vector3 offsetStartPos) =>
        CreateStone(pos, stoneData, World(startPos) + offsetStartPos);

    public Stone? CreateStone(Vector2Int pos, StoneData? stoneData, Vector3 startWorldPos)
    {
        _view.RemoveStone(GetStoneScript(pos));
        SetStoneScrip(pos, null);
        var stone = base.CreateStone(pos, stoneData, true);
        if (stone == null) return null;
        var v = NewView(stone, startWorldPos);
        Move(v, World(pos), GetCell(pos)?.cellData?.moveDirection ?? Dir.unknown, MoveParam.maskInOff);
        SetStoneScrip(pos, v);
        return stone;
    }

    public Stone? CreateStoneNotMove(Vector2Int pos, StoneData? stoneData, Vector3 startWorldPos)
    {
        _view.RemoveStone(GetStoneScript(pos));
        SetStoneScrip(pos, null);
        var stone = base.CreateStone(pos, stoneData, true);
        if (stone == null) return null;
        SetStoneScrip(pos, NewView(stone, startWorldPos));
        return stone;
    }

    public void FreeMoveStoneTo(Vector2Int from, Vector2Int to)
    {
        var s = GetStoneScript(from);
        if (s != null) Move(s, World(to), Dir.unknown, MoveParam.none);
    }

    public static bool IsBonus(StoneData? d) => d != null && StoneData.IsBonusType(d.type);

    // ---- the overrides ----

    public override bool SetDirt(Vector2Int p)
    {
        bool ok = base.SetDirt(p);
        if (ok) UpdateVisual(p);
        return ok;
    }

    public override bool ClearDirt(Vector2Int p)
    {
        bool ok = base.ClearDirt(p);
        if (ok) UpdateVisual(p);
        return ok;
    }

    public override void SetStuff(Vector2Int p, StuffData? stuff)
    {
        base.SetStuff(p, stuff);
        AfterLayer(p);
    }

    public override void SetBlock(Vector2Int p, BlockData? block)
    {
        base.SetBlock(p, block);
        AfterLayer(p);
    }

    public override void SetCover(Vector2Int p, CoverData? cover)
    {
        base.SetCover(p, cover);
        AfterLayer(p);
    }

    private void AfterLayer(Vector2Int p)
    {
        if (GetCell(p) != null) SetCellBorderArrayName(p);
        RedrawCell(p);
        UpdateVisual(p);
    }

    public override bool RemoveStone(Vector2Int p, bool activateStone, bool hitStatic, bool force, bool effect)
    {
        bool removed = base.RemoveStone(p, activateStone, hitStatic, force, effect);
        if (removed)
        {
            var v = GetStoneScript(p);
            SetStoneScrip(p, null);
            v?.Destroy();
        }
        else UpdateVisual(p);
        // The board state's answer, whether or not a view stood there.
        return removed;
    }

    public override void CreateStone(Vector2Int p, bool noDirt)
    {
        base.CreateStone(p, noDirt);
        UpdateVisual(p);
        if (!Inside(p)) return;
        float now = Now;
        if (lastCreateTime[p.x, p.y] < now) lastCreateTime[p.x, p.y] = now;
        GetStoneScript(p)?.SetShowTime(lastCreateTime[p.x, p.y]);
        lastCreateTime[p.x, p.y] += EmitterDelay;
    }

    public override Stone? CreateStone(Vector2Int p, StoneData? data, bool checkEmitter)
    {
        _view.RemoveStone(GetStoneScript(p));
        SetStoneScrip(p, null);
        var stone = base.CreateStone(p, data, checkEmitter);
        if (stone == null) return null;
        var cell = GetCell(p);
        var dir = cell?.cellData?.moveDirection ?? Dir.unknown;
        var v = checkEmitter && cell?.emitterData != null ? StepMaker.DirectionVector(dir) : Vector2Int.zero;
        var view = NewView(stone, World(p - v));
        Move(view, World(p), dir, MoveParam.none);
        SetStoneScrip(p, view);
        if (data != null && data.type is StoneData.Type.Bug or StoneData.Type.MiddleBoom or StoneData.Type.SmallBoom or StoneData.Type.Medallion)
            AddEffectToCell(p, Dir.unknown, _view.GlowTrailLastMoveExplosionFx, Layers.StoneFx, true, 3f);
        return stone;
    }

    public override Cell? CreateCell(Vector2Int p, CellData? cellData)
    {
        _view.RemoveCell(GetCellScript(p));
        SetCellScript(p, null);
        var cell = base.CreateCell(p, cellData);
        if (cell != null) SetCellScript(p, _view.CreateCell(cell, p));
        return cell;
    }

    public override bool MoveCell(Vector2Int from, Vector2Int to)
    {
        if (!base.MoveCell(from, to)) return false;
        var cv = GetCellScript(from);
        SetCellScript(to, cv);
        SetCellScript(from, null);
        var sv = GetStoneScript(from);
        if (sv != null)
        {
            SetStoneScrip(from, null);
            SetStoneScrip(to, sv);
            Move(sv, World(to), Dir.unknown, MoveParam.none);
        }
        if (cv != null)
        {
            cv.position = to;
            SetCellBorderArrayName(to);
            cv.UpdateImage();
            var ms = cv.GetComponent<MoveSprite>() ?? cv.GameObject.AddComponent<MoveSprite>();
            ms.clockSource = _view;
            ms.MoveTo(World(to), false);
        }
        return true;
    }

    public override void MoveStone(Vector2Int from, Vector2Int to, bool teleport, bool maskIn)
    {
        base.MoveStone(from, to, teleport, maskIn);
        var d = StepMaker.GetDirection(from, to);
        var v = GetStoneScript(from);
        SetStoneScrip(from, null);
        SetStoneScrip(to, v);
        if (v == null) return;
        if (!teleport)
        {
            Move(v, World(to), d, maskIn ? MoveParam.none : MoveParam.maskInOff);
            return;
        }
        var dF = GetCell(from)?.cellData?.moveDirection ?? Dir.unknown;
        var dT = GetCell(to)?.cellData?.moveDirection ?? Dir.unknown;
        var vF = StepMaker.DirectionVector(dF);
        var vT = StepMaker.DirectionVector(dT);
        v.SetTeleportEffect(GetCellScript(from), GetCellScript(to));
        Move(v, World(from + vF), dF, MoveParam.particleOff);
        if (from + vF != to - vT) Move(v, World(to - vT), dT, MoveParam.teleport | MoveParam.particleOff);
        Move(v, World(to), dT, MoveParam.particleOff);
    }

    public override bool MoveBlock(Vector2Int from, Vector2Int to, bool teleport)
    {
        var fromView = GetCellScript(from);
        var toView = GetCellScript(to);
        // The block moves on the board whether or not its views are there.
        if (fromView == null || toView == null) return base.MoveBlock(from, to, teleport);
        var fromRenderer = fromView.GetBlockSpriteRender();
        var toRenderer = toView.GetBlockSpriteRender();
        GameObject? moving = null;
        if (fromRenderer != null)
        {
            moving = fromRenderer.GameObject.FindChild(StoneScript.BlockCloneName);
            if (moving == null)
            {
                moving = GameObject.Instantiate(fromRenderer.GameObject, _view.Root);
                moving.Name = StoneScript.BlockCloneName;
                moving.Transform.Position = fromRenderer.Transform.Position;
            }
        }
        if (toRenderer != null) toRenderer.Color = new Brindle.Platform.Core.Color(1, 1, 1, 0);
        var sv = GetStoneScript(from);
        if (sv != null)
        {
            SetStoneScrip(from, null);
            SetStoneScrip(to, sv);
            if (moving != null && sv.image != null) moving.SetParent(sv.image.GameObject);
            Move(sv, World(to), Dir.unknown, teleport ? MoveParam.teleport | MoveParam.particleOff : MoveParam.none, false, () =>
            {
                sv.DestroyVisualBlocks();
                if (toRenderer != null) toRenderer.Color = Brindle.Platform.Core.Color.White;
            });
        }
        else if (moving != null)
        {
            if (toRenderer != null) moving.SetParent(toRenderer.GameObject);
            var q = moving.GetComponent<MoveSpriteQueue>() ?? moving.AddComponent<MoveSpriteQueue>();
            q.board = _view;
            q.SetVisualLayer(Layers.Block);
            q.sortingOrderUp = true;
            q.MoveTo(fastMode, World(to), true, Dir.unknown, teleport, () =>
            {
                if (toRenderer != null) toRenderer.Color = Brindle.Platform.Core.Color.White;
                q.sortingOrderUp = false;
            });
        }
        return base.MoveBlock(from, to, teleport);
    }

    public override bool Swap(Vector2Int from, Vector2Int to)
    {
        if (!base.Swap(from, to)) return false;
        VisualSwapStone(from, to);
        return true;
    }

    public void VisualSwapStone(Vector2Int from, Vector2Int to)
    {
        var a = GetStoneScript(from);
        var b = GetStoneScript(to);
        SetStoneScrip(to, a);
        SetStoneScrip(from, b);
        var param = MoveParam.maskInOff | MoveParam.sortingOrderUp;
        if (a != null)
        {
            Move(a, World(to), StepMaker.GetDirection(from, to), param, true);
            var cv = GetCellScript(from);
            if (_view.SwapGlowFx != null && cv != null && a.fx != null)
            {
                var g = _view.EffectCopies.Instantiate(_view.SwapGlowFx, a.fx);
                g.Transform.Position = cv.Transform.Position;
                BoardVisualLayer.Apply(g, Layers.StoneFx);
                GameObject.Destroy(g, 0.5f);
            }
        }
        if (b != null) Move(b, World(from), StepMaker.GetDirection(to, from), param, true);
    }

    /// <summary>
    /// The animated player swap: the views trade places for 0.4 s, then the rules decide; a
    /// refused swap trades them back for another 0.4 s. The waits belong to the level.
    /// </summary>
    public override bool Step(Vector2Int from, Vector2Int to)
    {
        if (moveRoutineRun > 0 || StepMaker.GetDirection(from, to) == Dir.unknown) return false;
        moveRoutineRun++;
        VisualSwapStone(from, to);
        _board.Scheduler.After(SwapTime, () =>
        {
            if (StepBase(from, to))
            {
                _board.StepCounter = _board.StepCounter - 1;
                moveRoutineRun--;
                _view.OnStepAccepted();
                _board.OnMoveResolved(true);
                return;
            }
            VisualSwapStone(from, to);
            _board.Scheduler.After(SwapTime, () =>
            {
                moveRoutineRun--;
                _view.OnStepRefused();
                _board.OnMoveResolved(false);
            });
        });
        return true;
    }

    /// <summary>The rules' resolution of a swap, without the animation.</summary>
    private bool StepBase(Vector2Int from, Vector2Int to) => StepStateStep(from, to);

    public override bool TestAsBlock(Vector2Int p, bool bonus)
    {
        var fx = _view.Effect(GetStone(p)?.stoneData?.removeFx);
        // The live state applies the hit; the views only show it.
        if (!base.TestAsBlock(p, bonus)) return false;
        var cv = GetCellScript(p);
        var sv = GetStoneScript(p);
        if (cv != null && sv != null)
        {
            sv.UpdateImage();
            if (fx != null && cv.block != null) GameObject.Destroy(GameObject.Instantiate(fx, cv.block.GameObject), 2f);
        }
        return true;
    }

    public override bool TestBlock(Vector2Int p, BlockData.Type type, StoneData? hitting, Dir direction)
    {
        var blockDef = GetCell(p)?.blockData;
        var fx = _view.Effect(blockDef?.removeFx);
        if (!base.TestBlock(p, type, hitting, direction)) return false;
        var cv = GetCellScript(p);
        if (cv == null) return true;
        _view.OnFrogChangeQuestState(p);
        SetCellBorderArrayName(p);
        cv.UpdateImage();
        if (fx != null && cv.block != null) GameObject.Destroy(GameObject.Instantiate(fx, cv.block.GameObject), 2f);
        else if (blockDef != null) FadeCopy(p, new Cell { blockData = blockDef }, "RemoveBlock", 2f);
        return true;
    }

    // A temporary cell view showing only one old layer, removed after its animation.
    private CellScript FadeCopy(Vector2Int p, Cell onlyLayer, string trigger, float seconds)
    {
        var tmp = _view.CreateCell(onlyLayer, p);
        tmp.StartAnimation(trigger);
        tmp.FadeOut(Math.Min(0.4f, seconds));
        var alive = _view;
        _view.Engine.Tweens.CallAfter(seconds, () => alive.RemoveCell(tmp), _view);
        return tmp;
    }

    public override bool TestTile(Vector2Int p)
    {
        var fx = _view.Effect(GetCell(p)?.stuffData?.removeFx);
        if (!base.TestTile(p)) return false;
        var cv = GetCellScript(p);
        if (cv != null)
        {
            SetCellBorderArrayName(p);
            cv.UpdateImage();
            if (fx != null && cv.stuff != null) GameObject.Destroy(GameObject.Instantiate(fx, cv.stuff.GameObject), 2f);
        }
        return true;
    }

    public override bool TestOneFence(Vector2Int p, Vector2Int side)
    {
        bool broke = base.TestOneFence(p, side);
        if (broke && GetCellScript(p) != null)
        {
            SetCellBorderArrayName(p);
            RedrawCell(p);
        }
        return broke;
    }

    public override List<Vector2Int> PrepareCovers(Vector2Int p)
    {
        var list = base.PrepareCovers(p);
        foreach (var q in list) RedrawCell(q);
        return list;
    }

    public void UpdateAllWater()
    {
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var p = new Vector2Int(x, y);
            if (GetCell(p)?.stuffData?.subType != StuffData.SubType.Water) continue;
            SetCellBorderArrayName(p);
            RedrawCell(p);
        }
    }

    public void PrepareAllCovers()
    {
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var p = new Vector2Int(x, y);
            if (GetCell(p)?.coverData?.type == CoverData.Type.Stick) PrepareCovers(p);
        }
    }
}
