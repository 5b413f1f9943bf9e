/*
 * Assembles the gallery's UI objects in code. Rect and Fixed create a child object, the first
 * placed by anchors and the second sized for a layout group, and Image and Label add a component
 * to an object that already exists. Row, Card, Bar, Button and Field combine these into finished
 * controls. Sprites are looked up by path in SpriteResolver.Default, so the "Art/" artwork has to
 * be registered there before anything is built.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App.Widgets.Gallery;

/// <summary>Small builders the gallery uses to lay out its cards.</summary>
internal static class Kit
{
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rt = new GameObject(name, parent).rectTransform!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    public static Image Image(RectTransform rt, string sprite, Color? color = null)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteResolver.Default.Resolve(sprite);
        // A null colour leaves the component's own colour in place. Passing one suits the white
        // sprites, which are made to be tinted.
        if (color is { } c) img.color = c;
        return img;
    }

    public static Glint.Engine.UI.Text Label(RectTransform rt, string text, int size, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var t = rt.gameObject.AddComponent<Glint.Engine.UI.Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        // A label lies over its control, so it must not catch the pointer in place of the button
        // or field behind it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A child of a layout group with a fixed preferred size (0 leaves that axis to the group).</summary>
    public static RectTransform Fixed(Transform parent, string name, float width, float height)
    {
        var rt = new GameObject(name, parent).rectTransform!;
        var le = rt.gameObject.AddComponent<LayoutElement>();
        // The minimum equals the preferred size so that a crowded group doesn't squeeze the
        // element.
        if (width > 0) { le.preferredWidth = width; le.minWidth = width; }
        if (height > 0) { le.preferredHeight = height; le.minHeight = height; }
        // Groups that don't control child size, such as Row, go by this instead of the
        // LayoutElement.
        rt.sizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>Lets a layout child's height follow its own preferred height (a text that wraps).</summary>
    public static void FitHeight(RectTransform rt)
    {
        // Takes away the element Fixed added, since its fixed height would override the text's
        // own. Any fixed width goes with it. Without such an element nothing happens.
        var le = rt.GetComponent<LayoutElement>();
        if (le is not null) EngineObject.Destroy(le);
    }

    /// <summary>
    /// The row's width is left to the parent group. Control and expansion are both off, so children
    /// keep the size they were made with; give each one a real width, as a 0 passed to Fixed stays
    /// 0 here.
    /// </summary>
    public static RectTransform Row(Transform parent, string name, float height, float spacing)
    {
        var row = Fixed(parent, name, 0, height);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childAlignment = TextAnchor.MiddleLeft;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        return row;
    }

    /// <summary>A rounded card with a title, laying out its children in a column and growing with them.</summary>
    public static RectTransform Card(Transform content, string name, string title)
    {
        var card = new GameObject(name, content).rectTransform!;
        // The type name is written in full because a plain Image here means the method above.
        // Slicing keeps the corners round while the card stretches.
        Image(card, "Art/card").type = Glint.Engine.UI.Image.Type.Sliced;
        var column = card.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(24, 24, 24, 24);
        column.spacing = 16;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        // Children fill the card's width but don't share out spare height, so a heading of 44
        // stays 44.
        column.childForceExpandHeight = false;
        var heading = Fixed(card, "Title", 0, 44);
        Label(heading, $"<b>{title}</b>", 32, Palette.Text);
        return card;
    }

    /// <summary>A progress bar: a track and an accent fill from the left; returns the fill.</summary>
    public static Image Bar(Transform parent, string name, float width, float amount)
    {
        var bar = Fixed(parent, name, width, 24);
        Image(bar, "Art/rounded_small", Palette.CardRaised).type = Glint.Engine.UI.Image.Type.Sliced;
        // The fill covers the whole track and fillAmount reveals part of it: 0.25 shows the left
        // quarter of the gradient without squeezing it. To move the bar later, set fillAmount on
        // the returned image.
        var fill = Image(Rect(bar, "Fill", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), "Art/gradient_accent");
        fill.type = Glint.Engine.UI.Image.Type.Filled;
        fill.fillMethod = Glint.Engine.UI.Image.FillMethod.Horizontal;
        fill.fillAmount = amount;
        return fill;
    }

    public static Button Button(Transform parent, string name, string label, string sprite, float width)
    {
        // The 88 matches BuiltInArt.ButtonHeight: the pill sprites' top and bottom borders of 44
        // fill it exactly, which gives half-round ends.
        var rt = Fixed(parent, name, width, 88);
        var img = Image(rt, sprite);
        img.type = Glint.Engine.UI.Image.Type.Sliced;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Label(Rect(rt, "Text", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), $"<b>{label}</b>", 28, Palette.Text, TextAnchor.MiddleCenter);
        return b;
    }

    public static InputField Field(Transform parent, string name, string placeholder, InputField.ContentType type)
    {
        var rt = Fixed(parent, name, 0, 88);
        var bg = Image(rt, "Art/input");
        bg.type = Glint.Engine.UI.Image.Type.Sliced;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        // Stretched over the field and then shrunk by 48 and 24, which leaves 24 free at each side
        // and 12 above and below. The mask on it cuts off text that runs past this area.
        var area = Rect(rt, "Text Area", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-48, -24));
        area.gameObject.AddComponent<RectMask2D>();
        // Hint and typed text share the same box, size and alignment, so typing starts where the
        // hint stood.
        var hint = Label(Rect(area, "Placeholder", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), placeholder, 28, Palette.TextMuted, TextAnchor.MiddleLeft);
        var text = Label(Rect(area, "Text", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero), "", 28, Palette.Text, TextAnchor.MiddleLeft);
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = type;
        field.caretColor = Palette.AccentStart;
        return field;
    }
}
