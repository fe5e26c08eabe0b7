using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>
/// The presentation side of one running level: the board's scene object, the pools of stone and
/// cell views, cell positions, the sprites, the effect templates and the level's lifetime. Every
/// tween and routine the views start is owned by it, so disposing the level cancels them all.
/// The session controller plugs in by overriding the session members (speeds, sounds, counters).
/// </summary>
public class BoardView : ILifetime, IDisposable
{
    public const float CELLS_DISTANCE = BoardVisualLayer.CellPitch;

    private readonly Stack<StoneScript> _stonePool = new();
    private readonly Stack<CellScript> _cellPool = new();
    private readonly Dictionary<string, GameObject> _effects = new(StringComparer.Ordinal);
    private bool _alive = true;
    private int _stoneSerial, _cellSerial;

    public Engine Engine { get; }
    public GameObject Root { get; }
    public GameObject PoolRoot { get; }
    public SpriteLibrary Sprites { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public CellScript.ViewMode viewMode = CellScript.ViewMode.GameMode;

    /// <summary>Goal slots of the in-level screen, in goal order; null before the screen hands them over.</summary>
    public List<M3GuiMediator.TaskUI>? TaskUi;

    public float startMoveDelay = 1f;
    public float emitterDelay = 0.5f;

    // Effect templates of the rules engine (null skips the effect).
    public GameObject? SwapGlowFx, GlowTrailLastMoveExplosionFx, FieldGlowFx, DirtRemoveFx;

    /// <summary>Touch requests of the cells (the session's select and four change operations).</summary>
    public CellScript.CellCallback? onSelect, onLeft, onRight, onUp, onDown;

    public BoardView(Engine engine, GameObject parent, SpriteLibrary sprites, int width, int height)
    {
        Engine = engine;
        Sprites = sprites;
        Width = width;
        Height = height;
        Root = new GameObject("Board");
        Root.SetParent(parent);
        PoolRoot = new GameObject("Pool");
        PoolRoot.SetParent(Root);
        PoolRoot.SetActive(false);
        // Stones entering from an emitter start outside the board: they show only inside it.
        Mask = Root.AddComponent<SpriteMask>();
        FitMask();
    }

    /// <summary>Clips the stone views that ask for it (at rest and falling) to the board's cells.</summary>
    public SpriteMask Mask { get; }

    private void FitMask() => Mask.Size = new Vector2(Width * CELLS_DISTANCE, Height * CELLS_DISTANCE);

    public bool IsAlive => _alive;

    /// <summary>Scaled game seconds of the level's clock.</summary>
    public virtual float Now => (float)Engine.Clock.Time;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        FitMask();
    }

    /// <summary>World position of a cell centre.</summary>
    public Vector3 GetCellPosition(Vector2Int p)
    {
        var o = Root.Transform.Position;
        return o + new Vector3((p.x - (Width - 1) / 2f) * CELLS_DISTANCE, (p.y - (Height - 1) / 2f) * CELLS_DISTANCE, 0);
    }

    // ---- session members ----

    public virtual bool bonusAfterWin => false;

    /// <summary>
    /// The lowest height a falling stone view may reach this step, so that it never draws over the
    /// view it follows down its column; set by the live board state that owns the views.
    /// </summary>
    public Func<StoneScript, float>? fallFloor;
    public virtual float GetStonesSpeed() => 0.75f;
    public virtual float GetLastBlowStonesSpeed() => 0.69f;
    public virtual void MoveToTargetSound() { }
    public virtual void UpdateCollectStone(StepState state) { }
    public virtual void OnFrogChangeQuestState(Vector2Int pos) { }

    /// <summary>An accepted player swap after its animation: one move is spent.</summary>
    public virtual void OnStepAccepted() { }

    /// <summary>A refused swap is back at rest.</summary>
    public virtual void OnStepRefused() { }

    /// <summary>The explosion sound of a kite landing.</summary>
    public virtual void ExplosionSound(int index) { }

    // ---- effects ----

    public void RegisterEffect(string name, GameObject template) => _effects[name] = template;

    public GameObject? Effect(string? name) => name != null && _effects.TryGetValue(name, out var t) ? t : null;

    /// <summary>Copies of effects that nothing keeps a reference to, taken back when they end.</summary>
    public CopyPool EffectCopies { get; } = new();

    // ---- pools ----

    /// <summary>A stone view from the pool, active under the board.</summary>
    public StoneScript CreateStone()
    {
        StoneScript view;
        if (_stonePool.Count > 0)
        {
            view = _stonePool.Pop();
            view.GameObject.SetParent(Root);
            view.GameObject.SetActive(true);
        }
        else view = BuildStone();
        return view;
    }

