/*
 * Exercises coin purchases, withdrawals and the ledger, partly through the HTTP API and partly by
 * calling the repository and audit directly. A purchase takes two steps: store/purchase issues a
 * token, and posting that token to user/token credits the wallet. The tests in PaymentsTests share
 * one server, so they mostly use new guests and compare balances with an earlier reading. Several
 * of them end with LedgerAudit, which checks the ledger as a whole and not just the wallets in the
 * test.
 */
using System.Text.Json;
using Glint.Contracts;
using Glint.Server.Data;
using Glint.Server.Payments;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

public sealed class PaymentsTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Does only the first half of a purchase. The balance stays as it was until the returned token
    /// is posted to user/token.
    /// </summary>
    private static async Task<(string Tid, string Token, string Receipt)> BuyAsync(ApiClient c, string code)
    {
        var r = await c.PostAsync("store/purchase", new { code });
        r.AssertOk();
        return (r.Data.GetProperty("transaction_id").GetString()!, r.Data.GetProperty("purchase_token").GetString()!,
            r.Data.GetProperty("receipt").GetString()!);
    }

    private static async Task<long> BalanceAsync(ApiClient c) => (await c.GetAsync("user")).Data.GetProperty("balance").GetInt64();

    [Fact]
    public async Task A_purchase_token_credits_once_however_often_and_however_parallel_it_is_posted()
    {
        var c = await server.GuestAsync();
        var before = await BalanceAsync(c);
        var (tid, token, receipt) = await BuyAsync(c, "glint.coins.650");
        Assert.DoesNotContain(',', tid + token);

        // The receipt holds the token three JSON readings deep, as the store module reads it.
        var payload = JsonDocument.Parse(JsonDocument.Parse(receipt).RootElement.GetProperty("Payload").GetString()!).RootElement;
        var inner = JsonDocument.Parse(payload.GetProperty("json").GetString()!).RootElement;
        Assert.Equal(token, inner.GetProperty("purchaseToken").GetString());
        Assert.Equal(tid, JsonDocument.Parse(receipt).RootElement.GetProperty("TransactionID").GetString());

        // A repeat by the same buyer is answered OK with credited false, not with an error, so a
        // client that lost the reply can post again. Exactly one of the 100 replies may report the
        // credit.
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => c.PostAsync("user/token", new { code = "glint.coins.650", receipt = token })));
        Assert.All(replies, r => r.AssertOk());
        Assert.Equal(1, replies.Count(r => r.Data.GetProperty("credited").GetBoolean()));
        Assert.Equal(before + 650, await BalanceAsync(c));
        (await c.PostAsync("user/token", new { code = "glint.coins.650", receipt = token })).AssertOk();
        Assert.Equal(before + 650, await BalanceAsync(c));
        // The balance alone could hide a duplicate entry that was offset elsewhere, so the history
        // must also hold a single recharge of 650.
        var recharges = (await c.GetAsync("user/expends?filter%5Bquick%5D=token")).Data.Items("expends");
        Assert.Equal(650, Assert.Single(recharges).GetProperty("amount").GetInt64());

        // Once credited, another account cannot take it, and the restore list no longer holds it.
        var other = await server.GuestAsync();
        (await other.PostAsync("user/token", new { code = "glint.coins.650", receipt = token })).AssertCode(ErrorCodes.ReceiptRefused);
        Assert.Empty((await c.GetAsync("store/purchases")).Data.Items("purchases"));
    }

    [Fact]
    public async Task Purchases_of_many_buyers_posted_together_are_each_credited_once()
    {
        // Before is read after the purchase but ahead of the token post, which works because
        // buying alone does not change the balance.
        var buyers = await Task.WhenAll(Enumerable.Range(0, 30).Select(async _ =>
        {
            var c = await server.GuestAsync();
            var (_, token, _) = await BuyAsync(c, "glint.coins.300");
            return (Client: c, Token: token, Before: await BalanceAsync(c));
        }));
        // Someone else posts each token first, then its buyer twice, all at the same moment.
        var posts = buyers.SelectMany((b, i) => new[]
        {
            (Who: buyers[(i + 1) % buyers.Length].Client, b.Token, Own: false), (Who: b.Client, b.Token, Own: true), (Who: b.Client, b.Token, Own: true),
        }).ToList();
        // The 30 buyers give 90 posts, and the modulo wraps so that buyer 29's token is also
        // posted by buyer 0. Task.WhenAll returns results in the order of its input, so replies[i]
        // belongs to posts[i].
        var replies = await Task.WhenAll(posts.Select(p => p.Who.PostAsync("user/token", new { code = "glint.coins.300", receipt = p.Token })));
        for (var i = 0; i < posts.Count; i++)
        {
            // Arrival order is not controlled, so the stranger's post must be refused whether it
            // lands before or after the credit, and must not use up the token for its buyer.
            if (posts[i].Own) replies[i].AssertOk();
            else replies[i].AssertCode(ErrorCodes.ReceiptRefused);
        }
        foreach (var b in buyers) Assert.Equal(b.Before + 300, await BalanceAsync(b.Client));
        // Catches ledger entries that do not balance even where the wallets show the right
        // amounts.
        Assert.True((await LedgerAudit.RunAsync(server.Get<GlintDb>())).Passed);
    }

    [Fact]
    public async Task Forged_mismatched_foreign_and_empty_receipts_are_refused_and_credit_nothing()
    {
        var c = await server.GuestAsync();
        var before = await BalanceAsync(c);
        var (_, token, _) = await BuyAsync(c, "glint.coins.60");
        // The dot separates two parts of the token. The "forged" case below replaces the first
        // part and keeps the second.
        var dot = token.IndexOf('.');
        // Picks a letter that differs from the last character: a token ending in A then ends in B,
        // and one ending in 7 ends in A.
        var flipped = token[..^1] + (token[^1] == 'A' ? 'B' : 'A');
        var otherNonce = "Z" + token[1..];
        var thief = await server.GuestAsync();

        // The rows cover altered tokens, the real token claimed for a dearer product, text without
        // a dot, and the real token posted by another account. No refusal may consume the token,
        // because the end of the test still credits it.
        foreach (var (who, code, receipt, expect) in new[]
                 {
                     (c, "glint.coins.60", flipped, ErrorCodes.ReceiptRefused),
                     (c, "glint.coins.60", otherNonce, ErrorCodes.ReceiptRefused),
                     (c, "glint.coins.16000", token, ErrorCodes.ReceiptRefused),
                     (c, "glint.coins.60", "forged" + token[dot..], ErrorCodes.ReceiptRefused),
                     (c, "glint.coins.60", "no-dot-at-all", ErrorCodes.ReceiptRefused),
                     (thief, "glint.coins.60", token, ErrorCodes.ReceiptRefused),
                 })
            (await who.PostAsync("user/token", new { code, receipt })).AssertCode(expect);
        (await c.PostAsync("user/token", new { code = "", receipt = "" })).AssertRefused();
        (await c.PostAsync("user/token", new { code = "glint.coins.60" })).AssertRefused();
        // One check after all the refusals is enough, since a credit from any of them would have
        // raised the balance.
        Assert.Equal(before, await BalanceAsync(c));

        // Still paid and uncredited: a restore hands it back, and the real post then credits it.
        var pending = Assert.Single((await c.GetAsync("store/purchases")).Data.Items("purchases"));
        Assert.Equal(token, pending.GetProperty("purchase_token").GetString());
        (await c.PostAsync("user/token", new { code = "glint.coins.60", receipt = token })).AssertOk();
        Assert.Equal(before + 60, await BalanceAsync(c));
        (await c.PostAsync("store/purchase", new { code = "no.such.product" })).AssertCode(ErrorCodes.NotFound);
    }

    [Fact]
    public async Task The_first_charge_offer_sells_once()
    {
        var c = await server.GuestAsync();
        var (_, token, _) = await BuyAsync(c, "glint.coins.first");
        (await c.PostAsync("user/token", new { code = "glint.coins.first", receipt = token })).AssertOk();
        // Once the offer has been credited, the user record omits first_recharge altogether. The
        // store then refuses a second purchase with Conflict, before any token is issued.
        Assert.False((await c.GetAsync("user")).Data.GetProperty("activity").TryGetProperty("first_recharge", out _));
        (await c.PostAsync("store/purchase", new { code = "glint.coins.first" })).AssertCode(ErrorCodes.Conflict);
    }

    [Fact]
    public async Task A_withdrawal_moves_the_income_once_and_a_second_one_is_refused()
    {
        // Uses a seeded account and empties its income on the shared server, so another test in
        // this class that needs that income would find zero.
        var a = await server.SignInAsync("anchor@glint.demo", Seeder.DemoPassword);
        var state = (await a.GetAsync("anchor/take")).Data;
        Assert.True(state.GetProperty("can_take").GetBoolean());
        var tokens = state.GetProperty("token").GetInt64();
        Assert.Equal(12_000, tokens);
        // 12,000 tokens are worth 120.0, a rate of 100 to 1. The last argument is the number of
        // decimal places compared.
        Assert.Equal(120.0, state.GetProperty("money").GetDouble(), 6);
        Assert.Equal("anchor@glint.demo", state.GetProperty("last_account").GetString());
        Assert.False(string.IsNullOrWhiteSpace(state.GetProperty("rule").GetString()));

        var seeded = (await a.GetAsync("anchor/take/list?per_page=10&page=1")).Data.Items("takes");
        // The list runs newest first. The seeded withdrawal still under review does not block a
        // new one, as can_take was true above.
        Assert.Equal([TakeService.StatusReview, TakeService.StatusCompleted], seeded.Select(t => t.GetProperty("status").GetInt32()));

        (await a.PostAsync("anchor/take", new { channel_id = 2, account = "pay@example.com" })).AssertCode(ErrorCodes.PayChannelNotSupported);
        (await a.PostAsync("anchor/take", new { channel_id = 1, account = "not an address" })).AssertRefused();
        // All five requests ask for the same income at once. The first to take it leaves nothing,
        // so the other four must fail with WithdrawFailed. The mixed-case address is deliberate
        // input for the last_account check below.
        var results = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => a.PostAsync("anchor/take", new { channel_id = 1, account = "Pay@Example.com" })));
        var ok = Assert.Single(results, r => r.Code == 0);
        Assert.Equal(120.0, ok.Data.GetProperty("money").GetDouble(), 6);
        Assert.All(results.Where(r => r != ok), r => r.AssertCode(ErrorCodes.WithdrawFailed));

        var after = (await a.GetAsync("anchor/take")).Data;
        Assert.False(after.GetProperty("can_take").GetBoolean());
        Assert.Equal(0, after.GetProperty("token").GetInt64());
        Assert.Equal("pay@example.com", after.GetProperty("last_account").GetString());
        var takes = (await a.GetAsync("anchor/take/list?per_page=1&page=1")).Data.Items("takes");
        var newest = Assert.Single(takes);
        Assert.Equal(tokens, newest.GetProperty("token_amount").GetInt64());
        Assert.Equal(TakeService.StatusReview, newest.GetProperty("status").GetInt32());
        var bill = (await a.GetAsync("user/expends?per_page=1&page=1")).Data.Items("expends")[0];
        // The wallet history shows the withdrawal as a negative amount, here -12,000, equal in
        // size to the token_amount of the request.
        Assert.Equal((BizCodes.Withdrawal, -tokens), (bill.GetProperty("biz_code").GetInt32(), bill.GetProperty("amount").GetInt64()));

        // The operator completes it once.
        var id = newest.GetProperty("id").GetInt64();
        // Called on the database directly, not over HTTP. It returns true when it moves the
        // withdrawal from review to completed and false when that has already happened.
        Assert.True(await TakeService.CompleteAsync(server.Get<GlintDb>(), id));
        Assert.False(await TakeService.CompleteAsync(server.Get<GlintDb>(), id));
        Assert.Equal(TakeService.StatusCompleted, (await a.GetAsync("anchor/take/list")).Data.Items("takes")[0].GetProperty("status").GetInt32());

        // An ordinary guest may neither read the withdrawal state nor request one.
        var u = await server.GuestAsync();
        (await u.GetAsync("anchor/take")).AssertCode(ErrorCodes.Forbidden);
        (await u.PostAsync("anchor/take", new { channel_id = 1, account = "pay@example.com" })).AssertCode(ErrorCodes.Forbidden);
        Assert.True((await LedgerAudit.RunAsync(server.Get<GlintDb>())).Passed);
    }

    [Fact]
    public async Task Spending_and_earning_in_one_transaction_is_all_or_nothing()
    {
        var payer = await server.GuestAsync();
        var host = await server.GuestAsync();
        var db = server.Get<GlintDb>();
        // All the ledger calls share one write transaction, so the refused and the throwing call
        // must both leave it fit to go on and commit.
        await using (var s = await db.BeginWriteAsync())
        {
            // Gives the payer exactly 100, which makes the 120 asked for next too much.
            Assert.NotNull(await LedgerRepository.ApplyAsync(s, payer.UserId, 100, BizCodes.Promotion, null, "grant"));
            // 120 asked from a wallet of 100: the host's half is not written either.
            Assert.Null(await LedgerRepository.TransactAsync(s, BizCodes.Chat, "gift",
                [LedgerEntry.OfWallet(host.UserId, 60, payer.UserId), LedgerEntry.OfWallet(payer.UserId, -120, host.UserId), LedgerEntry.OfHouse(LedgerAccounts.House, 60)]));
            // The refused attempt above summed to zero (60 - 120 + 60), so it failed for lack of
            // funds and not for imbalance. This one also sums to zero (-60 + 50 + 10) and is
            // affordable. The result lists balances in the order of the entries: 100 - 60 = 40 for
            // the payer and 50 for the host.
            var after = await LedgerRepository.TransactAsync(s, BizCodes.Chat, "gift",
                [LedgerEntry.OfWallet(payer.UserId, -60, host.UserId), LedgerEntry.OfWallet(host.UserId, 50, payer.UserId), LedgerEntry.OfHouse(LedgerAccounts.House, 10)]);
            Assert.Equal((40L, 50L), (after![0], after[1]));
            // These entries sum to 1. An unbalanced set is a caller's mistake and throws, whereas
            // a wallet that is too small gives null.
            await Assert.ThrowsAsync<ArgumentException>(() => LedgerRepository.TransactAsync(s, BizCodes.Chat, "unbalanced",
                [LedgerEntry.OfWallet(payer.UserId, -1), LedgerEntry.OfWallet(host.UserId, 2)]));
            await s.CommitAsync();
        }
        // Read over HTTP after the commit, so this checks what was stored and not just what the
        // calls returned.
        Assert.Equal(40, await BalanceAsync(payer));
        Assert.Equal(50, await BalanceAsync(host));
        Assert.True((await LedgerAudit.RunAsync(db)).Passed);
    }
}

