namespace Glint.Engine.ThreeD;

public enum LightType { Directional, Point }

/// <summary>
/// Lights the mesh renderers of its world. A directional light shines along its transform's forward from
/// infinitely far; a point light shines from its position and fades out to nothing at <see cref="range"/>.
/// The renderer uses the brightest directional light and the four nearest point lights to the camera. With no
/// light at all, a fixed soft light from above is used so that a bare scene still reads.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxPointLights = 4;

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float range { get; set; } = 10f;

    internal override void InternalEnable() => Scene3D.For(gameObject.world).Add(this);
    internal override void InternalDisable() => Scene3D.For(gameObject.world).lights.Remove(this);
}

/// <summary>
/// The ambient light and fog of the 3D view, on any object of the scene (the first enabled one counts), so a
/// scene brings its own mood and takes it away when it is unloaded. Ambient light comes from a sky colour above
/// and a ground colour below, blended by each surface's facing; fog fades surfaces into <see cref="fogColor"/>
/// between <see cref="fogStart"/> and <see cref="fogEnd"/> metres from the camera.
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    public Color ambientSky { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color ambientGround { get; set; } = new(0.45f, 0.45f, 0.45f);
    public bool fog { get; set; }
    public Color fogColor { get; set; } = Color.black;
    public float fogStart { get; set; } = 20f;
    public float fogEnd { get; set; } = 100f;
    /// <summary>Strength of the bright edge on surfaces seen at a grazing angle (0 for none).</summary>
    public float rimStrength { get; set; }
    public Color rimColor { get; set; } = Color.white;

    /// <summary>The environment in force in a world, or null for the defaults.</summary>
    public static SceneEnvironment? Of(World world)
    {
        foreach (var e in Scene3D.For(world).environments)
            if (e.isActiveAndEnabled) return e;
        return null;
    }

    internal override void InternalEnable() => Scene3D.For(gameObject.world).Add(this);
    internal override void InternalDisable() => Scene3D.For(gameObject.world).environments.Remove(this);
}
