/*
 * Checks the authored quest content rather than the game's behaviour: quest lines, cutscene
 * timelines, location templates, dialogue databases and translations must agree on the names they
 * share. The tests load the real content from one shared store, and the catalogue is loaded under
 * a log capture so that refused entries can be seen. The two broad name checks gather their
 * findings in a list and assert at the end, so one run reports them together. A second class feeds
 * small JSON samples to the content checker itself, to show that it names bad guards.
 */
using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Data;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Quests;

/// <summary>The authored quest lines: every name resolves and every rule the game relies on holds.</summary>
public sealed class QuestContentLintTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

    /// <summary>
    /// The capture surrounds only the catalogue load, so the returned lines tell what the loader
    /// refused and nothing else.
    /// </summary>
    private static (QuestCatalog Catalog, IReadOnlyList<LogLine> Lines) Load()
    {
        using var log = Log.Capture();
        var catalog = QuestCatalog.Load(Content);
        return (catalog, log.Lines);
    }

    [Fact]
    public void Both_locations_load_without_a_refused_quest_or_item()
    {
        var (catalog, lines) = Load();
        Assert.Equal(new[] { "home-1", "location-2" }, catalog.LocationIds.Order());
        // The loader drops bad entries and carries on, so a catalogue that loads is no proof of
        // good content; the absence of quest lines in the log is.
        Assert.DoesNotContain(lines, l => l.Message.StartsWith("[Quests]"));
        foreach (var id in catalog.LocationIds)
            foreach (var quest in catalog.For(id))
                Assert.True(QuestContentCheck.MissingStates(quest).Count == 0, $"{id} {quest.Id} lacks a state record");
    }

    [Fact]
    public void Every_name_in_the_quest_lines_resolves()
    {
        var (catalog, _) = Load();
        var levels = LevelsConfig.Load(Content).levelDataConfig.level.ToHashSet();
        var items = ItemsConfig.Load(Content).ItemsInfo.Select(i => i.Id!).ToHashSet();
        // Problems are collected with location, quest, state and item, so an author sees them
        // together instead of one for each run.
        var problems = new List<string>();
        foreach (var location in catalog.LocationIds)
        {
            var quests = catalog.For(location);
            var ids = quests.Select(q => q.Id).ToHashSet();
            foreach (var quest in quests)
            {
                if (string.IsNullOrEmpty(quest.QuestGiverId)) problems.Add($"{location} {quest.Id}: no giver");
                if (string.IsNullOrEmpty(quest.Dialog)) problems.Add($"{location} {quest.Id}: no conversation title");
                foreach (var info in quest.StatesInfo)
                foreach (var item in info.ActionsBeforeDialog.Cast<QuestStateItem>().Concat(info.Conditions).Concat(info.Actions))
                {
                    string where = $"{location} {quest.Id} {info.State} {item.GetEditorName()}";
                    // The check for conditions that can never hold is made only when the names
                    // resolve, so an item gives at most one message here.
                    string? problem = QuestContentCheck.Problem(item, ids, null, catalog) ?? QuestContentCheck.NeverHolds(item);
                    if (problem != null) problems.Add(where + ": " + problem);
                    // Each arm matches only when its name is missing, so an item that resolves
                    // passes through without a message. These are names the checker call above is
                    // given no list for, such as levels and items, or that need another location's
                    // quests.
                    switch (item)
                    {
                        case WinM3QuestCondition w when !levels.Contains(w.LevelId): problems.Add(where + ": level not in the level list"); break;
                        case InventoryItemCountQuestCondition c when !items.Contains(c.ItemId): problems.Add(where + ": unknown item"); break;
                        case ChangeInventoryItemCountQuestAction a when !items.Contains(a._itemId): problems.Add(where + ": unknown item"); break;
                        case SetQuestItemPickableQuestAction a when !items.Contains(a._itemId): problems.Add(where + ": unknown item"); break;
                        case StartCutsceneQuestAction a when !Content.ResourceExists(Cutscene.ResourceFolder + a.CutsceneName):
                            problems.Add(where + ": no cutscene template"); break;
                        // The remote quest is looked up among the quests of the location it names,
                        // not among those of the quest being checked.
                        case RemoteLocationQuestStateQuestCondition r when !catalog.For(r.LocationId).Any(q => q.Id == r.QuestId):
                            problems.Add(where + ": the remote quest does not exist"); break;
                    }
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Items_quests_wait_for_an_item_and_timer_quests_for_a_timer_when_active()
    {
        var (catalog, _) = Load();
        foreach (var quest in catalog.LocationIds.SelectMany(catalog.For))
        {
            // A quest leaves a state as soon as its conditions are met, so an Active state without
            // the guard that fits its type would be passed at once. Match3 quests are held to the
            // same rule through their win condition.
            var active = quest.GetState(QuestState.Active)!;
            if (quest.Type == QuestType.Items) Assert.NotNull(active.GetCondition<InventoryItemCountQuestCondition>());
            if (quest.Type == QuestType.Timer) Assert.NotNull(active.GetCondition<TimerQuestCondition>());
            if (quest.Type == QuestType.Match3) Assert.NotNull(active.GetCondition<WinM3QuestCondition>());
        }
    }

    [Fact]
    public void The_lines_use_every_type_and_every_kind_and_the_ids_the_game_names()
    {
        var (catalog, _) = Load();
        var all = catalog.LocationIds.SelectMany(catalog.For).ToList();
        // Compares the full set of enum values with the types in use, so a newly added quest type
        // fails here until some authored quest uses it.
        Assert.Equal(Enum.GetValues<QuestType>().Order(), all.Select(q => q.Type).Distinct().Order());
        var used = all.SelectMany(q => q.StatesInfo)
            .SelectMany(s => s.ActionsBeforeDialog.Cast<QuestStateItem>().Concat(s.Conditions).Concat(s.Actions))
            .Select(i => i.GetType().Name).ToHashSet();
        // Kinds are compared with class names, so the kind written in JSON has to equal the name
        // of its class. A known kind that no quest uses also fails.
        Assert.DoesNotContain(QuestDataJson.KnownKinds, k => !used.Contains(k));
        var home = catalog.For("home-1").Select(q => q.Id).ToList();
        Assert.Contains("q-m3-1", home);
        Assert.Contains("q-m3-2", home);
        Assert.Contains("q-m3-3", home);
    }

    [Fact]
    public void The_cutscene_timeline_reads_without_a_refused_clip()
    {
        // The reader reports a clip it cannot use in the log and still returns the others, so a
        // filled list alone would not show a lost clip.
        using var log = Log.Capture();
        foreach (var name in Content.ListResources("CutsceneTimelines"))
        {
            var clips = CutsceneJson.Read(Content.LoadTextResource(Cutscene.TimelineFolder + name)!, name);
            Assert.NotEmpty(clips);
        }
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[Cutscene]"));
    }

    [Fact]
    public void The_location_templates_carry_the_authored_quests_and_everything_they_name()
    {
        var (catalog, _) = Load();
        // Templates only need the container's loader, so the game is not started up.
        using var game = new GameWorld(startUp: false);
        var templates = game.Container.Resolve<TemplateLoader>();
        var locations = LocationsConfig.Load(Content).LocationsDataConfig;
        Assert.Equal(locations.Select(l => l.LocationId).Order(), catalog.LocationIds.Order());
        var problems = new List<string>();
        foreach (var config in locations)
        {
            string loc = config.LocationId;
            var template = templates.LoadView(config.AddresibleId);
            Assert.NotNull(template);
            var authored = catalog.For(loc);
            var onTemplate = template!.GetComponentsInChildren<Quest>(includeInactive: true);
            // Both sides are sorted but not made distinct, so a quest placed twice on the template
            // fails just like a missing one.
            if (!authored.Select(q => q.Id).Order().SequenceEqual(onTemplate.Select(q => q.QuestId).Order()))
                problems.Add($"{loc}: authored quests {string.Join(",", authored.Select(q => q.Id))} but the template carries {string.Join(",", onTemplate.Select(q => q.QuestId))}");

            var givers = template.GetComponentsInChildren<QuestGiver>(includeInactive: true);
            foreach (var giver in givers)
            {
                // Reads only the components on the giver's own object, since a quest placed on a
                // child would not count as carried by this giver.
                var quests = giver.GameObject.Components.OfType<Quest>().ToList();
                if (quests.Count == 0) problems.Add($"{loc}: giver {giver.Id} has no quest");
                var indicator = giver.GameObject.GetComponentInChildren<QuestIndicator>(includeInactive: true);
                // A giver without an indicator gets an empty set and so reports each of the three
                // marks as missing, instead of throwing.
                var marks = indicator?.GameObject.Children.Select(c => c.Name).ToHashSet() ?? new HashSet<string>();
                foreach (var state in new[] { "Offer", "Timer", "Talk" })
                    if (!marks.Contains(state)) problems.Add($"{loc}: giver {giver.Id} has no {state} indicator");
            }
            // Inactive objects are included, because quests may name objects that stay hidden
            // until an action enables them.
            var objects = template.GetComponentsInChildren<QuestObject>(includeInactive: true).Select(o => o.Name).ToHashSet();
            var holders = template.GetComponentsInChildren<IQuestEmoticonHolder>(includeInactive: true).Select(h => h.GameObject.Name).ToHashSet();
            var items = template.GetComponentsInChildren<IQuestPickableItem>(includeInactive: true).Select(i => i.ItemId).ToHashSet();
            var database = DialogueDatabase.FromJson(Content.ReadText(Path.Combine("dialogues", config.DialogueDatabase + ".json")), config.DialogueDatabase);
            foreach (var quest in authored)
            {
                string where = $"{loc} {quest.Id}";
                var giver = givers.FirstOrDefault(g => g.Id == quest.QuestGiverId);
                // Tells two mistakes apart: the giver is absent from the template, or it is there
                // but the quest sits on something else.
                if (giver == null) problems.Add($"{where}: no giver {quest.QuestGiverId} on the template");
                else if (!giver.GameObject.Components.OfType<Quest>().Any(q => q.QuestId == quest.Id)) problems.Add($"{where}: its giver does not carry it");
                if (database?.Conversation(quest.Dialog) == null) problems.Add($"{where}: no conversation \"{quest.Dialog}\" in {config.DialogueDatabase}");
                foreach (var item in quest.StatesInfo.SelectMany(s => s.ActionsBeforeDialog.Cast<QuestStateItem>().Concat(s.Conditions).Concat(s.Actions)))
                {
                    // The first matching arm wins, so a replace action with both names missing
                    // reports only the object to disable. The enable name shows up once the first
                    // is corrected. A scale action needs its name to be both a quest object and a
                    // giver.
                    string? missing = item switch
                    {
                        ChangeQuestObjectStateQuestAction a when !objects.Contains(a.ObjectName) => a.ObjectName,
                        MoveQuestObjectQuestAction a when !objects.Contains(a.ObjectName) => a.ObjectName,
                        MoveCameraToQuestObjectQuestAction a when !objects.Contains(a._questObjectName) => a._questObjectName,
                        ReplaceQuestObjectQuestAction a when !objects.Contains(a.ObjectToDisableName) => a.ObjectToDisableName,
                        ReplaceQuestObjectQuestAction a when !objects.Contains(a.ObjectToEnableName) => a.ObjectToEnableName,
                        ScaleQuestGiverQuestAction a when !(objects.Contains(a.ObjectName) && givers.Any(g => g.Name == a.ObjectName)) => a.ObjectName,
                        SetEmoticonQuestAction a when !holders.Contains(a.ObjectName) => a.ObjectName,
                        SetQuestItemPickableQuestAction a when !items.Contains(a._itemId) => a._itemId,
                        InventoryItemCountQuestCondition c when !items.Contains(c.ItemId) => c.ItemId,
                        _ => null,
                    };
                    if (missing != null) problems.Add($"{where} {item.GetEditorName()}: {missing} is not on the template");
                }
            }
            foreach (var cutscene in authored.SelectMany(q => q.StatesInfo).SelectMany(s => s.Actions.Concat(s.ActionsBeforeDialog)).OfType<StartCutsceneQuestAction>())
            {
                // A timeline that cannot be found is read as empty text here, so this loop does
                // not fail on a null.
                var clips = CutsceneJson.Read(Content.LoadTextResource(Cutscene.TimelineFolder + cutscene.CutsceneName) ?? "", cutscene.CutsceneName);
                foreach (var clip in clips)
                {
                    // Unlike the switch above, the arms return names that may well exist, and the
                    // test comes after it. For a replace clip, the disable name is returned only
                    // when it is missing; otherwise the enable name is passed on to be checked.
                    string? name = clip switch
                    {
                        ChangeQuestObjectStateAction c => c.ObjectName,
                        MoveQuestObjectAction c => c.ObjectName,
                        ReplaceQuestObjectAction c when !objects.Contains(c.ObjectToDisableName) => c.ObjectToDisableName,
                        ReplaceQuestObjectAction c => c.ObjectToEnableName,
                        _ => null,
                    };
                    if (name != null && !objects.Contains(name)) problems.Add($"{loc} {cutscene.CutsceneName}: {clip.Info}: {name} is not on the template");
                    // Emoticon clips are looked up among the emoticon holders, which need not be
                    // quest objects, so they stay out of the switch.
                    if (clip is SetEmoticonAction e && !holders.Contains(e.ObjectName)) problems.Add($"{loc} {cutscene.CutsceneName}: {e.ObjectName} holds no emoticons");
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_quest_has_its_panel_terms_in_every_language()
    {
        var (catalog, _) = Load();
        var languages = Directory.GetFiles(Path.Combine(Content.Root, "i18n"), "*.json");
        // Without this, a folder with no language files would let the loops below pass without
        // checking anything.
        Assert.NotEmpty(languages);
        foreach (var file in languages)
        {
            var terms = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            foreach (var location in catalog.LocationIds)
            foreach (var quest in catalog.For(location).Where(q => !q.IsHidden))
            foreach (var suffix in new[] { "_common", "_initial", "_active" })
            {
                string term = $"map/quests_panel/quests/{location}/{quest.Id}{suffix}";
                Assert.True(terms.ContainsKey(term), $"{Path.GetFileName(file)} lacks {term}");
            }
            // An item's Name is itself a translation key, so it is looked up as it stands.
            foreach (var item in ItemsConfig.Load(Content).ItemsInfo)
                Assert.True(terms.ContainsKey(item.Name!), $"{Path.GetFileName(file)} lacks {item.Name}");
        }
    }
}

/// <summary>
/// Runs single conditions, read from small JSON samples, through the content checker and expects it
/// to name guards that can never be met or that point to an unknown quest.
/// </summary>
public class QuestGuardLintTests
{
    /// <summary>
    /// The cases rest on a held count never being below zero. Less 0 and Equal -1 can therefore
    /// never hold, while Less 1 and Equal 0 are met by holding none, and GreaterOrEqual 0 is always
    /// met.
    /// </summary>
    [Theory]
    [InlineData("Less", 0, true)]
    [InlineData("Less", -2, true)]
    [InlineData("Equal", -1, true)]
    [InlineData("Less", 1, false)]
    [InlineData("Equal", 0, false)]
    [InlineData("GreaterOrEqual", 0, false)]
    public void An_item_count_that_can_never_hold_is_named(string comparison, int count, bool never)
    {
        // The doubled dollar sign leaves single braces as plain JSON, and only the double braces
        // insert a value.
        string json = $$"""
            { "quests": [ { "id": "q-a", "type": "Items", "dialog": "q-a", "questGiverId": "g", "states": [
              { "state": "Disabled" }, { "state": "Initial" },
              { "state": "Active", "conditions": [ { "kind": "InventoryItemCountQuestCondition", "itemId": "apple", "condition": "{{comparison}}", "count": {{count}} } ] },
              { "state": "Completed" }, { "state": "Final" } ] } ] }
            """;
        // Single also checks the sample itself: it throws unless there is exactly one quest with
        // exactly one condition.
        var condition = QuestDataJson.Read(json, "test").Single().StatesInfo.SelectMany(s => s.Conditions).Single();
        Assert.Equal(never, QuestContentCheck.NeverHolds(condition) != null);
    }

    [Fact]
    public void A_condition_naming_a_quest_of_another_location_is_named()
    {
        const string json = """
            { "quests": [ { "id": "q-a", "type": "Dialog", "dialog": "q-a", "questGiverId": "g", "states": [
              { "state": "Disabled", "conditions": [ { "kind": "QuestStateQuestCondition", "questId": "q-elsewhere", "state": "Final" } ] },
              { "state": "Initial" }, { "state": "Active" }, { "state": "Completed" }, { "state": "Final" } ] } ] }
            """;
        var condition = QuestDataJson.Read(json, "test").Single().StatesInfo.SelectMany(s => s.Conditions).Single();
        // Only q-a is given as a known quest and no catalogue is passed, so q-elsewhere cannot
        // resolve. The message must contain the missing id, because that is what the author has to
        // search for.
        Assert.Contains("q-elsewhere", QuestContentCheck.Problem(condition, new HashSet<string> { "q-a" }, null, null));
    }
}
