/*
 * Turns catalogue rows into the API's contract objects. The gift list and the grouped offers open
 * a read session only until their field is filled, while the first-recharge offer is queried on
 * the caller's session at each call.
 */
using Glint.Contracts.Api;
using Glint.Server.Data;

namespace Glint.Server.Catalogue;

/// <summary>Gifts and coin offers. They change only with a new seed, so they are read once and kept.</summary>
public sealed class CatalogueService(GlintDb db)
{
    /// <summary>
    /// Null means not loaded yet. No lock guards the load, so callers arriving together may each
    /// query. Later callers share the same list instance and must not modify it.
    /// </summary>
    private volatile List<GiftItem>? _gifts;
    private volatile List<CoinOfferGroup>? _groups;

    public async Task<List<GiftItem>> GiftsAsync()
    {
        if (_gifts != null) return _gifts;
        await using var s = await db.OpenReadAsync();
        return _gifts = (await CatalogueRepository.GiftsAsync(s))
            .Select(g => new GiftItem(g.Id, g.Name, g.Price)).ToList();
    }

    public async Task<List<CoinOfferGroup>> TokenGroupsAsync()
    {
        if (_groups != null) return _groups;
        await using var s = await db.OpenReadAsync();
        // Built in a local and published when complete, so a concurrent caller cannot see only
        // some of the groups.
        var groups = new List<CoinOfferGroup>();
        foreach (var g in await CatalogueRepository.GroupsAsync(s))
            groups.Add(new CoinOfferGroup(g.Id, g.Name, (await CatalogueRepository.ItemsAsync(s, g.Id)).Select(Offer).ToList()));
        return _groups = groups;
    }

    public async Task<CoinOffer?> FirstRechargeAsync(DbSession s) =>
        await CatalogueRepository.FirstRechargeAsync(s) is { } o ? Offer(o) : null;

    private static CoinOffer Offer(OfferRow o) => new(o.Code, o.TokenAmount, o.OriginalTokenAmount, o.Price);
}
