namespace Glint.Engine.ThreeD;

/// <summary>Built-in shapes, each centred on its object: Cube 1 × 1 × 1; Plane 1 × 1 on XZ facing +y; Sphere of
/// diameter 1; Cylinder of diameter 1 and height 1 along y.</summary>
public enum PrimitiveType { Cube, Plane, Sphere, Cylinder }

/// <summary>Draws a built-in shape in one colour, transformed by its object (lit by a fixed light from above).</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveType mesh { get; set; } = PrimitiveType.Cube;
    public Color color { get; set; } = Color.white;

    internal override void InternalEnable() => Scene3D.For(gameObject.world).Add(this);
    internal override void InternalDisable() => Scene3D.For(gameObject.world).renderers.Remove(this);
}

/// <summary>The enabled cameras and renderers of one world, for drawing.</summary>
internal sealed class Scene3D
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Scene3D> Scenes = new();
    public readonly List<Camera> cameras = new();
    public readonly List<MeshRenderer> renderers = new();

    public static Scene3D For(World world) => Scenes.GetValue(world, _ => new Scene3D());
    public void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    public void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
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
