/*
 * Holds the stored form of a call, its status, reason and type numbers, and the SQL that reads and
 * writes them. InsertAsync writes the fields fixed when a call is placed, and SaveAsync later
 * updates those that change as it is answered, charged and ended. The methods work in the session
 * they are given and leave the commit to the caller, so CallService can join a charge, a row
 * update and busy flags in one transaction; EnsureAsync alone opens and commits its own.
 */
using Glint.Server.Data;

namespace Glint.Server.Calls;

public static class CallStatus
{
    public const int Ringing = 1;
    public const int Connected = 2;
    /// <summary>
    /// The SQL below writes this value as a plain 3, in the index, OpenAsync and the missed filter,
    /// so all of them have to change with it.
    /// </summary>
    public const int Ended = 3;
}

/// <summary>Why a call ended, as the client reads "end_reason": 11–13 never connected, 2x connected, 3x out of coins.</summary>
public static class EndReasons
{
    public const int CallerCancelled = 11;
    public const int CalleeRefused = 12;
    public const int NotAnswered = 13;
    public const int CallerHungUp = 21;
    public const int CalleeHungUp = 22;
    /// <summary>
    /// The host's media stayed away, or a party was gone from the channel, for the whole silence
    /// time-out.
    /// </summary>
    public const int Dropped = 23;
    public const int ServerRestart = 24;
    public const int OutOfCoins = 32;
    /// <summary>
    /// Used for a hunting call that runs out of coins before any minute was charged.
    /// </summary>
    public const int OutOfCoinsAfterFreeMinute = 33;
}

public static class CallTypes
{
    public const int Chosen = 1;
    /// <summary>
    /// Placed by a host only; its first minute is not charged.
    /// </summary>
    public const int Hunting = 2;
}

/// <summary>The stored call. Everything but the timers and media state of a live call.</summary>
public sealed class CallRow
{
    public long Id;
    public long CallerId, CalleeId;
    public int Type;
    /// <summary>
    /// A null payer makes the minutes free. The anchor can be set without a payer, as with a price
    /// of 0 or a clip, and still earns from gifts.
    /// </summary>
    public long? PayerId, AnchorId;
    public int Price;
    /// <summary>
    /// Becomes 2 when a clip answers the call.
    /// </summary>
    public int ShowType = 1;
    public int Status = CallStatus.Ringing;
    public int EndReason;
    /// <summary>
    /// Unix seconds; the last two stay 0 until the call is answered or ended, and the missed filter
    /// relies on answered_at = 0.
    /// </summary>
    public long CreatedAt, AnsweredAt, EndedAt;
    /// <summary>
    /// Counts charged minutes less refunded ones, not the length of the call.
    /// </summary>
    public int MinutesCharged;
    /// <summary>
    /// The anchor's earnings from this call: minutes and gifts, less a refunded minute.
    /// </summary>
    public long Income;
    /// <summary>
    /// Set when a person answers; it stays empty while ringing and for a call a clip answers.
    /// </summary>
    public string Channel = "";

    public bool IsParty(long user) => user == CallerId || user == CalleeId;
    /// <summary>
    /// Expects a party: anyone who is not the caller gets the caller back, so check IsParty first.
    /// </summary>
    public long Other(long user) => user == CallerId ? CalleeId : CallerId;
}

public sealed record CallListRow(long Id, long OtherId, string Nickname, string Head, int EndReason, long StartedAt);

/// <summary>Tables of the call service: the calls and one row per charged minute, whose key makes a charge happen
/// at most once however often its tick runs.</summary>
public static class CallRepository
{
    /// <summary>
    /// Map reads these by position, so a column added or moved here must be moved there too.
    /// </summary>
    private const string Columns =
        "id, caller_id, callee_id, type, payer_id, anchor_id, price, show_type, status, end_reason, created_at, answered_at, ended_at, " +
        "minutes_charged, income, channel_id";

    /// <summary>
    /// Every statement uses IF NOT EXISTS, so this can run at each start; it does not alter a table
    /// that already exists.
    /// </summary>
    public static async Task EnsureAsync(GlintDb db)
    {
        await using var s = await db.BeginWriteAsync();
        await s.ExecAsync("""
            CREATE TABLE IF NOT EXISTS calls (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                caller_id INTEGER NOT NULL,
                callee_id INTEGER NOT NULL,
                type INTEGER NOT NULL,
                payer_id INTEGER NULL,
                anchor_id INTEGER NULL,
                price INTEGER NOT NULL,
                show_type INTEGER NOT NULL,
                status INTEGER NOT NULL,
                end_reason INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL,
                answered_at INTEGER NOT NULL DEFAULT 0,
                ended_at INTEGER NOT NULL DEFAULT 0,
                minutes_charged INTEGER NOT NULL DEFAULT 0,
                income INTEGER NOT NULL DEFAULT 0,
                channel_id TEXT NOT NULL DEFAULT ''
            )
            """);
        await s.ExecAsync("CREATE INDEX IF NOT EXISTS ix_calls_caller ON calls(caller_id, created_at)");
        await s.ExecAsync("CREATE INDEX IF NOT EXISTS ix_calls_callee ON calls(callee_id, created_at)");
        // A partial index over open calls only, matching the condition in OpenAsync, so it stays
        // small as ended calls pile up.
        await s.ExecAsync("CREATE INDEX IF NOT EXISTS ix_calls_open ON calls(status) WHERE status <> 3");
        await s.ExecAsync("""
            CREATE TABLE IF NOT EXISTS call_charges (
                call_id INTEGER NOT NULL,
                minute INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                refunded INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (call_id, minute)
            )
            """);
        await s.CommitAsync();
    }

