/*
 * Runs the SQL that adds, removes and counts rows in the follows and blocks tables. The class
 * holds no changing state: the caller opens the DbSession, passes it in and commits it, so several
 * calls can form one unit of work. Rules such as refusing to follow oneself or across a block are
 * not checked here; SocialService applies them before it calls.
 */
using Glint.Server.Data;

namespace Glint.Server.Social;

/// <summary>Follows and blocks between accounts.</summary>
public static class RelationRepository
{
    /// <summary>
    /// FollowAsync names its parameters after these columns with an @ in front, so a renamed column
    /// has to change in both places.
    /// </summary>
    private static readonly string[] FollowColumns = ["follower_id", "followee_id", "created_at"];
    private static readonly string[] BlockColumns = ["blocker_id", "blocked_id", "created_at"];

    /// <summary>Records the follow unless it exists.</summary>
    public static Task<int> FollowAsync(DbSession s, long follower, long followee, long at) =>
        s.ExecAsync(s.Dialect.InsertIgnore("follows", FollowColumns),
            ("@follower_id", follower), ("@followee_id", followee), ("@created_at", at));

    public static Task<int> UnfollowAsync(DbSession s, long follower, long followee) =>
        s.ExecAsync("DELETE FROM follows WHERE follower_id = @a AND followee_id = @b", ("@a", follower), ("@b", followee));

    /// <summary>Ends the follows between the two, both ways.</summary>
    public static Task<int> UnfollowBothWaysAsync(DbSession s, long a, long b) =>
        s.ExecAsync("DELETE FROM follows WHERE (follower_id = @a AND followee_id = @b) OR (follower_id = @b AND followee_id = @a)",
            ("@a", a), ("@b", b));

    /// <summary>Every follow from or to the account.</summary>
    public static Task<int> RemoveAllFollowsAsync(DbSession s, long id) =>
        s.ExecAsync("DELETE FROM follows WHERE follower_id = @u OR followee_id = @u", ("@u", id));

    /// <summary>Records the block unless it exists.</summary>
    public static Task<int> BlockAsync(DbSession s, long blocker, long blocked, long at) =>
        s.ExecAsync(s.Dialect.InsertIgnore("blocks", BlockColumns),
            ("@blocker_id", blocker), ("@blocked_id", blocked), ("@created_at", at));

    public static async Task<(long Friends, long Followers, long Followings)> FollowCountsAsync(DbSession s, long id)
    {
        // The {0} takes a column name written in this method, never a caller's value. The clause
        // drops rows whose other party is missing or deleted, so such accounts vanish from the
        // counts while their follow rows stay.
        const string live = " AND EXISTS (SELECT 1 FROM users x WHERE x.id = {0} AND x.deleted_at IS NULL)";
        var followers = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM follows f WHERE f.followee_id = @id" + string.Format(live, "f.follower_id"), ("@id", id));
        var followings = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM follows f WHERE f.follower_id = @id" + string.Format(live, "f.followee_id"), ("@id", id));
        // Joins a follow to its reverse. If 7 follows 9 and 12 and only 9 follows back, then for 7
        // followings is 2, followers 1 and friends 1.
        var friends = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM follows a JOIN follows b ON b.follower_id = a.followee_id AND b.followee_id = a.follower_id " +
            "WHERE a.follower_id = @id" + string.Format(live, "a.followee_id"), ("@id", id));
        return (friends, followers, followings);
    }

    /// <summary>
    /// Gives a row count and not a bool; callers test it with &gt; 0.
    /// </summary>
    public static Task<long> IsFollowingAsync(DbSession s, long follower, long followee) =>
        s.ScalarLongAsync("SELECT COUNT(*) FROM follows WHERE follower_id = @a AND followee_id = @b", ("@a", follower), ("@b", followee));

    /// <summary>
    /// Looks in both directions, so swapping the two ids gives the same result.
    /// </summary>
    public static Task<long> IsBlockedEitherWayAsync(DbSession s, long a, long b) =>
        s.ScalarLongAsync("SELECT COUNT(*) FROM blocks WHERE (blocker_id = @a AND blocked_id = @b) OR (blocker_id = @b AND blocked_id = @a)",
            ("@a", a), ("@b", b));
}
