using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Platform;

namespace Glint.App.Tests.Support;

/// <summary>
/// The whole app started on the headless host against a real server (splash, gate, welcome), with a wall clock
/// that follows virtual time; the areas' harnesses sign a user in through the real login request from here.
/// </summary>
public abstract class StartedApp : IDisposable
{
    /// <summary>A Friday 10:00 in the zone the tests run the app in.</summary>
    public static readonly DateTimeOffset Morning = new(2024, 9, 20, 10, 0, 0, TimeSpan.FromHours(2));
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public AppScene Scene { get; }
    public UiDriver Ui { get; }
    public VirtualTime Clock { get; }
    public Recorder Global { get; } = new();
    public List<string> Pushes { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Tracked { get; } = new();
    public PlatformServices Platform { get; }
    private readonly Action<LogLevel, string> _sink;
    private readonly bool _keepData;

    /// <summary>Leaves the data folder in place at disposal, for a restart on it.</summary>
    public bool KeepData { get; set; }
    private readonly Action<string, IReadOnlyDictionary<string, string>> _track;

    /// <summary>
    /// Loads the app's own templates, then registers a bare stand-in for each of <paramref name="paths"/> that
    /// no area has built yet.
    /// </summary>
    protected static void StandIns(params string[] paths)
    {
        AppModules.Install();
        foreach (var path in paths)
            if (!Templates.Has(path)) Templates.Register(path, root => root.rectTransform!.Stretch());
    }

    /// <param name="preGrant">Permissions the device has already allowed, so no prompt covers the screens.</param>
    /// <param name="dataDir">The data folder of an earlier run to start again on (a restart); kept when this app is disposed.</param>
    protected StartedApp(string name, string gate, DateTimeOffset origin, TimeZoneInfo zone, string? preGrant = null, string? dataDir = null)
    {
        _keepData = dataDir is not null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), $"glint-{name}-" + Guid.NewGuid().ToString("N"));
        AppModules.Install();
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        PermissionStore.ClearPreGrants();
        if (preGrant is not null) PermissionStore.PreGrant(preGrant);
        Debug.WriteToConsole = false;
        _sink = (level, line) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(line); };
        Debug.AddSink(_sink);
        _track = (eventName, _) => Tracked.Add(eventName);
        TrackManager.Instance.EventBuilt += _track;
        WelcomeClipCache.Seed(DataDir);
        Host = new HeadlessHost(name, DataDir);
        Clock = new VirtualTime(Host.Clock, origin, zone);
        Utlis.TimeSource = Clock;
        ViewStackManager.Instance.Pushing += Pushes.Add;
        AppScene.Options = new AppSettings { Gate = gate };
        Scene = AppScene.Build();
        Scene.GlobalCenter.Attach(Global);
        Ui = new UiDriver(Host);
        Host.RunFor(AppScene.SplashDelay);
        // A restart on a folder with a stored sign-in goes straight to the hall.
        Assert.True(Await(() => Pushes.Contains(AppScene.WelcomePath) || (_keepData && Pushes.Contains(AppScene.HallPath))),
            "start-up did not reach the welcome screen");
        Platform = PlatformServices.Current;
        DeviceBridgeHost.Install(Platform);
        GlobalInfoManager.Instance.UUID = Guid.NewGuid().ToString("N");
    }

    /// <summary>What is on screen, for failure messages: the view stack, a loading cover, missed taps, recent warnings.</summary>
    public string Describe()
    {
        Host.World.MakeCurrent();
        var views = string.Join(" > ", ViewStackManager.Instance.views.Select(v => v == null ? "(gone)" : v.name));
        string[] warnings;
        lock (Warnings) warnings = Warnings.TakeLast(5).ToArray();
        return $"views [{views}], loading {(Ui.Find("LoadingView") is not null ? "shown" : "none")}, " +
               $"missed taps [{string.Join("; ", Ui.Misses)}], warnings [{string.Join("; ", warnings)}]";
    }

    public HttpClient Http => Scene.Http!;
    public UserDataCache Cache => UserDataCache.Instance;

    /// <summary>
    /// Waits for the server (real time, up to <paramref name="realSeconds"/>) with frames of a millisecond each, so
    /// a slow machine does not make the session's timers run meanwhile. A smaller <paramref name="frame"/> all but
    /// stops virtual time, for waits that must not move a clock on screen however long the server takes.
    /// </summary>
    public bool Await(Func<bool> condition, float realSeconds = 20f, float frame = 0.001f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Host.World.MakeCurrent();
            if (condition()) return true;
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step(frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>The login request of the welcome screen (a guest when <paramref name="email"/> is null): (error, code).</summary>
    public (bool error, int code) SignIn(string? email, string password = "glint123")
    {
        (bool, int)? result = null;
        Action<bool, int> done = (e, c) => result = (e, c);
        if (email is null) AccountRequests.GuestEnter(done);
        else AccountRequests.EmailLogin(email, password, done);
        Assert.True(Await(() => result is not null), "no sign-in reply");
        return result!.Value;
    }

    /// <summary>The welcome screen's last step: the stack cleared and the hall pushed; waits until a bar is up.</summary>
    public NewHallView PushHall()
    {
        ViewStackManager.Instance.Clear();
        var view = ViewStackManager.Instance.PushView(AppScene.HallPath).GetComponent<NewHallView>()!;
        Assert.True(Await(() => view.curChooseId >= 0), "the hall did not build its tabs");
        return view;
    }

    public void Dispose()
    {
        TestModules.Reset();
        ViewStackManager.Instance.Pushing -= Pushes.Add;
        TrackManager.Instance.EventBuilt -= _track;
        Debug.RemoveSink(_sink);
        PermissionStore.ClearPreGrants();
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        Host.Dispose();
        NativeSystemTool.Host = null;
        Utlis.TimeSource = TimeProvider.System;
        AppScene.Options = new AppSettings();
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        if (!_keepData && !KeepData)
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
