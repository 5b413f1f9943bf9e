using Glint.Server.Http;

namespace Glint.Server.Catalogue;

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
