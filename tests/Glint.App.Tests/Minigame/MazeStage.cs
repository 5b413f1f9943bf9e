using Glint.App.Minigame;
using Glint.Engine;
using Glint.Engine.Hosting;
using Glint.Engine.ThreeD;

namespace Glint.App.Tests.Minigame;

/// <summary>Deals the obstacle designs from a list (then design 1); every other draw comes from a fixed seed.</summary>
internal sealed class ScriptedRandom(params int[] designs) : Random(5)
{
    private int _next;
    public int DesignDraws { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        if (minValue != 1 || maxValue != EM_GameLogic.Designs + 1) return base.Next(minValue, maxValue);
        DesignDraws++;
        return _next < designs.Length ? designs[_next++] : 1;
    }
}

/// <summary>The game loaded on the headless host, with the events it raised and ways to move the cube.</summary>
internal sealed class MazeStage : IDisposable, ObserverInterface
{
    public HeadlessHost Host { get; }
    public MazeGame Game { get; }
    public EM_GameLogic Logic => Game.Logic;
    public readonly List<(string tag, object? data)> Events = new();
    public int Crashes, Passes;

    public MazeStage(Random random)
    {
        Host = new HeadlessHost();
        Host.World.MakeCurrent();
        Game = MazeGame.Open();
        Logic.random = random;
        AppScene.Instance!.GlobalCenter.Attach(this);
        Logic.Crashed += (_, _) => Crashes++;
        Logic.Passed += _ => Passes++;
        Host.Step();
    }

    public void Notify(string tag, object? data) { if (tag.StartsWith("Game_", StringComparison.Ordinal)) Events.Add((tag, data)); }

    public EM_PlayerController Player => Logic.Player ?? throw new InvalidOperationException("no player yet");

    /// <summary>The live obstacle objects in the scene (not only the game's list).</summary>
    public List<EM_Obstacle> ObstaclesInScene()
    {
        var list = new List<EM_Obstacle>();
        foreach (var o in Game.gameObject.GetComponentsInChildren<EM_Obstacle>())
            if (!o.IsDestroyed) list.Add(o);
        return list;
    }

    public void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { Host.Step(); each?.Invoke(); }
    }

    /// <summary>Runs until <paramref name="done"/> or <paramref name="seconds"/> of virtual time.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 20f, Action? each = null)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && !done(); i++) { Host.Step(); each?.Invoke(); }
        return done();
    }

    /// <summary>Puts the cube at a point of the track (a teleport: nothing on the way is touched).</summary>
    public void Teleport(float x, float z)
    {
        Player.rb!.position = new Vector3(x, 0.5f, z);
    }

    /// <summary>Stops every obstacle turning, so a test knows where the blades are.</summary>
    public void FreezeObstacles()
    {
        foreach (var o in ObstaclesInScene()) o.rot = 0;
    }

    public void Dispose()
    {
        AppScene.Instance?.GlobalCenter.Detach(this);
        Host.Dispose();
    }
}
