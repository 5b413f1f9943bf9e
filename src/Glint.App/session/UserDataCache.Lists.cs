using Glint.Contracts;
using System.Globalization;
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Widgets;

namespace Glint.App.Session;

/// <summary>The discover lists, the black list, the user pool, and the server events that change the record.</summary>
public sealed partial class UserDataCache
{
    /// <summary>Normal users browse anchors; everyone else browses users.</summary>
    private static (string url, string key) BrowseList(UserDataStruct user) =>
        user.role == Roles.User ? ("anchor/list", "anchors") : ("user/list", "users");

    /// <summary>
    /// Requests the next page of the tag's list (the first again when <paramref name="clean"/>) and appends it;
    /// announces "ReciveDiscoverList" with [tag, clean, last page, entries].
    /// </summary>
    public void ReqDiscoverList(string tag, bool clean)
    {
        var user = userData;
        if (user is null) return;
        if (!discovers.TryGetValue(tag, out var list)) discovers[tag] = list = new List<JsonDictionary>();
        // A refresh asks for page 1 again but empties the cache only once that page came: after a failed
        // refresh the cards on screen and the cache still agree, so the next page is the right one.
        var query = Paging(DiscoverPageSize, clean ? 1 : (list.Count + DiscoverPageSize - 1) / DiscoverPageSize + 1);
        if (tag != "all") query["filter"] = Quick(tag);
        var (url, key) = BrowseList(user);
        Request(url, query, (_, error, code, data) =>
        {
            if (error || code != 0) return;
            var entries = data.GetList(key).ConvertList<JsonDictionary>()!;
            // The lists were emptied by a new preload meanwhile: the page belongs to nobody.
            if (!discovers.TryGetValue(tag, out var current) || !ReferenceEquals(current, list)) return;
            if (clean) list.Clear();
            list.AddRange(entries);
            discoverAnswered.Add(tag);
            Announce("ReciveDiscoverList", new object[] { tag, clean, entries.Count < DiscoverPageSize, entries });
        });
    }

    public void RefreshDiscoverList()
    {
        Utlis.Log("RefreshDiscoverList");
        foreach (var tag in DiscoverTags) ReqDiscoverList(tag, true);
    }

    private readonly HashSet<string> discoverAnswered = new(StringComparer.Ordinal);

    /// <summary>Whether a page of the tag's list has come since the session's lists were emptied (an empty list is then really empty).</summary>
    public bool HasDiscoverPage(string tag) => discoverAnswered.Contains(tag);

    public List<JsonDictionary>? GetDiscovers(string tag)
    {
        if (discovers.TryGetValue(tag, out var list)) return list;
        Utlis.Log($"discover list \"{tag}\" was never requested");
        return null;
    }

    /// <summary>The discover screen pauses the refresh while it is shown; resuming counts the paused time as served.</summary>
    public void SetDiscoverTimerRunning(bool running)
    {
        if (discoverTimer is null) return;
        if (running) discoverTimer.Resume(true);
        else discoverTimer.Pause();
    }

    /// <summary>Loads the first 15 blocked users (a failed request counts as an empty answer), then refreshes discover.</summary>
    public void ReqBlackList() => Request("user/black/list", Paging(BlackListPageSize, 1), (_, _, code, data) =>
    {
        if (code != 0) return;
        blackList.Clear();
        foreach (var b in data.GetList("blacks").ConvertList<JsonDictionary>()!) blackList[b.GetInt("id")] = b;
        Utlis.Log(string.Format(CultureInfo.InvariantCulture, "black list: {0}", blackList.Count));
        RefreshDiscoverList();
    });

    public void UpdateBlackList(int id, JsonDictionary data)
    {
        if (blackList.ContainsKey(id)) return;
        blackList[id] = data;
        Announce("BlackListChanged", new object[] { id });
    }

    /// <summary>One page of 120 people for the generated room lists, added to the pool.</summary>
    public void ReqGetUsers()
    {
        var user = userData;
        if (user is null) return;
        var (url, key) = BrowseList(user);
        Request(url, Paging(UserPoolPageSize, 1), (_, error, code, data) =>
        {
            if (error || code != 0) return;
            virtualUserPool.AddRange(data.GetList(key).ConvertList<JsonDictionary>()!);
        });
    }

    /// <summary>The server events whose data belongs to the session record.</summary>
    private void InstallRoutes()
    {
        SocketListener.Route(PushEvents.Tag(PushEvents.Bound), data =>
        {
            if (data is not JsonDictionary d) return;
            clienId = d.GetString("client_id");
            Listener()?.BindWebSocket(() => Instance.clienId);
        });
        SocketListener.Route(PushEvents.Tag(PushEvents.Balance), data =>
        {
            if (data is not JsonDictionary d) return;
            LoadingView.Hide();
            ModifyBalbance(d.GetInt("balance"));
            Announce("UpdateBalbance", d);
            if (d.GetInt("biz_code") == BizCodes.Recharge && userData is { role: 0 }) InitInfoData(false);
        });
        SocketListener.Route(PushEvents.Tag(PushEvents.AnchorOnline), data =>
        {
            if (data is JsonDictionary d) SetAnchorOnlineState(d.GetBool("is_online"));
        });
    }

    internal static SocketListener? Listener()
    {
        var scene = AppScene.Instance;
        var listener = scene is null ? null : scene.gameObject.GetComponent<SocketListener>();
        if (listener is null) Debug.LogWarning("no dispatcher on the scene root: the binding was not sent");
        return listener;
    }
}
