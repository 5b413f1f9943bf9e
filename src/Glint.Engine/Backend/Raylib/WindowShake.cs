namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// The horizontal offsets of a window shake (the desktop's vibration): a quick back-and-forth that fades out
/// and ends where it started.
/// </summary>
public static class WindowShake
{
    public const float DefaultSeconds = 0.3f;
    /// <summary>Largest offset in window pixels, at the start.</summary>
    public const int Amplitude = 8;
    /// <summary>One left-right swing; short enough for several swings in a default shake.</summary>
    public const double Period = 0.06;

    /// <summary>The offset <paramref name="elapsed"/> seconds into a shake of <paramref name="seconds"/>; 0 outside it.</summary>
    public static int OffsetAt(double elapsed, double seconds)
    {
        if (seconds <= 0 || elapsed <= 0 || elapsed >= seconds) return 0;
        double fade = 1 - elapsed / seconds;
        return (int)Math.Round(Amplitude * fade * Math.Sin(2 * Math.PI * elapsed / Period));
    }
}
