/*
 * Turns the JSON quest files into QuestData lists and keeps them by location. QuestCatalog.Load
 * passes each resource to QuestDataJson.Read, which builds quests through ReadQuest; ReadItems
 * creates actions and conditions by class name, and ApplyFields sets their fields by reflection.
 * Class and field names are thus part of the content format, and renaming one breaks the JSON that
 * uses it. Errors are contained at the level where they occur: an item, a state record, a quest or
 * the whole text is skipped with a log line.
 */
using System.Reflection;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Templates;

namespace Assets.Quests;

/// <summary>
/// Reads authored quest definitions from JSON: a list of quests, each with its states and the
/// actions and conditions of each state named by kind ("kind": "WinM3QuestCondition") with
/// their fields by name ("levelId" sets <c>_levelId</c>). A broken quest or item is refused
/// with a "[Quests] " line and skipped; the rest loads.
/// </summary>
public static class QuestDataJson
{
    /// <summary>
    /// Built once by scanning the assembly, so a new concrete action or condition in this namespace
    /// becomes a kind without being registered. Names are case-sensitive, and two types with the
    /// same name would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = typeof(QuestStateItem).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(QuestStateItem).IsAssignableFrom(t) && t.Namespace == typeof(QuestStateItem).Namespace)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    public static IReadOnlyCollection<string> KnownKinds => Kinds.Keys;

    /// <summary>
    /// Gives an empty list, not null, when the text is blank, is not valid JSON or has no quest
    /// list. The source is used only in log lines.
    /// </summary>
    public static List<QuestData> Read(string? json, string source)
    {
        var result = new List<QuestData>();
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"[Quests] {source}: no quest data");
            return result;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"[Quests] {source}: not valid JSON ({e.Message}); no quests loaded");
            return result;
        }
        // The elements read below are views into the document, so all reading has to finish before
        // it is disposed.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("quests", out var quests) || quests.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"[Quests] {source}: no \"quests\" list");
                return result;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var q in quests.EnumerateArray())
            {
                var quest = ReadQuest(q, source);
                if (quest == null) continue;
                // The first definition wins. Ids are compared by exact characters, so "Intro" and
                // "intro" are two quests.
                if (!seen.Add(quest.Id))
                {
                    Log.Error($"[Quests] {source}: quest {quest.Id} is defined twice; the second is skipped");
                    continue;
                }
                result.Add(quest);
            }
        }
        return result;
    }

    private static QuestData? ReadQuest(JsonElement q, string source)
    {
        // The object test comes first because TryGetProperty throws on other kinds of value. The
        // id is read before the rest so that later messages can name the quest.
        if (q.ValueKind != JsonValueKind.Object || !q.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(idElement.GetString()))
        {
            Log.Error($"[Quests] {source}: a quest without an id; skipped");
            return null;
        }
        var data = new QuestData { _id = idElement.GetString()! };
        string where = $"{source}: quest {data.Id}";
        try
        {
            // A missing type keeps the default, while an unknown one refuses the quest.
            if (q.TryGetProperty("type", out var type) && !Enum.TryParse(type.GetString(), out data._type))
            {
                Log.Error($"[Quests] {where}: unknown type {type}; skipped");
                return null;
            }
            data._dialog = Text(q, "dialog");
            data._questGiverId = Text(q, "questGiverId");
            data._firstDialogQuestGiverId = Text(q, "firstDialogQuestGiverId");
            data._finalDialogQuestGiverId = Text(q, "finalDialogQuestGiverId");
            data._icon = Text(q, "icon");
            // Only a JSON true hides the quest; the string "true" counts as false.
            data._isHidden = q.TryGetProperty("isHidden", out var hidden) && hidden.ValueKind == JsonValueKind.True;
            if (q.TryGetProperty("additionalData", out var extra) && extra.ValueKind == JsonValueKind.Object)
            {
                string kind = Text(extra, "kind");
                // An unknown or missing kind gives the plain base data without a log line. With no
                // "additionalData" object at all, the default stays.
                data._additionalData = kind switch
                {
                    "Items" => new QuestAdditionalDataItems { _initialQuestIcon = Text(extra, "initialQuestIcon"), _activeQuestIcon = Text(extra, "activeQuestIcon") },
                    "M3" => new QuestAdditionalDataM3(),
                    _ => new QuestAdditionalData(),
                };
            }
            if (q.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in states.EnumerateArray())
                {
                    if (!s.TryGetProperty("state", out var st) || !Enum.TryParse<QuestState>(st.GetString(), out var state))
                    {
                        Log.Error($"[Quests] {where}: a state record without a known state; skipped");
                        continue;
                    }
                    // Works because a record joins _statesInfo only at the end of its turn, so
                    // GetState sees the earlier ones alone.
                    if (data.GetState(state) != null)
                    {
                        Log.Error($"[Quests] {where}: state {state} is described twice; the second is skipped");
                        continue;
                    }
                    var info = new QuestStateInfo { State = state };
                    ReadItems(s, "actionsBeforeDialog", info.ActionsBeforeDialog, $"{where} {state}");
                    ReadItems(s, "conditions", info.Conditions, $"{where} {state}");
                    ReadItems(s, "actions", info.Actions, $"{where} {state}");
                    data._statesInfo.Add(info);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException or FormatException)
        {
            // Reached when a value has the wrong JSON type, such as "type": 3, where GetString
            // throws. The half-read quest is dropped whole.
            Log.Error($"[Quests] {where}: {e.Message}; skipped");
            return null;
        }
        // Conditions read their quest's id and dialog through this link. It is set here because
        // FindField stops short of QuestStateItem, where content cannot reach.
        foreach (var item in data.StatesInfo.SelectMany(Items)) item.QuestData = data;
        return data;
    }

    internal static IEnumerable<QuestStateItem> Items(QuestStateInfo s) =>
        s.ActionsBeforeDialog.Cast<QuestStateItem>().Concat(s.Conditions).Concat(s.Actions);

    /// <summary>
    /// Missing, null and non-string values all become "", so callers need no null check; "icon": 5
    /// reads as "".
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static void ReadItems<T>(JsonElement state, string name, List<T> into, string where) where T : QuestStateItem
    {
        if (!state.TryGetProperty(name, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"[Quests] {where}: \"{name}\" is not a list; skipped");
            return;
        }
        foreach (var element in list.EnumerateArray())
        {
            string kind = Text(element, "kind");
            // The second test refuses a known kind in the wrong list, such as an action under
            // "conditions".
            if (!Kinds.TryGetValue(kind, out var type) || !typeof(T).IsAssignableFrom(type))
            {
                Log.Error($"[Quests] {where}: unknown {typeof(T).Name} kind \"{kind}\"; skipped");
                continue;
            }
            var item = (T)Activator.CreateInstance(type)!;
            // Added only once every field has been set, so no half-filled item reaches the quest.
            if (ApplyFields(item, element, $"{where} {kind}")) into.Add(item);
        }
    }

    /// <summary>
    /// Goes through the keys in the JSON and not the fields of the item, so a field that is not
    /// mentioned keeps its initial value. A misspelt key refuses the item.
    /// </summary>
    private static bool ApplyFields(QuestStateItem item, JsonElement element, string where)
    {
        foreach (var p in element.EnumerateObject())
        {
            if (p.Name == "kind") continue;
            var field = FindField(item.GetType(), p.Name);
            if (field == null)
            {
                Log.Error($"[Quests] {where}: no field \"{p.Name}\"; the item is skipped");
                return false;
            }
            try
            {
                field.SetValue(item, p.Value.Deserialize(field.FieldType, ComponentRegistry.JsonOptions));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Error($"[Quests] {where}: bad value for \"{p.Name}\" ({e.Message}); the item is skipped");
                return false;
            }
        }
        return true;
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        // Searches one class at a time from the most derived upwards, since reflection does not
        // return a base class's private fields from a derived type. For "levelId" it tries
        // "_levelId" first, then "levelId", ignoring case.
        for (var t = type; t != null && t != typeof(QuestStateItem); t = t.BaseType)
        {
            var f = t.GetField("_" + name, flags | BindingFlags.DeclaredOnly) ?? t.GetField(name, flags | BindingFlags.DeclaredOnly);
            // Delegate fields are passed over, so a callback such as TimeChangedCallback cannot be
            // named in content.
            if (f != null && !typeof(Delegate).IsAssignableFrom(f.FieldType)) return f;
        }
        return null;
    }
}

