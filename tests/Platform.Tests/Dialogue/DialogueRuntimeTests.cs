/*
 * Covers the dialogue system from JSON text to finished talk: loading and pruning a database,
 * evaluating conditions, walking entries, queueing conversations and parsing sequence commands.
 * Most runtime tests go through Make, which loads the shared Db and registers a quest-state
 * function whose answer selects the branch taken from the root entry. Tests then call
 * StartConversation and Continue, and read the results from events, from the current entry or from
 * a recording UI. The loader tests use their own small JSON texts.
 */
using Brindle.Platform.Dialogue;

namespace Brindle.Platform.Tests.Dialogue;

public class DialogueRuntimeTests
{
    // A talk: root -> (1 if Initial) | (2 if Active) | 3; 1 -> 4 (end with text); 2 -> 5 (silent end).
    private const string Db = """
    {
      "Name": "t",
      "Actors": [ { "Id": 1, "Name": "Heroine" }, { "Id": 2, "Name": "Granny" } ],
      "Conversations": [
        { "Id": 1, "Title": "talk", "Entries": [
          { "Id": 0, "Links": [ { "DestinationEntryId": 1 }, { "DestinationEntryId": 2 }, { "DestinationEntryId": 3 } ] },
          { "Id": 1, "ActorId": 2, "ConversantId": 1, "DialogueText": "new", "Condition": "GetQtState() == \"Initial\"", "Links": [ { "DestinationEntryId": 4 } ] },
          { "Id": 2, "ActorId": 2, "ConversantId": 1, "DialogueText": "busy", "Condition": "GetQtState() == \"Active\"", "Links": [ { "DestinationEntryId": 5 } ] },
          { "Id": 3, "ActorId": 2, "ConversantId": 1, "DialogueText": "fallback", "Sequence": "Continue()", "Links": [ { "DestinationEntryId": 5 } ] },
          { "Id": 4, "ActorId": 1, "ConversantId": 2, "DialogueText": "bye" },
          { "Id": 5, "DialogueText": "", "Sequence": "None()" }
        ] },
        { "Id": 2, "Title": "other", "Entries": [
          { "Id": 0, "Links": [ { "DestinationEntryId": 1 } ] },
          { "Id": 1, "ActorId": 2, "DialogueText": "hello" }
        ] }
      ]
    }
    """;

    private static (DialogueRuntime Runtime, List<string> Lines) Make(string state)
    {
        var runtime = new DialogueRuntime();
        runtime.SetInitialDatabase(DialogueDatabase.FromJson(Db, "test")!);
        // The conditions in Db call this function, so the state passed in decides which link of
        // the root is followed.
        runtime.RegisterFunction("GetQtState", _ => state);
        var lines = new List<string>();
        // Subscribed before any conversation starts, so the first line is caught as well.
        runtime.LineShown += e => lines.Add(e.DialogueText);
        return (runtime, lines);
    }

    /// <summary>
    /// Some rows need care. An empty condition is true, while one that does not parse or calls an
    /// unknown function is false instead of throwing. Count returns the text "3" but is compared as
    /// a number, and "2 &gt; 10" is false as numbers, although it would be true as text.
    /// </summary>
    [Theory]
    [InlineData("GetQtState() == \"Active\"", "Active", true)]
    [InlineData("GetQtState() == \"Active\"", "Initial", false)]
    [InlineData("GetQtState() ~= \"Active\"", "Initial", true)]
    [InlineData("not (GetQtState() == \"Final\")", "Active", true)]
    [InlineData("GetQtState() == \"Active\" or GetQtState() == \"Completed\"", "Completed", true)]
    [InlineData("GetQtState() == \"Active\" and false", "Active", false)]
    [InlineData("Count() >= 3 and Count() < 4", "Active", true)]
    [InlineData("2 > 10", "Active", false)]
    [InlineData("'b' > 'a'", "Active", true)]
    [InlineData("", "Active", true)]
    [InlineData("GetQtState( == ", "Active", false)]
    [InlineData("Unknown() == 1", "Active", false)]
    public void ConditionsReadAsTheTableSays(string condition, string state, bool expected)
    {
        var (runtime, _) = Make(state);
        runtime.RegisterFunction("Count", _ => "3");
        Assert.Equal(expected, runtime.IsTrue(condition));
    }

