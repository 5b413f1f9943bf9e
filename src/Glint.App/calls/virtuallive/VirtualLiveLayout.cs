/*
 * Builds the screen of a call with a recorded clip and registers it as a template. Build puts
 * view, model and controller on the root, links them, then creates the objects and stores in the
 * view those the controller changes later. Creation order is drawing order: background, clip,
 * shades, small picture, bars and finally the exit dialog, which lies over everything.
 * VirtualLiveController.OnReverseVideo rearranges part of that order at run time, so a new overlay
 * has to be considered there too.
 */
using Glint.Engine;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Calls;
using Glint.App.Core;
using Glint.App.Social.Profile;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Platform;

namespace Glint.App.Calls.VirtualLive;

/// <summary>"View/VirtualLiveView": the in-call look, the clip filling the screen and the own camera at the top right.</summary>
internal static class VirtualLiveLayout
{
    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal) =>
        UiKit.Label(UiKit.Rect(parent, name, anchor, pos, size), text, fontSize, color, align, style);

    public static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/white", Palette.Background, raycast: true);
        var view = root.AddComponent<VirtualLiveView>();
        var model = root.AddComponent<VirtualLiveModel>();
        var c = root.AddComponent<VirtualLiveController>();
        // Linked before the controls are made, since their handlers call the controller and it
        // works through these two references.
        c.view = view;
        c.model = model;
        // Nothing hides this text: it lies under MainVideo, whose black background covers it as
        // soon as the controller activates the clip.
        Label(rt, "Loading", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 60), "Connecting…", UiKit.Body, Palette.TextMuted);

        // The clip: MainVideo shows the frames of this one player, so its ready and end events belong to what is shown. The
        // player sits on the screen itself: MainVideo stays hidden until the player is ready, and a hidden object does not run.
        var main = UiKit.Fill(rt, "MainVideo");
        // Black fills the area behind the clip's frames, also before the first one arrives.
        UiKit.Image(main, "Art/white", Color.black);
        var picture = UiKit.Fill(main, "Picture");
        view.MainPicture = picture.gameObject.AddComponent<RawImage>();
        c.VirtualVideo = root.AddComponent<VideoPlayer>();
        c.VirtualVideo.targetWidth = 360;
        c.VirtualVideo.targetHeight = 640;
        // Passes 1 for the large picture, as SecondVideo passes 2 below; OnReverseVideo reacts
        // only to the one that is small at the time.
        SocialKit.HitArea(main, () => c.OnReverseVideo(1));
        view.MainVideo = main;
        main.gameObject.SetActive(false);

        UiKit.Image(UiKit.Rect(rt, "TopShade", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, 260), new Vector2(0.5f, 1f)),
            "Art/gradient_fade", new Color(0, 0, 0, 0.55f)).transform.localScale = new Vector3(1, -1, 1);
        UiKit.Image(UiKit.Rect(rt, "BottomShade", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 420), new Vector2(0.5f, 0f)),
            "Art/gradient_fade", new Color(0, 0, 0, 0.7f));

        // Anchor and pivot are both the top right corner, so the offsets are plain margins: 24
        // from the right edge and 150 from the top. The width is also what OnReverseVideo compares
        // to find the smaller picture.
        var second = UiKit.Rect(rt, "SecondVideo", new Vector2(1f, 1f), new Vector2(-24, -150), new Vector2(216, 288), new Vector2(1f, 1f));
        UiKit.Image(second, "Art/rounded", Palette.CardRaised);
        // The controller's Fit makes the camera picture cover the box and lets it stick out on one
        // axis; this mask cuts that part off.
        second.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Rect(second, "Content", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(216, 288));
        view.Content = content.gameObject.AddComponent<RawImage>();
        // Stays off until Update has a camera texture, so the rounded card shows in the meantime.
        view.Content.enabled = false;
        var mark = UiKit.Rect(second, "FuzzyMark", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(150, 40));
        UiKit.Image(mark, "Art/pill", new Color(0, 0, 0, 0.55f));
        UiKit.Label(UiKit.Fill(mark, "Text"), "Blurred", 22, Palette.Text);
        view.FuzzyMark = mark.gameObject;
        // The mark follows fuzzyFlag, which starts as false; SwitchFuzzyFlag changes both
        // together.
        mark.gameObject.SetActive(false);
        SocialKit.HitArea(second, () => c.OnReverseVideo(2));
        view.SecondVideo = second;

        // Holds name, duration and the three round buttons in one object, so OnReverseVideo can
        // raise them above the swapped pictures in one step.
        var top = UiKit.Rect(rt, "TopRight", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, 140), new Vector2(0.5f, 1f));
        var pill = UiKit.Rect(top, "Info", new Vector2(0f, 0.5f), new Vector2(190, -6), new Vector2(340, 88));
        UiKit.Image(pill, "Art/pill", new Color(0.04f, 0.03f, 0.1f, 0.8f));
        view.NickName = Label(pill, "NickName", new Vector2(0f, 0.5f), new Vector2(150, 16), new Vector2(260, 40), "", UiKit.Small, Palette.Text,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        // The starting text stays for the first second, as Update writes the duration only after
        // that.
        view.Duration = Label(pill, "Duration", new Vector2(0f, 0.5f), new Vector2(120, -20), new Vector2(200, 34), "0:00", 24, Palette.TextMuted,
            TextAnchor.MiddleLeft);
        SocialKit.IconButton(top, "BtnCamera", new Vector2(1f, 0.5f), new Vector2(-230, -6), 72, "Icon/flip", c.SwitchCamera, backColor: new Color(0, 0, 0, 0.45f));
        SocialKit.IconButton(top, "BtnFuzzy", new Vector2(1f, 0.5f), new Vector2(-145, -6), 72, "Icon/eye", c.SwitchFuzzyFlag, backColor: new Color(0, 0, 0, 0.45f));
        SocialKit.IconButton(top, "BtnReport", new Vector2(1f, 0.5f), new Vector2(-60, -6), 72, "Icon/flag", c.Report, backColor: new Color(0, 0, 0, 0.45f));
        view.TopRight = top;

        var chat = UiKit.Rect(rt, "ChatContent", new Vector2(0f, 0f), new Vector2(32, 250), new Vector2(440, 420), new Vector2(0f, 0f));
        var layout = chat.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        // Lines gather at the bottom left, so a short chat sits at the lower edge of its area and
        // grows upwards.
        layout.childAlignment = TextAnchor.LowerLeft;
        // With control and expansion off for both axes, each line keeps the size of its own
        // template and the group only positions it.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        view.ChatContent = chat;

        // Shares its place with the recharge button below, so only one of the two is meant to
        // show. This one starts hidden, and the controller's Start can swap them according to
        // IsAnchor.
        var income = UiKit.Rect(rt, "LabIncome", new Vector2(0f, 1f), new Vector2(130, -196), new Vector2(200, 56));
        UiKit.Image(income, "Art/pill", new Color(0, 0, 0, 0.45f));
        UiKit.Image(UiKit.Rect(income, "Coin", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(36, 36)), "Art/coin");
        // Shows "+0" until a balance message with a token value arrives; OnBalance then replaces
        // the whole text, plus sign included.
        view.IncomeValue = Label(income, "Value", new Vector2(0f, 0.5f), new Vector2(116, 0), new Vector2(130, 44), "+0", UiKit.Body, Palette.Gold,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        view.LabIncome = income.gameObject;
        income.gameObject.SetActive(false);
        view.BtnRecharge = UiKit.Button(rt, "BtnRecharge", new Vector2(0f, 1f), new Vector2(130, -196), new Vector2(200, 60), "Recharge",
            "Art/button_secondary", c.Recharge).gameObject;

        var bar = UiKit.Rect(rt, "Bottom", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 220), new Vector2(0.5f, 0f));
        SocialKit.IconButton(bar, "BtnGames", new Vector2(0.5f, 0f), new Vector2(-250, 110), 96, "Icon/gamepad", c.ShowGames, backColor: new Color(1, 1, 1, 0.16f));
        SocialKit.IconButton(bar, "BtnGift", new Vector2(0.5f, 0f), new Vector2(250, 110), 96, "Icon/gift", c.ShowGifts, backColor: Palette.AccentMid);
        // Only opens the question below; the hang-up itself is sent by its confirm button.
        SocialKit.IconButton(bar, "BtnHangUp", new Vector2(0.5f, 0f), new Vector2(0, 110), 128, "Icon/phone_hangup", c.ShowExitConfirmation, backColor: Palette.Danger);

        var confirm = UiKit.Fill(rt, "ExitConfirmation");
        // Covers the screen behind the sheet, so the call's controls cannot be used while the
        // question is open.
        UiKit.Blocker(confirm);
        var sheet = UiKit.Rect(confirm, "Sheet", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 320));
        UiKit.Image(sheet, "Art/card_raised");
        Label(sheet, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(520, 60), CallsLayout.HangUpQuestion, UiKit.Title, Palette.Text,
            style: FontStyle.Bold);
        UiKit.Button(sheet, "BtnCancelExit", new Vector2(0.5f, 0f), new Vector2(-135, 80), new Vector2(240, 88), CallsLayout.StayText, "Art/button_outline",
            c.HideExitConfirmation);
        // Exit leaves the dialog open while it waits, so after a refusal the user can press the
        // same button again; on success the whole screen goes.
        UiKit.Button(sheet, "BtnConfirmExit", new Vector2(0.5f, 0f), new Vector2(135, 80), new Vector2(240, 88), CallsLayout.HangUpText, "Art/button_danger", c.Exit);
        view.ExitConfirmation = confirm.gameObject;
        // Hidden until the hang-up button calls ShowExitConfirmation.
        confirm.gameObject.SetActive(false);
    }
}

/// <summary>The virtual live room.</summary>
internal sealed class VirtualLiveModule : IAppModule
{
    private static int _registered;

    public string Name => "virtuallive";

    public void RegisterTemplates()
    {
        // The first call finds 0, stores 1 and goes on; each later call finds 1 and returns, also
        // from another instance, because the flag is static.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // Keeps a template that is already registered under this path.
        if (!Templates.Has(VirtualLiveController.Path)) Templates.Register(VirtualLiveController.Path, VirtualLiveLayout.Build);
    }
}
