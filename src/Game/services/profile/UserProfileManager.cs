using System.Globalization;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.UserProfile;

/// <summary>Start-up cannot go on: there is no profile to play with.</summary>
public sealed class InitialProfileMissingException : InvalidOperationException
{
    public InitialProfileMissingException()
        : base($"[UserProfile] the initial profile \"{(global::Data.InitialUserProfile.ResourcePath)}\" is missing or broken, so no profile can be created; the game content is incomplete")
    {
    }
}

/// <summary>A notice about the saved game for the player: a text term and its parameters.</summary>
public sealed record SaveNotice(string Term, IReadOnlyDictionary<string, string>? Params = null);

/// <summary>
/// Owns the live profile: loads or creates it, keeps the lives clock, offers every read
/// and change of the profile and saves it after nearly every change.
/// </summary>
public class UserProfileManager
{
    private VelaUserProfile? _userProfile;

    /// <summary>Raised each time a profile has been loaded or created.</summary>
    public event Action Ready = delegate { };

    private readonly string _saveId = "SaveGameData";

    private readonly SignalBus _signalBus;
    private readonly SaveSerializer _serializer;
    private readonly ContentStore _content;
    private readonly IProfileTime _time;
    private readonly GameSettings _settings;
    private readonly IAppStates? _fsm;
    private readonly MigrationsManager _migrationsManager;

    /// <summary>True while a cutscene plays.</summary>
    public bool isCutsceneStarted;

    private bool _isLifesTimerInitialized;
    private bool _periodWarned;
    private bool _initialized;

    public UserProfileManager(SignalBus signalBus, SaveSerializer serializer, ContentStore content, IProfileTime time,
        GameSettings settings, IAppStates? fsm = null, MigrationsManager? migrationsManager = null)
    {
        _signalBus = signalBus;
        _serializer = serializer;
        _content = content;
        _time = time;
        _settings = settings;
        _fsm = fsm;
        _migrationsManager = migrationsManager ?? new MigrationsManager();
        _migrationsManager.Init(this);
    }

    // ---- reading ----

    public VelaUserProfile UserProfile => _userProfile!;
    public bool IsReady => _userProfile != null;
    public int SaveVersion => P.SaveVersion;
    public int StarsCount => P.Stars;
    public int CoinsCount => P.Coins;
    public int FoodCount => P.Food;
    public int MaxLifes => P.MaxLifes;
    public int LifeRecoveryTimeSeconds => P.LifeRecoveryTimeSeconds;
    public string? CurrentLevelID => P.CurrentLevelId;
    public string? GameResult => P.GameResult;
    public string? FinishedQuest => P.FinishedQuest;
    public bool MuteMusic => P.MuteMusic;
    public bool MuteSound => P.MuteSound;
    public Data.BoosterList? Boosters => P.Boosters;
    public Data.PetList? Pets => P.Pets;
    public List<ItemData>? Items => P.Items;
    public LocationsData? LocationsData => P.LocationsData;
    public List<TutorialState>? TutorialStates => P.TutorialStates;
    public List<OfferState>? OffersStates => P.OffersStates;
    public List<OfferPendingPurchase>? OffersPendingPurchase => P.OffersPendingPurchase;
    public DateTime FirstLoginTime => P.FirstLoginTime;
    public DateTime TimeWhenGameWasClosed => P.TimeWhenGameWasClosed;
    public TimeSpan TimeElapsedWhileGameWasClosed => P.TimeElapsedWhileGameWasClosed;
    public DateTime LastWriteTime => P.LastWriteTime;

    public DateTime LastServerWriteTime
    {
        get => P.LastServerWriteTime;
        set => P.LastServerWriteTime = value;
    }

    public string? UserId
    {
        get => P.UserId;
        set => P.UserId = value;
    }

    public string? Pass
    {
        get => P.Pass;
        set => P.Pass = value;
    }

    public float LifeTimer
    {
        get => P.LifeTimer;
        set => P.LifeTimer = value;
    }

    public int CurrentSaveVersion { get; set; } = 4;

    public bool IsRegistered => !string.IsNullOrEmpty(P.UserId) && !string.IsNullOrEmpty(P.Pass);

    public string? GetLocationId() => P.LocationsData?.LocationId;

    /// <summary>The record of the current location, or null with a warning when there is none.</summary>
    public LocationData? GetLocationData()
    {
        string? id = GetLocationId();
        if (id != null && P.LocationsData?.Locations != null && P.LocationsData.Locations.TryGetValue(id, out var data)) return data;
        Log.Warning($"[UserProfile] no saved record for the current location \"{id}\"");
        return null;
    }

