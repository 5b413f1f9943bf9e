using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;

namespace Glint.App.Widgets;

/// <summary>"Widget/TipsView": a dark rounded card in the middle of the screen with an icon and the text.</summary>
internal static class TipsViewLayout
{
    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(600, 168);
        // Darker than any card or sheet, so a tip reads over whatever panel it covers.
        UiKit.Image(rt, "Art/rounded", new Color(0.043f, 0.035f, 0.094f, 0.96f));
        var icon = UiKit.Rect(rt, "Icon", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(56, 56));
        var iconImage = UiKit.Image(icon, "Icon/bell", Palette.AccentEnd);
        var label = UiKit.Rect(rt, "Label", new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(456, 136), new Vector2(0f, 0.5f));
        var text = UiKit.Label(label, "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft);
        var view = root.AddComponent<TipsView>();
        view.Icon = iconImage;
        view.Label = text;
    }
}
