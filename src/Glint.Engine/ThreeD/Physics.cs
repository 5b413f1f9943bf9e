using System.Runtime.CompilerServices;
using Glint.Engine.Hosting;
using N = System.Numerics;

namespace Glint.Engine.ThreeD;

/// <summary>Queries against the colliders of the current world, and the world's gravity.</summary>
public static class Physics
{
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The enabled colliders overlapping (or touching) a box.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, bool includeTriggers = true)
    {
        var box = new OrientedBox(center, orientation, halfExtents);
        var hits = new List<Collider>();
        foreach (var c in PhysicsWorld.For(World.Require()).Colliders)
        {
            if (!PhysicsWorld.Usable(c) || (!includeTriggers && c.isTrigger)) continue;
            if (OrientedBox.Overlap(box, c.worldBox, out _, out _)) hits.Add(c);
        }
        return hits.ToArray();
    }

    /// <summary>The nearest collider a ray enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        hit = default;
        if (direction.sqrMagnitude < 1e-12f) return false;
        float best = float.PositiveInfinity;
        foreach (var c in PhysicsWorld.For(World.Require()).Colliders)
        {
            if (!PhysicsWorld.Usable(c) || (!includeTriggers && c.isTrigger)) continue;
            if (c.Raycast(origin, direction, out var h, maxDistance) && h.distance < best) { best = h.distance; hit = h; }
        }
        return best < float.PositiveInfinity;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance);
}

