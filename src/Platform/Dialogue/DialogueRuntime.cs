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
    private readonly List<(string Title, object? Actor, object? Conversant)> _queue = new();
    // Counts lines and ends, so a step of a line notices that the conversation went on without it.
    private int _serial;

    /// <summary>The sequence command that goes on to the next line at once.</summary>
    public const string ContinueCommand = "Continue";
    /// <summary>The sequence command that does nothing (a line that only waits).</summary>
    public const string NoneCommand = "None";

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

    /// <summary>
    /// Asked at each start for a UI of the conversation's own (content binds some talks to other
    /// UIs); null keeps <see cref="DialogueUI"/>. The answer serves that conversation to its end.
    /// </summary>
    public Func<DialogueConversation, object?>? ConversationUIProvider { get; set; }

    private object? _conversationUI;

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

    /// <summary>
    /// The dialogue UI in use: <see cref="DialogueUI"/> itself when it is one, else the first
    /// component of that object that is one.
    /// </summary>
    public IDialogueUI? CurrentUI => AsUI(_conversationUI) ?? AsUI(DialogueUI);

    private static IDialogueUI? AsUI(object? candidate) => candidate switch
    {
        IDialogueUI ui => ui,
        Scene.GameObject { IsAlive: true } go => go.GetComponentInChildren<IDialogueUI>(includeInactive: true),
        _ => null,
    };

    /// <summary>Conversations asked for while another ran, started in order when it ends.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>
    /// Starts the conversation; false (with a warning) when no database has it. While another one
    /// runs the start waits for its end; the same conversation asked for again is refused.
    /// </summary>
    public bool StartConversation(string title, object? actor = null, object? conversant = null)
    {
        var conversation = FindConversation(title, out _);
        if (conversation == null)
        {
            Log.Warning($"[Dialogue] no conversation \"{title}\"");
            return false;
        }
        if (IsConversationActive)
        {
            if (CurrentConversation!.Title == title || _queue.Exists(q => q.Title == title))
            {
                Log.Warning($"[Dialogue] \"{title}\" is already running or waiting; the second start is refused");
                return false;
            }
            _queue.Add((title, actor, conversant));
            Log.Info($"[Dialogue] \"{title}\" waits for \"{CurrentConversation.Title}\" to end");
            return true;
        }
        CurrentConversation = conversation;
        CurrentEntry = null;
        CurrentActor = actor;
        CurrentConversant = conversant;
        LastConversationStarted = title;
        _conversationUI = null;
        if (ConversationUIProvider != null)
        {
            try { _conversationUI = ConversationUIProvider(conversation); }
            catch (Exception e) { Log.Error($"[Dialogue] the UI of \"{title}\" could not be made: {e.Message}"); }
        }
        Log.Info($"[Dialogue] conversation \"{title}\" starts");
        Safe(() => ConversationStarted(title));
        var ui = CurrentUI;
        if (ui != null) Safe(ui.Open);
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
        if (!IsConversationActive) return;
        if (CurrentEntry == null) { StopConversation(); return; }
        Advance(CurrentEntry);
    }

    /// <summary>The player chose one of the responses shown.</summary>
    public void Choose(DialogueEntry response)
    {
        if (!IsConversationActive) return;
        Show(response);
    }

    /// <summary>Ends the conversation: the UI closes, the end message goes out, then a waiting start runs.</summary>
    public void StopConversation()
    {
        var conversation = CurrentConversation;
        if (conversation == null) return;
        CurrentConversation = null;
        CurrentEntry = null;
        _serial++;
        LastConversationEnded = conversation.Title;
        Log.Info($"[Dialogue] conversation \"{conversation.Title}\" ends");
        var ui = CurrentUI;
        _conversationUI = null;
        if (ui != null) Safe(() => ui.Close(() => { }));
        Safe(() => ConversationEnded(conversation.Title));
        if (IsConversationActive || _queue.Count == 0) return;
        var (title, actor, conversant) = _queue[0];
        _queue.RemoveAt(0);
        StartConversation(title, actor, conversant);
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
        var conversation = CurrentConversation!;
        CurrentEntry = entry;
        int serial = ++_serial;
        bool goOn = RunSequence(entry.Sequence);
        if (serial != _serial) return;
        var subtitle = new Subtitle
        {
            Entry = entry,
            Conversation = conversation,
            Speaker = FindActor(entry.ActorId),
            Listener = FindActor(entry.ConversantId),
        };
        var ui = CurrentUI;
        if (ui != null) Safe(() => ui.ShowSubtitle(subtitle));
        if (serial != _serial) return;
        Safe(() => LineShown(entry));
        if (serial != _serial) return;
        // A line with nothing to read, or one whose sequence says so, never waits for a tap.
        if (entry.DialogueText.Length == 0 || goOn) Advance(entry);
    }

    /// <summary>
    /// Runs "Command(a, b); Other()" sequence text; unknown commands are skipped with a warning.
    /// True when it holds <c>Continue()</c>.
    /// </summary>
    public bool RunSequence(string sequence)
    {
        bool goOn = false;
        foreach (var command in SequenceCommand.Parse(sequence))
        {
            if (command.Name == ContinueCommand) { goOn = true; continue; }
            if (command.Name == NoneCommand) continue;
            if (_commands.TryGetValue(command.Name, out var run)) Safe(() => run(command.Parameters));
            else Log.Warning($"[Dialogue] unknown sequence command \"{command.Name}\"");
        }
        return goOn;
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
