/*
 * Writes the starting contents of the database through the repositories. SeedCataloguesAsync works
 * in the caller's session and does not commit, while SeedPeopleAsync opens its own write session
 * and commits once at the end. Within it the order matters: people and demo accounts are inserted
 * first because the follows and ledger entries need their ids. Pictures are stored only as URLs,
 * which SeedArt turns into files when they are requested.
 */
using Glint.Server.Accounts;
using Glint.Server.Catalogue;
using Glint.Server.Data;
using Glint.Server.Payments;
using Glint.Server.Social;

namespace Glint.Server.Seed;

/// <summary>Fills an empty database: the catalogues always, and with seeding on the people, their relations and the
/// demo accounts listed in DEMO_ACCOUNTS.md.</summary>
public static class Seeder
{
    public sealed record DemoAccount(string Email, string Password, int Role, int RoleS, int Gender, string Nickname, string Country, long Bonus);

    public const string DemoPassword = "glint123";

    /// <summary>
    /// The position is used as a key: it is the number in demo_N.jpg and the index into hashes and
    /// demoIds, and SeedPeopleAsync takes entry 0 as the user and entry 2 as the anchor. Add new
    /// accounts at the end.
    /// </summary>
    public static readonly DemoAccount[] DemoAccounts =
    [
        new("user@glint.demo", DemoPassword, 1, 0, 1, "DemoUser", "United States", 500),
        new("lily@glint.demo", DemoPassword, 1, 0, 2, "DemoLily", "Canada", 200),
        new("anchor@glint.demo", DemoPassword, 2, 2, 2, "DemoAnchor", "United Kingdom", 0),
        new("gamer@glint.demo", DemoPassword, 0, 0, 1, "DemoGamer", "Australia", 100),
        new("gamer7@glint.demo", DemoPassword, 7, 0, 2, "DemoGamer7", "Germany", 100),
    ];

    public static async Task SeedCataloguesAsync(DbSession s)
    {
        (int Id, string Name, int Price)[] gifts =
        [
            (1, "Rose", 10), (2, "Heart", 20), (3, "Kiss", 50), (4, "Teddy", 99), (5, "Cake", 199), (6, "Crown", 299),
            (7, "Diamond", 520), (8, "Rocket", 999), (9, "Castle", 1314), (10, "Yacht", 1999), (11, "Dragon", 3344), (12, "Galaxy", 5200),
        ];
        for (var i = 0; i < gifts.Length; i++)
            await CatalogueRepository.AddGiftAsync(s, gifts[i].Id, gifts[i].Name, gifts[i].Price, i);

        await CatalogueRepository.AddGroupAsync(s, 1, "Coins", 0);
        (int Tokens, int Original, string Price)[] items =
        [
            (60, 60, "0.99"), (300, 300, "4.99"), (650, 600, "9.99"), (1350, 1200, "19.99"), (2100, 1800, "29.99"),
            (3600, 3000, "49.99"), (7800, 6000, "99.99"), (16000, 12000, "199.99"),
        ];
        // The code is built from the token amount, as in glint.coins.650, so two offers with the
        // same amount would get the same code.
        for (var i = 0; i < items.Length; i++)
            await CatalogueRepository.AddProductAsync(s, $"glint.coins.{items[i].Tokens}", 1, CatalogueRepository.ItemKind,
                items[i].Tokens, items[i].Original, items[i].Price, i);
        // Belongs to group 0 and has its own kind, so CatalogueService.TokenGroupsAsync does not
        // list it among the coin items.
        await CatalogueRepository.AddProductAsync(s, "glint.coins.first", 0, CatalogueRepository.FirstRechargeKind, 600, 60, "0.99", 0);
    }

