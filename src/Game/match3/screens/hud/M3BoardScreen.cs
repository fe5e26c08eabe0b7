using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using Color = Brindle.Platform.Core.Color;

/// <summary>
/// The board of the running level on screen: the board camera the HUD is given, the presenter
/// with the level's views, a caption while a chain of boards is previewed or slides, the level's
/// music and its start and end reports. The level state opens one per level state entry and starts
/// levels on it; it logs the moves left and the board at rest, so scripted runs can follow a game.
/// </summary>
public sealed class M3BoardScreen : IDisposable
{
    private readonly Engine _engine;
    private readonly Board _board;
    private readonly SignalBus _signals;
    private readonly LevelPlayReports _reports;
    private readonly SpriteLibrary _sprites;
    private readonly GameObject _root;
    private readonly Camera2D _camera;
    private GameObject? _boardHolder;
    private bool _wasAtRest = true;

    public BoardPresenter? Presenter { get; private set; }
    public Camera2D Camera => _camera;
    public string? LevelName { get; private set; }
    /// <summary>Says what is going on while a chain of boards is previewed or the next board slides in.</summary>
    public UIText Caption { get; }
    /// <summary>How the level shown last ended, until the next one opens.</summary>
    public Board.GameResult Ended { get; private set; }

    private M3BoardScreen(DiContainer container, GameObject parent)
    {
        _engine = container.Resolve<Engine>();
        _board = container.Resolve<Board>();
        _signals = container.Resolve<SignalBus>();
        _reports = new LevelPlayReports(_signals, container.TryResolve<UserProfileManager>());
        _sprites = SpriteLibrary.Load(_engine.Content);

        _root = new GameObject("LevelScreen");
        _root.SetParent(parent);
        var cameraObject = new GameObject("Camera");
        cameraObject.SetParent(_root);
        _camera = cameraObject.AddComponent<Camera2D>();
        _camera.Background = new Color(0.11f, 0.12f, 0.18f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        _engine.Pointer.WorldCamera = _camera;
        cameraObject.AddComponent<Frame>().screen = this;

        var canvas = new GameObject("Canvas") { Layer = UIView.UiLayer };
        canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        canvas.SetParent(_root);
        canvas.AddComponent<Canvas>().SortOrder = 15;
        canvas.AddComponent<CanvasScaler>().Match = 1f;
        Caption = ShopWidgets.Text(canvas, "Caption", Vector2.Zero, new Vector2(1000, 140), 64, "", Color.White);
        Caption.GameObject.SetActive(false);

        _signals.Subscribe<M3MoveCountUpdate>(OnMoves);
        _signals.Subscribe<M3ShowEndGameSignal>(OnEndGame);
    }

    /// <summary>The level screen under <paramref name="parent"/> (the active scene's root by default); no level is open yet.</summary>
    public static M3BoardScreen Open(DiContainer container, GameObject? parent = null) =>
        new(container, parent ?? container.Resolve<SceneManager>().ActiveScene!.Root);

    /// <summary>Starts a level with fresh views; false (logged) when it cannot be played.</summary>
    public bool OpenLevel(string? name, bool restart)
    {
        Ended = Board.GameResult.None;
        ClosePresenter();
        if (name == null)
        {
            Log.Error("[Play] no level to play");
            return false;
        }
        _boardHolder = new GameObject("Board");
        _boardHolder.SetParent(_root, 0);
        Presenter = new BoardPresenter(_board, _engine, _boardHolder, _sprites);
        // The container ticks the board every frame; the presenter's own driver would tick it twice.
        var driver = _boardHolder.GetComponent<BoardDriver>();
        if (driver != null) driver.board = null;
        LevelName = name;
        _reports.LevelStarting(_board, restart);
        if (!Presenter.Open(name))
        {
            Log.Error($"[Play] level '{name}' could not be opened");
            return false;
        }
        // The board camera keeps its size rule for every window shape.
        Presenter.MainCamera = _camera;
        _reports.LevelStarted();
        Log.Info($"[Play] level {name} open");
        return true;
    }

    private void ClosePresenter()
    {
        if (Presenter == null) return;
        Presenter.Dispose();
        Presenter = null;
        if (_boardHolder != null) GameObject.Destroy(_boardHolder);
        _boardHolder = null;
    }

    private void OnMoves(M3MoveCountUpdate m) => Log.Info("[Play] moves left " + m.MoveCount);

    private void OnEndGame(M3ShowEndGameSignal e)
    {
        if (!e.IsEndGame || Ended != Board.GameResult.None) return;
        Ended = e.IsWin ? Board.GameResult.Win : Board.GameResult.Loss;
        // The level state marks a loss and logs it when the HUD reports the failure.
        _reports.LevelEnded(e.IsWin, reportLoss: false);
        Log.Info($"[Play] level {LevelName} {(e.IsWin ? "won" : "lost")}");
    }

    private void LateFrame()
    {
        ShowCaption();
        if (Presenter?.State is not { } s) return;
        LogFit(s);
        bool atRest = _board.IsAtRest && s.IsReady();
        if (atRest && !_wasAtRest)
            Log.Info($"[Play] at rest, moves left {_board.StepCounter}, board {LevelPreview.BoardText(s)}");
        _wasAtRest = atRest;
    }

    private (int W, int H, float Size, object? State) _fitLogged;

    // Where the board is on screen, whenever the window, the camera or the board changes: scripted runs click cells from it.
    private void LogFit(VisualStepState s)
    {
        int w = Math.Max(1, _engine.ScreenWidth), h = Math.Max(1, _engine.ScreenHeight);
        var key = (w, h, _camera.OrthographicSize, (object?)s);
        if (key == _fitLogged) return;
        _fitLogged = key;
        var c = _board.GetCellPosition(new Vector2Int(0, 0));
        var origin = _camera.WorldToScreen(new Vector2(c.X, c.Y), w, h);
        float pitch = Board.CELLS_DISTANCE * _camera.PixelsPerUnit(h);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[Play] board fit {0}x{1}: {2} x {3} cells, cell 0,0 at {4:0.#},{5:0.#} px, pitch {6:0.###} px", w, h, s.width, s.height, origin.X, origin.Y, pitch));
    }

    // The boards of a chain are previewed and slid in without input; the caption keeps the window from looking stuck.
    private void ShowCaption()
    {
        string? text = null;
        if (_board.IsPreviewing) text = $"{BoardCount()} boards to clear";
        else if (_board.IsSliding) text = "On to the next board";
        Caption.GameObject.SetActive(text != null && Ended == Board.GameResult.None);
        if (text != null && Caption.Text != text) Caption.Text = text;
    }

    private int BoardCount()
    {
        int n = 0;
        for (var l = _board.MainLevelData; l != null && n < 64; l = l.subNextLevel_) n++;
        return n;
    }

    public void Dispose()
    {
        _signals.TryUnsubscribe<M3MoveCountUpdate>(OnMoves);
        _signals.TryUnsubscribe<M3ShowEndGameSignal>(OnEndGame);
        ClosePresenter();
        if (ReferenceEquals(_engine.Pointer.WorldCamera, _camera)) _engine.Pointer.WorldCamera = null;
        if (_root.IsAlive) GameObject.Destroy(_root);
    }

    private sealed class Frame : Component
    {
        public M3BoardScreen? screen;
        protected override void LateUpdate() => screen?.LateFrame();
    }
}
