/*
 * Plays the two-party quiz of a call and compares both scores. Awake attaches to the message
 * center, Init stores the call and draws the questions, and Start shows the loading panel before
 * the first NextQuiz. Update drives everything afterwards through two timers, the question clock
 * and a single delayed action set by After. GameOver sends this side's score while Notify receives
 * the other's; ShowResult waits until it has both, in either order, and then schedules CloseGame.
 * Init has to run before the loading pause ends, since NextQuiz reads its questions.
 */
using System.Globalization;
using Glint.App.Calls;
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Quiz;

/// <summary>
/// SetState maps Loading, Playing and Finished to one panel each; Non leaves the panels as they
/// are.
/// </summary>
public enum GameState
{
    Non = 0,
    Loading = 1,
    Playing = 2,
    Finished = 3,
}

/// <summary>Both players before the game: this user and the other party of the call.</summary>
public sealed class GameLoadPanel : Behaviour
{
    public Image? ownHead, otherHead;
    public Text? ownName, otherName;

    /// <summary>
    /// Missing values must come as empty strings, not null, because the lengths are read directly;
    /// Start ensures this with ??. An empty address keeps the picture already shown.
    /// </summary>
    public void ShowInfo(string myHead, string myName, string theirHead, string theirName)
    {
        if (ownName != null) ownName.text = myName;
        if (otherName != null) otherName.text = theirName;
        if (ownHead != null && myHead.Length > 0) AssetLoader.BindTextureAsync(myHead, ownHead, null);
        if (otherHead != null && theirHead.Length > 0) AssetLoader.BindTextureAsync(theirHead, otherHead, null);
    }
}

/// <summary>The quiz screen's elements.</summary>
public sealed class QuizGameView : Behaviour
{
    public GameObject? objLoading, objGame, objResult;
    public RectTransform? leftFrame, rightFrame;
    public Text? txtRound, txtQuestion, txtSeconds;
    public Image? imgClock;
    public readonly List<GameAnswer> gameAnswers = new();
    public GameLoadPanel? loadPanel;
    public PlayerGameResult? ownResult, otherResult;
    public Button? btnExit;
    /// <summary>
    /// The left surface shows the other party and the right one this user, matching the captions
    /// set in Build.
    /// </summary>
    internal VideoSurface? leftSurface, rightSurface;
}

/// <summary>
/// "View/QuizGameView": the two parties of a connected call answer ten questions each with both faces on screen;
/// each side sends its score through the call's command channel and both show the one result.
/// </summary>
public sealed class QuizGameController : Behaviour, ObserverInterface, IQuizGameEntry
{
    public const string Path = "View/QuizGameView";
    public const float LoadingTime = 2f, ShowAnswerTime = 1.2f, ResultTime = 2.5f;
    /// <summary>
    /// Given to both surfaces in CloseGame in place of a real user id, to release the pictures. 0
    /// would not do, as Init uses it for this user's own picture.
    /// </summary>
    public const uint NobodyUid = uint.MaxValue;

    public int duration = 10;
    public float clock;
    public bool startTimer;
    /// <summary>
    /// Key 0 is this side's score and key 1 the other side's. The result appears only once both
    /// keys exist.
    /// </summary>
    public readonly Dictionary<int, int> scores = new();
    public GameState gameState = GameState.Non;

    // The model.
    public int ownScore;
    public int totalRoundNum = 10;
    public int curRoundNum;
    public int cid;
    public uint uid;
    public int choseNum = -1;
    public int gameType;
    public KnowledgeCompetitionData_Content.Param? curQuizData;

    /// <summary>This side's score went out: leaving now must not overwrite it with -1.</summary>
    public bool resultSent;

    public QuizGameView? view;
    private List<KnowledgeCompetitionData_Content.Param> _questions = new();
    /// <summary>
    /// Seconds until _then runs; -1 when nothing is pending.
    /// </summary>
    private float _wait = -1f;
    private Action? _then;
    /// <summary>
    /// Makes CloseGame run once, since the exit button and the result delay can both ask for it.
    /// </summary>
    private bool _closing;

