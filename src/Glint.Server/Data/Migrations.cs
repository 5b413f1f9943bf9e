using Microsoft.Extensions.Logging;

namespace Glint.Server.Data;

/// <summary>Ordered schema steps; the applied count lives in schema_version. Steps are never edited once shipped.</summary>
internal static class Migrations
{
    private static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                role INTEGER NOT NULL DEFAULT 1,
                role_s INTEGER NOT NULL DEFAULT 0,
                email TEXT NULL,
                password_hash TEXT NULL,
                nickname TEXT NOT NULL DEFAULT '',
                mood TEXT NOT NULL DEFAULT '',
                gender INTEGER NOT NULL DEFAULT 0,
                age INTEGER NOT NULL DEFAULT 0,
                head TEXT NOT NULL DEFAULT '',
                cover TEXT NOT NULL DEFAULT '',
                country TEXT NOT NULL DEFAULT '',
                settings TEXT NOT NULL DEFAULT '{}',
                balance INTEGER NOT NULL DEFAULT 0,
                is_online INTEGER NOT NULL DEFAULT 0,
                is_busy INTEGER NOT NULL DEFAULT 0,
                is_hot INTEGER NOT NULL DEFAULT 0,
                is_new INTEGER NOT NULL DEFAULT 0,
                price INTEGER NOT NULL DEFAULT 0,
                is_seed INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL,
                deleted_at INTEGER NULL,
                CHECK (balance >= 0)
            )
            """,
            "INSERT INTO sqlite_sequence(name, seq) VALUES ('users', 100000)",
            "CREATE UNIQUE INDEX ux_users_email ON users(email) WHERE email IS NOT NULL",
            // The order of the browse lists, so a page is read off the index without sorting.
            "CREATE INDEX ix_users_browse ON users(role, is_online DESC, is_busy, is_hot DESC, id)",
            "CREATE TABLE guest_devices (udid TEXT PRIMARY KEY, user_id INTEGER NOT NULL)",
            "CREATE TABLE tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, created_at INTEGER NOT NULL)",
            "CREATE INDEX ix_tokens_user ON tokens(user_id)",
            "CREATE TABLE photos (user_id INTEGER NOT NULL, position INTEGER NOT NULL, url TEXT NOT NULL, PRIMARY KEY (user_id, position))",
            "CREATE TABLE follows (follower_id INTEGER NOT NULL, followee_id INTEGER NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (follower_id, followee_id))",
            "CREATE INDEX ix_follows_followee ON follows(followee_id, follower_id)",
            "CREATE TABLE blocks (blocker_id INTEGER NOT NULL, blocked_id INTEGER NOT NULL, created_at INTEGER NOT NULL, PRIMARY KEY (blocker_id, blocked_id))",
            """
            CREATE TABLE ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                amount INTEGER NOT NULL,
                balance_after INTEGER NOT NULL,
                biz_code INTEGER NOT NULL,
                other_user_id INTEGER NULL,
                note TEXT NOT NULL DEFAULT '',
                occurred_on INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_ledger_user ON ledger(user_id, id)",
            "CREATE TABLE gifts (id INTEGER PRIMARY KEY, name TEXT NOT NULL, price INTEGER NOT NULL, sort INTEGER NOT NULL)",
            """
            CREATE TABLE products (
                code TEXT PRIMARY KEY,
                group_id INTEGER NOT NULL,
                kind TEXT NOT NULL,
                token_amount INTEGER NOT NULL,
                original_token_amount INTEGER NOT NULL,
                price TEXT NOT NULL,
                sort INTEGER NOT NULL
            )
            """,
            "CREATE TABLE product_groups (id INTEGER PRIMARY KEY, name TEXT NOT NULL, sort INTEGER NOT NULL)",
            """
            CREATE TABLE anchor_applications (
                user_id INTEGER PRIMARY KEY,
                status INTEGER NOT NULL,
                email TEXT NOT NULL,
                photos TEXT NOT NULL,
                submitted_at INTEGER NOT NULL,
                decided_at INTEGER NULL
            )
            """,
            "CREATE TABLE book_state (user_id INTEGER PRIMARY KEY, body TEXT NOT NULL, updated_at INTEGER NOT NULL)",
            """
            CREATE TABLE push_subscriptions (
                user_id INTEGER NOT NULL,
                onesignal_id TEXT NOT NULL,
                push_token TEXT NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (user_id, onesignal_id)
            )
            """,
        ],
        [
            // Devices registered with the push service: one row per subscription, kept for its current account.
            """
            CREATE TABLE push_devices (
                subscription_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                token_hash TEXT NOT NULL,
                updated_at INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_push_devices_user ON push_devices(user_id)",
        ],
    ];

    public static int Latest => Steps.Length;

    public static async Task<int> ApplyAsync(GlintDb db, ILogger log)
    {
        if (GlintDb.ConfigResult != (0, 0))
            log.LogWarning("SQLite was initialised before the server tuned it ({Result}); reads will contend", GlintDb.ConfigResult);
        await using (var c = await db.OpenAsync())
        {
            await using var cmd = c.CreateCommand();
            // WAL is persistent in the file; NORMAL sync is safe with WAL and keeps commits cheap.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            await cmd.ExecuteNonQueryAsync();
        }

        await using var s = await db.BeginWriteAsync();
        await s.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var have = await s.ScalarStringAsync("SELECT MAX(version) FROM schema_version");
        var current = have == null ? 0 : int.Parse(have);
        if (current > Latest)
            throw new InvalidOperationException($"database schema {current} is newer than this server ({Latest})");
        for (var v = current; v < Latest; v++)
        {
            foreach (var sql in Steps[v]) await s.ExecAsync(sql);
            await s.ExecAsync("INSERT INTO schema_version(version) VALUES (@v)", ("@v", v + 1));
            log.LogInformation("schema migrated to version {Version}", v + 1);
        }
        await s.CommitAsync();
        return current;
    }
}
