/*
 * Interpolates one value of type T from a start to an end and hands each result to a setter.
 * TweenMath supplies the arithmetic through one Default per T, either built in or registered, and
 * a tweener keeps the instance it was constructed with. Timing belongs to the base Tween: once
 * playback passes the delay it calls Startup to fix start, end and change, then RenderAt with a
 * loop index and a fraction. From has to be called before that point, while ChangeEndValue works
 * before or during play.
 */
namespace Glint.Engine.Tweening;

/// <summary>Arithmetic a value type needs to be tweened. Built in: float, double, int, Vector2, Vector3, Vector4, Color.
/// Other types can be added with <see cref="Register"/>.</summary>
public abstract class TweenMath<T>
{
    public abstract T Add(T a, T b);
    /// <summary>
    /// Add(b, Sub(a, b)) must give back a, because the change is stored as Sub(end, start) and
    /// added to the start.
    /// </summary>
    public abstract T Sub(T a, T b);
    /// <summary>
    /// The factor can go beyond 1: Incremental loops add the loop index, so halfway through loop
    /// index 2 with a linear ease it is 2.5.
    /// </summary>
    public abstract T Scale(T a, float s);
    /// <summary>Rounds to whole units (snapping).</summary>
    public virtual T Round(T a) => a;

    /// <summary>
    /// Each T has its own copy, looked up on first use; while it is null, TweenKit.To throws for
    /// that type.
    /// </summary>
    public static TweenMath<T>? Default { get; private set; } = (TweenMath<T>?)BuiltInTweenMath.For(typeof(T));
    public static void Register(TweenMath<T> math) => Default = math ?? throw new ArgumentNullException(nameof(math));
}

internal static class BuiltInTweenMath
{
    public static object? For(Type t) =>
        t == typeof(float) ? new FloatMath() :
        t == typeof(double) ? new DoubleMath() :
        t == typeof(int) ? new IntMath() :
        t == typeof(Vector2) ? new Vector2Math() :
        t == typeof(Vector3) ? new Vector3Math() :
        t == typeof(Vector4) ? new Vector4Math() :
        t == typeof(Color) ? new ColorMath() : null;

    private sealed class FloatMath : TweenMath<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float a, float s) => a * s;
        public override float Round(float a) => MathF.Round(a);
    }
    private sealed class DoubleMath : TweenMath<double>
    {
        public override double Add(double a, double b) => a + b;
        public override double Sub(double a, double b) => a - b;
        public override double Scale(double a, float s) => a * s;
        public override double Round(double a) => Math.Round(a);
    }
    private sealed class IntMath : TweenMath<int>
    {
        public override int Add(int a, int b) => a + b;
        public override int Sub(int a, int b) => a - b;
        /// <summary>
        /// Rounds rather than truncates, with halves going to the even number: a change of 5 at 0.5
        /// gives 2, a change of 7 gives 4.
        /// </summary>
        public override int Scale(int a, float s) => (int)MathF.Round(a * s);
    }
    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, float s) => a * s;
        public override Vector2 Round(Vector2 a) => new(MathF.Round(a.x), MathF.Round(a.y));
    }
    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float s) => a * s;
        public override Vector3 Round(Vector3 a) => new(MathF.Round(a.x), MathF.Round(a.y), MathF.Round(a.z));
    }
    /// <summary>
    /// Round is not overridden, so snapping leaves these values unchanged.
    /// </summary>
    private sealed class Vector4Math : TweenMath<Vector4>
    {
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
        public override Vector4 Scale(Vector4 a, float s) => a * s;
    }
    private sealed class ColorMath : TweenMath<Color>
    {
        public override Color Add(Color a, Color b) => a + b;
        public override Color Sub(Color a, Color b) => a - b;
        public override Color Scale(Color a, float s) => a * s;
    }
}

