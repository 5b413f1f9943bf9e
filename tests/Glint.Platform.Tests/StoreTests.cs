/*
 * Runs the store module against a real server, from product lookup through the purchase sheet to
 * receipt, cancellation, restart and restore. InitializeAsync gives each test its own server, data
 * folder and logged-in session; StartAsync then builds a store on the "profile" folder and waits
 * until the listener has heard "initialised". SheetAsync starts a purchase and hands back the
 * sheet for the test to confirm or cancel. Store callbacks reach Listener, which queues them as
 * text lines in a channel, so a test has to read the events in the order they come.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using Glint.Server;

namespace Glint.Platform.Tests;

public sealed class StoreTests : IAsyncLifetime
{
    private readonly TempFolder _dir = new();
    private RunningServer _server = null!;
    private string _api = "";
    private string _token = "";

    public async Task InitializeAsync()
    {
        _server = await GlintServer.StartAsync(new GlintServerOptions
        {
            DataDir = _dir.Sub("server"), SeedHosts = 2, SeedUsers = 2, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        _api = _server.BaseUrl + "/api/";
        using var http = new HttpClient();
        // The random udid logs in as a new user; the session token comes from data.api_token in
        // the reply and is what SetAccount later receives.
        var login = await http.PostAsJsonAsync(_api + "login", new { udid = Guid.NewGuid().ToString(), profile = new { gender = 1 } });
        _token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("api_token").GetString()!;
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        // Pooled SQLite connections can keep the database files open after the server has stopped,
        // which would get in the way of deleting the folder, so they are released between the two
        // steps.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    /// <summary>Records what the store says; keeps purchases pending unless told to complete them.</summary>
    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// Unbounded, so TryWrite in a callback succeeds at once and lines that arrive before the
        /// test reads them are kept.
        /// </summary>
        public readonly Channel<string> Events = Channel.CreateUnbounded<string>();
        public IStoreController? Controller;
        public IStoreExtensions? Extensions;
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Pending;
        public readonly List<Product> Purchased = new();

        public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
        {
            Controller = controller;
            Extensions = extensions;
            Events.Writer.TryWrite("initialised");
        }

        public void OnInitializeFailed(InitializationFailureReason error) => Events.Writer.TryWrite("init failed " + error);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            // The product is stored before the line is queued, so a test that has read the
            // "purchased" line can rely on finding the product in Purchased.
            lock (Purchased) Purchased.Add(e.purchasedProduct);
            Events.Writer.TryWrite("purchased " + e.purchasedProduct.definition.id + " " + e.purchasedProduct.transactionID);
            return Answer;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) =>
            Events.Writer.TryWrite("failed " + product.definition.id + " " + reason);

        /// <summary>
        /// Takes the oldest unread line. If none comes within 10 seconds the read is cancelled and
        /// throws, so a missing callback fails the test instead of hanging it.
        /// </summary>
        public async Task<string> NextAsync()
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await Events.Reader.ReadAsync(cts.Token);
        }
    }

    private static StoreConfigurationBuilder Config(params string[] codes)
    {
        var b = StoreConfigurationBuilder.Instance();
        // Each product's id in the store is the same as its own id, so "glint.coins.60" maps to
        // itself under StoreModule.StoreName.
        foreach (var c in codes) b.AddProduct(c, ProductType.Consumable, new Dictionary<string, string> { [c] = StoreModule.StoreName });
        return b;
    }

    /// <summary>
    /// A second call in one test acts as a restart: Sub returns the same "profile" folder, so the
    /// new store finds what the earlier one kept there. "not.sold" is registered here although the
    /// server does not offer it.
    /// </summary>
    private async Task<(StoreModule Store, Listener Listener)> StartAsync()
    {
        var store = new StoreModule(_dir.Sub("profile"));
        store.SetAccount(_api, _token);
        var listener = new Listener();
        store.Initialize(listener, Config("glint.coins.650", "glint.coins.60", "not.sold"));
        Assert.Equal("initialised", await listener.NextAsync());
        return (store, listener);
    }

    private static async Task<PurchaseSheetRequest> SheetAsync(StoreModule store, Listener listener, string code)
    {
        var sheet = new TaskCompletionSource<PurchaseSheetRequest>();
        // Subscribed before the purchase starts so the request cannot be missed. The handler stays
        // attached, so a second purchase on the same store calls the first handler again;
        // TrySetResult ignores that, where SetResult would throw.
        store.SheetRequested += r => sheet.TrySetResult(r);
        listener.Controller!.InitiatePurchase(listener.Controller.products.WithID(code)!);
        return await sheet.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Products_come_from_the_store_service_and_a_confirmed_sheet_yields_a_signed_receipt()
    {
        var (store, listener) = await StartAsync();
        var products = listener.Controller!.products;
        Assert.True(products.WithID("glint.coins.650")!.availableToPurchase);
        Assert.Equal("9.99", products.WithID("glint.coins.650")!.metadata.localizedPriceString);
        Assert.False(products.WithID("not.sold")!.availableToPurchase);
        // An id that was not registered gives null, whereas a registered one that is not on sale
        // gives a product with availableToPurchase false.
        Assert.Null(products.WithID("never.registered"));

        var sheet = await SheetAsync(store, listener, "glint.coins.650");
        Assert.Equal("glint.coins.650", sheet.Product.definition.id);
        sheet.Confirm();
        Assert.StartsWith("purchased glint.coins.650 GLT.", await listener.NextAsync());
        var bought = Assert.Single(listener.Purchased);
        Assert.True(bought.hasReceipt);
        // The receipt is JSON nested in strings: Payload is a string of JSON, and its "json" field
        // is a string of JSON again, which holds purchaseToken. Hence three parses.
        var payload = JsonDocument.Parse(JsonDocument.Parse(bought.receipt!).RootElement.GetProperty("Payload").GetString()!).RootElement;
        var token = JsonDocument.Parse(payload.GetProperty("json").GetString()!).RootElement.GetProperty("purchaseToken").GetString()!;
        Assert.DoesNotContain(',', token + bought.transactionID);

        // Cancelling the next sheet is a failure of that product, and nothing is kept.
        (await SheetAsync(store, listener, "glint.coins.60")).Cancel();
        Assert.Equal("failed glint.coins.60 UserCancelled", await listener.NextAsync());
        // The one entry left is the 650 purchase, which stays because the listener answered
        // Pending.
        Assert.Single(store.Pending);
    }

    [Fact]
    public async Task A_pending_purchase_survives_a_restart_and_goes_once_confirmed()
    {
        var (store, listener) = await StartAsync();
        (await SheetAsync(store, listener, "glint.coins.60")).Confirm();
        var first = await listener.NextAsync();
        Assert.StartsWith("purchased glint.coins.60", first);
        Assert.Single(store.Pending);

        // The next start hands it over again, with the same transaction id.
        var (again, listener2) = await StartAsync();
        Assert.Equal(first, await listener2.NextAsync());
        listener2.Controller!.ConfirmPendingPurchase(listener2.Purchased[0]);
        Assert.Empty(again.Pending);

        var (third, listener3) = await StartAsync();
        Assert.Empty(third.Pending);
        // TryRead does not wait; it shows that no line was queued behind "initialised", so the
        // confirmed purchase was not handed over again.
        Assert.False(listener3.Events.Reader.TryRead(out _));

        // A restore asks the store: the purchase is paid and uncredited there, so it comes back.
        var restored = new TaskCompletionSource<bool>();
        // The purchase and the completion callback are awaited separately, so the test does not
        // depend on which of them comes first.
        listener3.Extensions!.RestoreTransactions(ok => restored.SetResult(ok));
        Assert.StartsWith("purchased glint.coins.60", await listener3.NextAsync());
        Assert.True(await restored.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Without_an_account_the_store_cannot_initialise()
    {
        var store = new StoreModule(_dir.Sub("nobody"));
        var listener = new Listener();
        store.Initialize(listener, Config("glint.coins.60"));
        Assert.Equal("init failed PurchasingUnavailable", await listener.NextAsync());
        // Now there is an account, but the token is no session of this server. The reason is the
        // same as with no account, and the same store accepts a second Initialize after a failure.
        store.SetAccount(_api, "not-a-session");
        store.Initialize(listener, Config("glint.coins.60"));
        Assert.Equal("init failed PurchasingUnavailable", await listener.NextAsync());
    }
}
