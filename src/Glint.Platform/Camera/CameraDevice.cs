/*
 * Produces live camera pictures as a texture, taken from an ffmpeg capture process or from a
 * synthetic generator, and saves stills as JPEG files. Start picks a source that fills a frame
 * queue and registers the camera with the pump of the current world. Poll then moves queued frames
 * into the texture, counts them and raises FrameArrived. A capture process that ends only leaves
 * an error text behind; the next Poll swaps in the synthetic source and reports it. Stills are
 * read from the texture, so they need at least one polled frame since the last Start.
 */
using Glint.Engine;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.Platform;

/// <summary>
/// The desktop camera: a V4L2 device captured by an ffmpeg child (raw RGBA on its stdout), or, on a machine
/// without a device or without ffmpeg, the synthetic camera. A device that fails falls back to the synthetic
/// picture and reports <see cref="Error"/>.
/// </summary>
public sealed class CameraDevice : ICamera, IFramePolled
{
    private readonly string _captureFolder;
    private FrameQueue? _queue;
    private RawVideoProcess? _process;
    private SyntheticCamera? _synthetic;
    /// <summary>
    /// The world this camera was registered with, kept so that Stop unregisters from that same one
    /// even if World.Current has changed since.
    /// </summary>
    private World? _world;
    /// <summary>
    /// The synthetic camera reads this through a delegate, so a new name takes effect without a
    /// restart; volatile lets a reader on another thread see the latest value.
    /// </summary>
    private volatile string _ownerName;
    private string? _pendingError;
    /// <summary>
    /// Guards the source fields and _pendingError, because OnDeviceEnded compares and writes them
    /// from the reader thread.
    /// </summary>
    private readonly object _gate = new();
    private TaskCompletionSource<bool>? _firstFrame;

    public static readonly CameraInfo SyntheticInfo = new("synthetic", "Glint camera", IsFrontFacing: true, CameraKind.Synthetic);

    private CameraDevice(CameraInfo info, string dataFolder, string? ownerName)
    {
        Info = info;
        _captureFolder = Path.Combine(Path.GetFullPath(dataFolder), "cache", "captures");
        _ownerName = ownerName ?? Application.profile;
    }

    /// <summary>The cameras to choose from: the V4L2 capture devices when ffmpeg is there to read them, else the synthetic one.</summary>
    public static IReadOnlyList<CameraInfo> Enumerate()
    {
        // The result holds at least one entry: on Windows, without ffmpeg or with no device found,
        // it is the synthetic camera alone. As that one faces front, OpenFacing(false) then
        // returns null.
        if (Ffmpeg.IsAvailable && !OperatingSystem.IsWindows())
        {
            var devices = V4l2.Devices();
            if (devices.Count > 0) return devices;
        }
        return new[] { SyntheticInfo };
    }

    /// <summary>A camera object for one of <see cref="Enumerate"/>'s entries (not started).</summary>
    public static CameraDevice Open(CameraInfo info, string? dataFolder = null, string? ownerName = null) =>
        new(info, dataFolder ?? Application.persistentDataPath, ownerName);

    /// <summary>The first camera facing the asked way, or null when there is none (desktops have no back camera).</summary>
    public static CameraDevice? OpenFacing(bool frontFacing, string? dataFolder = null, string? ownerName = null)
    {
        var info = Enumerate().FirstOrDefault(c => c.IsFrontFacing == frontFacing);
        return info is null ? null : Open(info, dataFolder, ownerName);
    }

