using System.Globalization;
using System.Numerics;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The booster shop: a pack of three of the booster the booster manager marked for sale (or three
/// food) for three times its price. Too few coins open the coin shop; a purchase is saved, queued
/// for the server at once, and closes the panel after the picture's punch.
/// </summary>
public class BoosterRequestMediator : ShopMediator<CloseBuyBoosterPanelSignal>
{
    public const string ViewKey = "ui_buy_boosters";
    public const int buyX = 3;
    public const float LocationScale = 1.7f;

    protected BoosterRequestView? _view;
    [Inject(Optional = true)] protected BoosterManager? _boosterManager;
    [Inject(Optional = true)] protected Board? _board;

    protected Action? OnBuyAndClose;
    protected bool inM3;

    private SpriteLibrary? _atlas;
    // A purchase whose closing punch has not ended yet: announced on dispose if the panel goes first.
    private bool _updatePending;

    public BoosterRequestView? View => _view;
    public bool InM3 => inM3;

    protected override Brindle.Platform.UI.UIText? CoinsText => _view?._playerCoinsTf;

    /// <summary>The definition on sale: food while the shop was opened for food, else the booster marked for sale.</summary>
    public Data.BoosterData? OnSale =>
        _boosterManager == null ? null
        : _boosterManager.isSelectFoodForBuy ? _boosterManager.foodBoosterData
        : _boosterManager.selectBoosterForBuy?.boosterData;

    /// <summary>What the pack costs; 0 when nothing is on sale.</summary>
    public int Cost => buyX * Math.Max(0, OnSale?.price ?? 0);

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnBuyAndClose = () => signalBus.Fire(new CloseBuyBoosterPanelSignal());
    }

    /// <summary>True for the shop shown inside a level.</summary>
    protected virtual bool InLevel => false;

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as BoosterRequestView ?? throw new InvalidOperationException("the booster shop's template has no BoosterRequestView");
        _view.Build();
        if (InLevel)
        {
            Init(true);
            return;
        }
        if (_view.Transform is { } t) t.LocalScale = new Vector3(LocationScale, LocationScale, 1f);
        _boosterManager?.Init();
        Init(false);
    }

    public void Init(bool inMatch3)
    {
        inM3 = inMatch3;
        var view = _view!;
        var data = OnSale;
        if (data == null) Log.Warning("[Shops] the booster shop opened with nothing on sale");
        else Log.Info($"[Shops] Booster shop open: {(_boosterManager!.isSelectFoodForBuy ? "food" : data.name)}, {Cost} coins");
        if (view._boosterIcon != null)
        {
            var sprite = ShopPanels.SpriteOf(data?.image, ref _atlas, _content);
            view._boosterIcon.Sprite = sprite;
            view._boosterIcon.Color = sprite != null ? Brindle.Platform.Core.Color.White : ShopWidgets.Gold;
        }
        RefreshCoins();
        if (view._boosterPriceTf != null) view._boosterPriceTf.Text = Cost.ToString(CultureInfo.InvariantCulture);
        if (view._boosterNameTf != null) view._boosterNameTf.Text = T(data?.visualName);
        if (view._boosterDescTf != null) view._boosterDescTf.Text = T(data?.description);
        view._userCoinsPanel?.SetActive(inMatch3);
        if (view._btnBuyBooster != null) view._btnBuyBooster.Interactable = data != null;
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        // Only the close button closes the shop; a tap beside it does nothing.
        darkBackBtn?.OnClick.RemoveAllListeners();
        _view?._btnBuyBooster?.OnClick.AddListener(BuyBooster);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        _view?._btnBuyBooster?.OnClick.RemoveAllListeners();
    }

    public override void DetachProcessFromDelegate()
    {
        base.DetachProcessFromDelegate();
        OnBuyAndClose = null;
    }

    public override void Dispose()
    {
        if (_updatePending)
        {
            _updatePending = false;
            signalBus.TryFire(new M3BoosterUpdateSygnal());
        }
        base.Dispose();
        _view = null;
    }

    public void BuyBooster()
    {
        signalBus.TryFire(new PlaySoundSignal(TapSound));
        // One purchase per opening: the panel is closing.
        if (_updatePending) return;
        var data = OnSale;
        if (data == null || _boosterManager == null || userProfileManager is not { IsReady: true } profile) return;
        int cost = Cost;
        if (profile.CoinsCount < cost)
        {
            OnNeedCoins?.Invoke();
            return;
        }
        bool food = _boosterManager.isSelectFoodForBuy;
        var booster = _boosterManager.selectBoosterForBuy;
        profile.ChangeCoinsAmountBy(-cost);
        if (food)
        {
            profile.ChangeFoodAmountBy(buyX, true);
            signalBus.TryFire(new LogEventSignal("Purchase.Food"));
        }
        else
        {
            string name = booster!.nameBoosterData;
            if (!_boosterManager.ChangeBoosterCount(booster, buyX)) Log.Error($"[Shops] {name}: the bought count could not be added");
            _board?.BuyBooster(name);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Buy {0} booster {1}, money -{2}", buyX, name, cost));
        }
        if (_view?._btnBuyBooster != null) _view._btnBuyBooster.Interactable = false;
        _updatePending = true;
        var close = OnBuyAndClose;
        ShopPanels.PunchThen(Tweens, _view?._boosterIcon?.GameObject, () =>
        {
            if (!_updatePending) return;
            _updatePending = false;
            signalBus.TryFire(new M3BoosterUpdateSygnal());
            close?.Invoke();
        });
        signalBus.TryFire(new SendSaveToServerSignal());
    }
}

/// <summary>The booster shop inside a level: the same shop under the level's front canvas, at its own scale.</summary>
public class M3BoosterRequestMediator : BoosterRequestMediator
{
    protected override bool InLevel => true;

    protected override void AttachView(GameObject viewContainer) => AttachView(viewContainer, uiManager.FrontCanvas ?? uiManager.CurrentCanvas?.GameObject);
}
