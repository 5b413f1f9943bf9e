namespace Glint.Engine.Automation;

/// <summary>A component whose visible text automation reports and matches (labels, input fields).</summary>
public interface IAutomationText
{
    string? AutomationText { get; }
}

/// <summary>A component that shows a sprite loaded by path (images); automation reports the path.</summary>
public interface IAutomationSprite
{
    string? AutomationSpritePath { get; }
}

/// <summary>A component that accepts typed text from automation as if the user typed it (input fields).</summary>
public interface IAutomationTypeTarget
{
    void AutomationType(string text);
}

/// <summary>Captures what the window shows as PNG bytes. Called on the main thread between frames' drawing.</summary>
public interface IScreenshotProvider
{
    byte[]? CapturePng();
}

/// <summary>Wraps a capture function as a provider.</summary>
public sealed class ScreenshotProvider(Func<byte[]?> capture) : IScreenshotProvider
{
    public byte[]? CapturePng() => capture();
}

/// <summary>
/// True while automation holds the pointer (a tap or drag in progress). A host that feeds the real mouse
/// every frame skips the pointer while this is set, so the two do not fight.
/// </summary>
public static class AutomationPointer
{
    private static volatile bool _driving;
    public static bool Driving { get => _driving; internal set => _driving = value; }
}
