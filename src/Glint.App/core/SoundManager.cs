using Glint.Engine;
using Glint.Engine.Audio;

namespace Glint.App.Core;

/// <summary>
/// Background sound and effects through the one audio source of the scene object "SoundManager", looked up on
/// every call. Sounds load from "Sounds/"; the ring of a call ("Sounds/call") is made by code.
/// </summary>
public sealed class SoundManager
{
    private static SoundManager? _instance;
    public static SoundManager Instance => _instance ??= new SoundManager();

    public const string SoundsFolder = "Sounds/";
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>A sound by name under "Sounds/", decoded once; null (logged) when there is none.</summary>
    public static AudioClip? LoadSound(string path)
    {
        if (Clips.TryGetValue(path, out var clip)) return clip;
        clip = AudioClip.Load(SoundsFolder + path);
        if (clip is not null) Clips[path] = clip;
        return clip;
    }

    private static AudioSource? Source()
    {
        var source = GameObject.Find("SoundManager")?.GetComponent<AudioSource>();
        if (source is null) Debug.LogWarning("no \"SoundManager\" object with an audio source; sound not played");
        return source;
    }

    /// <summary>Makes <paramref name="path"/> the source's clip and starts it, replacing whatever played.</summary>
    public void PlayBGM(string path, bool loop)
    {
        var source = Source();
        var clip = LoadSound(path);
        if (source is null || clip is null) return;
        source.clip = clip;
        source.loop = loop;
        source.Play();
    }

    public void StopBMG() => Source()?.Stop();

    /// <summary>Plays <paramref name="path"/> once over the current clip.</summary>
    public void PlayAudio(string path)
    {
        var source = Source();
        var clip = LoadSound(path);
        if (source is null || clip is null) return;
        source.PlayOneShot(clip);
    }

    /// <summary>
    /// The ring of a call, 3 seconds that loop: two short bursts of a two-tone chord, then quiet. Each burst
    /// fades in and out over 15 ms so the loop does not click.
    /// </summary>
    internal static AudioClip MakeRing() => AudioClip.Generate("call", 3f, t =>
    {
        double start = t < 0.5 ? 0 : t is >= 0.6 and < 1.1 ? 0.6 : -1;
        if (start < 0) return 0f;
        double local = t - start, len = 0.5, edge = 0.015;
        double envelope = Math.Min(1, Math.Min(local / edge, (len - local) / edge));
        return (float)(0.3 * envelope * (Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 480 * t)));
    }, frequency: 22050);

    /// <summary>The ring tone is generated, not a file.</summary>
    internal static void RegisterSounds() =>
        Assets.RegisterGenerator(SoundsFolder + "call", p => p == SoundsFolder + "call" ? MakeRing().EncodeWav() : null);
}
