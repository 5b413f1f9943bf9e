using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Session;

namespace Glint.App.Social.Discover;

/// <summary>The discover page's elements: tabs, join banner, first-charge button, balance, missed calls and the list hint.</summary>
public sealed class UserDiscoverView : Behaviour
{
    public const float JoinHeight = 180f;
    public const string PullHint = "Pull down and release to refresh";
    public const string LoadingHint = "Loading...";

    public GameObject? BtnJoin;
    public RectTransform? Pages;
    public GameObject? PageHot;
    public RectTransform? ScrollView;
    public RectTransform? Content;
    public RectTransform? Options;
    public RectTransform? BtnFirstCharge;
    public Text? Clock;
    public GameObject? RedPoint;
    public GameObject? objCoin;
    public Text? txtCoin;
    public GameObject? Empty;

    /// <summary>Shown instead of the empty picture until the page's first list has come.</summary>
    public GameObject? Loading;

    /// <summary>Turns beside the pull hint while a pull to refresh waits.</summary>
    public GameObject? PullSpinner;
    public Text? PullText;

    public readonly Dictionary<string, Vector2> tempVecs = new(StringComparer.Ordinal);

    private bool _prepared;

    protected override void Start() => Prepare();

    /// <summary>What the view does when it starts; the controller calls it first so the order of the two starts does not matter.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        bool normal = UserDataCache.Instance.userData is { role: Glint.Contracts.Roles.User };
        PageHot?.SetActive(normal);
        objCoin?.SetActive(normal);
        Remember("Pages", Pages);
        Remember("BtnFirstCharge", BtnFirstCharge);
        Remember("ScrollView", ScrollView);
        if (ScrollView is not null) tempVecs["ScrollView_sizeDelta"] = ScrollView.sizeDelta;
        UpdateApplyState();
    }

    private void Remember(string key, RectTransform? rt)
    {
        if (rt is not null) tempVecs[key] = rt.anchoredPosition;
    }

    /// <summary>
    /// The join banner stays for a woman of role 0 or 1 with an application that is not yet approved; without it
    /// the tabs, the first-charge button and the list move up into its place and the list grows by as much.
    /// </summary>
    public void UpdateApplyState()
    {
        var cache = UserDataCache.Instance;
        var user = cache.userData;
        var apply = cache.applyState;
        bool show = user is { role: 0 or 1 } && apply is not null && !(apply.IsContain("status") && apply.GetInt("status") == 3)
                    && user.info.gender == 2;
        BtnJoin?.SetActive(show);
        float shift = show ? 0f : JoinHeight;
        Place("Pages", Pages, shift);
        Place("BtnFirstCharge", BtnFirstCharge, shift);
        Place("ScrollView", ScrollView, shift);
        if (ScrollView is not null && tempVecs.TryGetValue("ScrollView_sizeDelta", out var size))
            ScrollView.sizeDelta = new Vector2(size.x, size.y + shift);
    }

    private void Place(string key, RectTransform? rt, float up)
    {
        if (rt is not null && tempVecs.TryGetValue(key, out var at)) rt.anchoredPosition = new Vector2(at.x, at.y + up);
    }

    /// <summary>Marks tab <paramref name="page"/> chosen and the others not, and shows the empty picture.</summary>
    public void ChangePage(int page)
    {
        Empty?.SetActive(true);
        if (Pages is null) return;
        var chosen = "Page" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < Pages.childCount; i++)
        {
            var tab = Pages.GetChild(i);
            bool on = tab.name == chosen;
            tab.Find("objChoose")?.gameObject.SetActive(on);
            tab.Find("objNotChoose")?.gameObject.SetActive(!on);
        }
    }

    public void SetEmpty(bool empty)
    {
        Empty?.SetActive(empty);
        if (!empty) Loading?.SetActive(false);
    }

    public void SetLoading(bool loading)
    {
        Loading?.SetActive(loading);
        if (loading) Empty?.SetActive(false);
    }

    public void SetHint(bool locked)
    {
        if (PullText is not null) PullText.text = locked ? LoadingHint : PullHint;
        PullSpinner?.SetActive(locked);
    }

    public void UpdateMoney(int balance)
    {
        if (txtCoin is not null) txtCoin.text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateRedPoint(bool visible) => RedPoint?.SetActive(visible);

    public void SetFirstCharge(bool visible) => BtnFirstCharge?.gameObject.SetActive(visible);

    public bool FirstChargeShown => BtnFirstCharge is not null && BtnFirstCharge.gameObject.activeSelf;

    public void SetClock(string text)
    {
        if (Clock is not null && Clock.text != text) Clock.text = text;
    }
}
