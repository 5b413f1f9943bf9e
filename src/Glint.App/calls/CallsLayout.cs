/*
 * Builds the object trees of the incoming or outgoing call screen, the live call, the call record
 * and the row widgets of the last two, entirely in code. Register ties each builder to the path
 * its controller declares, so it has to run before those paths are looked up. A builder receives a
 * root object, adds the components that drive it, creates the children and stores the ones that
 * change later in the component's fields. Buttons are bound to methods of those same components,
 * which is why the components are added before the children. Later siblings draw over earlier
 * ones, so the order of creation is also the stacking order.
 */
using Glint.App.Core;
using Glint.App.Social.Profile;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App.Calls;

/// <summary>The layouts of the call screens: ringing, the call itself with its chat lines, and the call record.</summary>
internal static class CallsLayout
{
    /// <summary>
    /// The three texts of the hang-up sheet in BuildLive; being public constants, they can be
    /// matched by other code as well as shown.
    /// </summary>
    public const string HangUpQuestion = "End this call?";
    public const string HangUpText = "Hang up";
    public const string StayText = "Stay";
    /// <summary>
    /// Each tab text also forms the name of its object, "TabMissed" and "TabAll", so rewording a
    /// tab renames the object too.
    /// </summary>
    public const string MissedTab = "Missed";
    public const string AllTab = "All";
    /// <summary>
    /// Template that BuildMissed instantiates once per tab; its root must carry a
    /// MultiChoiceButton, because that component is what goes into the view's list.
    /// </summary>
    public const string TabPath = "Widget/MultiChoiceButton";

    /// <summary>
    /// 0 until the first Register call, 1 from then on; it is only touched through Interlocked.
    /// </summary>
    private static int _registered;

    public static void Register()
    {
        // Exchange writes 1 and returns the previous value in one atomic step: the first caller
        // gets 0 and carries on, any later or concurrent caller gets 1 and leaves. The builders
        // are thus registered from here once, however often Register is called.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(InviteGameController.Path, BuildInvite);
        Templates.Register(LiveController.Path, BuildLive);
        Templates.Register(LiveController.ChatOptionPath, BuildChatOption);
        Templates.Register(MissedCallController.Path, BuildMissed);
        Templates.Register(MissedCallController.OptionPath, BuildMissedOption);
    }

    /// <summary>
    /// Creates the rectangle and puts the text on it in one step. Positions refer to the
    /// rectangle's centre, so left-aligned text starts at x minus half the width: x 150 with width
    /// 260 starts at 20.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal) =>
        UiKit.Label(UiKit.Rect(parent, name, anchor, pos, size), text, fontSize, color, align, style);

    /// <summary>A round action with its caption under it.</summary>
    private static Button RoundAction(Transform parent, string name, Vector2 pos, string icon, Color color, string caption, Action onClick, float size = 136)
    {
        var b = SocialKit.IconButton(parent, name, new Vector2(0.5f, 0f), pos, size, icon, onClick, backColor: color);
        // The caption is a child of the button, so it moves and hides with it; its negative y puts
        // it below the button's bottom edge.
        Label(b.transform, "Caption", new Vector2(0.5f, 0f), new Vector2(0, -34), new Vector2(220, 40), caption, UiKit.Small, Palette.Text);
        return b;
    }

