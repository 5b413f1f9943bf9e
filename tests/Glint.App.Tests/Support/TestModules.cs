namespace Glint.App.Tests.Support;

/// <summary>
/// The app's modules with the stand-ins a test adds for subsystems not built yet (calls, the message store). The
/// harnesses put the app's own list back when they are disposed.
/// </summary>
public static class TestModules
{
    /// <summary>Runs the app's modules followed by <paramref name="extra"/>. A stand-in takes the place of the whole
    /// subsystem whose contract it offers (the message store stand-in replaces the messaging modules).</summary>
    public static void Add(params IAppModule[] extra)
    {
        var contracts = extra.SelectMany(e => e.GetType().GetInterfaces()).Where(i => i != typeof(IAppModule)).ToHashSet();
        var replaced = AppModules.All.Where(m => contracts.Any(c => c.IsInstanceOfType(m))).Select(m => m.GetType().Namespace).ToHashSet();
        AppModuleHost.Install(AppModules.All.Where(m => !replaced.Contains(m.GetType().Namespace)).Concat(extra).ToArray());
    }

    /// <summary>The app's own modules only.</summary>
    public static void Reset() => AppModules.Install();
}
