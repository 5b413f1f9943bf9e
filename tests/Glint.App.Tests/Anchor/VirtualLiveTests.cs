/*
 * Plays one whole call to a seeded host, from placing it to the hang-up when the clip ends, with a
 * real server behind the app. The test shortens the clip, signs in, waits for the web socket,
 * places the call and then follows the room as it opens, plays and closes. It ends by checking
 * that one hang-up was sent and that the balance is unchanged. Its waits have limits well above
 * the expected times.
 */
using Glint.App.Calls;
using Glint.App.Tests.Net;
using Glint.App.Tests.Support;
using Glint.App.Calls.VirtualLive;
using Glint.Server.Data;
using Glint.Server.Hosts;

namespace Glint.App.Tests.Anchor;

/// <summary>A call to a seeded host, answered by its recorded clip, against the real server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class VirtualLiveTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Counts the recorded messages whose first element is a URL ending in the given API path. Only
    /// the path is compared, so a query string makes no difference.
    /// </summary>
    private static int Requests(StartedApp app, string path) =>
        app.Global.Data("OnReciveMessage").Cast<object[]>().Count(a => a[0] is string u && new Uri(u).AbsolutePath.EndsWith("/api/" + path, StringComparison.Ordinal));

    /// <summary>
    /// Picks the seeded host with the lowest id that is online and not busy, straight from the
    /// server's database. The async query runs on the thread pool and is waited for, so it cannot
    /// deadlock on a context of the test thread.
    /// </summary>
    private long SeededHost()
    {
        var db = (GlintDb)live.Server.Services.GetService(typeof(GlintDb))!;
        return Task.Run(async () =>
        {
            await using var s = await db.OpenReadAsync();
            return await s.ScalarLongAsync("SELECT id FROM users WHERE role = 2 AND is_seed = 1 AND is_online = 1 AND is_busy = 0 ORDER BY id LIMIT 1");
        }).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_seeded_host_answers_with_its_clip_which_hangs_up_once_at_its_end_with_no_minute_charged()
    {
        ((HostSettings)live.Server.Services.GetService(typeof(HostSettings))!).ClipSeconds = 3;
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        // The call is placed only once the socket reports Open.
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));
        var before = Glint.App.Session.UserDataCache.Instance.userData!.info.balance;
        var host = SeededHost();
        Assert.True(host > 0);
        (bool error, int code)? placed = null;
        // The callback fills placed when the reply arrives; until then it is null, which is what
        // the wait below tests.
        CallRequests.Place(CallRequests.PlaceBody(host.ToString(System.Globalization.CultureInfo.InvariantCulture), 1), (e, c, _) => placed = (e, c));
        Assert.True(app.Await(() => placed is not null));
        Assert.Equal((false, 0), placed!.Value);

        // The host lets it ring 3 to 8 s, then the room opens with the clip.
        Assert.True(app.Await(() => app.Ui.Find("VirtualLiveView") is not null, 20), "the virtual live room did not open");
        var room = app.Ui.Get("VirtualLiveView").GetComponent<VirtualLiveController>()!;
        Assert.Null(app.Ui.Find("InviteGameView"));
        Assert.Equal(LiveState.Living, LiveRoomManager.Instance.GetState());
        Assert.EndsWith(".mp4", room.VirtualVideo!.url);
        Assert.True(app.Await(() => room.view!.MainVideo!.gameObject.activeSelf, 20), "the clip never became ready");

        // The clip ends: exactly one hang-up, the room closes, the session is clear.
        Assert.True(app.Await(() => app.Ui.Find("VirtualLiveView") is null, 30), "the room did not close at the clip's end");
        // Runs on for a second after the room has closed, so that a second hang-up would be sent
        // in time to be counted.
        app.Host.RunFor(1f);
        Assert.Equal(1, Requests(app, "call/hangup"));
        Assert.Equal(LiveState.Idel, LiveRoomManager.Instance.GetState());
        // Reads the balance from the server, since the client's cached copy could miss a charge.
        var me = Raw.Get(live.ApiBase + "user", Glint.App.Session.UserDataCache.Instance.userData!.token).GetDictionary("data");
        Assert.Equal(before, me.GetInt("balance"));
    }
}
