using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Glint.Engine;

namespace Glint.Platform;

public enum PickKind { Photo, Camera }

/// <summary>A picture the app asked for: where it comes from and how big it must be.</summary>
public sealed record PickRequest(PickKind Kind, int PixelSize, PickShape Shape);

/// <summary>The native host methods the app calls by name.</summary>
public interface IDeviceBridge
{
    /// <summary>Receives the bridge's later answers as "tag|payload" (the app's native result channel).</summary>
    Action<string>? ResultChannel { get; set; }
    string BuildUID();
    bool IsNotchInScreen();
    void OpenPhoto(int pixelSize);
    void OpenCamera(int pixelSize);
    void Setting();
    bool IsNotificationsEnabled();
    void Vibrate();
    /// <summary>Calls a method by its bridge name ("BuildUID", "OpenPhoto", ...); unknown names are an error.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>
/// The device bridge of the desktop. Synchronous queries answer at once. A photo or camera request raises
/// <see cref="PickRequested"/>; the app's album or camera screen finishes it with <see cref="CompletePick"/>
/// (or <see cref="CancelPick"/>, which sends nothing), and the bridge then writes
/// "RetPictureFromNative|&lt;local path&gt;" to <see cref="ResultChannel"/>.
/// </summary>
public sealed partial class DeviceBridge : IDeviceBridge
{
    public const string PictureResultTag = "RetPictureFromNative";
    public const string FileName = "device.json";

    private readonly string _path;
    private readonly PermissionStore _permissions;
    private readonly PhotoAlbum _album;
    private readonly MainThread _main = new();
    private string? _uid;
    private bool _notch;

    public DeviceBridge(string dataFolder, PermissionStore permissions, PhotoAlbum album)
    {
        _path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        _permissions = permissions;
        _album = album;
        CaptureFolder = Path.Combine(Path.GetFullPath(dataFolder), "cache", "captures");
        Load();
    }

    public Action<string>? ResultChannel
    {
        get => _channel;
        set { _channel = value; _main.Capture(); }
    }
    private Action<string>? _channel;

    /// <summary>The pick in progress (the newest request), or null.</summary>
    public PickRequest? PendingPick { get; private set; }

    /// <summary>Show the album (Photo) or the camera (Camera) for this request.</summary>
    public event Action<PickRequest>? PickRequested;
    /// <summary>A request ended without a picture (cancelled, replaced by a newer one, or failed).</summary>
    public event Action<PickRequest>? PickCancelled;
    /// <summary>Show the in-app system settings sheet for this app.</summary>
    public event Action? SettingsRequested;
    /// <summary>The phone would vibrate now (the window host shakes the window).</summary>
    public event Action? Vibrated;

    public PhotoAlbum Album => _album;
    public PermissionStore Permissions => _permissions;
    /// <summary>Where camera stills for picks must lie.</summary>
    public string CaptureFolder { get; }

    /// <summary>Avatars and application photos are square; larger requests keep the picture's proportions.</summary>
    public static PickShape ShapeFor(int pixelSize) => pixelSize <= 512 ? PickShape.Square : PickShape.Fit;

    public string BuildUID() => _uid!;

    public bool IsNotchInScreen() => _notch;

    /// <summary>The notch setting of this profile (a desktop window has none unless told so).</summary>
    public bool NotchInScreen
    {
        get => _notch;
        set { if (_notch != value) { _notch = value; Save(); } }
    }

    public bool IsNotificationsEnabled() => _permissions.IsGranted(PermissionIds.Notifications);

    public void OpenPhoto(int pixelSize) => BeginPick(PickKind.Photo, pixelSize);

    public void OpenCamera(int pixelSize) => BeginPick(PickKind.Camera, pixelSize);

    private void BeginPick(PickKind kind, int pixelSize)
    {
        _main.Capture();
        if (pixelSize < PhotoAlbum.MinPixelSize || pixelSize > PhotoAlbum.MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), $"pixel size must be {PhotoAlbum.MinPixelSize}..{PhotoAlbum.MaxPixelSize}, got {pixelSize}");
        if (PendingPick is { } old) { PendingPick = null; PickCancelled?.Invoke(old); }
        var req = new PickRequest(kind, pixelSize, ShapeFor(pixelSize));
        PendingPick = req;
        var handlers = PickRequested;
        if (handlers is null) Debug.Log($"device bridge: {kind} pick of {pixelSize}px waits for a picker screen");
        else handlers(req);
    }

