using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine;
using Glint.Platform;
namespace Glint.App.Payments;

/// <summary>
/// The app's only listener of the store: registers the products the backend sells, starts purchases, and turns
/// the store's answers into "RetPayFromNative" with "{code},{transaction id},{product},{purchase token}". A paid
/// purchase stays pending in the store until the backend credited it (<see cref="FinishTransaction"/>), so a
/// confirmation that fails loses nothing: the store hands it over again at the next start.
/// </summary>
internal sealed class CommonStore : IStoreListener
{
    public const int PurchasedCode = 2;
    public const int FailedCode = -2;
    public const string ResultTag = "RetPayFromNative";

    private static CommonStore? _instance;
    public static CommonStore Instance => _instance ??= new CommonStore();

    public StoreConfigurationBuilder? config;
    public IStoreController? controller;
    public IStoreExtensions? extensions;

    /// <summary>Purchases handed to the app and not yet confirmed, by transaction id.</summary>
    private readonly Dictionary<string, Product> _unconfirmed = new(StringComparer.Ordinal);

    private StoreModule? _module;

    /// <summary>The store module of the running profile.</summary>
    public StoreModule Module => _module ??= PlatformServices.Current.Store;

    /// <summary>The profile changed (another data folder): what was known of the old store goes.</summary>
    private void Follow()
    {
        var current = PlatformServices.Current.Store;
        if (ReferenceEquals(current, _module)) return;
        _module = current;
        controller = null;
        extensions = null;
        _unconfirmed.Clear();
    }

    /// <summary>Sign-out: the store account goes, and the next sign-in starts afresh (purchases stay kept in the store).</summary>
    public static void Reset()
    {
        _instance?._module?.SetAccount(null, null);
        _instance = null;
    }

    /// <summary>Raised with every result text (besides the app event), for the screens that wait on a purchase.</summary>
    public event Action<string>? Result;

    /// <summary>Registers <paramref name="goods"/> as consumables and starts the store's initialisation.</summary>
    public void Preload(IReadOnlyList<string> goods)
    {
        Follow();
        var http = AppScene.Instance?.Http;
        Module.SetAccount(http?.host, http?.apiToken);
        config = StoreConfigurationBuilder.Instance();
        foreach (var code in goods)
            if (!string.IsNullOrEmpty(code))
                config.AddProduct(code, ProductType.Consumable, new Dictionary<string, string> { [code] = StoreModule.StoreName });
        Module.Initialize(this, config);
    }

    /// <summary>Starts the purchase of product <paramref name="gid"/> (the store's own sheet asks the user).</summary>
    public void Pay(string uid, string gid)
    {
        if (controller is null)
        {
            Utlis.Log("NO FOUND product ID: " + gid);
            return;
        }
        var product = controller.products.WithID(gid);
        if (product is { availableToPurchase: true })
        {
            controller.InitiatePurchase(product);
            return;
        }
        Utlis.Log("BUY FAILED product ID: " + gid);
    }

    /// <summary>The backend credited the purchase <paramref name="tid"/>: the store may consume it now.</summary>
    public void FinishTransaction(string tid)
    {
        if (!_unconfirmed.Remove(tid, out var product)) return;
        controller?.ConfirmPendingPurchase(product);
    }

    /// <summary>True while a purchase waits for the backend's confirmation.</summary>
    public bool IsUnconfirmed(string tid) => _unconfirmed.ContainsKey(tid);

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason error) => Utlis.Log("store initialisation failed: " + error);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var p = e.purchasedProduct;
        var tid = p.transactionID ?? "";
        _unconfirmed[tid] = p;
        Raise($"{PurchasedCode},{tid},{p.definition.storeSpecificId},{PurchaseToken(p.receipt)}");
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) =>
        Raise($"{FailedCode},,{product.definition.storeSpecificId},");

    public void OnTransactionsRestored(bool success) => Utlis.Log("Transactions restored: " + (success ? "True" : "False"));

    private void Raise(string text)
    {
        AppScene.Instance?.GlobalCenter.Notify(ResultTag, text);
        Result?.Invoke(text);
    }

    /// <summary>The purchase token inside a receipt: its "Payload" is JSON text, whose "json" is JSON text, whose
    /// "purchaseToken" is the token. Empty when the receipt is not of that shape.</summary>
    public static string PurchaseToken(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return "";
        try
        {
            var payload = JsonTool.ParseToDictionary(receipt).GetString("Payload");
            var json = JsonTool.ParseToDictionary(payload).GetString("json");
            return JsonTool.ParseToDictionary(json).GetString("purchaseToken");
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Debug.LogWarning("a store receipt without a purchase token: " + e.GetType().Name);
            return "";
        }
    }
}
