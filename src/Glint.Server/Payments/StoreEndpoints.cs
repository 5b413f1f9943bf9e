/*
 * Maps the HTTP routes for buying coins and withdrawing money onto StoreService and TakeService,
 * keeping no state of its own. A purchase takes two calls: POST /store/purchase records it as paid
 * and returns its token, then POST /user/token trades that token for coins. Between the two, GET
 * /store/purchases lists what is paid but not credited, so an interrupted client can finish.
 */
using Glint.Server.Http;
using Glint.Server.Accounts;

namespace Glint.Server.Payments;

/// <summary>The store's own service (what the purchase sheet talks to), the purchase confirmation and withdrawals.</summary>
public static class StoreEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/store/products", async (StoreService store) =>
            Reply.Ok(new Dictionary<string, object>
            {
                ["products"] = (await store.ProductsAsync()).Select(p => new Dictionary<string, object>
                {
                    ["code"] = p.Code, ["title"] = p.Title, ["token_amount"] = p.TokenAmount, ["price"] = p.Price,
                }).ToList(),
            }));

        api.MapPost("/store/purchase", async (HttpContext http, StoreService store) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var p = await store.PurchaseAsync(http.UserId(), body.RequiredString("code", 128));
            return Reply.Ok(Purchase(p));
        });

        api.MapGet("/store/purchases", async (HttpContext http, StoreService store) =>
            Reply.Ok(new Dictionary<string, object> { ["purchases"] = (await store.UncreditedAsync(http.UserId())).Select(Purchase).ToList() }));

        api.MapPost("/user/token", async (HttpContext http, StoreService store) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var code = body.OptionalString("code", 128);
            // This must be the purchase_token value, not the JSON text returned as "receipt":
            // CreditAsync splits it at the first dot and looks it up whole. A token is 24 + 1 + 43
            // = 68 characters, well within 512.
            var receipt = body.OptionalString("receipt", 512);
            if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(receipt)) throw ApiException.Bad("'code' and 'receipt' are required");
            var balance = await store.CreditAsync(http.UserId(), code, receipt);
            // False means this user already had the purchase credited; refusals throw instead.
            return Reply.Ok(new Dictionary<string, object> { ["credited"] = balance != null });
        });

        api.MapGet("/anchor/take", async (HttpContext http, TakeService takes) => Reply.Ok(await takes.StateAsync(http.UserId())));

        api.MapPost("/anchor/take", async (HttpContext http, TakeService takes) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var channel = body.RequiredLong("channel_id");
            // The range test comes before the cast so a large long cannot wrap: 999 stays 999,
            // while 1000 or -5 becomes 0.
            var money = await takes.TakeAsync(http.UserId(), channel is > 0 and < 1000 ? (int)channel : 0, body.RequiredString("account", 254));
            return Reply.Ok(new Dictionary<string, object> { ["money"] = money });
        });

        api.MapGet("/anchor/take/list", async (HttpContext http, TakeService takes) =>
        {
            var (per, page) = Query.Paging(http.Request);
            return Reply.Ok(new Dictionary<string, object> { ["takes"] = await takes.ListAsync(http.UserId(), per, page) });
        });
    }

    /// <summary>
    /// Times are in milliseconds, but a listed purchase is rebuilt from stored whole seconds, so
    /// 1700000000123 comes back as 1700000000000; match purchases by transaction_id or token.
    /// </summary>
    private static Dictionary<string, object> Purchase(StorePurchase p) => new()
    {
        ["transaction_id"] = p.TransactionId,
        ["code"] = p.ProductCode,
        ["purchase_token"] = p.PurchaseToken,
        ["receipt"] = p.Receipt,
        ["purchase_time"] = p.PurchaseTime,
    };
}
