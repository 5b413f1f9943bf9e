using Glint.Engine.Graphics;

namespace Glint.Engine.Text;

/// <summary>
/// Everything a text layout depends on. Equal keys give equal layouts, so a component keeps its last key and
/// only asks for a new layout when the key changes. The colour is not part of it: it is applied when drawing.
/// Sizes are in canvas reference pixels.
/// </summary>
public readonly record struct TextLayoutKey
{
    public TextLayoutKey()
    {
    }

    public string Text { get; init; } = "";
    public float FontSize { get; init; } = 28f;
    public FontStyle FontStyle { get; init; } = FontStyle.Normal;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    public TextOverflowMode Overflow { get; init; } = TextOverflowMode.Clip;
    public float LineSpacing { get; init; } = 1f;
    public bool RichText { get; init; } = true;

    /// <summary>Box width; wrapping needs a positive, finite width (otherwise lines do not wrap).</summary>
    public float Width { get; init; }

    /// <summary>Box height; truncation and vertical alignment use it.</summary>
    public float Height { get; init; }
}

/// <summary>Caret geometry in layout coordinates (origin at the box's top-left, y down).</summary>
public readonly record struct CaretInfo(float X, float Top, float Baseline, float Height, int Line);

/// <summary>One laid-out line: source indices it covers, its box and its ink width (trailing spaces excluded).</summary>
public readonly record struct TextLine(int StartIndex, int EndIndex, float X, float Top, float Height, float Baseline, float Width)
{
    public float Bottom => Top + Height;
}

/// <summary>Glyphs of one font, size and colour, positioned in layout coordinates (baseline points).</summary>
public sealed class TextGlyphRun
{
    internal TextGlyphRun(FontFace face, float size, Color? color, ushort[] glyphs, SkiaSharp.SKPoint[] positions, int line)
    {
        Face = face;
        FontSize = size;
        Color = color;
        Glyphs = glyphs;
        Positions = positions;
        Line = line;
    }

    public FontFace Face { get; }
    public float FontSize { get; }

    /// <summary>Colour from markup, or null for the text's base colour.</summary>
    public Color? Color { get; }

    public ushort[] Glyphs { get; }
    public SkiaSharp.SKPoint[] Positions { get; }
    public int Line { get; }
    public bool IsColorEmoji => Face.IsColorEmoji;
}

/// <summary>A rasterised layout. Draw <see cref="Texture"/> over <see cref="Rect"/> (reference pixels relative to the
/// box's top-left, y down) multiplied by <see cref="Tint"/>.</summary>
public sealed class TextRaster
{
    internal TextRaster(Texture2D texture, Rect rect, float scale, Color tint)
    {
        Texture = texture;
        Rect = rect;
        Scale = scale;
        Tint = tint;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>Texture pixels per reference pixel.</summary>
    public float Scale { get; }

    /// <summary>Colour the renderer multiplies the texture by: the text colour when glyphs were drawn white,
    /// otherwise white with the text's alpha.</summary>
    public Color Tint { get; }
}
