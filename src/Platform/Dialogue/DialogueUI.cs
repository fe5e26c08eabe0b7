namespace Brindle.Platform.Dialogue;

/// <summary>One line as a dialogue UI receives it: the entry, who says it to whom, its text and sequence.</summary>
public sealed class Subtitle
{
    public required DialogueEntry Entry { get; init; }
    public required DialogueConversation Conversation { get; init; }
    public DialogueActor? Speaker { get; init; }
    public DialogueActor? Listener { get; init; }
    public string FormattedText => Entry.DialogueText;
    public string Sequence => Entry.Sequence;
}

/// <summary>
/// The current dialogue UI of the runtime: opened when a conversation starts, given each line,
/// closed when it ends. It answers with <see cref="DialogueRuntime.Continue"/>.
/// </summary>
public interface IDialogueUI
{
    void Open();

    /// <summary>Closes the UI; <paramref name="closed"/> runs when it is gone (at once or after an animation).</summary>
    void Close(Action closed);

    void ShowSubtitle(Subtitle subtitle);

    void HideSubtitle(Subtitle subtitle);

    void ShowAlert(string message, float duration);
}
