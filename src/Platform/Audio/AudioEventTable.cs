/*
 * Turns the JSON event table into checked, typed definitions that the audio system looks up by
 * path. Parse reads the bus list first, then hands each event entry to ReadEvent, which in turn
 * uses ReadLayer and the small Try helpers; these supply a default for a missing key and refuse a
 * value of the wrong kind. Faults are contained at the level where they occur: a bad bus is
 * skipped, a bad event is dropped whole, and unreadable JSON gives the shared empty table. The bus
 * of each accepted event is added to Buses, which the audio system relies on when it ties events
 * to buses.
 */
using System.Text.Json;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Audio;

/// <summary>One event of the table: what it plays and how.</summary>
/// <param name="Files">Sound files relative to content/audio/; several are played in turn, one per start.</param>
/// <param name="FadeOutSeconds">Length of the fade when a stop allows fading out; 0 stops at once.</param>
/// <param name="Layers">Files played in step with the main sound, each as loud as a parameter asks.</param>
/// <param name="Parameters">The event's parameters with their starting values.</param>
public sealed record AudioEventDefinition(
    string Path,
    IReadOnlyList<string> Files,
    string Bus,
    float Volume,
    bool Loop,
    bool Is2D,
    float FadeOutSeconds,
    IReadOnlyList<AudioLayerDefinition>? Layers = null,
    IReadOnlyDictionary<string, float>? Parameters = null)
{
    /// <summary>
    /// ReadEvent stores null for an event without layers; the empty list here lets callers loop
    /// without a null test.
    /// </summary>
    public IReadOnlyList<AudioLayerDefinition> LayerList => Layers ?? Array.Empty<AudioLayerDefinition>();

    /// <summary>The parameter's starting value; 0 for a parameter the event does not name.</summary>
    public float DefaultOf(string parameter) => Parameters != null && Parameters.TryGetValue(parameter, out float v) ? v : 0f;
}

/// <summary>
/// A layer of a layered event: full volume while <see cref="Parameter"/> lies in
/// [<see cref="Min"/>, <see cref="Max"/>], falling to silence over <see cref="Fade"/> units outside.
/// </summary>
public sealed record AudioLayerDefinition(string File, string Parameter, float Min, float Max, float Fade)
{
    /// <summary>
    /// With Min 3, Max 10 and Fade 2, a value of 2 lies 1 outside and gives 0.5, while 13 lies 3
    /// outside and is clamped from -0.5 to 0.
    /// </summary>
    public float Weight(float value)
    {
        if (value >= Min && value <= Max) return 1f;
        // A fade of 0 makes a hard edge, and leaving here keeps the division below from dividing
        // by zero.
        if (Fade <= 0f) return 0f;
        float distance = value < Min ? Min - value : value - Max;
        return Math.Clamp(1f - distance / Fade, 0f, 1f);
    }
}

/// <summary>
/// The event table, read from JSON:
/// <code>
/// { "buses": ["bus:/Music"],
///   "events": { "event:/Music/Meta_Music": { "files": ["music/meta.ogg"], "bus": "bus:/Music",
///               "volume": 0.8, "loop": true, "2d": true, "fadeOut": 1.0,
///               "parameters": { "Progress": 0 },
///               "layers": [ { "file": "music/meta_drums.wav", "parameter": "Progress", "min": 3, "max": 10, "fade": 2 } ] } } }
/// </code>
/// A broken table is logged and read as empty; a broken event is logged and left out.
/// </summary>
public sealed class AudioEventTable
{
    /// <summary>
    /// Serves both as the path of the master bus and as the prefix that IsBusPath asks of a bus
    /// path.
    /// </summary>
    public const string MasterBus = "bus:/";
    public const string EventPrefix = "event:/";

    private readonly Dictionary<string, AudioEventDefinition> _events;

    /// <summary>
    /// Keeps the given collections without copying them, so the caller must not change them
    /// afterwards.
    /// </summary>
    private AudioEventTable(Dictionary<string, AudioEventDefinition> events, IReadOnlyList<string> buses)
    {
        _events = events;
        Buses = buses;
    }

    public static AudioEventTable Empty { get; } = new(new Dictionary<string, AudioEventDefinition>(), Array.Empty<string>());

    public IReadOnlyDictionary<string, AudioEventDefinition> Events => _events;

    /// <summary>Bus paths the table names, in first-mention order ("buses" first, then those of the events).</summary>
    public IReadOnlyList<string> Buses { get; }

    public int Count => _events.Count;

    /// <summary>
    /// When the answer is false the definition is null, although its type does not say so.
    /// </summary>
    public bool TryGet(string path, out AudioEventDefinition definition) => _events.TryGetValue(path, out definition!);

