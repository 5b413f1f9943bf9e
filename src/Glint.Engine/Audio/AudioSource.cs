namespace Glint.Engine.Audio;

/// <summary>
/// Plays one clip (optionally looping) and any number of one-shots over it. Playback follows the engine clock
/// (unscaled), so <see cref="isPlaying"/> and <see cref="time"/> are right with or without a sound device.
/// No listener is needed: every source is heard at its volume.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private Voice? _main;
    private readonly List<Voice> _shots = new();
    private float _volume = 1f, _pitch = 1f;
    private bool _loop, _mute;
    private double _pendingTime;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
            _pendingTime = 0;
        }
    }

    public bool loop
    {
        get => _loop;
        set { _loop = value; if (_main is not null) _main.loop = value; }
    }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); PushVolume(); }
    }

    /// <summary>Playback speed (and pitch): 1 is normal; 0 holds the sound still.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0f, 3f);
            if (_main is not null) SetPitch(_main, _pitch);
        }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; PushVolume(); }
    }

    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>True while the clip or a one-shot plays (paused does not count).</summary>
    public bool isPlaying
    {
        get
        {
            if (_main is not null && !_main.paused && Sys.IsLive(_main)) return true;
            foreach (var s in _shots) if (Sys.IsLive(s)) return true;
            return false;
        }
    }

    /// <summary>Position in the clip in seconds; settable while playing or before Play.</summary>
    public float time
    {
        get => _main is not null ? (float)_main.position : (float)_pendingTime;
        set
        {
            double len = _clip?.lengthSeconds ?? 0;
            double t = Math.Clamp(value, 0, len);
            if (_main is not null)
            {
                _main.position = t;
                try { Sys.Output.Seek(_main, t); } catch (Exception e) { Debug.LogException(e); }
            }
            else _pendingTime = t;
        }
    }

    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(time * _clip.frequency);
        set { if (_clip is not null) time = value / (float)_clip.frequency; }
    }

    private AudioSystem Sys => AudioSystem.For(gameObject.world);

    /// <summary>Plays the clip from the start (or from <see cref="time"/> if it was set while stopped); replaces what the clip was doing.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (_clip is null) { Debug.LogWarning($"audio: '{gameObject.name}' has no clip to play"); return; }
        if (!isActiveAndEnabled) { Debug.LogWarning($"audio: cannot play on inactive '{gameObject.name}'"); return; }
        StopMain();
        _main = new Voice { clip = _clip, loop = _loop, pitch = _pitch, volume = EffectiveVolume(1f), position = _pendingTime };
        _pendingTime = 0;
        Sys.StartVoice(_main);
    }

    /// <summary>Plays a clip once over whatever plays (never looping); Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed) return;
        if (clip is null) { Debug.LogWarning($"audio: PlayOneShot on '{gameObject.name}' without a clip"); return; }
        if (!isActiveAndEnabled) { Debug.LogWarning($"audio: cannot play on inactive '{gameObject.name}'"); return; }
        var v = new Voice { clip = clip, pitch = _pitch, scale = Math.Clamp(volumeScale, 0f, 1f) };
        v.volume = EffectiveVolume(v.scale);
        _shots.Add(v);
        Sys.StartVoice(v);
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots) Sys.StopVoice(s);
        _shots.Clear();
        _pendingTime = 0;
    }

    public void Pause()
    {
        if (_main is null || _main.paused) return;
        _main.paused = true;
        try { Sys.Output.SetPaused(_main, true); } catch (Exception e) { Debug.LogException(e); }
    }

    public void UnPause()
    {
        if (_main is null || !_main.paused) return;
        _main.paused = false;
        try { Sys.Output.SetPaused(_main, false); } catch (Exception e) { Debug.LogException(e); }
    }

    private void StopMain()
    {
        if (_main is null) return;
        if (attachedObject is not null) Sys.StopVoice(_main);
        _main = null;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private void PushVolume()
    {
        if (attachedObject is null) return;
        if (_main is not null) SetVolume(_main, EffectiveVolume(1f));
        foreach (var s in _shots) SetVolume(s, EffectiveVolume(s.scale));
    }

    private void SetVolume(Voice v, float vol)
    {
        v.volume = vol;
        try { Sys.Output.SetVolume(v, vol); } catch (Exception e) { Debug.LogException(e); }
    }

    private void SetPitch(Voice v, float p)
    {
        v.pitch = p;
        try { Sys.Output.SetPitch(v, p); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>After the system advanced the voices: forget the ones that ended.</summary>
    internal void AfterAdvance()
    {
        var sys = Sys;
        if (_main is not null && !_main.paused && !sys.IsLive(_main)) _main = null;
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (!sys.IsLive(_shots[i])) _shots.RemoveAt(i);
    }

    internal override void InternalEnable()
    {
        Sys.Register(this);
        if (playOnAwake && _clip is not null && _main is null) Play();
    }

    internal override void InternalDisable()
    {
        Stop();
        Sys.Unregister(this);
    }

    internal override void InternalDestroy()
    {
        Stop();
        Sys.Unregister(this);
    }
}
