/*
 * Checks the app's HTTP client against a small local web server: how it builds requests, and what
 * happens to a reply before the caller's handler sees it. EchoServer sends back what it received
 * or answers with chosen codes and malformed bodies. Call sends one request, pumps the app harness
 * until the handler has run, and returns a snapshot taken inside it. The tests then compare that
 * snapshot with the tips, global events and log lines the harness collected.
 */
using System.Collections;
using Glint.App.Tests.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Glint.App.Tests.Net;

/// <summary>
/// Shares the collection of the other app host tests, so xUnit does not run them at the same time.
/// </summary>
[Collection(AppHostCollection.Name)]
public class HttpClientTests
{
    [Theory]
    [InlineData("https://api.example.com/api", "https://api.example.com/api/")]
    [InlineData("https://api.example.com/api/", "https://api.example.com/api/")]
    public void The_base_always_ends_in_a_slash(string given, string host) => Assert.Equal(host, new HttpClient(given).host);

    /// <summary>
    /// Null and empty data give no question mark. A nested dictionary becomes key[inner], with the
    /// brackets left bare while keys and values are escaped, so a bracket inside a value turns into
    /// %5B. Booleans keep the .NET spelling True and False. The long id is 2^53 + 1, which would
    /// lose its last digit if it went through a double.
    /// </summary>
    public static TheoryData<IDictionary?, string> Queries => new()
    {
        { null, "" },
        { new Dictionary<string, object>(), "" },
        { new Dictionary<string, object> { ["k"] = "v" }, "?k=v" },
        {
            new Dictionary<string, object> { ["per_page"] = 1, ["page"] = 1, ["filter"] = new Dictionary<string, string> { ["quick"] = "missed" } },
            "?per_page=1&page=1&filter[quick]=missed"
        },
        { new Dictionary<string, object> { ["on"] = true, ["off"] = false, ["id"] = 9007199254740993L }, "?on=True&off=False&id=9007199254740993" },
        { new Dictionary<string, object> { ["q"] = "a b&c=d?", ["x y"] = "ü" }, "?q=a%20b%26c%3Dd%3F&x%20y=%C3%BC" },
        { new Dictionary<string, object> { ["f"] = new Dictionary<string, object> { ["a"] = 1, ["b c"] = "[x]" } }, "?f[a]=1&f[b%20c]=%5Bx%5D" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_strings_keep_insertion_order_and_encode_components(IDictionary? data, string query) =>
        Assert.Equal(query, HttpClient.BuildQuery(data));

    private static TestWeb EchoServer() => TestWeb.Start(app =>
    {
        app.MapGet("/api/echo", (HttpContext c) => Results.Json(new Dictionary<string, object>
        {
            ["error_code"] = 0,
            ["data"] = new Dictionary<string, object?> { ["query"] = c.Request.QueryString.Value, ["auth"] = c.Request.Headers.Authorization.ToString() },
        }));
        app.MapPost("/api/echo", async (HttpContext c) =>
        {
            var body = await new StreamReader(c.Request.Body).ReadToEndAsync();
            return Results.Json(new Dictionary<string, object>
            {
                ["error_code"] = 0,
                ["data"] = new Dictionary<string, object?> { ["body"] = body, ["type"] = c.Request.ContentType, ["auth"] = c.Request.Headers.Authorization.ToString() },
            });
        });
        app.MapPost("/api/upload", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            var f = form.Files.Single();
            return Results.Json(new Dictionary<string, object>
            {
                ["error_code"] = 0,
                ["data"] = new Dictionary<string, object> { ["field"] = f.Name, ["file"] = f.FileName, ["length"] = f.Length, ["auth"] = c.Request.Headers.Authorization.ToString() },
            });
        });
        // Returns the code as error_code and again inside data, so a test can tell that the data
        // reached the handler.
        app.MapGet("/api/code/{code:int}", (int code) => Results.Json(new Dictionary<string, object> { ["error_code"] = code, ["data"] = new Dictionary<string, object> { ["n"] = code } }));
        // The body carries error_code 500 as well, yet the test expects code 0: on an HTTP failure
        // the client does not pass on the code in the body.
        app.MapGet("/api/fail", () => Results.Json(new Dictionary<string, object> { ["error_code"] = 500, ["data"] = new { } }, statusCode: 500));
        // The next three replies arrive with status 200 but are no valid envelope: not JSON, no
        // error_code, or data that is an array. The one after them merely lacks data, which is
        // allowed.
        app.MapGet("/api/notjson", () => Results.Text("<html>oops</html>"));
        app.MapGet("/api/nocode", () => Results.Text("{\"data\":{}}", "application/json"));
        app.MapGet("/api/arraydata", () => Results.Text("{\"error_code\":0,\"data\":[1]}", "application/json"));
        app.MapGet("/api/nodata", () => Results.Text("{\"error_code\":0}", "application/json"));
    });

    /// <summary>
    /// Tips and announcements are counted while the handler runs, which lets a test prove that they
    /// came before it.
    /// </summary>
    private sealed record Reply(bool Error, int Code, JsonDictionary Data, int Thread, int TipsAtHandler, int AnnouncedAtHandler);

    /// <summary>
    /// Gives null when the handler has not run within 5 seconds; callers assert with "!" and so
    /// fail at their first use of the result.
    /// </summary>
    private static Reply? Call(AppHarness h, Action<Action<bool, int, JsonDictionary>> send)
    {
        Reply? reply = null;
        send((e, c, d) => reply = new Reply(e, c, d, Environment.CurrentManagedThreadId, h.Tips().Count, h.Global.Count("OnReciveMessage")));
        h.RunUntil(() => reply is not null, 5);
        return reply;
    }

    [Fact]
    public void Requests_carry_the_query_the_bearer_header_and_the_json_body()
    {
        using var web = EchoServer();
        using var h = new AppHarness();
        var http = new HttpClient(web.BaseUrl + "/api");

        var plain = Call(h, cb => http.Get("echo", null, cb))!;
        Assert.Equal("", plain.Data.GetString("query"));
        // No token is bound yet, so only the scheme is checked.
        Assert.StartsWith("Bearer", plain.Data.GetString("auth"));
        // The handler runs on the thread that pumps the harness, not on a network thread, so it
        // may touch app state.
        Assert.Equal(Environment.CurrentManagedThreadId, plain.Thread);

        http.BindToekn("tok-123");
        var q = new Dictionary<string, object> { ["per_page"] = 1, ["page"] = 1, ["filter"] = new Dictionary<string, object> { ["quick"] = "missed" } };
        var withQuery = Call(h, cb => http.Get("echo", q, cb))!;
        Assert.Equal("?per_page=1&page=1&filter[quick]=missed", withQuery.Data.GetString("query"));
        Assert.Equal("Bearer tok-123", withQuery.Data.GetString("auth"));

        var noBody = Call(h, cb => http.Post("echo", null, cb))!;
        Assert.Equal("", noBody.Data.GetString("body"));
        // The content type is sent even when there is no body.
        Assert.Equal("application/json", noBody.Data.GetString("type"));

        var body = new Dictionary<string, object> { ["client_id"] = "c-1", ["n"] = 2, ["nested"] = new Dictionary<string, object> { ["vpn"] = false } };
        var withBody = Call(h, cb => http.Post("echo", body, cb))!;
        Assert.Equal("{\"client_id\":\"c-1\",\"n\":2,\"nested\":{\"vpn\":false}}", withBody.Data.GetString("body"));
        Assert.Equal("Bearer tok-123", withBody.Data.GetString("auth"));
        // Four calls with a handler, one announcement each.
        Assert.Equal(4, h.Global.Count("OnReciveMessage"));
        Assert.Empty(h.Tips());
    }

    [Fact]
    public void Uploads_send_one_named_file_field()
    {
        using var web = EchoServer();
        using var h = new AppHarness();
        var http = new HttpClient(web.BaseUrl + "/api/");
        http.BindToekn("tok-9");
        // The server must see the bare file name, without the directory.
        var file = Path.Combine(h.DataDir, "photo.jpg");
        File.WriteAllBytes(file, new byte[1234]);
        var r = Call(h, cb => http.UploadFile("upload", "file", file, cb))!;
        Assert.Equal(("file", "photo.jpg", 1234L, "Bearer tok-9"), (r.Data.GetString("field"), r.Data.GetString("file"), r.Data.GetLong("length"), r.Data.GetString("auth")));

        // A file that does not exist is reported through the handler as an error with code 0; it
        // does not throw at the caller.
        var missing = Call(h, cb => http.UploadFile("upload", "file", Path.Combine(h.DataDir, "none.jpg"), cb))!;
        Assert.True(missing.Error);
        Assert.Equal(0, missing.Code);
    }

    /// <summary>
    /// Error is true only for HTTP failures, which arrive with code 0 and no tip; API codes leave
    /// it false. A code with a known text shows that text under a small heading, 4242 shows just
    /// the number, and 1021 stays silent. Code 2001 raises an event in place of a tip, while 401
    /// does both.
    /// </summary>
    [Theory]
    [InlineData("code/0", false, 0, null, null)]
    [InlineData("code/6003", false, 6003, "<size=24>ErrCode: 6003</size>\nAccount or password is incorrect", null)]
    [InlineData("code/1001", false, 1001, "<size=24>ErrCode: 1001</size>\nCallee offline", null)]
    [InlineData("code/4242", false, 4242, "ErrCode: 4242", null)]
    [InlineData("code/1021", false, 1021, null, null)]
    [InlineData("code/2001", false, 2001, null, "NotEnoughMoney")]
    [InlineData("code/401", false, 401, "ErrCode: 401", "UserLogout")]
    [InlineData("fail", true, 0, null, null)]
    [InlineData("missing/path", true, 0, null, null)]
    public void Replies_are_announced_before_the_handler_with_their_tip(string path, bool error, int code, string? tip, string? raised)
    {
        using var web = EchoServer();
        using var h = new AppHarness();
        var r = Call(h, cb => new HttpClient(web.BaseUrl + "/api/").Get(path, null, cb))!;
        Assert.Equal((error, code), (r.Error, r.Code));
        Assert.Equal(tip is null ? 0 : 1, r.TipsAtHandler);
        Assert.Equal(1, r.AnnouncedAtHandler);
        // Checked again after the handler, so a second tip would be noticed.
        Assert.Equal(tip is null ? Array.Empty<string>() : new[] { tip }, h.Tips());
        // The announcement carries the full address, the error flag, the code and the data, in
        // that order.
        var announced = (object[])h.Global.Data("OnReciveMessage").Single()!;
        Assert.Equal(web.BaseUrl + "/api/" + path, announced[0]);
        Assert.Equal((error, code), ((bool)announced[1], (int)announced[2]));
        // Observers and the handler share one data object, so a change made by an observer is
        // visible to the handler.
        Assert.Same(r.Data, announced[3]);
        if (error) Assert.True(r.Data.IsEmpty());
        else Assert.Equal(code, r.Data.GetInt("n"));
        // Checks both events in each case, so a code that raises the wrong one fails as well.
        foreach (var tag in new[] { "NotEnoughMoney", "UserLogout" })
            Assert.Equal(tag == raised ? 1 : 0, h.Global.Count(tag));
        if (raised is not null)
        {
            // Seen keeps the order in which events were raised, so comparing the first index of
            // each tag gives their sequence.
            var order = h.Global.Seen.Select(s => s.tag).ToList();
            Assert.True(order.IndexOf(raised) < order.IndexOf("OnReciveMessage"), "raised by the dispatcher, before later observers see the reply");
        }
    }

    [Theory]
    [InlineData("notjson")]
    [InlineData("nocode")]
    [InlineData("arraydata")]
    public void A_reply_that_is_no_envelope_reaches_nobody(string path)
    {
        using var web = EchoServer();
        using var h = new AppHarness();
        bool called = false;
        new HttpClient(web.BaseUrl + "/api/").Get(path, null, (_, _, _) => called = true);
        // No handler will run, so the log line is the sign that the reply has been dealt with.
        Assert.True(h.RunUntil(() => h.LogHas("reply is not an API envelope"), 5));
        // Gives a late handler call the chance to show up before its absence is checked.
        h.Idle(0.2f);
        Assert.False(called);
        Assert.Equal(0, h.Global.Count("OnReciveMessage"));

        // The contrast to the cases above: an envelope without data still reaches the handler,
        // with an empty container.
        var ok = Call(h, cb => new HttpClient(web.BaseUrl + "/api/").Get("nodata", null, cb))!;
        Assert.True(ok.Data.IsEmpty());
    }

    [Fact]
    public void Without_a_handler_nothing_is_announced_and_downloads_hand_over_bytes()
    {
        using var web = EchoServer();
        using var h = new AppHarness();
        var http = new HttpClient(web.BaseUrl + "/api/");
        // Code 6003 shows a tip when a handler is given, so the empty tip list at the end proves
        // that a null handler turns this off.
        http.Get("code/6003", null, null);
        (bool error, byte[]? bytes)? got = null, missing = null;
        // Downloads take a full address and return the raw body without reading it as an envelope,
        // so error_code 7 comes back as plain text and raises no tip.
        new HttpClient().DownloadFile(web.BaseUrl + "/api/code/7", (e, b) => got = (e, b));
        new HttpClient().DownloadFile(web.BaseUrl + "/nothing", (e, b) => missing = (e, b));
        Assert.True(h.RunUntil(() => got is not null && missing is not null, 5));
        // The request without a handler gives no signal when it ends, so some idle time lets its
        // reply arrive before the checks for silence.
        h.Idle(0.5f);
        Assert.False(got!.Value.error);
        Assert.Contains("\"error_code\":7", System.Text.Encoding.UTF8.GetString(got.Value.bytes!));
        Assert.True(missing!.Value.error);
        Assert.Empty(h.Global.Seen);
        Assert.Empty(h.Tips());
    }
}
