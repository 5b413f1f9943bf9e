using Glint.Server.Push;

namespace Glint.Server.Data.Sqlite;

/// <summary>The SQLite schema, one entry per version. Entries are never edited once shipped.</summary>
internal static class SqliteSchema
{
    private static readonly string[][] Shipped =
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

    public static readonly IReadOnlyList<SchemaStep> Steps =
    [
        new(Shipped[0]),
        new(Shipped[1]),
        new(
        [
            // The bind's push token proves the device at registration, so only its hash is kept (the rows are
            // re-hashed below); the server never reads it back, notifications go out over the push socket.
            "ALTER TABLE push_subscriptions RENAME COLUMN push_token TO token_hash",
            // is_seed marks the generated people no one signs in as; the demo accounts sign in, so presence follows them.
            "UPDATE users SET is_seed = 0 WHERE is_seed = 1 AND email IS NOT NULL",
        ], PushRepository.HashStoredSubscriptionTokensAsync),
        new(
        [
            // Double entry: every movement is a transaction whose entries (wallets and house accounts) sum to zero.
            "CREATE TABLE ledger_accounts (id INTEGER PRIMARY KEY, name TEXT NOT NULL, balance INTEGER NOT NULL DEFAULT 0)",
            "INSERT INTO ledger_accounts(id, name) VALUES (1, 'store'), (2, 'house'), (3, 'payouts')",
            "CREATE TABLE ledger_tx (id INTEGER PRIMARY KEY AUTOINCREMENT, biz_code INTEGER NOT NULL, note TEXT NOT NULL DEFAULT '', occurred_on INTEGER NOT NULL)",
            "ALTER TABLE ledger ADD COLUMN tx_id INTEGER NOT NULL DEFAULT 0",
            // 0: the wallet of user_id; otherwise a ledger_accounts id (user_id 0).
            "ALTER TABLE ledger ADD COLUMN account_id INTEGER NOT NULL DEFAULT 0",
            "CREATE INDEX ix_ledger_tx ON ledger(tx_id)",
            // Store purchases: minted when the store sheet is confirmed (state 1 paid), credited once (state 2).
            """
            CREATE TABLE store_purchases (
                token TEXT PRIMARY KEY,
                transaction_id TEXT NOT NULL UNIQUE,
                product_code TEXT NOT NULL,
                buyer_id INTEGER NOT NULL,
                state INTEGER NOT NULL,
                credited_user_id INTEGER NULL,
                created_at INTEGER NOT NULL,
                credited_at INTEGER NULL
            )
            """,
            "CREATE INDEX ix_store_purchases_buyer ON store_purchases(buyer_id, state)",
            // Withdrawals of anchors' income: status 1 under review, 3 completed.
            """
            CREATE TABLE anchor_takes (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL,
                channel_id INTEGER NOT NULL,
                account TEXT NOT NULL,
                token_amount INTEGER NOT NULL,
                money_cents INTEGER NOT NULL,
                status INTEGER NOT NULL,
                occurred_on INTEGER NOT NULL,
                completed_on INTEGER NULL
            )
            """,
            "CREATE INDEX ix_anchor_takes_user ON anchor_takes(user_id, id)",
        ], Payments.LedgerRepository.MigrateToDoubleEntryAsync),
        new(Messaging.MessagingSchema.Sql),
        new(
        [
            // Idle tokens expire: the last use is kept (coarsely, see TokenService).
            "ALTER TABLE tokens ADD COLUMN last_used_at INTEGER NOT NULL DEFAULT 0",
            "UPDATE tokens SET last_used_at = created_at",
        ]),
    ];
}
