/*
 * Serves the ledger and the book state of the user that http.UserId() names. The ledger route
 * turns the query into one filtered page and shapes each row as JSON by hand. The /c/p and /c/t
 * routes pass their work to BookStateService, reading a JSON body first on POST.
 */
using Glint.Server.Auth;
using Glint.Server.Data;
using Glint.Server.Services;

namespace Glint.Server.Api;

public static class WalletEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/user/expends", async (HttpContext http, GlintDb db, PublicUrls urls) =>
        {
            var (per, page) = Query.Paging(http.Request);
            // A missing filter and "all" both give null, "token" gives the recharge code, and any
            // other value is refused with HTTP 400 instead of being ignored.
            int? biz = Query.Filter(http.Request) switch
            {
                null or "all" => null,
                "token" => BizCodes.Recharge,
                _ => throw ApiException.Bad("unknown 'filter[quick]'"),
            };
            var baseUrl = urls.BaseOf(http.Request);
            // The same read session serves the page and the user lookups inside the loop, so it
            // has to stay open until the last row is built.
            await using var s = await db.OpenReadAsync();
            var rows = await LedgerRepository.PageAsync(s, http.UserId(), biz, per, page);
            var list = new List<Dictionary<string, object?>>();
            foreach (var r in rows)
            {
                var bill = new Dictionary<string, object?>
                {
                    ["id"] = r.Id,
                    ["biz_code"] = r.BizCode,
                    ["amount"] = r.Amount,
                    ["balance"] = r.BalanceAfter,
                    ["occurred_on"] = r.OccurredOn,
                    ["note"] = r.Note,
                };
                var biz2 = new Dictionary<string, object?>();
                // Looks up the other user row by row. With no other user, or one that is not
                // found, "biz" still goes out as an empty object, so the key is present either
                // way.
                if (r.OtherUserId is { } other && await UserRepository.GetAsync(s, other) is { } o)
                {
                    biz2["other_people"] = new Dictionary<string, object?>
                    {
                        ["id"] = o.Id,
                        ["profile"] = new Dictionary<string, object?>
                        {
                            ["head"] = PublicUrls.ToPublic(o.Head, baseUrl),
                            ["nickname"] = o.Nickname,
                        },
                    };
                }
                bill["biz"] = biz2;
                list.Add(bill);
            }
            return Reply.Ok(new Dictionary<string, object> { ["expends"] = list });
        });

        api.MapGet("/c/p", async (HttpContext http, BookStateService books) => Reply.Ok(await books.LoadAsync(http.UserId())));

        api.MapPost("/c/p", async (HttpContext http, BookStateService books) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            await books.SaveAsync(http.UserId(), body);
            return Reply.Ok();
        });

        api.MapPost("/c/t", async (HttpContext http, BookStateService books) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var balance = await books.TakeCoinsAsync(http.UserId(), body.RequiredLong("a"));
            return Reply.Ok(new Dictionary<string, long> { ["balance"] = balance });
        });
    }
}
