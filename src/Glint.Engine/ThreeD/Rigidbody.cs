namespace Glint.Engine.ThreeD;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// Discrete: contacts are looked for where the body ends each step, so a body moving further in one step than
/// it is thick can pass through a thin collider. Continuous: the path of each step's move (MovePosition or
/// velocity; not a teleport through <see cref="Rigidbody.position"/>) is swept, the body stops at the first solid
/// collider on it and reports that contact, and triggers it passed on the way report enter and exit.
/// </summary>
public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>
/// Makes an object (and the colliders below it) take part in the physics step. A kinematic body moves only
/// when told (MovePosition / MoveRotation, applied on the next fixed step) and is never pushed; it still
/// reports triggers and collisions. A non-kinematic body also moves by its velocity, gravity and forces, and
/// is pushed out of solid colliders.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private Vector3 _force, _velocityChange;

    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;
    public bool detectCollisions { get; set; } = true;
    public CollisionDetectionMode collisionDetectionMode { get; set; }
    public Vector3 velocity { get; set; }
    public float mass { get; set; } = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }

    /// <summary>Setting it teleports the body: a MovePosition queued in this step is dropped and nothing is swept.</summary>
    public Vector3 position
    {
        get => transform.position;
        set { _movePosition = null; transform.position = value; }
    }

    /// <summary>Where the last step's move started, when it is to be swept (continuous detection).</summary>
    internal Vector3? sweepFrom;

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next fixed step (the last call of a step wins).</summary>
    public void MovePosition(Vector3 position) => _movePosition = position;
    public void MoveRotation(Quaternion rotation) => _moveRotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = Math.Max(1e-6f, mass);
        switch (mode)
        {
            case ForceMode.Force: _force += force / m; break;
            case ForceMode.Acceleration: _force += force; break;
            case ForceMode.Impulse: _velocityChange += force / m; break;
            default: _velocityChange += force; break;
        }
    }

    /// <summary>One fixed step of motion, before contacts are found.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var from = transform.position;
        sweepFrom = null;
        Move(dt, gravity);
        if (collisionDetectionMode == CollisionDetectionMode.Continuous && (transform.position - from).sqrMagnitude > 1e-10f) sweepFrom = from;
    }

    private void Move(float dt, Vector3 gravity)
    {
        bool moved = false;
        if (_moveRotation is { } r) { transform.rotation = r; _moveRotation = null; }
        if (_movePosition is { } p) { transform.position = p; _movePosition = null; moved = true; }
        if (isKinematic) { _force = _velocityChange = Vector3.zero; return; }
        var v = velocity + _velocityChange + _force * dt;
        if (useGravity) v += gravity * dt;
        if (drag > 0) v *= 1f / (1f + drag * dt);
        _force = _velocityChange = Vector3.zero;
        velocity = v;
        if (!moved && v.sqrMagnitude > 0) transform.position += v * dt;
    }

    internal override void InternalEnable() => PhysicsWorld.For(gameObject.world).Add(this);
    internal override void InternalDisable() => PhysicsWorld.For(gameObject.world).Remove(this);
}
