namespace Glint.Engine.Graphics;

/// <summary>
/// A region of a texture drawn by UI images. <see cref="rect"/> is in texture pixels with y from the top (as the
/// texture's rows); <see cref="border"/> is left, bottom, right, top in texture pixels for 9-slicing;
/// <see cref="pivot"/> is normalized with (0, 0) the bottom-left.
/// </summary>
public sealed class Sprite
{
    /// <summary>Canvas reference pixels per unit: a sprite with this pixelsPerUnit shows one texture pixel per reference pixel.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; }

    public bool hasBorder => border.x > 0 || border.y > 0 || border.z > 0 || border.w > 0;

    /// <summary>Reference pixels per texture pixel (0.5 for sprites drawn at 2x).</summary>
    public float referenceScale => ReferencePixelsPerUnit / pixelsPerUnit;

    /// <summary>Natural size on the canvas in reference pixels.</summary>
    public Vector2 nativeSize => new(rect.width * referenceScale, rect.height * referenceScale);

    /// <summary>Border converted to reference pixels, for laying out sliced images.</summary>
    public Vector4 referenceBorder => border * referenceScale;

    /// <summary>The rect in normalized texture coordinates (u right, v down from the top).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} is outside the {texture.width}x{texture.height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixelsPerUnit must be positive");
        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0 || border.x + border.z > rect.width || border.y + border.w > rect.height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Border {border} does not fit the {rect.width}x{rect.height} sprite");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.name);
    }

    /// <summary>The whole texture, centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public override string ToString() => $"Sprite '{name}' {rect.width}x{rect.height}";
}
