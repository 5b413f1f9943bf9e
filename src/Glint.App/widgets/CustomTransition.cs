/*
 * Slides a screen's panel in and out and shifts the screen beneath it. OnStart and OnClosed move
 * this screen according to its own type and report through a callback; the two Passivity methods
 * move it when another screen opens or closes above, according to that one's type. All of them
 * measure from one remembered origin, so repeated transitions do not drift.
 */
using Glint.Engine;
using Glint.Engine.Tweening;

namespace Glint.App.Widgets;

public enum CustomTransitionType { Null = 0, SlideUp = 1, SlideLeft = 2 }

/// <summary>The opening and closing movement of a screen, and the nudge of the screen underneath it.</summary>
public sealed class CustomTransition : Behaviour
{
    private const float Duration = 0.2f;
    private const float PassiveDuration = 0.24f;
    private const float PassiveShift = 120f;

    public CustomTransitionType type;

    /// <summary>The panel that moves; the screen's own rectangle when the layout names none.</summary>
    public RectTransform? BG;

    /// <summary>
    /// True only during this screen's own opening or closing; the passive nudges do not set it.
    /// </summary>
    public bool playing;

    private bool _hasOrigin;
    private Vector3 _origin;

    private RectTransform Panel => BG ??= rectTransform;

    // Taken at the first transition, after the stack has set the screen's depth.
    private Vector3 Origin
    {
        get
        {
            // Stored once and then kept. Reading the position anew each time could pick up a panel
            // halfway through a slide and make that its resting place.
            if (!_hasOrigin) { _origin = Panel.localPosition; _hasOrigin = true; }
            return _origin;
        }
    }

    public void OnStart(Action? cb)
    {
        var bg = Panel;
        var origin = Origin;
        bg.DOKill(true);
        // Set after the kill, so that a Finish run by the ended tween could not clear the flag for
        // the new movement.
        playing = true;
        switch (type)
        {
            case CustomTransitionType.SlideLeft:
                // Placed one panel width to the right, then moved home: with origin x 0 and width
                // 750 it goes from 750 to 0.
                bg.localPosition = origin + new Vector3(bg.rect.width, 0, 0);
                bg.DOLocalMoveX(origin.x, Duration).OnComplete(() => Finish(cb));
                break;
            case CustomTransitionType.SlideUp:
                bg.localPosition = origin - new Vector3(0, bg.rect.height, 0);
                bg.DOLocalMoveY(origin.y, Duration).OnComplete(() => Finish(cb));
                break;
            default:
                Finish(cb);
                break;
        }
    }

    public void OnClosed(Action? cb)
    {
        var bg = Panel;
        var origin = Origin;
        bg.DOKill(true);
        playing = true;
        switch (type)
        {
            case CustomTransitionType.SlideLeft:
                // Leaves from wherever the panel stands, then returns it to the origin before the
                // callback, so a screen that is shown again is not left off to the side.
                bg.DOLocalMoveX(bg.localPosition.x + bg.rect.width, Duration).OnComplete(() => { bg.localPosition = origin; Finish(cb); });
                break;
            case CustomTransitionType.SlideUp:
                bg.DOLocalMoveY(bg.localPosition.y - bg.rect.height, Duration).OnComplete(() => { bg.localPosition = origin; Finish(cb); });
                break;
            default:
                bg.localPosition = origin;
                Finish(cb);
                break;
        }
    }

    /// <summary>A screen opened over this one with <paramref name="over"/>.</summary>
    public void OnStartPassivity(CustomTransitionType over)
    {
        if (over != CustomTransitionType.SlideLeft) return;
        var bg = Panel;
        var origin = Origin;
        bg.DOKill(true);
        // The shift ends with a jump back to the origin. It lasts 0.24 s against 0.2 s for the
        // opening slide, so when both start together the upper screen has arrived before the jump.
        bg.DOLocalMoveX(origin.x - PassiveShift, PassiveDuration).OnComplete(() => bg.localPosition = origin);
    }

    /// <summary>The screen over this one closed with <paramref name="over"/>.</summary>
    public void OnClosedPassivity(CustomTransitionType over)
    {
        if (over != CustomTransitionType.SlideLeft) return;
        var bg = Panel;
        var origin = Origin;
        bg.DOKill(true);
        // Starts from the shifted place, since OnStartPassivity has put the panel back at its
        // origin, and slides 120 to the right.
        bg.localPosition = origin - new Vector3(PassiveShift, 0, 0);
        bg.DOLocalMoveX(origin.x, PassiveDuration);
    }

    private void Finish(Action? cb)
    {
        // Cleared before the callback, so a transition started from within it keeps its own
        // playing = true.
        playing = false;
        cb?.Invoke();
    }
}
