/*
 * Asks for confirmation and runs a callback only if the user agrees. Ask pushes the view, fills in
 * the texts and stores the callback; Confirm or Close then pops it. ConfirmDialogLayout builds the
 * widgets and wires the buttons to those two methods.
 */
using Glint.Engine;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets.Art;

namespace Glint.App.Widgets;

/// <summary>
/// "Widget/ConfirmDialog": asks before a step that cannot be taken back (signing out, blocking someone). Cancel and
/// a tap beside the card close it; the confirm button (Enter) runs the action and closes it.
/// </summary>
public sealed class ConfirmDialog : Behaviour
{
    public const string Path = "Widget/ConfirmDialog";

    public Text? Title, Message, ConfirmLabel;
    /// <summary>
    /// Set by Ask and used up by the first Confirm; Close alone never runs it.
    /// </summary>
    private Action? _onConfirm;

    /// <summary>Opens the dialog on top of the stack.</summary>
    public static ConfirmDialog? Ask(string title, string message, string confirm, Action onConfirm)
    {
        var dialog = ViewStackManager.Instance.PushView(Path).GetComponent<ConfirmDialog>();
        if (dialog is null) return null;
        dialog.Title!.text = title;
        dialog.Message!.text = message;
        dialog.ConfirmLabel!.text = confirm;
        dialog._onConfirm = onConfirm;
        return dialog;
    }

    public void Confirm()
    {
        // Taken and cleared first, so a second Confirm finds nothing to run. The dialog is popped
        // before the action is invoked, so a screen the action opens is not pushed on top of it.
        var action = _onConfirm;
        _onConfirm = null;
        Close();
        action?.Invoke();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}

internal static class ConfirmDialogLayout
{
    public static void Build(GameObject root)
    {
        root.rectTransform!.Stretch();
        var dialog = root.AddComponent<ConfirmDialog>();
        // Made before the card, so it lies behind it and gets only the taps that miss the card.
        var mask = UiKit.Blocker(root.transform);
        var outside = mask.gameObject.AddComponent<Button>();
        outside.targetGraphic = mask;
        outside.onClick.AddListener(dialog.Close);

        var card = UiKit.Rect(root.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(622, 420));
        // The card takes raycasts itself; otherwise a tap on its blank parts would fall through to
        // the mask and close the dialog.
        UiKit.Image(card, "Art/card", raycast: true);
        dialog.Title = UiKit.Label(UiKit.Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(560, 56)),
            "", UiKit.Title, Palette.Text, style: FontStyle.Bold).OneLine();
        dialog.Message = UiKit.Label(UiKit.Rect(card, "Message", new Vector2(0.5f, 1f), new Vector2(0, -164), new Vector2(540, 112)),
            "", UiKit.Small, Palette.TextMuted).Ellipsized();
        var cancel = UiKit.Button(card, "BtnClose", new Vector2(0.5f, 0f), new Vector2(-148, 88), new Vector2(264, 96), "Cancel",
            "Art/button_outline", dialog.Close);
        _ = cancel;
        var confirm = UiKit.Button(card, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(148, 88), new Vector2(264, 96), "",
            "Art/button_danger", dialog.Confirm);
        confirm.gameObject.AddComponent<DefaultButton>();
        // The button is built with an empty text; its label is kept so that Ask can name the
        // action. The true argument includes inactive children in the search.
        dialog.ConfirmLabel = confirm.GetComponentInChildren<Text>(true);
    }
}
