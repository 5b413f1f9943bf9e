/*
 * Turns an anchor's token balance into a payout request and lets the operator close it. The
 * private StateAsync decides whether a withdrawal is allowed; the public one shows that answer to
 * the user, and TakeAsync asks again inside its write session before it debits the ledger and
 * inserts the anchor_takes row. Both writes share one commit, and the balance push follows it.
 * CompleteAsync later changes the row's status and leaves the ledger alone, since the tokens were
 * taken at request time.
 */
using Glint.Server.Http;
using Glint.Server.Data;
using Glint.Server.Accounts;
using Glint.Server.Catalogue;

namespace Glint.Server.Payments;

/// <summary>
/// Map fills the fields by position, so their order follows the SELECT lists. MoneyCents is whole
/// cents and OccurredOn is Unix seconds.
/// </summary>
public sealed record TakeRow(long Id, long UserId, string Account, long TokenAmount, long MoneyCents, int Status, long OccurredOn);

/// <summary>Anchors' withdrawals: the whole income is paid out to a payout account, reviewed, then completed by the
/// operator. Status 1 under review, 3 completed.</summary>
public sealed class TakeService(GlintDb db, WalletService wallet)
{
    public const int StatusReview = 1, StatusCompleted = 3;
    public const int PayoutChannel = 1;

    /// <summary>Dollar cents per income token: 100 tokens are one dollar.</summary>
    public const long CentsPerToken = 1;

    /// <summary>The smallest payout in cents, and the time one request blocks the next.</summary>
    public const long MinimumCents = 100_00;
    /// <summary>
    /// In seconds, because it is compared with a difference of Unix times.
    /// </summary>
    public const long RequestInterval = 24 * 3600;

    /// <summary>
    /// The $100, the 24 hours and the exchange rate are written out here, so a change to the
    /// constants above needs the same change in this text.
    /// </summary>
    public const string Rule =
        "1. Income is paid out in full once it reaches $100 (100 diamonds are $1).\n" +
        "2. One withdrawal every 24 hours; a request is reviewed within 3 working days.\n" +
        "3. Payouts go to the e-mail address of your payout account.";

    private static Task<TakeRow?> LastAsync(DbSession s, long userId) =>
        s.QuerySingleAsync(
            "SELECT id, user_id, account, token_amount, money_cents, status, occurred_on FROM anchor_takes WHERE user_id = @u ORDER BY id DESC LIMIT 1",
            Map, ("@u", userId));

    private static TakeRow Map(System.Data.Common.DbDataReader r) =>
        new(r.Long(0), r.Long(1), r.Str(2), r.Long(3), r.Long(4), r.Int(5), r.Long(6));

    /// <summary>
    /// Runs in the caller's session, so in TakeAsync the check and the debit belong to one
    /// transaction. Throws for a missing account or another role; a refusal on amount or time comes
    /// back as CanTake false.
    /// </summary>
    private static async Task<(UserRow User, TakeRow? Last, bool CanTake)> StateAsync(DbSession s, long userId, long now)
    {
        var u = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.Unauthorized, "account gone");
        if (u.Role != AccountService.AnchorRole) throw ApiException.App(ErrorCodes.Forbidden, "only anchors withdraw income");
        var last = await LastAsync(s, userId);
        // The last take counts whatever its status. One made at 1,000,000 still blocks at
        // 1,086,399 and no longer at 1,086,400.
        var recent = last != null && now - last.OccurredOn < RequestInterval;
        // 9,999 tokens are 9,999 cents and fall short; 10,000 reach the minimum exactly.
        return (u, last, u.Balance * CentsPerToken >= MinimumCents && !recent);
    }

    public static double Dollars(long cents) => cents / 100.0;

    public async Task<Dictionary<string, object?>> StateAsync(long userId)
    {
        await using var s = await db.OpenReadAsync();
        var (u, last, can) = await StateAsync(s, userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return new()
        {
            ["token"] = u.Balance,
            ["money"] = Dollars(u.Balance * CentsPerToken),
            ["rule"] = Rule,
            ["can_take"] = can,
            ["last_account"] = last?.Account ?? "",
        };
    }

    /// <summary>Pays the whole income to <paramref name="account"/>: one ledger transaction to the payouts account and a
    /// take under review, or 2101 when a withdrawal is not allowed now. Returns the dollars paid.</summary>
    public async Task<double> TakeAsync(long userId, int channel, string account)
    {
        if (channel != PayoutChannel) throw ApiException.App(ErrorCodes.PayChannelNotSupported, "Pay channel not support");
        account = AccountService.NormalizeEmail(account);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long balance, cents;
        await using (var s = await db.BeginWriteAsync())
        {
            var (u, _, can) = await StateAsync(s, userId, now);
            if (!can) throw ApiException.App(ErrorCodes.WithdrawFailed, "Withdraw failed");
            cents = u.Balance * CentsPerToken;
            // Null means the ledger refused the debit; the throw leaves the block before
            // CommitAsync, so no take is recorded.
            balance = await LedgerRepository.ApplyAsync(s, userId, -u.Balance, BizCodes.Withdrawal, null, "payout", now)
                      ?? throw ApiException.App(ErrorCodes.WithdrawFailed, "Withdraw failed");
            await InsertAsync(s, userId, account, u.Balance, cents, StatusReview, now);
            await s.CommitAsync();
        }
        // Comes after the commit, so devices hear of a balance that is stored; a failed push is
        // logged there and does not fail the request.
        await wallet.NotifyBalanceAsync(userId, balance, BizCodes.Withdrawal);
        return Dollars(cents);
    }

    internal static Task<long> InsertAsync(DbSession s, long userId, string account, long tokens, long cents, int status, long at) =>
        s.ScalarLongAsync(
            s.Dialect.InsertReturningId("anchor_takes", ["user_id", "channel_id", "account", "token_amount", "money_cents", "status", "occurred_on"]),
            ("@user_id", userId), ("@channel_id", PayoutChannel), ("@account", account), ("@token_amount", tokens),
            ("@money_cents", cents), ("@status", status), ("@occurred_on", at));

    public async Task<List<Dictionary<string, object?>>> ListAsync(long userId, int perPage, int page)
    {
        await using var s = await db.OpenReadAsync();
        // Pages count from 1: page 3 of 20 skips 40 rows. The cast to long comes before the
        // multiplication, so a large page number cannot overflow int.
        var rows = await s.QueryAsync(
            "SELECT id, user_id, account, token_amount, money_cents, status, occurred_on FROM anchor_takes WHERE user_id = @u " +
            "ORDER BY id DESC LIMIT @l OFFSET @o",
            Map, ("@u", userId), ("@l", perPage), ("@o", (long)(page - 1) * perPage));
        return rows.Select(r => new Dictionary<string, object?>
        {
            ["id"] = r.Id,
            ["money"] = Dollars(r.MoneyCents),
            ["token_amount"] = r.TokenAmount,
            ["status"] = r.Status,
            ["occurred_on"] = r.OccurredOn,
        }).ToList();
    }

    /// <summary>The operator's completion of a take under review. False when there is no such take under review.</summary>
    public static async Task<bool> CompleteAsync(GlintDb db, long takeId)
    {
        await using var s = await db.BeginWriteAsync();
        // The status test in the WHERE lets a take be completed once: a second call for the same
        // id matches no row and returns false.
        var changed = await s.ExecAsync("UPDATE anchor_takes SET status = @c, completed_on = @t WHERE id = @i AND status = @r",
            ("@c", StatusCompleted), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ("@i", takeId), ("@r", StatusReview));
        await s.CommitAsync();
        return changed == 1;
    }
}
