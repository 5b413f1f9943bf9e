using System.Runtime.CompilerServices;
using Glint.Engine.Hosting;

namespace Glint.Engine.Tweening;

/// <summary>The tweens of one world, advanced once per frame after Update (routines included).</summary>
internal sealed class TweenManager
{
    private static readonly ConditionalWeakTable<World, TweenManager> Managers = new();
    private readonly World _world;
    private readonly List<Tween> _tweens = new(64);

    private TweenManager(World world) => _world = world;

    /// <summary>The world's manager; the first call installs the tween system into the world.</summary>
    public static TweenManager For(World world)
    {
        lock (Managers)
        {
            if (Managers.TryGetValue(world, out var m)) return m;
            m = new TweenManager(world);
            Managers.Add(world, m);
            world.AddSystem(FramePhase.PostUpdate, m.Update);
            return m;
        }
    }

    public static TweenManager Current => For(World.Require());

    internal static void Install(World world) => For(world);

    public IReadOnlyList<Tween> Tweens => _tweens;

    public void Add(Tween t)
    {
        t.manager = this;
        t.createdFrame = _world.TimeState.frameCount;
        _tweens.Add(t);
    }

    private void Update()
    {
        var ts = _world.TimeState;
        int frame = ts.frameCount;
        double scale = TweenKit.timeScale;
        double dt = ts.deltaTime * scale, udt = ts.unscaledDeltaTime * scale;
        bool dirty = false;
        // Tweens created by callbacks during this loop are appended and visited too (with no time yet).
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.active || t.sequenceParent is not null) { dirty = true; continue; }
            if (t.TargetDead) { t.KillSilently(); dirty = true; continue; }
            if (!t.playing) continue;
            // A tween made during this frame starts now: it shows its start state and gets time from the next frame.
            double d = t.createdFrame == frame ? 0 : (t.independentUpdate ? udt : dt) * Math.Max(0f, t.timeScale);
            try
            {
                t.Advance(d);
                if (t.active && t.complete && t.autoKill) t.Kill();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.KillSilently();
            }
            if (!t.active) dirty = true;
        }
        if (dirty) _tweens.RemoveAll(t => !t.active || t.sequenceParent is not null);
    }
}

#pragma warning disable CA2255
internal static class TweeningModule
{
    [ModuleInitializer]
    internal static void Init() => EngineSystems.AddInstaller(TweenManager.Install, 50);
}
#pragma warning restore CA2255
