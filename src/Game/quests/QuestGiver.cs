/*
 * Puts a mark above a quest-giving object on the map, showing what it has to say, and announces
 * taps on it. QuestGiver collects the Quest components on its object and follows their
 * StateChanged from Start until it is disabled. Each change goes to UpdateIndicator, where the
 * quest picked by GetQuest decides the mark and a finished quest hands over to the next open one.
 * A tap ends in ClickHandler, which only triggers an event; StartDialog is a separate entry point
 * that opens the conversation. QuestIndicator builds its table from state to object once, on first
 * need, and switches those objects on and off.
 */
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

namespace Assets.Quests;

/// <summary>
/// The marks above a quest giver: one child object per indicator state. Listed in
/// <see cref="Indicators"/>, or else taken from the children named after a state ("Offer", "Timer", "Talk").
/// </summary>
public class QuestIndicator : Component
{
    public class IndicatorWithState
    {
        public QuestIndicatorState State;
        public GameObject? Object;
    }

    /// <summary>
    /// Filled from the children in Build only while it is empty, so a single listed entry is enough
    /// to turn the search by child name off.
    /// </summary>
    public List<IndicatorWithState> Indicators = new();

    /// <summary>The bubble shown on a tap while the timer shows.</summary>
    public GameObject? TimerBubble;

    private readonly Dictionary<QuestIndicatorState, GameObject> _indicatorsByState = new();
    private QuestIndicatorState _currentState = QuestIndicatorState.None;
    /// <summary>
    /// Guards Build, which runs from Awake or from whichever member needs the table first; a caller
    /// may therefore use the indicator before its Awake.
    /// </summary>
    private bool _built;

    protected override void Awake() => Build();

    private void Build()
    {
        if (_built) return;
        _built = true;
        if (Indicators.Count == 0)
            foreach (var child in GameObject.Children)
                if (Enum.TryParse<QuestIndicatorState>(child.Name, out var s) && s != QuestIndicatorState.None)
                    Indicators.Add(new IndicatorWithState { State = s, Object = child });
        TimerBubble ??= GameObject.FindChild("TimerBubble");
        // Entries without an object are skipped, and of two entries for one state the later takes
        // the table slot. Both objects are hidden here, but only the one in the table can be shown
        // again.
        foreach (var entry in Indicators)
        {
            if (entry.Object == null) continue;
            _indicatorsByState[entry.State] = entry.Object;
            entry.Object.SetActive(false);
        }
        TimerBubble?.SetActive(false);
    }

    protected override Component Clone()
    {
        var copy = (QuestIndicator)base.Clone();
        // The copy starts with an empty list and as not built, so its first Build looks for the
        // marks among its own children instead of keeping the source's entries.
        copy.Indicators = new List<IndicatorWithState>();
        copy._built = false;
        return copy;
    }

    /// <summary>The states this indicator has an object for.</summary>
    public IEnumerable<QuestIndicatorState> ListedStates
    {
        get
        {
            Build();
            return _indicatorsByState.Keys;
        }
    }

    public QuestIndicatorState GetState() => _currentState;

    public void SetByIndicatorState(QuestIndicatorState state)
    {
        Build();
        _currentState = state;
        // Walks the whole table, so the previous mark goes off in the same pass. None, or a state
        // without an object, matches no entry and leaves all of them hidden.
        foreach (var (s, obj) in _indicatorsByState) obj.SetActive(s == state);
    }

    public void SetByQuestState(QuestState state) => SetByIndicatorState(GetIndicatorStateByQuestState(state));

    /// <summary>
    /// Initial and Active both give Offer, and states not named here, Final among them, give None.
    /// Timer is not a result of this mapping; UpdateIndicatorAfterQuestFinished sets it directly.
    /// </summary>
    public static QuestIndicatorState GetIndicatorStateByQuestState(QuestState state) => state switch
    {
        QuestState.Initial or QuestState.Active => QuestIndicatorState.Offer,
        QuestState.Completed => QuestIndicatorState.Talk,
        _ => QuestIndicatorState.None,
    };

    public GameObject? GetCurrentObject()
    {
        Build();
        return _indicatorsByState.TryGetValue(_currentState, out var obj) ? obj : null;
    }

    /// <summary>Clears the label of the current object and answers a callback that writes the hours, minutes and seconds left into it.</summary>
    public static Action<float> CountdownWriter(QuestIndicator indicator)
    {
        // The label is looked up once, for the state set at this moment, and the callback keeps
        // it. Set the indicator's state before asking for a writer; a later state change does not
        // redirect it. Without a label the callback does nothing.
        var label = indicator.GetCurrentObject()?.GetComponentInChildren<UIText>(includeInactive: true);
        if (label != null) label.Text = "";
        return seconds =>
        {
            if (label != null) label.Text = FormatCountdown(seconds);
        };
    }

