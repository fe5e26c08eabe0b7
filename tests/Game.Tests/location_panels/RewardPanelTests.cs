/*
 * Checks three location panels: the quest reward with its flying shares, the content-finished
 * panel and the inventory. The reward panel comes up through a food change in QuestManager, the
 * other two through their open signals. The panel tests wait for the mediator's View, press
 * buttons through OnClick and run frames until the view or the sub-state has changed. Sounds are
 * looked up in the world's Fired list, where the coin sound tells how many shares flew.
 */
using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.LocationPanels;

public class RewardPanelTests
{
    /// <summary>
    /// With five shares the last one takes the remainder: 7 gives four shares of 1 and one of 3,
    /// and 12 gives four of 2 and one of 4. Below five each share is 1, so 3 makes three flights.
    /// Zero and negative rewards give an empty array.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(7, new[] { 1, 1, 1, 1, 3 })]
    [InlineData(12, new[] { 2, 2, 2, 2, 4 })]
    [InlineData(0, new int[0])]
    [InlineData(-5, new int[0])]
    public void TheRewardFliesInAtMostFiveSharesThatAddUpToIt(int reward, int[] shares) =>
        Assert.Equal(shares, LocationQuestRewardMediator.FlightShares(reward));

    /// <summary>
    /// No open signal is fired here: the food change itself brings the panel up, even for a delta
    /// of 0. The profile has therefore already changed by the time the view is shown.
    /// </summary>
    private static LocationQuestRewardMediator Reward(LocationWorld w, int delta)
    {
        var reward = w.Mediator<LocationQuestRewardMediator, LocationQuestRewardSubState>();
        w.Container.Resolve<QuestManager>().ChangeFoodAmount(delta);
        Assert.True(w.RunUntil(() => reward.View != null, 60));
        return reward;
    }

    /// <summary>
    /// One coin sound is fired for each flying share. The count runs over the whole Fired list, so
    /// a test should show just one reward in its world.
    /// </summary>
    private static int Coins(LocationWorld w) => w.Fired.Count(s => s is PlaySoundSignal p && p.fileName == SMSoundName.COINS_FLYING_TO_UI);

