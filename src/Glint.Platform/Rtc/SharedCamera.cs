namespace Glint.Platform;

/// <summary>
/// The one camera of the process. A desktop camera can be opened once, so the anchor's preview, a call and the
/// virtual live room take turns on the same <see cref="ICamera"/>: each holds a lease, the first lease starts the
/// camera and the last one stops it. Main thread only.
/// </summary>
public static class SharedCamera
{
    private static ICamera? _camera;
    private static readonly List<CameraLease> Leases = new();

    /// <summary>Makes the camera when the first lease is taken; replaceable for tools that bring their own.</summary>
    public static Func<ICamera?> Factory { get; set; } = () => PlatformServices.Current.OpenCamera(frontFacing: true);

    /// <summary>The camera while anyone holds a lease.</summary>
    public static ICamera? Current => _camera;

    public static int LeaseCount => Leases.Count;

    /// <summary>A lease on the running camera (started at the asked size on the first lease); null when the machine has none.</summary>
    public static CameraLease? Acquire(string holder, int width = 640, int height = 480, int fps = 30)
    {
        if (_camera is null)
        {
            _camera = Factory();
            if (_camera is null) return null;
        }
        if (!_camera.IsRunning) _camera.Start(width, height, fps);
        var lease = new CameraLease(_camera, holder);
        Leases.Add(lease);
        return lease;
    }

    internal static void Release(CameraLease lease)
    {
        if (!Leases.Remove(lease) || Leases.Count > 0) return;
        var c = _camera;
        _camera = null;
        c?.Dispose();
    }
}

/// <summary>A holder's share of the process camera; disposing it gives the camera back.</summary>
public sealed class CameraLease : IDisposable
{
    private bool _released;

    internal CameraLease(ICamera camera, string holder)
    {
        Camera = camera;
        Holder = holder;
    }

    public ICamera Camera { get; }
    public string Holder { get; }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        SharedCamera.Release(this);
    }
}
