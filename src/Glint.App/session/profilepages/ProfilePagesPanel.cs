using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Widgets;

using Glint.App.Net;

namespace Glint.App.Session.ProfilePages;

/// <summary>
/// A panel that ends in the five profile pages — nickname, gender, age, region, avatar — whose answers go to
/// the server together at the end. The registration and a guest's binding both end this way.
/// </summary>
internal abstract class ProfilePagesPanel : Behaviour, ObserverInterface
{
    public const int HeadSize = 256;
    public const int MinAge = 18, MaxAge = 80, DefaultAge = 20, ShownRows = 5;
    public const float LoadingLimit = 5f;

    public int page;
    public string headUrl = "";

    public GameObject? InfoPanel;
    public InputField? EmailInput;
    public InputField? PasswordInput;
    public Button? BtnComfirm;
    public InputField? NicknameInput;
    public GameObject? BtnMale;
    public GameObject? BtnFemale;
    public DropdownBox? AgeBox;
    public DropdownBox? RegionBox;
    public Image? HeadImage;

    private ObserverCenter? _center;
    protected bool pending;

    public static IReadOnlyList<string> AgeOptions { get; } =
        Enumerable.Range(MinAge, MaxAge - MinAge + 1).Select(a => a.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The flag the photo picker is opened with; its answer comes back as "RetPictureFromNative_" + flag.</summary>
    protected abstract string PhotoFlag { get; }

    /// <summary>The account stage shown before the pages.</summary>
    protected abstract GameObject? AccountPanel { get; }

    private Transform? Page(int n) => InfoPanel?.transform.Find("Page" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>A page's own next button (the last page's finishes).</summary>
    public GameObject? NextButton(int n) => Page(n)?.Find(n == 5 ? "BtnFillInformation" : "BtnTurnPage")?.gameObject;

    public GameObject? SkipButton => Page(5)?.Find("BtnSkip")?.gameObject;

    protected override void Awake()
    {
        page = 0;
        headUrl = "";
        AgeBox?.Init(AgeOptions, DefaultAge.ToString(CultureInfo.InvariantCulture), ShownRows);
        RegionBox?.Init(AppConfig.Countries, AppConfig.Countries[0], ShownRows);
    }

    protected override void Start()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        AccountPanel?.SetActive(true);
        InfoPanel?.SetActive(false);
        if (BtnComfirm?.targetGraphic is Image confirm) Utlis.SetGrey(confirm, true);
        SetNextGrey(1, true);
    }

    protected override void OnDestroy() => _center?.Detach(this);

    private void SetNextGrey(int n, bool grey)
    {
        if (NextButton(n)?.GetComponent<Button>()?.targetGraphic is Image img) Utlis.SetGrey(img, grey);
    }

    public void OnEditNickname() => SetNextGrey(1, !Utlis.CheckNickNameLength(NicknameInput?.text ?? ""));

    /// <summary>The account is there: on to the first page.</summary>
    protected void ShowPages()
    {
        AccountPanel?.SetActive(false);
        InfoPanel?.SetActive(true);
        TurnPage(1);
    }

    public void TurnPage(int to)
    {
        if (to is < 1 or > 5) return;
        if (to == 2 && !Utlis.CheckNickNameLength(NicknameInput?.text ?? ""))
        {
            Utlis.ShowTips(TextField.NicknameErr);
            return;
        }
        if (page != 0 && page < to) OnPageForward(to);
        page = to;
        for (int n = 1; n <= 5; n++) Page(n)?.gameObject.SetActive(n == page);
        OnPageShown(page);
    }

    /// <summary>Page <paramref name="shown"/> is now the one on screen, or an answer on it changed.</summary>
    protected virtual void OnPageShown(int shown) { }

    /// <summary>A next button took the user forward to page <paramref name="to"/>.</summary>
    protected virtual void OnPageForward(int to) { }

    /// <summary>One page back (the pages' back arrow).</summary>
    public void PageBack()
    {
        if (page > 1) TurnPage(page - 1);
    }

    /// <summary>2 female, 1 male; other values are ignored. The gender page's next button shows once one is chosen.</summary>
    public void SelectGender(int sex)
    {
        GameObject? chosen, other;
        if (sex == 2) { chosen = BtnFemale; other = BtnMale; }
        else if (sex == 1) { chosen = BtnMale; other = BtnFemale; }
        else return;
        var mark = chosen?.transform.Find("Mark")?.gameObject;
        if (mark is null || mark.activeSelf) return;
        mark.SetActive(true);
        other?.transform.Find("Mark")?.gameObject.SetActive(false);
        NextButton(2)?.SetActive(true);
        if (page > 0) OnPageShown(page);
    }

    public bool IsMarked(GameObject? button) => button?.transform.Find("Mark")?.gameObject.activeSelf ?? false;

    public void SelectHead() => NativeSystemTool.OpenPhoto(HeadSize, PhotoFlag);

    public void Notify(string tag, object? data)
    {
        if (tag != "RetPictureFromNative_" + PhotoFlag || data is not string path || path.Length == 0) return;
        if (Api.Client is null) return;
        LoadingView.Show(LoadingLimit);
        FileRequests.UploadPicture(path, (error, _, url) =>
        {
            LoadingView.Hide();
            // A failed upload keeps the avatar the account had.
            if (error || this == null) return;
            headUrl = url;
            if (HeadImage is not null)
            {
                AssetLoader.BindTextureAsync(path, HeadImage, null);
                HeadImage.color = Color.white;
            }
            NextButton(5)?.SetActive(true);
            SkipButton?.SetActive(false);
        });
    }

    /// <summary>Sends the profile of the pages; <see cref="OnProfileStored"/> once the server has it.</summary>
    public void FillInformation()
    {
        if (pending) return;
        int age = int.TryParse(AgeBox?.GetCurValue(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : DefaultAge;
        var profile = AccountRequests.RegistrationProfile(NicknameInput?.text ?? "", IsMarked(BtnFemale), IsMarked(BtnMale), age, headUrl,
            RegionBox?.GetCurValue() ?? AppConfig.Countries[0]);
        bool uploaded = headUrl.Length > 0;
        pending = true;
        LoadingView.Show(LoadingLimit);
        UserDataCache.Instance.ModifyInfoData(profile, (error, code) =>
        {
            pending = false;
            LoadingView.Hide();
            if (error || code != 0) return;
            OnProfileStored(uploaded);
        });
    }

    /// <param name="uploaded">Whether the user chose a photo (or skipped the last page).</param>
    protected abstract void OnProfileStored(bool uploaded);
}
