using System.Runtime.CompilerServices;

namespace Glint.App;

/// <summary>The session's start-up steps: the saved user before the first screen, and the push helper.</summary>
internal static class SessionModule
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register()
    {
        AppScene.Session = new CacheStartupSession();
        AppScene.OneSignalInit = () => OneSignalHelper.Instance.Init();
        AppScene.OneSignalClean = () => OneSignalHelper.Instance.Clean();
    }
#pragma warning restore CA2255

    /// <summary>Forwards to the cache of the current run (tests start new runs in one process).</summary>
    private sealed class CacheStartupSession : IStartupSession
    {
        public void Init() => UserDataCache.Instance.Init();

        public bool HasToken => UserDataCache.Instance.userData is { token.Length: > 0 };
    }
}
