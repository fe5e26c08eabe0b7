/*
 * Checks how quest conditions and actions behave when a quest enters a state, waits in it and
 * leaves it. Each test describes its quests as JSON text, places givers carrying them in a small
 * quest world, and then drives that world through state changes, events, signals or frames. Most
 * outcomes are read from the quest's state, since a quest moves on once the conditions of its
 * current state are met. The tests on broken content also capture the log, because a refusal must
 * leave a line naming what was wrong.
 */
using Assets;
using Assets.Quests;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.Models.Installers;
using static Brindle.Game.Tests.Quests.QuestJson;

namespace Brindle.Game.Tests.Quests;

public sealed class QuestConditionAndActionTests
{
    /// <summary>
    /// Builds a world with a single quest "q", whose dialog has the same title, carried by one
    /// giver in the given start state. The layout has to be set before Build, which places the
    /// objects; the optional callback adds more to the same root after the giver.
    /// </summary>
    private static QuestWorld One(string type, string giver, string states, QuestState start, string location = "test-1", Action<QuestWorld, GameObject>? more = null)
    {
        string json = "{'quests':[{'id':'q','type':'" + type + "','dialog':'q','questGiverId':'" + giver + "','states':[" + states + "]}]}";
        var w = new QuestWorld(json, location)
        {
            Layout = (qw, root) =>
            {
                QuestWorld.Giver(root, giver, ("q", start));
                more?.Invoke(qw, root);
            },
        };
        w.Build();
        return w;
    }

    /// <summary>
    /// Lists all five states, since a quest that lacks one is refused. Only Active gets conditions,
    /// so a quest entering Active stays there until they are met.
    /// </summary>
    private static string AllStates(string activeConditions) =>
        "{'state':'Disabled'},{'state':'Initial'},{'state':'Active','conditions':[" + activeConditions + "]},{'state':'Completed'},{'state':'Final'}";

    /// <summary>
    /// The count is set while the quest is still Initial, so the comparison made on entering Active
    /// decides alone. With Equal 3 and 4 held the quest stays Active; with Less 1 and 0 held it
    /// goes straight on to Completed.
    /// </summary>
    [Theory]
    [InlineData("GreaterOrEqual", 3, 3, true)]
    [InlineData("GreaterOrEqual", 3, 2, false)]
    [InlineData("Equal", 3, 3, true)]
    [InlineData("Equal", 3, 4, false)]
    [InlineData("Less", 1, 0, true)]
    [InlineData("Less", 1, 1, false)]
    public void An_inventory_condition_compares_the_count_on_entry(string comparison, int count, int held, bool moves)
    {
        using var w = One("Dialog", "granny", AllStates("{'kind':'InventoryItemCountQuestCondition','itemId':'apple','condition':'" + comparison + "','count':" + count + "}"), QuestState.Initial);
        w.Inventory.SetCount("apple", held);
        w.Quest("q").ChangeState(QuestState.Active, false);
        Assert.Equal(moves ? QuestState.Completed : QuestState.Active, w.Quest("q").State);
    }

    [Fact]
    public void An_equal_inventory_condition_clears_when_the_count_passes_it()
    {
        // The second condition keeps the quest in Active while the count changes, so the inventory
        // condition can be watched on its own.
        using var w = One("Dialog", "granny", AllStates(
            "{'kind':'InventoryItemCountQuestCondition','itemId':'apple','condition':'Equal','count':3},{'kind':'LocationLoadedQuestCondition'}"), QuestState.Initial);
        var quest = w.Quest("q");
        quest.ChangeState(QuestState.Active, false);
        var inventory = quest.StateInfo!.GetCondition<InventoryItemCountQuestCondition>()!;
        w.Inventory.SetCount("apple", 3);
        Assert.True(inventory.IsCompleted());
        w.Inventory.SetCount("apple", 4);
        Assert.False(inventory.IsCompleted());
        // The location condition is now met but the count is 4, so nothing moves. Returning to 3
        // completes the pair without a second event, which shows that the location condition
        // stayed met.
        w.Events.Trigger(LocationLoadedQuestCondition.LocationLoadedMessage);
        Assert.Equal(QuestState.Active, quest.State); // both must hold at once
        w.Inventory.SetCount("apple", 3);
        Assert.Equal(QuestState.Completed, quest.State);
    }

