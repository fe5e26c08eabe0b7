/*
 * Runs the coin shop from opening to purchase result. AttachView builds the view and calls Init,
 * which resets the state and calls ShowGoods; that clears the old cards through HideGoods and
 * passes BuildGoods on as the step to run afterwards. The "next" card sets fullGoodlist and goes
 * through the same path again. A buy button leads to the bank, whose answer comes back as a signal
 * to OnBankPurchase, so AttachDelegateToListener must have run before a result can be shown.
 * Animations are optional: without a tween engine each step happens at once and its continuation
 * still runs.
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

/// <summary>
/// The coin shop: the products of the packaged list as cards (at first two big and three small
/// with a "next" card, then all), a purchase through the bank with the wait overlay until its
/// result, the error window on a failure and the purchase-success popup on a success.
/// </summary>
public class BankRequestMediator : UIMediator
{
    public const string ViewKey = "ui_bank_panel";
    public const string ConnectionErrorTerm = "map/generic_popup/connection_error_msg";
    public const string PurchaseFailedTerm = "m3/bank/bank_purchase_failed";
    /// <summary>A product's title is this term followed by its id in the product list.</summary>
    public const string TitleTermPrefix = "m3/bank/items/title_";
    public static readonly string TapSound = SMSoundName.BUTTON_TAP;

    protected BankRequestView? _view;
    [Inject(Optional = true)] protected BankManager? _bankManager;
    [Inject(Optional = true)] protected AppServerManager? _appServerManager;
    [Inject(Optional = true)] protected Board? _board;
    [Inject(Optional = true)] protected LocalizationTable? _texts;
    [Inject(Optional = true)] protected TweenEngine? _tweens;

    protected UIButton? btnNext;
    protected readonly List<UIButton> listPriceBtn = new();
    /// <summary>
    /// Decides how a missing connection is reported: by the shop's own error window in a level, by
    /// the location popup elsewhere.
    /// </summary>
    protected bool inM3;
    /// <summary>
    /// False while the short list is shown; OnNext turns it on and Init turns it off again.
    /// </summary>
    protected bool fullGoodlist;
    /// <summary>
    /// Set just before the bank is asked to buy and reset by Init, so it still names the last
    /// product tried after the result has come.
    /// </summary>
    protected Data.BankInApp? currentPurchase;

    /// <summary>
    /// The delegates are kept because unsubscribing needs the same instances that were subscribed.
    /// </summary>
    private Action<UserProfileUpdated>? _onProfile;
    private Action<BankPurchaseSygnal>? _onPurchase;
    private bool _closing;

    // The shop's animations run on real time, so a paused game never holds the shop open.
    private TweenEngine? Tweens => _tweens ?? scenes?.Engine?.Tweens;

    public BankRequestView? View => _view;
    public bool FullGoodList => fullGoodlist;
    public Data.BankInApp? CurrentPurchase => currentPurchase;

    [Inject(Optional = true)] protected Brindle.Platform.Content.ContentStore? _content;

    /// <summary>
    /// Loads the table on first use when none was injected. With no table or no entry the term
    /// itself is returned, so a missing text shows as its key, such as "m3/bank/next".
    /// </summary>
    private string T(string term) => (_texts ??= _content != null ? LocalizationTable.Load(_content) : null)?.Get(term) ?? term;

    public override void AttachProcessToDelegate() => OnTryClose = Close;

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        // A wrong template stops here with a clear message instead of failing later in Init, which
        // uses _view without a null check.
        _view = view as BankRequestView ?? throw new InvalidOperationException("the coin shop's template has no BankRequestView");
        _view.Build(T);
        PlaceView(viewInstance!);
        Init(InLevel);
    }

    /// <summary>True for the shop shown inside a level.</summary>
    protected virtual bool InLevel => false;

    /// <summary>Sizes the shop in its parent; the location shop keeps its template's rect.</summary>
    protected virtual void PlaceView(GameObject instance) { }

    /// <summary>
    /// Puts the shop back in its opening state; _view must be set. The flags are reset before
    /// ShowGoods because it reads fullGoodlist: false makes it remove leftover cards at once and
    /// build the short list.
    /// </summary>
    public void Init(bool inMatch3)
    {
        fullGoodlist = false;
        currentPurchase = null;
        inM3 = inMatch3;
        listPriceBtn.Clear();
        _view!._darkWaitPurchase?.SetActive(false);
        _view._errorWindow?.SetActive(false);
        _view._successWindow?.SetActive(false);
        _closing = false;
        RefreshCoins();
        PlayTopPanelEntrance();
        if (_board != null) _board.bankFromMeta = !inMatch3;
        ShowGoods();
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        // A tap beside the panel does not close it.
        darkBackBtn?.OnClick.RemoveAllListeners();
        _onProfile = _ => RefreshCoins();
        _onPurchase = OnBankPurchase;
        signalBus.Subscribe(_onProfile);
        signalBus.Subscribe(_onPurchase);
        // OK on this window is what lifts the wait overlay after a failed purchase, since
        // OnBankPurchase leaves the overlay up in that case.
        _view?._errorWindowOkBtn?.OnClick.AddListener(() =>
        {
            _view._errorWindow?.SetActive(false);
            _view._darkWaitPurchase?.SetActive(false);
        });
        _view?._successWindowOkBtn?.OnClick.AddListener(() =>
        {
            _view._successWindow?.SetActive(false);
            _view._darkWaitPurchase?.SetActive(false);
        });
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        btnNext?.OnClick.RemoveAllListeners();
        if (_onProfile != null) signalBus.TryUnsubscribe(_onProfile);
        if (_onPurchase != null) signalBus.TryUnsubscribe(_onPurchase);
        // Cleared so that a second detach has nothing left to unsubscribe.
        _onProfile = null;
        _onPurchase = null;
    }

    private void RefreshCoins()
    {
        // Until the profile is ready the text stays as it is; the profile signal calls this again
        // later.
        if (_view?._coinsBarTf != null && userProfileManager is { IsReady: true } profile)
            _view._coinsBarTf.Text = profile.CoinsCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The close button: the top panel and the cards go, then the shop asks to close (once).</summary>
    public void Close()
    {
        // Logged on each press, including those the guard below ignores.
        signalBus.TryFire(new LogEventSignal("Bank.Close"));
        if (_closing) return;
        _closing = true;
        PlayTopPanelExit();
        // The close signal is the continuation of HideGoods, so it fires 0.2 s later when the
        // cards are animated, or at once when they cannot be.
        HideGoods(animated: true, () => signalBus.TryFire(new CloseBankPanelSignal()));
    }

    // ---- the top panel ----

    /// <summary>The close button and the title grow in over 0.2 s, then get a small punch.</summary>
    private void PlayTopPanelEntrance()
    {
        Grow(_view?._close?.GameObject, new Vector3(0.1f, 0.1f, 0f));
        Grow(_view?._titleBank, new Vector3(0.08f, 0.08f, 0f));
    }

    /// <summary>
    /// Scales from zero to full size and starts the punch when that ends. Without a tween engine
    /// the object keeps its current scale and so stays visible. The transform is set as the target
    /// so that Shrink can find and stop these tweens.
    /// </summary>
    private void Grow(GameObject? go, Vector3 punch)
    {
        var tweens = Tweens;
        var t = go?.Transform;
        if (tweens == null || t == null) return;
        t.LocalScale = new Vector3(0f, 0f, 1f);
        tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, 0.2f).SetTarget(t).SetUpdate(true)
            .OnComplete(() => tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, 0.1f, 10, 1f).SetTarget(t).SetUpdate(true));
    }

    private void PlayTopPanelExit()
    {
        foreach (var go in new[] { _view?._close?.GameObject, _view?._titleBank }) Shrink(go, 0.1f, null);
    }

    private void Shrink(GameObject? go, float seconds, Action? then)
    {
        var tweens = Tweens;
        var t = go?.Transform;
        // The continuation has to run even with nothing to animate, or a caller waiting on it
        // would stall.
        if (tweens == null || t == null) { then?.Invoke(); return; }
        // Stops a growth or punch still running on this transform, as when the shop is closed 0.1
        // s into the 0.2 s entrance; otherwise two tweens would write the same scale.
        tweens.KillAll(t);
        tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, new Vector3(0f, 0f, 1f), seconds).SetTarget(t).SetUpdate(true).OnComplete(then);
    }

    // ---- the cards ----

    public void ShowGoods()
    {
        signalBus.TryFire(new LogEventSignal(fullGoodlist ? "Bank.OpenPanel2" : "Bank.OpenPanel1"));
        // BuildGoods is passed on instead of called directly, so that it fills the grids after the
        // old cards have gone. Unfolding the full list animates their exit; the first opening does
        // not.
        HideGoods(animated: fullGoodlist, BuildGoods);
    }

    private void BuildGoods()
    {
        if (_view == null) return;
        var view = _view;
        int big = 0, small = 0;
        foreach (var product in _bankManager?.BankProductsData.list ?? new List<Data.BankInApp>())
        {
            if (product.type == Data.BankInAppType.Offer) continue;
            if (product.type == Data.BankInAppType.Big)
            {
                // The count before the increment is compared: 0 and 1 pass, and the third big
                // product is the first one skipped. In the small branch 0, 1 and 2 pass and the
                // fourth is skipped.
                if (big++ > 1 && !fullGoodlist) continue;
                InitGood(view.CreateBigCard(view._scrollGridBigItems!, "Big_" + product.id), product, isBig: true);
            }
            else
            {
                if (small++ > 2 && !fullGoodlist) continue;
                InitGood(view.CreateSmallCard(view._scrollGridSmallItems!, "Small_" + product.id), product, isBig: false);
            }
        }
        if (!fullGoodlist)
        {
            // The "next" card shows what it unfolds: the first pack still hidden and how many there are.
            var hidden = (_bankManager?.BankProductsData.list ?? new List<Data.BankInApp>())
                .Where(p => p.type != Data.BankInAppType.Offer)
                .Where(p => !IsShownFirst(p))
                .ToList();
            // The card is made even when nothing is hidden, with a count of 0 and no icon.
            var next = view.CreateNextCard(view._scrollGridSmallItems!, "Next", T("m3/bank/next"), hidden.Count, hidden.FirstOrDefault()?.icon);
            PopIn(next);
            btnNext = next.GetComponent<UIButton>();
            btnNext!.OnClick.AddListener(OnNext);
        }
        BankRequestView.Arrange(view._scrollGridBigItems!, BankRequestView.BigWidth);
        BankRequestView.Arrange(view._scrollGridSmallItems!, BankRequestView.SmallWidth);
        // The "next" card sits in the small grid as well, so it is taken off for the short list:
        // three small cards and "next" are four children, logged as 3.
        int smallCards = view._scrollGridSmallItems!.ChildCount - (fullGoodlist ? 0 : 1);
        Log.Info($"[Bank] coin shop open: {view._scrollGridBigItems!.ChildCount} big and {smallCards} small cards");
    }

    // Whether a product has a card before the full list is unfolded: the first two big ones and the first three small ones.
    private bool IsShownFirst(Data.BankInApp product)
    {
        // Splits the products as BuildGoods does, into big ones and the rest without offers, and
        // keeps the list order so that the index equals the counter there.
        var kind = (_bankManager?.BankProductsData.list ?? new List<Data.BankInApp>())
            .Where(p => p.type != Data.BankInAppType.Offer && (p.type == Data.BankInAppType.Big) == (product.type == Data.BankInAppType.Big))
            .ToList();
        // These limits must match the counters in BuildGoods, or the number on the "next" card
        // would not be the number of packs held back. With 5 big and 7 small products, 3 + 4 = 7
        // are hidden.
        return kind.IndexOf(product) < (product.type == Data.BankInAppType.Big ? 2 : 3);
    }

    private void OnNext()
    {
        if (fullGoodlist) return;
        signalBus.TryFire(new PlaySoundSignal(TapSound));
        // Set before ShowGoods, which reads it for the log event and the animation, and through
        // BuildGoods for the card limits.
        fullGoodlist = true;
        ShowGoods();
    }

    /// <summary>
    /// The shown cards lose their buttons and go: animated, each shrinks away over 0.1 s and
    /// <paramref name="then"/> runs after 0.2 s; otherwise at once.
    /// </summary>
    private void HideGoods(bool animated, Action then)
    {
        // Listeners go first, so a card that is still shrinking cannot start a purchase.
        foreach (var button in listPriceBtn) button.OnClick.RemoveAllListeners();
        listPriceBtn.Clear();
        btnNext?.OnClick.RemoveAllListeners();
        btnNext = null;
        // The cards are gathered in a list of their own, so destroying them does not disturb the
        // loop over a grid's children.
        var cards = new List<GameObject>();
        foreach (var grid in new[] { _view?._scrollGridBigItems, _view?._scrollGridSmallItems })
            if (grid != null) cards.AddRange(grid.Children);
        var tweens = Tweens;
        var owner = _view?.Transform;
        if (!animated || tweens == null || owner == null)
        {
            foreach (var card in cards) card.DestroyImmediate();
            then();
            return;
        }
        foreach (var card in cards)
        {
            var c = card;
            // The card may already be gone when its tween ends, so it is checked first.
            Shrink(c, 0.1f, () => { if (c.IsAlive) c.DestroyImmediate(); });
        }
        // The 0.2 s wait outlasts the 0.1 s shrink, so the old cards are destroyed before the
        // continuation builds new ones in the same grids. The target is the view's transform,
        // which keeps this sequence out of reach of the KillAll that Shrink runs on each card.
        tweens.Sequence().AppendInterval(0.2f).AppendCallback(then).SetTarget(owner).SetUpdate(true);
    }

    /// <summary>A new card grows in over 0.2 s.</summary>
    private void PopIn(GameObject card)
    {
        var tweens = Tweens;
        var t = card.Transform;
        if (tweens == null) return;
        t.LocalScale = new Vector3(0f, 0f, 1f);
        tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, 0.2f).SetTarget(t).SetUpdate(true);
    }

    private void InitGood(GameObject card, Data.BankInApp product, bool isBig)
    {
        PopIn(card);
        if (ShopWidgets.Find(card, "icon")?.GetComponent<UIImage>() is { } picture) ShopWidgets.SetPicture(picture, product.icon, ShopWidgets.Gold);
        var info = _bankManager?.GetProductInfo(product.productId);
        // An unknown product gets an empty drop: a big card then shows 0 coins and a small one an
        // empty count.
        var drop = info?.Drop ?? new Dictionary<string, int>();
        if (ShopWidgets.Find(card, "buy_btn/sale_price_text")?.GetComponent<UIText>() is { } price)
            price.Text = _bankManager?.GetLocalizedPrice(product.productId) ?? "";
        var count = ShopWidgets.Find(card, "coins/count")?.GetComponent<UIText>();
        if (isBig)
        {
            if (ShopWidgets.Find(card, "Title")?.GetComponent<UIText>() is { } title) title.Text = T(TitleTermPrefix + product.id);
            int coins = 0;
            foreach (var (key, value) in drop)
                if (_bankManager?.GetItemData(key)?.type == Data.BankItemData.Type.Money) coins = value;
            if (count != null) count.Text = coins.ToString(CultureInfo.InvariantCulture);
            OutItemsGood(card, drop);
        }
        else if (count != null)
        {
            // A small card has no item cells; it shows the amount of the first drop entry whatever
            // its type.
            count.Text = drop.Count > 0 ? drop.First().Value.ToString(CultureInfo.InvariantCulture) : "";
        }
        var buy = ShopWidgets.Find(card, "buy_btn")?.GetComponent<UIButton>();
        if (buy == null) return;
        // Recorded so that HideGoods can remove the listener added below.
        listPriceBtn.Add(buy);
        buy.OnClick.AddListener(() => OnBuyBtnClick(product));
    }

    /// <summary>The item cells of a big card: the coins are shown apart; with four entries or fewer the third cell stays empty.</summary>
    private void OutItemsGood(GameObject card, Dictionary<string, int> drop)
    {
        var grid = ShopWidgets.Find(card, "grid");
        if (grid == null) return;
        FillGrid(grid, drop, _bankManager);
    }

    /// <summary>Fills rows of cells ("icon", "count") from a drop; shared with the purchase-success popup.</summary>
    public static void FillGrid(GameObject grid, IReadOnlyDictionary<string, int> drop, BankManager? bank)
    {
        var entries = drop.ToList();
        // i walks the drop entries while c counts cells across all rows, so a cell left empty
        // moves c but not i.
        int i = 0, c = 0;
        foreach (var row in grid.Children)
        {
            foreach (var cell in row.Children)
            {
                // The entry count includes the coins. With coins, A, B and C (four entries), cells
                // 0 and 1 show A and B, cell 2 is switched off, and C goes to cell 3.
                if (c == 2 && entries.Count <= 4)
                {
                    cell.SetActive(false);
                    c++;
                    continue;
                }
                // Checked at each cell, so the coins are stepped over wherever they stand in the
                // drop.
                if (i < entries.Count && bank?.GetItemData(entries[i].Key)?.type == Data.BankItemData.Type.Money) i++;
                bool shown = i < entries.Count;
                cell.SetActive(shown);
                if (shown)
                {
                    var item = bank?.GetItemData(entries[i].Key);
                    if (ShopWidgets.Find(cell, "count")?.GetComponent<UIText>() is { } n) n.Text = entries[i].Value.ToString(CultureInfo.InvariantCulture);
                    if (ShopWidgets.Find(cell, "icon")?.GetComponent<UIImage>() is { } icon) ShopWidgets.SetPicture(icon, item?.icon, ShopWidgets.ItemColour(item));
                    i++;
                }
                c++;
            }
        }
    }

    // ---- buying ----

    public void OnBuyBtnClick(Data.BankInApp product)
    {
        signalBus.TryFire(new PlaySoundSignal(TapSound));
        Log.Info("OnBuyBtnClick: " + product.id);
        // A missing server manager counts as no connection, and a missing bank is reported in the
        // same way.
        if (_appServerManager?.IsConnectedToInternet() == true && _bankManager != null)
        {
            // The overlay and currentPurchase are set before the bank is called, so a result that
            // arrives during the call finds them in place; set afterwards, the overlay would cover
            // the shop again after a success.
            _view?._darkWaitPurchase?.SetActive(true);
            currentPurchase = product;
            _bankManager.BuyProduct(product.productId);
        }
        else if (inM3)
        {
            // No location popup inside a level: the shop's own error window says it.
            ShowError(ConnectionErrorTerm);
        }
        else
        {
            signalBus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = ConnectionErrorTerm } });
        }
    }

    private void ShowError(string term)
    {
        if (_view?._errorMessageTf != null) _view._errorMessageTf.Text = T(term);
        _view?._errorWindow?.SetActive(true);
    }

    /// <summary>
    /// The popup gets its product from the signal and not from currentPurchase. A failure keeps the
    /// overlay under the error window until its OK button is pressed.
    /// </summary>
    private void OnBankPurchase(BankPurchaseSygnal signal)
    {
        if (signal.success)
        {
            _view?._darkWaitPurchase?.SetActive(false);
            Log.Info("BankPurchase success");
            signalBus.TryFire(new OpenPurchaseSuccessPopupSignal { ProductId = signal.id });
        }
        else
        {
            ShowError(PurchaseFailedTerm);
            Log.Info("BankPurchase failed");
        }
    }
}
