using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App;

/// <summary>"Widget/RegisterPanel": the sign-up card, and the information card with its pages "Page1" to "Page5".</summary>
public static class RegisterPanelLayout
{
    public const string SignUpTitle = "Create your account";
    public const string EmailHint = "E-mail";
    public const string PasswordHint = "Password (6-12 characters)";
    public const string SignUpText = "Sign up";
    public const string HaveAccountText = "Already have an account?";
    public const string LoginText = "Log in";
    public const string NextText = "Next";
    public const string FinishText = "Finish";
    public const string SkipText = "Skip for now";
    public const string MaleText = "Male";
    public const string FemaleText = "Female";

    public static readonly (string title, string note)[] PageTexts =
    {
        ("What should we call you?", "3 to 15 characters. You can change it later."),
        ("Your gender", "It helps us introduce you to the right people."),
        ("How old are you?", "You must be 18 or older to use Glint."),
        ("Where are you from?", "Shown on your profile next to your name."),
        ("Add a profile photo", "A clear photo of your face gets more replies."),
    };

    public const float CardHeight = 1000f;

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, CardHeight);
        var panel = root.AddComponent<RegisterPanel>();

        // The account.
        var signUp = UiKit.Fill(card, "SignUpPanel");
        WelcomeKit.Title(signUp, "Title", -88, SignUpTitle);
        WelcomeKit.CloseButton(signUp, panel.Close);
        var email = WelcomeKit.Field(signUp, "EmailInput", new Vector2(0.5f, 1f), new Vector2(0, -216), new Vector2(622, 96), EmailHint,
            InputField.ContentType.EmailAddress);
        var password = WelcomeKit.Field(signUp, "PasswordInput", new Vector2(0.5f, 1f), new Vector2(0, -336), new Vector2(622, 96), PasswordHint,
            InputField.ContentType.Password);
        email.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        password.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        var confirm = UiKit.Button(signUp, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 216), new Vector2(622, 104), SignUpText,
            "Art/button_primary", panel.Comfirm);
        UiKit.Label(UiKit.Rect(signUp, "HaveAccount", new Vector2(0.5f, 0f), new Vector2(-60, 96), new Vector2(380, 48)),
            HaveAccountText, UiKit.Small, Palette.TextMuted, TextAnchor.MiddleRight);
        WelcomeKit.Link(signUp, "BtnGotoLogin", new Vector2(0.5f, 0f), new Vector2(200, 96), new Vector2(140, 64), LoginText, panel.GotoLogin);

        // The profile, one page at a time.
        var info = UiKit.Fill(card, "InfoPanel");
        for (int n = 1; n <= 5; n++)
        {
            var page = UiKit.Fill(info, "Page" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            UiKit.Label(UiKit.Rect(page, "Step", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(300, 40)),
                $"{n} / 5", UiKit.Small, Palette.TextMuted);
            WelcomeKit.Title(page, "Title", -128, PageTexts[n - 1].title);
            WelcomeKit.Note(page, "Note", -204, PageTexts[n - 1].note);
            if (n > 1) BackButton(page, panel.PageBack);
            BuildPage(n, page, panel);
            page.gameObject.SetActive(false);
        }

        panel.SignUpPanel = signUp.gameObject;
        panel.InfoPanel = info.gameObject;
        panel.EmailInput = email;
        panel.PasswordInput = password;
        panel.BtnComfirm = confirm;
        info.gameObject.SetActive(false);
    }

    private static void BuildPage(int n, RectTransform page, RegisterPanel panel)
    {
        int next = n + 1;
        switch (n)
        {
            case 1:
                var nickname = WelcomeKit.Field(page, "NicknameInput", new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(622, 96), "Nickname");
                nickname.onValueChanged.AddListener(_ => panel.OnEditNickname());
                panel.NicknameInput = nickname;
                break;
            case 2:
                panel.BtnMale = GenderButton(page, "BtnMale", -164, MaleText, Palette.Secondary, () => panel.SelectGender(1));
                panel.BtnFemale = GenderButton(page, "BtnFemale", 164, FemaleText, Palette.AccentStart, () => panel.SelectGender(2));
                break;
            case 3:
                panel.AgeBox = Dropdown(page, "AgeBox");
                break;
            case 4:
                panel.RegionBox = Dropdown(page, "RegionBox");
                break;
            case 5:
                var headRt = UiKit.Rect(page, "BtnSelectHead", new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(256, 256));
                var ring = UiKit.Image(headRt, "Art/circle", Palette.CardRaised, raycast: true);
                var head = UiKit.Image(UiKit.Fill(headRt, "Head", 8f), "Art/avatar_placeholder");
                var plus = UiKit.Rect(headRt, "Plus", new Vector2(1f, 0f), new Vector2(-36, 36), new Vector2(72, 72));
                UiKit.Image(plus, "Art/circle", Palette.AccentStart);
                UiKit.Image(UiKit.Fill(plus, "Icon", 16f), "Icon/plus");
                var select = headRt.gameObject.AddComponent<Button>();
                select.targetGraphic = ring;
                select.onClick.AddListener(panel.SelectHead);
                panel.HeadImage = head;
                var finish = UiKit.Button(page, "BtnFillInformation", new Vector2(0.5f, 0f), new Vector2(0, 216), new Vector2(622, 104), FinishText,
                    "Art/button_primary", panel.FillInformation);
                finish.gameObject.SetActive(false);
                UiKit.Button(page, "BtnSkip", new Vector2(0.5f, 0f), new Vector2(0, 216), new Vector2(622, 104), SkipText,
                    "Art/button_outline", panel.FillInformation);
                return;
        }
        var button = UiKit.Button(page, "BtnTurnPage", new Vector2(0.5f, 0f), new Vector2(0, 216), new Vector2(622, 104), NextText,
            "Art/button_primary", () => panel.TurnPage(next));
        // The gender page's next button waits for a choice.
        if (n == 2) button.gameObject.SetActive(false);
    }

    private static void BackButton(Transform page, Action onClick)
    {
        var rt = UiKit.Rect(page, "BtnBack", new Vector2(0f, 1f), new Vector2(64, -64), new Vector2(80, 80));
        var hit = UiKit.Image(rt, "Art/circle", Palette.CardRaised, raycast: true);
        UiKit.Image(UiKit.Fill(rt, "Icon", 20f), "Icon/back", Palette.Text);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        b.onClick.AddListener(onClick);
    }

    private static GameObject GenderButton(Transform page, string name, float x, string label, Color tint, Action onClick)
    {
        var rt = UiKit.Rect(page, name, new Vector2(0.5f, 1f), new Vector2(x, -420), new Vector2(280, 280));
        var bg = UiKit.Image(rt, "Art/card_raised", raycast: true);
        var icon = UiKit.Rect(rt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120));
        UiKit.Image(icon, "Icon/person", tint);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(240, 48)), label, UiKit.Body, Palette.Text, style: FontStyle.Bold);
        // The mark: a ring in the choice's colour and a tick in the corner.
        var mark = UiKit.Fill(rt, "Mark");
        UiKit.Image(mark, "Art/rounded", tint.WithAlpha(0.22f));
        var tick = UiKit.Rect(mark, "Tick", new Vector2(1f, 1f), new Vector2(-36, -36), new Vector2(56, 56));
        UiKit.Image(tick, "Art/circle", tint);
        UiKit.Image(UiKit.Fill(tick, "Icon", 10f), "Icon/check");
        mark.gameObject.SetActive(false);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(onClick);
        return rt.gameObject;
    }

    private static DropdownBox Dropdown(Transform page, string name)
    {
        var holder = UiKit.Rect(page, name, new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(440, DropdownBox.RowHeight));
        var box = Utlis.ShowView("Widget/DropdownBox", holder);
        return box.GetComponent<DropdownBox>()!;
    }
}
