/*
 * Plays one long scenario against a running location world: granny's talk leads into the first
 * level, the level is lost with the only life, and the location must stay playable afterwards. The
 * profile is prepared before the location is entered, and the later steps build on each other, so
 * their order cannot change. Progress is driven by stepping frames until a condition holds, with a
 * frame limit on each wait. Counters started after the loss then show whether talks or location
 * loads repeat by themselves.
 */
using System.Numerics;
using Assets.Quests;
using Brindle.Game.Tests.Shell;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using ProfileQuestData = Vela.Brindle.UserProfile.QuestData;

namespace Brindle.Game.Tests.Quests;

/// <summary>The first level lost with the last life: the location stays usable and the talk waits for the player.</summary>
public sealed class NoLivesAfterTheFirstLevelTests : IDisposable
{
    /// <summary>
    /// The profile must be ready before entry. One life means a single loss leaves zero, and the
    /// coins added are the price of five lives, so the later purchase can be paid for.
    /// </summary>
    private readonly LocationWorld _w = new(beforeEnter: x =>
    {
        foreach (var t in x.Profile.UserProfile.TutorialStates ??= new()) t.completed = true;
        x.Profile.CreateLocationData("home-1");
        x.Profile.LocationsData!.Locations!["home-1"].Quests!["q-intro"] = new ProfileQuestData { State = QuestState.Final, CompletedConditions = new() };
        x.Profile.CurrentLifes = 1;
        x.Profile.ChangeCoinsAmountBy(LifeRequestMediator.price5Lifes);
    });
    private QuestManager Quests => _w.Container.Resolve<QuestManager>();
    private DialogueRuntime Talks => _w.Container.Resolve<DialogueRuntime>();
    private FxManager Fx => _w.Container.Resolve<FxManager>();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Stops after 20 lines, so a talk that never ends fails the assertion instead of hanging the
    /// test.
    /// </summary>
    private void ReadToEnd()
    {
        for (int i = 0; i < 20 && Talks.IsConversationActive; i++) Talks.Continue();
        Assert.False(Talks.IsConversationActive);
    }

    private void LoseTheLevel()
    {
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State && !Fx.IsCarpetExist(), 600), "the level opens");
        // Kept before the loss because the current state changes on the way back. Its Screen must
        // become null, which shows that the level was taken down and not just left.
        var state = (M3State)_w.Fsm.CurrentState!;
        _w.Container.Resolve<Board>().AutoLose();
        Assert.True(_w.RunUntil(() => M3StateFlow.Panel<M3GameOverMediator>(_w) != null, 600), "the failed panel opens");
        M3StateFlow.Panel<M3GameOverMediator>(_w)!.View!.ExitBtn1!.OnClick.Invoke();
        Assert.True(_w.RunUntil(() => state.Screen == null && _w.Fsm.CurrentState is LocationState && _w.Location.IsLocationLoaded && !Fx.IsCarpetExist(), 600), "back on the location");
    }

    [Fact]
    public void With_no_life_left_the_talk_opens_the_lives_panel_once_and_a_bought_life_lets_her_start_the_level()
    {
        var granny = Quests.GetQuestGiver("granny")!;
        granny.StartDialog(_w.Char.CharObject);
        ReadToEnd();
        Assert.Equal(QuestState.Active, Quests.GetQuest(Quest.FirstM3QuestId)!.State);
        LoseTheLevel();
        Assert.Equal(0, _w.Profile.CurrentLifes);

        var starts = new List<string>();
        // Subscribed only after the loss, so granny's first talk is not counted and exactly one
        // start is expected from here on.
        Talks.ConversationStarted += starts.Add;
        int builds = _w.Fired.OfType<LocationLoadedSignal>().Count();
        // The unwon first level is offered again: her talk comes back once, and its end asks for a life.
        Assert.True(_w.RunUntil(() => Talks.IsConversationActive, 120), "the talk is offered again");
        ReadToEnd();
        Assert.True(_w.RunUntil(() => M3StateFlow.Panel<LifeRequestMediator>(_w) != null, 120), "the lives panel opens");
        // Ending the talk without a life must not move the quest on.
        Assert.Equal(QuestState.Active, Quests.GetQuest(Quest.FirstM3QuestId)!.State);
        _w.Bus.Fire(new CloseAskLifesPanelSignal());
        Assert.True(_w.RunUntil(() => _w.Fsm.GetSubFSM().Current is LocationIdleState, 120));
        _w.Frames(60); // the panel's closing

        // 20 s on the location: no rebuild, no talk by itself, and she walks where she is sent.
        var c = _w.Char;
        c.TeleportTo(new Vector3(10.5f, 10.5f, 0));
        var input = _w.Game.Engine.InputState;
        input.SetPointer(_w.ScreenOf(new Vector3(12.8f, 13.2f, 0)));
        input.Press();
        // One frame between press and release lets the game see the pointer held down before it
        // goes up.
        _w.Frames(1);
        input.Release();
        bool walked = false;
        for (int i = 0; i < 1200; i++)
        {
            _w.Frames(1);
            // Gathered over all frames, because she may have arrived and stopped before the last
            // one.
            walked |= c.IsMoving;
        }
        Assert.True(walked, "she walks");
        Assert.Single(starts);
        Assert.Equal(builds, _w.Fired.OfType<LocationLoadedSignal>().Count());
        Assert.IsType<LocationState>(_w.Fsm.CurrentState);
        Assert.Equal(QuestState.Active, Quests.GetQuest(Quest.FirstM3QuestId)!.State);

        // A life bought in the lives panel; then her talk leads into the level.
        _w.Bus.Fire(new OpenAskLifesPanelSignal());
        Assert.True(_w.RunUntil(() => M3StateFlow.Panel<LifeRequestMediator>(_w) != null, 120));
        M3StateFlow.Panel<LifeRequestMediator>(_w)!.BuyLifes();
        Assert.True(_w.RunUntil(() => _w.Fsm.GetSubFSM().Current is LocationIdleState, 300), "the panel closes after the purchase");
        Assert.True(_w.Profile.CurrentLifes > 0);
        // The same talk that asked for a life earlier now has one to spend, so the level can be
        // won.
        Quests.GetQuestGiver("granny")!.StartDialog(_w.Char.CharObject);
        ReadToEnd();
        M3StateFlow.WinTheLevelAndReturn(_w, Quest.FirstM3QuestId);
    }
}
