using Brindle.Platform.Logging;

namespace Brindle.Platform.Dialogue;

/// <summary>
/// The conversation runtime: the databases in use (the initial one first), the conversation being
/// walked, start and end messages in subscription order, script functions for conditions and
/// sequence commands by name. The walker never touches a view: a UI subscribes to
/// <see cref="LineShown"/> and <see cref="ResponsesShown"/> and answers with
/// <see cref="Continue"/> or <see cref="Choose"/>.
/// </summary>
public sealed class DialogueRuntime
{
    private readonly List<DialogueDatabase> _databases = new();
    private readonly Dictionary<string, Func<string[], string>> _functions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string[]>> _commands = new(StringComparer.Ordinal);
    private readonly List<DialogueEntry> _options = new();

    public DialogueRuntime(DialogueDatabase? defaultDatabase = null)
    {
        DefaultDatabase = defaultDatabase ?? new DialogueDatabase { Name = "default" };
        ResetDatabase();
    }

    public DialogueDatabase DefaultDatabase { get; }
    public DialogueDatabase InitialDatabase { get; private set; } = null!;
    public IReadOnlyList<DialogueDatabase> Databases => _databases;

    /// <summary>The conversation UI in use (an object the location swaps in and out).</summary>
    public object? DialogueUI { get; set; }

    public bool IsConversationActive => CurrentConversation != null;
    public DialogueConversation? CurrentConversation { get; private set; }
    public DialogueEntry? CurrentEntry { get; private set; }
    public string? LastConversationStarted { get; private set; }
    public string? LastConversationEnded { get; private set; }
    public object? CurrentActor { get; private set; }
    public object? CurrentConversant { get; private set; }

    public event Action<string> ConversationStarted = delegate { };
    public event Action<string> ConversationEnded = delegate { };
    public event Action<DialogueEntry> LineShown = delegate { };
    public event Action<IReadOnlyList<DialogueEntry>> ResponsesShown = delegate { };
    /// <summary>Asked to refresh whatever shows the quests (the quest tracker).</summary>
    public event Action QuestTrackerUpdated = delegate { };

    public void AddDatabase(DialogueDatabase database)
    {
        if (!_databases.Contains(database)) _databases.Add(database);
    }

    public void RemoveDatabase(DialogueDatabase database) => _databases.Remove(database);

    public void SetInitialDatabase(DialogueDatabase database)
    {
        AddDatabase(database);
        InitialDatabase = database;
    }

    /// <summary>Back to the default database alone.</summary>
    public void ResetDatabase()
    {
        _databases.Clear();
        _databases.Add(DefaultDatabase);
        InitialDatabase = DefaultDatabase;
    }

    public void UpdateQuestTracker() => QuestTrackerUpdated();

    public void RegisterFunction(string name, Func<string[], string> function) => _functions[name] = function;
    public void RegisterCommand(string name, Action<string[]> command) => _commands[name] = command;

    public DialogueConversation? FindConversation(string title, out DialogueDatabase? database)
    {
        foreach (var db in _databases)
        {
            var c = db.Conversation(title);
            if (c != null) { database = db; return c; }
        }
        database = null;
        return null;
    }

    public DialogueActor? FindActor(int id)
    {
        if (InitialDatabase?.Actor(id) is { } a) return a;
        foreach (var db in _databases) if (db.Actor(id) is { } b) return b;
        return null;
    }

    /// <summary>Starts the conversation; false (with a warning) when no database has it.</summary>
    public bool StartConversation(string title, object? actor = null, object? conversant = null)
    {
        var conversation = FindConversation(title, out _);
        if (conversation == null)
        {
            Log.Warning($"[Dialogue] no conversation \"{title}\"");
            return false;
        }
        if (IsConversationActive) StopConversation();
        CurrentConversation = conversation;
        CurrentActor = actor;
        CurrentConversant = conversant;
        LastConversationStarted = title;
        Safe(() => ConversationStarted(title));
        var start = conversation.Entry(0) ?? (conversation.Entries.Count > 0 ? conversation.Entries[0] : null);
        if (start == null) { StopConversation(); return true; }
        // The start entry is a silent root when it has no text: go on to what it links to.
        if (start.DialogueText.Length == 0) Advance(start);
        else Show(start);
        return true;
    }

