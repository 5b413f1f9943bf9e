using System.Globalization;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Detail;

using Glint.App.Social;

namespace Glint.App.Social.Relations;

/// <summary>What the two relation screens share: the endpoints and reply keys, and the page-request guard.</summary>
internal static class RelationPaging
{
    public const int PerPage = 8;
    public const int SuggestionPerPage = 10;

    /// <summary>A drag that ends closer than this to the list's end asks for the next page.</summary>
    public const float LoadDistance = 400f;

    /// <summary>Relation screen pages: 1 friends, 2 followings, 3 followers.</summary>
    public static (string url, string key)? RelationEndpoint(int page) => page switch
    {
        1 => ("user/friends", "friends"),
        2 => ("user/followings", "followings"),
        3 => ("user/followers", "followers"),
        _ => null,
    };

    /// <summary>Friends screen pages: 1 followings, 2 followers, 3 friends.</summary>
    public static (string url, string key)? FriendsEndpoint(int page) => page switch
    {
        1 => ("user/followings", "followings"),
        2 => ("user/followers", "followers"),
        3 => ("user/friends", "friends"),
        _ => null,
    };

    public static Dictionary<string, object> Query(int perPage, int page) => new(StringComparer.Ordinal)
    {
        ["per_page"] = perPage,
        ["page"] = page,
    };

    /// <summary>True when the drag-end pair says the list's end is within <see cref="LoadDistance"/>.</summary>
    public static bool NearEnd(object[]? args) => args is { Length: > 0 } && args[0] is float[] { Length: 2 } pair && pair[1] > -LoadDistance;

    public static string IdText(JsonDictionary person) => person.GetLong("id").ToString(CultureInfo.InvariantCulture);

    public static bool IsSelf(JsonDictionary person) => UserDataCache.Instance.userData?.id == IdText(person);

    public static bool IsBlocked(JsonDictionary person) => UserDataCache.Instance.blackList.ContainsKey(person.GetInt("id"));

    /// <summary>Opens a person's detail.</summary>
    public static void ShowUserDetail(JsonDictionary person)
    {
        var detail = ViewStackManager.Instance.PushView(UserDetailController.Path).GetComponent<UserDetailController>();
        detail?.BindUserId(person.GetInt("id"));
    }

    /// <summary>The id a "BlackListChanged" payload names; null for anything else.</summary>
    public static int? BlockedId(object? data) => data is object[] { Length: > 0 } a && a[0] is int id ? id : null;
}

/// <summary>
/// Keeps at most one request in flight per list page: a second drag before the reply would otherwise fetch the
/// same page again and show its people twice. A new generation (a turned page) drops replies meant for the old one.
/// </summary>
internal sealed class PageRequestGuard
{
    private int _generation;
    private int _inFlight = -1;

    public int Generation => _generation;

    public bool InFlight => _inFlight >= 0;

    /// <summary>Starts a new list: replies of earlier requests no longer count.</summary>
    public void Reset()
    {
        _generation++;
        _inFlight = -1;
    }

    /// <summary>False when this page is already on its way.</summary>
    public bool TryBegin(int page)
    {
        if (_inFlight == page) return false;
        _inFlight = page;
        return true;
    }

    /// <summary>
    /// Asks for a page of a list unless it is already on its way; <paramref name="onPage"/> gets its people (none
    /// past the end) once a reply for the current list arrives while <paramref name="owner"/> still exists.
    /// False when nothing was sent.
    /// </summary>
    public bool Fetch(Glint.Engine.EngineObject owner, (string url, string key) endpoint, int page, Action<List<JsonDictionary>> onPage)
    {
        if (Api.Client is null || !TryBegin(page)) return false;
        int generation = _generation;
        SocialRequests.Page(endpoint.url, RelationPaging.PerPage, page, (error, code, data) =>
        {
            if (owner == null || !End(generation) || error || code != 0) return;
            onPage(data.GetList(endpoint.key).ConvertList<JsonDictionary>() ?? new List<JsonDictionary>());
        });
        return true;
    }

    /// <summary>True when the reply belongs to the current list; ends the request either way.</summary>
    public bool End(int generation)
    {
        if (generation != _generation) return false;
        _inFlight = -1;
        return true;
    }
}
