using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>The payment endpoints the client uses.</summary>
public static class PaymentPaths
{
    /// <summary>POST: a store purchase confirmed with its receipt (<see cref="ConfirmPurchase"/>).</summary>
    public const string ConfirmPurchase = "user/token";
}

/// <param name="Code">The store product code.</param>
/// <param name="Receipt">The store's purchase token.</param>
public sealed record ConfirmPurchase(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("receipt")] string Receipt);
