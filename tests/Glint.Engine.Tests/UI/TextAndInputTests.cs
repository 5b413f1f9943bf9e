/*
 * Covers text measuring and drawing, and editing in an InputField. The text tests compare
 * preferred sizes, line counts and character positions with one another, not with fixed pixel
 * values, so they do not hang on exact font metrics. The field tests build their field with
 * MakeField, tap it to give it focus, feed keys or characters through the fixture, and then check
 * the stored text, the text the label shows, the events and the draw list. Typing has an effect
 * only while the field is focused, so the tap must come first.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.InputSystem;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;

public class TextAndInputTests
{
    [Fact]
    public void PreferredSizeWrappingAndCharacterPositions()
    {
        using var f = new UIFixture();
        // The rect is far wider than the text, so the sizes measured here are those of one
        // unwrapped line.
        var t = f.Add<Text>("Label", 0, 0, 2000, 100);
        t.text = "hello world again";
        float oneLine = t.preferredHeight;
        float full = t.preferredWidth;
        Assert.True(full > 100 && oneLine > 20, $"{full} x {oneLine}");
        Assert.Equal(1, t.lineCount);

        // Narrower than the text: wraps, preferred width stays the unwrapped one, height grows by lines.
        t.rectTransform.sizeDelta = new Vector2(full * 0.6f, 100);
        Assert.Equal(full, t.preferredWidth, 1);
        Assert.True(t.lineCount >= 2);
        Assert.Equal(t.lineCount * oneLine, t.preferredHeight, 1);
        // Overflow must ignore the narrow rect and bring the text back to one line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCount);

        // Character positions: top-left corners in local space, left to right on a line, the end after the last.
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.rectTransform.sizeDelta = new Vector2(2000, 100);
        var rect = t.rectTransform.rect;
        var p0 = t.GetCharacterPosition(0);
        Assert.Equal(rect.xMin, p0.x, 1);
        Assert.Equal(rect.yMax, p0.y, 1);
        float last = p0.x;
        // The loop runs to Length inclusive: that index is the end position after the last
        // character. Since x must strictly grow, spaces need a width too.
        for (int i = 1; i <= t.text.Length; i++)
        {
            var p = t.GetCharacterPosition(i);
            Assert.True(p.x > last, $"char {i} at {p.x} after {last}");
            last = p.x;
        }
        Assert.Equal(rect.xMin + full, last, 1);
        // Index 6 is the 'w' of "world"; the point lies one unit right of its left edge and 5
        // below the top of the line.
        Assert.Equal(6, t.GetCharacterIndexAtPoint(new Vector2(t.GetCharacterPosition(6).x + 1, rect.yMax - 5)));
    }

    [Fact]
    public void RichTextMarkupAndCentredAlignment()
    {
        using var f = new UIFixture();
        var plain = f.Add<Text>("Plain", 0, 0, 600, 100);
        plain.text = "ab";
        var rich = f.Add<Text>("Rich", 0, 100, 600, 100);
        rich.text = "<color=#FF0000>a</color><size=56>b</size>";
        Assert.Equal("ab", rich.visibleText);
        // Both texts show "ab", so the extra width and height come from the larger size of the 'b'
        // alone.
        Assert.True(rich.preferredWidth > plain.preferredWidth);
        Assert.True(rich.preferredHeight > plain.preferredHeight);
        // Index 15 is the 'a' after the opening tag; it sits where 'a' starts.
        Assert.Equal(plain.GetCharacterPosition(0).x, rich.GetCharacterPosition(15).x, 1);

        plain.alignment = TextAnchor.MiddleCenter;
        var r = plain.rectTransform.rect;
        // Index 2 is the end position of "ab", so the midpoint of the two values is the middle of
        // the visible line.
        float left = plain.GetCharacterPosition(0).x, right = plain.GetCharacterPosition(2).x;
        Assert.Equal(r.center.x, (left + right) / 2, 1);
    }

    [Fact]
    public void TextRastersOnlyWhenItsLookChangesAndOnlyOnScreen()
    {
        using var f = new UIFixture();
        var labels = Enumerable.Range(0, 60).Select(i => { var t = f.Add<Text>("L" + i, 0, i * 40, 400, 40); t.text = "Quiet label " + i; return t; }).ToList();
        f.Step();
        // 1334 / 40: labels 0..33 reach the canvas (34 is within a line of it); from 35 on they are never laid out or drawn.
        Assert.All(labels.Take(34), l => Assert.NotNull(l.mainTexture));
        Assert.All(labels.Skip(35), l => Assert.Null(l.mainTexture));
        var textures = labels.Select(l => l.mainTexture).ToArray();

        var mover = f.Add<Image>("Mover", 0, 0, 10, 10);
        // Moving another element and stretching a label's transform rebuild the draw list but must
        // not redraw any text, so the textures stay the same.
        for (int i = 0; i < 30; i++) { mover.rectTransform.anchoredPosition = new Vector2(i, 0); labels[0].transform.localScale = new Vector3(1 + i * 0.01f, 1, 1); f.Step(); }
        Assert.Equal(textures, labels.Select(l => l.mainTexture));

        labels[1].color = Color.red; // plain text is tinted, not redrawn
        labels[2].text = "changed";
        f.Step();
        Assert.Same(textures[1], labels[1].mainTexture);
        Assert.NotSame(textures[2], labels[2].mainTexture);
        // The command is found by the label's texture; the red must then be in its vertices, since
        // the texture itself was kept.
        var tinted = f.UI.DrawList.Commands.First(c => ReferenceEquals(c.texture, textures[1]));
        Assert.Equal(Color.red, (Color)f.UI.DrawList.Vertices[tinted.vertexStart].color);
    }

    /// <summary>
    /// The field covers x 50 to 450 and y 50 to 130, so the taps at (200, 90) land in it. The
    /// closing Step lays everything out before a test sends input.
    /// </summary>
    private static InputField MakeField(UIFixture f, out Text label, out Text placeholder)
    {
        var bg = f.Add<Image>("Field", 50, 50, 400, 80);
        var field = bg.gameObject.AddComponent<InputField>();
        label = f.Add<Text>("Text", 10, 10, 380, 60, bg.transform);
        placeholder = f.Add<Text>("Placeholder", 10, 10, 380, 60, bg.transform);
        placeholder.text = "Type here";
        field.textComponent = label;
        field.placeholder = placeholder;
        f.Step();
        return field;
    }

    [Fact]
    public void EditingKeysPasteAndEvents()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out var label, out var placeholder);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Assert.True(placeholder.enabled);

        f.Tap(new Vector2(200, 90));
        Assert.True(field.isFocused);
        f.Type("helo");
        Assert.Equal("helo", label.text);
        Assert.False(placeholder.enabled);
        // The caret moves between the second 'l' position and the 'o', so typing one 'l' turns
        // "helo" into "hello".
        f.Key(Key.Left);
        f.Type("l");
        Assert.Equal("hello", field.text);
        // From "hello": Delete at the start leaves "ello", 'H' gives "Hello", and Backspace at the
        // end gives "Hell" with the caret at 4.
        f.Key(Key.Home);
        f.Key(Key.Delete);
        f.Type("H");
        f.Key(Key.End);
        f.Key(Key.Backspace);
        Assert.Equal("Hell", field.text);
        Assert.Equal(4, field.caretPosition);

        // A host paste and Ctrl+V: each pastes once.
        Input.FeedPaste(" there");
        f.Step();
        Input.clipboard = "!";
        // Control is fed as a raw key state so that it stays down while V is pressed, and is
        // released afterwards.
        Input.FeedKey(Key.LeftControl, true);
        f.Key(Key.V);
        Input.FeedKey(Key.LeftControl, false);
        Assert.Equal("Hell there!", field.text);
        // One entry per edit: a typed run such as "helo" counts once, and caret moves add nothing.
        Assert.Equal(new[] { "helo", "hello", "ello", "Hello", "Hell", "Hell there", "Hell there!" }, changes);

        f.Key(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Hell there!" }, ends);

        // Clicking into the text puts the caret there; clicking elsewhere ends the edit.
        var p = label.GetCharacterPosition(2);
        // Local y points up, so subtracting 10 goes down into the line, and adding 1 keeps the
        // point nearest to the boundary before character 2. The local point is then turned into
        // world space and canvas pixels for the tap.
        var world = label.transform.TransformPoint(new Vector3(p.x + 1, p.y - 10, 0));
        f.Tap(f.UI.WorldToCanvasPixels(world));
        Assert.True(field.isFocused);
        Assert.Equal(2, field.caretPosition);
        f.Type("X");
        // The point is outside the field, so focus is lost and the edit is reported with the 'X'
        // inserted at caret 2.
        f.Tap(new Vector2(600, 1000));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Hell there!", "HeXll there!" }, ends);
    }

    /// <summary>
    /// A limit of 0 means no limit. Refused characters are dropped one by one and the rest kept: in
    /// "-12a-3.4" only a leading minus survives, in "3.1.4,1" only the first point, in "me@x@y .z"
    /// only the first @. The limit counts UTF-16 units: 'a' plus the two units of the emoji make 3,
    /// so 'b' no longer fits.
    /// </summary>
    public static TheoryData<InputField.ContentType, int, string, string, string> Rules => new()
    {
        // content type, limit, typed, stored, shown
        { InputField.ContentType.Password, 0, "secret", "secret", "******" },
        { InputField.ContentType.Standard, 5, "abcdefgh", "abcde", "abcde" },
        { InputField.ContentType.IntegerNumber, 0, "-12a-3.4", "-1234", "-1234" },
        { InputField.ContentType.DecimalNumber, 0, "3.1.4,1", "3.141", "3.141" },
        { InputField.ContentType.Pin, 4, "12a345", "1234", "****" },
        { InputField.ContentType.Alphanumeric, 0, "a b_c9!", "abc9", "abc9" },
        { InputField.ContentType.EmailAddress, 0, "me@x@y .z", "me@xy.z", "me@xy.z" },
        { InputField.ContentType.Standard, 3, "a\U0001F600b", "a\U0001F600", "a\U0001F600" },
    };

    [Theory, MemberData(nameof(Rules))]
    public void ContentTypesMaskingAndLimits(InputField.ContentType type, int limit, string typed, string stored, string shown)
    {
        using var f = new UIFixture();
        var field = MakeField(f, out var label, out _);
        field.contentType = type;
        field.characterLimit = limit;
        f.Tap(new Vector2(200, 90));
        f.Type(typed);
        Assert.Equal(stored, field.text);
        // Masking affects only the label; field.text keeps the real characters.
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void ReadOnlyEscapeAndCaretDrawing()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out var label, out _);
        field.text = "keep";
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        f.Tap(new Vector2(200, 90));
        f.Type("++");
        // Taken while the field is focused, so the count includes the four vertices of the caret.
        int withCaret = f.UI.DrawList.Vertices.Count;
        f.Key(Key.Escape);
        // Escape drops the typed "++" and returns to the text from before the edit, and onEndEdit
        // reports that restored text.
        Assert.Equal("keep", field.text);
        Assert.Equal(new[] { "keep" }, ends);
        Assert.Equal(withCaret - 4, f.UI.DrawList.Vertices.Count); // the caret quad is gone

        field.readOnly = true;
        f.Tap(new Vector2(200, 90));
        f.Type("x");
        f.Key(Key.Backspace);
        Assert.Equal("keep", field.text);
        // A read-only field ignores typing and Backspace and also draws no caret, so the count
        // stays at the level without one.
        Assert.Equal(withCaret - 4, f.UI.DrawList.Vertices.Count);
    }

    [Fact]
    public void LongSingleLineScrollsToKeepTheCaretInsideAndClips()
    {
        using var f = new UIFixture();
        var field = MakeField(f, out var label, out _);
        f.Tap(new Vector2(200, 90));
        // Sixty wide letters overflow the 380 pixel label, which forces the line to scroll.
        f.Type(new string('w', 60));
        var box = Canvas.ScreenRect(label.rectTransform);
        var dl = f.UI.DrawList;
        // The caret is drawn after the text, so it is the last Triangles command.
        var caretCmd = dl.Commands.Last(c => c.kind == Rendering.DrawCommandKind.Triangles);
        float caretX = dl.Vertices[caretCmd.vertexStart + 2].x;
        Assert.InRange(caretX, box.xMin, box.xMax + 0.01f);
        // The clip must equal the label's rect exactly, or scrolled text would show outside it.
        Assert.Contains(dl.Commands, c => c.kind == Rendering.DrawCommandKind.PushClip && c.clip == box);
        f.Key(Key.Home);
        // The command is looked up again because the list was rebuilt after Home and its vertex
        // offsets may differ. The caret must now be within 2 pixels of the left edge, which shows
        // that the line scrolled back.
        caretCmd = dl.Commands.Last(c => c.kind == Rendering.DrawCommandKind.Triangles);
        Assert.InRange(dl.Vertices[caretCmd.vertexStart].x, box.xMin - 2, box.xMin + 2);
    }
}
