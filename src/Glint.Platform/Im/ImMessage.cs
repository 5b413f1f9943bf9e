/*
 * Holds a message and converts it to and from the service's JSON. ToWire builds the "send" frame,
 * FromWire rebuilds a message from a received object, and TakeSent copies what the service
 * assigned back into the message the caller sent. A non-zero Id marks a message as sent.
 */
using System.Text.Json.Nodes;

namespace Glint.Platform.Im;

/// <summary>A message of the IM service's typed format: text −1, image −2; any message may carry custom attributes.</summary>
public class ImMessage
{
    public const int TextType = -1;
    public const int ImageType = -2;

    private readonly Dictionary<string, string> _attrs = new(StringComparer.Ordinal);

    public ImMessage(int type, string text)
    {
        Type = type;
        Text = text ?? "";
    }

    /// <summary>The service's id (the delivery sequence), 0 until sent.</summary>
    public long Id { get; internal set; }
    public string ConversationId { get; internal set; } = "";
    public string FromClientId { get; internal set; } = "";
    /// <summary>Chosen once by the sender; a resend with it is answered with the first copy.</summary>
    public string ClientMessageId { get; internal set; } = "";
    /// <summary>Sent time given by the service, milliseconds since 1970; 0 until sent.</summary>
    public long SentTimestamp { get; internal set; }
    public int Type { get; }
    public string Text { get; set; }
    public string? FileUrl { get; protected set; }
    public string? FileName { get; protected set; }

    /// <summary>
    /// A live view: later SetAttribute calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Attributes => _attrs;

    public void SetAttribute(string name, string value) => _attrs[name] = value ?? "";

    public string? GetAttribute(string name) => _attrs.TryGetValue(name, out var v) ? v : null;

    public bool HasAttribute(string name) => _attrs.ContainsKey(name);

    /// <summary>
    /// Missing fields fall back to defaults instead of failing: type to text, strings to empty,
    /// numbers to 0.
    /// </summary>
    internal static ImMessage FromWire(JsonObject m)
    {
        var type = (int?)m["type"] ?? TextType;
        var text = (string?)m["text"] ?? "";
        var file = (string?)m["file"];
        // The frame has no field for a file name, so a received image gets the fixed name "Image".
        ImMessage msg = type == ImageType ? new ImImageMessage("Image", file ?? "") { Text = text } : new ImMessage(type, text);
        // Other types may carry a file too; the address is kept though the object is a plain
        // ImMessage.
        if (type != ImageType && file != null) msg.FileUrl = file;
        msg.Id = (long?)m["id"] ?? 0;
        msg.ConversationId = (string?)m["conv"] ?? "";
        msg.FromClientId = (string?)m["from"] ?? "";
        msg.ClientMessageId = (string?)m["cmid"] ?? "";
        msg.SentTimestamp = (long?)m["sent"] ?? 0;
        if (m["attrs"] is JsonObject attrs)
            foreach (var (k, v) in attrs)
                msg._attrs[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        return msg;
    }

    /// <summary>
    /// FileName is not sent, and file and attributes are left out when there are none.
    /// </summary>
    internal JsonObject ToWire(string conversationId, long rid)
    {
        var o = new JsonObject
        {
            ["op"] = "send", ["rid"] = rid, ["conv"] = conversationId, ["cmid"] = ClientMessageId, ["type"] = Type, ["text"] = Text,
        };
        if (FileUrl != null) o["file"] = FileUrl;
        if (_attrs.Count > 0)
        {
            var a = new JsonObject();
            foreach (var (k, v) in _attrs) a[k] = v;
            o["attrs"] = a;
        }
        return o;
    }

    /// <summary>
    /// Once Id is set, sending this object again returns at once.
    /// </summary>
    internal void TakeSent(ImMessage ack)
    {
        Id = ack.Id;
        SentTimestamp = ack.SentTimestamp;
        FromClientId = ack.FromClientId;
        ConversationId = ack.ConversationId;
    }
}

public sealed class ImTextMessage(string text) : ImMessage(TextType, text);

/// <summary>An image message: a named file at a URL.</summary>
public sealed class ImImageMessage : ImMessage
{
    public ImImageMessage(string fileName, string url) : base(ImageType, "")
    {
        FileName = fileName;
        FileUrl = url;
    }
}
