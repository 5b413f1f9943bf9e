/*
 * Checks text layout from measuring to drawing: preferred sizes, wrapping, carets and clicks,
 * alignment, truncation, emoji clusters, caching and rasters. Most tests go through the Layout
 * helper and one shared engine. The caching test builds its own engine, because it counts layouts.
 * Expected values come mostly from comparing layouts with each other, so they seldom depend on
 * exact font metrics.
 */
using Glint.Engine.Graphics;
using Glint.Engine.Text;

namespace Glint.Engine.Tests.Text;

public class TextLayoutTests
{
    private const string Paragraph = "The quick brown fox jumps over the lazy dog while the band plays on";
    private static readonly TextLayoutEngine Engine = new(FontLibrary.Shared);

    /// <summary>
    /// The default width of 0 means no wrapping: Paragraph stays on one line with it. The height of
    /// 1000 keeps the default Truncate mode from cutting these short texts.
    /// </summary>
    private static TextLayout Layout(string text, float width = 0f, float height = 1000f, TextAnchor align = TextAnchor.UpperLeft,
        FontStyle style = FontStyle.Normal, VerticalWrapMode vertical = VerticalWrapMode.Truncate, float size = 28f) =>
        Engine.Layout(new TextLayoutKey { Text = text, FontSize = size, Width = width, Height = height, Alignment = align, FontStyle = style, VerticalOverflow = vertical });

    [Fact]
    public void PreferredWidthGrowsWithTextSizeAndBold()
    {
        float hello = Layout("Hello").PreferredWidth;
        Assert.True(hello > 40f);
        Assert.True(Layout("Hello world").PreferredWidth > hello);
        Assert.True(Layout("Hello", style: FontStyle.Bold).PreferredWidth > hello);
        Assert.True(Layout("<b>Hello</b>").PreferredWidth > hello);
        // Size 56 is twice the base 28, and the factor 1.8 leaves room for rounding and hinting.
        Assert.True(Layout("<size=56>Hello</size>").PreferredWidth > hello * 1.8f);
        Assert.Equal(0f, Layout("").PreferredHeight);
    }

