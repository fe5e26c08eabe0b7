using Assets;
using Assets.Quests;
using Brindle.Game.Tests.Shell;
using Brindle.Game.Tests.World;
using Brindle.Game.Tests.LocationPanels;
using Brindle.Platform.Dialogue;
using Brindle.Tools.LevelRunner;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using ProfileQuestData = Vela.Brindle.UserProfile.QuestData;

namespace Brindle.Game.Tests.Quests;

/// <summary>
/// Both quest lines from the first quest to the last through the real container and the real
/// locations: talks are read to their end, items picked, levels won by the level runner's bot,
/// and the profile is checked after each quest.
/// </summary>
public sealed class QuestLineTests : IDisposable
{
    private readonly LocationWorld _w = new();
    private QuestManager Quests => _w.Container.Resolve<QuestManager>();
    private DialogueRuntime Talks => _w.Container.Resolve<DialogueRuntime>();

    public void Dispose() => _w.Dispose();

    private ProfileQuestData Saved(string location, string quest) => _w.Profile.LocationsData!.Locations![location].Quests![quest];

    private QuestState State(string quest) => Quests.GetQuest(quest)!.State;

    // Each build of a location has givers of its own: look them up every time.
    private QuestIndicatorState Indicator(string giver) => Quests.GetQuestGiver(giver)!.Indicator!.GetState();

    /// <summary>Reads the running conversation to its end.</summary>
    private void ReadToEnd()
    {
        for (int i = 0; i < 20 && Talks.IsConversationActive; i++) Talks.Continue();
        Assert.False(Talks.IsConversationActive);
        _w.Frames(20); // fades of the objects it changed
    }

    private void TalkTo(string giver)
    {
        Quests.GetQuestGiver(giver)!.StartDialog(_w.Location.CharController!.CharObject);
        Assert.True(Talks.IsConversationActive, "no conversation for " + giver);
        ReadToEnd();
    }

    private void Pick(string objectName)
    {
        var item = _w.Location.World!.GameObject.Find(objectName)!.GetComponent<PickableItem>()!;
        item.Pick();
        Assert.True(item.IsPicked);
        _w.Frames(1);
    }

