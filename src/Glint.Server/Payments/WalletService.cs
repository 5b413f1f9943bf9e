using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Http;
using Glint.Server.Push;

namespace Glint.Server.Payments;

public sealed class WalletService(GlintDb db, IPushHub push, ILogger<WalletService> log)
{
    /// <summary>Takes coins in one transaction with its ledger row, then tells the user's devices.</summary>
    public async Task<long> SpendAsync(long userId, long amount, int bizCode, long? otherUserId, string note)
    {
        if (amount <= 0) throw ApiException.Bad("the amount must be positive");
        long balance;
        await using (var s = await db.BeginWriteAsync())
        {
            balance = await LedgerRepository.ApplyAsync(s, userId, -amount, bizCode, otherUserId, note)
                      ?? throw ApiException.App(ErrorCodes.InsufficientFunds, "Insufficient funds");
            await s.CommitAsync();
        }
        await NotifyBalanceAsync(userId, balance, bizCode);
        return balance;
    }

    /// <summary>Takes <paramref name="charge"/> from one user and gives <paramref name="credit"/> of it to another in one
    /// balanced transaction (a gift); the house keeps the rest. Both sides are told their new balance. Returns the
    /// payer's balance; 2001 when the payer is short.</summary>
    public async Task<long> TransferAsync(long fromUser, long toUser, long charge, long credit, int bizCode, string note)
    {
        if (charge <= 0 || credit < 0 || credit > charge) throw ApiException.Bad("the amounts do not fit");
        var entries = new List<LedgerEntry> { LedgerEntry.OfWallet(fromUser, -charge, toUser) };
        if (credit > 0) entries.Add(LedgerEntry.OfWallet(toUser, credit, fromUser));
        if (charge > credit) entries.Add(LedgerEntry.OfHouse(LedgerAccounts.House, charge - credit, fromUser));
        long[] after;
        await using (var s = await db.BeginWriteAsync())
        {
            after = await LedgerRepository.TransactAsync(s, bizCode, note, entries)
                    ?? throw ApiException.App(ErrorCodes.InsufficientFunds, "Insufficient funds");
            await s.CommitAsync();
        }
        await NotifyBalanceAsync(fromUser, after[0], bizCode);
        if (credit > 0) await NotifyBalanceAsync(toUser, after[1], bizCode);
        return after[0];
    }

    /// <summary>A page of the user's ledger as bill records, newest first; <paramref name="bizCode"/> null for all.</summary>
    public async Task<List<BillItem>> BillsAsync(long userId, int? bizCode, int perPage, int page, string baseUrl)
    {
        await using var s = await db.OpenReadAsync();
        var rows = await LedgerRepository.PageAsync(s, userId, bizCode, perPage, page);
        var list = new List<BillItem>();
        foreach (var r in rows)
        {
            BillPerson? party = null;
            if (r.OtherUserId is { } other && await UserRepository.GetAsync(s, other) is { } o)
                party = new BillPerson(o.Id, new BillProfile(PublicUrls.ToPublic(o.Head, baseUrl), o.Nickname));
            list.Add(new BillItem(r.Id, r.BizCode, r.Amount, r.BalanceAfter, r.OccurredOn, r.Note, new BillParty(party)));
        }
        return list;
    }

    /// <summary>Event 200 after a committed balance change. A push failure never undoes the change.</summary>
    public async Task NotifyBalanceAsync(long userId, long balance, int bizCode)
    {
        try
        {
            await push.SendToUser(userId, 200, new Dictionary<string, long> { ["balance"] = balance, ["biz_code"] = bizCode });
        }
        catch (Exception e)
        {
            log.LogWarning(e, "balance push to {User} failed", userId);
        }
    }
}
