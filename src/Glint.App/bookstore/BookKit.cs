/*
 * Builds the interface pieces that the book screens have in common and opens and closes those
 * screens. The building helpers add components to the objects they are given or create, and hand
 * back the part the caller goes on to fill or wire up. Opening and closing both go through the
 * shared view stack, so a screen pushed here is popped there. No state is kept in between.
 */
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Bookstore;

/// <summary>Pieces the book screens share.</summary>
internal static class BookKit
{
    /// <summary>
    /// The root must already have a RectTransform. Either background is a raycast target, so empty
    /// areas of the screen still take pointer hits.
    /// </summary>
    public static RectTransform Screen(GameObject root, Color? colour = null)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        if (colour is { } c) UiKit.Image(rt, "Art/white", c, raycast: true);
        else UiKit.Image(rt, "Art/background", raycast: true);
        return rt;
    }

    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string icon, Action onClick,
        Color? iconColour = null, Color? back = null)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(size, size));
        var img = UiKit.Image(rt, "Art/circle", back ?? new Color(1, 1, 1, 0.1f), raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        // The icon is 55% of the button, so a size of 80 gives a 44 by 44 icon centred on the
        // circle.
        UiKit.Image(UiKit.Rect(rt, "icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size * 0.55f, size * 0.55f)), icon, iconColour ?? Palette.Text);
        return b;
    }

    public static Button HitArea(RectTransform rt, Action? onClick = null)
    {
        // An image already present is reused and keeps its look; otherwise a fully transparent one
        // gives the button something to hit.
        var img = rt.gameObject.GetComponent<Image>() ?? UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0));
        img.raycastTarget = true;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.transition = Selectable.Transition.None;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A clipped vertical scroll view filling <paramref name="area"/>; the content is anchored at the top.</summary>
    public static (ScrollRect scroll, RectTransform content) VerticalScroll(RectTransform area, string name)
    {
        var view = UiKit.Fill(area, name);
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("centerContent", view).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // With both anchors on the top edge, zero means full viewport width but zero height, so
        // the caller must set the height as rows are added.
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.vertical = true;
        return (scroll, content);
    }

    public static Color Hex(string html)
    {
        // "#FF8000" parses to 0xFF8000, giving red 1, green 128/255 and blue 0. Text that is not
        // hexadecimal throws; with eight digits the leading pair is ignored, since alpha is fixed
        // at 1.
        var v = Convert.ToUInt32(html.TrimStart('#'), 16);
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }

    public static void Open(string path, Action<GameObject>? then = null)
    {
        // A missing prefab leaves the stack untouched, and the callback is not run.
        if (AssetLoader.LoadPrefab(path) is null) return;
        var go = ViewStackManager.Instance.PushView(path);
        then?.Invoke(go);
    }

    public static void Close(GameObject go)
    {
        // An object that is not on the stack is destroyed directly instead of popped.
        if (ViewStackManager.Instance.views.Contains(go)) ViewStackManager.Instance.PopView(go);
        else EngineObject.Destroy(go);
    }
}
