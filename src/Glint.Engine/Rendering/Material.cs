namespace Glint.Engine.Rendering;

/// <summary>How a graphic is shaded: "Default", "Grey" (greyscale) or "Fuzzy" (blurred).</summary>
public sealed class Material
{
    public string name { get; set; }
    public string shader { get; }
    public float blurRadius { get; set; } = 8f;
    public Color tint { get; set; } = Color.white;

    public Material(string shader, string? name = null)
    {
        this.shader = shader;
        this.name = name ?? shader;
    }

    public Material(Material other) : this(other.shader, other.name)
    {
        blurRadius = other.blurRadius;
        tint = other.tint;
    }

    public static readonly Material Default = new("Default");
    public static readonly Material Grey = new("Grey");
    public static readonly Material Fuzzy = new("Fuzzy");

    /// <summary>The built-in material with this name ("Grey", "Fuzzy", "Default"), or null.</summary>
    public static Material? Find(string name) => name switch
    {
        "Default" => Default,
        "Grey" => Grey,
        "Fuzzy" => Fuzzy,
        _ => null,
    };
}
