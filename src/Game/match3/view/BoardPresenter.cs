using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Vela.Brindle.Models.Installers;

/// <summary>The level's views as the session controller sees them: its clock, speeds and sounds.</summary>
public sealed class BoardSessionView : BoardView
{
    private readonly Board _board;

    public BoardSessionView(Board board, Engine engine, GameObject parent, SpriteLibrary sprites)
        : base(engine, parent, sprites, 1, 1) => _board = board;

    public Board Board => _board;

    // Views keep the engine's time: they go on while the board's tick waits for them.
    public override bool bonusAfterWin => _board.bonusAfterWin;
    public override float GetStonesSpeed() => Positive(_board.GetStonesSpeed(), 0.75f);
    public override float GetLastBlowStonesSpeed() => Positive(_board.GetLastBlowStonesSpeed(), 0.69f);
    public override void MoveToTargetSound() => _board.Fire(GoalCount);

    // A signal record is a value: one serves every time the sound plays.
    private static readonly PlaySoundSignal GoalCount = new(SMSoundName.GOAL_COUNT);

    // A speed factor divides the step time; a missing or broken setting must not stop the stones.
    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
}

/// <summary>
/// Holds the board's frame while its views lag behind (stones with more than one cell still to
/// travel), up to a bound: the rules see the same frames in the same order, only spread over more
/// of them, so the game plays the same as without views while the stones stay in step.
/// </summary>
public sealed class ViewLagGate
{
    public const float MaxHold = 0.5f;

    private readonly Func<bool> _viewsLag;
    private float _held;
    private bool _released;

    public ViewLagGate(Func<bool> viewsLag) => _viewsLag = viewsLag;

    /// <summary>Replaces the lag test (tests drive it directly).</summary>
    public Func<bool>? Override;

    public bool Allow(float deltaTime)
    {
        bool lag = (Override ?? _viewsLag)();
        // A view that never catches up must not slow the board down for good: after one bounded
        // wait the board runs on until its views have caught up once.
        if (!lag) _released = false;
        else if (!_released)
        {
            if (_held < MaxHold)
            {
                _held += deltaTime;
                return false;
            }
            _released = true;
        }
        _held = 0f;
        return true;
    }
}

/// <summary>Ticks the session controller once a frame where no container does (the level preview).</summary>
public sealed class BoardDriver : Component
{
    public Board? board;
    internal Clock? _clock;

    /// <summary>Runs after every frame's tick, whoever ticked the board.</summary>
    public Action? afterTick;

    protected override void Update() => board?.Tick(_clock?.DeltaTime ?? 0f);

    protected override void LateUpdate() => afterTick?.Invoke();
}

/// <summary>
/// Puts a session controller on screen: every level board it builds gets a live state with views,
/// touches on cells become its select and swipe calls, and the outline is built for each board.
/// </summary>
public sealed class BoardPresenter : IDisposable
{
    public Board Board { get; }
    public BoardSessionView View { get; }
    public Border Outline { get; }
    public GameObject Host { get; }
    public VisualBoardEffects Effects { get; }
    public BoardDarkMask DarkMask { get; }
    public ResidentsView Pieces { get; }

    public BoardPresenter(Board board, Engine engine, GameObject parent, SpriteLibrary sprites)
    {
        Board = board;
        Host = parent;
        View = new BoardSessionView(board, engine, parent, sprites);
        var outline = new GameObject("Border");
        outline.SetParent(View.Root);
        Outline = outline.AddComponent<Border>();
        Outline.texBorder = sprites.Get("board/outline");
        // Input waits on the views, the rules do not: a touch on a stone still seen moving is ignored.
        View.onSelect = c => { if (Landed(c.position)) board.SelectCell(c.position); };
        View.onLeft = c => { if (Landed(c.position, -1, 0)) board.ChangeCellLeft(c.position); };
        View.onRight = c => { if (Landed(c.position, 1, 0)) board.ChangeCellRight(c.position); };
        View.onUp = c => { if (Landed(c.position, 0, 1)) board.ChangeCellUp(c.position); };
        View.onDown = c => { if (Landed(c.position, 0, -1)) board.ChangeCellDown(c.position); };
        View.SwapGlowFx = null;
        BoardEffectTemplates.Register(View, sprites);
        Effects = new VisualBoardEffects(board, View);
        board.Effects = Effects;
        DarkMask = new BoardDarkMask(board, View, Outline);
        board.DarkMask = DarkMask;
        var pieces = new GameObject("Pieces");
        pieces.SetParent(View.Root);
        Pieces = pieces.AddComponent<ResidentsView>();
        Pieces.Init(board, View);
        _engine = engine;
        _screenSize = () => (_engine.ScreenWidth, _engine.ScreenHeight);
        Gate = new ViewLagGate(() => State?.ViewsLagBehind() == true);
        _gateAllow = Gate.Allow;
        board.TickGate = _gateAllow;
        var driver = parent.GetComponent<BoardDriver>() ?? parent.AddComponent<BoardDriver>();
        driver.board = board;
        driver._clock = engine.Clock;
        Markers = new BoardMarkers(board, View);
        _afterTick = () =>
        {
            Refresh();
            Markers.Update(_engine.Clock.DeltaTime);
        };
        driver.afterTick = _afterTick;
        _previewStones = (p, d) => State?.ShowPreviewStone(p, d);
        board.PreviewStones = _previewStones;
        board.LiveStateFactory = MakeState;
    }

