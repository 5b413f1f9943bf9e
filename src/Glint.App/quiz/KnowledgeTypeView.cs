/*
 * Lets the user pick a quiz category and passes the choice on. Build lays out two alternative
 * headers and one cell per entry of Categories; the controller's Start gives the cells their
 * callback, and BindState, called by the opener, picks the header and records the untouched
 * layout. A tap goes from the button through the cell's OnTap to Choose, which either calls the
 * opener's callback or pushes the single-player quiz. A "RefreshApplyState" tag applies the
 * applicant layout again while the screen is open.
 */
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Social.Detail;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Quiz;

/// <summary>Where the type screen was opened from: nowhere in particular, a conversation or a call.</summary>
public enum ConversationState
{
    /// <summary>
    /// Bind casts a plain int to this enum, so the numbers must stay as its callers know them.
    /// </summary>
    Non = 0,
    Message = 1,
    Video = 2,
}

/// <summary>One category of the type screen; a tap reports its category.</summary>
public sealed class KnowledgeTypeCell : Behaviour
{
    public Button? button;
    public KnowledgeTypeEnum knowledgeType;
    /// <summary>
    /// Set by the controller's Start; a tap before that does nothing.
    /// </summary>
    public Action<KnowledgeTypeEnum>? onChoose;

    public void OnTap() => onChoose?.Invoke(knowledgeType);
}

/// <summary>The type screen's elements.</summary>
public sealed class KnowledgeTypeView : Behaviour
{
    public Button? btnBackOne, btnBackTwo;
    public GameObject? objOne, objTwo;
    public RectTransform? themeTitle, scrollview;
    /// <summary>
    /// Filled by Build and walked by the controller's Start. A cell missing from this list would be
    /// drawn but would not react.
    /// </summary>
    public readonly List<KnowledgeTypeCell> knowledgeTypeCells = new();
    /// <summary>
    /// The layout before any lift, under the keys "ThemeTitle", "ScrollView" and
    /// "ScrollView_sizeDelta". BindState writes each key once, and ApplyApplicantLayout computes
    /// from them.
    /// </summary>
    public readonly Dictionary<string, Vector2> tempVecs = new(StringComparer.Ordinal);
}

/// <summary>
/// "View/KnowledgeTypeView": the quiz categories. Opened from the game hub (flag 1) or from a conversation, a
/// profile or a call (flag 2); whatever opened it, a category starts the single-player quiz above it.
/// </summary>
public sealed class KnowledgeTypeController : Behaviour, ObserverInterface, IKnowledgeTypeEntry
{
    public const string Path = "View/KnowledgeTypeView";
    public const float ApplicantLift = 180f;

    public ConversationState conversationState;
    public string cid = "";
    /// <summary>
    /// 1 shows objOne and 2 shows objTwo; any other value hides both headers, and their back
    /// buttons with them.
    /// </summary>
    public int flag;
    public int gid = 1;
    public KnowledgeTypeView? view;

    /// <summary>Set by an opener that wants the category itself (the call's games button) instead of the single quiz.</summary>
    public Action<KnowledgeTypeEnum>? chosen;

    protected override void Awake()
    {
        view = GetComponent<KnowledgeTypeView>();
        AppScene.Instance?.GlobalCenter.Attach(this);
    }

    protected override void Start()
    {
        if (view is null) return;
        foreach (var cell in view.knowledgeTypeCells) cell.onChoose = Choose;
    }

    protected override void OnDestroy() => AppScene.Instance?.GlobalCenter.Detach(this);

    /// <summary>
    /// The interface's form of BindState, with the state as a number. The cast is unchecked, so a
    /// number outside the enum is stored as it is and does not throw.
    /// </summary>
    public void Bind(int flag, int state, string id) => BindState(flag, (ConversationState)state, id);

