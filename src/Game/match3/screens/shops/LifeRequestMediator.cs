/*
 * Sells a refill of lives from a panel that LifeRequestView lays out. AttachView has to run before
 * AttachDelegateToListener, because the buy button is reached through _view and a null view gets
 * no listener. A click then runs BuyLifes, which checks, charges, refills and starts the punch
 * whose end fires the close signal.
 */
using System.Globalization;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The lives shop: fills the lives to the maximum for 900 coins. Too few coins open the coin
/// shop; full lives make the button only click. A purchase is saved, queued for the server at
/// once and closes the panel after the heart's punch.
/// </summary>
public class LifeRequestMediator : ShopMediator<CloseAskLifesPanelSignal>
{
    public const string ViewKey = "ui_buy_lifes";
    /// <summary>
    /// Only the purchase log uses this; the refill itself goes up to MaxLifes, however many lives
    /// that adds.
    /// </summary>
    public const int buyX = 5;
    /// <summary>
    /// LifeRequestView prints this same constant on the button, so the label and the charge stay
    /// equal.
    /// </summary>
    public const int price5Lifes = 900;

    protected LifeRequestView? _view;
    private bool _closing;

    public LifeRequestView? View => _view;

    protected override Brindle.Platform.UI.UIText? CoinsText => _view?._playerCoinsTf;

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as LifeRequestView ?? throw new InvalidOperationException("the lives shop's template has no LifeRequestView");
        // If Awake has already built the panel with raw terms, this call only swaps in the
        // translated texts.
        _view.Build(T);
        _view._userCoinsPanel?.SetActive(false);
        _closing = false;
        RefreshCoins();
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        _view?._buyLifes?.OnClick.AddListener(BuyLifes);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        _view?._buyLifes?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }

    public void BuyLifes()
    {
        signalBus.TryFire(new PlaySoundSignal(TapSound));
        if (_closing || userProfileManager is not { IsReady: true } profile) return;
        // Tested before the coins, so a player with full lives and few coins is not sent to the
        // coin shop.
        if (profile.CurrentLifes >= profile.MaxLifes) return;
        if (profile.CoinsCount < price5Lifes)
        {
            Log.Info("Not buy lifes, no money !!!");
            OnNeedCoins?.Invoke();
            return;
        }
        profile.ChangeCoinsAmountBy(-price5Lifes);
        profile.CurrentLifes = profile.MaxLifes;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Buy {0} lifes, money -{1}", buyX, price5Lifes));
        signalBus.TryFire(new LogEventSignal("Purchase.HP"));
        if (_view?._buyLifes != null) _view._buyLifes.Interactable = false;
        // Blocks a second charge while the punch plays; AttachView clears it.
        _closing = true;
        ShopPanels.PunchThen(Tweens, _view?._lifeIcon?.GameObject, () =>
        {
            // Dispose clears _view, so a punch ending after that fires no close signal.
            if (_view != null) signalBus.Fire(new CloseAskLifesPanelSignal());
        });
        signalBus.TryFire(new SendSaveToServerSignal());
    }
}