    private readonly Action _afterTick;

    /// <summary>The selection marker and the idle hint on screen.</summary>
    public BoardMarkers Markers { get; }

    /// <summary>The stone view of the cell (and of its neighbour at dx, dy) is at rest where the board has the stone.</summary>
    public bool Landed(Vector2Int p, int dx = 0, int dy = 0)
    {
        var s = State;
        if (s == null) return true;
        if (s.GetStoneScript(p) is { } v && !v.IsReady()) return false;
        if ((dx != 0 || dy != 0) && s.GetStoneScript(new Vector2Int(p.x + dx, p.y + dy)) is { } n && !n.IsReady()) return false;
        return true;
    }
    private readonly Engine _engine;
    private readonly Func<(int Width, int Height)> _screenSize;

    /// <summary>
    /// A camera the board's own fit drives as the screen changes shape. None by default: a host
    /// that fits the board itself (the play overlay, the preview) keeps its fit.
    /// </summary>
    public Camera2D? MainCamera
    {
        get => _camera;
        set
        {
            _camera = value;
            Board.CameraFit = value != null ? size => value.OrthographicSize = size : null;
            Board.ScreenSize = value != null ? _screenSize : ReferenceEquals(Board.ScreenSize, _screenSize) ? null : Board.ScreenSize;
            // A new camera is fitted at the next frame, whatever shape it was fitted for before.
            Board.sh = int.MinValue;
        }
    }
    private Camera2D? _camera;
    private readonly Action<Vector2Int, Data.StoneData?> _previewStones;
    private VisualStepState? _dressed;

    /// <summary>
    /// A board built since the last frame (a preview board of a chain, the next board after a
    /// slide) gets its outline, water and covers, and the root takes the board's aligned height.
    /// </summary>
    public void Refresh()
    {
        if (State is not { } s || ReferenceEquals(s, _dressed) || !View.IsAlive) return;
        _dressed = s;
        var t = View.Root.Transform;
        t.LocalPosition = new Vector3(t.LocalPosition.X, Board.BoardPosition.Y, t.LocalPosition.Z);
        s.UpdateAllWater();
        s.PrepareAllCovers();
        Outline.Create(s.cellViews, s.width, s.height);
    }

    public VisualStepState? State => Board.CurrentStep as VisualStepState;

    /// <summary>Holds the board's frame while the views catch up, whoever ticks the board.</summary>
    public ViewLagGate Gate { get; }
    private readonly Func<float, bool> _gateAllow;

    private LiveStepState MakeState(Board board, ILevelData level)
    {
        if (board.CurrentStep is VisualStepState old) ReleaseViews(old);
        View.Resize(level.width_, level.height_);
        View.Root.Transform.LocalPosition = new Vector3(board.BoardPosition.X, board.BoardPosition.Y, 0);
        View.startMoveDelay = board.StepMaker.startMoveDelay;
        View.emitterDelay = board.StepMaker.emitterDelay;
        return new VisualStepState(board, View, board.StepMaker, level);
    }

    private void ReleaseViews(VisualStepState s)
    {
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            View.RemoveStone(s.stoneViews[x, y]);
            View.RemoveCell(s.cellViews[x, y]);
            s.stoneViews[x, y] = null;
            s.cellViews[x, y] = null;
        }
    }

    /// <summary>Starts a level by name with its views; false when the level could not be started.</summary>
    public bool Open(string levelName)
    {
        bool ok = Board.Init(levelName);
        if (ok) Refresh();
        return ok;
    }

    public void Dispose()
    {
        Board.LiveStateFactory = null;
        if (ReferenceEquals(Board.PreviewStones, _previewStones)) Board.PreviewStones = null;
        if (ReferenceEquals(Board.Effects, Effects)) Board.Effects = NoBoardEffects.Instance;
        if (ReferenceEquals(Board.DarkMask, DarkMask)) Board.DarkMask = null;
        if (ReferenceEquals(Board.ScreenSize, _screenSize)) { Board.ScreenSize = null; Board.CameraFit = null; _camera = null; }
        Pieces.Release();
        Board.Dispose();
        Markers.Dispose();
        View.Dispose();
        if (Board.TickGate == _gateAllow) Board.TickGate = null;
        var driver = Host.GetComponent<BoardDriver>();
        if (driver != null)
        {
            driver.board = null;
            if (ReferenceEquals(driver.afterTick, _afterTick)) driver.afterTick = null;
        }
    }
}