    public void BindState(int bindFlag, ConversationState state, string id)
    {
        flag = bindFlag;
        conversationState = state;
        cid = id ?? "";
        // Without a view the values above are still kept, but there is nothing to lay out.
        if (view is null) return;
        view.objOne?.SetActive(flag == 1);
        view.objTwo?.SetActive(flag == 2);
        // TryAdd keeps the first value when the screen is bound again. Overwriting would record a
        // lifted position as the base: the title would go from -250 to -70, and at the next bind
        // to 110.
        if (view.themeTitle != null) view.tempVecs.TryAdd("ThemeTitle", view.themeTitle.anchoredPosition);
        if (view.scrollview != null)
        {
            view.tempVecs.TryAdd("ScrollView", view.scrollview.anchoredPosition);
            view.tempVecs.TryAdd("ScrollView_sizeDelta", view.scrollview.sizeDelta);
        }
        // Has to come after the values are kept, since it moves only what it finds in tempVecs.
        ApplyApplicantLayout();
    }

    /// <summary>An applicant's screen carries a banner above; the title and the list move up into its room, always from the kept values.</summary>
    public void ApplyApplicantLayout()
    {
        // Only role_s 2 moves anything; with another value or no user the layout is left as it
        // stands.
        if (view is null || UserDataCache.Instance.userData is not { role_s: 2 }) return;
        if (view.themeTitle != null && view.tempVecs.TryGetValue("ThemeTitle", out var t)) view.themeTitle.anchoredPosition = t + new Vector2(0, ApplicantLift);
        if (view.scrollview != null && view.tempVecs.TryGetValue("ScrollView", out var p) && view.tempVecs.TryGetValue("ScrollView_sizeDelta", out var s))
        {
            // The list is lifted and made taller by the same amount. As its pivot is at the top,
            // its lower edge stays put: the top goes from -360 to -180 and the height from 1480 to
            // 1660, so the bottom is at -1840 either way.
            view.scrollview.anchoredPosition = p + new Vector2(0, ApplicantLift);
            view.scrollview.sizeDelta = s + new Vector2(0, ApplicantLift);
        }
    }

    public void Notify(string tag, object? data)
    {
        // May arrive repeatedly, or before BindState. Repeats give the same positions, and with
        // tempVecs still empty nothing moves.
        if (tag == "RefreshApplyState") ApplyApplicantLayout();
    }

    public void Choose(KnowledgeTypeEnum type)
    {
        // Started but not waited for, and its callback is empty, so the outcome of the camera and
        // microphone check does not hold back the choice.
        Utlis.StartRoutine(AuthorizationTool.CheckAuthorizations(() => { }, AuthorizationTool.Camera, AuthorizationTool.Microphone), this);
        // With a callback set, no quiz is pushed and this screen is not closed here; what follows
        // is up to the opener.
        if (chosen is { } c)
        {
            c(type);
            return;
        }
        // Pushed on top without popping this screen, so the categories are still beneath the quiz.
        var go = ViewStackManager.Instance.PushView(QuizGameSingle.Path);
        go.GetComponent<QuizGameSingle>()?.Init(false, (int)type);
    }

    public void Back() => ViewStackManager.Instance.PopView(gameObject);

    /// <summary>
    /// One row per category, shown from top to bottom in this order. A new category needs both an
    /// enum value and a row here. Colours are 0xRRGGBB, as Hex expects.
    /// </summary>
    private static readonly (KnowledgeTypeEnum type, string name, string hint, string icon, uint colour)[] Categories =
    {
        (KnowledgeTypeEnum.General, "General", "A bit of everything", "Icon/star", 0x6C63FF),
        (KnowledgeTypeEnum.Biology, "Biology", "Plants, animals and you", "Icon/heart", 0x2BD9A8),
        (KnowledgeTypeEnum.Games, "Games", "Boards, cards and dice", "Icon/gamepad", 0xFF8A4C),
        (KnowledgeTypeEnum.Film, "Film", "Behind the camera", "Icon/video", 0xFF4F8B),
        (KnowledgeTypeEnum.Cars, "Cars", "Engines and the road", "Icon/settings", 0x3DA5FF),
        (KnowledgeTypeEnum.Sports, "Sports", "Rules and records", "Icon/person", 0xFFC83D),
        (KnowledgeTypeEnum.Art, "Art", "Painters and colours", "Icon/image", 0xB36CFF),
    };

