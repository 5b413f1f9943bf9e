using System.Buffers;
using System.Diagnostics;
using Glint.Contracts;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.Platform;

/// <summary>
/// The outgoing picture: frames offered on the main thread are copied once into a slot; a worker scales them to
/// at most 640 x 480, blurs them while the blur is on, encodes JPEG and hands the message to the link. A frame
/// that arrives while the worker is busy replaces the one waiting, so the picture never falls behind.
/// </summary>
internal sealed class VideoSender : IDisposable
{
    public const int MaxWidth = 640, MaxHeight = 480;

    private readonly Action<byte, byte[], int> _send;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private readonly Stopwatch _clock;
    private byte[] _slot = Array.Empty<byte>(), _work = Array.Empty<byte>();
    private int _slotW, _slotH;
    private bool _slotFull;
    private double _lastOffer = -1;
    private volatile bool _stop;
    private uint _seq;
    private SKBitmap? _out;
    private SKImageFilter? _blurFilter;
    private int _blurWidth;
    private readonly SKPaint _paint = new() { IsAntialias = false };

    public VideoSender(Action<byte, byte[], int> send, Stopwatch clock)
    {
        _send = send;
        _clock = clock;
        _thread = new Thread(Run) { IsBackground = true, Name = "rtc video encode" };
        _thread.Start();
    }

    /// <summary>Frames per second sent, 15 to 30.</summary>
    public int Fps { get; set; } = 30;
    public int Quality { get; set; } = 70;
    public volatile bool Blur;

    public long FramesSent, BytesSent, FramesSkipped;
    /// <summary>Milliseconds the worker spent on the last frame (scale, blur, encode).</summary>
    public double LastEncodeMs;

    /// <summary>Offers the current picture (RGBA); taken at most <see cref="Fps"/> times a second.</summary>
    public void Offer(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return;
        double now = _clock.Elapsed.TotalMilliseconds;
        double interval = 1000.0 / Math.Clamp(Fps, 15, 30);
        if (_lastOffer >= 0 && now - _lastOffer < interval * 0.75) return;
        _lastOffer = now;
        int bytes = width * height * 4;
        lock (_gate)
        {
            if (_slot.Length != bytes) _slot = new byte[bytes];
            rgba[..bytes].CopyTo(_slot);
            _slotW = width;
            _slotH = height;
            if (_slotFull) FramesSkipped++;
            _slotFull = true;
        }
        _wake.Set();
    }

    private void Run()
    {
        while (!_stop)
        {
            _wake.WaitOne(200);
            int w, h;
            lock (_gate)
            {
                if (!_slotFull) continue;
                (_slot, _work) = (_work, _slot);
                if (_slot.Length != _work.Length) _slot = new byte[_work.Length];
                w = _slotW;
                h = _slotH;
                _slotFull = false;
            }
            try { Encode(_work, w, h); }
            catch (Exception e) { Glint.Engine.Debug.LogWarning($"rtc: a video frame could not be encoded ({e.Message})"); }
        }
    }

