/*
 * Builds the player cube and the obstacles from primitive shapes and registers them as templates.
 * Register gives Templates one builder per path, and a builder fills the GameObject it is handed.
 * An obstacle is a tree: pivots on the root, holders under them that fix an angle, and shapes
 * under those. The pivots go into rotTrans or rotRevTrans of EM_Obstacle, which sorts the turning
 * parts by direction, while the pass zone, pylons and lamp hang on the root and take no part in
 * that turning.
 */
using Glint.Engine;
using Glint.Engine.Audio;
using Glint.Engine.ThreeD;
using static Glint.App.Minigame.MazeColors;

namespace Glint.App.Minigame;

/// <summary>
/// The game's object templates: "Prefab/PlayerCube" and the nine obstacle designs "Prefab/Obstacle1" … "9".
/// Every design keeps its turning parts around z = 25 of its own 50 units and its pass zone at z = 40, so the
/// spawn point at z = 0 is clear of both, and the zone is reached only after the blades.
/// </summary>
internal static class MazePrefabs
{
    /// <summary>
    /// Both are local to the obstacle. The longest reach along z is design 8: its back blade turns
    /// at 30 with a half length of 3.2, so it ends at 33.2, well short of the pass zone, which
    /// begins at 39.7. Longer blades or moved pivots must keep that order.
    /// </summary>
    public const float BladeZ = 25f, PassZ = 40f;
    /// <summary>Blades float over the rails (0.25 high) and still cover the cube's height (0 .. 1).</summary>
    public const float BladeY = 0.75f, BladeHeight = 0.8f, BladeThickness = 0.3f;

    private static bool _registered;

    public static void Register()
    {
        // Makes repeated calls harmless: the paths are registered by the first call only.
        if (_registered) return;
        _registered = true;
        Templates.Register(EM_GameLogic.PlayerPath, BuildPlayer, ui: false);
        for (int k = 1; k <= EM_GameLogic.Designs; k++)
        {
            // A for loop has one variable for all its rounds, so a lambda capturing k would see
            // its final value, Designs + 1, once the loop is over, and every path would then build
            // the default design. The copy gives each lambda its own number.
            int design = k;
            Templates.Register(string.Format(System.Globalization.CultureInfo.InvariantCulture, EM_GameLogic.ObstaclePath, k),
                go => BuildObstacle(go, design), ui: false);
        }
    }

    /// <summary>
    /// Position and scale are relative to the parent, so a shape under a holder turns with it. Only
    /// solid shapes get a collider; glows, caps and posts leave it off and cannot be hit.
    /// </summary>
    internal static MeshRenderer Shape(Transform parent, string name, PrimitiveType type, Vector3 position, Vector3 scale,
        Color color, Color? top = null, float emission = 0f, bool solid = false)
    {
        var go = new GameObject(name, parent, rect: false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = type;
        r.color = color;
        r.gradientColor = top;
        r.emission = emission;
        if (solid) go.AddComponent<BoxCollider>();
        return r;
    }

    private static void BuildPlayer(GameObject go)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Cube;
        r.color = AccentStart;
        r.gradientColor = AccentEnd;
        r.emission = 0.6f;
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces or gravity, so the cube's position has to be set
        // by code.
        body.isKinematic = true;
        body.useGravity = false;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        // Added after the renderer, collider, body and audio source, so those exist when the
        // controller arrives; the two children below do not yet.
        go.AddComponent<EM_PlayerController>();
        // A soft dark disc under the cube grounds it on the track.
        Shape(go.transform, "Shadow", PrimitiveType.Cylinder, new Vector3(0, -0.49f, 0), new Vector3(1.35f, 0.01f, 1.35f), Shadow);
        var glow = new GameObject("Glow", go.transform, rect: false);
        glow.transform.localPosition = new Vector3(0, 1.4f, -0.6f);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = Color.Lerp(AccentStart, AccentEnd, 0.4f);
        light.intensity = 1.6f;
        light.range = 7f;
    }

