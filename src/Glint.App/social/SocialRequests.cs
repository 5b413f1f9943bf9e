using Glint.App.Net;
using Glint.Contracts.Api;

namespace Glint.App.Social;

/// <summary>The social requests: a person's detail, following, blocking and the pages of people lists. Each returns
/// false, sending nothing, while there is no API client.</summary>
public static class SocialRequests
{
    /// <summary>GET "user/detail": the person record with photos, counts and the following flag.</summary>
    public static bool Detail(long userId, Action<bool, int, JsonDictionary>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(SocialPaths.Detail, Api.Body(new UserRef(userId)), cb);
        return true;
    }

    /// <summary>POST "user/follow", or "user/unfollow" when <paramref name="unfollow"/>.</summary>
    public static bool Follow(long userId, bool unfollow, Action<bool, int>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(unfollow ? SocialPaths.Unfollow : SocialPaths.Follow, Api.Body(new UserRef(userId)), (error, code, _) => cb?.Invoke(error, code));
        return true;
    }

    /// <summary>POST "user/block".</summary>
    public static bool Block(long userId, Action<bool, int>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Post(SocialPaths.Block, Api.Body(new UserRef(userId)), (error, code, _) => cb?.Invoke(error, code));
        return true;
    }

    /// <summary>GET one page of a people list ("anchor/list", "user/follow/list", ...).</summary>
    public static bool Page(string path, int perPage, int page, Action<bool, int, JsonDictionary>? cb)
    {
        if (Api.Client is not { } http) return false;
        http.Get(path, Api.Body(new PageQuery(perPage, page)), cb);
        return true;
    }
}
