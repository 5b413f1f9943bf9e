/*
 * Shows the book hall: a carousel of cards ranked by hot count, with a details area for the
 * centred book. Rank turns the sorted ids into SlideRankData, puts each one into both datas and
 * the SlideScroll, then passes OnCentred to the scroll's Init. From then on curIndex and the
 * details follow the index given to OnCentred; taps and arrows only ask the scroll to move. A
 * card's id is its index in datas, so the list and the carousel must keep the same order. The card
 * template has to be registered before the panel is built, because Build fetches it.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.App.Widgets.Lists;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Bookstore;

/// <summary>One card of the hall's carousel.</summary>
public sealed class SlideRankData : SlideItemData
{
    public BookInfo book;
    /// <summary>
    /// The count when the ranking was made. The card and the details read the count afresh, so the
    /// number on screen can differ from this one.
    /// </summary>
    public int hot;
    /// <summary>
    /// Index of the card in BookRankPanel.datas, not the book's id; a tap reports this number.
    /// </summary>
    public int id;
    /// <summary>
    /// Receives id on a tap; when null, a tap does nothing.
    /// </summary>
    public Action<int>? ac;
}

/// <summary>The carousel card: the book's cover and its hot count.</summary>
public sealed class BookRankItem : SlideElement
{
    public const string Path = "Widget/BookRankItem";

    public Image? cover;
    public Text? hot;
    public Button? btnClick;
    public SlideRankData? data;

    public override void OnUpdated(SlideItemData item)
    {
        // Data of another type becomes null: the card then keeps its present look and ignores
        // taps.
        data = item as SlideRankData;
        if (data == null) return;
        if (cover != null)
        {
            // Back to a plain tile first, so a card given another book does not go on showing the
            // former cover until SetCover supplies the new one.
            cover.sprite = null;
            cover.color = Palette.CardRaised;
            BookManager.Instance.SetCover(cover, data.book.bookName);
        }
        if (hot != null) hot.text = HotCountManager.Instance.GetHot(data.book.bookId).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Without data a late tap on the closed card has nothing to report.
    /// </summary>
    public override void OnClosed() => data = null;

    private void OnTap()
    {
        if (data != null) data.ac?.Invoke(data.id);
    }

    internal static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(CardW, CardH);
        var v = root.AddComponent<BookRankItem>();
        var frame = UiKit.Fill(rt, "Frame");
        UiKit.Image(frame, "Art/card", Palette.CardRaised);
        frame.gameObject.AddComponent<RectMask2D>();
        v.cover = UiKit.Image(UiKit.Fill(frame, "cover"), "Art/white", Palette.CardRaised);
        var pill = UiKit.Rect(rt, "Hot", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(150, 40));
        UiKit.Image(pill, "Art/button_primary");
        UiKit.Image(UiKit.Rect(pill, "Flame", new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(24, 24)), "Icon/star", Palette.Text);
        v.hot = UiKit.Label(UiKit.Rect(pill, "hot", new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(96, 40), new Vector2(0f, 0.5f)), "0", 24,
            Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The handler is bound once and looks up data when tapped, so new data needs no new
        // binding.
        v.btnClick = BookKit.HitArea(rt, v.OnTap);
    }

    /// <summary>
    /// The panel also passes this size to its carousel, which uses it to place the centred card.
    /// </summary>
    public const float CardW = 210, CardH = 280;
}

/// <summary>"View/BookRankPanel", the book hall: every book as a card, hottest first, with the centred book's details
/// and a read button.</summary>
public sealed class BookRankPanel : Behaviour, ObserverInterface
{
    public const string Path = "View/BookRankPanel";
    public const string EmptyText = "No books yet. Check back soon.";
    public const float CardSpacing = 60;

    public SlideScroll? ss;
    public Text? bookName, bookAuthor, hotCount, bookIntroduction, bookKind, emptyText;
    public Image? cover;
    public GameObject? RedPoint, objBtnRecord, details;
    public Button? leftBtn, rightBtn, readBtn, backBtn;
    public readonly List<SlideRankData> datas = new();
    /// <summary>
    /// Stays -1 until a card has been centred; card taps, both arrows and Read do nothing while it
    /// is negative.
    /// </summary>
    public int curIndex = -1;

    /// <summary>
    /// Kept from Awake so that OnDestroy detaches from the very centre the panel attached to.
    /// </summary>
    private ObserverCenter? _center;

    protected override void Awake()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        // Subscribed for the panel's whole life and released in OnDestroy; otherwise the manager
        // would go on calling a destroyed panel.
        BookManager.Instance.ListChanged += OnListChanged;
    }

    protected override void OnDestroy()
    {
        _center?.Detach(this);
        BookManager.Instance.ListChanged -= OnListChanged;
    }

    public void Notify(string tag, object? data)
    {
        // Follows later changes of the missed call state; Start sets the first one by the same
        // test. Other tags are ignored.
        if (tag == "RefreshNewCallTime") RedPoint?.SetActive(UserDataCache.Instance.newCallTime > 0);
    }

    protected override void Start()
    {
        // A profile that is not there counts as role 0, which hides the record button.
        var role = UserDataCache.Instance.userData?.role ?? 0;
        objBtnRecord?.SetActive(role is 1 or 2);
        RedPoint?.SetActive(UserDataCache.Instance.newCallTime > 0);
        // Inside the hall the tab bar is the way out; pushed over another screen it needs its own.
        backBtn?.gameObject.SetActive(ViewStackManager.Instance.views.Contains(gameObject));
        Rank();
    }

    /// <summary>
    /// Fills a hall that is still empty. Once there are cards, later list changes leave them and
    /// their order alone, so the carousel does not shift under the reader.
    /// </summary>
    private void OnListChanged()
    {
        // The first list can arrive after the hall opened: the cards are made then.
        if (datas.Count == 0) Rank();
    }

    private void Rank()
    {
        if (ss == null) return;
        datas.Clear();
        // Advances only for books that are ranked, so ids have no gaps. If the sorted ids are 7,
        // 9, 4 and book 9 is gone, 7 gets position 0 and 4 gets position 1, matching their places
        // in datas.
        var position = 0;
        foreach (var id in HotCountManager.Instance.GetSortHotList(false))
        {
            // A count may outlive its book (removed from the store): such ids are not ranked.
            if (!BookManager.Instance.TryGetBook(id, out var book)) continue;
            var hot = HotCountManager.Instance.GetHot(id);
            var card = new SlideRankData { book = book, hot = hot, id = position++, ac = OnCardTap };
            datas.Add(card);
            ss.AddData(card);
            Utlis.Log($"hot {book.bookId}: {hot}");
        }
        var any = datas.Count > 0;
        emptyText?.gameObject.SetActive(!any);
        details?.SetActive(any);
        readBtn?.gameObject.SetActive(any);
        // Both arrows stay hidden until OnCentred knows which neighbours exist.
        leftBtn?.gameObject.SetActive(false);
        rightBtn?.gameObject.SetActive(false);
        // Called after the loop, when every card has been added; an empty hall skips it and
        // curIndex stays as it is.
        if (any) ss.Init(OnCentred);
    }

    public void OnCentred(int i)
    {
        if (i < 0 || i >= datas.Count) return;
        curIndex = i;
        // An arrow shows only where there is a neighbour. With three books, index 0 shows just the
        // right one, 1 shows both and 2 just the left one; a single book shows neither.
        leftBtn?.gameObject.SetActive(i != 0);
        rightBtn?.gameObject.SetActive(i != datas.Count - 1);
        var b = datas[i].book;
        if (bookName != null) bookName.text = b.bookName;
        if (bookAuthor != null) bookAuthor.text = b.bookAuthor;
        if (bookKind != null) bookKind.text = b.bookType;
        if (hotCount != null) hotCount.text = HotCountManager.Instance.GetHot(b.bookId).ToString(CultureInfo.InvariantCulture);
        if (bookIntroduction != null) bookIntroduction.text = Utlis.ShortenStr(b.bookIntroduction, 103);
        if (cover != null) BookManager.Instance.SetCover(cover, b.bookName);
    }

    public void OnCardTap(int k)
    {
        if (ss == null || curIndex < 0) return;
        // The sign gives the direction and the size gives the number of steps. With curIndex 2, a
        // tap on card 4 gives d = 2 and two moves to the right; a tap on card 1 gives -1 and one
        // move to the left; the centred card gives 0 and no move. The distance is taken once,
        // before the loop, so a change of curIndex during the moves does not alter the count.
        var d = k - curIndex;
        for (var n = 0; n < Math.Abs(d); n++) ss.AutoMove(d <= 0);
    }

    public void MoveLeft()
    {
        // Stops at the first card, and also does nothing at -1, before any card is centred.
        if (curIndex > 0) ss?.AutoMove(true);
    }

    public void MoveRight()
    {
        // The lower bound is needed too: -1 is below Count - 1 and would otherwise pass as a valid
        // position.
        if (curIndex >= 0 && curIndex < datas.Count - 1) ss?.AutoMove(false);
    }

    public void Read()
    {
        if (curIndex < 0 || curIndex >= datas.Count) return;
        var b = datas[curIndex].book;
        // The saved progress is looked up by book name, and its three parts are handed to the
        // detail panel together with the book's id and name.
        var p = BookManager.Instance.AnalyseProgress(b.bookName);
        BookKit.Open(BookDetailPanel.Path, go => go.GetComponent<BookDetailPanel>()?.SetInitValue(b.bookId, b.bookName, p.x, p.y, p.z));
    }

    public void ShowMissedCall() => BookKit.Open("View/MissedCallView");

    public void Back() => BookKit.Close(gameObject);

    internal static void Build(GameObject root)
    {
        var rt = BookKit.Screen(root);
        var v = root.AddComponent<BookRankPanel>();

        // A soft glow behind the carousel.
        var glow = UiKit.Rect(rt, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(620, 440), new Vector2(0.5f, 1f));
        UiKit.Image(glow, "Art/circle", new Color(0.42f, 0.39f, 1f, 0.16f));
        var top = UiKit.Rect(rt, "TopBar", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, 112), new Vector2(0.5f, 1f));
        v.backBtn = BookKit.IconButton(top, "backBtn", new Vector2(0f, 0.5f), new Vector2(56, 0), 80, "Icon/back", v.Back);
        UiKit.Label(UiKit.Rect(top, "Title", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(420, 64)), "Novels", UiKit.Title, Palette.Text,
            style: FontStyle.Bold);
        var record = BookKit.IconButton(top, "objBtnRecord", new Vector2(1f, 0.5f), new Vector2(-56, 0), 80, "Icon/phone", v.ShowMissedCall);
        v.objBtnRecord = record.gameObject;
        var dot = UiKit.Rect(record.rectTransform, "RedPoint", new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(20, 20));
        UiKit.Image(dot, "Art/circle", Palette.Danger);
        v.RedPoint = dot.gameObject;

        var carousel = UiKit.Rect(rt, "Cards", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(AppCanvas.Width, 440), new Vector2(0.5f, 1f));
        carousel.gameObject.AddComponent<RectMask2D>();
        // Relies on BookstoreModule registering the card before the hall; the carousel cannot be
        // set up without this template.
        var template = Templates.Get(BookRankItem.Path)!;
        v.ss = Carousel(carousel, template, new Vector2(BookRankItem.CardW, BookRankItem.CardH), CardSpacing, 8);
        v.leftBtn = BookKit.IconButton(carousel, "leftBtn", new Vector2(0f, 0.5f), new Vector2(48, 0), 72, "Icon/chevron_left", v.MoveLeft,
            back: new Color(0.08f, 0.07f, 0.17f, 0.6f));
        v.rightBtn = BookKit.IconButton(carousel, "rightBtn", new Vector2(1f, 0.5f), new Vector2(-48, 0), 72, "Icon/chevron_right", v.MoveRight,
            back: new Color(0.08f, 0.07f, 0.17f, 0.6f));

        // The carousel ends 120 + 440 = 560 below the top, so this card begins 8 under it. Move
        // the two together.
        var card = UiKit.Rect(rt, "Details", new Vector2(0.5f, 1f), new Vector2(0, -568), new Vector2(686, 440), new Vector2(0.5f, 1f));
        UiKit.Image(card, "Art/card");
        v.details = card.gameObject;
        // The centred book's cover, large, at the card's right edge under its count.
        var big = UiKit.Rect(card, "CoverFrame", new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(150, 200), new Vector2(1f, 0f));
        UiKit.Image(big, "Art/card", Palette.CardRaised);
        big.gameObject.AddComponent<RectMask2D>();
        v.cover = UiKit.Image(UiKit.Fill(big, "cover"), "Art/white", Palette.CardRaised);
        var kind = UiKit.Rect(card, "Kind", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(220, 44), new Vector2(0f, 1f));
        UiKit.Image(kind, "Art/button_secondary");
        v.bookKind = UiKit.Label(UiKit.Fill(kind, "bookKind"), "", 24, Palette.Text, style: FontStyle.Bold);
        var hot = UiKit.Rect(card, "HotCount", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(220, 44), new Vector2(1f, 1f));
        UiKit.Image(UiKit.Rect(hot, "icon", new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(32, 32)), "Icon/star", Palette.Gold);
        v.hotCount = UiKit.Label(UiKit.Rect(hot, "hotCount", new Vector2(1f, 0.5f), Vector2.zero, new Vector2(130, 44), new Vector2(1f, 0.5f)), "",
            UiKit.Body, Palette.Gold, TextAnchor.MiddleRight, FontStyle.Bold);
        v.bookName = UiKit.Label(UiKit.Rect(card, "bookName", new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(606, 104), new Vector2(0.5f, 1f)),
            "", UiKit.Title, Palette.Text, TextAnchor.UpperLeft, FontStyle.Bold);
        v.bookName.horizontalOverflow = HorizontalWrapMode.Wrap;
        v.bookAuthor = UiKit.Label(UiKit.Rect(card, "bookAuthor", new Vector2(0.5f, 1f), new Vector2(0, -212), new Vector2(606, 40), new Vector2(0.5f, 1f)),
            "", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        // The text runs from 40 to 480 across the card. The cover frame begins at 686 - 40 - 150 =
        // 496, which leaves a gap of 16, so a wider text would run into the cover.
        v.bookIntroduction = UiKit.Label(UiKit.Rect(card, "bookIntroduction", new Vector2(0f, 1f), new Vector2(40, -260), new Vector2(440, 160),
            new Vector2(0f, 1f)), "", 24, Palette.Text, TextAnchor.UpperLeft);
        v.bookIntroduction.horizontalOverflow = HorizontalWrapMode.Wrap;
        v.bookIntroduction.lineSpacing = 1.2f;

        v.readBtn = UiKit.Button(rt, "readBtn", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(560, 96), "Read", onClick: v.Read);
        v.emptyText = UiKit.Label(UiKit.Rect(rt, "emptyText", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 80)), EmptyText, UiKit.Body,
            Palette.TextMuted);
        // Hidden at first; Rank shows it if no book could be ranked.
        v.emptyText.gameObject.SetActive(false);
    }

    /// <summary>A clipped horizontal carousel filling <paramref name="area"/>.</summary>
    private static SlideScroll Carousel(RectTransform area, Template card, Vector2 size, float spacing, int capacity)
    {
        // The carousel puts its current card first in its view: the view starts one gap and half a card left of
        // the centre, and the cards before it show in the area's clip to the left.
        var view = UiKit.Fill(area, "ss");
        // With spacing 60 and a card 210 wide, the view starts 60 + 105 = 165 left of the middle.
        // After the gap of 60 the card's left edge is 105 left of the middle, which puts its
        // centre exactly there.
        view.offsetMin = new Vector2(AppCanvas.Width / 2f - spacing - size.x / 2f, 0);
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Sits on the same object as the ScrollRect, where the end of a drag is delivered.
        view.gameObject.AddComponent<CardDragEnd>();
        var content = new GameObject("Content", view).rectTransform!;
        // Anchored to the left edge over the full height with its pivot on the left, so the
        // content grows to the right from a width of zero.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = true;
        scroll.vertical = false;
        var slide = view.gameObject.AddComponent<SlideScroll>();
        // These settings must be in place before Rank adds data and calls Init.
        slide.scrollRect = scroll;
        slide.content = content;
        slide.viewPort = view;
        slide.item = card;
        slide.size = size;
        slide.spacing = spacing;
        slide.maxCapacity = capacity;
        return slide;
    }
}

/// <summary>Tells the carousel that a drag on its scroll view ended (it snaps to a card then).</summary>
internal sealed class CardDragEnd : Behaviour, IEndDragHandler
{
    /// <summary>
    /// Goes through the global centre, so the sender needs no reference to the carousel.
    /// BookRankPanel hears the tag as well, but its Notify ignores it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => AppScene.Instance?.GlobalCenter.Notify("SendMessage");
}
