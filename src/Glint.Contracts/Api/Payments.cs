using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The payment endpoints the client uses.</summary>
public static class PaymentPaths
{
    /// <summary>POST: a store purchase confirmed with its receipt (<see cref="ConfirmPurchase"/>).</summary>
    public const string ConfirmPurchase = "user/token";

    /// <summary>GET: a page of the user's coin movements ("expends").</summary>
    public const string Bills = "user/expends";

    /// <summary>GET: the anchor's withdrawal state; POST: a withdrawal (<see cref="TakeIncome"/>).</summary>
    public const string Take = "anchor/take";

    /// <summary>GET: a page of the anchor's withdrawals ("takes").</summary>
    public const string Takes = "anchor/take/list";
}

/// <param name="ChannelId">The payout channel (1: the e-mail payout account).</param>
/// <param name="Account">The payout account.</param>
public sealed record TakeIncome(
    [property: JsonPropertyName("channel_id")] int ChannelId,
    [property: JsonPropertyName("account")] string Account);

/// <param name="Code">The store product code.</param>
/// <param name="Receipt">The store's purchase token.</param>
public sealed record ConfirmPurchase(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("receipt")] string Receipt);
