using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glint.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>Decodes compressed sounds (OGG, MP3, FLAC) with Raylib's decoders; no sound device needed.</summary>
internal static unsafe class AudioDecoder
{
    private static int _quiet;

    public static (float[] data, int channels, int frequency)? Decode(byte[] bytes, string extension)
    {
        if (Interlocked.Exchange(ref _quiet, 1) == 0) RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = RL.LoadWaveFromMemory(extension, bytes);
        try
        {
            if (!RL.IsWaveValid(wave)) return null;
            int frames = (int)wave.SampleCount, channels = (int)wave.Channels;
            long count = (long)frames * channels;
            if (count <= 0 || count > int.MaxValue) return null;
            float* samples = RL.LoadWaveSamples(wave);
            if (samples == null) return null;
            try
            {
                var data = new float[count];
                new ReadOnlySpan<float>(samples, (int)count).CopyTo(data);
                return (data, channels, (int)wave.SampleRate);
            }
            finally { RL.UnloadWaveSamples(samples); }
        }
        finally { RL.UnloadWave(wave); }
    }
}

/// <summary>
/// Plays voices on the sound device through Raylib: one-shot sounds as aliases of a per-clip sound, looping
/// ones as music streams fed every frame. The device opens on a background thread so a slow or missing sound
/// server never holds up the window; until it is ready, and if it never is, voices are silent (said once).
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Starting = 0, Ready = 1, Failed = 2;
    private static readonly object Gate = new();
    private static RaylibAudioOutput? _shared;

    private volatile int _state;
    // A clip's samples on the device, shared by the aliases that play it; freed when the last one stops.
    private sealed class ClipSound { public Sound sound; public int users; }
    private readonly Dictionary<AudioClip, ClipSound> _sounds = new();
    private readonly HashSet<Voice> _owned = new();

    private sealed class SoundHandle { public Sound alias; public bool isAlias; public AudioClip clip = null!; }
    private sealed class MusicHandle { public Music music; public IntPtr memory; }

    /// <summary>The device is one per process; every windowed world shares it.</summary>
    public static RaylibAudioOutput Shared
    {
        get { lock (Gate) return _shared ??= new RaylibAudioOutput(); }
    }

    private readonly ManualResetEventSlim _opened = new();

    private RaylibAudioOutput()
    {
        var t = new Thread(Open) { IsBackground = true, Name = "audio device" };
        t.Start();
    }

    /// <summary>Waits until opening the device succeeded or failed.</summary>
    internal bool WaitOpened(TimeSpan timeout) => _opened.Wait(timeout);

    private void Open()
    {
        try { OpenDevice(); }
        finally { _opened.Set(); }
    }

    private void OpenDevice()
    {
        try
        {
            QuietAlsa();
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) { _state = Ready; return; }
            _state = Failed;
            Debug.Log("audio: no sound device could be opened; sounds play silently");
        }
        catch (Exception e)
        {
            _state = Failed;
            Debug.Log($"audio: the sound device failed to open ({e.GetType().Name}: {e.Message}); sounds play silently");
        }
    }

    public bool HasDevice => _state == Ready;

    // Without a sound card the ALSA library prints a screenful of errors while the device is probed; what matters
    // is said once in our own log instead.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Start(Voice v)
    {
        if (_state == Starting) return; // Update attaches looping voices once the device is up
        v.deviceTried = true;
        if (_state != Ready || v.clip.samples == 0) return;
        if (v.loop) StartMusic(v);
        else
        {
            var h = Acquire(v.clip);
            v.handle = h;
            var alias = h.alias;
            RL.SetSoundVolume(alias, v.volume);
            RL.SetSoundPitch(alias, Math.Max(0.01f, v.pitch));
            RL.PlaySound(alias);
        }
        _owned.Add(v);
        if (v.paused) SetPaused(v, true);
    }

    private void StartMusic(Voice v)
    {
        var wav = v.clip.EncodeWav();
        // The stream reads from this memory for as long as it plays, so it must not move: unmanaged, freed on stop.
        var mem = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)mem, wav.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)mem, wav.Length);
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free((void*)mem);
            Debug.LogWarning($"audio: '{v.clip.name}' could not be streamed");
            return;
        }
        music.Looping = true;
        v.handle = new MusicHandle { music = music, memory = mem };
        RL.SetMusicVolume(music, v.volume);
        RL.SetMusicPitch(music, Math.Max(0.01f, v.pitch));
        RL.PlayMusicStream(music);
        if (v.position > 0) RL.SeekMusicStream(music, (float)v.position);
    }

    private SoundHandle Acquire(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var cs))
        {
            cs.users++;
            return new SoundHandle { alias = RL.LoadSoundAlias(cs.sound), isAlias = true, clip = clip };
        }
        var data = clip.Data;
        var pcm = new short[data.Length];
        for (int i = 0; i < data.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(data[i], -1f, 1f) * 32767f);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
            sound = RL.LoadSoundFromWave(wave); // copies the samples
        }
        _sounds[clip] = new ClipSound { sound = sound, users = 1 };
        return new SoundHandle { alias = sound, clip = clip };
    }

    private void Release(SoundHandle h)
    {
        RL.StopSound(h.alias);
        if (h.isAlias) RL.UnloadSoundAlias(h.alias);
        if (!_sounds.TryGetValue(h.clip, out var cs) || --cs.users > 0) return;
        RL.UnloadSound(cs.sound);
        _sounds.Remove(h.clip);
    }

    public void Stop(Voice v)
    {
        _owned.Remove(v);
        switch (v.handle)
        {
            case SoundHandle s:
                Release(s);
                break;
            case MusicHandle m:
                RL.StopMusicStream(m.music);
                RL.UnloadMusicStream(m.music);
                NativeMemory.Free((void*)m.memory);
                break;
        }
        v.handle = null;
    }

    public void SetPaused(Voice v, bool paused)
    {
        switch (v.handle)
        {
            case SoundHandle s: if (paused) RL.PauseSound(s.alias); else RL.ResumeSound(s.alias); break;
            case MusicHandle m: if (paused) RL.PauseMusicStream(m.music); else RL.ResumeMusicStream(m.music); break;
        }
    }

    public void SetVolume(Voice v, float volume)
    {
        switch (v.handle)
        {
            case SoundHandle s: RL.SetSoundVolume(s.alias, volume); break;
            case MusicHandle m: RL.SetMusicVolume(m.music, volume); break;
        }
    }

    public void SetPitch(Voice v, float pitch)
    {
        pitch = Math.Max(0.01f, pitch);
        switch (v.handle)
        {
            case SoundHandle s: RL.SetSoundPitch(s.alias, pitch); break;
            case MusicHandle m: RL.SetMusicPitch(m.music, pitch); break;
        }
    }

    public void Seek(Voice v, double seconds)
    {
        if (v.handle is MusicHandle m) RL.SeekMusicStream(m.music, (float)seconds);
    }

    public void Update(IReadOnlyList<Voice> voices)
    {
        if (_state != Ready) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.handle is MusicHandle m) RL.UpdateMusicStream(m.music);
            else if (!v.deviceTried)
            {
                // Started while the device was opening: a loop joins in at its current position; a short sound is dropped.
                if (v.loop) Start(v);
                else v.deviceTried = true;
            }
        }
    }

    /// <summary>Stops this world's voices; the device itself stays open for the process.</summary>
    public void Dispose()
    {
        foreach (var v in _owned.ToArray()) Stop(v);
    }
}

#pragma warning disable CA2255
internal static class RaylibAudioModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        AudioSystem.DeviceFactory = () => RaylibAudioOutput.Shared;
        AudioClip.CompressedDecoder = AudioDecoder.Decode;
    }
}
#pragma warning restore CA2255
