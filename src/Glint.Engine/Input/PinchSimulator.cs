namespace Glint.Engine.InputSystem;

/// <summary>
/// The desktop's second finger for pinching: while Ctrl and the button are held, a touch mirrored about the
/// point where the pointer was when both first became held. It starts on the pointer and spreads as the pointer
/// moves, so pressing Ctrl in the middle of a drag pinches about where the pointer is, not about the press far
/// behind (the event system begins the pinch once the fingers are apart). Canvas pixels.
/// </summary>
public sealed class PinchSimulator
{
    private Vector2? _centre;

    /// <summary>The second touch for this frame, or null when there is none.</summary>
    public Vector2? Update(Vector2 pointer, bool held, bool ctrl)
    {
        if (!held || !ctrl) { Reset(); return null; }
        var centre = _centre ??= pointer;
        return 2 * centre - pointer;
    }

    public void Reset() => _centre = null;
}
