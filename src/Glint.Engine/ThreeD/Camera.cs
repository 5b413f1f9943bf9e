using Glint.Engine.Graphics;
using N = System.Numerics;

namespace Glint.Engine.ThreeD;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A perspective view of the 3D scene, looking along its transform's forward (+z) with its up (+y). Each enabled
/// camera draws, in depth order, into its <see cref="rect"/> of the canvas area (normalised, origin bottom-left),
/// under the UI, or into its <see cref="targetTexture"/> when it has one. The world is right-handed: seen from
/// behind along +z, +x is on the left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras with a lower depth draw first.</summary>
    public float depth { get; set; }
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// When set, the camera draws the whole of this texture instead of its part of the canvas, each frame, so a
    /// <see cref="UI.RawImage"/> showing it puts a 3D view inside the UI (clipped, faded and laid out like any
    /// picture). The view lives on the GPU: the texture's own pixels are not updated, and without a window
    /// nothing is drawn.
    /// </summary>
    public Texture2D? targetTexture { get; set; }

    private float? _aspect;
    /// <summary>Width over height of the view; by default from the target texture, or the canvas (750 × 1334)
    /// and <see cref="rect"/>.</summary>
    public float aspect
    {
        get => _aspect ?? (targetTexture is { } t ? (float)t.width / t.height
            : CanvasWidth * rect.width / Math.Max(1e-6f, CanvasHeight * rect.height));
        set => _aspect = value > 0 ? value : null;
    }

    internal const float CanvasWidth = 750f, CanvasHeight = 1334f;

    /// <summary>The enabled camera with the lowest depth in the current world (first enabled wins ties).</summary>
    public static Camera? main
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            Camera? best = null;
            foreach (var c in Scene3D.For(world).cameras)
                if (c.isActiveAndEnabled && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>The enabled cameras of the current world in drawing order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var world = World.Current;
            if (world is null) return Array.Empty<Camera>();
            var list = new List<Camera>();
            CamerasOf(world, list);
            return list.ToArray();
        }
    }

    internal static void CamerasOf(World world, List<Camera> into)
    {
        into.Clear();
        foreach (var c in Scene3D.For(world).cameras)
            if (c.isActiveAndEnabled) into.Add(c);
        // Stable: equal depths keep the order they were enabled in.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>World to view space (right-handed, looking down −z in view space).</summary>
    public N.Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var p = (N.Vector3)transform.position;
            return N.Matrix4x4.CreateLookAt(p, p + (N.Vector3)transform.forward, transform.up);
        }
    }

    public N.Matrix4x4 projectionMatrix =>
        N.Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad, aspect,
            Math.Max(1e-4f, nearClipPlane), Math.Max(nearClipPlane + 1e-3f, farClipPlane));

    /// <summary>Where a world point appears: x and y 0..1 across the view (origin bottom-left), z its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = N.Vector3.Transform(world, worldToCameraMatrix);
        var clip = N.Vector4.Transform(new N.Vector4(view, 1f), projectionMatrix);
        float w = Math.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    internal override void InternalEnable() => Scene3D.For(gameObject.world).Add(this);
    internal override void InternalDisable() => Scene3D.For(gameObject.world).cameras.Remove(this);
}