    /// <summary>"View/InviteGameView": the other party's picture in a countdown ring over a dimmed backdrop.</summary>
    public static void BuildInvite(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var view = root.AddComponent<InviteGameView>();
        var c = root.AddComponent<InviteGameController>();
        c.view = view;
        UiKit.Image(UiKit.Fill(rt, "Glow"), "Art/gradient_fade", new Color(1, 1, 1, 0.6f));

        var ring = UiKit.Rect(rt, "Ring", new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(340, 340));
        UiKit.Image(ring, "Art/ring", new Color(1, 1, 1, 0.12f));
        // A second ring in the accent colour lies exactly over the faint one, so as this one
        // empties the faint ring shows as its track.
        var djs = UiKit.Image(UiKit.Fill(ring, "imgDjs"), "Art/ring", Palette.AccentStart);
        // fillAmount only has an effect on an image of type Filled; with Radial360 the ring is cut
        // as an arc, so 1 is the full circle and 0.25 would leave a quarter.
        djs.type = Image.Type.Filled;
        djs.fillMethod = Image.FillMethod.Radial360;
        djs.fillAmount = 1f;
        view.imgDjs = djs;
        // 280 wide inside the 340 ring, which leaves a band of 30 all round for the countdown to
        // show.
        view.imgHead = SocialKit.Avatar(ring, "imgHead", new Vector2(0.5f, 0.5f), Vector2.zero, 280);
        var badge = UiKit.Rect(rt, "Seconds", new Vector2(0.5f, 1f), new Vector2(0, -610), new Vector2(120, 56));
        UiKit.Image(badge, "Art/pill", Palette.CardRaised);
        view.txtDjs = UiKit.Label(UiKit.Fill(badge, "txtDjs"), "40", UiKit.Body, Palette.Text, style: FontStyle.Bold);
        view.txtNickName = Label(rt, "txtNickName", new Vector2(0.5f, 1f), new Vector2(0, -700), new Vector2(640, 64), "", UiKit.Display, Palette.Text,
            style: FontStyle.Bold);
        view.txtState = Label(rt, "txtState", new Vector2(0.5f, 1f), new Vector2(0, -770), new Vector2(640, 48), "", UiKit.Body, Palette.TextMuted);

        // The caller can only cancel; the one called answers or refuses.
        var caller = UiKit.Rect(rt, "objCaller", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 400), new Vector2(0.5f, 0f));
        view.btnCancle = RoundAction(caller, "btnCancle", new Vector2(0, 200), "Icon/phone_hangup", Palette.Danger, "Cancel", view.OnCancel, 150);
        var receiver = UiKit.Rect(rt, "objReceiver", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 400), new Vector2(0.5f, 0f));
        // Declining and cancelling share view.OnCancel; the handler is not told which of the two
        // buttons was pressed.
        view.btnRefuse = RoundAction(receiver, "btnRefuse", new Vector2(-170, 200), "Icon/phone_hangup", Palette.Danger, "Decline", view.OnCancel, 150);
        view.btnAccept = RoundAction(receiver, "btnAccept", new Vector2(170, 200), "Icon/video", Palette.Success, "Answer", view.OnConfirm, 150);
        view.objCaller = caller.gameObject;
        view.objReceiver = receiver.gameObject;
        // Both groups fill the same area at the bottom, so one must be hidden. The screen starts
        // in the caller's form, and an incoming call needs objReceiver shown and objCaller hidden.
        receiver.gameObject.SetActive(false);
    }

    /// <summary>"View/LiveView": the large picture fills the screen, the small one sits at the top right under the controls.</summary>
    public static void BuildLive(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/white", Palette.Background, raycast: true);
        // All three components sit on the root and exist before any child, since the button
        // callbacks below are bound to c while the tree is being built.
        var view = root.AddComponent<LiveView>();
        var model = root.AddComponent<LiveModel>();
        var c = root.AddComponent<LiveController>();
        c.view = view;
        c.model = model;

        var main = UiKit.Fill(rt, "MainVideo");
        UiKit.Image(main, "Art/white", Palette.Card);
        view.Waiting = Label(main, "Waiting", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(600, 60), "Connecting…", UiKit.Body, Palette.TextMuted);
        view.mainSurface = UiKit.Fill(main, "Picture").gameObject.AddComponent<VideoSurface>();
        // The number tells the shared handler which picture was tapped: 1 for the large one, 2 for
        // the small one.
        SocialKit.HitArea(main, () => c.OnReverseVideo(1));
        view.MainVideo = main;

        UiKit.Image(UiKit.Rect(rt, "TopShade", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, 260), new Vector2(0.5f, 1f)),
            "Art/gradient_fade", new Color(0, 0, 0, 0.55f)).transform.localScale = new Vector3(1, -1, 1);
        UiKit.Image(UiKit.Rect(rt, "BottomShade", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 420), new Vector2(0.5f, 0f)),
            "Art/gradient_fade", new Color(0, 0, 0, 0.7f));

        // The pivot is the top right corner, so the offset is a margin: 24 from the right edge and
        // 150 from the top. The top bar is 140 high, which leaves a gap of 10 below it.
        var second = UiKit.Rect(rt, "SecondVideo", new Vector2(1f, 1f), new Vector2(-24, -150), new Vector2(216, 288), new Vector2(1f, 1f));
        UiKit.Image(second, "Art/rounded", Palette.CardRaised);
        view.secondSurface = UiKit.Fill(second, "Picture", 4).gameObject.AddComponent<VideoSurface>();
        var mark = UiKit.Rect(second, "FuzzyMark", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(150, 40));
        UiKit.Image(mark, "Art/pill", new Color(0, 0, 0, 0.55f));
        UiKit.Label(UiKit.Fill(mark, "Text"), "Blurred", 22, Palette.Text);
        // The mark is a child of the small picture and goes wherever that goes. It starts hidden,
        // and the view holds the object so that it can be switched on.
        view.FuzzyMark = mark.gameObject;
        mark.gameObject.SetActive(false);
        SocialKit.HitArea(second, () => c.OnReverseVideo(2));
        view.SecondVideo = second;

        // Top: the other party, the call time and the link mark; the controls at the right.
        var top = UiKit.Rect(rt, "TopRight", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(AppCanvas.Width, 140), new Vector2(0.5f, 1f));
        var pill = UiKit.Rect(top, "Info", new Vector2(0f, 0.5f), new Vector2(190, -6), new Vector2(340, 88));
        UiKit.Image(pill, "Art/pill", new Color(0.04f, 0.03f, 0.1f, 0.8f));
        view.NickName = Label(pill, "NickName", new Vector2(0f, 0.5f), new Vector2(150, 16), new Vector2(260, 40), "", UiKit.Small, Palette.Text,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        // x is 120 here and 150 for the name, yet both lines start at 20, because the widths are
        // 200 and 260. Change a width and x must change by half as much to keep them aligned.
        view.Duration = Label(pill, "Duration", new Vector2(0f, 0.5f), new Vector2(120, -20), new Vector2(200, 34), "0:00", 24, Palette.TextMuted,
            TextAnchor.MiddleLeft);
        view.Quality = Label(pill, "Quality", new Vector2(1f, 0.5f), new Vector2(-56, -20), new Vector2(90, 34), LinkQuality.Text(0), 20, Palette.TextMuted);
        // The three controls are 72 wide at steps of 85, so 13 stays free between them; the last
        // ends 24 from the right edge, in line with the small picture.
        SocialKit.IconButton(top, "BtnCamera", new Vector2(1f, 0.5f), new Vector2(-230, -6), 72, "Icon/flip", c.SwitchCamera, backColor: new Color(0, 0, 0, 0.45f));
        SocialKit.IconButton(top, "BtnFuzzy", new Vector2(1f, 0.5f), new Vector2(-145, -6), 72, "Icon/eye", c.SwitchFuzzyFlag, backColor: new Color(0, 0, 0, 0.45f));
        SocialKit.IconButton(top, "BtnReport", new Vector2(1f, 0.5f), new Vector2(-60, -6), 72, "Icon/flag", c.Report, backColor: new Color(0, 0, 0, 0.45f));
        view.TopRight = top;

        // The chat column at the lower left: gifts of the call.
        var chat = UiKit.Rect(rt, "ChatContent", new Vector2(0f, 0f), new Vector2(32, 250), new Vector2(440, 420), new Vector2(0f, 0f));
        var layout = chat.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        // Lines gather at the bottom of the column and the stack grows upward.
        layout.childAlignment = TextAnchor.LowerLeft;
        // With control and expansion off, the group only places its children and leaves their
        // sizes alone. Lines of 72, as BuildChatOption makes them, fit five times: 5 × 72 + 4 × 12
        // = 408 of the 420 high column.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        view.ChatContent = chat;

        // Income for an anchor, recharge for a user, at the left above the chat.
        var income = UiKit.Rect(rt, "LabIncome", new Vector2(0f, 1f), new Vector2(130, -196), new Vector2(200, 56));
        UiKit.Image(income, "Art/pill", new Color(0, 0, 0, 0.45f));
        UiKit.Image(UiKit.Rect(income, "Coin", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(36, 36)), "Art/coin");
        view.IncomeValue = Label(income, "Value", new Vector2(0f, 0.5f), new Vector2(116, 0), new Vector2(130, 44), "+0", UiKit.Body, Palette.Gold,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        view.LabIncome = income.gameObject;
        // Takes the same anchor and position as the income pill and is created after it, so it
        // covers the pill when both are active. Both are left active here; the view keeps the two
        // objects so that they can be toggled.
        var recharge = UiKit.Button(rt, "BtnRecharge", new Vector2(0f, 1f), new Vector2(130, -196), new Vector2(200, 60), "Recharge", "Art/button_secondary", c.Recharge);
        view.BtnRecharge = recharge.gameObject;

        // Bottom actions.
        var bar = UiKit.Rect(rt, "Bottom", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 220), new Vector2(0.5f, 0f));
        SocialKit.IconButton(bar, "BtnGames", new Vector2(0.5f, 0f), new Vector2(-250, 110), 96, "Icon/gamepad", c.ShowGames, backColor: new Color(1, 1, 1, 0.16f));
        SocialKit.IconButton(bar, "BtnGift", new Vector2(0.5f, 0f), new Vector2(250, 110), 96, "Icon/gift", c.ShowGifts, backColor: Palette.AccentMid);
        // Only opens the confirmation; the call is left through c.Exit on the sheet's own button.
        SocialKit.IconButton(bar, "BtnHangUp", new Vector2(0.5f, 0f), new Vector2(0, 110), 128, "Icon/phone_hangup", c.ShowExitConfirmation, backColor: Palette.Danger);

        // The hang-up confirmation.
        var confirm = UiKit.Fill(rt, "ExitConfirmation");
        // The confirmation is the last child of the root and fills it, so it lies over the videos
        // and every control. Anything added to this screen after it would be drawn on top of the
        // question.
        UiKit.Blocker(confirm);
        var sheet = UiKit.Rect(confirm, "Sheet", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 360));
        UiKit.Image(sheet, "Art/card_raised");
        Label(sheet, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(520, 60), HangUpQuestion, UiKit.Title, Palette.Text, style: FontStyle.Bold);
        Label(sheet, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(520, 44), "Calls are charged by the minute.", UiKit.Small,
            Palette.TextMuted);
        // Two buttons of 240 centred at -135 and 135 leave 30 between them and 45 to each side of
        // the 600 wide sheet.
        UiKit.Button(sheet, "BtnCancelExit", new Vector2(0.5f, 0f), new Vector2(-135, 80), new Vector2(240, 88), StayText, "Art/button_outline", c.HideExitConfirmation);
        UiKit.Button(sheet, "BtnConfirmExit", new Vector2(0.5f, 0f), new Vector2(135, 80), new Vector2(240, 88), HangUpText, "Art/button_danger", c.Exit);
        view.ExitConfirmation = confirm.gameObject;
        // Hidden by switching off the whole overlay, blocker included, so that the controls
        // beneath can be reached until the question is asked.
        confirm.gameObject.SetActive(false);
    }

    /// <summary>"Widget/LiveChatOption": a head and the line (or the gift icons) on a dark pill.</summary>
    public static void BuildChatOption(GameObject root)
    {
        var rt = root.rectTransform!;
        // The chat column does not resize its children, so the size set here is the one a line
        // keeps.
        rt.sizeDelta = new Vector2(420, 72);
        UiKit.Image(rt, "Art/pill", new Color(0, 0, 0, 0.45f));
        var o = root.AddComponent<LiveChatOption>();
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 0.5f), new Vector2(40, 0), 56);
        // The text begins at 240 - 160 = 80, which is 12 past the head's right edge at 40 + 28 =
        // 68.
        o.Content = Label(rt, "Content", new Vector2(0f, 0.5f), new Vector2(240, 0), new Vector2(320, 56), "", UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        // Starts at the same place as Content, since a line shows either text or gift icons;
        // filling both would overlap them.
        o.Gifts = UiKit.Rect(rt, "Gifts", new Vector2(0f, 0.5f), new Vector2(240, 0), new Vector2(320, 64));
    }

    /// <summary>"View/MissedCallView": two tabs over the list of calls.</summary>
    public static void BuildMissed(GameObject root)
    {
        var rt = SocialKit.Screen(root);
        var view = root.AddComponent<MissedCallView>();
        var model = root.AddComponent<MissedCallModel>();
        var c = root.AddComponent<MissedCallController>();
        c.view = view;
        c.model = model;
        SocialKit.TopBar(rt, "Calls", c.Close);
        // Centred 48 under the top bar and 72 high, the tabs cover 12 to 84 below it. The list
        // further down is sized to begin at 96, so a change here also affects that sum.
        var tabs = UiKit.Rect(rt, "Tabs", new Vector2(0.5f, 1f), new Vector2(0, -SocialKit.BarHeight - 48), new Vector2(440, 72));
        // This order is the order of view.choiceButtons: index 0 is the missed calls, index 1 is
        // all calls.
        string[] names = [MissedTab, AllTab];
        for (var i = 0; i < names.Length; i++)
        {
            var tab = Utlis.ShowView(TabPath, tabs).rectTransform!;
            tab.name = "Tab" + names[i];
            // Passing true includes inactive children, so a label that is hidden at this moment
            // gets the text as well.
            foreach (var label in tab.GetComponentsInChildren<Text>(true)) label.text = names[i];
            // Collapsing both anchors to the centre makes anchoredPosition an offset from the
            // middle of the strip, whatever anchors the template came with.
            tab.anchorMin = tab.anchorMax = new Vector2(0.5f, 0.5f);
            // Puts the tabs at the centres of the two halves of the 440 strip. It knows two places
            // only: a third name would also get 110 and land on the second tab.
            tab.anchoredPosition = new Vector2(i == 0 ? -110 : 110, 0);
            var multi = tab.gameObject.GetComponent<MultiChoiceButton>()!;
            view.choiceButtons.Add(multi);
        }
        var empty = UiKit.Rect(rt, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 300));
        UiKit.Image(UiKit.Rect(empty, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(120, 120)), "Icon/phone", Palette.TextMuted);
        Label(empty, "Text", new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(600, 48), "No calls yet", UiKit.Body, Palette.TextMuted);
        // Left active here; the view holds it so that it can be hidden when there are calls to
        // list.
        view.Empty = empty.gameObject;
        // Anchored and pivoted at the bottom, the list grows up from the lower edge and leaves
        // BarHeight + 96 free above it for the top bar and the tabs.
        var area = UiKit.Rect(rt, "List", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, AppCanvas.Height - SocialKit.BarHeight - 96),
            new Vector2(0.5f, 0f));
        var (scroll, content) = SocialKit.VerticalList(area);
        SocialKit.OnDragEnd(scroll, root);
        // The view gets the scrolled content rather than the scroll itself, as that is the parent
        // the rows belong under.
        view.Content = content;
    }

    /// <summary>"Widget/MissedCallOption": head, name, answered or missed, when, and call back or chat.</summary>
    public static void BuildMissedOption(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.sizeDelta = new Vector2(686, 136);
        UiKit.Image(rt, "Art/card", raycast: true);
        var o = root.AddComponent<MissedCallOption>();
        // The whole row opens the detail. The call and chat buttons are created later and so lie
        // above this area, which lets them take their own taps.
        SocialKit.HitArea(rt, o.ShowDetail);
        o.Head = SocialKit.Avatar(rt, "Head", new Vector2(0f, 0.5f), new Vector2(80, 0), 88);
        // 150 is the wanted left edge and 180 half of the width of 360; the status lines below use
        // the same sum to start in the same column.
        o.Nickname = Label(rt, "Nickname", new Vector2(0f, 0.5f), new Vector2(150 + 180, 20), new Vector2(360, 44), "", UiKit.Body, Palette.Text,
            TextAnchor.MiddleLeft, FontStyle.Bold);
        var received = UiKit.Rect(rt, "objReceived", new Vector2(0f, 0.5f), new Vector2(150 + 180, -24), new Vector2(360, 36));
        UiKit.Label(received, "Answered", 24, Palette.Success, TextAnchor.MiddleLeft);
        o.objReceived = received.gameObject;
        // Same rectangle as objReceived, and both start active, so the row has to show one and
        // hide the other for its texts to be readable.
        var missed = UiKit.Rect(rt, "objNotReceived", new Vector2(0f, 0.5f), new Vector2(150 + 180, -24), new Vector2(360, 36));
        UiKit.Label(missed, "Missed", 24, Palette.Danger, TextAnchor.MiddleLeft);
        o.objNotReceived = missed.gameObject;
        o.Date = Label(rt, "Date", new Vector2(1f, 0.5f), new Vector2(-250, -24), new Vector2(200, 36), "", 24, Palette.TextMuted, TextAnchor.MiddleRight);
        o.BtnCall = SocialKit.IconButton(rt, "BtnCall", new Vector2(1f, 0.5f), new Vector2(-72, 0), 80, "Icon/video", o.Call, backColor: Palette.Success).gameObject;
        // Shares the place of BtnCall and would cover it when both are active. The option keeps
        // the GameObjects rather than the Button components, which is what switching one of them
        // off needs.
        o.BtnChat = SocialKit.IconButton(rt, "BtnChat", new Vector2(1f, 0.5f), new Vector2(-72, 0), 80, "Icon/chat", o.Chat, backColor: Palette.Secondary).gameObject;
    }
}
