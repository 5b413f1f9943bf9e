/*
 * Maps user rows to the records sent to clients. Person and Detail both build on Profile and
 * Terms, so a card and a detail page agree on the shared fields, and image paths go through
 * PublicUrls with the caller's base URL. Settings stands apart and turns stored JSON text into an
 * object.
 */
using System.Text.Json;
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;
using Glint.Server.Seed;

namespace Glint.Server.Social;

/// <summary>The JSON shapes of people as the client reads them.</summary>
public static class PersonView
{
    public static PersonProfile Profile(UserRow u, string baseUrl) =>
        new(u.Nickname, u.Age, u.Gender, PublicUrls.ToPublic(u.Head, baseUrl), PublicUrls.ToPublic(u.Cover, baseUrl), u.Mood,
            new PersonLocation(u.Country));

    /// <summary>
    /// Null for other roles, so a price reaches the client only for anchors.
    /// </summary>
    private static AnchorTerms? Terms(UserRow u) => u.Role == Roles.Anchor ? new AnchorTerms(u.Price) : null;

    /// <summary>The person record of lists and cards.</summary>
    public static PersonCard Person(PersonRow p, string baseUrl)
    {
        var u = p.User;
        return new PersonCard(u.Id, u.Role, u.IsOnline, u.IsBusy, u.IsHot, u.IsNew, p.IsFollowing, Profile(u, baseUrl), Terms(u));
    }

    public static List<PersonCard> People(IEnumerable<PersonRow> rows, string baseUrl) =>
        rows.Select(r => Person(r, baseUrl)).ToList();

    public static PersonDetail Detail(PersonRow p, long followerCount, IEnumerable<string> photos, string baseUrl)
    {
        var u = p.User;
        return new PersonDetail(u.Id, u.Role, u.IsOnline, u.IsBusy, u.IsHot, u.IsNew, p.IsFollowing, Profile(u, baseUrl), Terms(u),
            followerCount, photos.Select(x => PublicUrls.ToPublic(x, baseUrl)).ToList());
    }

    /// <summary>
    /// Gives an object in each handled case: malformed or empty text, and valid JSON of another
    /// kind such as [1] or null, become an empty dictionary.
    /// </summary>
    public static object Settings(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Clone is needed because the document is disposed on return, after which its own
            // elements can no longer be read.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : new Dictionary<string, object>();
        }
        catch (JsonException)
        {
            return new Dictionary<string, object>();
        }
    }
}
