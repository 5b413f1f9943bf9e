using System.Globalization;
using System.Text;

namespace Glint.Engine.Text;

/// <summary>A stretch of visible text with one style.</summary>
/// <summary>A stretch of visible text with one style; <see cref="Color"/> is null where the text keeps its base colour.</summary>
public readonly record struct StyledSpan(int Start, int Length, float Size, Color? Color, FontStyle Style);

/// <summary>Text with markup removed: the visible characters, their styles, and where each came from.</summary>
public sealed class RichTextResult
{
    internal RichTextResult(string visible, int[] sourceIndex, List<StyledSpan> spans)
    {
        VisibleText = visible;
        SourceIndexOfVisible = sourceIndex;
        Spans = spans;
    }

    public string VisibleText { get; }

    /// <summary>For each visible index (and one past the end) the index in the source string.</summary>
    public IReadOnlyList<int> SourceIndexOfVisible { get; }

    public IReadOnlyList<StyledSpan> Spans { get; }

    /// <summary>The visible index of a source index; an index inside a tag maps to the next visible character.</summary>
    public int VisibleIndexOf(int sourceIndex)
    {
        var map = (int[])SourceIndexOfVisible;
        int lo = 0, hi = map.Length - 1;
        if (sourceIndex <= map[0]) return 0;
        if (sourceIndex > map[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (map[mid] < sourceIndex) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// Markup of the form &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; and their closing
/// tags, nestable. Unknown tags and closing tags with no opener stay as text; tags left open run to the end.
/// </summary>
public static class RichText
{
    private const float MaxSize = 2048f;

    public static RichTextResult Parse(string? text, float baseSize, FontStyle baseStyle, bool richText = true)
    {
        text ??= "";
        var visible = new StringBuilder(text.Length);
        var map = new List<int>(text.Length + 1);
        var spans = new List<StyledSpan>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int boldDepth = 0, italicDepth = 0;

        float curSize = baseSize;
        Color? curColor = null;
        FontStyle curStyle = baseStyle;
        int spanStart = 0;

        void Flush()
        {
            if (visible.Length > spanStart) spans.Add(new StyledSpan(spanStart, visible.Length - spanStart, curSize, curColor, curStyle));
            spanStart = visible.Length;
        }

        void Restyle()
        {
            float size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            Color? color = colors.Count > 0 ? colors.Peek() : null;
            bool bold = boldDepth > 0 || baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            bool italic = italicDepth > 0 || baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
            var style = bold ? italic ? FontStyle.BoldAndItalic : FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
            if (size == curSize && color == curColor && style == curStyle) return;
            Flush();
            curSize = size;
            curColor = color;
            curStyle = style;
        }

        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, ref boldDepth, ref italicDepth))
                {
                    Restyle();
                    i = close + 1;
                    continue;
                }
            }
            map.Add(i);
            visible.Append(text[i]);
            i++;
        }
        map.Add(text.Length);
        Flush();
        return new RichTextResult(visible.ToString(), map.ToArray(), spans);
    }

    /// <summary>The text with recognised markup removed.</summary>
    public static string StripTags(string? text) => Parse(text, 1f, FontStyle.Normal).VisibleText;

    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<float> sizes, Stack<Color> colors, ref int bold, ref int italic)
    {
        if (tag.Length == 0 || tag.Length > 40) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        var value = eq >= 0 ? Unquote(tag[(eq + 1)..]) : ReadOnlySpan<char>.Empty;

        if (closing)
        {
            if (eq >= 0) return false;
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) return bold > 0 && --bold >= 0;
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) return italic > 0 && --italic >= 0;
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return sizes.TryPop(out _);
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) return colors.TryPop(out _);
            return false;
        }

        if (eq < 0)
        {
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
            return false;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0f) || size > MaxSize)
                return false;
            sizes.Push(size);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (!ColorUtility.TryParseHtmlString(value.ToString(), out var color)) return false;
            colors.Push(color);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }
}
