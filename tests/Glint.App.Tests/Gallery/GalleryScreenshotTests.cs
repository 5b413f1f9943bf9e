using Glint.Engine;
using Glint.Engine.Tests.UI;
using Glint.Engine.Tests.Render;
using Glint.App.Widgets.Art;
using Glint.App.Widgets.Gallery;
using Glint.Engine.Graphics;
using Glint.Engine.UI;

namespace Glint.App.Tests.Gallery;

[Collection(WindowCollection.Name)]
public sealed class GalleryScreenshotTests
{
    private readonly WindowFixture _fx;
    public GalleryScreenshotTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void GalleryShowsItsControlsInTheWindow()
    {
        var host = _fx.Host;
        Shots.EnsureSize(host, 450, 800);
        var gallery = GalleryScene.Build(host.World);
        try
        {
            for (int i = 0; i < 3; i++) host.Step();
            using var shot = host.CaptureTexture();

            var colours = new HashSet<Color32>();
            for (int y = 0; y < shot.height; y += 7)
                for (int x = 0; x < shot.width; x += 7) colours.Add(shot.GetPixel32(x, y));
            Assert.True(colours.Count > 200, $"a busy screen, not a blank one: {colours.Count} colours");

            var header = Canvas.ScreenRect(gallery.Header);
            Shots.Near(Palette.Card, Shots.At(host, shot, header.xMax - 20, header.yMin + 10), where: "header bar");
            for (int i = 0; i < gallery.Swatches.Count; i++)
            {
                var r = Canvas.ScreenRect(gallery.Swatches[i].rectTransform);
                Assert.InRange(r.center.y, header.yMax, 400f);
                Shots.Near(GalleryScene.SwatchColours[i], Shots.At(host, shot, r.center.x, r.center.y), where: $"swatch {i + 1}");
            }

            // The same picture three times: in colour, greyscale, and blurred.
            var plain = Line(host, shot, gallery.DefaultPicture);
            var grey = Line(host, shot, gallery.GreyPicture);
            var fuzzy = Line(host, shot, gallery.FuzzyPicture);
            Assert.Contains(plain, c => c.r - c.b > 80);
            // Where the fox is orange in colour, the grey one shows light greys; only the card shows through around it.
            Assert.DoesNotContain(grey, c => c.r - c.b > 20);
            Assert.True(grey.Count(c => Math.Abs(c.r - c.g) <= 3 && Math.Abs(c.g - c.b) <= 3 && c.r > 80) > 10, "grey pixels where the picture is");
            Assert.True(Contrast(fuzzy) < Contrast(plain) * 0.6, $"blurred contrast {Contrast(fuzzy)} vs sharp {Contrast(plain)}");

            // The 3D view inside the UI: the camera's background, the lit pink cube in the middle, and the green
            // ball low on its side, where the camera projects it (a view drawn upside down would miss it).
            var view = Canvas.ScreenRect(gallery.View3D.rectTransform);
            Assert.True(view.yMin > header.yMax && view.yMax < 1334, $"3D view on screen: {view}");
            Shots.Near(gallery.Camera3D.backgroundColor, Shots.At(host, shot, view.xMin + 8, view.yMin + 8), where: "3D view background");
            var cube = Shots.At(host, shot, view.center.x, view.center.y);
            Assert.True(cube.r > 100 && cube.r > cube.g + 60 && cube.r > cube.b, $"cube in the middle of the 3D view, got {cube}");
            var ballAt = gallery.Camera3D.WorldToViewportPoint(gallery.Ball.position);
            Assert.InRange(ballAt.y, 0.1f, 0.4f);
            var ball = Shots.At(host, shot, view.xMin + ballAt.x * view.width, view.yMin + (1 - ballAt.y) * view.height);
            Assert.True(ball.g > 100 && ball.g > ball.r + 40, $"ball where the camera projects it, got {ball}");
        }
        finally
        {
            EngineObject.Destroy(GameObject.Find("UI")!);
            host.Step();
        }
    }

    /// <summary>The pixels along the middle row of an element.</summary>
    private static List<Color32> Line(Glint.Engine.Backend.Raylib.WindowHost host, Texture2D shot, Image image)
    {
        var r = Canvas.ScreenRect(image.rectTransform);
        var a = host.Letterbox.CanvasToWindow(new Vector2(r.xMin + 4, r.center.y));
        var b = host.Letterbox.CanvasToWindow(new Vector2(r.xMax - 4, r.center.y));
        var line = new List<Color32>();
        for (int x = (int)a.x; x <= (int)b.x; x++) line.Add(shot.GetPixel32(x, (int)a.y));
        return line;
    }

    /// <summary>Energy of the steps between neighbours: sharp edges make big steps, a blur many small ones.</summary>
    private static double Contrast(List<Color32> line)
    {
        double sum = 0;
        for (int i = 1; i < line.Count; i++)
        {
            int d = Math.Abs(line[i].r - line[i - 1].r) + Math.Abs(line[i].g - line[i - 1].g) + Math.Abs(line[i].b - line[i - 1].b);
            sum += (double)d * d;
        }
        return sum;
    }
}
