using Assets.Quests;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

namespace Assets.Meta.UI;

/// <summary>One entry of the active-quests panel: title, progress bar, the new-quest label.</summary>
public class ActiveQuestsPanelItem : Component
{
    public UIText? _text;
    public UIImage? _progressBar;
    public GameObject? _progressBarRoot;
    public GameObject? _newQuestLabel;
    public UIButton? _actionButton;
    public float _newQuestLabelDisplayTime = 5f;

    public QuestType QuestType { get; private set; }
    public UIButton? ActionButton => _actionButton;
    public string Term { get; private set; } = "";
    public int Parts { get; private set; }
    public float Fill => _progressBar?.FillAmount ?? 0;

    public void Init(QuestType type) => QuestType = type;

    public void SetText(string term, string text)
    {
        Term = term;
        if (_text != null) _text.Text = text;
    }

    public void SetProgressBar(int parts)
    {
        Parts = parts;
        _progressBarRoot?.SetActive(parts > 0);
        UpdateProgressBar(0);
    }

    public void UpdateProgressBar(float fill)
    {
        if (_progressBar != null) _progressBar.FillAmount = Math.Clamp(fill, 0, 1);
    }

    public void ShowNewQuestLabel()
    {
        if (_newQuestLabel == null) return;
        _newQuestLabel.SetActive(true);
        var label = _newQuestLabel;
        var tweens = Engine?.Tweens;
        if (tweens == null) return;
        var pulse = tweens.Scale(() => label.Transform.LocalScale, v => label.Transform.LocalScale = v, new System.Numerics.Vector3(1.2f, 1.2f, 1), 0.25f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(label);
        tweens.Sequence().AppendInterval(_newQuestLabelDisplayTime).AppendCallback(() =>
        {
            pulse.Kill();
            if (label.IsAlive) { label.Transform.LocalScale = System.Numerics.Vector3.One; label.SetActive(false); }
        }).SetTarget(label);
    }
}

/// <summary>
/// The list of the location's open quests on the HUD: one entry per quest in Initial, Active or
/// Completed, ordered by type (dialog, match-3, multiple, timer, items), with a progress bar for
/// match-3 quests of several levels. A tap shows where to go: the camera glides to the giver.
/// </summary>
public class ActiveQuestsPanelView : Component
{
    public const string _itemTextTerm = "map/quests_panel/quests/{loc_id}/{quest_id}";
    private static readonly QuestType[] Order = { QuestType.Dialog, QuestType.Match3, QuestType.Multiple, QuestType.Timer, QuestType.Items };

    public GameObject? _itemsRoot;
    public GameObject? _itemTemplate;

    private readonly List<ActiveQuestsPanelItem> _items = new();
    private readonly Dictionary<string, ActiveQuestsPanelItem> _itemsByQuestId = new(StringComparer.Ordinal);
    private readonly List<Quest> _heard = new();
    private QuestManager? _questManager;
    private SignalBus? _signalBus;
    private LocalizationTable? _localization;
    private bool _isShown;
    private Action? _onWin;

    public IReadOnlyList<ActiveQuestsPanelItem> Items => _items;
    public bool IsShown => _isShown;

    protected override void Awake()
    {
        var container = ContainerHelpers.SceneContainer;
        _questManager = container?.TryResolve<QuestManager>();
        _signalBus = container?.TryResolve<SignalBus>();
        _localization = container?.TryResolve<LocalizationTable>();
        _itemTemplate?.SetActive(false);
        _itemsRoot?.SetActive(false);
        if (_questManager == null) return;
        if (_questManager.IsDataReady) Initialize();
        else _questManager.DataIsReady += Initialize;
    }

    protected override void OnDestroy()
    {
        if (_questManager != null) _questManager.DataIsReady -= Initialize;
        foreach (var q in _heard) q.StateChanged -= QuestStateChangedHandler;
        _heard.Clear();
        if (_onWin != null) _signalBus?.TryUnsubscribe<WinM3SessionSignal>(_onWin);
    }

    public void Show() { if (_isShown) return; _isShown = true; _itemsRoot?.SetActive(true); }
    public void Hide() { if (!_isShown) return; _isShown = false; _itemsRoot?.SetActive(false); }

    public void Initialize()
    {
        if (_questManager == null) return;
        _questManager.DataIsReady -= Initialize;
        foreach (var quest in _questManager.GetAllQuests())
        {
            if (quest.Data == null || quest.Data.IsHidden) continue;
            quest.StateChanged += QuestStateChangedHandler;
            _heard.Add(quest);
            if (quest.State is QuestState.Initial or QuestState.Active or QuestState.Completed) CreateItem(quest);
        }
        _onWin = () => { foreach (var i in _items) if (i.QuestType == QuestType.Match3) UpdateItem(i); };
        _signalBus?.TryUnsubscribe<WinM3SessionSignal>(_onWin);
        _signalBus?.Subscribe<WinM3SessionSignal>(_onWin);
    }

