/*
 * Maps the anchor routes and the online switch onto the given route group. Handlers take the user
 * id from the request, leave rules and storage to AnchorService and wrap the result in a Reply;
 * the anchor list goes through the browse code shared with SocialEndpoints. Bad input is refused
 * by throwing ApiException before the service is called.
 */
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;
using Glint.Server.Social;

namespace Glint.Server.Anchors;

public static class AnchorEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/anchor/list", (HttpContext http, SocialService social, PublicUrls urls) =>
            SocialEndpoints.Browse(http, social, urls, PersonList.Anchors, p => new AnchorsPage(p)));

        api.MapGet("/anchor/apply", async (HttpContext http, AnchorService anchors, PublicUrls urls) =>
            Reply.Ok(await anchors.ApplicationAsync(http.UserId(), urls.BaseOf(http.Request))));

        api.MapPost("/anchor/apply", async (HttpContext http, AnchorService anchors, PublicUrls urls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var email = AccountService.NormalizeEmail(body.RequiredString("email", 254));
            // A missing list is refused, and so is the whole request when ToStored returns null
            // for one entry. Entries that come back empty are dropped.
            var photos = (body.OptionalStringList("photos", 8, 1024) ?? throw ApiException.Bad("'photos' is required"))
                .Select(p => PublicUrls.ToStored(p, urls.BaseOf(http.Request)) ?? throw ApiException.Bad("'photos' holds an entry that is not a URL"))
                .Where(p => p.Length > 0).ToList();
            // Counted after the empty entries are dropped, so a list holding nothing else is
            // refused too.
            if (photos.Count == 0) throw ApiException.Bad("'photos' needs one picture");
            await anchors.ApplyAsync(http.UserId(), email, photos);
            // Read back after the commit, so the reply shows the stored application with public
            // photo URLs.
            return Reply.Ok(await anchors.ApplicationAsync(http.UserId(), urls.BaseOf(http.Request)));
        });

        api.MapGet("/anchor/income", async (HttpContext http, AnchorService anchors) =>
            Reply.Ok(await anchors.IncomeAsync(http.UserId())));

        api.MapPost("/user/online", async (HttpContext http, AnchorService anchors) =>
        {
            // The content is not used; if reading the body throws, the switch stays as it was.
            await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            await anchors.SetOnlineAsync(http.UserId(), true);
            return Reply.Ok(new OnlineReply(true));
        });

        api.MapPost("/user/offline", async (HttpContext http, AnchorService anchors) =>
        {
            await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            await anchors.SetOnlineAsync(http.UserId(), false);
            return Reply.Ok(new OnlineReply(false));
        });
    }
}
