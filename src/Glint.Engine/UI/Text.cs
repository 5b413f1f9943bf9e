using Glint.Engine.Automation;
using Glint.Engine.Graphics;
using Glint.Engine.Text;

namespace Glint.Engine.UI;

/// <summary>
/// A text label: rich text (&lt;size=N&gt;, &lt;color=#RRGGBB&gt;, &lt;b&gt;), alignment, wrapping, line spacing.
/// Laid out and rasterised only when the text, its settings, its colour or its box change.
/// </summary>
public class Text : Graphic, ILayoutElement, IAutomationText
{
    private string _text = "";
    private int _fontSize = 28;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private TextOverflowMode _overflowMode = TextOverflowMode.Clip;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;

    private TextLayoutKey _key;
    private TextLayout? _layout;
    private TextRaster? _raster;
    private TextLayout? _rasterLayout;
    private float _rasterScale;
    private Color _rasterColor;

    /// <summary>The input field that draws its caret over this text, if any.</summary>
    internal InputField? caretOwner;

    /// <summary>Shift to the left applied when drawing (an input field scrolling its text to show the caret).</summary>
    internal float drawOffsetX;

    public TextLayoutEngine layoutEngine { get; set; } = TextLayoutEngine.Shared;

    public string text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; SetAllDirty(); }
    }

    public int fontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize == value) return; _fontSize = value; SetAllDirty(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; SetAllDirty(); } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow == value) return; _verticalOverflow = value; SetAllDirty(); } }
    /// <summary>Ellipsis ends a text that does not fit its box with "…" (one line without wrapping, or the last line that fits).</summary>
    public TextOverflowMode overflowMode { get => _overflowMode; set { if (_overflowMode == value) return; _overflowMode = value; SetAllDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetAllDirty(); } }
    public bool supportRichText { get => _supportRichText; set { if (_supportRichText == value) return; _supportRichText = value; SetAllDirty(); } }

    public override Texture2D? mainTexture => _raster?.Texture;

    /// <summary>What a reader sees: the text without markup.</summary>
    string? IAutomationText.AutomationText => _supportRichText ? RichText.StripTags(_text) : _text;

    private TextLayoutKey KeyFor(Rect rect) => new()
    {
        Text = _text,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        Overflow = _overflowMode,
        LineSpacing = _lineSpacing,
        RichText = _supportRichText,
        Width = rect.width,
        Height = rect.height,
    };

    private TextLayout LayoutFor(Rect rect)
    {
        var key = KeyFor(rect);
        if (_layout is null || key != _key)
        {
            _key = key;
            _layout = layoutEngine.Layout(key);
        }
        return _layout;
    }

    /// <summary>The layout for the current rect (laid out now if needed).</summary>
    public TextLayout layout => LayoutFor(rectTransform.rect);

    /// <summary>The text as shown, markup removed.</summary>
    public string visibleText => layout.VisibleText;

    public int lineCount => layout.LineCount;

    /// <summary>Top-left corner of the character at <paramref name="index"/> (a source index; the length gives the end) in local rect space.</summary>
    public Vector2 GetCharacterPosition(int index)
    {
        var rect = rectTransform.rect;
        var c = LayoutFor(rect).GetCaretInfo(index);
        return new Vector2(rect.xMin + c.X, rect.yMax - c.Top);
    }

    /// <summary>The box of the character at <paramref name="index"/> in local rect space.</summary>
    public Rect GetCharacterRect(int index)
    {
        var rect = rectTransform.rect;
        var r = LayoutFor(rect).GetCharacterRect(index);
        return new Rect(rect.xMin + r.x, rect.yMax - r.y - r.height, r.width, r.height);
    }

    /// <summary>The caret line at <paramref name="index"/>: x, and the line's bottom and top in local rect space.</summary>
    public (float x, float yBottom, float yTop) GetCaretLine(int index)
    {
        var rect = rectTransform.rect;
        var c = LayoutFor(rect).GetCaretInfo(index);
        return (rect.xMin + c.X - drawOffsetX, rect.yMax - c.Top - c.Height, rect.yMax - c.Top);
    }

    /// <summary>The source index where a caret goes for a local point.</summary>
    public int GetCharacterIndexAtPoint(Vector2 localPoint)
    {
        var rect = rectTransform.rect;
        return LayoutFor(rect).GetCharacterIndexAtPoint(new Vector2(localPoint.x - rect.xMin + drawOffsetX, rect.yMax - localPoint.y));
    }

    internal override float DrawMargin(Rect rect) =>
        _horizontalOverflow == HorizontalWrapMode.Wrap && _verticalOverflow == VerticalWrapMode.Truncate && rect.width > 0 && rect.height > 0 && drawOffsetX == 0
            ? _fontSize : -1f;

    internal override void PrepareForDraw(Rect rect, float rasterScale)
    {
        var layout = LayoutFor(rect);
        var c = color;
        if (ReferenceEquals(layout, _rasterLayout) && rasterScale == _rasterScale && c == _rasterColor) return;
        _rasterLayout = layout;
        _rasterScale = rasterScale;
        _rasterColor = c;
        var raster = layout.GetRaster(rasterScale, c);
        if (!ReferenceEquals(raster, _raster))
        {
            _raster = raster;
            version++;
        }
    }

    protected override void OnPopulateMesh(UIMesh m, Rect rect)
    {
        var r = _raster;
        if (r is null) return;
        float x0 = rect.xMin + r.Rect.x - drawOffsetX, top = rect.yMax - r.Rect.y;
        m.AddRect(x0, top - r.Rect.height, x0 + r.Rect.width, top, 0, 0, 1, 1, r.Tint);
    }

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;

    /// <summary>Width of the widest line without wrapping (of the whole text, also when it is shown cut).</summary>
    public virtual float preferredWidth => FullLayout.PreferredWidth;

    /// <summary>Height of all lines at the current width.</summary>
    public virtual float preferredHeight => FullLayout.PreferredHeight;

    private TextLayout FullLayout => _overflowMode == TextOverflowMode.Clip
        ? layout
        : layoutEngine.Layout(KeyFor(rectTransform.rect) with { Overflow = TextOverflowMode.Clip });
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}
