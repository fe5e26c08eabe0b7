/*
 * Draws one cell of the match-3 board from its StepState.Cell and passes touches on through the
 * callbacks given to Init. UpdateImage is the way into a redraw: it destroys the spawned objects,
 * then picks game or edit drawing by the board's view mode, and game drawing sets a layer's sprite
 * before its depth. Depth also hangs on a raised flag per layer, whose setters rewrite the z
 * position at once. The cell and the board have to be set before Start, which makes the first
 * draw, or that draw shows nothing.
 */
using System.Numerics;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Data;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

/// <summary>
/// The view of one board cell: ground, overlay, decor, stuff, block, cover and fences, each at
/// the depth of its band; tap feedback and small cell effects; and the player's touches turned
/// into select and swipe requests for the session controller, which decides what they mean.
/// </summary>
public class CellScript : Component, IPointerDownHandler, IDragHandler
{
    public delegate void CellCallback(CellScript cell);

    public enum ViewMode { GameMode = 0, EditMode = 1 }

    /// <summary>
    /// Read afresh at each redraw; while it is null, game-mode drawing returns at once and leaves
    /// the renderers as they are.
    /// </summary>
    public StepState.Cell? cell;
    public Vector2Int position;
    private CellCallback? _selectCellCallBack, _changeCellLeft, _changeCellRight, _changeCellUp, _changeCellDown;
    public SpriteRenderer? gnd, sprite, decor, stuff, block, cover;
    public GameObject? fenceBase;
    /// <summary>
    /// The slots follow fenceLData, fenceRData, fenceUData, fenceDData, the order used in
    /// UpdateImageInGameMode; filling them in another order would show a fence on the wrong side.
    /// </summary>
    public SpriteRenderer?[] fence = new SpriteRenderer?[4];
    public GameObject? darkMaskObj;
    /// <summary>
    /// Objects stored in these fields belong to the view: UpdateImage destroys them and nulls the
    /// fields, so nothing kept here outlives a redraw.
    /// </summary>
    public GameObject? decorObject, blockObject, stuffObject, coverObject;
    public GameObject?[] fenceObject = new GameObject?[4];
    /// <summary>
    /// Holds extra objects that last only until the next UpdateImage, which destroys them and
    /// empties the list.
    /// </summary>
    public List<GameObject> tmpObjectList = new();
    public GameObject? removeToTaskFx;
    public GameObject? animObject;
    public GameObject? petGlowObject;
    /// <summary>
    /// Stops game-mode drawing only; UpdateImage still destroys the spawned objects before the flag
    /// is tested. UpdateImageInGameMode(true) sets it, and no method of this class clears it again.
    /// </summary>
    public bool blockUpdate;
    /// <summary>
    /// Indexed by the numeric value of a StepDirection, so only 0 to 3 have an entry; both users
    /// test the direction before the lookup.
    /// </summary>
    public readonly float[] rotateFx = { 180f, 90f, 0f, -90f };
    private ViewAnimator? _animator;
    /// <summary>
    /// Read only at the moment bigSize turns on, so a change made while the cell is already big has
    /// no effect until the next time.
    /// </summary>
    public bool bigSizeBlockScale = true;
    private bool _bigSize, _darkMask;
    private bool _block_sortingOrderUp, _cell_sortingOrderUp, _decor_sortingOrderUp,
        _stuff_sortingOrderUp, _fence_sortingOrderUp, _cover_sortingOrderUp;
    public Vector3 offset;

    /// <summary>World units of pointer travel that count as one step of a swipe.</summary>
    public float swipeUnit = 1f;

    /// <summary>The board this view belongs to (sprites and the clock); set when the board places it.</summary>
    public BoardView? board;

    /// <summary>
    /// Searched for on first use and then cached; as long as none is found the result is null and
    /// the next read searches again.
    /// </summary>
    public ViewAnimator? animator => _animator ??= GetComponent<ViewAnimator>();

