/*
 * Tests the quest cheats on a small world with one quest giver and three linked quests. Actions
 * attached to the quest states raise an event named Ran, and Setup collects its labels, so the
 * list shows which actions ran and in what order. Setup must build the world before it attaches
 * and resolves the cheats. The last test watches the debug console's action names instead.
 */
using Assets;
using Assets.Quests;
using Vela.Brindle.UserProfile;
using static Brindle.Game.Tests.Quests.QuestJson;

namespace Brindle.Game.Tests.Quests;

public sealed class LocationCheatsTests
{
    /// <summary>
    /// The letter names the quest and the digit the state, from 0 for Disabled to 4 for Final: a3
    /// runs in q-a's Completed.
    /// </summary>
    private static string Mark(string name) => "'actions':[{'kind':'TriggerEventQuestAction','eventName':'Ran','data':'" + name + "'}]";

    // q-c needs q-b Active and q-a Final; q-b needs q-a Completed.
    private static readonly string Chain = Line(
        Quest("q-a", "Dialog", "g", ("Disabled", Mark("a0")), ("Initial", Mark("a1")), ("Active", Mark("a2")), ("Completed", Mark("a3")), ("Final", Mark("a4"))),
        Quest("q-b", "Dialog", "g",
            ("Disabled", "'conditions':[{'kind':'QuestStateQuestCondition','questId':'q-a','state':'Completed'}]," + Mark("b0")),
            ("Initial", Mark("b1"))),
        Quest("q-c", "Dialog", "g",
            ("Disabled", "'conditions':[{'kind':'QuestStateQuestCondition','questId':'q-b','state':'Active'},{'kind':'QuestStateQuestCondition','questId':'q-a','state':'Final'}]"),
            ("Initial", Mark("c1"))));

    private static (QuestWorld W, LocationCheatsManager Cheats, List<string> Ran) Setup(QuestState a)
    {
        var w = new QuestWorld(Chain) { Layout = (_, root) => QuestWorld.Giver(root, "g", ("q-a", a), ("q-b", QuestState.Disabled), ("q-c", QuestState.Disabled)) };
        w.Build();
        var cheats = new LocationCheatsManager { DebugBuild = true };
        w.World.World!.AddComponent(cheats);
        cheats.Resolve(w.Container);
        var ran = new List<string>();
        // Listening starts after Build, so events raised while building are not in the list.
        w.Events.StartListening<string>("Ran", s => ran.Add(s));
        return (w, cheats, ran);
    }

    [Fact]
    public void Next_quest_replays_every_state_of_the_first_open_quest_to_final_and_completes_the_tutorials()
    {
        var (w, cheats, ran) = Setup(QuestState.Initial);
        using var _ = w;
        cheats.StartNextQuest();
        // a0 runs although q-a starts in Initial: the replay begins at Disabled. Only the first
        // five are compared, as the quests that depend on q-a may add their own.
        Assert.Equal(new[] { "a0", "a1", "a2", "a3", "a4" }, ran.Take(5));
        Assert.Equal(QuestState.Final, w.Quest("q-a").State);
        Assert.All(Enum.GetValues<TutorialId>(), id => Assert.Contains(w.Profile.TutorialStates!, t => t.Id == id && t.completed));
        Assert.True(w.Profile.LocationsData!.IsHomeLocationFinished);
    }

    [Fact]
    public void A_quest_put_into_a_state_replays_its_deepest_prerequisites_first_each_once_at_the_higher_state()
    {
        var (w, cheats, ran) = Setup(QuestState.Initial);
        using var _ = w;
        cheats._questId = "q-c";
        cheats._questState = QuestState.Initial;
        cheats.ChangeQuestState();
        // q-a to Final (its higher need), then q-b to Active, then q-c to Initial; the conditions met on the way move nothing twice.
        Assert.Equal(QuestState.Final, w.Quest("q-a").State);
        Assert.True(w.Quest("q-b").State >= QuestState.Active);
        Assert.Equal(QuestState.Initial, w.Quest("q-c").State);
        // q-a is wanted twice, Completed for q-b and Final for q-c, yet its last action runs once.
        Assert.Equal(1, ran.Count(r => r == "a4"));
        Assert.True(ran.IndexOf("a4") < ran.IndexOf("b1"));
    }

    [Fact]
    public void Going_back_runs_no_action_and_an_unknown_quest_changes_nothing()
    {
        var (w, cheats, ran) = Setup(QuestState.Completed);
        using var _ = w;
        cheats.ChangeQuestStateWithAction("q-a", QuestState.Initial);
        Assert.Equal(QuestState.Initial, w.Quest("q-a").State);
        Assert.Empty(ran);
        // Counted just before the call, so tutorials completed earlier do not matter.
        var before = w.Profile.TutorialStates!.Count(t => t.completed);
        cheats._questId = "q-none";
        cheats.ChangeQuestState();
        Assert.Equal(before, w.Profile.TutorialStates!.Count(t => t.completed));
    }

    [Fact]
    public void The_console_actions_exist_in_debug_builds_only()
    {
        using var w = new QuestWorld(Line()) { Layout = (_, _) => { } };
        w.Build();
        var console = w.Container.Resolve<DebugConsole>();
        var release = new LocationCheatsManager { DebugBuild = false };
        w.World.World!.AddComponent(release);
        // The frame gives the component its chance to register before the names are read.
        w.Frames(1);
        Assert.Empty(console.Names);
        var debug = new LocationCheatsManager { DebugBuild = true };
        w.World.World.AddComponent(debug);
        w.Frames(1);
        // The order counts here too, with delete before next quest.
        Assert.Equal(new[] { LocationCheatsManager.DeleteSaveAction, LocationCheatsManager.NextQuestAction }, console.Names);
        // The names must be gone one frame after the component is destroyed.
        Brindle.Platform.Scene.GameObject.Destroy(debug);
        w.Frames(1);
        Assert.Empty(console.Names);
    }
}
