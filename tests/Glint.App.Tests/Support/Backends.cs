using System.Net.Http.Headers;
using System.Text;
using Glint.Server;
using Newtonsoft.Json.Linq;

namespace Glint.App.Tests.Support;

/// <summary>
/// The real backend on a free loopback port over a temp folder, shared by a test class. The kinds below differ only
/// in their seed and in what they prepare once the server is up.
/// </summary>
public abstract class TestBackend : IAsyncLifetime
{
    public const string Password = "glint123";

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-app-server-" + Guid.NewGuid().ToString("N"));
    public GlintServerOptions Options { get; }
    public RunningServer Server { get; private set; } = null!;
    public string ApiBase => Server.BaseUrl + "/api/";

    protected TestBackend(GlintServerOptions options)
    {
        Options = options;
        Options.DataDir = DataDir;
        Options.LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning;
    }

    public async Task InitializeAsync()
    {
        Server = await GlintServer.StartAsync(Options);
        await Prepare();
    }

    /// <summary>Runs once the server answers.</summary>
    protected virtual Task Prepare() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A small seed (4 hosts, 6 users and the demo accounts).</summary>
public sealed class LiveServer() : TestBackend(new GlintServerOptions { SeedHosts = 4, SeedUsers = 6 });

/// <summary>The full seed (40 hosts, 150 users and the demo accounts).</summary>
public sealed class SeededServer() : TestBackend(new GlintServerOptions());

/// <summary>No seed; tests may change its update notice.</summary>
public sealed class BackendFixture() : TestBackend(new GlintServerOptions { Seed = false })
{
    // The first request of a process is slow while its code warms up; keep that out of the timed tests.
    protected override async Task Prepare()
    {
        using var http = new System.Net.Http.HttpClient();
        await http.PostAsync(Server.BaseUrl + "/api/init", new System.Net.Http.StringContent("{}"));
    }

    public void ClearUpdateNotice()
    {
        Options.MinimumVersion = Options.LatestVersion = Options.UpdateLink = null;
    }
}

/// <summary>No seed, and one e-mail account made through the API.</summary>
public sealed class SignInBackend() : TestBackend(new GlintServerOptions { Seed = false })
{
    public string Email { get; } = $"known{Guid.NewGuid():N}"[..16] + "@glint.test";
    public long AccountId { get; private set; }

    protected override async Task Prepare()
    {
        var reply = await PostJson("/api/login", new JObject
        {
            ["app_id"] = "test", ["udid"] = "fixture", ["email"] = Email, ["password"] = Utlis.MD5(Password),
            ["profile"] = new JObject { ["gender"] = 1 },
        });
        AccountId = reply["data"]!.Value<long>("id");
    }

    public async Task<JObject> PostJson(string path, JObject body)
    {
        using var http = new System.Net.Http.HttpClient();
        var resp = await http.PostAsync(Server.BaseUrl + path, new StringContent(body.ToString(), Encoding.UTF8, "application/json"));
        return JObject.Parse(await resp.Content.ReadAsStringAsync());
    }

    /// <summary>The signed-in user's own profile as the server keeps it.</summary>
    public JObject Self(string token)
    {
        using var http = new System.Net.Http.HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + "/api/user");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var resp = http.Send(req);
        var reply = JObject.Parse(resp.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.Equal(0, reply.Value<int>("error_code"));
        return (JObject)reply["data"]!;
    }
}

/// <summary>
/// A seed of 12 hosts and 16 users. The demo anchor gets three more followers than the seed gives (16 in all),
/// so that its follower list fills two whole pages of eight.
/// </summary>
public sealed class SocialServer() : TestBackend(new GlintServerOptions { SeedHosts = 12, SeedUsers = 16 })
{
    protected override Task Prepare()
    {
        var anchor = SignIn("anchor@glint.demo").id;
        for (int i = 0; i < 3; i++)
        {
            var (_, token) = SignIn(Register());
            Assert.Equal(0, Raw.Post(ApiBase + "user/follow", token, $"{{\"user_id\":{anchor}}}").GetInt("error_code"));
        }
        return Task.CompletedTask;
    }

    /// <summary>A new e-mail account of role 1, created on the server.</summary>
    public string Register()
    {
        var email = $"p{Guid.NewGuid():N}"[..12] + "@example.com";
        var reply = Raw.Post(ApiBase + "login", null, JsonTool.PackDictionary(new Dictionary<string, object>
        {
            ["udid"] = "social-test", ["email"] = email, ["password"] = Utlis.MD5(Password),
            ["profile"] = new Dictionary<string, object> { ["gender"] = 2, ["nickname"] = "Fresh" },
        }));
        Assert.Equal(0, reply.GetInt("error_code"));
        return email;
    }

    /// <summary>The server's own answer to a sign-in, to know ids and read state independently of the app.</summary>
    public (long id, string token) SignIn(string email)
    {
        var reply = Raw.Post(ApiBase + "login", null, JsonTool.PackDictionary(new Dictionary<string, object>
        {
            ["udid"] = "social-test", ["email"] = email, ["password"] = Utlis.MD5(Password),
        }));
        Assert.Equal(0, reply.GetInt("error_code"));
        var data = reply.GetDictionary("data");
        return (data.GetLong("id"), data.GetString("api_token"));
    }

    public JsonDictionary Get(string path, string token) => Raw.Get(ApiBase + path, token).GetDictionary("data");
}