/// <summary>The authored quests of every location, from content/resources/Quests/LOCATION.json.</summary>
public class QuestCatalog
{
    public const string ResourceFolder = "Quests";

    /// <summary>
    /// Keeps the locations in the order they were added, which LocationIds then follows.
    /// </summary>
    private readonly OrderedDictionary<string, List<QuestData>> _byLocation = new(StringComparer.Ordinal);

    public IEnumerable<string> LocationIds => _byLocation.Keys;

    /// <summary>
    /// Adding a location again replaces its list and does not merge the two.
    /// </summary>
    public void Add(string locationId, List<QuestData> quests) => _byLocation[locationId] = quests;

    public bool HasLocation(string locationId) => _byLocation.ContainsKey(locationId);

    /// <summary>The authored quests of a location in authored order; empty for an unknown location.</summary>
    public IReadOnlyList<QuestData> For(string locationId) =>
        _byLocation.TryGetValue(locationId, out var list) ? list : Array.Empty<QuestData>();

    public static QuestCatalog Load(ContentStore content)
    {
        var catalog = new QuestCatalog();
        foreach (var name in content.ListResources(ResourceFolder))
        {
            string path = ResourceFolder + "/" + name;
            // A file that fails to parse is still added, with an empty list, so HasLocation is
            // true for it while For gives no quests.
            catalog.Add(name, QuestDataJson.Read(content.LoadTextResource(path), path));
        }
        return catalog;
    }
}