    /// <summary>
    /// The profile receives the reward at once, while the panel's counter starts at the old amount
    /// and has caught up by the time it closes. The flights match the number of shares: 12 flies as
    /// five, and 0 flies none but still closes.
    /// </summary>
    [Theory]
    [InlineData(12, 5)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void ABackdropTapFliesTheRewardIntoTheCounterOnceAndClosesOnTheProfilesFood(int reward, int flights)
    {
        using var w = PanelWorld.Location();
        int before = w.Profile.FoodCount;
        var panel = Reward(w, reward);
        var view = panel.View!;
        Assert.Equal(before + reward, w.Profile.FoodCount);
        Assert.Equal(reward.ToString(), view._rewardCountText!.Text);
        Assert.Equal(before.ToString(), view._foodCounter!.Text);

        // Two backdrop taps and a Continue press ask for the same thing. Only the first may count,
        // which the single tap sound and the number of flights confirm below.
        panel.DarkBackButton!.OnClick.Invoke();
        panel.DarkBackButton.OnClick.Invoke();
        view._continueButton!.OnClick.Invoke();
        Assert.True(panel.IsAnimatingRewards);
        Assert.True(w.RunUntil(() => panel.View == null, 600));
        Assert.Equal(1, w.Fired.Count(s => s is PlaySoundSignal p && p.fileName == SMSoundName.BUTTON_TAP));
        Assert.Equal(flights, Coins(w));
        Assert.Equal(w.Profile.FoodCount, panel.FoodCount);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
    }

    /// <summary>
    /// From 2 food a change of -5 stops at 0, not -3. The counter must open at 0 as well, not at
    /// the earlier 2, and a negative reward has no shares, so no coin sound is fired.
    /// </summary>
    [Fact]
    public void ARewardThatTakesFoodAwayNeverShowsMoreThanTheProfile()
    {
        using var w = PanelWorld.Location();
        // Brings the food to 2 whatever the profile started with: from 10, for example, the change
        // is -8.
        w.Profile.ChangeFoodAmountBy(-w.Profile.FoodCount + 2, true);
        var panel = Reward(w, -5);
        Assert.Equal(0, w.Profile.FoodCount);
        Assert.Equal("0", panel.View!._foodCounter!.Text);
        panel.View._continueButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => panel.View == null, 600));
        Assert.Equal(0, Coins(w));
        Assert.Equal(0, panel.FoodCount);
    }

    [Fact]
    public void TheContentFinishedPanelPopsInAndCloses()
    {
        using var w = PanelWorld.Location();
        var panel = w.Mediator<LocationContentFinishedMediator, LocationContentFinishedSubState>();
        w.Open(new OpenLocationContentFinishedPanelSignal(), () => panel.View != null);
        var root = panel.View!._panelRoot!;
        // Holds only while the pop-in animation is still running, so it has to be checked before
        // the ten frames that bring the scale to 1.
        Assert.True(root.LocalScale.X < 1f);
        w.Frames(10);
        Assert.Equal(1f, root.LocalScale.X, 3);
        panel.View.CloseButton!.OnClick.Invoke();
        w.Frames(2);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
        Assert.Contains(w.Fired, s => s is PlaySoundSignal p && p.fileName == SMSoundName.BUTTON_TAP);
    }

    /// <summary>
    /// The delete flag sits on the mediator and is set before the open signal, so that it is in
    /// force when the view comes up.
    /// </summary>
    private static InventoryMediator OpenInventory(LocationWorld w, bool allowDelete)
    {
        var panel = w.Mediator<InventoryMediator, InventorySubState>();
        panel.DeleteItemsAllowed = allowDelete;
        w.Open(new OpenInventoryPanelSignal(), () => panel.View != null);
        return panel;
    }

    /// <summary>
    /// Reads View anew on each call, so it also works after a popup has covered the inventory and
    /// the panel has come back.
    /// </summary>
    private static List<string> Rows(InventoryMediator panel) =>
        panel.View!._itemsScroll!.Content!.Children.Select(c => c.Name).ToList();

    /// <summary>
    /// An item with a count of 0 gets no row, so only the apple is listed. In the confirmation
    /// Button1 deletes and Button2 keeps the items, and either answer leads back to the inventory.
    /// </summary>
    [Fact]
    public void TheInventoryListsHeldItemsAndDeletesThemOnlyAfterTheConfirmation()
    {
        // The capture starts before the world is built, so messages logged during its construction
        // are checked at the end too.
        using var log = Log.Capture();
        using var w = PanelWorld.Location();
        var inventory = w.Container.Resolve<InventoryManager>();
        inventory.SetCount("apple", 2);
        inventory.SetCount("basket", 0);
        var panel = OpenInventory(w, allowDelete: true);
        Assert.Equal(new[] { "Item_apple" }, Rows(panel));
        var row = panel.View!._itemsScroll!.Content!.Children[0].GetComponent<Assets.View.InventoryPanelItem>()!;
        Assert.Equal(w.Container.Resolve<LocalizationTable>().Get("items/apple"), row._name!.Text);
        Assert.Equal("2", row._count!.Text);
        Assert.Equal("art/world/items/apple.png", row._icon!.Sprite!.Texture);

        var popup = w.Mediator<LocationGenericPopupMediator, LocationGenericPopupSubState>();
        panel.View._deleteItemsButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => popup.View != null, 60));
        // "No" keeps everything.
        popup.View!.Button2!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => panel.View != null, 60));
        Assert.Equal(2, inventory.GetCount("apple"));

        panel.View!._deleteItemsButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => popup.View != null, 60));
        popup.View!.Button1!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => panel.View != null, 60));
        Assert.Empty(Rows(panel));
        Assert.Equal(0, inventory.GetCount("apple"));
        Assert.IsType<InventorySubState>(w.Sub().Current);

        panel.View!.CloseButton!.OnClick.Invoke();
        w.Frames(2);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
        // Only messages with these three prefixes count as problems. They are joined into the
        // assertion's message, so a failing run names them.
        string problems = string.Join("\n", log.Lines.Where(l => l.Message.StartsWith("[Templates]") || l.Message.StartsWith("[UI]") || l.Message.StartsWith("[Localization]")).Select(l => l.Message));
        Assert.True(problems.Length == 0, problems);
    }

    /// <summary>
    /// Rows outside the scroll window are switched off, not merely clipped. With eight extra rows
    /// the first is active and the last inactive at the top, and the reverse holds at the end.
    /// </summary>
    [Fact]
    public void AReleaseBuildHasNoDeleteButtonAndALongListScrolls()
    {
        using var w = PanelWorld.Location();
        var panel = OpenInventory(w, allowDelete: false);
        Assert.False(panel.View!._deleteItemsButton!.GameObject.ActiveSelf);

        var scroll = panel.View._itemsScroll!;
        var template = panel.View._itemTemplate!.GameObject;
        // The copies are switched on explicitly, so a row found inactive later was turned off by
        // the scroll.
        for (int i = 0; i < 8; i++) Brindle.Platform.Scene.GameObject.Instantiate(template, scroll.Content).SetActive(true);
        scroll.Layout();
        var rows = scroll.Content!.Children;
        Assert.True(rows[0].ActiveSelf);
        Assert.False(rows[7].ActiveSelf);
        // An offset of the whole content height would put all rows above the window; the last row
        // must nevertheless show once the drag event is handled.
        scroll.Offset = scroll.ContentHeight;
        scroll.OnDrag(new Brindle.Platform.Input.PointerEvent());
        Assert.False(rows[0].ActiveSelf);
        Assert.True(rows[7].ActiveSelf);
    }
}
