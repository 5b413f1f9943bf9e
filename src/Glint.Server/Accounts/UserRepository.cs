/*
 * Reads and writes the users and photos tables, and reads follows and blocks to build lists of
 * people. Each method runs on the session its caller passes in and neither opens nor commits it,
 * so several calls can share one transaction. User queries select the same column list under the
 * alias u and pass through one mapper that reads by position; the paged lists add the viewer's
 * follow flag as one more column behind it. Text spliced into the SQL comes from constants and
 * switches in this code, while values travel as parameters.
 */
using System.Data.Common;
using Glint.Server.Data;

namespace Glint.Server.Accounts;

/// <summary>
/// The mapper fills these by position, so their order has to follow the select list. Deleted only
/// tells whether deleted_at is set; the time itself is not carried.
/// </summary>
public sealed record UserRow(
    long Id, int Role, int RoleS, string Email, string PasswordHash, string Nickname, string Mood,
    int Gender, int Age, string Head, string Cover, string Country, string Settings, long Balance,
    bool IsOnline, bool IsBusy, bool IsHot, bool IsNew, int Price, long CreatedAt, bool Deleted);

/// <summary>A person as another user sees them, with the viewer's follow relation.</summary>
public sealed record PersonRow(UserRow User, bool IsFollowing);

public enum PersonList { Anchors, Users }

/// <summary>
/// The four flags sit side by side with the same type, so swapping two at a call compiles and seeds
/// the wrong state. Named arguments avoid that.
/// </summary>
public sealed record SeedLook(string Mood, string Head, string Cover, bool Online, bool Busy, bool Hot, bool New, int Price);

public static class UserRepository
{
    /// <summary>
    /// The order is a contract with Map, which reads by ordinal, and the prefix requires the query
    /// to name the table "users u". A column added at the end needs a matching read in Map and a
    /// higher ColumnCount.
    /// </summary>
    public const string Columns =
        "u.id, u.role, u.role_s, u.email, u.password_hash, u.nickname, u.mood, u.gender, u.age, u.head, u.cover, " +
        "u.country, u.settings, u.balance, u.is_online, u.is_busy, u.is_hot, u.is_new, u.price, u.created_at, u.deleted_at";

    /// <summary>
    /// Also the ordinal of the first value after the shared columns: they fill 0 to 20, so
    /// MapPerson finds the follow flag at 21. Left unchanged after adding a column, it would make
    /// MapPerson read that column as the flag.
    /// </summary>
    private const int ColumnCount = 21;

    /// <summary>
    /// Ordinal 20 is deleted_at, tested only for null: a null gives Deleted = false, any timestamp
    /// gives true.
    /// </summary>
    public static UserRow Map(DbDataReader r) => new(
        r.Long(0), r.Int(1), r.Int(2), r.Str(3), r.Str(4), r.Str(5), r.Str(6), r.Int(7), r.Int(8), r.Str(9),
        r.Str(10), r.Str(11), r.Str(12), r.Long(13), r.Bool(14), r.Bool(15), r.Bool(16), r.Bool(17), r.Int(18),
        r.Long(19), !r.IsDBNull(20));

    /// <summary>
    /// Fits only queries that select one more value right after Columns, as BrowseAsync and
    /// RelationAsync do with their EXISTS.
    /// </summary>
    private static PersonRow MapPerson(DbDataReader r) => new(Map(r), r.Bool(ColumnCount));

    /// <summary>
    /// Finds deleted accounts too, so a caller that must not act on one checks Deleted or uses
    /// GetLiveAsync.
    /// </summary>
    public static Task<UserRow?> GetAsync(DbSession s, long id) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM users u WHERE u.id = @id", Map, ("@id", id));

    /// <summary>
    /// A deleted account gives null just as an unknown id does, so callers handle both with one
    /// check.
    /// </summary>
    public static Task<UserRow?> GetLiveAsync(DbSession s, long id) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM users u WHERE u.id = @id AND u.deleted_at IS NULL", Map, ("@id", id));

    /// <summary>
    /// The address is compared as given, so callers bring it in the form it was stored in. Rows of
    /// deleted accounts are not filtered out.
    /// </summary>
    public static Task<UserRow?> FindByEmailAsync(DbSession s, string email) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM users u WHERE u.email = @e", Map, ("@e", email));

    /// <summary>
    /// InsertAsync supplies a parameter named "@" plus each of these names, so a column added here
    /// needs its parameter there. Columns left out, such as mood and balance, start with what the
    /// table itself gives them.
    /// </summary>
    private static readonly string[] InsertColumns =
        ["role", "role_s", "email", "password_hash", "nickname", "gender", "age", "country", "is_seed", "created_at"];

