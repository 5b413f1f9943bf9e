using Glint.Engine;
using Glint.App.Net;
using Glint.App.Session.Welcome;
using Glint.App.Social.Hall;
using Glint.App.Widgets;

namespace Glint.App.Core;

/// <summary>The session's part of start-up: loads the saved user and says whether a sign-in is stored.</summary>
public interface IStartupSession
{
    /// <summary>Runs once the network clients exist, before the first screen is chosen.</summary>
    void Init();

    /// <summary>True when a saved user with a session token was loaded.</summary>
    bool HasToken { get; }
}

public sealed partial class AppScene
{
    public const string SplashPath = "Widget/SplashView";
    public const string HallPath = "View/NewHallView";
    public const string WelcomePath = "View/WelcomeView";
    public const float SplashDelay = 4f;

    /// <summary>The session module's start-up part; without one the saved user is read by <see cref="SavedSession"/>.</summary>
    public static IStartupSession Session => AppModuleHost.Find<IStartupSession>() ?? FallbackSession;

    private static readonly SavedSession FallbackSession = new();

    /// <summary>The splash widget while it is up.</summary>
    public SplashView? Splash { get; private set; }

    /// <summary>
    /// Builds the scene the app runs in: "UI"/"Canvas" at the reference resolution, the registered screens and
    /// widgets, and the scene root with this component.
    /// </summary>
    public static AppScene Build()
    {
        ApplyGrants(AppOptions.Current.Grants);
        AppCanvas.Build();
        var root = new GameObject("AppScene");
        root.SetActive(false);
        var scene = root.AddComponent<AppScene>();
        scene.runStartup = true;
        root.SetActive(true);
        return scene;
    }

    /// <summary>
    /// The permissions of --grant, granted before the first frame so nothing asks for them. Services made earlier
    /// for this profile keep their store, which is granted directly.
    /// </summary>
    internal static void ApplyGrants(IReadOnlyList<string> grants)
    {
        if (grants.Count == 0) return;
        var ids = Glint.Platform.PermissionStore.PreGrant(string.Join(",", grants));
        var store = Glint.Platform.PlatformServices.Current.Permissions;
        foreach (var id in ids)
            if (!store.IsGranted(id)) store.SetFromSettings(id, true);
        Debug.Log($"permissions granted from the command line: {string.Join(", ", grants)}");
    }

    /// <summary>
    /// Whether this root runs the start-up sequence (configuration, splash, gate, first screen). <see cref="Build"/>
    /// sets it; a root added by hand (tools, tests of single parts) only hosts the centres and the deferred runs.
    /// </summary>
    public bool runStartup;

    protected override void Start()
    {
        if (!runStartup) return;
        if (Options.Debug is { } debug) isDebug = debug;
        if (Options.Channel is { } channel) AppChannel = channel;
        if (Options.Version is { } version) Version = version;
        AppConfig.Construct(isDebug, AppChannel, Version, Options);

        // In the modules' order: the book manager, the device information, push, RTC, the quiz table.
        AppModuleHost.Each(m => m.OnStartup());

        var canvas = Utlis.CanvasRoot() ?? throw new InvalidOperationException("the scene has no \"UI\"/\"Canvas\"");
        var splash = Utlis.ShowView(SplashPath, canvas);
        Splash = splash.GetComponent<SplashView>() ?? throw new InvalidOperationException($"{SplashPath} has no SplashView");
        Splash.DelayRun(SplashDelay, ShowFirstScreen);
    }

    /// <summary>The main hall for a stored sign-in, else the welcome screen.</summary>
    private void ShowFirstScreen()
    {
        ViewStackManager.Instance.PushView(Session.HasToken ? HallPath : WelcomePath);
    }

    /// <summary>Runs once the gate answered and the clients exist: the saved user, before the first screen.</summary>
    internal void InitSession() => Session.Init();

    partial void CleanHelpers()
    {
        // Last started, first stopped: the RTC helper before push.
        for (int i = AppModuleHost.All.Count - 1; i >= 0; i--) AppModuleHost.All[i].OnShutdown();
    }
}

/// <summary>
/// The saved sign-in as the user data cache stores it: the preference <c>UserId</c> names the user, whose record
/// "{id}.sav" in the file cache carries the session token, which is bound to the API client.
/// </summary>
internal sealed class SavedSession : IStartupSession
{
    public string UserId { get; private set; } = "";
    public string Token { get; private set; } = "";
    public bool HasToken => Token.Length > 0;

    public void Init()
    {
        UserId = UserPrefs.GetString(UserPrefsItem.UserId, "");
        Token = "";
        if (UserId.Length == 0) return;
        CacheTool.LoadLocalFileData(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.sav", UserId), (missing, bytes) =>
        {
            if (missing || bytes is null) return;
            try
            {
                Token = new JsonDictionary(System.Text.Encoding.UTF8.GetString(bytes)).GetString("token");
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or InvalidCastException)
            {
                Debug.LogWarning($"the saved user record of {UserId} is unreadable and was ignored ({e.GetType().Name})");
            }
        });
        if (HasToken) AppScene.Instance?.Http?.BindToekn(Token);
    }
}
