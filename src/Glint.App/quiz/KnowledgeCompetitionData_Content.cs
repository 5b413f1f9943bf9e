using System.Text.Json;
using System.Text.Json.Serialization;
using Glint.App.Core;
using Glint.App.Session;
using Glint.Engine;

namespace Glint.App.Quiz;

/// <summary>The quiz categories offered on the type screen, in their order.</summary>
public enum KnowledgeTypeEnum
{
    General = 0,
    Biology = 1,
    Games = 2,
    Film = 3,
    Cars = 4,
    Sports = 5,
    Art = 6,
}

/// <summary>
/// The question bank, "DataConfig/KnowledgeCompetitionData_Content" (JSON with one field, "Params"). Loaded once a
/// run; every quiz draws from it. The records are shared, never copied: the indexes and every list of picked
/// questions point at the same objects.
/// </summary>
public sealed class KnowledgeCompetitionData_Content
{
    public const string Path = "DataConfig/KnowledgeCompetitionData_Content";

    /// <summary>Answer buttons on the game screens; every question must have exactly this many choices.</summary>
    public const int AnswerCount = 4;

    public sealed class Param
    {
        public int id { get; set; }
        public string type { get; set; } = "";
        public string question { get; set; } = "";
        public List<string> answer { get; set; } = new();
        public int correct { get; set; }
    }

    [JsonInclude] public List<Param> Params = new();

    public static readonly Dictionary<int, Param> dicParams = new();
    public static readonly Dictionary<string, List<Param>> typeDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a table from its JSON text. A table the games could not play is refused as a whole, with the reason:
    /// a record without exactly <see cref="AnswerCount"/> non-empty answers, a right answer out of range, a
    /// repeated id, or ids that do not run 0..N-1 (picking draws from exactly that range).
    /// </summary>
    public static KnowledgeCompetitionData_Content Parse(string json)
    {
        KnowledgeCompetitionData_Content? table;
        try { table = JsonSerializer.Deserialize<KnowledgeCompetitionData_Content>(json); }
        catch (JsonException e) { throw new FormatException($"quiz table is not valid JSON: {e.Message}", e); }
        if (table?.Params is null) throw new FormatException("quiz table has no \"Params\" list");
        var seen = new HashSet<int>();
        foreach (var p in table.Params)
        {
            if (p is null) throw new FormatException("quiz table has an empty record");
            if (!seen.Add(p.id)) throw new FormatException($"quiz table repeats id {p.id}");
            if (p.answer is null || p.answer.Count != AnswerCount)
                throw new FormatException($"question {p.id} has {p.answer?.Count ?? 0} answers, not {AnswerCount}");
            if (p.answer.Any(string.IsNullOrWhiteSpace)) throw new FormatException($"question {p.id} has an empty answer");
            if (p.correct < 0 || p.correct >= p.answer.Count) throw new FormatException($"question {p.id} marks answer {p.correct} as right");
            if (string.IsNullOrWhiteSpace(p.question)) throw new FormatException($"question {p.id} has no text");
            p.type ??= "";
        }
        for (int i = 0; i < table.Params.Count; i++)
            if (!seen.Contains(i)) throw new FormatException($"quiz table ids must run 0..{table.Params.Count - 1}; {i} is missing");
        return table;
    }

    public void SetDic()
    {
        dicParams.Clear();
        foreach (var p in Params) dicParams.Add(p.id, p);
    }

    public void InitTypeDic()
    {
        typeDic.Clear();
        foreach (var p in Params)
        {
            if (!typeDic.TryGetValue(p.type, out var list)) typeDic[p.type] = list = new List<Param>();
            list.Add(p);
        }
    }

    public static int GetDicCount() => dicParams.Count;

    public static Param? GetData(int id)
    {
        if (dicParams.TryGetValue(id, out var p)) return p;
        Debug.LogError("No This id!");
        return null;
    }

    public static List<Param>? GetDataByType(string type)
    {
        if (typeDic.TryGetValue(type, out var list)) return list;
        Debug.Log("No This Type!");
        return null;
    }

    /// <summary>
    /// Clears the shared <c>showQuizList</c> and fills it with <paramref name="n"/> distinct questions in random
    /// order; the category travels with a game but does not filter. Fewer when the table is smaller (or refused).
    /// </summary>
    public static List<Param> GetQuizData(int n = 10)
    {
        var list = UserDataCache.Instance.showQuizList;
        list.Clear();
        int total = GetDicCount();
        foreach (var id in Utlis.GetRandomSequence(total, Math.Min(n, total), true))
            if (GetData(id) is { } p) list.Add(p);
        return list;
    }
}

/// <summary>Loads the question bank once a run.</summary>
public static class ExcelDataInit
{
    public static bool isInit;

    /// <summary>The loaded table; null before <see cref="Init"/> or when the asset is missing or refused.</summary>
    public static KnowledgeCompetitionData_Content? Table { get; private set; }

    public static void Init()
    {
        if (isInit) return;
        isInit = true;
        var text = Assets.LoadText(KnowledgeCompetitionData_Content.Path);
        if (text is null)
        {
            Debug.LogError($"quiz table \"{KnowledgeCompetitionData_Content.Path}\" is missing; the quizzes have no questions");
            KnowledgeCompetitionData_Content.dicParams.Clear();
            return;
        }
        Load(text);
    }

    /// <summary>Makes <paramref name="json"/> the table; a refused table leaves no questions, with the reason logged.</summary>
    public static bool Load(string json)
    {
        try
        {
            var table = KnowledgeCompetitionData_Content.Parse(json);
            table.SetDic();
            Table = table;
            return true;
        }
        catch (FormatException e)
        {
            Debug.LogError($"quiz table refused: {e.Message}");
            Table = null;
            KnowledgeCompetitionData_Content.dicParams.Clear();
            KnowledgeCompetitionData_Content.typeDic.Clear();
            return false;
        }
    }

    /// <summary>Forgets the loaded table so the next <see cref="Init"/> loads again (tools and tests).</summary>
    internal static void Reset()
    {
        isInit = false;
        Table = null;
        KnowledgeCompetitionData_Content.dicParams.Clear();
        KnowledgeCompetitionData_Content.typeDic.Clear();
    }
}