    public void RemoveStone(StoneScript? view)
    {
        if (view == null || !view.IsAlive || !_alive) return;
        if (!view.GameObject.ActiveSelf) return;
        view.GameObject.SetActive(false);
        view.GameObject.SetParent(PoolRoot);
        view.ReleaseStone();
        _stonePool.Push(view);
    }

    public CellScript CreateCell(StepState.Cell? cell, Vector2Int pos)
    {
        CellScript view;
        if (_cellPool.Count > 0)
        {
            view = _cellPool.Pop();
            view.GameObject.SetParent(Root);
            view.GameObject.SetActive(true);
        }
        else view = BuildCell();
        // A pooled cell view may come back faded or with a hidden block image.
        foreach (var r in view.LayerRenderers()) r.Color = Color.White;
        view.cell = cell;
        view.position = pos;
        view.blockUpdate = false;
        view.Init(onSelect, onLeft, onRight, onUp, onDown);
        view.Transform.Position = GetCellPosition(pos);
        view.UpdateImage();
        return view;
    }

    public void RemoveCell(CellScript? view)
    {
        if (view == null || !view.IsAlive || !_alive) return;
        if (!view.GameObject.ActiveSelf) return;
        view.GameObject.SetActive(false);
        view.GameObject.SetParent(PoolRoot);
        view.darkMask = false;
        view.bigSize = false;
        view.cell = null;
        _cellPool.Push(view);
    }

    public int PooledStones => _stonePool.Count;

    private StoneScript BuildStone()
    {
        var go = new GameObject("stone" + _stoneSerial++);
        go.SetActive(false);
        go.SetParent(Root);
        var view = new GameObject("view");
        view.SetParent(go);
        var shadow = Renderer(view, "shadow", -2);
        var glow = Renderer(view, "glow", -1);
        var image = Renderer(view, "image", 0);
        var fx = new GameObject("fx");
        fx.SetParent(go);
        go.AddComponent<ViewAnimator>();
        var s = new StoneScript
        {
            image = image,
            glow = glow,
            shadow = shadow,
            fx = fx,
            compressing = Curve.SharedCompressing,
            jump = Curve.SharedJump,
        };
        go.AddComponent(s);
        s.PrepareDelegates(this);
        go.SetActive(true);
        return s;
    }

    private static SpriteRenderer Renderer(GameObject parent, string name, int order)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Order = order;
        sr.Size = new Vector2(CELLS_DISTANCE, CELLS_DISTANCE);
        return sr;
    }

    private CellScript BuildCell()
    {
        var go = new GameObject("cell" + _cellSerial++);
        go.SetActive(false);
        go.SetParent(Root);
        go.AddComponent<ViewAnimator>();
        var col = go.AddComponent<RectCollider2D>();
        col.Size = new Vector2(CELLS_DISTANCE, CELLS_DISTANCE);
        var c = new CellScript
        {
            board = this,
            gnd = Renderer(go, "gnd", 0),
            sprite = Renderer(go, "sprite", 1),
            decor = Renderer(go, "decor", 0),
            stuff = Renderer(go, "stuff", 0),
            block = Renderer(go, "block", 0),
            cover = Renderer(go, "cover", 0),
        };
        var fences = new GameObject("fenceBase");
        fences.SetParent(go);
        c.fenceBase = fences;
        string[] names = { "fenceL", "fenceR", "fenceU", "fenceD" };
        var offsets = new[] { new Vector3(-0.65f, 0, 0), new Vector3(0.65f, 0, 0), new Vector3(0, 0.65f, 0), new Vector3(0, -0.65f, 0) };
        for (int i = 0; i < 4; i++)
        {
            var f = Renderer(fences, names[i], 0);
            f.Size = null;
            f.Transform.LocalPosition = offsets[i];
            // A fence image lies along its edge: the side fences stand upright.
            if (i < 2) f.Transform.LocalRotation = 90f;
            c.fence[i] = f;
        }
        var mask = new GameObject("darkMask");
        mask.SetParent(go);
        var mr = mask.AddComponent<SpriteRenderer>();
        mr.Color = new Color(0, 0, 0, 0.6f);
        mr.Size = new Vector2(CELLS_DISTANCE, CELLS_DISTANCE);
        mr.Sprite = Sprites.Get("cells/background_dark");
        mask.SetActive(false);
        c.darkMaskObj = mask;
        go.AddComponent(c);
        go.SetActive(true);
        return c;
    }

    // ---- lifetime ----

    /// <summary>Ends the level's presentation: every owned tween and routine stops, every view goes.</summary>
    public virtual void Dispose()
    {
        if (!_alive) return;
        _alive = false;
        Engine.Tweens.KillAll(this);
        Engine.Routines.StopAll(this);
        _stonePool.Clear();
        _cellPool.Clear();
        EffectCopies.Clear();
        Root.DestroyImmediate();
    }
}
