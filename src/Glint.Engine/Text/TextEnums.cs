namespace Glint.Engine;

/// <summary>Where a text block sits inside its box.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the box width.</summary>
    Wrap,
    /// <summary>Lines run past the box edge.</summary>
    Overflow,
}

/// <summary>What a text that does not fit its box shows.</summary>
public enum TextOverflowMode
{
    /// <summary>The lines as the wrap modes leave them (cut at the box).</summary>
    Clip,
    /// <summary>As much as fits, cut between whole characters (graphemes) and ended with "…".</summary>
    Ellipsis,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the box bottom are dropped (the first line always stays).</summary>
    Truncate,
    /// <summary>Lines run past the box bottom.</summary>
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