    [Fact]
    public void A_quest_state_condition_follows_the_other_quest_and_a_remote_one_looks_one_frame_after_entry()
    {
        string json = Line(
            Quest("q-first", "Dialog", "granny", ("Initial", Talk)),
            Quest("q-after", "Dialog", "granny",
                ("Disabled", "'conditions':[{'kind':'QuestStateQuestCondition','questId':'q-first','state':'Active'}]"),
                ("Initial", "'conditions':[{'kind':'RemoteLocationQuestStateQuestCondition','locationId':'home-1','questId':'q-m3-3','state':'Final'}]")));
        using var w = new QuestWorld(json, "location-2")
        {
            Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-first", QuestState.Initial), ("q-after", QuestState.Disabled)),
        };
        w.Build();
        // The world plays location-2, so the state of a home-1 quest can only come from the
        // profile. It is written before q-after enters Initial, where the remote condition will
        // look for it.
        w.Profile.CreateLocationData("home-1");
        w.Profile.LocationsData!.Locations!["home-1"].Quests!["q-m3-3"] = new Vela.Brindle.UserProfile.QuestData { State = QuestState.Final };
        Assert.Equal(QuestState.Disabled, w.Quest("q-after").State);
        w.Quest("q-first").ChangeState(QuestState.Active, false);
        // The first step follows q-first at once. The remote condition is already true in the
        // profile, yet the quest rests in Initial until the next frame.
        Assert.Equal(QuestState.Initial, w.Quest("q-after").State);
        w.Frames(1);
        Assert.Equal(QuestState.Active, w.Quest("q-after").State);
    }

    [Fact]
    public void A_timer_that_runs_out_during_another_quests_talk_moves_its_quest_when_the_talk_ends()
    {
        string json = Line(
            Quest("q-wait", "Timer", "baker", ("Active", "'conditions':[{'kind':'TimerQuestCondition','time':0.5}]"), ("Completed", Talk)),
            Quest("q-chat", "Dialog", "granny", ("Initial", Talk)));
        using var w = new QuestWorld(json)
        {
            Layout = (_, root) =>
            {
                QuestWorld.Giver(root, "baker", ("q-wait", QuestState.Active));
                QuestWorld.Giver(root, "granny", ("q-chat", QuestState.Initial));
            },
        };
        w.Build();
        w.Manager.GetQuestGiver("granny")!.StartDialog(w.World.Char);
        // Sixty frames outlast the 0.5 second timer while granny's talk is open. The timer
        // finishes, but the move of its quest is held back until the conversation ends.
        w.Frames(60);
        Assert.Equal(QuestState.Active, w.Quest("q-wait").State);
        Assert.True(w.Manager.GetTimer("q-wait")!.IsFinished);
        w.Talks.EndConversation();
        Assert.Equal(QuestState.Completed, w.Quest("q-wait").State);
        // The end of the talk also moves the quest it belonged to, so one call advances both.
        Assert.Equal(QuestState.Active, w.Quest("q-chat").State);
    }

    [Fact]
    public void A_timer_state_entered_again_starts_a_new_timer()
    {
        using var w = One("Timer", "baker", AllStates("{'kind':'TimerQuestCondition','time':0.25}"), QuestState.Initial);
        var quest = w.Quest("q");
        quest.ChangeState(QuestState.Active, false);
        w.Frames(30);
        Assert.Equal(QuestState.Completed, quest.State);
        // Going back to Active by hand must not reuse the finished timer: if it did, the quest
        // would complete on entry, and the Active check below would fail.
        quest.ChangeState(QuestState.Active, false);
        Assert.NotNull(w.Manager.GetTimer("q"));
        Assert.Equal(QuestState.Active, quest.State);
        w.Frames(30);
        Assert.Equal(QuestState.Completed, quest.State);
    }

    [Fact]
    public void Closed_time_counts_once_and_a_clock_set_back_adds_none()
    {
        using var w = One("Timer", "baker", AllStates("{'kind':'TimerQuestCondition','time':1000}"), QuestState.Active);
        var timer = w.Manager.GetTimer("q")!;
        float start = timer.Time;

        w.Bus.Fire(new OnAppPauseSignal { PauseStatus = true });
        // Frames still run during the pause, but the timer must not count them; the time away is
        // taken from the clock on return instead.
        w.Frames(60); // a window left running while paused
        Assert.Equal(start, timer.Time);
        // Pretends the game was closed 100 seconds ago. On resume the timer drops by about 100,
        // and the one second either way allows for the real time the test itself takes.
        w.Profile.UserProfile.TimeWhenGameWasClosed = DateTime.Now - TimeSpan.FromSeconds(100);
        w.Bus.Fire(new OnAppPauseSignal { PauseStatus = false });
        Assert.InRange(timer.Time, start - 101, start - 99);

        float before = timer.Time;
        // A closing time one hour ahead gives a negative time away. It must count as nothing, or
        // the timer would gain an hour.
        w.Profile.UserProfile.TimeWhenGameWasClosed = DateTime.Now + TimeSpan.FromHours(1);
        w.Manager.RestoreQuestTimers();
        Assert.Equal(before, timer.Time);
    }

