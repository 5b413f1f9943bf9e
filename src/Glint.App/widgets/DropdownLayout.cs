/*
 * Builds the object trees for one drop-down row and for the drop-down box, then stores the created
 * parts in the fields of DropdownOption and DropdownBox. Both methods expect a root that already
 * has a RectTransform. BuildBox leaves its list panel inactive, so a new box shows only the value
 * row.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;

namespace Glint.App.Widgets;

/// <summary>"Widget/DropdownOption" (one 100-high row) and "Widget/DropdownBox" (the value row and its list layer).</summary>
internal static class DropdownLayout
{
    public static void BuildOption(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's width at its top edge, so a width delta of 0 means full
        // width, while the height is taken as it stands.
        rt.sizeDelta = new Vector2(0, DropdownBox.RowHeight);
        var bg = UiKit.Image(UiKit.Fill(root.transform, "Bg", 4f), "Art/rounded_small", new Color(1, 1, 1, 0), raycast: true);
        var value = UiKit.Label(UiKit.Fill(root.transform, "Value", 8f), "", UiKit.Body, Palette.Text);
        var button = root.AddComponent<Button>();
        button.targetGraphic = bg;
        // Without a transition the button leaves the colour of Bg to DropdownOption.Focus.
        button.transition = Selectable.Transition.None;
        var option = root.AddComponent<DropdownOption>();
        option.Bg = bg;
        option.Value = value;
    }

    /// <summary>The box fills its parent: a field with a chevron; the list layer opens over the whole canvas.</summary>
    public static void BuildBox(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        var frame = UiKit.Fill(root.transform, "Frame");
        UiKit.Image(frame, "Art/input");
        var chevron = UiKit.Rect(frame, "Arrow", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(40, 40));
        UiKit.Image(chevron, "Icon/chevron_down", Palette.TextMuted);

        var panel = UiKit.Rect(root.transform, "ListPanel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(AppCanvas.Width, AppCanvas.Height));
        // Added before the list parts because the close listener needs box.CloseList and the frame
        // height reads box.showNumber as it stands at this moment.
        var box = root.AddComponent<DropdownBox>();
        // Created before ListFrame, so the card lies over the mask and only taps beside the card
        // close the list.
        var mask = UiKit.Blocker(panel);
        var close = mask.gameObject.AddComponent<Button>();
        close.transition = Selectable.Transition.None;
        close.onClick.AddListener(box.CloseList);

        var listFrame = UiKit.Rect(panel, "ListFrame", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560, box.showNumber * DropdownBox.RowHeight));
        UiKit.Image(listFrame, "Art/card", raycast: true);
        listFrame.gameObject.AddComponent<Mask>();
        var content = UiKit.Rect(listFrame, "ListContent", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(560, 0), new Vector2(0.5f, 1f));
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        // With the anchors now spanning the frame, zero means full width and no height; the height
        // has to be set once there are rows.
        content.sizeDelta = Vector2.zero;

        // More values than rows: the list scrolls by drag inside its frame.
        var scroll = listFrame.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = listFrame;
        scroll.horizontal = false;

        box.ListPanel = panel.gameObject;
        box.Backdrop = mask.rectTransform;
        box.ListFrame = listFrame;
        box.ListContent = content;
        panel.gameObject.SetActive(false);
    }
}
