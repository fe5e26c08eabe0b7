using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.SubStates;

/// <summary>
/// The match-3 tutorial machine's stand-in (tagged "M3TutManager"): a level's script
/// ("Tutorials/M3/LEVEL") of named states, each with actions run on entry and the events that
/// lead on. "M3LevelStarted" (data: the level) loads the level's script and enters its first
/// state; a level without a script leaves the machine idle ("State 1"). Hand and mask steps wait
/// until the hand is shown and the board is at rest (with "afterTurn", until the move under way
/// has played out), so they point at the board as it is.
/// </summary>
public class M3TutorialMachine : Component, IM3TutorialMachine
{
    public const string Tag = "M3TutManager";
    public const string MachineName = "M3TutFSM";
    public const string ScriptFolder = "Tutorials/M3/";
    public const float HoleBaseSize = 100f;

    public sealed class Action
    {
        [JsonPropertyName("do")] public string Do { get; set; } = "";
        public string? Method { get; set; }
        public bool Show { get; set; } = true;
        /// <summary>A cell [x, y] with <see cref="Side"/>, the swipe that starts there.</summary>
        public int[]? Cell { get; set; }
        public string? Side { get; set; }
        public float[]? Target { get; set; }
        public float Fade { get; set; } = 0.3f;
        public Dictionary<string, bool>? Bools { get; set; }
        /// <summary>Waits until the move under way has been played out (the board was busy and is ready again).</summary>
        public bool AfterTurn { get; set; }
    }

    public sealed class StateData
    {
        public List<Action> Enter { get; set; } = new();
        public Dictionary<string, string> On { get; set; } = new();
    }

    public sealed class Script
    {
        public string Start { get; set; } = "";
        public Dictionary<string, StateData> States { get; set; } = new();
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private ContentStore? _content;
    private Vela.Brindle.FSM.SubFSM? _sub;
    private M3TutorialMediator? _hand;
    private Board? _board;
    private TweenEngine? _tweens;

    private Script? _script;
    private string _state = Board.TutorialIdleState;
    private readonly List<(string Event, string? Data)> _received = new();
    private readonly List<Action> _pendingHand = new();
    // For actions that wait for the turn: the board has been seen busy since they were queued.
    private bool _sawBusy;
    private GameObject? _maskCanvas;
    private AddTutorialMask? _mask;
    private Vector2Int[]? _holeCells;

    public Dictionary<string, bool> Bools { get; } = new();
    public string ActiveStateName => _state;
    public IReadOnlyList<(string Event, string? Data)> Received => _received;
    public string? Level { get; private set; }
    public GameObject? MaskInstance => _mask?.storeMaskObject;
    public GameObject? OverlayInstance => _mask?.storeMaskedObject;
    public int PendingHandActions => _pendingHand.Count;

    public bool GetBool(string name) => Bools.TryGetValue(name, out bool v) && v;

    public void Setup(DiContainer container)
    {
        _content = container.TryResolve<ContentStore>();
        _sub = container.TryResolve<Vela.Brindle.FSM.SubFSM>();
        _hand = container.TryResolve<M3TutorialSubState>()?.Mediator as M3TutorialMediator;
        _board = container.TryResolve<Board>();
        _tweens = container.TryResolve<TweenEngine>();
    }

    /// <summary>The machine tagged "M3TutManager" in the loaded scenes, if any.</summary>
    public static M3TutorialMachine? FindIn(SceneManager? scenes) => scenes?.FindWithTag(Tag)?.GetComponent<M3TutorialMachine>();

    /// <summary>The scene's machine, made at the active scene's root the first time it is asked for.</summary>
    public static M3TutorialMachine? FindOrCreate(DiContainer container)
    {
        var scenes = container.TryResolve<SceneManager>();
        var found = FindIn(scenes);
        if (found != null) return found;
        var root = scenes?.ActiveScene?.Root;
        if (root == null) return null;
        var go = new GameObject(MachineName) { Tag = Tag };
        go.SetParent(root);
        var machine = go.AddComponent<M3TutorialMachine>();
        machine.Setup(container);
        return machine;
    }

    /// <summary>A level's script, or null (none for a level without one; logged when it is broken).</summary>
    public Script? LoadScript(string level)
    {
        if (_content == null || !Data.LevelAllData.IsPlainName(level)) return null;
        // Most levels teach nothing: no script is no news.
        if (!_content.ResourceExists(ScriptFolder + level)) return null;
        string? json = _content.LoadTextResource(ScriptFolder + level);
        if (json == null) return null;
        try
        {
            var script = JsonSerializer.Deserialize<Script>(json, JsonOptions);
            if (script != null && script.States.ContainsKey(script.Start)) return script;
            Log.Error($"[Tutorial] {ScriptFolder}{level}: no start state \"{script?.Start}\"; no tutorial");
        }
        catch (JsonException e)
        {
            Log.Error($"[Tutorial] {ScriptFolder}{level} is broken: {e.Message}; no tutorial");
        }
        return null;
    }

