namespace Glint.Platform.Tests;

/// <summary>Tests that change process-wide switches (pre-grants, ffmpeg off) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Isolated
{
    public const string Name = "process-wide switches";
}

/// <summary>A test that needs ffmpeg; skipped, saying so, on a machine without it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable) Skip = "ffmpeg is not installed on this machine";
    }
}
