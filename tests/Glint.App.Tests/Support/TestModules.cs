namespace Glint.App.Tests.Support;

/// <summary>
/// The app's modules with the stand-ins a test adds for subsystems not built yet (calls, the message store). The
/// harnesses put the app's own list back when they are disposed.
/// </summary>
public static class TestModules
{
    /// <summary>Runs the app's modules followed by <paramref name="extra"/>.</summary>
    public static void Add(params IAppModule[] extra) => AppModuleHost.Install(AppModules.All.Concat(extra).ToArray());

    /// <summary>The app's own modules only.</summary>
    public static void Reset() => AppModules.Install();
}
