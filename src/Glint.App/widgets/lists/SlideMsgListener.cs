using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;

namespace Glint.App.Widgets.Lists;

/// <summary>
/// On a carousel's scroll view: tells the carousels that a drag ended. It is its own handler, so the end still
/// arrives after the carousel stopped the scroll view mid-drag.
/// </summary>
internal class SlideMsgListener : Behaviour, IEndDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => AppScene.Instance?.GlobalCenter.Notify("SendMessage");
}
