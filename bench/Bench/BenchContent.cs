using System.Text.Json.Nodes;
using Brindle.Platform.Content;

namespace Brindle.Bench;

/// <summary>
/// The game's content with a few benchmark levels added, in a temporary folder that links
/// everything else: a 12 x 9 widening of the first sample level, a plain 6-colour 9 x 9 board and
/// plain boards of the sizes in <see cref="Sizes"/>.
/// </summary>
internal static class BenchContent
{
    public const string WideLevel = "bench-12x9";
    public const string PlainLevel = "bench-plain6";

    /// <summary>The plain boards written for the board-size runs: width, height, colours.</summary>
    public static readonly (int W, int H, int K)[] Sizes =
        { (9, 9, 6), (12, 9, 6), (12, 10, 6), (12, 12, 6), (16, 16, 6), (24, 24, 6), (9, 9, 5), (24, 24, 5) };

    /// <summary>The level name of a generated plain board of w x h cells with k colours.</summary>
    public static string PlainBoard(int w, int h, int k) => $"bench-plain-{w}x{h}-{k}";

    private static readonly string[] Colours = { "red", "green", "blue", "yellow", "purple", "orange" };

    private static readonly object Gate = new();

    public static ContentStore Create()
    {
        var content = ContentStore.Locate();
        // One folder per content tree, so that benchmarks of two checkouts can run side by side.
        string tag = ((uint)StableHash(Path.GetFullPath(content.Root))).ToString("x8");
        string root = Path.Combine(Path.GetTempPath(), "brindle-bench-content-" + tag);
        string levels = Path.Combine(root, "resources", "LevelsJson");
        lock (Gate)
        {
            Directory.CreateDirectory(levels);
            foreach (var dir in Directory.GetDirectories(content.Root))
            {
                string name = Path.GetFileName(dir);
                if (name == "resources") continue;
                string link = Path.Combine(root, name);
                if (!Directory.Exists(link)) Directory.CreateSymbolicLink(link, dir);
            }
            foreach (var dir in Directory.GetDirectories(Path.Combine(content.Root, "resources")))
            {
                string name = Path.GetFileName(dir);
                string link = Path.Combine(root, "resources", name);
                if (name != "LevelsJson" && !Directory.Exists(link)) Directory.CreateSymbolicLink(link, dir);
            }
            string source = Path.Combine(content.Root, "resources", "LevelsJson", "q-m3-1.json");
            File.WriteAllText(Path.Combine(levels, WideLevel + ".json"), Wide(File.ReadAllText(source)));
            File.WriteAllText(Path.Combine(levels, PlainLevel + ".json"), Plain(File.ReadAllText(source)));
            foreach (var (w, h, k) in Sizes)
                File.WriteAllText(Path.Combine(levels, PlainBoard(w, h, k) + ".json"), Generated(File.ReadAllText(source), w, h, k));
        }
        return new ContentStore(root);
    }

    private static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h;
        }
    }

    // The first sample level with its first column repeated up to 12 columns, emitter included.
    private static string Wide(string text)
    {
        var json = JsonNode.Parse(text)!;
        int h = (int)json["height"]!, w = (int)json["width"]!;
        var cells = json["cells"]!.AsArray();
        for (int x = w; x < 12; x++)
            for (int y = 0; y < h; y++) cells.Add(cells[y]!.DeepClone());
        json["width"] = 12;
        json["name"] = WideLevel;
        return json.ToJsonString();
    }

    // Plain 9 x 9 cells with an emitter on the top row, six colours of equal weight, goals that never end.
    private static string Plain(string text)
    {
        var json = JsonNode.Parse(text)!.AsObject();
        json["name"] = PlainLevel;
        json.Remove("dialogDataSO");
        json["maxStep"] = 0;
        var emitters = new JsonArray();
        foreach (var colour in new[] { "red", "green", "blue", "yellow", "purple", "orange" })
            emitters.Add(new JsonObject { ["stoneDataSO"] = colour, ["chance"] = 20, ["count"] = 0 });
        json["emitterSettings"] = emitters;
        json["collectList"] = new JsonArray(new JsonObject { ["baseDataSO"] = "red", ["count"] = 1_000_000 });
        return json.ToJsonString();
    }

    // A plain board of w x h cells (random stones, an emitter on each column's top cell), k colours
    // of equal weight, no move limit, goals that never end.
    private static string Generated(string text, int w, int h, int k)
    {
        var json = JsonNode.Parse(Plain(text))!.AsObject();
        json["name"] = PlainBoard(w, h, k);
        json["width"] = w;
        json["height"] = h;
        var cells = new JsonArray();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var cell = new JsonObject { ["cellDataSO"] = "normal", ["stoneDataSO"] = "random" };
                if (y == h - 1) cell["emitterDataSO"] = "emitter";
                cells.Add(cell);
            }
        json["cells"] = cells;
        var emitters = new JsonArray();
        foreach (var colour in Colours.Take(k))
            emitters.Add(new JsonObject { ["stoneDataSO"] = colour, ["chance"] = 20, ["count"] = 0 });
        json["emitterSettings"] = emitters;
        return json.ToJsonString();
    }
}
