/*
 * Gives a test a throwaway content folder in which the only levels are those it draws as text. The
 * constructor copies the game's resources and settings under the temp path, leaves LevelsJson
 * empty and opens a store on the copy. Level turns rows of characters into the game's level JSON,
 * and Session builds a seeded game over the same store. A test writes its levels, takes a session,
 * inits the board by level name, and disposes the content at the end so that the folder is
 * removed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Platform.Signals;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>
/// A content folder of its own for one test: the game's definitions and settings, plus level
/// files drawn as text (rows top to bottom; '#' hole, '.' empty cell, r g b y p o stones,
/// '?' a random stone). Deleted on dispose.
/// </summary>
public sealed class LevelContent : IDisposable
{
    public string Root { get; }
    public ContentStore Store { get; }

    /// <summary>
    /// A character missing from this table, such as '.', gives a normal cell with no stone entry.
    /// </summary>
    private static readonly Dictionary<char, string> StoneNames = new()
    {
        ['r'] = "red", ['g'] = "green", ['b'] = "blue", ['y'] = "yellow", ['p'] = "purple", ['o'] = "orange", ['?'] = "random",
    };

    public LevelContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "brindle-rules-" + Guid.NewGuid().ToString("N"));
        var source = ContentStore.Locate().Root;
        foreach (var dir in Directory.GetDirectories(Path.Combine(source, "resources")))
        {
            // The game's own levels stay out, so a test's level names cannot clash with them; the
            // empty folder made below is still needed by Level, which writes into it.
            if (Path.GetFileName(dir) == "LevelsJson") continue;
            Copy(dir, Path.Combine(Root, "resources", Path.GetFileName(dir)));
        }
        Copy(Path.Combine(source, "settings"), Path.Combine(Root, "settings"));
        Directory.CreateDirectory(Path.Combine(Root, "resources", "LevelsJson"));
        Store = new ContentStore(Root);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Writes a level; emitters sit on the top row when weights are given.</summary>
    public void Level(string name, string[] rows, int maxStep = 20, (string Name, int Count)[]? goals = null,
        (string Name, int Chance)[]? emitter = null, int rndSeed = 0, int reward = 10, Action<JsonObject>? extra = null)
    {
        // The first row sets the width; a shorter row further down would fail with an index error.
        int h = rows.Length, w = rows[0].Length;
        var cells = new JsonArray();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                // Cells are stored column by column from the bottom up, while rows are drawn from
                // the top, so cell (x, y) is entry x * h + y. With three rows, (4, 2) is entry 14
                // and comes from rows[0][4].
                char ch = rows[h - 1 - y][x];
                var cell = new JsonObject();
                if (ch != '#')
                {
                    cell["cellDataSO"] = "normal";
                    if (StoneNames.TryGetValue(ch, out var stone)) cell["stoneDataSO"] = stone;
                    if (emitter != null && y == h - 1) cell["emitterDataSO"] = "emitter";
                }
                cells.Add(cell);
            }
        var level = new JsonObject
        {
            ["name"] = name, ["visualName"] = name, ["width"] = w, ["height"] = h, ["rndSeed"] = rndSeed,
            ["cells"] = cells, ["reward"] = reward, ["rewardFood"] = 5, ["maxStep"] = maxStep,
            ["collectList"] = new JsonArray((goals ?? Array.Empty<(string, int)>())
                .Select(g => (JsonNode)new JsonObject { ["baseDataSO"] = g.Name, ["count"] = g.Count }).ToArray()),
            ["emitterSettings"] = new JsonArray((emitter ?? Array.Empty<(string, int)>())
                .Select(e => (JsonNode)new JsonObject { ["stoneDataSO"] = e.Name, ["chance"] = e.Chance, ["count"] = 0 }).ToArray()),
        };
        // Runs on the finished object just before it is written, so a test can replace cells by
        // index or add fields such as chain links.
        extra?.Invoke(level);
        File.WriteAllText(Path.Combine(Root, "resources", "LevelsJson", name + ".json"), level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>A session over this content with its own random stream and a bus that counts what is fired.</summary>
    public M3Session Session(int seed = 1, SignalBus? bus = null)
    {
        var session = new M3Session(new Data.LevelAllData(Store), new GameRandom(seed), signals: bus);
        // One seed feeds both the random stream and the board's override, so sessions with equal
        // seeds start alike.
        session.Board.SeedOverride = seed;
        return session;
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