    /// <summary>
    /// Malformed JSON is logged and not thrown, so the caller gets a usable table either way. The
    /// source text appears just in the log messages.
    /// </summary>
    public static AudioEventTable Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            // Lets hand-edited tables contain comments and a comma after the last item.
            document = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            Log.Error($"[Audio] cannot read event table {source}: {e.Message}");
            return Empty;
        }

        // The document may be disposed at the end because GetString and the number readers hand
        // out values of their own; no JsonElement is kept in the table.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so the kind is tested before a key
            // is looked up; ReadEvent and ReadLayer do the same.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"[Audio] cannot read event table {source}: the top level is not an object");
                return Empty;
            }

            var buses = new List<string>();
            // The list is optional. If it has the wrong kind, that is logged and the events are
            // still read.
            if (root.TryGetProperty("buses", out var busList))
            {
                if (busList.ValueKind != JsonValueKind.Array)
                    Log.Error($"[Audio] event table {source}: \"buses\" is not a list");
                else
                {
                    foreach (var bus in busList.EnumerateArray())
                    {
                        if (bus.ValueKind == JsonValueKind.String && IsBusPath(bus.GetString()!)) AddOnce(buses, bus.GetString()!);
                        else Log.Error($"[Audio] event table {source}: bus {bus} is not a \"bus:/...\" path");
                    }
                }
            }

            // Ordinal comparison makes event paths case-sensitive.
            var events = new Dictionary<string, AudioEventDefinition>(StringComparer.Ordinal);
            if (root.TryGetProperty("events", out var eventMap))
            {
                if (eventMap.ValueKind != JsonValueKind.Object)
                    Log.Error($"[Audio] event table {source}: \"events\" is not an object");
                else
                {
                    foreach (var entry in eventMap.EnumerateObject())
                    {
                        var definition = ReadEvent(entry, source);
                        if (definition == null) continue;
                        // JsonDocument keeps repeated property names, so one path can turn up
                        // twice in the loop. TryAdd refuses the second definition.
                        if (!events.TryAdd(definition.Path, definition))
                        {
                            Log.Error($"[Audio] event table {source}: {definition.Path} is listed twice; the first is kept");
                            continue;
                        }
                        // Comes after the checks above, so a dropped event adds no bus, and an
                        // accepted one has its bus in the list even if "buses" does not name it.
                        AddOnce(buses, definition.Bus);
                    }
                }
            }
            return new AudioEventTable(events, buses);
        }
    }

    /// <summary>
    /// Checks one entry step by step and stops at the first fault, logging it and answering null;
    /// further faults in the same entry show up after that one is mended.
    /// </summary>
    private static AudioEventDefinition? ReadEvent(JsonProperty entry, string source)
    {
        string path = entry.Name;
        string Fault(string what) => $"[Audio] event table {source}: {path}: {what}; the event is left out";

        // The bare prefix "event:/" is refused too, as it names no event.
        if (!path.StartsWith(EventPrefix, StringComparison.Ordinal) || path.Length == EventPrefix.Length)
        {
            Log.Error(Fault("the name is not an \"event:/...\" path"));
            return null;
        }
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error(Fault("the entry is not an object"));
            return null;
        }

        // A missing or empty "files" is accepted and gives an event without a main sound.
        var files = new List<string>();
        if (e.TryGetProperty("files", out var fileList))
        {
            if (fileList.ValueKind != JsonValueKind.Array)
            {
                Log.Error(Fault("\"files\" is not a list"));
                return null;
            }
            foreach (var file in fileList.EnumerateArray())
            {
                // One bad file name drops the whole event, so the files played in turn are either
                // complete or absent.
                if (file.ValueKind != JsonValueKind.String || !IsSafeRelativePath(file.GetString()!))
                {
                    Log.Error(Fault($"the file {file} is not a plain path inside content/audio/"));
                    return null;
                }
                files.Add(file.GetString()!);
            }
        }

        // An event that names no bus plays on the master bus.
        string bus = MasterBus;
        if (e.TryGetProperty("bus", out var busValue))
        {
            if (busValue.ValueKind != JsonValueKind.String || !IsBusPath(busValue.GetString()!))
            {
                Log.Error(Fault("\"bus\" is not a \"bus:/...\" path"));
                return null;
            }
            bus = busValue.GetString()!;
        }

        // Defaults are full volume and no fade. There is no upper limit, so a volume of 1.5
        // passes.
        if (!TryNumber(e, "volume", 1f, out float volume) || !TryNumber(e, "fadeOut", 0f, out float fadeOut))
        {
            Log.Error(Fault("\"volume\" and \"fadeOut\" must be numbers of 0 or more"));
            return null;
        }
        if (!TryBool(e, "loop", false, out bool loop) || !TryBool(e, "2d", true, out bool is2D))
        {
            Log.Error(Fault("\"loop\" and \"2d\" must be true or false"));
            return null;
        }
        var parameters = new Dictionary<string, float>(StringComparer.Ordinal);
        if (e.TryGetProperty("parameters", out var parameterMap))
        {
            if (parameterMap.ValueKind != JsonValueKind.Object)
            {
                Log.Error(Fault("\"parameters\" is not an object"));
                return null;
            }
            foreach (var p in parameterMap.EnumerateObject())
            {
                // A number too large for a float can be read as infinity, hence the finite test
                // after a successful read.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float start) || !float.IsFinite(start))
                {
                    Log.Error(Fault($"parameter {p.Name} has no number"));
                    return null;
                }
                // A parameter listed twice keeps its last value, unlike an event path, which keeps
                // its first definition.
                parameters[p.Name] = start;
            }
        }

        var layers = new List<AudioLayerDefinition>();
        if (e.TryGetProperty("layers", out var layerList))
        {
            if (layerList.ValueKind != JsonValueKind.Array)
            {
                Log.Error(Fault("\"layers\" is not a list"));
                return null;
            }
            foreach (var layer in layerList.EnumerateArray())
            {
                var read = ReadLayer(layer);
                if (read == null)
                {
                    Log.Error(Fault($"the layer {layer} needs a plain \"file\", a \"parameter\" and numbers \"min\" <= \"max\", \"fade\" >= 0"));
                    return null;
                }
                layers.Add(read);
            }
        }
        // Empty collections are passed as null; LayerList and DefaultOf turn that back into an
        // empty list and 0.
        return new AudioEventDefinition(path, files, bus, volume, loop, is2D, fadeOut,
            layers.Count > 0 ? layers : null, parameters.Count > 0 ? parameters : null);
    }

    /// <summary>
    /// Answers null for any fault without logging; ReadEvent writes the message, as it knows the
    /// event's path.
    /// </summary>
    private static AudioLayerDefinition? ReadLayer(JsonElement layer)
    {
        if (layer.ValueKind != JsonValueKind.Object) return null;
        if (!layer.TryGetProperty("file", out var file) || file.ValueKind != JsonValueKind.String
            || !IsSafeRelativePath(file.GetString()!)) return null;
        if (!layer.TryGetProperty("parameter", out var parameter) || parameter.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(parameter.GetString())) return null;
        // A missing bound is open: with "min" 3 and no "max" the layer is at full volume from 3
        // upwards. Equal bounds are allowed and make a single full-volume point.
        if (!TryAnyNumber(layer, "min", float.NegativeInfinity, out float min) || !TryAnyNumber(layer, "max", float.PositiveInfinity, out float max)
            || !TryNumber(layer, "fade", 0f, out float fade) || min > max) return null;
        return new AudioLayerDefinition(file.GetString()!, parameter.GetString()!, min, max, fade);
    }

    /// <summary>
    /// A missing key succeeds with the fallback, which may be infinite; the finite test applies to
    /// numbers from the file. After a false answer the value must not be used.
    /// </summary>
    private static bool TryAnyNumber(JsonElement e, string name, float fallback, out float value)
    {
        value = fallback;
        if (!e.TryGetProperty(name, out var v)) return true;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>
    /// Like TryAnyNumber, but a number from the file must also be 0 or more.
    /// </summary>
    private static bool TryNumber(JsonElement e, string name, float fallback, out float value)
    {
        value = fallback;
        if (!e.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out value)) return false;
        return float.IsFinite(value) && value >= 0f;
    }

    private static bool TryBool(JsonElement e, string name, bool fallback, out bool value)
    {
        value = fallback;
        if (!e.TryGetProperty(name, out var v)) return true;
        // JSON true and false are two separate kinds. Testing for both first matters because
        // GetBoolean throws on any other kind, such as a quoted "true".
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    }

    private static bool IsBusPath(string path) => path.StartsWith(MasterBus, StringComparison.Ordinal);

    /// <summary>A forward-slash path that stays inside its folder: not rooted, no "..", no backslash.</summary>
    internal static bool IsSafeRelativePath(string path)
    {
        // Refusing the colon also rules out drive paths such as C:/x.ogg.
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return false;
        if (path.StartsWith('/')) return false;
        foreach (var segment in path.Split('/'))
        {
            // Split gives an empty segment for a doubled or trailing slash, so "music//a.ogg" and
            // "music/" are refused, while "music/meta.ogg" passes.
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>
    /// Searches the list instead of using a set, which keeps the order of first mention.
    /// </summary>
    private static void AddOnce(List<string> list, string value)
    {
        if (!list.Contains(value)) list.Add(value);
    }
}
