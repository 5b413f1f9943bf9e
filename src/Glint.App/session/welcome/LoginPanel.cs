/*
 * Signs an existing user in with e-mail and password. Each edit passes through
 * OnEditEmailPassword, which updates the grey look of the button and the clear buttons. Comfirm
 * checks the fields again, sends one request at a time and enters the hall on success.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>"Widget/LoginPanel": e-mail and password; the login button stays grey until both look right.</summary>
internal sealed class LoginPanel : Behaviour
{
    public InputField? EmailInput;
    public InputField? PasswordInput;
    public Button? BtnComfirm;
    public GameObject? EmailClear;
    public GameObject? PasswordClear;

    /// <summary>
    /// True from sending the request until its callback, so repeated taps do not send a second
    /// login.
    /// </summary>
    private bool _pending;

    protected override void Start()
    {
        if (BtnComfirm?.targetGraphic is Image img) Utlis.SetGrey(img, true);
    }

    public void OnEditEmailPassword()
    {
        var email = EmailInput?.text ?? "";
        var password = PasswordInput?.text ?? "";
        // Only the picture turns grey here, so Comfirm repeats both checks and tells the user
        // which field is wrong.
        if (BtnComfirm?.targetGraphic is Image img)
            Utlis.SetGrey(img, !(Utlis.CheckEmailFormat(email) && Utlis.CheckPasswordLength(password)));
        if (EmailClear is not null) { if (email.Length > 0) ShowBoard(EmailClear); else HideBoard(EmailClear); }
        if (PasswordClear is not null) { if (password.Length > 0) ShowBoard(PasswordClear); else HideBoard(PasswordClear); }
    }

    public void Comfirm()
    {
        var email = EmailInput?.text ?? "";
        var password = PasswordInput?.text ?? "";
        if (!Utlis.CheckEmailFormat(email)) { Utlis.ShowTips(TextField.EmailErr); return; }
        if (!Utlis.CheckPasswordLength(password)) { Utlis.ShowTips(TextField.PasswordErr); return; }
        if (_pending) return;
        _pending = true;
        LoadingView.Show(WelcomeController.LoadingLimit);
        AccountRequests.EmailLogin(email, password, (error, code) =>
        {
            _pending = false;
            LoadingView.Hide();
            // After a failure the panel stays open with both fields as typed, ready for another
            // try.
            if (error || code != 0) return;
            WelcomeController.EnterHall();
        });
    }

    public void DeleteInputField(InputField field)
    {
        field.text = "";
        OnEditEmailPassword();
    }

    public void ShowBoard(GameObject obj) => obj.SetActive(true);

    public void HideBoard(GameObject obj) => obj.SetActive(false);

    public void GotoRegister()
    {
        // Closing first keeps the login panel from remaining beneath the registration panel.
        Close();
        ViewStackManager.Instance.PushView(WelcomeController.RegisterPanelPath);
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
