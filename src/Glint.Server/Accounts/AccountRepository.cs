using Glint.Server.Data;

namespace Glint.Server.Accounts;

/// <summary>Sign-in records: guest devices and session tokens (only their hashes).</summary>
public static class AccountRepository
{
    /// <summary>The guest account of a device, 0 when the device has none.</summary>
    public static Task<long> GuestOfDeviceAsync(DbSession s, string udid) =>
        s.ScalarLongAsync("SELECT user_id FROM guest_devices WHERE udid = @d", ("@d", udid));

    public static Task<int> AddGuestDeviceAsync(DbSession s, string udid, long userId) =>
        s.ExecAsync("INSERT INTO guest_devices(udid, user_id) VALUES (@d, @u)", ("@d", udid), ("@u", userId));

    public static Task<List<string>> DevicesOfGuestAsync(DbSession s, long userId) =>
        s.QueryAsync("SELECT udid FROM guest_devices WHERE user_id = @u", r => r.GetString(0), ("@u", userId));

    /// <summary>Points the device's guest entry at another account (its old one was bound to an e-mail).</summary>
    public static Task<int> MoveGuestDeviceAsync(DbSession s, string udid, long userId) =>
        s.ExecAsync("UPDATE guest_devices SET user_id = @u WHERE udid = @d", ("@d", udid), ("@u", userId));

    public static Task<int> AddTokenAsync(DbSession s, string tokenHash, long userId, long at) =>
        s.ExecAsync("INSERT INTO tokens(token_hash, user_id, created_at, last_used_at) VALUES (@h, @u, @t, @t)",
            ("@h", tokenHash), ("@u", userId), ("@t", at));

    /// <summary>The live account a token hash belongs to and the token's last use; null for an unknown token or a
    /// deleted account.</summary>
    public static async Task<(long UserId, long LastUsed)?> TokenAsync(DbSession s, string tokenHash)
    {
        var rows = await s.QueryAsync(
            "SELECT t.user_id, t.last_used_at FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @h AND u.deleted_at IS NULL",
            r => (r.Long(0), r.Long(1)), ("@h", tokenHash));
        return rows.Count == 0 ? null : rows[0];
    }

    public static Task<int> TouchTokenAsync(DbSession s, string tokenHash, long at) =>
        s.ExecAsync("UPDATE tokens SET last_used_at = @t WHERE token_hash = @h", ("@h", tokenHash), ("@t", at));

    public static Task<int> RemoveTokenAsync(DbSession s, string tokenHash) =>
        s.ExecAsync("DELETE FROM tokens WHERE token_hash = @h", ("@h", tokenHash));

    public static Task<int> RemoveTokensExceptAsync(DbSession s, long userId, string keepHash) =>
        s.ExecAsync("DELETE FROM tokens WHERE user_id = @u AND token_hash <> @h", ("@u", userId), ("@h", keepHash));

    public static Task<int> RemoveTokensAsync(DbSession s, long userId) =>
        s.ExecAsync("DELETE FROM tokens WHERE user_id = @u", ("@u", userId));
}
