using System.Globalization;
using Glint.App.Tests.Core;
using Glint.App.Tests.Hall;
using Glint.Engine;

namespace Glint.App.Tests.Discover;

[Collection(AppHostCollection.Name)]
public sealed class DiscoverEntriesTests(SeededServer server) : IClassFixture<SeededServer>
{
    private const string User = "user@glint.demo", Lily = "lily@glint.demo", Anchor = "anchor@glint.demo";

    private static long Ms(string utc) => DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();

    /// <summary>Moves the app's wall clock to <paramref name="ms"/> and runs one frame without moving virtual time.</summary>
    private static void At(DiscoverApp app, long ms)
    {
        app.Clock.Origin = DateTimeOffset.FromUnixTimeMilliseconds(ms) - TimeSpan.FromSeconds(app.Host.Clock.Now);
        app.Host.Step(0f);
    }

    [Theory]
    // The clock starts at 15:00 UTC; the window counts by the minute fields of the same day.
    [InlineData(User, "2024-09-20T14:31:00Z", true)]
    [InlineData(User, "2024-09-20T14:30:59Z", false)]
    [InlineData(User, null, false)]
    [InlineData(Anchor, "2024-09-20T14:50:00Z", false)]
    public void The_first_charge_button_shows_only_during_the_offer_window(string email, string? start, bool shown)
    {
        using var app = new DiscoverApp(server, email, () => UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, start is null ? 0 : Ms(start)));
        Assert.Equal(email == User, app.Cache.activity?.IsContain("first_recharge") == true);
        Assert.Equal(shown, app.Ui.Find("BtnFirstCharge") is not null);
    }

    [Fact]
    public void The_first_charge_clock_counts_down_to_00_00_then_the_button_goes()
    {
        long start = Ms("2024-09-20T14:50:00Z");
        using var app = new DiscoverApp(server, User, () => UserPrefs.SetLong(UserPrefsItem.FirstChargeDate, start));
        foreach (var (elapsed, clock) in new (long, string?)[]
                 {
                     (600_500, "20:00"), (1_199_000, "10:01"), (1_799_000, "00:01"), (1_799_999, "00:01"),
                     (1_800_000, "00:00"), (1_800_500, "00:00"), (1_800_999, "00:00"), (1_801_000, null),
                 })
        {
            At(app, start + elapsed);
            if (clock is null) Assert.Null(app.Ui.Find("BtnFirstCharge"));
            else Assert.Equal(clock, app.View.Clock!.text);
            if (elapsed == 1_199_000)
            {
                // The offer opens bound to the promotion and the window's start.
                app.Ui.Tap("BtnFirstCharge");
                var offer = app.Ui.Get("FirstChargeView").GetComponent<FirstChargeView>()!;
                Assert.Equal(start, offer.timestamp);
                Assert.Equal(app.Cache.activity!.GetDictionary("first_recharge").GetString("code"), offer.data!.GetString("code"));
                ViewStackManager.Instance.PopView(offer.gameObject);
                app.Host.Step(0f);
            }
        }
    }

    [Theory]
    [InlineData(0L, 1_726_844_000L, true)]
    [InlineData(1_726_844_000L, 1_726_844_000L, false)]
    [InlineData(1_726_844_001L, 1_726_844_000L, false)]
    public void The_missed_call_point_shows_while_a_newer_missed_call_is_unseen(long seen, long newest, bool shown)
    {
        using var app = new DiscoverApp(server, User);
        Assert.Null(app.Ui.Find("RedPoint"));
        UserPrefs.SetLong(UserPrefsItem.NewCallTime, seen);
        // What the cache does when its call list names a newer missed call.
        app.Cache.newCallTime = newest;
        app.Scene.GlobalCenter.Notify("RefreshNewCallTime");
        Assert.Equal(shown, app.Ui.Find("RedPoint") is not null);
    }

    [Fact]
    public void A_balance_push_shows_at_once()
    {
        using var app = new DiscoverApp(server, User);
        Assert.Equal("440", app.Ui.TextOf("txtCoin"));
        // The server's coin push, as the socket delivers it.
        app.Scene.NetworkCenter.Notify("Event_200", new JsonDictionary("{\"balance\":1234,\"biz_code\":2}"));
        Assert.Equal("1234", app.Ui.TextOf("txtCoin"));
    }

    [Theory]
    [InlineData(User, "BtnShowMissedCall", "View/MissedCallView")]
    [InlineData(User, "BtnRecharge", "View/RechargeView")]
    [InlineData(Lily, "BtnJoin", "Widget/ApplyAnchorPanel")]
    [InlineData(User, "card", "View/User_DetailView")]
    [InlineData(Anchor, "BtnHi", "View/ChatRoomView")]
    public void Each_entry_opens_its_screen(string email, string control, string path)
    {
        using var app = new DiscoverApp(server, email);
        var card = app.BoundCards()[0];
        int before = app.Pushes.Count;
        var target = control switch
        {
            "card" => card.Nickname!.gameObject.transform.parent!.gameObject,
            "BtnHi" => card.BtnHi!,
            _ => app.Ui.Get(control),
        };
        app.Ui.Tap(target);
        Assert.True(app.Pushes.Count > before, "nothing was pushed; on the canvas: " + string.Join(", ", Utlis.CanvasRoot()!.Children.Select(c => c.name)));
        Assert.Equal(path, app.Pushes.Skip(before).First());
        if (control == "card")
            Assert.Equal(card.data!.GetInt("id"), app.Ui.Get("User_DetailView").GetComponent<UserDetailController>()!.userId);
    }

    [Fact]
    public void A_call_button_asks_the_hall_to_call_that_anchor()
    {
        using var app = new DiscoverApp(server, User);
        var card = app.BoundCards().First(c => c.BtnCall!.activeSelf);
        app.Ui.Tap(card.BtnCall!);
        var call = (object?[])app.Global.Data("CallOther").Single()!;
        var args = (IDictionary<string, object>)call[0]!;
        Assert.Equal(card.data!.GetInt("id").ToString(CultureInfo.InvariantCulture), args["callee_id"]);
        Assert.Equal(1, args["type"]);
        Assert.Null(call[1]);
        Assert.DoesNotContain("View/User_DetailView", app.Pushes);
    }
}
