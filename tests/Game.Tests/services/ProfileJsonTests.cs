/*
 * Pins the JSON text that ProfileJson writes for a player profile and the way it reads damaged or
 * older text. The writing tests compare exact strings, so the name, order and format of the keys
 * are part of the contract with saves already on disk. Full supplies one richly filled profile,
 * shared by the round trip and the fragment tests. The reading tests show two levels of tolerance:
 * text that is not a profile object gives null, while a bad value inside one gives an empty field,
 * with warnings in the log.
 */
using System.Numerics;
using Assets;
using QuestState = Assets.Quests.QuestState;
using QuestTimer = Assets.Quests.QuestTimer;
using Brindle.Platform.Logging;
using Data;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

public class ProfileJsonTests
{
    /// <summary>
    /// The text of a DateTime that was not set, with its JSON quotes: seven fraction digits and no
    /// zone mark, since its kind is unspecified.
    /// </summary>
    private const string Unset = "\"0001-01-01T00:00:00.0000000\"";

    /// <summary>
    /// Compares the whole text, so adding, renaming or moving a field breaks this test. It also
    /// pins the starting values that are not plain zeros: _food is -1, the item and offer lists are
    /// empty rather than null, and the location is "home-1".
    /// </summary>
    [Fact]
    public void FreshRecordWritesEveryKeyInOrder()
    {
        string expected =
            "{\"SaveVersion\":0,\"UserId\":null,\"Pass\":null,\"_currentLifes\":0,\"MaxLifes\":0,\"Stars\":0,\"Scores\":0," +
            "\"_coins\":0,\"_food\":-1,\"CurrentCutcene\":null,\"CurrentDialog\":null,\"CurrentLevelId\":null," +
            "\"LifeRecoveryTimeSeconds\":0,\"FirstLoginTime\":" + Unset + ",\"TimeWhenGameWasClosed\":" + Unset +
            ",\"TimeWhenGameWasOpened\":" + Unset + ",\"TimeElapsedWhileGameWasClosed\":\"00:00:00\",\"LastWriteTime\":" + Unset +
            ",\"LastServerWriteTime\":" + Unset + ",\"GameResult\":null,\"FinishedQuest\":null,\"LifeTimer\":0.0," +
            "\"MuteMusic\":false,\"MuteSound\":false,\"Boosters\":null,\"Pets\":null,\"Items\":[]," +
            "\"LocationsData\":{\"LocationId\":\"home-1\",\"IsHomeLocationFinished\":false,\"Locations\":{}}," +
            "\"TutorialStates\":null,\"OffersStates\":[],\"OffersPendingPurchase\":[],\"GrantedPurchases\":[]}";
        Assert.Equal(expected, ProfileJson.Write(new VelaUserProfile()));
    }

    /// <summary>
    /// A new location writes its lists as [] and its maps as {}, not as null, while CurrentQuestId
    /// is null. The closing braces in the expected text also pin EmoticonObjects as the last key of
    /// a location.
    /// </summary>
    [Fact]
    public void LocationWithoutQuestsWritesEmptyContainers()
    {
        var p = new VelaUserProfile();
        p.LocationsData!.Locations!["home-1"] = new LocationData();
        string json = ProfileJson.Write(p);
        Assert.Contains(
            "\"Locations\":{\"home-1\":{\"IsInitialized\":false,\"CharPos\":{\"x\":0.0,\"y\":0.0,\"z\":0.0}," +
            "\"CameraPos\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"CurrentQuestId\":null,\"Quests\":{},\"PickableQuestItems\":[]," +
            "\"ObjectsToDisable\":[],\"ObjectsToEnable\":[],\"ObjectsToMove\":[],\"QuestGiversToScale\":[],\"QuestTimers\":{}," +
            "\"EmoticonObjects\":[]}}", json);
    }

