/*
 * Runs a one-player quiz that Update drives frame by frame, beside a strip that follows a friend's
 * call. Build creates the elements and wires the buttons, and must have filled gameAnswers before
 * Init, because StartGame numbers and connects the answers found there. NextQuiz starts a round's
 * clock, Update counts it down, Judge scores at zero, and a short pause leads back to NextQuiz
 * until GameOver swaps the panels. The strip changes only through SetInviteStatus, which
 * StartGame, Notify and Hangup call.
 */
using System.Globalization;
using Glint.App.Calls;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Quiz;

/// <summary>
/// "View/QuizGameSingle": ten questions alone against the clock, then the score; below the game, the strip that
/// invites a friend to a quiz call and shows that call's state.
/// </summary>
public sealed class QuizGameSingle : Behaviour, ObserverInterface
{
    public const string Path = "View/QuizGameSingle";
    public const string ChooseFriendPath = "View/ChooseFriendView";
    /// <summary>
    /// Seconds between Judge and the next question. With the default 10-second clock, ten rounds
    /// take about 10 * (10 + 1.2) = 112 seconds.
    /// </summary>
    public const float ShowAnswerTime = 1.2f;
    public const float HangupLoadingLimit = 5f;

    public int duration = 10;
    public int totalRoundNum = 10;
    public int curRoundNum;
    /// <summary>
    /// Zero-based index of the picked answer, compared with the question's correct index. -1 means
    /// no pick; NextQuiz restores it so that a pick cannot carry over into the next round.
    /// </summary>
    public int choseNum = -1;
    public int ownScore;
    public KnowledgeCompetitionData_Content.Param? curQuizData;
    public float clock;
    public bool startTimer;
    public readonly Dictionary<int, int> scores = new();
    /// <summary>
    /// True while the strip shows a call (status 1 or 2), whether or not a hang-up is under way.
    /// SetInviteStatus keeps it in step with inviteStatus, and OnClose reads it.
    /// </summary>
    public bool isHunguping;
    public int gameType;

    /// <summary>The strip's state: 1 answered, 2 calling, 3 no invitation.</summary>
    public int inviteStatus = 3;

    /// <summary>The quiz call the strip shows, when the invitation named it; 0 when none.</summary>
    public int inviteCallId;

    public GameObject? objGamePanel, objResultPanel, objTimeOut, objEmpty;
    public Text? txtRound, txtQuestion, txtSeconds;
    public Image? imgClock, imgHead;
    public readonly List<GameAnswer> gameAnswers = new();
    public PlayerGameResult? ownResult;
    public GameObject? objOtherInvite, objOtherInviting, objOtherInvited;
    public Image? imgInvitingHead, imgInvitedHead;
    public Text? txtInvitingName, txtInvitedName;
    public Button? btnTapClose, btnClose, btnInvite, btnHungupInvited, btnHungupInviting;

    /// <summary>
    /// Seconds left of the pause after Judge; -1 when no pause is running.
    /// </summary>
    private float _nextIn = -1f;
    private List<KnowledgeCompetitionData_Content.Param> _questions = new();

    /// <summary>
    /// GameOver writes key 0, so the presence of the key marks the end, not its value: a final
    /// score of 0 is finished too.
    /// </summary>
    public bool Finished => scores.ContainsKey(0);

    protected override void Awake()
    {
        // Pairs with the Detach in OnDestroy, so that invitation messages reach Notify only during
        // the life of this screen.
        AppScene.Instance?.GlobalCenter.Attach(this);
    }

    protected override void OnDestroy() => AppScene.Instance?.GlobalCenter.Detach(this);

    public void Init(bool isRandom, int type)
    {
        objGamePanel?.SetActive(true);
        objResultPanel?.SetActive(false);
        // The upper bound of Next is exclusive, so a random type lies between 0 and 6. A given
        // type is stored without a range check.
        gameType = isRandom ? Random.Shared.Next(0, 7) : type;
        StartGame();
    }

