/*
 * Shows one special offer in a popup and carries its purchase from the tap to the result.
 * AttachView builds the panel, and SetData fills it from the opening data, the bank's descriptions
 * and the player's coin count. A tap on the buy button records the offer in the profile, saves it
 * and calls the bank; the outcome comes back as a BankPurchaseSygnal. Its handler closes the
 * popup, runs the opener's callback and asks for the success popup, or opens an error popup. The
 * view must be attached before the listeners, because the button they hook exists only once the
 * panel is built.
 */
using System.Globalization;
using System.Numerics;
using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;
using static ShopWidgets;

/// <summary>The offer popup: the offer's picture, rewards, discount badge and price, bought through the bank.</summary>
public class LocationSpecialOfferMediator : UIMediator
{
    public const string ViewKey = "ui_location_offers_panel";
    public const string PurchaseFailedTerm = "m3/bank/bank_purchase_failed";

    public class Data : MediatorData
    {
        public string ProductId = "";
        public int OfferId;
        public int SalePercents;
        public Dictionary<string, int> Rewards = new(StringComparer.Ordinal);
        public string PriceText = "";
        /// <summary>
        /// Run after a successful purchase, once the close has been asked for; the offers panel
        /// passes its RequestOffers here, so a bought offer leads to a fresh load of the list.
        /// </summary>
        public Action? PurchasedCallback;
    }

    private LocationSpecialOfferPanelView? _view;
    private Data? _offer;
    /// <summary>
    /// The popup still opens without these services: no profile shows 0 coins, no tween engine
    /// shows the panel at full size at once, and no bank leaves the rewards out and turns a buy
    /// into the connection error.
    /// </summary>
    [Inject(Optional = true)] private BankManager? _bankManager = null;
    [Inject(Optional = true)] private AppServerManager? _appServerManager = null;
    [Inject(Optional = true)] private StatisticManager? _statisticManager = null;
    [Inject(Optional = true)] private UserProfileManager? _userProfileManager = null;
    [Inject(Optional = true)] private TweenEngine? _tweens = null;
    [Inject(Optional = true)] private LocalizationTable? _texts = null;
    /// <summary>
    /// Kept from subscribing to unsubscribing, so that the bus is handed the same delegate both
    /// times; null while nothing is subscribed.
    /// </summary>
    private Action<BankPurchaseSygnal>? _onPurchase;

