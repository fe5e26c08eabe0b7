using System.Globalization;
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
/// The way into a level until the in-level screens and the location exist: plays the player's
/// current level on the container's board with its views, fits the board into the window beside a
/// small panel with the moves left and the remaining goals, and at the end of the level shows
/// "Level complete" (the profile moves on to the next level of the list) or "Out of moves" with a
/// button that opens the next level or the same one again. It logs the moves left, where the board
/// is on screen and the board at rest, so scripted runs can play it.
/// </summary>
public sealed class LevelPlayOverlay : IDisposable
{
    public const string LevelComplete = "Level complete";
    public const string OutOfMoves = "Out of moves";

    private const float PanelWidth = 430f; // canvas units at the 1080-high reference
    private const float Margin = 0.9f;     // world units kept free around the board

    private readonly Engine _engine;
    private readonly Board _board;
    private readonly SignalBus _signals;
    private readonly LevelPlayReports _reports;
    private readonly UserProfileManager _profile;
    private readonly string[] _levels;
    private readonly SpriteLibrary _sprites;
    private readonly GameObject _root;
    private readonly Camera2D _camera;
    private GameObject? _boardHolder;
    private Vector2 _fitFor;
    private StepState? _fitState;
    private bool _wasAtRest = true;

    public BoardPresenter? Presenter { get; private set; }
    public Camera2D Camera => _camera;
    /// <summary>Screen pixels the panel takes from the left edge of a window <paramref name="height"/> pixels high.</summary>
    public static float PanelPixels(float height) => PanelWidth * height / 1080f;
    public string? LevelName { get; private set; }
    public HUD Hud { get; }
    public UIText MovesText { get; }
    /// <summary>Says what is going on while a chain of boards is previewed or the next board slides in.</summary>
    public UIText Caption { get; }
    /// <summary>What the player must know about the saved game (it could not be opened, or was brought back); shown a while at the top.</summary>
    public UIText Notice { get; }
    public const float NoticeSeconds = 12f;
    private float _noticeLeft;
    public GameObject Banner { get; }
    public UIText BannerTitle { get; }
    public UIButton BannerButton { get; }
    public UIText BannerButtonText { get; }

    /// <summary>How the level shown last ended, until the next one opens.</summary>
    public Board.GameResult Ended { get; private set; }

    private LevelPlayOverlay(DiContainer container, GameObject parent)
    {
        _engine = container.Resolve<Engine>();
        _board = container.Resolve<Board>();
        _signals = container.Resolve<SignalBus>();
        _profile = container.Resolve<UserProfileManager>();
        _reports = new LevelPlayReports(_signals, _profile);
        _levels = container.Resolve<LevelsConfig.LevelDataConfig>().level ?? Array.Empty<string>();
        _sprites = SpriteLibrary.Load(_engine.Content);

        _root = new GameObject("LevelPlay");
        _root.SetParent(parent);
        var cameraObject = new GameObject("Camera");
        cameraObject.SetParent(_root);
        _camera = cameraObject.AddComponent<Camera2D>();
        _camera.Background = new Color(0.11f, 0.12f, 0.18f);
        _engine.Pointer.WorldCamera = _camera;
        cameraObject.AddComponent<Frame>().overlay = this;

        var canvas = Node("Canvas", _root, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        canvas.AddComponent<Canvas>().SortOrder = 10;
        // The panel and the banner scale with the window's height, as the board does.
        canvas.AddComponent<CanvasScaler>().Match = 1f;

        Hud = BuildPanel(canvas, out var moves);
        MovesText = moves;
        Caption = Text(canvas, "Caption", Vector2.Zero, new Vector2(1000, 140), 64, Color.White, middle: true);
        ((RectTransform)Caption.Transform).AnchoredPosition = new Vector2(PanelWidth / 2f, 0);
        Caption.GameObject.SetActive(false);
        var noticeBox = Node("Notice", canvas, new RectTransform
        {
            AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1),
            AnchoredPosition = new(PanelWidth / 2f, -24), SizeDelta = new(1380, 150),
        });
        var noticeBack = noticeBox.AddComponent<UIImage>();
        noticeBack.Color = new Color(0.07f, 0.08f, 0.13f, 0.92f);
        noticeBack.RaycastTarget = false;
        Notice = Text(noticeBox, "Text", Vector2.Zero, new Vector2(1340, 140), 32, new Color(1f, 0.86f, 0.45f), middle: true);
        noticeBox.SetActive(false);
        Banner = BuildBanner(canvas, out var title, out var button, out var buttonText);
        BannerTitle = title;
        BannerButton = button;
        BannerButtonText = buttonText;
        BannerButton.OnClick.AddListener(OnBannerButton);

        _signals.Subscribe<M3LevelNameUpdate>(OnName);
        _signals.Subscribe<M3MoveCountUpdate>(OnMoves);
        _signals.Subscribe<M3LevelTaskUpdate>(OnGoals);
        _signals.Subscribe<M3ShowEndGameSignal>(OnEndGame);
    }

