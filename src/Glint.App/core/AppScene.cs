using Glint.Engine;
using Glint.App.Net;
using HttpClient = Glint.App.Net.HttpClient;

namespace Glint.App.Core;

/// <summary>
/// The scene root: holds the two event centres and the network clients, hosts the deferred runs and the
/// dispatcher, and keeps the screen awake. The start-up sequence (configuration, splash, web gate, first
/// screen) joins this class from the start-up code.
/// </summary>
public sealed partial class AppScene : Behaviour
{
    public static AppScene? Instance { get; private set; }

    /// <summary>What the command line and the configuration changed; set before the scene is created.</summary>
    public static AppSettings Options { get; set; } = new();

    public readonly ObserverCenter NetworkCenter = new("NetworkCenter");
    public readonly ObserverCenter GlobalCenter = new("GlobalCenter");

    public HttpClient? Http;
    public WebSocketClient? WS;

    /// <summary>The media relay's socket address from the gate's region entry ("rtc"); empty until the gate answered.</summary>
    public static string RtcAddress { get; set; } = "";

    public bool isDebug = true;
    public AppChannel AppChannel = AppChannel.Apple;
    public string Version = "1.0.2";

    public const float KeepAliveInterval = 10f;
    private Routine? _keepAlive;

    protected override void Awake()
    {
        Instance = this;
        Application.targetFrameRate = 60;
        // No multi-touch switch to set: the engine's input always reports the second touch.
        gameObject.AddComponent<SocketListener>();
        Glint.Engine.UI.UISystem.ForWorld(gameObject.world).Keyboard.Back = () => ViewStackManager.Instance.CloseTop();
    }

    protected override void Update()
    {
        if (Screen.sleepTimeout != SleepTimeout.NeverSleep) Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void OnDestroy()
    {
        CleanHelpers();
        // Nothing may reconnect once the scene root is gone.
        WS?.Close();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The RTC and push helpers clean up here once they exist.</summary>
    partial void CleanHelpers();

    /// <summary>The entry by which the native host delivers a result: a tag, "|", a payload.</summary>
    public void OnResultFromNative(string content) => NativeSystemTool.OnResultFromNative(content);

    /// <summary>
    /// Creates the API and push clients on the gate's endpoints and starts the keep-alive. The push socket is
    /// not connected here (that happens at sign-in). Returns false, creating nothing, when either endpoint
    /// is unusable.
    /// </summary>
    public bool InitNetwork(string api, string im)
    {
        if (!Uri.TryCreate(api, UriKind.Absolute, out var apiUri) || apiUri.Scheme is not ("http" or "https"))
        {
            Debug.LogWarning($"the API address from the gate is unusable: \"{api}\"");
            return false;
        }
        if (!WebSocketClient.TryParseUrl(im, out var wss, out var host, out var port))
        {
            Debug.LogWarning($"the push address from the gate is unusable: \"{im}\"");
            return false;
        }
        Http = new HttpClient(api);
        var ws = new WebSocketClient(wss, host, port);
        ws.RecvCB = msg => NetworkCenter.Notify(Glint.Contracts.PushEvents.Tag(msg.GetInt("event_code")), msg.GetDictionary("data"));
        ws.StateSwitchCB = state =>
        {
            GlobalCenter.Notify("WS_State", state.ToString());
            Utlis.Log("StateSwitch : " + state);
        };
        WS = ws;
        StopRoutine(_keepAlive);
        _keepAlive = Utlis.LoopRun(KeepAliveInterval, () => WS?.Send("[]"), this);
        return true;
    }
}
