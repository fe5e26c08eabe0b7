/*
 * Tests the location HUD, first through static functions of LocationGuiMediator that need no
 * world: the lives timer, the choice of quest for the play button, the level it leads to and the
 * limit for the hint arrow. The remaining tests enter a real location and compare the view with
 * the profile, before, during and after a conversation. Panel changes are given 30 frames to
 * settle before they are read.
 */
using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.UI;
using Vela.Brindle.UserProfile;
using Vela.GUI;
using QuestData = Assets.Quests.QuestData;

namespace Brindle.Game.Tests.LocationUi;

public class LocationGuiTests
{
    /// <summary>
    /// The text is the recovery time less the timer, with fractions of a second dropped: 1800 -
    /// 1674.1 = 125.9 s reads 02:05, and 1800 - 1553 = 247 s reads 04:07. A timer past the recovery
    /// time, or one that is not a number, reads 00:00. With full lives there is a localisation term
    /// and no text.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1800f, 0f, "map/hud/lifes_timer_full", "")]
    [InlineData(4, 5, 1800f, 1674.1f, null, "02:05")]
    [InlineData(0, 5, 1800f, 1553f, null, "04:07")]
    [InlineData(3, 5, 1800f, 1800f, null, "00:00")]
    [InlineData(3, 5, 1800f, 2500f, null, "00:00")]
    [InlineData(3, 5, 1800f, float.NaN, null, "00:00")]
    public void TheLivesTimerReadsMinutesAndSecondsAndNeverGoesBelowZero(int current, int max, float recovery, float timer, string? term, string text) =>
        Assert.Equal((term, text), LocationGuiMediator.LivesTimer(current, max, recovery, timer));

    /// <summary>
    /// Builds a quest whose only state record is the Active one, with one win condition per level
    /// given, in that order.
    /// </summary>
    private static Quest Quest(string id, QuestType type, QuestState state, params (string Level, bool Done)[] wins)
    {
        var win = wins.Select(w =>
        {
            var c = new WinM3QuestCondition { _levelId = w.Level };
            if (w.Done) c.SetCompleted();
            return (QuestCondition)c;
        }).ToList();
        var data = new QuestData { _id = id, _type = type, _statesInfo = { new QuestStateInfo { State = QuestState.Active, Conditions = win } } };
        return new Quest { Data = data, State = state };
    }

    [Fact]
    public void ThePlayQuestButtonPicksACompletedMatch3QuestBeforeActiveAndInitialOnes()
    {
        // The match-3 quests are listed in the reverse of the expected order, so a filter that did
        // not sort would fail. The dialogue quest and the one in the Final state must drop out
        // altogether.
        var quests = new[]
        {
            Quest("talk", QuestType.Dialog, QuestState.Active),
            Quest("m3-initial", QuestType.Match3, QuestState.Initial, ("l-3", false)),
            Quest("m3-active", QuestType.Match3, QuestState.Active, ("l-1", true), ("l-2", false)),
            Quest("m3-done", QuestType.Match3, QuestState.Completed, ("l-0", true)),
            Quest("m3-final", QuestType.Match3, QuestState.Final, ("l-9", false)),
        };
        var chosen = LocationGuiMediator.GetQuestsForPlayQuestButton(quests).Select(q => q.Id);
        Assert.Equal(new[] { "m3-done", "m3-active", "m3-initial" }, chosen);
        // The level comes from the Active record whatever the state; a quest whose wins are done has none.
        Assert.Null(LocationGuiMediator.LevelOf(quests[3]));
        // Level l-1 is already won, so the first one still open, l-2, is chosen.
        Assert.Equal("l-2", LocationGuiMediator.LevelOf(quests[2]));
        Assert.Equal("l-3", LocationGuiMediator.LevelOf(quests[1]));
    }

    /// <summary>
    /// The limit lies between 14 and 15 finished quests: 14 still allows the arrow, 15 does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void TheHintArrowIsOnlyForTheEarlyGame(int finished, bool allowed) =>
        Assert.Equal(allowed, LocationGuiMediator.ArrowAllowed(finished));

    [Fact]
    public void TheHudShowsResourcesAndQuestsAndHidesDuringATalk()
    {
        using var w = new LocationWorld(beforeEnter: x =>
        {
            // An open tutorial can keep the panels hidden, as the last test here shows, so the
            // saved ones are completed before entering.
            foreach (var t in x.Profile.TutorialStates!) t.completed = true;
        });
        var hud = Assert.IsType<LocationGuiMediator>(w.Container.Resolve<Vela.Brindle.FSM.States.LocationState>().Mediator);
        w.Frames(30);
        var view = hud.View!;
        Assert.True(hud.IsUIEnabled);
        Assert.True(view.ResourcesPanel!.GameObject.ActiveInHierarchy);
        Assert.Equal(w.Profile.CoinsCount.ToString(), view.CoinsCountText!.Text);
        Assert.Equal(w.Profile.CurrentLifes.ToString(), view.LifesCountText!.Text);
        Assert.True(view.PlayQuestButton!.GameObject.ActiveSelf);
        var items = hud.ActiveQuestsPanel!.Items;
        Assert.NotEmpty(items);
        Assert.Equal("map/quests_panel/quests/home-1/q-intro_common", items[0].Term);

        w.Container.Resolve<QuestManager>().GetQuestGiver("granny")!.StartDialog(w.Char.CharObject);
        w.Frames(30);
        // The HUD's flag and the panel's object are both checked, because the flag can be on while
        // the panel stays hidden.
        Assert.False(hud.IsUIEnabled);
        Assert.False(view.ResourcesPanel.GameObject.ActiveSelf);
        w.Container.Resolve<Brindle.Platform.Dialogue.DialogueRuntime>().StopConversation();
        w.Frames(30);
        Assert.True(hud.IsUIEnabled);
        Assert.True(view.ResourcesPanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnfinishedSecondQuestTutorialKeepsThePanelsHiddenButCountsAsShown()
    {
        // Capture starts before the world is built, so template and UI messages logged while it
        // loads are included. They are joined into one string so that a failure prints them.
        using var log = Brindle.Platform.Logging.Log.Capture();
        using var w = new LocationWorld();
        string problems = string.Join("\n", log.Lines.Where(l => l.Message.StartsWith("[Templates]") || l.Message.StartsWith("[UI]")).Select(l => l.Message));
        Assert.True(problems.Length == 0, problems);
        var hud = Assert.IsType<LocationGuiMediator>(w.Container.Resolve<Vela.Brindle.FSM.States.LocationState>().Mediator);
        w.Frames(30);
        Assert.True(hud.IsUIEnabled);
        // The tutorials are left open here, so the resources panel stays inactive even though the
        // HUD reports itself enabled.
        Assert.False(hud.View!.ResourcesPanel!.GameObject.ActiveSelf);
    }
}