    public LocationSpecialOfferPanelView? View => _view;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        // The purchase handler invokes this too, so a bought offer closes with the same sound and
        // signal as any other close made through it.
        OnTryClose = () =>
        {
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
            signalBus.TryFire(new CloseLocationSpecialOfferPanelSignal());
        };
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        // _view is set in AttachView; if this ran earlier, the null checks would skip the hook
        // silently and the buy button would do nothing.
        _view?._buyButton?.OnClick.AddListener(BuyButtonClickHandler);
        _onPurchase = BunkPurchaseFinishedHandler;
        signalBus.Subscribe(_onPurchase);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        // Clears the button completely, listeners added elsewhere included, not just
        // BuyButtonClickHandler.
        _view?._buyButton?.OnClick.RemoveAllListeners();
        if (_onPurchase != null) signalBus.TryUnsubscribe(_onPurchase);
        _onPurchase = null;
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        // A template with another view type stops here with a clear message, since SetData relies
        // on _view being set.
        _view = view as LocationSpecialOfferPanelView ?? throw new InvalidOperationException("the offer popup's template has no LocationSpecialOfferPanelView");
        // Awake may already have laid the panel out with bare terms; this call then only puts the
        // translated texts in.
        _view.Build(_texts != null ? _texts.Get : null);
        // Data that is null or of another type becomes an empty offer, so the later reads of
        // _offer need no null check.
        _offer = _data as Data ?? new Data();
        SetData();
    }

    /// <summary>
    /// Fills the panel from _offer, then opens it. The order matters at both ends: the panel is
    /// shrunk to nothing before any content changes and grows only after the reward cells have been
    /// made and arranged.
    /// </summary>
    private void SetData()
    {
        var view = _view!;
        var offer = _offer!;
        if (view._panelRoot?.Transform is { } panel) panel.LocalScale = Vector3.Zero;
        // Build leaves the wait cover active, so it has to be switched off before the player can
        // use the popup.
        view._waitingPurchaseObject?.SetActive(false);
        if (view._resourcePanelCoinsText != null)
            view._resourcePanelCoinsText.Text = (_userProfileManager?.CoinsCount ?? 0).ToString(CultureInfo.InvariantCulture);
        if (view._offerIcon != null) ShopWidgets.SetPicture(view._offerIcon, _bankManager?.BankProductsData.Find(offer.ProductId)?.icon, ShopWidgets.Card);
        if (view._buyButton != null && ShopWidgets.Find(view._buyButton.GameObject, "Label")?.GetComponent<UIText>() is { } price) price.Text = offer.PriceText;
        foreach (var (key, count) in offer.Rewards)
        {
            var item = _bankManager?.GetItemData(key);
            // A reward without a description is not shown.
            if (item == null) continue;
            // Money goes to the large coins line and gets no cell: a Money reward of 500 writes
            // "500" there, while 3 of another item makes a cell that shows 3. With two Money
            // rewards the later one would overwrite the first.
            if (item.type == global::Data.BankItemData.Type.Money)
            {
                if (view._coinsText != null) view._coinsText.Text = count.ToString(CultureInfo.InvariantCulture);
                continue;
            }
            var cell = view.CreateReward(key);
            cell.SetData(ShopWidgets.ItemColour(item), count, item.icon);
        }
        view.ArrangeRewards();
        if (view._badgeText != null) view._badgeText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%\nOFF", offer.SalePercents);
        if (view._panelRoot?.Transform is { } root)
        {
            // Grows the panel from the zero scale set above. Without a tween engine the scale must
            // be set directly, or the panel would stay invisible.
            if (_tweens != null) _tweens.Scale(() => root.LocalScale, v => root.LocalScale = v, Vector3.One, 0.11f).SetTarget(view.GameObject);
            else root.LocalScale = Vector3.One;
        }
        string coins = offer.Rewards.TryGetValue("coin", out int c) ? c.ToString(CultureInfo.InvariantCulture) : "no coins";
        Log.Info("show offer: " + offer.ProductId + "; " + offer.OfferId + "; " + coins);
        _statisticManager?.SendStatMessage("SpecialOffer", new Dictionary<string, object> { ["Action"] = "Open" });
    }

    /// <summary>
    /// Starts the purchase and returns without an outcome; BunkPurchaseFinishedHandler takes over
    /// when the bank's signal comes, and the wait cover stays up until then.
    /// </summary>
    public void BuyButtonClickHandler()
    {
        var offer = _offer!;
        signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        Log.Info("Buy offer button click: " + offer.ProductId);
        // A null connection manager counts as offline, because null is not equal to true; that
        // case and a null bank or profile all end in the connection error popup.
        if (_appServerManager?.IsConnectedToInternet() == true && _bankManager != null && _userProfileManager != null)
        {
            _view?._waitingPurchaseObject?.SetActive(true);
            var pending = _userProfileManager.OffersPendingPurchase;
            // Keeps one pending record per product: if product P is pending for offer 7 and is now
            // bought through offer 9, the record's 7 becomes 9 and no second record is added.
            var existing = pending?.FirstOrDefault(p => p.ProductId == offer.ProductId);
            if (existing != null) existing.OfferId = offer.OfferId;
            else pending?.Add(new OfferPendingPurchase { ProductId = offer.ProductId, OfferId = offer.OfferId });
            // Saved before the bank is called, so the link from product to offer is already in the
            // profile when the purchase begins.
            _userProfileManager.SaveProfile();
            _bankManager.BuyProduct(offer.ProductId);
        }
        else
        {
            signalBus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = BankRequestMediator.ConnectionErrorTerm } });
        }
    }

    private void BunkPurchaseFinishedHandler(BankPurchaseSygnal signal)
    {
        // Lifted for success and failure alike; after a failure the popup stays open and the
        // player can try again.
        _view?._waitingPurchaseObject?.SetActive(false);
        if (signal.success)
        {
            // Read before the close is asked for, so that the call below does not depend on what
            // closing does to this mediator.
            var callback = _offer?.PurchasedCallback;
            OnTryClose?.Invoke();
            callback?.Invoke();
            signalBus.TryFire(new OpenPurchaseSuccessPopupSignal { ProductId = signal.id, OfferId = signal.offerId });
        }
        else
        {
            signalBus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = PurchaseFailedTerm } });
        }
    }
}

/// <summary>The offer popup's panel: picture, coins, discount badge, reward cells, buy button and the wait object.</summary>
public class LocationSpecialOfferPanelView : UIView
{
    public GameObject? _panelRoot;
    public UIText? _resourcePanelCoinsText;
    public UIImage? _offerIcon;
    public UIText? _badgeText;
    public UIText? _coinsText;
    public GameObject? _rewardItemsRoot;
    public UIButton? _buyButton;
    public GameObject? _waitingPurchaseObject;
    /// <summary>
    /// Set by the first Build, so the widgets are created once however often Build is called.
    /// </summary>
    private bool _built;

    public GameObject? PanelRoot => _panelRoot;
    public UIText? ResourcePanelCoinsText => _resourcePanelCoinsText;
    public UIImage? OfferIcon => _offerIcon;
    public UIText? BadgeText => _badgeText;
    public UIText? CoinsText => _coinsText;
    public GameObject? RewardItemsRoot => _rewardItemsRoot;
    public UIButton? BuyButton => _buyButton;
    public GameObject? WaitingPurchaseObject => _waitingPurchaseObject;

