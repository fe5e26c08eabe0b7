/*
 * Runs the shop's screens without a window by invoking their buttons and reading their texts and
 * active flags. Shop attaches the coin shop's view to a canvas, Services gives the offers panel
 * its dependencies, and BankWorld supplies the bank, profile, bus and sandbox store they share.
 * Tests that need real prices or purchases start a server and wait for the store; the others use
 * an address where nothing answers and feed the bank by hand. Screen signals are declared before a
 * screen is built or a signal is recorded.
 */
using Assets;
using Assets.View;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.GameServer.Tests;

/// <summary>The coin shop, the special-offers panel and the purchase-success popup, driven headless over the real server.</summary>
public class BankScreenTests
{
    /// <summary>The coin shop opened under a canvas, as its sub-state opens it.</summary>
    private sealed class Shop : BankRequestMediator
    {
        /// <summary>
        /// Does by hand what a container and a prefab would do: the bank and client go into
        /// inherited fields, and the template gets its RectTransform and view before it is
        /// attached. The attach calls run process, view, listener.
        /// </summary>
        public Shop(BankWorld world, GameObject canvas)
        {
            _bankManager = world.Bank;
            _appServerManager = world.Game.Client;
            Construct(new UIManager { CurrentCanvas = canvas.GetComponent<Canvas>() }, world.Game.Bus, null, world.Game.Profile);
            var template = new GameObject("BankPanel");
            template.AddComponent(new RectTransform());
            template.AddComponent<BankRequestView>();
            AttachProcessToDelegate();
            AttachView(template, canvas);
            AttachDelegateToListener();
        }
    }