    /// <summary>
    /// Set when the level state hosts the overlay: the state picks and starts the level, a loss is
    /// reported to it (as the HUD does), and the end button hands the result back instead of
    /// opening another level.
    /// </summary>
    public Action<Board.GameResult>? Host { get; private set; }

    /// <summary>
    /// True when the in-level HUD shows the level: the overlay's own panel stays hidden, the board's
    /// camera follows the HUD's size rule, and the goals, the music's progress and a loss are the HUD's.
    /// </summary>
    public bool WithHud { get; private set; }

    /// <summary>The overlay as the level state's screen: no level is opened until the state starts one.</summary>
    public static LevelPlayOverlay OpenHosted(DiContainer container, Action<Board.GameResult> onEndButton, GameObject? parent = null, bool withHud = false)
    {
        var overlay = new LevelPlayOverlay(container, parent ?? container.Resolve<SceneManager>().ActiveScene!.Root) { Host = onEndButton, WithHud = withHud };
        if (withHud)
        {
            overlay.Hud.GameObject.SetActive(false);
            overlay._camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        }
        if (overlay._profile.IsReady && overlay._profile.LoadNotice is { } notice) overlay.ShowNotice(notice);
        return overlay;
    }

    /// <summary>Opens the player's current level under <paramref name="parent"/> (the active scene's root by default).</summary>
    public static LevelPlayOverlay Open(DiContainer container, GameObject? parent = null)
    {
        var overlay = new LevelPlayOverlay(container, parent ?? container.Resolve<SceneManager>().ActiveScene!.Root);
        overlay.OpenOrFirst(overlay.CurrentLevel());
        if (overlay._profile.IsReady && overlay._profile.LoadNotice is { } notice) overlay.ShowNotice(notice);
        return overlay;
    }

    /// <summary>Opens the level; a level that cannot be played gives way to the first level of the list.</summary>
    private void OpenOrFirst(string? name)
    {
        if (OpenLevel(name) || _levels.Length == 0 || name == _levels[0]) return;
        Log.Warning($"[Play] level '{name}' cannot be played; opening the first level '{_levels[0]}' instead");
        OpenLevel(_levels[0]);
    }

    /// <summary>The profile's current level when it is a level of the list, else the first of the list.</summary>
    public string? CurrentLevel()
    {
        string? id = _profile.IsReady ? _profile.CurrentLevelID : null;
        if (id != null && Array.IndexOf(_levels, id) >= 0) return id;
        if (id != null) Log.Warning($"[Play] the saved current level \"{id}\" is not in the level list; starting at the first level");
        return _levels.Length > 0 ? _levels[0] : null;
    }

    /// <summary>The level after <paramref name="id"/> in the list; the last level is followed by itself.</summary>
    public string? NextLevel(string id)
    {
        int i = Array.IndexOf(_levels, id);
        if (i < 0) return _levels.Length > 0 ? _levels[0] : null;
        return _levels[Math.Min(i + 1, _levels.Length - 1)];
    }