    internal static void Build(GameObject root)
    {
        var rt = QuizKit.Screen(root);
        // Added before the controller, whose Awake looks for it on the same object.
        var v = root.AddComponent<KnowledgeTypeView>();
        var c = root.AddComponent<KnowledgeTypeController>();
        var one = UiKit.Rect(rt, "objOne", new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(1080, 152));
        v.objOne = one.gameObject;
        v.btnBackOne = QuizKit.Round(one, "btnBack", new Vector2(0f, 0.5f), new Vector2(64, 0), 80, "Icon/back", () => c.Back());
        UiKit.Label(UiKit.Rect(one, "Header", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 60)), "Quiz", UiKit.Title, Palette.Text,
            style: FontStyle.Bold);
        var two = UiKit.Rect(rt, "objTwo", new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(1080, 152));
        v.objTwo = two.gameObject;
        v.btnBackTwo = QuizKit.Round(two, "btnBack", new Vector2(0f, 0.5f), new Vector2(64, 0), 80, "Icon/close", () => c.Back());
        UiKit.Label(UiKit.Rect(two, "Header", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 60)), "Play a quiz together", UiKit.Title,
            Palette.Text, style: FontStyle.Bold);
        // Both headers share one rectangle, so the second stays hidden until BindState chooses.
        two.gameObject.SetActive(false);

        v.themeTitle = UiKit.Rect(rt, "ThemeTitle", new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(960, 120));
        UiKit.Label(UiKit.Rect(v.themeTitle, "Title", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(960, 64)), "Pick a category",
            UiKit.Display, Palette.Text, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(v.themeTitle, "Subtitle", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(960, 44)),
            "Ten questions, ten seconds each", UiKit.Small, Palette.TextMuted);

        v.scrollview = UiKit.Rect(rt, "ScrollView", new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(1000, 1480), new Vector2(0.5f, 1f));
        // Seven rows need 7 × 184 + 6 × 24 = 1432 of the list's 1480 height. An eighth would need
        // 1640, so it calls for smaller rows or a taller list.
        const float cellHeight = 184, gap = 24;
        for (int i = 0; i < Categories.Length; i++)
        {
            var (type, name, hint, icon, colour) = Categories[i];
            // The position follows the row index while the name follows the enum number, so
            // reordering Categories moves a cell without renaming it. Row 2 starts at -2 × 208 =
            // -416.
            var cellRt = UiKit.Rect(v.scrollview, "KnowledgeTypeCell" + (int)type, new Vector2(0.5f, 1f), new Vector2(0, -i * (cellHeight + gap)),
                new Vector2(1000, cellHeight), new Vector2(0.5f, 1f));
            var img = UiKit.Image(cellRt, "Art/card", raycast: true);
            var cell = cellRt.gameObject.AddComponent<KnowledgeTypeCell>();
            cell.knowledgeType = type;
            cell.button = cellRt.gameObject.AddComponent<Button>();
            cell.button.targetGraphic = img;
            // OnTap reads onChoose at the moment of the tap, so the callback can be set later, in
            // Start.
            cell.button.onClick.AddListener(cell.OnTap);
            var tint = Hex(colour);
            var badge = UiKit.Rect(cellRt, "Badge", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(120, 120));
            UiKit.Image(badge, "Art/circle", tint);
            UiKit.Image(UiKit.Rect(badge, "Icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64, 64)), icon, Palette.Text);
            UiKit.Label(UiKit.Rect(cellRt, "Name", new Vector2(0f, 0.5f), new Vector2(210, 26), new Vector2(600, 56), new Vector2(0f, 0.5f)), name,
                UiKit.Title, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
            UiKit.Label(UiKit.Rect(cellRt, "Hint", new Vector2(0f, 0.5f), new Vector2(210, -28), new Vector2(600, 40), new Vector2(0f, 0.5f)), hint,
                UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
            UiKit.Image(UiKit.Rect(cellRt, "Go", new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(48, 48)), "Icon/chevron_right", Palette.TextMuted);
            v.knowledgeTypeCells.Add(cell);
        }
    }

    /// <summary>
    /// Takes the red, green and blue bytes from 0xRRGGBB and scales each to 0..1, with full
    /// opacity. Bits above the lower 24 are ignored. 0xFF8A4C gives 255, 138 and 76, or about 1,
    /// 0.54 and 0.30.
    /// </summary>
    internal static Color Hex(uint v) => new(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
}
