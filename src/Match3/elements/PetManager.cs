using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using TypeCharge = Data.PetData.TypeCharge;

/// <summary>
/// The player's pets: the definitions of "Pets", the owned list, the pet taken into a level, its
/// energy from destroyed stones or spent moves, feeding with food, and its ability aimed at a
/// cell and used through the rules engine's pet operations. Every draw comes from the level's
/// one random stream; every delayed step runs on the level's scheduler and ends with it.
/// </summary>
public sealed partial class PetManager : IPetHooks
{
    public enum TypeAbility
    {
        None = 0, VerticalLineDamage = 1, PutBonus = 2, ColorDamage = 3, HorizontalLineDamage = 4, CrossLinesDamage = 5,
        XCrossLinesDamage = 6, TargetDamagePlus5 = 7,
    }

    /// <summary>One pet of the player as the manager holds it.</summary>
    public sealed class PetProp
    {
        public string namePetData = "";
        public Data.PetData petData = null!;
        public bool available;
        public bool lowLevel;
        public bool active;
        public bool select;
        public int levelCharge;
        public bool isCharge;
        public int feedCount;
        public bool recommended;
    }

    public const int maxNumberPets = 1;
    private const string _hintTermItDoesntWork = "m3/hud/hints/it_doesnt_work";
    private const string _hintTermTargetNotFound = "m3/hud/hints/target_not_found";
    public const float EnergyFlightTime = 1.5f;

    public Board? board;
    private readonly IM3Profile _userProfileManager;
    private readonly SignalBus? _signalBus;
    private readonly M3Config.PetsConfig _petsConfig;
    private readonly Data.LevelAllData _allData;

    public readonly List<Data.PetData> allPetData = new();
    public readonly List<PetProp> userPetsList = new();
    public readonly List<PetProp> userPetsSelected = new();
    public readonly List<PetProp> levelDataPetList = new();
    public StepState? stepState;
    public bool isSelectPet { get; set; }
    public PetProp? selectPet;
    public Vector2Int targetPos = Vector2Int.none;
    public bool isStepIgnore;
    public int petUse;
    public int petSpeedUp;
    public int maxPetUseDelay = -1;
    public int petDelay = -1;

    /// <summary>Turns a localization term into its text; the term itself until a language is given.</summary>
    public Func<string, string> Translate { get; set; } = term => term;

    /// <summary>The level run whose first board set the pet up; a later board of the same run is a slide.</summary>
    private LevelScheduler? _levelRun;

    /// <summary>The move count at which the per-move energy was last waived (level start, an ability use).</summary>
    private int _ignoreAt;

    public PetManager(Data.LevelAllData allData, M3Config.PetsConfig petsConfig, IM3Profile profile, SignalBus? signalBus = null)
    {
        _allData = allData;
        _petsConfig = petsConfig;
        _userProfileManager = profile;
        _signalBus = signalBus;
        if (signalBus != null && signalBus.IsDeclared<ReloadManagersDataSignal>()) signalBus.Subscribe<ReloadManagersDataSignal>(Reload);
        if (signalBus != null && signalBus.IsDeclared<DeleteSaveSignal>()) signalBus.Subscribe<DeleteSaveSignal>(Reload);
    }

    private void Fire<T>(T signal) where T : notnull => _signalBus?.TryFire(signal);

    /// <summary>Loads the definitions and the owned pets once the profile is ready; resets the level's statistics.</summary>
    public void Init()
    {
        petUse = 0;
        petSpeedUp = 0;
        maxPetUseDelay = -1;
        petDelay = -1;
        LoadLists();
    }

    private void LoadLists()
    {
        if (!_userProfileManager.IsReady || allPetData.Count > 0) return;
        foreach (var def in _allData.LoadData<Data.PetData>("Pets"))
            if (def != null && !def.reserved) allPetData.Add(def);
        var owned = _userProfileManager.Pets;
        var props = new List<PetProp>();
        foreach (var def in allPetData)
            if (owned?.GetPet(def.name) != null || def.preHave)
                props.Add(new PetProp { namePetData = def.name, petData = def });
        // A stable sort: one content set gives one order.
        userPetsList.AddRange(props.OrderBy(p => p.petData.levelAvailable));
    }

