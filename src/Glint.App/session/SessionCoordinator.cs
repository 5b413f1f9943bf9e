using Glint.App.Core;

namespace Glint.App.Session;

/// <summary>
/// Signs the session's modules in and out, in the order of the module list: the user data cache, the stored
/// conversations, the push socket, the IM service and push at sign-in; the same order at sign-out, after which
/// every module clears what it stored for the session.
/// </summary>
public static class SessionCoordinator
{
    /// <summary>Who is signed in, as the modules are told.</summary>
    public static SignInContext Current()
    {
        var user = UserDataCache.Instance.userData;
        return new SignInContext(user?.id ?? "", user?.role);
    }

    public static void SignIn()
    {
        var session = Current();
        AppModuleHost.Each(m => m.OnSignIn(session));
    }

    public static void SignOut()
    {
        AppModuleHost.Each(m => m.OnSignOut());
        AppModuleHost.Each(m => m.ClearData());
    }
}
