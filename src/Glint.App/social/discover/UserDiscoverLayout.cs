/*
 * Builds the discover page's object tree in code and wires it to the view and controller placed on
 * the same root. Build adds the components first, then lets one method per section create its
 * objects, hand the view the references it later switches or writes, and connect the buttons to
 * controller methods. Sections are stacked by fixed offsets from the top edge, each derived from
 * the one above. Parts that depend on data, such as the red point, the spinners and the offer,
 * start hidden and wait for the controller.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.Engine.Tweening;
using Glint.App.Widgets;
using Glint.App.Widgets.Lists;

namespace Glint.App.Social.Discover;

/// <summary>
/// "View/User_DiscoverView": the balance and missed-call entries on top, the join banner, the filter tabs, and the
/// list of cards in two columns filling the rest, with the pull hint above its first row.
/// </summary>
internal static class UserDiscoverLayout
{
    public const float HeaderHeight = 112f;
    /// <summary>
    /// The banner starts 16 below the header: 112 + 16 = 128.
    /// </summary>
    public const float JoinTop = 128f, JoinBannerHeight = 156f;
    /// <summary>
    /// The tabs follow the height the view reserves for the join section, not the banner's own
    /// height, so a change to JoinHeight moves the tabs and the list along.
    /// </summary>
    public const float PagesTop = JoinTop + UserDiscoverView.JoinHeight, PagesHeight = 80f;
    /// <summary>
    /// 80 for the tabs and a gap of 16 put the list 96 below PagesTop.
    /// </summary>
    public const float ListTop = PagesTop + PagesHeight + 16f;
    /// <summary>
    /// Equal to the controller's RefreshPull, so a list held down for a refresh shows exactly the
    /// whole hint. Change both together.
    /// </summary>
    public const float PullHeight = 120f;
    /// <summary>
    /// Indexed by page number like the controller's Tags; the tab loop starts at 1, so entry 0 is
    /// never drawn.
    /// </summary>
    public static readonly string[] PageNames = { "", "All", "Online", "Following", "Hot" };

    private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/white", Palette.Background);
        var view = root.AddComponent<UserDiscoverView>();
        var model = root.AddComponent<UserDiscoverModel>();
        var controller = root.AddComponent<UserDiscoverController>();
        // Assigned before the sections are built; the controller's Awake keeps references that are
        // already set.
        controller.view = view;
        controller.model = model;

        // Later siblings draw over earlier ones, so the offer comes last in order to float above
        // the list.
        BuildHeader(rt, view, controller);
        BuildJoin(rt, view, controller);
        BuildPages(rt, view, controller);
        BuildList(root, rt, view, controller);
        BuildFirstCharge(rt, view, controller);
    }

    /// <summary>
    /// The balance with its recharge button sits on the left and missed calls on the right, both
    /// centred on the header's height.
    /// </summary>
    private static void BuildHeader(RectTransform rt, UserDiscoverView view, UserDiscoverController controller)
    {
        var options = UiKit.Rect(rt, "Options", Top, Vector2.zero, new Vector2(750, HeaderHeight), Top);
        view.Options = options;

        var coin = UiKit.Rect(options, "objCoin", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(248, 72), new Vector2(0f, 0.5f));
        UiKit.Image(coin, "Art/button_dark");
        UiKit.Image(UiKit.Rect(coin, "Coin", new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(48, 48)), "Art/coin");
        var amount = UiKit.Rect(coin, "txtCoin", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(104, 56), new Vector2(0f, 0.5f));
        view.txtCoin = UiKit.Label(amount, "0", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var recharge = RoundButton(coin, "BtnRecharge", new Vector2(1f, 0.5f), new Vector2(-36, 0), 56, "Art/button_primary", "Icon/plus", controller.Recharge);
        // Keeps the recharge button above the other parts of the balance pill, which share its
        // parent.
        recharge.transform.SetAsLastSibling();
        view.objCoin = coin.gameObject;

        var missed = RoundButton(options, "BtnShowMissedCall", new Vector2(1f, 0.5f), new Vector2(-68, 0), 72, "Art/button_dark", "Icon/phone", controller.ShowMissedCall);
        var red = UiKit.Rect(missed.rectTransform!, "RedPoint", TopRight, new Vector2(-8, -8), new Vector2(20, 20));
        UiKit.Image(red, "Art/badge");
        // Hidden until the controller finds a call newer than the time stored in the preferences.
        red.gameObject.SetActive(false);
        view.RedPoint = red.gameObject;
    }

    /// <summary>
    /// The whole banner is one button: the background takes the touches and serves as the button's
    /// graphic, while stripe, texts and arrow are decoration.
    /// </summary>
    private static void BuildJoin(RectTransform rt, UserDiscoverView view, UserDiscoverController controller)
    {
        var join = UiKit.Rect(rt, "BtnJoin", Top, new Vector2(0, -JoinTop), new Vector2(686, JoinBannerHeight), Top);
        var bg = UiKit.Image(join, "Art/card_raised", raycast: true);
        var stripe = UiKit.Rect(join, "Accent", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(8, 96), new Vector2(0f, 0.5f));
        UiKit.Image(stripe, "Art/button_primary");
        var title = UiKit.Rect(join, "Title", new Vector2(0f, 0.5f), new Vector2(56, 24), new Vector2(520, 56), new Vector2(0f, 0.5f));
        UiKit.Label(title, "Become a host", UiKit.Title, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var line = UiKit.Rect(join, "Line", new Vector2(0f, 0.5f), new Vector2(56, -28), new Vector2(520, 40), new Vector2(0f, 0.5f));
        UiKit.Label(line, "Earn coins on video calls", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        UiKit.Image(UiKit.Rect(join, "Arrow", new Vector2(1f, 0.5f), new Vector2(-48, 0), new Vector2(48, 48)), "Icon/chevron_right", Palette.TextMuted);
        var button = join.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(controller.JoinUS);
        view.BtnJoin = join.gameObject;
    }

    private static void BuildPages(RectTransform rt, UserDiscoverView view, UserDiscoverController controller)
    {
        var pages = UiKit.Rect(rt, "Pages", Top, new Vector2(0, -PagesTop), new Vector2(686, PagesHeight), Top);
        view.Pages = pages;
        // Four tabs and three gaps take 4 * 160 + 3 * 15 = 685 of the 686 available; tab 3 starts
        // at 2 * 175 = 350. A fifth tab or wider ones would need new numbers here.
        const float width = 160f, gap = 15f;
        for (int n = 1; n <= 4; n++)
        {
            // A copy for the click handler. The loop variable is shared by the handlers of all
            // tabs, so without it each tap would pass 5, its value after the loop.
            int page = n;
            var tab = UiKit.Rect(pages, "Page" + n, new Vector2(0f, 0.5f), new Vector2((n - 1) * (width + gap), 0), new Vector2(width, 64), new Vector2(0f, 0.5f));
            // Fully transparent, yet it takes the touches, so the tab stays tappable whichever of
            // its two looks is active.
            var hit = UiKit.Image(tab, "Art/white", new Color(1, 1, 1, 0), raycast: true);
            // Both looks are built on top of each other, and changing tabs only means switching
            // which one is active. The plain one starts visible.
            var plain = UiKit.Fill(tab, "objNotChoose");
            UiKit.Image(plain, "Art/button_dark");
            UiKit.Label(UiKit.Fill(plain, "Label"), PageNames[n], UiKit.Small, Palette.TextMuted);
            var chosen = UiKit.Fill(tab, "objChoose");
            UiKit.Image(chosen, "Art/button_primary");
            UiKit.Label(UiKit.Fill(chosen, "Label"), PageNames[n], UiKit.Small, Palette.Text, style: FontStyle.Bold);
            chosen.gameObject.SetActive(false);
            var button = tab.gameObject.AddComponent<Button>();
            button.targetGraphic = hit;
            button.onClick.AddListener(() => controller.TurnPage(page));
            if (n == 4) view.PageHot = tab.gameObject;
        }
    }

    /// <summary>
    /// One full clockwise turn every 0.8 seconds, without end. FastBeyond360 is needed because -360
    /// is otherwise the same angle as 0 and nothing would move; linear easing avoids a stutter
    /// where the loops join.
    /// </summary>
    private static void Spin(Transform t) =>
        t.DOLocalRotate(new Vector3(0, 0, -360), 0.8f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

    private static void BuildList(GameObject root, RectTransform rt, UserDiscoverView view, UserDiscoverController controller)
    {
        // Stretched over the page with its top edge lowered by ListTop and its bottom edge left on
        // the page's bottom. With the pivot at the top, the offset moves the area down and the
        // equal negative size takes the same amount off its height.
        var scroll = new GameObject("ScrollView", rt).rectTransform!;
        scroll.anchorMin = Vector2.zero;
        scroll.anchorMax = Vector2.one;
        scroll.pivot = Top;
        scroll.anchoredPosition = new Vector2(0, -ListTop);
        scroll.sizeDelta = new Vector2(0, -ListTop);
        // Transparent, so a drag on the gaps between cards still scrolls.
        UiKit.Image(scroll, "Art/white", new Color(1, 1, 1, 0), raycast: true);
        // Clips cards that scroll out of the area and keeps the pull hint, which lies above the
        // first row, out of sight.
        scroll.gameObject.AddComponent<RectMask2D>();
        view.ScrollView = scroll;

        // Child of the scroll area, not of the content, so the sign stays in place while cards
        // move.
        var empty = UiKit.Rect(scroll, "Empty", new Vector2(0.5f, 0.6f), Vector2.zero, new Vector2(400, 240));
        UiKit.Image(UiKit.Rect(empty, "Picture", Top, Vector2.zero, new Vector2(128, 128), Top), "Icon/search", Palette.TextMuted.WithAlpha(0.6f));
        UiKit.Label(UiKit.Rect(empty, "Label", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(400, 48), new Vector2(0.5f, 0f)),
            "Nobody here yet", UiKit.Body, Palette.TextMuted);
        view.Empty = empty.gameObject;

        // Takes the same place and size as the empty sign, so the two are meant to be shown in
        // turn.
        var loading = UiKit.Rect(scroll, "Loading", new Vector2(0.5f, 0.6f), Vector2.zero, new Vector2(400, 240));
        var ring = UiKit.Rect(loading, "Spinner", Top, new Vector2(0, -16), new Vector2(96, 96), Top);
        UiKit.Image(ring, LoadingViewLayout.SpinnerSprite);
        Spin(ring);
        UiKit.Label(UiKit.Rect(loading, "Label", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(400, 48), new Vector2(0.5f, 0f)),
            UserDiscoverView.LoadingHint, UiKit.Body, Palette.TextMuted);
        loading.gameObject.SetActive(false);
        view.Loading = loading.gameObject;

        // Pinned to the top left with the pivot there, so an anchored y of 0 is the rest position
        // and -120 is the list held 120 down for a refresh.
        var content = UiKit.Rect(scroll, "Content", TopLeft, Vector2.zero, new Vector2(750, 0), TopLeft);
        view.Content = content;
        // Just above the first row, so only a pull down brings it into view.
        var pull = UiKit.Rect(content, "PullText", Top, Vector2.zero, new Vector2(686, PullHeight), new Vector2(0.5f, 0f));
        view.PullText = UiKit.Label(pull, UserDiscoverView.PullHint, UiKit.Small, Palette.TextMuted);
        var pullSpin = UiKit.Rect(pull, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(44, 44));
        UiKit.Image(pullSpin, LoadingViewLayout.SpinnerSprite);
        Spin(pullSpin);
        // The spinner's turn is set up once here; showing it later takes no more than activating
        // the object.
        pullSpin.gameObject.SetActive(false);
        view.PullSpinner = pullSpin.gameObject;

        var list = scroll.gameObject.AddComponent<InfiniteListScrollRect>();
        list.content = content;
        list.viewport = scroll;
        list.horizontal = false;
        list.vertical = true;
        // Taken while the page is being built, so the card template has to be registered before
        // this point.
        list.ElementTemplate = Templates.Get(UserInfoCardLayout.Path);
        list.ListingDirection = InfiniteListScrollRect.Direction.Vertical;
        // Two columns with gaps of 24. The list takes whole numbers, so the casts would drop any
        // fraction in the card's size.
        list.Colum = 2;
        list.ItemWidth = (int)UserInfoCardLayout.Width;
        list.ItemHeight = (int)UserInfoCardLayout.Height;
        list.ItemIntervalX = 24;
        list.ItemIntervalY = 24;
        var elastic = scroll.gameObject.AddComponent<ScrollElastic>();
        elastic.Target = root;
        // The controller reaches the cards through this reference, and its calls on the list are
        // skipped while it is null.
        controller.scrollRect = list;
    }

    private static void BuildFirstCharge(RectTransform rt, UserDiscoverView view, UserDiscoverController controller)
    {
        // Hangs in the top right corner, 24 below the start of the list and 24 in from the edge,
        // over the cards.
        var offer = UiKit.Rect(rt, "BtnFirstCharge", TopRight, new Vector2(-24, -(ListTop + 24)), new Vector2(168, 168), TopRight);
        var bg = UiKit.Image(offer, "Art/button_primary", raycast: true);
        UiKit.Image(UiKit.Rect(offer, "Gift", Top, new Vector2(0, -20), new Vector2(64, 64), Top), "Icon/gift", Palette.Text);
        var clock = UiKit.Rect(offer, "Clock", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(152, 48), new Vector2(0.5f, 0f));
        // The text for a full window of 1800 seconds, replaced as soon as the controller draws the
        // clock.
        view.Clock = UiKit.Label(clock, "30:00", UiKit.Body, Palette.Text, style: FontStyle.Bold);
        var button = offer.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(controller.ShowFirstCharge);
        // CheckFirstCharge decides whether it appears; until then it takes no taps.
        offer.gameObject.SetActive(false);
        view.BtnFirstCharge = offer;
    }

    /// <summary>A round button with an icon in the middle.</summary>
    internal static GameObject RoundButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string sprite, string icon, Action onClick)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(size, size));
        var img = UiKit.Image(rt, sprite, raycast: true);
        // The icon scales with the button at 0.55 of its size: 56 gives 30.8 and 72 gives 39.6.
        UiKit.Image(UiKit.Rect(rt, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size * 0.55f, size * 0.55f)), icon, Palette.Text);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(onClick);
        return rt.gameObject;
    }
}
