/*
 * Tests the profile manager against a harness that supplies a save folder, a clock set by hand and
 * a signal bus. One class covers Init, which chooses between the save, its backup and the initial
 * profile and runs migrations; the next covers lives refilled over closed time, frames and pauses;
 * the last two cover changes to a running profile and which of them save and fire signals. The
 * usual path is to write a save, call Init, act, and compare the manager with the file read back.
 * Fired and Calls gather signals from start-up on, so tests of a later step clear them first.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

public class UserProfileManagerStartTests
{
    [Fact]
    public void FreshInstallStartsFromTheInitialProfileAndSavesIt()
    {
        using var h = new ProfileHarness();
        int ready = 0;
        // Subscribed before Init, because Ready is raised while that call runs.
        h.Manager.Ready += () => ready++;
        Assert.False(h.Manager.IsReady);

        h.Manager.Init();

        Assert.True(h.Manager.IsReady);
        Assert.Equal(1, ready);
        var p = h.Manager.UserProfile;
        Assert.Equal(4, p.SaveVersion);
        Assert.Equal(h.Time.UtcNow, p.FirstLoginTime);
        Assert.Null(p.UserId);
        Assert.NotNull(p.Boosters);
        Assert.Empty(p.Boosters!.list);
        Assert.NotNull(p.Pets);
        Assert.True(p.MaxLifes > 0 && p.LifeRecoveryTimeSeconds > 0 && p.Food >= 0);
        Assert.Equal("home-1", h.Manager.GetLocationId());

        var onDisk = h.ReadSaveFromDisk();
        // Comparing the JSON text of both covers every written field at once, which single asserts
        // would miss when a field is added.
        Assert.Equal(ProfileJson.Write(p), ProfileJson.Write(onDisk));
    }

    [Fact]
    public void EachUseOfTheInitialProfileGetsItsOwnRecords()
    {
        using var h = new ProfileHarness();
        h.Manager.Init();
        // Both changes go into nested records. If the initial profile were handed out as one
        // shared object, they would still be there after the second use.
        h.Manager.UserProfile.TutorialStates![0].completed = true;
        h.Manager.UserProfile.LocationsData!.LocationId = "changed";
        Assert.True(h.Manager.UseInitialUserProfile());
        Assert.False(h.Manager.UserProfile.TutorialStates![0].completed);
        Assert.Equal("home-1", h.Manager.GetLocationId());
    }

    [Fact]
    public void MissingInitialProfileStopsStartUpWithAClearError()
    {
        // A content root with an empty resources folder, so the store itself can be opened and
        // only the initial profile is missing.
        string empty = Path.Combine(Path.GetTempPath(), "brindle-nocontent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(empty, "resources"));
        try
        {
            using var h = new ProfileHarness(new ContentStore(empty));
            using var log = Log.Capture();
            var e = Assert.Throws<InitialProfileMissingException>(() => h.Manager.Init());
            Assert.Contains("GameData/InitialUserProfile", e.Message);
            Assert.False(h.Manager.IsReady);
            // The failed start must not leave a save behind that a later start would load.
            Assert.Empty(h.Files());
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void ExistingSaveIsLoadedAndKeepsItsValues()
    {
        using var h = new ProfileHarness();
        var saved = ProfileJsonTests.Full();
        saved._currentLifes = 5; // full: the lives clock changes nothing
        saved.TimeWhenGameWasClosed = h.Time.Now;
        h.WriteSave(saved);

        h.Manager.Init();

        var p = h.Manager.UserProfile;
        Assert.Equal(("u-17", 250, 9, 12), (p.UserId, p.Coins, p.Food, p.Stars));
        Assert.True(h.Manager.IsRegistered);
        Assert.Equal("IGB_Hammer", p.Boosters!.list[0].nameBoosterData);
        Assert.Equal(saved.FirstLoginTime, p.FirstLoginTime);
    }

    [Fact]
    public void UnreadableSaveIsMovedAsideAndTheBackupIsUsed()
    {
        using var h = new ProfileHarness();
        var older = ProfileHarness.Played(closed: h.Time.Now);
        older._coins = 111;
        h.WriteSave(older);
        var newer = ProfileHarness.Played(closed: h.Time.Now);
        newer._coins = 222;
        h.WriteSave(newer);
        File.WriteAllText(h.SavePath, File.ReadAllText(h.SavePath)[..100]); // torn write from elsewhere
        string broken = File.ReadAllText(h.SavePath);
        using var log = Log.Capture();

        h.Manager.Init();

        Assert.Equal(111, h.Manager.CoinsCount);
        string aside = Assert.Single(h.Files(), f => f.StartsWith("SaveGameData.unreadable-"));
        Assert.Equal(broken, File.ReadAllText(Path.Combine(h.DataDir, aside)));
        Assert.True(log.Contains("[Save] SaveGameData is unreadable", LogLevel.Warning));
        // The backup is written back as the save during Init, so the next start no longer depends
        // on the backup file.
        Assert.Equal(111, h.ReadSaveFromDisk().Coins);
    }

    [Fact]
    public void SaveWithAnotherPasswordAndNoBackupFallsBackToTheInitialProfileAndIsKept()
    {
        using var h = new ProfileHarness();
        new SaveSerializer("another-password", h.DataDir).Save("SaveGameData", ProfileJson.Write(ProfileHarness.Played()));
        string original = File.ReadAllText(h.SavePath);
        using var log = Log.Capture();

        h.Manager.Init();

        Assert.Equal(500, h.Manager.CoinsCount);
        string aside = Assert.Single(h.Files(), f => f.StartsWith("SaveGameData.unreadable-"));
        Assert.Equal(original, File.ReadAllText(Path.Combine(h.DataDir, aside)));
        // The password must not leak into the log, even on the path that reports a failed
        // decryption.
        Assert.False(log.Contains(ProfileHarness.Password));
    }

    /// <summary>
    /// Zero and negative versions both go through migration 0, which puts the initial profile's 500
    /// coins in place of the saved 9999. A negative version is also reported.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void VersionZeroOrBelowIsReplacedByTheInitialProfile(int version)
    {
        using var h = new ProfileHarness();
        var old = ProfileHarness.Played(closed: h.Time.Now);
        old.SaveVersion = version;
        old._coins = 9999;
        h.WriteSave(old);
        using var log = Log.Capture();

        h.Manager.Init();

        Assert.Equal((4, 500), (h.Manager.SaveVersion, h.Manager.CoinsCount));
        Assert.True(log.Contains("[Migrations] Start migration 0"));
        // True for -3, false for 0: the warning is expected exactly when the number had to be
        // raised.
        Assert.Equal(version < 0, log.Contains($"save version {version} read as 0", LogLevel.Warning));
        Assert.Equal(4, h.ReadSaveFromDisk().SaveVersion);
    }

    [Fact]
    public void OlderSaveWithFewerKeysRunsTheMigrationsFromItsVersion()
    {
        using var h = new ProfileHarness();
        new SaveSerializer(ProfileHarness.Password, h.DataDir).Save("SaveGameData",
            "{\"SaveVersion\":2,\"_coins\":40,\"_food\":3,\"MaxLifes\":5,\"_currentLifes\":5,\"LifeRecoveryTimeSeconds\":1800," +
            "\"LocationsData\":{\"LocationId\":\"home-1\",\"Locations\":{\"home-1\":{}}}}");
        using var log = Log.Capture();

        h.Manager.Init();

        // The last character of each message is the version the step starts from, so this reads
        // single digits only. A version 2 save runs steps 2 and 3 and ends at 4.
        var started = log.Lines.Where(l => l.Message.StartsWith("[Migrations] Start migration ")).Select(l => l.Message[^1..]);
        Assert.Equal(new[] { "2", "3" }, started);
        var disk = h.ReadSaveFromDisk();
        Assert.Equal((4, 40, 3), (disk.SaveVersion, disk.Coins, disk.Food));
        Assert.Null(disk.UserId);
        // The old save has no first login time, so start-up fills it from the clock while the
        // stored coins and food stay.
        Assert.Equal(h.Time.UtcNow, disk.FirstLoginTime);
    }

    /// <summary>
    /// An object without fields counts as no profile at all, where an object with coins but no
    /// SaveVersion is refused as a wrong shape.
    /// </summary>
    [Fact]
    public void BlankRecordIsReplacedByTheInitialProfile()
    {
        using var h = new ProfileHarness();
        new SaveSerializer(ProfileHarness.Password, h.DataDir).Save("SaveGameData", "{}");
        h.Manager.Init();
        Assert.Equal((4, 500), (h.Manager.SaveVersion, h.Manager.CoinsCount));
    }

    [Fact]
    public void NewerVersionIsKeptAsideBeforeItIsSavedOver()
    {
        using var h = new ProfileHarness();
        var newer = ProfileHarness.Played(closed: h.Time.Now);
        newer.SaveVersion = 7;
        h.WriteSave(newer);
        // Taken before Init, which saves the profile as version 4 over this file; the copy named
        // after version 7 must hold the same text.
        string original = File.ReadAllText(h.SavePath);
        using var log = Log.Capture();

        h.Manager.Init();

        string copy = Assert.Single(h.Files(), f => f.StartsWith("SaveGameData.v7-"));
        Assert.Equal(original, File.ReadAllText(Path.Combine(h.DataDir, copy)));
        Assert.Equal(4, h.ReadSaveFromDisk().SaveVersion);
        Assert.True(log.Contains("save version 7 is newer", LogLevel.Warning));
    }

    [Fact]
    public void MissingFoodIsTakenFromTheInitialProfile()
    {
        using var h = new ProfileHarness();
        var p = ProfileHarness.Played(closed: h.Time.Now);
        // -1 is treated as food that is missing, and Init replaces it with the initial 10. Missing
        // location data is filled in as well.
        p._food = -1;
        p.LocationsData = null;
        h.WriteSave(p);
        h.Manager.Init();
        Assert.Equal(10, h.Manager.FoodCount);
        Assert.NotNull(h.Manager.LocationsData);
    }
}

public class UserProfileManagerLivesTests
{
    /// <summary>
    /// Time closed plus the stored timer is divided by the period: whole periods become lives and
    /// the rest stays on the timer. With 1700 s stored and 200 s closed the sum is 1900, which
    /// gives one life and leaves 100. For 5000 s it is two lives and 1400.
    /// </summary>
    public static TheoryData<int, float, double, int, int, float> StartTable => new()
    {
        // lives, timer, seconds closed, period -> lives, timer
        { 2, 0f, 4500, 1800, 4, 900f },       // 2.5 periods
        { 1, 0f, 5000, 1800, 3, 1400f },
        { 2, 100f, 0, 1800, 2, 100f },
        { 2, 1700f, 200, 1800, 3, 100f },     // the timer carries over
        { 5, 0f, 99999, 1800, 5, 0f },        // full stays full, timer 0
        { 4, 0f, 3600, 1800, 5, 0f },         // refilled to full: timer 0
        { 0, 0f, 1e9, 1800, 5, 0f },          // decades closed
        { 2, 0f, -3600, 1800, 2, 0f },        // clock set back: counts as 0
        { 2, -50f, 100, 1800, 2, 100f },      // a negative stored timer counts as 0
    };

    [Theory]
    [MemberData(nameof(StartTable))]
    public void ClosedTimeIsCreditedAtStartUp(int lives, float timer, double closedSeconds, int period, int expectLives, float expectTimer)
    {
        using var h = new ProfileHarness();
        h.WriteSave(ProfileHarness.Played(lives, 5, period, timer, closed: h.Time.Now));
        // Moved after the save is written, so the difference to the stored closing time is exactly
        // closedSeconds.
        h.Time.Now = h.Time.Now.AddSeconds(closedSeconds);

        h.Manager.Init();

        Assert.Equal(expectLives, h.Manager.CurrentLifes);
        Assert.Equal(expectTimer, h.Manager.LifeTimer, 3);
        Assert.Equal(expectLives, h.ReadSaveFromDisk().CurrentLifes);
    }

    /// <summary>
    /// Nothing can be divided by a period of 0, so no life is added in five hours closed or in the
    /// frames after. The cap still applies: 7 lives of at most 5 become 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(-5, 2, 2)]
    [InlineData(0, 7, 5)] // no refill, but the lives are still kept within the maximum
    public void APeriodOfZeroOrLessRefillsNothingAndSaysSo(int period, int lives, int expectLives)
    {
        using var h = new ProfileHarness();
        h.WriteSave(ProfileHarness.Played(lives, 5, period, 0f, closed: h.Time.Now));
        h.Time.Now = h.Time.Now.AddHours(5);
        using var log = Log.Capture();

        h.Manager.Init();
        Assert.Equal(1, h.FiredCount<UserProfileUpdated>());
        for (int i = 0; i < 10; i++) h.Manager.Tick(100f);

        Assert.Equal(expectLives, h.Manager.CurrentLifes);
        Assert.Equal(expectLives, h.ReadSaveFromDisk().CurrentLifes);
        // Exactly one message across Init and ten ticks, so a bad period does not write to the log
        // on each frame.
        Assert.Single(log.Lines, l => l.Message.Contains($"LifeRecoveryTimeSeconds is {period}"));
    }

    /// <summary>
    /// A frame adds its seconds to the timer and grants a life once the period is reached. 1799.5 +
    /// 1 gives 1800.5, so one life and 0.5 left. 10000 s holds five periods but still gives one
    /// life, and the timer keeps 10000 - 9000 = 1000.
    /// </summary>
    public static TheoryData<int, float, float, int, float> FrameTable => new()
    {
        // lives, timer, frame seconds -> lives, timer
        { 3, 1799.5f, 1f, 4, 0.5f },
        { 3, 10f, 0.5f, 3, 10.5f },
        { 3, 0f, 10000f, 4, 10000f % 1800f },  // a long frame adds one life only
        { 4, 1799f, 2f, 5, 0f },               // reaching full stops the timer
        { 5, 0f, 5000f, 5, 0f },               // full: nothing runs
        { 3, 10f, -1f, 3, 10f },               // a negative frame does nothing
        { 3, 10f, float.NaN, 3, 10f },
    };

    [Theory]
    [MemberData(nameof(FrameTable))]
    public void EachFrameRunsTheTimer(int lives, float timer, float frame, int expectLives, float expectTimer)
    {
        using var h = new ProfileHarness();
        h.WriteSave(ProfileHarness.Played(lives, 5, 1800, timer, closed: h.Time.Now));
        h.Manager.Init();
        // Drops what start-up fired, so that the count below belongs to the one tick.
        h.Fired.Clear();

        // The tick without an argument takes its seconds from the clock's DeltaTime.
        h.Time.DeltaTime = frame;
        h.Manager.Tick();

        Assert.Equal(expectLives, h.Manager.CurrentLifes);
        Assert.Equal(expectTimer, h.Manager.LifeTimer, 3);
        // Listeners hear of a changed life count, not of a timer that merely runs on.
        Assert.Equal(expectLives != lives ? 1 : 0, h.FiredCount<UserProfileUpdated>());
    }

    /// <summary>
    /// The closed time is measured from pause to resume: 3700 s is two periods of 1800 with 100
    /// left, so 1 life becomes 3. The tick of 5000 s in between has to be ignored, or the same
    /// stretch would be credited twice.
    /// </summary>
    [Fact]
    public void PauseAndResumeCreditTheTimeBetweenThemOnce()
    {
        using var h = new ProfileHarness();
        h.WriteSave(ProfileHarness.Played(1, 5, 1800, 0f, closed: h.Time.Now));
        h.Manager.Init();
        h.Fired.Clear();

        h.Bus.Fire(new OnAppPauseSignal { PauseStatus = true });
        h.Manager.Tick(5000f); // the clock is stopped while paused
        Assert.Equal(1, h.Manager.CurrentLifes);
        h.Time.Now = h.Time.Now.AddSeconds(3700);
        h.Bus.Fire(new OnAppPauseSignal { PauseStatus = false });

        Assert.Equal(3, h.Manager.CurrentLifes);
        Assert.Equal(100f, h.Manager.LifeTimer, 3);
        // One before the save at the pause, one before the save at the resume.
        Assert.Equal(2, h.FiredCount<PreSaveSignal>());
        Assert.Equal(3, h.ReadSaveFromDisk().CurrentLifes);
    }
}

public class UserProfileManagerChangeTests
{
    /// <summary>
    /// Gives a manager already started from a saved profile, with full lives so that the passing
    /// clock alone changes nothing, one hammer, and both signal records emptied. The caller
    /// disposes the harness.
    /// </summary>
    internal static ProfileHarness Started(int food = 4)
    {
        var h = new ProfileHarness();
        var p = ProfileHarness.Played(5, 5, 1800, 0f, closed: h.Time.Now);
        p._food = food;
        p.Boosters!.list.Add(new Data.BoosterInfo("IGB_Hammer", 1));
        h.WriteSave(p);
        h.Manager.Init();
        h.Fired.Clear();
        h.Calls.Clear();
        return h;
    }

    [Fact]
    public void FoodChangeWithoutSaveFloorsAtZeroAndFiresUpdated()
    {
        using var h = Started(food: 4);
        // Two encodings of one profile give different texts, so an unchanged file shows that no
        // save took place.
        string before = File.ReadAllText(h.SavePath);
        h.Manager.ChangeFoodAmountBy(-10, false);
        Assert.Equal(0, h.Manager.FoodCount);
        Assert.Same(h.Manager.UserProfile, Assert.Single(h.Fired.OfType<UserProfileUpdated>()).UserProfile);
        Assert.Equal(before, File.ReadAllText(h.SavePath));

        h.Manager.ChangeFoodAmountBy(3, true);
        Assert.Equal(3, h.ReadSaveFromDisk().Food);
    }

    /// <summary>
    /// SetWin changes memory only; the result reaches the disk with the next save, here the one
    /// made by the win signal.
    /// </summary>
    [Fact]
    public void WinAddsAStarAndSavesWhileSetWinOnlyMarksTheResult()
    {
        using var h = Started();
        h.Manager.SetWin();
        Assert.Equal("M3.Win", h.Manager.GameResult);
        Assert.Null(h.ReadSaveFromDisk().GameResult);

        h.Bus.Fire(new WinM3SessionSignal());
        Assert.Equal(4, h.Manager.StarsCount);
        Assert.Equal(4, h.ReadSaveFromDisk().Stars);
        Assert.Equal("M3.Win", h.ReadSaveFromDisk().GameResult);
        Assert.Equal(1, h.FiredCount<UserProfileUpdated>());
    }

    [Fact]
    public void LevelAndCoinChangesAreSaved()
    {
        using var h = Started();
        h.Manager.SetCurentLevel("q-m3-12");
        // Far more than the profile owns, so the total stops at 0.
        h.Manager.ChangeCoinsAmountBy(-1000);
        var disk = h.ReadSaveFromDisk();
        Assert.Equal(("q-m3-12", 0), (disk.CurrentLevelId, disk.Coins));
        Assert.Equal(h.Time.UtcNow, disk.LastWriteTime);
    }

    [Fact]
    public void BoosterChangeSavesAndAsksForAServerSave()
    {
        using var h = Started();
        // 1 from the setup plus 2 makes 3. A booster the profile does not hold is not created: the
        // call returns false and logs its name.
        Assert.True(h.Manager.ChangeCountBooster("IGB_Hammer", 2));
        Assert.Equal(3, h.ReadSaveFromDisk().Boosters!.GetBooster("IGB_Hammer")!.count);
        Assert.Equal(new[] { "UserProfileUpdated", "SendSaveToServerSignal" }, h.Calls);

        using var log = Log.Capture();
        Assert.False(h.Manager.ChangeCountBooster("IGB_Glove", 1));
        Assert.True(log.Contains("IGB_Glove", LogLevel.Warning));
    }

    [Fact]
    public void QuitExitsTheStateFirstThenSavesThenAsksForAServerSave()
    {
        using var h = Started();
        h.Time.Now = h.Time.Now.AddMinutes(3);
        // Calls keeps the order of firing, so the state is left before the server is asked; the
        // closing time saved is the clock after the three minutes.
        h.Bus.Fire(new OnAppQuitSignal());
        Assert.Equal(new[] { "OnAppQuitSignal", "ExitCurrentState", "SendSaveToServerSignal" }, h.Calls);
        Assert.Equal(h.Time.Now, h.ReadSaveFromDisk().TimeWhenGameWasClosed);
    }

    [Fact]
    public void DeleteSaveKeepsThePreviousSaveAsBackup()
    {
        using var h = Started();
        h.Manager.UserId = "u-17";
        h.Manager.Pass = "secretpass1";
        h.Bus.Fire(new DeleteSaveSignal());
        var disk = h.ReadSaveFromDisk();
        Assert.Equal((500, (string?)null, (string?)null), (disk.Coins, disk.UserId, disk.Pass));
        // Unlike a fresh install, a deleted save gets no first login time from the clock; it stays
        // at its default until set.
        Assert.Equal(default, disk.FirstLoginTime);
        Assert.Equal(1, h.FiredCount<ReloadLocationSignal>());
        Assert.Contains("SaveGameData.bak", h.Files());
    }

    [Fact]
    public void TwoEncodingsOfOneProfileDifferAndBothDecodeToIt()
    {
        using var h = Started();
        var full = ProfileJsonTests.Full();
        string a = h.Manager.GetSerializedSave(full), b = h.Manager.GetSerializedSave(full);
        // The texts differ although profile and password are the same, so equality is checked on
        // the decoded JSON.
        Assert.NotEqual(a, b);
        Assert.Equal(ProfileJson.Write(full), ProfileJson.Write(h.Manager.GetDeserializedSave(a)!));
        Assert.Equal(ProfileJson.Write(full), ProfileJson.Write(h.Manager.GetDeserializedSave(b)!));

        // A save from another password decodes to null with a warning instead of an exception.
        string foreign = new SaveSerializer("other-password", h.DataDir).Encode(ProfileJson.Write(full));
        using var log = Log.Capture();
        Assert.Null(h.Manager.GetDeserializedSave(foreign));
        Assert.True(log.Contains("cannot be decoded", LogLevel.Warning));
    }

    [Fact]
    public void TakingTheServerProfileKeepsTheIdentityAndReloads()
    {
        using var h = Started();
        h.Manager.UserId = "me";
        h.Manager.Pass = "secretpass1";
        // Counted from here, after start-up, so the 1 below is the Ready raised by taking the
        // server profile.
        int ready = 0;
        h.Manager.Ready += () => ready++;
        var server = ProfileHarness.Played(closed: h.Time.Now);
        server._coins = 777;
        server.UserId = "someone-else";

        h.Manager.SaveDifferentProfile(server);

        Assert.Equal(("me", "secretpass1", 777), (h.Manager.UserId, h.Manager.Pass, h.Manager.CoinsCount));
        // Only the first two signals are fixed by this test; what follows them is left open.
        Assert.Equal(new[] { "ReloadManagersDataSignal", "ToIntroVideo" }, h.Calls.Take(2));
        Assert.Equal(1, ready);
        Assert.Equal(777, h.ReadSaveFromDisk().Coins);
    }

    [Fact]
    public void MetaMapMeasuresTheClosedTime()
    {
        using var h = Started();
        h.Manager.UserProfile.TimeWhenGameWasClosed = h.Time.Now;
        h.Time.Now = h.Time.Now.AddMinutes(90);
        h.Bus.Fire(new OnMetaMap());
        Assert.Equal(TimeSpan.FromMinutes(90), h.Manager.TimeElapsedWhileGameWasClosed);
    }

    [Fact]
    public void MissingLocationRecordIsReportedNotThrown()
    {
        using var h = Started();
        // An id with no record behind it: the lookup answers null and a warning until
        // CreateLocationData adds the record.
        h.Manager.UserProfile.LocationsData!.LocationId = "nowhere";
        using var log = Log.Capture();
        Assert.Null(h.Manager.GetLocationData());
        Assert.True(log.Contains("nowhere", LogLevel.Warning));
        h.Manager.CreateLocationData("nowhere");
        Assert.NotNull(h.Manager.GetLocationData());
    }
}

public class UserProfileManagerOperationTests
{
    // operation -> whether it saves, the signals fired in order (a handler's own signal first)
    public static TheoryData<string, bool, string> Operations => new()
    {
        { "ChangeCoinsAmountBy", true, "UserProfileUpdated" },
        { "ChangeFoodAmountBy save", true, "UserProfileUpdated" },
        { "ChangeFoodAmountBy no save", false, "UserProfileUpdated" },
        { "CurrentLifes", true, "UserProfileUpdated" },
        { "DecreaseStarsBy", true, "UserProfileUpdated" },
        { "ChangeCountBooster", true, "UserProfileUpdated SendSaveToServerSignal" },
        { "SetCurentLevel", true, "" },
        { "SetLocationId", true, "" },
        { "SetItems", true, "" },
        { "SetMuteMusic", true, "" },
        { "SetMuteSound", true, "" },
        { "SetFirstLoginTime", true, "" },
        { "UpdateLocationsData", true, "" },
        { "SaveProfile", true, "" },
        { "SetWin SetLose SetCancel SetFinishedQuest", false, "" },
        { "CreateLocationData UpdateSaveVersion", false, "" },
        { "field setters", false, "" },
        { "GetSerializedSave", false, "" },
        { "UseInitialUserProfile", false, "" },
        { "OnGuiReady", false, "LocationGuiMediatorReady UserProfileUpdated" },
        { "OnM3Win", true, "WinM3SessionSignal UserProfileUpdated" },
        { "focus lost", true, "OnAppFocusSignal PreSaveSignal" },
        { "focus gained", false, "OnAppFocusSignal" },
        { "pause", true, "OnAppPauseSignal PreSaveSignal" },
        { "resume", true, "OnAppPauseSignal UserProfileUpdated PreSaveSignal" },
        { "OnMetaMap", false, "OnMetaMap" },
        { "OnAppQuit", true, "OnAppQuitSignal ExitCurrentState SendSaveToServerSignal" },
        { "OnDeleteSave", true, "DeleteSaveSignal ReloadLocationSignal" },
    };

    /// <summary>
    /// The names must match the Operations table letter for letter; one without a case throws and
    /// fails its row. Operations that are handlers are started by their signal on the bus, so that
    /// signal is recorded in Calls too and stands first in the expected list.
    /// </summary>
    private static void Run(ProfileHarness h, string operation)
    {
        var m = h.Manager;
        switch (operation)
        {
            case "ChangeCoinsAmountBy": m.ChangeCoinsAmountBy(5); break;
            case "ChangeFoodAmountBy save": m.ChangeFoodAmountBy(1, true); break;
            case "ChangeFoodAmountBy no save": m.ChangeFoodAmountBy(1, false); break;
            case "CurrentLifes": m.CurrentLifes = 3; break;
            case "DecreaseStarsBy": m.DecreaseStarsBy(1); break;
            case "ChangeCountBooster": m.ChangeCountBooster("IGB_Hammer", 1); break;
            case "SetCurentLevel": m.SetCurentLevel("q-m3-5"); break;
            case "SetLocationId": m.SetLocationId("location-2"); break;
            case "SetItems": m.SetItems(new List<ItemData> { new("key", 1) }); break;
            case "SetMuteMusic": m.SetMuteMusic(true); break;
            case "SetMuteSound": m.SetMuteSound(true); break;
            case "SetFirstLoginTime": m.SetFirstLoginTime(h.Time.UtcNow); break;
            case "UpdateLocationsData": m.UpdateLocationsData(); break;
            case "SaveProfile": m.SaveProfile(); break;
            case "SetWin SetLose SetCancel SetFinishedQuest":
                m.SetWin(); m.SetLose(); m.SetCancel(); m.SetFinishedQuest("q-1"); break;
            case "CreateLocationData UpdateSaveVersion": m.CreateLocationData("location-2"); m.UpdateSaveVersion(); break;
            case "field setters":
                m.LifeTimer = 5f; m.LastServerWriteTime = h.Time.UtcNow; m.UserId = "u"; m.Pass = "p"; m.CurrentSaveVersion = 4; break;
            case "GetSerializedSave": m.GetSerializedSave(); break;
            case "UseInitialUserProfile": m.UseInitialUserProfile(); break;
            case "OnGuiReady": h.Bus.Fire(new LocationGuiMediatorReady()); break;
            case "OnM3Win": h.Bus.Fire(new WinM3SessionSignal()); break;
            case "focus lost": h.Bus.Fire(new OnAppFocusSignal { HasFocus = false }); break;
            case "focus gained": h.Bus.Fire(new OnAppFocusSignal { HasFocus = true }); break;
            case "pause": h.Bus.Fire(new OnAppPauseSignal { PauseStatus = true }); break;
            case "resume": h.Bus.Fire(new OnAppPauseSignal { PauseStatus = false }); break;
            case "OnMetaMap": h.Bus.Fire(new OnMetaMap()); break;
            case "OnAppQuit": h.Bus.Fire(new OnAppQuitSignal()); break;
            case "OnDeleteSave": h.Bus.Fire(new DeleteSaveSignal()); break;
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// Runs one operation on a freshly started profile and holds it to its row: whether the save
    /// file changes, and which signals fire in which order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationSavesAndFiresAsDocumented(string operation, bool saves, string signals)
    {
        using var h = UserProfileManagerChangeTests.Started();
        // what a listener writes on PreSaveSignal must reach the save that follows
        h.Bus.Subscribe<PreSaveSignal>(() => h.Manager.UserProfile.CurrentDialog = "written before the save");
        string before = File.ReadAllText(h.SavePath);
        // A later clock than the one used at start-up, so LastWriteTime can match only if the
        // operation itself saved.
        h.Time.Advance(TimeSpan.FromMinutes(1));

        Run(h, operation);

        Assert.Equal(saves, File.ReadAllText(h.SavePath) != before);
        // The row's string is the joined list, so an empty string means no signal at all, and an
        // extra or swapped one fails.
        Assert.Equal(signals, string.Join(' ', h.Calls));
        if (!saves) return;
        var disk = h.ReadSaveFromDisk();
        Assert.Equal(h.Time.UtcNow, disk.LastWriteTime);
        // Proves that PreSaveSignal is fired before the profile is written; fired afterwards, the
        // listener's text would miss this save.
        if (signals.Contains("PreSaveSignal")) Assert.Equal("written before the save", disk.CurrentDialog);
    }

    /// <summary>
    /// 500 + int.MaxValue would wrap to a negative number in plain int arithmetic, so the total is
    /// held at int.MaxValue. The other end is 0, and -20 gives 480.
    /// </summary>
    [Theory]
    [InlineData(500, int.MaxValue, int.MaxValue)]
    [InlineData(500, int.MinValue, 0)]
    [InlineData(500, -20, 480)]
    public void CoinAndFoodTotalsSaturateInsteadOfWrapping(int start, int delta, int expect)
    {
        using var h = UserProfileManagerChangeTests.Started(food: start);
        h.Manager.UserProfile._coins = start;
        h.Manager.ChangeCoinsAmountBy(delta);
        h.Manager.ChangeFoodAmountBy(delta, true);
        Assert.Equal((expect, expect), (h.Manager.CoinsCount, h.Manager.FoodCount));
        Assert.Equal((expect, expect), (h.ReadSaveFromDisk().Coins, h.ReadSaveFromDisk().Food));
    }

    [Fact]
    public void DaysFromFirstLoginAreWholeDays()
    {
        using var h = UserProfileManagerChangeTests.Started();
        // 151 days and 23 hours back is almost 152, and the answer is still 151: part days are cut
        // off, not rounded.
        h.Manager.SetFirstLoginTime(h.Time.UtcNow.AddDays(-151).AddHours(-23));
        Assert.Equal("151", h.Manager.GetDaysFromFirstLogin());
    }
}
