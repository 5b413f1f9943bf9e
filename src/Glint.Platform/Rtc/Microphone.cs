using System.Diagnostics;
using System.Text;
using Glint.Engine;

namespace Glint.Platform;

/// <summary>A sound source for calls: 48 kHz mono 16-bit samples, delivered at real rate.</summary>
public interface IMicrophone : IDisposable
{
    string Name { get; }
    bool IsSynthetic { get; }

    /// <summary>Fills <paramref name="frame"/> with the next samples, waiting until they are due; false once stopped.</summary>
    bool Read(Span<short> frame);
}

public static class Microphones
{
    public const int SampleRate = 48000;

    /// <summary>
    /// The machine's microphone through ffmpeg (PulseAudio, else ALSA) when there is one, else the synthetic voice.
    /// <paramref name="fallback"/> is told why the synthetic voice stands in.
    /// </summary>
    public static IMicrophone Open(Action<string>? fallback = null)
    {
        var why = "no capture device";
        var ffmpeg = Ffmpeg.FfmpegPath;
        if (ffmpeg is null) why = "ffmpeg is not installed";
        else if (CaptureInput() is { } input)
        {
            var mic = FfmpegMicrophone.TryStart(ffmpeg, input.format, input.device, out var error);
            if (mic is not null) return mic;
            why = error;
        }
        fallback?.Invoke(why);
        return new SyntheticVoice();
    }

    /// <summary>The ffmpeg input that reaches a microphone here, or null.</summary>
    private static (string format, string device)? CaptureInput()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
            (runtime is not null && File.Exists(Path.Combine(runtime, "pulse", "native"))))
            return ("pulse", "default");
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*D*c").Any()) return ("alsa", "default");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>A microphone captured by an ffmpeg child writing raw samples to its stdout.</summary>
internal sealed class FfmpegMicrophone : IMicrophone
{
    private readonly Process _process;
    private readonly Stream _out;
    private readonly byte[] _bytes = new byte[Microphones.SampleRate / 50 * 2];
    private readonly StringBuilder _stderr = new();
    private volatile bool _stopped;

    private FfmpegMicrophone(Process process, string name)
    {
        _process = process;
        _out = process.StandardOutput.BaseStream;
        Name = name;
    }

    public string Name { get; }
    public bool IsSynthetic => false;

