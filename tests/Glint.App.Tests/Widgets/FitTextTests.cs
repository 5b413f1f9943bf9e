/*
 * Checks that labels stay inside their boxes by laying them out on a headless host and reading
 * back the font size, the visible text and the measured width.
 */
using Glint.App.Tests.Support;
using Glint.App.Social.Profile;
using Glint.App.Widgets;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App.Tests.Widgets;

[Collection(AppHostCollection.Name)]
public sealed class FitTextTests
{
    /// <summary>
    /// The second value selects the check: a positive number is the exact size, 0 means shrunk to
    /// between 18 and 27 with the text whole, and -1 means held at 18 and cut with an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("India", 28)]
    [InlineData("United Kingdom", 0)]
    [InlineData("The United Kingdom of Great Britain and Northern Ireland", -1)]
    public void A_label_too_wide_for_its_box_is_drawn_smaller_and_only_past_its_smallest_size_cut(string country, int expectedSize)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot();
        var label = UiKit.Label(UiKit.Rect(canvas.transform, "Region", new Vector2(0, 1), new Vector2(368, -116), new Vector2(172, 40), new Vector2(0, 0.5f)),
            country, UiKit.Small).Fitted(18);
        host.Step();
        host.Step();
        if (expectedSize > 0) Assert.Equal(expectedSize, label.fontSize);
        if (expectedSize == 0) Assert.InRange(label.fontSize, 18, 27);
        if (expectedSize >= 0) Assert.Equal(country, label.visibleText);
        else
        {
            Assert.Equal(18, label.fontSize);
            Assert.EndsWith(TextLayoutEngine.Ellipsis, label.visibleText);
        }
        // Applies to all three cases: the box is 172 wide, with half a unit allowed for rounding.
        Assert.True(label.layout.PreferredWidth <= 172.5f);
    }

    [Fact]
    public void Following_fits_its_pill()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot();
        var pill = SocialKit.FollowButton(canvas.transform, "BtnUnlike", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(176, 64), true);
        host.Step();
        host.Step();
        var label = pill.GetComponentInChildren<Text>()!;
        Assert.Equal("Following", label.visibleText);
        // The text may take 136 of the pill's 176 units, plus the same half unit.
        Assert.True(label.layout.PreferredWidth <= 176 - 40 + 0.5f, $"{label.layout.PreferredWidth} at {label.fontSize}");
    }
}
