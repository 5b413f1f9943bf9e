/*
 * Checks the meshes that Image and RawImage build for filled, round, sliced, aspect-fitted and
 * flipped pictures. The tests set up an image, call BuildMesh and measure the result by its area,
 * extent, vertex count and UVs rather than comparing triangles. Most shapes are centred on the
 * pivot, so a 100 wide image runs from -50 to 50. Mesh v runs downward, 0 at the picture's top,
 * while y runs upward.
 */
namespace Glint.Engine.Tests.UI;

using Glint.Engine.Graphics;
using Glint.Engine.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// Builds a 100 by 100 image centred on its pivot. The origin is a plain int because its
    /// meaning depends on the fill method, each having its own origin enum.
    /// </summary>
    private static Image Filled(UIFixture f, Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        var img = f.Add<Image>("Fill", 0, 0, 100, 100);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// Weights the centre of each triangle by its area, so the way a shape is cut up does not shift
    /// the result. An empty mesh would divide zero by zero, so callers must rule it out first.
    /// </summary>
    private static Vector2 Centroid(UIMesh m)
    {
        float sx = 0, sy = 0, area = 0;
        for (int i = 0; i < m.indexCount; i += 3)
        {
            var a = m.GetVertex(m.GetIndex(i)); var b = m.GetVertex(m.GetIndex(i + 1)); var c = m.GetVertex(m.GetIndex(i + 2));
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // the winding order irrelevant.
            float t = MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
            sx += (a.x + b.x + c.x) / 3 * t; sy += (a.y + b.y + c.y) / 3 * t; area += t;
        }
        return new Vector2(sx / area, sy / area);
    }

    // origin, clockwise, amount, expected area fraction, the quadrant the filled part leans to (sign of centroid x, y)
    public static TheoryData<Image.Origin360, bool, float, float, int, int> Radial => new()
    {
        { Image.Origin360.Top, true, 0.25f, 0.25f, 1, 1 },
        { Image.Origin360.Top, false, 0.25f, 0.25f, -1, 1 },
        { Image.Origin360.Bottom, true, 0.25f, 0.25f, -1, -1 },
        { Image.Origin360.Right, true, 0.25f, 0.25f, 1, -1 },
        { Image.Origin360.Left, false, 0.25f, 0.25f, -1, -1 },
        { Image.Origin360.Top, true, 0.5f, 0.5f, 1, 0 },
        { Image.Origin360.Top, true, 0.125f, 0.125f, 1, 1 },
        { Image.Origin360.Bottom, false, 0.75f, 0.75f, 1, 1 },
        { Image.Origin360.Top, true, 1f, 1f, 0, 0 },
        { Image.Origin360.Top, true, 0f, 0f, 0, 0 },
    };

    /// <summary>
    /// Area shows how much is filled and the centroid shows which way it turned. A quarter
    /// clockwise from the top covers 2500 of 10000 and leans right and up. Three quarters
    /// counterclockwise from the bottom leave out only the lower left, so that leans right and up
    /// too.
    /// </summary>
    [Theory, MemberData(nameof(Radial))]
    public void RadialFillIsAFanCoveringTheTurnedFraction(Image.Origin360 origin, bool clockwise, float amount, float fraction, int sx, int sy)
    {
        using var f = new UIFixture();
        var mesh = Filled(f, Image.FillMethod.Radial360, (int)origin, clockwise, amount).BuildMesh();
        Assert.Equal(fraction * 10000, mesh.Area(), 0);
        // An amount of 0 yields no triangles, and so no centroid to test.
        if (mesh.indexCount == 0) return;
        var c = Centroid(mesh);
        // Offsets under 0.5 count as centred, so rounding cannot give a sign to a half fill's y or
        // to a full image.
        Assert.Equal(sx, MathF.Abs(c.x) < 0.5f ? 0 : MathF.Sign(c.x));
        Assert.Equal(sy, MathF.Abs(c.y) < 0.5f ? 0 : MathF.Sign(c.y));
        if (amount is > 0 and < 1)
        {
            // UVs follow positions: the picture is not stretched by the cut.
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                Assert.Equal((v.x + 50) / 100, v.u, 3);
                Assert.Equal(1 - (v.y + 50) / 100, v.v, 3);
            }
        }
    }

    [Fact]
    public void A_round_image_covers_the_ellipse_of_its_rect_with_its_picture_unstretched()
    {
        using var f = new UIFixture();
        var img = f.Add<Image>("Round", 0, 0, 100, 60);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.round = true;
        var mesh = img.BuildMesh();
        // The ellipse's area is about 4712; the tolerance of 30 allows for straight edges cutting
        // slightly inside the curve.
        Assert.Equal(MathF.PI * 50 * 30, mesh.Area(), 30f);
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            // Points on or within the ellipse give at most 1 here, with a little slack for float
            // rounding.
            Assert.True((v.x / 50) * (v.x / 50) + (v.y / 30) * (v.y / 30) <= 1.0001f);
            Assert.Equal((v.x + 50) / 100, v.u, 3);
            Assert.Equal(1 - (v.y + 30) / 60, v.v, 3);
        }
        // Sliced and filled images keep their own shapes.
        img.type = Image.Type.Filled;
        // The round flag is still set, yet the area is the full 100 by 60 rectangle.
        Assert.Equal(6000, img.BuildMesh().Area(), 0);
    }

    /// <summary>
    /// An amount of 0.3 keeps 30 of the 100 units, measured from the origin's edge: from the left
    /// that is -50 to -20, from the right 20 to 50.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, -50f, -20f, -50f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 20f, 50f, -50f, 50f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, -50f, 50f, -50f, -20f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, -50f, 50f, 20f, 50f)]
    public void LinearFillCutsFromItsOrigin(Image.FillMethod method, int origin, float x0, float x1, float y0, float y1)
    {
        using var f = new UIFixture();
        var mesh = Filled(f, method, origin, true, 0.3f).BuildMesh();
        var xs = Enumerable.Range(0, mesh.vertexCount).Select(i => mesh.GetVertex(i)).ToList();
        Assert.Equal(x0, xs.Min(v => v.x), 3); Assert.Equal(x1, xs.Max(v => v.x), 3);
        Assert.Equal(y0, xs.Min(v => v.y), 3); Assert.Equal(y1, xs.Max(v => v.y), 3);
        // The "is var" pattern matches here and just names the u span, so the method decides:
        // horizontal fills compare u, vertical ones v. Either must span 0.3, which shows the
        // picture is cropped, not squeezed.
        Assert.Equal(0.3f, xs.Max(v => v.u) - xs.Min(v => v.u) is var du && method == Image.FillMethod.Horizontal ? du : xs.Max(v => v.v) - xs.Min(v => v.v), 3);
    }

    [Fact]
    public void SlicedKeepsBordersAndShrinksThemWhenTooSmall()
    {
        using var f = new UIFixture();
        var sprite = Sprite.Create(new Texture2D(30, 30), border: new Vector4(10, 10, 10, 10));
        var img = f.Add<Image>("Sliced", 0, 0, 100, 60);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        var mesh = img.BuildMesh();
        // Nine patches with four vertices each, none shared between neighbours.
        Assert.Equal(36, mesh.vertexCount);
        var xs = Enumerable.Range(0, mesh.vertexCount).Select(i => mesh.GetVertex(i).x).Distinct().Order().ToArray();
        Assert.Equal(new[] { -50f, -40f, 40f, 50f }, xs);
        var us = Enumerable.Range(0, mesh.vertexCount).Select(i => MathF.Round(mesh.GetVertex(i).u, 4)).Distinct().Order().ToArray();
        // Borders of 10 on a 30 pixel texture put the cuts at one and two thirds; rounding lets
        // Distinct merge nearly equal values.
        Assert.Equal(new[] { 0f, 0.3333f, 0.6667f, 1f }, us);

        img.fillCenter = false;
        // Leaving out the centre patch removes its four vertices.
        Assert.Equal(32, img.BuildMesh().vertexCount);
        // A width of 10 cannot hold two borders of 10, so both shrink to 5 and meet at 0, leaving
        // the middle column no width.
        img.rectTransform.sizeDelta = new Vector2(10, 60);
        var narrow = img.BuildMesh();
        var nx = Enumerable.Range(0, narrow.vertexCount).Select(i => narrow.GetVertex(i).x).Distinct().Order().ToArray();
        Assert.Equal(new[] { -5f, 0f, 5f }, nx);
    }

    [Fact]
    public void NativeSizeAspectAndRawImageUv()
    {
        using var f = new UIFixture();
        var tex = new Texture2D(200, 100);
        var img = f.Add<Image>("Img", 0, 0, 100, 100);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.sprite = Sprite.Create(tex);
        img.preserveAspect = true;
        var m = img.BuildMesh();
        Assert.Equal(50, m.GetVertex(1).y - m.GetVertex(0).y, 3); // 100 wide, 50 tall, centred
        Assert.Equal(-25, m.GetVertex(0).y, 3);
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.rectTransform.rect.size);
        img.sprite = Sprite.Create(tex, pixelsPerUnit: 200);
        img.SetNativeSize();
        // At 200 pixels per unit the native size is half of the 200 by 100 pixels, and the
        // preferred layout width follows it.
        Assert.Equal(new Vector2(100, 50), img.rectTransform.rect.size);
        Assert.Equal(100, LayoutUtility.GetPreferredWidth(img.rectTransform));

        var raw = f.Add<RawImage>("Raw", 0, 0, 100, 100);
        raw.texture = tex;
        // The rectangle starts at 1 and has a height of -1, so its bottom edge is at 1 and its top
        // edge at 0. Mesh v runs the other way, which turns these into 0 and 1.
        raw.uvRect = new Rect(0, 1, 1, -1); // flipped vertically
        var rm = raw.BuildMesh();
        Assert.Equal(0f, rm.GetVertex(0).v); // bottom-left shows the top row
        Assert.Equal(1f, rm.GetVertex(1).v);
        Assert.Same(tex, raw.mainTexture);
    }
}
