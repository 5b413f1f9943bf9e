/*
 * Builds the welcome screen from back to front: still background, video surface, shade, logo and
 * texts, then the buttons and links. Model, controller and view are added to the root before the
 * buttons, because the buttons take the controller's methods as callbacks. The controller shares
 * the model for its pending flag, while the view works only on the video surface and the player.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.Platform;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Session.Welcome;

/// <summary>"View/WelcomeView": the clip behind the logo, the three ways in low on the screen, the two texts under them.</summary>
internal static class WelcomeLayout
{
    public const string GuestText = "Quick start";
    public const string LoginText = "Log in with e-mail";
    public const string RegisterText = "Create an account";
    public const string AgreeText = "By continuing you agree to our";
    public const string ServiceText = "Terms of Service";
    public const string PolicyText = "Privacy Policy";

    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        // Takes touches over the full screen, so they do not fall through to whatever lies
        // beneath.
        UiKit.Image(UiKit.Fill(root.transform, "Bg"), "Art/background", raycast: true);
        var videoRt = UiKit.Fill(root.transform, "VideoBg");
        var video = videoRt.gameObject.AddComponent<RawImage>();
        // Stays transparent until WelcomeView has a video frame or the still to show and turns it
        // white; an opaque colour here would cover the background with a blank sheet while the
        // clip loads.
        video.color = Color.clear;
        video.raycastTarget = false;
        var player = videoRt.gameObject.AddComponent<VideoPlayer>();
        player.targetWidth = 360;
        player.targetHeight = 640;
        // The lower half darkens so the buttons read well over the moving picture.
        var shade = UiKit.Rect(root.transform, "Shade", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 760), new Vector2(0.5f, 0f));
        UiKit.Image(shade, "Art/gradient_fade");

        var logo = UiKit.Rect(root.transform, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -312), new Vector2(168, 168));
        UiKit.Image(logo, "Art/app_icon");
        // The 24 inset on each side leaves the mark 120 square inside the 168 logo.
        UiKit.Image(UiKit.Fill(logo, "Mark", 24f), "Icon/video");
        UiKit.Label(UiKit.Rect(root.transform, "Name", new Vector2(0.5f, 1f), new Vector2(0, -464), new Vector2(600, 80)),
            "Glint", UiKit.Display, Palette.Text, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(root.transform, "Tagline", new Vector2(0.5f, 1f), new Vector2(0, -528), new Vector2(650, 48)),
            SplashViewLayout.Tagline, UiKit.Small, Palette.Text);

        var model = root.AddComponent<WelcomeModel>();
        var controller = root.AddComponent<WelcomeController>();
        controller.Model = model;
        var view = root.AddComponent<WelcomeView>();
        // WelcomeView's Start picks the clip or the still by whether Player is set, so both
        // references must be in place before it runs.
        view.VideoBg = video;
        view.Player = player;

        // The three buttons share one size and sit 128 apart, at 432, 304 and 176 from the bottom;
        // with a height of 104 that leaves gaps of 24. A fourth would run into the agreement text
        // at 96.
        UiKit.Button(root.transform, "BtnGuestEnter", new Vector2(0.5f, 0f), new Vector2(0, 432), new Vector2(622, 104), GuestText,
            "Art/button_primary", controller.GuestEnter);
        UiKit.Button(root.transform, "BtnGotoLogin", new Vector2(0.5f, 0f), new Vector2(0, 304), new Vector2(622, 104), LoginText,
            "Art/button_secondary", controller.GotoLogin);
        UiKit.Button(root.transform, "BtnGotoRegister", new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(622, 104), RegisterText,
            "Art/button_outline", controller.GotoRegister);

        UiKit.Label(UiKit.Rect(root.transform, "Agree", new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(670, 40)),
            AgreeText, UiKit.Small, Palette.TextMuted);
        // The two links mirror each other at 150 either side of the ampersand, so a change to one
        // offset needs the same change to the other.
        WelcomeKit.Link(root.transform, "BtnShowService", new Vector2(0.5f, 0f), new Vector2(-150, 48), new Vector2(280, 48), ServiceText, controller.ShowService);
        UiKit.Label(UiKit.Rect(root.transform, "And", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(40, 48)), "&", UiKit.Small, Palette.TextMuted);
        WelcomeKit.Link(root.transform, "BtnShowEULA", new Vector2(0.5f, 0f), new Vector2(150, 48), new Vector2(280, 48), PolicyText, controller.ShowEULA);
    }
}