    /// <summary>
    /// Each state leaves the root by another link: Initial plays 1 then 4, Active 2 then 5, and
    /// Final matches neither condition and falls to 3, then 5. Empty texts are filtered from both
    /// sides below, so the tests do not fix whether a silent line raises LineShown.
    /// </summary>
    [Theory]
    [InlineData("Initial", new[] { "new", "bye", "" })]
    [InlineData("Active", new[] { "busy", "" })]
    [InlineData("Final", new[] { "fallback", "" })]
    public void TheWalkerTakesTheFirstLinkWhoseConditionHoldsAndEnds(string state, string[] expected)
    {
        var (runtime, lines) = Make(state);
        var ended = new List<string>();
        runtime.ConversationEnded += t => ended.Add("first " + t);
        runtime.ConversationEnded += t => ended.Add("second " + t);
        Assert.True(runtime.StartConversation("talk"));
        // The limit of five keeps a talk that never ends from hanging the test; the following
        // assertion then fails instead.
        for (int i = 0; i < 5 && runtime.IsConversationActive; i++) runtime.Continue();
        Assert.False(runtime.IsConversationActive);
        // A line with text and no links waits for one continue, then the talk ends; silent lines never wait.
        Assert.Equal(expected.Where(t => t.Length > 0), lines.Where(t => t.Length > 0));
        // Both handlers run once, in the order they subscribed.
        Assert.Equal(new[] { "first talk", "second talk" }, ended);
    }

    [Fact]
    public void ASecondStartWaitsForTheRunningTalkAndTheSameTalkIsRefused()
    {
        var (runtime, lines) = Make("Initial");
        var order = new List<string>();
        runtime.ConversationStarted += t => order.Add("start " + t);
        runtime.ConversationEnded += t => order.Add("end " + t);
        Assert.True(runtime.StartConversation("talk"));
        // The same title is refused while it runs, whereas a different one is accepted and returns
        // true although it is only queued.
        Assert.False(runtime.StartConversation("talk"));
        Assert.True(runtime.StartConversation("other"));
        Assert.Equal("talk", runtime.CurrentConversation!.Title);
        Assert.Equal(1, runtime.QueuedCount);
        runtime.Continue(); // "bye"
        runtime.Continue(); // end of "talk", "other" starts
        // The queued talk starts inside the Continue call that ended the first one; no further
        // start is needed.
        Assert.Equal("other", runtime.CurrentConversation!.Title);
        // The entry "hello" has no links, so one Continue ends the talk. The list below also shows
        // that "end talk" is raised before "start other".
        runtime.Continue();
        Assert.Equal(new[] { "start talk", "end talk", "start other", "end other" }, order);
        Assert.Contains("hello", lines);
    }

    [Fact]
    public void StopEndsAtOnceAndTellsTheUi()
    {
        var (runtime, _) = Make("Initial");
        var ui = new RecordingUI();
        runtime.DialogueUI = ui;
        runtime.StartConversation("talk");
        runtime.StopConversation();
        Assert.False(runtime.IsConversationActive);
        // Stopping goes straight to close, without a hide call for the line still on screen.
        Assert.Equal(new[] { "open", "show new", "close" }, ui.Calls);
    }

    private sealed class RecordingUI : IDialogueUI
    {
        public List<string> Calls { get; } = new();
        public void Open() => Calls.Add("open");
        /// <summary>
        /// Calls back at once, so whatever the runtime does on closing is finished before
        /// StopConversation returns.
        /// </summary>
        public void Close(Action closed) { Calls.Add("close"); closed(); }
        public void ShowSubtitle(Subtitle subtitle) => Calls.Add("show " + subtitle.FormattedText);
        public void HideSubtitle(Subtitle subtitle) => Calls.Add("hide");
        public void ShowAlert(string message, float duration) => Calls.Add("alert");
    }

