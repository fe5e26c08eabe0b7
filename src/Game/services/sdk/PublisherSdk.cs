using System.Text.Json;
using Brindle.Platform.Logging;

namespace Vela.Brindle.Statistics;

/// <summary>A product of the publisher's store.</summary>
public sealed record PublisherProduct(string StoreId, string Title, string Price)
{
    public override string ToString() => $"{StoreId} ({Title}, {Price})";
}

public interface IPublisherConsentDelegate
{
    void OnAgreementAccepted();
    void OnConsentError(string error);
}

public interface IPublisherStoreDelegate
{
    void OnProductsLoaded(IReadOnlyList<PublisherProduct> products);
    void OnPurchaseSuccess(PublisherProduct product);
    void OnPurchaseFailed(PublisherProduct product, string description);
}

public interface IPublisherNotificationDelegate
{
    void OnNotificationReceived(string payload);
    void OnNotificationClicked(string payload);
    void OnNotificationsStatus(bool enabled);
    void OnNotificationSettings(string settings);
    void OnDeviceId(string id);
}

/// <summary>
/// The publisher services SDK stand-in. The player's agreement and the registered users are kept
/// in publisher-sdk.json in the data folder; every call after the start goes as a JSON line to
/// publisher-sdk.log. Before the agreement the SDK does nothing but show it. The sandbox answers
/// the agreement as the setting "Publisher:Agreement" says ("accept", "error", else it waits),
/// or when <see cref="Agree"/> is called (the settings panel, a test). The secret, the
/// payment report's data and its signature are never written.
/// </summary>
public sealed class PublisherSdk
{
    public const string LogFile = "publisher-sdk.log";
    public const string StateFile = "publisher-sdk.json";
    public const string AgreementSetting = "Publisher:Agreement";

    private readonly JsonLinesLog _log;
    private readonly SecretFilter _filter;
    private readonly string _statePath;
    private readonly string _agreementAnswer;
    private readonly List<string> _users = new();
    private IPublisherConsentDelegate? _consent;
    private IPublisherStoreDelegate? _store;
    private IPublisherNotificationDelegate? _notifications;

    public PublisherSdk(string dataDirectory, SecretFilter filter, string? agreementAnswer)
    {
        _filter = filter;
        _log = new JsonLinesLog(Path.Combine(dataDirectory, LogFile), filter);
        _statePath = Path.Combine(dataDirectory, StateFile);
        _agreementAnswer = agreementAnswer?.Trim().ToLowerInvariant() ?? "";
        LoadState();
    }

    public string LogPath => _log.Path;
    public bool Started { get; private set; }
    public bool HasAgreed { get; private set; }
    public string? CurrentUser { get; private set; }
    /// <summary>Sandbox fault: every authorization is refused (tests of the bounded retry).</summary>
    public bool RefuseAuthorization { get; set; }
    public int AuthorizeCalls { get; private set; }
    public int RegisterCalls { get; private set; }

    public void SetConsentDelegate(IPublisherConsentDelegate consent) => _consent = consent;

    public void ShowDefaultAgreement(string appId)
    {
        _log.Write("agreement_shown", ("appId", appId));
        if (_agreementAnswer == "accept") Agree();
        else if (_agreementAnswer == "error") _consent?.OnConsentError("the sandbox agreement failed");
    }

    /// <summary>The player accepts the agreement.</summary>
    public void Agree()
    {
        HasAgreed = true;
        SaveState();
        _log.Write("agreement_accepted");
        _consent?.OnAgreementAccepted();
    }

    public void Start(Action onServerData, string appId, string secret)
    {
        if (!HasAgreed) return;
        _filter.Add(secret);
        Started = true;
        _log.Write("start", ("appId", appId), ("secretSet", secret.Length > 0));
        onServerData();
    }

    public void SetNotificationDelegate(IPublisherNotificationDelegate d) => _notifications = d;
    public void SetStoreDelegate(IPublisherStoreDelegate d) => _store = d;

    public void ReportApplicationStart() => Write("app_start");
    public void ReportApplicationStop() => Write("app_stop");
    public void LogLine(string text) => Write("log", ("text", text));

    public void Metric(int id, int value, int level, int objectId) =>
        Write("metric", ("id", id), ("value", value), ("level", level), ("objectId", objectId));

    public IReadOnlyList<string> ListUsers() => Started ? _users.ToArray() : Array.Empty<string>();

    public bool RegisterUser(string id)
    {
        if (!Started) return false;
        RegisterCalls++;
        if (!_users.Contains(id)) _users.Add(id);
        SaveState();
        Write("register_user", ("user", id));
        return true;
    }

    public void AuthorizeUser(string id, Action onSuccess, Action onFailure)
    {
        if (!Started) return;
        AuthorizeCalls++;
        bool ok = !RefuseAuthorization && _users.Contains(id);
        Write("authorize_user", ("user", id), ("ok", ok));
        if (ok)
        {
            CurrentUser = id;
            onSuccess();
        }
        else onFailure();
    }

    public void LocalNotification(int id, string text, long fireTimeSeconds, string payload) =>
        Write("local_notification", ("id", id), ("text", text), ("fireTime", fireTimeSeconds));

    /// <summary>The purchase's signed data and signature are receipts: only that a report was made is written.</summary>
    public void PaymentReport(string signedData, string signature)
    {
        _filter.Add(signedData);
        _filter.Add(signature);
        Write("payment_report", ("hasData", signedData.Length > 0), ("hasSignature", signature.Length > 0));
    }

    // ---- sandbox store and notifications, driven by tests and the sandbox dialog

    public void SimulateProductsLoaded(IReadOnlyList<PublisherProduct> products) => _store?.OnProductsLoaded(products);
    public void SimulatePurchaseSuccess(PublisherProduct product) => _store?.OnPurchaseSuccess(product);
    public void SimulatePurchaseFailure(PublisherProduct product, string description) => _store?.OnPurchaseFailed(product, description);
    public void SimulateNotificationReceived(string payload) => _notifications?.OnNotificationReceived(payload);

    private void Write(string op, params (string, object?)[] fields)
    {
        // Nothing of the services is used before the player agreed and the SDK started.
        if (Started) _log.Write(op, fields);
    }

    private void LoadState()
    {
        try
        {
            if (!File.Exists(_statePath)) return;
            using var doc = JsonDocument.Parse(File.ReadAllText(_statePath));
            var root = doc.RootElement;
            HasAgreed = root.TryGetProperty("agreed", out var a) && a.ValueKind == JsonValueKind.True;
            if (root.TryGetProperty("users", out var users) && users.ValueKind == JsonValueKind.Array)
                foreach (var u in users.EnumerateArray())
                    if (u.ValueKind == JsonValueKind.String && u.GetString() is { Length: > 0 } id) _users.Add(id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"[Harbor] cannot read {StateFile}: {e.Message}; the agreement is asked again");
            HasAgreed = false;
            _users.Clear();
        }
    }

    private void SaveState()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_statePath)!);
            File.WriteAllText(_statePath, JsonSerializer.Serialize(new { agreed = HasAgreed, users = _users }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Harbor] cannot write {StateFile}: {e.Message}");
        }
    }
}
