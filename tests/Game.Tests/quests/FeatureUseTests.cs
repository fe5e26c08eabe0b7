/*
 * Compares what the code offers with the shipped content, read straight from disk. The theory rows
 * come from the code, as constants or by reflection, and are looked up among names gathered from
 * dialogue databases, view templates or cutscene timelines. A command, field, UI class or clip
 * kind that gets a row but has no content to use it therefore fails. The mood test goes further
 * and follows each mood a conversation sets through its actor to a picture file.
 */
using System.Text.Json.Nodes;
using Assets;
using Assets.Meta.UI;
using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.Dialogue;
using Vela.Brindle.Models.Utils;

namespace Brindle.Game.Tests.Quests;

/// <summary>
/// What the code can do in a conversation or a world cutscene is used by the game's own content:
/// every sequence command (TriggerEvent with and without its text argument), every custom field,
/// every conversation UI and every world clip kind appears in a shipped conversation, template
/// record or cutscene, and every portrait mood a talk sets is a drawn picture.
/// </summary>
public class FeatureUseTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

    /// <summary>
    /// Reads and parses again on each call, so tests share no database objects.
    /// </summary>
    private static List<DialogueDatabase> ShippedDatabases() =>
        Directory.GetFiles(Path.Combine(Content.Root, "dialogues"), "*.json")
            .Select(f => DialogueDatabase.FromJson(File.ReadAllText(f), Path.GetFileName(f))!).ToList();

    private static List<DialogueConversation> ShippedConversations() => ShippedDatabases().SelectMany(d => d.Conversations).ToList();

    /// <summary>
    /// Accepts comments and trailing commas, which strict JSON rejects; a missing file throws.
    /// </summary>
    private static JsonNode? ReadJson(params string[] path) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine([Content.Root, .. path])), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });

    private static JsonNode? Template(string key) => ReadJson("addressables", key + ".json");

    // The component types a view template holds, at any depth.
    private static IEnumerable<string> ComponentTypes(string key)
    {
        // Walks with a stack, so nesting depth needs no recursion; popped values that are not
        // objects, null included, are ignored.
        var stack = new Stack<JsonNode?>([Template(key)]);
        while (stack.Count > 0)
            if (stack.Pop() is JsonObject o)
            {
                foreach (var c in (o["components"] as JsonArray) ?? []) if (c?["type"]?.GetValue<string>() is { } type) yield return type;
                foreach (var child in (o["children"] as JsonArray) ?? []) stack.Push(child);
            }
    }

    // Conversation records that templates keep for their UI (the staged talk's "conv").
    private static IEnumerable<JsonObject> TemplateRecords()
    {
        // Looks at the folder's own files, not at subfolders.
        foreach (var file in Directory.GetFiles(Path.Combine(Content.Root, "addressables"), "*.json"))
        {
            var stack = new Stack<JsonNode?>([JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })]);
            while (stack.Count > 0)
                switch (stack.Pop())
                {
                    case JsonObject o:
                        // The record's own properties are still pushed below, so a conv nested in
                        // another is found too.
                        if (o["conv"] is JsonObject record) yield return record;
                        foreach (var (_, v) in o) stack.Push(v);
                        break;
                    case JsonArray a:
                        foreach (var v in a) stack.Push(v);
                        break;
                }
        }
    }

    /// <summary>
    /// TriggerEvent has two rows; their endings must match the text the test appends to the command
    /// name.
    /// </summary>
    public static TheoryData<string> Commands => new()
    {
        DialogueRuntime.ContinueCommand, DialogueRuntime.NoneCommand, SequencerCommandSendStatisticsEvent.Name,
        SequencerCommandTriggerEvent.Name + " with data", SequencerCommandTriggerEvent.Name + " without data",
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_sequence_command_is_used_by_a_shipped_conversation(string command)
    {
        // The parameter at index 1 decides the ending for TriggerEvent: empty counts as without
        // data. Other commands keep their bare name.
        var used = ShippedConversations().SelectMany(c => c.Entries).SelectMany(e => SequenceCommand.Parse(e.Sequence))
            .Select(c => c.Name == SequencerCommandTriggerEvent.Name ? c.Name + (c.GetParameter(1).Length > 0 ? " with data" : " without data") : c.Name)
            .ToHashSet();
        Assert.Contains(command, used);
    }

    public static TheoryData<string> Fields => new()
    {
        Vela.GUI.VelaDialogSystemExtention.VelaDialogUIBack.EndField, DialogField.SHOW_QUEST, "IsActorAtLeftSide",
        Vela.GUI.VelaDialogSystemExtention.VelaTutorialUIBack.BlockClickField, Vela.GUI.VelaDialogSystemExtention.VelaTutorialUIBack.TopAlignField,
        Vela.GUI.VelaDialogSystemExtention.VelaTutorialUIBack.RedHeightField, Assets.Meta.UI.ConversationUIs.UIField,
        DialogField.ACTOR_PORT, DialogField.CONVERSANT_PORT,
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_custom_field_is_set_by_a_shipped_conversation_or_a_templates_record(string field)
    {
        // Keys are gathered from conversations, their entries and the templates' records. Only
        // presence counts, so a field with an empty value is used as well.
        var conversations = ShippedConversations();
        var used = conversations.SelectMany(c => c.Fields.Keys)
            .Concat(conversations.SelectMany(c => c.Entries).SelectMany(e => e.Fields.Keys))
            .Concat(TemplateRecords().SelectMany(r => (r["Fields"] as JsonObject)?.Select(p => p.Key) ?? []))
            .ToHashSet();
        Assert.Contains(field, used);
    }

    public static TheoryData<string> UIFamilies()
    {
        var families = new TheoryData<string>();
        // Takes concrete scene components that implement IDialogueUI, so a new UI class in this
        // assembly gets a row by itself. Ordinal sorting keeps the row order the same on each run.
        foreach (var t in typeof(MetaDialogUI).Assembly.GetTypes()
                     .Where(t => !t.IsAbstract && typeof(IDialogueUI).IsAssignableFrom(t) && typeof(Brindle.Platform.Scene.Component).IsAssignableFrom(t))
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            families.Add(t.Name);
        return families;
    }

    [Theory]
    [MemberData(nameof(UIFamilies))]
    public void Every_conversation_UI_shows_a_shipped_conversation(string family)
    {
        // A talk that names no UI of its own is shown by the location's.
        string locationUI = ReadJson("settings", "LocationsConfig.json")!["LocationControllers"]!["DialogUI"]!.GetValue<string>();
        // Goes from conversation to UI key, from key to template and from there to component
        // names. A missing or empty UI field falls back to the location's key, and Distinct saves
        // reading a template again for each talk.
        var used = ShippedConversations()
            .Select(c => c.Fields.TryGetValue(ConversationUIs.UIField, out var key) && key.Length > 0 ? key : locationUI)
            .Distinct().SelectMany(ComponentTypes).ToHashSet();
        Assert.Contains(family, used);
    }

    public static TheoryData<string> MoodFields => new() { DialogField.ACTOR_PORT, DialogField.CONVERSANT_PORT };

    [Theory]
    [MemberData(nameof(MoodFields))]
    public void Every_portrait_mood_is_set_by_a_shipped_conversation_and_is_a_drawn_picture(string field)
    {
        // Keeps the database beside each conversation, because the actor id is looked up in that
        // database.
        var moods = ShippedDatabases()
            .SelectMany(db => db.Conversations.Where(c => c.Fields.TryGetValue(field, out var mood) && mood.Length > 0).Select(c => (db, c)))
            .ToList();
        // Without this an empty list would pass the loop unchecked.
        Assert.NotEmpty(moods);
        foreach (var (db, c) in moods)
        {
            // The actor's side shows the talk's actor, the conversant's side the one it talks to.
            var actor = db.Actor(field == DialogField.ACTOR_PORT ? c.ActorId : c.ConversantId);
            Assert.True(actor != null, $"{c.Title} sets {field} on a side without an actor");
            string portrait = actor.Fields[MetaDialogUI.PortraitField];
            string picture = MetaDialogUI.EmotionPortrait(portrait, c.Fields[field]);
            // An unchanged path would mean that the mood has no effect on the portrait, so it must
            // differ before the file is looked for.
            Assert.NotEqual(portrait, picture);
            Assert.True(File.Exists(Path.Combine(Content.Root, picture)), $"{c.Title}: {field} \"{c.Fields[field]}\" has no picture {picture}");
        }
    }

    public static TheoryData<string> WorldClipKinds()
    {
        var kinds = new TheoryData<string>();
        // Leaves out abstract classes and those derived from ActorClip; what remains is the world
        // clips.
        foreach (var t in typeof(Cutscene).Assembly.GetTypes()
                     .Where(t => !t.IsAbstract && typeof(CutsceneClip).IsAssignableFrom(t) && !typeof(ActorClip).IsAssignableFrom(t))
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            kinds.Add(t.Name);
        return kinds;
    }

    [Theory]
    [MemberData(nameof(WorldClipKinds))]
    public void Every_world_clip_kind_plays_in_a_shipped_cutscene(string kind)
    {
        // Listed names lack the folder, so it is put in front for loading. A clip counts by its
        // runtime class, which is compared with the class names in the rows.
        var used = Content.ListResources("CutsceneTimelines")
            .SelectMany(name => CutsceneJson.Read(Content.LoadTextResource(Cutscene.TimelineFolder + name)!, name))
            .Select(c => c.GetType().Name).ToHashSet();
        Assert.Contains(kind, used);
    }
}
