using System.Text.RegularExpressions;

namespace Glint.Platform;

/// <summary>Video4Linux capture devices, read through sysfs and ffmpeg.</summary>
internal static partial class V4l2
{
    public sealed record Mode(string InputFormat, int Width, int Height);

    /// <summary>The capture nodes of /dev (a webcam's first node; its metadata nodes are skipped).</summary>
    public static IReadOnlyList<CameraInfo> Devices()
    {
        var list = new List<CameraInfo>();
        string[] nodes;
        try { nodes = Directory.GetFiles("/dev", "video*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var node in nodes.OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal))
        {
            var id = Path.GetFileName(node);
            if (!int.TryParse(id.AsSpan(5), out _)) continue;
            var sys = Path.Combine("/sys/class/video4linux", id);
            var index = ReadSys(Path.Combine(sys, "index"));
            if (index is not null && index != "0") continue;
            var name = ReadSys(Path.Combine(sys, "name")) ?? id;
            list.Add(new CameraInfo(id, name, IsFrontFacing: true, CameraKind.V4L2, node));
        }
        return list;
    }

    private static string? ReadSys(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [GeneratedRegex(@"\]\s*(Raw|Compressed)\s*:")]
    private static partial Regex FormatLine();

    [GeneratedRegex(@"\s*:\s+")]
    private static partial Regex FieldSeparator();

    [GeneratedRegex(@"(?<![\d{,])(\d+)x(\d+)\b")]
    private static partial Regex SizeToken();

    /// <summary>The modes ffmpeg reports for a device; empty when it is not a capture device.</summary>
    public static IReadOnlyList<Mode> Modes(string ffmpeg, string device)
    {
        var (_, _, stderr) = Ffmpeg.Run(ffmpeg, new[] { "-hide_banner", "-nostdin", "-f", "v4l2", "-list_formats", "all", "-i", device }, TimeSpan.FromSeconds(5));
        return ParseModes(stderr);
    }

    internal static IReadOnlyList<Mode> ParseModes(string listing)
    {
        var modes = new List<Mode>();
        foreach (var line in listing.Split('\n'))
        {
            var m = FormatLine().Match(line);
            if (!m.Success) continue;
            // "[...] Raw : yuyv422 : YUYV 4:2:2 : 640x480 1280x720" (the description may hold colons, not spaced ones)
            var fields = FieldSeparator().Split(line[(m.Index + 1)..].Trim());
            if (fields.Length < 4) continue;
            foreach (Match s in SizeToken().Matches(fields[^1]))
                modes.Add(new Mode(fields[1], int.Parse(s.Groups[1].Value), int.Parse(s.Groups[2].Value)));
        }
        return modes;
    }

    /// <summary>
    /// The mode closest to the asked size (by proportions, then area). Compressed input is preferred for large
    /// pictures, where raw frames would not fit through USB at full rate.
    /// </summary>
    public static Mode? Choose(IReadOnlyList<Mode> modes, int width, int height)
    {
        if (modes.Count == 0) return null;
        double want = (double)width * height, aspect = (double)width / height;
        return modes
            .OrderBy(m => Math.Abs(Math.Log((double)m.Width / m.Height / aspect)) * 2 + Math.Abs(Math.Log((double)m.Width * m.Height / want)))
            .ThenBy(m => m.Width * m.Height > 640 * 480 ? (m.InputFormat == "mjpeg" ? 0 : 1) : (m.InputFormat == "mjpeg" ? 1 : 0))
            .First();
    }

    public static IEnumerable<string> CaptureArgs(string device, Mode mode, int fps) => new[]
    {
        "-hide_banner", "-loglevel", "error", "-nostdin",
        "-f", "v4l2", "-input_format", mode.InputFormat, "-framerate", fps.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-video_size", $"{mode.Width}x{mode.Height}", "-i", device,
        "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-",
    };
}
