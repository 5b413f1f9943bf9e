using System.Globalization;
using Glint.App.Tests.Core;
using Glint.App.Tests.Session;
using Glint.App.Tests.Support;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Platform;
using Glint.Server;

namespace Glint.App.Tests.Support;

/// <summary>
/// The app's scene on the headless host with its canvas, templates and network on the test server, signed in
/// through the real e-mail login and the session start the main hall runs.
/// </summary>
public sealed class SocialApp : IDisposable
{
    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public UiDriver Ui { get; }
    public AppScene Scene => App.Scene;
    public Recorder Global => App.Global;
    public SocialServer Server { get; }
    public PlatformServices Platform { get; }
    public UserDataStruct User => UserDataCache.Instance.userData!;

    public SocialApp(SocialServer server, string email)
    {
        Server = server;
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        PermissionStore.ClearPreGrants();
        App = new AppHarness(appCanvas: true);
        Assert.True(Scene.InitNetwork(server.ApiBase, server.Server.BaseUrl.Replace("http://", "ws://")));
        Platform = PlatformServices.Current;
        DeviceBridgeHost.Install(Platform);
        GlobalInfoManager.Instance.UUID = Guid.NewGuid().ToString("N");
        Ui = new UiDriver(Host);

        (bool error, int code)? login = null;
        AccountRequests.EmailLogin(email, SocialServer.Password, (e, c) => login = (e, c));
        // Generous: the server's password hashing is slow on purpose, and a loaded machine slows it further.
        Assert.True(Host.RunUntil(() => login is not null, 60), "no sign-in reply");
        Assert.Equal((false, 0), login!.Value);
        UserDataCache.Instance.Login();
        Assert.True(Host.RunUntil(() => Global.Count("InitInfoData") > 0 && Global.Count("RefreshPhotoData") > 0
            && Global.Count("RefreshRelationData") > 0 && Global.Count("ReciveDiscoverList") >= UserDataCache.DiscoverTags.Count, 60), "the session did not load");
    }

    /// <summary>The text an active label at this path shows.</summary>
    public string Text(string path) => Ui.Get(path).GetComponent<Glint.Engine.UI.Text>()?.text
        ?? throw new Xunit.Sdk.XunitException($"'{path}' has no label");

    public int Id => int.Parse(User.id, CultureInfo.InvariantCulture);

    /// <summary>Replies announced for an API path (its query aside): every request the app sent there and got back.</summary>
    public List<string> RequestUrls(string path) =>
        Global.Data("OnReciveMessage").Cast<object[]>().Select(a => (string)a[0])
            .Where(u => u == Server.ApiBase + path || u.StartsWith(Server.ApiBase + path + "?", StringComparison.Ordinal)).ToList();

    public int Requests(string path) => RequestUrls(path).Count;

    /// <summary>Pushes a screen as its opener does and lets it start.</summary>
    public GameObject Push(string path, Action<GameObject>? bind = null)
    {
        var go = ViewStackManager.Instance.PushView(path);
        bind?.Invoke(go);
        Host.RunFor(0.3f);
        return go;
    }

    public bool RunUntil(Func<bool> condition, float seconds = 10) => Host.RunUntil(condition, seconds);

    public void Dispose()
    {
        UserDataCache.Reset();
        OneSignalHelper.Reset();
        App.Dispose();
    }
}
