/*
 * Extension methods that start tweens on a transform's position, rotation, scale or rect
 * properties. Nearly every shortcut goes through Make, which wraps a getter and a setter in a
 * Tweener and sets the component as its target; that target is what the DOKill family at the end
 * passes to TweenKit. Plain moves need nothing more, while rotations may replace the change
 * function or add a startup hook. Punches and shakes set an offset function that returns to zero,
 * and they force a linear ease. Everything is set on the tweener before it is returned, so callers
 * can go on chaining.
 */
namespace Glint.Engine.Tweening;

/// <summary>
/// The first two modes read the end value as the angles to arrive at, the two Add modes as an
/// amount to turn. With (0, 90, 0) an object already at 90 stays there under Fast but ends at 180
/// under WorldAxisAdd.
/// </summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end angles; never turns more than 180 degrees per axis.</summary>
    Fast,
    /// <summary>Turns by end − start exactly, so −360 is one full turn.</summary>
    FastBeyond360,
    /// <summary>Adds the angles as a rotation about the world (or, for local tweens, the parent's) axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles as a rotation about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Tween shortcuts on transforms. Each tween's target is the transform, so it dies with it.</summary>
public static class ShortcutExtensions
{
    /// <summary>
    /// The target must be the component the caller holds, since killing, pausing and the rest look
    /// tweens up by it. The getter and setter close over the transform and read or write it live.
    /// </summary>
    private static Tweener<T> Make<T>(Component target, Func<T> get, Action<T> set, T end, float duration, bool snapping = false)
    {
        var t = TweenKit.To(get, set, end, duration).SetTarget(target);
        t.snapping = snapping;
        return t;
    }

