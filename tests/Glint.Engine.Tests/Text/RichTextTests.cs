/*
 * Checks how RichText.Parse separates markup from visible text, which style each visible character
 * gets, and how indices translate between source and visible text. The theory flattens the
 * returned spans into one description per character, so a case does not depend on how the parser
 * divides its spans.
 */
using Glint.Engine.Text;

namespace Glint.Engine.Tests.Text;

/// <summary>
/// The cases fix these rules: an unclosed tag applies to the end, tags may close out of order, and
/// unknown, malformed or unmatched tags stay as literal text. In
/// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt;", x is bold italic and y only italic.
/// </summary>
public class RichTextTests
{
    // Each visible character is described as char:size:style:colour ("-" for the base colour).
    public static TheoryData<string, string, string> Cases => new()
    {
        { "a<b>b</b>c", "abc", "a:28:N:- b:28:B:- c:28:N:-" },
        { "<size=40><color=#FF0000>x<b>y</b></color>z</size>", "xyz", "x:40:N:FF0000FF y:40:B:FF0000FF z:40:N:-" },
        { "<color=#FF000080>x</color>", "x", "x:28:N:FF000080" },
        { "<b><i>x</b>y</i>", "xy", "x:28:BI:- y:28:I:-" },
        { "<b>open", "open", "o:28:B:- p:28:B:- e:28:B:- n:28:B:-" },
        { "x</b>", "x</b>", null! },
        { "<foo>x</foo>", "<foo>x</foo>", null! },
        { "<size=abc>x", "<size=abc>x", null! },
        { "<size=0>x", "<size=0>x", null! },
        { "<color=#GG0000>x", "<color=#GG0000>x", null! },
        { "a < b > c", "a < b > c", null! },
        { "<color=\"red\">r</color>", "r", "r:28:N:FF0000FF" },
        { "1 <b", "1 <b", null! },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesMarkup(string source, string visible, string? styles)
    {
        var r = RichText.Parse(source, 28f, FontStyle.Normal);
        Assert.Equal(visible, r.VisibleText);
        // Null styles mark the cases where the markup stays literal, and there only the visible
        // text is compared.
        if (styles == null) return;
        var described = new List<string>();
        foreach (var span in r.Spans)
            for (int i = span.Start; i < span.Start + span.Length; i++)
            {
                string style = span.Style switch { FontStyle.Bold => "B", FontStyle.Italic => "I", FontStyle.BoldAndItalic => "BI", _ => "N" };
                string color = span.Color is { } c ? ColorUtility.ToHtmlStringRGBA(c) : "-";
                described.Add($"{r.VisibleText[i]}:{span.Size}:{style}:{color}");
            }
        Assert.Equal(styles, string.Join(" ", described));
    }

    [Fact]
    public void MarkupIsLiteralWhenRichTextIsOff()
    {
        Assert.Equal("<b>x</b>", RichText.Parse("<b>x</b>", 28f, FontStyle.Normal, richText: false).VisibleText);
    }

    [Fact]
    public void SourceIndicesMapAroundTags()
    {
        var r = RichText.Parse("ab<b>cd</b>e", 28f, FontStyle.Normal);
        Assert.Equal("abcde", r.VisibleText);
        // The tags occupy source positions 2 to 4 and 7 to 10, so c maps to 5 and e to 11. The
        // sixth entry, 12, is the source length, which gives a caret after the last character a
        // position too.
        Assert.Equal(new[] { 0, 1, 5, 6, 11, 12 }, r.SourceIndexOfVisible);
        Assert.Equal(2, r.VisibleIndexOf(3)); // inside "<b>" counts as the next character
        Assert.Equal(4, r.VisibleIndexOf(7)); // inside "</b>"
        Assert.Equal(5, r.VisibleIndexOf(12));
    }
}
