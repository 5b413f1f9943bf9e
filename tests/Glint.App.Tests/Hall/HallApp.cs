using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Platform;

namespace Glint.App.Tests.Hall;

/// <summary>
/// The whole app started on the headless host against the real server (splash, gate, welcome), with a wall
/// clock that follows virtual time; a user signs in through the real login request and the hall is pushed,
/// as the welcome screen does.
/// </summary>
public sealed class HallApp : IDisposable
{
    /// <summary>A Friday 10:00 in the zone the tests run the app in.</summary>
    public static readonly DateTimeOffset Morning = new(2024, 9, 20, 10, 0, 0, TimeSpan.FromHours(2));
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "glint-hall-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public AppScene Scene { get; }
    public UiDriver Ui { get; }
    public VirtualTime Clock { get; }
    public Recorder Global { get; } = new();
    public List<string> Pushes { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Tracked { get; } = new();
    public PlatformServices Platform { get; private set; } = null!;
    private readonly Action<LogLevel, string> _sink;
    private readonly Action<string, IReadOnlyDictionary<string, string>> _track;

    static HallApp()
    {
        // The app's own templates first, so a placeholder below only stands in for a screen not built yet.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(AppScene).Module.ModuleHandle);
        if (!Templates.Has(AppScene.WelcomePath)) Templates.Register(AppScene.WelcomePath, root => root.rectTransform!.Stretch());
    }

    public HallApp(LiveServer live, DateTimeOffset? wallClock = null)
    {
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        PermissionStore.ClearPreGrants();
        Debug.WriteToConsole = false;
        _sink = (level, line) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(line); };
        Debug.AddSink(_sink);
        _track = (name, _) => Tracked.Add(name);
        TrackManager.Instance.EventBuilt += _track;
        Host = new HeadlessHost("hall", DataDir);
        Clock = new VirtualTime(Host.Clock, wallClock ?? Morning, Zone);
        Utlis.TimeSource = Clock;
        ViewStackManager.Instance.Pushing += Pushes.Add;
        AppScene.Options = new AppSettings { Gate = live.Server.BaseUrl };
        Scene = AppScene.Build();
        Scene.GlobalCenter.Attach(Global);
        Ui = new UiDriver(Host);
        Host.RunFor(AppScene.SplashDelay);
        Assert.True(Await(() => Pushes.Contains(AppScene.WelcomePath)), "start-up did not reach the welcome screen");
        Platform = PlatformServices.Current;
        DeviceBridgeHost.Install(Platform);
        GlobalInfoManager.Instance.UUID = Guid.NewGuid().ToString("N");
    }

    public HttpClient Http => Scene.Http!;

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
    public UserDataCache Cache => UserDataCache.Instance;

    /// <summary>Signs in (a guest when <paramref name="email"/> is null), then pushes the hall and waits for its tabs.</summary>
    public NewHallView EnterHall(string? email = null, string password = "glint123")
    {
        bool? ok = null;
        Action<bool, int> done = (error, code) => ok = !error && code == 0;
        if (email is null) AccountRequests.GuestEnter(done);
        else AccountRequests.EmailLogin(email, password, done);
        Assert.True(Await(() => ok is not null), "no sign-in reply");
        Assert.True(ok, "the sign-in was refused");
        return PushHall();
    }

    /// <summary>The welcome screen's last step: the stack cleared and the hall pushed; waits until a bar is up.</summary>
    public NewHallView PushHall()
    {
        ViewStackManager.Instance.Clear();
        var hall = ViewStackManager.Instance.PushView(AppScene.HallPath);
        var view = hall.GetComponent<NewHallView>()!;
        Assert.True(Await(() => view.curChooseId >= 0), "the hall did not build its tabs");
        return view;
    }

    public NewHallView Hall => Ui.Get("NewHallView").GetComponent<NewHallView>()!;

    public void Dispose()
    {
        HallLinks.Calls = null;
        HallLinks.Conversations = null;
        HallLinks.Messaging = null;
        HallLinks.BookLogout = null;
        TrackManager.Instance.EventBuilt -= _track;
        Debug.RemoveSink(_sink);
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        Host.Dispose();
        NativeSystemTool.Host = null;
        Utlis.TimeSource = TimeProvider.System;
        AppScene.Options = new AppSettings();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Stands in for a widget a later screen provides, when it is not built yet: records what the hall binds.</summary>
public sealed class RecordingOffer : Behaviour, IFirstChargeOffer
{
    public long timestamp { get; set; }
    public JsonDictionary? Record;
    public void Bind(JsonDictionary record) => Record = record;
}
