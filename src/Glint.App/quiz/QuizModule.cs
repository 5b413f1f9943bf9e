using Glint.App.Core;
using Glint.App.Session;
using Glint.Engine;

namespace Glint.App.Quiz;

/// <summary>Quiz games: the question table at start-up, the game hub, the type screen and the single-player quiz.</summary>
internal sealed class QuizModule : IAppModule
{
    public string Name => "quiz";

    public void RegisterTemplates()
    {
        Add(AllGamePanel.Path, AllGamePanel.Build);
        Add(KnowledgeTypeController.Path, KnowledgeTypeController.Build);
        Add(QuizGameSingle.Path, QuizGameSingle.Build);
    }

    public void OnStartup() => ExcelDataInit.Init();

    public void ClearData() => UserDataCache.Instance.showQuizList.Clear();

    private static void Add(string path, Action<GameObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }
}
