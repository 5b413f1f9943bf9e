/*
 * Maps the messaging HTTP routes and the IM socket, and registers the two messaging services. Each
 * POST handler reads the JSON body, checks its fields and passes them to ChatService with the user
 * id taken from the request context, not from the body. Storing a message and notifying about it
 * are separate calls, linked by the message_id that the first returns.
 */
using System.Text.Json;
using Glint.Server.Http;
using Glint.Server.Accounts;

namespace Glint.Server.Messaging;

public static class MessagingEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        // Its own socket: IM frames are not bound by the push channel's 4096 bytes.
        app.Map("/im", ImSocket.AcceptAsync);

        api.MapPost("/chat/message", async (HttpContext http, ChatService chat) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var recipient = body.Raw("recipient_id") is { } r ? JsonBody.AsLong(r, "recipient_id") : throw ApiException.Bad("'recipient_id' is required");
            var type = (int)body.RequiredLong("type");
            var message = body.OptionalObject("message") ?? throw ApiException.Bad("'message' is required");
            // A missing or non-string uuid is tolerated rather than refused; only one over 64
            // characters is an error.
            var uuid = message.TryGetProperty("uuid", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString()! : "";
            if (uuid.Length > 64) throw ApiException.Bad("'uuid' is too long");
            // An explicit null counts the same as leaving gift_id out.
            long? giftId = message.TryGetProperty("gift_id", out var g) && g.ValueKind != JsonValueKind.Null ? JsonBody.AsLong(g, "gift_id") : null;
            // Only presence is checked, so content can be any JSON kind, null included, when it
            // reaches StoreAsync.
            if (!message.TryGetProperty("content", out var content)) throw ApiException.Bad("'content' is required");
            var id = await chat.StoreAsync(http.UserId(), recipient, type, uuid, giftId, content);
            return Reply.Ok(new Dictionary<string, object> { ["message_id"] = id });
        });

        api.MapPost("/chat/notify", async (HttpContext http, ChatService chat) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var id = body.Raw("message_id") is { } m ? JsonBody.AsLong(m, "message_id") : throw ApiException.Bad("'message_id' is required");
            var queued = await chat.NotifyAsync(http.UserId(), id);
            return Reply.Ok(new Dictionary<string, object> { ["queued"] = queued });
        });

        api.MapPost("/push/inbox", async (HttpContext http, ChatService chat) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var device = body.RequiredString("subscription_id", 128);
            var list = await chat.TakeInboxAsync(http.UserId(), device);
            return Reply.Ok(new Dictionary<string, object> { ["notifications"] = list });
        });
    }

    public static void AddServices(IServiceCollection services)
    {
        // As singletons, one instance of each serves concurrent requests, so state held in their
        // fields must allow that.
        services.AddSingleton<ImService>();
        services.AddSingleton<ChatService>();
    }
}