    protected override void Awake()
    {
        // Relies on Build adding the view to the same object before this controller.
        view = GetComponent<QuizGameView>();
        // Attached at once: a score that arrives before the first frame must not be lost.
        AppScene.Instance?.GlobalCenter.Attach(this);
    }

    protected override void OnDestroy() => AppScene.Instance?.GlobalCenter.Detach(this);

    /// <summary>
    /// Prepares the game without starting it; Start does that. A callId of 0 means there is no
    /// call: no video is bound, no score is sent, and the game closes without a result.
    /// </summary>
    public void Init(int type, int callId, uint otherUid)
    {
        gameType = type;
        _questions = new List<KnowledgeCompetitionData_Content.Param>(KnowledgeCompetitionData_Content.GetQuizData(totalRoundNum));
        cid = callId;
        uid = otherUid;
        curRoundNum = 0;
        if (cid != 0 && view is not null)
        {
            Bind(view.leftSurface, uid);
            // User 0 stands for this device's own picture, shown in the frame captioned "You".
            Bind(view.rightSurface, 0);
        }
    }

    private static void Bind(VideoSurface? surface, uint user)
    {
        if (surface is null) return;
        surface.SetForUser(user);
        surface.SetEnable(true);
        surface.SetGameFps(30);
    }

    /// <summary>
    /// Shows both players for LoadingTime, then switches to Playing, connects the answers and opens
    /// round one.
    /// </summary>
    protected override void Start()
    {
        SetState(GameState.Loading);
        var info = UserDataCache.Instance.userData?.info;
        // The call information may be absent; the other party then appears with an empty name and
        // the picture already in place.
        var other = LiveRoomManager.Instance.callInfo?.GetDictionary("other_people");
        view?.loadPanel?.ShowInfo(info?.head ?? "", info?.nickname ?? "", other?.GetString("head") ?? "", other?.GetString("nickname") ?? "");
        After(LoadingTime, () =>
        {
            Utlis.Log("start game!");
            SetState(GameState.Playing);
            if (view is not null)
                for (int i = 0; i < view.gameAnswers.Count; i++)
                {
                    // Position, reported number and the question's correct index must agree,
                    // because Update compares choseNum with correct and uses correct as a list
                    // index.
                    view.gameAnswers[i].action = OnAnswerClicked;
                    view.gameAnswers[i].num = i;
                }
            NextQuiz();
        });
    }

    /// <summary>
    /// Holds a single action: a second call replaces the first. This works because loading, answer
    /// pause and result delay follow one another.
    /// </summary>
    private void After(float seconds, Action then)
    {
        _wait = seconds;
        _then = then;
    }

    /// <summary>
    /// Stores the state even without a view. For every state except Non it sets all three panels,
    /// so the previous one is hidden in the same step.
    /// </summary>
    public void SetState(GameState state)
    {
        gameState = state;
        if (state == GameState.Non || view is null) return;
        view.objLoading?.SetActive(state == GameState.Loading);
        view.objGame?.SetActive(state == GameState.Playing);
        view.objResult?.SetActive(state == GameState.Finished);
    }

    /// <summary>
    /// Opens the next round, or ends the game when none is left. It runs as an After action, first
    /// from Start and then after each answer pause.
    /// </summary>
    public void NextQuiz()
    {
        // Stops at the shorter of the two limits, so a draw of 7 questions gives 7 rounds and the
        // index below stays inside the list.
        if (curRoundNum >= Math.Min(totalRoundNum, _questions.Count))
        {
            GameOver();
            return;
        }
        curRoundNum++;
        curQuizData = _questions[curRoundNum - 1];
        Utlis.Log($"{curRoundNum}----{_questions.Count}");
        // Clears the last pick, so a round left unanswered is judged with -1 rather than with an
        // old choice.
        choseNum = -1;
        if (view is null) return;
        if (view.txtRound != null) view.txtRound.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", curRoundNum, totalRoundNum);
        if (view.txtQuestion != null) view.txtQuestion.text = curQuizData.question;
        for (int i = 0; i < view.gameAnswers.Count; i++)
            view.gameAnswers[i].Refresh(i < curQuizData.answer.Count ? curQuizData.answer[i] : "");
        clock = duration;
        startTimer = true;
    }

