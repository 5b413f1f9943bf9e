using System.Net;
using Glint.Contracts;

namespace Glint.Server.Tests;

public sealed class StoreHardeningTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Links_under_the_file_store_are_not_followed()
    {
        var outside = Path.Combine(server.DataDir, "secret.txt");
        await File.WriteAllTextAsync(outside, "not for the web");
        var u = Path.Combine(server.DataDir, "files", "u");
        File.CreateSymbolicLink(Path.Combine(u, "leak.jpg"), outside);
        Directory.CreateSymbolicLink(Path.Combine(u, "dir"), server.DataDir);
        File.CreateSymbolicLink(Path.Combine(server.DataDir, "files", "seed", "face_0.jpg"), outside);
        await File.WriteAllBytesAsync(Path.Combine(u, "plain.jpg"), [0xFF, 0xD8, 0xFF]);

        using var http = new HttpClient();
        foreach (var path in new[] { "/files/u/leak.jpg", "/files/u/dir/secret.txt", "/files/u/dir/glint.db", "/files/seed/face_0.jpg" })
        {
            var r = await http.GetAsync(server.Server.BaseUrl + path);
            Assert.True(r.StatusCode == HttpStatusCode.NotFound, $"{path}: HTTP {(int)r.StatusCode}");
            Assert.DoesNotContain("not for the web", await r.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.Server.BaseUrl + "/files/u/plain.jpg")).StatusCode);
    }

    [Fact]
    public void The_database_is_readable_by_the_server_s_user_only()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, "glint.db")));
        foreach (var f in Directory.GetFiles(server.DataDir, "glint.db-*"))
        {
            try
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            }
            catch (FileNotFoundException)
            {
                // SQLite removed the side file after its last connection
            }
        }
    }

    [Theory]
    [InlineData("a\u0000b@x.io")]
    [InlineData("a\u0007b@x.io")]
    [InlineData("a\u001Fb@x.io")]
    public async Task Control_characters_are_refused_in_e_mails(string email)
    {
        (await server.Client().PostAsync("login", new { udid = "d", email, password = "p", profile = new { gender = 1 } })).AssertRefused(ErrorCodes.BadRequest);
        var c = await server.GuestAsync();
        (await c.PostAsync("user", new { email, new_password = "pw" })).AssertRefused(ErrorCodes.BadRequest);
        (await c.PostAsync("user", new { nickname = email })).AssertRefused(ErrorCodes.BadRequest);
    }

    [Fact]
    public async Task Direction_overrides_are_stripped_from_e_mails_and_nicknames()
    {
        var c = await server.GuestAsync();
        (await c.PostAsync("user", new { nickname = "\u202Egnp.exe\u2066Bob\u2069" })).AssertOk();
        Assert.Equal("gnp.exeBob", (await c.GetAsync("user")).Data.P("profile.nickname").GetString());

        var email = $"r{Guid.NewGuid():N}@x.io";
        (await server.Client().PostAsync("login", new { udid = "d", email = "\u202D" + email, password = "p", profile = new { gender = 1 } })).AssertOk();
        (await server.Client().PostAsync("login", new { udid = "d", email, password = "p" })).AssertOk();
    }
}