    /// <summary>The UI is done with the line: on to the next.</summary>
    public void Continue()
    {
        if (CurrentEntry == null) { if (IsConversationActive) StopConversation(); return; }
        Advance(CurrentEntry);
    }

    /// <summary>The player chose one of the responses shown.</summary>
    public void Choose(DialogueEntry response)
    {
        if (!IsConversationActive) return;
        Show(response);
    }

    public void StopConversation()
    {
        var conversation = CurrentConversation;
        if (conversation == null) return;
        CurrentConversation = null;
        CurrentEntry = null;
        LastConversationEnded = conversation.Title;
        Safe(() => ConversationEnded(conversation.Title));
    }

    /// <summary>The entries the line links to whose conditions hold, in link order.</summary>
    public List<DialogueEntry> ValidLinks(DialogueEntry entry)
    {
        var result = new List<DialogueEntry>();
        foreach (var link in entry.Links)
        {
            var conversation = link.DestinationConversationId < 0 || link.DestinationConversationId == CurrentConversation?.Id
                ? CurrentConversation
                : FindById(link.DestinationConversationId);
            var target = conversation?.Entry(link.DestinationEntryId);
            if (target != null && IsTrue(target.Condition)) result.Add(target);
        }
        return result;
    }

    private DialogueConversation? FindById(int id)
    {
        foreach (var db in _databases) if (db.Conversation(id) is { } c) return c;
        return null;
    }

    private void Advance(DialogueEntry from)
    {
        var next = ValidLinks(from);
        if (next.Count == 0) { StopConversation(); return; }
        _options.Clear();
        foreach (var e in next) if (e.IsPlayerChoice) _options.Add(e);
        // Two or more player choices make a menu; a single one is taken at once.
        if (_options.Count > 1)
        {
            CurrentEntry = from;
            var menu = _options.ToArray();
            Safe(() => ResponsesShown(menu));
            return;
        }
        Show(next[0]);
    }

    private void Show(DialogueEntry entry)
    {
        CurrentEntry = entry;
        RunSequence(entry.Sequence);
        if (entry.DialogueText.Length == 0) { Advance(entry); return; }
        Safe(() => LineShown(entry));
    }

    /// <summary>Runs "Command(a, b); Other()" sequence text; unknown commands are skipped with a warning.</summary>
    public void RunSequence(string sequence)
    {
        if (string.IsNullOrWhiteSpace(sequence)) return;
        foreach (var part in sequence.Split(';'))
        {
            string text = part.Trim();
            if (text.Length == 0) continue;
            int open = text.IndexOf('(');
            string name = (open < 0 ? text : text[..open]).Trim();
            string[] args = Array.Empty<string>();
            if (open >= 0)
            {
                int close = text.LastIndexOf(')');
                string inner = close > open ? text[(open + 1)..close] : text[(open + 1)..];
                args = inner.Length == 0 ? Array.Empty<string>() : inner.Split(',').Select(a => a.Trim()).ToArray();
            }
            if (_commands.TryGetValue(name, out var command)) Safe(() => command(args));
            else Log.Warning($"[Dialogue] unknown sequence command \"{name}\"");
        }
    }

    /// <summary>Evaluates a condition; empty is true, a broken one is false with a warning.</summary>
    public bool IsTrue(string condition)
    {
        if (string.IsNullOrWhiteSpace(condition)) return true;
        try { return new ConditionParser(condition, _functions).Parse(); }
        catch (FormatException e)
        {
            Log.Warning($"[Dialogue] condition \"{condition}\" cannot be read: {e.Message}");
            return false;
        }
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"[Dialogue] a listener failed: {e}"); }
    }
}
