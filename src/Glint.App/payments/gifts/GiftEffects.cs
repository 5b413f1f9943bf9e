/*
 * Builds the gift effect templates from sprite pieces whose poses are functions of time. Register
 * gives Templates one builder per gift look; when a builder runs, Build lays out the dimming layer
 * and the body, and Choreograph adds a halo followed by the pieces of that gift. Each piece goes
 * through Stage, which creates the image and hands it with its curve to the GiftMotion on the
 * body. GiftMotion evaluates the curve once at time 0 and then on each frame with the seconds
 * elapsed, held at 1.2, so a curve must give a sensible pose before its piece has started and
 * after it has ended.
 */
using Glint.App.Core;
using Glint.App.Net;
using Glint.App.Session;
using Glint.App.Social.Profile;
using Glint.App.Widgets.Art;
using Glint.App.Widgets;
using Glint.Engine.Art;
using Glint.Engine.UI;
using Glint.Engine;
using static Glint.App.Payments.Curves;
namespace Glint.App.Payments;

/// <summary>
/// The twelve gift effects "Anim/Gift_{id}": a dimming layer `Black`, and a `Body` whose pieces move on their own
/// curves for 1.2 s. Each gift has its own choreography: a rose that blooms and sheds petals, a heart that beats,
/// a kiss stamped on the screen, a teddy that drops in, a cake with flickering candles, a crown that descends into
/// its rays, a spinning diamond, a rocket across the screen, a castle under fireworks, a yacht sailing in, a dragon
/// on the wind, a turning galaxy.
/// </summary>
internal static class GiftEffects
{
    /// <summary>
    /// Side of the square body in layout units. Curve positions are offsets from its centre, so 360
    /// is its edge, and larger values such as the teddy's starting height of 700 lie outside it.
    /// </summary>
    public const float BodyBox = 720f;
    private static int _registered;

    public static void Register()
    {
        // The exchange sets the flag and reads its old value in one step, so of several callers
        // just one goes on to register the templates.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var look in GiftArt.Looks)
        {
            var id = look.Id;
            Templates.Register(GiftArt.EffectPrefix + id, root => Build(root, id));
        }
    }

    public static void Build(GameObject root, int id)
    {
        // An id without a look throws here, before anything is added to the root.
        var look = GiftArt.Look(id) ?? throw new ArgumentOutOfRangeException(nameof(id));
        root.rectTransform!.Stretch();
        var effect = root.AddComponent<DragonboneEffect>();
        var blackRt = new GameObject("Black", root.transform).rectTransform!;
        blackRt.Stretch();
        var black = blackRt.gameObject.AddComponent<Image>();
        black.sprite = SpriteResolver.Default.Resolve("Art/white");
        black.color = new Color(0f, 0f, 0f, 0f);
        black.raycastTarget = false;

        var body = new GameObject("Body", root.transform).rectTransform!;
        // Both anchors sit on the root's centre, so sizeDelta is the actual size and the body
        // stays 720 by 720 whatever the root is stretched to.
        body.anchorMin = body.anchorMax = new Vector2(0.5f, 0.5f);
        body.sizeDelta = new Vector2(BodyBox, BodyBox);
        var motion = body.gameObject.AddComponent<GiftMotion>();
        Choreograph(id, look, new Stage(body, motion));
        effect.Black = black;
        effect.Body = body;
    }

    /// <summary>Adds pieces to the body.</summary>
    private sealed class Stage(RectTransform body, GiftMotion motion)
    {
        public void Piece(string sprite, float size, Color tint, Func<float, PartState> curve, string? name = null) =>
            Piece(sprite, new Vector2(size, size), tint, curve, name);

        public void Piece(string sprite, Vector2 size, Color tint, Func<float, PartState> curve, string? name = null)
        {
            // Without a name, the sprite path serves as one, its slashes turned into underscores.
            var rt = new GameObject(name ?? sprite.Replace('/', '_'), body).rectTransform!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = SpriteResolver.Default.Resolve(sprite);
            // The tint has to be set before motion.Add, which stores the image's current colour as
            // the base that each curve's alpha multiplies. A tint alpha of 0.55 with a curve alpha
            // of 0.5 shows as 0.275.
            img.color = tint;
            img.raycastTarget = false;
            motion.Add(rt, img, curve);
        }
    }

