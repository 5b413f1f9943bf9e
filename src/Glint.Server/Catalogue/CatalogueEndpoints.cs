/*
 * Maps two GET routes that wrap the lists kept by CatalogueService in reply records, with no logic
 * of their own.
 */
using Glint.Contracts.Api;
using Glint.Server.Http;

namespace Glint.Server.Catalogue;

public static class CatalogueEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/gift/list", async (CatalogueService c) =>
            Reply.Ok(new GiftsReply(await c.GiftsAsync())));

        api.MapGet("/token/list", async (CatalogueService c) =>
            Reply.Ok(new CoinOffersReply(await c.TokenGroupsAsync())));
    }
}
