/*
 * Brings older saves in line with the quest content. Each numbered step checks that the locations
 * it concerns are in the save, then edits quest states, tutorials or the current location
 * directly. `UpdateQuestObjectsState` then goes through the saved locations and has
 * `ReplayLocation` rebuild their object changes from the authored actions. The replay uses the
 * same static helpers as `QuestManager`, so a rebuilt record follows the same rules as one written
 * during play.
 */
using Assets.Quests;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using ProfileQuestData = Vela.Brindle.UserProfile.QuestData;

namespace Vela.Brindle.UserProfile;

/// <summary>
/// The save migrations that know quest content: steps 1 to 3 (with the ids of the quests and
/// objects they were written for) and the replay of every saved location's object changes from
/// its authored quests.
/// </summary>
public class QuestMigrationsManager : MigrationsManager
{
    /// <summary>
    /// Both dependencies may be null: without the catalog no location is replayed, and without the
    /// executer `Migration1` opens the location but queues no event.
    /// </summary>
    [Inject(Optional = true)] private QuestCatalog? _locationsData = null;
    [Inject(Optional = true)] private ActionsExecuter? _actionsExecuter = null;

    public QuestMigrationsManager() { }

    public QuestMigrationsManager(QuestCatalog locations, ActionsExecuter? actionsExecuter)
    {
        _locationsData = locations;
        _actionsExecuter = actionsExecuter;
    }

    /// <summary>
    /// Null when the profile has no location data, in which case the numbered steps return without
    /// changes.
    /// </summary>
    private OrderedDictionary<string, LocationData>? Locations => _userProfileManager.LocationsData?.Locations;