    private unsafe void Encode(byte[] rgba, int w, int h)
    {
        double start = _clock.Elapsed.TotalMilliseconds;
        double scale = Math.Min(1.0, Math.Min((double)MaxWidth / w, (double)MaxHeight / h));
        int ow = Math.Max(2, (int)(w * scale) & ~1), oh = Math.Max(2, (int)(h * scale) & ~1);
        bool blur = Blur;
        SKData? data;
        fixed (byte* p = rgba)
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var src = new SKPixmap(info, (IntPtr)p, w * 4);
            if (!blur && ow == w && oh == h)
            {
                data = src.Encode(new SKJpegEncoderOptions(Quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore));
            }
            else
            {
                if (_out is null || _out.Width != ow || _out.Height != oh)
                {
                    _out?.Dispose();
                    _out = new SKBitmap(new SKImageInfo(ow, oh, SKColorType.Rgba8888, SKAlphaType.Premul));
                }
                if (blur && (_blurFilter is null || _blurWidth != ow))
                {
                    // Strong enough that a face cannot be made out, as the screen's own blur shows it.
                    _blurFilter?.Dispose();
                    float sigma = ow / 28f;
                    _blurFilter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
                    _blurWidth = ow;
                }
                using var image = SKImage.FromPixels(src);
                using (var canvas = new SKCanvas(_out))
                {
                    _paint.ImageFilter = blur ? _blurFilter : null;
                    canvas.DrawImage(image, new SKRect(0, 0, ow, oh), new SKSamplingOptions(SKFilterMode.Linear), _paint);
                    canvas.Flush();
                }
                using var pix = _out.PeekPixels();
                data = pix.Encode(new SKJpegEncoderOptions(Quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore));
            }
        }
        if (data is null) return;
        using (data)
        {
            int length = RtcWire.HeaderBytes + (int)data.Size;
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            RtcWire.WriteHeader(buffer, RtcWire.KindVideo, blur ? RtcWire.FlagBlurred : (byte)0, 0, _seq++, (uint)_clock.ElapsedMilliseconds);
            data.Span.CopyTo(buffer.AsSpan(RtcWire.HeaderBytes));
            LastEncodeMs = _clock.Elapsed.TotalMilliseconds - start;
            Interlocked.Increment(ref FramesSent);
            Interlocked.Add(ref BytesSent, length);
            _send(RtcWire.KindVideo, buffer, length);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join(1000);
        _out?.Dispose();
        _blurFilter?.Dispose();
        _paint.Dispose();
    }
}

