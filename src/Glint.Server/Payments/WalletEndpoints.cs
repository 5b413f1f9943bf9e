/*
 * Serves the signed-in user's ledger as pages of bills, turning the query string into the
 * arguments of WalletService.BillsAsync.
 */
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;

namespace Glint.Server.Payments;

public static class WalletEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/user/expends", async (HttpContext http, WalletService wallet, PublicUrls urls) =>
        {
            var (per, page) = Query.Paging(http.Request);
            // Null reaches BillsAsync as "no filter"; an unknown word is refused rather than
            // ignored, so a typo does not return the full list.
            int? biz = Query.Filter(http.Request) switch
            {
                null or "all" => null,
                "token" => BizCodes.Recharge,
                _ => throw ApiException.Bad("unknown 'filter[quick]'"),
            };
            var list = await wallet.BillsAsync(http.UserId(), biz, per, page, urls.BaseOf(http.Request));
            return Reply.Ok(new BillsReply(list));
        });
    }
}
