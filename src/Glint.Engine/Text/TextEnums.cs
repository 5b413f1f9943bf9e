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