    private void StartGame()
    {
        // The game keeps its own copy of the draw: a later game's refill of the shared list leaves this one alone.
        _questions = new List<KnowledgeCompetitionData_Content.Param>(KnowledgeCompetitionData_Content.GetQuizData(totalRoundNum));
        curRoundNum = 0;
        ownScore = 0;
        scores.Clear();
        // Returns the strip to idle and so clears inviteCallId and isHunguping as well. An
        // invitation message handled before Init is therefore wiped here.
        SetInviteStatus(3, "", "");
        var info = UserDataCache.Instance.userData?.info;
        if (imgHead != null && !string.IsNullOrEmpty(info?.head)) AssetLoader.BindTextureAsync(info.head, imgHead, null);
        for (int i = 0; i < gameAnswers.Count; i++)
        {
            // The position in the list, the number reported by a click and the question's correct
            // index must all agree, since Judge compares and indexes with them directly.
            gameAnswers[i].num = i;
            gameAnswers[i].action = OnAnswerClicked;
        }
        if (_questions.Count == 0)
        {
            // A missing or refused table: say so rather than show an empty game.
            objEmpty?.SetActive(true);
            // On a fresh screen startTimer is still false and scores is empty, so Update stays
            // idle and Finished stays false.
            return;
        }
        NextQuiz();
    }

    /// <summary>
    /// Opens the next round, or ends the game when none is left. StartGame calls it for the first
    /// round and Update for the later ones, once the answer pause has run out.
    /// </summary>
    public void NextQuiz()
    {
        // The smaller of the two limits guards the index below: if only 7 questions were drawn for
        // 10 rounds, the game ends after round 7 instead of reading _questions[7].
        if (curRoundNum >= Math.Min(totalRoundNum, _questions.Count))
        {
            GameOver();
            return;
        }
        curRoundNum++;
        // curRoundNum is one-based and already raised here, so round 1 reads index 0.
        curQuizData = _questions[curRoundNum - 1];
        choseNum = -1;
        objTimeOut?.SetActive(false);
        if (txtRound != null) txtRound.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", curRoundNum, totalRoundNum);
        if (txtQuestion != null) txtQuestion.text = curQuizData.question;
        // A button with no matching answer gets empty text; otherwise it would keep the text of
        // the previous question.
        for (int i = 0; i < gameAnswers.Count; i++)
            gameAnswers[i].Refresh(i < curQuizData.answer.Count ? curQuizData.answer[i] : "");
        // Refilled before ShowClock, so the new question appears with a full ring in the same
        // frame.
        clock = duration;
        startTimer = true;
        ShowClock();
    }

    /// <summary>
    /// Only records the pick. Scoring waits for Judge, so an answer given with 8 seconds left
    /// neither shortens the round nor reveals the result.
    /// </summary>
    public void OnAnswerClicked(int num)
    {
        foreach (var a in gameAnswers) a.CloseBtnClick();
        choseNum = num;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (startTimer)
        {
            // Clamped because a frame rarely ends exactly on zero: 0.01 left minus a 0.016 frame
            // gives 0, not a negative fill and a displayed "-1".
            clock = Math.Max(clock - dt, 0f);
            ShowClock();
            if (clock <= 0f)
            {
                startTimer = false;
                Judge();
            }
        }
        else if (_nextIn > 0f)
        {
            // Reached only while the question clock is stopped, so the pause starts to run in the
            // frame after Judge set it.
            _nextIn -= dt;
            if (_nextIn <= 0f)
            {
                // Reset first, so that when NextQuiz ends the game both timers are off and Update
                // has nothing more to do.
                _nextIn = -1f;
                NextQuiz();
            }
        }
    }