/// <summary>
/// The physics step of one world (a FixedStep system, after every FixedUpdate): bodies move (queued MovePosition /
/// MoveRotation, then velocity for non-kinematic ones), overlapping collider pairs are found with oriented-box
/// tests, non-kinematic bodies are pushed out of solid colliders, and enter / stay / exit callbacks go to the
/// Behaviours of both objects. Pairs need a rigidbody on at least one side; colliders of the same body never pair.
/// </summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<World, PhysicsWorld> Worlds = new();

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _nextId;

    private Collider[] _live = new Collider[16];
    private Rigidbody?[] _owner = new Rigidbody?[16];
    private OrientedBox[] _boxes = new OrientedBox[16];
    private Dictionary<PairKey, Contact> _current = new(), _previous = new();
    private readonly Dictionary<PairKey, Contact> _swept = new();
    private readonly List<(PairKey key, Contact contact, int phase)> _events = new();

    private readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider a, b; // a has the lower id
        public PairKey(Collider x, Collider y) { if (x.physicsId < y.physicsId) { a = x; b = y; } else { a = y; b = x; } }
        public bool Equals(PairKey o) => ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(a.physicsId, b.physicsId);
    }

    private struct Contact
    {
        public bool trigger;
        public Vector3 normal; // from a to b
        public float depth;
        public Vector3 point;
    }

    private const int Enter = 0, Stay = 1, Exit = 2;

    private PhysicsWorld(World world) => world.AddSystem(FramePhase.FixedStep, Step);

    public static PhysicsWorld For(World world)
    {
        lock (Worlds)
        {
            if (Worlds.TryGetValue(world, out var p)) return p;
            p = new PhysicsWorld(world);
            Worlds.Add(world, p);
            return p;
        }
    }

    internal static void Install(World world) => For(world);

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void Add(Collider c)
    {
        if (c.physicsId == 0) c.physicsId = ++_nextId;
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    public void Remove(Collider c) => _colliders.Remove(c);
    public void Add(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    public void Remove(Rigidbody b) => _bodies.Remove(b);

    /// <summary>Alive, enabled, active and not about to be destroyed (itself or an ancestor).</summary>
    internal static bool Usable(Collider c)
    {
        if (c.IsDestroyed || c.DestroyPending || !c.isActiveAndEnabled) return false;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.DestroyPending) return false;
        return true;
    }

    private void Step()
    {
        float dt = Time.fixedDeltaTime;
        var g = Physics.gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
            b.Integrate(dt, g);
        }

        int n = Gather();
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _swept.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].sweepFrom is { } from) Sweep(_bodies[i], from, n);
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                var ra = _owner[i];
                var rb = _owner[j];
                if (ra is null && rb is null) continue;
                if (ReferenceEquals(ra, rb)) continue;
                ref var A = ref _boxes[i];
                ref var B = ref _boxes[j];
                // Bounding spheres first: most pairs are far apart.
                float reach = A.halfExtents.Length() + B.halfExtents.Length();
                if (N.Vector3.DistanceSquared(A.center, B.center) > reach * reach) continue;
                if (!OrientedBox.Overlap(A, B, out var normal, out var depth)) continue;
                var a = _live[i];
                var b = _live[j];
                var contact = new Contact
                {
                    trigger = a.isTrigger || b.isTrigger,
                    point = (Vector3)A.center + normal * (A.Radius(normal) - depth * 0.5f),
                };
                if (!contact.trigger) Resolve(ra, rb, normal, depth);
                var key = new PairKey(a, b);
                bool flipped = !ReferenceEquals(key.a, a);
                contact.normal = flipped ? -normal : normal;
                contact.depth = depth;
                _current[key] = contact;
            }
        }

        // Triggers passed through during a sweep count as entered (and leave next step) when not touched at the end.
        foreach (var (key, c) in _swept) _current.TryAdd(key, c);
        _swept.Clear();

        _events.Clear();
        foreach (var (key, c) in _current) _events.Add((key, c, _previous.Remove(key) ? Stay : Enter));
        foreach (var (key, c) in _previous)
            if (!key.a.IsDestroyed && !key.b.IsDestroyed) _events.Add((key, c, Exit));
        _previous.Clear();
        for (int i = 0; i < _events.Count; i++)
        {
            var (key, c, phase) = _events[i];
            // A callback earlier in this step may have destroyed or disabled one side: it no longer touches anything.
            if (phase != Exit && (!Usable(key.a) || !Usable(key.b))) continue;
            Dispatch(key.a, key.b, c, -c.normal, phase);
            Dispatch(key.b, key.a, c, c.normal, phase);
        }
        _events.Clear();
    }

    private int Gather()
    {
        if (_live.Length < _colliders.Count)
        {
            int size = Math.Max(_colliders.Count, _live.Length * 2);
            Array.Resize(ref _live, size);
            Array.Resize(ref _owner, size);
            Array.Resize(ref _boxes, size);
        }
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Usable(c)) continue;
            var body = c.attachedRigidbody;
            if (body is not null && !body.detectCollisions) continue;
            _live[n] = c;
            _owner[n] = body;
            _boxes[n] = c.worldBox;
            n++;
        }
        Array.Clear(_live, n, _live.Length - n);
        Array.Clear(_owner, n, _owner.Length - n);
        return n;
    }

    /// <summary>
    /// Continuous detection for one body that moved this step from <paramref name="from"/>: walks its colliders
    /// back along the move in steps no longer than half their thickness along it, stops the body at the first
    /// place where one meets a solid collider (so the pair pass finds that contact) and notes the triggers
    /// touched before it.
    /// </summary>
    private void Sweep(Rigidbody body, Vector3 from, int n)
    {
        var move = body.transform.position - from;
        float length = move.magnitude;
        if (length < 1e-6f) return;
        var dir = (N.Vector3)(move / length);
        float thickness = float.PositiveInfinity;
        int own = 0;
        for (int i = 0; i < n; i++)
        {
            if (!ReferenceEquals(_owner[i], body)) continue;
            own++;
            thickness = Math.Min(thickness, _boxes[i].Radius(dir));
        }
        if (own == 0) return;
        int steps = (int)Math.Min(256, Math.Ceiling(length / Math.Max(1e-3f, thickness)));
        for (int k = 1; k < steps; k++)
        {
            var back = move * ((float)k / steps - 1f); // from the end position back to this point of the path
            for (int i = 0; i < n; i++)
            {
                if (!ReferenceEquals(_owner[i], body)) continue;
                var moved = _boxes[i].Moved(back);
                for (int j = 0; j < n; j++)
                {
                    if (ReferenceEquals(_owner[j], body)) continue;
                    ref var other = ref _boxes[j];
                    float reach = moved.halfExtents.Length() + other.halfExtents.Length();
                    if (N.Vector3.DistanceSquared(moved.center, other.center) > reach * reach) continue;
                    if (!OrientedBox.Overlap(moved, other, out var normal, out var depth)) continue;
                    var a = _live[i];
                    var b = _live[j];
                    if (a.isTrigger || b.isTrigger)
                    {
                        var key = new PairKey(a, b);
                        if (!_swept.ContainsKey(key))
                            _swept[key] = new Contact
                            {
                                trigger = true,
                                normal = ReferenceEquals(key.a, a) ? normal : -normal,
                                depth = depth,
                                point = (Vector3)moved.center + normal * (moved.Radius(normal) - depth * 0.5f),
                            };
                        continue;
                    }
                    // Already touching where the move began: that contact is the pair pass's, not a stop.
                    if (OrientedBox.Overlap(_boxes[i].Moved(-move), other, out _, out _)) continue;
                    // The first solid contact on the path: the body stops there.
                    body.transform.position += back;
                    for (int m = 0; m < n; m++)
                        if (ReferenceEquals(_owner[m], body)) _boxes[m] = _boxes[m].Moved(back);
                    return;
                }
            }
        }
    }

    /// <summary>Pushes non-kinematic bodies apart along the contact normal and stops them moving into each other.</summary>
    private static void Resolve(Rigidbody? ra, Rigidbody? rb, Vector3 normal, float depth)
    {
        bool dynA = ra is not null && !ra.isKinematic, dynB = rb is not null && !rb.isKinematic;
        if (!dynA && !dynB) return;
        float share = dynA && dynB ? 0.5f : 1f;
        if (dynA)
        {
            ra!.transform.position -= normal * (depth * share);
            float into = Vector3.Dot(ra.velocity, normal);
            if (into > 0) ra.velocity -= normal * into;
        }
        if (dynB)
        {
            rb!.transform.position += normal * (depth * share);
            float into = Vector3.Dot(rb.velocity, normal);
            if (into < 0) rb.velocity -= normal * into;
        }
    }

    /// <summary>Tells the Behaviours of <paramref name="self"/>'s object (and of its rigidbody's object) about <paramref name="other"/>.</summary>
    private static void Dispatch(Collider self, Collider other, in Contact c, Vector3 normalTowardsSelf, int phase)
    {
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        var body = self.attachedRigidbody;
        Collision? collision = null;
        if (!c.trigger)
        {
            var relative = (other.attachedRigidbody?.velocity ?? Vector3.zero) - (body?.velocity ?? Vector3.zero);
            collision = new Collision(other, new ContactPoint(c.point, normalTowardsSelf, -c.depth), relative);
        }
        Notify(go, other, collision, phase);
        if (body is not null && !ReferenceEquals(body.gameObject, go)) Notify(body.gameObject, other, collision, phase);
    }

    private static void Notify(GameObject go, Collider other, Collision? collision, int phase)
    {
        if (go.IsDestroyed) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                if (collision is null && b is ITriggerHandler t)
                {
                    if (phase == Enter) t.OnTriggerEnter(other);
                    else if (phase == Stay) t.OnTriggerStay(other);
                    else t.OnTriggerExit(other);
                }
                else if (collision is not null && b is ICollisionHandler h)
                {
                    if (phase == Enter) h.OnCollisionEnter(collision);
                    else if (phase == Stay) h.OnCollisionStay(collision);
                    else h.OnCollisionExit(collision);
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

#pragma warning disable CA2255
internal static class PhysicsModule
{
    [ModuleInitializer]
    internal static void Init() => EngineSystems.AddInstaller(PhysicsWorld.Install, 70);
}
#pragma warning restore CA2255
