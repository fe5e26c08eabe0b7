using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;

namespace Brindle.Platform.Store;

/// <summary>A product's price as the sandbox store's console knows it.</summary>
public readonly record struct SandboxPrice(int Cents, string Currency);

public sealed class SandboxStoreOptions
{
    /// <summary>The signing key: PKCS#8 as PEM or bare base64. Never logged or shown.</summary>
    public string? PrivateKey { get; init; }

    /// <summary>Where purchases not yet confirmed are kept across runs.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>Prices of the configured products; a product without one sells at 0.</summary>
    public Func<string, SandboxPrice?>? Prices { get; init; }

    public Func<DateTime>? UtcNow { get; init; }
}

/// <summary>A purchase waiting for the player's answer in the sandbox dialog.</summary>
public sealed class SandboxPurchaseRequest
{
    private readonly SandboxStore _store;
    internal SandboxPurchaseRequest(SandboxStore store, Product product) => (_store, Product) = (store, product);

    public Product Product { get; }
    public bool IsOpen => ReferenceEquals(_store.PendingRequest, this);
    public void Confirm() => _store.Answer(this, true);
    public void Cancel() => _store.Answer(this, false);
}

/// <summary>
/// The in-app purchase service of this machine. A purchase waits for the player to confirm it in
/// a sandbox dialog (tests answer by code), then yields a receipt signed with the sandbox key:
/// { "Store", "TransactionID", "Payload" } where "Payload" is the JSON text of { "json": the
/// purchase data, "signature": base64 ECDSA P-256/SHA-256 of its UTF-8 bytes }. A purchase the
/// listener leaves Pending stays in a file of the data folder until it is confirmed and is
/// delivered again when the store next starts. Callbacks come on the main thread.
/// </summary>
public sealed class SandboxStore : IPurchasingService, IStoreController, IExtensionProvider, IAppleExtensions, IDisposable
{
    public const string StoreName = "BrindleSandbox";
    public const string PendingFileName = "sandbox-store-pending.json";

    private readonly SandboxStoreOptions _options;
    private readonly FrameSynchronizationContext _mainThread;
    private ECDsa? _key;
    private IStoreListener? _listener;
    private ProductCollection _products = new(Array.Empty<Product>());
    private readonly List<PendingPurchase> _unconfirmed = new();
    private bool _initializing;
    private bool _disposed;

    private sealed record PendingPurchase(string TransactionId, string ProductId, string Receipt);

    public SandboxStore(SandboxStoreOptions options, FrameSynchronizationContext mainThread)
    {
        _options = options;
        _mainThread = mainThread;
    }

    /// <summary>Raised when a purchase needs the player's answer; the dialog shows it.</summary>
    public event Action<SandboxPurchaseRequest>? ConfirmationRequested;

    public SandboxPurchaseRequest? PendingRequest { get; private set; }
    public bool IsInitialized { get; private set; }
    public ProductCollection products => _products;

    /// <summary>Transactions delivered but not confirmed by the listener, oldest first.</summary>
    public IReadOnlyList<string> UnconfirmedTransactions => _unconfirmed.Select(p => p.TransactionId).ToList();

    public string PendingPath => Path.Combine(_options.DataDirectory, PendingFileName);

