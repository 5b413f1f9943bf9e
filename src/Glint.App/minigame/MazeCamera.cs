using Glint.Engine;
using Glint.Engine.ThreeD;

namespace Glint.App.Minigame;

/// <summary>
/// Follows the player's cube from behind and above, easing towards it so speed-ups pull the view back and
/// steering sways it. After a crash it holds on the wreck for a moment, then cuts back to the new run.
/// </summary>
internal sealed class MazeCamera : Behaviour
{
    public static readonly Vector3 Offset = new(0, 4.6f, -9f);
    public static readonly Vector3 LookAhead = new(0, 0.4f, 7f);
    public const float Follow = 6f, HoldSeconds = 0.55f;

    public EM_GameLogic? Logic;
    /// <summary>The glow of the horizon, kept far ahead of the view.</summary>
    public Transform? Backdrop;
    private Camera? _cam;
    private Vector3 _focus;
    private float _hold, _shake;
    private Vector3 _crashAt;
    private readonly Random _jitter = new(3);

    protected override void Awake() => _cam = GetComponent<Camera>();

    protected override void Start() => Snap();

    /// <summary>Where the view looks from: the cube, or the start before there is one.</summary>
    private Vector3 Target => Logic?.Player is { IsDestroyed: false } p ? p.transform.position : EM_GameLogic.PlayerStart;

    /// <summary>How far along the track the view is looking.</summary>
    public float FocusZ => _focus.z;

    /// <summary>Jumps straight to the cube.</summary>
    public void Snap()
    {
        _focus = Target;
        Place(0f);
    }

    /// <summary>Holds the view on <paramref name="at"/> and shakes it, then returns to the cube.</summary>
    public void HoldOnCrash(Vector3 at)
    {
        _crashAt = at;
        _hold = HoldSeconds;
        _shake = 0.45f;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (_hold > 0)
        {
            _hold -= dt;
            _focus = new Vector3(_crashAt.x * 0.5f, EM_GameLogic.PlayerStart.y, _crashAt.z);
            if (_hold <= 0) _focus = Target;
        }
        else
        {
            var target = Target;
            float k = 1f - MathF.Exp(-Follow * dt);
            // Along the track it trails a little (more when fast); across, it follows half the steering.
            _focus = new Vector3(_focus.x + (target.x * 0.6f - _focus.x) * k, target.y, _focus.z + (target.z - _focus.z) * Math.Min(1f, k * 2.2f));
            if (target.z < _focus.z - 20f) _focus = target; // a new run: no long swoop back
        }
        _shake = Math.Max(0f, _shake - dt);
        Place(dt);
    }

    private void Place(float dt)
    {
        var shake = _shake > 0 ? new Vector3(Jitter(), Jitter(), 0) * (_shake * 0.6f) : Vector3.zero;
        transform.position = _focus + Offset + shake;
        var look = _focus + LookAhead - transform.position;
        transform.rotation = LookRotation(look);
        if (Backdrop is not null) Backdrop.position = new Vector3(_focus.x, 2f, _focus.z + 150f);
        if (_cam is not null)
        {
            float speed = Logic?.Player?.speed ?? EM_PlayerController.initialSpeed;
            float wide = 56f + 14f * Math.Clamp((speed - 0.2f) / 0.5f, 0f, 1f);
            _cam.fieldOfView += (wide - _cam.fieldOfView) * (dt <= 0 ? 1f : 1f - MathF.Exp(-4f * dt));
        }
    }

    private float Jitter() => (float)(_jitter.NextDouble() * 2 - 1);

    private static Quaternion LookRotation(Vector3 forward)
    {
        var f = forward.normalized;
        float yaw = MathF.Atan2(f.x, f.z) * Mathf.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(f.y, -1f, 1f)) * Mathf.Rad2Deg;
        return Quaternion.Euler(pitch, yaw, 0);
    }
}
