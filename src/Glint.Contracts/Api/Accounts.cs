using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The account endpoints the client uses.</summary>
public static class AccountPaths
{
    /// <summary>POST: e-mail sign-in, registration and guest entry, all by the body's fields (→ <see cref="LoginReply"/>).</summary>
    public const string Login = "login";
    public const string Destroy = "user/destroy";
    /// <summary>GET: the signed-in user's own record; POST: changes to it.</summary>
    public const string Self = "user";
}

/// <param name="Id">The account's id.</param>
/// <param name="ApiToken">The bearer token of the session.</param>
public sealed record LoginReply(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("api_token")] string ApiToken);
