/*
 * Reads gifts and coin offers as dictionaries of named values. GiftsAsync and TokenGroupsAsync
 * query in their own read session and then hand the kept list to later callers, while
 * FirstRechargeAsync queries in the caller's session each time.
 */
using Glint.Server.Data;

namespace Glint.Server.Services;

/// <summary>Gifts and coin offers. They change only with a new seed, so they are read once and kept.</summary>
public sealed class CatalogueService(GlintDb db)
{
    /// <summary>
    /// Volatile, so a thread that sees the reference also sees the filled list. Callers share these
    /// dictionaries and must not change them.
    /// </summary>
    private volatile List<Dictionary<string, object?>>? _gifts;
    private volatile List<Dictionary<string, object?>>? _groups;

    public async Task<List<Dictionary<string, object?>>> GiftsAsync()
    {
        // No lock is taken: simultaneous first calls may each query, and the last result is kept.
        if (_gifts != null) return _gifts;
        await using var s = await db.OpenReadAsync();
        return _gifts = await s.QueryAsync("SELECT id, name, price FROM gifts ORDER BY sort, id",
            r => new Dictionary<string, object?> { ["id"] = r.Long(0), ["name"] = r.Str(1), ["price"] = r.Long(2) });
    }

    public async Task<List<Dictionary<string, object?>>> TokenGroupsAsync()
    {
        if (_groups != null) return _groups;
        await using var s = await db.OpenReadAsync();
        var groups = await s.QueryAsync("SELECT id, name FROM product_groups ORDER BY sort, id",
            r => new Dictionary<string, object?> { ["id"] = r.Long(0), ["name"] = r.Str(1) });
        foreach (var g in groups)
        {
            g["items"] = await s.QueryAsync(
                "SELECT code, token_amount, original_token_amount, price FROM products WHERE group_id = @g AND kind = 'item' ORDER BY sort",
                Offer, ("@g", g["id"]));
        }
        // Published only once the groups have their items; if a query throws, the field stays null
        // and the next call tries again.
        return _groups = groups;
    }

    public async Task<Dictionary<string, object?>?> FirstRechargeAsync(DbSession s) =>
        await s.QuerySingleAsync(
            "SELECT code, token_amount, original_token_amount, price FROM products WHERE kind = 'first_recharge' ORDER BY sort LIMIT 1",
            Offer);

    /// <summary>
    /// Reads columns by position, so both SELECTs that use it must keep this order.
    /// </summary>
    private static Dictionary<string, object?> Offer(System.Data.Common.DbDataReader r) => new()
    {
        ["code"] = r.Str(0),
        ["token_amount"] = r.Long(1),
        ["original_token_amount"] = r.Long(2),
        ["price"] = r.Str(3),
    };
}
