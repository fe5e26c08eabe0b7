/*
 * Drives a location world through a rebuild and through a change of location, then compares the
 * HUD's quest panel with the quest manager. Rebuild holds the shared steps: it fetches the HUD,
 * runs the curtain, and reduces both sides to sorted lists of quest ids. The test class builds a
 * world for each test, reads the manager and the panel afresh through properties, and makes its
 * main check in AssertListIsCurrent. Frames are run after a change of state before the panel is
 * compared.
 */
using Assets.Meta.UI;
using Assets.Quests;
using Brindle.Game.Tests.World;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;
using Vela.GUI;

namespace Brindle.Game.Tests.LocationUi;

/// <summary>Rebuilding the location as a return from a level or a location change does.</summary>
internal static class Rebuild
{
    public static LocationGuiMediator Hud(LocationWorld w) => Assert.IsType<LocationGuiMediator>(w.Container.Resolve<LocationState>().Mediator);

    /// <summary>The location is built again under the curtain, which then opens.</summary>
    public static void ThroughTheCurtain(LocationWorld w)
    {
        var fx = w.Container.Resolve<FxManager>();
        // The flag keeps the wait from ending on the old location, which may still count as loaded
        // before the callback has run.
        bool rebuilt = false;
        fx.InitLoader(() => { fx.StopCarpetAnimation(); w.Fsm.SetState<LocationState>(); rebuilt = true; }, null);
        Assert.True(w.RunUntil(() => rebuilt && w.Location.IsLocationLoaded && !fx.IsCarpetExist(), 600), "the location is built again");
        w.Frames(3);
    }

    /// <summary>The open quests the list should show: visible, in Initial, Active or Completed.</summary>
    public static List<string> OpenQuests(QuestManager quests) => quests.GetAllQuests()
        .Where(q => q.Data is { IsHidden: false } && q.State is QuestState.Initial or QuestState.Active or QuestState.Completed)
        .Select(q => q.Id).OrderBy(id => id, StringComparer.Ordinal).ToList();

    /// <summary>The quests the list shows, leaving out entries that play their way out.</summary>
    public static List<string> Listed(ActiveQuestsPanelView panel) => panel.Items
        .Where(i => !i.IsCompleting && i.GameObject.IsAlive)
        .Select(i => i.GameObject.Name["ActiveQuestsPanelItem: ".Length..]).OrderBy(id => id, StringComparer.Ordinal).ToList();
}

public sealed class QuestListAfterRebuildTests : IDisposable
{
    private readonly LocationWorld _w = new(beforeEnter: x =>
    {
        foreach (var t in x.Profile.UserProfile.TutorialStates ??= new()) t.completed = true;
    });
    private QuestManager Quests => _w.Container.Resolve<QuestManager>();
    /// <summary>
    /// Resolved on each access, since a panel kept in a field could still be the one from before
    /// the rebuild.
    /// </summary>
    private ActiveQuestsPanelView Panel => Rebuild.Hud(_w).ActiveQuestsPanel!;

    public QuestListAfterRebuildTests()
    {
        // The flag is static, so a value left by another test would carry over into this one.
        ActiveQuestsPanelView.AreQuestsRolledUp = false;
        _w.Frames(30);
    }

    public void Dispose() => _w.Dispose();

    private void AssertListIsCurrent()
    {
        // Both sides are sorted by id, so this compares which quests are listed, not their order
        // on the panel. The check below it finds quests the panel still listens to although the
        // manager no longer holds them.
        Assert.Equal(Rebuild.OpenQuests(Quests), Rebuild.Listed(Panel));
        var current = Quests.GetAllQuests();
        Assert.All(Panel.HeardQuests, q => Assert.Contains(q, current));
    }

    [Fact]
    public void After_a_rebuild_the_list_follows_the_quests_of_the_new_build_and_a_tap_points_at_them()
    {
        Rebuild.ThroughTheCurtain(_w);
        AssertListIsCurrent();
        // Final is outside the three open states and Initial is inside, so one quest leaves the
        // list and another enters it.
        Quests.ChangeQuestState("q-intro", QuestState.Final);
        Quests.ChangeQuestState("q-m3-1", QuestState.Initial);
        _w.Frames(5);
        AssertListIsCurrent();
        Assert.Contains("q-m3-1", Rebuild.Listed(Panel));
        Assert.DoesNotContain("q-intro", Rebuild.Listed(Panel));

        var entry = Panel.Items.Single(i => i.GameObject.Name.EndsWith("q-m3-1", StringComparison.Ordinal));
        entry.ActionButton!.OnClick.Invoke();
        var giver = Quests.GetQuestGiver("granny")!;
        Assert.True(giver.GameObject.IsAlive);
        Assert.Same(giver.Indicator!.GameObject, Panel.WorldArrows["granny"].Parent);
    }

    [Fact]
    public void On_the_next_location_no_quest_of_the_first_one_is_listed()
    {
        // The ids are copied before the change, because afterwards Quests answers for the new
        // location.
        var home = Quests.GetAllQuests().Select(q => q.Id).ToList();
        _w.Container.Resolve<LocationState>().ChangeLocation("location-2");
        Assert.True(_w.RunUntil(() => _w.Location.CurrentConfig?.LocationId == "location-2" && _w.Location.IsLocationLoaded, 600));
        _w.Frames(30);
        AssertListIsCurrent();
        Assert.Empty(Rebuild.Listed(Panel).Intersect(home));
    }
}
