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
/// isometric placement and the tutorial machine. <see cref="LocationQuestWorld"/> serves the
/// location the location controller built; <see cref="SceneQuestWorld"/> one made of plain scene objects.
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

/// <summary>The quests' analytics events, to the statistics manager; the last ones are kept for a look-back.</summary>
public class QuestAnalyticsLog : IQuestAnalytics
{
    private const int Kept = 64;

    [Brindle.Platform.DI.Inject(Optional = true)] private Vela.Brindle.Statistics.StatisticManager? _statistics = null;

    public List<(string Name, Dictionary<string, object>? Properties)> Sent { get; } = new();

    public void SendStatMessage(string name, Dictionary<string, object>? properties)
    {
        if (Sent.Count == Kept) Sent.RemoveAt(0);
        Sent.Add((name, properties));
        if (_statistics != null) _statistics.SendStatMessage(name, properties);
        else Log.Info($"[Stat] {name} {string.Join(", ", (properties ?? new()).Select(p => p.Key + "=" + p.Value))}");
    }
}
