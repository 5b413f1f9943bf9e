using System.Net.Http.Headers;
using System.Text;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Engine.UI;
using Glint.Server;
using Newtonsoft.Json.Linq;

namespace Glint.App.Tests.Support;

/// <summary>
/// The whole app (splash, gate, first screen) on the headless host over a data folder that may outlive it,
/// so a second start sees what the first one stored.
/// </summary>
public sealed class WelcomeApp : IDisposable
{
    public readonly List<string> Pushes = new();
    public readonly List<string> Events = new();
    private readonly Action<string, IReadOnlyDictionary<string, string>> _onEvent;
    private readonly bool _ownsData;
    private readonly Action<GameObject>? _previousTips;

    static WelcomeApp()
    {
        // The modules register their screens once; before the host exists, so its world gets the platform sheets.
        AppModules.Install();
    }

    public WelcomeApp(string gate, string? dataDir = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? NewDataDir();
        WelcomeClipCache.Seed(DataDir);
        Host = new HeadlessHost("test", DataDir);
        // The hall is another screen's work: where it is not built yet, an empty screen stands at its path.
        if (!Templates.Has(AppScene.HallPath)) Templates.Register(AppScene.HallPath, root => root.rectTransform!.Stretch());
        // Tips are read off the screen here; other tests put a recording stand-in at the tip's path, given back afterwards.
        _previousTips = Templates.Get(Utlis.TipsViewPath) is { } tips ? BuilderOf(tips) : null;
        Templates.Register(Utlis.TipsViewPath, TipsViewLayout.Build);
        _onEvent = (name, _) => Events.Add(name);
        TrackManager.Instance.EventBuilt += _onEvent;
        ViewStackManager.Instance.Pushing += Pushes.Add;
        AppScene.Options = new AppSettings { Gate = gate };
        Scene = AppScene.Build();
        Ui = new UiDriver(Host);
    }

    private static Action<GameObject>? BuilderOf(Template t) =>
        typeof(Template).GetField("_build", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(t) as Action<GameObject>;

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "glint-welcome-" + Guid.NewGuid().ToString("N"));

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public AppScene Scene { get; }
    public UiDriver Ui { get; }

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    /// <summary>For work of child processes (ffmpeg), which takes real time whatever the virtual clock says.</summary>
    public bool RunUntilReal(Func<bool> condition, double realSeconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < realSeconds)
        {
            if (Host.RunUntil(condition, 0.5f)) return true;
            Thread.Sleep(5);
        }
        return Host.RunUntil(condition, 0f);
    }

    /// <summary>Past the splash to the welcome screen.</summary>
    public GameObject WaitForWelcome()
    {
        // Generous: the first start of a run pays for JIT, the embedded server and the welcome clip.
        var welcome = Ui.WaitFor("WelcomeView", 60f);
        Host.RunFor(0.2f);
        return welcome;
    }

    /// <summary>Pushes a panel by tapping, and waits until its opening movement is over.</summary>
    public void Open(string button, string panel)
    {
        Ui.Tap(button);
        Ui.WaitFor(panel);
        Host.RunFor(0.4f);
    }

    public bool ReachedHall(float seconds = 10f) => RunUntil(() =>
        ViewStackManager.Instance.views.Count == 1 && ViewStackManager.Instance.views[0].name == "NewHallView", seconds);

    public bool IsGrey(string button) =>
        Ui.Get(button).GetComponent<Button>()!.targetGraphic is Image { material: { } m } && m == AssetLoader.LoadMaterial("Grey");

    /// <summary>Waits for a tip and then for it to go, so the next tip is a new one.</summary>
    public bool TipShown(string text)
    {
        bool shown = Ui.WaitForText(text, 3f);
        Host.RunFor(TipsView.Lifetime + 0.2f);
        return shown;
    }

    /// <summary>What the main hall does first when it opens: load the profile (which remembers the user for the next start).</summary>
    public void HallLoadsProfile()
    {
        var hall = ViewStackManager.Instance.views.Single();
        if (hall.GetComponents<Behaviour>().Length == 0) UserDataCache.Instance.Login();
    }

    public void Dispose()
    {
        TrackManager.Instance.EventBuilt -= _onEvent;
        Host.Dispose();
        if (_previousTips is not null) Templates.Register(Utlis.TipsViewPath, _previousTips);
        AppScene.Options = new AppSettings();
        if (_ownsData) DeleteData(DataDir);
    }

    public static void DeleteData(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
