/*
 * Ties the quests of a location to their records in the user profile. InitData comes first: it
 * selects the location's entry and, the first time, checks the definitions, clones them, hooks the
 * clones to PersistenceHook and ends in SaveData, which detaches the quests. RestoreData then
 * gives the clones to the quests of the built world, replays the recorded object changes, states
 * and completed conditions, and raises DataIsReady. Entries stay in _questsDataByLocationId, with
 * _data pointing at the current one, so clones outlive a rebuild of the world while references to
 * scene objects are collected anew.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using ProfileQuestData = Vela.Brindle.UserProfile.QuestData;

namespace Assets.Quests;

public partial class QuestManager
{
    public const string TutorialMachineName = "TutMetaFSM";
    public const string TutorialStep2Event = "Step2MetaTut";
    public const string SecondM3QuestId = "q-m3-2";

    /// <summary>
    /// Selects the location's registry entry, creating it on the first visit of the run; the first
    /// call for a location registers its quests from the built world and the authored definitions.
    /// </summary>
    public void InitData(string locationId, IReadOnlyList<QuestData>? authoredQuests = null)
    {
        // Passed or catalog definitions count only when the entry is created below; for a location
        // that already has an entry they are ignored.
        authoredQuests ??= _catalog?.For(locationId);
        if (!_questsDataByLocationId.TryGetValue(locationId, out var entry))
        {
            var locations = _userProfileManager.LocationsData?.Locations;
            if (locations == null || !locations.ContainsKey(locationId))
            {
                Log.Warning("[Quests] the profile has no record of location " + locationId + "; one is created");
                _userProfileManager.CreateLocationData(locationId);
                // Read again from the profile, because the earlier value may have been null or
                // without this location.
                locations = _userProfileManager.LocationsData!.Locations!;
            }
            entry = new QuestsData
            {
                LocationId = locationId,
                AuthoredQuests = authoredQuests ?? Array.Empty<QuestData>(),
                LocationData = locations[locationId],
            };
            _questsDataByLocationId[locationId] = entry;
        }
        // Selected before the early return, so a repeated visit also switches the current location
        // and its current quest id.
        _data = entry;
        _talkedSinceBuild = false;
        _currentQuestId = entry.LocationData.CurrentQuestId ?? "";
        // Past this point the work is done once per location. Running it again would clone the
        // definitions anew and hook them a second time.
        if (entry.IsInitialized) return;
        entry.IsInitialized = true;

        var world = _locationController.World;
        var record = entry.LocationData;
        record.Quests ??= new OrderedDictionary<string, ProfileQuestData>(StringComparer.Ordinal);
        var authored = new Dictionary<string, QuestData>(StringComparer.Ordinal);
        // With a repeated id the first definition wins, since TryAdd leaves an existing key alone.
        foreach (var q in entry.AuthoredQuests) authored.TryAdd(q.Id, q);

        entry.Quests = new List<Quest>();
        var candidates = world?.GetComponentsInChildren<Quest>(includeInactive: true) ?? new List<Quest>();
        foreach (var quest in candidates)
        {
            // Data already on the component takes precedence over the authored definition with the
            // same id. With neither, the quest cannot be registered.
            var definition = quest.Data ?? (authored.TryGetValue(quest.QuestId, out var d) ? d : null);
            if (definition == null)
            {
                Log.Error($"[Quests] quest {quest.QuestId} on {quest.GameObject.Path} has no definition in location {locationId}; skipped");
                continue;
            }
            if (entry.QuestsDataById.ContainsKey(definition.Id))
            {
                Log.Error($"[Quests] quest {definition.Id} appears twice in location {locationId}; the second is skipped");
                continue;
            }
            // A definition that lacks the record of a needed state is left out here, before it
            // gets a clone or a profile record.
            var missing = QuestContentCheck.MissingStates(definition);
            if (missing.Count > 0)
            {
                Log.Error($"[Quests] quest {definition.Id} of {locationId} has no record for {string.Join(", ", missing)}; skipped");
                continue;
            }
            // The entry works with a clone, which receives the container and the state hook. The
            // quest component gets it as Data only in RestoreData, which is why ids are read here
            // as Data's id or else QuestId.
            var clone = definition.Clone();
            clone.Container = _container;
            entry.QuestsDataById[clone.Id] = clone;
            entry.Quests.Add(quest);
        }
        RefuseQuestsWithBrokenConditions(entry, locationId);
        RegisterSceneObjects(entry, world);

        // Built after the refusals, so it names only the quests that remain when broken items are
        // dropped.
        var ids = new HashSet<string>(entry.QuestsDataById.Keys, StringComparer.Ordinal);
        foreach (var clone in entry.QuestsDataById.Values)
            QuestContentCheck.DropBrokenItems(clone, locationId, ids, entry, _catalog);

        foreach (var quest in entry.Quests)
        {
            // The lookup cannot miss: a quest enters the list together with its clone under this
            // id, and a refusal removes both.
            var clone = entry.QuestsDataById[quest.Data?.Id ?? quest.QuestId];
            if (!record.Quests.TryGetValue(clone.Id, out var saved))
                record.Quests[clone.Id] = saved = new ProfileQuestData { State = quest.State, CompletedConditions = new HashSet<string>(StringComparer.Ordinal) };
            // A saved state wins over the one in the scene. Only a quest without a record
            // contributes its own state, through the record just made.
            quest.State = saved.State;
            string id = clone.Id;
            // The hook captures this entry rather than reading _data, so a change in a location
            // that is no longer current still lands in that location's record.
            clone.StateChanged += (qid, state) => PersistenceHook(entry, qid, state);
        }
        // Leaves the quests detached and the data marked as not ready; RestoreData has to follow
        // before they are in use.
        SaveData();
    }

    // Refusing one quest may break a condition of another that names it: until none is left.
    private void RefuseQuestsWithBrokenConditions(QuestsData entry, string locationId)
    {
        for (bool refused = true; refused;)
        {
            refused = false;
            // Rebuilt on each pass, so the next pass judges the remaining quests without those
            // just refused. A pass that refuses nothing ends the loop, and since other passes
            // remove at least one quest, there is at most one pass more than there are quests.
            var ids = new HashSet<string>(entry.QuestsDataById.Keys, StringComparer.Ordinal);
            // A list copy, because the body removes entries from the dictionary.
            foreach (var clone in entry.QuestsDataById.Values.ToList())
            {
                if (QuestContentCheck.BrokenCondition(clone, ids, entry, _catalog) is not { } problem) continue;
                Log.Error($"[Quests] {locationId} {clone.Id} {problem}; the quest is refused");
                entry.QuestsDataById.Remove(clone.Id);
                entry.Quests.RemoveAll(q => (q.Data?.Id ?? q.QuestId) == clone.Id);
                refused = true;
            }
        }
    }

    /// <summary>Writes every state change into the location's record; a real change also saves and asks for a server save.</summary>
    private void PersistenceHook(QuestsData entry, string id, QuestState state)
    {
        var quests = entry.LocationData.Quests ??= new OrderedDictionary<string, ProfileQuestData>(StringComparer.Ordinal);
        // A new record starts at -1, so any other incoming state counts as a change and is saved.
        if (!quests.TryGetValue(id, out var saved))
            quests[id] = saved = new ProfileQuestData { State = (QuestState)(-1), CompletedConditions = new HashSet<string>(StringComparer.Ordinal) };
        bool changed = saved.State != state;
        if (changed)
        {
            // The stored keys belong to the state being left. When the reported state equals the
            // saved one they are kept, which lets a restored quest keep its progress.
            saved.CompletedConditions = new HashSet<string>(StringComparer.Ordinal);
            // Raised before the new state is written, so a listener that reads the record here
            // still finds the old one. The argument is null when the entry is not the current
            // location's or FindQuest finds no match.
            QuestStateChanged?.Invoke(entry == _data ? FindQuest(id) : null);
        }
        saved.CompletedConditions ??= new HashSet<string>(StringComparer.Ordinal);
        saved.State = state;
        // The actions that led here may have saved already (food, items): the new state goes with them.
        if (changed) _userProfileManager.SaveProfile();
        // Asked for only now: an upload that starts at once serializes the profile on the spot, and must carry the new state.
        if (changed) _signalBus.TryFire(new SendSaveToServerSignal());

        if (!entry.QuestsDataById.TryGetValue(id, out var clone)) return;
        var info = clone.GetState(state);
        if (info == null) return;
        // Reached for an unchanged state too: then nothing is saved, but the conditions are still
        // watched, so completions after a restore are recorded.
        foreach (var condition in info.Conditions)
        {
            if (!condition.ShouldStoreCompletedState()) continue;
            var c = condition;
            c.Completed += _ =>
            {
                // The quest may already have moved on inside this completion: a key of a left state means nothing.
                if (!quests.TryGetValue(id, out var r) || r.State != state) return;
                (r.CompletedConditions ??= new HashSet<string>(StringComparer.Ordinal)).Add(c.GetKey());
            };
        }
    }

    /// <summary>
    /// Searches the current location only, and compares the id in Data; a quest that has not been
    /// given its Data yet is not found.
    /// </summary>
    private Quest? FindQuest(string id)
    {
        if (_data != null)
            foreach (var q in _data.Quests)
                if (q.Data?.Id == id) return q;
        return null;
    }

    /// <summary>Writes the states of the current location's quests and detaches them (their conditions keep watching).</summary>
    public void SaveData()
    {
        // The quests of this build are detached; the next build brings its own.
        _isDataReady = false;
        // The flag above is cleared even when no location is selected; only the writing needs an
        // entry.
        if (_data == null) return;
        var quests = _data.LocationData.Quests ??= new OrderedDictionary<string, ProfileQuestData>(StringComparer.Ordinal);
        foreach (var quest in _data.Quests)
        {
            string id = quest.Data?.Id ?? quest.QuestId;
            if (!quests.TryGetValue(id, out var saved))
                quests[id] = saved = new ProfileQuestData { CompletedConditions = new HashSet<string>(StringComparer.Ordinal) };
            // Only the state is written, and completed condition keys of an existing record stay.
            // This changes the record in memory; SaveProfile is not called here.
            saved.State = quest.State;
            quest.DeInit();
        }
    }

    /// <summary>Rebuilds the current location from its record, in a fixed order.</summary>
    public void RestoreData()
    {
        if (_data == null)
        {
            Log.Warning("[Quests] RestoreData before InitData; nothing restored");
            return;
        }
        var entry = _data;
        var record = entry.LocationData;
        var world = _locationController.World;
        // The world may have been rebuilt since the last call, so the registries are refilled
        // before the replay below looks for objects by name.
        RegisterSceneObjects(entry, world);
        foreach (var obj in entry.QuestObjects.Values) obj.Init(_container.TryResolve<QuestObjectCurves>());

        // The replay has a fixed order: a name listed both to disable and to enable gets the
        // enable call last. Each loop runs over an array copy, so a call that edits the record's
        // collection does not disturb it.
        foreach (var name in (record.ObjectsToDisable ?? new HashSet<string>()).ToArray()) DisableQuestObject(name, true);
        foreach (var name in (record.ObjectsToEnable ?? new HashSet<string>()).ToArray()) EnableQuestObject(name, true);
        foreach (var move in (record.ObjectsToMove ?? new List<ObjectToMove>()).ToArray()) MoveQuestObject(move, true);
        foreach (var scale in (record.QuestGiversToScale ?? new List<ObjectToScale>()).ToArray()) ScaleQuestGiver(scale);
        foreach (var emoticons in (record.EmoticonObjects ?? new List<EmoticonObject>()).ToArray()) SetEmoticons(emoticons);

        entry.Quests = new List<Quest>();
        foreach (var quest in world?.GetComponentsInChildren<Quest>(includeInactive: true) ?? new List<Quest>())
        {
            string id = quest.Data?.Id ?? quest.QuestId;
            // A quest without a clone was turned down in InitData, and stays out of the list and
            // without restored state.
            if (!entry.QuestsDataById.TryGetValue(id, out var clone)) continue;
            // Data is replaced before Inject and ChangeState, so the quest works on the clone that
            // carries the persistence hook.
            quest.Data = clone;
            quest.Inject();
            entry.Quests.Add(quest);
        }

        // Has to run before the states are applied, because it changes saved states that the loop
        // below reads.
        RestoreInitialStateForSpecificQuests(record);

        var quests = record.Quests ??= new OrderedDictionary<string, ProfileQuestData>(StringComparer.Ordinal);
        foreach (var quest in entry.Quests.ToArray())
        {
            var clone = quest.Data!;
            if (!quests.TryGetValue(clone.Id, out var saved))
                quests[clone.Id] = saved = new ProfileQuestData { State = quest.State, CompletedConditions = new HashSet<string>(StringComparer.Ordinal) };
            quest.ChangeState(saved.State, true);
            var info = clone.GetState(saved.State);
            if (info != null && saved.CompletedConditions is { Count: > 0 } keys)
            {
                foreach (var condition in info.Conditions)
                {
                    // Keys are matched against the conditions of the saved state only; a key that
                    // matches none of them is ignored.
                    if (!keys.Contains(condition.GetKey())) continue;
                    var c = condition;
                    // Handed to RunNextFrame instead of being completed here, so that the quest's
                    // Init and the rest of the restore come before a completion that may move the
                    // quest on.
                    RunNextFrame(() =>
                    {
                        c.SetCompleted();
                        Events.Trigger(QuestConditionRestoredMessage);
                    });
                }
            }
            quest.Init();
        }
        // Set before the event, so listeners of DataIsReady already find the flag true.
        _isDataReady = true;
        DataIsReady?.Invoke();
    }

    /// <summary>On the first location, the first two match-3 quests left active without a win are offered again.</summary>
    private void RestoreInitialStateForSpecificQuests(LocationData record)
    {
        if (_userProfileManager.GetLocationId() != Quest.FirstLocationId || record.Quests == null) return;
        // Only an Active quest without completed condition keys goes back to Initial; a missing
        // set counts the same as an empty one. When both quests are reset, the second one's id is
        // left as current after the loop.
        foreach (var id in new[] { Quest.FirstM3QuestId, SecondM3QuestId })
        {
            if (!record.Quests.TryGetValue(id, out var saved)) continue;
            if (saved.State != QuestState.Active || saved.CompletedConditions is { Count: > 0 }) continue;
            saved.State = QuestState.Initial;
            record.CurrentQuestId = id;
            // The working copy of the current quest id follows only when this record belongs to
            // the selected location; otherwise the record alone changes.
            if (_data?.LocationData == record) _currentQuestId = id;
        }
        // Covers a second quest that was just reset as well as one that was Initial already. The
        // current id is cleared, and the tutorial event is queued for the location load instead of
        // being sent now.
        if (record.Quests.TryGetValue(SecondM3QuestId, out var second) && second.State == QuestState.Initial)
        {
            record.CurrentQuestId = "";
            if (_data?.LocationData == record) _currentQuestId = "";
            _actionsExecuter.AddActionOnLocationLoad(() => _locationController.SendTutorialEvent(TutorialMachineName, TutorialStep2Event));
        }
    }

    /// <summary>Registers the givers, the character, quest objects, pickable items, actors and emoticon holders below the world.</summary>
    private void RegisterSceneObjects(QuestsData entry, GameObject? world)
    {
        // New dictionaries replace the old ones, so no reference to objects of an earlier build
        // remains in them. With no world they stay empty, which lets later lookups run without
        // null checks.
        entry.QuestGiversById = new Dictionary<string, QuestGiver>(StringComparer.Ordinal);
        entry.QuestObjects = new Dictionary<string, QuestObject>(StringComparer.Ordinal);
        entry.PickableItems = new Dictionary<string, IQuestPickableItem>(StringComparer.Ordinal);
        entry.DialogueActors = new Dictionary<string, List<IQuestDialogueActor>>(StringComparer.Ordinal);
        entry.EmoticonHolders = new Dictionary<string, IQuestEmoticonHolder>(StringComparer.Ordinal);
        entry.Char = _locationController.Char;
        if (world == null) return;
        // Inactive objects are included here and below, because a hidden one must be found by name
        // or id to be shown again. Of two givers with the same id the later one stays.
        foreach (var giver in world.GetComponentsInChildren<QuestGiver>(includeInactive: true)) entry.QuestGiversById[giver.Id] = giver;
        foreach (var obj in world.GetComponentsInChildren<QuestObject>(includeInactive: true))
        {
            if (entry.QuestObjects.ContainsKey(obj.Name)) Log.Warning("[Quests] QuestObject already registered: " + obj.Name);
            // On a repeated name the warning is logged and the later object replaces the earlier;
            // items and emoticon holders follow the same rule.
            entry.QuestObjects[obj.Name] = obj;
        }
        foreach (var item in world.GetComponentsInChildren<IQuestPickableItem>(includeInactive: true))
        {
            string name = item.GameObject.Name;
            if (entry.PickableItems.ContainsKey(name)) Log.Warning("[Quests] PickableItem already registered: " + name);
            entry.PickableItems[name] = item;
        }
        foreach (var actor in world.GetComponentsInChildren<IQuestDialogueActor>(includeInactive: true))
        {
            // Several actors may share an id, so each id holds a list in the order found, and a
            // repeat is no cause for a warning.
            if (!entry.DialogueActors.TryGetValue(actor.ActorId, out var list)) entry.DialogueActors[actor.ActorId] = list = new List<IQuestDialogueActor>();
            list.Add(actor);
        }
        foreach (var holder in world.GetComponentsInChildren<IQuestEmoticonHolder>(includeInactive: true))
        {
            string name = holder.GameObject.Name;
            if (entry.EmoticonHolders.ContainsKey(name)) Log.Warning("[Quests] EmoticonHolder already registered: " + name);
            entry.EmoticonHolders[name] = holder;
        }
    }
}
