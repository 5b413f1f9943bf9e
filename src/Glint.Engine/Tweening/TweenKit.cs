// The tween API. Any property can be tweened with the generic entry point; shortcuts for a component are one line:
//
//     public static Tweener<float> DOFade(this Image image, float endAlpha, float duration) =>
//         TweenKit.To(() => image.color.a, a => { var c = image.color; c.a = a; image.color = c; }, endAlpha, duration)
//                .SetTarget(image);
//
// SetTarget matters: the tween dies silently when its target (an engine object) is destroyed, and
// TweenKit.Kill(target) / component.DOKill() find it. Built-in value types are float, double, int, Vector2, Vector3,
// Vector4 and Color; register others with TweenMath<T>.Register. Tweens run on the engine clock after Update.
namespace Glint.Engine.Tweening;

public static class TweenKit
{
    /// <summary>The ease of new tweens (sequences always start linear).</summary>
    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;
    public static LoopType defaultLoopType { get; set; } = LoopType.Restart;
    public static bool defaultAutoKill { get; set; } = true;
    /// <summary>Multiplies the time of every tween.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Nothing to set up; kept so start-up code can call it.</summary>
    public static void Init() { }

    /// <summary>Tweens any value through a getter and a setter. The start is read when the tween starts.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        var math = TweenMath<T>.Default
            ?? throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened; register a TweenMath<{typeof(T).Name}>");
        var t = new Tweener<T>(getter, setter, endValue, duration, math);
        Setup(t);
        t.ease = defaultEaseType;
        return t;
    }

    public static Sequence Sequence()
    {
        var s = new Sequence();
        Setup(s);
        return s;
    }

    private static void Setup(Tween t)
    {
        t.loopType = defaultLoopType;
        t.autoKill = defaultAutoKill;
        TweenManager.Current.Add(t);
    }

    private static bool Matches(Tween t, object targetOrId) =>
        Same(t.target, targetOrId) || Same(t.id, targetOrId);

    // Engine objects compare by identity (two destroyed objects are both "null" otherwise).
    private static bool Same(object? a, object b) =>
        a is not null && (a is EngineObject || b is EngineObject ? ReferenceEquals(a, b) : a.Equals(b));

    private static int ForEach(object? targetOrId, Action<Tween> action, bool onlyActive = true)
    {
        var world = World.Current;
        if (world is null) return 0;
        var list = TweenManager.For(world).Tweens;
        int n = 0;
        // Callbacks may create or kill tweens: walk a snapshot.
        foreach (var t in list.ToArray())
        {
            if (!t.active || t.sequenceParent is not null) continue;
            if (targetOrId is not null && !Matches(t, targetOrId)) continue;
            action(t);
            n++;
        }
        return n;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        targetOrId is null ? 0 : ForEach(targetOrId, t => t.Kill(complete));

    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete));
    public static int Complete(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, t => t.Complete());
    public static int CompleteAll() => ForEach(null, t => t.Complete());
    public static int Pause(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, t => t.Pause());
    public static int PauseAll() => ForEach(null, t => t.Pause());
    public static int Play(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, t => t.Play());
    public static int PlayAll() => ForEach(null, t => t.Play());
    public static int Restart(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, t => t.Restart());

    /// <summary>True when a live tween has this target or id (and, if asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        var world = World.Current;
        if (world is null || targetOrId is null) return false;
        foreach (var t in TweenManager.For(world).Tweens)
            if (t.active && t.sequenceParent is null && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying())) return true;
        return false;
    }

    public static int TotalPlayingTweens()
    {
        var world = World.Current;
        if (world is null) return 0;
        int n = 0;
        foreach (var t in TweenManager.For(world).Tweens)
            if (t.sequenceParent is null && t.IsPlaying()) n++;
        return n;
    }

    public static List<Tween> TweensByTarget(object target, bool playingOnly = false)
    {
        var list = new List<Tween>();
        ForEach(target, t => { if (!playingOnly || t.IsPlaying()) list.Add(t); });
        return list;
    }
}

/// <summary>Tweens that drive no object of their own.</summary>
public static class TweenValues
{
    /// <summary>Calls <paramref name="onVirtualUpdate"/> with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        float v = from;
        return TweenKit.To(() => v, x => { v = x; onVirtualUpdate(x); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (real time unless told otherwise).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = TweenKit.Sequence().AppendInterval(delay).AppendCallback(callback);
        s.independentUpdate = ignoreTimeScale;
        return s;
    }

    /// <summary>The eased value of <paramref name="from"/> → <paramref name="to"/> at <paramref name="lifetimePercentage"/> (0..1).</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType) =>
        from + (to - from) * EaseCurves.Evaluate(easeType, lifetimePercentage);
}

/// <summary>Fluent settings; each returns the tween itself with its own type.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease == Ease.Unset ? TweenKit.defaultEaseType : ease;
        t.customEase = null;
        t.overshoot = EaseCurves.DefaultOvershoot;
        t.period = 0f;
        return t;
    }

    /// <summary>For Back eases: the overshoot; for Elastic eases: the amplitude.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t.overshoot = overshootOrAmplitude;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.overshoot = amplitude;
        t.period = period;
        return t;
    }

    /// <summary>A custom curve: receives 0..1 and returns the eased fraction.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.customEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return t;
    }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (t.started) { Debug.LogWarning("SetLoops on a started tween is ignored"); return t; }
        t.loops = loops == 0 ? 1 : loops < 0 ? (t.sequenceParent is null ? -1 : 1) : loops;
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        t.SetLoops(loops);
        if (!t.started) t.loopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.started) { Debug.LogWarning("SetDelay on a started tween is ignored"); return t; }
        if (t.sequenceParent is not null) { Debug.LogWarning("SetDelay on a tween inside a sequence is ignored"); return t; }
        t.delay = Math.Max(0, delay);
        return t;
    }

    /// <summary>The end value is added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (!t.started) t.isRelative = isRelative;
        return t;
    }

    /// <summary>true: plays on unscaled time, ignoring Time.timeScale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.independentUpdate = isIndependentUpdate;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween { t.autoKill = autoKillOnCompletion; return t; }

    public static Tweener<TV> SetSnapping<TV>(this Tweener<TV> t, bool snapping) { t.snapping = snapping; return t; }

    // Callbacks replace any earlier one of the same kind.
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.onStart = action; return t; }
    public static T OnPlay<T>(this T t, Action action) where T : Tween { t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, Action action) where T : Tween { t.onPause = action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate = action; return t; }
    /// <summary>After each loop (and at the end).</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill = action; return t; }
}