    /// <param name="isSeed">A generated person no one signs in as; such people keep their seeded presence.</param>
    public static Task<long> InsertAsync(DbSession s, int role, int roleS, string? email, string? passwordHash,
        string nickname, int gender, int age, string country, bool isSeed, long createdAt) =>
        s.ScalarLongAsync(s.Dialect.InsertReturningId("users", InsertColumns),
            ("@role", role), ("@role_s", roleS), ("@email", email), ("@password_hash", passwordHash), ("@nickname", nickname),
            ("@gender", gender), ("@age", age), ("@country", country), ("@is_seed", isSeed ? 1 : 0), ("@created_at", createdAt));

    /// <summary>The look and state a seeded person starts with.</summary>
    public static Task<int> SetSeedLookAsync(DbSession s, long id, SeedLook look) =>
        s.ExecAsync(
            "UPDATE users SET mood = @m, head = @h, cover = @c, is_online = @on, is_busy = @b, is_hot = @hot, is_new = @new, price = @pr WHERE id = @id",
            ("@m", look.Mood), ("@h", look.Head), ("@c", look.Cover), ("@on", look.Online ? 1 : 0), ("@b", look.Busy ? 1 : 0),
            ("@hot", look.Hot ? 1 : 0), ("@new", look.New ? 1 : 0), ("@pr", look.Price), ("@id", id));

    /// <summary>Marks the account deleted (and offline); false when it already was.</summary>
    public static async Task<bool> MarkDeletedAsync(DbSession s, long id, long at) =>
        await s.ExecAsync("UPDATE users SET deleted_at = @t, is_online = 0 WHERE id = @u AND deleted_at IS NULL", ("@t", at), ("@u", id)) > 0;

    // Anchors go on and off line with their switch and the generated people keep their seeded state; everyone else
    // is online while a push socket of theirs is bound.
    private const string FollowsSockets = "role <> 2 AND is_seed = 0";

    /// <summary>Presence of one account as its sockets say (no change for anchors and generated people).</summary>
    public static Task<int> SetSocketPresenceAsync(DbSession s, long id, bool online) =>
        s.ExecAsync($"UPDATE users SET is_online = @o WHERE id = @u AND {FollowsSockets}", ("@o", online ? 1 : 0), ("@u", id));

    /// <summary>At start nobody is connected.</summary>
    public static Task<int> ResetSocketPresenceAsync(DbSession s) =>
        s.ExecAsync($"UPDATE users SET is_online = 0 WHERE {FollowsSockets}");