    /// <summary>
    /// Blanks around a parameter are trimmed, quotes are removed, and a comma inside quotes does
    /// not split: the last row gives two parameters, not three. Empty brackets give an empty list,
    /// not one empty text.
    /// </summary>
    [Theory]
    [InlineData("A()", "A", new string[0])]
    [InlineData("SendStatisticsEvent(data)", "SendStatisticsEvent", new[] { "data" })]
    [InlineData("TriggerEvent( EnableLocation , location-2 )", "TriggerEvent", new[] { "EnableLocation", "location-2" })]
    [InlineData("Say(\"a, b\", 'c')", "Say", new[] { "a, b", "c" })]
    public void SequenceParametersArePositionalTexts(string sequence, string name, string[] parameters)
    {
        var command = Assert.Single(SequenceCommand.Parse(sequence));
        Assert.Equal(name, command.Name);
        Assert.Equal(parameters, command.Parameters);
        // The index equals the parameter count, so it is one past the end and must return the
        // fallback.
        Assert.Equal("fallback", command.GetParameter(parameters.Length, "fallback"));
    }

    [Fact]
    public void ABrokenDatabaseLosesOnlyWhatCannotBePlayed()
    {
        // Three things are wrong here: entry 1 names actor 7, who is not listed, the condition of
        // entry 2 does not parse, and one link leads to a missing entry 9. Entry 0 names no actor
        // and is kept.
        var db = DialogueDatabase.FromJson("""
        { "Actors": [ { "Id": 1, "Name": "A" } ],
          "Conversations": [ { "Id": 1, "Title": "c", "Entries": [
            { "Id": 0, "Links": [ { "DestinationEntryId": 1 }, { "DestinationEntryId": 2 }, { "DestinationEntryId": 3 }, { "DestinationEntryId": 9 } ] },
            { "Id": 1, "ActorId": 7, "DialogueText": "stranger" },
            { "Id": 2, "ActorId": 1, "DialogueText": "broken", "Condition": "GetQtState( ==" },
            { "Id": 3, "ActorId": 1, "DialogueText": "fine" } ] } ] }
        """, "test")!;
        var c = db.Conversation("c")!;
        Assert.Equal(new[] { 0, 3 }, c.Entries.Select(e => e.Id));
        // Links to the dropped entries 1 and 2 must go too, or the walker could follow a link that
        // leads nowhere.
        Assert.Equal(new[] { 3 }, c.Entry(0)!.Links.Select(l => l.DestinationEntryId));
        var runtime = new DialogueRuntime();
        runtime.SetInitialDatabase(db);
        runtime.StartConversation("c");
        Assert.Equal("fine", runtime.CurrentEntry!.DialogueText);
    }

    /// <summary>
    /// Pruning cascades in the third row: the only entry names the unknown actor 4 and is dropped,
    /// which empties the conversation and then the database. The JSON text null is valid but holds
    /// no object, so it gets its own message.
    /// </summary>
    [Theory]
    [InlineData("""{ "Actors": [], "Conversations": [] }""", "holds no conversations")]
    [InlineData("""{ "Actors": [] }""", "holds no conversations")]
    [InlineData("""{ "Conversations": [ { "Id": 1, "Title": "c", "Entries": [ { "Id": 0, "ActorId": 4 } ] } ] }""", "holds no conversations")]
    [InlineData("null", "holds no database")]
    public void ADatabaseWithNothingToSaySaysSo(string json, string said)
    {
        using var log = Brindle.Platform.Logging.Log.Capture();
        // Only the log matters here. The second argument is the source name, which must appear in
        // the message so that the faulty asset can be found.
        DialogueDatabase.FromJson(json, "Dialogs/x");
        Assert.Contains(log.Lines, l => l.Message.Contains("Dialogs/x " + said));
    }
}
