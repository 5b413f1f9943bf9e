/*
 * Runs a background thread, started by the constructor, that makes moving pictures until Dispose
 * stops it. For each frame, Run has Painter draw one moment into a bitmap, copies the pixels into
 * a buffer rented from the FrameQueue, stamps and numbers it, then publishes it for the consumer.
 * The queue's frame size must therefore match the picture, width x height x 4 bytes. The
 * constructor takes its size as given; the 640 x 480 limit holds only when the caller goes through
 * SizeFor first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Glint.Platform;

/// <summary>
/// The camera of a machine without one: a thread drawing an animated picture (drifting gradient, a
/// friendly face that blinks and sways, the owner's name and a clock) at the asked rate, with the frame code
/// strip at the top right that lets a call measure how long a picture takes to reach the other side.
/// </summary>
internal sealed class SyntheticCamera : IDisposable
{
    public const int MaxWidth = 640, MaxHeight = 480;

    private readonly FrameQueue _queue;
    private readonly Thread _thread;
    private readonly int _w, _h;
    private readonly double _fps;
    private readonly Func<string> _name;
    private volatile bool _stop;

    /// <summary>
    /// The fields are set before the thread starts because Run reads them at once. Clamping the
    /// rate to 1 to 60 keeps the division in Run away from zero and a sleep to about one second at
    /// most. The name callback is asked again for each frame, on the drawing thread.
    /// </summary>
    public SyntheticCamera(int width, int height, int fps, FrameQueue queue, Func<string> name)
    {
        _w = width;
        _h = height;
        _fps = Math.Clamp(fps, 1, 60);
        _queue = queue;
        _name = name;
        _thread = new Thread(Run) { IsBackground = true, Name = "synthetic-camera" };
        _thread.Start();
    }

    /// <summary>The asked size, shrunk to fit 640 x 480 with its proportions, in even numbers.</summary>
    public static (int w, int h) SizeFor(int width, int height)
    {
        width = Math.Max(16, width);
        height = Math.Max(16, height);
        // The tighter side decides, and 1.0 forbids enlarging: 1280 x 720 gives min(0.5, 0.667) =
        // 0.5, so 640 x 360, while 320 x 240 stays as it is.
        double scale = Math.Min(1.0, Math.Min((double)MaxWidth / width, (double)MaxHeight / height));
        // Clearing the lowest bit rounds down to even, so 333 becomes 332. The floor of 16 comes
        // last and wins over the proportions: 10000 x 16 scales to 640 x 1 and is returned as 640
        // x 16.
        int w = Math.Max(16, (int)Math.Round(width * scale) & ~1);
        int h = Math.Max(16, (int)Math.Round(height * scale) & ~1);
        return (w, h);
    }

    private void Run()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(_w, _h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var painter = new Painter(_w, _h);
        var clock = Stopwatch.StartNew();
        long index = 0;
        while (!_stop)
        {
            double t = clock.Elapsed.TotalSeconds;
            painter.Draw(canvas, t, _name(), DateTime.Now);
            canvas.Flush();
            var frame = _queue.Rent();
            if (frame is null) break;
            // The length copied is the buffer's, so it must not exceed the bitmap's memory.
            // Stamping has to follow, since this overwrites the whole buffer.
            Marshal.Copy(bitmap.GetPixels(), frame.Pixels, 0, frame.Pixels.Length);
            FrameCode.Stamp(frame.Pixels, _w, _h, FrameCode.Now());
            frame.Index = index;
            frame.Time = t;
            _queue.Publish(frame);
            index++;
            // Deadlines count from the clock's start, so sleep errors do not add up. At 30 fps
            // frame 31 is due at 1.033 s; if the clock already shows 3 s, the wait is -1.97 and
            // index jumps to 90, leaving a gap in the frame numbers.
            double next = index / _fps;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -1) index = (long)(clock.Elapsed.TotalSeconds * _fps); // fell behind: do not race to catch up
        }
    }

    public void Dispose()
    {
        // Closing the queue makes Rent return null and wakes a producer waiting in it, so the
        // queue cannot serve another producer afterwards. The join allows two seconds, longer than
        // the longest sleep between frames.
        _stop = true;
        _queue.Close();
        _thread.Join(2000);
    }

    /// <summary>Draws one picture for a moment in time; keeps its paints so frames allocate little.</summary>
    internal sealed class Painter : IDisposable
    {
        private readonly int _w, _h;
        private readonly SKPaint _fill = new() { IsAntialias = true };
        private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        private readonly SKPaint _soft = new() { IsAntialias = true };
        private readonly SKTypeface _typeface;
        private readonly SKFont _nameFont, _clockFont;
        private readonly SKPath _path = new();

        public Painter(int w, int h)
        {
            _w = w;
            _h = h;
            _typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
            // Sizes follow the shorter side, so landscape and portrait look alike: at 640 x 360
            // the name font is 360 * 0.075 = 27.
            float unit = Math.Min(w, h);
            _nameFont = new SKFont(_typeface, unit * 0.075f);
            _clockFont = new SKFont(_typeface, unit * 0.055f);
            _soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, unit * 0.04f);
        }

        public void Draw(SKCanvas c, double t, string name, DateTime now)
        {
            float w = _w, h = _h, unit = Math.Min(w, h);
            float ft = (float)t;

            // background: a gradient whose colours and direction drift slowly
            var a = Hsv(200 + 40 * MathF.Sin(ft * 0.23f), 0.55f, 0.55f);
            var b = Hsv(320 + 30 * MathF.Sin(ft * 0.31f + 1), 0.6f, 0.45f);
            float ang = ft * 0.4f;
            using (var shader = SKShader.CreateLinearGradient(
                new SKPoint(w / 2 - MathF.Cos(ang) * w, h / 2 - MathF.Sin(ang) * h),
                new SKPoint(w / 2 + MathF.Cos(ang) * w, h / 2 + MathF.Sin(ang) * h),
                new[] { a, b }, SKShaderTileMode.Clamp))
            {
                _fill.Shader = shader;
                c.DrawRect(0, 0, w, h, _fill);
                // A shader overrides the paint's colour, so it has to go before the solid shapes
                // below use this paint.
                _fill.Shader = null;
            }
            for (int i = 0; i < 5; i++)
            {
                float px = w * (0.5f + 0.45f * MathF.Sin(ft * (0.3f + i * 0.07f) + i * 1.9f));
                float py = h * (0.5f + 0.4f * MathF.Cos(ft * (0.25f + i * 0.05f) + i * 2.7f));
                _soft.Color = new SKColor(255, 255, 255, 34);
                c.DrawCircle(px, py, unit * (0.08f + 0.03f * i), _soft);
            }

            // the face, swaying and bobbing a little
            float cx = w / 2 + unit * 0.05f * MathF.Sin(ft * 0.9f);
            float cy = h * 0.46f + unit * 0.02f * MathF.Sin(ft * 1.7f);
            float r = unit * 0.27f;
            c.Save();
            // The pivot is the bottom of the head, which tilts up to 6 degrees either way. Restore
            // undoes the rotation so the label and clock stay upright.
            c.RotateDegrees(6 * MathF.Sin(ft * 0.8f), cx, cy + r);
            _fill.Color = new SKColor(52, 40, 70);                    // shoulders
            c.DrawOval(new SKRect(cx - r * 1.5f, cy + r * 0.85f, cx + r * 1.5f, cy + r * 2.6f), _fill);
            _fill.Color = new SKColor(244, 200, 166);                 // head
            c.DrawCircle(cx, cy, r, _fill);
            _fill.Color = new SKColor(60, 38, 30);                    // hair
            _path.Reset();
            // Angles run clockwise from the right, so this sweep is the upper half of the oval,
            // and Close adds its straight lower edge.
            _path.AddArc(new SKRect(cx - r * 1.04f, cy - r * 1.08f, cx + r * 1.04f, cy + r * 0.9f), 180, 180);
            _path.Close();
            c.DrawPath(_path, _fill);
            // The first blink starts at t = 1.6, where the remainder wraps to 0, and the next at
            // 4.8; each lasts 0.14 s and flattens the eyes to 12 percent of their height.
            float blink = ((t + 1.6) % 3.2) < 0.14 ? 0.12f : 1f;             // a blink every few seconds
            _fill.Color = new SKColor(40, 30, 50);
            foreach (var s in new[] { -1f, 1f })
                c.DrawOval(new SKRect(cx + s * r * 0.38f - r * 0.1f, cy + r * 0.05f - r * 0.12f * blink,
                    cx + s * r * 0.38f + r * 0.1f, cy + r * 0.05f + r * 0.12f * blink), _fill);
            _fill.Color = new SKColor(255, 140, 150, 110);            // cheeks
            c.DrawCircle(cx - r * 0.58f, cy + r * 0.38f, r * 0.12f, _fill);
            c.DrawCircle(cx + r * 0.58f, cy + r * 0.38f, r * 0.12f, _fill);
            _stroke.Color = new SKColor(150, 60, 60);                 // smile, widening and narrowing
            _stroke.StrokeWidth = Math.Max(2, r * 0.06f);
            float smile = 0.3f + 0.08f * MathF.Sin(ft * 1.3f);
            c.DrawArc(new SKRect(cx - r * smile * 1.4f, cy + r * 0.2f, cx + r * smile * 1.4f, cy + r * 0.62f), 20, 140, false, _stroke);
            c.Restore();

            // name label at the bottom, clock at the top left
            var label = string.IsNullOrWhiteSpace(name) ? "Glint" : name;
            float tw = _nameFont.MeasureText(label);
            float lh = _nameFont.Size * 1.6f;
            var box = new SKRect(w / 2 - tw / 2 - lh * 0.5f, h - lh * 1.5f, w / 2 + tw / 2 + lh * 0.5f, h - lh * 0.5f);
            _fill.Color = new SKColor(20, 17, 43, 170);
            c.DrawRoundRect(box, lh / 2, lh / 2, _fill);
            _fill.Color = SKColors.White;
            // DrawText positions the baseline, so it is set below the box's middle to make the
            // letters look centred.
            c.DrawText(label, w / 2, box.MidY + _nameFont.Size * 0.36f, SKTextAlign.Center, _nameFont, _fill);
            var time = now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            _fill.Color = new SKColor(255, 79, 139);
            c.DrawCircle(unit * 0.06f, unit * 0.07f, unit * 0.018f, _fill);
            _fill.Color = SKColors.White;
            c.DrawText(time, unit * 0.1f, unit * 0.07f + _clockFont.Size * 0.36f, SKTextAlign.Left, _clockFont, _fill);
        }

        /// <summary>
        /// The double remainder also wraps negative hues, so -30 becomes 330. FromHsv takes
        /// saturation and value as percentages, hence the factor of 100.
        /// </summary>
        private static SKColor Hsv(float hue, float s, float v) => SKColor.FromHsv(((hue % 360) + 360) % 360, s * 100, v * 100);

        public void Dispose()
        {
            _fill.Dispose();
            _stroke.Dispose();
            _soft.Dispose();
            _nameFont.Dispose();
            _clockFont.Dispose();
            _path.Dispose();
        }
    }
}
