using Glint.Server.Accounts;
using Glint.Server.Data;

namespace Glint.Server.Push;

/// <summary>Push identities of devices. Tokens are kept only as hashes: they prove a device, nothing reads them back.</summary>
public static class PushRepository
{
    private static readonly string[] SubscriptionColumns = ["user_id", "onesignal_id", "token_hash", "updated_at"];
    private static readonly string[] DeviceColumns = ["subscription_id", "user_id", "token_hash", "updated_at"];

    /// <summary>The push identity a bound client announced for its account (pusher/bind).</summary>
    public static Task<int> SaveSubscriptionAsync(DbSession s, long userId, string oneSignalId, string tokenHash, long at) =>
        s.ExecAsync(s.Dialect.Upsert("push_subscriptions", SubscriptionColumns, ["user_id", "onesignal_id"], ["token_hash", "updated_at"]),
            ("@user_id", userId), ("@onesignal_id", oneSignalId), ("@token_hash", tokenHash), ("@updated_at", at));

    public static Task<int> RemoveSubscriptionsAsync(DbSession s, long userId) =>
        s.ExecAsync("DELETE FROM push_subscriptions WHERE user_id = @u", ("@u", userId));

    /// <summary>The token hash a registered device proved itself with, null for a new device.</summary>
    public static Task<string?> DeviceTokenHashAsync(DbSession s, string subscriptionId) =>
        s.ScalarStringAsync("SELECT token_hash FROM push_devices WHERE subscription_id = @s", ("@s", subscriptionId));

    /// <summary>Registers the device for the account; a known device keeps its token hash and moves.</summary>
    public static Task<int> SaveDeviceAsync(DbSession s, string subscriptionId, long userId, string tokenHash, long at) =>
        s.ExecAsync(s.Dialect.Upsert("push_devices", DeviceColumns, ["subscription_id"], ["user_id", "updated_at"]),
            ("@subscription_id", subscriptionId), ("@user_id", userId), ("@token_hash", tokenHash), ("@updated_at", at));

    /// <summary>Schema step: the bind stored its tokens in clear before; replaces each with its hash.</summary>
    internal static async Task HashStoredSubscriptionTokensAsync(DbSession s)
    {
        var rows = await s.QueryAsync("SELECT user_id, onesignal_id, token_hash FROM push_subscriptions",
            r => (User: r.GetInt64(0), Id: r.GetString(1), Token: r.GetString(2)));
        foreach (var (user, id, token) in rows)
            await s.ExecAsync("UPDATE push_subscriptions SET token_hash = @h WHERE user_id = @u AND onesignal_id = @o",
                ("@h", TokenService.HashOf(token)), ("@u", user), ("@o", id));
    }
}
