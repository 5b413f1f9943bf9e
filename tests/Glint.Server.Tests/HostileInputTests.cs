/*
 * Sends malformed and extreme JSON bodies and query strings to the GET and POST routes under /api/
 * of a running test server, and checks that each reply is HTTP 200 with the expected code in its
 * envelope. MappedEndpoints supplies the routes and Bodies the payloads, most of them built by
 * Body from one shared key list. ProbeAsync then sends the payloads to one route, first without a
 * token and then as a new guest. The server comes from the class fixture, so what one probe stores
 * is still there for the next.
 */
using Glint.Contracts;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Glint.Server.Tests;

/// <summary>What an attacker sends instead of our client's requests: every endpoint answers with the envelope and a
/// stable code, never HTTP 500.</summary>
public sealed class HostileInputTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Body gives each of these names the same bad value, so an endpoint meets it under whichever
    /// name it reads. An endpoint that reads a name not listed here sees only a missing field.
    /// </summary>
    private static readonly string[] Keys =
    [
        "udid", "email", "password", "new_password", "profile", "version", "app_id", "device", "nickname", "mood", "head",
        "cover", "photos", "location", "settings", "gender", "age", "user_id", "a", "unlocked_list", "unlocked_room",
        "avatar_level", "client_id", "onesignal_id", "push_token", "subscription_id", "token",
    ];

    /// <summary>Every route the server maps, as (method, path under /api/), read from the running server itself so
    /// that an endpoint added later is covered without a list to keep.</summary>
    private List<(string Method, string Path)> MappedEndpoints()
    {
        var list = new List<(string, string)>();
        foreach (var e in server.Get<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>())
        {
            // The pattern text is used as the request path as it stands, so a route parameter
            // would be sent with its braces and not filled in.
            var raw = e.RoutePattern.RawText ?? "";
            if (!raw.StartsWith("/api/", StringComparison.Ordinal)) continue;
            // A route without method metadata adds nothing, and one mapped for both methods adds
            // two entries. POST on "/api/login" becomes ("POST", "login").
            foreach (var m in e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? [])
                if (m is "GET" or "POST") list.Add((m, raw["/api/".Length..]));
        }
        return list;
    }

    /// <summary>
    /// The value is pasted in as raw JSON, so the caller supplies any quotes: Body("-1") gives
    /// {"udid":-1,"email":-1,...}.
    /// </summary>
    private static byte[] Body(string valueJson) =>
        Encoding.UTF8.GetBytes("{" + string.Join(",", Keys.Select(k => $"\"{k}\":{valueJson}")) + "}");

    /// <summary>(name, body bytes, the one code a body-reading endpoint must answer, or null when any refusal or success will do).</summary>
    private static IEnumerable<(string Name, byte[] Body, int? Code)> Bodies()
    {
        // The escape travels as plain ASCII, so the bytes are valid UTF-8 and the unpaired
        // surrogate only appears when the JSON string is unescaped.
        yield return ("lone high surrogate", Body("\"\\ud800\""), ErrorCodes.BadRequest);
        yield return ("lone low surrogate", Body("\"a\\udc00b\""), ErrorCodes.BadRequest);
        yield return ("surrogate key", "{\"\\ud800\":1}"u8.ToArray(), ErrorCodes.BadRequest);
        yield return ("surrogate deep", "{\"settings\":{\"x\":[\"\\udfff\"]},\"profile\":{\"gender\":1}}"u8.ToArray(), ErrorCodes.BadRequest);
        // Assembled as bytes because encoding a C# string would only produce valid UTF-8. 0xFF,
        // for one, can occur nowhere in UTF-8.
        var bad = new List<byte>(Encoding.UTF8.GetBytes("{\"udid\":\"a"));
        bad.AddRange([0xC3, 0x28, 0xFF, 0xED, 0xA0, 0x80]);
        bad.AddRange("\",\"email\":\"x\"}"u8.ToArray());
        yield return ("invalid UTF-8", bad.ToArray(), ErrorCodes.BadRequest);
        yield return ("overlong UTF-8 key", [.. "{\""u8.ToArray(), 0xC0, 0xAF, .. "\":1}"u8.ToArray()], ErrorCodes.BadRequest);
        // Well-formed JSON, but 200 levels is past the default depth limit of 64 in
        // System.Text.Json.
        yield return ("deep nesting", Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)), ErrorCodes.BadRequest);
        // The value is repeated under 27 keys, so the body passes 81,000 bytes. Its size moves
        // with the number of keys.
        yield return ("too large", Body("\"" + new string('x', 3000) + "\""), ErrorCodes.TooLarge);
        // From here on the JSON parses, and only types or values are odd. An endpoint may ignore,
        // refuse or accept them, so no single code is expected.
        yield return ("objects", Body("{}"), null);
        yield return ("lists", Body("[1,{},null]"), null);
        yield return ("huge numbers", Body("1e400"), null);
        yield return ("long numbers", Body("123456789012345678901234567890"), null);
        yield return ("negative", Body("-1"), null);
        yield return ("booleans", Body("true"), null);
        yield return ("long strings", Body("\"" + new string('y', 1500) + "\""), null);
        yield return ("NUL and overrides", Body("\"a\\u0000\\u202eb@c.d\""), null);
    }

    [Fact]
    public async Task Hostile_bodies_and_queries_get_a_stable_code_never_a_crash_on_every_endpoint()
    {
        var endpoints = MappedEndpoints();
        // If route discovery found nothing, or returned paths in another form, the loop below
        // would pass without probing anything. These three checks prevent that.
        Assert.Contains(("POST", "login"), endpoints);
        Assert.Contains(("POST", "upload"), endpoints);
        Assert.True(endpoints.Count >= 40, $"{endpoints.Count} endpoints found");
        foreach (var (method, path) in endpoints) await ProbeAsync(method, path);
    }

    private async Task ProbeAsync(string method, string path)
    {
        // A new guest for each route keeps changes made to the account by one route's probes out
        // of the next route's.
        var signedIn = await server.GuestAsync();
        foreach (var who in new[] { server.Client(null), signedIn })
        {
            foreach (var (name, body, code) in Bodies())
            {
                // Built anew for each send, because HttpClient refuses to send the same request
                // message twice.
                var req = new HttpRequestMessage(method == "GET" ? HttpMethod.Get : HttpMethod.Post, who.BaseUrl + "/api/" + path);
                if (method == "POST") req.Content = new ByteArrayContent(body) { Headers = { { "Content-Type", "application/json" } } };
                var r = await who.SendAsync(req);
                Assert.True(r.Status == HttpStatusCode.OK, $"{method} {path} with {name}: HTTP {(int)r.Status} {r.Body}");
                // Without a token only init and login get as far as the body. A lone surrogate
                // posted to login must give BadRequest, while the same bytes posted to another
                // route give Unauthorized.
                var readsBody = method == "POST" && (who.Token != null || path is "init" or "login");
                if (readsBody && code != null)
                {
                    // The upload wants a form: any JSON is refused before its text is looked at.
                    var expected = path == "upload" ? ErrorCodes.BadRequest : code.Value;
                    Assert.True(r.Code == expected, $"{method} {path} with {name}: code {r.Code}, expected {expected}: {r.Body}");
                }
                // The token is checked before the body, so even an unreadable or oversized one
                // gets Unauthorized here.
                if (who.Token == null && path is not ("init" or "login")) Assert.Equal(ErrorCodes.Unauthorized, r.Code);
            }
        }

        // Covers encoded surrogates, invalid bytes, NUL, exponent notation, a number beyond the
        // range of long, a repeated key and 2,000 digits. Which code comes back is left open,
        // since a route may not read the parameter at all.
        foreach (var query in new[] { "user_id=%ED%A0%80", "user_id=%FF%FE", "per_page=%00", "page=1e9", "filter%5Bquick%5D=%ED%B0%80",
                     "user_id=99999999999999999999", "user_id=1&user_id=2", "per_page=" + new string('9', 2000) })
        {
            var r = await signedIn.SendAsync(new HttpRequestMessage(method == "GET" ? HttpMethod.Get : HttpMethod.Post,
                signedIn.BaseUrl + "/api/" + path + "?" + query));
            Assert.True(r.Status == HttpStatusCode.OK, $"{method} {path}?{query}: HTTP {(int)r.Status} {r.Body}");
        }
    }

    [Fact]
    public async Task A_lone_surrogate_without_a_token_is_refused_as_bad_input()
    {
        // The 18-byte request that used to crash every JSON endpoint.
        var r = await server.Client(null).PostRawAsync("login", "{\"udid\":\"\\ud800\"}");
        // U+D800 here and U+DBFF below are the first and last high surrogates, so both ends of
        // that range are tried.
        r.AssertRefused(ErrorCodes.BadRequest);
        (await server.Client(null).PostRawAsync("init", "{\"version\":\"\\udbff\"}")).AssertRefused(ErrorCodes.BadRequest);
    }
}