    private static GameObject Canvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new RectTransform());
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// Only signals fired after the subscription land in the list, so it has to be called before
    /// the action under test.
    /// </summary>
    private static List<T> Recorded<T>(BankWorld world) where T : class
    {
        var list = new List<T>();
        world.Game.Bus.Subscribe<T>(list.Add);
        return list;
    }

    private static string[] Cards(GameObject? grid) => grid!.Children.Select(c => c.Name).ToArray();

    [Fact]
    public async Task The_coin_shop_shows_two_big_and_three_small_cards_then_all_and_buys_through_the_sandbox_dialog()
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        world.DeclareScreenSignals();
        world.RunUntilStoreReady();
        var successes = Recorded<OpenPurchaseSuccessPopupSignal>(world);
        var shop = new Shop(world, Canvas());
        var view = shop.View!;

        // The short list holds two big and three small cards, and "Next" takes a fourth place in
        // the small grid as the button to the full list.
        Assert.Equal(new[] { "Big_big_pack", "Big_garden_pack" }, Cards(view._scrollGridBigItems));
        Assert.Equal(new[] { "Small_coins_small", "Small_coins_medium", "Small_coins_heap", "Next" }, Cards(view._scrollGridSmallItems));
        var big = view._scrollGridBigItems!.GetChild(0);
        // 3000 coins, a hammer, a glove and a life: coins in the header, three cells with the third cell empty.
        Assert.Equal("3000", ShopWidgets.Find(big, "coins/count")!.GetComponent<UIText>()!.Text);
        // The six cells are flattened row by row. Three items light positions 0, 1 and 3, while
        // four items, as in the harvest pack further down, light 0 to 3, so the layout depends on
        // the item count.
        var cells = ShopWidgets.Find(big, "grid")!.Children.SelectMany(r => r.Children).Select(c => c.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, false, true, false, false }, cells);
        Assert.Equal("$9.99", ShopWidgets.Find(big, "buy_btn/sale_price_text")!.GetComponent<UIText>()!.Text);

        // Next refills both grids and does not come back itself: three big cards and five small
        // ones remain.
        view._scrollGridSmallItems!.Children.Single(c => c.Name == "Next").GetComponent<UIButton>()!.OnClick.Invoke();
        Assert.True(shop.FullGoodList);
        Assert.Equal(3, view._scrollGridBigItems!.ChildCount);
        Assert.Equal(5, view._scrollGridSmallItems!.ChildCount);
        Assert.DoesNotContain("Next", Cards(view._scrollGridSmallItems));

        int coins = world.Coins;
        // Taken after the refill, because the cards fetched before Next may no longer be the ones
        // on show. The first small card is the 500-coin pack.
        var small = view._scrollGridSmallItems.GetChild(0);
        ShopWidgets.Find(small, "buy_btn")!.GetComponent<UIButton>()!.OnClick.Invoke();
        Assert.True(view._darkWaitPurchase!.ActiveSelf);
        // The click only opens the store's request and raises the wait overlay; nothing is paid
        // until Confirm, and frames must then run for the server to verify it.
        world.Store.PendingRequest!.Confirm();
        world.Game.RunUntil(() => successes.Count > 0, "the success popup request");

        Assert.False(view._darkWaitPurchase.ActiveSelf);
        Assert.Equal("brindle.coins.small", successes.Single().ProductId);
        Assert.Equal((coins + 500).ToString(), view._coinsBarTf!.Text);
    }

    [Fact]
    public async Task A_failed_purchase_keeps_the_wait_overlay_until_the_error_window_is_closed()
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        world.DeclareScreenSignals();
        world.RunUntilStoreReady();
        var view = new Shop(world, Canvas()).View!;

        ShopWidgets.Find(view._scrollGridSmallItems!.GetChild(0), "buy_btn")!.GetComponent<UIButton>()!.OnClick.Invoke();
        world.Store.PendingRequest!.Cancel();

        // No frame runs after Cancel, so the error window has to open within that call. The
        // overlay stays on beneath it until OK takes both away.
        Assert.True(view._errorWindow!.ActiveSelf);
        Assert.True(view._darkWaitPurchase!.ActiveSelf);
        view._errorWindowOkBtn!.OnClick.Invoke();
        Assert.False(view._errorWindow.ActiveSelf);
        Assert.False(view._darkWaitPurchase.ActiveSelf);
    }

    // Async, so no reply still on its way to the stopped game's frames holds the test open.
    [Fact]
    public async Task The_coin_shop_on_a_store_that_never_started_fails_at_once_instead_of_waiting()
    {
        await Task.Yield();
        using var key = new StoreKey();
        using var world = new BankWorld("http://127.0.0.1:" + StoreKey.FreePort(), key);
        world.DeclareScreenSignals();
        // The store never becomes ready here, so the catalogue is loaded directly; without it
        // there would be no card to press.
        world.Bank.LoadCatalogue();
        var view = new Shop(world, Canvas()).View!;
        world.Game.Frames(2);

        ShopWidgets.Find(view._scrollGridSmallItems!.GetChild(0), "buy_btn")!.GetComponent<UIButton>()!.OnClick.Invoke();

        Assert.True(view._errorWindow!.ActiveSelf);
    }

    /// <summary>
    /// The panel gets the world's own quests, clock and tweens, so quests raised and frames run by
    /// a test act on the same objects the panel watches.
    /// </summary>
    private static DiContainer Services(BankWorld world)
    {
        var c = new DiContainer();
        c.BindInstance(world.Bank);
        c.BindInstance(world.Game.Bus);
        c.BindInstance(world.Game.Profile);
        c.Bind<IOfferQuests>().FromInstance(world.Quests);
        c.BindInstance(world.Game.Client);
        c.BindInstance(world.Game.Engine.Tweens);
        c.Bind<IProfileTime>().FromInstance(world.Game.Time);
        return c;
    }

    /// <summary>
    /// No passed time is set, so the total is also the time left, and a negative value makes a
    /// campaign that has already ended. The start condition is quest q-m3-1 in home-1, which a test
    /// must set to get an active offer.
    /// </summary>
    private static AppServerManager.ExclusiveInfo Campaign(long remainingMs, int offerId = 101, string product = "brindle.offer.starter")
    {
        var campaign = new AppServerManager.ExclusiveInfo { Id = 1, TotalTimeMs = remainingMs };
        var offer = new AppServerManager.OfferExtendedInfo { Id = offerId };
        offer.Data["purchaseID"] = product;
        offer.Data["items"] = "{\"coin\":800,\"IGB_Hammer\":2,\"life\":3}";
        offer.Data["salePercents"] = "40";
        offer.Data["questFinish"] = "home-1:q-m3-1";
        campaign.Offers.Add(offer);
        return campaign;
    }

    /// <summary>
    /// An entry leaves one second before the offer's end. With 3000 ms left it goes at about 2 s,
    /// so it survives the first second. With 800 ms left that moment has already passed, yet the
    /// entry still appears and goes within the frames that follow.
    /// </summary>
    [Theory]
    [InlineData(-1000, false, false)]
    [InlineData(800, true, false)]
    [InlineData(3000, true, true)]
    public async Task An_active_offer_gets_an_entry_that_leaves_one_second_before_its_end(long remainingMs, bool entry, bool stillThereAfterOneSecond)
    {
        await Task.Yield();
        using var key = new StoreKey();
        using var world = new BankWorld("http://127.0.0.1:" + StoreKey.FreePort(), key);
        world.DeclareScreenSignals();
        world.Game.Profile.CreateLocationData("home-1");
        // The quest is in place before the campaign arrives, so the offer must turn active through
        // the rebuild alone; no quest signal is raised in this test.
        world.Game.Profile.LocationsData!.Locations!["home-1"].Quests!["q-m3-1"] = new Vela.Brindle.UserProfile.QuestData { State = Assets.Quests.QuestState.Active };
        var root = new GameObject("Hud");
        var panel = root.AddComponent<SpecialOffersPanel>();
        panel.Setup(Services(world));
        panel.Show();

        world.Bank.RebuildOffers(new[] { Campaign(remainingMs) });

        Assert.Equal(entry ? 1 : 0, panel.Items.Count);
        if (!entry) return;
        // Sixty frames of 1/60 s make one second of game time.
        for (int i = 0; i < 60; i++) world.Game.Engine.Frame(1f / 60f);
        Assert.Equal(stillThereAfterOneSecond ? 1 : 0, panel.Items.Count);
        if (!stillThereAfterOneSecond) return;
        // 75 more frames bring the total to 2.25 s, a quarter of a second beyond the moment the
        // 3000 ms entry is due to go.
        for (int i = 0; i < 75; i++) world.Game.Engine.Frame(1f / 60f);
        Assert.Empty(panel.Items);
    }

    /// <summary>
    /// Hours run on past 24: 30 hours shows as 30:00:00, where TimeSpan's default text would be
    /// 1.06:00:00. Zero gives an empty text instead of 00:00:00.
    /// </summary>
    [Theory]
    [InlineData(30 * 3600, "30:00:00")]
    [InlineData(100 * 3600 + 5 * 60 + 7, "100:05:07")]
    [InlineData(59, "00:00:59")]
    [InlineData(0, "")]
    public void The_countdown_has_no_day_field(int seconds, string shown) =>
        Assert.Equal(shown, SpecialOffersPanelItem.Countdown(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public async Task Tapping_an_offer_entry_opens_the_popup_with_the_offer_and_its_price()
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        world.DeclareScreenSignals();
        world.RunUntilStoreReady();
        var opened = Recorded<OpenLocationSpecialOfferPanelSignal>(world);
        world.Game.Profile.CreateLocationData("home-1");
        world.Game.Profile.LocationsData!.Locations!["home-1"].Quests!["q-m3-1"] = new Vela.Brindle.UserProfile.QuestData { State = Assets.Quests.QuestState.Initial };
        var panel = new GameObject("Hud").AddComponent<SpecialOffersPanel>();
        panel.Setup(Services(world));
        panel.Show();
        world.Game.RunUntilIdle();
        // The store is ready and the panel shown before the quest change is raised, so the entry
        // has to come from the offer turning active while the panel is open.
        world.Quests.RaiseQuestStateChanged();

        var entry = Assert.Single(panel.Items);
        Assert.Equal(101, entry.OfferId);
        entry._actionButton!.OnClick.Invoke();

        var data = Assert.Single(opened).Data!;
        // The percentage and rewards come from the offer's campaign data, and the popup receives
        // the price already formatted as text.
        Assert.Equal(("brindle.offer.starter", 101, 40, "$2.99"), (data.ProductId, data.OfferId, data.SalePercents, data.PriceText));
        Assert.Equal(new[] { "coin", "IGB_Hammer", "life" }, data.Rewards.Keys);
    }

    [Theory]
    [InlineData("brindle.coins.big", "3000", new[] { true, true, false, true, false, false })]
    [InlineData("brindle.pack.harvest", "20000", new[] { true, true, true, true, false, false })]
    public async Task The_success_popup_shows_the_coins_apart_and_the_other_items_in_its_grid(string product, string coins, bool[] cells)
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();

        var popup = PurchaseSuccessPopup.Create(new GameObject("Hud"));
        // Nothing has been bought: the popup looks up the drop by product id, so a ready bank is
        // enough. The -1 stands for a purchase made without an offer.
        popup.Show(world.Bank, product, -1);

        Assert.Equal(coins, popup._itemCoinTf!.Text);
        Assert.Equal(cells, popup._itemsGrid!.Children.SelectMany(r => r.Children).Select(c => c.ActiveSelf).ToArray());
        popup._okButton!.OnClick.Invoke();
        // OK destroys the popup's object instead of hiding it.
        Assert.False(popup.GameObject.IsAlive);
    }
}
