namespace Glint.Server.Messaging;

/// <summary>The tables of instant messaging and of the chat copies; one schema step of the store.</summary>
internal static class MessagingSchema
{
    public static readonly string[] Sql =
    [
        // unique_key is the sorted member list of a one-to-one conversation, so asking again returns the same one.
        """
        CREATE TABLE im_conversations (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL DEFAULT '',
            unique_key TEXT NULL,
            is_temp INTEGER NOT NULL DEFAULT 0,
            expires_at INTEGER NULL,
            created_at INTEGER NOT NULL
        )
        """,
        "CREATE UNIQUE INDEX ux_im_conversations_key ON im_conversations(unique_key) WHERE unique_key IS NOT NULL",
        """
        CREATE TABLE im_members (
            conversation_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            last_read_id INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (conversation_id, user_id)
        )
        """,
        "CREATE INDEX ix_im_members_user ON im_members(user_id, conversation_id)",
        // id is the delivery sequence: every session receives its messages in id order and resumes after the last it saw.
        """
        CREATE TABLE im_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            conversation_id INTEGER NOT NULL,
            from_id INTEGER NOT NULL,
            client_msg_id TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            type INTEGER NOT NULL,
            text TEXT NOT NULL DEFAULT '',
            file_url TEXT NULL,
            attrs TEXT NULL
        )
        """,
        "CREATE INDEX ix_im_messages_conv ON im_messages(conversation_id, id)",
        "CREATE UNIQUE INDEX ux_im_messages_client ON im_messages(from_id, client_msg_id)",
        """
        CREATE TABLE chat_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sender_id INTEGER NOT NULL,
            recipient_id INTEGER NOT NULL,
            type INTEGER NOT NULL,
            uuid TEXT NOT NULL DEFAULT '',
            gift_id INTEGER NULL,
            content TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            notified INTEGER NOT NULL DEFAULT 0
        )
        """,
        // Notifications for devices that were away; a device takes its own rows and the ones meant for any device.
        """
        CREATE TABLE push_inbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            subscription_id TEXT NOT NULL DEFAULT '',
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            data TEXT NOT NULL DEFAULT '{}',
            created_at INTEGER NOT NULL
        )
        """,
        "CREATE INDEX ix_push_inbox_user ON push_inbox(user_id, id)",
    ];
}
