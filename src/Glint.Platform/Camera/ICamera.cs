using Glint.Engine.Graphics;

namespace Glint.Platform;

public enum CameraKind { V4L2, Synthetic }

/// <summary>A camera the machine offers. Desktop webcams face the user, so they count as front cameras.</summary>
public sealed record CameraInfo(string Id, string Name, bool IsFrontFacing, CameraKind Kind, string? DevicePath = null);

/// <summary>
/// A running picture source. Frames land in one <see cref="Texture"/> (updated in place, on the main thread,
/// early in the frame), whose raw RGBA bytes are what the RTC helper pushes.
/// </summary>
public interface ICamera : IDisposable
{
    CameraInfo Info { get; }
    bool IsRunning { get; }
    /// <summary>Size of the delivered pictures; 0 until started. It may differ from the size asked for.</summary>
    int Width { get; }
    int Height { get; }
    int Fps { get; }
    /// <summary>Clockwise rotation the picture needs to appear upright (always 0 on the desktop).</summary>
    int VideoRotationAngle { get; }
    /// <summary>The picture; null until the first frame arrived.</summary>
    Texture2D? Texture { get; }
    /// <summary>Frames delivered into <see cref="Texture"/> since the start.</summary>
    long FrameCount { get; }
    /// <summary>Name drawn by the synthetic camera (the profile's nickname).</summary>
    string OwnerName { get; set; }

    /// <summary>Raised on the main thread after <see cref="Texture"/> received a new frame.</summary>
    event Action<ICamera>? FrameArrived;
    /// <summary>Raised on the main thread when the device failed; the camera goes on with a synthetic picture.</summary>
    event Action<ICamera, string>? Error;

    /// <summary>Starts delivering frames near the asked size and rate (a running camera restarts).</summary>
    void Start(int requestedWidth, int requestedHeight, int requestedFps);
    void Stop();

    /// <summary>The current picture as a JPEG in the cache folder, sized as asked; returns its path.</summary>
    string CaptureStill(int pixelSize, PickShape shape = PickShape.Fit);

    /// <summary>Like <see cref="CaptureStill"/>, starting the camera for the shot when it is not running.</summary>
    Task<string> CaptureStillAsync(int pixelSize, PickShape shape = PickShape.Fit, CancellationToken ct = default);
}