    public void SendEvent(string name, string? eventData = null)
    {
        _received.Add((name, eventData));
        if (name == "M3LevelStarted")
        {
            Stop();
            Level = eventData;
            _script = eventData != null ? LoadScript(eventData) : null;
            if (_script != null) Goto(_script.Start);
            return;
        }
        if (_script == null || !_script.States.TryGetValue(_state, out var state)) return;
        if (state.On.TryGetValue(name, out var next)) Goto(next);
    }

    private void Goto(string name)
    {
        if (_script == null || !_script.States.TryGetValue(name, out var state))
        {
            Log.Warning($"[Tutorial] {MachineName}: no state \"{name}\"; back to idle");
            Stop();
            return;
        }
        _state = name;
        foreach (var action in state.Enter) Run(action);
    }

    /// <summary>Ends the running tutorial: hand closed, mask removed, machine idle.</summary>
    public void Stop()
    {
        _pendingHand.Clear();
        RemoveMask();
        CloseHand();
        _state = Board.TutorialIdleState;
    }

    private void Run(Action a)
    {
        switch (a.Do)
        {
            case "OpenHand":
                if (_sub != null && _sub.Current is M3SessionIdle) _sub.SetState<M3TutorialSubState>();
                break;
            case "CloseHand":
                _pendingHand.Clear();
                CloseHand();
                break;
            case "Hand":
            case "Mask":
                if (a.AfterTurn && _pendingHand.Count == 0) _sawBusy = false;
                _pendingHand.Add(a);
                RunPendingHand();
                break;
            case "RemoveMask":
                RemoveMask();
                break;
            case "Set":
                foreach (var (k, v) in a.Bools ?? new()) Bools[k] = v;
                break;
            case "Idle":
                Stop();
                break;
            default:
                Log.Warning($"[Tutorial] {MachineName}: unknown action \"{a.Do}\"");
                break;
        }
    }

    private bool _closeWanted;

    // A panel change is dropped while the hand is still loading; it is tried again each frame.
    private void CloseHand()
    {
        _closeWanted = false;
        if (_sub == null || _sub.Current is not M3TutorialSubState) return;
        _sub.SetState<M3SessionIdle>();
        _closeWanted = _sub.Current is M3TutorialSubState;
    }

    protected override void Update()
    {
        if (_closeWanted) CloseHand();
        RunPendingHand();
    }

    protected override void LateUpdate() => PlaceHole();

    private void RunPendingHand()
    {
        if (_pendingHand.Count == 0 || _board == null) return;
        bool ready = _board.GetBoardReady();
        if (!ready) _sawBusy = true;
        while (_pendingHand.Count > 0)
        {
            var a = _pendingHand[0];
            // Showing or hiding the hand needs no board; placing something waits for a board at rest.
            bool placing = !(a.Do == "Hand" && a.Method is "Hide" or "Show");
            if (placing && (!ready || (a.AfterTurn && !_sawBusy))) return;
            if (a.Do == "Mask") AddMask(a);
            else
            {
                var hand = _hand?.View != null ? _hand.Hand : null;
                if (hand == null) return;
                RunHand(hand, a);
            }
            _pendingHand.RemoveAt(0);
        }
    }

    private void RunHand(TutorialHandController hand, Action a)
    {
        switch (a.Method)
        {
            case "Show":
                hand.ActivateHand(a.Show);
                break;
            case "ActivateHand":
                if (CellAndSide(a) is var (cell, side)) hand.ActivateHand(a.Show, cell, side);
                break;
            case "ActiveDoubleTap":
                if (a.Target is { Length: >= 3 } t) hand.ActiveDoubleTap(a.Show, new Vector3(t[0], t[1], t[2]));
                else hand.ActiveDoubleTap(a.Show);
                break;
            case "Hide":
                hand.ActivateHand(false);
                hand.ActiveDoubleTap(false);
                break;
            case { } method:
                var m = typeof(TutorialHandController).GetMethod(method, Type.EmptyTypes);
                if (m == null) Log.Warning($"[Tutorial] the hand has no step \"{method}\"");
                else m.Invoke(hand, null);
                break;
        }
    }

    /// <summary>The script's cell and side; a step without them points nowhere and is logged.</summary>
    private static (Vector2Int, TutorialHandController.SwipeSide)? CellAndSide(Action a)
    {
        if (a.Cell is { Length: >= 2 } c && Enum.TryParse<TutorialHandController.SwipeSide>(a.Side, out var s))
            return (new Vector2Int(c[0], c[1]), s);
        Log.Warning($"[Tutorial] {MachineName}: a hand step without its cell and side is skipped");
        return null;
    }

    // ---- the mask ----

