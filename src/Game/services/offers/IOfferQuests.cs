using Assets.Quests;

namespace Assets;

/// <summary>
/// What the offers need of the quests: when a quest changes state and whether a conversation runs.
/// The quest states themselves are read from the profile's location records.
/// </summary>
public interface IOfferQuests
{
    event Action QuestStateChanged;
    event Action DialogStateChanged;
    bool IsConversationActive { get; }
}

/// <summary>The quest manager seen through <see cref="IOfferQuests"/>.</summary>
public sealed class QuestManagerOfferQuests : IOfferQuests, IDisposable
{
    private readonly QuestManager _quests;

    public QuestManagerOfferQuests(QuestManager quests)
    {
        _quests = quests;
        _quests.QuestStateChanged += OnQuestStateChanged;
        _quests.DialogStateChanged += OnDialogStateChanged;
    }

    public event Action QuestStateChanged = delegate { };
    public event Action DialogStateChanged = delegate { };
    public bool IsConversationActive => _quests.IsConversationActive;

    private void OnQuestStateChanged(Quest? quest) => QuestStateChanged();
    private void OnDialogStateChanged() => DialogStateChanged();

    public void Dispose()
    {
        _quests.QuestStateChanged -= OnQuestStateChanged;
        _quests.DialogStateChanged -= OnDialogStateChanged;
    }
}
