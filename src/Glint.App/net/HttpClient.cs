using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Net;

/// <summary>
/// The client of the REST API and of plain downloads. Each request runs as a deferred routine; its reply
/// reaches one handler on the main thread with (error, code, data), after it was announced on GlobalCenter
/// as "OnReciveMessage" (which is how error tips get shown before the handler runs).
/// </summary>
public sealed class HttpClient
{
    public readonly string host;
    public string apiToken = "";

    // One connection pool for every client; requests have no time-out.
    private static readonly System.Net.Http.HttpClient Transport = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly MediaTypeHeaderValue JsonType = new("application/json");

    /// <summary>A client for full URLs (downloads).</summary>
    public HttpClient() => host = "";

    /// <summary>A client on a base URL; a missing trailing "/" is added.</summary>
    public HttpClient(string baseUrl) => host = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";

    public void BindToekn(string token) => apiToken = token ?? "";

    /// <summary>
    /// "?k=v&amp;..." in insertion order; a map value gives one "k[inner]=v" pair per entry. Names and values are
    /// percent-encoded. Null or empty data gives "".
    /// </summary>
    public static string BuildQuery(IDictionary? data)
    {
        if (data is null || data.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (DictionaryEntry e in data)
        {
            var key = Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "";
            if (e.Value is IDictionary inner)
            {
                foreach (DictionaryEntry ie in inner)
                {
                    sb.Append(sb.Length == 0 ? '?' : '&');
                    sb.Append(Escape(key)).Append('[').Append(Escape(Convert.ToString(ie.Key, CultureInfo.InvariantCulture) ?? ""))
                      .Append("]=").Append(Escape(JsonValues.Text(ie.Value)));
                }
            }
            else
            {
                sb.Append(sb.Length == 0 ? '?' : '&');
                sb.Append(Escape(key)).Append('=').Append(Escape(JsonValues.Text(e.Value)));
            }
        }
        return sb.ToString();
    }

    private static string Escape(string s) => Uri.EscapeDataString(s);

    public void Get(string url, IDictionary? data, Action<bool, int, JsonDictionary>? cb)
    {
        var full = host + url + BuildQuery(data);
        Request(full, () => Authorized(new HttpRequestMessage(HttpMethod.Get, full)), cb);
    }

    public void Post(string url, IDictionary? data, Action<bool, int, JsonDictionary>? cb)
    {
        var full = host + url;
        var body = data is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(JsonTool.PackValue(data));
        Request(full, () =>
        {
            var req = Authorized(new HttpRequestMessage(HttpMethod.Post, full));
            req.Content = new ByteArrayContent(body);
            req.Content.Headers.ContentType = JsonType;
            return req;
        }, cb);
    }

    /// <summary>POSTs the file at <paramref name="path"/> as the one field <paramref name="key"/> of a multipart form.</summary>
    public void UploadFile(string url, string key, string path, Action<bool, int, JsonDictionary>? cb)
    {
        var full = host + url;
        Request(full, () =>
        {
            var file = new ByteArrayContent(File.ReadAllBytes(path));
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            var form = new MultipartFormDataContent { { file, key, Path.GetFileName(path) } };
            var req = Authorized(new HttpRequestMessage(HttpMethod.Post, full));
            req.Content = form;
            return req;
        }, cb);
    }

    /// <summary>GETs a full URL (the host is not prefixed) and hands over the body bytes.</summary>
    public void DownloadFile(string url, Action<bool, byte[]?>? cb)
    {
        var task = Task.Run(() => Exchange(() => new HttpRequestMessage(HttpMethod.Get, url)));
        Utlis.StartRoutine(CompleteDownload(task, cb));
    }

    private HttpRequestMessage Authorized(HttpRequestMessage req)
    {
        req.Headers.TryAddWithoutValidation("Authorization", string.Format(CultureInfo.InvariantCulture, "Bearer {0}", apiToken));
        return req;
    }

    private readonly record struct Outcome(bool Failed, int Status, byte[] Body);

    private static async Task<Outcome> Exchange(Func<HttpRequestMessage> build)
    {
        try
        {
            using var req = build();
            using var resp = await Transport.SendAsync(req, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new Outcome(false, (int)resp.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or
                                      InvalidOperationException or UnauthorizedAccessException or UriFormatException)
        {
            return new Outcome(true, 0, Array.Empty<byte>());
        }
    }

    private void Request(string url, Func<HttpRequestMessage> build, Action<bool, int, JsonDictionary>? cb)
    {
        var task = Task.Run(() => Exchange(build));
        Utlis.StartRoutine(Complete(task, url, cb));
    }

    private IEnumerator Complete(Task<Outcome> task, string url, Action<bool, int, JsonDictionary>? cb)
    {
        yield return task;
        if (cb is null) yield break;
        var o = task.Result;
        bool error = o.Failed || o.Status >= 400;
        int code = 0;
        var data = new JsonDictionary();
        var text = error ? "" : Encoding.UTF8.GetString(o.Body);
        if (!error)
        {
            try
            {
                var reply = new JsonDictionary(text);
                code = reply.GetInt("error_code");
                data = reply.GetDictionary("data");
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or KeyNotFoundException or InvalidCastException or
                                          OverflowException or FormatException)
            {
                Debug.LogWarning($"{LogRedaction.Url(url)}: reply is not an API envelope ({e.Message})");
                yield break;
            }
        }
        // The body only at the debug level: the reply handling logs each reply's code once at the default level.
        if (error) Utlis.Log(LogRedaction.Url(url) + $" - (HTTP {o.Status})");
        else Utlis.LogDebug(LogRedaction.Url(url) + " - " + LogRedaction.Secret(LogRedaction.Json(text), apiToken));
        AppScene.Instance?.GlobalCenter.Notify("OnReciveMessage", new object[] { url, error, code, data });
        cb(error, code, data);
    }

    private static IEnumerator CompleteDownload(Task<Outcome> task, Action<bool, byte[]?>? cb)
    {
        yield return task;
        if (cb is null) yield break;
        var o = task.Result;
        cb(o.Failed || o.Status >= 400, o.Failed ? null : o.Body);
    }
}
