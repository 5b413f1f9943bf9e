namespace Glint.Engine.ThreeD;

/// <summary>
/// Short-lived bursts of small glowing cubes (sparks, debris): <see cref="Emit"/> throws particles out from a
/// point in world space; each flies with gravity and drag, spins, shrinks and shifts from
/// <see cref="startColor"/> to <see cref="endColor"/> over its life. Simulated on the frame clock (so it also runs
/// without a window); drawn by the 3D view like mesh renderers.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    internal struct Particle
    {
        public Vector3 position, velocity, spinAxis;
        public float age, life, size, spin;
    }

    private Particle[] _items = new Particle[64];
    private int _count;
    private Random _random = new();

    public float speedMin { get; set; } = 3f;
    public float speedMax { get; set; } = 9f;
    public float lifeMin { get; set; } = 0.5f;
    public float lifeMax { get; set; } = 1.1f;
    public float size { get; set; } = 0.25f;
    public Vector3 gravity { get; set; } = new(0, -12f, 0);
    /// <summary>Velocity damping per second.</summary>
    public float drag { get; set; } = 1.5f;
    /// <summary>Share of the speed that goes upwards, so a burst on the ground fans out rather than into it.</summary>
    public float upwardBias { get; set; } = 0.6f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1f, 0.3f, 0.1f);
    /// <summary>World height particles bounce off (null: they fall through).</summary>
    public float? floor { get; set; }
    /// <summary>At most this many particles live at once; the oldest make room.</summary>
    public int maxParticles { get; set; } = 256;

    /// <summary>The random source of directions, speeds and lives (replace it for repeatable bursts).</summary>
    public Random random { get => _random; set => _random = value ?? new Random(); }

    public int aliveCount => _count;
    internal ReadOnlySpan<Particle> Alive => _items.AsSpan(0, _count);

    /// <summary>Throws out <paramref name="count"/> particles from <paramref name="at"/> (world space), carried along by <paramref name="inherit"/>.</summary>
    public void Emit(int count, Vector3 at, Vector3 inherit = default)
    {
        for (int i = 0; i < count; i++)
        {
            if (_count >= Math.Max(1, maxParticles)) RemoveAt(0);
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            var dir = RandomDirection();
            dir = new Vector3(dir.x, MathF.Abs(dir.y) * upwardBias + dir.y * (1 - upwardBias), dir.z).normalized;
            float speed = Lerp(speedMin, speedMax);
            _items[_count++] = new Particle
            {
                position = at,
                velocity = dir * speed + inherit,
                spinAxis = RandomDirection(),
                spin = Lerp(180f, 720f),
                life = Math.Max(0.05f, Lerp(lifeMin, lifeMax)),
                size = size * Lerp(0.6f, 1.4f),
            };
        }
    }

    public void Clear() => _count = 0;

    private float Lerp(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3(Lerp(-1, 1), Lerp(-1, 1), Lerp(-1, 1));
            float m = v.sqrMagnitude;
            if (m > 1e-4f && m <= 1f) return v / MathF.Sqrt(m);
        }
    }

    private void RemoveAt(int i)
    {
        _count--;
        if (i < _count) Array.Copy(_items, i + 1, _items, i, _count - i);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0 || _count == 0) return;
        float damp = 1f / (1f + Math.Max(0f, drag) * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _items[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.velocity = (p.velocity + gravity * dt) * damp;
            p.position += p.velocity * dt;
            if (floor is { } f && p.position.y < f + p.size * 0.5f && p.velocity.y < 0) // bounce, losing most of it
            {
                p.position.y = f + p.size * 0.5f;
                p.velocity = new Vector3(p.velocity.x * 0.6f, -p.velocity.y * 0.35f, p.velocity.z * 0.6f);
            }
            _items[w++] = p;
        }
        _count = w;
    }

    /// <summary>How far through its life a particle is, 0..1.</summary>
    internal static float Progress(in Particle p) => Math.Clamp(p.age / p.life, 0f, 1f);

    internal override void InternalEnable() => Scene3D.For(gameObject.world).Add(this);
    internal override void InternalDisable() => Scene3D.For(gameObject.world).particles.Remove(this);
}
