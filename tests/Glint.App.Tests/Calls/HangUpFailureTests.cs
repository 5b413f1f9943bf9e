/*
 * Shows an outgoing call's ringing screen, stops the server and then cancels, so that the hang-up
 * request has to fail. The screen and the session's Calling state must both survive.
 */
using Glint.App.Calls;
using Glint.App.Tests.Net;

namespace Glint.App.Tests.Calls;

/// <summary>A hang-up that never reached the server is not taken for one that did (the server would go on ringing).</summary>
[Collection(AppHostCollection.Name)]
public sealed class HangUpFailureTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Stops the server and blocks until it is down. The fixture's server is not started again, so
    /// another test in this class could not rely on it.
    /// </summary>
    private static void StopServer(LiveServer live) => Task.Run(() => live.Server.StopAsync()).GetAwaiter().GetResult();

    [Fact]
    public void A_hang_up_lost_in_transit_keeps_the_ringing_screen_for_another_try()
    {
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));
        app.Scene.GlobalCenter.Notify("Event_101", new JsonDictionary(
            """{"call_id":515151,"type":1,"direction":0,"other_people":{"id":9,"nickname":"Mia","head":""}}"""));
        app.Host.RunFor(0.1f);
        var ring = app.Ui.Get("InviteGameView").GetComponent<InviteGameController>()!;

        StopServer(live);
        ring.Cancel();
        // The loading view disappears once the request has ended. The extra half second then gives
        // a wrongly closed ringing screen time to vanish.
        Assert.True(app.Await(() => app.Ui.Find("LoadingView") is null, realSeconds: 15));
        app.Host.RunFor(0.5f);
        Assert.NotNull(app.Ui.Find("InviteGameView"));
        Assert.Equal(LiveState.Calling, LiveRoomManager.Instance.GetState());
        LiveRoomManager.Instance.Reset();
    }
}
