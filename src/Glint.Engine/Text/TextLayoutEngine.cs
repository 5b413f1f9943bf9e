/*
 * Turns a key into a laid-out text and keeps the results for reuse. A look-up that misses goes to
 * Build, or to FitWithEllipsis, which calls back into Layout with shortened texts until one fits.
 * Build parses the markup, lets Itemize and ShapeRun cut the visible text into shaped runs and
 * items, has BreakLines group the items into lines, then aligns the block in the box. Runs, items
 * and lines refer to each other by index, so their order must not change after shaping. The lock
 * guards only the cache; layouts are built outside it.
 */
using System.Globalization;

namespace Glint.Engine.Text;

/// <summary>
/// Builds <see cref="TextLayout"/>s: markup parsing, font choice per grapheme cluster, HarfBuzz shaping, line
/// breaking and alignment. Layouts are immutable and kept in an LRU cache by <see cref="TextLayoutKey"/>, so
/// asking again for an unchanged key is a dictionary look-up.
/// </summary>
public sealed class TextLayoutEngine
{
    /// <summary>
    /// Absorbs rounding in summed advances, so a box exactly as wide as its text does not wrap the
    /// last word.
    /// </summary>
    private const float WidthTolerance = 0.01f;

    /// <summary>
    /// One buffer per thread, because shaping happens outside the lock and each run overwrites the
    /// buffer. It is created on first use in Itemize, since an initialiser on a thread-static field
    /// would run for one thread only.
    /// </summary>
    [ThreadStatic] private static HarfBuzzSharp.Buffer? _buffer;

    private static readonly Lazy<TextLayoutEngine> _shared = new(() => new TextLayoutEngine(FontLibrary.Shared));

    /// <summary>
    /// Points at the nodes of _lru, so a hit can move its node without searching the list. Both
    /// collections must change together under _lock.
    /// </summary>
    private readonly Dictionary<TextLayoutKey, LinkedListNode<(TextLayoutKey Key, TextLayout Layout)>> _cache = new();
    /// <summary>
    /// Most recently used first; eviction takes from the end. Each node repeats its key so that the
    /// dictionary entry can be removed with it.
    /// </summary>
    private readonly LinkedList<(TextLayoutKey Key, TextLayout Layout)> _lru = new();
    private readonly object _lock = new();
    private long _layoutsBuilt;

    public TextLayoutEngine(FontLibrary fonts, int cacheCapacity = 2048)
    {
        Fonts = fonts;
        // At least 1, so the eviction loop in Layout cannot remove the entry that was just added
        // at the front.
        CacheCapacity = Math.Max(1, cacheCapacity);
    }

    public static TextLayoutEngine Shared => _shared.Value;

    public FontLibrary Fonts { get; }
    public int CacheCapacity { get; }

    /// <summary>Layouts computed so far (cache misses).</summary>
    public long LayoutsBuilt => Interlocked.Read(ref _layoutsBuilt);

    /// <summary>Rasters drawn so far by all layouts.</summary>
    public static long RastersBuilt => TextLayout.RasterCount;

    public int CachedCount
    {
        get { lock (_lock) return _cache.Count; }
    }

    public void ClearCache()
    {
        lock (_lock)
        {
            _cache.Clear();
            _lru.Clear();
        }
    }

