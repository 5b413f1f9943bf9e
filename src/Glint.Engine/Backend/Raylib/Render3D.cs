using System.Runtime.CompilerServices;
using Glint.Engine.Hosting;
using Glint.Engine.Rendering;
using Glint.Engine.ThreeD;
using Raylib_cs;
using N = System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// Draws the 3D scene under the UI: a render layer (order −100, before the canvas list) that shows every enabled
/// camera's view of the mesh renderers in the camera's part of the letterboxed canvas, depth-tested and lit by
/// a fixed light. Cameras with a target texture are drawn into it instead, by the renderer before the frame
/// (<see cref="DrawInto"/>). Only a window's renderer calls these, so without a window this does nothing.
/// </summary>
internal static unsafe class Render3D
{
    public const int LayerOrder = -100;
    private static readonly N.Vector3 Light = N.Vector3.Normalize(new N.Vector3(0.5f, 1f, -0.3f));
    private const float Ambient = 0.45f, Diffuse = 0.55f;

    [ThreadStatic] private static List<Camera>? _cameras;

    internal static void Install(World world) => RenderLayers.Add(world, LayerOrder, lb => Draw(world, lb));

    private static void Draw(World world, Letterbox lb)
    {
        var scene = Scene3D.For(world);
        if (scene.cameras.Count == 0) return;
        var cameras = _cameras ??= new List<Camera>();
        Camera.CamerasOf(world, cameras);
        cameras.RemoveAll(c => c.targetTexture is not null);
        if (cameras.Count == 0) return;

        int targetW = (int)MathF.Round(2 * lb.offsetX + lb.canvasWidth * lb.scale);
        int targetH = (int)MathF.Round(2 * lb.offsetY + lb.canvasHeight * lb.scale);
        var vp = lb.ViewportInWindow;
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        try
        {
            foreach (var cam in cameras) DrawCamera(world, cam, vp, targetH);
        }
        finally
        {
            Rlgl.Viewport(0, 0, targetW, targetH);
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
        }
        Rlgl.SetMatrixModelView(savedView);
        cameras.Clear();
    }

    /// <summary>The enabled cameras that draw into a texture, in drawing order.</summary>
    internal static void TargetCameras(World world, List<Camera> into)
    {
        into.Clear();
        if (Scene3D.For(world).cameras.Count == 0) return;
        Camera.CamerasOf(world, into);
        into.RemoveAll(c => c.targetTexture is null || c.targetTexture.IsDisposed);
    }

    /// <summary>Draws a camera's view into the whole of a render target (outside any other target).</summary>
    internal static void DrawInto(World world, Camera cam, RenderTexture2D target)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        RL.BeginTextureMode(target);
        try { DrawCamera(world, cam, 0, 0, w, h, h); }
        finally
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
            RL.EndTextureMode();
        }
    }

    private static void DrawCamera(World world, Camera cam, Rect vp, int targetH)
    {
        var r = cam.rect;
        float x0 = vp.x + Math.Clamp(r.x, 0, 1) * vp.width, x1 = vp.x + Math.Clamp(r.x + r.width, 0, 1) * vp.width;
        float yTop = vp.y + (1 - Math.Clamp(r.y + r.height, 0, 1)) * vp.height, yBottom = vp.y + (1 - Math.Clamp(r.y, 0, 1)) * vp.height;
        int ix = (int)MathF.Round(x0), iw = (int)MathF.Round(x1) - ix;
        int iyTop = (int)MathF.Round(yTop), ih = (int)MathF.Round(yBottom) - iyTop;
        DrawCamera(world, cam, ix, iyTop, iw, ih, targetH);
    }

    /// <summary>Draws into the pixel rect (<paramref name="ix"/>, <paramref name="iyTop"/>) of a target, rows counted from the top.</summary>
    private static void DrawCamera(World world, Camera cam, int ix, int iyTop, int iw, int ih, int targetH)
    {
        if (iw <= 0 || ih <= 0) return;
        int glY = targetH - (iyTop + ih); // GL counts rows from the bottom

        Rlgl.Viewport(ix, glY, iw, ih);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            Color32 bg = cam.backgroundColor;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(ix, glY, iw, ih);
            Rlgl.ClearColor(bg.r, bg.g, bg.b, bg.a);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }

        float near = Math.Max(1e-3f, cam.nearClipPlane), far = Math.Max(near + 1e-2f, cam.farClipPlane);
        double top = near * Math.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * Math.PI / 360.0), right = top * iw / ih;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = cam.worldToCameraMatrix;
        // A row-vector matrix laid out in memory is the column-major array of its column-vector transpose.
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        var scene = Scene3D.For(world);
        var renderers = scene.renderers;
        try
        {
            if (Lit3D.Get() is { } lit)
            {
                Rlgl.DrawRenderBatchActive();
                lit.BeginView(world, cam);
                for (int i = 0; i < renderers.Count; i++)
                {
                    var mr = renderers[i];
                    if (mr.isActiveAndEnabled) lit.Draw(mr.mesh, mr.transform.localToWorldMatrix, mr.color, mr.gradientColor ?? mr.color, mr.emission, mr.receiveFog);
                }
                DrawParticles(lit, scene);
            }
            else
            {
                for (int i = 0; i < renderers.Count; i++)
                {
                    var mr = renderers[i];
                    if (mr.isActiveAndEnabled) DrawMesh(mr);
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>Each live particle as a small spinning cube that shrinks and changes colour over its life.</summary>
    private static void DrawParticles(Lit3D lit, Scene3D scene)
    {
        foreach (var ps in scene.particles)
        {
            if (!ps.isActiveAndEnabled) continue;
            foreach (ref readonly var p in ps.Alive)
            {
                float t = ParticleBurst.Progress(p);
                float size = p.size * (1f - t * t);
                if (size <= 1e-3f) continue;
                var m = N.Matrix4x4.CreateScale(size)
                        * N.Matrix4x4.CreateFromAxisAngle(p.spinAxis, p.spin * p.age * Mathf.Deg2Rad)
                        * N.Matrix4x4.CreateTranslation(p.position);
                var c = Color.Lerp(ps.startColor, ps.endColor, t);
                lit.Draw(PrimitiveType.Cube, m, c, c, 0.85f);
            }
        }
    }

    private static void DrawMesh(MeshRenderer mr)
    {
        var mesh = PrimitiveMeshes.Of(mr.mesh);
        var m = mr.transform.localToWorldMatrix;
        Color32 c = mr.color;
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&m);
        var pos = mesh.positions;
        var nrm = mesh.normals;
        const int Chunk = 3 * 256;
        for (int start = 0; start < pos.Length; start += Chunk)
        {
            int end = Math.Min(pos.Length, start + Chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var n = N.Vector3.TransformNormal(nrm[i], m);
                float len = n.Length();
                float shade = Ambient + Diffuse * Math.Max(0f, len > 1e-9f ? N.Vector3.Dot(n / len, Light) : 0f);
                Rlgl.Color4ub((byte)(c.r * shade), (byte)(c.g * shade), (byte)(c.b * shade), c.a);
                Rlgl.Vertex3f(pos[i].X, pos[i].Y, pos[i].Z);
            }
            Rlgl.End();
        }
        Rlgl.PopMatrix();
    }
}

#pragma warning disable CA2255
internal static class Render3DModule
{
    [ModuleInitializer]
    internal static void Init() => EngineSystems.AddInstaller(Render3D.Install, 80);
}
#pragma warning restore CA2255
