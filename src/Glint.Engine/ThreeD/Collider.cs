namespace Glint.Engine.ThreeD;

/// <summary>
/// A shape for the physics step. Colliders without a rigidbody (on their object or a parent) are static: they
/// never move by physics and two static colliders never report touching. A trigger reports overlaps
/// (OnTriggerEnter / Stay / Exit) and pushes nothing; a solid collider reports OnCollisionEnter / Stay / Exit
/// and stops non-kinematic bodies.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int physicsId;

    public bool isTrigger { get; set; }

    /// <summary>The rigidbody that carries this collider: on its object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => attachedObject is null ? null : gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The shape in world space now.</summary>
    public abstract OrientedBox worldBox { get; }

    public Bounds bounds => worldBox.bounds;

    public bool Contains(Vector3 point) => worldBox.Contains(point);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        var d = worldBox.Raycast(origin, direction, maxDistance);
        hit = d is null ? default : new RaycastHit(this, origin + direction.normalized * d.Value, d.Value);
        return d is not null;
    }

    internal override void InternalEnable() => PhysicsWorld.For(gameObject.world).Add(this);
    internal override void InternalDisable() => PhysicsWorld.For(gameObject.world).Remove(this);
}

/// <summary>A box: <see cref="center"/> and <see cref="size"/> in the object's local space (turned and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; } = Vector3.zero;
    public Vector3 size { get; set; } = Vector3.one;

    public override OrientedBox worldBox => OrientedBox.FromMatrix(transform.localToWorldMatrix, center, size);
}

public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, float distance) { this.collider = collider; this.point = point; this.distance = distance; }
    public Collider collider { get; }
    public Vector3 point { get; }
    public float distance { get; }
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation) { this.point = point; this.normal = normal; this.separation = separation; }
    public Vector3 point { get; }
    /// <summary>Points from the other collider towards the one receiving the callback.</summary>
    public Vector3 normal { get; }
    /// <summary>Negative when the shapes interpenetrate.</summary>
    public float separation { get; }
}

/// <summary>What a collision callback learns about the other side.</summary>
public sealed class Collision
{
    internal Collision(Collider other, ContactPoint contact, Vector3 relativeVelocity)
    {
        collider = other;
        this.contact = contact;
        this.relativeVelocity = relativeVelocity;
    }

    private readonly ContactPoint contact;
    public Collider collider { get; }
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 relativeVelocity { get; }
    public int contactCount => 1;
    public ContactPoint GetContact(int index) => index == 0 ? contact : throw new ArgumentOutOfRangeException(nameof(index));
    public ContactPoint[] contacts => new[] { contact };
}

/// <summary>
/// Implemented by a Behaviour to hear trigger overlaps of the colliders on its object (and, for a rigidbody's
/// object, of the colliders of its children). Implement only the methods you need.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Like <see cref="ITriggerHandler"/>, for solid colliders touching.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
