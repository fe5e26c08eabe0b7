/*
 * Plays quests in a small built location and checks how they pass from state to state. A test
 * authors a quest as a JSON line, places its giver with a starting state, then drives it by talks,
 * inventory changes, signals or frames. It then compares the live quest with the saved record and
 * with side effects such as started talks, opened panels and analytics. The usual path is
 * StartDialog on the giver followed by EndConversation, since a quest waiting on its talk moves
 * when that talk ends.
 */
using Assets.Quests;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;
using static Brindle.Game.Tests.Quests.QuestJson;

namespace Brindle.Game.Tests.Quests;

public sealed class QuestModelTests
{
    /// <summary>
    /// The layout is set before Build because Build uses it to place the givers and objects. The
    /// caller owns the returned world and disposes it.
    /// </summary>
    private static QuestWorld World(string json, Action<QuestWorld, Brindle.Platform.Scene.GameObject> layout, string location = "test-1")
    {
        var w = new QuestWorld(json, location) { Layout = layout };
        w.Build();
        return w;
    }

    [Fact]
    public void A_dialog_quest_moves_on_when_its_own_talk_ends_and_runs_the_left_states_actions()
    {
        string json = Line(Quest("q-talk", "Dialog", "granny",
            ("Initial", Talk + ",'actions':[{'kind':'ChangeQuestObjectStateQuestAction','objectName':'bridge','enable':true,'instantly':true}]"),
            ("Active", Talk)));
        using var w = World(json, (_, root) =>
        {
            QuestWorld.Giver(root, "granny", ("q-talk", QuestState.Initial));
            // Starts switched off, so finding it active later proves that the action of the left
            // Initial state ran.
            QuestWorld.Object(root, "bridge", active: false);
        });
        var quest = w.Quest("q-talk");
        var giver = w.Manager.GetQuestGiver("granny")!;

        // A conversation that belongs to no quest giver here must leave the quest alone, both when
        // it starts and when it ends.
        w.Talks.StartConversation("someone-else", null, null);
        w.Talks.EndConversation();
        Assert.Equal(QuestState.Initial, quest.State);

        giver.StartDialog(w.World.Char);
        // While the talk runs, its quest id is held in the manager and in the saved record; the
        // record is what lets an interrupted talk be picked up after a restart. Both are set here,
        // and the manager's copy is an empty string again once the talk ends.
        Assert.Equal("q-talk", w.Manager.CurrentQuestId);
        Assert.Equal("q-talk", w.Record.CurrentQuestId);
        Assert.Equal("Initial", w.Talks.CallFunction("GetQtState"));
        Assert.Equal(QuestState.Initial, quest.State); // the condition completes, the running talk holds the quest
        w.Talks.EndConversation();

        Assert.Equal(QuestState.Active, quest.State);
        Assert.Equal("", w.Manager.CurrentQuestId);
        Assert.True(w.Manager.GetQuestObject("bridge")!.GameObject.ActiveSelf);
        Assert.Contains("bridge", w.Record.ObjectsToEnable!);
        Assert.Equal(QuestState.Active, w.Saved("q-talk").State);
        Assert.Empty(w.Analytics.Sent); // a restored Initial and an entered Active report nothing
    }

    /// <summary>
    /// Three apples satisfy both authored thresholds, at least 1 for Initial and at least 3 for
    /// Active, so one ChangeState call carries the quest through two states and stops at Completed.
    /// </summary>
    [Fact]
    public void A_condition_met_on_entry_moves_the_quest_on_once_without_a_second_entry_of_the_new_state()
    {
        string json = Line(Quest("q-items", "Items", "granny",
            ("Initial", "'conditions':[{'kind':'InventoryItemCountQuestCondition','itemId':'apple','condition':'GreaterOrEqual','count':1}]"),
            ("Active", "'conditions':[{'kind':'InventoryItemCountQuestCondition','itemId':'apple','condition':'GreaterOrEqual','count':3}]"),
            ("Completed", Talk)));
        using var w = World(json, (_, root) => QuestWorld.Giver(root, "granny", ("q-items", QuestState.Disabled)));
        // Set while the quest is still Disabled, so the conditions are already met at the moment
        // the states are entered.
        w.Inventory.SetCount("apple", 3);
        var quest = w.Quest("q-items");
        var entered = new List<QuestState>();
        // Records the state the quest has when the event arrives. A notification for every nested
        // step would make this list longer than one entry.
        quest.StateChanged += q => entered.Add(q.State);

        quest.ChangeState(QuestState.Initial, false);

        // Initial and Active were met on entry: the quest passes both and waits in Completed for its talk.
        Assert.Equal(QuestState.Completed, quest.State);
        Assert.Equal(new[] { QuestState.Completed }, entered);
        Assert.Equal(new[] { "q-items" }, w.Talks.Started); // one talk, not one per nested entry
        Assert.Equal(QuestState.Completed, w.Saved("q-items").State);
    }

