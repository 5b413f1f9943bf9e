using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App;

/// <summary>
/// "Widget/BindAccountPanel": a guest attaches an e-mail and password to the account it already has (same id,
/// same token), then completes its profile in the five pages of the registration.
/// </summary>
public sealed class BindAccountPanel : Behaviour, ObserverInterface
{
    public const string Path = "Widget/BindAccountPanel";
    public const string Flag = "BindAccount";
    public const string PictureTag = "RetPictureFromNative_" + Flag;
    public const int HeadSize = 256;
    public const int DefaultAge = 20, ShownRows = 5;
    public const float LoadingLimit = 5f;

    public int page;
    public string headUrl = "";

    public GameObject? MainPanel;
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
    private bool _pending;

    public static IReadOnlyList<string> AgeOptions { get; } =
        Enumerable.Range(18, 63).Select(a => a.ToString(CultureInfo.InvariantCulture)).ToArray();

    private Transform? Page(int n) => InfoPanel?.transform.Find("Page" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>A page's next button (the last page's finishes).</summary>
    public GameObject? NextButton(int n) => Page(n)?.Find(n == 5 ? "BtnFillInformation" : "BtnTurnPage")?.gameObject;

    public GameObject? SkipButton => Page(5)?.Find("BtnSkip")?.gameObject;

    protected override void Awake()
    {
        headUrl = "";
        AgeBox?.Init(AgeOptions, DefaultAge.ToString(CultureInfo.InvariantCulture), ShownRows);
        RegionBox?.Init(AppConfig.Countries, AppConfig.Countries[0], ShownRows);
    }

    protected override void Start()
    {
        _center = AppScene.Instance?.GlobalCenter;
        _center?.Attach(this);
        MainPanel?.SetActive(true);
        InfoPanel?.SetActive(false);
        if (BtnComfirm?.targetGraphic is Image confirm) Utlis.SetGrey(confirm, true);
        SetNextGrey(1, true);
        if (UserDataCache.Instance.userData?.info is not { } info) return;
        // A guest's profile may hold values the lists do not offer (age 0, no region); the defaults stay then.
        var age = info.age.ToString(CultureInfo.InvariantCulture);
        if (AgeOptions.Contains(age)) AgeBox?.SelectOption(age);
        if (AppConfig.Countries.Contains(info.region)) RegionBox?.SelectOption(info.region);
        headUrl = info.head ?? "";
        if (headUrl.Length > 0 && HeadImage is not null)
        {
            AssetLoader.BindTextureAsync(headUrl, HeadImage, null);
            HeadImage.color = Color.white;
        }
    }

    protected override void OnDestroy() => _center?.Detach(this);

    private void SetNextGrey(int n, bool grey)
    {
        if (NextButton(n)?.GetComponent<Button>()?.targetGraphic is Image img) Utlis.SetGrey(img, grey);
    }

    public void OnEditEmailPassword()
    {
        if (BtnComfirm?.targetGraphic is Image img)
            Utlis.SetGrey(img, TextField.CheckCredentials(EmailInput?.text ?? "", PasswordInput?.text ?? "") is not null);
    }

    public void OnEditNickname() => SetNextGrey(1, !Utlis.CheckNickNameLength(NicknameInput?.text ?? ""));

    public void DeleteInputField(InputField field) => field.text = "";

    /// <summary>Attaches the e-mail and password to the signed-in account; then the profile pages.</summary>
    public void Comfirm()
    {
        var email = EmailInput?.text ?? "";
        var password = PasswordInput?.text ?? "";
        if (TextField.CheckCredentials(email, password) is { } tip)
        {
            Utlis.ShowTips(tip);
            return;
        }
        if (_pending) return;
        _pending = true;
        LoadingView.Show(LoadingLimit);
        UserDataCache.Instance.ModifyInfoData(AccountRequests.BindBody(email, password), (error, code) =>
        {
            _pending = false;
            LoadingView.Hide();
            // Refused (an e-mail in use): the tip of the code is shown centrally and the form stays.
            if (error || code != 0 || this == null) return;
            MainPanel?.SetActive(false);
            InfoPanel?.SetActive(true);
            TurnPage(1);
        });
    }

    public void TurnPage(int to)
    {
        if (to is < 1 or > 5) return;
        if (to == 2 && !Utlis.CheckNickNameLength(NicknameInput?.text ?? ""))
        {
            Utlis.ShowTips(TextField.NicknameErr);
            return;
        }
        page = to;
        for (int n = 1; n <= 5; n++) Page(n)?.gameObject.SetActive(n == page);
    }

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
    }

    public static bool IsMarked(GameObject? button) => button?.transform.Find("Mark")?.gameObject.activeSelf ?? false;

    public void SelectHead() => NativeSystemTool.OpenPhoto(HeadSize, Flag);

    public void Notify(string tag, object? data)
    {
        if (tag != PictureTag || data is not string path || path.Length == 0) return;
        var http = AppScene.Instance?.Http;
        if (http is null) return;
        LoadingView.Show(LoadingLimit);
        http.UploadFile("upload", "file", path, (error, _, reply) =>
        {
            LoadingView.Hide();
            // A failed upload keeps the avatar the account had.
            if (error || this == null) return;
            headUrl = reply.GetString("url");
            if (HeadImage is not null)
            {
                AssetLoader.BindTextureAsync(path, HeadImage, null);
                HeadImage.color = Color.white;
            }
            NextButton(5)?.SetActive(true);
            SkipButton?.SetActive(false);
        });
    }

    /// <summary>Sends the profile of the pages, as the registration does; the panel closes once it is stored.</summary>
    public void FillInformation()
    {
        if (_pending) return;
        int age = int.TryParse(AgeBox?.GetCurValue(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : DefaultAge;
        var profile = AccountRequests.RegistrationProfile(NicknameInput?.text ?? "", IsMarked(BtnFemale), IsMarked(BtnMale), age, headUrl,
            RegionBox?.GetCurValue() ?? AppConfig.Countries[0]);
        _pending = true;
        LoadingView.Show(LoadingLimit);
        UserDataCache.Instance.ModifyInfoData(profile, (error, code) =>
        {
            _pending = false;
            LoadingView.Hide();
            if (error || code != 0) return;
            TrackManager.Instance.SendEvent("BindAccount");
            if (this != null) Close();
        });
    }

    public void Close() => ViewStackManager.Instance.PopView(gameObject);
}
