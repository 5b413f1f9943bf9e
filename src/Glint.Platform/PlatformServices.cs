using Glint.Engine;

namespace Glint.Platform;

/// <summary>
/// The phone services of one profile, made together over its data folder. <see cref="Current"/> follows
/// <see cref="Application.persistentDataPath"/>; tests and tools make their own over a folder of their choice.
/// </summary>
public sealed class PlatformServices
{
    private static PlatformServices? _current;
    private static readonly object Gate = new();

    public PlatformServices(string dataFolder, bool includeUserPictures = true)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
        Permissions = new PermissionStore(DataFolder);
        Album = new PhotoAlbum(DataFolder, includeUserPictures);
        Bridge = new DeviceBridge(DataFolder, Permissions, Album);
        Push = new PushService(DataFolder, Permissions);
        Store = new StoreModule(DataFolder);
    }

    /// <summary>The services of the running profile (made again when the profile's folder changes).</summary>
    public static PlatformServices Current
    {
        get
        {
            lock (Gate)
            {
                var folder = Path.GetFullPath(Application.persistentDataPath);
                if (_current is null || _current.DataFolder != folder) _current = new PlatformServices(folder);
                return _current;
            }
        }
    }

    public string DataFolder { get; }
    public string CacheFolder => Path.Combine(DataFolder, "cache");
    public PermissionStore Permissions { get; }
    public PhotoAlbum Album { get; }
    public DeviceBridge Bridge { get; }
    public PushService Push { get; }
    public StoreModule Store { get; }

    /// <summary>The first camera facing the asked way (not started), or null: desktops have no back camera.</summary>
    public ICamera? OpenCamera(bool frontFacing = true, string? ownerName = null) =>
        CameraDevice.OpenFacing(frontFacing, DataFolder, ownerName);

    /// <summary>The welcome screen's looping clip (made on first use), or null when this machine cannot make one.</summary>
    public string? WelcomeClip() => ClipGenerator.WelcomeClip(CacheFolder);

    /// <summary>The same, made off the main thread (await it from a screen; the answer comes back on the frame loop).</summary>
    public Task<string?> WelcomeClipAsync() => ClipGenerator.WelcomeClipAsync(CacheFolder);
}
