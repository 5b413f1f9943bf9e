/*
 * Drives the ringing screen and the missed call list in a signed-in app that talks to a live
 * server. The first test raises an incoming call push by hand and lets virtual time run the
 * countdown down to its hang-up. The second writes ended calls directly into the server's database
 * through StoredCalls, then lets the app fetch them over its normal requests. Both tests share one
 * server through the class fixture, so rows stored for the user stay there for the whole class.
 */
using Glint.App.Calls;
using Glint.App.Tests.Net;
using Glint.Server.Calls;
using Glint.Server.Data;

namespace Glint.App.Tests.Calls;

/// <summary>The ringing and call record screens against the real server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class CallScreenTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Counts the recorded messages whose first element is a URL ending in the given API path.
    /// Comparing only the path keeps a query string from hiding a match.
    /// </summary>
    private static int Requests(StartedApp app, string path) =>
        app.Global.Data("OnReciveMessage").Cast<object[]>().Count(a => a[0] is string u && new Uri(u).AbsolutePath.EndsWith("/api/" + path, StringComparison.Ordinal));

    [Fact]
    public void The_ringing_countdown_reads_39_first_and_hangs_up_once_at_0()
    {
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        Assert.True(app.Await(() => app.Global.Data("WS_State").Contains("Open")));
        var session = LiveRoomManager.Instance;
        app.Scene.GlobalCenter.Notify("Event_101", new JsonDictionary(
            """{"call_id":424242,"type":1,"direction":1,"other_people":{"id":9,"nickname":"Mia","head":"","profile":{"nickname":"Mia","age":"24"}}}"""));
        // A few frames are enough to show the screen, and the label must already read 39 by then.
        // 20 seconds later it reads 19, with no hang-up sent yet.
        app.Host.RunFor(0.1f);
        var ring = app.Ui.Get("InviteGameView").GetComponent<InviteGameController>()!;
        Assert.Equal("39", ring.view!.txtDjs!.text);
        Assert.Equal("Mia", ring.view.txtNickName!.text);
        Assert.True(ring.view.objReceiver!.activeSelf);
        Assert.False(ring.view.objCaller!.activeSelf);
        app.Host.RunFor(20f);
        Assert.Equal("19", ring.view.txtDjs.text);
        Assert.Equal(0, Requests(app, "call/hangup"));

        // This brings the total to 40.1 seconds, past the end of the countdown. The exact count of
        // 1 below catches a hang-up that is repeated on later frames.
        app.Host.RunFor(20f);
        Assert.True(app.Await(() => app.Ui.Find("InviteGameView") is null));
        Assert.Equal(1, Requests(app, "call/hangup"));
        Assert.Equal(LiveState.Idel, session.GetState());
    }

    [Fact]
    public void Missed_calls_list_newest_first_and_opening_them_clears_the_red_point()
    {
        using var app = new HallApp(live);
        app.EnterHall("user@glint.demo");
        var me = long.Parse(Glint.App.Session.UserDataCache.Instance.userData!.id);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var calls = new StoredCalls(live, me);
        void Add(long createdAt, int reason, bool answered) => calls.Add(createdAt, reason, answered);
        Add(now - 300, 13, false);
        Add(now - 200, 21, true);
        Add(now - 100, 11, false);

        // A stored time of 0 makes any call on the server count as new. Without it, a value left
        // in the preferences could hide the red point.
        UserPrefs.SetLong(UserPrefsItem.NewCallTime, 0);
        var cache = Glint.App.Session.UserDataCache.Instance;
        cache.RefreshNewCallTime();
        Assert.True(app.Await(() => cache.newCallTime == now - 100));
        Assert.True(UserPrefs.GetLong(UserPrefsItem.NewCallTime) < cache.newCallTime); // the red point shows

        ViewStackManager.Instance.PushView(MissedCallController.Path);
        var list = app.Ui.Get("MissedCallView").GetComponent<MissedCallController>()!;
        // Three calls are stored but only two are expected, because the first list leaves out the
        // answered one with reason 21.
        Assert.True(app.Await(() => list.model!.options.Count == 2));
        Assert.Equal([now - 100, now - 300], list.model!.options.Select(o => o.GetLong("started_at")));
        Assert.True(UserPrefs.GetLong(UserPrefsItem.NewCallTime) >= cache.newCallTime); // and is gone

        list.OnChangeCallType(1);
        Assert.True(app.Await(() => list.model.options.Count == 3));
        // With all three listed the reasons run 11, 21, 13 from newest to oldest, so skipping the
        // first leaves 21 and 13.
        Assert.Equal([21, 13], list.model.options.Skip(1).Select(o => o.GetInt("end_reason")));
        var rows = app.Ui.Get("MissedCallView").GetComponentsInChildren<MissedCallOption>();
        Assert.True(rows.Single(r => r.data!.GetInt("end_reason") == 21).objReceived!.activeSelf);
        Assert.True(rows.Single(r => r.data!.GetInt("end_reason") == 13).objNotReceived!.activeSelf);
    }
}

/// <summary>Writes finished calls straight into the server's store, as if they had rung earlier.</summary>
internal sealed class StoredCalls(LiveServer live, long callee)
{
    private readonly GlintDb _db = (GlintDb)live.Server.Services.GetService(typeof(GlintDb))!;

    /// <summary>
    /// Blocks until the row is stored. Task.Run moves the work to the pool, so its continuations do
    /// not need the calling thread that is waiting here.
    /// </summary>
    public void Add(long createdAt, int reason, bool answered) => Task.Run(() => AddAsync(createdAt, reason, answered)).GetAwaiter().GetResult();

    private async Task AddAsync(long createdAt, int reason, bool answered)
    {
        await using var s = await _db.BeginWriteAsync();
        // The caller is the user with the lowest id among those with role 2, so the server's data
        // must hold at least one.
        var host = await s.ScalarLongAsync("SELECT id FROM users WHERE role = 2 ORDER BY id LIMIT 1");
        var row = new CallRow { CallerId = host, CalleeId = callee, Type = 1, Status = CallStatus.Ended, CreatedAt = createdAt };
        row.Id = await CallRepository.InsertAsync(s, row);
        // The row is inserted first to obtain its id, and the outcome is saved in a second step.
        // An unanswered call keeps 0 as its answer time, while an answered one gets a time 5
        // seconds after its creation.
        row.EndReason = reason;
        row.AnsweredAt = answered ? createdAt + 5 : 0;
        await CallRepository.SaveAsync(s, row);
        await s.CommitAsync();
    }
}