    /// <summary>
    /// Any callback may be null, because the touch methods check before invoking. A second call
    /// replaces the whole set.
    /// </summary>
    public void Init(CellCallback? selectCellCallBack, CellCallback? changeCellLeft, CellCallback? changeCellRight,
        CellCallback? changeCellUp, CellCallback? changeCellDown)
    {
        _selectCellCallBack = selectCellCallBack;
        _changeCellLeft = changeCellLeft;
        _changeCellRight = changeCellRight;
        _changeCellUp = changeCellUp;
        _changeCellDown = changeCellDown;
        // Set through the property and not the field, so a block that was raised returns to its
        // band's depth straight away.
        block_sortingOrderUp = false;
    }

    /// <summary>
    /// Without a board this gives null, so drawing blanks the renderers instead of throwing.
    /// </summary>
    private Sprite? S(string? name) => board?.Sprites.Get(name);

    // ---- drawing ----

    public void UpdateImage()
    {
        // The old objects go first, so the image callbacks called while drawing start from empty
        // object fields and nothing from the previous state stays on the board.
        foreach (var o in tmpObjectList) GameObject.Destroy(o);
        tmpObjectList.Clear();
        DestroyInstance(ref stuffObject);
        DestroyInstance(ref blockObject);
        DestroyInstance(ref decorObject);
        DestroyInstance(ref coverObject);
        for (int i = 0; i < 4; i++) DestroyInstance(ref fenceObject[i]);
        // A view without a board is drawn as in play.
        var mode = board?.viewMode ?? ViewMode.GameMode;
        if (mode == ViewMode.GameMode) UpdateImageInGameMode(false);
        else if (mode == ViewMode.EditMode) UpdateImageInEditMode();
    }

    /// <summary>
    /// Takes the field by reference so that it ends up null too; ShowClick and ShowTrigger choose
    /// their target by which of these fields is not null.
    /// </summary>
    private static void DestroyInstance(ref GameObject? go)
    {
        if (go != null) GameObject.Destroy(go);
        go = null;
    }

    /// <summary>
    /// Draws ground first, then decor, fences, stuff, block and cover, each from its own data.
    /// Depth is updated only where there is data, since the data names the layer. With forUI and
    /// cell data present, only the ground and the cell's state image are drawn.
    /// </summary>
    public void UpdateImageInGameMode(bool forUI)
    {
        if (blockUpdate || cell == null) return;
        var cd = cell.cellData;
        if (cd != null)
        {
            // The parity of x + y gives the chequered ground: (2, 3) sums to 5, which is odd, and
            // takes imageEven, while (2, 2) takes imageOdd.
            if (gnd != null) gnd.Sprite = S((position.x + position.y) % 2 != 0 ? cd.imageEven : cd.imageOdd);
            if (sprite != null)
            {
                sprite.Sprite = S(cd.stateImage);
                sprite.Transform.LocalRotation = 0;
                // The rotation was just reset to 0, so a cell that stops being a teleport loses
                // its old turn, and the two directions excluded here stay unturned.
                if ((cd.teleport || cd.teleportOut) && cd.moveDirection is not (Dir.down or Dir.unknown))
                    sprite.Transform.LocalRotation = rotateFx[(int)cd.moveDirection];
            }
            UpdateCellSortingOrder();
            if (forUI)
            {
                // Latches the view, so a later UpdateImage, including the one from Start, cannot
                // add the other layers to a picture meant for the UI.
                blockUpdate = true;
                return;
            }
        }
        else if (gnd != null) gnd.Sprite = null;

        var dd = cell.decorData;
        if (decor != null) decor.Sprite = S(dd?.stateImage);
        if (dd != null) UpdateDecorSortingOrder();

        // Must stay in the same order as the fence renderers, because one index serves both
        // arrays.
        var fences = new[] { cell.fenceLData, cell.fenceRData, cell.fenceUData, cell.fenceDData };
        bool anyFence = false;
        for (int i = 0; i < 4; i++)
        {
            if (fence[i] != null) fence[i]!.Sprite = S(fences[i]?.stateImage);
            anyFence |= fences[i] != null;
        }
        // The four fences share one base object, so a single depth update after the loop covers
        // them all.
        if (anyFence) UpdateFenceSortingOrder();

        var sd = cell.stuffData;
        if (sd != null)
        {
            // A callback on the cell replaces the default picture entirely. Without one, water
            // picks its sprite by shore shape and other stuff shows its state image.
            if (cell.onStuffUpdateImage != null) cell.onStuffUpdateImage(cell, position);
            else if (stuff != null) stuff.Sprite = S(sd.subType == StuffData.SubType.Water ? GetBordersImage() : sd.stateImage);
            // Runs after the callback on purpose of order: the stuff sprite is blanked for a totem
            // even if the callback has just set one. The block scale flag is turned off too, so a
            // later bigSize shifts the block without doubling it.
            if (sd.type == StuffData.Type.Totem)
            {
                bigSizeBlockScale = false;
                bigSize = false;
                if (stuff != null) stuff.Sprite = null;
            }
            UpdateStuffSortingOrder();
        }
        else if (stuff != null) stuff.Sprite = null;

        var bd = cell.blockData;
        if (bd != null)
        {
            // The dirt picture needs both a dirty cell and a definition that has one; otherwise
            // the state image is used.
            if (cell.onBlockUpdateImage != null) cell.onBlockUpdateImage(cell, position);
            else if (block != null) block.Sprite = S(cell.dirtBlock && bd.imageDirt != null ? bd.imageDirt : bd.stateImage);
            UpdateBlockSortingOrder();
        }
        else if (block != null) block.Sprite = null;

        var cv = cell.coverData;
        if (cv != null)
        {
            string? name = cv.stateImage;
            int n = cv.borderSprites?.Count ?? 0;
            // A stick cover takes the sprite at coverBorderArray when the list reaches that far.
            // With 4 sprites, index 3 takes the last one and index 4 falls back to the state
            // image; a missing list counts as 0 sprites.
            if (cv.type == CoverData.Type.Stick && cell.coverBorderArray < n) name = cv.borderSprites![cell.coverBorderArray];
            if (cover != null) cover.Sprite = S(name);
            UpdateCoverSortingOrder();
        }
        else if (cover != null) cover.Sprite = null;
    }

