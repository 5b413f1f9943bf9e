using Glint.Server.Data;

namespace Glint.Server.Payments;

public sealed record LedgerRow(long Id, long UserId, long Amount, long BalanceAfter, int BizCode, long? OtherUserId, string Note, long OccurredOn);

/// <summary>The accounts coins move between. A person's wallet is the person's row (<c>users.balance</c>); the house
/// accounts live in <c>ledger_accounts</c>. An anchor's wallet is the anchor's income: what calls and gifts earned.</summary>
public static class LedgerAccounts
{
    /// <summary>The entry moves a person's wallet (the entry's user).</summary>
    public const long Wallet = 0;

    /// <summary>Where bought and granted coins come from; it runs negative by every coin in circulation.</summary>
    public const long Store = 1;

    /// <summary>The house's side of calls, gifts and unlocks: what users spent and hosts did not earn.</summary>
    public const long House = 2;

    /// <summary>Where withdrawn income goes.</summary>
    public const long Payouts = 3;

    public static readonly IReadOnlyDictionary<long, string> Names = new Dictionary<long, string>
    {
        [Store] = "store", [House] = "house", [Payouts] = "payouts",
    };

    /// <summary>The house account on the other side of a one-wallet movement of this kind.</summary>
    public static long CounterFor(int bizCode) => bizCode switch
    {
        BizCodes.Recharge or BizCodes.Promotion or 0 => Store,
        BizCodes.Withdrawal => Payouts,
        _ => House,
    };
}

/// <summary>One line of a transaction: a person's wallet (<see cref="LedgerAccounts.Wallet"/> with the user) or a house account.</summary>
public readonly record struct LedgerEntry(long Account, long UserId, long Amount, long? OtherUserId = null)
{
    public static LedgerEntry OfWallet(long userId, long amount, long? otherUserId = null) => new(LedgerAccounts.Wallet, userId, amount, otherUserId);
    public static LedgerEntry OfHouse(long account, long amount, long? otherUserId = null) => new(account, 0, amount, otherUserId);
}

/// <summary>The only place balances change. Every change is one transaction of entries that sum to zero, written with
/// the balances it moves, so the coins over all accounts always sum to zero.</summary>
public static class LedgerRepository
{
    /// <summary>Moves <paramref name="amount"/> (negative to take) in one wallet against the house account of its kind.
    /// Returns the new balance, or null when the account is missing or the coins are not there (nothing is written then).</summary>
    public static async Task<long?> ApplyAsync(DbSession s, long userId, long amount, int bizCode, long? otherUserId, string note, long? occurredOn = null)
    {
        var balances = await TransactAsync(s, bizCode, note,
            [LedgerEntry.OfWallet(userId, amount, otherUserId), LedgerEntry.OfHouse(LedgerAccounts.CounterFor(bizCode), -amount, userId)],
            occurredOn);
        return balances?[0];
    }

