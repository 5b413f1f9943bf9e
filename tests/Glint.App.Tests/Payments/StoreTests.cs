using Glint.App.Payments;
using Glint.App.Session;
using Glint.App.PlatformUi;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.Platform;

namespace Glint.App.Tests.Payments;

/// <summary>Buying coins as a user does: the recharge screen, the store's sheet, the backend's credit, the rolling balance.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StoreTests(LiveServer live) : IClassFixture<LiveServer>
{
    private static bool StoreReady() => CommonStore.Instance.controller is not null && UserDataCache.Instance.rechargeStore is not null;

    /// <summary>The app of a test, with a store listener of its own (the listener outlives apps in one process).</summary>
    private HallApp Start()
    {
        CommonStore.Reset();
        return new HallApp(live);
    }

    private static GameObject SheetButton(HallApp app, string name) =>
        app.Ui.WaitFor("PurchaseSheet", 10).transform.Find("Sheet/" + name)!.gameObject;

    private static int Balance(HallApp app) => (int)app.Cache.userData!.info.balance;

    [Fact]
    public void Buying_through_the_sheet_rolls_the_balance_to_the_new_figure()
    {
        using var app = Start();
        app.EnterHall();
        Assert.True(app.Await(StoreReady), "the store did not initialise: " + app.Describe());
        var before = Balance(app);

        ViewStackManager.Instance.PushView(RechargeController.Path);
        var view = app.Ui.WaitFor("RechargeView");
        var money = view.transform.Find("Balance/Money")!.GetComponent<Text>()!;
        app.Host.RunFor(0.2f);
        Assert.Equal(before.ToString(), money.text);
        var pack = view.transform.Find("SmallProducts")!.GetChild(2).gameObject; // 650 coins
        app.Ui.Tap(pack);
        Assert.NotNull(app.Ui.WaitFor("LoadingView", 5));
        app.Ui.Tap(SheetButton(app, "BtnBuy"));

        Assert.True(app.Await(() => Balance(app) == before + 650), "the purchase was not credited: " + app.Describe());
        Assert.True(app.Await(() => app.Platform.Store.Pending.Count == 0), "the store kept the purchase after the credit");
        // The number rolls up over its ten seconds and stops at the new balance.
        app.Host.RunFor(5f);
        var halfway = int.Parse(money.text);
        Assert.InRange(halfway, before + 1, before + 649);
        app.Host.RunFor(6f);
        Assert.Equal((before + 650).ToString(), money.text);
        Assert.Null(app.Ui.Find("LoadingView"));
    }

    [Fact]
    public void Cancelling_the_sheet_credits_nothing_and_hides_the_loading()
    {
        using var app = Start();
        app.EnterHall();
        Assert.True(app.Await(StoreReady));
        var before = Balance(app);
        var results = new List<string>();
        CommonStore.Instance.Result += results.Add;

        CommonStore.Instance.Pay("", "glint.coins.300");
        app.Ui.Tap(SheetButton(app, "BtnCancel"));
        Assert.True(app.Await(() => results.Count == 1));
        Assert.Equal("-2,,glint.coins.300,", results[0]);
        app.Host.RunFor(1f);
        Assert.Null(app.Ui.Find("LoadingView"));
        Assert.Equal(before, Balance(app));

        // Before the store answers, and for a product it does not sell, nothing is raised at all.
        CommonStore.Instance.Pay("", "no.such.product");
        app.Host.RunFor(1f);
        Assert.Single(results);
        Assert.Null(app.Ui.Find("PurchaseSheet"));
    }

    /// <summary>A listener of an app that stopped before the backend answered: it keeps every purchase pending.</summary>
    private sealed class StoppedApp : IStoreListener
    {
        public IStoreController? Controller;
        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Controller = controller;
        public void OnInitializeFailed(InitializationFailureReason error) { }
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) => PurchaseProcessingResult.Pending;
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) { }
    }

    [Fact]
    public void A_purchase_whose_confirmation_failed_is_credited_on_the_next_start()
    {
        using var app = Start();
        var (error, code) = app.SignIn(null);
        Assert.False(error || code != 0);

        // The earlier run: paid in the sheet, then the app went before "user/token" answered.
        var store = app.Platform.Store;
        store.SetAccount(app.Http.host, app.Http.apiToken);
        var stopped = new StoppedApp();
        var config = StoreConfigurationBuilder.Instance().AddProduct("glint.coins.1350", ProductType.Consumable,
            new Dictionary<string, string> { ["glint.coins.1350"] = StoreModule.StoreName });
        store.Initialize(stopped, config);
        Assert.True(app.Await(() => stopped.Controller is not null));
        stopped.Controller!.InitiatePurchase(stopped.Controller.products.WithID("glint.coins.1350")!);
        Assert.True(app.Await(() => store.CurrentSheet is not null));
        store.CurrentSheet!.Confirm();
        Assert.True(app.Await(() => store.Pending.Count == 1));
        var before = (int)app.Cache.userData!.info.balance;

        // This start: the session loads the store, which hands the purchase over again; the backend credits it once.
        app.PushHall();
        Assert.True(app.Await(() => Balance(app) == before + 1350), "the kept purchase was not credited: " + app.Describe());
        Assert.True(app.Await(() => store.Pending.Count == 0));
        app.Host.RunFor(2f);
        Assert.Equal(before + 1350, Balance(app));
    }
}
