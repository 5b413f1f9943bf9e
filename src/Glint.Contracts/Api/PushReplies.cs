/*
 * Carries a subscription's id as a JSON string named "subscription_id".
 */
using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

public sealed record SubscriptionReply([property: JsonPropertyName("subscription_id")] string SubscriptionId);
