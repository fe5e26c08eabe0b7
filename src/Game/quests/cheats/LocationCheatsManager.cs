using Assets.Quests;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Assets;

/// <summary>
/// Tester shortcuts on the location: wipe the save, jump the quest line forward, or put a quest
/// into a state with everything it depends on, replaying the quest actions on the way. The
/// console actions exist in debug (test) builds only.
/// </summary>
public class LocationCheatsManager : Component
{
    public const string DeleteSaveAction = "Delete save";
    public const string NextQuestAction = "Next quest";

    public bool _deleteSave;
    public bool _changeQuestState;
    public bool _updatePreviousQuests = true;
    public string _questId = "";
    public QuestState _questState;

    /// <summary>Null: a test build registers the actions, a production build does not.</summary>
    public bool? DebugBuild;

    private SignalBus? _signalBus;
    private QuestManager? _questManager;
    private UserProfileManager? _userProfileManager;
    private DebugConsole? _console;
    private bool _registered;

    public void Resolve(DiContainer? container = null)
    {
        var c = container ?? ContainerHelpers.SceneContainer;
        _signalBus = c?.TryResolve<SignalBus>();
        _questManager = c?.TryResolve<QuestManager>();
        _userProfileManager = c?.TryResolve<UserProfileManager>();
        _console = c?.TryResolve<DebugConsole>();
        DebugBuild ??= c?.TryResolve<GameSettings>()?.BuildKind == BuildKind.Test;
    }

    protected override void Start()
    {
        Resolve();
        if (DebugBuild != true || _console == null) return;
        _console.Register(DeleteSaveAction, DeleteSave);
        _console.Register(NextQuestAction, StartNextQuest);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (!_registered || _console == null) return;
        _console.Remove(DeleteSaveAction);
        _console.Remove(NextQuestAction);
        _registered = false;
    }

    public void DeleteSave() => _signalBus?.Fire(new DeleteSaveSignal());

    /// <summary>The first open quest of the location goes to Final with the actions of every state on the way.</summary>
    public void StartNextQuest()
    {
        var quest = _questManager?.GetAllQuests().FirstOrDefault(q => q.State is QuestState.Initial or QuestState.Active);
        if (quest?.Data == null) return;
        MarkAllTutorialsCompleted();
        ChangeQuestStateWithAction(quest.Data.Id, QuestState.Final);
    }

    /// <summary>Puts <see cref="_questId"/> into <see cref="_questState"/>, the deepest prerequisites first.</summary>
    public void ChangeQuestState()
    {
        if (_questManager?.GetQuest(_questId) == null)
        {
            Log.Warning("Quest not found: " + _questId);
            return;
        }
        MarkAllTutorialsCompleted();
        var table = new OrderedDictionary<string, QuestState>(StringComparer.Ordinal);
        CollectPrerequisites(_questId, _questState, table);
        for (int i = table.Count - 1; i >= 0; i--)
        {
            var (id, state) = table.GetAt(i);
            ChangeQuestStateWithAction(id, state);
        }
        ChangeQuestStateWithAction(_questId, _questState);
    }

    private void CollectPrerequisites(string questId, QuestState limit, OrderedDictionary<string, QuestState> table)
    {
        var quest = _questManager?.GetQuest(questId);
        if (quest?.Data == null) return;
        foreach (var info in quest.Data.StatesInfo)
        {
            if (info.State > limit) break;
            foreach (var condition in info.Conditions.OfType<QuestStateQuestCondition>())
            {
                if (table.TryGetValue(condition.QuestId, out var have) && have >= condition.State) continue;
                if (_questManager!.GetQuest(condition.QuestId) == null)
                {
                    Log.Warning($"[Quests] cheat: prerequisite {condition.QuestId} of {questId} is not on this location; skipped");
                    continue;
                }
                table[condition.QuestId] = condition.State;
                CollectPrerequisites(condition.QuestId, condition.State, table);
            }
        }
    }

    /// <summary>Runs the actions of every state record up to the target (none when going back), then enters it.</summary>
    public void ChangeQuestStateWithAction(string questId, QuestState target)
    {
        var quest = _questManager?.GetQuest(questId);
        if (quest?.Data == null) return;
        if (target >= quest.State)
            foreach (var info in quest.Data.StatesInfo.ToArray())
            {
                if (info.State > target) continue;
                foreach (var action in info.Actions.ToArray()) action.Execute();
            }
        quest.ChangeState(target, false);
    }

    private void MarkAllTutorialsCompleted()
    {
        if (_userProfileManager is not { IsReady: true } profile) return;
        var states = profile.UserProfile.TutorialStates ??= new List<TutorialState>();
        foreach (var id in Enum.GetValues<TutorialId>())
        {
            var entry = states.FirstOrDefault(t => t.Id == id);
            if (entry != null) entry.completed = true;
            else states.Add(new TutorialState { Id = id, completed = true });
        }
        (profile.UserProfile.LocationsData ??= new LocationsData()).IsHomeLocationFinished = true;
    }
}
