using Glint.Engine;
using Glint.Engine.ThreeD;
using Glint.Engine.UI;
using static Glint.App.Minigame.MazeColors;

using Glint.App.Core;

namespace Glint.App.Minigame;

/// <summary>
/// The endless maze as one scene of its own: a root object "EndlessMaze" holding the camera, the light and the
/// mood of the 3D view, the platform with the player and the obstacles, the track and its decorations, the
/// particle effects and the score display on a canvas of its own. It is loaded and unloaded as one unit:
/// <see cref="Open"/> builds it at the top of the scene (never under the app's canvas) and puts the app's
/// screens to rest beneath it; <see cref="Close"/> destroys it and brings them back.
/// This is the entry point for anything that starts the game (the command line, a game card).
/// </summary>
public sealed class MazeGame : Behaviour
{
    public const string ScenePath = "Scene/EndlessMaze";
    public const string RootName = "EndlessMaze";

    public static MazeGame? Current { get; private set; }

    internal EM_GameLogic Logic { get; private set; } = null!;
    internal MazeHud Hud { get; private set; } = null!;
    internal MazeCamera View { get; private set; } = null!;
    internal ParticleBurst Burst { get; private set; } = null!;

    /// <summary>Raised after the scene is gone.</summary>
    public event Action? Closed;

    private readonly List<Canvas> _rested = new();
    private static bool _registered;

    /// <summary>Registers the scene and its templates (done by <see cref="Open"/> too).</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        MazeSounds.Register();
        MazePrefabs.Register();
        Templates.Register(ScenePath, Build, ui: false);
    }

    /// <summary>
    /// Loads the game into the current world (once: a second call returns the open one). The app's scene root
    /// gives the game its event centre; without one (a tool, a test) a bare root is made for it.
    /// </summary>
    public static MazeGame Open()
    {
        if (Current is { IsDestroyed: false } open) return open;
        Register();
        if (AppScene.Instance is not { IsDestroyed: false })
        {
            var host = new GameObject("AppScene");
            host.AddComponent<AppScene>();
        }
        var game = Templates.Instantiate(ScenePath).GetComponent<MazeGame>()!;
        game.RestAppScreens();
        return game;
    }

    /// <summary>Unloads the game: everything it made goes with its root.</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        if (Logic.IsRunning()) Logic.GameOver();
        Destroy(gameObject);
    }

    /// <summary>The 3D view draws under every canvas, so the app's canvases stop drawing while the game is up.</summary>
    private void RestAppScreens()
    {
        var hud = Hud.GetComponent<Canvas>();
        foreach (var root in gameObject.world.Roots)
        {
            if (root.IsDestroyed || ReferenceEquals(root, gameObject)) continue;
            foreach (var c in root.GetComponentsInChildren<Canvas>())
                if (c.enabled && c.isRootCanvas && !ReferenceEquals(c, hud)) { c.enabled = false; _rested.Add(c); }
        }
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        foreach (var c in _rested)
            if (!c.IsDestroyed) c.enabled = true;
        _rested.Clear();
        if (ReferenceEquals(Current, this)) Current = null;
        Closed?.Invoke();
    }

    private static void Build(GameObject root)
    {
        var game = root.AddComponent<MazeGame>();
        var t = root.transform;

        var env = root.AddComponent<SceneEnvironment>();
        env.ambientSky = Hex(0x4A4390);
        env.ambientGround = Hex(0x1A1535);
        env.fog = true;
        env.fogColor = Background;
        env.fogStart = 30f;
        env.fogEnd = 105f;
        env.rimStrength = 0.35f;
        env.rimColor = Hex(0x8C7CFF);

        var sun = new GameObject("Light", t, rect: false);
        sun.transform.localEulerAngles = new Vector3(52, -28, 0);
        var light = sun.AddComponent<Light>();
        light.color = Hex(0xFFE6F0);
        light.intensity = 0.85f;

        var camGo = new GameObject("Camera", t, rect: false);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.fieldOfView = 58f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 240f;
        game.View = camGo.AddComponent<MazeCamera>();
        // A wall of light far ahead, from a purple glow at the horizon up into the night; the fog leaves it be.
        var horizon = new GameObject("Horizon", t, rect: false).transform;
        foreach (var (name, y, bottom, top) in new[] { ("Below", -28f, Background, Horizon), ("Above", 32f, Horizon, Background) })
            MazePrefabs.Shape(horizon, name, PrimitiveType.Cube, new Vector3(0, y, 0), new Vector3(420f, 60f, 1f), bottom, top, 1f).receiveFog = false;
        game.View.Backdrop = horizon;

        var platform = new GameObject("Platform", t, rect: false);
        var logic = root.AddComponent<EM_GameLogic>();
        logic.Platform = platform.transform;
        game.Logic = logic;

        var track = new GameObject("Track", t, rect: false).AddComponent<MazeTrack>();
        track.Logic = logic;
        game.View.Logic = logic;
        track.View = game.View;

        var fx = new GameObject("Effects", t, rect: false);
        var burst = fx.AddComponent<ParticleBurst>();
        burst.floor = 0f;
        burst.startColor = Hex(0xFFD27A);
        burst.endColor = AccentStart;
        game.Burst = burst;
        var pop = new GameObject("PassSparks", fx.transform, rect: false).AddComponent<ParticleBurst>();
        pop.floor = 0f;
        pop.speedMin = 2f;
        pop.speedMax = 5f;
        pop.size = 0.14f;
        pop.lifeMin = 0.3f;
        pop.lifeMax = 0.6f;
        pop.startColor = Hub;
        pop.endColor = Success;
        var effects = fx.AddComponent<MazeEffects>();
        effects.Logic = logic;
        effects.Crash = burst;
        effects.Sparks = pop;
        effects.View = game.View;

        game.Hud = MazeHud.Build(t, game);
    }
}
