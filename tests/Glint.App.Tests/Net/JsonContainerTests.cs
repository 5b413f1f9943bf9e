/*
 * Checks how the JSON containers parse, convert, nest and write back, using literal texts and no
 * host or server. Reading goes through JsonDictionary and JsonList: the text is parsed at
 * construction, and the getters convert a value when it is asked for. Writing goes through
 * JsonTool, which packs plain dictionaries and records and parses a record back. SavedUser is the
 * sample record of the last test, so its fields and their order are part of the text expected
 * there.
 */
using Newtonsoft.Json;

namespace Glint.App.Tests.Net;

public class JsonContainerTests
{
    [Fact]
    public void An_empty_text_is_an_empty_container_with_defaults()
    {
        var d = new JsonDictionary("");
        Assert.True(d.IsEmpty());
        Assert.Equal("", d.GetString("x"));
        Assert.True(d.GetDictionary("x").IsEmpty());
        Assert.Equal(0, d.GetList("x").Count());
        // The defaults stop at text and containers. A missing key gives no number or bool to fall
        // back on, so a caller must check IsContain first or expect KeyNotFoundException.
        Assert.Throws<KeyNotFoundException>(() => d.GetInt("x"));
        Assert.Throws<KeyNotFoundException>(() => d.GetDouble("x"));
        Assert.Throws<KeyNotFoundException>(() => d.GetBool("x"));
        Assert.True(new JsonList("").IsEmpty());
    }

    [Fact]
    public void Values_render_as_text()
    {
        // The spaces inside "o" show that a nested object is rendered compact, and the ISO date
        // shows that date-like text stays text: parsed as a date, it could come back in another
        // format.
        var d = new JsonDictionary("{\"t\":true,\"f\":false,\"n\":5,\"z\":null,\"x\":1.5,\"s\":\"hi\",\"big\":12345678901,\"o\":{ \"b\" : [1, 2] },\"date\":\"2024-01-02T03:04:05Z\"}");
        Assert.Equal("True", d.GetString("t"));
        Assert.Equal("False", d.GetString("f"));
        Assert.Equal("5", d.GetString("n"));
        Assert.Equal("", d.GetString("z"));
        // GetString gives "" both for a null value and for a missing key, so IsContain is what
        // tells the two apart.
        Assert.True(d.IsContain("z"));
        Assert.Equal("1.5", d.GetString("x"));
        Assert.Equal("hi", d.GetString("s"));
        Assert.Equal("12345678901", d.GetString("big"));
        Assert.Equal("{\"b\":[1,2]}", d.GetString("o"));
        Assert.Equal("2024-01-02T03:04:05Z", d.GetString("date"));
        Assert.Equal(new[] { "t", "f", "n", "z", "x", "s", "big", "o", "date" }, d.data.Keys);
    }

    [Fact]
    public void Nested_reads_are_fresh_copies_inline_or_from_a_string()
    {
        var d = new JsonDictionary("{\"a\":{\"b\":1},\"s\":\"{\\\"b\\\":2}\",\"l\":\"[3,4]\"}");
        var a = d.GetDictionary("a");
        Assert.Equal(1, a.GetInt("b"));
        // Both changes go into the copy. The parent still reads b as 1 and has no c, so a caller
        // cannot edit a document through a nested read.
        a.data["b"] = 99L;
        a.AddData("c", 3);
        Assert.Equal(1, d.GetDictionary("a").GetInt("b"));
        Assert.False(d.GetDictionary("a").IsContain("c"));
        // Here the nested JSON sits inside a string value. The getters parse that string, so
        // "[3,4]" read at index 1 gives 4.
        Assert.Equal(2, d.GetDictionary("s").GetInt("b"));
        Assert.Equal(4, d.GetList("l").GetInt(1));
    }

    [Fact]
    public void Numbers_and_bools_convert_and_refuse_as_described()
    {
        var d = new JsonDictionary("{\"n\":1.5,\"one\":1.0,\"i\":7,\"big\":2147483648,\"s\":\"2.5\",\"w\":\"x\",\"z\":null," +
                                   "\"T\":\"TRUE\",\"F\":\"false\",\"zero\":0,\"two\":2,\"huge\":123456789012345678901234567890}");
        Assert.Equal(1.5, d.GetDouble("n"));
        Assert.Throws<InvalidCastException>(() => d.GetInt("n"));
        // 1.0 is refused although it is whole: the decimal point makes it a floating value, and
        // GetInt does not narrow those.
        Assert.Throws<InvalidCastException>(() => d.GetInt("one"));
        Assert.Throws<InvalidCastException>(() => d.GetInt("z"));
        Assert.Throws<InvalidCastException>(() => d.GetInt("s"));
        // 2147483648 is int.MaxValue + 1, so it is an integer of the wrong size and overflows
        // instead of failing the cast. GetLong below reads it unchanged.
        Assert.Throws<OverflowException>(() => d.GetInt("big"));
        Assert.Throws<OverflowException>(() => d.GetInt("huge"));
        Assert.Equal(2147483648L, d.GetLong("big"));
        Assert.Equal(7.0, d.GetDouble("i"));
        // GetDouble is more lenient than GetInt: it parses number text and reads null as 0, where
        // GetInt throws for both.
        Assert.Equal(2.5, d.GetDouble("s"));
        Assert.Equal(0.0, d.GetDouble("z"));
        Assert.Throws<FormatException>(() => d.GetDouble("w"));
        // Bool text matches in any case, a number is true unless it is zero (2 gives true), and
        // null is false. Other words throw FormatException.
        Assert.True(d.GetBool("T"));
        Assert.False(d.GetBool("F"));
        Assert.False(d.GetBool("zero"));
        Assert.True(d.GetBool("two"));
        Assert.False(d.GetBool("z"));
        Assert.Throws<FormatException>(() => d.GetBool("w"));
    }

