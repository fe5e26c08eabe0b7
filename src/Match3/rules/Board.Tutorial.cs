/// <summary>The match-3 tutorial state machine as the board talks to it.</summary>
public interface IM3TutorialMachine
{
    /// <summary>Name of the machine's active state; "State 1" is its idle state.</summary>
    string ActiveStateName { get; }

    /// <summary>Sends a named event, with the shared event data set just before when given.</summary>
    void SendEvent(string name, string? eventData = null);
}

public partial class Board
{
    public const string TutorialIdleState = "State 1";

    /// <summary>Finds the tutorial machine of the scene (the object tagged "M3TutManager"); none without a host.</summary>
    public Func<IM3TutorialMachine?>? FindTutorialMachine { get; set; }

    private IM3TutorialMachine? _m3TutorialFsm;

    public IM3TutorialMachine? M3TutorialFsm => _m3TutorialFsm;

    /// <summary>True while a tutorial step runs (the machine is known and not idle).</summary>
    public bool TutorialBusy => _m3TutorialFsm != null && _m3TutorialFsm.ActiveStateName != TutorialIdleState;

    /// <summary>Sends a tutorial event while a machine is known.</summary>
    public void SendTutorialEvent(string name) => _m3TutorialFsm?.SendEvent(name);

    /// <summary>The goal preview has ended: the tutorial learns which level started.</summary>
    private void OnBoardReadyTutorial()
    {
        _m3TutorialFsm = FindTutorialMachine?.Invoke();
        if (_m3TutorialFsm == null) return;
        _m3TutorialFsm.SendEvent("M3LevelStarted", (MainLevelData ?? _levelData)?.name_ ?? "");
        if (TutorialBusy) _moveHelper.ResetHelp();
    }
}
