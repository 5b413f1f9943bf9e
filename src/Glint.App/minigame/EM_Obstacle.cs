using Glint.Engine;

namespace Glint.App.Minigame;

/// <summary>
/// One obstacle of the track: parts that turn about their vertical axis while the game runs, some one way
/// (<see cref="rotTrans"/>) and some the other (<see cref="rotRevTrans"/>), and a pass zone beyond them.
/// </summary>
internal sealed class EM_Obstacle : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rot;
    public readonly List<Transform> rotTrans = new();
    public readonly List<Transform> rotRevTrans = new();

    /// <summary>Set once the player went through the pass zone, so an obstacle scores only once.</summary>
    public bool passed;

    protected override void Start()
    {
        var random = (GameLogic.Instance as EM_GameLogic)?.random ?? Random.Shared;
        rot = random.Next(2) == 0 ? random.Next(20, 40) : random.Next(-40, -20);
    }

    protected override void Update()
    {
        if (GameLogic.Instance is not { } logic || !logic.IsRunning()) return;
        float step = rot * Time.deltaTime;
        foreach (var t in rotTrans) Turn(t, step);
        foreach (var t in rotRevTrans) Turn(t, -step);
    }

    private static void Turn(Transform t, float degrees) =>
        t.localRotation = t.localRotation * Quaternion.AngleAxis(degrees, Vector3.up);
}
