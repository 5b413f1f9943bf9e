namespace Glint.Engine.UI;

/// <summary>
/// Clips the drawing and the pointer hits of its children to its rect (the axis-aligned bounds on the canvas).
/// The object's own graphic is drawn unclipped unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public class Mask : UIBehaviour
{
    private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set { if (_showMaskGraphic == value) return; _showMaskGraphic = value; system.Touch(); }
    }
}

/// <summary>A rectangular mask without a graphic of its own.</summary>
public sealed class RectMask2D : Mask { }
