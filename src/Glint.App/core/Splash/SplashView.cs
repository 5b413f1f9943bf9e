using System.Globalization;
using Glint.Engine;
using Glint.App.Net;

namespace Glint.App.Core;

/// <summary>
/// The splash widget: after its delay it passes the web gate (retrying every 3 seconds), creates the network
/// clients, runs the first-screen action and closes itself; or it shows the forced-update panel and stops.
/// </summary>
public sealed class SplashView : Behaviour
{
    public const float RetryDelay = 3f;
    public const float CloseDelay = 1f;
    public const string NoRegionText = "The service sent no server address.\nRetrying…";
    public const string BadRegionText = "The service sent an unusable server address.\nRetrying…";

    /// <summary>The forced-update panel, hidden at first.</summary>
    public GameObject? UpdateTips;

    public Action? callback;
    public string link = "";
    public string api = "";
    public string im = "";

    /// <summary>The line shown under the logo ("" when all is well).</summary>
    public string status { get; private set; } = "";

    /// <summary>The layout's label follows <see cref="status"/> through this.</summary>
    public event Action<string>? StatusChanged;

    /// <summary>True once the gate answered and the clients were created.</summary>
    public bool networkReady { get; private set; }

    /// <summary>Gate requests sent so far.</summary>
    public int gateRequests { get; private set; }

    protected override void Awake()
    {
        link = api = im = "";
        UpdateTips?.SetActive(false);
    }

    public void DelayRun(float delay, Action action)
    {
        callback = action;
        Utlis.DelayRun(delay, ReqWebGate, this);
    }

    public void ReqWebGate()
    {
        var info = GlobalInfoManager.Instance;
        var media = UserPrefs.GetString(UserPrefsItem.BranchMedia, "organic");
        var body = new Dictionary<string, object>
        {
            ["version"] = AppConfig.Version,
            ["app_id"] = AppConfig.APPID,
            ["device"] = new Dictionary<string, object>
            {
                ["udid"] = info.UUID,
                ["name"] = info.Name,
                ["system"] = new Dictionary<string, object>
                {
                    ["name"] = info.SystemName,
                    ["version"] = info.SystemVersion,
                    ["language"] = info.Language,
                },
                ["network"] = new Dictionary<string, object> { ["vpn"] = info.VPN },
            },
            ["source"] = new Dictionary<string, object> { ["media"] = media },
        };
        TrackManager.Instance.SendEvent("WebGate", media);
        gateRequests++;
        GateRequests.Init(body, OnWebGate);
    }

    private void OnWebGate(bool error, int code, JsonDictionary data)
    {
        if (this == null) return;
        if (error || code != 0)
        {
            Retry();
            return;
        }
        if (data.IsContain("last"))
        {
            var last = data.GetDictionary("last");
            link = last.GetString("link");
            if (last.IsContain("is_force") && last.GetBool("is_force"))
            {
                ShowUpdateTips();
                return;
            }
        }
        var region = data.IsContain("region") ? data.GetList("region") : new JsonList();
        if (region.Count() == 0)
        {
            // Without an address nothing can start; say so and ask again.
            Debug.LogWarning("the web gate's answer has no region");
            SetStatus(NoRegionText);
            Retry();
            return;
        }
        var first = region.GetDictionary(0);
        api = string.Format(CultureInfo.InvariantCulture, "{0}/api/", first.GetString("api"));
        im = first.GetString("im");
        AppScene.RtcAddress = first.GetString("rtc");
        if (AppConfig.DEBUG && AppConfig.UseTestEndpoints)
        {
            api = AppConfig.TestApi;
            im = AppConfig.TestIm;
        }
        if (!InitNetwork())
        {
            SetStatus(BadRegionText);
            Retry();
            return;
        }
        SetStatus("");
        networkReady = true;
        callback?.Invoke();
        Utlis.DelayRun(CloseDelay, Close, this);
    }

    /// <summary>Creates the API and push clients, loads the saved user and starts the keep-alive.</summary>
    public bool InitNetwork()
    {
        var scene = AppScene.Instance ?? throw new InvalidOperationException("no scene root");
        if (!scene.InitNetwork(api, im)) return false;
        scene.InitSession();
        return true;
    }

    public void ShowUpdateTips() => UpdateTips?.SetActive(true);

    /// <summary>The update panel's button.</summary>
    public void OpenUrl() => Application.OpenURL(link);

    public void Close() => Destroy(gameObject);

    private void Retry() => Utlis.DelayRun(RetryDelay, ReqWebGate, this);

    private void SetStatus(string text)
    {
        if (status == text) return;
        status = text;
        StatusChanged?.Invoke(text);
    }
}
