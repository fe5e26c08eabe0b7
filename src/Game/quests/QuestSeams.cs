using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

namespace Assets.Quests;

/// <summary>
/// What the quests need of the conversation runtime: start a conversation by title, its start
/// and end messages (to every listener in the order it subscribed), whether one runs, and the
/// script functions conversations call.
/// </summary>
public interface IConversationRuntime
{
    public const string ConversationStartMessage = "OnConversationStart";
    public const string ConversationEndMessage = "OnConversationEnd";

    bool IsConversationActive { get; }

    /// <summary>Starts the conversation titled <paramref name="title"/>; false (logged) when there is none.</summary>
    bool StartConversation(string title, GameObject? actor, GameObject? conversant);

    /// <summary>Hears <paramref name="message"/> with its parameter (the conversation title).</summary>
    void AddMessageListener(string message, Action<string> handler);

    void RemoveMessageListener(string message, Action<string> handler);

    void RegisterFunction(string name, Func<string> function);

    void UnregisterFunction(string name);
}

/// <summary>
/// The conversation runtime until the real one is on board: a started conversation runs until
/// <see cref="EndConversation"/> answers it. Messages go to listeners in subscription order over a
/// snapshot taken when the message is sent.
/// </summary>
public class ConversationSeam : IConversationRuntime
{
    private readonly List<(string Message, Action<string> Handler)> _listeners = new();
    private readonly Dictionary<string, Func<string>> _functions = new(StringComparer.Ordinal);

    public bool IsConversationActive { get; private set; }

    /// <summary>The title of the running conversation, null when none runs.</summary>
    public string? CurrentTitle { get; private set; }

    /// <summary>Every title started, in order.</summary>
    public List<string> Started { get; } = new();

    /// <summary>Titles the runtime knows; null accepts every title.</summary>
    public HashSet<string>? KnownTitles { get; set; }

    public bool StartConversation(string title, GameObject? actor, GameObject? conversant)
    {
        if (KnownTitles != null && !KnownTitles.Contains(title))
        {
            Log.Warning("[Dialogue] no conversation titled \"" + title + "\"");
            return false;
        }
        if (IsConversationActive) EndConversation();
        IsConversationActive = true;
        CurrentTitle = title;
        Started.Add(title);
        Send(IConversationRuntime.ConversationStartMessage, title);
        return true;
    }

    /// <summary>Ends the running conversation (the player answered its last line).</summary>
    public void EndConversation()
    {
        if (!IsConversationActive) return;
        string title = CurrentTitle ?? "";
        IsConversationActive = false;
        CurrentTitle = null;
        Send(IConversationRuntime.ConversationEndMessage, title);
    }

    public void AddMessageListener(string message, Action<string> handler) => _listeners.Add((message, handler));

    public void RemoveMessageListener(string message, Action<string> handler)
    {
        int i = _listeners.FindIndex(l => l.Message == message && l.Handler == handler);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RegisterFunction(string name, Func<string> function) => _functions[name] = function;

    public void UnregisterFunction(string name) => _functions.Remove(name);

    /// <summary>Calls a registered script function; the empty text when there is none.</summary>
    public string CallFunction(string name) => _functions.TryGetValue(name, out var f) ? f() : "";

    private void Send(string message, string parameter)
    {
        foreach (var (m, handler) in _listeners.ToArray())
            if (m == message) handler(parameter);
    }
}

/// <summary>Facing of the location character's idle animation.</summary>
public enum CharDirection
{
    Left = 0,
    UpLeft = 1,
    Up = 2,
    UpRight = 3,
    Right = 4,
    DownRight = 5,
    Down = 6,
    DownLeft = 7,
}

/// <summary>
/// What the quests need of the built location: its world object, the character, the camera,
/// isometric placement and the tutorial machine. The location world provides the real one;
/// <see cref="SceneQuestWorld"/> works on plain scene objects.
/// </summary>
public interface IQuestWorld
{
    bool IsLocationLoaded { get; }

    /// <summary>The world object of the built location; quests, givers and objects live below it.</summary>
    GameObject? World { get; }

    GameObject? Char { get; }

    void TeleportChar(Vector3 isoPosition);

    void ShowCharIdle(CharDirection direction);

    /// <summary>The character forgets it touched the object (it moved away).</summary>
    void ForgetTouched(GameObject obj);

    /// <summary>Puts the object at an isometric position and rebuilds its navigation obstacle.</summary>
    void SetIsoPosition(GameObject obj, Vector3 isoPosition);

    Vector3 GetIsoPosition(GameObject obj);

    void CameraJumpTo(Vector3 target);

    void CameraGlideTo(Vector3 target);

    void ChangeLocation(string locationId);

    /// <summary>Sends a named event to the running visual state machine of that name.</summary>
    void SendTutorialEvent(string machineName, string eventName);

    /// <summary>Adds a tap to the character's location clicks count.</summary>
    void CountLocationClick();
}

/// <summary>A location world over plain scene objects: positions are transform positions.</summary>
public class SceneQuestWorld : IQuestWorld
{
    public bool IsLocationLoaded { get; set; }
    public GameObject? World { get; set; }
    public GameObject? Char { get; set; }
    public Vector3 CameraTarget { get; private set; }
    public bool CameraJumped { get; private set; }
    public CharDirection? CharIdle { get; private set; }
    public List<string> LocationChanges { get; } = new();
    public List<(string Machine, string Event)> TutorialEvents { get; } = new();
    public HashSet<GameObject> Touched { get; } = new();
    public int LocationClicks { get; private set; }

    public void TeleportChar(Vector3 isoPosition)
    {
        if (Char != null) Char.Transform.Position = isoPosition;
    }

    public void ShowCharIdle(CharDirection direction) => CharIdle = direction;

    public void ForgetTouched(GameObject obj) => Touched.Remove(obj);

    public void SetIsoPosition(GameObject obj, Vector3 isoPosition) => obj.Transform.Position = isoPosition;

    public Vector3 GetIsoPosition(GameObject obj) => obj.Transform.Position;

    public void CameraJumpTo(Vector3 target)
    {
        CameraTarget = target;
        CameraJumped = true;
    }

    public void CameraGlideTo(Vector3 target)
    {
        CameraTarget = target;
        CameraJumped = false;
    }

    public void ChangeLocation(string locationId) => LocationChanges.Add(locationId);

    public void SendTutorialEvent(string machineName, string eventName) => TutorialEvents.Add((machineName, eventName));

    public void CountLocationClick() => LocationClicks++;
}

/// <summary>A map object carrying a quest item the character can pick up.</summary>
public interface IQuestPickableItem
{
    string ItemId { get; }
    GameObject GameObject { get; }
}

/// <summary>A map object that speaks as a conversation actor.</summary>
public interface IQuestDialogueActor
{
    string ActorId { get; }
    GameObject GameObject { get; }
}

/// <summary>A map object that shows emoticons above it.</summary>
public interface IQuestEmoticonHolder
{
    GameObject GameObject { get; }
    void SetEmoticons(List<EmoticonType> emoticons);
}

/// <summary>The analytics the quests send.</summary>
public interface IQuestAnalytics
{
    void SendStatMessage(string name, Dictionary<string, object>? properties);
}

/// <summary>Keeps the events sent until the analytics service is on board.</summary>
public class QuestAnalyticsLog : IQuestAnalytics
{
    public List<(string Name, Dictionary<string, object>? Properties)> Sent { get; } = new();

    public void SendStatMessage(string name, Dictionary<string, object>? properties) => Sent.Add((name, properties));
}
