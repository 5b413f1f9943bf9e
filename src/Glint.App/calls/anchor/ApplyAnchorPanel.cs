/*
 * Leads an applicant through photo, e-mail and review note. SelectPhoto asks for permission
 * through the global center and then opens the camera; the picture's path returns as a
 * notification to Notify, which uploads it and keeps the address in photoUrl. Comfirm sends that
 * address with the e-mail and moves to page 3. Start attaches to the center and OnDestroy
 * detaches; the server callbacks test this for null because an answer can arrive after the panel
 * is destroyed.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;

namespace Glint.App.Calls.Anchor;

/// <summary>
/// "Widget/ApplyAnchorPanel": applying to become a host in three pages, a photo, an e-mail (confirmed in a dialog),
/// and the note that the application is under review.
/// </summary>
internal sealed class ApplyAnchorPanel : Behaviour, ObserverInterface
{
    public const string Path = "Widget/ApplyAnchorPanel";
    /// <summary>
    /// Goes to OpenCamera and forms the end of the tag Notify waits for,
    /// "RetPictureFromNative_Apply", which keeps pictures requested with another flag out of this
    /// panel.
    /// </summary>
    public const string PhotoFlag = "Apply";
    public const int PhotoSize = 512;
    public const float LoadingLimit = 5f;

    public GameObject?[] Pages = new GameObject?[3];
    public Image? Photo;
    public GameObject? objUploadBtn, Page1_BtnNext;
    public InputField? Email;
    public Button? Page2_BtnNext;
    public GameObject? DialogBox;
    public Text? EmailConfirm;
    public string photoUrl = "";
    public int page;
    private ObserverCenter? _center;

    protected override void Start()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        photoUrl = "";
        ShowPage(1);
        if (Page2_BtnNext?.targetGraphic is Image next) Utlis.SetGrey(next, true);
        // A missing state reads as no application yet.
        var status = UserDataCache.Instance.applyState?.GetInt("status") ?? 0;
        // Status 0 stays on page 1 and 4 goes there as well, so the form can be filled in; any
        // other value opens the review note.
        if (status != 0) ShowPage(status == 4 ? 1 : 3);
        if (Email is not null)
        {
            Email.text = UserDataCache.Instance.userData?.info.email ?? "";
            CheckEmail();
        }
    }

    protected override void OnDestroy() => _center?.Detach(this);

    public void ShowPage(int n)
    {
        page = n;
        // Shows the one page that matches and hides the rest: n = 2 activates index 1. A number
        // outside 1 to 3 would hide them all.
        for (int i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == n - 1);
    }

    public void SelectPhoto() =>
        _center?.Notify("CheckCallAuthorizations", (Action)(() => NativeSystemTool.OpenCamera(PhotoSize, PhotoFlag)));

    public void Notify(string tag, object? data)
    {
        if (tag != "RetPictureFromNative_" + PhotoFlag || data is not string path || path.Length == 0) return;
        LoadingView.Show(LoadingLimit);
        bool sent = FileRequests.UploadPicture(path, (error, code, url) =>
        {
            LoadingView.Hide();
            // Only a stored picture unlocks the next page: an empty address would be submitted as the photo.
            if (error || code != 0 || url.Length == 0 || this == null) return;
            photoUrl = url;
            if (Photo is not null)
            {
                // The preview loads the local file, not the uploaded address. White then removes
                // the tint the placeholder had.
                AssetLoader.BindTextureAsync(path, Photo, null);
                Photo.color = Color.white;
            }
            Page1_BtnNext?.SetActive(true);
            objUploadBtn?.SetActive(false);
        });
        // Without a request there is no answer to wait for, so the loading view is taken down
        // here.
        if (!sent) LoadingView.Hide();
    }

    public bool CheckEmail()
    {
        bool ok = Utlis.CheckEmailFormat(Email?.text ?? "");
        if (Page2_BtnNext?.targetGraphic is Image next) Utlis.SetGrey(next, !ok);
        return ok;
    }

    public void ClearEmail()
    {
        if (Email is null) return;
        Email.text = "";
        CheckEmail();
    }

    public void SetDialogBoxVisible(bool visible)
    {
        // Closing needs no check; only opening requires a valid address.
        if (!visible) { DialogBox?.SetActive(false); return; }
        if (!CheckEmail()) { Utlis.ShowTips(TextField.EmailErr); return; }
        if (EmailConfirm is not null) EmailConfirm.text = Email?.text ?? "";
        DialogBox?.SetActive(true);
    }

    public void Comfirm()
    {
        // Checked again right before sending, so the request does not depend on how the dialog was
        // opened.
        if (!CheckEmail()) { Utlis.ShowTips(TextField.EmailErr); return; }
        LoadingView.Show(LoadingLimit);
        bool sent = AnchorRequests.Apply(Email?.text ?? "", photoUrl, (error, code) =>
        {
            LoadingView.Hide();
            if (error || code != 0 || this == null) return;
            DialogBox?.SetActive(false);
            ShowPage(3);
            // Refreshes the cached state that Start reads, so a reopened panel can go by the new
            // status.
            UserDataCache.Instance.RefreshApplyState();
        });
        if (!sent) LoadingView.Hide();
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);

    public static string PageName(int n) => "Page" + n.ToString(CultureInfo.InvariantCulture);
}
