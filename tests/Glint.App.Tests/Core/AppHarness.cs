using Glint.Engine;
using Glint.Engine.Hosting;

namespace Glint.App.Tests.Core;

/// <summary>Tests that touch process-wide state (the scene root, stored settings, the data folder, the clock).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppHostCollection
{
    public const string Name = "AppHost";
}

/// <summary>The wall clock of the app moved by the headless host's virtual clock, in a chosen time zone.</summary>
public sealed class VirtualTime(VirtualClock clock, DateTimeOffset origin, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Origin { get; set; } = origin;
    public override DateTimeOffset GetUtcNow() => Origin + TimeSpan.FromSeconds(clock.Now);
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>A tip widget as the widgets will provide it: records its text.</summary>
public sealed class RecordingTips : Behaviour, ITipsContent
{
    public string Text = "";
    public void SetContent(string text) => Text = text;
}

/// <summary>Records every tag of the centres it is attached to, with the frame time it came at.</summary>
public sealed class Recorder : ObserverInterface
{
    public readonly List<(string tag, object? data, double time, int thread)> Seen = new();
    public void Notify(string tag, object? data) =>
        Seen.Add((tag, data, World.Current is null ? -1 : Time.timeAsDouble, Environment.CurrentManagedThreadId));
    public IEnumerable<object?> Data(string tag) => Seen.Where(s => s.tag == tag).Select(s => s.data);
    public int Count(string tag) => Seen.Count(s => s.tag == tag);
}

/// <summary>
/// The scene root on a headless host with virtual time, a UI/Canvas for tips, its own data folder and a
/// wall clock that follows virtual time.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public static readonly DateTimeOffset DefaultOrigin = new(2024, 9, 20, 15, 0, 0, TimeSpan.Zero);

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-app-test-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public AppScene Scene { get; }
    public Transform Canvas { get; }
    public VirtualTime Clock { get; }
    public Recorder Global { get; } = new();
    public Recorder Network { get; } = new();
    public List<string> Log { get; } = new();
    private readonly Action<LogLevel, string> _sink;

    public AppHarness(bool debug = true, TimeZoneInfo? zone = null)
    {
        Debug.WriteToConsole = false;
        _sink = (_, line) => { lock (Log) Log.Add(line); };
        Debug.AddSink(_sink);
        Host = new HeadlessHost("test", DataDir);
        AppModules.Install();
        Clock = new VirtualTime(Host.Clock, DefaultOrigin, zone ?? TimeZoneInfo.Utc);
        Utlis.TimeSource = Clock;
        NativeSystemTool.tempFlag = "";
        NativeSystemTool.Host = null;
        AppConfig.Construct(debug, AppChannel.Apple, "1.0.2");
        var ui = new GameObject("UI", typeof(RectTransform));
        Canvas = new GameObject("Canvas", ui.transform).transform;
        Scene = new GameObject("AppScene").AddComponent<AppScene>();
        Scene.GlobalCenter.Attach(Global);
        Scene.NetworkCenter.Attach(Network);
        Host.World.AddSystem(FramePhase.EndOfFrame, RecordTips);
        Host.Step();
    }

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
        Host.Dispose();
        Support.TestModules.Reset();
        Debug.RemoveSink(_sink);
        Utlis.TimeSource = TimeProvider.System;
        NativeSystemTool.tempFlag = "";
        NativeSystemTool.Host = null;
        foreach (var tag in SocketListener.RoutedTags) SocketListener.Unroute(tag);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