    /// <summary>
    /// The numbers are positions in Columns. Only payer_id and anchor_id may be NULL in the table,
    /// hence their own checks.
    /// </summary>
    private static CallRow Map(System.Data.Common.DbDataReader r) => new()
    {
        Id = r.Long(0), CallerId = r.Long(1), CalleeId = r.Long(2), Type = r.Int(3),
        PayerId = r.IsDBNull(4) ? null : r.GetInt64(4), AnchorId = r.IsDBNull(5) ? null : r.GetInt64(5),
        Price = r.Int(6), ShowType = r.Int(7), Status = r.Int(8), EndReason = r.Int(9), CreatedAt = r.Long(10),
        AnsweredAt = r.Long(11), EndedAt = r.Long(12), MinutesCharged = r.Int(13), Income = r.Long(14), Channel = r.Str(15),
    };

    /// <summary>
    /// Columns left out here take the table's defaults. The new id is returned but not put into the
    /// row; the caller has to do that.
    /// </summary>
    public static Task<long> InsertAsync(DbSession s, CallRow c) =>
        s.ScalarLongAsync(
            "INSERT INTO calls(caller_id, callee_id, type, payer_id, anchor_id, price, show_type, status, created_at) " +
            "VALUES (@a, @b, @t, @p, @h, @price, @show, @st, @at) RETURNING id",
            ("@a", c.CallerId), ("@b", c.CalleeId), ("@t", c.Type), ("@p", c.PayerId), ("@h", c.AnchorId), ("@price", c.Price),
            ("@show", c.ShowType), ("@st", c.Status), ("@at", c.CreatedAt));

    /// <summary>
    /// Parties, type, payer, price and show_type are not written, so a change made to them after
    /// the insert would live in memory only.
    /// </summary>
    public static Task<int> SaveAsync(DbSession s, CallRow c) =>
        s.ExecAsync(
            "UPDATE calls SET status = @st, end_reason = @r, answered_at = @ans, ended_at = @end, minutes_charged = @m, income = @inc, " +
            "channel_id = @ch WHERE id = @id",
            ("@st", c.Status), ("@r", c.EndReason), ("@ans", c.AnsweredAt), ("@end", c.EndedAt), ("@m", c.MinutesCharged),
            ("@inc", c.Income), ("@ch", c.Channel), ("@id", c.Id));

    public static Task<CallRow?> GetAsync(DbSession s, long id) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM calls WHERE id = @id", Map, ("@id", id));

    public static Task<List<CallRow>> OpenAsync(DbSession s) =>
        s.QueryAsync($"SELECT {Columns} FROM calls WHERE status <> 3", Map);

    /// <summary>The charge row of a minute; false when that minute was already charged (nothing is written).</summary>
    public static async Task<bool> ClaimMinuteAsync(DbSession s, long callId, int minute, long amount) =>
        await s.ExecAsync("INSERT OR IGNORE INTO call_charges(call_id, minute, amount) VALUES (@c, @m, @a)",
            ("@c", callId), ("@m", minute), ("@a", amount)) == 1;

    /// <summary>Marks a charged minute refunded; false when it was never charged or already refunded.</summary>
    public static async Task<bool> ClaimRefundAsync(DbSession s, long callId, int minute) =>
        await s.ExecAsync("UPDATE call_charges SET refunded = 1 WHERE call_id = @c AND minute = @m AND refunded = 0",
            ("@c", callId), ("@m", minute)) == 1;

    /// <summary>A user's calls newest first; <paramref name="missed"/> keeps calls to the user that never connected.</summary>
    public static Task<List<CallListRow>> ListAsync(DbSession s, long user, bool missed, int perPage, int page) =>
        s.QueryAsync(
            "SELECT c.id, CASE WHEN c.caller_id = @u THEN c.callee_id ELSE c.caller_id END AS other, u.nickname, u.head, c.end_reason, c.created_at " +
            "FROM calls c JOIN users u ON u.id = (CASE WHEN c.caller_id = @u THEN c.callee_id ELSE c.caller_id END) " +
            (missed
                ? "WHERE c.callee_id = @u AND c.status = 3 AND c.answered_at = 0 "
                : "WHERE (c.caller_id = @u OR c.callee_id = @u) ") +
            "ORDER BY c.created_at DESC, c.id DESC LIMIT @l OFFSET @o",
            r => new CallListRow(r.Long(0), r.Long(1), r.Str(2), r.Str(3), r.Int(4), r.Long(5)),
            ("@u", user), ("@l", perPage), ("@o", (long)(page - 1) * perPage));

    /// <summary>
    /// Seeded users are skipped, so their flag does not change and several callers can be with one
    /// of them as far as this flag goes.
    /// </summary>
    public static Task<int> SetBusyAsync(DbSession s, long user, bool busy) =>
        s.ExecAsync("UPDATE users SET is_busy = @b WHERE id = @u AND is_seed = 0", ("@b", busy ? 1 : 0), ("@u", user));

    public static Task<long> IsSeedAsync(DbSession s, long user) =>
        s.ScalarLongAsync("SELECT is_seed FROM users WHERE id = @u", ("@u", user));
}