    /// <summary>Whole hours (no day field: a long timer shows 25 or 100 hours), minutes and seconds.</summary>
    public static string FormatCountdown(float seconds)
    {
        // Fractions are dropped and negative values become zero before formatting. For example,
        // 90061.9 becomes 90061 seconds and shows as 25:01:01, while -3 shows as 00:00:00.
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (long)t.TotalHours, t.Minutes, t.Seconds);
    }
}

/// <summary>
/// A character or object on the map that offers quests: one <see cref="Quest"/> per quest on its
/// object, a visual to tap and an indicator that tells what it has to say.
/// </summary>
public partial class QuestGiver : Component
{
    public const string QuestGiverClickedMessage = "[Map]QuestGiverClicked";
    public const string ButtonTapSound = "Interface/ButtonTap";

    public string Id = "";

    /// <summary>The giver's visual; it need not lie below the giver's object. Its own object when unset.</summary>
    public GameObject? Object;

    public GameObject? CameraPoint;

    public QuestIndicator? Indicator { get; private set; }

    private List<Quest> _quests = new();
    /// <summary>
    /// The resting scale, taken in Awake. BounceAnimation returns to it, so repeated or interrupted
    /// bounces do not drift.
    /// </summary>
    private Vector3 _originalObjectScale = Vector3.One;
    private Sequence? _tween;
    /// <summary>
    /// Doubles as the "bubble is showing" flag: set when the sequence is built and cleared by its
    /// last callback.
    /// </summary>
    private Sequence? _timerQuestIndicatorBubbleTween;
    /// <summary>
    /// Set in Start. Until then OnEnable does not subscribe to the quests, and OnDisable and
    /// OnDestroy have no subscriptions to remove.
    /// </summary>
    private bool _initialized;
    private MapClickableObjectNotifier? _indicatorClickNotifier;
    private MapClickableObjectNotifier? _objectClickNotifier;

    public IReadOnlyList<Quest> Quests => _quests;
    public bool IsInitialized => _initialized;

    protected override void Awake()
    {
        _quests = new List<Quest>();
        GameObject.GetComponents(_quests);
        Indicator = GameObject.GetComponentInChildren<QuestIndicator>();
        Object ??= GameObject;
        _originalObjectScale = Object.Transform.LocalScale;
    }

    protected override Component Clone()
    {
        // The copy begins without running tweens, notifiers, quests or indicator. Its own Awake,
        // OnEnable and Start fill these in, so it neither kills the source's tweens nor destroys
        // its notifiers.
        var copy = (QuestGiver)base.Clone();
        copy._quests = new List<Quest>();
        copy._tween = null;
        copy._timerQuestIndicatorBubbleTween = null;
        copy._initialized = false;
        copy.Indicator = null;
        copy._indicatorClickNotifier = null;
        copy._objectClickNotifier = null;
        return copy;
    }

    protected override void OnEnable()
    {
        // Tap notifiers are added at each enable and destroyed in OnDisable, so they do not pile
        // up when the giver is hidden and shown again.
        if (Indicator != null) _indicatorClickNotifier = AddNotifier(Indicator.GameObject);
        if (Object != null) _objectClickNotifier = AddNotifier(Object);
        if (!_initialized) return;
        // Shown again after a start: follow the quests and show what they say now.
        foreach (var quest in _quests)
        {
            // Removing the handler before adding it keeps it at one subscription per quest, even
            // if it was already attached; removing an absent handler does nothing.
            quest.StateChanged -= UpdateIndicator;
            quest.StateChanged += UpdateIndicator;
        }
        // States may have changed while the giver was disabled and not listening, so the mark is
        // worked out afresh.
        UpdateIndicator(GetQuest(false));
    }

    private MapClickableObjectNotifier AddNotifier(GameObject target)
    {
        var notifier = target.AddComponent<MapClickableObjectNotifier>();
        notifier.Clicked += ClickHandler;
        return notifier;
    }

    protected override void OnDisable()
    {
        if (_initialized)
            foreach (var quest in _quests) quest.StateChanged -= UpdateIndicator;
        foreach (var notifier in new[] { _indicatorClickNotifier, _objectClickNotifier })
        {
            if (notifier == null) continue;
            notifier.Clicked -= ClickHandler;
            GameObject.Destroy(notifier);
        }
        _indicatorClickNotifier = _objectClickNotifier = null;
    }

