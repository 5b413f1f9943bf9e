/*
 * Maps two GET routes that wrap the gift list and the token groups from CatalogueService in the
 * success envelope, under "gifts" and "tokens".
 */
using Glint.Server.Services;

namespace Glint.Server.Api;

public static class CatalogueEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/gift/list", async (CatalogueService c) =>
            Reply.Ok(new Dictionary<string, object> { ["gifts"] = await c.GiftsAsync() }));

        api.MapGet("/token/list", async (CatalogueService c) =>
            Reply.Ok(new Dictionary<string, object> { ["tokens"] = await c.TokenGroupsAsync() }));
    }
}