    /// <summary>
    /// Active lists two levels, q-m3-4 and then q-m3-5. On entry the first one not yet won becomes
    /// the profile's current level, and the briefing panel is asked for.
    /// </summary>
    [Fact]
    public void A_match3_quest_entering_active_stores_its_first_open_level_and_opens_the_briefing()
    {
        string json = Line(Quest("q-m3-5", "Match3", "granny",
            ("Initial", Talk),
            ("Active", "'conditions':[{'kind':'WinM3QuestCondition','levelId':'q-m3-4'},{'kind':'WinM3QuestCondition','levelId':'q-m3-5'}]"),
            ("Completed", Talk)));
        using var w = World(json, (_, root) => QuestWorld.Giver(root, "granny", ("q-m3-5", QuestState.Initial)));
        var quest = w.Quest("q-m3-5");
        quest.StateInfo!.ToString();
        w.Manager.GetQuestGiver("granny")!.StartDialog(w.World.Char);
        w.Talks.EndConversation();

        Assert.Equal(QuestState.Active, quest.State);
        Assert.Equal("q-m3-4", w.Profile.CurrentLevelID);
        Assert.Equal(1, w.Count<OpenM3GamePanelSignal>());

        // Winning another level changes nothing; winning the stored one stores its key and moves nothing until all are won.
        w.Profile.SetCurentLevel("q-m3-9");
        // The victory signal names no level here; the win is matched through the profile's current
        // level, which is why the test sets that first. With q-m3-9 current, no condition matches.
        w.Bus.Fire(new M3StartVictoryPanelSignal());
        Assert.Empty(w.Saved("q-m3-5").CompletedConditions!);
        w.Profile.SetCurentLevel("q-m3-4");
        w.Bus.Fire(new M3StartVictoryPanelSignal());
        // A stored key is the condition's kind, a space and the level id.
        Assert.Contains("WinM3QuestCondition q-m3-4", w.Saved("q-m3-5").CompletedConditions!);
        Assert.Equal(QuestState.Active, quest.State);

        // Re-entering Active (the first level won) opens the second.
        quest.ChangeState(QuestState.Active, false);
        Assert.Equal("q-m3-5", w.Profile.CurrentLevelID);
        Assert.Equal(2, w.Count<OpenM3GamePanelSignal>());
    }

    /// <summary>
    /// The quest id and the home-1 location matter here: a Match3 quest in the test above opens a
    /// briefing, while this one switches the game's state machine to M3State without it.
    /// </summary>
    [Fact]
    public void The_first_match3_quest_of_the_first_location_goes_straight_into_its_level()
    {
        string json = Line(Quest("q-m3-1", "Match3", "granny",
            ("Initial", Talk),
            ("Active", "'conditions':[{'kind':'WinM3QuestCondition','levelId':'q-m3-1'}]")));
        using var w = World(json, (_, root) => QuestWorld.Giver(root, "granny", ("q-m3-1", QuestState.Initial)), "home-1");
        w.Manager.GetQuestGiver("granny")!.StartDialog(w.World.Char);
        w.Talks.EndConversation();
        Assert.Equal(QuestState.Active, w.Quest("q-m3-1").State);
        w.Frames(120); // the curtain closes
        Assert.IsType<M3State>(w.Container.Resolve<Vela.Brindle.FSM.FSM>().CurrentState);
        // No briefing: the talk ended while the quest was still Initial, and its entry into Active skips it.
        Assert.Equal(0, w.Count<OpenM3GamePanelSignal>());
        Assert.Equal("q-m3-1", w.Profile.CurrentLevelID);
    }

