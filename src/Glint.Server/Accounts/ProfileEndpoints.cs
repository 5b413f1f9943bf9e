/*
 * Serves the signed-in user's record and photos and applies profile changes, handing each request
 * to ProfileService with the user id that AuthFilter stored.
 */
using Glint.Contracts.Api;
using Glint.Server.Http;

namespace Glint.Server.Accounts;

public static class ProfileEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/user", async (HttpContext http, ProfileService profiles, PublicUrls urls) =>
            Reply.Ok(await profiles.SelfAsync(http.UserId(), urls.BaseOf(http.Request))));

        api.MapPost("/user", async (HttpContext http, ProfileService profiles, PublicUrls urls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // The token hash lets this session survive a password change; the address feeds the
            // throttle.
            await profiles.ModifyAsync(http.UserId(), body, urls.BaseOf(http.Request), http.TokenHash(), http.ClientAddress());
            // Read back after the commit, so the reply shows what was stored.
            return Reply.Ok(await profiles.SelfAsync(http.UserId(), urls.BaseOf(http.Request)));
        });

        api.MapGet("/user/photos", async (HttpContext http, ProfileService profiles, PublicUrls urls) =>
            Reply.Ok(new PhotosReply(await profiles.PhotosAsync(http.UserId(), urls.BaseOf(http.Request)))));
    }
}
