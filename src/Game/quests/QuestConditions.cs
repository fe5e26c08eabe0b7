/*
 * Decides when a quest state's requirements are met, from conversations, item counts, location
 * loads, other quests, timers and won levels. StartChecking looks up its source, reports what
 * already holds through the inherited SetCompleted and, except for the remote quest check,
 * registers handlers that report later. The source is kept in a field because StopChecking has to
 * unregister from the same object. ResetRuntime only forgets these references and removes no
 * handler, so a condition that is listening needs StopChecking first. Where a source cannot be
 * resolved, a condition either falls back to a shared one or simply gets no news.
 */
using System.Globalization;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Assets.Quests;

/// <summary>Completes when its quest's conversation starts; cleared when any conversation ends.</summary>
public class DialogStartedQuestCondition : QuestCondition
{
    /// <summary>
    /// Set only while the two listeners are registered, so StopChecking can be called twice, or
    /// without a start, and do nothing.
    /// </summary>
    private IConversationRuntime? _conversations;

    public override string GetEditorName() => "Dialog started";

    public override void StartChecking()
    {
        _isChecking = true;
        // A completion already on the flag is reported at once and does not wait for the
        // conversation to start again.
        if (_isCompleted) SetCompleted();
        _conversations = Resolve<IConversationRuntime>();
        if (_conversations == null) return;
        _conversations.AddMessageListener(IConversationRuntime.ConversationStartMessage, OnStart);
        _conversations.AddMessageListener(IConversationRuntime.ConversationEndMessage, OnEnd);
    }

    public override void StopChecking()
    {
        _isChecking = false;
        if (_conversations == null) return;
        _conversations.RemoveMessageListener(IConversationRuntime.ConversationStartMessage, OnStart);
        _conversations.RemoveMessageListener(IConversationRuntime.ConversationEndMessage, OnEnd);
        _conversations = null;
    }

    private void OnStart(string title)
    {
        // The title must equal the quest's Dialog exactly, case included. Another conversation
        // leaves the flag as it was.
        if (title == QuestData?.Dialog) _isCompleted = true;
        if (_isCompleted) SetCompleted();
    }

    private void OnEnd(string title)
    {
        _isCompleted = false;
    }

    protected override void ResetRuntime()
    {
        base.ResetRuntime();
        _conversations = null;
    }
}

/// <summary>Compares the count of an inventory item with a number, again at every inventory change.</summary>
public class InventoryItemCountQuestCondition : QuestCondition
{
    /// <summary>
    /// QuestContentCheck.NeverHolds reports the pairs no count can meet: Less with 0 or below, and
    /// Equal with a negative number.
    /// </summary>
    public enum Condition
    {
        Equal = 0,
        Less = 1,
        GreaterOrEqual = 2,
    }

    public string _itemId = "";
    public Condition _condition;
    public int _count;
    private InventoryManager? _inventoryManager;
    private EventTable? _events;

    public string ItemId => _itemId;
    public Condition ConditionType => _condition;
    public int Count => _count;

    public override string GetEditorName() =>
        string.Format(CultureInfo.InvariantCulture, "Inventory item count: {0} {1} {2}", _itemId, _condition, _count);

    public override void StartChecking()
    {
        _isChecking = true;
        _inventoryManager = Resolve<InventoryManager>();
        // Tests the present count at once, because the event tells only of later changes. The
        // manager has to be looked up before this, since Check reads it.
        Check();
        _events = Resolve<EventTable>() ?? EventTable.Current;
        // Check serves as the handler too, so the first test and the later ones follow the same
        // rule.
        _events.StartListening(InventoryManager.ItemsChangedEvent, Check);
    }

    public override void StopChecking()
    {
        _isChecking = false;
        _events?.StopListening(InventoryManager.ItemsChangedEvent, Check);
        _events = null;
    }

    private void Check()
    {
        // Without an inventory manager the count is taken as 0, so "Less 3" holds and
        // "GreaterOrEqual 1" does not.
        int n = _inventoryManager?.GetCount(_itemId) ?? 0;
        // Worked out afresh each time, so the flag can also go back. For GreaterOrEqual 5, a count
        // of 4 gives false, 5 gives true, and spending down to 3 gives false again. A value
        // outside the enum is treated as GreaterOrEqual.
        _isCompleted = _condition switch
        {
            Condition.Equal => n == _count,
            Condition.Less => n < _count,
            _ => n >= _count,
        };
        if (_isCompleted) SetCompleted();
    }

