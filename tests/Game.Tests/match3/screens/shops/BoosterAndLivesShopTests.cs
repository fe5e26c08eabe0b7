/*
 * Opens the booster, food and lives shops from the location and checks what a purchase does to
 * coins, stock, lives and signals. Helpers open a shop by firing its signal and wait until the
 * mediator has a view; the tests then set the coins, clear the recorded signals, click, and
 * compare. The clearing comes after the opening, so only signals caused by the click are judged. A
 * purchase takes effect within the click, but the panel closes some frames later, and several
 * checks rely on that gap.
 */
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Shops;

/// <summary>The booster, food and lives shops on the location, through the real container, sub-states and templates.</summary>
public sealed class BoosterAndLivesShopTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every row starts with its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly ShopWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The item is marked for sale before the signal asks for the shop. The wait is needed because
    /// the sub-state is entered before its view has loaded.
    /// </summary>
    private BoosterRequestMediator OpenBoosterShop(string id)
    {
        _s.MarkForSale(id);
        _s.W.Bus.Fire(new OpenM3BuyBoosterPanelSignal { BoosterId = id });
        var shop = _s.Mediator<BoosterRequestMediator, BoosterRequestSubState>();
        Assert.True(_s.RunUntil(() => shop.View != null), "the booster shop opens");
        return shop;
    }

    [Theory]
    // A pack is three of the booster for three times its price; one coin short opens the coin shop.
    [InlineData("IGB_Hammer", 0, false)]
    [InlineData("IGB_Hammer", -1, false)]
    [InlineData("IGB_Glove", 50, false)]
    [InlineData("PGB_RainbowBall", 0, false)]
    [InlineData("PGB_RocketXBomb", -1, false)]
    [InlineData("food", 0, true)]
    [InlineData("food", -1, true)]
    public void ABoosterPackCostsThreeTimesItsPriceAndTooFewCoinsOpenTheCoinShop(string id, int spare, bool food)
    {
        var shop = OpenBoosterShop(id);
        var def = _s.Definition(id);
        int cost = 3 * def.price;
        Assert.Equal(cost.ToString(), shop.View!._boosterPriceTf!.Text);
        Assert.Equal(_s.W.Container.Resolve<LocalizationTable>().Get(def.visualName!), shop.View._boosterNameTf!.Text);
        // A missing translation could hand back the term itself, so the name shown must also
        // differ from the term.
        Assert.NotEqual(def.visualName, shop.View._boosterNameTf.Text);
        Assert.False(shop.View._userCoinsPanel!.ActiveSelf);
        // With a price of 100 the cost is 300: a spare of 50 gives 350 coins and must leave 50,
        // and a spare of -1 gives 299, one too few.
        _s.Coins = cost + spare;
        int held = food ? _s.W.Profile.FoodCount : _s.Boosters.GetBooster(id)!.count;
        int bought = _s.Board.buyBoosterHammer + _s.Board.buyBoosterGlove + _s.Board.buyFood;
        _s.Signals.Clear();

        ShopWorld.Click(shop.View._btnBuyBooster);

        int now = food ? _s.W.Profile.FoodCount : _s.Boosters.GetBooster(id)!.count;
        if (spare < 0)
        {
            // A refused purchase must leave coins and stock as they were and queue no save; it
            // only asks for the coin shop, once.
            Assert.Equal(cost + spare, _s.Coins);
            Assert.Equal(held, now);
            Assert.Single(_s.Signals.OfType<OpenBankPanelSignal>());
            Assert.Empty(_s.Signals.OfType<SendSaveToServerSignal>());
            return;
        }
        Assert.Equal(spare, _s.Coins);
        Assert.Equal(held + 3, now);
        if (!food)
        {
            // The profile keeps the bought count.
            Assert.Equal(held + 3, _s.W.Profile.Boosters!.GetBooster(id)!.count);
        }
        Assert.Equal(food, _s.Signals.OfType<LogEventSignal>().Any(e => e.EventName == "Purchase.Food"));
        // Food is no booster purchase for the level statistics.
        Assert.Equal(bought + (id == "IGB_Hammer" || id == "IGB_Glove" ? 1 : 0), _s.Board.buyBoosterHammer + _s.Board.buyBoosterGlove + _s.Board.buyFood);
        // The panel stays open for a moment after the purchase, so the button is switched off to
        // keep a second tap from buying another pack.
        Assert.False(shop.View._btnBuyBooster!.Interactable);
        // The save is queued at once; the panel closes after the picture's punch.
        Assert.Contains(_s.Signals, s => s is SendSaveToServerSignal);
        Assert.Empty(_s.Signals.OfType<CloseBuyBoosterPanelSignal>());
        Assert.True(_s.RunUntil(() => _s.Signals.OfType<CloseBuyBoosterPanelSignal>().Any(), 60));
        // Listeners must hear of the new stock before the panel closes, and hear of it just once.
        Assert.True(_s.IndexOf<M3BoosterUpdateSygnal>() < _s.IndexOf<CloseBuyBoosterPanelSignal>());
        Assert.Single(_s.Signals.OfType<M3BoosterUpdateSygnal>());
    }

    [Fact]
    public void TheFoodShopClosesToTheIdleLocationAndTheBoosterShopBackToTheBriefing()
    {
        // No lives: the briefing the booster shop returns to closes again at once.
        _s.W.Profile.CurrentLifes = 0;
        OpenBoosterShop("food");
        _s.W.Bus.Fire(new CloseBuyBoosterPanelSignal());
        Assert.IsType<LocationIdleState>(_s.Sub.Current);
        // The food choice must not outlast its shop, or the next booster shop would start with
        // food still selected.
        Assert.False(_s.Boosters.isSelectFoodForBuy);

        OpenBoosterShop("PGB_RainbowBall");
        _s.W.Bus.Fire(new CloseBuyBoosterPanelSignal());
        // The briefing is open again, or (with no lives) has just closed itself.
        Assert.True(_s.Sub.Current is M3RequestSubState || _s.Sub.Prev is M3RequestSubState);
        Assert.Null(_s.Mediator<BoosterRequestMediator, BoosterRequestSubState>().View);
    }

    [Fact]
    public void TheLocationFoodButtonOpensTheShopForFood()
    {
        var gui = (Vela.GUI.LocationGuiMediator)_s.W.Container.Resolve<Vela.Brindle.FSM.States.LocationState>().Mediator!;
        _s.Boosters.Init();
        // A booster is picked on purpose first, so the test shows that the food button replaces an
        // earlier choice rather than filling an empty one.
        _s.Boosters.selectBoosterForBuy = _s.Boosters.GetBooster("IGB_Hammer");
        ShopWorld.Click(gui.View!.BuyFoodButton);
        var shop = _s.Mediator<BoosterRequestMediator, BoosterRequestSubState>();
        Assert.True(_s.RunUntil(() => shop.View != null));
        Assert.Same(_s.Boosters.foodBoosterData, shop.OnSale);
    }

    private LifeRequestMediator OpenLivesShop()
    {
        _s.W.Bus.Fire(new OpenAskLifesPanelSignal());
        var shop = _s.Mediator<LifeRequestMediator, LifeRequestSubState>();
        Assert.True(_s.RunUntil(() => shop.View != null), "the lives shop opens");
        return shop;
    }

    /// <summary>
    /// Filling up costs 900 whatever the number of missing lives: 1500 coins with no lives leaves
    /// 600 and 5 lives. With 899 coins, one short, the coin shop is asked for and nothing changes.
    /// With 5 lives already, even enough coins buy nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 900, 0, 5, "bought")]
    [InlineData(0, 1500, 600, 5, "bought")]
    [InlineData(1, 899, 899, 1, "coin shop")]
    [InlineData(5, 900, 900, 5, "nothing")]
    public void LivesAreFilledForNineHundredCoins(int lives, int coins, int coinsAfter, int livesAfter, string outcome)
    {
        _s.W.Profile.CurrentLifes = lives;
        _s.Coins = coins;
        var shop = OpenLivesShop();
        Assert.Equal("900", shop.View!._lifePriceTf!.Text);
        Assert.Equal(_s.W.Container.Resolve<LocalizationTable>().Get("m3/buy_lifes/title"), shop.View._titleTf!.Text);
        Assert.NotEqual("m3/buy_lifes/title", shop.View._titleTf.Text);
        Assert.False(shop.View._userCoinsPanel!.ActiveSelf);
        // The camera must not react to input while the shop covers the location.
        Assert.False(CameraHandler.IsActive);
        _s.Signals.Clear();

        ShopWorld.Click(shop.View._buyLifes);

        Assert.Equal(coinsAfter, _s.Coins);
        Assert.Equal(livesAfter, _s.W.Profile.CurrentLifes);
        Assert.Equal(outcome == "coin shop", _s.Signals.OfType<OpenBankPanelSignal>().Any());
        Assert.Equal(outcome == "bought", _s.Signals.OfType<LogEventSignal>().Any(e => e.EventName == "Purchase.HP"));
        if (outcome != "bought")
        {
            // A successful purchase closes the panel after a delay, so the test runs 30 frames
            // before it concludes that no close is coming.
            _s.Frames(30);
            Assert.Empty(_s.Signals.OfType<CloseAskLifesPanelSignal>());
            return;
        }
        Assert.Contains(_s.Signals, s => s is SendSaveToServerSignal);
        Assert.False(shop.View._buyLifes!.Interactable);
        // A second tap while the panel closes buys nothing more.
        ShopWorld.Click(shop.View._buyLifes);
        Assert.Equal(coinsAfter, _s.Coins);
        Assert.True(_s.RunUntil(() => _s.Sub.Current is LocationIdleState, 60));
        Assert.Single(_s.Signals.OfType<CloseAskLifesPanelSignal>());
        Assert.Null(shop.View);
    }

    [Fact]
    public void ATapBesideTheLivesShopClosesItButNotTheBoosterShop()
    {
        OpenBoosterShop("IGB_Hammer");
        // A tap on the dark background is ignored by the booster shop, so its sub-state must stay;
        // the lives shop further down closes on the same kind of tap.
        ShopWorld.Click(_s.Mediator<BoosterRequestMediator, BoosterRequestSubState>().DarkBackButton);
        Assert.IsType<BoosterRequestSubState>(_s.Sub.Current);
        _s.W.Bus.Fire(new CloseBuyBoosterPanelSignal());
        // Back on the briefing that opened the shop; it is closed before the lives shop opens.
        Assert.True(_s.RunUntil(() => Brindle.Game.Tests.Shell.M3StateFlow.Panel<M3RequestMediator>(_s.W) != null), "back on the briefing");
        _s.W.Bus.Fire(new CloseM3GamePanelSignal());

        _s.W.Profile.CurrentLifes = 1;
        var lives = OpenLivesShop();
        ShopWorld.Click(lives.DarkBackButton);
        Assert.IsType<LocationIdleState>(_s.Sub.Current);
    }
}
