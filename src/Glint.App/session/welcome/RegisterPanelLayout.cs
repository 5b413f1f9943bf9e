/*
 * Builds the sign-up panel's object tree on the root it is given and wires it to one RegisterPanel
 * component. The component is added before the controls so that their callbacks can point at it;
 * the references it needs back are handed over at the end. The account form and the profile pages
 * share one bottom card, with the form in a child of its own so it can be handled as a single
 * object.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Session.ProfilePages;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>"Widget/RegisterPanel": the sign-up card, then the profile pages.</summary>
internal static class RegisterPanelLayout
{
    public const string SignUpTitle = "Create your account";
    public const string EmailHint = "E-mail";
    public const string PasswordHint = "Password (6-12 characters)";
    public const string SignUpText = "Sign up";
    public const string HaveAccountText = "Already have an account?";
    public const string LoginText = "Log in";
    public const string AvatarTitle = "Add a profile photo";

    public const float CardHeight = 1000f;

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, CardHeight);
        var panel = root.AddComponent<RegisterPanel>();

        // The account.
        var signUp = UiKit.Fill(card, "SignUpPanel");
        WelcomeKit.Title(signUp, "Title", -88, SignUpTitle);
        WelcomeKit.CloseButton(signUp, panel.Close);
        // Both inputs hang from the top edge and are 96 tall; at -216 and -336 they stand 120
        // apart, which leaves a gap of 24.
        var email = WelcomeKit.Field(signUp, "EmailInput", new Vector2(0.5f, 1f), new Vector2(0, -216), new Vector2(622, 96), EmailHint,
            InputField.ContentType.EmailAddress);
        var password = WelcomeKit.Field(signUp, "PasswordInput", new Vector2(0.5f, 1f), new Vector2(0, -336), new Vector2(622, 96), PasswordHint,
            InputField.ContentType.Password);
        // The new text is dropped here, so the handler cannot tell which input changed and one
        // method serves both.
        email.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        password.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        var confirm = UiKit.Button(signUp, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 216), new Vector2(622, 104), SignUpText,
            "Art/button_primary", panel.Comfirm);
        confirm.gameObject.AddComponent<DefaultButton>();
        UiKit.Label(UiKit.Rect(signUp, "HaveAccount", new Vector2(0.5f, 0f), new Vector2(-60, 96), new Vector2(380, 48)),
            HaveAccountText, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleRight);
        WelcomeKit.Link(signUp, "BtnGotoLogin", new Vector2(0.5f, 0f), new Vector2(200, 96), new Vector2(140, 64), LoginText, panel.GotoLogin);

        // The profile, one page at a time.
        ProfilePagesLayout.Build(card, panel, AvatarTitle, 216);

        // These references exist only once the controls do, so anything RegisterPanel does while
        // being added finds them unset.
        panel.SignUpPanel = signUp.gameObject;
        panel.EmailInput = email;
        panel.PasswordInput = password;
        panel.BtnComfirm = confirm;
    }
}