    /// <summary>The water sprite for the cell's shore shape, else the stuff's own image.</summary>
    public string? GetBordersImage()
    {
        var sd = cell?.stuffData;
        if (sd == null) return null;
        string wanted = "art_m3_water_" + cell!.borderArrayName;
        // An entry matches as the bare name or as the last part of a path. The slash is part of
        // the test, so a longer file name that merely ends in the wanted text is not taken.
        if (sd.borderSprites != null)
            foreach (var s in sd.borderSprites)
                if (s != null && (s == wanted || s.EndsWith("/" + wanted, StringComparison.Ordinal))) return s;
        return sd.stateImage;
    }

    /// <summary>
    /// Uses neither the cell nor blockUpdate, so it also works on a view without data.
    /// </summary>
    public void UpdateImageInEditMode()
    {
        if (gnd != null) gnd.Sprite = null;
        foreach (var r in new[] { stuff, block, decor, cover }) if (r != null) r.Sprite = null;
        foreach (var f in fence) if (f != null) f.Sprite = null;
    }

    /// <summary>Adds the goal icon of a definition and of every state below it in its damage chain, top first.</summary>
    public List<string> AddCellImage(List<string> spriteList, BaseData? data)
    {
        // Icons are added to the list passed in, and those already there count towards the limit
        // of 64. A state without an icon is skipped, but the walk goes on to the state below it.
        for (var d = data; d != null && spriteList.Count < 64; d = d.prevData)
            if (d.taskIcon != null) spriteList.Add(d.taskIcon);
        return spriteList;
    }

    // ---- depth ----

    public static int GetNumberSubLayer(BaseData? data) => data == null || !data.sandwich ? 0 : data.GetDepth();

    /// <summary>
    /// Works on the world position and changes only z. A raised layer takes the band's flying depth
    /// and ignores the sublayer; otherwise sandwich data is offset by its depth in the chain and
    /// other data uses sublayer 0.
    /// </summary>
    public void SetSortOrder(Transform? t, BaseData? data, Layers l, bool v)
    {
        if (t == null) return;
        var band = BoardVisualLayer.Get(l);
        var p = t.Position;
        p.Z = v ? band.GetZforFly(p) : band.GetZ(p, GetNumberSubLayer(data));
        t.Position = p;
    }

