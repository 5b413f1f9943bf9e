using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Glint.Engine.Text;

/// <summary>One typeface prepared for shaping and drawing: the HarfBuzz font, glyph coverage and SKFont objects
/// per size are built once and reused.</summary>
public sealed class FontFace
{
    private readonly HarfBuzzSharp.Font _hbFont;
    private readonly Dictionary<int, bool> _coverage = new();
    private readonly Dictionary<float, SKFont> _fonts = new();
    private readonly object _lock = new();

    internal FontFace(SKTypeface typeface, bool fakeBold, bool fakeItalic, bool isColorEmoji)
    {
        Typeface = typeface;
        FakeBold = fakeBold;
        FakeItalic = fakeItalic;
        IsColorEmoji = isColorEmoji;
        // The blob takes ownership of the stream and releases it with the face.
        var stream = typeface.OpenStream(out int ttcIndex)
            ?? throw new InvalidOperationException($"Font '{typeface.FamilyName}' has no readable data");
        using var blob = stream.ToHarfBuzzBlob();
        using var face = new Face(blob, ttcIndex);
        UnitsPerEm = face.UnitsPerEm > 0 ? face.UnitsPerEm : 2048;
        _hbFont = new HarfBuzzSharp.Font(face);
        _hbFont.SetScale(UnitsPerEm, UnitsPerEm);
        _hbFont.SetFunctionsOpenType();

        using var probe = new SKFont(typeface, 1000f);
        var m = probe.Metrics;
        Ascent = -m.Ascent / 1000f;
        Descent = m.Descent / 1000f;
        Leading = Math.Max(0f, m.Leading / 1000f);
        if (Ascent <= 0f || Descent < 0f)
        {
            Ascent = 0.93f;
            Descent = 0.24f;
        }
    }

    public SKTypeface Typeface { get; }
    public string FamilyName => Typeface.FamilyName;
    public bool FakeBold { get; }
    public bool FakeItalic { get; }
    public bool IsColorEmoji { get; }
    public int UnitsPerEm { get; }

    /// <summary>Distance from baseline to the top of the line, per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>Distance from baseline to the bottom of the line, per unit of font size.</summary>
    public float Descent { get; }

    public float Leading { get; }

    /// <summary>Natural line height per unit of font size.</summary>
    public float LineHeight => Ascent + Descent + Leading;

    public bool HasGlyph(int codePoint)
    {
        lock (_lock)
        {
            if (!_coverage.TryGetValue(codePoint, out bool has))
            {
                has = _hbFont.TryGetNominalGlyph((uint)codePoint, out uint glyph) && glyph != 0;
                _coverage[codePoint] = has;
            }
            return has;
        }
    }

    /// <summary>True when every visible code point of the cluster has a glyph (joiners and selectors are not required).</summary>
    public bool Covers(ReadOnlySpan<char> cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp is EmojiText.ZeroWidthJoiner or EmojiText.EmojiPresentationSelector or EmojiText.TextPresentationSelector
                or 0x200B or 0x200C or (>= 0xE0020 and <= 0xE007F)) continue;
            if (!HasGlyph(cp)) return false;
        }
        return true;
    }

    /// <summary>A shared SKFont at this size set up for smooth, unhinted drawing. Do not change it.</summary>
    public SKFont GetFont(float size)
    {
        lock (_lock)
        {
            if (!_fonts.TryGetValue(size, out var font))
            {
                font = new SKFont(Typeface, size)
                {
                    Subpixel = true,
                    Edging = SKFontEdging.Antialias,
                    Hinting = SKFontHinting.None,
                    Embolden = FakeBold,
                    SkewX = FakeItalic ? -0.22f : 0f,
                    LinearMetrics = true,
                };
                if (_fonts.Count > 64) _fonts.Clear();
                _fonts[size] = font;
            }
            return font;
        }
    }

    /// <summary>Shapes [start, start+length) of <paramref name="text"/> into <paramref name="buffer"/>; clusters are
    /// indices into <paramref name="text"/>. Positions are in font units (scale by size / UnitsPerEm).</summary>
    internal void Shape(HarfBuzzSharp.Buffer buffer, string text, int start, int length)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text.AsSpan(), start, length);
        buffer.GuessSegmentProperties();
        // Lines are laid out left to right; keeping the direction fixed keeps cluster order monotonic.
        buffer.Direction = Direction.LeftToRight;
        buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        _hbFont.Shape(buffer);
    }

    public override string ToString() => $"{FamilyName}{(FakeBold ? " +bold" : "")}{(FakeItalic ? " +italic" : "")}";
}
