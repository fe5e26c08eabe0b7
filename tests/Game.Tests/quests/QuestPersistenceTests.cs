/*
 * Checks that quest progress and its effects on the scene survive leaving a location, restarting
 * and loading a save. Tests play a quest or plant a saved record by hand, then build the location
 * and compare the live quests and objects with the record. What the record holds wins over the
 * state the layout gives a giver. Work left over from before the load, such as a won level or a
 * cut talk, is picked up after the location has been rebuilt, so several tests step a frame before
 * checking.
 */
using System.Numerics;
using Assets;
using Assets.Quests;
using Brindle.Platform.Scene;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using static Brindle.Game.Tests.Quests.QuestJson;

namespace Brindle.Game.Tests.Quests;

public sealed class QuestPersistenceTests
{
    /// <summary>
    /// The crate is moved twice and the cat's emoticons are set twice on purpose: the later action
    /// must win, and the saved lists must hold one entry per object. Instant and gradual actions
    /// are mixed, so a test has to let time pass before it reads the scene.
    /// </summary>
    private static readonly string ObjectsLine = Line(Quest("q-fix", "Dialog", "granny",
        ("Initial", Talk + ",'actions':[" +
                    "{'kind':'ReplaceQuestObjectQuestAction','objectToDisableName':'bridge-broken','objectToEnableName':'bridge','instantly':false}," +
                    "{'kind':'MoveQuestObjectQuestAction','objectName':'crate','targetPos':[1,2,0],'instantly':false}," +
                    "{'kind':'MoveQuestObjectQuestAction','objectName':'crate','targetPos':[5,6,0],'instantly':true}," +
                    "{'kind':'ScaleQuestGiverQuestAction','objectName':'granny','scale':[2,2,1]}," +
                    "{'kind':'SetEmoticonQuestAction','objectName':'cat','emoticons':['Sad']}," +
                    "{'kind':'SetEmoticonQuestAction','objectName':'cat','emoticons':['Happy','None']}," +
                    "{'kind':'SetQuestItemPickableQuestAction','itemId':'apple','isPickable':true}]"),
        ("Active", Talk)));

    /// <summary>
    /// The bridge starts hidden and the broken one visible, the reverse of what the replace action
    /// leaves, so an untouched scene cannot pass for a played one.
    /// </summary>
    private static void ObjectsLayout(QuestWorld w, GameObject root)
    {
        var granny = QuestWorld.Giver(root, "granny", ("q-fix", QuestState.Initial));
        granny.AddComponent<QuestObject>();
        QuestWorld.Object(root, "bridge", active: false);
        QuestWorld.Object(root, "bridge-broken");
        QuestWorld.Object(root, "crate");
        var cat = new GameObject("cat");
        cat.SetParent(root);
        cat.AddComponent<TestEmoticonHolder>();
    }

    /// <summary>
    /// Reads the live scene and not the saved record, so two equal snapshots mean the player would
    /// see the same thing. The parts are: bridge active, broken bridge active, crate position,
    /// giver scale, emoticons shown, apple pickable.
    /// </summary>
    private static string Snapshot(QuestWorld w)
    {
        var m = w.Manager;
        var crate = m.GetQuestObject("crate")!.GameObject;
        return string.Join("|",
            m.GetQuestObject("bridge")!.GameObject.ActiveSelf,
            m.GetQuestObject("bridge-broken")!.GameObject.ActiveSelf,
            crate.Transform.Position,
            m.GetQuestGiver("granny")!.Object!.Transform.LocalScale,
            string.Join(",", m.GetEmoticonHolder("cat")!.GameObject.GetComponent<TestEmoticonHolder>()!.Shown),
            m.IsQuestItemAllowedToPick("apple"));
    }

    /// <summary>
    /// Guards an order: the record must be updated before the save is requested. If the request
    /// came first, the handler would read Initial and the save would miss the change.
    /// </summary>
    [Fact]
    public void A_server_save_asked_for_by_a_quest_change_finds_the_new_state_in_the_profile()
    {
        using var w = new QuestWorld(ObjectsLine) { Layout = ObjectsLayout };
        w.Build();
        // An idle queue serializes the profile the moment the save is asked for.
        var seen = new List<QuestState>();
        // Subscribed after Build, so requests made while the location was being set up are not
        // counted.
        w.Bus.Subscribe<SendSaveToServerSignal>(_ => seen.Add(w.Saved("q-fix").State));
        w.Manager.GetQuestGiver("granny")!.StartDialog(w.World.Char);
        w.Talks.EndConversation();
        w.Frames(2);

        Assert.NotEmpty(seen);
        Assert.DoesNotContain(QuestState.Initial, seen);
        Assert.Equal(w.Saved("q-fix").State, seen[^1]);
    }

