using Brindle.Platform.DI;

namespace Assets.Quests;

public enum QuestType
{
    Dialog = 0,
    Match3 = 1,
    Items = 2,
    Timer = 3,
    Multiple = 4,
}

public enum QuestIndicatorState
{
    None = 0,
    Offer = 1,
    Timer = 2,
    Talk = 3,
}

/// <summary>The definition of one quest. The authored object is never changed: the game runs on a <see cref="Clone"/>.</summary>
public class QuestData
{
    public string _id = "";
    public QuestType _type;
    public string _dialog = "";
    public string _questGiverId = "";
    public string _firstDialogQuestGiverId = "";
    public string _finalDialogQuestGiverId = "";
    public string _icon = "";
    public bool _isHidden;
    public QuestAdditionalData? _additionalData;
    public List<QuestStateInfo> _statesInfo = new();

    /// <summary>(quest id, new state); the quest manager's persistence hook and quest-state conditions listen.</summary>
    public event Action<string, QuestState>? StateChanged;

    /// <summary>Where the quest's conditions and actions take their collaborators; set by the quest manager.</summary>
    public DiContainer? Container { get; set; }

    public string Id => _id;
    public QuestType Type => _type;
    public string Dialog => _dialog;
    public string QuestGiverId => _questGiverId;
    public string FirstDialogQuestGiverId => _firstDialogQuestGiverId;
    public string FinalDialogQuestGiverId => _finalDialogQuestGiverId;
    public string Icon => _icon;
    public bool IsHidden => _isHidden;
    public QuestAdditionalData? AdditionalData => _additionalData;
    public List<QuestStateInfo> StatesInfo => _statesInfo;

    public QuestStateInfo? GetState(QuestState state)
    {
        foreach (var info in _statesInfo)
            if (info.State == state) return info;
        return null;
    }

    public void NotifyStateChanged(QuestState state) => StateChanged?.Invoke(Id, state);

    /// <summary>A deep copy: fresh state records and items, each item pointing back at the copy; no listeners.</summary>
    public QuestData Clone()
    {
        var copy = (QuestData)MemberwiseClone();
        copy.StateChanged = null;
        copy._additionalData = _additionalData?.Copy();
        copy._statesInfo = new List<QuestStateInfo>(_statesInfo.Count);
        foreach (var info in _statesInfo)
        {
            var s = new QuestStateInfo { State = info.State };
            foreach (var a in info.ActionsBeforeDialog) s.ActionsBeforeDialog.Add((QuestAction)a.CloneItem(copy));
            foreach (var c in info.Conditions) s.Conditions.Add((QuestCondition)c.CloneItem(copy));
            foreach (var a in info.Actions) s.Actions.Add((QuestAction)a.CloneItem(copy));
            copy._statesInfo.Add(s);
        }
        return copy;
    }

    public override string ToString() => $"quest {Id} ({Type})";
}

public class QuestAdditionalData
{
    public virtual QuestAdditionalData Copy() => (QuestAdditionalData)MemberwiseClone();
}

public class QuestAdditionalDataItems : QuestAdditionalData
{
    public string _initialQuestIcon = "";
    public string _activeQuestIcon = "";
    public string InitialQuestIcon => _initialQuestIcon;
    public string ActiveQuestIcon => _activeQuestIcon;
}

public class QuestAdditionalDataM3 : QuestAdditionalData
{
}

/// <summary>What a quest does and waits for in one of its states.</summary>
public class QuestStateInfo
{
    public QuestState State;
    public List<QuestAction> ActionsBeforeDialog = new();
    public List<QuestCondition> Conditions = new();
    public List<QuestAction> Actions = new();

    public T? GetCondition<T>() where T : QuestCondition
    {
        foreach (var c in Conditions)
            if (c is T t) return t;
        return null;
    }
}

/// <summary>Base of quest actions and conditions.</summary>
public abstract class QuestStateItem
{
    /// <summary>The quest definition that owns this item (the run-time clone).</summary>
    public QuestData? QuestData { get; set; }

    public virtual string GetEditorName() => GetType().Name;

    /// <summary>A fresh copy of this item for <paramref name="owner"/>: same settings, no run-time state.</summary>
    internal virtual QuestStateItem CloneItem(QuestData owner)
    {
        var copy = (QuestStateItem)MemberwiseClone();
        copy.QuestData = owner;
        copy.ResetRuntime();
        return copy;
    }

    /// <summary>Drops listeners and flags a copy must not share; deep-copies owned lists.</summary>
    protected virtual void ResetRuntime() { }

    /// <summary>A collaborator from the quest's container (the scene container when the quest has none).</summary>
    protected T? Resolve<T>() where T : class =>
        (QuestData?.Container ?? ContainerHelpers.SceneContainer)?.TryResolve<T>();

    public override string ToString() => GetEditorName();
}

public abstract class QuestAction : QuestStateItem
{
    public virtual void Execute() { }
}

public abstract class QuestCondition : QuestStateItem
{
    public event Action<QuestData?>? Completed;
    protected bool _isCompleted;
    protected bool _isChecking;

    public virtual void StartChecking() => _isChecking = true;

    public virtual void StopChecking() => _isChecking = false;

    public virtual bool IsCompleted() => _isCompleted;

    public virtual string GetKey() => GetType().Name;

    public virtual bool ShouldStoreCompletedState() => false;

    public bool IsChecking() => _isChecking;

    public void SetCompleted()
    {
        _isCompleted = true;
        Completed?.Invoke(QuestData);
    }

    protected override void ResetRuntime()
    {
        Completed = null;
        _isCompleted = false;
        _isChecking = false;
    }
}
