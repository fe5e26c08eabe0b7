using Brindle.Platform.Logging;

namespace Assets.Quests;

/// <summary>Checks authored quests against the location they run in; what is broken is refused with a "[Quests] " line.</summary>
public static class QuestContentCheck
{
    private static readonly QuestState[] AllStates = Enum.GetValues<QuestState>();

    /// <summary>The states a quest has no record for (every quest can reach every state).</summary>
    public static List<QuestState> MissingStates(QuestData quest) => AllStates.Where(s => quest.GetState(s) == null).ToList();

    /// <summary>Why an item cannot run in this location, or null when it can.</summary>
    public static string? Problem(QuestStateItem item, ISet<string> questIds, QuestManager.QuestsData? entry, QuestCatalog? catalog)
    {
        bool HasObject(string name) => entry == null || entry.QuestObjects.ContainsKey(name);
        bool HasLocation(string id) => catalog == null || catalog.HasLocation(id);
        return item switch
        {
            QuestStateQuestCondition c when !questIds.Contains(c.QuestId) => "names quest " + c.QuestId + " that the location does not have",
            SetQuestStateQuestAction a when !questIds.Contains(a.QuestId) => "names quest " + a.QuestId + " that the location does not have",
            RemoteLocationQuestStateQuestCondition c when !HasLocation(c.LocationId) => "names unknown location " + c.LocationId,
            RemoteLocationQuestStateQuestCondition c when catalog != null && !catalog.For(c.LocationId).Any(q => q.Id == c.QuestId)
                => "names quest " + c.QuestId + " that location " + c.LocationId + " does not have",
            ChangeLocationQuestAction a when !HasLocation(a._locationId) => "names unknown location " + a._locationId,
            ChangeQuestObjectStateQuestAction a when !HasObject(a.ObjectName) => "names missing quest object " + a.ObjectName,
            MoveQuestObjectQuestAction a when !HasObject(a.ObjectName) => "names missing quest object " + a.ObjectName,
            MoveCameraToQuestObjectQuestAction a when !HasObject(a._questObjectName) => "names missing quest object " + a._questObjectName,
            ReplaceQuestObjectQuestAction a when !HasObject(a.ObjectToDisableName) => "names missing quest object " + a.ObjectToDisableName,
            ReplaceQuestObjectQuestAction a when !HasObject(a.ObjectToEnableName) => "names missing quest object " + a.ObjectToEnableName,
            ScaleQuestGiverQuestAction a when entry != null && !(entry.QuestObjects.TryGetValue(a.ObjectName, out var o) && o.GetComponent<QuestGiver>() != null)
                => "names missing quest giver object " + a.ObjectName,
            SetEmoticonQuestAction a when entry != null && !entry.EmoticonHolders.ContainsKey(a.ObjectName) => "names missing emoticon holder " + a.ObjectName,
            _ => null,
        };
    }

    /// <summary>Why a condition can never hold whatever the player does (an item count "Less 0"), or null when it can.</summary>
    public static string? NeverHolds(QuestStateItem item) => item switch
    {
        InventoryItemCountQuestCondition { ConditionType: InventoryItemCountQuestCondition.Condition.Less, Count: <= 0 } c
            => $"asks for fewer than {c.Count} of {c.ItemId}, which can never hold",
        InventoryItemCountQuestCondition { ConditionType: InventoryItemCountQuestCondition.Condition.Equal, Count: < 0 } c
            => $"asks for exactly {c.Count} of {c.ItemId}, which can never hold",
        _ => null,
    };

    /// <summary>
    /// The first condition of a quest that cannot be checked here, with its problem; null when there is none.
    /// A state without its condition would count as met at once, so such a quest cannot run at all.
    /// </summary>
    public static string? BrokenCondition(QuestData quest, ISet<string> questIds, QuestManager.QuestsData? entry, QuestCatalog? catalog)
    {
        foreach (var info in quest.StatesInfo)
            foreach (var condition in info.Conditions)
                if (Problem(condition, questIds, entry, catalog) is { } problem)
                    return $"{info.State}: {condition.GetEditorName()} {problem}";
        return null;
    }

    /// <summary>Takes out of a run-time clone every action and condition that cannot run here.</summary>
    public static void DropBrokenItems(QuestData clone, string locationId, ISet<string> questIds, QuestManager.QuestsData? entry, QuestCatalog? catalog)
    {
        foreach (var info in clone.StatesInfo)
        {
            Drop(info.ActionsBeforeDialog);
            Drop(info.Conditions);
            Drop(info.Actions);

            void Drop<T>(List<T> items) where T : QuestStateItem =>
                items.RemoveAll(item =>
                {
                    string? problem = Problem(item, questIds, entry, catalog);
                    if (problem == null) return false;
                    Log.Error($"[Quests] {locationId} {clone.Id} {info.State}: {item.GetEditorName()} {problem}; skipped");
                    return true;
                });
        }
    }
}