    [Fact]
    public void WrappingAddsLinesWithinTheWidth()
    {
        var single = Layout(Paragraph);
        var wrapped = Layout(Paragraph, width: 300f);
        Assert.Equal(1, single.LineCount);
        Assert.True(wrapped.LineCount >= 3);
        Assert.True(wrapped.PreferredHeight > single.PreferredHeight * 2.5f);
        // The preferred width is that of the unwrapped text, so the box width must not change it.
        Assert.Equal(single.PreferredWidth, wrapped.PreferredWidth, 3);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 300.01f, $"line {l} too wide"));
        // Breaks fall between words and lose no characters.
        var text = string.Join("|", wrapped.Lines.Select(l => Paragraph[l.StartIndex..l.EndIndex].Trim()));
        // Trim drops the space at each break, and the "|" put there is turned back into a space,
        // so a lost or repeated character would show.
        Assert.Equal(Paragraph, text.Replace("|", " "));

        // A width equal to the preferred width must not wrap (content size fitters rely on it).
        Assert.Equal(1, Layout(Paragraph, width: single.PreferredWidth).LineCount);
        // A word longer than the box breaks inside.
        Assert.True(Layout(new string('W', 40), width: 200f).LineCount > 1);
    }

    [Fact]
    public void CaretsAdvanceAlongLinesAndDropToTheNextAfterAWrap()
    {
        var layout = Layout(Paragraph, width: 300f);
        var prev = layout.GetCaretInfo(0);
        Assert.Equal(0, prev.Line);
        int lineChanges = 0;
        // Runs up to and including Length, because a text of n characters has n + 1 caret
        // positions.
        for (int i = 1; i <= Paragraph.Length; i++)
        {
            var c = layout.GetCaretInfo(i);
            if (c.Line == prev.Line) Assert.True(c.X > prev.X, $"caret {i} did not move right");
            else
            {
                Assert.Equal(prev.Line + 1, c.Line);
                Assert.True(c.X < prev.X && c.Top > prev.Top);
                // A caret at a wrap belongs to the start of the next line, not to the end of the
                // line before it.
                Assert.Equal(layout.Lines[c.Line].StartIndex, i);
                lineChanges++;
            }
            prev = c;
        }
        // Together with the step of exactly one line above, this shows that the carets visit every
        // line.
        Assert.Equal(layout.LineCount - 1, lineChanges);
    }

    [Fact]
    public void ClickingPutsTheCaretAtTheNearestBoundary()
    {
        const string text = "Hello world";
        var layout = Layout(text);
        for (int i = 0; i <= text.Length; i++)
        {
            var c = layout.GetCaretInfo(i);
            // Half a unit right of a boundary is still nearest to that boundary, so the index must
            // come back unchanged.
            Assert.Equal(i, layout.GetCharacterIndexAtPoint(new Vector2(c.X + 0.5f, c.Baseline)));
        }
        // Points outside the text are clamped to its first or last caret position.
        Assert.Equal(0, layout.GetCharacterIndexAtPoint(new Vector2(-50, -50)));
        Assert.Equal(text.Length, layout.GetCharacterIndexAtPoint(new Vector2(5000, 5000)));

        var two = Layout("ab\ncd");
        Assert.Equal(2, two.LineCount);
        // In "ab\ncd" the break is index 2, so caret 3 stands before c at the start of the second
        // line. A click 20 units further right lands nearest to caret 4, between c and d.
        var second = two.GetCaretInfo(3);
        Assert.Equal((1, two.Lines[1].X), (second.Line, second.X));
        Assert.Equal(4, two.GetCharacterIndexAtPoint(new Vector2(second.X + 20f, second.Baseline)));
        // Text ending with a line break has an empty last line for the caret.
        var trailing = Layout("ab\n");
        Assert.Equal((2, 1), (trailing.LineCount, trailing.GetCaretInfo(3).Line));
    }

    [Fact]
    public void AlignmentAndTruncation()
    {
        var centred = Layout("Hi", width: 400f, height: 200f, align: TextAnchor.MiddleCenter);
        var line = centred.Lines[0];
        Assert.Equal((400f - line.Width) / 2f, line.X, 3);
        // Equal space above and below means twice Top plus the line height fills the 200 high box.
        Assert.Equal(200f, line.Top * 2 + line.Height, 3);
        var right = Layout("Hi", width: 400f, height: 200f, align: TextAnchor.LowerRight).Lines[0];
        Assert.Equal((400f, 200f), (right.X + right.Width, right.Bottom));

        float lineHeight = Layout("x").Lines[0].Height;
        // Room for two and a half lines shows two, since a line that fits only in part is dropped.
        var cut = Layout(Paragraph, width: 200f, height: lineHeight * 2.5f);
        Assert.True(cut.IsTruncated);
        Assert.Equal(2, cut.LineCount);
        // The preferred height still counts the lines that were cut, so a caller can learn how
        // much room the text needs.
        Assert.True(cut.PreferredHeight > lineHeight * 3);
        var open = Layout(Paragraph, width: 200f, height: lineHeight * 2.5f, vertical: VerticalWrapMode.Overflow);
        Assert.Equal(open.AllLines.Count, open.LineCount);
    }

    [Fact]
    public void EmojiSequencesStayOneClusterAndDrawInColour()
    {
        const string family = "👨‍👩‍👧";
        const string text = "a" + family + "b🇺🇸👍🏽";
        var layout = Layout(text);
        // The family is three emoji of two UTF-16 units with two joiners between them, 8 units in
        // all. So afterFamily is 9, the flag starts at 10 and the thumb at 14.
        int afterFamily = 1 + family.Length;
        float x1 = layout.GetCaretInfo(1).X;
        // Carets inside the cluster share the X of its start, so the caret cannot appear to stand
        // within the picture.
        for (int i = 2; i < afterFamily; i++) Assert.Equal(x1, layout.GetCaretInfo(i).X);
        Assert.True(layout.GetCaretInfo(afterFamily).X > x1 + 10f);
        int flag = afterFamily + 1;
        Assert.Equal(layout.GetCaretInfo(flag).X, layout.GetCaretInfo(flag + 2).X); // between the two letters of the flag
        Assert.True(layout.GetCaretInfo(flag + 4).X > layout.GetCaretInfo(flag).X);
        // Wrapping never splits a sequence.
        var narrow = Layout(family + family + family, width: 40f);
        // Each line must hold a multiple of 8 units, that is, only whole families.
        Assert.All(narrow.Lines, l => Assert.Equal(0, (l.EndIndex - l.StartIndex) % family.Length));

        if (Engine.Fonts.Emoji == null) return; // without a colour font the sequence still stays whole
        var emojiRuns = layout.GlyphRuns.Where(r => r.IsColorEmoji).ToList();
        Assert.Equal(3, emojiRuns.Sum(r => r.Glyphs.Length)); // family, flag and toned thumb: one glyph each
        // The text font has a plain outline for this face; it must come from the colour font.
        var raster = Layout("😀").GetRaster(1f, Color.white)!;
        // Counts nearly opaque pixels whose channels differ by more than 40. A white or grey
        // outline has equal channels and would count none.
        int coloured = raster.Texture.GetPixels32().Count(p => p.a > 200 && Math.Max(Math.Abs(p.r - p.g), Math.Abs(p.g - p.b)) > 40);
        Assert.True(coloured > 50, $"only {coloured} coloured pixels: drawn as a missing glyph?");
    }

    [Fact]
    public void LayoutsAndRastersAreReusedWhileNothingChanges()
    {
        // A fresh engine starts with an empty cache and count, so exactly one build can be
        // asserted below.
        var engine = new TextLayoutEngine(FontLibrary.Shared);
        var key = new TextLayoutKey { Text = "Cached label", FontSize = 28, Width = 300, Height = 40 };
        var a = engine.Layout(key);
        // The copied key has equal values, so the cache must match by content.
        Assert.Same(a, engine.Layout(key with { }));
        Assert.Equal(1, engine.LayoutsBuilt);
        Assert.NotSame(a, engine.Layout(key with { Text = "Other" }));

        var r1 = a.GetRaster(1f, Color.white)!;
        // Read after the first raster. The counter is static and other tests may raise it as well,
        // so the check at the end asks only for an increase.
        long rasters = TextLayoutEngine.RastersBuilt;
        var r2 = a.GetRaster(1f, new Color(1f, 0f, 0f, 0.5f))!;
        Assert.Same(r1.Texture, r2.Texture); // plain text is tinted, not redrawn
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), r2.Tint);
        var r3 = a.GetRaster(2f, Color.white)!;
        // Twice the scale gives twice the pixels, with two pixels of slack for rounding at the
        // edges.
        Assert.InRange(r3.Texture.width, r1.Texture.width * 2 - 2, r1.Texture.width * 2 + 2);
        Assert.True(TextLayoutEngine.RastersBuilt > rasters);
    }

    [Fact]
    public void RasterIsAntialiasedAndBakesMarkupColours()
    {
        var plain = Layout("Hello").GetRaster(1f, Color.white)!;
        var px = plain.Texture.GetPixels32();
        Assert.Contains(px, p => p.a == 255 && p.r == 255 && p.g == 255 && p.b == 255);
        // Partly transparent pixels are the smoothed edges of the glyphs.
        Assert.Contains(px, p => p.a is > 20 and < 235);
        // The raster rect covers the line box.
        var line = Layout("Hello").Lines[0];
        Assert.True(plain.Rect.xMin <= line.X && plain.Rect.xMax >= line.X + line.Width && plain.Rect.yMax >= line.Bottom);

        var marked = Layout("<color=#2BD9A8>ok</color>").GetRaster(1f, Color.white)!;
        // The markup colour is already in the pixels, so the tint must stay white or it would
        // colour them a second time.
        Assert.Equal(Color.white, marked.Tint);
        Assert.Contains(marked.Texture.GetPixels32(), p => p.a == 255 && p.r == 0x2B && p.g == 0xD9 && p.b == 0xA8);
    }
}