    public static FfmpegMicrophone? TryStart(string ffmpeg, string format, string device, out string error)
    {
        error = "";
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-f", format };
        if (format == "pulse") args.AddRange(new[] { "-fragment_size", "1920" }); // 20 ms pieces, not the server's default
        args.AddRange(new[] { "-i", device, "-ac", "1", "-ar", Microphones.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-f", "s16le", "-flush_packets", "1", "pipe:1" });
        var start = Ffmpeg.StartInfo(ffmpeg, args);
        Process p;
        try { p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start"); }
        catch (Exception e) { error = $"ffmpeg could not start ({e.Message})"; return null; }
        var mic = new FfmpegMicrophone(p, $"{format}:{device}");
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (mic._stderr) if (mic._stderr.Length < 2000) mic._stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        // A device that cannot be opened makes ffmpeg quit at once; one that works sends its first samples quickly.
        var probe = new byte[2];
        var read = mic._out.ReadAsync(probe, 0, 2);
        if (!read.Wait(TimeSpan.FromSeconds(2)) || read.Result == 0)
        {
            lock (mic._stderr) error = $"{format} capture failed: {mic._stderr.ToString().Trim()}";
            if (error.EndsWith(": ", StringComparison.Ordinal)) error += "no samples";
            mic.Dispose();
            return null;
        }
        return mic;
    }

    public bool Read(Span<short> frame)
    {
        int need = frame.Length * 2;
        var buffer = need <= _bytes.Length ? _bytes : new byte[need];
        int got = 0;
        while (got < need && !_stopped)
        {
            int n;
            try { n = _out.Read(buffer, got, need - got); }
            catch (IOException) { return false; }
            catch (ObjectDisposedException) { return false; }
            if (n <= 0) return false;
            got += n;
        }
        if (got < need) return false;
        for (int i = 0; i < frame.Length; i++) frame[i] = (short)(buffer[2 * i] | (buffer[2 * i + 1] << 8));
        return true;
    }

    public void Dispose()
    {
        _stopped = true;
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>
/// The microphone of a machine without one: a voice-like sound made here, in the way the synthetic camera makes a
/// picture. A pulse train at a gliding speaking pitch goes through three resonators whose frequencies move between
/// vowels, shaped into syllables of a few per second with pauses between phrases. Delivered at real rate.
/// </summary>
public sealed class SyntheticVoice : IMicrophone
{
    private static readonly (float f1, float f2, float f3)[] Vowels =
        { (730, 1090, 2440), (270, 2290, 3010), (530, 1840, 2480), (570, 840, 2410), (300, 870, 2240), (660, 1720, 2410) };

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Random _random;
    private readonly Resonator[] _formants = { new(), new(), new() };
    private long _samples;
    private double _phase;
    private double _t;
    private int _vowel, _nextVowel;
    private double _syllableStart, _syllableLength = 0.22;
    private double _phraseEnd = 1.8, _pauseEnd;
    private volatile bool _stopped;

    public SyntheticVoice(int seed = 7) => _random = new Random(seed);

    public string Name => "Glint voice";
    public bool IsSynthetic => true;

    /// <summary>Level of the voice at its loudest, 0..1 of full scale.</summary>
    public float Level { get; set; } = 0.3f;

    public bool Read(Span<short> frame)
    {
        if (_stopped) return false;
        // Wait until this frame's last sample is due, as a sound card would deliver it.
        double due = (_samples + frame.Length) / (double)Microphones.SampleRate;
        double wait = due - _clock.Elapsed.TotalSeconds;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.5) _samples = (long)(_clock.Elapsed.TotalSeconds * Microphones.SampleRate) - frame.Length; // fell far behind
        Generate(frame);
        _samples += frame.Length;
        return !_stopped;
    }

    /// <summary>The next samples of the voice, without waiting.</summary>
    public void Generate(Span<short> frame)
    {
        const double dt = 1.0 / Microphones.SampleRate;
        for (int i = 0; i < frame.Length; i++)
        {
            _t += dt;
            if (_t >= _syllableStart + _syllableLength) NextSyllable();
            double env;
            if (_t < _pauseEnd) env = 0;
            else
            {
                double x = (_t - _syllableStart) / _syllableLength;
                env = Math.Sin(Math.PI * Math.Clamp(x, 0, 1));
                env *= env;
            }
            double pitch = 125 + 35 * Math.Sin(_t * 1.7) + 12 * Math.Sin(_t * 6.1);
            _phase += pitch * dt;
            double source = 0;
            if (_phase >= 1) { _phase -= 1; source = 1; }               // one glottal pulse per period
            source += (_random.NextDouble() - 0.5) * 0.02;                // a little breath
            double mixT = Math.Clamp((_t - _syllableStart) / _syllableLength * 1.6, 0, 1);
            var a = Vowels[_vowel];
            var b = Vowels[_nextVowel];
            double f1 = a.f1 + (b.f1 - a.f1) * mixT, f2 = a.f2 + (b.f2 - a.f2) * mixT, f3 = a.f3 + (b.f3 - a.f3) * mixT;
            double y = _formants[0].Run(source, f1, 90) * 1.0 + _formants[1].Run(source, f2, 110) * 0.5 + _formants[2].Run(source, f3, 170) * 0.25;
            double s = Math.Tanh(y * 0.9) * env * Level;
            frame[i] = (short)Math.Clamp(s * 32767, -32767, 32767);
        }
    }

    private void NextSyllable()
    {
        _syllableStart = _t;
        _syllableLength = 0.14 + _random.NextDouble() * 0.18;
        _vowel = _nextVowel;
        _nextVowel = _random.Next(Vowels.Length);
        if (_t > _phraseEnd)
        {
            _pauseEnd = _t + 0.3 + _random.NextDouble() * 0.6;
            _syllableStart = _pauseEnd;
            _phraseEnd = _pauseEnd + 1.2 + _random.NextDouble() * 1.8;
        }
    }

    public void Dispose() => _stopped = true;

    /// <summary>A two-pole band-pass at a moving frequency.</summary>
    private sealed class Resonator
    {
        private double _y1, _y2;

        public double Run(double x, double freq, double bandwidth)
        {
            const double dt = 1.0 / Microphones.SampleRate;
            double r = Math.Exp(-Math.PI * bandwidth * dt);
            double c = 2 * r * Math.Cos(2 * Math.PI * freq * dt);
            double y = (1 - r) * x + c * _y1 - r * r * _y2;
            _y2 = _y1;
            _y1 = y;
            return y * 6;
        }
    }
}