    [Fact]
    public void A_rebuilt_location_shows_the_objects_the_play_left_and_the_lists_keep_one_entry_per_object()
    {
        using var w = new QuestWorld(ObjectsLine) { Layout = ObjectsLayout };
        w.Build();
        w.Manager.GetQuestGiver("granny")!.StartDialog(w.World.Char);
        w.Talks.EndConversation();
        w.Frames(60); // fades and moves finish
        string played = Snapshot(w);
        // The crate stands at the second target, and the cat shows Happy alone: the later action
        // replaced Sad, and None adds nothing to what is shown.
        Assert.Equal("True|False|<5, 6, 0>|<2, 2, 1>|Happy|True", played);
        Assert.Single(w.Record.ObjectsToMove!);
        Assert.Single(w.Record.EmoticonObjects!);
        Assert.Equal(1, w.Count<PlaySoundSignal>()); // replace and move in one frame: one sound

        // The layout runs again on the second build and puts the bridge, crate and cat back to
        // their starting look, so an equal snapshot has to come from the saved record.
        w.Unload();
        w.Build();
        Assert.Equal(played, Snapshot(w));

        // After a restart the migration replay rebuilds the same lists from the authored actions.
        var record = w.Record;
        // Takes over the played quest states but none of the played object lists, so whatever ends
        // up in those lists comes from the replay.
        var replayed = new LocationData { Quests = record.Quests, ObjectsToDisable = new HashSet<string>() };
        QuestMigrationsManager.ReplayLocation(replayed, w.Authored);
        Assert.Equal(record.ObjectsToEnable!.Order(), replayed.ObjectsToEnable!.Order());
        Assert.Equal(record.ObjectsToDisable!.Order(), replayed.ObjectsToDisable!.Order());
        Assert.Equal(record.ObjectsToMove!.Select(m => (m.Name, m.TargetPos)), replayed.ObjectsToMove!.Select(m => (m.Name, m.TargetPos)));
        Assert.Equal(record.EmoticonObjects!.Select(e => string.Join(",", e.Emoticons!)), replayed.EmoticonObjects!.Select(e => string.Join(",", e.Emoticons!)));
    }

    /// <summary>
    /// The food action belongs to Active, so the 5 food are paid when the quest leaves Active, not
    /// when the level is won.
    /// </summary>
    private static readonly string M3Line = Line(Quest("q-m3-2", "Match3", "granny",
        ("Initial", Talk),
        ("Active", "'conditions':[{'kind':'WinM3QuestCondition','levelId':'q-m3-2'}],'actions':[{'kind':'ChangeFoodAmountQuestAction','delta':5}]"),
        ("Completed", Talk)));

