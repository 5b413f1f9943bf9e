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

    protected override void Start()
    {
        base.Start();
        TrackManager.Instance.SendEvent("Register", "Begin");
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
            if (error || code != 0 || this == null) return;
            ShowPages();
        });
    }

    protected override void OnPageForward(int to) =>
        TrackManager.Instance.SendEvent("Register", to.ToString(CultureInfo.InvariantCulture), "Next");

    protected override void OnProfileStored(bool uploaded)
    {
        TrackManager.Instance.SendEvent("Register", "6", uploaded ? "Next" : "Skip");
        WelcomeController.EnterHall();
    }

    public void GotoLogin()
    {
        Close(track: false);
        ViewStackManager.Instance.PushView(WelcomeController.LoginPanelPath);
    }

    public void Close() => Close(track: true);

    private void Close(bool track)
    {
        ViewStackManager.Instance.PopView(gameObject);
        if (track) TrackManager.Instance.SendEvent("Register", "Back");
    }
}