    /// <summary>Writes one profile column; the column name comes from the fixed list, never from input.</summary>
    public static Task<int> SetAsync(DbSession s, long id, ProfileColumn column, object value)
    {
        // A column name cannot be sent as a parameter, so it is spliced into the statement from
        // these literals. A new ProfileColumn member needs an arm here, otherwise the call throws
        // before any SQL runs.
        var name = column switch
        {
            ProfileColumn.Nickname => "nickname",
            ProfileColumn.Mood => "mood",
            ProfileColumn.Gender => "gender",
            ProfileColumn.Age => "age",
            ProfileColumn.Head => "head",
            ProfileColumn.Cover => "cover",
            ProfileColumn.Country => "country",
            ProfileColumn.Settings => "settings",
            ProfileColumn.Email => "email",
            ProfileColumn.PasswordHash => "password_hash",
            ProfileColumn.IsOnline => "is_online",
            ProfileColumn.IsBusy => "is_busy",
            ProfileColumn.Role => "role",
            ProfileColumn.RoleS => "role_s",
            ProfileColumn.Price => "price",
            ProfileColumn.IsNew => "is_new",
            ProfileColumn.IsHot => "is_hot",
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        // The value is passed on unconverted, so callers give flags as 0 or 1. Deleted accounts
        // are updated as well, and the result is 0 when no row has the id.
        return s.ExecAsync($"UPDATE users SET {name} = @v WHERE id = @id", ("@v", value), ("@id", id));
    }

    /// <summary>
    /// The position column restores the order in which ReplacePhotosAsync received the URLs.
    /// </summary>
    public static async Task<List<string>> PhotosAsync(DbSession s, long id) =>
        await s.QueryAsync("SELECT url FROM photos WHERE user_id = @id ORDER BY position", r => r.GetString(0), ("@id", id));

    /// <summary>
    /// Needs a session in a write transaction that the caller commits, so that the delete and the
    /// inserts take effect together.
    /// </summary>
    public static async Task ReplacePhotosAsync(DbSession s, long id, IReadOnlyList<string> urls)
    {
        // Must run before the inserts, since it removes every photo row of the user. With an empty
        // list nothing follows, which clears the photos.
        await s.ExecAsync("DELETE FROM photos WHERE user_id = @id", ("@id", id));
        // Positions restart at 0 on each replacement, so three URLs are stored as 0, 1 and 2
        // whatever was there before.
        for (var i = 0; i < urls.Count; i++)
            await s.ExecAsync("INSERT INTO photos(user_id, position, url) VALUES (@id, @p, @u)", ("@id", id), ("@p", i), ("@u", urls[i]));
    }

    /// <summary>A page of anchors or ordinary users as the viewer browses them: never the viewer, never the
    /// deleted, never the people the viewer blocked or who blocked the viewer.</summary>
    public static Task<List<PersonRow>> BrowseAsync(DbSession s, long viewer, PersonList list, string filter, int perPage, int page)
    {
        // Any list other than Anchors selects role 1.
        var role = list == PersonList.Anchors ? 2 : 1;
        // Each fragment is appended to an existing WHERE clause, hence the leading " AND"; "all"
        // adds no condition. An unknown filter throws instead of quietly returning the unfiltered
        // list.
        var where = filter switch
        {
            "all" => "",
            "online" => " AND u.is_online = 1",
            "hot" => " AND u.is_hot = 1",
            "following" => " AND EXISTS (SELECT 1 FROM follows f2 WHERE f2.follower_id = @viewer AND f2.followee_id = u.id)",
            "new" => " AND u.is_new = 1",
            _ => throw new ArgumentOutOfRangeException(nameof(filter)),
        };
        // Sorts online people first, then those not busy, then the hot ones. The id settles ties,
        // so people with equal flags keep a fixed order from page to page.
        var sql =
            $"SELECT {Columns}, EXISTS (SELECT 1 FROM follows f WHERE f.follower_id = @viewer AND f.followee_id = u.id) " +
            "FROM users u WHERE u.role = @role AND u.deleted_at IS NULL AND u.id <> @viewer" + where +
            " AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.blocker_id = @viewer AND b.blocked_id = u.id) OR (b.blocker_id = u.id AND b.blocked_id = @viewer))" +
            " ORDER BY u.is_online DESC, u.is_busy ASC, u.is_hot DESC, u.id ASC LIMIT @limit OFFSET @offset";
        // Pages count from 1: page 3 with 20 per page skips 40 rows. The cast comes before the
        // multiplication, so a large page number does not overflow int.
        return s.QueryAsync(sql, MapPerson, ("@viewer", viewer), ("@role", role),
            ("@limit", perPage), ("@offset", (long)(page - 1) * perPage));
    }

    /// <summary>
    /// Unlike BrowseAsync this takes people of any role and applies no block filter of its own,
    /// which the Blocked list could not work with.
    /// </summary>
    public static Task<List<PersonRow>> RelationAsync(DbSession s, long viewer, Relation relation, int perPage, int page)
    {
        // If user 5 follows user 9, viewer 5 finds 9 under Followings and viewer 9 finds 5 under
        // Followers. Friends needs the rows in both directions. Blocked lists only those the
        // viewer blocked, not those who blocked the viewer.
        var where = relation switch
        {
            Relation.Followings => "EXISTS (SELECT 1 FROM follows a WHERE a.follower_id = @viewer AND a.followee_id = u.id)",
            Relation.Followers => "EXISTS (SELECT 1 FROM follows a WHERE a.follower_id = u.id AND a.followee_id = @viewer)",
            Relation.Friends => "EXISTS (SELECT 1 FROM follows a WHERE a.follower_id = @viewer AND a.followee_id = u.id) " +
                                "AND EXISTS (SELECT 1 FROM follows b WHERE b.follower_id = u.id AND b.followee_id = @viewer)",
            Relation.Blocked => "EXISTS (SELECT 1 FROM blocks a WHERE a.blocker_id = @viewer AND a.blocked_id = u.id)",
            _ => throw new ArgumentOutOfRangeException(nameof(relation)),
        };
        // The follow flag is computed for each relation, so a Followers page also shows whom the
        // viewer follows back. The highest id comes first.
        var sql =
            $"SELECT {Columns}, EXISTS (SELECT 1 FROM follows f WHERE f.follower_id = @viewer AND f.followee_id = u.id) " +
            $"FROM users u WHERE u.deleted_at IS NULL AND {where} ORDER BY u.id DESC LIMIT @limit OFFSET @offset";
        return s.QueryAsync(sql, MapPerson, ("@viewer", viewer), ("@limit", perPage), ("@offset", (long)(page - 1) * perPage));
    }
}

public enum Relation { Followings, Followers, Friends, Blocked }

/// <summary>
/// Names the columns SetAsync may write; balance and deleted_at are absent, so they cannot be
/// changed through it.
/// </summary>
public enum ProfileColumn
{
    Nickname, Mood, Gender, Age, Head, Cover, Country, Settings, Email, PasswordHash, IsOnline, IsBusy, Role, RoleS,
    Price, IsNew, IsHot,
}
