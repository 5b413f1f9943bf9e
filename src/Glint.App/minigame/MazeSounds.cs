using Glint.Engine;
using Glint.Engine.Audio;

namespace Glint.App.Minigame;

/// <summary>The game's two sounds, made by code: a bright two-note chime for a point and a low boom for a crash.</summary>
internal static class MazeSounds
{
    public const int Rate = 22050;

    /// <summary>"Audio/Score": two quick bell-like notes a fifth apart (0.32 s).</summary>
    public static AudioClip MakeScore() => AudioClip.Generate("Score", 0.32f, t =>
    {
        double v = Bell(t, 0, 987.77) + Bell(t, 0.07, 1479.98);
        return (float)(0.32 * v);
    }, Rate);

    private static double Bell(double t, double start, double freq)
    {
        double local = t - start;
        if (local < 0) return 0;
        double attack = Math.Min(1, local / 0.004);
        double decay = Math.Exp(-local * 14);
        return attack * decay * (Math.Sin(2 * Math.PI * freq * local) + 0.35 * Math.Sin(2 * Math.PI * freq * 2.01 * local));
    }

    /// <summary>"Audio/Explosion": a thump that drops in pitch under filtered noise that dies away (0.9 s).</summary>
    public static AudioClip MakeExplosion()
    {
        const float seconds = 0.9f;
        int n = (int)(seconds * Rate);
        var data = new float[n];
        var noise = new Random(7);
        double low = 0, lower = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double white = noise.NextDouble() * 2 - 1;
            // Two one-pole low-passes whose cut-off falls with time: a crack that turns into a rumble.
            double a = 0.05 + 0.55 * Math.Exp(-t * 9);
            low += a * (white - low);
            lower += 0.5 * a * (low - lower);
            double freq = 38 + 90 * Math.Exp(-t * 10);
            phase += 2 * Math.PI * freq / Rate;
            double thump = Math.Sin(phase) * Math.Exp(-t * 5.5);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t * 3.2);
            double v = 0.55 * thump + env * (1.6 * lower + 0.25 * low);
            data[i] = (float)Math.Clamp(Math.Tanh(v * 1.4) * 0.8, -1, 1);
        }
        return AudioClip.Create("Explosion", data, 1, Rate);
    }

    /// <summary>The two sounds are generated, not files.</summary>
    internal static void Register()
    {
        Assets.RegisterGenerator(EM_GameLogic.ScoreSound, p => p == EM_GameLogic.ScoreSound ? MakeScore().EncodeWav() : null);
        Assets.RegisterGenerator(EM_GameLogic.ExplosionSound, p => p == EM_GameLogic.ExplosionSound ? MakeExplosion().EncodeWav() : null);
    }
}
