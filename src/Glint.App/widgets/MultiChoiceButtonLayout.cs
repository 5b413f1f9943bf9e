/*
 * Builds the button with two stacked looks, each with its own label, and hands them to
 * MultiChoiceButton, which switches between them. SetText must be used for the caption, since it
 * exists twice.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App.Widgets;

/// <summary>"Widget/MultiChoiceButton": a pill with a plain look and a chosen look (the accent gradient).</summary>
internal static class MultiChoiceButtonLayout
{
    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(200, 72);
        // Fully transparent but open to raycasts: this one image takes the clicks whichever look
        // is active.
        var hit = UiKit.Image(rt, "Art/white", new Color(1, 1, 1, 0), raycast: true);
        var plain = UiKit.Fill(rt, "NotChoose");
        UiKit.Image(plain, "Art/button_dark");
        UiKit.Label(UiKit.Fill(plain, "Label"), "", UiKit.Small, Palette.TextMuted);
        var chosen = UiKit.Fill(rt, "Choose");
        UiKit.Image(chosen, "Art/button_primary");
        UiKit.Label(UiKit.Fill(chosen, "Label"), "", UiKit.Small, Palette.Text, style: FontStyle.Bold);
        var button = root.AddComponent<Button>();
        button.targetGraphic = hit;
        var multi = root.AddComponent<MultiChoiceButton>();
        multi.button = button;
        multi.objNotChoose = plain.gameObject;
        multi.objChoose = chosen.gameObject;
        chosen.gameObject.SetActive(false);
    }

    /// <summary>Gives both looks the same caption.</summary>
    public static void SetText(MultiChoiceButton button, string text)
    {
        // Passing true includes inactive objects; without it the hidden look would keep its old
        // caption and show it once chosen.
        foreach (var label in button.GetComponentsInChildren<Text>(true)) label.text = text;
    }
}
