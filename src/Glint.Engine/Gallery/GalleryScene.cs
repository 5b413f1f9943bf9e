/*
 * Builds a scrolling page of sample controls and keeps references to the parts a caller may want
 * to inspect or drive. Build makes the world current, finds or creates the canvas, and hands over
 * to Create, which lays out a fixed header and a scroll view. Create then makes one card per
 * section in the scrolled column and passes it to the method that fills it. Several of those
 * methods store what they make in the instance's properties, so the properties marked null! hold
 * real objects only after Create has run, which Build ensures before it returns.
 */
using Glint.Engine.Art;
using Glint.Engine.Rendering;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.Engine.Gallery;

/// <summary>
/// The widget gallery: every control of the UI toolkit in use, in the app's look, for people to look at and
/// for screenshot tests. <see cref="Build"/> creates it under the canvas of the given world.
/// </summary>
public sealed class GalleryScene
{
    /// <summary>
    /// Names the object made directly under the canvas, so a change here also changes the path by
    /// which the gallery is looked up.
    /// </summary>
    public const string RootName = "Gallery";

    /// <summary>Colour swatches at the top of the first card, in this order.</summary>
    public static readonly Color[] SwatchColours = { Palette.AccentStart, Palette.AccentEnd, Palette.Secondary, Palette.Success, Palette.Gold };

    public GameObject Root { get; private set; } = null!;
    public RectTransform Header { get; private set; } = null!;
    public ScrollRect Scroll { get; private set; } = null!;
    /// <summary>
    /// Filled in the order of SwatchColours, so index i here shows colour i there.
    /// </summary>
    public List<Image> Swatches { get; } = new();
    public Image DefaultPicture { get; private set; } = null!;
    public Image GreyPicture { get; private set; } = null!;
    public Image FuzzyPicture { get; private set; } = null!;
    /// <summary>
    /// The coloured part drawn over the ring's backing circle; change its fillAmount to move the
    /// ring.
    /// </summary>
    public Image RadialFill { get; private set; } = null!;
    public Button PrimaryButton { get; private set; } = null!;
    /// <summary>
    /// Written as UI.Text because plain Text would resolve to the Glint.Engine.Text namespace here.
    /// </summary>
    public UI.Text ClickCounter { get; private set; } = null!;
    public InputField Input { get; private set; } = null!;
    public InputField Password { get; private set; } = null!;
    /// <summary>
    /// In the order Camera, Microphone, Notifications, as listed in TogglesCard.
    /// </summary>
    public List<GalleryToggle> Toggles { get; } = new();
    /// <summary>
    /// The container of the list card; its children are the row objects Row1 to Row40.
    /// </summary>
    public RectTransform Rows { get; private set; } = null!;

    /// <summary>Builds the gallery under the world's canvas (creating the root "UI" / "Canvas" when missing).</summary>
    public static GalleryScene Build(World world)
    {
        // Must come first: the canvas lookup, the canvas creation and the new objects below are
        // given no world, so they depend on the current one.
        world.MakeCurrent();
        // An existing canvas is reused, and nothing here removes an earlier gallery, so a second
        // call for the same world adds another root under it.
        var canvas = FindCanvas() ?? Canvas.CreateRoot();
        var g = new GalleryScene();
        g.Create(canvas.transform);
        return g;
    }

    private static Canvas? FindCanvas()
    {
        // Yields null both when the path finds no object and when the object has no Canvas; either
        // way Build goes on to create a root canvas.
        var go = GameObject.Find("UI/Canvas");
        return go?.GetComponent<Canvas>();
    }

    /// <summary>
    /// Lays out the frame, then the cards. The header takes the top 136 units. The scroll view is
    /// stretched over the root, made 136 shorter and moved down by 68, half of that, so its top
    /// edge meets the header and its bottom edge stays on the root's. A new header height therefore
    /// means changing all three numbers.
    /// </summary>
    private void Create(Transform canvas)
    {
        var root = new GameObject(RootName, canvas);
        root.rectTransform!.Stretch();
        Root = root;
        Kit.Image(root.rectTransform, "Art/white", Palette.Background);

        // Header bar.
        Header = Kit.Rect(root.transform, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 136));
        Kit.Image(Header, "Art/white", Palette.Card);
        // Starts 32 in from the left and is 64 narrower than the header, which leaves a margin of
        // 32 on both sides; the subtitle uses the same numbers.
        var title = Kit.Rect(Header, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(32, -24), new Vector2(-64, 56));
        Kit.Label(title, "<b>Widget gallery</b>", 40, Palette.Text);
        var subtitle = Kit.Rect(Header, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(32, -84), new Vector2(-64, 36));
        Kit.Label(subtitle, "Every control of the toolkit", 28, Palette.TextMuted);

