using System.Globalization;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using System.Numerics;
using Vela.Brindle.Models.Installers;

/// <summary>
/// Opens one level on its own in a scene with a camera that fits the board: the designers'
/// preview, and the way into a level until the shell reaches one through its states. It logs the
/// moves left on every change and the board when it comes to rest, so scripted runs can check a play.
/// </summary>
public sealed class LevelPreview : IDisposable
{
    public const string SceneName = "LevelPreview";

    public Scene Scene { get; }
    public M3Session Session { get; }
    public BoardPresenter Presenter { get; }
    public Camera2D Camera { get; }
    public bool Opened { get; }

    private LevelPreview(Engine engine, string levelName)
    {
        Scene = engine.Scenes.CreateScene(SceneName);
        var cameraObject = new GameObject("Camera");
        cameraObject.SetParent(Scene.Root);
        Camera = cameraObject.AddComponent<Camera2D>();
        engine.Pointer.WorldCamera = Camera;
        Session = new M3Session(new Data.LevelAllData(engine.Content), engine.Random);
        Session.Signals.Subscribe<M3MoveCountUpdate>(OnMoves);
        Presenter = new BoardPresenter(Session.Board, engine, Scene.Root, SpriteLibrary.Load(engine.Content));
        var problems = new List<string>();
        using (var log = Log.Capture(passThrough: true))
        {
            Opened = Data.LevelAllData.IsPlainName(levelName) && Presenter.Open(levelName);
            if (!Opened) problems.AddRange(log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
        }
        if (!Opened)
        {
            Log.Error($"[Level] level '{levelName}' could not be opened");
            ShowFailure(levelName, problems);
            return;
        }
        // Fit the board and its outline in the view, with a little room (a chain fits its tallest board).
        int rows = TallestBoard(Session.Board.MainLevelData, Presenter.State?.height ?? 9);
        Camera.OrthographicSize = (rows + 2) * BoardView.CELLS_DISTANCE / 2f + 0.4f;
        var rest = cameraObject.AddComponent<RestReporter>();
        rest.preview = this;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Level] {0} open: {1} x {2} cells, origin {3:0.###},{4:0.###}, camera half height {5:0.###}",
            levelName, Presenter.View.Width, Presenter.View.Height, Presenter.View.Root.Transform.Position.X, Presenter.View.Root.Transform.Position.Y, Camera.OrthographicSize));
    }

    /// <summary>What the window says when the level could not be opened; null when it opened.</summary>
    public UIText? Message { get; private set; }

    // The window must not stay empty: it says what failed, as the log does.
    private void ShowFailure(string levelName, List<string> problems)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        canvas.AddComponent<Canvas>().SortOrder = 10;
        canvas.AddComponent<CanvasScaler>().Match = 1f;
        canvas.SetParent(Scene.Root);
        var text = new GameObject("Message");
        text.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-80, -80) });
        text.SetParent(canvas);
        Message = text.AddComponent<UIText>();
        Message.FontSize = 36;
        Message.Color = new Brindle.Platform.Core.Color(1f, 0.8f, 0.45f);
        Message.Alignment = TextAlignment.MiddleCenter;
        var lines = new List<string> { $"Level '{levelName}' could not be opened" };
        if (!Data.LevelAllData.IsPlainName(levelName)) lines.Add("a level is named by a plain name from the level list");
        foreach (string p in problems.Distinct().Take(4)) lines.Add(p.Length > 110 ? p[..107] + "..." : p);
        Message.Text = string.Join("\n", lines);
    }

    private static int TallestBoard(ILevelData? first, int fallback)
    {
        int rows = fallback;
        int boards = 0;
        for (var l = first; l != null && boards < 64; l = l.subNextLevel_, boards++) rows = Math.Max(rows, l.height_);
        return rows;
    }

    public static LevelPreview Open(Engine engine, string levelName) => new(engine, levelName);

    private void OnMoves(M3MoveCountUpdate m)
    {
        if (Log.Listens(LogLevel.Info)) Log.Info("[Level] moves left " + m.MoveCount);
    }

    /// <summary>The board's stone names, top row first, cells apart by spaces, rows by '/'.</summary>
    public static string BoardText(StepState s)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = s.height - 1; y >= 0; y--)
        {
            for (int x = 0; x < s.width; x++)
                sb.Append(s.GetCell(x, y) == null ? "#" : s.GetStone(x, y)?.stoneData?.name ?? ".").Append(x + 1 < s.width ? " " : "");
            if (y > 0) sb.Append('/');
        }
        return sb.ToString();
    }

    public void Dispose() => Presenter.Dispose();

    private sealed class RestReporter : Component
    {
        public LevelPreview? preview;
        private bool _wasAtRest = true;

        protected override void LateUpdate()
        {
            var p = preview;
            if (p?.Presenter.State is not { } s) return;
            bool atRest = p.Session.Board.IsAtRest && s.IsReady();
            // The board's text is built only for someone who reads the log.
            if (atRest && !_wasAtRest && Log.Listens(LogLevel.Info))
                Log.Info($"[Level] at rest, moves left {p.Session.Board.StepCounter}, board {BoardText(s)}");
            _wasAtRest = atRest;
        }
    }
}
