namespace Glint.Platform;

public enum ProductType
{
    Consumable,
}

/// <summary>What the app does with a purchase it was handed: done with it, or keep it until it is confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>Why a purchase or the initialisation did not go through.</summary>
public enum PurchaseFailureReason
{
    UserCancelled,
    ProductUnavailable,
    PaymentDeclined,
    ExistingPurchasePending,
    Unknown,
}

public enum InitializationFailureReason
{
    NoProductsAvailable,
    PurchasingUnavailable,
    AppNotKnown,
}

public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type);

public sealed record ProductMetadata(string localizedTitle, string localizedPriceString, long tokenAmount);

/// <summary>One product of the store. After a purchase it carries that purchase's transaction id and receipt.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata, bool available)
    {
        this.definition = definition;
        this.metadata = metadata;
        availableToPurchase = available;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; }
    public string? transactionID { get; internal set; }
    public string? receipt { get; internal set; }
    public bool hasReceipt => !string.IsNullOrEmpty(receipt);

    /// <summary>The same product carrying one purchase.</summary>
    internal Product WithPurchase(string tid, string receiptText) =>
        new(definition, metadata, availableToPurchase) { transactionID = tid, receipt = receiptText };
}

public sealed class ProductCollection
{
    private readonly Dictionary<string, Product> _byId;

    internal ProductCollection(IEnumerable<Product> products)
    {
        all = products.ToArray();
        _byId = all.ToDictionary(p => p.definition.id, StringComparer.Ordinal);
    }

    public Product[] all { get; }

    public Product? WithID(string id) => _byId.GetValueOrDefault(id);
}

public sealed record PurchaseEventArgs(Product purchasedProduct);

/// <summary>The products to register: each with its ids per store.</summary>
public sealed class StoreConfigurationBuilder
{
    private readonly List<(string Id, ProductType Type, IReadOnlyDictionary<string, string> Ids)> _products = new();

    public static StoreConfigurationBuilder Instance() => new();

    public StoreConfigurationBuilder AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        _products.RemoveAll(p => p.Id == id);
        _products.Add((id, type, storeIds));
        return this;
    }

    public IReadOnlyList<(string Id, ProductType Type, IReadOnlyDictionary<string, string> Ids)> Products => _products;
}

public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>Opens the store's purchase sheet for the product.</summary>
    void InitiatePurchase(Product product);

    /// <summary>The app is done with a purchase it kept pending: the store consumes it.</summary>
    void ConfirmPendingPurchase(Product product);
}

public interface IStoreExtensions
{
    /// <summary>Hands back every paid purchase the app has not confirmed yet; the callback says whether the store answered.</summary>
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>The app's side of the store: it hears the initialisation, the purchases and the failures.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>One open purchase sheet: the product with its price, answered by confirm or cancel.</summary>
public sealed class PurchaseSheetRequest
{
    private readonly Action<PurchaseSheetRequest, bool> _answer;
    private int _answered;

    internal PurchaseSheetRequest(Product product, Action<PurchaseSheetRequest, bool> answer)
    {
        Product = product;
        _answer = answer;
    }

    public Product Product { get; }
    public bool IsPending => Volatile.Read(ref _answered) == 0;

    /// <summary>The sheet's "Buy": the store charges and makes the purchase.</summary>
    public void Confirm() => Answer(true);

    /// <summary>The sheet's "Cancel", or the sheet closed without an answer.</summary>
    public void Cancel() => Answer(false);

    private void Answer(bool yes)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 1) return;
        _answer(this, yes);
    }
}
