using System.Diagnostics;

namespace Glint.Platform;

/// <summary>Finds the ffmpeg and ffprobe programs. Every service that uses them works (or says why not) without them.</summary>
public static class Ffmpeg
{
    private static string? _ffmpeg, _ffprobe;
    private static bool _searched;
    private static bool _disabled;
    private static readonly object Gate = new();
    private static HashSet<string>? _encoders;

    /// <summary>Full path of ffmpeg, or null when it is not installed (or switched off).</summary>
    public static string? FfmpegPath { get { Search(); return _disabled ? null : _ffmpeg; } }

    /// <summary>Full path of ffprobe, or null.</summary>
    public static string? FfprobePath { get { Search(); return _disabled ? null : _ffprobe; } }

    public static bool IsAvailable => FfmpegPath is not null;

    /// <summary>Behave as if ffmpeg were not installed (the GLINT_NO_FFMPEG=1 environment variable does the same).</summary>
    public static bool Disabled { get { Search(); return _disabled; } set { Search(); _disabled = value; } }

    public const string MissingMessage = "ffmpeg is not installed; video and camera capture need it (apt-get install ffmpeg)";

    private static void Search()
    {
        lock (Gate)
        {
            if (_searched) return;
            _searched = true;
            _disabled = Environment.GetEnvironmentVariable("GLINT_NO_FFMPEG") == "1";
            _ffmpeg = FindOnPath("ffmpeg");
            _ffprobe = FindOnPath("ffprobe");
        }
    }

    internal static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
                return candidate;
            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }

    /// <summary>Whether this ffmpeg build has an encoder of the given name (e.g. "libx264").</summary>
    public static bool HasEncoder(string name)
    {
        var ffmpeg = FfmpegPath;
        if (ffmpeg is null) return false;
        lock (Gate)
        {
            if (_encoders is null)
            {
                _encoders = new HashSet<string>(StringComparer.Ordinal);
                var (code, stdout, _) = Run(ffmpeg, new[] { "-hide_banner", "-encoders" }, TimeSpan.FromSeconds(10));
                if (code == 0)
                {
                    foreach (var line in stdout.Split('\n'))
                    {
                        var parts = line.Trim().Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length >= 2 && parts[0].Length == 6 && parts[0][0] == 'V') _encoders.Add(parts[1]);
                    }
                }
            }
            return _encoders.Contains(name);
        }
    }

    internal static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, bool stdin = false)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs a program to the end and returns its exit code and output; -1 on timeout.</summary>
    internal static (int code, string stdout, string stderr) Run(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        using var p = Process.Start(StartInfo(program, args))!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            return (-1, "", "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
