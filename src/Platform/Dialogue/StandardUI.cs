using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Dialogue;

/// <summary>
/// The runtime's standard dialogue-UI pieces that game UIs forward to: a subtitle panel, the
/// subtitle and menu controls that pick a panel per speaker, the alert line and the UI root.
/// Small on purpose: open, close, focus, write a line, show an alert for a while.
/// </summary>
public class StandardUISubtitlePanel : Component
{
    public GameObject? panel;
    public UIText? subtitleText;
    public UIImage? portraitImage;
    public UIText? portraitName;
    public UIButton? continueButton;

    private bool _isOpen;

    public bool IsOpen => _isOpen;
    public bool IsFocused { get; private set; }
    public Subtitle? CurrentSubtitle { get; private set; }

    public TypewriterEffect? Typewriter => subtitleText?.GetComponent<TypewriterEffect>();

    public virtual void Open()
    {
        _isOpen = true;
        GameObject.SetActive(true);
        panel?.SetActive(true);
    }

    public virtual void Close()
    {
        _isOpen = false;
        IsFocused = false;
        panel?.SetActive(false);
    }

    public void HideImmediate() => Close();

    /// <summary>The panel of a speaker at the start of a conversation: opened empty.</summary>
    public virtual void OpenOnStartConversation(UIImage? portrait, string portraitName, DialogueActor? actor) => Open();

    public void Focus() => IsFocused = true;

    public void Unfocus() => IsFocused = false;

    /// <summary>Writes the line (typed out when the text has a typewriter) and the speaker's name.</summary>
    public virtual void SetContent(Subtitle subtitle)
    {
        CurrentSubtitle = subtitle;
        if (portraitName != null) portraitName.Text = subtitle.Speaker?.Fields.TryGetValue("Display Name", out var n) == true ? n : subtitle.Speaker?.Name ?? "";
        if (subtitleText == null) return;
        var typewriter = Typewriter;
        if (typewriter is { Enabled: true }) typewriter.StartTyping(subtitle.FormattedText);
        else subtitleText.Text = subtitle.FormattedText;
    }

    public virtual void ShowSubtitle(Subtitle subtitle)
    {
        if (!_isOpen) Open();
        Focus();
        SetContent(subtitle);
    }

    public virtual void HideSubtitle(Subtitle subtitle)
    {
        if (subtitleText != null) subtitleText.Text = "";
        Unfocus();
    }

    public void ClearText()
    {
        if (subtitleText != null) subtitleText.Text = "";
    }
}

/// <summary>Which panel shows whom: a panel per actor (cached once chosen), else the default for non-players or players.</summary>
public class StandardUISubtitleControls
{
    private readonly Dictionary<int, StandardUISubtitlePanel> _byActor = new();
    private StandardUISubtitlePanel[] _panels = Array.Empty<StandardUISubtitlePanel>();
    private float _charactersPerSecond = 50f;

    public StandardUISubtitlePanel? DefaultNPCPanel { get; private set; }
    public StandardUISubtitlePanel? DefaultPCPanel { get; private set; }
    public IReadOnlyList<StandardUISubtitlePanel> Panels => _panels;

    /// <summary>The actor ids that speak as the player (their lines go to the player's panel).</summary>
    public HashSet<int> PlayerActors { get; } = new();

    public virtual void Initialize(IEnumerable<StandardUISubtitlePanel?>? panels, StandardUISubtitlePanel? defaultNpc, StandardUISubtitlePanel? defaultPc)
    {
        _panels = (panels ?? Array.Empty<StandardUISubtitlePanel?>()).Where(p => p != null).Cast<StandardUISubtitlePanel>().ToArray();
        DefaultNPCPanel = defaultNpc ?? _panels.FirstOrDefault();
        DefaultPCPanel = defaultPc ?? DefaultNPCPanel;
        _byActor.Clear();
    }

    /// <summary>The panel that shows <paramref name="actorId"/>: the cached one, else the default for its kind.</summary>
    public StandardUISubtitlePanel? PanelFor(int actorId)
    {
        if (_byActor.TryGetValue(actorId, out var cached)) return cached;
        var panel = PlayerActors.Contains(actorId) ? DefaultPCPanel : DefaultNPCPanel;
        if (panel != null) _byActor[actorId] = panel;
        return panel;
    }

    /// <summary>Puts the actor on a given panel from now on.</summary>
    public void SetActorPanel(int actorId, StandardUISubtitlePanel panel) => _byActor[actorId] = panel;

    public void ClearCache() => _byActor.Clear();

    public virtual void ShowSubtitle(Subtitle subtitle)
    {
        var panel = PanelFor(subtitle.Entry.ActorId);
        if (panel == null) return;
        foreach (var other in AllPanels()) if (other != panel) other.Unfocus();
        panel.ShowSubtitle(subtitle);
        if (panel.Typewriter is { } t) t.CharactersPerSecond = _charactersPerSecond;
    }