        // Scroll view filling the rest.
        var view = Kit.Rect(root.transform, "Scroll", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(0, -68), new Vector2(0, -136));
        var viewport = Kit.Rect(view, "Viewport", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        Kit.Image(viewport, "Art/white", Palette.Background);
        // The mask takes its shape from the image added to the same object just above, so that
        // image must stay even though it is not shown itself.
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Pinned to the top edge of the viewport with no height of its own; the size fitter below
        // supplies the height.
        var content = Kit.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, Vector2.zero);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(24, 24, 24, 48);
        column.spacing = 24;
        column.childControlWidth = true;
        // The column sets each card's height from what the card asks for, and with
        // childForceExpandHeight off it does not stretch cards to use up spare room.
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;
        // Makes the content as tall as its cards together. Without it the content would keep its
        // zero height and the scroll view would have no distance to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Scroll = view.gameObject.AddComponent<ScrollRect>();
        Scroll.viewport = viewport;
        Scroll.content = content;
        // The content is exactly as wide as the viewport, so there is nothing to reach sideways.
        Scroll.horizontal = false;
        Scroll.movementType = ScrollRect.MovementType.Elastic;

        // The order of these calls is the order of the cards down the page, because each card is
        // added to the column just before its section method fills it.
        Colours(Kit.Card(content, "Colours", "Colours"));
        Images(Kit.Card(content, "Images", "Images"));
        Materials(Kit.Card(content, "Materials", "Materials"));
        Texts(Kit.Card(content, "Texts", "Text"));
        Buttons(Kit.Card(content, "Buttons", "Buttons"));
        Inputs(Kit.Card(content, "Inputs", "Input fields"));
        TogglesCard(Kit.Card(content, "Toggles", "Toggles"));
        MaskCard(Kit.Card(content, "Masks", "Mask"));
        Grid(Kit.Card(content, "Grid", "Grid layout"));
        RowsCard(Kit.Card(content, "Rows", "Scrolling list"));
    }

    private void Colours(RectTransform card)
    {
        var row = Kit.Row(card, "Swatches", 104, 16);
        for (int i = 0; i < SwatchColours.Length; i++)
        {
            // Object names count from 1 and the list from 0, so Swatch1 is Swatches[0].
            var s = Kit.Fixed(row, "Swatch" + (i + 1), 104, 72);
            var img = Kit.Image(s, "Art/rounded_small", SwatchColours[i]);
            // Slicing keeps the rounded corners at their own size while the middle stretches to
            // fit the box.
            img.type = Image.Type.Sliced;
            Swatches.Add(img);
        }
    }

    private void Images(RectTransform card)
    {
        var row = Kit.Row(card, "Pictures", 112, 12);
        Kit.Image(Kit.Fixed(row, "Simple", 96, 96), "Emoji/1f600");
        Kit.Image(Kit.Fixed(row, "Flag", 96, 96), "Flag/JP");
        Kit.Image(Kit.Fixed(row, "Icon", 96, 96), "Icon/heart", Palette.AccentStart);
        var sliced = Kit.Image(Kit.Fixed(row, "Sliced", 200, 96), "Art/card_raised");
        sliced.type = Image.Type.Sliced;
        var ring = Kit.Fixed(row, "Radial", 96, 96);
        Kit.Image(ring, "Art/circle", Palette.CardRaised);
        // A child stretched over the whole ring, so the backing circle on the parent shows through
        // wherever the fill is not drawn.
        RadialFill = Kit.Image(Kit.Rect(ring, "Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), "Art/circle", Palette.Secondary);
        RadialFill.type = Image.Type.Filled;
        RadialFill.fillMethod = Image.FillMethod.Radial360;
        // Draws 0.7 of the full turn, which is 252 of 360 degrees.
        RadialFill.fillAmount = 0.7f;

        var bar = Kit.Fixed(card, "Progress", 0, 24);
        Kit.Image(bar, "Art/rounded_small", Palette.CardRaised).type = Image.Type.Sliced;
        // The fill spans the entire bar and fillAmount cuts it off at 62 percent, so progress is
        // changed through fillAmount and not by resizing the rectangle.
        var fill = Kit.Image(Kit.Rect(bar, "Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), "Art/gradient_accent");
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0.62f;
    }

    private void Materials(RectTransform card)
    {
        var row = Kit.Row(card, "Pictures", 168, 24);
        // Adds one captioned cell to the row above and returns only its picture, so the three
        // calls below differ in nothing but name, material and caption. A null material is the
        // plain case to compare the other two with.
        Image Picture(string name, Material? material, string caption)
        {
            var cell = Kit.Fixed(row, name, 136, 168);
            var pic = Kit.Image(Kit.Rect(cell, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(120, 120)), "Emoji/1f98a");
            pic.material = material;
            Kit.Label(Kit.Rect(cell, "Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 36)),
                caption, 28, Palette.TextMuted, TextAnchor.MiddleCenter);
            return pic;
        }
        DefaultPicture = Picture("Default", null, "Default");
        // Passes the Material.Grey object itself, so changing a property on this picture's
        // material could affect other users of it.
        GreyPicture = Picture("Grey", Material.Grey, "Grey");
        // The radius is set on a new Material built from Material.Fuzzy, not on Material.Fuzzy
        // itself, which other pictures may use.
        FuzzyPicture = Picture("Fuzzy", new Material(Material.Fuzzy) { blurRadius = 10 }, "Fuzzy");
    }

    private static void Texts(RectTransform card)
    {
        var rich = Kit.Fixed(card, "Rich", 0, 0);
        Kit.Label(rich, "<b>Bold</b>, <color=#FF4F8B>pink</color>, <size=40>large</size> and emoji 😀🎁🇯🇵", 32, Palette.Text);
        // The box was made with a height of 0; from here on the wrapped text decides how tall it
        // is, and the card follows.
        Kit.FitHeight(rich);
        var para = Kit.Fixed(card, "Paragraph", 0, 0);
        Kit.Label(para, "Long text wraps inside its box, line after line, and the card grows with it because a content size fitter and the layout group ask the text how tall it wants to be.", 28, Palette.TextMuted);
        Kit.FitHeight(para);
    }

    private void Buttons(RectTransform card)
    {
        var row = Kit.Row(card, "Row", 88, 16);
        PrimaryButton = Kit.Button(row, "BtnFollow", "Follow", "Art/button_primary", 208);
        Kit.Button(row, "BtnMessage", "Message", "Art/button_secondary", 208);
        var disabled = Kit.Button(row, "BtnDisabled", "Disabled", "Art/button_dark", 208);
        disabled.interactable = false;
        // Relies on Kit.Button placing a Text somewhere under the button; if it did not, this line
        // would throw while the gallery is being built.
        disabled.GetComponentInChildren<UI.Text>()!.color = Palette.TextMuted;
        var counter = Kit.Fixed(card, "Counter", 0, 36);
        // The starting text has to match the wording the click handler writes below.
        ClickCounter = Kit.Label(counter, "Follow tapped 0 times", 28, Palette.TextMuted);
        int clicks = 0;
        // The counter is a local captured by the handler, so it lives as long as the listener and
        // starts at 0 for each gallery. The parts of the string are evaluated left to right, so
        // the plural test sees the count already raised: the first tap gives "1 time", the second
        // "2 times".
        PrimaryButton.onClick.AddListener(() => ClickCounter.text = $"Follow tapped {++clicks} time{(clicks == 1 ? "" : "s")}");
    }

    private void Inputs(RectTransform card)
    {
        Input = Kit.Field(card, "InputMessage", "Say something nice…", InputField.ContentType.Standard);
        // Applies to the message field alone; the password field keeps its default limit.
        Input.characterLimit = 60;
        Password = Kit.Field(card, "InputPassword", "Password", InputField.ContentType.Password);
    }

    private void TogglesCard(RectTransform card)
    {
        // Each entry is both the visible label and the end of the object name, as in ToggleCamera,
        // so rewording a label also renames its row.
        string[] names = { "Camera", "Microphone", "Notifications" };
        for (int i = 0; i < names.Length; i++)
        {
            var row = Kit.Fixed(card, "Toggle" + names[i], 0, 64);
            // The label stops 140 short of the right edge, which leaves room for the 112 wide
            // switch and a gap of 28.
            Kit.Label(Kit.Rect(row, "Label", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, new Vector2(-140, 0)),
                names[i], 28, Palette.Text, TextAnchor.MiddleLeft);
            var sw = Kit.Rect(row, "Switch", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.zero, new Vector2(112, 56));
            // Passes true for Camera and Notifications and false for Microphone, the entry at
            // index 1.
            Toggles.Add(GalleryToggle.Create(sw, i != 1));
        }
    }

    private static void MaskCard(RectTransform card)
    {
        var box = Kit.Fixed(card, "Masked", 0, 120);
        Kit.Image(box, "Art/white", Palette.CardRaised);
        // Clips the children to the box's own image. Unlike the scroll viewport, showMaskGraphic
        // is left alone here.
        box.gameObject.AddComponent<Mask>();
        // Wider than its mask: only the middle shows.
        var strip = Kit.Rect(box, "Strip", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1200, 72));
        Kit.Image(strip, "Art/gradient_accent");
        // Added after the strip and as a child of the same box, so it lies over the gradient and
        // is clipped by the same mask.
        var label = Kit.Rect(box, "Label", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        Kit.Label(label, "<b>Clipped by a mask</b>", 32, Palette.Text, TextAnchor.MiddleCenter);
    }

    private static void Grid(RectTransform card)
    {
        var grid = Kit.Fixed(card, "Gifts", 0, 0);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        // The grid gives each cell this size, so the cells below set none. Eight gifts in four
        // columns make two rows: 4 * 144 + 3 * 16 = 624 wide and 2 * 168 + 16 = 352 high, and the
        // fitter takes its height from that.
        layout.cellSize = new Vector2(144, 168);
        layout.spacing = new Vector2(16, 16);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 4;
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        (string code, string name)[] gifts = { ("1f381", "Gift"), ("1f339", "Rose"), ("1f48e", "Gem"), ("1f680", "Rocket"), ("1f370", "Cake"), ("1f451", "Crown"), ("2764-fe0f", "Heart"), ("1f389", "Party") };
        // The code completes the "Emoji/" image path, while the name serves as object name and
        // caption.
        foreach (var (code, name) in gifts)
        {
            var cell = new GameObject(name, grid).rectTransform!;
            Kit.Image(cell, "Art/card_raised").type = Image.Type.Sliced;
            Kit.Image(Kit.Rect(cell, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(88, 88)), "Emoji/" + code);
            Kit.Label(Kit.Rect(cell, "Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(0, 40)),
                name, 28, Palette.Text, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>
    /// Fills a card with enough rows to give the page a long scroll: 40 rows of 96 and 39 gaps of 8
    /// come to 4152 units. The fitter on the list passes that height up to the card.
    /// </summary>
    private void RowsCard(RectTransform card)
    {
        var list = Kit.Fixed(card, "List", 0, 0);
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 8;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Rows = list;
        // Counts from 1 so that object names and captions agree: Row1 shows "Host 1".
        for (int i = 1; i <= 40; i++)
        {
            var row = Kit.Fixed(list, "Row" + i, 0, 96);
            // Alternates two backgrounds, the raised one on even rows, so neighbouring rows can be
            // told apart.
            Kit.Image(row, "Art/rounded_small", i % 2 == 0 ? Palette.CardRaised : Palette.Card).type = Image.Type.Sliced;
            Kit.Image(Kit.Rect(row, "Avatar", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(72, 72)), "Art/avatar_placeholder");
            // Starts at 104, which is the avatar's 16 offset plus its 72 width plus a gap of 16.
            // Being 280 narrower than the row, it ends 176 from the right edge, 16 before the coin
            // begins.
            Kit.Label(Kit.Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(-280, 40)),
                $"<b>Host {i}</b>", 28, Palette.Text, TextAnchor.MiddleLeft);
            Kit.Image(Kit.Rect(row, "Coin", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(40, 40)), "Art/coin");
            // The amount is worked out from the row number, so each build shows the same figures:
            // row 27 gives 999, and row 28 gives 1036, which wraps to 36. The box ends 16 from the
            // right and is 96 wide, leaving 8 between it and the coin.
            Kit.Label(Kit.Rect(row, "Coins", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(96, 40)),
                (i * 37 % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Palette.Gold, TextAnchor.MiddleRight);
        }
    }
}
