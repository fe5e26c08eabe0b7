/*
 * Tests the active quests panel in two layers. The shape tests call the static functions of
 * ActiveQuestsPanelView on hand-made quests, with no world behind them. The panel tests enter the
 * home location with its tutorials marked done, then change quest states, tap buttons or fire
 * events, and run frames until the panel, its arrows, popups or effects have reacted. Frame counts
 * stand for time at about 60 a second, so many checks come in pairs, just before and just after an
 * effect should end.
 */
using Assets;
using Assets.Meta.UI;
using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Vela.Brindle.Models.Installers;
using Vela.GUI;
using QuestData = Assets.Quests.QuestData;

namespace Brindle.Game.Tests.LocationUi;

public sealed class ActiveQuestsPanelShapeTests
{
    /// <summary>
    /// The conditions go into the record for the Active state whatever state the quest itself is
    /// in, so a Completed or Initial quest still carries them.
    /// </summary>
    private static Quest Quest(QuestType type, QuestState state, params QuestCondition[] active)
    {
        var data = new QuestData { _id = "q", _type = type, _statesInfo = { new QuestStateInfo { State = QuestState.Active, Conditions = active.ToList() } } };
        return new Quest { Data = data, State = state };
    }

    private static WinM3QuestCondition Win(bool done = false)
    {
        var c = new WinM3QuestCondition { _levelId = "l" };
        if (done) c.SetCompleted();
        return c;
    }

