/*
 * Shows the hall according to the user type in the model. Init needs that type to be set first: it
 * numbers the tab buttons, shows the matching bar, loads the first screen and marks its tab. After
 * that, a tab's click handler swaps the screen through LoadPanel, while the highlight is changed
 * separately by ChangeButtonsState. The red points are single objects moved to the bar in use. The
 * search overlay is driven by SetHuntingVisible, SetHuntingTarget and UpdateHunting, which share
 * one card and its slide.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets;

namespace Glint.App.Social.Hall;

/// <summary>
/// The hall's look: the three tab bars, the content panel the chosen tab's screen is loaded into, the red
/// points and the hunting overlay. Every element is wired by <see cref="NewHallLayout"/>.
/// </summary>
public sealed class NewHallView : Behaviour
{
    /// <summary>
    /// These paths are the keys LoadPanel gives to the asset loader, and panelPath holds the last
    /// one requested.
    /// </summary>
    public const string DiscoverPath = "View/User_DiscoverView";
    public const string ChatPath = "View/ChatView";
    public const string ProfilePath = "View/ProfileView";
    public const string NovelPath = "View/BookRankPanel";
    public const string QuizPath = "View/AllGamePanel";
    public const string HuntingPath = "View/Anchor_MainView";
    public const string HuntingSprite = "NewCommon/Hunting/tx-hunting@2x";
    public const string GuestHeadSprite = "NewCommon/head-guest@2x";

    /// <summary>
    /// Offset from the tab button that the red point is parented to, towards its upper right.
    /// </summary>
    public static readonly Vector3 RedPointPosition = new(25, 25, 0);
    /// <summary>
    /// Where the card starts its slide, 200 above its resting place. NewHallLayout places the card
    /// here too.
    /// </summary>
    public static readonly Vector3 HuntingHiddenPosition = new(0, 200, 0);

    public NewHallModel? model;

    public GameObject? objNormalContainer, objAnchorContainer, objGameContainer;

    public Button? btnHomeNormal, btnMessageNormal, btnProfileNormal, btnNovelNormal, btnQuizNormal;
    public Button? btnHutingAnchor, btnHomeAnchor, btnMessageAnchor, btnProfileAnchor;
    public Button? btnNovelGame, btnQuizGame, btnProfileGame;

    /// <summary>
    /// The position in each list is the button's id, as Init numbers them from 0. NewHallLayout
    /// fills the lists in the order the tabs appear.
    /// </summary>
    public readonly List<MultiChoiceButton> normalButtons = new();
    public readonly List<MultiChoiceButton> anchorButtons = new();
    public readonly List<MultiChoiceButton> gameButtons = new();

    public Transform? panelTrans;

    public GameObject? objMessageRedPoint;
    public Text? txtMessageCount;
    public GameObject? objProfileRedPoint;

    public GameObject? objHunting, objHuntingBG;
    public Image? imgHuntingHead;
    public Text? txtHuntingClock;
    public GameObject? objInfo;
    public Text? txtHuntingNickName;
    public GameObject? objMale, objFemale;
    public Text? txtAge;
    public GameObject? objHuntingWait;

    /// <summary>
    /// Id of the marked tab in the current bar. -1 matches no button, so the next
    /// ChangeButtonsState is not skipped.
    /// </summary>
    public int curChooseId = -1;

    /// <summary>The path last asked for in the content panel (its screen may not be built yet).</summary>
    public string? panelPath;

    /// <summary>
    /// Ties the buttons that do the same job in different bars to one handler. A button field that
    /// is still null at this point is passed over and gets no handler, so the fields must be filled
    /// before this runs.
    /// </summary>
    protected override void Awake()
    {
        model = GetComponent<NewHallModel>();
        foreach (var b in new[] { btnHomeNormal, btnHomeAnchor }) b?.onClick.AddListener(OnHomeBtnClick);
        foreach (var b in new[] { btnMessageNormal, btnMessageAnchor }) b?.onClick.AddListener(OnMessageBtnClick);
        foreach (var b in new[] { btnProfileNormal, btnProfileAnchor, btnProfileGame }) b?.onClick.AddListener(OnProfileBtnClick);
        foreach (var b in new[] { btnNovelNormal, btnNovelGame }) b?.onClick.AddListener(OnNovelBtnClick);
        foreach (var b in new[] { btnQuizNormal, btnQuizGame }) b?.onClick.AddListener(OnQuizBtnClick);
        btnHutingAnchor?.onClick.AddListener(OnHutingBtnClick);
    }

    /// <summary>
    /// These handlers change only the panel's screen; the highlight goes through
    /// ChangeButtonsState, which Init hands to the buttons.
    /// </summary>
    public void OnHomeBtnClick() => LoadPanel(DiscoverPath);
    public void OnMessageBtnClick() => LoadPanel(ChatPath);
    public void OnProfileBtnClick() => LoadPanel(ProfilePath);
    public void OnNovelBtnClick() => LoadPanel(NovelPath);
    public void OnQuizBtnClick() => LoadPanel(QuizPath);
    public void OnHutingBtnClick() => LoadPanel(HuntingPath);

    public void GoToDiscover() => LoadPanel(DiscoverPath);

    /// <summary>
    /// Replaces the panel's screen. A screen not built into this version leaves the panel empty under its
    /// tab, with a warning, rather than ending the hall.
    /// </summary>
    public GameObject? LoadPanel(string path)
    {
        // Without a panel the request is dropped and panelPath keeps its old value.
        if (panelTrans is null) return null;
        panelPath = path;
        // Checks that the prefab exists before ReplaceView is called. If it does not, the old
        // screen is still removed, so it cannot stay on view under another tab.
        if (AssetLoader.LoadPrefab(path) is null)
        {
            Utlis.DestroyChilds(panelTrans);
            Debug.LogWarning($"the hall has no screen at \"{path}\" in this version; the tab stays empty");
            return null;
        }
        return Utlis.ReplaceView(path, panelTrans);
    }

    /// <summary>The bar of the model's user type, its buttons numbered in order, and its first screen.</summary>
    public void Init()
    {
        // Without a model the user counts as Normal, as in the other methods here that read the
        // type.
        int type = model?.userType ?? (int)UserType.Normal;
        // Numbers all three bars, not just the one about to be shown. Ids restart at 0 in each, so
        // id 2 is Discover for users but Hunting for anchors.
        foreach (var list in new[] { normalButtons, anchorButtons, gameButtons })
            for (int i = 0; i < list.Count; i++) list[i].Init(i, ChangeButtonsState);
        objNormalContainer?.SetActive(type == (int)UserType.Normal);
        objAnchorContainer?.SetActive(type == (int)UserType.Anchor);
        objGameContainer?.SetActive(type == (int)UserType.Gamer);
        // The bar may have changed with the account: mark afresh.
        curChooseId = -1;
        // The screen and the id in each branch must name the same tab in NewHallLayout's order:
        // Games is 1 for gamers, Hunting is 2 for anchors and Discover is 2 for users.
        if (type == (int)UserType.Gamer)
        {
            LoadPanel(QuizPath);
            ChangeButtonsState(1);
        }
        else if (type == (int)UserType.Anchor)
        {
            LoadPanel(HuntingPath);
            ChangeButtonsState(2);
        }
        else
        {
            LoadPanel(DiscoverPath);
            ChangeButtonsState(2);
        }
    }

    /// <summary>
    /// Picks the list for the same type that Init uses to choose the bar, so the highlight lands on
    /// the visible one.
    /// </summary>
    public List<MultiChoiceButton> CurrentButtons() => (model?.userType ?? (int)UserType.Normal) switch
    {
        (int)UserType.Anchor => anchorButtons,
        (int)UserType.Gamer => gameButtons,
        _ => normalButtons,
    };

    public void ChangeButtonsState(int id)
    {
        // Skips a repeat of the same id. This is why Init resets the id: going from an anchor on
        // tab 2 to a user starting on tab 2 would otherwise return here and leave the users' bar
        // unmarked.
        if (id == curChooseId) return;
        curChooseId = id;
        foreach (var b in CurrentButtons()) b.ChangeBtnState(id);
    }

    /// <summary>
    /// Moves the one badge to the message tab of the current bar and shows it for counts above
    /// zero. The gamers' bar has no message tab, so there it is hidden. After a change of user type
    /// it stays under the old bar until this is called again.
    /// </summary>
    public void UpdateChatRedPoint(int count)
    {
        if (objMessageRedPoint is null) return;
        int type = model?.userType ?? (int)UserType.Normal;
        if (type == (int)UserType.Gamer)
        {
            objMessageRedPoint.SetActive(false);
            return;
        }
        var under = type == (int)UserType.Anchor ? btnMessageAnchor : btnMessageNormal;
        if (under is not null) objMessageRedPoint.transform.SetParent(under.transform, false);
        objMessageRedPoint.transform.localPosition = RedPointPosition;
        objMessageRedPoint.SetActive(count > 0);
        // The text length also sets the badge's width, 20 + 16 per character with a minimum of 40:
        // one digit gives 40, two give 52 and three give 68.
        var text = count.ToString(CultureInfo.InvariantCulture);
        if (txtMessageCount is not null) txtMessageCount.text = text;
        // The badge grows with the digits; the count has no cap.
        if (objMessageRedPoint.rectTransform is { } rt) rt.sizeDelta = new Vector2(Math.Max(40, 20 + 16 * text.Length), 40);
    }

    /// <summary>
    /// Unlike the message badge, this has a tab to sit on in all three bars, so visible alone
    /// decides whether it shows.
    /// </summary>
    public void UpdateProfileRedPoint(bool visible)
    {
        if (objProfileRedPoint is null) return;
        var under = (model?.userType ?? (int)UserType.Normal) switch
        {
            (int)UserType.Anchor => btnProfileAnchor,
            (int)UserType.Gamer => btnProfileGame,
            _ => btnProfileNormal,
        };
        if (under is not null) objProfileRedPoint.transform.SetParent(under.transform, false);
        objProfileRedPoint.transform.localPosition = RedPointPosition;
        objProfileRedPoint.SetActive(visible);
    }

    public void UpdateHunting()
    {
        // Only writes the model's number with an "s" after it; the counting is done elsewhere.
        if (txtHuntingClock is not null)
            txtHuntingClock.text = (model?.huntingClock ?? 0).ToString(CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>
    /// Hiding also puts the card back at its start position, so that the next search slides in
    /// again. The running tween is stopped first, or it would go on moving the card after the
    /// reset. Showing does not move the card; SetHuntingTarget does.
    /// </summary>
    public void SetHuntingVisible(bool visible)
    {
        if (!visible && objHuntingBG is not null)
        {
            TweenKit.Kill(objHuntingBG.transform);
            objHuntingBG.transform.localPosition = HuntingHiddenPosition;
        }
        objHunting?.SetActive(visible);
    }

    /// <summary>The searching look without data; the matched user's face, name, gender and age with it.</summary>
    public void SetHuntingTarget(JsonDictionary? data)
    {
        // Undoes what a match leaves behind: the searching picture and the clock return, and the
        // details and waiting line go.
        if (data is null)
        {
            if (imgHuntingHead is not null) imgHuntingHead.sprite = AssetLoader.LoadSprite(HuntingSprite);
            txtHuntingClock?.gameObject.SetActive(true);
            objInfo?.SetActive(false);
            objHuntingWait?.SetActive(false);
        }
        else
        {
            var profile = data.GetDictionary("profile");
            var head = profile.GetString("head");
            if (imgHuntingHead is not null)
            {
                // An empty head means the user has no picture, so the guest sprite is used and the
                // image's scale is set back to one.
                if (head.Length == 0)
                {
                    imgHuntingHead.sprite = AssetLoader.LoadSprite(GuestHeadSprite);
                    imgHuntingHead.transform.localScale = Vector3.one;
                }
                else
                {
                    // The callback sets the sprite on the image captured here, not on whatever the
                    // field holds when it runs.
                    var img = imgHuntingHead;
                    AssetLoader.BindTexture(head, img, s => img.sprite = s);
                }
            }
            txtHuntingClock?.gameObject.SetActive(false);
            if (txtHuntingNickName is not null) txtHuntingNickName.text = profile.GetString("nickname");
            // Gender is compared as text: "1" shows the male mark, "2" the female one, and
            // anything else or a missing key hides both.
            var gender = profile.IsContain("gender") ? profile.GetString("gender") : "";
            objMale?.SetActive(gender == "1");
            objFemale?.SetActive(gender == "2");
            if (txtAge is not null) txtAge.text = profile.GetString("age");
            objInfo?.SetActive(true);
            objHuntingWait?.SetActive(true);
        }
        // Runs for both states. Killing the earlier tween keeps two of them from pulling at the
        // card. A hidden card drops from 200 to 0 in half a second, while one already resting at 0
        // has no distance to cover.
        if (objHuntingBG is not null)
        {
            TweenKit.Kill(objHuntingBG.transform);
            objHuntingBG.transform.DOLocalMoveY(0f, 0.5f).SetEase(Ease.InOutBack);
        }
    }
}
