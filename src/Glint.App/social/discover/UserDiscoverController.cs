/*
 * Runs the discover page by turning taps, drags and notices from the global observer center into
 * changes of the card list. A tab's people come from the user cache, first from what it already
 * holds and later through list notices, and every batch passes the block list before it reaches
 * the cards. The scroll list and the model hold the same records and must be changed together. Two
 * flags guard loading: reqLock while a request is out, and scrollLocked while a pull holds the
 * list. Apart from that, a countdown for the first charge offer is checked in Update.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.Tweening;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Payments;
using Glint.App.Social.Hall;
using Glint.App.Widgets.Lists;

namespace Glint.App.Social.Discover;

/// <summary>
/// The discover page: the cached people of the chosen filter on recycling cards, pull to refresh, the next page
/// near the end, and the blocked people kept out.
/// </summary>
public sealed class UserDiscoverController : Behaviour, ObserverInterface
{
    public const string Path = "View/User_DiscoverView";
    /// <summary>
    /// Serves both as the pull that triggers a refresh and as the distance the list is held down
    /// while it loads.
    /// </summary>
    public const float RefreshPull = 120f;
    /// <summary>
    /// A drag ending with a position relative to the end above this asks for more: -500 does, -1200
    /// does not.
    /// </summary>
    public const float NextPageReach = -800f;
    /// <summary>
    /// Milliseconds. The 999 on top of 1800 seconds lets the last second show as 00:00 before the
    /// offer goes.
    /// </summary>
    public const long FirstChargeWindow = 1800999;

    /// <summary>
    /// Indexed by page number, in the same order as the tab names in the layout. Entry 0 is the
    /// state before any tab is chosen.
    /// </summary>
    public static readonly string[] Tags = { "", "all", "online", "following", "hot" };

    public InfiniteListScrollRect? scrollRect;
    public UserDiscoverModel? model;
    public UserDiscoverView? view;
    /// <summary>
    /// Stays 0 until Start, so the first TurnPage(1) is not taken for a repeat of the current tab.
    /// </summary>
    public int page;
    public bool reqLock;

    /// <summary>True while a pull to refresh holds the list ("Loading...").</summary>
    public bool scrollLocked { get; private set; }

    /// <summary>
    /// The second last drawn on the clock; -1 matches no drawn value and forces the next draw.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// Set only during the short wait between the list settling in its held place and the request
    /// going out.
    /// </summary>
    private Routine? _refresh;

    private static ObserverCenter? GlobalCenter => AppScene.Instance?.GlobalCenter;

    /// <summary>
    /// Fills in only what the builder has not already assigned.
    /// </summary>
    protected override void Awake()
    {
        model ??= GetComponent<UserDiscoverModel>();
        view ??= GetComponent<UserDiscoverView>();
    }

    protected override void Start()
    {
        view?.Prepare();
        reqLock = false;
        // Attached before the first tab is set up, so a list notice raised during that step
        // already arrives here.
        GlobalCenter?.Attach(this);
        TurnPage(1);
        UpdateMoney();
        UpdateRedPoint();
        // The cache's discover timer is off while this page lives; OnDestroy turns it back on.
        UserDataCache.Instance.SetDiscoverTimerRunning(false);
        CheckFirstCharge();
    }

    protected override void OnDestroy()
    {
        GlobalCenter?.Detach(this);
        UserDataCache.Instance.SetDiscoverTimerRunning(true);
    }

    public string Tag => page > 0 && page < Tags.Length ? Tags[page] : "";

    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            case "ReciveDiscoverList":
                // The payload is checked for shape and ignored when it does not fit. Records of
                // another type become null, which counts as an empty batch.
                if (data is object[] { Length: >= 4 } a && a[0] is string t && a[1] is bool clean)
                    OnReciveDiscoverList(t, clean, a[3] as List<JsonDictionary>);
                break;
            case "BlackListChanged":
                if (data is object[] { Length: >= 1 } b && b[0] is int id) RemoveBlocked(id);
                break;
            case "RefreshApplyState":
                view?.UpdateApplyState();
                break;
            case "RefreshNewCallTime":
                UpdateRedPoint();
                break;
            case "UpdateBalbance":
                UpdateMoney();
                break;
            case "OnReciveMessage":
                // Only failures go on: an error flag or a code other than 0.
                if (data is object[] { Length: >= 3 } r && r[0] is string url && r[1] is bool error && r[2] is int code && (error || code != 0))
                    OnListFailed(url);
                break;
        }
    }

    /// <summary>
    /// The page number is set before anything reads Tag, which follows from it. Old cards are
    /// cleared before the cached ones go in, and the request lock is dropped so the new tab can
    /// load.
    /// </summary>
    public void TurnPage(int n)
    {
        if (n == page) return;
        reqLock = false;
        page = n;
        ClearCards();
        view?.ChangePage(n);
        OnAppendCards(UserDataCache.Instance.GetDiscovers(Tag));
        // Before its first page has come the list is not empty yet, only loading.
        if ((model?.cards.Count ?? 0) == 0 && !UserDataCache.Instance.HasDiscoverPage(Tag)) view?.SetLoading(true);
    }

    private void ClearCards()
    {
        scrollRect?.ClearData();
        model?.Clear();
    }

    /// <summary>
    /// An empty batch returns before the lock is touched. Any other batch releases a held list,
    /// even if every person in it is blocked, and the empty sign goes only once a card was really
    /// added.
    /// </summary>
    public void OnAppendCards(List<JsonDictionary>? records)
    {
        if (records is null || records.Count == 0) return;
        SetScollLock(false);
        var blocked = UserDataCache.Instance.blackList;
        foreach (var record in records)
        {
            if (blocked.ContainsKey(record.GetInt("id"))) continue;
            scrollRect?.AddData(record);
            model?.Add(record);
            view?.SetEmpty(false);
        }
    }

    private void OnReciveDiscoverList(string tag, bool clean, List<JsonDictionary>? records)
    {
        reqLock = false;
        // An answer for a tab the user has left changes no cards.
        if (tag != Tag) return;
        // A clean answer replaces the list, as after a refresh; otherwise the records go below the
        // present ones.
        if (clean)
        {
            ClearCards();
            view?.ChangePage(page);
        }
        view?.SetLoading(false);
        OnAppendCards(records);
        // Judged by the cards kept, not the records received, so a first batch of only blocked
        // people shows the empty sign.
        if ((model?.cards.Count ?? 0) == 0) view?.SetEmpty(true);
        // A refresh that brought nobody would leave the list held; let it go so the user can pull again.
        if (scrollLocked) SetScollLock(false);
    }

    /// <summary>A failed list request is never answered by the cache; release what waits for it.</summary>
    private void OnListFailed(string url)
    {
        if (!reqLock && !scrollLocked) return;
        // The query is cut off first, so "/user/list?page=2" is still recognised by its ending.
        var path = url.Split('?')[0];
        if (!path.EndsWith("/anchor/list", StringComparison.Ordinal) && !path.EndsWith("/user/list", StringComparison.Ordinal)) return;
        reqLock = false;
        if (scrollLocked) SetScollLock(false);
        if (view?.Loading is { activeSelf: true })
        {
            view.SetLoading(false);
            view.SetEmpty((model?.cards.Count ?? 0) == 0);
        }
    }

    /// <summary>The end of a drag: { { pulled past the top, position relative to the end }, content }.</summary>
    public void OnSlide(object[] args)
    {
        if (reqLock || scrollLocked) return;
        if (args is not { Length: >= 1 } || args[0] is not float[] { Length: >= 2 } pull) return;
        // Refresh is tested first, because on a short list the same drag can also lie near the
        // end.
        if (pull[0] > RefreshPull)
        {
            // Locking now turns further drags away during the slide and the wait, before reqLock
            // is set.
            SetScollLock(true);
            var tag = Tag;
            scrollRect?.content?.DOAnchorPosY(-RefreshPull, 0.15f).OnComplete(() =>
            {
                _refresh = Utlis.DelayRun(0.3f, () =>
                {
                    // Cleared first, so that SetScollLock does not try to stop the routine it is
                    // being called from.
                    _refresh = null;
                    // The page changed while the list was held: there is nothing to refresh for it.
                    if (tag != Tag)
                    {
                        SetScollLock(false);
                        return;
                    }
                    reqLock = true;
                    UserDataCache.Instance.ReqDiscoverList(tag, true);
                }, this);
            });
        }
        else if (pull[1] > NextPageReach)
        {
            reqLock = true;
            UserDataCache.Instance.ReqDiscoverList(Tag, false);
        }
    }

    /// <summary>
    /// Holds or frees the list together with its hint. Freeing it also cancels a refresh still
    /// waiting to be sent, for example when a newly chosen tab fills from the cache.
    /// </summary>
    public void SetScollLock(bool locked)
    {
        scrollLocked = locked;
        view?.SetHint(locked);
        if (scrollRect is not null)
        {
            scrollRect.StopMovement();
            scrollRect.enabled = !locked;
        }
        if (!locked && _refresh is not null)
        {
            Utlis.StopRoutine(_refresh);
            _refresh = null;
        }
    }

    private void RemoveBlocked(int id)
    {
        // The list removes by record, so the id is first turned into the record the model holds;
        // an unknown id does nothing.
        var card = model?.Find(id);
        if (card is null) return;
        scrollRect?.RemoveData(card);
        model!.Remove(card);
        if (model.cards.Count == 0) view?.SetEmpty(true);
    }

    public void UpdateMoney() => view?.UpdateMoney(UserDataCache.Instance.userData?.info.balance ?? 0);

    public void UpdateRedPoint() =>
        view?.UpdateRedPoint(UserPrefs.GetLong(UserPrefsItem.NewCallTime) < UserDataCache.Instance.newCallTime);

    public void CheckFirstCharge()
    {
        var activity = UserDataCache.Instance.activity;
        long start = UserPrefs.GetLong(UserPrefsItem.FirstChargeDate);
        bool show = false;
        if (activity is not null && activity.IsContain("first_recharge") && start > 0)
        {
            var now = Utlis.GetDateTime(Utlis.GetTimeStamp() * TimeSpan.TicksPerMillisecond);
            var then = Utlis.GetDateTime(start * TimeSpan.TicksPerMillisecond);
            // Same day: from 10:50 to 11:15 is 60 + 15 - 50 = 25 minutes, so it shows. A different
            // date passes here, and UpdateClock below hides the offer again if the window is over.
            show = now.Date != then.Date || (now.Hour - then.Hour) * 60 + now.Minute - then.Minute < 30;
        }
        _shownSeconds = -1;
        view?.SetFirstCharge(show);
        if (show) UpdateClock();
    }

    protected override void Update()
    {
        if (view is { FirstChargeShown: true }) UpdateClock();
    }

    private void UpdateClock()
    {
        long elapsed = Utlis.GetTimeStamp() - UserPrefs.GetLong(UserPrefsItem.FirstChargeDate);
        if (elapsed > FirstChargeWindow)
        {
            view?.SetFirstCharge(false);
            return;
        }
        // Whole seconds left: 61500 ms elapsed gives 1800 - 61 = 1739, drawn as 28:59. Update
        // calls this each frame, so the same second is not drawn twice.
        int remaining = (int)(1800 - elapsed / 1000);
        if (remaining == _shownSeconds) return;
        _shownSeconds = remaining;
        view?.SetClock(ClockText(remaining));
    }

    /// <summary>
    /// Minutes are not carried into hours: 1800 gives 30:00 and 3600 gives 60:00.
    /// </summary>
    public static string ClockText(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", seconds / 60, seconds % 60);

    public void JoinUS() => NewHallController.Push("Widget/ApplyAnchorPanel");

    public void ShowMissedCall() => NewHallController.Push("View/MissedCallView");

    public void Recharge() => NewHallController.Push("View/RechargeView");

    public void ShowFirstCharge()
    {
        var path = HallLinks.CallState == HallCallState.Living ? PurchaseFlow.FirstChargeLivePath : PurchaseFlow.FirstChargePath;
        // Stops when the pushed view carries no offer component. The start time is handed over
        // even if there is no activity to bind.
        if (NewHallController.Push(path)?.GetComponent<IFirstChargeOffer>() is not { } offer) return;
        offer.timestamp = UserPrefs.GetLong(UserPrefsItem.FirstChargeDate);
        var activity = UserDataCache.Instance.activity;
        if (activity is not null && activity.IsContain("first_recharge")) offer.Bind(activity.GetDictionary("first_recharge"));
    }
}
