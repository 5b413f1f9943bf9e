/*
 * Shapes the gift list and the coin offers as JSON records. Offers are nested: CoinOffersReply
 * holds groups under "tokens", and a group holds its offers under "items". CoinOffer is also the
 * first-purchase offer in SelfActivity, so changing it alters that reply too.
 */
using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>
/// Price is a number here, while CoinOffer.Price is display text.
/// </summary>
public sealed record GiftItem(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("price")] long Price);

public sealed record GiftsReply([property: JsonPropertyName("gifts")] IReadOnlyList<GiftItem> Gifts);

/// <param name="Code">The store product code.</param>
/// <param name="Price">The price as the store shows it.</param>
public sealed record CoinOffer(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("token_amount")] long TokenAmount,
    [property: JsonPropertyName("original_token_amount")] long OriginalTokenAmount,
    [property: JsonPropertyName("price")] string Price);

public sealed record CoinOfferGroup(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("items")] IReadOnlyList<CoinOffer> Items);

public sealed record CoinOffersReply([property: JsonPropertyName("tokens")] IReadOnlyList<CoinOfferGroup> Tokens);
