/*
 * Connects the game's signals to the publisher SDK and takes the SDK's answers back through its
 * three delegate interfaces. Init is the entry point: with consent already given it starts the
 * SDK, subscribes to the signals and authorizes a user; otherwise it only shows the agreement, and
 * OnAgreementAccepted carries on from there. After that, logged events and focus changes flow out
 * to the SDK, while product lists and purchase results come back in and are kept for other code to
 * read. Dispose ends the signal subscriptions.
 */
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.Statistics;

/// <summary>
/// The publisher services bridge. Nothing of the SDK runs before the player has agreed to its
/// agreement. Once started: the user is registered and authorized by the analytics device id
/// (one registration per start, so a refusing SDK cannot keep the two calling each other),
/// 13 analytics events become numeric metrics, focus changes are reported. The store's own
/// purchase callback never counts as a purchase: only the game server's verification does.
/// </summary>
public class HarborManager : IPublisherConsentDelegate, IPublisherStoreDelegate, IPublisherNotificationDelegate, IDisposable
{
    public const string APP_ID = "310";
    public const string AppSecretSetting = "Publisher:AppSecret";

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private PublisherSdk _sdk = null!;
    [Inject] private AnalyticsClient _analytics = null!;
    [Inject(Optional = true)] private GameSettings? _settings = null;

    /// <summary>
    /// Maps an event name to its metric number. It stays empty until Init fills it, and names match
    /// exactly, case included.
    /// </summary>
    private Dictionary<string, int> events = new(StringComparer.Ordinal);
    /// <summary>
    /// Store id of the last purchase the store reported as successful; a later failure leaves it as
    /// it is.
    /// </summary>
    private string productId = "";
    /// <summary>
    /// Description from the last failed purchase; a later success does not clear it.
    /// </summary>
    private string purchaseFailLog = "";
    /// <summary>
    /// The product list from the latest store load. Callers get the live list, which
    /// OnProductsLoaded empties and refills in place.
    /// </summary>
    public List<PublisherProduct> HarborProducts { get; } = new();

    /// <summary>
    /// True while the two signal handlers are subscribed, so that repeated Init calls do not
    /// subscribe twice and Dispose unsubscribes only what was attached.
    /// </summary>
    private bool _attached;
    /// <summary>
    /// Registrations tried by this object. It only goes up, so calling Init again on the same
    /// instance does not allow another one.
    /// </summary>
    private int _registrations;

    /// <summary>The publisher application secret: a setting, never written to a log.</summary>
    public string APP_SECRET => _settings?[AppSecretSetting] ?? "";

    public PublisherSdk Sdk => _sdk;
    public string ProductId => productId;
    public string PurchaseFailLog => purchaseFailLog;
    /// <summary>
    /// Also false after a load that returned no products, so false does not prove that the store
    /// has yet to answer.
    /// </summary>
    public bool IsHarborProductsLoaded() => HarborProducts.Count > 0;

