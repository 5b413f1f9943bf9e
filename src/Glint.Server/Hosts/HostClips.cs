/*
 * Turns a seeded host and a clip number into an MP4 on disk, made on demand. GetAsync answers from
 * the stored file when there is one; otherwise callers for the same clip share one background
 * task, held in _inflight, that runs Encode. Encode first builds a Script, the timetable from
 * which both Voice.Render and HostPainter work, which is what keeps sound and lips together. The
 * voice goes to a temporary WAV, the frames are piped raw to ffmpeg, and the result is moved to
 * its final name only after ffmpeg succeeds. Failures are logged and come back to callers as null.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Glint.Server.Files;
using Glint.Server.Seed;
using SkiaSharp;

namespace Glint.Server.Hosts;

/// <summary>
/// The recorded greetings a seeded host plays when it answers a call itself: the host's portrait, swaying, blinking,
/// waving and talking with a synthesised voice, the name on a tag. Each host has its own clip (its face and name), the
/// timing and length taken from one of <see cref="Count"/> scripts in turn; a clip is drawn on first request (ffmpeg
/// encodes it) and kept in the files folder.
/// </summary>
public sealed class HostClips(FileStore files, GlintServerOptions options, ILogger<HostClips> log)
{
    /// <summary>
    /// Clip numbers are reduced modulo this, so clips 3 and 11 share length and timing but show
    /// different hosts.
    /// </summary>
    public const int Count = 8;
    /// <summary>
    /// Encode passes these to ffmpeg and sizes the bitmap and buffer from them. The yuv420p output
    /// needs Width and Height to stay even.
    /// </summary>
    public const int Width = 360, Height = 640, Fps = 30;
    /// <summary>Bump when the drawing changes, so stored clips are made again.</summary>
    public const int ArtVersion = 1;
    /// <summary>
    /// Encodings under way, keyed by clip number. An entry leaves when its task ends, so this is no
    /// cache of results; the file on disk is.
    /// </summary>
    private readonly ConcurrentDictionary<int, Lazy<Task<string?>>> _inflight = new();

    /// <summary>The clip's length in seconds: 30 to 58 s over the scripts.</summary>
    public static int Seconds(int clip) => 30 + clip % Count * 4;

    /// <summary>
    /// The version is part of the name, for example hostclip_3_v1.mp4, so raising ArtVersion makes
    /// the existence check in GetAsync miss the older files.
    /// </summary>
    public static string FileName(int clip) => $"hostclip_{clip}_v{ArtVersion}.mp4";

    /// <summary>
    /// The URL side of the path built in GetAsync: static files serve files.Root under /files, so
    /// the folder name hostclips has to match in both places.
    /// </summary>
    public static string PublicPath(int clip) => "/files/hostclips/" + FileName(clip);

    /// <summary>The file's path, encoding it first when needed; null for a name that is not a clip or when ffmpeg fails.</summary>
    public Task<string?> GetAsync(string name)
    {
        // The requested name is compared with generated names instead of being parsed or joined to
        // a path, so an old version or a spelling such as hostclip_03_v1.mp4 finds nothing.
        for (var i = 0; i < options.SeedHosts; i++)
            if (name == FileName(i)) return GetAsync(i);
        return Task.FromResult<string?>(null);
    }

    /// <summary>
    /// Gives a finished task when the file is there or the number is outside 0 to SeedHosts - 1,
    /// else the task shared by concurrent callers. That task yields null on failure instead of
    /// throwing.
    /// </summary>
    public Task<string?> GetAsync(int clip)
    {
        if (clip < 0 || clip >= options.SeedHosts) return Task.FromResult<string?>(null);
        var path = Path.Combine(files.Root, "hostclips", FileName(clip));
        // An empty file counts as missing and is replaced by a new encoding.
        if (File.Exists(path) && new FileInfo(path).Length > 0) return Task.FromResult<string?>(path);
        // GetOrAdd may run its factory more than once when callers race, but only the Lazy that
        // gets stored is handed out, so one encoding starts. Task.Run keeps the long work off the
        // caller's thread.
        var lazy = _inflight.GetOrAdd(clip, key => new Lazy<Task<string?>>(() => Task.Run(() =>
        {
            try
            {
                var host = SeedPeople.Get(key, options.SeedHosts);
                var sw = Stopwatch.StartNew();
                Encode(path, host, key);
                log.LogInformation("host clip {Clip} ({Seconds} s) made in {Ms} ms", key, Seconds(key), sw.ElapsedMilliseconds);
                return (string?)path;
            }
            catch (Exception e)
            {
                // Caught here because Prepare discards its task, and awaiting callers expect null
                // for a clip that could not be made.
                log.LogError(e, "host clip {Clip} could not be made", key);
                return null;
            }
            finally
            {
                // Runs after the file is in place, so later calls find it on disk. After a failure
                // the removal lets the next request try again.
                _inflight.TryRemove(key, out _);
            }
        })));
        // Reading Value is what starts the work, or joins it when another caller already has.
        return lazy.Value;
    }

    /// <summary>Starts making the clip in the background, so it is ready by the time a ringing call is answered.</summary>
    public void Prepare(int clip) => _ = GetAsync(clip);

    /// <summary>
    /// Takes the first match in PATH order; an unset PATH gives null, which Encode turns into an
    /// exception.
    /// </summary>
    private static string? FindFfmpeg()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "ffmpeg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Draws every frame, writes the voice, and lets ffmpeg encode both into <paramref name="path"/> atomically.</summary>
    public static void Encode(string path, SeedPeople.Person host, int clip, double? seconds = null)
    {
        // Checked before any folder or file is created, so a missing ffmpeg leaves nothing to
        // clean up.
        var ffmpeg = FindFfmpeg() ?? throw new InvalidOperationException("ffmpeg is not installed");
        var length = seconds ?? Seconds(clip);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Temporary files sit in the target's own folder so the final move is a rename on one
        // volume. The GUID keeps parallel runs apart, and the .mp4 ending tells ffmpeg which
        // container to write.
        var tmp = Path.Combine(dir, $".{Guid.NewGuid():N}.tmp.mp4");
        var wav = Path.Combine(dir, $".{Guid.NewGuid():N}.tmp.wav");
        // One instance serves both voice and painter; two with different lengths would put lips
        // and sound out of step.
        var script = new Script(host, clip, length);
        // Has to be complete before ffmpeg starts, which opens it as its second input.
        File.WriteAllBytes(wav, Voice.Render(script, host.Gender == 2));
        // Raw frames carry no header, so pixel format, size and rate must be spelled out and match
        // the bitmap below. A key frame comes at least every 60 frames, 2 s at 30 fps, and
        // faststart puts the index at the front so playback can begin before the download ends.
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
            "-i", "file:" + wav,
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-g", "60",
            "-c:a", "aac", "-b:a", "64k", "-shortest", "-movflags", "+faststart", "file:" + tmp,
        };
        var info = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = info };
        // The handler runs on other threads, hence the lock; null data marks the end of the
        // stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        try
        {
            p.Start();
            // Errors are drained while frames are written. Left unread, a full error pipe would
            // stall ffmpeg, which would then stop taking frames and block the write below.
            p.BeginErrorReadLine();
            using (var painter = new HostPainter(host, script))
            using (var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul)))
            using (var canvas = new SKCanvas(bitmap))
            {
                // One frame is 360 x 640 x 4 = 921,600 bytes, reused for the whole clip.
                var buffer = new byte[Width * Height * 4];
                var stdin = p.StandardInput.BaseStream;
                // A 30 s clip has 900 frames; frame i is drawn for the time i / 30 s.
                var frames = (int)Math.Round(length * Fps);
                for (var i = 0; i < frames; i++)
                {
                    painter.Draw(canvas, i / (float)Fps);
                    canvas.Flush();
                    // Copies the pixels as one block, which relies on rows without padding: 360 x
                    // 4 = 1,440 bytes each.
                    Marshal.Copy(bitmap.GetPixels(), buffer, 0, buffer.Length);
                    // Blocks while the pipe is full, so drawing runs no faster than ffmpeg
                    // encodes.
                    stdin.Write(buffer);
                }
                // End of input is ffmpeg's sign that the video is complete; without it ffmpeg
                // would wait for more frames until the timeout.
                stdin.Close();
            }
            // The two minutes count from the last frame written, not from the start of the
            // encoding.
            if (!p.WaitForExit(120_000)) throw new InvalidOperationException("ffmpeg took too long to encode a host clip");
            // The overload with a timeout can return before the error handler has seen its last
            // lines; this one waits for them, so the message below is whole.
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                lock (stderr) throw new InvalidOperationException("ffmpeg could not encode a host clip: " + stderr.ToString().Trim());
            }
            // Reached only with exit code 0, so the existence check in GetAsync does not meet a
            // half-written clip.
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // HasExited throws InvalidOperationException when the process never started. The
            // process is killed before the deletes because it may still hold the files open.
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            try { File.Delete(tmp); } catch (IOException) { }
            try { File.Delete(wav); } catch (IOException) { }
        }
    }

    /// <summary>When the host talks, blinks and waves: one random draw per clip, the same every time it is made.</summary>
    internal sealed class Script
    {
        public readonly double Length;
        /// <summary>
        /// In time order and without overlap; Mouth stops searching early on the strength of that.
        /// </summary>
        public readonly List<(double start, double end)> Syllables = [];
        public readonly List<double> Blinks = [];
        public readonly List<(double start, double end)> Waves = [];
        /// <summary>
        /// One factor per syllable, 0.9 to 1.15, at the same index as in Syllables.
        /// </summary>
        public readonly float[] Pitch;

        public Script(SeedPeople.Person host, int clip, double length)
        {
            Length = length;
            // The seed depends on clip % Count only. Draws come from one sequence, so adding or
            // moving one changes the timing that follows, and ArtVersion must then be raised.
            var r = new Random(4201 + clip % Count * 31);
            // Phrases of 3–9 syllables with pauses, the first a greeting after half a second.
            var t = 0.5;
            while (t < length - 1)
            {
                var n = 3 + r.Next(7);
                for (var i = 0; i < n && t < length - 0.6; i++)
                {
                    // A syllable lasts 0.14 to 0.30 s. None starts later than 0.6 s before the
                    // end, so in a 30 s clip speech is over before 29.7 s.
                    var d = 0.14 + r.NextDouble() * 0.16;
                    Syllables.Add((t, t + d));
                    t += d + 0.03 + r.NextDouble() * 0.06;
                }
                t += 0.6 + r.NextDouble() * 1.6;
            }
            // Blinks are at least 2.2 s apart, far more than the 0.16 s one takes, so they cannot
            // overlap.
            for (var b = 1.2 + r.NextDouble() * 2; b < length; b += 2.2 + r.NextDouble() * 3.5) Blinks.Add(b);
            // A wave to open, then now and then.
            Waves.Add((0.3, 2.6));
            // A wave lasts 1.8 to 2.8 s and starts more than 3 s before the end, so the hand is
            // down again before the clip stops. Starts lie at least 10 s apart.
            for (var w = 8 + r.NextDouble() * 6; w < length - 3; w += 10 + r.NextDouble() * 10) Waves.Add((w, w + 1.8 + r.NextDouble()));
            // ToArray fixes the values; a lazy sequence would draw new ones at each reading.
            Pitch = Syllables.Select(_ => (float)(0.9 + r.NextDouble() * 0.25)).ToArray();
        }

        /// <summary>How far the mouth is open, 0..1.</summary>
        public float Mouth(double t)
        {
            foreach (var (s, e) in Syllables)
            {
                // Later syllables start later still, so the mouth is shut in this gap.
                if (t < s) break;
                // Half a sine wave over the syllable: for one from 0.5 to 0.7 s the mouth is 0.71
                // open at 0.55 s and fully open at 0.6 s.
                if (t <= e) return (float)Math.Sin(Math.PI * (t - s) / (e - s));
            }
            return 0;
        }

        /// <summary>How far the lids are closed, 0..1: a blink takes 0.16 s.</summary>
        public float Lids(double t)
        {
            foreach (var b in Blinks)
            {
                var d = t - b;
                if (d is >= 0 and <= 0.16) return (float)Math.Sin(Math.PI * d / 0.16);
            }
            return 0;
        }

        /// <summary>The hand's lift 0..1 and its swing angle in degrees.</summary>
        public (float lift, float swing) Wave(double t)
        {
            foreach (var (s, e) in Waves)
                if (t >= s && t <= e)
                {
                    // Rises over 0.35 s and falls over the last 0.35 s. In the opening wave, 0.3
                    // to 2.6 s, the lift is 0.5 at 0.475 s and 1 from 0.65 to 2.25 s.
                    var lift = (float)Math.Min(1, Math.Min((t - s) / 0.35, (e - t) / 0.35));
                    // Swings 18 degrees to either side, 2.2 times a second, starting upright.
                    return (lift, (float)(18 * Math.Sin((t - s) * Math.PI * 2 * 2.2)));
                }
            return (0, 0);
        }
    }

    /// <summary>Draws one frame: the backdrop and the bust are painted once; per frame they sway and get lids, mouth and hand.</summary>
    private sealed class HostPainter : IDisposable
    {
        private readonly SeedPeople.Person _host;
        private readonly Script _script;
        private readonly PortraitLook _look;
        private readonly SKImage _backdrop, _bust;
        /// <summary>
        /// The face's scale and centre in pixels: unit 72, centre (180, 230.4). Face and hand sizes
        /// are multiples of the unit.
        /// </summary>
        private readonly float _unit, _cx, _cy;
        private readonly SKPaint _paint = new() { IsAntialias = true };
        private readonly SKFont _nameFont = new(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 22);
        private readonly SKFont _smallFont = new(SKTypeface.Default, 13);

        public HostPainter(SeedPeople.Person host, Script script)
        {
            _host = host;
            _script = script;
            _look = PortraitLook.For(host);
            _unit = Width * 0.2f;
            _cx = Width / 2f;
            _cy = Height * 0.36f;
            using (var s = SKSurface.Create(new SKImageInfo(Width, Height)))
            {
                Backdrops.Draw(s.Canvas, _look.Backdrop, Width, Height, _look.BackdropHue, host.Index);
                _backdrop = s.Snapshot();
            }
            var rim = new SKColor(255, 220, 200);
            using (var s = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul)))
            {
                // The bust needs a transparent ground, since it is moved over a backdrop that
                // stays still.
                s.Canvas.Clear(SKColors.Transparent);
                PortraitPainter.Bust(s.Canvas, _look, _cx, _cy, _unit, rim);
                _bust = s.Snapshot();
            }
        }

        public void Draw(SKCanvas c, float t)
        {
            // The canvas is not cleared between frames; this full-frame image has to cover the
            // previous one.
            c.DrawImage(_backdrop, 0, 0, _paint);
            // A slow sway and a small nod while talking.
            var mouth = _script.Mouth(t);
            // Two sines of different speeds keep the sway, at most 6 pixels, from looking like a
            // plain pendulum.
            var sway = 4f * MathF.Sin(t * 0.9f) + 2f * MathF.Sin(t * 2.3f + 1);
            var tilt = 2.2f * MathF.Sin(t * 0.6f + 0.5f);
            var nod = 2f * mouth;
            c.Save();
            c.Translate(sway, nod);
            // The pivot lies 2.4 units (172.8 pixels) below the face centre, so the head travels
            // further than the shoulders.
            c.RotateDegrees(tilt, _cx, _cy + _unit * 2.4f);
            c.DrawImage(_bust, 0, 0, _paint);
            // Drawn before Restore so lids and mouth follow the bust's movement; hand and name tag
            // come after it and keep to frame coordinates.
            DrawFaceMotion(c, t, mouth);
            c.Restore();
            DrawHand(c, t);
            DrawNameTag(c);
        }

        /// <summary>
        /// Works in face units around the face centre, on top of the finished bust, so its offsets
        /// must agree with where PortraitPainter.Bust puts eyes and mouth.
        /// </summary>
        private void DrawFaceMotion(SKCanvas c, float t, float mouth)
        {
            c.Save();
            c.Translate(_cx, _cy);
            c.Scale(_unit);
            var lids = _script.Lids(t);
            if (lids > 0.02f)
            {
                using var skin = PortraitPainter.Fill(PortraitLook.Darken(_look.Skin, 0.08f));
                using var lash = PortraitPainter.Stroke(PortraitLook.Darken(_look.HairColor, 0.5f), 0.025f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var ex = 0.42f * side;
                    var ew = 0.24f * _look.EyeSize;
                    var eh = 0.14f * _look.EyeSize;
                    // The lid's lower edge travels from -eh (open) through 0 (half shut) to +eh
                    // (shut).
                    var bottom = -eh + 2 * eh * lids;
                    c.DrawOval(new SKRect(ex - ew, -eh * 1.3f, ex + ew, bottom), skin);
                    if (lids > 0.7f) c.DrawLine(ex - ew * 0.9f, bottom, ex + ew * 0.9f, bottom, lash);
                }
            }
            // Below this the mouth painted into the bust shows unchanged.
            if (mouth > 0.02f)
            {
                var y = 0.86f + (_look.NoseLength - 1f) * 0.2f;
                // The mouth narrows by up to a quarter as it opens: for MouthWidth 1 the half
                // width goes from 0.2 to 0.15.
                var mw = 0.2f * _look.MouthWidth * (1 - 0.25f * mouth);
                var open = 0.16f * mouth;
                using var inside = PortraitPainter.Fill(new SKColor(0x4A, 0x16, 0x1C));
                using var lip = PortraitPainter.Stroke(_look.LipColor, 0.045f);
                var rect = new SKRect(-mw, y - open * 0.3f, mw, y + open);
                c.DrawOval(rect, inside);
                if (mouth > 0.4f)
                {
                    using var teeth = PortraitPainter.Fill(new SKColor(0xF4, 0xEE, 0xE8));
                    c.DrawRect(new SKRect(-mw * 0.7f, rect.Top, mw * 0.7f, rect.Top + open * 0.22f), teeth);
                }
                // Outlined last, so the lip covers the edges of the mouth's inside and the teeth.
                c.DrawOval(rect, lip);
            }
            c.Restore();
        }

        private void DrawHand(SKCanvas c, float t)
        {
            var (lift, swing) = _script.Wave(t);
            if (lift <= 0) return;
            // The forearm rises from below the frame's right side; the open hand swings about the wrist.
            var elbow = new SKPoint(Width * 0.86f, Height * 0.86f + (1 - lift) * 200);
            // As lift goes from 0 to 1 the wrist climbs from y 552.8 to 332.8, and the elbow from
            // 750.4, below the frame, to 550.4.
            var wrist = new SKPoint(Width * 0.8f, Height * 0.52f + (1 - lift) * 220);
            using var sleeve = PortraitPainter.Stroke(_look.Outfit.Color, _unit * 0.55f);
            sleeve.StrokeCap = SKStrokeCap.Round;
            using var arm = PortraitPainter.Stroke(_look.Skin, _unit * 0.36f);
            arm.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(elbow, wrist, arm);
            // The sleeve covers the arm up to half way to the wrist.
            var cuff = new SKPoint(elbow.X + (wrist.X - elbow.X) * 0.5f, elbow.Y + (wrist.Y - elbow.Y) * 0.5f);
            // Starts 120 pixels below the elbow, outside the 640-pixel frame even at full lift, so
            // the sleeve's lower end stays hidden.
            c.DrawLine(elbow.X + 10, elbow.Y + 120, cuff.X, cuff.Y, sleeve);
            c.Save();
            // With the origin at the wrist, the rotation swings the hand about it; negative y
            // points towards the fingers.
            c.Translate(wrist.X, wrist.Y);
            c.RotateDegrees(swing);
            using var skin = PortraitPainter.Fill(_look.Skin);
            using var shade = PortraitPainter.Stroke(PortraitLook.Darken(_look.Skin, 0.25f), 2);
            var palm = new SKRect(-_unit * 0.3f, -_unit * 0.62f, _unit * 0.3f, -_unit * 0.05f);
            c.DrawRoundRect(palm, _unit * 0.14f, _unit * 0.14f, skin);
            for (var f = 0; f < 4; f++)
            {
                var fx = palm.Left + _unit * (0.08f + f * 0.148f);
                var len = _unit * (f is 1 or 2 ? 0.42f : 0.34f);
                // Reaches 0.08 units into the palm so no gap shows between them.
                var finger = new SKRect(fx - _unit * 0.06f, palm.Top - len, fx + _unit * 0.06f, palm.Top + _unit * 0.08f);
                c.DrawRoundRect(finger, _unit * 0.06f, _unit * 0.06f, skin);
                c.DrawRoundRect(finger, _unit * 0.06f, _unit * 0.06f, shade);
            }
            var thumb = new SKRect(palm.Left - _unit * 0.2f, palm.MidY - _unit * 0.1f, palm.Left + _unit * 0.05f, palm.MidY + _unit * 0.04f);
            c.DrawRoundRect(thumb, _unit * 0.07f, _unit * 0.07f, skin);
            c.Restore();
        }

        private void DrawNameTag(SKCanvas c)
        {
            var name = _host.Nickname;
            // The text starts 34 pixels in, which leaves 22 of the 56 at its right. Only the name
            // is measured; the minimum of 150 below makes room for the line with age and country.
            var w = _nameFont.MeasureText(name) + 56;
            var r = new SKRect(16, Height - 92, 16 + Math.Max(w, 150), Height - 30);
            using var back = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 120) };
            c.DrawRoundRect(r, 18, 18, back);
            using var dot = new SKPaint { IsAntialias = true, Color = new SKColor(0x2B, 0xD9, 0xA8) };
            c.DrawCircle(r.Left + 20, r.Top + 22, 6, dot);
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawText(name, r.Left + 34, r.Top + 29, _nameFont, white);
            using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 190) };
            c.DrawText(_host.Age.ToString(CultureInfo.InvariantCulture) + " · " + _host.Country, r.Left + 34, r.Top + 50, _smallFont, soft);
        }

        public void Dispose()
        {
            _backdrop.Dispose();
            _bust.Dispose();
            _paint.Dispose();
            _nameFont.Dispose();
            _smallFont.Dispose();
        }
    }

    /// <summary>A small formant voice: a glottal pulse train through three vowel resonators, one vowel per syllable.</summary>
    internal static class Voice
    {
        private const int Rate = 22050;
        private static readonly (float f1, float f2, float f3)[] Vowels =
            [(730, 1090, 2440), (530, 1840, 2480), (270, 2290, 3010), (570, 840, 2410), (300, 870, 2240), (660, 1720, 2410)];

        /// <summary>
        /// Builds a 16-bit mono WAV as long as the script, silent between syllables; 30 s make
        /// 661,500 samples. The random source is seeded from the script, so the same script and
        /// voice give the same bytes.
        /// </summary>
        public static byte[] Render(Script script, bool female)
        {
            var n = (int)(script.Length * Rate);
            var samples = new float[n];
            var baseF0 = female ? 215f : 120f;
            var r = new Random(script.Syllables.Count);
            for (var k = 0; k < script.Syllables.Count; k++)
            {
                var (s, e) = script.Syllables[k];
                var v = Vowels[r.Next(Vowels.Length)];
                var scale = female ? 1.15f : 1f;
                // New resonators for each syllable start with empty history, so one vowel does not
                // ring on into the next.
                var res = new[] { new Resonator(v.f1 * scale, 80), new Resonator(v.f2 * scale, 110), new Resonator(v.f3 * scale, 160) };
                var gains = new[] { 1f, 0.55f, 0.25f };
                var i0 = (int)(s * Rate);
                // Capped at the buffer's end, as a syllable's time comes from the script and not
                // from n.
                var i1 = Math.Min(n, (int)(e * Rate));
                var phase = 0.0;
                for (var i = i0; i < i1; i++)
                {
                    var x = (i - i0) / (float)(i1 - i0);
                    // Pitch falls through the syllable from 1.06 to 0.94 of its base, for example
                    // from 127.2 to 112.8 Hz at 120 Hz and factor 1.
                    var f0 = baseF0 * script.Pitch[k] * (1.06f - 0.12f * x);
                    // Summed step by step because f0 changes; multiplying time by the current f0
                    // would make the phase jump.
                    phase += f0 / Rate;
                    // A sharp pulse once per period, a little breath noise on top.
                    var frac = phase - Math.Floor(phase);
                    var src = (float)(frac < 0.08 ? Math.Sin(Math.PI * frac / 0.08) : 0) + 0.04f * (r.NextSingle() - 0.5f);
                    var y = 0f;
                    for (var j = 0; j < 3; j++) y += gains[j] * res[j].Step(src);
                    // Fades in over the first 15 % and out over the last 25 % of the syllable,
                    // which avoids clicks at its edges.
                    var env = MathF.Min(1, MathF.Min(x / 0.15f, (1 - x) / 0.25f));
                    samples[i] += y * env;
                }
            }
            // Max throws on an empty array, hence the first case; the floor of 1e-6 avoids
            // dividing by zero when the clip is silent.
            var peak = samples.Length == 0 ? 1 : Math.Max(1e-6f, samples.Max(MathF.Abs));
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            // The u8 literals write bare bytes, where a string would get a length prefix.
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own first 8 bytes: 36 more header bytes plus 2 per
            // sample.
            w.Write(36 + n * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            // Format 1 is PCM, and the next field is one channel. The casts matter because they
            // set the field's width; a plain int would write 4 bytes and shift the header.
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(n * 2);
            // Scaled so the loudest sample lands at 70 % of full range, about 22,936.
            foreach (var x in samples) w.Write((short)(x / peak * 0.7f * short.MaxValue));
            w.Flush();
            return ms.ToArray();
        }

        /// <summary>
        /// A two-pole filter that amplifies sound near one frequency; its output depends on the two
        /// before it, so samples must come in order.
        /// </summary>
        private sealed class Resonator
        {
            private readonly float _a, _b, _c;
            private float _y1, _y2;

            public Resonator(float freq, float bandwidth)
            {
                // A wider band gives a smaller r and a faster decay; 80 Hz gives about 0.989.
                // Staying below 1 is what keeps the output from growing without end.
                var r = MathF.Exp(-MathF.PI * bandwidth / Rate);
                _b = 2 * r * MathF.Cos(2 * MathF.PI * freq / Rate);
                _c = -r * r;
                // Makes the gain 1 at frequency zero, whatever the resonance.
                _a = 1 - _b - _c;
            }

            public float Step(float x)
            {
                var y = _a * x + _b * _y1 + _c * _y2;
                // The older value must be taken over before _y1 is overwritten.
                _y2 = _y1;
                _y1 = y;
                return y;
            }
        }
    }
}