    private const string Spark = GiftArt.FxPrefix + "spark", Glow = GiftArt.FxPrefix + "glow", Ring = GiftArt.FxPrefix + "ring",
        Petal = GiftArt.FxPrefix + "petal", Puff = GiftArt.FxPrefix + "puff", Ray = GiftArt.FxPrefix + "ray",
        Wave = GiftArt.FxPrefix + "wave", Heart = GiftArt.FxPrefix + "heart", Confetti = GiftArt.FxPrefix + "confetti";

    private static string BodyOf(int id) => GiftArt.FxPrefix + "body_" + id;

    private static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);
    /// <summary>
    /// Cake and Galaxy index this modulo its length, but Castle reads entries 0, 3 and 4 directly,
    /// so it needs at least five colours.
    /// </summary>
    private static readonly Color[] Festive =
    [
        new(1f, 0.31f, 0.55f, 1f), new(1f, 0.54f, 0.3f, 1f), new(0.42f, 0.39f, 1f, 1f), new(0.17f, 0.85f, 0.66f, 1f), new(1f, 0.84f, 0.3f, 1f),
    ];

    private static float Deg(float rad) => rad * 180f / MathF.PI;

    /// <summary>
    /// Adds the halo first, then the gift's own pieces. The halo grows from 0.4 to 1.2 of its 520
    /// units in half a second; its fade edge of 0.25 takes 0.3 s of the 1.2 s window at either end,
    /// and its alpha peaks at the tint's 0.55.
    /// </summary>
    private static void Choreograph(int id, GiftArt.GiftLook look, Stage s)
    {
        var tint = look.Tint;
        // A soft halo in the gift's colour under every body.
        s.Piece(Glow, 520, tint.WithAlpha(0.55f), t => PartState.At(0, 0, 0.4f + 0.8f * OutCubic(t / 0.5f), 0, FadeInOut(t, 0, 1.2f, 0.25f)), "Halo");
        // Ids other than 1 to 11 fall to Galaxy, so a new gift needs its own case here as well as
        // a look.
        switch (id)
        {
            case 1: Rose(s, tint); break;
            case 2: HeartBeat(s, tint); break;
            case 3: Kiss(s, tint); break;
            case 4: Teddy(s, tint); break;
            case 5: Cake(s, tint); break;
            case 6: Crown(s, tint); break;
            case 7: Diamond(s, tint); break;
            case 8: Rocket(s, tint); break;
            case 9: Castle(s, tint); break;
            case 10: Yacht(s, tint); break;
            case 11: Dragon(s, tint); break;
            default: Galaxy(s, tint); break;
        }
    }

    // The rose unfolds from a bud while a ring of petals opens around it and drifts down.
    private static void Rose(Stage s, Color tint)
    {
        for (var i = 0; i < 12; i++)
        {
            // The angle is held in a local of this pass because the curve runs long after the loop
            // has ended, when i would have its final value.
            var a = i * MathF.PI * 2 / 12;
            s.Piece(Petal, new Vector2(44, 58), Color.white, t =>
            {
                var u = OutCubic(Span(t, 0.15f, 1.1f));
                var r = 60 + 230 * u;
                // The radius grows from 60 to 290 while the squared term pulls the petal down,
                // slowly at first. The petal at angle 0 ends at (290, -90). The alpha is the
                // product of a fade-in and a fade-out, so neither window needs a branch.
                return new PartState(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 90 * u * u), new Vector2(1f, 1f) * (0.6f + 0.5f * u),
                    Deg(a) - 90 + 160 * u, Span(t, 0.1f, 0.25f) * (1f - Span(t, 0.8f, 1.2f)));
            }, "Petal" + i);
        }
        // OutBack starts at 0 and passes 1 before settling, so the rose swells beyond full size
        // and comes back. Height settles at 0.45 s, width at 0.5 s and the turn at 0.6 s.
        s.Piece(BodyOf(1), 300, Color.white, t =>
            new PartState(new Vector2(0, -20 + 20 * OutBack(t / 0.5f)), new Vector2(OutBack(t / 0.5f), OutBack(t / 0.45f)), -70 + 70 * OutBack(t / 0.6f), 1), "Rose");
    }

    // The heart beats twice while rings of its colour spread from it.
    private static void HeartBeat(Stage s, Color tint)
    {
        for (var i = 0; i < 3; i++)
        {
            // The rings start at 0.25, 0.55 and 0.85 s. The test against start in the alpha is
            // needed because Span is 0 before the window, which would show a waiting ring at 0.9.
            var start = 0.25f + i * 0.3f;
            s.Piece(Ring, 300, tint, t => PartState.At(0, 0, 0.5f + 1.6f * OutCubic(Span(t, start, start + 0.6f)), 0,
                t < start ? 0 : 0.9f * (1f - Span(t, start, start + 0.6f))), "Ring" + i);
        }
        s.Piece(BodyOf(2), 280, Color.white, t =>
        {
            var grow = OutBack(t / 0.3f);
            // The absolute sine peaks every 0.3 s, at 0.45, 0.75 and 1.05 s, and the cube narrows
            // each swell into a short thump. It is 0 at 0.3 s, so the beat joins the end of the
            // growth without a jump.
            var beat = t < 0.3f ? 0f : 0.2f * MathF.Pow(MathF.Abs(MathF.Sin((t - 0.3f) * MathF.PI / 0.3f)), 3f);
            return PartState.At(0, 0, grow + beat);
        }, "Heart");
    }

    // The lips come down on the screen like a stamp, and small hearts float up from the print.
    private static void Kiss(Stage s, Color tint)
    {
        for (var i = 0; i < 9; i++)
        {
            // Nine hearts stand 40 units apart from -160 to 160, and their starts cycle through
            // 0.3, 0.4 and 0.5 s. The phase keeps neighbours from swaying in step.
            var x0 = (i - 4) * 40f;
            var start = 0.3f + i % 3 * 0.1f;
            var phase = i * 1.3f;
            s.Piece(Heart, 40 + i % 3 * 10, i % 2 == 0 ? tint : new Color(1f, 0.65f, 0.8f, 1f), t =>
            {
                var u = Span(t, start, 1.2f);
                return PartState.At(x0 + 30 * MathF.Sin(phase + u * 6), 40 + 320 * u, 0.6f + 0.5f * u, 15 * MathF.Sin(phase + u * 4),
                    t < start ? 0 : 1f - u * u);
            }, "Heart" + i);
        }
        s.Piece(BodyOf(3), 280, Color.white, t =>
        {
            // InCubic speeds up towards the end, so the lips shrink from 2.4 to 1 and hit at 0.25
            // s, the moment the shake begins.
            var down = InCubic(t / 0.25f);
            var shake = t is > 0.25f and < 0.4f ? 8 * MathF.Sin(t * 120) : 0;
            return PartState.At(shake, 0, 2.4f - 1.4f * down, -12 + 12 * down, Span(t, 0, 0.15f));
        }, "Lips");
    }

    // The teddy drops from the top, bounces, squashes on landing and waves.
    private static void Teddy(Stage s, Color tint)
    {
        for (var i = 0; i < 6; i++)
        {
            // The angles run from 27 to 153 degrees, an even arc over the teddy's head.
            var a = MathF.PI * (0.15f + i * 0.14f);
            var start = 0.45f + i * 0.05f;
            s.Piece(Spark, 54, Gold, t =>
            {
                var u = Span(t, start, start + 0.5f);
                return PartState.At(MathF.Cos(a) * (150 + 90 * u), MathF.Sin(a) * (150 + 90 * u) - 40, Bump(t, start, start + 0.5f), 90 * u);
            }, "Spark" + i);
        }
        s.Piece(BodyOf(4), 300, Color.white, t =>
        {
            var y = 700 * (1f - OutBounce(t / 0.65f));
            // The drop first touches the floor at 0.65 / 2.75, about 0.24 s, just before this
            // window opens. Only the positive half of the sine counts, so the teddy gets up to 12%
            // wider and as much shorter, never the reverse.
            var landed = t > 0.25f && t < 0.7f ? 0.12f * MathF.Max(0, MathF.Sin((t - 0.25f) * 20)) : 0f;
            var wave = t > 0.65f ? 10 * MathF.Sin((t - 0.65f) * 18) : 0;
            return new PartState(new Vector2(0, y), new Vector2(1f + landed, 1f - landed), wave, 1);
        }, "Teddy");
    }

    // The cake rises, its candles flicker above it and confetti rains down.
    private static void Cake(Stage s, Color tint)
    {
        // The fixed seed repeats the same layout on each build. Adding or reordering a draw in the
        // loop changes all the pieces after it.
        var r = new Random(5);
        for (var i = 0; i < 18; i++)
        {
            var x = r.Next(-320, 320);
            var speed = 500 + r.Next(300);
            var spin = r.Next(-400, 400);
            var start = 0.1f + (float)r.NextDouble() * 0.4f;
            var color = Festive[i % Festive.Length];
            s.Piece(Confetti, new Vector2(16, 28), color, t =>
            {
                // Here u is seconds since the start, not a 0 to 1 share, so speed is units per
                // second and spin degrees per second. At speed 600, half a second takes a piece
                // from 380 to 80.
                var u = Math.Max(0, t - start);
                return PartState.At(x + 30 * MathF.Sin(u * 8 + i), 380 - speed * u, 1, spin * u, t < start ? 0 : 1f - Span(t, 0.9f, 1.2f));
            }, "Confetti" + i);
        }
        s.Piece(BodyOf(5), 300, Color.white, t => PartState.At(0, -520 * (1f - OutCubic(t / 0.45f)), 1f, 0, 1), "Cake");
        for (var i = 0; i < 3; i++)
        {
            // The flames have fixed places above the finished cake, so they stay at scale and
            // alpha 0 until 0.45 s, when the cake has stopped rising. After that the scale
            // flickers between 0.4 and 1.
            var x = (i - 1) * 56f;
            var phase = i * 2.1f;
            s.Piece(Glow, 70, new Color(1f, 0.75f, 0.3f, 1f), t =>
                PartState.At(x, 150 + 6 * MathF.Sin(t * 30 + phase), (0.7f + 0.3f * MathF.Sin(t * 25 + phase)) * Span(t, 0.45f, 0.6f), 0, Span(t, 0.45f, 0.6f)),
                "Flame" + i);
        }
    }

    // The crown comes down into a fan of turning golden rays.
    private static void Crown(Stage s, Color tint)
    {
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f;
            s.Piece(Ray, new Vector2(40, 360), Gold, t =>
            {
                var rot = a + 50 * t;
                var rad = rot * MathF.PI / 180f;
                var len = OutCubic(Span(t, 0.2f, 0.6f));
                // The pair (-sin, cos) is the upward direction turned by rot. As 180 is half the
                // ray's height of 360, offset and vertical scale grow together and the inner end
                // stays at the centre.
                return new PartState(new Vector2(-MathF.Sin(rad) * 180 * len, MathF.Cos(rad) * 180 * len), new Vector2(1, len), rot,
                    0.8f * Span(t, 0.2f, 0.4f));
            }, "Ray" + i);
        }
        // The overshoot of OutBack carries the crown a little below its resting place before it
        // returns to 0 at 0.55 s.
        s.Piece(BodyOf(6), 290, Color.white, t => PartState.At(0, 560 * (1f - OutBack(t / 0.55f)), 1, 0, 1), "Crown");
        for (var i = 0; i < 5; i++)
        {
            var x = (i - 2) * 60f;
            var start = 0.55f + i * 0.08f;
            s.Piece(Spark, 48, Color.white, t => PartState.At(x, 110 + (i % 2) * 30, Bump(t, start, start + 0.35f), 45 * t), "Twinkle" + i);
        }
    }

    // The diamond spins about its upright axis, glints flash at its corners and a ring goes out.
    private static void Diamond(Stage s, Color tint)
    {
        s.Piece(Ring, 300, tint, t => PartState.At(0, 0, 0.6f + 1.5f * OutCubic(Span(t, 0.3f, 1f)), 0, 0.9f * (1f - Span(t, 0.3f, 1f))), "Ring");
        s.Piece(BodyOf(7), 280, Color.white, t =>
        {
            var grow = OutBack(t / 0.35f);
            // One and a half turns a second, shown by width alone. The width factor stays between
            // 0.25 and 1, so the diamond never thins to nothing; it is narrowest first at 1/6 s.
            var spin = MathF.Cos(MathF.PI * 2 * 1.5f * t);
            return new PartState(new Vector2(0, 10 * MathF.Sin(t * 6)), new Vector2(grow * (0.25f + 0.75f * MathF.Abs(spin)), grow), 0, 1);
        }, "Diamond");
        (float X, float Y, float At)[] glints = [(-120, 90, 0.35f), (130, 60, 0.5f), (-60, -120, 0.65f), (100, -100, 0.8f), (0, 150, 0.95f)];
        foreach (var (x, y, at) in glints)
            s.Piece(Spark, 80, Color.white, t => PartState.At(x, y, 1.2f * Bump(t, at, at + 0.25f), 90 * t), "Glint" + at);
    }

    // The rocket crosses the screen from bottom left to top right on a trail of smoke.
    private static void Rocket(Stage s, Color tint)
    {
        // Runs from (-380, -520) to (380, 520) with a bulge of 120 upwards, so the midpoint is (0,
        // 120).
        static Vector2 Path(float u) => new(-380 + 760 * u, -520 + 1040 * u + 120 * MathF.Sin(u * MathF.PI));
        for (var i = 0; i < 14; i++)
        {
            var at = 0.05f + i * 0.065f;
            s.Piece(Puff, 90, i % 3 == 0 ? new Color(1f, 0.7f, 0.35f, 1f) : new Color(0.92f, 0.9f, 1f, 1f), t =>
            {
                // A puff stays where the rocket was at the time it appears, set back by 60 on both
                // axes. This easing and duration must match those of the rocket's curve below, or
                // the smoke leaves its path.
                var u = InOutCubic(at / 1.0f);
                var p = Path(u) - new Vector2(60, 60);
                var age = Span(t, at, at + 0.6f);
                return PartState.At(p.x, p.y, 0.4f + 1.1f * age, 0, t < at ? 0 : 0.85f * (1f - age));
            }, "Smoke" + i);
        }
        s.Piece(BodyOf(8), 260, Color.white, t =>
        {
            var p = Path(InOutCubic(t / 1.0f));
            return PartState.At(p.x, p.y, 1, 0, 1f - Span(t, 1.0f, 1.2f));
        }, "Rocket");
    }

    // The castle rises from below and fireworks burst over it.
    private static void Castle(Stage s, Color tint)
    {
        s.Piece(BodyOf(9), 320, Color.white, t => PartState.At(0, -140 - 460 * (1f - OutCubic(t / 0.4f)), 1, 0, 1), "Castle");
        (float X, float Y, float At, Color C)[] bursts = [(-170, 200, 0.3f, Festive[0]), (170, 250, 0.5f, Festive[3]), (0, 330, 0.7f, Festive[4])];
        // One counter names sparks and flashes across the bursts, which keeps names distinct:
        // Firework0 to Firework11, Flash12, then Firework13.
        var n = 0;
        foreach (var (bx, by, at, color) in bursts)
        {
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI * 2 / 12;
                s.Piece(Spark, 40, color, t =>
                {
                    // Sparks spread to a radius of 150 and sag by up to 40, fast at first and then
                    // slowing.
                    var u = OutCubic(Span(t, at, at + 0.5f));
                    return PartState.At(bx + MathF.Cos(a) * 150 * u, by + MathF.Sin(a) * 150 * u - 40 * u * u, 0.5f + 0.6f * (1 - u), 0,
                        t < at ? 0 : 1f - Span(t, at + 0.25f, at + 0.55f));
                }, "Firework" + n++);
            }
            s.Piece(Glow, 160, color, t => PartState.At(bx, by, 0.3f + OutCubic(Span(t, at, at + 0.25f)), 0, Bump(t, at, at + 0.4f)), "Flash" + n++);
        }
    }

    // The yacht sails in from the left, rocking on two rolling waves.
    private static void Yacht(Stage s, Color tint)
    {
        // The two waves drift in opposite directions. This one is added before the yacht and the
        // front one after it, so the hull lies between them in child order.
        s.Piece(Wave, new Vector2(960, 80), tint.WithAlpha(0.55f), t => PartState.At(-120 + 240 * t, -150 + 6 * MathF.Sin(t * 9), 1, 0, Span(t, 0, 0.2f)), "WaveBack");
        s.Piece(BodyOf(10), 300, Color.white, t =>
        {
            var x = -760 * (1f - OutCubic(t / 0.65f));
            // The bob uses the same rate of 9 as the back wave, so they rise together, while the
            // roll at 7 slips out of step.
            return PartState.At(x, -40 + 14 * MathF.Sin(t * 9), 1, 6 * MathF.Sin(t * 7), 1);
        }, "Yacht");
        s.Piece(Wave, new Vector2(960, 80), tint, t => PartState.At(120 - 240 * t, -190 + 8 * MathF.Sin(t * 11 + 1), 1, 0, Span(t, 0, 0.2f)), "WaveFront");
    }

    // The dragon flies through on a wave-shaped path, breathing fire ahead of it.
    private static void Dragon(Stage s, Color tint)
    {
        static Vector2 Path(float u) => new(-520 + 1040 * u, 140 * MathF.Sin(u * MathF.PI * 2));
        for (var i = 0; i < 8; i++)
        {
            var at = 0.2f + i * 0.1f;
            s.Piece(Puff, 80, i % 2 == 0 ? new Color(1f, 0.55f, 0.2f, 1f) : new Color(1f, 0.85f, 0.3f, 1f), t =>
            {
                // The flame starts ahead of where the dragon is at time at, so the 1.1 must equal
                // the divisor in the body's curve.
                var p = Path(Math.Min(1f, at / 1.1f)) + new Vector2(150, 20);
                var age = Span(t, at, at + 0.4f);
                return PartState.At(p.x + 120 * age, p.y + 20 * age, 0.5f + 0.9f * age, 0, t < at ? 0 : 1f - age);
            }, "Fire" + i);
        }
        s.Piece(BodyOf(11), 300, Color.white, t =>
        {
            var u = t / 1.1f;
            var p = Path(Math.Min(1f, u));
            // Follows the phase of the path, steepest where it crosses the middle, but with a
            // chosen strength of 0.5. The tilt therefore stays within about 16 degrees: atan(0.5)
            // is 26.6, times 0.6.
            var slope = MathF.Cos(Math.Min(1f, u) * MathF.PI * 2) * 0.5f;
            return new PartState(p, new Vector2(-1f, 1f), Deg(MathF.Atan(slope)) * -0.6f, 1f - Span(t, 1.05f, 1.2f));
        }, "Dragon");
    }

    // A spiral of stars turns around the galaxy as it opens.
    private static void Galaxy(Stage s, Color tint)
    {
        for (var i = 0; i < 24; i++)
        {
            // Even and odd stars form two arms half a turn apart, and k is the place along the
            // arm, 0 to 11. Each step adds 24 units of radius and 0.42 radians, which bends the
            // arm into a spiral reaching 304.
            var arm = i % 2;
            var k = i / 2;
            var color = k % 3 == 0 ? Color.white : Festive[(k + arm) % Festive.Length];
            s.Piece(Spark, 30 + k % 3 * 10, color, t =>
            {
                var grow = OutCubic(t / 0.7f);
                var a = arm * MathF.PI + k * 0.42f + t * 2.2f;
                var r = (40 + k * 24) * grow;
                return PartState.At(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.75f, 0.6f + 0.4f * MathF.Sin(t * 10 + k), 0, grow);
            }, "Star" + i);
        }
        s.Piece(BodyOf(12), 300, Color.white, t => PartState.At(0, 0, OutBack(t / 0.5f), -120 * (1f - OutCubic(t / 0.8f)), 1), "Galaxy");
    }
}