    private void Reload()
    {
        var chosen = userPetsList.Find(p => p.active)?.namePetData;
        allPetData.Clear();
        userPetsList.Clear();
        userPetsSelected.Clear();
        levelDataPetList.Clear();
        isSelectPet = false;
        selectPet = null;
        targetPos = Vector2Int.none;
        LoadLists();
        // The briefing's choice stays when the new profile owns that pet too.
        var again = chosen == null ? null : userPetsList.Find(p => p.namePetData == chosen);
        if (again != null) again.active = true;
    }

    /// <summary>The pets of a level's briefing: the level's own first, filled up to three with other owned pets.</summary>
    public void CreateLevelDataPetList(ILevelData levelData)
    {
        int n = Board.GetLevelNumber(levelData.name_ ?? "");
        var named = levelData.pets_;
        string? recommendedName = levelData.petRecommended_;
        levelDataPetList.Clear();
        bool anyRecommended = false;
        foreach (var pet in userPetsList)
        {
            pet.select = false;
            if (named != null && named.Contains(pet.namePetData))
            {
                pet.recommended = pet.namePetData == recommendedName;
                pet.active = pet.recommended;
                pet.available = n >= pet.petData.levelAvailable;
                anyRecommended |= pet.recommended;
                levelDataPetList.Add(pet);
            }
            else pet.recommended = pet.active = pet.available = false;
            pet.lowLevel = n < pet.petData.levelAvailable;
        }
        if (!anyRecommended && levelDataPetList.Count > 0) levelDataPetList[0].active = true;
        if (levelDataPetList.Count >= 3) return;
        foreach (var pet in userPetsList)
        {
            if (levelDataPetList.Count >= 3) break;
            if (!levelDataPetList.Contains(pet)) levelDataPetList.Add(pet);
        }
        var sorted = levelDataPetList.OrderBy(p => p.petData.levelAvailable).ToList();
        levelDataPetList.Clear();
        levelDataPetList.AddRange(sorted);
    }

    /// <summary>Makes the named owned pet the one taken into the coming level (what the briefing does); false when not owned.</summary>
    public bool ChoosePet(string? name)
    {
        LoadLists();
        PetProp? found = null;
        foreach (var pet in userPetsList)
        {
            pet.active = name != null && pet.namePetData == name && found == null;
            if (pet.active) found = pet;
        }
        return found != null;
    }

    // ---- the level ----

    public void OnCreateLevel(StepState state)
    {
        var run = board?.Scheduler;
        // The next board of a chain keeps the pet's charge, its feedings and the level's statistics.
        bool slide = run != null && ReferenceEquals(run, _levelRun) && state.levelData.subPrevLevel_ != null;
        _levelRun = run;
        if (slide)
        {
            stepState = state;
            state.onStoneDestroy = OnStoneDestroy;
            isSelectPet = false;
            targetPos = Vector2Int.none;
            Fire(new M3PetChargeUpdate("", 0));
            return;
        }
        Init();
        InitM3Pets(state);
        Fire(new M3PetChargeUpdate("", 0));
    }

    public void InitM3Pets(StepState state)
    {
        stepState = state;
        state.onStoneDestroy = OnStoneDestroy;
        isSelectPet = false;
        isStepIgnore = true;
        _ignoreAt = board?.StepCounter ?? 0;
        targetPos = Vector2Int.none;
        userPetsSelected.Clear();
        foreach (var pet in userPetsList)
        {
            pet.available = false;
            pet.select = false;
            pet.levelCharge = 0;
            pet.isCharge = false;
            pet.feedCount = 0;
            if (!pet.active) continue;
            userPetsSelected.Add(pet);
            break;
        }
        int start = state.levelData.petsEnergy_;
        foreach (var pet in userPetsSelected)
        {
            pet.levelCharge = Math.Max(0, Math.Min(start, pet.petData.energy));
            pet.isCharge = start >= pet.petData.energy;
        }
    }

    /// <summary>The level takes energy now: it is ready and no last blow runs.</summary>
    private bool Gathering => board != null && board.GetLevelReady() && !board.bonusAfterWin && stepState != null;

