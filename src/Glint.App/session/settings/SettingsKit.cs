using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Settings;

/// <summary>Pieces of the account screens: full screens with a top bar, fields, switches.</summary>
internal static class SettingsKit
{
    public const float BarHeight = 128f;

    /// <summary>A full screen sliding in from the right, with a back button and a title in its top bar.</summary>
    public static void Screen(GameObject root, string title, Action onBack)
    {
        root.rectTransform!.Stretch();
        UiKit.Image(UiKit.Fill(root.transform, "Bg"), "Art/background", raycast: true);
        root.AddComponent<CustomTransition>().type = CustomTransitionType.SlideLeft;
        var bar = UiKit.Rect(root.transform, "TopBar", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, BarHeight), new Vector2(0.5f, 1f));
        RoundButton(bar, "BtnClose", new Vector2(0f, 0.5f), new Vector2(64, -8), "Icon/back", onBack);
        UiKit.Label(UiKit.Rect(bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(480, 64)),
            title, UiKit.Title, Palette.Text, style: FontStyle.Bold);
    }

    /// <summary>A dialog card in the middle of a dimmed screen.</summary>
    public static RectTransform Dialog(GameObject root, float height)
    {
        root.rectTransform!.Stretch();
        UiKit.Blocker(root.transform);
        var card = UiKit.Rect(root.transform, "BG", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(654, height));
        UiKit.Image(card, "Art/card", raycast: true);
        return card;
    }

    public static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 position, string icon, Action onClick, float size = 80f)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(size, size));
        var hit = UiKit.Image(rt, "Art/circle", Palette.CardRaised, raycast: true);
        UiKit.Image(UiKit.Fill(rt, "Icon", size * 0.27f), icon, Palette.Text);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The round close button of a card's top-right corner.</summary>
    public static Button CloseButton(Transform card, Action onClick, string name = "BtnClose") =>
        RoundButton(card, name, new Vector2(1f, 1f), new Vector2(-64, -64), "Icon/close", onClick);

    public static Text Title(Transform parent, string name, float y, string text, int size = UiKit.Title) =>
        UiKit.Label(UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(590, 64)), text, size, Palette.Text, style: FontStyle.Bold);

    public static Text Note(Transform parent, string name, float y, string text, float height = 48)
    {
        var t = UiKit.Label(UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(590, height)), text, UiKit.Small, Palette.TextMuted);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>An input field 96 high with the "x" that empties it.</summary>
    public static InputField Field(Transform parent, string name, float y, string placeholder, InputField.ContentType contentType, Action<InputField> onClear)
    {
        var field = WelcomeKit.Field(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(622, 96), placeholder, contentType);
        WelcomeKit.Clearable(field, "BtnDeleteInputField", onClear);
        return field;
    }

    /// <summary>
    /// A switch: a button holding two pictures, the green "on" pill (knob right) and the grey "off" pill
    /// (knob left), of which the screen shows one.
    /// </summary>
    public static Button Switch(Transform parent, string name, string onName, string offName, Action onClick)
    {
        var rt = UiKit.Rect(parent, name, new Vector2(1f, 0.5f), new Vector2(-96, 0), new Vector2(112, 64));
        var hit = UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        SwitchFace(rt, onName, Palette.Success, 24f);
        SwitchFace(rt, offName, new Color(0.36f, 0.33f, 0.5f, 1f), -24f).gameObject.SetActive(true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        b.transition = Selectable.Transition.None;
        b.onClick.AddListener(onClick);
        return b;
    }

    private static RectTransform SwitchFace(RectTransform sw, string name, Color track, float knobX)
    {
        var face = UiKit.Fill(sw, name);
        UiKit.Image(face, "Art/pill", track);
        UiKit.Image(UiKit.Rect(face, "Knob", new Vector2(0.5f, 0.5f), new Vector2(knobX, 0), new Vector2(52, 52)), "Art/circle", Color.white);
        face.gameObject.SetActive(false);
        return face;
    }

    /// <summary>A row of a card: an icon, a label, and a tap area over the whole row when it has an action.</summary>
    public static RectTransform Row(Transform card, string name, float y, string icon, string label, Action? onClick = null, bool chevron = false)
    {
        var row = UiKit.Rect(card, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(686, 112));
        if (onClick is not null)
        {
            var hit = UiKit.Image(row, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
            var b = row.gameObject.AddComponent<Button>();
            b.targetGraphic = hit;
            b.onClick.AddListener(onClick);
        }
        UiKit.Image(UiKit.Rect(row, "Icon", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(48, 48)), icon, Palette.Text);
        UiKit.Label(UiKit.Rect(row, "Name", new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(420, 48), new Vector2(0f, 0.5f)),
            label, UiKit.Body, Palette.Text, TextAnchor.MiddleLeft);
        if (chevron)
            UiKit.Image(UiKit.Rect(row, "Chevron", new Vector2(1f, 0.5f), new Vector2(-56, 0), new Vector2(40, 40)), "Icon/chevron_right", Palette.TextMuted);
        return row;
    }
}
