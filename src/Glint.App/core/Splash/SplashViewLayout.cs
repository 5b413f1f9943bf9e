/*
 * Builds the splash screen's object tree in code under a given root and wires it to a SplashView
 * added to that same root. Control then runs both ways: the view raises StatusChanged to fill the
 * status label and activates the panel when the gate demands an update, while the panel's button
 * calls back into the view. The view must exist before the button and the subscription, since both
 * refer to it.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.App.Widgets;

namespace Glint.App.Core;

/// <summary>"Widget/SplashView": the logo on the indigo background, a status line, and the forced-update panel.</summary>
public static class SplashViewLayout
{
    public const string Tagline = "Meet someone new, face to face";
    public const string UpdateTitle = "Update required";
    public const string UpdateBody = "This version of Glint is no longer supported.\nPlease install the latest version to continue.";
    public const string UpdateButton = "Update now";

    /// <summary>
    /// The root must already have a RectTransform.
    /// </summary>
    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(UiKit.Fill(root.transform, "Bg"), "Art/background", raycast: true);

        // The logo: an accent-gradient tile with the camera mark, the name under it.
        var logo = UiKit.Rect(root.transform, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(200, 200));
        UiKit.Image(logo, "Art/app_icon");
        var mark = UiKit.Rect(logo, "Mark", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 120));
        UiKit.Image(mark, "Icon/video");
        UiKit.Label(UiKit.Rect(root.transform, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(600, 80)),
            "Glint", UiKit.Display, Palette.Text, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(root.transform, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(0, -104), new Vector2(650, 48)),
            Tagline, UiKit.Small, Palette.TextMuted);

        // Starts empty to match the view's initial status, which raises no event until it changes;
        // the height leaves room for the two-line retry texts.
        var statusLabel = UiKit.Label(UiKit.Rect(root.transform, "Status", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(670, 96)),
            "", UiKit.Small, Palette.TextMuted);

        var panel = UiKit.Fill(root.transform, "UpdateTips").gameObject;
        UiKit.Blocker(panel.transform);
        // Anchor and pivot are both bottom centre, so the card's lower edge sits 48 above the
        // panel's and its top at 48 + 460 = 508.
        var card = UiKit.Rect(panel.transform, "Card", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(670, 460), new Vector2(0.5f, 0f));
        UiKit.Image(card, "Art/card", raycast: true);
        var icon = UiKit.Rect(card, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(72, 72));
        UiKit.Image(icon, "Icon/bell", Palette.AccentEnd);
        UiKit.Label(UiKit.Rect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -152), new Vector2(600, 56)),
            UpdateTitle, UiKit.Title, Palette.Text, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(card, "Body", new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(600, 96)),
            UpdateBody, UiKit.Small, Palette.TextMuted);

        var view = root.AddComponent<SplashView>();
        view.UpdateTips = panel;
        // At the bottom of the card, where the thumb rests.
        UiKit.Button(card, "BtnOpenUrl", new Vector2(0.5f, 0f), new Vector2(0, 88), new Vector2(590, 96), UpdateButton, onClick: view.OpenUrl);
        // Hidden explicitly, because SplashView.Awake hides only a panel that is already assigned
        // when it runs.
        panel.SetActive(false);
        view.StatusChanged += text => statusLabel.text = text;
    }
}
