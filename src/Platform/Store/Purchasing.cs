namespace Brindle.Platform.Store;

// The in-app purchase service as the game sees it: products configured by a builder, a listener
// told about initialisation and purchases, a controller that starts and confirms them.

public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

/// <summary>What the listener answers for a delivered purchase: Complete closes it, Pending keeps it until confirmed.</summary>
public enum PurchaseProcessingResult { Complete = 0, Pending = 1 }

public enum InitializationFailureReason { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

public sealed class ProductDefinition
{
    public ProductDefinition(string id, string storeSpecificId, ProductType type)
    {
        this.id = id;
        this.storeSpecificId = storeSpecificId;
        this.type = type;
    }

    public string id { get; }
    public string storeSpecificId { get; }
    public ProductType type { get; }
}

public sealed class ProductMetadata
{
    public string localizedPriceString { get; init; } = "";
    public decimal localizedPrice { get; init; }
    public string isoCurrencyCode { get; init; } = "";
}

public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; }
    /// <summary>The receipt of the purchase being delivered; null otherwise.</summary>
    public string? receipt { get; init; }
    public string? transactionID { get; init; }
    public bool hasReceipt => !string.IsNullOrEmpty(receipt);

    /// <summary>A copy that carries one transaction, so two deliveries never share a receipt.</summary>
    internal Product WithTransaction(string transaction, string receiptText) =>
        new(definition, metadata, availableToPurchase) { transactionID = transaction, receipt = receiptText };
}

public sealed class ProductCollection
{
    private readonly List<Product> _all;

    public ProductCollection(IEnumerable<Product> products) => _all = products.ToList();

    public IReadOnlyList<Product> all => _all;

    public Product? WithID(string id) => _all.FirstOrDefault(p => p.definition.id == id);
}

public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct) => this.purchasedProduct = purchasedProduct;
    public Product purchasedProduct { get; }
}

public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(Product product);
    void InitiatePurchase(string productId);
    /// <summary>Closes a purchase the listener left Pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IStoreExtension { }

/// <summary>The Apple-store extension: restores earlier transactions; the result says whether the restore ran.</summary>
public interface IAppleExtensions : IStoreExtension
{
    void RestoreTransactions(Action<bool> callback);
}

public interface IExtensionProvider
{
    T GetExtension<T>() where T : IStoreExtension;
}

/// <summary>Told by the purchase service about its start and every purchase, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

public interface IPurchasingModule { }

public sealed class StandardPurchasingModule : IPurchasingModule
{
    private static readonly StandardPurchasingModule _instance = new();
    public static StandardPurchasingModule Instance() => _instance;
}

/// <summary>The products to configure, in the order added.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();

    private ConfigurationBuilder(IPurchasingModule module) => Module = module;

    public static ConfigurationBuilder Instance(IPurchasingModule module) => new(module);

    public IPurchasingModule Module { get; }
    public IReadOnlyList<ProductDefinition> products => _products;

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        if (_products.All(p => p.id != id)) _products.Add(new ProductDefinition(id, id, type));
        return this;
    }
}

/// <summary>The platform's purchase service: started once with a listener and the configured products.</summary>
public interface IPurchasingService
{
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}
