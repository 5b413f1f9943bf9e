/*
 * Builds the reader's object tree in code and wires it to the BookDetailPanel component it adds to
 * the root. Build creates the page, the dimmer and the bottom panel in that order, storing each
 * element the panel later changes in one of its fields and passing the panel's methods as click
 * handlers. The small helpers below it make the repeated pieces. Colours start as the day set and
 * the menus start hidden; the panel recolours, fills and opens them later. The order in which
 * items join the panel's lists is part of the contract, because the panel addresses them by index.
 */
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Bookstore;

/// <summary>The reader's layout: a paper page under a slim title bar, the text scroll, and a bottom bar with the
/// chapter buttons, the chapter list, the colour modes and the font sizes.</summary>
internal static class BookDetailLayout
{
    /// <summary>
    /// TopBar is cut off the top of the page and BottomBar is the height at which the chapter list
    /// and both strips begin, so changing either moves those parts too.
    /// </summary>
    public const float TopBar = 112, BottomBar = 152;

    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        var v = root.AddComponent<BookDetailPanel>();
        v.Bg = UiKit.Image(rt, "Art/white", BookDetailPanel.bg_color[0], raycast: true);

        var top = UiKit.Rect(rt, "TopBar", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, TopBar), new Vector2(0.5f, 1f));
        BookKit.IconButton(top, "btnBack", new Vector2(0f, 0.5f), new Vector2(56, 0), 80, "Icon/back", v.Back, Palette.TextMuted, new Color(0.5f, 0.5f, 0.6f, 0.15f));
        v.Title = UiKit.Label(UiKit.Rect(top, "Title", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(520, 56)), "", UiKit.Small,
            BookDetailPanel.text_color[0], style: FontStyle.Bold);
        BookKit.IconButton(top, "btnSwitch", new Vector2(1f, 0.5f), new Vector2(-56, 0), 80, "Icon/menu", v.ToggleBottom, Palette.TextMuted,
            new Color(0.5f, 0.5f, 0.6f, 0.15f));

        // The text: two blocks in one scroll, 48 px margins.
        var page = UiKit.Rect(rt, "textScrollRect", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // With the anchors at opposite corners the offsets act as insets: 24 at the bottom and 112
        // at the top, so the text area is 136 shorter than the root.
        page.anchorMin = Vector2.zero;
        page.anchorMax = Vector2.one;
        page.offsetMin = new Vector2(0, 24);
        page.offsetMax = new Vector2(0, -TopBar);
        var (scroll, content) = BookKit.VerticalScroll(page, "Viewport");
        scroll.inertia = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        // The panel listens to this scroll view and takes its viewport height as the length of one
        // screen of text.
        v.textScrollRect = scroll;
        v.centerContent = content;
        v.contentTxt1 = Block(content, "contentTxt1");
        v.contentTxt2 = Block(content, "contentTxt2");
        // The second block stays hidden until a neighbouring chapter arrives; a hidden block
        // counts as zero height.
        v.contentTxt2.gameObject.SetActive(false);
        // The spinner is a child of the page and not of the scrolled content, so it keeps its
        // place while the text moves; ShowMarker shifts it to the top or bottom edge.
        var marker = UiKit.Rect(page, "loading", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(56, 56), new Vector2(0.5f, 0f));
        UiKit.Image(marker, LoadingViewLayout.SpinnerSprite, Palette.AccentStart);
        v.loading = marker.gameObject;
        marker.gameObject.SetActive(false);

        // Over the page: the dimmer behind the chapter list and the bottom panel.
        var closeBg = UiKit.Fill(rt, "CatalogCloseBg");
        v.CatalogCloseBg = UiKit.Image(closeBg, "Art/white", new Color(0, 0, 0, 0.5f), raycast: true);
        BookKit.HitArea(closeBg, () => v.SetCatalog(false));
        closeBg.gameObject.SetActive(false);

        var panel = UiKit.Fill(rt, "bottomPanel");
        v.bottomPanel = panel.gameObject;
        var fade = UiKit.Rect(panel, "fadeBg", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        fade.anchorMin = Vector2.zero;
        fade.anchorMax = Vector2.one;
        // The catcher starts above the bar, so a tap on the page closes the menu while the bar's
        // own buttons stay reachable.
        fade.offsetMin = new Vector2(0, BottomBar);
        UiKit.Image(fade, "Art/white", new Color(0, 0, 0, 0.01f), raycast: true);
        BookKit.HitArea(fade, v.ToggleBottom);
        v.fadeBg = fade.gameObject;

        // Chapter list (panel 0): slides up from the bottom bar.
        var catalog = UiKit.Rect(panel, "Catalog", new Vector2(0.5f, 0f), new Vector2(0, BottomBar), new Vector2(AppCanvas.Width, 900), new Vector2(0.5f, 0f));
        v.CatalogBg = UiKit.Image(catalog, "Art/white", BookDetailPanel.bg_color[0], raycast: true);
        v.catalogBookName = UiKit.Label(UiKit.Rect(catalog, "catalogBookName", new Vector2(0f, 1f), new Vector2(40, -56), new Vector2(440, 56), new Vector2(0f, 0.5f)),
            "", UiKit.Body, BookDetailPanel.catalog_bookName_color[0], TextAnchor.MiddleLeft, FontStyle.Bold);
        v.catalogTotalChapter = UiKit.Label(UiKit.Rect(catalog, "catalogTotalChapter", new Vector2(0f, 1f), new Vector2(40, -104), new Vector2(300, 36),
            new Vector2(0f, 0.5f)), "", UiKit.Small, BookDetailPanel.catalog_chapter_color[0], TextAnchor.MiddleLeft);
        // The sort labels go into tinted so that ApplyMode can recolour them with the rest of the
        // list.
        v.tinted.Add(SortButton(catalog, "btnAsc", -200, "Asc", () => v.BuildCatalog(true)));
        v.tinted.Add(SortButton(catalog, "btnDesc", -72, "Desc", () => v.BuildCatalog(false)));
        BookKit.IconButton(catalog, "btnCloseCatalog", new Vector2(1f, 1f), new Vector2(-48, -56), 64, "Icon/close", () => v.SetCatalog(false), Palette.TextMuted,
            new Color(0.5f, 0.5f, 0.6f, 0.15f)).gameObject.SetActive(false);
        var list = UiKit.Rect(catalog, "scrollRect", new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        list.anchorMin = Vector2.zero;
        list.anchorMax = Vector2.one;
        // The header takes 140 of the 900 units, leaving 760 for rows; at 96 units a row that
        // shows almost eight.
        list.offsetMax = new Vector2(0, -140);
        var (rows, rowContent) = BookKit.VerticalScroll(list, "Rows");
        v.scrollRect = rows;
        v.catalogContent = rowContent;
        // This must be the first entry: SetCatalog opens panels[0], and SelectPanel uses 1 and 2
        // for the strips added below.
        v.panels.Add(catalog.gameObject);

        // Colour modes (panel 1) and font sizes (panel 2).
        var modes = Strip(panel, "ModelPanel", out var modeBg);
        v.ModelBg = modeBg;
        // List position and handler argument must agree, since MarkChoice highlights the button
        // whose index equals the saved mode: 0 day, 1 night.
        v.modelBtns.Add(Choice(modes, "Day", -150, () => v.SetMode(0)));
        v.modelBtns.Add(Choice(modes, "Night", 150, () => v.SetMode(1)));
        v.panels.Add(modes.gameObject);
        var fonts = Strip(panel, "FontPanel", out var fontBg);
        v.FontBg = fontBg;
        // The same rule holds here, with the index also picking from FontSizes: 0 gives 48, 1
        // gives 36 and 2 gives 24.
        v.fontSizeBtns.Add(Choice(fonts, "Large", -220, () => v.SetFontSize(0)));
        v.fontSizeBtns.Add(Choice(fonts, "Medium", 0, () => v.SetFontSize(1)));
        v.fontSizeBtns.Add(Choice(fonts, "Small", 220, () => v.SetFontSize(2)));
        v.panels.Add(fonts.gameObject);
        foreach (var p in v.panels) p.SetActive(false);

        var bar = UiKit.Rect(panel, "bottom", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, BottomBar), new Vector2(0.5f, 0f));
        v.bottom = bar;
        v.BottomBg = UiKit.Image(bar, "Art/white", BookDetailPanel.bottomPanel_color[0], raycast: true);
        Tool(bar, "btnLastChapter", -290, "Icon/chevron_left", "Previous", v.PreviousChapter);
        Tool(bar, "Catalog", -145, "Icon/menu", "Chapters", () => v.SelectPanel(0));
        Tool(bar, "Mode", 0, "Icon/eye", "Day/Night", () => v.SelectPanel(1));
        Tool(bar, "Font", 145, "Icon/edit", "Font", () => v.SelectPanel(2));
        Tool(bar, "btnNextChapter", 290, "Icon/chevron_right", "Next", v.NextChapter);
        // Hidden last, once its children exist; ToggleBottom shows it on request.
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one chapter block. Its pivot is at the top centre, so a block at y = -(height + gap)
    /// hangs directly below the one above it, which is how LayoutTwo stacks them. The height of 100
    /// is only a start value that Fit replaces.
    /// </summary>
    private static Text Block(RectTransform content, string name)
    {
        var rt = UiKit.Rect(content, name, new Vector2(0.5f, 1f), Vector2.zero, new Vector2(BookDetailPanel.TextWidth, 100), new Vector2(0.5f, 1f));
        var t = UiKit.Label(rt, "", 36, BookDetailPanel.text_color[0], TextAnchor.UpperLeft);
        // Wrapping at the fixed width while overflowing downwards lets the preferred height report
        // the full length of the chapter.
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.lineSpacing = 1.25f;
        return t;
    }

    /// <summary>
    /// Makes a 160-unit strip resting on the bottom bar. Both strips and the chapter list start at
    /// the same height, so SelectPanel shows one at a time. The background is handed out for
    /// ApplyMode to recolour.
    /// </summary>
    private static RectTransform Strip(RectTransform panel, string name, out Image bg)
    {
        var rt = UiKit.Rect(panel, name, new Vector2(0.5f, 0f), new Vector2(0, BottomBar), new Vector2(AppCanvas.Width, 160), new Vector2(0.5f, 0f));
        bg = UiKit.Image(rt, "Art/white", BookDetailPanel.bottomPanel_color[0], raycast: true);
        return rt;
    }

    private static Button Choice(RectTransform strip, string label, float x, Action onClick)
    {
        var rt = UiKit.Rect(strip, label, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(196, 80));
        var img = UiKit.Image(rt, "Art/button_dark", raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        // MarkChoice finds the image to highlight through targetGraphic, so without this the
        // chosen button would not be coloured.
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        UiKit.Label(UiKit.Fill(rt, "Label"), label, UiKit.Small, Palette.Text, style: FontStyle.Bold);
        return b;
    }

    /// <summary>
    /// Returns the label and not the button, because the caller needs the text for tinting. The two
    /// buttons sit 128 apart and are 112 wide, which leaves a gap of 16.
    /// </summary>
    private static Text SortButton(RectTransform catalog, string name, float x, string label, Action onClick)
    {
        var rt = UiKit.Rect(catalog, name, new Vector2(1f, 1f), new Vector2(x, -104), new Vector2(112, 48));
        BookKit.HitArea(rt, onClick);
        return UiKit.Label(UiKit.Fill(rt, "icon"), label, UiKit.Small, BookDetailPanel.catalog_btnAscDes_color[0], style: FontStyle.Bold);
    }

    /// <summary>
    /// Makes one bar button with its icon above its label. Neighbours are 145 apart and 136 wide,
    /// so the tap areas stay 9 units clear of each other.
    /// </summary>
    private static void Tool(RectTransform bar, string name, float x, string icon, string label, Action onClick)
    {
        var rt = UiKit.Rect(bar, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(136, 120));
        BookKit.HitArea(rt, onClick);
        UiKit.Image(UiKit.Rect(rt, "icon", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(44, 44)), icon, Palette.TextMuted);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(136, 32)), label, 22, Palette.TextMuted);
    }
}
