using System.Numerics;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using BrindleRect = Brindle.Platform.Core.Rect;

/// <summary>
/// Board sprites by name from the art atlas ("art/atlas.png" with "art/atlas.json"), so the whole
/// board draws from one texture. Element definitions may name a sprite by its atlas key
/// ("stones/red") or by a flat name ("stone_red"); an unknown name gives no sprite (the layer
/// stays empty) and one warning.
/// </summary>
public sealed class SpriteLibrary
{
    public const string AtlasTexture = "art/atlas.png";
    public const string AtlasIndex = "art/atlas.json";

    /// <summary>Element definitions' sprite names that differ from the atlas keys.</summary>
    public const string AliasResource = "BoardSprites/aliases";

    private readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);

    /// <summary>A 128 px cell sprite spans one cell pitch.</summary>
    public const float PixelsPerUnit = 128f / BoardVisualLayer.CellPitch;

    private readonly Dictionary<string, Sprite> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _resolved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public int Count => _byKey.Count;

    public static SpriteLibrary Empty() => new();

    /// <summary>Reads the atlas index; a missing or broken index gives an empty library and a log line.</summary>
    public static SpriteLibrary Load(ContentStore content)
    {
        var lib = new SpriteLibrary();
        string? json = content.ReadText(AtlasIndex);
        if (json == null)
        {
            Log.Warning($"[Board] no sprite atlas at {AtlasIndex}; the board is drawn without art");
            return lib;
        }
        try { lib.AddIndex(json); }
        catch (JsonException e) { Log.Error($"[Board] sprite atlas {AtlasIndex} is unreadable: {e.Message}"); }
        string? aliases = content.LoadTextResource(AliasResource);
        if (aliases != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(aliases);
                foreach (var a in doc.RootElement.EnumerateObject())
                    if (a.Value.ValueKind == JsonValueKind.String) lib._aliases[a.Name] = a.Value.GetString()!;
            }
            catch (JsonException e) { Log.Error($"[Board] sprite names {AliasResource} are unreadable: {e.Message}"); }
        }
        return lib;
    }

    public void AddIndex(string json)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object) continue;
            float x = Num(e, "x"), y = Num(e, "y"), w = Num(e, "w"), h = Num(e, "h");
            if (w <= 0 || h <= 0) continue;
            float px = e.TryGetProperty("pivotX", out var pxv) ? pxv.GetSingle() : 0.5f;
            float py = e.TryGetProperty("pivotY", out var pyv) ? pyv.GetSingle() : 0.5f;
            Add(entry.Name, new Sprite(AtlasTexture, new BrindleRect(x, y, w, h), PixelsPerUnit) { Pivot = new Vector2(px, 1f - py) });
        }
    }

    private static float Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    public void Add(string key, Sprite sprite)
    {
        _byKey[key] = sprite;
        _resolved.Clear();
    }

    /// <summary>The sprite of a name, or null (empty names are no sprite without a warning).</summary>
    public Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_resolved.TryGetValue(name, out var hit)) return hit;
        var found = Resolve(name);
        _resolved[name] = found;
        // An alias to "" marks a name that is drawn as nothing on purpose (no art yet, or never shown).
        if (found == null && _byKey.Count > 0 && !IsBlank(name) && _warned.Add(name)) Log.Warning($"[Board] no sprite named '{name}'");
        return found;
    }

    private bool IsBlank(string name) => _aliases.TryGetValue(name, out var a) && a.Length == 0;

    private Sprite? Resolve(string name)
    {
        if (_byKey.TryGetValue(name, out var s)) return s;
        if (_aliases.TryGetValue(name, out var alias) && _byKey.TryGetValue(alias, out s)) return s;
        // "stone_red" -> "stones/red", "block_ice_1" -> "blocks/ice_1".
        int cut = name.IndexOf('_');
        if (cut > 0)
        {
            string group = name[..cut], rest = name[(cut + 1)..];
            if (_byKey.TryGetValue(group + "s/" + rest, out s)) return s;
            if (_byKey.TryGetValue(group + "/" + rest, out s)) return s;
        }
        // A bare name that is unique across groups.
        Sprite? only = null;
        foreach (var pair in _byKey)
        {
            int slash = pair.Key.IndexOf('/');
            if (slash < 0 || !pair.Key.AsSpan(slash + 1).SequenceEqual(name)) continue;
            if (only != null) return null;
            only = pair.Value;
        }
        return only;
    }
}
