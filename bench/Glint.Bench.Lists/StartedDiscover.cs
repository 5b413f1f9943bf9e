using Glint.App;
using Glint.Engine;
using Glint.Engine.Automation;
using Glint.Server.Http;
using Glint.Server.Seed;

namespace Glint.Bench.Lists;

/// <summary>
/// The app on a probe host against a running backend, brought to the discover page the way the app tests bring
/// it there: start-up to the welcome screen, the demo user's login request, the hall pushed as the welcome screen
/// pushes it (a user of role 1 gets the discover page at once).
/// </summary>
internal sealed class StartedDiscover(IProbeHost host, string gate) : ObserverInterface
{
    private readonly List<string> _pushes = new();
    private int _discoverAnnounced, _applyState, _allPages;
    private bool _lastPage;

    public UserDiscoverController Controller { get; private set; } = null!;
    public UserDiscoverView View => Controller.view!;
    public InfiniteListScrollRect List => Controller.scrollRect!;

    /// <summary>Pages of the "all" list received since <see cref="LoadAll"/> began.</summary>
    public int Pages => _allPages;

    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            case "RefreshApplyState": _applyState++; break;
            case "ReciveDiscoverList":
                _discoverAnnounced++;
                if (data is object[] { Length: >= 3 } a && a[0] is "all" && a[2] is bool last)
                {
                    _allPages++;
                    _lastPage = last;
                }
                break;
        }
    }

    /// <summary>Runs the app up to the discover page with its lists loaded; the reason when it did not get there.</summary>
    public string? Start()
    {
        host.World.MakeCurrent();
        ViewStackManager.Instance.Pushing += _pushes.Add;
        AppScene.Options = new AppSettings { Gate = gate };
        var scene = AppScene.Build();
        scene.GlobalCenter.Attach(this);
        if (!Await(() => _pushes.Contains(AppScene.WelcomePath), 60)) return "start-up did not reach the welcome screen";

        (bool error, int code)? signIn = null;
        AccountRequests.EmailLogin(Email, Seeder.DemoPassword, (e, c) => signIn = (e, c));
        if (!Await(() => signIn is not null, 30)) return "no sign-in reply";
        if (signIn != (false, 0)) return $"sign-in refused: {signIn}";

        ViewStackManager.Instance.Clear();
        var hall = ViewStackManager.Instance.PushView(AppScene.HallPath).GetComponent<NewHallView>()!;
        if (!Await(() => hall.curChooseId >= 0, 30)) return "the hall did not build its tabs";
        UserDiscoverController? controller = null;
        // Up, uncovered, and the session's four lists announced.
        if (!Await(() => (controller = Find<UserDiscoverController>("User_DiscoverView")) is not null && Find<Behaviour>("LoadingView") is null
                         && _applyState > 0 && _discoverAnnounced >= UserDataCache.DiscoverTags.Count, 60))
            return "the discover page or its lists did not load";
        Controller = controller!;
        if (Controller.Tag != "all") return $"the discover page opened on \"{Controller.Tag}\", not \"all\"";
        return null;
    }

    private const string Email = "user@glint.demo";

    /// <summary>
    /// Asks for the next page of "all" until the server says it was the last, one page at a time: the request the
    /// page makes when a drag ends near its end, answered into the cache and announced to the page.
    /// </summary>
    public string? LoadAll()
    {
        _allPages = 0;
        while (!_lastPage)
        {
            int before = _allPages;
            UserDataCache.Instance.ReqDiscoverList("all", false);
            if (!Await(() => _allPages > before, 30)) return $"page {before + 2} of the discover list did not come";
        }
        // Let the last covers of the first screen come in before measuring.
        Await(() => false, 2);
        return null;
    }

    private T? Find<T>(string name) where T : class
    {
        foreach (var path in AutomationScene.Find(host.World, new AutomationScene.Query(name, null, null)))
            if (AutomationScene.Resolve(host.World, path)?.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for up to <paramref name="realSeconds"/> of real time.
    /// Headless frames cover a millisecond each, so waiting for the server does not run the session's timers on.
    /// </summary>
    private bool Await(Func<bool> condition, float realSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            host.World.MakeCurrent();
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            host.Step(0.001f);
            Thread.Sleep(1);
        }
    }
}
