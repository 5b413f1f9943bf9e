/*
 * Checks the coin balance, the ledger behind it, the bills and offers built on them, and the saved
 * book state, all against one server shared by the class. Spending goes through the API, while
 * credits are written straight to the ledger by CreditAsync. Most tests use new guests so that
 * their balances start clean; the bills test signs in to the seeded demo account and relies on its
 * exact history, so no other test here may touch that account.
 */
using System.Text.Json;
using Glint.Contracts;
using Glint.Server.Data;
using Glint.Server.Payments;
using Glint.Server.Seed;

namespace Glint.Server.Tests;

public sealed class WalletTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Adds coins through the ledger repository in a write session of its own and commits, so that
    /// API calls made afterwards can see them. The assertion stops the test at once if the entry
    /// was not applied. The default code is Recharge, so a plain call also makes the user count as
    /// a payer.
    /// </summary>
    private async Task CreditAsync(long userId, long amount, int biz = BizCodes.Recharge)
    {
        await using var s = await server.Get<GlintDb>().BeginWriteAsync();
        Assert.NotNull(await LedgerRepository.ApplyAsync(s, userId, amount, biz, null, "test credit"));
        await s.CommitAsync();
    }

    [Fact]
    public async Task Parallel_spends_never_overdraw_and_each_writes_one_ledger_row()
    {
        var c = await server.GuestAsync();
        await CreditAsync(c.UserId, 250);
        // The requests are started together to compete for one balance. 250 coins cover 83 spends
        // of 3, which is 249, so the other 17 must get code 2001 and 1 coin remains.
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => c.PostAsync("c/t", new { a = 3 })));

        Assert.All(replies, r => Assert.True(r.Code is 0 or 2001, r.Body));
        var ok = replies.Count(r => r.Code == 0);
        Assert.Equal(83, ok);
        Assert.Equal(1, (await c.GetAsync("user")).Data.GetProperty("balance").GetInt64());
        // Every success reports a distinct balance on its way down.
        var balances = replies.Where(r => r.Code == 0).Select(r => r.Data.GetProperty("balance").GetInt64()).ToList();
        // The balances should run 247, 244 and so on down to 1. A repeated value would mean that
        // two spends started from the same balance.
        Assert.Equal(ok, balances.Distinct().Count());

        // A page of 200 leaves room for the credit and all 83 spends, so nothing is missed by
        // paging.
        var bills = (await c.GetAsync("user/expends?per_page=200&page=1")).Data.Items("expends");
        Assert.Equal(ok, bills.Count(b => b.GetProperty("biz_code").GetInt32() == BizCodes.BookUnlock));
        Assert.All(bills.Where(b => b.GetProperty("biz_code").GetInt32() == BizCodes.BookUnlock), b => Assert.Equal(-3, b.GetProperty("amount").GetInt64()));
        await using var s = await server.Get<GlintDb>().OpenReadAsync();
        // The ledger has to agree with the balance reported above: 250 - 249 = 1.
        Assert.Equal(1, await s.ScalarLongAsync("SELECT SUM(amount) FROM ledger WHERE user_id = @u", ("@u", c.UserId)));
    }

    [Fact]
    public async Task Spending_more_than_the_balance_is_refused_and_changes_nothing()
    {
        var c = await server.GuestAsync();
        await CreditAsync(c.UserId, 5);
        (await c.PostAsync("c/t", new { a = 6 })).AssertCode(2001);
        // Spending exactly the whole balance is allowed and ends at 0; the refusals before and
        // after it show the limit from both sides.
        var r = await c.PostAsync("c/t", new { a = 5 });
        r.AssertOk();
        Assert.Equal(0, r.Data.GetProperty("balance").GetInt64());
        (await c.PostAsync("c/t", new { a = 1 })).AssertCode(2001);
        // One row for three attempts: the two refused spends must leave no trace in the ledger.
        Assert.Single((await c.GetAsync("user/expends")).Data.Items("expends"), b => b.GetProperty("biz_code").GetInt32() == BizCodes.BookUnlock);
    }

    [Fact]
    public async Task Bills_read_the_ledger_newest_first_with_the_other_party()
    {
        var c = await server.SignInAsync("user@glint.demo", Seeder.DemoPassword);
        var bills = (await c.GetAsync("user/expends?per_page=10&page=1")).Data.Items("expends");
        // The exact count holds only before the 600 is credited further down, so the order of
        // these steps matters.
        Assert.Equal(2, bills.Count);
        var call = bills[0];
        Assert.Equal(BizCodes.VideoCall, call.GetProperty("biz_code").GetInt32());
        Assert.Equal(-60, call.GetProperty("amount").GetInt64());
        Assert.True(call.GetProperty("occurred_on").GetInt64() > 1_700_000_000);
        var other = call.P("biz.other_people");
        Assert.Equal(JsonValueKind.Number, other.GetProperty("id").ValueKind);
        Assert.StartsWith("http://", other.P("profile.head").GetString());
        Assert.False(string.IsNullOrEmpty(other.P("profile.nickname").GetString()));
        Assert.Equal(BizCodes.Promotion, bills[1].GetProperty("biz_code").GetInt32());
        // Pages are numbered from 1, so page 2 with one bill per page holds the second of the two.
        Assert.Single((await c.GetAsync("user/expends?per_page=1&page=2")).Data.Items("expends"));

        // The payer check reads recharges only.
        Assert.Empty((await c.GetAsync("user/expends?per_page=10&page=1&filter%5Bquick%5D=token")).Data.Items("expends"));
        // Relies on the default Recharge code; the bills seeded for this account do not pass the
        // filter, as the empty result above shows.
        await CreditAsync(c.UserId, 600);
        // The encoded query reads filter[quick]=token.
        var recharges = (await c.GetAsync("user/expends?per_page=10&page=1&filter%5Bquick%5D=token")).Data.Items("expends");
        Assert.Equal(600, Assert.Single(recharges).GetProperty("amount").GetInt64());
        // A payer is no longer offered the first charge.
        Assert.False((await c.GetAsync("user")).Data.GetProperty("activity").TryGetProperty("first_recharge", out _));
    }

    [Fact]
    public async Task Catalogues_hold_the_gifts_and_offers_the_screens_show()
    {
        var c = await server.GuestAsync();
        var gifts = (await c.GetAsync("gift/list")).Data.Items("gifts");
        Assert.True(gifts.Count >= 9);
        Assert.Equal(gifts.Count, gifts.Select(g => g.GetProperty("id").GetInt32()).Distinct().Count());
        Assert.All(gifts, g => Assert.True(g.GetProperty("price").GetInt32() > 0));

        var groups = (await c.GetAsync("token/list")).Data.Items("tokens");
        var items = groups[0].Items("items");
        Assert.True(items.Count >= 8);
        foreach (var item in items)
        {
            Assert.False(string.IsNullOrEmpty(item.GetProperty("code").GetString()));
            // The price is text with exactly two decimals, so "9.90" passes and "9.9" does not.
            Assert.Matches(@"^\d+\.\d\d$", item.GetProperty("price").GetString());
            Assert.True(item.GetProperty("token_amount").GetInt32() >= item.GetProperty("original_token_amount").GetInt32());
        }
        // The loop also accepts equal amounts, so this makes sure that at least one offer really
        // gives extra tokens.
        Assert.Contains(items, i => i.GetProperty("token_amount").GetInt32() > i.GetProperty("original_token_amount").GetInt32());
    }

    [Fact]
    public async Task The_book_state_object_round_trips()
    {
        var c = await server.GuestAsync();
        var empty = await c.GetAsync("c/p");
        empty.AssertOk();
        // A user who has saved nothing gets an empty object; EnumerateObject would throw on null.
        Assert.Empty(empty.Data.EnumerateObject());

        (await c.PostAsync("c/p", new { user_id = c.UserId.ToString(), unlocked_list = new[] { 1100005L, 200003L }, unlocked_room = new[] { 11, 2 }, avatar_level = 10086 })).AssertOk();
        var back = (await c.GetAsync("c/p")).Data;
        Assert.Equal(10086, back.GetProperty("avatar_level").GetInt32());
        // The lists must keep the order they were sent in. Neither is in ascending order, so a
        // server that sorted them would fail here.
        Assert.Equal([1100005L, 200003L], back.Items("unlocked_list").Select(x => x.GetInt64()));
        Assert.Equal([11L, 2L], back.Items("unlocked_room").Select(x => x.GetInt64()));

        // A second guest shows that the state belongs to one user: it starts empty, and writing
        // under another user's id is refused with 403 and leaves that user's state as it was.
        var other = await server.GuestAsync();
        Assert.Empty((await other.GetAsync("c/p")).Data.EnumerateObject());
        (await other.PostAsync("c/p", new { user_id = c.UserId.ToString(), unlocked_list = new[] { 1 } })).AssertCode(403);
        Assert.Equal(10086, (await c.GetAsync("c/p")).Data.GetProperty("avatar_level").GetInt32());
    }
}
