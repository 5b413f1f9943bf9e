/*
 * Checks that the API turns away callers without a live token, and malformed or oversized input,
 * with a proper reply instead of a crash. Two tables drive the larger theories: Endpoints lists
 * calls that need a token, and BadBodies lists bodies that must be refused. Bad input is sent by a
 * freshly made guest with a live token, so a refusal there is about the input and not the sign-in.
 * The remaining tests cover destroyed accounts, bad queries, unknown paths and bodies that are not
 * JSON.
 */
using System.Net;
using System.Text;

namespace Glint.Server.Tests;

public sealed class AuthAndInputTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Each row is a method and a path under the API. An endpoint added to the server is covered
    /// here only once it has a row.
    /// </summary>
    public static readonly TheoryData<string, string> Endpoints = new()
    {
        { "GET", "user" }, { "POST", "user" }, { "GET", "user/photos" }, { "GET", "user/follow/count" },
        { "GET", "user/detail?user_id=100001" }, { "GET", "user/list" }, { "GET", "anchor/list" },
        { "POST", "user/follow" }, { "POST", "user/unfollow" }, { "GET", "user/followers" }, { "GET", "user/followings" },
        { "GET", "user/friends" }, { "GET", "user/black/list" }, { "POST", "user/block" }, { "POST", "user/destroy" },
        { "GET", "user/expends" }, { "GET", "gift/list" }, { "GET", "token/list" }, { "GET", "anchor/apply" },
        { "POST", "anchor/apply" }, { "GET", "anchor/income" }, { "GET", "c/p" }, { "POST", "c/p" }, { "POST", "c/t" },
        { "POST", "upload" }, { "POST", "pusher/bind" }, { "POST", "user/online" }, { "POST", "user/offline" },
    };

    /// <summary>
    /// POST rows share one body whatever the endpoint expects. That works because the tests want
    /// 401, so the token has to be checked before the fields are.
    /// </summary>
    private static Task<ApiReply> Call(ApiClient c, string method, string path) =>
        method == "GET" ? c.GetAsync(path) : c.PostAsync(path, new { user_id = 100001, a = 1 });

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_endpoint_but_the_gate_and_sign_in_wants_a_live_token(string method, string path)
    {
        (await Call(server.Client(null), method, path)).AssertCode(401);
        (await Call(server.Client("not-a-token-but-long-enough-1234567890"), method, path)).AssertCode(401);

        // A token that was good and then died with its account is a different case from one that
        // never existed. Each row makes its own guest, because destroying it cannot be undone for
        // the next row.
        var doomed = await server.GuestAsync();
        (await doomed.PostAsync("user/destroy", null)).AssertOk();
        (await Call(doomed, method, path)).AssertCode(401);

        // The init call must succeed even with a token that is no good.
        var c = server.Client("x");
        var gate = await c.PostAsync("init", new { version = "1.0.2" });
        gate.AssertOk();
    }

    [Fact]
    public async Task A_destroyed_account_cannot_sign_in_again_and_its_other_tokens_die()
    {
        var email = $"gone{Guid.NewGuid():N}@x.io";
        var reg = await server.Client().PostAsync("login", new { udid = "d", email, password = "p1", profile = new { gender = 2 } });
        reg.AssertOk();
        // Two sign-ins give two tokens for one account. Destroying it through the first must also
        // end the second, which is shown to work just before. Afterwards a plain sign-in answers
        // 6009, and registering again answers 6002, so the address stays taken.
        var first = server.Client(reg.Data.GetProperty("api_token").GetString());
        var second = server.Client((await server.Client().PostAsync("login", new { udid = "d", email, password = "p1" })).Data.GetProperty("api_token").GetString());
        (await second.GetAsync("user")).AssertOk();

        (await first.PostAsync("user/destroy", null)).AssertOk();

        (await second.GetAsync("user")).AssertCode(401);
        (await server.Client().PostAsync("login", new { udid = "d", email, password = "p1" })).AssertCode(6009);
        (await server.Client().PostAsync("login", new { udid = "d", email, password = "p1", profile = new { gender = 1 } })).AssertCode(6002);
    }

    /// <summary>
    /// Each row is a path and the raw text to post. The rows mix broken JSON, a wrong root type,
    /// missing fields, wrong field types and values out of range; for example "a" in c/t must be
    /// above zero, so both 0 and -1 are refused. Numbers sent as text are not wrong in themselves,
    /// since a profile edit accepts age "31", but "old" does not parse. The doubled backslash in
    /// the nickname row sends a JSON escape, so that body is valid JSON holding a zero character.
    /// </summary>
    public static readonly TheoryData<string, string> BadBodies = new()
    {
        { "login", "{bad" }, { "login", "[1,2]" }, { "login", "\"text\"" }, { "login", "{}" }, { "login", "{\"udid\":5}" },
        { "login", "{\"email\":\"not-mail\",\"password\":\"p\"}" }, { "login", "{\"email\":\"a@b.co\"}" },
        { "login", "{\"udid\":\"u\",\"profile\":{\"gender\":\"x\"}}" }, { "login", "{\"email\":\"a@b.co\",\"password\":7}" },
        { "init", "{\"version\":5}" }, { "init", "{oops" },
        { "user", "{bad" }, { "user", "{\"age\":\"old\"}" }, { "user", "{\"gender\":{}}" }, { "user", "{\"gender\":9}" },
        { "user", "{\"nickname\":5}" }, { "user", "{\"nickname\":\"\"}" }, { "user", "{\"nickname\":\"a\\u0000b\"}" }, { "user", "{\"photos\":\"x\"}" },
        { "user", "{\"photos\":[1]}" }, { "user", "{\"photos\":[\"a\",\"b\",\"c\",\"d\",\"e\",\"f\",\"g\",\"h\",\"i\"]}" },
        { "user", "{\"photos\":[\"javascript:alert(1)\"]}" }, { "user", "{\"head\":\"file:///etc/passwd\"}" },
        { "user", "{\"location\":\"x\"}" }, { "user", "{\"location\":{\"country\":3}}" }, { "user", "{\"settings\":[]}" },
        { "user", "{\"email\":\"bad\"}" }, { "user", "{\"new_password\":\"\"}" },
        { "user/follow", "{}" }, { "user/follow", "{\"user_id\":\"abc\"}" }, { "user/follow", "{\"user_id\":1.5}" },
        { "user/unfollow", "{\"user_id\":[1]}" }, { "user/block", "{\"user_id\":true}" }, { "user/block", "{bad" },
        { "c/t", "{}" }, { "c/t", "{\"a\":\"x\"}" }, { "c/t", "{\"a\":-1}" }, { "c/t", "{\"a\":0}" },
        { "c/p", "{\"unlocked_list\":\"x\"}" }, { "c/p", "{\"unlocked_list\":[1,\"a\"]}" }, { "c/p", "{\"avatar_level\":{}}" },
        { "anchor/apply", "{}" }, { "anchor/apply", "{\"email\":\"bad\",\"photos\":[\"http://a/b.jpg\"]}" },
        { "anchor/apply", "{\"email\":\"a@b.co\"}" }, { "anchor/apply", "{\"email\":\"a@b.co\",\"photos\":[]}" },
        { "pusher/bind", "{}" }, { "pusher/bind", "{\"client_id\":5}" }, { "pusher/bind", "{\"onesignal_id\":\"x\"}" },
        { "user/online", "[" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_are_refused_with_an_envelope(string path, string body)
    {
        var c = await server.GuestAsync();
        // The raw reply is kept and compared after the refusal, so a body that is refused must not
        // be applied in part. This needs the user reply to be identical between two calls: a field
        // that changes with time would break every row. For other paths it catches only changes
        // that show in the user record.
        var before = (await c.GetAsync("user")).Body;
        (await c.PostRawAsync(path, body)).AssertRefused();
        Assert.Equal(before, (await c.GetAsync("user")).Body);
    }

    [Theory]
    [InlineData("user/detail")]
    [InlineData("user/detail?user_id=abc")]
    [InlineData("user/detail?user_id=1&user_id=2")]
    [InlineData("anchor/list?per_page=x")]
    [InlineData("anchor/list?page=0")]
    [InlineData("anchor/list?per_page=100000")]
    [InlineData("anchor/list?filter%5Bquick%5D=weird")]
    [InlineData("user/list?page=-3")]
    [InlineData("user/friends?per_page=abc")]
    [InlineData("user/expends?filter%5Bquick%5D=weird")]
    public async Task Bad_queries_are_refused_with_an_envelope(string path)
    {
        // Values out of range are refused, not clamped to the nearest allowed one: page 0 does not
        // become page 1, and 100000 per page is not cut down. A repeated user_id is refused as
        // well, instead of one of the two being picked.
        var c = await server.GuestAsync();
        (await c.GetAsync(path)).AssertRefused();
    }

    [Theory]
    [InlineData("user")]
    [InlineData("login")]
    [InlineData("c/p")]
    public async Task Huge_bodies_are_refused(string path)
    {
        var c = await server.GuestAsync();
        // Valid JSON of 200,011 bytes, so the refusal can only come from its size. That is why the
        // exact code 413 is expected, and why the same body serves paths that have no mood field.
        var huge = "{\"mood\":\"" + new string('x', 200_000) + "\"}";
        var r = await c.PostRawAsync(path, huge);
        r.AssertRefused(413);
    }

    [Fact]
    public async Task Unknown_paths_and_methods_answer_with_the_envelope()
    {
        // The first call uses a path that does not exist. The second uses one that does, but with
        // DELETE, so only the method is wrong.
        var c = await server.GuestAsync();
        (await c.GetAsync("no/such/thing")).AssertHttpRefused();
        (await c.SendAsync(new HttpRequestMessage(HttpMethod.Delete, c.BaseUrl + "/api/user"))).AssertHttpRefused();
        // The health check sits outside /api, yet answers with the same envelope.
        var health = await c.SendAsync(new HttpRequestMessage(HttpMethod.Get, c.BaseUrl + "/healthz"));
        health.AssertOk();
    }

    [Fact]
    public async Task A_body_that_is_not_json_of_any_kind_is_refused_not_crashed()
    {
        var c = await server.GuestAsync();
        // Built by hand because ByteArrayContent sets no Content-Type header, so the server gets
        // neither a JSON label nor JSON content. The bytes are valid UTF-8 but start with control
        // characters, which no JSON text may do.
        var req = new HttpRequestMessage(HttpMethod.Post, c.BaseUrl + "/api/user/follow")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes("\u0000\u0001\u00ff binary")),
        };
        (await c.SendAsync(req)).AssertRefused();
    }
}
