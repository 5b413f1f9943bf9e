using Glint.Engine;
using Glint.Engine.Audio;
using Glint.Engine.InputSystem;
using Glint.Engine.ThreeD;

namespace Glint.App.Minigame;

/// <summary>
/// The player's cube. Each physics step while the game runs it moves <see cref="speed"/> units forward: holding the
/// pointer (or Space / Up) speeds it up by 0.05 a step up to 0.7, letting go drops it back to 0.2. It also steers
/// across the track: Left / A and Right / D, or dragging the held pointer sideways.
/// </summary>
internal sealed class EM_PlayerController : Behaviour, ITriggerHandler, ICollisionHandler
{
    public static float initialSpeed = 0.2f;
    public const float TopSpeed = 0.7f, SpeedStep = 0.05f;
    /// <summary>Sideways speed under the keys, units per second.</summary>
    public const float SteerSpeed = 8f;
    /// <summary>How far the cube's centre may go from the middle of the track.</summary>
    public const float HalfTrack = EM_GameLogic.TrackHalfWidth - 0.5f;

    public float speed;
    public Rigidbody? rb;
    public AudioSource? audioSource;

    /// <summary>Sideways steering from outside the keyboard and pointer (−1 left .. 1 right), for tests and tools.</summary>
    public float steer;
    /// <summary>Held like the pointer, from outside (tests and tools).</summary>
    public bool boost;

    private float _dragX;
    private float _lastPointerX;
    private bool _wasHeld;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Start() => speed = initialSpeed;

    /// <summary>Whether the primary pointer or a boost key is held.</summary>
    private bool Held => Input.pointerHeld || Input.GetKey(Key.Space) || Input.GetKey(Key.Up) || boost;

    protected override void Update()
    {
        // A sideways drag of the held pointer steers; the canvas is 750 wide and the track 8, so a drag
        // across half the screen crosses the whole track.
        bool held = Input.pointerHeld;
        float x = Input.pointerPosition.x;
        if (held && _wasHeld) _dragX += (x - _lastPointerX) / 375f * (2f * HalfTrack);
        _lastPointerX = x;
        _wasHeld = held;
    }

    protected override void FixedUpdate()
    {
        if (GameLogic.Instance is not { } logic || !logic.IsRunning() || rb is null) { _dragX = 0; return; }
        if (Held)
        {
            if (speed < TopSpeed) speed += SpeedStep;
        }
        else speed = initialSpeed;

        float keys = steer;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) keys -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) keys += 1f;
        // Seen from behind, screen-right is world −x.
        float dx = -(Math.Clamp(keys, -1f, 1f) * SteerSpeed * Time.fixedDeltaTime + _dragX);
        _dragX = 0;
        var p = rb.position;
        float nx = Math.Clamp(p.x + dx, -HalfTrack, HalfTrack);
        rb.MovePosition(new Vector3(nx, p.y, p.z + speed));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.GetComponentInParent<EM_Obstacle>() is { } o) (GameLogic.Instance as EM_GameLogic)?.Pass(o);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.GetComponentInParent<EM_Obstacle>() is { } o)
            (GameLogic.Instance as EM_GameLogic)?.Hit(o, collision.GetContact(0).point);
    }
}
