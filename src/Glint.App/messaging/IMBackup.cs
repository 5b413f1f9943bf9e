/*
 * Stores an IMStruct on disk as a full snapshot plus a journal of later changes. IMManager loads
 * it at sign-in, then changes a room in memory and calls Append, which writes that room's header
 * and at most one message. Save rewrites the snapshot from the IMStruct it is given and deletes
 * the journal, so a change must be in memory before it is appended. Load goes the other way:
 * snapshot first, then the journal replayed over it in file order.
 */
using System.Globalization;
using System.Text;
using Glint.App.Core;
using Glint.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Glint.App.Messaging;

/// <summary>
/// The backup of one user's conversations: "IMBackup_{id}.txt" in the data folder (named through the file cache's
/// rule), one JSON object {"rooms": {id: room}}. Changes since the last full write go to a journal beside it, one
/// JSON line each, so a message costs one appended line; the journal is folded into the file when it grows and at
/// sign-in and sign-out. A file that cannot be read is kept aside as ".bad" and the store starts empty.
/// </summary>
internal sealed class IMBackup
{
    public const int CompactAfter = 400;
    private readonly string _path;
    private readonly string _journal;
    /// <summary>
    /// Lines the last Load replayed without an error, plus those appended since. A failed Save
    /// leaves it as it is.
    /// </summary>
    private int _journalLines;

    public IMBackup(string fileName)
    {
        _path = CacheTool.ConvertFilePath(fileName);
        _journal = _path + ".journal";
    }

    public string FilePath => _path;
    public string JournalPath => _journal;
    public string BadPath => _path + ".bad";

