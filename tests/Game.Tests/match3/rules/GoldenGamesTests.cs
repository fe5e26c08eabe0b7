using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Tools.LevelRunner;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// Every listed level, several seeds, both bots, played through the level runner and compared
/// with games recorded before the rules were tuned for speed: any change in a random draw, a
/// fall or a figure shows up as a different board, result or move list. The games of a level
/// are in golden-games/LEVEL.json; a played game with no record, or a record nothing plays
/// (a game or a whole file), fails.
/// Set BRINDLE_WRITE_GOLDEN=1 to record the files again after an intended change of the rules.
/// </summary>
public class GoldenGamesTests
{
    private const int Seeds = 4;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelsConfig.Load(ContentStore.Locate()).levelDataConfig.level) data.Add(level);
        return data;
    }

    // The runner's own line, less what names the game, changes from run to run or repeats the moves.
    private static JsonObject Record(GameReport r)
    {
        var line = LevelRunnerCore.ToJsonObject(r);
        foreach (var key in new[] { "level", "seed", "ms", "refused", "pet", "boosters" }) line.Remove(key);
        // Games without a booster or a pet spend no aid; their records stay as they were.
        if (r.AidsUsed == 0) line.Remove("aids");
        return line;
    }

    private static JsonObject PlayAll(LevelRunnerCore core, string level)
    {
        var games = new JsonObject();
        foreach (var bot in new[] { BotKind.Hint, BotKind.Random })
            for (int seed = 1; seed <= Seeds; seed++)
                games[$"{bot}/{seed}"] = Record(core.Play(level, seed, bot));
        // The hint bot with every pre-game booster and a hammer, and with a pet.
        var content = core.Content;
        games["Boosters/1"] = Record(new LevelRunnerCore(content) { Boosters = AllBoosters }.Play(level, 1, BotKind.Hint));
        games["Pet/1"] = Record(new LevelRunnerCore(content) { Pet = "Fox" }.Play(level, 1, BotKind.Hint));
        return games;
    }

    private static readonly string[] AllBoosters = { "PGB_RocketXBomb", "PGB_RainbowBall", "PGB_DoubleKite", "IGB_Hammer" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bot_games_match_the_recorded_games(string level)
    {
        var content = ContentStore.Locate();
        var actual = PlayAll(new LevelRunnerCore(content), level);
        if (Environment.GetEnvironmentVariable("BRINDLE_WRITE_GOLDEN") == "1") GoldenGames.Write(content, level, actual);
        var expected = GoldenGames.Load(content, level);
        Assert.True(expected != null, $"{GoldenGames.FileOf(level)} is missing: no game of {level} is recorded");
        foreach (var (key, game) in expected!)
            Assert.Equal($"{level} {key}: {game!.ToJsonString()}", $"{level} {key}: {actual[key]?.ToJsonString() ?? "not played"}");
        var unrecorded = actual.Select(p => p.Key).Where(k => !expected.ContainsKey(k)).ToList();
        Assert.True(unrecorded.Count == 0, $"{level} played games with no record: {string.Join(", ", unrecorded)}");
    }

    [Fact]
    public void Every_recorded_level_is_listed()
    {
        var content = ContentStore.Locate();
        var listed = LevelsConfig.Load(content).levelDataConfig.level.ToHashSet();
        Assert.NotEmpty(listed);
        var unplayed = GoldenGames.RecordedLevels(content).Where(l => !listed.Contains(l)).ToList();
        Assert.True(unplayed.Count == 0, $"recorded games of levels nothing plays: {string.Join(", ", unplayed)}");
    }
}

/// <summary>The recorded bot games, one file per level in golden-games/.</summary>
public static class GoldenGames
{
    private const string FolderName = "golden-games";

    public static string Folder(ContentStore content) =>
        Path.Combine(Path.GetDirectoryName(content.Root)!, "tests", "Game.Tests", "match3", "rules", FolderName);

    public static string FileOf(string level) => $"{FolderName}/{level}.json";

    /// <summary>The recorded games of a level by key ("Hint/1" ...), or null when it has no file.</summary>
    public static JsonObject? Load(ContentStore content, string level)
    {
        var path = Path.Combine(Folder(content), level + ".json");
        return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : null;
    }

    public static IEnumerable<string> RecordedLevels(ContentStore content) =>
        Directory.EnumerateFiles(Folder(content), "*.json").Select(p => Path.GetFileNameWithoutExtension(p)!).Order(StringComparer.Ordinal);

    public static void Write(ContentStore content, string level, JsonObject games)
    {
        Directory.CreateDirectory(Folder(content));
        File.WriteAllText(Path.Combine(Folder(content), level + ".json"),
            games.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