    private void AddMask(Action a)
    {
        RemoveMask();
        _maskCanvas ??= MakeCanvas();
        _holeCells = HoleCells(a);
        _mask = new AddTutorialMask
        {
            gameObject = _maskCanvas,
            maskedObject = OverlayTemplate(),
            maskObject = HoleTemplate(),
            FadeInTime = a.Fade,
        };
        _mask.OnEnter(_tweens ?? Engine?.Tweens);
        // The script shows the hole at once.
        _mask.storeMaskObject?.SetActive(true);
        PlaceHole();
    }

    private Vector2Int[] HoleCells(Action a)
    {
        if (a.Cell is { Length: >= 2 } c)
        {
            var first = new Vector2Int(c[0], c[1]);
            if (!Enum.TryParse<TutorialHandController.SwipeSide>(a.Side, out var side)) return new[] { first };
            var d = HandAnimator.Direction(side.ToString());
            return new[] { first, new Vector2Int(first.x + (int)d.X, first.y + (int)d.Y) };
        }
        Log.Warning($"[Tutorial] {MachineName}: a mask without its cell lights nothing");
        return Array.Empty<Vector2Int>();
    }

    private void RemoveMask()
    {
        if (_mask != null)
        {
            if (_mask.storeMaskObject is { IsAlive: true } m) GameObject.Destroy(m);
            if (_mask.storeMaskedObject is { IsAlive: true } o) GameObject.Destroy(o);
        }
        _mask = null;
        _holeCells = null;
    }

    /// <summary>Keeps the lit hole over its cells as the window changes.</summary>
    private void PlaceHole()
    {
        if (_mask?.storeMaskObject is not { IsAlive: true } hole || _holeCells is not { Length: > 0 } cells || _board == null) return;
        var canvas = _maskCanvas?.GetComponent<Canvas>();
        var engine = Engine;
        var camera = engine?.Pointer.WorldCamera ?? FindCamera();
        if (canvas == null || engine == null || camera == null || hole.Transform is not RectTransform rect) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float half = Board.CELLS_DISTANCE / 2f;
        foreach (var cell in cells)
        {
            var w = _board.GetCellPosition(cell);
            foreach (var corner in new[] { new Vector2(w.X - half, w.Y - half), new Vector2(w.X + half, w.Y + half) })
            {
                var p = canvas.ScreenToCanvas(camera.WorldToScreen(corner, engine.ScreenWidth, engine.ScreenHeight));
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            }
        }
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        rect.SizeDelta = new Vector2(HoleBaseSize, HoleBaseSize);
        rect.LocalScale = new Vector3((maxX - minX) / HoleBaseSize, (maxY - minY) / HoleBaseSize, 1f);
        _mask.maskPosition = new Vector3(rect.AnchoredPosition, 0);
        _mask.maskScale = rect.LocalScale;
        OverlayInstance?.GetComponent<TutorialMaskOverlay>()?.Layout();
    }

    private Camera2D? FindCamera()
    {
        var scenes = Engine?.Scenes.LoadedScenes;
        if (scenes == null) return null;
        foreach (var s in scenes)
        {
            var cam = s.Root.GetComponentInChildren<Camera2D>();
            if (cam != null && cam.IsActiveAndEnabled) return cam;
        }
        return null;
    }

    private GameObject MakeCanvas()
    {
        var go = new GameObject("TutorialMaskCanvas") { Layer = UIView.UiLayer };
        go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        go.AddComponent(new Canvas { SortOrder = 45 });
        go.AddComponent<CanvasScaler>();
        go.SetParent(GameObject);
        return go;
    }

    private static GameObject OverlayTemplate()
    {
        // The dark part takes presses and swallows them; only the lit hole (layer "UIMask") lets them through.
        var go = new GameObject("TutorialMask") { Layer = UIView.UiLayer };
        go.AddComponent(new RectTransform());
        go.AddComponent(new UIImage { Color = new Brindle.Platform.Core.Color(0, 0, 0, 0.5f) });
        go.AddComponent<TutorialMaskOverlay>();
        go.AddComponent<Utils.TutorialMaskDragNotifer>();
        return go;
    }

    private static GameObject HoleTemplate()
    {
        var go = new GameObject("TutorialMaskHole") { Layer = Utils.TutorialMaskDragNotifer.UIMaskLayer };
        go.AddComponent(new RectTransform { SizeDelta = new Vector2(HoleBaseSize, HoleBaseSize) });
        go.AddComponent(new UIImage { Sprite = new Sprite(HoleFrameTexture, default) });
        go.AddComponent<TutorialMaskHole>();
        go.AddComponent<Utils.TutorialMaskDragNotifer>();
        return go;
    }

    public const string HoleFrameTexture = "art/ui/tutorial/mask_frame.png";
    public const string HandTexture = "art/ui/tutorial/hand.png";

    protected override void OnDestroy() => _pendingHand.Clear();
}

/// <summary>Lets the board find the scene's tutorial machine when a level becomes ready.</summary>
public sealed class M3TutorialHook
{
    public M3TutorialHook(Board board, Brindle.Platform.DI.DiContainer container) =>
        board.FindTutorialMachine = () => M3TutorialMachine.FindOrCreate(container);
}
