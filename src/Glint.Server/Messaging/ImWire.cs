/*
 * Turns messages, conversations and refusals into the UTF-8 JSON that IM clients read. Each frame
 * builder hands Write a callback; Write wraps what the callback emits in one object and returns it
 * as a new byte array. WriteMessage and WriteConversation instead append an object to a writer the
 * caller holds, so that writer must stand where a value is allowed. Nothing is kept between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Glint.Server.Messaging;

/// <summary>
/// The frames of the IM socket, one JSON object each with "op". From the server: "opened" {user, last}, "msg" {m},
/// "ack" {rid, m}, "reply" {rid, ...}, "error" {rid, code, message}, "unread" {conversations, upto}.
/// </summary>
public static class ImWire
{
    public const int RefusedBlocked = 4031;
    public const int RefusedNotMember = 4032;
    public const int RefusedExpired = 4101;

    public static byte[] Delivery(ImMessage m, ImConversationInfo conv) => Write(w =>
    {
        w.WriteString("op", "msg");
        w.WritePropertyName("m");
        WriteMessage(w, m, conv.Temp);
        // The members let a client show a message of a conversation it has not seen yet without asking first.
        w.WriteStartArray("members");
        foreach (var member in conv.Members) w.WriteStringValue(member.ToString(CultureInfo.InvariantCulture));
        w.WriteEndArray();
        w.WriteString("name", conv.Name);
    });

    public static byte[] Ack(long rid, ImMessage m, ImConversationInfo conv) => Write(w =>
    {
        w.WriteString("op", "ack");
        w.WriteNumber("rid", rid);
        w.WritePropertyName("m");
        WriteMessage(w, m, conv.Temp);
    });

    public static byte[] Ok(long rid) => Write(w =>
    {
        w.WriteString("op", "reply");
        w.WriteNumber("rid", rid);
    });

    public static byte[] Error(long rid, int code, string message) => Write(w =>
    {
        w.WriteString("op", "error");
        w.WriteNumber("rid", rid);
        w.WriteNumber("code", code);
        w.WriteString("message", message);
    });

    /// <summary>
    /// The four listed refusals become error frames. Any other value lands in the last arm and
    /// yields a plain reply, so a new refusal needs its own arm here or the client sees success.
    /// </summary>
    public static byte[] Refused(long rid, ImRefusal why) => why switch
    {
        ImRefusal.Blocked => Error(rid, RefusedBlocked, "blocked"),
        ImRefusal.NotMember => Error(rid, RefusedNotMember, "not a member of the conversation"),
        ImRefusal.Expired => Error(rid, RefusedExpired, "the conversation has ended"),
        ImRefusal.NoConversation => Error(rid, ErrorCodes.NotFound, "no such conversation"),
        _ => Ok(rid),
    };

    /// <summary>
    /// The body runs between the start and end of the object, so it must write named properties and
    /// close whatever it opens. 256 is only the first capacity; the buffer grows for longer frames.
    /// </summary>
    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        // Read after the using block, because disposing the writer flushes its pending bytes into
        // the buffer.
        return buffer.WrittenSpan.ToArray();
    }

    public static void WriteMessage(Utf8JsonWriter w, ImMessage m, bool temp)
    {
        w.WriteStartObject();
        w.WriteNumber("id", m.Id);
        // Conversation and user ids go out as strings while the message id stays a number:
        // conversation 12 gives "conv":"12" beside "id":340.
        w.WriteString("conv", m.ConversationId.ToString(CultureInfo.InvariantCulture));
        w.WriteBoolean("temp", temp);
        w.WriteString("from", m.FromId.ToString(CultureInfo.InvariantCulture));
        w.WriteString("cmid", m.ClientMsgId);
        w.WriteNumber("sent", m.SentAt);
        w.WriteNumber("type", m.Type);
        w.WriteString("text", m.Text);
        if (m.FileUrl != null) w.WriteString("file", m.FileUrl);
        if (m.Attrs != null)
        {
            w.WritePropertyName("attrs");
            // Attrs is copied in verbatim, so it must already hold one complete JSON value or the
            // whole frame becomes unreadable.
            w.WriteRawValue(m.Attrs, skipInputValidation: true);
        }
        w.WriteEndObject();
    }

    public static void WriteConversation(Utf8JsonWriter w, ImConversationInfo c, long unread)
    {
        w.WriteStartObject();
        w.WriteString("id", c.Id.ToString(CultureInfo.InvariantCulture));
        w.WriteString("name", c.Name);
        w.WriteBoolean("temp", c.Temp);
        w.WriteStartArray("members");
        foreach (var m in c.Members) w.WriteStringValue(m.ToString(CultureInfo.InvariantCulture));
        w.WriteEndArray();
        w.WriteNumber("unread", unread);
        w.WriteEndObject();
    }
}
