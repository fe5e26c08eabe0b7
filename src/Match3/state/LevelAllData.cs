using System.Collections;
using System.Reflection;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Data
{
    /// <summary>
    /// Element definitions and their catalogues, loaded from the packaged resources of one
    /// content folder. One instance per game (or per test): a resource path always resolves to
    /// the same definition object, so rules that compare definitions by identity work across a
    /// level, its goals and the settings records.
    ///
    /// A definition file is JSON with a "kind" (the class name, e.g. "StoneData") and the fields
    /// to set; fields that refer to other definitions hold resource paths ("Blocks/ice-2").
    ///
    /// Catalogue order: the asset names of a folder in ordinal order. Several rules take "the
    /// first match" in a catalogue, so this order is part of the content's behaviour.
    /// </summary>
    public sealed class LevelAllData
    {
        private static readonly Dictionary<string, System.Type> Kinds = new[]
        {
            typeof(CellData), typeof(StoneData), typeof(DecorData), typeof(StuffData), typeof(BlockData),
            typeof(FenceData), typeof(CoverData), typeof(EmitterData), typeof(BaseTotemCellData),
            typeof(TotemCellData), typeof(TotemCD_radius), typeof(TotemCD_rect), typeof(BaseTotemStuffData),
            typeof(TotemStuffData), typeof(PetData), typeof(BoosterData),
        }.ToDictionary(t => t.Name, StringComparer.Ordinal);

        private readonly Dictionary<string, BaseData?> _cache = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Dictionary<string, BaseData?>> _byFolder = new(StringComparer.Ordinal);
        private readonly Dictionary<string, DialogData?> _dialogs = new(StringComparer.Ordinal);
        // Level files read, checked and enlarged, by level name with the text they were read from.
        private readonly Dictionary<string, (string Text, LevelDataJsonObject Read)> _levelReads = new(StringComparer.Ordinal);

        /// <summary>The checked read of a level file, when this very text was read before.</summary>
        internal LevelDataJsonObject? LevelRead(string levelName, string text) =>
            _levelReads.TryGetValue(levelName, out var kept) && string.Equals(kept.Text, text, StringComparison.Ordinal) ? kept.Read : null;

        internal void KeepLevelRead(string levelName, string text, LevelDataJsonObject read) => _levelReads[levelName] = (text, read);
        private List<StoneData?>? _allStoneData;
        private List<CellData?>? _allCellData;
        private List<DecorData?>? _allDecorData;
        private List<StuffData?>? _allStuffData;
        private List<BlockData?>? _allBlockData;
        private List<FenceData?>? _allFenceData;
        private List<CoverData?>? _allCoverData;
        private List<EmitterData?>? _allEmitterData;

        public ContentStore Content { get; }

        public LevelAllData(ContentStore content) => Content = content;

        public List<StoneData?> allStoneData => _allStoneData ??= LoadData<StoneData>("Stones");
        public List<CellData?> allCellData => _allCellData ??= LoadData<CellData>("Cells");
        public List<DecorData?> allDecorData => _allDecorData ??= LoadData<DecorData>("Decor");
        public List<StuffData?> allStuffData => _allStuffData ??= LoadData<StuffData>("Stuff");
        public List<BlockData?> allBlockData => _allBlockData ??= LoadData<BlockData>("Blocks");
        public List<FenceData?> allFenceData => _allFenceData ??= LoadData<FenceData>("Fences");
        public List<CoverData?> allCoverData => _allCoverData ??= LoadData<CoverData>("Covers");
        public List<EmitterData?> allEmitterData => _allEmitterData ??= LoadData<EmitterData>("Emitter");

        /// <summary>Every resource of the folder in catalogue order; one of another kind is an empty entry.</summary>
        public List<T?> LoadData<T>(string folder) where T : BaseData
        {
            var list = new List<T?>();
            foreach (string name in Content.ListResources(folder)) list.Add(Load(folder + "/" + name) as T);
            return list;
        }

        /// <summary>True for a name that can stand for a file in one resource folder.</summary>
        public static bool IsPlainName(string? name)
        {
            if (string.IsNullOrEmpty(name) || name.Length > 80 || name[0] == '.') return false;
            foreach (char c in name)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return false;
            return !name.Contains("..", StringComparison.Ordinal);
        }

        /// <summary>A definition of the given kind from "Folder/name", or null when the name is not plain, missing or of another kind.</summary>
        public T? Load<T>(string folder, string? name) where T : BaseData
        {
            if (name == null) return null;
            if (!_byFolder.TryGetValue(folder, out var names)) _byFolder[folder] = names = new(StringComparer.Ordinal);
            if (!names.TryGetValue(name, out var def))
            {
                def = IsPlainName(name) && IsPlainName(folder) ? Load(folder + "/" + name) : null;
                names[name] = def;
            }
            return def as T;
        }

        /// <summary>The definition at a resource path such as "Stones/red"; null when missing or broken (logged once).</summary>
        public BaseData? Load(string resourcePath)
        {
            if (_cache.TryGetValue(resourcePath, out var cached)) return cached;
            int slash = resourcePath.IndexOf('/');
            if (slash <= 0 || !IsPlainName(resourcePath.Substring(0, slash)) || !IsPlainName(resourcePath.Substring(slash + 1)))
            {
                Log.Warning($"[Content] refused definition path {resourcePath}");
                _cache[resourcePath] = null;
                return null;
            }
            _cache[resourcePath] = null;
            if (!Content.ResourceExists(resourcePath)) return null;
            string? text = Content.LoadTextResource(resourcePath);
            if (text == null) return null;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException e)
            {
                Log.Error($"[Content] {resourcePath}: invalid JSON: {e.Message}");
                return null;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object ||
                    !root.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String ||
                    !Kinds.TryGetValue(kindEl.GetString()!, out var kind))
                {
                    Log.Error($"[Content] {resourcePath}: no known \"kind\"");
                    return null;
                }
                var def = (BaseData)Activator.CreateInstance(kind)!;
                def.name = resourcePath.Substring(slash + 1);
                // Cached before its fields are read, so definitions that point at each other resolve.
                _cache[resourcePath] = def;
                ReadObject(def, root, resourcePath);
                return def;
            }
        }

        /// <summary>A dialogue record from "Dialogs/name" (JSON with "dialogName" and "dialog").</summary>
        public DialogData? LoadDialog(string? name)
        {
            if (!IsPlainName(name)) return null;
            if (_dialogs.TryGetValue(name!, out var cached)) return cached;
            DialogData? result = null;
            string path = "Dialogs/" + name;
            if (Content.ResourceExists(path))
            {
                string? text = Content.LoadTextResource(path);
                try
                {
                    using var doc = JsonDocument.Parse(text ?? "");
                    var root = doc.RootElement;
                    if (root.ValueKind == JsonValueKind.Object)
                    {
                        string? dialogName = root.TryGetProperty("dialogName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                        result = new DialogData(dialogName) { name = name! };
                        if (root.TryGetProperty("dialog", out var list) && list.ValueKind == JsonValueKind.Array)
                            foreach (var m in list.EnumerateArray())
                            {
                                var msg = new DialogData.Message();
                                ReadObject(msg, m, path);
                                result.dialog.Add(msg);
                            }
                    }
                }
                catch (JsonException e)
                {
                    Log.Error($"[Content] {path}: invalid JSON: {e.Message}");
                }
            }
            _dialogs[name!] = result;
            return result;
        }

        /// <summary>Fills the public and private instance fields of a record from a JSON object (used for definitions and settings records).</summary>
        internal void ReadObject(object target, JsonElement obj, string source)
        {
            if (obj.ValueKind != JsonValueKind.Object) return;
            var type = target.GetType();
            foreach (var prop in obj.EnumerateObject())
            {
                if (prop.Name == "kind") continue;
                if (prop.Name == "name" && target is BaseData)
                {
                    // A definition's name is its file's name; rules compare by it.
                    Log.Warning($"[Content] {source}: \"name\" is ignored, the asset name comes from the file");
                    continue;
                }
                var field = FindField(type, prop.Name);
                if (field == null)
                {
                    Log.Warning($"[Content] {source}: unknown key \"{prop.Name}\"");
                    continue;
                }
                if (TryConvert(field.FieldType, prop.Value, source, prop.Name, out object? value)) field.SetValue(target, value);
            }
        }

        private static FieldInfo? FindField(System.Type type, string name)
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null && !f.IsInitOnly) return f;
            }
            return null;
        }

        private bool TryConvert(System.Type type, JsonElement v, string source, string key, out object? value)
        {
            value = null;
            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            try
            {
                if (v.ValueKind == JsonValueKind.Null) return !underlying.IsValueType || underlying != type;
                if (underlying == typeof(bool)) { value = v.GetBoolean(); return true; }
                if (underlying == typeof(int)) { value = v.GetInt32(); return true; }
                if (underlying == typeof(float)) { value = v.GetSingle(); return true; }
                if (underlying == typeof(string)) { value = v.GetString(); return true; }
                if (underlying.IsEnum)
                {
                    if (v.ValueKind == JsonValueKind.Number)
                    {
                        // an undefined number (an unknown pet ability, booster action or type) would do nothing or something unplanned
                        int n = v.GetInt32();
                        if (!Enum.IsDefined(underlying, n)) throw new FormatException($"{n} is not a value of {underlying.Name}; the default is kept");
                        value = Enum.ToObject(underlying, n);
                        return true;
                    }
                    if (v.ValueKind == JsonValueKind.String && Enum.TryParse(underlying, v.GetString(), false, out var e)) { value = e; return true; }
                    throw new FormatException($"{v} is not a value of {underlying.Name}; the default is kept");
                }
                if (underlying == typeof(Vector2Int))
                {
                    value = new Vector2Int(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32());
                    return true;
                }
                if (underlying == typeof(RectInt))
                {
                    value = new RectInt(v.GetProperty("xMin").GetInt32(), v.GetProperty("yMin").GetInt32(),
                        v.GetProperty("width").GetInt32(), v.GetProperty("height").GetInt32());
                    return true;
                }
                if (typeof(BaseData).IsAssignableFrom(underlying))
                {
                    var d = Load(v.GetString() ?? "");
                    if (d != null && !underlying.IsInstanceOfType(d))
                    {
                        Log.Warning($"[Content] {source}: \"{key}\" names {v.GetString()}, which is not a {underlying.Name}");
                        d = null;
                    }
                    else if (d == null) Log.Warning($"[Content] {source}: \"{key}\" names the missing definition {v.GetString()}");
                    value = d;
                    return true;
                }
                if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var itemType = underlying.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(underlying)!;
                    foreach (var item in v.EnumerateArray())
                        list.Add(TryConvert(itemType, item, source, key, out var iv) ? iv : null);
                    value = list;
                    return true;
                }
                if (underlying.IsClass && underlying.GetConstructor(System.Type.EmptyTypes) != null)
                {
                    var nested = Activator.CreateInstance(underlying)!;
                    ReadObject(nested, v, source);
                    value = nested;
                    return true;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
            {
                Log.Warning($"[Content] {source}: \"{key}\" has a value of the wrong form ({e.Message})");
                return false;
            }
            Log.Warning($"[Content] {source}: \"{key}\" cannot be read");
            return false;
        }

        /// <summary>The first stone of the catalogue with that asset name.</summary>
        public StoneData? GetStone(string name) => allStoneData.FirstOrDefault(s => s != null && s.name == name);

        /// <summary>The first stone of the catalogue of that kind.</summary>
        public StoneData? GetStone(StoneData.Type type) => allStoneData.FirstOrDefault(s => s != null && s.type == type);

        /// <summary>The first stone of the catalogue of that kind and facing.</summary>
        public StoneData? GetStone(StoneData.Type type, StepMaker.StepDirection direction) =>
            allStoneData.FirstOrDefault(s => s != null && s.type == type && s.direction == direction);

        /// <summary>Every stone asset name of the catalogue at 0, plus one per stone on the board (columns, then rows).</summary>
        public Dictionary<string, int> GetNumberStoneInBoard(StepState state)
        {
            var table = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in allStoneData)
                if (s != null) table[s.name] = 0;
            for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var stone = state.GetStone(x, y);
                if (stone?.stoneData == null) continue;
                table.TryGetValue(stone.stoneData.name, out int n);
                table[stone.stoneData.name] = n + 1;
            }
            return table;
        }
    }
}
