using Glint.Engine;
using Glint.Engine.Graphics;
using SkiaSharp;

namespace Glint.App.Widgets.Art;

/// <summary>
/// Drawing helpers for the app's generated artwork, and the step that turns a drawing into a sprite. Drawings are
/// made in reference pixels on a canvas scaled by <see cref="DefaultScale"/>, so sprites stay sharp when enlarged.
/// </summary>
public static class ArtKit
{
    /// <summary>Texture pixels per reference pixel of generated sprites.</summary>
    public const float DefaultScale = 2f;

    /// <summary>Draws into a new sprite of <paramref name="width"/> x <paramref name="height"/> reference pixels.
    /// <paramref name="border"/> (left, bottom, right, top) is in reference pixels too and is scaled with the texture.</summary>
    public static Sprite CreateSprite(string name, float width, float height, Action<SKCanvas> draw, Vector4 border = default,
        float scale = DefaultScale)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            draw(canvas);
        }
        var tex = Texture2D.FromSKBitmap(bitmap);
        tex.name = name;
        return Sprite.Create(tex, Sprite.ReferencePixelsPerUnit * scale, border * scale, name);
    }

    public static SKPaint Fill(Color color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Palette.Sk(color) };

    public static SKPaint Stroke(Color color, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Palette.Sk(color), StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A fill paint with a linear gradient from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static SKPaint LinearGradient(SKPoint from, SKPoint to, params Color[] colors)
    {
        var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        paint.Shader = SKShader.CreateLinearGradient(from, to, colors.Select(Palette.Sk).ToArray(), null, SKShaderTileMode.Clamp);
        return paint;
    }

    /// <summary>Left-to-right accent gradient across <paramref name="rect"/>.</summary>
    public static SKPaint AccentGradient(SKRect rect) =>
        LinearGradient(new SKPoint(rect.Left, rect.MidY), new SKPoint(rect.Right, rect.MidY), Palette.AccentStart, Palette.AccentEnd);

    public static SKPaint RadialGradient(SKPoint center, float radius, params Color[] colors)
    {
        var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        paint.Shader = SKShader.CreateRadialGradient(center, radius, colors.Select(Palette.Sk).ToArray(), null, SKShaderTileMode.Clamp);
        return paint;
    }

    public static void RoundRect(SKCanvas canvas, SKRect rect, float radius, SKPaint paint) =>
        canvas.DrawRoundRect(rect, radius, radius, paint);

    /// <summary>A rounded rectangle whose ends are half circles.</summary>
    public static void Pill(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        float r = Math.Min(rect.Width, rect.Height) / 2f;
        canvas.DrawRoundRect(rect, r, r, paint);
    }

    public static void Circle(SKCanvas canvas, SKPoint center, float radius, SKPaint paint) => canvas.DrawCircle(center, radius, paint);

    /// <summary>A soft shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas canvas, SKRect rect, float radius, float blur, Color color, float offsetY = 0f)
    {
        using var paint = Fill(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, blur / 2f));
        var r = rect;
        r.Offset(0, offsetY);
        canvas.DrawRoundRect(r, radius, radius, paint);
    }

    /// <summary>A subtle light sheen over the top half of a shape, clipped to a rounded rectangle.</summary>
    public static void Sheen(SKCanvas canvas, SKRect rect, float radius, float strength = 0.18f)
    {
        canvas.Save();
        using var clip = new SKRoundRect(rect, radius);
        canvas.ClipRoundRect(clip, antialias: true);
        using var paint = LinearGradient(new SKPoint(rect.MidX, rect.Top), new SKPoint(rect.MidX, rect.MidY),
            new Color(1f, 1f, 1f, strength), new Color(1f, 1f, 1f, 0f));
        canvas.DrawRect(rect, paint);
        canvas.Restore();
    }
}