    public IMStruct Load()
    {
        var data = new IMStruct();
        if (File.Exists(_path))
        {
            try
            {
                ReadRooms(JObject.Parse(File.ReadAllText(_path, Encoding.UTF8)), data);
            }
            catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException or IOException)
            {
                Debug.LogWarning($"im backup {Path.GetFileName(_path)} cannot be read ({e.GetType().Name}); kept as .bad, starting empty");
                SetAside();
                // ReadRooms may have added some rooms before it threw, so the half-filled store is
                // dropped. The journal below is still replayed, now onto an empty store.
                data = new IMStruct();
            }
        }
        _journalLines = 0;
        if (File.Exists(_journal))
        {
            foreach (var line in File.ReadLines(_journal, Encoding.UTF8))
            {
                // JObject.Parse throws on an empty string, so a blank line would otherwise be
                // logged as unreadable.
                if (line.Length == 0) continue;
                try
                {
                    Replay(JObject.Parse(line), data);
                    _journalLines++;
                }
                catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
                {
                    // a line torn by a crash mid-append; the ones before it hold
                    Debug.LogWarning("im backup journal: an unreadable line was skipped");
                }
            }
        }
        return data;
    }

    /// <summary>Notes a change of <paramref name="room"/> (its header, and <paramref name="dialog"/> when one was added).</summary>
    public void Append(IMStruct data, ConversationRoomStruct room, ConversationDialogStruct? dialog)
    {
        var sb = new StringBuilder(256);
        // The writer's default formatting adds no line breaks and JSON escapes those inside
        // strings, so a record stays on one line, which Load's line-by-line reading depends on.
        using (var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)))
        {
            w.WriteStartObject();
            w.WritePropertyName("room");
            WriteRoom(w, room, withDialogs: false);
            if (dialog != null)
            {
                w.WritePropertyName("dialog");
                WriteDialog(w, dialog);
            }
            w.WriteEndObject();
        }
        sb.Append('\n');
        try
        {
            File.AppendAllText(_journal, sb.ToString(), new UTF8Encoding(false));
            // With 399 lines counted, the next append makes 400 and folds the journal. Save
            // catches its own write errors and then leaves the count alone, so the append after a
            // failed fold tries again.
            if (++_journalLines >= CompactAfter) Save(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"im backup journal not written: {e.Message}");
        }
    }

    /// <summary>Writes the whole store atomically and starts a new journal.</summary>
    public void Save(IMStruct data)
    {
        try
        {
            AtomicFile.WriteAllBytes(_path, new UTF8Encoding(false).GetBytes(Serialize(data)));
            // Deleted only after the snapshot is written; the other order could lose the
            // journalled changes if the write failed. If the journal outlives the write, replaying
            // it adds no message twice, because AddDialog refuses a stored id.
            if (File.Exists(_journal)) File.Delete(_journal);
            _journalLines = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"im backup not written: {e.Message}");
        }
    }

    /// <summary>
    /// Moves the unreadable snapshot out of the way, replacing an earlier .bad file. A failed move
    /// is only logged, and Load carries on.
    /// </summary>
    private void SetAside()
    {
        try
        {
            File.Move(_path, BadPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"im backup could not be set aside: {e.Message}");
        }
    }

    public static string Serialize(IMStruct data)
    {
        var sb = new StringBuilder(1024);
        using var w = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture));
        w.WriteStartObject();
        w.WritePropertyName("rooms");
        w.WriteStartObject();
        foreach (var (id, room) in data.rooms)
        {
            w.WritePropertyName(id);
            WriteRoom(w, room, withDialogs: true);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        // The using disposes the writer after the return value has been built, so it is flushed
        // before the text is taken.
        w.Flush();
        return sb.ToString();
    }

    /// <summary>
    /// The journal passes withDialogs false, so a line carries the header without repeating the
    /// room's whole history.
    /// </summary>
    private static void WriteRoom(JsonTextWriter w, ConversationRoomStruct r, bool withDialogs)
    {
        w.WriteStartObject();
        w.WritePropertyName("role"); w.WriteValue(r.role);
        w.WritePropertyName("unread"); w.WriteValue(r.unread);
        w.WritePropertyName("refreshtime"); w.WriteValue(r.refreshtime);
        w.WritePropertyName("id"); w.WriteValue(r.id);
        w.WritePropertyName("title"); w.WriteValue(r.title);
        w.WritePropertyName("icon"); w.WriteValue(r.icon);
        w.WritePropertyName("subtitle"); w.WriteValue(r.subtitle);
        w.WritePropertyName("timestamp"); w.WriteValue(r.timestamp);
        w.WritePropertyName("members");
        w.WriteStartArray();
        foreach (var m in r.members) w.WriteValue(m);
        w.WriteEndArray();
        if (withDialogs)
        {
            w.WritePropertyName("dialogs");
            w.WriteStartObject();
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var d in r.dialogs.Values)
            {
                // Keys are the sent times; two messages of one millisecond keep both, the second under time-id.
                var key = d.timestamp.ToString(CultureInfo.InvariantCulture);
                // Messages "a" and "b", both sent at 1700, get the keys "1700" and "1700-b". A
                // repeated property name would lose one of them on parsing. ReadRooms ignores
                // these keys and takes time and id from the message itself.
                if (!used.Add(key)) used.Add(key = key + "-" + d.messageId);
                w.WritePropertyName(key);
                WriteDialog(w, d);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteDialog(JsonTextWriter w, ConversationDialogStruct d)
    {
        w.WriteStartObject();
        w.WritePropertyName("type"); w.WriteValue(d.type);
        w.WritePropertyName("text"); w.WriteValue(d.text);
        w.WritePropertyName("clientId"); w.WriteValue(d.clientId);
        w.WritePropertyName("messageId"); w.WriteValue(d.messageId);
        w.WritePropertyName("url"); w.WriteValue(d.url);
        w.WritePropertyName("param"); w.WriteValue(d.param);
        w.WritePropertyName("timestamp"); w.WriteValue(d.timestamp);
        w.WriteEndObject();
    }

    private static void ReadRooms(JObject root, IMStruct data)
    {
        // A valid JSON object without "rooms" loads as an empty store and is not set aside.
        if (root["rooms"] is not JObject rooms) return;
        foreach (var (id, value) in rooms)
        {
            if (value is not JObject o) continue;
            var room = ReadRoomHeader(o, new ConversationRoomStruct());
            // The property name stands in only for a missing or empty id; otherwise the room's own
            // id decides where it is stored.
            if (room.id.Length == 0) room.id = id;
            if (o["dialogs"] is JObject dialogs)
                foreach (var (_, d) in dialogs)
                    if (d is JObject dj) room.AddDialog(ReadDialog(dj));
            data.rooms[room.id] = room;
        }
    }

    /// <summary>
    /// Applies one journal line. The header replaces the room's fields as a whole, so the last line
    /// for a room wins, while messages accumulate.
    /// </summary>
    private static void Replay(JObject line, IMStruct data)
    {
        if (line["room"] is not JObject r) return;
        var id = (string?)r["id"] ?? "";
        if (id.Length == 0) return;
        // A room first seen after the last snapshot exists only in the journal, so it is created
        // here.
        if (!data.rooms.TryGetValue(id, out var room)) data.rooms[id] = room = new ConversationRoomStruct();
        ReadRoomHeader(r, room);
        if (line["dialog"] is JObject d) room.AddDialog(ReadDialog(d));
    }

    /// <summary>
    /// Overwrites every header field of r, with 0 or "" for a missing or null value. A value that
    /// cannot be converted throws, which costs the whole snapshot in ReadRooms but a single line in
    /// Replay.
    /// </summary>
    private static ConversationRoomStruct ReadRoomHeader(JObject o, ConversationRoomStruct r)
    {
        r.role = (int?)o["role"] ?? 0;
        r.unread = (int?)o["unread"] ?? 0;
        r.refreshtime = (long?)o["refreshtime"] ?? 0;
        r.id = (string?)o["id"] ?? "";
        r.title = (string?)o["title"] ?? "";
        r.icon = (string?)o["icon"] ?? "";
        r.subtitle = (string?)o["subtitle"] ?? "";
        r.timestamp = (long?)o["timestamp"] ?? 0;
        // Null, empty and repeated members are dropped: ["7", null, "7", ""] becomes ["7"].
        r.members = o["members"] is JArray a ? a.Select(x => (string?)x ?? "").Where(x => x.Length > 0).Distinct().ToList() : new List<string>();
        return r;
    }

    private static ConversationDialogStruct ReadDialog(JObject d) => new()
    {
        type = (int?)d["type"] ?? 0,
        text = (string?)d["text"] ?? "",
        clientId = (string?)d["clientId"] ?? "",
        messageId = (string?)d["messageId"] ?? "",
        url = (string?)d["url"] ?? "",
        param = (string?)d["param"] ?? "",
        timestamp = (long?)d["timestamp"] ?? 0,
    };
}
