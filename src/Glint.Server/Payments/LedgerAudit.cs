/*
 * Recomputes the ledger's totals with read queries and compares them with the stored balances,
 * changing nothing. RunAsync collects one text line per finding in a shared list, working from the
 * grand total down to transactions, wallets and house accounts, and returns it with the row counts
 * and elapsed time. The checks overlap little: each covers damage that the sums in the others can
 * miss.
 */
using System.Diagnostics;
using Glint.Server.Data;

namespace Glint.Server.Payments;

public sealed record LedgerAuditReport(long Wallets, long Transactions, long Entries, long Sum, IReadOnlyList<string> Faults, TimeSpan Took)
{
    /// <summary>
    /// Counts report lines, not damaged rows: three orphaned entries add a single line, and some
    /// checks stop at the Shown limit.
    /// </summary>
    public bool Passed => Faults.Count == 0;

    public string Summary =>
        $"{Wallets} wallets, {LedgerAccounts.Names.Count} house accounts, {Transactions} transactions, {Entries} entries; " +
        $"sum over all accounts {Sum}; {(Passed ? "no differences" : Faults.Count + " difference(s)")} ({Took.TotalMilliseconds:0} ms)";
}

/// <summary>Checks the books: every transaction sums to zero, every balance equals the sum of its entries, and every
/// entry belongs to a transaction and an account.</summary>
public static class LedgerAudit
{
    private const int Shown = 20;

    public static async Task<LedgerAuditReport> RunAsync(GlintDb db)
    {
        var clock = Stopwatch.StartNew();
        var faults = new List<string>();
        await using var s = await db.OpenReadAsync();
        var wallets = await s.ScalarLongAsync("SELECT COUNT(*) FROM users");
        var txs = await s.ScalarLongAsync("SELECT COUNT(*) FROM ledger_tx");
        var entries = await s.ScalarLongAsync("SELECT COUNT(*) FROM ledger");
        var sum = await s.ScalarLongAsync("SELECT COALESCE(SUM(amount), 0) FROM ledger");
        if (sum != 0) faults.Add($"the entries sum to {sum}, not zero");

        // The count condition catches what the sum cannot: a lone entry of 0 sums to zero but has
        // no counterpart. Entries of 5 and -3 are reported as 2 entries summing to 2.
        faults.AddRange(await s.QueryAsync(
            $"SELECT tx_id, SUM(amount), COUNT(*) FROM ledger GROUP BY tx_id HAVING SUM(amount) <> 0 OR COUNT(*) < 2 LIMIT {Shown}",
            r => $"transaction {r.Long(0)} does not balance: {r.Long(2)} entries summing to {r.Long(1)}"));
        var orphans = await s.ScalarLongAsync("SELECT COUNT(*) FROM ledger l WHERE NOT EXISTS (SELECT 1 FROM ledger_tx t WHERE t.id = l.tx_id)");
        if (orphans > 0) faults.Add($"{orphans} entries belong to no transaction");
        // A transaction without entries forms no group in the query over ledger, so it has to be
        // looked for from the ledger_tx side.
        var empty = await s.ScalarLongAsync("SELECT COUNT(*) FROM ledger_tx t WHERE NOT EXISTS (SELECT 1 FROM ledger l WHERE l.tx_id = t.id)");
        if (empty > 0) faults.Add($"{empty} transactions have no entries");

        // The left join keeps users without wallet entries and counts their total as 0, so a
        // balance of 50 with no entries is reported. Rows with deleted_at set are checked too.
        faults.AddRange(await s.QueryAsync(
            "SELECT u.id, u.balance, COALESCE(e.total, 0) FROM users u " +
            "LEFT JOIN (SELECT user_id, SUM(amount) AS total FROM ledger WHERE account_id = 0 GROUP BY user_id) e ON e.user_id = u.id " +
            $"WHERE u.balance <> COALESCE(e.total, 0) LIMIT {Shown}",
            r => $"wallet of user {r.Long(0)} holds {r.Long(1)} but its entries sum to {r.Long(2)}"));
        // Account 0 means a person's wallet, so its owner is looked up in users; other ids are
        // looked up in ledger_accounts. The balance checks start from those two tables and would
        // not see such entries.
        var strays = await s.ScalarLongAsync(
            "SELECT COUNT(*) FROM ledger l WHERE (l.account_id = 0 AND NOT EXISTS (SELECT 1 FROM users u WHERE u.id = l.user_id)) " +
            "OR (l.account_id <> 0 AND NOT EXISTS (SELECT 1 FROM ledger_accounts a WHERE a.id = l.account_id))");
        if (strays > 0) faults.Add($"{strays} entries name an account that does not exist");

        // All house accounts are read and compared here in memory, so this check has no limit; an
        // account without entries must hold 0.
        faults.AddRange((await s.QueryAsync(
                "SELECT a.id, a.name, a.balance, COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.account_id = a.id), 0) FROM ledger_accounts a ORDER BY a.id",
                r => (Name: r.Str(1), Balance: r.Long(2), Total: r.Long(3))))
            .Where(a => a.Balance != a.Total)
            .Select(a => $"account {a.Name} holds {a.Balance} but its entries sum to {a.Total}"));
        return new LedgerAuditReport(wallets, txs, entries, sum, faults, clock.Elapsed);
    }
}
