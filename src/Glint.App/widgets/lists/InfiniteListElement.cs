using Glint.Engine;
using Glint.App.Net;

namespace Glint.App.Widgets.Lists;

/// <summary>An item of no particular kind for lists that only need identity.</summary>
public class ItemListBase : InfiniteListData
{
}

/// <summary>An error of the recycling list.</summary>
internal sealed class InfiniteListException : Exception
{
    public InfiniteListException(string message) : base(message) { }
}

/// <summary>
/// The root component of a recycling list's element template. The list binds it to whichever item scrolls
/// into its cell; subclasses draw the item in <see cref="OnUpdateData"/>.
/// </summary>
public class InfiniteListElement : Behaviour
{
    private RectTransform? _uiTransform;

    /// <summary>The element's rectangle, looked up once.</summary>
    public RectTransform UITransform => _uiTransform ??= rectTransform;

    /// <summary>Binds this element to <paramref name="data"/>.</summary>
    public virtual void OnUpdateData(InfiniteListScrollRect scrollRect, InfiniteListData data) { }

    /// <summary>The element leaves its item and goes back to the pool.</summary>
    public virtual void OnClearData() { }
}
