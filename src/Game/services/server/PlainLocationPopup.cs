/*
 * Listens on the signal bus for popup requests that carry at least one button action, and builds a
 * small UI tree for each under the current canvas or, failing that, the active scene's root. A
 * signal reaches OnOpen, which closes any live panel and has Panel.Show build the next one. A tap
 * goes through Choose, which destroys the tree, runs the closed callback and then the chosen
 * action. That callback moves the sub-state machine out of the popup's sub-state. Requests are
 * seen only between Initialize and Dispose, and Dispose also closes what is on screen.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using FSMachine = Vela.Brindle.FSM.FSM;

namespace Assets;

/// <summary>
/// A plain panel for the popups that ask the player something (the save choice), drawn from
/// code: header, body with its parameters, one or two buttons, no close button when it is
/// disabled. It stands in until the generic location popup has a view of its own; that popup
/// then takes over <see cref="OpenLocationGenericPopupSignal"/> and this presenter goes.
/// </summary>
public sealed class PlainLocationPopup : IInitializable, IDisposable
{
    /// <summary>English texts of the terms it shows; any other term is shown as it is.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AppServerManager.SaveSelectHeader] = "Which progress do you want to keep?",
        [AppServerManager.SaveSelectBody] =
            "This device: {localCoins} coins, {localFood} food, saved {localLastWriteTime}\n" +
            "Game server: {remoteCoins} coins, {remoteFood} food, saved {remoteLastWriteTime}",
        [AppServerManager.SaveSelectLocalButton] = "This device",
        [AppServerManager.SaveSelectRemoteButton] = "Game server",
    };

    private readonly SignalBus _signalBus;
    private readonly UIManager? _uiManager;
    private readonly SceneManager? _scenes;
    private readonly FSMachine? _fsm;
    /// <summary>
    /// May still point at a panel whose root has been destroyed; read it through Shown, which turns
    /// such a panel into null.
    /// </summary>
    private Panel? _shown;

    /// <summary>
    /// Only the signal bus is required. With neither a canvas nor a scene a request ends in a
    /// logged warning, and without the state machine a panel closes with no state change.
    /// </summary>
    public PlainLocationPopup(SignalBus signalBus, [Inject(Optional = true)] UIManager? uiManager = null,
        [Inject(Optional = true)] SceneManager? scenes = null, [Inject(Optional = true)] FSMachine? fsm = null)
    {
        _signalBus = signalBus;
        _uiManager = uiManager;
        _scenes = scenes;
        _fsm = fsm;
    }

    /// <summary>The panel on screen, or null.</summary>
    public Panel? Shown => _shown is { Root.IsAlive: true } p ? p : null;

    public void Initialize() => _signalBus.Subscribe<OpenLocationGenericPopupSignal>(OnOpen);

    public void Dispose()
    {
        _signalBus.TryUnsubscribe<OpenLocationGenericPopupSignal>(OnOpen);
        // Close also runs the closed callback, so the sub-state machine can still be moved back
        // during disposal.
        Shown?.Close();
    }

    private void OnOpen(OpenLocationGenericPopupSignal signal)
    {
        var data = signal.Data;
        // Only requests with a choice; a plain message needs the generic popup's own view.
        if (data == null || (data.Button1Action == null && data.Button2Action == null)) return;
        // A canvas counts only while its object is alive; otherwise the scene root is used, and
        // the result is null when neither is there.
        var parent = _uiManager?.CurrentCanvas?.GameObject is { IsAlive: true } canvas ? canvas : _scenes?.ActiveScene?.Root;
        if (parent == null)
        {
            Log.Warning("[Popup] no canvas or scene to show the popup on");
            return;
        }
        // A newer request replaces the one shown.
        Shown?.Close();
        _shown = Panel.Show(data, parent, ReturnToCoveredPanel);
    }

    /// <summary>
    /// Runs from Panel.Close, whether a tap, a newer request or Dispose caused it. The check on the
    /// current sub-state keeps a late close from stepping back out of some other state.
    /// </summary>
    private void ReturnToCoveredPanel()
    {
        var sub = _fsm?.GetSubFSM();
        if (sub?.Current is LocationGenericPopupSubState) sub.SetPrevState();
    }

    /// <summary>
    /// Looks the term up in Texts, falls back to the term itself, then fills the placeholders. With
    /// localCoins set to "120", "{localCoins} coins" becomes "120 coins"; a placeholder without a
    /// parameter stays as written, and a null or empty term gives "".
    /// </summary>
    public static string Text(string? term, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (string.IsNullOrEmpty(term)) return "";
        string text = Texts.TryGetValue(term, out var t) ? t : term;
        if (parameters != null)
            foreach (var (name, value) in parameters) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>One popup on screen.</summary>
    public sealed class Panel
    {
        public GameObject Root { get; }
        public UIText Header { get; }
        public UIText Body { get; }
        public UIButton Button1 { get; }
        public UIButton? Button2 { get; }
        public UIButton? CloseButton { get; }

        private readonly Action _closed;

        private Panel(GameObject root, UIText header, UIText body, UIButton button1, UIButton? button2, UIButton? close, Action closed)
        {
            Root = root;
            Header = header;
            Body = body;
            Button1 = button1;
            Button2 = button2;
            CloseButton = close;
            _closed = closed;
        }

        public static Panel Show(LocationGenericPopupMediator.Data data, GameObject parent, Action closed)
        {
            var root = Node("PlainLocationPopup", parent, Stretch());
            root.AddComponent<Canvas>().SortOrder = 100;
            root.AddComponent<CanvasScaler>().Match = 1f;
            // The backdrop takes every tap: nothing behind the popup can be touched.
            var backdrop = Node("BackgroundCloseButton", root, Stretch()).AddComponent<UIImage>();
            backdrop.Color = new Color(0, 0, 0, 0.5f);
            var box = Node("Window", root, Centred(Vector2.Zero, new Vector2(1100, 600))).AddComponent<UIImage>();
            box.Color = new Color(0.96f, 0.91f, 0.80f, 1f);
            var header = Label(box.GameObject, "Header", new Vector2(0, 210), new Vector2(1000, 100), 56, Text(data.HeaderText));
            var body = Label(box.GameObject, "Body", new Vector2(0, 30), new Vector2(1000, 220), 36, Text(data.BodyText, data.BodyTextParams));
            // A missing second action also means one button, centred at x = 0. With two, the
            // centres are at -260 and 260; at 440 wide they cover -480 to -40 and 40 to 480,
            // inside the window's half width of 550.
            bool one = data.UseOneButton || data.Button2Action == null;
            var b1 = Button(box.GameObject, "Button1", new Vector2(one ? 0 : -260, -200), Text(data.Button1Text));
            UIButton? b2 = one ? null : Button(box.GameObject, "Button2", new Vector2(260, -200), Text(data.Button2Text));
            UIButton? close = null;
            if (!data.DisableCloseButton)
            {
                // Centred at (500, 250) and 80 square, it covers 460 to 540 across and 210 to 290
                // up, just inside the window's corner at (550, 300).
                close = Button(box.GameObject, "CloseButton", new Vector2(500, 250), "X", new Vector2(80, 80));
            }
            Panel? panel = null;
            panel = new Panel(root, header, body, b1, b2, close, closed);
            // The lambdas read the action from data at the tap, not here, so a change to data
            // while the popup is open changes what the button runs.
            b1.OnClick.AddListener(() => panel.Choose(data.Button1Action));
            b2?.OnClick.AddListener(() => panel.Choose(data.Button2Action));
            close?.OnClick.AddListener(() => panel.Choose(null));
            return panel;
        }

        /// <summary>Closes the popup, then runs the choice; a second tap in the same frame does nothing.</summary>
        private void Choose(Action? action)
        {
            if (!Root.IsAlive) return;
            // Closing comes first so that an action which raises another popup request finds this
            // panel gone and its callback already run.
            Close();
            action?.Invoke();
        }

        /// <summary>
        /// The root's liveness is the only guard: once it is destroyed, further calls do nothing
        /// and the callback is not repeated. If something else destroyed the root, the callback
        /// does not run at all.
        /// </summary>
        public void Close()
        {
            if (!Root.IsAlive) return;
            Root.DestroyImmediate();
            _closed();
        }

        private static UIText Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, string text)
        {
            var label = Node(name, parent, Centred(position, size)).AddComponent<UIText>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = new Color(0.25f, 0.17f, 0.10f, 1f);
            // Text takes no taps, so a tap on a button's label goes to the button face beneath it.
            label.RaycastTarget = false;
            return label;
        }

        /// <summary>
        /// The label gets the same size as the face, 440 by 110 unless a size is passed, so the
        /// text area and the tap area match.
        /// </summary>
        private static UIButton Button(GameObject parent, string name, Vector2 position, string text, Vector2? size = null)
        {
            var face = Node(name, parent, Centred(position, size ?? new Vector2(440, 110))).AddComponent<UIImage>();
            face.Color = new Color(0.35f, 0.62f, 0.33f, 1f);
            var button = face.GameObject.AddComponent<UIButton>();
            button.TargetGraphic = face;
            var label = Label(face.GameObject, "Label", Vector2.Zero, size ?? new Vector2(440, 110), 40, text);
            label.Color = Color.White;
            return button;
        }

        /// <summary>
        /// Anchors in opposite corners with no extra size make the rectangle follow its parent's
        /// size.
        /// </summary>
        private static RectTransform Stretch() =>
            new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };

        /// <summary>
        /// Both anchors sit at the parent's middle, so the position is an offset from the centre
        /// and the size does not depend on the parent.
        /// </summary>
        private static RectTransform Centred(Vector2 position, Vector2 size) =>
            new() { AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), AnchoredPosition = position, SizeDelta = size };

        private static GameObject Node(string name, GameObject parent, RectTransform rect)
        {
            var go = new GameObject(name) { Layer = UIView.UiLayer };
            go.AddComponent(rect);
            go.SetParent(parent);
            return go;
        }
    }
}
