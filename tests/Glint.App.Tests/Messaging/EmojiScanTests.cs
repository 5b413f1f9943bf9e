/*
 * Checks how EmojiScan replaces emoji with blank space for pictures, and how it shortens text. A
 * row of the table pairs an input with the text to show and the spots where pictures go. Cases
 * hands out the row names, and the scan theory uses a name to fetch its row again. The shortening
 * theory stands apart from the table but scans its result once more.
 */
using Glint.App.Messaging;

namespace Glint.App.Tests.Messaging;

public sealed class EmojiScanTests
{
    // Looked up by name: test runners re-encode texts with lone surrogates, which would hide those cases.
    private static readonly (string Name, string Text, string Shown, string Spots)[] Table =
    [
        // name, text, shown text, spots as "position:code" joined by " "
        ("plain", "hello", "hello", ""),
        ("after text", "ab\U0001F600", "ab   ", "2:1f600"),
        ("two in a row", "\U0001F600\U0001F600", "      ", "0:1f600 3:1f600"),
        ("joined family", "\U0001F468\u200D\U0001F469", "   ", "0:1f468-200d-1f469"),
        ("joined then text", "\U0001F468\u200D\U0001F469\u200D\U0001F467x", "   x", "0:1f468-200d-1f469-200d-1f467"),
        ("skin tone is its own picture", "\U0001F44B\U0001F3FD", "      ", "0:1f44b 3:1f3fd"),
        ("flag letters", "\U0001F1FA\U0001F1F8", "      ", "0:1f1fa 3:1f1f8"),
        ("keycap stays with the font", "1\uFE0F\u20E3", "1\uFE0F\u20E3", ""),
        ("variation selector ends the emoji", "\U0001F600\uFE0Fa", "   \uFE0Fa", "0:1f600"),
        ("BMP heart stays with the font", "\u2764", "\u2764", ""),
        ("vertical tab is kept as text", "a\u000B\U0001F600b", "a\u000B   b", "2:1f600"),
        ("escape does not swallow the next", "\u001Bx", "\u001Bx", ""),
        ("trailing lone high surrogate", "ab\uD83D", "ab", ""),
        ("lone low surrogate", "a\uDE00b", "ab", ""),
        ("high surrogate before text", "\uD83Dab", "ab", ""),
        ("joiner in ordinary text", "\u0915\u094D\u200D\u0937", "\u0915\u094D\u200D\u0937", ""),
        ("joiner before an emoji", "\u200D\U0001F600", "\u200D   ", "1:1f600"),
        ("dangling joiner after an emoji", "\U0001F600\u200Dz", "   z", "0:1f600"),
        ("U+FFFF is text", "\uFFFFa", "\uFFFFa", ""),
    ];

    public static TheoryData<string> Cases()
    {
        var d = new TheoryData<string>();
        foreach (var c in Table) d.Add(c.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scan_reserves_three_spaces_per_emoji_and_names_its_picture(string name)
    {
        // Single throws on a missing or repeated name, so a new row needs a name of its own.
        var (_, text, shown, spots) = Table.Single(c => c.Name == name);
        var (d, table) = EmojiScan.Scan(text);
        Assert.True(shown == d, $"{name}: shown text");
        // Positions count UTF-16 units of the shown text, not of the input: in "two in a row" the
        // second emoji starts at 2 in the input but at 3 here, after three spaces.
        Assert.Equal(spots, string.Join(" ", table.Select(s => $"{s.Position}:{s.Code}")));
    }

    /// <summary>
    /// A limit of 30 leaves 27 units before the dots, and a text of exactly 30 is already cut. With
    /// 26 digits before the emoji, its pair would straddle unit 27, so it is dropped whole and 29
    /// units remain; with 25 digits it just fits.
    /// </summary>
    [Theory]
    [InlineData("twenty-five characters ok", 30, "twenty-five characters ok")]
    [InlineData("exactly thirty characters long", 30, "exactly thirty characters l...")]
    [InlineData("12345678901234567890123456\U0001F600xyz", 30, "12345678901234567890123456...")]
    [InlineData("1234567890123456789012345\U0001F600xyzw", 30, "1234567890123456789012345\U0001F600...")]
    public void Shorten_cuts_on_code_point_boundaries(string text, int length, string expected)
    {
        var s = EmojiScan.Shorten(text, length);
        Assert.Equal(expected, s);
        var (_, spots) = EmojiScan.Scan(s); // never half a pair left behind
        Assert.DoesNotContain(spots, x => x.Code.Length < 4);
    }
}