    [Fact]
    public void Trigger_event_uses_the_plain_table_without_data_and_the_text_table_with_it()
    {
        // The two actions share the event name and differ only in data. Listeners with and without
        // a text argument are kept apart, so each action reaches one listener, in the order the
        // actions are written.
        using var w = One("Dialog", "granny", "{'state':'Disabled'},{'state':'Initial','actions':[" +
            "{'kind':'TriggerEventQuestAction','eventName':'Ping'},{'kind':'TriggerEventQuestAction','eventName':'Ping','data':'x'}]}," +
            "{'state':'Active'},{'state':'Completed'},{'state':'Final'}", QuestState.Initial);
        var heard = new List<string>();
        w.Events.StartListening("Ping", () => heard.Add("plain"));
        w.Events.StartListening<string>("Ping", s => heard.Add("text " + s));
        w.Quest("q").TryMoveToNextState();
        Assert.Equal(new[] { "plain", "text x" }, heard);
    }

    [Fact]
    public void Food_rewards_save_open_the_reward_popup_even_when_negative_and_the_executer_runs_once()
    {
        using var w = One("Dialog", "granny", "{'state':'Disabled'},{'state':'Initial','actions':[{'kind':'ChangeFoodAmountQuestAction','delta':-2}]}," +
            "{'state':'Active'},{'state':'Completed'},{'state':'Final'}", QuestState.Initial);
        int food = w.Profile.FoodCount;
        w.Quest("q").TryMoveToNextState();
        // The stored food stops at zero, while the popup below still shows the authored change of
        // -2 even if less was taken.
        Assert.Equal(Math.Max(0, food - 2), w.Profile.FoodCount);
        var popup = Assert.IsType<OpenLocationQuestRewardPanelSignal>(w.Fired.Last(f => f is OpenLocationQuestRewardPanelSignal));
        Assert.Equal(-2, popup.RewardCount);

        var executer = w.Container.Resolve<ActionsExecuter>();
        int runs = 0;
        // The action queues another one while it runs. The first signal gives 1, so the new action
        // waits for the next load; the second gives 11, not 12, so the first action was not run
        // again.
        executer.AddActionOnLocationLoad(() => { runs++; executer.AddActionOnLocationLoad(() => runs += 10); });
        w.Bus.Fire(new LocationLoadedSignal());
        Assert.Equal(1, runs);
        w.Bus.Fire(new LocationLoadedSignal());
        Assert.Equal(11, runs);
    }

    [Fact]
    public void Broken_content_is_refused_with_a_quests_line_and_the_rest_plays()
    {
        // Capture starts before the world is built, because the refusals are logged while content
        // is loaded and laid out.
        using var log = Log.Capture();
        string json = Line(
            "{'id':'q-holes','type':'Dialog','questGiverId':'granny','states':[{'state':'Initial'}]}",
            Quest("q-ok", "Dialog", "granny",
                ("Initial", "'conditions':[{'kind':'NoSuchCondition'}]," +
                            "'actions':[{'kind':'ChangeQuestObjectStateQuestAction','objectName':'ghost','enable':true,'instantly':true}," +
                            "{'kind':'ChangeLocationQuestAction','locationId':'atlantis'}]")));
        // The giver also carries q-unknown, which the JSON does not define, so the mismatch is met
        // from the template side too.
        using var w = new QuestWorld(json)
        {
            Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-holes", QuestState.Initial), ("q-ok", QuestState.Initial), ("q-unknown", QuestState.Initial)),
        };
        w.Build();
        Assert.Null(w.Manager.GetQuest("q-holes"));
        var ok = w.Quest("q-ok");
        // An unknown condition kind is dropped and the quest is kept, as are actions naming a
        // missing object or location. With nothing left to wait for, the quest can move on.
        Assert.Empty(ok.StateInfo!.Conditions);
        Assert.Empty(ok.StateInfo.Actions);
        ok.TryMoveToNextState();
        Assert.Equal(QuestState.Active, ok.State);
        Assert.Empty(w.World.LocationChanges);
        foreach (var fragment in new[] { "q-holes", "NoSuchCondition", "ghost", "atlantis", "q-unknown" })
            Assert.Contains(log.Lines, l => l.Message.StartsWith("[Quests] ") && l.Message.Contains(fragment));
    }

