/*
 * Runs one button with a label from creation through drawing to a click, as a quick check that the
 * main UI steps connect.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.Rendering;
using Glint.Engine.UI;

public class SmokeTests
{
    [Fact]
    public void ButtonClickAndDrawList()
    {
        using var f = new UIFixture();
        var img = f.Add<Image>("Btn", 100, 200, 200, 80);
        img.color = Color.red;
        var btn = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        var label = f.Add<Text>("Label", 0, 0, 200, 80, img.transform);
        label.text = "Hello";
        f.Step();
        var dl = f.UI.DrawList;
        Assert.True(dl.Commands.Count >= 2, $"commands {dl.Commands.Count}");
        var first = dl.Vertices[0];
        Assert.Equal(100, first.x, 3);
        // The first vertex is the bottom-left corner: 200 + 80 = 280 with y down.
        Assert.Equal(280, first.y, 3);
        // The point also lies on the label, a child covering the whole button, yet the click must
        // reach the button.
        f.Tap(new Vector2(150, 240));
        Assert.Equal(1, clicks);
        Assert.Equal(new Rect(100, 200, 200, 80), Canvas.ScreenRect(img.rectTransform));
    }
}