    public string GetDaysFromFirstLogin() =>
        ((long)Math.Truncate((_time.UtcNow - P.FirstLoginTime).TotalDays)).ToString(CultureInfo.InvariantCulture);

    private VelaUserProfile P => _userProfile!;

    // ---- writing ----

    /// <summary>Lives within 0..MaxLifes; full lives stop the timer. Saves and fires updated.</summary>
    public int CurrentLifes
    {
        get => P.CurrentLifes;
        set
        {
            P.CurrentLifes = value;
            if (P.CurrentLifes == P.MaxLifes) P.LifeTimer = 0f;
            SaveProfile();
            FireUpdated();
        }
    }

    public void ChangeCoinsAmountBy(int count)
    {
        P.Coins = SaturatingSum(P.Coins, count);
        SaveProfile();
        FireUpdated();
    }

    public void ChangeFoodAmountBy(int count, bool saveProfile)
    {
        P.Food = SaturatingSum(P.Food, count);
        if (saveProfile) SaveProfile();
        FireUpdated();
    }

    // a huge grant must not wrap round to a negative total (which the floor would turn into 0)
    private static int SaturatingSum(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);

    public void DecreaseStarsBy(int count)
    {
        P.Stars -= count;
        SaveProfile();
        FireUpdated();
    }

    /// <summary>Changes the count of a booster entry; a missing entry is reported and nothing changes.</summary>
    public bool ChangeCountBooster(string boosterId, int delta)
    {
        var entry = P.Boosters?.GetBooster(boosterId);
        if (entry == null)
        {
            Log.Warning($"[UserProfile] no booster entry \"{boosterId}\" to change by {delta}");
            return false;
        }
        entry.count += delta;
        SaveProfile();
        FireUpdated();
        _signalBus.Fire(new SendSaveToServerSignal());
        return true;
    }

    public void SetCurentLevel(string levelID)
    {
        P.CurrentLevelId = levelID;
        SaveProfile();
    }

    public void SetLocationId(string locationId)
    {
        P.LocationsData ??= new LocationsData();
        P.LocationsData.LocationId = locationId;
        SaveProfile();
    }

    public void SetItems(List<ItemData> items)
    {
        P.Items = items;
        SaveProfile();
    }

    public void SetMuteMusic(bool value)
    {
        P.MuteMusic = value;
        SaveProfile();
    }

    public void SetMuteSound(bool value)
    {
        P.MuteSound = value;
        SaveProfile();
    }

    public void SetFirstLoginTime(DateTime value)
    {
        P.FirstLoginTime = value;
        SaveProfile();
    }

    /// <summary>For callers that changed location records in place.</summary>
    public void UpdateLocationsData() => SaveProfile();

    public void SetWin() => P.GameResult = "M3.Win";
    public void SetLose() => P.GameResult = "M3.Lose";
    public void SetCancel() => P.GameResult = "M3.Cancel";
    public void SetFinishedQuest(string quest) => P.FinishedQuest = quest;

    public void CreateLocationData(string locationId)
    {
        P.LocationsData ??= new LocationsData();
        P.LocationsData.Locations ??= new OrderedDictionary<string, LocationData>(StringComparer.Ordinal);
        P.LocationsData.Locations.TryAdd(locationId, new LocationData());
    }

    public void UpdateSaveVersion() => P.SaveVersion = CurrentSaveVersion;