    protected override void Start()
    {
        _initialized = true;
        foreach (var quest in _quests)
        {
            quest.StateChanged -= UpdateIndicator;
            quest.StateChanged += UpdateIndicator;
        }
        // StateChanged reports only later changes, so the mark for the present state has to be set
        // once by hand.
        UpdateIndicator(GetQuest(false));
    }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        foreach (var quest in _quests) quest.StateChanged -= UpdateIndicator;
    }

    private DiContainer? Services
    {
        get
        {
            // The first quest whose data carries a container decides. QuestManager sets that
            // container on the clones it makes, and RestoreData hands those clones to the quests;
            // before that the scene's container may be used.
            foreach (var q in _quests)
                if (q.Data?.Container != null) return q.Data.Container;
            return ContainerHelpers.SceneContainer;
        }
    }

    public List<Quest> FindQuestsByState(params QuestState[] states)
    {
        var result = new List<Quest>();
        foreach (var q in _quests)
            if (Array.IndexOf(states, q.State) >= 0) result.Add(q);
        return result;
    }

    /// <summary>The quest the giver talks about: completed ones first, then match-3, then the rest; active before initial.</summary>
    public Quest? GetQuest(bool allowFinalState)
    {
        // Final quests are candidates only on request. With no candidate left the first quest of
        // the list is still returned, so null means the giver has no quests, and callers must be
        // ready for a Final one even after passing false.
        var candidates = allowFinalState
            ? FindQuestsByState(QuestState.Initial, QuestState.Active, QuestState.Completed, QuestState.Final)
            : FindQuestsByState(QuestState.Initial, QuestState.Active, QuestState.Completed);
        var ordered = new List<Quest>();
        ordered.AddRange(candidates.Where(q => q.State == QuestState.Completed));
        var open = candidates.Where(q => q.State != QuestState.Completed).ToList();
        ordered.AddRange(ByStateRank(open.Where(q => q.Data?.Type == QuestType.Match3)));
        ordered.AddRange(ByStateRank(open.Where(q => q.Data?.Type != QuestType.Match3)));
        if (ordered.Count > 0) return ordered[0];
        return _quests.Count > 0 ? _quests[0] : null;
    }

    /// <summary>
    /// OrderBy is a stable sort, so quests of equal rank keep their order in the component list.
    /// </summary>
    private static IEnumerable<Quest> ByStateRank(IEnumerable<Quest> quests) =>
        quests.OrderBy(q => q.State switch { QuestState.Active => 0, QuestState.Initial => 1, _ => 2 });

    /// <summary>Runs the quest's before-conversation actions, makes it current and starts its conversation.</summary>
    public void StartDialog(GameObject? character, Quest? quest = null)
    {
        var services = Services;
        // A talk asked for while another runs waits for its end, so the running talk keeps its quest.
        if (services?.TryResolve<IConversationRuntime>() is { IsConversationActive: true }
            && services.TryResolve<QuestManager>() is { } waiting)
        {
            // The quest is passed on as it was asked for. If it was null, the choice by GetQuest
            // happens only when the waiting call runs, and so reflects what the running talk
            // changed.
            var requested = quest;
            waiting.AfterConversation(() => StartDialog(character, requested));
            return;
        }
        quest ??= GetQuest(false);
        if (quest?.Data == null) return;
        // The actions belong to the state held on entry. They run from an array copy, so an action
        // that edits the list does not break the loop.
        var info = quest.Data.GetState(quest.State);
        if (info != null)
            foreach (var action in info.ActionsBeforeDialog.ToArray()) action.Execute();
        var manager = services?.TryResolve<QuestManager>();
        // Set before the conversation starts, so code that runs during the start already finds
        // this quest as the current one.
        if (manager != null) manager.CurrentQuestId = quest.Data.Id;
        services?.TryResolve<IConversationRuntime>()?.StartConversation(quest.Data.Dialog, character, GameObject);
    }

    public void UpdateIndicator(Quest? quest)
    {
        if (quest == null || Indicator == null) return;
        // Must come before the GetQuest comparison: a Final quest is no candidate there, so with
        // another quest still open the finished one would be dropped as not leading and its mark
        // would stay.
        if (quest.State == QuestState.Final)
        {
            UpdateIndicatorAfterQuestFinished();
            return;
        }
        // The handler hears all the giver's quests, but only the leading one may set the mark. If
        // one quest is Completed and another turns Active, GetQuest still answers the completed
        // one and the change is ignored here.
        if (quest != GetQuest(false)) return;
        var type = quest.Data?.Type;
        if (type == QuestType.Items && quest.State == QuestState.Active)
        {
            Indicator.SetByIndicatorState(QuestIndicatorState.None);
            return;
        }
        // The pattern covers both states and the type test applies to both: a Timer quest that is
        // Active or Completed leaves the present mark alone, while an Initial one goes on to show
        // Offer.
        if (type == QuestType.Timer && quest.State is QuestState.Active or QuestState.Completed) return;
        Indicator.SetByQuestState(quest.State);
    }

    public void UpdateIndicatorAfterQuestFinished()
    {
        if (Indicator == null) return;
        var open = FindQuestsByState(QuestState.Initial, QuestState.Active);
        if (open.Count == 0)
        {
            Indicator.SetByIndicatorState(QuestIndicatorState.None);
            return;
        }
        var next = open[0];
        Indicator.SetByQuestState(next.State);
        if (next.Data?.Type != QuestType.Timer || next.State != QuestState.Active) return;
        // Replaces the Offer set just above. It has to precede CountdownWriter, which takes its
        // label from the object of the current state.
        Indicator.SetByIndicatorState(QuestIndicatorState.Timer);
        var timer = next.Data.GetState(QuestState.Active)?.GetCondition<TimerQuestCondition>();
        var writer = QuestIndicator.CountdownWriter(Indicator);
        if (timer != null) timer.TimeChangedCallback = writer;
    }

    /// <summary>A tap on the visual or the indicator: the character walks here.</summary>
    public void ClickHandler()
    {
        var services = Services;
        services?.TryResolve<SignalBus>()?.TryFire(new PlaySoundSignal(ButtonTapSound));
        services?.TryResolve<IQuestWorld>()?.CountLocationClick();
        (services?.TryResolve<EventTable>() ?? EventTable.Current).Trigger<QuestGiver>(QuestGiverClickedMessage, this, log: true);
        // Does something only while the Timer mark is up; on other taps it returns at its state
        // check.
        ShowTimerQuestIndicatorBubble();
    }

    public bool IsTimerBubbleShowing => _timerQuestIndicatorBubbleTween != null;

    public void ShowTimerQuestIndicatorBubble()
    {
        var bubble = Indicator?.TimerBubble;
        var tweens = Engine?.Tweens;
        // A tap during a showing is ignored rather than restarting it.
        if (Indicator == null || Indicator.GetState() != QuestIndicatorState.Timer || _timerQuestIndicatorBubbleTween != null) return;
        if (bubble == null || tweens == null) return;
        var t = bubble.Transform;
        // Flattened before it is activated, so the bubble is not seen at full height first. It
        // then grows for 0.2 seconds, stays for 2 and shrinks for 0.2, about 2.4 in all.
        t.LocalScale = new Vector3(t.LocalScale.X, 0, t.LocalScale.Z);
        bubble.SetActive(true);
        var seq = tweens.Sequence().SetTarget(this);
        seq.Append(tweens.To(() => t.LocalScale.Y, y => t.LocalScale = new Vector3(t.LocalScale.X, y, t.LocalScale.Z), 1f, 0.2f));
        seq.AppendInterval(2f);
        seq.Append(tweens.To(() => t.LocalScale.Y, y => t.LocalScale = new Vector3(t.LocalScale.X, y, t.LocalScale.Z), 0f, 0.2f));
        seq.AppendCallback(() =>
        {
            bubble.SetActive(false);
            _timerQuestIndicatorBubbleTween = null;
        });
        _timerQuestIndicatorBubbleTween = seq;
    }

    /// <summary>A short squash of the visual; one that interrupts a running one takes proportionally less on the way down.</summary>
    public void BounceAnimation()
    {
        var tweens = Engine?.Tweens;
        if (Object == null || tweens == null) return;
        _tween?.Kill();
        var t = Object.Transform;
        // Read after the running bounce is killed, so the new one starts from the height the
        // visual has now.
        float y = t.LocalScale.Y;
        float s = _originalObjectScale.Y;
        float e = 0.87f * s;
        // The time down is the share of the full squash still to go, times 0.15 seconds. With a
        // resting height of 1 the target is 0.87: from 1 it takes 0.15 seconds, from 0.935 only
        // 0.075. A resting height near zero gives no distance to divide by, so the time is 0.
        float down = Math.Abs(s - e) < 1e-6f ? 0f : Math.Abs(y - e) / Math.Abs(s - e) * 0.15f;
        var seq = tweens.Sequence().SetTarget(this);
        seq.Append(tweens.To(() => t.LocalScale.Y, v => t.LocalScale = new Vector3(t.LocalScale.X, v, t.LocalScale.Z), e, down));
        seq.Append(tweens.To(() => t.LocalScale.Y, v => t.LocalScale = new Vector3(t.LocalScale.X, v, t.LocalScale.Z), s, 0.15f));
        _tween = seq;
    }
}
