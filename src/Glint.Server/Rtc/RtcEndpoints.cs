/*
 * Hooks the media relay into the web host. AddRtc fills the settings and registers them, the token
 * issuer and the relay as singletons, so the endpoints and other server code share one relay. Map
 * needs the built container: it ties the relay's shutdown to the host's stop and maps two routes.
 * The WebSocket route hands its socket to the relay for the life of the connection, and the token
 * route answers in the JSON envelope.
 */
using System.Text.Json;

namespace Glint.Server.Rtc;

public static class RtcEndpoints
{
    /// <summary>The relay's services: its settings (from the options, then Rtc:* in the configuration), the key and the relay.</summary>
    public static void AddRtc(this IServiceCollection services, RtcSettings settings, IConfiguration configuration, string dataDir)
    {
        var section = configuration.GetSection("Rtc");
        // A value in the options wins, since the configuration fills a null secret only. DevTokens
        // differs: the configuration can turn it on but not off.
        settings.Secret ??= section["Secret"];
        if (bool.TryParse(section["DevTokens"], out var dev) && dev) settings.DevTokens = true;
        services.AddSingleton(settings);
        // The factory runs when RtcTokens is first resolved, so the key is loaded once and the
        // same instance issues and checks tokens.
        services.AddSingleton(sp => new RtcTokens(RtcTokens.LoadKey(settings, dataDir, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Glint.Rtc"))));
        services.AddSingleton<RtcRelay>();
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        // Calls in progress would hold the shutdown for its whole time-out.
        var relayOf = app.ServiceProvider.GetRequiredService<RtcRelay>();
        app.ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(relayOf.Shutdown);

        app.MapGet(RtcWire.Path, async (HttpContext http, RtcRelay relay) =>
        {
            if (!http.WebSockets.IsWebSocketRequest) return Envelope(ErrorCodes.BadRequest, "the relay takes WebSocket connections only", 400);
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            // The request has to last as long as the socket, so the handler waits here until the
            // member is gone.
            await relay.RunAsync(socket, http.RequestAborted);
            return Results.Empty;
        });

        // Tokens for anyone who asks: for tests, and refused unless the setting turns it on.
        app.MapPost(RtcWire.Path + "/dev-token", async (HttpContext http, RtcRelay relay, RtcSettings settings) =>
        {
            if (!settings.DevTokens) return Envelope(ErrorCodes.NotFound, "not found", 404);
            string? appId = null, channel = null;
            // A missing uid stays -1 and fails the range check, while a missing ttl means an hour.
            // TryGetInt64 sets 0 when it fails, so a ttl of 1.5 is refused instead of falling back
            // to 3600.
            long uid = -1, ttl = 3600;
            try
            {
                using var doc = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    if (root.TryGetProperty("app_id", out var a) && a.ValueKind == JsonValueKind.String) appId = a.GetString();
                    if (root.TryGetProperty("channel", out var c) && c.ValueKind == JsonValueKind.String) channel = c.GetString();
                    if (root.TryGetProperty("uid", out var u) && u.ValueKind == JsonValueKind.Number) u.TryGetInt64(out uid);
                    if (root.TryGetProperty("ttl", out var t) && t.ValueKind == JsonValueKind.Number) t.TryGetInt64(out ttl);
                }
            }
            catch (JsonException)
            {
                return Envelope(ErrorCodes.BadRequest, "the body must be a JSON object", 400);
            }
            if (!RtcRelay.ValidName(appId) || !RtcRelay.ValidName(channel)) return Envelope(ErrorCodes.BadRequest, "'app_id' and 'channel' must be 1..64 printable characters", 400);
            if (uid is <= 0 or > uint.MaxValue) return Envelope(ErrorCodes.BadRequest, "'uid' must be 1..4294967295", 400);
            if (ttl is < 1 or > 86400) return Envelope(ErrorCodes.BadRequest, "'ttl' must be 1..86400 seconds", 400);
            var token = relay.IssueToken(appId!, channel!, (uint)uid, TimeSpan.FromSeconds(ttl));
            return Envelope(ErrorCodes.Ok, null, 200, new Dictionary<string, object> { ["token"] = token });
        });
    }

    /// <summary>
    /// "data" is an object in every reply: the given data, else the message wrapped as {"message":
    /// ...}, else empty.
    /// </summary>
    private static IResult Envelope(int code, string? message, int status, Dictionary<string, object>? data = null) =>
        Results.Json(new Dictionary<string, object>
        {
            ["error_code"] = code,
            ["data"] = data ?? (message is null ? new Dictionary<string, object>() : new Dictionary<string, object> { ["message"] = message }),
        }, statusCode: status);
}
