using System.Net;
using Glint.Engine;
using Glint.Engine.Hosting;

namespace Glint.App.Tests.Support;

/// <summary>
/// The app on the headless host with virtual time and its own data folder, in one of two ways:
/// <list type="bullet">
/// <item><c>new AppHarness()</c>: a bare scene root (the centres, the dispatcher, the deferred runs) under a
/// "UI"/"Canvas" for tips, with a wall clock that follows virtual time; nothing of the start-up runs.</item>
/// <item><c>new AppHarness(gate)</c> or <c>new AppHarness(settings)</c>: the scene as the program builds it, whose
/// start-up (configuration, splash, gate, first screen) runs; every screen pushed is noted.</item>
/// </list>
/// Either way the app's modules are installed, the centres are recorded and the process-wide state is put back
/// when it is disposed. Whole signed-in sessions build on this in <see cref="StartedApp"/>.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public static readonly DateTimeOffset DefaultOrigin = new(2024, 9, 20, 15, 0, 0, TimeSpan.Zero);

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-app-test-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public AppScene Scene { get; }
    public VirtualTime Clock { get; }
    public Recorder Global { get; } = new();
    public Recorder Network { get; } = new();
    public List<string> Log { get; } = new();
    /// <summary>The screens pushed, with the virtual time of each push.</summary>
    public readonly List<(string path, double at)> Pushes = new();
    /// <summary>The tracking events built, with their virtual time.</summary>
    public readonly List<(string name, double at)> Events = new();
    private readonly Action<LogLevel, string> _sink;
    private readonly Action<string, IReadOnlyDictionary<string, string>> _onEvent;
    private readonly bool _bare;
    private Transform? _canvas;

    /// <summary>
    /// A bare scene root: no start-up, a canvas for tips (the app's own scaled canvas with <paramref name="appCanvas"/>,
    /// for screens to be tapped), and a wall clock in <paramref name="zone"/> that follows virtual time.
    /// </summary>
    public AppHarness(bool debug = true, TimeZoneInfo? zone = null, bool appCanvas = false)
    {
        _bare = true;
        Debug.WriteToConsole = false;
        _sink = (_, line) => { lock (Log) Log.Add(line); };
        Debug.AddSink(_sink);
        AppModules.Install();
        Host = new HeadlessHost("test", DataDir);
        Clock = new VirtualTime(Host.Clock, DefaultOrigin, zone ?? TimeZoneInfo.Utc);
        Utlis.TimeSource = Clock;
        NativeSystemTool.tempFlag = "";
        NativeSystemTool.Host = null;
        AppConfig.Construct(debug, AppChannel.Apple, "1.0.2");
        if (appCanvas) AppCanvas.Build();
        else
        {
            var ui = new GameObject("UI", typeof(RectTransform));
            _canvas = new GameObject("Canvas", ui.transform).transform;
        }
        _onEvent = Track;
        TrackManager.Instance.EventBuilt += _onEvent;
        Scene = new GameObject("AppScene").AddComponent<AppScene>();
        Attach();
        Host.World.AddSystem(FramePhase.EndOfFrame, RecordTips);
        Host.Step();
    }

    public AppHarness(string? gate, Action? beforeStart = null) : this(new AppSettings { Gate = gate }, beforeStart) { }

    /// <summary>The app started with these settings, as the command line and the configuration would give them.</summary>
    public AppHarness(AppSettings settings, Action? beforeStart = null)
    {
        _sink = (_, line) => { lock (Log) Log.Add(line); };
        Debug.AddSink(_sink);
        AppModules.Install();
        WelcomeClipCache.Seed(DataDir);
        Host = new HeadlessHost("test", DataDir);
        Clock = new VirtualTime(Host.Clock, DefaultOrigin, TimeZoneInfo.Utc);
        foreach (var path in new[] { AppScene.HallPath, AppScene.WelcomePath })
            if (!Templates.Has(path)) Templates.Register(path, root => root.rectTransform!.Stretch());
        _onEvent = Track;
        TrackManager.Instance.EventBuilt += _onEvent;
        ViewStackManager.Instance.Pushing += p => Pushes.Add((p, Host.Clock.Now));
        beforeStart?.Invoke();
        AppScene.Options = settings;
        Scene = AppScene.Build();
        Attach();
    }

    private void Attach()
    {
        Scene.GlobalCenter.Attach(Global);
        Scene.NetworkCenter.Attach(Network);
    }

    private void Track(string name, IReadOnlyDictionary<string, string> _) => Events.Add((name, Host.Clock.Now));

    /// <summary>The "UI"/"Canvas" the app's widgets go under.</summary>
    public Transform Canvas => _canvas ??= Utlis.CanvasRoot() ?? throw new InvalidOperationException("the scene has no \"UI\"/\"Canvas\"");

    public double Now => Host.Clock.Now;

    private readonly List<(TipsView view, string text)> _tips = new();

    // Tips live 1.5 s; remember every one that was shown, with the text it showed.
    private void RecordTips()
    {
        for (int i = 0; i < Canvas.childCount; i++)
        {
            var tip = Canvas.GetChild(i).gameObject.GetComponent<TipsView>();
            if (tip is null || tip.IsDestroyed) continue;
            var text = tip.Label?.text ?? "";
            int k = _tips.FindIndex(t => ReferenceEquals(t.view, tip));
            if (k < 0) _tips.Add((tip, text));
            else _tips[k] = (tip, text);
        }
    }

    /// <summary>The texts of every tip widget shown so far, oldest first.</summary>
    public List<string> Tips() { RecordTips(); return _tips.Select(t => t.text).ToList(); }

    public bool LogHas(string part) { lock (Log) return Log.Any(l => l.Contains(part, StringComparison.Ordinal)); }

    public string AllLog() { lock (Log) return string.Join("\n", Log); }

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    /// <summary>Runs frames for a while, giving sockets real time to deliver what they would.</summary>
    public void Idle(float seconds) => Host.Idle(seconds);

    public void Dispose()
    {
        TrackManager.Instance.EventBuilt -= _onEvent;
        Host.Dispose();
        TestModules.Reset();
        Debug.RemoveSink(_sink);
        if (_bare)
        {
            Utlis.TimeSource = TimeProvider.System;
            NativeSystemTool.tempFlag = "";
            NativeSystemTool.Host = null;
            foreach (var tag in SocketListener.RoutedTags) SocketListener.Unroute(tag);
        }
        else
        {
            AppScene.Options = new AppSettings();
            AppConfig.ResetSettings();
        }
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
