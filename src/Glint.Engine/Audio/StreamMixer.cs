using System.Diagnostics;

namespace Glint.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioStream"/> into one 48 kHz mono signal for the process's sound device.
/// The device pulls from it on its own thread; with no device a null sink pulls at real rate instead, so a
/// stream drains the same way with or without sound hardware.
/// </summary>
internal sealed class StreamMixer
{
    public const int SampleRate = 48000;

    public static StreamMixer Shared { get; } = new();

    /// <summary>Opens the device's stream for a mixer, or returns null when there is no device; the Raylib backend sets it.</summary>
    internal static Func<StreamMixer, IDisposable?>? DeviceFactory;

    private readonly object _gate = new();
    private AudioStream[] _streams = Array.Empty<AudioStream>();
    private float[] _scratch = new float[4096];
    private IDisposable? _driver;
    private bool _deviceTried;

    /// <summary>What drains the streams now: "device", "null" or "none".</summary>
    public string Driver { get { lock (_gate) return _driver switch { null => "none", NullSink => "null", _ => "device" }; } }

    public int Count => Volatile.Read(ref _streams).Length;

    public void Add(AudioStream s)
    {
        if (s.sampleRate != SampleRate && SampleRate % s.sampleRate != 0)
            throw new ArgumentException($"a stream of {s.sampleRate} Hz cannot be mixed at {SampleRate} Hz");
        lock (_gate)
        {
            if (Array.IndexOf(_streams, s) >= 0) return;
            var next = new AudioStream[_streams.Length + 1];
            _streams.CopyTo(next, 0);
            next[^1] = s;
            Volatile.Write(ref _streams, next);
            if (_driver is null) _driver = new NullSink(this);
            if (!_deviceTried && !Application.isHeadless && DeviceFactory is { } factory)
            {
                _deviceTried = true;
                var t = new Thread(() => OpenDevice(factory)) { IsBackground = true, Name = "audio stream device" };
                t.Start();
            }
        }
    }

    private void OpenDevice(Func<StreamMixer, IDisposable?> factory)
    {
        IDisposable? device = null;
        try { device = factory(this); }
        catch (Exception e) { Debug.Log($"audio: streamed sound stays silent ({e.GetType().Name}: {e.Message})"); }
        if (device is null) return;
        IDisposable? old;
        lock (_gate) { old = _driver; _driver = device; }
        old?.Dispose();
    }

    public void Remove(AudioStream s)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_streams, s);
            if (i < 0) return;
            var next = new AudioStream[_streams.Length - 1];
            Array.Copy(_streams, 0, next, 0, i);
            Array.Copy(_streams, i + 1, next, i, _streams.Length - i - 1);
            Volatile.Write(ref _streams, next);
        }
    }

    /// <summary>Fills <paramref name="dst"/> with the sum of the streams, clipped. Called on the device's thread.</summary>
    public void Mix(Span<float> dst)
    {
        dst.Clear();
        var streams = Volatile.Read(ref _streams);
        if (streams.Length == 0) return;
        if (_scratch.Length < dst.Length) _scratch = new float[dst.Length];
        foreach (var s in streams)
        {
            int factor = SampleRate / s.sampleRate;
            if (factor == 1)
            {
                var part = _scratch.AsSpan(0, dst.Length);
                s.Read(part);
                for (int i = 0; i < dst.Length; i++) dst[i] = Math.Clamp(dst[i] + part[i], -1f, 1f);
            }
            else
            {
                // A slower stream is stretched by repeating each sample; its few uses (voice) do not need better.
                int n = (dst.Length + factor - 1) / factor;
                var part = _scratch.AsSpan(0, n);
                s.Read(part);
                for (int i = 0; i < dst.Length; i++) dst[i] = Math.Clamp(dst[i] + part[i / factor], -1f, 1f);
            }
        }
    }

    /// <summary>The device of a machine without one: takes the samples at real rate, in 10 ms steps, and drops them.</summary>
    private sealed class NullSink : IDisposable
    {
        private readonly StreamMixer _mixer;
        private readonly Thread _thread;
        private volatile bool _stop;

        public NullSink(StreamMixer mixer)
        {
            _mixer = mixer;
            _thread = new Thread(Run) { IsBackground = true, Name = "audio null sink" };
            _thread.Start();
        }

        private void Run()
        {
            var buffer = new float[SampleRate / 100];
            var clock = Stopwatch.StartNew();
            long taken = 0;
            while (!_stop)
            {
                long due = (long)(clock.Elapsed.TotalSeconds * SampleRate);
                // A stalled machine catches up at most 100 ms, as a device would have skipped the rest.
                if (due - taken > SampleRate / 10) taken = due - SampleRate / 10;
                while (due - taken >= buffer.Length)
                {
                    _mixer.Mix(buffer);
                    taken += buffer.Length;
                }
                Thread.Sleep(5);
            }
        }

        public void Dispose()
        {
            _stop = true;
            if (Thread.CurrentThread != _thread) _thread.Join(1000);
        }
    }
}
