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

/// <summary>A module that records the steps it is given, under its name, in one shared log.</summary>
public sealed class RecordingModule(string name, List<string> log) : IAppModule
{
    public string Name => name;
    public void OnStartup() => log.Add($"{name}.startup");
    public void OnSignIn(SignInContext session) => log.Add($"{name}.signin");
    public void OnProfileLoaded() => log.Add($"{name}.profile");
    public void OnSignOut() => log.Add($"{name}.signout");
    public void ClearData() => log.Add($"{name}.clear");
    public void OnShutdown() => log.Add($"{name}.shutdown");
}