    // ----- position -----

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position, v => t.position = v, endValue, duration, snapping);

    /// <summary>
    /// The setter reads the whole position again on each write and replaces only x, so tweens on y
    /// and z, or other code moving those axes, can run at the same time. The other single-axis
    /// shortcuts work the same way.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, endValue, duration, snapping);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, endValue, duration, snapping);

    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, endValue, duration, snapping);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition, v => t.localPosition = v, endValue, duration, snapping);

    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, endValue, duration, snapping);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, endValue, duration, snapping);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.localPosition.z, v => { var p = t.localPosition; p.z = v; t.localPosition = p; }, endValue, duration, snapping);

    // ----- scale -----

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.localScale, v => t.localScale = v, endValue, duration);

    /// <summary>
    /// Sets all three axes to the same end scale; it does not multiply the present scale, so uneven
    /// proportions are lost.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) =>
        Make(t, () => t.localScale.x, v => { var s = t.localScale; s.x = v; t.localScale = s; }, endValue, duration);

    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) =>
        Make(t, () => t.localScale.y, v => { var s = t.localScale; s.y = v; t.localScale = s; }, endValue, duration);

    public static Tweener<float> DOScaleZ(this Transform t, float endValue, float duration) =>
        Make(t, () => t.localScale.z, v => { var s = t.localScale; s.z = v; t.localScale = s; }, endValue, duration);

    // ----- rotation (Euler angles in degrees) -----

    public static Tweener<Vector3> DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: false);

    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endValue, duration, mode, local: true);

    /// <summary>
    /// Two techniques share this method. The Fast modes tween the Euler angles themselves, while
    /// the Add modes tween an extra rotation up from zero and combine it with the rotation the
    /// object had at startup.
    /// </summary>
    private static Tweener<Vector3> Rotate(Transform t, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            case RotateMode.Fast:
            case RotateMode.FastBeyond360:
            {
                var tw = local
                    ? Make(t, () => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration)
                    : Make(t, () => t.eulerAngles, v => t.eulerAngles = v, endValue, duration);
                // Replaces the plain end − start difference with the shortest turn per axis: from
                // 350 to 10 the change is +20, not −340.
                if (mode == RotateMode.Fast) tw.changeFunction = ShortestEuler;
                return tw;
            }
            default:
            {
                // The setter and the startup hook below capture this variable, not its value, so
                // what the hook stores is what the setter later uses. Making it a copy inside the
                // setter would turn the object from identity instead.
                var start = Quaternion.identity;
                bool own = mode == RotateMode.LocalAxisAdd;
                // The right-hand factor of a quaternion product applies first. With start on the
                // left the added turn is about the object's own axes; with start on the right it
                // is about the world's or the parent's. Each write is rebuilt from start, so
                // rounding errors do not pile up from frame to frame.
                Action<Vector3> set = local
                    ? v => t.localRotation = own ? start * Quaternion.Euler(v) : Quaternion.Euler(v) * start
                    : v => t.rotation = own ? start * Quaternion.Euler(v) : Quaternion.Euler(v) * start;
                // The tweened value is the angle added so far, so it begins at zero whatever the
                // object's rotation is.
                var tw = Make(t, () => Vector3.zero, set, endValue, duration);
                // The rotation is read at startup and not when the tween is created, so a tween
                // waiting in a sequence adds to whatever rotation the earlier ones left. It has to
                // run before the first write.
                tw.startupHook = () => start = local ? t.localRotation : t.rotation;
                return tw;
            }
        }
    }

    /// <summary>
    /// Handles each axis on its own, so this is the shortest way per angle and not necessarily the
    /// shortest single rotation between the two orientations.
    /// </summary>
    private static Vector3 ShortestEuler(Vector3 from, Vector3 to) =>
        new(Mathf.DeltaAngle(from.x, to.x), Mathf.DeltaAngle(from.y, to.y), Mathf.DeltaAngle(from.z, to.z));

    // ----- punch and shake: end where they started -----

    /// <summary>Kicks the scale towards scale + punch and springs back, <paramref name="vibrato"/> swings in all.</summary>
    public static Tweener<Vector3> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(Make(t, () => t.localScale, v => t.localScale = v, Vector3.zero, duration), punch, vibrato, elasticity);

    /// <summary>
    /// Works on the local position, so the punch is given along the parent's axes.
    /// </summary>
    public static Tweener<Vector3> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Punch(Make(t, () => t.localPosition, v => t.localPosition = v, Vector3.zero, duration, snapping), punch, vibrato, elasticity);

    private static Tweener<Vector3> Punch(Tweener<Vector3> tw, Vector3 punch, int vibrato, float elasticity)
    {
        // The motion comes from this function of progress and not from the zero end value given to
        // Make. The factor is 0 at both e = 0 and e = 1.
        tw.offsetFunction = e => punch * PunchFactor(e, vibrato, elasticity);
        // The swing has its own shape and fading; a linear ease keeps the swings evenly spaced in
        // time.
        return tw.SetEase(Ease.Linear);
    }

    // A decaying swing: out towards the punch, back past the start by the elasticity, ending at zero.
    private static float PunchFactor(float e, int vibrato, float elasticity)
    {
        // Each swing is half a sine wave, so vibrato 10 gives five towards the punch and five
        // back. Values below 1 count as 1.
        float s = MathF.Sin(e * MathF.PI * Math.Max(1, vibrato));
        // Only the swings behind the start are scaled: elasticity 0 keeps the object on the punch
        // side, 1 lets it swing back as far as the fading allows.
        if (s < 0) s *= Math.Clamp(elasticity, 0f, 1f);
        // Fading starts at once, so the full punch is never quite reached: with vibrato 10 the
        // first peak, near e = 0.05, is about 0.95 of it.
        return s * (1f - e);
    }

    /// <summary>
    /// A single strength shakes x and y only and leaves z still; use the Vector3 overload to move
    /// in depth.
    /// </summary>
    public static Tweener<Vector3> DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    /// <summary>Jitters the local position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> times a second.</summary>
    public static Tweener<Vector3> DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(Make(t, () => t.localPosition, v => t.localPosition = v, Vector3.zero, duration, snapping), duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Unlike the position overload with a single strength, this one shakes all three axes, z
    /// included.
    /// </summary>
    public static Tweener<Vector3> DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(Make(t, () => t.localScale, v => t.localScale = v, Vector3.zero, duration), duration,
            new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    private static Tweener<Vector3> Shake(Tweener<Vector3> tw, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        // Vibrato 10 over 0.5 seconds gives 5 keys, so 6 offsets of which the inner 4 are random.
        // The minimum of 2 leaves at least one kick between the zero ends, however short the tween
        // is.
        int keys = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * duration));
        var offsets = new Vector3[keys + 1]; // first and last stay zero
        // The offsets are drawn once, when the tween is created, so playing it again repeats the
        // same shake.
        var rng = new Random();
        // Randomness (degrees) limits how far each kick turns from the previous direction.
        float spread = Math.Clamp(randomness, 0f, 180f) / 180f;
        var dir = new Vector3(1, 1, 1);
        for (int i = 1; i < keys; i++)
        {
            // All axes change sign at every key, which makes the object jump from side to side.
            // Each axis picks its own size between 1 − spread and 1: the default 90 degrees gives
            // a spread of 0.5, so kicks have 50 to 100 percent of the strength.
            dir = new Vector3(
                -MathF.Sign(dir.x) * (1f - spread * (float)rng.NextDouble()),
                -MathF.Sign(dir.y) * (1f - spread * (float)rng.NextDouble()),
                -MathF.Sign(dir.z) * (1f - spread * (float)rng.NextDouble()));
            offsets[i] = Vector3.Scale(dir, strength);
        }
        tw.offsetFunction = e =>
        {
            float k = e * keys;
            // With 5 keys, e = 0.5 gives k = 2.5, halfway between offsets 2 and 3. At e = 1 the
            // limit keeps i at 4 with a fraction of 1, which lands on the last, zero offset
            // instead of reading past the array.
            int i = Math.Min(keys - 1, (int)k);
            var v = Vector3.LerpUnclamped(offsets[i], offsets[i + 1], k - i);
            // Even without fading the shake ends at zero, because the last offset is zero.
            return fadeOut ? v * (1f - e) : v;
        };
        // Keys are evenly spaced in progress, so only a linear ease keeps the rate at vibrato per
        // second.
        return tw.SetEase(Ease.Linear);
    }

    // ----- rect transforms -----

    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration, snapping);

    public static Tweener<float> DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.anchoredPosition.x, v => { var p = t.anchoredPosition; p.x = v; t.anchoredPosition = p; }, endValue, duration, snapping);

    public static Tweener<float> DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Make(t, () => t.anchoredPosition.y, v => { var p = t.anchoredPosition; p.y = v; t.anchoredPosition = p; }, endValue, duration, snapping);

    public static Tweener<Vector3> DOAnchorPos3D(this RectTransform t, Vector3 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.anchoredPosition3D, v => t.anchoredPosition3D = v, endValue, duration, snapping);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Make(t, () => t.sizeDelta, v => t.sizeDelta = v, endValue, duration, snapping);

    /// <summary>
    /// Sets the offset function itself because Punch takes only Vector3 tweeners; the swing is the
    /// same.
    /// </summary>
    public static Tweener<Vector2> DOPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = Make(t, () => t.anchoredPosition, v => t.anchoredPosition = v, Vector2.zero, duration);
        tw.offsetFunction = e => punch * PunchFactor(e, vibrato, elasticity);
        return tw.SetEase(Ease.Linear);
    }

    // ----- control by target -----

    /// <summary>Kills the tweens targeting this component; returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => TweenKit.Kill(c, complete);
    /// <summary>
    /// Like DOKill, this and the next three act on tweens by their target. The shortcuts above
    /// target the transform, so call these on that transform and not on another component of the
    /// same object.
    /// </summary>
    public static int DOComplete(this Component c) => TweenKit.Complete(c);
    public static int DOPause(this Component c) => TweenKit.Pause(c);
    public static int DOPlay(this Component c) => TweenKit.Play(c);
    public static int DORestart(this Component c) => TweenKit.Restart(c);
}
