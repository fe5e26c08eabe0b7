using System.Text.Json.Nodes;
using Brindle.Platform.Content;

namespace Brindle.Bench;

/// <summary>
/// The game's content with a few benchmark levels added, in a temporary folder that links
/// everything else: a 12 x 9 widening of the first sample level and a plain 6-colour 9 x 9 board.
/// </summary>
internal static class BenchContent
{
    public const string WideLevel = "bench-12x9";
    public const string PlainLevel = "bench-plain6";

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
}
