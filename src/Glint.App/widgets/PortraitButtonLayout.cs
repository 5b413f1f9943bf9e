/*
 * Builds the portrait tree, a circular frame above a name label, and connects its picture and
 * label to PortraitButton.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.UI;

namespace Glint.App.Widgets;

/// <summary>"Widget/PortraitButton": a round picture with the name under it.</summary>
internal static class PortraitButtonLayout
{
    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(136, 184);
        var hit = UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0), raycast: true);
        // The centre sits 64 below the top, so the 128-high circle touches the top edge; the label
        // fills the lowest 40 of 184, leaving a gap of 16.
        var frame = UiKit.Rect(rt, "Frame", new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(128, 128));
        UiKit.Image(frame, "Art/circle", Palette.CardRaised);
        // The mask clips the picture to the circle, whose own colour stays visible behind it.
        frame.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        var icon = UiKit.Image(UiKit.Fill(frame, "Icon"), "Art/avatar_placeholder");
        var label = UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(136, 40)), "", UiKit.Small, Palette.Text);
        root.AddComponent<Button>().targetGraphic = hit;
        var button = root.AddComponent<PortraitButton>();
        button.Icon = icon;
        button.Label = label;
    }
}
