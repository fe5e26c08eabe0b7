/*
 * Copies the shipped resources and settings folders to a temporary root, changes one value in a
 * level file there and loads the level through a store on that root, so the shipped files stay as
 * they are. The main theory takes its rows from Cases and checks three stages in order: the log of
 * the load, the findings of LevelValidator, and a run by LevelRunnerCore. The other two theories
 * cover a null entry, which makes the load fail, and a definition with an unknown value, which
 * still loads with a warning. The shared state is _root: files must be written there before a
 * store reads them, and Dispose removes it.
 */
using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Tools.LevelRunner;
using Data;

namespace Brindle.Game.Tests.Match3.State;

/// <summary>
/// A shipped level changed in one value: the load warns with file, entry and field and the level
/// still plays to its end; only an empty totem or platform entry is refused.
/// </summary>
public sealed class LevelValueCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row gets its own
    /// folder and cannot see another row's change. The folder itself only appears once a test
    /// writes to it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-levelcheck-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that failed before writing anything still ends with its own error. A file still in use
        // leaves the folder behind instead of failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The change receives the parsed root object and edits it in place; the result is written back
    /// before the store is created, so the store finds the changed level only. A wrong level id
    /// fails here, at ReadAllText, and not in the code under test.
    /// </summary>
    private ContentStore Content(string level, Action<JsonObject> change)
    {
        var repo = ContentStore.Locate();
        foreach (string folder in new[] { "resources", "settings" })
            foreach (string file in Directory.GetFiles(Path.Combine(repo.Root, folder), "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(_root, Path.GetRelativePath(repo.Root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // File.Copy without the overwrite flag throws when the target exists, so Content
                // can run only once per test instance.
                File.Copy(file, target);
            }
        string path = Path.Combine(_root, "resources", "LevelsJson", level + ".json");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(json);
        File.WriteAllText(path, json.ToJsonString());
        return new ContentStore(_root);
    }

    /// <summary>
    /// The outer totemSettings is an array whose entries each hold an object of the same name. The
    /// live node is returned, so assigning to it changes the document; the expected messages
    /// shorten the path to totemSettings[0].
    /// </summary>
    private static JsonObject Totem(JsonObject l) => l["totemSettings"]![0]!["totemSettings"]!.AsObject();
    /// <summary>
    /// A JsonNode can have only one parent, so each call must build a new object.
    /// </summary>
    private static JsonObject Pos(int x, int y) => new() { ["m_X"] = x, ["m_Y"] = y };

    // The cell at (x, y) of the file becomes a hole.
    private static void Hole(JsonObject l, int x, int y) => l["cells"]![x * (int)l["height"]! + y] = new JsonObject();

    /// <summary>
    /// Entries that are null or not objects are skipped. Removing a key from a cell does not alter
    /// the array being walked, so the loop stays valid.
    /// </summary>
    private static void EachCell(JsonObject l, Action<JsonObject> change)
    {
        foreach (var c in l["cells"]!.AsArray()) if (c is JsonObject o) change(o);
    }

    /// <summary>
    /// Each row holds a name, a level id, the edit and a text that must occur both in the load
    /// warning and in a validator finding. Some numbers in the texts come from the shipped level
    /// and not from the edit: in "3 locusts to catch, 2 placed on cells" the edit sets only the 3.
    /// Changing a shipped level can therefore break its rows.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>, string> Cases => new()
    {
        { "totem life", "q-m3-21", l => Totem(l)["life"] = -1, "totemSettings[0].life is -1" },
        { "totem hits", "q-m3-21", l => Totem(l)["hitPerOneLife"] = -2, "totemSettings[0].hitPerOneLife is -2" },
        { "totem stones", "q-m3-21", l => Totem(l)["numStone"] = -1, "totemSettings[0].numStone is -1" },
        { "totem work", "q-m3-21", l => Totem(l)["delayTotemWork"] = -1, "totemSettings[0].delayTotemWork is -1" },
        { "totem wake-up", "q-m3-21", l => Totem(l)["delayTotemWakeup"] = -5, "totemSettings[0].delayTotemWakeup is -5" },
        { "totem altPos", "q-m3-21", l => Totem(l)["altPos"]![1] = Pos(40, 2), "totemSettings[0].altPos[1]" },
        { "totem on a hole", "q-m3-21", l => Hole(l, 1, 4), "totemSettings[0].pos (1, 4) is a hole" },
        { "locust on a hole", "q-m3-23", l => Hole(l, 2, 6), "stuffSettings[0].pos (2, 6): a locust on a hole" },
        { "frog count", "q-m3-24", l => l["frogMaxCount"] = -1, "frogMaxCount is -1" },
        { "frog creation", "q-m3-24", l => l["frogDelayInCreation"] = -1, "frogDelayInCreation is -1" },
        { "frog motion", "q-m3-24", l => l["frogDelayBeforeMotion"] = -3, "frogDelayBeforeMotion is -3" },
        { "frog number", "q-m3-24", l => l["frogNumberToBeCreated"] = -1, "frogNumberToBeCreated is -1" },
        { "platform speed", "q-m3-25", l => l["movingPlatformSettings"]![0]!["speed"] = -1, "movingPlatformSettings[0].speed is -1" },
        { "platform start", "q-m3-25", l => l["movingPlatformSettings"]![0]!["delayStart"] = -1, "movingPlatformSettings[0].delayStart is -1" },
        { "platform move", "q-m3-25", l => l["movingPlatformSettings"]![0]!["delayMove"] = -1, "movingPlatformSettings[0].delayMove is -1" },
        { "platform turns", "q-m3-25", l => l["movingPlatformSettings"]![0]!["delayMoveOnTurns"] = -2, "movingPlatformSettings[0].delayMoveOnTurns is -2" },
        // levels that cannot be won
        { "raccoon without a start", "q-m3-22", l => EachCell(l, c => { if ((string?)c["decorDataSO"] == "trail-end") c.Remove("decorDataSO"); }), "a raccoon goal, but the trail has no start" },
        { "raccoon without a finish", "q-m3-22", l => EachCell(l, c => c.Remove("stuffDataSO")), "a raccoon goal, but the trail has no finish" },
        { "locusts short", "q-m3-23", l => l["collectList"]![0]!["count"] = 3, "collectList[0]: 3 locusts to catch, 2 placed on cells" },
        { "totems that never come back", "q-m3-21", l =>
            {
                // All totems are changed because the message says that none comes back: a wake-up
                // delay of 0 together with canDie gives that state. The goal of 9 then exceeds the
                // 3 totems placed.
                foreach (var t in l["totemSettings"]!.AsArray()) { t!["totemSettings"]!["delayTotemWakeup"] = 0; t["totemSettings"]!["canDie"] = true; }
                l["collectList"]![0]!["count"] = 9;
            }, "collectList[0]: 9 from totems, 3 totems on cells and none comes back" },
        { "frog goal without frogs", "q-m3-1", l => l["collectList"]!.AsArray().Add(new JsonObject { ["baseDataSO"] = "frog", ["count"] = 1 }), "collectList[2]: a frog goal, but no frog can appear and none is placed" },
        { "emitters that drop nothing", "q-m3-1", l => { foreach (var e in l["emitterSettings"]!.AsArray()) e!["chance"] = 0; }, "every emitterSettings entry has chance 0" },
        { "no emitter", "q-m3-1", l => EachCell(l, c => c.Remove("emitterDataSO")), "no emitter to drop more" },
        // warnings only
        { "teleport exit on a hole", "q-m3-7", l => Hole(l, 0, 3), "teleportSettings[0].outPos (0, 3) is a hole" },
        { "chain back to itself", "q-m3-1", l => l["subPrevLevel"] = "q-m3-1", "subPrevLevel names the level itself" },
    };

    /// <summary>
    /// The record loaded here goes on to LevelValidator, while the runner gets only the store and
    /// the level id. CanLoad must hold for every row, so a finding marked as a fault does not keep
    /// a level from being played.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrong_value_is_named_at_load_and_the_level_still_plays(string name, string level, Action<JsonObject> change, string said)
    {
        var content = Content(level, change);
        var record = new LevelDataValueObject(level, new LevelAllData(content));
        using (var log = Log.Capture())
        {
            // The assertions stand inside the capture and ahead of validation and play, so the
            // warning has to come from the load itself.
            Assert.True(record.LoadFromJson(), name);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"[Levels] LevelsJson/{level}.json: ") && l.Message.Contains(said));
        }
        // These strings must equal the row names in Cases. For "chain back to itself" the finding
        // must have Fault false, for "totem life" true; renaming one of the two rows only there
        // would flip the expectation.
        bool warnOnly = name is "teleport exit on a hole" or "chain back to itself";
        Assert.Contains(LevelValidator.Check(record), i => i.Message.Contains(said) && i.Fault == !warnOnly);
        // It plays to a win, a loss or the bot's move limit: no fault, no hang.
        var core = new LevelRunnerCore(content);
        Assert.True(core.CanLoad(level, out string reason), name + ": " + reason);
        Assert.NotNull(core.Play(level, 3, BotKind.Hint).Result);
    }

    /// <summary>
    /// Here the whole message is compared, unlike the Contains checks above, so any change of
    /// wording breaks these rows.
    /// </summary>
    [Theory]
    [InlineData("q-m3-21", "totemSettings", "\"totemSettings\"[0] is empty")]
    [InlineData("q-m3-25", "movingPlatformSettings", "\"movingPlatformSettings\"[0] is empty")]
    public void An_empty_totem_or_platform_entry_is_refused_with_its_field(string level, string field, string said)
    {
        // Assigning null stores a JSON null and keeps the array's length, so the entry is still
        // present at index 0 and can be reported by that index.
        var content = Content(level, l => l[field]![0] = null);
        using var log = Log.Capture();
        Assert.False(new LevelDataValueObject(level, new LevelAllData(content)).LoadFromJson());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == $"[Levels] LevelsJson/{level}.json: {said}");
    }

    /// <summary>
    /// The value is JSON text, so 99 and 42 arrive as numbers and "Sideways" as a string; both
    /// forms must lead to the same kind of warning. Only the one definition file is written to
    /// _root, without the full copy made by Content.
    /// </summary>
    [Theory]
    [InlineData("Pets/Badger", "mainAbility", "99")]
    [InlineData("Boosters/IGB_Hammer", "actionType", "42")]
    [InlineData("Boosters/IGB_Hammer", "type", "\"Sideways\"")]
    public void An_unknown_pet_ability_or_booster_action_or_type_is_named_with_its_file_and_field(string definition, string field, string value)
    {
        var repo = ContentStore.Locate();
        string file = Path.Combine(_root, "resources", definition + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(repo.Root, "resources", definition + ".json")))!.AsObject();
        json[field] = JsonNode.Parse(value);
        File.WriteAllText(file, json.ToJsonString());
        using var log = Log.Capture();
        var def = new LevelAllData(new ContentStore(_root)).Load(definition);
        // An unknown value does not cost the definition: Load still returns an object, and the
        // warning is the only sign.
        Assert.NotNull(def);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"[Content] {definition}: \"{field}\"") && l.Message.Contains("not a value of"));
    }
}
