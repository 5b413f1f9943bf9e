/*
 * Renders one small 3D scene in a real window and reads pixels back to check a gradient cube, a
 * point light and distance fog. The scene is built first, then the host steps to draw it, and only
 * then is a frame captured. Two captures are taken, one before the lamp exists and one after, so
 * its effect is measured as a change at the same world point. Sample points are given in world
 * space and go through the camera and the letterbox to reach a pixel.
 */
using Glint.Engine.Tests.Render;
using Glint.Engine.ThreeD;

namespace Glint.Engine.Tests.ThreeD;

/// <summary>
/// Tests in one xunit collection run one after another, which matters because the window's host is
/// shared state.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitSceneTests
{
    private readonly WindowFixture _fx;
    public LitSceneTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void LightsGradientsAndFogShowInTheView()
    {
        var host = _fx.Host;
        host.World.MakeCurrent();
        var root = new GameObject("Lit");
        try
        {
            var cam = new GameObject("Camera", root.transform, rect: false).AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -6);
            cam.backgroundColor = Color.black;
            var env = root.AddComponent<SceneEnvironment>();
            env.ambientSky = env.ambientGround = new Color(0.3f, 0.3f, 0.3f);
            env.fog = true;
            env.fogColor = new Color(0, 1f, 0);
            env.fogStart = 10f;
            env.fogEnd = 30f;
            var sun = new GameObject("Sun", root.transform, rect: false).AddComponent<Light>();
            sun.transform.localEulerAngles = new Vector3(0, 0, 0); // shining along +z, onto the faces seen
            sun.intensity = 0.6f;

            // Left: a cube from red at the bottom to blue at the top. Right: a grey cube beside a point light.
            var grad = Primitives.Create(PrimitiveType.Cube, "Gradient", root.transform, new Color(1, 0, 0));
            grad.transform.position = new Vector3(1.4f, 0, 0);
            grad.transform.localScale = new Vector3(1, 2, 1);
            grad.GetComponent<MeshRenderer>()!.gradientColor = new Color(0, 0, 1);
            var grey = Primitives.Create(PrimitiveType.Cube, "Grey", root.transform, new Color(0.5f, 0.5f, 0.5f));
            grey.transform.position = new Vector3(-1.4f, 0, 0);
            var far = Primitives.Create(PrimitiveType.Cube, "Far", root.transform, new Color(1, 1, 1));
            far.transform.position = new Vector3(0, 0, 60);
            far.transform.localScale = new Vector3(20, 20, 1);

            host.Step();
            // Captured before the lamp is created; this is the baseline for the grey cube and must
            // stay ahead of the lamp.
            using var dark = host.CaptureTexture();
            var lamp = new GameObject("Lamp", root.transform, rect: false).AddComponent<Light>();
            lamp.type = LightType.Point;
            lamp.transform.position = new Vector3(-1.4f, 0, -1.5f);
            lamp.color = new Color(1, 0.5f, 0);
            lamp.range = 4f;
            host.Step();
            using var lit = host.CaptureTexture();

            Color32 At(Glint.Engine.Graphics.Texture2D shot, Vector3 world)
            {
                var v = cam.WorldToViewportPoint(world);
                // Viewport y grows upwards and canvas y downwards, hence 1 - v.y on the 750 by
                // 1334 canvas. A viewport point (0.5, 0.75) becomes canvas (375, 333.5).
                var p = host.Letterbox.CanvasToWindow(new Vector2(750 * v.x, 1334 * (1 - v.y)));
                return shot.GetPixel32((int)p.x, (int)p.y);
            }

            // z = -0.5 is the cube face towards the camera, and y = ±0.8 stays inside its half
            // height of 1.
            var bottom = At(lit, new Vector3(1.4f, -0.8f, -0.5f));
            var top = At(lit, new Vector3(1.4f, 0.8f, -0.5f));
            Assert.True(bottom.r > bottom.b && top.b > top.r, $"gradient: bottom {bottom}, top {top}");
            var before = At(dark, new Vector3(-1.4f, 0, -0.5f));
            var after = At(lit, new Vector3(-1.4f, 0, -0.5f));
            Assert.True(after.r > before.r + 40 && after.r > after.b + 30, $"the orange lamp warms the grey cube: {before} -> {after}");
            // The far cube's front face is at 60 - 0.5 = 59.5, which is 65.5 from the camera and
            // well past fogEnd at 30. At x = 0 the line of sight passes between the two near
            // cubes.
            var fogged = At(lit, new Vector3(0, 5f, 59.5f));
            Assert.True(fogged.g > 200 && fogged.r < 40 && fogged.b < 40, $"far away is the fog's colour, got {fogged}");
        }
        finally
        {
            // The host outlives this test, so the scene is removed even when an assertion fails.
            EngineObject.DestroyImmediate(root);
            host.Step();
        }
    }
}
