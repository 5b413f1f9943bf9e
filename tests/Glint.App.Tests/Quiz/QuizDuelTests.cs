/*
 * Plays one side of the quiz duel and feeds in the other side's score as a "ResultGame"
 * notification built by Result. The first test plays all ten rounds and delivers that score
 * before, just after or long after its own end; the game may reach Finished only when both scores
 * are there. The second covers a score that is no number, a second tap in one round and an exit
 * before the end. Rounds and screens advance through app.Host, and the outcome is read from
 * QuizGameController and its view.
 */
using Glint.App.Quiz;
using Glint.Engine;

namespace Glint.App.Tests.Quiz;

/// <summary>
/// The two-player quiz on this side of a call, signed in against the real server, with the other side's score
/// arriving as the call session re-posts it, in each order it can come.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class QuizDuelTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>
    /// The score travels as text, which is why a value that is no number can arrive at all; "-1"
    /// reports that the other side left.
    /// </summary>
    private static JsonDictionary Result(string score)
    {
        var d = new JsonDictionary();
        d.AddData("type", "result_game");
        d.AddData("score", score);
        return d;
    }

    /// <summary>
    /// The first value only labels the case. A tie of 2 to 2 lights both win marks, and a leave
    /// loses even to 0, because -1 is below any score a player can reach.
    /// </summary>
    [Theory]
    [InlineData("mine first", 3, "2", "after", true, false)]
    [InlineData("theirs first", 1, "4", "before", false, true)]
    [InlineData("a late result", 2, "0", "late", true, false)]
    [InlineData("a tie", 2, "2", "after", true, true)]
    [InlineData("a leave before the end", 0, "-1", "before", true, false)]
    public void Both_scores_make_one_result_whatever_order_they_come_in(string _, int mine, string theirs, string when, bool ownWins, bool otherWins)
    {
        using var app = new HallApp(live);
        app.EnterHall("gamer@glint.demo");
        var go = Utlis.ShowGame("1", (int)KnowledgeTypeEnum.Art, 424242, 7);
        var game = go.GetComponent<QuizGameController>()!;
        app.Host.Step(0.02f);
        Assert.Equal(GameState.Loading, game.gameState);
        Assert.Equal(7u, game.view!.leftSurface!.uid);
        Assert.Equal(0u, game.view.rightSurface!.uid);
        app.Host.RunFor(2.1f);
        Assert.Equal(GameState.Playing, game.gameState);

        // Rounds up to mine are answered correctly and the rest run out unanswered: with mine = 3,
        // rounds 1 to 3 score and 4 to 10 add nothing. Each 11.2 s run carries the game into the
        // next round, which the round label confirms.
        for (int round = 1; round <= 10; round++)
        {
            Assert.Equal($"{round}/10", game.view.txtRound!.text);
            if (round <= mine) game.view.gameAnswers[game.curQuizData!.correct].OnChoose();
            if (round == 3 && when == "before")
            {
                app.Scene.GlobalCenter.Notify("ResultGame", Result(theirs));
                // Kept until this side has finished.
                Assert.Equal(GameState.Playing, game.gameState);
            }
            app.Host.RunFor(11.2f);
        }
        Assert.Equal(mine, game.ownScore);
        Assert.True(game.resultSent);
        if (when == "late")
        {
            // No time limit ends the duel: 30 s after its own score went out, this side is still
            // waiting.
            app.Host.RunFor(30f);
            Assert.Equal(GameState.Playing, game.gameState);
        }
        if (when != "before") app.Scene.GlobalCenter.Notify("ResultGame", Result(theirs));
        app.Host.Step(0.02f);
        Assert.Equal(GameState.Finished, game.gameState);
        Assert.True(game.view.objResult!.activeSelf);
        Assert.Equal((ownWins, otherWins), (game.view.ownResult!.objWin!.activeSelf, game.view.otherResult!.objWin!.activeSelf));
        Assert.Equal((mine.ToString(), theirs), (game.view.ownResult.score!.text, game.view.otherResult.score!.text));

        // A leave after the final score is no result: the first one counts.
        app.Scene.GlobalCenter.Notify("ResultGame", Result("-1"));
        Assert.Equal(theirs, game.view.otherResult.score.text);
        // The result screen closes by itself within this time. The surface reference taken earlier
        // is still readable and must no longer hold uid 7.
        app.Host.RunFor(2.6f);
        Assert.True(game.IsDestroyed || app.Ui.Find("QuizGameView") is null);
        Assert.Equal(uint.MaxValue, game.view.leftSurface.uid);
    }

    [Fact]
    public void A_score_that_is_no_number_is_ignored_and_a_second_tap_changes_nothing()
    {
        using var app = new HallApp(live);
        app.EnterHall("gamer@glint.demo");
        var game = Utlis.ShowGame("1", 0, 424242, 7).GetComponent<QuizGameController>()!;
        app.Host.RunFor(2.2f);
        app.Scene.GlobalCenter.Notify("ResultGame", Result("lots"));
        // Text that does not parse enters nothing under key 1, so it cannot pass for the other
        // side's score.
        Assert.False(game.scores.ContainsKey(1));
        var answers = game.view!.gameAnswers;
        answers[0].OnChoose();
        answers[1].OnChoose();
        // The first tap of a round stands: choseNum keeps index 0 and the second answer is not
        // marked.
        Assert.Equal(0, game.choseNum);
        Assert.False(answers[1].Chosen);
        // Leaving before the end tells the other side -1; with no such call on the server the screen stays.
        game.Exit();
        // The screen may only be judged once the server has answered the command; before that, its
        // staying open would show nothing.
        Assert.True(app.Await(() => app.Global.Data("OnReciveMessage").Cast<object[]>()
            .Any(m => m[0] is string u && u.EndsWith("/api/call/cmd", StringComparison.Ordinal))), "the leave was not answered");
        app.Host.RunFor(0.2f);
        Assert.False(game.IsDestroyed);
        Assert.False(game.resultSent);
    }
}
