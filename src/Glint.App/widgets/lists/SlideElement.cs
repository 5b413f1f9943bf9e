using Glint.Engine;

namespace Glint.App.Widgets.Lists;

/// <summary>The base of the items of a <see cref="SlideScroll"/>.</summary>
public class SlideItemData
{
}

/// <summary>The root component of a <see cref="SlideScroll"/> card template.</summary>
public class SlideElement : Behaviour
{
    private RectTransform? _uiTransform;

    public RectTransform UITransform => _uiTransform ??= rectTransform;

    /// <summary>Binds the card to an item.</summary>
    public virtual void OnUpdated(SlideItemData data) { }

    /// <summary>The card was taken out of the window.</summary>
    public virtual void OnClosed() { }
}
