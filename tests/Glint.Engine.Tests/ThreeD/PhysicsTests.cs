/*
 * Checks the box overlap test by itself, then colliders, triggers, bodies, scene queries and
 * camera projection on a headless host. The pure overlap cases need no host; the others create
 * one, build objects from primitives and advance time with Step or RunFor. Runner moves a
 * kinematic body in FixedUpdate and logs its contacts, while Zone counts trigger calls on the
 * other side, so both ends of one contact can be compared. Several tests set the fixed step to
 * 0.02 s, which turns run times into known step counts and distances.
 */
using Glint.Engine.Hosting;
using Glint.Engine.ThreeD;

namespace Glint.Engine.Tests.ThreeD;

public class PhysicsTests
{
    /// <summary>
    /// size is the full edge length and is halved because OrientedBox takes half extents; euler is
    /// in degrees.
    /// </summary>
    private static OrientedBox Box(float x, float y, float z, Vector3 euler = default, float size = 1f) =>
        new(new Vector3(x, y, z), Quaternion.Euler(euler), Vector3.one * (size / 2));

    /// <summary>
    /// Touching faces count as overlap. A unit cube turned by 45 degrees reaches 0.5 * √2 ≈ 0.707
    /// along x, so together with the other cube's 0.5 the limit is about 1.207: a gap of 1.2
    /// overlaps and 1.25 does not.
    /// </summary>
    public static TheoryData<string, OrientedBox, OrientedBox, bool> Pairs() => new()
    {
        { "same place", Box(0, 0, 0), Box(0, 0, 0), true },
        { "overlapping", Box(0, 0, 0), Box(0.8f, 0.3f, 0), true },
        { "faces touching", Box(0, 0, 0), Box(1f, 0, 0), true },
        { "just apart", Box(0, 0, 0), Box(1.01f, 0, 0), false },
        { "apart on a diagonal", Box(0, 0, 0), Box(1.01f, 1.01f, 1.01f), false },
        { "small inside big", Box(0, 0, 0, size: 10), Box(1, 2, 3), true },
        { "turned corner reaches", Box(0, 0, 0), Box(1.2f, 0, 0, new Vector3(0, 45, 0)), true },
        { "turned corner falls short", Box(0, 0, 0), Box(1.25f, 0, 0, new Vector3(0, 45, 0)), false },
        { "both turned, overlapping", Box(0, 0, 0, new Vector3(45, 0, 45)), Box(0, 0, 1.2f, new Vector3(0, 45, 45)), true },
        // Every face axis overlaps here; only an edge-edge axis separates them.
        { "edges apart", Box(0, 0, 0, new Vector3(45, 0, 45)), Box(0, 0, 1.7f, new Vector3(0, 45, 45)), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void OrientedBoxOverlap(string name, OrientedBox a, OrientedBox b, bool expected)
    {
        Assert.True(expected == OrientedBox.Overlap(a, b, out _, out _), name);
        // The answer must not depend on which box comes first, so each pair is tried both ways.
        Assert.True(expected == OrientedBox.Overlap(b, a, out _, out _), name + " (swapped)");
    }

    [Fact]
    public void OverlapGivesTheShallowestAxisAndDepth()
    {
        // The boxes overlap by 1 - 0.8 = 0.2 on x and 1 - 0.1 = 0.9 on y, so x is the shallowest
        // axis. The normal points from the first box towards the second.
        Assert.True(OrientedBox.Overlap(Box(0, 0, 0), Box(0.8f, 0.1f, 0), out var n, out var depth));
        Assert.True(n == Vector3.right, $"normal {n}");
        Assert.Equal(0.2f, depth, 4);
        // Here y wins with 1 - 0.9 = 0.1 against 0.8 on z, and the normal is down because the
        // second box lies below.
        Assert.True(OrientedBox.Overlap(Box(0, 0, 0), Box(0, -0.9f, 0.2f), out n, out depth));
        Assert.True(n == Vector3.down, $"normal {n}");
        Assert.Equal(0.1f, depth, 4);
    }

    [Fact]
    public void ColliderFollowsItsTransformScaleAndRotation()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        parent.transform.localScale = new Vector3(2, 1, 1);
        var go = new GameObject("C", parent.transform, rect: false);
        go.transform.localPosition = new Vector3(1, 0, 0);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.5f, 0);
        // The parent's x scale of 2 acts on both the child's local position and the box: the
        // centre goes from x = 1 to 2 and the width from 1 to 2. The collider's own centre adds
        // 0.5 on y.
        var b = box.bounds;
        Assert.True(b.center == new Vector3(2, 0.5f, 0), $"{b.center}");
        Assert.True(b.size == new Vector3(2, 1, 1), $"{b.size}");
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        // A quarter turn about y swaps the x and z extents, so the width of 2 now lies along z.
        // The bounds are read again without a host step in between.
        Assert.True(box.bounds.size == new Vector3(1, 1, 2), $"{box.bounds.size}");
    }

