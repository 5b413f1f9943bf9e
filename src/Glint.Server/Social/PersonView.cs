using System.Text.Json;
using Glint.Server.Accounts;
using Glint.Server.Http;
using Glint.Server.Seed;

namespace Glint.Server.Social;

/// <summary>The JSON shapes of people as the client reads them.</summary>
public static class PersonView
{
    public static Dictionary<string, object?> Profile(UserRow u, string baseUrl) => new()
    {
        ["nickname"] = u.Nickname,
        ["age"] = u.Age,
        ["gender"] = u.Gender,
        ["head"] = PublicUrls.ToPublic(u.Head, baseUrl),
        ["cover"] = PublicUrls.ToPublic(u.Cover, baseUrl),
        ["mood"] = u.Mood,
        ["location"] = new Dictionary<string, object?> { ["country"] = u.Country },
    };

    /// <summary>The person record of lists and cards.</summary>
    public static Dictionary<string, object?> Person(PersonRow p, string baseUrl)
    {
        var u = p.User;
        var d = new Dictionary<string, object?>
        {
            ["id"] = u.Id,
            ["role"] = u.Role,
            ["is_online"] = u.IsOnline,
            ["is_busy"] = u.IsBusy,
            ["is_hot"] = u.IsHot,
            ["is_new"] = u.IsNew,
            ["is_following"] = p.IsFollowing,
            ["profile"] = Profile(u, baseUrl),
        };
        if (u.Role == 2) d["anchor"] = new Dictionary<string, object?> { ["price"] = u.Price };
        return d;
    }

    public static List<Dictionary<string, object?>> People(IEnumerable<PersonRow> rows, string baseUrl) =>
        rows.Select(r => Person(r, baseUrl)).ToList();

    public static Dictionary<string, object?> Detail(PersonRow p, long followerCount, IEnumerable<string> photos, string baseUrl)
    {
        var d = Person(p, baseUrl);
        d["follower_count"] = followerCount;
        d["photos"] = photos.Select(x => PublicUrls.ToPublic(x, baseUrl)).ToList();
        return d;
    }

    public static object Settings(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : new Dictionary<string, object>();
        }
        catch (JsonException)
        {
            return new Dictionary<string, object>();
        }
    }
}
