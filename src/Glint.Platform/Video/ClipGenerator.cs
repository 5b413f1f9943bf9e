/*
 * Draws a looping picture frame by frame with Skia and pipes the raw pixels into an ffmpeg process
 * that encodes them. WelcomeClip names the cached file after the spec and encoder, returns it when
 * present and otherwise calls Generate, which validates the spec, feeds ffmpeg and moves the
 * finished file into place. BokehPainter computes each picture from its phase alone, so DrawStill
 * at phase 0 shows the same picture that opens a clip of that size. Gate lets one WelcomeClip call
 * at a time check and fill the cache.
 */
using Process = System.Diagnostics.Process;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Glint.Engine;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.Platform;

/// <summary>A clip to draw: its length, size and rate.</summary>
public sealed record ClipSpec(double Seconds = 4, int Width = 360, int Height = 640, int Fps = 30);

/// <summary>
/// Makes our own looping background clip (a slowly turning warm gradient with soft bokeh lights, seamless
/// from the last frame to the first) by piping drawn frames into ffmpeg. The welcome screen plays it.
/// </summary>
public static class ClipGenerator
{
    /// <summary>Bump when the drawing changes, so cached clips are made again.</summary>
    public const int ArtVersion = 1;
    /// <summary>
    /// Held through the whole encoding, so a second caller waits and then finds the finished file
    /// instead of encoding it again.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>The encoder this ffmpeg offers, best first, with the file extension it goes in; null when none.</summary>
    public static (string codec, string extension, string[] options)? ChooseEncoder()
    {
        if (!Ffmpeg.IsAvailable) return null;
        // The faststart flag moves the MP4 index to the front of the file, so playback can begin
        // before all of it is read.
        if (Ffmpeg.HasEncoder("libx264")) return ("libx264", ".mp4", new[] { "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p", "-movflags", "+faststart" });
        if (Ffmpeg.HasEncoder("libvpx")) return ("libvpx", ".webm", new[] { "-b:v", "1M", "-pix_fmt", "yuv420p", "-deadline", "realtime" });
        if (Ffmpeg.HasEncoder("mpeg4")) return ("mpeg4", ".mp4", new[] { "-q:v", "4", "-pix_fmt", "yuv420p" });
        if (Ffmpeg.HasEncoder("mjpeg")) return ("mjpeg", ".avi", new[] { "-q:v", "4", "-pix_fmt", "yuvj420p" });
        return null;
    }

