using Assets;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Vela.GUI.VelaDialogSystemExtention
{
    /// <summary>A subtitle panel that opens and closes itself; at a conversation's start it opens empty.</summary>
    public class VelaSubtitlePanel : StandardUISubtitlePanel
    {
        public bool addSpeakerName;
        public string addSpeakerNameFormat = "{0}: {1}";
        public string focusAnimationTrigger = "";
        public string unfocusAnimationTrigger = "";

        public override void Open() => base.Open();

        public override void Close() => base.Close();

        /// <summary>The three arguments are not used: the panel opens with its text field on and empty.</summary>
        public override void OpenOnStartConversation(UIImage? portrait, string portraitName, DialogueActor? actor)
        {
            Open();
            panel?.SetActive(true);
            subtitleText?.GameObject.SetActive(true);
            if (subtitleText != null && subtitleText.Text.Length > 0) subtitleText.Text = "";
        }

        /// <summary>Characters per line before the text wraps (0: never).</summary>
        public int WrapColumns;

        public override void SetContent(Subtitle subtitle)
        {
            base.SetContent(subtitle);
            if (subtitleText == null) return;
            string text = subtitle.FormattedText;
            if (addSpeakerName && subtitle.Speaker is { } speaker)
            {
                string name = speaker.Fields.TryGetValue(Assets.Meta.UI.MetaDialogUI.DisplayNameField, out var shown) && shown.Length > 0 ? shown : speaker.Name;
                text = string.Format(System.Globalization.CultureInfo.InvariantCulture, addSpeakerNameFormat, name, text);
            }
            else if (WrapColumns <= 0) return;
            text = Assets.Meta.UI.MetaDialogSubtitleControls.Wrap(text, WrapColumns);
            var typewriter = Typewriter;
            if (typewriter is { Enabled: true }) typewriter.StartTyping(text);
            else subtitleText.Text = text;
        }

        /// <summary>Whether the line is still being typed.</summary>
        public bool IsTyping => Typewriter is { IsPlaying: true };
    }

    /// <summary>A subtitle panel of the plug-in UI group: nothing added.</summary>
    public class VelaUISubtitilePanel : StandardUISubtitlePanel
    {
    }

    /// <summary>The standard subtitle controls with one change: they are set up from a single panel, the non-player default.</summary>
    public class VelaUISubtitleControls : StandardUISubtitleControls
    {
        public void Initialize(StandardUISubtitlePanel? panel) => base.Initialize(new[] { panel }, panel, null);
    }

    /// <summary>The plug-in group's dialogue controls: the main panel, the subtitle panels and the menu panels.</summary>
    public class VelaUIDialogueControls : Component
    {
        public StandardUISubtitlePanel? subtitlePanel;
        public GameObject? mainPanel;
        public List<StandardUISubtitlePanel> subtitlePanels = new();
        public StandardUISubtitlePanel? defaultNPCSubtitlePanel;
        public StandardUISubtitlePanel? defaultPCSubtitlePanel;
        public bool allowOpenSubtitlePanelsOnStartConversation = true;
        public List<GameObject> menuPanels = new();
        public GameObject? defaultMenuPanel;
        private StandardUISubtitleControls m_standardSubtitleControls = new();
        private StandardUIMenuControls m_standardMenuControls = new();
        private bool m_initializedAnimator;
        private bool _mainPanelOpen;

        public StandardUISubtitleControls npcSubtitleControls => m_standardSubtitleControls;
        public StandardUISubtitleControls pcSubtitleControls => m_standardSubtitleControls;
        public StandardUIMenuControls responseMenuControls => m_standardMenuControls;
        public StandardUISubtitleControls standardSubtitleControls => m_standardSubtitleControls;
        public StandardUIMenuControls standardMenuControls => m_standardMenuControls;
        public bool IsMainPanelOpen => _mainPanelOpen;

        protected override Component Clone()
        {
            var copy = (VelaUIDialogueControls)base.Clone();
            copy.subtitlePanels = new List<StandardUISubtitlePanel>(subtitlePanels);
            copy.menuPanels = new List<GameObject>(menuPanels);
            copy.m_standardSubtitleControls = new StandardUISubtitleControls();
            copy.m_standardMenuControls = new StandardUIMenuControls();
            return copy;
        }

        public void Initialize()
        {
            m_standardSubtitleControls.Initialize(subtitlePanels, subtitlePanel, defaultPCSubtitlePanel);
            m_standardMenuControls.Initialize(menuPanels, defaultMenuPanel);
        }

        /// <summary>Every panel's continue button runs <paramref name="onContinue"/> (each button once, however many panels share it).</summary>
        public void WireContinueButtons(Action onContinue)
        {
            var buttons = new HashSet<UIButton>();
            foreach (var panel in subtitlePanels.Append(subtitlePanel).Append(defaultPCSubtitlePanel))
                if (panel?.continueButton is { } button && buttons.Add(button)) button.OnClick.AddListener(() => onContinue());
        }

        /// <summary>
        /// A tap on a line still being typed shows it whole; a tap on a whole line goes on.
        /// True when the tap went to the typing.
        /// </summary>
        public bool CompleteTyping()
        {
            bool typing = false;
            foreach (var panel in subtitlePanels.Append(subtitlePanel).Append(defaultPCSubtitlePanel).Distinct())
                if (panel?.Typewriter is { IsPlaying: true } typewriter) { typewriter.Stop(); typing = true; }
            return typing;
        }

        /// <summary>The runtime goes on when <paramref name="ui"/> is the one showing its conversation (a hidden, kept UI does nothing).</summary>
        internal static void ContinueIfCurrent(DialogueRuntime? runtime, IDialogueUI ui, VelaUIDialogueControls? controls)
        {
            if (runtime == null || !ReferenceEquals(runtime.CurrentUI, ui) || !runtime.IsConversationActive) return;
            if (controls?.CompleteTyping() == true) return;
            runtime.Continue();
        }

        public void SetActive(bool value)
        {
            if (value) ShowPanel();
            else HidePanel();
        }

        public void ShowPanel()
        {
            m_initializedAnimator = true;
            if (mainPanel == null) return;
            mainPanel.SetActive(true);
            _mainPanelOpen = true;
        }

        public void HidePanel()
        {
            if (!m_initializedAnimator || (mainPanel != null && !mainPanel.ActiveInHierarchy))
            {
                HideImmediate();
                m_initializedAnimator = true;
                return;
            }
            m_standardSubtitleControls.Close();
            m_standardMenuControls.Close();
            if (mainPanel != null) { mainPanel.SetActive(false); _mainPanelOpen = false; }
        }

        public void HideImmediate()
        {
            m_standardSubtitleControls.HideImmediate();
            m_standardMenuControls.HideImmediate();
            if (mainPanel == null) return;
            mainPanel.SetActive(false);
            _mainPanelOpen = false;
        }

        public void OpenSubtitlePanelsOnStart()
        {
            if (allowOpenSubtitlePanelsOnStartConversation) m_standardSubtitleControls.OpenSubtitlePanelsOnStartConversation();
        }
    }

    /// <summary>A conversation UI that only forwards to the standard subtitle controls (speech bubbles over the speakers).</summary>
    public class VelaDialogueUIBubble : Component, IDialogueUI
    {
        public VelaUIDialogueControls? _conversationUIElements;
        private bool _isOpen;

        public StandardUIRoot uiRootControls => new() { Root = GameObject };
        public VelaUIDialogueControls? dialogueControls => _conversationUIElements;
        public object? qteControls => null;
        public object? alertControls => null;
        public bool IsOpen => _isOpen;

        private DialogueRuntime? _runtime;

        protected override void Awake()
        {
            _runtime = Assets.ContainerHelpers.SceneContainer?.TryResolve<DialogueRuntime>();
            _conversationUIElements?.Initialize();
            _conversationUIElements?.WireContinueButtons(OnContinue);
            _conversationUIElements?.HideImmediate();
        }

        /// <summary>A continue button was pressed.</summary>
        public void OnContinue()
        {
            if (_isOpen) VelaUIDialogueControls.ContinueIfCurrent(_runtime, this, _conversationUIElements);
        }

        public void Open()
        {
            _isOpen = true;
            _conversationUIElements?.ShowPanel();
            _conversationUIElements?.OpenSubtitlePanelsOnStart();
        }

        public void Close(Action closed)
        {
            _conversationUIElements?.HidePanel();
            _isOpen = false;
            closed?.Invoke();
        }

        public void ShowSubtitle(Subtitle subtitle) => _conversationUIElements?.standardSubtitleControls.ShowSubtitle(subtitle);

        public void HideSubtitle(Subtitle subtitle) => _conversationUIElements?.standardSubtitleControls.HideSubtitle(subtitle);

        public void ShowAlert(string message, float duration) { }

        public float GetTypewriterSpeed() => _conversationUIElements?.standardSubtitleControls.GetTypewriterSpeed() ?? 0;

        public void SetTypewriterSpeed(float charactersPerSecond) => _conversationUIElements?.standardSubtitleControls.SetTypewriterSpeed(charactersPerSecond);
    }

    /// <summary>
    /// The plug-in conversation UI: the dialogue controls of the group, and an alert line whose
    /// messages wait in a queue until the one on screen has gone.
    /// </summary>
    public class VelaDialogueUI : Component, IDialogueUI
    {
        public readonly record struct QueuedAlert(string Message, float Duration);

        public StandardUIAlertControls? alertUIElements;
        public VelaUIDialogueControls? conversationUIElements;
        public GameObject? QTEIndicatorElements;
        private Queue<QueuedAlert> m_alertQueue = new();
        private StandardUIRoot m_uiRoot = new();
        private bool _isOpen;
        private DialogueRuntime? _runtime;

        public StandardUIRoot uiRootControls => m_uiRoot;
        public StandardUIAlertControls? alertControls => alertUIElements;
        public VelaUIDialogueControls? dialogueControls => conversationUIElements;
        public GameObject? qteControls => QTEIndicatorElements;
        public IReadOnlyCollection<QueuedAlert> alertQueue => m_alertQueue;
        public bool IsOpen => _isOpen;

        protected override Component Clone()
        {
            var copy = (VelaDialogueUI)base.Clone();
            copy.m_alertQueue = new Queue<QueuedAlert>();
            copy.m_uiRoot = new StandardUIRoot();
            return copy;
        }

        protected override void Awake()
        {
            m_uiRoot = new StandardUIRoot { Root = GameObject };
            if (alertUIElements?.alertText == null) Log.Warning($"[Dialogue] {GameObject.Name}: no alert text assigned");
            if (conversationUIElements == null || (conversationUIElements.subtitlePanel == null && conversationUIElements.subtitlePanels.Count == 0))
                Log.Warning($"[Dialogue] {GameObject.Name}: no subtitle panels assigned");
            if (conversationUIElements is { defaultMenuPanel: null, menuPanels.Count: 0 })
                Log.Warning($"[Dialogue] {GameObject.Name}: no response menu panels assigned");
            _runtime = Assets.ContainerHelpers.SceneContainer?.TryResolve<DialogueRuntime>();
            conversationUIElements?.Initialize();
            conversationUIElements?.WireContinueButtons(OnContinue);
            alertUIElements?.HideImmediate();
            conversationUIElements?.HideImmediate();
            QTEIndicatorElements?.SetActive(false);
        }

        public void Open()
        {
            _isOpen = true;
            m_uiRoot.Show();
            conversationUIElements?.ShowPanel();
            conversationUIElements?.OpenSubtitlePanelsOnStart();
        }

        public void Close(Action closed)
        {
            conversationUIElements?.HidePanel();
            _isOpen = false;
            closed?.Invoke();
        }

        /// <summary>A continue button was pressed: the line typed out whole first, then on to the next.</summary>
        public void OnContinue()
        {
            if (_isOpen) VelaUIDialogueControls.ContinueIfCurrent(_runtime, this, conversationUIElements);
        }

        public void ShowSubtitle(Subtitle subtitle)
        {
            conversationUIElements?.standardMenuControls.Close();
            conversationUIElements?.standardSubtitleControls.ShowSubtitle(subtitle);
        }

        public void HideSubtitle(Subtitle subtitle) => conversationUIElements?.standardSubtitleControls.HideSubtitle(subtitle);

        public void ShowResponses(IReadOnlyList<DialogueEntry> responses)
        {
            conversationUIElements?.standardSubtitleControls.UnfocusAll();
            conversationUIElements?.standardMenuControls.ShowResponses(responses);
        }

        /// <summary>
        /// An empty message shows nothing; a duplicate of the shown or a queued one is dropped unless
        /// duplicates are allowed; "[f]" (when forced alerts are allowed) shows at once without the
        /// marker; otherwise it waits in the queue (or shows at once when the controls do not queue).
        /// </summary>
        public void ShowAlert(string message, float duration)
        {
            if (string.IsNullOrEmpty(message) || alertUIElements == null) return;
            if (!alertUIElements.allowDuplicates)
            {
                if (alertUIElements.IsVisible && alertUIElements.CurrentMessage == message) return;
                foreach (var queued in m_alertQueue) if (queued.Message == message) return;
            }
            if (alertUIElements.allowForceImmediate && message.Contains(StandardUIAlertControls.ForceMarker, StringComparison.Ordinal))
            {
                ShowNow(message.Replace(StandardUIAlertControls.ForceMarker, "", StringComparison.Ordinal), duration);
                return;
            }
            if (alertUIElements.queueAlerts) m_alertQueue.Enqueue(new QueuedAlert(message, duration));
            else ShowNow(message, duration);
        }

        private void ShowNow(string message, float duration)
        {
            m_uiRoot.Show();
            alertUIElements?.ShowMessage(message, duration);
        }

        /// <summary>The next queued alert shows once none is on screen (nor still hiding, when the controls wait for that).</summary>
        protected override void Update()
        {
            var alerts = alertUIElements;
            if (alerts == null || !alerts.queueAlerts || m_alertQueue.Count == 0 || alerts.IsVisible) return;
            if (alerts.waitForHideAnimation && alerts.IsHiding) return;
            var next = m_alertQueue.Dequeue();
            ShowNow(next.Message, next.Duration);
        }

        public float GetTypewriterSpeed() => conversationUIElements?.standardSubtitleControls.GetTypewriterSpeed() ?? 0;

        public void SetTypewriterSpeed(float charactersPerSecond) => conversationUIElements?.standardSubtitleControls.SetTypewriterSpeed(charactersPerSecond);
    }
}
