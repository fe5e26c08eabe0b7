/*
 * Puts a real UserProfileManager on a data folder, a clock the test controls and a bus whose
 * signals are recorded. A test usually calls WriteSave, then Init on the manager, acts, and reads
 * the result from the file, from Fired or from Calls. The constructor declares and subscribes to
 * the signals before it creates the manager, so the recording is in place from the start.
 * Disposing removes the folder if the harness made it and leaves a supplied one alone.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

/// <summary>
/// A profile manager over a temp data folder, a manual clock and a bus with the profile
/// signals declared; records every signal fired.
/// </summary>
internal sealed class ProfileHarness : IDisposable
{
    public const string Password = GameSettings.DefaultSavePassword;

    public string DataDir { get; }
    /// <summary>
    /// True when no folder was passed in; Dispose deletes the folder on this condition alone.
    /// </summary>
    private readonly bool _ownsDir;
    public ManualProfileTime Time { get; } = new();
    public SignalBus Bus { get; } = new();
    public SaveSerializer Serializer { get; }
    public ContentStore Content { get; }
    public List<object> Fired { get; } = new();
    /// <summary>
    /// Holds the names of fired signals and of calls on the app states in one list, so a test can
    /// check the order between the two kinds.
    /// </summary>
    public List<string> Calls { get; } = new();
    public UserProfileManager Manager { get; }

    public string SavePath => Path.Combine(DataDir, "SaveGameData");

    /// <summary>A harness over its own temp folder, or over <paramref name="dataDir"/> (kept) with the save password <paramref name="password"/>.</summary>
    public ProfileHarness(ContentStore? content = null, string? dataDir = null, string? password = null)
    {
        _ownsDir = dataDir == null;
        // The fresh Guid gives each harness its own folder, so tests running side by side do not
        // see each other's saves.
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "brindle-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Content = content ?? ContentStore.Locate();
        // The clock is passed as a function, so the serializer sees the time as it stands at the
        // moment of use, after any change by the test.
        Serializer = new SaveSerializer(DataDir, () => Time.UtcNow);
        Declare<UserProfileUpdated>();
        Declare<PreSaveSignal>();
        Declare<SendSaveToServerSignal>();
        Declare<ReloadLocationSignal>();
        Declare<ReloadManagersDataSignal>();
        Declare<DeleteSaveSignal>();
        Declare<LocationGuiMediatorReady>();
        Declare<WinM3SessionSignal>();
        Declare<OnMetaMap>();
        Declare<OnAppQuitSignal>();
        Declare<OnAppPauseSignal>();
        Declare<OnAppFocusSignal>();
        // The password goes in as an environment setting, in a dictionary made for this harness,
        // so the real process environment stays untouched. Without a password the dictionary is
        // empty.
        var env = new Dictionary<string, string?>();
        if (password != null) env["BRINDLE_Save__Password"] = password;
        var settings = GameSettings.Build(null, null, env);
        Manager = new UserProfileManager(Bus, Serializer, Content, Time, settings, new RecordingStates(Calls));
    }

    /// <summary>
    /// Declares first and subscribes second, then records the signal both as an object and by its
    /// type name.
    /// </summary>
    private void Declare<T>()
    {
        Bus.DeclareSignal<T>();
        Bus.Subscribe<T>(s => { Fired.Add(s!); Calls.Add(typeof(T).Name); });
    }

    /// <summary>
    /// Matches by type test, so signals of a type derived from T would count too.
    /// </summary>
    public int FiredCount<T>() => Fired.Count(f => f is T);

    /// <summary>Writes a save as an earlier run would have left it.</summary>
    public void WriteSave(VelaUserProfile profile)
    {
        // Uses a serializer of its own with the constant Password, whatever password the
        // constructor was given. ReadSaveFromDisk does the same, so the two match each other.
        var s = new SaveSerializer(Password, DataDir);
        s.Save("SaveGameData", ProfileJson.Write(profile));
    }

    public VelaUserProfile ReadSaveFromDisk()
    {
        var s = new SaveSerializer(Password, DataDir);
        // A file that cannot be decoded fails the test here, with the serializer's reason as the
        // message.
        Assert.True(s.TryDecode(File.ReadAllText(SavePath), out string json, out string reason), reason);
        return ProfileJson.Read(json)!;
    }

    /// <summary>
    /// Bare names in ordinal order, so a comparison does not depend on the file system's order or
    /// the culture.
    /// </summary>
    public string[] Files() => Directory.GetFiles(DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A supplied folder is kept so that a second harness can open it as the next run of the
        // game. A failure to delete with an IOException, such as a file still in use, is swallowed
        // so that cleaning up does not fail a test that passed.
        if (!_ownsDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes into the list it is given, which is the harness's own Calls.
    /// </summary>
    private sealed class RecordingStates(List<string> calls) : IAppStates
    {
        public void ExitCurrentState() => calls.Add("ExitCurrentState");
        public void ToIntroVideo() => calls.Add("ToIntroVideo");
    }

    /// <summary>A played profile of version 4, lives a of max, as saved at <paramref name="closed"/>.</summary>
    public static VelaUserProfile Played(int lives = 2, int max = 5, int period = 1800, float timer = 0f, DateTime closed = default)
    {
        var p = new VelaUserProfile
        {
            SaveVersion = 4,
            MaxLifes = max,
            _currentLifes = lives,
            LifeRecoveryTimeSeconds = period,
            LifeTimer = timer,
            _coins = 120,
            _food = 7,
            Stars = 3,
            CurrentLevelId = "q-m3-4",
            FirstLoginTime = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            TimeWhenGameWasClosed = closed,
            Boosters = new Data.BoosterList(),
            Pets = new Data.PetList(),
        };
        // A new profile starts with an empty set of locations, so the home location is added to
        // make this one look played.
        p.LocationsData!.Locations!["home-1"] = new LocationData();
        return p;
    }
}
