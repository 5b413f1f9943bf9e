namespace Glint.Engine.Audio;

/// <summary>Samples as the sound device took them from a stream (after gain and clipping), on the device's thread.</summary>
public delegate void SamplesPlayedHandler(AudioStream stream, ReadOnlySpan<float> samples);

/// <summary>
/// A voice fed with PCM as it comes (a call's received audio, a microphone monitor): mono samples pushed from
/// any thread into a small ring buffer that the sound device drains at its own rate. When the ring runs dry the
/// voice fades to silence and waits for a little sound to gather again before it resumes, so a late network
/// gives gaps rather than a burst of clicks. Without a device (headless, or no sound card) a null sink drains
/// the ring at real rate, so what the sender hears as latency is the same either way.
/// </summary>
public sealed class AudioStream : IDisposable
{
    public const int MaxGain = 10;

    private readonly float[] _ring;
    private readonly object _gate = new();
    private int _read, _count;
    private float _gain = 1f;
    private bool _primed;      // true while sound flows; false before the first push and after an underrun
    private float _last;       // the last sample played, so a starved stream fades out from where it was
    private float _fadeIn = 1f;
    private readonly int _resumeSamples;
    private readonly int _rampSamples;
    private long _played, _underruns, _dropped, _pushed;
    private volatile bool _playing;

    /// <param name="sampleRate">samples per second of what is pushed; a divisor of 48000</param>
    /// <param name="bufferMilliseconds">the most sound the ring holds; pushing more drops the oldest</param>
    /// <param name="resumeMilliseconds">sound gathered before playing starts or resumes after running dry</param>
    public AudioStream(int sampleRate = 48000, int bufferMilliseconds = 200, int resumeMilliseconds = 20)
    {
        if (sampleRate < 8000 || StreamMixer.SampleRate % sampleRate != 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate must divide {StreamMixer.SampleRate} (8000, 16000, 24000, 48000 ...), got {sampleRate}");
        if (bufferMilliseconds is < 10 or > 10000) throw new ArgumentOutOfRangeException(nameof(bufferMilliseconds), $"buffer must be 10..10000 ms, got {bufferMilliseconds}");
        this.sampleRate = sampleRate;
        _ring = new float[sampleRate * bufferMilliseconds / 1000];
        _resumeSamples = Math.Clamp(sampleRate * resumeMilliseconds / 1000, 1, _ring.Length / 2);
        _rampSamples = Math.Max(1, sampleRate / 500); // 2 ms
    }

    public int sampleRate { get; }

    /// <summary>Loudness factor, 0 to <see cref="MaxGain"/>; samples past full scale are clipped, never wrapped.</summary>
    public float gain
    {
        get => _gain;
        set => _gain = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxGain) : 1f;
    }

    public bool isPlaying => _playing;

    /// <summary>Samples waiting in the ring.</summary>
    public int bufferedSamples { get { lock (_gate) return _count; } }

    public double bufferedMilliseconds => bufferedSamples * 1000.0 / sampleRate;

    /// <summary>Samples the device took from this stream, silence of an underrun included.</summary>
    public long samplesPlayed => Interlocked.Read(ref _played);

    /// <summary>Samples pushed since creation.</summary>
    public long samplesPushed => Interlocked.Read(ref _pushed);

    /// <summary>Times the stream ran dry while sound was flowing.</summary>
    public long underruns => Interlocked.Read(ref _underruns);

    /// <summary>Samples thrown away because the ring was full.</summary>
    public long samplesDropped => Interlocked.Read(ref _dropped);

    /// <summary>What the device took, after gain; raised on the device's thread, so keep it short.</summary>
    public event SamplesPlayedHandler? played;

    /// <summary>Starts draining into the device (or the null sink); pushing before that only fills the ring.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        StreamMixer.Shared.Add(this);
    }

    /// <summary>Stops and forgets what is buffered.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        StreamMixer.Shared.Remove(this);
        Clear();
    }

    public void Clear()
    {
        lock (_gate)
        {
            _read = 0;
            _count = 0;
            _primed = false;
        }
    }

    /// <summary>Queues 16-bit samples; returns how many were taken (all of them: a full ring loses its oldest).</summary>
    public int Push(ReadOnlySpan<short> pcm)
    {
        if (pcm.IsEmpty) return 0;
        lock (_gate)
        {
            MakeRoom(pcm.Length);
            int start = pcm.Length > _ring.Length ? pcm.Length - _ring.Length : 0;
            int w = (_read + _count) % _ring.Length;
            for (int i = start; i < pcm.Length; i++)
            {
                _ring[w] = pcm[i] * (1f / 32768f);
                if (++w == _ring.Length) w = 0;
            }
            _count += pcm.Length - start;
        }
        Interlocked.Add(ref _pushed, pcm.Length);
        return pcm.Length;
    }

    /// <summary>Queues samples in -1..1 (values outside are clipped when played).</summary>
    public int Push(ReadOnlySpan<float> pcm)
    {
        if (pcm.IsEmpty) return 0;
        lock (_gate)
        {
            MakeRoom(pcm.Length);
            int start = pcm.Length > _ring.Length ? pcm.Length - _ring.Length : 0;
            int w = (_read + _count) % _ring.Length;
            for (int i = start; i < pcm.Length; i++)
            {
                float s = pcm[i];
                _ring[w] = float.IsFinite(s) ? s : 0f;
                if (++w == _ring.Length) w = 0;
            }
            _count += pcm.Length - start;
        }
        Interlocked.Add(ref _pushed, pcm.Length);
        return pcm.Length;
    }

    private void MakeRoom(int incoming)
    {
        int over = _count + Math.Min(incoming, _ring.Length) - _ring.Length;
        if (over <= 0) return;
        _read = (_read + over) % _ring.Length;
        _count -= over;
        Interlocked.Add(ref _dropped, over);
    }

    /// <summary>
    /// Fills <paramref name="dst"/> with the next samples (after gain, clipped), silence where there are none.
    /// The device side calls it.
    /// </summary>
    internal void Read(Span<float> dst)
    {
        float g = _gain;
        int n = dst.Length;
        int filled = 0;
        lock (_gate)
        {
            if (!_primed && _count >= _resumeSamples)
            {
                _primed = true;
                _fadeIn = 0f;
            }
            if (_primed)
            {
                filled = Math.Min(n, _count);
                float step = 1f / _rampSamples;
                for (int i = 0; i < filled; i++)
                {
                    float s = _ring[_read] * g;
                    if (++_read == _ring.Length) _read = 0;
                    if (_fadeIn < 1f) { s *= _fadeIn; _fadeIn = Math.Min(1f, _fadeIn + step); }
                    s = Math.Clamp(s, -1f, 1f);
                    dst[i] = s;
                    _last = s;
                }
                _count -= filled;
                if (filled < n)
                {
                    // Ran dry: a short fade from the last sample instead of a step to zero.
                    _primed = false;
                    Interlocked.Increment(ref _underruns);
                    int ramp = Math.Min(_rampSamples, n - filled);
                    for (int i = 0; i < ramp; i++)
                    {
                        float s = _last * (1f - (i + 1f) / ramp);
                        dst[filled + i] = s;
                    }
                    dst[(filled + ramp)..].Clear();
                    _last = 0f;
                }
            }
            else dst.Clear();
        }
        Interlocked.Add(ref _played, n);
        played?.Invoke(this, dst);
    }

    public void Dispose() => Stop();
}
