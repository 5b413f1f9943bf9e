/*
 * Holds the SQL for user accounts, their photos, and the follows and blocks between them. User
 * reads select one shared column list and decode it by position in Map; the people lists append a
 * column with the viewer's follow flag. The methods work on the caller's session and never commit,
 * so several can share one transaction, and a writing caller must commit itself.
 */
using System.Data.Common;

namespace Glint.Server.Data;

/// <summary>
/// Email and PasswordHash are nullable in the table but arrive here as "" when NULL, so test for an
/// empty string.
/// </summary>
public sealed record UserRow(
    long Id, int Role, int RoleS, string Email, string PasswordHash, string Nickname, string Mood,
    int Gender, int Age, string Head, string Cover, string Country, string Settings, long Balance,
    bool IsOnline, bool IsBusy, bool IsHot, bool IsNew, int Price, long CreatedAt, bool Deleted);

/// <summary>A person as another user sees them, with the viewer's follow relation.</summary>
public sealed record PersonRow(UserRow User, bool IsFollowing);

public enum PersonList { Anchors, Users }

public static class UserRepository
{
    /// <summary>
    /// Map reads these by index, so the order is part of the contract. The prefix obliges each
    /// query to alias users as u. A column added here needs matching changes in Map and
    /// ColumnCount.
    /// </summary>
    public const string Columns =
        "u.id, u.role, u.role_s, u.email, u.password_hash, u.nickname, u.mood, u.gender, u.age, u.head, u.cover, " +
        "u.country, u.settings, u.balance, u.is_online, u.is_busy, u.is_hot, u.is_new, u.price, u.created_at, u.deleted_at";

    /// <summary>
    /// Equals the number of names in Columns, and so is the index of whatever follows them: 0 to 20
    /// are the user, 21 is the follow flag.
    /// </summary>
    private const int ColumnCount = 21;

    /// <summary>
    /// Index 20 is deleted_at: any value there means deleted, and the time itself is not kept in
    /// the row.
    /// </summary>
    public static UserRow Map(DbDataReader r) => new(
        r.Long(0), r.Int(1), r.Int(2), r.Str(3), r.Str(4), r.Str(5), r.Str(6), r.Int(7), r.Int(8), r.Str(9),
        r.Str(10), r.Str(11), r.Str(12), r.Long(13), r.Bool(14), r.Bool(15), r.Bool(16), r.Bool(17), r.Int(18),
        r.Long(19), !r.IsDBNull(20));

    private static PersonRow MapPerson(DbDataReader r) => new(Map(r), r.Bool(ColumnCount));

    /// <summary>
    /// Returns deleted users too, marked by Deleted; GetLiveAsync gives null for them.
    /// </summary>
    public static Task<UserRow?> GetAsync(DbSession s, long id) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM users u WHERE u.id = @id", Map, ("@id", id));

    public static Task<UserRow?> GetLiveAsync(DbSession s, long id) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM users u WHERE u.id = @id AND u.deleted_at IS NULL", Map, ("@id", id));

    /// <summary>
    /// Also finds deleted accounts that still have their email, so callers must look at Deleted.
    /// The unique index on non-null emails allows at most one match.
    /// </summary>
    public static Task<UserRow?> FindByEmailAsync(DbSession s, string email) =>
        s.QuerySingleAsync($"SELECT {Columns} FROM users u WHERE u.email = @e", Map, ("@e", email));

    /// <summary>
    /// Many users may have a null email, but repeating a non-null one throws, because the unique
    /// index covers non-null emails only. Columns not listed take the schema's defaults, such as
    /// balance 0 and settings '{}'. RETURNING hands back the new id as the scalar.
    /// </summary>
    public static async Task<long> InsertAsync(DbSession s, int role, int roleS, string? email, string? passwordHash,
        string nickname, int gender, int age, string country, bool isSeed, long createdAt)
    {
        return await s.ScalarLongAsync(
            "INSERT INTO users(role, role_s, email, password_hash, nickname, gender, age, country, is_seed, created_at) " +
            "VALUES (@role, @rs, @email, @ph, @nick, @g, @age, @c, @seed, @t) RETURNING id",
            ("@role", role), ("@rs", roleS), ("@email", email), ("@ph", passwordHash), ("@nick", nickname),
            ("@g", gender), ("@age", age), ("@c", country), ("@seed", isSeed ? 1 : 0), ("@t", createdAt));
    }

