/*
 * Wires host features into dependency injection and the HTTP routes. The handlers take the
 * caller's id from the request, hand the work to HostService and wrap its result in the reply
 * envelope; a refusal is thrown as ApiException, not returned. The clip route instead asks
 * HostClips for a file and streams it.
 */
using Glint.Server.Accounts;
using Glint.Server.Calls;
using Glint.Server.Files;
using Glint.Server.Http;

namespace Glint.Server.Hosts;

public static class HostEndpoints
{
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<HostSettings>();
        services.AddSingleton<HostClips>();
        services.AddSingleton<HostService>();
        // Resolves to the HostService registered above, so call hosting and the routes share one
        // instance; registering the type again would build a second singleton.
        services.AddSingleton<ICallHosting>(sp => sp.GetRequiredService<HostService>());
    }

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        api.MapGet("/call/hunting", async (HttpContext http, HostService hosts) =>
        {
            var h = await hosts.HuntingAsync(http.UserId());
            var reply = new Dictionary<string, object?>
            {
                ["status"] = h.Status, ["tips"] = h.Tips, ["hunting_count"] = h.Count, ["need_hunting_count"] = h.Need,
            };
            // Added only during a rest: the serializer writes nulls, so an unconditional entry
            // would send an explicit null.
            if (h.NextAt is { } at) reply["next_hunting_at"] = at;
            return Reply.Ok(reply);
        });

        api.MapGet("/user/match", async (HttpContext http, HostService hosts) =>
            Reply.Ok(new Dictionary<string, object?> { ["id"] = await hosts.MatchAsync(http.UserId()) }));

        api.MapPost("/chat/broadcast", async (HttpContext http, HostService hosts) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var message = body.OptionalObject("message") ?? throw ApiException.Bad("'message' is required");
            await hosts.SetGreetingAsync(http.UserId(), message);
            return Reply.Ok();
        });

        // Clips are encoded on first request; the seeded host's ring gives the first one its head start.
        app.MapGet("/files/hostclips/{name}", async (string name, HostClips clips, FileStore files) =>
        {
            var path = await clips.GetAsync(name);
            // A path outside the file store's root is treated as a missing clip and ends in the
            // same 404.
            if (path != null && !FileStore.IsPlainFileUnder(files.Root, path)) path = null;
            return path == null ? Reply.Error(Contracts.ErrorCodes.NotFound, "no such file", 404)
                : (IResult)TypedResults.PhysicalFile(path, "video/mp4", enableRangeProcessing: true);
        });
    }
}
