/*
 * Plays the single-player quiz through its real panels, with the frames stepped by hand on the
 * harness's clock. Both tests start in OpenFromHub, which taps from the game hub to the type
 * screen and on to a running Film quiz, and then act on that quiz object. The question table is
 * static state, so the constructor loads it before a test and Dispose clears it after the harness
 * has gone. One test plays ten rounds against the countdown, the other feeds invitation messages
 * to the strip beside the quiz.
 */
using Glint.App.Quiz;
using Glint.Engine;

namespace Glint.App.Tests.Quiz;

/// <summary>The single-player quiz on virtual time, from the game hub through the type screen to the result.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuizSingleTests : IDisposable
{
    private readonly AppHarness _app = new();

    public QuizSingleTests()
    {
        // Init keeps a table that is already loaded, so Reset has to come first for the test to
        // start from a fresh one.
        ExcelDataInit.Reset();
        ExcelDataInit.Init();
    }

    public void Dispose()
    {
        _app.Dispose();
        ExcelDataInit.Reset();
    }

    private QuizGameSingle OpenFromHub()
    {
        var hub = ViewStackManager.Instance.PushView(AllGamePanel.Path).GetComponent<AllGamePanel>()!;
        // Each tap is followed by one frame, so the screen it opens has had a step to appear
        // before Find looks it up.
        _app.Host.Step(0.02f);
        hub.btnQuiz!.onClick.Invoke();
        _app.Host.Step(0.02f);
        var type = _app.Canvas.Find("KnowledgeTypeView")!.GetComponent<KnowledgeTypeController>()!;
        // Opened from the hub, the type screen must carry flag 1, no conversation and an empty
        // cid; the checks after it expect objOne shown and objTwo hidden.
        Assert.Equal((1, ConversationState.Non, ""), (type.flag, type.conversationState, type.cid));
        Assert.True(type.view!.objOne!.activeSelf);
        Assert.False(type.view.objTwo!.activeSelf);
        type.view.knowledgeTypeCells[(int)KnowledgeTypeEnum.Film].OnTap();
        _app.Host.Step(0.02f);
        // The type screen stays below the quiz.
        Assert.NotNull(_app.Canvas.Find("KnowledgeTypeView"));
        return _app.Canvas.Find("QuizGameSingle")!.GetComponent<QuizGameSingle>()!;
    }

    [Fact]
    public void Ten_timed_questions_count_only_right_answers_then_the_result_shows_the_score()
    {
        var q = OpenFromHub();
        Assert.Equal((int)KnowledgeTypeEnum.Film, q.gameType);
        Assert.Equal("1/10", q.txtRound!.text);
        // Whole seconds left, rounded down: one frame in, 9.
        Assert.Equal("9", q.txtSeconds!.text);
        // Collects the question ids; Add returns false for an id already present, which is how a
        // repeated question is caught.
        var seen = new HashSet<int>();
        int expected = 0;
        for (int round = 1; round <= 10; round++)
        {
            Assert.Equal($"{round}/10", q.txtRound.text);
            var data = q.curQuizData!;
            Assert.True(seen.Add(data.id), "a question came twice");
            Assert.Equal(data.question, q.txtQuestion!.text);
            Assert.Equal(data.answer, q.gameAnswers.Select(a => a.text!.text));
            Assert.All(q.gameAnswers, a => Assert.False(a.ShowsCorrect));
            // Rounds 1–3 answered right, 4–6 wrong, the rest not at all.
            if (round <= 6)
            {
                // The wrong pick is the next place, wrapping round: a right answer at 3 gives (3 +
                // 1) % 4 = 0. The later tap at (pick + 2) % 4 is again a different answer from
                // pick.
                int pick = round <= 3 ? data.correct : (data.correct + 1) % 4;
                if (round <= 3) expected++;
                _app.Host.RunFor(0.5f);
                q.gameAnswers[pick].OnChoose();
                // A second tap changes nothing: the first choice counts.
                q.gameAnswers[(pick + 2) % 4].OnChoose();
                Assert.False(q.gameAnswers[(pick + 2) % 4].Chosen);
                Assert.Equal(pick, q.choseNum);
            }
            // Brings the round to 3.2 s whether or not half a second went on the tap. Of 10 s, 6.8
            // are left and show as 6.
            _app.Host.RunFor(3.2f - (round <= 6 ? 0.5f : 0f));
            Assert.Equal("6", q.txtSeconds.text);
            // At 9.2 s there is 0.8 left, shown as 0, yet the right answer must stay hidden until
            // the time has fully run out.
            _app.Host.RunFor(6.0f);
            Assert.Equal("0", q.txtSeconds.text);
            Assert.False(q.gameAnswers[data.correct].ShowsCorrect);
            // Takes the round to 10.1 s, just past its end.
            _app.Host.RunFor(0.9f);
            // Time is up: the right answer shows; unanswered questions also say so.
            Assert.True(q.gameAnswers[data.correct].ShowsCorrect);
            Assert.Equal(round > 6, q.objTimeOut!.activeSelf);
            // The score grows in rounds 1 to 3 and then stays at 3, since wrong and missing
            // answers add nothing.
            Assert.Equal(expected, q.ownScore);
            Assert.Equal("0", q.txtSeconds.text);
            if (round < 10)
            {
                Assert.Equal($"{round}/10", q.txtRound.text);
                // The old round still stands at 10.1 s; 1.2 s later the next question must be up,
                // which the top of the loop checks.
                _app.Host.RunFor(1.2f);
            }
        }
        _app.Host.RunFor(1.3f);
        Assert.True(q.Finished);
        Assert.False(q.objGamePanel!.activeSelf);
        Assert.True(q.objResultPanel!.activeSelf);
        Assert.Equal("3", q.ownResult!.score!.text);
        Assert.True(q.ownResult.objWin!.activeSelf);
        // The result stays until the user closes it.
        _app.Host.RunFor(30f);
        Assert.True(q.objResultPanel.activeSelf);
        q.btnTapClose!.onClick.Invoke();
        _app.Host.Step(0.02f);
        Assert.True(q.IsDestroyed);
    }

    [Fact]
    public void The_strip_follows_the_invitation_and_a_hang_up_with_no_call_left_goes_back_to_idle()
    {
        var q = OpenFromHub();
        // Status 3 is the idle state of the strip, the one in which objOtherInvite shows.
        Assert.Equal(3, q.inviteStatus);
        Assert.True(q.objOtherInvite!.activeSelf);
        // The status arrives as text: "2" shows the inviting part with the nickname and sets
        // isHunguping, "1" swaps it for the invited part.
        _app.Scene.GlobalCenter.Notify("InviteInfo", new Dictionary<string, string> { ["status"] = "2", ["url"] = "", ["nickname"] = "Mira" });
        Assert.True(q.objOtherInviting!.activeSelf);
        Assert.False(q.objOtherInvite.activeSelf);
        Assert.Equal("Mira", q.txtInvitingName!.text);
        Assert.True(q.isHunguping);
        _app.Scene.GlobalCenter.Notify("InviteInfo", new Dictionary<string, string> { ["status"] = "1", ["url"] = "", ["nickname"] = "Mira" });
        Assert.True(q.objOtherInvited!.activeSelf);
        Assert.False(q.objOtherInviting.activeSelf);
        // Nonsense is ignored.
        _app.Scene.GlobalCenter.Notify("InviteInfo", new Dictionary<string, string> { ["status"] = "x" });
        Assert.Equal(1, q.inviteStatus);
        // Hanging up must bring back status 3 by itself, with no further InviteInfo message, and
        // clear isHunguping.
        q.btnHungupInvited!.onClick.Invoke();
        Assert.Equal(3, q.inviteStatus);
        Assert.True(q.objOtherInvite.activeSelf);
        Assert.False(q.isHunguping);
    }
}