/// <summary>
/// The picture of one remote user: JPEG messages from the network land in a slot (a newer one replaces a waiting
/// one), a worker decodes them into one of a few reused RGBA buffers, and the frame loop copies the newest into the
/// user's one texture, updated in place.
/// </summary>
internal sealed class RemoteVideo : IDisposable
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private byte[] _pending = new byte[64 * 1024], _work = new byte[64 * 1024];
    private int _pendingLength;
    private bool _hasPending;
    private readonly Stack<byte[]> _free = new();
    private bool _pendingBlurred;

    /// <summary>A decoded picture waiting for the frame loop.</summary>
    private struct Decoded
    {
        public byte[]? pixels;
        public int w, h, bytes;
        public bool blurred;
        public long at;
    }

    // The oldest unshown picture and at most one after it: a picture that waits for the camera's frame is shown
    // before its successor rather than replaced by it.
    private Decoded _ready, _next;
    private volatile bool _stop;
    private bool _hasSeq;
    private uint _lastSeq;

    public RemoteVideo(uint uid)
    {
        Uid = uid;
        _thread = new Thread(Run) { IsBackground = true, Name = $"rtc video decode {uid}" };
        _thread.Start();
    }

    public uint Uid { get; }
    /// <summary>The user's picture; made on the first frame, then updated in place.</summary>
    public Texture2D? Texture { get; private set; }
    public bool Blurred { get; private set; }
    public volatile bool Enabled = true;

    public long FramesReceived, FramesLost, FramesSkipped, FramesDecoded, FramesShown, Bytes;
    public double LastDecodeMs;

    /// <summary>A video message from the network (receive thread).</summary>
    public void OnPacket(ReadOnlySpan<byte> message)
    {
        uint seq = RtcWire.Sequence(message);
        FramesReceived++;
        Bytes += message.Length;
        if (_hasSeq && (int)(seq - _lastSeq) > 1) FramesLost += (int)(seq - _lastSeq) - 1;
        if (!_hasSeq || (int)(seq - _lastSeq) > 0) { _lastSeq = seq; _hasSeq = true; }
        if (!Enabled) return;
        var jpeg = message[RtcWire.HeaderBytes..];
        lock (_gate)
        {
            if (_pending.Length < jpeg.Length) _pending = new byte[jpeg.Length * 2];
            jpeg.CopyTo(_pending);
            _pendingLength = jpeg.Length;
            _pendingBlurred = (RtcWire.Flags(message) & RtcWire.FlagBlurred) != 0;
            if (_hasPending) FramesSkipped++;
            _hasPending = true;
        }
        _wake.Set();
    }

    private void Run()
    {
        var clock = new Stopwatch();
        while (!_stop)
        {
            _wake.WaitOne(200);
            int length;
            bool blurred;
            lock (_gate)
            {
                if (!_hasPending) continue;
                (_pending, _work) = (_work, _pending);
                if (_pending.Length < _work.Length) _pending = new byte[_work.Length];
                length = _pendingLength;
                blurred = _pendingBlurred;
                _hasPending = false;
            }
            clock.Restart();
            try { Decode(_work, length, blurred); }
            catch (Exception e) { Glint.Engine.Debug.LogWarning($"rtc: a video frame from {Uid} could not be decoded ({e.Message})"); }
            LastDecodeMs = clock.Elapsed.TotalMilliseconds;
        }
    }

    private unsafe void Decode(byte[] jpeg, int length, bool blurred)
    {
        fixed (byte* p = jpeg)
        {
            using var stream = new SKMemoryStream(SKData.Create((IntPtr)p, length));
            using var codec = SKCodec.Create(stream);
            if (codec is null) { FramesSkipped++; return; }
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > 4096 || size.Height > 4096) { FramesSkipped++; return; }
            int bytes = size.Width * size.Height * 4;
            byte[] buffer;
            lock (_gate) buffer = _free.Count > 0 ? _free.Pop() : new byte[bytes];
            if (buffer.Length < bytes) buffer = new byte[bytes];
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKCodecResult result;
            fixed (byte* dst = buffer) result = codec.GetPixels(info, (IntPtr)dst);
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                lock (_gate) _free.Push(buffer);
                FramesSkipped++;
                return;
            }
            FramesDecoded++;
            lock (_gate)
            {
                var d = new Decoded { pixels = buffer, w = size.Width, h = size.Height, bytes = bytes, blurred = blurred, at = Stopwatch.GetTimestamp() };
                if (_ready.pixels is null) _ready = d;
                else if (_next.pixels is null) _next = d;
                else
                {
                    // Two already wait: the oldest is dropped, the frame loop is behind.
                    _free.Push(_ready.pixels);
                    FramesSkipped++;
                    _ready = _next;
                    _next = d;
                }
            }
        }
    }

    /// <summary>Moves the oldest unshown decoded picture into the texture (frame loop). True when it changed. With
    /// <paramref name="holdMs"/> above 0 a picture younger than that waits (for the own camera's frame), unless its
    /// successor is already decoded.</summary>
    public bool Poll(double holdMs = 0)
    {
        byte[]? frame;
        int w, h, bytes;
        bool blurred;
        lock (_gate)
        {
            if (_ready.pixels is null) return false;
            if (holdMs > 0 && _next.pixels is null && Stopwatch.GetElapsedTime(_ready.at).TotalMilliseconds < holdMs) return false;
            frame = _ready.pixels;
            w = _ready.w; h = _ready.h; bytes = _ready.bytes; blurred = _ready.blurred;
            _ready = _next;
            _next = default;
        }
        try
        {
            if (Texture is null || Texture.IsDisposed) Texture = new Texture2D(w, h) { name = $"Remote video {Uid}" };
            else if (Texture.width != w || Texture.height != h) Texture.Reinitialize(w, h);
            Texture.LoadRawTextureData(frame.AsSpan(0, bytes));
            Texture.Apply();
            Blurred = blurred;
            FramesShown++;
        }
        finally
        {
            lock (_gate) _free.Push(frame);
        }
        return true;
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join(1000);
        Texture?.Dispose();
        Texture = null;
    }
}