    /// <summary>
    /// Just Active is authored with a condition. Initial and Completed have nothing to wait for, so
    /// entering Initial lands in Active, and meeting the key condition lands in Final.
    /// </summary>
    [Fact]
    public void A_multiple_quest_passes_initial_and_completed_at_once_and_reports_both_ends()
    {
        string json = Line(Quest("q-multi", "Multiple", "granny",
            ("Active", "'conditions':[{'kind':'InventoryItemCountQuestCondition','itemId':'key','condition':'Equal','count':1}]")));
        using var w = World(json, (_, root) => QuestWorld.Giver(root, "granny", ("q-multi", QuestState.Disabled)));
        var quest = w.Quest("q-multi");
        quest.ChangeState(QuestState.Initial, false);
        Assert.Equal(QuestState.Active, quest.State);
        // The count goes from 0 to 1, which meets the Equal 1 condition at once; no frame has to
        // pass.
        w.Inventory.ChangeCount("key", 1);
        Assert.Equal(QuestState.Final, quest.State);
        var names = w.Analytics.Sent.Select(s => s.Name).ToList();
        // Four states are entered but two events are sent, one for becoming active and one for
        // finishing.
        Assert.Equal(new[] { "Quests.QuestActivated", "Quests.QuestFinished" }, names);
        Assert.All(w.Analytics.Sent, s => Assert.Equal("test-1", s.Properties!["LocationId"]));
        // They reach the analytics service's log.
        string log = File.ReadAllText(Path.Combine(w.Game.DataDir, Vela.Brindle.Statistics.AnalyticsClient.LogFile));
        Assert.Contains("Quests.QuestFinished", log);
        Assert.Contains("q-multi", log);
    }

    /// <summary>
    /// The numbers follow from 60 frames a second. After 30 frames 1.5 of the 2 seconds remain, and
    /// the label drops the fraction to show 00:00:01. Another 100 frames bring the total to about
    /// 2.2 seconds, past the limit.
    /// </summary>
    [Fact]
    public void A_timer_quest_counts_down_on_its_giver_and_asks_for_a_talk_when_it_runs_out()
    {
        string json = Line(Quest("q-wait", "Timer", "baker",
            ("Initial", Talk),
            ("Active", "'conditions':[{'kind':'TimerQuestCondition','time':2}]"),
            ("Completed", Talk)));
        using var w = World(json, (_, root) => QuestWorld.Giver(root, "baker", ("q-wait", QuestState.Active)));
        var giver = w.Manager.GetQuestGiver("baker")!;
        Assert.Equal(QuestIndicatorState.Timer, giver.Indicator!.GetState());
        w.Frames(30); // half a second
        var label = giver.Indicator.GetCurrentObject()!.GetComponentInChildren<Brindle.Platform.UI.UIText>(true)!;
        Assert.Equal("00:00:01", label.Text);
        // The timer is registered under the quest id while the countdown runs and is gone once the
        // quest has left Active.
        Assert.NotNull(w.Manager.GetTimer("q-wait"));
        w.Frames(100);
        Assert.Equal(QuestState.Completed, w.Quest("q-wait").State);
        Assert.Equal(QuestIndicatorState.Talk, giver.Indicator.GetState());
        Assert.Null(w.Manager.GetTimer("q-wait"));
    }

    /// <summary>
    /// When q-a leaves Initial, its action sends q-b from Disabled directly to Active.
    /// </summary>
    [Fact]
    public void A_set_state_action_may_skip_initial_and_the_profile_record_follows()
    {
        string json = Line(
            Quest("q-a", "Dialog", "granny", ("Initial", Talk + ",'actions':[{'kind':'SetQuestStateQuestAction','questId':'q-b','state':'Active'}]")),
            Quest("q-b", "Dialog", "granny", ("Active", Talk)));
        using var w = World(json, (_, root) => QuestWorld.Giver(root, "granny", ("q-a", QuestState.Initial), ("q-b", QuestState.Disabled)));
        // Without a record for q-b, the state change has to create one; updating an existing entry
        // would not be enough to pass the check below.
        w.Record.Quests!.Remove("q-b");
        // The giver holds two quests, so the one to talk about is passed explicitly.
        w.Manager.GetQuestGiver("granny")!.StartDialog(w.World.Char, w.Quest("q-a"));
        w.Talks.EndConversation();
        Assert.Equal(QuestState.Active, w.Quest("q-b").State);
        Assert.Equal(QuestState.Active, w.Saved("q-b").State);
        Assert.Equal(QuestState.Active, w.Saved("q-a").State);
    }
}
