using Glint.Engine;

using Glint.App.Core;

namespace Glint.App.Minigame;

/// <summary>The rules of a small game; one is active at a time and reports its scores as application events.</summary>
public abstract class GameLogic : Behaviour
{
    /// <summary>The active game, from its creation until it is destroyed.</summary>
    public static GameLogic? Instance { get; private set; }

    public string title = "";
    public bool running;
    public int highestScore;
    public int nowScore;

    protected override void Awake()
    {
        Instance = this;
        Init();
    }

    protected override void Start()
    {
        running = false;
        highestScore = 0;
        nowScore = 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public abstract void Init();
    public abstract void GameReset();
    public abstract void GameStart();
    public abstract void GameOver();

    public bool IsRunning() => running;

    /// <summary>Raises <paramref name="tag"/> on the global centre (nothing when there is no scene root).</summary>
    public void Notify(string tag, object? data) => AppScene.Instance?.GlobalCenter.Notify(tag, data);
}