    /// <summary>From version 1: opens the second location for players who finished the first.</summary>
    protected override void Migration1()
    {
        var locations = Locations;
        // A save that already has the second location leaves here, so the quest states further
        // down stay untouched too.
        if (locations == null || locations.ContainsKey("location-2") || !locations.TryGetValue("location-1", out var first)) return;
        var quests = first.Quests ??= new OrderedDictionary<string, ProfileQuestData>(StringComparer.Ordinal);
        if (quests.TryGetValue("q-m3-10", out var last) && last.State == QuestState.Final)
        {
            (first.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal)).Add("After_complete_all_quests");
            _userProfileManager.CreateLocationData("location-2");
            // The event is queued for a location load instead of being triggered during the
            // migration.
            _actionsExecuter?.AddActionOnLocationLoad(() => Assets.EventTable.Current.Trigger<string>("EnableLocation", "location-2", log: true));
        }
        // Runs whether or not the first location was finished. The prefix also matches longer ids,
        // such as "q-m3-11-a". Quests missing from the save are not added.
        foreach (var (id, quest) in quests)
            if (id.StartsWith("q-m3-11", StringComparison.Ordinal)) quest.State = QuestState.Disabled;
    }

    /// <summary>From version 2: marks the play-button tutorial done for players past it.</summary>
    protected override void Migration2()
    {
        var locations = Locations;
        if (locations == null || !locations.TryGetValue("home-1", out var home)) return;
        if (home.Quests == null || !home.Quests.TryGetValue("q-m3-3", out var q) || q.State != QuestState.Final) return;
        var profile = _userProfileManager.UserProfile;
        var tutorials = profile.TutorialStates ??= new List<TutorialState>();
        // An existing entry is updated in place, so the list doesn't get a second one for the same
        // tutorial.
        var entry = tutorials.FirstOrDefault(t => t.Id == TutorialId.PlayQuestButton);
        if (entry != null) entry.completed = true;
        else tutorials.Add(new TutorialState { Id = TutorialId.PlayQuestButton, completed = true });
    }

    /// <summary>From version 3: moves players who finished the second location back home.</summary>
    protected override void Migration3()
    {
        var locations = Locations;
        if (locations == null || locations.ContainsKey("canyon-1") || !locations.TryGetValue("location-2", out var second)) return;
        var quests = second.Quests ??= new OrderedDictionary<string, ProfileQuestData>(StringComparer.Ordinal);
        if (quests.TryGetValue("q-m3-15", out var last) && last.State == QuestState.Final)
        {
            (second.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal)).Add("After_Qt15_Bush (9)");
            // Can't be null here, since `Locations` was read from the same object above.
            var all = _userProfileManager.LocationsData!;
            // Changes just which location is current; the record of the second location stays in
            // the save.
            all.LocationId = "home-1";
        }
        // Stands outside the check above, so this quest is disabled even for players who have not
        // finished "q-m3-15".
        if (quests.TryGetValue("q-m3-16", out var next)) next.State = QuestState.Disabled;
    }

    /// <summary>Rebuilds every saved location's object changes from the actions its quests have run, then stamps the version and saves.</summary>
    protected override void UpdateQuestObjectsState()
    {
        var locations = Locations;
        if (locations != null && _locationsData != null)
            foreach (var (locationId, location) in locations)
            {
                // Without authored quests there is nothing to rebuild from, and replaying would
                // empty the saved lists.
                if (!_locationsData.HasLocation(locationId))
                {
                    Log.Warning($"[Migrations] saved location {locationId} is not configured; its object changes are kept as they are");
                    continue;
                }
                ReplayLocation(location, _locationsData.For(locationId));
            }
        // Called last so that it works on the rebuilt lists, and reached even when the replay was
        // skipped.
        base.UpdateQuestObjectsState();
    }

    /// <summary>The object changes of the actions each saved quest has run: up to the saved state's before-conversation actions.</summary>
    public static void ReplayLocation(LocationData location, IReadOnlyList<Assets.Quests.QuestData> authored)
    {
        // These four collections start empty, so running the replay again on the same save gives
        // the same result and entries no longer authored disappear.
        location.ObjectsToEnable = new HashSet<string>(StringComparer.Ordinal);
        location.ObjectsToMove = new List<ObjectToMove>();
        location.QuestGiversToScale = new List<ObjectToScale>();
        location.EmoticonObjects = new List<EmoticonObject>();
        // Kept rather than emptied, because `Migration1` and `Migration3` add names here that need
        // not come from an authored action. A replayed action that enables such an object still
        // removes its name.
        location.ObjectsToDisable ??= new HashSet<string>(StringComparer.Ordinal);
        if (location.Quests == null) return;
        // Authored order decides the outcome when two quests change the same object: the later one
        // wins. Quests absent from the save contribute nothing.
        foreach (var quest in authored)
        {
            if (!location.Quests.TryGetValue(quest.Id, out var saved)) continue;
            // Depends on the numeric order of `QuestState` following a quest's progress. A quest
            // saved as `Disabled` replays just that state's `ActionsBeforeDialog`. One saved as
            // `Final` replays both action lists of each earlier state, then the
            // `ActionsBeforeDialog` of `Final`. States without authored data are skipped.
            for (var k = QuestState.Disabled; k <= saved.State; k++)
            {
                var info = quest.GetState(k);
                if (info == null) continue;
                foreach (var action in info.ActionsBeforeDialog) Replay(location, action);
                if (k < saved.State)
                    foreach (var action in info.Actions) Replay(location, action);
            }
        }
    }

    private static void Replay(LocationData location, QuestAction action)
    {
        // Action types without a case leave no object change in the record, so they are passed
        // over. A new action that writes to these lists during play needs a case here, or its
        // effect is lost in the rebuild.
        switch (action)
        {
            case ChangeQuestObjectStateQuestAction a:
                if (a.Enable) QuestManager.MarkEnabled(location, a.ObjectName);
                else QuestManager.MarkDisabled(location, a.ObjectName);
                break;
            case MoveQuestObjectQuestAction a:
                // The list is not null because `ReplayLocation` creates it before the first action
                // is replayed; the same holds for the scale and emoticon lists.
                QuestManager.AppendLast(location.ObjectsToMove!, new ObjectToMove { Name = a.ObjectName, TargetPos = a.TargetPos }, m => m.Name == a.ObjectName);
                break;
            case ScaleQuestGiverQuestAction a:
                QuestManager.AppendLast(location.QuestGiversToScale!, new ObjectToScale { Name = a.ObjectName, TargetScale = a.Scale }, s => s.Name == a.ObjectName);
                break;
            // Marks the two names in the same order as `QuestManager.ReplaceQuestObject`, so play
            // and replay leave the same sets.
            case ReplaceQuestObjectQuestAction a:
                QuestManager.MarkEnabled(location, a.ObjectToEnableName);
                QuestManager.MarkDisabled(location, a.ObjectToDisableName);
                break;
            case SetEmoticonQuestAction a:
                // Copies the authored emoticons, so the save doesn't share a list with the
                // catalog.
                QuestManager.AppendLast(location.EmoticonObjects!, new EmoticonObject { ObjectName = a.ObjectName, Emoticons = new List<Assets.EmoticonType>(a.Emoticons) },
                    e => e.ObjectName == a.ObjectName);
                break;
        }
    }
}
