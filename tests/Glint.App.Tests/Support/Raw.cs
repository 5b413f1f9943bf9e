/*
 * Sends one HTTP request per call, with an optional bearer token, and wraps the reply's text in a
 * JsonDictionary; Get and Post block on private async counterparts that do the work.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Glint.App.Tests.Support;

/// <summary>Direct calls to the server, to know what it holds independently of the app (blocking: the test thread is the frame loop's).</summary>
public static class Raw
{
    /// <summary>
    /// Shared by all calls, so the token is set on each request; as a default header here it would
    /// carry over to the next user's call.
    /// </summary>
    private static readonly System.Net.Http.HttpClient Client = new();

    public static JsonDictionary Get(string url, string? token) => GetAsync(url, token).GetAwaiter().GetResult();

    public static JsonDictionary Post(string url, string? token, string json) => PostAsync(url, token, json).GetAwaiter().GetResult();

    private static async Task<JsonDictionary> GetAsync(string url, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // ConfigureAwait(false) keeps the continuation off the caller's synchronization context,
        // whose thread may be blocked in Get and would deadlock.
        using var res = await Client.SendAsync(req).ConfigureAwait(false);
        return new JsonDictionary(await res.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    private static async Task<JsonDictionary> PostAsync(string url, string? token, string json)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Client.SendAsync(req).ConfigureAwait(false);
        // The HTTP status is not checked: an error reply's body is returned too, so callers such
        // as SocialServer.SignIn assert error_code.
        return new JsonDictionary(await res.Content.ReadAsStringAsync().ConfigureAwait(false));
    }
}