    /// <summary>Stamps the write time and stores the whole profile; false (logged) when the disk refuses.</summary>
    public bool SaveProfile()
    {
        if (_userProfile == null) return false;
        _userProfile.LastWriteTime = _time.UtcNow;
        try
        {
            _serializer.Save(_saveId, ProfileJson.WriteUtf8(_userProfile).WrittenSpan);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UserProfile] the profile could not be saved in {_serializer.Directory}: {e.Message}");
            // Told once a session; every later save still tries, and only logs.
            if (!_saveFailureTold)
            {
                _saveFailureTold = true;
                PendingNotice = new SaveNotice(NoticeCannotSave, new Dictionary<string, string>(StringComparer.Ordinal) { ["folder"] = _serializer.Directory });
                NoticeRaised();
            }
            return false;
        }
    }

    private bool _saveFailureTold;

    /// <summary>A notice about saving that the location has still to show the player; null when there is none.</summary>
    public SaveNotice? PendingNotice { get; private set; }

    /// <summary>Raised when <see cref="PendingNotice"/> is set.</summary>
    public event Action NoticeRaised = delegate { };

    /// <summary>Hands the pending notice over (once).</summary>
    public SaveNotice? TakePendingNotice()
    {
        var notice = PendingNotice;
        PendingNotice = null;
        return notice;
    }

    /// <summary>The encoded text of a profile (the live one when null), as stored on disk and on the server.</summary>
    public string GetSerializedSave(VelaUserProfile? profile = null) => _serializer.Encode(ProfileJson.Write(profile ?? P));

    /// <summary>A new profile from an encoded text, or null with a warning when it cannot be read.</summary>
    public VelaUserProfile? GetDeserializedSave(string save)
    {
        if (!_serializer.TryDecode(save, out string json, out string reason))
        {
            Log.Warning($"[UserProfile] a save text cannot be decoded: {reason}");
            return null;
        }
        try { return ProfileJson.ReadSave(json); }
        catch (FormatException e)
        {
            Log.Warning($"[UserProfile] a save text is not a profile: {e.Message}");
            return null;
        }
    }

    /// <summary>Takes the server's copy of the profile and restarts from it.</summary>
    public void SaveDifferentProfile(VelaUserProfile profile)
    {
        profile.UserId = P.UserId;
        profile.Pass = P.Pass;
        // The local save stays on disk beside the new one, whatever comes next.
        string? kept = _serializer.KeepCopy(_saveId, "before-remote");
        Log.Info($"[UserProfile] the local save was kept as {kept ?? "(nothing on disk)"} before the server's copy replaced it");
        _userProfile = profile;
        SaveProfile();
        _signalBus.Fire(new ReloadManagersDataSignal());
        _fsm?.ToIntroVideo();
        LoadInitialData();
    }

    /// <summary>Replaces the live profile by one built from the initial profile; false (nothing changes) without it.</summary>
    public bool UseInitialUserProfile()
    {
        var t = Data.InitialUserProfile.Load(_content);
        if (t == null) return false;
        var p = new VelaUserProfile
        {
            SaveVersion = CurrentSaveVersion,
            _coins = t._coins,
            Stars = t.Stars,
            Scores = t.Scores,
            MaxLifes = t.MaxLifes,
        };
        p.CurrentLifes = t._currentLifes;
        p.LifeTimer = t.LifeTimer;
        p.LifeRecoveryTimeSeconds = t.LifeRecoveryTimeSeconds;
        p.CurrentLevelId = t.CurrentLevelId;
        p.MuteMusic = t.MuteMusic;
        p.MuteSound = t.MuteSound;
        p.Boosters = new Data.BoosterList();
        p.Pets = new Data.PetList();
        p._food = t._food;
        p.Items = t.Items ?? new List<ItemData>();
        p.LocationsData = t.LocationsData ?? new LocationsData();
        p.TutorialStates = t.TutorialStates;
        p.OffersStates = t.OffersStates ?? new List<OfferState>();
        p.OffersPendingPurchase = t.OffersPendingPurchase ?? new List<OfferPendingPurchase>();
        _userProfile = p;
        return true;
    }

    // ---- start-up ----

    /// <summary>Sets the save password, loads or creates the profile, starts the lives clock and listens to its signals.</summary>
    public void Init()
    {
        if (_initialized)
        {
            Log.Warning("[UserProfile] Init called twice; ignored");
            return;
        }
        _initialized = true;
        _serializer.SetPassword(_settings.SavePassword);
        LoadInitialData();
        InitializeLifesTimer();
        AttachSignals();
    }

    /// <summary>
    /// What the player should be told about the saved game at start-up (it could not be opened
    /// and a new game began, an older copy was played, or it was brought back); null when all went as usual.
    /// </summary>
    public SaveNotice? LoadNotice { get; private set; }

    public const string NoticeWrongPassword = "common/save_notice/wrong_password";
    public const string NoticeUnreadable = "common/save_notice/unreadable";
    public const string NoticeRestored = "common/save_notice/restored";
    public const string NoticeBackupUsed = "common/save_notice/backup_used";
    public const string NoticeCannotSave = "common/save_notice/cannot_save";

    /// <summary>Loads the save (or its backup) and migrates it, or creates the profile from the initial one.</summary>
    public void LoadInitialData()
    {
        LoadNotice = null;
        if (_serializer.Exists(_saveId))
        {
            var loaded = _serializer.Load(_saveId, ProfileJson.ReadSave);
            if (loaded.Status == SaveLoadStatus.Loaded)
            {
                _userProfile = loaded.Value;
                if (loaded.Restored) LoadNotice = new SaveNotice(NoticeRestored);
                else if (loaded.FromBackup) LoadNotice = BackupNotice(loaded.Value!, loaded.FileTimeUtc, loaded.Failure);
            }
            else
            {
                LoadNotice = new SaveNotice(loaded.Failure == SaveFailureKind.Decryption ? NoticeWrongPassword : NoticeUnreadable);
                Log.Error(loaded.Failure == SaveFailureKind.Decryption
                    ? $"[UserProfile] the saved profile cannot be decrypted with the save password now set (another password, or damaged files); a new profile is made from the initial one. The old files are kept in {_serializer.Directory} and are opened again once the right password is set"
                    : $"[UserProfile] the saved profile and its backup cannot be read as a profile; a new profile is made from the initial one. The old files are kept in {_serializer.Directory}");
                if (!UseInitialUserProfile()) throw new InitialProfileMissingException();
            }

            CheckSaveVersion(loaded.FromBackup);
            _migrationsManager.RunMigrations();

            if (P._food < 0)
            {
                var initial = Data.InitialUserProfile.Load(_content);
                if (initial != null) P._food = Math.Max(0, initial._food);
            }
            P.LocationsData ??= new LocationsData();
        }
        else
        {
            Log.Info($"[UserProfile] no saved profile in {_serializer.Directory}; a new profile is made from the initial one");
            if (!UseInitialUserProfile()) throw new InitialProfileMissingException();
        }

        if (P.FirstLoginTime == default) SetFirstLoginTime(_time.UtcNow);
        Ready();
    }

    // The copy's own stamp says when it was saved; the file's time stands in for a save that has none.
    private SaveNotice BackupNotice(VelaUserProfile backup, DateTime fileTimeUtc, SaveFailureKind failure)
    {
        DateTime utc = backup.LastWriteTime != default ? backup.LastWriteTime : fileTimeUtc;
        string date = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        Log.Warning($"[UserProfile] the save could not be used ({failure}); the game goes on from its backup of {date}");
        return new SaveNotice(NoticeBackupUsed, new Dictionary<string, string>(StringComparer.Ordinal) { ["date"] = date });
    }

    private void CheckSaveVersion(bool fromBackup)
    {
        int version = P.SaveVersion;
        if (version < 0)
        {
            Log.Warning($"[UserProfile] save version {version} read as 0");
            P.SaveVersion = 0;
        }
        if (P.SaveVersion == 0) Log.Warning("[UserProfile] the save is of version 0; it is replaced by a new profile made from the initial one");
        else if (version > CurrentSaveVersion)
        {
            string? copy = _serializer.KeepCopy(_saveId, $"v{version}", fromBackup);
            Log.Warning($"[UserProfile] save version {version} is newer than {CurrentSaveVersion}; kept a copy as {copy ?? "(none)"} before saving over it");
        }
    }

    // ---- lives clock ----

    /// <summary>Credits the time the game was closed to the lives and starts the clock.</summary>
    public void InitializeLifesTimer()
    {
        DateTime now = _time.Now;
        if (P.TimeWhenGameWasClosed == default) P.TimeWhenGameWasClosed = now;
        _periodWarned = false;
        int period = P.LifeRecoveryTimeSeconds;
        if (period <= 0)
        {
            WarnPeriod(period);
            // no refill, but the lives still pass the setter: clamped, saved and shown
            CurrentLifes = P.CurrentLifes;
            _isLifesTimerInitialized = true;
            return;
        }

        double elapsed = (now - P.TimeWhenGameWasClosed).TotalSeconds;
        if (elapsed < 0)
        {
            Log.Info($"[UserProfile] the clock is {-elapsed:0} s before the closing time; no closed time is credited");
            elapsed = 0;
        }
        double timer = float.IsFinite(P.LifeTimer) && P.LifeTimer > 0 ? P.LifeTimer : 0;
        double total = elapsed + timer;
        P.LifeTimer = (float)(total % period);
        double lives = Math.Min(Math.Truncate(total / period), P.MaxLifes);
        CurrentLifes = P.CurrentLifes + (int)lives;
        _isLifesTimerInitialized = true;
    }

    /// <summary>Per frame: the lives timer runs while lives are below the maximum; at most one life per frame.</summary>
    public void Tick() => Tick(_time.DeltaTime);

    public void Tick(float deltaTime)
    {
        if (!_isLifesTimerInitialized || _userProfile == null) return;
        if (P.CurrentLifes >= P.MaxLifes) return;
        int period = P.LifeRecoveryTimeSeconds;
        if (period <= 0)
        {
            WarnPeriod(period);
            return;
        }
        if (!(deltaTime > 0f)) return;
        P.LifeTimer += deltaTime;
        if (P.LifeTimer >= period)
        {
            P.LifeTimer %= period;
            CurrentLifes = P.CurrentLifes + 1;
        }
    }

    private void WarnPeriod(int period)
    {
        if (_periodWarned) return;
        _periodWarned = true;
        Log.Warning($"[UserProfile] LifeRecoveryTimeSeconds is {period}; lives do not refill");
    }

    // ---- signals ----

    private void AttachSignals()
    {
        _signalBus.Subscribe<LocationGuiMediatorReady>(OnGuiReady);
        _signalBus.Subscribe<WinM3SessionSignal>(OnM3Win);
        _signalBus.Subscribe<OnAppQuitSignal>(OnAppQuit);
        _signalBus.Subscribe<OnAppPauseSignal>(OnAppPause);
        _signalBus.Subscribe<OnAppFocusSignal>(OnAppFocus);
        _signalBus.Subscribe<OnMetaMap>(OnMetaMap);
        _signalBus.Subscribe<DeleteSaveSignal>(OnDeleteSave);
    }

    private void FireUpdated() => _signalBus.Fire(new UserProfileUpdated { UserProfile = P });

    public void OnGuiReady() => FireUpdated();

    /// <summary>True once the level's win was credited; the win signal then adds no second star.</summary>
    public bool M3WinCredited { get; private set; }

    /// <summary>The coins and food credited with the win, before any last-blow bonus.</summary>
    public int M3WinCoins { get; private set; }
    public int M3WinFood { get; private set; }

    /// <summary>
    /// The level's reward, its food, the win's star and the life taken at the level's start, credited
    /// with one save the moment the level is won, so that a kill or a quit during the victory show
    /// loses none of them; once per level start.
    /// </summary>
    public void CreditM3Win(int coins = 0, int food = 0)
    {
        if (M3WinCredited) return;
        M3WinCredited = true;
        M3WinCoins = Math.Max(0, coins);
        M3WinFood = Math.Max(0, food);
        P.Coins = SaturatingSum(P.Coins, M3WinCoins);
        P.Food = SaturatingSum(P.Food, M3WinFood);
        P.Stars += 1;
        P.CurrentLifes += 1;
        if (P.CurrentLifes == P.MaxLifes) P.LifeTimer = 0f;
        P.GameResult = "M3.Win";
        SaveProfile();
        FireUpdated();
    }

    /// <summary>
    /// The final prize of the victory panel: what it holds above the win's credit (the last blow's
    /// bonus) is credited; with no win credited yet, the whole win is.
    /// </summary>
    public void CreditM3Prize(int coins, int food)
    {
        if (!M3WinCredited)
        {
            CreditM3Win(coins, food);
            return;
        }
        int moreCoins = Math.Max(0, coins - M3WinCoins), moreFood = Math.Max(0, food - M3WinFood);
        M3WinCoins += moreCoins;
        M3WinFood += moreFood;
        if (moreCoins == 0 && moreFood == 0) return;
        P.Food = SaturatingSum(P.Food, moreFood);
        ChangeCoinsAmountBy(moreCoins);
    }

    /// <summary>A new level start: its win is not credited yet.</summary>
    public void ResetM3WinCredit()
    {
        M3WinCredited = false;
        M3WinCoins = M3WinFood = 0;
    }

    public void OnM3Win()
    {
        if (M3WinCredited) return;
        P.Stars += 1;
        SaveProfile();
        FireUpdated();
    }

    public void OnAppFocus(OnAppFocusSignal signal)
    {
        if (signal.HasFocus) return;
        _signalBus.Fire(new PreSaveSignal());
        SaveProfile();
    }

    public void OnAppPause(OnAppPauseSignal signal)
    {
        if (signal.PauseStatus)
        {
            _isLifesTimerInitialized = false;
            P.TimeWhenGameWasClosed = _time.Now;
        }
        else
        {
            InitializeLifesTimer();
        }
        _signalBus.Fire(new PreSaveSignal());
        SaveProfile();
    }

    public void OnAppQuit()
    {
        _fsm?.ExitCurrentState();
        P.TimeWhenGameWasClosed = _time.Now;
        SaveProfile();
        _signalBus.Fire(new SendSaveToServerSignal());
    }

    public void OnMetaMap()
    {
        P.TimeWhenGameWasOpened = _time.Now;
        P.TimeElapsedWhileGameWasClosed = P.TimeWhenGameWasOpened - P.TimeWhenGameWasClosed;
    }

    public void OnDeleteSave()
    {
        if (!UseInitialUserProfile()) Log.Error("[UserProfile] the save cannot be reset without the initial profile");
        SaveProfile();
        _signalBus.Fire(new ReloadLocationSignal());
    }
}
