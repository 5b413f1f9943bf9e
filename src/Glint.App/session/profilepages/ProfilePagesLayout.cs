/*
 * Builds the five profile pages under a card and connects them to a ProfilePagesPanel. Build makes
 * a hidden "InfoPanel" with "Page1" to "Page5", and BuildPage adds each page's input and bottom
 * button, storing the inputs in the panel's fields. The panel finds the pages, their bottom
 * buttons and the gender marks again by object name, so the names here must match the strings it
 * searches for. Everything starts inactive: ShowPages turns on the info panel, and TurnPage then
 * leaves one page active.
 */
using System.Globalization;
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session.Settings;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.ProfilePages;

/// <summary>The information card of a <see cref="ProfilePagesPanel"/>: "InfoPanel" with its pages "Page1" to "Page5".</summary>
internal static class ProfilePagesLayout
{
    public const string NextText = "Next";
    public const string FinishText = "Finish";
    public const string SkipText = "Skip for now";
    public const string MaleText = "Male";
    public const string FemaleText = "Female";

    /// <summary>The pages' titles and notes; the avatar page's title is the panel's own.</summary>
    public static readonly (string title, string note)[] PageTexts =
    {
        ("What should we call you?", "3 to 15 characters. You can change it later."),
        ("Your gender", "It helps us introduce you to the right people."),
        ("How old are you?", "You must be 18 or older to use Glint."),
        ("Where are you from?", "Shown on your profile next to your name."),
        ("", "A clear photo of your face gets more replies."),
    };

    /// <summary>
    /// Builds the pages into <paramref name="card"/>, hidden; <paramref name="buttonY"/> is the height of the
    /// pages' bottom buttons; <paramref name="clearNickname"/>, when given, adds the "x" that empties the nickname.
    /// </summary>
    public static RectTransform Build(RectTransform card, ProfilePagesPanel panel, string avatarTitle, float buttonY,
        Action<InputField>? clearNickname = null)
    {
        var info = UiKit.Fill(card, "InfoPanel");
        for (int n = 1; n <= 5; n++)
        {
            // The panel's Page(n) looks up the same string, also formatted with the invariant
            // culture, so both sides must change together.
            var page = UiKit.Fill(info, "Page" + n.ToString(CultureInfo.InvariantCulture));
            UiKit.Label(UiKit.Rect(page, "Step", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(300, 40)),
                $"{n} / 5", UiKit.Small, Palette.TextMuted);
            // PageTexts counts from 0 and pages from 1, so page 2 reads entry 1, "Your gender".
            // Page 5 takes the caller's title, which is why its entry holds an empty one.
            WelcomeKit.Title(page, "Title", -128, n == 5 ? avatarTitle : PageTexts[n - 1].title);
            WelcomeKit.Note(page, "Note", -204, PageTexts[n - 1].note);
            // Page 1 gets no back arrow, as PageBack does nothing unless the current page is above
            // 1.
            if (n > 1) SettingsKit.RoundButton(page, "BtnBack", new Vector2(0f, 1f), new Vector2(64, -64), "Icon/back", panel.PageBack);
            BuildPage(n, page, panel, buttonY, clearNickname);
            page.gameObject.SetActive(false);
        }
        // The panel reaches the pages only through this reference; while it is null, Page(n)
        // returns null and turning a page shows nothing.
        panel.InfoPanel = info.gameObject;
        info.gameObject.SetActive(false);
        return info;
    }

