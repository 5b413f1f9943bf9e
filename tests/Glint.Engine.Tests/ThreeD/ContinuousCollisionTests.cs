/*
 * Checks collisions of moving kinematic bodies against thin or touching obstacles in a headless
 * host. Mover requests a move in each FixedUpdate and counts the callbacks it receives; Cube and
 * Blade build the usual scene, a cube travelling along z towards a thin blade at z = 10. Each test
 * creates the host before its objects and sets the fixed step to 0.02, the same as its host steps.
 * The last test uses EndsOnHit, which destroys other objects from inside a collision callback.
 */
using Glint.Engine.Hosting;
using Glint.Engine.ThreeD;

namespace Glint.Engine.Tests.ThreeD;

public class ContinuousCollisionTests
{
    private sealed class Mover : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public float Step;
        public int Hits, Enters, Exits;
        public float Furthest = float.MinValue;
        /// <summary>
        /// Once set, Stopped stays set, because OnCollisionEnter only ORs into it. Clearing
        /// StopOnHit lets the mover go on asking for moves after a contact.
        /// </summary>
        public bool Stopped, StopOnHit = true;
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (!Stopped) rb.MovePosition(rb.position + Vector3.forward * Step);
        }
        public void OnCollisionEnter(Collision c) { Hits++; Stopped |= StopOnHit; }
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Turns its object about the vertical every frame, like an obstacle's rotor.</summary>
    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond;
        protected override void Update() => transform.localRotation *= Quaternion.AngleAxis(DegreesPerSecond * Time.deltaTime, Vector3.up);
    }

    private static Mover Cube(float step, CollisionDetectionMode mode, float size = 1f)
    {
        var go = Primitives.Create(PrimitiveType.Cube, "Cube");
        go.transform.localScale = Vector3.one * size;
        go.transform.position = new Vector3(0, 0.5f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.collisionDetectionMode = mode;
        var m = go.AddComponent<Mover>();
        m.Step = step;
        return m;
    }

    /// <summary>A blade 6 long and <paramref name="thickness"/> thin across the path at z = 10, turned by <paramref name="angle"/> and spinning.</summary>
    private static GameObject Blade(float thickness, float angle, float spin, bool trigger = false)
    {
        // The pivot stands on the path and the blade is centred over it, so turning the pivot
        // changes the blade's angle but keeps its middle at x = 0, z = 10.
        var pivot = new GameObject("Rotor");
        pivot.transform.position = new Vector3(0, 0, 10);
        pivot.transform.localEulerAngles = new Vector3(0, angle, 0);
        pivot.AddComponent<Spin>().DegreesPerSecond = spin;
        var blade = Primitives.Create(PrimitiveType.Cube, "Blade", pivot.transform);
        blade.transform.localPosition = new Vector3(0, 0.5f, 0);
        blade.transform.localScale = new Vector3(6f, 1f, thickness);
        blade.GetComponent<BoxCollider>()!.isTrigger = trigger;
        return pivot;
    }

    public static TheoryData<float, float, float> Moves()
    {
        var data = new TheoryData<float, float, float>();
        // The game's steps (0.2 .. 0.7000001 units a step), and steps far longer than the cube and blade are thick.
        foreach (var step in new[] { 0.2f, 0.45f, 0.7000001f, 1.5f, 4f })
            foreach (var angle in new[] { 0f, 35f, 70f, 89f })
                foreach (var spin in new[] { 0f, 40f, -40f })
                    data.Add(step, angle, spin);
        return data;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void AContinuousCubeStopsAtAThinTurningBlade(float step, float angle, float spin)
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var cube = Cube(step, CollisionDetectionMode.Continuous, size: 0.5f);
        Blade(0.05f, angle, spin);
        // The limit of 300 steps is ample: even at 0.2 a step the cube could cover 60 units, and
        // the blade is 10 away.
        for (int i = 0; i < 300 && cube.Hits == 0; i++)
        {
            host.Step(0.02f);
            cube.Furthest = Math.Max(cube.Furthest, cube.transform.position.z);
        }
        Assert.Equal(1, cube.Hits);
        // The blade's middle line crosses the path at z = 10; the cube never gets past it.
        Assert.True(cube.Furthest < 10f, $"step {step}, {angle}°, {spin}°/s: reached {cube.Furthest}");
    }

    [Fact]
    public void ADiscreteCubePassesThroughWhereAContinuousOneStops()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        // The cube stands at z = 8 and then 12. Being 0.5 long, it covers 7.75 to 8.25 and then
        // 11.75 to 12.25, so it never overlaps the blade at 9.975 to 10.025 and no hit is seen.
        var fast = Cube(4f, CollisionDetectionMode.Discrete, size: 0.5f);
        Blade(0.05f, 0, 0);
        host.RunFor(1f);
        Assert.Equal(0, fast.Hits);
        Assert.True(fast.transform.position.z > 40f);
    }

    [Fact]
    public void ThinTriggersOnTheSweptPathEnterAndExitOnce()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var cube = Cube(4f, CollisionDetectionMode.Continuous, size: 0.5f);
        Blade(0.05f, 0, 0, trigger: true);
        host.RunFor(1f);
        // The trigger lies between two resting positions of the cube, so both enter and exit have
        // to come from the swept path.
        Assert.Equal((1, 1, 0), (cube.Enters, cube.Exits, cube.Hits));
        Assert.True(cube.transform.position.z > 40f, "a trigger does not stop the cube");
    }

    [Fact]
    public void SettingThePositionTeleportsWithoutSweeping()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        // With a step of 0 the Mover only asks to stay where it is, so any travel comes from the
        // calls below.
        var cube = Cube(0f, CollisionDetectionMode.Continuous, size: 0.5f);
        Blade(0.05f, 0, 0);
        host.Step(0.02f);
        var rb = cube.GetComponent<Rigidbody>()!;
        rb.MovePosition(new Vector3(0, 0.5f, 5f)); // dropped by the teleport below
        // Jumps from z = 0 to 20, across the blade at 10. A sweep would have reported a hit.
        rb.position = new Vector3(0, 0.5f, 20f);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(0, cube.Hits);
        Assert.Equal(20f, cube.transform.position.z);
    }

    [Fact]
    public void AContinuousCubeSlidesAlongAWallItTouches()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var cube = Cube(1.5f, CollisionDetectionMode.Continuous); // further than it is long: swept
        var wall = Primitives.Create(PrimitiveType.Cube, "Wall");
        wall.transform.position = new Vector3(1f, 0.5f, 10f); // its face touches the cube's side all along the way
        wall.transform.localScale = new Vector3(1f, 1f, 30f);
        // Touching the wall may be reported as a hit, which must not end the movement being
        // measured.
        cube.StopOnHit = false;
        for (int i = 0; i < 10; i++) host.Step(0.02f);
        // Ten steps of 1.5 make 15, so contact along the side must not shorten any of them.
        Assert.Equal(15f, cube.transform.position.z, 3);
    }

    private sealed class EndsOnHit : Behaviour, ICollisionHandler
    {
        public int Hits;
        public readonly List<GameObject> Destroys = new();
        public void OnCollisionEnter(Collision c)
        {
            Hits++;
            // Runs during the reporting of contacts, so a contact still waiting may refer to an
            // object destroyed here.
            foreach (var go in Destroys) Destroy(go);
        }
    }

    [Fact]
    public void ContactsWithCollidersDestroyedEarlierInTheStepAreNotReported()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var cube = Primitives.Create(PrimitiveType.Cube, "Cube");
        var rb = cube.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var handler = cube.AddComponent<EndsOnHit>();
        // Two blades the cube touches in the same step; the first report removes both.
        var left = Primitives.Create(PrimitiveType.Cube, "Left");
        // Unit cubes 0.7 from the centre each overlap the middle one by 0.3, so both contacts
        // arise in the same step.
        left.transform.position = new Vector3(-0.7f, 0, 0);
        var right = Primitives.Create(PrimitiveType.Cube, "Right");
        right.transform.position = new Vector3(0.7f, 0, 0);
        handler.Destroys.AddRange(new[] { left, right });
        host.Step(0.02f);
        // A second step shows that the other contact is not reported late either.
        host.Step(0.02f);
        Assert.Equal(1, handler.Hits);
    }
}