    private void ShowClock()
    {
        // The ring shows the share of time left, 7.5 of 10 seconds giving 0.75. The check avoids
        // dividing by a zero duration.
        if (imgClock != null) imgClock.fillAmount = duration > 0 ? clock / duration : 0f;
        // Rounds down, so "10" gives way to "9" as soon as time passes, and "0" shows during the
        // whole last second.
        if (txtSeconds != null) txtSeconds.text = ((int)Math.Floor(clock)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Closes the round when the clock reaches zero: scores the pick, marks the right answer and
    /// starts the pause that leads to NextQuiz. Update stops startTimer before the call, so a round
    /// is judged once.
    /// </summary>
    private void Judge()
    {
        if (curQuizData is null) return;
        if (choseNum == curQuizData.correct) ownScore++;
        foreach (var a in gameAnswers) a.CloseBtnClick();
        // The index comes from the question data, so it is checked against the buttons that exist
        // before it is used.
        if (curQuizData.correct >= 0 && curQuizData.correct < gameAnswers.Count) gameAnswers[curQuizData.correct].ShowCorrectAnswer();
        // No answer in time: the question says so while the right one shows.
        objTimeOut?.SetActive(choseNum < 0);
        _nextIn = ShowAnswerTime;
    }

    /// <summary>
    /// Records the score under key 0, which turns Finished true, and fills the result card before
    /// the panels swap. A missing profile yields empty strings.
    /// </summary>
    private void GameOver()
    {
        Utlis.Log("Game Over!");
        scores[0] = ownScore;
        var info = UserDataCache.Instance.userData?.info;
        ownResult?.ShowPerson(info?.head ?? "", info?.nickname ?? "");
        ownResult?.ShowGameResult(0, true, ownScore);
        objGamePanel?.SetActive(false);
        objResultPanel?.SetActive(true);
    }

    /// <summary>
    /// Takes "InviteInfo" messages whose data is a string dictionary with a whole-number status;
    /// others are dropped without touching the strip. A missing url or nickname becomes empty text.
    /// </summary>
    public void Notify(string tag, object? data)
    {
        if (tag != "InviteInfo" || data is not IDictionary<string, string> d) return;
        if (!d.TryGetValue("status", out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var status)) return;
        // Set before SetInviteStatus, which zeroes it again for status 3. A message without
        // call_id keeps the known id: status 2 with id 41, then status 1 without one, still leaves
        // 41 to hang up.
        if (d.TryGetValue("call_id", out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var callId)) inviteCallId = callId;
        SetInviteStatus(status, d.TryGetValue("url", out var url) ? url : "", d.TryGetValue("nickname", out var name) ? name : "");
    }

    /// <summary>
    /// The one place that moves the strip, keeping inviteStatus, isHunguping, inviteCallId and the
    /// three parts consistent. Values outside 1 to 3 are ignored, so one part stays visible.
    /// </summary>
    public void SetInviteStatus(int status, string url, string nickname)
    {
        if (status is < 1 or > 3) return;
        inviteStatus = status;
        isHunguping = status != 3;
        if (status == 3) inviteCallId = 0;
        objOtherInvite?.SetActive(status == 3);
        objOtherInviting?.SetActive(status == 2);
        objOtherInvited?.SetActive(status == 1);
        // The calling and connected parts each have their own picture and name, so the pair has to
        // follow the status. For status 3 the pair is chosen but not used.
        var (head, name) = status == 1 ? (imgInvitedHead, txtInvitedName) : (imgInvitingHead, txtInvitingName);
        if (status != 3)
        {
            if (name != null) name.text = nickname;
            // An empty address leaves the picture already in place, at first the placeholder from
            // InvitePart.
            if (head != null && !string.IsNullOrEmpty(url)) AssetLoader.BindTextureAsync(url, head, null);
        }
    }

    public void Invite() => QuizKit.Open(ChooseFriendPath);

    /// <summary>Hangs the quiz call up; only a reply that really succeeded brings the invite button back.</summary>
    public void Hangup()
    {
        if (inviteCallId == 0)
        {
            // The call is gone already: nothing to hang up, the strip is simply idle again.
            SetInviteStatus(3, "", "");
            return;
        }
        LoadingView.Show(HangupLoadingLimit);
        // Remembers which call is being ended, since Notify may put another id into inviteCallId
        // before the reply arrives.
        int callId = inviteCallId;
        bool sent = CallRequests.Hangup(callId, (error, code) =>
        {
            // Hidden before the IsDestroyed check, because OnClose destroys this screen right
            // after sending and the loading view must still go away.
            LoadingView.Hide();
            if (IsDestroyed) return;
            // If the strip has moved from call 41 to call 42 in the meantime, the reply for 41
            // must not reset it.
            if (!error && code == 0 && inviteCallId == callId) SetInviteStatus(3, "", "");
        });
        // An unsent request cannot be relied on to bring a reply, so the loading view is hidden
        // here.
        if (!sent) LoadingView.Hide();
    }

    /// <summary>
    /// Hangup only starts the request and Close follows at once; the reply then finds the screen
    /// destroyed and leaves the strip alone.
    /// </summary>
    public void OnClose()
    {
        if (isHunguping) Hangup();
        Close();
    }

    public void Close() => EngineObject.Destroy(gameObject);

    /// <summary>
    /// Builds the hierarchy in code and stores the parts in the fields the game methods use. The
    /// button lambdas capture q, so they act on this one instance.
    /// </summary>
    internal static void Build(GameObject root)
    {
        var rt = QuizKit.Screen(root);
        var q = root.AddComponent<QuizGameSingle>();
        q.btnTapClose = QuizKit.Round(rt, "btnTapClose", new Vector2(0f, 1f), new Vector2(64, -76), 80, "Icon/back", () => q.Close());
        UiKit.Label(UiKit.Rect(rt, "Title", new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(460, 60)), "Quiz", UiKit.Title, Palette.Text,
            style: FontStyle.Bold);
        var headRt = UiKit.Rect(rt, "Head", new Vector2(1f, 1f), new Vector2(-64, -76), new Vector2(76, 76));
        q.imgHead = UiKit.Image(headRt, "Art/avatar_placeholder");

        // The game.
        var game = UiKit.Fill(rt, "GamePanel");
        // Leaves 140 units at the top for the title row and 260 at the bottom for the invitation
        // strip; the result panel uses the same margins.
        game.offsetMax = new Vector2(0, -140);
        game.offsetMin = new Vector2(0, 260);
        q.objGamePanel = game.gameObject;
        var roundPill = UiKit.Rect(game, "Round", new Vector2(0f, 1f), new Vector2(110, -70), new Vector2(160, 64));
        UiKit.Image(roundPill, "Art/pill", Palette.Card);
        q.txtRound = UiKit.Label(UiKit.Fill(roundPill, "Text"), "1/10", UiKit.Body, Palette.Text, style: FontStyle.Bold);
        (q.imgClock, q.txtSeconds) = QuizKit.Clock(game, new Vector2(1f, 1f), new Vector2(-110, -70), 120);
        var card = UiKit.Rect(game, "QuestionCard", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(980, 400), new Vector2(0.5f, 1f));
        UiKit.Image(card, "Art/card");
        var question = UiKit.Fill(card, "Question", 36);
        q.txtQuestion = UiKit.Label(question, "", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        q.txtQuestion.horizontalOverflow = HorizontalWrapMode.Wrap;
        var timeOut = UiKit.Rect(card, "objTimeOut", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(260, 64));
        UiKit.Image(timeOut, "Art/button_danger");
        UiKit.Label(UiKit.Fill(timeOut, "Text"), "Time's up!", UiKit.Small, Palette.Text, style: FontStyle.Bold);
        q.objTimeOut = timeOut.gameObject;
        timeOut.gameObject.SetActive(false);
        // Adds the answers in index order, which StartGame relies on when it numbers them. Row i
        // lies i * (AnswerHeight + 28) units below the first, at -600.
        for (int i = 0; i < KnowledgeCompetitionData_Content.AnswerCount; i++)
            q.gameAnswers.Add(QuizKit.Answer(game, i, -600 - i * (QuizKit.AnswerHeight + 28), 980));
        var empty = UiKit.Rect(game, "objEmpty", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 120));
        UiKit.Label(empty, "No questions are available right now.", UiKit.Body, Palette.TextMuted);
        q.objEmpty = empty.gameObject;
        empty.gameObject.SetActive(false);

        // The result.
        var result = UiKit.Fill(rt, "ResultPanel");
        result.offsetMax = new Vector2(0, -140);
        result.offsetMin = new Vector2(0, 260);
        q.objResultPanel = result.gameObject;
        UiKit.Label(UiKit.Rect(result, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 72)), "Quiz complete!", UiKit.Display,
            Palette.Text, style: FontStyle.Bold);
        q.ownResult = QuizKit.ResultCard(result, "ownResult", new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(560, 620));
        q.btnClose = UiKit.Button(result, "btnClose", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(560, 104), "Done", onClick: () => q.OnClose());
        result.gameObject.SetActive(false);

        // The invitation strip.
        var strip = UiKit.Rect(rt, "InviteStrip", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1000, 180));
        UiKit.Image(strip, "Art/card_raised");
        var invite = UiKit.Fill(strip, "objOtherInvite");
        q.objOtherInvite = invite.gameObject;
        UiKit.Image(UiKit.Rect(invite, "Icon", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(96, 96)), "Art/circle", Palette.Secondary);
        UiKit.Image(UiKit.Rect(invite, "IconGlyph", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(52, 52)), "Icon/person", Palette.Text);
        UiKit.Label(UiKit.Rect(invite, "Text", new Vector2(0f, 0.5f), new Vector2(170, 20), new Vector2(480, 48), new Vector2(0f, 0.5f)),
            "Challenge a friend", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiKit.Label(UiKit.Rect(invite, "Hint", new Vector2(0f, 0.5f), new Vector2(170, -24), new Vector2(480, 40), new Vector2(0f, 0.5f)),
            "Play face to face in a video call", UiKit.Small, Palette.TextMuted, TextAnchor.MiddleLeft);
        q.btnInvite = UiKit.Button(invite, "btnInvite", new Vector2(1f, 0.5f), new Vector2(-140, 0), new Vector2(220, 88), "Invite", onClick: () => q.Invite());
        (q.objOtherInviting, q.imgInvitingHead, q.txtInvitingName, q.btnHungupInviting) = InvitePart(strip, "objOtherInviting", "Calling…", q.Hangup);
        (q.objOtherInvited, q.imgInvitedHead, q.txtInvitedName, q.btnHungupInvited) = InvitePart(strip, "objOtherInvited", "Connected", q.Hangup);
    }

    /// <summary>
    /// Builds one of the two call parts, which differ in name and state text. It starts hidden, so
    /// the invite part alone shows at first, in line with inviteStatus = 3.
    /// </summary>
    private static (GameObject, Image, Text, Button) InvitePart(RectTransform strip, string name, string state, Action hangup)
    {
        var part = UiKit.Fill(strip, name);
        var head = UiKit.Image(UiKit.Rect(part, "Head", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(112, 112)), "Art/avatar_placeholder");
        var nick = UiKit.Label(UiKit.Rect(part, "Nickname", new Vector2(0f, 0.5f), new Vector2(170, 20), new Vector2(480, 48), new Vector2(0f, 0.5f)),
            "", UiKit.Body, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiKit.Label(UiKit.Rect(part, "State", new Vector2(0f, 0.5f), new Vector2(170, -24), new Vector2(480, 40), new Vector2(0f, 0.5f)), state,
            UiKit.Small, Palette.Success, TextAnchor.MiddleLeft);
        var hang = QuizKit.Round(part, "btnHungup", new Vector2(1f, 0.5f), new Vector2(-90, 0), 104, "Icon/phone", hangup, Palette.Danger);
        part.gameObject.SetActive(false);
        return (part.gameObject, head, nick, hang);
    }
}