    protected override void ResetRuntime()
    {
        base.ResetRuntime();
        _inventoryManager = null;
        _events = null;
    }
}

/// <summary>Completes when a location has loaded; cleared when it unloads.</summary>
public class LocationLoadedQuestCondition : QuestCondition
{
    /// <summary>
    /// This name and the next are keys in the EventTable. They are separate from the
    /// LocationLoadedSignal on the signal bus that ActionsExecuter listens to, so whoever raises
    /// one does not thereby raise the other.
    /// </summary>
    public const string LocationLoadedMessage = "LocationLoaded";
    public const string LocationUnloadedMessage = "LocationUnloaded";

    private EventTable? _events;

    public override string GetEditorName() => "Location loaded";

    public override void StartChecking()
    {
        _isChecking = true;
        // Covers a flag that is already set when checking starts, which would otherwise wait for
        // another load event.
        if (_isCompleted) SetCompleted();
        _events = Resolve<EventTable>() ?? EventTable.Current;
        _events.StartListening(LocationLoadedMessage, OnLoaded);
        _events.StartListening(LocationUnloadedMessage, OnUnloaded);
    }

    public override void StopChecking()
    {
        _isChecking = false;
        _events?.StopListening(LocationLoadedMessage, OnLoaded);
        _events?.StopListening(LocationUnloadedMessage, OnUnloaded);
        _events = null;
    }

    private void OnLoaded()
    {
        _isCompleted = true;
        SetCompleted();
    }

    private void OnUnloaded() => _isCompleted = false;

    protected override void ResetRuntime()
    {
        base.ResetRuntime();
        _events = null;
    }
}

/// <summary>Completes while another quest of the same location is in a state or past it.</summary>
public class QuestStateQuestCondition : QuestCondition
{
    public string _questId = "";
    public QuestState _state;
    private Quest? _quest;
    /// <summary>
    /// The data whose StateChanged is subscribed; null means there is no subscription to undo.
    /// </summary>
    private QuestData? _watched;

    public string QuestId => _questId;
    public QuestState State => _state;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Quest state: {0} {1}", _questId, _state);

    public override void StartChecking()
    {
        _isChecking = true;
        _quest = Resolve<QuestManager>()?.GetQuest(_questId);
        // With no such quest there is nothing to compare or watch, and the condition stays as it
        // was.
        if (_quest?.Data == null) return;
        // Depends on the numeric order of QuestState, so reordering its values changes which
        // states count as past the wanted one.
        _isCompleted = _quest.State >= _state;
        if (_isCompleted) SetCompleted();
        _watched = _quest.Data;
        // Later changes arrive through the event, so the test above is needed for a state reached
        // earlier.
        _watched.StateChanged += CheckQuestState;
    }

    public override void StopChecking()
    {
        _isChecking = false;
        if (_watched != null) _watched.StateChanged -= CheckQuestState;
        _watched = null;
    }

    /// <summary>
    /// The id is not compared, because the event comes from the watched quest's own data. A quest
    /// moved back to an earlier state clears the flag.
    /// </summary>
    private void CheckQuestState(string id, QuestState state)
    {
        _isCompleted = state >= _state;
        if (_isCompleted) SetCompleted();
    }

    protected override void ResetRuntime()
    {
        base.ResetRuntime();
        _quest = null;
        _watched = null;
    }
}

/// <summary>Completes (one frame later) when the profile records a quest of another location in a state or past it; looked at on entry only.</summary>
public class RemoteLocationQuestStateQuestCondition : QuestCondition
{
    public string _locationId = "";
    public string _questId = "";
    public QuestState _state;

    public string LocationId => _locationId;
    public string QuestId => _questId;
    public QuestState State => _state;

    public override string GetEditorName() =>
        string.Format(CultureInfo.InvariantCulture, "Remote location quest state: {0} {1} {2}", _locationId, _questId, _state);

    // The flag stays false so that every entry into the state (also a restore) looks again.
    public override void StartChecking() => Check();

    public override void StopChecking() => _isChecking = false;

    private void Check()
    {
        var profile = Resolve<UserProfileManager>();
        // A profile that is not ready is treated like one without records: the check ends here,
        // and nothing looks again until the next StartChecking.
        var locations = profile is { IsReady: true } ? profile.LocationsData?.Locations : null;
        if (locations == null || !locations.TryGetValue(_locationId, out var location)) return;
        // A quest with no record in the profile does not count as being in any state, not even the
        // lowest.
        if (location.Quests == null || !location.Quests.TryGetValue(_questId, out var quest) || quest.State < _state) return;
        var manager = Resolve<QuestManager>();
        // Waiting a frame lets StartChecking return before the completion is reported. Without a
        // manager there is nothing to schedule it, so it is reported directly.
        if (manager != null) manager.RunNextFrame(SetCompleted);
        else SetCompleted();
    }
}

