using Glint.Engine;
using Glint.Engine.Art;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App.Widgets;

/// <summary>Builders for the pieces every layout is made of, in the app's look (indigo, accent gradient, 28/32/40/56).</summary>
public static class UiKit
{
    public const int Small = 28, Body = 32, Title = 40, Display = 56;

    public static readonly Color Dim = new(0.04f, 0.03f, 0.1f, 0.72f);

    /// <summary>A child rectangle; <paramref name="anchor"/> and <paramref name="pivot"/> in 0..1, position from the anchor.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new GameObject(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A child filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var rt = new GameObject(name, parent).rectTransform!;
        rt.Stretch();
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>An image of an art-kit sprite ("Art/card", "Icon/close"), sliced when the sprite has a border.</summary>
    public static Image Image(RectTransform rt, string sprite, Color? color = null, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteResolver.Default.Resolve(sprite);
        if (img.sprite is { } s && s.border != Vector4.zero) img.type = Glint.Engine.UI.Image.Type.Sliced;
        img.color = color ?? Color.white;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter,
        FontStyle style = FontStyle.Normal)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Palette.Text;
        t.alignment = alignment;
        t.fontStyle = style;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A pill button with a centred label (sprite "Art/button_primary" and the like).</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        string sprite = "Art/button_primary", Action? onClick = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = Image(rt, sprite, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        Label(Fill(rt, "Label"), text, Body, Palette.Text, style: FontStyle.Bold);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A full-screen layer that darkens what lies below and takes the taps meant for it.</summary>
    public static Image Blocker(Transform parent, string name = "Mask", Color? color = null)
    {
        var rt = Fill(parent, name);
        return Image(rt, "Art/white", color ?? Dim, raycast: true);
    }
}
