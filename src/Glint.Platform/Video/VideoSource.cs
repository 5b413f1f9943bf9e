/*
 * Builds ffmpeg and ffprobe command lines for a video and reads its facts. InputArgs comes first:
 * it turns an address into the input arguments that Probe and DecodeArgs both take. Probe fills a
 * VideoInfo from ffprobe's JSON or, without ffprobe, from the text ffmpeg prints. OutputSize turns
 * that into a pixel size, and DecodeArgs asks for raw frames of a given size and rate. InputArgs
 * and Probe report a refusal as null with the reason in the error parameter.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Glint.Platform;

/// <summary>What a video holds, as far as playback needs: picture size, frame rate and length.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration);

/// <summary>Turns a video address into ffmpeg input arguments, and reads a video's facts.</summary>
internal static partial class VideoSource
{
    /// <summary>
    /// The input arguments for an http(s) URL or a local file; null (with the reason) for anything else, so a
    /// server-sent address can never name another ffmpeg protocol or an option.
    /// </summary>
    public static string[]? InputArgs(string address, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(address)) { error = "no video address"; return null; }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            // The list names tcp and tls because http and https run over them; file is left out,
            // so a remote playlist cannot pull in a local file.
            if (uri.Scheme is "http" or "https")
                return new[] { "-protocol_whitelist", "http,https,tcp,tls,crypto", "-i", uri.AbsoluteUri };
            // A file URI is reduced to its path and then goes through the same checks as a plain
            // path. A relative path such as "clips/a.mp4" is no absolute URI, skips this block and
            // is refused by the rooted check.
            if (uri.IsFile) address = uri.LocalPath;
            else { error = $"unsupported video address scheme '{uri.Scheme}'"; return null; }
        }
        if (!Path.IsPathRooted(address)) { error = "a video file path must be absolute"; return null; }
        var full = Path.GetFullPath(address);
        if (!File.Exists(full)) { error = $"video file not found: {Path.GetFileName(full)}"; return null; }
        // The "file:" prefix names the protocol outright, so ffmpeg takes the rest as a path.
        return new[] { "-protocol_whitelist", "file", "-i", "file:" + full };
    }

    /// <summary>Reads size, rate and length with ffprobe (or ffmpeg's own report when ffprobe is absent).</summary>
    public static VideoInfo? Probe(string[] input, out string error)
    {
        error = "";
        var ffprobe = Ffmpeg.FfprobePath;
        if (ffprobe is not null)
        {
            var args = new List<string> { "-v", "error" };
            // Dropping "-i" leaves the whitelist option and the bare address, which ffprobe takes
            // as its positional input.
            args.AddRange(input.Where(a => a != "-i"));
            args.AddRange(new[] { "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json" });
            var (code, stdout, stderr) = Ffmpeg.Run(ffprobe, args, TimeSpan.FromSeconds(20));
            // Exit code 0 is not enough: output without a usable video stream also falls through
            // to the error.
            if (code == 0 && ParseProbe(stdout) is { } info) return info;
            error = code == -1 ? "reading the video timed out" : FirstLine(stderr, "the address holds no playable video");
            return null;
        }
        var ffmpeg = Ffmpeg.FfmpegPath;
        if (ffmpeg is null) { error = Ffmpeg.MissingMessage; return null; }
        // Given an input but no output, ffmpeg prints the stream report and then exits with an
        // error, so the exit code is ignored and only the report is judged.
        var (_, _, report) = Ffmpeg.Run(ffmpeg, new[] { "-hide_banner", "-nostdin" }.Concat(input), TimeSpan.FromSeconds(20));
        if (ParseReport(report) is { } fromReport) return fromReport;
        error = FirstLine(report, "the address holds no playable video");
        return null;
    }

    /// <summary>
    /// Picks the last non-blank line, trimmed: "a\n b \n\n" gives "b".
    /// </summary>
    private static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }

    internal static VideoInfo? ParseProbe(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root || root["streams"] is not JsonArray { Count: > 0 } streams || streams[0] is not JsonObject s)
                return null;
            int w = (int?)s["width"] ?? 0, h = (int?)s["height"] ?? 0;
            if (w <= 0 || h <= 0) return null;
            // An average of "0/0" gives null from Rate, so the next source is tried, and 30 stands
            // in when neither rate is usable.
            double fps = Rate((string?)s["avg_frame_rate"]) ?? Rate((string?)s["r_frame_rate"]) ?? 30;
            // The stream's own length wins over the container's; 0 means the length is unknown.
            double duration = Number((string?)s["duration"]) ?? Number((string?)root["format"]?["duration"]) ?? 0;
            return new VideoInfo(w, h, fps, duration);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // Reached for malformed JSON and also for a field of an unexpected type, where the
            // casts above throw.
            return null;
        }
    }

    /// <summary>
    /// Two digits are required before the "x", so a hex codec tag such as 0x31637661 is not taken
    /// for a picture size.
    /// </summary>
    [GeneratedRegex(@"Stream #\d+:\d+.*?: Video: .*?(\d{2,5})x(\d{2,5})")]
    private static partial Regex VideoLine();
    [GeneratedRegex(@"(\d+(?:\.\d+)?) fps")]
    private static partial Regex FpsToken();
    [GeneratedRegex(@"Duration: (\d+):(\d\d):(\d\d(?:\.\d+)?)")]
    private static partial Regex DurationToken();

    internal static VideoInfo? ParseReport(string report)
    {
        var v = VideoLine().Match(report);
        if (!v.Success) return null;
        // Cut to the video stream's line, so that a rate printed for another stream is not picked
        // up. The duration stands on a different line and is searched in the whole report.
        var line = report[v.Index..].Split('\n')[0];
        var f = FpsToken().Match(line);
        var d = DurationToken().Match(report);
        // "01:02:03.5" gives 3600 + 120 + 3.5 = 3723.5 seconds; a report without a clock time
        // gives 0.
        double duration = d.Success
            ? int.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture) * 3600 + int.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture) * 60 + double.Parse(d.Groups[3].Value, CultureInfo.InvariantCulture)
            : 0;
        return new VideoInfo(int.Parse(v.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(v.Groups[2].Value, CultureInfo.InvariantCulture),
            f.Success ? double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture) : 30, duration);
    }

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, "0/0"
    /// gives null.
    /// </summary>
    private static double? Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && n > 0 && d > 0)
            return n / d;
        return Number(text) is > 0 and var x ? x : null;
    }

    /// <summary>
    /// Zero and negative values count as missing, which lets the callers' ?? chains move on to the
    /// next source.
    /// </summary>
    private static double? Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;

    /// <summary>The decoded picture size: fitted into the target box (or 1280 on the long side), even numbers.</summary>
    public static (int w, int h) OutputSize(VideoInfo info, int targetWidth, int targetHeight)
    {
        // A side that is not given is still bounded by 1280. With no target, 1920x1080 scales by
        // min(0.667, 1.185) to 1280x720.
        double boxW = targetWidth > 0 ? targetWidth : 1280, boxH = targetHeight > 0 ? targetHeight : 1280;
        double scale = Math.Min(boxW / info.Width, boxH / info.Height);
        // Without a target a small picture keeps its size; with one it is enlarged to fit the box.
        if (targetWidth <= 0 && targetHeight <= 0) scale = Math.Min(1, scale);
        // Clearing the lowest bit rounds down to an even number, 853 to 852, and the floor of 2
        // keeps a very thin picture from reaching 0.
        int w = Math.Max(2, (int)Math.Round(info.Width * scale) & ~1);
        int h = Math.Max(2, (int)Math.Round(info.Height * scale) & ~1);
        return (w, h);
    }

    /// <summary>
    /// The output is a bare stream of RGBA frames on standard output, each w * h * 4 bytes with no
    /// header, so the reader must use the same w and h.
    /// </summary>
    public static IEnumerable<string> DecodeArgs(string[] input, int w, int h, double fps)
    {
        // The invariant culture matters: a decimal comma would end the fps filter early, since
        // commas separate filters.
        var rate = fps.ToString("0.###", CultureInfo.InvariantCulture);
        return new[] { "-hide_banner", "-loglevel", "error", "-nostdin" }
            .Concat(input)
            .Concat(new[] { "-an", "-sn", "-dn", "-vf", $"fps={rate},scale={w}:{h}:flags=bilinear", "-f", "rawvideo", "-pix_fmt", "rgba", "-" });
    }
}