    public virtual void HideSubtitle(Subtitle subtitle) => PanelFor(subtitle.Entry.ActorId)?.HideSubtitle(subtitle);

    /// <summary>Opens the default panels for the start of a conversation, empty.</summary>
    public virtual void OpenSubtitlePanelsOnStartConversation()
    {
        foreach (var panel in new[] { DefaultNPCPanel, DefaultPCPanel }.Distinct())
            panel?.OpenOnStartConversation(panel.portraitImage, panel.portraitName?.Text ?? "", null);
    }

    public void UnfocusAll()
    {
        foreach (var panel in AllPanels()) panel.Unfocus();
    }

    public virtual void Close()
    {
        foreach (var panel in AllPanels()) panel.Close();
        ClearCache();
    }

    public void HideImmediate()
    {
        foreach (var panel in AllPanels()) panel.HideImmediate();
    }

    public float GetTypewriterSpeed() => _charactersPerSecond;

    public void SetTypewriterSpeed(float charactersPerSecond)
    {
        _charactersPerSecond = charactersPerSecond;
        foreach (var panel in AllPanels()) if (panel.Typewriter is { } t) t.CharactersPerSecond = charactersPerSecond;
    }

    private IEnumerable<StandardUISubtitlePanel> AllPanels() =>
        _panels.Concat(new[] { DefaultNPCPanel, DefaultPCPanel }).Where(p => p != null).Cast<StandardUISubtitlePanel>().Distinct();
}

/// <summary>The response menu: a panel with one button per response.</summary>
public class StandardUIMenuControls
{
    private GameObject?[] _panels = Array.Empty<GameObject?>();

    public GameObject? DefaultPanel { get; private set; }
    public bool IsOpen { get; private set; }
    public IReadOnlyList<DialogueEntry> Responses { get; private set; } = Array.Empty<DialogueEntry>();

    public void Initialize(IEnumerable<GameObject?>? panels, GameObject? defaultPanel)
    {
        _panels = (panels ?? Array.Empty<GameObject?>()).ToArray();
        DefaultPanel = defaultPanel ?? _panels.FirstOrDefault();
    }

    public void ShowResponses(IReadOnlyList<DialogueEntry> responses)
    {
        Responses = responses;
        IsOpen = true;
        DefaultPanel?.SetActive(true);
    }

    public void Close()
    {
        IsOpen = false;
        foreach (var p in _panels.Append(DefaultPanel)) p?.SetActive(false);
    }

    public void HideImmediate() => Close();
}

/// <summary>
/// The alert line: shows a message for its duration, then hides it. Whether the game queues
/// alerts, allows duplicates or forced ones is set on the controls.
/// </summary>
public class StandardUIAlertControls : Component
{
    public const string ForceMarker = "[f]";

    public UIText? alertText;
    public GameObject? panel;
    public bool allowDuplicates;
    public bool allowForceImmediate = true;
    public bool queueAlerts = true;
    public bool waitForHideAnimation;
    public float hideDuration;

    private float _visibleLeft, _hidingLeft;

    public bool IsVisible => _visibleLeft > 0;
    public bool IsHiding => _hidingLeft > 0;
    public string CurrentMessage { get; private set; } = "";

    public void ShowMessage(string message, float duration)
    {
        CurrentMessage = message;
        _visibleLeft = Math.Max(0.01f, duration);
        _hidingLeft = 0;
        panel?.SetActive(true);
        if (alertText != null) alertText.Text = message;
    }

    public void HideImmediate()
    {
        _visibleLeft = 0;
        _hidingLeft = 0;
        CurrentMessage = "";
        panel?.SetActive(false);
        if (alertText != null) alertText.Text = "";
    }

    /// <summary>Counts the shown alert down (the frame's unscaled time).</summary>
    public void Tick(float seconds)
    {
        if (_visibleLeft > 0)
        {
            _visibleLeft -= seconds;
            if (_visibleLeft <= 0)
            {
                _visibleLeft = 0;
                _hidingLeft = hideDuration;
                panel?.SetActive(false);
                CurrentMessage = "";
            }
            return;
        }
        if (_hidingLeft > 0) _hidingLeft = Math.Max(0, _hidingLeft - seconds);
    }

    protected internal override void Update() => Tick(Engine?.Clock.UnscaledDeltaTime ?? 0);
}

/// <summary>The UI root: shown while a conversation or an alert is on.</summary>
public class StandardUIRoot
{
    public GameObject? Root { get; init; }

    public void Show() => Root?.SetActive(true);

    public void Hide() => Root?.SetActive(false);
}