    public CameraInfo Info { get; }
    /// <summary>What is actually producing the frames (the synthetic picture after a device failed).</summary>
    public CameraKind ActiveKind { get; private set; }
    public bool IsRunning { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Fps { get; private set; }
    public int VideoRotationAngle => 0;
    public Texture2D? Texture { get; private set; }
    public long FrameCount { get; private set; }
    public string OwnerName { get => _ownerName; set => _ownerName = value ?? ""; }

    public event Action<ICamera>? FrameArrived;
    public event Action<ICamera, string>? Error;

    public void Start(int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (requestedWidth <= 0 || requestedHeight <= 0) throw new ArgumentOutOfRangeException(nameof(requestedWidth), $"camera size must be positive, got {requestedWidth}x{requestedHeight}");
        Stop();
        // The texture may still show a picture from an earlier run; a zero count makes
        // CaptureStill refuse it until a new frame arrives.
        FrameCount = 0;
        // Zero or a negative rate means 30, and anything above 60 is cut: 0 gives 30, 120 gives
        // 60.
        Fps = Math.Clamp(requestedFps <= 0 ? 30 : requestedFps, 1, 60);
        bool started = false;
        if (Info.Kind == CameraKind.V4L2 && Info.DevicePath is { } device)
            started = StartDevice(device, requestedWidth, requestedHeight);
        if (!started) StartSynthetic(requestedWidth, requestedHeight);
        IsRunning = true;
        _world = World.Current;
        if (_world is not null) PlatformPump.Add(_world, this);
    }

    /// <summary>
    /// Returns false after reporting the reason, and Start then uses the synthetic source. On
    /// success Width and Height come from the chosen capture mode, which can differ from the size
    /// asked for.
    /// </summary>
    private bool StartDevice(string device, int width, int height)
    {
        var ffmpeg = Ffmpeg.FfmpegPath;
        if (ffmpeg is null) { Report(Ffmpeg.MissingMessage); return false; }
        var mode = V4l2.Choose(V4l2.Modes(ffmpeg, device), width, height);
        if (mode is null) { Report($"{Info.Name}: no picture formats (busy, or not a capture device)"); return false; }
        Width = mode.Width;
        Height = mode.Height;
        // One RGBA frame takes four bytes per pixel, so a 640x480 mode needs 1,228,800 bytes.
        var queue = new FrameQueue(Width * Height * 4, 1, latestOnly: true);
        var process = new RawVideoProcess(ffmpeg, V4l2.CaptureArgs(device, mode, Fps), queue, Fps);
        process.Ended += OnDeviceEnded;
        lock (_gate) { _queue = queue; _process = process; }
        ActiveKind = CameraKind.V4L2;
        Debug.Log($"camera: {Info.Name} {mode.Width}x{mode.Height} {mode.InputFormat} at {Fps} fps");
        return true;
    }

    private void OnDeviceEnded(RawVideoProcess p)
    {
        // Runs on the reader thread; the switch to the synthetic picture happens in Poll.
        lock (_gate)
        {
            // DisposeSources clears _process before disposing it, so a process that ends because
            // of Stop or a restart is ignored here and raises no error.
            if (!ReferenceEquals(p, _process)) return;
            var why = p.ErrorText;
            _pendingError = $"{Info.Name} stopped{(why.Length > 0 ? ": " + why : "")}";
        }
    }

    private void StartSynthetic(int width, int height)
    {
        var (w, h) = SyntheticCamera.SizeFor(width, height);
        Width = w;
        Height = h;
        var queue = new FrameQueue(w * h * 4, 1, latestOnly: true);
        lock (_gate)
        {
            _queue = queue;
            _synthetic = new SyntheticCamera(w, h, Fps, queue, () => _ownerName);
        }
        ActiveKind = CameraKind.Synthetic;
    }

    private void Report(string message)
    {
        Debug.LogWarning($"camera: {message}; using the synthetic picture");
        Error?.Invoke(this, message);
    }

    /// <summary>Moves the newest frame into the texture. The engine calls it early in every frame.</summary>
    public void Poll()
    {
        if (!IsRunning) return;
        string? error;
        // Taking and clearing the text in one locked step means each failure is handled once.
        lock (_gate) { error = _pendingError; _pendingError = null; }
        if (error is not null)
        {
            int w = Width, h = Height;
            DisposeSources();
            StartSynthetic(w, h);
            // Reported after the switch, so an Error handler already sees the synthetic
            // ActiveKind. The handler may also call Stop; the queue read next is then null and
            // Poll returns.
            Report(error);
        }
        var queue = _queue;
        var frame = queue?.TryTake();
        if (frame is null) return;
        try
        {
            // A size change reinitializes the existing texture instead of replacing it, so screens
            // that hold a reference keep showing the camera.
            if (Texture is null || Texture.IsDisposed) Texture = new Texture2D(Width, Height) { name = "Camera" };
            else if (Texture.width != Width || Texture.height != Height) Texture.Reinitialize(Width, Height);
            Texture.LoadRawTextureData(frame.Pixels);
            Texture.Apply();
        }
        finally { queue!.Recycle(frame); }
        FrameCount++;
        _firstFrame?.TrySetResult(true);
        FrameArrived?.Invoke(this);
    }

    /// <summary>
    /// Can be called when nothing runs, as Start does. Texture and FrameCount stay, so CaptureStill
    /// still works on the last picture; a caller waiting for a first frame is cancelled.
    /// </summary>
    public void Stop()
    {
        if (_world is not null) PlatformPump.Remove(_world, this);
        _world = null;
        DisposeSources();
        IsRunning = false;
        _firstFrame?.TrySetCanceled();
        _firstFrame = null;
    }

    private void DisposeSources()
    {
        RawVideoProcess? p;
        SyntheticCamera? s;
        FrameQueue? q;
        // The fields are detached under the lock but closed and disposed outside it, so
        // OnDeviceEnded on the reader thread is not blocked by the teardown. Dropping
        // _pendingError keeps an old failure out of the next run.
        lock (_gate)
        {
            p = _process; s = _synthetic; q = _queue;
            _process = null; _synthetic = null; _queue = null; _pendingError = null;
        }
        q?.Close();
        s?.Dispose();
        p?.Dispose();
    }

    /// <summary>
    /// The file lands in cache/captures below the data folder, the place DeviceBridge.CompletePick
    /// demands for camera picks when both use the same data folder.
    /// </summary>
    public string CaptureStill(int pixelSize, PickShape shape = PickShape.Fit)
    {
        if (pixelSize < PhotoAlbum.MinPixelSize || pixelSize > PhotoAlbum.MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), $"pixel size must be {PhotoAlbum.MinPixelSize}..{PhotoAlbum.MaxPixelSize}, got {pixelSize}");
        var tex = Texture;
        if (tex is null || tex.IsDisposed || FrameCount == 0) throw new InvalidOperationException("the camera has no picture yet");
        using var bitmap = tex.ToSKBitmap();
        using var sized = ImageTools.Resize(bitmap, pixelSize, shape);
        var path = Path.Combine(_captureFolder, ImageTools.UniqueName("cam"));
        AtomicFile.WriteAllBytes(path, ImageTools.EncodeJpeg(sized));
        return path;
    }

