/*
 * Shows the player's open quests as a HUD list and keeps each entry in step with its quest. On
 * waking, the panel view resolves its services and, once the quest data is ready, subscribes to
 * the visible quests and builds an entry for each open one. From then on quest state changes,
 * inventory changes, match-3 wins and timers lead back to static helpers that work out bar shape,
 * fill, title and icon, which the view pushes into the entry. The entry holds only presentation
 * and must be initialised before its bar is set. The view owns the subscriptions and timer
 * routines and releases them on destruction.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.Rendering;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Color = Brindle.Platform.Core.Color;

namespace Assets.Meta.UI;

/// <summary>
/// One entry of the active-quests panel: icon, title, a progress bar (with delimiters between
/// parts), the new-quest label, and the completion animation. Main entries (dialog, match-3,
/// multiple) have the large background; side entries (timer, items) the small one.
/// </summary>
public class ActiveQuestsPanelItem : Component
{
    public const string CompletedTerm = "map/quests_panel/item/title_completed";

    public UIImage? _icon;
    public UIText? _text;
    public GameObject? _bgMainItem, _bgSideItem;
    public RectTransform? _elementsRoot;
    public UIButton? _actionButton;
    public GameObject? _newQuestLabel;
    public float _newQuestLabelDisplayTime = 5f;
    public RectTransform? _completedMark;
    public Sprite? _bgMainItemCompletedSprite, _bgSideItemCompletedSprite;
    public GameObject? _progressBarMainItemRoot, _progressBarSideItemRoot;
    public UIImage? _progressBarMainItem, _progressBarSideItem;
    public GameObject? _progressDelimiterMainItem, _progressDelimiterSideItem;
    public QuestType QuestType { get; private set; }
    public CanvasGroup? _canvasGroup;
    private bool _isMainItem;
    private TweenBase? _tween;
    private UIImage? _progressBar;
    private List<GameObject> _progressBarDelimiters = new();

    public UIImage? Icon => _icon;
    public UIButton? ActionButton => _actionButton;
    public bool IsMainItem => _isMainItem;
    public string Term { get; private set; } = "";
    public IReadOnlyDictionary<string, string> Parameters { get; private set; } = new Dictionary<string, string>();
    public int Parts { get; private set; }
    public int Delimiters => _progressBarDelimiters.Count(d => d.IsAlive);
    public float Fill => _progressBar?.FillAmount ?? 0;
    public bool IsCompleting { get; private set; }

    /// <summary>Turns localisation terms into shown text; the panel sets it.</summary>
    public Func<string, string>? Localize;

    /// <summary>
    /// The copy gets its own delimiter list and no tween, so that rebuilding the bar or destroying
    /// one entry cannot destroy delimiters or kill an animation that belongs to the entry it was
    /// cloned from.
    /// </summary>
    protected override Component Clone()
    {
        var copy = (ActiveQuestsPanelItem)base.Clone();
        copy._progressBarDelimiters = new List<GameObject>();
        copy._tween = null;
        return copy;
    }

    /// <summary>
    /// The completion sequence writes to this entry's parts and ends in the caller's callback, so
    /// it is stopped when the entry goes.
    /// </summary>
    protected override void OnDestroy() => _tween?.Kill();

    /// <summary>
    /// Must run before SetProgressBar and UpdateProgressBar: it stores the entry's kind and picks
    /// the bar image they work on. Both bar roots start hidden, and SetProgressBar turns on the one
    /// that fits.
    /// </summary>
    public void Init(QuestType questType, bool isMainItem)
    {
        QuestType = questType;
        _isMainItem = isMainItem;
        _bgMainItem?.SetActive(isMainItem);
        _bgSideItem?.SetActive(!isMainItem);
        var background = (isMainItem ? _bgMainItem : _bgSideItem)?.GetComponent<UIImage>();
        // Only the width follows the chosen background; the height is kept, and the completion
        // animation later uses it as the slide distance.
        if (_elementsRoot != null && background?.RectTransform is { } bg) _elementsRoot.SizeDelta = new Vector2(bg.SizeDelta.X, _elementsRoot.SizeDelta.Y);
        if (_actionButton != null && background != null) _actionButton.TargetGraphic = background;
        _progressBarMainItemRoot?.SetActive(false);
        _progressBarSideItemRoot?.SetActive(false);
        _progressBar = isMainItem ? _progressBarMainItem : _progressBarSideItem;
    }

    public void SetIcon(Sprite? sprite)
    {
        if (_icon == null) return;
        _icon.Sprite = sprite;
        _icon.PreserveAspect = true;
    }

    /// <summary>
    /// Term and parameters are stored even when there is no text component, because the panel
    /// replays them through this method after a language change. Each "{name}" is replaced by its
    /// value, so "{current_items}" with the value 3 shows as 3. A placeholder without a parameter
    /// stays in the text as it is.
    /// </summary>
    public void SetText(string term, IReadOnlyDictionary<string, string> parameters)
    {
        Term = term;
        Parameters = parameters;
        if (_text == null) return;
        string text = Localize?.Invoke(term) ?? term;
        foreach (var (name, value) in parameters) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        _text.Text = text;
    }

    /// <summary>
    /// Rebuilds the bar from nothing: old delimiters go, the root shows only when there is at least
    /// one part, and the fill drops to 0. A fill set earlier is therefore lost, which is why
    /// CreateItem and ShowCompletedQuestAnim set theirs after this call.
    /// </summary>
    public void SetProgressBar(int parts, bool showDelimiters)
    {
        foreach (var d in _progressBarDelimiters) if (d.IsAlive) GameObject.Destroy(d);
        _progressBarDelimiters.Clear();
        Parts = parts;
        var root = _isMainItem ? _progressBarMainItemRoot : _progressBarSideItemRoot;
        root?.SetActive(parts > 0);
        UpdateProgressBar(0);
        var template = _isMainItem ? _progressDelimiterMainItem : _progressDelimiterSideItem;
        if (!showDelimiters || template == null || root == null) return;
        // N parts need N - 1 delimiters, so counting starts at 1. With 3 parts they are anchored
        // at 1/3 and 2/3 of the root's width; with 0 or 1 part the loop adds none.
        for (int i = 1; i < parts; i++)
        {
            var delimiter = GameObject.Instantiate(template, root);
            delimiter.SetActive(true);
            delimiter.SetSiblingIndex(0);
            if (delimiter.Transform is RectTransform rt) rt.AnchorMin = rt.AnchorMax = new Vector2(i / (float)parts, 1);
            _progressBarDelimiters.Add(delimiter);
        }
    }

    public void UpdateProgressBar(float fill)
    {
        // Math.Clamp passes NaN through, so NaN is turned into 0 first. Ratios above 1, such as 7
        // items held of 5 wanted, end as a full bar.
        if (_progressBar != null) _progressBar.FillAmount = Math.Clamp(float.IsNaN(fill) ? 0 : fill, 0, 1);
    }

    public void ShowNewQuestLabel()
    {
        if (_newQuestLabel == null) return;
        _newQuestLabel.SetActive(true);
        var label = _newQuestLabel;
        label.Transform.LocalScale = Vector3.One;
        var tweens = Engine?.Tweens;
        if (tweens == null) return;
        // Swings between scale 1 and 1.2, a quarter of a second each way, with no end of its own;
        // the sequence below has to kill it.
        var pulse = tweens.Scale(() => label.Transform.LocalScale, v => label.Transform.LocalScale = v, new Vector3(1.2f, 1.2f, 1), 0.25f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(label);
        // After the display time the pulse is killed at whatever scale it has reached, so the
        // scale is put back to 1 before the label is hidden. The label may have been destroyed
        // along with its entry by then, hence the check.
        tweens.Sequence().AppendInterval(_newQuestLabelDisplayTime).AppendCallback(() =>
        {
            pulse.Kill();
            if (label.IsAlive) { label.Transform.LocalScale = Vector3.One; label.SetActive(false); }
        }).SetTarget(label);
    }

    /// <summary>
    /// The entry shows itself done (completed background, the "completed" title, a full bar);
    /// an items entry also plays its tick, bounces and slides away before <paramref name="callback"/>.
    /// </summary>
    public void ShowCompletedQuestAnim(Action callback)
    {
        // Set here and never reset: an entry that has begun to complete is on its way out.
        IsCompleting = true;
        var bg = (_isMainItem ? _bgMainItem : _bgSideItem)?.GetComponent<UIImage>();
        var sprite = _isMainItem ? _bgMainItemCompletedSprite : _bgSideItemCompletedSprite;
        if (bg != null && sprite != null) bg.Sprite = sprite;
        // This also replaces the stored term, so a language change during the animation brings up
        // the completed title again and not the quest's own one.
        SetText(CompletedTerm, new Dictionary<string, string>());
        // One undivided part, then the fill: the order matters because SetProgressBar sets the
        // fill to 0.
        SetProgressBar(1, false);
        UpdateProgressBar(1);
        var tweens = Engine?.Tweens;
        // For other quest types, or without a tween engine, the callback runs before this method
        // returns. A caller must be ready for the entry to be removed at once as well as seconds
        // later.
        if (QuestType != QuestType.Items || tweens == null) { callback(); return; }
        var mark = _completedMark;
        var markImage = mark?.GetComponent<UIImage>();
        var title = _text;
        var sequence = tweens.Sequence();
        if (mark != null && markImage != null)
        {
            markImage.Alpha = 0;
            mark.GameObject.SetActive(true);
        }
        // With a title and a tick present the steps are: title fade 0 to 0.8 s, tick fade-in 0 to
        // 0.4 s, tick moving to its place 0.4 to 0.68 s, then six bounces of 0.3 s, then the 0.43
        // s slide and fade. That makes about 3 s before the callback.
        if (title != null) sequence.Append(tweens.Fade(() => title.Alpha, a => title.Alpha = a, 0f, 0.8f));
        if (mark != null && markImage != null)
        {
            sequence.Insert(0, tweens.Fade(() => markImage.Alpha, a => markImage.Alpha = a, 1f, 0.4f));
            // Starts when the tick has fully appeared. The starting height is read now, while the
            // sequence is being built, and the setter keeps whatever X the tick has.
            sequence.Insert(0.4f, tweens.Value(mark.AnchoredPosition.Y, 0f, 0.28f, y => mark.AnchoredPosition = new Vector2(mark.AnchoredPosition.X, y)));
        }
        sequence.AppendCallback(() => title?.GameObject.SetActive(false));
        // Each loop is one leg of the bounce, up to 35 or back to 0. The even number of legs
        // leaves the tick at 0, where the previous step put it.
        if (mark != null)
            sequence.Append(tweens.Value(0f, 35f, 0.3f, y => mark.AnchoredPosition = new Vector2(mark.AnchoredPosition.X, y)).SetEase(Ease.OutCubic).SetLoops(6, LoopType.Yoyo));
        float height = _elementsRoot?.SizeDelta.Y ?? 0;
        var group = _canvasGroup;
        // The interval lasts as long as the fade, so the closing step takes the same time whether
        // or not there is a canvas group.
        if (group != null) sequence.Append(tweens.Fade(() => group.Alpha, a => group.Alpha = a, 0f, 0.43f));
        else sequence.AppendInterval(0.43f);
        // The backgrounds and the elements are moved separately, each from its own present height
        // and by the same distance, while the fade runs. Both backgrounds are listed, although
        // Init left just one of them active.
        foreach (var part in new[] { _bgMainItem?.Transform as RectTransform, _bgSideItem?.Transform as RectTransform, _elementsRoot })
        {
            if (part == null) continue;
            float from = part.AnchoredPosition.Y;
            sequence.Join(tweens.Value(from, from + height, 0.43f, y => part.AnchoredPosition = new Vector2(part.AnchoredPosition.X, y)));
        }
        // Appended after the joined moves, so the owner removes the entry when it has already slid
        // away.
        sequence.AppendCallback(callback);
        sequence.SetTarget(this);
        // Kept so that OnDestroy can kill it if the entry is destroyed before the end.
        _tween = sequence;
    }
}

/// <summary>
/// The list of the location's open quests on the HUD: one entry per quest in Initial, Active or
/// Completed, ordered by type (dialog, match-3, multiple, timer, items), each with its icon, title,
/// progress and the new-quest label. A tap shows where to go: the camera glides to the giver (or
/// the nearest item still to pick), a short-lived arrow points at it and the giver bounces.
/// Picked items fly into their entry.
/// </summary>
public class ActiveQuestsPanelView : Component
{
    /// <summary>
    /// Describe fills in the location id and puts the quest id together with a state suffix in
    /// place of the second placeholder.
    /// </summary>
    public const string _itemTextTerm = "map/quests_panel/quests/{loc_id}/{quest_id}";
    public const float _questGiverArrowAnimTime = 3f;
    /// <summary>
    /// These replace the arrow template's own height, for active timer and items quests alone;
    /// other cases keep the template's.
    /// </summary>
    public const float TimerArrowHeight = 4.31f, ItemsArrowHeight = 2.16f;
    public const string ArrowDisplayedVariable = "ArrowDisplayed";
    /// <summary>
    /// The position in this array is the sort key of an entry. A type missing from it would get
    /// index -1 and be placed before the others.
    /// </summary>
    private static readonly QuestType[] Order = { QuestType.Dialog, QuestType.Match3, QuestType.Multiple, QuestType.Timer, QuestType.Items };

    public GameObject? _itemsRoot;
    public GameObject? _itemTemplate;
    public GameObject? _worldArrowTemplate;
    public GameObject? _rollUpButtonObject;
    public GameObject? _hideQuestsRollUpButtonContent, _showQuestsRollUpButtonContent;
    public UIButton? _rollUpButton;

    /// <summary>
    /// Static, so the choice outlives the panel and a panel built later on the same thread lays out
    /// its entries accordingly. Each thread has its own value, starting at false.
    /// </summary>
    [ThreadStatic] private static bool _areQuestsRolledUp;

    private List<ActiveQuestsPanelItem> _items = new();
    /// <summary>
    /// An entry stays here until its completion callback has run, so a quest whose entry is still
    /// animating counts as having one.
    /// </summary>
    private Dictionary<string, ActiveQuestsPanelItem> _itemsByQuestId = new(StringComparer.Ordinal);
    private Dictionary<string, GameObject> _worldArrows = new(StringComparer.Ordinal);
    /// <summary>
    /// At most one running routine per quest id; StartTimer stops the earlier one before it stores
    /// the next.
    /// </summary>
    private Dictionary<string, Routine> _timerRoutines = new(StringComparer.Ordinal);
    private List<Quest> _heard = new();
    /// <summary>
    /// Quests whose ConditionCompleted event is subscribed to. The list prevents a second
    /// subscription when the bar is set again, and tells OnDestroy what to release.
    /// </summary>
    private List<Quest> _multipleHeard = new();
    private QuestManager? _questManager;
    private SignalBus? _signalBus;
    private LocalizationTable? _localization;
    private InventoryManager? _inventory;
    private EventTable? _events;
    private UIManager? _uiManager;
    private ContentStore? _content;
    /// <summary>
    /// _listening turns true at the end of Initialize. Until then the delegates below are null, so
    /// OnDestroy must not try to unregister them.
    /// </summary>
    private bool _isShown, _listening;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate that was subscribed; writing
    /// the lambda out again would make a different one.
    /// </summary>
    private Action? _onWin, _onItemsChanged, _onConditionRestored;
    private Action<Assets.PickableItem>? _onPicked;

    public IReadOnlyList<ActiveQuestsPanelItem> Items => _items;
    public IReadOnlyDictionary<string, GameObject> WorldArrows => _worldArrows;
    /// <summary>The quests whose state changes the list follows.</summary>
    public IReadOnlyList<Quest> HeardQuests => _heard;
    public bool IsShown => _isShown;
    public static bool AreQuestsRolledUp { get => _areQuestsRolledUp; set => _areQuestsRolledUp = value; }

    /// <summary>
    /// The copy starts with empty collections of its own. Sharing them would let one panel remove
    /// entries, stop timers or drop subscriptions that belong to the other.
    /// </summary>
    protected override Component Clone()
    {
        var copy = (ActiveQuestsPanelView)base.Clone();
        copy._items = new();
        copy._itemsByQuestId = new(StringComparer.Ordinal);
        copy._worldArrows = new(StringComparer.Ordinal);
        copy._timerRoutines = new(StringComparer.Ordinal);
        copy._heard = new();
        copy._multipleHeard = new();
        return copy;
    }

    protected override void Awake()
    {
        var container = ContainerHelpers.SceneContainer;
        _questManager = container?.TryResolve<QuestManager>();
        _signalBus = container?.TryResolve<SignalBus>();
        _localization = container?.TryResolve<LocalizationTable>();
        // The entries follow a change of language made in the settings.
        if (_localization != null) _localization.LanguageChanged += RetextItems;
        _inventory = container?.TryResolve<InventoryManager>();
        _events = container?.TryResolve<EventTable>();
        _uiManager = container?.TryResolve<UIManager>();
        _content = container?.TryResolve<ContentStore>() ?? Engine?.Content;
        _isShown = false;
        _rollUpButton?.OnClick.AddListener(RollUpQuestsButtonClickHandler);
        _rollUpButtonObject?.SetActive(false);
        _itemTemplate?.SetActive(false);
        _worldArrowTemplate?.SetActive(false);
        // Hidden to agree with _isShown being false. Show and Hide return early when the flag
        // already has their value, so the flag and the object have to start in step.
        _itemsRoot?.SetActive(false);
        if (_questManager == null) return;
        // Data that is already loaded is used at once, since waiting for DataIsReady could then
        // mean waiting for an event that has passed.
        if (_questManager.IsDataReady) Initialize();
        else _questManager.DataIsReady += Initialize;
    }

    private EventTable Events => _events ?? EventTable.Current;

    /// <summary>
    /// Goes through the stored terms and not through Describe, so titles are translated again
    /// without looking at the quests.
    /// </summary>
    private void RetextItems()
    {
        foreach (var item in _items) item.SetText(item.Term, item.Parameters);
    }

    /// <summary>
    /// Releases what Awake, Initialize and the bar and timer methods took. The quest manager, the
    /// quests and the localisation table would otherwise keep calling into a destroyed panel.
    /// Removing a handler that was never added does nothing, so this also works when Initialize has
    /// not run.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_localization != null) _localization.LanguageChanged -= RetextItems;
        if (_questManager != null) _questManager.DataIsReady -= Initialize;
        foreach (var q in _heard) q.StateChanged -= QuestStateChangedHandler;
        foreach (var q in _multipleHeard) q.ConditionCompleted -= MultipleQuestConditionCompleted;
        _heard.Clear();
        _multipleHeard.Clear();
        if (_listening)
        {
            Events.StopListening(InventoryManager.ItemsChangedEvent, _onItemsChanged!);
            Events.StopListening(Assets.PickableItem.PickedEvent, _onPicked!);
            Events.StopListening(QuestManager.QuestConditionRestoredMessage, _onConditionRestored!);
            _signalBus?.TryUnsubscribe<WinM3SessionSignal>(_onWin!);
            _listening = false;
        }
        _rollUpButton?.OnClick.RemoveListener(RollUpQuestsButtonClickHandler);
        foreach (var r in _timerRoutines.Values) Engine?.Routines.StopRoutine(r);
        _timerRoutines.Clear();
    }

    public void Show() { if (_isShown) return; _isShown = true; _itemsRoot?.SetActive(true); }
    public void Hide() { if (!_isShown) return; _isShown = false; _itemsRoot?.SetActive(false); }

    /// <summary>
    /// Meant to run once per panel: another run would subscribe to each quest again and build a
    /// second set of entries. It takes itself off DataIsReady first, which has no effect when Awake
    /// calls it directly.
    /// </summary>
    public void Initialize()
    {
        if (_questManager == null) return;
        _questManager.DataIsReady -= Initialize;
        foreach (var quest in _questManager.GetAllQuests())
        {
            // A quest skipped here is not followed either, so later state changes do not bring it
            // into the list.
            if (quest.Data == null || quest.Data.IsHidden) continue;
            // Quests in other states are subscribed to as well, because one that reaches Initial
            // later gets its entry from the handler.
            quest.StateChanged += QuestStateChangedHandler;
            _heard.Add(quest);
            if (quest.State is QuestState.Initial or QuestState.Active or QuestState.Completed) CreateItem(quest);
        }
        // Match-3 conditions are counted afresh when a session is won; entries of other types do
        // not depend on wins and are left alone.
        _onWin = () => { foreach (var i in _items) if (i.QuestType == QuestType.Match3) UpdateItemProgressBar(i); };
        _onItemsChanged = ItemsChangedHandler;
        _onPicked = ItemPickedHandler;
        _onConditionRestored = () => { foreach (var i in _items) UpdateItemProgressBar(i); };
        Events.StartListening(InventoryManager.ItemsChangedEvent, _onItemsChanged);
        Events.StartListening(Assets.PickableItem.PickedEvent, _onPicked);
        Events.StartListening(QuestManager.QuestConditionRestoredMessage, _onConditionRestored);
        _signalBus?.Subscribe<WinM3SessionSignal>(_onWin);
        _listening = true;
    }

    private static bool IsMain(QuestType type) => type is QuestType.Dialog or QuestType.Match3 or QuestType.Multiple;

    /// <summary>
    /// The guards make repeated or unexpected changes harmless to the list: Initial adds an entry
    /// only if there is none, Final removes only an existing one, and the remaining states refresh
    /// what is there. A quest that turns Active without having an entry does not gain one.
    /// </summary>
    private void QuestStateChangedHandler(Quest quest)
    {
        string id = quest.Id;
        switch (quest.State)
        {
            case QuestState.Initial when !_itemsByQuestId.ContainsKey(id):
                // Only a quest that becomes Initial while the panel is running gets the label;
                // entries built by Initialize call CreateItem without it.
                CreateItem(quest)?.ShowNewQuestLabel();
                _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.META_QUEST_APPEAR));
                break;
            case QuestState.Final when _itemsByQuestId.ContainsKey(id):
                RemoveItem(quest);
                break;
            case QuestState.Active or QuestState.Completed when _itemsByQuestId.TryGetValue(id, out var item):
                SetItemProgressBar(quest, item);
                UpdateItemText(quest, item);
                UpdateItemIcon(quest, item);
                break;
        }
    }

    /// <summary>
    /// Returns null, leaving the list unchanged, when the template, the root, the quest's data or
    /// the entry component is missing.
    /// </summary>
    private ActiveQuestsPanelItem? CreateItem(Quest quest)
    {
        if (_itemTemplate == null || _itemsRoot == null || quest.Data == null) return null;
        var go = GameObject.Instantiate(_itemTemplate, _itemsRoot);
        go.Name = "ActiveQuestsPanelItem: " + quest.Id;
        go.SetActive(true);
        var item = go.GetComponent<ActiveQuestsPanelItem>();
        if (item == null) { GameObject.Destroy(go); return null; }
        // Has to be set before the text is updated below, or the raw term would be shown.
        item.Localize = term => _localization?.Get(term) ?? term;
        item.Init(quest.Data.Type, IsMain(quest.Data.Type));
        SetItemProgressBar(quest, item);
        // The quest is passed in because QuestOf could not find it yet: the entry enters the
        // lookup further down. The call also has to follow SetItemProgressBar, which empties the
        // bar.
        UpdateItemProgressBar(item, quest);
        UpdateItemText(quest, item);
        UpdateItemIcon(quest, item);
        _items.Add(item);
        // Stable: entries of one type keep their order, a new one goes last of its type.
        var sorted = _items.OrderBy(i => Array.IndexOf(Order, i.QuestType)).ToList();
        _items.Clear();
        _items.AddRange(sorted);
        // The hierarchy is put in the same order as the list, so sibling index and list index
        // agree.
        for (int i = 0; i < _items.Count; i++) _items[i].GameObject.SetSiblingIndex(i);
        _itemsByQuestId[quest.Id] = item;
        item.ActionButton?.OnClick.AddListener(() => ItemClickHandler(quest));
        LayoutItems();
        return item;
    }

    /// <summary>
    /// The entry leaves the list in the callback, not here. For an items quest that is after the
    /// animation; for the others it happens within this call.
    /// </summary>
    private void RemoveItem(Quest quest)
    {
        if (!_itemsByQuestId.TryGetValue(quest.Id, out var item)) return;
        // Stopped first, because a running timer would write its own fill over the full bar of a
        // completed entry.
        StopTimer(quest.Id);
        item.ShowCompletedQuestAnim(() =>
        {
            // The lookup is cleared only if it still points to this entry, so an entry registered
            // later under the same id is not lost.
            if (_itemsByQuestId.TryGetValue(quest.Id, out var current) && current == item) _itemsByQuestId.Remove(quest.Id);
            _items.Remove(item);
            item.ActionButton?.OnClick.RemoveAllListeners();
            if (item.GameObject.IsAlive) GameObject.Destroy(item.GameObject);
            LayoutItems();
        });
    }

    private const float ItemHeight = 96f;

    /// <summary>
    /// Places entries from the top down by list index: the third one, index 2, sits at -192. Rolled
    /// up, just index 0 stays active, so this has to run after each change of the list or of the
    /// flag.
    /// </summary>
    private void LayoutItems()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -i * ItemHeight);
            item.GameObject.SetActive(!_areQuestsRolledUp || i == 0);
        }
    }

    /// <summary>
    /// Searches the lookup backwards, from entry to id to quest. Null means the entry is not
    /// registered or the manager does not know the quest, and callers then skip the entry.
    /// </summary>
    private Quest? QuestOf(ActiveQuestsPanelItem item)
    {
        foreach (var (id, i) in _itemsByQuestId) if (i == item) return _questManager?.GetAllQuests().FirstOrDefault(q => q.Id == id);
        return null;
    }

    /// <summary>
    /// Looks at the conditions defined for the Active state whatever state the quest is in now, so
    /// a count is also available once the quest is Completed. Null when that state or such a
    /// condition is absent.
    /// </summary>
    private static T? ActiveCondition<T>(Quest quest) where T : QuestCondition =>
        quest.Data?.GetState(QuestState.Active)?.Conditions.OfType<T>().FirstOrDefault();

    private static List<T> ActiveConditions<T>(Quest quest) where T : QuestCondition =>
        quest.Data?.GetState(QuestState.Active)?.Conditions.OfType<T>().ToList() ?? new List<T>();

    private void SetItemProgressBar(Quest quest, ActiveQuestsPanelItem item)
    {
        var (parts, delimiters) = ProgressShape(quest);
        // Runs on each refresh of the entry, hence the check against the list before subscribing.
        // A single part means no bar for this type, so there is nothing to listen for.
        if (quest.Data?.Type == QuestType.Multiple && quest.State == QuestState.Active && parts > 1 && !_multipleHeard.Contains(quest))
        {
            quest.ConditionCompleted += MultipleQuestConditionCompleted;
            _multipleHeard.Add(quest);
        }
        item.SetProgressBar(parts, delimiters);
        // Comes after SetProgressBar because the routine writes the fill that SetProgressBar sets
        // to 0.
        if (quest.Data?.Type == QuestType.Timer && quest.State == QuestState.Active) StartTimer(quest, item);
    }

    /// <summary>How many parts the entry's bar has and whether delimiters split it.</summary>
    public static (int Parts, bool Delimiters) ProgressShape(Quest quest)
    {
        var type = quest.Data?.Type;
        // A completed quest shows one undivided bar whatever its type; a quest not yet active
        // shows none.
        if (quest.State == QuestState.Completed) return (1, false);
        if (quest.State != QuestState.Active) return (0, false);
        switch (type)
        {
            // The number of items serves only to decide whether the bar shows: a quest for 5 items
            // gets one smooth bar, and a missing condition gives 0 and hides it.
            case QuestType.Items: return (ActiveCondition<InventoryItemCountQuestCondition>(quest)?.Count ?? 0, false);
            case QuestType.Timer: return (1, false);
            case QuestType.Match3:
                // One win is all or nothing and gets no bar. Three wins give a bar of 3 parts with
                // 2 delimiters.
                int wins = ActiveConditions<WinM3QuestCondition>(quest).Count;
                return wins > 1 ? (wins, true) : (0, false);
            case QuestType.Multiple:
                int states = ActiveConditions<QuestStateQuestCondition>(quest).Count;
                return states > 1 ? (states, true) : (0, false);
            default: return (0, false);
        }
    }

    private void UpdateItemProgressBar(ActiveQuestsPanelItem item) { if (QuestOf(item) is { } q) UpdateItemProgressBar(item, q); }

    private void UpdateItemProgressBar(ActiveQuestsPanelItem item, Quest quest) => item.UpdateProgressBar(ProgressFill(quest, _inventory));

    /// <summary>The bar's fill for the quest as it stands.</summary>
    public static float ProgressFill(Quest quest, InventoryManager? inventory)
    {
        if (quest.State == QuestState.Completed) return 1;
        if (quest.State != QuestState.Active) return 0;
        switch (quest.Data?.Type)
        {
            case QuestType.Items:
                var count = ActiveCondition<InventoryItemCountQuestCondition>(quest);
                // The cast keeps the division fractional: 3 items of 5 give 0.6, where whole
                // numbers would give 0. The count is checked first to avoid dividing by zero, and
                // a surplus is cut off later by UpdateProgressBar.
                return count is { Count: > 0 } ? (inventory?.GetCount(count.ItemId) ?? 0) / (float)count.Count : 0;
            case QuestType.Match3:
                var wins = ActiveConditions<WinM3QuestCondition>(quest);
                return wins.Count > 0 ? wins.Count(w => w.IsCompleted()) / (float)wins.Count : 0;
            case QuestType.Multiple:
                var states = ActiveConditions<QuestStateQuestCondition>(quest);
                return states.Count > 0 ? states.Count(s => s.IsCompleted()) / (float)states.Count : 0;
            // Timer quests land here too; their moving fill is written by TimerRoutine.
            default: return 0;
        }
    }

    private void UpdateItemText(Quest quest, ActiveQuestsPanelItem item)
    {
        var (term, parameters) = Describe(quest, _questManager?.CurrentLocationId ?? "", _inventory);
        item.SetText(term, parameters);
    }

    /// <summary>An entry's title term and its parameters for the quest as it stands.</summary>
    public static (string Term, Dictionary<string, string> Parameters) Describe(Quest quest, string locationId, InventoryManager? inventory)
    {
        // The quest must have data. Entries are made only for quests that do, so the panel's own
        // calls meet this.
        var data = quest.Data!;
        // An active timer quest "q7" in location "loc1" gives
        // "map/quests_panel/quests/loc1/q7_active"; before and after that state it ends in
        // "_common".
        string suffix = data.Type switch
        {
            QuestType.Items when quest.State == QuestState.Initial => "_initial",
            QuestType.Timer when quest.State == QuestState.Active => "_active",
            _ => "_common",
        };
        // The empty value makes a "{before}" placeholder vanish from the text instead of being
        // shown.
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal) { ["before"] = "" };
        // The initial title gets no counts. Afterwards the current number is what the inventory
        // holds, not capped at the total.
        if (data.Type == QuestType.Items && quest.State != QuestState.Initial && ActiveCondition<InventoryItemCountQuestCondition>(quest) is { } count)
        {
            parameters["current_items"] = (inventory?.GetCount(count.ItemId) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            parameters["total_items"] = count.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        string term = _itemTextTerm.Replace("{loc_id}", locationId).Replace("{quest_id}", data.Id + suffix);
        return (term, parameters);
    }

    private void UpdateItemIcon(Quest quest, ActiveQuestsPanelItem item) => item.SetIcon(IconSprite(IconOf(quest)));

    /// <summary>The quest's icon; an items quest shows its initial or active icon in those states when it has one.</summary>
    public static string IconOf(Quest quest)
    {
        var data = quest.Data!;
        string icon = data.Icon;
        if (data.Type == QuestType.Items && data.AdditionalData is QuestAdditionalDataItems items)
        {
            if (quest.State == QuestState.Initial && items.InitialQuestIcon.Length > 0) icon = items.InitialQuestIcon;
            if (quest.State == QuestState.Active && items.ActiveQuestIcon.Length > 0) icon = items.ActiveQuestIcon;
        }
        return icon;
    }

    /// <summary>
    /// Missing pictures are stored as null too, so each icon name leads to one file read and at
    /// most one warning.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _icons = new(StringComparer.Ordinal);

    /// <summary>The picture "art/ICON.png" at its own size; none when there is no such file.</summary>
    private Sprite? IconSprite(string icon)
    {
        if (string.IsNullOrEmpty(icon)) return null;
        if (_icons.TryGetValue(icon, out var known)) return known;
        string path = "art/" + icon + ".png";
        Sprite? sprite = null;
        var size = PngSize(_content?.Resolve(path));
        if (size is { } s) sprite = new Sprite(path, new Brindle.Platform.Core.Rect(0, 0, s.X, s.Y));
        else Brindle.Platform.Logging.Log.Warning($"[Quests] no icon picture {path}");
        _icons[icon] = sprite;
        return sprite;
    }

    /// <summary>
    /// Reads the size from the PNG header without decoding the picture: width is the big-endian
    /// integer at byte 16 and height the one at byte 20, so 24 bytes are enough. Bytes 00 00 00 80
    /// mean 128. A missing, shorter or unreadable file gives null, and the entry then has no icon.
    /// </summary>
    private static Vector2? PngSize(string? file)
    {
        if (file == null || !File.Exists(file)) return null;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(file);
            if (f.Read(head) < 24) return null;
            return new Vector2(BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }
        catch (IOException) { return null; }
    }

    private void StartTimer(Quest quest, ActiveQuestsPanelItem item)
    {
        // A refresh of an active timer quest comes through here again; without this stop two
        // routines would drive the same bar.
        StopTimer(quest.Id);
        if (Engine == null) return;
        _timerRoutines[quest.Id] = Engine.Routines.Start(TimerRoutine(quest, item), Transform);
    }

    private void StopTimer(string questId)
    {
        if (_timerRoutines.Remove(questId, out var r)) Engine?.Routines.StopRoutine(r);
    }

    /// <summary>
    /// Fills the bar as time runs out, once a second: with 15 s left of 60 the fill is 1 - 15/60 =
    /// 0.75. At zero it writes the full bar before it ends. Without a timer condition both numbers
    /// are 0, so the bar is full at once and the routine stops.
    /// </summary>
    private IEnumerator TimerRoutine(Quest quest, ActiveQuestsPanelItem item)
    {
        var timer = ActiveCondition<TimerQuestCondition>(quest);
        while (item.GameObject.IsAlive)
        {
            float remaining = Math.Max(0, timer?.GetCurrentTime() ?? 0);
            float total = timer?.Time ?? 0;
            item.UpdateProgressBar(total > 0 ? 1 - remaining / total : 1);
            if (remaining <= 0) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    private void ItemsChangedHandler()
    {
        foreach (var item in _items.ToArray())
        {
            if (item.QuestType != QuestType.Items || QuestOf(item) is not { } quest) continue;
            // Finished entries are left alone, so a later change of the inventory cannot lower a
            // full bar or overwrite the completed title.
            if (quest.State is QuestState.Completed or QuestState.Final) continue;
            UpdateItemText(quest, item);
            UpdateItemProgressBar(item, quest);
        }
    }

    private void MultipleQuestConditionCompleted(Quest quest)
    {
        if (quest.State != QuestState.Active) return;
        quest.ConditionCompleted -= MultipleQuestConditionCompleted;
        _multipleHeard.Remove(quest);
        if (_itemsByQuestId.TryGetValue(quest.Id, out var item)) UpdateItemProgressBar(item, quest);
    }

    // ---------------------------------------------------------------- flying pictures

    /// <summary>The picked item's picture flies into every items entry that asks for it (a frame later).</summary>
    private async void ItemPickedHandler(Assets.PickableItem picked)
    {
        // Nothing can await an async void method, so an exception leaving it would not reach the
        // code that raised the event; it is logged here instead.
        try
        {
            if (Engine == null) return;
            await Brindle.Platform.Routines.Awaitable.NextFrame(Engine.MainThread);
            // The panel may have been destroyed during the frame just waited for.
            if (!GameObject.IsAlive) return;
            // Works on a snapshot, so a change of the list while pictures are being made cannot
            // break the loop.
            foreach (var item in _items.ToArray())
            {
                if (item.QuestType != QuestType.Items || QuestOf(item) is not { } quest) continue;
                if (ActiveCondition<InventoryItemCountQuestCondition>(quest)?.ItemId != picked.ItemId) continue;
                FlyPicture(picked, item);
            }
        }
        catch (Exception e) { Brindle.Platform.Logging.Log.Error($"[Quests] the picked item's picture could not fly: {e.Message}"); }
    }

    /// <summary>The last flying picture made (for tests and tools).</summary>
    public GameObject? LastFlyingItem { get; private set; }

    private void FlyPicture(Assets.PickableItem picked, ActiveQuestsPanelItem item)
    {
        var source = picked.ObjectToEnableAfterPick ?? picked.GameObject;
        // Inactive children are searched as well, since the picture may sit on an object that is
        // switched off at this moment.
        var renderer = source.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var canvasRoot = canvas?.GameObject;
        var camera = ContainerHelpers.SceneContainer?.TryResolve<LocationController>()?.Camera;
        // All the needed parts are checked before the flying object is made, so an early return
        // leaves nothing behind.
        if (renderer?.Sprite == null || canvasRoot == null || canvas == null || item.Icon?.RectTransform is not { } icon) return;
        var sprite = renderer.Sprite;
        var go = new GameObject("FlyingItem") { Layer = canvasRoot.Layer };
        var rt = new RectTransform();
        go.AddComponent(rt);
        go.SetParent(canvasRoot);
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        // Keeps the picture from catching taps meant for the interface beneath it.
        image.RaycastTarget = false;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        // With the sprite's own pivot, the position set below is that of the same point the world
        // renderer is placed by.
        rt.Pivot = new Vector2(sprite.Pivot.X, sprite.Pivot.Y);
        var rect = canvas.CanvasRect;
        // On screen at the item's size: world units times the camera's pixels per unit, in canvas units.
        float k = camera != null ? camera.PixelsPerUnit(rect.Height) : 100f;
        // A sprite 200 pixels wide at 100 pixels per unit is 2 world units; with k at 50 it
        // becomes 100 canvas units.
        rt.SizeDelta = new Vector2(sprite.Rect.Width / sprite.PixelsPerUnit * k, sprite.Rect.Height / sprite.PixelsPerUnit * k);
        Vector3 start;
        if (camera != null)
        {
            var p = renderer.Transform.Position;
            var screen = camera.WorldToScreen(new Vector2(p.X, p.Y), rect.Width, rect.Height);
            // The vertical coordinate is turned over: WorldToScreen's Y is subtracted from the
            // canvas height to get the anchored position.
            start = new Vector3(screen.X, rect.Height - screen.Y, 0);
        }
        else start = new Vector3(rect.Width / 2, rect.Height / 2, 0);
        rt.AnchoredPosition = new Vector2(start.X, start.Y);
        var iconPoint = icon.PivotPoint;
        var end = new Vector3(iconPoint.X, iconPoint.Y - (0.5f - icon.Pivot.Y) * icon.SizeDelta.Y, 0);
        var middle = global::VisualStepState.GetPathOffset(end, start, 0f);
        var points = new List<Vector3> { start, global::VisualStepState.GetPathOffset(start, middle, 0.3f), global::VisualStepState.GetPathOffset(middle, end, 0.3f), end };
        LastFlyingItem = go;
        // Without an engine no tween would ever remove the picture, so it is destroyed straight
        // away.
        if (Engine == null) { GameObject.Destroy(go); return; }
        Engine.Tweens.Path(() => new Vector3(rt.AnchoredPosition, 0), v => rt.AnchoredPosition = new Vector2(v.X, v.Y), points, 0.5f)
            .SetTarget(go).OnComplete(() => { if (go.IsAlive) GameObject.Destroy(go); });
    }

    // ---------------------------------------------------------------- taps

    private void ItemClickHandler(Quest quest)
    {
        _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        var container = ContainerHelpers.SceneContainer;
        // Sent before the checks below, so a tap is counted even when it leads nowhere.
        container?.TryResolve<Vela.Brindle.Statistics.StatisticManager>()?.SendStatMessage("ActiveQuestClick", new Dictionary<string, object> { ["QuestId"] = quest.Id });
        if (quest.Data == null || _questManager == null) return;
        var world = container?.TryResolve<IQuestWorld>();
        if (HandleItemsQuestClick(quest, world)) return;
        var giver = _questManager.GetQuestGiver(quest.Data.QuestGiverId);
        // A multiple quest leads to the giver of its first sub-quest still open, not to its own
        // giver. If all are completed, or that sub-quest or its giver cannot be found, the tap
        // moves nothing.
        if (quest.Data.Type == QuestType.Multiple)
        {
            var open = ActiveConditions<QuestStateQuestCondition>(quest).FirstOrDefault(c => !c.IsCompleted());
            if (open == null) return;
            var other = _questManager.GetQuest(open.QuestId);
            giver = other?.Data != null ? _questManager.GetQuestGiver(other.Data.QuestGiverId) : null;
        }
        if (giver == null) return;
        // The camera prefers the giver's dedicated point, then its indicator, then the giver
        // itself.
        var target = giver.CameraPoint ?? giver.Indicator?.GameObject ?? giver.GameObject;
        world?.CameraGlideTo(world.GetIsoPosition(target));
        giver.BounceAnimation();
        if (giver.Indicator != null) CreateWorldArrow(quest, quest.Data.QuestGiverId, giver.Indicator.GameObject);
        if (quest.Data.Type == QuestType.Timer && quest.State == QuestState.Active) giver.ShowTimerQuestIndicatorBubble();
    }

    /// <summary>An items quest's tap goes to the nearest item still to pick; true when the tap was taken as one.</summary>
    private bool HandleItemsQuestClick(Quest quest, IQuestWorld? world)
    {
        // An items quest in Initial or Completed returns false and is treated like the others, by
        // going to its giver.
        if (quest.Data?.Type != QuestType.Items || quest.State is not (QuestState.Active or QuestState.Final)) return false;
        var count = ActiveCondition<InventoryItemCountQuestCondition>(quest);
        // True although nothing happens: the tap belongs to the items case, and the caller must
        // not go on to the giver.
        if (count == null || _questManager == null) return true;
        var heroine = _questManager.GetChar();
        var from = heroine != null && world != null ? world.GetIsoPosition(heroine) : Vector3.Zero;
        // Destroyed and already picked items are left out. Squared distances give the same order
        // as real ones. Without a world each distance counts as 0 and the first item is taken;
        // without a heroine the distance is measured from the origin.
        var nearest = _questManager.GetPickableItems(count.ItemId)
            .Where(p => p.GameObject.IsAlive && p is not Assets.PickableItem { IsPicked: true })
            .OrderBy(p => world == null ? 0 : Vector3.DistanceSquared(world.GetIsoPosition(p.GameObject), from))
            .FirstOrDefault();
        if (nearest == null) return true;
        world?.CameraGlideTo(world.GetIsoPosition(nearest.GameObject));
        // Without a badge the camera still moves, but CreateWorldArrow gets a null target and adds
        // no arrow.
        var badge = (nearest as Assets.PickableItem)?.Badge;
        CreateWorldArrow(quest, nearest.GameObject.Name, badge);
        return true;
    }

    /// <summary>An arrow over the target for 3 s; one per key, none while the tutorial shows its own.</summary>
    public void CreateWorldArrow(Quest quest, string key, GameObject? target)
    {
        if (target == null || _worldArrowTemplate == null || _worldArrows.ContainsKey(key)) return;
        var machine = global::TutorialMachine.FindMeta(Engine?.Scenes);
        if (machine != null && machine.MachineName == global::TutorialMachine.MetaMachineName && machine.GetBool(ArrowDisplayedVariable)) return;
        var arrow = GameObject.Instantiate(_worldArrowTemplate, target);
        arrow.SetActive(true);
        // The quest's state is looked at first: unless it is Active, the template's height stays
        // whatever the type.
        float height = quest.State != QuestState.Active ? arrow.Transform.LocalPosition.Y
            : quest.Data?.Type == QuestType.Timer ? TimerArrowHeight
            : quest.Data?.Type == QuestType.Items ? ItemsArrowHeight : arrow.Transform.LocalPosition.Y;
        var p = arrow.Transform.LocalPosition;
        arrow.Transform.LocalPosition = new Vector3(p.X, height, p.Z);
        _worldArrows[key] = arrow;
        if (Engine == null) return;
        Engine.Tweens.Sequence().AppendInterval(_questGiverArrowAnimTime).AppendCallback(() =>
        {
            // The key is released together with the arrow, which lets a later tap show a new one.
            // The comparison keeps an arrow stored since under the same key.
            if (_worldArrows.TryGetValue(key, out var current) && current == arrow) _worldArrows.Remove(key);
            if (arrow.IsAlive) GameObject.Destroy(arrow);
        }).SetTarget(this);
    }

    /// <summary>Rolled up, only the first entry shows.</summary>
    public void RollUpQuestsButtonClickHandler()
    {
        _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        // The flag is flipped first because both button pictures and LayoutItems read the new
        // value.
        _areQuestsRolledUp = !_areQuestsRolledUp;
        _showQuestsRollUpButtonContent?.SetActive(_areQuestsRolledUp);
        _hideQuestsRollUpButtonContent?.SetActive(!_areQuestsRolledUp);
        LayoutItems();
    }
}