    /// <summary>Starts a level with fresh views; false (logged) when it cannot be played.</summary>
    public bool OpenLevel(string? name, bool? restart = null)
    {
        bool replay = restart ?? (name != null && name == LevelName);
        Banner.SetActive(false);
        Ended = Board.GameResult.None;
        ClosePresenter();
        if (name == null)
        {
            Log.Error("[Play] the level list is empty; there is nothing to play");
            return false;
        }
        _boardHolder = new GameObject("Board");
        _boardHolder.SetParent(_root, 0);
        Presenter = new BoardPresenter(_board, _engine, _boardHolder, _sprites);
        // The container ticks the board every frame; the presenter's own driver would tick it twice.
        var driver = _boardHolder.GetComponent<BoardDriver>();
        if (driver != null) driver.board = null;
        LevelName = name;
        _reports.LevelStarting(_board, restart: replay);
        if (!Presenter.Open(name))
        {
            Log.Error($"[Play] level '{name}' could not be opened");
            return false;
        }
        _fitState = null;
        if (WithHud) Presenter.MainCamera = _camera;
        else Fit();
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

    // ---- what the board tells ----

    private void OnName(M3LevelNameUpdate n)
    {
        if (Hud.lvlText != null) Hud.lvlText.Text = n.LevelName;
    }

    private void OnMoves(M3MoveCountUpdate m)
    {
        MovesText.Text = m.MoveCount;
        Log.Info("[Play] moves left " + m.MoveCount);
    }

    private void OnGoals(M3LevelTaskUpdate u)
    {
        if (u.NotCreated)
        {
            Hud.CreateTaskPanel(u.stepQuestState, u.levelData);
            // The panel ends below the last goal shown.
            if (Hud.GameObject.Transform is RectTransform rect)
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, 340 + Math.Max(1, Hud.taskUIList.Count) * 100);
        }
        else Hud.UpdateCollectStone(u.stepQuestState, u.levelData);
        if (!WithHud) _reports.GoalsChanged(u.stepQuestState, u.NotCreated);
    }

    private void OnEndGame(M3ShowEndGameSignal e)
    {
        if (!e.IsEndGame || Ended != Board.GameResult.None) return;
        Ended = e.IsWin ? Board.GameResult.Win : Board.GameResult.Loss;
        string? next = LevelName == null ? null : NextLevel(LevelName);
        // The win counts at once, so a player who closes the window now still goes on next time.
        if (Host == null && e.IsWin && next != null && _profile.IsReady) _profile.SetCurentLevel(next);
        BannerTitle.Text = e.IsWin ? LevelComplete : OutOfMoves;
        BannerButtonText.Text = Host != null ? (e.IsWin ? "Continue" : "Leave")
            : !e.IsWin ? "Try again" : next == LevelName ? "Play again" : "Next level";
        // Hosted, the level's end panels take over from the banner.
        Banner.SetActive(Host == null);
        // Hosted, the level state marks the loss and logs it when it hears the failure.
        _reports.LevelEnded(e.IsWin, reportLoss: Host == null);
        if (Host != null && !WithHud && !e.IsWin) _signals.TryFire(new FailM3SessionSignal());
        Log.Info($"[Play] level {LevelName} {(e.IsWin ? "won" : "lost")}");
    }

    private void OnBannerButton()
    {
        if (Ended == Board.GameResult.None || LevelName == null) return;
        _reports.ButtonTapped();
        if (Host != null)
        {
            Host(Ended);
            return;
        }
        OpenOrFirst(Ended == Board.GameResult.Win ? NextLevel(LevelName) : LevelName);
    }

    // ---- the board in the window ----

