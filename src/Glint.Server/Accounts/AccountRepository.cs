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

    public static Task<int> AddTokenAsync(DbSession s, string tokenHash, long userId, long at) =>
        s.ExecAsync("INSERT INTO tokens(token_hash, user_id, created_at) VALUES (@h, @u, @t)", ("@h", tokenHash), ("@u", userId), ("@t", at));

    /// <summary>The live account a token hash belongs to, 0 when none (unknown token or deleted account).</summary>
    public static Task<long> UserOfTokenAsync(DbSession s, string tokenHash) =>
        s.ScalarLongAsync(
            "SELECT t.user_id FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @h AND u.deleted_at IS NULL",
            ("@h", tokenHash));

    public static Task<int> RemoveTokensAsync(DbSession s, long userId) =>
        s.ExecAsync("DELETE FROM tokens WHERE user_id = @u", ("@u", userId));
}