    /// <summary>
    /// The win arrives while the location is unloaded, so it can just be stored in the record. The
    /// quest moves later, when the location has been restored and a frame has run.
    /// </summary>
    [Fact]
    public void A_won_level_moves_its_quest_on_one_frame_after_the_location_is_rebuilt()
    {
        using var w = new QuestWorld(M3Line, "location-2") { Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-m3-2", QuestState.Active)) };
        w.Build();
        int restored = 0;
        w.Events.StartListening(QuestManager.QuestConditionRestoredMessage, () => restored++);
        w.Profile.SetCurentLevel("q-m3-2");
        w.Unload(); // to the level
        w.Bus.Fire(new M3StartVictoryPanelSignal());
        Assert.Contains("WinM3QuestCondition q-m3-2", w.Saved("q-m3-2").CompletedConditions!);
        Assert.Equal(QuestState.Active, w.Saved("q-m3-2").State); // the location is gone: the quest waits
        // Read after the win signal and before the quest moves, so the difference of 5 checked
        // below is the quest's own payment.
        int food = w.Profile.FoodCount;

        // A restart in between: the registry is new, only the record carries the win.
        w.Manager.ClearQuestsData();
        w.Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-m3-2", QuestState.Active));
        w.Profile.LocationsData!.LocationId = "location-2";
        w.Profile.CreateLocationData("location-2");
        var scene = w.Game.Engine.Scenes.ActiveScene!.Root;
        var rootObj = new GameObject("again");
        rootObj.SetParent(scene);
        var world = new GameObject("World");
        world.SetParent(rootObj);
        QuestWorld.Giver(world, "granny", ("q-m3-2", QuestState.Active));
        // The new world with its giver is in place before InitData and RestoreData run, and the
        // location is marked as loaded last.
        w.World.World = world;
        w.Manager.InitData("location-2", w.Authored);
        w.Manager.RestoreData();
        w.World.IsLocationLoaded = true;
        // Restoring alone must not move the quest, although the win is already in the record; the
        // step happens in the frame that follows.
        Assert.Equal(QuestState.Active, w.Quest("q-m3-2").State);
        w.Frames(1);
        Assert.Equal(QuestState.Completed, w.Quest("q-m3-2").State);
        Assert.Equal(1, restored);
        Assert.Equal(food + 5, w.Profile.FoodCount);
        // The keys belong to the state that was left, so the record starts empty for Completed.
        Assert.Empty(w.Saved("q-m3-2").CompletedConditions!);
        Assert.Equal(new[] { "q-m3-2" }, w.Talks.Started); // the giver asks for the closing talk
        // The state went to disk with the food it paid: a stop now pays nothing twice.
        var onDisk = w.Container.Resolve<Brindle.Platform.Save.SaveSerializer>().Load("SaveGameData", ProfileJson.Read);
        Assert.Equal(QuestState.Completed, onDisk.Value!.LocationsData!.Locations!["location-2"].Quests!["q-m3-2"].State);
        Assert.Equal(food + 5, onDisk.Value.Food);
        Assert.Equal(1, w.Count<OpenLocationQuestRewardPanelSignal>());
    }

    /// <summary>
    /// The rows give quest id, stored win, expected saved state and the quest whose talk starts.
    /// Without a win both quests fall back from Active to Initial, but q-m3-1 restarts its talk
    /// while q-m3-2 sends a tutorial event instead. With a stored key, q-m3-1 stays Active and no
    /// talk starts.
    /// </summary>
    [Theory]
    [InlineData("q-m3-1", false, QuestState.Initial, "q-m3-1")]
    [InlineData("q-m3-1", true, QuestState.Active, "")]
    [InlineData("q-m3-2", false, QuestState.Initial, "")]
    public void The_first_two_level_quests_left_active_without_a_win_are_offered_again_at_home(string id, bool won, QuestState expected, string resumed)
    {
        string json = Line(Quest(id, "Match3", "granny", ("Initial", Talk), ("Active", "'conditions':[{'kind':'WinM3QuestCondition','levelId':'" + id + "'}]")));
        using var w = new QuestWorld(json, "home-1") { Layout = (_, root) => QuestWorld.Giver(root, "granny", (id, QuestState.Active)) };
        w.Profile.LocationsData!.LocationId = "home-1";
        w.Profile.CreateLocationData("home-1");
        w.Record.Quests![id] = new Vela.Brindle.UserProfile.QuestData
        {
            State = QuestState.Active,
            CompletedConditions = won ? new HashSet<string> { "WinM3QuestCondition other" } : new HashSet<string>(),
        };
        var executer = w.Container.Resolve<ActionsExecuter>();
        w.Build();

        Assert.Equal(expected, w.Saved(id).State);
        w.Frames(1);
        Assert.Equal(resumed == "" ? Array.Empty<string>() : new[] { resumed }, w.Talks.Started);
        bool tutorial = id == "q-m3-2";
        Assert.Equal(tutorial, w.World.TutorialEvents.Contains((QuestManager.TutorialMachineName, QuestManager.TutorialStep2Event)));
        // Falling back to Initial leaves no action waiting in the executer.
        Assert.Equal(0, executer.PendingCount);
    }

    /// <summary>
    /// The layout says Initial and the record says Completed; the record wins. Its key belongs to
    /// Active's win condition, so it must not push the quest beyond Completed, even after two
    /// frames.
    /// </summary>
    [Fact]
    public void A_second_build_in_the_run_creates_nothing_and_a_stored_key_of_a_left_state_is_ignored()
    {
        using var w = new QuestWorld(M3Line, "location-2") { Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-m3-2", QuestState.Initial)) };
        w.Profile.LocationsData!.LocationId = "location-2";
        w.Profile.CreateLocationData("location-2");
        w.Record.Quests!["q-m3-2"] = new Vela.Brindle.UserProfile.QuestData
        {
            State = QuestState.Completed,
            CompletedConditions = new HashSet<string> { "WinM3QuestCondition q-m3-2" },
        };
        w.Build();
        w.Frames(2);
        Assert.Equal(QuestState.Completed, w.Quest("q-m3-2").State);
        w.Unload();
        w.Build();
        Assert.Equal(QuestState.Completed, w.Quest("q-m3-2").State);
        // Two builds still leave one quest record, so building again reuses the entry.
        Assert.Single(w.Record.Quests!);
    }

    /// <summary>
    /// The record carries a current quest id but no talk is running, which is the state a game
    /// closed in mid-talk leaves behind.
    /// </summary>
    [Fact]
    public void A_talk_cut_by_closing_the_game_starts_again_one_frame_after_the_load()
    {
        string json = Line(Quest("q-talk", "Dialog", "granny", ("Initial", Talk)));
        using var w = new QuestWorld(json) { Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-talk", QuestState.Initial)) };
        w.Profile.LocationsData!.LocationId = w.LocationId;
        w.Profile.CreateLocationData(w.LocationId);
        // Set before Build, since loading the location is what reads the id and has the giver
        // start the talk again.
        w.Record.CurrentQuestId = "q-talk";
        w.Build();
        Assert.Equal(new[] { "q-talk" }, w.Talks.Started);
        w.Talks.EndConversation();
        // The resumed talk counts like a normal one: ending it moves the quest out of Initial.
        Assert.Equal(QuestState.Active, w.Quest("q-talk").State);
    }
}
