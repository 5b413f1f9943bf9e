/*
 * Asks for the notification permission and closes once it is granted. Start reports the request
 * and begins a poll every half second, which is the only place a grant is noticed. Allow either
 * starts the push login or opens the system settings, depending on the stored flag, and leaves
 * closing to the poll. The "Not now" link closes the dialog directly.
 */
using System.Collections;
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.Settings;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Push;

/// <summary>
/// "Widget/PushAccessDialog": asks a user (not an anchor) to allow notifications. The system is asked only
/// once; after that the allow button leads to the system settings. The dialog closes once they are on.
/// </summary>
internal sealed class PushAccessDialog : Behaviour
{
    public const string Path = "Widget/PushAccessDialog";
    public const float RefreshInterval = 0.5f;
    public const string TitleText = "Don't miss a call";
    public const string NoteText = "Turn on notifications to know when someone calls or writes to you.";
    public const string AllowText = "Turn on notifications";
    public const string LaterText = "Not now";

    /// <summary>
    /// Set by the poll just before it closes the dialog, so that a tap on the allow button after
    /// that does nothing.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        TrackManager.Instance.SendEvent("PushAuthorization", "Request");
        StartRoutine(Watching());
    }

    private IEnumerator Watching()
    {
        while (true)
        {
            // Waits before the first check, so even a permission that is already granted closes
            // the dialog only after about half a second.
            yield return Wait.Seconds(RefreshInterval);
            if (!AuthorizationTool.HasUserAuthorization(AuthorizationTool.Notification)) continue;
            _closing = true;
            Close();
            yield break;
        }
    }

    public void Allow()
    {
        if (_closing) return;
        // The flag records that the permission was asked for before. The first tap finds it unset,
        // logs in and marks it below; the next tap, if still not granted, ends here in the
        // settings.
        if (AuthorizationTool.GetAuthorizationFlag(AuthorizationTool.Notification))
        {
            NativeSystemTool.AppSetting();
            return;
        }
        TrackManager.Instance.SendEvent("PushAuthorization", "Allow");
        // True for every role but anchor, and also when no user data is loaded, since null differs
        // from the anchor role.
        OneSignalHelper.Instance.TryLogin(UserDataCache.Instance.userData?.role != Glint.Contracts.Roles.Anchor);
        AuthorizationTool.MarkAuthorizationFlag(AuthorizationTool.Notification);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, 680);
        var view = root.AddComponent<PushAccessDialog>();
        var bell = UiKit.Rect(card, "Bell", new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(128, 128));
        UiKit.Image(bell, "Art/circle", Palette.AccentStart);
        UiKit.Image(UiKit.Fill(bell, "Icon", 32f), "Icon/bell", Color.white);
        SettingsKit.Title(card, "Title", -232, TitleText);
        SettingsKit.Note(card, "Note", -312, NoteText, 96);
        UiKit.Button(card, "BtnAllow", new Vector2(0.5f, 0f), new Vector2(0, 192), new Vector2(622, 104), AllowText, "Art/button_primary", view.Allow);
        WelcomeKit.Link(card, "BtnClose", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 64), LaterText, view.Close, Palette.TextMuted);
    }
}
