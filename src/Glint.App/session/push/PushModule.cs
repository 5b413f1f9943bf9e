using Glint.App.Core;

namespace Glint.App.Session.Push;

/// <summary>Push notifications: the permission prompts, the dispatcher's binding, and the push service's session.</summary>
internal sealed class PushModule : IAppModule
{
    public string Name => "push";

    public void RegisterTemplates() => PushTemplates.Register();

    public void OnStartup() => OneSignalHelper.Instance.Init();

    // Only when notifications are allowed; anchors get no local reminders.
    public void OnSignIn(SignInContext session)
    {
        if (AuthorizationTool.HasUserAuthorization(AuthorizationTool.Notification)) OneSignalHelper.Instance.TryLogin(!session.IsAnchor);
    }

    public void OnSignOut() => OneSignalHelper.Instance.Logout();

    public void OnShutdown() => OneSignalHelper.Instance.Clean();
}
