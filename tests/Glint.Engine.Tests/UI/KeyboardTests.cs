/*
 * Checks keyboard use of the UI: moving between fields, pressing the main button, going back,
 * editing text, and also where wheel input goes in nested scroll views. Sheet builds a screen of
 * input fields with a DefaultButton, and Chord plays a key with a modifier held. Screens made
 * later lie above earlier ones, and the first test relies on this to tell the top sheet from the
 * one below.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.InputSystem;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;

public class KeyboardTests
{
    /// <summary>A screen (child of the canvas) with fields stacked from the top, and a main button.</summary>
    private static (GameObject screen, InputField[] fields, Button main) Sheet(UIFixture f, string name, int fields, float top = 0)
    {
        var screen = UIFixture.Rect(name, f.Root, 0, top, 750, 700).gameObject;
        var list = new InputField[fields];
        for (int i = 0; i < fields; i++)
        {
            // Fields sit 120 apart and are 80 high, so at most four fit: a fifth would span 530 to
            // 610 and overlap the button at 600.
            var bg = f.Add<Image>("Field" + i, 50, 50 + i * 120, 600, 80, screen.transform);
            var field = bg.gameObject.AddComponent<InputField>();
            field.textComponent = f.Add<Text>("Text", 10, 10, 580, 60, bg.transform);
            list[i] = field;
        }
        var bgButton = f.Add<Image>("BtnMain", 50, 600, 600, 80, screen.transform);
        var main = bgButton.gameObject.AddComponent<Button>();
        main.gameObject.AddComponent<DefaultButton>();
        // Runs a frame with the new objects in place before the caller sends keys.
        f.Step();
        return (screen, list, main);
    }

    /// <summary>
    /// Holds the modifier down while the key is played, then releases it and steps a frame so that
    /// it does not affect the next key.
    /// </summary>
    private static void Chord(UIFixture f, Key modifier, Key key)
    {
        Input.FeedKey(modifier, true);
        f.Key(key);
        Input.FeedKey(modifier, false);
        f.Step();
    }

    [Fact]
    public void Tab_walks_the_fields_of_the_top_sheet_Enter_presses_its_main_button_and_Escape_goes_back()
    {
        using var f = new UIFixture();
        // Hall is created first, so Login covers it and should be the only sheet the keys reach.
        var (_, below, belowMain) = Sheet(f, "Hall", 1);
        var (_, fields, main) = Sheet(f, "Login", 3);
        int pressed = 0, pressedBelow = 0, backs = 0;
        main.onClick.AddListener(() => pressed++);
        belowMain.onClick.AddListener(() => pressedBelow++);
        // Returning true reports the key as handled; the counter shows that Escape arrived here
        // once.
        f.UI.Keyboard.Back = () => { backs++; return true; };

        f.Key(Key.Tab);
        Assert.True(fields[0].isFocused);
        f.Type("me@x.org");
        f.Key(Key.Tab);
        Assert.True(fields[1].isFocused && !fields[0].isFocused);
        // Two Tabs from the second field go to the third and then round to the first.
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        Assert.True(fields[0].isFocused, "wraps round within the sheet, never into the screen below");
        Assert.False(below[0].isFocused);
        Chord(f, Key.LeftShift, Key.Tab);
        Assert.True(fields[2].isFocused);

        // Back to a field that has text: it arrives selected, so typing replaces it.
        Chord(f, Key.LeftShift, Key.Tab);
        Chord(f, Key.LeftShift, Key.Tab);
        Assert.True(fields[0].isFocused);
        f.Type("you@y.org");
        Assert.Equal("you@y.org", fields[0].text);

        // Enter works while a field has the focus, and only the upper sheet's button hears it.
        f.Key(Key.Enter);
        Assert.Equal(1, pressed);
        Assert.Equal(0, pressedBelow);

        // Covered by something that takes taps (a loading view), Enter does nothing.
        var cover = f.Add<Image>("Loading", 0, 0, 750, 1334);
        cover.raycastTarget = true;
        f.Step();
        f.Key(Key.Enter);
        Assert.Equal(1, pressed);
        EngineObject.Destroy(cover.gameObject);
        f.Step();

        f.Key(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Caret_and_selection_keys_work_as_in_desktop_fields()
    {
        using var f = new UIFixture();
        var (_, fields, _) = Sheet(f, "Edit", 1);
        var field = fields[0];
        f.Key(Key.Tab);
        f.Type("hello big world");

        // The caret stands at 15, the end of the text, and a word step takes it to 10, the start
        // of "world".
        Chord(f, Key.LeftControl, Key.Left);
        Assert.Equal(10, field.caretPosition);
        // Chord takes a single modifier, so Shift and Ctrl are fed by hand. The caret moves from
        // 10 to 6, which selects "big ", and the typing that follows replaces it.
        Input.FeedKey(Key.LeftShift, true);
        Input.FeedKey(Key.LeftControl, true);
        f.Key(Key.Left);
        Input.FeedKey(Key.LeftControl, false);
        Input.FeedKey(Key.LeftShift, false);
        f.Step();
        Assert.Equal("big ", field.SelectedText);
        f.Type("small ");
        Assert.Equal("hello small world", field.text);

        // The caret is at 12 after "small ", so Shift+Home selects the first twelve characters.
        // Cutting them leaves "world" and fills the clipboard for the paste below.
        Chord(f, Key.LeftShift, Key.Home);
        Assert.Equal("hello small ", field.SelectedText);
        Chord(f, Key.LeftControl, Key.X);
        Assert.Equal("world", field.text);
        Assert.Equal("hello small ", Input.clipboard);
        f.Key(Key.End);
        Chord(f, Key.LeftControl, Key.V);
        Assert.Equal("worldhello small ", field.text);

        Chord(f, Key.LeftControl, Key.A);
        f.Key(Key.Backspace);
        Assert.Equal("", field.text);

        // One press steps over a whole emoji sequence or an accented letter.
        f.Type("a\U0001F469\u200D\U0001F469\u200D\U0001F467e\u0301");
        // The last letter is an "e" followed by a combining accent, two characters that must go
        // together.
        f.Key(Key.Backspace);
        Assert.Equal("a\U0001F469\u200D\U0001F469\u200D\U0001F467", field.text);
        f.Key(Key.Left);
        // The emoji sequence takes eight UTF-16 units, so one step moves the caret from 9 to 1,
        // and one Delete then removes all eight.
        Assert.Equal(1, field.caretPosition);
        f.Key(Key.Delete);
        Assert.Equal("a", field.text);
    }

    [Fact]
    public void The_wheel_over_a_sideways_row_inside_a_list_scrolls_the_list()
    {
        using var f = new UIFixture();
        var list = ScrollRectTests.MakeList(f, out var content, 10, ScrollRect.MovementType.Clamped);
        var row = f.Add<Image>("Tags", 0, 0, 300, 100, content);
        var rowScroll = row.gameObject.AddComponent<ScrollRect>();
        var rowContent = new GameObject("RowContent", row.transform).rectTransform!;
        // The content is three times as wide as the row, so there is room to scroll sideways. With
        // vertical scrolling off, the row has no use for an upright wheel.
        rowContent.sizeDelta = new Vector2(900, 100);
        rowScroll.content = rowContent;
        rowScroll.vertical = false;
        f.Step();
        Input.FeedPointer(new Vector2(100, 150), false);
        // Sideways wheels move the row.
        Input.FeedScroll(new Vector2(-2, 0));
        f.Step();
        Assert.NotEqual(0, rowContent.anchoredPosition.x);
        Assert.Equal(0, content.anchoredPosition.y, 2);
        float x = rowContent.anchoredPosition.x;
        Input.FeedScroll(new Vector2(0, -3));
        f.Step();
        // Three wheel units move the list by 120, or 40 each, while the row keeps the x it had.
        Assert.Equal(120, content.anchoredPosition.y, 2);
        Assert.Equal(x, rowContent.anchoredPosition.x, 2);
        _ = list;
    }
}
