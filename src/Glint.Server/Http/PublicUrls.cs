namespace Glint.Server.Http;

/// <summary>Our own files are stored as "/files/..." and made absolute per request, so the embedded server
/// can come back on another port without breaking stored pictures.</summary>
public sealed class PublicUrls(GlintServerOptions options)
{
    public string BaseOf(HttpRequest r)
    {
        if (!string.IsNullOrEmpty(options.PublicUrl)) return options.PublicUrl.TrimEnd('/');
        var host = r.Host.HasValue ? r.Host.Value : "127.0.0.1";
        return $"{r.Scheme}://{host}";
    }

    /// <summary>The push/IM endpoint: same host and port, ws scheme, no path.</summary>
    public string SocketBaseOf(HttpRequest r)
    {
        var http = new Uri(BaseOf(r));
        var scheme = http.Scheme == "https" ? "wss" : "ws";
        return $"{scheme}://{http.Host}:{http.Port}";
    }

    public static string ToPublic(string stored, string baseUrl) =>
        stored.StartsWith("/files/", StringComparison.Ordinal) ? baseUrl + stored : stored;

    /// <summary>Accepts "", our own file URL (as this request reached us, or on loopback under any port), or another
    /// http(s) URL; anything else is refused.</summary>
    public static string? ToStored(string url, string requestBase)
    {
        if (url.Length == 0) return "";
        if (url.StartsWith("/files/", StringComparison.Ordinal)) return Clean(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")) return null;
        var ours = u.IsLoopback || u.Host == "localhost" || url.StartsWith(requestBase + "/", StringComparison.OrdinalIgnoreCase);
        return ours && u.AbsolutePath.StartsWith("/files/", StringComparison.Ordinal) ? Clean(u.AbsolutePath) : url;
    }

    private static string? Clean(string path) => path.Contains("..", StringComparison.Ordinal) ? null : path;
}
