using System.Globalization;
using Glint.App.Core;
using Glint.App.Net;
using Glint.Engine;
using Glint.Platform.Im;

namespace Glint.App.Messaging;

/// <summary>
/// The signed-in user's conversations on this device: one per other user, with that user's name and picture, the
/// last message, an unread count and every message. Loaded from the backup at sign-in; each change is written as it
/// happens. Messages are kept in sent order, once each (by message id), and only a newer message moves the row's
/// subtitle and time. A message from someone new is stored at once under a placeholder title and the person's
/// record is fetched after; a reply that comes after the user changed is dropped.
/// </summary>
internal sealed class IMManager
{
    private static IMManager? _instance;
    public static IMManager Instance => _instance ??= new IMManager();

    public IMStruct imData = new();
    public string fileName = "";
    private string _userId = "";
    private IMBackup? _backup;
    // Moves on at every sign-in and sign-out, so a reply to an earlier session finds it changed.
    private int _generation;

    public string UserId => _userId;
    public IMBackup? Backup => _backup;

    /// <summary>Forgets the instance (tests).</summary>
    internal static void Reset() => _instance = null;

    public void Login(string id)
    {
        _generation++;
        _userId = id ?? "";
        fileName = string.Format(CultureInfo.InvariantCulture, "IMBackup_{0}.txt", _userId);
        _backup = new IMBackup(fileName);
        imData = _backup.Load();
        // Fold the journal in once per session, so it stays short.
        if (File.Exists(_backup.JournalPath)) _backup.Save(imData);
    }

    public void Logout()
    {
        _generation++;
        if (_backup != null && File.Exists(_backup.JournalPath)) _backup.Save(imData);
    }

    public ConversationRoomStruct? FindRoom(string id) => imData.rooms.GetValueOrDefault(id ?? "");

    /// <summary>Creates or refreshes the conversation with the person of <paramref name="record"/>; not saved here.</summary>
    public ConversationRoomStruct BuildRoom(JsonDictionary record)
    {
        var id = record.GetLong("id").ToString(CultureInfo.InvariantCulture);
        if (!imData.rooms.TryGetValue(id, out var room))
        {
            room = new ConversationRoomStruct();
            room.members.Add(id);
        }
        room.id = id;
        if (record.IsContain("role")) room.role = record.GetInt("role");
        var profile = record.GetDictionary("profile");
        if (profile.IsContain("nickname")) room.title = profile.GetString("nickname");
        if (profile.IsContain("head")) room.icon = profile.GetString("head");
        imData.rooms[id] = room;
        return room;
    }

    /// <summary>The conversation of <paramref name="record"/> refreshed when one is stored ("IM_UpdateRoom").</summary>
    public void UpdateRoom(JsonDictionary record)
    {
        if (!record.IsContain("id") || FindRoom(record.GetLong("id").ToString(CultureInfo.InvariantCulture)) == null) return;
        var room = BuildRoom(record);
        _backup?.Append(imData, room, null);
    }

    public List<ConversationRoomStruct> GetSortRooms() =>
        imData.rooms.Values.OrderByDescending(r => r.timestamp).ToList();

    public int GetUnreadCount() => imData.rooms.Values.Sum(r => r.unread);

    public void ReadRoom(ConversationRoomStruct room)
    {
        room.unread = 0;
        Notify("IM_ReadRoom", new object?[] { room });
        _backup?.Append(imData, room, null);
    }

    /// <summary>The stored form of an IM message (Part of the message format: "param" makes a custom message).</summary>
    public static ConversationDialogStruct ToDialog(ImMessage message)
    {
        var d = new ConversationDialogStruct
        {
            text = message.Text,
            clientId = message.FromClientId,
            messageId = message.Id.ToString(CultureInfo.InvariantCulture),
            timestamp = message.SentTimestamp,
        };
        if (message.GetAttribute("param") is { } param)
        {
            d.type = 0;
            d.param = param;
        }
        else
        {
            d.type = message.Type;
            if (message.FileUrl != null) d.url = message.FileUrl;
        }
        return d;
    }

    /// <summary>The other member of a one-to-one conversation.</summary>
    public string OtherOf(IReadOnlyList<string> members)
    {
        if (members.Count == 0) return "";
        return members[0] == _userId && members.Count > 1 ? members[1] : members[0];
    }

    /// <summary>Stores a message received, sent, or pulled after a reconnection (<paramref name="online"/> false).
    /// Returns false only when it was stored already.</summary>
    public bool InsertDialog(ImConversation conversation, ImMessage message, bool online) =>
        InsertDialog(OtherOf(conversation.MemberIds), ToDialog(message), online);

    public bool InsertDialog(string other, ConversationDialogStruct dialog, bool online)
    {
        if (other.Length == 0) return false;
        if (!imData.rooms.TryGetValue(other, out var room))
        {
            room = new ConversationRoomStruct { id = other, title = other };
            room.members.Add(other);
            imData.rooms[other] = room;
            FetchPerson(other);
        }
        else if (room.title == room.id && room.icon.Length == 0) FetchPerson(other); // still the placeholder

        if (!room.AddDialog(dialog)) return false;
        if (dialog.clientId != _userId) room.unread++;
        if (dialog.timestamp >= room.timestamp)
        {
            room.timestamp = dialog.timestamp;
            room.subtitle = dialog.text;
        }
        Notify("IM_InsertDialog", new object?[] { room, dialog, online });
        _backup?.Append(imData, room, dialog);
        return true;
    }

    /// <summary>Adds the messages of the conversation's history that this device has not stored (sent or received on
    /// another device, or while it was signed out); they count as read. Returns how many were added.</summary>
    public int MergeHistory(ConversationRoomStruct room, IEnumerable<ImMessage> messages)
    {
        var added = 0;
        foreach (var m in messages.OrderBy(m => m.SentTimestamp))
        {
            var d = ToDialog(m);
            if (!room.AddDialog(d)) continue;
            added++;
            if (d.timestamp >= room.timestamp)
            {
                room.timestamp = d.timestamp;
                room.subtitle = d.text;
            }
            _backup?.Append(imData, room, d);
        }
        return added;
    }

    public void SaveIMBackup() => _backup?.Save(imData);

    private void FetchPerson(string id)
    {
        var http = AppScene.Instance?.Http;
        if (http == null) return;
        var generation = _generation;
        http.Get("user/detail", new Dictionary<string, object> { ["user_id"] = id }, (error, code, data) =>
        {
            if (generation != _generation) return; // another user signed in meanwhile
            if (error || code != 0 || !data.IsContain("id")) return; // the placeholder stays until the next message or open
            var room = BuildRoom(data);
            _backup?.Append(imData, room, null);
            Notify("IM_RoomUpdated", new object?[] { room });
        });
    }

    private static void Notify(string tag, object? data) => AppScene.Instance?.GlobalCenter.Notify(tag, data);
}