/// <summary>Audits on a store of their own, so the altered entry does not reach the other tests.</summary>
public sealed class LedgerAuditTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own server
    /// and store, started by InitializeAsync and removed by DisposeAsync.
    /// </summary>
    private readonly TestServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task The_audit_passes_on_the_seeded_store_and_fails_once_an_entry_is_altered_by_hand()
    {
        var db = _server.Get<GlintDb>();
        var report = await LedgerAudit.RunAsync(db);
        Assert.True(report.Passed, string.Join("; ", report.Faults));
        // Keeps the audit from passing merely because the ledger is empty.
        Assert.True(report.Transactions > 10);
        // Each transaction's entries cancel out, so the sum over all accounts must be zero.
        Assert.Equal(0, report.Sum);
        var output = new StringWriter();
        // The command works from the data directory and reports through its result: 0 when the
        // audit passes, 1 when it finds faults.
        Assert.Equal(0, await PaymentCommands.AuditAsync(_server.DataDir, null, null, output));
        Assert.Contains("no differences", output.ToString());

        await using (var s = await db.BeginWriteAsync())
        {
            // Rows with account_id 0 are wallet entries. Raising one by 5 breaks three rules at
            // once: its transaction no longer sums to zero, the user's entries no longer add up to
            // the stored balance, and the total becomes 5. The three text checks below match
            // these.
            await s.ExecAsync("UPDATE ledger SET amount = amount + 5 WHERE id = (SELECT MIN(id) FROM ledger WHERE account_id = 0)");
            await s.CommitAsync();
        }
        // A new writer, so that text from the passing run cannot satisfy the checks.
        output = new StringWriter();
        Assert.Equal(1, await PaymentCommands.AuditAsync(_server.DataDir, null, null, output));
        var text = output.ToString();
        Assert.Contains("does not balance", text);
        Assert.Contains("wallet of user", text);
        Assert.Contains("sum over all accounts 5", text);
    }

    [Fact]
    public async Task Single_row_history_becomes_balanced_transactions()
    {
        var db = _server.Get<GlintDb>();
        var guest = await _server.GuestAsync();
        await using (var s = await db.BeginWriteAsync())
        {
            // Rows as the single-entry ledger wrote them, and a balance no row explains.
            await s.ExecAsync("UPDATE users SET balance = balance + 300 WHERE id = @u", ("@u", guest.UserId));
            // These rows explain 200 - 50 = 150 of the 300 added to the balance. The columns left
            // out, account_id among them, take their defaults.
            await s.ExecAsync("INSERT INTO ledger(user_id, amount, balance_after, biz_code, note, occurred_on) VALUES (@u, 200, 200, 1, 'old', 1), (@u, -50, 150, 2, 'old', 2)",
                ("@u", guest.UserId));
            // Runs in the same transaction as the inserts and so sees them before they are
            // committed. The store already holds seeded double-entry transactions, which must
            // still balance afterwards.
            await LedgerRepository.MigrateToDoubleEntryAsync(s);
            await s.CommitAsync();
        }
        var report = await LedgerAudit.RunAsync(db);
        Assert.True(report.Passed, string.Join("; ", report.Faults));
        await using var r = await db.OpenReadAsync();
        // The unexplained part, 300 - 150 = 150, must appear as a wallet entry of its own, or the
        // audit would find the balance and the entries apart.
        Assert.Equal(150, await r.ScalarLongAsync("SELECT SUM(amount) FROM ledger WHERE account_id = 0 AND user_id = @u AND note = 'opening balance'", ("@u", guest.UserId)));
    }
}
