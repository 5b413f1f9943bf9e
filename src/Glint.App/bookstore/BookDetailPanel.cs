/*
 * Shows a novel as one scrolling page and keeps the reading position across visits, font changes
 * and chapter jumps. After SetInitValue, Start asks BookManager for the catalogue; the answer
 * comes back through Notify, which applies the saved font and colours and requests the first
 * chapter. Each chapter request carries a state that comes back with the text: 0 replaces the
 * page, 1 adds the chapter below, 2 adds it above. OnScroll sends the latter two when the reader
 * pulls past an end, holding scrollLock until OnContent has laid out the reply. Two text blocks
 * are reused in turn, with upper and lower naming their current places.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Bookstore;

/// <summary>
/// "View/BookDetailPanel", the reader: one novel as a single vertical scroll holding at most two consecutive chapters;
/// pulling past an end brings in the neighbouring chapter. Remembers per user and book where the reader stopped, and
/// per user the font size and day or night pages. A chapter past the unlock level opens the unlock panel instead.
/// </summary>
public sealed class BookDetailPanel : Behaviour, ObserverInterface
{
    public const string Path = "View/BookDetailPanel";
    /// <summary>
    /// The saved font setting is an index into this array, so reordering it would change what
    /// stored settings mean.
    /// </summary>
    public static readonly int[] FontSizes = { 48, 36, 24 };
    /// <summary>
    /// Fixed wrap width of both blocks; the measured heights, and so the stored fractions, depend
    /// on it.
    /// </summary>
    public const float TextWidth = 654;

    // Day / night colour pairs.
    public static readonly Color[] text_color = { BookKit.Hex("#2E2A24"), BookKit.Hex("#C9C4DE") };
    /// <summary>
    /// In each of these pairs index 0 is day and 1 is night, matching the value saved under
    /// DayOrNightKey.
    /// </summary>
    public static readonly Color[] bg_color = { BookKit.Hex("#F4EDDC"), BookKit.Hex("#14112B") };
    public static readonly Color[] bottomPanel_color = { BookKit.Hex("#FFFFFF"), BookKit.Hex("#221D45") };
    public static readonly Color[] catalog_bookName_color = { BookKit.Hex("#2E2A24"), BookKit.Hex("#FFFFFF") };
    public static readonly Color[] catalog_chapter_color = { BookKit.Hex("#8A8272"), BookKit.Hex("#A9A4C9") };
    public static readonly Color[] catalog_btnAscDes_color = { BookKit.Hex("#2E2A24"), BookKit.Hex("#FFFFFF") };
    public static readonly string[] RowUnlocked = { "#C4C3B0", "#6B6969" }, RowCurrent = { "#EE1484", "#6CFFE0" }, RowLocked = { "#74694D", "#D3BF8D" };

    public Text? contentTxt1, contentTxt2, Title, catalogBookName, catalogTotalChapter;
    public RectTransform? centerContent;
    public ScrollRect? textScrollRect, scrollRect;
    public GameObject? loading, bottomPanel, fadeBg;
    public RectTransform? bottom, catalogContent;
    /// <summary>
    /// Index 0 is the chapter list, 1 the colour modes and 2 the font sizes.
    /// </summary>
    public readonly List<GameObject> panels = new();
    public readonly List<Button> modelBtns = new(), fontSizeBtns = new();
    public Image? Bg, CatalogBg, CatalogCloseBg, BottomBg, ModelBg, FontBg;
    public readonly List<Text> tinted = new();

    public int bookId;
    public string bookName = "";
    /// <summary>
    /// x is the chapter, y the fraction scrolled and z the straddle flag. With z at 0 the fraction
    /// is of one chapter; otherwise it is of two chapters and the gap between them.
    /// </summary>
    public Vector3 progress = new(1, 0, 0);
    public List<string> catalogs = new();
    /// <summary>
    /// With two blocks showing, curChapter and markChapter both name the lower one, while
    /// realChapter is the one in view and drives the title, the list highlight and the previous and
    /// next buttons. first is 0 for a single block, 1 after a chapter was added below and 2 after
    /// one was added above.
    /// </summary>
    public int curChapter = 1, markChapter = 1, realChapter = 1, first;
    /// <summary>
    /// Gap between two blocks; it is part of the content height and of a straddling fraction.
    /// </summary>
    public float spacing = 50;
    /// <summary>
    /// Starts locked so that scroll events are ignored until the first chapter has been laid out.
    /// </summary>
    public bool scrollLock = true;
    /// <summary>
    /// contentPositon is the text height less one viewport, the scroll offset at which the end of
    /// the text is near. txtHeight1 is the upper block's height in two-block mode and marks where
    /// the lower chapter takes over.
    /// </summary>
    public float viewPortLength, contentHeight, contentPositon, txtHeight1, txtHeight2, oldPositionY;

    /// <summary>The block above (two-block mode only) and the block below (the only one in single-block mode).</summary>
    public Text? upper, lower;

    /// <summary>A straddling position waits for its second chapter, whenever that arrives.</summary>
    private bool _restoreWhenBelowArrives;
    private bool _ascending = true;
    private ObserverCenter? _center;
    /// <summary>
    /// Set by Start, so RecordPosition cannot overwrite the stored place of a panel that never ran.
    /// </summary>
    private bool _started;

    public int N => catalogs.Count;
    public bool TwoBlocks => first != 0;
    public float Y => centerContent?.anchoredPosition.y ?? 0;

    /// <summary>
    /// Call this before Start runs, which reads the book and the position from these fields.
    /// </summary>
    public void SetInitValue(int id, string name, float x, float y, float z)
    {
        bookId = id;
        bookName = name;
        progress = new Vector3(x, y, z);
    }

    protected override void Awake()
    {
        // The centre is kept in a field so that OnDestroy detaches from the same one it attached
        // to.
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        Application.quitting += RecordPosition;
    }

    protected override void OnDestroy()
    {
        _center?.Detach(this);
        Application.quitting -= RecordPosition;
        // Emptying the list makes N zero, so a later RecordPosition returns without writing.
        catalogs = new List<string>();
    }

    protected override void Start()
    {
        _started = true;
        // A stored chapter below 1 becomes 1; the upper limit is applied in OnCatalog, once the
        // chapter count is known.
        curChapter = markChapter = realChapter = Math.Max(1, (int)progress.x);
        LoadingView.Show(5f);
        if (BookManager.Instance.TryGetBook(bookId, out var b))
        {
            if (catalogBookName != null) catalogBookName.text = b.bookName;
            if (catalogTotalChapter != null) catalogTotalChapter.text = b.bookChapterCount.ToString(CultureInfo.InvariantCulture) + " Chapters";
        }
        textScrollRect?.onValueChanged.AddListener(_ => OnScroll(Y));
        viewPortLength = textScrollRect?.viewport?.rect.height ?? 1200;
        oldPositionY = progress.y;
        // Requested last, since the handlers for the reply rely on the chapter and viewport height
        // set above.
        BookManager.Instance.GetBookCatalog(bookName);
    }

    /// <summary>
    /// The centre is shared, so catalogue and content messages for other books are dropped by name.
    /// A content message must hold chapter and state as int and content as string, or the casts
    /// throw.
    /// </summary>
    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            case "OnBookCatalogUpdated" when data is BookCatalog cat && cat.bookName == bookName:
                OnCatalog(cat);
                break;
            case "OnBookContentUpdated" when data is Dictionary<string, object> d && d.TryGetValue("bookName", out var n) && (string)n == bookName:
                OnContent((int)d["chapter"], (int)d["state"], (string)d["content"]);
                break;
            case "SwitchPage" when data is int p:
                SwitchPage(p);
                break;
        }
    }

    private void OnCatalog(List<string> titles)
    {
        // The chapter count is the book list's; a trailing empty line of the file is not a chapter.
        var count = BookManager.Instance.TryGetBook(bookId, out var b) ? b.bookChapterCount : titles.Count;
        // Cuts or pads the titles to the book's count: with 12 chapters, 13 lines lose the last,
        // while 10 lines gain "Chapter 11" and "Chapter 12".
        catalogs = titles.Take(count).ToList();
        while (catalogs.Count < count) catalogs.Add("Chapter " + (catalogs.Count + 1).ToString(CultureInfo.InvariantCulture));
        // The font size must be set before the chapter is requested, because Fit measures the text
        // at the current size. The default index 1 means 36.
        ApplyFontSize(PlayerPrefs.GetInt(BookReaderPrefs.FontSizeKey, 1));
        ApplyMode(PlayerPrefs.GetInt(BookReaderPrefs.DayOrNightKey, 0));
        // The inner Max keeps the range valid for an empty catalogue, as Math.Clamp throws when
        // the upper bound is below the lower.
        curChapter = markChapter = realChapter = Math.Clamp(curChapter, 1, Math.Max(1, N));
        BookManager.Instance.GetBookChapter(bookName, curChapter, 0);
    }

    /// <summary>
    /// Takes a 1-based chapter and clamps it, so a number outside the book gives the nearest title
    /// and an empty catalogue gives an empty string.
    /// </summary>
    public string TitleOf(int chapter) => N == 0 ? "" : Utlis.ShortenStr(catalogs[Math.Clamp(chapter, 1, N) - 1], 43);

    /// <summary>
    /// Height a block adds to the page; a missing or inactive block counts as 0.
    /// </summary>
    public static float H(Text? t) => t == null || !t.gameObject.activeSelf ? 0 : t.preferredHeight;

    /// <summary>
    /// The width is set first because the preferred height depends on where lines wrap; the
    /// measured height is then written back.
    /// </summary>
    private void Fit(Text t)
    {
        t.rectTransform.sizeDelta = new Vector2(TextWidth, 0);
        var h = t.preferredHeight;
        t.rectTransform.sizeDelta = new Vector2(TextWidth, h);
    }

    /// <summary>
    /// Places an arriving chapter a according to its state s, then updates the chapter counters and
    /// unlocks scrolling. States 1 and 2 overwrite the block farthest from the new chapter, so at
    /// most two chapters stay loaded.
    /// </summary>
    public void OnContent(int a, int s, string text)
    {
        if (contentTxt1 == null || contentTxt2 == null || centerContent == null) return;
        if (Title != null) Title.text = TitleOf(a);
        curChapter = a;
        if (s == 0)
        {
            markChapter = a;
            first = 0;
            upper = contentTxt2;
            lower = contentTxt1;
            contentTxt2.gameObject.SetActive(false);
            contentTxt2.text = "";
            contentTxt1.gameObject.SetActive(true);
            contentTxt1.text = text;
            Fit(contentTxt1);
            contentTxt1.rectTransform.anchoredPosition = Vector2.zero;
            var h = H(contentTxt1);
            SetContentHeight(h);
            contentHeight = h;
            // This goes negative for a chapter shorter than the view: 800 high in a view of 1200
            // gives -400, so a scroll event at 0 already counts as reaching the end.
            contentPositon = h - viewPortLength;
            txtHeight1 = h;
            txtHeight2 = 0;
            scrollLock = false;
            // Without the straddle flag the fraction applies to this chapter alone: 0.3 of a
            // 2000-unit chapter scrolls to 600.
            if (progress.z == 0) SetY(progress.y * h);
            else
            {
                // The stored fraction spans two chapters, so placing the view waits until the next
                // one is below. In the last chapter there is none, and the fraction is applied to
                // this one.
                _restoreWhenBelowArrives = true;
                if (a < N) BookManager.Instance.GetBookChapter(bookName, a + 1, 1);
                else
                {
                    _restoreWhenBelowArrives = false;
                    SetY(progress.y * h);
                }
            }
        }
        else if (s == 1)
        {
            markChapter = a;
            // With chapters 3 and 4 showing and 5 arriving, the block holding 3 is refilled with 5
            // and moves below, and 4 becomes the upper block.
            var receiver = TwoBlocks ? upper! : contentTxt2;
            var stays = TwoBlocks ? lower! : contentTxt1;
            receiver.text = text;
            receiver.gameObject.SetActive(true);
            Fit(receiver);
            upper = stays;
            lower = receiver;
            first = 1;
            LayoutTwo(!_restoreWhenBelowArrives);
            if (_restoreWhenBelowArrives)
            {
                _restoreWhenBelowArrives = false;
                // The sum matches the divisor in CurrentPosition: 0.4 with heights 2000 and 1500
                // and a gap of 50 gives 0.4 * 3550 = 1420.
                SetY(progress.y * (H(upper) + H(lower) + spacing));
            }
        }
        else
        {
            // The arriving chapter goes on top, so the lower one is a + 1. With 4 and 5 showing
            // and 3 arriving, the block of 5 is refilled with 3 and 4 becomes the lower chapter.
            markChapter = curChapter = a + 1;
            var receiver = TwoBlocks ? lower! : contentTxt2;
            var stays = TwoBlocks ? upper! : contentTxt1;
            receiver.text = text;
            receiver.gameObject.SetActive(true);
            Fit(receiver);
            upper = receiver;
            lower = stays;
            first = 2;
            // Without the jump the view starts at the end of the new upper chapter, so the one
            // being read stays just below the gap.
            LayoutTwo(false);
        }
        if (s != 0) first = s;
        realChapter = markChapter;
        RefreshHeights();
        Utlis.DelayRun(1f, LoadingView.Hide, this);
    }

    /// <summary>
    /// Must follow every change of text or block order, since OnScroll compares the offset with
    /// txtHeight1.
    /// </summary>
    private void RefreshHeights()
    {
        if (TwoBlocks)
        {
            txtHeight1 = H(upper);
            txtHeight2 = H(lower);
        }
        else
        {
            txtHeight1 = H(contentTxt1);
            txtHeight2 = H(contentTxt2);
        }
    }

    /// <summary>
    /// Stacks upper and lower and sets the offset: at the top of the lower chapter when jump is
    /// true, otherwise at the gap before it. The scroll view is disabled while size, positions and
    /// offset change together.
    /// </summary>
    private void LayoutTwo(bool jump)
    {
        if (textScrollRect != null) textScrollRect.enabled = false;
        var hu = H(upper);
        var hl = H(lower);
        SetContentHeight(hu + hl + spacing);
        upper!.rectTransform.anchoredPosition = Vector2.zero;
        lower!.rectTransform.anchoredPosition = new Vector2(0, -(hu + spacing));
        SetY(hu + (jump ? spacing : 0));
        contentHeight = hu + hl;
        // The gap is left out here. With heights 2000 and 1500 and a view of 1200 this is 2300,
        // while the content ends at offset 2350, so loading starts from 2301.
        contentPositon = hu + hl - viewPortLength;
        Utlis.Log($"contentHeight {contentHeight} contentPositon {contentPositon}");
        loading?.SetActive(false);
        if (textScrollRect != null) textScrollRect.enabled = true;
        scrollLock = false;
    }

    private void SetContentHeight(float h)
    {
        if (centerContent != null) centerContent.sizeDelta = new Vector2(centerContent.sizeDelta.x, h);
    }

    /// <summary>Moves the view; the scroll event that follows is handled like the user's own.</summary>
    public void SetY(float y)
    {
        if (centerContent == null) return;
        textScrollRect?.StopMovement();
        centerContent.anchoredPosition = new Vector2(centerContent.anchoredPosition.x, y);
        // Storing the new offset keeps the jump from being read as an upward pull by the next
        // scroll event.
        oldPositionY = y;
    }

    /// <summary>
    /// Offsets grow as the reader moves down. An upward move to -1 or less asks for the chapter
    /// before; a move that is not upward, at one unit past contentPositon or more, asks for the one
    /// after.
    /// </summary>
    public void OnScroll(float y)
    {
        if (scrollLock) return;
        if (y < oldPositionY && y <= -1)
        {
            scrollLock = true;
            // With two blocks and curChapter 2, chapter 1 is already on the page, so there is
            // nothing to load above it.
            var loadable = curChapter >= 3 || (curChapter == 2 && !TwoBlocks);
            if (!loadable)
            {
                scrollLock = false;
            }
            else
            {
                // curChapter is the lower block, so with 4 and 5 showing the chapter above is 5 -
                // 2 = 3; with only 5 showing it is 4.
                var target = Math.Clamp(TwoBlocks ? curChapter - 2 : curChapter - 1, 1, N);
                ShowMarker(true);
                // The lock stays on through the delay and the request, so further scroll events
                // cannot ask again; OnContent releases it.
                Utlis.DelayRun(2f, () => BookManager.Instance.GetBookChapter(bookName, target, 2), this);
            }
        }
        else if (y >= oldPositionY && y >= contentPositon + 1)
        {
            scrollLock = true;
            if (curChapter >= N) scrollLock = false;
            else
            {
                var target = Math.Clamp(curChapter + 1, 1, N);
                if (IsLocked(target))
                {
                    // Reading on past the unlock level goes through the unlock panel.
                    scrollLock = false;
                    OpenUnlock(target);
                }
                else
                {
                    ShowMarker(false);
                    Utlis.DelayRun(2f, () => BookManager.Instance.GetBookChapter(bookName, target, 1), this);
                }
            }
        }
        if (TwoBlocks)
        {
            // The title changes once the upper block has scrolled fully out at the top.
            if (y > txtHeight1)
            {
                realChapter = markChapter;
                if (Title != null) Title.text = TitleOf(markChapter);
            }
            else
            {
                realChapter = markChapter - 1;
                if (Title != null) Title.text = TitleOf(markChapter - 1);
            }
        }
        oldPositionY = y;
    }

    /// <summary>
    /// Anchor and pivot move together, so the 8-unit inset is measured from the chosen edge.
    /// </summary>
    private void ShowMarker(bool top)
    {
        if (loading == null) return;
        var rt = loading.rectTransform!;
        rt.pivot = rt.anchorMin = rt.anchorMax = new Vector2(0.5f, top ? 1 : 0);
        rt.anchoredPosition = new Vector2(0, top ? -8 : 8);
        loading.SetActive(true);
    }

    /// <summary>
    /// The level itself is still open: at level 5, chapter 5 can be read and 6 is locked.
    /// </summary>
    public bool IsLocked(int chapter) => chapter > CollectionAndUnLockBookManager.Instance.GetLockChapter(bookId);

    public void OpenUnlock(int chapter)
    {
        // The page is left as it was under the panel: no menus open over it.
        SetCatalog(false);
        SetBottom(false);
        BookKit.Open(BookUnLockPanel.Path, go => go.GetComponent<BookUnLockPanel>()?.SetInitValue(chapter, bookId));
    }

    // ---- position ------------------------------------------------------------------------------------------------

    /// <summary>Chapter, fraction and straddle flag of the current view, as the record stores them.</summary>
    public (int chapter, float fraction, int flag) CurrentPosition()
    {
        var y = Y;
        int Clamp(int c) => Math.Clamp(c, 1, Math.Max(1, N));
        // Three decimals match the "0.###" format used when the position is stored.
        static float Round(float f) => MathF.Abs((float)Math.Round(f, 3, MidpointRounding.ToEven));
        if (!TwoBlocks)
        {
            var h = H(contentTxt1);
            return (Clamp(markChapter), h <= 0 ? 0 : Math.Clamp(Round(y / h), 0, 1), 0);
        }
        float hu = H(upper), hl = H(lower), v = viewPortLength, s = spacing;
        // Three cases, with heights 2000 and 1500, view 1200 and gap 50. Offset 600 shows only the
        // upper chapter and gives 0.3 with flag 0. Offset 1420 straddles both and gives 1420 /
        // 3550 = 0.4 with flag 1, under the upper chapter's number. Offset 2350 is in the lower
        // chapter and gives 300 / 1500 = 0.2 with flag 0.
        if (y <= hu - v) return (Clamp(curChapter - 1), hu <= 0 ? 0 : Math.Clamp(Round(y / hu), 0, 1), 0);
        if (y < hu + s) return (Clamp(curChapter - 1), Math.Clamp(Round(y / (hu + hl + s)), 0, 1), 1);
        return (Clamp(curChapter), hl <= 0 ? 0 : Math.Clamp(Round((y - hu - s) / hl), 0, 1), 0);
    }

    public void RecordPosition()
    {
        // Before the catalogue has arrived there is no real position, and writing one would
        // replace the stored place.
        if (!_started || N == 0 || bookName.Length == 0) return;
        var (c, f, flag) = CurrentPosition();
        // Chapter 4 at 0.4 across two chapters is stored as "4|0.4|1|"; the invariant culture
        // keeps the decimal point a point.
        PlayerPrefs.SetString(BookReaderPrefs.ProgressKey(bookName),
            string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|", c, f.ToString("0.###", CultureInfo.InvariantCulture), flag));
    }

    // ---- controls ------------------------------------------------------------------------------------------------

    public void Back()
    {
        // Recorded before closing, because OnDestroy only unhooks the panel and does not save.
        RecordPosition();
        BookKit.Close(gameObject);
    }

    /// <summary>
    /// Opens chapter p at its top, dropping both loaded blocks. It does not check the unlock level;
    /// NextChapter and OnRowTap do that before coming here.
    /// </summary>
    public void SwitchPage(int p)
    {
        if (N == 0) return;
        p = Math.Clamp(p, 1, N);
        LoadingView.Show(5f);
        contentTxt1?.gameObject.SetActive(false);
        contentTxt2?.gameObject.SetActive(false);
        SetCatalog(false);
        SetBottom(false);
        if (contentTxt1 != null) contentTxt1.text = "";
        if (contentTxt2 != null) contentTxt2.text = "";
        PlayerPrefs.SetString(BookReaderPrefs.ProgressKey(bookName), p.ToString(CultureInfo.InvariantCulture) + "|0|0");
        progress = new Vector3(p, 0, 0);
        // A pending straddle restore must be dropped, or the next chapter added below would be
        // placed by the old fraction.
        _restoreWhenBelowArrives = false;
        oldPositionY = 0;
        curChapter = markChapter = realChapter = p;
        // Locked before the offset is reset, so the scroll event from SetY(0) cannot start a load
        // on the emptied page.
        scrollLock = true;
        BookManager.Instance.GetBookChapter(bookName, p, 0);
        SetY(0);
    }

    /// <summary>Previous and next are counted from the chapter in view and open it at its top.</summary>
    public void PreviousChapter()
    {
        if (realChapter - 1 >= 1) SwitchPage(realChapter - 1);
    }

    public void NextChapter()
    {
        var next = realChapter + 1;
        if (next > N) return;
        // A locked chapter leads to the unlock panel and leaves the page where it is.
        if (IsLocked(next)) OpenUnlock(next);
        else SwitchPage(next);
    }

    public void SetFontSize(int i)
    {
        i = Math.Clamp(i, 0, 2);
        // The position is taken before the size changes, while the old heights still hold. Being a
        // fraction, it can be applied to the new heights when the chapter comes back through
        // OnContent.
        RecordPosition();
        PlayerPrefs.SetInt(BookReaderPrefs.FontSizeKey, i);
        LoadingView.Show(5f);
        ApplyFontSize(i);
        // Placed from the record just written, not from where the book was opened.
        progress = BookManager.Instance.AnalyseProgress(bookName);
        curChapter = markChapter = realChapter = (int)progress.x;
        oldPositionY = progress.y;
        _restoreWhenBelowArrives = false;
        scrollLock = true;
        SetY(0);
        BookManager.Instance.GetBookChapter(bookName, curChapter, 0);
        MarkChoice(fontSizeBtns, i);
    }

    private void ApplyFontSize(int i)
    {
        var size = FontSizes[Math.Clamp(i, 0, 2)];
        foreach (var t in new[] { contentTxt1, contentTxt2 })
            if (t != null) t.fontSize = size;
        MarkChoice(fontSizeBtns, i);
    }

    public void SetMode(int i)
    {
        i = Math.Clamp(i, 0, 1);
        PlayerPrefs.SetInt(BookReaderPrefs.DayOrNightKey, i);
        ApplyMode(i);
    }

    /// <summary>
    /// Expects i to be 0 or 1, as it indexes the colour pairs directly. The chapter list is rebuilt
    /// because row colours are fixed when a row is made, and this also puts it back in ascending
    /// order.
    /// </summary>
    private void ApplyMode(int i)
    {
        foreach (var t in new[] { contentTxt1, contentTxt2, Title }) if (t != null) t.color = text_color[i];
        if (Bg != null) Bg.color = bg_color[i];
        foreach (var p in new[] { BottomBg, ModelBg, FontBg }) if (p != null) p.color = bottomPanel_color[i];
        if (CatalogBg != null) CatalogBg.color = bg_color[i];
        if (catalogBookName != null) catalogBookName.color = catalog_bookName_color[i];
        if (catalogTotalChapter != null) catalogTotalChapter.color = catalog_chapter_color[i];
        foreach (var t in tinted) t.color = catalog_btnAscDes_color[i];
        if (CatalogCloseBg != null) CatalogCloseBg.color = i == 1 ? new Color(1, 1, 1, 0.3f) : new Color(0, 0, 0, 0.5f);
        MarkChoice(modelBtns, i);
        BuildCatalog(true);
    }

    private static void MarkChoice(List<Button> buttons, int chosen)
    {
        for (var k = 0; k < buttons.Count; k++)
        {
            var img = buttons[k].targetGraphic as Image;
            if (img != null) img.color = k == chosen ? Palette.AccentStart : new Color(0.5f, 0.5f, 0.6f, 0.25f);
        }
    }

    public void ToggleBottom() => SetBottom(!(bottomPanel?.activeSelf ?? false));

    private void SetBottom(bool open)
    {
        if (bottomPanel == null) return;
        // Closing also hides the two strips, so the bar reopens without them; the chapter list is
        // left to SetCatalog.
        if (!open) foreach (var p in panels.Skip(1)) p.SetActive(false);
        bottomPanel.SetActive(open);
    }

    /// <summary>Bottom button i: 0 the chapter list, 1 the colour modes, 2 the font sizes; a second tap hides it.</summary>
    public void SelectPanel(int i)
    {
        if (i == 0)
        {
            SetCatalog(!(panels.Count > 0 && panels[0].activeSelf));
            return;
        }
        SetCatalog(false);
        // Shows strip i if it was hidden and hides the other. With the modes open, 2 swaps to the
        // fonts, and 2 again hides them.
        for (var k = 1; k < panels.Count; k++) panels[k].SetActive(k == i && !panels[k].activeSelf);
    }

    public void SetCatalog(bool open)
    {
        if (panels.Count == 0) return;
        // Rebuilt on opening, so locks and the current chapter are up to date and the last sort
        // order is kept.
        if (open) BuildCatalog(_ascending);
        panels[0].SetActive(open);
        CatalogCloseBg?.gameObject.SetActive(open);
    }

    public readonly List<BookCatalogInfo> catalogRows = new();

    /// <summary>
    /// Fills catalogRows first and then the visible rows from it; the data is filled even without a
    /// content object.
    /// </summary>
    public void BuildCatalog(bool ascending)
    {
        _ascending = ascending;
        catalogRows.Clear();
        var l = CollectionAndUnLockBookManager.Instance.GetLockChapter(bookId);
        var isDay = PlayerPrefs.GetInt(BookReaderPrefs.DayOrNightKey, 0) == 0;
        for (var k = 0; k < N; k++)
        {
            // In a book of 10, the first row is chapter 1 ascending and 10 - 0 = 10 descending.
            var c = ascending ? k + 1 : N - k;
            catalogRows.Add(new BookCatalogInfo
            {
                content = catalogs[c - 1], chapter = c, lockState = c > l ? 1 : 0, bookId = bookId, bookName = bookName, curChapter = realChapter, isDay = isDay,
            });
        }
        if (catalogContent == null) return;
        Utlis.DestroyChilds(catalogContent);
        const float rowH = 96;
        for (var k = 0; k < catalogRows.Count; k++) CatalogRow.Build(catalogContent, catalogRows[k], -k * rowH, rowH, this);
        // Rows are placed by hand, so the content height must be set for scrolling: 10 rows need
        // 960.
        catalogContent.sizeDelta = new Vector2(catalogContent.sizeDelta.x, catalogRows.Count * rowH);
    }

    public void OnRowTap(BookCatalogInfo row)
    {
        // An open chapter goes out as a message and returns through Notify to SwitchPage; the lock
        // state is the one found when the list was built.
        if (row.lockState == 1) OpenUnlock(row.chapter);
        else AppScene.Instance?.GlobalCenter.Notify("SwitchPage", row.chapter);
    }

    internal static void Build(GameObject root) => BookDetailLayout.Build(root);
}

/// <summary>A chapter row: its title, coloured by kind, and a lock when it is past the unlock level.</summary>
internal static class CatalogRow
{
    public static void Build(RectTransform content, BookCatalogInfo info, float y, float h, BookDetailPanel owner)
    {
        var rt = UiKit.Rect(content, "CatalogPerfab", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(0, h), new Vector2(0.5f, 1f));
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        // With the anchors across the full width, a size of 0 in x means as wide as the content.
        rt.sizeDelta = new Vector2(0, h);
        var mode = info.isDay ? 0 : 1;
        // A lock takes precedence over the current chapter in choosing the colour, while bold type
        // depends only on being current.
        var colour = info.lockState == 1 ? BookDetailPanel.RowLocked[mode] : info.chapter == info.curChapter ? BookDetailPanel.RowCurrent[mode] : BookDetailPanel.RowUnlocked[mode];
        var label = UiKit.Label(UiKit.Rect(rt, "content", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(520, h), new Vector2(0f, 0.5f)),
            info.content, UiKit.Small, BookKit.Hex(colour), TextAnchor.MiddleLeft, info.chapter == info.curChapter ? FontStyle.Bold : FontStyle.Normal);
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        var lockImg = UiKit.Image(UiKit.Rect(rt, "lock", new Vector2(1f, 0.5f), new Vector2(-48, 0), new Vector2(32, 32)), "Icon/lock",
            BookKit.Hex(info.isDay ? "#000000" : "#CBCBCB"));
        lockImg.gameObject.SetActive(info.lockState == 1);
        var rule = UiKit.Rect(rt, "rule", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(0, 2));
        rule.anchorMin = new Vector2(0, 0);
        rule.anchorMax = new Vector2(1, 0);
        rule.offsetMin = new Vector2(40, 0);
        rule.offsetMax = new Vector2(-40, 2);
        UiKit.Image(rule, "Art/white", new Color(0.5f, 0.5f, 0.5f, 0.2f));
        BookKit.HitArea(rt, () => owner.OnRowTap(info));
    }
}
