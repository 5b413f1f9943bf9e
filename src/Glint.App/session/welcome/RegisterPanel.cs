/*
 * Runs registration: Comfirm creates the account, then the inherited profile pages collect the
 * rest. Each time a page is shown, OnPageShown saves a RegistrationDraft with the session and the
 * choices so far. TryResume loads that draft, restores the session and opens the panel, whose
 * Start then refills the fields and returns to the saved page. Finishing the profile or leaving
 * the panel clears the draft.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.ProfilePages;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>
/// "Widget/RegisterPanel": the account first (e-mail and password), then the five profile pages.
/// </summary>
internal sealed class RegisterPanel : ProfilePagesPanel
{

    public GameObject? SignUpPanel;

    protected override string PhotoFlag => "Register";
    protected override GameObject? AccountPanel => SignUpPanel;

    /// <summary>
    /// Set by TryResume once PushView has returned and read in Start, so Start has to run after
    /// that; null means a fresh registration.
    /// </summary>
    private RegistrationDraft? _resume;

    protected override void Start()
    {
        base.Start();
        TrackManager.Instance.SendEvent("Register", "Begin");
        if (_resume is { } d) Resume(d);
    }

    /// <summary>
    /// Offers again a registration left on the profile pages when the app quit: the account exists already, so the
    /// session is taken up again and the panel opens on the page the user was on, with what they had chosen.
    /// </summary>
    public static bool TryResume()
    {
        var draft = RegistrationDraft.Load();
        if (draft is null) return false;
        // The session comes first, because OnPageShown saves nothing without a user and token.
        UserDataCache.Instance.Preload(draft.Id, draft.Token);
        var panel = ViewStackManager.Instance.PushView(WelcomeController.RegisterPanelPath).GetComponent<RegisterPanel>();
        if (panel is not null) panel._resume = draft;
        return true;
    }

    private void Resume(RegistrationDraft d)
    {
        AccountPanel?.SetActive(false);
        InfoPanel?.SetActive(true);
        // The choices are restored before any page is turned, since OnPageShown saves whatever the
        // fields hold and would otherwise overwrite the draft with blanks.
        if (NicknameInput is not null) NicknameInput.text = d.Nickname;
        OnEditNickname();
        if (d.Gender is 1 or 2) SelectGender(d.Gender);
        if (d.Age.Length > 0) AgeBox?.SelectOption(d.Age);
        if (d.Region.Length > 0) RegionBox?.SelectOption(d.Region);
        TurnPage(1);
        // Pages are turned one by one, and the loop stops as soon as a turn has not moved page on.
        // A draft with Page 3 goes 1, 2, 3; if page 2 is refused, the user stays on 1.
        for (int p = 2; p <= d.Page && page == p - 1; p++) TurnPage(p);
    }

    protected override void OnPageShown(int shown)
    {
        var user = UserDataCache.Instance.userData;
        if (user is null || user.token.Length == 0) return;
        // Gender is stored as 2 for female, 1 for male and 0 for no choice; Resume ignores the 0.
        new RegistrationDraft(user.id, user.token, shown, NicknameInput?.text ?? "", IsMarked(BtnFemale) ? 2 : IsMarked(BtnMale) ? 1 : 0,
            AgeBox?.GetCurValue() ?? "", RegionBox?.GetCurValue() ?? "").Save();
    }

    public void OnEditEmailPassword()
    {
        if (BtnComfirm?.targetGraphic is Image img)
            Utlis.SetGrey(img, !(Utlis.CheckEmailFormat(EmailInput?.text ?? "") && Utlis.CheckPasswordLength(PasswordInput?.text ?? "")));
    }

    public void Comfirm()
    {
        var email = EmailInput?.text ?? "";
        var password = PasswordInput?.text ?? "";
        if (!Utlis.CheckEmailFormat(email))
        {
            Utlis.ShowTips(TextField.EmailErr);
            TrackManager.Instance.SendEvent("Register", "Email", "Wrong");
            return;
        }
        if (!Utlis.CheckPasswordLength(password))
        {
            Utlis.ShowTips(TextField.PasswordErr);
            TrackManager.Instance.SendEvent("Register", "Password", "Wrong");
            return;
        }
        if (pending) return;
        pending = true;
        LoadingView.Show(WelcomeController.LoadingLimit);
        AccountRequests.Register(email, password, (error, code) =>
        {
            pending = false;
            LoadingView.Hide();
            // The answer can arrive after the panel is gone, so the pages are opened only if it
            // still exists; the pending flag and loading view are reset before this test in every
            // case.
            if (error || code != 0 || this == null) return;
            ShowPages();
        });
    }

    protected override void OnPageForward(int to) =>
        TrackManager.Instance.SendEvent("Register", to.ToString(CultureInfo.InvariantCulture), "Next");

    protected override void OnProfileStored(bool uploaded)
    {
        // Cleared before entering the hall, so that a completed registration is not offered again
        // by TryResume.
        RegistrationDraft.Clear();
        TrackManager.Instance.SendEvent("Register", "6", uploaded ? "Next" : "Skip");
        WelcomeController.EnterHall();
    }

    public void GotoLogin()
    {
        // Switching to login drops the draft as well, but is not reported as "Back".
        Close(track: false);
        ViewStackManager.Instance.PushView(WelcomeController.LoginPanelPath);
    }

    public void Close() => Close(track: true);

    private void Close(bool track)
    {
        // Leaving the panel gives the registration up; the account stays and signs in with the e-mail.
        RegistrationDraft.Clear();
        ViewStackManager.Instance.PopView(gameObject);
        if (track) TrackManager.Instance.SendEvent("Register", "Back");
    }
}
