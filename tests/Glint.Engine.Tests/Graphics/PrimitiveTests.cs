/*
 * Pins down the value types and maths helpers by example: colour parsing, rectangle edges and the
 * Mathf and vector functions. The tests need no host or shared state.
 */
namespace Glint.Engine.Tests.Graphics;

public class PrimitiveTests
{
    [Theory]
    [InlineData("#FF4F8B", 255, 79, 139, 255)]
    [InlineData("#ff8a4c80", 255, 138, 76, 128)]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("6C63FF", 108, 99, 255, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    public void ParsesColours(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    /// <summary>
    /// Bad text must fail both ways: TryParse returns false and Parse throws FormatException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("notacolour")]
    public void RejectsBadColours(string text)
    {
        Assert.False(Color.TryParse(text, out _));
        Assert.Throws<FormatException>(() => Color.Parse(text));
    }

    [Fact]
    public void RectEdgesContainmentAndOverlap()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal((10f, 40f, 20f, 60f), (r.xMin, r.xMax, r.yMin, r.yMax));
        Assert.Equal(new Vector2(25, 40), r.center);
        // The minimum edges belong to the rectangle and the maximum edge does not: x 10 is inside,
        // x 40 is outside. Rectangles that merely touch at x 40 do not overlap either.
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(40, 30)));
        Assert.True(r.Overlaps(new Rect(39, 59, 5, 5)));
        Assert.False(r.Overlaps(new Rect(40, 20, 5, 5)));
        // Moving xMin keeps the right edge at 40, so the width grows from 30 to 40.
        r.xMin = 0;
        Assert.Equal((0f, 40f), (r.x, r.width));
    }

    [Fact]
    public void MathHelpers()
    {
        Assert.Equal(0.5f, Mathf.Repeat(2.5f, 1f), 5);
        Assert.Equal(1f, Mathf.PingPong(3f, 2f), 5);
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 20, 12.5f), 5);
        // The raw difference of 190 wraps to the shorter way round, -170.
        Assert.Equal(-170f, Mathf.DeltaAngle(10, 200), 3);
        // A tie goes to the even neighbour, so 2.5 gives 2.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        float v = 0f, x = 0f;
        // 200 frames are 3.3 s, about eleven smoothing times; the upper bound of 10 also rules out
        // overshoot.
        for (int i = 0; i < 200; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(x, 9.99f, 10f);
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(5f, new Vector2(3, 4).magnitude, 5);
    }
}
