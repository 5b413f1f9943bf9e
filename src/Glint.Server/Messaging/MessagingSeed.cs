/*
 * Sends the demo user one greeting from each of the first seeded hosts through ImService, pairing
 * hosts in id order with the texts by index. It does nothing when the demo user is missing.
 */
using Glint.Server.Data;
using Glint.Server.Accounts;
using Glint.Server.Social;
using Glint.Server.Catalogue;

namespace Glint.Server.Messaging;

/// <summary>Greetings from seeded hosts to the demo user, left unread so the first sign-in pulls them.</summary>
internal static class MessagingSeed
{
    private static readonly string[] Greetings =
    [
        "Hi! Nice to meet you \U0001F60A",
        "Hey there, I'm online tonight. Call me anytime!",
        "Welcome to Glint \U0001F44B Say hi when you're free",
    ];

    public static async Task SeedGreetingsAsync(GlintDb db, ImService im)
    {
        List<long> hosts;
        long user;
        await using (var s = await db.OpenReadAsync())
        {
            user = (await UserRepository.FindByEmailAsync(s, "user@glint.demo"))?.Id ?? 0;
            // The limit is the number of greetings, which keeps Greetings[i] below in range; with
            // two hosts only the first two texts go out.
            hosts = await s.QueryAsync("SELECT id FROM users WHERE role = 2 AND is_seed = 1 AND deleted_at IS NULL ORDER BY id LIMIT @n",
                r => r.Long(0), ("@n", Greetings.Length));
        }
        if (user == 0) return;
        for (var i = 0; i < hosts.Count; i++) await im.SendTextAsync(hosts[i], user, Greetings[i]);
    }
}