    /// <summary>
    /// Finishes the pending pick. For a photo, <paramref name="path"/> is the album picture chosen (it is resized
    /// into the cache folder); for the camera, a still from <see cref="ICamera.CaptureStill"/>. The result message
    /// goes to the channel; a path outside the album or the capture folder is refused with an error.
    /// </summary>
    public string CompletePick(string path)
    {
        var req = PendingPick ?? throw new InvalidOperationException("no picture was asked for");
        string result;
        if (req.Kind == PickKind.Photo)
        {
            result = _album.Pick(path, req.PixelSize, req.Shape);
        }
        else
        {
            result = PathGuard.Inside(path, new[] { CaptureFolder })
                ?? throw new UnauthorizedAccessException("a camera pick must be a still taken by the camera");
            if (!File.Exists(result)) throw new FileNotFoundException("the camera still no longer exists", Path.GetFileName(result));
        }
        if (result.Contains('|'))
        {
            // The channel splits at "|": such a path cannot travel. Nothing is sent, as for a cancel.
            Fail(req, "the picture's path contains '|' and cannot be delivered; use a data folder without it");
            throw new InvalidOperationException("the picture's path contains '|'");
        }
        PendingPick = null;
        Send(PictureResultTag, result);
        return result;
    }

    /// <summary>Takes a still from a running camera at the pending request's size and finishes the pick with it.</summary>
    public string CompletePickFromCamera(ICamera camera)
    {
        var req = PendingPick ?? throw new InvalidOperationException("no picture was asked for");
        return CompletePick(camera.CaptureStill(req.PixelSize, req.Shape));
    }

    /// <summary>The user backed out: no result is sent (the requesting screen stays as it was).</summary>
    public void CancelPick()
    {
        if (PendingPick is not { } req) return;
        PendingPick = null;
        Debug.Log($"device bridge: {req.Kind} pick cancelled");
        PickCancelled?.Invoke(req);
    }

    private void Fail(PickRequest req, string why)
    {
        PendingPick = null;
        Debug.LogError($"device bridge: {why}");
        PickCancelled?.Invoke(req);
    }

    public void Setting()
    {
        var handlers = SettingsRequested;
        if (handlers is null) Debug.Log("device bridge: settings asked for, no settings sheet is shown");
        else handlers();
    }

    public void Vibrate()
    {
        var handlers = Vibrated;
        if (handlers is null) Debug.Log("device bridge: vibrate");
        else handlers();
    }

    /// <summary>Writes one "tag|payload" message to the result channel, on the main thread.</summary>
    public void Send(string tag, string payload)
    {
        var message = tag + "|" + payload;
        var channel = ResultChannel;
        if (channel is null) { Debug.LogWarning($"device bridge: no result channel for {tag}"); return; }
        _main.Run(() => channel(message));
    }

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "BuildUID": return BuildUID();
            case "IsNotchInScreen": return IsNotchInScreen();
            case "OpenPhoto": OpenPhoto(IntArg(method, args)); return null;
            case "OpenCamera": OpenCamera(IntArg(method, args)); return null;
            case "Setting": Setting(); return null;
            case "IsNotificationsEnabled": return IsNotificationsEnabled();
            case "Vibrate": Vibrate(); return null;
            default: throw new ArgumentException($"the device bridge has no method '{method}'", nameof(method));
        }
    }

    private static int IntArg(string method, object?[] args)
    {
        if (args.Length != 1) throw new ArgumentException($"{method} takes one argument (the pixel size), got {args.Length}");
        return args[0] switch
        {
            int i => i,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
            _ => throw new ArgumentException($"{method} needs an integer pixel size"),
        };
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex UidFormat();

    private void Load()
    {
        var root = StoredJson.Read(_path);
        _uid = StoredJson.GetString(root, "uid");
        _notch = StoredJson.GetBool(root, "notch") ?? false;
        if (_uid is null || !UidFormat().IsMatch(_uid))
        {
            if (root is not null) Debug.LogWarning("device bridge: the stored device identifier was invalid; a new one is made");
            _uid = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            Save();
        }
    }

    private void Save()
    {
        try { StoredJson.Write(_path, new JsonObject { ["uid"] = _uid, ["notch"] = _notch }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"device bridge: settings could not be stored: {e.Message}");
        }
    }
}
