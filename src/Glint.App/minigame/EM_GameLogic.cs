using System.Globalization;
using Glint.Engine;
using Glint.Engine.Audio;

namespace Glint.App.Minigame;

/// <summary>
/// The endless maze: the player's cube runs along a track of rotating obstacles 50 units apart. Passing one
/// scores a point and puts a new one at the far end (five stand at any time); touching one starts the run
/// over, keeping the best score. Scores live in memory only.
/// </summary>
internal sealed class EM_GameLogic : GameLogic
{
    public const string Title = "ENDLESS MAZE";
    public const string PlayerPath = "Prefab/PlayerCube";
    public const string ObstaclePath = "Prefab/Obstacle{0}";
    public const string ScoreSound = "Audio/Score", ExplosionSound = "Audio/Explosion";
    public const int Designs = 9, Alive = 5;
    public const float Spacing = 50f, TrackHalfWidth = 4f;
    public static readonly Vector3 PlayerStart = new(0, 0.5f, 0);

    /// <summary>The parent of the player and the obstacles.</summary>
    public Transform? Platform;
    /// <summary>Obstacles created in this run.</summary>
    public int wave;
    /// <summary>The live obstacles, oldest first.</summary>
    public List<GameObject> obstacle = new();

    /// <summary>Draws the obstacle designs and their turning speeds; replace it for a repeatable game.</summary>
    public Random random = new();

    /// <summary>A point was scored for this obstacle (before it is replaced).</summary>
    public event Action<EM_Obstacle>? Passed;
    /// <summary>The run ended by a hit at this world point, with the score it had.</summary>
    public event Action<Vector3, int>? Crashed;

    private static AudioClip? _score, _explosion;

    public EM_PlayerController? Player { get; private set; }

    public override void Init() => title = Title;

    protected override void Update()
    {
        if (running) Notify("Game_RefreshUI", new object[] { highestScore, nowScore });
    }

    public override void GameStart()
    {
        // The obstacles of an earlier run go before the list is replaced, or they would pile up on the track.
        DestroyObstacles();
        obstacle = new List<GameObject>();
        running = true;
        GameReset();
    }

    public override void GameReset()
    {
        wave = 0;
        nowScore = 0;
        DestroyObstacles();
        var platform = Platform ?? transform;
        var cube = platform.Find("PlayerCube");
        if (cube is null)
        {
            var go = Templates.Instantiate(PlayerPath, platform);
            go.name = "PlayerCube";
            cube = go.transform;
        }
        cube.localPosition = PlayerStart;
        Player = cube.gameObject.GetComponent<EM_PlayerController>();
        // A teleport: nothing the cube touched on its way back counts.
        if (Player?.rb is { } body) body.position = cube.position;
        for (int i = 0; i < Alive; i++) CreateObstacle();
    }

    public override void GameOver()
    {
        running = false;
        Notify("Game_Over", highestScore);
    }

    private void DestroyObstacles()
    {
        foreach (var o in obstacle)
            if (o is not null && !o.IsDestroyed) Destroy(o);
        obstacle.Clear();
    }

    private void CreateObstacle()
    {
        int k = random.Next(1, Designs + 1);
        var go = Templates.Instantiate(string.Format(CultureInfo.InvariantCulture, ObstaclePath, k), Platform ?? transform);
        go.transform.localPosition = new Vector3(0, 0, wave * Spacing);
        obstacle.Add(go);
        wave++;
    }

    /// <summary>The player entered an obstacle's pass zone.</summary>
    public void Pass(EM_Obstacle o)
    {
        if (!running || o.passed || !obstacle.Contains(o.gameObject)) return;
        o.passed = true;
        nowScore++;
        highestScore = Math.Max(highestScore, nowScore);
        Passed?.Invoke(o);
        if (obstacle.Count > 0)
        {
            Destroy(obstacle[0]);
            obstacle.RemoveAt(0);
        }
        CreateObstacle();
        Play(_score ??= AudioClip.Load(ScoreSound));
    }

    /// <summary>The player's body touched a part of an obstacle.</summary>
    public void Hit(EM_Obstacle o, Vector3 at)
    {
        if (!running || !obstacle.Contains(o.gameObject)) return;
        int score = nowScore;
        GameReset();
        Play(_explosion ??= AudioClip.Load(ExplosionSound));
        Crashed?.Invoke(at, score);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && Player?.audioSource is { } source && source.isActiveAndEnabled) source.PlayOneShot(clip);
    }
}
