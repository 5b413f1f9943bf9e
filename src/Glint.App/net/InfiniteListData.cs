namespace Glint.App.Net;

/// <summary>The base of everything that can be an item of the recycling list.</summary>
public abstract class InfiniteListData
{
}
