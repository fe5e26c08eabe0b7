using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Assets.Quests;

/// <summary>
/// One quest on its giver's object: a small state machine over Disabled, Initial, Active,
/// Completed and Final. Conditions of the current state decide when it goes on; the state's
/// actions run when it leaves; its type adds work on entering a state.
/// </summary>
public class Quest : Component
{
    public const string FirstLocationId = "home-1";
    public const string FirstM3QuestId = "q-m3-1";

    /// <summary>Id of the authored definition; the quest manager sets <see cref="Data"/> from it.</summary>
    public string QuestId = "";

    private QuestData? _data;
    private QuestState _state;
    private QuestStateInfo? _stateInfo;
    private bool _isInitialized;
    // Bumped on every entry, so that an entry that was overtaken by a nested one stops.
    private int _entries;

    private UserProfileManager? _userProfileManager;
    private SignalBus? _signalBus;
    private QuestManager? _questManager;
    private Vela.Brindle.FSM.FSM? _fsm;
    private FxManager? _fxManager;
    private IQuestAnalytics? _statisticManager;

    public event Action<Quest>? StateChanged;
    public event Action<Quest>? ConditionCompleted;

    public QuestData? Data
    {
        get => _data;
        set => _data = value;
    }

    /// <summary>The current state; in a template, the state a new profile starts with.</summary>
    public QuestState State
    {
        get => _state;
        set => _state = value;
    }

    public QuestStateInfo? StateInfo => _stateInfo;

    public string Id => _data?.Id ?? QuestId;

    public void Inject()
    {
        var c = _data?.Container ?? ContainerHelpers.SceneContainer;
        if (c == null) return;
        _userProfileManager = c.TryResolve<UserProfileManager>();
        _signalBus = c.TryResolve<SignalBus>();
        _questManager = c.TryResolve<QuestManager>();
        _fsm = c.TryResolve<Vela.Brindle.FSM.FSM>();
        _fxManager = c.TryResolve<FxManager>();
        _statisticManager = c.TryResolve<IQuestAnalytics>();
    }

    public void ChangeState(QuestState state, bool isInitial)
    {
        if (_data == null)
        {
            Log.Warning($"[Quests] quest {QuestId} has no definition; state {state} ignored");
            return;
        }
        int entry = ++_entries;
        _state = state;
        _stateInfo = _data.GetState(state);
        if (_stateInfo == null) Log.Warning($"[Quests] quest {_data.Id} has no record for state {state}; it waits there");

        if (_stateInfo != null)
        {
            foreach (var condition in _stateInfo.Conditions.ToArray())
            {
                condition.Completed -= TryMoveToNextState;
                condition.Completed += TryMoveToNextState;
                if (!condition.IsChecking()) condition.StartChecking();
                // A condition already met moved the quest on: that entry did the rest.
                if (entry != _entries) return;
            }
        }

        StateChanged?.Invoke(this);
        if (entry != _entries) return;
        if (!isInitial) StateChangedHandler();
        if (entry != _entries) return;
        _data.NotifyStateChanged(_state);
    }

