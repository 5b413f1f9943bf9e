/*
 * Checks how text that is too large for its box is cut and closed with an ellipsis, first through
 * the layout engine and then through a UI label. Key builds the layout request shared by the
 * engine tests, and Graphemes supplies the whole characters against which a cut is judged. The
 * theory compares each shortened line with an unshortened layout of the same text.
 */
using System.Globalization;
using Glint.Engine.Text;

namespace Glint.Engine.Tests.Text;

public class EllipsisTests
{
    private static readonly TextLayoutEngine Engine = new(FontLibrary.Shared);

    /// <summary>
    /// Splits into user-perceived characters, so a letter with its combining accent, or a joined
    /// emoji family, is one entry although it spans several UTF-16 units.
    /// </summary>
    private static string[] Graphemes(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add(e.GetTextElement());
        return list.ToArray();
    }

    private static TextLayoutKey Key(string text, float width, bool wrap = false, float height = 40) => new()
    {
        Text = text, FontSize = 28, Width = width, Height = height, Overflow = TextOverflowMode.Ellipsis,
        HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
    };

    /// <summary>
    /// Half a unit of slack absorbs rounding in the measured widths.
    /// </summary>
    private static bool FitsIn(TextLayout l, float width) => !l.IsTruncated && l.Lines.All(x => x.Width <= width + 0.5f);

    public static TheoryData<string, float> Cases()
    {
        var strings = new[]
        {
            "Hello world, how are you today",
            "Family \U0001F469\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466 and flags \U0001F1EF\U0001F1F5\U0001F1E8\U0001F1E6\U0001F1EC\U0001F1E7",
            "東京都渋谷区神南一丁目二十番地",
            "Supercalifragilisticexpialidocious",
            "e\u0301clair cafe\u0301 re\u0301sume\u0301 fiance\u0301e",
            "\U0001F600\U0001F601\U0001F602\U0001F923\U0001F603\U0001F604",
        };
        var data = new TheoryData<string, float>();
        // Six strings at four widths give 24 cases, from a box of 30 that holds very little to one
        // of 2000 meant to hold a whole string.
        foreach (var s in strings)
            foreach (var w in new[] { 30f, 90f, 200f, 2000f })
                data.Add(s, w);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_that_does_not_fit_ends_in_an_ellipsis_after_the_most_whole_characters_that_fit(string text, float width)
    {
        // Clip adds no ellipsis, so this layout tells whether the text fits and which branch below
        // applies.
        var whole = Engine.Layout(Key(text, width) with { Overflow = TextOverflowMode.Clip });
        var shown = Engine.Layout(Key(text, width));
        if (whole.PreferredWidth <= width)
        {
            Assert.Equal(text, shown.VisibleText);
            return;
        }
        Assert.EndsWith(TextLayoutEngine.Ellipsis, shown.VisibleText);
        var kept = shown.VisibleText[..^1];
        var parts = Graphemes(text);
        int k = 0, at = 0;
        // Consumes the kept text one whole character at a time. Had the cut left "e" without its
        // combining accent, the next part would not match and the assertion would fail. Afterwards
        // k is the number of characters kept.
        while (at < kept.Length) { Assert.True(k < parts.Length && kept[at..].StartsWith(parts[k], StringComparison.Ordinal), $"cut inside a character: \"{kept}\""); at += parts[k++].Length; }
        Assert.Equal(kept.TrimEnd(), kept);
        // With nothing kept, the ellipsis alone may be wider than the box, so k == 0 is excused.
        Assert.True(shown.PreferredWidth <= width + 0.5f || k == 0, $"\"{shown.VisibleText}\" is {shown.PreferredWidth} wide in {width}");
        // One more character would not have fitted.
        if (k < parts.Length)
        {
            // Builds the next longer candidate. If the next character is a space, trimming gives
            // back the text already shown: "Hello" plus a space is still "Hello…", which fits, so
            // whitespace is excused below.
            var more = string.Concat(parts.Take(k + 1)).TrimEnd() + TextLayoutEngine.Ellipsis;
            Assert.True(Engine.Layout(Key(more, width) with { Overflow = TextOverflowMode.Clip }).PreferredWidth > width || string.IsNullOrWhiteSpace(parts[k]));
        }
    }

    [Fact]
    public void Wrapped_text_ends_its_last_fitting_line_with_the_ellipsis_and_markup_stays_whole()
    {
        var text = "A long mood line that wraps over several lines and still goes on and on";
        var two = Engine.Layout(Key(text, 300, wrap: true, height: 80));
        // Text shortened by an ellipsis does not count as truncated, and FitsIn relies on that.
        Assert.False(two.IsTruncated);
        Assert.Equal(2, two.LineCount);
        Assert.EndsWith(TextLayoutEngine.Ellipsis, two.VisibleText);
        Assert.StartsWith(two.VisibleText[..^1].TrimEnd(), text);
        Assert.True(FitsIn(two, 300));

        var rich = Engine.Layout(Key("<color=#FF0000>Very red</color> and then plain words", 200));
        Assert.EndsWith(TextLayoutEngine.Ellipsis, rich.VisibleText);
        // Tags must neither be shown nor be cut into visible pieces.
        Assert.DoesNotContain("<", rich.VisibleText);
        Assert.StartsWith("Very", rich.VisibleText);
    }

    [Fact]
    public void The_label_keeps_the_whole_text_and_its_preferred_width()
    {
        using var f = new UI.UIFixture();
        var label = f.Add<Glint.Engine.UI.Text>("Name", 0, 0, 120, 40);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.overflowMode = TextOverflowMode.Ellipsis;
        label.text = "Alexandrina the Great";
        f.Step();
        Assert.Equal("Alexandrina the Great", label.text);
        Assert.EndsWith(TextLayoutEngine.Ellipsis, label.visibleText);
        Assert.True(label.preferredWidth > 120);
        label.rectTransform.sizeDelta = new Vector2(1000, 40);
        // Read without another Step, so widening the rectangle alone must be enough to bring the
        // full text back.
        Assert.Equal("Alexandrina the Great", label.visibleText);
    }
}