    public static async Task SeedPeopleAsync(GlintDb db, GlintServerOptions options)
    {
        // The slow hashes are made before the write transaction so the seed holds the gate briefly.
        var hashes = await Task.WhenAll(DemoAccounts.Select(a => Task.Run(() => Passwords.Hash(Passwords.ClientDigest(a.Password)))));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var total = options.SeedHosts + options.SeedUsers;
        // Maps a seed index to its database id. Hosts come first, so user u is at ids[SeedHosts +
        // u].
        var ids = new long[total];

        await using var s = await db.BeginWriteAsync();
        for (var i = 0; i < total; i++)
        {
            var p = SeedPeople.Get(i, options.SeedHosts);
            var role = p.IsHost ? 2 : 1;
            // Seed people get neither email nor password hash, and their times lie an hour apart:
            // index 3 gets now - 10800.
            var id = await UserRepository.InsertAsync(s, role, p.IsHost ? 2 : 0, null, null, p.Nickname, p.Gender, p.Age, p.Country, true, now - i * 3600);
            ids[i] = id;
            await UserRepository.SetSeedLookAsync(s, id, new SeedLook(p.Mood, "/files/seed/" + SeedArt.FaceName(i),
                p.IsHost ? "/files/seed/" + SeedArt.CoverName(i) : "", p.Online, p.Busy, p.Hot, p.New, p.Price));
            // Numbers run from 0, so a host gets photo_i_0 to photo_i_2. SeedArt's name pattern
            // takes a single digit here, which limits a person to ten photos.
            var photos = Enumerable.Range(0, p.Photos).Select(n => "/files/seed/" + SeedArt.PhotoName(i, n)).ToList();
            if (photos.Count > 0) await UserRepository.ReplacePhotosAsync(s, id, photos);
        }

        // The fixed seed gives the same follows between indexes on each run with the same options.
        var r = new Random(4242);
        // Pairs are (follower, followed). The set drops repeats from the random draws and from the
        // fixed demo follows added later.
        var follows = new HashSet<(long, long)>();
        for (var i = options.SeedHosts; i < total; i++)
        {
            // r.Next(6) is drawn once, giving 0 to 5 tries, and repeats can leave fewer follows.
            // Without hosts, r.Next(0) would return 0 and ids[0] would be a user, hence the check.
            for (var k = r.Next(6); k > 0 && options.SeedHosts > 0; k--) follows.Add((ids[i], ids[r.Next(options.SeedHosts)]));
            if (r.Next(4) == 0 && options.SeedHosts > 0) follows.Add((ids[r.Next(options.SeedHosts)], ids[i]));
            // Needs no check for zero users because the loop body runs only when there are some.
            // It can pick the user themselves; such pairs are dropped before storing.
            if (r.Next(3) == 0) follows.Add((ids[i], ids[options.SeedHosts + r.Next(options.SeedUsers)]));
        }

        var demoIds = new long[DemoAccounts.Length];
        for (var d = 0; d < DemoAccounts.Length; d++)
        {
            // Task.WhenAll keeps the input order, so hashes[d] belongs to this account.
            var a = DemoAccounts[d];
            // Not marked as seed people: someone signs in as them, so their presence follows their sockets.
            var id = await UserRepository.InsertAsync(s, a.Role, a.RoleS, a.Email, hashes[d], a.Nickname, a.Gender, 24, a.Country, false, now);
            demoIds[d] = id;
            // An anchor shows the same picture as head and cover and has a price of 60; the other
            // roles get no cover and price 0.
            await UserRepository.SetSeedLookAsync(s, id, new SeedLook("Demo account", "/files/seed/" + SeedArt.DemoName(d),
                a.Role == 2 ? "/files/seed/" + SeedArt.DemoName(d) : "", false, false, false, false, a.Role == 2 ? 60 : 0));
            // The bonus is booked through the ledger, and an account with bonus 0, such as
            // DemoAnchor, gets no entry.
            if (a.Bonus > 0) await LedgerRepository.ApplyAsync(s, id, a.Bonus, BizCodes.Promotion, null, "welcome bonus");
        }

        var user = demoIds[0];
        var anchor = demoIds[2];
        // The demo user follows up to five hosts and the first two follow back, which gives mutual
        // pairs. Math.Min keeps a small seed inside ids.
        for (var h = 0; h < Math.Min(5, options.SeedHosts); h++)
        {
            follows.Add((user, ids[h]));
            if (h < 2) follows.Add((ids[h], user));
        }
        for (var u = 0; u < Math.Min(12, options.SeedUsers); u++) follows.Add((ids[options.SeedHosts + u], anchor));
        // These users are among the twelve who follow the anchor, so these follows are mutual.
        for (var u = 0; u < Math.Min(3, options.SeedUsers); u++) follows.Add((anchor, ids[options.SeedHosts + u]));
        follows.Add((user, anchor));

        foreach (var (a, b) in follows)
            if (a != b)
                await RelationRepository.FollowAsync(s, a, b, now);

        // Must come after the welcome bonus, which covers it: 500 - 60 leaves 440.
        if (options.SeedHosts > 0)
            await LedgerRepository.ApplyAsync(s, user, -60, BizCodes.VideoCall, ids[0], "video call");
        // Two users are needed because the caller is the first and the chatter the second.
        if (options.SeedUsers > 1)
        {
            await LedgerRepository.ApplyAsync(s, anchor, 120, BizCodes.VideoCall, ids[options.SeedHosts], "video call");
            await LedgerRepository.ApplyAsync(s, anchor, 45, BizCodes.Chat, ids[options.SeedHosts + 1], "chat");
            await SeedAnchorIncomeAsync(s, anchor, ids[options.SeedHosts], ids[options.SeedHosts + 1], now);
        }
        await s.CommitAsync();
    }