    /// <summary>Writes one profile column; the column name comes from the fixed list, never from input.</summary>
    public static Task<int> SetAsync(DbSession s, long id, ProfileColumn column, object value)
    {
        // A column name cannot be a bound parameter, so it goes into the SQL text. A new
        // ProfileColumn needs an arm here, or the call throws before any SQL runs.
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
        // Matches deleted users as well; the result is 0 when the id does not exist.
        return s.ExecAsync($"UPDATE users SET {name} = @v WHERE id = @id", ("@v", value), ("@id", id));
    }

    public static async Task<List<string>> PhotosAsync(DbSession s, long id) =>
        await s.QueryAsync("SELECT url FROM photos WHERE user_id = @id ORDER BY position", r => r.GetString(0), ("@id", id));

    /// <summary>
    /// The old rows must go first, because (user_id, position) is the key and positions restart at
    /// 0. Call it in a write session, so that a failure midway does not leave half the photos. An
    /// empty list just clears them.
    /// </summary>
    public static async Task ReplacePhotosAsync(DbSession s, long id, IReadOnlyList<string> urls)
    {
        await s.ExecAsync("DELETE FROM photos WHERE user_id = @id", ("@id", id));
        for (var i = 0; i < urls.Count; i++)
            await s.ExecAsync("INSERT INTO photos(user_id, position, url) VALUES (@id, @p, @u)", ("@id", id), ("@p", i), ("@u", urls[i]));
    }

    /// <summary>A page of anchors or ordinary users as the viewer browses them: never the viewer, never the
    /// deleted, never the people the viewer blocked or who blocked the viewer.</summary>
    public static Task<List<PersonRow>> BrowseAsync(DbSession s, long viewer, PersonList list, string filter, int perPage, int page)
    {
        // Role 2 is an anchor and 1 an ordinary user, which is also the column's default.
        var role = list == PersonList.Anchors ? 2 : 1;
        // The filter selects a fixed fragment and its own text never enters the SQL; an unknown
        // filter throws.
        var where = filter switch
        {
            "all" => "",
            "online" => " AND u.is_online = 1",
            "hot" => " AND u.is_hot = 1",
            "following" => " AND EXISTS (SELECT 1 FROM follows f2 WHERE f2.follower_id = @viewer AND f2.followee_id = u.id)",
            "new" => " AND u.is_new = 1",
            _ => throw new ArgumentOutOfRangeException(nameof(filter)),
        };
        // The sort puts online people first, then those not busy, then hot ones, with the id as
        // tie-breaker so that pages have a definite order. It follows ix_users_browse column by
        // column, so change the two together.
        var sql =
            $"SELECT {Columns}, EXISTS (SELECT 1 FROM follows f WHERE f.follower_id = @viewer AND f.followee_id = u.id) " +
            "FROM users u WHERE u.role = @role AND u.deleted_at IS NULL AND u.id <> @viewer" + where +
            " AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.blocker_id = @viewer AND b.blocked_id = u.id) OR (b.blocker_id = u.id AND b.blocked_id = @viewer))" +
            " ORDER BY u.is_online DESC, u.is_busy ASC, u.is_hot DESC, u.id ASC LIMIT @limit OFFSET @offset";
        // Pages count from 1: page 3 at 20 per page skips (3 - 1) * 20 = 40 rows. The cast comes
        // before the multiplication, so a large page number does not overflow int.
        return s.QueryAsync(sql, MapPerson, ("@viewer", viewer), ("@role", role),
            ("@limit", perPage), ("@offset", (long)(page - 1) * perPage));
    }

