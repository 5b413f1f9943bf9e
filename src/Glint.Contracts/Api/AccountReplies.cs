using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The signed-in user's own record (GET "user", and the answer to a change of it).</summary>
/// <param name="RoleS">The role an approved application gives at the next sign-in.</param>
/// <param name="Settings">The user's stored settings object, as the screens wrote it.</param>
public sealed record SelfReply(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("role")] int Role,
    [property: JsonPropertyName("role_s")] int RoleS,
    [property: JsonPropertyName("is_online")] bool IsOnline,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("balance")] long Balance,
    [property: JsonPropertyName("profile")] PersonProfile Profile,
    [property: JsonPropertyName("settings")] object Settings,
    [property: JsonPropertyName("activity")] SelfActivity Activity);

/// <param name="FirstRecharge">The first-purchase offer, for users who never bought coins.</param>
public sealed record SelfActivity(
    [property: JsonPropertyName("first_recharge"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] CoinOffer? FirstRecharge);

public sealed record PhotosReply([property: JsonPropertyName("photos")] IReadOnlyList<string> Photos);