    /// <summary>
    /// Each setter reapplies the depth even when the value is unchanged, so assigning the same
    /// value again refreshes z.
    /// </summary>
    public bool block_sortingOrderUp { get => _block_sortingOrderUp; set { _block_sortingOrderUp = value; UpdateBlockSortingOrder(); } }
    public bool cell_sortingOrderUp { get => _cell_sortingOrderUp; set { _cell_sortingOrderUp = value; UpdateCellSortingOrder(); } }
    public bool decor_sortingOrderUp { get => _decor_sortingOrderUp; set { _decor_sortingOrderUp = value; UpdateDecorSortingOrder(); } }
    public bool stuff_sortingOrderUp { get => _stuff_sortingOrderUp; set { _stuff_sortingOrderUp = value; UpdateStuffSortingOrder(); } }
    public bool fence_sortingOrderUp { get => _fence_sortingOrderUp; set { _fence_sortingOrderUp = value; UpdateFenceSortingOrder(); } }
    public bool cover_sortingOrderUp { get => _cover_sortingOrderUp; set { _cover_sortingOrderUp = value; UpdateCoverSortingOrder(); } }

    public void UpdateCellSortingOrder()
    {
        var cd = cell?.cellData;
        if (cd == null) return;
        SetSortOrder(gnd?.Transform, cd, cd.visualLayer, _cell_sortingOrderUp);
        // The state image keeps to the Teleport band whatever visualLayer the data names; only the
        // ground follows visualLayer.
        SetSortOrder(sprite?.Transform, cd, Layers.Teleport, _cell_sortingOrderUp);
    }

    public void UpdateDecorSortingOrder()
    {
        if (cell?.decorData is { } d) SetSortOrder(decor?.Transform, d, d.visualLayer, _decor_sortingOrderUp);
    }

    public void UpdateStuffSortingOrder()
    {
        if (cell?.stuffData is { } d) SetSortOrder(stuff?.Transform, d, d.visualLayer, _stuff_sortingOrderUp);
    }

    public void UpdateBlockSortingOrder()
    {
        if (cell?.blockData is { } d) SetSortOrder(block?.Transform, d, d.visualLayer, _block_sortingOrderUp);
    }

    public void UpdateCoverSortingOrder()
    {
        if (cell?.coverData is { } d) SetSortOrder(cover?.Transform, d, d.visualLayer, _cover_sortingOrderUp);
    }

    /// <summary>
    /// Moves the shared base object, so one fence decides for all: the first one present in the
    /// order L, R, U, D. With only R and U set, R's visualLayer is used.
    /// </summary>
    public void UpdateFenceSortingOrder()
    {
        if (cell == null) return;
        var f = cell.fenceLData ?? cell.fenceRData ?? cell.fenceUData ?? cell.fenceDData;
        if (f != null) SetSortOrder(fenceBase?.Transform, f, f.visualLayer, _fence_sortingOrderUp);
    }

    public void SetSortingOrderUp() => SetAll(true);
    public void SetSortingOrderDown() => SetAll(false);

    /// <summary>
    /// Assigns the properties and not the fields, because it is the setters that move the
    /// renderers.
    /// </summary>
    private void SetAll(bool v)
    {
        cell_sortingOrderUp = v;
        block_sortingOrderUp = v;
        decor_sortingOrderUp = v;
        stuff_sortingOrderUp = v;
        fence_sortingOrderUp = v;
        cover_sortingOrderUp = v;
    }

    // ---- feedback and effects ----

    public void ShowClick()
    {
        // Takes the object nearest the top of the stack: cover, else block, else stuff. The cell's
        // own animator is used only when none of the three exists, not when the chosen object has
        // no animator.
        var target = coverObject ?? blockObject ?? stuffObject;
        if (target != null)
        {
            foreach (var a in target.GetComponentsInChildren<ViewAnimator>(true)) a.SetTrigger("Click");
            return;
        }
        animator?.SetTrigger("SelectBlock");
    }

