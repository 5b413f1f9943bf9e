/*
 * Shapes people as JSON records, from the nested profile up to whole pages. PersonProfile is
 * shared by PersonCard, PersonDetail and SelfReply, so a change to it reaches all three.
 * PersonDetail repeats the properties of PersonCard instead of deriving from it, so a property
 * meant for both must be added to both. The pages at the end wrap the same PersonCard and differ
 * only in their key.
 */
using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <param name="Gender">1 male, 2 female, 0 unknown.</param>
public sealed record PersonProfile(
    [property: JsonPropertyName("nickname")] string Nickname,
    [property: JsonPropertyName("age")] int Age,
    [property: JsonPropertyName("gender")] int Gender,
    [property: JsonPropertyName("head")] string Head,
    [property: JsonPropertyName("cover")] string Cover,
    [property: JsonPropertyName("mood")] string Mood,
    [property: JsonPropertyName("location")] PersonLocation Location);

/// <summary>
/// Sits as an object inside the profile, {"location": {"country": ...}}, so the country is not a
/// direct member of the profile.
/// </summary>
public sealed record PersonLocation([property: JsonPropertyName("country")] string Country);

/// <summary>What an anchor costs a minute of call.</summary>
public sealed record AnchorTerms([property: JsonPropertyName("price")] int Price);

/// <summary>The person record of lists and cards; "anchor" only for anchors.</summary>
public sealed record PersonCard(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("role")] int Role,
    [property: JsonPropertyName("is_online")] bool IsOnline,
    [property: JsonPropertyName("is_busy")] bool IsBusy,
    [property: JsonPropertyName("is_hot")] bool IsHot,
    [property: JsonPropertyName("is_new")] bool IsNew,
    [property: JsonPropertyName("is_following")] bool IsFollowing,
    [property: JsonPropertyName("profile")] PersonProfile Profile,
    [property: JsonPropertyName("anchor"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] AnchorTerms? Anchor);

/// <summary>A person's detail: the card, then the follower count and the photos.</summary>
public sealed record PersonDetail(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("role")] int Role,
    [property: JsonPropertyName("is_online")] bool IsOnline,
    [property: JsonPropertyName("is_busy")] bool IsBusy,
    [property: JsonPropertyName("is_hot")] bool IsHot,
    [property: JsonPropertyName("is_new")] bool IsNew,
    [property: JsonPropertyName("is_following")] bool IsFollowing,
    [property: JsonPropertyName("profile")] PersonProfile Profile,
    [property: JsonPropertyName("anchor"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] AnchorTerms? Anchor,
    [property: JsonPropertyName("follower_count")] long FollowerCount,
    [property: JsonPropertyName("photos")] IReadOnlyList<string> Photos);

/// <summary>
/// Holds totals only; the people behind them travel in FriendsPage, FollowersPage and
/// FollowingsPage.
/// </summary>
public sealed record FollowCounts(
    [property: JsonPropertyName("friend")] long Friend,
    [property: JsonPropertyName("follower")] long Follower,
    [property: JsonPropertyName("following")] long Following);

// One page of people per list; each list names its key.
public sealed record UsersPage([property: JsonPropertyName("users")] IReadOnlyList<PersonCard> Users);
/// <summary>
/// The key must match the reply: by default System.Text.Json leaves Anchors null when "anchors" is
/// missing, although the type is not nullable.
/// </summary>
public sealed record AnchorsPage([property: JsonPropertyName("anchors")] IReadOnlyList<PersonCard> Anchors);
public sealed record FollowersPage([property: JsonPropertyName("followers")] IReadOnlyList<PersonCard> Followers);
public sealed record FollowingsPage([property: JsonPropertyName("followings")] IReadOnlyList<PersonCard> Followings);
public sealed record FriendsPage([property: JsonPropertyName("friends")] IReadOnlyList<PersonCard> Friends);
/// <summary>
/// Entries are full PersonCard records, with profile and online state, not bare ids.
/// </summary>
public sealed record BlacksPage([property: JsonPropertyName("blacks")] IReadOnlyList<PersonCard> Blacks);
