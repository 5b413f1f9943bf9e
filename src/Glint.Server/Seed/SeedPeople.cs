/*
 * Computes a made-up person from an index and the host count, storing nothing. Seeder calls Get to
 * fill the database and SeedArt calls it again when a picture is requested, so both must pass the
 * same host count. The order and number of random draws are part of the result: changing them
 * makes new pictures disagree with rows already stored.
 */
namespace Glint.Server.Seed;

/// <summary>Deterministic seed people: the same index always gives the same name, look and numbers,
/// so pictures can be drawn lazily from the index alone.</summary>
public static class SeedPeople
{
    public static readonly string[] Countries =
        ["United States", "Canada", "United Kingdom", "Australia", "Italy", "Germany", "France", "Russia", "India", "Morocco", "Brazil"];

    private static readonly string[] Female =
    [
        "Aria", "Luna", "Mila", "Nora", "Zoe", "Ivy", "Chloe", "Elena", "Sofia", "Maya", "Lila", "Ruby", "Jade", "Nina", "Vera",
        "Clara", "Iris", "Leah", "Stella", "Hazel", "Amara", "Freya", "Naomi", "Layla", "Daisy", "Bella", "Alina", "Tessa",
        "Celia", "Olive",
    ];

    private static readonly string[] Male =
    [
        "Leo", "Kai", "Noah", "Eli", "Max", "Owen", "Finn", "Liam", "Theo", "Jude", "Ezra", "Milo", "Axel", "Rafa", "Hugo",
        "Luca", "Ivan", "Omar", "Ravi", "Sami", "Dario", "Felix", "Jonas", "Marco", "Nico",
    ];

    private static readonly string[] Tails = ["", "x", "_", "ie", "99", "Star", "Sky", "Moon", "Joy", "Rose", "Fox", "Blue"];

    private static readonly string[] Moods =
    [
        "Coffee first, then the world", "Let's talk about travel", "Music is my language", "Smile, it's free",
        "Looking for good vibes only", "Night owl and dreamer", "Cooking, dancing, laughing", "Tell me your story",
        "Sunsets and long walks", "Gamer at heart", "Learning a new language", "Books, tea and rainy days", "",
    ];

    public sealed record Person(int Index, bool IsHost, string Nickname, int Gender, int Age, string Country, string Mood,
        bool Online, bool Busy, bool Hot, bool New, int Price, int Photos);

    /// <summary>Hosts are indexes 0..hosts-1, users follow.</summary>
    public static Person Get(int index, int hosts)
    {
        // Each index has its own fixed seed, 7919 for index 0 and 15838 for index 1, so a person
        // does not depend on the others having been generated.
        var r = new Random(7919 * (index + 1));
        var isHost = index < hosts;
        // Gender 2 comes up for about 80% of hosts and 30% of users, and selects the Female list
        // below.
        var gender = isHost ? (r.Next(10) < 8 ? 2 : 1) : (r.Next(10) < 3 ? 2 : 1);
        var first = gender == 2 ? Female[r.Next(Female.Length)] : Male[r.Next(Male.Length)];
        var nick = (first + Tails[r.Next(Tails.Length)]);
        if (nick.Length < 3) nick += "o";
        var online = r.Next(100) < (isHost ? 60 : 40);
        // Arguments are evaluated left to right, so their order is the draw order, and the draw
        // for Busy is skipped when the person is offline. Hosts are aged 18 to 34 and cost 30 to
        // 120 in tens; users are 18 to 47, cost 0 and have 0 to 2 photos. Host 12 is both hot (12
        // % 4 = 0) and new (12 % 5 = 2).
        return new Person(index, isHost, nick, gender, 18 + r.Next(isHost ? 17 : 30), Countries[r.Next(Countries.Length)],
            Moods[r.Next(Moods.Length)], online, online && r.Next(100) < 20, isHost && index % 4 == 0, isHost && index % 5 == 2,
            isHost ? 30 + 10 * r.Next(10) : 0, isHost ? 3 : r.Next(3));
    }

    /// <summary>
    /// Skips leading signs and digits, so "_9luna" gives "L"; a nickname without letters gives an
    /// empty string.
    /// </summary>
    public static string Initials(string nickname) =>
        new(nickname.Where(char.IsLetter).Take(1).Select(char.ToUpperInvariant).ToArray());
}
