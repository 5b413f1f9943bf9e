namespace Glint.App.Session;

public sealed partial class UserDataCache
{
    /// <summary>The questions of the quiz started last; the next game refills it.</summary>
    public readonly List<Glint.App.Quiz.KnowledgeCompetitionData_Content.Param> showQuizList = new();
}
