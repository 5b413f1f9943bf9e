using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The social endpoints the client uses: a person's detail, following and blocking, the relation lists.</summary>
public static class SocialPaths
{
    public const string Detail = "user/detail";
    public const string Follow = "user/follow";
    public const string Unfollow = "user/unfollow";
    public const string Block = "user/block";
}

/// <summary>The body of follow, unfollow and block, and the query of a person's detail.</summary>
public sealed record UserRef([property: JsonPropertyName("user_id")] long UserId);

/// <summary>One page of a list: "page" counts from 1.</summary>
public sealed record PageQuery(
    [property: JsonPropertyName("per_page")] int PerPage,
    [property: JsonPropertyName("page")] int Page);
