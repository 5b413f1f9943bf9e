/*
 * Opens the push channel and ties its connections to accounts. A client first connects to the root
 * address and receives a client id from PushHub, then posts that id to /pusher/bind as a signed-in
 * user; from then on the hub can reach the socket by user id. The same post may carry a push
 * identity, which PushDeviceService stores.
 */
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;

namespace Glint.Server.Push;

public static class PushEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        // The push channel sits at the root because the client's push URL has no path.
        app.MapGet("/", async (HttpContext http, PushHub hub, IHostApplicationLifetime life) =>
        {
            if (!http.WebSockets.IsWebSocketRequest) return Reply.Ok(new ServiceReply("glint"));
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            // A stopping server ends its sockets instead of waiting out the shutdown time for clients to leave.
            using var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, life.ApplicationStopping);
            // Returns when the socket has ended, so the request stays open for the whole life of
            // the connection.
            await hub.RunAsync(socket, http.ClientAddress(), ends.Token);
            return Results.Empty;
        });

        api.MapPost("/pusher/bind", async (HttpContext http, PushHub hub, PushDeviceService devices) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var clientId = body.OptionalString("client_id", 64);
            var oneSignal = body.OptionalString("onesignal_id", 128);
            var pushToken = body.OptionalString("push_token", 512);
            if (clientId == null && oneSignal == null) throw ApiException.Bad("'client_id' or 'onesignal_id' is required");
            // True when exactly one of the two is present; this check is what allows pushToken!
            // further down.
            if ((oneSignal == null) != (pushToken == null)) throw ApiException.Bad("'onesignal_id' and 'push_token' go together");
            var uid = http.UserId();
            if (clientId != null)
            {
                // Bound and AlreadyBound both go on, so a client may repeat the call. The two
                // errors return before the identity is saved.
                switch (hub.Bind(clientId, uid))
                {
                    case BindResult.UnknownClient:
                        return Reply.Error(ErrorCodes.NotFound, "no open connection with that client id");
                    case BindResult.BoundToOther:
                        return Reply.Error(ErrorCodes.Conflict, "the connection belongs to another account");
                }
            }
            if (oneSignal != null) await devices.SaveSubscriptionAsync(uid, oneSignal, pushToken!);
            return Reply.Ok();
        });
    }
}