    /// <summary>
    /// Sorted by user id, highest first, not by when the follow or block was made. Unlike in
    /// BrowseAsync, neither role nor blocks narrow the result.
    /// </summary>
    public static Task<List<PersonRow>> RelationAsync(DbSession s, long viewer, Relation relation, int perPage, int page)
    {
        var where = relation switch
        {
            // Each condition tests the pair from the viewer's side. If 5 and 9 follow each other,
            // viewer 5 finds 9 in Followings, Followers and Friends; if only 9 follows 5, in
            // Followers alone.
            Relation.Followings => "EXISTS (SELECT 1 FROM follows a WHERE a.follower_id = @viewer AND a.followee_id = u.id)",
            Relation.Followers => "EXISTS (SELECT 1 FROM follows a WHERE a.follower_id = u.id AND a.followee_id = @viewer)",
            Relation.Friends => "EXISTS (SELECT 1 FROM follows a WHERE a.follower_id = @viewer AND a.followee_id = u.id) " +
                                "AND EXISTS (SELECT 1 FROM follows b WHERE b.follower_id = u.id AND b.followee_id = @viewer)",
            Relation.Blocked => "EXISTS (SELECT 1 FROM blocks a WHERE a.blocker_id = @viewer AND a.blocked_id = u.id)",
            _ => throw new ArgumentOutOfRangeException(nameof(relation)),
        };
        var sql =
            $"SELECT {Columns}, EXISTS (SELECT 1 FROM follows f WHERE f.follower_id = @viewer AND f.followee_id = u.id) " +
            $"FROM users u WHERE u.deleted_at IS NULL AND {where} ORDER BY u.id DESC LIMIT @limit OFFSET @offset";
        return s.QueryAsync(sql, MapPerson, ("@viewer", viewer), ("@limit", perPage), ("@offset", (long)(page - 1) * perPage));
    }

    public static async Task<(long Friends, long Followers, long Followings)> FollowCountsAsync(DbSession s, long id)
    {
        // Leaves out deleted people, as RelationAsync does, so the counts agree with the lists.
        // The placeholder takes the column holding the other person's id, and only literals are
        // put in it.
        const string live = " AND EXISTS (SELECT 1 FROM users x WHERE x.id = {0} AND x.deleted_at IS NULL)";
        var followers = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM follows f WHERE f.followee_id = @id" + string.Format(live, "f.follower_id"), ("@id", id));
        var followings = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM follows f WHERE f.follower_id = @id" + string.Format(live, "f.followee_id"), ("@id", id));
        // The self-join looks for the reverse row: for id 5, the follow (5, 9) counts only if (9,
        // 5) exists too.
        var friends = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM follows a JOIN follows b ON b.follower_id = a.followee_id AND b.followee_id = a.follower_id " +
            "WHERE a.follower_id = @id" + string.Format(live, "a.followee_id"), ("@id", id));
        return (friends, followers, followings);
    }

    /// <summary>
    /// Gives 0 or 1, because the pair is the primary key of follows.
    /// </summary>
    public static Task<long> IsFollowingAsync(DbSession s, long follower, long followee) =>
        s.ScalarLongAsync("SELECT COUNT(*) FROM follows WHERE follower_id = @a AND followee_id = @b", ("@a", follower), ("@b", followee));

    /// <summary>
    /// Gives 1 when one of two people blocked the other and 2 when both did, so compare with 0, not
    /// with 1.
    /// </summary>
    public static Task<long> IsBlockedEitherWayAsync(DbSession s, long a, long b) =>
        s.ScalarLongAsync("SELECT COUNT(*) FROM blocks WHERE (blocker_id = @a AND blocked_id = @b) OR (blocker_id = @b AND blocked_id = @a)",
            ("@a", a), ("@b", b));
}

public enum Relation { Followings, Followers, Friends, Blocked }

/// <summary>
/// The columns SetAsync can write. The balance and deleted_at are not among them, so they cannot be
/// changed that way.
/// </summary>
public enum ProfileColumn
{
    Nickname, Mood, Gender, Age, Head, Cover, Country, Settings, Email, PasswordHash, IsOnline, IsBusy, Role, RoleS,
    Price, IsNew, IsHot,
}
