/*
 * Opens the booster shop and the coin shop from inside a running level and checks where each one
 * returns to. The way back depends on what came before: play, the in-level briefing, the failed
 * panel or the booster shop. Tests enter the level first, open a shop by signal or by setting the
 * sub-state, and wait for its view before touching it. Leaving a shop can take several frames
 * after the click, so most tests run the game until the sub-state has changed.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Shops;

/// <summary>The booster shop and the coin shop inside a level: their routes in and out, through the real level state.</summary>
public sealed class InLevelShopTests : IDisposable
{
    private readonly ShopWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The same signal as on the location must lead to the level's own sub-state here, which is
    /// checked before waiting. The mediator is looked up through that sub-state, since the
    /// location's shop uses the same mediator type under another one.
    /// </summary>
    private BoosterRequestMediator OpenBoosterShop(string id)
    {
        _s.MarkForSale(id);
        _s.W.Bus.Fire(new OpenM3BuyBoosterPanelSignal { BoosterId = id });
        Assert.IsType<M3BoosterRequestSubState>(_s.Sub.Current);
        var shop = _s.Mediator<BoosterRequestMediator, M3BoosterRequestSubState>();
        Assert.True(_s.RunUntil(() => shop.View != null), "the booster shop opens in the level");
        return shop;
    }

    /// <summary>
    /// Expects the coin shop to have been asked for already; it only waits for the view and returns
    /// the mediator.
    /// </summary>
    private BankRequestMediator Bank()
    {
        var bank = _s.Mediator<BankRequestMediator, M3BankRequestSubState>();
        Assert.True(_s.RunUntil(() => bank.View != null), "the coin shop opens in the level");
        return bank;
    }

    [Theory]
    // A pre-game booster is bought from the in-level briefing, so the shop goes back to it.
    [InlineData("PGB_RainbowBall", typeof(M3BriefingSubState))]
    [InlineData("IGB_Hammer", typeof(M3SessionIdle))]
    [InlineData("food", typeof(M3SessionIdle))]
    public void TheInLevelBoosterShopClosesToTheBriefingOnlyForAPreGameBooster(string id, Type next)
    {
        _s.EnterLevel();
        var shop = OpenBoosterShop(id);
        Assert.True(shop.View!._userCoinsPanel!.ActiveSelf);
        Assert.False(CameraHandler.IsActive);
        // Exactly the cost, so the purchase succeeds and must leave 0.
        _s.Coins = shop.Cost;
        ShopWorld.Click(shop.View._btnBuyBooster);
        Assert.Equal(0, _s.Coins);
        Assert.True(_s.RunUntil(() => _s.Sub.Current is not M3BoosterRequestSubState, 60));
        Assert.IsType(next, _s.Sub.Current);
        Assert.False(_s.Boosters.isSelectFoodForBuy);
        // Back in play the camera has to work again, after being switched off for the shop.
        if (next == typeof(M3SessionIdle)) Assert.True(CameraHandler.IsActive);
    }

    [Fact]
    public void TooFewCoinsInTheBoosterShopOpenTheCoinShopWhichGoesBackToTheShop()
    {
        _s.EnterLevel();
        var shop = OpenBoosterShop("PGB_RainbowBall");
        // One coin short is the smallest shortfall, and it must send the player to the coin shop.
        _s.Coins = shop.Cost - 1;
        ShopWorld.Click(shop.View!._btnBuyBooster);
        Assert.IsType<M3BankRequestSubState>(_s.Sub.Current);
        var bank = Bank();
        Assert.False(_s.Board.bankFromMeta);
        // The shop gives up its view when the coin shop takes over, but the mediator held here is
        // used again. That is why the test later waits for this same object to have a view once
        // more.
        Assert.Null(shop.View);

        ShopWorld.Click(bank.View!.CloseButton);
        Assert.True(_s.RunUntil(() => _s.Sub.Current is M3BoosterRequestSubState, 60), "back to the booster shop");
        // Still selling the same booster, which can be bought now.
        Assert.True(_s.RunUntil(() => shop.View != null));
        Assert.Equal("PGB_RainbowBall", _s.Boosters.selectBoosterForBuy!.nameBoosterData);
        // Stands in for coins gained in the coin shop, so the purchase that failed before can now
        // go through and end at the briefing.
        _s.Coins = shop.Cost;
        ShopWorld.Click(shop.View!._btnBuyBooster);
        Assert.True(_s.RunUntil(() => _s.Sub.Current is M3BriefingSubState, 60));
    }

    [Fact]
    public void TheFailedPanelsCoinShopGoesBackToTheFailedPanelAndAnUnstartedStoreFailsAtOnce()
    {
        // Kept to compare at the end: the visit to the coin shop must return to this very level
        // state, not to a new one.
        var level = _s.EnterLevel();
        _s.Board.AutoLose();
        // The failed panel is shown (no longer loading) before its coin shop is asked for.
        Assert.True(_s.RunUntil(() => _s.Sub.Current is M3GameOverSubState && !_s.Sub.Current.IsLoading(), 600));
        _s.W.Bus.Fire(new OpenBankPanelSignal());
        Assert.IsType<M3BankRequestSubState>(_s.Sub.Current);
        var bank = Bank();
        var view = bank.View!;
        // No server in this game: the shop shows no packs, and a purchase says why at once.
        bank.OnBuyBtnClick(new Data.BankInApp { id = "coins_small", productId = "brindle.coins.small", type = Data.BankInAppType.Small });
        Assert.Equal(_s.W.Container.Resolve<LocalizationTable>().Get(BankRequestMediator.ConnectionErrorTerm), view._errorMessageTf!.Text);
        // The error text is set within the purchase call, while the window is checked only after a
        // frame has run.
        _s.Frames(1);
        Assert.True(view._errorWindow!.ActiveSelf, "the error window shows");
        ShopWorld.Click(view._errorWindowOkBtn);
        Assert.False(view._darkWaitPurchase!.ActiveSelf, "the wait overlay is gone");
        Assert.False(view._errorWindow.ActiveSelf);

        ShopWorld.Click(view.CloseButton);
        Assert.True(_s.RunUntil(() => _s.Sub.Current is not M3BankRequestSubState, 60));
        Assert.IsType<M3GameOverSubState>(_s.Sub.Current);
        Assert.True(CameraHandler.IsActive);
        Assert.Same(level, _s.W.Fsm.CurrentState);
    }

    [Fact]
    public void TheCoinShopOpenedDuringPlayGoesBackToPlay()
    {
        _s.EnterLevel();
        // Goes to the coin shop directly from play, so the close has no failed panel or booster
        // shop to return to.
        _s.W.Fsm.GetSubFSM().SetState<M3BankRequestSubState>();
        var bank = Bank();
        // The shop covers the level's canvas.
        var rect = (Brindle.Platform.UI.RectTransform)bank.ViewInstance!.Transform;
        // Anchors from zero to one on both axes stretch the view over its whole parent, whatever
        // the screen size.
        Assert.Equal(System.Numerics.Vector2.One, rect.AnchorMax);
        Assert.Equal(System.Numerics.Vector2.Zero, rect.AnchorMin);
        _s.W.Bus.Fire(new CloseBankPanelSignal());
        Assert.IsType<M3SessionIdle>(_s.Sub.Current);
    }

    [Fact]
    public void TheCoinShopsTopPanelPopsInAndItsCloseWaitsForTheCardsToGo()
    {
        _s.EnterLevel();
        _s.Sub.SetState<M3BankRequestSubState>();
        var bank = Bank();
        var view = bank.View!;
        Assert.Equal("Coin shop", view._titleBank!.GetComponent<Brindle.Platform.UI.UIText>()!.Text);
        var close = view.CloseButton!.Transform;
        var title = view._titleBank!.Transform;
        var next = view._scrollGridSmallItems!.GetChild(0).Transform;
        // Read before any further frame runs, while the scales are still below half; 30 frames
        // later they must have reached full size, to two decimals.
        Assert.True(close.LocalScale.X < 0.5f && title.LocalScale.X < 0.5f && next.LocalScale.X < 0.5f, "they start small");
        _s.Frames(30);
        Assert.Equal(1f, close.LocalScale.X, 2);
        Assert.Equal(1f, title.LocalScale.X, 2);
        Assert.Equal(1f, next.LocalScale.X, 2);

        _s.Signals.Clear();
        ShopWorld.Click(view.CloseButton);
        // The second click lands while the first close is still under way. Both are logged, but
        // the close signal must be fired only once, and not before the cards have gone.
        ShopWorld.Click(view.CloseButton);
        Assert.Equal(2, _s.Signals.OfType<LogEventSignal>().Count(e => e.EventName == "Bank.Close"));
        Assert.Empty(_s.Signals.OfType<CloseBankPanelSignal>());
        Assert.IsType<M3BankRequestSubState>(_s.Sub.Current);
        // The sub-state changes only when the delayed close signal comes, so this wait covers the
        // closing animation.
        Assert.True(_s.RunUntil(() => _s.Sub.Current is M3SessionIdle, 30));
        Assert.Single(_s.Signals.OfType<CloseBankPanelSignal>());
    }
}