    [Fact]
    public void AddData_keeps_the_source_text_and_refuses_a_present_key()
    {
        const string text = "{\"a\": 1}";
        var d = new JsonDictionary(text);
        d.AddData("b", "two");
        // ToJson gives back the source text exactly, with its space after the colon and without b.
        // The added entry shows up only through the getters and Foreach.
        Assert.Equal(text, d.ToJson());
        Assert.Equal("two", d.GetString("b"));
        Assert.Throws<ArgumentException>(() => d.AddData("a", 2));
        var seen = new List<string>();
        d.Foreach((k, v) => seen.Add($"{k}={v}"));
        // The refused add left a at 1, and the walk runs in insertion order, source entries first.
        Assert.Equal(new[] { "a=1", "b=two" }, seen);
    }

    /// <summary>
    /// The rows are a list where an object is due, text after the end, a cut-off object, a non-JSON
    /// word and a bare number. ThrowsAny also accepts subclasses of JsonException, so the exact
    /// type is not fixed.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{\"a\":")]
    [InlineData("not json")]
    [InlineData("5")]
    public void Bad_text_or_the_wrong_shape_fails_at_construction(string text) =>
        Assert.ThrowsAny<JsonException>(() => new JsonDictionary(text));

    [Fact]
    public void Lists_read_by_index_and_convert_to_typed_lists()
    {
        var l = new JsonList("[{\"id\":1},{\"id\":2},null]");
        Assert.Equal(3, l.Count());
        Assert.Equal(2, l.GetDictionary(1).GetInt("id"));
        Assert.Equal("", l.GetString(2));
        // A null element reads as an empty container, as a missing key does in a dictionary, while
        // an index outside 0 to 2 throws.
        Assert.True(l.GetDictionary(2).IsEmpty());
        Assert.Throws<ArgumentOutOfRangeException>(() => l.GetString(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => l.GetInt(-1));
        Assert.ThrowsAny<JsonException>(() => new JsonList("{}"));

        var people = new JsonList("[{\"id\":1,\"profile\":{\"nickname\":\"Ann\"}},{\"id\":2,\"profile\":{\"nickname\":\"Bo\"}}]")
            .ConvertList<JsonDictionary>()!;
        Assert.Equal(new[] { "Ann", "Bo" }, people.Select(p => p.GetDictionary("profile").GetString("nickname")));
        Assert.Equal(new[] { "a", "5", "True" }, new JsonList("[\"a\",5,true]").ConvertList<string>());
        Assert.Equal(new[] { 1, 2 }, new JsonList("[1,2]").ConvertList<int>());
        Assert.Equal(new[] { 1.0, 2.5 }, new JsonList("[1,2.5]").ConvertList<double>());
        // Elements convert by the same rules as the single getters: 1 is true and the text "false"
        // is false.
        Assert.Equal(new[] { true, false }, new JsonList("[1,\"false\"]").ConvertList<bool>());
        Assert.Equal(2, new JsonList("[[1],[2,3]]").ConvertList<JsonList>()![1].Count());
        // An element type that is not supported gives null for the whole list, so callers must
        // check the result. A supported type with a bad element throws instead, as 1.5 does for
        // int below.
        Assert.Null(new JsonList("[1]").ConvertList<DateTime>());
        Assert.Throws<InvalidCastException>(() => new JsonList("[1,1.5]").ConvertList<int>());
    }

    /// <summary>
    /// Packing writes the public fields in the order they are declared. The Ignored property is
    /// there to show that properties stay out of the text.
    /// </summary>
    public sealed class SavedUser : IBackupStruct
    {
        public string token = "";
        public int role;
        public JsonDictionary info = new();
        public List<long> ids = new();
        public string Ignored { get; set; } = "not a field";
    }

    [Fact]
    public void Packing_keeps_insertion_order_and_records_keep_their_public_fields()
    {
        var body = new Dictionary<string, object?>
        {
            ["version"] = "1.0.2",
            ["device"] = new Dictionary<string, object?> { ["udid"] = "u", ["network"] = new Dictionary<string, object> { ["vpn"] = false } },
            ["list"] = new List<object?> { 1, 2.5, "x", null, true },
            ["n"] = 42L,
        };
        Assert.Equal("{\"version\":\"1.0.2\",\"device\":{\"udid\":\"u\",\"network\":{\"vpn\":false}},\"list\":[1,2.5,\"x\",null,true],\"n\":42}",
            JsonTool.PackDictionary(body));

        // The ids initialiser adds 5 and 6 to the list that the field already created; it does not
        // assign a new list, so the field must not start as null.
        var rec = new SavedUser { token = "t", role = 2, info = new JsonDictionary("{\"nickname\":\"Ann\"}"), ids = { 5, 6 } };
        var text = JsonTool.PackTemplate(rec);
        Assert.Equal("{\"token\":\"t\",\"role\":2,\"info\":{\"nickname\":\"Ann\"},\"ids\":[5,6]}", text);
        var back = JsonTool.ParseTemplate<SavedUser>(text);
        Assert.Equal(("t", 2, "Ann", 6L), (back.token, back.role, back.info.GetString("nickname"), back.ids[1]));
        Assert.Equal(2, JsonTool.ParseToDictionary(text).GetInt("role"));
        Assert.ThrowsAny<JsonException>(() => JsonTool.ParseTemplate<SavedUser>("{\"token\":"));
    }
}