/// <summary>Completes when its quest's timer (kept by the quest manager, saved with the location) runs out.</summary>
public class TimerQuestCondition : QuestCondition
{
    /// <summary>
    /// Length in seconds, used only when a new timer is registered; a timer that already exists
    /// keeps its own remaining time.
    /// </summary>
    public float _time;
    public Action<float>? TimeChangedCallback;
    private QuestManager? _questManager;
    private QuestTimer? _timer;

    public float Time => _time;

    public override string GetEditorName() => string.Format(CultureInfo.InvariantCulture, "Timer: {0}", _time);

    public override void StartChecking()
    {
        _isChecking = true;
        _questManager = Resolve<QuestManager>();
        if (_questManager == null || QuestData == null) return;
        string id = QuestData.Id;
        _timer = _questManager.GetTimer(id);
        // Timers are kept by quest id, so a quest has one at a time. An existing timer keeps
        // running and only has its callbacks pointed at this instance: with 20 of 60 seconds left,
        // it goes on from 20.
        if (_timer != null) _questManager.UpdateTimerCallbacks(id, TimerUpdatedHandler, TimerFinishedHandler);
        else _timer = _questManager.RegisterTimer(id, _time, TimerUpdatedHandler, TimerFinishedHandler);
        // A completion already on the flag goes first. The other branch is for a kept timer that
        // had run out before checking started.
        if (_isCompleted) SetCompleted();
        else if (_timer.IsFinished)
        {
            _timer.FinishCallback?.Invoke();
            SetCompleted();
        }
    }

    private void TimerUpdatedHandler()
    {
        // Passes on the seconds left; the null check covers a late update after StopChecking has
        // dropped the timer.
        if (_timer != null) TimeChangedCallback?.Invoke(_timer.Time);
    }

    private void TimerFinishedHandler()
    {
        _isCompleted = true;
        SetCompleted();
    }

    /// <summary>Seconds left, 0 when there is no timer or it ran out.</summary>
    public float GetCurrentTime() => _timer != null && _timer.Time > 0 ? _timer.Time : 0;

    // The timer is dropped, so its completion goes too: a state entered again starts a new timer.
    public override void StopChecking()
    {
        if (QuestData != null) _questManager?.UnregisterTimer(QuestData.Id);
        _isChecking = false;
        _isCompleted = false;
        _timer = null;
    }

    protected override void ResetRuntime()
    {
        base.ResetRuntime();
        TimeChangedCallback = null;
        _questManager = null;
        _timer = null;
    }
}

/// <summary>Completes when the level it names is won; its completion is stored in the profile.</summary>
public class WinM3QuestCondition : QuestCondition
{
    public string _levelId = "";
    private SignalBus? _signalBus;
    private UserProfileManager? _userProfileManager;

    public string LevelId
    {
        get => _levelId;
        set => _levelId = value;
    }

    public override string GetEditorName() => "Win m3: " + _levelId;

    public override void StartChecking()
    {
        _isChecking = true;
        _signalBus = Resolve<SignalBus>();
        _userProfileManager = Resolve<UserProfileManager>();
        // Reports a completion restored from the profile without asking the player to win the
        // level again.
        if (_isCompleted) SetCompleted();
        _signalBus?.Subscribe<M3StartVictoryPanelSignal>(WinM3Handler);
    }

    public override void StopChecking()
    {
        _isChecking = false;
        _signalBus?.TryUnsubscribe<M3StartVictoryPanelSignal>(WinM3Handler);
        _signalBus = null;
    }

    private void WinM3Handler()
    {
        // The handler receives no level, so it reads the current one from the profile. That id
        // must therefore still be the won level when the signal arrives, and a win is not counted
        // while the profile is not ready.
        if (_userProfileManager is { IsReady: true } && _levelId == _userProfileManager.CurrentLevelID) SetCompleted();
    }

    /// <summary>
    /// Adding the level keeps apart the keys of two conditions that differ only in their level. For
    /// level "12" the key ends in " 12".
    /// </summary>
    public override string GetKey() => base.GetKey() + " " + _levelId;

    public override bool ShouldStoreCompletedState() => true;

    protected override void ResetRuntime()
    {
        base.ResetRuntime();
        _signalBus = null;
        _userProfileManager = null;
    }
}