    protected override void Awake() => Build();

    public const string TitleTerm = "map/offer_popup/title", WaitTerm = "m3/bank/wait";
    private UIText? _title, _wait;

    /// <summary>Lays the popup out once, its texts in the language <paramref name="text"/> gives (the terms themselves without one).</summary>
    public void Build(Func<string, string>? text = null)
    {
        // A later call never lays out again. With a text source it rewrites the title and the wait
        // text, the two that come from terms; without one it changes nothing, so Awake cannot undo
        // a translation.
        if (_built)
        {
            if (text == null) return;
            if (_title != null) _title.Text = text(TitleTerm);
            if (_wait != null) _wait.Text = text(WaitTerm);
            return;
        }
        _built = true;
        text ??= t => t;
        _panelRoot = Box(GameObject, "Panel", Vector2.Zero, new Vector2(1100, 760), Panel).GameObject;
        _title = Text(_panelRoot, "Title", new Vector2(40, 320), new Vector2(560, 80), 60, text(TitleTerm));
        var coinsBar = Box(_panelRoot, "CoinsBar", new Vector2(-410, 320), new Vector2(240, 70), Card).GameObject;
        ShopWidgets.SetPicture(Box(coinsBar, "icon", new Vector2(-85, 0), new Vector2(54, 54), Gold), ItemPictures.Coin, Gold);
        _resourcePanelCoinsText = Text(coinsBar, "count", new Vector2(25, 0), new Vector2(170, 60), 40, "0");
        _close = Button(_panelRoot, "CloseButton", new Vector2(500, 320), new Vector2(86, 86), Red, "X", 46);
        _offerIcon = Box(_panelRoot, "OfferIcon", new Vector2(-300, 90), new Vector2(300, 260), Card);
        var badge = Box(_panelRoot, "Badge", new Vector2(-175, 180), new Vector2(150, 150), Red).GameObject;
        _badgeText = Text(badge, "Text", Vector2.Zero, new Vector2(150, 150), 40, "", Brindle.Platform.Core.Color.White);
        var coins = Box(_panelRoot, "Coins", new Vector2(180, 170), new Vector2(420, 110), Card).GameObject;
        ShopWidgets.SetPicture(Box(coins, "icon", new Vector2(-150, 0), new Vector2(80, 80), Gold), ShopWidgets.CoinPicture, Gold);
        _coinsText = Text(coins, "count", new Vector2(40, 0), new Vector2(300, 100), 64, "");
        _rewardItemsRoot = Node("Rewards", _panelRoot, new Vector2(180, -20), new Vector2(520, 200));
        _buyButton = Button(_panelRoot, "BuyButton", new Vector2(0, -270), new Vector2(420, 120), Green, "", 56);
        // Hangs on the popup's root and not on the panel, so the panel's zero scale and its
        // opening tween do not touch it.
        _waitingPurchaseObject = Stretch("Waiting", GameObject);
        _waitingPurchaseObject.AddComponent<UIImage>().Color = new Brindle.Platform.Core.Color(0, 0, 0, 0.6f);
        _wait = Text(_waitingPurchaseObject, "Wait", Vector2.Zero, new Vector2(900, 100), 56, text(WaitTerm), Brindle.Platform.Core.Color.White);
    }

    /// <summary>
    /// Needs Build to have made the rewards root. Each cell starts at the centre, so cells lie on
    /// top of each other until ArrangeRewards is called after the last one.
    /// </summary>
    public LocationSpecialOfferPanelViewItem CreateReward(string key)
    {
        var cell = Cell(_rewardItemsRoot!, "Reward_" + key, Vector2.Zero, 150);
        return cell.AddComponent<LocationSpecialOfferPanelViewItem>();
    }

    public void ArrangeRewards() => BankRequestView.Arrange(_rewardItemsRoot!, 170);
}

/// <summary>One reward cell of the offer popup.</summary>
public class LocationSpecialOfferPanelViewItem : Brindle.Platform.Scene.Component
{
    public const float _offsetPerSizeScale = 5f;
    public UIImage? _icon;
    public UIText? _count;

    /// <summary>
    /// Finds the children named "icon" and "count" on the first call and keeps them for later ones;
    /// a child that is not found is skipped. The colour goes to SetPicture along with the picture,
    /// which may be null.
    /// </summary>
    public void SetData(Brindle.Platform.Core.Color colour, int count, string? picture = null)
    {
        _icon ??= ShopWidgets.Find(GameObject, "icon")?.GetComponent<UIImage>();
        _count ??= ShopWidgets.Find(GameObject, "count")?.GetComponent<UIText>();
        if (_icon != null) ShopWidgets.SetPicture(_icon, picture, colour);
        if (_count != null) _count.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
