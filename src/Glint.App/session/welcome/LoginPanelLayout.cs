/*
 * Builds the login card and wires it to a LoginPanel. The panel component is created before the
 * controls so that its methods can serve as their handlers, and the finished controls are assigned
 * to its fields at the end. From then on LoginPanel reads the inputs and switches the clear
 * buttons itself.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>"Widget/LoginPanel": a bottom card with the two fields, the login button and the way to sign up.</summary>
internal static class LoginPanelLayout
{
    public const string TitleText = "Log in";
    public const string EmailHint = "E-mail";
    /// <summary>
    /// The range is only text; Utlis.CheckPasswordLength decides what is accepted, so the two must
    /// be kept in step.
    /// </summary>
    public const string PasswordHint = "Password (6-12 characters)";
    public const string ConfirmText = "Log in";
    public const string NoAccountText = "No account yet?";
    public const string SignUpText = "Sign up";

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, 760);
        var panel = root.AddComponent<LoginPanel>();
        WelcomeKit.Title(card, "Title", -88, TitleText);
        WelcomeKit.CloseButton(card, panel.Close);

        // Offsets count down from the card's top edge: centres at -200 and -320 with a height of
        // 96 leave a gap of 24 between the fields.
        var email = WelcomeKit.Field(card, "EmailInput", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(622, 96), EmailHint,
            InputField.ContentType.EmailAddress);
        var password = WelcomeKit.Field(card, "PasswordInput", new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(622, 96), PasswordHint,
            InputField.ContentType.Password);
        // Both fields share one handler because the button's look depends on the two values
        // together.
        email.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        password.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        var emailClear = WelcomeKit.ClearButton(email, "BtnDeleteEmail");
        emailClear.onClick.AddListener(() => panel.DeleteInputField(email));
        var passwordClear = WelcomeKit.ClearButton(password, "BtnDeletePassword");
        passwordClear.onClick.AddListener(() => panel.DeleteInputField(password));

        var confirm = UiKit.Button(card, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 216), new Vector2(622, 104), ConfirmText,
            "Art/button_primary", panel.Comfirm);
        confirm.gameObject.AddComponent<DefaultButton>();
        // Right alignment makes the question end next to the sign-up link, whatever the length of
        // its text.
        UiKit.Label(UiKit.Rect(card, "NoAccount", new Vector2(0.5f, 0f), new Vector2(-70, 96), new Vector2(300, 48)),
            NoAccountText, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleRight);
        WelcomeKit.Link(card, "BtnGotoRegister", new Vector2(0.5f, 0f), new Vector2(150, 96), new Vector2(160, 64), SignUpText, panel.GotoRegister);

        // Until these are set, LoginPanel treats the inputs as empty text and skips the button and
        // the clear buttons.
        panel.EmailInput = email;
        panel.PasswordInput = password;
        panel.BtnComfirm = confirm;
        panel.EmailClear = emailClear.gameObject;
        panel.PasswordClear = passwordClear.gameObject;
    }
}
