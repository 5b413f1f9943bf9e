/*
 * Serves as the hub from which the games and side screens are opened, and keeps its balance, title
 * and missed-call dot in step with the user's data. Build creates the widgets in their starting
 * state and wires the taps; Start then fills them from UserDataCache. Between Awake and OnDestroy
 * the panel is attached to the GlobalCenter, whose tags reach Notify and pick the update method to
 * run. Those methods read the cache afresh, so the cache must be changed before the tag is sent.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Minigame;
using Glint.App.Session;
using Glint.App.Social.Relations;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Quiz;

/// <summary>
/// "View/AllGamePanel", the games page of the hall: the quiz, the maze, the multi-user rooms, friends, missed
/// calls, recharge and settings, with the coin balance.
/// </summary>
public sealed class AllGamePanel : Behaviour, ObserverInterface
{
    public const string Path = "View/AllGamePanel";
    public const string RechargePath = "View/RechargeView";
    public const string MultiRoomPath = "View/MultiRoomListView";
    public const string MissedCallPath = "View/MissedCallView";
    public const string SettingsPath = "View/SettingsView";

    public Button? btnRecharge, btnMultiChatRoom, btnQuiz, btnMaze, btnFriends, btnRecord, btnSettings;
    public GameObject? objBtnRecord, objTitle_olive, objTitle_anchor, RedPoint;
    public Text? txtCoin;

    /// <summary>
    /// Without an AppScene the panel still opens, but it is attached to nothing and shows only what
    /// Start read.
    /// </summary>
    protected override void Awake() => AppScene.Instance?.GlobalCenter.Attach(this);

    /// <summary>
    /// Pairs with the Attach in Awake, so that the center does not go on notifying a destroyed
    /// panel.
    /// </summary>
    protected override void OnDestroy() => AppScene.Instance?.GlobalCenter.Detach(this);

    protected override void Start()
    {
        var user = UserDataCache.Instance.userData;
        // A missing user is treated as role 0.
        int role = user?.role ?? 0;
        bool member = role is Glint.Contracts.Roles.User or Glint.Contracts.Roles.Anchor;
        // This tile and the settings tile get opposite values, so one of the two shows at a time.
        // Tile positions are fixed, so the hidden one leaves its place in the second row empty.
        objBtnRecord?.SetActive(member);
        // Settings live in the profile for users and anchors; gamer accounts reach them here.
        btnSettings?.gameObject.SetActive(!member);
        // Until these three calls the screen shows what Build put there: a balance of "0", the
        // "Games" title and no dot.
        UpdateBalance();
        UpdateApplyState();
        UpdateRedPoint();
    }

    /// <summary>
    /// The payload is not used; a tag only says which part to read again. Tags without a case are
    /// ignored.
    /// </summary>
    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            // Tags are compared exactly, so this spelling is part of the contract with whoever
            // sends it. Correcting it here alone would stop the balance from refreshing on that
            // tag.
            case "UpdateBalbance":
            case "RefreshInfoData":
                UpdateBalance();
                break;
            case "RefreshApplyState":
                UpdateApplyState();
                break;
            case "RefreshNewCallTime":
                UpdateRedPoint();
                break;
        }
    }

    public void UpdateBalance()
    {
        // With no user the pill shows 0. The invariant culture keeps the number's format
        // independent of the device language, without group separators: 12500 reads "12500".
        if (txtCoin != null) txtCoin.text = (UserDataCache.Instance.userData?.info.balance ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Chooses the title from role_s: 0 gives "Games", 2 gives "Games &amp; Rooms". Any other
    /// value, or no user, keeps the title already showing, which is "Games" after Build.
    /// </summary>
    public void UpdateApplyState()
    {
        int? s = UserDataCache.Instance.userData?.role_s;
        if (s == 0) { objTitle_olive?.SetActive(true); objTitle_anchor?.SetActive(false); }
        else if (s == 2) { objTitle_olive?.SetActive(false); objTitle_anchor?.SetActive(true); }
    }

    /// <summary>
    /// The dot shows while the call time in the cache is later than the one stored in the
    /// preferences. Stored 100 against cached 160 shows it; equal times hide it. Both are only read
    /// here, so the dot clears once the stored time has caught up and this runs again.
    /// </summary>
    public void UpdateRedPoint() =>
        RedPoint?.SetActive(UserPrefs.GetLong(UserPrefsItem.NewCallTime) < UserDataCache.Instance.newCallTime);

    public void OpenQuiz()
    {
        // The screen is pushed first because BindState works on the component of the pushed
        // object. Flag 1 selects the header for a visit from the hub, and the empty id says that
        // no conversation is involved.
        var go = ViewStackManager.Instance.PushView(KnowledgeTypeController.Path);
        go.GetComponent<KnowledgeTypeController>()?.BindState(1, ConversationState.Non, "");
    }

    public void OpenMaze() => MazeGame.Open();

    public const string FriendsPath = "View/NewRelationView";

    /// <summary>The friends entry opens the relation screen on its followings page.</summary>
    public void OpenFriends() => QuizKit.Open(FriendsPath)?.GetComponent<IRelationPages>()?.TurnPage(1);

    internal static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/gradient_background", raycast: true);
        // Added before the widgets, because the lines below store them in its fields and bind its
        // methods to the taps.
        var p = root.AddComponent<AllGamePanel>();

        // Header: the title variants and the coin pill (the recharge entry).
        var olive = UiKit.Rect(rt, "objTitle_olive", new Vector2(0f, 1f), new Vector2(60, -90), new Vector2(600, 72), new Vector2(0f, 0.5f));
        UiKit.Label(olive, "Games", UiKit.Display, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        p.objTitle_olive = olive.gameObject;
        var anchor = UiKit.Rect(rt, "objTitle_anchor", new Vector2(0f, 1f), new Vector2(60, -90), new Vector2(600, 72), new Vector2(0f, 0.5f));
        UiKit.Label(anchor, "Games & Rooms", UiKit.Display, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        p.objTitle_anchor = anchor.gameObject;
        // Both titles occupy the same rectangle, so one must be hidden; UpdateApplyState swaps
        // them.
        anchor.gameObject.SetActive(false);
        var coin = UiKit.Rect(rt, "btnRecharge", new Vector2(1f, 1f), new Vector2(-170, -90), new Vector2(260, 76));
        var coinImg = UiKit.Image(coin, "Art/pill", Palette.Card, raycast: true);
        p.btnRecharge = coin.gameObject.AddComponent<Button>();
        p.btnRecharge.targetGraphic = coinImg;
        p.btnRecharge.onClick.AddListener(() => QuizKit.Open(RechargePath));
        UiKit.Image(UiKit.Rect(coin, "Coin", new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(48, 48)), "Art/coin");
        // The "0" stands until UpdateBalance writes the real amount.
        p.txtCoin = UiKit.Label(UiKit.Rect(coin, "txtCoin", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(120, 60), new Vector2(0f, 0.5f)), "0",
            UiKit.Body, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiKit.Image(UiKit.Rect(coin, "Plus", new Vector2(1f, 0.5f), new Vector2(-36, 0), new Vector2(40, 40)), "Icon/plus", Palette.Text);

        // The two big game cards.
        p.btnQuiz = BigCard(rt, "btnQuiz", -200, "Quiz", "Ten questions against the clock, alone or face to face with a friend",
            "Icon/star", "Art/gradient_accent", p.OpenQuiz);
        p.btnMaze = BigCard(rt, "btnMaze", -600, "Endless Maze", "Steer through the spinning gates and beat your best run",
            "Icon/gamepad", "Art/button_secondary", p.OpenMaze);

        // The smaller entries.
        UiKit.Label(UiKit.Rect(rt, "More", new Vector2(0f, 1f), new Vector2(60, -1040), new Vector2(600, 56), new Vector2(0f, 0.5f)), "More to do",
            UiKit.Title, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        p.btnMultiChatRoom = Tile(rt, "btnMultiChatRoom", 0, 0, "Rooms", "Icon/chat", () => QuizKit.Open(MultiRoomPath));
        p.btnFriends = Tile(rt, "btnFriends", 1, 0, "Friends", "Icon/heart", p.OpenFriends);
        p.btnRecord = Tile(rt, "btnRecord", 0, 1, "Missed calls", "Icon/phone", () => QuizKit.Open(MissedCallPath));
        // The same object as btnRecord, kept separately because Start switches the whole tile
        // through it.
        p.objBtnRecord = p.btnRecord.gameObject;
        // A child of the missed calls tile, so it disappears with the tile for roles that do not
        // get it.
        var dot = UiKit.Rect(p.btnRecord.transform, "RedPoint", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(28, 28));
        UiKit.Image(dot, "Art/dot", Palette.Danger);
        p.RedPoint = dot.gameObject;
        dot.gameObject.SetActive(false);
        p.btnSettings = Tile(rt, "btnSettings", 1, 1, "Settings", "Icon/settings", () => QuizKit.Open(SettingsPath));
    }

    /// <summary>
    /// Builds a full-width card that is one large button. The pivot is at the top, so y is the
    /// card's upper edge: the quiz card runs from -200 to -560 and the maze card starts at -600,
    /// leaving 40 between them.
    /// </summary>
    private static Button BigCard(RectTransform parent, string name, float y, string title, string text, string icon, string art, Action onClick)
    {
        var rt = UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(980, 360), new Vector2(0.5f, 1f));
        var img = UiKit.Image(rt, art, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        // The badge covers 730 to 930 of the 980 width. The texts end at 680, so they stay 50
        // clear of it.
        var badge = UiKit.Rect(rt, "Badge", new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(200, 200));
        UiKit.Image(badge, "Art/circle", new Color(1, 1, 1, 0.18f));
        UiKit.Image(UiKit.Rect(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(110, 110)), icon, Palette.Text);
        UiKit.Label(UiKit.Rect(rt, "Title", new Vector2(0f, 1f), new Vector2(60, -90), new Vector2(620, 72), new Vector2(0f, 0.5f)), title,
            UiKit.Display, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var body = UiKit.Label(UiKit.Rect(rt, "Text", new Vector2(0f, 1f), new Vector2(60, -190), new Vector2(620, 100), new Vector2(0f, 0.5f)), text,
            UiKit.Small, Palette.Text, TextAnchor.MiddleLeft);
        // Lets a longer description break onto a second line within its 620 width instead of
        // running on under the badge.
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        var play = UiKit.Rect(rt, "Play", new Vector2(0f, 0f), new Vector2(150, 64), new Vector2(180, 68));
        UiKit.Image(play, "Art/pill", new Color(1, 1, 1, 0.95f));
        UiKit.Label(UiKit.Fill(play, "Text"), "Play", UiKit.Body, Palette.Background, style: FontStyle.Bold);
        return b;
    }

    /// <summary>
    /// Builds one tile of a grid with two columns. Column 0 goes left and any other value goes
    /// right, so a third column would land on the second. Rows are 260 apart and tiles 236 high,
    /// leaving 24 between them: row 0 starts at -1110 and row 1 at -1370.
    /// </summary>
    private static Button Tile(RectTransform parent, string name, int col, int row, string title, string icon, Action onClick)
    {
        var rt = UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(col == 0 ? -250 : 250, -1110 - row * 260), new Vector2(480, 236),
            new Vector2(0.5f, 1f));
        var img = UiKit.Image(rt, "Art/card", raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var badge = UiKit.Rect(rt, "Badge", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(100, 100));
        UiKit.Image(badge, "Art/circle", Palette.CardRaised);
        UiKit.Image(UiKit.Rect(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(54, 54)), icon, Palette.Text);
        UiKit.Label(UiKit.Rect(rt, "Title", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(440, 52)), title, UiKit.Body, Palette.Text,
            style: FontStyle.Bold);
        return b;
    }
}
