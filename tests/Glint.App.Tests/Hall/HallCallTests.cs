using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Engine;
using Glint.Platform;
using Glint.App.Calls;

namespace Glint.App.Tests.Hall;

[Collection(AppHostCollection.Name)]
public sealed class HallCallTests(LiveServer live) : IClassFixture<LiveServer>
{
    private static int Requests(HallApp app, string path) =>
        app.Global.Data("OnReciveMessage").Cast<object[]>().Count(a => a[0] is string u && new Uri(u).AbsolutePath.EndsWith("/api/" + path, StringComparison.Ordinal));

    // Frames while waiting for the server: the hunting clock must not tick during a slow reply.
    private const float Still = 1e-5f;

    [Fact]
    public void Hunting_counts_seconds_polls_every_fifth_and_shows_the_match()
    {
        using var app = new HallApp(live);
        // An anchor who can take calls: no access dialog over the hall covers the hunting card.
        foreach (var aid in PermissionIds.All) app.Platform.Permissions.SetFromSettings(aid, true);
        var calls = LiveRoomManager.Instance;
        calls.Reset();
        var view = app.EnterHall("anchor@glint.demo");
        var centre = app.Scene.GlobalCenter;
        // Opened later, the socket would check the ringing call below behind a loading widget.
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));

        centre.Notify("BeginHunting");
        Assert.True(view.objHunting!.activeInHierarchy);
        Assert.Equal("0s", view.txtHuntingClock!.text);
        Assert.False(view.objInfo!.activeSelf);
        app.Host.RunFor(0.6f);
        Assert.Equal(0f, view.objHuntingBG!.transform.localPosition.y, 0.5f);
        app.Host.RunFor(0.5f);
        Assert.Equal("1s", view.txtHuntingClock.text);

        app.Host.RunFor(3.5f);
        Assert.Equal("4s", view.txtHuntingClock.text);
        // The clock stands still while the server gets real time: an early poll would be answered by now.
        Assert.False(app.Await(() => Requests(app, "user/match") > 0, realSeconds: 0.3f, frame: Still));
        Assert.Equal("4s", view.txtHuntingClock.text);
        app.Host.RunFor(0.5f);
        Assert.True(app.Await(() => Requests(app, "user/match") == 1, frame: Still));
        Assert.Equal("5s", view.txtHuntingClock.text);
        // A refused poll is ignored; a second "BeginHunting" while searching changes nothing.
        centre.Notify("BeginHunting");
        app.Host.RunFor(1f);
        Assert.Equal("6s", view.txtHuntingClock.text);

        calls.callInfo = new JsonDictionary("""{"call_id":5,"type":2,"other_people":{"id":9,"profile":{"nickname":"Mia","gender":2,"age":24,"head":""}}}""");
        centre.Notify("MatchByHunting");
        Assert.False(view.txtHuntingClock.gameObject.activeSelf);
        Assert.Equal("Mia", view.txtHuntingNickName!.text);
        Assert.Equal("24", view.txtAge!.text);
        Assert.True(view.objFemale!.activeSelf);
        Assert.False(view.objMale!.activeSelf);
        Assert.True(view.objHuntingWait!.activeSelf);
        Assert.Equal(NewHallView.GuestHeadSprite, view.imgHuntingHead!.sprite!.name);
        app.Host.RunFor(2f);
        Assert.Equal(6, view.model!.huntingClock);

        // While the call rings, hunting does not start again.
        centre.Notify("EndHunting");
        Assert.False(view.objHunting.activeInHierarchy);
        Assert.Equal(200f, view.objHuntingBG.transform.localPosition.y, 0.01f);
        centre.Notify("BeginHunting");
        Assert.False(view.objHunting.activeInHierarchy);

        // Back to idle, a new hunt starts from 0; cancelling ends it.
        calls.Clear();
        centre.Notify("BeginHunting");
        Assert.True(view.objHunting.activeInHierarchy);
        Assert.Equal("0s", view.txtHuntingClock.text);
        Assert.True(view.txtHuntingClock.gameObject.activeSelf);
        app.Host.RunFor(0.7f);
        Assert.DoesNotContain(NewHallController.AccessDialogPath, app.Pushes);
        app.Ui.Tap("BtnCancelHunting");
        Assert.False(view.objHunting.activeInHierarchy);
    }

    [Fact]
    public void After_the_push_socket_reopens_a_ringing_call_is_checked_with_the_server_and_ends_when_it_is_gone()
    {
        using var app = new HallApp(live);
        var calls = LiveRoomManager.Instance;
        calls.Reset();
        app.EnterHall("user@glint.demo");
        // The hall's own socket opens with no call ringing.
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));

        calls.callInfo = new JsonDictionary("""{"call_id":5,"type":1}""");
        app.Scene.GlobalCenter.Notify("WS_State", "Connecting");
        app.Host.RunFor(0.5f);
        Assert.Equal(0, Requests(app, "call"));

        app.Scene.GlobalCenter.Notify("WS_State", "Open");
        Assert.True(app.Await(() => Requests(app, "call") == 1));
        var url = app.Global.Data("OnReciveMessage").Cast<object[]>().Select(a => (string)a[0]).Last(u => new Uri(u).AbsolutePath.EndsWith("/api/call"));
        Assert.EndsWith("?call_id=5", url);
        // Call 5 was never placed, so the server reports it over and the hall ends it once.
        Assert.True(app.Await(() => app.Global.Count("Event_103") == 1));
        app.Host.RunFor(1f);
        Assert.Equal(1, app.Global.Count("Event_103"));
        Assert.Equal(LiveState.Idel, calls.GetState());
    }

    [Theory]
    [InlineData("-2,t1,glint.coins.first,r1", "Purchase_glint.coins.first_Fail_-2", false)]
    [InlineData("-1,t1,glint.coins.first,r1", "Purchase_glint.coins.first_Fail_-1", false)]
    [InlineData("-3,t1,glint.coins.first", "Purchase__Fail_-3", false)]
    [InlineData("2,t1,glint.coins.first,r1", null, true)]
    [InlineData("2,t1,glint.coins.first", null, true)]
    [InlineData("1,t1,glint.coins.first,r1", null, false)]
    [InlineData("x,t1,glint.coins.first,r1", null, false)]
    public void Store_results_are_tracked_when_they_fail_and_confirmed_when_purchased(string result, string? failure, bool confirmed)
    {
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        app.Tracked.Clear();

        app.Scene.GlobalCenter.Notify("RetPayFromNative", result);
        app.Host.RunFor(1f);
        if (confirmed) Assert.True(app.Await(() => Requests(app, "user/token") == 1));
        else Assert.Equal(0, Requests(app, "user/token"));
        Assert.Equal(failure is null ? Array.Empty<string>() : new[] { failure }, app.Tracked.Where(t => t.StartsWith("Purchase", StringComparison.Ordinal)));
        // No confirmation from this server: no success is announced, and the loading widget waits for its limit.
        Assert.Equal(0, app.Global.Count("RechargeSuccess"));
        Assert.Equal(confirmed, app.Ui.Find(LoadingView.Path[(LoadingView.Path.IndexOf('/') + 1)..]) is not null);
    }
}