    // ---- start ----

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        if (_initializing || IsInitialized) return;
        _initializing = true;
        _listener = listener;
        var definitions = builder.products.ToList();
        // Like a real store, the answer comes later, never inside the caller.
        Post(() =>
        {
            _initializing = false;
            if (definitions.Count == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            _key ??= LoadKey(_options.PrivateKey);
            if (_key == null)
            {
                Log.Warning("[SandboxStore] no usable signing key is set (Store:SandboxKeyFile); purchasing is unavailable");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            _products = new ProductCollection(definitions.Select(d => new Product(d, Metadata(d.id), true)));
            LoadUnconfirmed();
            IsInitialized = true;
            listener.OnInitialized(this, this);
            // Purchases paid for in an earlier run and never confirmed come again.
            foreach (var pending in _unconfirmed.ToList()) Deliver(pending);
        });
    }

    /// <summary>The key text of a key file, or null (with a log line naming the file, never its text) when there is none.</summary>
    public static string? ReadKeyFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[SandboxStore] the signing key file {path} cannot be read ({e.GetType().Name})");
            return null;
        }
    }

    private ProductMetadata Metadata(string productId)
    {
        var price = _options.Prices?.Invoke(productId);
        decimal amount = (price?.Cents ?? 0) / 100m;
        string currency = price?.Currency is { Length: > 0 } c ? c : "USD";
        string text = currency == "USD"
            ? "$" + amount.ToString("0.00", CultureInfo.InvariantCulture)
            : amount.ToString("0.00", CultureInfo.InvariantCulture) + " " + currency;
        return new ProductMetadata { localizedPrice = amount, localizedPriceString = text, isoCurrencyCode = currency };
    }

    private static ECDsa? LoadKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportPkcs8PrivateKey(Convert.FromBase64String(text.Trim()), out _);
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            // The message could quote the key: only its kind is logged.
            Log.Warning($"[SandboxStore] the signing key cannot be read ({e.GetType().Name})");
            key.Dispose();
            return null;
        }
    }

    // ---- purchases ----

    public void InitiatePurchase(string productId)
    {
        var product = _products.WithID(productId);
        if (product != null) InitiatePurchase(product);
        else if (_listener is { } l) Post(() => l.OnPurchaseFailed(new Product(new ProductDefinition(productId, productId, ProductType.Consumable), new ProductMetadata(), false), PurchaseFailureReason.ProductUnavailable));
    }

    public void InitiatePurchase(Product product)
    {
        var listener = _listener;
        if (listener == null) return;
        if (!IsInitialized)
        {
            Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        if (PendingRequest != null)
        {
            Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        var known = _products.WithID(product.definition.id);
        if (known == null || !known.availableToPurchase)
        {
            Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        var request = new SandboxPurchaseRequest(this, known);
        PendingRequest = request;
        Log.Info($"[SandboxStore] asking to confirm the purchase of '{known.definition.id}' ({known.metadata.localizedPriceString})");
        ConfirmationRequested?.Invoke(request);
    }

    internal void Answer(SandboxPurchaseRequest request, bool confirmed)
    {
        if (!ReferenceEquals(PendingRequest, request) || _disposed) return;
        PendingRequest = null;
        var listener = _listener!;
        if (!confirmed)
        {
            Log.Info($"[SandboxStore] purchase of '{request.Product.definition.id}' cancelled");
            listener.OnPurchaseFailed(request.Product, PurchaseFailureReason.UserCancelled);
            return;
        }
        var pending = Sign(request.Product.definition.id);
        // Kept before it is delivered: a crash from here on delivers it again at the next start.
        _unconfirmed.Add(pending);
        SaveUnconfirmed();
        Deliver(pending);
    }

    private PendingPurchase Sign(string productId)
    {
        string transaction = "SBX." + Guid.NewGuid().ToString("N");
        var now = _options.UtcNow?.Invoke() ?? DateTime.UtcNow;
        string data = new JsonObject
        {
            ["orderId"] = transaction,
            ["productId"] = productId,
            ["purchaseTime"] = new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)).ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
        }.ToJsonString();
        string signature = Convert.ToBase64String(_key!.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256));
        string payload = new JsonObject { ["json"] = data, ["signature"] = signature }.ToJsonString();
        string receipt = new JsonObject { ["Store"] = StoreName, ["TransactionID"] = transaction, ["Payload"] = payload }.ToJsonString();
        return new PendingPurchase(transaction, productId, receipt);
    }

    private void Deliver(PendingPurchase pending)
    {
        var listener = _listener;
        if (listener == null || _disposed) return;
        var known = _products.WithID(pending.ProductId)
                    ?? new Product(new ProductDefinition(pending.ProductId, pending.ProductId, ProductType.Consumable), new ProductMetadata(), false);
        var product = known.WithTransaction(pending.TransactionId, pending.Receipt);
        PurchaseProcessingResult result;
        try
        {
            result = listener.ProcessPurchase(new PurchaseEventArgs(product));
        }
        catch (Exception e)
        {
            // A listener fault leaves the purchase pending: it is not lost.
            Log.Error($"[SandboxStore] the listener failed on a purchase of '{pending.ProductId}': {e.GetType().Name}: {e.Message}");
            return;
        }
        if (result == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product.transactionID == null) return;
        int removed = _unconfirmed.RemoveAll(p => p.TransactionId == product.transactionID);
        if (removed == 0) return;
        SaveUnconfirmed();
        Log.Info($"[SandboxStore] purchase of '{product.definition.id}' confirmed");
    }

    // ---- extensions ----

    public T GetExtension<T>() where T : IStoreExtension =>
        this is T extension ? extension : throw new NotSupportedException($"the sandbox store has no {typeof(T).Name}");

    /// <summary>Restoring consumables gives nothing back; unconfirmed purchases are delivered again.</summary>
    public void RestoreTransactions(Action<bool> callback)
    {
        Post(() =>
        {
            if (IsInitialized) foreach (var pending in _unconfirmed.ToList()) Deliver(pending);
            callback(IsInitialized);
        });
    }

    // ---- the file of unconfirmed purchases ----

    private void LoadUnconfirmed()
    {
        _unconfirmed.Clear();
        string path = PendingPath;
        if (_options.DataDirectory.Length == 0 || !File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonArray list) throw new JsonException("not an array");
            foreach (var node in list)
            {
                if (node is JsonObject o && o["transactionId"]?.GetValue<string>() is { } t && o["productId"]?.GetValue<string>() is { } p
                    && o["receipt"]?.GetValue<string>() is { } r)
                    _unconfirmed.Add(new PendingPurchase(t, p, r));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or FormatException)
        {
            // Kept aside rather than overwritten: nothing paid for is thrown away.
            string aside = path + ".unreadable";
            Log.Error($"[SandboxStore] the unconfirmed purchases file cannot be read ({e.GetType().Name}); kept as {aside}");
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { }
        }
    }

    private void SaveUnconfirmed()
    {
        if (_options.DataDirectory.Length == 0) return;
        var list = new JsonArray();
        foreach (var p in _unconfirmed)
            list.Add(new JsonObject { ["transactionId"] = p.TransactionId, ["productId"] = p.ProductId, ["receipt"] = p.Receipt });
        try
        {
            Directory.CreateDirectory(_options.DataDirectory);
            string temp = PendingPath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(list.ToJsonString());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, PendingPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SandboxStore] the unconfirmed purchases could not be stored: {e.Message}");
        }
    }

    private void Post(Action action) => _mainThread.Post(_ =>
    {
        if (!_disposed) action();
    }, null);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PendingRequest = null;
        _key?.Dispose();
        _key = null;
    }
}
