/*
 * Counts how many frames reach the screen, to hold the UI to presenting only when something
 * visible changed. Tests first step until the screen has settled, then use Presents to run some
 * frames and compare the host's counter before and after.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.Tweening;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;

public class PresentTests
{
    private static int Presents(UIFixture f, int frames)
    {
        int before = f.Host.Presents.Presents;
        f.Step(frames);
        return f.Host.Presents.Presents - before;
    }

    [Fact]
    public void A_screen_at_rest_presents_nothing_and_a_change_shows_in_the_next_frame()
    {
        using var f = new UIFixture();
        var label = f.Add<Text>("Label", 0, 0, 400, 60);
        label.text = "hello";
        var box = f.Add<Image>("Box", 0, 100, 100, 100);
        f.Step(3);

        Assert.Equal(0, Presents(f, 120));

        label.text = "hello again";
        Assert.Equal(1, Presents(f, 1));
        Assert.Equal(0, Presents(f, 60));

        box.color = Color.red;
        Assert.Equal(1, Presents(f, 1));
        // Assigning the colour it already has must not count as a change.
        box.color = Color.red;
        Assert.Equal(0, Presents(f, 1));

        // A tween presents every frame it moves, then the screen rests again.
        box.rectTransform.DOAnchorPosX(300, 0.5f);
        // Half a second of tween fills 30 frames at 60 per second.
        Assert.Equal(30, Presents(f, 30));
        f.Step(10);
        Assert.Equal(0, Presents(f, 60));
    }

    [Fact]
    public void A_focused_field_presents_only_when_its_caret_blinks()
    {
        using var f = new UIFixture();
        var bg = f.Add<Image>("Field", 50, 50, 400, 80);
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = f.Add<Text>("Text", 10, 10, 380, 60, bg.transform);
        f.Step();
        f.Tap(new Vector2(100, 90));
        f.Step(30); // the field's press tint fades
        Assert.True(field.isFocused);

        // Two caret changes per blink period, nothing in between.
        int blinks = Presents(f, 240);
        // 240 frames are 4 seconds, and a blink has two changes, on and off; the range allows one
        // either way because the count may start anywhere in a blink.
        float expected = 240 / 60f * field.caretBlinkRate * 2;
        Assert.InRange(blinks, (int)expected - 1, (int)expected + 1);

        field.DeactivateInputField();
        f.Step();
        Assert.Equal(0, Presents(f, 120));
    }
}
