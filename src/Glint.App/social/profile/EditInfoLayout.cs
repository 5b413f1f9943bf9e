/*
 * Builds the object tree of the profile editor in code, along with the template of a single photo
 * slot. Build puts model, view and controller on one root, so they can reach each other there,
 * then hands each widget to a field of the view and each tap to the controller. The view also
 * finds several children by name, so names such as "BG", "Picture" or "Circle" are part of the
 * contract with EditInfoView. The slot template has to be registered before Build runs, because
 * Build looks it up. Panels and upload marks are built hidden and are switched on by the view
 * later.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Social.Profile;

/// <summary>"View/EditInfoView" and its photo slot: a 4 × 2 grid of slots, the mood, the field rows and the base panel.</summary>
internal static class EditInfoLayout
{
    /// <summary>
    /// Four slots and three gaps of 20 take 4 × 156 + 3 × 20 = 684, which just fits the 686 wide
    /// grid; a larger slot needs a wider grid or smaller gaps.
    /// </summary>
    public const float SlotSize = 156f;

    public static void Build(GameObject root)
    {
        // Positions below hang from the top edge, so a negative y is a distance down the screen;
        // changing one block's height means moving those under it by hand.
        var rt = SocialKit.Screen(root);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideLeft;
        var model = root.AddComponent<EditInfoModel>();
        var v = root.AddComponent<EditInfoView>();
        var c = root.AddComponent<EditInfoController>();
        c.model = model;
        c.view = v;
        // The view's Awake reads the slot template, the Photos grid and the base panel, so all
        // three must be set before it runs.
        v.slotTemplate = Templates.Get(EditInfoView.SlotPath);
        SocialKit.TopBar(rt, "Edit profile", c.Close);

        var photosTitle = UiKit.Rect(rt, "PhotosTitle", new Vector2(0f, 1f), new Vector2(32, -152), new Vector2(400, 48), new Vector2(0f, 0.5f));
        var titleRow = photosTitle.gameObject.AddComponent<HorizontalLayoutGroup>();
        titleRow.spacing = 8;
        // The labels keep their own widths of 140 and 120, so with the spacing of 8 the counter
        // follows directly after the title.
        titleRow.childControlWidth = titleRow.childControlHeight = false;
        titleRow.childForceExpandWidth = false;
        UiKit.Label(UiKit.Rect(photosTitle, "Label", Vector2.zero, Vector2.zero, new Vector2(140, 48)), "Photos", UiKit.Body, Palette.Text,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        // Only a starting text: UpdatePhotos writes the real count over it.
        v.txtPhotosNum = UiKit.Label(UiKit.Rect(photosTitle, "txtPhotosNum", Vector2.zero, Vector2.zero, new Vector2(120, 48)), "(0/8)", UiKit.Body,
            Palette.TextMuted, TextAnchor.MiddleLeft);

        // Two rows and their gap make 2 × 156 + 24 = 336, so the grid ends at 192 + 336 = 528 and
        // leaves 40 above the mood row at 568.
        var photos = UiKit.Rect(rt, "Photos", new Vector2(0.5f, 1f), new Vector2(0, -192), new Vector2(686, 2 * SlotSize + 24), new Vector2(0.5f, 1f));
        var grid = photos.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(SlotSize, SlotSize);
        grid.spacing = new Vector2(20, 24);
        // With four fixed columns the eight slots of EditInfoModel.MaxPhotos fill exactly two
        // rows; a higher maximum would run over the grid's height into the mood row.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.childAlignment = TextAnchor.UpperCenter;
        v.Photos = photos;

        var mood = UiKit.Rect(rt, "MoodRow", new Vector2(0.5f, 1f), new Vector2(0, -568), new Vector2(686, 120), new Vector2(0.5f, 1f));
        v.Mood = SocialKit.Input(mood, "Mood", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(686, 120), "Say something about you");
        v.Mood.onEndEdit.AddListener(c.OnEndEditMood);
        // The start of editing is caught through the Select event and its end through onEndEdit,
        // so the controller hears of both.
        var focus = v.Mood.gameObject.AddComponent<EventTrigger>();
        focus.Add(EventTriggerType.Select, _ => c.OnBeginEditMood());

        // Each row counts as 104, its own 96 plus the spacing of 8.
        var rows = UiKit.Rect(rt, "Rows", new Vector2(0.5f, 1f), new Vector2(0, -720), new Vector2(686, 4 * 104), new Vector2(0.5f, 1f));
        var col = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 8;
        // The group stretches every row to the full width but leaves heights alone, which is why
        // Row gives a width of 0 and a height of 96.
        col.childControlWidth = true;
        col.childControlHeight = false;
        col.childForceExpandHeight = false;
        // The number passed on tells the base panel which section to open; 1, 2 and 3 must agree
        // with ShowBasePanel and CollectBasePanel in the view.
        v.Name = Row(rows, "BtnShowBasePanel1", "Nickname", () => c.ShowBasePanel(1), true);
        v.Age = Row(rows, "BtnShowBasePanel2", "Age", () => c.ShowBasePanel(2), true);
        // Without a click action the gender is only displayed: the row takes no taps and has no
        // arrow.
        v.Gender = Row(rows, "GenderRow", "Gender", null, false);
        v.Region = Row(rows, "BtnShowBasePanel3", "Country", () => c.ShowBasePanel(3), true);

        // While the mood is edited a board dims the rest of the screen above the keyboard.
        var moodBoard = UiKit.Rect(rt, "MoodBoard", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 120), new Vector2(0.5f, 0f));
        UiKit.Image(moodBoard, "Art/sheet");
        UiKit.Label(UiKit.Fill(moodBoard, "Hint", 16), "Your mood is shown on your profile", UiKit.Small, Palette.TextMuted);
        v.MoodBoard = moodBoard.gameObject;

        BuildBasePanel(rt, v, c);
        // Hidden until editing needs it; the view's MoodBoard field is the handle for switching
        // it.
        moodBoard.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one field row and returns only its value label, which starts empty and is filled by
    /// the view's UpdateUI. A null onClick leaves out both the raycast and the hit area.
    /// </summary>
    private static Glint.Engine.UI.Text Row(RectTransform rows, string name, string label, Action? onClick, bool chevron)
    {
        var rt = new GameObject(name, rows).rectTransform!;
        rt.sizeDelta = new Vector2(0, 96);
        UiKit.Image(rt, "Art/card", raycast: onClick is not null);
        if (onClick is not null) SocialKit.HitArea(rt, onClick);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(240, 48), new Vector2(0f, 0.5f)), label, UiKit.Body,
            Palette.TextMuted, TextAnchor.MiddleLeft);
        // With an arrow the value ends 72 from the right edge, clear of the arrow at 40; without
        // one it ends at 32, matching the label's inset on the left.
        var value = UiKit.Label(UiKit.Rect(rt, "Value", new Vector2(1f, 0.5f), new Vector2(chevron ? -72 : -32, 0), new Vector2(360, 48), new Vector2(1f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleRight);
        if (chevron) UiKit.Image(UiKit.Rect(rt, "Arrow", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(32, 32)), "Icon/chevron_right", Palette.TextMuted);
        return value;
    }

    /// <summary>
    /// Builds the sheet that edits one field at a time. Its sections share a single sheet with one
    /// Cancel and one Save button, so the view has to remember which section is open.
    /// </summary>
    private static void BuildBasePanel(RectTransform rt, EditInfoView v, EditInfoController c)
    {
        // The view reaches the inputs through paths below this panel, such as
        // "BG/Nickname/InputField", so renaming or regrouping a child here breaks those lookups.
        var panel = UiKit.Fill(rt, "BasePanel");
        UiKit.Blocker(panel);
        var bg = UiKit.Rect(panel, "BG", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 520), new Vector2(0.5f, 0f));
        UiKit.Image(bg, "Art/sheet", raycast: true);
        var transition = panel.gameObject.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideUp;
        transition.BG = bg;

        UiKit.Button(bg, "BtnHideBasePanel", new Vector2(0f, 1f), new Vector2(120, -64), new Vector2(176, 72), "Cancel", "Art/button_dark", c.HideBasePanel);
        var save = UiKit.Button(bg, "BtnSave", new Vector2(1f, 1f), new Vector2(-120, -64), new Vector2(176, 72), "Save", "Art/button_primary", c.SaveBasePanel);
        // The view keeps the button's image rather than the button, because greying works on the
        // image.
        v.BtnSave = save.GetComponent<Image>();

        var nick = UiKit.Rect(bg, "Nickname", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(686, 104));
        var input = SocialKit.Input(nick, "InputField", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(686, 104), "Nickname");
        input.onValueChanged.AddListener(c.OnEditNickname);
        // The lambda hands over this very input, so the controller need not search for the field
        // to clear.
        SocialKit.IconButton(nick, "BtnDeleteInputField", new Vector2(1f, 0.5f), new Vector2(-52, 0), 56, "Icon/close", () => c.DeleteInputField(input));
        UiKit.Label(UiKit.Rect(nick, "Hint", new Vector2(0.5f, 0f), new Vector2(0, -32), new Vector2(686, 40)), "3-15 characters", UiKit.Small, Palette.TextMuted);

        // The first name of each pair is the object name the view searches for and the second is
        // the caption, hence "Region" under the label "Country".
        foreach (var (name, label) in new[] { ("Age", "Age"), ("Region", "Country") })
        {
            // Both sections lie in the same place as the nickname section; this works because
            // ShowBasePanel leaves only one of the three active.
            var section = UiKit.Rect(bg, name, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(686, 104));
            UiKit.Label(UiKit.Rect(section, "Label", new Vector2(0.5f, 1f), new Vector2(0, 36), new Vector2(686, 40)), label, UiKit.Small, Palette.TextMuted);
            // The view looks for a child called "DropdownBox" in each section and fills it with
            // options in its Awake.
            Utlis.ShowView("Widget/DropdownBox", section);
        }
        v.BasePanel = panel.gameObject;
        // Closed at first; the view can still find the children of an inactive panel through its
        // transform.
        panel.gameObject.SetActive(false);
    }

    /// <summary>One photo slot: the picture, its corner icon, and the dimmer and spinner of an upload.</summary>
    public static void BuildSlot(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(SlotSize, SlotSize);
        var bg = UiKit.Image(rt, "Art/rounded", Palette.Card, raycast: true);
        var b = root.AddComponent<Button>();
        b.targetGraphic = bg;
        // Eight less than the slot leaves a rim of 4 on each side, where the card colour shows.
        var picture = UiKit.Rect(rt, "Picture", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(SlotSize - 8, SlotSize - 8));
        UiKit.Image(picture, EditInfoView.EmptyPicture, Palette.TextMuted);
        var icon = UiKit.Rect(rt, "Icon", new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(40, 40));
        UiKit.Image(icon, EditInfoView.AddIcon);
        // The dimmer and spinner come after the picture and icon, so that they lie on top of them
        // during an upload.
        var black = UiKit.Fill(rt, "Black");
        UiKit.Image(black, "Art/rounded", UiKit.Dim);
        var circle = UiKit.Rect(rt, "Circle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64, 64));
        UiKit.Image(circle, LoadingViewLayout.SpinnerSprite);
        // ShowUploading turns both on for one slot, and UpdatePhotos turns them off for all.
        black.gameObject.SetActive(false);
        circle.gameObject.SetActive(false);
    }
}