    /// <summary>
    /// Same choice of target as ShowClick, but without a spawned object the trigger is dropped.
    /// </summary>
    public void ShowTrigger(string trigger)
    {
        var target = coverObject ?? blockObject ?? stuffObject;
        if (target == null) return;
        foreach (var a in target.GetComponentsInChildren<ViewAnimator>(true)) a.SetTrigger(trigger);
    }

    public void StartAnimation(string triggerName) => animator?.SetTrigger(triggerName);

    /// <summary>The cell's own effect (teleport flash): only with a template for its effect object.</summary>
    public void StartEffect()
    {
        var cd = cell?.cellData;
        if (cd?.effectObject == null || sprite == null || board == null) return;
        var fx = board.Effect(cd.effectObject);
        if (fx == null) return;
        var e = GameObject.Instantiate(fx, sprite.GameObject);
        // The exit end of a teleport flashes the opposite way to its moveDirection. A direction of
        // 4 or more has no entry in rotateFx and leaves the effect unturned.
        var dir = cd.teleportOut ? StepState.Opposite(cd.moveDirection) : cd.moveDirection;
        e.Transform.LocalRotation = (int)dir < 4 ? rotateFx[(int)dir] : 0;
        SetSortOrder(e.Transform, null, Layers.RocketFx, false);
        GameObject.Destroy(e, 1f);
    }

    /// <summary>
    /// Both templates are required, so the effect never shows half. The two copies go on separate
    /// layers and are destroyed after the same delay.
    /// </summary>
    public void StartWaterEffect(GameObject? bottomFx, GameObject? topFx)
    {
        if (bottomFx == null || topFx == null || sprite == null) return;
        var b = GameObject.Instantiate(bottomFx, sprite.GameObject);
        SetSortOrder(b.Transform, null, Layers.FieldGlowFx, false);
        var t = GameObject.Instantiate(topFx, sprite.GameObject);
        SetSortOrder(t.Transform, null, Layers.StoneFx, false);
        GameObject.Destroy(b, 2f);
        GameObject.Destroy(t, 2f);
    }

    public void StartPetGlowEffect(GameObject? effect, float delay)
    {
        if (effect == null || sprite == null) return;
        // Clearing the previous glow first keeps at most one per cell. The null test comes
        // earlier, so a call without an effect leaves a running glow alone.
        StopPetGlowEffect();
        var glow = GameObject.Instantiate(effect, sprite.GameObject);
        petGlowObject = glow;
        SetSortOrder(glow.Transform, null, Layers.StoneFx, false);
        // Along a line the glows start one after another.
        if (delay > 0 && Engine is { } engine)
        {
            glow.SetActive(false);
            // By the time the delay ends the glow may have been stopped or replaced by a newer
            // one, so the callback wakes it only if it is still the current object and alive.
            // Without an engine no delay is possible and the glow shows at once.
            engine.Tweens.Sequence().AppendInterval(delay)
                .AppendCallback(() => { if (ReferenceEquals(petGlowObject, glow) && glow.IsAlive) glow.SetActive(true); })
                .SetTarget(this);
        }
    }

    public void StopPetGlowEffect()
    {
        if (petGlowObject != null) GameObject.Destroy(petGlowObject);
        petGlowObject = null;
    }

    public bool darkMask
    {
        get => _darkMask;
        set
        {
            if (darkMaskObj != null)
            {
                if (value && !darkMaskObj.ActiveSelf)
                {
                    // The depth is set before the object is activated, so the mask is already in
                    // its band when it appears. The flag below is stored even when there is no
                    // mask object.
                    var p = darkMaskObj.Transform.Position;
                    p.Z = BoardVisualLayer.Get(Layers.DarkMask).GetBaseZ();
                    darkMaskObj.Transform.Position = p;
                    darkMaskObj.SetActive(true);
                }
                else if (!value && darkMaskObj.ActiveSelf) darkMaskObj.SetActive(false);
            }
            _darkMask = value;
        }
    }

