using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Widgets.Lists;

/// <summary>
/// Sits on a scroll view and, when a drag of it ends, sends "OnSlide" to <see cref="Target"/> with
/// { float[] { pulled past the top, position relative to the end }, content }: with y the content's distance
/// scrolled down, H its height and h the view's, the floats are −y and y − (H − h). A positive first value is
/// a pull-to-refresh distance; a second value rising towards 0 means the end is near.
/// </summary>
public class ScrollElastic : Behaviour, IEndDragHandler
{
    public GameObject? Target;

    private ScrollRect? _scroll;

    public void OnEndDrag(PointerEventData eventData)
    {
        _scroll ??= GetComponent<ScrollRect>();
        if (_scroll?.content is not { } content) return;
        MessageDelivery.Send(Target, "OnSlide", new object[] { OverPull(content, rectTransform), content });
    }

    /// <summary>The two over-pull values of <paramref name="content"/> in a view of <paramref name="view"/>'s height.</summary>
    public static float[] OverPull(RectTransform content, RectTransform view)
    {
        float y = content.anchoredPosition.y;
        float hidden = content.rect.height - view.rect.height;
        return new[] { -y, y - hidden };
    }
}