    /// <summary>The layout for a key, from the cache when it was built before.</summary>
    public TextLayout Layout(in TextLayoutKey key)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(key, out var node))
            {
                _lru.Remove(node);
                _lru.AddFirst(node);
                return node.Value.Layout;
            }
        }
        // Built without the lock, so a slow layout does not hold up other threads, and
        // FitWithEllipsis can call Layout again. The price is that two threads may build the same
        // key at once.
        var layout = key.Overflow == TextOverflowMode.Ellipsis ? FitWithEllipsis(key) : Build(key);
        lock (_lock)
        {
            // Another thread may have stored this key in the meantime. Its layout is returned and
            // ours dropped, so callers share one instance and the list gets no second node for the
            // key.
            if (_cache.TryGetValue(key, out var raced)) return raced.Value.Layout;
            var node = _lru.AddFirst((key, layout));
            _cache[key] = node;
            while (_cache.Count > CacheCapacity)
            {
                var last = _lru.Last!;
                _lru.RemoveLast();
                _cache.Remove(last.Value.Key);
            }
        }
        return layout;
    }

    /// <summary>
    /// Everything not passed keeps the key's defaults. With width 0 lines do not wrap, and with
    /// height 0 the default Truncate mode leaves only the first line visible, so text with line
    /// breaks needs a height.
    /// </summary>
    public TextLayout Layout(string text, float fontSize, float width = 0f, float height = 0f, TextAnchor alignment = TextAnchor.UpperLeft,
        FontStyle style = FontStyle.Normal, bool richText = true) =>
        Layout(new TextLayoutKey { Text = text, FontSize = fontSize, Width = width, Height = height, Alignment = alignment, FontStyle = style, RichText = richText });

    public const string Ellipsis = "\u2026";

    private static bool Fits(TextLayout l, in TextLayoutKey key)
    {
        // Written as a negated comparison so that NaN also lands here. Without a usable width,
        // only vertical truncation can make a text not fit.
        if (!(key.Width > 0f) || !float.IsFinite(key.Width)) return !l.IsTruncated;
        if (l.IsTruncated) return false;
        // Wrapped lines can still be too wide, for example when a single cluster is wider than the
        // box. Half a pixel over is tolerated.
        foreach (var line in l.Lines)
            if (line.Width > key.Width + 0.5f) return false;
        return true;
    }

    /// <summary>
    /// The whole text when it fits; otherwise the longest start of it that fits with "…" after it. Cuts fall
    /// between graphemes of the visible text (an emoji sequence, a letter with its accents, a CJK character), never
    /// inside markup, and spaces before the "…" are dropped.
    /// </summary>
    private TextLayout FitWithEllipsis(in TextLayoutKey key)
    {
        // The Clip mode keeps the nested Layout calls from coming back into this method.
        var plain = key with { Overflow = TextOverflowMode.Clip };
        var full = Layout(plain);
        if (Fits(full, plain) || key.Text.Length == 0) return full;

        var parsed = RichText.Parse(key.Text, key.FontSize > 0f && float.IsFinite(key.FontSize) ? key.FontSize : 1f, key.FontStyle, key.RichText);
        var visible = parsed.VisibleText;
        // Holds the visible offsets where a cut is allowed: 0, then the end of each grapheme. For
        // "abcd" that is 0, 1, 2, 3, 4.
        var cuts = new List<int> { 0 };
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(visible);
        while (e.MoveNext()) cuts.Add(e.ElementIndex + e.GetTextElement().Length);

        var source = key.Text;
        string Candidate(int k)
        {
            // Cuts are counted in visible text but applied to the source, so markup before the cut
            // stays and keeps styling the start. A tag opened before the cut may lose its closing
            // tag.
            int src = parsed.SourceIndexOfVisible[Math.Min(cuts[k], parsed.SourceIndexOfVisible.Count - 1)];
            return source[..src].TrimEnd() + Ellipsis;
        }

        // For "abcd", hi starts at 3, so the longest candidate is "abc…". Text with markup only
        // gives hi = -1, which skips the search and leaves lo at 0.
        int lo = 0, hi = cuts.Count - 2; // the longest fitting start is in [lo, hi]; the whole text did not fit
        while (lo < hi)
        {
            // Rounded up so that lo = mid makes progress: with lo = 0 and hi = 1, rounding down
            // would test 0 forever.
            int mid = (lo + hi + 1) / 2;
            // Each probe goes through the cache, so it takes an entry there and may evict older
            // ones. The search relies on a longer start not fitting when a shorter one does not.
            if (Fits(Layout(plain with { Text = Candidate(mid) }), plain)) lo = mid;
            else hi = mid - 1;
        }
        // Cut 0 is never tested by the search, so "…" alone is returned even when it does not fit
        // either.
        return Layout(plain with { Text = Candidate(lo) });
    }

    private TextLayout Build(in TextLayoutKey key)
    {
        // Also counts the probes of FitWithEllipsis and layouts dropped after losing a race in
        // Layout.
        Interlocked.Increment(ref _layoutsBuilt);
        float baseSize = key.FontSize > 0f && float.IsFinite(key.FontSize) ? key.FontSize : 1f;
        var parsed = RichText.Parse(key.Text, baseSize, key.FontStyle, key.RichText);
        string visible = Sanitize(parsed.VisibleText);

        var runs = new List<ShapedRun>();
        var items = new List<LayoutItem>(visible.Length);
        Itemize(visible, parsed.Spans, runs, items);

        float lineSpacing = float.IsFinite(key.LineSpacing) ? Math.Max(0f, key.LineSpacing) : 1f;
        bool wrap = key.HorizontalOverflow == HorizontalWrapMode.Wrap && key.Width > 0f && float.IsFinite(key.Width);
        // The line metrics come from this one face, whatever fonts the clusters end up in, so a
        // fallback font does not change the line height.
        var metrics = Fonts.GetPrimary(FontStyle.Normal);

        var lines = BreakLines(items, wrap ? key.Width : float.PositiveInfinity, baseSize, metrics, lineSpacing);
        // Wrapped lines depend on the box, so the preferred width is measured again without
        // wrapping. Otherwise each line is already a whole paragraph. BreakLines returns at least
        // one line, which Max and the indexing below need.
        float preferredWidth = wrap ? UnwrappedWidth(items) : lines.Max(l => l.Width);
        float preferredHeight = visible.Length == 0 ? 0f : lines.Sum(l => l.Height);

        int visibleLines = lines.Count;
        if (key.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float boxH = Math.Max(0f, key.Height);
            visibleLines = 1;
            while (visibleLines < lines.Count && lines[visibleLines].Top + lines[visibleLines].Height <= boxH + 0.5f) visibleLines++;
        }

        float blockHeight = lines[visibleLines - 1].Top + lines[visibleLines - 1].Height;
        float boxHeight = Math.Max(0f, key.Height);
        float boxWidth = Math.Max(0f, float.IsFinite(key.Width) ? key.Width : 0f);
        // Needs TextAnchor to run row by row, three columns each: value 5 gives row 1, column 2,
        // which is middle right.
        int row = (int)key.Alignment / 3, col = (int)key.Alignment % 3;
        // Only the visible lines are centred or bottom-aligned. A block taller than the box gets a
        // negative offset: 100 in 60, centred, starts at -20.
        float dy = row switch { 0 => 0f, 1 => (boxHeight - blockHeight) / 2f, _ => boxHeight - blockHeight };
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float dx = col switch { 0 => 0f, 1 => (boxWidth - l.Width) / 2f, _ => boxWidth - l.Width };
            lines[i] = l with { X = dx, Top = l.Top + dy, Baseline = l.Baseline + dy };
        }

        return new TextLayout(key, parsed, visible, runs, items, lines, visibleLines, preferredWidth, preferredHeight);
    }

    // Control characters would show as missing-glyph boxes; they take a space's room instead.
    private static string Sanitize(string s)
    {
        bool needs = false;
        foreach (char c in s)
            if (c < 0x20 && c != '\n' && c != '\r') { needs = true; break; }
        if (!needs) return s;
        return string.Create(s.Length, s, (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = src[i] < 0x20 && src[i] != '\n' && src[i] != '\r' ? ' ' : src[i];
        });
    }

    /// <summary>
    /// Cuts each span into runs of one face, ending a run at a line break, a change of face or the
    /// end of the span. Items are added in text order, which BreakLines depends on.
    /// </summary>
    private void Itemize(string text, IReadOnlyList<StyledSpan> spans, List<ShapedRun> runs, List<LayoutItem> items)
    {
        var buffer = _buffer ??= new HarfBuzzSharp.Buffer();
        foreach (var span in spans)
        {
            int pos = span.Start, end = span.Start + span.Length;
            int runStart = pos;
            FontFace? runFace = null;
            while (pos < end)
            {
                // The search stops at the end of the span, so a grapheme that crosses a style
                // change is split there.
                int len = StringInfo.GetNextTextElementLength(text.AsSpan(pos, end - pos));
                if (len <= 0) len = 1;
                var cluster = text.AsSpan(pos, len);
                if (cluster[0] is '\n' or '\r' || cluster[0] == '\u2028')
                {
                    if (runFace != null) ShapeRun(buffer, text, runStart, pos - runStart, runFace, span, runs, items);
                    runFace = null;
                    // "\r\n" is a single text element and so gives one item. It has no glyphs,
                    // hence Run = -1, but keeps the size that gives an empty line its height.
                    items.Add(new LayoutItem { Start = pos, End = pos + len, Kind = ItemKind.Newline, Run = -1, Size = span.Size });
                    pos += len;
                    runStart = pos;
                    continue;
                }
                var face = Fonts.ForCluster(cluster, span.Style);
                if (runFace != null && face != runFace)
                {
                    ShapeRun(buffer, text, runStart, pos - runStart, runFace, span, runs, items);
                    runStart = pos;
                }
                runFace = face;
                pos += len;
            }
            if (runFace != null && pos > runStart) ShapeRun(buffer, text, runStart, pos - runStart, runFace, span, runs, items);
        }
    }

    private static void ShapeRun(HarfBuzzSharp.Buffer buffer, string text, int start, int length, FontFace face, StyledSpan span,
        List<ShapedRun> runs, List<LayoutItem> items)
    {
        // The cluster values read back below are used as indices into the whole text, not into the
        // run.
        face.Shape(buffer, text, start, length);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        // Converts font units to pixels: at size 24 with 1000 units per em, an advance of 500
        // becomes 12.
        float scale = span.Size / face.UnitsPerEm;
        var run = new ShapedRun(face, span.Size, span.Color, n);
        for (int i = 0; i < n; i++)
        {
            run.Glyphs[i] = (ushort)infos[i].Codepoint;
            run.Advance[i] = positions[i].XAdvance * scale;
            run.OffsetX[i] = positions[i].XOffset * scale;
            run.OffsetY[i] = positions[i].YOffset * scale;
        }
        int runIndex = runs.Count;
        runs.Add(run);

        int g = 0;
        while (g < n)
        {
            int cluster = (int)infos[g].Cluster;
            int g1 = g;
            float adv = 0f;
            // Glyphs of one cluster form one item, so a letter and its separate accent stay
            // together. The other way round, an "fi" ligature is one glyph whose item covers two
            // characters, because its end is the next cluster's start.
            while (g1 < n && (int)infos[g1].Cluster == cluster)
            {
                adv += run.Advance[g1];
                g1++;
            }
            int next = g1 < n ? (int)infos[g1].Cluster : start + length;
            // Clusters stay increasing with a fixed left-to-right direction; guard anyway.
            if (next <= cluster) next = Math.Min(cluster + 1, start + length);
            var itemText = text.AsSpan(cluster, next - cluster);
            var kind = IsAllWhiteSpace(itemText) ? ItemKind.Space : ItemKind.Text;
            items.Add(new LayoutItem
            {
                Start = cluster, End = next, Advance = adv, Run = runIndex, GlyphStart = g, GlyphEnd = g1, Kind = kind, Size = span.Size,
                Ideographic = face.IsColorEmoji || IsIdeographic(itemText), BreakAfter = IsBreakAfterChar(itemText),
            });
            g = g1;
        }
    }

    /// <summary>
    /// A no-break space counts as text, so it offers no break and its width counts as ink.
    /// </summary>
    private static bool IsAllWhiteSpace(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsWhiteSpace(c) || c == '\u00A0') return false;
        return true;
    }

    /// <summary>
    /// Judges by the first code point only. A lone surrogate cannot be decoded and gives false.
    /// </summary>
    private static bool IsIdeographic(ReadOnlySpan<char> s)
    {
        if (System.Text.Rune.DecodeFromUtf16(s, out var rune, out _) != System.Buffers.OperationStatus.Done) return false;
        int cp = rune.Value;
        return cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);
    }

    /// <summary>
    /// The alternatives all belong to the pattern, so the length check guards each of them. A
    /// hyphen merged with other characters in one cluster offers no break.
    /// </summary>
    private static bool IsBreakAfterChar(ReadOnlySpan<char> s) => s.Length == 1 && s[0] is '-' or '\u2010' or '\u2013' or '/';

    /// <summary>
    /// Finds the widest paragraph. Ink follows the pen only at non-space items, so inner spaces
    /// count and trailing ones do not.
    /// </summary>
    private static float UnwrappedWidth(List<LayoutItem> items)
    {
        float max = 0f, pen = 0f, ink = 0f;
        foreach (var it in items)
        {
            if (it.Kind == ItemKind.Newline)
            {
                max = Math.Max(max, ink);
                pen = ink = 0f;
                continue;
            }
            pen += it.Advance;
            if (it.Kind != ItemKind.Space) ink = pen;
        }
        return Math.Max(max, ink);
    }

    /// <summary>
    /// Fills lines greedily and writes X and Line into the items. With advances of 10, spaces of 5
    /// and a width of 40, "aa bb" reaches 45 at the last b, so the line ends before the first b and
    /// has an ink width of 20.
    /// </summary>
    private static List<TextLine> BreakLines(List<LayoutItem> items, float maxWidth, float baseSize, FontFace metrics, float spacing)
    {
        var lines = new List<TextLine>();
        // Gives access to the structs inside the list, so writes reach them. The list must not
        // grow or shrink while the span is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        float top = 0f;
        int i = 0;
        float lastSize = baseSize;
        while (true)
        {
            int start = i;
            float pen = 0f;
            int lastBreak = -1;
            int end = i;
            bool hard = false;
            while (end < span.Length)
            {
                ref var it = ref span[end];
                if (it.Kind == ItemKind.Newline)
                {
                    hard = true;
                    break;
                }
                // Noted before the overflow test, so a break directly in front of the item that
                // overflows can be used.
                if (end > start && it.Kind != ItemKind.Space && CanBreakBefore(span, end)) lastBreak = end;
                // Spaces never overflow; they hang past the edge. The first item of a line is
                // accepted at any width, without which the outer loop would not advance.
                if (it.Kind != ItemKind.Space && end > start && pen + it.Advance > maxWidth + WidthTolerance)
                {
                    // Break at the last opportunity, or inside the word when it alone is too wide.
                    if (lastBreak > start) end = lastBreak;
                    break;
                }
                it.X = pen;
                pen += it.Advance;
                end++;
            }

            // Recompute pen positions for the items kept on this line and its ink width.
            float x = 0f, ink = 0f, maxSize = 0f;
            for (int k = start; k < end; k++)
            {
                span[k].X = x;
                span[k].Line = lines.Count;
                x += span[k].Advance;
                if (span[k].Kind != ItemKind.Space) ink = x;
                maxSize = Math.Max(maxSize, span[k].Size);
            }
            int itemEnd = end;
            if (hard)
            {
                // The line break belongs to the line it ends and sits after any trailing spaces.
                // Its size counts only when the line has nothing else.
                span[end].X = x;
                span[end].Line = lines.Count;
                if (maxSize == 0f) maxSize = span[end].Size;
                itemEnd = end + 1;
            }
            // Covers text without items, which still gets one line at the base size.
            if (maxSize == 0f) maxSize = start > 0 ? lastSize : baseSize;
            lastSize = maxSize;

            float natural = metrics.LineHeight * maxSize;
            float height = natural * spacing;
            // Extra spacing is split above and below: a natural height of 30 with spacing 1.5
            // gives 45, and the baseline moves down by 7.5.
            float baseline = top + (height - natural) / 2f + metrics.Ascent * maxSize;
            // The first two values are item indices, the end exclusive. X stays 0 until Build
            // aligns the line.
            lines.Add(new TextLine(start, itemEnd, 0f, top, height, baseline, ink));
            top += height;
            i = itemEnd;
            if (i >= span.Length && !hard) break;
            if (i >= span.Length && hard)
            {
                // Text ending in a line break has an empty last line for the caret.
                lastSize = span[end].Size;
                float h = metrics.LineHeight * lastSize * spacing;
                lines.Add(new TextLine(i, i, 0f, top, h, top + (h - metrics.LineHeight * lastSize) / 2f + metrics.Ascent * lastSize, 0f));
                break;
            }
        }
        return lines;
    }

    /// <summary>
    /// Needs j of at least 1, which the caller ensures by asking only after the line's first item.
    /// An ideograph or colour emoji allows a break on either side.
    /// </summary>
    private static bool CanBreakBefore(Span<LayoutItem> items, int j)
    {
        ref var prev = ref items[j - 1];
        return prev.Kind == ItemKind.Space || prev.BreakAfter || prev.Ideographic || items[j].Ideographic;
    }
}

