/*
 * Builds and runs the rating prompt. Build lays out a bottom card with a question page and a
 * thanks page, wires the buttons to the view and then hands it the objects it needs. Start selects
 * the highest rating, a tap on a star replaces it through SetStarNumber, and Comfirm acts on the
 * starNumber left behind. A high rating opens the system review and swaps the pages after a delay,
 * while any other rating closes the view at once. Both outcomes are recorded through AppReviewRule
 * and TrackManager.
 */
using System.Globalization;
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Session.Welcome;
using Glint.App.Widgets;

namespace Glint.App.Session.Settings;

/// <summary>
/// "Widget/ReviewView": one to five stars; more than three sends the user to the store page and thanks them.
/// What happened is kept in the preference AppReview, which decides whether the hall asks again.
/// </summary>
internal sealed class ReviewView : Behaviour
{
    public const string Path = "Widget/ReviewView";
    public const int Stars = 5;
    /// <summary>
    /// The comparison is strict: 4 and 5 lead to the store review and the thanks page, 1 to 3 only
    /// close the view.
    /// </summary>
    public const int SatisfiedAbove = 3;
    public const float ThanksDelay = 1f;
    public const string QuestionTitle = "Enjoying Glint?";
    public const string QuestionNote = "Tap a star to rate your time here.";
    public const string SubmitText = "Submit";
    public const string ThanksTitle = "Thank you!";
    public const string ThanksNote = "Your rating helps other people find Glint.";
    public const string DoneText = "Done";

    public int starNumber;
    public GameObject? Page1;
    public GameObject? Page2;
    public Transform? StarRow;

    /// <summary>
    /// Set by the first Comfirm and never cleared, because Submit stays on screen during
    /// ThanksDelay and a second tap would record the rating again.
    /// </summary>
    private bool _confirmed;

    protected override void Start()
    {
        // A user who submits without touching a star therefore gives five.
        SetStarNumber(Stars);
        AppReviewRule.RecordOpened();
        TrackManager.Instance.SendEvent("Review", "Request");
    }

    public void SetStarNumber(int n)
    {
        starNumber = n;
        // With n = 3, the marks of Star1 to Star3 are shown and those of Star4 and Star5 hidden.
        // The names must match those given in Build, since a child that is not found is skipped
        // silently.
        for (int i = 1; i <= Stars; i++)
            StarRow?.Find("Star" + i.ToString(CultureInfo.InvariantCulture))?.Find("Mark")?.gameObject.SetActive(i <= n);
    }

    public void Comfirm()
    {
        if (_confirmed) return;
        _confirmed = true;
        int stars = starNumber;
        if (stars > SatisfiedAbove)
        {
            NativeSystemTool.Review();
            Utlis.DelayRun(ThanksDelay, () =>
            {
                Page1?.SetActive(false);
                Page2?.SetActive(true);
            }, this);
        }
        else ViewStackManager.Instance.PopView(gameObject);
        AppReviewRule.RecordConfirmed(stars);
        TrackManager.Instance.SendEvent("Review", stars.ToString(CultureInfo.InvariantCulture), "Stars");
    }

    public void Close()
    {
        // The button of the thanks page ends here too; Page1 is inactive by then, so leaving after
        // a high rating is not counted as a skip.
        if (Page1 is not null && Page1.activeSelf) TrackManager.Instance.SendEvent("Review", "Skip");
        ViewStackManager.Instance.PopView(gameObject);
    }

    public static void Build(GameObject root)
    {
        var card = WelcomeKit.BottomCard(root, 640);
        var view = root.AddComponent<ReviewView>();

        var page1 = UiKit.Fill(card, "Page1");
        SettingsKit.CloseButton(page1, view.Close);
        SettingsKit.Title(page1, "Title", -128, QuestionTitle);
        SettingsKit.Note(page1, "Note", -200, QuestionNote);
        var row = UiKit.Rect(page1, "StarRow", new Vector2(0.5f, 1f), new Vector2(0, -328), new Vector2(5 * 112, 112));
        for (int i = 1; i <= Stars; i++)
        {
            // A for loop has one variable for all its closures; without this copy each star would
            // pass 6, the value of i after the loop.
            int n = i;
            // Centres run from x = 56 to 504 in steps of 112, filling the row's width of 560.
            var star = UiKit.Rect(row, "Star" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f), new Vector2(56 + (i - 1) * 112, 0), new Vector2(104, 104));
            // A nearly invisible image takes taps over the full 104 square, as the star pictures
            // are inset by 12.
            var hit = UiKit.Image(star, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
            UiKit.Image(UiKit.Fill(star, "Outline", 12f), "Icon/star_outline", Palette.TextMuted);
            var mark = UiKit.Fill(star, "Mark", 12f);
            UiKit.Image(mark, "Icon/star", Palette.Gold);
            var b = star.gameObject.AddComponent<Button>();
            b.targetGraphic = hit;
            b.onClick.AddListener(() => view.SetStarNumber(n));
        }
        UiKit.Button(page1, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(622, 104), SubmitText, "Art/button_primary", view.Comfirm);

        var page2 = UiKit.Fill(card, "Page2");
        var heart = UiKit.Rect(page2, "Heart", new Vector2(0.5f, 1f), new Vector2(0, -144), new Vector2(128, 128));
        UiKit.Image(heart, "Art/circle", Palette.AccentStart.WithAlpha(0.18f));
        UiKit.Image(UiKit.Fill(heart, "Icon", 28f), "Icon/heart", Palette.AccentStart);
        SettingsKit.Title(page2, "Title", -264, ThanksTitle);
        SettingsKit.Note(page2, "Note", -336, ThanksNote);
        UiKit.Button(page2, "BtnClose", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(622, 104), DoneText, "Art/button_dark", view.Close);
        page2.gameObject.SetActive(false);

        view.Page1 = page1.gameObject;
        view.Page2 = page2.gameObject;
        view.StarRow = row;
    }
}
