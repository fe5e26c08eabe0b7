/*
 * Keeps the running state of quests for the current location and writes every lasting change to
 * that location's profile record. Look-ups read the registry entry in `_data`, which may be null,
 * so they fall back to null, false or an empty list. Changes to quest objects go to the record
 * first and to the scene second, and the overloads that take a saved entry touch the scene alone.
 * Conversation messages drive progress: when a talk ends, its quest moves on, then the quests
 * deferred meanwhile, then one waiting conversation starts. `Tick` counts down the timers of all
 * saved locations, while `RestoreQuestTimers` takes off time spent closed in one step.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using LocationData = Vela.Brindle.UserProfile.LocationData;

namespace Assets.Quests;

/// <summary>
/// The quest service: the registry of every visited location's quests and quest-related scene
/// objects, the current location, conversation tracking, the quest timers of all locations and
/// the quest-object changes recorded in the profile. Persistence and restore live in
/// QuestManager.Persistence.cs.
/// </summary>
public partial class QuestManager : ITickable
{
    public const string QuestConditionRestoredMessage = "[Quests]ConditionRestored";
    public const string ItemsToPickChangedMessage = "[Quests]ItemsToPickChanged";
    /// <summary>
    /// The name under which `Init` registers `GetQtState` with the conversation runtime, so
    /// conversation content has to use exactly this spelling.
    /// </summary>
    public const string GetQtStateFunction = "GetQtState";
    public const string ObjectStateChangedSound = "Gameplay/NewContentMeta";

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private UserProfileManager _userProfileManager = null!;
    [Inject] private IQuestWorld _locationController = null!;
    [Inject] private ActionsExecuter _actionsExecuter = null!;
    [Inject] private IConversationRuntime _conversations = null!;
    [Inject] private DiContainer _container = null!;
    /// <summary>
    /// The optional services have fallbacks at their points of use: `EventTable.Current` for the
    /// event table, a zero time step for the clock, the current synchronization context for the
    /// main thread and `DateTime.Now` for the profile time.
    /// </summary>
    [Inject(Optional = true)] private EventTable? _eventTable = null;
    [Inject(Optional = true)] private Clock? _clock = null;
    [Inject(Optional = true)] private FrameSynchronizationContext? _mainThread = null;
    [Inject(Optional = true)] private IProfileTime? _time = null;
    [Inject(Optional = true)] private QuestCatalog? _catalog = null;

    public event Action? DialogStateChanged;
    public event Action? DataIsReady;
    public event Action<Quest?>? QuestStateChanged;

    public bool IsConversationActive { get; private set; }

    private string _currentQuestId = "";
    private Dictionary<string, QuestsData> _questsDataByLocationId = new(StringComparer.Ordinal);
    private QuestsData? _data;
    /// <summary>
    /// Negative infinity makes the first sound pass the 0.1 gap test at whatever time the clock
    /// starts.
    /// </summary>
    private double _lastTimeObjectStateChangedSoundPlayed = double.NegativeInfinity;
    private bool _paused;
    /// <summary>
    /// Filled by `DeferMove` during a conversation and emptied by `ConversationFinishedHandler`.
    /// </summary>
    private readonly List<Quest> _deferredMoves = new();

    /// <summary>The registry entry of one location.</summary>
    public class QuestsData
    {
        public bool IsInitialized;
        public string LocationId = "";
        public IReadOnlyList<QuestData> AuthoredQuests = Array.Empty<QuestData>();
        public LocationData LocationData = new();
        public List<Quest> Quests = new();
        public Dictionary<string, QuestData> QuestsDataById = new(StringComparer.Ordinal);
        public Dictionary<string, QuestGiver> QuestGiversById = new(StringComparer.Ordinal);
        public GameObject? Char;
        public Dictionary<string, QuestObject> QuestObjects = new(StringComparer.Ordinal);
        /// <summary>
        /// The keys are not item ids: `GetPickableItems` compares each value's `ItemId`, so several
        /// entries may hold the same item.
        /// </summary>
        public Dictionary<string, IQuestPickableItem> PickableItems = new(StringComparer.Ordinal);
        /// <summary>
        /// One actor id can have several scene actors; `GetDialogueActor` takes the first in the
        /// list that is active in the hierarchy.
        /// </summary>
        public Dictionary<string, List<IQuestDialogueActor>> DialogueActors = new(StringComparer.Ordinal);
        public Dictionary<string, IQuestEmoticonHolder> EmoticonHolders = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Looked up on each access, so without an injected table a later change of
    /// `EventTable.Current` is picked up.
    /// </summary>
    private EventTable Events => _eventTable ?? EventTable.Current;

    /// <summary>True from the end of a restore until the location is saved away: a screen built in between waits for <see cref="DataIsReady"/>.</summary>
    public bool IsDataReady => _data != null && _isDataReady;

    private bool _isDataReady;

    public string CurrentLocationId => _data?.LocationId ?? "";

    public LocationData? CurrentLocationData => _data?.LocationData;

    /// <summary>The quest whose conversation a giver started last; also kept in the location's profile record.</summary>
    public string CurrentQuestId
    {
        get => _currentQuestId;
        set
        {
            // Null is stored as an empty string, which stands for no current quest. Writing the
            // record as well is what lets `LocationLoadedHandler` find an interrupted conversation
            // after the location is built again.
            _currentQuestId = value ?? "";
            if (_data != null) _data.LocationData.CurrentQuestId = _currentQuestId;
        }
    }

    [Inject]
    public void Init()
    {
        ClearQuestsData();
        _signalBus.Subscribe<LocationLoadedSignal>(LocationLoadedHandler);
        _signalBus.Subscribe<DeleteSaveSignal>(ClearQuestsData);
        _signalBus.Subscribe<ReloadManagersDataSignal>(ClearQuestsData);
        _signalBus.Subscribe<OnAppPauseSignal>(AppPauseHandler);
        _conversations.AddMessageListener(IConversationRuntime.ConversationStartMessage, ConversationStartedHandler);
        _conversations.AddMessageListener(IConversationRuntime.ConversationEndMessage, ConversationFinishedHandler);
        _conversations.RegisterFunction(GetQtStateFunction, GetQtState);
        // Covers both start orders: a profile that is already ready is handled at once, a later
        // one through its event.
        if (_userProfileManager.IsReady) UserProfileManagerReadyHandler();
        else _userProfileManager.Ready += UserProfileManagerReadyHandler;
    }

    private void UserProfileManagerReadyHandler()
    {
        // Detaching first keeps a second `Ready` event from taking the same closed time off the
        // timers again. When `Init` calls this method directly nothing is attached, and removing
        // an absent handler does nothing.
        _userProfileManager.Ready -= UserProfileManagerReadyHandler;
        RestoreQuestTimers();
    }

    /// <summary>A new empty registry (the profile was reset or replaced); the old quests stop watching.</summary>
    public void ClearQuestsData()
    {
        // The empty registry is put in place before the old conditions are stopped, so code that
        // runs during `StopChecking` and reads the registry sees the new one.
        var old = _questsDataByLocationId;
        _questsDataByLocationId = new Dictionary<string, QuestsData>(StringComparer.Ordinal);
        foreach (var entry in old.Values)
        foreach (var clone in entry.QuestsDataById.Values)
        foreach (var info in clone.StatesInfo)
        foreach (var condition in info.Conditions)
            if (condition.IsChecking()) condition.StopChecking();
    }

    /// <summary>Runs <paramref name="action"/> one frame later on the main thread.</summary>
    public void RunNextFrame(Action action)
    {
        // With neither an injected context nor a frame context on the current thread, the action
        // runs immediately inside this call. Callers therefore can't rely on the delay, and in
        // that case an exception reaches them instead of being logged by `Later`.
        var context = _mainThread ?? SynchronizationContext.Current as FrameSynchronizationContext;
        if (context == null)
        {
            action();
            return;
        }
        Later(context, action);
    }

    /// <summary>
    /// An `async void` method has no task to carry an exception to a caller, so failures of the
    /// action are caught and logged here.
    /// </summary>
    private static async void Later(FrameSynchronizationContext context, Action action)
    {
        await Brindle.Platform.Routines.Awaitable.NextFrame(context);
        try { action(); }
        catch (Exception e) { Log.Error($"[Quests] a deferred quest step failed: {e}"); }
    }

    // ---------------------------------------------------------------- look-ups

    private string LocationName => _data?.LocationId ?? "";

    /// <summary>
    /// Scans the current location's quests in list order and returns the first match. A miss logs a
    /// warning and gives null, so callers have to check the result.
    /// </summary>
    public Quest? GetQuest(string questId)
    {
        if (_data != null)
            foreach (var quest in _data.Quests)
                if (quest.Data?.Id == questId) return quest;
        Log.Warning("[Quests] Quest is not found: " + questId + "; " + LocationName);
        return null;
    }

    public Quest? GetCurrentQuest() => GetQuest(CurrentQuestId);

    /// <summary>
    /// Hands out the registry's own list, so adding or removing items changes the registry, and a
    /// caller that moves quests on while iterating should copy it first. `GetAllQuestGivers`
    /// returns a copy instead.
    /// </summary>
    public List<Quest> GetAllQuests() => _data?.Quests ?? new List<Quest>();

    public QuestGiver? GetQuestGiver(string id)
    {
        if (_data != null && _data.QuestGiversById.TryGetValue(id, out var giver)) return giver;
        Log.Warning("[Quests] Quest giver not found: " + id);
        return null;
    }

    public List<QuestGiver> GetAllQuestGivers() => _data == null ? new List<QuestGiver>() : new List<QuestGiver>(_data.QuestGiversById.Values);

    public GameObject? GetChar() => _data?.Char;

    public QuestObject? GetQuestObject(string name)
    {
        if (_data != null && _data.QuestObjects.TryGetValue(name, out var obj)) return obj;
        Log.Warning("[Quests] QuestObject is not found: " + name);
        return null;
    }

    public List<IQuestPickableItem> GetPickableItems(string itemId) =>
        _data == null ? new List<IQuestPickableItem>() : _data.PickableItems.Values.Where(p => p.ItemId == itemId).ToList();

    public IQuestDialogueActor? GetDialogueActor(string actorId)
    {
        // An unknown id and an id whose actors are all inactive both give null, but log different
        // warnings.
        if (_data == null || !_data.DialogueActors.TryGetValue(actorId, out var actors) || actors.Count == 0)
        {
            Log.Warning("[Quests] DialogueActor is not found: " + actorId);
            return null;
        }
        foreach (var actor in actors)
            if (actor.GameObject.ActiveInHierarchy) return actor;
        Log.Warning("[Quests] DialogueActor is disabled: " + actorId);
        return null;
    }

    public IQuestEmoticonHolder? GetEmoticonHolder(string objectName)
    {
        if (_data != null && _data.EmoticonHolders.TryGetValue(objectName, out var holder)) return holder;
        Log.Warning("[Quests] EmoticonHolder is not found: " + objectName);
        return null;
    }

    /// <summary>
    /// Comparing with true turns a missing location or set into false. An object that no quest has
    /// changed is in neither set, so this and `IsObjectEnabled` can both be false.
    /// </summary>
    public bool IsObjectDisabled(string name) => _data?.LocationData.ObjectsToDisable?.Contains(name) == true;

    public bool IsObjectEnabled(string name) => _data?.LocationData.ObjectsToEnable?.Contains(name) == true;

    public bool IsQuestItemAllowedToPick(string itemId) => _data?.LocationData.PickableQuestItems?.Contains(itemId) == true;

    /// <summary>
    /// Sees the current location's timers, whereas `Tick` also runs those of the other saved
    /// locations.
    /// </summary>
    public QuestTimer? GetTimer(string questId) =>
        _data?.LocationData.QuestTimers != null && _data.LocationData.QuestTimers.TryGetValue(questId, out var t) ? t : null;

    // ---------------------------------------------------------------- quest state and rewards

    public void ChangeQuestState(string questId, QuestState state) => GetQuest(questId)?.ChangeState(state, false);

    public void ChangeFoodAmount(int delta)
    {
        // The amount changes before the signals go out, so the reward panel and the save request
        // both follow the new value.
        _userProfileManager.ChangeFoodAmountBy(delta, true);
        _signalBus.TryFire(new OpenLocationQuestRewardPanelSignal { RewardCount = delta });
        _signalBus.TryFire(new SendSaveToServerSignal());
    }

    // ---------------------------------------------------------------- quest objects

    private LocationData? Record => _data?.LocationData;

    /// <summary>
    /// The record is written even when the scene has no such object. The scene call then just logs
    /// a warning, and the saved change remains for the next time the location is built.
    /// </summary>
    public void ChangeQuestObjectState(string name, bool enable, bool instantly)
    {
        var record = Record;
        if (record != null)
        {
            if (enable) MarkEnabled(record, name);
            else MarkDisabled(record, name);
        }
        if (enable) EnableQuestObject(name, instantly);
        else DisableQuestObject(name, instantly);
    }

    /// <summary>
    /// Removing the name from the opposite set keeps an object from being both enabled and
    /// disabled. For example, disabling "A" and then enabling it leaves "A" in `ObjectsToEnable`
    /// alone. Repeating a call changes nothing, since both are sets. The save migrations replay
    /// through the same two methods.
    /// </summary>
    internal static void MarkEnabled(LocationData record, string name)
    {
        (record.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal)).Remove(name);
        (record.ObjectsToEnable ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
    }

    internal static void MarkDisabled(LocationData record, string name)
    {
        (record.ObjectsToEnable ??= new HashSet<string>(StringComparer.Ordinal)).Remove(name);
        (record.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
    }

    /// <summary>
    /// Changes the scene and leaves the record alone. An instant change shows no particles and
    /// plays no sound, which suits putting back a saved state.
    /// </summary>
    public void EnableQuestObject(string name, bool forceInstantly)
    {
        if (_data == null || !_data.QuestObjects.TryGetValue(name, out var obj))
        {
            // A map object that is no quest object (a picked item) just switches.
            if (PlainObject(name) is { } plain) plain.SetActive(true);
            else Log.Warning("[Quests] Can't enable quest object " + name);
            return;
        }
        obj.Enable(forceInstantly);
        if (forceInstantly) return;
        obj.ShowStateChangeParticles(QuestObject.StateChange.Appear);
        PlayObjectStateChangedSound();
    }

    public void DisableQuestObject(string name, bool forceInstantly)
    {
        if (_data == null || !_data.QuestObjects.TryGetValue(name, out var obj))
        {
            if (PlainObject(name) is { } plain) plain.SetActive(false);
            else Log.Warning("[Quests] Can't disable quest object " + name);
            return;
        }
        obj.Disable(forceInstantly);
        if (forceInstantly) return;
        obj.ShowStateChangeParticles(QuestObject.StateChange.Disappear);
        PlayObjectStateChangedSound();
    }

    /// <summary>
    /// Searches the whole location world by name, for objects that are not registered as quest
    /// objects. Gives null when there is no current location or no world.
    /// </summary>
    private GameObject? PlainObject(string name) => _data == null ? null : _locationController.World?.Find(name);

    /// <summary>
    /// A replacement has no entry of its own in the record: it is saved as one enabled and one
    /// disabled name.
    /// </summary>
    public void ReplaceQuestObject(string toDisable, string toEnable, bool instantly)
    {
        var record = Record;
        if (record != null)
        {
            MarkEnabled(record, toEnable);
            MarkDisabled(record, toDisable);
        }
        ReplaceQuestObjectWithoutDataChange(toDisable, toEnable, instantly);
    }

    /// <summary>
    /// Both objects are looked up before either is touched, so if one is missing the scene keeps
    /// its present object rather than ending with none or both. The particles are shown on the new
    /// object and one sound covers the pair.
    /// </summary>
    public void ReplaceQuestObjectWithoutDataChange(string toDisable, string toEnable, bool instantly)
    {
        QuestObject? off = null, on = null;
        if (_data == null || !_data.QuestObjects.TryGetValue(toDisable, out off))
        {
            Log.Warning("[Quests] Can't replace quest object " + toDisable);
            return;
        }
        if (!_data.QuestObjects.TryGetValue(toEnable, out on))
        {
            Log.Warning("[Quests] Can't replace quest object " + toEnable);
            return;
        }
        off.Disable(instantly);
        on.Enable(instantly);
        if (instantly) return;
        on.ShowStateChangeParticles(QuestObject.StateChange.Replace);
        PlayObjectStateChangedSound();
    }

    /// <summary>
    /// First of three steps: this overload records the move, `MoveQuestObjectWithoutDataChange`
    /// makes the location controller forget the touched object, and the `ObjectToMove` overload
    /// moves it.
    /// </summary>
    public void MoveQuestObject(string name, Vector3 position, bool instantly)
    {
        var move = new ObjectToMove { Name = name, TargetPos = position };
        var record = Record;
        if (record != null) AppendLast(record.ObjectsToMove ??= new List<ObjectToMove>(), move, m => m.Name == name);
        MoveQuestObjectWithoutDataChange(move, instantly);
    }

    /// <summary>
    /// For a move that is already in the record. Calling the `ObjectToMove` overload directly would
    /// skip the `ForgetTouched` step.
    /// </summary>
    public void MoveQuestObjectWithoutDataChange(ObjectToMove move, bool instantly)
    {
        if (_data != null && move.Name != null && _data.QuestObjects.TryGetValue(move.Name, out var obj))
            _locationController.ForgetTouched(obj.GameObject);
        MoveQuestObject(move, instantly);
    }

    public void MoveQuestObject(ObjectToMove move, bool forceInstantly)
    {
        if (_data == null || move.Name == null || !_data.QuestObjects.TryGetValue(move.Name, out var obj))
        {
            Log.Warning("[Quests] Can't move quest object " + move.Name);
            return;
        }
        obj.MoveTo(move.TargetPos, forceInstantly, _locationController);
        if (forceInstantly) return;
        obj.ShowStateChangeParticles(QuestObject.StateChange.Appear);
        PlayObjectStateChangedSound();
    }

    /// <summary>
    /// Records the scale and then applies it; the overload below applies an entry without recording
    /// it again.
    /// </summary>
    public void ScaleQuestGiver(string name, Vector3 scale)
    {
        var entry = new ObjectToScale { Name = name, TargetScale = scale };
        var record = Record;
        if (record != null) AppendLast(record.QuestGiversToScale ??= new List<ObjectToScale>(), entry, s => s.Name == name);
        ScaleQuestGiver(entry);
    }

    public void ScaleQuestGiver(ObjectToScale entry)
    {
        // The giver is found by its quest object name, not through `QuestGiversById`, so the
        // object must be registered in `QuestObjects` and carry a `QuestGiver` component.
        if (_data == null || entry.Name == null || !_data.QuestObjects.TryGetValue(entry.Name, out var obj)
            || obj.GetComponent<QuestGiver>() is not { } giver)
        {
            Log.Warning("[Quests] Can't scale quest giver " + entry.Name);
            return;
        }
        // Scales the giver's separate `Object` when it has one, and otherwise its whole game
        // object.
        var visual = giver.Object ?? giver.GameObject;
        visual.Transform.LocalScale = entry.TargetScale;
    }

    public void SetEmoticons(string objectName, List<EmoticonType> emoticons)
    {
        // The list is copied so that later edits by the caller don't change the saved record.
        var entry = new EmoticonObject { ObjectName = objectName, Emoticons = new List<EmoticonType>(emoticons) };
        var record = Record;
        if (record != null) AppendLast(record.EmoticonObjects ??= new List<EmoticonObject>(), entry, e => e.ObjectName == objectName);
        SetEmoticons(entry);
    }

    public void SetEmoticons(EmoticonObject entry)
    {
        if (_data == null || entry.ObjectName == null || !_data.EmoticonHolders.TryGetValue(entry.ObjectName, out var holder))
        {
            Log.Warning("[Quests] Can't set emoticons " + entry.ObjectName);
            return;
        }
        // The holder gets its own copy, so what it does with the list can't reach the record. A
        // null list becomes an empty one.
        holder.SetEmoticons(new List<EmoticonType>(entry.Emoticons ?? new List<EmoticonType>()));
    }

    public void SetQuestItemPickable(string itemId, bool isPickable)
    {
        var record = Record;
        if (record != null)
        {
            var set = record.PickableQuestItems ??= new HashSet<string>(StringComparer.Ordinal);
            if (isPickable) set.Add(itemId);
            else set.Remove(itemId);
        }
        // Triggered even when the set did not change or no location is current, so listeners
        // should read the state again through `IsQuestItemAllowedToPick`.
        Events.Trigger(ItemsToPickChangedMessage, log: true);
    }

    /// <summary>
    /// Appends an object change, dropping the earlier entries of the same name: only the last one
    /// is ever seen, so the lists stay as long as the objects they name.
    /// </summary>
    internal static void AppendLast<T>(List<T> list, T entry, Predicate<T> sameName)
    {
        // A renewed entry moves to the end. With A at 1 and B at 2, adding A at 3 leaves B at 2,
        // then A at 3.
        list.RemoveAll(sameName);
        list.Add(entry);
    }

    public void PlayObjectStateChangedSound()
    {
        double now = _clock?.Time ?? 0;
        // Limits the sound when several objects change together. The gap counts from the last
        // sound played, not from the last request: for requests at 5.00, 5.05 and 5.12, the first
        // and third play and the second is dropped.
        if (now - _lastTimeObjectStateChangedSoundPlayed < 0.1) return;
        _lastTimeObjectStateChangedSoundPlayed = now;
        _signalBus.TryFire(new PlaySoundSignal(ObjectStateChangedSound));
    }

    // ---------------------------------------------------------------- conversations

    // A talk started since the location was built is none that the rebuild cut: it is not resumed.
    private bool _talkedSinceBuild;

    private void ConversationStartedHandler(string title)
    {
        _talkedSinceBuild = true;
        // Set before the event is raised, so listeners that read `IsConversationActive` get the
        // new value.
        IsConversationActive = true;
        DialogStateChanged?.Invoke();
    }

    private void ConversationFinishedHandler(string title)
    {
        IsConversationActive = false;
        DialogStateChanged?.Invoke();
        // The list is copied and cleared before any quest moves. A quest deferred while these are
        // processed goes into the emptied list and waits for the next conversation to end, and the
        // loop below is not disturbed.
        var deferred = _deferredMoves.ToArray();
        _deferredMoves.Clear();
        // Without a loaded location there is nothing to move on: the deferred moves just taken are
        // dropped, while actions waiting in `_afterConversation` stay queued.
        if (!_locationController.IsLocationLoaded) return;
        var quest = GetQuest(CurrentQuestId);
        if (quest != null)
        {
            // Cleared before the quest is processed, so the finished talk is not resumed on the
            // next load. Clearing it afterwards could wipe an id set by a conversation that the
            // processing itself starts.
            CurrentQuestId = "";
            quest.ProcessByType();
            quest.TryMoveToNextState(quest.Data);
        }
        // Completions that came while the conversation ran (a timer running out, a condition of another quest).
        foreach (var other in deferred)
            if (other != quest && _data != null && _data.Quests.Contains(other)) other.TryMoveToNextState(other.Data);
        // Comes last so that a waiting conversation starts from the state the quests have just
        // reached.
        RunAfterConversation();
    }

    private readonly List<Action> _afterConversation = new();

    /// <summary>Runs <paramref name="start"/> once the running conversation has ended and its quest moved on.</summary>
    public void AfterConversation(Action start) => _afterConversation.Add(start);

    private void RunAfterConversation()
    {
        // Starts at most one action per ended conversation, oldest first. If moving the quests on
        // has already opened another conversation, the queue waits for that one to end.
        if (_afterConversation.Count == 0 || _conversations.IsConversationActive) return;
        var next = _afterConversation[0];
        _afterConversation.RemoveAt(0);
        try { next(); }
        catch (Exception e) { Log.Error($"[Quests] a waiting conversation could not start: {e}"); }
    }

    /// <summary>A quest whose completion came while a conversation ran; tried again when it ends.</summary>
    internal void DeferMove(Quest quest)
    {
        // A quest that completes more than once during one conversation is still moved on once.
        if (!_deferredMoves.Contains(quest)) _deferredMoves.Add(quest);
    }

    private void LocationLoadedHandler()
    {
        // A saved quest id at this point means that its conversation had started but not finished,
        // so it is started again from its giver.
        string? id = _data?.LocationData.CurrentQuestId;
        if (string.IsNullOrEmpty(id) || _talkedSinceBuild) return;
        RunNextFrame(() =>
        {
            // Set again inside the delayed step because `ConversationFinishedHandler` uses this id
            // to find the quest to move on.
            CurrentQuestId = id;
            var quest = GetQuest(id);
            if (quest?.Data == null) return;
            GetQuestGiver(quest.Data.QuestGiverId)?.StartDialog(GetChar(), quest);
        });
    }

    /// <summary>
    /// Called by name from conversations, which receive the state as text, such as "Final", or an
    /// empty string when there is no current quest.
    /// </summary>
    public string GetQtState()
    {
        var quest = GetQuest(CurrentQuestId);
        if (quest == null)
        {
            Log.Warning("[Quests] GetQtState no quest: " + CurrentQuestId);
            return "";
        }
        return quest.State.ToString();
    }

    // ---------------------------------------------------------------- timers

    public QuestTimer RegisterTimer(string questId, float time, Action? tickCallback, Action? finishCallback)
    {
        // The timer lives in the profile record, and `Tick` finds it there; without a current
        // location it is returned but not stored, so it doesn't run. Registering the same quest id
        // again replaces the earlier timer. Time is in seconds.
        var timer = new QuestTimer { Time = time, IsFinished = false, TickCallback = tickCallback, FinishCallback = finishCallback };
        var record = Record;
        if (record != null) (record.QuestTimers ??= new OrderedDictionary<string, QuestTimer>(StringComparer.Ordinal))[questId] = timer;
        return timer;
    }

    public void UnregisterTimer(string questId) => Record?.QuestTimers?.Remove(questId);

    /// <summary>
    /// Swaps both callbacks and leaves the remaining time as it is. Passing null removes a
    /// callback.
    /// </summary>
    public void UpdateTimerCallbacks(string questId, Action? tickCallback, Action? completionCallback)
    {
        var timer = GetTimer(questId);
        if (timer == null) return;
        timer.TickCallback = tickCallback;
        timer.FinishCallback = completionCallback;
    }

    public void Tick() => Tick(_clock?.DeltaTime ?? 0f);

    public void Tick(float deltaTime)
    {
        // A paused game counts its closed time when it resumes; ticking as well would count it twice.
        if (_paused || !_userProfileManager.IsReady) return;
        var locations = _userProfileManager.LocationsData?.Locations;
        if (locations == null) return;
        // Most frames have no timer running: they allocate nothing.
        bool anyTimer = false;
        foreach (var location in locations.Values) anyTimer |= location.QuestTimers is { Count: > 0 };
        if (!anyTimer) return;
        // The locations are copied as well, because a finish callback may add one to the profile
        // while the loop runs.
        foreach (var location in locations.Values.ToArray())
        {
            var timers = location.QuestTimers;
            if (timers == null || timers.Count == 0) continue;
            // A finishing timer moves its quest on, which may remove timers: walk a copy.
            foreach (var (id, timer) in timers.ToArray())
            {
                // A finished timer stays in the record until it is unregistered; this check keeps
                // its finish callback from running again.
                if (timer.IsFinished) continue;
                // The copy can still hold a timer that an earlier callback removed or replaced.
                // Just the instance still stored under its id is counted down.
                if (!timers.TryGetValue(id, out var live) || !ReferenceEquals(live, timer)) continue;
                // Runs before the subtraction, so the callback sees the time left at the start of
                // this tick.
                timer.TickCallback?.Invoke();
                timer.Time -= deltaTime;
                // With 0.5 left and ticks of 0.2, the time goes to 0.3, 0.1 and -0.1, so the timer
                // finishes on the third tick.
                if (timer.Time <= 0)
                {
                    // Marked before the callback, so code it calls already sees the timer as
                    // finished.
                    timer.IsFinished = true;
                    timer.FinishCallback?.Invoke();
                }
            }
        }
    }

    /// <summary>Takes the time the game was closed off every timer of every location; a clock set back takes nothing.</summary>
    public void RestoreQuestTimers()
    {
        if (!_userProfileManager.IsReady) return;
        var closed = _userProfileManager.TimeWhenGameWasClosed;
        // A default value means that no closing time is known, so there is nothing to subtract.
        if (closed == default) return;
        double elapsed = ((_time?.Now ?? DateTime.Now) - closed).TotalSeconds;
        if (!(elapsed > 0)) return;
        var locations = _userProfileManager.LocationsData?.Locations;
        if (locations == null) return;
        foreach (var location in locations.Values)
        {
            if (location.QuestTimers == null) continue;
            // Finish callbacks are not run here. A timer with 100 seconds left after 160 seconds
            // away stands at -60, and the next `Tick` finishes it.
            foreach (var timer in location.QuestTimers.Values) timer.Time -= (float)elapsed;
        }
    }

    /// <summary>
    /// Ticking stops during the pause, and on resume the time away is subtracted once, before the
    /// following ticks go on from the reduced values.
    /// </summary>
    private void AppPauseHandler(OnAppPauseSignal signal)
    {
        if (signal.PauseStatus)
        {
            _paused = true;
            return;
        }
        _paused = false;
        if (_userProfileManager.IsReady) RestoreQuestTimers();
    }
}
