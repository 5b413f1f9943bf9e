namespace Glint.App.Core;

/// <summary>Who signed in, as the modules are told at sign-in.</summary>
/// <param name="UserId">The signed-in user's id; empty when the session has no user record.</param>
/// <param name="Role">The account role (1 user, 2 anchor, others gamer); null without a user record.</param>
public sealed record SignInContext(string UserId, int? Role)
{
    public bool IsAnchor => Role == Glint.Contracts.Roles.Anchor;
}

/// <summary>
/// One subsystem of the app as the scene root and the session see it. Every step is optional; the modules are
/// called in the order of <c>AppModules</c>, which is the order start-up, sign-in and sign-out need.
/// </summary>
public interface IAppModule
{
    /// <summary>A short name for logs and tests.</summary>
    string Name { get; }

    /// <summary>The module's screens, widgets, generated pictures and sounds; once per process.</summary>
    void RegisterTemplates() { }

    /// <summary>The scene root's first frame, before the splash is shown.</summary>
    void OnStartup() { }

    /// <summary>The dispatcher was added to the scene root: the module routes its server and native tags.</summary>
    void RouteEvents(Net.SocketListener listener) { }

    /// <summary>The main hall started a session.</summary>
    void OnSignIn(SignInContext session) { }

    /// <summary>The signed-in user's profile arrived from the server.</summary>
    void OnProfileLoaded() { }

    /// <summary>The session ends: the module signs out of its service.</summary>
    void OnSignOut() { }

    /// <summary>After every module signed out: the module forgets what it stored for the session.</summary>
    void ClearData() { }

    /// <summary>The scene root goes away.</summary>
    void OnShutdown() { }
}

/// <summary>
/// The modules of this run, in their order. The host installs the app's list before the scene is built; tools and
/// tests may install another. Template registration happens once per process, on the first install.
/// </summary>
public static class AppModuleHost
{
    private static IReadOnlyList<IAppModule> _all = Array.Empty<IAppModule>();
    private static readonly HashSet<Type> Registered = new();

    public static IReadOnlyList<IAppModule> All => _all;

    /// <summary>Makes <paramref name="modules"/> the running set and registers the templates of any not registered yet.</summary>
    public static void Install(IReadOnlyList<IAppModule> modules)
    {
        _all = modules.ToArray();
        foreach (var m in _all)
        {
            bool first;
            lock (Registered) first = Registered.Add(m.GetType());
            if (first) m.RegisterTemplates();
        }
    }

    /// <summary>The first module that offers <typeparamref name="T"/>, or null.</summary>
    public static T? Find<T>() where T : class
    {
        foreach (var m in _all)
            if (m is T t) return t;
        return null;
    }

    /// <summary>Runs <paramref name="step"/> on every module, in order.</summary>
    public static void Each(Action<IAppModule> step)
    {
        foreach (var m in _all) step(m);
    }
}
