/*
 * Fixes the JSON names of two wallet replies, a list of bills and a bare balance. Each bill nests
 * its other party, so a nickname is reached through "biz", "other_people" and "profile" in turn.
 */
using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>One ledger row as a bill; "biz" names the other party when there is one.</summary>
/// <param name="OccurredOn">Seconds since 1970-01-01 UTC.</param>
public sealed record BillItem(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("biz_code")] int BizCode,
    [property: JsonPropertyName("amount")] long Amount,
    [property: JsonPropertyName("balance")] long Balance,
    [property: JsonPropertyName("occurred_on")] long OccurredOn,
    [property: JsonPropertyName("note")] string Note,
    [property: JsonPropertyName("biz")] BillParty Biz);

/// <summary>
/// A null OtherPeople drops its key when written, so a bill with no other party carries "biz": {}
/// and not "other_people": null; readers must test for the missing key.
/// </summary>
public sealed record BillParty(
    [property: JsonPropertyName("other_people"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] BillPerson? OtherPeople);

public sealed record BillPerson(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("profile")] BillProfile Profile);

public sealed record BillProfile(
    [property: JsonPropertyName("head")] string Head,
    [property: JsonPropertyName("nickname")] string Nickname);

public sealed record BillsReply([property: JsonPropertyName("expends")] IReadOnlyList<BillItem> Expends);

public sealed record BalanceReply([property: JsonPropertyName("balance")] long Balance);
