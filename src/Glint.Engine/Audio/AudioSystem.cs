using System.Runtime.CompilerServices;
using Glint.Engine.Hosting;

namespace Glint.Engine.Audio;

/// <summary>One playing sound: the main clip of a source or one of its one-shots. Its clock is the engine's.</summary>
internal sealed class Voice
{
    public required AudioClip clip;
    public double position;
    public bool loop;
    public bool paused;
    public float volume = 1f, pitch = 1f, scale = 1f;
    public int startFrame;
    /// <summary>The device's handle for this voice, when it plays on one.</summary>
    public object? handle;
    /// <summary>Whether the device was asked to play it (a voice started while the device was opening was not).</summary>
    public bool deviceTried;
}

/// <summary>What plays voices on a sound device. Called on the main thread only.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>True once sound reaches a device; false while starting or when there is none.</summary>
    bool HasDevice { get; }
    void Start(Voice v);
    void Stop(Voice v);
    void SetPaused(Voice v, bool paused);
    void SetVolume(Voice v, float volume);
    void SetPitch(Voice v, float pitch);
    void Seek(Voice v, double seconds);
    /// <summary>Each frame: keeps streams fed; may attach voices that started before the device was ready.</summary>
    void Update(IReadOnlyList<Voice> voices);
}

/// <summary>No device: voices advance on the clock and nothing is heard. Says so once.</summary>
internal sealed class SilentAudioOutput : IAudioOutput
{
    private readonly string _reason;
    private bool _said;
    public SilentAudioOutput(string reason) => _reason = reason;
    public bool HasDevice => false;
    public void Start(Voice v)
    {
        if (_said) return;
        _said = true;
        Debug.Log($"audio: {_reason}; sounds play silently");
    }
    public void Stop(Voice v) { }
    public void SetPaused(Voice v, bool paused) { }
    public void SetVolume(Voice v, float volume) { }
    public void SetPitch(Voice v, float pitch) { }
    public void Seek(Voice v, double seconds) { }
    public void Update(IReadOnlyList<Voice> voices) { }
    public void Dispose() { }
}

/// <summary>
/// The audio of one world: advances every playing voice by the frame's unscaled time after Update, so
/// <see cref="AudioSource.isPlaying"/> and <see cref="AudioSource.time"/> follow the engine clock with or without a
/// device. A headless world never opens a device; a windowed one opens it in the background.
/// </summary>
internal sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> Systems = new();

    /// <summary>Makes the output of a new windowed world; the Raylib backend sets it.</summary>
    internal static Func<IAudioOutput>? DeviceFactory;

    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly List<Voice> _voices = new();
    public IAudioOutput Output { get; }

    private AudioSystem(World world, IAudioOutput output)
    {
        _world = world;
        Output = output;
        world.AddSystem(FramePhase.PostUpdate, Update, 10);
        world.Quitting += () => { try { Output.Dispose(); } catch (Exception e) { Debug.LogException(e); } };
    }

    public static AudioSystem For(World world)
    {
        lock (Systems)
        {
            if (Systems.TryGetValue(world, out var s)) return s;
            s = new AudioSystem(world, MakeOutput());
            Systems.Add(world, s);
            return s;
        }
    }

    /// <summary>For tests: a world whose audio goes to a given output.</summary>
    internal static AudioSystem Install(World world, IAudioOutput output)
    {
        lock (Systems)
        {
            Systems.Remove(world);
            var s = new AudioSystem(world, output);
            Systems.Add(world, s);
            return s;
        }
    }

    private static IAudioOutput MakeOutput()
    {
        if (Application.isHeadless) return new SilentAudioOutput("headless, no sound device");
        if (DeviceFactory is null) return new SilentAudioOutput("no sound backend");
        try { return DeviceFactory(); }
        catch (Exception e)
        {
            return new SilentAudioOutput($"the sound backend failed ({e.GetType().Name}: {e.Message})");
        }
    }

    internal int frame => _world.TimeState.frameCount;

    public void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    public void Unregister(AudioSource s) => _sources.Remove(s);

    public void StartVoice(Voice v)
    {
        v.startFrame = frame;
        _voices.Add(v);
        try { Output.Start(v); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void StopVoice(Voice v)
    {
        if (!_voices.Remove(v)) return;
        try { Output.Stop(v); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Update()
    {
        double dt = _world.TimeState.unscaledDeltaTime;
        int f = frame;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.paused || v.startFrame == f) continue;
            v.position += dt * Math.Max(0f, v.pitch);
            double len = v.clip.lengthSeconds;
            if (v.position < len) continue;
            if (v.loop && len > 0) { v.position %= len; continue; }
            _voices.RemoveAt(i);
            try { Output.Stop(v); } catch (Exception e) { Debug.LogException(e); }
            v.position = len;
        }
        for (int i = 0; i < _sources.Count; i++) _sources[i].AfterAdvance();
        try { Output.Update(_voices); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public bool IsLive(Voice v) => _voices.Contains(v);
}

#pragma warning disable CA2255
internal static class AudioModule
{
    [ModuleInitializer]
    internal static void Init() => EngineSystems.AddInstaller(w => AudioSystem.For(w), 60);
}
#pragma warning restore CA2255
