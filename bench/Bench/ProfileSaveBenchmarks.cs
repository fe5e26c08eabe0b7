/*
 * Times saving a player profile both stage by stage and as a whole. Setup prepares one profile,
 * its JSON and its encoded form, so each stage benchmark starts from a ready input and excludes
 * the cost of the stages before it. The writing benchmarks replace the same save in a temporary
 * directory, which must exist until cleanup deletes it.
 */
using System.Numerics;
using QuestState = Assets.Quests.QuestState;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Vela.Brindle.UserProfile;

namespace Brindle.Bench;

/// <summary>Saving the profile: JSON, password encoding and the atomic write with backup.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ProfileSaveBenchmarks
{
    private string _dir = "";
    private SaveSerializer _serializer = null!;
    private VelaUserProfile _profile = null!;
    private string _json = "";
    private string _encoded = "";

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each setup its own directory, so benchmark processes don't overwrite each
        // other's saves.
        _dir = Path.Combine(Path.GetTempPath(), "brindle-bench-" + Guid.NewGuid().ToString("N"));
        _serializer = new SaveSerializer(GameSettings.DefaultSavePassword, _dir);
        _profile = PlayedProfile();
        // Order matters: the JSON comes from the profile, and the encoded text from that JSON.
        _json = ProfileJson.Write(_profile);
        _encoded = _serializer.Encode(_json);
        // Puts a save in place first, so measured writes replace an existing one.
        _serializer.Save("SaveGameData", _json);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    /// <summary>
    /// Returning the string lets BenchmarkDotNet consume it, so the work can't be optimised away.
    /// </summary>
    [Benchmark]
    public string WriteJson() => ProfileJson.Write(_profile);

    /// <summary>The key derivation alone: its 1000 iterations are fixed by the save format.</summary>
    [Benchmark]
    public byte[] DeriveKey() =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(GameSettings.DefaultSavePassword), new byte[SaveCipher.SaltSize],
            SaveCipher.Iterations, HashAlgorithmName.SHA1, SaveCipher.KeySize);

    [Benchmark]
    public string Encode() => _serializer.Encode(_json);

    /// <summary>Temp file flushed to disk, then renamed over the save with the old one kept as backup.</summary>
    [Benchmark]
    public void AtomicWrite() => _serializer.WriteAtomic("SaveGameData", _encoded);

    /// <summary>
    /// The baseline for the ratio column. It serialises the profile anew on each call, as UTF-8
    /// bytes rather than the cached string.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void SaveFullProfile() => _serializer.Save("SaveGameData", ProfileJson.WriteUtf8(_profile).WrittenSpan);

    /// <summary>A profile well into the game: three locations with twenty quests each.</summary>
    private static VelaUserProfile PlayedProfile()
    {
        // Boosters and Pets are assigned here because the code below adds to their lists; Items,
        // OffersStates and LocationsData rely on the profile's own initial values. The clock
        // readings make the JSON differ between setups.
        var p = new VelaUserProfile
        {
            SaveVersion = 4, UserId = "1234567", Pass = "abcdefghijk", _currentLifes = 3, MaxLifes = 5, Stars = 40,
            _coins = 1250, _food = 30, CurrentLevelId = "q-m3-42", LifeRecoveryTimeSeconds = 1800, LifeTimer = 612.5f,
            FirstLoginTime = DateTime.UtcNow, TimeWhenGameWasClosed = DateTime.Now, LastWriteTime = DateTime.UtcNow,
            Boosters = new Data.BoosterList(), Pets = new Data.PetList(),
            TutorialStates = Enum.GetValues<TutorialId>().Select(t => new TutorialState { Id = t, completed = true }).ToList(),
        };
        foreach (var id in new[] { "IGB_Hammer", "IGB_Glove", "PGB_RocketXBomb", "PGB_RainbowBall", "PGB_DoubleKite" })
            p.Boosters.list.Add(new Data.BoosterInfo(id, 3));
        p.Pets.list.Add(new Data.PetInfo("Cat"));
        for (int i = 0; i < 12; i++) p.Items!.Add(new ItemData($"item-{i}", i + 1));
        for (int i = 0; i < 6; i++) p.OffersStates!.Add(new OfferState { OfferId = i, Type = OfferStateType.Closed });
        // In total 3 x 20 = 60 quests, 60 names to disable, 60 to enable and 3 x 5 = 15 moved
        // objects.
        foreach (var loc in new[] { "home-1", "location-2", "canyon-1" })
        {
            var l = new LocationData { IsInitialized = true, CharPos = new Vector3(12.5f, 3.25f, 0), CameraPos = new Vector3(10, 4, -10) };
            for (int q = 0; q < 20; q++)
            {
                l.Quests![$"q-m3-{q}"] = new QuestData { State = QuestState.Final, CompletedConditions = new() { $"WinM3QuestCondition_{q}" } };
                l.ObjectsToDisable!.Add($"Before_Qt{q}");
                l.ObjectsToEnable!.Add($"After_Qt{q}");
            }
            for (int m = 0; m < 5; m++) l.ObjectsToMove!.Add(new ObjectToMove { Name = $"Cart{m}", TargetPos = new Vector3(m, m * 0.5f, 0) });
            p.LocationsData!.Locations![loc] = l;
        }
        return p;
    }
}
