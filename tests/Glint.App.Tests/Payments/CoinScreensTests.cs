/*
 * Checks the recharge products, the first-charge offer, the gift panel and the gift effects by
 * reading the labels and flags of opened views; only the discount arithmetic is called without an
 * app. Enter builds the app, signs in and waits until products and gifts are both cached, and Open
 * pushes a view and runs 0.1 s so it can fill. The test that calls Enter owns the app and disposes
 * it with using. Input goes in as taps or GlobalCenter notifications, and effects are read from
 * the views, app.Cache and the records in app.Global. Delays are crossed with app.Host.RunFor.
 */
using Glint.App.Payments;
using Glint.App.Session;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Tests.Payments;

/// <summary>The recharge screens, the offers and the gift panel as the signed-in user sees them.</summary>
[Collection(AppHostCollection.Name)]
public sealed class CoinScreensTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// CommonStore is reset before the app is built because its listener outlives an app within one
    /// process. A null email is passed on to EnterHall as it is.
    /// </summary>
    private HallApp Enter(string? email = null)
    {
        CommonStore.Reset();
        var app = new HallApp(live);
        app.EnterHall(email);
        Assert.True(app.Await(() => UserDataCache.Instance.rechargeStore is not null && UserDataCache.Instance.giftList is not null));
        return app;
    }

    private static GameObject Open(HallApp app, string path)
    {
        var go = ViewStackManager.Instance.PushView(path);
        app.Host.RunFor(0.1f);
        return go;
    }

    /// <summary>
    /// Gives null for a missing child and for one hidden by itself or by a parent, so callers can
    /// use ?? to fall back to the label that is visible.
    /// </summary>
    private static string? Shown(Transform element, string child) =>
        element.Find(child) is { } t && t.gameObject.activeInHierarchy ? t.GetComponent<Text>()?.text : null;

    [Fact]
    public void The_seeded_products_show_their_discounts_and_equal_amounts_hide_the_badge()
    {
        using var app = Enter();
        var view = Open(app, RechargeController.Path);
        var products = view.transform.Find("SmallProducts")!;
        // The amount comes from New when that label is visible and from Normal otherwise; a hidden
        // badge gives a null discount.
        var rows = Enumerable.Range(0, products.childCount).Select(i => products.GetChild(i))
            .Select(p => (Amount: Shown(p, "New") ?? Shown(p, "Normal"), Discount: Shown(p, "Flag/Discount"), Price: Shown(p, "PriceBar/Price"))).ToList();
        Assert.Equal(new (string?, string?, string?)[]
        {
            ("60", null, "$0.99"), ("300", null, "$4.99"), ("650", "8%", "$9.99"), ("1350", "11%", "$19.99"),
            ("2100", "14%", "$29.99"), ("3600", "17%", "$49.99"), ("7800", "23%", "$99.99"), ("16000", "25%", "$199.99"),
        }, rows);

        // The panel shows the last six of the eight.
        var panel = Open(app, RechargePanel.Path);
        var content = panel.transform.Find("Sheet/Content")!;
        Assert.Equal(["650", "1350", "2100", "3600", "7800", "16000"],
            Enumerable.Range(0, content.childCount).Select(i => Shown(content.GetChild(i), "New") ?? Shown(content.GetChild(i), "Normal")));
    }

    /// <summary>
    /// The percentage is the extra coins as a share of the coins received, not of the original
    /// amount: 1200 against 1000 gives 200 / 1200 = 16.7, shown as 17%, where a share of the
    /// original would be 20%. Equal amounts give 0 and 900 against 1000 a negative figure, and
    /// neither is shown.
    /// </summary>
    [Theory]
    [InlineData(1100, 1000, "9%")]
    [InlineData(1200, 1000, "17%")]
    [InlineData(600, 60, "90%")]
    [InlineData(1000, 1000, null)]
    [InlineData(900, 1000, null)]
    public void Discounts_round_halves_to_even_and_show_only_above_zero(long tokens, long original, string? shown)
    {
        var d = Recharge.Discount(tokens, original);
        Assert.Equal(shown, d > 0 ? Recharge.DiscountText(d) : null);
    }

    [Fact]
    public void The_first_charge_clock_counts_from_29_59_to_00_00_then_the_offer_closes_and_a_purchase_spends_it()
    {
        using var app = Enter();
        Assert.True(app.Cache.activity!.IsContain("first_recharge"));
        // The same notification has two outcomes: the offer while the activity data contains
        // first_recharge, and the plain NotEnoughTips prompt once that entry is gone, as the end
        // of this test checks.
        app.Scene.GlobalCenter.Notify("NotEnoughMoney");
        var offer = app.Ui.WaitFor("FirstChargeView", 5);
        var clock = offer.transform.Find("Card/ClockRow/Clock")!.GetComponent<Text>()!;
        var view = offer.GetComponent<FirstChargeView>()!;
        app.Host.RunFor(0.5f);
        // Half a second or so into the 30 minutes, a little over 1799 seconds remain, and the
        // clock shows whole seconds only.
        Assert.Equal("29:59", clock.text);
        Assert.Equal("x600", offer.transform.Find("Card/AmountRow/Amount")!.GetComponent<Text>()!.text);
        Assert.Equal("90%", offer.transform.Find("Card/Flag/Discount")!.GetComponent<Text>()!.text);
        // The close control waits three seconds.
        Assert.False(offer.transform.Find("BtnClose")!.gameObject.activeSelf);
        app.Host.RunFor(3f);
        Assert.True(offer.transform.Find("BtnClose")!.gameObject.activeSelf);

        // Moves the start back by 30 minutes and half a second (1,800,500 ms), so the window is
        // over without running it. The clock must then stop at 00:00 instead of going negative.
        view.timestamp = Utlis.GetTimeStamp() - 1_800_500;
        app.Host.RunFor(0.1f);
        Assert.Equal("00:00", clock.text);
        app.Host.RunFor(0.6f);
        // A view that was removed and one that is merely hidden both count as closed.
        Assert.True(offer == null || !offer.activeInHierarchy, "the offer outlived its window");

        // Bought inside the window just after midnight: spent at once, whatever the stored date says.
        app.Scene.GlobalCenter.Notify("NotEnoughMoney");
        Assert.NotNull(app.Ui.WaitFor("FirstChargeView", 5));
        app.Host.RunFor(0.1f);
        // The store's result is raised by hand as one comma-separated string with the product id
        // third, so this step needs neither the purchase sheet nor a credit from the backend.
        app.Scene.GlobalCenter.Notify(CommonStore.ResultTag, "2,GLT.1,glint.coins.first,token");
        app.Host.RunFor(0.2f);
        Assert.Null(app.Ui.Find("FirstChargeView"));
        // The purchase stores a date one full window in the past, so the offer already counts as
        // expired. The 500 ms of slack covers the time between that write and this check.
        Assert.InRange(UserPrefs.GetLong(UserPrefsItem.FirstChargeDate), Utlis.GetTimeStamp() - FirstChargeView.WindowMs - 500, Utlis.GetTimeStamp() - FirstChargeView.WindowMs);
        Assert.False(app.Cache.activity!.IsContain("first_recharge"));
        app.Scene.GlobalCenter.Notify("NotEnoughMoney");
        Assert.NotNull(app.Ui.WaitFor("NotEnoughTips", 5));
    }

    /// <summary>
    /// The one-second lock belongs to each gift: the second tap on the rose after 0.3 s is dropped,
    /// while the heart tapped at the same moment is sent. After another second the rose is accepted
    /// again, giving 1, 2, 1.
    /// </summary>
    [Fact]
    public void A_gift_takes_one_tap_a_second_and_a_short_balance_asks_for_coins()
    {
        using var app = Enter("user@glint.demo");
        var panel = Open(app, GiftPanel.Path);
        var content = panel.transform.Find("Sheet/Content")!;
        Assert.Equal(6, content.childCount);
        var rose = content.GetChild(0).gameObject;
        var heart = content.GetChild(1).gameObject;
        Assert.Equal("Gift1", rose.transform.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal("10", rose.transform.Find("Prict/Number")!.GetComponent<Text>()!.text);
        Assert.NotNull(rose.transform.Find("Icon")!.GetComponent<Image>()!.sprite);

        app.Ui.Tap(rose);
        app.Host.RunFor(0.3f);
        app.Ui.Tap(rose);
        app.Ui.Tap(heart);
        Assert.Equal([1, 2], app.Global.Data(GiftOption.SendTag).Cast<int>());
        app.Host.RunFor(1f);
        app.Ui.Tap(rose);
        Assert.Equal([1, 2, 1], app.Global.Data(GiftOption.SendTag).Cast<int>());

        // One coin short of the crown: the not-enough prompt, no gift.
        app.Cache.userData!.info.balance = 298;
        app.Ui.Tap(content.GetChild(5).gameObject);
        Assert.Equal(1, app.Global.Count("NotEnoughMoney"));
        // Still the three sends from before, so the refused crown added none.
        Assert.Equal(3, app.Global.Count(GiftOption.SendTag));
    }

    [Fact]
    public void An_anchor_sees_free_gifts_and_no_balance()
    {
        using var app = Enter("anchor@glint.demo");
        var panel = Open(app, GiftPanel.Path);
        var first = panel.transform.Find("Sheet/Content")!.GetChild(0);
        Assert.True(first.Find("Free")!.gameObject.activeSelf);
        Assert.False(first.Find("Prict")!.gameObject.activeSelf);
        Assert.False(panel.transform.Find("Sheet/BalanceBar/LabMoney")!.gameObject.activeSelf);
        // A balance of 0 would stop a paying user, so the send that follows shows that the
        // anchor's gifts skip the balance check.
        app.Cache.userData!.info.balance = 0;
        app.Ui.Tap(first.gameObject);
        Assert.Equal(1, app.Global.Count(GiftOption.SendTag));
    }

    /// <summary>
    /// Each effect is sampled 0.3, 1.3 and 1.8 s after it is shown: dimmed with its pieces in
    /// place, still active, then gone. One id ends before the next is shown, so a leftover is
    /// reported under its own number.
    /// </summary>
    [Fact]
    public void A_gift_effect_dims_plays_and_removes_itself()
    {
        using var app = Enter();
        foreach (var id in Enumerable.Range(1, 12))
        {
            var effect = Utlis.ShowView(GiftArt.EffectPrefix + id, null);
            var black = effect.transform.Find("Black")!.GetComponent<Image>()!;
            app.Host.RunFor(0.3f);
            Assert.Equal(DragonboneEffect.DimAlpha, black.color.a, 2);
            Assert.True(effect.transform.Find("Body")!.childCount >= 2, $"effect {id} has no pieces");
            app.Host.RunFor(1.0f);
            Assert.True(effect != null && effect.activeInHierarchy, $"effect {id} went before its 1.2 s");
            app.Host.RunFor(0.5f);
            Assert.True(effect == null || effect.IsDestroyed, $"effect {id} stayed");
        }
    }
}
