/*
 * Maps the HTTP routes for follows, blocks, profiles and people lists onto SocialService. The
 * acting account comes from http.UserId(), while the account acted on comes from the query string
 * or the JSON body. Handlers hold no rules of their own: they read the input, call the service and
 * wrap the result with Reply.Ok, and errors travel as exceptions. The list routes share two
 * helpers, Browse and MapRelation, which differ in how they page and which service call they make.
 */
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;

namespace Glint.Server.Social;

public static class SocialEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/user/follow/count", async (HttpContext http, SocialService social) =>
        {
            var c = await social.CountsAsync(http.UserId());
            return Reply.Ok(new FollowCounts(c.Friends, c.Followers, c.Followings));
        });

        api.MapGet("/user/detail", async (HttpContext http, SocialService social, PublicUrls urls) =>
        {
            // A null from the query reader becomes a bad-request error here, before the service
            // opens a database session.
            var id = Query.Long(http.Request, "user_id") ?? throw ApiException.Bad("'user_id' is required");
            return Reply.Ok(await social.DetailAsync(http.UserId(), id, urls.BaseOf(http.Request)));
        });

        api.MapGet("/user/list", (HttpContext http, SocialService social, PublicUrls urls) =>
            Browse(http, social, urls, PersonList.Users, p => new UsersPage(p)));

        api.MapPost("/user/follow", async (HttpContext http, SocialService social) =>
        {
            // Arguments are evaluated left to right, so the caller's id is settled before the
            // request body is read.
            await social.FollowAsync(http.UserId(), await TargetAsync(http));
            return Reply.Ok();
        });

        api.MapPost("/user/unfollow", async (HttpContext http, SocialService social) =>
        {
            await social.UnfollowAsync(http.UserId(), await TargetAsync(http));
            return Reply.Ok();
        });

        api.MapPost("/user/block", async (HttpContext http, SocialService social) =>
        {
            await social.BlockAsync(http.UserId(), await TargetAsync(http));
            return Reply.Ok();
        });

        // The four relation routes differ only in path, relation and page type; the lambda picks
        // the type the client gets its list in.
        MapRelation(api, "/user/followers", Relation.Followers, p => new FollowersPage(p));
        MapRelation(api, "/user/followings", Relation.Followings, p => new FollowingsPage(p));
        MapRelation(api, "/user/friends", Relation.Friends, p => new FriendsPage(p));
        MapRelation(api, "/user/black/list", Relation.Blocked, p => new BlacksPage(p));
    }

    /// <summary>
    /// Takes the list and the reply shape as arguments, so other endpoints in the assembly can
    /// reuse it for another PersonList. A null filter is allowed: the service turns it into "all".
    /// </summary>
    internal static async Task<IResult> Browse(HttpContext http, SocialService social, PublicUrls urls, PersonList list,
        Func<List<PersonCard>, object> reply)
    {
        var (per, page) = Query.Paging(http.Request);
        var people = await social.BrowseAsync(http.UserId(), list, Query.Filter(http.Request), per, page, urls.BaseOf(http.Request));
        return Reply.Ok(reply(people));
    }

    /// <summary>
    /// The relation and reply arguments are captured when the route is mapped and reused for later
    /// requests, so reply must not keep state.
    /// </summary>
    private static void MapRelation(RouteGroupBuilder api, string path, Relation relation, Func<List<PersonCard>, object> reply) =>
        api.MapGet(path, async (HttpContext http, SocialService social, PublicUrls urls) =>
        {
            var (per, page) = Query.Paging(http.Request, 8);
            var people = await social.RelationAsync(http.UserId(), relation, per, page, urls.BaseOf(http.Request));
            return Reply.Ok(reply(people));
        });

    /// <summary>
    /// Reads the target from the request body, so call it once per request. Reading stops if the
    /// client disconnects, through RequestAborted.
    /// </summary>
    private static async Task<long> TargetAsync(HttpContext http)
    {
        var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
        return body.RequiredLong("user_id");
    }
}