    public void Init()
    {
        // The keys must equal the event names as they are fired, including spellings such as
        // "WorldMmap"; correcting one here alone would silently stop its metric.
        events = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["OpenApp.Login"] = 966, ["Intro.Started"] = 967, ["Intro.Skip"] = 968, ["Intro.Finished"] = 969,
            ["StartGame.StartButtonAppeared"] = 970, ["StartGame.StartButtonClicked"] = 971, ["WorldMmap.WorldMapOpen"] = 972,
            ["WorldMmap.LocationTap"] = 973, ["StartLevelAndQuit.PlayButtonPressed"] = 974,
            ["StartLevelAndQuit.StartLevelUiViewed"] = 975, ["StartLevelAndQuit.StartLevelUiClosed"] = 976,
            ["StartLevel"] = 977, ["FinishLevel"] = 978,
        };
        // Set before the agreement is shown, because the player's answer arrives through this
        // delegate.
        _sdk.SetConsentDelegate(this);
        if (!_sdk.HasAgreed)
        {
            _sdk.ShowDefaultAgreement(APP_ID);
            return;
        }
        initHarbor();
        AttachSignals();
        AuthorizeUser();
    }

    public void Dispose()
    {
        if (!_attached) return;
        // Clearing the flag lets a later Init attach the handlers again.
        _attached = false;
        _signalBus.TryUnsubscribe<OnAppFocusSignal>(OnAppFocus);
        _signalBus.TryUnsubscribe<LogEventSignal>(OnLogEvent);
    }

    private void initHarbor()
    {
        _sdk.Start(() => { }, APP_ID, APP_SECRET);
        _sdk.SetNotificationDelegate(this);
        InitBank();
    }

    private void InitBank() => _sdk.SetStoreDelegate(this);

    private void AttachSignals()
    {
        if (_attached) return;
        _attached = true;
        _signalBus.Subscribe<OnAppFocusSignal>(OnAppFocus);
        _signalBus.Subscribe<LogEventSignal>(OnLogEvent);
    }

    private void OnAppFocus(OnAppFocusSignal signal)
    {
        if (signal.HasFocus) _sdk.ReportApplicationStart();
        else _sdk.ReportApplicationStop();
    }

    /// <summary>
    /// The name is logged in either case, but only a mapped one becomes a metric: "StartLevel"
    /// finds 977 and sends Metric(977, 1, 0, 0), while an unlisted name just leaves a line in the
    /// game log.
    /// </summary>
    private void OnLogEvent(LogEventSignal signal)
    {
        AddLog(signal.EventName);
        if (events.TryGetValue(signal.EventName, out int id)) AddMetric(id);
        else Log.Info("Harbor: No Metric for event " + signal.EventName);
    }

    private void AddLog(string text)
    {
        _sdk.LogLine(text);
        Log.Info("Harbor Log: " + text);
    }

    private void AddMetric(int id)
    {
        _sdk.Metric(id, 1, 0, 0);
        Log.Info("Harbor Metric: " + id);
    }

    /// <summary>
    /// Works with RegisterUser as a bounded loop. With no users: register, authorize the new user,
    /// and if that is refused, call RegisterUser again, which finds the count at 1 and stops.
    /// </summary>
    private void AuthorizeUser()
    {
        try
        {
            var users = _sdk.ListUsers();
            if (users.Count == 0)
            {
                _sdk.LogLine("There is no users to authorized");
                RegisterUser();
                return;
            }
            _sdk.LogLine("user " + users[0]);
            // Takes the first user listed, which need not be the one registered with this device
            // id.
            _sdk.AuthorizeUser(users[0],
                () =>
                {
                    _sdk.LogLine("current user " + _sdk.CurrentUser);
                    _sdk.LogLine("User authorized successfully");
                },
                () =>
                {
                    _sdk.LogLine("User not authorized");
                    // A refusal leads to a registration, even though the list already holds a
                    // user.
                    RegisterUser();
                });
        }
        catch (Exception e)
        {
            // Logged to the SDK only: the authorization simply ends.
            _sdk.LogLine("Harbor authorization failed: " + e.Message);
        }
    }

    private void RegisterUser()
    {
        if (_registrations >= 1)
        {
            _sdk.LogLine("Harbor: the user stays unauthorized until the next start");
            return;
        }
        // Counted before the SDK call, so an attempt that throws or returns false uses up the
        // allowance too.
        _registrations++;
        string d = _analytics.DeviceId;
        bool result = _sdk.RegisterUser(d);
        _sdk.LogLine("Harbor Register user " + result);
        // The user list decides whether to go on; the returned flag is only logged. Without this
        // check, a registration that left the list empty would go straight back to authorization
        // for nothing.
        if (_sdk.ListUsers().Contains(d)) AuthorizeUser();
    }

    /// <summary>After a purchase the game server has verified: its signed data and signature, for the publisher's report.</summary>
    public void SendPaymentInfo(string key1, string key2)
    {
        // Dropped without a log line if the SDK has not started, for example while the agreement
        // is unanswered. Nulls are passed on as empty strings.
        if (_sdk.Started) _sdk.PaymentReport(key1 ?? "", key2 ?? "");
    }

    public void AddNewNotification(string message)
    {
        // Stamped with the current UTC time in Unix seconds; before the SDK has started the
        // message is dropped, not queued.
        if (_sdk.Started) _sdk.LocalNotification(1, message, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), "");
    }

    // ---- consent

    public void OnAgreementAccepted()
    {
        // The signals are attached at the next start, so metrics and focus reports begin then.
        initHarbor();
        AuthorizeUser();
    }

    public void OnConsentError(string error)
    {
        // The game goes on without the publisher services.
        Log.Error("[Harbor] the agreement failed: " + error + "; the publisher services stay off");
    }

    // ---- store

    public void OnProductsLoaded(IReadOnlyList<PublisherProduct> products)
    {
        _sdk.LogLine("Products loaded from store: " + products.Count);
        Log.Info("Products loaded from store: " + products.Count);
        // Each load replaces the previous list, so repeated loads do not pile up duplicates.
        HarborProducts.Clear();
        HarborProducts.AddRange(products);
        foreach (var p in products)
        {
            _sdk.LogLine("Product: " + p);
            Log.Info("Product: " + p);
        }
    }

    public void OnPurchaseSuccess(PublisherProduct product)
    {
        _sdk.LogLine("onBankPurchaseSuccess: " + product);
        Log.Info("onBankPurchaseSuccess: " + product);
        // Only remembers which product it was; no purchase signal is fired from here, unlike in
        // the failure path.
        productId = product.StoreId;
        // Rewards follow only the game server's check of the store receipt (the bank does that);
        // the store's word alone grants nothing.
        Log.Warning("[Harbor] a store purchase the game server has not verified grants nothing: " + product.StoreId);
    }

    public void OnPurchaseFailed(PublisherProduct product, string description)
    {
        _sdk.LogLine("onBankPurchaseFailed: " + product + " error: " + description);
        Log.Info("onBankPurchaseFailed: " + product + " error: " + description);
        _signalBus.TryFire(new BankPurchaseSygnal { success = false, id = product.StoreId, error = description, offerId = 0 });
        // Stored before the log event is fired, so a listener to that event can read this
        // failure's text from PurchaseFailLog. The purchase signal above goes out earlier and
        // carries the text itself.
        purchaseFailLog = description;
        _signalBus.TryFire(new LogEventSignal(SEName.BANK_PURCHASE_FAIL));
    }

    // ---- notifications, support and advertising: logged only

    public void OnNotificationReceived(string payload) => _sdk.LogLine("HarborNotification received: " + payload);
    public void OnNotificationClicked(string payload) => _sdk.LogLine("HarborNotification clicked: " + payload);
    public void OnNotificationsStatus(bool enabled) => _sdk.LogLine("HarborNotification notifications enabled: " + enabled);
    public void OnNotificationSettings(string settings) => _sdk.LogLine("HarborNotification notifications settings: " + settings);
    public void OnDeviceId(string id) => _sdk.LogLine("Harbor OpenUDID: " + id);
    public void OnAdvertisingLoaded() => _sdk.LogLine("Harbor onAdvertisingLoaded: ");
    public void OnAdvertisingLoadingError() => _sdk.LogLine("Harbor onAdvertisingLoadingError: ");
    public void OnAdvertisingFinished(bool skipped) => _sdk.LogLine("Harbor onAdvertisingFinished: " + skipped);
    public void OnSupportClosed() => _sdk.LogLine("Harbor TernSupport closed");
    public void OnSupportError(string error) => _sdk.LogLine("Harbor TernSupport closed with error " + error);
    public void OnSupportHasTickets() => _sdk.LogLine("Harbor TernSupport has tickets");
    public void OnSupportCheckError(string error) => _sdk.LogLine("Harbor TernSupport check error " + error);
    public void OnBeaconNoAd(string adType) => _sdk.LogLine("Harbor onBeaconNoAd " + adType);
    public void OnBeaconLoadComplete(string adType) => _sdk.LogLine("Harbor onBeaconLoadComplete " + adType);
}
