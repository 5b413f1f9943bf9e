using Glint.Engine;
using Glint.Engine.Graphics;

namespace Glint.Platform;

/// <summary>
/// Plays a video file or http(s) URL into a texture: an ffmpeg child decodes to RGBA frames, which are shown
/// paced by the engine clock at the video's frame rate. Events: Prepared (first frame ready), Started (first
/// frame shown), Looped (a looping video restarted), Finished (a non-looping video ended), Error (it cannot
/// play; without ffmpeg this is the only event, and the caller shows a still picture instead).
/// There is no audio device here: <see cref="volume"/> is kept but not heard.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private const int QueueFrames = 8;

    public string url = "";
    public bool isLooping;
    /// <summary>Start playing as soon as the component starts.</summary>
    public bool playOnAwake;
    public float volume = 1f;
    /// <summary>Box the picture is decoded to fit (0 = the video's own size, at most 1280 on the long side).</summary>
    public int targetWidth, targetHeight;

    public Texture2D? texture { get; private set; }
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isFinished { get; private set; }
    public VideoInfo? info { get; private set; }
    public int width => texture?.width ?? 0;
    public int height => texture?.height ?? 0;
    public double frameRate => info?.FrameRate ?? 0;
    public double length => info?.Duration ?? 0;
    /// <summary>Seconds into the current pass of the video.</summary>
    public double time { get; private set; }
    /// <summary>Frames shown since Play, over all loops.</summary>
    public long framesShown { get; private set; }
    public int loopCount { get; private set; }
    public string? lastError { get; private set; }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer>? Looped;
    public event Action<VideoPlayer>? Finished;
    public event Action<VideoPlayer, string>? Error;

    private readonly object _gate = new();
    private int _generation;
    private bool _preparing, _playWanted, _startedRaised;
    private string[]? _input;
    private double _fps = 30;
    private int _w, _h;
    private FrameQueue? _queue;
    private RawVideoProcess? _decoder;
    private bool _decoderDone;
    private string? _decoderError;
    private double _clock, _lastShownTime = -1;
    private int _shownLoop;

    protected override void Start()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    /// <summary>Reads the video and decodes its first frame; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (isPrepared || _preparing) return;
        Reset();
        isFinished = false;
        lastError = null;
        time = 0; framesShown = 0; loopCount = 0;
        if (Ffmpeg.FfmpegPath is null) { Fail(Ffmpeg.MissingMessage); return; }
        var input = VideoSource.InputArgs(url, out var why);
        if (input is null) { Fail(why); return; }
        _input = input;
        _preparing = true;
        int gen = ++_generation;
        var main = new MainThread();
        Task.Run(() =>
        {
            var probed = VideoSource.Probe(input, out var error);
            main.Run(() => OnProbed(gen, probed, error));
        });
    }

    private void OnProbed(int gen, VideoInfo? probed, string error)
    {
        if (gen != _generation || IsDestroyed) return;
        if (probed is null) { _preparing = false; Fail(error); return; }
        info = probed;
        _fps = Math.Clamp(probed.FrameRate, 1, 60);
        (_w, _h) = VideoSource.OutputSize(probed, targetWidth, targetHeight);
        _queue = new FrameQueue(_w * _h * 4, QueueFrames, latestOnly: false);
        StartDecoder(0, 0, 0);
    }

    private void StartDecoder(long firstIndex, double firstTime, int loop)
    {
        var ffmpeg = Ffmpeg.FfmpegPath;
        var queue = _queue;
        if (ffmpeg is null || queue is null || _input is null) return;
        int gen = _generation;
        var decoder = new RawVideoProcess(ffmpeg, VideoSource.DecodeArgs(_input, _w, _h, _fps), queue, _fps, firstIndex, firstTime, loop);
        decoder.Ended += d => OnDecoderEnded(gen, d, loop);
        lock (_gate) _decoder = decoder;
    }

    // Runs on the decoder's reader thread.
    private void OnDecoderEnded(int gen, RawVideoProcess d, int loop)
    {
        lock (_gate)
        {
            if (gen != _generation || !ReferenceEquals(d, _decoder)) return;
            if (!d.Succeeded)
            {
                var why = d.ErrorText;
                if (d.FramesRead == 0 && loop == 0) _decoderError = string.IsNullOrEmpty(why) ? "the video could not be decoded" : why;
                else Debug.LogWarning($"video: decoding stopped early{(why.Length > 0 ? ": " + why : "")}");
                _decoderDone = true;
            }
            else if (!isLooping || d.FramesRead == 0) _decoderDone = true;
            // A looping video: the next pass decodes while the queued frames still play, so there is no gap.
            else _nextPass = d.FirstIndex + d.FramesRead;
        }
    }

    private long? _nextPass;
    private int _passes;

    /// <summary>Starts (or resumes) playing; prepares first when needed.</summary>
    public void Play()
    {
        _playWanted = true;
        isPaused = false;
        if (!isPrepared && !_preparing)
        {
            Prepare();
            return;
        }
        if (isPrepared && !isPlaying) isPlaying = true;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
        _playWanted = false;
    }

    /// <summary>Stops decoding and rewinds; the last picture stays in <see cref="texture"/>.</summary>
    public void Stop()
    {
        Reset();
        _playWanted = false;
    }

    private void Reset()
    {
        _generation++;
        RawVideoProcess? decoder;
        FrameQueue? queue;
        lock (_gate)
        {
            decoder = _decoder; queue = _queue;
            _decoder = null; _queue = null;
            _decoderDone = false; _decoderError = null; _nextPass = null;
        }
        queue?.Close();
        decoder?.Dispose();
        _preparing = false;
        isPrepared = isPlaying = isPaused = false;
        _startedRaised = false;
        _clock = 0; _lastShownTime = -1; _shownLoop = 0; _passes = 0;
    }

    private void Fail(string message)
    {
        lastError = message;
        isPlaying = false;
        Debug.LogWarning($"video: {message}");
        Error?.Invoke(this, message);
    }

    protected override void Update()
    {
        var queue = _queue;
        if (queue is null) return;

        string? error;
        bool done;
        long? next;
        lock (_gate) { error = _decoderError; done = _decoderDone; next = _nextPass; _nextPass = null; }
        if (next is { } passFirst)
        {
            // Frame numbers and times carry on across passes.
            _passes++;
            StartDecoder(passFirst, passFirst / _fps, _passes);
        }
        if (error is not null)
        {
            Reset();
            Fail(error);
            return;
        }

        if (!isPrepared)
        {
            var first = queue.Peek();
            if (first is null)
            {
                if (done) { Reset(); Fail("the video has no frames"); }
                return;
            }
            EnsureTexture();
            texture!.LoadRawTextureData(first.Pixels);
            texture.Apply();
            _preparing = false;
            isPrepared = true;
            Prepared?.Invoke(this);
            if (IsDestroyed || _queue is null) return;
            if (_playWanted) isPlaying = true;
        }

        if (!isPlaying) return;
        _clock += Time.unscaledDeltaTime;
        RawFrame? show = null;
        while (queue.Peek() is { } f && f.Time <= _clock + 1e-6)
        {
            queue.TryTake();
            if (show is not null) queue.Recycle(show);
            show = f;
        }
        if (show is not null)
        {
            texture!.LoadRawTextureData(show.Pixels);
            texture.Apply();
            _lastShownTime = show.Time;
            framesShown++;
            time = show.Time - show.PassStart;
            bool looped = show.Loop != _shownLoop;
            _shownLoop = show.Loop;
            queue.Recycle(show);
            if (looped)
            {
                loopCount++;
                Looped?.Invoke(this);
                if (IsDestroyed || _queue is null) return;
            }
            if (!_startedRaised)
            {
                _startedRaised = true;
                Started?.Invoke(this);
            }
        }
        else if (queue.Count == 0)
        {
            bool finished;
            lock (_gate) finished = _decoderDone && _nextPass is null;
            if (finished && _clock >= _lastShownTime + 1 / _fps)
            {
                Reset();
                isFinished = true;
                Finished?.Invoke(this);
                return;
            }
            // Starved (a slow network): hold the clock instead of racing ahead of the pictures.
            if (!finished && _lastShownTime >= 0) _clock = Math.Min(_clock, _lastShownTime + 1 / _fps);
        }
    }

    private void EnsureTexture()
    {
        if (texture is null || texture.IsDisposed) texture = new Texture2D(_w, _h) { name = "Video" };
        else if (texture.width != _w || texture.height != _h) texture.Reinitialize(_w, _h);
    }

    protected override void OnDestroy()
    {
        Reset();
        texture?.Dispose();
        texture = null;
    }
}
