using Glint.Engine;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>Makes a top bar taller on a screen with a notch.</summary>
internal sealed class BangLengthener : Behaviour
{
    private const float NotchHeight = 44f;

    public float ratio = 1f;

    protected override void Awake()
    {
        if (!GlobalInfoManager.Instance.BangsScreen) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.height + ratio * NotchHeight);
    }
}
