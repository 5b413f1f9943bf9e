using System.Globalization;
using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Messaging;

/// <summary>The chat's requests to the backend: the message copy, the notification of the recipient, the picture upload.</summary>
internal static class ChatRequests
{
    /// <summary>POST "chat/message"; <paramref name="accepted"/> gets the "message_id", <paramref name="refused"/> runs on any failure.</summary>
    public static void Copy(ConversationRoomStruct room, int type, Dictionary<string, object> content, string? giftId,
        Action<long> accepted, Action? refused)
    {
        var http = AppScene.Instance?.Http;
        if (http == null) { refused?.Invoke(); return; }
        var message = new Dictionary<string, object> { ["uuid"] = Uuid(), ["content"] = content };
        if (giftId != null) message["gift_id"] = giftId;
        http.Post("chat/message", new Dictionary<string, object> { ["recipient_id"] = room.id, ["type"] = type, ["message"] = message }, (error, code, data) =>
        {
            if (error || code != 0 || !data.IsContain("message_id"))
            {
                refused?.Invoke();
                return;
            }
            accepted(data.GetLong("message_id"));
        });
    }

    /// <summary>POST "chat/notify": the backend tells a recipient who is away.</summary>
    public static void Notify(long messageId) =>
        AppScene.Instance?.Http?.Post("chat/notify", new Dictionary<string, object> { ["message_id"] = messageId.ToString(CultureInfo.InvariantCulture) }, null);

    /// <summary>Uploads a picture (form field "file"); the reply carries its "url".</summary>
    public static void Upload(string path, Action<bool, int, JsonDictionary> cb)
    {
        var http = AppScene.Instance?.Http;
        if (http == null) { cb(true, 0, new JsonDictionary()); return; }
        http.UploadFile("upload", "file", path, cb);
    }

    /// <summary>The copy's "uuid": base 32 of (now in ms × 1000 + 100).</summary>
    public static string Uuid() => Utlis.ConvertBase32(Utlis.GetTimeStamp() * 1000 + 100);
}
