using Glint.Engine;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;

namespace Glint.App.Calls.Anchor;

/// <summary>The pieces of the host's sheets: fields, titles, the bottom card and its round buttons, in the sign-in look.</summary>
internal static class AnchorKit
{

    /// <summary>An input field on the "Art/input" plate with a placeholder; 96 high by default.</summary>
    public static InputField Field(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder,
        InputField.ContentType contentType = InputField.ContentType.Standard)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, size);
        var plate = UiKit.Image(rt, "Art/input", raycast: true);
        var area = UiKit.Fill(rt, "Text Area");
        area.offsetMin = new Vector2(32, 0);
        area.offsetMax = new Vector2(-88, 0);
        var hint = UiKit.Label(UiKit.Fill(area, "Placeholder"), placeholder, UiKit.Body, Palette.TextMuted.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        var text = UiKit.Label(UiKit.Fill(area, "Text"), "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft);
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = plate;
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = contentType;
        field.caretColor = Palette.Text;
        return field;
    }


    /// <summary>The small "x" inside a field's right end that empties it; hidden while the field is empty.</summary>
    public static Button ClearButton(InputField field, string name)
    {
        var rt = UiKit.Rect(field.transform, name, new Vector2(1f, 0.5f), new Vector2(-44, 0), new Vector2(72, 72));
        var hit = UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        UiKit.Image(UiKit.Fill(rt, "Icon", 20f), "Icon/close", Palette.TextMuted);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        rt.gameObject.SetActive(false);
        return b;
    }


    /// <summary>Gives a field the "x" that empties it, shown only while there is something to empty.</summary>
    public static Button Clearable(InputField field, string name, Action<InputField> onClear)
    {
        var clear = ClearButton(field, name);
        clear.onClick.AddListener(() => onClear(field));
        field.onValueChanged.AddListener(v => clear.gameObject.SetActive(v.Length > 0));
        return clear;
    }


    /// <summary>A round close button in a card's top-right corner.</summary>
    public static Button CloseButton(Transform card, Action onClick, string name = "BtnClose")
    {
        var rt = UiKit.Rect(card, name, new Vector2(1f, 1f), new Vector2(-64, -64), new Vector2(80, 80));
        var hit = UiKit.Image(rt, "Art/circle", Palette.CardRaised, raycast: true);
        UiKit.Image(UiKit.Fill(rt, "Icon", 22f), "Icon/close", Palette.Text);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        b.onClick.AddListener(onClick);
        return b;
    }


    /// <summary>
    /// The panel's root over the screen below: a dimming layer and a card rising from the bottom edge (where
    /// the thumb is), of the given height; the card slides up when the panel opens.
    /// </summary>
    public static RectTransform BottomCard(GameObject root, float height)
    {
        root.rectTransform!.Stretch();
        UiKit.Blocker(root.transform);
        var card = UiKit.Rect(root.transform, "BG", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, height), new Vector2(0.5f, 0f));
        UiKit.Image(card, "Art/sheet", raycast: true);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideUp;
        transition.BG = card;
        return card;
    }


    public static Text Title(Transform parent, string name, float y, string text, int size = UiKit.Title) =>
        UiKit.Label(UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(622, 64)), text, size, Palette.Text, style: FontStyle.Bold);


    public static Text Note(Transform parent, string name, float y, string text, float height = 80)
    {
        var t = UiKit.Label(UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(622, height)), text, UiKit.Small, Palette.TextMuted);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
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
}

/// <summary>The host's requests. Each returns false, sending nothing, while there is no API client.</summary>
internal static class AnchorRequests
{
    /// <summary>POST "chat/broadcast" with the greeting as the IM service's text content (type -1).</summary>
    public static bool Broadcast(string text, Action<bool, int> cb)
    {
        if (Net.Api.Client is not { } http) return false;
        var message = new Dictionary<string, object?> { ["_lctype"] = -1, ["_lctext"] = text };
        http.Post("chat/broadcast", new Dictionary<string, object?> { ["message"] = message }, (error, code, _) => cb(error, code));
        return true;
    }

    /// <summary>POST "anchor/apply" with the e-mail and the one photo.</summary>
    public static bool Apply(string email, string photoUrl, Action<bool, int> cb)
    {
        if (Net.Api.Client is not { } http) return false;
        var body = new Dictionary<string, object?> { ["email"] = email, ["photos"] = new List<object?> { photoUrl } };
        http.Post("anchor/apply", body, (error, code, _) => cb(error, code));
        return true;
    }
}
