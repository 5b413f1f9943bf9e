/*
 * Draws a cube and a sphere in a real window and reads pixels back to check position, shading,
 * background and the camera's viewport rectangle. The scene is built under one root, the host
 * steps to draw it, and each capture shows the state at that moment. A later change to the camera
 * therefore needs another step and another capture.
 */
using Glint.Engine.Tests.Render;
using Glint.Engine.ThreeD;

namespace Glint.Engine.Tests.ThreeD;

[Collection(WindowCollection.Name)]
public sealed class Render3DTests
{
    private readonly WindowFixture _fx;
    public Render3DTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void CameraDrawsLitMeshesInsideTheCanvasUnderTheUi()
    {
        var host = _fx.Host;
        host.World.MakeCurrent();
        var root = new GameObject("Scene3D");
        try
        {
            var cam = new GameObject("Main Camera", root.transform, rect: false).AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -5);
            cam.backgroundColor = new Color(0, 0, 1f);
            var cube = Primitives.Create(PrimitiveType.Cube, "Red", root.transform, new Color(1f, 0, 0));
            cube.transform.localEulerAngles = new Vector3(20, 30, 0);
            var ball = Primitives.Create(PrimitiveType.Sphere, "Green", root.transform, new Color(0, 1f, 0));
            ball.transform.position = new Vector3(0, 2.2f, 0); // above the cube: the top of the view
            host.Step();
            host.Step();
            using var shot = host.CaptureTexture();
            var lb = host.Letterbox;
            // Takes canvas units with y running down and maps them through the letterbox, since
            // captured pixels are in window coordinates.
            Color32 Px(float cx, float cy) { var p = lb.CanvasToWindow(new Vector2(cx, cy)); return shot.GetPixel32((int)p.x, (int)p.y); }

            var centre = Px(375, 667);
            Assert.True(centre.r > 100 && centre.g < 30 && centre.b < 30, $"cube at the centre, got {centre}");
            var top = cam.WorldToViewportPoint(ball.transform.position);
            // WorldToViewportPoint has y running up, so it is flipped to give a canvas y.
            var atBall = Px(375, 1334 * (1 - top.y));
            Assert.True(atBall.g > 100 && atBall.r < 30, $"sphere where the camera projects it, got {atBall}");
            var corner = Px(20, 20);
            Assert.True(corner.b > 240 && corner.r < 10, $"camera background inside the canvas, got {corner}");

            // Lighting: the faces turned to the light are brighter than the others.
            var shades = new HashSet<int>();
            // Samples a grid over the cube and skips pixels that are not clearly red. Dividing by
            // 8 groups near-equal reds, such as 200 and 207, so slight variation does not count as
            // a second shade.
            for (int y = 600; y <= 740; y += 20) for (int x = 300; x <= 450; x += 25) { var c = Px(x, y); if (c.r > 60 && c.g < 30) shades.Add(c.r / 8); }
            Assert.True(shades.Count >= 2, "a lit cube shows more than one shade");

            // The rect starts at the bottom left, so y from 0.5 to 1 is the upper half. The sample
            // at canvas y 1200 of 1334 lies in the lower half.
            cam.rect = new Rect(0, 0.5f, 1, 0.5f); // top half of the canvas only
            host.Step();
            using var half = host.CaptureTexture();
            var p = lb.CanvasToWindow(new Vector2(375, 1200));
            var below = half.GetPixel32((int)p.x, (int)p.y);
            Assert.False(below.b > 240 && below.r < 10, $"nothing of the camera below its rect, got {below}");
        }
        finally
        {
            // The host is shared with other tests, so the scene goes away even after a failed
            // assertion.
            EngineObject.DestroyImmediate(root);
            host.Step();
        }
    }
}