    public bool bigSize
    {
        get => _bigSize;
        set
        {
            // Whether the cell is big now is judged by the stuff renderer's offset, not by the
            // stored flag, so moving that renderer elsewhere affects this test.
            bool current = stuff != null && (stuff.Transform.LocalPosition.X != 0 || stuff.Transform.LocalPosition.Y != 0);
            if (value == current) return;
            _bigSize = value;
            // Shifts the doubled picture right and down, so it grows away from the cell's upper
            // left instead of around its centre.
            var half = new Vector3(0.65f, -0.65f, 0);
            if (value)
            {
                if (animator != null) animator.Enabled = false;
                if (stuff != null) { stuff.Transform.LocalScale = new Vector3(2, 2, 1); stuff.Transform.LocalPosition = half; }
                if (block != null)
                {
                    // The block is always shifted with the stuff, but keeps its normal scale when
                    // bigSizeBlockScale is off, as it is for a totem.
                    block.Transform.LocalScale = bigSizeBlockScale ? new Vector3(2, 2, 1) : Vector3.One;
                    block.Transform.LocalPosition = half;
                }
            }
            else
            {
                if (stuff != null) { stuff.Transform.LocalScale = Vector3.One; stuff.Transform.LocalPosition = Vector3.Zero; }
                if (block != null) { block.Transform.LocalScale = Vector3.One; block.Transform.LocalPosition = Vector3.Zero; }
                if (animator != null) animator.Enabled = true;
            }
        }
    }

    /// <summary>The renderers of the cell's layers (not the dark mask).</summary>
    public IEnumerable<SpriteRenderer> LayerRenderers()
    {
        foreach (var r in new[] { gnd, sprite, decor, stuff, block, cover }) if (r != null) yield return r;
        foreach (var f in fence) if (f != null) yield return f;
    }

    /// <summary>Fades every layer out (a temporary copy playing its removal).</summary>
    public void FadeOut(float seconds)
    {
        if (board == null) return;
        foreach (var r in LayerRenderers())
        {
            var sr = r;
            // Each renderer gets its own tween from its current alpha to 0. The target is the
            // board, whereas the glow delay above uses this view as its target.
            board.Engine.Tweens.Fade(() => sr.Alpha, a => sr.Alpha = a, 0f, seconds).SetTarget(board);
        }
    }

    // ---- accessors ----

    public GameObject? GetSprite() => sprite?.GameObject;
    public GameObject? GetStuffQuestStateObject() => stuffObject;
    public SpriteRenderer? GetBlockSpriteRender() => block;
    public SpriteRenderer? GetStuffSpriteRender() => stuff;
    public SpriteRenderer? GetCoverSpriteRender() => cover;
    public GameObject? GetFenceSpriteRender() => fenceBase;

    // ---- touch ----

    public void OnPointerDown(PointerEvent e) => PointerDown(new Vector3(e.WorldPosition, 0));

    public void OnDrag(PointerEvent e) => Drag(new Vector3(e.WorldPosition, 0));

    /// <summary>A press at a world point: select this cell and remember where the press began.</summary>
    public void PointerDown(Vector3 world)
    {
        _selectCellCallBack?.Invoke(this);
        offset = world;
    }

    /// <summary>
    /// A pointer movement of the same press. Each axis rounds (halves to even) its travel from the
    /// press point; x is tested first, so one event can make two requests.
    /// </summary>
    public void Drag(Vector3 world)
    {
        // Travel is measured from the press and offset is not moved on, so every further event
        // beyond the threshold makes its request again; the receiver has to cope with repeats.
        var d = world - offset;
        float unit = swipeUnit > 0 ? swipeUnit : 1f;
        // A request needs more than half a unit: with a unit of 1, travel of 0.5 rounds to 0 and
        // does nothing, while 0.6 rounds to 1 and asks for right. Travel of (0.6, -0.7) asks for
        // right and then down.
        float x = MathF.Round(d.X / unit, MidpointRounding.ToEven);
        if (x < 0) _changeCellLeft?.Invoke(this);
        else if (x > 0) _changeCellRight?.Invoke(this);
        float y = MathF.Round(d.Y / unit, MidpointRounding.ToEven);
        if (y > 0) _changeCellUp?.Invoke(this);
        else if (y < 0) _changeCellDown?.Invoke(this);
    }

    protected override void Start() => UpdateImage();
}