    public async Task<string> CaptureStillAsync(int pixelSize, PickShape shape = PickShape.Fit, CancellationToken ct = default)
    {
        bool startedHere = false;
        if (!IsRunning)
        {
            // Asks for a 4:3 picture of at least 640x480: a still of 512 starts at 640x480, one of
            // 1024 at 1024x768.
            Start(Math.Max(pixelSize, 640), Math.Max(pixelSize * 3 / 4, 480), 30);
            startedHere = true;
        }
        try
        {
            if (FrameCount == 0)
            {
                // Poll completes this task, so frames must keep being polled while a caller waits.
                // Continuations run asynchronously to keep the waiting code from running inside
                // Poll, before FrameArrived is raised.
                _firstFrame ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                using (ct.Register(() => _firstFrame?.TrySetCanceled(ct)))
                    await _firstFrame.Task.ConfigureAwait(true);
            }
            return CaptureStill(pixelSize, shape);
        }
        finally
        {
            // A camera that was already running belongs to someone else and is left on, even when
            // the still fails.
            if (startedHere) Stop();
        }
    }

    /// <summary>Where still pictures are written.</summary>
    public string CaptureFolder => _captureFolder;

    public void Dispose()
    {
        Stop();
        Texture?.Dispose();
        Texture = null;
    }
}