    private static void BuildObstacle(GameObject go, int design)
    {
        var o = go.AddComponent<EM_Obstacle>();
        var t = go.transform;
        switch (design)
        {
            case 1: // turnstile
                o.rotTrans.Add(Pivot(t, "Rotor", 0, BladeZ, hub: true, Blade(5f, 0)));
                break;
            case 2: // cross
                o.rotTrans.Add(Pivot(t, "Rotor", 0, BladeZ, hub: true, Blade(5.6f, 0), Blade(5.6f, 90)));
                break;
            case 3: // twins turning against each other
                // In the part names left means positive x. The pivots are 4 apart and each blade
                // reaches 1.7, so even tip to tip 0.6 stays free between them.
                o.rotTrans.Add(Pivot(t, "RotorLeft", 2f, BladeZ, hub: true, Blade(3.4f, 0)));
                o.rotRevTrans.Add(Pivot(t, "RotorRight", -2f, BladeZ, hub: true, Blade(3.4f, 90)));
                break;
            case 4: // three pillars orbiting a hub
                // Only the pillar blocks and the hub are solid, so the way through is the ring
                // between them: from 0.35 to about 2.15 from the centre.
                o.rotTrans.Add(Pivot(t, "Orbit", 0, BladeZ, hub: true, Pillar(2.6f, 0), Pillar(2.6f, 120), Pillar(2.6f, 240)));
                break;
            case 5: // sweepers from both edges
                // Both arms start pointing outwards. Half a turn later a tip reaches x = 3.4 - 2.9
                // = 0.5, so with both pointing inwards a gap of 1 unit remains in the middle.
                o.rotTrans.Add(Pivot(t, "SweepLeft", 3.4f, BladeZ, hub: true, Arm(2.9f, 0)));
                o.rotRevTrans.Add(Pivot(t, "SweepRight", -3.4f, BladeZ, hub: true, Arm(2.9f, 180)));
                break;
            case 6: // three-bladed rotor
                o.rotTrans.Add(Pivot(t, "Rotor", 0, BladeZ, hub: true, Arm(2.8f, 0), Arm(2.8f, 120), Arm(2.8f, 240)));
                break;
            case 7: // a row of three small blades, alternating
                // Neighbouring pivots are 2.7 apart and each blade reaches 1.1, so they cannot
                // touch at any angle.
                o.rotTrans.Add(Pivot(t, "RotorLeft", 2.7f, BladeZ, hub: true, Blade(2.2f, 0)));
                o.rotRevTrans.Add(Pivot(t, "RotorMiddle", 0, BladeZ, hub: true, Blade(2.2f, 90)));
                o.rotTrans.Add(Pivot(t, "RotorRight", -2.7f, BladeZ, hub: true, Blade(2.2f, 0)));
                break;
            case 8: // two long blades one behind the other, turning against each other
                // With pivots at z = 20 and 30 and a reach of 3.2, the blades leave z = 23.2 to
                // 26.8 free, a pocket between the two.
                o.rotTrans.Add(Pivot(t, "RotorFront", 0, BladeZ - 5f, hub: true, Blade(6.4f, 30)));
                o.rotRevTrans.Add(Pivot(t, "RotorBack", 0, BladeZ + 5f, hub: true, Blade(6.4f, -30)));
                break;
            // Also catches any number outside 1 to 8. The head spans 2.65 to 3.95 from the pivot
            // and so overlaps the end of the 3.0 arm; the short arm opposite is the counterweight.
            default: // hammer: a heavy head on a long arm
                o.rotTrans.Add(Pivot(t, "Hammer", 0, BladeZ, hub: true, Arm(3.0f, 0), Head(3.3f, 0), Arm(1.4f, 180)));
                break;
        }
        PassZone(t);
        SidePylons(t, design);
        var lamp = new GameObject("Lamp", t, rect: false);
        lamp.transform.localPosition = new Vector3(0, 3.2f, BladeZ);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = SecondaryLight;
        light.intensity = 1.1f;
        light.range = 12f;
    }

    /// <summary>A part description: built under a pivot.</summary>
    private delegate void PartBuilder(Transform pivot);

    /// <summary>
    /// Blade, Arm, Pillar and Head only return a delegate; their objects are created here, once the
    /// pivot exists. The pivot stays at height 0, so the parts' y values are heights above the
    /// obstacle's base.
    /// </summary>
    private static Transform Pivot(Transform parent, string name, float x, float z, bool hub, params PartBuilder[] parts)
    {
        var pivot = new GameObject(name, parent, rect: false).transform;
        pivot.localPosition = new Vector3(x, 0, z);
        if (hub) Shape(pivot, "Hub", PrimitiveType.Cylinder, new Vector3(0, 0.8f, 0), new Vector3(0.7f, 1.6f, 0.7f), Hub, SecondaryLight, 0.3f, solid: true);
        foreach (var p in parts) p(pivot);
        return pivot;
    }

    /// <summary>A thin blade across the pivot, <paramref name="length"/> long, at <paramref name="yaw"/> degrees.</summary>
    private static PartBuilder Blade(float length, float yaw) => pivot =>
    {
        var holder = Holder(pivot, "Blade", yaw);
        Shape(holder, "Edge", PrimitiveType.Cube, new Vector3(0, BladeY, 0), new Vector3(length, BladeHeight, BladeThickness),
            Secondary, SecondaryLight, 0.18f, solid: true);
        // Rests exactly on the blade: the edge ends at 0.75 + 0.4 = 1.15, and this strip covers
        // 1.15 to 1.21.
        Shape(holder, "Glow", PrimitiveType.Cube, new Vector3(0, BladeY + BladeHeight / 2 + 0.03f, 0), new Vector3(length * 0.96f, 0.06f, BladeThickness * 0.6f),
            AccentEnd, AccentStart, 0.9f);
    };

