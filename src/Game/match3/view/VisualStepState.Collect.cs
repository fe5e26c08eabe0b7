/*
 * Shows the player that goal pieces were collected: stones, objects and blocks fly to their goal
 * icon or fade, while tiles, dirt and fences get effects on the spot. Except for TestCollectFence,
 * the overrides call their base version before showing anything and stop when it returns false.
 * They then look up the goal icon where they need one, start the flight or effect, and end in
 * Announce, which passes the news to the board.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Data;
using Dir = StepMaker.StepDirection;
using MoveParam = StoneScript.MoveParam;
using Layers = ELayers;

// Collected goal pieces fly from the board to their icons in the goal panel. A goal whose icon
// the panel does not show fades its pieces in place instead of sending them to the world origin.
public partial class VisualStepState
{
    /// <summary>
    /// Read from the view on each use. Null means there is no goal list, and each lookup below then
    /// answers that nothing was found.
    /// </summary>
    private List<M3GuiMediator.TaskUI>? Tasks => _view.TaskUi;

    private static Vector3 IconPosition(M3GuiMediator.TaskUI t) => HudPoint.World(t.image);

    /// <summary>
    /// The first goal with the same definition decides. If it has no image the result is false and
    /// later goals are not tried, so callers must go by the result and not by point.
    /// </summary>
    public bool TryGetCollectPoint(BaseData? data, out Vector3 point)
    {
        point = Vector3.Zero;
        if (data == null || Tasks == null) return false;
        foreach (var t in Tasks)
        {
            if (t.data != data) continue;
            point = IconPosition(t);
            return t.image != null;
        }
        return false;
    }

    /// <summary>
    /// Loses the found flag: a zero vector may mean no goal, so code that must know needs
    /// TryGetCollectPoint.
    /// </summary>
    public Vector3 GetCollectPoint(BaseData? data) => TryGetCollectPoint(data, out var p) ? p : Vector3.Zero;

    /// <summary>
    /// Chosen over the BaseData overload when the argument is typed StoneData, and matches more
    /// widely: the same definition, a bonus stone for an allBonusTask goal, or Bug for Bug. Panel
    /// order decides: if an all-bonus goal stands before the goal for one bonus, that bonus flies
    /// to the all-bonus icon.
    /// </summary>
    public bool TryGetCollectPoint(StoneData? stone, out Vector3 point)
    {
        point = Vector3.Zero;
        if (stone == null || Tasks == null) return false;
        foreach (var t in Tasks)
        {
            if (t.data is not StoneData d) continue;
            if (d == stone || (d.allBonusTask && IsBonus(stone)) || (d.type == StoneData.Type.Bug && stone.type == StoneData.Type.Bug))
            {
                point = IconPosition(t);
                return t.image != null;
            }
        }
        return false;
    }

    public Vector3 GetCollectPoint(StoneData? stone) => TryGetCollectPoint(stone, out var p) ? p : Vector3.Zero;

    /// <summary>
    /// The order of directionData outranks the panel order: with directions [a, b] and goals [b, a]
    /// the icon of a is used.
    /// </summary>
    public bool TryGetCollectBlockWithDirection(BlockData? block, out Vector3 point)
    {
        point = Vector3.Zero;
        if (block?.directionData == null || Tasks == null) return false;
        foreach (var d in block.directionData)
            foreach (var t in Tasks)
                if (d != null && t.data == d) { point = IconPosition(t); return t.image != null; }
        return false;
    }

    /// <summary>
    /// Null can mean no such goal or a goal without an image.
    /// </summary>
    public GameObject? GetTaskImagePoint(BaseData? data)
    {
        if (data == null || Tasks == null) return null;
        foreach (var t in Tasks) if (t.data == data) return t.image;
        return null;
    }

    /// <summary>
    /// Searches by the dirtTask flag, as there is no definition to compare.
    /// </summary>
    public bool TryGetCollectDirtPoint(out Vector3 point)
    {
        point = Vector3.Zero;
        if (Tasks == null) return false;
        foreach (var t in Tasks)
            if (t.data is StoneData { dirtTask: true }) { point = IconPosition(t); return t.image != null; }
        return false;
    }

    /// <summary>The goal of this definition is still open in the panel.</summary>
    public bool IsObject(BaseData? data)
    {
        if (data == null || Tasks == null) return false;
        // Goes by the label shown: only the exact text "0" closes a goal, and a goal without a
        // text object counts as open.
        foreach (var t in Tasks) if (t.data == data) return t.text?.Text != "0";
        return false;
    }

    private bool Announce()
    {
        _board.UpdateCollectStone(this, levelData);
        return true;
    }

    // Fly a stone view to the panel, or hide it in place when its goal has no icon.
    private void FlyAsStone(StoneScript v, bool hasTarget, Vector3 target, Dir d, bool inTarget)
    {
        if (!hasTarget)
        {
            v.Destroy();
            return;
        }
        v.sortingOrderUp = true;
        v.StartAnimation("FlyToUI", Dir.unknown);
        v.maskIn = false;
        v.MoveTo(fastMode, target, _view, false, d, MoveParam.maskInOff | MoveParam.sortingOrderUp);
        if (inTarget) v.DestroyInTarget();
        else v.Destroy();
    }

    // Fly a scene object with a homing flight, or fade it in place.
    private void FlyObject(GameObject obj, bool hasTarget, Vector3 target)
    {
        // Reuses a mover the object already carries, so it never gets a second one here.
        var ms = obj.GetComponent<MoveSprite>() ?? obj.AddComponent<MoveSprite>();
        ms.clockSource = _view;
        if (hasTarget)
        {
            ms.MoveTo(target, true, _view);
            return;
        }
        ms.end = true;
        obj.GetComponent<ViewAnimator>()?.SetTrigger("Hide");
        var renderers = obj.GetComponentsInChildren<Brindle.Platform.Rendering.SpriteRenderer>(true);
        // The fade takes 0.4 s and the object is destroyed at 0.5 s, so it is out of sight before
        // it goes.
        foreach (var r in renderers) _view.Engine.Tweens.Fade(() => r.Alpha, a => r.Alpha = a, 0f, 0.4f).SetTarget(_view);
        GameObject.Destroy(obj, 0.5f);
    }

    public override bool TestCollect(BaseData? data, object? obj)
    {
        if (!base.TestCollect(data, obj)) return false;
        // Arguments are evaluated left to right, so the lookup fills t before t is passed on.
        if (obj is GameObject go) FlyObject(go, TryGetCollectPoint(data, out var t), t);
        return Announce();
    }

    /// <summary>
    /// The flying view is made just for this step. A big totem starts 0.65 further along x, the
    /// distance LinkOffset uses between neighbouring cells.
    /// </summary>
    public override bool TestCollectTotem(StoneData? data, Vector2Int pos, bool bigSize)
    {
        if (!base.TestCollectTotem(data, pos, bigSize)) return false;
        if (data != null)
        {
            var v = NewView(new Stone(data), World(pos) + (bigSize ? new Vector3(0.65f, 0, 0) : Vector3.Zero));
            FlyAsStone(v, TryGetCollectPoint(data, out var t), t, Dir.up, false);
        }
        return Announce();
    }

    /// <summary>
    /// No piece flies here; the cell view's removeToTaskFx plays on the goal icon instead.
    /// </summary>
    public override bool TestCollectCoon(BaseData? data, object? obj, Vector2Int pos)
    {
        if (!base.TestCollectCoon(data, obj, pos)) return false;
        IconEffect(GetCellScript(pos)?.removeToTaskFx, data);
        return Announce();
    }

    /// <summary>
    /// The copy is a child of the icon, so its scale of 55 is relative to the icon's own.
    /// </summary>
    private void IconEffect(GameObject? fx, BaseData? data)
    {
        var icon = GetTaskImagePoint(data);
        if (fx == null || icon == null) return;
        var e = GameObject.Instantiate(fx, icon);
        e.Transform.Position = icon.Transform.Position;
        e.Transform.LocalScale = new Vector3(55, 55, 1);
        GameObject.Destroy(e, 0.8f);
    }

    /// <summary>
    /// The definition comes from the stone view, or from the board's stone when there is no view.
    /// Static and bonus stones fly as a fresh view, others as the board's own view; without that
    /// view they are collected with no flight.
    /// </summary>
    public override bool TestCollectStone(Vector2Int pos)
    {
        if (!base.TestCollectStone(pos)) return false;
        var ss = GetStoneScript(pos);
        var def = ss?.stone?.stoneData ?? GetStone(pos)?.stoneData;
        if (def != null)
        {
            bool has = TryGetCollectPoint(def, out var target);
            if (def.type == StoneData.Type.Normal) ss?.DestroyEffects();
            if (def.type == StoneData.Type.Static)
            {
                AddEffectToCell(pos, Dir.unknown, _view.Effect(def.removeFx), Layers.StoneFx, true, 1.5f);
                // The target is fixed now, so the copy that starts a second later flies to where
                // the icon was at collection.
                FlyCopyLater(def, pos, has, target);
            }
            else if (IsBonus(def)) FlyAsStone(NewView(new Stone(def), World(pos)), has, target, Dir.unknown, true);
            else if (ss != null) FlyAsStone(ss, has, target, Dir.unknown, true);
        }
        return Announce();
    }

    // Its own method: a closure in TestCollectStone would be made on every collected stone.
    private void FlyCopyLater(StoneData def, Vector2Int pos, bool has, Vector3 target) =>
        Later(1f, () =>
        {
            // Made when the wait ends, so no copy shows on the cell before its flight.
            var copy = NewView(new Stone(def), World(pos));
            copy.disableAnimObject = true;
            copy.UpdateImage();
            FlyAsStone(copy, has, target, Dir.unknown, true);
        });

    public override bool TestCollectDirt(Vector2Int pos)
    {
        if (!base.TestCollectDirt(pos)) return false;
        AddEffectToCell(pos, Dir.unknown, _view.DirtRemoveFx, Layers.RocketFx, true, 3f);
        return Announce();
    }

    /// <summary>
    /// Same visuals as TestCollectDirt; only the base rule asked differs.
    /// </summary>
    public override bool CollectDirt(Vector2Int pos)
    {
        if (!base.CollectDirt(pos)) return false;
        AddEffectToCell(pos, Dir.unknown, _view.DirtRemoveFx, Layers.RocketFx, true, 3f);
        return Announce();
    }

    public override bool TestCollectTile(Vector2Int pos)
    {
        // Read before the base call, so the copy shows the old tile whatever that call does to the
        // cell.
        var stuff = GetCell(pos)?.stuffData;
        if (!base.TestCollectTile(pos)) return false;
        if (stuff != null)
        {
            var tmp = _view.CreateCell(new Cell { stuffData = stuff }, pos);
            tmp.UpdateImageInGameMode(true);
            tmp.StartAnimation("HideStuff");
            tmp.FadeOut(0.4f);
            var v = _view;
            // Waits 0.1 s longer than the fade, so the view is not taken away while still visible.
            Later(0.5f, () => v.RemoveCell(tmp));
            if (tmp.removeToTaskFx != null)
            {
                _view.MoveToTargetSound();
                IconEffect(tmp.removeToTaskFx, stuff);
            }
        }
        return Announce();
    }

    public override bool TestCollectBlock(Vector2Int pos)
    {
        var block = GetCell(pos)?.blockData;
        if (!base.TestCollectBlock(pos)) return false;
        if (block != null)
        {
            var tmp = _view.CreateCell(new Cell { blockData = block }, pos);
            tmp.UpdateImageInGameMode(false);
            Vector3 target;
            // A block with direction data is matched only through its directions; its own
            // definition counts when that list is null or empty.
            bool has = block.directionData == null || block.directionData.Count == 0
                ? TryGetCollectPoint(block, out target)
                : TryGetCollectBlockWithDirection(block, out target);
            // The copy is a pooled cell view: it flies and then goes back to the pool.
            if (has)
            {
                var ms = tmp.GetComponent<MoveSprite>() ?? tmp.GameObject.AddComponent<MoveSprite>();
                ms.clockSource = _view;
                ms.MoveTo(target, false, _view);
                var v = _view;
                Later(1.5f, () => v.RemoveCell(tmp));
            }
            else
            {
                if (tmp.block != null) _view.Engine.Tweens.Fade(() => tmp.block.Alpha, a => tmp.block.Alpha = a, 0f, 0.4f).SetTarget(_view);
                var v = _view;
                // Alpha must return to 1 before the view goes back to the pool, or the next cell
                // to use it would show an invisible block.
                Later(0.5f, () => { if (tmp.block != null) tmp.block.Alpha = 1f; v.RemoveCell(tmp); });
            }
        }
        return Announce();
    }

    /// <summary>
    /// Visual only: the result is true even when the position has no cell view.
    /// </summary>
    public override bool TestCollectFence(Vector2Int pos, FenceData? fence)
    {
        var cv = GetCellScript(pos);
        if (cv != null)
        {
            cv.StartAnimation("HideFence");
            var fx = _view.Effect(fence?.removeFx);
            var holder = cv.GetFenceSpriteRender();
            if (fx != null && holder != null)
            {
                var e = GameObject.Instantiate(fx, holder);
                e.Transform.Position = holder.Transform.Position;
                GameObject.Destroy(e, 0.8f);
            }
        }
        return true;
    }
}
