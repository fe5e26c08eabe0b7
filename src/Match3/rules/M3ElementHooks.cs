// The points at which the rules engine and the board call the element managers (totems,
// frogs, raccoons, locusts, boosters, pets). Each manager plugs in through its own narrow
// interface; the empty defaults keep the call order so the engine runs the same without them.

public interface ICoonHooks
{
    void OnCreateLevel(StepState state);
    /// <summary>Moves the raccoons one step when they can; true while one moves.</summary>
    bool UpdateCoons();
}

public interface ITotemHooks
{
    void OnCreateLevel(StepState state);
    void OnBoardReady();
    /// <summary>Called after every falling step that did anything.</summary>
    void OnStepChangeState();
    void DamageBlockForBonus();
    void DoHitTotem(Vector2Int pos, bool kite);
}

public interface IFrogHooks
{
    void OnCreateLevel(StepState state);
    void OnBoardReady();
    int GetDirtFrogsCount();
    void OnBlockChangeQuestState(Vector2Int pos);
}

public interface ILocustHooks
{
    void OnCreateLevel(StepState state);
    void OnBoardReady();
    /// <summary>A bonus hit at a cell; true when it caught a locust there.</summary>
    bool DoHit(Vector2Int pos);
}

/// <summary>Moving platforms: set up with the level, moved at the end of a turn with a spent move.</summary>
public interface IPlatformHooks
{
    void OnCreateLevel(StepState state);
    /// <summary>Starts a move when one is due; true when it started.</summary>
    bool MovePlatforms();
    /// <summary>A move is under way (the player's input waits).</summary>
    bool isMoving { get; }
}

public interface IBoosterHooks
{
    void Init();
    void InitM3Boosters(StepState state);
    bool isSelectBooster { get; }
    /// <summary>The chosen booster is the glove (its preview keeps the marker longer).</summary>
    bool SelectedBoosterIsGlove { get; }
    bool ShowBoosterAbility(Vector2Int pos);
    /// <summary>The pre-game boosters in briefing order; the level start applies the active and selected ones.</summary>
    IReadOnlyList<BoosterManager.BoosterProp> PreGameBoosters => Array.Empty<BoosterManager.BoosterProp>();
}

public interface IPetHooks
{
    void OnCreateLevel(StepState state);
    void OnBoardReady();
    void OnEndMatch3();
    bool isSelectPet { get; }
    bool ShowPetAbility(Vector2Int pos);
}

/// <summary>The element managers as the engine sees them; every slot starts empty.</summary>
public sealed class M3ElementHooks
{
    public ICoonHooks Coons = NoElements.Instance;
    public ITotemHooks Totems = NoElements.Instance;
    public IFrogHooks Frogs = NoElements.Instance;
    public ILocustHooks Locusts = NoElements.Instance;
    public IPlatformHooks Platforms = NoElements.Instance;
    public IBoosterHooks Boosters = NoElements.Instance;
    public IPetHooks Pets = NoElements.Instance;
}

/// <summary>A level without special elements: every hook does nothing.</summary>
public sealed class NoElements : ICoonHooks, ITotemHooks, IFrogHooks, ILocustHooks, IPlatformHooks, IBoosterHooks, IPetHooks
{
    public static readonly NoElements Instance = new();

    public void OnCreateLevel(StepState state) { }
    public bool UpdateCoons() => false;
    public void OnBoardReady() { }
    public void OnStepChangeState() { }
    public void DamageBlockForBonus() { }
    public void DoHitTotem(Vector2Int pos, bool kite) { }
    public int GetDirtFrogsCount() => 0;
    public void OnBlockChangeQuestState(Vector2Int pos) { }
    public bool DoHit(Vector2Int pos) => false;
    public bool MovePlatforms() => false;
    public bool isMoving => false;
    public void Init() { }
    public void InitM3Boosters(StepState state) { }
    public bool isSelectBooster => false;
    public bool SelectedBoosterIsGlove => false;
    public bool ShowBoosterAbility(Vector2Int pos) => false;
    public void OnEndMatch3() { }
    public bool isSelectPet => false;
    public bool ShowPetAbility(Vector2Int pos) => false;
}

/// <summary>What the board needs of the player's profile.</summary>
public interface IM3Profile
{
    bool IsReady { get; }
    int FoodCount { get; }
    void ChangeFoodAmountBy(int count, bool saveProfile);
    /// <summary>Records the level's result as a win (does not save).</summary>
    void SetWin();
    int BoosterCount(string boosterId);
    bool HasPet(string petId);
    /// <summary>The held boosters and owned pets as the profile stores them (null before the profile is ready).</summary>
    Data.BoosterList? Boosters { get; }
    Data.PetList? Pets { get; }
    /// <summary>Writes the profile to its save.</summary>
    void SaveProfile();
}

/// <summary>No profile: nothing owned, nothing stored.</summary>
public sealed class NoProfile : IM3Profile
{
    public bool IsReady => false;
    public int FoodCount => 0;
    public bool Won { get; private set; }
    public void ChangeFoodAmountBy(int count, bool saveProfile) { }
    public void SetWin() => Won = true;
    public int BoosterCount(string boosterId) => 0;
    public bool HasPet(string petId) => false;
    public Data.BoosterList? Boosters => null;
    public Data.PetList? Pets => null;
    public void SaveProfile() { }
}

/// <summary>
/// A profile held in memory (the level runner and tests): ready at once, with its own boosters,
/// pets and food; every save is counted.
/// </summary>
public sealed class MemoryM3Profile : IM3Profile
{
    public bool IsReady { get; set; } = true;
    public int FoodCount { get; set; }
    public bool Won { get; private set; }
    public int Saves { get; private set; }
    public Data.BoosterList? Boosters { get; set; } = new();
    public Data.PetList? Pets { get; set; } = new();

    public void ChangeFoodAmountBy(int count, bool saveProfile)
    {
        FoodCount += count;
        if (saveProfile) SaveProfile();
    }

    public void SetWin() => Won = true;
    public int BoosterCount(string boosterId) => Boosters?.GetBooster(boosterId)?.count ?? 0;
    public bool HasPet(string petId) => Pets?.GetPet(petId) != null;
    public void SaveProfile() => Saves++;
}