    /// <summary>
    /// A whole number gains ".0", so 3 becomes "3.0", and negative zero keeps its sign. Text that
    /// already has a fraction or an exponent is left alone, so 1e20 gives "1E+20" and not
    /// "1E+20.0". JSON has no form for NaN or the infinities, so they become "0.0".
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(3f, "3.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(1.5f, "1.5")]
    [InlineData(1799.25f, "1799.25")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(float.NaN, "0.0")]
    [InlineData(float.PositiveInfinity, "0.0")]
    [InlineData(float.NegativeInfinity, "0.0")]
    public void FloatsGetAFractionOnlyWhenTheyHaveNone(float value, string text)
    {
        using var log = Log.Capture();
        Assert.Equal(text, ProfileJson.FloatText(value, "LifeTimer"));
        // Checks both directions: a non-finite value must log a warning that names the field, and
        // a finite one must not.
        Assert.Equal(!float.IsFinite(value), log.Contains("LifeTimer", LogLevel.Warning));
    }

    [Fact]
    public void NonFiniteFloatsNeverReachTheSave()
    {
        using var log = Log.Capture();
        var p = new VelaUserProfile { LifeTimer = float.NaN };
        // Puts a bad value inside a nested vector as well as in a top-level field, so both writing
        // paths are covered.
        p.LocationsData!.Locations!["a"] = new LocationData { CharPos = new Vector3(float.PositiveInfinity, 1, 2) };
        string json = ProfileJson.Write(p);
        Assert.DoesNotContain("NaN", json);
        Assert.DoesNotContain("Infinity", json);
        // NaN or Infinity in the text would make the save unreadable as JSON, so reading it back
        // is the real proof.
        Assert.NotNull(ProfileJson.Read(json));
    }

    /// <summary>
    /// A profile with nearly all its fields filled with values that are hard to write: quotes
    /// inside a string, a letter outside ASCII, dates of both kinds with odd ticks, a negative time
    /// span and negative floats. The exact texts in the round trip and fragment tests come from
    /// these values, so a change here means a change there.
    /// </summary>
    internal static VelaUserProfile Full()
    {
        var p = new VelaUserProfile
        {
            SaveVersion = 4, UserId = "u-17", Pass = "abcdefghijk", _currentLifes = 3, MaxLifes = 5, Stars = 12, Scores = 4,
            _coins = 250, _food = 9, CurrentCutcene = "cut \"1\"", CurrentDialog = "Zoë's line", CurrentLevelId = "q-m3-10",
            LifeRecoveryTimeSeconds = 1800,
            FirstLoginTime = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(1234567),
            TimeWhenGameWasClosed = new DateTime(2026, 6, 1, 11, 0, 0, DateTimeKind.Local).AddTicks(5),
            TimeWhenGameWasOpened = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local),
            TimeElapsedWhileGameWasClosed = new TimeSpan(-1, -2, -3, -4, -5),
            LastWriteTime = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc),
            LastServerWriteTime = new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc),
            GameResult = "M3.Win", FinishedQuest = "q-m3-9", LifeTimer = 612.75f, MuteMusic = true, MuteSound = false,
            Boosters = new BoosterList { list = { new BoosterInfo("IGB_Hammer", 2), new BoosterInfo("PGB_DoubleKite", 0) } },
            Pets = new PetList { list = { new PetInfo("Cat"), new PetInfo("Owl") } },
            Items = new List<ItemData> { new("key", 1), new("apple", 4) },
            TutorialStates = new List<TutorialState> { new() { Id = TutorialId.PlayQuestButton, completed = true }, new() },
            OffersStates = new List<OfferState> { new() { OfferId = 3, Type = OfferStateType.Bought } },
            OffersPendingPurchase = new List<OfferPendingPurchase> { new() { ProductId = "coins_1", OfferId = 3 } },
        };
        p.LocationsData = new LocationsData { LocationId = "location-2", IsHomeLocationFinished = true };
        p.LocationsData.Locations!["home-1"] = new LocationData
        {
            IsInitialized = true,
            CharPos = new Vector3(1.5f, -2.25f, 0f),
            CameraPos = new Vector3(10f, 20f, -5f),
            CurrentQuestId = "q-m3-3",
            Quests = new() { ["q-m3-3"] = new QuestData { State = QuestState.Final, CompletedConditions = new() { "WinM3QuestCondition_0" } },
                             ["q-d-1"] = new QuestData { State = QuestState.Active } },
            PickableQuestItems = new() { "apple_1" },
            ObjectsToDisable = new() { "After_Qt15_Bush (9)" },
            ObjectsToEnable = new() { "Bridge" },
            ObjectsToMove = new() { new ObjectToMove { Name = "Cart", TargetPos = new Vector3(3, 4, 5) } },
            QuestGiversToScale = new() { new ObjectToScale { Name = "Giver", TargetScale = Vector3.One } },
            QuestTimers = new() { ["q-t-1"] = new QuestTimer { Time = -1.5f, IsFinished = true } },
            EmoticonObjects = new() { new EmoticonObject { ObjectName = "Bear", Emoticons = new() { EmoticonType.Hungry, EmoticonType.Sad } } },
        };
        // A second location with nothing set, so an empty record is written and read next to a
        // filled one.
        p.LocationsData.Locations["location-2"] = new LocationData();
        return p;
    }

    [Fact]
    public void FullProfileRoundTrips()
    {
        var p = Full();
        string json = ProfileJson.Write(p);
        var back = ProfileJson.Read(json)!;
        // Writing the read profile again and comparing the texts covers all the written fields in
        // one step. A field lost in writing would be missing from both texts, which is why the
        // checks below look at single values too.
        Assert.Equal(json, ProfileJson.Write(back));

        Assert.Equal(p.FirstLoginTime, back.FirstLoginTime);
        // DateTime equality ignores the kind, so the kind needs its own check here and for the
        // local time below.
        Assert.Equal(DateTimeKind.Utc, back.FirstLoginTime.Kind);
        Assert.Equal(p.TimeWhenGameWasClosed, back.TimeWhenGameWasClosed);
        Assert.Equal(DateTimeKind.Local, back.TimeWhenGameWasClosed.Kind);
        Assert.Equal(p.TimeElapsedWhileGameWasClosed, back.TimeElapsedWhileGameWasClosed);
        // Minus 1 day, 2 hours, 3 minutes, 4 seconds and 5 milliseconds gives one leading sign,
        // with the 5 milliseconds as .0050000.
        Assert.Contains("\"TimeElapsedWhileGameWasClosed\":\"-1.02:03:04.0050000\"", json);
        // 1234567 ticks of 100 nanoseconds are 0.1234567 seconds, so the full precision is kept;
        // the Z marks UTC.
        Assert.Contains("\"FirstLoginTime\":\"2025-03-04T05:06:07.1234567Z\"", json);
        // A booster with a count of 0 is written too, not dropped.
        Assert.Contains("\"Boosters\":{\"list\":[{\"nameBoosterData\":\"IGB_Hammer\",\"count\":2},{\"nameBoosterData\":\"PGB_DoubleKite\",\"count\":0}]}", json);
        Assert.Contains("\"Pets\":{\"list\":[{\"namePetData\":\"Cat\"},{\"namePetData\":\"Owl\"}]}", json);
        // Enums are stored by name, so renaming a member changes the save format, while reordering
        // members does not.
        Assert.Contains("\"State\":\"Final\"", json);
        Assert.Contains("\"Emoticons\":[\"Hungry\",\"Sad\"]", json);
        Assert.Contains("\"QuestTimers\":{\"q-t-1\":{\"Time\":-1.5,\"IsFinished\":true}}", json);
        // Compared as a sequence, so the locations must come back in the order they were added.
        Assert.Equal(new[] { "home-1", "location-2" }, back.LocationsData!.Locations!.Keys);
        Assert.Equal(612.75f, back.LifeTimer);
        Assert.Equal("Zoë's line", back.CurrentDialog);
    }

    /// <summary>
    /// Each case is a piece of the text written for Full, with its keys in order. A quest without
    /// conditions writes null for them, and an untouched TutorialState writes the id "Default". The
    /// offers piece ends with the brace that closes the profile, which pins GrantedPurchases as the
    /// last key.
    /// </summary>
    [Theory]
    [InlineData("\"Quests\":{\"q-m3-3\":{\"State\":\"Final\",\"CompletedConditions\":[\"WinM3QuestCondition_0\"]},\"q-d-1\":{\"State\":\"Active\",\"CompletedConditions\":null}}")]
    [InlineData("\"ObjectsToMove\":[{\"Name\":\"Cart\",\"TargetPos\":{\"x\":3.0,\"y\":4.0,\"z\":5.0}}]")]
    [InlineData("\"QuestGiversToScale\":[{\"Name\":\"Giver\",\"TargetScale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}]")]
    [InlineData("\"EmoticonObjects\":[{\"ObjectName\":\"Bear\",\"Emoticons\":[\"Hungry\",\"Sad\"]}]")]
    [InlineData("\"Items\":[{\"Id\":\"key\",\"Count\":1},{\"Id\":\"apple\",\"Count\":4}]")]
    [InlineData("\"TutorialStates\":[{\"Id\":\"PlayQuestButton\",\"completed\":true},{\"Id\":\"Default\",\"completed\":false}]")]
    [InlineData("\"OffersStates\":[{\"OfferId\":3,\"Type\":\"Bought\"}],\"OffersPendingPurchase\":[{\"ProductId\":\"coins_1\",\"OfferId\":3}],\"GrantedPurchases\":[]}")]
    [InlineData("\"LocationsData\":{\"LocationId\":\"location-2\",\"IsHomeLocationFinished\":true,\"Locations\":{\"home-1\":{\"IsInitialized\":true,")]
    public void NestedRecordsWriteTheirKeysInOrder(string fragment) =>
        Assert.Contains(fragment, ProfileJson.Write(Full()));

    /// <summary>
    /// A missing key reads as the empty value of its type and not as the starting value of a new
    /// profile: _food is 0 here but -1 in a new one, and Items is null rather than an empty list.
    /// Code that takes a profile from an old save must expect these nulls. The unknown key is
    /// passed over.
    /// </summary>
    [Fact]
    public void OlderSaveWithFewerKeysReadsMissingFieldsAsEmpty()
    {
        var p = ProfileJson.Read("{\"SaveVersion\":2,\"_coins\":40,\"Unknown\":[1,2],\"LocationsData\":{\"LocationId\":\"home-1\"}}")!;
        Assert.Equal((2, 40, 0, 0, false), (p.SaveVersion, p.Coins, p._food, p.MaxLifes, p.MuteMusic));
        Assert.Null(p.UserId);
        Assert.Null(p.Items);
        Assert.Null(p.Boosters);
        Assert.Null(p.LocationsData!.Locations);
        Assert.Equal(default, p.FirstLoginTime);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON with a root other than an object, an object cut short and
    /// empty text. All of them give null and a warning, so the caller has to handle null but no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"SaveVersion\":4,")]
    [InlineData("")]
    public void TextThatIsNotAProfileObjectReadsAsNull(string json)
    {
        using var log = Log.Capture();
        Assert.Null(ProfileJson.Read(json));
        Assert.True(log.Contains("[UserProfile]", LogLevel.Warning));
    }

    /// <summary>
    /// One bad value does not cost the rest of the profile: the text in _coins reads as 0 and the
    /// unreadable date as the default, each with a warning naming its key. A number written as 5.0
    /// still reads as the integer 5.
    /// </summary>
    [Fact]
    public void ValuesOfTheWrongKindReadAsEmptyWithAWarning()
    {
        using var log = Log.Capture();
        var p = ProfileJson.Read("{\"_coins\":\"lots\",\"MaxLifes\":5.0,\"FirstLoginTime\":\"yesterday\",\"TutorialStates\":[{\"Id\":\"NoSuchTutorial\",\"completed\":true}]}")!;
        Assert.Equal((0, 5, default(DateTime)), (p.Coins, p.MaxLifes, p.FirstLoginTime));
        // An enum name that is not known falls back to Default, and its entry stays in the list.
        Assert.Equal(TutorialId.Default, p.TutorialStates![0].Id);
        Assert.True(log.Contains("\"_coins\"", LogLevel.Warning));
        Assert.True(log.Contains("\"FirstLoginTime\"", LogLevel.Warning));
    }
}
