using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.UI;
using Glint.Engine;
namespace Glint.App.Payments;

/// <summary>Where a piece of an effect is at one moment: position from the body's centre, scale, turn (degrees), alpha.</summary>
internal readonly record struct PartState(Vector2 Position, Vector2 Scale, float Rotation, float Alpha)
{
    public static PartState At(float x, float y, float scale = 1f, float rotation = 0f, float alpha = 1f) =>
        new(new Vector2(x, y), new Vector2(scale, scale), rotation, alpha);
}

/// <summary>
/// A plain timed animation: every frame each piece is put where its curve says for the time since the start.
/// It runs <see cref="Length"/> seconds and holds its last pose after that.
/// </summary>
internal sealed class GiftMotion : Behaviour
{
    public const float Length = 1.2f;

    private readonly List<(RectTransform Rect, Graphic Graphic, Func<float, PartState> Curve, Color Tint)> _parts = new();

    /// <summary>Seconds since the animation started.</summary>
    public float elapsed { get; private set; }

    public void Add(RectTransform rect, Graphic graphic, Func<float, PartState> curve)
    {
        _parts.Add((rect, graphic, curve, graphic.color));
        Apply(rect, graphic, curve(0f), graphic.color);
    }

    protected override void Update()
    {
        elapsed = Math.Min(elapsed + Time.deltaTime, Length);
        foreach (var (rect, graphic, curve, tint) in _parts) Apply(rect, graphic, curve(elapsed), tint);
    }

    private static void Apply(RectTransform rect, Graphic graphic, PartState s, Color tint)
    {
        rect.anchoredPosition = s.Position;
        rect.localScale = new Vector3(s.Scale.x, s.Scale.y, 1f);
        rect.localEulerAngles = new Vector3(0f, 0f, s.Rotation);
        graphic.color = tint.WithAlpha(tint.a * Math.Clamp(s.Alpha, 0f, 1f));
    }
}

/// <summary>Easing curves on 0..1.</summary>
internal static class Curves
{
    public static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>0..1 over the window [from, to] of time t.</summary>
    public static float Span(float t, float from, float to) => Clamp01((t - from) / (to - from));

    public static float OutCubic(float x) => 1f - MathF.Pow(1f - Clamp01(x), 3f);
    public static float InCubic(float x) => MathF.Pow(Clamp01(x), 3f);
    public static float InOutCubic(float x) => (x = Clamp01(x)) < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(-2f * x + 2f, 3f) / 2f;

    public static float OutBack(float x)
    {
        x = Clamp01(x);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(x - 1f, 3f) + c1 * MathF.Pow(x - 1f, 2f);
    }

    public static float OutBounce(float x)
    {
        x = Clamp01(x);
        const float n = 7.5625f, d = 2.75f;
        if (x < 1f / d) return n * x * x;
        if (x < 2f / d) return n * (x -= 1.5f / d) * x + 0.75f;
        if (x < 2.5f / d) return n * (x -= 2.25f / d) * x + 0.9375f;
        return n * (x -= 2.625f / d) * x + 0.984375f;
    }

    /// <summary>Up from 0 and back to 0 over [from, to].</summary>
    public static float Bump(float t, float from, float to) => MathF.Sin(MathF.PI * Span(t, from, to));

    /// <summary>Fades in over the first share of the window and out over the last.</summary>
    public static float FadeInOut(float t, float from, float to, float edge = 0.2f)
    {
        var u = Span(t, from, to);
        if (t < from || t > to) return 0f;
        return Math.Min(Clamp01(u / edge), Clamp01((1f - u) / edge));
    }
}
