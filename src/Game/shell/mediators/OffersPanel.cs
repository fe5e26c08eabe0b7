/*
 * Turns the bank's offers into HUD entries, opens the offer popup for them and shows what a
 * purchase gave. RequestOffers asks the bank to load; its OffersLoaded event leads to Init, which
 * rebuilds the entries and then tries to open one offer by itself. Taps and automatic openings
 * both go through ItemClickHandler, which fires the popup's signal and hands over RequestOffers as
 * the callback, so a purchase starts the cycle again. The entry list, the removal timers and the
 * shown flag are shared by these steps. The success popup stands apart: it is created, filled by
 * Show and destroyed by Hide.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using static ShopWidgets;

namespace Assets.View;

/// <summary>
/// The location HUD's list of Active special offers, each with its countdown; a tap opens the
/// offer popup, and an Active offer opens by itself once per run when the player is idle on the
/// location. Each entry leaves one second before its offer ends.
/// </summary>
public class SpecialOffersPanel : Component
{
    public GameObject? _itemsRoot;

    private BankManager? _bankManager;
    private SignalBus? _signalBus;
    private UserProfileManager? _userProfileManager;
    private IOfferQuests? _questManager;
    private Vela.Brindle.FSM.FSM? _fsm;
    private FxManager? _fxManager;
    private AppServerManager? _appServerManager;
    private TweenEngine? _tweens;
    private IProfileTime? _time;

    /// <summary>
    /// Besides the visibility of the entries this gates automatic opening: while it is false,
    /// ShowInitialOffer does nothing.
    /// </summary>
    private bool _isShown;
    private bool _wired;
    private List<SpecialOffersPanelItem> _items = new();
    /// <summary>
    /// Null until the first Init, which keeps ShowInitialOffer from acting before any offers have
    /// been fetched.
    /// </summary>
    private List<BankManager.OfferInfo>? _offers;
    /// <summary>
    /// The pending removal of each entry, present only when there is a tween engine; OnDestroy
    /// kills those still listed.
    /// </summary>
    private Dictionary<SpecialOffersPanelItem, Sequence> _removeItemTimers = new();

    public IReadOnlyList<SpecialOffersPanelItem> Items => _items;
    public bool IsShown => _isShown;

    /// <summary>Takes the services from <paramref name="container"/> and starts listening; then asks for the offers.</summary>
    public void Setup(DiContainer container)
    {
        // Guards against subscribing twice, which would run Init twice per load; OnDestroy reads
        // the same flag to know whether there is anything to undo.
        if (_wired) return;
        _wired = true;
        _bankManager = container.TryResolve<BankManager>();
        _signalBus = container.TryResolve<SignalBus>();
        _userProfileManager = container.TryResolve<UserProfileManager>();
        _questManager = container.TryResolve<IOfferQuests>();
        _fsm = container.TryResolve<Vela.Brindle.FSM.FSM>();
        _fxManager = container.TryResolve<FxManager>();
        _appServerManager = container.TryResolve<AppServerManager>();
        _tweens = container.TryResolve<TweenEngine>();
        _time = container.TryResolve<IProfileTime>();
        _isShown = false;
        _itemsRoot ??= Stretch("Items", GameObject);
        _itemsRoot.SetActive(false);
        if (_bankManager != null) _bankManager.OffersLoaded += Init;
        if (_questManager != null)
        {
            _questManager.DialogStateChanged += ShowInitialOffer;
            _questManager.QuestStateChanged += QuestStateChangedHandler;
        }
        // Comes after the subscriptions, so the answer is caught even if the bank raises
        // OffersLoaded during this call.
        RequestOffers();
    }

    /// <summary>
    /// One time source for both the removal timers and the countdowns, so they agree; the device
    /// clock serves only when no profile time is registered.
    /// </summary>
    private DateTime UtcNow => _time?.UtcNow ?? DateTime.UtcNow;

    public void RequestOffers() => _bankManager?.LoadOffersInfo();

    private void QuestStateChangedHandler()
    {
        // The states are updated first because CreateItem reads them to decide which offers get an
        // entry.
        _bankManager?.UpdateOffersStates();
        Init();
    }

    /// <summary>
    /// Rebuilds the whole list instead of comparing old and new. RemoveItem shortens _items itself,
    /// so entries are taken from the front until none is left; a foreach over the list would throw
    /// when it changed.
    /// </summary>
    public void Init()
    {
        while (_items.Count > 0) RemoveItem(_items[0]);
        _items = new List<SpecialOffersPanelItem>();
        _removeItemTimers = new Dictionary<SpecialOffersPanelItem, Sequence>();
        _offers = _bankManager?.GetOffers();
        foreach (var offer in _offers ?? new List<BankManager.OfferInfo>()) CreateItem(offer);
        Log.Info($"[Offers] entries shown: {_items.Count}");
        ShowInitialOffer();
    }

    /// <summary>
    /// Adds an entry only if the profile has an Active state for the offer and its end lies ahead;
    /// otherwise the offer is skipped silently.
    /// </summary>
    private void CreateItem(BankManager.OfferInfo offer)
    {
        var state = _userProfileManager?.OffersStates?.FirstOrDefault(s => s.OfferId == offer.OfferId);
        if (state is not { Type: OfferStateType.Active }) return;
        double remaining = (offer.EndTime - UtcNow).TotalSeconds;
        if (remaining <= 0) return;
        // Places are counted down from the top: y is 100 for the first entry, -90 for the second
        // and -280 for the third. The step of 190 leaves a gap of 10 between entries 180 high.
        var entry = Box(_itemsRoot!, "Offer_" + offer.OfferId, new Vector2(0, 100 - _items.Count * 190), new Vector2(200, 180), Card, new Vector2(0.5f, 0.5f)).GameObject;
        SetPicture(Box(entry, "icon", new Vector2(0, 25), new Vector2(110, 110), Gold), _bankManager?.BankProductsData.Find(offer.ProductId)?.icon, Gold);
        var timeText = Text(entry, "time", new Vector2(0, -65), new Vector2(200, 44), 32, "");
        var button = entry.AddComponent<UIButton>();
        button.TargetGraphic = entry.GetComponent<UIImage>();
        var item = entry.AddComponent<SpecialOffersPanelItem>();
        item._timeText = timeText;
        item._actionButton = button;
        item.OfferId = offer.OfferId;
        item._endTime = offer.EndTime;
        item.Clock = () => UtcNow;
        // Writes the time at once, so the entry does not appear with an empty text before its
        // first Update.
        item.UpdateText();
        _items.Add(item);
        button.OnClick.AddListener(() => ItemClickHandler(item, offer, false));
        if (_tweens != null)
        {
            // With 30 seconds remaining the entry leaves after 29; with 0.4 remaining, the lower
            // bound makes the wait 0 instead of -0.6. Without a tween engine the entry stays until
            // the next Init, its text empty after the end.
            var timer = _tweens.Sequence().AppendInterval((float)Math.Max(remaining - 1, 0)).AppendCallback(() => RemoveItem(item));
            _removeItemTimers[item] = timer;
        }
    }

    public void RemoveItem(SpecialOffersPanelItem item)
    {
        _items.Remove(item);
        _removeItemTimers.Remove(item);
        // May be called twice for one entry: a timer still running after Init has rebuilt the list
        // passes in the old entry, and this check ends that call.
        if (item.GameObject == null || !item.GameObject.IsAlive) return;
        item._actionButton?.OnClick.RemoveAllListeners();
        item.GameObject.DestroyImmediate();
    }

    public void Show()
    {
        if (_isShown) return;
        // Set before ShowInitialOffer, which returns at once while the flag is false.
        _isShown = true;
        _itemsRoot?.SetActive(true);
        // When the previous sub-state was the offer popup, the HUD is coming back from an offer,
        // and opening the next one straight away would chain popups.
        if (_fsm?.GetSubFSM().Prev is LocationSpecialOfferSubState) return;
        ShowInitialOffer();
    }

    public void Hide()
    {
        if (!_isShown) return;
        _isShown = false;
        _itemsRoot?.SetActive(false);
    }

    /// <summary>
    /// Opens at most one offer per call, and only when nothing else holds the player's attention:
    /// no conversation, cutscene, loader or active effect, and the location idle. It is called
    /// after Init, on Show and on each dialog change, so a chance refused now is tried again later.
    /// </summary>
    public void ShowInitialOffer()
    {
        if (_questManager?.IsConversationActive == true || _userProfileManager?.isCutsceneStarted == true || !_isShown || _offers == null) return;
        if (_fsm != null && _fsm.GetSubFSM().Current is not LocationIdleState) return;
        if (_fsm?.CurrentState is BaseState { } top && top.IsLoaderExists()) return;
        if (_fxManager?.IsActive == true) return;
        // A null profile manager also returns here, which is why the loop below can use it without
        // a null check.
        if (_userProfileManager?.TutorialStates?.Any(t => t.Id == TutorialId.PlayQuestButton && t.completed) != true) return;
        // This record belongs to the bank manager and not to the panel, so rebuilding the entries
        // does not make an offer open again.
        var shown = _bankManager?.AutoShownOffers;
        foreach (var state in (_userProfileManager.OffersStates ?? new List<OfferState>()).Where(s => s.Type == OfferStateType.Active).ToList())
        {
            if (shown != null && shown.Contains(state.OfferId)) continue;
            var offer = _offers.FirstOrDefault(o => o.OfferId == state.OfferId);
            if (offer == null) continue;
            // Requires a visible entry, so an offer whose entry has already been removed does not
            // open. With Active offers 4 and 7 and 4 already recorded, 7 opens; the next call
            // finds nothing to open.
            if (_items.Any(i => i.OfferId == state.OfferId))
            {
                // Recorded before opening, so a call to this method caused by the opening itself
                // cannot pick the same offer again.
                shown?.Add(state.OfferId);
                ItemClickHandler(null, offer, true);
                return;
            }
        }
    }

    public void ItemClickHandler(SpecialOffersPanelItem? item, BankManager.OfferInfo offer, bool isAutoShow)
    {
        Log.Info("Special offer click: " + offer.ProductId + "; " + offer.ExclusiveId + "; " + offer.OfferId + "; " + (isAutoShow ? "True" : "False"));
        if (!isAutoShow) _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        if (_appServerManager?.IsConnectedToInternet() == true && _bankManager?.IsInitialized() == true)
        {
            // The rewards are copied, so the popup holds its own dictionary, and the price is read
            // at the moment of opening.
            var data = new LocationSpecialOfferMediator.Data
            {
                ProductId = offer.ProductId,
                OfferId = offer.OfferId,
                SalePercents = offer.SalePercents,
                Rewards = new Dictionary<string, int>(offer.Drop, StringComparer.Ordinal),
                PurchasedCallback = RequestOffers,
                PriceText = _bankManager.GetLocalizedPrice(offer.ProductId),
            };
            var state = _userProfileManager?.OffersStates?.FirstOrDefault(s => s.OfferId == offer.OfferId);
            if (state != null) state.Type = OfferStateType.Active;
            _signalBus?.Fire(new OpenLocationSpecialOfferPanelSignal { Data = data });
        }
        else if (!isAutoShow)
        {
            // Only a tap gets the error popup; an automatic opening that cannot go ahead stays
            // silent, since the player asked for nothing.
            _signalBus?.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = BankRequestMediator.ConnectionErrorTerm } });
        }
    }

    protected override void OnDestroy()
    {
        if (!_wired) return;
        if (_bankManager != null) _bankManager.OffersLoaded -= Init;
        if (_questManager != null)
        {
            _questManager.DialogStateChanged -= ShowInitialOffer;
            _questManager.QuestStateChanged -= QuestStateChangedHandler;
        }
        // Stops the removals still waiting, so that no callback reaches this panel after it is
        // destroyed.
        foreach (var timer in _removeItemTimers.Values) timer.Kill();
        _removeItemTimers.Clear();
    }
}

/// <summary>One entry of the offers panel: its offer and a countdown "hh:mm:ss" to the offer's end.</summary>
public class SpecialOffersPanelItem : Component
{
    public UIText? _timeText;
    public UIButton? _actionButton;
    public int OfferId;
    public DateTime _endTime;
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;
    /// <summary>
    /// The whole second last written, with two special values: long.MinValue means nothing written
    /// yet, long.MaxValue means the countdown is stopped.
    /// </summary>
    private long _shownSecond = long.MinValue;

    public void SetData(int offerId, DateTime endTime)
    {
        OfferId = offerId;
        _endTime = endTime;
        // Makes the next UpdateText write whatever the time is, and also restarts a stopped
        // countdown.
        _shownSecond = long.MinValue;
    }

    public void StopUpdatingTimer() => _shownSecond = long.MaxValue;

    protected override void Update() => UpdateText();

    /// <summary>
    /// Runs every frame through Update but writes the text only when the whole second changes.
    /// </summary>
    public void UpdateText()
    {
        if (_timeText == null || _shownSecond == long.MaxValue) return;
        var left = _endTime - Clock();
        // Floor matters at the end: 0.4 seconds left gives 0 and "00:00:00", then -0.3 gives -1, a
        // change that clears the text. Cutting off the fraction would give 0 again and keep the
        // old text for up to another second.
        long second = (long)Math.Floor(left.TotalSeconds);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _timeText.Text = Countdown(left);
    }

    /// <summary>Whole hours (three digits from 100), minutes and seconds; empty once the end has passed.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return "";
        // Uses the total hours so that days are not lost: 1 day, 2 hours, 3 minutes and 4 seconds
        // gives "26:03:04", where the Hours property would give 02.
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}

/// <summary>What a purchase gave: the coins apart, the other items in a grid of two rows of three.</summary>
public class PurchaseSuccessPopup : Component
{
    public UIButton? _backgroundCloseButton;
    public UIButton? _okButton;
    public GameObject? _itemsGrid;
    public UIText? _itemCoinTf;

    public const string TitleTerm = "m3/bank/success_title", OkTerm = "m3/bank/ok";

    /// <summary>The popup under <paramref name="parent"/>, its texts in the player's language.</summary>
    public static PurchaseSuccessPopup Create(GameObject parent, Func<string, string>? text = null)
    {
        text ??= t => t;
        var root = Stretch("PurchaseSuccessPopup", parent);
        var back = root.AddComponent<UIImage>();
        back.Color = new Brindle.Platform.Core.Color(0, 0, 0, 0.55f);
        var popup = root.AddComponent<PurchaseSuccessPopup>();
        // The button sits on the stretched background, so a tap there closes the popup just as the
        // OK button does.
        popup._backgroundCloseButton = root.AddComponent<UIButton>();
        popup._backgroundCloseButton.TargetGraphic = back;
        var box = Box(root, "Box", Vector2.Zero, new Vector2(900, 640), Panel).GameObject;
        Text(box, "Title", new Vector2(0, 250), new Vector2(800, 90), 58, text(TitleTerm));
        var coins = Box(box, "Coins", new Vector2(0, 150), new Vector2(360, 90), Card).GameObject;
        ShopWidgets.SetPicture(Box(coins, "icon", new Vector2(-130, 0), new Vector2(70, 70), Gold), ShopWidgets.CoinPicture, Gold);
        popup._itemCoinTf = Text(coins, "count", new Vector2(30, 0), new Vector2(260, 80), 52, "");
        popup._itemsGrid = Node("grid", box, new Vector2(0, -60), new Vector2(600, 300));
        // Rows lie at y 75 and -75, cells at x -180, 0 and 180; Show fills these six places later.
        for (int r = 0; r < 2; r++)
        {
            var row = Node("row" + r, popup._itemsGrid, new Vector2(0, 75 - r * 150), new Vector2(600, 140));
            for (int c = 0; c < 3; c++) Cell(row, "cell" + c, new Vector2(-180 + c * 180, 0), 130);
        }
        popup._okButton = Button(box, "OkButton", new Vector2(0, -250), new Vector2(280, 100), Green, text(OkTerm));
        popup.Listen();
        return popup;
    }

    private void Listen()
    {
        _backgroundCloseButton?.OnClick.AddListener(Hide);
        _okButton?.OnClick.AddListener(Hide);
    }

    /// <summary>
    /// Destroys the popup instead of hiding it, so showing another purchase takes a new Create. A
    /// second call is harmless because of the alive check.
    /// </summary>
    public void Hide()
    {
        _backgroundCloseButton?.OnClick.RemoveAllListeners();
        _okButton?.OnClick.RemoveAllListeners();
        if (GameObject != null && GameObject.IsAlive) GameObject.DestroyImmediate();
    }

    /// <summary>
    /// Call after Create. Without a bank the drop is empty; without a Money item the coin text
    /// keeps the empty string that Create gave it. The grid receives the whole drop, Money
    /// included.
    /// </summary>
    public void Show(BankManager? bank, string productId, int offerId)
    {
        var drop = bank?.GetProductDrop(productId, offerId) ?? new Dictionary<string, int>();
        foreach (var (key, count) in drop)
            if (bank?.GetItemData(key)?.type == global::Data.BankItemData.Type.Money && _itemCoinTf != null)
                _itemCoinTf.Text = count.ToString(CultureInfo.InvariantCulture);
        if (_itemsGrid != null) BankRequestMediator.FillGrid(_itemsGrid, drop, bank);
    }
}
