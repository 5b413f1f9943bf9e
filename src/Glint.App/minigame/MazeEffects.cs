/*
 * Turns the game logic's crash and pass events into particles and a camera hold; Start subscribes,
 * so the logic must be assigned before it runs, and OnDestroy unsubscribes.
 */
using Glint.Engine;
using Glint.Engine.ThreeD;

namespace Glint.App.Minigame;

/// <summary>The crash burst (and the camera's hold on it) and the small sparks at a scoring line.</summary>
internal sealed class MazeEffects : Behaviour
{
    public const int CrashParticles = 70, PassParticles = 18;

    public EM_GameLogic? Logic;
    public ParticleBurst? Crash, Sparks;
    public MazeCamera? View;

    protected override void Start()
    {
        if (Logic is null) return;
        Logic.Crashed += OnCrash;
        Logic.Passed += OnPass;
    }

    protected override void OnDestroy()
    {
        if (Logic is null) return;
        Logic.Crashed -= OnCrash;
        Logic.Passed -= OnPass;
    }

    private void OnCrash(Vector3 at, int score)
    {
        // Lifts a low contact point to at least 0.5, so 0.1 becomes 0.5; burst and camera share
        // this centre.
        var centre = new Vector3(at.x, Math.Max(0.5f, at.y), at.z);
        Crash?.Emit(CrashParticles, centre, new Vector3(0, 0, 4f));
        View?.HoldOnCrash(centre);
    }

    private void OnPass(EM_Obstacle o)
    {
        var p = Logic?.Player;
        if (p is null || Sparks is null) return;
        var at = p.transform.position;
        // Across the track the sparks follow the player, but along it they sit on the obstacle's
        // own line.
        Sparks.Emit(PassParticles, new Vector3(at.x, 0.3f, o.transform.position.z + MazePrefabs.PassZ), new Vector3(0, 0, 8f));
    }
}
