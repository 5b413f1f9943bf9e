using System.Globalization;
using System.Runtime.InteropServices;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.Engine.Text;

/// <summary>
/// Laid-out text in reference pixels, origin at the box's top-left and y growing down. Character indices are
/// indices into the source string (markup included); an index inside a tag counts as the next visible character.
/// Immutable apart from its raster cache, so it can be shared between components with the same key.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Largest raster side in pixels; bigger texts are drawn at a lower scale.</summary>
    public const int MaxRasterSize = 4096;

    private static long _rasterCount;

    private readonly RichTextResult _parsed;
    private readonly List<ShapedRun> _runs;
    private readonly LayoutItem[] _items;
    private readonly List<TextLine> _lines;
    private readonly int _visibleLines;
    private readonly bool _hasColorOverrides;
    private readonly bool _hasColorGlyphs;
    private readonly float _maxSize;
    private readonly object _lock = new();
    private IReadOnlyList<TextGlyphRun>? _glyphRuns;
    private TextRaster? _raster;
    private (float scale, Color color) _rasterKey;

    internal TextLayout(TextLayoutKey key, RichTextResult parsed, string visible, List<ShapedRun> runs, List<LayoutItem> items,
        List<TextLine> lines, int visibleLines, float preferredWidth, float preferredHeight)
    {
        Key = key;
        _parsed = parsed;
        VisibleText = visible;
        _runs = runs;
        _items = items.ToArray();
        _visibleLines = visibleLines;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        _hasColorOverrides = runs.Any(r => r.Color.HasValue);
        _hasColorGlyphs = runs.Any(r => r.Face.IsColorEmoji);
        _maxSize = runs.Count == 0 ? key.FontSize : runs.Max(r => r.Size);

        // Lines report source indices to callers.
        _lines = new List<TextLine>(lines.Count);
        foreach (var l in lines)
        {
            int vs = l.StartIndex < _items.Length ? _items[l.StartIndex].Start : visible.Length;
            int ve = l.EndIndex > l.StartIndex ? _items[l.EndIndex - 1].End : vs;
            _lines.Add(l with { StartIndex = ToSource(vs), EndIndex = ToSource(ve) });
        }
        _lineItems = lines.Select(l => (l.StartIndex, l.EndIndex)).ToArray();
    }

    private readonly (int Start, int End)[] _lineItems;
    private TextLine[]? _shownLines;

    internal static long RasterCount => Interlocked.Read(ref _rasterCount);

    public TextLayoutKey Key { get; }

    /// <summary>The text with markup removed.</summary>
    public string VisibleText { get; }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth { get; }

    /// <summary>Height of all lines at the box width (before truncation); 0 for empty text.</summary>
    public float PreferredHeight { get; }

    /// <summary>Lines shown (after truncation).</summary>
    public IReadOnlyList<TextLine> Lines => _shownLines ??= _lines.GetRange(0, _visibleLines).ToArray();

    public int LineCount => _visibleLines;

    /// <summary>All lines including those truncated away.</summary>
    public IReadOnlyList<TextLine> AllLines => _lines;

    /// <summary>True when truncation dropped lines.</summary>
    public bool IsTruncated => _visibleLines < _lines.Count;

    /// <summary>Bounding box of the shown lines.</summary>
    public Rect Bounds
    {
        get
        {
            var first = _lines[0];
            var r = new Rect(first.X, first.Top, first.Width, first.Height);
            for (int i = 1; i < _visibleLines; i++)
                r = r.Union(new Rect(_lines[i].X, _lines[i].Top, _lines[i].Width, _lines[i].Height));
            return r;
        }
    }

    /// <summary>The positioned glyphs of the shown lines.</summary>
    public IReadOnlyList<TextGlyphRun> GlyphRuns
    {
        get
        {
            lock (_lock) return _glyphRuns ??= BuildGlyphRuns();
        }
    }

    private int ToSource(int visibleIndex) => _parsed.SourceIndexOfVisible[Math.Clamp(visibleIndex, 0, VisibleText.Length)];

    /// <summary>The caret before the character at <paramref name="index"/> (the text's length gives the end).</summary>
    public CaretInfo GetCaretInfo(int index)
    {
        int v = _parsed.VisibleIndexOf(Math.Max(0, index));
        if (_items.Length == 0 || v >= VisibleText.Length)
        {
            var last = _lines[^1];
            if (_items.Length > 0 && _items[^1].Kind != ItemKind.Newline)
            {
                ref var it = ref _items[^1];
                var l = _lines[it.Line];
                return new CaretInfo(l.X + it.X + it.Advance, l.Top, l.Baseline, l.Height, it.Line);
            }
            return new CaretInfo(last.X, last.Top, last.Baseline, last.Height, _lines.Count - 1);
        }
        int k = FindItem(v);
        ref var item = ref _items[k];
        var line = _lines[item.Line];
        float x = line.X + item.X;
        if (v > item.Start && item.Kind != ItemKind.Newline) x += item.Advance * GraphemeFraction(item.Start, item.End, v);
        return new CaretInfo(x, line.Top, line.Baseline, line.Height, item.Line);
    }

    /// <summary>Box of the character at <paramref name="index"/>: x and width from the advance, top and height from its line.</summary>
    public Rect GetCharacterRect(int index)
    {
        int v = _parsed.VisibleIndexOf(Math.Max(0, index));
        if (_items.Length == 0 || v >= VisibleText.Length)
        {
            var c = GetCaretInfo(index);
            return new Rect(c.X, c.Top, 0f, c.Height);
        }
        ref var item = ref _items[FindItem(v)];
        var line = _lines[item.Line];
        return new Rect(line.X + item.X, line.Top, item.Kind == ItemKind.Newline ? 0f : item.Advance, line.Height);
    }

    /// <summary>Line number holding the character at <paramref name="index"/>.</summary>
    public int GetLineOfIndex(int index) => GetCaretInfo(index).Line;

    /// <summary>Source index where a click at <paramref name="point"/> (layout coordinates) puts the caret.</summary>
    public int GetCharacterIndexAtPoint(Vector2 point)
    {
        int li = 0;
        while (li < _lines.Count - 1 && point.y >= _lines[li].Bottom) li++;
        var line = _lines[li];
        var (s, e) = _lineItems[li];
        for (int k = s; k < e; k++)
        {
            ref var it = ref _items[k];
            if (it.Kind == ItemKind.Newline) return ToSource(it.Start);
            float x0 = line.X + it.X;
            if (point.x < x0 + it.Advance)
            {
                int graphemes = CountGraphemes(it.Start, it.End);
                if (graphemes <= 1) return ToSource(point.x < x0 + it.Advance / 2f ? it.Start : it.End);
                int g = Math.Clamp((int)MathF.Round((point.x - x0) / it.Advance * graphemes), 0, graphemes);
                return ToSource(GraphemeOffset(it.Start, it.End, g));
            }
        }
        if (e == s) return ToSource(s < _items.Length ? _items[s].Start : VisibleText.Length);
        ref var lastItem = ref _items[e - 1];
        bool wrapped = li < _lines.Count - 1;
        // At the right of a wrapped line the caret goes before its trailing space, so it stays on this line.
        return ToSource(wrapped && lastItem.Kind == ItemKind.Space ? lastItem.Start : lastItem.End);
    }

    private int FindItem(int v)
    {
        int lo = 0, hi = _items.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_items[mid].Start <= v) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private float GraphemeFraction(int start, int end, int v)
    {
        int total = CountGraphemes(start, end);
        if (total <= 1) return 0f;
        int before = CountGraphemes(start, v);
        return (float)before / total;
    }

    private int CountGraphemes(int start, int end)
    {
        int n = 0;
        var s = VisibleText.AsSpan(start, Math.Max(0, end - start));
        while (!s.IsEmpty)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(s));
            s = s[Math.Min(len, s.Length)..];
            n++;
        }
        return n;
    }

    private int GraphemeOffset(int start, int end, int count)
    {
        int pos = start;
        for (int i = 0; i < count && pos < end; i++) pos += Math.Max(1, StringInfo.GetNextTextElementLength(VisibleText.AsSpan(pos, end - pos)));
        return Math.Min(pos, end);
    }

    private List<TextGlyphRun> BuildGlyphRuns()
    {
        var result = new List<TextGlyphRun>();
        var glyphs = new List<ushort>();
        var points = new List<SKPoint>();
        for (int li = 0; li < _visibleLines; li++)
        {
            var line = _lines[li];
            var (s, e) = _lineItems[li];
            int current = -1;
            for (int k = s; k <= e; k++)
            {
                int run = k < e ? _items[k].Run : -1;
                if (run != current && current >= 0 && glyphs.Count > 0)
                {
                    var r = _runs[current];
                    result.Add(new TextGlyphRun(r.Face, r.Size, r.Color, glyphs.ToArray(), points.ToArray(), li));
                    glyphs.Clear();
                    points.Clear();
                }
                current = run;
                if (k == e || run < 0 || _items[k].Kind == ItemKind.Space) continue;
                ref var it = ref _items[k];
                var sr = _runs[run];
                float pen = line.X + it.X;
                for (int g = it.GlyphStart; g < it.GlyphEnd; g++)
                {
                    glyphs.Add(sr.Glyphs[g]);
                    points.Add(new SKPoint(pen + sr.OffsetX[g], line.Baseline - sr.OffsetY[g]));
                    pen += sr.Advance[g];
                }
            }
        }
        return result;
    }

    /// <summary>Draws the shown lines onto a canvas in layout coordinates, in their real colours.</summary>
    public void Draw(SKCanvas canvas, Color color)
    {
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var run in GlyphRuns)
        {
            Color c = run.Color ?? color;
            if (run.IsColorEmoji) c = new Color(1f, 1f, 1f, color.a * (run.Color?.a ?? 1f));
            paint.Color = ToSk(c);
            DrawRun(canvas, run, paint);
        }
    }

    /// <summary>Draws onto a caller's bitmap with the box's top-left at (<paramref name="x"/>, <paramref name="y"/>) pixels,
    /// enlarged by <paramref name="scale"/>.</summary>
    public void DrawInto(SKBitmap target, Color color, float x, float y, float scale = 1f)
    {
        using var canvas = new SKCanvas(target);
        canvas.Translate(x, y);
        canvas.Scale(scale);
        Draw(canvas, color);
        canvas.Flush();
    }

    /// <summary>
    /// The raster at a scale (texture pixels per reference pixel), drawn once and reused while the scale and
    /// colour stay the same. Plain text is drawn white and tinted by the renderer, so colour and alpha changes
    /// cost nothing; text with colour markup or emoji bakes its colours and only the alpha is left as tint.
    /// Null when nothing is visible.
    /// </summary>
    public TextRaster? GetRaster(float scale, Color color)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        bool bakes = _hasColorOverrides || _hasColorGlyphs;
        var key = (scale, bakes ? new Color(color.r, color.g, color.b, 1f) : Color.white);
        lock (_lock)
        {
            if (_raster != null && _rasterKey == key) return WithTint(_raster, bakes, color);
            if (VisibleText.Length == 0 || GlyphRuns.Count == 0) return null;
            var raster = Rasterize(scale, key.Item2, bakes);
            _raster = raster;
            _rasterKey = key;
            return WithTint(raster, bakes, color);
        }
    }

    private static TextRaster WithTint(TextRaster r, bool bakes, Color color)
    {
        var tint = bakes ? new Color(1f, 1f, 1f, color.a) : color;
        return r.Tint == tint ? r : new TextRaster(r.Texture, r.Rect, r.Scale, tint);
    }

    private TextRaster Rasterize(float scale, Color drawColor, bool bakes)
    {
        Interlocked.Increment(ref _rasterCount);
        float pad = MathF.Ceiling(_maxSize * 0.2f) + 2f;
        var b = Bounds;
        var rect = new Rect(MathF.Floor(b.x - pad), MathF.Floor(b.y - pad), 0f, 0f);
        rect.xMax = MathF.Ceiling(b.xMax + pad);
        rect.yMax = MathF.Ceiling(b.yMax + pad);
        float maxSide = MathF.Max(rect.width, rect.height) * scale;
        if (maxSide > MaxRasterSize) scale *= MaxRasterSize / maxSide;
        int w = Math.Max(1, (int)MathF.Ceiling(rect.width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(rect.height * scale));

        var tex = new Texture2D(w, h) { name = "text", filterMode = FilterMode.Bilinear };
        var pixels = tex.GetRawTextureData();
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var bitmap = new SKBitmap();
                bitmap.InstallPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), (IntPtr)p, w * 4);
                using var canvas = new SKCanvas(bitmap);
                canvas.Scale(scale);
                canvas.Translate(-rect.x, -rect.y);
                using var paint = new SKPaint { IsAntialias = true };
                foreach (var run in GlyphRuns)
                {
                    Color c = run.IsColorEmoji ? Color.white : bakes ? (run.Color ?? drawColor) : Color.white;
                    if (!bakes) c.a = 1f;
                    paint.Color = ToSk(c);
                    DrawRun(canvas, run, paint);
                }
                canvas.Flush();
            }
        }
        Unpremultiply(MemoryMarshal.Cast<byte, Color32>(pixels));
        return new TextRaster(tex, new Rect(rect.x, rect.y, w / scale, h / scale), scale, Color.white);
    }

    private static void DrawRun(SKCanvas canvas, TextGlyphRun run, SKPaint paint)
    {
        var font = run.Face.GetFont(run.FontSize);
        using var builder = new SKTextBlobBuilder();
        var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
        buffer.SetGlyphs(run.Glyphs);
        buffer.SetPositions(run.Positions);
        using var blob = builder.Build();
        if (blob != null) canvas.DrawText(blob, 0, 0, paint);
    }

    private static void Unpremultiply(Span<Color32> px)
    {
        for (int i = 0; i < px.Length; i++)
        {
            ref var c = ref px[i];
            byte a = c.a;
            if (a == 255 || a == 0) continue;
            int half = a / 2;
            c.r = (byte)Math.Min(255, (c.r * 255 + half) / a);
            c.g = (byte)Math.Min(255, (c.g * 255 + half) / a);
            c.b = (byte)Math.Min(255, (c.b * 255 + half) / a);
        }
    }

    internal static SKColor ToSk(Color c)
    {
        Color32 c32 = c;
        return new SKColor(c32.r, c32.g, c32.b, c32.a);
    }
}
