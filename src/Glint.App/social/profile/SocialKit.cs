using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Lists;

namespace Glint.App.Social.Profile;

/// <summary>Layout pieces shared by the detail, relation and profile screens.</summary>
public static class SocialKit
{
    public const float BarHeight = 112f;

    /// <summary>A full-screen root with the indigo background that takes every tap meant for it.</summary>
    public static RectTransform Screen(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/background", raycast: true);
        return rt;
    }

    /// <summary>The top bar: a back button at the left and a centred title.</summary>
    public static Text TopBar(Transform parent, string title, Action onBack, string backName = "BtnClose")
    {
        var bar = UiKit.Rect(parent, "TopBar", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, BarHeight), new Vector2(0.5f, 1f));
        IconButton(bar, backName, new Vector2(0f, 0.5f), new Vector2(56, 0), 80, "Icon/back", onBack);
        var t = UiKit.Label(UiKit.Rect(bar, "txtTitle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(480, 64)), title, UiKit.Title, Palette.Text,
            style: FontStyle.Bold);
        return t;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string icon, Action onClick,
        string back = "Art/circle", Color? backColor = null)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(size, size));
        var img = UiKit.Image(rt, back, backColor ?? new Color(1, 1, 1, 0.08f), raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        UiKit.Image(UiKit.Rect(rt, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size * 0.55f, size * 0.55f)), icon, Palette.Text);
        return b;
    }

    /// <summary>A whole-area button over a drawn region (a row, a picture) without a look of its own.</summary>
    public static Button HitArea(RectTransform rt, Action? onClick = null)
    {
        var img = rt.gameObject.GetComponent<Image>() ?? UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0));
        img.raycastTarget = true;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.transition = Selectable.Transition.None;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round picture with a placeholder until the real one arrives.</summary>
    public static Image Avatar(Transform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(size, size));
        var image = UiKit.Image(rt, "Art/avatar_placeholder");
        image.round = true;
        return image;
    }

    /// <summary>A vertical scroll view filling <paramref name="area"/>: its content grows downwards with the rows in it.</summary>
    public static (ScrollRect scroll, RectTransform content) VerticalList(RectTransform area, float spacing = 16f, int padTop = 16)
    {
        var viewport = UiKit.Fill(area, "Viewport");
        UiKit.Image(viewport, "Art/white", new Color(1, 1, 1, 0), raycast: true);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", viewport).rectTransform!;
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.zero;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset(32, 32, padTop, 32);
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        layout.childAlignment = TextAnchor.UpperCenter;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.viewport = viewport;
        scroll.content = content;
        return (scroll, content);
    }

    /// <summary>Tells <paramref name="target"/> "OnSlide" with the over-pull pair and the content whenever a drag of the list ends.</summary>
    public static ScrollElastic OnDragEnd(ScrollRect scroll, GameObject target)
    {
        var elastic = scroll.gameObject.AddComponent<ScrollElastic>();
        elastic.Target = target;
        return elastic;
    }

    /// <summary>A single-line input field on a dark rounded box.</summary>
    public static InputField Input(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, size);
        var bg = UiKit.Image(rt, "Art/input", raycast: true);
        var text = UiKit.Label(UiKit.Fill(rt, "Text", 24f), "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft);
        var hint = UiKit.Label(UiKit.Fill(rt, "Placeholder", 24f), placeholder, UiKit.Body, Palette.TextMuted, TextAnchor.MiddleLeft);
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = hint;
        field.caretColor = Palette.Text;
        return field;
    }

    /// <summary>A small label-on-pill badge ("Online", "Busy").</summary>
    public static GameObject Badge(Transform parent, string name, Vector2 anchor, Vector2 position, string text, Color color)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(128, 44));
        UiKit.Image(rt, "Art/pill", color);
        UiKit.Label(UiKit.Fill(rt, "Text"), text, 24, Palette.Text, style: FontStyle.Bold);
        return rt.gameObject;
    }

    /// <summary>A gender mark: a small coloured pill with ♂ or ♀.</summary>
    public static GameObject Gender(Transform parent, string name, Vector2 anchor, Vector2 position, bool female)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(48, 40));
        UiKit.Image(rt, "Art/pill", female ? Palette.AccentStart : Palette.Secondary);
        UiKit.Label(UiKit.Fill(rt, "Mark"), female ? "♀" : "♂", 28, Palette.Text, style: FontStyle.Bold);
        return rt.gameObject;
    }

    /// <summary>A pill follow button: "Follow" on the accent gradient, or "Following" on the dark pill.</summary>
    public static Button FollowButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool following, Action? onClick = null)
    {
        var b = UiKit.Button(parent, name, anchor, position, size, following ? "Following" : "Follow",
            following ? "Art/button_dark" : "Art/button_primary", onClick);
        // "Following" is the longest word a pill shows; it stays inside the pill's rounded ends.
        if (b.GetComponentInChildren<Text>(true) is { } label)
        {
            label.fontSize = UiKit.Small;
            label.rectTransform.offsetMin = new Vector2(20, 0);
            label.rectTransform.offsetMax = new Vector2(-20, 0);
            label.Fitted(22);
        }
        return b;
    }

    /// <summary>Spins <paramref name="t"/> round once every 0.8 s, for ever.</summary>
    public static void Spin(Transform t) =>
        t.DOLocalRotate(new Vector3(0, 0, -360), 0.8f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
}
