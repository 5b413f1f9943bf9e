/*
 * Handles the welcome screen's buttons. Most handlers just push a view by its path; the guest way
 * in sends a request, guarded by the model's pending flag, and ends in EnterHall when it succeeds.
 */
using Glint.Engine;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>The welcome screen's handlers: the guest way in, and the panels and texts it opens.</summary>
internal sealed class WelcomeController : Behaviour
{
    public const string LoginPanelPath = "Widget/LoginPanel";
    public const string RegisterPanelPath = "Widget/RegisterPanel";
    public const string ServiceViewPath = "Widget/ServiceView";
    public const string PolicyViewPath = "Widget/PolicyView";
    public const float LoadingLimit = 5f;

    public WelcomeModel? Model;

    protected override void Start()
    {
        TrackManager.Instance.SendEvent("Welcome");
        RegisterPanel.TryResume();
    }

    public void GotoLogin() => ViewStackManager.Instance.PushView(LoginPanelPath);

    public void GotoRegister() => ViewStackManager.Instance.PushView(RegisterPanelPath);

    public void ShowService() => ViewStackManager.Instance.PushView(ServiceViewPath);

    public void ShowEULA() => ViewStackManager.Instance.PushView(PolicyViewPath);

    public void GuestEnter()
    {
        // The local keeps the reply clearing the flag on the same model that set it, even if the
        // property changes meanwhile.
        var model = Model;
        if (model is { guestPending: true }) return;
        if (model is not null) model.guestPending = true;
        LoadingView.Show(LoadingLimit);
        AccountRequests.GuestEnter((error, code) =>
        {
            // The flag and the loading view are released before the result is checked, so a failed
            // sign-in leaves the button usable again.
            if (model != null) model.guestPending = false;
            LoadingView.Hide();
            if (error || code != 0) return;
            EnterHall();
        });
    }

    /// <summary>The session has started: the main hall becomes the only screen.</summary>
    public static void EnterHall()
    {
        // The draft goes first, so a finished sign-in is not offered as an unfinished registration
        // later. The stack must be emptied before the push, or the hall would be removed with the
        // rest.
        RegistrationDraft.Clear();
        ViewStackManager.Instance.Clear();
        ViewStackManager.Instance.PushView(AppScene.HallPath);
    }
}
