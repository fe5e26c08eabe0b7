/*
 * Checks what loading does to old saves: quest progress is written to disk under a chosen save
 * version, a real profile manager loads it, and the result is compared in memory and on disk. The
 * constructor prepares a catalog of authored quests and an action executer, and both go to the
 * migrations manager that the profile manager receives. Save builds the profile and Load writes
 * and reads it, so a test must finish editing the save before it calls Load. The last test covers
 * the replay, which rebuilds a location's object lists from the authored quest actions.
 */
using System.Numerics;
using Assets.Quests;
using Brindle.Game.Tests.services;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using static Brindle.Game.Tests.Quests.QuestJson;
using ProfileQuestData = Vela.Brindle.UserProfile.QuestData;

namespace Brindle.Game.Tests.Quests;

public sealed class QuestMigrationTests : IDisposable
{
    private readonly ProfileHarness _h = new();
    /// <summary>
    /// Separate from the harness bus: the executer works on this one, while the profile manager is
    /// given the harness's own.
    /// </summary>
    private readonly SignalBus _bus = new();
    private readonly ActionsExecuter _executer;
    private readonly QuestCatalog _catalog = new();

    public QuestMigrationTests()
    {
        _bus.DeclareSignal<LocationLoadedSignal>();
        _executer = new ActionsExecuter(_bus);
        _executer.Init();
        // Every action names a different object, so a name found in a list after loading tells
        // which state and which of its two action groups ran: d0 and a0 belong to Disabled, cart,
        // old and new to Initial, cat and a2 to Active.
        string line = Line(
            Quest("q-m3-1", "Match3", "granny",
                ("Disabled", "'actionsBeforeDialog':[{'kind':'ChangeQuestObjectStateQuestAction','objectName':'d0','enable':true,'instantly':false}]," +
                             "'actions':[{'kind':'ChangeQuestObjectStateQuestAction','objectName':'a0','enable':true,'instantly':false}]"),
                ("Initial", "'actionsBeforeDialog':[{'kind':'MoveQuestObjectQuestAction','objectName':'cart','targetPos':[1,1,0],'instantly':false}]," +
                            "'actions':[{'kind':'ReplaceQuestObjectQuestAction','objectToDisableName':'old','objectToEnableName':'new','instantly':false}]"),
                ("Active", "'actionsBeforeDialog':[{'kind':'SetEmoticonQuestAction','objectName':'cat','emoticons':['Hungry']}]," +
                           "'actions':[{'kind':'ChangeQuestObjectStateQuestAction','objectName':'a2','enable':true,'instantly':false}]")),
            Quest("q-m3-3", "Match3", "granny"));
        _catalog.Add("home-1", QuestDataJson.Read(QuestWorld.J(line), "test"));
        // These two locations have no authored quests, so object names the tests find under them
        // come from the migration steps and not from replayed actions.
        _catalog.Add("location-1", new List<Assets.Quests.QuestData>());
        _catalog.Add("location-2", new List<Assets.Quests.QuestData>());
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The save must be on disk before Init, because Init is what loads and migrates it; the
    /// returned manager already holds the migrated profile.
    /// </summary>
    private UserProfileManager Load(VelaUserProfile save)
    {
        _h.WriteSave(save);
        var settings = GameSettings.Build(null, null, new Dictionary<string, string?>());
        var manager = new UserProfileManager(_h.Bus, _h.Serializer, _h.Content, _h.Time, settings, null, new QuestMigrationsManager(_catalog, _executer));
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Starts from a played profile but clears its locations, so the quests passed in are the whole
    /// quest progress of the save.
    /// </summary>
    private static VelaUserProfile Save(int version, params (string Location, string Quest, QuestState State)[] quests)
    {
        var p = ProfileHarness.Played();
        p.SaveVersion = version;
        p.LocationsData!.Locations!.Clear();
        foreach (var (location, quest, state) in quests)
        {
            // Tuples with the same location share one record, created at the first of them; a
            // quest id repeated within a location would overwrite the earlier entry.
            if (!p.LocationsData.Locations.TryGetValue(location, out var record)) p.LocationsData.Locations[location] = record = new LocationData();
            record.Quests![quest] = new ProfileQuestData { State = state, CompletedConditions = new HashSet<string>() };
        }
        return p;
    }

    /// <summary>
    /// Progress from version 0 is dropped: even a Final quest leaves no location behind.
    /// </summary>
    [Fact]
    public void A_version_0_save_becomes_the_initial_profile_at_version_4()
    {
        var m = Load(Save(0, ("home-1", "q-m3-1", QuestState.Final)));
        Assert.Equal(4, m.SaveVersion);
        Assert.Empty(m.LocationsData!.Locations!);
        Assert.Equal(4, _h.ReadSaveFromDisk().SaveVersion);
    }

    /// <summary>
    /// The trigger is q-m3-10 being Final. The quests after it had already begun (Active and
    /// Initial) and are put back to Disabled, while the finished one keeps its state.
    /// </summary>
    [Fact]
    public void A_version_1_save_that_finished_the_first_location_opens_the_second()
    {
        var save = Save(1, ("location-1", "q-m3-10", QuestState.Final), ("location-1", "q-m3-11", QuestState.Active), ("location-1", "q-m3-11-b", QuestState.Initial));
        var m = Load(save);
        var first = m.LocationsData!.Locations!["location-1"];
        Assert.Contains("After_complete_all_quests", first.ObjectsToDisable!);
        Assert.True(m.LocationsData.Locations.ContainsKey("location-2"));
        Assert.Equal(QuestState.Disabled, first.Quests!["q-m3-11"].State);
        Assert.Equal(QuestState.Disabled, first.Quests!["q-m3-11-b"].State);
        Assert.Equal(QuestState.Final, first.Quests!["q-m3-10"].State);
        // The migration leaves one action waiting in the executer; no location load is signalled
        // in this test, so it is still pending here.
        Assert.Equal(1, _executer.PendingCount);
        Assert.Equal(4, _h.ReadSaveFromDisk().SaveVersion);
    }

    /// <summary>
    /// The stored state of q-m3-3 decides the result: Final adds a completed PlayQuestButton entry,
    /// Active does not.
    /// </summary>
    [Theory]
    [InlineData(QuestState.Final, true)]
    [InlineData(QuestState.Active, false)]
    public void A_version_2_save_past_the_third_level_quest_has_the_play_button_tutorial_done(QuestState state, bool done)
    {
        var save = Save(2, ("home-1", "q-m3-3", state));
        // The save starts with just the intro tutorial, so a completed PlayQuestButton entry can
        // only come from the migration.
        save.TutorialStates = new List<TutorialState> { new() { Id = TutorialId.IntroLocation_1, completed = true } };
        var m = Load(save);
        Assert.Equal(done, m.TutorialStates!.Any(t => t.Id == TutorialId.PlayQuestButton && t.completed));
        Assert.Equal(4, m.SaveVersion);
    }

    /// <summary>
    /// With q-m3-15 Final, the player standing in location-2 is moved to home-1, and q-m3-16 falls
    /// back from Active to Disabled.
    /// </summary>
    [Fact]
    public void A_version_3_save_that_finished_the_second_location_goes_home()
    {
        var save = Save(3, ("location-2", "q-m3-15", QuestState.Final), ("location-2", "q-m3-16", QuestState.Active));
        save.LocationsData!.LocationId = "location-2";
        var m = Load(save);
        var second = m.LocationsData!.Locations!["location-2"];
        Assert.Contains("After_Qt15_Bush (9)", second.ObjectsToDisable!);
        Assert.Equal("home-1", m.LocationsData.LocationId);
        Assert.Equal(QuestState.Disabled, second.Quests!["q-m3-16"].State);
    }

    /// <summary>
    /// The save is already at version 4, which shows that the replay does not depend on a version
    /// step. With the quest saved as Active, Disabled and Initial run both action groups, but
    /// Active runs just actionsBeforeDialog: cat gets its emoticon and a2 stays out.
    /// </summary>
    [Fact]
    public void The_replay_runs_every_passed_state_and_only_the_before_talk_actions_of_the_saved_one()
    {
        var save = Save(4, ("home-1", "q-m3-1", QuestState.Active));
        var home = save.LocationsData!.Locations!["home-1"];
        // The lists are treated differently: entries to disable survive the replay and gain old,
        // while the enable and move lists are rebuilt, so both stale entries vanish.
        home.ObjectsToDisable!.Add("kept-off");
        home.ObjectsToEnable!.Add("stale");
        home.ObjectsToMove!.Add(new ObjectToMove { Name = "stale", TargetPos = Vector3.One });
        var m = Load(save);
        var record = m.LocationsData!.Locations!["home-1"];
        // Sorted before comparing, so the check does not depend on the order in which the replay
        // added the names.
        Assert.Equal(new[] { "a0", "d0", "new" }, record.ObjectsToEnable!.Order());
        Assert.Equal(new[] { "kept-off", "old" }, record.ObjectsToDisable!.Order());
        Assert.Equal(new[] { ("cart", new Vector3(1, 1, 0)) }, record.ObjectsToMove!.Select(o => (o.Name!, o.TargetPos)));
        Assert.Equal("Hungry", string.Join(",", record.EmoticonObjects!.Single().Emoticons!));
        Assert.DoesNotContain("a2", record.ObjectsToEnable!);
        Assert.Equal(4, _h.ReadSaveFromDisk().SaveVersion);
    }
}
