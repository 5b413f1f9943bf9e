/*
 * Shapes the JSON of an anchor's application, income and online state as immutable records; the
 * attributes fix the wire names, so members can be renamed without changing them.
 */
using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <param name="Status">0 none, 1 under review, 3 approved, 4 refused.</param>
public sealed record AnchorApplicationReply(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("photos")] IReadOnlyList<string> Photos,
    [property: JsonPropertyName("submitted_at"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? SubmittedAt);

public sealed record IncomeReply(
    [property: JsonPropertyName("today_token")] long TodayToken,
    [property: JsonPropertyName("total_token")] long TotalToken,
    [property: JsonPropertyName("balance")] long Balance);

/// <summary>
/// The flag travels inside an object, not as a bare true or false.
/// </summary>
public sealed record OnlineReply([property: JsonPropertyName("is_online")] bool IsOnline);
