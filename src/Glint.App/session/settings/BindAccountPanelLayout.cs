using System.Globalization;
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App;

/// <summary>"Widget/BindAccountPanel": the e-mail card, and the information card with its pages "Page1" to "Page5".</summary>
public static class BindAccountPanelLayout
{
    public const string MainTitle = "Keep your account";
    public const string MainNote = "Add an e-mail and a password to sign in on any device. Your coins, friends and chats stay.";
    public const string EmailHint = "E-mail";
    public const string PasswordHint = "Password (6-12 characters)";
    public const string BindText = "Bind";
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
        ("Your profile photo", "A clear photo of your face gets more replies."),
    };

    public const float CardHeight = 880f;

    public static void Build(GameObject root)
    {
        var card = SettingsKit.Sheet(root, CardHeight);
        var panel = root.AddComponent<BindAccountPanel>();

        var main = UiKit.Fill(card, "MainPanel");
        SettingsKit.CloseButton(main, panel.Close);
        SettingsKit.Title(main, "Title", -128, MainTitle);
        SettingsKit.Note(main, "Note", -216, MainNote, 120);
        var email = SettingsKit.Field(main, "EmailInput", -344, EmailHint, InputField.ContentType.EmailAddress, panel.DeleteInputField);
        var password = SettingsKit.Field(main, "PasswordInput", -464, PasswordHint, InputField.ContentType.Password, panel.DeleteInputField);
        email.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        password.onValueChanged.AddListener(_ => panel.OnEditEmailPassword());
        var confirm = UiKit.Button(main, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(622, 104), BindText,
            "Art/button_primary", panel.Comfirm);

        var info = UiKit.Fill(card, "InfoPanel");
        for (int n = 1; n <= 5; n++)
        {
            var page = UiKit.Fill(info, "Page" + n.ToString(CultureInfo.InvariantCulture));
            UiKit.Label(UiKit.Rect(page, "Step", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(300, 40)),
                $"{n} / 5", UiKit.Small, Palette.TextMuted);
            SettingsKit.Title(page, "Title", -128, PageTexts[n - 1].title);
            SettingsKit.Note(page, "Note", -192, PageTexts[n - 1].note);
            if (n > 1) SettingsKit.RoundButton(page, "BtnBack", new Vector2(0f, 1f), new Vector2(64, -64), "Icon/back", panel.PageBack);
            BuildPage(n, page, panel);
            page.gameObject.SetActive(false);
        }

        panel.MainPanel = main.gameObject;
        panel.InfoPanel = info.gameObject;
        panel.EmailInput = email;
        panel.PasswordInput = password;
        panel.BtnComfirm = confirm;
        info.gameObject.SetActive(false);
    }

    private static void BuildPage(int n, RectTransform page, BindAccountPanel panel)
    {
        int next = n + 1;
        switch (n)
        {
            case 1:
                var nickname = SettingsKit.Field(page, "NicknameInput", -320, "Nickname", InputField.ContentType.Standard, panel.DeleteInputField);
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
                panel.HeadImage = UiKit.Image(UiKit.Fill(headRt, "Head", 8f), "Art/avatar_placeholder");
                var plus = UiKit.Rect(headRt, "Plus", new Vector2(1f, 0f), new Vector2(-36, 36), new Vector2(72, 72));
                UiKit.Image(plus, "Art/gradient_accent");
                UiKit.Image(UiKit.Fill(plus, "Icon", 16f), "Icon/plus");
                var select = headRt.gameObject.AddComponent<Button>();
                select.targetGraphic = ring;
                select.onClick.AddListener(panel.SelectHead);
                UiKit.Button(page, "BtnFillInformation", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(622, 104), FinishText,
                    "Art/button_primary", panel.FillInformation).gameObject.SetActive(false);
                UiKit.Button(page, "BtnSkip", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(622, 104), SkipText,
                    "Art/button_outline", panel.FillInformation);
                return;
        }
        var button = UiKit.Button(page, "BtnTurnPage", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(622, 104), NextText,
            "Art/button_primary", () => panel.TurnPage(next));
        // The gender page's next button waits for a choice.
        if (n == 2) button.gameObject.SetActive(false);
    }

    private static GameObject GenderButton(Transform page, string name, float x, string label, Color tint, Action onClick)
    {
        var rt = UiKit.Rect(page, name, new Vector2(0.5f, 1f), new Vector2(x, -420), new Vector2(280, 280));
        var bg = UiKit.Image(rt, "Art/card_raised", raycast: true);
        UiKit.Image(UiKit.Rect(rt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120)), "Icon/person", tint);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(240, 48)), label, UiKit.Body, Palette.Text, style: FontStyle.Bold);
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
        return Utlis.ShowView("Widget/DropdownBox", holder).GetComponent<DropdownBox>()!;
    }
}
