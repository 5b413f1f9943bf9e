/*
 * Runs the messaging tests against a real server and gives them the means to act as its users.
 * xUnit calls InitializeAsync before the first test of a class and DisposeAsync after the last, so
 * the tests of one class share a server and its data, and new guests keep them apart. A login over
 * HTTP yields a User, which carries the token for later API calls and for opening an ImClient. An
 * Inbox attached to that client records its events under locks, and the two waiting helpers poll
 * such records until the expected state is reached.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Glint.Platform.Im;
using Glint.Server;

namespace Glint.Messaging.Tests;

/// <summary>A real server on a loopback port over a SQLite file in a temp folder, and signed-in guests on it.</summary>
public sealed class ImFixture : IAsyncLifetime
{
    /// <summary>
    /// Shared by every user, so a token is set on the single request and not on the client's
    /// default headers.
    /// </summary>
    private static readonly HttpClient Http = new();
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-im-" + Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;
    public string ImUrl => Server.BaseUrl.Replace("http://", "ws://") + "/im";

    public async Task InitializeAsync() =>
        Server = await GlintServer.StartAsync(new GlintServerOptions
        {
            DataDir = DataDir, SeedHosts = 6, SeedUsers = 6, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });

    public async Task DisposeAsync()
    {
        // The order matters: the server stops using the database first, then the pooled SQLite
        // connections let go of its file, and only then can the folder be deleted on systems that
        // lock open files. A delete that still fails with an IOException is ignored and leaves the
        // folder in the temp directory.
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A new random udid per call keeps one test's guest from being another's.
    /// </summary>
    public async Task<User> GuestAsync() => await LoginAsync(new { udid = Guid.NewGuid().ToString(), profile = new { gender = 1 } });

    /// <summary>
    /// Works for accounts that use the seeder's demo password. The password is sent as the digest
    /// the server's own helper computes, not as plain text.
    /// </summary>
    public Task<User> SignInAsync(string email) =>
        LoginAsync(new { app_id = "x", udid = "d", email, password = Glint.Server.Accounts.Passwords.ClientDigest(Glint.Server.Seed.Seeder.DemoPassword) });

    /// <summary>
    /// Fails the test at once when the login is refused, so callers get a User with a usable id and
    /// token.
    /// </summary>
    private async Task<User> LoginAsync(object body)
    {
        var r = await PostAsync(null, "login", body);
        Assert.Equal(0, r.GetProperty("error_code").GetInt32());
        var d = r.GetProperty("data");
        return new User(this, d.GetProperty("id").GetInt64(), d.GetProperty("api_token").GetString()!);
    }

    /// <summary>
    /// The HTTP status is not checked: refusals are returned like successes, and callers read
    /// error_code from the body. A null token sends no Authorization header, as the login needs.
    /// </summary>
    public async Task<JsonElement> PostAsync(string? token, string path, object body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + "/api/" + path) { Content = JsonContent.Create(body) };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        // Clone detaches the element from its JsonDocument, so the result can outlive it.
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async Task<JsonElement> GetAsync(string token, string path)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + "/api/" + path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The client is returned unopened, which lets a test attach an Inbox before OpenAsync. Pass a
    /// url to go through a relay instead of straight to the server.
    /// </summary>
    public ImClient Client(User u, string? url = null, ImClientOptions? options = null) =>
        new ImSdk("app", "key") { ServerUrl = url ?? ImUrl }.CreateClient(u.Id.ToString(), u.Token, options);
}

public sealed record User(ImFixture Fixture, long Id, string Token)
{
    public string Key => Id.ToString();
    public Task<JsonElement> PostAsync(string path, object body) => Fixture.PostAsync(Token, path, body);
    public Task<JsonElement> GetAsync(string path) => Fixture.GetAsync(Token, path);
}

/// <summary>Collects what a client announces, for awaiting in tests.</summary>
public sealed class Inbox
{
    private readonly List<(ImConversation Conv, ImMessage Msg)> _messages = new();
    private readonly List<IReadOnlyList<ImConversation>> _unread = new();
    public int Paused, Resumed;

    /// <summary>
    /// Events raised before this constructor runs are lost, so create the inbox before the step
    /// whose events matter. Handlers may run on other threads, hence the locks and the interlocked
    /// counters.
    /// </summary>
    public Inbox(ImClient c)
    {
        c.MessageReceived += (conv, m) => { lock (_messages) _messages.Add((conv, m)); };
        c.UnreadMessagesCountUpdated += l => { lock (_unread) _unread.Add(l); };
        c.Paused += () => Interlocked.Increment(ref Paused);
        c.Resumed += () => Interlocked.Increment(ref Resumed);
    }

    /// <summary>
    /// Returns a copy in order of arrival, which a test can enumerate while more messages come in.
    /// </summary>
    public List<ImMessage> Messages { get { lock (_messages) return _messages.Select(x => x.Msg).ToList(); } }
    public List<IReadOnlyList<ImConversation>> Unread { get { lock (_unread) return _unread.ToList(); } }

    /// <summary>
    /// Does not throw on timeout but returns whatever has arrived, so the caller's assertion shows
    /// the difference. It can also return more than count, so check the size where extras would be
    /// an error.
    /// </summary>
    public async Task<List<ImMessage>> WaitForAsync(int count, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var m = Messages;
            if (m.Count >= count) return m;
            await Task.Delay(20);
        }
        return Messages;
    }

    /// <summary>
    /// Unlike WaitForAsync, this throws when the time runs out, because a bare condition leaves the
    /// caller nothing to inspect.
    /// </summary>
    public static async Task UntilAsync(Func<bool> condition, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            await Task.Delay(20);
        }
    }
}