    /// <summary>
    /// Each row gives the reason shown on failure, the quest, the number of bar parts, whether
    /// delimiters are drawn, and the fill. One win out of three fills 1/3, while a completed quest
    /// is full even though its two win conditions here are not marked done.
    /// </summary>
    public static TheoryData<string, Quest, int, bool, float> Shapes => new()
    {
        { "one level: no bar", Quest(QuestType.Match3, QuestState.Active, Win()), 0, false, 0f },
        { "three levels, one won", Quest(QuestType.Match3, QuestState.Active, Win(true), Win(), Win()), 3, true, 1 / 3f },
        { "completed: one full part", Quest(QuestType.Match3, QuestState.Completed, Win(), Win()), 1, false, 1f },
        { "items: a part per item, no delimiters", Quest(QuestType.Items, QuestState.Active, new InventoryItemCountQuestCondition { _itemId = "apple", _count = 4 }), 4, false, 0f },
        { "timer: one part", Quest(QuestType.Timer, QuestState.Active, new TimerQuestCondition { _time = 30 }), 1, false, 0f },
        { "multiple of two quests", Quest(QuestType.Multiple, QuestState.Active, new QuestStateQuestCondition { _questId = "a" }, new QuestStateQuestCondition { _questId = "b" }), 2, true, 0f },
        { "multiple of one quest: no bar", Quest(QuestType.Multiple, QuestState.Active, new QuestStateQuestCondition { _questId = "a" }), 0, false, 0f },
        { "initial: no bar", Quest(QuestType.Match3, QuestState.Initial, Win(), Win()), 0, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheBarHasAPartPerStepAndFillsWithWhatIsDone(string why, Quest quest, int parts, bool delimiters, float fill)
    {
        Assert.True((parts, delimiters) == ActiveQuestsPanelView.ProgressShape(quest), why);
        Assert.Equal(fill, ActiveQuestsPanelView.ProgressFill(quest, null), 3);
    }

    [Fact]
    public void AnItemsTitleCountsTheItemsOnlyOnceTheQuestIsUnderWay()
    {
        // Both quests share this one condition, so the difference in the title can only come from
        // the quest state.
        var count = new InventoryItemCountQuestCondition { _itemId = "basket", _count = 2 };
        var initial = Quest(QuestType.Items, QuestState.Initial, count);
        var active = Quest(QuestType.Items, QuestState.Active, count);
        var (term, parameters) = ActiveQuestsPanelView.Describe(initial, "home-1", null);
        Assert.Equal("map/quests_panel/quests/home-1/q_initial", term);
        Assert.False(parameters.ContainsKey("total_items"));
        (term, parameters) = ActiveQuestsPanelView.Describe(active, "home-1", null);
        Assert.Equal("map/quests_panel/quests/home-1/q_common", term);
        // With null as the last argument the current count reads 0, while the total of 2 comes
        // from the condition's own count.
        Assert.Equal(("0", "2", ""), (parameters["current_items"], parameters["total_items"], parameters["before"]));
    }
}

/// <summary>The panel on the real home location, with the location's tutorials done.</summary>
public sealed class ActiveQuestsPanelTests : IDisposable
{
    /// <summary>
    /// Runs before the location is entered. Entries already in the profile are completed first,
    /// then each tutorial id without an entry gets a completed one. Either loop alone would leave
    /// some tutorials open, and their arrows or hidden panels would disturb these tests.
    /// </summary>
    private readonly LocationWorld _w = new(beforeEnter: x =>
    {
        var states = x.Profile.UserProfile.TutorialStates ??= new();
        foreach (var t in states) t.completed = true;
        foreach (var id in Enum.GetValues<Vela.Brindle.UserProfile.TutorialId>())
            if (!states.Exists(t => t.Id == id)) states.Add(new() { Id = id, completed = true });
    });
    private QuestManager Quests => _w.Container.Resolve<QuestManager>();
    private LocationGuiMediator Hud => Assert.IsType<LocationGuiMediator>(_w.Container.Resolve<Vela.Brindle.FSM.States.LocationState>().Mediator);
    private ActiveQuestsPanelView Panel => Hud.ActiveQuestsPanel!;

    public ActiveQuestsPanelTests()
    {
        // The flag is static and outlives a world, so a test that left the panel rolled up would
        // otherwise change the next one.
        ActiveQuestsPanelView.AreQuestsRolledUp = false;
        _w.Frames(30);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Single makes a missing entry, or two entries for the same quest, fail here rather than in a
    /// later assertion.
    /// </summary>
    private ActiveQuestsPanelItem Entry(string questId) => Panel.Items.Single(i => i.GameObject.Name == "ActiveQuestsPanelItem: " + questId);

    [Fact]
    public void EntriesShowTheQuestsIconAndANewQuestGoesAfterTheOthersOfItsKind()
    {
        var intro = Entry("q-intro");
        Assert.Equal("art/world/chars/granny.png", intro.Icon!.Sprite!.Texture);
        Assert.True(intro.IsMainItem);
        Quests.ChangeQuestState("q-basket", QuestState.Initial);
        var basket = Entry("q-basket");
        Assert.False(basket.IsMainItem);
        Assert.Same(basket, Panel.Items[^1]);
        Assert.True(basket.GameObject.Find("Elements/New")!.ActiveSelf);
        // 320 frames are a little over 5 seconds, by which time the mark for a new quest has gone.
        _w.Frames(320);
        Assert.False(basket.GameObject.Find("Elements/New")!.ActiveSelf);
    }

    [Fact]
    public void DelimitersSplitTheBarIntoItsParts()
    {
        var entry = Entry("q-intro");
        // A bar of three parts needs two delimiters between them. Going back to one part must
        // remove them again, not just stop adding more.
        entry.SetProgressBar(3, true);
        _w.Frames(1);
        Assert.Equal(2, entry.Delimiters);
        entry.SetProgressBar(1, false);
        _w.Frames(1);
        Assert.Equal(0, entry.Delimiters);
    }

    [Fact]
    public void TwoTapsWithinThreeSecondsMakeOneArrowOverTheGiverAndNoneWhileTheTutorialShowsItsOwn()
    {
        // A multiple quest points at the giver of its next open step; an items quest not yet under way at its own giver.
        Quests.ChangeQuestState("q-basket", QuestState.Initial);
        var button = Entry("q-basket").ActionButton!;
        button.OnClick.Invoke();
        _w.Frames(60);
        button.OnClick.Invoke();
        Assert.Single(Panel.WorldArrows);
        // Arrows are keyed by the giver's id. The reference is kept so that the object itself can
        // be checked for destruction after the dictionary is empty.
        var arrow = Panel.WorldArrows["fisher"];
        Assert.Same(Quests.GetQuestGiver("fisher")!.Indicator!.GameObject, arrow.Parent);
        // The second tap came 60 frames after the first, and 130 more make 190, about 3.2 s from
        // the first tap but only 2.2 s from the second. The arrow is gone by then, so the second
        // tap did not restart its time.
        _w.Frames(130);
        Assert.Empty(Panel.WorldArrows);
        Assert.False(arrow.IsAlive);

        var machine = _w.Location.Location!.GameObject.GetComponentInChildren<TutorialMachine>()!;
        // Raising the tutorial's variable by hand is enough to make the same tap produce no arrow.
        machine.Bools["ArrowDisplayed"] = true;
        button.OnClick.Invoke();
        Assert.Empty(Panel.WorldArrows);
    }

    [Fact]
    public void RolledUpOnlyTheFirstEntryShows()
    {
        Quests.ChangeQuestState("q-basket", QuestState.Initial);
        // Without a second entry the check on the skipped entries would pass over an empty list
        // and prove nothing.
        Assert.True(Panel.Items.Count >= 2);
        Panel.RollUpQuestsButtonClickHandler();
        Assert.True(Panel.Items[0].GameObject.ActiveSelf);
        Assert.All(Panel.Items.Skip(1), i => Assert.False(i.GameObject.ActiveSelf));
        Panel.RollUpQuestsButtonClickHandler();
        Assert.All(Panel.Items, i => Assert.True(i.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(QuestType.Items, true)]
    [InlineData(QuestType.Match3, false)]
    public void AFinishedItemsEntryPlaysItsTickAndSlideBeforeItGoesOthersGoAtOnce(QuestType type, bool animates)
    {
        var entry = Entry("q-intro");
        // The same entry is set up again as the wanted type, so both cases run on one real item of
        // the panel.
        entry.Init(type, type != QuestType.Items);
        bool gone = false;
        entry.ShowCompletedQuestAnim(() => gone = true);
        Assert.Equal(ActiveQuestsPanelItem.CompletedTerm, entry.Term);
        Assert.Equal(1f, entry.Fill);
        // For a type without the animation the callback has already run inside
        // ShowCompletedQuestAnim, before any frame passes.
        Assert.Equal(!animates, gone);
        if (!animates) return;
        _w.Frames(174); // 0.8 s fade, six 0.3 s bounces, 0.43 s slide: 3.03 s
        Assert.False(gone);
        Assert.True(entry.GameObject.Find("Elements/Done")!.ActiveSelf);
        // 174 frames are 2.9 s, just short of the 3.03 s total. Ten more make 184, about 3.07 s,
        // just past it.
        _w.Frames(10);
        Assert.True(gone);
    }

    [Fact]
    public void APickedItemOfAnItemsQuestFliesIntoItsEntry()
    {
        Quests.ChangeQuestState("q-basket", QuestState.Initial);
        Quests.ChangeQuestState("q-basket", QuestState.Active);
        var basket = _w.Location.World!.GameObject.GetComponentsInChildren<PickableItem>(includeInactive: true).First(p => p.ItemId == "basket");
        basket.GameObject.SetActive(true);
        Events.Trigger<PickableItem>(PickableItem.PickedEvent, basket, log: false);
        // Nothing flies straight after the event. The flying item appears only once a frame has
        // run, so reading it earlier gives null.
        Assert.Null(Panel.LastFlyingItem);
        _w.Frames(1);
        var flying = Panel.LastFlyingItem!;
        Assert.True(flying.IsAlive);
        Assert.Equal("FlyingItem", flying.Name);
        // 40 frames are about two thirds of a second, enough for the flight to end and the object
        // to be destroyed.
        _w.Frames(40);
        Assert.False(flying.IsAlive);
    }

    /// <summary>
    /// Takes the world's own event table when the container has one, and the current table
    /// otherwise.
    /// </summary>
    private EventTable Events => _w.Container.TryResolve<EventTable>() ?? EventTable.Current;

    [Fact]
    public void TheHudMakesThePurchaseSuccessPopupAndTheOffersFollowItsSlides()
    {
        var hud = Hud;
        Assert.True(hud.SpecialOffersPanel!.IsShown);
        _w.Bus.Fire(new OpenPurchaseSuccessPopupSignal { ProductId = "coins_small", OfferId = -1 });
        var popup = hud.PurchaseSuccessPopup!;
        Assert.Same(hud.View!.GameObject, popup.GameObject.Parent);
        // The second signal comes while the first popup is still open. The local variable keeps
        // the first one, which must be dead a frame later, leaving a single popup under the HUD.
        _w.Bus.Fire(new OpenPurchaseSuccessPopupSignal { ProductId = "coins_small", OfferId = -1 });
        _w.Frames(1);
        Assert.False(popup.GameObject.IsAlive);
        Assert.Single(hud.View.GameObject.GetComponentsInChildren<Assets.View.PurchaseSuccessPopup>(includeInactive: true));

        // A conversation slides the offers away, and stopping it brings them back. Each slide gets
        // 30 frames, half a second.
        Quests.GetQuestGiver("granny")!.StartDialog(_w.Char.CharObject);
        _w.Frames(30);
        Assert.False(hud.SpecialOffersPanel.IsShown);
        _w.Container.Resolve<DialogueRuntime>().StopConversation();
        _w.Frames(30);
        Assert.True(hud.SpecialOffersPanel.IsShown);
    }

    [Fact]
    public void TheMapButtonHookShowsTheButtonWithARingThatFadesAway()
    {
        var button = Hud.View!.GlobalMapBtn!;
        Events.Trigger(LocationGuiMediator.EnableGlobalMapButtonEvent, log: false);
        Assert.True(_w.Profile.LocationsData!.IsHomeLocationFinished);
        Assert.True(button.GameObject.ActiveSelf);
        var ring = button.GameObject.GetComponentInChildren<GlobalMapButtonAppearEffect>();
        Assert.NotNull(ring);
        // The ring is held from before the wait, because once destroyed it could no longer be
        // found under the button.
        _w.Frames(60);
        Assert.False(ring!.GameObject.IsAlive);
    }
}
