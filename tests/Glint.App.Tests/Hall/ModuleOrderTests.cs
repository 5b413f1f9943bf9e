/*
 * Pins the order in which the modules are called at each step of the app's life. One test compares
 * the module list with a written table, by reflection and without starting the app. The other two
 * add probe modules to a running app: one signs in and out through the hall and notes what is
 * already cleared when its turn comes, the other checks that a server tag reaches the handler a
 * module routed.
 */
using Glint.Contracts;
using System.Reflection;

namespace Glint.App.Tests.Hall;

/// <summary>The hall signs the modules in and out in the one order the module list gives.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ModuleOrderTests(LiveServer live) : IClassFixture<LiveServer>
{
    /// <summary>The modules that take part in each step, in the order they are called (shutdown runs the list backwards).</summary>
    public static TheoryData<string, string[]> Steps => new()
    {
        { nameof(IAppModule.OnStartup), new[] { "bookstore", "core", "conversations", "push", "calls", "quiz" } },
        { nameof(IAppModule.OnSignIn), new[] { "session", "conversations", "push socket", "im session", "push" } },
        { nameof(IAppModule.OnSignOut), new[] { "session", "bookstore", "conversations", "push socket", "im session", "push", "payments" } },
        { nameof(IAppModule.ClearData), new[] { "session", "calls", "quiz" } },
        { nameof(IAppModule.OnShutdown), new[] { "calls", "push", "bookstore" } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_reaches_its_modules_in_order(string step, string[] expected)
    {
        // Keeps the list's own order and only drops modules that leave the step to the interface's
        // default.
        var taking = AppModules.All.Where(m => Declares(m, step)).Select(m => m.Name);
        if (step == nameof(IAppModule.OnShutdown)) taking = taking.Reverse();
        Assert.Equal(expected, taking);
    }

    [Fact]
    public void Signing_in_and_out_through_the_hall_reaches_a_module_after_the_session()
    {
        using var app = new HallApp(live);
        var log = new List<string>();
        string? signedInAs = null;
        bool userGoneAtSignOut = false, savedUserGoneAtClear = false;
        // Each callback reads the state at the moment it is called; looked at after the sign-out,
        // it would no longer show who came first.
        TestModules.Add(new ProbeModule(
            signIn: s => signedInAs = s.UserId,
            signOut: () => userGoneAtSignOut = app.Cache.userData is null,
            clear: () => savedUserGoneAtClear = UserPrefs.GetString(UserPrefsItem.UserId) == "",
            log));
        app.EnterHall("lily@glint.demo");
        Assert.Equal(app.Cache.userData!.id, signedInAs);

        app.Scene.GlobalCenter.Notify("UserLogout");
        app.Host.Step();

        Assert.Equal(new[] { "signin", "signout", "clear" }, log);
        // The session signed out (and forgot the saved sign-in) before the modules after it.
        Assert.True(userGoneAtSignOut);
        Assert.True(savedUserGoneAtClear);
    }

    [Fact]
    public void A_module_routes_its_server_tags_when_the_dispatcher_is_added()
    {
        using var app = new AppHarness();
        var got = new List<object?>();
        // Added before the new dispatcher, because routes are collected when that component is
        // added.
        TestModules.Add(new RoutingModule(PushEvents.Tag(PushEvents.CallCommand), got.Add));
        // A dispatcher of its own, in place of the one the scene root started with.
        Glint.Engine.EngineObject.Destroy(app.Scene.GetComponent<SocketListener>()!);
        app.Host.Step();
        app.Scene.gameObject.AddComponent<SocketListener>();

        app.Scene.NetworkCenter.Notify(PushEvents.Tag(PushEvents.CallCommand), "command");
        // One entry for one notification, so the handler ran exactly once.
        Assert.Equal(new object?[] { "command" }, got);
    }

    private sealed class RoutingModule(string tag, Action<object?> handler) : IAppModule
    {
        public string Name => "routing probe";
        public void RouteEvents(SocketListener listener) => SocketListener.Route(tag, handler);
    }

    /// <summary>
    /// Tells whether the module's class itself implements the step. The interface map pairs each
    /// interface method with its target at the same index. RoutingModule, for example, gives true
    /// for RouteEvents, but for OnSignIn the target is the default declared on IAppModule, so the
    /// result is false. A method inherited from a base class gives false too.
    /// </summary>
    private static bool Declares(IAppModule module, string step)
    {
        var map = module.GetType().GetInterfaceMap(typeof(IAppModule));
        int i = Array.FindIndex(map.InterfaceMethods, m => m.Name == step);
        return map.TargetMethods[i].DeclaringType == module.GetType();
    }

    private sealed class ProbeModule(Action<SignInContext> signIn, Action signOut, Action clear, List<string> log) : IAppModule
    {
        public string Name => "probe";
        /// <summary>
        /// Logs before running the callback, so the order is recorded even if the callback throws.
        /// </summary>
        public void OnSignIn(SignInContext session) { log.Add("signin"); signIn(session); }
        public void OnSignOut() { log.Add("signout"); signOut(); }
        public void ClearData() { log.Add("clear"); clear(); }
    }
}