    /// <summary>
    /// Plays the stored level on the live board with the level runner's hint bot until a game is won:
    /// a lost game is left through the failed panel, whose briefing starts the level again. The win is
    /// taken on the victory panel and the location is built again.
    /// </summary>
    private readonly List<string> _games = new(); // one line per game played, for the failure message
    private void WinCurrentLevel(string level)
    {
        Assert.Equal(level, _w.Profile.CurrentLevelID);
        var fx = _w.Container.Resolve<FxManager>();
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State || M3StateFlow.Panel<M3RequestMediator>(_w) != null, 600), "the level or its briefing opens");
        if (_w.Fsm.CurrentState is not M3State) M3StateFlow.PressBriefingStart(_w);
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State, 600), "the level state opens");
        var state = (M3State)_w.Fsm.CurrentState!;
        Assert.True(_w.RunUntil(() => state.Screen?.LevelName != null && !fx.IsCarpetExist(), 600), "the level is on screen");
        Assert.Equal(level, state.Screen!.LevelName);
        var board = _w.Container.Resolve<Board>();
        const int Attempts = 12;
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            if (PlayOnTheBoard(board, attempt))
            {
                board.SeedOverride = null;
                M3StateFlow.PressVictoryExit(_w);
                Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is LocationState && _w.Location.IsLocationLoaded && !fx.IsCarpetExist(), 600), "back on the location");
                _w.Frames(2);
                return;
            }
            _w.Container.Resolve<Vela.Brindle.UserProfile.UserProfileManager>().CurrentLifes = 5; // a lost game costs a life
            Assert.True(_w.RunUntil(() => M3StateFlow.Panel<M3GameOverMediator>(_w) != null, 600), "the failed panel opens");
            M3StateFlow.Panel<M3GameOverMediator>(_w)!.View!.ExitBtn1!.OnClick.Invoke();
            Assert.True(_w.RunUntil(() => M3StateFlow.Panel<M3BriefingMediator>(_w) != null, 600), "the briefing in the level opens");
            // The level deals its board from its own seed, so the same game would be played again: the next one gets another.
            board.SeedOverride = attempt;
            M3StateFlow.Panel<M3BriefingMediator>(_w)!.View!.StartM3Session!.OnClick.Invoke();
            Assert.True(_w.RunUntil(() => board.Result == Board.GameResult.None && _w.Fsm.GetSubFSM().Current is M3SessionIdle, 600), "the level starts again");
        }
        Assert.Fail($"the hint bot won none of {Attempts} games of {level}: " + string.Join(" | ", _games));
    }

    /// <summary>One game: the bot moves whenever the board takes a move, until the level is won or lost.</summary>
    private bool PlayOnTheBoard(Board board, int seed)
    {
        var bot = LevelRunnerCore.Bot(board.StepMaker, BotKind.Hint, seed);
        int moves = 0, frame = 0;
        for (; frame < 60 * 60 * 20 && board.Result == Board.GameResult.None; frame++)
        {
            if (board.GetLevelReady() && !board.endGame && !board.IsSliding && board.IsAtRest && bot.TryNext(board, out var move))
            { MoveInput.Apply(board, move); moves++; }
            _w.Frames(1);
        }
        _games.Add($"{seed}: {board.Result} moves {moves} frames {frame} left {board.StepCounter} goals {string.Join(",", board.CurrentStep!.collectList!.Select(g => g.count))}");
        Assert.NotEqual(Board.GameResult.None, board.Result);
        return board.Result == Board.GameResult.Win;
    }

    [Fact]
    public void Both_quest_lines_play_from_the_first_quest_to_the_last()
    {
        var home = "home-1";
        Assert.Equal(15, Quests.GetAllQuests().Count);
        Assert.Equal(QuestIndicatorState.Offer, Indicator("granny"));
        int food = _w.Profile.FoodCount;

        // q-intro: a talk, an apple for the cat.
        TalkTo("granny");
        Assert.Equal(QuestState.Active, State("q-intro"));
        Assert.True(Quests.IsQuestItemAllowedToPick("apple"));
        Pick("Apple");
        Assert.Equal(QuestState.Final, Saved(home, "q-intro").State);
        Assert.Equal(food + 2, _w.Profile.FoodCount);
        Assert.Equal(0, _w.Container.Resolve<InventoryManager>().GetCount("apple"));
        Assert.Equal("Happy", string.Join(",", _w.Profile.LocationsData!.Locations![home].EmoticonObjects!.Single(e => e.ObjectName == "Cat").Emoticons!));

        // q-m3-1: straight into the first level under the curtain; the win moves it on after the rebuild.
        Assert.Equal(QuestState.Initial, State("q-m3-1"));
        TalkTo("granny");
        Assert.Equal(QuestState.Active, Saved(home, "q-m3-1").State);
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State, 600));
        WinCurrentLevel("q-m3-1");
        Assert.Equal(QuestState.Completed, State("q-m3-1"));
        Assert.True(Talks.IsConversationActive); // the giver asks for the closing talk
        ReadToEnd();
        Assert.Equal(QuestState.Final, Saved(home, "q-m3-1").State);
        Assert.Contains("FenceA", _w.Profile.LocationsData!.Locations![home].ObjectsToEnable!);
        Assert.True(Quests.GetQuestObject("FenceA")!.GameObject.ActiveSelf);
        Assert.False(Quests.GetQuestObject("FenceDown")!.GameObject.ActiveSelf);
        // The quests' 2 and 3, and the level's own food prize (5), taken on its victory panel.
        Assert.Equal(food + 5 + 5, _w.Profile.FoodCount);

        // q-basket: the fisher's basket.
        Assert.Equal(QuestIndicatorState.Offer, Indicator("fisher"));
        TalkTo("fisher");
        Assert.Equal(QuestState.Active, State("q-basket"));
        Assert.Equal(QuestIndicatorState.None, Indicator("fisher"));
        Pick("Basket");
        Assert.Equal(QuestState.Completed, State("q-basket"));
        ReadToEnd();
        Assert.Equal(QuestState.Final, Saved(home, "q-basket").State);
        Assert.Single(_w.Profile.LocationsData!.Locations![home].QuestGiversToScale!);

        // q-m3-2: the briefing this time; the crates move.
        PlayMatch3Quest(home, "q-m3-2", "fisher");
        Assert.Equal("Crates", _w.Profile.LocationsData!.Locations![home].ObjectsToMove!.Single().Name);

        // q-pie: a timer on granny's indicator.
        TalkTo("granny");
        Assert.Equal(QuestState.Active, State("q-pie"));
        Assert.Equal(QuestIndicatorState.Timer, Indicator("granny"));
        Assert.True(_w.RunUntil(() => State("q-pie") == QuestState.Completed, 200, 0.25f));
        Assert.Equal(QuestIndicatorState.Talk, Indicator("granny"));
        TalkTo("granny");
        Assert.Equal(QuestState.Final, Saved(home, "q-pie").State);
        Assert.Contains("BushB", _w.Profile.LocationsData!.Locations![home].ObjectsToDisable!);

        // q-m3-3 takes the cart away; q-m3-4 plays the well's cutscene and opens the valley.
        PlayMatch3Quest(home, "q-m3-3", "granny");
        Assert.Contains("BrokenCart", _w.Profile.LocationsData!.Locations![home].ObjectsToDisable!);
        PlayMatch3Quest(home, "q-m3-4", "fisher");

        // q-travel: off to the valley.
        TalkTo("fisher");
        Assert.True(_w.RunUntil(() => _w.Location.CurrentConfig?.LocationId == "location-2" && _w.Location.IsLocationLoaded, 60));
        _w.Frames(2);
        Assert.Equal(QuestState.Active, Saved(home, "q-travel").State);

        // location-2: q-arrive passed its Initial when the location loaded, and the first level is offered at once.
        Assert.Equal(10, Quests.GetAllQuests().Count);
        Assert.Equal(QuestState.Active, State("q-arrive"));
        Assert.Equal(QuestState.Initial, State("q-m3-5"));
        Assert.Equal(QuestIndicatorState.Offer, Indicator("miller"));
        TalkTo("granny");
        Assert.Equal(QuestState.Final, Saved("location-2", "q-arrive").State);
        PlayMatch3Quest("location-2", "q-m3-5", "miller");
        Assert.True(Quests.GetQuestObject("Bridge")!.GameObject.ActiveSelf);
        Assert.Equal(1, _w.Container.Resolve<InventoryManager>().GetCount("flour"));
        // The miller's flour shows in the bag that the HUD's inventory button opens.
        var hud = (Vela.GUI.LocationGuiMediator)((Vela.Brindle.FSM.BaseState)_w.Fsm.CurrentState!).Mediator!;
        Assert.True(hud.View!.InventoryBtn!.GameObject.ActiveInHierarchy);
        var bag = _w.Mediator<InventoryMediator, Vela.Brindle.FSM.SubStates.InventorySubState>();
        hud.View.InventoryBtn.OnClick.Invoke();
        Assert.True(_w.RunUntil(() => bag.View != null, 60), "the inventory opens");
        Assert.Equal(["Item_flour"], bag.View!._itemsScroll!.Content!.Children.Select(c => c.Name));
        bag.View.CloseButton!.OnClick.Invoke();
        _w.Frames(2);
        PlayMatch3Quest("location-2", "q-m3-6", "granny");
        Assert.Equal(0, _w.Container.Resolve<InventoryManager>().GetCount("flour"));
        foreach (var (quest, giver) in new[] { ("q-m3-7", "miller"), ("q-m3-8", "miller"), ("q-m3-9", "miller"), ("q-m3-10", "granny"), ("q-m3-11", "miller"), ("q-m3-12", "granny") })
            PlayMatch3Quest("location-2", quest, giver);
        Assert.Equal(QuestState.Initial, State("q-home")); // set by granny's last action in the valley
        TalkTo("granny");
        _w.Frames(2); // the remote condition looks one frame after entry
        Assert.Equal(QuestState.Completed, State("q-home"));
        TalkTo("granny");
        Assert.True(_w.RunUntil(() => _w.Location.CurrentConfig?.LocationId == home && _w.Location.IsLocationLoaded, 60));
        _w.Frames(2);
        Assert.Equal(QuestState.Final, Saved("location-2", "q-home").State);

        // Back home the valley's news completes q-travel, and the farm's second half follows.
        Assert.Equal(QuestState.Completed, State("q-travel"));
        TalkTo("fisher");
        Assert.Equal(QuestState.Final, Saved(home, "q-travel").State);
        foreach (var (quest, giver) in new[] { ("q-m3-20", "granny"), ("q-m3-21", "fisher"), ("q-m3-22", "granny"), ("q-m3-23", "fisher"), ("q-m3-24", "fisher"), ("q-m3-25", "fisher"), ("q-m3-26", "granny") })
            PlayMatch3Quest(home, quest, giver);

        Assert.All(_w.Profile.LocationsData!.Locations!.SelectMany(l => l.Value.Quests!), q => Assert.Equal(QuestState.Final, q.Value.State));
        Assert.Equal(QuestIndicatorState.None, Indicator("granny"));
        Assert.Equal(QuestIndicatorState.None, Indicator("fisher"));
    }

    /// <summary>A match-3 quest from its offer to its end: the talk, the level won, the closing talk.</summary>
    private void PlayMatch3Quest(string location, string quest, string giver)
    {
        Assert.Equal(QuestState.Initial, State(quest));
        TalkTo(giver);
        Assert.Equal(QuestState.Active, State(quest));
        WinCurrentLevel(quest);
        Assert.Equal(QuestState.Completed, State(quest));
        ReadToEnd();
        Assert.Equal(QuestState.Final, Saved(location, quest).State);
    }

    [Fact]
    public void A_tap_on_a_giver_walks_the_heroine_there_and_starts_its_quests_talk()
    {
        var granny = Quests.GetQuestGiver("granny")!;
        granny.ClickHandler();
        Assert.True(_w.RunUntil(() => Talks.IsConversationActive, 3000), "the heroine reaches granny and they talk");
        Assert.Equal("q-intro", Talks.CurrentConversation!.Title);
        Assert.Equal("q-intro", Quests.CurrentQuestId);
        ReadToEnd();
        Assert.Equal(QuestState.Active, State("q-intro"));
    }
}