    /// <summary>
    /// Records the pick without scoring it. Update judges when the clock reaches zero, so an early
    /// answer does not shorten the round.
    /// </summary>
    public void OnAnswerClicked(int num)
    {
        if (view is not null)
            foreach (var a in view.gameAnswers) a.CloseBtnClick();
        choseNum = num;
    }

    /// <summary>
    /// Runs the question clock first and the delayed action second. The answer pause set at zero
    /// therefore already loses this frame's time.
    /// </summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (startTimer)
        {
            clock = Math.Max(clock - dt, 0f);
            if (view?.imgClock != null) view.imgClock.fillAmount = clock / duration;
            if (view?.txtSeconds != null) view.txtSeconds.text = ((int)Math.Floor(clock)).ToString(CultureInfo.InvariantCulture);
            if (clock <= 0f)
            {
                startTimer = false;
                if (curQuizData is not null)
                {
                    if (choseNum == curQuizData.correct) ownScore++;
                    if (view is not null)
                    {
                        foreach (var a in view.gameAnswers) a.CloseBtnClick();
                        if (curQuizData.correct < view.gameAnswers.Count) view.gameAnswers[curQuizData.correct].ShowCorrectAnswer();
                    }
                }
                // Leaves the right answer visible for 1.2 seconds; NextQuiz then opens the next
                // round or calls GameOver.
                After(ShowAnswerTime, NextQuiz);
            }
        }
        if (_wait > 0f)
        {
            _wait -= dt;
            if (_wait <= 0f)
            {
                // Both fields are cleared before the call because the action may use After itself:
                // the last NextQuiz can reach ShowResult, whose 2.5-second delay would be lost if
                // the clearing came afterwards.
                _wait = -1f;
                var then = _then;
                _then = null;
                then?.Invoke();
            }
        }
    }

    /// <summary>
    /// Ends this side's rounds. If the other score is already in, the result shows at once;
    /// otherwise the game panel stays up until Notify delivers it.
    /// </summary>
    private void GameOver()
    {
        Utlis.Log("Game Over!");
        // Without a call there is nobody to compare with, so the screen closes straight away.
        if (cid == 0)
        {
            CloseGame();
            return;
        }
        ShowResult(0, ownScore);
        // From here Exit closes directly instead of sending -1 over the real score.
        resultSent = true;
        // Fire and forget: the other side shows the result once it has this score.
        CallRequests.Command(cid, new Dictionary<string, object> { ["type"] = "result_game", ["score"] = ownScore.ToString(CultureInfo.InvariantCulture) },
            (_, _) => { });
    }

    /// <summary>
    /// Stores one side's score, 0 for own and 1 for other, and goes on only when both are known.
    /// GameOver and Notify both call it, and whichever comes second triggers the result.
    /// </summary>
    public void ShowResult(int id, int score)
    {
        scores[id] = score;
        if (!scores.ContainsKey(0) || !scores.ContainsKey(1)) return;
        SetState(GameState.Finished);
        int own = scores[0], other = scores[1];
        var info = UserDataCache.Instance.userData?.info;
        var people = LiveRoomManager.Instance.callInfo?.GetDictionary("other_people");
        // A tie is a tie on both phones: both cards win.
        view?.ownResult?.ShowPerson(info?.head ?? "", info?.nickname ?? "");
        // With 7 against 7 both comparisons hold and both cards win. With 0 against the -1 of a
        // player who left, only this side wins.
        view?.ownResult?.ShowGameResult(0, own >= other, own);
        view?.otherResult?.ShowPerson(people?.GetString("head") ?? "", people?.GetString("nickname") ?? "");
        view?.otherResult?.ShowGameResult(1, other >= own, other);
        // The pending slot is free here, as the last action has already run, so this delay
        // replaces nothing.
        After(ResultTime, CloseGame);
    }

    /// <summary>
    /// Receives the other side's score. It may come while this side is still playing; it is then
    /// kept under key 1 and the rounds go on until GameOver.
    /// </summary>
    public void Notify(string tag, object? data)
    {
        if (tag != "ResultGame") return;
        // The first result counts: a later one (a leave after the final score) changes nothing.
        if (gameState == GameState.Finished || scores.ContainsKey(1)) return;
        // Accepts either dictionary form. Other data becomes empty text, which fails the parse
        // below, while the allowed leading sign lets the "-1" of a leaving player through.
        var text = data switch
        {
            JsonDictionary j => j.GetString("score"),
            IDictionary<string, string> m => m.TryGetValue("score", out var v) ? v : "",
            _ => "",
        };
        // The peer's text is relayed as sent; a score that is no number is ignored.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) return;
        ShowResult(1, score);
    }

    /// <summary>Leaves the game: before this side's score went out, the other side is told -1; the screen closes on a real success.</summary>
    public void Exit()
    {
        // Nothing needs to be announced without a call or once a score went out, so the screen
        // closes at once.
        if (cid == 0 || resultSent)
        {
            CloseGame();
            return;
        }
        bool sent = CallRequests.Command(cid, new Dictionary<string, object> { ["type"] = "result_game", ["score"] = "-1" }, (error, code) =>
        {
            // The game may have ended and closed while the reply was on its way.
            if (IsDestroyed) return;
            // On an error or a non-zero code the screen stays open and resultSent stays false, so
            // pressing exit again sends another -1.
            if (!error && code == 0)
            {
                resultSent = true;
                CloseGame();
            }
        });
        if (!sent) Debug.LogWarning("the quiz could not tell the other side it left: no connection");
    }

    /// <summary>
    /// Reached from Exit, from GameOver without a call and from the result delay. Later calls
    /// return at once.
    /// </summary>
    public void CloseGame()
    {
        if (_closing || IsDestroyed) return;
        _closing = true;
        // Init binds the surfaces only for a real call, so only then is there something to
        // release.
        if (cid != 0 && view is not null)
        {
            view.leftSurface?.SetForUser(NobodyUid);
            view.rightSurface?.SetForUser(NobodyUid);
        }
        Utlis.HideGame();
    }

    /// <summary>
    /// Creates the whole screen and stores its parts in the view. The view is added before the
    /// controller, whose Awake looks it up.
    /// </summary>
    internal static void Build(GameObject root)
    {
        var rt = QuizKit.Screen(root);
        var v = root.AddComponent<QuizGameView>();
        var c = root.AddComponent<QuizGameController>();

        // Both faces over every state.
        v.leftFrame = Frame(rt, "LeftVideo", -178, "Opponent");
        v.rightFrame = Frame(rt, "RightVideo", 178, "You");
        v.leftSurface = UiKit.Fill(v.leftFrame, "Picture", 4).gameObject.AddComponent<VideoSurface>();
        v.rightSurface = UiKit.Fill(v.rightFrame, "Picture", 4).gameObject.AddComponent<VideoSurface>();
        // The captions stay over the pictures.
        v.leftFrame.Find("Caption")?.SetAsLastSibling();
        v.rightFrame.Find("Caption")?.SetAsLastSibling();
        v.btnExit = QuizKit.Round(rt, "btnExit", new Vector2(0f, 1f), new Vector2(56, -56), 64, "Icon/close", () => c.Exit(), new Color(0, 0, 0, 0.4f));

        // Loading.
        var loading = UiKit.Fill(rt, "objLoading");
        // Keeps the top 330 units free for the video frames; the game and result panels do the
        // same, so the faces stay visible in every state.
        loading.offsetMax = new Vector2(0, -330);
        v.objLoading = loading.gameObject;
        var lp = loading.gameObject.AddComponent<GameLoadPanel>();
        v.loadPanel = lp;
        lp.ownHead = QuizKit.Head(loading, "OwnHead", new Vector2(0.5f, 1f), new Vector2(-180, -200), 150);
        lp.otherHead = QuizKit.Head(loading, "OtherHead", new Vector2(0.5f, 1f), new Vector2(180, -200), 150);
        lp.ownName = UiKit.Label(UiKit.Rect(loading, "OwnName", new Vector2(0.5f, 1f), new Vector2(-180, -320), new Vector2(300, 48)), "", UiKit.Body,
            Palette.Text, style: FontStyle.Bold);
        lp.otherName = UiKit.Label(UiKit.Rect(loading, "OtherName", new Vector2(0.5f, 1f), new Vector2(180, -320), new Vector2(300, 48)), "",
            UiKit.Body, Palette.Text, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(loading, "Vs", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(120, 80)), "VS", UiKit.Display, Palette.Gold,
            style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(loading, "Ready", new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(680, 48)), "Get ready…", UiKit.Body,
            Palette.TextMuted);

        // The game.
        var game = UiKit.Fill(rt, "objGame");
        game.offsetMax = new Vector2(0, -330);
        v.objGame = game.gameObject;
        var pill = UiKit.Rect(game, "Round", new Vector2(0f, 1f), new Vector2(100, -40), new Vector2(136, 56));
        UiKit.Image(pill, "Art/pill", Palette.Card);
        v.txtRound = UiKit.Label(UiKit.Fill(pill, "Text"), "1/10", UiKit.Body, Palette.Text, style: FontStyle.Bold);
        (v.imgClock, v.txtSeconds) = QuizKit.Clock(game, new Vector2(1f, 1f), new Vector2(-80, -40), 88);
        var card = UiKit.Rect(game, "QuestionCard", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(680, 230), new Vector2(0.5f, 1f));
        UiKit.Image(card, "Art/card");
        v.txtQuestion = UiKit.Label(UiKit.Fill(card, "Question", 28), "", UiKit.Body, Palette.Text, style: FontStyle.Bold);
        v.txtQuestion.horizontalOverflow = HorizontalWrapMode.Wrap;
        // List order is the answer index used in judging. Row i lies i * (AnswerHeight + 16) units
        // below the first, at -352.
        for (int i = 0; i < KnowledgeCompetitionData_Content.AnswerCount; i++)
            v.gameAnswers.Add(QuizKit.Answer(game, i, -352 - i * (QuizKit.AnswerHeight + 16), 680));

        // The result.
        var result = UiKit.Fill(rt, "objResult");
        result.offsetMax = new Vector2(0, -330);
        v.objResult = result.gameObject;
        v.ownResult = QuizKit.ResultCard(result, "ownResult", new Vector2(0.5f, 1f), new Vector2(-176, -340), new Vector2(330, 500));
        v.otherResult = QuizKit.ResultCard(result, "otherResult", new Vector2(0.5f, 1f), new Vector2(176, -340), new Vector2(330, 500));
        // All three panels start hidden; SetState shows the first one when Start runs.
        loading.gameObject.SetActive(false);
        game.gameObject.SetActive(false);
        result.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the frame and its caption only. Build adds the picture afterwards, which is why it
    /// has to lift the caption back to the top.
    /// </summary>
    private static RectTransform Frame(RectTransform parent, string name, float x, string caption)
    {
        var rt = UiKit.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(x, -170), new Vector2(330, 260));
        UiKit.Image(rt, "Art/card_raised");
        var tag = UiKit.Rect(rt, "Caption", new Vector2(0f, 0f), new Vector2(70, 26), new Vector2(120, 36));
        UiKit.Image(tag, "Art/pill", new Color(0, 0, 0, 0.5f));
        UiKit.Label(UiKit.Fill(tag, "Text"), caption, UiKit.Small - 6, Palette.Text);
        return rt;
    }
}