    /// <summary>A blade from the pivot outwards, <paramref name="length"/> long.</summary>
    private static PartBuilder Arm(float length, float yaw) => pivot =>
    {
        var holder = Holder(pivot, "Arm", yaw);
        // Centred at half its length, so one end lies on the pivot and the other at the full
        // length.
        Shape(holder, "Edge", PrimitiveType.Cube, new Vector3(length / 2, BladeY, 0), new Vector3(length, BladeHeight, BladeThickness),
            Secondary, SecondaryLight, 0.18f, solid: true);
        Shape(holder, "Glow", PrimitiveType.Cube, new Vector3(length / 2, BladeY + BladeHeight / 2 + 0.03f, 0), new Vector3(length * 0.94f, 0.06f, BladeThickness * 0.6f),
            AccentEnd, AccentStart, 0.9f);
    };

    private static PartBuilder Pillar(float radius, float yaw) => pivot =>
    {
        var holder = Holder(pivot, "Pillar", yaw);
        Shape(holder, "Block", PrimitiveType.Cube, new Vector3(radius, 0.85f, 0), new Vector3(0.9f, 1.7f, 0.9f), Secondary, SecondaryLight, 0.2f, solid: true);
        Shape(holder, "Cap", PrimitiveType.Cube, new Vector3(radius, 1.75f, 0), new Vector3(0.95f, 0.1f, 0.95f), AccentStart, AccentEnd, 0.9f);
        Shape(holder, "Link", PrimitiveType.Cube, new Vector3(radius / 2, 1.5f, 0), new Vector3(radius, 0.12f, 0.12f), Hub, null, 0.2f);
    };

    private static PartBuilder Head(float radius, float yaw) => pivot =>
    {
        var holder = Holder(pivot, "Head", yaw);
        Shape(holder, "Block", PrimitiveType.Cube, new Vector3(radius, 0.8f, 0), new Vector3(1.3f, 1.3f, 1.5f), AccentStart, AccentEnd, 0.3f, solid: true);
    };

    /// <summary>
    /// The angle sits on a holder, not on the shape, so that offsets along x turn too: a pillar at
    /// radius 2.6 and yaw 120 moves round the pivot instead of turning on the spot.
    /// </summary>
    private static Transform Holder(Transform pivot, string name, float yaw)
    {
        var h = new GameObject(name, pivot, rect: false).transform;
        h.localEulerAngles = new Vector3(0, yaw, 0);
        return h;
    }

    /// <summary>The zone that scores, across the track beyond the blades, marked by a glowing line and two posts.</summary>
    private static void PassZone(Transform t)
    {
        var zone = new GameObject("PassZone", t, rect: false);
        zone.transform.localPosition = new Vector3(0, 1.5f, PassZ);
        var box = zone.AddComponent<BoxCollider>();
        // A trigger reports contact without blocking the cube. The box reaches 1 unit past each
        // track edge and from the ground to 3 high.
        box.isTrigger = true;
        box.size = new Vector3(EM_GameLogic.TrackHalfWidth * 2 + 2, 3f, 0.6f);
        Shape(t, "PassLine", PrimitiveType.Cube, new Vector3(0, 0.01f, PassZ), new Vector3(EM_GameLogic.TrackHalfWidth * 2, 0.02f, 0.18f), Success, null, 0.9f);
        foreach (float x in new[] { -1f, 1f })
        {
            float px = x * (EM_GameLogic.TrackHalfWidth + 0.55f);
            Shape(t, "PassPost", PrimitiveType.Cube, new Vector3(px, 0.9f, PassZ), new Vector3(0.22f, 1.8f, 0.22f), Card, Success, 0.5f);
        }
    }

    /// <summary>Tall pylons on both sides of the blades, each topped by a spinning diamond.</summary>
    private static void SidePylons(Transform t, int design)
    {
        var tint = design % 2 == 0 ? AccentStart : AccentEnd;
        foreach (float x in new[] { -1f, 1f })
        {
            float px = x * (EM_GameLogic.TrackHalfWidth + 2.4f);
            Shape(t, "Pylon", PrimitiveType.Cube, new Vector3(px, 1.6f, BladeZ), new Vector3(0.6f, 3.2f, 0.6f), Card, CardRaised, 0.1f);
            var diamond = Shape(t, "Diamond", PrimitiveType.Cube, new Vector3(px, 4.1f, BladeZ), new Vector3(0.8f, 0.8f, 0.8f), tint, Hub, 0.6f);
            // Rotate reads this tilt in its Start and afterwards writes all three angles each
            // frame, changing only y. A tilt set later would be overwritten.
            diamond.transform.localEulerAngles = new Vector3(45, 0, 45);
            diamond.gameObject.AddComponent<Rotate>();
        }
    }
}