    /// <summary>
    /// Fills one page. Cases 1 to 4 break out to the shared next button below the switch, while
    /// case 5 adds its own two buttons and returns.
    /// </summary>
    private static void BuildPage(int n, RectTransform page, ProfilePagesPanel panel, float buttonY, Action<InputField>? clearNickname)
    {
        // Each call has its own copy, so the click handler keeps this page's target: page 1 calls
        // TurnPage(2), page 4 calls TurnPage(5).
        int next = n + 1;
        var bottom = new Vector2(0, buttonY);
        var buttonSize = new Vector2(622, 104);
        switch (n)
        {
            case 1:
                var nickname = WelcomeKit.Field(page, "NicknameInput", new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(622, 96), "Nickname");
                if (clearNickname is not null) WelcomeKit.Clearable(nickname, "BtnDeleteInputField", clearNickname);
                // Each edit only updates the grey look of the next button; TurnPage(2) checks the
                // length again and shows a tip if it does not fit.
                nickname.onValueChanged.AddListener(_ => panel.OnEditNickname());
                panel.NicknameInput = nickname;
                break;
            case 2:
                // The numbers are SelectGender's codes, 1 for male and 2 for female; it ignores
                // others. Centres at -164 and 164 with a width of 280 leave a gap of 328 - 280 =
                // 48 between the cards.
                panel.BtnMale = GenderButton(page, "BtnMale", -164, MaleText, Palette.Secondary, () => panel.SelectGender(1));
                panel.BtnFemale = GenderButton(page, "BtnFemale", 164, FemaleText, Palette.AccentStart, () => panel.SelectGender(2));
                break;
            case 3:
                // The choices are not set here: the panel's Awake calls Init on this box with the
                // ages 18 to 80 and on the region box with the countries.
                panel.AgeBox = Dropdown(page, "AgeBox");
                break;
            case 4:
                panel.RegionBox = Dropdown(page, "RegionBox");
                break;
            case 5:
                var headRt = UiKit.Rect(page, "BtnSelectHead", new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(256, 256));
                var ring = UiKit.Image(headRt, "Art/circle", Palette.CardRaised, raycast: true);
                panel.HeadImage = UiKit.Image(UiKit.Fill(headRt, "Head", 8f), "Art/avatar_placeholder");
                panel.HeadImage.round = true;
                var plus = UiKit.Rect(headRt, "Plus", new Vector2(1f, 0f), new Vector2(-36, 36), new Vector2(72, 72));
                UiKit.Image(plus, "Art/circle", Palette.AccentStart);
                UiKit.Image(UiKit.Fill(plus, "Icon", 16f), "Icon/plus");
                var select = headRt.gameObject.AddComponent<Button>();
                select.targetGraphic = ring;
                select.onClick.AddListener(panel.SelectHead);
                var finish = UiKit.Button(page, "BtnFillInformation", new Vector2(0.5f, 0f), bottom, buttonSize, FinishText,
                    "Art/button_primary", panel.FillInformation);
                finish.gameObject.AddComponent<DefaultButton>();
                // Finish and skip share one position and one handler, FillInformation, so only one
                // may be active. Notify swaps them after a successful photo upload.
                finish.gameObject.SetActive(false);
                // Enter skips the avatar until one is chosen, as the one button shown then does.
                UiKit.Button(page, "BtnSkip", new Vector2(0.5f, 0f), bottom, buttonSize, SkipText, "Art/button_outline", panel.FillInformation)
                    .gameObject.AddComponent<DefaultButton>();
                // Leaves before the shared button is added: the last page has no "BtnTurnPage",
                // and NextButton(5) looks for "BtnFillInformation" instead.
                return;
        }
        var button = UiKit.Button(page, "BtnTurnPage", new Vector2(0.5f, 0f), bottom, buttonSize, NextText,
            "Art/button_primary", () => panel.TurnPage(next));
        button.gameObject.AddComponent<DefaultButton>();
        // The gender page's next button waits for a choice.
        if (n == 2) button.gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the card's root object because SelectGender and IsMarked look for a direct child
    /// "Mark" on it. Whether that child is active is the only record of the chosen gender.
    /// </summary>
    private static GameObject GenderButton(Transform page, string name, float x, string label, Color tint, Action onClick)
    {
        var rt = UiKit.Rect(page, name, new Vector2(0.5f, 1f), new Vector2(x, -420), new Vector2(280, 280));
        var bg = UiKit.Image(rt, "Art/card_raised", raycast: true);
        UiKit.Image(UiKit.Rect(rt, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(120, 120)), "Icon/person", tint);
        UiKit.Label(UiKit.Rect(rt, "Label", new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(240, 48)), label, UiKit.Body, Palette.Text, style: FontStyle.Bold);
        // The mark: a ring in the choice's colour and a tick in the corner.
        var mark = UiKit.Fill(rt, "Mark");
        UiKit.Image(mark, "Art/rounded", tint.WithAlpha(0.22f));
        var tick = UiKit.Rect(mark, "Tick", new Vector2(1f, 1f), new Vector2(-36, -36), new Vector2(56, 56));
        UiKit.Image(tick, "Art/circle", tint);
        UiKit.Image(UiKit.Fill(tick, "Icon", 10f), "Icon/check");
        // Must start hidden: SelectGender returns early when the mark is already active, and would
        // then never show the page's next button.
        mark.gameObject.SetActive(false);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(onClick);
        return rt.gameObject;
    }

    /// <summary>
    /// Opens the dropdown template inside a holder one row high. The template must carry a
    /// DropdownBox, since the result is handed to the panel without a null check.
    /// </summary>
    private static DropdownBox Dropdown(Transform page, string name)
    {
        var holder = UiKit.Rect(page, name, new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(440, DropdownBox.RowHeight));
        return Utlis.ShowView("Widget/DropdownBox", holder).GetComponent<DropdownBox>()!;
    }
}
