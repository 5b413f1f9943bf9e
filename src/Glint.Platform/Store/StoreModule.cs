/*
 * Carries a purchase from the catalogue, through the sheet, to the app's listener. SetAccount has
 * to come first, as requests made without an API base fail; Initialize then fetches the catalogue
 * and hands the listener a Controller, whose calls lead back into this class. A confirmed sheet
 * goes through AnswerAsync, which asks the store, records the result in _pending and passes it to
 * Deliver; Consume removes it once the app is done. _gate guards _pending, the account and the
 * generation, while _main brings the results of network continuations back to the listener's
 * thread.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Glint.Engine;

namespace Glint.Platform;

/// <summary>
/// The purchasing module of the desktop. The catalogue and the purchases come from the store service of the
/// backend the app signed in to (<see cref="SetAccount"/>): a purchase confirmed in the sheet is made there and
/// comes back with its transaction id and a receipt the store signed. A purchase the app keeps pending stays in
/// the profile's folder until the app confirms it, and is handed over again at the next initialisation.
/// Every listener call runs on the frame loop.
/// </summary>
public sealed class StoreModule
{
    public const string FileName = "store_pending.json";
    public const string StoreName = "GlintStore";
    public const string ProductsPath = "store/products";
    public const string PurchasePath = "store/purchase";
    public const string PurchasesPath = "store/purchases";
    /// <summary>
    /// An expired timeout surfaces as TaskCanceledException, which SendAsync turns into a null
    /// reply like other network failures.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private readonly string _path;
    private readonly MainThread _main = new();
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by transaction id, so the same purchase coming from the file, a sheet or a restore
    /// takes one entry.
    /// </summary>
    private readonly Dictionary<string, PendingPurchase> _pending = new(StringComparer.Ordinal);
    private Uri? _api;
    private string? _bearer;
    private IStoreListener? _listener;
    private Controller? _controller;
    /// <summary>
    /// Counts the Initialize calls; a catalogue reply carrying an older number is dropped, so a
    /// replaced listener does not hear it.
    /// </summary>
    private int _generation;

    private sealed record PendingPurchase(string TransactionId, string ProductId, string Receipt);

    public StoreModule(string dataFolder)
    {
        _path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        Load();
    }

    /// <summary>A purchase sheet to show (raised on the frame loop); answer it with confirm or cancel.</summary>
    public event Action<PurchaseSheetRequest>? SheetRequested;

    /// <summary>The sheet on screen, if any.</summary>
    public PurchaseSheetRequest? CurrentSheet { get; private set; }

    /// <summary>Purchases paid and not yet confirmed by the app, oldest first.</summary>
    public IReadOnlyList<(string TransactionId, string ProductId)> Pending
    {
        get { lock (_gate) return _pending.Values.Select(p => (p.TransactionId, p.ProductId)).ToList(); }
    }

    /// <summary>The store account of the signed-in user: its backend's API base (ending in "/api/") and session token.</summary>
    public void SetAccount(string? apiBaseUrl, string? bearerToken)
    {
        // Stays null for an empty, relative or non-http(s) address, and SendAsync then fails
        // without sending anything. A missing final slash is added because combining URIs replaces
        // the last segment: "store/products" on "/api" would give "/store/products", on "/api/" it
        // gives "/api/store/products".
        Uri? api = null;
        if (!string.IsNullOrEmpty(apiBaseUrl) && Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https")
            api = u.AbsolutePath.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");
        // Both values change under one lock, so a request cannot pair one account's address with
        // another's token.
        lock (_gate)
        {
            _api = api;
            _bearer = bearerToken;
        }
    }

    /// <summary>Registers the products and asks the store for them; the listener hears the answer. A new call replaces
    /// the previous listener and products.</summary>
    public void Initialize(IStoreListener listener, StoreConfigurationBuilder configuration)
    {
        _main.Capture();
        int generation;
        lock (_gate)
        {
            _listener = listener;
            generation = ++_generation;
        }
        // Takes the id registered for StoreName, or the product's own id when there is none. A
        // product "coins" registered as "coins_100" for this store is looked up, and later listed,
        // as "coins_100".
        _ = InitializeAsync(listener, configuration.Products.Select(p => p.Ids.GetValueOrDefault(StoreName, p.Id)).ToList(), generation);
    }

    private async Task InitializeAsync(IStoreListener listener, List<string> ids, int generation)
    {
        var reply = await SendAsync(HttpMethod.Get, ProductsPath, null).ConfigureAwait(false);
        var sold = new Dictionary<string, ProductMetadata>(StringComparer.Ordinal);
        if (reply?["products"] is JsonArray list)
        {
            foreach (var n in list)
            {
                if (n is not JsonObject o || o["code"]?.GetValue<string>() is not { } code) continue;
                // A repeated code overwrites the earlier entry; a missing title or price becomes
                // "" and a missing or non-integer token amount 0.
                sold[code] = new ProductMetadata(Str(o, "title"), Str(o, "price"), o["token_amount"] is JsonValue v && v.TryGetValue<long>(out var t) ? t : 0);
            }
        }
        _main.Run(() =>
        {
            lock (_gate)
                if (generation != _generation) return;
            if (reply == null)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            // Distinct is required, as ProductCollection builds a dictionary that throws on a
            // repeated id. Ids the store did not list stay in the collection but are marked
            // unavailable: with a and b registered and a sold, b gets empty texts and 0 tokens.
            var products = ids.Distinct().Select(id => sold.TryGetValue(id, out var m)
                ? new Product(new ProductDefinition(id, id, ProductType.Consumable), m, true)
                : new Product(new ProductDefinition(id, id, ProductType.Consumable), new ProductMetadata("", "", 0), false)).ToList();
            // An empty registration is not a failure: it goes on to OnInitialized with an empty
            // collection.
            if (products.Count > 0 && products.All(p => !p.availableToPurchase))
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            var controller = new Controller(this, new ProductCollection(products));
            // Set before the listener is told, because Deliver gives up while there is no
            // controller. OnInitialized in turn precedes the deliveries, so the app already holds
            // the object it confirms purchases with.
            lock (_gate) _controller = controller;
            listener.OnInitialized(controller, controller);
            // Paid before and never confirmed: the app gets them again.
            foreach (var p in PendingSnapshot()) Deliver(p);
        });
    }

    private static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private List<PendingPurchase> PendingSnapshot()
    {
        // The copy lets callers run Deliver, and with it app code, without holding the lock, while
        // Consume may shrink the dictionary during the loop.
        lock (_gate) return _pending.Values.ToList();
    }

    private void Purchase(Product product)
    {
        // An open sheet blocks a second one until it is answered; IsPending turns false on confirm
        // or cancel, not when the store replies.
        if (CurrentSheet is { IsPending: true })
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        // PurchaseSheetRequest passes on its first answer and ignores later ones, so a double
        // confirm starts one store request.
        var request = new PurchaseSheetRequest(product, (r, yes) => _ = AnswerAsync(r, yes));
        CurrentSheet = request;
        _main.Run(() => SheetRequested?.Invoke(request));
    }

    private async Task AnswerAsync(PurchaseSheetRequest request, bool confirmed)
    {
        var product = request.Product;
        // Once answered, this sheet no longer blocks a new one, so CurrentSheet may already be
        // another request that must stay.
        _main.Run(() => { if (ReferenceEquals(CurrentSheet, request)) CurrentSheet = null; });
        if (!confirmed)
        {
            Fail(product, PurchaseFailureReason.UserCancelled);
            return;
        }
        var reply = await SendAsync(HttpMethod.Post, PurchasePath, new JsonObject { ["code"] = product.definition.storeSpecificId }).ConfigureAwait(false);
        var tid = reply?["transaction_id"]?.GetValue<string>();
        var receipt = reply?["receipt"]?.GetValue<string>();
        // Both values are needed to deliver and store the purchase. A null reply (no account,
        // network trouble or a non-zero error code) is reported as PaymentDeclined, a successful
        // reply lacking either value as ProductUnavailable.
        if (string.IsNullOrEmpty(tid) || string.IsNullOrEmpty(receipt))
        {
            Fail(product, reply == null ? PurchaseFailureReason.PaymentDeclined : PurchaseFailureReason.ProductUnavailable);
            return;
        }
        var pending = new PendingPurchase(tid, product.definition.id, receipt);
        // Kept before the app hears of it: a crash from here on loses nothing.
        lock (_gate)
        {
            _pending[tid] = pending;
            Save();
        }
        _main.Run(() => Deliver(pending));
    }

    private void Fail(Product product, PurchaseFailureReason reason) => _main.Run(() =>
    {
        Debug.Log($"store: purchase of {product.definition.id} failed ({reason})");
        _listener?.OnPurchaseFailed(product, reason);
    });

    /// <summary>Hands one paid purchase to the app; a purchase the app completes is consumed at once.</summary>
    private void Deliver(PendingPurchase p)
    {
        // A purchase that finds no listener or controller here stays in _pending, and the next
        // successful initialisation delivers it.
        var listener = _listener;
        Controller? controller;
        lock (_gate)
        {
            controller = _controller;
            // The app may have confirmed this purchase since the snapshot was taken, for example
            // while handling an earlier one.
            if (!_pending.ContainsKey(p.TransactionId)) return;
        }
        if (listener == null || controller == null) return;
        // A paid purchase is handed over even when its product has left the catalogue, using an
        // unavailable stand-alone Product with empty texts.
        var known = controller.products.WithID(p.ProductId)
                    ?? new Product(new ProductDefinition(p.ProductId, p.ProductId, ProductType.Consumable), new ProductMetadata("", "", 0), false);
        // WithPurchase makes a new Product, so the catalogue's own entry stays without a
        // transaction id and two purchases of one product do not overwrite each other.
        var product = known.WithPurchase(p.TransactionId, p.Receipt);
        if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete) Consume(p.TransactionId);
    }

    private void Consume(string? tid)
    {
        // Catalogue products carry no transaction id, so confirming one of those does nothing. A
        // second confirm of the same purchase finds no entry below and skips the write.
        if (tid == null) return;
        lock (_gate)
        {
            if (!_pending.Remove(tid)) return;
            Save();
        }
        Debug.Log("store: purchase " + tid + " consumed");
    }

    private void Restore(Action<bool> callback) => _ = RestoreAsync(callback);

    private async Task RestoreAsync(Action<bool> callback)
    {
        var reply = await SendAsync(HttpMethod.Get, PurchasesPath, null).ConfigureAwait(false);
        var found = new List<PendingPurchase>();
        if (reply?["purchases"] is JsonArray list)
        {
            foreach (var n in list)
                if (n is JsonObject o && Str(o, "transaction_id") is { Length: > 0 } tid && Str(o, "code") is { Length: > 0 } code &&
                    Str(o, "receipt") is { Length: > 0 } receipt)
                    found.Add(new PendingPurchase(tid, code, receipt));
        }
        _main.Run(() =>
        {
            if (reply != null)
            {
                lock (_gate)
                {
                    // TryAdd keeps the entry already held for a transaction, so a restore adds
                    // missing purchases without replacing known ones.
                    foreach (var p in found) _pending.TryAdd(p.TransactionId, p);
                    Save();
                }
                // Everything still unconfirmed goes to the app again, also what it was handed earlier in this run.
                foreach (var p in PendingSnapshot()) Deliver(p);
            }
            // Comes after the deliveries, and is true for any successful reply, even one that
            // lists no purchases.
            callback(reply != null);
        });
    }

    /// <summary>The "data" of a store service reply with error code 0, or null on any failure (logged).</summary>
    private async Task<JsonObject?> SendAsync(HttpMethod method, string path, JsonObject? body)
    {
        Uri? api;
        string? bearer;
        lock (_gate)
        {
            api = _api;
            bearer = _bearer;
        }
        if (api == null)
        {
            Debug.LogWarning("store: no store account (the app has not signed in)");
            return null;
        }
        using var request = new HttpRequestMessage(method, new Uri(api, path));
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (!string.IsNullOrEmpty(bearer)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        try
        {
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // The envelope decides the outcome, not the HTTP status: an error status whose body
            // has an integer error_code is handled by that code. The status is merely logged when
            // no such envelope is found.
            if (JsonNode.Parse(text) is JsonObject o && o["error_code"] is JsonValue v && v.TryGetValue<int>(out var code))
            {
                // Success without a "data" object yields an empty object, since callers read null
                // as failure.
                if (code == 0) return o["data"] as JsonObject ?? new JsonObject();
                Debug.LogWarning($"store: {path} refused (error code {code})");
                return null;
            }
            Debug.LogWarning($"store: {path} answered HTTP {(int)response.StatusCode} without an envelope");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Debug.LogWarning($"store: {path} failed ({e.GetType().Name})");
            return null;
        }
    }

    private void Load()
    {
        var root = StoredJson.Read(_path);
        if (root?["pending"] is not JsonArray list) return;
        foreach (var n in list)
        {
            if (n is not JsonObject o) continue;
            var tid = StoredJson.GetString(o, "transaction_id");
            var id = StoredJson.GetString(o, "product_id");
            var receipt = StoredJson.GetString(o, "receipt");
            // An entry missing any of the three values is dropped, as it could not be delivered or
            // confirmed.
            if (string.IsNullOrEmpty(tid) || string.IsNullOrEmpty(id) || string.IsNullOrEmpty(receipt)) continue;
            _pending[tid] = new PendingPurchase(tid, id, receipt);
        }
    }

    /// <summary>
    /// Rewrites the whole list, so callers hold _gate from their change to the end of the write;
    /// otherwise an older list could land last. A failed write is logged and the purchases remain
    /// in memory for this run.
    /// </summary>
    private void Save()
    {
        var list = new JsonArray();
        foreach (var p in _pending.Values)
            list.Add(new JsonObject { ["transaction_id"] = p.TransactionId, ["product_id"] = p.ProductId, ["receipt"] = p.Receipt });
        try
        {
            StoredJson.Write(_path, new JsonObject { ["pending"] = list });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"store: pending purchases could not be stored: {e.Message}");
        }
    }

    /// <summary>
    /// One object serves as both controller and extensions, which is why OnInitialized receives it
    /// twice.
    /// </summary>
    private sealed class Controller(StoreModule module, ProductCollection products) : IStoreController, IStoreExtensions
    {
        public ProductCollection products { get; } = products;

        public void InitiatePurchase(Product product) => module.Purchase(product);

        /// <summary>
        /// Goes by the transaction id alone, so the app has to pass the Product it got in
        /// ProcessPurchase.
        /// </summary>
        public void ConfirmPendingPurchase(Product product) => module.Consume(product.transactionID);

        public void RestoreTransactions(Action<bool> callback) => module.Restore(callback);
    }
}
