namespace Glint.Engine.ThreeD;

/// <summary>Built-in shapes, each centred on its object: Cube 1 × 1 × 1; Plane 1 × 1 on XZ facing +y; Sphere of
/// diameter 1; Cylinder of diameter 1 and height 1 along y.</summary>
public enum PrimitiveType { Cube, Plane, Sphere, Cylinder }

/// <summary>
/// Draws a built-in shape, transformed by its object and lit by the world's <see cref="Light"/>s and
/// <see cref="SceneEnvironment"/>: in one colour, or in a gradient from <see cref="color"/> at the shape's bottom
/// to <see cref="gradientColor"/> at its top.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveType mesh { get; set; } = PrimitiveType.Cube;
    public Color color { get; set; } = Color.white;
    /// <summary>When set, the colour runs from <see cref="color"/> (bottom, local y −0.5) to this (top, +0.5).</summary>
    public Color? gradientColor { get; set; }
    /// <summary>0..1: how much of its colour the surface gives off whatever the light (1 glows evenly).</summary>
    public float emission { get; set; }
    /// <summary>Whether the scene's fog covers it (a backdrop far away turns it off to stay visible).</summary>
    public bool receiveFog { get; set; } = true;

    internal override void InternalEnable() => Scene3D.For(gameObject.world).Add(this);
    internal override void InternalDisable() => Scene3D.For(gameObject.world).renderers.Remove(this);
}

/// <summary>The enabled cameras and renderers of one world, for drawing.</summary>
internal sealed class Scene3D
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Scene3D> Scenes = new();
    public readonly List<Camera> cameras = new();
    public readonly List<MeshRenderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<SceneEnvironment> environments = new();
    public readonly List<ParticleBurst> particles = new();

    public static Scene3D For(World world) => Scenes.GetValue(world, _ => new Scene3D());
    public void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    public void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    public void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    public void Add(SceneEnvironment e) { if (!environments.Contains(e)) environments.Add(e); }
    public void Add(ParticleBurst p) { if (!particles.Contains(p)) particles.Add(p); }
}

public static class Primitives
{
    /// <summary>An object with a <see cref="MeshRenderer"/> of the shape and, for a cube, a matching <see cref="BoxCollider"/>
    /// (a plane gets a thin box).</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Transform? parent = null, Color? color = null)
    {
        var go = parent is null ? new GameObject(name ?? type.ToString()) : new GameObject(name ?? type.ToString(), parent, rect: false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = type;
        if (color is { } c) r.color = c;
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Plane: { var b = go.AddComponent<BoxCollider>(); b.size = new Vector3(1, 0, 1); break; }
        }
        return go;
    }
}
