/*
 * Checks that sprite names used in the JSON definitions can be found in the sprite library, and
 * that an unknown name is reported once. SpriteFields walks a definition and yields its image
 * names, which the first test passes to Get while the log is captured. The captured warnings,
 * rather than the returned sprites, decide whether a name is missing.
 */
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Game.Tests.Match3.View;

public class SpriteNameTests
{
    private static readonly string[] Folders = { "Stones", "Blocks", "Cells", "Covers", "Decor", "Fences", "Stuff", "Boosters", "Pets" };

    /// <summary>
    /// Recurses through objects and arrays. A string is yielded only as the direct value of a
    /// matching property, so "stateImage": "fence" gives "fence", while a bare string in an array
    /// gives nothing.
    /// </summary>
    private static IEnumerable<string> SpriteFields(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                bool named = p.Name.Contains("image", StringComparison.OrdinalIgnoreCase) || p.Name is "glow" or "shadow";
                if (named && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                else foreach (var n in SpriteFields(p.Value)) yield return n;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var v in e.EnumerateArray())
            foreach (var n in SpriteFields(v)) yield return n;
    }

    [Fact]
    public void Every_sprite_name_of_the_definitions_resolves_or_is_blank_on_purpose()
    {
        var content = ContentStore.Locate();
        var lib = SpriteLibrary.Load(content);
        Assert.True(lib.Count > 100);
        using var log = Log.Capture();
        var root = Path.Combine(content.Root, "resources");
        foreach (var folder in Folders)
        foreach (var file in Directory.GetFiles(Path.Combine(root, folder), "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // The result is dropped because null alone proves nothing: "random" below also returns
            // null, yet must not be logged as missing.
            foreach (var name in SpriteFields(doc.RootElement)) lib.Get(name);
        }
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("no sprite named"));
        Assert.Null(lib.Get("random"));
        Assert.NotNull(lib.Get("acorn"));
    }

    [Fact]
    public void An_unknown_name_still_warns_once()
    {
        var lib = SpriteLibrary.Load(ContentStore.Locate());
        using var log = Log.Capture();
        Assert.Null(lib.Get("no_such_art"));
        // The repeated lookup must still return null but add no second log line.
        Assert.Null(lib.Get("no_such_art"));
        Assert.Single(log.Lines, l => l.Message.Contains("no sprite named 'no_such_art'"));
    }
}
