using Brindle.Platform.Scene;
using Vela.Brindle.UserProfile;

namespace Assets.Quests;

/// <summary>
/// What the location world asks of the quests. The location loader calls InitData, RestoreData and
/// SaveData; map objects ask about disabled objects and pickable items and switch quest objects.
/// The quest manager implements it (bind it to this interface in the container); until it does,
/// <see cref="ProfileLocationQuests"/> answers from the profile's location record.
/// </summary>
public interface ILocationQuests
{
    /// <summary>Registers the quests, givers, objects, items, actors and emoticon holders of the location just built.</summary>
    void InitData(LocationDataConfig config);

    /// <summary>Applies the saved quest states of the location.</summary>
    void RestoreData();

    /// <summary>Writes the quest states into the location's profile record and de-initialises them (no save to storage).</summary>
    void SaveData();

    /// <summary>Whether the profile lists the object among the location's disabled objects.</summary>
    bool IsObjectDisabled(string objectName);

    /// <summary>Whether the location's pickable-item set holds the item.</summary>
    bool IsQuestItemAllowedToPick(string itemId);

    /// <summary>Moves the name into the disabled (or enabled) objects of the location and switches the quest object of that name.</summary>
    void ChangeQuestObjectState(string objectName, bool enable, bool instantly);

    /// <summary>True while a quest conversation runs.</summary>
    bool IsDialogActive { get; }

    /// <summary>Raised when a quest conversation starts or ends.</summary>
    event Action DialogStateChanged;
}

/// <summary>
/// The stand-in used while no quest manager is bound: no quests to register, object and item
/// states read from and written to the location's profile record.
/// </summary>
public sealed class ProfileLocationQuests : ILocationQuests
{
    private readonly UserProfileManager? _profile;
    private readonly Func<GameObject?> _world;

    public ProfileLocationQuests(UserProfileManager? profile, Func<GameObject?> world)
    {
        _profile = profile;
        _world = world;
    }

    public bool IsDialogActive => false;

    // No quests, no quest conversations: nobody is ever told.
    public event Action DialogStateChanged { add { } remove { } }

    public void InitData(LocationDataConfig config) { }
    public void RestoreData() { }
    public void SaveData() { }

    private LocationData? Data => _profile is { IsReady: true } p ? p.GetLocationData() : null;

    public bool IsObjectDisabled(string objectName) => Data?.ObjectsToDisable?.Contains(objectName) == true;

    public bool IsQuestItemAllowedToPick(string itemId) => Data?.PickableQuestItems?.Contains(itemId) == true;

    public void ChangeQuestObjectState(string objectName, bool enable, bool instantly)
    {
        var data = Data;
        if (data != null)
        {
            data.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal);
            data.ObjectsToEnable ??= new HashSet<string>(StringComparer.Ordinal);
            if (enable) { data.ObjectsToDisable.Remove(objectName); data.ObjectsToEnable.Add(objectName); }
            else { data.ObjectsToEnable.Remove(objectName); data.ObjectsToDisable.Add(objectName); }
        }
        var target = _world()?.Find(objectName);
        if (target == null) Brindle.Platform.Logging.Log.Warning($"[Quests] no object \"{objectName}\" on the location");
        else target.SetActive(enable);
    }
}
