using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Brindle.Platform.Store;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

namespace Assets;

/// <summary>
/// Sells the game's in-app products: the packaged product list and the server's payment list make
/// the catalogue; the purchase service starts once the payment list is in. Every receipt is
/// verified by the game server before anything is granted; a grant is saved, with its store
/// transaction id, before the store's purchase is confirmed, so a purchase delivered again (after a
/// retry or a restart) grants nothing twice. Drops are read from the catalogue only. Main thread only.
/// </summary>
public partial class BankManager : IStoreListener, IBankStatistics, IDisposable
{
    private const string _paymentFromBank = "Bank";

    /// <summary>The error of a purchase asked for while the store is not running or does not sell the product.</summary>
    public const string NotAvailableError = "PurchasingUnavailable";

    private IStoreController? _storeController;
    private IExtensionProvider? _storeExtensionProvider;

    public event Action OffersLoaded = delegate { };

    /// <summary>Offers the panel has opened by itself in this run: each at most once.</summary>
    public HashSet<int> AutoShownOffers { get; } = new();

    public string PurchasedProductId { get; private set; } = "";
    public string PurchaseError { get; private set; } = "";
    public Data.BankInAppsObject BankProductsData { get; private set; } = new();
    public List<Data.BankItemData> BankItemsData { get; private set; } = new();

    private AppServerManager _appServerManager = null!;
    private SignalBus _signalBus = null!;
    private UserProfileManager _userProfileManager = null!;
    private IPurchasingService? _purchasing;
    private ContentStore _content = null!;
    private HarborManager? _harborManager;
    private Board? _board;
    private IOfferQuests? _questManager;
    private IProfileTime _time = null!;

    private List<AppServerManager.PaymentInfo>? _paymentsInfo;
    private List<OfferInfo> _offers = new();

    // Transactions whose verification is queued, so a purchase delivered again is not verified twice at once.
    private readonly Dictionary<string, Product> _verifying = new(StringComparer.Ordinal);
    private bool _initialized;
    private bool _disposed;

    private DiContainer? _container;

    /// <summary>
    /// For the container. The analytics read the bank while the server client is still being
    /// built, so the client and the services that lead back to it are taken at <see cref="Init"/>.
    /// </summary>
    [Inject]
    public BankManager() { }

    public BankManager(AppServerManager appServerManager, SignalBus signalBus, UserProfileManager userProfileManager,
        IPurchasingService purchasing, ContentStore content, IProfileTime time,
        HarborManager? harborManager = null, Board? board = null, IOfferQuests? questManager = null)
    {
        _appServerManager = appServerManager;
        _signalBus = signalBus;
        _userProfileManager = userProfileManager;
        _purchasing = purchasing;
        _content = content;
        _time = time;
        _harborManager = harborManager;
        _board = board;
        _questManager = questManager;
    }

    [Inject]
    public void Construct(SignalBus signalBus, UserProfileManager userProfileManager, ContentStore content, IProfileTime time, DiContainer container)
    {
        _signalBus = signalBus;
        _userProfileManager = userProfileManager;
        _content = content;
        _time = time;
        _container = container;
    }

    private void TakeServices()
    {
        if (_container == null) return;
        _appServerManager ??= _container.Resolve<AppServerManager>();
        _purchasing ??= _container.TryResolve<IPurchasingService>();
        _harborManager ??= _container.TryResolve<HarborManager>();
        _board ??= _container.TryResolve<Board>();
        _questManager ??= _container.TryResolve<IOfferQuests>();
    }

    string? IBankStatistics.LastPurchaseProductId => PurchasedProductId;
    string? IBankStatistics.LastPurchaseError => PurchaseError;

    public bool IsInitialized() => _storeController != null && _storeExtensionProvider != null;

    public IReadOnlyList<AppServerManager.PaymentInfo>? PaymentsInfo => _paymentsInfo;

