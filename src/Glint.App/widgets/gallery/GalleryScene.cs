/*
 * Builds a showcase screen of UI controls, and keeps references to the parts that callers may want
 * to drive or inspect. Build makes the world current, finds or creates the canvas and runs Create,
 * which lays a header above one vertical scroll view and passes a fresh card to each section
 * method. The sections add their controls through Kit and fill the public properties as they go.
 * Everything hangs under Root except the 3D stage, which StageOwner destroys along with it.
 * Animations are endless tweens started during the build.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Rendering;
using Glint.Engine.Text;
using Glint.Engine.ThreeD;
using Glint.Engine.Tweening;
using Glint.Engine.UI;

namespace Glint.App.Widgets.Gallery;

/// <summary>
/// The widget gallery: every control of the UI toolkit in use, in the app's look, for people to look at and
/// for screenshot tests. <see cref="Build"/> creates it under the canvas of the given world.
/// </summary>
public sealed class GalleryScene
{
    public const string RootName = "Gallery";

    /// <summary>Colour swatches at the top of the first card, in this order.</summary>
    public static readonly Color[] SwatchColours = { Palette.AccentStart, Palette.AccentEnd, Palette.Secondary, Palette.Success, Palette.Gold };

    /// <summary>
    /// This and the properties below hold null until Build has run the section that fills them;
    /// constructing a GalleryScene directly leaves them unset.
    /// </summary>
    public GameObject Root { get; private set; } = null!;
    public RectTransform Header { get; private set; } = null!;
    public ScrollRect Scroll { get; private set; } = null!;
    /// <summary>
    /// Filled in the order of SwatchColours, so the same index gives a swatch and its colour.
    /// </summary>
    public List<Image> Swatches { get; } = new();
    public Image DefaultPicture { get; private set; } = null!;
    public Image GreyPicture { get; private set; } = null!;
    public Image FuzzyPicture { get; private set; } = null!;
    public Image RadialFill { get; private set; } = null!;
    public Button PrimaryButton { get; private set; } = null!;
    public Glint.Engine.UI.Text ClickCounter { get; private set; } = null!;
    public InputField Input { get; private set; } = null!;
    public InputField Password { get; private set; } = null!;
    /// <summary>
    /// In card order: camera, microphone, notifications.
    /// </summary>
    public List<GalleryToggle> Toggles { get; } = new();
    public RectTransform Rows { get; private set; } = null!;
    public RawImage RawPicture { get; private set; } = null!;
    public RawImage View3D { get; private set; } = null!;
    public Camera Camera3D { get; private set; } = null!;
    public Transform Cube { get; private set; } = null!;
    public Transform Ball { get; private set; } = null!;
    public CanvasGroup FadedGroup { get; private set; } = null!;
    public RectTransform Pulse { get; private set; } = null!;
    public ScrollRect Chips { get; private set; } = null!;

    /// <summary>Where the 3D view's objects live, far from the origin so no other camera sees them; it goes with the gallery.</summary>
    public static readonly Vector3 StagePosition = new(0, -1000, 0);

    /// <summary>Builds the gallery under the world's canvas (creating the root "UI" / "Canvas" when missing).</summary>
    public static GalleryScene Build(World world)
    {
        // Comes before any section asks for a picture by path, such as "Art/white".
        BuiltInArt.RegisterDefault();
        // Neither the canvas search nor the object constructors take a world, so the right one has
        // to be current before they run.
        world.MakeCurrent();
        var canvas = FindCanvas() ?? Canvas.CreateRoot();
        var g = new GalleryScene();
        g.Create(canvas.transform);
        return g;
    }

    private static Canvas? FindCanvas()
    {
        // A missing object and an object without a Canvas both give null, which makes Build create
        // a root canvas.
        var go = GameObject.Find("UI/Canvas");
        return go?.GetComponent<Canvas>();
    }

    /// <summary>
    /// Builds from back to front and from top to bottom: background, header, scroll view, then the
    /// cards. The scroll content must exist before the cards, since each is created inside it.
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
        // The 32 offset on the left and the width of -64 leave a margin of 32 on both sides.
        var title = Kit.Rect(Header, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(32, -24), new Vector2(-64, 56));
        Kit.Label(title, "<b>Widget gallery</b>", 40, Palette.Text);
        var subtitle = Kit.Rect(Header, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(32, -84), new Vector2(-64, 36));
        Kit.Label(subtitle, "Every control of the toolkit", 28, Palette.TextMuted);

        // Scroll view filling the rest.
        var view = Kit.Rect(root.transform, "Scroll", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(0, -68), new Vector2(0, -136));
        var viewport = Kit.Rect(view, "Viewport", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        Kit.Image(viewport, "Art/white", Palette.Background);
        // The mask takes its shape from the image added just before; that image clips the cards
        // but is not drawn itself.
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Starts with no height. The pivot on the top edge makes it grow downwards when the fitter
        // sets the height, so the first card stays at the top.
        var content = Kit.Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, Vector2.zero);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(24, 24, 24, 48);
        column.spacing = 24;
        column.childControlWidth = true;
        // The column sets each card to its preferred height, and with height expansion off it does
        // not stretch cards to fill spare room.
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;
        // Turns the column's preferred height into the content's real height, which is what gives
        // the scroll view its range.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Scroll = view.gameObject.AddComponent<ScrollRect>();
        Scroll.viewport = viewport;
        Scroll.content = content;
        Scroll.horizontal = false;
        Scroll.movementType = ScrollRect.MovementType.Elastic;

        // The order of these calls is the order of the cards on screen, because the column lays
        // out children as they were added.
        Colours(Kit.Card(content, "Colours", "Colours"));
        Images(Kit.Card(content, "Images", "Images"));
        Materials(Kit.Card(content, "Materials", "Materials"));
        Views(Kit.Card(content, "Views", "Raw image and 3D view"));
        Texts(Kit.Card(content, "Texts", "Text"));
        Buttons(Kit.Card(content, "Buttons", "Buttons"));
        GroupsAndTweens(Kit.Card(content, "Groups", "Canvas group and tweens"));
        Inputs(Kit.Card(content, "Inputs", "Input fields"));
        TogglesCard(Kit.Card(content, "Toggles", "Toggles"));
        MaskCard(Kit.Card(content, "Masks", "Mask"));
        ChipsCard(Kit.Card(content, "Chips", "Horizontal scroll"));
        Grid(Kit.Card(content, "Grid", "Grid layout"));
        RowsCard(Kit.Card(content, "Rows", "Scrolling list"));
    }

    private void Colours(RectTransform card)
    {
        var row = Kit.Row(card, "Swatches", 104, 16);
        for (int i = 0; i < SwatchColours.Length; i++)
        {
            // Object names count from 1 while the colour index counts from 0: Swatch1 shows
            // SwatchColours[0].
            var s = Kit.Fixed(row, "Swatch" + (i + 1), 104, 72);
            var img = Kit.Image(s, "Art/rounded_small", SwatchColours[i]);
            // Sliced keeps the rounded corners at their own size while the middle stretches to 104
            // by 72.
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
        // The full circle behind is the track; the fill is its child and so is drawn on top of it.
        Kit.Image(ring, "Art/circle", Palette.CardRaised);
        RadialFill = Kit.Image(Kit.Rect(ring, "Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), "Art/circle", Palette.Secondary);
        RadialFill.type = Image.Type.Filled;
        RadialFill.fillMethod = Image.FillMethod.Radial360;
        // With a radial fill over 360 degrees, 0.7 covers 252 degrees and leaves the track visible
        // in the rest.
        RadialFill.fillAmount = 0.7f;

        Kit.Bar(card, "Progress", 0, 0.62f);
    }

    private void Materials(RectTransform card)
    {
        var row = Kit.Row(card, "Pictures", 168, 24);
        // Makes one captioned sample in the shared row. The three calls differ only in material,
        // so the same picture can be compared side by side; null leaves the image without a
        // special material.
        Image Picture(string name, Material? material, string caption)
        {
            // The cell is 168 high: 120 for the picture from the top and 36 for the caption from
            // the bottom, leaving a gap of 12.
            var cell = Kit.Fixed(row, name, 136, 168);
            var pic = Kit.Image(Kit.Rect(cell, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(120, 120)), "Emoji/1f98a");
            pic.material = material;
            Kit.Label(Kit.Rect(cell, "Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 36)),
                caption, 28, Palette.TextMuted, TextAnchor.MiddleCenter);
            return pic;
        }
        DefaultPicture = Picture("Default", null, "Default");
        GreyPicture = Picture("Grey", Material.Grey, "Grey");
        // The blur radius is set on a new material made from Material.Fuzzy, so other users of the
        // shared one keep their radius.
        FuzzyPicture = Picture("Fuzzy", new Material(Material.Fuzzy) { blurRadius = 10 }, "Fuzzy");
    }

    private void Views(RectTransform card)
    {
        var row = Kit.Row(card, "Pictures", 240, 16);
        // A raw texture through a UV rect: the middle of the picture, enlarged.
        RawPicture = Kit.Fixed(row, "Raw", 240, 240).gameObject.AddComponent<RawImage>();
        // If the sprite can't be resolved the texture is null, and building carries on.
        RawPicture.texture = SpriteResolver.Default.Resolve("Emoji/1f98a")?.texture;
        // Covers 0.2 to 0.8 of the texture on both axes, so that middle part is enlarged by 1 /
        // 0.6, about 1.67 times.
        RawPicture.uvRect = new Rect(0.2f, 0.2f, 0.6f, 0.6f);
        RawPicture.raycastTarget = false;

        // A camera drawing into a texture that a raw image shows: 3D inside the scrolling UI.
        var stage = new GameObject("GalleryStage");
        // The stage has no parent, so its position is in world space and the layout and scrolling
        // of the UI never move it.
        stage.transform.position = StagePosition;
        // Destroying Root would not reach the unparented stage, so a component on Root carries the
        // reference and destroys it.
        Root.AddComponent<StageOwner>().stage = stage;
        Camera3D = new GameObject("Camera", stage.transform, rect: false).AddComponent<Camera>();
        // The shapes sit at local z 0 or 0.5, so their centres are 4 to 4.5 units away from the
        // camera along z.
        Camera3D.transform.localPosition = new Vector3(0, 0, -4);
        Camera3D.backgroundColor = Palette.Background;
        Camera3D.fieldOfView = 40;
        // The same 320 by 240 as the raw image that shows it; a different ratio in one of them
        // would distort the shapes.
        Camera3D.targetTexture = new Texture2D(320, 240) { name = "View3D" };
        Camera3D.targetTexture.Fill(Palette.Background); // what shows without a window
        Camera3D.targetTexture.Apply();
        var cube = Primitives.Create(PrimitiveType.Cube, "Cube", stage.transform, Palette.AccentStart);
        cube.transform.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        cube.transform.localEulerAngles = new Vector3(20, 20, 0);
        // The turn ends at 380 degrees, which is the starting 20 plus a full circle, so each loop
        // restarts in the same pose without a jump. Linear easing keeps the speed at 60 degrees a
        // second across that seam, and FastBeyond360 allows an angle above 360 instead of taking
        // the shortest way.
        cube.transform.DOLocalRotate(new Vector3(20, 380, 0), 6f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        Cube = cube.transform;
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball", stage.transform, Palette.Success);
        ball.transform.localPosition = new Vector3(1.7f, -0.6f, 0.5f);
        ball.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        Ball = ball.transform;
        var drum = Primitives.Create(PrimitiveType.Cylinder, "Drum", stage.transform, Palette.Secondary);
        drum.transform.localPosition = new Vector3(-1.7f, -0.3f, 0.5f);
        drum.transform.localScale = new Vector3(0.7f, 0.9f, 0.7f);
        View3D = Kit.Fixed(row, "View3D", 320, 240).gameObject.AddComponent<RawImage>();
        // Camera and raw image share one texture: the camera draws into it and the image displays
        // it. The target must therefore be assigned before this line.
        View3D.texture = Camera3D.targetTexture;
        View3D.raycastTarget = false;
    }

    private void GroupsAndTweens(RectTransform card)
    {
        // A faded group: its alpha multiplies everything inside and its button takes no taps.
        var faded = Kit.Row(card, "FadedGroup", 88, 16);
        FadedGroup = faded.gameObject.AddComponent<CanvasGroup>();
        FadedGroup.alpha = 0.45f;
        FadedGroup.interactable = false;
        // The button's own interactable flag is left alone; the group above it is what blocks it.
        Kit.Button(faded, "BtnFaded", "Faded", "Art/button_primary", 208);
        // The note spells out the group's settings as plain text, so it has to be edited whenever
        // they change.
        Kit.Label(Kit.Fixed(faded, "Note", 400, 40), "alpha 0.45, not interactable", 28, Palette.TextMuted, TextAnchor.MiddleLeft);

        var row = Kit.Row(card, "Tweens", 72, 32);
        Pulse = Kit.Fixed(row, "Pulse", 56, 56);
        Kit.Image(Pulse, "Art/circle", Palette.AccentStart).raycastTarget = false;
        // Yoyo plays every second loop backwards, so a full pulse takes 1.6 seconds. At its
        // largest the circle measures 56 × 1.25 = 70, which still fits the row's height of 72.
        Pulse.DOScale(1.25f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        var spin = Kit.Fixed(row, "Spin", 56, 56);
        Kit.Image(spin, "Art/coin").raycastTarget = false;
        // One full turn every 2 seconds; -360 ends in the starting pose, so the loop has no
        // visible seam.
        spin.DOLocalRotate(new Vector3(0, 0, -360), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        // Starts empty, fills in 2 seconds and then begins again from empty, as no yoyo is asked
        // for.
        Kit.Bar(row, "Loading", 360, 0).DOFillAmount(1f, 2f).SetEase(Ease.OutCubic).SetLoops(-1);
    }

    private void ChipsCard(RectTransform card)
    {
        var view = Kit.Fixed(card, "Strip", 0, 72);
        view.gameObject.AddComponent<RectMask2D>();
        // Anchored to the left edge with its pivot there, so the strip grows to the right as the
        // fitter widens it.
        var content = Kit.Rect(view, "Content", Vector2.zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        var h = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12;
        h.childAlignment = TextAnchor.MiddleLeft;
        // The layout only places the chips; they keep the 208 by 72 given to them below.
        h.childControlWidth = h.childControlHeight = false;
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        // Ten chips of 208 and nine gaps of 12 make the content 2188 wide.
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        (string emoji, string name)[] tags = { ("1f3b5", "Music"), ("2708-fe0f", "Travel"), ("1f3ae", "Games"), ("1f373", "Cooking"), ("1f3a8", "Art"),
            ("26bd", "Sport"), ("1f4da", "Books"), ("1f436", "Pets"), ("1f3ac", "Movies"), ("1f33f", "Nature") };
        foreach (var (emoji, name) in tags)
        {
            var chip = Kit.Fixed(content, name, 208, 72);
            Kit.Image(chip, "Art/pill", Palette.CardRaised).type = Image.Type.Sliced;
            Kit.Image(Kit.Rect(chip, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(44, 44)), "Emoji/" + emoji)
                .raycastTarget = false;
            // The name starts at 68, which is the icon's 16 offset, its 44 width and a gap of 8.
            // The width of -76 then leaves 8 free at the right end.
            Kit.Label(Kit.Rect(chip, "Name", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(-76, 0)),
                name, 28, Palette.Text, TextAnchor.MiddleLeft);
        }
        Chips = view.gameObject.AddComponent<ScrollRect>();
        // The strip is its own viewport, so the object that clips the chips also defines the
        // visible window.
        Chips.viewport = view;
        Chips.content = content;
        Chips.vertical = false;
        Chips.movementType = ScrollRect.MovementType.Elastic;
    }

    /// <summary>Takes the 3D stage (outside the canvas) down with the gallery.</summary>
    private sealed class StageOwner : Behaviour
    {
        /// <summary>
        /// Null until Views assigns it, right after adding the component.
        /// </summary>
        public GameObject? stage;
        protected override void OnDestroy()
        {
            // The pattern fails both for null and for a stage that is already destroyed, so only a
            // live one is destroyed, and its camera and shapes go with it.
            if (stage is { IsDestroyed: false }) EngineObject.Destroy(stage);
        }
    }

    private static void Texts(RectTransform card)
    {
        var rich = Kit.Fixed(card, "Rich", 0, 0);
        Kit.Label(rich, "<b>Bold</b>, <color=#FF4F8B>pink</color>, <size=40>large</size> and emoji 😀🎁🇯🇵", 32, Palette.Text);
        // Called once the label is in place, because the height of 0 given above is to be replaced
        // by the height of the text.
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
        // The label is coloured by hand to look disabled. The lookup relies on Kit.Button putting
        // a Text inside the button; without one this line would throw.
        disabled.GetComponentInChildren<Glint.Engine.UI.Text>()!.color = Palette.TextMuted;
        var counter = Kit.Fixed(card, "Counter", 0, 36);
        ClickCounter = Kit.Label(counter, "Follow tapped 0 times", 28, Palette.TextMuted);
        // Captured by the listener below, so the count lives as long as the listener and each new
        // gallery starts from 0.
        int clicks = 0;
        // The increment runs before the plural is chosen: the first tap gives "1 time", the second
        // "2 times".
        PrimaryButton.onClick.AddListener(() => ClickCounter.text = $"Follow tapped {++clicks} time{(clicks == 1 ? "" : "s")}");
    }

    private void Inputs(RectTransform card)
    {
        Input = Kit.Field(card, "InputMessage", "Say something nice…", InputField.ContentType.Standard);
        // Applies to the message field only; the password field keeps its default limit.
        Input.characterLimit = 60;
        Password = Kit.Field(card, "InputPassword", "Password", InputField.ContentType.Password);
    }

    private void TogglesCard(RectTransform card)
    {
        // Each name serves twice, as the visible label and as the end of the object's name, such
        // as ToggleCamera.
        string[] names = { "Camera", "Microphone", "Notifications" };
        for (int i = 0; i < names.Length; i++)
        {
            var row = Kit.Fixed(card, "Toggle" + names[i], 0, 64);
            // The label stops 140 short of the right edge: 112 for the switch and a gap of 28.
            Kit.Label(Kit.Rect(row, "Label", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, new Vector2(-140, 0)),
                names[i], 28, Palette.Text, TextAnchor.MiddleLeft);
            var sw = Kit.Rect(row, "Switch", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.zero, new Vector2(112, 56));
            // Index 1, the microphone, starts off and the other two start on, so both states are
            // visible at once.
            Toggles.Add(GalleryToggle.Create(sw, i != 1));
        }
    }

    private static void MaskCard(RectTransform card)
    {
        var box = Kit.Fixed(card, "Masked", 0, 120);
        Kit.Image(box, "Art/white", Palette.CardRaised);
        // Unlike the scroll viewport, this mask leaves showMaskGraphic alone, so the box can serve
        // as both clipping shape and backdrop.
        box.gameObject.AddComponent<Mask>();
        // Wider than its mask: only the middle shows.
        var strip = Kit.Rect(box, "Strip", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1200, 72));
        Kit.Image(strip, "Art/gradient_accent");
        // Added after the strip so that it is drawn over it.
        var label = Kit.Rect(box, "Label", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        Kit.Label(label, "<b>Clipped by a mask</b>", 32, Palette.Text, TextAnchor.MiddleCenter);
    }

    private static void Grid(RectTransform card)
    {
        var grid = Kit.Fixed(card, "Gifts", 0, 0);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(144, 168);
        layout.spacing = new Vector2(16, 16);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Four columns take 4 × 144 + 3 × 16 = 624 units of width. The eight gifts then fill two
        // rows, 2 × 168 + 16 = 352 high, and the fitter gives the grid that height.
        layout.constraintCount = 4;
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        (string code, string name)[] gifts = { ("1f381", "Gift"), ("1f339", "Rose"), ("1f48e", "Gem"), ("1f680", "Rocket"), ("1f370", "Cake"), ("1f451", "Crown"), ("2764-fe0f", "Heart"), ("1f389", "Party") };
        foreach (var (code, name) in gifts)
        {
            // Needs no size of its own, since the grid layout sets every cell to cellSize.
            var cell = new GameObject(name, grid).rectTransform!;
            Kit.Image(cell, "Art/card_raised").type = Image.Type.Sliced;
            Kit.Image(Kit.Rect(cell, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(88, 88)), "Emoji/" + code);
            Kit.Label(Kit.Rect(cell, "Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(0, 40)),
                name, 28, Palette.Text, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>
    /// Creates all 40 rows as real objects with no recycling; the list is as tall as its rows and
    /// scrolls with the page.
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
        // Counts from 1 so that the object name and the visible host number agree. Rows of 96 with
        // gaps of 8 add up to 40 × 96 + 39 × 8 = 4152.
        for (int i = 1; i <= 40; i++)
        {
            var row = Kit.Fixed(list, "Row" + i, 0, 96);
            Kit.Image(row, "Art/rounded_small", i % 2 == 0 ? Palette.CardRaised : Palette.Card).type = Image.Type.Sliced;
            Kit.Image(Kit.Rect(row, "Avatar", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(72, 72)), "Art/avatar_placeholder");
            // The name begins 16 after the avatar, which ends at 88, and stops 176 before the
            // right edge. The coin's left side is at 160, so 16 stay free there.
            Kit.Label(Kit.Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(-280, 40)),
                $"<b>Host {i}</b>", 28, Palette.Text, TextAnchor.MiddleLeft);
            Kit.Image(Kit.Rect(row, "Coin", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(40, 40)), "Art/coin");
            // The amount is computed from the row number, so it is the same on every run: row 1
            // shows 37, row 27 shows 999 and row 28 wraps to 36. The invariant culture keeps the
            // text independent of the machine's settings.
            Kit.Label(Kit.Rect(row, "Coins", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(96, 40)),
                (i * 37 % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Palette.Gold, TextAnchor.MiddleRight);
        }
    }
}
