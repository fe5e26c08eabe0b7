using System.Text.Json;
using System.Text.Json.Serialization;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Dialogue;

/// <summary>A speaker of a database.</summary>
public sealed class DialogueActor
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public Dictionary<string, string> Fields { get; set; } = new();
}

/// <summary>A link from one entry to another (in the same conversation unless a conversation id is given).</summary>
public sealed class DialogueLink
{
    public int DestinationConversationId { get; set; } = -1;
    public int DestinationEntryId { get; set; }
}

/// <summary>One line of a conversation: who says it, the text, its custom fields, where it may lead.</summary>
public sealed class DialogueEntry
{
    public int Id { get; set; }
    public int ActorId { get; set; }
    public int ConversantId { get; set; }
    public string DialogueText { get; set; } = "";
    /// <summary>Player choices are shown as a menu; the other lines are spoken.</summary>
    public bool IsPlayerChoice { get; set; }
    /// <summary>Empty or true: the entry may be reached.</summary>
    public string Condition { get; set; } = "";
    /// <summary>Sequence commands run when the line is shown: "Name(param, param); Other()".</summary>
    public string Sequence { get; set; } = "";
    public Dictionary<string, string> Fields { get; set; } = new();
    public List<DialogueLink> Links { get; set; } = new();
}

/// <summary>A conversation: its title, custom fields and entries; entry 0 is the start.</summary>
public sealed class DialogueConversation
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    /// <summary>Whose conversation it is (the staged UIs put this actor on the left).</summary>
    public int ActorId { get; set; }
    public int ConversantId { get; set; }
    public Dictionary<string, string> Fields { get; set; } = new();
    public List<DialogueEntry> Entries { get; set; } = new();

    public DialogueEntry? Entry(int id)
    {
        foreach (var e in Entries) if (e.Id == id) return e;
        return null;
    }
}

/// <summary>A conversation database (content/dialogues/NAME.json).</summary>
public sealed class DialogueDatabase
{
    public string Name { get; set; } = "";
    public List<DialogueActor> Actors { get; set; } = new();
    public List<DialogueConversation> Conversations { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public DialogueConversation? Conversation(string title)
    {
        foreach (var c in Conversations) if (c.Title == title) return c;
        return null;
    }

    public DialogueConversation? Conversation(int id)
    {
        foreach (var c in Conversations) if (c.Id == id) return c;
        return null;
    }

    public DialogueActor? Actor(int id)
    {
        foreach (var a in Actors) if (a.Id == id) return a;
        return null;
    }

    public DialogueActor? Actor(string name)
    {
        foreach (var a in Actors) if (a.Name == name) return a;
        return null;
    }

    /// <summary>
    /// Drops what cannot be played, each with an error line: entries spoken by an unknown actor or
    /// guarded by a condition that does not parse, then links that lead nowhere. A conversation
    /// left without its start is dropped too.
    /// </summary>
    public void Validate(string where)
    {
        var actorIds = new HashSet<int>();
        foreach (var a in Actors) actorIds.Add(a.Id);
        foreach (var c in Conversations)
            c.Entries.RemoveAll(e =>
            {
                foreach (var id in new[] { e.ActorId, e.ConversantId })
                    if (id != 0 && !actorIds.Contains(id))
                    {
                        Log.Error($"[Dialogue] {where}: \"{c.Title}\" entry {e.Id} names unknown actor {id}; the entry is skipped");
                        return true;
                    }
                if (!ConditionParser.IsWellFormed(e.Condition, out string problem))
                {
                    Log.Error($"[Dialogue] {where}: \"{c.Title}\" entry {e.Id} has a condition that does not parse ({problem}); the entry is skipped");
                    return true;
                }
                return false;
            });
        foreach (var c in Conversations)
            foreach (var e in c.Entries)
                e.Links.RemoveAll(l =>
                {
                    var target = l.DestinationConversationId < 0 || l.DestinationConversationId == c.Id ? c : Conversation(l.DestinationConversationId);
                    if (target?.Entry(l.DestinationEntryId) != null) return false;
                    Log.Error($"[Dialogue] {where}: \"{c.Title}\" entry {e.Id} links to a missing entry {l.DestinationConversationId}/{l.DestinationEntryId}; the link is dropped");
                    return true;
                });
        Conversations.RemoveAll(c =>
        {
            if (c.Entries.Count > 0) return false;
            Log.Error($"[Dialogue] {where}: \"{c.Title}\" has no playable entry; it is dropped");
            return true;
        });
    }

    /// <summary>Reads a database; a broken one gives null with an error line naming <paramref name="where"/>.</summary>
    public static DialogueDatabase? FromJson(string? json, string where)
    {
        if (json == null)
        {
            Log.Error($"[Dialogue] no conversation database at {where}");
            return null;
        }
        try
        {
            var db = JsonSerializer.Deserialize<DialogueDatabase>(json, Options);
            if (db == null)
            {
                Log.Error($"[Dialogue] {where} holds no database");
                return null;
            }
            db.Actors ??= new();
            db.Conversations ??= new();
            foreach (var c in db.Conversations)
            {
                c.Entries ??= new();
                c.Fields ??= new();
                foreach (var e in c.Entries) { e.Links ??= new(); e.Fields ??= new(); }
            }
            db.Validate(where);
            if (db.Conversations.Count == 0) Log.Warning($"[Dialogue] {where} holds no conversations; no one here has anything to say");
            return db;
        }
        catch (JsonException e)
        {
            Log.Error($"[Dialogue] {where} is broken: {e.Message}");
            return null;
        }
    }
}
