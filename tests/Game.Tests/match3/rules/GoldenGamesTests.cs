using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Tools.LevelRunner;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// Every listed level, several seeds, both bots, played through the level runner and compared
/// with games recorded before the rules were tuned for speed: any change in a random draw, a
/// fall or a figure shows up as a different board, result or move list.
/// Set BRINDLE_WRITE_GOLDEN=1 to record the file again after an intended change of the rules.
/// </summary>
public class GoldenGamesTests
{
    private const int Seeds = 4;
    private const string FileName = "golden-games.json";

    private static string GoldenPath(ContentStore content) =>
        Path.Combine(Path.GetDirectoryName(content.Root)!, "tests", "Game.Tests", "match3", "rules", FileName);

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
        var path = GoldenPath(content);
        var golden = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var expected = golden[level]?.AsObject();
        Assert.True(expected != null, $"{FileName} has no games of {level}");
        var actual = PlayAll(new LevelRunnerCore(content), level);
        foreach (var (key, game) in expected!)
            Assert.Equal($"{level} {key}: {game!.ToJsonString()}", $"{level} {key}: {actual[key]?.ToJsonString()}");
    }

    [Fact]
    public void Golden_file_covers_every_listed_level()
    {
        var content = ContentStore.Locate();
        var path = GoldenPath(content);
        var levels = LevelsConfig.Load(content).levelDataConfig.level;
        if (Environment.GetEnvironmentVariable("BRINDLE_WRITE_GOLDEN") == "1")
        {
            var core = new LevelRunnerCore(content);
            var all = new JsonObject();
            foreach (var level in levels) all[level] = PlayAll(core, level);
            File.WriteAllText(path, all.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        var golden = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.NotEmpty(levels);
        foreach (var level in levels)
            Assert.Equal(2 * Seeds + 2, golden[level]?.AsObject().Count ?? 0);
    }
}
