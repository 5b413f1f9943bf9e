using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Glint.Server.Http;

/// <summary>Our own files are stored as "/files/..." and made absolute on the way out, so the embedded server can
/// come back on another port without breaking stored pictures. The public base is configured
/// (<see cref="GlintServerOptions.PublicUrl"/>) or else the address the server listens on; never the request's Host
/// header, which a client or a proxy in between chooses.</summary>
public sealed class PublicUrls(GlintServerOptions options, IServiceProvider services)
{
    private string? _listening;

    /// <summary>The public base URL; the request is no longer consulted (kept so callers need not change).</summary>
    public string BaseOf(HttpRequest r) => Base;

    public string Base => !string.IsNullOrEmpty(options.PublicUrl) ? options.PublicUrl.TrimEnd('/') : _listening ??= Listening();

    /// <summary>The push/IM endpoint: same host and port, ws scheme, no path.</summary>
    public string SocketBaseOf(HttpRequest r)
    {
        var http = new Uri(Base);
        var scheme = http.Scheme == "https" ? "wss" : "ws";
        return $"{scheme}://{http.Host}:{http.Port}";
    }

    private string Listening()
    {
        var first = (services.GetService(typeof(IServer)) as IServer)?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        return first == null ? "http://127.0.0.1" : ListeningBase(first);
    }

    /// <summary>A bound address as clients on this machine reach it (a wildcard host means loopback).</summary>
    public static string ListeningBase(string address) =>
        address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1")
            .Replace("://*", "://127.0.0.1").TrimEnd('/');

    public static string ToPublic(string stored, string baseUrl) =>
        stored.StartsWith("/files/", StringComparison.Ordinal) ? baseUrl + stored : stored;

    /// <summary>Accepts "" or one of our own file URLs: relative, under our public base, or on loopback under any
    /// port (the embedded server restarted elsewhere). Any other address is refused (null): every viewer's client
    /// would fetch it.</summary>
    public static string? ToStored(string url, string publicBase)
    {
        if (url.Length == 0) return "";
        if (url.StartsWith("/files/", StringComparison.Ordinal)) return Clean(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")) return null;
        if (u.UserInfo.Length > 0) return null;
        var ours = u.IsLoopback || url.StartsWith(publicBase + "/", StringComparison.OrdinalIgnoreCase);
        return ours && u.AbsolutePath.StartsWith("/files/", StringComparison.Ordinal) && u.Query.Length == 0 ? Clean(u.AbsolutePath) : null;
    }

    private static string? Clean(string path) => path.Contains("..", StringComparison.Ordinal) || path.Contains('\\') ? null : path;
}
