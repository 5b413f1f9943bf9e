/*
 * Keeps a host's hunting rounds, random matches, greeting and answering clip. HTTP routes call
 * HuntingAsync, MatchAsync and SetGreetingAsync, while ICallHosting exposes the service to call
 * handling. Round state lives in host_hunting: StateAsync interprets it and CountHuntingAsync
 * advances it when a hunting call connects. Both a match and a connected call lead to GreetAsync,
 * which limits itself through host_greeting_sent. The tables come from EnsureAsync, which has to
 * run before any other method that touches them.
 */
using System.Globalization;
using System.Text.Json;
using Glint.Contracts;
using Glint.Server.Accounts;
using Glint.Server.Calls;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Messaging;
using Glint.Server.Push;

namespace Glint.Server.Hosts;

public sealed class HostSettings
{
    /// <summary>Hunting calls that must connect to finish a round.</summary>
    public int RoundSize { get; set; } = 10;
    /// <summary>The rest after a finished round before the next one opens.</summary>
    public TimeSpan RoundRest { get; set; } = TimeSpan.FromHours(1);
    /// <summary>A user matched with a host is not offered to the same host again for this long.</summary>
    public TimeSpan RematchAfter { get; set; } = TimeSpan.FromMinutes(10);
    public int MaxGreeting { get; set; } = 500;
}

public sealed record HuntingState(int Status, string Tips, int Count, int Need, long? NextAt);