    /// <summary>A stone of the board was destroyed at pos (the stone is still there).</summary>
    public void OnStoneDestroy(Vector2Int pos)
    {
        if (!Gathering) return;
        var stone = stepState!.GetStone(pos)?.stoneData;
        if (stone == null) return;
        foreach (var pet in userPetsSelected)
        {
            if (pet.isCharge) continue;
            int en = GetAddEnergy(pet, stone);
            if (en <= 0) continue;
            pet.levelCharge += en;
            if (pet.levelCharge >= pet.petData.energy)
            {
                pet.levelCharge = pet.petData.energy;
                pet.isCharge = true;
                PetChargeHintShow(pet.petData.petName ?? pet.namePetData);
            }
            var charged = pet;
            FlyEnergy(pos, () =>
            {
                Fire(new PlaySoundSignal(charged.isCharge ? SMSoundName.BOOST_GET : SMSoundName.BOOST_FILL));
                Fire(new M3PetChargeUpdate(charged.namePetData, en));
            });
        }
    }

    public int GetAddEnergy(PetProp pet, Data.StoneData stone) => _petsConfig.ChargeEnergyElement(pet.petData.charge, stone.name);

    public void OnBoardReady()
    {
        if (!Gathering) return;
        bool charged = userPetsSelected.Exists(p => p.isCharge);
        if (charged) petDelay++;
        else
        {
            maxPetUseDelay = Math.Max(maxPetUseDelay, petDelay);
            petDelay = -1;
        }
        if (isStepIgnore)
        {
            isStepIgnore = false;
            // The board settles after a use without ending a turn for the pieces: a move spent since then still charges.
            if (board!.StepCounter == _ignoreAt) return;
        }
        int step = _petsConfig.ChargeEnergyStep;
        foreach (var pet in userPetsSelected)
        {
            if (pet.isCharge || pet.petData.charge != TypeCharge.StepCharge) continue;
            pet.levelCharge += step;
            if (pet.levelCharge >= pet.petData.energy)
            {
                pet.levelCharge = pet.petData.energy;
                pet.isCharge = true;
                PetChargeHintShow(pet.petData.petName ?? pet.namePetData);
            }
            Fire(new M3PetChargeUpdate(pet.namePetData, step));
        }
    }

    private void PetChargeHintShow(string petName)
    {
        string name = Translate("m3/pets/visual_name." + petName);
        string text = Translate("m3/hud/hints/pet_ready").Replace("{name}", name, StringComparison.Ordinal);
        if (board?.bonusAfterWin != true) Fire(new M3PetReadyFlyText(text));
    }

    public void OnEndMatch3()
    {
        foreach (var pet in userPetsList)
        {
            pet.available = false;
            pet.select = false;
            pet.levelCharge = 0;
            pet.isCharge = false;
            pet.feedCount = 0;
        }
        isSelectPet = false;
        targetPos = Vector2Int.none;
        _levelRun = null;
    }

    // ---- feeding ----

    public int GetNeedFoodForCharge(PetProp? pet)
    {
        if (pet == null || pet.isCharge) return 0;
        var prices = pet.petData.foodForCharge;
        if (prices == null || prices.Count == 0) return 1;
        return prices[Math.Min(pet.feedCount, prices.Count - 1)];
    }

    public bool FeedPet(PetProp? pet)
    {
        if (pet == null || pet.isCharge) return false;
        int price = GetNeedFoodForCharge(pet);
        if (_userProfileManager.FoodCount < price) return false;
        pet.feedCount++;
        _userProfileManager.ChangeFoodAmountBy(-price, true);
        Fire(new SendSaveToServerSignal());
        pet.isCharge = true;
        pet.levelCharge = pet.petData.energy;
        Fire(new PlaySoundSignal(SMSoundName.BOOST_GET));
        Fire(new M3PetChargeUpdate(pet.namePetData, pet.petData.energy));
        petSpeedUp++;
        return true;
    }

    // ---- statistics ----

    public int GetMaxPetDelay() => Math.Max(maxPetUseDelay, petDelay);

    public string GetSelectedPetName() => userPetsList.Find(p => p.active)?.namePetData ?? "null";
}
