using Glint.App.Net;

namespace Glint.App.Messaging;

/// <summary>One stored message.</summary>
internal sealed class ConversationDialogStruct
{
    /// <summary>0: a custom message with a parameter; otherwise the IM type (−1 text, −2 picture).</summary>
    public int type;
    public string text = "";
    public string clientId = "";
    public string messageId = "";
    public string url = "";
    public string param = "";
    public long timestamp;

    /// <summary>The gift id of a chat gift ({"type": "sendgift", "id"} in the parameter), or null.</summary>
    public string? GiftId()
    {
        if (type != 0 || string.IsNullOrEmpty(param)) return null;
        try
        {
            var p = new JsonDictionary(param);
            return p.GetString("type") == "sendgift" && p.GetString("id") is { Length: > 0 } id ? id : null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>Where a message sits in its conversation: by sent time, then by id, so two in one millisecond both stay.</summary>
internal readonly record struct DialogKey(long Timestamp, string MessageId) : IComparable<DialogKey>
{
    public int CompareTo(DialogKey other)
    {
        var c = Timestamp.CompareTo(other.Timestamp);
        return c != 0 ? c : string.CompareOrdinal(MessageId, other.MessageId);
    }
}

/// <summary>One conversation with another user; also a row of the conversation list.</summary>
internal sealed class ConversationRoomStruct : InfiniteListData
{
    public int role;
    public int unread;
    public long refreshtime;
    public string id = "";
    public string title = "";
    public string icon = "";
    public string subtitle = "";
    public long timestamp;
    public List<string> members = new();
    /// <summary>The messages in sent order.</summary>
    public readonly SortedList<DialogKey, ConversationDialogStruct> dialogs = new();
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);

    public bool HasMessage(string messageId) => messageId.Length > 0 && _ids.Contains(messageId);

    /// <summary>Adds the message unless one with its id is stored; returns whether it was added.</summary>
    public bool AddDialog(ConversationDialogStruct d)
    {
        if (d.messageId.Length > 0 && !_ids.Add(d.messageId)) return false;
        dialogs[new DialogKey(d.timestamp, d.messageId)] = d;
        return true;
    }

    /// <summary>The newest stored message, or null.</summary>
    public ConversationDialogStruct? Last => dialogs.Count == 0 ? null : dialogs.Values[^1];
}

/// <summary>The signed-in user's conversations, by the other user's id.</summary>
internal sealed class IMStruct
{
    public readonly Dictionary<string, ConversationRoomStruct> rooms = new(StringComparer.Ordinal);
}
