/*
 * Holds the SQL and the row mapping for conversations, their members, read marks and messages. The
 * methods keep no state and commit nothing: the caller opens the DbSession, chooses read or write,
 * and commits. ImService calls them, caching the ImConversationInfo that ConversationAsync builds
 * and doing message inserts and read marks from its single writer. Message ids serve as the
 * sequence throughout, so read marks, resume points and paging are all comparisons of ids and not
 * of times.
 */
using System.Data.Common;
using Glint.Server.Data;

namespace Glint.Server.Messaging;

/// <summary>One stored instant message. <see cref="Attrs"/> is the JSON object text of its custom attributes.</summary>
public sealed record ImMessage(long Id, long ConversationId, long FromId, string ClientMsgId, long SentAt, int Type,
    string Text, string? FileUrl, string? Attrs);

/// <summary>A conversation as the service caches it; members never change once it is made.</summary>
public sealed class ImConversationInfo(long id, string name, long[] members, bool temp, long? expiresAt)
{
    public long Id { get; } = id;
    public string Name { get; } = name;
    /// <summary>
    /// In ascending user id order when loaded by ConversationAsync. The array is shared through the
    /// service's cache, so callers must not change its contents.
    /// </summary>
    public long[] Members { get; } = members;
    public bool Temp { get; } = temp;
    /// <summary>
    /// Unix seconds, unlike LastSent, which is in milliseconds; null means the conversation does
    /// not end.
    /// </summary>
    public long? ExpiresAt { get; } = expiresAt;

    /// <summary>The last sent time given out; only the service's single writer touches it.</summary>
    internal long LastSent { get; set; }

    /// <summary>
    /// The end itself counts as expired: with ExpiresAt 1000, 999 is still open and 1000 is not.
    /// </summary>
    public bool Expired(long nowSeconds) => ExpiresAt is { } e && e <= nowSeconds;
}

internal static class ImRepository
{
    /// <summary>
    /// MapMessage reads these by position, so a change in their order or number must be made there
    /// as well. Each query that uses the list has to alias im_messages as m.
    /// </summary>
    private const string MessageColumns = "m.id, m.conversation_id, m.from_id, m.client_msg_id, m.sent_at, m.type, m.text, m.file_url, m.attrs";

