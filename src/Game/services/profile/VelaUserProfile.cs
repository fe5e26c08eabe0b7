using System.Numerics;
using Assets;
using Assets.Quests;

namespace Vela.Brindle.UserProfile;

/// <summary>
/// The one saved record of the player. Field order is the JSON key order of the save
/// (see <see cref="ProfileJson"/>); keep both in step when a field is added.
/// </summary>
public class VelaUserProfile
{
    public int SaveVersion;
    public string? UserId;
    public string? Pass;
    public int _currentLifes;
    public int MaxLifes;
    public int Stars;
    public int Scores;
    public int _coins;
    public int _food = -1;
    public string? CurrentCutcene;
    public string? CurrentDialog;
    public string? CurrentLevelId;
    public int LifeRecoveryTimeSeconds;
    public DateTime FirstLoginTime;
    public DateTime TimeWhenGameWasClosed;
    public DateTime TimeWhenGameWasOpened;
    public TimeSpan TimeElapsedWhileGameWasClosed;
    public DateTime LastWriteTime;
    public DateTime LastServerWriteTime;
    public string? GameResult;
    public string? FinishedQuest;
    public float LifeTimer;
    public bool MuteMusic;
    public bool MuteSound;
    public Data.BoosterList? Boosters;
    public Data.PetList? Pets;
    public List<ItemData>? Items = new();
    public LocationsData? LocationsData = new();
    public List<TutorialState>? TutorialStates;
    public List<OfferState>? OffersStates = new();
    public List<OfferPendingPurchase>? OffersPendingPurchase = new();
    /// <summary>Store transactions whose reward was granted, so a delivered-again purchase grants nothing twice.</summary>
    public List<string>? GrantedPurchases = new();

    /// <summary>Lives, kept within 0..MaxLifes.</summary>
    public int CurrentLifes
    {
        get => _currentLifes;
        set => _currentLifes = Math.Clamp(value, 0, Math.Max(0, MaxLifes));
    }

    /// <summary>Coins, never below 0.</summary>
    public int Coins
    {
        get => _coins;
        set => _coins = Math.Max(0, value);
    }

    /// <summary>Food, never below 0 once set (a fresh record holds -1: still to come from the initial profile).</summary>
    public int Food
    {
        get => _food;
        set => _food = Math.Max(0, value);
    }
}

public class LocationsData
{
    public string? LocationId = "home-1";
    public bool IsHomeLocationFinished;
    public OrderedDictionary<string, LocationData>? Locations = new();
}

public class LocationData
{
    public bool IsInitialized;
    public Vector3 CharPos;
    public Vector3 CameraPos;
    public string? CurrentQuestId;
    public OrderedDictionary<string, QuestData>? Quests = new();
    public HashSet<string>? PickableQuestItems = new(StringComparer.Ordinal);
    public HashSet<string>? ObjectsToDisable = new(StringComparer.Ordinal);
    public HashSet<string>? ObjectsToEnable = new(StringComparer.Ordinal);
    public List<ObjectToMove>? ObjectsToMove = new();
    public List<ObjectToScale>? QuestGiversToScale = new();
    public OrderedDictionary<string, QuestTimer>? QuestTimers = new();
    public List<EmoticonObject>? EmoticonObjects = new();
}

/// <summary>The saved state of one quest.</summary>
public class QuestData
{
    public QuestState State;
    public HashSet<string>? CompletedConditions;
}

public class ObjectToMove
{
    public string? Name;
    public Vector3 TargetPos;
}

public class ObjectToScale
{
    public string? Name;
    public Vector3 TargetScale;
}

public class EmoticonObject
{
    public string? ObjectName;
    public List<EmoticonType>? Emoticons;
}

/// <summary>A quest item and how many the player holds.</summary>
public class ItemData
{
    public string? Id;
    public int Count;

    public ItemData() { }

    public ItemData(string id, int count)
    {
        Id = id;
        Count = count;
    }
}

public enum TutorialId
{
    Default = 0,
    IntroLocation_1 = 1,
    TutorialMetaStep_1 = 2,
    TutorialMetaStep_2 = 3,
    SecondQuest = 4,
    PlayQuestButton = 5,
}

public class TutorialState
{
    public TutorialId Id;
    public bool completed;
}

public enum OfferStateType
{
    Initial = 0,
    Active = 1,
    Bought = 2,
    Closed = 3,
}

public class OfferState
{
    public int OfferId;
    public OfferStateType Type;
}

public class OfferPendingPurchase
{
    public string? ProductId;
    public int OfferId;
}
