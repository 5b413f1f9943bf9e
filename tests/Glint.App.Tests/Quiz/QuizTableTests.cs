/*
 * Checks the question table from loading to drawing: the shipped data, tables that Parse and Load
 * must refuse, and GetQuizData's random draw. The table lives in static state, so it is reset
 * before and after each test. A log sink collects the lines written meanwhile, because a refused
 * table or an unknown id is reported through the log as well as through the return value. Test
 * tables are built as JSON text by Record.
 */
using Glint.App.Quiz;
using Glint.Engine;

namespace Glint.App.Tests.Quiz;

/// <summary>The question bank as shipped, tables the loader must refuse, and the draw.</summary>
[Collection(AppHostCollection.Name)]
public sealed class QuizTableTests : IDisposable
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field because RemoveSink must be handed the same delegate that AddSink received.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public QuizTableTests()
    {
        _sink = (_, line) => { lock (_log) _log.Add(line); };
        Debug.AddSink(_sink);
        ExcelDataInit.Reset();
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        ExcelDataInit.Reset();
    }

    [Fact]
    public void The_shipped_table_loads_once_with_every_category_and_the_right_answers_spread()
    {
        ExcelDataInit.Init();
        var table = ExcelDataInit.Table;
        Assert.NotNull(table);
        int n = KnowledgeCompetitionData_Content.GetDicCount();
        Assert.True(n >= 210, $"{n} questions");
        foreach (var type in Enum.GetNames<KnowledgeTypeEnum>())
            Assert.True(table!.Params.Count(p => p.type == type) >= 30, type);
        Assert.All(table!.Params, p => Assert.Equal(4, p.answer.Count));
        var places = table.Params.GroupBy(p => p.correct).ToDictionary(g => g.Key, g => g.Count());
        // Integer division sets the floor: with 210 questions each of the four places must hold
        // the right answer at least 42 times, so guessing one fixed place does not pay.
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(places.GetValueOrDefault(k) >= n / 5, $"right answer at {k}: {places.GetValueOrDefault(k)}"));
        Assert.Equal(n, table.Params.Select(p => p.question).Distinct().Count());

        // A second start-up does not load again: the same records stay.
        var first = KnowledgeCompetitionData_Content.GetData(0);
        ExcelDataInit.Init();
        Assert.Same(first, KnowledgeCompetitionData_Content.GetData(0));
        // Ids run from 0 without gaps, so the count n is the first id past the end. The lookup
        // returns null and logs the exact line checked next.
        Assert.Null(KnowledgeCompetitionData_Content.GetData(n));
        Assert.Contains("No This id!", _log);
        // The lookup by type has nothing to give until InitTypeDic has built its index, even
        // though the table is loaded.
        Assert.Null(KnowledgeCompetitionData_Content.GetDataByType("Art"));
        table.InitTypeDic();
        Assert.Equal(table.Params.Count(p => p.type == "Art"), KnowledgeCompetitionData_Content.GetDataByType("Art")!.Count);
    }

    /// <summary>
    /// Builds one record with answers a0, a1 and so on. Record(1, 3) gives id 1, question "Q1?",
    /// three answers and the right one at 0.
    /// </summary>
    private static string Record(int id, int answers, int correct = 0) =>
        $"{{\"id\":{id},\"type\":\"General\",\"question\":\"Q{id}?\",\"answer\":[{string.Join(",", Enumerable.Range(0, answers).Select(i => $"\"a{i}\""))}],\"correct\":{correct}}}";

    [Theory]
    [InlineData("three answers", "{\"Params\":[R0,R1x3]}", "has 3 answers")]
    [InlineData("five answers", "{\"Params\":[R0,R1x5]}", "has 5 answers")]
    [InlineData("a repeated id", "{\"Params\":[R0,R0]}", "repeats id 0")]
    [InlineData("a gap in the ids", "{\"Params\":[R0,R2]}", "1 is missing")]
    [InlineData("a right answer past the end", "{\"Params\":[R0,R1c4]}", "marks answer 4")]
    [InlineData("not JSON", "{\"Params\":[", "not valid JSON")]
    public void A_table_the_games_cannot_play_is_refused_whole(string _, string shape, string reason)
    {
        // Swaps the short tokens for records: R0 and R2 are sound ones with ids 0 and 2, x3 and x5
        // set the number of answers, and R1c4 marks answer 4 where the last index is 3.
        var json = shape.Replace("R1x3", Record(1, 3)).Replace("R1x5", Record(1, 5)).Replace("R1c4", Record(1, 4, 4))
            .Replace("R0", Record(0, 4)).Replace("R2", Record(2, 4));
        var e = Assert.Throws<FormatException>(() => KnowledgeCompetitionData_Content.Parse(json));
        Assert.Contains(reason, e.Message);
        // Load turns the exception from Parse into false and a log line. The count of 0 shows that
        // the sound R0 was not kept either.
        Assert.False(ExcelDataInit.Load(json));
        Assert.Equal(0, KnowledgeCompetitionData_Content.GetDicCount());
        Assert.Contains(_log, l => l.Contains("quiz table refused"));
    }

    [Fact]
    public void A_draw_of_ten_from_ten_shows_every_question_once_and_a_second_draw_leaves_the_first_records_alone()
    {
        Assert.True(ExcelDataInit.Load("{\"Params\":[" + string.Join(",", Enumerable.Range(0, 10).Select(i => Record(i, 4, i % 4))) + "]}"));
        // ToList copies the first draw, so the checks on it do not depend on what the second draw
        // does to a shared list.
        var first = KnowledgeCompetitionData_Content.GetQuizData(10).ToList();
        Assert.Equal(Enumerable.Range(0, 10), first.Select(p => p.id).OrderBy(i => i));
        var shown = first[0];
        var second = KnowledgeCompetitionData_Content.GetQuizData(10);
        Assert.Equal(10, second.Select(p => p.id).Distinct().Count());
        // A draw hands out the table's own records, so a draw that wrote to them would damage the
        // table too.
        Assert.Same(KnowledgeCompetitionData_Content.GetData(shown.id), shown);
        Assert.Equal("Q" + shown.id + "?", shown.question);
    }
}