    private void QuestStateChangedHandler(Quest quest)
    {
        string id = quest.Id;
        switch (quest.State)
        {
            case QuestState.Initial when !_itemsByQuestId.ContainsKey(id):
                CreateItem(quest)?.ShowNewQuestLabel();
                _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.META_QUEST_APPEAR));
                break;
            case QuestState.Final when _itemsByQuestId.TryGetValue(id, out var done):
                _itemsByQuestId.Remove(id);
                _items.Remove(done);
                done.ActionButton?.OnClick.RemoveAllListeners();
                GameObject.Destroy(done.GameObject);
                break;
            case QuestState.Active or QuestState.Completed when _itemsByQuestId.TryGetValue(id, out var item):
                UpdateItem(item);
                break;
        }
    }

    private ActiveQuestsPanelItem? CreateItem(Quest quest)
    {
        if (_itemTemplate == null || _itemsRoot == null || quest.Data == null) return null;
        var go = GameObject.Instantiate(_itemTemplate, _itemsRoot);
        go.Name = "ActiveQuestsPanelItem: " + quest.Id;
        go.SetActive(true);
        var item = go.GetComponent<ActiveQuestsPanelItem>();
        if (item == null) { GameObject.Destroy(go); return null; }
        item.Init(quest.Data.Type);
        _items.Add(item);
        _itemsByQuestId[quest.Id] = item;
        UpdateItem(item);
        // Stable: entries of one type keep their order, a new one goes last of its type.
        var sorted = _items.OrderBy(i => Array.IndexOf(Order, i.QuestType)).ToList();
        _items.Clear();
        _items.AddRange(sorted);
        for (int i = 0; i < _items.Count; i++) _items[i].GameObject.SetSiblingIndex(i);
        item.ActionButton?.OnClick.AddListener(() => ItemClickHandler(quest));
        LayoutItems();
        return item;
    }

    private void LayoutItems()
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Transform is RectTransform rt) rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, -i * 96f);
    }

    private Quest? QuestOf(ActiveQuestsPanelItem item)
    {
        foreach (var (id, i) in _itemsByQuestId) if (i == item) return _questManager?.GetAllQuests().FirstOrDefault(q => q.Id == id);
        return null;
    }

    private void UpdateItem(ActiveQuestsPanelItem item)
    {
        var quest = QuestOf(item);
        if (quest?.Data == null) return;
        var (term, parts, fill) = Describe(quest, _questManager?.CurrentLocationId ?? "");
        item.SetText(term, _localization?.Get(term) ?? term);
        item.SetProgressBar(parts);
        item.UpdateProgressBar(fill);
    }

    /// <summary>An entry's title term, progress-bar parts and fill for the quest as it stands.</summary>
    public static (string Term, int Parts, float Fill) Describe(Quest quest, string locationId)
    {
        var data = quest.Data!;
        string suffix = data.Type switch
        {
            QuestType.Items when quest.State == QuestState.Initial => "_initial",
            QuestType.Timer when quest.State == QuestState.Active => "_active",
            _ => "_common",
        };
        string term = _itemTextTerm.Replace("{loc_id}", locationId).Replace("{quest_id}", data.Id + suffix);
        if (quest.State == QuestState.Completed) return (term, 1, 1);
        if (data.Type == QuestType.Match3 && quest.State == QuestState.Active)
        {
            var wins = data.GetState(QuestState.Active)?.Conditions.OfType<WinM3QuestCondition>().ToList() ?? new();
            if (wins.Count > 1) return (term, wins.Count, wins.Count(w => w.IsCompleted()) / (float)wins.Count);
        }
        return (term, 0, 0);
    }

    private void ItemClickHandler(Quest quest)
    {
        _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        var container = ContainerHelpers.SceneContainer;
        container?.TryResolve<Vela.Brindle.Statistics.StatisticManager>()?.SendStatMessage("ActiveQuestClick", new Dictionary<string, object> { ["QuestId"] = quest.Id });
        if (quest.Data == null || _questManager == null) return;
        var giver = _questManager.GetQuestGiver(quest.Data.QuestGiverId);
        if (giver == null) return;
        var world = container?.TryResolve<IQuestWorld>();
        var target = giver.CameraPoint ?? giver.Indicator?.GameObject ?? giver.GameObject;
        world?.CameraGlideTo(world.GetIsoPosition(target));
        giver.BounceAnimation();
    }
}
