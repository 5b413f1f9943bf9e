using Glint.Engine.UI;

namespace Glint.Engine.Tweening;

/// <summary>Tween shortcuts for UI components (fades, colours, fill). Each tween's target is the component, so it dies with it.</summary>
public static class UITweens
{
    /// <summary>Fades an image, raw image or text to an alpha.</summary>
    public static Tweener<float> DOFade(this Graphic g, float endAlpha, float duration) =>
        TweenKit.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endAlpha, duration).SetTarget(g);

    public static Tweener<float> DOFade(this CanvasGroup group, float endAlpha, float duration) =>
        TweenKit.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        TweenKit.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static Tweener<float> DOFillAmount(this Image image, float endValue, float duration) =>
        TweenKit.To(() => image.fillAmount, v => image.fillAmount = v, Mathf.Clamp01(endValue), duration).SetTarget(image);

    /// <summary>Scrolls a scroll view to a normalized position.</summary>
    public static Tweener<Vector2> DONormalizedPos(this ScrollRect scroll, Vector2 endValue, float duration) =>
        TweenKit.To(() => scroll.normalizedPosition, v => scroll.normalizedPosition = v, endValue, duration).SetTarget(scroll);

    public static Tweener<float> DOVerticalNormalizedPos(this ScrollRect scroll, float endValue, float duration) =>
        TweenKit.To(() => scroll.verticalNormalizedPosition, v => scroll.verticalNormalizedPosition = v, endValue, duration).SetTarget(scroll);

    public static Tweener<float> DOHorizontalNormalizedPos(this ScrollRect scroll, float endValue, float duration) =>
        TweenKit.To(() => scroll.horizontalNormalizedPosition, v => scroll.horizontalNormalizedPosition = v, endValue, duration).SetTarget(scroll);
}
