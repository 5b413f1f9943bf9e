/*
 * Builds the bind panel as two stages on one card: the e-mail form in "MainPanel" and the hidden
 * profile pages from ProfilePagesLayout. The inputs and buttons call methods of the
 * BindAccountPanel added to the root, and the references it needs are stored in its fields at the
 * end. After a successful bind the panel hides the first stage and shows the second.
 */
using Glint.Engine;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Session.ProfilePages;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Settings;

/// <summary>"Widget/BindAccountPanel": the e-mail card, then the profile pages.</summary>
internal static class BindAccountPanelLayout
{
    public const string MainTitle = "Keep your account";
    public const string MainNote = "Add an e-mail and a password to sign in on any device. Your coins, friends and chats stay.";
    public const string EmailHint = "E-mail";
    public const string PasswordHint = "Password (6-12 characters)";
    public const string BindText = "Bind";
    public const string AvatarTitle = "Your profile photo";

    public const float CardHeight = 880f;

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, CardHeight);
        var panel = root.AddComponent<BindAccountPanel>();

        var main = UiKit.Fill(card, "MainPanel");
        // Belongs to the e-mail stage, so it disappears with "MainPanel" when the profile pages
        // are shown.
        SettingsKit.CloseButton(main, panel.Close);
        SettingsKit.Title(main, "Title", -128, MainTitle);
        SettingsKit.Note(main, "Note", -216, MainNote, 120);
        var email = SettingsKit.Field(main, "EmailInput", -344, EmailHint, InputField.ContentType.EmailAddress, panel.DeleteInputField);
        var password = SettingsKit.Field(main, "PasswordInput", -464, PasswordHint, InputField.ContentType.Password, panel.DeleteInputField);
        // Both fields run the same handler because the credentials are checked as a pair: either
        // edit can turn the bind button grey or clear it.
        email.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        password.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        var confirm = UiKit.Button(main, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(622, 104), BindText,
            "Art/button_primary", panel.Comfirm);
        confirm.gameObject.AddComponent<DefaultButton>();

        // 160 is also the bind button's height, so the bottom button keeps its place from stage to
        // stage.
        ProfilePagesLayout.Build(card, panel, AvatarTitle, 160, panel.DeleteInputField);

        panel.MainPanel = main.gameObject;
        panel.EmailInput = email;
        panel.PasswordInput = password;
        panel.BtnComfirm = confirm;
    }
}
