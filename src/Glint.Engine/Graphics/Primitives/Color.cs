/*
 * Represents colours as floats for maths and as bytes for pixels, and converts both to and from
 * text. Color leaves its channels unclamped, so sums and scaled values may pass 1; the conversion
 * to Color32 is where they are clamped and rounded. ColorUtility parses text into bytes and
 * returns them through Color32 as a Color, while its formatting methods go the opposite way.
 * Color.Parse and Color.TryParse both rely on that one parser and differ only in how they report
 * failure.
 */
using System.Globalization;

namespace Glint.Engine;

/// <summary>RGBA colour with float channels in 0..1 (values outside are allowed in maths).</summary>
public partial struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// A weighted brightness whose weights add up to 1, so white gives 1 and pure green 0.587.
    /// Alpha plays no part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>
    /// Indexes the channels in the order r, g, b, a; any other index throws for reads and writes
    /// alike.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Color index must be 0..3") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0..3");
            }
        }
    }

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Blends all four channels, alpha included. A t outside 0..1 extrapolates: from 0 to 1 at t =
    /// 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (the '#' optional) or a basic colour name; throws on bad input.</summary>
    public static Color Parse(string text) =>
        ColorUtility.TryParseHtmlString(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");

    /// <summary>Like <see cref="Parse"/> but returns false on bad input.</summary>
    public static bool TryParse(string? text, out Color color) => ColorUtility.TryParseHtmlString(text, out color);

    /// <summary>
    /// Gives the hue as a fraction of a full turn, with alpha ignored. The strongest channel picks
    /// the branch and the other two place the hue within it. For (1, 0, 0.5) red leads: (0 - 0.5) /
    /// 1 + 6 = 5.5, and 5.5 / 6 is about 0.917.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent, min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        v = max;
        float d = max - min;
        // The test avoids dividing by zero for black, which gets saturation 0.
        s = max > 0f ? d / max : 0f;
        // Greys have no hue, so 0 is reported and the divisions by d below are never reached with
        // zero.
        if (d <= 0f) { h = 0f; return; }
        // Exact comparison works because max is a copy of one of the channels. Adding 6 when green
        // is below blue keeps the hue from going negative.
        if (max == rgb.r) h = (rgb.g - rgb.b) / d + (rgb.g < rgb.b ? 6f : 0f);
        else if (max == rgb.g) h = (rgb.b - rgb.r) / d + 2f;
        else h = (rgb.r - rgb.g) / d + 4f;
        h /= 6f;
    }

    /// <summary>
    /// Returns an opaque colour and leaves s and v unclamped. For h = 0.25, s = 1, v = 1 the scaled
    /// hue is 1.5, so the sector is 1 and f is 0.5; q becomes 0.5 and p 0, which gives (0.5, 1, 0).
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Hue wraps round, so 1.25 means the same as 0.25, and 1 the same as 0.
        h = Mathf.Repeat(h, 1f) * 6f;
        // The remainder sends a scaled hue that lands on 6 back to sector 0.
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - f * s), t = v * (1f - (1f - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    /// <summary>
    /// Multiplies channel by channel, which tints one colour by another; white leaves the other
    /// unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scales alpha together with the rest; follow with WithAlpha where the opacity must stay.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => a * f;
    /// <summary>
    /// Dividing by zero does not throw; it puts infinity or NaN in the channels.
    /// </summary>
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Compares exactly, with no tolerance, so colours reached by different sums may differ.
    /// float.Equals treats NaN as equal to NaN, which keeps a colour equal to itself.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>RGBA colour with byte channels; memory layout r, g, b, a matches RGBA32 pixel data.</summary>
public partial struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// The order of these four fields is what fixes the memory layout, so reordering them would
    /// swap channels in pixel data.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Subtraction is done in int, so blending downwards works. The cast drops the fraction: 0 to
    /// 255 at 0.5 gives 127. It does not clamp, so callers must choose a t that keeps results
    /// within 0..255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting back returns the same bytes.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping first keeps the cast in range, so 1.5 gives 255. Rounding sends 0.5, which is
    /// 127.5, to 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>Conversion between colours and HTML-style strings.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Names follow their own values, which are not all those of the Color properties: "green" is
    /// 128/255 here and "lime" is the full green, "yellow" is (1, 1, 0), and "gray" is 128/255
    /// instead of 0.5. Lookup ignores case.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.red, ["cyan"] = Color.cyan, ["blue"] = Color.blue, ["darkblue"] = new Color(0f, 0f, 160f / 255f),
        ["lightblue"] = new Color(173f / 255f, 216f / 255f, 230f / 255f), ["purple"] = new Color(128f / 255f, 0f, 128f / 255f),
        ["yellow"] = new Color(1f, 1f, 0f), ["lime"] = new Color(0f, 1f, 0f), ["fuchsia"] = Color.magenta, ["magenta"] = Color.magenta,
        ["white"] = Color.white, ["silver"] = new Color(192f / 255f, 192f / 255f, 192f / 255f),
        ["grey"] = new Color(128f / 255f, 128f / 255f, 128f / 255f), ["gray"] = new Color(128f / 255f, 128f / 255f, 128f / 255f),
        ["black"] = Color.black, ["orange"] = new Color(1f, 165f / 255f, 0f), ["brown"] = new Color(165f / 255f, 42f / 255f, 42f / 255f),
        ["maroon"] = new Color(128f / 255f, 0f, 0f), ["green"] = new Color(0f, 128f / 255f, 0f), ["olive"] = new Color(128f / 255f, 128f / 255f, 0f),
        ["navy"] = new Color(0f, 0f, 128f / 255f), ["teal"] = new Color(0f, 128f / 255f, 128f / 255f), ["aqua"] = Color.cyan,
        ["clear"] = Color.clear,
    };

    /// <summary>Accepts "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (the '#' optional for the long forms) and basic colour names.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // On each false return the colour has all channels at 0.
        color = default;
        // Also guarantees that at least one character is left after trimming, so s[0] below
        // exists.
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.AsSpan().Trim();
        // Without '#', names are tried first and then only 6 or 8 digits pass, so "#abc" parses
        // and "abc" does not. With '#', names are skipped: "#red" fails because 'r' is not a hex
        // digit.
        if (s[0] != '#')
        {
            if (Named.TryGetValue(s.ToString(), out color)) return true;
            if (s.Length != 6 && s.Length != 8) return false;
        }
        else
        {
            s = s[1..];
        }

        Span<byte> ch = stackalloc byte[4];
        // Alpha starts opaque, and only the 4 and 8 digit forms overwrite it.
        ch[3] = 255;
        switch (s.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < s.Length; i++)
                {
                    int v = Hex(s[i]);
                    if (v < 0) return false;
                    // Multiplying by 17 doubles the digit as the short form requires: F becomes
                    // 255 and 8 becomes 136, which is 88 in hex.
                    ch[i] = (byte)(v * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < s.Length / 2; i++)
                {
                    int hi = Hex(s[2 * i]), lo = Hex(s[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    // Joins two digits into a byte: 4F is 4 * 16 + 15 = 79.
                    ch[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        // Assigned only once every digit has passed; the conversion from Color32 divides the bytes
        // by 255.
        color = new Color32(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    /// <summary>
    /// Passing through Color32 clamps and rounds the channels. Alpha is dropped and no '#' is
    /// written; the six digits can be parsed again as they are.
    /// </summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}";
    }

    /// <summary>
    /// Keeps alpha as the last pair, so white at alpha 0.5 gives FFFFFF80.
    /// </summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}";
    }

    /// <summary>
    /// Returns -1 for anything but a hex digit, which callers must test before using the value.
    /// </summary>
    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
