/*
 * Asks the user to confirm deleting the account and sends the request. Build lays out the card and
 * connects its two choices: the delete button runs BtnClickDelete, and the link below it only
 * closes the panel. The reply callback does not close the panel itself, whatever the outcome.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Settings;

/// <summary>"Widget/DeleteAccountPanel": once the server has deleted the account, the user is signed out as by a logout.</summary>
internal sealed class DeleteAccountPanel : Behaviour
{
    public const string Path = "Widget/DeleteAccountPanel";
    public const float LoadingLimit = 5f;
    public const string TitleText = "Delete your account?";
    public const string BodyText = "Your profile, coins, friends and chats will be removed and this account can never sign in again.";
    public const string DeleteText = "Delete account";
    public const string KeepText = "Keep my account";

    /// <summary>
    /// True from the tap until the reply arrives, so that only one delete request is under way at a
    /// time.
    /// </summary>
    private bool _pending;

    public void BtnClickDelete()
    {
        if (_pending) return;
        _pending = true;
        LoadingView.Show(LoadingLimit);
        // A refusal leaves the panel open: the tip of the code comes from the central reply handling.
        AccountRequests.DestroyAccount((error, code) =>
        {
            // Cleared for every outcome, since a refusal leaves the panel open and the user must
            // be able to try again.
            _pending = false;
            if (!error && code == 0) LoadingView.Hide();
        });
    }

    /// <summary>
    /// Removes only this view and does not cancel a request that has already been sent.
    /// </summary>
    public void Close() => ViewStackManager.Instance.PopView(gameObject);

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, 680);
        // Added before the buttons because their handlers are methods of this instance.
        var panel = root.AddComponent<DeleteAccountPanel>();
        var icon = UiKit.Rect(card, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(112, 112));
        UiKit.Image(icon, "Art/circle", Palette.Danger.WithAlpha(0.18f));
        UiKit.Image(UiKit.Fill(icon, "Trash", 28f), "Icon/trash", Palette.Danger);
        SettingsKit.Title(card, "Title", -224, TitleText);
        SettingsKit.Note(card, "Body", -320, BodyText, 120);
        UiKit.Button(card, "BtnClickDelete", new Vector2(0.5f, 0f), new Vector2(0, 192), new Vector2(622, 104), DeleteText, "Art/button_danger", panel.BtnClickDelete);
        WelcomeKit.Link(card, "BtnClose", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 64), KeepText, panel.Close, Palette.TextMuted);
    }
}
