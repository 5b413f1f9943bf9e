/*
 * Serves a health check and the start-up call, which answers with one region built from the
 * request's public URLs plus an optional update notice worked out from the configured versions.
 */
using Glint.Contracts.Api;
using Glint.Server.Http;

namespace Glint.Server.Gate;

public static class GateEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Reply.Ok(new HealthReply("ok")));

        // The web gate: where the API and the push channel live, and whether this client version must update.
        app.MapPost("/api/init", async (HttpContext http, PublicUrls urls, GlintServerOptions options) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var version = body.OptionalString("version", 32);
            // These results are dropped; of the body, just the version shapes the reply.
            _ = body.OptionalString("app_id", 64);
            _ = body.OptionalObject("device");
            _ = body.OptionalObject("source");
            var region = new GateRegion("default", urls.BaseOf(http.Request), urls.SocketBaseOf(http.Request), urls.SocketBaseOf(http.Request) + RtcWire.Path);
            return Reply.Ok(new GateReply([region], Notice(options, version)));
        });
    }

    private static UpdateNotice? Notice(GlintServerOptions o, string? clientVersion)
    {
        if (string.IsNullOrEmpty(o.UpdateLink)) return null;
        var client = ParseVersion(clientVersion);
        var minimum = ParseVersion(o.MinimumVersion);
        var latest = ParseVersion(o.LatestVersion) ?? minimum;
        if (latest == null) return null;
        // A missing or unreadable client version counts as too old once a minimum is set. With
        // minimum 2.0 and latest 2.5, 1.9 is forced, 2.2 gets an optional notice and 2.5 none.
        var force = minimum != null && (client == null || client < minimum);
        if (!force && client != null && client >= latest) return null;
        return new UpdateNotice(o.UpdateLink, force);
    }

    /// <summary>
    /// Version needs at least two parts, so "2" gives null.
    /// </summary>
    private static Version? ParseVersion(string? v) => Version.TryParse(v, out var parsed) ? parsed : null;
}