    /// <summary>Writes one balanced transaction. Returns the balance after each entry (in order), or null when a wallet
    /// entry cannot be made (account missing or short of coins); then nothing of this transaction is written.</summary>
    public static async Task<long[]?> TransactAsync(DbSession s, int bizCode, string note, IReadOnlyList<LedgerEntry> entries, long? occurredOn = null)
    {
        if (s.Transaction == null) throw new InvalidOperationException("balance change outside a transaction");
        if (entries.Count < 2) throw new ArgumentException("a transaction needs two entries at least", nameof(entries));
        long sum = 0;
        foreach (var e in entries) sum = checked(sum + e.Amount);
        if (sum != 0) throw new ArgumentException($"the entries sum to {sum}, not zero", nameof(entries));
        foreach (var e in entries)
            if (e.Account != LedgerAccounts.Wallet && !LedgerAccounts.Names.ContainsKey(e.Account))
                throw new ArgumentException($"unknown ledger account {e.Account}", nameof(entries));

        var when = occurredOn ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Wallets move first: a refused one then leaves nothing behind. With one wallet that needs no savepoint.
        var wallets = 0;
        foreach (var e in entries)
            if (e.Account == LedgerAccounts.Wallet) wallets++;
        const string savepoint = "ledger_tx";
        var guarded = wallets > 1;
        if (guarded) await s.Transaction.SaveAsync(savepoint);
        try
        {
            var after = new long[entries.Count];
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Account != LedgerAccounts.Wallet) continue;
                var balance = await s.ScalarStringAsync(
                    "UPDATE users SET balance = balance + @a WHERE id = @u AND deleted_at IS NULL AND balance + @a >= 0 RETURNING balance",
                    ("@a", e.Amount), ("@u", e.UserId));
                if (balance == null)
                {
                    if (guarded) await s.Transaction.RollbackAsync(savepoint);
                    return null;
                }
                after[i] = long.Parse(balance, System.Globalization.CultureInfo.InvariantCulture);
            }
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Account == LedgerAccounts.Wallet) continue;
                after[i] = long.Parse(await s.ScalarStringAsync("UPDATE ledger_accounts SET balance = balance + @a WHERE id = @i RETURNING balance",
                    ("@a", e.Amount), ("@i", e.Account)) ?? "0", System.Globalization.CultureInfo.InvariantCulture);
            }
            var txId = await s.ScalarLongAsync(
                s.Dialect.InsertReturningId("ledger_tx", ["biz_code", "note", "occurred_on"]),
                ("@biz_code", bizCode), ("@note", note), ("@occurred_on", when));
            var sql = new System.Text.StringBuilder(
                "INSERT INTO ledger(tx_id, account_id, user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on) VALUES ");
            var args = new List<(string, object?)> { ("@x", txId), ("@c", bizCode), ("@n", note), ("@t", when) };
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (i > 0) sql.Append(", ");
                sql.Append($"(@x, @k{i}, @u{i}, @a{i}, @b{i}, @c, @o{i}, @n, @t)");
                args.Add(($"@k{i}", e.Account));
                args.Add(($"@u{i}", e.Account == LedgerAccounts.Wallet ? e.UserId : 0));
                args.Add(($"@a{i}", e.Amount));
                args.Add(($"@b{i}", after[i]));
                args.Add(($"@o{i}", e.OtherUserId));
            }
            await s.ExecAsync(sql.ToString(), args.ToArray());
            if (guarded) await s.Transaction.ReleaseAsync(savepoint);
            return after;
        }
        catch
        {
            if (guarded) await s.Transaction.RollbackAsync(savepoint);
            throw;
        }
    }

    /// <summary>Many credits of one kind at once, each its own transaction against the house account of the kind
    /// (the recharges of many buyers, written together). Returns each credit's new balance, or null for one whose
    /// wallet is missing (nothing is written for it). Writers are queued, so the ids taken here are free.</summary>
    public static async Task<long?[]> CreditManyAsync(DbSession s, int bizCode, IReadOnlyList<(long UserId, long Amount, string Note)> credits, long? occurredOn = null)
    {
        if (s.Transaction == null) throw new InvalidOperationException("balance change outside a transaction");
        var result = new long?[credits.Count];
        if (credits.Count == 0) return result;
        foreach (var c in credits)
            if (c.Amount <= 0) throw new ArgumentException("credits must be positive", nameof(credits));
        var when = occurredOn ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var counter = LedgerAccounts.CounterFor(bizCode);

        var totals = new Dictionary<long, long>();
        foreach (var c in credits) totals[c.UserId] = checked(totals.GetValueOrDefault(c.UserId) + c.Amount);
        // Numbers are written into the statement (they are ours, never outside text): thousands of bound
        // parameters cost more than the writes. The notes stay parameters.
        static string N(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var values = string.Join(", ", totals.Select(t => $"({N(t.Key)}, {N(t.Value)})"));
        var finals = new Dictionary<long, long>();
        await using (var cmd = s.Command(
                   $"UPDATE users SET balance = users.balance + c.column2 FROM (VALUES {values}) AS c " +
                   "WHERE users.id = c.column1 AND users.deleted_at IS NULL RETURNING users.id, users.balance"))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) finals[r.GetInt64(0)] = r.GetInt64(1);

        // Balance after each credit, walking each wallet's credits backwards from its final balance.
        var after = new long[credits.Count];
        var running = new Dictionary<long, long>(finals);
        for (var i = credits.Count - 1; i >= 0; i--)
        {
            if (!running.TryGetValue(credits[i].UserId, out var b)) continue;
            after[i] = b;
            running[credits[i].UserId] = b - credits[i].Amount;
        }
        var made = Enumerable.Range(0, credits.Count).Where(i => finals.ContainsKey(credits[i].UserId)).ToList();
        if (made.Count == 0) return result;

        long sum = 0;
        foreach (var i in made) sum += credits[i].Amount;
        var counterFinal = long.Parse(await s.ScalarStringAsync(
            "UPDATE ledger_accounts SET balance = balance - @a WHERE id = @i RETURNING balance", ("@a", sum), ("@i", counter)) ?? "0",
            System.Globalization.CultureInfo.InvariantCulture);
        var counterBalance = counterFinal + sum;
        var firstTx = await s.ScalarLongAsync("SELECT COALESCE(MAX(id), 0) FROM ledger_tx") + 1;

        var notes = new Dictionary<string, string>(StringComparer.Ordinal);
        var noteArgs = new List<(string, object?)>();
        string NoteParam(string note)
        {
            if (notes.TryGetValue(note, out var p)) return p;
            p = "@n" + notes.Count;
            notes[note] = p;
            noteArgs.Add((p, note));
            return p;
        }
        var txSql = new System.Text.StringBuilder("INSERT INTO ledger_tx(id, biz_code, note, occurred_on) VALUES ");
        var entrySql = new System.Text.StringBuilder(
            "INSERT INTO ledger(tx_id, account_id, user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on) VALUES ");
        string biz = N(bizCode), at = N(when), k0 = N(counter);
        for (var k = 0; k < made.Count; k++)
        {
            var i = made[k];
            var (user, amount, note) = credits[i];
            counterBalance -= amount;
            if (k > 0)
            {
                txSql.Append(", ");
                entrySql.Append(", ");
            }
            string x = N(firstTx + k), u = N(user), a = N(amount), np = NoteParam(note);
            txSql.Append($"({x}, {biz}, {np}, {at})");
            entrySql.Append($"({x}, 0, {u}, {a}, {N(after[i])}, {biz}, NULL, {np}, {at}), ({x}, {k0}, 0, {N(-amount)}, {N(counterBalance)}, {biz}, {u}, {np}, {at})");
            result[i] = after[i];
        }
        await s.ExecAsync(txSql.ToString(), noteArgs.ToArray());
        await s.ExecAsync(entrySql.ToString(), noteArgs.ToArray());
        return result;
    }

    public static Task<List<LedgerRow>> PageAsync(DbSession s, long userId, int? bizCode, int perPage, int page) =>
        s.QueryAsync(
            "SELECT id, user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on FROM ledger " +
            "WHERE user_id = @u AND account_id = 0 AND (@c IS NULL OR biz_code = @c) ORDER BY id DESC LIMIT @l OFFSET @o",
            r => new LedgerRow(r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.Int(4), r.IsDBNull(5) ? null : r.GetInt64(5), r.Str(6), r.Long(7)),
            ("@u", userId), ("@c", bizCode), ("@l", perPage), ("@o", (long)(page - 1) * perPage));

    public static Task<long> IncomeSinceAsync(DbSession s, long userId, long since) =>
        s.ScalarLongAsync(
            "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE user_id = @u AND account_id = 0 AND amount > 0 AND biz_code IN (2, 3) AND occurred_on >= @t",
            ("@u", userId), ("@t", since));

    public static Task<long> CountAsync(DbSession s, long userId, int bizCode) =>
        s.ScalarLongAsync("SELECT COUNT(*) FROM ledger WHERE user_id = @u AND account_id = 0 AND biz_code = @c", ("@u", userId), ("@c", bizCode));

    /// <summary>Turns single-row history (one wallet row per movement) into transactions: each old row becomes a
    /// transaction with its house counter-entry, and a wallet whose balance its rows do not explain gets an opening
    /// transaction against the store for the difference.</summary>
    internal static async Task MigrateToDoubleEntryAsync(DbSession s)
    {
        var single = await s.QueryAsync("SELECT id, biz_code, note, occurred_on FROM ledger WHERE tx_id = 0 ORDER BY id",
            r => (Id: r.Long(0), Biz: r.Int(1), Note: r.Str(2), At: r.Long(3)));
        foreach (var row in single)
        {
            var tx = await s.ScalarLongAsync(s.Dialect.InsertReturningId("ledger_tx", ["biz_code", "note", "occurred_on"]),
                ("@biz_code", row.Biz), ("@note", row.Note), ("@occurred_on", row.At));
            await s.ExecAsync("UPDATE ledger SET tx_id = @x WHERE id = @i", ("@x", tx), ("@i", row.Id));
            await s.ExecAsync(
                "INSERT INTO ledger(tx_id, account_id, user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on) " +
                "SELECT tx_id, @k, 0, -amount, 0, biz_code, user_id, note, occurred_on FROM ledger WHERE id = @i",
                ("@k", LedgerAccounts.CounterFor(row.Biz)), ("@i", row.Id));
        }
        var unexplained = await s.QueryAsync(
            "SELECT u.id, u.balance - COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = u.id AND l.account_id = 0), 0) FROM users u " +
            "WHERE u.balance <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = u.id AND l.account_id = 0), 0)",
            r => (Id: r.Long(0), Diff: r.Long(1)));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var (id, diff) in unexplained)
        {
            var balance = await s.ScalarLongAsync("SELECT balance FROM users WHERE id = @u", ("@u", id));
            var tx = await s.ScalarLongAsync(s.Dialect.InsertReturningId("ledger_tx", ["biz_code", "note", "occurred_on"]),
                ("@biz_code", 0), ("@note", "opening balance"), ("@occurred_on", now));
            await s.ExecAsync(
                "INSERT INTO ledger(tx_id, account_id, user_id, amount, balance_after, biz_code, other_user_id, note, occurred_on) VALUES " +
                "(@x, 0, @u, @a, @b, 0, NULL, 'opening balance', @t), (@x, 1, 0, -@a, 0, 0, @u, 'opening balance', @t)",
                ("@x", tx), ("@u", id), ("@a", diff), ("@b", balance), ("@t", now));
        }
        await s.ExecAsync("UPDATE ledger_accounts SET balance = (SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account_id = ledger_accounts.id)");
    }
}
