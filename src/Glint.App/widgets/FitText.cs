using Glint.Engine;
using Glint.Engine.Text;
using Glint.Engine.UI;

namespace Glint.App.Widgets;

/// <summary>
/// Keeps a one-line label inside its box: a text that is too wide is drawn a little smaller, down to
/// <see cref="minSize"/>, and only past that ends in "…". Country names and the like stay whole where they can.
/// </summary>
public sealed class FitText : Behaviour
{
    public int minSize = 20;
    private Text? _text;
    private int _size;
    private string? _fitted;
    private float _width;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        if (_text is null) return;
        _size = _text.fontSize;
        _text.horizontalOverflow = HorizontalWrapMode.Overflow;
        _text.overflowMode = TextOverflowMode.Ellipsis;
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Fits now (the label's text or box changed).</summary>
    public void Fit()
    {
        var t = _text;
        if (t is null) return;
        float width = t.rectTransform.rect.width;
        if (ReferenceEquals(_fitted, t.text) && width == _width) return;
        _fitted = t.text;
        _width = width;
        int size = _size;
        t.fontSize = size;
        while (size > minSize && t.preferredWidth > width)
            t.fontSize = --size;
    }
}

public static class TextFitting
{
    /// <summary>One line, ending in "…" when the text is longer than the box.</summary>
    public static Text OneLine(this Text t)
    {
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.overflowMode = TextOverflowMode.Ellipsis;
        return t;
    }

    /// <summary>Wrapped lines; the last one that fits the box ends in "…" when the text goes on.</summary>
    public static Text Ellipsized(this Text t)
    {
        t.overflowMode = TextOverflowMode.Ellipsis;
        return t;
    }

    /// <summary>Smaller when too wide (down to <paramref name="minSize"/>), then "…".</summary>
    public static Text Fitted(this Text t, int minSize = 20)
    {
        var f = t.gameObject.AddComponent<FitText>();
        f.minSize = minSize;
        return t;
    }
}