internal enum ItemKind : byte
{
    Text,
    Space,
    Newline,
}

/// <summary>A shaping cluster: the smallest unit lines break between and carets stop at.</summary>
internal struct LayoutItem
{
    /// <summary>
    /// Start and End are offsets in the visible text, End exclusive.
    /// </summary>
    public int Start;
    public int End;
    /// <summary>
    /// Measured from the start of the line, without the alignment offset held in the line's own X.
    /// </summary>
    public float X;
    public float Advance;
    public float Size;
    /// <summary>
    /// Index into the list of runs, or -1 for a line break. GlyphStart and GlyphEnd are a half-open
    /// range within that run.
    /// </summary>
    public int Run;
    public int GlyphStart;
    public int GlyphEnd;
    public int Line;
    public ItemKind Kind;
    public bool Ideographic;
    public bool BreakAfter;
}

/// <summary>
/// Glyphs of one face, size and colour in parallel arrays, filled by ShapeRun after construction.
/// Advances and offsets are already scaled to pixels.
/// </summary>
internal sealed class ShapedRun
{
    public ShapedRun(FontFace face, float size, Color? color, int count)
    {
        Face = face;
        Size = size;
        Color = color;
        Glyphs = new ushort[count];
        Advance = new float[count];
        OffsetX = new float[count];
        OffsetY = new float[count];
    }

    public FontFace Face { get; }
    public float Size { get; }
    public Color? Color { get; }
    public ushort[] Glyphs { get; }
    public float[] Advance { get; }
    public float[] OffsetX { get; }
    public float[] OffsetY { get; }
}