    private static ImMessage MapMessage(DbDataReader r) => new(r.Long(0), r.Long(1), r.Long(2), r.Str(3), r.Long(4), r.Int(5), r.Str(6),
        r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8));

    /// <summary>
    /// Builds the conversation from three queries on the caller's session, or returns null when the
    /// id has no row.
    /// </summary>
    public static async Task<ImConversationInfo?> ConversationAsync(DbSession s, long id)
    {
        var head = await s.QuerySingleAsync("SELECT id, name, is_temp, expires_at FROM im_conversations WHERE id = @id",
            r => new { Id = r.Long(0), Name = r.Str(1), Temp = r.Bool(2), Expires = r.IsDBNull(3) ? (long?)null : r.GetInt64(3) }, ("@id", id));
        if (head == null) return null;
        var members = await s.QueryAsync("SELECT user_id FROM im_members WHERE conversation_id = @id ORDER BY user_id", r => r.Long(0), ("@id", id));
        // LastSent starts from the newest stored time, or 0 when there are no messages. The writer
        // gives each message the larger of the clock and LastSent + 1, so times keep rising after
        // a restart even if the clock has gone back.
        var conv = new ImConversationInfo(head.Id, head.Name, members.ToArray(), head.Temp, head.Expires)
        {
            LastSent = await s.ScalarLongAsync("SELECT COALESCE(MAX(sent_at), 0) FROM im_messages WHERE conversation_id = @id", ("@id", id)),
        };
        return conv;
    }

    /// <summary>
    /// The key is the member ids in ascending order joined by commas, such as "3,17", so the same
    /// users give the same key in whatever order they were named. The caller takes 0 to mean there
    /// is no such conversation.
    /// </summary>
    public static Task<long> ByUniqueKeyAsync(DbSession s, string key) =>
        s.ScalarLongAsync("SELECT id FROM im_conversations WHERE unique_key = @k", ("@k", key));

    /// <summary>
    /// Needs a write session, and the caller must commit for the conversation to exist. Temporary
    /// conversations pass a null key, so a lookup by key does not find them. The members should be
    /// distinct, as each one gets a row of its own.
    /// </summary>
    public static async Task<long> InsertConversationAsync(DbSession s, string name, string? uniqueKey, bool temp, long? expiresAt, IReadOnlyList<long> members, long now)
    {
        var id = await s.ScalarLongAsync(s.Dialect.InsertReturningId("im_conversations", ["name", "unique_key", "is_temp", "expires_at", "created_at"]),
            ("@name", name), ("@unique_key", uniqueKey), ("@is_temp", temp ? 1 : 0), ("@expires_at", expiresAt), ("@created_at", now));
        // A read mark of 0 lies below the message ids, so whatever others send counts as unread
        // until the member reads it.
        foreach (var m in members)
            await s.ExecAsync("INSERT INTO im_members(conversation_id, user_id, last_read_id) VALUES (@c, @u, 0)", ("@c", id), ("@u", m));
        return id;
    }

    /// <summary>
    /// Looks up by sender and client id without the conversation, so a client id reused in another
    /// conversation finds the message first stored under it. The writer calls this after
    /// InsertMessageAsync returned 0.
    /// </summary>
    public static Task<ImMessage?> ByClientIdAsync(DbSession s, long fromId, string clientMsgId) =>
        s.QuerySingleAsync($"SELECT {MessageColumns} FROM im_messages m WHERE m.from_id = @f AND m.client_msg_id = @c", MapMessage,
            ("@f", fromId), ("@c", clientMsgId));

    /// <summary>Stores the message and returns its id, or 0 when the sender already stored one with that client id.</summary>
    public static Task<long> InsertMessageAsync(DbSession s, long conv, long from, string cmid, long sent, int type, string text, string? file, string? attrs) =>
        s.ScalarLongAsync(s.Dialect.InsertIgnore("im_messages",
                ["conversation_id", "from_id", "client_msg_id", "sent_at", "type", "text", "file_url", "attrs"]) + " RETURNING id",
            ("@conversation_id", conv), ("@from_id", from), ("@client_msg_id", cmid), ("@sent_at", sent), ("@type", type),
            ("@text", text), ("@file_url", file), ("@attrs", attrs));

    /// <summary>The blocks that touch any of <paramref name="users"/>, as (blocker, blocked) pairs.</summary>
    public static async Task<HashSet<(long, long)>> BlocksTouchingAsync(DbSession s, IReadOnlyCollection<long> users)
    {
        var names = users.Select((_, i) => "@b" + i).ToList();
        var list = string.Join(", ", names);
        var args = users.Select((u, i) => ("@b" + i, (object?)u)).ToArray();
        var rows = await s.QueryAsync($"SELECT blocker_id, blocked_id FROM blocks WHERE blocker_id IN ({list}) OR blocked_id IN ({list})",
            r => (r.Long(0), r.Long(1)), args);
        // The pairs have a direction, so a caller who wants to know about a block either way must
        // look up both (a, b) and (b, a).
        return rows.ToHashSet();
    }

    /// <summary>
    /// Gives 0 for an empty table, which ImService keeps apart from the -1 it uses for "not loaded
    /// yet".
    /// </summary>
    public static Task<long> LastIdAsync(DbSession s) => s.ScalarLongAsync("SELECT COALESCE(MAX(id), 0) FROM im_messages");

    /// <summary>Moves the member's read mark forward to <paramref name="upTo"/> (the newest message when null).</summary>
    public static Task<int> ReadAsync(DbSession s, long conv, long user, long? upTo) =>
        s.ExecAsync(
            "UPDATE im_members SET last_read_id = MAX(last_read_id, COALESCE(@up, (SELECT COALESCE(MAX(id), 0) FROM im_messages WHERE conversation_id = @c))) " +
            "WHERE conversation_id = @c AND user_id = @u", ("@c", conv), ("@u", user), ("@up", upTo));

    /// <summary>Newest first, at most <paramref name="limit"/>, none above <paramref name="maxId"/>.</summary>
    public static Task<List<ImMessage>> NewestAsync(DbSession s, long conv, int limit, long maxId) =>
        s.QueryAsync($"SELECT {MessageColumns} FROM im_messages m WHERE m.conversation_id = @c AND m.id <= @max ORDER BY m.id DESC LIMIT @l",
            MapMessage, ("@c", conv), ("@max", maxId), ("@l", limit));

    /// <summary>The user's messages in (after, upTo], oldest first: what a resumed session missed.</summary>
    public static Task<List<ImMessage>> SinceAsync(DbSession s, long user, long after, long upTo, int limit) =>
        s.QueryAsync(
            $"SELECT {MessageColumns} FROM im_messages m JOIN im_members mb ON mb.conversation_id = m.conversation_id AND mb.user_id = @u " +
            "WHERE m.id > @a AND m.id <= @b ORDER BY m.id LIMIT @l", MapMessage, ("@u", user), ("@a", after), ("@b", upTo), ("@l", limit));

    /// <summary>The user's conversations with messages from others after the read mark (up to <paramref name="upTo"/>), with the counts.</summary>
    public static Task<List<(long Conv, long Count)>> UnreadAsync(DbSession s, long user, long upTo) =>
        s.QueryAsync(
            "SELECT mb.conversation_id, COUNT(m.id) FROM im_members mb JOIN im_messages m ON m.conversation_id = mb.conversation_id " +
            "AND m.id > mb.last_read_id AND m.id <= @w AND m.from_id <> @u WHERE mb.user_id = @u GROUP BY mb.conversation_id",
            r => (r.Long(0), r.Long(1)), ("@u", user), ("@w", upTo));

    /// <summary>
    /// Has no upper limit, unlike UnreadAsync, so it counts up to the moment of the query. With the
    /// mark at 10, messages 11 and 13 from others and 12 from the user, the result is 2. A user who
    /// is not a member gets 0.
    /// </summary>
    public static Task<long> UnreadInAsync(DbSession s, long conv, long user) =>
        s.ScalarLongAsync(
            "SELECT COUNT(m.id) FROM im_members mb JOIN im_messages m ON m.conversation_id = mb.conversation_id AND m.id > mb.last_read_id " +
            "AND m.from_id <> @u WHERE mb.conversation_id = @c AND mb.user_id = @u", ("@c", conv), ("@u", user));
}
