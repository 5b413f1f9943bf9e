using Glint.Platform;

namespace Glint.App.Tests.Support;

/// <summary>
/// Makes the welcome clip once per machine and puts a copy in each new profile's cache, where the app
/// finds it as it would on a second start. Without it every test that reaches the welcome screen runs an encoder.
/// </summary>
public static class WelcomeClipCache
{
    private static readonly Lazy<string?> Shared = new(() =>
        ClipGenerator.WelcomeClip(Path.Combine(Path.GetTempPath(), "glint-test-clip")));

    public static void Seed(string dataDir)
    {
        if (Shared.Value is not { } clip) return;
        var cache = Path.Combine(dataDir, "cache");
        Directory.CreateDirectory(cache);
        var target = Path.Combine(cache, Path.GetFileName(clip));
        if (!File.Exists(target)) File.Copy(clip, target);
    }
}
