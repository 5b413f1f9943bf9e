namespace Glint.Engine.Audio;

/// <summary>
/// A sound held as PCM float samples (interleaved by channel, −1..1). Made from code (<see cref="Create(string, float[], int, int)"/>,
/// <see cref="Generate"/>), decoded from WAV / OGG / MP3 bytes (<see cref="Decode"/>), or loaded from the assets by path
/// (<see cref="Load"/>, which also reaches registered generators: a generator may return <see cref="EncodeWav"/> bytes).
/// </summary>
public sealed class AudioClip
{
    private float[] _data;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int samples { get; }
    public float length => frequency > 0 ? samples / (float)frequency : 0f;
    internal double lengthSeconds => frequency > 0 ? samples / (double)frequency : 0;
    /// <summary>Bumped by SetData, so a device copy can be refreshed.</summary>
    internal int version { get; private set; }
    internal float[] Data => _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name ?? "";
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    private static void Check(int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channels must be 1..8");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency must be 1000..384000 Hz");
    }

    /// <summary>A clip of the given interleaved samples (copied).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels", nameof(samples));
        return new AudioClip(name, (float[])samples.Clone(), channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>Synthesises a clip: <paramref name="wave"/> gives the sample at a time in seconds (the same on every channel).</summary>
    public static AudioClip Generate(string name, float seconds, Func<double, float> wave, int frequency = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(wave);
        Check(channels, frequency);
        if (!(seconds >= 0) || seconds > 3600) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be 0..3600");
        int frames = (int)Math.Round(seconds * (double)frequency);
        var data = new float[(long)frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = Math.Clamp(wave(i / (double)frequency), -1f, 1f);
            for (int c = 0; c < channels; c++) data[i * channels + c] = v;
        }
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Copies samples in, starting at frame <paramref name="offsetSamples"/>; the clip keeps its length.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        version++;
        return true;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] EncodeWav() => WavCodec.Encode(_data, channels, frequency);

    /// <summary>The backend's decoder of compressed sounds (bytes, "ogg" / "mp3" / "flac"); registered like the sound device.</summary>
    internal static Func<byte[], string, (float[] data, int channels, int frequency)?>? CompressedDecoder;

    /// <summary>Decodes WAV (PCM 8/16/24/32-bit or float), OGG Vorbis, MP3 or FLAC bytes; null (with a log line) when unreadable.</summary>
    public static AudioClip? Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            if (WavCodec.IsWav(bytes))
            {
                var (data, ch, rate) = WavCodec.Decode(bytes);
                Check(ch, rate);
                return new AudioClip(name, data, ch, rate);
            }
            var kind = CompressedKind(bytes);
            if (kind is null) throw new FormatException("not a WAV, OGG, MP3 or FLAC file");
            var decoder = CompressedDecoder ?? throw new FormatException($"no {kind} decoder is registered");
            var decoded = decoder(bytes, kind) ?? throw new FormatException($"the {kind} data could not be decoded");
            Check(decoded.channels, decoded.frequency);
            return new AudioClip(name, decoded.data, decoded.channels, decoded.frequency);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"audio: '{name}' is not a readable sound: {e.Message}");
            return null;
        }
    }

    private static string? CompressedKind(byte[] b)
    {
        if (b.Length < 4) return null;
        if (b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return ".ogg";
        if (b[0] == 'f' && b[1] == 'L' && b[2] == 'a' && b[3] == 'C') return ".flac";
        if (b[0] == 'I' && b[1] == 'D' && b[2] == '3') return ".mp3";
        if (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return ".mp3";
        return null;
    }

    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac", "" };

    /// <summary>Loads a sound by asset path ("Sounds/call"); null (logged) when missing or unreadable.</summary>
    public static AudioClip? Load(string path)
    {
        var bytes = Assets.LoadBytes(path, Extensions);
        if (bytes is null)
        {
            Debug.LogWarning($"audio: no sound at '{path}'");
            return null;
        }
        var slash = path.LastIndexOf('/');
        return Decode(slash >= 0 ? path[(slash + 1)..] : path, bytes);
    }

    public override string ToString() => $"{name} ({length:F2} s, {channels} ch, {frequency} Hz)";
}