    // ---- start ----

    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        TakeServices();
        _appServerManager.LoggedIn += LoggedToServerHandler;
        if (_questManager != null) _questManager.QuestStateChanged += QuestStateChangedHandler;
    }

    public void LoggedToServerHandler() => GetPaymentsInfo();

    public void GetPaymentsInfo()
    {
        LoadOffersInfo();
        _appServerManager.GetPaymentsList(TakePaymentsInfo, () => { });
    }

    /// <summary>The server's products and prices are in: the store starts selling them.</summary>
    public void TakePaymentsInfo(List<AppServerManager.PaymentInfo> list)
    {
        if (_disposed) return;
        _paymentsInfo = list;
        InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        LoadCatalogue();
        var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
        foreach (var payment in _paymentsInfo ?? new List<AppServerManager.PaymentInfo>())
            builder.AddProduct(payment.ProductId, ProductType.Consumable);
        if (_purchasing == null)
        {
            // Only the test build kind has a store on this machine (the sandbox).
            Log.Warning("[BankManager] no purchase service in this build; the shop stays closed");
            return;
        }
        _purchasing.Initialize(this, builder);
        // The publisher's bank module hears of the products as (id, kind) pairs.
        _harborManager?.Sdk.LogLine("bank products: " + string.Join(", ", (_paymentsInfo ?? new()).Select(p => p.ProductId + ":cons")));
    }

    /// <summary>The packaged product list and the item descriptions.</summary>
    public void LoadCatalogue()
    {
        var products = new Data.BankInAppsObject();
        products.LoadFromJson(_content);
        BankProductsData = products;
        BankItemsData = Data.BankItemData.LoadAll(_content);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        _storeController = controller;
        _storeExtensionProvider = extensions;
        Log.Info("[BankManager] Initialized.");
    }

    public void OnInitializeFailed(InitializationFailureReason error) =>
        Log.Warning("[BankManager] Failed to initialize: " + error);

    // ---- look-ups ----

    public AppServerManager.PaymentInfo? GetProductInfo(string productId) =>
        _paymentsInfo?.FirstOrDefault(p => p.ProductId == productId);

    public Data.BankItemData? GetItemData(string itemKey) => BankItemsData.FirstOrDefault(i => i.id == itemKey);

    public string GetLocalizedPrice(string productId) =>
        _storeController?.products.WithID(productId)?.metadata.localizedPriceString ?? "";

    public OfferPendingPurchase? GetPendingOffer(string productId) =>
        _userProfileManager.OffersPendingPurchase?.FirstOrDefault(p => p.ProductId == productId);

    public void RemovePendingOffer(int offerId) => _userProfileManager.OffersPendingPurchase?.RemoveAll(p => p.OfferId == offerId);

    /// <summary>What a purchase gives: an offer's items for an offer product, else the server's drop of the product.</summary>
    public Dictionary<string, int> GetProductDrop(string productId, int offerId)
    {
        var entry = BankProductsData.Find(productId);
        if (entry is { type: Data.BankInAppType.Offer })
        {
            var offer = _offers.FirstOrDefault(o => o.OfferId == offerId);
            return offer != null ? new Dictionary<string, int>(offer.Drop) : new Dictionary<string, int>();
        }
        return GetProductInfo(productId) is { } info ? new Dictionary<string, int>(info.Drop) : new Dictionary<string, int>();
    }

    // ---- buying ----

    /// <summary>
    /// Starts a purchase. One that cannot start (store not running, product not sold) answers at
    /// once with a failed <see cref="BankPurchaseSygnal"/>, so no screen waits for nothing.
    /// </summary>
    public void BuyProduct(string productId)
    {
        if (!IsInitialized())
        {
            Log.Warning("[BankManager] Failed to buy product. Not initialized.");
            FailAtOnce(productId);
            return;
        }
        var product = _storeController!.products.WithID(productId);
        if (product == null || !product.availableToPurchase)
        {
            Log.Warning("[BankManager] Failed to buy product. Not purchasing product, either is not found or is not available for purchase.");
            FailAtOnce(productId);
            return;
        }
        Log.Info("[BankManager] Purchasing product: '" + product.definition.id + "'");
        _storeController.InitiatePurchase(product);
    }

    private void FailAtOnce(string productId)
    {
        var pending = GetPendingOffer(productId);
        if (pending != null) RemovePendingOffer(pending.OfferId);
        PurchaseError = NotAvailableError;
        _signalBus.Fire(new BankPurchaseSygnal { success = false, id = productId, error = NotAvailableError, offerId = pending?.OfferId ?? -1 });
        _signalBus.TryFire(new LogEventSignal(SEName.BANK_PURCHASE_FAIL));
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var product = e.purchasedProduct;
        string p = product.definition.id;
        Log.Info("[BankManager] Succeed purchase. Product: '" + p + "'.");
        string transaction = product.transactionID ?? "";
        if (transaction.Length > 0 && IsGranted(transaction))
        {
            // Granted in an earlier run; only the store's confirmation was missing.
            Log.Info($"[BankManager] Purchase of '{p}' was granted before; confirming it at the store.");
            return PurchaseProcessingResult.Complete;
        }
        if (!TryReadReceipt(product.receipt, out string k1, out string k2))
        {
            // Left pending at the store: a later start delivers it again.
            Log.Warning($"[BankManager] The receipt of '{p}' is unreadable; the purchase stays pending.");
            return PurchaseProcessingResult.Pending;
        }
        if (transaction.Length > 0 && !_verifying.TryAdd(transaction, product))
        {
            Log.Info($"[BankManager] Purchase of '{p}' is already being verified.");
            return PurchaseProcessingResult.Pending;
        }
        int o = GetPendingOffer(p)?.OfferId ?? -1;
        _appServerManager.VerifyPayment(_paymentFromBank, p, k1, k2,
            verified => Verified(product, o, k1, k2, verified),
            code => VerificationFailed(product, o, code));
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>"json" and "signature" of the receipt's "Payload" text; false when there is no readable Payload.</summary>
    public static bool TryReadReceipt(string? receipt, out string json, out string signature)
    {
        json = signature = "";
        if (string.IsNullOrEmpty(receipt)) return false;
        try
        {
            using var outer = JsonDocument.Parse(receipt);
            if (outer.RootElement.ValueKind != JsonValueKind.Object
                || !outer.RootElement.TryGetProperty("Payload", out var payloadNode) || payloadNode.ValueKind != JsonValueKind.String)
                return false;
            using var payload = JsonDocument.Parse(payloadNode.GetString()!);
            if (payload.RootElement.ValueKind != JsonValueKind.Object) return false;
            json = payload.RootElement.TryGetProperty("json", out var j) && j.ValueKind == JsonValueKind.String ? j.GetString()! : "";
            signature = payload.RootElement.TryGetProperty("signature", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Verified(Product product, int o, string k1, string k2, string? serverProductId)
    {
        if (_disposed) return;
        string p = product.definition.id;
        if (!string.IsNullOrEmpty(serverProductId) && serverProductId != p)
        {
            // The receipt is for another product than the one bought: treated as an invalid payment.
            Log.Warning($"[BankManager] The server verified '{serverProductId}' for a purchase of '{p}'; nothing is granted.");
            VerificationFailed(product, o, AppServerManager.ResultCode.INVALID_PAYMENT);
            return;
        }
        string transaction = product.transactionID ?? "";
        _verifying.Remove(transaction);
        Log.Info("[BankManager] Purchase verified: '" + p + "'.");
        var drop = RewardOf(p, o);
        if (drop.Count == 0)
        {
            // Paid for but nothing to give: kept pending at the store rather than closed empty-handed.
            Log.Error($"[BankManager] Purchase of '{p}' (offer {o}) has no reward in the catalogue; it stays pending at the store.");
            Fail(p, o, "NO_REWARD");
            return;
        }
        if (transaction.Length == 0 || !IsGranted(transaction))
        {
            ApplyPurchaseReward(p, o, drop, transaction);
        }
        // Confirmed only once the grant is on disk.
        _storeController?.ConfirmPendingPurchase(product);
        _harborManager?.SendPaymentInfo(k1, k2);
        _signalBus.Fire(new BankPurchaseSygnal { success = true, id = p, error = "", offerId = o });
        PurchasedProductId = p;
        _signalBus.TryFire(new LogEventSignal(SEName.BANK_PURCHASE));
        if (BankProductsData.Find(p) is { type: Data.BankInAppType.Offer } && o != -1)
        {
            RemovePendingOffer(o);
            var state = _userProfileManager.OffersStates?.FirstOrDefault(s => s.OfferId == o);
            if (state != null) state.Type = OfferStateType.Bought;
            _userProfileManager.SaveProfile();
            _appServerManager.BuyOffer(o);
        }
    }

    private void VerificationFailed(Product product, int o, AppServerManager.ResultCode code)
    {
        if (_disposed) return;
        string p = product.definition.id;
        if (code == AppServerManager.ResultCode.PAYMENT_ALREADY_VERIFIED)
        {
            // The server has seen this receipt from this player: verified as well.
            Verified(product, o, "", "", null);
            return;
        }
        string name = AppServerManager.CodeName((int)code);
        if (code == AppServerManager.ResultCode.INVALID_PAYMENT)
        {
            _verifying.Remove(product.transactionID ?? "");
            Log.Warning($"[BankManager] Confirming pending purchase, because verification status is '{name}'.");
            _storeController?.ConfirmPendingPurchase(product);
            RemovePendingOffer(o);
        }
        Log.Warning($"[BankManager] Failed to verify purchase: '{p}', code: {name}.");
        Fail(p, o, name);
    }

    private void Fail(string p, int o, string error)
    {
        _signalBus.Fire(new BankPurchaseSygnal { success = false, id = p, error = error, offerId = o });
        PurchaseError = error;
        _signalBus.TryFire(new LogEventSignal(SEName.BANK_PURCHASE_FAIL));
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log.Warning($"[BankManager] Failed to purchase. Product '{product.definition.storeSpecificId}', reason: '{reason}'");
        _signalBus.Fire(new BankPurchaseSygnal { success = false, id = product.definition.id, error = reason.ToString() });
        PurchaseError = reason.ToString();
        _signalBus.TryFire(new LogEventSignal(SEName.BANK_PURCHASE_FAIL));
        var pending = GetPendingOffer(product.definition.id);
        if (pending != null) RemovePendingOffer(pending.OfferId);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Warning("[BankManager] Failed to restore purchases. Not initialized.");
            return;
        }
        Log.Info("[BankManager] Resoring purchases.");
        _storeExtensionProvider!.GetExtension<IAppleExtensions>().RestoreTransactions(result =>
            Log.Info($"[BankManager] Continue restoring purchases: {result}"));
    }

    // ---- granting ----

    private bool IsGranted(string transaction) => _userProfileManager.UserProfile.GrantedPurchases?.Contains(transaction) == true;

    /// <summary>The drop to grant: an offer product with no current offer falls back to the product's own catalogue drop.</summary>
    private Dictionary<string, int> RewardOf(string productId, int offerId)
    {
        var drop = GetProductDrop(productId, offerId);
        if (drop.Count == 0 && BankProductsData.Find(productId) is { type: Data.BankInAppType.Offer } && GetProductInfo(productId) is { } info)
        {
            Log.Warning($"[BankManager] No current offer {offerId} for '{productId}'; granting the product's own drop.");
            drop = new Dictionary<string, int>(info.Drop);
        }
        return drop;
    }

    public void ApplyPurchaseReward(string productId, int offerId) => ApplyPurchaseReward(productId, offerId, GetProductDrop(productId, offerId), "");

    /// <summary>
    /// Grants the drop by the grant table in one change of the profile, stored once together with
    /// the transaction id; then the screens and the server hear of it.
    /// </summary>
    private void ApplyPurchaseReward(string productId, int offerId, Dictionary<string, int> drop, string transaction)
    {
        var profile = _userProfileManager.UserProfile;
        bool boosters = false;
        var bought = new List<string>();
        foreach (var (key, count) in drop)
        {
            switch (key)
            {
                case "PGB_RocketXBomb" or "PGB_RainbowBall" or "PGB_DoubleKite" or "IGB_Hammer" or "IGB_Glove":
                    // A booster never held before gets its entry here, so what was paid for is kept.
                    var held = profile.Boosters ??= new Data.BoosterList();
                    var booster = held.GetBooster(key);
                    if (booster == null) held.list.Add(booster = new Data.BoosterInfo(key, 0));
                    booster.count = Sum(Math.Max(0, booster.count), count);
                    bought.Add(key);
                    boosters = true;
                    break;
                case "food":
                    profile.Food = Sum(Math.Max(0, profile.Food), count);
                    bought.Add("food");
                    break;
                case "coin":
                    profile.Coins = Sum(profile.Coins, count);
                    break;
                case "life":
                    // One life, whatever the count.
                    profile.CurrentLifes += 1;
                    if (profile.CurrentLifes == profile.MaxLifes) profile.LifeTimer = 0f;
                    break;
            }
        }
        if (transaction.Length > 0) (profile.GrantedPurchases ??= new List<string>()).Add(transaction);
        if (!_userProfileManager.SaveProfile())
            Log.Error($"[BankManager] the reward of '{productId}' is granted but the profile could not be stored now");
        foreach (string id in bought) _board?.BuyBooster(id);
        _signalBus.Fire(new UserProfileUpdated { UserProfile = profile });
        if (boosters) _signalBus.TryFire(new M3BoosterUpdateSygnal());
        _signalBus.TryFire(new SendSaveToServerSignal());
        Log.Info($"[BankManager] Reward of '{productId}' (offer {offerId}) granted: {string.Join(", ", drop.Select(d => d.Key + "=" + d.Value))}");
    }

    private static int Sum(int value, int delta) => (int)Math.Clamp((long)value + delta, 0, int.MaxValue);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_initialized)
        {
            _appServerManager.LoggedIn -= LoggedToServerHandler;
            if (_questManager != null) _questManager.QuestStateChanged -= QuestStateChangedHandler;
        }
    }
}
