using Glint.Server.Data;

namespace Glint.Server.Payments;

public sealed record LedgerRow(long Id, long UserId, long Amount, long BalanceAfter, int BizCode, long? OtherUserId, string Note, long OccurredOn);

/// <summary>The only place balances change: each change writes its ledger row in the same transaction.</summary>
public static class LedgerRepository
{
    /// <summary>Moves <paramref name="amount"/> (negative to take) and records it. Returns the new balance, or null
    /// when the account is missing or the coins are not there (nothing is written then).</summary>
    public static async Task<long?> ApplyAsync(DbSession s, long userId, long amount, int bizCode, long? otherUserId, string note)
    {
        if (s.Transaction == null) throw new InvalidOperationException("balance change outside a transaction");
        var changed = await s.ExecAsync(
            "UPDATE users SET balance = balance + @a WHERE id = @u AND deleted_at IS NULL AND balance + @a >= 0",
            ("@a", amount), ("@u", userId));
        if (changed == 0) return null;
        var balance = await s.ScalarLongAsync("SELECT balance FROM users WHERE id = @u", ("@u", userId));
        await s.ExecAsync(
            "INSERT INTO ledger(user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on) VALUES (@u, @a, @b, @c, @o, @n, @t)",
            ("@u", userId), ("@a", amount), ("@b", balance), ("@c", bizCode), ("@o", otherUserId), ("@n", note),
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        return balance;
    }

    public static Task<List<LedgerRow>> PageAsync(DbSession s, long userId, int? bizCode, int perPage, int page) =>
        s.QueryAsync(
            "SELECT id, user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on FROM ledger " +
            "WHERE user_id = @u AND (@c IS NULL OR biz_code = @c) ORDER BY id DESC LIMIT @l OFFSET @o",
            r => new LedgerRow(r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Int(4), r.IsDBNull(5) ? null : r.GetInt64(5), r.Str(6), r.Long(7)),
            ("@u", userId), ("@c", bizCode), ("@l", perPage), ("@o", (long)(page - 1) * perPage));

    public static Task<long> IncomeSinceAsync(DbSession s, long userId, long since) =>
        s.ScalarLongAsync(
            "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE user_id = @u AND amount > 0 AND biz_code IN (2, 3) AND occurred_on >= @t",
            ("@u", userId), ("@t", since));

    public static Task<long> CountAsync(DbSession s, long userId, int bizCode) =>
        s.ScalarLongAsync("SELECT COUNT(*) FROM ledger WHERE user_id = @u AND biz_code = @c", ("@u", userId), ("@c", bizCode));
}
