using Glint.App.Quiz;
using Glint.Engine;

namespace Glint.App.Tests.Quiz;

/// <summary>The games page as the hall shows it to each kind of account, signed in against the real server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class GameHubTests(LiveServer live) : IClassFixture<LiveServer>
{
    [Theory]
    [InlineData("gamer@glint.demo", "btnQuizGame", true)]
    [InlineData("user@glint.demo", "btnQuizNormal", false)]
    public void The_hub_shows_the_balance_and_the_entries_of_the_account(string email, string tab, bool gamer)
    {
        using var app = new HallApp(live);
        var view = app.EnterHall(email);
        if (!gamer) app.Ui.Tap(tab);
        Assert.Equal(NewHallView.QuizPath, view.panelPath);
        var hub = view.panelTrans!.Find("AllGamePanel")!.GetComponent<AllGamePanel>()!;
        app.Host.RunFor(0.2f);
        Assert.Equal(gamer, hub.btnSettings!.gameObject.activeSelf);
        Assert.Equal(!gamer, hub.objBtnRecord!.activeSelf);
        Assert.Equal(UserDataCache.Instance.userData!.info.balance.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.txtCoin!.text);

        // A balance push redraws the coins.
        UserDataCache.Instance.userData.info.balance = 4321;
        app.Scene.GlobalCenter.Notify("UpdateBalbance");
        Assert.Equal("4321", hub.txtCoin.text);

        // The maze card opens the maze; the quiz card the type screen.
        app.Ui.Tap(hub.btnQuiz!.gameObject);
        app.Host.Step(0.05f);
        Assert.Contains(KnowledgeTypeController.Path, app.Pushes);
        ViewStackManager.Instance.PopViews("KnowledgeTypeView");
        app.Host.Step(0.05f);
        app.Ui.Tap(hub.btnMaze!.gameObject);
        app.Host.Step(0.05f);
        var maze = MazeGame.Current;
        Assert.NotNull(maze);
        maze!.Close();
        app.Host.Step(0.05f);
    }
}