/// <summary>Tweens one value from its current state (read when the tween starts) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    internal T startValue, endValue, changeValue;
    /// <summary>
    /// isFrom means both ends are already captured, so Startup must not read the getter.
    /// </summary>
    internal bool isFrom, snapping;
    /// <summary>Change from start and end, when it is not end − start (shortest rotation).</summary>
    internal Func<T, T, T>? changeFunction;
    /// <summary>Offset from the start value at an eased time, for shapes that are not a straight line (punch, shake).</summary>
    internal Func<float, T>? offsetFunction;
    /// <summary>Runs once before start values are read.</summary>
    internal Action? startupHook;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _math = math;
        // Placeholders: StartValue reports the end value until Startup or From sets the real
        // start.
        this.endValue = startValue = changeValue = endValue;
        this.duration = Math.Max(0f, duration);
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    private void RunStartupHook()
    {
        // Cleared before the call, so a hook already run by From does not run again in Startup.
        var h = startupHook;
        startupHook = null;
        h?.Invoke();
    }

    internal override void Startup()
    {
        RunStartupHook();
        if (!isFrom)
        {
            startValue = _getter();
            // With a current value of 3 and a relative end of 2, the end becomes 5 and the change
            // 2. Tweens set up by From skip this.
            if (isRelative) endValue = _math.Add(startValue, endValue);
        }
        changeValue = changeFunction is not null ? changeFunction(startValue, endValue) : _math.Sub(endValue, startValue);
    }

    internal override void RenderAt(int loop, float t)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        // Backward loops mirror the time before easing, so t = 0.25 is eased as 0.75.
        float e = EaseValue(backward ? 1f - t : t);
        int offset = loopType == LoopType.Incremental ? loop : 0;
        T v;
        // A shape offset takes precedence over the end value and Incremental loops. Otherwise
        // eased 0 and 1 use the stored ends exactly, avoiding rounding error, and the rest is
        // start plus scaled change: start 0, change 10, loop index 2 at 0.5 gives 25.
        if (offsetFunction is not null) v = _math.Add(startValue, offsetFunction(e));
        else if (offset == 0 && e == 1f) v = endValue;
        else if (offset == 0 && e == 0f) v = startValue;
        else v = _math.Add(startValue, _math.Scale(changeValue, e + offset));
        _setter(snapping ? _math.Round(v) : v);
    }

    /// <summary>Plays from <paramref name="fromValue"/> (or current + end when relative) to the current value,
    /// which is set at once. Call before the tween starts.</summary>
    public Tweener<T> From(bool isRelative = false) => FromValue(isRelative ? _math.Add(_getter(), endValue) : endValue);

    public Tweener<T> From(T fromValue, bool setImmediately = true, bool isRelative = false)
        => FromValue(isRelative ? _math.Add(_getter(), fromValue) : fromValue, setImmediately);

    /// <summary>
    /// Swaps the roles of the ends: with a current value of 10, From(0) plays from 0 to 10, and the
    /// end value given at creation is dropped.
    /// </summary>
    private Tweener<T> FromValue(T from, bool setImmediately = true)
    {
        if (started) { Debug.LogWarning("From() on a tween that already started is ignored"); return this; }
        RunStartupHook();
        // Must be read before the setter below overwrites it, since it becomes the end value.
        var current = _getter();
        startValue = from;
        endValue = current;
        isFrom = true;
        if (setImmediately) _setter(from);
        return this;
    }

    /// <summary>Changes the end value (and optionally the duration) while playing; the start can be re-read from the target.</summary>
    public Tweener<T> ChangeEndValue(T newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (!active) return this;
        endValue = newEndValue;
        // A negative duration keeps the present one.
        if (newDuration >= 0) duration = newDuration;
        if (started)
        {
            if (snapStartValue) startValue = _getter();
            changeValue = changeFunction is not null ? changeFunction(startValue, endValue) : _math.Sub(endValue, startValue);
            // Shows the new path at once without moving the clock. The clamp covers a changed
            // duration: 3 s into a first loop cut to 2 s gives 1.5, held at 1. A completed tween
            // keeps its shown value.
            if (!complete) RenderAt(currentLoop, duration <= 0 ? 1f : Math.Clamp(Elapsed(false) / duration, 0f, 1f));
        }
        return this;
    }

    public Tweener<T> ChangeEndValue(T newEndValue, bool snapStartValue) => ChangeEndValue(newEndValue, -1f, snapStartValue);
}
