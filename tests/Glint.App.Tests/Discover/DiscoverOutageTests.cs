using Glint.App.Tests.Core;

namespace Glint.App.Tests.Discover;

[Collection(AppHostCollection.Name)]
public sealed class DiscoverOutageTests(SeededServer server) : IClassFixture<SeededServer>
{
    [Fact]
    public void A_refresh_that_fails_lets_the_list_go_and_keeps_the_cards()
    {
        using var app = new DiscoverApp(server, "user@glint.demo");
        var shown = app.List.Datas.ToList();
        // The backend becomes unreachable: the same session's requests now fail to connect.
        var reachable = app.Scene.Http!;
        app.Scene.Http = new HttpClient($"http://127.0.0.1:{AppHarness.ClosedPort()}/api/");
        app.Scene.Http.BindToekn(reachable.apiToken);
        int mark = app.Mark;

        app.PullDown(121f, atLeast: true);
        Assert.True(app.Ui.Shows(UserDiscoverView.LoadingHint));
        Assert.True(app.Await(() => app.ListReplies(mark).Count > 0), "the request did not end");
        app.Host.Step();

        // The user can scroll and pull again; what was shown stays.
        Assert.True(app.Ui.Shows(UserDiscoverView.PullHint));
        Assert.True(app.List.enabled);
        Assert.False(app.Controller.reqLock);
        Assert.Equal(shown, app.List.Datas);

        app.Scene.Http = reachable;
        app.Host.RunFor(1f);
        int again = app.Mark;
        app.PullDown(121f, atLeast: true);
        Assert.True(app.Await(() => app.ListReplies(again).Count > 0), "the second pull sent nothing");
        Assert.True(app.Host.RunUntil(() => app.Ui.Shows(UserDiscoverView.PullHint), 5f));
        Assert.Equal(10, app.List.DataCount);
        Assert.DoesNotContain(app.List.Datas, shown.Contains);
    }
}