    public void Init()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        if (_data?.Type == QuestType.Timer) InitTypeTimer();
    }

    public void DeInit()
    {
        if (!_isInitialized) return;
        _isInitialized = false;
        if (_stateInfo != null)
            foreach (var condition in _stateInfo.Conditions) condition.Completed -= TryMoveToNextState;
        Finilize();
    }

    private void Finilize()
    {
        if (_data?.Type != QuestType.Timer || _stateInfo?.State != QuestState.Active) return;
        var timer = _stateInfo.GetCondition<TimerQuestCondition>();
        if (timer != null) timer.TimeChangedCallback = null;
    }

    public void TryMoveToNextState(QuestData? data = null)
    {
        if (_state == QuestState.Final) return;
        if (_questManager != null && _questManager.IsConversationActive)
        {
            // Tried again when the conversation ends, so no completion is lost.
            _questManager.DeferMove(this);
            return;
        }
        ConditionCompleted?.Invoke(this);
        if (AreStateConditionCompleted()) MoveToNextState();
    }

    public bool AreStateConditionCompleted()
    {
        if (_stateInfo == null) return false;
        foreach (var condition in _stateInfo.Conditions)
            if (!condition.IsCompleted()) return false;
        return true;
    }

    private void MoveToNextState()
    {
        var info = _stateInfo!;
        foreach (var condition in info.Conditions)
        {
            condition.StopChecking();
            condition.Completed -= TryMoveToNextState;
        }
        int entry = _entries;
        foreach (var action in info.Actions)
        {
            try { action.Execute(); }
            catch (Exception e) { Log.Error($"[Quests] action {action.GetEditorName()} of {_data?.Id} failed: {e}"); }
            // An action that set this quest's state decided where it goes.
            if (entry != _entries) return;
        }
        ChangeState(_state + 1, false);
    }

    private void StateChangedHandler()
    {
        SendStateChangedStatistics();
        switch (_data!.Type)
        {
            case QuestType.Match3: StateChangedHandlerTypeM3(); break;
            case QuestType.Items: StateChangedHandlerTypeItems(); break;
            case QuestType.Timer: InitTypeTimer(); break;
            case QuestType.Multiple: StateChangedHandlerTypeMultiple(); break;
        }
    }

    private void SendStateChangedStatistics()
    {
        string? name = _state switch
        {
            QuestState.Initial => "Quests.QuestActivated",
            QuestState.Final => "Quests.QuestFinished",
            _ => null,
        };
        if (name == null) return;
        _statisticManager?.SendStatMessage(name, new Dictionary<string, object>
        {
            ["LocationId"] = CurrentLocationId ?? "",
            ["QuestId"] = _data!.Id,
        });
    }

    private string? CurrentLocationId => _userProfileManager is { IsReady: true } p ? p.GetLocationId() : null;

    private void StartGiverDialog()
    {
        var giver = _questManager?.GetQuestGiver(_data!.QuestGiverId);
        giver?.StartDialog(_questManager!.GetChar(), this);
    }

    private void StateChangedHandlerTypeM3()
    {
        if (_state == QuestState.Completed)
        {
            StartGiverDialog();
            return;
        }
        if (_state != QuestState.Active) return;
        if (!StoreOpenLevel()) return;
        if (CurrentLocationId == FirstLocationId && _data!.Id == FirstM3QuestId)
        {
            StartFirstLevel();
            return;
        }
        _signalBus?.Fire(new OpenM3GamePanelSignal());
    }

    /// <summary>
    /// The first match-3 quest goes straight into its level under the curtain, no briefing. With no
    /// life left the level could not start: the lives panel opens on the location instead, and the
    /// quest waits in Active (a start skipped in the level would rebuild the location, whose restore
    /// offers the talk again, whose end would try again).
    /// </summary>
    private void StartFirstLevel()
    {
        if (_userProfileManager is { IsReady: true, CurrentLifes: <= 0 })
        {
            Log.Info($"[Quests] {_data!.Id}: no life left to start its level; the lives panel opens");
            _signalBus?.Fire(new OpenAskLifesPanelSignal());
            return;
        }
        if (_fxManager == null)
        {
            EnterLevel();
            return;
        }
        _fxManager.InitLoader(() =>
        {
            _fxManager.StopCarpetAnimation();
            EnterLevel();
        }, null);
    }

    private void EnterLevel()
    {
        if (_fsm == null) return;
        _fsm.SetState<M3State>();
        _fsm.GetSubFSM().SetState<M3SessionIdle>();
    }

    /// <summary>Stores the level of the first open win condition as the current level; false when there is none.</summary>
    private bool StoreOpenLevel()
    {
        if (_stateInfo == null) return false;
        foreach (var condition in _stateInfo.Conditions)
        {
            if (condition is not WinM3QuestCondition win || win.IsCompleted()) continue;
            _userProfileManager?.SetCurentLevel(win.LevelId);
            return true;
        }
        return false;
    }

    private void StateChangedHandlerTypeItems()
    {
        if (_state == QuestState.Completed) StartGiverDialog();
    }

    private void StateChangedHandlerTypeMultiple()
    {
        if (_state is QuestState.Initial or QuestState.Completed) TryMoveToNextState(_data);
    }

    private void InitTypeTimer()
    {
        if (_state == QuestState.Active)
        {
            var timer = _stateInfo?.GetCondition<TimerQuestCondition>();
            if (timer == null) return;
            if (timer.IsCompleted())
            {
                TryMoveToNextState(_data);
                return;
            }
            var giver = _questManager?.GetQuestGiver(_data!.QuestGiverId);
            var indicator = giver?.Indicator;
            if (indicator == null) return;
            indicator.SetByIndicatorState(QuestIndicatorState.Timer);
            timer.TimeChangedCallback = QuestIndicator.CountdownWriter(indicator);
        }
        else if (_stateInfo?.State == QuestState.Completed)
        {
            _questManager?.GetQuestGiver(_data!.QuestGiverId)?.Indicator?.SetByIndicatorState(QuestIndicatorState.Talk);
        }
    }

    /// <summary>Type work when the quest's conversation ends: an active match-3 quest opens its level's briefing.</summary>
    public void ProcessByType()
    {
        if (_data?.Type != QuestType.Match3 || _state != QuestState.Active) return;
        if (StoreOpenLevel()) _signalBus?.Fire(new OpenM3GamePanelSignal());
    }
}
