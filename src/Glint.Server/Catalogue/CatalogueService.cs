using Glint.Server.Data;

namespace Glint.Server.Catalogue;

/// <summary>Gifts and coin offers. They change only with a new seed, so they are read once and kept.</summary>
public sealed class CatalogueService(GlintDb db)
{
    private volatile List<Dictionary<string, object?>>? _gifts;
    private volatile List<Dictionary<string, object?>>? _groups;

    public async Task<List<Dictionary<string, object?>>> GiftsAsync()
    {
        if (_gifts != null) return _gifts;
        await using var s = await db.OpenReadAsync();
        return _gifts = (await CatalogueRepository.GiftsAsync(s))
            .Select(g => new Dictionary<string, object?> { ["id"] = g.Id, ["name"] = g.Name, ["price"] = g.Price }).ToList();
    }

    public async Task<List<Dictionary<string, object?>>> TokenGroupsAsync()
    {
        if (_groups != null) return _groups;
        await using var s = await db.OpenReadAsync();
        var groups = new List<Dictionary<string, object?>>();
        foreach (var g in await CatalogueRepository.GroupsAsync(s))
        {
            groups.Add(new Dictionary<string, object?>
            {
                ["id"] = g.Id,
                ["name"] = g.Name,
                ["items"] = (await CatalogueRepository.ItemsAsync(s, g.Id)).Select(Offer).ToList(),
            });
        }
        return _groups = groups;
    }

    public async Task<Dictionary<string, object?>?> FirstRechargeAsync(DbSession s) =>
        await CatalogueRepository.FirstRechargeAsync(s) is { } o ? Offer(o) : null;

    private static Dictionary<string, object?> Offer(OfferRow o) => new()
    {
        ["code"] = o.Code,
        ["token_amount"] = o.TokenAmount,
        ["original_token_amount"] = o.OriginalTokenAmount,
        ["price"] = o.Price,
    };
}
