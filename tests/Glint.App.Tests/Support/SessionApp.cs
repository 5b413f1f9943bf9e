using System.Net.Http.Headers;
using System.Text;
using Glint.App.Tests.Core;
using Glint.App.Tests.Net;
using Glint.Engine;
using Glint.Platform;

namespace Glint.App.Tests.Support;

/// <summary>
/// The app's scene root with its network on the real in-process server, the device bridge of its own profile
/// folder as the native host, and the session singletons of a fresh run.
/// </summary>
public sealed class SessionApp : IDisposable
{
    public AppHarness App { get; }
    public LiveServer Live { get; }
    public PlatformServices Platform { get; }
    public UserDataCache Cache => UserDataCache.Instance;
    public HttpClient Http => App.Scene.Http!;

    public SessionApp(LiveServer live)
    {
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        PermissionStore.ClearPreGrants();
        Live = live;
        App = new AppHarness();
        AppModules.Install();
        Assert.True(App.Scene.InitNetwork(live.ApiBase, live.Server.BaseUrl.Replace("http://", "ws://")));
        Platform = PlatformServices.Current;
        DeviceBridgeHost.Install(Platform);
        GlobalInfoManager.Instance.UUID = Guid.NewGuid().ToString("N");
    }

    /// <summary>The replies announced for an API path (the query aside), oldest first: (error, code, data).</summary>
    public List<(string url, bool error, int code, JsonDictionary data)> Replies(string path) =>
        App.Global.Data("OnReciveMessage").Cast<object[]>()
            .Where(a => a[0] is string u && (u == Live.ApiBase + path || u.StartsWith(Live.ApiBase + path + "?", StringComparison.Ordinal)))
            .Select(a => ((string)a[0], (bool)a[1], (int)a[2], (JsonDictionary)a[3])).ToList();

    /// <summary>
    /// Runs frames of a millisecond until <paramref name="condition"/> holds or <paramref name="realSeconds"/> of real
    /// time pass: the server gets real time while the app's timers barely move.
    /// </summary>
    public bool Until(Func<bool> condition, double realSeconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            App.Host.World.MakeCurrent();
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            App.Host.Step(0.001f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs pure virtual time (no real waiting) until <paramref name="seconds"/> after <paramref name="origin"/>.</summary>
    public void RunTo(double origin, double seconds)
    {
        App.Host.World.MakeCurrent();
        App.Host.RunUntil(() => Time.timeAsDouble >= origin + seconds, (float)(origin + seconds - Time.timeAsDouble) + 1, yieldRealTime: false);
    }

    /// <summary>Runs the frame loop until the callback of a request has been called.</summary>
    public (bool error, int code) Await(Action<Action<bool, int>> send, double realSeconds = 10)
    {
        (bool, int)? result = null;
        send((e, c) => result = (e, c));
        Assert.True(Until(() => result is not null, realSeconds), "no reply");
        return result!.Value;
    }

    public void SignIn(string email, string password)
    {
        var (error, code) = Await(cb => AccountRequests.EmailLogin(email, password, cb));
        Assert.False(error);
        Assert.Equal(0, code);
    }

    /// <summary>Registers a new account straight on the server; returns its e-mail.</summary>
    public string NewAccount(string password = "secret12")
    {
        var email = $"s{Guid.NewGuid():N}"[..12] + "@example.com";
        var reply = Raw.Post(Live.ApiBase + "login", null,
            JsonTool.PackDictionary(new Dictionary<string, object>
            {
                ["udid"] = "x", ["email"] = email, ["password"] = Utlis.MD5(password), ["profile"] = new Dictionary<string, object> { ["gender"] = 1 },
            }));
        Assert.Equal(0, reply.GetInt("error_code"));
        return email;
    }

    public void Dispose()
    {
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        App.Dispose();
    }
}