    /// <summary>Fits the board into the part of the window right of the panel; again whenever the window changes size.</summary>
    private void Fit()
    {
        if (Presenter?.State is not { } s) return;
        var screen = new Vector2(Math.Max(1, _engine.ScreenWidth), Math.Max(1, _engine.ScreenHeight));
        // Again for each board of a chain, which may have another size.
        if (screen == _fitFor && ReferenceEquals(s, _fitState)) return;
        _fitFor = screen;
        _fitState = s;

        // The occupied cells, which the board centres on its origin.
        int minX = s.width, maxX = -1, minY = s.height, maxY = -1;
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            if (s.GetCell(x, y) == null) continue;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        if (maxX < 0) return;
        float pitch = BoardView.CELLS_DISTANCE;
        float boardW = (maxX - minX + 1) * pitch + 2 * Margin, boardH = (maxY - minY + 1) * pitch + 2 * Margin;
        float panel = PanelPixels(screen.Y);
        float freeW = Math.Max(screen.X * 0.4f, screen.X - panel);
        float ppu = Math.Min(freeW / boardW, screen.Y / boardH);
        _camera.OrthographicSize = screen.Y / (2f * ppu);
        // Shift the view so the board sits in the middle of the free part.
        float shift = (screen.X - freeW) / 2f / ppu;
        _camera.Transform.LocalPosition = new Vector3(-shift, 0, -10);

        var origin = _camera.WorldToScreen(Cell(0, 0), screen.X, screen.Y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Play] board fit {0}x{1}: {2} x {3} cells, cell 0,0 at {4:0.#},{5:0.#} px, pitch {6:0.###} px",
            screen.X, screen.Y, s.width, s.height, origin.X, origin.Y, pitch * ppu));
    }

    /// <summary>World position of a cell's centre.</summary>
    public Vector2 Cell(int x, int y)
    {
        var p = Presenter!.View.Root.Transform.Position;
        var s = Presenter.State!;
        return new Vector2(p.X + (x - (s.width - 1) / 2f) * BoardView.CELLS_DISTANCE, p.Y + (y - (s.height - 1) / 2f) * BoardView.CELLS_DISTANCE);
    }

    /// <summary>Shows a message over the top of the window for <see cref="NoticeSeconds"/>.</summary>
    public void ShowNotice(string text)
    {
        Notice.Text = text;
        Notice.GameObject.Parent!.SetActive(true);
        _noticeLeft = NoticeSeconds;
        Log.Info("[Play] notice: " + text);
    }

    private void LateFrame()
    {
        if (_noticeLeft > 0)
        {
            _noticeLeft -= _engine.Clock.UnscaledDeltaTime;
            if (_noticeLeft <= 0) Notice.GameObject.Parent!.SetActive(false);
        }
        _reports.MuteKeys(_engine.InputState);
        if (!WithHud) Fit();
        ShowCaption();
        if (Presenter?.State is not { } s) return;
        bool atRest = _board.IsAtRest && s.IsReady();
        if (atRest && !_wasAtRest)
            Log.Info($"[Play] at rest, moves left {_board.StepCounter}, board {LevelPreview.BoardText(s)}");
        _wasAtRest = atRest;
    }

    // The boards of a chain are previewed and slid in without views yet; the caption keeps the window from looking stuck.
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
        _signals.TryUnsubscribe<M3LevelNameUpdate>(OnName);
        _signals.TryUnsubscribe<M3MoveCountUpdate>(OnMoves);
        _signals.TryUnsubscribe<M3LevelTaskUpdate>(OnGoals);
        _signals.TryUnsubscribe<M3ShowEndGameSignal>(OnEndGame);
        ClosePresenter();
        if (_root.IsAlive) GameObject.Destroy(_root);
    }

    private sealed class Frame : Component
    {
        public LevelPlayOverlay? overlay;
        protected override void LateUpdate() => overlay?.LateFrame();
    }

    // ---- building the canvas ----

    private static readonly Color PanelColour = new(0.07f, 0.08f, 0.13f, 0.88f);
    private static readonly Color LabelColour = new(0.72f, 0.76f, 0.9f);

    private HUD BuildPanel(GameObject canvas, out UIText moves)
    {
        var panel = Node("Panel", canvas, TopLeft(new Vector2(24, -24), new Vector2(PanelWidth - 48, 540)));
        panel.AddComponent<UIImage>().Color = PanelColour;
        var hud = panel.AddComponent<HUD>();
        hud.sprites = _sprites;
        hud.lvlText = Text(panel, "Level", new Vector2(0, -20), new Vector2(PanelWidth - 48, 56), 36, Color.White);
        Text(panel, "MovesLabel", new Vector2(0, -96), new Vector2(PanelWidth - 48, 40), 30, LabelColour).Text = "Moves";
        moves = Text(panel, "Moves", new Vector2(0, -136), new Vector2(PanelWidth - 48, 110), 96, Color.White);
        hud.stepText = moves;
        Text(panel, "GoalsLabel", new Vector2(0, -270), new Vector2(PanelWidth - 48, 40), 30, LabelColour).Text = "Goals";
        hud.taskList = new GameObject?[4];
        for (int i = 0; i < hud.taskList.Length; i++)
        {
            var slot = Node("Goal" + i, panel, TopLeft(new Vector2(40, -320 - i * 100), new Vector2(PanelWidth - 128, 90)));
            var icon = Node("Image", slot, new RectTransform { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Pivot = new(0, 0.5f), SizeDelta = new(84, 84) });
            var image = icon.AddComponent<UIImage>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            var count = Node("Text", slot, new RectTransform { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Pivot = new(0, 0.5f), AnchoredPosition = new(110, 0), SizeDelta = new(150, 80) });
            var label = count.AddComponent<UIText>();
            (label.FontSize, label.Alignment, label.RaycastTarget) = (60, TextAlignment.MiddleLeft, false);
            var done = Node("DoneImg", slot, new RectTransform { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Pivot = new(0, 0.5f), AnchoredPosition = new(110, 0), SizeDelta = new(150, 80) });
            var doneText = done.AddComponent<UIText>();
            (doneText.Text, doneText.FontSize, doneText.Alignment, doneText.Color, doneText.RaycastTarget) =
                ("done", 44, TextAlignment.MiddleLeft, new Color(0.45f, 0.9f, 0.5f), false);
            slot.SetActive(false);
            hud.taskList[i] = slot;
        }
        return hud;
    }

    private static GameObject BuildBanner(GameObject canvas, out UIText title, out UIButton button, out UIText buttonText)
    {
        // A full-window backdrop that also keeps touches off the board behind it.
        var banner = Node("Banner", canvas, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        banner.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.5f);
        var box = Node("Box", banner, new RectTransform { SizeDelta = new(820, 420) });
        box.AddComponent<UIImage>().Color = new Color(0.15f, 0.17f, 0.27f);
        title = Text(box, "Title", new Vector2(0, -50), new Vector2(780, 120), 84, Color.White, centred: true);
        var b = Node("Button", box, new RectTransform { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), AnchoredPosition = new(0, 60), SizeDelta = new(440, 120) });
        var face = b.AddComponent<UIImage>();
        face.Color = new Color(0.27f, 0.72f, 0.4f);
        button = b.AddComponent<UIButton>();
        button.TargetGraphic = face;
        buttonText = Text(b, "Label", Vector2.Zero, new Vector2(440, 120), 52, Color.White, centred: true, middle: true);
        banner.SetActive(false);
        return banner;
    }

    private static RectTransform TopLeft(Vector2 position, Vector2 size) =>
        new() { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), AnchoredPosition = position, SizeDelta = size };

    private static UIText Text(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, Color colour,
        bool centred = false, bool middle = false)
    {
        var rect = middle
            ? new RectTransform { AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), SizeDelta = size }
            : new RectTransform { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1), AnchoredPosition = position, SizeDelta = size };
        var text = Node(name, parent, rect).AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = centred || middle ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft;
        text.RaycastTarget = false;
        if (!centred && !middle) rect.AnchoredPosition += new Vector2(20, 0);
        if (!centred && !middle) rect.SizeDelta -= new Vector2(40, 0);
        return text;
    }

    private static GameObject Node(string name, GameObject parent, RectTransform rect)
    {
        var go = new GameObject(name);
        go.AddComponent(rect);
        go.SetParent(parent);
        return go;
    }
}
