namespace Glint.Engine.Hosting;

/// <summary>
/// Installs the engine's systems (input, UI, tweens, physics, drawing) into a world. Each area adds its
/// installer from a module initializer, so hosts only call InstallAll.
/// </summary>
public static class EngineSystems
{
    private static readonly List<(int order, Action<World> install)> Installers = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> Installed = new();

    public static void AddInstaller(Action<World> install, int order = 0)
    {
        lock (Installers) { Installers.Add((order, install)); Installers.Sort((a, b) => a.order.CompareTo(b.order)); }
    }

    public static void InstallAll(World world)
    {
        lock (Installers)
        {
            if (Installed.TryGetValue(world, out _)) return;
            Installed.Add(world, new object());
            foreach (var (_, install) in Installers) install(world);
        }
    }
}
