using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Glint.Server.Accounts;

namespace Glint.Server.Tests;

/// <summary>A real server on a free loopback port over a SQLite file in a temp folder.</summary>
public sealed class TestServer : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "glint-test-" + Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;
    public Action<GlintServerOptions>? Configure { get; init; }

    public GlintServerOptions Options()
    {
        var o = new GlintServerOptions { DataDir = DataDir, SeedHosts = 12, SeedUsers = 30, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        Configure?.Invoke(o);
        return o;
    }

    public async Task InitializeAsync() => Server = await GlintServer.StartAsync(Options());

    public async Task RestartAsync()
    {
        await Server.StopAsync();
        Server = await GlintServer.StartAsync(Options());
    }

    public T Get<T>() where T : notnull => (T)Server.Services.GetService(typeof(T))!;

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }

    public ApiClient Client(string? token = null) => new(Server.BaseUrl, token);

    public async Task<ApiClient> GuestAsync(string? udid = null)
    {
        var c = Client();
        var r = await c.PostAsync("login", new { udid = udid ?? Guid.NewGuid().ToString(), profile = new { gender = 1 } });
        r.AssertOk();
        c.Token = r.Data.GetProperty("api_token").GetString()!;
        c.UserId = r.Data.GetProperty("id").GetInt64();
        return c;
    }

    public async Task<ApiClient> SignInAsync(string email, string password)
    {
        var c = Client();
        var r = await c.PostAsync("login", new { app_id = "x", udid = "d", email, password = Passwords.ClientDigest(password) });
        r.AssertOk();
        c.Token = r.Data.GetProperty("api_token").GetString()!;
        c.UserId = r.Data.GetProperty("id").GetInt64();
        return c;
    }
}

public sealed record ApiReply(HttpStatusCode Status, int Code, JsonElement Data, string Body)
{
    public void AssertOk()
    {
        Assert.True(Status == HttpStatusCode.OK && Code == 0, $"expected success, got HTTP {(int)Status}: {Body}");
    }

    public void AssertCode(int code)
    {
        Assert.True(Status == HttpStatusCode.OK && Code == code, $"expected HTTP 200 with code {code}, got HTTP {(int)Status}: {Body}");
    }

    /// <summary>A refusal of bad input: HTTP 200 (what the client reads) with the envelope and a non-zero code.</summary>
    public void AssertRefused(int? code = null)
    {
        Assert.True(Status == HttpStatusCode.OK && Code != 0 && (code == null || Code == code),
            $"expected HTTP 200 with code {code?.ToString() ?? "non-zero"}, got HTTP {(int)Status}: {Body}");
    }

    /// <summary>What only a foreign client meets (an unknown path or method): an HTTP 4xx with the envelope.</summary>
    public void AssertHttpRefused()
    {
        Assert.True((int)Status is >= 400 and < 500 && Code != 0, $"expected a 4xx envelope, got HTTP {(int)Status}: {Body}");
    }
}

public sealed class ApiClient(string baseUrl, string? token)
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) });

    public string BaseUrl { get; } = baseUrl;
    public string? Token { get; set; } = token;
    public long UserId { get; set; }

    public Task<ApiReply> GetAsync(string path) => SendAsync(new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/api/" + path));

    public Task<ApiReply> PostAsync(string path, object? body) =>
        PostRawAsync(path, body == null ? null : JsonSerializer.Serialize(body));

    public Task<ApiReply> PostRawAsync(string path, string? json)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "/api/" + path);
        req.Content = new StringContent(json ?? "", Encoding.UTF8, "application/json");
        return SendAsync(req);
    }

    public async Task<ApiReply> SendAsync(HttpRequestMessage req)
    {
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token ?? "");
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(text).RootElement;
        }
        catch (JsonException)
        {
            throw new Xunit.Sdk.XunitException($"HTTP {(int)res.StatusCode} without a JSON envelope: {text}");
        }
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        Assert.True(root.TryGetProperty("error_code", out var code), "no error_code: " + text);
        Assert.True(root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object, "data is not an object: " + text);
        return new ApiReply(res.StatusCode, code.GetInt32(), data.Clone(), text);
    }
}

public static class JsonExt
{
    public static JsonElement P(this JsonElement e, string path)
    {
        foreach (var part in path.Split('.')) e = e.GetProperty(part);
        return e;
    }

    public static List<JsonElement> Items(this JsonElement e, string key) => e.GetProperty(key).EnumerateArray().ToList();

    public static List<long> Ids(this JsonElement e, string key) => e.Items(key).Select(x => x.GetProperty("id").GetInt64()).ToList();
}
