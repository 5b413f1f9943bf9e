using Glint.App.Core;

namespace Glint.App.Session;

/// <summary>
/// The user data cache as a module: the saved user before the first screen, the session's data at sign-in,
/// and forgetting the stored sign-in after every service signed out.
/// </summary>
internal sealed class SessionModule : IAppModule, IStartupSession
{
    public string Name => "session";

    // Forwards to the cache of the current run (tests start new runs in one process).
    public void Init() => UserDataCache.Instance.Init();

    public bool HasToken => UserDataCache.Instance.userData is { token.Length: > 0 };

    public void OnSignIn(SignInContext session) => UserDataCache.Instance.Login();

    public void OnSignOut()
    {
        if (UserDataCache.Instance.userData is { token.Length: > 0 }) AccountRequests.SignOut();
        UserDataCache.Instance.Logout();
    }

    public void ClearData() => UserDataCache.Instance.ClearData();
}

/// <summary>What the session needs of the store module: the products to fetch before the recharge screens open.</summary>
public interface IStorePreload
{
    void Preload(IReadOnlyList<string> productCodes);
}
