using Glint.App.Tests.Core;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Engine.Hosting;
using Glint.Engine.InputSystem;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.Server;

namespace Glint.App.Tests.Support;

/// <summary>
/// The app started against the seeded backend, signed in with a demo account through the real login request,
/// with the main hall pushed as the welcome screen pushes it. The hall loads the discover page into its content
/// panel by its resource path: at once for users, from the discover tab for anchors, on "GotoDiscover" for gamers.
/// </summary>
public sealed class DiscoverApp : StartedApp
{
    public const string Password = "glint123";

    public GameObject Screen => Ui.Get("User_DiscoverView");
    public UserDiscoverController Controller => Screen.GetComponent<UserDiscoverController>()!;
    public UserDiscoverView View => Screen.GetComponent<UserDiscoverView>()!;
    public InfiniteListScrollRect List => Controller.scrollRect!;

    // The app's own templates first, so the stand-in below only covers a screen that is not built yet.
    static DiscoverApp() => StandIns(AppScene.WelcomePath);

    // A device that already allowed the camera, the microphone and notifications: no permission prompt covers the page.
    public DiscoverApp(SeededServer server, string email, Action? beforeHall = null)
        : base("discover", server.Server.BaseUrl, AppHarness.DefaultOrigin, TimeZoneInfo.Utc, "camera,microphone,notifications")
    {
        Assert.Equal((false, 0), SignIn(email, Password));
        beforeHall?.Invoke();
        PushHall();
        switch (Cache.userData!.role)
        {
            case 1: break;
            case 2: Ui.Tap("btnHomeAnchor"); break;
            default: Scene.GlobalCenter.Notify("GotoDiscover"); break;
        }
        // The page is up, uncovered, and the session's four lists (sent after the black list) have all been announced.
        Assert.True(Await(() => Ui.Find("User_DiscoverView") is not null && Ui.Find("LoadingView") is null && Global.Count("RefreshApplyState") > 0
                                        && Global.Count("ReciveDiscoverList") >= UserDataCache.DiscoverTags.Count), "the page or its lists did not load");
        Host.Step();
    }

    /// <summary>Replies to list requests announced since <paramref name="since"/>: (url, error, code).</summary>
    public List<string> ListReplies(int since = 0) =>
        Global.Seen.Skip(since).Where(s => s.tag == "OnReciveMessage").Select(s => (string)((object[])s.data!)[0])
            .Where(u => u.Contains("/anchor/list", StringComparison.Ordinal) || u.Contains("/user/list", StringComparison.Ordinal)).ToList();

    public int Mark => Global.Seen.Count;

    /// <summary>Runs frames for a while, with real time for replies that would come.</summary>
    public void Idle(float seconds) => Host.Idle(seconds);

    /// <summary>The cards bound to a person right now.</summary>
    public List<UserInfoCard> BoundCards()
    {
        var content = View.Content!;
        var cards = new List<UserInfoCard>();
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).gameObject is { activeSelf: true } go && go.GetComponent<UserInfoCard>() is { data: not null } card)
                cards.Add(card);
        return cards;
    }

    public bool TabShown(int page) => Ui.Find("Page" + page) is not null;

    public bool TabChosen(int page) => Ui.Find("Page" + page)?.transform.Find("objChoose")?.gameObject.activeSelf == true;

    /// <summary>The two values the list reports at the end of a drag.</summary>
    public float[] OverPull() => ScrollElastic.OverPull(List.content!, View.ScrollView!);

    private Rect ScrollRectOnScreen() =>
        AutomationScene.ScreenRect(View.ScrollView!.gameObject, AutomationScene.CanvasTop(Host.World)) ?? throw new InvalidOperationException("no list rect");

    /// <summary>Pulls the list down with a finger until it is pulled <paramref name="units"/> past its top (never more), then lets go.</summary>
    public float PullDown(float units, bool atLeast = false)
    {
        var r = ScrollRectOnScreen();
        var from = new Vector2(MathF.Round(r.center.x), MathF.Round(r.yMin + 40));
        return DragUntil(from, +1, () => OverPull()[0], units, atLeast);
    }

    /// <summary>Scrolls towards the end with a finger until the content's bottom is <paramref name="fromEnd"/> (negative) short of the end, then lets go.</summary>
    public float ScrollNearEnd(float fromEnd, bool atLeast = false)
    {
        var r = ScrollRectOnScreen();
        var from = new Vector2(MathF.Round(r.center.x), MathF.Round(r.yMax - 40));
        return DragUntil(from, -1, () => OverPull()[1], fromEnd, atLeast);
    }

    /// <summary>A long fling upwards: past the end whatever the list's length.</summary>
    public void FlingToEnd()
    {
        var r = ScrollRectOnScreen();
        var from = new Vector2(MathF.Round(r.center.x), MathF.Round(r.yMax - 40));
        Press(from);
        for (int i = 1; i <= 20; i++)
        {
            Input.FeedPointer(new Vector2(from.x, from.y - 200 * i), true);
            Host.Step();
        }
        Input.FeedPointer(new Vector2(from.x, from.y - 4000), false);
        Host.Step();
        Host.Step();
    }

    private void Press(Vector2 at)
    {
        Input.FeedPointer(at, false);
        Host.Step();
        Input.FeedPointer(at, true);
        Host.Step();
    }

    /// <summary>
    /// Holds a finger on the list and moves it along y (direction +1 down, −1 up) until <paramref name="measure"/>
    /// reaches <paramref name="target"/>: the last value not above it, or with <paramref name="atLeast"/> the first
    /// not below it. The finger lifts there; returns the value measured at the lift.
    /// </summary>
    private float DragUntil(Vector2 from, int direction, Func<float> measure, float target, bool atLeast)
    {
        Press(from);
        // Past the drag threshold first, so the list follows the finger.
        for (int i = 1; i <= 4; i++)
        {
            Input.FeedPointer(new Vector2(from.x, from.y + direction * 8 * i), true);
            Host.Step();
        }
        float At(float d)
        {
            Input.FeedPointer(new Vector2(from.x, from.y + direction * d), true);
            Host.Step();
            return measure();
        }
        float lo = 32, hi = 32;
        while (At(hi) < target) hi *= 2;
        for (int i = 0; i < 60 && hi - lo > 1e-4f; i++)
        {
            float mid = (lo + hi) / 2;
            if (At(mid) < target) lo = mid;
            else hi = mid;
        }
        float d = atLeast ? hi : lo;
        if (!atLeast && At(hi) <= target) d = hi;
        float final = At(d);
        Input.FeedPointer(new Vector2(from.x, from.y + direction * d), false);
        Host.Step();
        Host.Step();
        return final;
    }
}
