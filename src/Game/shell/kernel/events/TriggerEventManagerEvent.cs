using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;

/// <summary>
/// A state-machine action that raises an event named by content when its state is entered:
/// without data on the plain table, with data on the string table. It is done at once.
/// </summary>
public class TriggerEventManagerEvent
{
    public string? EventName;
    public string? Data;

    [Inject(Optional = true)] private EventTable? _events = null;

    public bool IsFinished { get; private set; }

    /// <summary>Raised when the action has done its work, for the machine to move on.</summary>
    public event Action<TriggerEventManagerEvent>? Finished;

    public void OnEnter()
    {
        IsFinished = false;
        if (string.IsNullOrEmpty(EventName)) Log.Warning("[Events] a state-machine event action has no event name; nothing raised");
        else (_events ?? EventTable.Current).TriggerFromContent(EventName, Data, log: true);
        Finish();
    }

    public void Finish()
    {
        IsFinished = true;
        Finished?.Invoke(this);
    }
}