public sealed class QuestRestoreOnLocationTests
{
    [Fact]
    public void A_second_level_quest_left_unwon_is_offered_again_and_the_location_tutorial_hears_step_two()
    {
        using var w = new LocationWorld(beforeEnter: x =>
        {
            x.Profile.CreateLocationData("home-1");
            var quests = x.Profile.LocationsData!.Locations!["home-1"].Quests!;
            foreach (var id in new[] { "q-intro", "q-m3-1", "q-basket" }) quests[id] = new ProfileQuestData { State = QuestState.Final, CompletedConditions = new() };
            quests["q-m3-2"] = new ProfileQuestData { State = QuestState.Active, CompletedConditions = new() };
            x.Profile.LocationsData.Locations["home-1"].CurrentQuestId = "q-m3-2";
        });
        var quests = w.Container.Resolve<QuestManager>();
        Assert.Equal(QuestState.Initial, quests.GetQuest("q-m3-2")!.State);
        Assert.Equal("", w.Profile.LocationsData!.Locations!["home-1"].CurrentQuestId);
        Assert.False(w.Container.Resolve<DialogueRuntime>().IsConversationActive);
        var machine = w.Location.Location!.GameObject.GetComponentInChildren<TutorialMachine>()!;
        Assert.Contains(machine.Received, r => r.Event == QuestManager.TutorialStep2Event);
        Assert.True(machine.GetBool("ArrowDisplayed"));
    }

    [Fact]
    public void A_talk_cut_by_closing_the_game_starts_again_when_the_location_has_loaded()
    {
        using var w = new LocationWorld(beforeEnter: x =>
        {
            x.Profile.CreateLocationData("home-1");
            x.Profile.LocationsData!.Locations!["home-1"].CurrentQuestId = "q-intro";
        });
        var talks = w.Container.Resolve<DialogueRuntime>();
        Assert.True(w.RunUntil(() => talks.IsConversationActive, 10));
        Assert.Equal("q-intro", talks.CurrentConversation!.Title);
    }
}