    // A state whose guard is dropped would count as met at once: the quest is refused instead.
    [Theory]
    [InlineData("{'kind':'QuestStateQuestCondition','questId':'q-nowhere','state':'Final'}", "q-nowhere")]
    [InlineData("{'kind':'RemoteLocationQuestStateQuestCondition','locationId':'atlantis','questId':'q-1','state':'Final'}", "atlantis")]
    [InlineData("{'kind':'RemoteLocationQuestStateQuestCondition','locationId':'home-1','questId':'q-nowhere','state':'Final'}", "q-nowhere")]
    public void A_quest_whose_guard_names_what_is_not_there_is_refused_and_the_rest_plays(string condition, string named)
    {
        using var log = Log.Capture();
        string json = Line(
            Quest("q-guarded", "Dialog", "granny", ("Initial", "'conditions':[" + condition + "]")),
            // a quest guarded by the refused one goes too
            Quest("q-after", "Dialog", "granny", ("Initial", "'conditions':[{'kind':'QuestStateQuestCondition','questId':'q-guarded','state':'Final'}]")),
            Quest("q-ok", "Dialog", "granny", ("Initial", "")));
        // All three quests sit on the same giver, so q-ok also proves that refused neighbours do
        // not stop a giver's other quests.
        using var w = new QuestWorld(json)
        {
            Layout = (_, root) => QuestWorld.Giver(root, "granny", ("q-guarded", QuestState.Initial), ("q-after", QuestState.Initial), ("q-ok", QuestState.Initial)),
        };
        w.Build();
        Assert.Null(w.Manager.GetQuest("q-guarded"));
        // Refusal spreads along guards: once q-guarded is gone, q-after waits for a quest that no
        // longer exists and is refused as well.
        Assert.Null(w.Manager.GetQuest("q-after"));
        var ok = w.Quest("q-ok");
        ok.TryMoveToNextState();
        Assert.Equal(QuestState.Active, ok.State);
        // A single line must hold the quest, the missing name and the word "refused", so that an
        // author can find the cause from the log.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[Quests] ") && l.Message.Contains("q-guarded") && l.Message.Contains(named) && l.Message.Contains("refused"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[Quests] ") && l.Message.Contains("q-after") && l.Message.Contains("refused"));
    }

    [Fact]
    public void Get_qt_state_and_a_talk_no_giver_started_change_nothing()
    {
        using var log = Log.Capture();
        using var w = One("Dialog", "granny", AllStates(""), QuestState.Initial);
        // No giver has started a talk, so there is no quest to report on. The call answers anyway
        // and logs a line naming the location, which is checked at the end.
        Assert.Equal("", w.Talks.CallFunction(QuestManager.GetQtStateFunction));
        w.Talks.StartConversation("ambient", null, null);
        w.Talks.EndConversation();
        Assert.Equal(QuestState.Initial, w.Quest("q").State);
        Assert.Contains(log.Lines, l => l.Message == "[Quests] Quest is not found: ; test-1");
    }

    [Fact]
    public void A_cleared_registry_leaves_no_old_condition_watching()
    {
        using var w = One("Dialog", "granny", "{'state':'Disabled'},{'state':'Initial','conditions':[{'kind':'DialogStartedQuestCondition'},{'kind':'WinM3QuestCondition','levelId':'q-m3-1'}]}," +
            "{'state':'Active'},{'state':'Completed'},{'state':'Final'}", QuestState.Initial);
        // Taken before the registry is cleared, because the quest cannot be looked up there
        // afterwards.
        var conditions = w.Quest("q").StateInfo!.Conditions;
        w.Manager.ClearQuestsData();
        // Fires what each old condition was waiting for: a talk titled "q", then a victory with
        // q-m3-1 as the current level. Had either kept its subscription, it would now be
        // completed.
        w.Talks.StartConversation("q", null, null);
        w.Profile.SetCurentLevel("q-m3-1");
        w.Bus.Fire(new M3StartVictoryPanelSignal());
        Assert.All(conditions, c => Assert.False(c.IsCompleted()));
        Assert.All(conditions, c => Assert.False(c.IsChecking()));
    }
}
