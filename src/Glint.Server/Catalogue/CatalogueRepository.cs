/*
 * Reads and fills the gifts, product_groups and products tables. Each method runs one statement on
 * the session the caller passes in, so the caller owns the connection and any transaction. Rows
 * become records by column position, so a SELECT list and its mapper must change together.
 */
using Glint.Server.Data;

namespace Glint.Server.Catalogue;

public sealed record GiftRow(long Id, string Name, long Price);

public sealed record ProductGroupRow(long Id, string Name);

public sealed record OfferRow(string Code, long TokenAmount, long OriginalTokenAmount, string Price);

/// <summary>Gifts and coin offers ("item" offers in groups, and the one "first_recharge" offer).</summary>
public static class CatalogueRepository
{
    public const string ItemKind = "item";
    public const string FirstRechargeKind = "first_recharge";

    /// <summary>
    /// Reads by position: code, token_amount, original_token_amount, price. Both offer queries must
    /// select the columns in exactly this order.
    /// </summary>
    private static OfferRow MapOffer(System.Data.Common.DbDataReader r) => new(r.Str(0), r.Long(1), r.Long(2), r.Str(3));

    public static Task<List<GiftRow>> GiftsAsync(DbSession s) =>
        s.QueryAsync("SELECT id, name, price FROM gifts ORDER BY sort, id", r => new GiftRow(r.Long(0), r.Str(1), r.Long(2)));

    public static Task<List<ProductGroupRow>> GroupsAsync(DbSession s) =>
        s.QueryAsync("SELECT id, name FROM product_groups ORDER BY sort, id", r => new ProductGroupRow(r.Long(0), r.Str(1)));

    /// <summary>
    /// The kind filter keeps a first-recharge product out of the list even when it is stored under
    /// the same group. A group without items gives an empty list.
    /// </summary>
    public static Task<List<OfferRow>> ItemsAsync(DbSession s, long groupId) =>
        s.QueryAsync(
            "SELECT code, token_amount, original_token_amount, price FROM products WHERE group_id = @g AND kind = @k ORDER BY sort",
            MapOffer, ("@g", groupId), ("@k", ItemKind));

    /// <summary>
    /// Looks across all groups and takes the row with the lowest sort; null when no product has
    /// this kind.
    /// </summary>
    public static Task<OfferRow?> FirstRechargeAsync(DbSession s) =>
        s.QuerySingleAsync(
            "SELECT code, token_amount, original_token_amount, price FROM products WHERE kind = @k ORDER BY sort LIMIT 1",
            MapOffer, ("@k", FirstRechargeKind));

    public static Task<int> AddGiftAsync(DbSession s, int id, string name, int price, int sort) =>
        s.ExecAsync("INSERT INTO gifts(id, name, price, sort) VALUES (@i, @n, @p, @s)", ("@i", id), ("@n", name), ("@p", price), ("@s", sort));

    public static Task<int> AddGroupAsync(DbSession s, int id, string name, int sort) =>
        s.ExecAsync("INSERT INTO product_groups(id, name, sort) VALUES (@i, @n, @s)", ("@i", id), ("@n", name), ("@s", sort));

    /// <summary>
    /// The code is the table's primary key, so adding a second product with the same code throws.
    /// </summary>
    public static Task<int> AddProductAsync(DbSession s, string code, int groupId, string kind, int tokens, int originalTokens, string price, int sort) =>
        s.ExecAsync(
            "INSERT INTO products(code, group_id, kind, token_amount, original_token_amount, price, sort) VALUES (@c, @g, @k, @t, @o, @p, @s)",
            ("@c", code), ("@g", groupId), ("@k", kind), ("@t", tokens), ("@o", originalTokens), ("@p", price), ("@s", sort));
}
