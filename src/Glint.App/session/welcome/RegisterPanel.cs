using System.Globalization;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App;

/// <summary>
/// "Widget/RegisterPanel": the account first (e-mail and password), then five profile pages — nickname,
/// gender, age, region, avatar — whose answers go to the server together at the end.
/// </summary>
public sealed class RegisterPanel : Behaviour, ObserverInterface
{
    public const string PictureTag = "RetPictureFromNative_Register";
    public const int HeadSize = 256;
    public const int MinAge = 18, MaxAge = 80, DefaultAge = 20, ShownRows = 5;

    public int page;
    public string headUrl = "";

    public GameObject? SignUpPanel;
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
        Enumerable.Range(MinAge, MaxAge - MinAge + 1).Select(a => a.ToString(CultureInfo.InvariantCulture)).ToArray();

    private Transform? Page(int n) => InfoPanel?.transform.Find("Page" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>A page's own next button (each page has one, named for the handler it calls).</summary>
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
        SignUpPanel?.SetActive(true);
        InfoPanel?.SetActive(false);
        if (BtnComfirm?.targetGraphic is Image confirm) Utlis.SetGrey(confirm, true);
        SetNextGrey(1, true);
        TrackManager.Instance.SendEvent("Register", "Begin");
    }

    protected override void OnDestroy() => _center?.Detach(this);

    private void SetNextGrey(int n, bool grey)
    {
        if (NextButton(n)?.GetComponent<Button>()?.targetGraphic is Image img) Utlis.SetGrey(img, grey);
    }

    public void OnEditEmailPassword()
    {
        if (BtnComfirm?.targetGraphic is Image img)
            Utlis.SetGrey(img, !(Utlis.CheckEmailFormat(EmailInput?.text ?? "") && Utlis.CheckPasswordLength(PasswordInput?.text ?? "")));
    }

    public void OnEditNickname() => SetNextGrey(1, !Utlis.CheckNickNameLength(NicknameInput?.text ?? ""));

    public void Comfirm()
    {
        var email = EmailInput?.text ?? "";
        var password = PasswordInput?.text ?? "";
        if (!Utlis.CheckEmailFormat(email))
        {
            Utlis.ShowTips(TextField.EmailErr);
            TrackManager.Instance.SendEvent("Register", "Email", "Wrong");
            return;
        }
        if (!Utlis.CheckPasswordLength(password))
        {
            Utlis.ShowTips(TextField.PasswordErr);
            TrackManager.Instance.SendEvent("Register", "Password", "Wrong");
            return;
        }
        if (_pending) return;
        _pending = true;
        LoadingView.Show(WelcomeController.LoadingLimit);
        AccountRequests.Register(email, password, (error, code) =>
        {
            _pending = false;
            LoadingView.Hide();
            if (error || code != 0 || this == null) return;
            SignUpPanel?.SetActive(false);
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
        if (page != 0 && page < to) TrackManager.Instance.SendEvent("Register", to.ToString(CultureInfo.InvariantCulture), "Next");
        page = to;
        for (int n = 1; n <= 5; n++) Page(n)?.gameObject.SetActive(n == page);
    }

    /// <summary>One step back through the profile pages (the pages' back arrow).</summary>
    public void PageBack()
    {
        if (page > 1) TurnPage(page - 1);
    }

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

    public bool IsMarked(GameObject? button) => button?.transform.Find("Mark")?.gameObject.activeSelf ?? false;

    public void SelectHead() => NativeSystemTool.OpenPhoto(HeadSize, "Register");

    public void Notify(string tag, object? data)
    {
        if (tag != PictureTag || data is not string path || path.Length == 0) return;
        var http = AppScene.Instance?.Http;
        if (http is null) return;
        LoadingView.Show(WelcomeController.LoadingLimit);
        http.UploadFile("upload", "file", path, (error, _, reply) =>
        {
            LoadingView.Hide();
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

    public void FillInformation()
    {
        if (_pending) return;
        int age = int.TryParse(AgeBox?.GetCurValue(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) ? a : DefaultAge;
        var profile = AccountRequests.RegistrationProfile(NicknameInput?.text ?? "", IsMarked(BtnFemale), IsMarked(BtnMale), age, headUrl,
            RegionBox?.GetCurValue() ?? AppConfig.Countries[0]);
        bool uploaded = headUrl.Length > 0;
        _pending = true;
        LoadingView.Show(WelcomeController.LoadingLimit);
        UserDataCache.Instance.ModifyInfoData(profile, (error, code) =>
        {
            _pending = false;
            LoadingView.Hide();
            if (error || code != 0) return;
            TrackManager.Instance.SendEvent("Register", "6", uploaded ? "Next" : "Skip");
            WelcomeController.EnterHall();
        });
    }

    public void GotoLogin()
    {
        Close(track: false);
        ViewStackManager.Instance.PushView(WelcomeController.LoginPanelPath);
    }

    public void Close() => Close(track: true);

    private void Close(bool track)
    {
        ViewStackManager.Instance.PopView(gameObject);
        if (track) TrackManager.Instance.SendEvent("Register", "Back");
    }
}
