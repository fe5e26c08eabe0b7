/*
 * Turns JSON text into GameObject trees that serve as templates, and keeps each parsed tree for
 * later requests. The synchronous Load methods choose a relative file and go through LoadFile,
 * which tries the cache, then reads the text and hands it to Parse. Parse has BuildNode walk the
 * JSON recursively and resolves references once the whole tree stands. The Async methods queue a
 * TemplateHandle that runs the same synchronous load inside Pump, so a handle completes only if
 * Pump keeps being called.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Templates;

/// <summary>An asynchronous template load; completes at the start of a later frame. Awaitable.</summary>
public sealed class TemplateHandle : INotifyCompletion, IRoutineWait
{
    private Action? _continuations;
    internal int ReadyFrame;
    internal Func<GameObject?> Load = () => null;

    public string Key { get; }
    public bool IsDone { get; private set; }
    bool IRoutineWait.KeepWaiting => !IsDone;
    /// <summary>
    /// Null before completion and also after a failed load; IsDone tells the two apart.
    /// </summary>
    public GameObject? Result { get; private set; }

    /// <summary>Raised once on completion (with a null result when the load failed).</summary>
    public event Action<TemplateHandle>? Completed;

    internal TemplateHandle(string key) => Key = key;

    /// <summary>
    /// Result and IsDone are set before anyone is told, so listeners and awaiting code see a
    /// finished handle. An exception from the load or a listener is logged and does not keep the
    /// continuations from running, so a failed load still ends the wait.
    /// </summary>
    internal void Complete()
    {
        GameObject? result = null;
        try { result = Load(); }
        catch (Exception e) { Log.Error($"[Templates] loading {Key} failed: {e}"); }
        Result = result;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"[Templates] a listener of {Key} failed: {e}"); }
        var c = _continuations;
        _continuations = null;
        c?.Invoke();
    }

    /// <summary>
    /// The handle is its own awaiter: await uses IsCompleted, OnCompleted and GetResult below.
    /// After a failed load GetResult gives null instead of throwing.
    /// </summary>
    public TemplateHandle GetAwaiter() => this;
    public bool IsCompleted => IsDone;
    public GameObject? GetResult() => Result;
    public void OnCompleted(Action continuation)
    {
        if (IsDone) continuation();
        else _continuations += continuation;
    }
}

/// <summary>
/// Loads object templates from JSON: view templates by key from content/addressables/KEY.json,
/// bundle assets from content/bundles/NAME/KEY.json, packaged resources from content/resources/,
/// scenes from content/scenes/NAME.json. The format is described in content/addressables/README.md.
/// A missing template logs a warning and gives null; a malformed one logs an error with the file
/// and position and gives null. Parsed templates are cached; callers instantiate them.
/// </summary>
public sealed class TemplateLoader
{
    private readonly ContentStore _content;
    private readonly ComponentRegistry _registry;
    private readonly Clock _clock;
    /// <summary>
    /// Keyed by relative file, compared case-sensitively. Holds only successful parses, and
    /// repeated requests for a file get the same instance, so a change made to it shows up for
    /// later callers.
    /// </summary>
    private readonly Dictionary<string, GameObject> _cache = new(StringComparer.Ordinal);
    private readonly List<TemplateHandle> _pending = new();

    public TemplateLoader(ContentStore content, ComponentRegistry registry, Clock clock)
    {
        _content = content;
        _registry = registry;
        _clock = clock;
    }

    public static string ViewFile(string key) => Path.Combine("addressables", key + ".json");
    public static string BundleFile(string bundle, string key) => Path.Combine("bundles", bundle, key + ".json");

    public GameObject? LoadView(string key) => LoadFile(ViewFile(key), key);

    public GameObject? LoadBundleAsset(string bundle, string key) => LoadFile(BundleFile(bundle, key), $"{bundle}/{key}");

    public GameObject? LoadResource(string resourcePath) =>
        LoadFile(ContentStore.ResourceFile(resourcePath, ".json"), resourcePath);

    /// <summary>The template of a scene, or null (quietly) when the game has none for it.</summary>
    public GameObject? LoadSceneTemplate(string name)
    {
        string file = Path.Combine("scenes", name + ".json");
        // Checked here first because LoadFile would log a warning for a missing file.
        return _content.Exists(file) ? LoadFile(file, name) : null;
    }

    /// <summary>
    /// The cache is looked at only when the queued load runs, so a template already cached still
    /// arrives on a later frame.
    /// </summary>
    public TemplateHandle LoadViewAsync(string key) => Queue(key, () => LoadView(key));

    public TemplateHandle LoadBundleAssetAsync(string bundle, string key) => Queue($"{bundle}/{key}", () => LoadBundleAsset(bundle, key));

    public TemplateHandle LoadResourceAsync(string resourcePath) => Queue(resourcePath, () => LoadResource(resourcePath));

    private TemplateHandle Queue(string key, Func<GameObject?> load)
    {
        // Due one frame on: queued in frame 41, it is skipped by a Pump in frame 41 and completed
        // by one in frame 42.
        var handle = new TemplateHandle(key) { ReadyFrame = _clock.FrameCount + 1, Load = load };
        _pending.Add(handle);
        return handle;
    }

    /// <summary>Completes the loads that are due; the engine calls it at the start of every frame.</summary>
    public void Pump()
    {
        if (_pending.Count == 0) return;
        // Read once for the whole pass. A listener may queue another load while the loop runs; it
        // lands at the end of the list with a later ReadyFrame and is passed over this time.
        int frame = _clock.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var h = _pending[i];
            if (h.ReadyFrame > frame) continue;
            // Removed first, so code run by Complete no longer finds it queued. The step back
            // makes up for the shift: removing index 0 leaves i at -1, and the loop's increment
            // returns it to 0, where the next handle now sits.
            _pending.RemoveAt(i--);
            h.Complete();
        }
    }

    /// <summary>
    /// Returns the cached tree, or reads and parses the file. Failures are not cached, so a later
    /// call looks again and can pick up a file that has since appeared or been corrected.
    /// </summary>
    private GameObject? LoadFile(string relativeFile, string key)
    {
        if (_cache.TryGetValue(relativeFile, out var cached)) return cached;
        if (!_content.Exists(relativeFile))
        {
            Log.Warning($"[Templates] missing template {key} ({relativeFile})");
            return null;
        }
        string? text = _content.ReadText(relativeFile);
        if (text == null) return null;
        var template = Parse(text, relativeFile);
        if (template != null) _cache[relativeFile] = template;
        return template;
    }

    /// <summary>Builds a template from JSON text; null (with an error naming <paramref name="source"/>) when malformed.</summary>
    public GameObject? Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"[Templates] malformed template {source} at line {(e.LineNumber ?? 0) + 1}, byte position {e.BytePositionInLine ?? 0}: {FirstSentence(e.Message)}");
            return null;
        }
        using (doc)
        {
            try
            {
                // A reference may name an object that comes later in the JSON than the component
                // holding it, so BuildNode only notes it here and ResolveRef runs when the nodes
                // exist.
                var pendingRefs = new List<(Component Component, string Field, string Path, string Where)>();
                var root = BuildNode(doc.RootElement, null, source, "", pendingRefs);
                foreach (var r in pendingRefs) ResolveRef(root, r.Component, r.Field, r.Path, r.Where);
                return root;
            }
            catch (TemplateFormatException e)
            {
                Log.Error($"[Templates] malformed template {source}: {e.Message}");
                return null;
            }
        }
    }

    private static string FirstSentence(string message)
    {
        // A JsonException's message ends with its own line and byte position, which the log line
        // already gives, so the text is cut there.
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return i > 0 ? message[..i].TrimEnd() : message;
    }

    private sealed class TemplateFormatException : Exception
    {
        public TemplateFormatException(string message) : base(message) { }
    }

    /// <summary>
    /// Builds one object with its components, then its children, depth first; a null parent marks
    /// the root. The path serves messages only and starts with the root's name, as in
    /// "Panel/Title", whereas a reference in the JSON starts below the root and would say "Title".
    /// </summary>
    private GameObject BuildNode(JsonElement node, GameObject? parent, string source, string path,
        List<(Component, string, string, string)> pendingRefs)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"object at \"{path}\" is not a JSON object");
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        string here = parent == null ? name : path + "/" + name;
        var go = parent == null ? GameObject.CreateTemplate(name) : new GameObject(name);
        if (parent != null) go.SetParent(parent);
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
        if (node.TryGetProperty("layer", out var layer) && layer.ValueKind == JsonValueKind.Number)
        {
            // A layer that is not a number is ignored, but a number such as 2.5, or one beyond the
            // int range, rejects the whole template.
            if (!layer.TryGetInt32(out int layerNumber)) throw new TemplateFormatException($"\"layer\" of {here} is not a whole number");
            go.Layer = layerNumber;
        }
        // Only a literal false switches the object off; other values leave it as created.
        if (node.TryGetProperty("active", out var active) && active.ValueKind is JsonValueKind.False) go.SetActive(false);

        // A rect wins over a transform: with both present, "transform" is not read. The rect
        // carries position, rotation and scale too, and its anchor values are applied after them.
        if (node.TryGetProperty("rect", out var rect))
        {
            var rt = (RectTransform)go.AddComponent(new RectTransform());
            ReadTransform(rect, rt, here);
            ReadRect(rect, rt, here);
        }
        else if (node.TryGetProperty("transform", out var tr))
        {
            ReadTransform(tr, go.Transform, here);
        }

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"\"components\" of {here} is not an array");
            foreach (var c in comps.EnumerateArray())
            {
                // A missing type name rejects the whole template, while a name the registry does
                // not know costs only that component, its fields and its references.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                    throw new TemplateFormatException($"a component of {here} has no \"type\"");
                string typeName = typeEl.GetString()!;
                var component = _registry.Create(typeName);
                if (component == null)
                {
                    Log.Warning($"[Templates] {source}: unknown component type {typeName} on {here}");
                    continue;
                }
                go.AddComponent(component);
                string where = $"{source} {here}";
                // Fields are applied now and references after the tree is complete, so the
                // reference is written last when both name the same member.
                if (c.TryGetProperty("fields", out var fields)) ComponentRegistry.ApplyFields(component, fields, where);
                if (c.TryGetProperty("refs", out var refs))
                {
                    if (refs.ValueKind != JsonValueKind.Object) throw new TemplateFormatException($"\"refs\" of {typeName} on {here} is not an object");
                    foreach (var r in refs.EnumerateObject())
                    {
                        // Only a path names a child; anything else would quietly point at the root.
                        if (r.Value.ValueKind == JsonValueKind.String) pendingRefs.Add((component, r.Name, r.Value.GetString()!, where));
                        else Log.Warning($"[Templates] {where}: reference \"{r.Name}\" of {typeName} is not a path; it stays null");
                    }
                }
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateFormatException($"\"children\" of {here} is not an array");
            foreach (var child in children.EnumerateArray()) BuildNode(child, go, source, here, pendingRefs);
        }
        return go;
    }

    /// <summary>
    /// Absent properties leave the transform's values alone. Wrong kinds of JSON, including a t
    /// that is not an object, surface as exceptions, which become a TemplateFormatException naming
    /// the object.
    /// </summary>
    private static void ReadTransform(JsonElement t, Transform transform, string here)
    {
        try
        {
            if (t.TryGetProperty("position", out var p)) transform.LocalPosition = p.Deserialize<Vector3>(ComponentRegistry.JsonOptions);
            if (t.TryGetProperty("rotation", out var r)) transform.LocalRotation = r.GetSingle();
            if (t.TryGetProperty("scale", out var s))
            {
                var v = s.Deserialize<Vector3>(ComponentRegistry.JsonOptions);
                // Two numbers leave depth unscaled: [2, 3] becomes (2, 3, 1).
                if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2) v.Z = 1;
                transform.LocalScale = v;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new TemplateFormatException($"bad transform on {here}: {e.Message}");
        }
    }

    private static void ReadRect(JsonElement r, RectTransform rt, string here)
    {
        try
        {
            var o = ComponentRegistry.JsonOptions;
            if (r.TryGetProperty("anchorMin", out var a)) rt.AnchorMin = a.Deserialize<Vector2>(o);
            if (r.TryGetProperty("anchorMax", out var b)) rt.AnchorMax = b.Deserialize<Vector2>(o);
            if (r.TryGetProperty("pivot", out var p)) rt.Pivot = p.Deserialize<Vector2>(o);
            if (r.TryGetProperty("anchoredPosition", out var ap)) rt.AnchoredPosition = ap.Deserialize<Vector2>(o);
            if (r.TryGetProperty("sizeDelta", out var sd)) rt.SizeDelta = sd.Deserialize<Vector2>(o);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new TemplateFormatException($"bad rect on {here}: {e.Message}");
        }
    }

    /// <summary>Points a reference member at the object (or its component of the member's type) at <paramref name="path"/> below the root.</summary>
    private static void ResolveRef(GameObject root, Component component, string field, string path, string where)
    {
        var member = ComponentRegistry.FindMember(component.GetType(), field);
        if (member == null)
        {
            Log.Warning($"[Templates] {where}: {component.GetType().Name} has no reference \"{field}\"");
            return;
        }
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var target = path is "" or "." ? root : FindPath(root, path);
        // Stays null when the child or its component is missing, and that null is still written
        // below, replacing a value set by the fields. A member that holds neither a GameObject nor
        // a Component is left untouched.
        object? value = null;
        if (target == null)
            Log.Warning($"[Templates] {where}: missing child \"{path}\" for {component.GetType().Name}.{member.Name}; it stays null");
        else if (type == typeof(GameObject))
            value = target;
        else if (typeof(Component).IsAssignableFrom(type))
        {
            value = FindComponent(target, type);
            if (value == null) Log.Warning($"[Templates] {where}: \"{path}\" has no {type.Name} for {component.GetType().Name}.{member.Name}; it stays null");
        }
        else
        {
            Log.Warning($"[Templates] {where}: {component.GetType().Name}.{member.Name} is not a reference member");
            return;
        }
        if (member is FieldInfo f) f.SetValue(component, value);
        else ((PropertyInfo)member).SetValue(component, value);
    }

    /// <summary>
    /// Hands each part to FindChild on the object found so far and gives up at the first miss.
    /// Empty parts are dropped, so "A//B/" is read as "A/B".
    /// </summary>
    private static GameObject? FindPath(GameObject root, string path)
    {
        GameObject? current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>
    /// Takes the first match in component order; an instance of a derived type counts.
    /// </summary>
    private static Component? FindComponent(GameObject go, Type type)
    {
        foreach (var c in go.Components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }
}