    /// <summary>
    /// The welcome clip in the cache folder, made on first use. Null when ffmpeg (or an encoder) is missing or the
    /// encoding failed; the caller then shows <see cref="DrawStill"/>.
    /// </summary>
    public static string? WelcomeClip(string? cacheFolder = null, ClipSpec? spec = null)
    {
        spec ??= new ClipSpec();
        var encoder = ChooseEncoder();
        if (encoder is null) { Debug.LogWarning($"video: no welcome clip ({(Ffmpeg.IsAvailable ? "no video encoder in ffmpeg" : Ffmpeg.MissingMessage)})"); return null; }
        var folder = cacheFolder ?? Application.temporaryCachePath;
        // The name carries everything that changes the result, so another size, rate or length
        // gets its own file; the default spec with libx264 gives "welcome_v1_360x640_30_4s.mp4".
        // The invariant culture keeps a length such as 2.5 from being written with a comma.
        var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
            $"welcome_v{ArtVersion}_{spec.Width}x{spec.Height}_{spec.Fps}_{spec.Seconds:0.##}s{encoder.Value.extension}"));
        lock (Gate)
        {
            // An empty file counts as missing and is made again.
            if (File.Exists(path) && new FileInfo(path).Length > 0) return path;
            // Failures to start ffmpeg, write or encode become null here, but the
            // ArgumentOutOfRangeException for a bad spec goes through to the caller.
            try { return Generate(path, spec); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Debug.LogWarning($"video: the welcome clip could not be made ({e.Message})");
                return null;
            }
        }
    }

    /// <summary>The same off the main thread: making the clip the first time takes about a second.</summary>
    public static Task<string?> WelcomeClipAsync(string? cacheFolder = null, ClipSpec? spec = null)
    {
        // Resolved on the caller's thread, so the pool thread receives a ready folder and does not
        // read Application's path itself.
        var folder = cacheFolder ?? Application.temporaryCachePath;
        return Task.Run(() => WelcomeClip(folder, spec));
    }

    /// <summary>Draws and encodes a clip to <paramref name="path"/> (written to a temporary file, then moved). Returns the path.</summary>
    public static string Generate(string path, ClipSpec spec)
    {
        // The yuv420p formats store colour at half width and half height, hence the even sizes.
        if (spec.Width < 16 || spec.Height < 16 || spec.Width % 2 != 0 || spec.Height % 2 != 0)
            throw new ArgumentOutOfRangeException(nameof(spec), $"clip size must be even and at least 16, got {spec.Width}x{spec.Height}");
        if (spec.Fps is < 1 or > 60 || spec.Seconds <= 0 || spec.Seconds > 60)
            throw new ArgumentOutOfRangeException(nameof(spec), "clip rate must be 1..60 fps and length up to 60 s");
        var ffmpeg = Ffmpeg.FfmpegPath ?? throw new InvalidOperationException(Ffmpeg.MissingMessage);
        var encoder = ChooseEncoder() ?? throw new InvalidOperationException("this ffmpeg has no video encoder");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Placed in the target's folder so the final move stays on one volume. The encoder's
        // extension comes last because ffmpeg picks the container from it, and the GUID keeps
        // parallel calls apart.
        var tmp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.tmp{encoder.extension}");
        // 4 s at 30 fps gives 120 frames; 0.01 s would round to 0, so at least one is drawn.
        int frames = Math.Max(1, (int)Math.Round(spec.Seconds * spec.Fps));
        // Raw video has no header, so pixel format, size and rate must stand before "-i" and match
        // the bitmap below; a mismatch would garble the picture.
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{spec.Width}x{spec.Height}", "-r", spec.Fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
            "-an", "-c:v", encoder.codec,
        };
        args.AddRange(encoder.options);
        // The "file:" prefix keeps ffmpeg from reading a colon in the path as a protocol name.
        args.Add("file:" + tmp);
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = Ffmpeg.StartInfo(ffmpeg, args, stdin: true) };
        // Called on a pool thread while this one writes frames, hence the lock around the text.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        try
        {
            p.Start();
            // Both outputs are drained before the first frame is written. If a pipe filled up,
            // ffmpeg would block, stop reading its input and leave the write loop hanging.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            using (var bitmap = new SKBitmap(new SKImageInfo(spec.Width, spec.Height, SKColorType.Rgba8888, SKAlphaType.Premul)))
            using (var canvas = new SKCanvas(bitmap))
            using (var painter = new BokehPainter(spec.Width, spec.Height))
            {
                // One frame at 4 bytes per pixel, 921,600 bytes for 360x640, reused for all
                // frames.
                var buffer = new byte[spec.Width * spec.Height * 4];
                var stdin = p.StandardInput.BaseStream;
                for (int i = 0; i < frames; i++)
                {
                    // The phase stops short of 1: with 120 frames the last is 119/120, and the
                    // next step is frame 0 of the following pass, so no picture is shown twice.
                    painter.Draw(canvas, (float)i / frames);
                    canvas.Flush();
                    Marshal.Copy(bitmap.GetPixels(), buffer, 0, buffer.Length);
                    stdin.Write(buffer);
                }
                // End of input tells ffmpeg to finish the file; without it the wait below would
                // run into its limit.
                stdin.Close();
            }
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new InvalidOperationException("ffmpeg took too long to encode the clip"); }
            // The timed wait can return before the error handlers have run; this overload also
            // waits for them, so the message below is complete.
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                string why;
                lock (stderr) why = stderr.ToString().Trim();
                throw new InvalidOperationException($"ffmpeg could not encode the clip: {why.Split('\n').LastOrDefault()}");
            }
            // Reached after exit code 0, so a failed encoding leaves no partial clip under the
            // final name.
            File.Move(tmp, full, overwrite: true);
            Debug.Log($"video: made {Path.GetFileName(full)} ({frames} frames, {encoder.codec})");
            return full;
        }
        catch (IOException) when (p.HasExited)
        {
            string why;
            lock (stderr) why = stderr.ToString().Trim();
            throw new InvalidOperationException($"ffmpeg stopped while encoding the clip: {why.Split('\n').LastOrDefault()}");
        }
        finally
        {
            // HasExited throws InvalidOperationException if the process was never started, which
            // is ignored so the first error reaches the caller.
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    /// <summary>The clip's first picture, for machines that cannot play video.</summary>
    public static Texture2D DrawStill(int width = 360, int height = 640)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var painter = new BokehPainter(width, height))
            painter.Draw(canvas, 0);
        var tex = Texture2D.FromSKBitmap(bitmap);
        tex.name = "WelcomeStill";
        return tex;
    }

    /// <summary>Draws the picture at phase 0..1 of the loop; everything moves on closed paths, so 1 meets 0.</summary>
    internal sealed class BokehPainter : IDisposable
    {
        private readonly int _w, _h;
        /// <summary>
        /// Orbit centre, the orbit's two radii, the disc's radius, whole turns per loop, starting
        /// angle and colour of each light.
        /// </summary>
        private readonly (float x, float y, float rx, float ry, float r, int turns, float phase, SKColor color)[] _lights;
        private readonly SKPaint _paint = new() { IsAntialias = true };
        private readonly SKPaint _glow = new() { IsAntialias = true };

        public BokehPainter(int w, int h)
        {
            _w = w;
            _h = h;
            // The fixed seed gives equal lights for equal sizes, so the still matches the clip.
            // Adding or reordering the draws below changes the whole arrangement.
            var rnd = new Random(20);
            SKColor[] palette = { new(255, 79, 139), new(255, 138, 76), new(108, 99, 255), new(43, 217, 168), new(255, 209, 102), new(255, 255, 255) };
            // Scaling by the shorter side keeps the lights in proportion: at 360x640 their radii
            // run from 21.6 to 79.2 pixels.
            float unit = Math.Min(w, h);
            _lights = new (float, float, float, float, float, int, float, SKColor)[16];
            // Turns is 1 or 2; a fraction would leave a light away from its start when the loop
            // closes.
            for (int i = 0; i < _lights.Length; i++)
                _lights[i] = ((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h,
                    unit * (0.05f + (float)rnd.NextDouble() * 0.15f), unit * (0.05f + (float)rnd.NextDouble() * 0.2f),
                    unit * (0.06f + (float)rnd.NextDouble() * 0.16f), 1 + rnd.Next(2), (float)rnd.NextDouble() * MathF.Tau,
                    palette[rnd.Next(palette.Length)]);
            _glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, unit * 0.035f);
        }

        public void Draw(SKCanvas c, float phase)
        {
            float a = phase * MathF.Tau;
            float w = _w, h = _h;
            // deep indigo to warm magenta, the light direction turning once per loop
            var top = Mix(new SKColor(20, 17, 43), new SKColor(44, 26, 82), 0.5f + 0.5f * MathF.Sin(a));
            // Cosine runs a quarter loop ahead of the sine used for the top, so the two colours do
            // not peak together. At phase 0 the bottom is fully (160, 60, 60) and the top halfway
            // through its range.
            var bottom = Mix(new SKColor(120, 30, 90), new SKColor(160, 60, 60), 0.5f + 0.5f * MathF.Cos(a));
            // The end points swing in opposite directions: a quarter into a 360-pixel-wide loop
            // the gradient runs from x 288 at the top to 72 at the bottom.
            using (var shader = SKShader.CreateLinearGradient(
                new SKPoint(w * (0.5f + 0.3f * MathF.Sin(a)), 0), new SKPoint(w * (0.5f - 0.3f * MathF.Sin(a)), h),
                new[] { top, new SKColor(34, 29, 69), bottom }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
            {
                _paint.Shader = shader;
                c.DrawRect(0, 0, w, h, _paint);
                // Cleared because a shader would override the plain colour of the discs drawn
                // later, and this one is disposed next.
                _paint.Shader = null;
            }
            foreach (var l in _lights)
            {
                float t = a * l.turns + l.phase;
                float x = l.x + l.rx * MathF.Cos(t), y = l.y + l.ry * MathF.Sin(t);
                // Ranges from 0.5 to 1 twice per turn, so the glow's alpha moves between 35 and 70
                // and the disc's between 13 and 26.
                float pulse = 0.75f + 0.25f * MathF.Sin(t * 2);
                _glow.Color = l.color.WithAlpha((byte)(70 * pulse));
                c.DrawCircle(x, y, l.r, _glow);
                _paint.Color = l.color.WithAlpha((byte)(26 * pulse));
                c.DrawCircle(x, y, l.r * 0.8f, _paint);
            }
        }

        /// <summary>
        /// Expects t within 0..1, which keeps each channel between its two ends and inside a byte;
        /// fractions are cut off, so 21.5 becomes 21.
        /// </summary>
        private static SKColor Mix(SKColor p, SKColor q, float t) => new(
            (byte)(p.Red + (q.Red - p.Red) * t), (byte)(p.Green + (q.Green - p.Green) * t), (byte)(p.Blue + (q.Blue - p.Blue) * t));

        public void Dispose()
        {
            _paint.Dispose();
            _glow.Dispose();
        }
    }
}
