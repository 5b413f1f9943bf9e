/*
 * Fills the profile tab from the user data cache and keeps it current. Start draws everything once
 * and then attaches to the global observer centre, whose tags lead through Notify to the matching
 * update method. Each update method reads the cache afresh and leaves the screen alone while there
 * is no user data. A new head picture takes a longer way: SelectHead opens the picker, the path
 * arrives through Notify, and UploadHead uploads the file and then stores its URL in the profile.
 * The remaining methods are tap targets that open other screens.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.Settings;
using Glint.App.Social.Hall;
using Glint.App.Social.Relations;
using Glint.App.Widgets;

using Glint.App.Net;

namespace Glint.App.Social.Profile;

/// <summary>
/// "View/ProfileView", the hall's profile tab: the signed-in user's picture, names, balance, relation counts and
/// the entries to everything about the own account.
/// </summary>
internal sealed class ProfileView : Behaviour, ObserverInterface
{
    public const string Path = "View/ProfileView";
    public const string RelationPath = "View/RelationView";
    /// <summary>
    /// Passed to the photo picker when a new head picture is chosen.
    /// </summary>
    public const int HeadSize = 256;

    /// <summary>
    /// ProfileLayout.Build sets these fields. Those used with "!" below must be there, while the
    /// ones used with "?." may be missing.
    /// </summary>
    public Image? Head;
    public GameObject? HeadBlack, HeadCircle;
    public Text? Nickname;
    public GameObject? objAnchor_S_Flag;
    public Text? ID;
    public Text? Email;
    public GameObject? BtnBind;
    public GameObject? objFemale, objMale;
    public Text? txtAge;
    public GameObject? BtnWithDrawal, BtnCharge;
    public Text? FriendsNumber, FollowerNumber, LikeNumber;
    public GameObject? BtnJoin;
    public GameObject? objMessage;
    public GameObject? objBill;

    /// <summary>
    /// Kept from Start so that OnDestroy detaches from the very centre this view was attached to,
    /// even if the scene's has changed or gone.
    /// </summary>
    private ObserverCenter? _center;

    private static UserDataStruct? User => UserDataCache.Instance.userData;

    /// <summary>
    /// Draws before attaching, so the screen is filled even when there is no scene and thus no
    /// centre to send updates.
    /// </summary>
    protected override void Start()
    {
        if (HeadCircle is not null) SocialKit.Spin(HeadCircle.transform);
        UpdateInfo();
        UpdateNumbers();
        UpdateApplyState();
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void Notify(string tag, object? data)
    {
        // Guards against a message that reaches the view after its object was destroyed.
        if (this == null) return;
        switch (tag)
        {
            // SelectHead gives the picker the name "Profile", and the chosen path is expected
            // under this tag. Data that is not a string becomes an empty path, which UploadHead
            // ignores.
            case "RetPictureFromNative_Profile": UploadHead(data as string ?? ""); break;
            case "RefreshApplyState": UpdateApplyState(); break;
            case "RefreshInfoData": UpdateInfo(); break;
            case "RefreshRelationData": UpdateNumbers(); break;
        }
    }

    /// <summary>
    /// Redraws everything but the relation counts and the Join button. It can run any number of
    /// times, since each role-dependent part is set again on every call.
    /// </summary>
    public void UpdateInfo()
    {
        var user = User;
        if (user is null) return;
        var info = user.info;
        Nickname!.text = info.nickname;
        ID!.text = string.Format(CultureInfo.InvariantCulture, "ID:{0}", user.id);
        bool hasEmail = !string.IsNullOrEmpty(info.email);
        // Exactly one of the Bind button and the email line is shown.
        BtnBind?.SetActive(!hasEmail);
        Email?.gameObject.SetActive(hasEmail);
        if (hasEmail) Email!.text = info.email;
        objFemale?.SetActive(info.gender == 2);
        objMale?.SetActive(info.gender == 1);
        txtAge!.text = info.age.ToString(CultureInfo.InvariantCulture);

        // The Messages entry is shown for roles 0 and 7 only, and the unread count is not even
        // asked for with other roles.
        bool gamer = user.role is 0 or 7;
        objMessage?.SetActive(gamer);
        if (gamer && objMessage?.transform.Find("imgTips") is { } tips)
        {
            // The same store the hall's message badge counts (none until the messaging layer is linked).
            int unread = HallLinks.Conversations?.GetUnreadCount() ?? 0;
            // With nothing unread the badge is hidden rather than showing 0.
            tips.gameObject.SetActive(unread > 0);
            if (tips.Find("txtTipsNum")?.GetComponent<Text>() is { } n) n.text = unread.ToString(CultureInfo.InvariantCulture);
        }

        // All three are switched off first, so a changed role leaves nothing behind from the old
        // one; the branch below then turns on what fits.
        BtnCharge?.SetActive(false);
        BtnWithDrawal?.SetActive(false);
        objBill?.SetActive(false);
        GameObject? shown;
        if (user.role == Glint.Contracts.Roles.Anchor)
        {
            BtnWithDrawal?.SetActive(true);
            objBill?.SetActive(true);
            shown = BtnWithDrawal;
        }
        else
        {
            BtnCharge?.SetActive(true);
            shown = BtnCharge;
        }
        // Only the visible button gets the balance, and it is found through the names set in
        // WalletButton.
        shown?.transform.Find("txtTipsNum")?.GetComponent<RollNumberText>()?.SetNumber(info.balance);

        if (Head is not null) AssetLoader.BindTextureAsync(info.head, Head, null);
    }

    public void UpdateNumbers()
    {
        var r = User?.relation;
        // Covers both no user and no relation data; the old numbers stay in place.
        if (r is null) return;
        FriendsNumber!.text = r.friends.ToString(CultureInfo.InvariantCulture);
        FollowerNumber!.text = r.follower.ToString(CultureInfo.InvariantCulture);
        LikeNumber!.text = r.like.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateApplyState()
    {
        var user = User;
        if (user is null) return;
        // This case is settled before the application state is read: the badge replaces the Join
        // button, whatever the state says.
        if (user.role_s == 2)
        {
            BtnJoin?.SetActive(false);
            objAnchor_S_Flag?.SetActive(true);
            return;
        }
        var state = UserDataCache.Instance.applyState;
        // The button stays only for role 0 or 1 with gender 2 and a known status other than 3. So
        // role 0, gender 2 and status 1 keep it, while status 3 or a missing state hides it. The
        // null test must come first, because the checks after it read from the state.
        bool hide = user.role is not (0 or 1) || state is null || !state.IsContain("status") || state.GetInt("status") == 3 || user.info.gender != 2;
        if (hide) BtnJoin?.SetActive(false);
    }

    /// <summary>
    /// Works in two requests: the file is uploaded first, then the URL it got is saved as the
    /// profile's "head". The dimmer stays on across both.
    /// </summary>
    private void UploadHead(string path)
    {
        // An empty path means there is no picture to send, so the dimmer never appears.
        if (Api.Client is null || path.Length == 0) return;
        HeadBlack?.SetActive(true);
        HeadCircle?.SetActive(true);
        FileRequests.UploadPicture(path, (error, code, url) =>
        {
            // The upload may finish after the tab was closed, hence the same check in both
            // callbacks.
            if (this == null) return;
            // An answer without a URL counts as a failure too, so an empty head is never saved.
            if (error || code != 0 || url.Length == 0)
            {
                HideUploading();
                return;
            }
            UserDataCache.Instance.ModifyInfoData(new Dictionary<string, object?> { ["head"] = url }, (e, c) =>
            {
                if (this == null) return;
                HideUploading();
                // Redraws only after a successful save; otherwise the former picture simply
                // reappears from under the dimmer.
                if (!e && c == 0) UpdateInfo();
            });
        });
    }

    private void HideUploading()
    {
        HeadBlack?.SetActive(false);
        HeadCircle?.SetActive(false);
    }

    public void SelectHead() => NativeSystemTool.OpenPhoto(HeadSize, "Profile");

    public void EditInfo() => Open(EditInfoController.Path);
    public void Recharge() => Open("View/RechargeView");
    public void WithDrawal() => Open("Widget/WithDrawView");
    /// <summary>
    /// The numbers 1, 2 and 3 are the pages of the one relation screen, in the order of the counts
    /// on the card.
    /// </summary>
    public void ShowFriends() => ShowRelation(1);
    public void ShowLike() => ShowRelation(2);
    public void ShowFollower() => ShowRelation(3);
    public void JoinUs() => Open("Widget/ApplyAnchorPanel");
    public void ShowNovel() => Open("View/BookRankPanel");
    public void ShowBill() => Open("View/BillView");
    public void ShowMessage() => Open("View/ChatView");
    public void ShowService() => Open("Widget/ServiceView");
    public void ShowPolicy() => Open("Widget/PolicyView");
    public void BindAccount() => Open("Widget/BindAccountPanel");
    public void Settings() => Open("View/SettingsView");
    public void ContactUs() => NativeSystemTool.ContactUs(AppConfig.OfficialEmail);

    // Kept for the layout's two entries that do nothing yet.
    public void ShowRanking() { }
    public void ShowMyVideo() { }

    /// <summary>
    /// Opens the relation screen first and then turns it to the page. If the screen could not be
    /// opened there is nothing to turn and the call ends quietly.
    /// </summary>
    private static void ShowRelation(int page)
    {
        var view = Open(RelationPath);
        view?.GetComponent<RelationController>()?.TurnPage(page);
    }

    /// <summary>Pushes a screen; one whose area is not part of this build is only logged.</summary>
    private static GameObject? Open(string path)
    {
        // Checked before pushing, so a missing screen gives a warning and null, which callers must
        // expect.
        if (!Templates.Has(path)) { Debug.LogWarning($"{path} is not registered"); return null; }
        return ViewStackManager.Instance.PushView(path);
    }
}