    /// <summary>
    /// Speed is a distance per fixed step, not per second. With Speed at 0 FixedUpdate requests no
    /// move, which leaves a test free to call MovePosition itself.
    /// </summary>
    private sealed class Runner : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public Rigidbody? Body;
        public float Speed = 0.2f;
        public readonly List<string> Log = new();
        /// <summary>
        /// Body is looked up once here, so the Rigidbody has to be on the object before Runner is
        /// added.
        /// </summary>
        protected override void Awake() => Body = GetComponent<Rigidbody>();
        protected override void FixedUpdate() { if (Speed > 0) Body!.MovePosition(Body.position + Vector3.forward * Speed); }
        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.name);
        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.name);
        public void OnCollisionEnter(Collision c) => Log.Add("hit " + c.gameObject.name);
    }

    /// <summary>
    /// With DestroyOnEnter set, the object is destroyed from inside its own trigger callback, the
    /// awkward moment for the physics step that is still handling the pair.
    /// </summary>
    private sealed class Zone : Behaviour, ITriggerHandler
    {
        public int Enters, Stays, Exits;
        public bool DestroyOnEnter;
        public void OnTriggerEnter(Collider other) { Enters++; if (DestroyOnEnter) Destroy(gameObject); }
        public void OnTriggerStay(Collider other) => Stays++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Builds a kinematic unit cube centred at y = 0.5. The Rigidbody is added before Runner
    /// because Runner fetches it in Awake.
    /// </summary>
    private static Runner Player(float z = 0)
    {
        var go = Primitives.Create(PrimitiveType.Cube, "PlayerCube");
        go.transform.position = new Vector3(0, 0.5f, z);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return go.AddComponent<Runner>();
    }

    [Fact]
    public void KinematicMovePositionAppliesOnTheFixedStep()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var p = Player();
        p.Speed = 0;
        host.Step(0.01f);
        p.Body!.MovePosition(new Vector3(0, 0.5f, 3));
        // MovePosition only records a target; the transform does not change until a fixed step
        // runs.
        Assert.Equal(0f, p.transform.position.z);
        host.Step(0.005f); // no fixed step in this frame
        Assert.Equal(0f, p.transform.position.z);
        // The frames add up to 0.01 + 0.005 + 0.01 = 0.025 s, which passes the first 0.02 s
        // boundary, so the move is applied now.
        host.Step(0.01f);
        Assert.Equal(3f, p.transform.position.z);

        p.Speed = 0.2f;
        for (int i = 0; i < 10; i++) host.Step(0.02f);
        Assert.Equal(5f, p.transform.position.z, 3); // ten steps of 0.2, not per second
        Assert.Equal(0.5f, p.transform.position.y); // kinematic: no gravity
    }

    [Fact]
    public void TriggerEntersAndExitsOnceEachOnBothSides()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var p = Player();
        var zoneGo = new GameObject("Gate");
        zoneGo.transform.position = new Vector3(0, 0.5f, 5);
        var trigger = zoneGo.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4, 2, 1);
        var zone = zoneGo.AddComponent<Zone>();
        host.RunFor(1.2f); // 60 steps: 12 units, straight through
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, p.Log);
        // The counts are compared as a pair: a contact lasting many steps must still give one
        // enter and one exit.
        Assert.Equal((1, 1), (zone.Enters, zone.Exits));
        Assert.InRange(zone.Stays, 5, 12); // about (1 + 1) / 0.2 steps inside
        Assert.InRange(p.transform.position.z, 11.5f, 12.5f); // triggers do not stop anything
    }

    [Fact]
    public void StaticCollidersDoNotPairAndSameBodyCollidersDoNotEither()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Zone>();
        // A and B overlap at the origin but neither has a Rigidbody, so no trigger call is
        // expected although A is a trigger.
        a.gameObject.AddComponent<BoxCollider>().isTrigger = true;
        new GameObject("B").AddComponent<BoxCollider>();
        var body = Player();
        body.Speed = 0;
        // Moved far from A and B, so a contact in the log could come only from the body's own
        // child.
        body.transform.position = new Vector3(50, 0, 0);
        // Parented under the body, so this collider belongs to the same Rigidbody as the player's
        // cube and must not collide with it.
        var child = Primitives.Create(PrimitiveType.Cube, "Part", body.transform);
        host.RunFor(0.2f);
        Assert.Equal(0, a.Enters);
        Assert.Empty(body.Log);
        Assert.NotNull(child.GetComponent<BoxCollider>());
    }

    [Fact]
    public void KinematicRunnerHitsSolidObstacleAndDestroyedTriggerDoesNotFireAgain()
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = 0.02f;
        var p = Player();
        var wall = Primitives.Create(PrimitiveType.Cube, "Wall");
        wall.transform.position = new Vector3(0, 0.5f, 3);
        wall.transform.localEulerAngles = new Vector3(0, 30, 0);
        var gateGo = new GameObject("Gate");
        gateGo.transform.position = new Vector3(0, 0.5f, 1.5f);
        var gate = gateGo.AddComponent<BoxCollider>();
        gate.isTrigger = true;
        var zone = gateGo.AddComponent<Zone>();
        zone.DestroyOnEnter = true;
        // 0.4 s is 20 steps of 0.2, which takes the cube from z = 0 to about 4, through the gate
        // at 1.5 and into the wall at 3. Being kinematic it is told of the hit but not pushed
        // back.
        host.RunFor(0.4f);
        // There is no "exit Gate": once the gate is destroyed, the pair ends without a call on
        // either side.
        Assert.Equal(new[] { "enter Gate", "hit Wall" }, p.Log);
        Assert.Equal(1, zone.Enters);
        // A destroyed engine object compares equal to null although the C# reference still points
        // to an instance.
        Assert.True(gateGo == null);
        Assert.Equal(0, zone.Exits);
    }

    [Fact]
    public void DynamicBodyFallsAndRestsOnTheFloor()
    {
        using var host = new HeadlessHost();
        var floor = Primitives.Create(PrimitiveType.Cube, "Floor");
        floor.transform.localScale = new Vector3(10, 1, 10);
        var ball = Primitives.Create(PrimitiveType.Cube, "Crate");
        ball.transform.position = new Vector3(0, 3, 0);
        var rb = ball.AddComponent<Rigidbody>();
        host.RunFor(0.3f);
        Assert.True(ball.transform.position.y < 3f);
        // Checked while the crate is still in the air; after the long run the speed must be close
        // to zero again.
        Assert.True(rb.velocity.y < -1f);
        host.RunFor(2f);
        Assert.Equal(1f, ball.transform.position.y, 1); // on top of the floor (0.5 + 0.5)
        Assert.InRange(rb.velocity.y, -0.5f, 0.01f);
    }

    [Fact]
    public void QueriesFindTheNearestCollider()
    {
        using var host = new HeadlessHost();
        var near = Primitives.Create(PrimitiveType.Cube, "Near");
        near.transform.position = new Vector3(0, 0, 5);
        var far = Primitives.Create(PrimitiveType.Cube, "Far");
        far.transform.position = new Vector3(0, 0, 9);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal("Near", hit.collider.name);
        // The distance is to the surface: the cube centred at 5 has its near face at 5 - 0.5 =
        // 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.back, 100f));
        // The query spans z from 7.9 to 8.9. It reaches the far cube, which begins at 8.5, and
        // misses the near one, which ends at 5.5.
        Assert.Single(Physics.OverlapBox(new Vector3(0, 0, 8.4f), Vector3.one * 0.5f, Quaternion.identity));
    }

    [Fact]
    public void CameraProjectsWhatItLooksAt()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2, -5);
        Assert.Same(cam, Camera.main);
        var centre = cam.WorldToViewportPoint(new Vector3(0, 2, 5));
        // x and y of 0.5 are the middle of the view, and z is the distance in front of the camera:
        // 5 - (-5) = 10.
        Assert.True(centre == new Vector3(0.5f, 0.5f, 10f), $"{centre}");
        var above = cam.WorldToViewportPoint(new Vector3(0, 3, 5));
        Assert.True(above.y > 0.5f && Math.Abs(above.x - 0.5f) < 1e-4f, $"{above}");
        cam.transform.localEulerAngles = new Vector3(0, 90, 0); // now looking along +x
        var side = cam.WorldToViewportPoint(new Vector3(10, 2, -5));
        Assert.True(side == new Vector3(0.5f, 0.5f, 10f), $"{side}");
        cam.enabled = false;
        // Camera.main passes over a disabled camera, so with the sole one switched off it gives
        // null.
        Assert.Null(Camera.main);
    }
}
