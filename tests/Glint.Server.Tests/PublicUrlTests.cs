/*
 * Checks which origin the server writes into the URLs it returns: its own base URL by default, or
 * a public URL taken from the options or from the data folder's settings file. The tests that set
 * a public URL start a server of their own, since the setting has to be there at start-up, while
 * the others share the fixture's server. The last test looks the other way, at picture URLs that
 * clients send in.
 */
using System.Net.Http.Headers;
using Glint.Contracts;

namespace Glint.Server.Tests;

public sealed class PublicUrlTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_forged_host_header_changes_no_url_the_server_hands_out()
    {
        var c = await server.GuestAsync();
        var gate = new HttpRequestMessage(HttpMethod.Post, c.BaseUrl + "/api/init") { Content = new StringContent("{}") };
        // Only the header changes. The connection still goes to the address in the request URI, so
        // the forged name reaches this server.
        gate.Headers.Host = "evil.example:666";
        var r = await c.SendAsync(gate);
        r.AssertOk();
        var region = r.Data.Items("region")[0];
        Assert.Equal(server.Server.BaseUrl, region.GetProperty("api").GetString());
        Assert.DoesNotContain("evil", region.GetProperty("im").GetString());

        var me = new HttpRequestMessage(HttpMethod.Get, c.BaseUrl + "/api/user");
        me.Headers.Host = "evil.example";
        var head = (await c.SendAsync(me)).Data.P("profile.head").GetString() ?? "";
        Assert.DoesNotContain("evil", head);
    }

    [Fact]
    public async Task A_configured_public_url_names_every_link()
    {
        // The slash at the end matters: the api value expected below has none, so the server has
        // to trim it.
        await using var scope = new TestServerScope(o => o.PublicUrl = "https://glint.example.net/");
        var c = await scope.Server.GuestAsync();
        var region = (await c.PostAsync("init", new { })).Data.Items("region")[0];
        Assert.Equal("https://glint.example.net", region.GetProperty("api").GetString());
        // https becomes wss, and the port is spelled out although 443 is the default.
        Assert.Equal("wss://glint.example.net:443", region.GetProperty("im").GetString());
        (await c.PostAsync("user", new { head = "https://glint.example.net/files/seed/face_1.jpg" })).AssertOk();
        Assert.Equal("https://glint.example.net/files/seed/face_1.jpg", (await c.GetAsync("user")).Data.P("profile.head").GetString());
    }

    [Fact]
    public async Task The_public_url_can_come_from_the_data_folder_s_settings()
    {
        var s = new TestServer();
        // Folder and file must exist before InitializeAsync starts the server, which rules out the
        // shared fixture here.
        Directory.CreateDirectory(s.DataDir);
        await File.WriteAllTextAsync(Path.Combine(s.DataDir, "appsettings.json"), """{ "Server": { "PublicUrl": "https://set.example.org" } }""");
        await s.InitializeAsync();
        try
        {
            var region = (await s.Client().PostAsync("init", new { })).Data.Items("region")[0];
            Assert.Equal("https://set.example.org", region.GetProperty("api").GetString());
        }
        finally
        {
            await s.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("https://cdn.example.org/p.jpg")]
    [InlineData("http://10.0.0.5/files/u/a.jpg")]
    [InlineData("http://169.254.169.254/latest/meta-data")]
    [InlineData("http://192.168.1.1/files/x.jpg")]
    [InlineData("http://127.0.0.1:8080/admin")]
    [InlineData("http://user:pw@127.0.0.1/files/a.jpg")]
    [InlineData("/files/../../etc/passwd")]
    [InlineData("ftp://127.0.0.1/files/a.jpg")]
    public async Task Pictures_must_be_files_of_our_own_store(string url)
    {
        var c = await server.GuestAsync();
        (await c.PostAsync("user", new { head = url })).AssertRefused(ErrorCodes.BadRequest);
        (await c.PostAsync("user", new { photos = new[] { url } })).AssertRefused(ErrorCodes.BadRequest);
        (await c.PostAsync("anchor/apply", new { email = "a@b.co", photos = new[] { url } })).AssertRefused(ErrorCodes.BadRequest);
    }
}
