using Glint.Server.Http;

namespace Glint.Server.Gate;

public static class GateEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Reply.Ok(new Dictionary<string, string> { ["status"] = "ok" }));

        // The web gate: where the API and the push channel live, and whether this client version must update.
        app.MapPost("/api/init", async (HttpContext http, PublicUrls urls, GlintServerOptions options) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var version = body.OptionalString("version", 32);
            _ = body.OptionalString("app_id", 64);
            _ = body.OptionalObject("device");
            _ = body.OptionalObject("source");
            var data = new Dictionary<string, object?>
            {
                ["region"] = new[]
                {
                    new Dictionary<string, string> { ["name"] = "default", ["api"] = urls.BaseOf(http.Request), ["im"] = urls.SocketBaseOf(http.Request), ["rtc"] = urls.SocketBaseOf(http.Request) + RtcWire.Path },
                },
            };
            var last = UpdateNotice(options, version);
            if (last != null) data["last"] = last;
            return Reply.Ok(data);
        });
    }

    private static Dictionary<string, object>? UpdateNotice(GlintServerOptions o, string? clientVersion)
    {
        if (string.IsNullOrEmpty(o.UpdateLink)) return null;
        var client = ParseVersion(clientVersion);
        var minimum = ParseVersion(o.MinimumVersion);
        var latest = ParseVersion(o.LatestVersion) ?? minimum;
        if (latest == null) return null;
        var force = minimum != null && (client == null || client < minimum);
        if (!force && client != null && client >= latest) return null;
        return new Dictionary<string, object> { ["link"] = o.UpdateLink, ["is_force"] = force };
    }

    private static Version? ParseVersion(string? v) => Version.TryParse(v, out var parsed) ? parsed : null;
}
