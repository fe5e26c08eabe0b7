using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Data;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Quests;

/// <summary>The authored quest lines: every name resolves and every rule the game relies on holds.</summary>
public sealed class QuestContentLintTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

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
                    string? problem = QuestContentCheck.Problem(item, ids, null, catalog);
                    if (problem != null) problems.Add(where + ": " + problem);
                    switch (item)
                    {
                        case WinM3QuestCondition w when !levels.Contains(w.LevelId): problems.Add(where + ": level not in the level list"); break;
                        case InventoryItemCountQuestCondition c when !items.Contains(c.ItemId): problems.Add(where + ": unknown item"); break;
                        case ChangeInventoryItemCountQuestAction a when !items.Contains(a._itemId): problems.Add(where + ": unknown item"); break;
                        case SetQuestItemPickableQuestAction a when !items.Contains(a._itemId): problems.Add(where + ": unknown item"); break;
                        case StartCutsceneQuestAction a when !Content.ResourceExists(Cutscene.ResourceFolder + a.CutsceneName):
                            problems.Add(where + ": no cutscene template"); break;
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
        Assert.Equal(Enum.GetValues<QuestType>().Order(), all.Select(q => q.Type).Distinct().Order());
        var used = all.SelectMany(q => q.StatesInfo)
            .SelectMany(s => s.ActionsBeforeDialog.Cast<QuestStateItem>().Concat(s.Conditions).Concat(s.Actions))
            .Select(i => i.GetType().Name).ToHashSet();
        Assert.DoesNotContain(QuestDataJson.KnownKinds, k => !used.Contains(k));
        var home = catalog.For("home-1").Select(q => q.Id).ToList();
        Assert.Contains("q-m3-1", home);
        Assert.Contains("q-m3-2", home);
        Assert.Contains("q-m3-3", home);
    }

    [Fact]
    public void The_cutscene_timeline_reads_without_a_refused_clip()
    {
        using var log = Log.Capture();
        foreach (var name in Content.ListResources("CutsceneTimelines"))
        {
            var clips = CutsceneJson.Read(Content.LoadTextResource(Cutscene.TimelineFolder + name)!, name);
            Assert.NotEmpty(clips);
        }
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[Cutscene]"));
    }
}