    /// <summary>The demo anchor's earlier income, one completed withdrawal, one still under review (older than a day,
    /// so it does not block the next), and enough new income to withdraw again.</summary>
    private static async Task SeedAnchorIncomeAsync(DbSession s, long anchor, long caller, long chatter, long now)
    {
        // In seconds, like now, which is Unix time.
        const long day = 86400;
        async Task EarnAsync(long tokens, int biz, long from, long at) =>
            _ = await LedgerRepository.ApplyAsync(s, anchor, tokens, biz, from, biz == BizCodes.VideoCall ? "video call" : "chat", at);
        async Task TakeAsync(long at, int status)
        {
            // Takes the whole balance as it stands in call order, whatever date is passed. For an
            // account that began at zero, the first payout is 120 + 45 from the caller plus 9,000
            // + 6,000, so 15,165, and the second is 7,200 + 4,800 = 12,000.
            var tokens = await s.ScalarLongAsync("SELECT balance FROM users WHERE id = @u", ("@u", anchor));
            // The ledger entry and the withdrawal row below must carry the same token count, one
            // as a debit and the other with its value in cents.
            await LedgerRepository.ApplyAsync(s, anchor, -tokens, BizCodes.Withdrawal, null, "payout", at);
            await Payments.TakeService.InsertAsync(s, anchor, "anchor@glint.demo", tokens, tokens * Payments.TakeService.CentsPerToken, status, at);
        }
        // Keep these calls in order: moving an earning across a TakeAsync call changes the size of
        // that payout.
        await EarnAsync(9_000, BizCodes.VideoCall, caller, now - 30 * day);
        await EarnAsync(6_000, BizCodes.Chat, chatter, now - 25 * day);
        await TakeAsync(now - 20 * day, Payments.TakeService.StatusCompleted);
        await EarnAsync(7_200, BizCodes.VideoCall, caller, now - 10 * day);
        await EarnAsync(4_800, BizCodes.Chat, chatter, now - 8 * day);
        await TakeAsync(now - 3 * day, Payments.TakeService.StatusReview);
        // These last two earnings follow the final payout, so 12,000 tokens stay in the balance.
        await EarnAsync(8_400, BizCodes.VideoCall, caller, now - 2 * day);
        await EarnAsync(3_600, BizCodes.Chat, chatter, now - day);
    }
}