/// <summary>
/// A host's work beyond the call itself: hunting rounds and random matches, the greeting sent to new contacts, and the
/// recorded clip with which a seeded host answers its calls.
/// </summary>
public sealed class HostService(GlintDb db, IPushHub hub, IServiceProvider services, HostClips clips, HostSettings settings,
    TimeProvider time, ILogger<HostService> log) : ICallHosting
{
    /// <summary>
    /// Looked up on each use, so constructing HostService does not require a CallService to exist
    /// yet.
    /// </summary>
    private CallService Calls => services.GetRequiredService<CallService>();
    /// <summary>
    /// May be null when no messaging service is registered; GreetAsync then sends nothing.
    /// </summary>
    private ImService? Im => services.GetService<ImService>();

    /// <summary>
    /// Safe to repeat at each start, since existing tables are left as they are. The composite
    /// primary keys allow one row per host and user, which the INSERT OR REPLACE statements below
    /// rely on to update rather than add.
    /// </summary>
    public static async Task EnsureAsync(GlintDb db)
    {
        await using var s = await db.BeginWriteAsync();
        await s.ExecAsync("""
            CREATE TABLE IF NOT EXISTS host_hunting (
                anchor_id INTEGER PRIMARY KEY,
                hunting_count INTEGER NOT NULL DEFAULT 0,
                rest_until INTEGER NOT NULL DEFAULT 0
            )
            """);
        await s.ExecAsync("CREATE TABLE IF NOT EXISTS host_matches (anchor_id INTEGER NOT NULL, user_id INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (anchor_id, user_id))");
        await s.ExecAsync("CREATE TABLE IF NOT EXISTS host_greetings (anchor_id INTEGER PRIMARY KEY, text TEXT NOT NULL, updated_at INTEGER NOT NULL)");
        await s.ExecAsync("CREATE TABLE IF NOT EXISTS host_greeting_sent (anchor_id INTEGER NOT NULL, user_id INTEGER NOT NULL, day INTEGER NOT NULL, PRIMARY KEY (anchor_id, user_id))");
        await s.CommitAsync();
    }

    /// <summary>
    /// Unix seconds, the unit of each stored time here; the settings' TimeSpans are converted to
    /// seconds before being added or subtracted.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    private async Task RequireAnchorAsync(DbSession s, long userId)
    {
        var user = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "no such account");
        if (user.Role != Roles.Anchor) throw ApiException.App(ErrorCodes.Forbidden, "only hosts hunt");
    }

    // ---- hunting ----

    public async Task<HuntingState> HuntingAsync(long anchorId)
    {
        await using var s = await db.OpenReadAsync();
        await RequireAnchorAsync(s, anchorId);
        return await StateAsync(s, anchorId);
    }

    /// <summary>
    /// Turns the stored row into the state clients see, without writing. A host with no row reads
    /// as count 0 and no rest, so a new host starts in an open round. With RoundSize 10 and a count
    /// of 7, the tip asks for 3 more users.
    /// </summary>
    private async Task<HuntingState> StateAsync(DbSession s, long anchorId)
    {
        var row = await s.QuerySingleAsync("SELECT hunting_count, rest_until FROM host_hunting WHERE anchor_id = @a",
            r => new long[] { r.Long(0), r.Long(1) }, ("@a", anchorId));
        var count = (int)(row?[0] ?? 0);
        var restUntil = row?[1] ?? 0;
        // The comparison is strict, so the round opens in the very second rest_until names. An
        // expired rest still has the finished round's count in the row, hence the reset below; the
        // row itself is rewritten only by the next counted call.
        if (restUntil > Now) return new HuntingState(1, "Round finished, the next one opens soon", count, settings.RoundSize, restUntil);
        // A rest that has passed opens a fresh round.
        if (restUntil > 0) count = 0;
        var left = settings.RoundSize - count;
        return new HuntingState(0, string.Create(CultureInfo.InvariantCulture, $"Connect with {left} more {(left == 1 ? "user" : "users")} to finish this round"),
            count, settings.RoundSize, null);
    }

    /// <summary>A random ordinary user the host can call now; 1021 when there is none or the round is resting.</summary>
    public async Task<long> MatchAsync(long anchorId)
    {
        List<long> candidates;
        await using (var s = await db.OpenReadAsync())
        {
            await RequireAnchorAsync(s, anchorId);
            if ((await StateAsync(s, anchorId)).Status != 0) throw ApiException.App(ErrorCodes.MatchFailed, "User match failed");
            candidates = await s.QueryAsync(
                "SELECT u.id FROM users u WHERE u.role = @role AND u.deleted_at IS NULL AND u.is_busy = 0 AND u.id <> @a " +
                "AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.blocker_id = @a AND b.blocked_id = u.id) OR (b.blocker_id = u.id AND b.blocked_id = @a)) " +
                "AND NOT EXISTS (SELECT 1 FROM host_matches m WHERE m.anchor_id = @a AND m.user_id = u.id AND m.at > @since)",
                r => r.Long(0), ("@role", Roles.User), ("@a", anchorId), ("@since", Now - (long)settings.RematchAfter.TotalSeconds));
        }
        // The query sees only stored data, so connection and current call are checked here against
        // the live services. This runs after the read session has closed.
        var reachable = candidates.Where(id => hub.IsConnected(id) && Calls.CurrentCall(id) == null).ToList();
        if (reachable.Count == 0) throw ApiException.App(ErrorCodes.MatchFailed, "User match failed");
        var pick = reachable[Random.Shared.Next(reachable.Count)];
        await using (var w = await db.BeginWriteAsync())
        {
            // Replaces an earlier match of the same pair, restarting its rematch window. It is
            // committed before the greeting, because GreetAsync opens a write session of its own.
            await w.ExecAsync("INSERT OR REPLACE INTO host_matches(anchor_id, user_id, at) VALUES (@a, @u, @t)", ("@a", anchorId), ("@u", pick), ("@t", Now));
            await w.CommitAsync();
        }
        await GreetAsync(anchorId, pick);
        return pick;
    }

    /// <summary>Counts a connected hunting call in the host's round; the last one of the round starts the rest.</summary>
    private async Task CountHuntingAsync(long anchorId)
    {
        // The state is read inside the write session, so the count it is based on and the new
        // count belong to one transaction.
        await using var s = await db.BeginWriteAsync();
        var state = await StateAsync(s, anchorId);
        // A hunting call that connects during a rest is not counted towards the next round.
        if (state.Status != 0) return;
        var count = state.Count + 1;
        // With RoundSize 10, a count of 9 becomes 10 and sets rest_until to an hour from now. The
        // first call after that rest starts from count 0, so it stores 1 and a rest_until of 0,
        // which clears the old rest.
        var rest = count >= settings.RoundSize ? Now + (long)settings.RoundRest.TotalSeconds : 0;
        await s.ExecAsync("INSERT OR REPLACE INTO host_hunting(anchor_id, hunting_count, rest_until) VALUES (@a, @c, @r)",
            ("@a", anchorId), ("@c", count), ("@r", rest));
        await s.CommitAsync();
    }

    // ---- greeting ----

    /// <summary>Stores the host's greeting ("_lctype" −1, the text in "_lctext"); an empty text clears it.</summary>
    public async Task SetGreetingAsync(long anchorId, JsonElement message)
    {
        if (message.ValueKind != JsonValueKind.Object) throw ApiException.Bad("'message' must be an object");
        // TryGetInt32 also refuses fractions and numbers beyond the int range.
        if (!message.TryGetProperty("_lctype", out var type) || type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out var t) || t != -1)
            throw ApiException.Bad("'message._lctype' must be -1 (text)");
        if (!message.TryGetProperty("_lctext", out var textEl) || textEl.ValueKind != JsonValueKind.String)
            throw ApiException.Bad("'message._lctext' must be a string");
        // Trimmed before the length check, so surrounding blanks do not count against the limit
        // and a text of blanks alone clears the greeting.
        var text = textEl.GetString()!.Trim();
        if (text.Length > settings.MaxGreeting) throw ApiException.Bad($"the greeting is longer than {settings.MaxGreeting} characters");
        await using var s = await db.BeginWriteAsync();
        await RequireAnchorAsync(s, anchorId);
        if (text.Length == 0) await s.ExecAsync("DELETE FROM host_greetings WHERE anchor_id = @a", ("@a", anchorId));
        else
            await s.ExecAsync("INSERT OR REPLACE INTO host_greetings(anchor_id, text, updated_at) VALUES (@a, @t, @n)",
                ("@a", anchorId), ("@t", text), ("@n", Now));
        await s.CommitAsync();
    }

    public async Task<string?> GreetingAsync(long anchorId)
    {
        await using var s = await db.OpenReadAsync();
        return await s.ScalarStringAsync("SELECT text FROM host_greetings WHERE anchor_id = @a", ("@a", anchorId));
    }

    /// <summary>Sends the host's greeting to the user as a text from the host, at most once per UTC day per user.</summary>
    public async Task<bool> GreetAsync(long anchorId, long userId)
    {
        var im = Im;
        if (im == null) return false;
        // Whole days since the Unix epoch, so the day turns at midnight UTC: 1,700,000,000 / 86400
        // gives day 19675.
        var day = Now / 86400;
        string? text;
        await using (var s = await db.BeginWriteAsync())
        {
            text = await s.ScalarStringAsync("SELECT text FROM host_greetings WHERE anchor_id = @a", ("@a", anchorId));
            if (string.IsNullOrEmpty(text)) return false;
            // The cast to object lets a missing row come back as null, distinct from a stored day
            // 0.
            var last = await s.QuerySingleAsync("SELECT day FROM host_greeting_sent WHERE anchor_id = @a AND user_id = @u",
                r => (object)r.Long(0), ("@a", anchorId), ("@u", userId));
            // Using >= rather than equality also holds the greeting back if the clock has moved to
            // an earlier day.
            if (last is long d && d >= day) return false;
            // Marked as sent and committed before the send itself, so a failed send is not tried
            // again until the next UTC day. The early returns above leave without a commit and
            // record nothing.
            await s.ExecAsync("INSERT OR REPLACE INTO host_greeting_sent(anchor_id, user_id, day) VALUES (@a, @u, @d)",
                ("@a", anchorId), ("@u", userId), ("@d", day));
            await s.CommitAsync();
        }
        try
        {
            // A null result from the send and an exception both end as false; the caller's match
            // or call goes on without the greeting.
            return await im.SendTextAsync(anchorId, userId, text) != null;
        }
        catch (Exception e)
        {
            log.LogWarning(e, "greeting of host {Host} to {User} not sent", anchorId, userId);
            return false;
        }
    }

    // ---- the call service's questions ----

    /// <summary>The clip a seeded host answers with (its public path), made ready in the background; null for anyone else.</summary>
    public async Task<string?> ClipForAsync(long calleeId)
    {
        await using var s = await db.OpenReadAsync();
        // The clip index is the number of seeded hosts with a lower id: for seeded hosts 5, 9 and
        // 12, host 9 gets index 1. Anyone who is not a seeded host gets -1.
        var index = await s.ScalarLongAsync(
            "SELECT CASE WHEN EXISTS (SELECT 1 FROM users WHERE id = @u AND role = @r AND is_seed = 1) " +
            "THEN (SELECT COUNT(*) FROM users WHERE role = @r AND is_seed = 1 AND id < @u) ELSE -1 END", ("@u", calleeId), ("@r", Roles.Anchor));
        if (index < 0) return null;
        var clip = (int)index;
        // Not awaited; the public path is returned straight away.
        clips.Prepare(clip);
        return HostClips.PublicPath(clip);
    }

    public double ClipSeconds(string path)
    {
        var name = Path.GetFileName(path);
        var parts = name.Split('_');
        // The index is the part between the first and second underscore: "a_3_b.mp4" gives 3,
        // while "a_3.mp4" yields "3.mp4", which does not parse and falls back to 60 seconds.
        // NumberStyles.None refuses signs and blanks.
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? HostClips.Seconds(i) : 60;
    }

    /// <summary>
    /// Counts the call only if the host placed it as a hunting call, but greets the other party for
    /// any call with a host. Failures are logged and kept from the caller; if counting throws, the
    /// greeting is skipped.
    /// </summary>
    public async Task ConnectedAsync(CallRow row)
    {
        try
        {
            if (row.AnchorId is not { } anchor) return;
            if (row.Type == CallTypes.Hunting && anchor == row.CallerId) await CountHuntingAsync(anchor);
            await GreetAsync(anchor, row.Other(anchor));
        }
        catch (Exception e)
        {
            log.LogWarning(e, "host bookkeeping of call {Call} failed", row.Id);
        }
    }
}
