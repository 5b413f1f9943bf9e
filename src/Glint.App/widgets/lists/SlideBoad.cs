using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Widgets.Lists;

/// <summary>
/// A touch area that tells <see cref="Target"/> about a click ("OnClick"), a swipe along its axis ("OnSlide" with
/// +1 or −1) and a drag across it ("OnSlideByMove" with the movement). Travel is measured in canvas pixels.
/// </summary>
public class SlideBoad : Behaviour
{
    /// <summary>Below this travel on both axes a release is a click.</summary>
    public const float ClickSlop = 10f;

    public GameObject? Target;

    /// <summary>The swipe axis is vertical; otherwise horizontal.</summary>
    public bool Vertical;

    /// <summary>The least travel of a swipe.</summary>
    public int Distance = 50;

    public Vector2 tempPoint;
    public bool tempMoving;

    protected override void Awake()
    {
        var trigger = gameObject.GetOrAddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, e => OnDown((PointerEventData)e));
        trigger.Add(EventTriggerType.Drag, e => OnDragged((PointerEventData)e));
        trigger.Add(EventTriggerType.PointerUp, e => OnUp((PointerEventData)e));
    }

    private (float along, float across) Split(Vector2 d) => Vertical ? (d.y, d.x) : (d.x, d.y);

    private void OnDown(PointerEventData e)
    {
        tempPoint = e.position;
        tempMoving = false;
    }

    private void OnDragged(PointerEventData e)
    {
        var d = e.position - tempPoint;
        var (along, across) = Split(d);
        if (tempMoving || (MathF.Abs(across) >= Distance && MathF.Abs(along) < MathF.Abs(across) / 2))
        {
            MessageDelivery.Send(Target, "OnSlideByMove", d);
            tempPoint = e.position;
            tempMoving = true;
        }
    }

    private void OnUp(PointerEventData e)
    {
        if (tempMoving) return;
        var d = e.position - tempPoint;
        if (MathF.Abs(d.x) < ClickSlop && MathF.Abs(d.y) < ClickSlop)
        {
            MessageDelivery.Send(Target, "OnClick");
            return;
        }
        var (along, across) = Split(d);
        if (MathF.Abs(along) < Distance || MathF.Abs(across) >= MathF.Abs(along) / 2) return;
        // Positions are y up: a vertical swipe up is +1; a horizontal swipe to the left is +1.
        int sign = Vertical ? (along > 0 ? 1 : -1) : (along < 0 ? 1 : -1);
        MessageDelivery.Send(Target, "OnSlide", sign);
    }
}
