/*
 * Lays out the settings screen and connects it to SettingsView. The view is added first because
 * every button needs one of its methods as a handler. Each permission switch is stored in
 * view.Switches under its permission id, which is how SettingsView.UpdateUI later finds the
 * pictures to show. The cards and links hang from the top edge at fixed offsets, while sign-out
 * and deletion are measured from the bottom edge.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Session;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Settings;

/// <summary>"View/SettingsView": permissions card, texts card, sign-out low on the screen.</summary>
internal static class SettingsLayout
{
    public const string Title = "Settings";
    public const string PermissionsSection = "Permissions";
    public const string AboutSection = "About";
    public const string SystemSettingsText = "Manage in system settings";
    public const string PolicyText = "Privacy policy";
    public const string ServiceText = "Terms of service";
    public const string ContactText = "Contact us";
    public const string LogoutText = "Log out";
    public const string DeleteText = "Delete account";

    /// <summary>
    /// The order here is the order on screen, and the length sets the card's height. Three rows end
    /// the card at -552; a fourth would take it to -664, over the link placed at -600.
    /// </summary>
    public static readonly (int aid, string name, string icon)[] PermissionRows =
    {
        (AuthorizationTool.Camera, "Camera", "Icon/camera"),
        (AuthorizationTool.Microphone, "Microphone", "Icon/mic"),
        (AuthorizationTool.Notification, "Notifications", "Icon/bell"),
    };

    private const float RowHeight = 112f;

    public static void Build(GameObject root)
    {
        var view = root.AddComponent<SettingsView>();
        SettingsKit.Screen(root, Title, view.Close);

        Section(root.transform, "PermissionsTitle", -168, PermissionsSection);
        var permissions = Card(root.transform, "Permissions", -200, PermissionRows.Length);
        for (int i = 0; i < PermissionRows.Length; i++)
        {
            var (aid, name, icon) = PermissionRows[i];
            // The 8 is the card's upper padding and half a row leads to the row's centre, giving
            // -64, -176 and -288.
            var row = SettingsKit.Row(permissions, name, -8 - RowHeight / 2 - i * RowHeight, icon, name);
            int id = aid;
            // A tap only requests access. The picture changes when UpdateUI next reads the
            // permission and looks up "imgOn" and "imgOff", so these names must stay the same in
            // both places.
            view.Switches[aid] = SettingsKit.Switch(row, "btnSwitch", "imgOn", "imgOff", () => view.ReqAccess(id)).gameObject;
        }
        WelcomeKit.Link(root.transform, "BtnAllAllow", new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(480, 64), SystemSettingsText,
            view.AllAllow, Palette.AccentEnd);

        Section(root.transform, "AboutTitle", -672, AboutSection);
        // The 3 must equal the number of rows added below, because the card does not grow with its
        // children.
        var about = Card(root.transform, "About", -704, 3);
        SettingsKit.Row(about, "BtnOpenPolicyView", -8 - RowHeight / 2, "Icon/lock", PolicyText, view.OpenPolicyView, chevron: true);
        SettingsKit.Row(about, "BtnOpenServiceView", -8 - RowHeight * 1.5f, "Icon/book", ServiceText, view.OpenServiceView, chevron: true);
        SettingsKit.Row(about, "BtnOpenContactView", -8 - RowHeight * 2.5f, "Icon/send", ContactText, view.OpenContactView, chevron: true);

        UiKit.Button(root.transform, "BtnLogout", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(622, 104), LogoutText,
            "Art/button_primary", view.Logout);
        WelcomeKit.Link(root.transform, "BtnShowDeleteAccountPanel", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(360, 64), DeleteText,
            view.ShowDeleteAccountPanel, Palette.TextMuted);
    }

    private static void Section(Transform parent, string name, float y, string text) =>
        UiKit.Label(UiKit.Rect(parent, name, new Vector2(0f, 1f), new Vector2(48, y), new Vector2(654, 48), new Vector2(0f, 0.5f)),
            text, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);

    private static RectTransform Card(Transform parent, string name, float top, int rows)
    {
        // The pivot lies on the upper edge, so top is where the card begins. The extra 16 is 8 of
        // padding above and below: three rows give 352.
        var card = UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, top), new Vector2(686, rows * RowHeight + 16), new Vector2(0.5f, 1f));
        UiKit.Image(card, "Art/card");
        return card;
    }
}
