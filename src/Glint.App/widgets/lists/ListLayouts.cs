using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Widgets.Lists;

/// <summary>Builders for the scroll views of the recycling list and the carousel, wired the way the widgets expect.</summary>
internal static class ListLayouts
{
    /// <summary>
    /// A clipped recycling list filling <paramref name="parent"/> (place it afterwards) with its "Content" anchored
    /// at the top left, scrolling along <paramref name="direction"/> only.
    /// </summary>
    public static InfiniteListScrollRect CreateList(Transform parent, string name, InfiniteListScrollRect.Direction direction, Template? element = null)
    {
        var view = new GameObject(name, parent).rectTransform!;
        view.Stretch();
        // A clear picture catches drags that start between cells.
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        view.gameObject.AddComponent<RectMask2D>();
        var list = view.gameObject.AddComponent<InfiniteListScrollRect>();
        var content = new GameObject("Content", view).rectTransform!;
        bool vertical = direction == InfiniteListScrollRect.Direction.Vertical;
        content.anchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        content.anchorMax = new Vector2(vertical ? 1 : 0, 1);
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        list.content = content;
        list.ListingDirection = direction;
        list.vertical = vertical;
        list.horizontal = !vertical;
        list.ElementTemplate = element;
        return list;
    }

    /// <summary>
    /// A carousel filling <paramref name="parent"/>: a horizontal scroll view with the drag-end listener and a
    /// "Content" anchored at its left middle. Call <see cref="SlideScroll.AddData"/> then <see cref="SlideScroll.Init"/>.
    /// </summary>
    public static SlideScroll CreateCarousel(Transform parent, string name, Template card, Vector2 cardSize, float spacing, int maxCapacity)
    {
        var view = new GameObject(name, parent).rectTransform!;
        view.Stretch();
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        view.gameObject.AddComponent<SlideMsgListener>();
        var content = new GameObject("Content", view).rectTransform!;
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = true;
        scroll.vertical = false;
        var slide = view.gameObject.AddComponent<SlideScroll>();
        slide.scrollRect = scroll;
        slide.content = content;
        slide.viewPort = view;
        slide.item = card;
        slide.size = cardSize;
        slide.spacing = spacing;
        slide.maxCapacity = maxCapacity;
        return slide;
    }
}
